using Gravonix.Engine.Core;

namespace Gravonix.Game.Ads;

/// <summary>The two sizes of a banner: the usual strip and the medium rectangle.</summary>
public enum AdSize { Banner, MediumRectangle }

/// <summary>The fixed places on the screen where a banner stands.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>How a full-screen video ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What a load asks for. The game asks for nothing in particular: no targeting, no extras.</summary>
public sealed class AdRequest
{
    private AdRequest() { }
    public static AdRequest Empty() => new();
}

/// <summary>A banner or an interstitial of the display network and the five things it reports.</summary>
public interface IAdUnit
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;
    string UnitId { get; }
    void Load(AdRequest request);
    void Destroy();
}

/// <summary>A banner: shown by itself once it has loaded.</summary>
public interface IBannerAd : IAdUnit
{
    AdSize Size { get; }
    AdPosition Position { get; }
    /// <summary>Whether it is up on the screen now (loaded and not hidden).</summary>
    bool IsShown { get; }
    void Hide();
}

/// <summary>A full-screen advert that is loaded first and shown when asked.</summary>
public interface IInterstitialAd : IAdUnit
{
    bool IsLoaded();
    void Show();
}

/// <summary>The network of banners and interstitials.</summary>
public interface IDisplayAdNetwork
{
    void Initialize(string appId);
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>What the video network reports to the game.</summary>
public interface IVideoAdListener
{
    void OnVideoReady(string placement);
    void OnVideoStarted(string placement);
    void OnVideoError(string message);
    void OnVideoFinished(string placement, ShowResult result);
}

/// <summary>The network of full-screen videos, addressed by placement.</summary>
public interface IVideoAdNetwork
{
    /// <summary>The placement shown when none is named.</summary>
    const string DefaultPlacement = "video";
    void Initialize(string gameId, bool testMode);
    bool IsReady();
    bool IsReady(string placement);
    void Show();
    void Show(string placement);
    void AddListener(IVideoAdListener listener);
    void RemoveListener(IVideoAdListener listener);
}

/// <summary>
/// The two advert networks of one run of the game. On a computer both are our own house networks, which show
/// the game's own cards and never use the network; tests may put others in before the first advert call.
/// </summary>
public sealed class AdNetworks
{
    private Runtime? _runtime;
    private IDisplayAdNetwork? _display;
    private IVideoAdNetwork? _video;

    public static AdNetworks Of(Runtime runtime)
    {
        var n = runtime.RunObject<AdNetworks>();
        n._runtime = runtime;
        return n;
    }

    public IDisplayAdNetwork Display
    {
        get => _display ??= new HouseDisplayNetwork(HouseScreen);
        set => _display = value;
    }

    public IVideoAdNetwork Video
    {
        get => _video ??= new HouseVideoNetwork(HouseScreen);
        set => _video = value;
    }

    private HouseAdScreen? _screen;
    /// <summary>Where the house networks put their cards.</summary>
    public HouseAdScreen HouseScreen => _screen ??= new HouseAdScreen(_runtime ?? throw new InvalidOperationException("The networks were reached without a game."));
}
