using System.Globalization;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.State;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// The daily city's rampage: three minutes of game time from the play button (once the briefing is sent away),
/// counted down on the display, then the result: the score, the day's best (kept with its date when beaten)
/// and the fortnight's chart.
/// A failure ends the rampage early with the same result. Leaving goes back to the level list. The run keeps
/// nothing in the saved progress: the only thing it writes is the day's best, under the game's own key.
/// </summary>
public sealed class DailyRampage : Behaviour
{
    public Game_Dailogue? Hud;
    /// <summary>The scene's flow and briefing: the countdown starts once PLAY is pressed and the briefing has been sent away.</summary>
    public GameManager? Flow;
    public GameObject? Briefing;
    /// <summary>The clock on the display ("2:59") and its box.</summary>
    public UiText? Clock;
    public GameObject? ClockBox;
    /// <summary>The result panel and its parts.</summary>
    public GameObject? ResultPanel;
    public UiText? ScoreText, BestText, DayText;
    public GameObject? NewBest;
    public DailyChart? Chart;
    /// <summary>The rampage report and its page (the result's REPORT button).</summary>
    public RampageReport? Report;
    public ReportPage? ReportPage;

    /// <summary>Game seconds of rampage left.</summary>
    public float SecondsLeft { get; private set; } = DailyCity.RampageSeconds;
    public bool Finished { get; private set; }
    /// <summary>The score of the finished rampage, and whether it beat the day's best.</summary>
    public int FinalScore { get; private set; }
    public bool WasNewBest { get; private set; }

    private DailyRun? _day;
    private int _shownSeconds = -1;

    /// <summary>"m:ss" for every whole second of the rampage, made once so the clock costs nothing per frame.</summary>
    private static readonly string[] ClockTexts = MakeClockTexts();

    private static string[] MakeClockTexts()
    {
        int n = (int)DailyCity.RampageSeconds;
        var texts = new string[n + 1];
        for (int s = 0; s <= n; s++) texts[s] = string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
        return texts;
    }

    /// <summary>The day being played (kept from the scene's start, so midnight during the run changes nothing).</summary>
    public DailyRun? Day => _day;

    protected override void OnCreated() => _day = RunState.Of(this).Daily.Playing;

    protected override void OnFirstFrame()
    {
        // The saved level's number means nothing here: the clock takes its place.
        ClockBox.SetShown(true);
        ShowClock();
    }

    protected override void OnFrame()
    {
        if (Finished) return;
        if (Flow.Alive() && !Flow.Started) return;
        if (Briefing.Alive() && Briefing.ActiveSelf) return;
        SecondsLeft = MathF.Max(0f, SecondsLeft - GameTime.Delta);
        ShowClock();
        if (SecondsLeft <= 0f) Finish();
    }

    private void ShowClock()
    {
        int whole = (int)MathF.Ceiling(SecondsLeft);
        if (whole == _shownSeconds || Clock == null) return;
        _shownSeconds = whole;
        Clock.Text = ClockTexts[Math.Clamp(whole, 0, ClockTexts.Length - 1)];
    }

    /// <summary>Ends the rampage (time is up, or the monster fell): stops the clock and shows the result.</summary>
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        SecondsLeft = MathF.Max(0f, SecondsLeft);
        GameTime.Scale = 0f;
        if (Hud.Alive())
        {
            Hud.ClearUI();
            Hud.PausePanel.SetShown(false);
            Hud.UIcanvas.SetShown(false);
            Sounds.PlayOnce(Hud.GetComponent<Engine.Audio.AudioSource>(), Hud.CompleteJingle);
        }
        var store = Scene.Runtime.Store;
        FinalScore = Math.Max(0, RunState.Of(this).Play.currentscore);
        var day = _day?.Day ?? DailyCity.Today(Device.Now);
        int before = DailyCity.BestOf(store, day);
        WasNewBest = DailyCity.Keep(store, day, FinalScore);
        if (Report.Alive()) Report.End(before, WasNewBest);
        if (ScoreText != null) ScoreText.Text = FinalScore.ToString(CultureInfo.InvariantCulture);
        if (BestText != null) BestText.Text = "BEST TODAY " + Math.Max(before, FinalScore).ToString(CultureInfo.InvariantCulture);
        if (DayText != null) DayText.Text = DailyCity.DayName(day);
        NewBest.SetShown(WasNewBest);
        Chart?.Show(DailyCity.LastDays(store, day));
        ResultPanel.SetShown(true);
        GameLog.Write(string.Create(CultureInfo.InvariantCulture, $"daily: {day:yyyy-MM-dd} rampage over, {FinalScore} points{(WasNewBest ? ", a new best" : "")}"));
    }

    /// <summary>The result's REPORT button: the page over the frozen city, and the result again when it closes.</summary>
    public void ShowReport()
    {
        if (!ReportPage.Alive()) return;
        ResultPanel.SetShown(false);
        ReportPage.Closed -= BackFromReport;
        ReportPage.Closed += BackFromReport;
        ReportPage.Open();
    }

    private void BackFromReport()
    {
        if (ReportPage.Alive()) ReportPage.Closed -= BackFromReport;
        if (Finished) ResultPanel.SetShown(true);
    }

    /// <summary>The same day's city again, from the start.</summary>
    public void Again()
    {
        GameTime.Scale = 1f;
        SceneSwitch.Load(SceneSwitch.Active.BuildIndex);
    }

    /// <summary>Back to the level list; the saved choices there are as the player left them.</summary>
    public void Leave()
    {
        RunState.Of(this).Daily.Playing = null;
        GameTime.Scale = 1f;
        SceneSwitch.Load(SceneNames.LevelSelection);
    }
}
