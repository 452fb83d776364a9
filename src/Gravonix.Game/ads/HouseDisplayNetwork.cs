using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;

namespace Gravonix.Game.Ads;

/// <summary>
/// The display network of a computer: house banners and house interstitials made of the game's own content.
/// A load takes <see cref="LoadSeconds"/> of real time and always succeeds (nothing is fetched); a loaded banner
/// shows itself at its place; a shown interstitial is a full-screen card whose close button comes after
/// <see cref="HouseInterstitial.CloseAfterSeconds"/>.
/// </summary>
public sealed class HouseDisplayNetwork : IDisplayAdNetwork
{
    public const float LoadSeconds = 0.25f;

    private readonly List<HouseBanner> _banners = new();
    private readonly List<HouseInterstitial> _interstitials = new();

    public HouseDisplayNetwork(HouseAdScreen screen) { Screen = screen; }

    public HouseAdScreen Screen { get; }
    public string? AppId { get; private set; }
    public int Initialized { get; private set; }

    /// <summary>Banners made and not destroyed.</summary>
    public IReadOnlyList<HouseBanner> Banners => _banners;
    /// <summary>Interstitials made and not destroyed.</summary>
    public IReadOnlyList<HouseInterstitial> Interstitials => _interstitials;

    /// <summary>The banners on screen now.</summary>
    public int ShownBanners
    {
        get { int n = 0; foreach (var b in _banners) if (b.IsShown) n++; return n; }
    }

    /// <summary>How many interstitials were shown in this run.</summary>
    public int InterstitialsShown { get; internal set; }

    public void Initialize(string appId)
    {
        AppId = appId;
        Initialized++;
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var b = new HouseBanner(this, unitId, size, position);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var i = new HouseInterstitial(this, unitId);
        _interstitials.Add(i);
        return i;
    }

    internal void Forget(HouseBanner b) => _banners.Remove(b);
    internal void Forget(HouseInterstitial i) => _interstitials.Remove(i);
}

/// <summary>What a banner and an interstitial of the house network share: loading and the five reports.</summary>
public abstract class HouseAdUnit : IAdUnit, IHouseTicker
{
    private float _loadLeft = -1f;

    protected HouseAdUnit(HouseDisplayNetwork network, string unitId) { Network = network; UnitId = unitId; }

    public HouseDisplayNetwork Network { get; }
    public string UnitId { get; }
    public bool Destroyed { get; private set; }
    public bool Loading => _loadLeft >= 0f;
    public int Loads { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public void Load(AdRequest request)
    {
        if (Destroyed) { FailedToLoad?.Invoke("the advert was destroyed"); return; }
        _loadLeft = HouseDisplayNetwork.LoadSeconds;
        Loads++;
        Network.Screen.Add(this);
    }

    void IHouseTicker.Tick(float realSeconds)
    {
        if (_loadLeft < 0f) return;
        _loadLeft -= realSeconds;
        if (_loadLeft > 0f) return;
        _loadLeft = -1f;
        Network.Screen.Remove(this);
        if (Destroyed) return;
        OnLoaded();
        Loaded?.Invoke();
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        _loadLeft = -1f;
        Network.Screen.Remove(this);
        OnDestroyed();
    }

    protected abstract void OnLoaded();
    protected abstract void OnDestroyed();

    protected void RaiseOpening() => Opening?.Invoke();
    protected void RaiseClosed() => Closed?.Invoke();
    /// <summary>The player followed the advert out of the game (house adverts never take anyone away).</summary>
    protected void RaiseLeaving() => LeavingApplication?.Invoke();
}

/// <summary>A house banner: a small card at its place, shown as soon as it has loaded.</summary>
public sealed class HouseBanner : HouseAdUnit, IBannerAd
{
    private GameObject? _card;

    internal HouseBanner(HouseDisplayNetwork network, string unitId, AdSize size, AdPosition position) : base(network, unitId)
    {
        Size = size; Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public HouseCreative? Creative { get; private set; }
    /// <summary>The banner's card, while it has one.</summary>
    public GameObject? Card => _card.Alive() ? _card : null;
    public bool IsShown => Card is { ActiveSelf: true };

    protected override void OnLoaded()
    {
        if (_card.Alive()) Behaviour.Remove(_card);
        Creative = Size == AdSize.Banner ? Network.Screen.NextStripCreative() : Network.Screen.NextCreative();
        _card = HouseCards.Banner(Network.Screen, Creative, Size, Position);
    }

    public void Hide() { if (_card.Alive()) _card.SetActive(false); }

    protected override void OnDestroyed()
    {
        if (_card.Alive()) Behaviour.Remove(_card);
        _card = null;
        Network.Forget(this);
    }
}

/// <summary>A house interstitial: once loaded, a full-screen card with a close button after three seconds.</summary>
public sealed class HouseInterstitial : HouseAdUnit, IInterstitialAd
{
    public const float CloseAfterSeconds = 3f;
    private bool _loaded;

    internal HouseInterstitial(HouseDisplayNetwork network, string unitId) : base(network, unitId) { }

    public bool IsLoaded() => _loaded && !Destroyed;

    public void Show()
    {
        if (!IsLoaded()) { GameLog.Write("house interstitial: shown before it loaded; nothing to show"); return; }
        _loaded = false;
        Network.InterstitialsShown++;
        RaiseOpening();
        HouseCards.Interstitial(Network.Screen, Network.Screen.NextCreative(), RaiseClosed);
    }

    protected override void OnLoaded() => _loaded = true;

    // A card already on screen stays until the player closes it, as the network's own screen would.
    protected override void OnDestroyed()
    {
        _loaded = false;
        Network.Forget(this);
    }
}
