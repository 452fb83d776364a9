/*
 * Builds one headless scene, lets a crowd walk through it and returns figures averaged per frame
 * and per path search. Run works in a fixed order: scene, agents, destinations, warm-up frames, a
 * timed batch of searches, then the measured frames. One random generator, taken from the runtime,
 * supplies the street points, so adding or moving a call to Street changes the points drawn after
 * it. Print only formats what Run returns.
 */
using System.Diagnostics;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Scenes;

namespace Gravonix.Bench;

/// <summary>
/// Measures the frame cost of a crowd of agents: a city block grid with buildings and
/// <c>agents</c> pedestrians crossing it between random street points, run headless: the frame cost of walking
/// (path searches are timed apart).
/// </summary>
public static class NavBench
{
    public readonly record struct Result(int Agents, int Frames, double MicrosecondsPerFrame, double BytesAllocatedPerFrame, int Arrivals, double MicrosecondsPerPath);

    public static Result Run(int agents = 150, int frames = 600, int seed = 1)
    {
        var list = new List<NavAgent>();
        var catalog = new SceneCatalog().Add("Bench", s =>
        {
            var area = s.Service<NavigationArea>();
            area.Define(new Vector2(-100, -100), new Vector2(100, 100), 0.5f);
            area.MarkRect(new Vector2(-100, -100), new Vector2(100, 100), true);
            // Blocks are 17 units wide and repeat every 25, leaving streets 8 wide: bx = 0 covers
            // x from 4 to 21, and bx = -1 ends at -4.
            for (int bx = -4; bx < 4; bx++)
                for (int bz = -4; bz < 4; bz++)
                    area.MarkRect(new Vector2(bx * 25 + 4, bz * 25 + 4), new Vector2(bx * 25 + 21, bz * 25 + 21), false);
        });
        var rt = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = seed });
        rt.LoadSceneNow("Bench");
        var rng = rt.Random;
        // x is a multiple of 25 plus 2, and streets reach 4 to either side of such a multiple, so
        // any z is clear of the blocks.
        Vector3 Street() => new(rng.Range(-4, 4) * 25 + 2f, 0f, rng.Range(-98f, 98f));
        for (int i = 0; i < agents; i++)
        {
            var a = rt.ActiveScene.Create("ped" + i, Street()).AddComponent<NavAgent>();
            list.Add(a);
        }
        rt.Frame(0.02f);
        foreach (var a in list) a.SetDestination(Street());
        for (int i = 0; i < 30; i++) rt.Frame(0.02f); // warm up

        // Path searches on their own, across the whole block grid.
        var area = rt.ActiveScene.Service<NavigationArea>();
        var corners = new List<Vector3>();
        var pathWatch = Stopwatch.StartNew();
        const int Paths = 50;
        for (int i = 0; i < Paths; i++) area.FindPath(Street(), Street(), corners, allowPartial: true);
        pathWatch.Stop();

        int arrivals = 0;
        // Counts this thread's allocations only.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            rt.Frame(0.02f);
            // No new destination follows an arrival, so fewer agents are walking as the run goes
            // on.
            foreach (var a in list)
                if (a.HasArrived) { arrivals++; a.ResetPath(); }
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        rt.Shutdown();
        // 300 ms over 600 frames gives 500 microseconds per frame.
        return new Result(agents, frames, sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)bytes / frames, arrivals, pathWatch.Elapsed.TotalMilliseconds * 1000.0 / Paths);
    }

    /// <summary>Runs the crowd and prints its figures.</summary>
    public static void Print(int agents, int frames)
    {
        var r = Run(agents, frames);
        Console.WriteLine($"navigation: {r.Agents} agents, {r.Frames} frames: {r.MicrosecondsPerFrame:F1} us/frame, " +
                          $"{r.BytesAllocatedPerFrame:F0} B allocated/frame, {r.Arrivals} arrivals, {r.MicrosecondsPerPath:F1} us/path search");
    }
}
