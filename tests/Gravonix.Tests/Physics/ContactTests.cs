/*
 * Builds small physics scenes, steps them a fixed number of times and checks which contacts and
 * zone crossings are reported, to whom, in what order and how often. The lambda given to
 * PhysicsScene creates the objects and hands them out through captured locals. Listeners write
 * what they hear to one list, so the order of its entries is the order of the calls. Distances and
 * step counts belong together: a step lasts 0.02 seconds, so changing a speed or a position may
 * mean changing the number of steps too.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Xunit;

namespace Gravonix.Tests.PhysicsTests;

public class ContactTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_comes_to_rest_and_both_hear_one_contact()
    {
        var log = new List<string>();
        // Set inside the builder lambda below and read only after the scene has been stepped.
        Listener boxEar = null!, groundEar = null!;
        GameObject box = null!;
        var p = new PhysicsScene(s =>
        {
            groundEar = PhysicsScene.Ground(s).AddComponent(new Listener { Log = log });
            box = PhysicsScene.Box(s, "Box", new Vector3(0, 3, 0));
            boxEar = box.AddComponent(new Listener { Log = log });
        });
        p.Steps(200);

        // Which of the two hears first is not under test, so the list is sorted. Ordinal order
        // keeps the result free of the machine's culture.
        log.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "Box hit Ground", "Ground hit Box" }, log);
        // The box's centre rests half its height above ground level 0, with a few hundredths
        // allowed for sinking in.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);

        var c = boxEar.Contacts[0];
        Assert.Same(p.Scene.FindByName("Ground"), c.Other);
        Assert.True(c.Normal.Y > 0.99f, $"normal towards the box, was {c.Normal}");
        Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        // The centre falls from 3 to about 0.5. At a gravity of 9.81 that ends at about 7 units a
        // second, so 5 leaves room. The velocity must be the one from before the impact, since the
        // box has stopped afterwards.
        Assert.True(c.RelativeVelocity.Y < -5f, $"falling box meets the ground at speed, was {c.RelativeVelocity}");
        // Each side gets the contact from its own point of view: the normal points towards the
        // hearer, and the relative velocity is its own less the other's. What is -7 for the box is
        // 7 for the ground.
        Assert.True(groundEar.Contacts[0].Normal.Y < -0.99f);
        Assert.Equal(-c.RelativeVelocity, groundEar.Contacts[0].RelativeVelocity);
    }

    [Fact]
    public void Contacts_arrive_after_the_step_with_poses_written_and_before_the_frame()
    {
        var log = new List<string>();
        PhysicsWorld world = null!;
        GameObject box = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            box = PhysicsScene.Box(s, "Box", new Vector3(0, 0.6f, 0));
            box.AddComponent(new StepLogger { Log = log });
            world = s.Service<PhysicsWorld>();
            // The box starts at 0.6, so a height below that, read while the contact is being
            // reported, shows that the new pose is already written. The other half of the probe
            // shows that the world has finished its step.
            box.AddComponent(new Listener { Log = log, Probe = () => !world.IsStepping && box.Transform.Position.Y < 0.6f });
        });
        p.Steps(10);
        int hit = log.IndexOf("Box hit Ground");
        // IndexOf gives -1 when there was no contact, and a hit at 0 would leave no entry before
        // it to look at. The whole log is the failure message.
        Assert.True(hit > 0, string.Join(", ", log));
        Assert.Equal("step", log[hit - 1]);
        Assert.Equal("frame", log[hit + 1]);
        Assert.Equal(new[] { true }, box.GetComponent<Listener>()!.ProbeResults);
    }

    [Fact]
    public void A_pair_that_stays_in_touch_is_not_reported_again_but_is_after_it_separated()
    {
        var log = new List<string>();
        GameObject box = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // Two shapes of one body touching the ground at once still make one report.
            box = PhysicsScene.Box(s, "Box", new Vector3(0, 0.6f, 0));
            // The foot has a collider but no rigid body, so it moves as part of the box's body,
            // and the box's listener hears its contact as well as its own.
            var foot = s.Create("foot", new Vector3(1.5f, 0, 0), box.Transform);
            foot.Tag = "Box";
            foot.AddComponent(new BoxCollider());
            box.AddComponent(new Listener { Log = log });
        });
        p.Steps(60);
        Assert.Equal(new[] { "Box hit Ground", "Box hit Ground" }, log); // one per collider object: the box and its foot
        log.Clear();
        // Thrown up at 6, the box is back after about 1.2 seconds at ordinary gravity, and 150
        // steps are 3 seconds. The log was cleared first, so only the second landing is counted.
        box.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 6, 0);
        p.Steps(150);
        Assert.Equal(new[] { "Box hit Ground", "Box hit Ground" }, log);
    }

    [Fact]
    public void A_child_collider_reports_as_itself_and_the_body_object_hears_its_contacts_once()
    {
        var log = new List<string>();
        GameObject monster = null!;
        var p = new PhysicsScene(s =>
        {
            // The wall's near face is at z = 3 and the head's front starts at 1.2 + 0.4 = 1.6. At
            // 4 units a second the gap of 1.4 closes in 0.35 seconds, about 18 of the 30 steps.
            // The monster's own sphere reaches only 0.5 ahead, so the head is what touches.
            var wall = PhysicsScene.Box(s, "Wall", new Vector3(0, 1, 4), body: false, size: 2f);
            wall.Tag = "Building";
            wall.AddComponent(new Listener { Log = log });
            monster = s.Create("Monster", new Vector3(0, 1, 0));
            monster.Tag = "Player";
            monster.AddComponent(new SphereCollider { Radius = 0.5f });
            var rb = monster.AddComponent(new RigidBody { UseGravity = false, Locks = MotionLocks.Rotation });
            monster.AddComponent(new Listener { Log = log });
            var head = s.Create("Head", new Vector3(0, 0, 1.2f), monster.Transform);
            head.Tag = "Head";
            head.AddComponent(new SphereCollider { Radius = 0.4f });
            head.AddComponent(new Listener { Log = log });
            rb.Velocity = new Vector3(0, 0, 4);
        });
        p.Steps(30);
        log.Sort(StringComparer.Ordinal);
        // The wall is told of the head, the object that holds the collider, and not of the monster
        // that holds the body. On the other side both the head and the monster hear the contact,
        // once each.
        Assert.Equal(new[] { "Head hit Building", "Monster hit Building", "Wall hit Head" }, log);
        Assert.Same(p.Scene.FindByName("Head"), p.Scene.FindByName("Wall")!.GetComponent<Listener>()!.Contacts[0].Other);
    }

    [Fact]
    public void A_zone_reports_the_monster_entering_and_leaving_without_pushing_it()
    {
        var log = new List<string>();
        RigidBody monster = null!;
        var p = new PhysicsScene(s =>
        {
            var zone = s.Create("Zone", new Vector3(0, 1, 3));
            zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsZone = true });
            zone.AddComponent(new Listener { Log = log });
            var m = s.Create("Monster", new Vector3(0, 1, 0));
            m.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
            monster = m.AddComponent(new RigidBody { UseGravity = false, Locks = MotionLocks.Rotation });
            m.AddComponent(new Listener { Log = log });
            monster.Velocity = new Vector3(0, 0, 5);
        });
        var seen = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            p.Steps(1);
            // Checked exactly after each step, so even a slight push from the zone on the way in
            // or out would show.
            Assert.Equal(new Vector3(0, 0, 5), monster.Velocity);
            if (log.Count > seen.Count) { seen.AddRange(log.Skip(seen.Count).Select(x => $"{i}:{x}")); }
        }
        // For each crossing the zone's listener is called before the monster's.
        Assert.Equal(new[] { "Zone enter Monster", "Monster enter Zone", "Zone exit Monster", "Monster exit Zone" }, log);
        Assert.Equal(0, monster.Transform.Position.X, 3);
        Assert.Equal(1, monster.Transform.Position.Y, 3);
        // 60 steps of 0.02 seconds at speed 5 cover 6 units, which takes the monster through the
        // zone between z = 2 and 4 and out the far side.
        Assert.InRange(monster.Transform.Position.Z, 5.9f, 6.1f);
    }

    [Fact]
    public void A_zone_moved_by_code_sees_a_sleeping_body_and_a_body_moving_inside_it()
    {
        var log = new List<string>();
        GameObject hazard = null!;
        RigidBody prop = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            prop = PhysicsScene.Box(s, "Prop", new Vector3(5, 0.5f, 0)).GetComponent<RigidBody>()!;
            // At height 1.6 with a radius of 1.5 the reach ends 0.1 above the ground. It must stay
            // clear of it, or the log would not be empty before the move.
            hazard = s.Create("Hazard", new Vector3(-5, 1.6f, 0));
            hazard.AddComponent(new RigidBody { IsKinematic = true });
            var reach = s.Create("Reach", hazard.Transform);
            reach.AddComponent(new SphereCollider { Radius = 1.5f, IsZone = true });
            hazard.AddComponent(new Listener { Log = log });
        });
        p.Steps(150);
        // The prop has to be asleep before the zone arrives, since an overlap with a body at rest
        // is the case being tested.
        Assert.True(prop.IsSleeping);
        Assert.Empty(log);
        hazard.Transform.Position = new Vector3(4.5f, 1.6f, 0);
        p.Steps(1);
        Assert.Equal(new[] { "Hazard enter Prop" }, log); // heard by the body object of the zone
        Assert.True(prop.IsSleeping, "a zone does not push");
        // The zone stands over the prop for 20 more steps, and the log below shows that no second
        // enter comes of it.
        p.Steps(20);
        hazard.Transform.Position = new Vector3(-5, 1.6f, 0);
        p.Steps(1);
        Assert.Equal(new[] { "Hazard enter Prop", "Hazard exit Prop" }, log);
    }

    [Fact]
    public void A_copy_of_a_template_gets_bodies_of_its_own()
    {
        GameObject template = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            template = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0));
        });
        // The template is stepped first, so the copy is made from an object whose body is already
        // in the simulation.
        p.Steps(5);
        var copy = Behaviour.Copy(template, new Vector3(3, 4, 0), Quaternion.Identity);
        Assert.NotSame(template.GetComponent<RigidBody>(), copy.GetComponent<RigidBody>());
        Assert.True(copy.GetComponent<RigidBody>()!.IsSimulated);
        p.Steps(100);
        // Both must rest on the ground and each at its own x. A body shared between the two could
        // not hold both poses.
        Assert.InRange(copy.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(template.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(3f, copy.Transform.Position.X, 1);
        Assert.Equal(0f, template.Transform.Position.X, 1);
    }

    [Fact]
    public void A_prop_broken_loose_by_the_monster_hears_it_once_and_then_the_ground()
    {
        var log = new List<string>();
        GameObject prop = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            prop = PhysicsScene.Box(s, "Pole", new Vector3(0, 0.5f, 3), body: false);
            prop.AddComponent(new BreaksWhenHit { Log = log });
            // The capsule's lower end is at 1.05 - 1 = 0.05, just off the ground, so the monster
            // glides without touching it. Its front is 2 units from the pole and gets there in
            // half a second, about 25 steps.
            var m = s.Create("Monster", new Vector3(0, 1.05f, 0));
            m.Tag = "Player";
            m.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
            m.AddComponent(new RigidBody { Mass = 50f, UseGravity = false, Locks = MotionLocks.Rotation }).Velocity = new Vector3(0, 0, 4);
        });
        p.Steps(100);
        Assert.NotNull(prop.GetComponent<RigidBody>());
        // The pole stands on the ground from the start, yet the ground is reported only after the
        // pole has a body. Only the first two entries are fixed, as a tumbling pole may meet the
        // ground again.
        Assert.Equal(new[] { "Pole hit Player", "Pole hit Ground" }, log.Take(2));
        Assert.Single(log, x => x == "Pole hit Player");
    }

    [Fact]
    public void Zones_without_bodies_moved_by_code_see_walkers_without_bodies_and_scenery_once()
    {
        var log = new List<string>();
        GameObject reach = null!, walker = null!;
        var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            reach = s.Create("Reach", new Vector3(-10, 1, 0));
            reach.AddComponent(new SphereCollider { Radius = 1.2f, IsZone = true });
            reach.AddComponent(new Listener { Log = log });
            walker = s.Create("Walker", new Vector3(10, 1, 0));
            walker.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f });
        });
        p.Steps(10);
        Assert.Equal(new[] { "Reach enter Ground" }, log); // the reach dips into the ground
        // The two close in by 0.5 a step from 20 units apart, meet after about 40 steps and end in
        // each other's places. Touching begins at a distance of 1.5, the sum of the radii, so the
        // overlap lasts several steps but must give one enter and one exit.
        for (int i = 0; i < 80; i++)
        {
            reach.Transform.Position += new Vector3(0.25f, 0, 0);
            walker.Transform.Position -= new Vector3(0.25f, 0, 0);
            p.Steps(1);
        }
        Assert.Equal(new[] { "Reach enter Ground", "Reach enter Walker", "Reach exit Walker" }, log);
    }

    [Fact]
    public void The_same_scene_run_twice_gives_the_same_poses_and_reports()
    {
        (List<Vector3>, List<string>) Run()
        {
            var log = new List<string>();
            var boxes = new List<GameObject>();
            var p = new PhysicsScene(s =>
            {
                PhysicsScene.Ground(s);
                for (int i = 0; i < 30; i++)
                {
                    // Columns repeat every six boxes, each set 4.2 higher than the last, so the
                    // boxes fall onto one another. Box 4, for example, starts at x 0.6, y 3.8 and
                    // z 0.
                    var b = PhysicsScene.Box(s, "Box" + i, new Vector3(i % 3 * 0.6f, 1 + i * 0.7f, i % 2 * 0.3f));
                    b.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(i * 7, i * 13, 0));
                    b.AddComponent(new Listener { Log = log });
                    boxes.Add(b);
                }
            });
            p.Steps(150);
            return (boxes.Select(b => b.Transform.Position).ToList(), log);
        }
        var (posA, logA) = Run();
        var (posB, logB) = Run();
        // Positions are compared without tolerance. In a pile of tilted boxes a small difference
        // early on spreads, so this also catches contacts handled in another order.
        Assert.Equal(posA, posB);
        Assert.Equal(logA, logB);
        // Guards against two runs that agree only because hardly anything touched.
        Assert.True(logA.Count > 30);
    }

    /// <summary>
    /// Fixed scenery until something tagged Player touches it, then a body of its own pushed along
    /// its forward direction.
    /// </summary>
    private sealed class BreaksWhenHit : Behaviour
    {
        public List<string> Log = null!;
        protected internal override void OnContact(Contact c)
        {
            // Logged before the test below, so contacts that break nothing, such as the later one
            // with the ground, are recorded too.
            Log.Add($"{Name} hit {c.OtherTag}");
            // The second condition lets the pole break loose only once: a later touch by the
            // player finds the body there and adds neither another body nor more force.
            if (c.OtherTag != "Player" || GetComponent<RigidBody>() != null) return;
            var rb = AddComponent<RigidBody>();
            rb.AddForce(Transform.Forward * 25f);
        }
    }

    /// <summary>
    /// Marks steps and frames in the log it shares with a Listener, so a contact's place between
    /// the two can be read from its neighbours.
    /// </summary>
    private sealed class StepLogger : Behaviour
    {
        public List<string> Log = null!;
        protected internal override void OnPhysicsStep() => Log.Add("step");
        protected internal override void OnFrame() => Log.Add("frame");
    }
}
