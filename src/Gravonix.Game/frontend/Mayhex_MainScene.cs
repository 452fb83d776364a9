using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The main menu of the home scene: the saved score, play, the links, the exit dialog, and the daily reward
/// offered whenever the menu shows on a day with a reward still due. Its score is the in-memory copy of the
/// saved "Score" that every menu screen shows.
/// </summary>
public class Mayhex_MainScene : Behaviour
{
    /// <summary>The menu of the running home scene (the daily reward pays through it).</summary>
    public static Mayhex_MainScene? instance => RunState.PublishedNow<Mayhex_MainScene>();

    public UiSlider? loadingSlider;
    public UiText? loadingText;
    public GameObject? loadingPanel;
    /// <summary>Carries the <see cref="Check_Daily_Reward"/> component.</summary>
    public GameObject? dailyRewardPanel;
    public GameObject? dialogexit;
    public AudioClip? buttonSound;
    public UiText? scoretext;

    protected override void OnCreated()
    {
        GameTime.Scale = 1f;
        RunState.Of(this).Publish(this);
        Prefs.SetInt(PrefKeys.SelectedHorse + "0", 0);
        Screen.ShowSavedScore(this, scoretext);
    }

    protected override void OnShown()
    {
        var reward = dailyRewardPanel.Alive() ? dailyRewardPanel.GetComponent<Check_Daily_Reward>() : null;
        if (reward == null) return;
        reward.checkreward();
        if (RunState.Of(this).Reward.DailyRewardAvailable) Screen.Show(dailyRewardPanel);
    }

    public void Play()
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Show(loadingPanel);
    }

    public void LoadNext() => SceneSwitch.Load(SceneSwitch.Active.BuildIndex + 1);

    public void Continue()
    {
        Screen.PlayOnce(this, buttonSound);
        SceneSwitch.Load(SceneSwitch.Active.BuildIndex + 1);
    }

    public void privacyPolicy() => Links.Open(BuildSettings.Current.PrivacyPolicy);
    public void MoreGames() => Links.Open(BuildSettings.Current.MoreGames);
    public void FeedBack() => Links.Open(BuildSettings.Current.StorePage);

    public void Exit()
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Show(dialogexit);
    }

    public void ButtonYes()
    {
        Screen.PlayOnce(this, buttonSound);
        Device.Services.Quit();
    }

    public void ButtonNo()
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Hide(dialogexit);
    }

    /// <summary>Pays a daily reward: added to the saved score as it stands now, shown and stored.</summary>
    public void dailyRewardAddCoins(int coins)
    {
        var menu = RunState.Of(this).Menu;
        menu.score = SavedProgress.SaturatingAdd(Prefs.GetInt(PrefKeys.Score), coins);
        Screen.SetText(scoretext, Screen.Number(menu.score));
        Prefs.SetInt(PrefKeys.Score, menu.score);
    }
}
