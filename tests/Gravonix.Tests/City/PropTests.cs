/*
 * Checks how street props break, score, sound and settle, first by one table of expected behaviour
 * run through shared theories, then by single tests for the kinds with behaviour of their own. A
 * theory takes a PropCase, places that kind in a fresh CityWorld, sets the walking flag on
 * TestRun.Live and reports contacts by tag. The results are read from the prop's rigid body, the
 * live score, the visible pop-ups and the start counts of the sound sources. The walking flag must
 * be set before the hit, since it decides whether the contact earns points. Settling needs a
 * ground contact after the break and then about three seconds of frames.
 */
using System.Numerics;
using System.Reflection;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.City;

/// <summary>
/// When a break earns points: WhileWalking depends on TestRun.Live.checkMovement being true at the
/// contact, Always ignores that flag, and Nothing goes with kinds that have no score field.
/// </summary>
public enum Gives { Nothing, WhileWalking, Always }

/// <summary>What each kind of street prop is expected to do, written out once per kind.</summary>
public sealed record PropCase(
    Type Kind, string[] BreakTags, string? ScoreField, float DefaultScore, Gives Points,
    float Push, float Lift, string? Sound, bool HidesAtRest, bool GoneAtOnce)
{
    /// <summary>
    /// The test runner shows the argument through this text, so a failing case is named by its prop
    /// type and not by the whole record.
    /// </summary>
    public override string ToString() => Kind.Name;
}

public class PropTests
{
    /// <summary>
    /// Must equal the frame time CityWorld runs with, because the expected velocity is push times
    /// this step: a push of 10 gives 0.2.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// One row per kind, and adding a row runs that kind through each theory below. Score field
    /// names are case-sensitive, since they are looked up by reflection: wallHited uses "Score",
    /// the others "score". For rows gone at once, the settling test returns before it looks at the
    /// hides-at-rest value.
    /// </summary>
    public static readonly PropCase[] Cases =
    {
        //           kind                     break tags                 score field  default  points             push   lift   sound source                                    hides at rest  gone at once
        new(typeof(StreetLightpole), new[] { "Player" },           "score", 0.1f, Gives.WhileWalking, 10f,   0f,    nameof(AudioHandler.PoleSource),               true,  false),
        new(typeof(Tree),            new[] { "Player" },           "score", 0f,   Gives.WhileWalking, 1000f, 1000f, null,                                          true,  false),
        new(typeof(wallHited),       new[] { "Player", "Tail" },   "Score", 0f,   Gives.WhileWalking, 0f,    0f,    nameof(AudioHandler.BrickWallCollisionSource), false, false),
        new(typeof(WoodFence),       new[] { "Player" },           "score", 0f,   Gives.WhileWalking, 10f,   0f,    nameof(AudioHandler.MetalFenceSource),         true,  false),
        new(typeof(corn),            new[] { "Player", "Female" }, "score", 0f,   Gives.WhileWalking, 25f,   0f,    nameof(AudioHandler.Treesoundsource),          true,  false),
        new(typeof(MetalFence),      new[] { "Player" },           "score", 0f,   Gives.WhileWalking, 10f,   0f,    nameof(AudioHandler.MetalFenceSource),         true,  false),
        new(typeof(Barrel),          new[] { "Player" },           "score", 0f,   Gives.WhileWalking, 25f,   0f,    nameof(AudioHandler.Gascylindersource),        true,  true),
        new(typeof(Box),             new[] { "Player" },           "score", 0f,   Gives.WhileWalking, 25f,   0f,    nameof(AudioHandler.Gascylindersource),        true,  false),
        new(typeof(Busstop),         new[] { "Player" },           null,    0f,   Gives.Nothing,      25f,   0f,    null,                                          false, false),
        new(typeof(Cars),            new[] { "Head", "Player" },   "score", 1f,   Gives.Always,       25f,   0f,    nameof(AudioHandler.CarsoundSource),           true,  true),
        new(typeof(Electricitypole), new[] { "Player" },           null,    0f,   Gives.Nothing,      25f,   0f,    null,                                          false, false),
        new(typeof(Embralla),        new[] { "Player" },           null,    0f,   Gives.Nothing,      25f,   0f,    null,                                          false, false),
        new(typeof(GasPipeline),     new[] { "Player" },           "score", 0f,   Gives.WhileWalking, 25f,   0f,    nameof(AudioHandler.MetalFenceSource),         true,  false),
    };

    public static IEnumerable<object[]> Kinds() => Cases.Select(c => new object[] { c });

    /// <summary>
    /// Builds a prop whose type is known only at run time, which the generic CityWorld.Place cannot
    /// do. The default score of 2 differs from the default of each kind in the table, so points in
    /// a test are known to come from the field set here.
    /// </summary>
    private static BreakableProp Place(CityWorld w, PropCase k, float score = 2f)
    {
        var o = w.Scene.Create(k.Kind.Name, new Vector3(10, 0, 3));
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // forward is +X, across the monster's path
        var prop = (BreakableProp)Activator.CreateInstance(k.Kind)!;
        // The sound board is handed over before the prop joins its object, in the same order as
        // CityWorld.Place.
        w.Wire(prop);
        o.AddComponent((Behaviour)prop);
        if (k.ScoreField != null) k.Kind.GetField(k.ScoreField)!.SetValue(prop, score);
        return prop;
    }

    /// <summary>
    /// Works out the points a break should earn. With a score of 2, a Barrel gives 2 while walking
    /// and 0 otherwise, Cars give 2 either way, and a Busstop gives 0.
    /// </summary>
    private static float Points(PropCase k, bool walking, float score) =>
        k.Points == Gives.Always || (k.Points == Gives.WhileWalking && walking) ? score : 0f;

    [Theory, MemberData(nameof(Kinds))]
    public void Kinds_declare_their_points_field_with_its_default(PropCase k)
    {
        // Inherited public fields are included, so a second public float fails this test even when
        // it is added to a base class.
        var fields = k.Kind.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(float)).Select(f => f.Name).ToList();
        Assert.Equal(k.ScoreField == null ? new List<string>() : new List<string> { k.ScoreField }, fields);
        // The default is read from a new instance that was never placed, so neither the scene nor
        // Place can have changed it.
        if (k.ScoreField != null)
            Assert.Equal(k.DefaultScore, (float)k.Kind.GetField(k.ScoreField)!.GetValue(Activator.CreateInstance(k.Kind))!);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_break_tag_frees_the_prop_pushes_it_along_its_own_forward_and_scores_while_walking(PropCase k)
    {
        foreach (var tag in k.BreakTags)
        {
            // Each tag gets its own world, so the prop is whole and the sound counts start afresh.
            // The score check below also relies on every pass beginning at zero.
            var w = new CityWorld();
            var prop = Place(w, k);
            // Lets the prop's first update run before the contact arrives.
            w.Frames(1);
            TestRun.Live.checkMovement = true;

            w.Hit(prop, tag);

            var body = prop.GetComponent<RigidBody>();
            Assert.True(body != null, $"{k.Kind.Name} hit by {tag} has a rigid body");
            Assert.False(body!.IsKinematic);
            Assert.True(body.UseGravity);
            // The quarter turn makes the prop's forward +X, so the push shows up on X and the lift
            // on Y. For a Tree that is 1000 * 0.02 = 20 on both axes. No frame runs between the
            // hit and this check, so gravity has not yet changed the velocity.
            var expected = new Vector3(1, 0, 0) * k.Push * Step + Vector3.UnitY * k.Lift * Step;
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"{k.Kind.Name}: velocity {body.Velocity}, expected {expected}");

            float points = Points(k, walking: true, 2f);
            Assert.Equal(points, TestRun.Live.Score, 4);
            // The pop-up shows the same amount as the score, and a break without points must show
            // no pop-up at all, not a "+0".
            Assert.Equal(points > 0 ? new List<string> { "+2" } : new List<string>(), w.VisiblePopups());
            Assert.Equal(k.Sound == null ? new List<string>() : new List<string> { k.Sound }, w.SoundsPlayed());
            // Most kinds stay visible as loose bodies; those gone at once are hidden within the
            // contact itself.
            Assert.Equal(!k.GoneAtOnce, prop.GameObject.ActiveSelf);
            Assert.Equal(0, w.Runtime.FaultCount);
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_monster_that_is_not_walking_breaks_props_for_no_points_except_cars(PropCase k)
    {
        var w = new CityWorld();
        var prop = Place(w, k);
        TestRun.Live.checkMovement = false;

        w.Hit(prop, k.BreakTags[0]);

        Assert.NotNull(prop.GetComponent<RigidBody>());
        // Only the points depend on walking. The body and the sound come with each break, and Cars
        // still earn their 2.
        Assert.Equal(Points(k, walking: false, 2f), TestRun.Live.Score, 4);
        Assert.Equal(k.Sound == null ? 0 : 1, w.SoundsPlayed().Count);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Other_bodies_leave_the_prop_standing(PropCase k)
    {
        var w = new CityWorld();
        var prop = Place(w, k);
        TestRun.Live.checkMovement = true;

        // Includes "Ground", which matters to a loose prop but must do nothing to a standing one.
        // For wallHited the remaining tags are Head, Female, Ground, Enemy and Untagged.
        foreach (var tag in CityWorld.AllTags.Except(k.BreakTags)) w.Hit(prop, tag);

        Assert.Null(prop.GetComponent<RigidBody>());
        Assert.Equal(0f, TestRun.Live.Score);
        Assert.Empty(w.SoundsPlayed());
        // Asked without a method name, so a pending call of whatever name would fail it.
        Assert.False(prop.IsCallPending(), "nothing is scheduled for a standing prop touching the ground");
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Three_seconds_after_touching_the_ground_a_loose_prop_is_hidden_or_stands_again(PropCase k)
    {
        var w = new CityWorld();
        var prop = Place(w, k);
        w.Frames(1);
        TestRun.Live.checkMovement = true;
        w.Hit(prop, k.BreakTags[0]);
        if (k.GoneAtOnce)
        {
            // Hidden at the break: no later contact reaches it, so it never settles.
            w.Hit(prop, "Ground");
            Assert.False(prop.IsCallPending(nameof(BreakableProp.removeRigidbody)));
            return;
        }

        w.Hit(prop, "Ground");
        // 145 frames reach 2.9 s, just before settling; the 7 frames further down bring it to 3.04
        // s, just after.
        w.Run(2.9f);
        Assert.True(prop.GameObject.ActiveSelf);
        Assert.NotNull(prop.GetComponent<RigidBody>());
        w.Run(0.14f);

        if (k.HidesAtRest)
        {
            Assert.False(prop.GameObject.ActiveSelf, $"{k.Kind.Name} is hidden once it rests");
            return;
        }
        // Reached by kinds that do not hide at rest, such as wallHited and Busstop: they lose the
        // rigid body but keep their object active.
        Assert.True(prop.GameObject.ActiveSelf);
        Assert.Null(prop.GetComponent<RigidBody>());

        // Standing again where it lies, it breaks (and scores) once more.
        w.Hit(prop, k.BreakTags[0]);
        Assert.NotNull(prop.GetComponent<RigidBody>());
        // Two breaks count twice, so wallHited ends at 4, while kinds without points stay at 0.
        Assert.Equal(2 * Points(k, walking: true, 2f), TestRun.Live.Score, 4);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_loose_prop_does_not_break_again_and_only_corn_keeps_scoring(PropCase k)
    {
        var w = new CityWorld();
        var prop = Place(w, k);
        TestRun.Live.checkMovement = true;
        w.Hit(prop, k.BreakTags[0]);
        var body = prop.GetComponent<RigidBody>();

        // Repeats each break tag on the prop that is already loose. No frames run in between, so
        // it cannot have settled and become breakable again.
        foreach (var tag in k.BreakTags) w.Hit(prop, tag);

        // The same body object must remain; a second break that replaced it would also throw away
        // the motion of the first.
        Assert.Same(body, prop.GetComponent<RigidBody>());
        // Corn has two break tags, so it counts 1 + 2 = 3 contacts, which means 6 points and three
        // sounds. Other kinds count only the first hit.
        int contacts = k.Kind == typeof(corn) && !k.GoneAtOnce ? 1 + k.BreakTags.Length : 1;
        Assert.Equal(contacts * Points(k, walking: true, 2f), TestRun.Live.Score, 4);
        Assert.Equal(k.Sound == null ? 0 : contacts, w.SoundsPlayed().Count);
    }

    [Fact]
    public void Corn_rustles_on_every_touch_and_scores_only_while_the_monster_walks()
    {
        var w = new CityWorld();
        var plant = w.Place<corn>();
        plant.score = 0.5f;

        TestRun.Live.checkMovement = true;
        w.Hit(plant, "Female");
        w.Hit(plant, "Player");
        w.Hit(plant, "Player");
        TestRun.Live.checkMovement = false;
        w.Hit(plant, "Female");
        w.Hit(plant, "Head");

        // Three touches while walking give 3 * 0.5 = 1.5. The fourth valid touch rustles without
        // points, and "Head" is not a break tag for corn, so it adds neither.
        Assert.Equal(1.5f, TestRun.Live.Score, 4);
        Assert.Equal(Enumerable.Repeat(nameof(AudioHandler.Treesoundsource), 4), w.SoundsPlayed());
        Assert.Equal(new[] { "+0.5", "+0.5", "+0.5" }, w.VisiblePopups());
    }

    [Fact]
    public void A_wall_that_lost_its_body_breaks_and_scores_again_with_the_tail()
    {
        var w = new CityWorld();
        var wall = w.Place<wallHited>();
        wall.Score = 1.25f;
        w.Frames(1);
        TestRun.Live.checkMovement = true;

        w.Hit(wall, "Tail");
        Assert.True(wall.check);
        w.Hit(wall, "Ground");
        w.Hit(wall, "Ground"); // each ground contact schedules its own settling
        // 155 frames take the wall past 3 s, so both settlings have fallen due and the second one
        // finds the wall already settled.
        w.Run(3.1f);
        Assert.False(wall.check);
        Assert.Null(wall.GetComponent<RigidBody>());

        w.Hit(wall, "Player");
        Assert.NotNull(wall.GetComponent<RigidBody>());
        // Two breaks at 1.25 each, the first by the tail and the second by the player.
        Assert.Equal(2.5f, TestRun.Live.Score, 4);
    }

    [Fact]
    public void A_hazard_entering_a_wall_zone_lets_a_held_wall_fall()
    {
        var w = new CityWorld();
        var wall = w.Place<wallHited>();
        w.Scene.ReportZone(wall.GameObject, w.Others["Enemy"], enter: true);
        Assert.Null(wall.GetComponent<RigidBody>()); // a standing wall is left alone

        // A held wall has a body that is kinematic and without gravity. It is set up by hand here,
        // because a normal break yields a body that is already free.
        var body = wall.AddComponent<RigidBody>();
        body.IsKinematic = true; body.UseGravity = false;
        // The zone must react to the hazard's tag only, so the player entering leaves the wall
        // held.
        w.Scene.ReportZone(wall.GameObject, w.Others["Player"], enter: true);
        Assert.True(body.IsKinematic);
        w.Scene.ReportZone(wall.GameObject, w.Others["Enemy"], enter: true);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
    }

    [Fact]
    public void A_barrel_bursts_into_a_burning_cylinder_whose_fire_dies_after_eight_seconds()
    {
        var w = new CityWorld();
        var cylinder = w.Template("Cylinder");
        var fire = w.Template("Fire");
        // The burst lasts only 0.5 s, far less than the eight seconds the fire object stays
        // active. It has therefore run out by the time the second barrel reuses it, which the last
        // check needs.
        fire.AddComponent(new ParticleBurst { Kind = "fire", Lifetime = 0.5f });
        var barrel = w.Place<Barrel>();
        barrel.GasCyclinder = cylinder;
        barrel.fire = fire;
        // Moved away from the spot where Place puts props, so the position checks prove that the
        // copies follow the barrel.
        barrel.Transform.Position = new Vector3(4, 0, 7);

        w.Hit(barrel, "Player");

        Assert.False(barrel.GameObject.ActiveSelf);
        // Copies carry their template's name, so the template itself is excluded. Single also
        // fails if the barrel spawned more than one.
        var burst = w.Scene.Objects.Single(o => o.Name == "Cylinder" && o != cylinder);
        var flames = w.Scene.Objects.Single(o => o.Name == "Fire" && o != fire);
        Assert.True(burst.ActiveInHierarchy && flames.ActiveInHierarchy);
        Assert.Same(burst.Transform, flames.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 7), burst.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 7), flames.Transform.Position) < 1e-4f, "the fire keeps its place on the cylinder");
        Assert.False(cylinder.ActiveSelf, "the template stays hidden");

        // 7.9 s and then 0.2 s put the two checks on either side of the eight-second limit.
        w.Run(7.9f);
        Assert.True(flames.ActiveInHierarchy);
        w.Run(0.2f);
        Assert.False(flames.ActiveInHierarchy, "the fire is out");
        // Only the flames go out; the spent cylinder stays in the scene.
        Assert.False(burst.IsRemoved);

        // The next barrel's fire is the one put out, burning anew on its own cylinder.
        var second = w.Place<Barrel>();
        second.GasCyclinder = cylinder;
        second.fire = fire;
        second.Transform.Position = new Vector3(-3, 0, 2);
        w.Hit(second, "Player");
        // Still one fire copy after two barrels: the existing flames are moved to the new cylinder
        // and restarted, not copied again.
        Assert.Single(w.Scene.Objects, o => o.Name == "Fire" && o != fire);
        Assert.True(flames.ActiveInHierarchy);
        Assert.NotSame(burst.Transform, flames.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 2), flames.Transform.Position) < 1e-4f);
        var flame = flames.GetComponent<ParticleBurst>()!;
        Assert.True(flame.Enabled && flame.Age == 0f, "the burst that ran out bursts again");
    }

    [Fact]
    public void A_car_turns_into_its_wreck_and_its_first_update_switches_vertical_sync_off()
    {
        var w = new CityWorld();
        var wreck = w.Template("Wreck");
        var car = w.Place<Cars>();
        car.ExplodedCar = wreck;
        Assert.True(w.Platform.VerticalSync);
        // The switch happens in the car's first update, not when it is placed, hence the check
        // before and after this frame.
        w.Frames(1);
        Assert.False(w.Platform.VerticalSync);

        w.Hit(car, "Head");

        Assert.False(car.GameObject.ActiveSelf);
        var copy = w.Scene.Objects.Single(o => o.Name == "Wreck" && o != wreck);
        Assert.True(copy.ActiveInHierarchy);
        Assert.True(Vector3.Distance(car.Transform.Position, copy.Transform.Position) < 1e-4f);
        // A dot product near 1 means the two rotations agree, so the wreck faces the way the car
        // did.
        Assert.True(Quaternion.Dot(car.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        // The walking flag is not set in this test, as cars pay their default of 1 either way.
        Assert.Equal(1f, TestRun.Live.Score, 4);
    }

    [Fact]
    public void Without_boards_props_still_break_and_score()
    {
        var w = new CityWorld(soundBoard: false, popupBoard: false);
        var pole = w.Place<StreetLightpole>();
        var car = w.Place<Cars>("car");
        TestRun.Live.checkMovement = true;

        w.Hit(pole, "Player");
        w.Hit(car, "Player");

        Assert.NotNull(pole.GetComponent<RigidBody>());
        // Uses the default scores: 0.1 for the pole and 1 for the car.
        Assert.Equal(1.1f, TestRun.Live.Score, 4);
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Fact]
    public void Boards_left_over_from_an_ended_scene_count_as_missing()
    {
        var w = new CityWorld();
        var oldSound = w.Sound!;
        var oldPopups = w.Popups!;
        Behaviour.Remove(oldSound.GameObject);
        Behaviour.Remove(oldPopups.GameObject);
        // Gives the removal a frame to take effect before the pole is placed.
        w.Frames(1);
        Assert.Same(oldSound, AudioHandler.instance);
        // The world still holds the removed board, so Place hands the pole a reference that is not
        // null but belongs to a removed object. The static instance checked above is stale in the
        // same way.
        var pole = w.Place<StreetLightpole>();
        TestRun.Live.checkMovement = true;

        w.Hit(pole, "Player");

        Assert.Equal(0.1f, TestRun.Live.Score, 4);
        // The break must neither start a source on the removed board nor write to its pop-ups, and
        // still has to score.
        Assert.Equal(0, oldSound.PoleSource!.StartCount);
        Assert.All(oldPopups.floatingText, t => Assert.Equal("", t!.Text));
        Assert.Equal(0, w.Runtime.FaultCount);
    }
}
