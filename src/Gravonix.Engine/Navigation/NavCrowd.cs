using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Navigation;

/// <summary>
/// The shown navigation agents of a scene, with a spatial hash over their ground positions so that each
/// agent finds its neighbours without looking at every other agent. The hash is rebuilt once per frame,
/// by the first agent that asks in that frame; positions change little within a frame and callers read
/// each neighbour's current position.
/// </summary>
public sealed class NavCrowd : ISceneService
{
    private readonly Scene _scene;
    private readonly List<NavAgent> _agents = new();
    private int[] _head = new int[64];
    private int[] _next = new int[16];
    private int[] _cx = new int[16], _cz = new int[16];
    private NavAgent[] _found = new NavAgent[32];
    private float _cell = 2f, _inv = 0.5f;
    private long _builtFrame = -1;
    private bool _dirty = true;

    public NavCrowd(Scene scene) { _scene = scene; }

    public Scene Scene => _scene;
    public int Count => _agents.Count;
    public IReadOnlyList<NavAgent> Agents => _agents;

    internal void Add(NavAgent a) { if (!_agents.Contains(a)) { _agents.Add(a); _dirty = true; } }
    internal void Remove(NavAgent a) { if (_agents.Remove(a)) _dirty = true; }

    private void EnsureBuilt()
    {
        long frame = _scene.Runtime.Clock.FrameCount;
        if (frame == _builtFrame && !_dirty) return;
        _builtFrame = frame; _dirty = false;
        int n = _agents.Count;
        if (_next.Length < n)
        {
            int size = Math.Max(n, _next.Length * 2);
            _next = new int[size]; _cx = new int[size]; _cz = new int[size];
        }
        int buckets = 64;
        while (buckets < n * 2) buckets <<= 1;
        if (_head.Length != buckets) _head = new int[buckets];
        Array.Fill(_head, -1);

        // Cells as wide as the largest neighbour range, so a query looks at few cells.
        float range = 1f;
        for (int k = 0; k < n; k++) range = MathF.Max(range, _agents[k].NeighbourRange);
        _cell = range; _inv = 1f / range;

        int mask = buckets - 1;
        for (int k = 0; k < n; k++)
        {
            var p = _agents[k].Transform.Position;
            int cx = (int)MathF.Floor(p.X * _inv), cz = (int)MathF.Floor(p.Z * _inv);
            _cx[k] = cx; _cz[k] = cz;
            int b = Bucket(cx, cz, mask);
            _next[k] = _head[b];
            _head[b] = k;
        }
    }

    private static int Bucket(int cx, int cz, int mask) => (int)(((uint)(cx * 73856093) ^ (uint)(cz * 19349663)) & (uint)mask);

    /// <summary>
    /// The agents other than <paramref name="self"/> whose position (as of this frame's hash) lies within
    /// <paramref name="range"/> on the ground of <paramref name="centre"/>, give or take one frame's walk.
    /// The result array is shared and valid until the next query.
    /// </summary>
    public ReadOnlySpan<NavAgent> Near(Vector3 centre, float range, NavAgent? self)
    {
        EnsureBuilt();
        int count = 0;
        int mask = _head.Length - 1;
        int x0 = (int)MathF.Floor((centre.X - range) * _inv), x1 = (int)MathF.Floor((centre.X + range) * _inv);
        int z0 = (int)MathF.Floor((centre.Z - range) * _inv), z1 = (int)MathF.Floor((centre.Z + range) * _inv);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                for (int k = _head[Bucket(cx, cz, mask)]; k >= 0; k = _next[k])
                {
                    if (_cx[k] != cx || _cz[k] != cz) continue; // another cell in the same bucket
                    var a = _agents[k];
                    if (a == self) continue;
                    if (count == _found.Length) Array.Resize(ref _found, _found.Length * 2);
                    _found[count++] = a;
                }
            }
        return new ReadOnlySpan<NavAgent>(_found, 0, count);
    }
}
