/*
 * Exercises AudioSource and AudioMixer with no sound device, so playback is judged purely by time,
 * counters and the voices the mixer reports. The constructor builds a one-scene TestWorld with a
 * silent "speaker" source, and each test moves time on through Frames, where a frame is 0.02 s. As
 * the clip lasts 0.5 s, it ends on the 25th frame. AudioOut is static and shared with other tests,
 * so it is reset both before and after each one.
 */
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.UiAudio;

public class AudioSourceTests : IDisposable
{
    // A clip of exactly 0.5 s.
    private static readonly AudioClip HalfSecond = new("half", Enumerable.Range(0, 11025).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 22050);

    private readonly TestWorld _w;
    private readonly AudioSource _src;
    private readonly GameObject _obj;

    public AudioSourceTests()
    {
        AudioOut.Reset();
        AudioSource src = null!;
        // The scene's builder hands the source out through the captured local, which is therefore
        // read only after Load has returned.
        _w = new TestWorld(("S", s => { src = s.Create("speaker").AddComponent<AudioSource>(); src.Clip = HalfSecond; }));
        _w.Load("S");
        _src = src;
        _obj = src.GameObject;
    }

    public void Dispose() => AudioOut.Reset();

    private AudioMixer Mixer => _w.Scene.Service<AudioMixer>();

    [Fact]
    public void Without_a_device_a_clip_plays_for_its_length_in_real_time_then_stops_by_itself()
    {
        // With game time frozen, a source that followed the game clock would never reach its end
        // and the check after 25 frames would fail.
        _w.Runtime.Clock.TimeScale = 0f; // sounds run on real time, not game time
        _src.Play();
        Assert.True(_src.IsPlaying);
        Assert.Equal(1, _src.StartCount);
        _w.Frames(24);                    // 0.48 s
        Assert.True(_src.IsPlaying);
        _w.Frames(1);                     // 0.50 s
        Assert.False(_src.IsPlaying);

        _src.Loop = true;
        _src.Play();
        _w.Frames(60);
        Assert.True(_src.IsPlaying);
        Assert.Equal(0.2f, _src.Time, 3);  // 1.2 s into a 0.5 s loop
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_stop_ends_it()
    {
        _src.Play();
        _w.Frames(20);
        Assert.Equal(0.4f, _src.Time, 3);
        _src.Play();
        Assert.Equal(2, _src.StartCount);
        Assert.Equal(0f, _src.Time);
        _w.Frames(20);                    // 0.4 s after the restart: still going though 0.8 s have passed
        Assert.True(_src.IsPlaying);
        _src.Stop();
        Assert.False(_src.IsPlaying);
        _w.Frames(5);
        Assert.False(_src.IsPlaying);
        Assert.Equal(2, _src.StartCount);
    }

    [Fact]
    public void The_global_pause_holds_a_playing_source_silent_where_it_is()
    {
        _src.Play();
        _w.Frames(10);
        // The 100 paused frames are 2 s, four times the clip's length, yet Time must stay at 0.2
        // s. The 16 frames after the pause add 0.32 s, which takes it past 0.5 s and ends it.
        AudioOut.Paused = true;
        _w.Frames(100);
        Assert.True(_src.IsPlaying);
        Assert.Equal(0.2f, _src.Time, 3);
        var voices = new List<AudioVoice>();
        Mixer.CollectVoices(voices);
        var v = Assert.Single(voices);
        Assert.True(v.Playing);
        Assert.False(v.Audible);
        AudioOut.Paused = false;
        _w.Frames(1);
        Mixer.CollectVoices(voices);
        Assert.True(voices[0].Audible);
        _w.Frames(15);
        Assert.False(_src.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_limited_to_0_to_1(float set, float expected)
    {
        // NaN has its own case because comparisons with it are false, so an ordinary clamp would
        // let it through.
        _src.Volume = set;
        Assert.Equal(expected, _src.Volume);
    }

    [Fact]
    public void A_source_without_a_clip_is_silent_and_a_hidden_one_stops_and_starts_again_when_shown_if_asked()
    {
        var empty = _w.Scene.Create("empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);
        Assert.Equal(0, empty.StartCount);

        _src.Loop = true;
        _src.Play();
        _obj.SetActive(false);
        Assert.False(_src.IsPlaying);
        _src.Play();                       // a hidden source cannot play
        Assert.False(_src.IsPlaying);
        _w.Frames(1);
        Assert.DoesNotContain(_src, Mixer.Sources);
        // Set before the object is shown, since becoming active is what triggers the start; no
        // Play call follows.
        _src.PlayOnShow = true;
        _obj.SetActive(true);
        Assert.True(_src.IsPlaying);
        Assert.Contains(_src, Mixer.Sources);
    }

    [Fact]
    public void The_mixer_lists_every_shown_source_and_one_shots_overlap_until_their_clip_ends()
    {
        // The source is configured before it is added, so PlayOnShow already holds when it joins
        // the active object and it has started once without a frame being run.
        _w.Scene.Create("music").AddComponent(new AudioSource { Clip = HalfSecond, Loop = true, Volume = 0.2f, PlayOnShow = true });
        var hidden = _w.Scene.Create("hidden", active: false).AddComponent<AudioSource>();
        hidden.Clip = HalfSecond;

        var voices = new List<AudioVoice>();
        Mixer.CollectVoices(voices);
        // The idle speaker is listed as well, in creation order, while the source on the inactive
        // object is absent.
        Assert.Equal(new[] { "speaker", "music" }, voices.Select(v => v.Source.Name));
        var m = voices[1];
        Assert.True(m.Playing && m.Audible && m.Loop);
        Assert.Equal(0.2f, m.Volume, 4);
        Assert.Equal(1, m.StartCount);
        Assert.False(voices[0].Playing);

        _src.Volume = 0.5f;
        _src.PlayOneShot(HalfSecond, 0.8f);
        _w.Frames(10);
        _src.PlayOneShot(HalfSecond);
        var shots = Mixer.OneShots;
        Assert.Equal(2, shots.Count);
        Assert.True(shots[1].Id > shots[0].Id);
        // A one-shot's volume is the source's times its own: 0.5 x 0.8 = 0.4, and 0.5 x 1 when
        // none is given.
        Assert.Equal(0.4f, shots[0].Volume, 4);
        Assert.Equal(0.5f, shots[1].Volume, 4);
        // The first shot is now 26 frames old (0.52 s) and gone; the second, begun 10 frames
        // later, is at 0.32 s and remains.
        _w.Frames(16);                     // the first has run its 0.5 s
        Assert.Single(Mixer.OneShots);
        _src.Stop();                       // stopping the source ends its one-shots too
        _w.Frames(1);
        Assert.Empty(Mixer.OneShots);
    }
}
