using System.Diagnostics;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Scenes;

namespace Gravonix.Bench;

/// <summary>
/// One physics step of a busy street: a ground slab, 500 fixed buildings, 3,000 props at rest (asleep),
/// 200 moving bodies bumping about, 150 walkers (kinematic capsules moved by code every step) and a
/// monster (a dynamic capsule with locked rotation, driven by its velocity, with a reach zone).
/// </summary>
internal static class PhysicsBench
{
    private const int Props = 3000, Movers = 200, Walkers = 150, Buildings = 500;

    private sealed class Street
    {
        public readonly List<RigidBody> Props = new(), Movers = new();
        public readonly List<GameObject> Walkers = new();
        public RigidBody Monster = null!;
    }

    public static void Run(int steps)
    {
        Console.WriteLine($"physics step: {Props} props at rest, {Movers} moving bodies, {Walkers} kinematic walkers, {Buildings} fixed buildings, 1 monster with a zone");
        Console.WriteLine($"  {Environment.ProcessorCount} cores, {(Debugger.IsAttached ? "debugger" : "no debugger")}, {BuildKind()} build, {steps} measured steps");
        Measure("single thread, 4 sub-steps (default)", steps, substeps: 4, multi: false);
        Measure("single thread, 2 sub-steps", steps, substeps: 2, multi: false);
        Measure("worker threads, 4 sub-steps", steps, substeps: 4, multi: true);
    }

    private static string BuildKind()
    {
#if DEBUG
        return "DEBUG";
#else
        return "Release";
#endif
    }

    private static void Measure(string label, int steps, int substeps, bool multi)
    {
        var street = new Street();
        var catalog = new SceneCatalog();
        catalog.Add("Street", s => Build(s, street));
        catalog.Add("Empty", _ => { });
        var runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 99 });

        var sw = Stopwatch.StartNew();
        runtime.LoadSceneNow("Street");
        var world = runtime.ActiveScene.Service<PhysicsWorld>();
        world.SubstepCount = substeps;
        world.MultiThreaded = multi;
        // First step places the fixed scenery; time it with the build.
        Drive(street, runtime.Random, 0);
        world.PhysicsStep(0.02f);
        world.DeliverReports();
        double buildMs = sw.Elapsed.TotalMilliseconds;

        // Let the props settle and fall asleep.
        for (int i = 1; i <= 150; i++) { Drive(street, runtime.Random, i); world.PhysicsStep(0.02f); world.DeliverReports(); }

        var times = new double[steps];
        int sleeping = 0, awakeSum = 0;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            Drive(street, runtime.Random, 151 + i);
            long t0 = Stopwatch.GetTimestamp();
            world.PhysicsStep(0.02f);
            world.DeliverReports();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            awakeSum += world.AwakeBodyCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        foreach (var p in street.Props) if (p.IsSleeping) sleeping++;
        int bodies = world.BodyCount;

        sw.Restart();
        runtime.LoadSceneNow("Empty");
        double endMs = sw.Elapsed.TotalMilliseconds;

        Array.Sort(times);
        double median = times[steps / 2], p99 = times[Math.Min(steps - 1, (int)(steps * 0.99))], max = times[^1];
        double mean = 0; foreach (var t in times) mean += t; mean /= steps;
        Console.WriteLine($"  {label}:");
        Console.WriteLine($"    step ms: median {median:F3}, p99 {p99:F3}, mean {mean:F3}, max {max:F3}");
        Console.WriteLine($"    {bodies} bodies, awake per step {awakeSum / (double)steps:F0} (props asleep at the end: {sleeping}/{Props})");
        Console.WriteLine($"    allocated {allocated / (double)steps:F0} bytes per step (stepping thread)");
        Console.WriteLine($"    build + first step {buildMs:F0} ms, scene end {endMs:F0} ms");
    }

    private static void Build(Scene s, Street street)
    {
        var ground = s.Create("Ground", new Vector3(0, -0.5f, 0));
        ground.Tag = "Ground";
        ground.Layer = Layers.Ground;
        ground.AddComponent(new BoxCollider { Size = new Vector3(800, 1, 800) });

        // Buildings in blocks to the south.
        for (int i = 0; i < Buildings; i++)
        {
            int gx = i % 25, gz = i / 25;
            var b = s.Create("Building", new Vector3(gx * 14f, 6f, -40f - gz * 14f));
            b.Layer = Layers.Buildings;
            b.AddComponent(new BoxCollider { Size = new Vector3(10, 12, 10) });
        }

        // Props on a grid, resting on the ground.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Props));
        for (int i = 0; i < Props; i++)
        {
            var o = s.Create("Prop", new Vector3(i % side * 2f, 0.3f, i / side * 2f));
            o.Tag = "Prop";
            o.Layer = Layers.Props;
            o.AddComponent(new BoxCollider { Size = new Vector3(0.6f) });
            street.Props.Add(o.AddComponent(new RigidBody { Mass = 5f }));
        }

        // Moving bodies in an arena to the west.
        for (int i = 0; i < Movers; i++)
        {
            var o = s.Create("Mover", new Vector3(-150f + i % 20 * 5f, 0.6f, i / 20 * 8f));
            if (i % 2 == 0) o.AddComponent(new BoxCollider { Size = new Vector3(2f, 1.2f, 4f) });
            else o.AddComponent(new SphereCollider { Radius = 0.6f });
            street.Movers.Add(o.AddComponent(new RigidBody { Mass = 800f }));
        }

        // Walkers to the east.
        for (int i = 0; i < Walkers; i++)
        {
            var o = s.Create("Walker", new Vector3(200f + i % 15 * 6f, 0.9f, i / 15 * 6f));
            o.Tag = "People";
            o.Layer = Layers.People;
            o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
            o.AddComponent(new RigidBody { IsKinematic = true });
            street.Walkers.Add(o);
        }

        var m = s.Create("Monster", new Vector3(200f, 2f, -15f));
        m.Tag = "Player";
        m.Layer = Layers.Monster;
        m.AddComponent(new CapsuleCollider { Radius = 1.5f, Height = 4f });
        street.Monster = m.AddComponent(new RigidBody { Mass = 400f, Locks = MotionLocks.Rotation });
        var reach = s.Create("Reach", new Vector3(0, 0, 2.5f), m.Transform);
        reach.AddComponent(new SphereCollider { Radius = 2f, IsZone = true });
    }

    /// <summary>What the game's behaviours would do in their physics step.</summary>
    private static void Drive(Street street, SeededRandom rng, int step)
    {
        float t = step * 0.02f;
        for (int i = 0; i < street.Walkers.Count; i++)
        {
            var w = street.Walkers[i].Transform;
            float a = t * 0.8f + i;
            var centre = new Vector3(200f + i % 15 * 6f, 0.9f, i / 15 * 6f);
            w.Position = centre + new Vector3(MathF.Cos(a) * 2f, 0, MathF.Sin(a) * 2f);
            w.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        foreach (var b in street.Movers)
        {
            var p = b.Transform.Position;
            var v = b.Velocity;
            var toArena = new Vector3(-105f - p.X, 0, 40f - p.Z);
            if (toArena.LengthSquared() > 60f * 60f) b.Velocity = Vector3.Normalize(toArena) * 6f + new Vector3(0, v.Y, 0);
            else if (new Vector2(v.X, v.Z).LengthSquared() < 1f)
            {
                float ang = rng.Range(0f, MathF.Tau);
                b.Velocity = new Vector3(MathF.Cos(ang) * 7f, v.Y, MathF.Sin(ang) * 7f);
            }
        }
        // The monster walks a circle around the walkers.
        float ma = t * 0.3f;
        var mv = new Vector3(-MathF.Sin(ma), 0, MathF.Cos(ma)) * 6f;
        street.Monster.Velocity = new Vector3(mv.X, street.Monster.Velocity.Y, mv.Z);
        street.Monster.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -ma);
    }
}
