using Gravonix.Engine.Audio;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>
/// Plays the scene's sound sources on the sound device. Each clip is turned into 16-bit samples and
/// uploaded once; every source gets its own alias of it, so two sources can play one clip at a time.
/// A (re)start is seen through <see cref="AudioSource.StartCount"/>; looping, volume, pitch and the global
/// pause are followed every frame. Without a device (no sound card, a test machine) nothing happens.
/// </summary>
public sealed unsafe class SoundOutput : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        public int Starts;
        public bool Playing, Paused;
        public int Stamp;
    }

    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _drop = new();
    private int _stamp;

    public SoundOutput(bool open)
    {
        if (!open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    public bool Ready { get; }
    public int ClipsUploaded => _clips.Count;
    public int VoicesPlaying { get; private set; }

    public void Update(List<AudioSource> sources)
    {
        if (!Ready) return;
        _stamp++;
        int playing = 0;
        bool paused = AudioOut.Paused;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.IsRemoved || src.Clip == null || src.Clip.Samples.Length == 0) continue;
            if (!_voices.TryGetValue(src, out var v))
            {
                if (!src.IsPlaying) continue;
                v = new Voice { Starts = src.StartCount - 1 };
                _voices[src] = v;
            }
            v.Stamp = _stamp;
            if (!ReferenceEquals(v.Clip, src.Clip))
            {
                if (v.Clip != null && v.Sound.FrameCount > 0) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
                v.Clip = src.Clip;
                v.Sound = Raylib.LoadSoundAlias(ClipSound(src.Clip));
                v.Playing = false;
            }
            if (!src.IsPlaying)
            {
                if (v.Playing) { Raylib.StopSound(v.Sound); v.Playing = false; }
                v.Starts = src.StartCount;
                continue;
            }
            Raylib.SetSoundVolume(v.Sound, src.Volume);
            Raylib.SetSoundPitch(v.Sound, Math.Clamp(src.Pitch, 0.05f, 4f));
            if (src.StartCount != v.Starts)
            {
                v.Starts = src.StartCount;
                Raylib.StopSound(v.Sound);
                Raylib.PlaySound(v.Sound);
                v.Playing = true; v.Paused = false;
            }
            else if (!paused && !v.Paused && v.Playing && !Raylib.IsSoundPlaying(v.Sound))
            {
                if (src.Loop) Raylib.PlaySound(v.Sound); else v.Playing = false;
            }
            if (paused && v.Playing && !v.Paused) { Raylib.PauseSound(v.Sound); v.Paused = true; }
            else if (!paused && v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
            if (v.Playing) playing++;
        }
        VoicesPlaying = playing;
        _drop.Clear();
        foreach (var kv in _voices) if (kv.Value.Stamp != _stamp) _drop.Add(kv.Key);
        foreach (var k in _drop)
        {
            var v = _voices[k];
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(k);
        }
        _drop.Clear();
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

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
