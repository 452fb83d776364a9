using System.Collections;
using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.State;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The daily city's panel on the level list: today's city and guest monster, the day's best and the
/// fortnight's chart, and START, which puts the day's run in the run state (never in the saved choices)
/// and loads the daily city behind a progress bar. The day is the player's local date on the device clock.
/// </summary>
public sealed class DailyPanel : Behaviour
{
    public UiText? DayText, CityText, MonsterText, BestText;
    public UiImage? MonsterIcon;
    public DailyChart? Chart;
    public GameObject? LoadingPanel;
    public UiImage? LoadingBar;
    /// <summary>The names the level list gives the three cities.</summary>
    public string[] CityNames = { "CITY 1", "CITY 2", "CITY 3" };

    private bool _started;
    private SceneLoad? _load;

    /// <summary>The day the panel shows (set when it opens).</summary>
    public DailyRun? Shown { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf;

    private static readonly string[] KindWords = { "DINOSAUR", "GORILLA", "SNAKE" };
    private static readonly string[] KindIcons = { "dino", "gorilla", "snake" };

    /// <summary>Opens on today's city.</summary>
    public void Open()
    {
        var today = DailyCity.For(DailyCity.Today(Device.Now));
        Shown = today;
        var store = Scene.Runtime.Store;
        if (DayText != null) DayText.Text = DailyCity.DayName(today.Day);
        if (CityText != null) CityText.Text = CityNames[today.Row.Env - 1] + " - A NEW PLAN FOR TODAY";
        var variant = MonsterArt.Variant(today.Kind, today.Variant);
        if (MonsterText != null) MonsterText.Text = "TODAY'S MONSTER: " + variant.Name.ToUpperInvariant() + " THE " + KindWords[today.KindIndex];
        if (MonsterIcon != null) MonsterIcon.Picture = KindIcons[today.KindIndex];
        int best = DailyCity.BestOf(store, today.Day);
        if (BestText != null) BestText.Text = best > 0 ? "BEST TODAY " + best.ToString(System.Globalization.CultureInfo.InvariantCulture) : "NOT PLAYED TODAY YET";
        Chart?.Show(DailyCity.LastDays(store, today.Day));
        GameObject.SetShown(true);
    }

    public void Close()
    {
        if (_started) return;
        GameObject.SetShown(false);
    }

    /// <summary>Starts the day's rampage (once).</summary>
    public void StartRun()
    {
        if (_started || Shown == null) return;
        _started = true;
        RunState.Of(this).Daily.Playing = Shown;
        GameTime.Scale = 1f;
        LoadingPanel.SetShown(true);
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        _load = SceneSwitch.LoadInBackground(SceneNames.DailyCity);
        return Loading.Follow(_load, LoadingBar);
    }
}
