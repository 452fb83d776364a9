using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Xunit;

namespace Gravonix.Tests.PhysicsTests;

public class RaycastTests
{
    [Theory]
    [InlineData(0.05f, 0.1f, true)]
    [InlineData(0.2f, 0.1f, false)]
    [InlineData(0.2f, 0.3f, true)]
    public void The_ground_check_under_a_body_finds_the_ground_only_within_reach(float height, float length, bool found)
    {
        GameObject ground = null!, dino = null!;
        var p = new PhysicsScene(s =>
        {
            ground = PhysicsScene.Ground(s);
            // The ray starts inside the body's own capsule: that one is not reported.
            dino = s.Create("Dino", new Vector3(1, height, 2));
            dino.Layer = Layers.Monster;
            dino.AddComponent(new CapsuleCollider { Center = new Vector3(0, 1, 0) });
            dino.AddComponent(new RigidBody { UseGravity = false });
        });
        bool hitSomething = p.Physics.Raycast(dino.Transform.Position, -Vector3.UnitY, length, Layers.All, out var hit);
        Assert.Equal(found, hitSomething);
        if (!found) return;
        Assert.Same(ground, hit.Object);
        Assert.Equal(height, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Rays_skip_zones_layers_outside_the_mask_and_colliders_switched_off()
    {
        GameObject roof = null!, zone = null!;
        BoxCollider roofShape = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            zone = s.Create("Zone", new Vector3(0, 5, 0));
            zone.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4), IsZone = true });
            roof = s.Create("Roof", new Vector3(0, 3, 0));
            roof.Layer = Layers.Buildings;
            roofShape = roof.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });
        });
        var from = new Vector3(0, 10, 0);
        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY * 3f, 20, Layers.All, out var hit)); // direction need not be unit
        Assert.Same(roof, hit.Object);
        Assert.Equal(6.5f, hit.Distance, 3);

        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY, 20, Layers.Mask(Layers.Ground), out hit));
        Assert.Equal("Ground", hit.Object.Name);

        roofShape.Enabled = false;
        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY, 20, Layers.All, out hit));
        Assert.Equal("Ground", hit.Object.Name);
        roofShape.Enabled = true;
        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY, 20, Layers.All, out hit));
        Assert.Same(roof, hit.Object);

        Assert.False(p.Physics.Raycast(from, Vector3.UnitY, 20, Layers.All, out _));
        Assert.False(p.Physics.Raycast(from, Vector3.Zero, 20, Layers.All, out _));
    }

    [Fact]
    public void Shapes_follow_the_object_scale_and_a_fixed_mesh_is_hit_from_above()
    {
        GameObject pillar = null!;
        var p = new PhysicsScene(s =>
        {
            var mesh = new MeshData();
            mesh.AddQuad(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10), Color32.White);
            var ground = s.Create("Street", new Vector3(0, -1, 0));
            ground.AddComponent(new MeshCollider { Mesh = mesh });
            pillar = s.Create("Pillar", new Vector3(0, 0, 0));
            pillar.AddComponent(new BoxCollider { Size = Vector3.One });
        });
        Assert.True(p.Physics.Raycast(new Vector3(5, 3, 2.5f), -Vector3.UnitY, 10, Layers.All, out var hit));
        Assert.Equal("Street", hit.Object.Name);
        Assert.Equal(4f, hit.Distance, 3);

        Assert.True(p.Physics.Raycast(new Vector3(0.9f, 3, 0), -Vector3.UnitY, 10, Layers.All, out hit));
        Assert.Equal("Street", hit.Object.Name); // the pillar is 1 wide
        pillar.Transform.LocalScale = new Vector3(2, 4, 2);
        p.Steps(1);
        Assert.True(p.Physics.Raycast(new Vector3(0.9f, 3, 0), -Vector3.UnitY, 10, Layers.All, out hit));
        Assert.Same(pillar, hit.Object);
        Assert.Equal(1f, hit.Distance, 3); // top at y = 2
    }
}
