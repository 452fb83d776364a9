using System.Globalization;

namespace Gravonix.Engine.Core;

/// <summary>
/// The strings of the small whole numbers, made once when the first runtime starts: a counter shown or logged in
/// play (a mission's "3") takes its string from here instead of making one.
/// </summary>
public static class NumberStrings
{
    private const int Count = 1000;
    private static readonly string[] Made = MakeAll();

    private static string[] MakeAll()
    {
        var all = new string[Count];
        for (int i = 0; i < Count; i++) all[i] = i.ToString(CultureInfo.InvariantCulture);
        return all;
    }

    /// <summary>The number written out (invariant culture); a new string only outside 0..999.</summary>
    public static string Of(int n) => (uint)n < Count ? Made[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes the table now (the runtime calls this as it starts).</summary>
    internal static void Prepare() => _ = Made.Length;
}
