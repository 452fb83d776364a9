using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Physics;

/// <summary>Which motions the solver holds still, whatever pushes the body.</summary>
[Flags]
public enum MotionLocks
{
    None = 0,
    RotationX = 1, RotationY = 2, RotationZ = 4,
    PositionY = 8,
    Rotation = RotationX | RotationY | RotationZ,
}

public enum ForceKind
{
    /// <summary>A continuous force over one physics step: velocity changes by force × step / mass, in this step.</summary>
    Force,
    /// <summary>An instant push: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body. A fresh body has mass 1, gravity on, is not kinematic and has no drag.
/// The object's colliders (on it and its children without bodies of their own) give its shape.
/// Adding one at run time makes a standing object free at once; removing it leaves the object
/// fixed where it lies.
/// </summary>
public sealed class RigidBody : Behaviour
{
    public float Mass = 1f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public MotionLocks Locks;
    /// <summary>Fraction of linear velocity lost per second (0 = none).</summary>
    public float Drag;
    public float AngularDrag = 0.05f;

    private Vector3 _velocity, _angularVelocity;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity { get => _velocity; set => _velocity = value; }
    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }
    public bool IsSleeping => false;
    public void WakeUp() { }

    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        float m = MathF.Max(Mass, 1e-4f);
        _velocity += kind switch
        {
            ForceKind.Force => force * Time.GameClock.PhysicsStep / m,
            ForceKind.Impulse => force / m,
            _ => force,
        };
    }

    /// <summary>Pushes the body away from a blast: strength falls off linearly to zero at <paramref name="radius"/>; <paramref name="upwards"/> lifts the blast point.</summary>
    public void AddExplosionForce(float force, Vector3 blastCentre, float radius, float upwards = 0f, ForceKind kind = ForceKind.Force)
    {
        var centre = blastCentre - new Vector3(0, upwards, 0);
        var d = Transform.Position - centre;
        float dist = d.Length();
        if (radius > 0 && dist > radius) return;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = dist > 1e-4f ? d / dist : Vector3.UnitY;
        AddForce(dir * force * falloff, kind);
    }
}
