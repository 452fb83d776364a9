using System.Numerics;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.Fixtures.GameWindow;

namespace Gravonix.Tests.Desktop;

/// <summary>
/// The real program in a window on a virtual display, played from the home screen into a level and back home
/// with real device events (xdotool): once with the keyboard alone, once with the mouse alone.
/// </summary>
public class WindowDriveTests
{
    private const string Home = "scene " + SceneNames.Home + " started";
    private const string Levels = "scene " + SceneNames.LevelSelection + " started";
    private const string Game = "scene " + SceneNames.Game + " started";

    [SkippableFact]
    public void The_keyboard_alone_takes_a_player_from_the_home_screen_into_a_level_and_back()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        using var w = new GameWindow();
        // Park the pointer in a corner, out of every button's way: from here on it never moves.
        w.Tool("mousemove 1279 719");
        w.KeyUntil("Return", "scene " + SceneNames.Intro + " started", tries: 8, wait: 4); // the consent notice's ACCEPT
        w.KeyUntil("Return", Home, tries: 6, wait: 8);                   // cuts the intro short
        Thread.Sleep(2500);
        w.Key("Return");   // the daily reward: CLAIM
        w.Key("Escape");   // and close it
        Thread.Sleep(500);
        // PLAY, the city, the monster kind, NEXT ... Enter presses what has the focus on each screen.
        w.KeyUntil("Return", Levels, tries: 10, wait: 4);
        Thread.Sleep(2000);
        w.KeyUntil("Return", Game, tries: 4, wait: 25);                 // the level list's PLAY
        Thread.Sleep(3000);
        w.Key("Return");   // the play prompt
        w.Key("Return");   // the first-play keys: GOT IT
        w.Key("Return");   // the mission briefing: LET'S GO
        w.Key("w", holdMs: 1500);
        w.Key("d", holdMs: 600);
        w.Key("Escape");   // pause
        w.Key("Down"); w.Key("Down");  // RESUME, SETTINGS, then the home button
        w.KeyUntil("Return", Home, times: 2, tries: 1, wait: 25);
        Assert.DoesNotContain("error in", w.Log());
    }

    [SkippableFact]
    public void Photo_mode_by_the_keyboard_saves_a_picture_twice_the_window_and_goes_back_to_play()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        using var w = new GameWindow("--kind dino --level 4 --env 1");
        w.Tool("mousemove 1279 719");
        Thread.Sleep(3000);
        w.Key("Return");   // the play prompt
        w.Key("Return");   // the first-play keys: GOT IT
        w.Key("Return");   // the mission briefing: LET'S GO
        w.Key("w", holdMs: 1200);
        w.Key("p");        // photo mode
        w.Key("g"); w.Key("g");      // the ink
        w.Key("v");                  // twice the window
        w.KeyUntil("Return", "photo saved to ", tries: 4, wait: 20);
        var line = w.Log().Split('\n').First(l => l.Contains("photo saved to ", StringComparison.Ordinal));
        Assert.Contains("(2560x1440)", line);
        var file = Directory.GetFiles(w.Pictures, "gravonix-photo-*.png").Single();
        // A PNG's width and height stand big-endian at bytes 16 and 20.
        var head = File.ReadAllBytes(file).AsSpan(0, 24).ToArray();
        Assert.Equal((2560, 1440), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
        Assert.True(new FileInfo(file).Length > 100_000, "the picture holds the city, not an empty frame");
        w.Key("Escape");   // back to play
        w.Key("Escape");   // pause
        w.Key("Down"); w.Key("Down");
        w.KeyUntil("Return", Home, tries: 1, wait: 25);
        Assert.DoesNotContain("error in", w.Log());
        Assert.DoesNotContain("drawing failed", w.Log());
    }

    [SkippableFact]
    public void The_mouse_alone_takes_a_player_from_the_home_screen_into_a_level_and_back()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        void Level(GameHost h) => LaunchSetup.Apply(h.Runtime, MonsterKindChoice.Dino, 0, 1, 1, free: false);
        var accept = Centre(SceneNames.Consent, "Accept");
        var claim = Centre(SceneNames.Home, "Claim");
        var close = Centre(SceneNames.Home, "DailyReward/Box/Close");
        var play = Centre(SceneNames.Home, "MainMenu/Play");
        var city = Centre(SceneNames.Home, "City1");
        var kind = Centre(SceneNames.Home, "Kind0");
        var next = Centre(SceneNames.Home, "Next");
        var playBig = Centre(SceneNames.Home, "PlayBig");
        var levelPlay = Centre(SceneNames.LevelSelection, "Play", prepare: h => { h.Store.SetInt(PrefKeys.DinoMode, 1); h.Store.SetInt(PrefKeys.Env1, 1); });
        var start = Centre(SceneNames.Game, "PlayButton/Play", prepare: Level);
        var gotIt = Centre(SceneNames.Game, "FirstPlayHints/Box/GotIt", prepare: Level);
        var go = Centre(SceneNames.Game, "statementPanel/Box/Go", prepare: Level);
        var pause = Centre(SceneNames.Game, "PauseButton", prepare: Level);
        var home = Centre(SceneNames.Game, "PausePanel/Box/Home", prepare: Level);
        var stick = Centre(SceneNames.Game, "UIcanvas/Controls/Stick", prepare: Level);

        using var w = new GameWindow();
        w.ClickUntil(accept, "scene " + SceneNames.Intro + " started", tries: 6);
        Thread.Sleep(500);
        w.ClickUntil(new Vector2(640, 600), Home, tries: 6, wait: 8);   // a click cuts the intro short
        Thread.Sleep(2500);
        w.Click(claim);
        w.Click(close);
        w.Click(play);
        Thread.Sleep(1000);
        w.Click(city);
        w.Click(kind);
        w.Click(next);
        Thread.Sleep(1200);
        w.ClickUntil(playBig, Levels, wait: 12);
        Thread.Sleep(2500);
        w.ClickUntil(levelPlay, Game, wait: 25);
        Thread.Sleep(3000);
        w.Click(start);
        Thread.Sleep(600);
        w.Click(gotIt);
        w.Click(go);
        // Walk with the touch stick by mouse: press on it, drag up, let go (it then stays in sight).
        Thread.Sleep(800);
        w.Tool($"mousemove {stick.X:0} {stick.Y:0}"); Thread.Sleep(150);
        w.Tool("mousedown 1"); Thread.Sleep(100);
        w.Tool($"mousemove {stick.X:0} {stick.Y - 60:0}"); Thread.Sleep(1500);
        w.Tool("mouseup 1"); Thread.Sleep(500);
        // On a busy machine the level may still be opening when the pause button is first pressed: press it again
        // before each try of the pause panel's Home.
        for (int i = 0; i < 3 && w.Count(Home) < 2; i++)
        {
            w.Click(pause);
            Thread.Sleep(600);
            w.Click(home);
            w.Came(Home, 20, times: 2);
        }
        w.WaitFor(Home, 1, times: 2);
        Assert.DoesNotContain("error in", w.Log());
    }

    [SkippableFact]
    public void An_autoplay_window_told_to_stay_prints_its_result_and_keeps_the_complete_panel_whose_report_answers()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        var report = Centre(SceneNames.Game, "CompletePanel/Box/Report", prepare: h => LaunchSetup.Apply(h.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false));
        using var w = new GameWindow("--autoplay --stay --kind dino --level 4 --env 1");
        w.WaitFor("autoplay: won level 4", 300);
        Thread.Sleep(3000);
        Assert.False(w.GameEnded, "the window closed on the win");
        w.ClickUntil(report, "report: ");
        Assert.Matches(@"report: [1-9]\d* points", w.Log());
        Assert.DoesNotContain("error in", w.Log());
    }
}
