/*
 * Checks the advert manager, its panel hooks and the rewarded video against the house networks
 * inside an AdsWorld. A typical test settles the world, asks for an advert, steps time, and then
 * compares the networks' counts with the card or banner in the scene. Time is part of the
 * expectations: interstitials can be closed after three seconds, a rewarded video pays at about
 * five, and a shown video needs a while before it is ready again. The manager outlives scene
 * loads, so some tests also load a second scene.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.Ads;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Ads;

public class AdvertTests
{
    /// <summary>
    /// Counts images that are really visible in the scene, as a check apart from the network's own
    /// list: a card left behind by a replaced banner would show up here.
    /// </summary>
    private static int ShownCards(AdsWorld w, string name) =>
        w.Scene.FindBehaviours<UiImage>().Count(i => i.GameObject.Name == name && i.GameObject.ActiveInHierarchy);

    [Theory]
    [InlineData("TopLeft", AdSize.Banner, AdPosition.TopLeft)]
    [InlineData("TopCenter", AdSize.Banner, AdPosition.Top)]
    [InlineData("BottomCenter", AdSize.Banner, AdPosition.Bottom)]
    [InlineData("TopRight", AdSize.Banner, AdPosition.TopRight)]
    [InlineData("BottomLeft", AdSize.MediumRectangle, AdPosition.BottomLeft)]
    [InlineData("BottomRight", AdSize.MediumRectangle, AdPosition.BottomRight)]
    [InlineData("BottomCenterTop", AdSize.MediumRectangle, AdPosition.Top)]
    [InlineData("TopRightLarge", AdSize.MediumRectangle, AdPosition.TopRight)]
    [InlineData("TopLeftLarge", AdSize.MediumRectangle, AdPosition.TopLeft)]
    public void Each_banner_place_shows_its_size_at_its_anchor(string place, AdSize size, AdPosition position)
    {
        // The first Settle makes the networks ready, the second gives the requested banner time to
        // load.
        var w = new AdsWorld().Settle();
        w.Manager.ShowBanner(place);
        w.Settle();
        var banner = Assert.Single(w.Display.Banners);
        Assert.Equal((size, position), (banner.Size, banner.Position));
        Assert.True(banner.IsShown, "a loaded banner shows by itself");
        var rect = banner.Card!.GetComponent<UiRect>()!.Resolve(1280, 720);
        Assert.Equal(HouseCards.SizeOf(size).X, rect.W, 1);
        var (anchor, _) = HouseCards.Place(position, HouseCards.SizeOf(size));
        // Bounds how far the card may lie from its anchor on a 1280-wide screen. For an anchor at
        // X = 0 the centre is at most 640 - W/2 + 1, so the right edge ends by 641, the middle of
        // the screen. For an anchor at 0.5 the same bound only keeps the card on the screen, to
        // within one unit.
        Assert.InRange(MathF.Abs(rect.Centre.X - anchor.X * 1280), 0, 640 - rect.W / 2 + 1);
        // 360 is half of the 720 height: an anchor in the upper half must put the card's centre
        // there, and any other anchor in the lower half.
        Assert.Equal(anchor.Y < 0.5f, rect.Centre.Y < 360);
    }

    /// <summary>
    /// Place names must match exactly; an inner space and an empty name are tried besides letter
    /// case. An unknown name must throw nothing and leave both the network's list and the manager's
    /// Banner empty.
    /// </summary>
    [Theory]
    [InlineData("topcenter")]
    [InlineData("TOPCENTER")]
    [InlineData("bottomCenter")]
    [InlineData("Topleftlarge")]
    [InlineData("Top Center")]
    [InlineData("")]
    public void A_banner_name_in_another_letter_case_shows_nothing(string place)
    {
        var w = new AdsWorld().Settle();
        w.Manager.ShowBanner(place);
        w.Settle();
        Assert.Empty(w.Display.Banners);
        Assert.Null(w.Manager.Banner);
    }

    [Fact]
    public void Two_top_centre_banners_in_a_row_leave_one_banner_the_second()
    {
        var w = new AdsWorld().Settle();
        w.Manager.ShowBanner("TopCenter");
        var first = w.Manager.Banner;
        // Asked for with no frame in between, so the first banner has had no time to load when it
        // is replaced.
        w.Manager.ShowBanner("TopCenter");
        w.Settle();
        var only = Assert.Single(w.Display.Banners);
        Assert.NotSame(first, only);
        Assert.Same(w.Manager.Banner, only);
        Assert.Equal(1, ShownCards(w, "HouseBanner"));

        // Also when the first one was already on screen.
        w.Manager.ShowBanner("TopCenter");
        w.Settle();
        Assert.NotSame(only, Assert.Single(w.Display.Banners));
        Assert.Equal(1, ShownCards(w, "HouseBanner"));
    }

    [Fact]
    public void Without_a_network_at_the_start_no_advert_shows_for_the_whole_run()
    {
        // The constructor's first frame runs the manager's start-up without a network. Raising the
        // network afterwards must not switch adverts on, because that state is settled at
        // start-up.
        var w = new AdsWorld(network: false);
        w.Platform.IsNetworkReachable = true;
        w.Settle();
        Assert.False(w.Manager.isInitialized);
        // Round one runs in "Menu" and round two in "Level", so the checks are repeated after a
        // scene load; the load at the end of round two is not followed by any checks.
        for (int round = 0; round < 2; round++)
        {
            var m = w.Manager;
            foreach (var place in AdsManager.BannerPlaces.Keys) m.ShowBanner(place);
            m.ShowInterstitialAd(); m.ShowPlakardFirst(); m.ShowVidoraAdsFirst(); m.ShowVidoraAD();
            // Each panel is shown for a frame and hidden again, so both the showing and the hiding
            // side of its hook run while adverts are off.
            foreach (var (panel, _) in AdsWorld.Hooks) { w.Panel(panel).SetActive(true); w.Frames(1); w.Panel(panel).SetActive(false); }
            w.Settle();
            Assert.Empty(w.Display.Banners);
            Assert.Equal(0, w.Display.InterstitialsShown);
            Assert.Empty(w.Video.ShownPlacements);
            Assert.Null(w.Card);
            // A new scene brings a later copy of the manager, which sees the network, yet the live one stays off.
            w.Load("Level");
            w.Settle();
        }
    }

    [Fact]
    public void With_both_networks_ready_each_full_screen_call_prefers_its_own_network()
    {
        var w = new AdsWorld().Settle();
        Assert.True(w.Manager.Interstitial!.IsLoaded());
        Assert.True(w.Video.IsReady());

        // Both networks are ready here, so what is shown depends on the call alone: this one picks
        // the video, the two later calls pick the interstitial.
        w.Manager.ShowVidoraAdsFirst();
        Assert.Equal(new[] { "video" }, w.Video.ShownPlacements);
        Assert.Equal(0, w.Display.InterstitialsShown);
        w.Card!.Skip();
        w.Settle();

        // The video must be ready again, or the interstitial shown next could be a fallback and
        // would prove no preference.
        Assert.True(w.Video.IsReady());
        w.Manager.ShowInterstitialAd();
        Assert.Equal(1, w.Display.InterstitialsShown);
        Assert.Single(w.Video.ShownPlacements);
        // Waits beyond the three seconds an interstitial holds before it can be closed.
        w.Seconds(3.1f);
        w.Card!.Close();
        w.Settle();

        w.Manager.ShowPlakardFirst();
        Assert.Equal(2, w.Display.InterstitialsShown);
        Assert.Single(w.Video.ShownPlacements);
    }

    [Fact]
    public void Each_full_screen_call_falls_back_to_the_other_network_and_shows_nothing_when_neither_is_ready()
    {
        var w = new AdsWorld().Settle();
        // With the interstitial gone only the video is left, so a call that prefers the
        // interstitial has to fall back.
        w.Manager.DestroyInterstitialAd();
        w.Manager.ShowInterstitialAd();
        Assert.Equal(new[] { "video" }, w.Video.ShownPlacements);
        w.Card!.Skip();
        // A single frame, so that the video has no time to become ready again.
        w.Frames(1);
        // The video is not ready again yet, and there is no interstitial: nothing at all.
        w.Manager.ShowVidoraAdsFirst();
        w.Manager.ShowInterstitialAd();
        Assert.Null(w.Card);

        w.Manager.RequestAndLoadInterstitialAd();
        // Long enough for the new interstitial to load but too short for the video to come back.
        // The next line checks the video's half, and the count of one interstitial below proves
        // the other.
        w.Seconds(0.3f);
        Assert.False(w.Video.IsReady());
        w.Manager.ShowVidoraAdsFirst();
        Assert.Equal(1, w.Display.InterstitialsShown);
        Assert.Single(w.Video.ShownPlacements);
    }

    [Fact]
    public void An_interstitial_stops_the_game_and_closes_after_three_seconds_by_button_or_key()
    {
        var w = new AdsWorld().Settle();
        var before = w.Manager.Interstitial;
        w.Manager.ShowInterstitialAd();
        Assert.NotSame(before, w.Manager.Interstitial); // the shown one is replaced by a fresh one
        var card = w.Card!;
        // The card stops game time while it is up, so its own three-second wait has to run on time
        // that a zero time scale does not stop.
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        var close = card.Button!;
        // Just short of three seconds. The two keys below take one frame of 0.02 s each, which
        // brings the total to 2.94 s, and both must be ignored.
        w.Seconds(2.9f);
        Assert.False(close.GameObject.ActiveInHierarchy);
        w.Key(Key.Escape);
        w.Key(Key.Enter);
        Assert.Same(card, w.Card);
        // Brings the total to 3.14 s, past the wait, so the button is visible and Escape now
        // closes the card.
        w.Seconds(0.2f);
        Assert.True(close.GameObject.ActiveInHierarchy);
        w.Key(Key.Escape);
        w.Frames(1);
        Assert.Null(w.Card);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        // The replacement made when the first one was shown has loaded meanwhile, ready for the
        // next call.
        Assert.True(w.Manager.Interstitial!.IsLoaded());
        Assert.Contains("HandleAdOpened event received", GameLog.RecentLines());
        Assert.Contains("HandleAdClosed event received", GameLog.RecentLines());
    }

    /// <summary>
    /// Starts a rewarded video and returns while it is playing. The world is settled first so the
    /// placement is ready; nobody presses the button, so the component shows the video by itself
    /// within the two frames.
    /// </summary>
    private static (AdsWorld World, VidoraRewardedVideo Rewarded, UiButton Button) Rewarded()
    {
        var w = new AdsWorld().Settle();
        var canvas = w.Scene.FindByName("Canvas")!;
        var button = UiKit.Button(w.Scene, "WatchVideo", canvas.Transform, "WATCH", new(0.5f, 0.5f), new(200, 80), default, UiColors.Green, onClick: null);
        var rewarded = w.Scene.Create("Rewarded").AddComponent(new VidoraRewardedVideo { RewardedButton = button.GameObject });
        w.Frames(2);
        return (w, rewarded, button);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_adds_exactly_100_and_plays_only_once()
    {
        var (w, rewarded, button) = Rewarded();
        // Set to a balance other than zero so that the test tells adding from overwriting: 250
        // must become 350, not 100.
        w.Store.SetInt(PrefKeys.TotalEarning, 250);
        Assert.Equal(new[] { "rewardedVideo" }, w.Video.ShownPlacements);
        Assert.False(button.Interactable);
        Assert.True(rewarded.shown);
        // With the helper's two frames at most 4.94 s have passed, so nothing is paid yet; the
        // next 0.2 s crosses the five-second end.
        w.Seconds(4.9f);
        Assert.Equal(250, w.Store.GetInt(PrefKeys.TotalEarning));
        w.Seconds(0.2f);
        Assert.Equal(350, w.Store.GetInt(PrefKeys.TotalEarning));
        // Closes the finished video's card; the reward has been paid before that and must not be
        // paid again by closing.
        w.Key(Key.Enter);
        w.Seconds(2f); // the placement reports ready again: no second showing
        Assert.True(w.Video.IsReady("rewardedVideo"));
        Assert.Single(w.Video.ShownPlacements);
        Assert.Null(w.Card);
        Assert.Equal(350, w.Store.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void A_skipped_rewarded_video_or_a_plain_video_earns_nothing()
    {
        var (w, _, _) = Rewarded();
        w.Seconds(1f);
        // Unlike an interstitial, the video can be left after one second, and leaving it early
        // forfeits the reward.
        w.Key(Key.Escape);
        Assert.Null(w.Card);
        w.Settle();
        w.Manager.ShowVidoraAD();
        // Lets the plain video run past its five seconds, so the zero balance below covers a
        // completed video too, not just the skipped one.
        w.Seconds(5.2f);
        Assert.Equal(new[] { "rewardedVideo", "video" }, w.Video.ShownPlacements);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.TotalEarning));
    }

    [Fact]
    public void The_manager_lives_through_scene_loads_and_a_later_copy_removes_itself()
    {
        var w = new AdsWorld().Settle();
        var first = w.Manager;
        first.ShowBanner("TopCenter");
        w.Settle();
        w.Load("Level");
        w.Frames(1);
        Assert.Same(first, w.Manager);
        // Hidden managers are included and removed ones filtered out, so a copy that was merely
        // hidden instead of removed would fail the test.
        Assert.Single(w.Scene.FindBehaviours<AdsManager>(includeHidden: true), m => !m.IsRemoved);
        Assert.True(w.Manager.Banner is HouseBanner { IsShown: true }, "the banner stays up across the load");
        Assert.Equal(1, ShownCards(w, "HouseBanner"));
        Assert.Single(w.Display.Interstitials); // the copy let go of the interstitial its start-up asked for
    }

    [Fact]
    public void Hooks_pair_their_advert_with_their_panel_and_one_hidden_panel_takes_the_one_banner_down()
    {
        var w = new AdsWorld().Settle();
        w.Panel("BannerPanel").SetActive(true);
        w.Settle();
        Assert.True(w.Manager.Banner is HouseBanner { IsShown: true, Position: AdPosition.Bottom });
        // Both panels are now visible, but the manager holds one banner, so the large one takes
        // the place of the bottom one.
        w.Panel("LargePanel").SetActive(true);
        w.Settle();
        Assert.True(w.Manager.Banner is HouseBanner { IsShown: true, Size: AdSize.MediumRectangle, Position: AdPosition.TopLeft });
        // This panel's own banner has already been replaced. Hiding it still hides whichever
        // banner the manager holds, here the large one, although LargePanel stays open.
        w.Panel("BannerPanel").SetActive(false);
        w.Frames(1);
        Assert.False(((HouseBanner)w.Manager.Banner!).IsShown);
        var log = GameLog.RecentLines();
        Assert.Contains("bannermedium on haa", log);
        Assert.Contains("banner on haa", log);
        Assert.Contains("bannermedium off haa", log);

        w.Panel("InterstitialPanel").SetActive(true);
        w.Frames(1);
        Assert.Equal(1, w.Display.InterstitialsShown);
    }

    [Fact]
    public void Every_house_advert_reads_whole_on_a_banner_strip()
    {
        // Collects the lines that are too long instead of stopping at the first, so a failure
        // names each of them.
        var cut = HouseAdScreen.Creatives.Where(c => c.Line.Length > HouseCards.BannerLine).Select(c => c.Line).ToList();
        Assert.True(cut.Count == 0, "cut short on a banner: " + string.Join(" | ", cut));
    }

    [Fact]
    public void A_screen_over_a_panel_takes_its_banner_down_while_open_and_puts_the_same_one_back()
    {
        var w = new AdsWorld().Settle();
        // Created hidden beside the gameplay panel, so that BannerAside is in place before its
        // first showing.
        var over = UiKit.Group(w.Scene, "Over", w.Panel("GameplayPanel").Transform.Parent!, active: false);
        over.AddComponent<BannerAside>();
        over.SetActive(true);                                  // no banner up: nothing to take or bring back
        w.Frames(1);
        over.SetActive(false);
        w.Settle();
        Assert.Null(w.Manager.Banner);

        w.Panel("GameplayPanel").SetActive(true);
        w.Settle();
        Assert.True(w.Manager.Banner is HouseBanner { IsShown: true, Position: AdPosition.Top });
        over.SetActive(true);
        w.Frames(1);
        // The banner is hidden, not dropped: the manager still holds it, which is what lets it
        // come back.
        Assert.False(w.Manager.Banner!.IsShown);
        over.SetActive(false);
        w.Settle();
        // Compared by size and position, not by reference.
        Assert.True(w.Manager.Banner is HouseBanner { IsShown: true, Size: AdSize.Banner, Position: AdPosition.Top });
    }

    [Fact]
    public void With_adverts_and_breaks_off_the_hooks_do_nothing_and_a_banner_on_screen_goes()
    {
        var w = new AdsWorld().Settle();
        w.Panel("GameplayPanel").SetActive(true);
        w.Settle();
        Assert.Equal(1, ShownCards(w, "HouseBanner"));
        // Written through a separate GameSettings over the same store. One frame later the banner
        // must be gone, so the setting has to take effect during play and not only at the next
        // scene or showing.
        new GameSettings(w.Store).AdvertsAndBreaks = false;
        w.Frames(1);
        Assert.Equal(0, ShownCards(w, "HouseBanner"));
        Assert.Empty(w.Display.Banners);

        foreach (var (panel, _) in AdsWorld.Hooks) w.Panel(panel).SetActive(true);
        w.Scene.Create("Rewarded").AddComponent(new VidoraRewardedVideo());
        w.Settle();
        Assert.Empty(w.Display.Banners);
        Assert.Equal(0, w.Display.InterstitialsShown);
        Assert.Empty(w.Video.ShownPlacements);
        Assert.Null(w.Card);
    }
}
