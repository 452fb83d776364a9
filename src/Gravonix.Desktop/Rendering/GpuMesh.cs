using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Vertex arrays of a flat-shaded triangle soup in the layout the GPU takes: positions and normals as
/// three floats, colours as four bytes. Three vertices per triangle, no index buffer.
/// </summary>
public sealed class VertexArrays
{
    public float[] Positions = Array.Empty<float>();
    public float[] Normals = Array.Empty<float>();
    public byte[] Colors = Array.Empty<byte>();
    public int Count;

    public static VertexArrays From(MeshData m)
    {
        int n = m.VertexCount - m.VertexCount % 3;
        var v = new VertexArrays { Positions = new float[n * 3], Normals = new float[n * 3], Colors = new byte[n * 4], Count = n };
        for (int i = 0; i < n; i++)
        {
            var p = m.Positions[i]; var q = m.Normals[i]; var c = m.Colors[i];
            v.Positions[i * 3] = p.X; v.Positions[i * 3 + 1] = p.Y; v.Positions[i * 3 + 2] = p.Z;
            v.Normals[i * 3] = q.X; v.Normals[i * 3 + 1] = q.Y; v.Normals[i * 3 + 2] = q.Z;
            v.Colors[i * 4] = c.R; v.Colors[i * 4 + 1] = c.G; v.Colors[i * 4 + 2] = c.B; v.Colors[i * 4 + 3] = c.A;
        }
        return v;
    }

    private (Vector3, Vector3)? _bounds;

    /// <summary>Axis-aligned bounds of the vertices (worked out once).</summary>
    public (Vector3 Min, Vector3 Max) Bounds() => _bounds ??= ComputeBounds();

    private (Vector3, Vector3) ComputeBounds()
    {
        if (Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector3(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>Uploads vertex arrays as raylib meshes (the CPU copy stays ours).</summary>
public static unsafe class GpuMesh
{
    /// <summary>Most vertices in one mesh (a multiple of three, and within 16-bit reach).</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Uploads a triangle soup as an indexed mesh: corners that are the same in position, normal and
    /// colour (the two triangles of a flat quad share two) are sent once, so the GPU shades fewer vertices.
    /// </summary>
    public static Mesh Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count)
    {
        if (count > MaxVertices) throw new ArgumentOutOfRangeException(nameof(count), "at most " + MaxVertices + " vertices in one mesh");
        FrameCounters.MeshUploads++;
        FrameCounters.VerticesUploaded += count;
        var w = Weld.For(count);
        int unique = w.Run(positions, normals, colors, count);
        var mesh = new Mesh { VertexCount = unique, TriangleCount = count / 3 };
        bool withNormals = !normals.IsEmpty;
        fixed (float* p = w.Positions)
        fixed (float* n = w.Normals)
        fixed (byte* c = w.Colors)
        fixed (ushort* ix = w.Indices)
        {
            mesh.Vertices = p; mesh.Normals = withNormals ? n : null; mesh.Colors = c; mesh.Indices = ix;
            Raylib.UploadMesh(&mesh, false);
        }
        // The arrays are managed memory: raylib must not keep or free them. DrawMesh draws indexed only
        // while the index pointer is set, so it keeps pointing at a marker (cleared again before unloading).
        mesh.Vertices = null; mesh.Normals = null; mesh.Colors = null; mesh.Indices = IndexedMarker;
        return mesh;
    }

    /// <summary>Merges equal corners of a triangle soup (reused buffers; one upload at a time).</summary>
    internal sealed class Weld
    {
        [ThreadStatic] private static Weld? _shared;
        public float[] Positions = new float[3 * 1024], Normals = new float[3 * 1024];
        public byte[] Colors = new byte[4 * 1024];
        public ushort[] Indices = new ushort[1024];
        private readonly Dictionary<Key, ushort> _seen = new();

        private readonly record struct Key(float X, float Y, float Z, float NX, float NY, float NZ, uint C);

        public static Weld For(int count)
        {
            var w = _shared ??= new Weld();
            if (w.Indices.Length < count)
            {
                int cap = Math.Max(count, w.Indices.Length * 2);
                w.Positions = new float[cap * 3]; w.Normals = new float[cap * 3]; w.Colors = new byte[cap * 4]; w.Indices = new ushort[cap];
            }
            return w;
        }

        public int Run(ReadOnlySpan<float> pos, ReadOnlySpan<float> nrm, ReadOnlySpan<byte> col, int count)
        {
            _seen.Clear();
            int unique = 0;
            bool withNormals = !nrm.IsEmpty;
            for (int i = 0; i < count; i++)
            {
                var k = new Key(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2],
                    withNormals ? nrm[i * 3] : 0, withNormals ? nrm[i * 3 + 1] : 0, withNormals ? nrm[i * 3 + 2] : 0,
                    (uint)(col[i * 4] | col[i * 4 + 1] << 8 | col[i * 4 + 2] << 16 | col[i * 4 + 3] << 24));
                if (!_seen.TryGetValue(k, out var at))
                {
                    at = (ushort)unique++;
                    _seen.Add(k, at);
                    pos.Slice(i * 3, 3).CopyTo(Positions.AsSpan(at * 3));
                    if (withNormals) nrm.Slice(i * 3, 3).CopyTo(Normals.AsSpan(at * 3));
                    col.Slice(i * 4, 4).CopyTo(Colors.AsSpan(at * 4));
                }
                Indices[i] = at;
            }
            return unique;
        }
    }

    public static Mesh Upload(VertexArrays v) => Upload(v.Positions, v.Normals, v.Colors, v.Count);

    private static readonly ushort* IndexedMarker = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(4);

    public static void Unload(ref Mesh mesh)
    {
        if (mesh.Indices == IndexedMarker) mesh.Indices = null;
        if (mesh.VaoId != 0 || mesh.VboId != null) Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
