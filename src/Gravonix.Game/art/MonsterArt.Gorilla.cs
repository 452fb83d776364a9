/*
 * Builds a gorilla mesh that rests on its fists and feet, from a MonsterVariant's proportions,
 * colours, pattern and feature flags. BuildGorilla adds one ModelBuilder part per joint, parents
 * before children, and places the shapes in model space. Features come last because they are
 * anchored to the torso, head and jaw points worked out earlier. Grounding and scaling to the
 * variant's height finish the model.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public static partial class MonsterArt
{
    /// <summary>
    /// Knuckle-walking gorilla rig: "Body" (root, pivot at the hips), "Head" → "Jaw", "ArmL"/"ArmR"
    /// (pivots at the shoulders, knuckles on the ground), "LegL"/"LegR". Left is +X.
    /// </summary>
    internal static ProceduralModel BuildGorilla(MonsterVariant v, string name)
    {
        var bld = v.Build;
        // The extra 1.15 on head size reaches the head, jaw, horns, tusks and crest through HS, so
        // they keep their fit when it changes.
        float B = bld.Bulk, LL = bld.LegLength, HS = bld.HeadSize * 1.15f, AL = bld.ArmLength, BL = bld.BodyLength;
        var f = v.Features;
        var fur = v.Primary; var face = v.Secondary; var acc = v.Accent;
        var furPaint = Paint.WithBelly(fur, fur.Scaled(0.8f));
        var b = new ModelBuilder(name);

        float hipY = 1.9f * LL;
        var body = b.Part("Body", "", new Vector3(0, hipY, 0));
        // Leg and body length stack up here: with both at 1 the hips are at 1.9 and the shoulders
        // at 4.4. Head and arms hang from this height.
        float shoulderY = hipY + 2.5f * BL;
        // Torso leaning forward, chest plate, pelvis, shoulder masses.
        var torsoC = new Vector3(0, hipY + 1.45f * BL, 0.35f);
        var torsoR = new Vector3(1.35f * B, 1.55f * BL, 1.05f * B);
        // A positive angle tips the top of the torso towards +Z, the opposite of the dinosaur's
        // tilt, which raises its chest.
        var torsoQ = Xf.AboutX(22);
        Shapes.Sphere(body, torsoC, torsoR, furPaint, SphereDetail.Ico1, torsoQ);
        Shapes.Sphere(body, torsoC + new Vector3(0, 0.05f, 0.78f * B), new Vector3(0.95f * B, 1.05f * BL, 0.45f), face.Scaled(0.85f), SphereDetail.Ico0, torsoQ);
        Shapes.Sphere(body, new Vector3(0, hipY + 0.1f, -0.35f), new Vector3(1.0f * B, 0.75f, 0.85f), furPaint, SphereDetail.Ico0);
        // The shoulder masses belong to the body, not the arms, so they stay put and cover the top
        // of each arm as it swings.
        for (int s = -1; s <= 1; s += 2)
            Shapes.Sphere(body, new Vector3(s * 1.35f * B, shoulderY - 0.05f, 0.55f), new Vector3(0.72f * B, 0.65f, 0.7f), furPaint, SphereDetail.Ico0);
        if (v.Pattern == MonsterPattern.Spots)
            for (int i = 0; i < 8; i++)
            {
                // The eight spots form four mirrored pairs, with z going from -0.5 to 0.4 and the
                // height alternating between 0.2 and 0.4.
                var dir = new Vector3((i % 2 == 0 ? 1 : -1) * 0.75f, 0.2f + 0.2f * (i / 2 % 2), -0.5f + 0.3f * (i / 2));
                Shapes.Sphere(body, OnEllipsoid(torsoC, torsoR, torsoQ, dir), new Vector3(0.18f, 0.18f, 0.18f), acc, SphereDetail.Ico0);
            }

        // Head and jaw.
        var headPivot = new Vector3(0, shoulderY + 0.3f, 1.05f);
        var head = b.Part("Head", "Body", headPivot);
        // The pivot stays fixed to the shoulders while the skull centre moves with HS, so a bigger
        // head rises and comes forward from the neck instead of sinking into the chest.
        var hc = headPivot + new Vector3(0, 0.55f, 0.3f) * HS;
        Shapes.Sphere(head, hc, new Vector3(0.62f, 0.66f, 0.6f) * HS, furPaint, SphereDetail.Ico1);
        Shapes.Beam(head, hc + new Vector3(0, 0.05f, 0.1f) * HS, hc + new Vector3(0, -0.1f, 0.72f) * HS, new Vector2(0.8f, 0.62f) * HS, new Vector2(0.62f, 0.4f) * HS, face); // muzzle
        Shapes.Box(head, hc + new Vector3(0, 0.3f, 0.5f) * HS, new Vector3(1.05f, 0.2f, 0.3f) * HS, fur.Scaled(0.75f)); // brow ridge
        for (int s = -1; s <= 1; s += 2)
        {
            Shapes.Box(head, hc + new Vector3(s * 0.24f, 0.16f, 0.6f) * HS, new Vector3(0.16f, 0.1f, 0.06f) * HS, EyeGlow);
            Shapes.Sphere(head, hc + new Vector3(s * 0.62f, 0.05f, 0) * HS, new Vector3(0.1f, 0.16f, 0.12f) * HS, face, SphereDetail.Ico0); // ears
            Shapes.Box(head, hc + new Vector3(s * 0.12f, -0.02f, 0.98f) * HS, new Vector3(0.1f, 0.07f, 0.04f) * HS, fur.Scaled(0.5f)); // nostrils
        }
        // The jaw hangs from the skull centre hc, not from the head pivot, so moving hc carries
        // the hinge and the tusks with it.
        var jawPivot = hc + new Vector3(0, -0.32f, 0.15f) * HS;
        var jaw = b.Part("Jaw", "Head", jawPivot);
        Shapes.Beam(jaw, jawPivot, jawPivot + new Vector3(0, -0.1f, 0.72f) * HS, new Vector2(0.8f, 0.36f) * HS, new Vector2(0.6f, 0.24f) * HS, Paint.WithTop(face.Scaled(0.9f), Mouth));
        Shapes.Beam(jaw, jawPivot + new Vector3(0, 0.12f, 0.35f) * HS, jawPivot + new Vector3(0, 0.08f, 0.76f) * HS, new Vector2(0.62f, 0.06f) * HS, new Vector2(0.5f, 0.05f) * HS, Bone);

        // Arms: shoulder, elbow, wrist, fist on the ground ahead.
        for (int s = -1; s <= 1; s += 2)
        {
            var shoulder = new Vector3(s * 1.45f * B, shoulderY, 0.55f);
            var arm = b.Part(s > 0 ? "ArmL" : "ArmR", "Body", shoulder);
            var elbow = new Vector3(s * 1.95f * B, shoulderY * 0.55f, 0.55f + 0.35f * AL);
            // Wrist height is fixed and arm length only pushes the hand forward: AL = 1 puts it at
            // z = 1.35 and AL = 1.4 at 1.55. Longer arms therefore widen the stance without
            // driving the fists into the ground.
            var wrist = new Vector3(s * 1.85f * B, 0.75f, 0.85f + 0.5f * AL);
            Shapes.Limb(arm, shoulder, elbow, 0.56f * B, 0.44f * B, furPaint, 7);
            Shapes.Sphere(arm, elbow, new Vector3(0.44f * B), furPaint, SphereDetail.Ico0);
            Shapes.Limb(arm, elbow, wrist, 0.47f * B, 0.34f * B, furPaint, 7);
            // Half of the 0.76 height equals the centre height of 0.38, so the fist's underside
            // lies at y = 0. The feet use 0.17 and 0.34 for the same reason; change centre and
            // height together, or fists and feet no longer rest on one level.
            Shapes.BeveledBox(arm, new Vector3(s * 1.85f * B, 0.38f, 0.92f + 0.5f * AL), new Vector3(0.8f * B, 0.76f, 0.85f), 0.12f, Paint.WithTop(face.Scaled(0.7f), fur));
        }

        // Short, thick legs.
        for (int s = -1; s <= 1; s += 2)
        {
            var hip = new Vector3(s * 0.85f * B, hipY, -0.3f);
            var leg = b.Part(s > 0 ? "LegL" : "LegR", "Body", hip);
            var knee = new Vector3(s * 1.0f * B, hipY * 0.52f, 0.15f);
            var ankle = new Vector3(s * 1.0f * B, 0.32f, -0.25f);
            Shapes.Limb(leg, hip, knee, 0.62f * B, 0.46f * B, furPaint, 7);
            // A ball with the limbs' shared radius rounds off the bend at the knee, where the two
            // straight limbs meet at an angle.
            Shapes.Sphere(leg, knee, new Vector3(0.46f * B), furPaint, SphereDetail.Ico0);
            Shapes.Limb(leg, knee, ankle, 0.46f * B, 0.36f * B, furPaint, 7);
            Shapes.BeveledBox(leg, new Vector3(s * 1.0f * B, 0.17f, 0.0f), new Vector3(0.75f * B, 0.34f, 1.2f), 0.1f, Paint.WithTop(face.Scaled(0.7f), fur));
        }

        // ---- silhouette features
        if ((f & MonsterFeature.Hump) != 0)
        {
            // This direction points up and back, giving the main hump behind the shoulders; the
            // second, smaller mass sits at the top of the torso.
            Shapes.Sphere(body, OnEllipsoid(torsoC, torsoR, torsoQ, new Vector3(0, 0.75f, -0.75f)), new Vector3(1.15f * B, 0.85f, 0.95f), Paint.WithBelly(face, face.Scaled(0.8f)), SphereDetail.Ico1, torsoQ);
            Shapes.Sphere(body, OnEllipsoid(torsoC, torsoR, torsoQ, new Vector3(0, 1f, 0.05f)) + new Vector3(0, 0.25f, -0.2f), new Vector3(0.9f * B, 0.55f, 0.75f), Paint.WithBelly(face.Scaled(1.05f), face), SphereDetail.Ico0);
        }
        if ((f & MonsterFeature.Mane) != 0)
        {
            for (int i = 0; i < 14; i++)
            {
                // Fourteen tufts fan from -18 to 198 degrees, over the head and a little below its
                // sides, leaving the throat open.
                float a = MathF.PI * (-0.1f + 1.2f * i / 13f);
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.8f + 0.2f, -0.45f);
                var p = headPivot + new Vector3(dir.X * 0.75f, dir.Y * 0.65f + 0.3f, -0.15f);
                // The remainder of i by 3 cycles the lengths through 0.9, 1.15 and 1.4 for a
                // ragged edge. The tufts go into the body mesh, so they stay with the shoulders
                // when the head turns.
                var tip = p + Vector3.Normalize(dir) * (0.9f + 0.25f * (i % 3));
                Shapes.Beam(body, p, tip, new Vector2(0.38f, 0.3f), new Vector2(0.04f, 0.04f), i % 2 == 0 ? acc : acc.Scaled(0.8f), Vector3.Cross(Vector3.Normalize(dir), Vector3.UnitZ));
            }
        }
        if ((f & MonsterFeature.Horns) != 0)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                // Each horn is a chain of points, out and up, then out and down, then forward,
                // with balls closing the bends. Each point builds on the one before, so moving p1
                // shifts the rest of the horn.
                var p0 = hc + new Vector3(s * 0.42f, 0.45f, 0.05f) * HS;
                var p1 = p0 + new Vector3(s * 0.35f, 0.35f, -0.25f) * HS;
                var p2 = p1 + new Vector3(s * 0.3f, -0.2f, -0.2f) * HS;
                var p3 = p2 + new Vector3(s * 0.05f, -0.45f, 0.25f) * HS;
                Shapes.Limb(head, p0, p1, 0.17f * HS, 0.14f * HS, acc, 6);
                Shapes.Sphere(head, p1, new Vector3(0.14f * HS), acc, SphereDetail.Ico0);
                Shapes.Limb(head, p1, p2, 0.14f * HS, 0.1f * HS, acc, 6);
                Shapes.Sphere(head, p2, new Vector3(0.1f * HS), acc, SphereDetail.Ico0);
                // Direction and length both come from p3 - p2, so that the spike ends at p3.
                Spike(head, p2, p3 - p2, (p3 - p2).Length(), 0.1f * HS, Bone, 6);
            }
        }
        if ((f & MonsterFeature.BackSpikes) != 0)
        {
            for (int i = 0; i < 7; i++)
            {
                float t = i / 6f;
                // The direction swings from mostly up to mostly back as t goes from 0 to 1,
                // walking the spikes down the spine. They are longest near t = 0.4 and shorten to
                // 0.8 at the first and 0.75 at the last.
                var dir = new Vector3(0, 1f - t * 0.35f, -0.5f - t * 0.6f);
                var p = OnEllipsoid(torsoC, torsoR, torsoQ, dir);
                Spike(body, p, dir + new Vector3(0, 0.5f, 0), 0.9f - 0.25f * MathF.Abs(t - 0.4f), 0.26f, i % 2 == 0 ? acc : acc.Scaled(0.75f), 5);
            }
            for (int s = -1; s <= 1; s += 2)
                Spike(body, new Vector3(s * 1.6f * B, shoulderY + 0.4f, 0.45f), new Vector3(s * 0.6f, 1, -0.3f), 0.7f, 0.22f, acc, 5);
        }
        if ((f & MonsterFeature.Tusks) != 0)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                // The tusks go into the jaw mesh so that they move with the lower jaw when the
                // mouth opens.
                var root = jawPivot + new Vector3(s * 0.3f, 0.05f, 0.6f) * HS;
                var mid = root + new Vector3(s * 0.18f, 0.35f, 0.25f) * HS;
                Shapes.Limb(jaw, root, mid, 0.1f * HS, 0.08f * HS, Bone, 6);
                Spike(jaw, mid, new Vector3(s * 0.1f, 1f, -0.3f), 0.35f * HS, 0.08f * HS, Bone, 6);
            }
        }
        if ((f & MonsterFeature.Crest) != 0)
        {
            Span<Vector2> crest = stackalloc Vector2[] { new(0.55f, 0.0f), new(0.35f, 0.42f), new(-0.2f, 0.6f), new(-0.75f, 0.3f), new(-0.7f, -0.1f) };
            // The outline is scaled in place since it is used only once; the pairs are (z, y), so
            // the crest reaches 0.66 HS in front of its anchor and 0.9 HS behind it.
            for (int k = 0; k < crest.Length; k++) crest[k] *= HS * 1.2f;
            Fin(head, hc + new Vector3(0, 0.5f, -0.05f) * HS, Vector3.UnitZ, 0.16f, crest, Paint.WithBelly(acc, acc.Scaled(0.7f)));
        }

        // Grounding must precede the height measurement, or the ratio would be taken from a model
        // not standing at y = 0. Horns, mane and crest count towards the height; if no vertex lies
        // above the ground the scale stays 1, avoiding a division by zero.
        b.GroundAlign();
        float maxY = b.MaxY();
        return b.Build(maxY > 0 ? bld.Height / maxY : 1f);
    }
}
