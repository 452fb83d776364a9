using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The consent screen, the first scene of the build. The notice shows on the very first start only (the
/// key is written before the player answers); four seconds after it is accepted, or after the first
/// frame on later starts, the intro follows. A key press or a click cuts that wait short.
/// </summary>
public class LoadSplash : Behaviour
{
    /// <summary>The consent panel, shown when the scene opens.</summary>
    public GameObject? consent;
    /// <summary>The bar that fills over the wait (shown with it).</summary>
    public GameObject? progress;
    public float Wait = 4f;

    private SplashSkip? _skip;
    private bool _left;

    protected override void OnFirstFrame()
    {
        GameTime.Scale = 1f;
        if (Prefs.GetInt(PrefKeys.Consent) == 1) MainMenu();
        else Prefs.SetInt(PrefKeys.Consent, 1);
    }

    protected override void OnFrame()
    {
        if (_skip != null && !_left && _skip.Requested()) { CancelCalls(nameof(NextScene)); NextScene(); }
    }

    /// <summary>The consent panel's accept button.</summary>
    public void MainMenu()
    {
        Screen.Hide(consent);
        if (_skip != null) return;
        Screen.Show(progress);
        _skip = new SplashSkip();
        CallLater(NextScene, Wait);
    }

    /// <summary>The privacy button.</summary>
    public void PrivacyPolicy() => Links.Open(BuildSettings.Current.PrivacyPolicy);

    public void NextScene()
    {
        if (_left) return;
        _left = true;
        SceneSwitch.Load(1);
    }
}
