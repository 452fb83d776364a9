using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.PhysicsTests;

/// <summary>What play does to the physics every few seconds, done over and over: none of it may allocate once warm.</summary>
public class AllocationTests
{
    [Fact]
    public void Walkers_switched_off_and_on_and_props_breaking_loose_and_coming_to_rest_allocate_nothing_once_warm()
    {
        var walkers = new List<Walker>();
        var props = new List<Prop>();
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            for (int i = 0; i < 10; i++)
            {
                // Built as the crowd is: the body switched off until the walker comes near, the box off its origin.
                var o = s.Create("Walker" + i, new Vector3(-12 + i * 2.5f, 0, 6));
                o.AddComponent(new BoxCollider { Enabled = false, Size = new Vector3(0.6f, 1.8f, 0.6f), Center = new Vector3(0, 0.9f, 0) });
                walkers.Add(o.AddComponent(new Walker { Phase = i }));
            }
            for (int i = 0; i < 6; i++)
            {
                // Far apart: each loose prop touches only the ground (bodies meeting each other join the
                // library's own groups, whose bookkeeping is not ours to measure).
                var o = PhysicsScene.Box(s, "Prop" + i, new Vector3(-20 + i * 8f, 0.5f, -6), body: false);
                props.Add(o.AddComponent(new Prop { Phase = i }));
            }
        });
        var physics = p.Physics;
        // Two minutes of it first: the first of each switch and break makes what the next ones reuse, the code
        // runs often enough to be compiled for good, and the physics library's own buffers reach their size.
        p.Steps(6000);

        int bodies = physics.BodyCount;
        int switches = walkers.Sum(w => w.Switches), breaks = props.Sum(x => x.Breaks);
        long allocated = Allocations.LeastOf(() => p.Steps(600));

        Assert.True(walkers.Sum(w => w.Switches) - switches >= 20, "every walker came near and went away while measured");
        Assert.True(props.Sum(x => x.Breaks) - breaks >= 6, "every prop broke loose and came to rest while measured");
        Assert.Equal(0, allocated);
        Assert.InRange(physics.BodyCount, bodies - 16, bodies + 16); // bodies come and go, the count stays in bounds

        // What was reused still works: a walker switched on again stands where it walked to.
        var on = walkers.First(w => w.GetComponent<BoxCollider>()!.Enabled);
        p.Steps(1);
        var at = on.Transform.Position;
        Assert.True(physics.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, out var hit));
        Assert.Same(on.GameObject, hit.Object);
        Assert.InRange(hit.Point.Y, 1.7f, 1.9f);
    }

    [Fact]
    public void A_body_meeting_fixed_scenery_for_the_first_time_allocates_nothing()
    {
        // A floor of separate tiles, each touched for the first time as the slider crosses it: a wall or a lamp post
        // the monster meets for the first time in play. The library's own per-body sets start empty; the room made
        // for them when the body is made is what keeps this at nothing.
        GameObject? slider = null;
        var p = new PhysicsScene(s =>
        {
            for (int i = 0; i < 60; i++) PhysicsScene.Box(s, "Tile" + i, new Vector3(i * 0.5f, -0.25f, 0), body: false, size: 0.5f);
            slider = PhysicsScene.Box(s, "Slider", new Vector3(0, 0.4f, 0), size: 0.8f);
            slider.GetComponent<RigidBody>()!.Locks = MotionLocks.Rotation;
            slider.AddComponent(new Push { Speed = 5f });
        });
        p.Steps(20);
        float before = slider!.Transform.Position.X;
        // Each window crosses tiles never touched before, so a real allocation shows in every one of them.
        long allocated = Allocations.LeastOf(() => p.Steps(20), tries: 3);
        Assert.True(slider.Transform.Position.X - before > 1.5f, "the slider crossed fresh tiles while measured");
        Assert.InRange(slider.Transform.Position.Y, 0.3f, 0.5f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Buildings_taking_their_first_blow_leave_the_walkers_their_spare_bodies()
    {
        // A building's body joins none of its colliders (its mesh stays fixed scenery), so it needs a physics body of
        // its own: made with the rigid body ahead, or taken from the walkers' spares, which the walkers then miss when
        // they come near (and the camera's ray cast meets them).
        var buildings = new List<GameObject>();
        var walkers = new List<BoxCollider>();
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var physics = s.Service<PhysicsWorld>();
            for (int i = 0; i < 6; i++)
            {
                var mesh = new MeshData();
                mesh.AddQuad(new Vector3(-1, 0, -1), new Vector3(-1, 3, -1), new Vector3(1, 3, -1), new Vector3(1, 0, -1), Color32.White);
                var b = s.Create("Building" + i, new Vector3(-15 + i * 6f, 0, -8));
                b.AddComponent(new MeshCollider { Mesh = mesh });
                physics.MakeRigidBodyAhead(b);
                buildings.Add(b);
                var w = s.Create("Walker" + i, new Vector3(-15 + i * 6f, 0, 8));
                walkers.Add(w.AddComponent(new BoxCollider { Enabled = false, Size = new Vector3(0.6f, 1.8f, 0.6f), Center = new Vector3(0, 0.9f, 0) }));
            }
        });
        var world = p.Physics;
        p.Steps(50);
        // Warm the code on a building and a walker of its own, then measure the rest.
        var first = buildings[0].AddComponent(world.NewRigidBody());
        first.IsKinematic = true;
        walkers[0].Enabled = true;
        p.Steps(5);
        long allocated = 0;
        bool clean = Allocations.WithoutCollections(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < buildings.Count; i++)
            {
                buildings[i].AddComponent(world.NewRigidBody()).IsKinematic = true;
                p.Steps(1);
            }
            for (int i = 1; i < walkers.Count; i++) walkers[i].Enabled = true;
            world.Raycast(new Vector3(0, 10, 8), -Vector3.UnitY, 20f, Layers.All, out _); // places them now
            p.Steps(1);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(clean, "no collection while measured");
        Assert.All(buildings, b => Assert.True(b.GetComponent<RigidBody>()!.IsSimulated));
        Assert.Equal(0, world.RigidBodiesAhead);
        Assert.True(world.Raycast(walkers[3].Transform.Position + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, out var hit));
        Assert.Same(walkers[3].GameObject, hit.Object);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_slab_of_street_under_a_pile_of_twenty_pieces_allocates_nothing_as_they_land()
    {
        // Two slabs, each with a score of pieces over it: the first pile lands while the code warms, the second later,
        // measured. Each slab meets twenty contacts at once, more than the room a body started with.
        var p = new PhysicsScene(s =>
        {
            for (int slab = 0; slab < 2; slab++)
            {
                var o = s.Create("Slab" + slab, new Vector3(slab * 20f, -0.5f, 0));
                o.AddComponent(new BoxCollider { Size = new Vector3(12, 1, 12) });
                for (int i = 0; i < 20; i++)
                    PhysicsScene.Box(s, "Piece" + slab + "-" + i, new Vector3(slab * 20f - 4.5f + (i % 5) * 2.2f, slab == 0 ? 0.6f : 12f, -4f + (i / 5) * 2.2f), size: 0.6f);
            }
        });
        p.Steps(40);
        long allocated = -1;
        bool clean = Allocations.WithoutCollections(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.Steps(150);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        var landed = p.Scene.FindByName("Piece1-7")!;
        Assert.True(clean, "no collection while measured");
        Assert.InRange(landed.Transform.Position.Y, 0.2f, 0.4f); // the second pile came down onto its slab
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_first_deep_contact_a_thread_steps_allocates_nothing()
    {
        // A block flung hard onto another sinks deep into it for a step: the library works such contacts out in
        // buffers of its own made per thread on the first one (a pile scattered in play). A fresh thread makes the
        // world and steps it, as the game's thread does with its first level.
        long allocated = -1;
        bool clean = false;
        float landedAt = float.NaN;
        var thread = new Thread(() =>
        {
            GameObject? falling = null;
            var p = new PhysicsScene(s =>
            {
                PhysicsScene.Ground(s);
                PhysicsScene.Box(s, "Below", new Vector3(0, 0.5f, 0));
                falling = PhysicsScene.Box(s, "Falling", new Vector3(0.1f, 6f, 0.1f));
            });
            p.Steps(3);
            falling!.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -40f, 0);
            clean = Allocations.WithoutCollections(() =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                p.Steps(60);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            });
            landedAt = falling.Transform.Position.Y;
        });
        thread.Start();
        thread.Join();
        Assert.True(clean, "no collection while measured");
        Assert.InRange(landedAt, 1f, 2.5f); // it came down onto the other block and stayed on it
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_physics_library_still_has_the_bookkeeping_we_make_room_in()
    {
        // Its sets are reached by name: a new version that renames or drops one fails here, not silently in play.
        var version = typeof(Jitter2.World).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.StartsWith("2.13.0", version);
        using var world = new Jitter2.World();
        PhysicsWorld.MakeRoom(world);
        PhysicsWorld.MakeRoom(world.CreateRigidBody());
        PhysicsWorld.MakeTreeRoom(world.DynamicTree, 4096);
        Assert.NotEmpty(PhysicsWorld.ContactTableShards(world));
    }

    /// <summary>Keeps its body moving along x at a steady speed.</summary>
    private sealed class Push : Behaviour
    {
        public float Speed;

        protected internal override void OnPhysicsStep()
        {
            var body = GetComponent<RigidBody>()!;
            var v = body.Velocity;
            body.Velocity = new Vector3(Speed, v.Y, 0f);
        }
    }

    /// <summary>Walks a small circle and has its body only while near, as a pedestrian does with the monster.</summary>
    private sealed class Walker : Behaviour
    {
        public int Phase;
        public int Switches;
        private Vector3 _home;
        private BoxCollider _body = null!;

        protected internal override void OnFirstFrame()
        {
            _home = Transform.Position;
            _body = GetComponent<BoxCollider>()!;
        }

        protected internal override void OnPhysicsStep()
        {
            int step = (int)Scene.Runtime.Clock.PhysicsStepCount;
            float a = (step + Phase * 7) * 0.05f;
            Transform.Position = _home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            bool near = (step / 60 + Phase) % 3 != 0;
            if (_body.Enabled != near) { _body.Enabled = near; Switches++; }
        }
    }

    /// <summary>Breaks loose every few seconds and comes to rest by name a second later, as the street props do.</summary>
    private sealed class Prop : Behaviour
    {
        public int Phase;
        public int Breaks;
        private RigidBody? _body;

        protected internal override void OnPhysicsStep()
        {
            int step = (int)Scene.Runtime.Clock.PhysicsStepCount + Phase * 20;
            if (step % 150 != 0) return;
            _body ??= AddComponent<RigidBody>();
            _body.Mass = 1f; _body.IsKinematic = false; _body.UseGravity = true;
            _body.Enabled = true;
            _body.AddForce(Transform.Forward * 100f);
            Breaks++;
            CallLater(nameof(Rest), 1f);
        }

        /// <summary>Called by name: the body goes, the prop stays where it lies.</summary>
        public void Rest()
        {
            if (_body != null) _body.Enabled = false;
        }
    }
}
