/*
 * Checks how buildings and mission targets take blows, and what their destruction does to score,
 * counters, display text, sound, blast and removal. The two mission kinds share theories, with
 * small helpers that turn the kind's word into its counter and label; Building has its own tests
 * for collapse, points goal, held body and wobble. Results are read from TestRun.Live and
 * TestRun.Play, and a display exists only after RecordingHud.Publish. Blows act at once, but
 * wobbles, blasts and removals need the clock moved by Run or Frames.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Physics;
using Gravonix.Engine.UI;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.City;

public class TargetTests
{
    /// <summary>
    /// The word beside each type selects its counter and label in the helpers below, where anything
    /// other than "bus" means buildings.
    /// </summary>
    public static IEnumerable<object[]> MissionKinds() => new[]
    {
        new object[] { typeof(missionSuccess), "bus" },
        new object[] { typeof(missionSuccess1), "building" },
    };

    private static MissionTarget PlaceTarget(CityWorld w, Type kind, GameObject? explosion = null)
    {
        var o = w.Scene.Create(kind.Name, new Vector3(20, 0, 20));
        // Starts disabled, so finding it enabled later shows that a blow switched it on.
        o.AddComponent<SpinTween>().Enabled = false;
        var target = (MissionTarget)Activator.CreateInstance(kind)!;
        // The effect and wiring are set before AddComponent, so the target already has them when
        // it joins the scene.
        target.BuildingExplosionEffect = explosion;
        w.Wire(target);
        return o.AddComponent(target);
    }

    private static int Count(string what) => what == "bus" ? TestRun.Live.busesCount : TestRun.Live.buildingsCount;
    private static UiText CounterText(RecordingHud hud, string what) => what == "bus" ? hud.busesCountText! : hud.buildingsCountText!;
    /// <summary>
    /// The label of the other kind, which must stay empty when this kind is counted.
    /// </summary>
    private static UiText OtherText(RecordingHud hud, string what) => what == "bus" ? hud.buildingsCountText! : hud.busesCountText!;

    [Theory, MemberData(nameof(MissionKinds))]
    public void Only_the_fifth_head_blow_destroys_a_mission_target(Type kind, string what)
    {
        var w = new CityWorld();
        var hud = RecordingHud.Publish(w);
        var explosion = CityEffects.ExplosionTemplate(w.Scene);
        var target = PlaceTarget(w, kind, explosion);
        w.Frames(1);
        GameLog.ClearRecent();

        // Contacts with any of these tags leave AttackingHit at 0, so they cannot shorten the five
        // head blows counted next.
        foreach (var tag in new[] { "Player", "Player", "Tail", "Ground", "Female", "Player" }) w.Hit(target, tag);
        Assert.Equal(0, target.AttackingHit);
        Assert.False(target.GetComponent<SpinTween>()!.Enabled, "the monster's body does not even shake it");

        // One blow short of destruction, nothing is scored, counted or checked yet.
        for (int blow = 1; blow <= 4; blow++) w.Hit(target, "Head");
        Assert.Equal(0f, TestRun.Live.Score);
        Assert.Equal(0, Count(what));
        Assert.Equal(0, hud.SuccessChecks);
        Assert.True(target.GetComponent<SpinTween>()!.Enabled, "the first four blows wobble it");

        // The fifth blow scores 100 and counts the target immediately, with no frame run in
        // between.
        w.Hit(target, "Head");
        Assert.Equal(100f, TestRun.Live.Score);
        Assert.Equal(1, Count(what));
        Assert.Equal("1", CounterText(hud, what).Text);
        Assert.Equal("", OtherText(hud, what).Text);
        Assert.Equal(1, hud.SuccessChecks);
        Assert.Contains("1", GameLog.RecentLines());
        Assert.Equal(new List<string> { nameof(Game.Audio.AudioHandler.HousesoundSource) }, w.SoundsPlayed());
        // Unlike a collapsing Building, which shows "+3.5", a mission target scores without a
        // popup.
        Assert.Empty(w.VisiblePopups());
        // The blast has the same name as its template, so the template is excluded by reference;
        // Single also fails if two blasts were made.
        var blast = w.Scene.Objects.Single(o => o.Name == explosion.Name && o != explosion);
        Assert.True(blast.ActiveInHierarchy);

        // The target stays in the scene for about three seconds after the fifth blow, and further
        // blows in that time must not score or count again.
        for (int blow = 6; blow <= 12; blow++) w.Hit(target, "Head");
        Assert.Equal(100f, TestRun.Live.Score);
        Assert.Equal(1, Count(what));
        Assert.Equal(1, hud.SuccessChecks);

        // Checks at 2.9 and 3.1 seconds bracket the removal, leaving room for frame steps.
        w.Run(2.9f);
        Assert.False(target.GameObject.IsRemoved);
        w.Run(0.2f);
        Assert.True(target.GameObject.IsRemoved);
        Assert.False(blast.ActiveInHierarchy, "the blast is over (and kept hidden for the next one)");
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Theory, MemberData(nameof(MissionKinds))]
    public void The_destroying_blow_releases_what_the_target_carries(Type kind, string what)
    {
        var w = new CityWorld();
        var target = PlaceTarget(w, kind);
        var body = target.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var mesh = target.AddComponent<MeshCollider>();

        for (int blow = 1; blow <= 5; blow++) w.Hit(target, "Head");

        // The destroying blow hands the body over to physics and switches the mesh collider off.
        Assert.False(body.IsKinematic);
        Assert.False(mesh.Enabled);
        Assert.True(target.GetComponent<SpinTween>()!.Enabled);
        Assert.Equal(1, Count(what));

        // A bare target, with no display and no effect template, still counts.
        var bare = w.Scene.Create("bare").AddComponent((MissionTarget)Activator.CreateInstance(kind)!);
        for (int blow = 1; blow <= 5; blow++) w.Hit(bare, "Head");
        // Both targets add to the same run's counter, so the second one takes it from 1 to 2.
        Assert.Equal(2, Count(what));
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Fact]
    public void Targets_destroyed_after_the_display_is_gone_change_the_counters_but_no_text()
    {
        var w = new CityWorld();
        var hud = RecordingHud.Publish(w);
        // The static instance still refers to the removed display, so a null check on the
        // reference alone would not reveal that it is gone.
        Behaviour.Remove(hud.GameObject);
        w.Frames(1);
        Assert.Same(hud, Game_Dailogue.instance); // stale, as after its scene ended
        var bus = PlaceTarget(w, typeof(missionSuccess));
        var house = w.Place<Building>("house");
        // Points start above their goal, so the collapse must still cap 4 to 3 and meet the goal
        // with no display to write to.
        TestRun.Live.points = 4; TestRun.Live.totalPoints = 3;

        for (int blow = 1; blow <= 5; blow++) w.Hit(bus, "Head");
        for (int blow = 1; blow <= 3; blow++) w.Hit(house, "Head");

        Assert.Equal(1, TestRun.Live.busesCount);
        // 100 for the bus plus 3.5 for the building; the last argument is the number of decimal
        // places compared.
        Assert.Equal(103.5f, TestRun.Live.Score, 4);
        Assert.Equal(3, TestRun.Live.points);
        Assert.True(TestRun.Play.checkPoints);
        Assert.Equal("", hud.busesCountText!.Text);
        Assert.Equal("", hud.pointsText!.Text);
        Assert.Equal(0, hud.SuccessChecks);
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Fact]
    public void Success_completes_the_level_only_while_the_display_exists()
    {
        var w = new CityWorld();
        var bus = PlaceTarget(w, typeof(missionSuccess));
        bus.success(); // no display: nothing happens
        var hud = RecordingHud.Publish(w);
        // The bus was placed before this display existed, so success has to look for it when
        // called. Only this second call is counted.
        bus.success();
        Assert.Equal(1, hud.Completes);
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Fact]
    public void The_third_head_blow_brings_a_building_down()
    {
        var w = new CityWorld();
        var hud = RecordingHud.Publish(w);
        var explosion = CityEffects.ExplosionTemplate(w.Scene);
        var house = w.Place<Building>("house", o => o.AddComponent<SpinTween>().Enabled = false);
        var mesh = house.AddComponent<MeshCollider>();
        house.BuildingExplosionEffect = explosion;
        Assert.Equal(3.5f, house.Score);
        w.Frames(1);

        // Contacts without the head neither count nor give the building a body.
        foreach (var tag in new[] { "Player", "Player", "Tail", "Player" }) w.Hit(house, tag);
        Assert.Null(house.GetComponent<RigidBody>());
        Assert.Equal(0, house.AttackingHit);

        w.Hit(house, "Head");
        // Kept so that the collapse can be shown to release this same body rather than add
        // another.
        var body = house.GetComponent<RigidBody>();
        Assert.True(body is { IsKinematic: true }, "the first blow holds the building in a kinematic body");
        w.Hit(house, "Head");
        Assert.Equal(0f, TestRun.Live.Score);

        w.Hit(house, "Head");
        Assert.Same(body, house.GetComponent<RigidBody>());
        Assert.False(body!.IsKinematic);
        Assert.False(mesh.Enabled);
        Assert.True(house.GetComponent<SpinTween>()!.Enabled);
        Assert.Equal(3.5f, TestRun.Live.Score);
        Assert.Equal(new List<string> { "+3.5" }, w.VisiblePopups());
        Assert.Equal(new List<string> { nameof(Game.Audio.AudioHandler.HousesoundSource) }, w.SoundsPlayed());
        Assert.True(TestRun.Play.checkPoints, "0 points of 0 meets the points goal");
        Assert.Equal("0 / 0", hud.pointsText!.Text);
        // A collapse updates the points goal but, unlike a destroyed mission target, asks for no
        // success check.
        Assert.Equal(0, hud.SuccessChecks);

        w.Hit(house, "Head"); // within the half second before the blast: only a wobble
        Assert.Equal(3.5f, TestRun.Live.Score);
        Assert.DoesNotContain(w.Scene.Objects, o => o.Name == explosion.Name && o != explosion);

        // Just past the half-second delay between the collapse and its blast.
        w.Run(0.52f);
        var blast = w.Scene.Objects.Single(o => o.Name == explosion.Name && o != explosion);
        Assert.True(blast.ActiveInHierarchy);
        // The building is still there 3.42 seconds after the third blow and gone by 3.62, so its
        // removal runs from the blast, not from the blow.
        w.Run(2.9f);
        Assert.False(house.GameObject.IsRemoved);
        w.Run(0.2f);
        Assert.True(house.GameObject.IsRemoved);
        Assert.False(blast.ActiveInHierarchy, "the blast is over (and kept hidden for the next one)");
    }

    /// <summary>
    /// The collapse adds no points itself: 2 of 5 stays 2 and misses the goal, 5 of 5 meets it, and
    /// 7 of 5 is cut to 5.
    /// </summary>
    [Theory]
    [InlineData(2, 5, false, "2 / 5")]
    [InlineData(5, 5, true, "5 / 5")]
    [InlineData(7, 5, true, "5 / 5")]
    public void A_collapse_caps_the_points_at_their_goal(int points, int goal, bool met, string shown)
    {
        var w = new CityWorld();
        var hud = RecordingHud.Publish(w);
        var house = w.Place<Building>();
        TestRun.Live.points = points; TestRun.Live.totalPoints = goal;

        for (int blow = 1; blow <= 3; blow++) w.Hit(house, "Head");

        Assert.Equal(met, TestRun.Play.checkPoints);
        Assert.Equal(shown, hud.pointsText!.Text);
    }

    [Fact]
    public void A_held_building_touching_the_ground_loses_its_body_three_seconds_later()
    {
        var w = new CityWorld();
        var house = w.Place<Building>();
        w.Hit(house, "Ground");
        // No delayed call may be waiting, since the ground contact came before any head blow.
        Assert.False(house.IsCallPending(), "a standing building has no body to lose");

        // The first blow adds the body, and the ground contact then starts the three-second wait
        // that the 2.9 and 3.1 second checks bracket.
        w.Hit(house, "Head");
        w.Hit(house, "Ground");
        w.Run(2.9f);
        Assert.NotNull(house.GetComponent<RigidBody>());
        w.Run(0.2f);
        Assert.Null(house.GetComponent<RigidBody>());

        w.Hit(house, "Head");
        Assert.True(house.GetComponent<RigidBody>() is { IsKinematic: true }, "the next blow holds it again");
        // Losing the body does not reset the blow count: one blow before the loss and two after it
        // make three.
        w.Hit(house, "Head"); // the third blow brings it down all the same
        Assert.Equal(3.5f, TestRun.Live.Score);
    }

    [Fact]
    public void Each_blow_wobbles_for_a_second_and_quick_blows_stop_a_second_after_the_first()
    {
        var w = new CityWorld();
        var house = w.Place<Building>(before: o => o.AddComponent<SpinTween>().Enabled = false);
        var tween = house.GetComponent<SpinTween>()!;
        var rest = house.Transform.LocalRotation;

        // Timeline: first blow at 0, second at 0.5, last check at 1.02 seconds. The wobble has
        // ended although the second blow is only 0.52 seconds old, so a later blow does not
        // postpone the first one's stop.
        w.Hit(house, "Head");
        w.Run(0.1f);
        Assert.True(tween.IsPlaying);
        // For unit quaternions the dot product is 1 when the rotations match, so a value below
        // 0.99999 means the building has turned.
        Assert.True(Quaternion.Dot(rest, house.Transform.LocalRotation) < 0.99999f, "it rocks while the wobble plays");
        w.Run(0.4f);
        w.Hit(house, "Head");
        w.Run(0.52f);
        Assert.False(tween.IsPlaying, "the first blow's stop ends the wobble");
        Assert.True(Quaternion.Dot(rest, house.Transform.LocalRotation) > 0.99999f, "and the building stands as before");
    }
}
