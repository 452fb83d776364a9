using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;

namespace Gravonix.Game.Ads;

// Small components that panels carry: each asks the advert manager for its advert while its panel is shown
// and takes it down when the panel hides. Without a live manager, or with "Adverts and breaks" off, they do nothing.

/// <summary>A banner at a fixed place while its panel is shown, taken down when the panel hides.</summary>
public abstract class BannerHook : Behaviour
{
    protected abstract string Place { get; }
    /// <summary>The word the log uses for this advert ("bannermedium" or "banner").</summary>
    protected abstract string LogName { get; }

    // The log's lines, made with the hook (a result panel is first shown at the end of a level, in play).
    private readonly string _onLine, _offLine;

    protected BannerHook()
    {
        _onLine = LogName + " on haa";
        _offLine = LogName + " off haa";
    }

    protected override void OnShown()
    {
        var m = AdsManager.ForHooks(this);
        if (m == null) return;
        m.ShowBanner(Place);
        GameLog.Write(_onLine);
    }

    protected override void OnHidden()
    {
        var m = AdsManager.ForHooks(this);
        if (m == null) return;
        m.HideBannerAd();
        GameLog.Write(_offLine);
    }
}

/// <summary>A banner at the bottom centre while the panel is shown.</summary>
public class ShowBanner : BannerHook
{
    protected override string Place => "BottomCenter";
    protected override string LogName => "bannermedium";
}

/// <summary>A banner at the top centre while the panel is shown (the gameplay scenes' panels).</summary>
public class ShowBannerGameplay : BannerHook
{
    protected override string Place => "TopCenter";
    protected override string LogName => "bannermedium";
}

/// <summary>A medium rectangle at the top left while the panel is shown.</summary>
public class PanelAds : BannerHook
{
    protected override string Place => "TopLeftLarge";
    protected override string LogName => "banner";
}

/// <summary>
/// Takes the banner down while its panel is shown (a full screen opened over the panel that asked for the banner,
/// such as the settings over the pause panel) and puts the same banner back when it hides.
/// </summary>
public class BannerAside : Behaviour
{
    private (AdSize Size, AdPosition Position)? _taken;

    protected override void OnShown()
    {
        var m = AdsManager.ForHooks(this);
        if (m?.Banner is not { IsShown: true } banner) return;
        _taken = (banner.Size, banner.Position);
        m.HideBannerAd();
    }

    protected override void OnHidden()
    {
        if (_taken is not { } t) return;
        _taken = null;
        AdsManager.ForHooks(this)?.LoadBannerAd(t.Size, t.Position);
    }
}

/// <summary>A full-screen advert when the panel is shown; the banner goes when it hides.</summary>
public class Showintersial : Behaviour
{
    protected override void OnShown() => AdsManager.ForHooks(this)?.ShowInterstitialAd();

    protected override void OnHidden() => AdsManager.ForHooks(this)?.HideBannerAd();
}

/// <summary>Hides four scene objects when the panel is shown.</summary>
public class Ads_onoff : Behaviour
{
    public GameObject?[] ads = new GameObject?[4];

    protected override void OnShown()
    {
        if (AdsManager.ForHooks(this) == null) return;
        for (int i = 0; i < 4 && i < ads.Length; i++) ads[i].SetShown(false);
    }
}

/// <summary>Hides its objects while the panel is shown and shows them again when it hides; hides them for good when it goes.</summary>
public class Banner_Check : Behaviour
{
    public GameObject?[]? banners;

    protected override void OnShown()
    {
        if (AdsManager.ForHooks(this) == null) return;
        SetAll(false);
    }

    protected override void OnHidden()
    {
        if (AdsManager.ForHooks(this) == null) return;
        SetAll(true);
    }

    protected override void OnRemoved()
    {
        SetAll(false);
        GameLog.Write("checked destroy");
    }

    private void SetAll(bool shown)
    {
        if (banners == null) return;
        for (int i = 0; i < banners.Length; i++) banners[i].SetShown(shown);
    }
}

/// <summary>A cross-promotion button: opens its link in the browser when the network can be reached.</summary>
public class adsManager : Behaviour
{
    public void gameURL(string value)
    {
        if (Scene.Runtime.Platform.IsNetworkReachable) Scene.Runtime.Platform.OpenLink(value);
    }
}

/// <summary>A cross-promotion button: opens its link in the browser without asking about the network.</summary>
public class adsBannerManager : Behaviour
{
    public void gameURL(string value) => Scene.Runtime.Platform.OpenLink(value);
}
