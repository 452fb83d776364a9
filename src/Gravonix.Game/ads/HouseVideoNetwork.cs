using Gravonix.Engine.Logging;

namespace Gravonix.Game.Ads;

/// <summary>
/// The video network of a computer: full-screen "video" cards of the game's own content with a five-second
/// countdown. Its placements become ready <see cref="ReadySeconds"/> after it starts (and again after each
/// showing) and are reported ready to every listener, also to one that joins later. A card that runs out
/// reports finished; one the player skips reports skipped.
/// </summary>
public sealed class HouseVideoNetwork : IVideoAdNetwork, IHouseTicker
{
    public const float ReadySeconds = 0.5f;
    /// <summary>How long a video runs before it counts as watched.</summary>
    public const float VideoSeconds = 5f;
    public const string RewardedPlacement = "rewardedVideo";

    private sealed class Placement
    {
        public required string Name;
        public bool Ready;
        public float ReadyIn = -1f;
    }

    private readonly List<Placement> _placements = new();
    private readonly List<IVideoAdListener> _listeners = new();
    /// <summary>Listeners that still have to hear which placements are ready.</summary>
    private readonly List<IVideoAdListener> _newListeners = new();
    private bool _showing;

    public HouseVideoNetwork(HouseAdScreen screen)
    {
        Screen = screen;
        // The rewarded placement is reported first: a rewarded video plays on the first ready report it hears.
        _placements.Add(new Placement { Name = RewardedPlacement });
        _placements.Add(new Placement { Name = IVideoAdNetwork.DefaultPlacement });
    }

    public HouseAdScreen Screen { get; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Placements shown in this run, in order.</summary>
    public List<string> ShownPlacements { get; } = new();
    public IReadOnlyList<IVideoAdListener> Listeners => _listeners;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId; TestMode = testMode;
        Screen.Add(this);
        if (IsInitialized) return;
        IsInitialized = true;
        foreach (var p in _placements) p.ReadyIn = ReadySeconds;
    }

    public bool IsReady() => IsReady(IVideoAdNetwork.DefaultPlacement);

    public bool IsReady(string placement) => !_showing && Find(placement) is { Ready: true };

    public void Show() => Show(IVideoAdNetwork.DefaultPlacement);

    public void Show(string placement)
    {
        var p = Find(placement);
        if (p == null || !p.Ready || _showing)
        {
            string why = p == null ? "there is no placement " + placement : placement + " is not ready";
            GameLog.Write("house video: " + why);
            for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoError(why);
            return;
        }
        p.Ready = false;
        _showing = true;
        ShownPlacements.Add(placement);
        for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnVideoStarted(placement);
        HouseCards.Video(Screen, Screen.NextCreative(), result => Ended(p, result));
    }

    private void Ended(Placement p, ShowResult result)
    {
        _showing = false;
        p.ReadyIn = ReadySeconds;
        // A listener may leave while it hears the result (its panel closes): go over a copy.
        foreach (var l in _listeners.ToArray()) l.OnVideoFinished(p.Name, result);
    }

    public void AddListener(IVideoAdListener listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        _newListeners.Add(listener);
        Screen.Add(this);
    }

    public void RemoveListener(IVideoAdListener listener)
    {
        _listeners.Remove(listener);
        _newListeners.Remove(listener);
    }

    private Placement? Find(string name)
    {
        foreach (var p in _placements) if (p.Name == name) return p;
        return null;
    }

    void IHouseTicker.Tick(float realSeconds)
    {
        if (_newListeners.Count > 0)
        {
            var joined = _newListeners.ToArray();
            _newListeners.Clear();
            foreach (var p in _placements)
                if (p.Ready) foreach (var l in joined) if (_listeners.Contains(l)) l.OnVideoReady(p.Name);
        }
        foreach (var p in _placements)
        {
            if (p.ReadyIn < 0f || _showing) continue;
            p.ReadyIn -= realSeconds;
            if (p.ReadyIn > 0f) continue;
            p.ReadyIn = -1f;
            p.Ready = true;
            foreach (var l in _listeners.ToArray()) l.OnVideoReady(p.Name);
        }
    }
}
