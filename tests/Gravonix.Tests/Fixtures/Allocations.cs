namespace Gravonix.Tests.Fixtures;

/// <summary>What a piece of work allocates on this thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// Bytes this thread allocates running <paramref name="work"/>. The heap is settled first: a background collection
    /// still running from something earlier moves this thread's count of bytes while nothing is allocated.
    /// </summary>
    public static long Of(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// The least of a few runs of <paramref name="work"/> (which must be repeatable), each measured as in
    /// <see cref="Of"/>: a collection another thread starts during a run can move the count too, while a real
    /// allocation shows in every run.
    /// </summary>
    public static long LeastOf(Action work, int tries = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++) least = Math.Min(least, Of(work));
        return least;
    }

    /// <summary>
    /// Runs <paramref name="work"/> with collections held off, for work that cannot be repeated to take the least of
    /// (play, whose events differ from one stretch to the next): with no collection, this thread's count of bytes is
    /// exact. False when a collection happened anyway (the work used up the room held for it): measure again.
    /// </summary>
    public static bool WithoutCollections(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        bool held;
        try { held = GC.TryStartNoGCRegion(Room); }
        catch (InvalidOperationException) { held = false; } // already held by someone else
        try { work(); }
        finally
        {
            if (held && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            else held = false;
        }
        return held;
    }

    private const long Room = 200L * 1024 * 1024;
}
