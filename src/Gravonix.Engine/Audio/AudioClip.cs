namespace Gravonix.Engine.Audio;

/// <summary>
/// A sound made of mono samples in -1..1. A clip may be made on demand: its length is known at once and its
/// samples are built the first time they are needed (or ahead of time, on a worker thread, by <see cref="Prepare"/>),
/// so a long piece of music costs nothing until something plays it.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The sample rate every clip of the game is made at.</summary>
    public const int StandardRate = 48000;

    private readonly Lazy<float[]> _samples;
    private readonly Lazy<float[]?>? _layer;
    private int _preparing;

    public AudioClip(string name, float[] samples, int sampleRate = StandardRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        Name = name; SampleRate = sampleRate; SampleCount = samples.Length;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>
    /// A clip built on demand: <paramref name="build"/> must give exactly <paramref name="sampleCount"/> samples
    /// and, for music, an optional second layer of the same length (see <see cref="Layer"/>).
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<(float[] Samples, float[]? Layer)> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount), "A clip cannot be shorter than nothing.");
        Name = name; SampleRate = sampleRate; SampleCount = sampleCount;
        var both = new Lazy<(float[], float[]?)>(() =>
        {
            var made = build();
            if (made.Samples.Length != sampleCount || (made.Layer != null && made.Layer.Length != sampleCount))
                throw new InvalidOperationException($"The sound \"{name}\" came out {made.Samples.Length} samples long instead of {sampleCount}.");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        _samples = new Lazy<float[]>(() => both.Value.Item1, LazyThreadSafetyMode.ExecutionAndPublication);
        _layer = new Lazy<float[]?>(() => both.Value.Item2, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Known before the samples are built.</summary>
    public int SampleCount { get; }
    /// <summary>The samples (built now if they are not yet; that may take a while for music).</summary>
    public float[] Samples => _samples.Value;
    /// <summary>
    /// A second layer played in step with the clip at a level the mixer chooses (the music's intensity layer:
    /// extra drums and bass that come in while the city breaks). Null for most clips.
    /// </summary>
    public float[]? Layer => _layer?.Value;
    /// <summary>The samples are there and reading them costs nothing.</summary>
    public bool IsReady => _samples.IsValueCreated;
    /// <summary>At most this many voices of the clip are heard at once; the loudest (nearest) win.</summary>
    public int VoiceLimit { get; init; } = 4;
    /// <summary>Seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>Starts building the samples on a worker thread, when they are not there yet (once).</summary>
    public void Prepare()
    {
        if (IsReady || Interlocked.Exchange(ref _preparing, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static c => { _ = c.Samples; _ = c.Layer; }, this, preferLocal: false);
    }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
