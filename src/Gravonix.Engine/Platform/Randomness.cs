namespace Gravonix.Engine.Platform;

/// <summary>A seeded stream of uniform random numbers (xoshiro128**; the same seed gives the same stream everywhere).</summary>
public sealed class SeededRandom
{
    private uint _a, _b, _c, _d;

    public SeededRandom(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        // SplitMix32 to spread the seed over the state.
        uint z = (uint)seed;
        _a = Mix(ref z); _b = Mix(ref z); _c = Mix(ref z); _d = Mix(ref z);
        if ((_a | _b | _c | _d) == 0) _a = 1;
    }

    private static uint Mix(ref uint z)
    {
        z += 0x9E3779B9u;
        uint x = z;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        return x ^ (x >> 16);
    }

    public uint NextUInt()
    {
        uint result = RotL(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d; _c ^= t; _d = RotL(_d, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>The device's local date and time, injectable so tests can set the day.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that shows a set date and time, moving on with the game's real time when asked.</summary>
public sealed class FixedDeviceClock(DateTime start) : IDeviceClock
{
    public DateTime Current { get; set; } = start;
    public DateTime Now => Current;
    public void Advance(TimeSpan by) => Current += by;
}
