using System.Diagnostics;

namespace Gravonix.Engine.Core;

/// <summary>
/// Where the game's step spends its time: with GRAVONIX_STEP_SECTIONS=1 every section the allocation counter
/// opens (each behaviour callback by moment and type, delayed calls, routines, services, the physics library's
/// step) is timed too, its own time only (a nested section's time is that section's), and gathered per frame.
/// The step benchmark keeps a row per frame and compares the dear frames with the typical ones. Off, every call
/// here is a test of a constant that the compiler folds away once the code is optimised.
/// </summary>
public static class StepSections
{
    public static readonly bool On = Environment.GetEnvironmentVariable("GRAVONIX_STEP_SECTIONS") == "1";

    private const int MaxDepth = 64;
    private static readonly long[] Start = new long[MaxDepth];
    private static readonly long[] Nested = new long[MaxDepth];
    private static int _depth;
    private static readonly Dictionary<(string Moment, object Key), int> Ids = new();
    private static readonly List<string> NameList = new();
    /// <summary>Ticks of each section in the running frame, by section number.</summary>
    private static long[] _frame = new long[256];
    private static readonly List<long[]> Rows = new();

    /// <summary>The sections seen so far, by number ("moment: type").</summary>
    public static IReadOnlyList<string> Names => NameList;
    /// <summary>One row per kept frame: the ticks (<see cref="Stopwatch.Frequency"/> a second) of each section.</summary>
    public static IReadOnlyList<long[]> Frames => Rows;

    internal static void Enter()
    {
        if (_depth < MaxDepth) { Start[_depth] = Stopwatch.GetTimestamp(); Nested[_depth] = 0; }
        _depth++;
    }

    internal static void Exit(string moment, object? what)
    {
        if (_depth == 0) return;
        long now = Stopwatch.GetTimestamp();
        _depth--;
        if (_depth >= MaxDepth) return;
        long total = now - Start[_depth];
        if (_depth > 0 && _depth - 1 < MaxDepth) Nested[_depth - 1] += total;
        long mine = total - Nested[_depth];
        // Behaviours and services count by their class, delayed calls by the method they call.
        object key = what switch
        {
            null => "-",
            string or Type or System.Reflection.MethodInfo => what,
            Delegate d => d.Method,
            _ => what.GetType(),
        };
        if (!Ids.TryGetValue((moment, key), out int id))
        {
            id = NameList.Count;
            Ids[(moment, key)] = id;
            string name = key switch
            {
                string s => s,
                Type t => t.Name,
                System.Reflection.MethodInfo m => m.DeclaringType?.Name + "." + m.Name,
                _ => "?",
            };
            NameList.Add(moment + ": " + name);
            if (id >= _frame.Length) Array.Resize(ref _frame, _frame.Length * 2);
        }
        _frame[id] += mine;
    }

    /// <summary>Ends the running frame: keeps its row when <paramref name="keep"/>, and starts the next from nothing.</summary>
    public static void EndFrame(bool keep)
    {
        if (keep) Rows.Add(_frame[..Math.Max(1, NameList.Count)]);
        Array.Clear(_frame);
    }

    /// <summary>Forgets the kept rows (the section names stay).</summary>
    public static void ClearFrames() => Rows.Clear();
}
