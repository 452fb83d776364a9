namespace Gravonix.Engine.Time;

/// <summary>
/// Work that many objects do only every few frames (walking, posing, thinking far from the player) takes turns:
/// each object has a phase, and does its work in the frames where the frame number plus its phase is a multiple
/// of its period. The phase comes from a hash of the object's id rather than the id itself, so objects made
/// together, whose ids go up by the same stride (a walker and its parts), are spread evenly over the frames
/// instead of all landing on every second or fourth one.
/// </summary>
public static class FrameTurns
{
    /// <summary>The phase, 0 to <paramref name="every"/> - 1, of the object with this id.</summary>
    public static int Phase(long id, int every)
    {
        if (every <= 1) return 0;
        // Multiplying by 2^64 over the golden ratio spreads any run of evenly spaced ids evenly over the top bits.
        ulong h = unchecked((ulong)id * 0x9E3779B97F4A7C15ul);
        return (int)(((h >> 32) * (ulong)every) >> 32);
    }

    /// <summary>Whether the object with this id, working every <paramref name="every"/>-th frame, takes its turn in <paramref name="frame"/>.</summary>
    public static bool IsTurn(long frame, long id, int every) => every <= 1 || (frame + Phase(id, every)) % every == 0;
}
