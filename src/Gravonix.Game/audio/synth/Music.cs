using static Gravonix.Game.Audio.Synth.SynthMath;

namespace Gravonix.Game.Audio.Synth;

/// <summary>
/// The two music loops. Every note is written into a buffer exactly one loop long; whatever rings past
/// the end (a held bass note, an echo, a cymbal) wraps round to the start, so the loop joins without a seam.
/// </summary>
internal static class Music
{
    /// <summary>A note of a part: start and length in beats, MIDI note, loudness.</summary>
    private readonly record struct Note(float Beat, float Beats, int Midi, float Vel = 1f);

    /// <summary>A loop buffer with its tempo; notes are added by beat and wrap past the end.</summary>
    private sealed class Loop
    {
        public readonly float[] Buf;
        public readonly int SamplesPerBeat;
        public Loop(int beats, int samplesPerBeat) { SamplesPerBeat = samplesPerBeat; Buf = new float[beats * samplesPerBeat]; }
        public int N => Buf.Length;
        public int At(float beat) => (int)MathF.Round(beat * SamplesPerBeat);
        public float BeatSeconds => SamplesPerBeat * Dt;

        public void Add(int index, float v)
        {
            int n = Buf.Length;
            if (index >= n) index -= n * (index / n);
            Buf[index] += v;
        }
    }

    // ---- the game's loop: cheerful, 126 beats a minute, 12 bars ---------------------------------------------

    /// <summary>About 22.9 s: four-on-the-floor drums, a bouncing bass, off-beat chords and a lead tune.</summary>
    public static float[] GameLoop(SynthRandom rnd)
    {
        const int spb = 10500;            // 126 beats per minute at 22050 Hz
        const int bars = 12;
        var loop = new Loop(bars * 4, spb);
        var lead = new Loop(bars * 4, spb);

        // Chords per bar: C G Am F, twice, then Am F C G leading home.
        int[] C = { 60, 64, 67 }, G = { 59, 62, 67 }, Am = { 57, 60, 64 }, F = { 57, 60, 65 };
        int[][] chords =
        {
            C, G, Am, F, C, G, Am, F, Am, F, C, G,
        };
        int[] roots = { 36, 43, 45, 41, 36, 43, 45, 41, 45, 41, 36, 43 };

        ReadOnlySpan<int> steps = stackalloc int[] { 0, 0, 12, 0, 7, 0, 12, 7 };
        for (int bar = 0; bar < bars; bar++)
        {
            float b0 = bar * 4;
            for (int beat = 0; beat < 4; beat++)
            {
                Kick(loop, b0 + beat, 0.85f, 150f, ref rnd);
                if (beat % 2 == 1) Snare(loop, b0 + beat, 0.45f, ref rnd);
                Hat(loop, b0 + beat + 0.5f, 0.16f, open: beat == 3 && bar % 2 == 1, ref rnd);
                Hat(loop, b0 + beat, 0.07f, open: false, ref rnd);
                Stab(loop, b0 + beat + 0.5f, chords[bar], 0.11f);
            }
            // A bouncing bass in eighths: root, root, octave, root, fifth, root, octave, fifth.
            for (int e = 0; e < 8; e++) Bass(loop, b0 + e * 0.5f, 0.42f, roots[bar] + steps[e], e % 2 == 0 ? 0.36f : 0.3f);
        }
        // A snare run into the top of the loop.
        for (int k = 0; k < 4; k++) Snare(loop, 47f + k * 0.25f, 0.18f + 0.06f * k, ref rnd);

        Note[] tune =
        {
            // Bars 1-4
            new(0, 0.5f, 76), new(1, 0.5f, 79), new(2, 0.75f, 84), new(3, 0.5f, 79), new(3.5f, 0.5f, 76),
            new(4, 0.5f, 74), new(5, 0.5f, 79), new(6, 0.75f, 83), new(7, 0.5f, 81), new(7.5f, 0.5f, 79),
            new(8, 0.5f, 72), new(8.5f, 0.5f, 76), new(9, 1f, 81), new(10, 1f, 79), new(11, 1f, 76),
            new(12, 1f, 77), new(13, 1f, 81), new(14, 2f, 79),
            // Bars 5-8: the same, ending lower
            new(16, 0.5f, 76), new(17, 0.5f, 79), new(18, 0.75f, 84), new(19, 0.5f, 79), new(19.5f, 0.5f, 76),
            new(20, 0.5f, 74), new(21, 0.5f, 79), new(22, 0.75f, 83), new(23, 0.5f, 81), new(23.5f, 0.5f, 79),
            new(24, 0.5f, 72), new(24.5f, 0.5f, 76), new(25, 1f, 81), new(26, 1f, 79), new(27, 1f, 76),
            new(28, 0.5f, 77), new(28.5f, 0.5f, 76), new(29, 0.5f, 74), new(29.5f, 0.5f, 72), new(30, 2f, 74),
            // Bars 9-12: the answer, walking back to the start
            new(32, 1f, 81), new(33, 1f, 84), new(34, 0.5f, 83), new(34.5f, 0.5f, 81), new(35, 1f, 76),
            new(36, 0.5f, 77), new(36.5f, 0.5f, 81), new(37, 1f, 84), new(38, 1f, 81), new(39, 1f, 77),
            new(40, 1f, 79), new(41, 1f, 76), new(42, 1f, 79), new(43, 1f, 84),
            new(44, 1f, 83), new(45, 1f, 81), new(46, 1f, 79), new(47, 1f, 74),
        };
        foreach (var n in tune) Lead(lead, n, 0.27f);
        MixEcho(loop, lead, 0.75f, 0.32f, 0.12f);
        return Finish(loop.Buf, 0.8f);
    }

    // ---- the menus' loop: calm, 90 beats a minute, 8 bars -----------------------------------------------

    /// <summary>About 21.3 s: a soft arpeggio, held bass, light shaker and a bell tune.</summary>
    public static float[] MenuLoop(SynthRandom rnd)
    {
        const int spb = 14700;            // 90 beats per minute at 22050 Hz
        const int bars = 8;
        var loop = new Loop(bars * 4, spb);
        var bells = new Loop(bars * 4, spb);

        int[] Cmaj7 = { 60, 64, 67, 71 }, Am7 = { 57, 60, 64, 67 }, Fmaj7 = { 53, 57, 60, 64 }, G6 = { 55, 59, 62, 64 };
        int[][] chords = { Cmaj7, Am7, Fmaj7, G6, Cmaj7, Am7, Fmaj7, G6 };
        int[] roots = { 36, 45, 41, 43, 36, 45, 41, 43 };
        ReadOnlySpan<int> arp = stackalloc int[] { 0, 1, 2, 3, 1, 2, 3, 2 };

        for (int bar = 0; bar < bars; bar++)
        {
            float b0 = bar * 4;
            var ch = chords[bar];
            for (int e = 0; e < 8; e++) Piano(loop, b0 + e * 0.5f, ch[arp[e]], e % 2 == 0 ? 0.15f : 0.11f);
            SoftBass(loop, b0, 3.8f, roots[bar], 0.34f);
            Kick(loop, b0, 0.38f, 95f, ref rnd);
            Kick(loop, b0 + 2f, 0.3f, 95f, ref rnd);
            for (int e = 0; e < 8; e++) Shaker(loop, b0 + e * 0.5f, e % 2 == 1 ? 0.07f : 0.04f, ref rnd);
        }

        Note[] tune =
        {
            new(0, 1.5f, 76), new(1.5f, 0.5f, 74), new(2, 1f, 76), new(3, 1f, 79),
            new(4, 2f, 81), new(6, 1f, 79), new(7, 1f, 76),
            new(8, 1.5f, 77), new(9.5f, 0.5f, 76), new(10, 2f, 72),
            new(12, 2f, 74), new(14, 1f, 71), new(15, 1f, 74),
            new(16, 1.5f, 76), new(17.5f, 0.5f, 74), new(18, 1f, 76), new(19, 1f, 79),
            new(20, 2f, 84), new(22, 1f, 83), new(23, 1f, 81),
            new(24, 1.5f, 81), new(25.5f, 0.5f, 79), new(26, 1f, 77), new(27, 1f, 76),
            new(28, 2f, 74), new(30, 2f, 67),
        };
        foreach (var n in tune) Bell(bells, n, 0.2f);
        MixEcho(loop, bells, 1f, 0.3f, 0.14f);
        return Finish(loop.Buf, 0.75f);
    }

    // ---- instruments -------------------------------------------------------------------------------

    private static void Kick(Loop l, float beat, float gain, float top, ref SynthRandom rnd)
    {
        int s = l.At(beat), n = Samples(0.35f);
        var osc = new Osc();
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float f = 48f + (top - 48f) * MathF.Exp(-t / 0.03f);
            float env = MathF.Exp(-t / 0.11f) * Smooth(t / 0.0015f);
            l.Add(s + i, osc.Sine(f) * env * gain);
        }
        _ = rnd;
    }

    private static void Snare(Loop l, float beat, float gain, ref SynthRandom rnd)
    {
        int s = l.At(beat), n = Samples(0.3f);
        var bp = new Svf(1900f, 0.7f);
        var osc = new Osc();
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float noise = bp.BandPass(rnd.Signed()) * MathF.Exp(-t / 0.07f);
            float body = osc.Sine(190f) * MathF.Exp(-t / 0.04f) * 0.6f;
            l.Add(s + i, (noise * 1.4f + body) * Smooth(t / 0.001f) * gain);
        }
    }

    private static void Hat(Loop l, float beat, float gain, bool open, ref SynthRandom rnd)
    {
        float decay = open ? 0.14f : 0.025f;
        int s = l.At(beat), n = Samples(decay * 5f);
        var hp = new Svf(7200f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            l.Add(s + i, hp.HighPass(rnd.Signed()) * MathF.Exp(-t / decay) * Smooth(t / 0.001f) * gain);
        }
    }

    private static void Shaker(Loop l, float beat, float gain, ref SynthRandom rnd)
    {
        int s = l.At(beat), n = Samples(0.12f);
        var hp = new Svf(5200f, 0.9f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float env = Smooth(t / 0.012f) * MathF.Exp(-t / 0.03f);
            l.Add(s + i, hp.HighPass(rnd.Signed()) * env * gain);
        }
    }

    private static void Bass(Loop l, float beat, float beats, int midi, float gain)
    {
        int s = l.At(beat);
        float hold = beats * l.BeatSeconds;
        int n = Samples(hold + 0.06f);
        float f = MidiToHz(midi);
        var saw = new Osc(); var sq = new Osc();
        var lp = new Svf(900f, 1.1f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            if (i % 32 == 0) lp.Set(300f + 1100f * MathF.Exp(-t / 0.06f), 1.1f);
            float y = saw.Saw(f) * 0.6f + sq.Pulse(f * 0.5f) * 0.4f;
            l.Add(s + i, lp.LowPass(y) * Adsr(t, hold, 0.004f, 0.08f, 0.75f, 0.05f) * gain);
        }
    }

    private static void SoftBass(Loop l, float beat, float beats, int midi, float gain)
    {
        int s = l.At(beat);
        float hold = beats * l.BeatSeconds;
        int n = Samples(hold + 0.4f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc();
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float y = a.Sine(f) * 0.8f + b.Triangle(f * 2f) * 0.15f;
            l.Add(s + i, y * Adsr(t, hold, 0.03f, 0.4f, 0.7f, 0.4f) * gain);
        }
    }

    private static void Stab(Loop l, float beat, int[] chord, float gain)
    {
        int s = l.At(beat), n = Samples(0.25f);
        for (int c = 0; c < chord.Length; c++)
        {
            float f = MidiToHz(chord[c]);
            var a = new Osc(); var b = new Osc();
            var lp = new Svf(2600f, 0.7f);
            for (int i = 0; i < n; i++)
            {
                float t = i * Dt;
                float y = a.Triangle(f) * 0.7f + b.Pulse(f, 0.5f) * 0.3f;
                l.Add(s + i, lp.LowPass(y) * MathF.Exp(-t / 0.06f) * Smooth(t / 0.002f) * gain);
            }
        }
    }

    private static void Lead(Loop l, Note note, float gain)
    {
        int s = l.At(note.Beat);
        float hold = note.Beats * l.BeatSeconds * 0.9f;
        int n = Samples(hold + 0.12f);
        float f = MidiToHz(note.Midi);
        var a = new Osc(); var b = new Osc();
        var lp = new Svf(3600f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * Smooth((t - 0.12f) / 0.15f);
            float y = a.Pulse(f * vib, 0.25f) * 0.55f + b.Triangle(f * vib) * 0.45f;
            l.Add(s + i, lp.LowPass(y) * Adsr(t, hold, 0.006f, 0.09f, 0.65f, 0.1f) * gain * note.Vel);
        }
    }

    private static void Piano(Loop l, float beat, int midi, float gain)
    {
        int s = l.At(beat), n = Samples(1.2f);
        float f = MidiToHz(midi);
        var car = new Osc(); var mod = new Osc(); var oct = new Osc();
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            // A touch of frequency modulation at the attack gives the soft bell of an electric piano.
            float m = mod.Sine(f) * 1.2f * MathF.Exp(-t / 0.08f);
            float y = car.Sine(f * (1f + 0.02f * m)) + m * 0.15f + oct.Sine(f * 2f) * 0.2f * MathF.Exp(-t / 0.2f);
            l.Add(s + i, y * MathF.Exp(-t / 0.45f) * Smooth(t / 0.003f) * gain);
        }
    }

    private static void Bell(Loop l, Note note, float gain)
    {
        int s = l.At(note.Beat);
        float len = MathF.Max(0.8f, note.Beats * l.BeatSeconds) + 0.6f;
        int n = Samples(len);
        float f = MidiToHz(note.Midi);
        var a = new Osc(); var b = new Osc(); var c = new Osc();
        float decay = 0.35f + 0.25f * note.Beats;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float y = a.Sine(f) + 0.3f * b.Sine(f * 2f) * MathF.Exp(-t / 0.3f) + 0.12f * c.Sine(f * 3.01f) * MathF.Exp(-t / 0.12f);
            l.Add(s + i, y * MathF.Exp(-t / decay) * Smooth(t / 0.004f) * gain * note.Vel);
        }
    }

    // ---- mixing --------------------------------------------------------------------------------------

    /// <summary>Adds a part with two echoes, <paramref name="delayBeats"/> apart, read round the loop.</summary>
    private static void MixEcho(Loop into, Loop part, float delayBeats, float first, float second)
    {
        int n = into.N, d = into.At(delayBeats);
        var src = part.Buf;
        for (int i = 0; i < n; i++)
        {
            int i1 = i - d; if (i1 < 0) i1 += n;
            int i2 = i1 - d; if (i2 < 0) i2 += n;
            into.Buf[i] += src[i] + first * src[i1] + second * src[i2];
        }
    }

    /// <summary>Removes the average, rounds off peaks and sets the level; all of it sample by sample, so the seam stays whole.</summary>
    private static float[] Finish(float[] x, float peak)
    {
        double sum = 0;
        for (int i = 0; i < x.Length; i++) sum += x[i];
        float mean = (float)(sum / x.Length);
        float m = 0f;
        for (int i = 0; i < x.Length; i++) { x[i] -= mean; m = MathF.Max(m, MathF.Abs(x[i])); }
        if (m < 1e-9f) return x;
        // Gentle saturation of the loudest moments, then the final level.
        float k = 1.2f / m;
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * k);
        ClipOps.Normalize(x, peak);
        return x;
    }
}
