using System.Diagnostics;
using System.Numerics;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Tests.Desktop;
using Xunit;

namespace Gravonix.Tests.Fixtures;

/// <summary>A game in a window on its own virtual display, with helpers to press keys and click.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly Process _xvfb;
    private readonly Process _game;
    private readonly int _display;
    public readonly string Dir, LogPath;

    /// <summary>Pictures saved by the game go here.</summary>
    public string Pictures => Path.Combine(Dir, "pictures");

    /// <summary>Whether the tools for a window on a virtual display are here.</summary>
    public static bool HasTools => File.Exists("/usr/bin/Xvfb") && File.Exists("/usr/bin/xdotool");

    /// <summary>
    /// Starts the game in its window on a virtual display of <paramref name="screen"/> pixels, with
    /// <paramref name="extraArgs"/> added to its command line; the window asks for <paramref name="size"/> (none: its
    /// own choice) and is left <paramref name="settleMs"/> to settle after it is moved to the corner.
    /// </summary>
    public GameWindow(string extraArgs = "", string screen = "1280x720", string? size = "1280x720", int settleMs = 1200)
    {
        _display = 400 + Environment.ProcessId % 300;
        while (File.Exists($"/tmp/.X{_display}-lock")) _display++;
        Dir = ProgramRunner.NewDataDir();
        LogPath = Path.Combine(Dir, "out.log");
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{_display} -screen 0 {screen}x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        Thread.Sleep(800);
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec dotnet \"{ProgramRunner.ExecutablePath}\" --data-dir \"{Dir}\" --verbose {(size == null ? "" : "--size " + size)} {extraArgs} > \"{LogPath}\" 2>&1");
        psi.Environment["DISPLAY"] = ":" + _display;
        psi.Environment["GRAVONIX_PICTURES_DIR"] = Pictures;
        psi.Environment.Remove("GRAVONIX_DATA_DIR");
        _game = Process.Start(psi)!;
        WaitFor("window: first frame shown", 60);
        var sw = Stopwatch.StartNew();
        string id;
        while ((id = Tool("search --name Gravonix").Split('\n')[0]) == "" && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(200);
        Assert.NotEqual("", id);
        Id = id;
        Tool($"windowmove {id} 0 0");
        Thread.Sleep(settleMs);
    }

    /// <summary>The window's id on its display (for xdotool).</summary>
    public string Id { get; }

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

    /// <summary>A click held for a few frames too.</summary>
    public void Click(Vector2 at, int holdMs = 250, int afterMs = 500) { Tool($"mousemove {at.X:0} {at.Y:0}"); Thread.Sleep(150); Tool("mousedown 1"); Thread.Sleep(holdMs); Tool("mouseup 1"); Thread.Sleep(afterMs); }

    /// <summary>Presses a key until a line comes to the log (a screen that was still settling gets the key again).</summary>
    public void KeyUntil(string key, string line, int times = 1, int tries = 6, double wait = 3)
    {
        for (int i = 0; i < tries && Count(line) < times; i++) { Key(key); Came(line, wait, times); }
        WaitFor(line, 1, times);
    }

    public void ClickUntil(Vector2 at, string line, int times = 1, int tries = 4, double wait = 6, int holdMs = 250, int afterMs = 500)
    {
        for (int i = 0; i < tries && Count(line) < times; i++) { Click(at, holdMs, afterMs); Came(line, wait, times); }
        WaitFor(line, 1, times);
    }

    public void Dispose()
    {
        if (!_game.HasExited) { try { _game.Kill(true); } catch { } }
        try { _xvfb.Kill(); } catch { }
        _game.Dispose();
        _xvfb.Dispose();
    }

    /// <summary>Where a button of a scene is drawn in a window of <paramref name="w"/> × <paramref name="h"/> (from the scene's own layout).</summary>
    public static Vector2 Centre(string scene, string button, int w = 1280, int h = 720, Action<GameHost>? prepare = null)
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
}
