using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Navigation;

/// <summary>
/// The walkable area of a scene (sidewalks, squares, parks) as a grid of cells; agents find paths on it.
/// The scene content marks walkable rectangles and blocks buildings.
/// </summary>
/// <remarks>
/// <para>The grid lies on the ground plane: a <see cref="Vector2"/> here is (world x, world z). Cell (i, j)
/// covers x in [Min.X + i·CellSize, Min.X + (i+1)·CellSize) and z likewise; points outside the grid are
/// not walkable.</para>
/// <para>Marking is conservative toward obstacles: <c>MarkRect(.., walkable: true)</c> opens the cells whose
/// centre lies in the rectangle (edges included), <c>MarkRect(.., walkable: false)</c> blocks every cell the
/// rectangle overlaps with some area. Later marks overwrite earlier ones, so mark the open ground first and
/// the buildings after.</para>
/// <para>Paths are searched with A* (its estimate weighted a little toward the goal) over the 8 neighbours
/// of a cell; a diagonal step is allowed only when both cells beside it are walkable (no cutting past a
/// building's corner). The cell path is then pulled tight: a corner is kept only where the straight line
/// on the ground would leave the walkable cells. Searches reuse their buffers and allocate nothing once
/// warm, apart from the list <see cref="FindPath(Vector3, Vector3)"/> returns.</para>
/// <para>Before <see cref="Define"/> is called the whole plane counts as walkable and paths are straight lines.</para>
/// </remarks>
public sealed class NavigationArea : ISceneService
{
    /// <summary>Largest grid accepted (cells); a city of 2 km × 2 km at half-metre cells fits.</summary>
    public const int MaxCells = 16 * 1024 * 1024;

    public NavigationArea(Scene scene) { Scene = scene; }
    public Scene Scene { get; }

    private bool[] _walk = Array.Empty<bool>();
    private int _w, _h;
    private float _cell = 1f, _inv = 1f;
    private Vector2 _min;

    // Search scratch, sized to the grid on first use and reused by every search.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();    // == _search when touched by the current search
    private int[] _closed = Array.Empty<int>();  // == _search when expanded by the current search
    private int _search;
    private int[] _heap = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private readonly List<int> _cells = new();
    private readonly List<Vector3> _raw = new();

    public bool IsDefined => _w > 0;
    public Vector2 Min => _min;
    public Vector2 Max => _min + new Vector2(_w * _cell, _h * _cell);
    public float CellSize => _cell;
    public int Width => _w;
    public int Height => _h;
    /// <summary>Bumped by every <see cref="Define"/> and <see cref="MarkRect"/>; agents find new paths when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Sets up a grid covering [min, max] on the ground plane with square cells of <paramref name="cellSize"/>, all blocked.</summary>
    public void Define(Vector2 min, Vector2 max, float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
        var lo = Vector2.Min(min, max); var hi = Vector2.Max(min, max);
        int w = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / cellSize - 1e-4f));
        int h = Math.Max(1, (int)MathF.Ceiling((hi.Y - lo.Y) / cellSize - 1e-4f));
        if ((long)w * h > MaxCells) throw new ArgumentException($"a navigation grid of {w} x {h} cells is too large");
        _min = lo; _cell = cellSize; _inv = 1f / cellSize; _w = w; _h = h;
        _walk = new bool[w * h];
        _g = Array.Empty<float>();
        Version++;
    }

    /// <summary>Marks a rectangle on the ground plane (x, z) as walkable (or blocked).</summary>
    public void MarkRect(Vector2 min, Vector2 max, bool walkable)
    {
        if (!IsDefined) return;
        var lo = Vector2.Min(min, max); var hi = Vector2.Max(min, max);
        int i0, i1, j0, j1;
        if (walkable)
        {
            // Cells whose centre is inside.
            i0 = (int)MathF.Ceiling((lo.X - _min.X) * _inv - 0.5f); i1 = (int)MathF.Floor((hi.X - _min.X) * _inv - 0.5f);
            j0 = (int)MathF.Ceiling((lo.Y - _min.Y) * _inv - 0.5f); j1 = (int)MathF.Floor((hi.Y - _min.Y) * _inv - 0.5f);
        }
        else
        {
            // Cells overlapped with some area.
            i0 = (int)MathF.Floor((lo.X - _min.X) * _inv); i1 = (int)MathF.Ceiling((hi.X - _min.X) * _inv) - 1;
            j0 = (int)MathF.Floor((lo.Y - _min.Y) * _inv); j1 = (int)MathF.Ceiling((hi.Y - _min.Y) * _inv) - 1;
        }
        i0 = Math.Max(i0, 0); j0 = Math.Max(j0, 0); i1 = Math.Min(i1, _w - 1); j1 = Math.Min(j1, _h - 1);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++) _walk[j * _w + i] = walkable;
        Version++;
    }

    // ---- cells --------------------------------------------------------------------------------------

    /// <summary>The cell holding a point; false when the point is off the grid.</summary>
    public bool CellOf(Vector3 point, out int i, out int j)
    {
        float fx = (point.X - _min.X) * _inv, fz = (point.Z - _min.Y) * _inv;
        i = (int)MathF.Floor(fx); j = (int)MathF.Floor(fz);
        return fx >= 0f && fz >= 0f && i < _w && j < _h;
    }

    public bool IsCellWalkable(int i, int j) => (uint)i < (uint)_w && (uint)j < (uint)_h && _walk[j * _w + i];

    public Vector3 CellCentre(int i, int j, float y) => new(_min.X + (i + 0.5f) * _cell, y, _min.Y + (j + 0.5f) * _cell);

    public bool IsWalkable(Vector3 point)
    {
        if (!IsDefined) return true;
        return CellOf(point, out int i, out int j) && _walk[j * _w + i];
    }

    /// <summary>The nearest walkable point, for destinations that fall inside buildings.</summary>
    /// <remarks>A walkable point is returned as it is; otherwise the nearest point of the nearest walkable
    /// cell (just inside it), at the height of <paramref name="point"/>. With no walkable cell at all the
    /// point itself comes back.</remarks>
    public Vector3 NearestWalkable(Vector3 point)
    {
        if (!IsDefined || IsWalkable(point)) return point;
        return NearestCell(point, out int i, out int j) ? ClosestPointInCell(point, i, j) : point;
    }

    private bool NearestCell(Vector3 p, out int bi, out int bj)
    {
        CellOf(p, out int ci, out int cj);
        ci = Math.Clamp(ci, 0, _w - 1); cj = Math.Clamp(cj, 0, _h - 1);
        bi = bj = -1;
        float best = float.MaxValue;
        int maxR = Math.Max(_w, _h);
        for (int r = 0; r <= maxR; r++)
        {
            if (bi >= 0)
            {
                float reach = (r - 1) * _cell;
                if (reach > 0f && reach * reach > best) break;
            }
            int i0 = ci - r, i1 = ci + r, j0 = cj - r, j1 = cj + r;
            for (int j = Math.Max(j0, 0); j <= Math.Min(j1, _h - 1); j++)
            {
                bool edgeRow = j == j0 || j == j1;
                int step = edgeRow ? 1 : Math.Max(1, i1 - i0);
                for (int i = i0; i <= i1; i += step)
                {
                    if ((uint)i >= (uint)_w || !_walk[j * _w + i]) continue;
                    float d = DistSqToCell(p, i, j);
                    if (d < best) { best = d; bi = i; bj = j; }
                }
            }
        }
        return bi >= 0;
    }

    private float DistSqToCell(Vector3 p, int i, int j)
    {
        float x0 = _min.X + i * _cell, z0 = _min.Y + j * _cell;
        float dx = p.X < x0 ? x0 - p.X : p.X > x0 + _cell ? p.X - (x0 + _cell) : 0f;
        float dz = p.Z < z0 ? z0 - p.Z : p.Z > z0 + _cell ? p.Z - (z0 + _cell) : 0f;
        return dx * dx + dz * dz;
    }

    private Vector3 ClosestPointInCell(Vector3 p, int i, int j)
    {
        float inset = _cell * 0.02f;
        float x0 = _min.X + i * _cell + inset, z0 = _min.Y + j * _cell + inset;
        float x1 = _min.X + (i + 1) * _cell - inset, z1 = _min.Y + (j + 1) * _cell - inset;
        return new Vector3(Math.Clamp(p.X, x0, x1), p.Y, Math.Clamp(p.Z, z0, z1));
    }

    // ---- line of sight ------------------------------------------------------------------------------

    /// <summary>
    /// Whether the straight line on the ground from <paramref name="a"/> to <paramref name="b"/> stays in
    /// walkable cells. A line through the exact corner of four cells needs both side cells open.
    /// </summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        if (!IsDefined) return true;
        if (!CellOf(a, out int i, out int j) || !CellOf(b, out int ti, out int tj)) return false;
        if (!_walk[j * _w + i]) return false;
        float fx = (a.X - _min.X) * _inv, fz = (a.Z - _min.Y) * _inv;
        float dx = (b.X - a.X) * _inv, dz = (b.Z - a.Z) * _inv;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (i + 1 - fx) * tDx : sx < 0 ? (fx - i) * tDx : float.PositiveInfinity;
        float tz = sz > 0 ? (j + 1 - fz) * tDz : sz < 0 ? (fz - j) * tDz : float.PositiveInfinity;
        int guard = Math.Abs(ti - i) + Math.Abs(tj - j) + 4;
        while ((i != ti || j != tj) && guard-- > 0)
        {
            float diff = tx - tz;
            if (MathF.Abs(diff) < 1e-5f)
            {
                // Through a grid vertex: both side cells must be open, then step diagonally.
                if (!IsCellWalkable(i + sx, j) || !IsCellWalkable(i, j + sz)) return false;
                i += sx; j += sz; tx += tDx; tz += tDz;
            }
            else if (diff < 0) { i += sx; tx += tDx; }
            else { j += sz; tz += tDz; }
            if (!IsCellWalkable(i, j)) return false;
            if (tx > 1f + 1e-4f && tz > 1f + 1e-4f) break; // past the end point (rounding)
        }
        return _walk[tj * _w + ti];
    }

    // ---- paths --------------------------------------------------------------------------------------

    /// <summary>Finds a path of world points (ground height) from <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    /// <remarks>The list holds the corners to walk through after <paramref name="from"/>; the last one is
    /// the nearest walkable point to <paramref name="to"/>. Every point has the height of <paramref name="from"/>.
    /// Null when no walkable cell links the two.</remarks>
    public List<Vector3>? FindPath(Vector3 from, Vector3 to)
    {
        var list = new List<Vector3>();
        return FindPath(from, to, list, allowPartial: false) ? list : null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the path's corners, as <see cref="FindPath(Vector3, Vector3)"/>.
    /// With <paramref name="allowPartial"/>, an unreachable goal gives the path to the reachable cell nearest to it.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> into, bool allowPartial = false)
    {
        into.Clear();
        float y = from.Y;
        if (!IsDefined) { into.Add(new Vector3(to.X, y, to.Z)); return true; }

        // Start: the agent's own cell, or the nearest open one when it stands in a blocked cell.
        Vector3 start = new(from.X, y, from.Z);
        int si, sj;
        if (!(CellOf(start, out si, out sj) && _walk[sj * _w + si]))
        {
            if (!NearestCell(start, out si, out sj)) return false;
            start = ClosestPointInCell(start, si, sj);
        }
        Vector3 goal = NearestWalkable(new Vector3(to.X, y, to.Z));
        if (!CellOf(goal, out int gi, out int gj) || !_walk[gj * _w + gi]) return false;

        int end = Search(sj * _w + si, gj * _w + gi, allowPartial);
        if (end < 0) return false;
        if (end != gj * _w + gi) goal = ClosestPointInCell(new Vector3(to.X, y, to.Z), end % _w, end / _w);

        // Raw points: start, the centres of the cells between, the goal.
        _cells.Clear();
        for (int c = end; c >= 0; c = _parent[c]) _cells.Add(c);
        _raw.Clear();
        _raw.Add(start);
        for (int k = _cells.Count - 2; k >= 1; k--) _raw.Add(CellCentre(_cells[k] % _w, _cells[k] / _w, y));
        _raw.Add(goal);
        if (start != new Vector3(from.X, y, from.Z)) into.Add(start);

        // Pull tight: from each kept corner go as far along the raw points as the line of sight allows.
        int anchor = 0;
        while (anchor < _raw.Count - 1)
        {
            int k = anchor + 1;
            while (k + 1 < _raw.Count && HasLineOfSight(_raw[anchor], _raw[k + 1])) k++;
            into.Add(_raw[k]);
            anchor = k;
        }
        if (into.Count == 0) into.Add(goal);
        return true;
    }

    /// <summary>A* from cell <paramref name="s"/> to <paramref name="t"/>; the cell reached (t, or the nearest to it when partial), or -1.</summary>
    private int Search(int s, int t, bool allowPartial)
    {
        int n = _w * _h;
        if (_g.Length != n)
        {
            _g = new float[n]; _parent = new int[n]; _seen = new int[n]; _closed = new int[n]; _search = 0;
        }
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen); Array.Clear(_closed); _search = 1;
        }
        int gen = _search;
        int tx = t % _w, tz = t / _w;
        const float Diag = 1.41421356f;

        _heapCount = 0;
        _g[s] = 0f; _parent[s] = -1; _seen[s] = gen;
        Push(s, Heuristic(s % _w, s / _w, tx, tz));
        int best = s; float bestH = Heuristic(s % _w, s / _w, tx, tz);

        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == gen) continue;
            _closed[c] = gen;
            if (c == t) return t;
            int ci = c % _w, cj = c / _w;
            float h = Heuristic(ci, cj, tx, tz);
            if (h < bestH) { bestH = h; best = c; }
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                {
                    if (di == 0 && dj == 0) continue;
                    int ni = ci + di, nj = cj + dj;
                    if (!IsCellWalkable(ni, nj)) continue;
                    bool diag = di != 0 && dj != 0;
                    if (diag && (!_walk[cj * _w + ni] || !_walk[nj * _w + ci])) continue; // no corner cutting
                    int nc = nj * _w + ni;
                    if (_closed[nc] == gen) continue;
                    float g = _g[c] + (diag ? Diag : 1f);
                    if (_seen[nc] == gen && g >= _g[nc]) continue;
                    _seen[nc] = gen; _g[nc] = g; _parent[nc] = c;
                    Push(nc, g + Heuristic(ni, nj, tx, tz));
                }
        }
        return allowPartial ? best : -1;
    }

    private const float HeuristicWeight = 1.2f;

    private static float Heuristic(int i, int j, int ti, int tj)
    {
        int dx = Math.Abs(i - ti), dz = Math.Abs(j - tj);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        // Weighted by 1.2: the search heads for the goal instead of combing every street of equal cost
        // (two to three times fewer cells on a city grid). The found path may be up to 20% longer than the
        // shortest in the worst case; pulled tight, city paths come out within a fraction of a percent.
        return (mx + 0.41421356f * mn) * HeuristicWeight;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int k = _heapCount++;
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[k] = _heap[p]; _heapKey[k] = _heapKey[p]; k = p;
        }
        _heap[k] = node; _heapKey[k] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount]; float lastKey = _heapKey[_heapCount];
        int k = 0;
        while (true)
        {
            int l = 2 * k + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= lastKey) break;
            _heap[k] = _heap[m]; _heapKey[k] = _heapKey[m]; k = m;
        }
        if (_heapCount > 0) { _heap[k] = last; _heapKey[k] = lastKey; }
        return top;
    }
}
