using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop;

/// <summary>
/// What a soft puff's pixel costs the rasteriser (--bench-puffs N): a wall filling the view and its depth, drawn N
/// frames alone and N frames with a fixed cloud of big faint puffs in front of it, drawn as the game draws its smoke
/// and dust. The difference in the processor time of all threads, over the cloud's pixels, is the price of one puff
/// pixel; it hardly moves with the machine's load, where the frame times do.
/// </summary>
public static class PuffBench
{
    /// <summary>Puffs in the cloud, and their size (metres across, about a fifth of the screen's height each).</summary>
    public const int Puffs = 60;
    public const float Size = 4.4f;

    public static int Run(LaunchOptions o, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, "Gravonix puffs");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("gravonix: no window could be opened on this display; run under xvfb-run");
            return WindowApp.NoDisplayExitCode;
        }
        var shader = Raylib.LoadShaderFromMemory(SoftSprite.VertexShader, SoftSprite.FragmentShader);
        try
        {
            var cam = new Camera3D(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            float pixelsAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(30f * MathF.PI / 180f));
            for (int i = 0; i < 30; i++) { Frame(cam, shader, true, pixelsAtOne); Frame(cam, shader, false, pixelsAtOne); }
            var (wallMs, wallCpu) = Measure(cam, shader, false, pixelsAtOne, frames);
            var (cloudMs, cloudCpu) = Measure(cam, shader, true, pixelsAtOne, frames);
            Frame(cam, shader, true, pixelsAtOne);
            double pixels = SoftSprite.Pixels;
            var inv = CultureInfo.InvariantCulture;
            Console.Out.WriteLine(string.Format(inv, "bench: {0} soft puffs over a wall, {1}x{2}, {3} frames each; {4:0} thousand puff pixels a frame",
                Puffs, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frames, pixels / 1000));
            Console.Out.WriteLine(string.Format(inv, "wall alone: frame time median {0:0.00} ms, processor time (all threads) {1:0.00} ms a frame", wallMs, wallCpu));
            Console.Out.WriteLine(string.Format(inv, "with the puffs: frame time median {0:0.00} ms, processor time (all threads) {1:0.00} ms a frame", cloudMs, cloudCpu));
            Console.Out.WriteLine(string.Format(inv, "per puff pixel: {0:0.0} ns of processor time (all threads)", (cloudCpu - wallCpu) * 1e6 / Math.Max(1, pixels)));
            return 0;
        }
        finally
        {
            Raylib.UnloadShader(shader);
            Raylib.CloseWindow();
        }
    }

    private static (double MedianMs, double CpuMs) Measure(Camera3D cam, Shader shader, bool puffs, float pixelsAtOne, int frames)
    {
        var times = new double[frames];
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(cam, shader, puffs, pixelsAtOne);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        proc.Refresh();
        return (FrameStats.Of(times).MedianMs, (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames);
    }

    private static void Frame(Camera3D cam, Shader shader, bool puffs, float pixelsAtOne)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 170, 210, 255));
        Raylib.BeginMode3D(cam);
        Raylib.DrawCube(new Vector3(0, 0, -5), 40f, 30f, 0.1f, new Color(90, 80, 70, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SoftSprite.Reset();
        if (puffs)
        {
            // The same cloud every frame: puffs spread over the middle of the view, a little apart in depth.
            for (int i = 0; i < Puffs; i++)
            {
                var at = new Vector3(Spread(i, 1) * 6f - 3f, Spread(i, 2) * 3f - 1.5f, Spread(i, 3) * 2f);
                var color = new Color32(120, 110, 100, 60);
                SoftSprite.Add(at, Vector3.UnitX * Size * 0.5f, Vector3.UnitY * Size * 0.5f, color, Size * pixelsAtOne / (10f - at.Z), 0f);
            }
        }
        SoftSprite.DrawQueued(shader, double.MaxValue, budgeted: false);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private static float Spread(int i, int k) => (Gravonix.Game.Art.ArtRandom.Hash(i, k) >> 8) * (1f / 16777216f);
}
