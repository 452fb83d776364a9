/*
 * Plays sounds in a small scene and checks both what the mixer decides and what comes out as
 * samples. An AudioSource starts a sound, the scene's AudioMixer works out its volume, pan and
 * cutoff, MixRenderer.Follow picks that up and Render writes interleaved stereo. A renderer
 * carries sounds and fades from one buffer to the next, so a test that listens across a restart
 * keeps the same one. Bus and master volumes are static in AudioOut and are reset around the
 * tests. The last class measures the mix that SoundExport renders.
 */
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Game.Audio;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.UiAudio;

/// <summary>How the scene's sounds are placed, limited, dipped and mixed down to stereo.</summary>
public class SoundMixTests : IDisposable
{
    private readonly TestWorld _w;
    /// <summary>
    /// Carries the listener. Tests turn or move it to change how the speaker is heard; otherwise it
    /// stays at the origin facing +Z.
    /// </summary>
    private readonly GameObject _ears;
    private readonly AudioSource _speaker;

    /// <summary>
    /// xUnit builds a new instance for each test, so scene, listener and speaker start fresh, but
    /// AudioOut is static and has to be reset by hand.
    /// </summary>
    public SoundMixTests()
    {
        AudioOut.Reset();
        // Locals stand in for the fields, because a readonly field cannot be assigned inside a
        // lambda.
        GameObject ears = null!;
        AudioSource speaker = null!;
        _w = new TestWorld(("S", s =>
        {
            ears = s.Create("Main Camera");
            ears.AddComponent<AudioListener>();
            speaker = s.Create("speaker").AddComponent(new AudioSource { Clip = Tone(1f, 440f, 0.5f) });
        }));
        _w.Load("S");
        _ears = ears;
        _speaker = speaker;
    }

    /// <summary>
    /// Leaves the static volumes as other tests expect them, since
    /// Bus_volumes_act_on_their_own_sources_only changes them.
    /// </summary>
    public void Dispose() => AudioOut.Reset();

    private AudioMixer Mixer => _w.Scene.Service<AudioMixer>();

    /// <summary>A steady sine, ramped in and out over 5 ms.</summary>
    private static AudioClip Tone(float seconds, float hz, float level, string name = "tone")
    {
        int n = (int)(seconds * 48000);
        var x = new float[n];
        // The ramp factor is the distance to the nearer end over 240 samples, capped at 1: 0 at
        // the first and last sample, 0.5 at sample 120. Without it the tone itself would click and
        // spoil the step measurements.
        for (int i = 0; i < n; i++) x[i] = level * MathF.Sin(2 * MathF.PI * hz * i / 48000f) * MathF.Min(1f, MathF.Min(i, n - 1 - i) / 240f);
        return new AudioClip(name, x);
    }

    /// <summary>
    /// Gives the mixer's current view of one source. Single throws when the source has no voice or
    /// more than one, so a missing voice fails the test. One-shots are not in this list; they are
    /// read from Mixer.OneShots.
    /// </summary>
    private AudioVoice VoiceOf(AudioSource s)
    {
        var all = new List<AudioVoice>();
        Mixer.CollectVoices(all);
        return all.Single(v => ReferenceEquals(v.Source, s));
    }

    /// <summary>Renders <paramref name="seconds"/> of the scene (frames of 20 ms, each followed by its share of samples).</summary>
    private float[] Render(MixRenderer r, float seconds)
    {
        // Rounded, because a float quotient can land just under a whole number and a plain cast
        // would drop a frame.
        int frames = (int)MathF.Round(seconds / 0.02f);
        var outp = new float[frames * 960 * 2];
        for (int f = 0; f < frames; f++)
        {
            // Follow comes before Render so that the buffer holds what was started just now, and
            // the world moves on afterwards. One frame is 960 samples for each of two channels,
            // 1920 floats.
            r.Follow(Mixer);
            r.Render(outp.AsSpan(f * 1920, 1920));
            _w.Frames(1);
        }
        return outp;
    }

    /// <summary>
    /// Sums squares without dividing by the count, so two results compare only when their buffers
    /// are equally long.
    /// </summary>
    private static (double Left, double Right) Energy(float[] stereo)
    {
        double l = 0, r = 0;
        for (int i = 0; i < stereo.Length; i += 2) { l += stereo[i] * (double)stereo[i]; r += stereo[i + 1] * (double)stereo[i + 1]; }
        return (l, r);
    }

    [Fact]
    public void The_same_crash_10_m_away_plays_clearly_louder_and_brighter_than_100_m_away()
    {
        _speaker.PlayAt(new Vector3(0, 0, 10));
        var near = VoiceOf(_speaker);
        // A new renderer for each distance keeps the tail of the near crash out of the far
        // measurement.
        var nearOut = Energy(Render(new MixRenderer(), 0.2f));
        _speaker.PlayAt(new Vector3(0, 0, 100));
        var far = VoiceOf(_speaker);
        var farOut = Energy(Render(new MixRenderer(), 0.2f));

        Assert.True(near.Volume > 4 * far.Volume, $"10 m plays at {near.Volume:0.000}, 100 m at {far.Volume:0.000}");
        // Energy goes with the square of the volume, so the factor of 4 above becomes 16 here.
        Assert.True(nearOut.Left + nearOut.Right > 16 * (farOut.Left + farOut.Right), "the far crash comes out nearly as loud as the near one");
        Assert.Equal(AudioSpace.OpenCutoff, near.Cutoff);
        Assert.True(far.Cutoff < 8000f, $"a crash 100 m away is filtered at {far.Cutoff:0} Hz");
        Assert.Equal(0f, near.Pan, 3);
    }

    [Theory]
    [InlineData(0f, -1)]     // facing +Z, a sound at -X is on the left
    [InlineData(180f, 1)]    // turned round, the same sound is on the right
    public void A_sound_on_the_listeners_left_comes_out_of_the_left_channel(float turn, int side)
    {
        _ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        // Mostly sideways: 20 of a distance of about 20.6, which is why the pan must be strong and
        // not merely have the right sign.
        _speaker.PlayAt(new Vector3(-20, 0, 5));
        var v = VoiceOf(_speaker);
        var (l, r) = Energy(Render(new MixRenderer(), 0.3f));
        Assert.Equal(side, Math.Sign(v.Pan));
        Assert.True(MathF.Abs(v.Pan) > 0.6f, $"pan {v.Pan:0.00}");
        // Four times the energy is twice the amplitude.
        if (side < 0) Assert.True(l > 4 * r, $"left {l:0.0}, right {r:0.0}");
        else Assert.True(r > 4 * l, $"left {l:0.0}, right {r:0.0}");
    }

    [Fact]
    public void Sounds_with_no_place_are_heard_straight_however_the_listener_stands()
    {
        _ears.Transform.Position = new Vector3(500, 0, 500);
        _speaker.Volume = 0.2f;
        _speaker.Bus = AudioBus.Music;
        _speaker.Play();
        var v = VoiceOf(_speaker);
        Assert.Equal(0.2f, v.Volume, 4);
        Assert.Equal(0f, v.Pan);
        Assert.Equal(AudioSpace.OpenCutoff, v.Cutoff);
        // A source made spatial is heard from its own object instead.
        _speaker.Spatial = true;
        // The speaker's object stands at the origin, about 707 away from the listener. The change
        // applies to the sound already playing, with no new Play.
        Assert.True(VoiceOf(_speaker).Volume < 0.01f);
    }

    [Fact]
    public void Fifty_breaks_in_one_second_sound_at_most_the_clips_voice_limit_the_nearest_heard()
    {
        var clip = new AudioClip("break", Tone(0.8f, 900f, 0.8f).Samples) { VoiceLimit = 4 };
        // ToArray creates the sources once; a lazy query would add new objects to the scene
        // whenever it was read.
        var boards = Enumerable.Range(0, 3).Select(i => _w.Scene.Create("board" + i).AddComponent(new AudioSource { Clip = clip })).ToArray();
        int most = 0;
        var renderer = new MixRenderer();
        var buf = new float[1920];
        float peak = 0f;
        // Fifty frames of 20 ms make the one second. A sound lasts 0.8 s, so far more than four
        // would overlap without the limit.
        for (int k = 0; k < 50; k++)
        {
            // Alternately a restart of one of a few sources sharing the clip, and an overlapping one-shot.
            var where = new Vector3(MathF.Cos(k) * (5 + k * 3), 0, MathF.Sin(k) * (5 + k * 3));
            // The distance grows by 3 with each k, from 5 to 152, so later sounds are farther off
            // and must not push out nearer ones.
            if (k % 2 == 0) boards[k % 3].PlayAt(where);
            else _speaker.PlayOneShotAt(clip, where);
            _w.Frames(1);
            var voices = new List<AudioVoice>();
            Mixer.CollectVoices(voices);
            // The limit belongs to the clip, so voices of sources and one-shots are counted
            // together.
            var heard = voices.Where(v => v.Audible && ReferenceEquals(v.Clip, clip)).Select(v => v.Volume)
                .Concat(Mixer.OneShots.Where(o => o.Audible && ReferenceEquals(o.Clip, clip)).Select(o => o.Volume)).ToList();
            var silent = voices.Where(v => v.Playing && !v.Audible && ReferenceEquals(v.Clip, clip)).Select(v => v.Volume)
                .Concat(Mixer.OneShots.Where(o => !o.Audible && ReferenceEquals(o.Clip, clip)).Select(o => o.Volume)).ToList();
            most = Math.Max(most, heard.Count);
            if (silent.Count > 0) Assert.True(heard.Min() >= silent.Max(), "a farther voice is heard while a nearer one is held silent");
            renderer.Follow(Mixer);
            renderer.Render(buf);
            foreach (var s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        }
        // The lower bound shows that sounds did overlap; a mixer playing one at a time would
        // otherwise pass.
        Assert.InRange(most, 2, clip.VoiceLimit);
        Assert.True(peak <= MixRenderer.Ceiling, $"the output peaked at {peak}");
    }

    [Fact]
    public void The_music_dips_under_a_collapse_and_comes_back()
    {
        var board = _w.Scene.Create("AudioHandler").AddComponent(new AudioHandler
        {
            bgMusic = Tone(20f, 220f, 0.5f, "music"),
            HouseCollisionClip = Tone(3f, 80f, 0.8f, "collapse"),
        });
        var music = board.bgMusicAudioSource!;
        _w.Frames(5);
        float before = VoiceOf(music).Volume;
        Assert.Equal(0.2f, before, 3);

        var tower = _w.Scene.Create("tower");
        // 50 away with 30 of it to the right, so the pan should be clearly positive.
        tower.Transform.Position = new Vector3(30, 0, 40);
        board.From(tower.Transform).playHousesounds();
        _w.Frames(10);                      // 0.2 s
        Assert.True(VoiceOf(music).Volume < 0.6f * before, $"the music is still at {VoiceOf(music).Volume:0.000} under the collapse");
        Assert.True(VoiceOf(board.HousesoundSource!).Pan > 0.3f, "the tower on the right is not heard on the right");
        // With the 10 frames before, 3.2 s have passed, just longer than the 3 s collapse, and the
        // dip must have ended completely.
        _w.Frames(150);                     // 3 s more
        Assert.Equal(before, VoiceOf(music).Volume, 3);
        Assert.Equal(1f, Mixer.MusicDuck);
    }

    [Fact]
    public void Breaks_and_cries_stray_a_little_in_pitch_from_play_to_play_while_the_roar_and_music_keep_theirs()
    {
        var clip = Tone(0.5f, 300f, 0.5f);
        // One clip fills every role, so a difference in pitch can come only from how the handler
        // plays it.
        var board = _w.Scene.Create("AudioHandler").AddComponent(new AudioHandler { bgMusic = clip, CarCollisonClip = clip, Helpsound = clip, DinosaurSound = clip });
        var pitches = new HashSet<float>();
        for (int i = 0; i < 8; i++)
        {
            board.PlayCarsounds();
            Assert.InRange(board.CarsoundSource!.Pitch, 1f - AudioHandler.BreakPitchSpread, 1f + AudioHandler.BreakPitchSpread);
            pitches.Add(board.CarsoundSource.Pitch);
            board.PlayHelp();
            Assert.InRange(board.HelpSource!.Pitch, 1f - AudioHandler.CryPitchSpread, 1f + AudioHandler.CryPitchSpread);
            board.PlayRaorSound();
            Assert.Equal(1f, board.DinsaurSoundSource!.Pitch);
            board.playMusic(-1);
            Assert.Equal(1f, board.bgMusicAudioSource!.Pitch);
        }
        // Six of eight leaves room for chance repeats while still failing a fixed pitch.
        Assert.True(pitches.Count >= 6, "the breaks all play at the same pitch");
    }

    [Fact]
    public void The_intensity_rises_while_things_break_and_falls_when_the_city_is_quiet()
    {
        // Both the main samples and the layer are silent, since this test reads only the volumes
        // the mixer works out.
        var layered = new AudioClip("piece", 48000 * 30, 48000, () => (new float[48000 * 30], new float[48000 * 30]));
        var music = _w.Scene.Create("music").AddComponent(new AudioSource { Clip = layered, Loop = true, Bus = AudioBus.Music, Volume = 0.2f });
        // Has the sample arrays ready before the music starts.
        _ = layered.Samples;
        music.Play();
        _w.Frames(50);
        Assert.True(Mixer.Intensity < 0.05f);
        for (int k = 0; k < 16; k++) { _speaker.PlayAt(new Vector3(k, 0, 20)); _w.Frames(12); }   // a break every 0.24 s
        // Kept in a local, because the intensity goes on changing with later frames.
        float busy = Mixer.Intensity;
        Assert.True(busy > 0.6f, $"intensity {busy:0.00} after four seconds of breaking");
        // The layer plays at the intensity times the source's own volume: at 0.7 it would be 0.7 *
        // 0.2 = 0.14.
        Assert.Equal(busy * 0.2f, VoiceOf(music).LayerVolume, 3);
        _w.Frames(1000);                    // 20 s of quiet
        Assert.True(Mixer.Intensity < 0.1f, $"intensity {Mixer.Intensity:0.00} after twenty quiet seconds");
    }

    [Fact]
    public void The_master_limiter_keeps_twenty_collapses_at_once_under_minus_1_dBFS()
    {
        var collapse = SoundBank.Get(SoundBank.BuildingCollapse);
        var near = Enumerable.Range(0, 20).Select(i => _w.Scene.Create("c" + i).AddComponent(new AudioSource { Clip = collapse })).ToList();
        // All twenty start in the same frame at the same place, so their waveforms add up peak on
        // peak, the hardest case for the limiter.
        foreach (var s in near) s.PlayAt(new Vector3(0, 0, 2));
        var outp = Render(new MixRenderer(), 2f);
        double peak = Loudness.PeakDb(outp);
        Assert.True(peak <= -1.0, $"the master peaked at {peak:0.00} dBFS");
        // A lower bound as well, about half of full scale, since a limiter that turns everything
        // far down would pass the first check.
        Assert.True(peak > -6.0, $"the limiter squashed twenty collapses down to {peak:0.00} dBFS");
    }

    [Fact]
    public void The_busiest_moment_yet_mixes_without_allocating()
    {
        // Twenty sources started at once and one-shots over them, each fading out when it ends or restarts: a collapse
        // over cries and blasts, the most voices the mix has met so far, on a device mixing after every frame.
        var clips = Enumerable.Range(0, 10).Select(i => new AudioClip("break" + i, Tone(0.3f, 300f + 50f * i, 0.5f).Samples) { VoiceLimit = 4 }).ToList();
        var sources = Enumerable.Range(0, 20).Select(i => _w.Scene.Create("s" + i).AddComponent(new AudioSource { Clip = clips[i % 10] })).ToList();
        // The scene has heard them all once (its own lists have their room, the code has run), through another mix.
        var outp = new float[1920];
        var before = new MixRenderer();
        // Two sources share each clip, and each starts a voice and a one-shot: four per clip,
        // exactly its limit, so 40 sounds can be heard.
        foreach (var s in sources) { s.Play(); s.PlayOneShot(s.Clip); }
        _w.Frames(1);
        before.Follow(Mixer);
        before.Render(outp);
        foreach (var s in sources) s.Stop();
        // 0.4 s outlasts the 0.3 s clips, so the one-shots have run out before the measurement.
        _w.Frames(20);
        // A fresh renderer, run once while nothing plays: it has met no voices before the measured
        // loop, so the room it needs for them must already be there.
        var r = new MixRenderer();
        r.Follow(Mixer);
        r.Render(outp);
        long allocated = 0;
        int most = 0;
        bool clean = Gravonix.Tests.Fixtures.Allocations.WithoutCollections(() =>
        {
            for (int f = 0; f < 40; f++)
            {
                // New sounds every eighth frame, so that voices end and restart while others go on.
                if (f % 8 == 0)
                    for (int i = 0; i < sources.Count; i++)
                    {
                        sources[i].PlayAt(new Vector3(i, 0, 5));
                        sources[i].PlayOneShot(clips[(i + f) % 10]);
                    }
                // The count covers Follow and Render alone; starting sounds and running the world
                // are left out.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                r.Follow(Mixer);
                r.Render(outp);
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                most = Math.Max(most, r.VoicesPlaying);
                _w.Frames(1);
            }
        });
        Assert.True(clean, "no collection while measured");
        // Shows that the load was real, as a nearly empty mix would prove little about allocation.
        Assert.True(most >= 30, $"at most {most} voices sounded at once");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_restart_and_a_stop_fade_the_old_sound_out_instead_of_cutting_it()
    {
        // One renderer for the three parts, so that the restart and the stop fall between buffers
        // of one continuous output.
        var r = new MixRenderer();
        _speaker.Play();
        var a = Render(r, 0.25f);
        _speaker.Play();                    // restart mid-tone: the waveform would jump back to its start
        var b = Render(r, 0.25f);
        _speaker.Stop();
        var c = Render(r, 0.1f);
        var all = a.Concat(b).Concat(c).ToArray();
        // A 440 Hz sine at this level never steps more than about 0.03 between samples; a cut would step ~0.35.
        float worst = 0f;
        // Samples alternate left and right, so the neighbour in the same channel is two places
        // back.
        for (int i = 2; i < all.Length; i++) worst = MathF.Max(worst, MathF.Abs(all[i] - all[i - 2]));
        Assert.True(worst < 0.06f, $"a step of {worst:0.000} between neighbouring samples");
        Assert.True(Math.Abs(c[^1]) < 1e-4f, "the stopped tone is still sounding");
    }

    [Theory]
    [InlineData(AudioBus.Music, 0.5f, 0.5f)]
    [InlineData(AudioBus.Effects, 0f, 0f)]
    [InlineData(AudioBus.Voices, 2f, 1f)]
    [InlineData(AudioBus.Interface, float.NaN, 0f)]
    public void Bus_volumes_act_on_their_own_sources_only(AudioBus bus, float set, float heard)
    {
        // Put on a bus other than the one under test, so that a volume leaking across would show.
        var other = _w.Scene.Create("other").AddComponent(new AudioSource { Clip = _speaker.Clip, Bus = bus == AudioBus.Music ? AudioBus.Effects : AudioBus.Music });
        _speaker.Bus = bus;
        _speaker.Play(); other.Play();
        // Set after both sounds have started, so it must act on playing voices. The cases pin the
        // range: 2 is held to 1 and NaN becomes 0.
        AudioOut.SetBusVolume(bus, set);
        Assert.Equal(heard, AudioOut.BusVolume(bus));
        Assert.Equal(heard, VoiceOf(_speaker).Volume, 4);
        Assert.Equal(1f, VoiceOf(other).Volume, 4);
        AudioOut.MasterVolume = 0.5f;
        // Master and bus multiply: the Music case gives 0.5 * 0.5 = 0.25.
        Assert.Equal(heard * 0.5f, VoiceOf(_speaker).Volume, 4);
    }
}

public class SoundExportTests
{
    [Fact]
    public void The_exported_mix_stays_under_the_ceiling_and_the_burst_stands_out_of_the_quiet_city()
    {
        // The volumes are static, so they are put back to their defaults before the mix is
        // rendered.
        AudioOut.Reset();
        var mix = SoundExport.RenderRampage(26f);
        // Interleaved stereo, hence two floats for each of the 48000 samples a second.
        Assert.Equal(26 * 48000 * 2, mix.Length);
        Assert.True(Loudness.PeakDb(mix) <= -1.0, $"the mix peaks at {Loudness.PeakDb(mix):0.00} dBFS");
        // AsSpan takes a start and a length, both in floats: seconds * 48000 * 2. This one starts
        // at 2 s and runs for 10 s, leaving out the opening.
        double quiet = Loudness.IntegratedStereo(mix.AsSpan(2 * 48000 * 2, 10 * 48000 * 2), 48000);   // 2-12 s
        double burst = Loudness.IntegratedStereo(mix.AsSpan(16 * 48000 * 2, 8 * 48000 * 2), 48000);   // 16-24 s
        // A difference between two parts of one mix, so a change in overall level does not upset
        // it.
        Assert.True(burst > quiet + 4.0, $"the burst measures {burst:0.0} LUFS over the quiet city's {quiet:0.0}");
    }
}
