using Gravonix.Engine.Audio;

namespace Gravonix.Game.Audio.Synth;

/// <summary>
/// The last step of every clip: brought to its bus's loudness, with its peaks held under the ceiling by a
/// gain that dips smoothly around them (never a clip of the wave itself).
/// </summary>
internal static class Mastering
{
    /// <summary>Every clip peaks at most here, a little under the -1 dBFS the mix allows.</summary>
    public const float Ceiling = 0.87f;
    private const float AttackSeconds = 0.0015f, ReleaseSeconds = 0.04f;

    /// <summary>Scales <paramref name="x"/> to <paramref name="targetLufs"/>, a few rounds, each followed by the peak limit.</summary>
    public static void ToLoudness(float[] x, double targetLufs)
    {
        for (int round = 0; round < 6; round++)
        {
            double now = Loudness.Integrated(x, SynthMath.Rate);
            if (now <= Loudness.Silence) return;
            double diff = targetLufs - now;
            if (Math.Abs(diff) < 0.2 && round > 0) return;
            float k = (float)Math.Pow(10, diff / 20);
            for (int i = 0; i < x.Length; i++) x[i] *= k;
            HoldPeaks(x, Ceiling);
        }
    }

    /// <summary>
    /// Lowers the gain wherever a sample would pass <paramref name="ceiling"/>: the gain goes down along a short
    /// ramp ahead of the peak and comes back over <see cref="ReleaseSeconds"/>, so the wave keeps its shape.
    /// </summary>
    public static void HoldPeaks(float[] x, float ceiling)
    {
        int n = x.Length;
        bool any = false;
        for (int i = 0; i < n; i++) if (MathF.Abs(x[i]) > ceiling) { any = true; break; }
        if (!any) return;
        var g = new float[n];
        float up = 1f / MathF.Max(1f, AttackSeconds * SynthMath.Rate), back = 1f / MathF.Max(1f, ReleaseSeconds * SynthMath.Rate);
        // Backwards: each sample's own need, and the ramp down towards a later peak.
        float h = 1f;
        for (int i = n - 1; i >= 0; i--)
        {
            float a = MathF.Abs(x[i]);
            float need = a > ceiling ? ceiling / a : 1f;
            h = MathF.Min(need, h + up);
            g[i] = h;
        }
        // Forwards: the slow way back up after a peak.
        float f = 1f;
        for (int i = 0; i < n; i++)
        {
            f = MathF.Min(g[i], f + back);
            x[i] *= f;
        }
    }
}
