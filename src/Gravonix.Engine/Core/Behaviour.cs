using System.Collections;
using System.Numerics;
using Gravonix.Engine.Time;

namespace Gravonix.Engine.Core;

/// <summary>
/// A piece of behaviour attached to an object. The engine calls its moments in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first shown (for a scene's own objects: when the scene starts);</item>
/// <item><see cref="OnShown"/> every time it becomes shown (right after creation the first time);</item>
/// <item><see cref="OnFirstFrame"/> once, before its first physics step or frame step;</item>
/// <item><see cref="OnPhysicsStep"/> every fixed step of game time (none while the time scale is 0);</item>
/// <item><see cref="OnFrame"/> once per frame while shown (also at time scale 0, with frame time 0);</item>
/// <item><see cref="OnAfterFrame"/> after every behaviour's frame step;</item>
/// <item><see cref="OnContact"/>, <see cref="OnZoneEnter"/>, <see cref="OnZoneExit"/> after the physics step that found them;</item>
/// <item><see cref="OnHidden"/> every time it stops being shown (its routines stop);</item>
/// <item><see cref="OnRemoved"/> once, when it or its object is removed (at the end of the frame).</item>
/// </list>
/// Engine services (bodies, colliders, audio sources, widgets) are behaviours too.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Shown;
    internal bool Started;
    internal bool RemovalQueued;
    internal BehaviourTypeInfo TypeInfo = null!;

    /// <summary>The behaviour's class name, without making a string (a score tells what gave it by this name).</summary>
    public string ClassName => TypeInfo?.Name ?? GetType().Name;
    internal int RoutineCount;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public Scene Scene => GameObject.Scene;
    public bool IsRemoved { get; internal set; }

    /// <summary>A disabled behaviour gets no frame or step moments; its object may still be shown.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && !IsRemoved) Scene.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Shown in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => Shown;

    /// <summary>Clears per-instance engine state on a fresh copy made from a template.</summary>
    protected internal virtual void ResetForCopy()
    {
        Created = false; Shown = false; Started = false; RemovalQueued = false; IsRemoved = false; RoutineCount = 0;
    }

    internal void AttachForCopy(GameObject go) { GameObject = go; }

    internal void Attach(GameObject go)
    {
        GameObject = go;
        TypeInfo = BehaviourTypeInfo.For(GetType());
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnRemoved() { }
    protected internal virtual void OnContact(Contact contact) { }
    protected internal virtual void OnZoneEnter(GameObject other) { }
    protected internal virtual void OnZoneExit(GameObject other) { }

    /// <summary>Called on a copy made from a template, after its fields were copied and its references remapped.</summary>
    protected internal virtual void OnCopied(Behaviour original) { }

    // ---- routines and delayed calls -------------------------------------------------------------

    /// <summary>Starts a cooperative routine. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Scene.Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) { if (routine != null) Scene.Runtime.Routines.Stop(routine); }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Scene.Runtime.Routines.StopAll(this);

    /// <summary>Calls one of this behaviour's operations after <paramref name="delay"/> seconds of game time.</summary>
    /// <remarks>Pass the operation itself (<c>CallLater(Explode, 3f)</c>); the call is known by its name for <see cref="CancelCalls"/>.</remarks>
    public void CallLater(Action operation, float delay) => Scene.Runtime.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> and then every <paramref name="interval"/> seconds of game time.</summary>
    public void CallRepeating(Action operation, float delay, float interval) =>
        Scene.Runtime.DelayedCalls.Schedule(this, operation, delay, interval);

    /// <summary>Calls the operation named <paramref name="operation"/> on this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    /// <remarks>For operations that are only known by name; prefer the typed form.</remarks>
    public void CallLater(string operation, float delay) => Scene.Runtime.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the named operation after <paramref name="delay"/> and then every <paramref name="interval"/> seconds of game time.</summary>
    public void CallRepeating(string operation, float delay, float interval) =>
        Scene.Runtime.DelayedCalls.Schedule(this, operation, delay, interval);

    /// <summary>Cancels pending delayed calls of this behaviour (all of them, or those of one operation).</summary>
    public void CancelCalls(string? operation = null) => Scene.Runtime.DelayedCalls.Cancel(this, operation);

    public bool IsCallPending(string? operation = null) => Scene.Runtime.DelayedCalls.IsPending(this, operation);

    // ---- object helpers -------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Behaviour, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => GameObject.GetComponentInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Removes an object (now: at the end of this frame; or after a delay of game time).</summary>
    public static void Remove(GameObject? obj, float delay = 0f) { if (obj.Alive()) obj.Scene.Remove(obj, delay); }

    /// <summary>Removes a behaviour at the end of this frame, so the rest of the current operation still runs.</summary>
    public static void Remove(Behaviour? b) { if (b.Alive()) b.Scene.RemoveComponent(b); }

    /// <summary>
    /// Makes a copy of a template object (and its children) in the template's scene: in play that is the running
    /// scene, and while a scene is built (before it runs) it is the scene being built.
    /// </summary>
    public static GameObject Copy(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Scene.Copy(template, position, rotation, parent);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

/// <summary>A contact between two bodies, as seen from one of them.</summary>
public readonly struct Contact
{
    public Contact(GameObject other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }
    public GameObject Other { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the contact, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
    public string OtherTag => Other.Tag;
    public string OtherName => Other.Name;
}
