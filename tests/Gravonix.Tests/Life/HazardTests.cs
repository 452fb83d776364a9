/*
 * Checks the flying hunter of the city in full game scenes: how it seizes the monster, what its
 * camera does meanwhile, whom it snatches, and when animals show on the minimap. Most tests go
 * through Start, which gets past the briefing. The seizing tests then put the monster under the
 * hunter and step frames until Seizures rises. The dialogue instance and GameTime.Scale are
 * static, so they are read after the host has loaded its level. Time limits are turned into frame
 * counts with the host's own frame time.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Rendering;
using Gravonix.Game;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Xunit;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Life;

public class HazardTests
{
    /// <summary>
    /// Calls startMission in place of the player closing the briefing, then runs two frames so the
    /// change has taken hold before a test looks at the scene.
    /// </summary>
    private static GameHost Start(MonsterKindChoice kind, int level, bool free = false)
    {
        var host = TapPlay(kind, level, free: free);
        host.Behaviour<StatementHandler>()!.startMission();
        host.RunFrames(2);
        return host;
    }

    [Fact]
    public void While_the_briefing_or_the_hunters_seize_hides_the_controls_the_keys_move_the_monster_nowhere()
    {
        // TapPlay is used directly rather than Start, because the first check needs the briefing
        // still on the screen.
        using var host = TapPlay(MonsterKindChoice.Dino, 5);
        host.RunFrames(2);
        var monster = Game_Dailogue.instance!.ChosenSetup!.ChosenMonster!;
        var enemy = host.Behaviour<EnemyAI>()!;
        // Holds forward, sideways and sprint for the given time and returns the distance covered
        // on the ground. Height is left out, so settling or being lifted does not count as
        // walking. The inputs are let go before returning, so one measurement does not run on into
        // the next.
        float Walked(float seconds)
        {
            var from = monster.Transform.Position;
            host.Input.SetAxis("Vertical", 1f);
            host.Input.SetAxis("Horizontal", 0.5f);
            host.Input.Hold("Sprint");
            host.RunFrames((int)(seconds / host.FrameTime));
            host.Input.SetAxis("Vertical", 0f);
            host.Input.SetAxis("Horizontal", 0f);
            host.Input.Release("Sprint");
            var d = monster.Transform.Position - from;
            return new Vector2(d.X, d.Z).Length();
        }

        Assert.False(Game_Dailogue.instance.Controls!.ActiveInHierarchy, "the briefing hides the controls");
        Assert.True(Walked(1.5f) < 0.2f, "held while the briefing types");

        host.Behaviour<StatementHandler>()!.startMission();
        host.RunFrames(2);
        // This middle check proves that the same keys do move the monster; without it, the two
        // checks for standing still would pass with dead input.
        Assert.True(Walked(1f) > 2f, "the monster answers once the controls are back");

        // Only X and Z are taken from the hunter. The monster keeps its own height, so it stands
        // beneath the hunter instead of hanging in the air with it.
        monster.Transform.Position = enemy.Transform.Position with { Y = monster.Transform.Position.Y };
        Assert.True(host.RunUntil(() => enemy.Seizures > 0, 1f), "the monster in reach is seized");
        host.RunFrames(10); // the grab settles
        Assert.True(Walked(2f) < 0.3f, "held in the hunter's grip");
    }

    [Fact]
    public void The_hazard_seizes_the_monster_at_half_speed_circles_it_with_its_own_camera_and_fails_the_level_six_and_a_half_seconds_later()
    {
        using var host = Start(MonsterKindChoice.Dino, 5);
        var enemy = host.Behaviour<EnemyAI>()!;
        var monster = Game_Dailogue.instance!.ChosenSetup!.ChosenMonster!;
        var patrol = enemy.GetComponent<WaypointFollower>()!;
        var main = host.FindWithTag("MainCamera")!.GetComponent<CameraView>()!;

        // The monster walks under the creature.
        monster.Transform.Position = enemy.Transform.Position with { Y = monster.Transform.Position.Y };
        Assert.True(host.RunUntil(() => enemy.Seizures > 0, 1f), "the monster in reach is seized");
        // Both later times are measured from this reading: full speed returns after about 1.5 s
        // and the failed panel opens after about 6.5 s.
        double seized = host.Runtime.Clock.Time;
        Assert.Equal(0.5f, GameTime.Scale);
        Assert.True(patrol.IsStopped);
        Assert.True(enemy.camera!.ActiveInHierarchy);
        // The main camera's view is switched off while the seize camera's object is active, so the
        // two do not draw together.
        Assert.False(main.Enabled);
        Assert.False(Game_Dailogue.instance.Controls!.ActiveInHierarchy);
        var camStart = enemy.camera.Transform.Position;

        // The result of the wait is not looked at; the time range on the next line judges whether
        // full speed came back when it should.
        host.RunUntil(() => GameTime.Scale == 1f, 5f);
        Assert.InRange(host.Runtime.Clock.Time - seized, 1.45, 1.6);
        host.RunUntil(() => Game_Dailogue.instance.FailedPanel!.ActiveSelf, 10f);
        Assert.InRange(host.Runtime.Clock.Time - seized, 6.4, 6.6);
        // The failed panel leaves the game stopped, with the time scale at zero.
        Assert.Equal(0f, GameTime.Scale);
        Assert.True(Vector3.Distance(camStart, enemy.camera.Transform.Position) > 5f, "the seize camera circled the creature");
        var failed = Game_Dailogue.instance.FailedPanel!;
        Assert.Equal(Game_Dailogue.CarriedOffText, failed.Transform.Find("Box/Why")!.GameObject.GetComponent<Gravonix.Engine.UI.UiText>()!.Text);
        Assert.NotNull(failed.Transform.Find("Box/Restart"));
        Assert.NotNull(failed.Transform.Find("Box/Home"));
    }

    /// <summary>Walks the monster under the hunter and lets it be seized; the seize camera has taken over after this.</summary>
    private static EnemyAI SeizeTheMonster(GameHost host)
    {
        var enemy = host.Behaviour<EnemyAI>()!;
        var monster = Game_Dailogue.instance!.ChosenSetup!.ChosenMonster!;
        monster.Transform.Position = enemy.Transform.Position with { Y = monster.Transform.Position.Y };
        Assert.True(host.RunUntil(() => enemy.Seizures > 0, 1f));
        // One more frame after the seizure is counted, so callers measure the seize camera after
        // it has had a step to take its place.
        host.RunFrames(1);
        return enemy;
    }

    [Fact]
    public void The_seize_camera_stays_out_of_the_buildings_as_it_circles()
    {
        using var host = Start(MonsterKindChoice.Dino, 5);
        var enemy = SeizeTheMonster(host);

        // A tall block right where the camera looks from, and a wall of them all round it.
        var world = host.Scene.Service<Gravonix.Engine.Physics.PhysicsWorld>();
        // The raycast takes a bit mask of layers, so this single bit limits it to buildings and
        // the creature's own body cannot be hit.
        int buildings = 1 << Gravonix.Engine.Physics.Layers.Buildings;
        var centre = enemy.Transform.Position;
        // The camera's distance before any block exists sets the scale for the ring, so the layout
        // still fits if that distance is changed.
        float reach = Vector3.Distance(enemy.camera!.Transform.Position, centre);
        for (int i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees close the circle. Neighbouring centres lie about 0.31 of
            // the reach apart and each block is 0.4 wide, so they overlap and leave no gap to look
            // through.
            float a = i * MathF.PI / 6f;
            var block = host.Scene.Create("Block");
            block.Layer = Gravonix.Engine.Physics.Layers.Buildings;
            block.Transform.Position = centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (reach * 0.6f);
            block.AddComponent(new Gravonix.Engine.Physics.BoxCollider { Size = new Vector3(reach * 0.4f, 200f, reach * 0.4f) });
        }
        // Eight seconds is a ceiling above the 6.5 s a seizure lasts; normally the failed panel
        // ends the loop.
        for (int frame = 0; frame < 8f / host.FrameTime && !Game_Dailogue.instance!.FailedPanel!.ActiveSelf; frame++)
        {
            host.Step();
            var eye = enemy.camera.Transform.Position;
            var d = eye - enemy.Transform.Position;
            // The ray runs from the creature to the camera and stops there, so a block behind the
            // camera is no failure. It is cast after each step, which catches a view blocked for a
            // single frame.
            Assert.False(world.Raycast(enemy.Transform.Position, Vector3.Normalize(d), d.Length(), buildings, out var hit),
                $"frame {frame}: the camera at {eye} looks through a block at {hit.Point}");
        }
        // Tells a finished seizure from a loop that merely ran out of frames.
        Assert.True(Game_Dailogue.instance!.FailedPanel!.ActiveSelf);
    }

    [Fact]
    public void A_building_behind_the_seize_camera_raises_it_over_the_roof_rather_than_pushing_it_up_against_the_monster()
    {
        using var host = Start(MonsterKindChoice.Dino, 5);
        var enemy = SeizeTheMonster(host);

        // A block a little behind the creature, its roof 10 m over it: the camera's circle runs through it.
        var world = host.Scene.Service<Gravonix.Engine.Physics.PhysicsWorld>();
        int buildings = 1 << Gravonix.Engine.Physics.Layers.Buildings;
        var centre = enemy.Transform.Position;
        var eye0 = enemy.camera!.Transform.Position;
        float reach = Vector3.Distance(eye0, centre);
        // The direction is flattened before it is normalized, so the block is placed by ground
        // distance whatever the camera's height.
        var back = Vector3.Normalize((eye0 - centre) with { Y = 0 });
        var block = host.Scene.Create("Block");
        block.Layer = Gravonix.Engine.Physics.Layers.Buildings;
        block.Transform.Position = (centre + back * (reach * 0.35f)) with { Y = 0f };
        // The box is centred on height 0, so half its size reaches up. With the creature at 30 m
        // the size is 80 m and the roof lies at 40 m, 10 m above it.
        block.AddComponent(new Gravonix.Engine.Physics.BoxCollider { Size = new Vector3(reach * 0.3f, 2f * (centre.Y + 10f), reach * 0.3f) });

        float nearest = float.MaxValue;
        for (int frame = 0; frame < 8f / host.FrameTime && !Game_Dailogue.instance!.FailedPanel!.ActiveSelf; frame++)
        {
            host.Step();
            var eye = enemy.camera.Transform.Position;
            var d = eye - centre;
            // Keeps the smallest distance of the whole circle, since a single frame of squeezing
            // is enough to fail the check after the loop.
            nearest = MathF.Min(nearest, d.Length());
            Assert.False(world.Raycast(centre, Vector3.Normalize(d), d.Length(), buildings, out var hit),
                $"frame {frame}: the camera at {eye} looks through the block at {hit.Point}");
            // The camera aims at a point CameraLookDrop below the creature, not at the creature
            // itself. A dot product above 0.999 allows about 2.5 degrees of error.
            var look = Vector3.Normalize(centre - new Vector3(0, enemy.CameraLookDrop, 0) - eye);
            Assert.True(Vector3.Dot(look, enemy.camera.Transform.Forward) > 0.999f, $"frame {frame}: the camera looks away from the seized monster");
        }
        // The limit is a fraction of the undisturbed reach, with 0.1 m of slack. Together with the
        // clear view demanded in each frame, it leaves rising over the roof as the way out.
        Assert.True(nearest >= reach * enemy.CameraClosestFraction - 0.1f,
            $"the camera came within {nearest:0.0} m of the creature (its reach {reach:0.0} m): squeezed against the monster");
        Assert.True(Game_Dailogue.instance!.FailedPanel!.ActiveSelf);
    }

    [Fact]
    public void The_hazard_snatches_a_man_but_not_a_woman()
    {
        using var host = Start(MonsterKindChoice.Gorilla, 6);
        var enemy = host.Behaviour<EnemyAI>()!;
        // The patrol is halted so the hunter stays above the spot where the two people are put.
        enemy.GetComponent<WaypointFollower>()!.Stop();
        var people = host.Scene.FindBehaviours<NavMeshMovement>();
        // CriesForHelp narrows the choice, because the tag alone does not settle that someone is
        // suitable.
        var man = people.First(p => p.Tag == "Male" && p.CriesForHelp);
        var woman = people.First(p => p.Tag == "Female" && p.CriesForHelp);
        var under = enemy.Transform.Position with { Y = man.Transform.Position.Y };
        // Each agent is stopped before the warp so that it does not walk out of reach during the
        // five frames.
        foreach (var p in new[] { man, woman }) { p.agent!.Stop(); p.agent.Warp(under); }
        host.RunFrames(5);
        Assert.False(man.IsLive);
        Assert.True(woman.IsLive);
        // The display entry with the woman's name is active although she stays alive, so IsLive is
        // what tells who was taken.
        Assert.Contains(enemy.Pedestrians, d => d.Name == woman.Name && d.ActiveSelf);
    }

    /// <summary>
    /// Level 2 stands for the eat missions and level 7 for the others. Level 10 is played in free
    /// roam, where the markers show whatever the mission would be.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(7, false, false)]
    [InlineData(10, true, true)]
    public void Animals_show_on_the_minimap_in_the_eat_missions_and_free_roam_only(int level, bool free, bool shown)
    {
        using var host = Start(MonsterKindChoice.Snake, level, free);
        var markers = host.Scene.FindBehaviours<DisableMap>().Select(d => d.GetComponent<MinimapMarker>()!).ToList();
        // Assert.All passes on an empty list, so the scene must first be shown to have such
        // markers.
        Assert.NotEmpty(markers);
        Assert.All(markers, m => Assert.Equal(shown, m.Enabled));
    }
}
