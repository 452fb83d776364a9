using System.Diagnostics;
using System.Numerics;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Desktop;
using Xunit;

namespace Gravonix.Tests.FrontEnd;

/// <summary>
/// The real program in a window on a virtual display, driven by real mouse and key events (xdotool): a new
/// player clicks from the consent notice to a level, and after the window is resized the clicks still land
/// on the buttons where the layout draws them.
/// </summary>
public class WindowFlowTests
{
    private static bool HasTools => File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool");

    /// <summary>Where a button of a scene is drawn in a window of the given size (from the scene's own layout).</summary>
    private static Vector2 Centre(string scene, string button, int w, int h, Action<GameHost>? prepare = null)
    {
        using var host = new GameHost();
        prepare?.Invoke(host);
        host.Load(scene);
        // "Panel/Box/Button" names one button among several of the same name.
        var parts = button.Split('/');
        var b = parts.Length == 1
            ? host.Scene.FindBehaviours<UiButton>(includeHidden: true).First(x => x.Name == button).GameObject
            : host.Scene.FindByName(parts[0])!.Transform.Find(string.Join('/', parts[1..]))!.GameObject;
        return UiLayout.Resolve(b, w, h, out _).Centre;
    }

    [SkippableFact]
    public void Mouse_and_keys_take_a_new_player_from_the_consent_notice_to_a_level_before_and_after_a_resize()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        int display = 90 + Environment.ProcessId % 400;
        while (File.Exists($"/tmp/.X{display}-lock")) display++;
        var dir = ProgramRunner.NewDataDir();
        var log = Path.Combine(dir, "out.log");
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 1600x900x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        Process? game = null;
        try
        {
            Thread.Sleep(800);
            var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add($"exec dotnet \"{ProgramRunner.ExecutablePath}\" --data-dir \"{dir}\" --verbose > \"{log}\" 2>&1");
            psi.Environment["DISPLAY"] = ":" + display;
            psi.Environment.Remove("GRAVONIX_DATA_DIR");
            game = Process.Start(psi)!;

            string Log() { try { using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(f).ReadToEnd(); } catch (IOException) { return ""; } }
            bool Came(string line, double seconds)
            {
                var sw = Stopwatch.StartNew();
                while (!Log().Contains(line))
                {
                    Assert.True(!game.HasExited, $"the game ended early: {Log()}");
                    if (sw.Elapsed.TotalSeconds > seconds) return false;
                    Thread.Sleep(100);
                }
                return true;
            }
            void WaitFor(string line, double seconds) =>
                Assert.True(Came(line, seconds), $"\"{line}\" did not come within {seconds} s:\n{Log()}");
            string Tool(string args)
            {
                var p = new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardOutput = true };
                p.Environment["DISPLAY"] = ":" + display;
                using var x = Process.Start(p)!;
                string o = x.StandardOutput.ReadToEnd();
                x.WaitForExit();
                return o.Trim();
            }
            // A press held for a few frames, as a hand does (the game reads the devices once per frame).
            void Click(Vector2 at) { Tool($"mousemove {at.X:0} {at.Y:0}"); Thread.Sleep(150); Tool("mousedown 1"); Thread.Sleep(120); Tool("mouseup 1"); Thread.Sleep(400); }
            void Key(string key) { Tool($"keydown {key}"); Thread.Sleep(120); Tool($"keyup {key}"); Thread.Sleep(300); }

            WaitFor("window: first frame shown", 60);
            string window = "";
            var sw0 = Stopwatch.StartNew();
            while ((window = Tool("search --name Gravonix").Split('\n')[0]) == "" && sw0.Elapsed.TotalSeconds < 30) Thread.Sleep(200);
            Assert.NotEqual("", window);
            Tool($"windowmove {window} 0 0");
            Thread.Sleep(1500);

            const int W = 1280, H = 720;
            // On a busy machine the window may still be settling: a click that changed nothing is given again.
            var accept = Centre(SceneNames.Consent, "Accept", W, H);
            for (int tries = 0; tries < 3 && !Log().Contains("scene Intro started"); tries++)
            {
                Click(accept);
                Came("scene Intro started", 6);
            }
            WaitFor("scene Intro started", 1);
            Thread.Sleep(500);
            Key("space"); // cuts the intro short
            WaitFor("scene Mayhex_Home started", 3);
            Thread.Sleep(2500);
            Click(Centre(SceneNames.Home, "Claim", W, H));
            Click(Centre(SceneNames.Home, "DailyReward/Box/Close", W, H));
            Key("Escape"); // the main menu asks before leaving ...
            Key("Escape"); // ... and Escape again stays

            // A smaller window: the layout scales, and the clicks follow it.
            const int W2 = 1024, H2 = 640;
            Tool($"windowsize {window} {W2} {H2}");
            Thread.Sleep(1500);
            Click(Centre(SceneNames.Home, "MainMenu/Play", W2, H2));
            Thread.Sleep(1200);
            Click(Centre(SceneNames.Home, "City1", W2, H2));
            Click(Centre(SceneNames.Home, "Kind0", W2, H2));
            Click(Centre(SceneNames.Home, "Next", W2, H2));
            Thread.Sleep(1500);
            var playBig = Centre(SceneNames.Home, "PlayBig", W2, H2);
            for (int tries = 0; tries < 3 && !Log().Contains("scene Level_Selection started"); tries++)
            {
                Click(playBig);
                Came("scene Level_Selection started", 10);
            }
            WaitFor("scene Level_Selection started", 1);
            Thread.Sleep(2500);
            var play = Centre(SceneNames.LevelSelection, "Play", W2, H2, h => { h.Store.SetInt(PrefKeys.DinoMode, 1); h.Store.SetInt(PrefKeys.Env1, 1); });
            for (int tries = 0; tries < 3 && !Log().Contains("scene Game started"); tries++)
            {
                Click(play);
                Came("scene Game started", 20);
            }
            WaitFor("scene Game started", 1);
            Assert.False(Log().Contains("Quit"), "Escape on the main menu never quits by itself");
        }
        finally
        {
            if (game is { HasExited: false }) { try { game.Kill(true); } catch { } }
            try { xvfb.Kill(); } catch { }
            game?.Dispose();
        }
    }
}
