using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Desktop.Rendering;

/// <summary>Where finished batch meshes go (the GPU in the game, a list in tests).</summary>
public interface IBatchSink
{
    /// <summary>Takes <paramref name="count"/> vertices (a multiple of three) and returns a handle.</summary>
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
    public const float DefaultChunkSize = 64f;

    public sealed class Chunk
    {
        internal Chunk((int, int) key) { Key = key; }
        public (int X, int Z) Key { get; }
        internal readonly List<Member> Members = new();
        internal bool Dirty;
        public readonly List<int> Meshes = new();
        public Vector3 Min, Max;
        public int VertexCount;
        public int MemberCount => Members.Count;
        /// <summary>How many times this chunk was rebuilt.</summary>
        public int Builds;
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
            var pos = t.Position;
            var key = KeyOf(pos);
            MarkDirty(m.Chunk);
            if (key != m.Chunk.Key) { Detach(m); Attach(m, ChunkAt(key)); }
            m.Model = model; m.Version = t.Version; m.Tint = v.Tint; m.Position = pos;
            return;
        }
        var p = t.Position;
        m = new Member { View = v, Model = model, Version = t.Version, Tint = v.Tint, Stamp = _stamp, Position = p };
        _members.Add(v, m);
        _seen++;
        Attach(m, ChunkAt(KeyOf(p)));
    }

    /// <summary>Drops views that were not offered this frame and rebuilds the chunks that changed.</summary>
    public void EndFrame()
    {
        if (_seen < _members.Count)
        {
            _stale.Clear();
            foreach (var m in _members.Values) if (m.Stamp != _stamp) _stale.Add(m);
            foreach (var m in _stale)
            {
                _members.Remove(m.View);
                MarkDirty(m.Chunk);
                Detach(m);
            }
            _stale.Clear();
        }
        if (_dirty.Count == 0) return;
        foreach (var c in _dirty) Rebuild(c);
        _dirty.Clear();
        _live.Clear();
        foreach (var c in _chunks.Values) if (c.Meshes.Count > 0) _live.Add(c);
        Version++;
    }

    /// <summary>Releases every mesh and forgets every view (a new scene).</summary>
    public void Clear()
    {
        foreach (var c in _chunks.Values) foreach (var h in c.Meshes) _sink.Release(h);
        _chunks.Clear(); _members.Clear(); _dirty.Clear(); _live.Clear();
        Version++;
    }

    /// <summary>Visits every batched view's model, position and world matrix (for the minimap).</summary>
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

    private void MarkDirty(Chunk c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    private void Attach(Member m, Chunk c)
    {
        m.Chunk = c; m.Index = c.Members.Count;
        c.Members.Add(m);
        MarkDirty(c);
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
        c.Dirty = false;
        foreach (var h in c.Meshes) _sink.Release(h);
        c.Meshes.Clear();
        c.Builds++;
        int total = 0;
        foreach (var m in c.Members) total += _meshOf(m.Model).Count;
        c.VertexCount = total;
        if (total == 0) { c.Min = c.Max = Vector3.Zero; return; }
        Ensure(total);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int at = 0;
        foreach (var m in c.Members)
        {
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
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                at++;
            }
        }
        c.Min = min; c.Max = max;
        for (int start = 0; start < at; start += GpuMesh.MaxVertices)
        {
            int n = Math.Min(GpuMesh.MaxVertices, at - start);
            c.Meshes.Add(_sink.Upload(_pos.AsSpan(start * 3, n * 3), _nrm.AsSpan(start * 3, n * 3), _col.AsSpan(start * 4, n * 4), n));
        }
    }

    private void Ensure(int vertices)
    {
        if (_pos.Length >= vertices * 3) return;
        int cap = Math.Max(vertices, _pos.Length / 3 * 2);
        _pos = new float[cap * 3]; _nrm = new float[cap * 3]; _col = new byte[cap * 4];
    }
}
