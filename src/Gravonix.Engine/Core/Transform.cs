using System.Numerics;

namespace Gravonix.Engine.Core;

/// <summary>Something that wants to hear when a transform it watches moves (the physics world, for fixed scenery).</summary>
internal interface ITransformWatcher
{
    void TransformChanged(Transform t);
}

/// <summary>
/// Position, rotation and scale of an object, local to its parent.
/// World axes: +X right, +Y up, +Z forward; a positive turn about +Y turns to the right.
/// </summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>Bumped on every change of this transform or of an ancestor; lets caches know when to refresh.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    private Matrix4x4 _world;
    private int _worldVersion = -1;

    /// <summary>Local to world; kept until this transform or an ancestor changes (see <see cref="Version"/>).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldVersion != Version)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldVersion = Version;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler degrees about the object's own axes.</summary>
    public void Rotate(float xDeg, float yDeg, float zDeg) =>
        LocalRotation = Quaternion.Concatenate(MathUtil.FromEulerDegrees(new Vector3(xDeg, yDeg, zDeg)), _localRotation);

    /// <summary>Turns by Euler degrees about the world axes.</summary>
    public void RotateWorld(float xDeg, float yDeg, float zDeg) =>
        Rotation = Quaternion.Concatenate(Rotation, MathUtil.FromEulerDegrees(new Vector3(xDeg, yDeg, zDeg)));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Points the forward axis at a world point, keeping +Y up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Re-parents, keeping the world position and rotation when <paramref name="keepWorld"/> is set.</summary>
    /// <summary>Room for <paramref name="more"/> children beyond those it has, made now (one put under it in play makes nothing).</summary>
    public void MakeRoomForChildren(int more) => _children.EnsureCapacity(_children.Count + Math.Max(0, more));

    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become a child of itself or of its own child.");
        var wp = Position; var wr = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (_parent == null) GameObject.Scene.OnLeftRoot(GameObject);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (parent == null) GameObject.Scene.OnReparentedToRoot(GameObject);
        if (keepWorld) { Position = wp; Rotation = wr; }
        Touch();
        GameObject.OnParentChanged(wasActive);
    }

    public int SiblingIndex => _parent == null ? 0 : _parent._children.IndexOf(this);

    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    internal void DetachFromParentForRemoval()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Told when this transform or an ancestor changes.</summary>
    internal ITransformWatcher? Watcher;

    /// <summary>
    /// A static model view was put on this object at some time: a move is told to the scene, which lists the static
    /// views that changed (never cleared: a move with none left costs a look at the object's behaviours).
    /// </summary>
    internal bool CarriesStaticView;

    private void Touch()
    {
        Version++;
        Watcher?.TransformChanged(this);
        if (CarriesStaticView) GameObject.Scene.StaticViewMoved(GameObject);
        for (int i = 0; i < _children.Count; i++) _children[i].Touch();
    }
}
