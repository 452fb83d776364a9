using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game.Settings;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>One class of the rampage report: how many went and the points they gave.</summary>
public sealed class ReportClass
{
    public ReportClass(string label) { Label = label; }
    public string Label { get; }
    public int Count;
    public float Points;
}

/// <summary>
/// The rampage report of the level being played: it listens to every score change and keeps what was broken
/// (by class, count and points), when, and where, so the complete and failed panels can show the time taken,
/// the largest chain of hits within two seconds, a heat-map of the destruction over the city, and the level's
/// best score. The best is kept in the preference store under the game's own keys ("gravonix.best. ..."),
/// never the saved-progress ones. It changes nothing in the level.
/// </summary>
public sealed class RampageReport : Behaviour
{
    /// <summary>Hits this close together (game seconds) make one chain.</summary>
    public const float ChainWindow = 2f;
    /// <summary>Cells of the heat-map on each side.</summary>
    public const int HeatCells = 16;
    public const string BestPrefix = GameSettings.Prefix + "best.";

    /// <summary>The city's side in metres (the heat-map spans it), handed over by the scene builder.</summary>
    public float CitySize = 1000f;
    /// <summary>The result panels: when either shows, the level is over, the report's clock stops and the best is kept.</summary>
    public GameObject? CompletePanel, FailedPanel;

    /// <summary>Whether the level is over; then the best before it and whether it beat that.</summary>
    public bool Ended => _endedAt != null;
    public int BestBefore { get; private set; }
    public bool NewBest { get; private set; }

    /// <summary>Report labels of the classes, by the scoring thing's class name; anything else is a street prop.</summary>
    private static readonly (string What, string Label)[] Labels =
    {
        ("Building", "BUILDINGS"), ("missionSuccess1", "MISSION TOWERS"), ("missionSuccess", "MISSION BUSES"),
        ("Cars", "CARS"), ("Bite", "PEOPLE AND ANIMALS"),
    };
    private const string OtherLabel = "STREET PROPS";

    private readonly List<ReportClass> _classes = new(8);
    private readonly float[] _heat = new float[HeatCells * HeatCells];
    private readonly Queue<double> _chain = new(1024);
    private Globalscript? _live;
    private double _startedAt;
    private double? _endedAt;

    /// <summary>The classes in the order they first scored (fixed labels, so at most six).</summary>
    public IReadOnlyList<ReportClass> Classes => _classes;
    /// <summary>Every point of the level, added in the same order as the level's score.</summary>
    public float Points { get; private set; }
    /// <summary>The points as the level banks them (whole points).</summary>
    public int Total => (int)MathF.Floor(Points);
    public int Hits { get; private set; }
    public int LargestChain { get; private set; }
    /// <summary>Points given in each heat-map cell (row by row from the city's low Z; X across).</summary>
    public ReadOnlySpan<float> Heat => _heat;
    /// <summary>Game seconds from the level's start to its end (or to now while it runs).</summary>
    public float Seconds => (float)((_endedAt ?? Scene.Runtime.Clock.Time) - _startedAt);

    protected override void OnCreated()
    {
        _live = RunState.Of(this).Live;
        _live.ScoreChanged += OnScoreChanged;
        _startedAt = Scene.Runtime.Clock.Time;
        CurrentBestKey(); // made now: keeping the best at the end of the level makes nothing
    }

    protected override void OnRemoved()
    {
        if (_live != null) _live.ScoreChanged -= OnScoreChanged;
    }

    protected override void OnFrame()
    {
        if (_endedAt != null || !(Shown(CompletePanel) || Shown(FailedPanel))) return;
        End();
        (BestBefore, NewBest) = KeepBest();
    }

    private static bool Shown(GameObject? o) => o.Alive() && o.ActiveInHierarchy;

    private void OnScoreChanged(ScoreChange change)
    {
        if (change.What.Length == 0 && change.Points == 0f && change.Score == 0f) { Clear(); return; } // the level starts again
        if (_endedAt != null) return;
        Points += change.Points;
        Hits++;
        var cls = ClassOf(change.What);
        cls.Count++;
        cls.Points += change.Points;

        double now = Scene.Runtime.Clock.Time;
        _chain.Enqueue(now);
        while (now - _chain.Peek() > ChainWindow) _chain.Dequeue();
        if (_chain.Count > LargestChain) LargestChain = _chain.Count;

        if (change.What.Length > 0 && CitySize > 0f)
        {
            int cx = Math.Clamp((int)(change.Where.X / CitySize * HeatCells), 0, HeatCells - 1);
            int cz = Math.Clamp((int)(change.Where.Z / CitySize * HeatCells), 0, HeatCells - 1);
            _heat[cz * HeatCells + cx] += change.Points;
        }
    }

    private void Clear()
    {
        _classes.Clear();
        foreach (var c in _each) { c.Count = 0; c.Points = 0f; }
        Array.Clear(_heat);
        _chain.Clear();
        Points = 0f; Hits = 0; LargestChain = 0;
        _startedAt = Scene.Runtime.Clock.Time;
        _endedAt = null;
        BestBefore = 0; NewBest = false;
    }

    private ReportClass ClassOf(string what)
    {
        int at = Labels.Length; // the street props
        for (int i = 0; i < Labels.Length; i++) if (Labels[i].What == what) { at = i; break; }
        var cls = _each[at];
        // In the list from its first hit on (a list's own search asks for a comparer made on its first use, in play).
        bool listed = false;
        for (int i = 0; i < _classes.Count && !listed; i++) listed = ReferenceEquals(_classes[i], cls);
        if (!listed) _classes.Add(cls);
        return cls;
    }

    // A class for each label, made with the report: the first hit of a kind in play makes nothing.
    private readonly ReportClass[] _each = MakeEach();

    private static ReportClass[] MakeEach()
    {
        var each = new ReportClass[Labels.Length + 1];
        for (int i = 0; i < Labels.Length; i++) each[i] = new ReportClass(Labels[i].Label);
        each[Labels.Length] = new ReportClass(OtherLabel);
        return each;
    }

    /// <summary>The level is over (won or lost): the clock of the report stops. Later calls change nothing.</summary>
    public void End() => _endedAt ??= Scene.Runtime.Clock.Time;

    /// <summary>
    /// A run that keeps its best elsewhere (the daily city, by the day) ends with that best: the clock stops and the
    /// page compares with it; no level's best is touched.
    /// </summary>
    public void End(int bestBefore, bool newBest)
    {
        if (Ended) return;
        End();
        BestBefore = bestBefore;
        NewBest = newBest;
    }

    /// <summary>The key of this level's best: city, kind and level (or free roam).</summary>
    public static string BestKey(int env, int kindIndex, int level, bool freeRoam) =>
        string.Create(CultureInfo.InvariantCulture, $"{BestPrefix}{env}.{kindIndex}.{(freeRoam ? "free" : level.ToString(CultureInfo.InvariantCulture))}");

    /// <summary>The key of the level being played (made when the report is, and again only for another level).</summary>
    public string CurrentBestKey()
    {
        var kind = KindTrack.Chosen();
        var level = (Env: CityRow.Chosen()?.Env ?? 1, Kind: kind?.Index ?? 0, Level: kind == null ? 0 : kind.CurrentLevel, Free: PlayMode.FreeRoam);
        if (_bestKey == null || level != _bestKeyFor)
        {
            _bestKey = BestKey(level.Env, level.Kind, level.Level, level.Free);
            _bestKeyFor = level;
        }
        return _bestKey;
    }

    private string? _bestKey;
    private (int Env, int Kind, int Level, bool Free) _bestKeyFor;

    /// <summary>
    /// The best before this run, and keeps this run's total when it beats it. Returns the earlier best
    /// (0 when there was none) and whether this run is a new best.
    /// </summary>
    public (int Before, bool NewBest) KeepBest()
    {
        var store = Scene.Runtime.Store;
        string key = CurrentBestKey();
        int before = Math.Max(0, store.GetInt(key, 0));
        bool beaten = Total > before;
        if (beaten) store.SetInt(key, Total);
        return (before, beaten);
    }
}
