/*
 * Checks the short freeze and the camera shake that follow a big hit in a running level. A hit is
 * reported to the impact service, which slows the game clock and adds trauma to the camera's look;
 * the tests then run frames and watch both wear off.
 */
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.Camera;
using Gravonix.Game.Scenes;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Monster;

public class ImpactFeelTests
{
    private static GameHost Playing()
    {
        var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
        host.Load(SceneNames.Game);
        var bot = new AutoplayBot(host);
        // The bot plays through the opening until the clock runs, for at least 40 frames and at
        // most 200. The tests need a time scale of 1 to start from.
        for (int i = 0; i < 200 && (host.Runtime.Clock.TimeScale == 0f || i < 40); i++) { bot.Think(); host.Step(); }
        return host;
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void A_big_hit_freezes_the_game_for_a_blink_and_shakes_the_view_unless_the_comfort_settings_say_no(int hitStop, bool freezes)
    {
        using var host = Playing();
        // Written after the level has loaded, so the running game must pick up the change. A value
        // of 0 switches off the freeze but not the shake, which is checked in both cases.
        new GameSettings(host.Store).HitStop = hitStop;
        var feel = host.Scene.Service<ImpactFeel>();
        var look = host.Scene.FindBehaviour<CameraLook>()!;
        Assert.Same(look, feel.Look);
        // The hit is placed on the camera's own target, so distance takes nothing off the shake.
        feel.Hit(look.Follow!.target!.Position, 0.8f, stop: true);
        Assert.True(look.Trauma > 0.7f, "a hit next to the monster shakes the view hard");
        Assert.Equal(freezes ? ImpactFeel.StopScale : 1f, host.Runtime.Clock.TimeScale);
        host.RunFrames(20); // 0.4 s
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        host.RunFrames(30);
        Assert.True(look.Trauma < 0.3f, $"the shake wears off ({look.Trauma:0.00} left)");
    }

    [Fact]
    public void A_freeze_never_unpauses_a_paused_game()
    {
        using var host = Playing();
        var feel = host.Scene.Service<ImpactFeel>();
        feel.Hit(feel.Look!.Follow!.target!.Position, 0.6f, stop: true);
        host.Runtime.Clock.TimeScale = 0f; // the player pauses during the blink
        // By the test above these frames outlast the blink, so its end has come and must have left
        // the pause at 0.
        host.RunFrames(20);
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
    }
}
