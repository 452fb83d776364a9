using System.Collections;
using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Time;
using Gravonix.Engine.UI;
using Gravonix.Game.Settings;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// Flow of a gameplay scene: the play button, timed breaks, the rate prompt and the dialog buttons.
/// </summary>
/// <remarks>
/// Half a second after the scene starts the clock stops and the play button shows. Once playing,
/// every <see cref="TimeDelay"/> seconds of play a break stops the clock, announced by a five-second
/// countdown ring; the break shows the break panel, or the rate-us prompt at the 4th and 9th break of
/// the installation (until the player has agreed to rate). All of it runs on game time, so nothing
/// advances while the clock is stopped.
/// </remarks>
public class GameManager : Behaviour
{
    public static GameManager? instance => RunState.PublishedNow<GameManager>();

    /// <summary>Shown when the opening pause begins.</summary>
    public GameObject? PlayButton;
    /// <summary>The break panel.</summary>
    public GameObject? CAdd;
    /// <summary>The rate-us prompt.</summary>
    public GameObject? Rate;
    /// <summary>Seconds of play between two breaks.</summary>
    public float TimeDelay = 180f;
    private bool GamePlayed;
    /// <summary>Whether the play button has been pressed.</summary>
    public bool Started => GamePlayed;
    /// <summary>The daily city's rampage, in its scene: no breaks, no saved marks, and a failure ends the rampage.</summary>
    public DailyRampage? Daily;
    private float time;
    /// <summary>Markers: while <see cref="obj1"/> is shown the on-screen controls come back after a break, while <see cref="obj2"/> is shown <see cref="Controls"/> does.</summary>
    public GameObject? obj1, obj2;
    /// <summary>Control set hidden during breaks and pause.</summary>
    public GameObject? Controls;
    private float Timer;
    /// <summary>Countdown number.</summary>
    public UiText? TimerTxt;
    /// <summary>Countdown ring; its fill runs from 1 down to 0.</summary>
    public UiImage? TimerImg;
    public int TimerInt = 5;
    public float TimerFlt = 5f;
    /// <summary>Countdown group, shown in the last five seconds before a break.</summary>
    public GameObject? TimerParent;

    /// <summary>Seconds of the countdown before a break.</summary>
    private const float CountdownSeconds = 5f;

    protected override void OnCreated() => RunState.Of(this).Publish(this);

    protected override void OnFirstFrame()
    {
        MakeBreakLines();
        ShowCountdown();
        StartRoutine(OpeningPause());
    }

    /// <summary>The dialogs of this scene, handed over by the scene builder.</summary>
    public GameDialogs? Dialogs;

    /// <summary>The dialogs, when they still exist.</summary>
    private GameDialogs? LiveDialogs => Dialogs.Alive() ? Dialogs : null;

    private IEnumerator OpeningPause()
    {
        GameDialogs.MainCameraSound()?.Stop();
        GameTime.Scale = 1f;
        yield return Wait.Seconds(0.5f);
        GameTime.Scale = 0f;
        PlayButton.SetShown(true);
    }

    /// <summary>The play button.</summary>
    public void StartGame() => StartTheGamePlay();

    private void StartTheGamePlay()
    {
        GameTime.Scale = 1f;
        GamePlayed = true;
    }

    // ---- timed breaks ---------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!GamePlayed) return;
        // The daily rampage plays its three minutes straight through and counts no break.
        if (Daily != null) { TimerParent.SetShown(false); return; }
        // With "Adverts and breaks" off the player plays on: no countdown, no break, no rate prompt.
        if (GameSettings.AdvertsAndBreaksOn(Scene.Runtime.Store)) BreakTimer();
        else TimerParent.SetShown(false);
    }

    private void BreakTimer()
    {
        float dt = GameTime.Delta;
        if (time > TimeDelay - CountdownSeconds)
        {
            TimerParent.SetShown(true);
            if (TimerImg != null) TimerImg.FillAmount = TimerFlt / CountdownSeconds;
            if (Timer > 1f)
            {
                Timer = 0f;
                TimerInt -= 1;
                ShowCountdown();
            }
            else
            {
                Timer += dt;
                TimerFlt -= dt;
            }
        }
        else TimerParent.SetShown(false);

        if (time > TimeDelay)
        {
            time = 0f;
            var dialogs = LiveDialogs;
            if (dialogs != null)
            {
                dialogs!.mobileControls.SetShown(false);
                dialogs.GameControls.SetShown(false);
                dialogs.PauseBtn.SetShown(false);
            }
            Controls.SetShown(false);
            DecideAndShow();
            return;
        }
        time += dt;
    }

    private void DecideAndShow()
    {
        GameTime.Scale = 0f;
        TimerInt = 5;
        TimerFlt = CountdownSeconds;
        // The next countdown starts again from a full second at 5.
        Timer = 0f;
        ShowCountdown();

        int breaks = Prefs.GetInt(PrefKeys.Break, 0), rateSeen = Prefs.GetInt(PrefKeys.RateSeen, 0);
        GameLog.Write(BreakLine(breaks, rateSeen));
        if ((breaks == 3 || breaks == 8) && rateSeen <= 2)
        {
            using (var change = Prefs.BeginChange())
            {
                Prefs.SetInt(PrefKeys.RateSeen, rateSeen + 1);
                Prefs.SetInt(PrefKeys.Break, breaks + 1);
                change.Commit();
            }
            Rate.SetShown(true);
        }
        else
        {
            Prefs.SetInt(PrefKeys.Break, breaks + 1);
            CAdd.SetShown(true);
            CallLater(nameof(ShowAltAdds), 0.5f); // by name: no delegate is made at the break
        }
    }

    // The log lines of the next breaks, made while the level loads: a break in play makes none.
    private readonly Dictionary<(int, int), string> _breakLines = new();
    private const int BreakLinesAhead = 10;

    private void MakeBreakLines()
    {
        int breaks = Prefs.GetInt(PrefKeys.Break, 0), rateSeen = Prefs.GetInt(PrefKeys.RateSeen, 0);
        for (int b = breaks; b < breaks + BreakLinesAhead; b++)
            for (int r = rateSeen; r <= rateSeen + 1; r++) _breakLines[(b, r)] = Line(b, r);
    }

    /// <summary>"B and R", the break count and the rate prompts seen, for the log.</summary>
    private string BreakLine(int breaks, int rateSeen) =>
        _breakLines.TryGetValue((breaks, rateSeen), out var line) ? line : Line(breaks, rateSeen);

    private static string Line(int breaks, int rateSeen) =>
        breaks.ToString(CultureInfo.InvariantCulture) + " and " + rateSeen.ToString(CultureInfo.InvariantCulture);

    private void ShowCountdown()
    {
        if (TimerTxt != null) TimerTxt.Text = TimerInt.ToString(CultureInfo.InvariantCulture);
    }

    // ---- rate prompt and break panel ----------------------------------------------------------------

    /// <summary>The player agrees to rate: the store page opens and the prompt never shows again.</summary>
    public void OnRate()
    {
        closeRate();
        Prefs.SetInt(PrefKeys.RateSeen, 5);
        if (Device.Services.IsNetworkReachable) Device.Services.OpenLink(LevelPlaySettings.StorePageLink);
    }

    public void OnLater()
    {
        Rate.SetShown(false);
        CAdd.SetShown(true);
        CallLater(nameof(ShowAltAdds), 0.5f); // by name: no delegate is made at the break
    }

    public void closeRate() => BackToPlay(Rate);

    public void closeCAdds() => BackToPlay(CAdd);

    private void BackToPlay(GameObject? panel)
    {
        var dialogs = LiveDialogs;
        bool haveDialogs = dialogs != null;
        if (obj1.Alive() && obj1.ActiveInHierarchy && haveDialogs) dialogs!.mobileControls.SetShown(true);
        if (obj2.Alive() && obj2.ActiveInHierarchy) Controls.SetShown(true);
        if (haveDialogs) dialogs!.GameControls.SetShown(true);
        panel.SetShown(false);
        if (haveDialogs) dialogs!.PauseBtn.SetShown(true);
        GameTime.Scale = 1f;
    }

    /// <summary>Reached by name half a second after the break panel opens.</summary>
    public void ShowAltAdds()
    {
        // advert placement
    }

    // ---- results and taps ---------------------------------------------------------------------------

    /// <summary>Runs the failure flow after <paramref name="time"/> seconds.</summary>
    public void OnFailAfter(float time) => CallLater(OnFail, time);

    public void OnFail()
    {
        if (Daily.Alive()) { Daily.Finish(); return; }
        LiveDialogs?.Dia_Failed();
    }

    public void OnSuccess()
    {
        LiveDialogs?.Dia_Success();
        GameDialogs.RecordLevelOpen();
    }

    public void OnTapPause()
    {
        Controls.SetShown(false);
        GameTime.Scale = 0f;
        LiveDialogs?.Dia_Paused();
    }

    public void OnTapResume()
    {
        GameTime.Scale = 1f;
        LiveDialogs?.Dia_Resume();
    }

    public void OnTapRestart()
    {
        GameTime.Scale = 1f;
        LiveDialogs?.Btn_Restart();
        SceneSwitch.LoadInBackground(SceneSwitch.Active.Name);
    }

    public void OnTapMain()
    {
        LiveDialogs?.Btn_Main();
        SceneSwitch.Load(HomeBuildIndex);
    }

    public void OnTapNext()
    {
        LiveDialogs?.Btn_Next();
        int index = SceneSwitch.Active.BuildIndex;
        SceneSwitch.Load(index == FirstGameplayBuildIndex ? HomeBuildIndex : index + 1);
    }

    private const int HomeBuildIndex = 2;
    private const int FirstGameplayBuildIndex = 4;

    // ---- quitting -----------------------------------------------------------------------------------

    protected override void OnRemoved()
    {
        if (Device.Services.QuitRequested && Daily == null) OnQuitting();
    }

    /// <summary>The application quits during play.</summary>
    private void OnQuitting() => Prefs.SetInt(PrefKeys.InventoryStoredToLoad, 1);


}
