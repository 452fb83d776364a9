/*
 * Feeds ReplayRing small scenes at chosen times and checks what it holds and what it plays back
 * through Compose and TryFind. Street builds the scene and Walk places the walkers by step number,
 * so the expected place and pose at a given time can be worked out by hand. Samples go in through
 * Record, or through BeginSample with FinishSample on the following frame, in rising time order.
 * The last test leaves the ring aside and pushes an OrbitDrive against its limits.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Camera;
using Gravonix.Game.Replay;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.Replay;

public class ReplayRingTests
{
    /// <summary>
    /// The walkers and the house share this one model, so the tests tell them apart by pose (the
    /// house has none) or by position.
    /// </summary>
    private static readonly ProceduralModel Cube = new();

    /// <summary>A bare scene: a few walkers with poses, a burst, and a still building.</summary>
    private static (Runtime Runtime, Scene Scene, List<GameObject> Walkers, ModelView Still) Street(int walkers)
    {
        var world = new Gravonix.Tests.Engine.TestWorld();
        world.Load("Empty");
        var runtime = world.Runtime;
        runtime.MakeCurrent();
        var scene = world.Scene;
        var list = new List<GameObject>();
        for (int i = 0; i < walkers; i++)
        {
            var w = scene.Create("Walker" + i);
            w.AddComponent(new ModelView { Model = Cube, Pose = new Pose() });
            list.Add(w);
        }
        scene.Create("Dust").AddComponent(new ParticleBurst { Kind = "dust", Loop = true });
        var still = scene.Create("House").AddComponent(new ModelView { Model = Cube, Static = true });
        still.Transform.Position = new Vector3(5, 0, 5);
        return (runtime, scene, list, still);
    }

    /// <summary>
    /// X stays at the walker's index for good, which lets tests find the same walker in two frames;
    /// Z and the joint angles grow with the step. The same Pose object is overwritten each time, so
    /// older samples play back right only if the ring keeps the values and not the object.
    /// </summary>
    private static void Walk(List<GameObject> walkers, int step)
    {
        for (int i = 0; i < walkers.Count; i++)
        {
            walkers[i].Transform.Position = new Vector3(i, 0, step * 0.1f);
            var pose = walkers[i].GetComponent<ModelView>()!.Pose!;
            pose.Set("leg", Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * 0.05f));
            pose.Set("arm", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -step * 0.05f));
        }
    }

    [Fact]
    public void Recording_allocates_nothing_and_keeps_only_the_last_seconds()
    {
        var (_, scene, walkers, _) = Street(50);
        var ring = new ReplayRing(seconds: 2f, rate: 10f);
        // Warms up with 4 seconds of samples, twice what the ring keeps, so that it has already
        // wrapped before allocations are measured.
        for (int s = 0; s < 40; s++) { Walk(walkers, s); ring.Record(scene, s * 0.1); }
        // (The ring's large buffers can start a background collection: the measure lets it finish first.)
        Assert.Equal(0, Allocations.Of(() => { for (int s = 40; s < 400; s++) { Walk(walkers, s); ring.Record(scene, s * 0.1); } }));
        // Two seconds at 10 a second make 21 samples because both ends count: steps 379 to 399, or
        // 37.9 to 39.9. Each holds 50 walkers with two joints apiece; the house, standing still in
        // the batches, adds nothing.
        Assert.Equal(21, ring.SampleCount);
        Assert.Equal(39.9, ring.End, 6);
        Assert.Equal(37.9, ring.Start, 6);
        Assert.Equal(21 * 50, ring.ModelsHeld);
        Assert.Equal(21 * 100, ring.JointsHeld);
    }

    [Fact]
    public void A_sample_noted_half_a_frame_and_half_the_next_plays_back_as_one_noted_at_once()
    {
        var (_, scene, walkers, _) = Street(40);
        // The 90 frames last 1.5 seconds, well inside the 10 kept, so no sample is dropped and the
        // growth of ModelsHeld over a frame is exactly what that frame noted.
        var whole = new ReplayRing(seconds: 10f, rate: 30f);
        var halves = new ReplayRing(seconds: 10f, rate: 30f);
        var noted = new List<int>();
        // 60 frames a second, a sample every second frame: begun on one frame, finished on the next.
        for (int f = 0; f < 90; f++)
        {
            Walk(walkers, f);
            double t = f / 60.0;
            int before = halves.ModelsHeld;
            if (f % 2 == 0) { whole.Record(scene, t); Assert.True(halves.BeginSample(scene, t)); }
            else halves.FinishSample(t);
            if (f >= 2) noted.Add(halves.ModelsHeld - before);
        }
        // Each frame notes about half the walkers (the first sample of all is noted whole).
        Assert.All(noted, n => Assert.InRange(n, 8, 32));
        // A sample carries the time it was begun: the last one starts at frame 88 and is finished
        // at frame 89, yet both rings end at 88/60.
        Assert.Equal(whole.Start, halves.Start, 9);
        Assert.Equal(whole.End, halves.End, 9);

        var a = new ReplayFrame();
        var b = new ReplayFrame();
        // Samples are 1/30 second apart, so this takes eight steps per gap and tests the moments
        // between samples as well. The small margin keeps rounding in the sum from skipping the
        // last step.
        for (double t = whole.Start; t <= whole.End + 1e-9; t += 1 / 240.0)
        {
            whole.Compose(t, a);
            halves.Compose(t, b);
            Assert.Equal(40, b.Models.Count);
            foreach (var m in a.Models)
            {
                // The two frames need not list the walkers in the same order, so they are paired
                // by X, which is a whole number and differs for each walker.
                var n = b.Models.Single(x => MathF.Abs(x.World.Translation.X - m.World.Translation.X) < 1e-3f);
                Assert.Equal(m.World.Translation.Z, n.World.Translation.Z, 4);
                Assert.True(Quaternion.Dot(m.Pose!.Get("leg"), n.Pose!.Get("leg")) > 0.99999f, $"leg at {t}");
            }
            // A walker moves 0.1 in Z per frame. If the half noted a frame late were played as
            // though noted at the sample's own time, it would be off by that much, far beyond this
            // tolerance.
            foreach (var w in walkers)
            {
                Assert.True(halves.TryFind(w.Id, t, out var p));
                Assert.True(whole.TryFind(w.Id, t, out var q));
                Assert.True(Vector3.Distance(p, q) < 1e-4f, $"walker {w.Id} at {t}: {p} against {q}");
            }
        }
    }

    [Fact]
    public void A_busy_moment_gives_up_the_oldest_samples_and_the_rest_still_play_back_right()
    {
        var (_, scene, walkers, _) = Street(30);
        // Room for 4 samples of 30 walkers, but 21 samples a ring.
        var ring = new ReplayRing(seconds: 2f, rate: 10f, modelsPerSample: 6, jointsPerSample: 12);
        for (int s = 0; s < 60; s++) { Walk(walkers, s); ring.Record(scene, s * 0.1); }
        // With 6 models and 12 joints a sample, 21 samples have room for 126 models and 252
        // joints. One sample here takes 30 and 60, so four fit by either count and a fifth does
        // not.
        Assert.Equal(4, ring.SampleCount);
        Assert.True(ring.SamplesDropped > 0);
        var frame = new ReplayFrame();
        // These are the last four steps recorded. Each is asked for at its own time, so the result
        // should be that step's values with no blending: step 57 gives Z = 5.7.
        foreach (int s in new[] { 56, 57, 58, 59 })
        {
            ring.Compose(s * 0.1, frame);
            Assert.Equal(30, frame.Models.Count); // the walkers; the house still stands in the batches, drawn from them
            var m = frame.Models.First(x => x.Pose != null && MathF.Abs(x.World.Translation.X - 3f) < 1e-4f);
            Assert.Equal(s * 0.1f, m.World.Translation.Z, 4);
            Assert.True(Quaternion.Dot(m.Pose!.Get("leg"), Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.05f)) > 0.99999f);
        }
    }

    [Fact]
    public void Between_samples_the_replay_moves_in_proportion_and_a_piece_that_left_the_batches_stands_at_rest_before()
    {
        var (_, scene, walkers, still) = Street(1);
        var ring = new ReplayRing(seconds: 2f, rate: 10f);
        Walk(walkers, 0); ring.Record(scene, 0.0);
        // Step 10 puts the walker at Z = 1 after 0.1 seconds, so halfway, at 0.05, it should be at
        // 0.5.
        Walk(walkers, 10); ring.Record(scene, 0.1);
        // The house is struck: it leaves the batches and falls.
        still.LeftBatch = true;
        still.Transform.Position = new Vector3(5, -2, 5);
        ring.Record(scene, 0.2);
        var frame = new ReplayFrame();
        ring.Compose(0.05, frame);
        var walker = frame.Models.Single(m => m.Pose != null);
        Assert.Equal(0.5f, walker.World.Translation.Z, 4);
        // No sample before 0.2 saw the house out of the batches. The ring can draw it at 0.05 only
        // because it kept the rest place and later saw the house leave.
        var house = frame.Models.Single(m => m.Pose == null);
        Assert.Equal(new Vector3(5, 0, 5), house.World.Translation);
        ring.Compose(0.2, frame);
        Assert.Equal(new Vector3(5, -2, 5), frame.Models.Single(m => m.Pose == null).World.Translation);
        // Hidden, it is not drawn from its rest any more either.
        still.GameObject.SetActive(false);
        ring.Record(scene, 0.3);
        ring.Compose(0.3, frame);
        Assert.DoesNotContain(frame.Models, m => m.Pose == null);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("turned off")]
    [InlineData("given another model")]
    [InlineData("removed")]
    public void A_still_piece_that_stops_standing_without_moving_is_drawn_at_rest_only_before(string how)
    {
        var (runtime, scene, walkers, still) = Street(1);
        var ring = new ReplayRing(seconds: 2f, rate: 10f);
        Walk(walkers, 0); ring.Record(scene, 0.0);
        Walk(walkers, 1); ring.Record(scene, 0.1);
        switch (how)
        {
            case "hidden": still.GameObject.SetActive(false); break;
            case "turned off": still.Enabled = false; break;
            case "given another model": still.Model = new ProceduralModel(); break;
            // A frame is run after the removal so that the next sample sees the scene without the
            // house.
            default: Behaviour.Remove(still.GameObject); runtime.Frame(0.02f); break;
        }
        Walk(walkers, 2); ring.Record(scene, 0.2);
        var frame = new ReplayFrame();
        ring.Compose(0.05, frame);
        // The model is part of the match because in the "given another model" case a view still
        // stands at the same spot; it is the old model that has to be gone by 0.2.
        Assert.Contains(frame.Models, m => m.Pose == null && m.Model == Cube && m.World.Translation == new Vector3(5, 0, 5));
        ring.Compose(0.2, frame);
        Assert.DoesNotContain(frame.Models, m => m.Pose == null && m.Model == Cube);
    }

    [Fact]
    public void A_still_piece_made_after_others_went_is_kept_at_rest_like_the_first()
    {
        var (runtime, scene, walkers, _) = Street(3);
        var ring = new ReplayRing(seconds: 2f, rate: 10f);
        Walk(walkers, 0); ring.Record(scene, 0.0);
        // A walker goes (the scene's list of views closes up) and a new still piece stands where the list ends.
        Behaviour.Remove(walkers[0]);
        runtime.Frame(0.02f);
        var shed = scene.Create("Shed").AddComponent(new ModelView { Model = Cube, Static = true });
        shed.Transform.Position = new Vector3(-4, 0, 2);
        ring.Record(scene, 0.1);
        // Struck, it leaves the batches; before that the replay draws it at rest, as it stood.
        shed.LeftBatch = true;
        shed.Transform.Position = new Vector3(-4, -1, 2);
        ring.Record(scene, 0.2);
        var frame = new ReplayFrame();
        // This moment lies between the sample with the shed standing and the one with it fallen.
        // It must still be drawn at Y = 0; blending the two places would give -0.5.
        ring.Compose(0.15, frame);
        Assert.Contains(frame.Models, m => m.Pose == null && m.World.Translation == new Vector3(-4, 0, 2));
        Assert.Equal(2, frame.Models.Count(m => m.Pose != null));
    }

    /// <summary>
    /// Each case pairs a label for the failure message with a push that goes far past a limit, or
    /// that passes NaN and infinity.
    /// </summary>
    public static TheoryData<string, Action<OrbitDrive>> Pushes => new()
    {
        { "turned far down", r => r.Orbit(0f, -500f) },
        { "turned far up", r => r.Orbit(720f, 500f) },
        { "zoomed far in", r => r.Zoom(200f) },
        { "zoomed far out", r => r.Zoom(-200f) },
        { "bounded round a point far off", r => r.Bound(new Vector3(900, 0, -900), 10f) },
        { "nonsense", r => { r.Orbit(float.NaN, float.PositiveInfinity); r.Zoom(float.NaN); } },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_replay_camera_stays_within_its_limits_round_the_action(string what, Action<OrbitDrive> push)
    {
        var world = new Gravonix.Tests.Engine.TestWorld();
        world.Load("Empty");
        var cam = world.Scene.Create("cam");
        var drive = new OrbitDrive { Camera = cam.Transform };
        // The drive gets a valid area and view before the push. In the far-off case the centre
        // then jumps about 1280 units away with a reach of 10, so the pivot has to be brought
        // along.
        drive.Bound(new Vector3(100, 0, 100), 40f);
        drive.FrameAround(new Vector3(100, 0, 100), 8f, Vector3.UnitZ);
        push(drive);
        // NaN fails these checks too: it is not <= anything, and it sorts below every number in a
        // range check.
        Assert.True(Vector3.Distance(drive.Pivot, drive.Centre) <= drive.Reach + 1e-3f, what);
        Assert.InRange(drive.Distance, drive.MinDistance, drive.MaxDistance);
        Assert.InRange(drive.Pitch, drive.MinPitch, drive.MaxPitch);
        // Apply puts the drive's state on the camera's transform, so it must run before the
        // position and direction are read.
        drive.Apply();
        var t = cam.Transform;
        Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z), what);
        Assert.Equal(drive.Distance, Vector3.Distance(t.Position, drive.Pivot), 2);
        Assert.True(Vector3.Dot(t.Forward, Vector3.Normalize(drive.Pivot - t.Position)) > 0.999f, what);
    }
}
