using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Desktop.Rendering;

/// <summary>Where finished batch meshes go (the GPU in the game, a list in tests).</summary>
public interface IBatchSink
{
    /// <summary>Takes <paramref name="count"/> vertices (a multiple of three; no normals when the span is empty) and returns a handle.</summary>
    int Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count);
    void Release(int handle);
}

/// <summary>
/// Merges the city's static models into a few large meshes, one set per square chunk of the ground.
/// Every frame the renderer offers the static views it sees; a chunk is rebuilt only when one of its
/// views appears, disappears (hidden, removed, left the batch), moves or changes tint or model.
/// Each chunk's meshes hold at most <see cref="GpuMesh.MaxVertices"/> vertices.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>
    /// Metres a side. Small enough that a chunk half out of view or half past a level's distance is rare (a software
    /// driver's time goes with the triangles it is handed, seen or not), large enough to keep the draws few.
    /// </summary>
    public const float DefaultChunkSize = 32f;

    /// <summary>
    /// The merged meshes of one kind of member in a chunk, at every level of detail: level 0 holds every
    /// triangle, each next level only the triangles of at least its <see cref="Lod.MinArea"/>.
    /// </summary>
    public sealed class Layer
    {
        internal Layer(int levels)
        {
            Meshes = new List<int>[levels];
            for (int i = 0; i < levels; i++) Meshes[i] = new List<int>();
            Vertices = new int[levels];
            FaceStarts = new int[levels][];
            FaceSteps = new int[levels][];
            for (int i = 0; i < levels; i++) { FaceStarts[i] = new int[FaceOrder.Groups + 1]; FaceSteps[i] = Array.Empty<int>(); }
        }
        public readonly List<int>[] Meshes;
        public readonly int[] Vertices;
        /// <summary>
        /// Per level, where each group of <see cref="FaceOrder"/> begins among the level's triangles (counted over its
        /// meshes in turn, <see cref="TrianglesPerMesh"/> to a full mesh), and each triangle's step within its group.
        /// </summary>
        public readonly int[][] FaceStarts;
        public readonly int[][] FaceSteps;
        public Vector3 Min, Max;
        public bool IsEmpty => Vertices[0] == 0;
    }

    public sealed class Chunk
    {
        internal Chunk((int, int) key)
        {
            Key = key;
            Big = new Layer(BigLods.Length);
            Small = new Layer(SmallLods.Length);
            Backdrop = new Layer(1);
        }
        public (int X, int Z) Key { get; }
        internal readonly List<Member> Members = new();
        /// <summary>Layers to build again at the end of the frame, one bit per <see cref="Kind"/>.</summary>
        internal int Dirty;
        /// <summary>Buildings, ground tiles and everything else of some size.</summary>
        public Layer Big { get; internal set; }
        /// <summary>Street furniture, parked cars and other small things, left out in the distance.</summary>
        public Layer Small { get; internal set; }
        /// <summary>Things far larger than a chunk (the ground round the city): drawn after everything else.</summary>
        public Layer Backdrop { get; internal set; }
        /// <summary>The three layers merged again in the coming light, while a new light is being baked (null otherwise).</summary>
        internal Layer[]? Next;
        /// <summary>Waiting in the queue of chunks to bake the coming light into.</summary>
        internal bool Relighting;
        public int MemberCount => Members.Count;
        public int VertexCount => Big.Vertices[0] + Small.Vertices[0] + Backdrop.Vertices[0];
        /// <summary>How many times this chunk was rebuilt.</summary>
        public int Builds;
        internal IEnumerable<int> AllMeshes() => Big.Meshes.SelectMany(x => x).Concat(Small.Meshes.SelectMany(x => x)).Concat(Backdrop.Meshes.SelectMany(x => x));
    }

    /// <summary>A level of detail: the triangles kept (at least <paramref name="MinArea"/> square metres) and up to which distance it is used.</summary>
    public readonly record struct Lod(float MinArea, float MaxDistance);

    /// <summary>Triangles in each of a level's meshes but its last.</summary>
    public const int TrianglesPerMesh = GpuMesh.MaxVertices / 3;

    /// <summary>Levels of detail for big members: all triangles near by, then only larger and larger ones.</summary>
    public static readonly Lod[] BigLods = { new(0f, 60f), new(0.1f, 120f), new(0.6f, 240f), new(4f, float.PositiveInfinity) };
    /// <summary>Levels for small members; beyond the last level's distance they are not drawn.</summary>
    public static readonly Lod[] SmallLods = { new(0f, 60f), new(0.1f, 120f), new(0.3f, 190f) };
    /// <summary>Members whose bounding radius is below this are small.</summary>
    public const float SmallRadius = 6f;
    /// <summary>Members whose bounding radius (metres) is above this are backdrop.</summary>
    public const float BackdropRadius = 192f;
    private static readonly Lod[] BackdropLods = { new(0f, float.PositiveInfinity) };

    internal enum Kind : byte { Big, Small, Backdrop }

    /// <summary>The level of detail to draw at a distance, or -1 for none.</summary>
    public static int LevelFor(Lod[] lods, float distance)
    {
        for (int i = 0; i < lods.Length; i++) if (distance <= lods[i].MaxDistance) return i;
        return -1;
    }

    internal sealed class Member
    {
        public ModelView View = null!;
        public ProceduralModel Model = null!;
        public Chunk Chunk = null!;
        public int Index;
        public int Version;
        public Color32 Tint;
        public int Stamp;
        public Vector3 Position;
        public Kind Kind;
    }

    private readonly IBatchSink _sink;
    private readonly Func<ProceduralModel, VertexArrays> _meshOf;
    private readonly Dictionary<(int, int), Chunk> _chunks = new();
    private readonly Dictionary<ModelView, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly List<Chunk> _dirty = new();
    private readonly List<Member> _stale = new();
    private readonly List<Chunk> _live = new();
    private int _stamp, _seen;
    private float[] _pos = new float[3 * 4096], _nrm = new float[3 * 4096];
    private byte[] _col = new byte[4 * 4096];
    private float[] _area = new float[4096 / 3 + 1];
    private int[] _tri = new int[4096 / 3 + 1], _ordered = new int[4096 / 3 + 1];
    private long[] _sortKeys = new long[4096 / 3 + 1];
    private float[] _lpos = new float[3 * 4096], _lnrm = new float[3 * 4096];
    private byte[] _lcol = new byte[4 * 4096];

    public StaticBatcher(IBatchSink sink, Func<ProceduralModel, VertexArrays> meshOf, float chunkSize = DefaultChunkSize)
    {
        _sink = sink; _meshOf = meshOf; ChunkSize = chunkSize;
    }

    public float ChunkSize { get; }
    /// <summary>Chunks that hold geometry, for drawing.</summary>
    public IReadOnlyList<Chunk> Chunks => _live;
    public int MemberCount => _members.Count;
    /// <summary>Bumped whenever any chunk was rebuilt (the minimap redraws its outlines then).</summary>
    public int Version { get; private set; }
    public bool Contains(ModelView v) => _members.ContainsKey(v);

    /// <summary>
    /// Told of every view that joins the batches, moves or takes another model, and of every view that leaves them
    /// (not when <see cref="Clear"/> forgets them all), so that what follows the city's pieces need not walk them all.
    /// </summary>
    public Action<ModelView>? MemberChanged { get; set; }

    /// <summary>
    /// The light baked into the vertex colours of the chunks being drawn (null: colours as modelled). Setting a new
    /// one merges every chunk again in it, a few chunks a frame (see <see cref="RelightBudgetMs"/>), while the old
    /// meshes are still drawn; when the last chunk is done they all change over in one frame, and this reads the
    /// new light from then on (draw moving models in this light too, so the city and they change together).
    /// </summary>
    public Lighting? Light
    {
        get => _light;
        set
        {
            if (_relighting ? _coming == value : _light == value) return;
            DropRelight();
            if (_light == value) return;
            bool any = false;
            foreach (var c in _chunks.Values)
            {
                if (c.Members.Count == 0) continue;
                any = true;
                c.Relighting = true;
                _relight.Add(c);
            }
            if (!any) { _light = value; return; }
            _coming = value;
            _relighting = true;
        }
    }
    private Lighting? _light, _coming;
    private bool _relighting;
    private readonly List<Chunk> _relight = new();

    /// <summary>Milliseconds a frame may spend merging chunks in a new light (at least one chunk a frame is done).</summary>
    public double RelightBudgetMs { get; set; } = 6.0;

    /// <summary>Whether a new light is still being baked into the chunks.</summary>
    public bool Relighting => _relighting;

    public void BeginFrame() { _stamp++; _seen = 0; }

    /// <summary>Offers a static view that is shown and has a model: it is (still) part of the batches.</summary>
    public void Offer(ModelView v)
    {
        var model = v.Model!;
        var t = v.Transform;
        if (_members.TryGetValue(v, out var m))
        {
            m.Stamp = _stamp; _seen++;
            if (m.Version == t.Version && m.Tint == v.Tint && ReferenceEquals(m.Model, model)) return;
            if (m.Version != t.Version || !ReferenceEquals(m.Model, model)) MemberChanged?.Invoke(v);
            var pos = t.Position;
            var key = KeyOf(pos);
            MarkDirty(m.Chunk, Bit(m.Kind));
            m.Model = model; m.Version = t.Version; m.Tint = v.Tint; m.Position = pos;
            m.Kind = KindOf(m);
            if (key != m.Chunk.Key) { Detach(m); Attach(m, ChunkAt(key)); }
            else MarkDirty(m.Chunk, Bit(m.Kind));
            return;
        }
        var p = t.Position;
        m = new Member { View = v, Model = model, Version = t.Version, Tint = v.Tint, Stamp = _stamp, Position = p };
        m.Kind = KindOf(m);
        _members.Add(v, m);
        _seen++;
        MemberChanged?.Invoke(v);
        Attach(m, ChunkAt(KeyOf(p)));
    }

    /// <summary>Drops views that were not offered this frame and rebuilds the chunks that changed.</summary>
    public void EndFrame()
    {
        if (_seen < _members.Count)
        {
            _stale.Clear();
            foreach (var m in _members.Values) if (m.Stamp != _stamp) _stale.Add(m);
            foreach (var m in _stale) Leave(m);
            _stale.Clear();
        }
        Settle();
    }

    /// <summary>
    /// A view that may stand differently than when the batches last saw it (shown or hidden, removed, moved, another
    /// model or tint, left the batches): it joins them, is brought up to date or leaves them, by what it is now. Between
    /// whole frames of offers, this is how the batches follow the scene's list of changed static views; call
    /// <see cref="Settle"/> after the last one.
    /// </summary>
    public void Restate(ModelView v)
    {
        if (StandsIn(v)) { Offer(v); return; }
        if (_members.TryGetValue(v, out var m)) Leave(m);
    }

    /// <summary>Whether a view belongs in the batches: shown, static, not broken loose, with a model.</summary>
    public static bool StandsIn(ModelView v) => !v.IsRemoved && v.IsActiveAndEnabled && v.Static && !v.LeftBatch && v.Model != null;

    private void Leave(Member m)
    {
        _members.Remove(m.View);
        MarkDirty(m.Chunk, Bit(m.Kind));
        Detach(m);
        MemberChanged?.Invoke(m.View);
    }

    /// <summary>Rebuilds the chunks changed since the last time, and goes on baking a new light.</summary>
    public void Settle()
    {
        if (_dirty.Count > 0)
        {
            foreach (var c in _dirty) Rebuild(c);
            _dirty.Clear();
            Changed();
        }
        if (_relighting) Relight();
    }

    private void Changed()
    {
        _live.Clear();
        foreach (var c in _chunks.Values) if (!c.Big.IsEmpty || !c.Small.IsEmpty || !c.Backdrop.IsEmpty) _live.Add(c);
        Version++;
    }

    /// <summary>Merges queued chunks in the coming light for a few milliseconds; once none is left, they all change over.</summary>
    private void Relight()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_relight.Count > 0)
        {
            var c = _relight[^1];
            _relight.RemoveAt(_relight.Count - 1);
            c.Relighting = false;
            if (c.Members.Count == 0) continue;
            c.Builds++;
            FrameCounters.ChunkRebuilds++;
            c.Next ??= new[] { new Layer(BigLods.Length), new Layer(SmallLods.Length), new Layer(BackdropLods.Length) };
            BuildLayer(c, c.Next[0], Kind.Big, BigLods, _coming);
            BuildLayer(c, c.Next[1], Kind.Small, SmallLods, _coming);
            BuildLayer(c, c.Next[2], Kind.Backdrop, BackdropLods, _coming);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= RelightBudgetMs) return;
        }
        foreach (var c in _chunks.Values)
        {
            if (c.Next is not { } next)
            {
                // Emptied while the light was being baked: nothing of it is drawn in the old light.
                if (c.Members.Count > 0) MarkDirty(c, AllLayers);
                continue;
            }
            Release(c.Big); Release(c.Small); Release(c.Backdrop);
            c.Big = next[0]; c.Small = next[1]; c.Backdrop = next[2];
            c.Next = null;
        }
        _light = _coming;
        _relighting = false;
        Changed();
    }

    /// <summary>Forgets a light being baked: the chunks merged in it so far are released.</summary>
    private void DropRelight()
    {
        foreach (var c in _relight) c.Relighting = false;
        _relight.Clear();
        foreach (var c in _chunks.Values)
            if (c.Next is { } next) { foreach (var l in next) Release(l); c.Next = null; }
        _relighting = false;
        _coming = null;
    }

    private void Release(Layer layer)
    {
        foreach (var list in layer.Meshes) { foreach (var h in list) _sink.Release(h); list.Clear(); }
        Array.Clear(layer.Vertices);
    }

    /// <summary>
    /// Room for a scene of <paramref name="views"/> static views, made as its first frame is drawn: its views leaving
    /// the batches in numbers (a building coming down) and chunks changing at once grew the lists that hold them.
    /// </summary>
    public void MakeRoom(int views)
    {
        _members.EnsureCapacity(views);
        // The tables' views of their values are made on first use, which was the first view to leave in play.
        _ = _members.Values;
        _ = _chunks.Values;
        _stale.EnsureCapacity(views);
        _dirty.EnsureCapacity(ChunkRoom);
        _live.EnsureCapacity(ChunkRoom);
        _relight.EnsureCapacity(ChunkRoom);
    }

    /// <summary>Chunks a city has room for in the lists of changed, drawn and relit chunks (a city has about 300).</summary>
    private const int ChunkRoom = 1024;

    /// <summary>Releases every mesh and forgets every view (a new scene).</summary>
    public void Clear()
    {
        var coming = _relighting ? _coming : _light;
        DropRelight();
        _light = coming;
        foreach (var c in _chunks.Values) foreach (var h in c.AllMeshes()) _sink.Release(h);
        _chunks.Clear(); _members.Clear(); _dirty.Clear(); _live.Clear();
        Version++;
    }

    /// <summary>Visits every batched view's model, position and world matrix (for the minimap).</summary>
    // Long loops: compiled optimised from the start, not replaced mid-loop in a frame of play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void ForEachMember(Action<ModelView, ProceduralModel> visit)
    {
        foreach (var m in _members.Values) visit(m.View, m.Model);
    }

    private (int, int) KeyOf(Vector3 p) => ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));

    private Chunk ChunkAt((int, int) key)
    {
        if (!_chunks.TryGetValue(key, out var c)) _chunks.Add(key, c = new Chunk(key));
        return c;
    }

    private const int AllLayers = 7;
    private static int Bit(Kind k) => 1 << (int)k;

    /// <summary>Marks layers of a chunk for building again: only the layer a changed member belongs to is merged anew.</summary>
    private void MarkDirty(Chunk c, int layers)
    {
        if (c.Dirty == 0) _dirty.Add(c);
        c.Dirty |= layers;
    }

    private void Attach(Member m, Chunk c)
    {
        m.Chunk = c; m.Index = c.Members.Count;
        c.Members.Add(m);
        MarkDirty(c, Bit(m.Kind));
    }

    private static void Detach(Member m)
    {
        var list = m.Chunk.Members;
        int last = list.Count - 1;
        if (m.Index != last) { list[m.Index] = list[last]; list[m.Index].Index = m.Index; }
        list.RemoveAt(last);
    }

    private void Rebuild(Chunk c)
    {
        int layers = c.Dirty;
        c.Dirty = 0;
        c.Builds++;
        FrameCounters.ChunkRebuilds++;
        if ((layers & Bit(Kind.Big)) != 0) BuildLayer(c, c.Big, Kind.Big, BigLods, _light);
        if ((layers & Bit(Kind.Small)) != 0) BuildLayer(c, c.Small, Kind.Small, SmallLods, _light);
        if ((layers & Bit(Kind.Backdrop)) != 0) BuildLayer(c, c.Backdrop, Kind.Backdrop, BackdropLods, _light);
        if (!_relighting) return;
        // Changed while a new light is being baked: merged again in that light too.
        if (c.Next is { } next) { foreach (var l in next) Release(l); c.Next = null; }
        if (!c.Relighting) { c.Relighting = true; _relight.Add(c); }
    }

    private Kind KindOf(Member m)
    {
        var v = _meshOf(m.Model);
        if (v.Count == 0) return Kind.Small;
        var (min, max) = v.Bounds();
        var s = m.View.Transform.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float r = (max - min).Length() * 0.5f * k;
        return r < SmallRadius ? Kind.Small : r > BackdropRadius ? Kind.Backdrop : Kind.Big;
    }

    private void BuildLayer(Chunk c, Layer layer, Kind kind, Lod[] lods, Lighting? lighting)
    {
        Release(layer);
        int total = 0;
        foreach (var m in c.Members) if (m.Kind == kind) total += _meshOf(m.Model).Count;
        if (total == 0) { layer.Min = layer.Max = Vector3.Zero; return; }
        Ensure(total);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int at = 0;
        foreach (var m in c.Members)
        {
            if (m.Kind != kind) continue;
            var src = _meshOf(m.Model);
            if (src.Count == 0) continue;
            var world = m.View.Transform.WorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            bool flip = world.GetDeterminant() < 0;
            var tint = m.Tint;
            bool tinted = tint != Color32.White;
            for (int i = 0; i < src.Count; i++)
            {
                // A mirrored transform turns the winding over: swap the last two vertices of each triangle.
                int s = flip ? (i % 3 == 1 ? i + 1 : i % 3 == 2 ? i - 1 : i) : i;
                var p = Vector3.Transform(new Vector3(src.Positions[s * 3], src.Positions[s * 3 + 1], src.Positions[s * 3 + 2]), world);
                var n = Vector3.TransformNormal(new Vector3(src.Normals[s * 3], src.Normals[s * 3 + 1], src.Normals[s * 3 + 2]), nm);
                float len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                int o = at * 3;
                _pos[o] = p.X; _pos[o + 1] = p.Y; _pos[o + 2] = p.Z;
                _nrm[o] = n.X; _nrm[o + 1] = n.Y; _nrm[o + 2] = n.Z;
                int co = at * 4, ci = s * 4;
                if (tinted)
                {
                    _col[co] = (byte)(src.Colors[ci] * tint.R / 255); _col[co + 1] = (byte)(src.Colors[ci + 1] * tint.G / 255);
                    _col[co + 2] = (byte)(src.Colors[ci + 2] * tint.B / 255); _col[co + 3] = (byte)(src.Colors[ci + 3] * tint.A / 255);
                }
                else
                {
                    _col[co] = src.Colors[ci]; _col[co + 1] = src.Colors[ci + 1]; _col[co + 2] = src.Colors[ci + 2]; _col[co + 3] = src.Colors[ci + 3];
                }
                if (lighting is { } light)
                {
                    var k = light.At(n);
                    _col[co] = Lit(_col[co], k.X); _col[co + 1] = Lit(_col[co + 1], k.Y); _col[co + 2] = Lit(_col[co + 2], k.Z);
                }
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                if (at % 3 == 2)
                {
                    var a = new Vector3(_pos[o - 6], _pos[o - 5], _pos[o - 4]);
                    var b = new Vector3(_pos[o - 3], _pos[o - 2], _pos[o - 1]);
                    _area[at / 3] = Vector3.Cross(b - a, p - a).Length() * 0.5f;
                }
                at++;
            }
        }
        layer.Min = min; layer.Max = max;
        for (int level = 0; level < lods.Length; level++)
        {
            float minArea = lods[level].MinArea;
            int kept = 0;
            for (int t = 0; t < at / 3; t++)
                if (level == 0 || _area[t] >= minArea) _tri[kept++] = t;
            // In the order that lets the drawing leave out the faces turned away from the eye.
            if (layer.FaceSteps[level].Length < kept) layer.FaceSteps[level] = new int[Math.Max(kept, layer.FaceSteps[level].Length * 3 / 2)];
            FaceOrder.Order(_pos, _tri, kept, _ordered, layer.FaceStarts[level], layer.FaceSteps[level], _sortKeys);
            for (int i = 0; i < kept; i++)
            {
                int t = _ordered[i];
                Array.Copy(_pos, t * 9, _lpos, i * 9, 9);
                Array.Copy(_nrm, t * 9, _lnrm, i * 9, 9);
                Array.Copy(_col, t * 12, _lcol, i * 12, 12);
            }
            Upload(layer.Meshes[level], _lpos, _lnrm, _lcol, kept * 3, lighting.HasValue);
            layer.Vertices[level] = kept * 3;
        }
    }

    private static byte Lit(byte c, float k) => (byte)Math.Clamp((int)(c * k + 0.5f), 0, 255);

    private void Upload(List<int> into, float[] pos, float[] nrm, byte[] col, int count, bool lit)
    {
        for (int start = 0; start < count; start += GpuMesh.MaxVertices)
        {
            int n = Math.Min(GpuMesh.MaxVertices, count - start);
            // With the light baked in, the normals are not needed on the GPU.
            var normals = lit ? ReadOnlySpan<float>.Empty : nrm.AsSpan(start * 3, n * 3);
            into.Add(_sink.Upload(pos.AsSpan(start * 3, n * 3), normals, col.AsSpan(start * 4, n * 4), n));
        }
    }

    private void Ensure(int vertices)
    {
        if (_pos.Length >= vertices * 3) return;
        int cap = Math.Max(vertices, _pos.Length / 3 * 2);
        cap += 3 - cap % 3;
        _pos = new float[cap * 3]; _nrm = new float[cap * 3]; _col = new byte[cap * 4];
        _lpos = new float[cap * 3]; _lnrm = new float[cap * 3]; _lcol = new byte[cap * 4];
        _area = new float[cap / 3 + 1];
        _tri = new int[cap / 3 + 1]; _ordered = new int[cap / 3 + 1]; _sortKeys = new long[cap / 3 + 1];
    }
}
