using Gravonix.Engine.Core;

namespace Gravonix.Engine.Audio;

/// <summary>A sound made of mono samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// A source that plays a clip. The engine keeps what should be heard; the desktop plays it on the
/// sound device when there is one, and without one everything works in silence.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public bool Loop;
    /// <summary>Starts by itself when shown.</summary>
    public bool PlayOnShow;
    public float Pitch = 1f;
    private float _volume = 1f;

    /// <summary>0..1; values outside are limited.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public bool IsPlaying { get; private set; }
    /// <summary>Counts every (re)start, so the output can tell a restart from a sound that goes on.</summary>
    public int StartCount { get; private set; }
    public double StartedAt { get; private set; }

    /// <summary>Plays the clip from the beginning (a playing clip restarts).</summary>
    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        StartCount++;
        StartedAt = Runtime.Current.Clock.RealTime;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnShown() { if (PlayOnShow) Play(); }
    protected internal override void OnHidden() => Stop();
}

/// <summary>Global sound state: one pause for everything.</summary>
public static class AudioOut
{
    public static bool Paused;
    internal static void ResetStatics() => Paused = false;
}
