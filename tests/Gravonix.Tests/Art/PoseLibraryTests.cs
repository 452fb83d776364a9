/*
 * Checks the poses that PoseLibrary computes for each rig, first as joint rotations and then as
 * movement of real models. Eval fills a fresh Pose from a rig's metrics, a state name, a time and
 * a speed; Posed and PartCenter apply it through PartHierarchy to find where the geometry ends up.
 * Tests of angles alone use default metrics, while tests that measure positions take metrics from
 * the model, so that pivots and heights match its parts. Time runs from 0 to 1 over one cycle or
 * one action.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

public class PoseLibraryTests
{
    public static TheoryData<RigKind> Rigs => new()
    {
        RigKind.Dino, RigKind.Gorilla, RigKind.Snake, RigKind.Person, RigKind.Quadruped, RigKind.SmallDino, RigKind.Flyer,
    };

    /// <summary>
    /// Folds the variant into what each rig offers: an odd number sets the person flag, and animals
    /// wrap after three.
    /// </summary>
    private static ProceduralModel ModelOf(RigKind rig, int variant = 0) => rig switch
    {
        RigKind.Dino => MonsterArt.Build(MonsterKind.Dino, variant),
        RigKind.Gorilla => MonsterArt.Build(MonsterKind.Gorilla, variant),
        RigKind.Snake => MonsterArt.Build(MonsterKind.Snake, variant),
        RigKind.Person => CreatureArt.Person(variant % 2 == 1, variant),
        RigKind.Quadruped => CreatureArt.Animal((AnimalKind)(variant % 3)),
        RigKind.SmallDino => CreatureArt.SmallDino(variant),
        _ => CreatureArt.Flyer(variant),
    };

    /// <summary>
    /// A new Pose for each call keeps rotations from an earlier state or time out of the result.
    /// </summary>
    private static Pose Eval(RigMetrics rig, string state, float t, float speed = 1f)
    {
        var p = new Pose();
        PoseLibrary.Evaluate(rig, state, t, speed, p);
        return p;
    }

    private static MeshData Posed(ProceduralModel m, Pose p) => new PartHierarchy(m).PosedMesh(p);

    /// <summary>
    /// Gives the posed position of the centre of the part's rest bounds. This is not the centre of
    /// the posed bounds, but it follows the part rigidly, which makes it a steady point to track.
    /// The matrices have the same order as the model's parts, so one index serves both; an unknown
    /// joint gives -1 and the indexing throws.
    /// </summary>
    private static Vector3 PartCenter(ProceduralModel m, Pose p, string joint)
    {
        var h = new PartHierarchy(m);
        var mats = new Matrix4x4[h.Count];
        h.Compute(p, mats);
        int i = m.Parts.FindIndex(x => x.Joint == joint);
        var (min, max) = m.Parts[i].Mesh.Bounds();
        return Vector3.Transform((min + max) * 0.5f, mats[i]);
    }

    /// <summary>
    /// Takes the X rotation out of a quaternion, in degrees. A pure 30 degree turn has W 0.966 and
    /// X 0.259, so Atan2 receives 0.5 and 0.866 and returns 30. The sign is kept, and the phase
    /// tests depend on it.
    /// </summary>
    private static float AngleAboutX(Quaternion q) => MathF.Atan2(2 * (q.W * q.X + q.Y * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y)) / Xf.Deg;

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Every_state_gives_finite_poses_on_the_rigs_own_joints(RigKind rig)
    {
        var joints = RigJoints.Of(rig).ToHashSet();
        var metrics = RigMetrics.Default(rig);
        // The unknown state, the negative time and the NaN inputs must all still give a usable
        // pose, because one NaN in a joint would spread through the matrices to its children.
        foreach (var state in PoseStates.All.Append("NoSuchState"))
            foreach (float t in new[] { 0f, 0.13f, 0.5f, 0.77f, 1f, 3.4f, -0.2f, float.NaN })
                foreach (float speed in new[] { 0f, 1f, 5f, float.NaN })
                {
                    var p = Eval(metrics, state, t, speed);
                    Assert.True(float.IsFinite(p.BodyOffset.X) && float.IsFinite(p.BodyOffset.Y) && float.IsFinite(p.BodyOffset.Z), $"{state} {t}");
                    foreach (var (joint, q) in p.Joints)
                    {
                        Assert.Contains(joint, joints);
                        // A quaternion that is not of unit length would scale or distort the part
                        // as well as turn it.
                        Assert.True(MathF.Abs(q.Length() - 1) < 1e-3f, $"{rig} {state} {joint} not a unit rotation");
                    }
                }
        // Every joint the rig names is driven by some state.
        var driven = PoseStates.All.SelectMany(s => Eval(metrics, s, 0.3f).Joints.Select(j => j.Key)).ToHashSet();
        // The two assertions together require equal sets: no rig joint goes undriven, and no state
        // drives a joint outside the rig.
        Assert.Superset(joints, driven);
        Assert.Subset(joints, driven);
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Looping_states_repeat_every_time_unit(RigKind rig)
    {
        var metrics = RigMetrics.Default(rig);
        // The first pair tests the seam between the end and the start of a cycle; the second tests
        // that a time two whole cycles later gives the same pose.
        foreach (var state in PoseStates.All.Where(PoseStates.IsLooping))
            foreach (var (a, b) in new[] { (0f, 1f), (0.37f, 2.37f) })
            {
                var p = Eval(metrics, state, a); var q = Eval(metrics, state, b);
                Assert.True(Vector3.Distance(p.BodyOffset, q.BodyOffset) < 1e-4f, $"{rig} {state} offset");
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // The tolerance allows a difference of about half a degree.
                foreach (var joint in RigJoints.Of(rig))
                    Assert.True(MathF.Abs(Quaternion.Dot(p.Get(joint), q.Get(joint))) > 1 - 1e-5f, $"{rig} {state} {joint} at {a} vs {b}");
            }
    }

    [Theory]
    [InlineData(RigKind.Dino, "Walk")]
    [InlineData(RigKind.Dino, "Run")]
    [InlineData(RigKind.SmallDino, "Run")]
    [InlineData(RigKind.Gorilla, "Walk")]
    [InlineData(RigKind.Person, "Walk")]
    [InlineData(RigKind.Person, "Run")]
    public void Legs_swing_in_opposite_phase_and_the_body_bobs(RigKind rig, string state)
    {
        var metrics = RigMetrics.Default(rig);
        // A quarter of the way through the cycle both legs must be well away from rest, so their
        // signs show clearly which way each one swings.
        var quarter = Eval(metrics, state, 0.25f);
        float l = AngleAboutX(quarter.Get("LegL")), r = AngleAboutX(quarter.Get("LegR"));
        Assert.True(MathF.Abs(l) > 10 && MathF.Abs(r) > 10 && MathF.Sign(l) != MathF.Sign(r), $"legs {l} / {r}");
        if (rig is RigKind.Person or RigKind.Gorilla)
            Assert.NotEqual(MathF.Sign(AngleAboutX(quarter.Get("ArmL"))), MathF.Sign(l)); // arms counter-swing
        // Sixteen evenly spaced samples cover one cycle. The body has to rise and fall by more
        // than 0.5 percent of the rig's height.
        var heights = Enumerable.Range(0, 16).Select(i => Eval(metrics, state, i / 16f).BodyOffset.Y).ToList();
        Assert.True(heights.Max() - heights.Min() > 0.005f * metrics.Height, "no bob");
        // A bigger speed parameter takes a bigger stride.
        Assert.True(MathF.Abs(AngleAboutX(Eval(metrics, state, 0.25f, 1f).Get("LegL"))) > MathF.Abs(AngleAboutX(Eval(metrics, state, 0.25f, 0f).Get("LegL"))));
    }

    [Fact]
    public void Four_legged_walk_moves_diagonal_pairs_together()
    {
        var p = Eval(RigMetrics.Default(RigKind.Quadruped), "Walk", 0.25f);
        float fl = AngleAboutX(p.Get("LegFL")), br = AngleAboutX(p.Get("LegBR")), fr = AngleAboutX(p.Get("LegFR"));
        // Front left and back right must agree within half a degree while front right swings the
        // other way. The 10 degree minimum stops a motionless pose from passing.
        Assert.True(MathF.Abs(fl - br) < 0.5f && MathF.Sign(fl) != MathF.Sign(fr) && MathF.Abs(fl) > 10);
    }

    [Fact]
    public void Snake_slithers_with_a_wave_travelling_down_the_body_while_its_ground_contact_holds()
    {
        var m = MonsterArt.Build(MonsterKind.Snake, 2);
        var metrics = RigMetrics.FromModel(m, RigKind.Snake);
        // The rest position of the pivot of Seg5, which the walk must leave in place while the
        // rest of the body moves.
        var anchor = metrics.Pivot("Seg5");
        const int steps = 32;
        var peakTime = new Dictionary<string, int>();
        // Finds the step at which each segment is furthest toward +X, keeping the first on a tie.
        // Different peak steps mean that the bend travels along the body; a snake swaying as one
        // piece would peak everywhere at once.
        foreach (var seg in new[] { "Seg5", "Seg7" })
        {
            float best = float.MinValue;
            for (int i = 0; i < steps; i++)
            {
                float x = PartCenter(m, Eval(metrics, "Walk", i / (float)steps), seg).X;
                if (x > best) { best = x; peakTime[seg] = i; }
            }
        }
        Assert.NotEqual(peakTime["Seg5"], peakTime["Seg7"]);
        // Every fifth of the 32 steps is enough to sample the whole cycle, from 0 to 30.
        for (int i = 0; i < steps; i += 5)
        {
            var p = Eval(metrics, "Walk", i / (float)steps);
            var h = new PartHierarchy(m);
            var mats = new Matrix4x4[h.Count];
            h.Compute(p, mats);
            var seg5 = m.Parts.FindIndex(x => x.Joint == "Seg5");
            // Moving the rest pivot by the segment's own matrix must bring it back to within 0.01
            // of where it was. A larger shift would show as the belly skating over the ground.
            Assert.True(Vector3.Distance(Vector3.Transform(anchor, mats[seg5]), anchor) < 0.01f, "the ground contact slid");
        }
        // Sideways travel is measured from the tail's rest position, since the snake's rest shape
        // need not be centred on X.
        float sway = Enumerable.Range(0, steps).Max(i => MathF.Abs(PartCenter(m, Eval(metrics, "Walk", i / (float)steps), "Seg8").X - PartCenter(m, new Pose(), "Seg8").X));
        Assert.True(sway > 0.3f, $"tail barely moves: {sway}");
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Dying_ends_lying_on_the_ground(RigKind rig)
    {
        if (rig == RigKind.Flyer) return; // falls out of the sky: the game drops it
        foreach (int variant in new[] { 0, 1 })
        {
            var m = ModelOf(rig, variant);
            // Metrics come from this very variant, because landing exactly on the ground depends
            // on its own proportions.
            var metrics = RigMetrics.FromModel(m, rig);
            float rest = m.Size().Y;
            var start = Posed(m, Eval(metrics, "Die", 0f)).Bounds();
            Assert.True(MathF.Abs(start.Max.Y - rest) < 0.05f * rest, "Die should start standing");
            var (min, max) = Posed(m, Eval(metrics, "Die", 1f)).Bounds();
            // The tolerance grows with size: a model 6 tall may end 0.19 off the ground, and its
            // highest point must be below 4.8.
            Assert.True(MathF.Abs(min.Y) < 0.03f * rest + 0.01f, $"{m.Name} ends {min.Y} off the ground");
            Assert.True(max.Y < 0.8f * rest, $"{m.Name} still {max.Y} tall of {rest}");
            // A time far past the end must give the same height as time 1, so a body left lying
            // does not get up or begin again.
            var later = Posed(m, Eval(metrics, "Die", 5f)).Bounds();
            Assert.Equal(max.Y, later.Max.Y, 3); // holds the last pose
        }
    }

    [Fact]
    public void A_limp_person_lies_flat_with_no_regard_to_time()
    {
        var m = CreatureArt.Person(true, 2);
        var metrics = RigMetrics.FromModel(m, RigKind.Person);
        // The same limits hold at the start, middle and end, so unlike "Die" this state has no
        // standing phase.
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            var (min, max) = Posed(m, Eval(metrics, "Limp", t)).Bounds();
            Assert.True(max.Y < 0.6f && MathF.Abs(min.Y) < 0.05f, $"limp body spans {min.Y}..{max.Y}");
        }
    }

    [Fact]
    public void Attacks_lunge_the_head_and_open_the_jaw_or_smash_the_arms_down()
    {
        foreach (var rig in new[] { RigKind.Dino, RigKind.Snake, RigKind.SmallDino })
        {
            var m = ModelOf(rig);
            var metrics = RigMetrics.FromModel(m, rig);
            float restZ = PartCenter(m, new Pose(), "Head").Z;
            // Samples the action in steps of 0.05 and keeps the furthest forward position. The jaw
            // is sampled separately, so the lunge and the widest bite need not happen at the same
            // moment.
            float bestZ = Enumerable.Range(0, 21).Max(i => PartCenter(m, Eval(metrics, "Attack", i / 20f), "Head").Z);
            float widest = Enumerable.Range(0, 21).Max(i => AngleAboutX(Eval(metrics, "Attack", i / 20f).Get("Jaw")));
            // The lunge is judged against the rig's height, so small and large rigs meet the same
            // relative demand.
            Assert.True(bestZ > restZ + 0.05f * metrics.Height, $"{rig} head does not lunge");
            Assert.True(widest > 30, $"{rig} jaw opens only {widest}°");
        }
        var g = ModelOf(RigKind.Gorilla);
        var gm = RigMetrics.FromModel(g, RigKind.Gorilla);
        float headY = PartCenter(g, new Pose(), "Head").Y;
        // The arms are up at 0.35 and down at 0.5, so a change to the timing of the attack has to
        // keep these two moments or update them here.
        var raised = PartCenter(g, Eval(gm, "Attack", 0.35f), "ArmL");
        var smashed = PartCenter(g, Eval(gm, "Attack", 0.5f), "ArmL");
        Assert.True(raised.Y > headY, "arms are not raised overhead");
        // The arm's centre must drop below half the head's rest height and also move ahead of its
        // own rest position.
        Assert.True(smashed.Y < 0.5f * headY && smashed.Z > PartCenter(g, new Pose(), "ArmL").Z, "arms do not come down in front");
    }

    [Fact]
    public void Eating_dips_the_head_and_chomps()
    {
        foreach (var rig in new[] { RigKind.Dino, RigKind.Gorilla, RigKind.Snake, RigKind.Quadruped })
        {
            var m = ModelOf(rig);
            var metrics = RigMetrics.FromModel(m, rig);
            var mid = Eval(metrics, "Eat", 0.5f);
            // The dip must exceed 5 percent of the height. The gorilla is excused from it and is
            // tested on its jaw alone.
            if (rig != RigKind.Gorilla) Assert.True(PartCenter(m, mid, "Head").Y < PartCenter(m, new Pose(), "Head").Y - 0.05f * metrics.Height, $"{rig} head does not dip");
            if (rig != RigKind.Quadruped)
            {
                var jaws = Enumerable.Range(0, 40).Select(i => AngleAboutX(Eval(metrics, "Eat", i / 40f).Get("Jaw"))).ToList();
                // Counts upward crossings of 10 degrees, so a jaw held open counts once. Angles of
                // 0, 12, 15, 8 and 11 give two openings.
                int opens = jaws.Zip(jaws.Skip(1)).Count(p => p.First < 10 && p.Second >= 10);
                Assert.True(opens >= 2, $"{rig} jaw chomps {opens} times");
            }
        }
    }

    [Fact]
    public void Falling_spreads_the_limbs()
    {
        foreach (var rig in new[] { RigKind.Person, RigKind.Dino, RigKind.Gorilla, RigKind.Quadruped })
        {
            var m = ModelOf(rig);
            var metrics = RigMetrics.FromModel(m, rig);
            float rest = m.Size().X;
            // The pattern always matches and serves to unpack the bounds within one expression.
            // Width along X must grow by more than 15 percent, so a rest width of 0.6 has to
            // exceed 0.69.
            float spread = Posed(m, Eval(metrics, "Fall", 0.1f)).Bounds() is var (min, max) ? max.X - min.X : 0;
            Assert.True(spread > rest * 1.15f, $"{rig}: {spread} vs {rest}");
        }
    }

    [Fact]
    public void The_flyer_beats_its_wings()
    {
        var m = CreatureArt.Flyer(0);
        var metrics = RigMetrics.FromModel(m, RigKind.Flyer);
        // Compares the wing at a quarter and at three quarters of the cycle, the raised and the
        // lowered half of the beat.
        float up = PartCenter(m, Eval(metrics, "Fly", 0.25f), "WingL").Y, down = PartCenter(m, Eval(metrics, "Fly", 0.75f), "WingL").Y;
        float upR = PartCenter(m, Eval(metrics, "Fly", 0.25f), "WingR").Y;
        Assert.True(up - down > 1f, $"left wing tip travels {up - down}");
        // Both wings must be at nearly the same height at the same time, or the flyer would seem
        // to roll.
        Assert.True(MathF.Abs(up - upR) < 0.05f, $"wings out of step: {up} / {upR}");
        // A flyer has no walk of its own, so asking for one resolves to "Fly".
        Assert.Equal("Fly", PoseLibrary.Resolve(RigKind.Flyer, "Walk"));
    }

    [Fact]
    public void One_shot_reactions_return_to_rest()
    {
        foreach (var rig in new[] { RigKind.Dino, RigKind.Gorilla, RigKind.Person, RigKind.Snake })
        {
            var metrics = RigMetrics.Default(rig);
            foreach (var state in new[] { "Hit", "Attack", "Jump" })
            {
                // Time 1 is the end of the action. An offset or rotation left over here would show
                // as a jump when the next state takes over.
                var end = Eval(metrics, state, 1f);
                Assert.True(end.BodyOffset.Length() < 1e-3f, $"{rig} {state} offset {end.BodyOffset}");
                // A W close to 1 or -1 means almost no rotation; this limit allows about 1.6
                // degrees for each joint.
                foreach (var (j, q) in end.Joints)
                    Assert.True(MathF.Abs(q.W) > 0.9999f, $"{rig} {state} {j} does not return to rest");
            }
        }
    }
}
