using Gravonix.Engine.Core;

namespace Gravonix.Engine.Audio;

/// <summary>A sound made of mono samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => $"{Name} ({Length:0.00} s)";
}

/// <summary>
/// A source that plays a clip. The engine keeps what should be heard; the desktop plays it on the
/// sound device when there is one (polling <see cref="AudioMixer"/>), and without one everything works in
/// silence: a source reports playing for as long as its clip would sound.
/// <para>
/// Playback runs on real time (the game's time scale does not slow sounds); <see cref="AudioOut.Paused"/>
/// holds every sound where it is. A non-looping source stops by itself when its clip has run out.
/// Hiding the source's object stops it; showing it again starts it when <see cref="PlayOnShow"/> is set.
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>Starts by itself when shown.</summary>
    public bool PlayOnShow;
    /// <summary>Playback rate (1 = as recorded); it also shortens or lengthens the clip's time.</summary>
    public float Pitch = 1f;
    private float _volume = 1f;
    private bool _playing;
    private double _position, _syncedAt;
    private AudioMixer? _mixer;

    /// <summary>0..1; values outside are limited, a value that is not a number counts as 0.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Started and not yet stopped or run out (paused sounds still count as playing).</summary>
    public bool IsPlaying { get { Sync(); return _playing; } }
    /// <summary>Counts every (re)start, so the output can tell a restart from a sound that goes on.</summary>
    public int StartCount { get; private set; }
    /// <summary>Real time of the last start.</summary>
    public double StartedAt { get; private set; }
    /// <summary>Seconds into the clip (within one pass for a looping clip).</summary>
    public float Time { get { Sync(); return (float)_position; } }

    /// <summary>Playback rate actually used (a pitch of 0 or below would never end).</summary>
    internal float Rate => Pitch > 0.01f && float.IsFinite(Pitch) ? Pitch : 0.01f;

    /// <summary>
    /// Plays the clip from the beginning (a playing clip restarts). Without a clip nothing happens; on a hidden
    /// object the request is counted in <see cref="StartCount"/> but nothing sounds (it stays not playing).
    /// </summary>
    public void Play()
    {
        if (Clip == null || Clip.Samples.Length == 0 || IsRemoved) return;
        StartCount++;
        if (!CanSound) { _playing = false; _position = 0; return; }
        _playing = true;
        _position = 0;
        _syncedAt = Now;
        StartedAt = _syncedAt;
        Mixer?.Register(this);
    }

    public void Stop()
    {
        _playing = false;
        _position = 0;
        _mixer?.StopOneShotsOf(this);
    }

    /// <summary>
    /// Plays a clip once on top of whatever else plays, at this source's volume times <paramref name="volumeScale"/>;
    /// repeated calls overlap. <see cref="Stop"/> and hiding end them.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples.Length == 0 || !CanSound) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 0f;
        Mixer?.AddOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f) * _volume);
    }

    private double Now => Scene.Runtime.Clock.RealTime;

    /// <summary>Shown, or about to be (its object is shown while the scene is still starting up).</summary>
    private bool CanSound => !IsRemoved && GameObject != null && !GameObject.IsRemoved && Enabled && GameObject.ActiveInHierarchy;

    /// <summary>The mixer of the scene the source is in now (an object kept across scenes moves to the new one).</summary>
    private AudioMixer? Mixer
    {
        get
        {
            if (GameObject == null || GameObject.IsRemoved || Scene.HasEnded) return null;
            if (_mixer == null || !ReferenceEquals(_mixer.Scene, Scene)) _mixer = Scene.Service<AudioMixer>();
            return _mixer;
        }
    }

    /// <summary>Brings the play position up to now (held while sound is paused).</summary>
    internal void Sync()
    {
        if (!_playing || GameObject == null) return;
        double now = Now;
        double dt = now - _syncedAt;
        _syncedAt = now;
        if (dt <= 0 || AudioOut.Paused || Clip == null) return;
        _position += dt * Rate;
        double len = Clip.Samples.Length / (double)Clip.SampleRate;
        if (Loop)
        {
            if (_position >= len && len > 0) _position %= len;
        }
        else if (_position + 0.5 / Clip.SampleRate >= len)
        {
            // Done once less than half a sample is left (frame times do not add up exactly).
            _playing = false;
            _position = 0;
        }
    }

    protected internal override void OnShown()
    {
        Mixer?.Register(this);
        if (PlayOnShow) Play();
    }

    protected internal override void OnHidden()
    {
        Stop();
        _mixer?.Unregister(this);
    }

    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _playing = false; _position = 0; _mixer = null; StartCount = 0;
    }
}

/// <summary>Global sound state: one pause for everything.</summary>
public static class AudioOut
{
    /// <summary>Holds every sound where it is (sources keep "playing" in silence) until set back.</summary>
    public static bool Paused;
    /// <summary>Overall loudness the output applies on top of every voice, 0..1.</summary>
    public static float MasterVolume = 1f;

    /// <summary>Back to the start of a run (hosts call it with their fresh statics).</summary>
    public static void Reset() { Paused = false; MasterVolume = 1f; }
}

/// <summary>
/// What should be heard this frame, for the output to poll. <see cref="Source"/> is stable for the voice's
/// life; start a device sound when <see cref="StartCount"/> differs from what you last saw (a restart), keep it
/// going while <see cref="Playing"/>, and let it be heard only when <see cref="Audible"/> (else pause it).
/// <see cref="Volume"/> already includes <see cref="AudioOut.MasterVolume"/>.
/// </summary>
public readonly record struct AudioVoice(
    AudioSource Source, AudioClip? Clip, float Volume, bool Loop, float Pitch, int StartCount, bool Playing, bool Audible, float Time);

/// <summary>
/// A sound played once over the others (<see cref="AudioSource.PlayOneShot"/>). <see cref="Id"/> rises by one for
/// every new one in the run, so the output starts each id once; the voice leaves the list when its clip ends.
/// </summary>
public readonly record struct OneShotVoice(long Id, AudioSource Source, AudioClip Clip, float Volume, float Pitch, bool Audible, float Time);

/// <summary>
/// The scene's sounds: every shown audio source, and the one-shot voices. Positions advance every frame on
/// real time unless <see cref="AudioOut.Paused"/>. The desktop reads <see cref="CollectVoices"/> and
/// <see cref="OneShots"/> after each frame.
/// </summary>
public sealed class AudioMixer : ISceneService
{
    /// <summary>At most this many one-shots sound together; the oldest gives way.</summary>
    public const int MaxOneShots = 16;

    private sealed class OneShot
    {
        public long Id;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public float Volume, Rate;
        public double Position;
    }

    private static long _nextOneShotId;
    private readonly Scene _scene;
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new();
    private readonly List<OneShotVoice> _oneShotView = new();
    private double _lastFrame;
    private bool _scannedLive;

    public AudioMixer(Scene scene)
    {
        _scene = scene;
        _lastFrame = scene.Runtime.Clock.RealTime;
        TakeInShownSources();
    }

    internal Scene Scene => _scene;

    /// <summary>Sources kept from the previous scene are still shown and playing: take them in.</summary>
    private void TakeInShownSources()
    {
        var all = _scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is AudioSource s && s.IsActiveAndEnabled && !s.IsRemoved) Register(s);
    }

    /// <summary>Every shown source, in the order they were shown.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>Fills <paramref name="into"/> (cleared first) with one voice per shown source; no allocation.</summary>
    public void CollectVoices(List<AudioVoice> into)
    {
        into.Clear();
        bool paused = AudioOut.Paused;
        float master = Math.Clamp(AudioOut.MasterVolume, 0f, 1f);
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            bool playing = s.IsPlaying;
            float vol = s.Volume * master;
            into.Add(new AudioVoice(s, s.Clip, vol, s.Loop, s.Rate, s.StartCount, playing, playing && !paused && vol > 0f && s.Clip != null, s.Time));
        }
    }

    /// <summary>The one-shots sounding now, oldest first (a view rebuilt every frame).</summary>
    public IReadOnlyList<OneShotVoice> OneShots => _oneShotView;

    internal void AddOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (_oneShots.Count >= MaxOneShots) _oneShots.RemoveAt(0);
        _oneShots.Add(new OneShot { Id = ++_nextOneShotId, Source = source, Clip = clip, Volume = volume, Rate = source.Rate });
        RebuildView();
    }

    internal void StopOneShotsOf(AudioSource source)
    {
        bool any = false;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source)) { _oneShots.RemoveAt(i); any = true; }
        if (any) RebuildView();
    }

    public void Frame(float dt)
    {
        var clock = _scene.Runtime.Clock;
        double now = clock.RealTime;
        double real = now - _lastFrame;
        _lastFrame = now;
        if (!_scannedLive && _scene.IsLive) { _scannedLive = true; TakeInShownSources(); }
        for (int i = 0; i < _sources.Count; i++) _sources[i].Sync();
        if (_oneShots.Count == 0) { if (_oneShotView.Count > 0) _oneShotView.Clear(); return; }
        if (!AudioOut.Paused && real > 0)
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var o = _oneShots[i];
                o.Position += real * o.Rate;
                if (o.Position + 0.5 / o.Clip.SampleRate >= o.Clip.Length || !o.Source.Alive()) _oneShots.RemoveAt(i);
            }
        }
        RebuildView();
    }

    private void RebuildView()
    {
        _oneShotView.Clear();
        bool paused = AudioOut.Paused;
        float master = Math.Clamp(AudioOut.MasterVolume, 0f, 1f);
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            float vol = o.Volume * master;
            _oneShotView.Add(new OneShotVoice(o.Id, o.Source, o.Clip, vol, o.Rate, !paused && vol > 0f, (float)o.Position));
        }
    }

    public void Dispose()
    {
        _oneShots.Clear();
        _oneShotView.Clear();
        _sources.Clear();
    }
}
