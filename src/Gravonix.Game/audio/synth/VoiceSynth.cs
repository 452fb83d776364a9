namespace Gravonix.Game.Audio.Synth;

/// <summary>The shape of a voiced sound at one moment: pitch, vowel (three formants), loudness and roughness.</summary>
internal struct VoiceShape
{
    public float Pitch;            // Hz of the buzz
    public float F1, F2, F3;       // formant centres, Hz
    public float G1, G2, G3;       // formant gains
    public float Q1, Q2, Q3;       // formant sharpness
    public float Level;            // overall loudness 0..1
    public float Breath;           // noise mixed into the buzz, 0..1
    public float Sub;              // a buzz an octave down, 0..1 (growls)
    public float Rough;            // loudness flutter depth, 0..1
    public float RoughRate;        // flutter rate, Hz
    public float Drive;            // saturation amount (1 = light)
    public float Cutoff;           // a final low-pass, Hz (0 = none)
}

/// <summary>
/// Throats: a band-limited buzz with breath noise, shaped by three moving formant filters. The shape is
/// asked for every 32 samples, so contours can sweep pitch and vowel smoothly.
/// </summary>
internal static class VoiceSynth
{
    private const int Block = 32;

    public static float[] Render(float seconds, Func<float, VoiceShape> shapeAt, ref SynthRandom rnd)
    {
        int n = SynthMath.Samples(seconds);
        var x = new float[n];
        var osc = new Osc();
        var sub = new Osc();
        var flutter = new Osc();
        Svf f1 = default, f2 = default, f3 = default, post = default;
        VoiceShape s = shapeAt(0f);
        float jitter = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i % Block == 0)
            {
                s = shapeAt(i * SynthMath.Dt);
                f1.Set(s.F1, s.Q1); f2.Set(s.F2, s.Q2); f3.Set(s.F3, s.Q3);
                if (s.Cutoff > 0f) post.Set(s.Cutoff, 0.7f);
                // A slow random walk of the pitch keeps the throat from sounding like a machine.
                jitter = jitter * 0.9f + rnd.Signed() * 0.012f;
            }
            float f0 = s.Pitch * (1f + jitter);
            float buzz = osc.Saw(f0) * (1f - s.Breath) + rnd.Signed() * s.Breath * 1.4f;
            if (s.Sub > 0f) buzz += sub.Saw(f0 * 0.5f) * s.Sub;
            float y = 3f * (f1.BandPass(buzz) * s.G1 + f2.BandPass(buzz) * s.G2 + f3.BandPass(buzz) * s.G3);
            if (s.Rough > 0f) y *= 1f - s.Rough * (0.5f + 0.5f * flutter.Sine(s.RoughRate));
            float d = MathF.Max(s.Drive, 0.1f);
            float o = SynthMath.SoftClip(y * d * 2f) / MathF.Tanh(d * 2f) * s.Level;
            x[i] = s.Cutoff > 0f ? post.LowPass(o) : o;
        }
        return x;
    }
}
