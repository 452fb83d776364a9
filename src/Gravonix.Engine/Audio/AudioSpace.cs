using System.Numerics;

namespace Gravonix.Engine.Audio;

/// <summary>How a placed sound is heard from the listener: its gain, its side and how dull it is, by distance.</summary>
public static class AudioSpace
{
    /// <summary>Closer than this a sound is at full level.</summary>
    public const float NearDistance = 8f;
    /// <summary>How fast the level falls beyond <see cref="NearDistance"/> (1 would halve it at every doubling).</summary>
    public const float Rolloff = 0.6f;
    /// <summary>From here the level fades on to nothing at <see cref="FarDistance"/>.</summary>
    public const float FadeDistance = 240f;
    public const float FarDistance = 320f;
    /// <summary>Sounds nearer than this keep their full brightness.</summary>
    public const float ClearDistance = 25f;
    /// <summary>The dullest a far sound gets, Hz.</summary>
    public const float LowestCutoff = 2500f;
    /// <summary>A cutoff at or above this means no filtering.</summary>
    public const float OpenCutoff = 20000f;

    /// <summary>The level, 0..1, of a sound this many metres away.</summary>
    public static float Gain(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        if (distance <= NearDistance) return 1f;
        float g = NearDistance / (NearDistance + Rolloff * (distance - NearDistance));
        if (distance >= FarDistance) return 0f;
        if (distance > FadeDistance) g *= 1f - (distance - FadeDistance) / (FarDistance - FadeDistance);
        return g;
    }

    /// <summary>The low-pass cutoff, Hz, for a sound this many metres away (<see cref="OpenCutoff"/> when near).</summary>
    public static float Cutoff(float distance)
    {
        if (!(distance > ClearDistance)) return OpenCutoff;
        return MathF.Max(LowestCutoff, OpenCutoff * ClearDistance / distance);
    }

    /// <summary>
    /// Left (-1) to right (+1) of a sound seen from the listener: the side it lies on, narrowing to the middle
    /// for sounds right at the listener.
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 at)
    {
        var local = Vector3.Transform(at - listenerPosition, Quaternion.Inverse(listenerRotation));
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        if (!(flat > 1e-4f)) return 0f;
        float side = local.X / flat;
        float width = Math.Clamp((flat - 1f) / 4f, 0f, 1f);
        return Math.Clamp(side * width, -1f, 1f);
    }

    /// <summary>Constant-power gains of the left and right channel for a pan of -1..1 (both 1/√2 in the middle).</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Cos(a), MathF.Sin(a));
    }
}
