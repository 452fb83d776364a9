using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>What the renderer keeps per model: its rig, vertex arrays, bounds and (once drawn) its GPU meshes.</summary>
public sealed class ModelEntry
{
    private static int _ids;

    internal ModelEntry(ProceduralModel model)
    {
        Id = Interlocked.Increment(ref _ids);
        Model = model;
        Rig = new ModelRig(model);
        Parts = new VertexArrays[model.Parts.Count];
        for (int i = 0; i < Parts.Length; i++) Parts[i] = VertexArrays.From(model.Parts[i].Mesh);
        Merged = VertexArrays.From(model.MergedRestMesh());
        (BoundsMin, BoundsMax) = Merged.Bounds();
        Centre = (BoundsMin + BoundsMax) * 0.5f;
        Radius = (BoundsMax - BoundsMin).Length() * 0.5f;
        Matrices = new Matrix4x4[Parts.Length];
        VertexTotal = TotalVertices(model);
    }

    /// <summary>Tells entries apart cheaply (drawing groups the copies of one model by it).</summary>
    public int Id { get; }
    public ProceduralModel Model { get; }
    public ModelRig Rig { get; }
    public VertexArrays[] Parts { get; }
    public VertexArrays Merged { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    /// <summary>Scratch space for the part matrices of one drawing.</summary>
    public Matrix4x4[] Matrices { get; }
    internal int VertexTotal;
    internal Mesh[][]? PartMeshes;
    internal Mesh[]? MergedMeshes;
    internal int LastUsed;
    /// <summary>The scene being drawn shows this model somewhere (maybe hidden for now): it is kept whatever its last use.</summary>
    internal int PinnedFor;

    /// <summary>Sends every mesh of the model to the GPU now, whole and part by part, so that no frame has to later.</summary>
    internal void UploadAll()
    {
        MergedOnGpu();
        FarOnGpu();
        for (int i = 0; i < Parts.Length; i++) PartOnGpu(i);
    }

    internal static int TotalVertices(ProceduralModel m)
    {
        int n = 0;
        for (int i = 0; i < m.Parts.Count; i++) n += m.Parts[i].Mesh.VertexCount;
        return n;
    }

    internal Mesh[] MergedOnGpu() => MergedMeshes ??= UploadSplit(Merged);

    /// <summary>The model for a few pixels on screen: only its largest faces (see <see cref="Coarse"/>).</summary>
    public VertexArrays Far => _far ??= Coarse(Merged, FarShare, FarMinTriangles);
    private VertexArrays? _far;
    internal Mesh[]? FarMeshes;

    internal Mesh[] FarOnGpu() => FarMeshes ??= UploadSplit(Far);

    /// <summary>Share of a model's surface its far look keeps, and the fewest triangles it keeps.</summary>
    public const float FarShare = 0.8f;
    public const int FarMinTriangles = 12;

    /// <summary>
    /// The largest triangles of a triangle soup, as many as cover <paramref name="share"/> of its area (at least
    /// <paramref name="minTriangles"/>), in their original order. A figure a few pixels high keeps its body, legs
    /// and head and loses the buttons, eyes and trim that no pixel would show.
    /// </summary>
    public static VertexArrays Coarse(VertexArrays v, float share, int minTriangles)
    {
        int tris = v.Count / 3;
        if (tris <= minTriangles) return v;
        var area = new float[tris];
        var order = new int[tris];
        double total = 0;
        for (int t = 0; t < tris; t++)
        {
            var a = P(v, t * 3); var b = P(v, t * 3 + 1); var c = P(v, t * 3 + 2);
            area[t] = Vector3.Cross(b - a, c - a).Length() * 0.5f;
            total += area[t];
            order[t] = t;
        }
        Array.Sort(order, (x, y) => area[y].CompareTo(area[x]));
        var keep = new bool[tris];
        double covered = 0;
        int kept = 0;
        for (int i = 0; i < tris && (covered < total * share || kept < minTriangles); i++)
        {
            keep[order[i]] = true;
            covered += area[order[i]];
            kept++;
        }
        var r = new VertexArrays { Positions = new float[kept * 9], Normals = new float[kept * 9], Colors = new byte[kept * 12], Count = kept * 3 };
        int at = 0;
        for (int t = 0; t < tris; t++)
        {
            if (!keep[t]) continue;
            Array.Copy(v.Positions, t * 9, r.Positions, at * 9, 9);
            Array.Copy(v.Normals, t * 9, r.Normals, at * 9, 9);
            Array.Copy(v.Colors, t * 12, r.Colors, at * 12, 12);
            at++;
        }
        return r;
    }

    private static Vector3 P(VertexArrays v, int i) => new(v.Positions[i * 3], v.Positions[i * 3 + 1], v.Positions[i * 3 + 2]);

    internal Mesh[] PartOnGpu(int i)
    {
        PartMeshes ??= new Mesh[Parts.Length][];
        return PartMeshes[i] ??= UploadSplit(Parts[i]);
    }

    private static Mesh[] UploadSplit(VertexArrays v)
    {
        if (v.Count == 0) return Array.Empty<Mesh>();
        var list = new List<Mesh>();
        for (int s = 0; s < v.Count; s += GpuMesh.MaxVertices)
        {
            int n = Math.Min(GpuMesh.MaxVertices, v.Count - s);
            list.Add(GpuMesh.Upload(v.Positions.AsSpan(s * 3, n * 3), v.Normals.AsSpan(s * 3, n * 3), v.Colors.AsSpan(s * 4, n * 4), n));
        }
        return list.ToArray();
    }

    internal void ReleaseGpu()
    {
        if (MergedMeshes != null) for (int i = 0; i < MergedMeshes.Length; i++) GpuMesh.Unload(ref MergedMeshes[i]);
        MergedMeshes = null;
        if (FarMeshes != null) for (int i = 0; i < FarMeshes.Length; i++) GpuMesh.Unload(ref FarMeshes[i]);
        FarMeshes = null;
        if (PartMeshes != null)
            foreach (var set in PartMeshes)
                if (set != null) for (int i = 0; i < set.Length; i++) GpuMesh.Unload(ref set[i]);
        PartMeshes = null;
    }
}

/// <summary>
/// Models by identity. A model's meshes are read and uploaded once, however many objects show it;
/// a model whose vertex count changed is read again. Models not drawn for a while are let go.
/// </summary>
public sealed class ModelCache : IDisposable
{
    private readonly Dictionary<ProceduralModel, ModelEntry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ProceduralModel> _drop = new();

    public int Count => _entries.Count;
    public int Frame { get; set; }
    private int _scene;

    /// <summary>
    /// Reads and uploads every model a scene shows, hidden objects and templates included, so that its first
    /// appearance in play costs nothing; models of earlier scenes that this one does not show are let go.
    /// </summary>
    public void Prepare(Gravonix.Engine.Core.Scene scene)
    {
        _scene++;
        var all = scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not ModelView { Model: { } model } || all[i].IsRemoved) continue;
            var e = Get(model);
            if (e.PinnedFor == _scene) continue;
            e.PinnedFor = _scene;
            e.UploadAll();
        }
        _drop.Clear();
        foreach (var kv in _entries) if (kv.Value.PinnedFor != _scene) _drop.Add(kv.Key);
        foreach (var m in _drop) { _entries[m].ReleaseGpu(); _entries.Remove(m); }
        _drop.Clear();
    }

    public ModelEntry Get(ProceduralModel model)
    {
        if (_entries.TryGetValue(model, out var e))
        {
            if (e.VertexTotal == ModelEntry.TotalVertices(model) && e.Parts.Length == model.Parts.Count) { e.LastUsed = Frame; return e; }
            e.ReleaseGpu();
        }
        e = new ModelEntry(model) { LastUsed = Frame };
        FrameCounters.ModelsRead++;
        _entries[model] = e;
        return e;
    }

    /// <summary>The merged rest-pose arrays of a model (for the static batches).</summary>
    public VertexArrays MergedOf(ProceduralModel model) => Get(model).Merged;

    /// <summary>Lets go of models unused for <paramref name="frames"/> frames that the scene did not show when it was prepared.</summary>
    public void Evict(int frames)
    {
        _drop.Clear();
        foreach (var kv in _entries) if (Frame - kv.Value.LastUsed > frames && kv.Value.PinnedFor != _scene) _drop.Add(kv.Key);
        foreach (var m in _drop) { _entries[m].ReleaseGpu(); _entries.Remove(m); }
        _drop.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.ReleaseGpu();
        _entries.Clear();
    }
}

/// <summary>Keeps the static batches' meshes on the GPU.</summary>
public sealed class GpuBatchSink : IBatchSink, IDisposable
{
    private readonly Dictionary<int, Mesh> _meshes = new();
    private int _next;

    public int Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count)
    {
        int id = ++_next;
        _meshes[id] = GpuMesh.Upload(positions, normals, colors, count);
        return id;
    }

    public void Release(int handle)
    {
        if (_meshes.Remove(handle, out var m)) GpuMesh.Unload(ref m);
    }

    public Mesh this[int handle] => _meshes[handle];

    public void Dispose()
    {
        foreach (var id in _meshes.Keys.ToArray()) Release(id);
    }
}
