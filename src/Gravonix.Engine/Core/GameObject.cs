using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Gravonix.Engine.Core;

/// <summary>
/// A named, tagged object of a scene: a transform, children, and behaviours.
/// An object is shown when it and all its ancestors are shown.
/// </summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Behaviour> Components = new();

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public string Name { get; set; }
    /// <summary>Tag tested by game rules ("Player", "Ground", ...). "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer number used by ray casts and the renderer (0 = default).</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    /// <summary>Creation order within the run; stable and deterministic.</summary>
    public long Id { get; }
    /// <summary>Kept when a new scene loads.</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>True once the object was removed (or its scene ended): such an object counts as missing.</summary>
    public bool IsRemoved { get; internal set; }
    internal bool RemovalQueued;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsRemoved) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>Shows or hides the object; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsRemoved) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Scene.OnHierarchyActiveChanged(this, after);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void OnParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) Scene.OnHierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Room for <paramref name="more"/> behaviours beyond those the object has, made now.</summary>
    internal void MakeRoomForComponents(int more) => Components.EnsureCapacity(Components.Count + more);

    public T AddComponent<T>(T component) where T : Behaviour
    {
        if (component.GameObject != null) throw new InvalidOperationException("This behaviour already belongs to an object.");
        component.Attach(this);
        Components.Add(component);
        Scene.RegisterBehaviour(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < Components.Count; i++)
            if (Components[i] is T t && !Components[i].IsRemoved) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>First behaviour of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeHidden);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return;
        GetComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(into, includeHidden);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    public IReadOnlyList<Behaviour> AllComponents => Components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Name} ({Tag})";
}

/// <summary>"Exists" tests: a removed object, or one whose scene ended, counts as missing.</summary>
public static class Existence
{
    public static bool Alive([NotNullWhen(true)] this GameObject? o) => o != null && !o.IsRemoved;
    public static bool Alive([NotNullWhen(true)] this Behaviour? b) => b != null && !b.IsRemoved && !b.GameObject.IsRemoved;
    public static bool Alive([NotNullWhen(true)] this Transform? t) => t != null && !t.GameObject.IsRemoved;

    /// <summary>Shows or hides an object; a missing one (none, or removed) is skipped.</summary>
    public static void SetShown(this GameObject? o, bool shown) { if (o.Alive()) o.SetActive(shown); }

    /// <summary>Shows or hides entry <paramref name="index"/> of a list; an index past the end or a missing object is skipped.</summary>
    public static void SetShown(this IReadOnlyList<GameObject> list, int index, bool shown)
    {
        if (index >= 0 && index < list.Count) list[index].SetShown(shown);
    }
}
