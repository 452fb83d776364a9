using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.Settings;
using Gravonix.Game.State;

namespace Gravonix.Game.Ads;

/// <summary>
/// The advert manager: one for the whole run, kept across scene loads (every scene carries one; a later copy
/// removes itself). On its first frame it starts both networks, if the network can be reached then; without a
/// network it stays off for the rest of the run. It holds at most one banner and one interstitial: a new banner
/// replaces the one before, and every shown interstitial is replaced by a freshly loaded one. Panels reach it
/// through their hook components; nothing else in the game calls it.
/// </summary>
public class AdsManager : Behaviour
{
    /// <summary>The one live manager, if any.</summary>
    public static AdsManager? Instance
    {
        get
        {
            var m = RunState.PublishedNow<AdsManager>();
            return m.Alive() ? m : null;
        }
    }

    /// <summary>The live manager for the panels' hooks: none while the player has turned "Adverts and breaks" off.</summary>
    public static AdsManager? ForHooks(Behaviour hook)
    {
        var m = RunState.Of(hook).Published<AdsManager>();
        if (!m.Alive()) return null;
        return GameSettings.AdvertsAndBreaksOn(hook.Scene.Runtime.Store) ? m : null;
    }

    public bool isTestAds;
    private IBannerAd? bannerView;
    private IInterstitialAd? interstitialAd;
    public string AppID = "";
    public string BannerID = "";
    public string InterstitalID = "";
    public string VidoraAdID = "";
    public string TestBannerID = "";
    public string TestInterstitalID = "";
    /// <summary>Set in the scene; the manager does not drive it.</summary>
    public UiText? LoadingText;
    /// <summary>Set in the scene; the manager does not drive it.</summary>
    public string NextSceneName = "";
    /// <summary>Both networks were started by this manager.</summary>
    public bool isInitialized;

    /// <summary>The banner places, by their exact names (letter case counts): size and fixed screen place.</summary>
    public static readonly IReadOnlyDictionary<string, (AdSize Size, AdPosition Position)> BannerPlaces =
        new Dictionary<string, (AdSize, AdPosition)>(StringComparer.Ordinal)
        {
            ["TopLeft"] = (AdSize.Banner, AdPosition.TopLeft),
            ["TopCenter"] = (AdSize.Banner, AdPosition.Top),
            ["BottomCenter"] = (AdSize.Banner, AdPosition.Bottom),
            ["TopRight"] = (AdSize.Banner, AdPosition.TopRight),
            ["BottomLeft"] = (AdSize.MediumRectangle, AdPosition.BottomLeft),
            ["BottomRight"] = (AdSize.MediumRectangle, AdPosition.BottomRight),
            // The medium rectangle of this name stands at the top centre.
            ["BottomCenterTop"] = (AdSize.MediumRectangle, AdPosition.Top),
            ["TopRightLarge"] = (AdSize.MediumRectangle, AdPosition.TopRight),
            ["TopLeftLarge"] = (AdSize.MediumRectangle, AdPosition.TopLeft),
        };

    private AdNetworks Networks => AdNetworks.Of(Scene.Runtime);
    private bool Reachable => Scene.Runtime.Platform.IsNetworkReachable;
    private bool On => Reachable && isInitialized;

    /// <summary>The banner now held, if any.</summary>
    public IBannerAd? Banner => bannerView;
    /// <summary>The interstitial now held, if any.</summary>
    public IInterstitialAd? Interstitial => interstitialAd;

    /// <summary>Fills the identifiers from the build's settings (the scene builder does this).</summary>
    public AdsManager WithSettings(AdSettings s)
    {
        AppID = s.AppId; BannerID = s.BannerId; InterstitalID = s.InterstitialId; VidoraAdID = s.VideoGameId;
        TestBannerID = s.TestBannerId; TestInterstitalID = s.TestInterstitialId; isTestAds = s.TestAds;
        return this;
    }

    protected override void OnFirstFrame()
    {
        isInitialized = false;
        if (Instance != null && Instance != this) Remove(GameObject);
        else
        {
            RunState.Of(this).Publish(this);
            GameObject.KeepAcrossScenes = true;
        }
        if (!Reachable) return;
        Networks.Display.Initialize(AppID);
        RequestAndLoadInterstitialAd();
        Networks.Video.Initialize(VidoraAdID, isTestAds);
        isInitialized = true;
    }

    protected override void OnFrame()
    {
        // The player turned adverts off: the banner on screen goes at once.
        if (bannerView != null && !GameSettings.AdvertsAndBreaksOn(Scene.Runtime.Store)) DestroyBannerAd();
    }

    protected override void OnRemoved()
    {
        // A later copy lets go of what its start-up asked for; the live one keeps its adverts to the end of the run.
        if (RunState.Of(this).Published<AdsManager>() == this) return;
        DestroyBannerAd();
        DestroyInterstitialAd();
    }

    // ---- banners ---------------------------------------------------------------------------------------

    public void ShowBanner(string place)
    {
        if (!On) return;
        if (!BannerPlaces.TryGetValue(place, out var p)) return;
        LoadBannerAd(p.Size, p.Position);
    }

    /// <summary>Asks for a banner of that size at that place, replacing the one held (no network or start checks).</summary>
    public void LoadBannerAd(AdSize size, AdPosition position)
    {
        string unit = isTestAds ? TestBannerID : BannerID;
        DestroyBannerAd();
        bannerView = Networks.Display.CreateBanner(unit, size, position);
        Subscribe(bannerView);
        bannerView.Load(AdRequest.Empty());
    }

    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd()
    {
        if (bannerView == null) return;
        bannerView.Destroy();
        bannerView = null;
    }

    // ---- full-screen adverts ---------------------------------------------------------------------------

    /// <summary>A full-screen advert: the display network's interstitial first, else the video network's.</summary>
    public void ShowInterstitialAd()
    {
        if (!On) return;
        if (InterstitialLoaded) ShowInterstitialAndReload();
        else if (Networks.Video.IsReady()) Networks.Video.Show();
    }

    public void ShowPlakardFirst() => ShowInterstitialAd();

    /// <summary>A full-screen advert: the video network's first, else the display network's interstitial.</summary>
    public void ShowVidoraAdsFirst()
    {
        if (!On) return;
        if (Networks.Video.IsReady()) Networks.Video.Show();
        else if (InterstitialLoaded) ShowInterstitialAndReload();
    }

    public void ShowVidoraAD()
    {
        if (!On) return;
        if (Networks.Video.IsReady()) Networks.Video.Show();
    }

    private bool InterstitialLoaded => interstitialAd != null && interstitialAd.IsLoaded();

    private void ShowInterstitialAndReload()
    {
        interstitialAd!.Show();
        interstitialAd.Load(AdRequest.Empty());
        RequestAndLoadInterstitialAd();
    }

    public void RequestAndLoadInterstitialAd()
    {
        string unit = isTestAds ? TestInterstitalID : InterstitalID;
        DestroyInterstitialAd();
        interstitialAd = Networks.Display.CreateInterstitial(unit);
        Subscribe(interstitialAd);
        interstitialAd.Load(AdRequest.Empty());
    }

    public void LoadInterstitialAds()
    {
        if (Reachable) interstitialAd?.Load(AdRequest.Empty());
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd == null) return;
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public void AvoidLoadingInput() => GameLog.Write("");

    // ---- what the display network reports (only written to the log) -------------------------------------

    private static void Subscribe(IAdUnit unit)
    {
        unit.Loaded += HandleAdLoaded;
        unit.FailedToLoad += HandleFailedToReceiveAd;
        unit.Opening += HandleAdOpened;
        unit.Closed += HandleAdClosed;
        unit.LeavingApplication += HandleAdLeavingApplication;
    }

    private static void HandleAdLoaded() => GameLog.Write("HandleAdLoaded event received");
    private static void HandleFailedToReceiveAd(string message) => GameLog.Write("HandleFailedToReceiveAd event received with message: " + message);
    private static void HandleAdOpened() => GameLog.Write("HandleAdOpened event received");
    private static void HandleAdClosed() => GameLog.Write("HandleAdClosed event received");
    private static void HandleAdLeavingApplication() => GameLog.Write("HandleAdLeavingApplication event received");
}
