namespace Gravonix.Game.Art;

/// <summary>
/// Small deterministic random source for the art kit (SplitMix64). The same seed gives the
/// same model on every machine and every run, which the art cache and the city layout rely on.
/// </summary>
public struct ArtRandom
{
    private ulong _state;

    public ArtRandom(int seed, int salt = 0)
    {
        _state = ((ulong)(uint)seed << 32 | (uint)salt) ^ 0x9E3779B97F4A7C15UL;
        NextULong();
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform integer in [0, n).</summary>
    public int Int(int n) => n <= 1 ? 0 : (int)(NextULong() % (ulong)n);

    public bool Chance(float p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];

    /// <summary>Stable hash of a few integers, for per-cell colour noise.</summary>
    public static uint Hash(int a, int b = 0, int c = 0)
    {
        unchecked
        {
            uint h = (uint)a * 0x8DA6B343u ^ (uint)b * 0xD8163841u ^ (uint)c * 0xCB1AB31Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return h;
        }
    }

    /// <summary>Hash mapped to [-1, 1].</summary>
    public static float Signed(int a, int b = 0, int c = 0) => Hash(a, b, c) / (float)uint.MaxValue * 2f - 1f;
}
