using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The success, failure and pause dialogs of a gameplay scene and their sounds. At most one result
/// dialog opens per scene: the first of success and failure wins, a later one is ignored.
/// </summary>
public class GameDialogs : Behaviour
{
    public static GameDialogs? instance => RunState.PublishedNow<GameDialogs>();

    public GameObject? successPanel, failedPanel, pausedPanel;
    /// <summary>Game controls hidden while a dialog shows; may be absent.</summary>
    public GameObject? GameControls;
    public GameObject? PauseBtn;
    /// <summary>On-screen controls; may be absent.</summary>
    public GameObject? mobileControls;
    public AudioClip? lvlComplete, lvlFail, buttonSound;
    /// <summary>The failed panel's line saying what ended the level.</summary>
    public UiText? failedWhy;

    /// <summary>What the failed panel says when the monster fell, and when the time ran out.</summary>
    public const string FellText = "Your monster fell. Try again!", TimesUpText = "Time's up! Try again!";

    /// <summary>A result dialog has already been shown in this scene.</summary>
    private bool diaCalled;
#pragma warning disable CS0414 // cleared when the dialogs start; nothing reads it yet
    private bool levelStart;
#pragma warning restore CS0414

    protected override void OnCreated() => RunState.Of(this).Publish(this);

    protected override void OnFirstFrame()
    {
        RunState.Of(this).Play.isGameOver = false;
        levelStart = false;
    }

    public void Dia_Success()
    {
        Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 0);
        if (diaCalled) return;
        diaCalled = true;
        RunState.Of(this).Play.isGameOver = true;
        ClearUI();
        PlayOnce(lvlComplete);
        successPanel.SetShown(true);
        var music = MainCameraSound();
        if (music != null) { music.Clip = lvlComplete; music.Play(); }
        RecordLevelOpen();
        PauseBtn.SetShown(false);
        GameTime.Scale = 0f;
    }

    public void Dia_Failed()
    {
        MainCameraSound()?.Stop();
        if (diaCalled) return;
        diaCalled = true;
        RunState.Of(this).Play.isGameOver = true;
        PlayOnce(lvlFail);
        GameControls.SetShown(false);
        ClearUI();
        if (failedWhy != null) failedWhy.Text = FellText;
        failedPanel.SetShown(true);
        PauseBtn.SetShown(false);
        GameTime.Scale = 0f;
    }

    public void Dia_TimesUp()
    {
        Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 0);
        StopAllRoutines();
        GameTime.Scale = 0f;
        GameControls.SetShown(false);
        PauseBtn.SetShown(false);
        ClearUI();
        if (failedWhy != null) failedWhy.Text = TimesUpText;
        failedPanel.SetShown(true);
    }

    public void Dia_Paused()
    {
        PlayOnce(buttonSound);
        GameTime.Scale = 0f;
        GameControls.SetShown(false);
        pausedPanel.SetShown(true);
        ClearUI();
    }

    public void Dia_Resume()
    {
        PlayOnce(buttonSound);
        PauseBtn.SetShown(true);
        GameControls.SetShown(true);
        pausedPanel.SetShown(false);
    }

    public void ClearUI()
    {
        mobileControls.SetShown(false);
        PauseBtn.SetShown(false);
        GameControls.SetShown(false);
    }

    public void Btn_Main() => PlayOnce(buttonSound);

    public void Btn_Next() => PlayOnce(buttonSound);

    public void Btn_Restart()
    {
        Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 0);
        PlayOnce(buttonSound);
        GameTime.Scale = 1f;
    }

    public void Btn_Resume()
    {
        PlayOnce(buttonSound);
        PauseBtn.SetShown(true);
        GameTime.Scale = 1f;
        MainCameraSound()?.Play();
    }

    public void ShowUI() { }
    public void PlayGame() { }
    public void HideBanner() { }
    public void ShowAdd() { }

    /// <summary>Remembers the highest gameplay-scene build index on which a level was won.</summary>
    internal static void RecordLevelOpen()
    {
        int index = SceneSwitch.Active.BuildIndex;
        if (Prefs.GetInt(PrefKeys.LevelOpen) < index + 1) Prefs.SetInt(PrefKeys.LevelOpen, index);
    }

    /// <summary>The audio source of the main camera (the level music), if there is one.</summary>
    internal static AudioSource? MainCameraSound()
    {
        var cam = SceneSwitch.FindWithTag("MainCamera");
        return cam.Alive() ? cam.GetComponent<AudioSource>() : null;
    }

    private void PlayOnce(AudioClip? clip) => Sounds.PlayOnce(GetComponent<AudioSource>(), clip);


}
