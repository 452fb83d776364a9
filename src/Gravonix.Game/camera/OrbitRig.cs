using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Game.Camera;

/// <summary>
/// A free camera that circles a point: how far round (yaw), how high (pitch) and how far off it looks at its
/// pivot, the pivot itself movable. Everything stays inside limits around the action: the pivot within
/// <see cref="Reach"/> of <see cref="Centre"/>, the distance and the pitch within their ranges, so the camera never
/// dives under the street or wanders off to the edge of the city. Plain maths with no input of its own; a
/// behaviour (<see cref="OrbitDrive"/>) feeds it the player's hands.
/// </summary>
public sealed class OrbitRig
{
    public Vector3 Pivot;
    /// <summary>Degrees: yaw about +Y (0 looks along +Z), pitch above the horizontal (positive looks down on the pivot).</summary>
    public float Yaw, Pitch = 25f;
    /// <summary>Metres from the pivot to the eye.</summary>
    public float Distance = 20f;

    public Vector3 Centre;
    public float Reach = 60f;
    public float MinDistance = 4f, MaxDistance = 140f;
    public float MinPitch = -5f, MaxPitch = 85f;
    /// <summary>The lowest the eye may go (metres of world height).</summary>
    public float Floor = 0.5f;

    /// <summary>Keeps the pivot within <paramref name="reach"/> metres of <paramref name="centre"/>.</summary>
    public void Bound(Vector3 centre, float reach)
    {
        Centre = centre;
        Reach = MathF.Max(0f, reach);
        Clamp();
    }

    /// <summary>A first view of something <paramref name="height"/> metres tall: from its front three-quarters, a little above.</summary>
    public void FrameAround(Vector3 target, float height, Vector3 facing)
    {
        Pivot = target + new Vector3(0f, height * 0.45f, 0f);
        facing.Y = 0f;
        float yaw = facing.LengthSquared() > 1e-6f ? MathF.Atan2(facing.X, facing.Z) * MathUtil.Rad2Deg : 0f;
        // The eye stands in front and to the side: looking back at the front of the monster.
        Yaw = yaw + 180f + 35f;
        Pitch = 22f;
        Distance = MathF.Max(height * 2.6f, 12f);
        Clamp();
    }

    /// <summary>Turns the camera round the pivot and up or down, in degrees.</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        if (float.IsFinite(yawDegrees)) Yaw = (Yaw + yawDegrees) % 360f;
        if (float.IsFinite(pitchDegrees)) Pitch += pitchDegrees;
        Clamp();
    }

    /// <summary>Moves in (positive steps) or out, a tenth of the distance a step.</summary>
    public void Zoom(float steps)
    {
        if (!float.IsFinite(steps)) return;
        Distance *= MathF.Pow(0.9f, steps);
        Clamp();
    }

    /// <summary>Moves the pivot by metres in the view's frame: right, forward along the ground, and up.</summary>
    public void Pan(float right, float forward, float up)
    {
        if (!float.IsFinite(right) || !float.IsFinite(forward) || !float.IsFinite(up)) return;
        float y = Yaw * MathUtil.Deg2Rad;
        var fwd = new Vector3(MathF.Sin(y), 0f, MathF.Cos(y));
        var side = new Vector3(fwd.Z, 0f, -fwd.X);
        Pivot += side * right + fwd * forward + Vector3.UnitY * up;
        Clamp();
    }

    /// <summary>Where the eye is.</summary>
    public Vector3 Eye
    {
        get
        {
            float y = Yaw * MathUtil.Deg2Rad, p = Pitch * MathUtil.Deg2Rad;
            var back = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
            var eye = Pivot + back * Distance;
            if (eye.Y < Floor) eye.Y = Floor;
            return eye;
        }
    }

    /// <summary>Puts a camera's transform at the eye, looking at the pivot.</summary>
    public void Apply(Transform camera)
    {
        camera.Position = Eye;
        camera.LookAt(Pivot);
    }

    private void Clamp()
    {
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MathF.Max(MinDistance, MaxDistance));
        var off = Pivot - Centre;
        float d = off.Length();
        if (d > Reach) Pivot = Centre + (d > 0f ? off / d * Reach : Vector3.Zero);
        if (Pivot.Y < Floor) Pivot.Y = Floor;
    }
}
