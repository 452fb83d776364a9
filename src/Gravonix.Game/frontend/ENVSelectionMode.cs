using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The environment panel: the three cities. City 1 is always open; cities 2 and 3 open together once
/// any monster kind has unlocked level 9 of its track, and stay open from then on.
/// </summary>
public class ENVSelectionMode : Behaviour
{
    public GameObject? envSelection, modeSelection;
    /// <summary>The buttons of cities 2 and 3; the scene makes them not interactable.</summary>
    public UiButton? envmode2, envmode3;
    /// <summary>Lock overlays over the buttons of cities 2 and 3, taken away when they open.</summary>
    public GameObject? envLock2, envLock3;
    public AudioClip? buttonSound;
    public UiText? coinsText;

    /// <summary>The unlock value of a kind's track from which cities 2 and 3 are open.</summary>
    public const int OpensAtLock = 9;

    /// <summary>Whether cities 2 and 3 are open: some kind's unlock key has reached <see cref="OpensAtLock"/>.</summary>
    public static bool MoreCitiesOpen()
    {
        foreach (var kind in KindTrack.InOrder)
            if (Prefs.GetInt(kind.LockKey) >= OpensAtLock) return true;
        return false;
    }

    protected override void OnCreated()
    {
        Screen.ShowSavedScore(this, coinsText);
        Prefs.SetInt(PrefKeys.Env1, 0);
        Prefs.SetInt(PrefKeys.Env2, 0);
        Prefs.SetInt(PrefKeys.Env3, 0);
        if (!MoreCitiesOpen()) return;
        if (envmode2 != null) envmode2.Interactable = true;
        if (envmode3 != null) envmode3.Interactable = true;
        Screen.Hide(envLock2);
        Screen.Hide(envLock3);
    }

    public void ENV1Selection() => Pick(1);
    public void ENV2Selection() => Pick(2);
    public void ENV3Selection() => Pick(3);

    private void Pick(int env)
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Show(modeSelection);
        Screen.Hide(envSelection);
        Prefs.SetInt(PrefKeys.Env1, env == 1 ? 1 : 0);
        Prefs.SetInt(PrefKeys.Env2, env == 2 ? 1 : 0);
        Prefs.SetInt(PrefKeys.Env3, env == 3 ? 1 : 0);
    }

    public void nextButton()
    {
        Screen.PlayOnce(this, buttonSound);
        if (Prefs.GetInt(PrefKeys.Env1) == 1 || Prefs.GetInt(PrefKeys.Env2) == 1 || Prefs.GetInt(PrefKeys.Env3) == 1)
        {
            Screen.Show(modeSelection);
            Screen.Hide(envSelection);
        }
    }

    /// <summary>Back through the intro to a fresh home scene.</summary>
    public void backButton()
    {
        Screen.PlayOnce(this, buttonSound);
        SceneSwitch.Load(SceneSwitch.Active.BuildIndex - 1);
    }
}
