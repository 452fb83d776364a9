using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

[Flags]
public enum BoxFaces
{
    None = 0,
    PosX = 1, NegX = 2, Top = 4, Bottom = 8, PosZ = 16, NegZ = 32,
    All = PosX | NegX | Top | Bottom | PosZ | NegZ,
    NoBottom = All & ~Bottom,
}

public enum SphereDetail
{
    /// <summary>Icosahedron, 20 triangles.</summary>
    Ico0,
    /// <summary>Icosphere subdivided once, 80 triangles.</summary>
    Ico1,
    /// <summary>Latitude/longitude sphere, 8 segments by 6 rings, 80 triangles.</summary>
    Uv8x6,
}

/// <summary>
/// Low-poly primitives written into a <see cref="MeshData"/>. Every face is flat-shaded and
/// counter-clockwise seen from outside. Unit primitives live in [-0.5, 0.5] on each axis and are
/// placed by a transform (which may scale non-uniformly or mirror; winding is kept outward).
/// </summary>
public static class Shapes
{
    private const float PointEps = 1e-12f;

    // ------------------------------------------------------------------ core

    /// <summary>
    /// Emits one planar convex polygon given in local space, oriented so its normal agrees with
    /// <paramref name="outward"/> (local), then transformed. Repeated points are dropped and
    /// zero-area triangles skipped, so collapsed primitives (cones, pyramids) stay clean.
    /// </summary>
    public static void Face(MeshData m, in Matrix4x4 xf, ReadOnlySpan<Vector3> local, Vector3 outward, in Paint paint)
    {
        Span<Vector3> pts = stackalloc Vector3[local.Length];
        int n = 0;
        foreach (var p in local)
            if (n == 0 || Vector3.DistanceSquared(p, pts[n - 1]) > PointEps) pts[n++] = p;
        while (n > 1 && Vector3.DistanceSquared(pts[n - 1], pts[0]) <= PointEps) n--;
        if (n < 3) return;

        var ln = Newell(pts[..n]);
        if (ln.LengthSquared() < 1e-14f) return;
        bool reverse = Vector3.Dot(ln, outward) < 0;
        if (xf.GetDeterminant() < 0) reverse = !reverse;

        Span<Vector3> w = stackalloc Vector3[n];
        for (int i = 0; i < n; i++) w[i] = Vector3.Transform(pts[i], xf);
        var wn = Newell(w);
        if (reverse) wn = -wn;
        float len = wn.Length();
        if (len < 1e-12f) return;
        var col = paint.For(wn / len);

        for (int i = 1; i < n - 1; i++)
        {
            var a = w[0]; var b = w[i]; var c = w[i + 1];
            if (reverse) (b, c) = (c, b);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            m.AddTriangle(a, b, c, col);
        }
    }

    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n;
    }

    private static Vector3 Centroid(ReadOnlySpan<Vector3> p)
    {
        var c = Vector3.Zero;
        foreach (var v in p) c += v;
        return c / Math.Max(1, p.Length);
    }

    private static void ConvexFace(MeshData m, in Matrix4x4 xf, ReadOnlySpan<Vector3> poly, Vector3 inside, in Paint paint) =>
        Face(m, xf, poly, Centroid(poly) - inside, paint);

    // ------------------------------------------------------------------ boxes

    private static readonly int[][] BoxFaceCorners =
    {
        new[] { 1, 3, 7, 5 }, // +X
        new[] { 0, 2, 6, 4 }, // -X
        new[] { 2, 3, 7, 6 }, // +Y
        new[] { 0, 1, 5, 4 }, // -Y
        new[] { 4, 5, 7, 6 }, // +Z
        new[] { 0, 1, 3, 2 }, // -Z
    };

    /// <summary>Unit cube [-0.5, 0.5]³ placed by <paramref name="xf"/>.</summary>
    public static void Box(MeshData m, in Matrix4x4 xf, in Paint paint, BoxFaces faces = BoxFaces.All)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int f = 0; f < 6; f++)
        {
            if (((int)faces & (1 << f)) == 0) continue;
            for (int k = 0; k < 4; k++) quad[k] = c[BoxFaceCorners[f][k]];
            ConvexFace(m, xf, quad, Vector3.Zero, paint);
        }
    }

    /// <summary>Axis-aligned box from centre and size.</summary>
    public static void Box(MeshData m, Vector3 center, Vector3 size, in Paint paint, BoxFaces faces = BoxFaces.All) =>
        Box(m, Xf.At(center, size), paint, faces);

    /// <summary>Rotated box from centre, size and rotation.</summary>
    public static void Box(MeshData m, Vector3 center, Vector3 size, Quaternion rotation, in Paint paint, BoxFaces faces = BoxFaces.All) =>
        Box(m, Xf.At(center, size, rotation), paint, faces);

    /// <summary>Box from its min and max corners.</summary>
    public static void BoxMinMax(MeshData m, Vector3 min, Vector3 max, in Paint paint, BoxFaces faces = BoxFaces.All) =>
        Box(m, (min + max) * 0.5f, max - min, paint, faces);

    /// <summary>
    /// Box with chamfered edges and corners (26 faces, 44 triangles); <paramref name="bevel"/> is
    /// in metres and is kept below 45% of the smallest half-size.
    /// </summary>
    public static void BeveledBox(MeshData m, Vector3 center, Vector3 size, float bevel, in Paint paint, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        float b = MathF.Min(bevel, 0.45f * MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (b <= 1e-4f) { Box(m, center, size, rotation ?? Quaternion.Identity, paint); return; }
        var xf = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);
        var inner = h - new Vector3(b);
        // Point of corner i lying on the face of axis a.
        Vector3 P(int i, int a)
        {
            var s = new Vector3((i & 1) != 0 ? 1 : -1, (i & 2) != 0 ? 1 : -1, (i & 4) != 0 ? 1 : -1);
            var v = s * inner;
            if (a == 0) v.X = s.X * h.X; else if (a == 1) v.Y = s.Y * h.Y; else v.Z = s.Z * h.Z;
            return v;
        }
        Span<Vector3> poly = stackalloc Vector3[4];
        // Main faces.
        for (int f = 0; f < 6; f++)
        {
            int axis = f / 2;
            for (int k = 0; k < 4; k++) poly[k] = P(BoxFaceCorners[f][k], axis);
            ConvexFace(m, xf, poly, Vector3.Zero, paint);
        }
        // Edge chamfers: between faces of axes a and b, along axis c.
        for (int a = 0; a < 3; a++)
            for (int bAxis = a + 1; bAxis < 3; bAxis++)
            {
                int c = 3 - a - bAxis;
                for (int sa = 0; sa < 2; sa++)
                    for (int sb = 0; sb < 2; sb++)
                    {
                        int i0 = (sa << a) | (sb << bAxis);
                        int i1 = i0 | (1 << c);
                        poly[0] = P(i0, a); poly[1] = P(i1, a); poly[2] = P(i1, bAxis); poly[3] = P(i0, bAxis);
                        ConvexFace(m, xf, poly, Vector3.Zero, paint);
                    }
            }
        // Corner triangles.
        for (int i = 0; i < 8; i++)
        {
            poly[0] = P(i, 0); poly[1] = P(i, 1); poly[2] = P(i, 2);
            ConvexFace(m, xf, poly[..3], Vector3.Zero, paint);
        }
    }

    /// <summary>
    /// Tapered box: the unit cube's bottom square at y=-0.5 and a top rectangle at y=+0.5 scaled by
    /// <paramref name="topScale"/> (x, z) and shifted by <paramref name="topOffset"/>. A zero top scale
    /// collapses it into a wedge (one axis) or pyramid (both).
    /// </summary>
    public static void Frustum(MeshData m, in Matrix4x4 xf, Vector2 topScale, Vector2 topOffset, in Paint paint, BoxFaces faces = BoxFaces.All)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = (i & 2) != 0;
            float x = (i & 1) != 0 ? 0.5f : -0.5f, z = (i & 4) != 0 ? 0.5f : -0.5f;
            c[i] = top ? new Vector3(x * topScale.X + topOffset.X, 0.5f, z * topScale.Y + topOffset.Y) : new Vector3(x, -0.5f, z);
        }
        var inside = Centroid(c);
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int f = 0; f < 6; f++)
        {
            if (((int)faces & (1 << f)) == 0) continue;
            for (int k = 0; k < 4; k++) quad[k] = c[BoxFaceCorners[f][k]];
            ConvexFace(m, xf, quad, inside, paint);
        }
    }

    /// <summary>Gable prism: unit base, ridge along X at the top, offset in Z by <paramref name="ridgeZ"/> (-0.5..0.5).</summary>
    public static void Wedge(MeshData m, in Matrix4x4 xf, in Paint paint, float ridgeZ = 0f, BoxFaces faces = BoxFaces.All) =>
        Frustum(m, xf, new Vector2(1f, 0f), new Vector2(0f, ridgeZ), paint, faces);

    /// <summary>Four-sided pyramid on the unit base.</summary>
    public static void Pyramid(MeshData m, in Matrix4x4 xf, in Paint paint, BoxFaces faces = BoxFaces.All) =>
        Frustum(m, xf, Vector2.Zero, Vector2.Zero, paint, faces);

    /// <summary>
    /// Tapered square beam from <paramref name="a"/> to <paramref name="b"/>: cross-section
    /// <paramref name="sizeA"/> at a and <paramref name="sizeB"/> at b (x across <paramref name="sideHint"/>).
    /// </summary>
    public static void Beam(MeshData m, Vector3 a, Vector3 b, Vector2 sizeA, Vector2 sizeB, in Paint paint, Vector3? sideHint = null)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-10f) return;
        var xf = Xf.Along(a, b, sizeA.X, sizeA.Y, sideHint ?? Vector3.UnitX);
        var ts = new Vector2(sizeA.X > 0 ? sizeB.X / sizeA.X : 1, sizeA.Y > 0 ? sizeB.Y / sizeA.Y : 1);
        Frustum(m, xf, ts, Vector2.Zero, paint);
    }

    // ------------------------------------------------------------------ solids of revolution

    /// <summary>
    /// Solid of revolution about local Y. <paramref name="profile"/> holds (radius, y) pairs from the
    /// bottom to the top with the material toward the axis; a zero radius closes the end at a point,
    /// otherwise a flat cap is added. Convex profiles give convex solids.
    /// </summary>
    public static void Lathe(MeshData m, in Matrix4x4 xf, ReadOnlySpan<Vector2> profile, int sides, in Paint paint, float angleOffset = 0f)
    {
        if (profile.Length < 2 || sides < 3) return;
        Span<Vector3> quad = stackalloc Vector3[4];
        float step = MathF.Tau / sides;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k]; var p1 = profile[k + 1];
            float dr = p1.X - p0.X, dy = p1.Y - p0.Y;
            for (int s = 0; s < sides; s++)
            {
                float a0 = angleOffset + s * step, a1 = a0 + step, am = a0 + step * 0.5f;
                quad[0] = Ring(p0, a0); quad[1] = Ring(p0, a1); quad[2] = Ring(p1, a1); quad[3] = Ring(p1, a0);
                var outward = new Vector3(MathF.Cos(am) * dy, -dr, MathF.Sin(am) * dy);
                Face(m, xf, quad, outward, paint);
            }
        }
        Span<Vector3> cap = stackalloc Vector3[sides];
        if (profile[0].X > 1e-6f)
        {
            for (int s = 0; s < sides; s++) cap[s] = Ring(profile[0], angleOffset + s * step);
            Face(m, xf, cap, -Vector3.UnitY, paint);
        }
        var last = profile[^1];
        if (last.X > 1e-6f)
        {
            for (int s = 0; s < sides; s++) cap[s] = Ring(last, angleOffset + s * step);
            Face(m, xf, cap, Vector3.UnitY, paint);
        }
    }

    private static Vector3 Ring(Vector2 p, float a) => new(p.X * MathF.Cos(a), p.Y, p.X * MathF.Sin(a));

    /// <summary>Unit cylinder (radius 0.5, y in [-0.5, 0.5]); <paramref name="topScale"/> tapers the top (0 = cone).</summary>
    public static void Cylinder(MeshData m, in Matrix4x4 xf, int sides, in Paint paint, float topScale = 1f)
    {
        Span<Vector2> prof = stackalloc Vector2[] { new(0.5f, -0.5f), new(0.5f * topScale, 0.5f) };
        Lathe(m, xf, prof, sides, paint, MathF.PI / sides);
    }

    /// <summary>Unit cone: base radius 0.5 at y=-0.5, apex at y=+0.5.</summary>
    public static void Cone(MeshData m, in Matrix4x4 xf, int sides, in Paint paint) => Cylinder(m, xf, sides, paint, 0f);

    /// <summary>Tapered round limb from <paramref name="a"/> (radius ra) to <paramref name="b"/> (radius rb).</summary>
    public static void Limb(MeshData m, Vector3 a, Vector3 b, float ra, float rb, in Paint paint, int sides = 6)
    {
        float len = Vector3.Distance(a, b);
        if (len < 1e-5f) return;
        var xf = Xf.Basis(b - a, Vector3.UnitX) * Matrix4x4.CreateTranslation(a);
        Span<Vector2> prof = stackalloc Vector2[] { new(ra, 0), new(rb, len) };
        Lathe(m, xf, prof, sides, paint, MathF.PI / sides);
    }

    /// <summary>Capsule between two points: a cylinder with faceted hemispherical ends.</summary>
    public static void Capsule(MeshData m, Vector3 a, Vector3 b, float radius, in Paint paint, int sides = 6)
    {
        float len = Vector3.Distance(a, b);
        var dir = len > 1e-5f ? b - a : Vector3.UnitY;
        var xf = Xf.Basis(dir, Vector3.UnitX) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
        float h = len * 0.5f, r = radius, d = radius * 0.7071f;
        Span<Vector2> prof = stackalloc Vector2[]
        {
            new(0, -h - r), new(d, -h - d), new(r, -h), new(r, h), new(d, h + d), new(0, h + r),
        };
        Lathe(m, xf, prof, sides, paint, MathF.PI / sides);
    }

    // ------------------------------------------------------------------ spheres

    private static readonly Vector3[] IcoVerts = BuildIcoVerts();
    private static readonly int[] IcoTris =
    {
        0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
        1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
        3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
        4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
    };

    private static Vector3[] BuildIcoVerts()
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new[]
        {
            new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
            new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
            new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1),
        };
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]) * 0.5f;
        return v;
    }

    /// <summary>Unit sphere (radius 0.5) placed by <paramref name="xf"/>.</summary>
    public static void Sphere(MeshData m, in Matrix4x4 xf, in Paint paint, SphereDetail detail = SphereDetail.Ico1)
    {
        Span<Vector3> tri = stackalloc Vector3[3];
        if (detail == SphereDetail.Uv8x6)
        {
            const int seg = 8, rings = 6;
            Span<Vector2> prof = stackalloc Vector2[rings + 1];
            for (int r = 0; r <= rings; r++)
            {
                float phi = MathF.PI * r / rings; // 0 at bottom pole
                prof[r] = new Vector2(0.5f * MathF.Sin(phi), -0.5f * MathF.Cos(phi));
            }
            prof[0].X = 0; prof[rings].X = 0;
            Lathe(m, xf, prof, seg, paint);
            return;
        }
        for (int i = 0; i < IcoTris.Length; i += 3)
        {
            var a = IcoVerts[IcoTris[i]]; var b = IcoVerts[IcoTris[i + 1]]; var c = IcoVerts[IcoTris[i + 2]];
            if (detail == SphereDetail.Ico0)
            {
                tri[0] = a; tri[1] = b; tri[2] = c;
                ConvexFace(m, xf, tri, Vector3.Zero, paint);
                continue;
            }
            var ab = Vector3.Normalize(a + b) * 0.5f; var bc = Vector3.Normalize(b + c) * 0.5f; var ca = Vector3.Normalize(c + a) * 0.5f;
            SphereTri(m, xf, a, ab, ca, paint, tri);
            SphereTri(m, xf, ab, b, bc, paint, tri);
            SphereTri(m, xf, ca, bc, c, paint, tri);
            SphereTri(m, xf, ab, bc, ca, paint, tri);
        }
    }

    private static void SphereTri(MeshData m, in Matrix4x4 xf, Vector3 a, Vector3 b, Vector3 c, in Paint paint, Span<Vector3> tri)
    {
        tri[0] = a; tri[1] = b; tri[2] = c;
        ConvexFace(m, xf, tri, Vector3.Zero, paint);
    }

    /// <summary>
    /// Lumpy icosahedron (20 triangles): each of its 12 corners pushed in or out by up to
    /// <paramref name="jitter"/> (fraction of the radius) from a seed. Rocks, rubble, puffs.
    /// </summary>
    public static void Blob(MeshData m, in Matrix4x4 xf, int seed, float jitter, in Paint paint)
    {
        var rng = new ArtRandom(seed, 313);
        Span<Vector3> v = stackalloc Vector3[12];
        for (int i = 0; i < 12; i++) v[i] = IcoVerts[i] * (1f + jitter * (rng.Next() * 2f - 1f));
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int i = 0; i < IcoTris.Length; i += 3)
        {
            tri[0] = v[IcoTris[i]]; tri[1] = v[IcoTris[i + 1]]; tri[2] = v[IcoTris[i + 2]];
            // The outward direction of the unjittered face keeps the winding right for any jitter below 1.
            var outward = IcoVerts[IcoTris[i]] + IcoVerts[IcoTris[i + 1]] + IcoVerts[IcoTris[i + 2]];
            Face(m, xf, tri, outward, paint);
        }
    }

    /// <summary>Sphere from centre and radii (ellipsoid when the radii differ).</summary>
    public static void Sphere(MeshData m, Vector3 center, Vector3 radii, in Paint paint, SphereDetail detail = SphereDetail.Ico1, Quaternion? rotation = null) =>
        Sphere(m, Xf.At(center, radii * 2f, rotation ?? Quaternion.Identity), paint, detail);

    // ------------------------------------------------------------------ flat pieces

    /// <summary>
    /// Convex polygon in local XY extruded along Z from -0.5 to 0.5 (a closed slab: fins, sails, plates, signs).
    /// </summary>
    public static void Slab(MeshData m, in Matrix4x4 xf, ReadOnlySpan<Vector2> convexPolygon, in Paint paint)
    {
        int n = convexPolygon.Length;
        if (n < 3) return;
        Span<Vector3> front = stackalloc Vector3[n];
        Span<Vector3> back = stackalloc Vector3[n];
        var inside = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            front[i] = new Vector3(convexPolygon[i], 0.5f);
            back[i] = new Vector3(convexPolygon[i], -0.5f);
            inside += new Vector3(convexPolygon[i], 0);
        }
        inside /= n;
        ConvexFace(m, xf, front, inside, paint);
        ConvexFace(m, xf, back, inside, paint);
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            quad[0] = front[i]; quad[1] = front[j]; quad[2] = back[j]; quad[3] = back[i];
            ConvexFace(m, xf, quad, inside, paint);
        }
    }

    /// <summary>Single-sided unit square in the XZ plane at y=0, facing local +Y.</summary>
    public static void Quad(MeshData m, in Matrix4x4 xf, in Paint paint)
    {
        Span<Vector3> q = stackalloc Vector3[]
        {
            new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
        };
        Face(m, xf, q, Vector3.UnitY, paint);
    }

    /// <summary>Single-sided rectangle facing cross(right, up): a decal on a wall (windows, doors, stripes).</summary>
    public static void Panel(MeshData m, Vector3 center, Vector3 right, Vector3 up, float width, float height, Color32 color)
    {
        var r = Vector3.Normalize(right) * (width * 0.5f);
        var u = Vector3.Normalize(up) * (height * 0.5f);
        Span<Vector3> q = stackalloc Vector3[] { center - r - u, center + r - u, center + r + u, center - r + u };
        Face(m, Matrix4x4.Identity, q, Vector3.Cross(right, up), new Paint(color));
    }

    /// <summary>Single-sided flat ring sector facing cross(right, up), angles in radians from <paramref name="right"/> toward <paramref name="up"/>.</summary>
    public static void Sector(MeshData m, Vector3 center, Vector3 right, Vector3 up, float innerRadius, float outerRadius,
        float fromAngle, float toAngle, int segments, Color32 color)
    {
        var r = Vector3.Normalize(right); var u = Vector3.Normalize(up);
        var facing = Vector3.Cross(r, u);
        var paint = new Paint(color);
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < segments; i++)
        {
            float a0 = fromAngle + (toAngle - fromAngle) * i / segments;
            float a1 = fromAngle + (toAngle - fromAngle) * (i + 1) / segments;
            Vector3 Dir(float a) => r * MathF.Cos(a) + u * MathF.Sin(a);
            q[0] = center + Dir(a0) * innerRadius; q[1] = center + Dir(a0) * outerRadius;
            q[2] = center + Dir(a1) * outerRadius; q[3] = center + Dir(a1) * innerRadius;
            Face(m, Matrix4x4.Identity, q, facing, paint);
        }
    }

    /// <summary>Single-sided disc facing cross(right, up).</summary>
    public static void Disc(MeshData m, Vector3 center, Vector3 right, Vector3 up, float radius, int sides, Color32 color)
    {
        var r = Vector3.Normalize(right); var u = Vector3.Normalize(up);
        Span<Vector3> poly = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            poly[i] = center + (r * MathF.Cos(a) + u * MathF.Sin(a)) * radius;
        }
        Face(m, Matrix4x4.Identity, poly, Vector3.Cross(r, u), new Paint(color));
    }
}
