/*
 * Renders looping music from section plans into sample buffers. GamePiece and MenuPiece pass a
 * plan to Piece, which counts the bars and gives MusicPiece a callback to Render. Render walks the
 * sections: Drums, Harmony and Intensity write each bar, Melody writes each section, and they mix
 * notes from one shared Kit into Tracks with Track.Add. Positions are beats from the start of the
 * piece, which Track turns into samples. The order at the end matters: the tune's echo goes into
 * the main track before mastering, and the intensity layer then reuses the gain that mastering
 * found.
 */
using Gravonix.Engine.Audio;
using static Gravonix.Game.Audio.Synth.SynthMath;

namespace Gravonix.Game.Audio.Synth;

/// <summary>
/// The two pieces of music. Each is planned as sections of bars over chord progressions; drums, bass, chords and a
/// tune are written bar by bar into a buffer one pass long, and whatever rings past the end wraps round to the
/// start, so the piece comes round without a seam. Every distinct note is synthesized once and then copied where
/// it plays, which keeps three minutes of music to a fraction of a second of work.
/// <para>
/// The gameplay piece also has an intensity layer of the same length (sixteenth hats, a driven bass, brass stabs,
/// crashes and tom fills over the same chords) that the mixer brings in while the city breaks.
/// </para>
/// </summary>
internal static class Music
{
    // ---- plans -----------------------------------------------------------------------------------

    private enum Style { Intro, Groove, Drive, Break, HalfTime, Build, Calm, CalmPad }
    /// <summary>
    /// Melody turns a value into a rhythm set, a pitch centre and a voice. Counter falls to the
    /// default set 0, the same as PhraseA, so with an equal Seed it repeats that tune and adds a
    /// lower part beneath it.
    /// </summary>
    private enum Tune { None, PhraseA, PhraseB, Long, Bells, Counter }

    /// <summary>
    /// Each chord name in Chords lasts one bar, so the string also sets the section's length.
    /// Transpose shifts the parsed roots in semitones. Seed fixes the melody: sections with the
    /// same Seed and rhythm set get the same rhythm and contour, as the PhraseA sections with Seed
    /// 1 do, with pitches fitted to their own chords.
    /// </summary>
    private sealed record Section(string Chords, Style Style, Tune Tune, int Transpose = 0, int Seed = 0);

    /// <summary>Gameplay: 125 beats a minute, 96 bars (about 184 s) before it comes round.</summary>
    private static readonly Section[] GamePlan =
    {
        new("C Am F G C Am F G", Style.Intro, Tune.None),
        new("C G Am F C G Am F Am F C G F G C C", Style.Groove, Tune.PhraseA, Seed: 1),
        new("F G Em Am F G C C Dm Em F G Dm Em F G", Style.Drive, Tune.PhraseB, Seed: 2),
        new("Am F C G Am F C G", Style.Break, Tune.Bells, Seed: 3),
        new("C G Am F C G Am F Am F C G F G C G", Style.Groove, Tune.PhraseA, Transpose: 2, Seed: 1),
        new("Em C G D Em C D D", Style.HalfTime, Tune.Long, Seed: 4),
        new("C G Am F C G Am F Am F C G F G C C", Style.Drive, Tune.Counter, Seed: 1),
        new("F G Em Am F G C G", Style.Build, Tune.PhraseB, Seed: 5),
    };

    /// <summary>Menus: 90 beats a minute, 32 bars (about 85 s), soft and open.</summary>
    private static readonly Section[] MenuPlan =
    {
        new("Cmaj7 Am7 Fmaj7 G6 Cmaj7 Am7 Fmaj7 G6", Style.Calm, Tune.Bells, Seed: 11),
        new("Dm7 G Em7 Am7 Dm7 G Cmaj7 Cmaj7", Style.CalmPad, Tune.Long, Seed: 12),
        new("Cmaj7 Am7 Fmaj7 G6 Cmaj7 Am7 Fmaj7 G6", Style.Calm, Tune.Bells, Seed: 13),
        new("Fmaj7 Em7 Dm7 G Fmaj7 Em7 Dm7 G6", Style.CalmPad, Tune.None, Seed: 14),
    };

    /// <summary>
    /// Samples in a beat: 48000 * 60 / 125 = 23040. An eighth (11520) and a sixteenth (5760) are
    /// whole numbers of samples too, so steps on that grid need no rounding.
    /// </summary>
    private const int GameBeat = 23040;  // 125 beats a minute at 48 kHz
    /// <summary>
    /// 48000 * 60 / 90 = 32000 samples in a beat, with 16000 in an eighth and 8000 in a sixteenth.
    /// </summary>
    private const int MenuBeat = 32000;  // 90 beats a minute

    /// <summary>
    /// Asks for the extra layer, so the render returns two buffers of equal length; the menu piece
    /// returns null in place of the second.
    /// </summary>
    public static MusicPiece GamePiece(SynthRandom rnd) => Piece(GamePlan, GameBeat, rnd, layered: true);
    public static MusicPiece MenuPiece(SynthRandom rnd) => Piece(MenuPlan, MenuBeat, rnd, layered: false);

    /// <summary>
    /// The length has to be known before anything is rendered, so the chords are parsed here just
    /// to count bars and again in Render. With 96 bars of 4 beats at 23040 samples, the game piece
    /// is 8,847,360 samples long. The loudness target arrives later, as the argument of the
    /// callback.
    /// </summary>
    private static MusicPiece Piece(Section[] plan, int spb, SynthRandom rnd, bool layered)
    {
        int bars = 0;
        foreach (var s in plan) bars += Chord.Parse(s.Chords).Length;
        return new MusicPiece(bars * 4 * spb, target => Render(plan, spb, bars, rnd, layered, target));
    }

    // ---- rendering -------------------------------------------------------------------------------

    private static (float[] Samples, float[]? Layer) Render(Section[] plan, int spb, int bars, SynthRandom rnd, bool layered, double target)
    {
        // The tune gets a track of its own so that the echo falls on it alone and leaves drums,
        // bass and chords dry. The tracks must be equally long, because AddEcho and the layer line
        // up sample for sample.
        var main = new Track(bars * 4, spb);
        var lead = new Track(bars * 4, spb);
        var layer = layered ? new Track(bars * 4, spb) : null;
        // One kit serves the whole render, so a note made for one section is reused in later ones.
        var kit = new Kit(spb, rnd);
        int bar0 = 0;
        foreach (var s in plan)
        {
            var chords = Chord.Parse(s.Chords);
            // Parse returns a new array on each call, so overwriting its entries leaves the plan
            // as it was. This must come before the bars are written, since Harmony, Intensity and
            // Melody read the shifted chords.
            for (int i = 0; i < chords.Length; i++) chords[i] = chords[i].Up(s.Transpose);
            for (int b = 0; b < chords.Length; b++)
            {
                float at = (bar0 + b) * 4f;
                // These count within the section, not the piece, so fills and build-ups land just
                // before the next section starts.
                bool last = b == chords.Length - 1, nextToLast = b == chords.Length - 2;
                Drums(main, kit, s.Style, at, b, last, nextToLast);
                Harmony(main, kit, s.Style, at, chords[b]);
                if (layer != null) Intensity(layer, kit, s.Style, at, b, chords[b], last);
            }
            // The melody is written a section at a time because its phrases span four bars and
            // need the chords of the bars ahead.
            Melody(lead, kit, s, chords, bar0 * 4f);
            bar0 += chords.Length;
        }
        // The echoes lie 0.75 and 1.5 beats behind the tune, at 0.3 and 0.12 of its level. Mixing
        // them in before MasterLoop lets the loudness measurement include the tune.
        main.AddEcho(lead, 0.75f, 0.3f, 0.12f);
        float gain = MasterLoop(main.Buf, target);
        if (layer == null) return (main.Buf, null);
        // The layer is not measured for loudness. It takes the main track's gain, cut to 0.9, so
        // its balance against the main track follows the note levels written in the code, up to
        // the limiter.
        RemoveMean(layer.Buf);
        for (int i = 0; i < layer.Buf.Length; i++) layer.Buf[i] = SoftLimit(layer.Buf[i] * gain * 0.9f);
        return (main.Buf, layer.Buf);
    }

    /// <summary>
    /// Writes one bar of percussion. Here at is the bar's first beat in the piece, while bar counts
    /// from the section's start and picks drum variants and alternate-bar details. Even e values
    /// are the beats and odd ones the offbeats, which are played louder.
    /// </summary>
    private static void Drums(Track t, Kit k, Style style, float at, int bar, bool last, bool nextToLast)
    {
        switch (style)
        {
            case Style.Intro:
                t.Add(at, k.Kick, 0.8f); t.Add(at + 2, k.Kick, 0.7f);
                for (int e = 0; e < 8; e++) t.Add(at + e * 0.5f, k.Hat(e), e % 2 == 1 ? 0.12f : 0.05f);
                // The intro has eight bars, so the backbeat on beats 1 and 3, counting from 0,
                // joins in its last two.
                if (bar >= 6) { t.Add(at + 1, k.Snare(bar), 0.4f); t.Add(at + 3, k.Snare(bar + 1), 0.45f); }
                if (last) for (int q = 0; q < 4; q++) t.Add(at + 3 + q * 0.25f, k.Snare(q), 0.15f + 0.07f * q);
                break;
            case Style.Groove:
            case Style.Drive:
            case Style.Build:
                for (int beat = 0; beat < 4; beat++) t.Add(at + beat, k.Kick, 0.85f);
                if (style == Style.Drive && bar % 2 == 1) t.Add(at + 2.5f, k.Kick, 0.55f);
                t.Add(at + 1, k.Snare(bar), 0.45f); t.Add(at + 3, k.Snare(bar + 1), 0.45f);
                if (style == Style.Drive) { t.Add(at + 1, k.Clap(bar), 0.3f); t.Add(at + 3, k.Clap(bar + 1), 0.3f); }
                for (int e = 0; e < 8; e++)
                {
                    // The last eighth of every second bar swaps the closed hat for the open one,
                    // which rings on into the next bar.
                    bool open = e == 7 && bar % 2 == 1;
                    t.Add(at + e * 0.5f, open ? k.OpenHat : k.Hat(e), e % 2 == 1 ? 0.15f : 0.06f);
                }
                if (style == Style.Drive) for (int q = 0; q < 16; q++) t.Add(at + q * 0.25f, k.Shaker(q), q % 2 == 1 ? 0.05f : 0.025f);
                if (style == Style.Build && (last || nextToLast))
                {
                    // The roll doubles in speed across the last two bars: 8 eighths, then 16
                    // sixteenths. q * 4f / per spreads either count over the bar's four beats.
                    // Gain climbs from 0.12 to about 0.21 in the first bar, then from 0.12 to
                    // about 0.35 in the second.
                    int per = last ? 16 : 8;
                    for (int q = 0; q < per; q++) t.Add(at + q * 4f / per, k.Snare(q), 0.12f + (last ? 0.25f : 0.1f) * q / per);
                }
                else if (last) for (int q = 0; q < 4; q++) t.Add(at + 3 + q * 0.25f, k.Snare(q), 0.18f + 0.06f * q);
                break;
            case Style.Break:
                t.Add(at, k.Kick, 0.7f);
                t.Add(at + 1, k.Clap(bar), 0.35f); t.Add(at + 3, k.Clap(bar + 1), 0.35f);
                for (int e = 0; e < 8; e++) t.Add(at + e * 0.5f, k.Shaker(e), e % 2 == 1 ? 0.07f : 0.035f);
                // Eight sixteenths from beat 2 fill the second half of the bar, rising from 0.1 to
                // 0.45 to lead out of the break.
                if (last) for (int q = 0; q < 8; q++) t.Add(at + 2 + q * 0.25f, k.Snare(q), 0.1f + 0.05f * q);
                break;
            case Style.HalfTime:
                t.Add(at, k.Kick, 0.85f); t.Add(at + 2.5f, k.Kick, 0.6f);
                t.Add(at + 2, k.Snare(bar), 0.5f);
                for (int e = 0; e < 8; e++) t.Add(at + e * 0.5f, k.Hat(e), e % 2 == 1 ? 0.12f : 0.06f);
                if (last) for (int q = 0; q < 4; q++) t.Add(at + 3 + q * 0.25f, k.Snare(q), 0.2f + 0.07f * q);
                break;
            case Style.Calm:
                t.Add(at, k.SoftKick, 0.4f); t.Add(at + 2, k.SoftKick, 0.3f);
                for (int e = 0; e < 8; e++) t.Add(at + e * 0.5f, k.Shaker(e), e % 2 == 1 ? 0.06f : 0.035f);
                break;
            case Style.CalmPad:
                t.Add(at, k.SoftKick, 0.35f);
                for (int e = 0; e < 4; e++) t.Add(at + e + 0.5f, k.Shaker(e), 0.045f);
                break;
        }
    }

    /// <summary>
    /// Semitones above the root for each eighth of a bar: root, octave (12) and fifth (7). It needs
    /// eight entries, as Harmony indexes it by eighth.
    /// </summary>
    private static readonly int[] Bounce = { 0, 0, 12, 0, 7, 0, 12, 7 };

    /// <summary>
    /// Writes one bar of bass and chords. Drums and Harmony each switch on the style, so a new
    /// Style value is silent in either one until it has a case there.
    /// </summary>
    private static void Harmony(Track t, Kit k, Style style, float at, Chord c)
    {
        // Roots run from 0 to 11, so the bass stays within MIDI notes 36 to 47 before Bounce is
        // added.
        int root = 36 + c.Root;
        switch (style)
        {
            case Style.Intro:
                t.Add(at, k.Bass(root, 1.9f), 0.4f); t.Add(at + 2, k.Bass(root, 1.9f), 0.36f);
                foreach (var n in c.Voicing(60)) t.Add(at, k.Pad(n, 4f), 0.07f);
                break;
            case Style.Groove:
            case Style.Drive:
            case Style.Build:
                for (int e = 0; e < 8; e++) t.Add(at + e * 0.5f, k.Bass(root + Bounce[e], 0.42f), e % 2 == 0 ? 0.38f : 0.3f);
                // The stabs fall half a beat after each kick, so chord and drum alternate.
                for (int beat = 0; beat < 4; beat++) foreach (var n in c.Voicing(60)) t.Add(at + beat + 0.5f, k.Stab(n), 0.1f);
                if (style == Style.Drive) foreach (var n in c.Voicing(60)) t.Add(at, k.Pad(n, 4f), 0.04f);
                break;
            case Style.Break:
                t.Add(at, k.SoftBass(root, 3.8f), 0.4f);
                foreach (var n in c.Voicing(60)) t.Add(at, k.Pad(n, 4f), 0.08f);
                Arpeggio(t, k, at, c, 72, 0.11f);
                break;
            case Style.HalfTime:
                for (int beat = 0; beat < 4; beat++) t.Add(at + beat, k.Bass(root, 0.9f), 0.36f);
                foreach (var n in c.Voicing(60)) t.Add(at, k.Pad(n, 4f), 0.08f);
                Arpeggio(t, k, at, c, 67, 0.08f);
                break;
            case Style.Calm:
                t.Add(at, k.SoftBass(root, 3.8f), 0.36f);
                Arpeggio(t, k, at, c, 60, 0.15f);
                break;
            case Style.CalmPad:
                t.Add(at, k.SoftBass(root, 3.8f), 0.34f);
                foreach (var n in c.Voicing(57)) t.Add(at, k.Pad(n, 4f), 0.08f);
                // Walks up the chord one note a beat. A triad wraps and plays notes 0, 1, 2, 0,
                // while a four-note chord uses each of its notes once.
                for (int beat = 0; beat < 4; beat++) t.Add(at + beat, k.Piano(c.Voicing(60)[beat % c.Size]), 0.09f);
                break;
        }
    }

    /// <summary>
    /// Indexes into the voicing, one for each eighth. The order is written for four notes; a triad
    /// takes the index modulo 3 and plays 0, 1, 2, 0, 1, 2, 0, 2.
    /// </summary>
    private static readonly int[] ArpOrder = { 0, 1, 2, 3, 1, 2, 3, 2 };

    /// <summary>
    /// The voicing starts at the first root at or above from, so from sets the register. C from 60
    /// gives 60, 64, 67, 60, 64, 67, 60, 67. Offbeat notes drop to three quarters of the gain.
    /// </summary>
    private static void Arpeggio(Track t, Kit k, float at, Chord c, int from, float gain)
    {
        var v = c.Voicing(from);
        for (int e = 0; e < 8; e++) t.Add(at + e * 0.5f, k.Piano(v[ArpOrder[e] % v.Length]), e % 2 == 0 ? gain : gain * 0.75f);
    }

    /// <summary>The intensity layer of one bar: what comes in on top while the city breaks.</summary>
    private static void Intensity(Track t, Kit k, Style style, float at, int bar, Chord c, bool last)
    {
        // An octave below the bass in Harmony, in notes 24 to 35, so the driven bass sits under
        // the main part instead of doubling it.
        int root = 24 + c.Root;
        // Break and HalfTime have sparse drums. For them the driven bass drops from eighths to
        // beats, and an extra kick on beat 2 fills the gap.
        bool calm = style is Style.Break or Style.HalfTime;
        for (int q = 0; q < 16; q++) t.Add(at + q * 0.25f, k.Hat(q + 3), q % 4 == 2 ? 0.14f : q % 2 == 1 ? 0.09f : 0.06f);
        if (bar % 4 == 0) t.Add(at, k.Crash, 0.3f);
        // The seventh eighth jumps up an octave. Its index is even, so the jump is heard in the
        // calm styles too.
        for (int e = 0; e < 8; e++)
            if (!calm || e % 2 == 0) t.Add(at + e * 0.5f, k.PowerBass(root + (e == 6 ? 12 : 0), 0.45f), 0.3f);
        foreach (var n in c.Voicing(55))
        {
            t.Add(at + 1.5f, k.Brass(n, 0.35f), 0.1f);
            t.Add(at + 3.5f, k.Brass(n, 0.35f), 0.08f);
        }
        if (calm) t.Add(at + 2, k.Kick, 0.5f);
        // Tom fills close each group of four bars and the section itself. Tom(q) gets deeper with
        // q, so the four sixteenths run downwards.
        if (bar % 4 == 3 || last)
            for (int q = 0; q < 4; q++) t.Add(at + 3 + q * 0.25f, k.Tom(q), 0.35f);
    }

    // ---- the tunes -------------------------------------------------------------------------------

    /// <summary>Rhythms of a bar in eighths: x starts a note, - holds it, . rests.</summary>
    private static readonly string[][] Rhythms =
    {
        new[] { "x.x.x-x.", "x-x-x---", "x.xxx.x.", "x---x---" },
        new[] { "x-.xx-x.", "x.x.x-x-", "xx.xx.x.", "x-----.." },
        new[] { "x-------", "x---x---", "x-x-x---", "x-------" },
        new[] { "x...x...", "..x...x.", "x.....x.", "x-------" },
    };

    /// <summary>
    /// Makes two phrases for the section and lays them over its chords in steps of four bars. The
    /// generator is seeded from the section alone, so the tune depends neither on the random source
    /// given to the piece nor on what was rendered before.
    /// </summary>
    private static void Melody(Track lead, Kit k, Section s, Chord[] chords, float at)
    {
        if (s.Tune == Tune.None) return;
        var rnd = new SynthRandom((uint)(0x51ED + s.Seed * 7919));
        int set = s.Tune switch { Tune.PhraseA => 0, Tune.PhraseB => 1, Tune.Long => 2, Tune.Bells => 3, _ => 0 };
        // Two four-bar phrases: the first is heard at bars 1, 5 and 13 of a sixteen, the second at bar 9.
        var first = Phrase(ref rnd, Rhythms[set]);
        // Draws from the same generator as the first phrase, so swapping these two calls would
        // change both tunes. The rhythm comes from the next set, wrapping from the last to the
        // first.
        var second = Phrase(ref rnd, Rhythms[(set + 1) % Rhythms.Length]);
        // The MIDI note that the heights are measured from: 79 for bells, 74 for the long tune, 76
        // otherwise.
        int top = s.Tune == Tune.Bells ? 79 : s.Tune == Tune.Long ? 74 : 76;
        for (int b = 0; b < chords.Length; b += 4)
        {
            var p = (b / 4) % 4 == 2 ? second : first;
            // Every second phrase and the last one of the section come to rest on a root. In
            // sixteen bars these are the phrases starting at b = 4 and b = 12.
            bool cadence = b + 4 >= chords.Length || (b / 4) % 2 == 1;
            Play(lead, k, s.Tune, p, chords, b, at + b * 4f, top, cadence);
            // The counter part plays the second phrase around note 64, an octave below the main
            // tune's centre, in the quieter Long voice.
            if (s.Tune == Tune.Counter) Play(lead, k, Tune.Long, second, chords, b, at + b * 4f, 64, cadence);
        }
    }

    /// <summary>A four-bar phrase: note starts and lengths in eighths, and heights on the ladder of chord notes.</summary>
    private static List<(int Eighth, int Length, int Height)> Phrase(ref SynthRandom rnd, string[] bars)
    {
        // Height carries over from bar to bar, which makes the phrase one continuous line. Each of
        // the four strings must have eight characters.
        var notes = new List<(int, int, int)>();
        int h = 0;
        for (int b = 0; b < 4; b++)
        {
            string r = bars[b];
            for (int e = 0; e < 8; e++)
            {
                // Rests and holds are both skipped here; holds are counted from the note before
                // them, up to the bar line. "x-.xx-x." gives starts 0, 3, 4 and 6 with lengths 2,
                // 1, 2 and 1.
                if (r[e] != 'x') continue;
                int len = 1;
                while (e + len < 8 && r[e + len] == '-') len++;
                // Floor turns the draw into a step from -2 to 2: -0.3 becomes -1 and 1.7 becomes
                // 1. The limit of 2.99 keeps 3 out of reach. The clamp then holds the line between
                // 3 chord notes below the centre and 4 above.
                int step = (int)MathF.Floor(rnd.Range(-2f, 2.99f));
                h = Math.Clamp(h + step, -3, 4);
                notes.Add((b * 8 + e, len, h));
            }
        }
        return notes;
    }

    /// <summary>
    /// Turns heights into pitches against the chord sounding in each note's own bar, so one phrase
    /// fits different progressions. A note at eighth 12 lies in the phrase's second bar and uses
    /// chords[bar + 1].
    /// </summary>
    private static void Play(Track lead, Kit k, Tune tune, List<(int Eighth, int Length, int Height)> phrase, Chord[] chords, int bar, float at, int centre, bool cadence)
    {
        for (int i = 0; i < phrase.Count; i++)
        {
            var (eighth, len, h) = phrase[i];
            int b = bar + eighth / 8;
            // Notes are in time order, so once one falls beyond the section's chords the rest do
            // as well.
            if (b >= chords.Length) break;
            var c = chords[b];
            // The last note of a cadence ignores its height and takes the nearest root. Over C
            // with centre 76 that is 72, four semitones away, rather than 84.
            bool end = cadence && i == phrase.Count - 1;
            int midi = end ? c.Nearest(centre, rootOnly: true) : c.Ladder(centre, h);
            float beats = len * 0.5f;
            float start = at + eighth * 0.5f;
            switch (tune)
            {
                case Tune.Bells: lead.Add(start, k.Bell(midi, beats), 0.22f); break;
                case Tune.Long: lead.Add(start, k.Lead(midi, beats), 0.16f); break;
                default: lead.Add(start, k.Lead(midi, beats), 0.26f); break;
            }
        }
    }

    // ---- finishing -------------------------------------------------------------------------------

    /// <summary>Takes out the average, then brings the loop to its loudness with soft peaks; sample by sample, so the seam stays whole. Returns the gain used.</summary>
    private static float MasterLoop(float[] x, double target)
    {
        // The average goes first, because an offset would push one side of the wave into the
        // limiter sooner than the other.
        RemoveMean(x);
        var work = new float[x.Length];
        float gain = 1f;
        // The limiter lowers loudness as gain rises, so one correction may fall short. Each round
        // limits a copy at the current gain, measures it and corrects by the difference; 6 dB too
        // quiet multiplies the gain by about 2. It stops within 0.15 dB, or at silence, where the
        // difference would give no useful gain. x stays unlimited until the end, so limiting is
        // not applied twice.
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < x.Length; i++) work[i] = SoftLimit(x[i] * gain);
            double now = Loudness.Integrated(work, Rate);
            if (now <= Loudness.Silence) break;
            double diff = target - now;
            if (Math.Abs(diff) < 0.15) break;
            gain *= (float)Math.Pow(10, diff / 20);
        }
        for (int i = 0; i < x.Length; i++) x[i] = SoftLimit(x[i] * gain);
        return gain;
    }

    /// <summary>
    /// Subtracts one constant from the whole loop, which leaves the step between last and first
    /// sample unchanged. The sum is a double because millions of floats would lose precision, and
    /// Max avoids dividing by zero on an empty buffer.
    /// </summary>
    private static void RemoveMean(float[] x)
    {
        double sum = 0;
        for (int i = 0; i < x.Length; i++) sum += x[i];
        float mean = (float)(sum / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] -= mean;
    }

    /// <summary>Untouched up to 0.6, then rounded off towards <see cref="Mastering.Ceiling"/>.</summary>
    private static float SoftLimit(float v)
    {
        // Above the knee, tanh has slope 1 at zero, so the curve joins the straight part without a
        // corner. An excess equal to room comes out as about 0.76 of room.
        const float knee = 0.6f, room = Mastering.Ceiling - knee;
        float a = MathF.Abs(v);
        if (a <= knee) return v;
        return MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), v);
    }

    // ---- parts -----------------------------------------------------------------------------------

    /// <summary>A buffer one pass long; what is added past the end wraps round to the start.</summary>
    private sealed class Track
    {
        public readonly float[] Buf;
        private readonly int _spb;
        public Track(int beats, int samplesPerBeat) { _spb = samplesPerBeat; Buf = new float[beats * samplesPerBeat]; }

        /// <summary>
        /// Mixes a note in by adding, so overlapping notes sum. The note array may be shared
        /// through Kit and is only read. beat must not be negative, since the remainder would keep
        /// the sign and index below zero.
        /// </summary>
        public void Add(float beat, float[] note, float gain)
        {
            int n = Buf.Length;
            // A float holds whole numbers exactly up to 16,777,216, and the game piece ends at
            // 8,847,360, so late positions keep sample accuracy.
            int p = (int)MathF.Round(beat * _spb) % n;
            // With a loop of 100 samples, a 12-sample note at 95 puts 5 samples at 95 to 99 and
            // the other 7 at 0 to 6.
            int first = Math.Min(note.Length, n - p);
            for (int i = 0; i < first; i++) Buf[p + i] += note[i] * gain;
            for (int i = first, q = 0; i < note.Length; i++, q++)
            {
                // A note longer than the whole loop keeps going round and is added on top of
                // itself.
                if (q == n) q = 0;
                Buf[q] += note[i] * gain;
            }
        }

        /// <summary>Adds a part with two echoes, <paramref name="delayBeats"/> apart, read round the loop.</summary>
        public void AddEcho(Track part, float delayBeats, float first, float second)
        {
            // The delay must not exceed the loop length, since each index is wrapped just once.
            // part must be another track of the same length: reading the dry part while writing
            // here keeps echoes from feeding further echoes.
            int n = Buf.Length, d = (int)MathF.Round(delayBeats * _spb);
            var src = part.Buf;
            for (int i = 0; i < n; i++)
            {
                int i1 = i - d; if (i1 < 0) i1 += n;
                int i2 = i1 - d; if (i2 < 0) i2 += n;
                Buf[i] += src[i] + first * src[i1] + second * src[i2];
            }
        }
    }

    /// <summary>A chord: its root (semitones above C) and its notes above the root.</summary>
    private readonly record struct Chord(int Root, int[] Steps)
    {
        public int Size => Steps.Length;

        /// <summary>
        /// The double remainder keeps the root within 0 to 11 for negative shifts too, as C#
        /// remainders take the sign of the left side. Root 11 up 2 gives 1, and root 0 down 1 gives
        /// 11.
        /// </summary>
        public Chord Up(int semitones) => this with { Root = ((Root + semitones) % 12 + 12) % 12 };

        /// <summary>The chord's notes from the first at or above <paramref name="from"/>, ascending.</summary>
        public int[] Voicing(int from)
        {
            var v = new int[Steps.Length];
            // Finds the lowest root at or above from. For A (root 9) from 60, -51 % 12 is -3, plus
            // 12 is 9, so the base is 69.
            int baseNote = from + ((Root - from) % 12 + 12) % 12;
            for (int i = 0; i < v.Length; i++) v[i] = baseNote + Steps[i];
            return v;
        }

        /// <summary>The chord note <paramref name="height"/> steps up (or down) the ladder of chord notes from the one nearest <paramref name="centre"/>.</summary>
        public int Ladder(int centre, int height)
        {
            // Over C with centre 76, height 0 stays at 76, height 2 climbs through 79 to 84, and
            // height -1 drops to 72. The inner search ends because the chord's notes recur in
            // every octave.
            int at = Nearest(centre, rootOnly: false);
            int note = at;
            int dir = Math.Sign(height);
            for (int s = 0; s != height; s += dir)
            {
                note += dir;
                while (!IsChordNote(note)) note += dir;
            }
            return note;
        }

        /// <summary>
        /// Searches outwards and tries the lower note first, so a tie goes down: for centre 74 over
        /// C, both 72 and 76 are two away and 72 wins. A root is never more than 6 semitones off,
        /// so the final return is a fallback for a chord with no matching note.
        /// </summary>
        public int Nearest(int centre, bool rootOnly)
        {
            for (int d = 0; d < 12; d++)
            {
                if (Fits(centre - d, rootOnly)) return centre - d;
                if (Fits(centre + d, rootOnly)) return centre + d;
            }
            return centre;
        }

        private bool Fits(int note, bool rootOnly) => rootOnly ? ((note - Root) % 12 + 12) % 12 == 0 : IsChordNote(note);

        private bool IsChordNote(int note)
        {
            // Semitones above the root within one octave. The steps are reduced the same way, so a
            // step beyond the octave would still match.
            int pc = ((note - Root) % 12 + 12) % 12;
            for (int i = 0; i < Steps.Length; i++) if (Steps[i] % 12 == pc) return true;
            return false;
        }

        /// <summary>
        /// Empty entries are dropped, so extra spaces do not add bars. Piece and Render both rely
        /// on this count, which makes it the measure of the music's length.
        /// </summary>
        public static Chord[] Parse(string chords)
        {
            var names = chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var outp = new Chord[names.Length];
            for (int i = 0; i < names.Length; i++) outp[i] = One(names[i]);
            return outp;
        }

        private static Chord One(string name)
        {
            // The letter gives the root in semitones above C; an unknown letter or ending throws a
            // FormatException. Names are case-sensitive.
            int root = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException($"Not a chord: {name}") };
            string q = name[1..];
            // Adding 11 modulo 12 is one semitone down. "Bb" gives (11 + 11) % 12 = 10 with an
            // empty ending, hence a major triad.
            if (q.StartsWith('b')) { root = (root + 11) % 12; q = q[1..]; }
            else if (q.StartsWith('#')) { root = (root + 1) % 12; q = q[1..]; }
            int[] steps = q switch
            {
                "" => new[] { 0, 4, 7 },
                "m" => new[] { 0, 3, 7 },
                "maj7" => new[] { 0, 4, 7, 11 },
                "m7" => new[] { 0, 3, 7, 10 },
                "7" => new[] { 0, 4, 7, 10 },
                "6" => new[] { 0, 4, 7, 9 },
                _ => throw new FormatException($"Not a chord: {name}"),
            };
            return new Chord(root, steps);
        }
    }

    /// <summary>The instruments, each note made once and kept (by instrument, note and length).</summary>
    private sealed class Kit
    {
        private readonly int _spb;
        private readonly uint _seed;
        /// <summary>
        /// The arrays are handed out without copying, so a caller that wrote to one would alter
        /// every later use of that note.
        /// </summary>
        private readonly Dictionary<(int Kind, int Note, int Length), float[]> _notes = new();

        public Kit(int samplesPerBeat, SynthRandom rnd) { _spb = samplesPerBeat; _seed = rnd.NextUInt(); }

        /// <summary>
        /// make runs only when the key is new, so the key must cover whatever changes the sound. A
        /// new instrument needs a kind number of its own, or it would get another instrument's
        /// notes.
        /// </summary>
        private float[] Get(int kind, int note, int length, Func<float[]> make)
        {
            var key = (kind, note, length);
            if (!_notes.TryGetValue(key, out var x)) _notes[key] = x = make();
            return x;
        }

        /// <summary>
        /// Each kind and variant gets its own generator derived from the kit's seed, so a drum
        /// sounds the same whatever order the notes are first asked for.
        /// </summary>
        private SynthRandom Noise(int kind, int variant) => new(_seed ^ (uint)(kind * 7919 + variant * 104729 + 1));
        private float Seconds(float beats) => beats * _spb / (float)Rate;

        public float[] Kick => Get(0, 0, 0, () => MakeKick(150f, 0.35f));
        public float[] SoftKick => Get(1, 0, 0, () => MakeKick(95f, 0.3f));
        /// <summary>
        /// The mask limits any index to four variants, so callers can pass bar or step counters
        /// directly. Neighbouring hits differ slightly and do not sound like one repeated sample.
        /// </summary>
        public float[] Snare(int v) => Get(2, v & 3, 0, () => MakeSnare(Noise(2, v & 3)));
        public float[] Clap(int v) => Get(3, v & 1, 0, () => MakeClap(Noise(3, v & 1)));
        public float[] Hat(int v) => Get(4, v & 3, 0, () => MakeHat(Noise(4, v & 3), 0.025f));
        public float[] OpenHat => Get(5, 0, 0, () => MakeHat(Noise(5, 0), 0.14f));
        public float[] Shaker(int v) => Get(6, v & 3, 0, () => MakeShaker(Noise(6, v & 3)));
        public float[] Crash => Get(7, 0, 0, () => MakeCrash(Noise(7, 0)));
        /// <summary>
        /// The starting pitch falls with the variant: 170, 145, 120 and 95 Hz.
        /// </summary>
        public float[] Tom(int v) => Get(8, v & 3, 0, () => MakeTom(170f - 25f * (v & 3)));
        /// <summary>
        /// The length enters the key in hundredths of a beat, so lengths equal to that precision
        /// share one note.
        /// </summary>
        public float[] Bass(int midi, float beats) => Get(9, midi, (int)(beats * 100), () => MakeBass(midi, Seconds(beats)));
        public float[] SoftBass(int midi, float beats) => Get(10, midi, (int)(beats * 100), () => MakeSoftBass(midi, Seconds(beats)));
        public float[] PowerBass(int midi, float beats) => Get(11, midi, (int)(beats * 100), () => MakePowerBass(midi, Seconds(beats)));
        public float[] Stab(int midi) => Get(12, midi, 0, () => MakeStab(midi));
        public float[] Brass(int midi, float beats) => Get(13, midi, (int)(beats * 100), () => MakeBrass(midi, Seconds(beats)));
        /// <summary>
        /// Holds for nine tenths of the written length, so repeated notes stay distinct. One beat
        /// at the game tempo is 0.48 s and holds for 0.432 s.
        /// </summary>
        public float[] Lead(int midi, float beats) => Get(14, midi, (int)(beats * 100), () => MakeLead(midi, Seconds(beats) * 0.9f));
        public float[] Bell(int midi, float beats) => Get(15, midi, (int)(beats * 100), () => MakeBell(midi, Seconds(beats)));
        public float[] Piano(int midi) => Get(16, midi, 0, () => MakePiano(midi));
        public float[] Pad(int midi, float beats) => Get(17, midi, (int)(beats * 100), () => MakePad(midi, Seconds(beats)));
    }

    // ---- instruments: each returns one note at full level, ramped in and out -----------------------

    private static float[] Note(float seconds) => new float[Math.Max(1, Samples(seconds))];

    /// <summary>The onset and the end of every note are ramped, so no note clicks in or out.</summary>
    private static float[] Shaped(float[] x, float attack = 0.003f, float release = 0.01f)
    {
        ClipOps.FadeEnds(x, attack, release);
        return x;
    }

    /// <summary>
    /// The pitch drops from top towards 48 Hz with a time constant of 30 ms, which makes the thump:
    /// a 150 Hz start is near 86 Hz after 30 ms. The level fades more slowly, over 110 ms.
    /// </summary>
    private static float[] MakeKick(float top, float len)
    {
        var x = Note(len);
        var osc = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float f = 48f + (top - 48f) * MathF.Exp(-t / 0.03f);
            x[i] = osc.Sine(f) * MathF.Exp(-t / 0.11f);
        }
        return Shaped(x, 0.002f);
    }

    /// <summary>
    /// One noise sample feeds both filters, giving a band around 1900 Hz and a brighter edge. The
    /// 190 Hz body fades faster than the noise, so the tail is mostly hiss.
    /// </summary>
    private static float[] MakeSnare(SynthRandom rnd)
    {
        var x = Note(0.3f);
        var bp = new Svf(1900f, 0.7f);
        var hp = new Svf(6000f, 0.7f);
        var osc = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float w = rnd.Signed();
            float noise = (bp.BandPass(w) * 1.4f + hp.HighPass(w) * 0.5f) * MathF.Exp(-t / 0.07f);
            float body = osc.Sine(190f) * MathF.Exp(-t / 0.04f) * 0.6f;
            x[i] = noise + body;
        }
        return Shaped(x, 0.0015f);
    }

    private static float[] MakeClap(SynthRandom rnd)
    {
        var x = Note(0.25f);
        var bp = new Svf(1300f, 1.1f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // Three quick slaps, then the room.
            float slaps = 0f;
            // The slaps start at 0, 11 and 22 ms and fade with a 6 ms time constant, so each has
            // mostly died away when the next begins.
            for (int k = 0; k < 3; k++) { float u = t - k * 0.011f; if (u >= 0f) slaps += MathF.Exp(-u / 0.006f); }
            float env = slaps * 0.6f + MathF.Exp(-t / 0.06f) * 0.5f;
            x[i] = bp.BandPass(rnd.Signed()) * env * 1.6f;
        }
        return Shaped(x, 0.0015f);
    }

    private static float[] MakeHat(SynthRandom rnd, float decay)
    {
        // Five time constants leave under 1% of the level at the end, so the cut is barely
        // audible. The closed hat lasts 0.125 s and the open one 0.7 s.
        var x = Note(decay * 5f);
        var hp = new Svf(7500f, 0.8f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            x[i] = hp.HighPass(rnd.Signed()) * MathF.Exp(-t / decay);
        }
        return Shaped(x, 0.001f, 0.004f);
    }

    private static float[] MakeShaker(SynthRandom rnd)
    {
        var x = Note(0.12f);
        var hp = new Svf(5200f, 0.9f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            x[i] = hp.HighPass(rnd.Signed()) * Smooth(t / 0.012f) * MathF.Exp(-t / 0.03f);
        }
        return Shaped(x);
    }

    private static float[] MakeCrash(SynthRandom rnd)
    {
        // The buffer covers four time constants, where about 2% of the level is left, and the
        // longer 50 ms ramp takes that down to the end.
        var x = Note(1.8f);
        var hp = new Svf(4500f, 0.7f);
        var bp = new Svf(9000f, 1.2f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float w = rnd.Signed();
            x[i] = (hp.HighPass(w) * 0.7f + bp.BandPass(w) * 0.5f) * MathF.Exp(-t / 0.45f);
        }
        return Shaped(x, 0.002f, 0.05f);
    }

    private static float[] MakeTom(float top)
    {
        var x = Note(0.4f);
        var osc = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // Glides from top down to 0.65 of it, for example from 170 to about 110 Hz.
            float f = top * (0.65f + 0.35f * MathF.Exp(-t / 0.05f));
            x[i] = osc.Sine(f) * MathF.Exp(-t / 0.12f);
        }
        return Shaped(x, 0.002f);
    }

    private static float[] MakeBass(int midi, float hold)
    {
        var x = Note(hold + 0.06f);
        float f = MidiToHz(midi);
        var saw = new Osc(); var sq = new Osc();
        var lp = new Svf(900f, 1.1f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // The cutoff falls from 1400 towards 300 Hz for a plucked start. It is updated once in
            // 64 samples, about 1.3 ms, instead of on each one. Sample 0 qualifies, so the cutoff
            // given at construction is replaced before use.
            if (i % 64 == 0) lp.Set(300f + 1100f * MathF.Exp(-t / 0.06f), 1.1f);
            float y = saw.Saw(f) * 0.6f + sq.Pulse(f * 0.5f) * 0.4f;
            x[i] = lp.LowPass(y) * Adsr(t, hold, 0.004f, 0.08f, 0.75f, 0.05f);
        }
        return Shaped(x, 0.004f, 0.015f);
    }

    private static float[] MakeSoftBass(int midi, float hold)
    {
        // The extra 0.4 s makes room for the release. With a hold of 3.8 beats the note runs past
        // its bar at either tempo, so successive roots overlap.
        var x = Note(hold + 0.4f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            x[i] = (a.Sine(f) * 0.8f + b.Triangle(f * 2f) * 0.15f) * Adsr(t, hold, 0.03f, 0.4f, 0.7f, 0.4f);
        }
        return Shaped(x, 0.01f, 0.03f);
    }

    private static float[] MakePowerBass(int midi, float hold)
    {
        var x = Note(hold + 0.05f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc { Phase = 0.37f };
        var lp = new Svf(1400f, 0.9f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // The saws are 0.7% apart in pitch and start at different phases, so they beat slowly
            // against each other. Tanh adds the drive and keeps the sum within 1.
            float y = MathF.Tanh((a.Saw(f) + b.Saw(f * 1.007f)) * 1.6f);
            x[i] = lp.LowPass(y) * Adsr(t, hold, 0.004f, 0.1f, 0.7f, 0.04f);
        }
        return Shaped(x, 0.004f, 0.015f);
    }

    private static float[] MakeStab(int midi)
    {
        var x = Note(0.25f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc();
        var lp = new Svf(2600f, 0.7f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            float y = a.Triangle(f) * 0.7f + b.Pulse(f, 0.5f) * 0.3f;
            x[i] = lp.LowPass(y) * MathF.Exp(-t / 0.06f);
        }
        return Shaped(x, 0.003f, 0.02f);
    }

    private static float[] MakeBrass(int midi, float hold)
    {
        var x = Note(hold + 0.15f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc { Phase = 0.5f };
        var lp = new Svf(800f, 1.6f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // The filter opens at 2900 Hz and closes towards 700 Hz, a bright onset that darkens
            // as the note is held.
            if (i % 64 == 0) lp.Set(700f + 2200f * MathF.Exp(-t / 0.12f), 1.6f);
            float y = a.Saw(f) + b.Saw(f * 1.004f);
            x[i] = lp.LowPass(y) * 0.5f * Adsr(t, hold, 0.012f, 0.08f, 0.8f, 0.12f);
        }
        return Shaped(x, 0.006f, 0.02f);
    }

    private static float[] MakeLead(int midi, float hold)
    {
        var x = Note(hold + 0.15f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc();
        var lp = new Svf(3600f, 0.8f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // Vibrato of 0.6%, about 10 cents, at 5.5 Hz. Its depth is governed by a ramp whose
            // argument passes 0 at 0.12 s and 1 at 0.27 s, so short notes stay steady.
            float vib = 1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * Smooth((t - 0.12f) / 0.15f);
            float y = a.Pulse(f * vib, 0.25f) * 0.55f + b.Triangle(f * vib) * 0.45f;
            x[i] = lp.LowPass(y) * Adsr(t, hold, 0.008f, 0.09f, 0.65f, 0.1f);
        }
        return Shaped(x, 0.005f, 0.02f);
    }

    private static float[] MakeBell(int midi, float beatsSeconds)
    {
        // Short notes still get at least 1.4 s to ring, and longer ones also decay more slowly.
        // Half a beat in the menu piece is 0.33 s and gives a decay constant of about 0.43 s.
        float len = MathF.Max(0.8f, beatsSeconds) + 0.6f;
        var x = Note(len);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc(); var c = new Osc();
        float decay = 0.35f + 0.25f * beatsSeconds;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // The upper partials fade sooner than the fundamental, so the strike is bright and the
            // tail pure. The third sits slightly off the harmonic, at 3.01.
            float y = a.Sine(f) + 0.3f * b.Sine(f * 2f) * MathF.Exp(-t / 0.3f) + 0.12f * c.Sine(f * 3.01f) * MathF.Exp(-t / 0.12f);
            x[i] = y * MathF.Exp(-t / decay);
        }
        return Shaped(x, 0.004f, 0.03f);
    }

    private static float[] MakePiano(int midi)
    {
        var x = Note(1.2f);
        float f = MidiToHz(midi);
        var car = new Osc(); var mod = new Osc(); var oct = new Osc();
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // A touch of frequency modulation at the attack gives the soft bell of an electric piano.
            float m = mod.Sine(f) * 1.2f * MathF.Exp(-t / 0.08f);
            // m starts with a swing of 1.2, which bends the carrier by up to 2.4%, and fades with
            // an 80 ms time constant. It is also mixed in directly, adding to the attack.
            float y = car.Sine(f * (1f + 0.02f * m)) + m * 0.15f + oct.Sine(f * 2f) * 0.2f * MathF.Exp(-t / 0.2f);
            x[i] = y * MathF.Exp(-t / 0.45f);
        }
        return Shaped(x, 0.004f, 0.03f);
    }

    private static float[] MakePad(int midi, float hold)
    {
        var x = Note(hold + 0.5f);
        float f = MidiToHz(midi);
        var a = new Osc(); var b = new Osc { Phase = 0.31f }; var c = new Osc { Phase = 0.67f };
        var lp = new Svf(1500f, 0.6f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i * Dt;
            // Three saws, 0.4% apart and started at different phases, make a wide, slowly moving
            // tone. The factor 0.33 below brings their sum back to the level of one. The 0.5 s
            // tail overlaps the slow attack of the next bar's pad, so chords blend into each
            // other.
            float y = a.Saw(f * 0.996f) + b.Saw(f) + c.Saw(f * 1.004f);
            x[i] = lp.LowPass(y) * 0.33f * Adsr(t, hold, 0.35f, 0.5f, 0.8f, 0.5f);
        }
        return Shaped(x, 0.01f, 0.05f);
    }
}
