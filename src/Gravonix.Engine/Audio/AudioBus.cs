namespace Gravonix.Engine.Audio;

/// <summary>The four groups of sounds, each with its own volume and its own loudness.</summary>
public enum AudioBus
{
    /// <summary>The city breaking: crashes, collapses, explosions, horns.</summary>
    Effects,
    /// <summary>Creatures and people: the monster's roar, screams, animals.</summary>
    Voices,
    /// <summary>Background music.</summary>
    Music,
    /// <summary>Buttons, rewards and the result jingles.</summary>
    Interface,
}

/// <summary>
/// Global sound state, set by the settings screen: one pause for everything, the master volume and a volume
/// per bus (each 0..1; a value outside is limited, one that is not a number counts as 0).
/// </summary>
public static class AudioOut
{
    public const int BusCount = 4;
    private static readonly float[] Buses = { 1f, 1f, 1f, 1f };
    private static float _master = 1f;

    /// <summary>Holds every sound where it is (sources keep "playing" in silence) until set back.</summary>
    public static bool Paused;

    /// <summary>Overall loudness the output applies on top of every voice, 0..1.</summary>
    public static float MasterVolume { get => _master; set => _master = Limit(value); }

    /// <summary>The volume of one bus, 0..1 (1 until changed).</summary>
    public static float BusVolume(AudioBus bus) => Buses[Index(bus)];

    public static void SetBusVolume(AudioBus bus, float volume) => Buses[Index(bus)] = Limit(volume);

    /// <summary>Back to the start of a run (hosts call it with their fresh statics).</summary>
    public static void Reset()
    {
        Paused = false; _master = 1f;
        for (int i = 0; i < Buses.Length; i++) Buses[i] = 1f;
    }


    private static int Index(AudioBus bus) =>
        (uint)bus < BusCount ? (int)bus : throw new ArgumentOutOfRangeException(nameof(bus), $"There is no sound bus {(int)bus}.");

    private static float Limit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
