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
}
