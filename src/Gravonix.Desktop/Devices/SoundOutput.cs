using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>
/// Plays what the scene's <see cref="AudioMixer"/> says should be heard. Each clip is turned into 16-bit samples
/// and uploaded once; every source and every one-shot gets its own alias of it, so one clip can sound several
/// times at once. A (re)start shows in the voice's start count; looping, volume (master volume included),
/// pitch and pausing follow the voices every frame. Without a device (no sound card, a test machine) nothing
/// happens and nothing fails.
/// </summary>
public sealed unsafe class SoundOutput : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public int Starts;
        public bool Playing, Paused;
        public int Stamp;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> _shots = new();
    private readonly List<AudioVoice> _frame = new();
    private readonly List<AudioSource> _drop = new();
    private readonly List<long> _dropShots = new();
    private int _stamp;

    public SoundOutput(bool open)
    {
        if (!open) return;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    public bool Ready { get; }
    public int ClipsUploaded => _clips.Count;
    public int VoicesPlaying { get; private set; }

    /// <summary>Brings the device in line with the scene's voices; call once after every frame.</summary>
    public void Update(Scene scene)
    {
        if (!Ready) return;
        _stamp++;
        int playing = 0;
        var mixer = scene.ServiceIfAny<AudioMixer>();
        if (mixer != null)
        {
            mixer.CollectVoices(_frame);
            for (int i = 0; i < _frame.Count; i++)
            {
                var f = _frame[i];
                if (f.Clip == null || f.Clip.Samples.Length == 0) continue;
                if (!_voices.TryGetValue(f.Source, out var v))
                {
                    if (!f.Playing) continue;
                    v = new Voice { Starts = f.StartCount - 1 };
                    _voices[f.Source] = v;
                }
                v.Stamp = _stamp;
                if (Follow(v, f.Clip, f.StartCount, f.Playing, f.Audible, f.Loop, f.Volume, f.Pitch)) playing++;
            }
            var shots = mixer.OneShots;
            for (int i = 0; i < shots.Count; i++)
            {
                var o = shots[i];
                if (!_shots.TryGetValue(o.Id, out var v)) _shots[o.Id] = v = new Voice { Starts = -1 };
                v.Stamp = _stamp;
                if (Follow(v, o.Clip, 0, true, o.Audible, false, o.Volume, o.Pitch)) playing++;
            }
        }
        VoicesPlaying = playing;

        _drop.Clear();
        foreach (var kv in _voices) if (kv.Value.Stamp != _stamp) _drop.Add(kv.Key);
        foreach (var k in _drop) { Release(_voices[k]); _voices.Remove(k); }
        _drop.Clear();
        _dropShots.Clear();
        foreach (var kv in _shots) if (kv.Value.Stamp != _stamp) _dropShots.Add(kv.Key);
        foreach (var k in _dropShots) { Release(_shots[k]); _shots.Remove(k); }
        _dropShots.Clear();
    }

    /// <summary>Starts, keeps, pauses or stops one device sound; true while it sounds.</summary>
    private bool Follow(Voice v, AudioClip clip, int starts, bool playing, bool audible, bool loop, float volume, float pitch)
    {
        if (!ReferenceEquals(v.Clip, clip))
        {
            Release(v);
            v.Clip = clip;
            v.Sound = Raylib.LoadSoundAlias(ClipSound(clip));
        }
        if (!playing)
        {
            if (v.Playing) { Raylib.StopSound(v.Sound); v.Playing = false; v.Paused = false; }
            v.Starts = starts;
            return false;
        }
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(pitch, 0.05f, 4f));
        if (starts != v.Starts)
        {
            v.Starts = starts;
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
            v.Playing = true; v.Paused = false;
        }
        else if (v.Playing && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
        {
            if (loop) Raylib.PlaySound(v.Sound); else v.Playing = false;
        }
        if (!audible && v.Playing && !v.Paused) { Raylib.PauseSound(v.Sound); v.Paused = true; }
        else if (audible && v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
        return v.Playing && !v.Paused;
    }

    private static void Release(Voice v)
    {
        if (v.Clip == null) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Clip = null; v.Playing = false; v.Paused = false;
    }

    private Sound ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        int n = clip.Samples.Length;
        var data = (short*)Raylib.MemAlloc((uint)(n * 2));
        for (int i = 0; i < n; i++)
        {
            float x = clip.Samples[i];
            if (!float.IsFinite(x)) x = 0;
            data[i] = (short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767);
        }
        var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)Math.Max(1000, clip.SampleRate), SampleSize = 16, Channels = 1, Data = data };
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _clips[clip] = s;
        return s;
    }

    /// <summary>Lets go of uploaded clips no voice uses any more (a new scene brings its own).</summary>
    public void DropUnusedClips()
    {
        if (!Ready) return;
        var used = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var v in _voices.Values) if (v.Clip != null) used.Add(v.Clip);
        foreach (var v in _shots.Values) if (v.Clip != null) used.Add(v.Clip);
        foreach (var c in _clips.Keys.ToArray())
            if (!used.Contains(c)) { Raylib.UnloadSound(_clips[c]); _clips.Remove(c); }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) Release(v);
        foreach (var v in _shots.Values) Release(v);
        _voices.Clear(); _shots.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
