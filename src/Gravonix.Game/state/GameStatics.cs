using System.Reflection;

namespace Gravonix.Game.State;

/// <summary>
/// Puts every static field of the game back to its value at application start, as a fresh run of
/// the application would have it. Each class with statics declares a <c>ResetStatics()</c> method;
/// this finds them all once.
/// </summary>
public static class GameStatics
{
    private static MethodInfo[]? _resetters;

    public static void ResetAll()
    {
        _resetters ??= FindResetters();
        foreach (var m in _resetters) m.Invoke(null, null);
    }

    private static MethodInfo[] FindResetters()
    {
        var list = new List<MethodInfo>();
        foreach (var t in typeof(GameStatics).Assembly.GetTypes())
        {
            var m = t.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) list.Add(m);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName, b.DeclaringType!.FullName));
        return list.ToArray();
    }
}
