using System.Collections;
using System.Numerics;
using System.Reflection;
using Gravonix.Engine.Logging;

namespace Gravonix.Engine.Core;

/// <summary>
/// A service that lives with a scene and takes part in its loop (physics, navigation, animation, tweens...).
/// Services are stepped in the order they were first asked for.
/// </summary>
public interface ISceneService
{
    /// <summary>One fixed step of game time, after every behaviour's physics step.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the step: hand contact and zone reports to behaviours.</summary>
    void DeliverReports() { }
    /// <summary>Every frame, after behaviours' frame step and before their after-frame step.</summary>
    void Frame(float dt) { }
    /// <summary>The scene ends.</summary>
    void Dispose() { }
}

/// <summary>
/// The objects of one loaded scene, the registry of their behaviours in scene order,
/// and the scene's services. Behaviours are visited in the order they were added, which is
/// fixed by the scene's builder, so a run with the same seed and inputs repeats exactly.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _all = new();
    private readonly List<Behaviour> _behaviours = new();
    /// <summary>The behaviours with a physics step, a frame or an after-frame moment, one list each, in scene order (most have none).</summary>
    private readonly List<Behaviour> _physicsTicking = new(), _frameTicking = new(), _afterTicking = new();
    /// <summary>The interface canvases among them, in scene order (the interface walks these every frame).</summary>
    private readonly List<UI.UiCanvas> _canvases = new();
    private readonly List<Behaviour> _views = new();
    private readonly List<Rendering.CameraView> _cameras = new();
    private readonly List<Minimap.MinimapView> _minimaps = new();
    private readonly List<Minimap.MinimapMarker> _markers = new();
    private readonly List<Rendering.ModelView> _staticChanges = new();
    private bool _tracksStaticViews;
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<Behaviour> _visit = new();
    private readonly List<(GameObject Obj, double Due)> _timedRemovals = new(64);
    private List<GameObject> _removeObjects = new(64), _endingObjects = new(64);
    private List<Behaviour> _removeComponents = new(64), _endingComponents = new(64);
    private readonly Dictionary<Type, ISceneService> _services = new();
    private readonly List<ISceneService> _serviceOrder = new();
    private bool _needsCompaction;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>False while the builder runs (moments are held back), true once the scene started.</summary>
    public bool IsLive { get; private set; }
    public bool HasEnded { get; private set; }
    /// <summary>Set as the scene starts to end: its objects are being taken down.</summary>
    public bool IsEnding { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>Every object of the scene in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _all;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    /// <summary>Every interface canvas of the scene (shown or not, removed ones until the end of the frame), in scene order.</summary>
    public IReadOnlyList<UI.UiCanvas> Canvases => _canvases;
    /// <summary>
    /// Every model view and particle burst of the scene (shown or not, removed ones until the end of the frame), in
    /// scene order: what moves on screen is found among these without walking every behaviour of the city.
    /// </summary>
    public IReadOnlyList<Behaviour> Views => _views;
    /// <summary>
    /// Goes up whenever <see cref="Views"/> gains or loses an entry or a model view starts or stops standing in the
    /// batches (its <see cref="Rendering.ModelView.Static"/> or <see cref="Rendering.ModelView.LeftBatch"/> changes):
    /// an index into the list, and what it said about standing, hold while this stands.
    /// </summary>
    public int ViewsVersion { get; private set; }

    internal void ViewChanged() => ViewsVersion++;

    /// <summary>Every camera, minimap and minimap marker of the scene (shown or not, removed ones until the end of the frame), in scene order.</summary>
    public IReadOnlyList<Rendering.CameraView> Cameras => _cameras;
    public IReadOnlyList<Minimap.MinimapView> Minimaps => _minimaps;
    public IReadOnlyList<Minimap.MinimapMarker> MinimapMarkers => _markers;

    // ---- static views that changed ----------------------------------------------------------------

    /// <summary>
    /// While set, the scene lists in <see cref="StaticViewChanges"/> every static model view that may stand differently in
    /// the merged batches than when the list was last cleared: shown or hidden (removed ones are hidden first), its
    /// model or tint changed, it left the batches (or came back) or stopped (or started) being static, or it or an
    /// ancestor moved. A piece broken loose is not listed again until it comes back or stops being static. Whoever keeps the batches reads the list instead of looking at every static view each frame. Off by default (a
    /// run that draws nothing keeps no list); setting it clears the list.
    /// </summary>
    public bool TracksStaticViews
    {
        get => _tracksStaticViews;
        set
        {
            ClearStaticViewChanges();
            _tracksStaticViews = value;
            if (value) _staticChanges.EnsureCapacity(_views.Count + Math.Max(64, _views.Count / 4));
        }
    }

    /// <summary>The static views that changed since the list was last cleared, each once, in the order they first changed.</summary>
    public IReadOnlyList<Rendering.ModelView> StaticViewChanges => _staticChanges;

    public void ClearStaticViewChanges()
    {
        for (int i = 0; i < _staticChanges.Count; i++) _staticChanges[i].ChangeNoted = false;
        _staticChanges.Clear();
    }

    /// <summary>
    /// Goes up at every change of a static view that <see cref="StaticViewChanges"/> would list, kept whether or not the
    /// list is: while it stands, every static view stands as it did (shown, with the same model, in the batches or not).
    /// </summary>
    public int StaticViewChangeCount { get; private set; }

    internal void NoteStaticView(Rendering.ModelView v)
    {
        StaticViewChangeCount++;
        if (!_tracksStaticViews || v.ChangeNoted) return;
        v.ChangeNoted = true;
        _staticChanges.Add(v);
    }

    /// <summary>An object that carries (or carried) a static view moved, or one of its ancestors did.</summary>
    internal void StaticViewMoved(GameObject o)
    {
        var c = o.Components;
        for (int i = 0; i < c.Count; i++)
            if (c[i] is Rendering.ModelView { Static: true, LeftBatch: false } v) NoteStaticView(v);
    }

    internal long NextObjectId() => Runtime.NextId();

    // ---- objects --------------------------------------------------------------------------------

    /// <summary>Creates an object, shown, under <paramref name="parent"/> (or at the root).</summary>
    public GameObject Create(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(this, name);
        if (!active) go.SetActiveSilently(false);
        _all.Add(go);
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        else _roots.Add(go);
        return go;
    }

    public GameObject Create(string name, Vector3 localPosition, Transform? parent = null, bool active = true)
    {
        var go = Create(name, parent, active);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>First shown object with the tag, in scene order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (o.Tag == tag && !o.IsRemoved && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>Every shown object with the tag, in scene order.</summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (o.Tag == tag && !o.IsRemoved && o.ActiveInHierarchy) list.Add(o);
        }
        return list;
    }

    /// <summary>First object (shown or not) with this name, in scene order.</summary>
    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < _all.Count; i++) if (_all[i].Name == name && !_all[i].IsRemoved) return _all[i];
        return null;
    }

    /// <summary>First live behaviour of a type, in scene order (hidden ones too when asked).</summary>
    public T? FindBehaviour<T>(bool includeHidden = false) where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is T t && !b.IsRemoved && (includeHidden || b.Shown)) return t;
        }
        return null;
    }

    public List<T> FindBehaviours<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        FindBehaviours(list, includeHidden);
        return list;
    }

    /// <summary>Every live behaviour of a type, in scene order, into a list of the caller's (emptied first), so that a search repeated in play makes nothing.</summary>
    public void FindBehaviours<T>(List<T> into, bool includeHidden = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is T t && !b.IsRemoved && (includeHidden || b.Shown)) into.Add(t);
        }
    }

    // ---- services -------------------------------------------------------------------------------

    /// <summary>The scene's service of a type, made on first use.</summary>
    public T Service<T>() where T : class, ISceneService
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = (T)Runtime.MakeService(typeof(T), this);
        _services[typeof(T)] = made;
        _serviceOrder.Add(made);
        return made;
    }

    public T? ServiceIfAny<T>() where T : class, ISceneService =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- lifecycle --------------------------------------------------------------------------------

    /// <summary>
    /// Room made now for <paramref name="more"/> objects beyond those at the top of the hierarchy (copies kept under a
    /// hidden holder that are taken out in play), so that taking them out makes nothing.
    /// </summary>
    public void MakeRoomForRoots(int more)
    {
        _rootRoom += Math.Max(0, more);
        _roots.EnsureCapacity(_roots.Count + _rootRoom);
    }

    // Room asked for at the top of the hierarchy: made again when the scene starts, after the rest of it was built.
    private int _rootRoom;

    /// <summary>Room for <paramref name="more"/> behaviours beyond those the scene has, made now.</summary>
    internal void MakeRoomForBehaviours(int more) => _behaviours.EnsureCapacity(_behaviours.Count + more);

    internal void RegisterBehaviour(Behaviour b)
    {
        AddBehaviour(b);
        if (IsLive && b.GameObject.ActiveInHierarchy) Bring(b);
    }

    /// <summary>Starts the scene: creation and shown moments of every shown object, in order.</summary>
    internal void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        _roots.EnsureCapacity(_roots.Count + _rootRoom);
        // Views made in play (a copy shown for the first time) find room.
        _views.EnsureCapacity(_views.Count + Math.Max(64, _views.Count / 4));
        // The borrowed lists take the largest tree the scene can switch at once: a panel of hundreds (a head-up
        // display hidden at the win) grew one in play.
        int room = Math.Clamp(_behaviours.Count, 256, MaxListRoom);
        foreach (var l in _spareLists) l.EnsureCapacity(room);
        TypeCheckRoom.Make(_behaviours);
        // Snapshot: objects shown by another object's creation are brought up by that call.
        _visit.Clear();
        _visit.AddRange(_behaviours);
        foreach (var b in _visit)
            if (!b.IsRemoved && b.GameObject.ActiveInHierarchy) Bring(b);
        _visit.Clear();
    }

    private void Bring(Behaviour b)
    {
        if (!b.Created)
        {
            b.Created = true;
            SafeCall(b, CreatedMoment, "creation");
            if (b.IsRemoved || !b.GameObject.ActiveInHierarchy) return;
        }
        if (!b.Shown && b.Enabled)
        {
            b.Shown = true;
            SafeCall(b, ShownMoment, "shown");
            if (!b.Started && b.Shown) _pendingStart.Add(b);
        }
    }

    private void Lower(Behaviour b)
    {
        if (!b.Shown) return;
        b.Shown = false;
        Runtime.Routines.StopAll(b);
        SafeCall(b, HiddenMoment, "hidden");
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        if (!IsLive) return;
        // A list from the small pool (a moment called here may switch other objects on or off in turn).
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Behaviour>();
        Collect(root, list);
        foreach (var b in list)
        {
            if (b.IsRemoved) continue;
            if (nowActive) { if (b.GameObject.ActiveInHierarchy) Bring(b); }
            else Lower(b);
        }
        list.Clear();
        _spareLists.Push(list);
    }

    private static void Collect(GameObject o, List<Behaviour> into)
    {
        into.AddRange(o.Components);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsLive || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) Bring(b); else Lower(b);
    }

    /// <summary>First-frame moments of every behaviour waiting for one (repeats while new ones appear).</summary>
    internal void RunPendingStarts()
    {
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            _visit.Clear();
            _visit.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _visit)
            {
                if (b.Started || b.IsRemoved || !b.Shown) { if (!b.Started && !b.IsRemoved) _deferred.Add(b); continue; }
                b.Started = true;
                SafeCall(b, FirstFrameMoment, "first frame");
            }
            _visit.Clear();
        }
        // Behaviours hidden before their first frame wait for their next showing.
        _deferred.Clear();
    }
    private readonly List<Behaviour> _deferred = new();

    internal void RunPhysicsSteps()
    {
        Snapshot(_physicsTicking);
        // Called straight (no delegate): this loop visits every ticking behaviour each time.
        var visit = _visit;
        for (int i = 0; i < visit.Count; i++)
        {
            var b = visit[i];
            if (!b.Shown || !b.Started || b.IsRemoved) continue;
            try { StepAllocations.Enter(); b.OnPhysicsStep(); StepAllocations.Exit("physics step", b); }
            catch (Exception e) { Runtime.ReportFault(b, "physics step", e); }
        }
        _visit.Clear();
    }

    internal void RunFrames()
    {
        Snapshot(_frameTicking);
        // Called straight (no delegate): this loop visits every ticking behaviour each time.
        var visit = _visit;
        for (int i = 0; i < visit.Count; i++)
        {
            var b = visit[i];
            if (!b.Shown || !b.Started || b.IsRemoved) continue;
            try { StepAllocations.Enter(); b.OnFrame(); StepAllocations.Exit("frame", b); }
            catch (Exception e) { Runtime.ReportFault(b, "frame", e); }
        }
        _visit.Clear();
    }

    internal void RunAfterFrames()
    {
        Snapshot(_afterTicking);
        // Called straight (no delegate): this loop visits every ticking behaviour each time.
        var visit = _visit;
        for (int i = 0; i < visit.Count; i++)
        {
            var b = visit[i];
            if (!b.Shown || !b.Started || b.IsRemoved) continue;
            try { StepAllocations.Enter(); b.OnAfterFrame(); StepAllocations.Exit("after frame", b); }
            catch (Exception e) { Runtime.ReportFault(b, "after frame", e); }
        }
        _visit.Clear();
    }

    internal void ServicesPhysicsStep(float dt) { for (int i = 0; i < _serviceOrder.Count; i++) { StepAllocations.Enter(); _serviceOrder[i].PhysicsStep(dt); StepAllocations.Exit("physics step service", _serviceOrder[i]); } }
    internal void ServicesDeliverReports() { for (int i = 0; i < _serviceOrder.Count; i++) { StepAllocations.Enter(); _serviceOrder[i].DeliverReports(); StepAllocations.Exit("reports service", _serviceOrder[i]); } }
    internal void ServicesFrame(float dt) { for (int i = 0; i < _serviceOrder.Count; i++) { StepAllocations.Enter(); _serviceOrder[i].Frame(dt); StepAllocations.Exit("frame service", _serviceOrder[i]); } }

    private void Snapshot(List<Behaviour> ticking)
    {
        _visit.Clear();
        _visit.AddRange(ticking);
    }

    // ---- contacts --------------------------------------------------------------------------------

    /// <summary>Hands a contact to every shown behaviour of both objects.</summary>
    public void ReportContact(GameObject a, GameObject b, Vector3 point, Vector3 normalTowardA, Vector3 relVelAminusB)
    {
        if (!a.IsRemoved)
        {
            var c = new Contact(b, point, normalTowardA, relVelAminusB);
            DeliverTo(a, x => x.OnContact(c));
        }
        if (!b.IsRemoved)
        {
            var c = new Contact(a, point, -normalTowardA, -relVelAminusB);
            DeliverTo(b, x => x.OnContact(c));
        }
    }

    /// <summary>
    /// Hands a contact to both colliders' objects and, when a collider is a shape of a rigid body on another
    /// object (<paramref name="bodyOfA"/>, <paramref name="bodyOfB"/>), to that object too. Each object hears it once;
    /// the other side is always the other collider's object.
    /// </summary>
    public void ReportContact(GameObject a, GameObject b, Vector3 point, Vector3 normalTowardA, Vector3 relVelAminusB,
        GameObject? bodyOfA, GameObject? bodyOfB)
    {
        var ca = new Contact(b, point, normalTowardA, relVelAminusB);
        var cb = new Contact(a, point, -normalTowardA, -relVelAminusB);
        DeliverContact(a, ca);
        if (bodyOfA != null && bodyOfA != a && bodyOfA != b) DeliverContact(bodyOfA, ca);
        DeliverContact(b, cb);
        if (bodyOfB != null && bodyOfB != b && bodyOfB != a && bodyOfB != bodyOfA) DeliverContact(bodyOfB, cb);
    }

    /// <summary>
    /// Hands a zone entry or exit to the zone's and the other collider's objects and, when different, to the
    /// objects of the rigid bodies they belong to. Each object hears it once.
    /// </summary>
    public void ReportZone(GameObject zone, GameObject other, bool enter, GameObject? bodyOfZone, GameObject? bodyOfOther)
    {
        DeliverZone(zone, other, enter);
        if (bodyOfZone != null && bodyOfZone != zone && bodyOfZone != other) DeliverZone(bodyOfZone, other, enter);
        DeliverZone(other, zone, enter);
        if (bodyOfOther != null && bodyOfOther != other && bodyOfOther != zone && bodyOfOther != bodyOfZone) DeliverZone(bodyOfOther, zone, enter);
    }

    // The physics world reports every step: these two go without closures.
    private void DeliverContact(GameObject o, in Contact c)
    {
        if (o.IsRemoved || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.Shown || b.IsRemoved) continue;
            try { StepAllocations.Enter(); b.OnContact(c); StepAllocations.Exit("contact", b); }
            catch (Exception e) { Runtime.ReportFault(b, "contact", e); }
        }
    }

    private void DeliverZone(GameObject o, GameObject about, bool enter)
    {
        if (o.IsRemoved || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (!b.Shown || b.IsRemoved) continue;
            try { StepAllocations.Enter(); if (enter) b.OnZoneEnter(about); else b.OnZoneExit(about); StepAllocations.Exit("zone", b); }
            catch (Exception e) { Runtime.ReportFault(b, "contact", e); }
        }
    }

    /// <summary>Hands a zone entry to the zone's behaviours and to the entering object's behaviours.</summary>
    public void ReportZone(GameObject zone, GameObject other, bool enter)
    {
        if (enter)
        {
            DeliverTo(zone, x => x.OnZoneEnter(other));
            DeliverTo(other, x => x.OnZoneEnter(zone));
        }
        else
        {
            DeliverTo(zone, x => x.OnZoneExit(other));
            DeliverTo(other, x => x.OnZoneExit(zone));
        }
    }

    private void DeliverTo(GameObject o, Action<Behaviour> call)
    {
        if (o.IsRemoved || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (b.Shown && !b.IsRemoved)
            {
                try { call(b); }
                catch (Exception e) { Runtime.ReportFault(b, "contact", e); }
            }
        }
    }

    // ---- removal ---------------------------------------------------------------------------------

    internal void Remove(GameObject obj, float delay)
    {
        if (obj.RemovalQueued || obj.IsRemoved) return;
        if (delay > 0f) { _timedRemovals.Add((obj, Runtime.Clock.Time + delay)); return; }
        obj.RemovalQueued = true;
        _removeObjects.Add(obj);
    }

    internal void RemoveComponent(Behaviour b)
    {
        if (b.RemovalQueued || b.IsRemoved) return;
        b.RemovalQueued = true;
        _removeComponents.Add(b);
    }

    /// <summary>End of frame: applies removals that are due.</summary>
    internal void ProcessRemovals()
    {
        double now = Runtime.Clock.Time;
        for (int i = _timedRemovals.Count - 1; i >= 0; i--)
        {
            var (o, due) = _timedRemovals[i];
            if (o.IsRemoved) { _timedRemovals.RemoveAt(i); continue; }
            if (due <= now + 1e-5)
            {
                _timedRemovals.RemoveAt(i);
                if (!o.RemovalQueued) { o.RemovalQueued = true; _removeObjects.Add(o); }
            }
        }
        if (_removeComponents.Count > 0)
        {
            // Swapped out first: the removed moments may queue more removals for the next frame.
            var list = _endingComponents;
            (_removeComponents, _endingComponents) = (list, _removeComponents);
            list = _endingComponents;
            foreach (var b in list) EndBehaviour(b);
            foreach (var b in list) b.GameObject.Components.Remove(b);
            list.Clear();
        }
        if (_removeObjects.Count > 0)
        {
            var list = _endingObjects;
            (_removeObjects, _endingObjects) = (list, _removeObjects);
            list = _endingObjects;
            foreach (var o in list) EndObject(o);
            list.Clear();
        }
        if (_needsCompaction)
        {
            _behaviours.RemoveAll(RemovedBehaviour);
            _physicsTicking.RemoveAll(RemovedBehaviour);
            _frameTicking.RemoveAll(RemovedBehaviour);
            _afterTicking.RemoveAll(RemovedBehaviour);
            _canvases.RemoveAll(RemovedCanvas);
            _cameras.RemoveAll(RemovedBehaviour);
            _minimaps.RemoveAll(RemovedBehaviour);
            _markers.RemoveAll(RemovedBehaviour);
            if (_views.RemoveAll(RemovedBehaviour) > 0) ViewsVersion++;
            _all.RemoveAll(RemovedObject);
            _roots.RemoveAll(RemovedObject);
            _needsCompaction = false;
        }
    }

    private void EndBehaviour(Behaviour b)
    {
        if (b.IsRemoved) return;
        Lower(b);
        Runtime.DelayedCalls.Cancel(b, null);
        b.IsRemoved = true;
        if (b.Created) SafeCall(b, RemovedMoment, "removed");
        _needsCompaction = true;
    }

    private void EndObject(GameObject o)
    {
        if (o.IsRemoved) return;
        // Children first take their hidden moment with the parent, then everything is removed.
        // (The list comes from a small pool: a removed moment may end the scene, which ends objects in turn.)
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Behaviour>();
        Collect(o, list);
        foreach (var b in list) Lower(b);
        MarkRemoved(o);
        foreach (var b in list)
        {
            if (b.IsRemoved) continue;
            Runtime.DelayedCalls.Cancel(b, null);
            b.IsRemoved = true;
            if (b.Created) SafeCall(b, RemovedMoment, "removed");
        }
        list.Clear();
        _spareLists.Push(list);
        o.Transform.DetachFromParentForRemoval();
        _needsCompaction = true;
    }
    // A few lists with room for a big object tree, made with the scene: switching a tree on or off in play, or ending
    // it, borrows one instead of making or growing its own.
    private readonly Stack<List<Behaviour>> _spareLists = MakeSpareLists();

    private const int MaxListRoom = 4096;

    private static Stack<List<Behaviour>> MakeSpareLists()
    {
        var lists = new Stack<List<Behaviour>>(8);
        for (int i = 0; i < 4; i++) lists.Push(new List<Behaviour>(256));
        return lists;
    }

    private static void MarkRemoved(GameObject o)
    {
        o.IsRemoved = true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkRemoved(t.GetChild(i).GameObject);
    }

    /// <summary>Ends the whole scene: every object not kept across scenes takes its hidden and removed moments.</summary>
    internal List<GameObject> End()
    {
        IsEnding = true;
        var kept = new List<GameObject>();
        foreach (var r in _roots) if (r.KeepAcrossScenes && !r.IsRemoved) kept.Add(r);
        foreach (var r in _roots.ToArray())
            if (!r.KeepAcrossScenes) EndObject(r);
        for (int i = _serviceOrder.Count - 1; i >= 0; i--)
        {
            try { _serviceOrder[i].Dispose(); } catch (Exception e) { GameLog.Write($"scene {Name}: service {_serviceOrder[i].GetType().Name} failed to close: {e.Message}"); }
        }
        _services.Clear(); _serviceOrder.Clear();
        _timedRemovals.Clear(); _removeObjects.Clear(); _removeComponents.Clear(); _pendingStart.Clear();
        HasEnded = true;
        return kept;
    }

    /// <summary>Takes in objects kept from the previous scene.</summary>
    internal void Adopt(List<GameObject> kept)
    {
        foreach (var root in kept)
        {
            var all = new List<GameObject>();
            Gather(root, all);
            foreach (var o in all)
            {
                o.Scene = this;
                _all.Add(o);
                foreach (var b in o.Components) if (!b.IsRemoved) AddBehaviour(b);
            }
            _roots.Add(root);
        }
    }

    private static void Gather(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Gather(c.GameObject, into);
    }

    internal void OnReparentedToRoot(GameObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void OnLeftRoot(GameObject o) => _roots.Remove(o);

    // The moments and tests the scene calls, made once with the class: the first removal in a process (or a moment
    // first reached in play) makes no delegate.
    private static readonly Action<Behaviour> CreatedMoment = static x => x.OnCreated(), ShownMoment = static x => x.OnShown(),
        HiddenMoment = static x => x.OnHidden(), FirstFrameMoment = static x => x.OnFirstFrame(), RemovedMoment = static x => x.OnRemoved();
    private static readonly Predicate<Behaviour> RemovedBehaviour = static b => b.IsRemoved;
    private static readonly Predicate<UI.UiCanvas> RemovedCanvas = static b => b.IsRemoved;
    private static readonly Predicate<GameObject> RemovedObject = static o => o.IsRemoved;

    private void SafeCall(Behaviour b, Action<Behaviour> call, string moment)
    {
        try { StepAllocations.Enter(); call(b); StepAllocations.Exit(moment, b); }
        catch (Exception e) { Runtime.ReportFault(b, moment, e); }
    }

    // ---- copies ----------------------------------------------------------------------------------

    /// <summary>
    /// Copies a template object with its children and behaviours into this scene. Behaviour fields are
    /// copied; references that point inside the template are redirected to the matching parts of the copy.
    /// </summary>
    public GameObject Copy(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, parent, map);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        // Remap behaviour fields, then bring the behaviours up if the copy is shown.
        var newBehaviours = new List<(Behaviour Copy, Behaviour Original)>();
        foreach (var kv in map)
            if (kv.Key is Behaviour ob) newBehaviours.Add(((Behaviour)kv.Value, ob));
        newBehaviours.Sort((x, y) => _behaviourOrder(x.Original).CompareTo(_behaviourOrder(y.Original)));
        foreach (var (nb, ob) in newBehaviours) FieldCopier.Remap(nb, map);
        foreach (var (nb, ob) in newBehaviours)
        {
            try { nb.OnCopied(ob); } catch (Exception e) { Runtime.ReportFault(nb, "copy", e); }
        }
        foreach (var (nb, _) in newBehaviours) RegisterBehaviourOnly(nb);
        if (IsLive && copy.ActiveInHierarchy)
            foreach (var (nb, _) in newBehaviours) if (!nb.IsRemoved && nb.GameObject.ActiveInHierarchy) Bring(nb);
        return copy;
    }

    private long _behaviourOrder(Behaviour b) => b.GameObject.Id * 1000 + b.GameObject.Components.IndexOf(b);

    private void RegisterBehaviourOnly(Behaviour b) => AddBehaviour(b);

    private void AddBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if (b is UI.UiCanvas canvas) _canvases.Add(canvas);
        else if (b is Rendering.ModelView or Rendering.ParticleBurst)
        {
            _views.Add(b);
            ViewsVersion++;
            if (b is Rendering.ModelView { Static: true } still) still.Transform.CarriesStaticView = true;
        }
        else if (b is Rendering.CameraView camera) _cameras.Add(camera);
        else if (b is Minimap.MinimapView map) _minimaps.Add(map);
        else if (b is Minimap.MinimapMarker marker) _markers.Add(marker);
        var info = b.TypeInfo;
        if (info == null) return;
        if (info.HasPhysicsStep) _physicsTicking.Add(b);
        if (info.HasFrame) _frameTicking.Add(b);
        if (info.HasAfterFrame) _afterTicking.Add(b);
    }

    private GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) go.SetActiveSilently(false);
        _all.Add(go);
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false); else _roots.Add(go);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var b in src.Components)
        {
            if (b.IsRemoved) continue;
            var nb = FieldCopier.ShallowCopy(b);
            nb.ResetForCopy();
            nb.AttachForCopy(go);
            go.Components.Add(nb);
            map[b] = nb;
        }
        foreach (var c in src.Transform.Children) CloneTree(c.GameObject, go.Transform, map);
        return go;
    }
}

/// <summary>Field copying and reference remapping for object copies; the reflection is cached per type.</summary>
internal static class FieldCopier
{
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly Dictionary<Type, FieldInfo[]> RefFields = new();

    public static Behaviour ShallowCopy(Behaviour b) => (Behaviour)CloneMethod.Invoke(b, null)!;

    public static void Remap(Behaviour b, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(b.GetType()))
        {
            var v = f.GetValue(b);
            if (v == null) continue;
            if (map.TryGetValue(v, out var nv)) { f.SetValue(b, nv); continue; }
            if (v is IList list && (v.GetType().IsArray || v.GetType().IsGenericType))
            {
                var elemType = v.GetType().IsArray ? v.GetType().GetElementType()! : v.GetType().GetGenericArguments()[0];
                IList fresh = v.GetType().IsArray ? Array.CreateInstance(elemType, list.Count) : (IList)Activator.CreateInstance(v.GetType())!;
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    var ne = e != null && map.TryGetValue(e, out var m) ? m : e;
                    if (fresh.IsFixedSize) fresh[i] = ne; else fresh.Add(ne);
                }
                f.SetValue(b, fresh);
            }
        }
    }

    private static bool IsRefType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(object);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (RefFields)
        {
            if (RefFields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !IsRefType(f.FieldType) && !typeof(IList).IsAssignableFrom(f.FieldType)) continue;
                    if (IsRefType(f.FieldType) || typeof(IList).IsAssignableFrom(f.FieldType)) list.Add(f);
                }
            fs = list.ToArray();
            RefFields[t] = fs;
            return fs;
        }
    }
}
