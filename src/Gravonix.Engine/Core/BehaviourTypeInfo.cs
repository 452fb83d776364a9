using System.Collections.Concurrent;
using System.Reflection;

namespace Gravonix.Engine.Core;

/// <summary>What a behaviour type overrides, found once per type so the frame loop skips empty moments.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public readonly bool HasFrame, HasPhysicsStep, HasAfterFrame, HasFirstFrame;
    /// <summary>The class's short name, kept: the runtime's own cache of it can be collected and made anew.</summary>
    public readonly string Name;

    private BehaviourTypeInfo(Type t)
    {
        Name = t.Name;
        HasFrame = Overrides(t, nameof(Behaviour.OnFrame));
        HasPhysicsStep = Overrides(t, nameof(Behaviour.OnPhysicsStep));
        HasAfterFrame = Overrides(t, nameof(Behaviour.OnAfterFrame));
        HasFirstFrame = Overrides(t, nameof(Behaviour.OnFirstFrame));
    }

    // A class's operations get their callers with it: its first behaviour joins a scene while the scene is built.
    public static BehaviourTypeInfo For(Type t) => Cache.GetOrAdd(t, static x => { Operations.Prepare(x); return new BehaviourTypeInfo(x); });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
