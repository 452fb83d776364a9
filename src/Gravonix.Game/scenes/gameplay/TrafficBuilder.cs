using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.City;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// The moving traffic of a gameplay city, laid out from its road graph: each car drives round one block
/// (a loop of the graph found by always taking the sharpest right turn), in the right-hand lane, taking
/// the corners on curves and stopping smoothly mid-block now and then. Cars break like parked ones.
/// </summary>
public static class TrafficBuilder
{
    public const int CarsPerCity = 36;
    /// <summary>Fraction of the lane offset the cars keep from the road's middle (clear of the parked cars at the kerb).</summary>
    public const float LaneFraction = 0.6f;
    public const float CruiseSpeed = 15f;

    public static List<CarPath> Build(Scene scene, CityLayout layout, int seed, GameObject wreck)
    {
        var cars = new List<CarPath>();
        var roads = layout.Roads;
        if (roads.Nodes.Count < 3) return cars;
        var rng = new SeededRandom(seed ^ 0x51ed270b);
        var loops = BlockLoops(roads, layout);
        // Spread the cars over the loops in a seeded order.
        for (int i = loops.Count - 1; i > 0; i--) { int j = rng.Range(0, i + 1); (loops[i], loops[j]) = (loops[j], loops[i]); }
        var root = scene.Create("Traffic").Transform;
        var styles = Enum.GetValues<CarStyle>();
        for (int c = 0; c < Math.Min(CarsPerCity, loops.Count); c++)
        {
            var loop = loops[c];
            int shift = rng.Range(0, loop.Count);
            // No car starts where the monster may appear.
            for (int k = 0; k < loop.Count && NearSpawn(layout, roads.Nodes[loop[shift]]); k++) shift = (shift + 1) % loop.Count;
            var style = styles[rng.Range(0, styles.Length)];
            cars.Add(Car(scene, root, roads, loop, shift, style, rng.Range(0, 6), c, rng, wreck));
        }
        return cars;
    }

    /// <summary>The loops of the road graph that go round one block each (the outer edge of the city left out).</summary>
    public static List<List<int>> BlockLoops(RoadGraph roads, CityLayout layout)
    {
        var loops = new List<List<int>>();
        var used = new HashSet<(int, int)>();
        for (int l = 0; l < roads.Links.Count; l++)
        {
            foreach (var (a0, b0) in new[] { (roads.Links[l].A, roads.Links[l].B), (roads.Links[l].B, roads.Links[l].A) })
            {
                if (used.Contains((a0, b0))) continue;
                var loop = new List<int>();
                int a = a0, b = b0;
                bool ok = false;
                for (int guard = 0; guard < 24; guard++)
                {
                    used.Add((a, b));
                    loop.Add(a);
                    int next = SharpestRight(roads, a, b);
                    if (next < 0) break;
                    a = b; b = next;
                    if (a == a0 && b == b0) { ok = true; break; }
                }
                if (!ok || loop.Count < 3 || !IsClockwise(roads, loop)) continue;
                if (NearMissionBus(roads, loop, layout)) continue;
                loops.Add(loop);
            }
        }
        return loops;
    }

    /// <summary>Of the roads leaving <paramref name="b"/> (not back to <paramref name="a"/>), the one turning most to the right.</summary>
    private static int SharpestRight(RoadGraph roads, int a, int b)
    {
        var dirIn = Flat(roads.Nodes[b] - roads.Nodes[a]);
        int best = -1; float bestTurn = float.NegativeInfinity;
        foreach (int l in roads.LinksOf(b))
        {
            int c = roads.Links[l].Other(b);
            if (c == a) continue;
            var dirOut = Flat(roads.Nodes[c] - roads.Nodes[b]);
            // Positive = a turn to the right (clockwise seen from above, +X right and +Z forward).
            float turn = MathF.Atan2(dirIn.X * dirOut.Y - dirIn.Y * dirOut.X, Vector2.Dot(dirIn, dirOut));
            turn = -turn;
            if (turn > bestTurn) { bestTurn = turn; best = c; }
        }
        return best;
    }

    private static bool IsClockwise(RoadGraph roads, List<int> loop)
    {
        float area = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var p = roads.Nodes[loop[i]]; var q = roads.Nodes[loop[(i + 1) % loop.Count]];
            area += p.X * q.Z - q.X * p.Z;
        }
        // Right turns all the way round: clockwise seen from above (+X right, +Z up the page) has a negative area.
        return area < 0f;
    }

    private static bool NearMissionBus(RoadGraph roads, List<int> loop, CityLayout layout)
    {
        foreach (var site in layout.MissionBusSites)
        {
            var s = new Vector2(site.Position.X, site.Position.Z);
            for (int i = 0; i < loop.Count; i++)
            {
                var a = Flat(roads.Nodes[loop[i]]); var b = Flat(roads.Nodes[loop[(i + 1) % loop.Count]]);
                var ab = b - a;
                float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(s - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                if (Vector2.Distance(s, a + ab * t) < 9f) return true;
            }
        }
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool NearSpawn(CityLayout layout, Vector3 p)
    {
        foreach (var s in layout.SpawnSpots)
            if (Vector2.Distance(Flat(s.Position), Flat(p)) < 30f) return true;
        return false;
    }

    private static CarPath Car(Scene scene, Transform root, RoadGraph roads, List<int> loop, int shift, CarStyle style, int colour, int index, SeededRandom rng, GameObject wreck)
    {
        int n = loop.Count;
        var nodeParent = scene.Create("NodeParent" + index, root);
        var model = ArtCache.Shared.Car(style, colour);
        var car = scene.Create("Car", root);
        car.Layer = Layers.Props;
        car.AddComponent(new ModelView { Model = model, BlobShadow = true });
        CityBuilder.AddBoxFor(car, model);
        var path = car.AddComponent(new CarPath { NodeParent = nodeParent });

        var made = new List<NodeScript>();
        for (int k = 0; k < n; k++)
        {
            int prev = loop[(k + shift - 1 + n) % n], at = loop[(k + shift) % n], next = loop[(k + shift + 1) % n];
            var corner = LaneCorner(roads, prev, at, next);
            // Mid-block, now and then, a smooth stop before the corner.
            if (rng.Value < 0.35f)
            {
                var mid = Vector3.Lerp(LaneCorner(roads, loop[(k + shift - 2 + 2 * n) % n], prev, at), corner, 0.55f);
                made.Add(Node(scene, nodeParent, car, mid, stop: true));
            }
            made.Add(Node(scene, nodeParent, car, corner, stop: false));
        }
        for (int k = 0; k < made.Count; k++)
        {
            made[k].BefNode = made[(k - 1 + made.Count) % made.Count].GameObject;
            made[k].AftNode = made[(k + 1) % made.Count].GameObject;
            path.Nodes.Add(made[k].GameObject);
        }
        // The first node is a plain one where the car stands at the start (a curve there would start mid-corner).
        made[0].CurvePoint = false;
        made[0].StopPoint = false;
        // Work out the curves' end points, as the path's drawing does.
        path.DrawSketch(new DebugSketch(scene));
        car.Transform.Position = made[0].Transform.Position;
        var ahead = made[1].Transform.Position - made[0].Transform.Position;
        if (ahead.LengthSquared() > 1e-6f) car.Transform.Rotation = MathUtil.LookRotation(ahead with { Y = 0 }, Vector3.UnitY);
        path.SampleRotation();
        car.AddComponent(new Cars { score = 5f, ExplodedCar = wreck });
        return path;
    }

    private static NodeScript Node(Scene scene, GameObject parent, GameObject car, Vector3 at, bool stop)
    {
        var go = scene.Create("Node", parent.Transform);
        go.Transform.Position = at;
        var s = go.AddComponent(new NodeScript
        {
            Car = car,
            Speed = CruiseSpeed,
            CurvePoint = !stop,
            StopPoint = stop,
            SmoothStopping = stop,
            StopTime = 1.5f,
            EntryDistance = 5f,
            ExitDistance = 5f,
        });
        s.SettingsChanged();
        return s;
    }

    /// <summary>Where the right-hand lane of the road into <paramref name="at"/> meets the lane of the road out of it.</summary>
    private static Vector3 LaneCorner(RoadGraph roads, int prev, int at, int next)
    {
        var p = roads.Nodes[at];
        float offIn = LaneOffsetOf(roads, prev, at), offOut = LaneOffsetOf(roads, at, next);
        var dIn = Flat(p - roads.Nodes[prev]); var dOut = Flat(roads.Nodes[next] - p);
        if (dIn.LengthSquared() < 1e-6f || dOut.LengthSquared() < 1e-6f) return p;
        dIn = Vector2.Normalize(dIn); dOut = Vector2.Normalize(dOut);
        var rIn = new Vector2(dIn.Y, -dIn.X); var rOut = new Vector2(dOut.Y, -dOut.X);
        // Lines p + rIn·offIn + s·dIn and p + rOut·offOut + t·dOut meet at the lanes' corner.
        var a = rIn * offIn; var b = rOut * offOut;
        float den = dIn.X * dOut.Y - dIn.Y * dOut.X;
        Vector2 at2;
        if (MathF.Abs(den) < 1e-4f) at2 = (a + b) / 2; // straight on
        else
        {
            var w = b - a;
            float s = (w.X * dOut.Y - w.Y * dOut.X) / den;
            at2 = a + dIn * s;
        }
        return p + new Vector3(at2.X, 0, at2.Y);
    }

    private static float LaneOffsetOf(RoadGraph roads, int a, int b)
    {
        foreach (int l in roads.LinksOf(a))
            if (roads.Links[l].Other(a) == b) return RoadGraph.LaneOffset(roads.Links[l]) * LaneFraction;
        return 2f;
    }
}
