/*
 * Checks how bodies are pushed, rest, sleep and collide by running small hand-built scenes for a
 * known number of steps and comparing the outcome with worked figures. The build callback creates
 * the objects and hands them out through captured locals; the tests then change velocities and
 * transforms between steps, or let a behaviour do it in OnPhysicsStep. PhysicsScene.Steps runs
 * steps of 0.02 s, so 50 of them make a second. Of the two helper behaviours, Driver renews a
 * velocity in step after step and Pusher pushes once and notes the velocity it then reads.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Xunit;

namespace Gravonix.Tests.PhysicsTests;

public class RigidBodyTests
{
    /// <summary>
    /// Force is scaled by step time and mass (10 * 0.02 / 2 = 0.1), Impulse by mass alone (10 / 2 =
    /// 5), VelocityChange by neither. Only one step is run, as the expected position is one step's
    /// travel.
    /// </summary>
    [Theory]
    [InlineData(ForceKind.Force, 10f, 2f, 0.1f)]        // 10 N over one 0.02 s step on 2 kg
    [InlineData(ForceKind.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceKind.VelocityChange, 10f, 2f, 10f)]
    public void A_push_changes_velocity_at_once_and_within_the_same_step(ForceKind kind, float amount, float mass, float expected)
    {
        Pusher pusher = null!;
        var p = new PhysicsScene(s =>
        {
            var o = PhysicsScene.Box(s, "Crate", new Vector3(0, 5, 0));
            var rb = o.GetComponent<RigidBody>()!;
            rb.Mass = mass;
            rb.UseGravity = false;
            pusher = o.AddComponent(new Pusher { Push = new Vector3(amount, 0, 0), Kind = kind });
        });
        p.Steps(1);
        Assert.Equal(expected, pusher.SeenRightAfter.X, 4);
        Assert.Equal(expected, pusher.GetComponent<RigidBody>()!.Velocity.X, 4);
        Assert.Equal(expected * 0.02f, pusher.Transform.Position.X, 4); // the step already moved it
    }

    [Fact]
    public void A_standing_prop_given_a_body_at_run_time_is_free_at_once_and_moves_along_its_own_forward()
    {
        GameObject prop = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            prop = PhysicsScene.Box(s, "Prop", new Vector3(2, 0.5f, 2), body: false);
            prop.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 60, 0));
            // A collider switched off keeps a spare body waiting, which sits out the steps and goes to the prop's body.
            PhysicsScene.Box(s, "Walker", new Vector3(-4, 0.5f, -4), body: false).GetComponent<BoxCollider>()!.Enabled = false;
        });
        p.Steps(5);
        Assert.Null(prop.GetComponent<BoxCollider>()!.AttachedBody);
        var start = prop.Transform.Position;
        var forward = prop.Transform.Forward;

        // The checks and the push follow with no step in between, so the change from fixed to free
        // must be complete when AddComponent returns.
        var rb = prop.AddComponent<RigidBody>();
        Assert.Same(rb, prop.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.False(rb.IsSleeping);
        rb.AddForce(forward * 300f); // one step of 300 N on 1 kg: 6 m/s
        p.Steps(10);

        var moved = prop.Transform.Position - start;
        // Ten steps at 6 m/s would cover 1.2 m without friction; 0.5 m leaves room for the
        // ground's braking.
        Assert.True(moved.Length() > 0.5f, $"moved {moved}");
        var dir = Vector3.Normalize(new Vector3(moved.X, 0, moved.Z));
        Assert.True(Vector3.Dot(dir, forward) > 0.99f, $"moved along {dir}, forward {forward}");
        Assert.Equal(1, p.Physics.BodyCount - 1); // the ground plus the prop: its fixed body was replaced
    }

    /// <summary>
    /// The ball has 25 times the monster's mass and meets it high and off centre, so without the
    /// locks it would tip it, spin it and press it down. Gravity stays on for the monster, and the
    /// height lock has to hold against that too.
    /// </summary>
    [Fact]
    public void Locks_hold_rotation_and_height_under_pushes_and_code_still_turns_the_body()
    {
        RigidBody monster = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var m = s.Create("Monster", new Vector3(0, 1.5f, 0));
            m.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
            monster = m.AddComponent(new RigidBody { Mass = 2f, Locks = MotionLocks.Rotation | MotionLocks.PositionY });
            // A heavy ball hits it off centre, from the side and from above.
            var ball = s.Create("Ball", new Vector3(-3, 2.3f, 0.4f));
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            var rb = ball.AddComponent(new RigidBody { Mass = 50f, UseGravity = false });
            rb.Velocity = new Vector3(12, -2, 0);
        });
        for (int i = 0; i < 40; i++)
        {
            p.Steps(1);
            Assert.Equal(1.5f, monster.Transform.Position.Y, 3);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // dot product is the cosine of half the angle between the two, so 0.99999 allows about
            // half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(monster.Transform.Rotation, Quaternion.Identity)) > 0.99999f, $"step {i}: {monster.Transform.EulerAngles}");
        }
        Assert.True(monster.Transform.Position.X > 0.5f, "the push moved it sideways");

        var turned = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        // The locks hold against the simulation, not against code: a rotation written to the
        // transform is taken over and then kept through the steps.
        monster.Transform.Rotation = turned;
        p.Steps(3);
        Assert.True(MathF.Abs(Quaternion.Dot(monster.Transform.Rotation, turned)) > 0.99999f);
    }

    [Fact]
    public void A_height_locked_body_turned_by_code_onto_scenery_is_not_flung_away()
    {
        // The monster's code turns it a quarter turn in one step; its head sphere lands on the top of a tree's box,
        // so the contact normal is vertical: along the locked axis, against a fixed body.
        RigidBody monster = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // The tree's top is at y = 7 and the head's lowest point at 0.05 + 8.8 - 2 = 6.85. A
            // quarter turn swings the head from 6 m along Z to 6 m along X, so it ends up 0.15 m
            // deep in the top.
            var tree = s.Create("Tree", new Vector3(6, 3.5f, 0));
            tree.AddComponent(new BoxCollider { Size = new Vector3(4, 7, 4) });
            var m = s.Create("Monster", new Vector3(0, 0.05f, 0));
            m.AddComponent(new CapsuleCollider { Radius = 1f, Height = 4f, Center = new Vector3(0, 2, 0) });
            var head = s.Create("Head", new Vector3(0, 8.8f, 6f), m.Transform);
            head.AddComponent(new SphereCollider { Radius = 2f });
            monster = m.AddComponent(new RigidBody { Mass = 60f, Locks = MotionLocks.Rotation | MotionLocks.PositionY });
            m.AddComponent(new Driver { Velocity = new Vector3(0, 0, 3) });
        });
        p.Steps(5);
        monster.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
        for (int i = 0; i < 50; i++)
        {
            p.Steps(1);
            // Driver sets the speed back to 3 m/s before the simulation moves the body, so
            // anything well above that was added by contacts in this very step.
            Assert.True(monster.Velocity.Length() < 20f, $"step {i}: velocity {monster.Velocity}");
            Assert.Equal(0.05f, monster.Transform.Position.Y, 4);
            Assert.True(Vector3.Distance(monster.Transform.Position, new Vector3(0, 0.05f, 0)) < 10f, $"step {i}: at {monster.Transform.Position}");
        }
    }

    /// <summary>
    /// The head reaches 0.15 m below the pole's top from the start, and the height lock leaves it
    /// no way up. The contact must be reported without holding back the walk of 50 steps at 4 m/s,
    /// which is 4 m.
    /// </summary>
    [Fact]
    public void A_height_locked_body_is_not_wedged_by_scenery_under_it_and_still_hears_it()
    {
        // The monster's head sits on the top of a lamp post; the monster walks on past it.
        RigidBody monster = null!;
        var log = new List<string>();
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var pole = s.Create("Pole", new Vector3(0, 3.5f, 6));
            pole.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 7, 2.5f) });
            pole.AddComponent(new Listener { Log = log });
            var m = s.Create("Monster", new Vector3(0, 0.05f, 0));
            m.AddComponent(new CapsuleCollider { Radius = 1f, Height = 4f, Center = new Vector3(0, 2, 0) });
            var head = s.Create("Head", new Vector3(0, 8.8f, 6f), m.Transform);
            head.Tag = "Head";
            head.AddComponent(new SphereCollider { Radius = 2f });
            monster = m.AddComponent(new RigidBody { Mass = 60f, Locks = MotionLocks.Rotation | MotionLocks.PositionY });
            m.AddComponent(new Driver { Velocity = new Vector3(4, 0, 0) });
        });
        p.Steps(50);
        Assert.InRange(monster.Transform.Position.X, 3.5f, 4.5f);
        Assert.Equal(0.05f, monster.Transform.Position.Y, 4);
        // There is one entry for the whole touch, though the overlap lasts several steps, and it
        // carries the tag of the child with the sphere, not that of the monster.
        Assert.Equal(new[] { "Pole hit Head" }, log);
    }

    [Fact]
    public void Removing_the_body_leaves_the_object_where_it_lies_and_a_new_one_can_be_added()
    {
        GameObject crate = null!, ground = null!;
        var p = new PhysicsScene(s =>
        {
            ground = PhysicsScene.Ground(s);
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 2, 0));
        });
        p.Steps(100);
        var rest = crate.Transform.Position;
        Assert.InRange(rest.Y, 0.47f, 0.52f);

        Behaviour.Remove(crate.GetComponent<RigidBody>());
        p.Steps(1);
        Assert.Null(crate.GetComponent<RigidBody>());
        ground.SetActive(false);  // nothing holds it up now, yet it stays: fixed scenery
        p.Steps(30);
        Assert.Equal(rest, crate.Transform.Position);
        // The ground is switched off, so only a crate still known to the physics world can stop
        // this ray.
        Assert.True(p.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, Layers.All, out var hit));
        Assert.Same(crate, hit.Object);

        var again = crate.AddComponent<RigidBody>();
        // Free fall over 20 steps, or 0.4 s, is about 0.8 m under earth gravity, so the limit of
        // 0.5 m leaves little room for a late start.
        p.Steps(20);
        Assert.True(crate.Transform.Position.Y < rest.Y - 0.5f, "falls once it has a body again");
        Assert.True(again.Velocity.Y < -1f);
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_pushed_even_right_as_it_falls_asleep()
    {
        // The step at which the body falls asleep is not fixed here, so each count from 40 to 90
        // gets a fresh scene, to cover the steps before, at and after that moment.
        for (int steps = 40; steps <= 90; steps++)
        {
            RigidBody rb = null!;
            var p = new PhysicsScene(s =>
            {
                PhysicsScene.Ground(s);
                rb = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.55f, 0)).GetComponent<RigidBody>()!;
            });
            p.Steps(steps);
            rb.Velocity = new Vector3(0, 5, 0);
            p.Steps(1);
            // From rest near 0.5, one step at 5 m/s lifts the crate by about 0.1 to 0.6. If the
            // push were lost, it would stay below the limit.
            Assert.True(rb.Transform.Position.Y > 0.55f, $"after {steps} steps the push was lost");
        }
        RigidBody crate = null!;
        var q = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.55f, 0)).GetComponent<RigidBody>()!;
        });
        q.Steps(120);
        Assert.True(crate.IsSleeping);
        Assert.Equal(0, q.Physics.AwakeBodyCount);
    }

    [Fact]
    public void Fixed_scenery_is_out_of_the_simulation_from_the_first_steps_and_still_stops_what_falls_on_it()
    {
        RigidBody crate = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // The posts form a 10 by 10 grid from -20 to 16, 4 m apart. Post55 stands at x = 0, z
            // = 0, right under the crate.
            for (int i = 0; i < 100; i++) PhysicsScene.Box(s, "Post" + i, new Vector3(-20 + (i % 10) * 4f, 0.5f, -20 + (i / 10) * 4f), body: false);
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 3f, 0)).GetComponent<RigidBody>()!;
        });
        // Two steps for the library to take the rest it was told; only the falling crate is simulated after them
        // (a city's thousands of fixed bodies, all awake for a second, made a level's first second dear).
        p.Steps(2);
        // The crate is still in the air after 0.04 s; the ground and the 100 posts must be at rest
        // by now.
        Assert.Equal(1, p.Physics.AwakeBodyCount);
        Assert.False(crate.IsSleeping);
        p.Steps(100);
        // It fell onto the post under it (top at 1 m), not through it.
        Assert.InRange(crate.Transform.Position.Y, 1.45f, 1.55f);
    }

    /// <summary>
    /// Drag of 0.5 over one second leaves 4 * e^-0.5, about 2.426. Taking 1 percent off in each
    /// step would leave about 2.420, which three decimals tell apart, so the decay has to be
    /// exponential.
    /// </summary>
    [Fact]
    public void Drag_decays_velocity_per_second_and_a_fresh_body_has_none()
    {
        RigidBody dragged = null!, plain = null!;
        var p = new PhysicsScene(s =>
        {
            dragged = PhysicsScene.Box(s, "A", new Vector3(0, 5, 0)).GetComponent<RigidBody>()!;
            dragged.UseGravity = false;
            dragged.Drag = 0.5f;
            plain = PhysicsScene.Box(s, "B", new Vector3(0, 5, 10)).GetComponent<RigidBody>()!;
            plain.UseGravity = false;
            dragged.Velocity = new Vector3(4, 0, 0);
            plain.Velocity = new Vector3(4, 0, 0);
        });
        Assert.Equal((1f, 0f, false, MotionLocks.None), (new RigidBody().Mass, new RigidBody().Drag, new RigidBody().IsKinematic, new RigidBody().Locks));
        p.Steps(50);
        Assert.Equal(4f * MathF.Exp(-0.5f), dragged.Velocity.X, 3);
        Assert.Equal(4f, plain.Velocity.X, 4);
    }

    [Fact]
    public void An_object_moved_by_code_takes_its_body_along_kinematic_and_fixed_alike()
    {
        GameObject wall = null!, pusher = null!;
        RigidBody crate = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            wall = PhysicsScene.Box(s, "Wall", new Vector3(10, 1, 0), body: false);
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0)).GetComponent<RigidBody>()!;
            pusher = s.Create("Pusher", new Vector3(-3, 0.6f, 0));
            pusher.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
            pusher.AddComponent(new RigidBody { IsKinematic = true });
        });
        p.Steps(100);
        Assert.True(crate.IsSleeping);
        // A kinematic body walked by code into a sleeping crate pushes it.
        for (int i = 0; i < 60; i++) { pusher.Transform.Position += new Vector3(0.05f, 0, 0); p.Steps(1); }
        // The pusher ends at x = 0 with its front face at 0.5, so a crate 1 m wide must have been
        // shoved to about x = 1.
        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
        // The pusher covers its full 60 * 0.05 = 3 m: a kinematic body is not pushed back by what
        // it meets.
        Assert.Equal(-3f + 3f, pusher.Transform.Position.X, 3);

        // The wall has no RigidBody, yet its collision shape must follow the written transform by
        // the next step.
        wall.Transform.Position = new Vector3(20, 1, 0);
        p.Steps(1);
        Assert.True(p.Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, 10, Layers.All, out var hit));
        Assert.Same(wall, hit.Object);
        Assert.False(p.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 3, Layers.All, out _));
    }

    [Fact]
    public void A_child_collider_makes_a_compound_body_that_turns_about_its_centre_of_mass()
    {
        GameObject car = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            car = s.Create("Car", new Vector3(0, 1, 0));
            car.AddComponent<RigidBody>().UseGravity = false;
            var body = s.Create("Body", new Vector3(2, 0, 0), car.Transform);
            body.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 1) });
        });
        var rb = car.GetComponent<RigidBody>()!;
        rb.AngularVelocity = new Vector3(0, 1, 0);
        p.Steps(50); // a second of turning about the box's centre, 2 m from the object's origin
        // The box's centre is (2, 0, 0) in the car's own space. It stays put in the world while
        // the car's origin runs on a 2 m circle around it; a full radian of turn would take the
        // origin about 1.9 m from its start.
        var centre = car.Transform.TransformPoint(new Vector3(2, 0, 0));
        Assert.Equal(2f, centre.X, 2);
        Assert.Equal(0f, centre.Z, 2);
        Assert.Equal(2f, Vector3.Distance(car.Transform.Position, centre), 3);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(0, 1, 0)) > 0.5f, "the origin swung round");
    }

    [Fact]
    public void A_body_on_a_child_of_another_body_moves_on_its_own()
    {
        GameObject cart = null!, crate = null!;
        var p = new PhysicsScene(s =>
        {
            cart = PhysicsScene.Box(s, "Cart", new Vector3(0, 5, 0));
            cart.GetComponent<RigidBody>()!.UseGravity = false;
            // A child's position is given in its parent's space, so 3 above the cart at 5 means y
            // = 8 in the world.
            crate = s.Create("Crate", new Vector3(0, 3, 0), cart.Transform);
            crate.AddComponent(new BoxCollider());
            crate.AddComponent(new RigidBody { UseGravity = false });
        });
        // A collider goes with the body on its own object here, even where a parent has one too.
        Assert.Same(cart.GetComponent<RigidBody>(), cart.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Same(crate.GetComponent<RigidBody>(), crate.GetComponent<BoxCollider>()!.AttachedBody);
        cart.GetComponent<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        p.Steps(25);
        Assert.Equal(2.5f, cart.Transform.Position.X, 2);
        // The cart has moved 2.5 m, but a child with a body of its own is not carried along by its
        // parent's transform.
        Assert.Equal(new Vector3(0, 8, 0), crate.Transform.Position);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSimulated);
    }

    /// <summary>
    /// Scene A has no ground and gravity is off there, so the keeper still hangs at y = 3 when B
    /// loads. It can come to rest at 0.5 only on B's ground, which takes a body in B's physics
    /// world.
    /// </summary>
    [Fact]
    public void A_body_kept_across_a_scene_load_joins_the_new_scene_physics()
    {
        GameObject keeper = null!;
        var w = new Gravonix.Tests.Engine.TestWorld(
            ("A", s =>
            {
                keeper = PhysicsScene.Box(s, "Keeper", new Vector3(0, 3, 0));
                keeper.KeepAcrossScenes = true;
                keeper.GetComponent<RigidBody>()!.UseGravity = false;
            }),
            ("B", s => PhysicsScene.Ground(s)));
        w.Load("A");
        w.Frames(5);
        w.Load("B");
        keeper.GetComponent<RigidBody>()!.UseGravity = true;
        w.Frames(100);
        Assert.InRange(keeper.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(2, w.Scene.Service<PhysicsWorld>().BodyCount);
    }

    /// <summary>
    /// Overwrites the whole velocity in the physics step, before the simulation moves the body, so
    /// gravity and earlier contacts do not build up in it.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>()!.Velocity = Velocity;
    }

    /// <summary>
    /// Pushes in its first physics step only, guarded by _done, and reads the velocity back in the
    /// same call, which shows whether AddForce acts at once or waits for the simulation.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Push;
        public ForceKind Kind;
        public Vector3 SeenRightAfter;
        private bool _done;
        protected internal override void OnPhysicsStep()
        {
            if (_done) return;
            _done = true;
            var rb = GetComponent<RigidBody>()!;
            rb.AddForce(Push, Kind);
            SeenRightAfter = rb.Velocity;
        }
    }
}
