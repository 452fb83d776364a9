using System.Numerics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

public class PartHierarchyTests
{
    [Fact]
    public void Joints_turn_about_their_pivots_and_children_follow_their_parents()
    {
        // An arm: upper part pivots at the shoulder (0,2,0), lower part at the elbow (1,2,0); both lie along +X.
        var b = new ModelBuilder("arm");
        Shapes.BoxMinMax(b.Part("Upper", "", new Vector3(0, 2, 0)), new Vector3(0, 1.9f, -0.1f), new Vector3(1, 2.1f, 0.1f), Color32.White);
        Shapes.BoxMinMax(b.Part("Lower", "Upper", new Vector3(1, 2, 0)), new Vector3(1, 1.9f, -0.1f), new Vector3(2, 2.1f, 0.1f), Color32.White);
        // Children listed before parents must still resolve.
        var model = b.Build();
        model.Parts.Reverse();
        var h = new PartHierarchy(model);
        var pose = new Pose();
        pose.Set("Upper", Xf.AboutZ(90)); // arm points up
        pose.Set("Lower", Xf.AboutZ(90)); // forearm then points toward -X
        pose.BodyOffset = new Vector3(0, 0, 5);
        var mats = new Matrix4x4[2];
        h.Compute(pose, mats);
        int upper = model.Parts.FindIndex(p => p.Joint == "Upper"), lower = 1 - upper;

        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(0, 2, 0), mats[upper]), new Vector3(0, 2, 5)) < 1e-4f); // shoulder stays
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(1, 2, 0), mats[lower]), new Vector3(0, 3, 5)) < 1e-4f); // elbow follows
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(2, 2, 0), mats[lower]), new Vector3(-1, 3, 5)) < 1e-4f); // hand turned twice
    }

    [Fact]
    public void An_empty_pose_leaves_the_model_at_rest()
    {
        var m = MonsterArt.Build(MonsterKind.Dino, 5);
        var posed = new PartHierarchy(m).PosedMesh(new Pose());
        Assert.Equal(m.MergedRestMesh().Positions.Count, posed.Positions.Count);
        Assert.True(m.MergedRestMesh().Positions.Zip(posed.Positions).All(p => Vector3.Distance(p.First, p.Second) < 1e-5f));
    }
}
