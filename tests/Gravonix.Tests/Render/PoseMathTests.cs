/*
 * Checks how PoseMath turns a pose into one matrix per model part. One test compares a small
 * hinged arm with positions worked out by hand, one feeds joint chains that loop, and one poses
 * real art models and compares the result with PartHierarchy, the art kit's own calculation. Each
 * test builds a ModelRig from the model, fills an array with one matrix per part, and checks
 * either transformed points or the matrices themselves.
 */
using System.Numerics;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Render;

public class PoseMathTests
{
    /// <summary>
    /// The hand is listed before the arm it hangs from, so a calculation that assumed parents come
    /// first would fail. The part indices used below are 0 body, 1 hand, 2 arm.
    /// </summary>
    private static ProceduralModel Arm()
    {
        // Body at the origin; an upper arm hinged at (1,2,0); a hand hinged at (3,2,0) on the arm.
        var m = new ProceduralModel { Name = "arm" };
        m.Parts.Add(new ModelPart { Joint = "Body", Pivot = Vector3.Zero });
        m.Parts.Add(new ModelPart { Joint = "Hand", ParentJoint = "Arm", Pivot = new Vector3(3, 2, 0) });
        m.Parts.Add(new ModelPart { Joint = "Arm", ParentJoint = "Body", Pivot = new Vector3(1, 2, 0) });
        return m;
    }

    private static Vector3 At(Matrix4x4[] mats, int part, Vector3 p) => Vector3.Transform(p, mats[part]);

    [Fact]
    public void A_joint_turns_about_its_pivot_and_carries_the_joints_below_it()
    {
        var rig = new ModelRig(Arm());
        var pose = new Pose();
        pose.Set("Arm", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)); // arm swings up
        pose.Set("Hand", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        pose.BodyOffset = new Vector3(0, 0, 5);
        var mats = new Matrix4x4[3];
        PoseMath.PartMatrices(rig, pose, mats);

        // The body only moves by the offset.
        AssertNear(new Vector3(0, 0, 5), At(mats, 0, Vector3.Zero));
        // The arm's pivot stays put; its far end (3,2,0) swings to (1,4,0).
        AssertNear(new Vector3(1, 2, 5), At(mats, 2, new Vector3(1, 2, 0)));
        // Relative to the pivot (1,2) the far end is (2,0); a quarter turn about Z makes it (0,2),
        // which gives (1,4), and the body offset adds z = 5.
        AssertNear(new Vector3(1, 4, 5), At(mats, 2, new Vector3(3, 2, 0)));
        // The hand rides on the arm (its pivot is now at (1,4,0)) and turns a further quarter: (4,2,0) ends at (0,4,0).
        AssertNear(new Vector3(1, 4, 5), At(mats, 1, new Vector3(3, 2, 0)));
        // The two quarter turns add up to a half turn, so the offset (1,0) from the hand's pivot
        // becomes (-1,0).
        AssertNear(new Vector3(0, 4, 5), At(mats, 1, new Vector3(4, 2, 0)));
        Assert.True(PoseMath.Moves(rig, pose));
        Assert.False(PoseMath.Moves(rig, new Pose()));
        Assert.False(PoseMath.Moves(rig, null));
    }

    [Fact]
    public void A_loop_in_the_joint_chain_is_cut_instead_of_hanging_the_renderer()
    {
        var m = new ProceduralModel();
        m.Parts.Add(new ModelPart { Joint = "A", ParentJoint = "B" });
        m.Parts.Add(new ModelPart { Joint = "B", ParentJoint = "A" });
        m.Parts.Add(new ModelPart { Joint = "C", ParentJoint = "C" });
        var rig = new ModelRig(m);
        // Either A or B may be the one cut loose, so the test doesn't fix which. C names itself,
        // and its own link must go.
        Assert.Contains(-1, rig.Parent);
        Assert.Equal(-1, rig.Parent[2]);
        var mats = new Matrix4x4[3];
        PoseMath.PartMatrices(rig, new Pose(), mats);
        Assert.All(mats, x => Assert.True(x.IsIdentity));
    }

    public static TheoryData<RigKind, string> Rigs() => new()
    {
        { RigKind.Dino, PoseStates.Walk }, { RigKind.Gorilla, PoseStates.Attack }, { RigKind.Snake, PoseStates.Walk },
        { RigKind.Person, PoseStates.Flee }, { RigKind.Quadruped, PoseStates.Run }, { RigKind.Flyer, PoseStates.Fly },
    };

    [Theory]
    [MemberData(nameof(Rigs))]
    public void Posed_parts_land_where_the_art_kit_puts_them(RigKind rig, string state)
    {
        // The last arm catches every other kind, so a new row in Rigs needs its own arm here or it
        // is tested on a flyer.
        var model = rig switch
        {
            RigKind.Dino => MonsterArt.Build(MonsterKind.Dino, 3),
            RigKind.Gorilla => MonsterArt.Build(MonsterKind.Gorilla, 1),
            RigKind.Snake => MonsterArt.Build(MonsterKind.Snake, 2),
            RigKind.Person => CreatureArt.Person(true, 4),
            RigKind.Quadruped => CreatureArt.Animal(AnimalKind.Deer),
            _ => CreatureArt.Flyer(1),
        };
        var pose = new Pose();
        PoseLibrary.Evaluate(RigMetrics.FromModel(model, rig), state, 0.3f, 1f, pose);
        var ours = new Matrix4x4[model.Parts.Count];
        var theirs = new Matrix4x4[model.Parts.Count];
        PoseMath.PartMatrices(new ModelRig(model), pose, ours);
        new PartHierarchy(model).Compute(pose, theirs);
        // Points are compared rather than matrices, using up to the first twelve vertices of each
        // part.
        for (int i = 0; i < ours.Length; i++)
            foreach (var v in model.Parts[i].Mesh.Positions.Take(12))
                AssertNear(Vector3.Transform(v, theirs[i]), Vector3.Transform(v, ours[i]));
    }

    private static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-3f, $"expected {want}, got {got}");
}
