using System.Numerics;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Orders a merged mesh's triangles so that the ones turned away from the eye can be left out by whole ranges before
/// the driver sees them. A software driver shades every vertex it is handed and only then throws away the triangles
/// that face away, and about half of a city block's walls face away from any one eye (the far side of every block,
/// the undersides of sills and ledges, the roofs above the eye).
/// <para>
/// A triangle lying flat in a plane across one axis (a wall, a roof, a floor, a sill's underside) joins the group of
/// that axis and side; any other triangle is in the group of the rest, always drawn. Within a group the triangles go
/// from the one whose plane lies least far along the side it faces to the one lying farthest: for an eye at any place,
/// those it sees the front of are then a run at the group's start, farthest from the eye first, so that where a face
/// lies just in front of another (a window on its wall) and the depth test cannot tell them apart far off, the nearer
/// one is drawn last and wins, as the models intend. Triangles whose planes lie within <see cref="Step"/> of each
/// other keep the order they came in, so of two faces drawn on the same plane the later one still wins.
/// </para>
/// </summary>
public static class FaceOrder
{
    /// <summary>The rest, then +X, −X, +Y, −Y, +Z, −Z.</summary>
    public const int Groups = 7;

    /// <summary>How far a triangle's plane may lean off its axis (the tangent of the angle) to join an axis's group.</summary>
    public const float Lean = 1e-3f;

    /// <summary>Metres within which planes keep their triangles' order (a power of two, so steps are exact).</summary>
    public const float Step = 1f / 64f;

    /// <summary>Metres a group's plane must lie beyond the eye for its faces to be left out, besides the lean's share.</summary>
    public const float Slack = 0.01f;

    private const int BucketBias = 1 << 25;

    /// <summary>The axis (0–2) and side (+1 or −1) of a group other than the rest (0).</summary>
    public static (int Axis, int Side) AxisOf(int group) => ((group - 1) >> 1, (group & 1) == 1 ? 1 : -1);

    /// <summary>
    /// The group of the triangle a-b-c (its front is the side its corners turn counter-clockwise towards, as the
    /// models are built) and, for an axis's group, where its plane lies along that axis, counted towards the side it
    /// faces (for −X, the plane x = 3 lies at −3).
    /// </summary>
    public static int GroupOf(Vector3 a, Vector3 b, Vector3 c, out float along)
    {
        along = 0f;
        var n = Vector3.Cross(b - a, c - a);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        int axis = ax >= ay && ax >= az ? 0 : ay >= az ? 1 : 2;
        float main = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
        float rest = axis == 0 ? ay * ay + az * az : axis == 1 ? ax * ax + az * az : ax * ax + ay * ay;
        if (main == 0f || !(rest <= Lean * Lean * main * main)) return 0;
        int side = main > 0f ? 1 : -1;
        float p = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        along = side * p;
        return 1 + 2 * axis + (side > 0 ? 0 : 1);
    }

    /// <summary>
    /// Orders <paramref name="count"/> triangles of the soup <paramref name="positions"/> (three floats a corner, three
    /// corners a triangle) listed by <paramref name="triangles"/>: <paramref name="order"/> gets them in drawing order,
    /// <paramref name="starts"/> (<see cref="Groups"/> + 1 entries) where each group begins in it and
    /// <paramref name="steps"/> each ordered triangle's place within its group (ascending within a group), as
    /// <see cref="ShownEnd"/> reads it. <paramref name="scratch"/> holds at least <paramref name="count"/> entries.
    /// </summary>
    public static void Order(ReadOnlySpan<float> positions, ReadOnlySpan<int> triangles, int count, Span<int> order, Span<int> starts, Span<int> steps, Span<long> scratch)
    {
        for (int i = 0; i < count; i++)
        {
            int t = triangles[i], o = t * 9;
            var a = new Vector3(positions[o], positions[o + 1], positions[o + 2]);
            var b = new Vector3(positions[o + 3], positions[o + 4], positions[o + 5]);
            var c = new Vector3(positions[o + 6], positions[o + 7], positions[o + 8]);
            int g = GroupOf(a, b, c, out float along);
            // Least far along first: ascending in the step of the plane's place.
            long step = g == 0 ? 0 : Math.Clamp((long)MathF.Floor(along / Step), 1 - BucketBias, BucketBias - 1);
            scratch[i] = (long)g << 58 | (step + BucketBias) << 32 | (uint)i;
        }
        scratch[..count].Sort();
        starts[..(Groups + 1)].Fill(count);
        for (int i = count - 1; i >= 0; i--)
        {
            long k = scratch[i];
            int g = (int)(k >> 58);
            starts[g] = i;
            order[i] = triangles[(int)(uint)k];
            steps[i] = (int)((k >> 32) & ((1L << 26) - 1)) - BucketBias;
        }
        // Groups left empty begin where the next one does.
        for (int g = Groups - 1; g >= 0; g--) if (starts[g] > starts[g + 1]) starts[g] = starts[g + 1];
    }

    /// <summary>
    /// Where the triangles of group <paramref name="group"/> (between <paramref name="start"/> and <paramref name="end"/>
    /// of <paramref name="steps"/>) that an eye at <paramref name="eye"/> may see the front of end: they run from the
    /// group's start to there. Planes within <paramref name="margin"/> metres beyond the eye count as seen.
    /// </summary>
    public static int ShownEnd(ReadOnlySpan<int> steps, int start, int end, int group, Vector3 eye, float margin)
    {
        if (group == 0 || start >= end) return end;
        var (axis, side) = AxisOf(group);
        float e = side * (axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z) + margin;
        // A triangle in step s lies at least s * Step along its side, and the eye may see its front only if it lies
        // short of e: shown when s < e / Step (the steps ascend, so the shown ones are the group's start).
        float limit = e / Step;
        int lo = start, hi = end;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (steps[mid] >= limit) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>
    /// The runs of triangles to draw of a mesh holding the level's triangles <paramref name="lo"/> to <paramref name="hi"/>
    /// (counted over the level), where each group runs from its start to <paramref name="shownEnd"/>: runs that meet
    /// are joined. Fills <paramref name="runs"/> (at least <see cref="Groups"/> pairs of start and end, within the
    /// mesh) and returns how many.
    /// </summary>
    public static int Runs(ReadOnlySpan<int> starts, ReadOnlySpan<int> shownEnd, int lo, int hi, Span<(int Start, int End)> runs)
    {
        int n = 0;
        for (int g = 0; g < Groups; g++)
        {
            int a = Math.Max(starts[g], lo), b = Math.Min(shownEnd[g], hi);
            if (a >= b) continue;
            if (n > 0 && runs[n - 1].End == a - lo) runs[n - 1].End = b - lo;
            else runs[n++] = (a - lo, b - lo);
        }
        return n;
    }

    /// <summary>
    /// How far beyond the eye a group's planes must lie to be left out, for a mesh within <paramref name="min"/>–<paramref name="max"/>:
    /// a leaning plane's far corners can be as much as its lean times their distance nearer the eye.
    /// </summary>
    public static float MarginFor(Vector3 eye, Vector3 min, Vector3 max)
    {
        var far = Vector3.Max(Vector3.Abs(eye - min), Vector3.Abs(eye - max));
        return Lean * far.Length() + Slack;
    }
}
