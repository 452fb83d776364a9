using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Gravonix.Desktop;

/// <summary>
/// The yardstick for the frame benchmark (--bench-bare N): a bare window of the same size, with 4x antialiasing
/// unless --msaa says otherwise, that only clears and presents. Run it alternately with --bench-frames in the same
/// few minutes; the game's figures are read as multiples of this one, so they hold on a slower or busier machine.
/// </summary>
public static class BareBench
{
    public static int Run(LaunchOptions o, int frames)
    {
        int samples = o.Msaa ?? 4;
        var flags = ConfigFlags.ResizableWindow;
        // Only the window's own 4x is measured here, as the yardstick is defined; 2x is not offered by the window.
        if (samples >= 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Gravonix yardstick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gravonix: no window could be opened on this display; run under xvfb-run");
            return WindowApp.NoDisplayExitCode;
        }
        try
        {
            var colour = new Color(120, 170, 210, 255);
            for (int i = 0; i < 60; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(colour); Raylib.EndDrawing(); }
            var times = new double[frames];
            var sw = new Stopwatch();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(colour);
                Raylib.EndDrawing();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            total.Stop();
            var st = FrameStats.Of(times);
            var inv = CultureInfo.InvariantCulture;
            Console.Out.WriteLine(string.Format(inv, "bench: bare window, {0}x{1}, {2} frames, antialiasing {3}",
                Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frames, samples >= 4 ? "4x" : "off"));
            Console.Out.WriteLine(string.Format(inv, "frame time median: {0:0.00} ms", st.MedianMs));
            Console.Out.WriteLine(string.Format(inv, "frame time 99th percentile: {0:0.00} ms", st.P99Ms));
            Console.Out.WriteLine(string.Format(inv, "frame time maximum: {0:0.00} ms", st.MaxMs));
            Console.Out.WriteLine(string.Format(inv, "frames per second: {0:0.0}", frames / total.Elapsed.TotalSeconds));
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }
}
