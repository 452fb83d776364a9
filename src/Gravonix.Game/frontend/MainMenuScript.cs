using Gravonix.Engine.Core;

namespace Gravonix.Game.FrontEnd;

/// <summary>The rate-us and more-games panels of the main menu.</summary>
public class MainMenuScript : Behaviour
{
    public GameObject? MoreAppsPanel, RateUsPanel;
    /// <summary>Star images, first star first; both lists have the same length.</summary>
    public List<GameObject> EmptyStars = new(), FilledStars = new();
    public GameObject? ThanksText;
    public GameObject? submitButton;

    public void RateUs() => Screen.Show(RateUsPanel);
    public void moreApp() => Screen.Show(MoreAppsPanel);

    public void OnCancel()
    {
        Screen.Hide(MoreAppsPanel);
        Screen.Hide(RateUsPanel);
    }

    /// <summary>The player taps star <paramref name="i"/> (0 = the first): that many stars fill; four or five offer the store page.</summary>
    public void ActivateStars(int i)
    {
        Screen.Hide(submitButton);
        Screen.Hide(ThanksText);
        Screen.Hide(FilledStars);
        if (i < 0) { Screen.Show(ThanksText); return; }
        for (int k = 0; k <= i && k < FilledStars.Count; k++) Screen.Show(FilledStars[k]);
        if (i >= 3) Screen.Show(submitButton); else Screen.Show(ThanksText);
    }

    public void OnReset()
    {
        Screen.Show(EmptyStars);
        Screen.Hide(FilledStars);
        Screen.Hide(submitButton);
        Screen.Hide(ThanksText);
    }
}
