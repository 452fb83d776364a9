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

    /// <summary>
    /// Looks up every operation <paramref name="type"/> could be called by (its own and its classes' above it, up to
    /// <see cref="Behaviour"/>) and makes each one's caller now, so the first call by name in play finds both ready.
    /// Done once per class, when its first behaviour joins a scene (the scene is being built).
    /// </summary>
    internal static void Prepare(Type type)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var x = type; x != null && x != typeof(Behaviour) && x != typeof(object); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(Own))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || m.IsAbstract || m.ReturnType.IsByRef) continue;
                var ps = m.GetParameters();
                bool withInt = ps.Length == 1 && ps[0].ParameterType == typeof(int);
                if (ps.Length != 0 && !withInt) continue;
                // The nearest class's operation of a name wins, as in Find.
                var found = Find(type, m.Name, withInt);
                if (found == null) continue;
                try { Callers.GetOrAdd(found, MakeCaller); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException) { /* not callable as an operation (no delegate fits it): never called by name */ }
            }
        }
    }

    /// <summary>
    /// Calls a found operation on <paramref name="target"/>; one that returns a routine starts it on the target.
    /// An exception thrown by the operation comes out as it was thrown.
    /// </summary>
    public static void Invoke(MethodInfo operation, Behaviour target, int? argument = null)
    {
        var r = Callers.GetOrAdd(operation, MakeCaller).Call(target, argument ?? 0);
        if (r is System.Collections.IEnumerator routine) target.StartRoutine(routine);
    }

    // A caller per operation, made from a delegate on its first call: calling through reflection allocates on
    // every call (delayed calls by name run in play every frame or so).
    private static readonly ConcurrentDictionary<MethodInfo, Caller> Callers = new();
    private static readonly Func<MethodInfo, Caller> MakeCaller = static m =>
    {
        var owner = m.DeclaringType!;
        bool withInt = m.GetParameters().Length == 1;
        if (m.ReturnType == typeof(void))
        {
            var type = withInt ? typeof(Action<,>).MakeGenericType(owner, typeof(int)) : typeof(Action<>).MakeGenericType(owner);
            var caller = withInt ? typeof(ActionCallerInt<>) : typeof(ActionCaller<>);
            return (Caller)Activator.CreateInstance(caller.MakeGenericType(owner), m.CreateDelegate(type))!;
        }
        if (!m.ReturnType.IsValueType)
        {
            var type = withInt ? typeof(Func<,,>).MakeGenericType(owner, typeof(int), typeof(object)) : typeof(Func<,>).MakeGenericType(owner, typeof(object));
            var caller = withInt ? typeof(FuncCallerInt<>) : typeof(FuncCaller<>);
            return (Caller)Activator.CreateInstance(caller.MakeGenericType(owner), m.CreateDelegate(type))!;
        }
        return new ReflectionCaller(m, withInt);
    };

    private abstract class Caller { public abstract object? Call(Behaviour target, int argument); }

    private sealed class ActionCaller<T>(Action<T> call) : Caller where T : Behaviour
    {
        public override object? Call(Behaviour target, int argument) { call((T)target); return null; }
    }

    private sealed class ActionCallerInt<T>(Action<T, int> call) : Caller where T : Behaviour
    {
        public override object? Call(Behaviour target, int argument) { call((T)target, argument); return null; }
    }

    private sealed class FuncCaller<T>(Func<T, object?> call) : Caller where T : Behaviour
    {
        public override object? Call(Behaviour target, int argument) => call((T)target);
    }

    private sealed class FuncCallerInt<T>(Func<T, int, object?> call) : Caller where T : Behaviour
    {
        public override object? Call(Behaviour target, int argument) => call((T)target, argument);
    }

    /// <summary>An operation returning a value type: through reflection (none is called in play).</summary>
    private sealed class ReflectionCaller(MethodInfo m, bool withInt) : Caller
    {
        public override object? Call(Behaviour target, int argument)
        {
            try { return m.Invoke(target, withInt ? new object[] { argument } : null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        }
    }
}
