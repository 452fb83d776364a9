using System.Numerics;
using Gravonix.Engine.Core;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Gravonix.Engine.Physics;

/// <summary>
/// One body of the physics world: either a <see cref="RigidBody"/> with the colliders under it, or the
/// fixed-scenery body of a single collider. The body carries the pose of its frame object.
/// </summary>
internal sealed class BodyEntry : ITransformWatcher
{
    public BodyEntry(PhysicsWorld world, JBody body)
    {
        World = world; Body = body; Frame = null!;
    }

    public readonly PhysicsWorld World;
    /// <summary>The library's body: kept with the entry when it goes back to the world's spares.</summary>
    public readonly JBody Body;
    /// <summary>The object whose world pose the body carries.</summary>
    public GameObject Frame;
    /// <summary>Null for fixed scenery.</summary>
    public RigidBody? Component;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Takes the entry into use for an object, with every setting as on a new body.</summary>
    public void Begin(GameObject frame, RigidBody? component)
    {
        Frame = frame; Component = component;
        Colliders.Clear();
        SyncedVersion = 0; Com = Vector3.Zero; ZoneCount = 0; ZoneDirtyUntil = 0; ListIndex = -1; Dirty = false;
        AppliedMass = float.NaN; AppliedKinematic = false; AppliedGravity = true; AppliedLocks = MotionLocks.None;
        HeldFrameY = 0f; HoldsHeight = false; AppliedDrag = float.NaN; AppliedAngularDrag = float.NaN;
        Moved = false; NextOnFrame = null;
    }
    /// <summary>Frame transform version after the last sync; a different one means code moved the object.</summary>
    public int SyncedVersion;
    /// <summary>Centre of mass in the frame's axes (world units): the body sits there, the frame origin is offset from it.</summary>
    public Vector3 Com;
    public int ZoneCount;
    /// <summary>For fixed scenery: zones must look at it again up to this step (it joined, moved or changed shape).</summary>
    public long ZoneDirtyUntil;
    public int ListIndex = -1;
    public bool Dirty;

    // Settings last handed to the body (compared each step; the component's fields are plain fields).
    public float AppliedMass = float.NaN;
    public bool AppliedKinematic;
    public bool AppliedGravity = true;
    public MotionLocks AppliedLocks;
    /// <summary>With the height lock: the world height of the frame origin that the body is held at.</summary>
    public float HeldFrameY;
    public bool HoldsHeight;
    public float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;

    public bool IsStatic => Component == null;

    /// <summary>Fixed scenery: its object (or an ancestor) moved since the last step, so the step looks at it.</summary>
    public bool Moved;
    /// <summary>Fixed scenery: the next fixed body on the same object (an object may hold several colliders).</summary>
    public BodyEntry? NextOnFrame;

    void ITransformWatcher.TransformChanged(Transform t)
    {
        for (var e = this; e != null; e = e.NextOnFrame) e.Moved = true;
    }
    /// <summary>The object to tell about contacts besides the collider's own (the rigid body's object).</summary>
    public GameObject? BodyObject => Component?.GameObject;
}

/// <summary>What a registered collider has in the world: its owner body and the shapes built for it.</summary>
internal sealed class ColliderLink
{
    public ColliderLink(PhysicsWorld world) { World = world; }

    public readonly PhysicsWorld World;
    /// <summary>Null while the collider waits to be placed (see PhysicsWorld's pending list).</summary>
    public BodyEntry? Entry;
    public readonly List<RigidBodyShape> Shapes = new(1);

    // The collider's own shape, kept for its next body while its size and settings stay the same (a prop
    // that breaks loose and comes to rest, a walker's body switched off and on), and its offset wrapper.
    public RigidBodyShape? Inner;
    public Vector3 InnerScale;
    public TransformedShape? Wrapper;
    public int SyncedVersion;
    public Vector3 Scale;
    /// <summary>Pose of the collider's object relative to the body frame, as built.</summary>
    public Vector3 RelPos;
    public Quaternion RelRot = Quaternion.Identity;
    /// <summary>Centre of the shape in the frame's axes, before the centre-of-mass shift.</summary>
    public Vector3 ShapeCenter;
    /// <summary>Whether the shapes were built as a zone (the field may change before the next rebuild).</summary>
    public bool BuiltZone;
}
