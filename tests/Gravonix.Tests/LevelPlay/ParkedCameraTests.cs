using System.Numerics;
using Gravonix.Engine.Physics;
using Gravonix.Game.Camera;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.LevelPlay;

/// <summary>The camera parked for the complete panel keeps the monster in sight.</summary>
public class ParkedCameraTests
{
    [Fact]
    public void A_tree_in_front_of_the_parked_camera_sends_it_to_the_monsters_other_side()
    {
        using var host = LevelFixture.Play(1);
        var orbit = host.Scene.FindByName("canvasCamera")!;
        var chest = host.Behaviour<SmoothFollow>()!.target!;
        var world = host.Scene.Service<PhysicsWorld>();
        int props = 1 << Layers.Props;
        bool Clear(Vector3 eye) => !world.Raycast(chest.Position, Vector3.Normalize(eye - chest.Position), Vector3.Distance(eye, chest.Position), props, out _);

        var first = orbit.Transform.Position;
        Assert.True(Clear(first), "nothing stands in the way at the start");

        // A tree's crown right in front of the lens.
        var tree = host.Scene.Create("Tree");
        tree.Layer = Layers.Props;
        tree.Transform.Position = Vector3.Lerp(chest.Position, first, 0.6f);
        tree.AddComponent(new BoxCollider { Size = new Vector3(3f, 6f, 3f) });
        host.RunFrames(2);

        var eye = orbit.Transform.Position;
        Assert.True(Clear(eye), $"the parked camera at {eye} sees the monster past the tree at {tree.Transform.Position}");
        // Not merely pulled in before the tree, which would leave the monster filling the picture: seen from its other side.
        Assert.True(Vector3.Distance(eye, chest.Position) > Vector3.Distance(tree.Transform.Position, chest.Position), $"{eye} is seen from past the tree's distance");
        Assert.True(Vector3.Distance(eye, first) > 1f);
    }
}
