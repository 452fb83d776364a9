/*
 * Checks that sharing hands the bridge one text per request, and that the busy flag set by
 * shareImage is cleared a frame later only if the bridge succeeds.
 */
using Gravonix.Engine.Platform;
using Gravonix.Engine.UI;
using Gravonix.Game.Ads;
using Gravonix.Game.FrontEnd;
using Xunit;

namespace Gravonix.Tests.Ads;

public class ShareTests
{
    [Fact]
    public void Two_taps_in_one_frame_share_once_the_title_followed_by_the_invitation_and_the_store_link()
    {
        var w = new AdsWorld();
        var share = w.Scene.Create("Share").AddComponent<NativeShareScrript>();
        w.Frames(1);
        share.shareImage();
        // Comes before any frame has run, while isProcessing is still set, so it must be ignored.
        share.shareImage();
        Assert.True(share.isProcessing);
        w.Frames(1);
        var text = Assert.Single(w.Bridge.Shared);
        Assert.StartsWith("GravonixDownload the game on play store at", text);
        Assert.Equal("Gravonix" + "Download the game on play store at \n " + BuildSettings.Current.StorePage, text);
        Assert.False(share.isProcessing);
        Assert.Equal("Copied", Toast.Showing(w.Runtime));
        Assert.EndsWith("2026-12-24-210509.png", share.ScreenshotPath);

        // The flag is clear again, so this tap counts and brings the total to two.
        share.shareImage();
        w.Frames(1);
        Assert.Equal(2, w.Bridge.Shared.Count);
        w.Seconds(1.6f);
        Assert.Null(Toast.Showing(w.Runtime));
    }

    [Fact]
    public void A_bridge_that_fails_leaves_the_button_busy()
    {
        var w = new AdsWorld(bridge: new NullCallBridge());
        var share = w.Scene.Create("Share").AddComponent<NativeShareScrript>();
        w.Frames(1);
        share.shareImage();
        w.Frames(2);
        // The flag stays set after the failed share, and no "Copied" message may appear.
        Assert.True(share.isProcessing);
        Assert.Null(Toast.Showing(w.Runtime));
    }
}
