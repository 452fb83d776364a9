/*
 * Builds the mesh and joint hierarchy of one snake variant from the build factors, colours,
 * pattern and feature flags of its table row. BuildSnake first lays out nine centre-line points
 * and nine radii, and the shapes after that are placed from these two arrays. Head and jaw come
 * first, then a loop turns each pair of neighbouring points into one body part, and hood, horns
 * and rattle are then added to parts that already exist. Grounding and scaling come last, because
 * they depend on the finished shape.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public static partial class MonsterArt
{
    /// <summary>
    /// PoseLibrary sizes its orientation array from this constant. The point and radius tables
    /// below and the joint names there are written out for eight segments, so a new count means
    /// extending them as well.
    /// </summary>
    public const int SnakeSegments = 8;

    /// <summary>
    /// Rearing snake rig: "Head" (root, pivot where the head meets the neck) → "Jaw", and the body
    /// chain "Seg1" (behind the head, parent "Head") → "Seg2" → … → "Seg8" (tail tip). Each segment's
    /// pivot is its front end. Seg1–Seg3 rise as the neck; from Seg5 on the body lies on the ground.
    /// </summary>
    internal static ProceduralModel BuildSnake(MonsterVariant v, string name)
    {
        var bld = v.Build;
        float B = bld.Bulk * 1.25f, HS = bld.HeadSize * 1.25f, TL = bld.TailLength;
        var f = v.Features;
        var prim = v.Primary; var belly = v.Secondary; var acc = v.Accent;
        var skin = Paint.WithBelly(prim, belly);
        var b = new ModelBuilder(name);

        // Radii at the nine points: segment k runs from r[k - 1] to r[k], so neighbours share a
        // radius and the skin meets without a step. With a rattle the tip is twice as thick, to
        // carry the beads.
        float[] r = { 0.5f, 0.58f, 0.64f, 0.7f, 0.72f, 0.66f, 0.55f, 0.4f, (f & MonsterFeature.Rattle) != 0 ? 0.2f : 0.1f };
        for (int i = 0; i < r.Length; i++) r[i] *= B;
        var p = new Vector3[SnakeSegments + 1];
        p[0] = new Vector3(0, 5.3f, 1.4f);
        p[1] = new Vector3(0, 4.3f, 1.15f);
        p[2] = new Vector3(0, 3.15f, 0.75f);
        p[3] = new Vector3(0, 1.9f, 0.1f);
        // The centre sits one radius above zero, so the body touches the ground here. This point
        // is also the pivot of Seg5, which the snake poses hold in place.
        p[4] = new Vector3(0, r[4], -0.9f);
        // Only the steps along the ground stretch with TL; the neck points are fixed. The sideways
        // steps make the resting S: with TL = 1, X runs 0, 1.4, 0.8, -1.1, -1.5.
        p[5] = p[4] + new Vector3(1.4f, 0, -1.7f) * TL;
        p[6] = p[5] + new Vector3(-0.6f, 0, -1.9f) * TL;
        p[7] = p[6] + new Vector3(-1.9f, 0, -1.3f) * TL;
        p[8] = p[7] + new Vector3(-0.4f, 0, -2.0f) * TL;
        // Each of these points inherited its height from p[4]; giving it its own radius instead
        // lets the tapering tail lie on the ground rather than float.
        for (int k = 5; k <= 8; k++) p[k].Y = r[k];

        // Head.
        var head = b.Part("Head", "", p[0]);
        var back = p[0] + new Vector3(0, 0.05f, -0.25f) * HS;
        var snout = p[0] + new Vector3(0, -0.05f, 1.5f) * HS;
        Shapes.Beam(head, back, snout, new Vector2(0.95f, 0.6f) * HS, new Vector2(0.5f, 0.32f) * HS, Paint.WithBelly(prim, belly));
        for (int s = -1; s <= 1; s += 2)
        {
            Shapes.Box(head, p[0] + new Vector3(s * 0.38f, 0.2f, 0.55f) * HS, new Vector3(0.1f, 0.12f, 0.2f) * HS, EyeGlow);
            Shapes.Box(head, p[0] + new Vector3(s * 0.3f, 0.3f, 0.5f) * HS, new Vector3(0.22f, 0.08f, 0.34f) * HS, prim.Scaled(0.8f)); // brow scale
            Spike(head, p[0] + new Vector3(s * 0.2f, -0.2f, 1.25f) * HS, new Vector3(0, -1, 0.15f), 0.28f * HS, 0.05f * HS, Bone, 4); // fangs
            Shapes.Box(head, p[0] + new Vector3(s * 0.12f, 0.06f, 1.5f) * HS, new Vector3(0.06f, 0.04f, 0.03f) * HS, prim.Scaled(0.4f));
        }
        var jawPivot = p[0] + new Vector3(0, -0.22f, 0.0f) * HS;
        var jaw = b.Part("Jaw", "Head", jawPivot);
        var jawTip = p[0] + new Vector3(0, -0.3f, 1.35f) * HS;
        Shapes.Beam(jaw, jawPivot, jawTip, new Vector2(0.85f, 0.22f) * HS, new Vector2(0.44f, 0.15f) * HS, Paint.WithTop(belly, Mouth));
        var tongue = Color32.Hex(0xE0344A);
        var tBase = Vector3.Lerp(jawPivot, jawTip, 0.5f) + new Vector3(0, 0.1f, 0) * HS;
        var tFork = jawTip + new Vector3(0, 0.08f, 0.35f) * HS;
        Shapes.Beam(jaw, tBase, tFork, new Vector2(0.08f, 0.04f) * HS, new Vector2(0.06f, 0.03f) * HS, tongue);
        for (int s = -1; s <= 1; s += 2)
            Shapes.Beam(jaw, tFork, tFork + new Vector3(s * 0.12f, 0, 0.22f) * HS, new Vector2(0.05f, 0.03f) * HS, new Vector2(0.01f, 0.01f), tongue);

        // Body chain.
        Span<Vector2> fin = stackalloc Vector2[4];
        for (int k = 1; k <= SnakeSegments; k++)
        {
            var seg = b.Part($"Seg{k}", k == 1 ? "Head" : $"Seg{k - 1}", p[k - 1]);
            var a = p[k - 1]; var c = p[k];
            var dir = Vector3.Normalize(c - a);
            // For a segment running back along -Z this gives +Y, and for one running straight down
            // it gives -Z, so one formula finds the back of both tail and neck. It would fail only
            // for a segment parallel to the X axis.
            var dorsal = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, dir));
            float rm = (r[k - 1] + r[k]) * 0.5f;
            // A ball at the pivot fills the gap that opens when this segment turns against its
            // parent.
            Shapes.Sphere(seg, a, new Vector3(r[k - 1] * 0.98f), skin, SphereDetail.Ico0);
            Shapes.Limb(seg, a, c, r[k - 1], r[k], skin, 8);
            if (k <= 3) // belly plates facing forward on the raised neck
                Shapes.Beam(seg, a - dorsal * (r[k - 1] * 0.8f), c - dorsal * (r[k] * 0.8f), new Vector2(r[k - 1] * 1.1f, 0.25f * r[k - 1]), new Vector2(r[k] * 1.1f, 0.25f * r[k]), belly);
            if (v.Pattern == MonsterPattern.Bands && k < SnakeSegments)
                Shapes.Limb(seg, Vector3.Lerp(a, c, 0.45f), Vector3.Lerp(a, c, 0.65f), rm * 1.05f, rm * 1.02f, acc, 8);
            if (v.Pattern == MonsterPattern.Diamonds && k < SnakeSegments)
            {
                var mid = Vector3.Lerp(a, c, 0.5f) + dorsal * (rm * 0.92f);
                var side = Vector3.Cross(dir, dorsal);
                var basis = new Matrix4x4(side.X, side.Y, side.Z, 0, dorsal.X, dorsal.Y, dorsal.Z, 0, dir.X, dir.Y, dir.Z, 0, 0, 0, 0, 1);
                float w = MathF.Min(rm * 1.4f, Vector3.Distance(a, c) * 0.55f);
                var xf = Matrix4x4.CreateScale(w, 0.16f * B, w) * Matrix4x4.CreateRotationY(MathF.PI / 4) * basis * Matrix4x4.CreateTranslation(mid);
                Shapes.Frustum(seg, xf, new Vector2(0.3f, 0.3f), Vector2.Zero, acc, BoxFaces.NoBottom);
            }
            if ((f & MonsterFeature.Fins) != 0 && k < SnakeSegments)
            {
                float len = Vector3.Distance(a, c);
                float h = 0.55f * rm + 0.2f;
                fin[0] = new(0.1f * len, -0.1f); fin[1] = new(0.35f * len, h); fin[2] = new(0.55f * len, h * 0.85f); fin[3] = new(0.9f * len, -0.1f);
                SlabOn(seg, a + dorsal * (rm * 0.85f), dir, dorsal, 0.08f, fin, Paint.WithBelly(acc, acc.Scaled(0.8f)));
            }
        }

        // ---- silhouette features
        if ((f & MonsterFeature.Hood) != 0)
        {
            var seg1 = b["Seg1"];
            var up = Vector3.Normalize(p[0] - p[2]);
            var dorsal = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, -up));
            Span<Vector2> hood = stackalloc Vector2[] { new(-0.5f, 0.35f), new(0.5f, 0.35f), new(1.7f, -0.5f), new(1.55f, -1.5f), new(0.55f, -2.3f), new(-0.55f, -2.3f), new(-1.55f, -1.5f), new(-1.7f, -0.5f) };
            var origin = p[0] + dorsal * 0.25f;
            SlabOn(seg1, origin, Vector3.UnitX, up, 0.16f, hood, prim.Scaled(0.9f));
            Span<Vector2> inner = stackalloc Vector2[hood.Length];
            for (int i = 0; i < hood.Length; i++) inner[i] = hood[i] * 0.82f + new Vector2(0, -0.12f);
            SlabOn(seg1, origin - dorsal * 0.12f, Vector3.UnitX, up, 0.08f, inner, belly);
            for (int s = -1; s <= 1; s += 2)
                Shapes.Sphere(seg1, origin - dorsal * 0.17f + Vector3.UnitX * (s * 0.8f) - up * 0.9f, new Vector3(0.24f, 0.24f, 0.08f), acc, SphereDetail.Ico0);
        }
        if ((f & MonsterFeature.Horns) != 0)
            for (int s = -1; s <= 1; s += 2)
                Spike(head, p[0] + new Vector3(s * 0.3f, 0.28f, 0.35f) * HS, new Vector3(s * 0.25f, 1f, -0.7f), 0.55f * HS, 0.09f * HS, Bone, 5);
        if ((f & MonsterFeature.Rattle) != 0)
        {
            var seg8 = b["Seg8"];
            var dir = Vector3.Normalize(p[8] - p[7]);
            var q = p[8];
            for (int i = 0; i < 5; i++)
            {
                // Beads shrink towards the end: with r[8] = 0.225 the first has rr = 0.331 and the
                // fifth 0.223. The added 0.05 keeps them visible on a thin tail.
                float rr = r[8] * (1.25f - 0.12f * i) + 0.05f;
                var c = q + dir * (0.18f + 0.3f * i);
                Shapes.Sphere(seg8, c, new Vector3(rr * 0.55f, rr * 0.85f, rr), i % 2 == 0 ? belly.Scaled(0.85f) : acc, SphereDetail.Ico0,
                    Quaternion.CreateFromRotationMatrix(Xf.Basis(Vector3.Cross(dir, Vector3.UnitY), dir)));
            }
        }

        b.GroundAlign();
        // Read after alignment and after the features, so a hood or horns count towards the
        // height. A maxY of 7 with a Height of 5.6 gives a scale of 0.8; a maxY of zero or less
        // keeps scale 1, which avoids dividing by zero.
        float maxY = b.MaxY();
        return b.Build(maxY > 0 ? bld.Height / maxY : 1f);
    }
}
