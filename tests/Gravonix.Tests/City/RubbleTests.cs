/*
 * Checks the rubble thrown when buildings, cars and props break. The first class breaks one object
 * at a time in a small CityWorld and compares the live chunks and puffs with the debris setting
 * and the object's turned box. The second loads the hillside city through the real game host,
 * throws rubble over a terrace edge and steps the debris field by hand until chunks rest. Both
 * read the scene's DebrisField service, and both expect the runtime to finish without faults.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.City;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Settings;
using Xunit;

namespace Gravonix.Tests.City;

public class RubbleTests
{
    public static IEnumerable<object[]> Breaks() => new[]
    {
        // What breaks, the blow that breaks it and how many, the seconds until it goes, the rubble it leaves.
        new object[] { typeof(Building), "Head", 3, 0.6f, DebrisKind.Building },
        new object[] { typeof(missionSuccess1), "Head", 5, 0.1f, DebrisKind.Building },
        new object[] { typeof(missionSuccess), "Head", 5, 0.1f, DebrisKind.Car },
        new object[] { typeof(Cars), "Player", 1, 0.1f, DebrisKind.Car },
        new object[] { typeof(StreetLightpole), "Player", 1, 0.1f, DebrisKind.Prop },
    };

    // A model 10 m wide (x), 20 m tall and 8 m deep, standing on its object's origin.
    private static readonly ProceduralModel Block = new() { BoundsMin = new Vector3(-5, 0, -4), BoundsMax = new Vector3(5, 20, 4) };

    /// <summary>
    /// Runs each row at 100, 50 and 0 percent in a new world, so rubble from one pass cannot be
    /// counted in the next.
    /// </summary>
    [Theory, MemberData(nameof(Breaks))]
    public void What_breaks_throws_its_own_rubble_over_its_box_as_much_as_the_setting_says(Type kind, string tag, int blows, float seconds, DebrisKind rubble)
    {
        foreach (int percent in new[] { 100, 50, 0 })
        {
            var w = new CityWorld();
            // The setting is written before the object exists and well before the blow that reads
            // its effect.
            new GameSettings(w.Runtime.Store).Debris = percent;
            var o = w.Scene.Create(kind.Name, new Vector3(10, 0, 3));
            o.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // a quarter turn: 8 m along x, 10 m along z
            o.AddComponent(new ModelView { Model = Block });
            if (kind.IsSubclassOf(typeof(StrikeTarget))) o.AddComponent<SpinTween>().Enabled = false;
            var thing = (Behaviour)Activator.CreateInstance(kind)!;
            w.Wire(thing);
            o.AddComponent(thing);
            w.Frames(1);
            var field = w.Scene.Service<DebrisField>();
            // The blows land without frames between them, so the delay until it breaks starts
            // after the last one.
            for (int i = 0; i < blows; i++) w.Hit(thing, tag);

            var spray = CityDebris.For(rubble);
            // The amounts scale with the percentage and are rounded: 30 chunks at 50 percent would
            // be 15. At 0 percent both are zero, so a break must throw nothing.
            int chunks = (int)MathF.Round(spray.Chunks * percent / 100f), puffs = (int)MathF.Round(spray.Puffs * percent / 100f);
            var starts = new List<Vector3>();
            // Runs up to the allowed time but stops at the first frame with live chunks, so their
            // positions are taken close to where they were thrown. At 0 percent it runs the full
            // time and finds none.
            for (int f = 0; f < (int)(seconds / 0.02f) && starts.Count == 0; f++)
            {
                w.Frames(1);
                foreach (var c in field.Chunks) if (c.Alive) starts.Add(c.Position);
            }
            Assert.Equal(chunks, field.LiveChunks);
            Assert.Equal(puffs, field.LivePuffs);
            // Thrown from inside the turned box (a frame of flight at most away from it).
            foreach (var p in starts)
            {
                // The quarter turn swaps the model's sides, so the 8 m depth lies along X and
                // allows 5.5 to 14.5, while the 10 m width lies along Z and allows -2.5 to 8.5.
                Assert.InRange(p.X, 10 - 4 - 0.5f, 10 + 4 + 0.5f);
                Assert.InRange(p.Z, 3 - 5 - 0.5f, 3 + 5 + 0.5f);
                Assert.InRange(p.Y, -3f, 20.5f); // a building sinks a little before it blows
            }
            Assert.Equal(0, w.Runtime.FaultCount);
        }
    }
}

public class HillsideRubbleTests
{
    [Fact]
    public void Rubble_thrown_over_a_terrace_edge_of_the_hillside_city_comes_to_rest_on_the_ground_under_each_chunk()
    {
        using var host = new Gravonix.Game.GameHost();
        Gravonix.Game.Scenes.LaunchSetup.Apply(host.Runtime, Gravonix.Game.Scenes.MonsterKindChoice.Dino, 0, 1, 2, free: true);
        host.Load(Gravonix.Game.Scenes.LaunchSetup.SceneFor(2));
        host.Step();
        var layout = host.Scene.FindBehaviour<CityPlan>()!.Layout;
        // The top of the first terrace wall up the hill from the middle of the city.
        float x = layout.Size / 2, z = 0f, top = 0f;
        // Walks up the middle in half-metre steps and compares each height with the one a metre
        // back. A rise of at least 4 m counts as a wall, which a gentle slope does not reach.
        for (float at = 0f; at < layout.Size; at += 0.5f)
        {
            float here = layout.HeightAt(x, at), below = layout.HeightAt(x, at - 1f);
            if (here - below >= 4f) { z = at; top = here; break; }
        }
        Assert.True(top > 0f, "the hillside city has a terrace wall");

        var field = host.Scene.Service<DebrisField>();
        // Thrown from 8 m above the upper terrace and only 2 m past the edge, so that chunks can
        // fall to both sides of the wall.
        field.Throw(CityDebris.Building, new Vector3(x, top + 8f, z + 2f), new Vector3(6f, 8f, 6f));
        var levels = new HashSet<int>();
        // Marks the slots already checked, so a chunk is measured once, in the first step that
        // finds it at rest.
        var rested = new bool[DebrisField.MaxChunks];
        // 600 steps of 1/60 s give the chunks ten seconds to land.
        for (int f = 0; f < 600; f++)
        {
            field.Step(1f / 60f); // on its own: the level waits behind its play prompt
            var chunks = field.Chunks;
            for (int i = 0; i < chunks.Length; i++)
            {
                var c = chunks[i];
                if (!c.Alive || !c.Resting || rested[i]) continue;
                rested[i] = true;
                float ground = layout.HeightAt(c.Position.X, c.Position.Z);
                // A chunk's position is its centre, so half its size is taken off to get the
                // underside: a 0.4 m chunk on ground at 4 m must sit at 4.2 m.
                Assert.True(MathF.Abs(c.Position.Y - c.Size * 0.5f - ground) < 0.01f,
                    $"a chunk at ({c.Position.X:0.0}, {c.Position.Z:0.0}) rests {c.Position.Y - c.Size * 0.5f - ground:0.00} m off the ground");
                levels.Add((int)MathF.Round(ground));
            }
        }
        // Without two different ground levels, the test would pass even if every chunk had landed
        // on one side of the wall.
        Assert.True(levels.Count >= 2, $"rubble came to rest above and below the wall ({string.Join(", ", levels)} m)");
        Assert.Equal(0, host.Runtime.FaultCount);
    }
}
