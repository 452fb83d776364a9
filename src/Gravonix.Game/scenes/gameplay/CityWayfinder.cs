using System.Numerics;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// Finds the monster's way through a city plan: straight at the goal when nothing stands between,
/// otherwise along the roads. "Nothing stands between" means no building, tower site or solid work
/// within the given clearance of the straight line, and no jump in the ground along it (a terrace
/// wall) steeper than a ramp. Its buffers are made with it: nothing is allocated after.
/// </summary>
public sealed class CityWayfinder
{
    /// <summary>Largest rise of the ground over one metre that still counts as walkable: a road ramp (about 0.16) is, steps (0.36) and the side of a ramp are not.</summary>
    public const float MaxSlope = 0.22f;

    private readonly CityLayout _plan;
    private readonly List<int> _route;
    private readonly List<(float D, int N)> _byDistance;

    public CityWayfinder(CityLayout plan)
    {
        _plan = plan;
        // Every buffer sized to the city's roads now, the road graph's search included, rather than on the first way asked for.
        _route = new List<int>(plan.Roads.Nodes.Count);
        _byDistance = new List<(float D, int N)>(plan.Roads.Nodes.Count);
        plan.Roads.MakeSearchRoom();
        // One way across the city asked now: what the first way asked makes once (the sort's comparison among it)
        // is made with the way-finder.
        var nodes = plan.Roads.Nodes;
        if (nodes.Count > 1) Next(nodes[0] + new Vector3(0.5f, 0f, 0.5f), nodes[^1], 1f);
    }

    public CityLayout Plan => _plan;

    /// <summary>Whether the monster can walk in a straight line from a to b (solids holding b itself are ignored).</summary>
    public bool IsClear(Vector3 a, Vector3 b, float clearance)
    {
        var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
        foreach (var bl in _plan.Buildings) if (Blocks(bl.Footprint, a2, b2, clearance)) return false;
        foreach (var s in _plan.Structures) if (s.IsSolid && Blocks(s.Footprint, a2, b2, clearance)) return false;
        foreach (var m in _plan.MissionBuildingSites) if (Blocks(CityLayout.MissionTowerFootprint(m), a2, b2, clearance)) return false;
        if (!_plan.Ground.IsFlat)
        {
            // The ground under the middle of the way and under both of its sides must be free of walls.
            var d = b2 - a2;
            var side = d.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) * (clearance * 0.8f) : Vector2.Zero;
            if (!Level(a2, b2) || !Level(a2 + side, b2 + side) || !Level(a2 - side, b2 - side)) return false;
        }
        return true;
    }

    /// <summary>No jump in the ground along a straight line steeper than <see cref="MaxSlope"/>.</summary>
    private bool Level(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len));
        float prev = _plan.Ground.HeightAt(a);
        for (int i = 1; i <= steps; i++)
        {
            float h = _plan.Ground.HeightAt(Vector2.Lerp(a, b, i / (float)steps));
            if (MathF.Abs(h - prev) > MaxSlope * (len / steps) + 0.03f) return false;
            prev = h;
        }
        return true;
    }

    private static bool Blocks(in Footprint f, Vector2 a, Vector2 b, float clearance) =>
        !f.Contains(b, 0.5f) && !f.Contains(a, 0f) && SegmentHits(f, a, b, clearance);

    /// <summary>Whether the segment a-b passes within <paramref name="margin"/> of the footprint (slab test in its own frame).</summary>
    public static bool SegmentHits(in Footprint f, Vector2 a, Vector2 b, float margin)
    {
        var da = a - f.Centre; var db = b - f.Centre;
        if (f.Heading != 0f)
        {
            float ang = -f.Heading * MathF.PI / 180f, c = MathF.Cos(ang), s = MathF.Sin(ang);
            da = new Vector2(da.X * c - da.Y * s, da.X * s + da.Y * c);
            db = new Vector2(db.X * c - db.Y * s, db.X * s + db.Y * c);
        }
        var half = f.Size / 2 + new Vector2(margin);
        var d = db - da;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? da.X : da.Y, v = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(v) < 1e-6f) { if (p < -h || p > h) return false; continue; }
            float e0 = (-h - p) / v, e1 = (h - p) / v;
            if (e0 > e1) (e0, e1) = (e1, e0);
            t0 = MathF.Max(t0, e0); t1 = MathF.Min(t1, e1);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The next point to head for on the way from <paramref name="me"/> to <paramref name="goal"/>.</summary>
    public Vector3 Next(Vector3 me, Vector3 goal, float clearance)
    {
        if (IsClear(me, goal, clearance)) return goal;
        var roads = _plan.Roads;
        if (roads.Nodes.Count == 0) return goal;
        int start = NearestClear(me, clearance, fromPoint: true);
        // Hemmed in (pushed in among buildings): look for a way out with less room to spare.
        if (start < 0) start = NearestClear(me, clearance * 0.3f, fromPoint: true);
        if (start < 0) start = NearestClear(me, 0f, fromPoint: true);
        int end = NearestClear(goal, clearance, fromPoint: false);
        if (start < 0) return roads.Nodes[NearestOnLevel(me)];
        if (end < 0) end = roads.Nearest(goal);
        if (!roads.Route(start, end, _route) || _route.Count == 0) return roads.Nodes[start];
        // The farthest node of the route still in straight sight.
        for (int k = _route.Count - 1; k > 0; k--)
        {
            var n = roads.Nodes[_route[k]];
            if (IsClear(me, n, clearance)) return n;
        }
        var first = roads.Nodes[_route[0]];
        // Standing on the first node already: head for the second.
        if (_route.Count > 1 && Vector2.Distance(new Vector2(me.X, me.Z), new Vector2(first.X, first.Z)) < 3f) return roads.Nodes[_route[1]];
        return first;
    }

    /// <summary>The nearest road node at about the height of the ground under a point.</summary>
    private int NearestOnLevel(Vector3 p)
    {
        var nodes = _plan.Roads.Nodes;
        float h = _plan.HeightAt(p.X, p.Z);
        int best = _plan.Roads.Nearest(p); float bestD = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (MathF.Abs(nodes[i].Y - h) > 1f) continue;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(nodes[i].X, nodes[i].Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The nearest road node in straight sight of a point (from it, or to it), or -1.</summary>
    private int NearestClear(Vector3 p, float clearance, bool fromPoint)
    {
        var nodes = _plan.Roads.Nodes;
        _byDistance.Clear();
        for (int i = 0; i < nodes.Count; i++)
            _byDistance.Add((Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(nodes[i].X, nodes[i].Z)), i));
        _byDistance.Sort(static (x, y) => x.D.CompareTo(y.D));
        int tries = Math.Min(12, _byDistance.Count);
        for (int k = 0; k < tries; k++)
        {
            int n = _byDistance[k].N;
            if (fromPoint ? IsClear(p, nodes[n], clearance) : IsClear(nodes[n], p, clearance)) return n;
        }
        return -1;
    }
}
