using System.Numerics;
using Gravonix.Desktop.Rendering;
using Xunit;

namespace Gravonix.Tests.Render;

public class FaceOrderTests
{
    [Theory]
    // Corners counter-clockwise seen from the front, as the models are built.
    [InlineData(2f, 0f, 0f, 2f, 1f, 0f, 2f, 0f, 1f, 1, 2f)]       // facing +X at x = 2
    [InlineData(2f, 0f, 0f, 2f, 0f, 1f, 2f, 1f, 0f, 2, -2f)]      // facing -X at x = 2
    [InlineData(0f, 5f, 0f, 0f, 5f, 1f, 1f, 5f, 0f, 3, 5f)]       // a roof at y = 5
    [InlineData(0f, 5f, 0f, 1f, 5f, 0f, 0f, 5f, 1f, 4, -5f)]      // the underside of a ledge at y = 5
    [InlineData(0f, 0f, -3f, 1f, 0f, -3f, 0f, 1f, -3f, 5, -3f)]   // facing +Z at z = -3
    [InlineData(0f, 0f, -3f, 0f, 1f, -3f, 1f, 0f, -3f, 6, 3f)]    // facing -Z at z = -3
    [InlineData(2f, 0f, 0f, 2f, 1f, 0f, 2.0004f, 0f, 1f, 1, 2f)]  // leaning well within the limit
    [InlineData(2f, 0f, 0f, 2f, 1f, 0f, 2.01f, 0f, 1f, 0, 0f)]    // leaning too far: drawn always
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, 0, 0f)]       // a slope
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 0f, 0f, 0, 0f)]       // no area
    public void Triangles_are_grouped_by_the_axis_and_side_they_face(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, int group, float along)
    {
        Assert.Equal(group, FaceOrder.GroupOf(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz), out float a));
        Assert.Equal(along, a, 3);
    }

    /// <summary>Random boxes, some turned a little or a lot, and their faces in a soup (three corners a triangle).</summary>
    private static float[] Boxes(int seed, int count)
    {
        var rnd = new Random(seed);
        var soup = new List<float>();
        for (int i = 0; i < count; i++)
        {
            var size = new Vector3(0.2f + rnd.NextSingle() * 12f, 0.1f + rnd.NextSingle() * 30f, 0.2f + rnd.NextSingle() * 12f);
            var at = new Vector3(rnd.NextSingle() * 200f - 100f, rnd.NextSingle() * 20f, rnd.NextSingle() * 200f - 100f);
            float turn = (i % 4) switch { 0 => MathF.PI / 2, 1 => 0.3f, 2 => 1e-6f, _ => 0f };
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(at);
            foreach (var (n, u, v) in new[] { (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY) })
                foreach (var s in new[] { 1f, -1f })
                {
                    // Corners counter-clockwise about the outward normal.
                    var c = n * s * 0.5f; var uu = u * 0.5f; var vv = v * 0.5f * s;
                    Vector3[] q = { c - uu - vv, c + uu - vv, c + uu + vv, c - uu + vv };
                    foreach (var k in new[] { 0, 1, 2, 0, 2, 3 })
                    {
                        var p = Vector3.Transform(q[k], m);
                        soup.Add(p.X); soup.Add(p.Y); soup.Add(p.Z);
                    }
                }
        }
        return soup.ToArray();
    }

    private static Vector3 Corner(float[] soup, int t, int k) => new(soup[t * 9 + k * 3], soup[t * 9 + k * 3 + 1], soup[t * 9 + k * 3 + 2]);

    /// <summary>The plane's distance in front of the eye: positive when the eye sees the triangle's front.</summary>
    private static float Facing(float[] soup, int t, Vector3 eye)
    {
        var a = Corner(soup, t, 0);
        var n = Vector3.Normalize(Vector3.Cross(Corner(soup, t, 1) - a, Corner(soup, t, 2) - a));
        return Vector3.Dot(n, eye - a);
    }

    private static (int[] Order, int[] Starts, int[] Steps) Ordered(float[] soup, int[]? pick = null)
    {
        int count = pick?.Length ?? soup.Length / 9;
        var tris = pick ?? Enumerable.Range(0, count).ToArray();
        var order = new int[count]; var starts = new int[FaceOrder.Groups + 1]; var steps = new int[count];
        FaceOrder.Order(soup, tris, count, order, starts, steps, new long[count]);
        return (order, starts, steps);
    }

    [Fact]
    public void An_eye_anywhere_is_handed_every_face_it_sees_and_not_the_walls_well_behind_it()
    {
        var soup = Boxes(7, 60);
        var (order, starts, steps) = Ordered(soup);
        Assert.Equal(soup.Length / 9, order.Distinct().Count());
        var rnd = new Random(3);
        int left = 0;
        for (int trial = 0; trial < 200; trial++)
        {
            var eye = new Vector3(rnd.NextSingle() * 260f - 130f, rnd.NextSingle() * 40f - 2f, rnd.NextSingle() * 260f - 130f);
            float margin = FaceOrder.MarginFor(eye, new Vector3(-110, -20, -110), new Vector3(110, 60, 110));
            var shown = new bool[order.Length];
            for (int g = 0; g < FaceOrder.Groups; g++)
            {
                int end = FaceOrder.ShownEnd(steps, starts[g], starts[g + 1], g, eye, margin);
                for (int i = starts[g]; i < end; i++) shown[order[i]] = true;
            }
            for (int t = 0; t < shown.Length; t++)
            {
                float d = Facing(soup, t, eye);
                if (d > 0f) Assert.True(shown[t], $"triangle {t}, {d} m in front of the eye at {eye}, was left out");
                if (shown[t]) continue;
                left++;
                Assert.NotEqual(0, FaceOrder.GroupOf(Corner(soup, t, 0), Corner(soup, t, 1), Corner(soup, t, 2), out _));
            }
            // Walls of the boxes standing square, well behind the eye, are left out.
            for (int t = 0; t < shown.Length; t++)
                if (shown[t] && FaceOrder.GroupOf(Corner(soup, t, 0), Corner(soup, t, 1), Corner(soup, t, 2), out _) != 0)
                    Assert.True(Facing(soup, t, eye) > -(margin + 2 * FaceOrder.Step), $"triangle {t} well behind the eye was handed over");
        }
        // About half the faces of square boxes face away from any one eye.
        Assert.True(left > 200 * order.Length / 4, $"only {left} faces left out");
    }

    [Fact]
    public void Within_a_group_the_farther_plane_comes_first_and_planes_in_one_step_keep_their_order()
    {
        // Three walls facing +X: at x = 5 (two, a window drawn on a wall, listed second) and at x = 2.
        float[] soup =
        {
            5f, 0f, 0f, 5f, 1f, 0f, 5f, 0f, 1f,
            5.001f, 0f, 0f, 5.001f, 1f, 0f, 5.001f, 0f, 1f,
            2f, 0f, 0f, 2f, 1f, 0f, 2f, 0f, 1f,
            0f, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 1f,
        };
        var (order, starts, _) = Ordered(soup);
        Assert.Equal(new[] { 3, 2, 0, 1 }, order);
        Assert.Equal(new[] { 0, 1, 4, 4, 4, 4, 4, 4 }, starts);
        // Only some of the triangles, as a distant level keeps.
        (order, starts, _) = Ordered(soup, new[] { 0, 1, 2 });
        Assert.Equal(new[] { 2, 0, 1 }, order);
        Assert.Equal(new[] { 0, 0, 3, 3, 3, 3, 3, 3 }, starts);
    }

    [Theory]
    // Each group runs from its start to its shown end; a mesh holds triangles lo..hi of the level.
    [InlineData(new[] { 0, 4, 10, 10, 10, 10, 10, 10 }, new[] { 4, 10, 10, 10, 10, 10, 10 }, 0, 10, new[] { 0, 10 })]
    [InlineData(new[] { 0, 4, 10, 10, 10, 10, 10, 10 }, new[] { 4, 6, 10, 10, 10, 10, 10 }, 0, 10, new[] { 0, 6 })]
    [InlineData(new[] { 0, 4, 10, 12, 12, 12, 12, 20 }, new[] { 2, 6, 10, 12, 12, 12, 15 }, 0, 20, new[] { 0, 2, 4, 6, 12, 15 })]
    [InlineData(new[] { 0, 4, 10, 12, 12, 12, 12, 20 }, new[] { 2, 6, 10, 12, 12, 12, 15 }, 5, 13, new[] { 0, 1, 7, 8 })]
    [InlineData(new[] { 0, 4, 10, 12, 12, 12, 12, 20 }, new[] { 0, 4, 10, 12, 12, 12, 12 }, 0, 20, new int[0])]
    public void Shown_runs_are_cut_to_the_mesh_and_joined_where_they_meet(int[] starts, int[] shownEnd, int lo, int hi, int[] expected)
    {
        var runs = new (int, int)[FaceOrder.Groups];
        int n = FaceOrder.Runs(starts, shownEnd, lo, hi, runs);
        Assert.Equal(expected, runs.Take(n).SelectMany(r => new[] { r.Item1, r.Item2 }).ToArray());
    }
}
