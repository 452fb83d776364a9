using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

/// <summary>A new player's first session, played through the screens with taps only.</summary>
public class FlowTests
{
    private const int FirstLevel = 1;

    [Fact]
    public void A_fresh_install_plays_through_every_screen_wins_a_level_buys_a_dinosaur_and_plays_the_next_level_with_it()
    {
        using var host = new GameHost(new HostOptions { Date = new DateTime(2026, 6, 15, 12, 0, 0) });

        // Consent (first start only), then four seconds, then the intro's three.
        host.Boot();
        Assert.True(Shown(host, "Consent"), "the consent notice shows on the first start");
        host.RunSeconds(1f);
        Assert.Equal(SceneNames.Consent, host.Scene.Name);
        Tap(host, "Accept");
        WaitForScene(host, SceneNames.Intro, 4.2f);
        WaitForScene(host, SceneNames.Home, 3.2f);

        // The first day's reward.
        host.RunFrames(2);
        Assert.True(Shown(host, "DailyReward"), "a reward is due on the first day");
        Tap(host, "Claim");
        Assert.Equal(500, host.Store.GetInt(PrefKeys.Score));
        Tap(host, "Close");
        Assert.False(Shown(host, "DailyReward"));

        // City, kind, shop, level list.
        Tap(host, "Play");
        TapWhenReady(host, "City1");
        Tap(host, "Kind0");
        Tap(host, "Next");
        Assert.True(Shown(host, "DinoShop"));
        TapWhenReady(host, "PlayBig");
        WaitForScene(host, SceneNames.LevelSelection, 3f);
        TapWhenReady(host, "Play");
        WaitForScene(host, SceneNames.Game, 5f);
        Assert.Equal(FirstLevel, host.Store.GetInt(PrefKeys.CurrentLevel));

        // The bot wins the level.
        var bot = new AutoplayBot(host);
        while (bot.Outcome == AutoplayOutcome.Playing && host.Runtime.Clock.Time < 300)
        {
            bot.Think();
            host.Step();
        }
        Assert.Equal(AutoplayOutcome.Won, bot.Outcome);
        int banked = host.Store.GetInt(PrefKeys.Score);
        Assert.True(banked > 500, "the level's points went to the bank");
        Assert.Equal(FirstLevel + 1, host.Store.GetInt(PrefKeys.LevelLock));

        // Next starts the following level; its pause panel leads home.
        var wonScene = host.Scene;
        TapWhenReady(host, "Next");
        Assert.True(host.RunUntil(() => !ReferenceEquals(host.Scene, wonScene) && host.Scene.Name == SceneNames.Game, 15f), "Next loads the next level");
        Assert.Equal(FirstLevel + 1, host.Store.GetInt(PrefKeys.CurrentLevel));
        TapWhenReady(host, "Play");
        TapWhenReady(host, "PauseButton");
        TapWhenReady(host, "Home");
        WaitForScene(host, SceneNames.Home, 2f);

        // Back on the main menu; buy the first dinosaur for sale with the earned score.
        TapWhenReady(host, "Play");
        TapWhenReady(host, "City1");
        Tap(host, "Kind0");
        Tap(host, "Next");
        while (!CanTap(host, "Buy1")) Tap(host, "NextVariant");
        Tap(host, "Buy1");
        Assert.Equal(1, host.Store.GetInt(PrefKeys.SelectedHorse + "1"));
        Assert.Equal(banked - 500, host.Store.GetInt(PrefKeys.Score));
        Assert.Equal(1, host.Run.DinoShop.playerSelectionIndex);

        // The level list opens on the next level; it is played with the new dinosaur.
        TapWhenReady(host, "PlayBig");
        WaitForScene(host, SceneNames.LevelSelection, 3f);
        TapWhenReady(host, "Play");
        WaitForScene(host, SceneNames.Game, 5f);
        host.RunFrames(3);
        Assert.Equal(FirstLevel + 1, host.Store.GetInt(PrefKeys.CurrentLevel));
        var setup = ScriptHolder.instance!;
        Assert.True(setup.Players[1].ActiveInHierarchy, "the bought dinosaur is the one in the level");
        Assert.False(setup.Players[0].ActiveInHierarchy);
    }
}
