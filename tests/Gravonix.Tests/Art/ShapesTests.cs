/*
 * Builds each primitive of Shapes into a MeshData and checks the geometry that comes out. Closed
 * solids go through Build, which draws a named shape under a rotated or mirrored placement and
 * returns a point inside it; MeshChecks then looks for inward triangles, open edges and normals
 * that disagree with the winding. Flat pieces, colours by direction and shapes with collapsed
 * faces have tests of their own, which read the mesh's normals, colours and positions directly.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

public class ShapesTests
{
    private static readonly Color32 C = Color32.Hex(0x808080);

    // A rotated, non-uniformly scaled placement and a mirrored one: winding must survive both.
    private static readonly Vector3 At = new(3f, -2f, 5f);
    private static Matrix4x4 Placed => Xf.At(At, new Vector3(2f, 0.7f, 1.3f), Xf.Rot(25, 40, -15));
    /// <summary>
    /// System.Numerics multiplies row vectors, so this scales first, then rotates, then moves. The
    /// single negative factor gives a determinant of -1.5 * 1 * 0.8 = -1.2, and a negative
    /// determinant reverses the winding of a triangle unless the builder swaps it back.
    /// </summary>
    private static Matrix4x4 Mirrored => Matrix4x4.CreateScale(-1.5f, 1f, 0.8f) * Matrix4x4.CreateFromQuaternion(Xf.Rot(10, -30, 5)) * Matrix4x4.CreateTranslation(At);

    /// <summary>
    /// An n-sided cap fans into n - 2 triangles. The five-sided cylinder thus has 5 * 2 for its
    /// sides and 3 * 2 for two caps, 16 in total, and the cone has 7 sides plus a 5-triangle base,
    /// 12 in total.
    /// </summary>
    public static TheoryData<string, bool, int> Closed => new()
    {
        // name, mirrored, expected triangles (0 = don't check)
        { "box", false, 12 }, { "box", true, 12 },
        { "beveled box", false, 44 },
        { "frustum", false, 12 }, { "frustum", true, 12 },
        { "wedge", false, 8 }, { "pyramid", true, 6 },
        { "cylinder5", false, 5 * 2 + 3 * 2 }, { "cylinder8", true, 8 * 2 + 6 * 2 },
        { "cone", false, 7 + 5 },
        { "ico0", true, 20 }, { "ico1", false, 80 }, { "uv", true, 80 },
        { "capsule", false, 0 }, { "limb", false, 0 }, { "slab", true, 0 }, { "blob", false, 20 }, { "barrel", true, 0 },
    };

    /// <summary>
    /// The names must match the rows of Closed, since an unknown one throws. The returned point has
    /// to lie inside the placed solid, because outward is judged from it; shapes that aren't
    /// centred on their origin therefore transform a local inner point by the same matrix.
    /// </summary>
    private static Vector3 Build(string name, bool mirrored, MeshData m)
    {
        var xf = mirrored ? Mirrored : Placed;
        switch (name)
        {
            case "box": Shapes.Box(m, xf, C); return At;
            case "beveled box": Shapes.BeveledBox(m, At, new Vector3(2, 1, 3), 0.2f, C, Xf.Rot(20, 30, 40)); return At;
            case "frustum": Shapes.Frustum(m, xf, new Vector2(0.5f, 0.7f), new Vector2(0.1f, -0.2f), C); return Vector3.Transform(new Vector3(0.025f, -0.1f, -0.05f), xf);
            case "wedge": Shapes.Wedge(m, xf, C); return Vector3.Transform(new Vector3(0, -0.2f, 0), xf);
            case "pyramid": Shapes.Pyramid(m, xf, C); return Vector3.Transform(new Vector3(0, -0.3f, 0), xf);
            case "cylinder5": Shapes.Cylinder(m, xf, 5, C); return At;
            case "cylinder8": Shapes.Cylinder(m, xf, 8, C, 0.6f); return At;
            case "cone": Shapes.Cone(m, xf, 7, C); return Vector3.Transform(new Vector3(0, -0.3f, 0), xf);
            case "ico0": Shapes.Sphere(m, xf, C, SphereDetail.Ico0); return At;
            case "ico1": Shapes.Sphere(m, xf, C, SphereDetail.Ico1); return At;
            case "uv": Shapes.Sphere(m, xf, C, SphereDetail.Uv8x6); return At;
            case "capsule": Shapes.Capsule(m, At, At + new Vector3(1, 2, -1), 0.5f, C); return At + new Vector3(0.5f, 1, -0.5f);
            case "limb": Shapes.Limb(m, At, At + new Vector3(0, 0, 3), 0.6f, 0.3f, C); return At + new Vector3(0, 0, 1.2f);
            // The inner point is close to the mean of the four corners: x is (0 + 1 + 1.5 + 0.2) /
            // 4 = 0.675 and y is (0 - 0.5 + 0.5 + 1) / 4 = 0.25.
            case "slab": Shapes.Slab(m, xf, new Vector2[] { new(0, 0), new(1, -0.5f), new(1.5f, 0.5f), new(0.2f, 1f) }, C); return Vector3.Transform(new Vector3(0.7f, 0.25f, 0), xf);
            case "blob": Shapes.Blob(m, xf, 7, 0.3f, C); return At;
            case "barrel":
                Shapes.Lathe(m, xf, new Vector2[] { new(0.3f, 0), new(0.36f, 0.3f), new(0.36f, 0.6f), new(0.3f, 0.9f) }, 10, C);
                return Vector3.Transform(new Vector3(0, 0.45f, 0), xf);
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_primitives_are_watertight_and_wound_outward(string name, bool mirrored, int expectedTriangles)
    {
        var m = new MeshData();
        var center = Build(name, mirrored, m);

        // The three checks below count faults, so an empty mesh would pass them with zero; this
        // rules that out for the rows that give no expected count.
        Assert.True(m.TriangleCount > 0);
        if (expectedTriangles > 0) Assert.Equal(expectedTriangles, m.TriangleCount);
        Assert.Equal(0, MeshChecks.InwardTriangles(m, center));
        Assert.Equal(0, MeshChecks.OpenOrInconsistentEdges(m));
        Assert.Equal(0, MeshChecks.NormalsAgainstWinding(m));
    }

    [Fact]
    public void Flat_pieces_face_where_asked_even_under_a_mirror()
    {
        var up = new MeshData();
        Shapes.Quad(up, Matrix4x4.CreateScale(-2, 1, 3), C);
        Assert.All(up.Normals, n => Assert.True(n.Y > 0.999f));

        var wall = new MeshData();
        Shapes.Panel(wall, Vector3.Zero, -Vector3.UnitX, Vector3.UnitY, 2, 1, C); // right = -X, so it faces -Z
        // The disc and the sector join the panel's mesh with the same right and up, so one
        // assertion covers the three: -X cross +Y is -Z.
        Shapes.Disc(wall, Vector3.Zero, -Vector3.UnitX, Vector3.UnitY, 1, 8, C);
        Shapes.Sector(wall, Vector3.Zero, -Vector3.UnitX, Vector3.UnitY, 0.2f, 1, 0, 2, 3, C);
        Assert.All(wall.Normals, n => Assert.True(n.Z < -0.999f));
    }

    [Fact]
    public void Paint_colours_faces_by_their_direction_after_the_transform()
    {
        var side = Color32.Hex(0x00FF00); var top = Color32.Hex(0xFF0000); var bottom = Color32.Hex(0x0000FF);
        var m = new MeshData();
        // Upside down: the unit cube's local top ends up facing down and must take the bottom colour.
        Shapes.Box(m, Xf.At(Vector3.Zero, Vector3.One, Xf.AboutX(180)), new Paint(side, top, bottom));
        for (int i = 0; i < m.VertexCount; i++)
        {
            var n = m.Normals[i];
            // A turned box has normals close to 1, 0 or -1 in Y, so 0.7 separates the faces with
            // plenty of room for the rounding in a 180 degree turn.
            var expected = n.Y > 0.7f ? top : n.Y < -0.7f ? bottom : side;
            Assert.Equal(expected, m.Colors[i]);
        }
    }

    [Fact]
    public void Collapsed_faces_leave_no_degenerate_triangles()
    {
        var m = new MeshData();
        Shapes.Pyramid(m, Matrix4x4.Identity, C);
        Shapes.Cone(m, Matrix4x4.Identity, 6, C);
        Shapes.Frustum(m, Matrix4x4.Identity, new Vector2(0.5f, 0), Vector2.Zero, C); // hip roof: top collapses to a ridge
        // Three vertices in a row make one triangle. The cross product's length is twice its area,
        // so a triangle squeezed to a line or a point gives about zero and fails.
        for (int i = 0; i < m.VertexCount; i += 3)
            Assert.True(Vector3.Cross(m.Positions[i + 1] - m.Positions[i], m.Positions[i + 2] - m.Positions[i]).Length() > 1e-6f);
    }
}
