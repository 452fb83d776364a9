using System.Numerics;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>A road between two nodes: its full width (kerb to kerb) and the number of lanes each way.</summary>
public readonly record struct RoadLink(int A, int B, float Width, int LanesEachWay)
{
    public int Other(int node) => node == A ? B : A;
}

/// <summary>
/// The streets of a city as a graph: nodes at crossings, bends and the ends of slopes (on the road
/// surface, heights included), links along the straight road between two nodes. Traffic drives on the
/// right: the centre of lane k (0 = nearest the middle) going from node a to node b lies
/// <see cref="LaneOffset"/> to the right of the line a→b.
/// </summary>
public sealed class RoadGraph
{
    public readonly List<Vector3> Nodes = new();
    public readonly List<RoadLink> Links = new();
    private readonly List<List<int>> _linksOf = new();

    public int AddNode(Vector3 position)
    {
        Nodes.Add(position);
        _linksOf.Add(new List<int>());
        return Nodes.Count - 1;
    }

    public int Link(int a, int b, float width, int lanesEachWay = 1)
    {
        if (a == b || (uint)a >= (uint)Nodes.Count || (uint)b >= (uint)Nodes.Count) throw new ArgumentOutOfRangeException(nameof(b), "a road joins two different nodes of the graph");
        foreach (int l in _linksOf[a]) if (Links[l].Other(a) == b) return l;
        Links.Add(new RoadLink(a, b, width, lanesEachWay));
        int id = Links.Count - 1;
        _linksOf[a].Add(id); _linksOf[b].Add(id);
        return id;
    }

    /// <summary>Takes over the nodes and links of another graph (a generator's cleaned-up copy).</summary>
    public void ReplaceWith(RoadGraph other)
    {
        Nodes.Clear(); Links.Clear(); _linksOf.Clear();
        foreach (var n in other.Nodes) AddNode(n);
        foreach (var l in other.Links) Link(l.A, l.B, l.Width, l.LanesEachWay);
    }

    /// <summary>Indices into <see cref="Links"/> of the roads meeting at a node.</summary>
    public IReadOnlyList<int> LinksOf(int node) => _linksOf[node];

    /// <summary>Distance from the road's centre line to the centre of lane <paramref name="lane"/> (0 nearest the middle).</summary>
    public static float LaneOffset(RoadLink link, int lane = 0) => link.Width / (4f * link.LanesEachWay) * (2 * lane + 1);

    /// <summary>The centre of a lane at fraction <paramref name="t"/> of the way from node <paramref name="from"/> along a link.</summary>
    public Vector3 LanePoint(int link, int from, float t, int lane = 0)
    {
        var l = Links[link];
        var a = Nodes[from]; var b = Nodes[l.Other(from)];
        var d = b - a; d.Y = 0;
        var right = d.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(d.Z, 0, -d.X)) : Vector3.UnitX;
        return Vector3.Lerp(a, b, t) + right * LaneOffset(l, lane);
    }

    public int Nearest(Vector3 p)
    {
        int best = -1; float bestD = float.MaxValue;
        for (int i = 0; i < Nodes.Count; i++)
        {
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(Nodes[i].X, Nodes[i].Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Distance on the ground from a point to the nearest road's centre line, and that road.</summary>
    public float DistanceToRoad(Vector2 p, out int link)
    {
        link = -1; float best = float.MaxValue;
        for (int i = 0; i < Links.Count; i++)
        {
            var a = new Vector2(Nodes[Links[i].A].X, Nodes[Links[i].A].Z);
            var b = new Vector2(Nodes[Links[i].B].X, Nodes[Links[i].B].Z);
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best) { best = d; link = i; }
        }
        return best;
    }

    /// <summary>Whether every node can be reached from every other along the roads.</summary>
    public bool IsConnected()
    {
        if (Nodes.Count == 0) return true;
        var seen = new bool[Nodes.Count];
        var stack = new Stack<int>();
        stack.Push(0); seen[0] = true; int count = 1;
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            foreach (int l in _linksOf[n])
            {
                int o = Links[l].Other(n);
                if (seen[o]) continue;
                seen[o] = true; count++; stack.Push(o);
            }
        }
        return count == Nodes.Count;
    }

    private float[] _dist = Array.Empty<float>();
    private int[] _prev = Array.Empty<int>();
    private bool[] _done = Array.Empty<bool>();

    /// <summary>Room for a search over every node, made now (a way-finder makes it as it is made).</summary>
    public void MakeSearchRoom()
    {
        int n = Nodes.Count;
        if (_dist.Length < n) { _dist = new float[n]; _prev = new int[n]; _done = new bool[n]; }
    }

    /// <summary>The shortest way along the roads from node <paramref name="from"/> to node <paramref name="to"/>, both included, into <paramref name="route"/>; false when there is none.</summary>
    public bool Route(int from, int to, List<int> route)
    {
        route.Clear();
        int n = Nodes.Count;
        if ((uint)from >= (uint)n || (uint)to >= (uint)n) return false;
        MakeSearchRoom();
        for (int i = 0; i < n; i++) { _dist[i] = float.MaxValue; _prev[i] = -1; _done[i] = false; }
        _dist[from] = 0f;
        // The graphs are small (a few hundred nodes): a plain scan for the nearest open node will do.
        while (true)
        {
            int u = -1; float best = float.MaxValue;
            for (int i = 0; i < n; i++) if (!_done[i] && _dist[i] < best) { best = _dist[i]; u = i; }
            if (u < 0) return false;
            if (u == to) break;
            _done[u] = true;
            foreach (int l in _linksOf[u])
            {
                int v = Links[l].Other(u);
                float d = _dist[u] + Vector3.Distance(Nodes[u], Nodes[v]);
                if (d < _dist[v]) { _dist[v] = d; _prev[v] = u; }
            }
        }
        for (int v = to; v >= 0; v = _prev[v]) route.Add(v);
        route.Reverse();
        return true;
    }
}
