using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravonix.Engine.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders, contacts, zones and ray casts.
/// <para>
/// Each physics step: objects moved by code take their bodies along, the world advances in
/// <see cref="SubstepCount"/> sub-steps, moving bodies write their pose back into their objects, and
/// zones are checked. Contacts and zone entries found in the step are handed to behaviours afterwards,
/// in <see cref="DeliverReports"/>, never from inside the solver.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : ISceneService
{
    internal const float MinMass = 1e-4f;

    private readonly World _world;
    private readonly List<BodyEntry> _entries = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _pending = new(ReportRoom);
    private readonly List<BodyEntry> _dirty = new(ReportRoom);
    private readonly List<Collider> _scratch = new(ReportRoom);
    /// <summary>Fixed triangle meshes: their vertex count is looked at every step (the mesh may be refilled in place).</summary>
    private readonly List<MeshCollider> _meshStatics = new();
    /// <summary>A collider's setting changed since the last step: look at every fixed body (moved ones are marked on their own).</summary>
    private bool _staticsChanged = true;
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private bool _stepping, _disposed;
    /// <summary>Physics steps taken; the step being computed during <see cref="PhysicsStep"/>.</summary>
    private long _stepNo;
    private float _dampingDt = Time.GameClock.PhysicsStep;

    public PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World();
        _world.SubstepCount = SubstepCount;
        // The library's regular mode walks some of its sets in hash order, which differs from one run of
        // the program to the next; the repeatable mode gives the same game for the same seed and inputs.
        _world.SolveMode = SolveMode.Deterministic;
        _world.NarrowPhaseFilter = new ShapeFilter(this, _world.NarrowPhaseFilter);
        MakeRoom(_world);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    public Scene Scene { get; }
    public Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Sub-steps inside each physics step (at least 2: the step is longer than the solver likes).</summary>
    public int SubstepCount { get; set; } = 4;

    /// <summary>Solver passes per sub-step and relaxation passes.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = value;
    }

    /// <summary>Steps on the library's worker threads (always in its repeatable mode). Off by default.</summary>
    public bool MultiThreaded
    {
        get => _multiThreaded;
        set
        {
            _multiThreaded = value;
            _world.SolveMode = SolveMode.Deterministic;
        }
    }
    private bool _multiThreaded;

    /// <summary>True only while the solver runs (no behaviour code runs then).</summary>
    public bool IsStepping => _stepping;
    /// <summary>Bodies in the world: rigid bodies plus one per fixed collider.</summary>
    public int BodyCount => _entries.Count;
    public int AwakeBodyCount => _world.RigidBodies.ActiveCount;

    /// <summary>
    /// Awake, or woken for the next step: the library marks a body woken between steps (a spare body that sat out
    /// a step, handed to a new rigid body) active only when it next steps, but its group is already among the awake.
    /// </summary>
    internal bool IsAwake(JBody body) => body.IsActive || _world.Islands.IsActive(body.Island);

    // ---- the step --------------------------------------------------------------------------------

    public void PhysicsStep(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        if (dt != _dampingDt)
        {
            _dampingDt = dt;
            foreach (var e in _entries) { e.AppliedDrag = float.NaN; e.AppliedAngularDrag = float.NaN; }
        }
        // The city's bodies took the library's pooled groups as they were made: the pools are filled again before
        // the first step, once the scene stands, and its scenery is placed (with bodies of its own, see TakeEntry).
        if (_stepNo == 0)
        {
            Flush();
            MakeRoom(_world);
            MakeRoomForSpares();
        }
        _stepNo++;
        BeginStepReports();
        SyncIn();
        _world.Gravity = Gravity;
        _world.SubstepCount = Math.Max(2, SubstepCount);
        // A resting body woken by code may already be queued to sleep in this step: hold sleeping off for one step.
        _world.AllowDeactivation = !_holdSleep;
        _holdSleep = false;
        _stepping = true;
        try { StepAllocations.Enter(); _world.Step(dt, _multiThreaded); StepAllocations.Exit("physics library", "step"); }
        finally { _stepping = false; _world.AllowDeactivation = true; }
        HoldHeights();
        SyncOut();
        UpdateSoftContacts();
        UpdateZones();
    }

    /// <summary>Before the step: settings, shapes that changed, and objects moved by code.</summary>
    private void SyncIn()
    {
        Flush();
        // Fixed scenery only needs a look when it moved or something told the world a setting changed.
        bool statics = _staticsChanged || MeshStaticsChanged();
        _staticsChanged = false;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.IsStatic)
            {
                if (!e.Moved && !statics) continue;
                e.Moved = false;
            }
            var ft = e.Frame.Transform;
            if (e.IsStatic)
            {
                var c = e.Colliders[0];
                var l = c.Link!;
                bool moved = ft.Version != e.SyncedVersion;
                if (c.ShapeParamsChanged() || (moved && c.Transform.LossyScale != l.Scale)) Rebuild(c, l, e);
                if (moved) Teleport(e);
                e.SyncedVersion = ft.Version;
                l.SyncedVersion = ft.Version;
                continue;
            }

            ApplySettings(e);
            if (ft.Version != e.SyncedVersion)
            {
                Teleport(e);
                e.SyncedVersion = ft.Version;
            }
            bool changed = false;
            for (int k = 0; k < e.Colliders.Count; k++)
            {
                var c = e.Colliders[k];
                var l = c.Link!;
                if (c.ShapeParamsChanged()) { Rebuild(c, l, e); changed = true; continue; }
                var ct = c.Transform;
                if (ct.Version == l.SyncedVersion) continue;
                l.SyncedVersion = ct.Version;
                var scale = ct.LossyScale;
                if (scale != l.Scale) { Rebuild(c, l, e); changed = true; continue; }
                if (c.GameObject == e.Frame) continue;
                Measure(c, e, out var relPos, out var relRot);
                if (Vector3.DistanceSquared(relPos, l.RelPos) < 1e-12f && MathF.Abs(Quaternion.Dot(relRot, l.RelRot)) > 1f - 1e-9f) continue;
                // A child collider moved against its body (animation, code): move its shape in place.
                l.RelPos = relPos; l.RelRot = relRot;
                l.ShapeCenter = relPos + Vector3.Transform(c.Center * l.Scale, relRot);
                var m = JMatrix.CreateFromQuaternion(relRot);
                foreach (var s in l.Shapes)
                    if (s is TransformedShape ts) { ts.Translation = l.ShapeCenter - e.Com; ts.Transformation = m; }
                changed = true;
            }
            if (changed) Finish(e);
        }
    }

    private bool MeshStaticsChanged()
    {
        for (int i = 0; i < _meshStatics.Count; i++) if (_meshStatics[i].Refilled) return true;
        return false;
    }

    internal void ShapeSettingsChanged() => _staticsChanged = true;

    /// <summary>A fixed body hears when its object moves (several on one object are told in turn).</summary>
    private static void Watch(BodyEntry e)
    {
        var t = e.Frame.Transform;
        e.NextOnFrame = t.Watcher as BodyEntry;
        t.Watcher = e;
    }

    private static void Unwatch(BodyEntry e)
    {
        var t = e.Frame.Transform;
        if (ReferenceEquals(t.Watcher, e)) t.Watcher = e.NextOnFrame;
        else
            for (var x = t.Watcher as BodyEntry; x != null; x = x.NextOnFrame)
                if (ReferenceEquals(x.NextOnFrame, e)) { x.NextOnFrame = e.NextOnFrame; break; }
        e.NextOnFrame = null;
    }

    /// <summary>
    /// Code is about to wake a body. An awake body that has rested for a while may be queued by the library to fall
    /// asleep in the next step whatever its new velocity; sleeping is held off for that step.
    /// </summary>
    internal void BeforeWake(BodyEntry e, float newSpeedSq)
    {
        var b = e.Body;
        if (_holdSleep || newSpeedSq < RestSpeedSq || !b.IsActive || e.IsStatic) return;
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        if (v.LengthSquared() < RestSpeedSq && w.LengthSquared() < RestSpeedSq) _holdSleep = true;
    }

    // Just above the library's default rest thresholds (about 0.316 per second, linear and angular).
    private const float RestSpeedSq = 0.11f;
    private bool _holdSleep;

    /// <summary>Puts the body where its object now stands.</summary>
    private void Teleport(BodyEntry e)
    {
        var ft = e.Frame.Transform;
        Quaternion rot = ft.Rotation;
        Vector3 pos = ft.Position + Vector3.Transform(e.Com, rot);
        var body = e.Body;
        Quaternion cur = body.Orientation;
        Vector3 cp = body.Position;
        if (cur == rot && cp == pos) return;
        if (!(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z))) return;
        if (e.IsStatic) e.ZoneDirtyUntil = _stepNo + 1;
        if (cur != rot && cp != pos)
        {
            // One move for both: the body is re-placed among its neighbours once, not once per setter.
            body.Data.Orientation = rot;
            body.Position = pos;
        }
        else if (cur != rot) body.Orientation = rot;
        else body.Position = pos;
        if (e.HoldsHeight) e.HeldFrameY = ft.Position.Y;
    }

    /// <summary>After the step: moving bodies write their world pose into their objects.</summary>
    private void SyncOut()
    {
        var active = _world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is BodyEntry { IsStatic: false, ListIndex: >= 0 } e) WriteBack(e);
        // A body under another body's object was carried along by that write: it stays where its own body is.
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.IsStatic && e.Frame.Transform.Version != e.SyncedVersion) WriteBack(e);
        }
    }

    private static void WriteBack(BodyEntry e)
    {
        var body = e.Body;
        Quaternion rot = body.Orientation;
        Vector3 pos = (Vector3)body.Position - Vector3.Transform(e.Com, rot);
        var t = e.Frame.Transform;
        t.Rotation = rot;
        t.Position = pos;
        e.SyncedVersion = t.Version;
        for (int k = 0; k < e.Colliders.Count; k++) e.Colliders[k].Link!.SyncedVersion = e.Colliders[k].Transform.Version;
    }

    // ---- registration ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Link != null) return;
        // The link of the collider's last registration here keeps its shapes for this one.
        var l = c.SpareLink is { } spare && spare.World == this ? spare : new ColliderLink(this);
        c.SpareLink = null;
        c.Link = l;
        var owner = FindOwner(c);
        if (owner != null) { Attach(c, l, owner.Entry!); MarkDirty(owner.Entry!); }
        else _pending.Add(c); // fixed scenery, placed before the next step or query (a body may still claim it)
    }

    internal void RemoveCollider(Collider c)
    {
        var l = c.Link;
        if (l == null || l.World != this) return;
        c.Link = null;
        if (!_disposed) c.SpareLink = l;
        var e = l.Entry;
        if (e == null || _disposed) return; // still pending: the pending list skips it
        if (e.IsStatic)
        {
            Unbuild(c, l, e, removeShapes: true);
            l.Entry = null;
            DestroyEntry(e);
            return;
        }
        Detach(c, l, e, removeShapes: true);
        MarkDirty(e);
    }

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.Entry != null) return;
        var go = rb.GameObject;
        var t = go.Transform;
        var e = TakeEntry(go, rb);
        var body = e.Body;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        rb.Entry = e;
        AddEntry(e);
        e.SyncedVersion = t.Version;

        // Colliders already in the world below this object now belong to this body.
        _scratch.Clear();
        go.GetComponentsInChildren(_scratch);
        _carryContacts = true;
        foreach (var c in _scratch)
        {
            var l = c.Link;
            if (l?.Entry == null || l.World != this || l.Entry == e || FindOwner(c) != rb) continue;
            var old = l.Entry;
            if (old.IsStatic) { DestroyEntry(old); l.Entry = null; }
            else { Detach(c, l, old, removeShapes: true); MarkDirty(old); }
            Attach(c, l, e);
        }
        _carryContacts = false;
        _scratch.Clear();
        e.Dirty = true;
        ApplySettings(e);
        var (v, w) = rb.TakeStoredVelocity();
        body.Velocity = v;
        body.AngularVelocity = w;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var e = rb.Entry;
        if (e == null || e.World != this) return;
        rb.Entry = null;
        if (_disposed) return;
        // A hidden body keeps its velocity (read back while hidden, and handed on if it is shown again).
        rb.StoreVelocity(e.Body.Velocity, e.Body.AngularVelocity);
        // Its colliders stay where the object lies: fixed again, or shapes of a body further up.
        _carryContacts = true;
        for (int k = e.Colliders.Count - 1; k >= 0; k--)
        {
            var c = e.Colliders[k];
            var l = c.Link!;
            Unbuild(c, l, e, removeShapes: true);
            l.Entry = null;
            _pending.Add(c);
        }
        e.Colliders.Clear();
        DestroyEntry(e);
        _carryContacts = false;
    }

    /// <summary>Places colliders waiting for a body and finishes bodies whose shapes changed.</summary>
    internal void Flush()
    {
        if (_disposed || _stepping) return;
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                var l = c.Link;
                if (l == null || l.Entry != null || l.World != this) continue;
                if (c.IsRemoved || !c.Shown) { c.Link = null; c.SpareLink = l; continue; }
                var owner = FindOwner(c);
                if (owner != null) { Attach(c, l, owner.Entry!); MarkDirty(owner.Entry!); }
                else CreateStatic(c, l);
            }
            _pending.Clear();
        }
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++) if (_dirty[i].Dirty) Finish(_dirty[i]);
            _dirty.Clear();
        }
    }

    /// <summary>The nearest rigid body in the world on the collider's object or above it.</summary>
    private RigidBody? FindOwner(Collider c)
    {
        if (c is MeshCollider) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.AllComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { Entry: { } re } rb && re.World == this && !rb.IsRemoved) return rb;
        }
        return null;
    }

    private void CreateStatic(Collider c, ColliderLink l)
    {
        var go = c.GameObject;
        var t = go.Transform;
        var e = TakeEntry(go, null);
        var body = e.Body;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        Attach(c, l, e);
        body.MotionType = MotionType.Static;
        // Scenery starts at rest, as it would be after its first second: a new body is awake, and thousands of
        // fixed bodies awake at a level's start made its first second's steps dear.
        body.SetActivationState(false);
        AddEntry(e);
        e.SyncedVersion = t.Version;
        Watch(e);
        if (c is MeshCollider mc) _meshStatics.Add(mc);
    }

    /// <summary>
    /// Removes <paramref name="item"/> itself, keeping the order: a list's own removal asks the runtime for a comparer
    /// of the item's class, made on its first use in the process (a mission building's mesh going at the win).
    /// </summary>
    private static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    private void AddEntry(BodyEntry e)
    {
        e.ListIndex = _entries.Count;
        _entries.Add(e);
    }

    private void DestroyEntry(BodyEntry e)
    {
        for (int k = 0; k < e.Colliders.Count; k++)
        {
            var c = e.Colliders[k];
            var l = c.Link;
            if (l != null && l.Entry == e) { Unbuild(c, l, e, removeShapes: true); l.Entry = null; }
        }
        if (e.IsStatic && e.ListIndex >= 0)
        {
            Unwatch(e);
            if (e.Colliders.Count > 0 && e.Colliders[0] is MeshCollider mc) RemoveSame(_meshStatics, mc);
        }
        e.Colliders.Clear();
        PurgeContacts(e.Body);
        if (e.HoldsHeight) { RemoveSame(_heightHeld, e); e.HoldsHeight = false; }
        int i = e.ListIndex;
        if (i >= 0)
        {
            int last = _entries.Count - 1;
            if (i != last) { _entries[i] = _entries[last]; _entries[i].ListIndex = i; }
            _entries.RemoveAt(last);
        }
        e.ListIndex = -1;
        e.Dirty = false;
        Retire(e);
    }

    // ---- spare bodies ------------------------------------------------------------------------------

    /// <summary>
    /// Bodies out of the simulation, kept for the next body or fixed collider: they hold no shapes, do not move
    /// and touch nothing. A collider switched off, a prop breaking loose or coming to rest hands its body back here
    /// and the next one takes it, so that play makes no new bodies once a scene has run for a while.
    /// </summary>
    private readonly Stack<BodyEntry> _spare = new();

    /// <summary>Bodies waiting in the spares (for the benchmarks and tests).</summary>
    public int SpareBodyCount => _spare.Count;

    /// <summary>
    /// A collider joined the scene, shown or not: its link and shape are made now, and the body it will stand
    /// in as fixed scenery when it has no rigid body above it, so that switching it on in play makes nothing.
    /// </summary>
    internal void Prepare(Collider c)
    {
        if (_disposed || c.Link != null || c.SpareLink?.World == this || c is MeshCollider) return;
        var l = new ColliderLink(this);
        var abs = Vector3.Abs(c.Transform.LossyScale);
        try
        {
            l.Inner = c.CreateLocalShape(abs);
            l.InnerScale = abs;
            // Its wrapper too: a rigid body always wraps, fixed scenery does when the shape sits off its origin.
            l.Wrapper = new TransformedShape(l.Inner, c.Center * c.Transform.LossyScale, JMatrix.Identity);
            c.SnapshotShapeParams();
        }
        catch (Exception) { l.Inner = null; } // no usable shape: the first build says so
        c.SpareLink = l;
        if (!UnderRigidBody(c)) _spare.Push(NewSpare());
    }

    // ---- rigid bodies made ahead ---------------------------------------------------------------------

    private readonly Stack<RigidBody> _madeAhead = new();

    /// <summary>
    /// Makes a rigid body now, while the scene is built, for <paramref name="forObject"/> to take in play with
    /// <see cref="NewRigidBody"/> (a prop breaking loose, a building's first blow), and room for it on the object
    /// and in the scene, so that adding it then makes nothing. The object stands without a body until then.
    /// </summary>
    public void MakeRigidBodyAhead(GameObject forObject)
    {
        if (_disposed) return;
        _madeAhead.Push(new RigidBody());
        // Its physics body too: a building's body joins its fixed mesh rather than taking that one's place.
        _spare.Push(NewSpare());
        forObject.MakeRoomForComponents(1);
        Scene.MakeRoomForBehaviours(_madeAhead.Count);
    }

    /// <summary>
    /// A fresh rigid body to add to an object (<c>go.AddComponent(physics.NewRigidBody())</c>): one made ahead while
    /// the scene was built, or a new one once they are used up. Either is a new body's settings.
    /// </summary>
    public RigidBody NewRigidBody() => _madeAhead.Count > 0 ? _madeAhead.Pop() : new RigidBody();

    /// <summary>Rigid bodies made ahead and not yet taken (for the benchmarks and tests).</summary>
    public int RigidBodiesAhead => _madeAhead.Count;

    private readonly List<Collider> _preparing = new();
    private readonly List<RigidBody> _preparingBodies = new();

    /// <summary>
    /// Makes ready the colliders and bodies of an object tree kept hidden for play (a wreck or an effect waiting on a
    /// shelf): their links, shapes and a body each, as <see cref="Prepare"/> does for a collider switched off, so that
    /// showing the tree in play makes nothing.
    /// </summary>
    public void PrepareHidden(GameObject root)
    {
        if (_disposed) return;
        root.GetComponentsInChildren(_preparing, includeHidden: true);
        for (int i = 0; i < _preparing.Count; i++) Prepare(_preparing[i]);
        _preparing.Clear();
        root.GetComponentsInChildren(_preparingBodies, includeHidden: true);
        for (int i = 0; i < _preparingBodies.Count; i++) _spare.Push(NewSpare());
        _preparingBodies.Clear();
    }

    private static bool UnderRigidBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.AllComponents;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is RigidBody { IsRemoved: false }) return true;
        }
        return false;
    }

    /// <summary>
    /// Room for every spare body to be in use at once, each with a collider's shape, and for every body in use to
    /// come back to the spares: in our lists, and in the library's tree of bounding boxes and its set of what the tree
    /// holds.
    /// </summary>
    private void MakeRoomForSpares()
    {
        int n = _spare.Count;
        _entries.EnsureCapacity(_entries.Count + n);
        _spare.EnsureCapacity(_spare.Count + _entries.Count); // every body in use may come back
        _shapeOwners.EnsureCapacity(_shapeOwners.Count + n);
        MakeTreeRoom(_world.DynamicTree, n);
    }

    private BodyEntry NewSpare()
    {
        var body = _world.CreateRigidBody();
        MakeRoom(body);
        var e = new BodyEntry(this, body);
        body.Tag = e;
        body.MotionType = MotionType.Static;
        // At rest until taken, like the scenery (see CreateStatic).
        body.SetActivationState(false);
        return e;
    }

    /// <summary>
    /// A spare body (or a new one) for an object: fixed, shapeless, at rest. Until the first step the scene is being
    /// built and its scenery gets new bodies: the spares made so far wait for what shows in play (a walker coming
    /// near, a building's first blow), which would otherwise find them taken.
    /// </summary>
    private BodyEntry TakeEntry(GameObject frame, RigidBody? component)
    {
        var e = _spare.Count > 0 && _stepNo > 0 ? _spare.Pop() : NewSpare();
        e.Begin(frame, component);
        return e;
    }

    /// <summary>Back to the spares: its shapes are already gone; its settings go back to those of a new body.</summary>
    private void Retire(BodyEntry e)
    {
        var body = e.Body;
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        body.MotionType = MotionType.Static;
        body.AllowedMotion = MotionAxes.All;
        body.AffectedByGravity = true;
        body.Friction = NewBodyFriction;
        body.Restitution = 0f;
        e.Frame = null!;
        e.Component = null;
        e.Colliders.Clear();
        _spare.Push(e);
    }

    // The library's friction of a new body.
    private const float NewBodyFriction = 0.2f;

    private void MarkDirty(BodyEntry e)
    {
        if (e.Dirty) return;
        e.Dirty = true;
        _dirty.Add(e);
    }

    // ---- shapes ----------------------------------------------------------------------------------

    /// <summary>Pose of the collider's object in the body frame.</summary>
    private static void Measure(Collider c, BodyEntry e, out Vector3 relPos, out Quaternion relRot)
    {
        if (c.GameObject == e.Frame) { relPos = Vector3.Zero; relRot = Quaternion.Identity; return; }
        var ft = e.Frame.Transform;
        var ct = c.Transform;
        var inv = Quaternion.Inverse(ft.Rotation);
        relRot = Quaternion.Normalize(Quaternion.Concatenate(ct.Rotation, inv));
        relPos = Vector3.Transform(ct.Position - ft.Position, inv);
    }

    private void Attach(Collider c, ColliderLink l, BodyEntry e)
    {
        l.Entry = e;
        e.Colliders.Add(c);
        Build(c, l, e);
    }

    private void Detach(Collider c, ColliderLink l, BodyEntry e, bool removeShapes)
    {
        Unbuild(c, l, e, removeShapes);
        RemoveSame(e.Colliders, c);
        l.Entry = null;
    }

    private void Rebuild(Collider c, ColliderLink l, BodyEntry e)
    {
        _carryContacts = true;
        Unbuild(c, l, e, removeShapes: true);
        _carryContacts = false;
        Build(c, l, e);
    }

    private void Build(Collider c, ColliderLink l, BodyEntry e)
    {
        Measure(c, e, out l.RelPos, out l.RelRot);
        var ct = c.Transform;
        l.Scale = ct.LossyScale;
        l.SyncedVersion = ct.Version;
        l.ShapeCenter = l.RelPos + Vector3.Transform(c.Center * l.Scale, l.RelRot);
        // The shape made last time still fits when neither the collider's settings nor its scale changed.
        bool keep = c is not MeshCollider && l.Inner != null && !c.ShapeParamsChanged() && l.InnerScale == Vector3.Abs(l.Scale);
        c.SnapshotShapeParams();
        l.Shapes.Clear();
        try
        {
            var center = e.IsStatic ? l.ShapeCenter : l.ShapeCenter - e.Com;
            if (c is MeshCollider mc) mc.CreateShapes(l.Shapes, l.Scale, center, l.RelRot);
            else PlaceShape(c, l, keep, center, l.RelRot, alwaysWrap: !e.IsStatic);
            foreach (var s in l.Shapes)
            {
                e.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
                _shapeOwners[s.ShapeId] = c;
            }
        }
        catch (Exception ex)
        {
            GameLog.Write($"physics: collider on \"{c.GameObject.Name}\" has no usable shape: {ex.Message}");
            foreach (var s in l.Shapes) { _shapeOwners.Remove(s.ShapeId); if (s.RigidBody == e.Body) e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
            l.Shapes.Clear();
        }
        l.BuiltZone = c.IsZone;
        if (l.BuiltZone) { e.ZoneCount++; _zones.Add(c); }
        e.ZoneDirtyUntil = _stepNo + 1;
        if (e.IsStatic)
        {
            e.Body.Friction = Math.Clamp(c.Friction, 0f, 10f);
            e.Body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        }
    }

    /// <summary>
    /// The collider's shape in the body frame: the shape centred on the collider's origin, wrapped to place it when
    /// it sits off the body's centre or turned (always on a rigid body, whose centre of mass moves as shapes come and go).
    /// </summary>
    private static void PlaceShape(Collider c, ColliderLink l, bool keep, Vector3 center, Quaternion rotation, bool alwaysWrap)
    {
        if (!keep || l.Inner == null)
        {
            var abs = Vector3.Abs(l.Scale);
            // The shape made last time takes its new size in place when it stays of its kind (its wrapper with it).
            if (l.Inner == null || !c.Resize(l.Inner, abs))
            {
                l.Inner = c.CreateLocalShape(abs);
                l.Wrapper = null;
            }
            l.InnerScale = abs;
        }
        bool plain = center.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rotation.W) - 1f) < 1e-7f;
        if (plain && !alwaysWrap) { l.Shapes.Add(l.Inner); return; }
        var m = JMatrix.CreateFromQuaternion(rotation);
        if (l.Wrapper == null) l.Wrapper = new TransformedShape(l.Inner, center, m);
        else { l.Wrapper.Translation = center; l.Wrapper.Transformation = m; }
        l.Shapes.Add(l.Wrapper);
    }

    private void Unbuild(Collider c, ColliderLink l, BodyEntry e, bool removeShapes)
    {
        foreach (var s in l.Shapes)
        {
            PurgeContacts(e.Body, s.ShapeId);
            _shapeOwners.Remove(s.ShapeId);
            if (removeShapes) e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        l.Shapes.Clear();
        if (l.BuiltZone) { e.ZoneCount--; RemoveSame(_zones, c); l.BuiltZone = false; }
    }

    /// <summary>Centre of mass, shape offsets and mass of a rigid body after its shapes changed.</summary>
    private void Finish(BodyEntry e)
    {
        e.Dirty = false;
        if (e.ListIndex < 0 || e.IsStatic) return;
        Vector3 sum = Vector3.Zero;
        float msum = 0f;
        foreach (var c in e.Colliders)
        {
            if (c.Link!.BuiltZone) continue;
            foreach (var s in c.Link.Shapes)
            {
                s.CalculateMassInertia(out _, out var com, out var m);
                sum += ((Vector3)com + e.Com) * m;
                msum += m;
            }
        }
        var newCom = msum > 1e-12f ? sum / msum : Vector3.Zero;
        if (Vector3.DistanceSquared(newCom, e.Com) > 1e-14f)
        {
            var body = e.Body;
            Quaternion rot = body.Orientation;
            body.Position = (Vector3)body.Position + Vector3.Transform(newCom - e.Com, rot);
            e.Com = newCom;
            foreach (var c in e.Colliders)
                foreach (var s in c.Link!.Shapes)
                    if (s is TransformedShape ts) ts.Translation = c.Link.ShapeCenter - newCom;
        }
        else
        {
            // Refresh the bounds of moved shapes.
            e.Body.Position = e.Body.Position;
        }
        UpdateMass(e);
        foreach (var c in e.Colliders)
        {
            if (c.Link!.BuiltZone) continue;
            e.Body.Friction = Math.Clamp(c.Friction, 0f, 10f);
            e.Body.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
            break;
        }
    }

    private static void UpdateMass(BodyEntry e)
    {
        var rb = e.Component!;
        float mass = float.IsFinite(rb.Mass) ? MathF.Max(rb.Mass, MinMass) : 1f;
        var inertia = JSymmetricMatrix.Zero;
        float msum = 0f;
        foreach (var c in e.Colliders)
        {
            if (c.Link!.BuiltZone) continue;
            foreach (var s in c.Link.Shapes)
            {
                s.CalculateMassInertia(out var ii, out _, out var m);
                inertia = JSymmetricMatrix.Add(inertia, ii);
                msum += m;
            }
        }
        // No solid shape: the inertia of a ball of diameter 1.
        inertia = msum > 1e-12f ? JSymmetricMatrix.Multiply(inertia, mass / msum) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        try { e.Body.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { e.Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass), mass, false); }
        e.AppliedMass = rb.Mass;
    }

    /// <summary>Hands the component's settings to its body when they changed.</summary>
    internal void ApplySettings(BodyEntry e)
    {
        if (e.ListIndex < 0) return;
        var rb = e.Component!;
        var body = e.Body;
        if (e.Dirty) Finish(e);
        if (rb.IsKinematic != e.AppliedKinematic)
        {
            body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            e.AppliedKinematic = rb.IsKinematic;
            e.AppliedMass = float.NaN;
        }
        if (rb.Mass != e.AppliedMass) UpdateMass(e);
        if (rb.UseGravity != e.AppliedGravity) { body.AffectedByGravity = rb.UseGravity; e.AppliedGravity = rb.UseGravity; }
        if (rb.Locks != e.AppliedLocks)
        {
            body.AllowedMotion = ToAxes(rb.Locks);
            e.AppliedLocks = rb.Locks;
            bool hold = (rb.Locks & MotionLocks.PositionY) != 0;
            if (hold && !e.HoldsHeight) { e.HeldFrameY = FrameY(e); _heightHeld.Add(e); }
            else if (!hold && e.HoldsHeight) RemoveSame(_heightHeld, e);
            e.HoldsHeight = hold;
        }
        if (rb.Drag != e.AppliedDrag || rb.AngularDrag != e.AppliedAngularDrag)
        {
            body.Damping = (DampingPerStep(rb.Drag), DampingPerStep(rb.AngularDrag));
            e.AppliedDrag = rb.Drag; e.AppliedAngularDrag = rb.AngularDrag;
        }
    }

    /// <summary>Per-step damping that gives a decay of e^(−rate·t), whatever the step length.</summary>
    private float DampingPerStep(float ratePerSecond)
    {
        if (!(ratePerSecond > 0f)) return 0f;
        return Math.Clamp(1f - MathF.Exp(-ratePerSecond * _dampingDt), 0f, 1f);
    }

    /// <summary>
    /// Rotation locks go to the library. The height lock does not: a contact whose normal is vertical against a fixed
    /// body would then meet infinite mass on both sides and the solver's impulse would blow up (seen with a
    /// height-locked monster's head grazing the top of a tree). The body is instead free to move vertically inside
    /// the step and is put back at its held height, with no vertical velocity, after every step.
    /// </summary>
    private static MotionAxes ToAxes(MotionLocks locks)
    {
        var axes = MotionAxes.All;
        if ((locks & MotionLocks.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((locks & MotionLocks.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((locks & MotionLocks.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private readonly List<BodyEntry> _heightHeld = new();

    /// <summary>World height of the frame origin, from the body.</summary>
    private static float FrameY(BodyEntry e)
    {
        Quaternion rot = e.Body.Orientation;
        return e.Body.Position.Y - Vector3.Transform(e.Com, rot).Y;
    }

    /// <summary>After the step: height-locked bodies back at their height, with no vertical velocity.</summary>
    private void HoldHeights()
    {
        for (int i = 0; i < _heightHeld.Count; i++)
        {
            var e = _heightHeld[i];
            var body = e.Body;
            Quaternion rot = body.Orientation;
            float want = e.HeldFrameY + Vector3.Transform(e.Com, rot).Y;
            JVector p = body.Position;
            if (p.Y != want) body.Position = new JVector(p.X, want, p.Z);
            JVector v = body.Velocity;
            if (v.Y != 0f) body.Velocity = new JVector(v.X, 0f, v.Z);
        }
    }

    // ---- the end of the scene --------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Whatever is still registered now belongs to objects kept for the next scene: they join its world.
        var keptBodies = new List<RigidBody>();
        var keptColliders = new List<Collider>();
        foreach (var e in _entries)
        {
            if (e.IsStatic) Unwatch(e);
            if (e.Component != null) { if (!e.Component.IsRemoved) keptBodies.Add(e.Component); e.Component.Entry = null; }
            foreach (var c in e.Colliders) { if (!c.IsRemoved) keptColliders.Add(c); c.Link = null; c.SpareLink = null; }
        }
        foreach (var c in _pending)
            if (c.Link is { Entry: null } l && l.World == this) { if (!c.IsRemoved) keptColliders.Add(c); c.Link = null; }
        _spare.Clear();
        _entries.Clear(); _pending.Clear(); _dirty.Clear(); _shapeOwners.Clear(); _zones.Clear(); _heightHeld.Clear(); _meshStatics.Clear();
        ClearReports();
        _world.Dispose();
        if (keptBodies.Count == 0 && keptColliders.Count == 0) return;
        var runtime = Scene.Runtime;
        void Join(Scene next)
        {
            runtime.SceneStarted -= Join;
            PhysicsWorld? w = null;
            foreach (var rb in keptBodies)
                if (rb.Alive() && rb.Shown && rb.Scene == next) (w ??= next.Service<PhysicsWorld>()).AddBody(rb);
            foreach (var c in keptColliders)
                if (c.Alive() && c.Shown && c.Scene == next) (w ??= next.Service<PhysicsWorld>()).AddCollider(c);
        }
        runtime.SceneStarted += Join;
    }
}

/// <summary>Physics queries on the running scene.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit) =>
        Runtime.Current.ActiveScene.Service<PhysicsWorld>().Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit) =>
        Raycast(origin, direction, maxDistance, Layers.All, out hit);
}
