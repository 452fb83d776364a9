/*
 * Measures meshes stored as plain triangle lists, where each run of three positions is one
 * triangle and there is no index buffer. The counting checks return the number of offending edges
 * or triangles, so zero means a pass, and the extension methods read sizes and bounds from a model
 * at rest.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Tests.Art;

/// <summary>Geometry checks shared by the art tests.</summary>
internal static class MeshChecks
{
    /// <summary>Directed edges without exactly one partner running the other way (0 for a closed, consistently wound mesh).</summary>
    public static int OpenOrInconsistentEdges(MeshData m)
    {
        // The key holds the start point and then the end point, each rounded to 0.0001. Corners
        // are stored separately per triangle, so rounding lets neighbours match despite small
        // float differences.
        var edges = new Dictionary<(long, long, long, long, long, long), int>();
        (long, long, long) K(Vector3 v) => ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));
        for (int i = 0; i < m.Positions.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = K(m.Positions[i + k]); var b = K(m.Positions[i + (k + 1) % 3]);
                var key = (a.Item1, a.Item2, a.Item3, b.Item1, b.Item2, b.Item3);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        int bad = 0;
        foreach (var (e, n) in edges)
        {
            var rev = (e.Item4, e.Item5, e.Item6, e.Item1, e.Item2, e.Item3);
            // A lone triangle scores 3, since none of its edges has a reverse. An edge used twice
            // in the same direction also counts, which exposes a flipped neighbour.
            if (n != 1 || edges.GetValueOrDefault(rev) != 1) bad++;
        }
        return bad;
    }

    /// <summary>Triangles whose winding normal points toward <paramref name="center"/> instead of away from it.</summary>
    public static int InwardTriangles(MeshData m, Vector3 center)
    {
        int bad = 0;
        for (int i = 0; i < m.Positions.Count; i += 3)
        {
            var a = m.Positions[i]; var b = m.Positions[i + 1]; var c = m.Positions[i + 2];
            var n = Vector3.Cross(b - a, c - a);
            // A zero dot product counts as bad too, so a degenerate triangle is reported.
            if (Vector3.Dot(n, (a + b + c) / 3 - center) <= 0) bad++;
        }
        return bad;
    }

    /// <summary>
    /// A NaN or infinity in a normal's Y or Z also fails, through the length test. An empty mesh
    /// passes.
    /// </summary>
    public static bool AllFinite(MeshData m) =>
        m.Positions.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) &&
        m.Normals.All(n => float.IsFinite(n.X) && MathF.Abs(n.Length() - 1) < 1e-3f);

    /// <summary>Stored normals agree with the triangle's winding (so lighting and culling see the same front).</summary>
    public static int NormalsAgainstWinding(MeshData m)
    {
        int bad = 0;
        for (int i = 0; i < m.Positions.Count; i += 3)
        {
            var n = Vector3.Cross(m.Positions[i + 1] - m.Positions[i], m.Positions[i + 2] - m.Positions[i]);
            // A sliver this thin has no dependable direction to compare.
            if (n.LengthSquared() < 1e-14f) continue;
            // Compares the first corner's normal only; 0.99 allows about 8 degrees.
            if (Vector3.Dot(Vector3.Normalize(n), m.Normals[i]) < 0.99f) bad++;
        }
        return bad;
    }

    public static Vector3 Size(this ProceduralModel m) => m.BoundsMax - m.BoundsMin;

    public static int Triangles(this ProceduralModel m) => m.Parts.Sum(p => p.Mesh.TriangleCount);

    /// <summary>
    /// Throws if the model has no part on that joint.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) PartBounds(this ProceduralModel m, string joint) =>
        m.Parts.First(p => p.Joint == joint).Mesh.Bounds();
}
