using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Engine.Physics;

/// <summary>
/// A shape on an object. Without a rigid body on the object (or an ancestor) it is fixed scenery.
/// A zone collider reports what enters it and pushes nothing. Switch it off with <see cref="Behaviour.Enabled"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports entries and exits, with no contact response.</summary>
    public bool IsZone;
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center;
    public float Friction = 0.6f;
    public float Bounciness;
}

/// <summary>A box of full size <see cref="Size"/> (local units, scaled by the object).</summary>
public sealed class BoxCollider : Collider { public Vector3 Size = Vector3.One; }

public sealed class SphereCollider : Collider { public float Radius = 0.5f; }

/// <summary>An upright capsule: total height <see cref="Height"/> including the caps.</summary>
public sealed class CapsuleCollider : Collider { public float Radius = 0.5f; public float Height = 2f; }

/// <summary>A fixed triangle mesh (ground, buildings). Never on a moving body.</summary>
public sealed class MeshCollider : Collider { public MeshData? Mesh; }

/// <summary>What a ray cast hit.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, GameObject Object);

/// <summary>Layer masks: bit N stands for layer N.</summary>
public static class Layers
{
    public const int Default = 0, Ground = 8, Buildings = 9, Props = 10, Monster = 11, People = 12, Ui = 5;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public const int All = ~0;
}
