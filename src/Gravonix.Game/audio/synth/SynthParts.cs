namespace Gravonix.Game.Audio.Synth;

/// <summary>A small seeded noise source (xorshift), so every clip comes out the same on every run.</summary>
internal struct SynthRandom
{
    private uint _s;

    public SynthRandom(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>Seed from a clip name (FNV-1a), so clips do not share noise.</summary>
    public static SynthRandom For(string name, uint salt = 0)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return new SynthRandom(h);
    }

    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _s = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);
    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next01() * 2f - 1f;
    public float Range(float a, float b) => a + (b - a) * Next01();
}

/// <summary>
/// A state-variable filter (trapezoidal, stays stable while its cutoff moves). One call gives the
/// low-pass, band-pass and high-pass outputs of the same input.
/// </summary>
internal struct Svf
{
    private float _a1, _a2, _a3, _k, _ic1, _ic2;
    public float Low, Band, High;

    public Svf(float cutoff, float q, float rate = SynthMath.Rate) : this() => Set(cutoff, q, rate);

    public void Set(float cutoff, float q, float rate = SynthMath.Rate)
    {
        float fc = Math.Clamp(cutoff, 10f, rate * 0.49f);
        float g = MathF.Tan(MathF.PI * fc / rate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2; Band = v1; High = x - _k * v1 - v2;
    }

    public float LowPass(float x) { Process(x); return Low; }
    /// <summary>Band-pass with unit gain at its centre.</summary>
    public float BandPass(float x) { Process(x); return Band * _k; }
    public float HighPass(float x) { Process(x); return High; }
}

/// <summary>Oscillators with band-limited edges (poly-BLEP), so bright waves do not alias.</summary>
internal struct Osc
{
    public float Phase; // 0..1

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    private float Advance(float freq)
    {
        float dt = freq / SynthMath.Rate;
        Phase += dt;
        if (Phase >= 1f) Phase -= MathF.Floor(Phase);
        return dt;
    }

    public float Saw(float freq)
    {
        float dt = MathF.Min(freq / SynthMath.Rate, 0.5f);
        float v = 2f * Phase - 1f - Blep(Phase, dt);
        Advance(freq);
        return v;
    }

    public float Pulse(float freq, float duty = 0.5f)
    {
        float dt = MathF.Min(freq / SynthMath.Rate, 0.5f);
        float v = Phase < duty ? 1f : -1f;
        v += Blep(Phase, dt);
        float t2 = Phase - duty; if (t2 < 0f) t2 += 1f;
        v -= Blep(t2, dt);
        Advance(freq);
        return v;
    }

    public float Sine(float freq)
    {
        float v = MathF.Sin(2f * MathF.PI * Phase);
        Advance(freq);
        return v;
    }

    public float Triangle(float freq)
    {
        float v = Phase < 0.5f ? 4f * Phase - 1f : 3f - 4f * Phase;
        Advance(freq);
        return v;
    }
}

internal static class SynthMath
{
    public const int Rate = Gravonix.Engine.Audio.AudioClip.StandardRate;
    public const float Dt = 1f / Rate;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);
    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Smooth(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    /// <summary>Attack / decay / sustain / release envelope at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float hold, float a, float d, float s, float r)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * ((t - a) / d);
        else level = s;
        if (t > hold)
        {
            float atRelease = hold < a ? hold / a : hold < a + d ? 1f - (1f - s) * ((hold - a) / d) : s;
            float k = 1f - (t - hold) / r;
            return k <= 0f ? 0f : atRelease * k * k;
        }
        return level;
    }

    /// <summary>A piecewise-linear contour through (time, value) points; flat beyond its ends.</summary>
    public static float Contour(float t, ReadOnlySpan<float> points)
    {
        if (t <= points[0]) return points[1];
        for (int i = 2; i < points.Length; i += 2)
        {
            if (t <= points[i])
            {
                float t0 = points[i - 2], v0 = points[i - 1], t1 = points[i], v1 = points[i + 1];
                float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + (v1 - v0) * SynthMath.Smooth(k);
            }
        }
        return points[^1];
    }

    public static float SoftClip(float x) => MathF.Tanh(x);
}

/// <summary>Finishing steps shared by the clips.</summary>
internal static class ClipOps
{
    /// <summary>Removes any steady offset (a gentle high-pass at about 20 Hz).</summary>
    public static void RemoveDc(float[] x)
    {
        float r = MathF.Exp(-2f * MathF.PI * 20f / SynthMath.Rate);
        float prevIn = 0f, prevOut = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float y = x[i] - prevIn + r * prevOut;
            prevIn = x[i];
            prevOut = y;
            x[i] = y;
        }
    }

    /// <summary>Scales to a peak of <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public static void Normalize(float[] x, float peak)
    {
        float m = 0f;
        for (int i = 0; i < x.Length; i++) { float a = MathF.Abs(x[i]); if (a > m) m = a; }
        if (m < 1e-9f) return;
        float k = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Short raised-cosine fades at both ends, so a clip starts and ends without a click.</summary>
    public static void FadeEnds(float[] x, float fadeIn = 0.003f, float fadeOut = 0.02f)
    {
        int a = Math.Min(x.Length / 2, SynthMath.Samples(fadeIn));
        int b = Math.Min(x.Length / 2, SynthMath.Samples(fadeOut));
        for (int i = 0; i < a; i++) x[i] *= Ramp(i / (float)a);
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= Ramp(i / (float)b);
    }

    /// <summary>0 to 1 along half a cosine: it leaves 0 and arrives at 1 with no slope.</summary>
    public static float Ramp(float t) => t <= 0f ? 0f : t >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * t);

    /// <summary>The usual finish of a one-shot effect: no offset, faded ends, peak 0.9.</summary>
    public static float[] Finish(float[] x, float peak = 0.9f)
    {
        RemoveDc(x);
        FadeEnds(x);
        Normalize(x, peak);
        return x;
    }

    /// <summary>Adds <paramref name="src"/> into a looping buffer from <paramref name="start"/>, wrapping past its end.</summary>
    public static void AddWrapped(float[] loop, int start, ReadOnlySpan<float> src, float gain = 1f)
    {
        int n = loop.Length;
        int p = ((start % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            loop[p] += src[i] * gain;
            if (++p == n) p = 0;
        }
    }
}
