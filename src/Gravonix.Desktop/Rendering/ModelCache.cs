using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>What the renderer keeps per model: its rig, vertex arrays, bounds and (once drawn) its GPU meshes.</summary>
public sealed class ModelEntry
{
    internal ModelEntry(ProceduralModel model)
    {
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

    internal static int TotalVertices(ProceduralModel m)
    {
        int n = 0;
        for (int i = 0; i < m.Parts.Count; i++) n += m.Parts[i].Mesh.VertexCount;
        return n;
    }

    internal Mesh[] MergedOnGpu() => MergedMeshes ??= UploadSplit(Merged);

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

    /// <summary>Lets go of models unused for <paramref name="frames"/> frames.</summary>
    public void Evict(int frames)
    {
        _drop.Clear();
        foreach (var kv in _entries) if (Frame - kv.Value.LastUsed > frames) _drop.Add(kv.Key);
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
