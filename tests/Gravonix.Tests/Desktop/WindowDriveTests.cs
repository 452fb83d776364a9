using System.Diagnostics;
using System.Numerics;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Desktop;

/// <summary>
/// The real program in a window on a virtual display, played from the home screen into a level and back home
/// with real device events (xdotool): once with the keyboard alone, once with the mouse alone.
/// </summary>
public class WindowDriveTests
{
    private static bool HasTools => File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool");

    /// <summary>A game in a window on its own virtual display, with helpers to press keys and click.</summary>
    private sealed class Window : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Process _game;
        private readonly int _display;
        public readonly string Dir, LogPath;

        /// <summary>Pictures saved by the game go here.</summary>
        public string Pictures => Path.Combine(Dir, "pictures");

        /// <summary>Starts the game in its window, with <paramref name="extraArgs"/> added to its command line.</summary>
        public Window(string extraArgs = "")
        {
            _display = 400 + Environment.ProcessId % 300;
            while (File.Exists($"/tmp/.X{_display}-lock")) _display++;
            Dir = ProgramRunner.NewDataDir();
            LogPath = Path.Combine(Dir, "out.log");
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{_display} -screen 0 1280x720x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
            Thread.Sleep(800);
            var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"exec dotnet \"{ProgramRunner.ExecutablePath}\" --data-dir \"{Dir}\" --verbose --size 1280x720 {extraArgs} > \"{LogPath}\" 2>&1");
            psi.Environment["DISPLAY"] = ":" + _display;
            psi.Environment["GRAVONIX_PICTURES_DIR"] = Pictures;
            psi.Environment.Remove("GRAVONIX_DATA_DIR");
            _game = Process.Start(psi)!;
            WaitFor("window: first frame shown", 60);
            var sw = Stopwatch.StartNew();
            string id;
            while ((id = Tool("search --name Gravonix").Split('\n')[0]) == "" && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(200);
            Assert.NotEqual("", id);
            Tool($"windowmove {id} 0 0");
            Thread.Sleep(1200);
        }

        public bool GameEnded => _game.HasExited;

        public string Log()
        {
            try { using var f = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); }
            catch (IOException) { return ""; }
        }

        public int Count(string line)
        {
            var log = Log();
            int n = 0;
            for (int at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + 1, StringComparison.Ordinal)) n++;
            return n;
        }

        public bool Came(string line, double seconds, int times = 1)
        {
            var sw = Stopwatch.StartNew();
            while (Count(line) < times)
            {
                Assert.True(!_game.HasExited, $"the game ended early: {Log()}");
                if (sw.Elapsed.TotalSeconds > seconds) return false;
                Thread.Sleep(100);
            }
            return true;
        }

        public void WaitFor(string line, double seconds, int times = 1) =>
            Assert.True(Came(line, seconds, times), $"\"{line}\" did not come within {seconds} s:\n{Log()}");

        public string Tool(string args)
        {
            var p = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true };
            p.Environment["DISPLAY"] = ":" + _display;
            using var x = Process.Start(p)!;
            string o = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            return o.Trim();
        }

        /// <summary>A key press held for a few frames, as a hand does (the game reads the devices once per frame).</summary>
        public void Key(string key, int holdMs = 250, int afterMs = 500) { Tool($"keydown {key}"); Thread.Sleep(holdMs); Tool($"keyup {key}"); Thread.Sleep(afterMs); }

        public void Click(Vector2 at) { Tool($"mousemove {at.X:0} {at.Y:0}"); Thread.Sleep(150); Tool("mousedown 1"); Thread.Sleep(250); Tool("mouseup 1"); Thread.Sleep(500); }

        /// <summary>Presses a key until a line comes to the log (a screen that was still settling gets the key again).</summary>
        public void KeyUntil(string key, string line, int times = 1, int tries = 6, double wait = 3)
        {
            for (int i = 0; i < tries && Count(line) < times; i++) { Key(key); Came(line, wait, times); }
            WaitFor(line, 1, times);
        }

        public void ClickUntil(Vector2 at, string line, int times = 1, int tries = 4, double wait = 6)
        {
            for (int i = 0; i < tries && Count(line) < times; i++) { Click(at); Came(line, wait, times); }
            WaitFor(line, 1, times);
        }

        public void Dispose()
        {
            if (!_game.HasExited) { try { _game.Kill(true); } catch { } }
            try { _xvfb.Kill(); } catch { }
            _game.Dispose();
            _xvfb.Dispose();
        }
    }

    private const string Home = "scene " + SceneNames.Home + " started";
    private const string Levels = "scene " + SceneNames.LevelSelection + " started";
    private const string Game = "scene " + SceneNames.Game + " started";

    [SkippableFact]
    public void The_keyboard_alone_takes_a_player_from_the_home_screen_into_a_level_and_back()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        using var w = new Window();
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
        using var w = new Window("--kind dino --level 4 --env 1");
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

    /// <summary>Where a button of a scene is drawn in a 1280×720 window (from the scene's own layout).</summary>
    private static Vector2 Centre(string scene, string button, Action<GameHost>? prepare = null)
    {
        using var host = new GameHost();
        prepare?.Invoke(host);
        host.Load(scene);
        var parts = button.Split('/');
        var b = parts.Length == 1
            ? host.Scene.FindBehaviours<UiButton>(includeHidden: true).First(x => x.Name == button).GameObject
            : host.Scene.FindByName(parts[0])!.Transform.Find(string.Join('/', parts[1..]))!.GameObject;
        return UiLayout.Resolve(b, 1280, 720, out _).Centre;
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
        var levelPlay = Centre(SceneNames.LevelSelection, "Play", h => { h.Store.SetInt(PrefKeys.DinoMode, 1); h.Store.SetInt(PrefKeys.Env1, 1); });
        var start = Centre(SceneNames.Game, "PlayButton/Play", Level);
        var gotIt = Centre(SceneNames.Game, "FirstPlayHints/Box/GotIt", Level);
        var go = Centre(SceneNames.Game, "statementPanel/Box/Go", Level);
        var pause = Centre(SceneNames.Game, "PauseButton", Level);
        var home = Centre(SceneNames.Game, "PausePanel/Box/Home", Level);
        var stick = Centre(SceneNames.Game, "UIcanvas/Controls/Stick", Level);

        using var w = new Window();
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
        w.Click(pause);
        Thread.Sleep(600);
        w.ClickUntil(home, Home, times: 2, tries: 2, wait: 25);
        Assert.DoesNotContain("error in", w.Log());
    }

    [SkippableFact]
    public void An_autoplay_window_told_to_stay_prints_its_result_and_keeps_the_complete_panel_whose_report_answers()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        var report = Centre(SceneNames.Game, "CompletePanel/Box/Report", h => LaunchSetup.Apply(h.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false));
        using var w = new Window("--autoplay --stay --kind dino --level 4 --env 1");
        w.WaitFor("autoplay: won level 4", 300);
        Thread.Sleep(3000);
        Assert.False(w.GameEnded, "the window closed on the win");
        w.ClickUntil(report, "report: ");
        Assert.Matches(@"report: [1-9]\d* points", w.Log());
        Assert.DoesNotContain("error in", w.Log());
    }
}
