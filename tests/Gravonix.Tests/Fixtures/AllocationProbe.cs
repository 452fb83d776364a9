namespace Gravonix.Tests.Fixtures;

/// <summary>Counts what the calling thread allocates in a stretch of code that should allocate nothing.</summary>
internal static class AllocationProbe
{
    /// <summary>
    /// The bytes this thread allocated in <paramref name="window"/>, the least of a few tries, each after a full
    /// collection: a background collection started by another thread can move this thread's count while it runs,
    /// while a real allocation shows in every try.
    /// </summary>
    public static long Least(Action window, int tries = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
