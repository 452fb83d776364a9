namespace Gravonix.Engine.Core;

/// <summary>
/// Who allocates in the game's step: with GRAVONIX_ALLOCATIONS=1 the scene, the schedulers and the physics
/// world count the bytes each behaviour callback, delayed call, routine and service allocates on the game
/// thread (its own bytes: what a nested counted section allocates is that section's), by moment and type.
/// The simulation benchmark switches the counting on for its timed frames and prints the table. Off, every
/// call here is a test of a constant that the compiler folds away once the code is optimised.
/// </summary>
public static class StepAllocations
{
    public static readonly bool On = Environment.GetEnvironmentVariable("GRAVONIX_ALLOCATIONS") == "1";

    /// <summary>Counting into the table (sections are still nested and timed while off).</summary>
    public static bool Recording;

    private const int MaxDepth = 64;
    private static readonly long[] Start = new long[MaxDepth];
    private static readonly long[] Nested = new long[MaxDepth];
    private static int _depth;
    /// <summary>Bytes the table itself allocated: left out of every section.</summary>
    private static long _own;
    private static readonly Dictionary<(string Moment, string What), (long Bytes, long Count)> Table = new();

    private static long Now() => GC.GetAllocatedBytesForCurrentThread() - _own;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Enter() { if (On) EnterCounted(); if (StepSections.On) StepSections.Enter(); }

    /// <summary>Ends the section opened by the last <see cref="Enter"/>; <paramref name="what"/> is a name, a type or an object of the type.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Exit(string moment, object? what) { if (StepSections.On) StepSections.Exit(moment, what); if (On) ExitCounted(moment, what); }

    private static void EnterCounted()
    {
        if (_depth < MaxDepth) { Start[_depth] = Now(); Nested[_depth] = 0; }
        _depth++;
    }

    private static void ExitCounted(string moment, object? what)
    {
        if (_depth == 0) return;
        long now = Now();
        _depth--;
        if (_depth >= MaxDepth) return;
        long total = now - Start[_depth];
        if (_depth > 0 && _depth - 1 < MaxDepth) Nested[_depth - 1] += total;
        long mine = total - Nested[_depth];
        if (mine <= 0 || !Recording) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        string name = what switch
        {
            null => "-",
            string s => s,
            Type t => t.FullName ?? t.Name,
            System.Reflection.MethodInfo m => m.DeclaringType?.Name + "." + m.Name,
            Delegate d => d.Method.DeclaringType?.Name + "." + d.Method.Name,
            _ => what.GetType().FullName ?? "?",
        };
        var key = (moment, name);
        Table.TryGetValue(key, out var v);
        Table[key] = (v.Bytes + mine, v.Count + 1);
        _own += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Writes the table, most bytes first, and empties it.</summary>
    public static void Write(TextWriter w)
    {
        foreach (var kv in Table.OrderByDescending(k => k.Value.Bytes))
            w.WriteLine($"allocations: {kv.Value.Bytes,10} B in {kv.Value.Count,6} calls  {kv.Key.Moment}  {kv.Key.What}");
        Table.Clear();
    }
}
