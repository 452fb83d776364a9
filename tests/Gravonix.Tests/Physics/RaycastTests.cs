/*
 * Checks which collider a ray meets first, and how far away, in small scenes built by hand. The
 * callback given to PhysicsScene creates the objects and hands them out through captured locals,
 * and rays are then cast in the scene's physics world. A collider switched on or off must count
 * for the very next ray, while changes of place, size or mesh are looked for after a further step.
 * Expected distances are the ray's start height minus the height of the surface it meets.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Xunit;

namespace Gravonix.Tests.PhysicsTests;

public class RaycastTests
{
    /// <summary>
    /// The ray starts at the given height above the ground's top at y = 0, so it must be longer
    /// than that to hit: from 0.2 m up, a ray of 0.1 falls short and one of 0.3 hits at distance
    /// 0.2.
    /// </summary>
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

    /// <summary>
    /// From y = 10 down, the tops lie at 5.5 (zone), 3.5 (roof) and 0 (ground), so a hit on the
    /// roof also shows that the zone above it was passed through.
    /// </summary>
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
        // 10 - 3.5 = 6.5: the distance is in world units, not in multiples of the direction's
        // length of 3.
        Assert.Equal(6.5f, hit.Distance, 3);

        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY, 20, Layers.Mask(Layers.Ground), out hit));
        Assert.Equal("Ground", hit.Object.Name);

        // No step runs between the switch and the next ray, so Enabled has to act at once, both
        // ways.
        roofShape.Enabled = false;
        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY, 20, Layers.All, out hit));
        Assert.Equal("Ground", hit.Object.Name);
        roofShape.Enabled = true;
        Assert.True(p.Physics.Raycast(from, -Vector3.UnitY, 20, Layers.All, out hit));
        Assert.Same(roof, hit.Object);

        Assert.False(p.Physics.Raycast(from, Vector3.UnitY, 20, Layers.All, out _));
        // A zero direction points nowhere and must count as a miss.
        Assert.False(p.Physics.Raycast(from, Vector3.Zero, 20, Layers.All, out _));
    }

    [Fact]
    public void Shapes_follow_the_object_scale_and_a_fixed_mesh_is_hit_from_above()
    {
        GameObject pillar = null!;
        var p = new PhysicsScene(s =>
        {
            var mesh = new MeshData();
            // The cross product of the quad's first two edges points up, towards the rays. Its
            // local y = 0 becomes y = -1 in the world through the object's position.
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
        // The scale moves the pillar's side from x = 0.5 to 1, past the ray at 0.9. The step comes
        // before the ray so that the world can take up the new scale.
        pillar.Transform.LocalScale = new Vector3(2, 4, 2);
        p.Steps(1);
        Assert.True(p.Physics.Raycast(new Vector3(0.9f, 3, 0), -Vector3.UnitY, 10, Layers.All, out hit));
        Assert.Same(pillar, hit.Object);
        Assert.Equal(1f, hit.Distance, 3); // top at y = 2
    }

    /// <summary>
    /// Rays start at y = 10. The pillar's top at 0.5 gives 9.5; a height of 4 lifts it to 2 and
    /// gives 8; a centre raised by 1 lifts it to 1.5 and gives 8.5; the street at -1 gives 11.
    /// </summary>
    [Theory]
    [InlineData("moved", 5f, "Pillar", 9.5f)]
    [InlineData("parent moved", 5f, "Pillar", 9.5f)]
    [InlineData("resized", 0f, "Pillar", 8f)]
    [InlineData("centre shifted", 0f, "Pillar", 8.5f)]
    [InlineData("turned into a zone", 0f, "Street", 11f)]
    [InlineData("mesh refilled", 15f, "Street", 11f)]
    public void Fixed_scenery_changed_by_code_is_found_where_it_now_is_after_the_next_step(string change, float x, string expected, float distance)
    {
        GameObject pillar = null!, block = null!;
        BoxCollider shape = null!;
        MeshData mesh = null!;
        var p = new PhysicsScene(s =>
        {
            mesh = new MeshData();
            mesh.AddQuad(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10), Color32.White);
            s.Create("Street", new Vector3(0, -1, 0)).AddComponent(new MeshCollider { Mesh = mesh });
            block = s.Create("Block");
            pillar = s.Create("Pillar", Vector3.Zero, block.Transform);
            shape = pillar.AddComponent(new BoxCollider { Size = Vector3.One });
        });
        // Steps with nothing changed first: the world must still notice a change made after them.
        p.Steps(3);
        switch (change)
        {
            case "moved": pillar.Transform.Position = new Vector3(5, 0, 0); break;
            case "parent moved": block.Transform.Position = new Vector3(5, 0, 0); break;
            case "resized": shape.Size = new Vector3(1, 4, 1); break;
            case "centre shifted": shape.Center = new Vector3(0, 1, 0); break;
            case "turned into a zone": shape.IsZone = true; break;
            // The mesh grows in place and is not assigned to the collider again. The ray at x = 15
            // lies outside the first quad, which ends at 10.
            case "mesh refilled": mesh.AddQuad(new Vector3(12, 0, -2), new Vector3(12, 0, 2), new Vector3(18, 0, 2), new Vector3(18, 0, -2), Color32.White); break;
        }
        p.Steps(1);
        Assert.True(p.Physics.Raycast(new Vector3(x, 10, 0.25f), -Vector3.UnitY, 20, Layers.All, out var hit), change);
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        if (x != 0f)
        {
            // Nothing is left behind at the old place.
            Assert.True(p.Physics.Raycast(new Vector3(0, 10, 0.25f), -Vector3.UnitY, 20, Layers.All, out hit));
            // At x = 0 a moved pillar leaves the street bare, while a refilled mesh leaves the
            // pillar standing.
            Assert.Equal(expected == "Pillar" ? "Street" : "Pillar", hit.Object.Name);
        }
    }
}
