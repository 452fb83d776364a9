/*
 * Builds a two-legged dinosaur mesh from a MonsterVariant's proportions, colours, pattern and
 * feature flags. BuildDino creates one ModelBuilder part per joint, parents first, and fills the
 * meshes with simple shapes placed in model space, not relative to their joints. The base body
 * comes first, since the feature blocks after it reuse its local points and radii, such as torsoC,
 * neckTop and t0 to t3. Each feature flag is tested on its own, so features can be combined. At
 * the end the model is set on the ground and scaled to the requested height.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public static partial class MonsterArt
{
    /// <summary>
    /// Biped dinosaur rig: "Body" (root, pivot at the hips), "Neck" → "Head" → "Jaw", "ArmL"/"ArmR",
    /// "LegL"/"LegR" and the tail chain "Tail1" → "Tail2" → "Tail3". Left is +X (the model faces +Z).
    /// </summary>
    internal static ProceduralModel BuildDino(MonsterVariant v, string name)
    {
        // The build numbers act as proportions: the final scaling sets the real size, so a larger
        // LegLength gives the legs a bigger share of the height, not a taller monster.
        var bld = v.Build;
        var f = v.Features;
        float B = bld.Bulk, BL = bld.BodyLength, LL = bld.LegLength, HS = bld.HeadSize, TL = bld.TailLength, AL = bld.ArmLength;
        float NL = bld.NeckLength * ((f & MonsterFeature.LongNeck) != 0 ? 2.2f : 1f);
        var prim = v.Primary; var sec = v.Secondary; var acc = v.Accent;
        var skin = Paint.WithBelly(prim, sec);
        var b = new ModelBuilder(name);

        // Hip height is the base for the torso, arms and tail, so longer legs lift all of them
        // together.
        float hipY = 1.0f * LL;
        var bodyPivot = new Vector3(0, hipY, 0);
        var body = b.Part("Body", "", bodyPivot);

        // Torso: a tilted ellipsoid, chest up.
        var torsoC = new Vector3(0, hipY + 0.22f, 0.05f * BL);
        // The height radius follows bulk at half rate: B = 2 gives 0.63, where a direct product
        // would give 0.84, so heavy builds widen more than they deepen.
        var torsoR = new Vector3(0.42f * B, 0.42f * (0.5f + 0.5f * B), 0.72f * BL);
        var torsoQ = Xf.AboutX(-12);
        Shapes.Sphere(body, torsoC, torsoR, skin, SphereDetail.Ico1, torsoQ);
        // Turns a position along the spine (+1 towards the chest, -1 towards the tail) into a
        // point on the torso's upper midline. The square root completes a unit direction, so along
        // = 0.6 gives a height of 0.8. The 0.02 floor keeps the root real and slightly upward at
        // or beyond the ends.
        Vector3 Back(float along) => OnEllipsoid(torsoC, torsoR, torsoQ, new Vector3(0, MathF.Sqrt(MathF.Max(0.02f, 1 - along * along)), along));
        if (v.Pattern == MonsterPattern.Spots)
            for (int i = 0; i < 10; i++)
            {
                float s = i % 2 == 0 ? 1 : -1;
                // Integer division puts the spots in five left and right pairs: i / 2 runs from 0
                // to 4, moving z from -0.55 to 0.45, while the height alternates between 0.35 and
                // 0.6.
                var dir = new Vector3(s * 0.8f, 0.35f + 0.25f * ((i / 2) % 2), -0.55f + 0.25f * (i / 2));
                Shapes.Sphere(body, OnEllipsoid(torsoC, torsoR, torsoQ, dir), new Vector3(0.1f * B, 0.07f, 0.1f), acc, SphereDetail.Ico0);
            }

        // Neck and head.
        var neckBase = new Vector3(0, torsoC.Y + 0.2f, 0.5f * BL);
        // Height grows linearly with neck length but reach only with its square root: NL = 2.2
        // rises 0.84 and reaches 0.44 forward, so a long neck stands up rather than stretching
        // out.
        var neckTop = neckBase + new Vector3(0, 0.38f * NL, 0.3f * MathF.Sqrt(NL));
        // The pivot is the neck's lower end in model space, the same point its geometry starts
        // from. Part ignores the parent and pivot if the joint already exists, so both must be
        // right on the first call.
        var neck = b.Part("Neck", "Body", neckBase);
        // The limb starts a little below and behind the pivot to bury its end in the torso. Its
        // upper radius follows head size, but the 0.8 floor stops small heads (HS below about
        // 0.89) from thinning the neck further.
        Shapes.Limb(neck, neckBase - new Vector3(0, 0.05f, 0.1f), neckTop, 0.25f * B, 0.17f * B * MathF.Max(0.8f, HS * 0.9f), skin, 6);
        var head = b.Part("Head", "Neck", neckTop);
        // Head offsets are multiplied by HS around neckTop, so the head grows about its own joint
        // and stays attached to the neck.
        var skullBack = neckTop + new Vector3(0, 0.06f, -0.12f) * HS;
        var snout = neckTop + new Vector3(0, -0.02f, 0.62f) * HS;
        Shapes.Beam(head, skullBack, snout, new Vector2(0.38f, 0.36f) * HS, new Vector2(0.23f, 0.2f) * HS, Paint.WithBelly(prim, sec));
        Shapes.Beam(head, neckTop + new Vector3(0, -0.12f, 0.08f) * HS, snout + new Vector3(0, -0.09f, -0.03f) * HS,
            new Vector2(0.33f, 0.05f) * HS, new Vector2(0.2f, 0.04f) * HS, Bone); // upper teeth
        for (int s = -1; s <= 1; s += 2)
        {
            Shapes.Box(head, neckTop + new Vector3(s * 0.17f, 0.12f, 0.1f) * HS, new Vector3(0.05f, 0.06f, 0.09f) * HS, EyeGlow);
            Shapes.Box(head, neckTop + new Vector3(s * 0.13f, 0.17f, 0.1f) * HS, new Vector3(0.12f, 0.05f, 0.14f) * HS, prim.Scaled(0.8f)); // brow
        }
        // The hinge sits below and slightly behind neckTop. Lower teeth go into the jaw mesh and
        // upper teeth into the head mesh, so that they part when the jaw turns.
        var jawPivot = neckTop + new Vector3(0, -0.11f, -0.02f) * HS;
        var jaw = b.Part("Jaw", "Head", jawPivot);
        var jawTip = jawPivot + new Vector3(0, -0.07f, 0.55f) * HS;
        Shapes.Beam(jaw, jawPivot, jawTip, new Vector2(0.32f, 0.12f) * HS, new Vector2(0.19f, 0.08f) * HS, Paint.WithTop(sec, Mouth));
        Shapes.Beam(jaw, jawPivot + new Vector3(0, 0.06f, 0.12f) * HS, jawTip + new Vector3(0, 0.04f, -0.04f) * HS,
            new Vector2(0.27f, 0.04f) * HS, new Vector2(0.16f, 0.04f) * HS, Bone); // lower teeth

        // Arms.
        for (int s = -1; s <= 1; s += 2)
        {
            var shoulder = new Vector3(s * 0.3f * B, hipY + 0.25f, 0.52f * BL);
            // A positive s is the left side because left is +X; swapping the names would make
            // animation move the opposite limb.
            var arm = b.Part(s > 0 ? "ArmL" : "ArmR", "Body", shoulder);
            var elbow = shoulder + new Vector3(s * 0.06f, -0.2f, 0.12f) * AL;
            var hand = elbow + new Vector3(0, -0.03f, 0.2f) * AL;
            Shapes.Limb(arm, shoulder, elbow, 0.1f * B, 0.075f * B, prim, 5);
            Shapes.Limb(arm, elbow, hand, 0.075f * B, 0.06f * B, prim, 5);
            for (int k = -1; k <= 1; k += 2)
                Spike(arm, hand + new Vector3(k * 0.03f, 0, 0), new Vector3(k * 0.2f, -0.6f, 1f), 0.09f * AL, 0.025f, Bone, 4);
        }

        // Legs.
        for (int s = -1; s <= 1; s += 2)
        {
            var hip = new Vector3(s * 0.3f * B, hipY, 0);
            var leg = b.Part(s > 0 ? "LegL" : "LegR", "Body", hip);
            // The knee is in front of the hip and the ankle behind it, which gives the bent hind
            // leg. Knee height follows hipY but the ankle stays at 0.2, so a LegLength below about
            // 0.38 would put the knee under the ankle.
            var knee = new Vector3(s * 0.34f * B, hipY * 0.52f, 0.16f);
            var ankle = new Vector3(s * 0.34f * B, 0.2f, -0.12f);
            var toe = new Vector3(s * 0.34f * B, 0.05f, 0.3f);
            Shapes.Sphere(leg, hip + new Vector3(s * 0.03f, -0.12f * LL, 0.03f), new Vector3(0.2f * B, 0.32f * LL, 0.28f), skin, SphereDetail.Ico0);
            Shapes.Limb(leg, hip, knee, 0.2f * B, 0.13f * B, prim, 6);
            Shapes.Limb(leg, knee, ankle, 0.12f * B, 0.08f * B, prim, 5);
            Shapes.Beam(leg, ankle + new Vector3(0, 0.04f, 0), toe, new Vector2(0.2f * B, 0.14f), new Vector2(0.24f * B, 0.08f), Paint.WithBelly(prim, sec));
            for (int k = -1; k <= 1; k++)
                Spike(leg, toe + new Vector3(k * 0.08f * B, 0.0f, -0.02f), new Vector3(k * 0.3f, -0.25f, 1f), 0.12f, 0.035f, Bone, 4);
        }

        // Tail chain.
        var t0 = new Vector3(0, hipY + 0.18f, -0.5f * BL);
        // Each tail point is both the end of one segment and the pivot of the next, so TailLength
        // stretches the chain without opening gaps. The radii depend on bulk, except the fixed tip
        // radius r3.
        var t1 = t0 + new Vector3(0, -0.06f, -0.62f) * TL;
        var t2 = t1 + new Vector3(0, -0.1f, -0.6f) * TL;
        var t3 = t2 + new Vector3(0, -0.12f, -0.58f) * TL;
        float r0 = 0.3f * B, r1 = 0.21f * B, r2 = 0.12f * B, r3 = 0.03f;
        var tail1 = b.Part("Tail1", "Body", t0);
        var tail2 = b.Part("Tail2", "Tail1", t1);
        var tail3 = b.Part("Tail3", "Tail2", t2);
        Shapes.Limb(tail1, t0 + new Vector3(0, 0, 0.15f), t1, r0, r1, skin, 6);
        // This ball belongs to the child segment and sits on its pivot, filling the wedge that
        // would open between the two limbs when the tail bends. It is slightly smaller than the
        // limb so it stays hidden when straight.
        Shapes.Sphere(tail2, t1, new Vector3(r1 * 0.95f), skin, SphereDetail.Ico0);
        Shapes.Limb(tail2, t1, t2, r1, r2, skin, 6);
        Shapes.Sphere(tail3, t2, new Vector3(r2 * 0.95f), skin, SphereDetail.Ico0);
        Shapes.Limb(tail3, t2, t3, r2, r3, v.Pattern == MonsterPattern.Bands ? Paint.WithBelly(acc, sec) : skin, 6);
        if (v.Pattern == MonsterPattern.Bands)
        {
            Shapes.Limb(tail1, Vector3.Lerp(t0, t1, 0.55f), Vector3.Lerp(t0, t1, 0.75f), r0 * 0.86f + r1 * 0.2f, r1 * 1.08f, acc, 6);
            // The band needs larger radii than the tail beneath it: at 0.4 along the segment it is
            // 0.1815 B against 0.174 B. If r1 or r2 changes relative to the other, check that the
            // band still shows.
            Shapes.Limb(tail2, Vector3.Lerp(t1, t2, 0.4f), Vector3.Lerp(t1, t2, 0.6f), (r1 + r2) * 0.55f, (r1 + r2) * 0.5f, acc, 6);
            Shapes.Limb(neck, Vector3.Lerp(neckBase, neckTop, 0.45f), Vector3.Lerp(neckBase, neckTop, 0.6f), 0.23f * B, 0.22f * B, acc, 6);
        }

        // Tail segment helpers for features along the tail: point on top of the tail at fraction t in a segment.
        Vector3 TailTop(Vector3 a, Vector3 c, float ra, float rc, float t) => Vector3.Lerp(a, c, t) + Vector3.UnitY * (ra + (rc - ra) * t) * 0.9f;

        // ---- silhouette features
        if ((f & MonsterFeature.Ridge) != 0)
        {
            // Seven pyramids run from 0.75 near the chest to -0.69 near the tail, tilted with the
            // torso. The ridge then continues on the tail segments, in their own meshes so it
            // follows their motion.
            for (int i = 0; i < 7; i++)
            {
                var p = Back(0.75f - i * 0.24f);
                Shapes.Pyramid(body, Xf.At(p + Vector3.UnitY * 0.04f, new Vector3(0.1f, 0.12f, 0.16f) * B, torsoQ), acc, BoxFaces.NoBottom);
            }
            for (int i = 0; i < 3; i++)
            {
                Shapes.Pyramid(tail1, Xf.At(TailTop(t0, t1, r0, r1, 0.2f + i * 0.3f), new Vector3(0.09f, 0.1f, 0.14f) * B), acc, BoxFaces.NoBottom);
                Shapes.Pyramid(tail2, Xf.At(TailTop(t1, t2, r1, r2, 0.2f + i * 0.3f), new Vector3(0.07f, 0.08f, 0.11f) * B), acc, BoxFaces.NoBottom);
            }
        }
        if ((f & MonsterFeature.BackSpikes) != 0)
        {
            for (int i = 0; i < 7; i++)
            {
                float along = 0.8f - i * 0.25f;
                // Spikes are longest near the middle of the back: about 0.41 at along = 0.05,
                // against 0.32 at the front and 0.31 at the rear.
                float len = 0.28f + 0.14f * (1 - MathF.Abs(along - 0.1f));
                Spike(body, Back(along) - Vector3.UnitY * 0.03f, new Vector3(0, 1, -0.25f), len, 0.07f, acc, 5);
            }
            for (int i = 0; i < 3; i++)
            {
                Spike(tail1, TailTop(t0, t1, r0, r1, 0.15f + i * 0.32f), new Vector3(0, 1, -0.4f), 0.24f - i * 0.03f, 0.06f, acc, 5);
                Spike(tail2, TailTop(t1, t2, r1, r2, 0.15f + i * 0.32f), new Vector3(0, 1, -0.5f), 0.16f - i * 0.02f, 0.045f, acc, 5);
            }
            for (int i = 0; i < 2; i++)
                Spike(neck, Vector3.Lerp(neckBase, neckTop, 0.35f + i * 0.35f) + new Vector3(0, 0.12f, -0.12f) * B, new Vector3(0, 1, -0.7f), 0.2f, 0.05f, acc, 5);
        }
        if ((f & MonsterFeature.Sail) != 0)
        {
            Span<Vector2> sail = stackalloc Vector2[9];
            float zFront = 0.66f * BL, zBack = -0.95f * BL, height = 0.8f;
            for (int i = 0; i < 8; i++)
            {
                float t = i / 7f;
                float z = zBack + (zFront - zBack) * t;
                // The sine covers only 0.08 to 0.92 of a half turn, so the sail keeps some height
                // at its ends: about 0.25 there and 0.85 in the middle.
                sail[i] = new Vector2(z, 0.05f + height * MathF.Sin(MathF.PI * (0.08f + 0.84f * t)));
            }
            // The loop fills indexes 0 to 7 from back to front; this ninth point closes the
            // outline below the base line, sinking the sail into the torso.
            sail[8] = new Vector2(0, -0.15f);
            var baseY = torsoC.Y + torsoR.Y * 0.75f;
            Fin(body, new Vector3(0, baseY, torsoC.Z), Vector3.UnitZ, 0.05f, sail, Paint.WithBelly(acc, prim));
            // Tilt follows the torso: the slab is vertical and sits on the back line.
        }
        if ((f & MonsterFeature.Plates) != 0)
        {
            Span<Vector2> plate = stackalloc Vector2[] { new(-0.5f, 0), new(0, 0.45f), new(0.5f, 0.0f), new(0, -0.25f) };
            for (int i = 0; i < 6; i++)
            {
                float along = 0.7f - i * 0.26f;
                float size = 0.42f + 0.18f * (1 - MathF.Abs(along));
                // Alternate plates shift to either side of the midline, giving a staggered double
                // row instead of a single file.
                var p = Back(along) + new Vector3((i % 2 == 0 ? 0.05f : -0.05f) * B, 0, 0);
                // Scaling goes into a fresh array because the plate outline is a template, used
                // again at other sizes on the tail.
                var scaled = new Vector2[plate.Length];
                for (int k = 0; k < plate.Length; k++) scaled[k] = plate[k] * size;
                Fin(body, p, Vector3.UnitZ, 0.06f, scaled, Paint.WithBelly(acc, acc.Scaled(0.7f)));
            }
            for (int i = 0; i < 2; i++)
            {
                var scaled1 = new Vector2[plate.Length];
                var scaled2 = new Vector2[plate.Length];
                for (int k = 0; k < plate.Length; k++) { scaled1[k] = plate[k] * (0.34f - i * 0.06f); scaled2[k] = plate[k] * (0.22f - i * 0.05f); }
                // The fin direction is the segment's own direction, so the plate leans with the
                // drooping tail instead of staying level as on the torso.
                Fin(tail1, TailTop(t0, t1, r0, r1, 0.25f + i * 0.45f), t1 - t0, 0.05f, scaled1, acc);
                Fin(tail2, TailTop(t1, t2, r1, r2, 0.25f + i * 0.45f), t2 - t1, 0.04f, scaled2, acc);
            }
            for (int k = -1; k <= 1; k += 2) // tail-tip spikes
                Spike(tail3, Vector3.Lerp(t2, t3, 0.5f), new Vector3(k * 1f, 0.5f, -0.3f), 0.25f, 0.04f, Bone, 4);
        }
        if ((f & MonsterFeature.Frill) != 0)
        {
            Span<Vector2> frill = stackalloc Vector2[9];
            for (int i = 0; i < 9; i++)
            {
                // Nine points sweep from -25 to 205 degrees, leaving the lower 130 degrees to a
                // straight edge below the head.
                float a = (-25f + 230f * i / 8f) * Xf.Deg;
                frill[i] = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.9f + 0.15f) * (0.55f * HS);
            }
            var fc = neckTop + new Vector3(0, 0.14f, -0.14f) * HS;
            // With row vectors the leftmost matrix applies first: flatten the slab along z, tilt
            // it, then move it to the head. Another order would skew or misplace it.
            var fxf = Matrix4x4.CreateScale(1, 1, 0.06f) * Matrix4x4.CreateFromQuaternion(Xf.AboutX(-25)) * Matrix4x4.CreateTranslation(fc);
            Shapes.Slab(head, fxf, frill, Paint.WithBelly(acc, sec));
            for (int i = 0; i < 5; i++) // bony knobs on the rim
            {
                float a = (10f + 160f * i / 4f) * Xf.Deg;
                var local = new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.9f + 0.15f, 0) * (0.55f * HS);
                // The translation is cleared because fc is added afterwards; keeping both would
                // move the knobs twice. The local z is 0, so the flattening scale has no effect on
                // them, and the shared ellipse formula keeps them on the rim.
                var p = Vector3.Transform(local, fxf with { M41 = 0, M42 = 0, M43 = 0 }) + fc;
                Shapes.Sphere(head, p, new Vector3(0.05f * HS), Bone, SphereDetail.Ico0);
            }
        }
        if ((f & MonsterFeature.Horns) != 0)
        {
            bool bull = (f & MonsterFeature.NoseHorn) != 0; // the horned bruiser carries great sideways horns
            for (int s = -1; s <= 1; s += 2)
            {
                var root = neckTop + new Vector3(s * 0.14f, 0.17f, 0.1f) * HS;
                if (bull)
                {
                    var mid = root + new Vector3(s * 0.22f, 0.05f, 0.05f) * HS;
                    Shapes.Limb(head, root, mid, 0.07f * HS, 0.055f * HS, Bone, 5);
                    Spike(head, mid, new Vector3(s * 0.3f, 0.6f, 0.5f), 0.3f * HS, 0.055f * HS, acc, 5);
                }
                else
                    Spike(head, root, new Vector3(s * 0.25f, 0.8f, 0.9f), 0.38f * HS, 0.055f * HS, Bone, 5);
            }
        }
        if ((f & MonsterFeature.NoseHorn) != 0)
            Spike(head, Vector3.Lerp(skullBack, snout, 0.78f) + new Vector3(0, 0.08f, 0) * HS, new Vector3(0, 1, 0.35f), 0.2f * HS, 0.05f * HS, Bone, 5);
        if ((f & MonsterFeature.TailClub) != 0)
        {
            // The club is centred on the tail tip t3, so it follows TailLength for position, while
            // its size depends only on bulk.
            Shapes.Blob(tail3, Xf.At(t3 + new Vector3(0, 0.02f, 0.05f), new Vector3(0.46f, 0.3f, 0.42f) * B), 7, 0.25f, Paint.WithTop(acc, acc.Scaled(1.1f)));
            for (int k = -1; k <= 1; k += 2)
                Spike(tail3, t3 + new Vector3(k * 0.15f * B, 0, 0.05f), new Vector3(k, 0.2f, 0), 0.14f, 0.05f, Bone, 4);
        }
        if ((f & MonsterFeature.Hump) != 0)
        {
            // The direction leans towards +Z, which places the hump over the shoulders; lowering
            // it by 0.05 hides the seam with the torso.
            var hc = OnEllipsoid(torsoC, torsoR, torsoQ, new Vector3(0, 1f, 0.45f)) - Vector3.UnitY * 0.05f;
            Shapes.Sphere(body, hc, new Vector3(0.33f * B, 0.3f, 0.42f), Paint.WithBelly(prim.Scaled(0.9f), prim), SphereDetail.Ico1, Xf.AboutX(-20));
            Shapes.Sphere(body, hc + new Vector3(0, 0.22f, -0.05f), new Vector3(0.2f * B, 0.13f, 0.28f), acc, SphereDetail.Ico0);
        }
        if ((f & MonsterFeature.Mane) != 0)
        {
            for (int i = 0; i < 10; i++)
            {
                // Dividing by 10 rather than 9 spaces the tufts 36 degrees apart, with the last at
                // 324, so none lands on the first.
                float a = i * MathF.Tau / 10;
                var ring = new Vector3(MathF.Cos(a) * 0.18f * B, MathF.Sin(a) * 0.16f * B, 0);
                var p = Vector3.Lerp(neckBase, neckTop, 0.7f) + ring;
                // An outward part of 0.7 and a backward part of 1 make the tufts lie back along
                // the neck. Ring must not be zero here, so bulk has to be nonzero or Normalize
                // yields NaN.
                var dir = Vector3.Normalize(ring) * 0.7f + new Vector3(0, 0.2f, -1f);
                Shapes.Beam(neck, p, p + Vector3.Normalize(dir) * 0.32f, new Vector2(0.11f, 0.03f), new Vector2(0.02f, 0.01f), i % 2 == 0 ? acc : sec,
                    Vector3.Cross(Vector3.Normalize(ring), Vector3.UnitZ));
            }
            for (int i = 0; i < 3; i++) // head plume
                Shapes.Beam(head, neckTop + new Vector3(0, 0.2f, -0.02f - i * 0.08f) * HS, neckTop + new Vector3(0, 0.45f - i * 0.06f, -0.3f - i * 0.08f) * HS,
                    new Vector2(0.03f, 0.09f), new Vector2(0.01f, 0.02f), acc);
        }
        if ((f & MonsterFeature.Dome) != 0)
        {
            var dc = neckTop + new Vector3(0, 0.2f, 0.02f) * HS;
            Shapes.Sphere(head, dc, new Vector3(0.23f, 0.2f, 0.26f) * HS, Paint.WithBelly(acc, prim), SphereDetail.Ico1);
            for (int i = 0; i < 6; i++)
            {
                // Angles from 18 to 162 degrees keep the sine positive, and its negated use for z
                // puts all six knobs around the back of the dome.
                float a = MathF.PI * (0.1f + 0.8f * i / 5f);
                var dir = new Vector3(MathF.Cos(a), 0.15f, -MathF.Sin(a) * 0.8f);
                Spike(head, dc + new Vector3(dir.X * 0.22f, -0.05f, dir.Z * 0.24f) * HS, dir, 0.09f * HS, 0.035f * HS, Bone, 4);
            }
        }
        if ((f & MonsterFeature.Crest) != 0)
        {
            var c0 = neckTop + new Vector3(0, 0.18f, 0.22f) * HS;
            var c1 = neckTop + new Vector3(0, 0.5f, -0.28f) * HS;
            var c2 = neckTop + new Vector3(0, 0.62f, -0.62f) * HS;
            Shapes.Limb(head, c0, c1, 0.07f * HS, 0.085f * HS, acc, 6);
            Shapes.Limb(head, c1, c2, 0.085f * HS, 0.05f * HS, acc, 6);
            // The outline holds (z, y) pairs relative to neckTop. The first two lie 0.02 under c0
            // and c1, so the web hangs from the crest tube and must be changed along with those
            // points.
            Span<Vector2> web = stackalloc Vector2[] { new(0.22f, 0.16f), new(-0.28f, 0.48f), new(-0.5f, 0.52f), new(-0.1f, 0.12f) };
            for (int k = 0; k < web.Length; k++) web[k] *= HS;
            Fin(head, neckTop, Vector3.UnitZ, 0.04f, web, prim.Scaled(0.85f));
        }
        // Order matters: once the lowest vertex is at y = 0, MaxY equals the full height, and
        // scaling about the origin keeps the feet down. With a target of 3 and a measured 2 the
        // scale is 1.5. Features count too, so a tall sail leaves a smaller body.
        b.GroundAlign();
        float maxY = b.MaxY();
        return b.Build(maxY > 0 ? bld.Height / maxY : 1f);
    }
}
