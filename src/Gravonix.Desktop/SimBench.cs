using System.Diagnostics;
using System.Globalization;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.Autoplay;

namespace Gravonix.Desktop;

/// <summary>
/// Times the headless game: the bot plays while the whole city (people, animals, cars, props, physics) runs on
/// this one thread (the physics world steps without worker threads). The first seconds of play are timed apart,
/// as the warm-up (code compiled on first use, caches filling); the figure is the play after it.
/// </summary>
public static class SimBench
{
    /// <summary>Game seconds of play before the timed part.</summary>
    public const double WarmUpSeconds = 30.0;

    public readonly record struct Figures(
        string Scene, double GameSeconds, double RealSeconds, long Frames, double MedianMs, double P99Ms, double MaxMs,
        double WarmUpGame, double WarmUpReal, long AllocatedBytes, long FramesAllocating, long MostInAFrame,
        double CpuSeconds, double ThreadCpuSeconds, int People, int Cars, int Bodies, int AwakeBodies, AutoplayOutcome Outcome, long BotBytes)
    {
        public double Ratio => GameSeconds / Math.Max(1e-9, RealSeconds);
        /// <summary>Game time over the processor time the game thread spent in those frames: a busy machine's lost time slices left out.</summary>
        public double CpuRatio => ThreadCpuSeconds > 0 ? GameSeconds / ThreadCpuSeconds : double.NaN;
        public double BytesPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
    }

    /// <summary>One city: the one the start options name.</summary>
    public static int Run(GameHost host, LaunchOptions o, int gameSeconds)
    {
        var f = Measure(host, o, gameSeconds);
        Console.Out.WriteLine(Line(o.Env ?? 1, o, f));
        if (f.GameSeconds + 0.5 < gameSeconds)
            Console.Out.WriteLine($"bench-sim: the level ended ({f.Outcome}) before {gameSeconds} s of game time; add --free for a run that lasts");
        return 0;
    }

    /// <summary>Every city in turn, free roam unless a level is named, each from a fresh start on the same seed.</summary>
    public static int RunAll(LaunchOptions o, IPreferenceStore store, Func<IPreferenceStore> reopen, int gameSeconds)
    {
        var all = new List<Figures>();
        for (int env = 1; env <= 3; env++)
        {
            // Each run closes the store as the game does when it ends; the next opens it again.
            if (env > 1) store = reopen();
            var city = new LaunchOptions
            {
                Kind = o.Kind ?? "dino", Variant = o.Variant, Level = o.Level ?? 4, Env = env, Free = o.Free || o.Level == null,
                BotMeetsHunter = o.BotMeetsHunter, Seed = o.Seed,
            };
            using var host = new GameHost(new HostOptions { Store = store, Seed = o.Seed ?? 20261223 });
            LaunchScene.Start(host, city);
            var f = Measure(host, city, gameSeconds);
            all.Add(f);
            Console.Out.WriteLine(Line(env, city, f));
        }
        var ratios = all.Select(f => f.Ratio).OrderBy(r => r).ToArray();
        Console.Out.WriteLine(FormattableString.Invariant(
            $"bench-sim: all three cities: slowest {ratios[0]:0.0}x, fastest {ratios[^1]:0.0}x real time; most allocated in a frame {all.Max(f => f.MostInAFrame)} B"));
        return 0;
    }

    public static Figures Measure(GameHost host, LaunchOptions o, int gameSeconds)
    {
        var bot = new AutoplayBot(host) { SeeksHunter = o.BotMeetsHunter };
        // Past the play button and the first frames before any clock starts.
        for (int f = 0; f < 200 && host.Runtime.Clock.Time < 1.0; f++) { bot.Think(); host.Step(); }

        double warmStart = host.Runtime.Clock.Time;
        var warm = Stopwatch.StartNew();
        while (host.Runtime.Clock.Time - warmStart < WarmUpSeconds && bot.Outcome == AutoplayOutcome.Playing)
        {
            bot.Think();
            host.Step();
        }
        warm.Stop();
        double warmGame = host.Runtime.Clock.Time - warmStart;

        double start = host.Runtime.Clock.Time;
        int capacity = (int)Math.Min(50_000_000, gameSeconds / host.FrameTime * 1.2 + 100);
        var ticks = new long[capacity];
        long frames = 0, allocated = 0, allocatingFrames = 0, most = 0, elapsed = 0, botBytes = 0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        double threadCpu = 0, thread0 = ThreadCpuSeconds();
        // Only the game's own frames are timed; the bot deciding its next press is the player, not the city.
        while (host.Runtime.Clock.Time - start < gameSeconds && frames < capacity && bot.Outcome == AutoplayOutcome.Playing)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            bot.Think();
            botBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            Gravonix.Engine.Core.StepAllocations.Recording = true;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadCpuSeconds();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long dt = Stopwatch.GetTimestamp() - t0;
            threadCpu += ThreadCpuSeconds() - c0;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            Gravonix.Engine.Core.StepAllocations.Recording = false;
            ticks[frames++] = dt;
            elapsed += dt;
            allocated += a;
            if (a > 0) { allocatingFrames++; most = Math.Max(most, a); }
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        if (Gravonix.Engine.Core.StepAllocations.On) Gravonix.Engine.Core.StepAllocations.Write(Console.Out);
        double game = host.Runtime.Clock.Time - start;

        Array.Sort(ticks, 0, (int)frames);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        double At(double q) => frames == 0 ? 0 : Ms(ticks[Math.Min(frames - 1, (long)(q * (frames - 1) + 0.5))]);
        var physics = host.Scene.ServiceIfAny<PhysicsWorld>();
        return new Figures(host.Scene.Name, game, elapsed / (double)Stopwatch.Frequency, frames, At(0.5), At(0.99), At(1.0),
            warmGame, warm.Elapsed.TotalSeconds, allocated, allocatingFrames, most, cpu.TotalSeconds, thread0 < 0 ? -1 : threadCpu,
            host.Scene.FindBehaviours<Gravonix.Game.City.NavMeshMovement>().Count, host.Scene.FindBehaviours<Gravonix.Game.City.CarPath>().Count,
            physics?.BodyCount ?? 0, physics?.AwakeBodyCount ?? 0, bot.Outcome, botBytes);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's processor time in seconds (-1 where the system cannot tell).</summary>
    private static double ThreadCpuSeconds()
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        try
        {
            if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return -1;
            return t.Seconds + t.Nanoseconds * 1e-9;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private static string Line(int env, LaunchOptions o, Figures f)
    {
        string what = o.Free ? "free roam" : $"level {o.Level ?? 4}";
        return string.Create(CultureInfo.InvariantCulture,
            $"bench-sim: city {env} (scene {f.Scene}, {what}, {o.Kind ?? "dino"}): {f.GameSeconds:0.0} s of game time in {f.RealSeconds:0.000} s: {f.Ratio:0.0}x real time; " +
            $"a frame {f.MedianMs:0.000} ms median, {f.P99Ms:0.000} p99, {f.MaxMs:0.0} max ({f.Frames} frames); " +
            $"warm-up {f.WarmUpGame:0.0} s in {f.WarmUpReal:0.000} s ({f.WarmUpGame / Math.Max(1e-9, f.WarmUpReal):0.0}x); " +
            $"allocated {f.BytesPerFrame:0.0} B a frame on the game thread ({f.FramesAllocating} frames allocated, most {f.MostInAFrame} B; the bot {f.BotBytes} B in all); " +
            $"game thread CPU {f.ThreadCpuSeconds:0.000} s ({f.CpuRatio:0.0}x game time to it), process CPU {f.CpuSeconds:0.000} s; {f.People} people and animals, {f.Cars} moving cars, {f.Bodies} bodies ({f.AwakeBodies} awake); {f.Outcome}");
    }
}
