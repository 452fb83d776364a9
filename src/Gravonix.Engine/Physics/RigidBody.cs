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
/// <para>
/// After every physics step a moving body writes its world pose into the object's transform; an object
/// moved by code (its position or rotation written) takes its body along before the next step. The
/// settings below are plain fields, read before every step (and by the force operations).
/// </para>
/// </summary>
public sealed class RigidBody : Behaviour
{
    public float Mass = 1f;
    public bool UseGravity = true;
    /// <summary>Moved only by code (and by its velocity); pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic;
    public MotionLocks Locks;
    /// <summary>
    /// Linear drag per second: velocity decays by the factor e^(−Drag·t), whatever the frame rate
    /// (0 = none; small values are close to the fraction of velocity lost per second).
    /// </summary>
    public float Drag;
    /// <summary>Angular drag per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag = 0.05f;

    private Vector3 _velocity, _angularVelocity;
    internal BodyEntry? Entry;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Entry != null ? (Vector3)Entry.Body.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Entry == null) { _velocity = value; return; }
            Entry.World.ApplySettings(Entry);
            Entry.World.BeforeWake(Entry, value.LengthSquared());
            Entry.Body.Velocity = value;
            if (value != Vector3.Zero) Entry.Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry != null ? (Vector3)Entry.Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (Entry == null) { _angularVelocity = value; return; }
            Entry.World.ApplySettings(Entry);
            Entry.World.BeforeWake(Entry, value.LengthSquared());
            Entry.Body.AngularVelocity = value;
            if (value != Vector3.Zero) Entry.Body.SetActivationState(true);
        }
    }

    /// <summary>At rest and left out of the simulation until something touches or wakes it.</summary>
    public bool IsSleeping => Entry != null && !Entry.World.IsAwake(Entry.Body);

    public void WakeUp()
    {
        if (Entry == null) return;
        Entry.World.BeforeWake(Entry, float.MaxValue);
        Entry.Body.SetActivationState(true);
    }

    /// <summary>Puts the body to rest now (it wakes when touched, pushed or moved).</summary>
    public void Sleep() => Entry?.Body.SetActivationState(false);

    /// <summary>True while the body is in the physics world (shown and enabled).</summary>
    public bool IsSimulated => Entry != null;

    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (!IsFinite(force)) return;
        if (Entry == null)
        {
            // Not in the world yet: keep the change for when the body is shown.
            _velocity += VelocityChangeOf(force, kind);
            return;
        }
        Entry.World.ApplySettings(Entry);
        var body = Entry.Body;
        if (IsKinematic) return; // moved by code only
        Entry.World.BeforeWake(Entry, ((Vector3)body.Velocity + VelocityChangeOf(force, kind)).LengthSquared());
        switch (kind)
        {
            case ForceKind.Force:
            {
                // The velocity change of one step's worth of force, applied now (the library's own
                // force accumulator would show its effect only one step later).
                Jitter2.LinearMath.JVector j = force * Time.GameClock.PhysicsStep;
                body.ApplyImpulse(j, true);
                break;
            }
            case ForceKind.Impulse:
            {
                Jitter2.LinearMath.JVector j = force;
                body.ApplyImpulse(j, true);
                break;
            }
            default:
                body.Velocity = body.Velocity + (Jitter2.LinearMath.JVector)force;
                body.SetActivationState(true);
                break;
        }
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

    protected internal override void OnShown()
    {
        base.OnShown();
        Scene.Service<PhysicsWorld>().AddBody(this);
    }

    protected internal override void OnHidden()
    {
        Entry?.World.RemoveBody(this);
        base.OnHidden();
    }

    protected internal override void OnRemoved()
    {
        Entry?.World.RemoveBody(this);
        base.OnRemoved();
    }

    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Entry = null;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    internal void StoreVelocity(Vector3 linear, Vector3 angular) { _velocity = linear; _angularVelocity = angular; }

    /// <summary>Velocities kept while the body was out of the world, handed over when it joins.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakeStoredVelocity()
    {
        var v = (_velocity, _angularVelocity);
        _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero;
        return v;
    }

    private Vector3 VelocityChangeOf(Vector3 force, ForceKind kind)
    {
        float m = MathF.Max(Mass, PhysicsWorld.MinMass);
        return kind switch
        {
            ForceKind.Force => force * Time.GameClock.PhysicsStep / m,
            ForceKind.Impulse => force / m,
            _ => force,
        };
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
