using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Desktop.Rendering;

namespace Gravonix.Desktop;

/// <summary>
/// How steady the game's step is: the bot plays a level headless at the window's fixed step (one physics step a
/// frame), from the first frame of play, and each frame's step is timed in the game thread's processor time. A
/// steady step has its 99th percentile near its median; a pattern in the frame number (some frames dear every
/// second or fourth frame) shows in the mean by frame number. With GRAVONIX_STEP_SECTIONS=1 it also names the
/// behaviours and services that cost more on the dear frames than on typical ones.
/// </summary>
public static class StepBench
{
    /// <summary>Played frames counted as the level's start.</summary>
    public const int StartFrames = 120;

    public readonly record struct Run(int Env, string What, LaunchOptions Options);

    /// <summary>
    /// The runs the options ask for: the city given or all three; the level given, free roam, or else free roam,
    /// the eat mission (level 3) and a destroy mission (level 4).
    /// </summary>
    public static List<Run> Plan(LaunchOptions o)
    {
        var runs = new List<Run>();
        int[] envs = o.Env is int e ? new[] { e } : new[] { 1, 2, 3 };
        foreach (int env in envs)
        {
            var kinds = new List<(int? Level, bool Free)>();
            if (o.Free) kinds.Add((null, true));
            else if (o.Level is int l) kinds.Add((l, false));
            else { kinds.Add((null, true)); kinds.Add((3, false)); kinds.Add((4, false)); }
            foreach (var (level, free) in kinds)
            {
                var city = new LaunchOptions
                {
                    Kind = o.Kind ?? "dino", Variant = o.Variant, Level = level ?? 4, Env = env, Free = free,
                    BotMeetsHunter = o.BotMeetsHunter, Seed = o.Seed, Paced = o.Paced,
                };
                runs.Add(new Run(env, free ? "free roam" : $"level {level}", city));
            }
        }
        return runs;
    }

    public static int RunAll(LaunchOptions o, IPreferenceStore store, Func<IPreferenceStore> reopen, int gameSeconds)
    {
        // As in the window, the code is compiled ahead while the level loads.
        CodeWarmup.Start().Wait();
        bool first = true;
        foreach (var run in Plan(o))
        {
            if (!first) store = reopen();
            first = false;
            using var host = new GameHost(new HostOptions { Store = store, Seed = o.Seed ?? 20261223 });
            // As in a window, the last seconds are kept for the instant replay.
            host.Runtime.RunObject<Gravonix.Game.Replay.ReplayRecording>().Enabled = true;
            LaunchScene.Start(host, run.Options);
            host.FrameTime = WindowApp.FixedStep;
            var f = Measure(host, run.Options, gameSeconds);
            // GRAVONIX_STEP_LOG=FILE: each frame's step time, a line each, the runs one after another.
            if (Environment.GetEnvironmentVariable("GRAVONIX_STEP_LOG") is { Length: > 0 } log)
                File.AppendAllLines(log, f.CpuMs.Select((ms, i) => string.Create(CultureInfo.InvariantCulture, $"{run.Env} {run.What.Replace(' ', '-')} {i} {ms:0.000} {f.Steps[i]} {f.Awake[i]}")));
            Console.Out.Write(Report(run, f));
            Console.Out.Flush();
        }
        return 0;
    }

    public sealed class Figures
    {
        public required double[] CpuMs;
        /// <summary>The drawing side's scan of the scene after each frame (what the window pays before it draws).</summary>
        public required double[] ScanMs;
        /// <summary>Physics steps taken in each frame (at 60 frames a second and 50 steps, one frame in six takes none).</summary>
        public required int[] Steps;
        /// <summary>Bodies the physics world simulated after each frame.</summary>
        public required int[] Awake;
        public required long[][]? Sections;
        public required AutoplayOutcome Outcome;
        public int Frames => CpuMs.Length;
    }

    public static Figures Measure(GameHost host, LaunchOptions o, int gameSeconds)
    {
        var bot = new AutoplayBot(host) { SeeksHunter = o.BotMeetsHunter };
        // Past the play button: the clock starts with the first frame of play.
        var pace = Stopwatch.StartNew();
        long paced = 0;
        // Paced, the thread rests between frames as a window's does: a step after a rest finds its caches cold and
        // costs several times a step run back to back, which is what the window's frame log shows.
        void Rest()
        {
            if (!o.Paced) return;
            paced++;
            double ahead = paced * 1000.0 / 60.0 - pace.Elapsed.TotalMilliseconds;
            if (ahead >= 1.0) Thread.Sleep((int)ahead);
        }
        for (int f = 0; f < 400 && host.Runtime.Clock.Time <= 0.0; f++) { bot.Think(); host.Step(); Rest(); }
        int capacity = (int)(gameSeconds / host.FrameTime) + 2;
        var cpu = new double[capacity];
        var scanMs = new double[capacity];
        // The window's scan of the scene for drawing, with the city's batches merged into nothing.
        var meshes = new Dictionary<Gravonix.Engine.Rendering.ProceduralModel, VertexArrays>(ReferenceEqualityComparer.Instance);
        var batcher = new StaticBatcher(new NoSink(), m =>
        {
            if (!meshes.TryGetValue(m, out var v)) meshes.Add(m, v = VertexArrays.From(m.MergedRestMesh()));
            return v;
        });
        var scan = new SceneScan();
        scan.Run(host.Scene, batcher);
        var steps = new int[capacity];
        var awake = new int[capacity];
        var physics = host.Scene.ServiceIfAny<Gravonix.Engine.Physics.PhysicsWorld>();
        int n = 0;
        double start = host.Runtime.Clock.Time;
        if (StepSections.On) { StepSections.EndFrame(false); StepSections.ClearFrames(); }
        // GRAVONIX_JIT_LOG=1: every method compiled on this thread in the measured frames, with its frame.
        using var jit = Environment.GetEnvironmentVariable("GRAVONIX_JIT_LOG") == "1" ? new JitLog() : null;
        jit?.WatchThisThread();
        while (n < capacity && host.Runtime.Clock.Time - start < gameSeconds && bot.Outcome == AutoplayOutcome.Playing)
        {
            bot.Think();
            if (jit != null) jit.Frame = n;
            if (StepSections.On) StepSections.EndFrame(false);
            double c0 = FrameProfile.ThreadCpuMs();
            long s0 = host.Runtime.Clock.PhysicsStepCount;
            host.Step();
            double c1 = FrameProfile.ThreadCpuMs();
            cpu[n] = c1 - c0;
            scan.Run(host.Scene, batcher);
            scanMs[n] = FrameProfile.ThreadCpuMs() - c1;
            awake[n] = physics?.AwakeBodyCount ?? 0;
            steps[n++] = (int)(host.Runtime.Clock.PhysicsStepCount - s0);
            if (StepSections.On) StepSections.EndFrame(true);
            Rest();
        }
        if (jit != null)
        {
            jit.Frame = -1;
            lock (jit.Lines) foreach (var l in jit.Lines) Console.Out.WriteLine("bench-step:   compiled in " + l);
        }
        return new Figures
        {
            CpuMs = cpu[..n],
            ScanMs = scanMs[..n],
            Steps = steps[..n],
            Awake = awake[..n],
            Sections = StepSections.On ? StepSections.Frames.ToArray() : null,
            Outcome = bot.Outcome,
        };
    }

    private sealed class NoSink : IBatchSink
    {
        private int _next;
        public int Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count) => ++_next;
        public void Release(int handle) { }
    }

    private static double Quantile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1) + 0.5))];

    private static string Report(Run run, Figures f)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var sorted = (double[])f.CpuMs.Clone();
        Array.Sort(sorted);
        double median = Quantile(sorted, 0.5), p99 = Quantile(sorted, 0.99), max = sorted.Length > 0 ? sorted[^1] : 0;
        int startN = Math.Min(StartFrames, f.Frames);
        double startMean = startN > 0 ? f.CpuMs.Take(startN).Average() : 0;
        double restMean = f.Frames > startN ? f.CpuMs.Skip(startN).Average() : 0;
        sb.Append(string.Create(inv,
            $"bench-step: city {run.Env} {run.What} ({run.Options.Kind}{(run.Options.Paced ? ", paced" : "")}): {f.Frames} frames; step {median:0.000} ms median, {p99:0.000} p99 ({p99 / Math.Max(1e-9, median):0.00}x the median), {max:0.000} max; " +
            $"first {startN} frames {startMean:0.000} ms a frame, the rest {restMean:0.000}; {f.Outcome}\n"));
        var scanSorted = (double[])f.ScanMs.Clone();
        Array.Sort(scanSorted);
        sb.Append(string.Create(inv,
            $"bench-step:   scan for drawing {Quantile(scanSorted, 0.5):0.000} ms median, {Quantile(scanSorted, 0.99):0.000} p99, {(scanSorted.Length > 0 ? scanSorted.Average() : 0):0.000} mean\n"));
        // The mean by frame number: work done every few frames by many at once shows as a dear phase. Frames without
        // a physics step are left out, as they would make a phase of their own.
        sb.Append("bench-step:   by frame mod 8 (frames with one physics step):");
        for (int k = 0; k < 8; k++)
        {
            double sum = 0; int c = 0;
            for (int i = startN + k; i < f.Frames; i += 8) if (f.Steps[i] == 1) { sum += f.CpuMs[i]; c++; }
            sb.Append(string.Create(inv, $" {(c > 0 ? sum / c : 0):0.000}"));
        }
        sb.Append('\n');
        if (f.Sections is { } rows && rows.Length == f.Frames && f.Frames > 20) Sections(sb, f, rows, p99, median);
        return sb.ToString();
    }

    /// <summary>The sections that cost most more on the dear frames (the dearest 3%) than on the middle ones (40th to 60th percentile).</summary>
    private static void Sections(StringBuilder sb, Figures f, long[][] rows, double p99, double median)
    {
        var inv = CultureInfo.InvariantCulture;
        var order = Enumerable.Range(0, f.Frames).OrderBy(i => f.CpuMs[i]).ToArray();
        var dear = order[(int)(order.Length * 0.97)..];
        var middle = order[(int)(order.Length * 0.4)..(int)(order.Length * 0.6)];
        int names = StepSections.Names.Count;
        double Mean(int[] frames, int s)
        {
            double sum = 0;
            foreach (int i in frames) if (s < rows[i].Length) sum += rows[i][s];
            return sum / frames.Length * 1000.0 / Stopwatch.Frequency;
        }
        void Compare(string what, int[] a, string than, int[] b, int lines)
        {
            var diffs = new List<(double A, double B, string Name)>();
            for (int s = 0; s < names; s++) diffs.Add((Mean(a, s), Mean(b, s), StepSections.Names[s]));
            sb.Append(string.Create(inv,
                $"bench-step:   {what} ({a.Length}) {a.Average(i => f.CpuMs[i]):0.000} ms (sections {diffs.Sum(d => d.A):0.000} ms wall), {than} ({b.Length}) {b.Average(i => f.CpuMs[i]):0.000} ms (sections {diffs.Sum(d => d.B):0.000}); most added:\n"));
            foreach (var d in diffs.OrderByDescending(d => d.A - d.B).Take(lines))
                sb.Append(string.Create(inv, $"bench-step:     {d.A - d.B,7:+0.000;-0.000} ms  ({d.A:0.000} against {d.B:0.000})  {d.Name}\n"));
        }
        Compare("the dearest frames", dear, "the middle ones", middle, 10);
        int startN = Math.Min(StartFrames, f.Frames / 2);
        Compare("the level's start", Enumerable.Range(0, startN).ToArray(), "the middle frames", middle, 6);
        // The dearest and the cheapest frame number of eight, after the start.
        var byPhase = Enumerable.Range(0, 8).Select(k => Enumerable.Range(startN, f.Frames - startN).Where(i => i % 8 == k && f.Steps[i] == 1).ToArray()).ToArray();
        var ranked = byPhase.OrderBy(p => p.Average(i => f.CpuMs[i])).ToArray();
        Compare($"the dearest frame number of eight", ranked[^1], "the cheapest", ranked[0], 6);
        var diffsMiddle = new List<(double Middle, string Name)>();
        for (int s = 0; s < names; s++) diffsMiddle.Add((Mean(middle, s), StepSections.Names[s]));
        sb.Append("bench-step:   dearest sections on the middle frames:\n");
        foreach (var d in diffsMiddle.OrderByDescending(d => d.Middle).Take(8))
            sb.Append(string.Create(inv, $"bench-step:     {d.Middle:0.000} ms  {d.Name}\n"));
    }
}
