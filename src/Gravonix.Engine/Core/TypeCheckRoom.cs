using System.Reflection;

namespace Gravonix.Engine.Core;

/// <summary>
/// Room in the runtime's table of type checks, made while a scene is built. The runtime remembers the answers to the
/// checks our generic look-ups make (<c>GetComponent&lt;T&gt;</c>, <c>FindBehaviour&lt;T&gt;</c>: is an object of this
/// type a <c>T</c>?) in one table for the whole process, and doubles the table when a new pair of types finds its
/// place taken, up to 4,096 answers. A pair met for the first time in play (the hunter's first look at a zone, the
/// bot's first look for a panel) grew it: 49 KB at once, in a frame that changed from run to run, as the table's
/// places follow where the types sit in memory. Asking it a few thousand distinct questions once, as the first scenes
/// go live, brings it to its largest; after that it keeps its size for the life of the process and only replaces
/// old answers.
/// </summary>
public static class TypeCheckRoom
{
    /// <summary>Answers the runtime's table holds at its largest.</summary>
    public const int LargestTable = 4096;

    /// <summary>Distinct pairs asked at most per scene (about 20 ms); the table is usually full after 3,000.</summary>
    private const int MostPairs = 40_000;

    private static volatile bool _full;

    /// <summary>Whether the table is known to be at its largest.</summary>
    public static bool Full => _full || (_full = TableAnswers() >= LargestTable);

    /// <summary>
    /// Fills the table with checks between the scene's behaviour types, their classes and interfaces and the engine's
    /// types, until it is at its largest (once per process, then nothing).
    /// </summary>
    internal static void Make(IReadOnlyList<Behaviour> behaviours)
    {
        if (Full) return;
        var types = new HashSet<Type>();
        foreach (var t in typeof(TypeCheckRoom).Assembly.GetExportedTypes()) Add(types, t);
        for (int i = 0; i < behaviours.Count; i++)
            for (var t = behaviours[i].GetType(); t != null && t != typeof(object); t = t.BaseType) Add(types, t);
        var all = new List<Type>(types);
        int asked = 0;
        bool readable = TableAnswers() >= 0;
        foreach (var target in all)
        {
            foreach (var source in all)
            {
                _ = target.IsAssignableFrom(source);
                if (++asked >= MostPairs) break;
            }
            if (asked >= MostPairs || (readable && Full)) break;
        }
        // Without a table to read (another runtime), the pairs asked are taken to have filled it.
        if (!readable) _full = true;
    }

    private static void Add(HashSet<Type> types, Type t)
    {
        if (t.ContainsGenericParameters || t.IsPointer || t.IsByRef || t.IsByRefLike) return;
        if (!types.Add(t)) return;
        foreach (var i in t.GetInterfaces()) if (!i.ContainsGenericParameters) types.Add(i);
    }

    /// <summary>
    /// How many answers the runtime's table has room for, or -1 when this runtime keeps no such table where we look
    /// (read by name from the runtime's own type-check helpers; <c>TypeCheckRoomTests</c> fails loudly if it moves).
    /// </summary>
    public static int TableAnswers()
    {
        if (TableField?.GetValue(null) is not int[] table) return -1;
        // An answer is a version (4 bytes, padded to a pointer), the checked type and the asked type; the first
        // place holds the table's own bookkeeping.
        int entry = 2 * IntPtr.Size + Math.Max(4, IntPtr.Size);
        return table.Length * sizeof(int) / entry - 1;
    }

    private static readonly FieldInfo? TableField = typeof(object).Assembly
        .GetType("System.Runtime.CompilerServices.CastHelpers")
        ?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);
}
