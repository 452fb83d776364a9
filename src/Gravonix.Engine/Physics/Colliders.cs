using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravonix.Engine.Physics;

/// <summary>
/// A shape on an object. Without a rigid body on the object (or an ancestor) it is fixed scenery.
/// A zone collider reports what enters it and pushes nothing. Switch it off with <see cref="Behaviour.Enabled"/>.
/// The shape follows the object's world scale; changes of the fields below are picked up before the next physics step.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports entries and exits, with no contact response.</summary>
    public bool IsZone { get => _isZone; set { _isZone = value; Touched(); } }
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Touched(); } }
    public float Friction { get => _friction; set { _friction = value; Touched(); } }
    public float Bounciness { get => _bounciness; set { _bounciness = value; Touched(); } }

    private bool _isZone;
    private Vector3 _center;
    private float _friction = 0.6f, _bounciness;
    internal ColliderLink? Link;
    /// <summary>The link of the last registration, kept with its shapes for the next one in the same world.</summary>
    internal ColliderLink? SpareLink;

    /// <summary>A shape setting changed: the world looks at its fixed scenery again before the next step.</summary>
    private protected void Touched() => Link?.World.ShapeSettingsChanged();
    private bool _builtZone;
    private Vector3 _builtCenter;
    private float _builtFriction, _builtBounciness;

    /// <summary>The rigid body this collider is a shape of (null: fixed scenery, or not in the world).</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            if (Link is { Entry: null } waiting) waiting.World.Flush();
            return Link?.Entry?.Component;
        }
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        // Switched off colliders (far walkers) get their shape and body in play: made now, they are ready then.
        Scene.Service<PhysicsWorld>().Prepare(this);
    }

    protected internal override void OnShown()
    {
        base.OnShown();
        Scene.Service<PhysicsWorld>().AddCollider(this);
    }

    protected internal override void OnHidden()
    {
        Link?.World.RemoveCollider(this);
        base.OnHidden();
    }

    protected internal override void OnRemoved()
    {
        Link?.World.RemoveCollider(this);
        base.OnRemoved();
    }

    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Link = null;
        SpareLink = null;
    }

    /// <summary>The shape centred on the collider's origin, in its own axes, for a world scale.</summary>
    internal abstract RigidBodyShape CreateLocalShape(Vector3 absScale);

    /// <summary>
    /// Gives <paramref name="shape"/> (made by <see cref="CreateLocalShape"/>, in no body) the size the collider has now
    /// at <paramref name="absScale"/>, as a new one would have; false when a new one would be of another kind. A
    /// monster growing as it eats then makes no new shape.
    /// </summary>
    internal virtual bool Resize(RigidBodyShape shape, Vector3 absScale) => false;

    internal virtual bool ShapeParamsChanged() =>
        IsZone != _builtZone || Center != _builtCenter || Friction != _builtFriction || Bounciness != _builtBounciness;

    internal virtual void SnapshotShapeParams()
    {
        _builtZone = IsZone; _builtCenter = Center; _builtFriction = Friction; _builtBounciness = Bounciness;
    }

    internal const float MinExtent = 1e-3f;
}

/// <summary>A box of full size <see cref="Size"/> (local units, scaled by the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get => _size; set { _size = value; Touched(); } }
    private Vector3 _size = Vector3.One, _builtSize;

    internal override RigidBodyShape CreateLocalShape(Vector3 absScale)
    {
        var s = SizeAt(absScale);
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 absScale)
    {
        if (shape is not BoxShape box) return false;
        box.Size = SizeAt(absScale);
        return true;
    }

    private Vector3 SizeAt(Vector3 absScale) => Vector3.Max(Vector3.Abs(Size) * absScale, new Vector3(MinExtent));

    internal override bool ShapeParamsChanged() => base.ShapeParamsChanged() || Size != _builtSize;
    internal override void SnapshotShapeParams() { base.SnapshotShapeParams(); _builtSize = Size; }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get => _radius; set { _radius = value; Touched(); } }
    private float _radius = 0.5f, _builtRadius;

    internal override RigidBodyShape CreateLocalShape(Vector3 absScale) => new SphereShape(RadiusAt(absScale));

    internal override bool Resize(RigidBodyShape shape, Vector3 absScale)
    {
        if (shape is not SphereShape ball) return false;
        ball.Radius = RadiusAt(absScale);
        return true;
    }

    private float RadiusAt(Vector3 absScale) =>
        MathF.Max(MathF.Abs(Radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), MinExtent);

    internal override bool ShapeParamsChanged() => base.ShapeParamsChanged() || Radius != _builtRadius;
    internal override void SnapshotShapeParams() { base.SnapshotShapeParams(); _builtRadius = Radius; }
}

/// <summary>An upright capsule: total height <see cref="Height"/> including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get => _radius; set { _radius = value; Touched(); } }
    public float Height { get => _height; set { _height = value; Touched(); } }
    private float _radius = 0.5f, _height = 2f, _builtRadius, _builtHeight;

    internal override RigidBodyShape CreateLocalShape(Vector3 absScale)
    {
        var (r, straight) = PartsAt(absScale);
        // Shorter than its two caps: a ball.
        return straight > MinExtent ? new CapsuleShape(r, straight) : new SphereShape(r);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 absScale)
    {
        var (r, straight) = PartsAt(absScale);
        if (straight > MinExtent && shape is CapsuleShape capsule) { capsule.Radius = r; capsule.Length = straight; return true; }
        if (straight <= MinExtent && shape is SphereShape ball) { ball.Radius = r; return true; }
        return false;
    }

    private (float Radius, float Straight) PartsAt(Vector3 absScale)
    {
        float r = MathF.Max(MathF.Abs(Radius) * MathF.Max(absScale.X, absScale.Z), MinExtent);
        return (r, MathF.Abs(Height) * absScale.Y - 2f * r);
    }

    internal override bool ShapeParamsChanged() => base.ShapeParamsChanged() || Radius != _builtRadius || Height != _builtHeight;
    internal override void SnapshotShapeParams() { base.SnapshotShapeParams(); _builtRadius = Radius; _builtHeight = Height; }
}

/// <summary>A fixed triangle mesh (ground, buildings). Always fixed scenery, even under a rigid body.</summary>
public sealed class MeshCollider : Collider
{
    public MeshData? Mesh { get => _mesh; set { _mesh = value; Touched(); } }
    private MeshData? _mesh, _builtMesh;
    private int _builtVertexCount;

    /// <summary>
    /// Builds the triangles in the body frame: <paramref name="center"/> and <paramref name="rotation"/> place the
    /// mesh's origin and axes, <paramref name="scale"/> is the object's world scale.
    /// </summary>
    internal void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 center, Quaternion rotation)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        int n = mesh.TriangleCount;
        var tris = new JTriangle[n];
        var pos = mesh.Positions;
        for (int i = 0; i < n; i++)
        {
            JVector a = Place(pos[3 * i], scale, center, rotation);
            JVector b = Place(pos[3 * i + 1], scale, center, rotation);
            JVector c = Place(pos[3 * i + 2], scale, center, rotation);
            tris[i] = new JTriangle(a, b, c);
        }
        TriangleMesh tm;
        try { tm = new TriangleMesh(tris, true); }
        catch (Exception) { return; } // nothing but degenerate triangles
        foreach (var s in TriangleShape.CreateAllShapes(tm)) into.Add(s);
    }

    // The mesh's centre offset is applied to every vertex: center already holds the scaled, rotated offset.
    private static Vector3 Place(Vector3 v, Vector3 scale, Vector3 center, Quaternion rotation) =>
        center + Vector3.Transform(v * scale, rotation);

    internal override RigidBodyShape CreateLocalShape(Vector3 absScale) => throw new NotSupportedException();

    internal override bool ShapeParamsChanged() =>
        base.ShapeParamsChanged() || !ReferenceEquals(Mesh, _builtMesh) || Refilled;

    /// <summary>The mesh gained or lost vertices since the shapes were built (the setters report everything else).</summary>
    internal bool Refilled => (_mesh?.VertexCount ?? 0) != _builtVertexCount;

    internal override void SnapshotShapeParams()
    {
        base.SnapshotShapeParams();
        _builtMesh = Mesh; _builtVertexCount = Mesh?.VertexCount ?? 0;
    }
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, GameObject Object);

/// <summary>Layer masks: bit N stands for layer N.</summary>
public static class Layers
{
    public const int Default = 0, Ground = 8, Buildings = 9, Props = 10, Monster = 11, People = 12, Ui = 5;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public const int All = ~0;
}
