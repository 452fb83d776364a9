namespace Gravonix.Engine.Audio;

/// <summary>
/// Loudness as a listener hears it: the signal is K-weighted (a high shelf of about +4 dB above 1.7 kHz and a
/// high-pass at 38 Hz, the filter of the broadcast loudness standard), its mean power taken over blocks of 400 ms
/// that overlap by three quarters, and blocks below -70 LUFS and then those more than 10 LU under the average
/// left out. A clip shorter than one block counts as a single block. Mono clips are measured as one channel,
/// which is also what they measure once panned to the middle of two channels at constant power.
/// </summary>
public static class Loudness
{
    /// <summary>Nothing at all measures as this.</summary>
    public const double Silence = -120.0;
    private const double BlockSeconds = 0.4, StepSeconds = 0.1;

    /// <summary>Gated loudness of a mono signal, LUFS.</summary>
    public static double Integrated(ReadOnlySpan<float> mono, int sampleRate) => Measure(mono, sampleRate, stereo: false);

    /// <summary>Gated loudness of an interleaved stereo signal, LUFS.</summary>
    public static double IntegratedStereo(ReadOnlySpan<float> interleaved, int sampleRate) => Measure(interleaved, sampleRate, stereo: true);

    /// <summary>The highest sample, dBFS (0 = full scale).</summary>
    public static double PeakDb(ReadOnlySpan<float> x)
    {
        float m = 0f;
        for (int i = 0; i < x.Length; i++) { float a = MathF.Abs(x[i]); if (a > m) m = a; }
        return m > 0f ? 20.0 * Math.Log10(m) : Silence;
    }

    /// <summary>Loudness of each 400 ms stretch (hopping by <paramref name="hopSeconds"/>) of a mono signal, LUFS.</summary>
    public static double[] ShortTerm(ReadOnlySpan<float> mono, int sampleRate, double hopSeconds)
    {
        var z = Weighted(mono, sampleRate, stereo: false, out _);
        int block = Math.Max(1, (int)(BlockSeconds * sampleRate)), hop = Math.Max(1, (int)(hopSeconds * sampleRate));
        int count = z.Length <= block ? 1 : 1 + (z.Length - block) / hop;
        var outp = new double[count];
        for (int b = 0; b < count; b++)
        {
            int s = b * hop, e = Math.Min(z.Length, s + block);
            double sum = 0; for (int i = s; i < e; i++) sum += z[i];
            outp[b] = ToLufs(sum / Math.Max(1, e - s));
        }
        return outp;
    }

    private static double Measure(ReadOnlySpan<float> x, int sampleRate, bool stereo)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var power = Weighted(x, sampleRate, stereo, out int frames);
        if (frames == 0) return Silence;
        int block = (int)(BlockSeconds * sampleRate), step = (int)(StepSeconds * sampleRate);
        var blocks = new List<double>();
        if (frames <= block) blocks.Add(Mean(power, 0, frames));
        else for (int s = 0; s + block <= frames; s += step) blocks.Add(Mean(power, s, s + block));

        double sumAbs = 0; int nAbs = 0;
        foreach (var p in blocks) if (ToLufs(p) > -70.0) { sumAbs += p; nAbs++; }
        if (nAbs == 0) return Silence;
        double relGate = ToLufs(sumAbs / nAbs) - 10.0;
        double sum = 0; int n = 0;
        foreach (var p in blocks) if (ToLufs(p) > -70.0 && ToLufs(p) > relGate) { sum += p; n++; }
        return n == 0 ? Silence : ToLufs(sum / n);
    }

    private static double Mean(double[] p, int s, int e)
    {
        double sum = 0; for (int i = s; i < e; i++) sum += p[i];
        return sum / Math.Max(1, e - s);
    }

    private static double ToLufs(double meanPower) => meanPower > 1e-30 ? -0.691 + 10.0 * Math.Log10(meanPower) : Silence;

    /// <summary>The K-weighted power of every frame (summed over the channels).</summary>
    private static double[] Weighted(ReadOnlySpan<float> x, int sampleRate, bool stereo, out int frames)
    {
        int ch = stereo ? 2 : 1;
        frames = x.Length / ch;
        var power = new double[frames];
        for (int c = 0; c < ch; c++)
        {
            var shelf = Biquad.HighShelf(sampleRate, 1681.9744509555319, 0.7071752369554193, 3.99984385397);
            var pass = Biquad.HighPass(sampleRate, 38.13547087613982, 0.5003270373253953);
            for (int i = 0; i < frames; i++)
            {
                double y = pass.Next(shelf.Next(x[i * ch + c]));
                power[i] += y * y;
            }
        }
        return power;
    }

    private struct Biquad
    {
        private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public double Next(double x)
        {
            double y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }

        public static Biquad HighShelf(int fs, double fc, double q, double gainDb)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * fc / fs, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), sq = 2 * Math.Sqrt(a) * alpha;
            double a0 = (a + 1) - (a - 1) * cos + sq;
            return Make(a * ((a + 1) + (a - 1) * cos + sq), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - sq),
                a0, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - sq);
        }

        public static Biquad HighPass(int fs, double fc, double q)
        {
            double w = 2 * Math.PI * fc / fs, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return Make((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        private static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) =>
            new() { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };
    }
}
