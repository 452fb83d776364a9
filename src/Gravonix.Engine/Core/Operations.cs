using System.Collections.Concurrent;
using System.Reflection;

namespace Gravonix.Engine.Core;

/// <summary>
/// Finds a behaviour's operation by its name: public or private, declared on its class or any class
/// above it, with no parameters or with one integer. Each (class, name, parameters) is looked up once.
/// The one resolver behind every call by name, delayed or from a button.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Found = new();

    public static MethodInfo? Find(Type type, string name, bool withInt = false) => Found.GetOrAdd((type, name, withInt), static key =>
    {
        var args = key.Item3 ? new[] { typeof(int) } : Type.EmptyTypes;
        for (var x = key.Item1; x != null; x = x.BaseType)
        {
            var m = x.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, args, null);
            if (m != null) return m;
        }
        return null;
    });

    /// <summary>Calls a found operation on <paramref name="target"/>; one that returns a routine starts it on the target.</summary>
    public static void Invoke(MethodInfo operation, Behaviour target, int? argument = null)
    {
        var r = operation.Invoke(target, argument.HasValue ? new object[] { argument.Value } : null);
        if (r is System.Collections.IEnumerator routine) target.StartRoutine(routine);
    }
}
