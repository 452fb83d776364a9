using static Gravonix.Game.Audio.Synth.SynthMath;

namespace Gravonix.Game.Audio.Synth;

/// <summary>The game's sound effects, each built from oscillators, noise and filters.</summary>
internal static class Effects
{
    // ---- creatures ---------------------------------------------------------------------------

    /// <summary>The monster's roar: a deep buzz with a growl, its vowel opening and closing (about 1.5 s).</summary>
    public static float[] MonsterRoar(SynthRandom rnd)
    {
        const float len = 1.5f;
        var x = VoiceSynth.Render(len, t => new VoiceShape
        {
            Pitch = Contour(t, stackalloc float[] { 0f, 48f, 0.3f, 86f, 0.9f, 70f, 1.5f, 42f }),
            F1 = Contour(t, stackalloc float[] { 0f, 260f, 0.35f, 680f, 1.0f, 520f, 1.5f, 330f }),
            F2 = Contour(t, stackalloc float[] { 0f, 700f, 0.35f, 1250f, 1.0f, 1000f, 1.5f, 760f }),
            F3 = 2300f,
            G1 = 1f, G2 = 0.55f, G3 = 0.18f,
            Q1 = 4f, Q2 = 5f, Q3 = 6f,
            Level = Adsr(t, len - 0.55f, 0.16f, 0.3f, 0.8f, 0.55f),
            Breath = 0.3f,
            Sub = 0.6f,
            Rough = 0.55f,
            Cutoff = 4200f,
            RoughRate = Contour(t, stackalloc float[] { 0f, 22f, 0.7f, 31f, 1.5f, 18f }),
            Drive = 1.8f,
        }, ref rnd);
        // A low chest rumble under the throat, and a rasp of air on top that flutters with the growl.
        var rumble = new Svf(120f, 0.7f);
        var rasp = new Svf(4200f, 1.2f);
        var flutter = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float env = Adsr(t, len - 0.6f, 0.2f, 0.3f, 0.7f, 0.6f);
            x[i] += rumble.LowPass(rnd.Signed()) * 0.9f * env;
            x[i] += rasp.BandPass(rnd.Signed()) * 0.06f * env * (0.6f + 0.4f * flutter.Sine(27f));
        }
        return ClipOps.Finish(x);
    }

    /// <summary>The gorilla: a run of chest beats speeding up, then a hoarse roar (about 2.2 s).</summary>
    public static float[] GorillaRoar(SynthRandom rnd)
    {
        const float len = 2.2f;
        var x = new float[Samples(len)];
        // Chest beats: hollow thumps, alternating hands, closer and closer.
        float at = 0.02f, gap = 0.17f;
        for (int k = 0; k < 9; k++)
        {
            float strength = k % 2 == 0 ? 1f : 0.8f;
            AddThump(x, at, 150f, 70f, 0.09f, strength, ref rnd);
            at += gap;
            gap = MathF.Max(0.085f, gap * 0.88f);
        }
        const float roarAt = 1.0f, roarLen = 1.2f;
        var roar = VoiceSynth.Render(roarLen, t => new VoiceShape
        {
            Pitch = Contour(t, stackalloc float[] { 0f, 105f, 0.25f, 165f, 0.8f, 140f, 1.2f, 88f }),
            F1 = Contour(t, stackalloc float[] { 0f, 500f, 0.3f, 780f, 1.2f, 560f }),
            F2 = Contour(t, stackalloc float[] { 0f, 1000f, 0.3f, 1250f, 1.2f, 950f }),
            F3 = 2600f,
            G1 = 1f, G2 = 0.6f, G3 = 0.25f,
            Q1 = 5f, Q2 = 6f, Q3 = 7f,
            Level = Adsr(t, roarLen - 0.4f, 0.08f, 0.2f, 0.85f, 0.4f),
            Breath = 0.45f,
            Sub = 0.3f,
            Rough = 0.4f,
            RoughRate = 26f,
            Drive = 2f,
            Cutoff = 3200f,
        }, ref rnd);
        int o = Samples(roarAt);
        for (int i = 0; i < roar.Length && o + i < x.Length; i++) x[o + i] += roar[i] * 0.9f;
        return ClipOps.Finish(x);
    }

    /// <summary>A snake's hiss: bright noise swelling and fading (about 1.3 s).</summary>
    public static float[] SnakeHiss(SynthRandom rnd)
    {
        const float len = 1.3f;
        var x = new float[Samples(len)];
        var hp = new Svf(3200f, 0.7f);
        var bp = new Svf(6500f, 1.4f);
        var flutter = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float w = rnd.Signed();
            float y = hp.HighPass(w) * 0.6f + bp.BandPass(w) * 0.8f;
            float env = Adsr(t, len - 0.45f, 0.18f, 0.2f, 0.85f, 0.45f);
            x[i] = y * env * (1f - 0.15f * (0.5f + 0.5f * flutter.Sine(9f)));
        }
        return ClipOps.Finish(x, 0.8f);
    }

    /// <summary>A man's cry: a strained "aah" rising and falling (about 1.1 s).</summary>
    public static float[] MaleScream(SynthRandom rnd) => Scream(rnd, male: true);

    /// <summary>A woman's cry: higher and brighter (about 1.1 s).</summary>
    public static float[] FemaleScream(SynthRandom rnd) => Scream(rnd, male: false);

    private static float[] Scream(SynthRandom rnd, bool male)
    {
        const float len = 1.1f;
        float[] pitch = male
            ? new[] { 0f, 170f, 0.14f, 330f, 0.6f, 300f, 1.1f, 210f }
            : new[] { 0f, 380f, 0.12f, 740f, 0.6f, 660f, 1.1f, 470f };
        float fs = male ? 1f : 1.2f;
        var x = VoiceSynth.Render(len, t =>
        {
            float v = 1f + (male ? 0.03f : 0.04f) * MathF.Sin(2f * MathF.PI * (male ? 6f : 7f) * t) * Smooth(t / 0.25f);
            return new VoiceShape
            {
                Pitch = Contour(t, pitch) * v,
                F1 = 760f * fs, F2 = 1180f * fs, F3 = 2650f * fs,
                G1 = 1f, G2 = 0.8f, G3 = 0.45f,
                Q1 = 6f, Q2 = 8f, Q3 = 9f,
                Level = Adsr(t, len - 0.35f, 0.04f, 0.15f, 0.85f, 0.35f),
                Breath = 0.18f,
                Drive = 1.6f,
            };
        }, ref rnd);
        return ClipOps.Finish(x);
    }

    /// <summary>A sheep's bleat: a wavering "baa" (about 0.9 s).</summary>
    public static float[] AnimalBleat(SynthRandom rnd)
    {
        const float len = 0.9f;
        var x = VoiceSynth.Render(len, t => new VoiceShape
        {
            Pitch = Contour(t, stackalloc float[] { 0f, 300f, 0.1f, 340f, 0.9f, 280f }) * (1f + 0.06f * MathF.Sin(2f * MathF.PI * 7.5f * t)),
            F1 = Contour(t, stackalloc float[] { 0f, 320f, 0.09f, 680f, 0.9f, 620f }),
            F2 = Contour(t, stackalloc float[] { 0f, 1100f, 0.09f, 1750f, 0.9f, 1600f }),
            F3 = 2700f,
            G1 = 1f, G2 = 0.7f, G3 = 0.3f,
            Q1 = 6f, Q2 = 7f, Q3 = 8f,
            Level = Adsr(t, len - 0.25f, 0.05f, 0.1f, 0.9f, 0.25f) * (1f - 0.45f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 7.5f * t))),
            Breath = 0.12f,
            Drive = 1.3f,
        }, ref rnd);
        return ClipOps.Finish(x);
    }

    /// <summary>A cow's moo: a low hum opening from "mm" to "oo" (about 1.5 s).</summary>
    public static float[] AnimalMoo(SynthRandom rnd)
    {
        const float len = 1.5f;
        var x = VoiceSynth.Render(len, t => new VoiceShape
        {
            Pitch = Contour(t, stackalloc float[] { 0f, 112f, 0.45f, 142f, 1.5f, 100f }),
            F1 = Contour(t, stackalloc float[] { 0f, 260f, 0.35f, 480f, 1.1f, 430f, 1.5f, 320f }),
            F2 = Contour(t, stackalloc float[] { 0f, 750f, 0.35f, 920f, 1.5f, 760f }),
            F3 = 2400f,
            G1 = 1f, G2 = Contour(t, stackalloc float[] { 0f, 0.15f, 0.35f, 0.5f }), G3 = 0.1f,
            Q1 = 5f, Q2 = 6f, Q3 = 6f,
            Level = Adsr(t, len - 0.4f, 0.15f, 0.2f, 0.9f, 0.4f),
            Breath = 0.08f,
            Sub = 0.15f,
            Drive = 1.2f,
        }, ref rnd);
        return ClipOps.Finish(x);
    }

    // ---- the city breaking -------------------------------------------------------------------

    /// <summary>A car or metal wreck: an impact, ringing panels and clattering bits (about 1.4 s).</summary>
    public static float[] MetalCrash(SynthRandom rnd)
    {
        const float len = 1.4f;
        var x = new float[Samples(len)];
        AddNoiseBurst(x, 0f, 0.05f, 2500f, 0.6f, 1.0f, ref rnd);
        AddThump(x, 0f, 110f, 45f, 0.16f, 0.9f, ref rnd);
        ReadOnlySpan<float> modes = stackalloc float[] { 317f, 563f, 911f, 1377f, 1873f, 2411f, 3190f, 4020f };
        for (int m = 0; m < modes.Length; m++)
            AddMode(x, 0f, modes[m] * rnd.Range(0.96f, 1.04f), rnd.Range(0.25f, 0.8f), 0.5f / MathF.Sqrt(m + 1f), ref rnd);
        // Loose bits landing afterwards.
        for (int k = 0; k < 7; k++)
        {
            float at = rnd.Range(0.08f, 0.75f);
            float a = rnd.Range(0.15f, 0.4f) * (1f - at);
            AddNoiseBurst(x, at, rnd.Range(0.015f, 0.04f), rnd.Range(1500f, 5000f), 1.2f, a, ref rnd);
            AddMode(x, at, rnd.Range(900f, 3800f), rnd.Range(0.06f, 0.2f), a * 0.6f, ref rnd);
        }
        for (int i = 0; i < x.Length; i++) x[i] = SoftClip(x[i] * 1.5f);
        return ClipOps.Finish(x);
    }

    /// <summary>A single metal strike (fences, poles, street lights), ringing out (about 0.9 s).</summary>
    public static float[] MetalClang(SynthRandom rnd)
    {
        const float len = 0.9f;
        var x = new float[Samples(len)];
        AddNoiseBurst(x, 0f, 0.012f, 4000f, 0.8f, 0.7f, ref rnd);
        ReadOnlySpan<float> modes = stackalloc float[] { 523f, 1290f, 2050f, 2890f, 3870f };
        for (int m = 0; m < modes.Length; m++)
            AddMode(x, 0f, modes[m] * rnd.Range(0.98f, 1.02f), 0.7f / (1f + 0.4f * m), 0.55f / (m + 1f), ref rnd);
        return ClipOps.Finish(x);
    }

    /// <summary>
    /// A building coming down (about 5 s): a first crack and boom, then a deep rumble and a bed of crumbling
    /// masonry that carry on without a gap while the building sinks (about 3.5 s), slabs and debris landing in
    /// it all along, and a last settling as the dust comes down.
    /// </summary>
    public static float[] BuildingCollapse(SynthRandom rnd)
    {
        const float len = 5.0f, sink = 3.6f;
        var x = new float[Samples(len)];
        var rumbleLp = new Svf(140f, 0.8f);
        var subLp = new Svf(55f, 0.9f);
        var crumble = new Svf(900f, 0.6f);
        var grit = new Svf(3200f, 0.7f);
        float brown = 0f, wobble = 0.6f, wobbleTarget = 0.6f;
        ReadOnlySpan<float> bodyShape = stackalloc float[] { 0f, 0f, 0.08f, 1f, sink, 0.85f, len - 0.4f, 0f };
        ReadOnlySpan<float> bedShape = stackalloc float[] { 0f, 0f, 0.15f, 0.9f, sink - 0.4f, 0.8f, len - 0.3f, 0f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            brown = brown * 0.996f + rnd.Signed() * 0.08f;
            // A slow random wander of the crumbling's strength, never dropping out.
            if (i % 2400 == 0) wobbleTarget = rnd.Range(0.45f, 1f);
            wobble += (wobbleTarget - wobble) * 0.0004f;
            float body = Contour(t, bodyShape);
            float bed = Contour(t, bedShape);
            float rumble = rumbleLp.LowPass(brown) * 0.9f + subLp.LowPass(rnd.Signed()) * 1.6f;
            float w = rnd.Signed();
            float masonry = crumble.BandPass(w) * 0.22f + grit.BandPass(w) * 0.05f;
            x[i] = rumble * body + masonry * bed * wobble;
        }
        AddThump(x, 0f, 75f, 32f, 0.7f, 1.3f, ref rnd);
        AddNoiseBurst(x, 0f, 0.06f, 1800f, 0.7f, 0.9f, ref rnd);
        // Slabs and debris landing all through the sinking, fewer towards the end.
        for (int k = 0; k < 46; k++)
        {
            float u = rnd.Next01();
            float at = 0.1f + u * u * (sink + 0.6f);
            float a = rnd.Range(0.15f, 0.5f) * (1.15f - at / (sink + 1.2f));
            AddNoiseBurst(x, at, rnd.Range(0.02f, 0.08f), rnd.Range(250f, 2600f), 1.3f, a, ref rnd);
            if (k % 4 == 0) AddThump(x, at, rnd.Range(90f, 140f), 45f, 0.12f, a * 1.2f, ref rnd);
        }
        // The last pieces settle.
        AddThump(x, sink, 60f, 30f, 0.35f, 0.7f, ref rnd);
        // Only the loudest landings are rounded off; the rumble stays clear of the knee, so it never squashes the crumbling.
        for (int i = 0; i < x.Length; i++) x[i] = SoftClip(x[i] * 0.7f);
        return ClipOps.Finish(x);
    }

    /// <summary>Wood snapping: a sharp crack, a hollow knock and splinters (about 0.7 s).</summary>
    public static float[] WoodBreak(SynthRandom rnd)
    {
        const float len = 0.7f;
        var x = new float[Samples(len)];
        AddNoiseBurst(x, 0f, 0.012f, 2600f, 1.8f, 1.0f, ref rnd);
        AddMode(x, 0f, 610f, 0.09f, 0.6f, ref rnd);
        AddMode(x, 0f, 1150f, 0.05f, 0.3f, ref rnd);
        AddThump(x, 0f, 180f, 90f, 0.07f, 0.5f, ref rnd);
        for (int k = 0; k < 10; k++)
        {
            float at = 0.03f + rnd.Range(0f, 0.42f) * rnd.Next01();
            float a = rnd.Range(0.2f, 0.6f) * (1f - at / 0.5f);
            AddNoiseBurst(x, at, rnd.Range(0.002f, 0.006f), rnd.Range(1500f, 4500f), 2f, a, ref rnd);
        }
        return ClipOps.Finish(x);
    }

    /// <summary>Glass breaking: a bright burst and shards tinkling down (about 0.8 s).</summary>
    public static float[] GlassBreak(SynthRandom rnd)
    {
        const float len = 0.8f;
        var x = new float[Samples(len)];
        AddNoiseBurst(x, 0f, 0.02f, 5000f, 0.7f, 0.8f, ref rnd);
        AddNoiseBurst(x, 0f, 0.04f, 2200f, 1.0f, 0.4f, ref rnd);
        for (int k = 0; k < 28; k++)
        {
            float u = rnd.Next01();
            float at = u * u * 0.6f;
            float a = rnd.Range(0.1f, 0.4f) * (1f - at);
            AddMode(x, at, rnd.Range(2500f, 7800f), rnd.Range(0.02f, 0.12f), a, ref rnd);
            if (k % 3 == 0) AddNoiseBurst(x, at, 0.004f, 6000f, 1.2f, a * 0.5f, ref rnd);
        }
        return ClipOps.Finish(x);
    }

    /// <summary>Chewing: three crunchy bites with a soft thud each (about 0.55 s).</summary>
    public static float[] Crunch(SynthRandom rnd)
    {
        const float len = 0.55f;
        var x = new float[Samples(len)];
        ReadOnlySpan<float> bites = stackalloc float[] { 0f, 0.17f, 0.34f };
        for (int b = 0; b < bites.Length; b++)
        {
            float at = bites[b];
            float dur = rnd.Range(0.08f, 0.11f);
            int start = Samples(at), n = Samples(dur);
            var bp = new Svf(rnd.Range(1100f, 1700f), 0.9f);
            for (int i = 0; i < n && start + i < x.Length; i++)
            {
                float t = i * Dt;
                // Sparse crackles: a grainy noise gated by random spikes.
                float grain = rnd.Next01() < 0.25f ? rnd.Signed() * 2.2f : rnd.Signed() * 0.3f;
                float env = MathF.Exp(-t / (dur * 0.45f)) * Smooth(t / 0.003f);
                x[start + i] += bp.BandPass(grain) * env * (1f - 0.2f * b);
            }
            AddThump(x, at, 140f, 80f, 0.05f, 0.5f, ref rnd);
        }
        return ClipOps.Finish(x);
    }

    /// <summary>A big blast: a falling roar of noise over a deep boom, with crackle (about 2.2 s).</summary>
    public static float[] Explosion(SynthRandom rnd)
    {
        const float len = 2.2f;
        var x = new float[Samples(len)];
        var lp = new Svf(6000f, 0.8f);
        var crackle = new Svf(2000f, 1.5f);
        var boom = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            if (i % 32 == 0) lp.Set(150f + 5850f * MathF.Exp(-t / 0.25f), 0.8f);
            float body = lp.LowPass(rnd.Signed()) * MathF.Exp(-t / 0.55f) * Smooth(t / 0.004f);
            float f = 28f + 34f * MathF.Exp(-t / 0.25f);
            float b = boom.Sine(f) * MathF.Exp(-t / 0.7f) * Smooth(t / 0.006f);
            float c = 0f;
            if (t < 0.9f && rnd.Next01() < 0.012f) c = rnd.Signed() * 3f;
            c = crackle.BandPass(c) * (1f - t / 0.9f);
            x[i] = SoftClip((body * 1.6f + b * 1.3f + MathF.Max(0f, c)) * 1.8f);
        }
        return ClipOps.Finish(x, 0.95f);
    }

    // ---- vehicles ------------------------------------------------------------------------------

    /// <summary>A car horn: two bright tones a third apart (about 0.55 s).</summary>
    public static float[] CarHorn(SynthRandom rnd) => Horn(rnd, stackalloc float[] { 415f, 523f }, 0.55f, 1400f, 0.5f);

    /// <summary>A bus horn: a lower, fuller chord held longer (about 1.0 s).</summary>
    public static float[] BusHorn(SynthRandom rnd) => Horn(rnd, stackalloc float[] { 208f, 262f, 311f }, 1.0f, 900f, 0.35f);

    private static float[] Horn(SynthRandom rnd, ReadOnlySpan<float> tones, float len, float body, float duty)
    {
        var x = new float[Samples(len)];
        Span<Osc> osc = stackalloc Osc[tones.Length];
        for (int k = 0; k < osc.Length; k++) osc[k].Phase = rnd.Next01();
        var bp = new Svf(body, 0.9f);
        var lp = new Svf(3200f, 0.7f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float droop = 1f - 0.03f * MathF.Exp(-t / 0.03f);
            float y = 0f;
            for (int k = 0; k < osc.Length; k++) y += osc[k].Pulse(tones[k] * droop * (1f + 0.002f * k), duty);
            y = lp.LowPass(bp.BandPass(y) * 1.2f + y * 0.35f);
            x[i] = SoftClip(y * 1.5f) * Adsr(t, len - 0.05f, 0.012f, 0.05f, 0.9f, 0.05f);
        }
        return ClipOps.Finish(x);
    }

    // ---- interface -----------------------------------------------------------------------------

    /// <summary>A short, soft tick for buttons (about 0.05 s).</summary>
    public static float[] ButtonClick(SynthRandom rnd)
    {
        var x = new float[Samples(0.05f)];
        var a = new Osc(); var b = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float click = t < 0.002f ? rnd.Signed() * (1f - t / 0.002f) : 0f;
            x[i] = a.Sine(1800f) * MathF.Exp(-t / 0.006f) + b.Sine(900f) * 0.6f * MathF.Exp(-t / 0.012f) + click * 0.5f;
        }
        return ClipOps.Finish(x, 0.7f);
    }

    /// <summary>A reward: a quick rising bell arpeggio with a sparkle (about 0.5 s).</summary>
    public static float[] Coin(SynthRandom rnd)
    {
        var x = new float[Samples(0.5f)];
        AddBell(x, 0f, 84, 0.35f, 0.8f);     // C6
        AddBell(x, 0.06f, 88, 0.35f, 0.8f);  // E6
        AddBell(x, 0.12f, 91, 0.38f, 1.0f);  // G6
        for (int k = 0; k < 6; k++) AddMode(x, 0.12f + k * 0.035f, rnd.Range(4000f, 7000f), 0.05f, 0.08f, ref rnd);
        return ClipOps.Finish(x, 0.8f);
    }

    /// <summary>Level won: a bright rising fanfare ending on a held chord (about 2.0 s).</summary>
    public static float[] LevelComplete(SynthRandom rnd)
    {
        var x = new float[Samples(2.0f)];
        ReadOnlySpan<int> run = stackalloc int[] { 60, 64, 67, 72 };
        for (int k = 0; k < run.Length; k++)
            AddLead(x, k * 0.13f, run[k], k == 3 ? 0.35f : 0.12f, 0.9f);
        ReadOnlySpan<int> chord = stackalloc int[] { 60, 64, 67, 72, 76 };
        for (int k = 0; k < chord.Length; k++) AddLead(x, 0.9f, chord[k], 0.8f, 0.5f);
        AddNoiseBurst(x, 0.9f, 0.12f, 3500f, 0.8f, 0.35f, ref rnd);
        AddThump(x, 0.9f, 120f, 55f, 0.2f, 0.7f, ref rnd);
        return ClipOps.Finish(x, 0.85f);
    }

    /// <summary>Level lost: a sinking, wobbling phrase on a brassy tone (about 2.2 s).</summary>
    public static float[] LevelFailed(SynthRandom rnd)
    {
        var x = new float[Samples(2.2f)];
        ReadOnlySpan<int> notes = stackalloc int[] { 67, 66, 65, 64 };
        for (int k = 0; k < notes.Length; k++)
        {
            float at = k * 0.38f;
            float hold = k == 3 ? 1.0f : 0.3f;
            AddBrass(x, at, notes[k], hold, k == 3 ? 5.5f : 0f);
        }
        _ = rnd;
        return ClipOps.Finish(x, 0.85f);
    }

    // ---- building blocks -----------------------------------------------------------------------

    /// <summary>A thump: a sine falling from <paramref name="f0"/> to <paramref name="f1"/> Hz with a fast decay.</summary>
    internal static void AddThump(float[] x, float at, float f0, float f1, float decay, float gain, ref SynthRandom rnd)
    {
        int start = Samples(at), n = Samples(decay * 5f);
        var osc = new Osc();
        var lp = new Svf(400f, 0.7f);
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i * Dt;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / (decay * 0.5f));
            float env = MathF.Exp(-t / decay) * Smooth(t / 0.002f);
            float click = t < 0.006f ? lp.LowPass(rnd.Signed()) * (1f - t / 0.006f) : 0f;
            x[start + i] += (osc.Sine(f) + click * 0.6f) * env * gain;
        }
    }

    /// <summary>A burst of band-limited noise around <paramref name="centre"/> Hz, decaying over <paramref name="dur"/> seconds.</summary>
    internal static void AddNoiseBurst(float[] x, float at, float dur, float centre, float q, float gain, ref SynthRandom rnd)
    {
        int start = Samples(at), n = Samples(dur * 4f);
        var bp = new Svf(centre, q);
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i * Dt;
            float env = MathF.Exp(-t / dur) * Smooth(t / 0.0015f);
            x[start + i] += bp.BandPass(rnd.Signed()) * env * gain * 1.5f;
        }
    }

    /// <summary>A ringing mode: a sine at <paramref name="freq"/> decaying with time constant <paramref name="decay"/>.</summary>
    internal static void AddMode(float[] x, float at, float freq, float decay, float gain, ref SynthRandom rnd)
    {
        int start = Samples(at), n = Samples(decay * 5f);
        var osc = new Osc { Phase = rnd.Next01() };
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i * Dt;
            x[start + i] += osc.Sine(freq) * MathF.Exp(-t / decay) * Smooth(t / 0.001f) * gain;
        }
    }

    /// <summary>A bell: sine with a bright inharmonic partial.</summary>
    internal static void AddBell(float[] x, float at, int note, float decay, float gain)
    {
        int start = Samples(at), n = Samples(decay * 4f);
        float f = MidiToHz(note);
        var a = new Osc(); var b = new Osc();
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i * Dt;
            float env = MathF.Exp(-t / decay) * Smooth(t / 0.002f);
            x[start + i] += (a.Sine(f) + 0.35f * b.Sine(f * 2.76f) * MathF.Exp(-t / (decay * 0.4f))) * env * gain;
        }
    }

    /// <summary>A bright square lead note for jingles.</summary>
    internal static void AddLead(float[] x, float at, int note, float hold, float gain)
    {
        int start = Samples(at), n = Samples(hold + 0.3f);
        float f = MidiToHz(note);
        var a = new Osc(); var b = new Osc();
        var lp = new Svf(4000f, 0.7f);
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i * Dt;
            float env = Adsr(t, hold, 0.005f, 0.08f, 0.7f, 0.25f);
            float y = a.Pulse(f, 0.3f) * 0.6f + b.Triangle(f * 2f) * 0.3f;
            x[start + i] += lp.LowPass(y) * env * gain * 0.5f;
        }
    }

    /// <summary>A brassy note with a "wah" filter swell, optionally wobbling.</summary>
    internal static void AddBrass(float[] x, float at, int note, float hold, float wobble)
    {
        int start = Samples(at), n = Samples(hold + 0.25f);
        float f = MidiToHz(note);
        var a = new Osc();
        var lp = new Svf(600f, 2f);
        for (int i = 0; i < n && start + i < x.Length; i++)
        {
            float t = i * Dt;
            if (i % 32 == 0) lp.Set(500f + 1400f * MathF.Sin(MathF.PI * Math.Clamp(t / (hold + 0.1f), 0f, 1f)), 2f);
            float v = wobble > 0f ? 1f + 0.025f * MathF.Sin(2f * MathF.PI * wobble * t) * Smooth((t - 0.15f) / 0.2f) : 1f;
            float env = Adsr(t, hold, 0.03f, 0.1f, 0.85f, 0.2f);
            x[start + i] += lp.LowPass(a.Saw(f * v)) * env * 0.6f;
        }
    }
}
