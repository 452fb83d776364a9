using System.Numerics;

namespace Gravonix.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
    public Color32 Scaled(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);
    public Color32 Lerp(Color32 o, float t) => new(Clamp(R + (o.R - R) * t), Clamp(G + (o.G - G) * t), Clamp(B + (o.B - B) * t), Clamp(A + (o.A - A) * t));
    public Color32 WithAlpha(byte a) => new(R, G, B, a);
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
}

/// <summary>
/// Triangle soup with one normal and one colour per vertex. Faces are flat-shaded,
/// so vertices are not shared between faces. Three consecutive vertices make a triangle
/// (counter-clockwise seen from the front).
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Color32> Colors = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Positions.Count / 3;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 col)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Colors.Add(col); Colors.Add(col); Colors.Add(col);
    }

    /// <summary>Quad a-b-c-d, counter-clockwise from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 col)
    {
        AddTriangle(a, b, c, col);
        AddTriangle(a, c, d, col);
    }

    /// <summary>Appends another mesh transformed by <paramref name="m"/>.</summary>
    public void Append(MeshData other, Matrix4x4 m)
    {
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], m));
            var n = Vector3.TransformNormal(other.Normals[i], m);
            float len = n.Length();
            Normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            Colors.Add(other.Colors[i]);
        }
    }

    public void Append(MeshData other) => Append(other, Matrix4x4.Identity);

    /// <summary>Axis-aligned bounds (min, max) of the vertices; zero when empty.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}

/// <summary>
/// One rigid piece of a procedural model. Parts hang on named joints; the animation pose
/// rotates a joint about its pivot (in the model's space), and child joints follow their parent.
/// </summary>
public sealed class ModelPart
{
    public string Joint = "";
    /// <summary>Joint this part's joint hangs from ("" = the model root).</summary>
    public string ParentJoint = "";
    /// <summary>Pivot of the joint in model space.</summary>
    public Vector3 Pivot;
    public MeshData Mesh = new();
}

/// <summary>A model: parts on joints, built once and shared by every object that shows it.</summary>
public sealed class ProceduralModel
{
    public string Name = "";
    public readonly List<ModelPart> Parts = new();
    /// <summary>Approximate size, used for culling, blob shadows and colliders.</summary>
    public Vector3 BoundsMin, BoundsMax;

    public void ComputeBounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var p in Parts)
            foreach (var v in p.Mesh.Positions) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); any = true; }
        BoundsMin = any ? min : Vector3.Zero; BoundsMax = any ? max : Vector3.Zero;
    }

    /// <summary>All parts merged into one mesh in rest pose (for static batching).</summary>
    public MeshData MergedRestMesh()
    {
        var m = new MeshData();
        foreach (var p in Parts) m.Append(p.Mesh);
        return m;
    }
}
