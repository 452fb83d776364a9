using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public enum EffectKind { Explosion, Fire, Smoke, Debris, Dust, Shockwave }

/// <summary>
/// How a particle of an effect behaves over its life: the renderer multiplies the mesh colours by
/// a tint running from <see cref="StartTint"/> to <see cref="EndTint"/> (alpha fades with it),
/// scales the mesh from <see cref="StartSize"/> to <see cref="EndSize"/> metres and lets it rise.
/// </summary>
public sealed record EffectStyle(EffectKind Kind, Color32 StartTint, Color32 EndTint, float StartSize, float EndSize, float Lifetime, float RiseSpeed);

/// <summary>
/// Particle meshes: each about one metre across (radius 0.5) around the origin, coloured in their
/// natural colours, single part. Use <see cref="Style"/> for life, size and tint over time.
/// </summary>
public static class EffectArt
{
    public static readonly IReadOnlyList<EffectStyle> Styles = new EffectStyle[]
    {
        new(EffectKind.Explosion, Color32.White, Color32.Hex(0x5A4A40).WithAlpha(0), 2.0f, 6.0f, 0.7f, 2.0f),
        new(EffectKind.Fire, Color32.White, Color32.Hex(0xC04020).WithAlpha(0), 1.2f, 0.4f, 0.8f, 3.0f),
        new(EffectKind.Smoke, Color32.Hex(0xD0D0D0), Color32.Hex(0x606060).WithAlpha(0), 2.0f, 7.0f, 3.5f, 2.5f),
        new(EffectKind.Debris, Color32.White, Color32.White, 0.8f, 0.8f, 2.0f, 0.0f),
        new(EffectKind.Dust, Color32.White.WithAlpha(200), Color32.Hex(0xE0D0B0).WithAlpha(0), 1.5f, 6.0f, 1.6f, 0.6f),
        new(EffectKind.Shockwave, Color32.White.WithAlpha(220), Color32.White.WithAlpha(0), 1.0f, 20.0f, 0.5f, 0.0f),
    };

    public static EffectStyle Style(EffectKind kind) => Styles[(int)kind];

    public static ProceduralModel Build(EffectKind kind, int seed = 0)
    {
        var b = new ModelBuilder($"Effect.{kind}.s{seed & 3}");
        var m = b.Root;
        var rng = new ArtRandom(seed, 66);
        switch (kind)
        {
            case EffectKind.Explosion:
                Shapes.Blob(m, Xf.At(Vector3.Zero, new Vector3(0.8f)), seed, 0.25f, Color32.Hex(0xFFB030));
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.Tau / 4 + rng.Range(-0.3f, 0.3f);
                    var p = new Vector3(MathF.Cos(a) * 0.25f, rng.Range(-0.15f, 0.2f), MathF.Sin(a) * 0.25f);
                    Shapes.Blob(m, Xf.At(p, new Vector3(rng.Range(0.4f, 0.55f))), seed + i + 1, 0.3f, i % 2 == 0 ? Color32.Hex(0xFF7A1A) : Color32.Hex(0xFFE070));
                }
                Shapes.Sphere(m, Vector3.Zero, new Vector3(0.28f), Color32.Hex(0xFFF6D0), SphereDetail.Ico0);
                break;
            case EffectKind.Fire:
                // Three flame tongues leaning apart, hot core low.
                Shapes.Cone(m, Xf.At(new Vector3(0, 0, 0), new Vector3(0.6f, 1.0f, 0.6f), Xf.AboutY(rng.Range(0, 60))), 5, Color32.Hex(0xFF6A1A));
                Shapes.Cone(m, Xf.At(new Vector3(0.22f, -0.15f, 0.05f), new Vector3(0.42f, 0.7f, 0.42f), Xf.Rot(0, 30, -14)), 5, Color32.Hex(0xFFA820));
                Shapes.Cone(m, Xf.At(new Vector3(-0.18f, -0.2f, -0.1f), new Vector3(0.38f, 0.6f, 0.38f), Xf.Rot(-10, 10, 12)), 4, Color32.Hex(0xFF8A1A));
                Shapes.Sphere(m, new Vector3(0, -0.38f, 0), new Vector3(0.32f, 0.14f, 0.32f), Color32.Hex(0xFFF0A0), SphereDetail.Ico0);
                break;
            case EffectKind.Smoke:
                for (int i = 0; i < 3; i++)
                {
                    var p = new Vector3(rng.Range(-0.15f, 0.15f), i * 0.15f - 0.1f, rng.Range(-0.15f, 0.15f));
                    Shapes.Blob(m, Xf.At(p, new Vector3(0.75f - i * 0.12f)), seed * 3 + i, 0.25f, Color32.Hex(0x8C8C8C).Scaled(1f + 0.08f * i));
                }
                break;
            case EffectKind.Debris:
                Shapes.Blob(m, Xf.At(Vector3.Zero, new Vector3(0.9f, 0.6f, 0.75f), Xf.Rot(rng.Range(0, 90), rng.Range(0, 90), 0)), seed, 0.35f,
                    Paint.WithTop(Color32.Hex(0xA9A39A), Color32.Hex(0xC2BCB2)));
                break;
            case EffectKind.Dust:
                Shapes.Blob(m, Xf.At(Vector3.Zero, new Vector3(1f, 0.45f, 1f)), seed, 0.25f, Color32.Hex(0xD9C8A6));
                Shapes.Blob(m, Xf.At(new Vector3(0.2f, 0.1f, -0.1f), new Vector3(0.6f, 0.35f, 0.6f)), seed + 9, 0.25f, Color32.Hex(0xE6D8BA));
                break;
            case EffectKind.Shockwave:
            {
                // Flat ring on the ground, 0.5 radius, seen from above.
                const int n = 16;
                for (int i = 0; i < n; i++)
                {
                    float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                    Vector3 P(float a, float r) => new(MathF.Cos(a) * r, 0.02f, MathF.Sin(a) * r);
                    m.AddQuad(P(a0, 0.4f), P(a1, 0.4f), P(a1, 0.5f), P(a0, 0.5f), Color32.Hex(0xF2EEE4));
                }
                break;
            }
        }
        return b.Build();
    }
}
