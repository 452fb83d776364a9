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

    public (Vector3 Min, Vector3 Max) Bounds()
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

/// <summary>Uploads vertex arrays as raylib meshes (non-indexed; the CPU copy stays ours).</summary>
public static unsafe class GpuMesh
{
    /// <summary>Most vertices in one mesh (a multiple of three, and within 16-bit reach).</summary>
    public const int MaxVertices = 65535;

    public static Mesh Upload(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<byte> colors, int count)
    {
        var mesh = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        fixed (float* p = positions)
        fixed (float* n = normals)
        fixed (byte* c = colors)
        {
            mesh.Vertices = p; mesh.Normals = n; mesh.Colors = c;
            Raylib.UploadMesh(&mesh, false);
        }
        // The arrays are managed memory: raylib must not keep or free them.
        mesh.Vertices = null; mesh.Normals = null; mesh.Colors = null;
        return mesh;
    }

    public static Mesh Upload(VertexArrays v) => Upload(v.Positions, v.Normals, v.Colors, v.Count);

    public static void Unload(ref Mesh mesh)
    {
        if (mesh.VaoId != 0 || mesh.VboId != null) Raylib.UnloadMesh(mesh);
        mesh = default;
    }
}
