using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Audio;

/// <summary>
/// A source that plays a clip. The engine keeps what should be heard; the desktop plays it on the
/// sound device when there is one (through <see cref="MixRenderer"/>), and without one everything works in
/// silence: a source reports playing for as long as its clip would sound.
/// <para>
/// Playback runs on real time (the game's time scale does not slow sounds); <see cref="AudioOut.Paused"/>
/// holds every sound where it is. A non-looping source stops by itself when its clip has run out.
/// Hiding the source's object stops it; showing it again starts it when <see cref="PlayOnShow"/> is set.
/// </para>
/// <para>
/// Where it is heard from: a <see cref="Spatial"/> source sounds from its own object; any source played with
/// <see cref="PlayAt"/> or <see cref="PlayFrom"/> sounds from that point or object until its next plain
/// <see cref="Play"/>. Everything else (music, buttons) is heard straight, neither panned nor faded by distance.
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
    /// <summary>Which group's volume and loudness the source belongs to.</summary>
    public AudioBus Bus = AudioBus.Effects;
    /// <summary>Heard from its own object's place in the world.</summary>
    public bool Spatial;
    /// <summary>How far the music dips, 0..1, when this source starts (a roar, a collapse).</summary>
    public float Ducking;
    /// <summary>
    /// For interface sounds (a button's click that changes the screen): when the scene ends while this source
    /// sounds, its clip (unless it loops) and its one-shots play on to their end in the next scene, heard straight.
    /// </summary>
    public bool OutlivesScene;

    private float _volume = 1f;
    private bool _playing;
    private double _position, _syncedAt;
    private AudioMixer? _mixer;
    private Transform? _emitter;
    private Vector3 _emitterAt;
    private bool _placed;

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
        _placed = false; _emitter = null;
        Start();
    }

    /// <summary>Plays from the beginning, heard from a point in the world.</summary>
    public void PlayAt(Vector3 where)
    {
        if (!IsFinite(where)) { Play(); return; }
        _placed = true; _emitter = null; _emitterAt = where;
        Start();
    }

    /// <summary>Plays from the beginning, heard from an object that may move (and from where it was last, once it is gone).</summary>
    public void PlayFrom(Transform? emitter)
    {
        if (emitter == null || emitter.GameObject.IsRemoved) { Play(); return; }
        _placed = true; _emitter = emitter; _emitterAt = emitter.Position;
        Start();
    }

    private void Start()
    {
        if (Clip == null || Clip.SampleCount == 0 || IsRemoved) return;
        StartCount++;
        if (!CanSound) { _playing = false; _position = 0; return; }
        _playing = true;
        _position = 0;
        _syncedAt = Now;
        StartedAt = _syncedAt;
        var mixer = Mixer;
        if (mixer != null) { mixer.Register(this); mixer.NoteStart(Bus, Ducking, Clip); }
    }

    public void Stop()
    {
        _playing = false;
        _position = 0;
        _mixer?.StopOneShotsOf(this);
    }

    /// <summary>
    /// Plays a clip once on top of whatever else plays, at this source's volume times <paramref name="volumeScale"/>;
    /// repeated calls overlap (up to the clip's voice limit, the nearest heard). <see cref="Stop"/> and hiding end
    /// them. It is heard from where this source is heard from.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.SampleCount == 0 || !CanSound) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 0f;
        Mixer?.AddOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f) * _volume, null);
    }

    /// <summary>A one-shot heard from a point of the world (a break, a cry), whatever this source's own place.</summary>
    public void PlayOneShotAt(AudioClip? clip, Vector3 where, float volumeScale = 1f)
    {
        if (clip == null || clip.SampleCount == 0 || !CanSound) return;
        if (!float.IsFinite(volumeScale)) volumeScale = 0f;
        Mixer?.AddOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f) * _volume, IsFinite(where) ? where : null);
    }

    /// <summary>Where the source is heard from now, if anywhere in particular.</summary>
    public bool TryGetPlace(out Vector3 where)
    {
        if (_placed)
        {
            if (_emitter != null && !_emitter.GameObject.IsRemoved) _emitterAt = _emitter.Position;
            where = _emitterAt;
            return true;
        }
        if (Spatial && GameObject != null && !GameObject.IsRemoved) { where = Transform.Position; return true; }
        where = default;
        return false;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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
        double len = Clip.SampleCount / (double)Clip.SampleRate;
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
        if (OutlivesScene && Scene.IsEnding) _mixer?.CarryOver(this);
        Stop();
        _mixer?.Unregister(this);
    }

    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _playing = false; _position = 0; _mixer = null; StartCount = 0; _placed = false; _emitter = null;
    }
}
