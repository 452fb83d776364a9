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
}
