using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Audio;

/// <summary>
/// What should be heard this frame, for the output to poll. <see cref="Source"/> is stable for the voice's
/// life; start a sound when <see cref="StartCount"/> differs from what you last saw (a restart), keep it going
/// while <see cref="Playing"/>, and let it be heard only when <see cref="Audible"/> (else fade it out: it is paused,
/// or other voices of its clip are nearer). <see cref="Volume"/> is the final level: source volume, bus and master
/// volume, distance and the music's dip all included. <see cref="Pan"/> runs from -1 (left) to 1 (right);
/// <see cref="Cutoff"/> is the low-pass of distance in Hz; <see cref="LayerVolume"/> is the level of the clip's
/// second layer, when it has one.
/// </summary>
public readonly record struct AudioVoice(
    AudioSource Source, AudioClip? Clip, float Volume, bool Loop, float Pitch, int StartCount, bool Playing, bool Audible, float Time,
    float Pan = 0f, float Cutoff = AudioSpace.OpenCutoff, AudioBus Bus = AudioBus.Effects, float LayerVolume = 0f);

/// <summary>
/// A sound played once over the others (<see cref="AudioSource.PlayOneShot"/>). <see cref="Id"/> rises by one for
/// every new one in the run, so the output starts each id once; the voice leaves the list when its clip ends.
/// </summary>
public readonly record struct OneShotVoice(long Id, AudioSource? Source, AudioClip Clip, float Volume, float Pitch, bool Audible, float Time,
    float Pan = 0f, float Cutoff = AudioSpace.OpenCutoff, AudioBus Bus = AudioBus.Effects, bool Carried = false);

/// <summary>
/// The scene's sounds: every shown audio source and the one-shot voices, heard from the scene's
/// <see cref="AudioListener"/>. Positions advance every frame on real time unless <see cref="AudioOut.Paused"/>.
/// It also keeps the two levels that give the mix its weight: <see cref="MusicDuck"/>, the dip of the music under a
/// roar or a collapse, and <see cref="Intensity"/>, which rises while the city breaks and falls when it is quiet.
/// The output reads <see cref="CollectVoices"/> and <see cref="OneShots"/> after each frame.
/// </summary>
public sealed class AudioMixer : ISceneService
{
    /// <summary>At most this many one-shots sound together; the oldest gives way.</summary>
    public const int MaxOneShots = 16;
    /// <summary>Seconds for the music to dip, and to come back once the sound that dipped it is over.</summary>
    public const float DuckAttack = 0.08f, DuckRelease = 1.2f;
    /// <summary>The music stays dipped at most this long after one start, however long the sound.</summary>
    public const float DuckHold = 1.6f;
    /// <summary>What one start on the effects bus adds to the city's heat, and how slowly the heat cools (seconds).</summary>
    public const float HeatPerBreak = 0.16f, HeatCooling = 5f;
    /// <summary>Time constants of the intensity rising towards the heat and falling back, seconds.</summary>
    public const float IntensityRise = 0.8f, IntensityFall = 3f;

    private sealed class OneShot
    {
        public long Id;
        /// <summary>The source it plays on; null once carried over from an ended scene.</summary>
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public float Volume, Rate;
        public double Position;
        public Vector3? At;
        public AudioBus Bus;
        /// <summary>Carried over from the previous scene: heard straight, playing on to its end.</summary>
        public bool Carried;
    }

    private static long _nextOneShotId;
    private readonly Scene _scene;
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new();
    private readonly Stack<OneShot> _spareShots = new();
    private readonly List<AudioVoice> _voiceView = new();
    private readonly List<OneShotVoice> _oneShotView = new();
    private readonly List<AudioListener> _listeners = new();
    private double _lastFrame;
    private bool _scannedLive;
    private float _duck = 1f, _duckDepth, _heat, _intensity;
    private double _duckUntil = double.NegativeInfinity;

    public AudioMixer(Scene scene)
    {
        _scene = scene;
        _lastFrame = scene.Runtime.Clock.RealTime;
        TakeInShownSources();
        TakeInCarried();
    }

    private static long NextId() => Interlocked.Increment(ref _nextOneShotId);

    /// <summary>Sounds that outlived the previous scene (see <see cref="AudioSource.OutlivesScene"/>): they play on here.</summary>
    private void TakeInCarried()
    {
        var waiting = _scene.Runtime.CarriedSounds.Waiting;
        if (waiting.Count == 0) return;
        for (int i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            if (_oneShots.Count >= MaxOneShots) Drop(0);
            var o = _spareShots.Count > 0 ? _spareShots.Pop() : new OneShot();
            o.Id = w.Id; o.Source = null; o.Clip = w.Clip; o.Volume = w.Volume; o.Rate = w.Rate; o.Position = w.Position;
            o.At = null; o.Bus = w.Bus; o.Carried = true;
            _oneShots.Add(o);
        }
        waiting.Clear();
        Refresh();
    }

    /// <summary>
    /// The scene is ending under a source that outlives it: what it sounds (its clip, unless looping, and its
    /// one-shots) is handed to the runtime for the next scene's mixer, each from where it has got to.
    /// </summary>
    internal void CarryOver(AudioSource s)
    {
        var waiting = _scene.Runtime.CarriedSounds.Waiting;
        if (s.IsPlaying && !s.Loop && s.Clip is { SampleCount: > 0 } clip)
            waiting.Add(new CarriedSound(NextId(), clip, s.Volume, s.Rate, s.Time, s.Bus));
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            if (!ReferenceEquals(o.Source, s)) continue;
            waiting.Add(new CarriedSound(o.Id, o.Clip, o.Volume, o.Rate, o.Position, o.Bus));
            Drop(i);
        }
    }

    internal Scene Scene => _scene;

    /// <summary>Sources kept from the previous scene are still shown and playing: take them in.</summary>
    private void TakeInShownSources()
    {
        var all = _scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is AudioSource s && s.IsActiveAndEnabled && !s.IsRemoved) Register(s);
            else if (all[i] is AudioListener l && l.IsActiveAndEnabled && !l.IsRemoved) AddListener(l);
        }
    }

    /// <summary>Every shown source, in the order they were shown.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The ears placed sounds are heard from: the first listener shown, if any.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>The music's level under the ducking, 0..1 (1 = not dipped).</summary>
    public float MusicDuck => _duck;

    /// <summary>How hard the city is being broken just now, 0 (quiet) to 1: the level of the music's intensity layer.</summary>
    public float Intensity => _intensity;

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>A source or one-shot has started: it may dip the music, and a break warms the city.</summary>
    internal void NoteStart(AudioBus bus, float ducking, AudioClip clip)
    {
        double now = _scene.Runtime.Clock.RealTime;
        if (ducking > 0f && float.IsFinite(ducking))
        {
            if (now >= _duckUntil) _duckDepth = 0f;
            _duckDepth = MathF.Max(_duckDepth, Math.Clamp(ducking, 0f, 1f));
            _duckUntil = Math.Max(_duckUntil, now + Math.Min(clip.Length, DuckHold));
        }
        if (bus == AudioBus.Effects) _heat = MathF.Min(_heat + HeatPerBreak, 1.5f);
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with one voice per shown source; no allocation.</summary>
    public void CollectVoices(List<AudioVoice> into)
    {
        Refresh();
        into.Clear();
        for (int i = 0; i < _voiceView.Count; i++) into.Add(_voiceView[i]);
    }

    /// <summary>The one-shots sounding now, oldest first (a view rebuilt every frame).</summary>
    public IReadOnlyList<OneShotVoice> OneShots => _oneShotView;

    internal void AddOneShot(AudioSource source, AudioClip clip, float volume, Vector3? at)
    {
        if (_oneShots.Count >= MaxOneShots) Drop(0);
        var o = _spareShots.Count > 0 ? _spareShots.Pop() : new OneShot();
        o.Id = NextId(); o.Source = source; o.Clip = clip; o.Volume = volume; o.Rate = source.Rate; o.At = at; o.Position = 0;
        o.Bus = source.Bus; o.Carried = false;
        _oneShots.Add(o);
        NoteStart(source.Bus, source.Ducking, clip);
        Refresh();
    }

    internal void StopOneShotsOf(AudioSource source)
    {
        bool any = false;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source)) { Drop(i); any = true; }
        if (any) Refresh();
    }

    public void Frame(float dt)
    {
        var clock = _scene.Runtime.Clock;
        double now = clock.RealTime;
        float real = (float)(now - _lastFrame);
        _lastFrame = now;
        if (!_scannedLive && _scene.IsLive) { _scannedLive = true; TakeInShownSources(); }
        TakeInCarried();
        for (int i = 0; i < _sources.Count; i++) _sources[i].Sync();
        if (real > 0f) Weigh(now, real);
        if (!AudioOut.Paused && real > 0)
        {
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                var o = _oneShots[i];
                o.Position += real * o.Rate;
                if (o.Position + 0.5 / o.Clip.SampleRate >= o.Clip.Length || (!o.Carried && !o.Source.Alive())) Drop(i);
            }
        }
        Refresh();
    }

    /// <summary>Ends a one-shot and keeps its record for the next (no allocation per break).</summary>
    private void Drop(int index)
    {
        var o = _oneShots[index];
        _oneShots.RemoveAt(index);
        o.Source = null; o.Clip = null!;
        _spareShots.Push(o);
    }

    /// <summary>Moves the music's dip and the city's intensity on by <paramref name="real"/> seconds.</summary>
    private void Weigh(double now, float real)
    {
        float target = now < _duckUntil ? 1f - _duckDepth : 1f;
        if (_duck > target) _duck = MathF.Max(target, _duck - real / DuckAttack);
        else _duck = MathF.Min(target, _duck + real / DuckRelease);

        _heat *= MathF.Exp(-real / HeatCooling);
        float aim = Math.Clamp(_heat, 0f, 1f);
        float tc = aim > _intensity ? IntensityRise : IntensityFall;
        _intensity += (aim - _intensity) * (1f - MathF.Exp(-real / tc));
    }

    /// <summary>Rebuilds both views: levels, places and the voice limit of every clip.</summary>
    private void Refresh()
    {
        _voiceView.Clear();
        _oneShotView.Clear();
        bool paused = AudioOut.Paused;
        float master = AudioOut.MasterVolume;
        var listener = Listener;
        bool hear = listener != null && !listener.IsRemoved && listener.GameObject != null && !listener.GameObject.IsRemoved;
        Vector3 ears = hear ? listener!.Transform.Position : default;
        Quaternion facing = hear ? listener!.Transform.Rotation : Quaternion.Identity;

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            bool playing = s.IsPlaying;
            Place(s, hear, ears, facing, null, out float g, out float pan, out float cutoff);
            float vol = s.Volume * Bus(s.Bus, master) * g;
            bool layered = s.Clip != null && s.Clip.IsReady && s.Clip.Layer != null;
            _voiceView.Add(new AudioVoice(s, s.Clip, vol, s.Loop, s.Rate, s.StartCount, playing, playing && !paused && vol > 0f && s.Clip != null,
                s.Time, pan, cutoff, s.Bus, layered ? vol * _intensity : 0f));
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var o = _oneShots[i];
            var bus = o.Bus;
            float g = 1f, pan = 0f, cutoff = AudioSpace.OpenCutoff;
            if (o.Source != null) Place(o.Source, hear, ears, facing, o.At, out g, out pan, out cutoff);
            float vol = o.Volume * Bus(bus, master) * g;
            _oneShotView.Add(new OneShotVoice(o.Id, o.Source, o.Clip, vol, o.Rate, !paused && vol > 0f, (float)o.Position, pan, cutoff, bus, o.Carried));
        }
        LimitVoices();
    }

    private float Bus(AudioBus bus, float master) => AudioOut.BusVolume(bus) * master * (bus == AudioBus.Music ? _duck : 1f);

    private static void Place(AudioSource s, bool hear, Vector3 ears, Quaternion facing, Vector3? at, out float gain, out float pan, out float cutoff)
    {
        gain = 1f; pan = 0f; cutoff = AudioSpace.OpenCutoff;
        if (!hear) return;
        Vector3 where;
        if (at.HasValue) where = at.Value;
        else if (!s.TryGetPlace(out where)) return;
        float d = Vector3.Distance(ears, where);
        gain = AudioSpace.Gain(d);
        pan = AudioSpace.Pan(ears, facing, where);
        cutoff = AudioSpace.Cutoff(d);
    }

    /// <summary>Of the voices of one clip, only the loudest <see cref="AudioClip.VoiceLimit"/> stay audible (earlier ones win ties).</summary>
    private void LimitVoices()
    {
        int ns = _voiceView.Count, n = ns + _oneShotView.Count;
        for (int i = 0; i < n; i++)
        {
            GetVoice(i, ns, out var clip, out float vol, out bool audible);
            if (!audible || clip == null) continue;
            int louder = 0;
            for (int j = 0; j < n && louder < clip.VoiceLimit; j++)
            {
                if (j == i) continue;
                GetVoice(j, ns, out var other, out float v2, out bool a2);
                if (!a2 || !ReferenceEquals(other, clip)) continue;
                if (v2 > vol || (v2 == vol && j < i)) louder++;
            }
            if (louder < clip.VoiceLimit) continue;
            if (i < ns) _voiceView[i] = _voiceView[i] with { Audible = false };
            else _oneShotView[i - ns] = _oneShotView[i - ns] with { Audible = false };
        }
    }

    private void GetVoice(int i, int ns, out AudioClip? clip, out float volume, out bool audible)
    {
        if (i < ns) { var v = _voiceView[i]; clip = v.Clip; volume = v.Volume; audible = v.Audible; }
        else { var o = _oneShotView[i - ns]; clip = o.Clip; volume = o.Volume; audible = o.Audible; }
    }

    public void Dispose()
    {
        _oneShots.Clear();
        _oneShotView.Clear();
        _voiceView.Clear();
        _sources.Clear();
        _listeners.Clear();
    }
}

/// <summary>A sound on its way from an ended scene to the next one.</summary>
internal readonly record struct CarriedSound(long Id, AudioClip Clip, float Volume, float Rate, double Position, AudioBus Bus);

/// <summary>The runtime's sounds waiting between two scenes (kept by <see cref="Runtime"/>).</summary>
internal sealed class CarriedSounds
{
    public readonly List<CarriedSound> Waiting = new();
}
