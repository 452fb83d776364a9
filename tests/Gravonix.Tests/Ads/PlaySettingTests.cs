/*
 * Plays real levels with the network reported as reachable, to see what the adverts-and-breaks
 * setting does to play and where the pause panel's banner stands. Play steps a free-roam level by
 * game time, dismisses whatever interrupts it and returns the counts, which the ten-minute test
 * compares with the setting off and on. The level flow, HUD and advert manager are reached through
 * static instances, so they are read only after TapPlay has built the host.
 */
using System.Diagnostics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Platform;
using Gravonix.Game;
using Gravonix.Game.Ads;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Xunit;
using Xunit.Abstractions;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Ads;

public class PlaySettingTests(ITestOutputHelper output)
{
    /// <summary>Plays free roam in city 1 with the network up; counts what interrupts play.</summary>
    private (int Breaks, int Rates, int Adverts) Play(bool advertsOn, float seconds)
    {
        // The setting is written in the "before" step, so the level already starts with it.
        using var host = TapPlay(MonsterKindChoice.Dino, 10, free: true, options: new HostOptions { Platform = new NullPlatformServices { IsNetworkReachable = true } },
            before: h => new GameSettings(h.Store).AdvertsAndBreaks = advertsOn);
        host.Behaviour<StatementHandler>()?.startMission();
        var flow = GameManager.instance!;
        var display = (HouseDisplayNetwork)AdNetworks.Of(host.Runtime).Display;
        var video = (HouseVideoNetwork)AdNetworks.Of(host.Runtime).Video;
        int breaks = 0, rates = 0;
        bool wasBreak = false, wasRate = false;
        var clock = Stopwatch.StartNew();
        double start = host.Runtime.Clock.Time;
        // Runs on game time, in steps of 0.1 s. A full-screen card is given 40 such frames, four
        // seconds, before it is closed, which is more than the three an interstitial makes the
        // player wait.
        while (host.Runtime.Clock.Time - start < seconds)
        {
            host.Step(0.1f);
            bool b = flow.CAdd!.ActiveInHierarchy, r = flow.Rate!.ActiveInHierarchy;
            // Counts only the step on which a panel appears; one that stays up over several steps
            // is still a single interruption.
            if (b && !wasBreak) breaks++;
            if (r && !wasRate) rates++;
            wasBreak = b; wasRate = r;
            // The player goes straight back to play after whatever came.
            if (host.Scene.FindBehaviour<HouseFullScreenCard>() is { } card) { host.RunFrames(40, 0.1f); card.Close(); host.Step(0.1f); }
            if (b) flow.closeCAdds();
            if (r) flow.OnLater();
            // Uses b and r as read before the panels were closed, so a step that had a break or
            // prompt is not taken for the end of the level. Leaving early makes the check on
            // played time below fail.
            if (host.Runtime.Clock.TimeScale == 0f && !b && !r) break; // the level ended
        }
        output.WriteLine($"{host.Runtime.Clock.Time - start:0} s of play in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(host.Runtime.Clock.Time - start >= seconds, "the whole time was played");
        // The first two are running totals, while Banners holds only the banners that exist at the
        // end.
        int adverts = display.InterstitialsShown + video.ShownPlacements.Count + display.Banners.Count;
        return (breaks, rates, adverts);
    }

    [Fact]
    public void The_pause_panels_banner_stands_at_the_bottom_clear_of_the_mission_panel_still_shown_behind_it()
    {
        using var host = TapPlay(MonsterKindChoice.Dino, 5, options: new HostOptions { Platform = new NullPlatformServices { IsNetworkReachable = true } });
        host.Behaviour<StatementHandler>()!.startMission();
        host.RunFrames(5);
        var hud = Game_Dailogue.instance!;
        hud.DailoguePause();
        host.RunFrames(30);
        // Both must be visible, or the banner's position would prove nothing about keeping clear
        // of the mission panel.
        Assert.True(hud.PausePanel!.ActiveInHierarchy && hud.levelingBar!.ActiveInHierarchy, "paused, the mission panel stays in view");
        Assert.True(AdsManager.Instance!.Banner is HouseBanner { IsShown: true, Position: AdPosition.Bottom },
            "the pause panel's banner is at the bottom, away from the mission panel at the top");
    }

    [Fact]
    public void With_adverts_and_breaks_off_ten_minutes_of_play_bring_no_break_rate_prompt_or_advert()
    {
        Assert.Equal((0, 0, 0), Play(advertsOn: false, 600f));
        // The same play with the setting on meets its first break, with its full-screen advert, after three minutes.
        var on = Play(advertsOn: true, 185f);
        // Exactly one advert in total, so the break brings a single full-screen card and no banner
        // is left at the end.
        Assert.Equal(1, on.Breaks);
        Assert.Equal(1, on.Adverts);
    }
}
