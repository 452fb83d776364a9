/*
 * Measures the clips that SoundBank makes and holds them to rules on level, length, edges and
 * repeatability. One theory runs over SoundBank.Names, so a newly listed clip is tested without a
 * change here, and its loudness target comes from the bus that BusOf gives for it. The music has
 * further tests for its intensity layer, its busyness and the seam where it loops. The rest cover
 * the cache behind Get, fresh renders from Build, and the WAV writer. Loudness supplies the peak
 * and loudness figures throughout.
 */
using Gravonix.Engine.Audio;
using Gravonix.Game.Audio;
using Xunit;

namespace Gravonix.Tests.UiAudio;

public class SoundBankTests
{
    /// <summary>
    /// Feeds the theory below one name per case, so a failure names its clip. MemberData finds it
    /// by name, and it has to stay public and static.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.Names) d.Add(n);
        return d;
    }

    /// <summary>A click: a step between neighbouring samples bigger than this where a sound starts or ends.</summary>
    private const float ClickStep = 0.05f;

    [Theory, MemberData(nameof(AllNames))]
    public void Every_clip_is_full_band_at_its_bus_loudness_under_minus_1_dBFS_and_starts_and_ends_without_a_click(string name)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(48000, clip.SampleRate);
        Assert.Equal(name, clip.Name);
        var x = clip.Samples;
        Assert.Equal(clip.SampleCount, x.Length);
        Assert.True(clip.Length >= 0.03f, $"{name} is {clip.Length} s long");
        // Checked before the loudness, because one NaN makes any sum it enters NaN and would hide
        // which rule was broken.
        foreach (var v in x) Assert.True(float.IsFinite(v), $"{name} holds a sample that is not a number");

        // -1 dBFS is a sample value of about 0.891.
        double peak = Loudness.PeakDb(x);
        Assert.True(peak <= -1.0, $"{name} peaks at {peak:0.00} dBFS");
        double lufs = Loudness.Integrated(x, clip.SampleRate);
        double target = SoundBank.TargetLufs(SoundBank.BusOf(name));
        Assert.True(Math.Abs(lufs - target) <= 2.0, $"{name} measures {lufs:0.0} LUFS; its bus wants {target:0.0}");

        // A looping clip joins its end to its start, so it need not be at rest at either edge.
        if (!SoundBank.Loops.Contains(name))
        {
            // One-shots start and end at rest, and their envelopes leave and reach rest smoothly.
            Assert.True(MathF.Abs(x[0]) < 0.005f && MathF.Abs(x[^1]) < 0.005f, $"{name} starts at {x[0]} and ends at {x[^1]}");
            // 48000 / 2000 = 24 samples. The length check above guarantees about 1440, so walking
            // 24 steps in from both ends stays inside the array.
            int edge = clip.SampleRate / 2000; // half a millisecond
            for (int i = 1; i <= edge; i++)
            {
                Assert.True(MathF.Abs(x[i] - x[i - 1]) <= ClickStep, $"{name} jumps {x[i] - x[i - 1]:0.000} at sample {i} of its onset");
                int j = x.Length - i;
                Assert.True(MathF.Abs(x[j] - x[j - 1]) <= ClickStep, $"{name} jumps {x[j] - x[j - 1]:0.000} {i} samples before its end");
            }
        }
    }

    [Fact]
    public void The_gameplay_music_runs_over_three_minutes_with_an_intensity_layer_and_the_menu_has_its_own_calmer_piece()
    {
        var game = SoundBank.Get(SoundBank.GameMusic);
        var menu = SoundBank.Get(SoundBank.MenuMusic);
        Assert.True(game.Length >= 180f, $"the gameplay music comes round after {game.Length:0.0} s");
        var layer = game.Layer;
        Assert.NotNull(layer);
        // The layer plays along with the main samples, so it needs the same count to stay in step
        // when the piece comes round.
        Assert.Equal(game.SampleCount, layer!.Length);
        Assert.True(Loudness.Integrated(layer, game.SampleRate) > -30.0, "the intensity layer is nearly silent");
        Assert.Null(menu.Layer);
        Assert.NotEqual(game.Length, menu.Length);
        // Calmer: fewer sharp onsets a second (a rough count of the loudness jumping up between 50 ms windows).
        Assert.True(Onsets(menu) < Onsets(game), "the menu music is as busy as the gameplay music");
    }

    /// <summary>
    /// Counts windows more than 1.0 louder than the one before and divides by the length in
    /// seconds, so pieces of different lengths compare fairly: 40 rises in 20 s give 2. A rise
    /// spread over several windows counts once for each step above 1.0.
    /// </summary>
    private static double Onsets(AudioClip clip)
    {
        var st = Loudness.ShortTerm(clip.Samples, clip.SampleRate, 0.05);
        int n = 0;
        for (int i = 1; i < st.Length; i++) if (st[i] - st[i - 1] > 1.0) n++;
        return n / clip.Length;
    }

    [Theory]
    [InlineData(SoundBank.GameMusic)]
    [InlineData(SoundBank.MenuMusic)]
    public void The_music_comes_round_without_a_click(string name)
    {
        var clip = SoundBank.Get(name);
        foreach (var x in clip.Layer == null ? new[] { clip.Samples } : new[] { clip.Samples, clip.Layer })
        {
            // The step across the seam is no bigger than an ordinary step between neighbouring samples.
            double steps = 0;
            // Squares are summed in double, since millions of tiny terms would lose precision in a
            // float.
            for (int i = 1; i < x.Length; i++) steps += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]);
            double typical = Math.Sqrt(steps / (x.Length - 1));
            float seam = MathF.Abs(x[0] - x[^1]);
            // The typical step is the root mean square of the steps inside the clip. In a pure
            // sine the largest step is about 1.41 times that, so a factor of 2 lets a natural seam
            // pass and stops a jump.
            Assert.True(seam <= 2 * typical, $"{name}: the seam steps {seam:0.0000}, an ordinary step is {typical:0.0000}");
        }
    }

    [Fact]
    public void Clips_are_built_once_and_come_out_the_same_every_time()
    {
        var a = SoundBank.Get(SoundBank.MonsterRoar);
        // Get hands out the same object again, while Build renders afresh; the equal samples on
        // the next line therefore show that the synthesis is repeatable.
        Assert.Same(a, SoundBank.Get(SoundBank.MonsterRoar));
        Assert.Equal(a.Samples, SoundBank.Build(SoundBank.MonsterRoar));
        Assert.NotEqual(SoundBank.Get(SoundBank.MaleScream).Samples, SoundBank.Get(SoundBank.FemaleScream).Samples);
        Assert.Equal(SoundBank.Names.Count, SoundBank.Names.Distinct().Count());
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("kazoo"));
    }

    [Fact]
    public void A_clip_written_as_wav_has_a_16_bit_mono_header_and_every_sample()
    {
        // The folder has a unique name and does not exist yet, so the writer has to create it, and
        // runs side by side do not meet.
        var path = Path.Combine(Path.GetTempPath(), $"gravonix-{Guid.NewGuid():N}", "click.wav");
        try
        {
            SoundBank.WriteWav(SoundBank.ButtonClick, path);
            var bytes = File.ReadAllBytes(path);
            var clip = SoundBank.Get(SoundBank.ButtonClick);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            // These offsets are the fields of a plain 44-byte WAV header: channels at 22, sample
            // rate at 24, bits per sample at 34 and data size at 40. An extra chunk before the
            // data would shift them.
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));       // mono
            Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
            int peak = 0;
            // Widened to int first, because Math.Abs throws on the lowest 16-bit value, -32768.
            for (int i = 44; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
            // 29205 is about 0.891 of 32768. The lower bound catches a file that is silent or
            // written at the wrong scale.
            Assert.InRange(peak, 3000, 29205); // under -1 dBFS
        }
        finally
        {
            // Runs after a failed assertion too, and takes the folder along with the file.
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
