using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Desktop.Rendering;

/// <summary>Where one particle of a burst is at the burst's age, how big and what colour.</summary>
public struct ParticleSample
{
    public Vector3 Position;
    public float Size;
    public Color32 Color;
    /// <summary>Turn of the particle (radians), for tumbling debris and rolling smoke.</summary>
    public float Spin;
    /// <summary>A solid chunk (debris) rather than a soft puff.</summary>
    public bool Solid;
}

/// <summary>
/// Particle motion as a pure function of the burst's seed, kind and age, so a burst looks the same
/// however often it is drawn. Kinds: "dust", "debris", "smoke", "fire", "explosion", "sparks"
/// (anything else moves like dust).
/// </summary>
public static class ParticleMath
{
    private static float Hash01(int seed, int i, int k)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u ^ (uint)k * 0xC2B2AE3Du;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>Particle <paramref name="i"/> of a burst at <paramref name="origin"/>; false when it is not alive now.</summary>
    public static bool Sample(string kind, int seed, int i, float age, float lifetime, bool loop, float speed, float size,
        Color32 a, Color32 b, Vector3 origin, out ParticleSample s)
    {
        s = default;
        if (lifetime <= 0f) return false;
        float life = lifetime * (0.6f + 0.4f * Hash01(seed, i, 1));
        float t = age;
        if (loop) t = (age + Hash01(seed, i, 2) * lifetime) % life;
        else t -= Hash01(seed, i, 9) * lifetime * 0.08f; // a ragged start
        if (t < 0f || t > life) return false;
        float u = t / life;
        float r1 = Hash01(seed, i, 3), r2 = Hash01(seed, i, 4), r3 = Hash01(seed, i, 5), r4 = Hash01(seed, i, 6);
        float ang = r1 * MathF.Tau;
        var flat = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
        float mix = r4;
        switch (kind)
        {
            case "debris":
            {
                var dir = Vector3.Normalize(flat * (0.3f + 0.7f * r2) + Vector3.UnitY * (0.6f + 0.8f * r3));
                float v = speed * (0.5f + 0.7f * r2);
                var p = origin + dir * v * t + new Vector3(0, -7f * t * t, 0);
                if (p.Y < origin.Y) p.Y = origin.Y; // rests on the ground it came from
                s.Position = p + Vector3.UnitY * size * 0.3f;
                s.Size = size * (0.4f + 0.6f * r3);
                s.Color = a.Lerp(b, mix);
                if (u > 0.8f) s.Size *= (1f - u) / 0.2f;
                s.Spin = t * (4f + 6f * r2) * (r1 > 0.5f ? 1 : -1);
                s.Solid = true;
                return true;
            }
            case "smoke":
            {
                float drift = 1f - MathF.Exp(-1.5f * t);
                s.Position = origin + flat * speed * 0.25f * (0.3f + r2) * drift + Vector3.UnitY * (speed * 0.35f * (0.6f + 0.6f * r3) * t);
                s.Size = size * (0.8f + 0.4f * r3) * (1f + 2.2f * u);
                s.Color = a.Lerp(b, mix * 0.5f + u * 0.5f).WithAlpha((byte)(200 * (1f - u) * MathF.Min(1f, u * 8f)));
                s.Spin = r1 * 6f + t * (r2 - 0.5f);
                return true;
            }
            case "fire":
            {
                s.Position = origin + flat * size * 0.6f * r2 + Vector3.UnitY * (speed * 0.4f * (0.5f + r3) * t);
                s.Size = size * (0.7f + 0.5f * r3) * (1f - 0.7f * u);
                s.Color = a.Lerp(b, u).WithAlpha((byte)(235 * (1f - u)));
                s.Spin = r1 * 6f;
                return true;
            }
            case "explosion":
            {
                float el = (r3 - 0.25f) * MathF.PI * 0.8f;
                var dir = new Vector3(MathF.Cos(ang) * MathF.Cos(el), MathF.Abs(MathF.Sin(el)) + 0.15f, MathF.Sin(ang) * MathF.Cos(el));
                float k = 4f;
                float dist = speed * (0.5f + 0.5f * r2) * (1f - MathF.Exp(-k * t)) / k * 2.2f;
                s.Position = origin + dir * dist;
                s.Size = size * (1.2f + 1.8f * u) * (0.7f + 0.6f * r4);
                s.Color = a.Lerp(b, MathF.Min(1f, u * 1.6f)).WithAlpha((byte)(240 * (1f - u) * (1f - u)));
                s.Spin = r1 * 6f + t;
                return true;
            }
            case "sparks":
            {
                var dir = Vector3.Normalize(flat * (0.5f + r2) + Vector3.UnitY * (0.4f + r3));
                s.Position = origin + dir * speed * t + new Vector3(0, -5f * t * t, 0);
                s.Size = size * 0.35f * (1f - u);
                s.Color = a.Lerp(b, u).WithAlpha((byte)(255 * (1f - u)));
                return true;
            }
            default:
            {
                // Dust: thrown out low, slowed by the air, rising a little and spreading.
                float k = 2.5f;
                float dist = speed * (0.4f + 0.6f * r2) * (1f - MathF.Exp(-k * t)) / k;
                s.Position = origin + flat * dist + Vector3.UnitY * (size * 0.5f + (0.3f + 0.9f * r3) * t + dist * 0.25f * r3);
                s.Size = size * (0.6f + 0.6f * r3) * (1f + 1.6f * u);
                s.Color = a.Lerp(b, mix).WithAlpha((byte)(210 * MathF.Pow(1f - u, 1.4f)));
                s.Spin = r1 * 6f + t * (r2 - 0.5f) * 2f;
                return true;
            }
        }
    }
}

/// <summary>The rule for which camera the world is seen through.</summary>
public static class CameraChoice
{
    /// <summary>The highest priority wins; on a tie the one tagged "MainCamera", then the first in scene order.</summary>
    public static Gravonix.Engine.Rendering.CameraView? Pick(IReadOnlyList<Gravonix.Engine.Rendering.CameraView> shown)
    {
        Gravonix.Engine.Rendering.CameraView? best = null;
        for (int i = 0; i < shown.Count; i++)
        {
            var c = shown[i];
            if (best == null || c.Priority > best.Priority ||
                (c.Priority == best.Priority && c.Tag == "MainCamera" && best.Tag != "MainCamera"))
                best = c;
        }
        return best;
    }
}
