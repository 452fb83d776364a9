using Gravonix.Game.Audio;
using Xunit;

namespace Gravonix.Tests.UiAudio;

public class SoundBankTests
{
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundBank.Names) d.Add(n);
        return d;
    }

    [Theory, MemberData(nameof(AllNames))]
    public void Every_clip_is_a_finite_audible_signal_within_full_scale(string name)
    {
        var clip = SoundBank.Get(name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(name, clip.Name);
        var x = clip.Samples;
        Assert.True(clip.Length >= 0.03f, $"{name} is {clip.Length} s long");
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            Assert.True(float.IsFinite(x[i]), $"{name}: sample {i} is {x[i]}");
            Assert.InRange(x[i], -1f, 1f);
            sum += x[i] * (double)x[i];
        }
        double rms = Math.Sqrt(sum / x.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000})");
        if (!SoundBank.Loops.Contains(name))
        {
            // One-shots start and end at rest, so they never click in or out.
            Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} starts at {x[0]} and ends at {x[^1]}");
        }
    }

    [Theory]
    [InlineData(SoundBank.GameMusic, 16f, 24f)]
    [InlineData(SoundBank.MenuMusic, 16f, 24f)]
    public void The_music_loops_join_without_a_click(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundBank.Get(name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        var x = clip.Samples;
        // The step across the seam is no bigger than an ordinary step between neighbouring samples.
        double steps = 0;
        for (int i = 1; i < x.Length; i++) steps += (x[i] - x[i - 1]) * (double)(x[i] - x[i - 1]);
        double typical = Math.Sqrt(steps / (x.Length - 1));
        float seam = MathF.Abs(x[0] - x[^1]);
        Assert.True(seam <= 2 * typical, $"{name}: the seam steps {seam:0.0000}, an ordinary step is {typical:0.0000}");
    }

    [Fact]
    public void Clips_are_built_once_and_come_out_the_same_every_time()
    {
        var a = SoundBank.Get(SoundBank.MonsterRoar);
        Assert.Same(a, SoundBank.Get(SoundBank.MonsterRoar));
        Assert.Equal(a.Samples, SoundBank.Build(SoundBank.MonsterRoar));
        Assert.NotEqual(SoundBank.Get(SoundBank.MaleScream).Samples, SoundBank.Get(SoundBank.FemaleScream).Samples);
        Assert.Equal(SoundBank.Names.Count, SoundBank.Names.Distinct().Count());
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("kazoo"));
    }

    [Fact]
    public void A_clip_written_as_wav_has_a_16_bit_mono_header_and_every_sample()
    {
        var path = Path.Combine(Path.GetTempPath(), $"gravonix-{Guid.NewGuid():N}", "click.wav");
        try
        {
            SoundBank.WriteWav(SoundBank.ButtonClick, path);
            var bytes = File.ReadAllBytes(path);
            var clip = SoundBank.Get(SoundBank.ButtonClick);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));       // mono
            Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
            int peak = 0;
            for (int i = 44; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
            Assert.InRange(peak, 20000, 32767);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
