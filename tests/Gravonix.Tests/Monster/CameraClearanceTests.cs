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

namespace Gravonix.Tests.Monster;

/// <summary>The follow camera flown along the monster's path through a real level: never in a wall, never losing the monster.</summary>
public class CameraClearanceTests
{
    public static TheoryData<MonsterKindChoice, int, int, float> Runs => new()
    {
        { MonsterKindChoice.Dino, 4, 1, 0f },
        { MonsterKindChoice.Gorilla, 7, 2, 0f },
        { MonsterKindChoice.Snake, 9, 3, 90f },   // with the camera button's quarter turn
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Along_the_monsters_path_the_camera_is_never_inside_a_building_and_always_sees_the_monster(MonsterKindChoice kind, int level, int env, float cameraTurn)
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, kind, 0, level, env, free: false);
        host.Load(LaunchSetup.SceneFor(env));
        var bot = new AutoplayBot(host);
        var buildings = host.Scene.FindAllWithTag("Untagged").Where(o => o.Layer == Layers.Buildings && o.GetComponent<ModelView>()?.Model != null).ToList();
        Assert.True(buildings.Count > 20, "the city has its buildings");

        SmoothFollow? follow = null;
        int frames = 0, checkedFrames = 0, pulledIn = 0;
        float closest = float.MaxValue;
        while (host.Runtime.Clock.Time < 45f && frames < 6000 && bot.Outcome == AutoplayOutcome.Playing)
        {
            bot.Think();
            host.Step();
            frames++;
            follow ??= host.Scene.FindBehaviour<SmoothFollow>();
            if (follow == null || follow.target == null || host.Runtime.Clock.TimeScale == 0f) continue;
            if (cameraTurn != 0f) follow.X = cameraTurn;
            var cam = follow.Transform.Position;
            var target = follow.target.Position;
            foreach (var b in buildings)
            {
                if (!b.ActiveInHierarchy) continue;
                var m = b.GetComponent<ModelView>()!.Model!;
                var local = b.Transform.InverseTransformPoint(cam);
                bool inside = local.X > m.BoundsMin.X && local.X < m.BoundsMax.X && local.Y > m.BoundsMin.Y && local.Y < m.BoundsMax.Y
                    && local.Z > m.BoundsMin.Z && local.Z < m.BoundsMax.Z;
                Assert.False(inside, $"frame {frames}: the camera at {cam} is inside the building at {b.Transform.Position}");
            }
            var toTarget = target - cam;
            float dist = toTarget.Length();
            closest = MathF.Min(closest, dist);
            Assert.True(dist > 1f, $"frame {frames}: the camera sits on the monster ({dist:0.00} m)");
            bool blocked = Physics.Raycast(cam, toTarget, dist - 0.5f, Layers.Mask(Layers.Buildings), out var hit);
            Assert.False(blocked, $"frame {frames}: {hit.Object?.Name} stands between the camera at {cam} and the monster at {target}");
            Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), follow.Transform.Forward) > 0.99f, $"frame {frames}: the monster is out of the middle of the view");
            checkedFrames++;
            if (follow.MovedOffTrail) pulledIn++;
        }
        Assert.True(checkedFrames > 1000, $"the flight was long enough ({checkedFrames} frames checked)");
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
        Assert.True(Vector3.Distance(parked, chest.Position) > 3f, "the orbit camera parks off the monster");

        // A block put up right where the orbit camera parks.
        var block = new ProceduralModel { BoundsMin = new Vector3(-6, -6, -6), BoundsMax = new Vector3(6, 6, 6) };
        var house = host.Scene.Create("BlockInTheWay", parked);
        house.Layer = Layers.Buildings;
        house.AddComponent(new ModelView { Model = block });
        Gravonix.Game.Scenes.Gameplay.CityBuilder.AddBoxFor(house, block, shrink: 1f);
        host.Step();

        bool Inside(Vector3 p) { var l = p - house.Transform.Position; return MathF.Abs(l.X) < 6f && MathF.Abs(l.Y) < 6f && MathF.Abs(l.Z) < 6f; }
        Assert.False(Inside(orbit.Transform.Position), $"parked at {orbit.Transform.Position}, inside the block at {house.Transform.Position}");

        hud.Complete();
        host.Runtime.Clock.TimeScale = 1f; // let it circle, as it does while the panel's clock runs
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
}
