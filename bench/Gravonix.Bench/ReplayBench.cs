using System.Diagnostics;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Replay;
using Gravonix.Game.Scenes;

namespace Gravonix.Bench;

/// <summary>
/// What the instant replay's ring costs in the largest city: the bytes its buffers take (made once, whatever the
/// city), how full a busy ten seconds leaves them (the monster walking and wrecking, buildings coming down, the
/// crowd running), the time one sample takes, and what recording allocates (it should be nothing).
/// </summary>
public static class ReplayBench
{
    /// <summary>The ring must stay under this for a full city.</summary>
    public const long BudgetBytes = 64L * 1024 * 1024;

    public static int Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gravonix-replay-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("GRAVONIX_DATA_DIR", dir);
        try
        {
            int worst = 0;
            foreach (int env in new[] { 1, 2, 3 }) worst = Math.Max(worst, Measure(env));
            return worst;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Measure(int env)
    {
        using var host = new GameHost();
        host.Runtime.RunObject<ReplayRecording>().Enabled = true; // as a window does
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 10, env, false);
        host.Load(LaunchSetup.SceneFor(env));
        host.RunSeconds(1f);
        host.Behaviour<GameManager>(includeHidden: true)!.StartGame();
        host.RunFrames(5);
        var replay = host.Behaviour<InstantReplay>(includeHidden: true)!;

        // Twelve seconds of rampage: walking, attacking, and a building brought down every second.
        var buildings = host.Scene.FindBehaviours<Gravonix.Game.City.Building>().Where(b => b.GameObject.ActiveInHierarchy).Take(12).ToList();
        var head = host.Scene.Create("bench head");
        head.Tag = "Head"; // what the monster strikes with
        host.Input.SetAxis("Vertical", 1f);
        host.Input.Hold("Fire");
        int peakModels = 0, peakJoints = 0, peakBursts = 0, peakChunks = 0, peakPuffs = 0;
        for (int s = 0; s < 12; s++)
        {
            if (s < buildings.Count)
                for (int i = 0; i < 3; i++)
                    host.Scene.ReportContact(buildings[s].GameObject, head, buildings[s].Transform.Position, Vector3.UnitZ, new Vector3(0, 0, -3));
            host.RunSeconds(1f);
            var r = replay.Ring!;
            peakModels = Math.Max(peakModels, r.ModelsHeld / Math.Max(1, r.SampleCount));
            peakJoints = Math.Max(peakJoints, r.JointsHeld / Math.Max(1, r.SampleCount));
            peakBursts = Math.Max(peakBursts, r.BurstsHeld / Math.Max(1, r.SampleCount));
            peakChunks = Math.Max(peakChunks, r.ChunksHeld / Math.Max(1, r.SampleCount));
            peakPuffs = Math.Max(peakPuffs, r.PuffsHeld / Math.Max(1, r.SampleCount));
        }
        var ring = replay.Ring!;

        // One sample, timed and weighed on its own, many times over.
        const int samples = 300;
        var clock = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        double t = host.Runtime.Clock.Time;
        for (int i = 0; i < samples; i++) ring.Record(host.Scene, t + (i + 1) * ring.Interval);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double perSample = clock.Elapsed.TotalMilliseconds * 1000.0 / samples;

        var frame = new ReplayFrame();
        ring.Compose(ring.Start, frame);
        before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (int i = 0; i < samples; i++) ring.Compose(ring.Start + (ring.End - ring.Start) * i / samples, frame);
        long composeAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        double perCompose = clock.Elapsed.TotalMilliseconds * 1000.0 / samples;

        bool within = ring.Bytes < BudgetBytes;
        Console.WriteLine($"replay ring, city {env}: {ring.Bytes / (1024.0 * 1024.0):0.0} MB ({(within ? "under" : "OVER")} the {BudgetBytes / (1024 * 1024)} MB budget), " +
            $"{ring.SampleCount} samples over {ring.End - ring.Start:0.00} s, {ring.SamplesDropped} given up early");
        Console.WriteLine($"  a busy sample holds {peakModels} moving models, {peakJoints} joints, {peakBursts} bursts, {peakChunks} rubble chunks, {peakPuffs} dust puffs " +
            $"(room for {ReplayRing.DefaultModelsPerSample}, {ReplayRing.DefaultJointsPerSample}, {ReplayRing.DefaultBurstsPerSample}, " +
            $"{ReplayRing.DefaultChunksPerSample}, {ReplayRing.DefaultPuffsPerSample})");
        Console.WriteLine($"  one sample {perSample:0} us, {allocated / samples} bytes allocated; one replay frame {perCompose:0} us, {composeAlloc / samples} bytes allocated");
        return within && allocated == 0 ? 0 : 1;
    }
}
