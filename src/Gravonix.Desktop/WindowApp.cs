using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Raylib_cs;

namespace Gravonix.Desktop;

/// <summary>The game in a desktop window.</summary>
public static class WindowApp
{
    public static int Run(LaunchOptions o, IPreferenceStore store)
    {
        using var host = new GameHost(new HostOptions { Store = store, Seed = o.Seed ?? 20261223 });
        if (o.Scene != null) LaunchScene.Load(host, o.Scene); else host.Boot();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(o.Width, o.Height, "Gravonix");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gravonix: no display could be opened; use --headless, or run under xvfb-run");
            return 4;
        }
        Raylib.SetTargetFPS(60);
        int frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            host.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 200, 240, 255));
            Raylib.DrawText("Gravonix - " + host.Scene.Name, 20, 20, 30, Color.White);
            Raylib.EndDrawing();
            if (o.Frames.HasValue && ++frames >= o.Frames) break;
        }
        Raylib.CloseWindow();
        return 0;
    }
}
