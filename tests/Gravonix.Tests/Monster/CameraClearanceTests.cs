/*
 * Runs the real game headlessly and checks that no building swallows the camera or hides the
 * monster from it. One test lets a bot play a level and inspects the follow camera frame by frame,
 * one puts a block where the orbit camera parks, and one compares the street views with a second
 * game that does not use them. Launch settings must be applied before the scene is loaded.
 * Positions are read after a step, when the camera has moved for that frame.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.Camera;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Xunit;
using static Gravonix.Tests.Fixtures.LevelFixture;

namespace Gravonix.Tests.Monster;

/// <summary>The follow camera flown along the monster's path through a real level: never in a wall, never losing the monster.</summary>
public class CameraClearanceTests
{
    /// <summary>
    /// The columns are monster kind, level, environment, camera turn in degrees and street view.
    /// </summary>
    public static TheoryData<MonsterKindChoice, int, int, float, StreetView> Runs => new()
    {
        { MonsterKindChoice.Dino, 4, 1, 0f, StreetView.Off },
        { MonsterKindChoice.Gorilla, 7, 2, 0f, StreetView.Off },
        { MonsterKindChoice.Snake, 9, 3, 90f, StreetView.Off },   // with the camera button's quarter turn
        { MonsterKindChoice.Dino, 5, 2, 0f, StreetView.Behind },  // the low views for pictures, on the terraces too
        { MonsterKindChoice.Gorilla, 4, 1, 0f, StreetView.Front },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Along_the_monsters_path_the_camera_is_never_inside_a_building_and_always_sees_the_monster(MonsterKindChoice kind, int level, int env, float cameraTurn, StreetView street)
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, kind, 0, level, env, free: false);
        host.Load(LaunchSetup.SceneFor(env));
        var bot = new AutoplayBot(host);
        var buildings = host.Scene.FindAllWithTag("Untagged").Where(o => o.Layer == Layers.Buildings && o.GetComponent<ModelView>()?.Model != null).ToList();
        // Guards against an empty list, with which the inside check below would pass without
        // testing anything.
        Assert.True(buildings.Count > 20, "the city has its buildings");

        SmoothFollow? follow = null;
        int frames = 0, checkedFrames = 0, pulledIn = 0;
        float closest = float.MaxValue;
        // The clock need not advance while the game is paused, so the frame limit ends a run that
        // would otherwise hang. The bot's outcome ends it when the level is won or lost.
        while (host.Runtime.Clock.Time < 45f && frames < 6000 && bot.Outcome == AutoplayOutcome.Playing)
        {
            bot.Think();
            host.Step();
            frames++;
            // Looked up until it is found, since the camera may not exist in the first frames.
            follow ??= host.Scene.FindBehaviour<SmoothFollow>();
            // Frames without a camera or target, or with the clock stopped, are not counted, so
            // they cannot help reach the minimum asked for after the loop.
            if (follow == null || follow.target == null || host.Runtime.Clock.TimeScale == 0f) continue;
            // Turn and view are set after the step and so take effect from the next one; the first
            // frame checked still shows the plain trail.
            if (cameraTurn != 0f) follow.X = cameraTurn;
            follow.Street = street;
            var cam = follow.Transform.Position;
            var target = follow.target.Position;
            foreach (var b in buildings)
            {
                if (!b.ActiveInHierarchy) continue;
                var m = b.GetComponent<ModelView>()!.Model!;
                // The camera is taken into the building's own space, so the plain box test holds
                // for turned and scaled buildings too. A point exactly on a face counts as
                // outside.
                var local = b.Transform.InverseTransformPoint(cam);
                bool inside = local.X > m.BoundsMin.X && local.X < m.BoundsMax.X && local.Y > m.BoundsMin.Y && local.Y < m.BoundsMax.Y
                    && local.Z > m.BoundsMin.Z && local.Z < m.BoundsMax.Z;
                Assert.False(inside, $"frame {frames}: the camera at {cam} is inside the building at {b.Transform.Position}");
            }
            var toTarget = target - cam;
            float dist = toTarget.Length();
            closest = MathF.Min(closest, dist);
            // This also keeps the ray below at a positive length, as half a metre is taken off the
            // distance.
            Assert.True(dist > 1f, $"frame {frames}: the camera sits on the monster ({dist:0.00} m)");
            // The ray ends half a metre short of the chest, so a wall right at the monster does
            // not count as standing in between.
            bool blocked = Physics.Raycast(cam, toTarget, dist - 0.5f, Layers.Mask(Layers.Buildings), out var hit);
            Assert.False(blocked, $"frame {frames}: {hit.Object?.Name} stands between the camera at {cam} and the monster at {target}");
            // A dot product of 0.99 allows the target to be about 8 degrees off the middle of the
            // view.
            Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), follow.Transform.Forward) > 0.99f, $"frame {frames}: the monster is out of the middle of the view");
            checkedFrames++;
            if (follow.MovedOffTrail) pulledIn++;
        }
        Assert.True(checkedFrames > 1000, $"the flight was long enough ({checkedFrames} frames checked)");
        if (street != StreetView.Off) return; // the street views stand off the trail all along
        // Without this the run could pass in open streets, where the camera has nothing to avoid.
        // Either it left its trail, or it came closer to the monster than its normal distance.
        Assert.True(pulledIn > 0 || closest < follow!.distance, $"the walk took the camera near a wall at least once, where it pulled in or rose ({pulledIn} frames off the plain trail, closest {closest:0.0} m)");
    }

    [Fact]
    public void The_complete_panels_orbit_camera_stands_clear_of_a_building_where_it_would_park()
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
        host.Load(LaunchSetup.SceneFor(1));
        for (int i = 0; i < 5; i++) host.Step();
        var hud = Game_Dailogue.instance!;
        var orbit = hud.canvasCamera!;
        var chest = host.Scene.FindBehaviour<SmoothFollow>()!.target!;
        var parked = orbit.Transform.Position;
        // The spot must be well away from the monster, or a block placed there would say little
        // about the view between the two.
        Assert.True(Vector3.Distance(parked, chest.Position) > 3f, "the orbit camera parks off the monster");

        // A block put up right where the orbit camera parks.
        var block = new ProceduralModel { BoundsMin = new Vector3(-6, -6, -6), BoundsMax = new Vector3(6, 6, 6) };
        var house = host.Scene.Create("BlockInTheWay", parked);
        house.Layer = Layers.Buildings;
        house.AddComponent(new ModelView { Model = block });
        // The model alone does not stop a ray; the box does. A shrink of 1 keeps it as large as
        // the model, so the ray check and the inside check speak of the same block.
        Gravonix.Game.Scenes.Gameplay.CityBuilder.AddBoxFor(house, block, shrink: 1f);
        host.Step();

        // Taking away the position is enough here, because the block is neither turned nor scaled.
        bool Inside(Vector3 p) { var l = p - house.Transform.Position; return MathF.Abs(l.X) < 6f && MathF.Abs(l.Y) < 6f && MathF.Abs(l.Z) < 6f; }
        Assert.False(Inside(orbit.Transform.Position), $"parked at {orbit.Transform.Position}, inside the block at {house.Transform.Position}");

        hud.Complete();
        host.Runtime.Clock.TimeScale = 1f; // let it circle, as it does while the panel's clock runs
        // The circling camera meets the block from changing sides, so place and line of sight are
        // checked in each of the 240 frames and not just at the end.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            var cam = orbit.Transform.Position;
            Assert.False(Inside(cam), $"frame {i}: the orbit camera at {cam} is inside the block");
            var toChest = chest.Position - cam;
            Assert.False(Physics.Raycast(cam, toChest, toChest.Length() - 0.5f, Layers.Mask(Layers.Buildings), out var hit),
                $"frame {i}: {hit.Object?.Name} stands between the orbit camera and the monster");
        }
        Assert.Equal(0, host.Runtime.FaultCount);
    }

    [Fact]
    public void The_street_views_stand_at_eye_height_and_once_off_the_follow_camera_is_back_on_its_own_trail()
    {
        // Starts a game with its mission running and the stick held forward with a slight turn.
        // Both games get the same steering, so their monsters walk the same path and any
        // difference in the cameras comes from the street view.
        GameHost Start()
        {
            var host = TapPlay(MonsterKindChoice.Dino, 4);
            host.Behaviour<StatementHandler>()!.startMission();
            host.RunFrames(2);
            host.Input.SetAxis("Vertical", 1f);
            host.Input.SetAxis("Horizontal", 0.3f);
            return host;
        }
        using var plain = Start();
        using var low = Start();
        var plainCam = plain.Scene.FindBehaviour<SmoothFollow>()!;
        var lowCam = low.Scene.FindBehaviour<SmoothFollow>()!;
        // The instance is static and shared by both games, so this counts on the low one having
        // been started last.
        var feet = Game_Dailogue.instance!.ChosenSetup!.ChosenMonster!.Transform;
        // Turns the framing rule round: the trail distance is the monster's height times this
        // factor, so dividing gives the height back.
        float height = lowCam.distance / SmoothFollow.TrailDistancePerHeight;
        Assert.True(height > 3f);

        // A tap moves on to the next view, so three taps go from Off through Behind and Front back
        // to Off.
        foreach (var view in new[] { StreetView.Behind, StreetView.Front, StreetView.Off })
        {
            low.Input.Tap(CameraLook.StreetViewControl);
            // Both games step together, which keeps them at the same moment for the final
            // comparison; 100 frames give the camera time to settle.
            for (int i = 0; i < 100; i++) { plain.Step(); low.Step(); }
            Assert.Equal(view, lowCam.Street);
            var cam = lowCam.Transform.Position;
            var chest = lowCam.target!.Position;
            if (view == StreetView.Off) continue;
            Assert.InRange(cam.Y - feet.Position.Y, SmoothFollow.StreetEye - 0.3f, SmoothFollow.StreetEye + 0.3f);
            Assert.True(chest.Y - cam.Y > height * 0.3f, "it looks up at the monster");
            var ahead = feet.Forward with { Y = 0 };
            // The cosine between the monster's flat heading and the flat direction from chest to
            // camera: -1 is straight behind and 1 straight in front. A limit of 0.8 allows about
            // 37 degrees, as the monster keeps turning while the camera trails.
            float side = Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize((cam - chest) with { Y = 0 }));
            Assert.True(view == StreetView.Behind ? side < -0.8f : side > 0.8f, $"the {view} view stands {(view == StreetView.Behind ? "behind" : "in front of")} the monster ({side:0.00})");
        }
        // Another 100 frames let the camera ease back to its trail before the two are compared.
        for (int i = 0; i < 100; i++) { plain.Step(); low.Step(); }
        Assert.True(Vector3.Distance(plainCam.Transform.Position, lowCam.Transform.Position) < 0.05f,
            $"back off, the camera stands where the plain one does ({plainCam.Transform.Position} and {lowCam.Transform.Position})");
    }
}
