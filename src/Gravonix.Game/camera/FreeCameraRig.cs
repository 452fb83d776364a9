using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Camera;

/// <summary>
/// A camera that flies free or swings round a point, for the views the player takes charge of (photo mode,
/// the replay viewer). It holds a pose (place, heading, pitch, roll, field of view) and keeps it within
/// limits: a ball of <see cref="MaxDistance"/> round <see cref="Anchor"/>, a band of heights, and out of
/// whatever lies on <see cref="BlockingLayers"/> (the same sphere cast as the follow camera). A move that
/// meets a wall stops short of it and slides along it. A plain object with no clock of its own: the owner
/// feeds it each frame with whatever time it runs on. Nothing in it allocates.
/// </summary>
public sealed class FreeCameraRig
{
    /// <summary>What the camera keeps out of (null: no walls).</summary>
    public PhysicsWorld? World;
    /// <summary>Layers it keeps out of (0: none).</summary>
    public int BlockingLayers;
    /// <summary>Room kept from walls, metres.</summary>
    public float ClearRadius = 0.6f;

    /// <summary>The point the limits are round (the monster's chest).</summary>
    public Vector3 Anchor;
    /// <summary>How far from <see cref="Anchor"/> the camera may go, metres.</summary>
    public float MaxDistance = 60f;
    /// <summary>Lowest height the camera may go to (a floor under everything the walls do not cover, such as water).</summary>
    public float MinHeight = float.NegativeInfinity;
    /// <summary>Highest the camera may go above <see cref="Anchor"/>, metres.</summary>
    public float MaxHeightAboveAnchor = 60f;

    /// <summary>Limits of the field of view, of the roll either way and of the pitch either way, degrees.</summary>
    public float MinFov = 20f, MaxFov = 100f, MaxRoll = 45f, MaxPitch = 85f;

    /// <summary>Where the camera stands.</summary>
    public Vector3 Position { get; private set; }
    /// <summary>Heading in degrees (0 looks along +Z, + turns right), -180..180.</summary>
    public float Yaw { get; private set; }
    /// <summary>Degrees above the horizon the camera looks (+ up).</summary>
    public float Pitch { get; private set; }
    /// <summary>Tilt about the line of sight, degrees (+ leans the picture clockwise).</summary>
    public float Roll { get; private set; }
    public float FieldOfView { get; private set; } = 60f;

    /// <summary>The camera's rotation: roll about the line of sight, then pitch, then heading.</summary>
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * MathUtil.Deg2Rad, -Pitch * MathUtil.Deg2Rad, Roll * MathUtil.Deg2Rad);

    /// <summary>The line of sight.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// Takes over a camera's pose (the follow camera's, when photo mode opens). The place is taken as it is, so it
    /// should be one the limits allow; the roll is dropped.
    /// </summary>
    public void StartFrom(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        Yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        Pitch = Math.Clamp(MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg, -MaxPitch, MaxPitch);
        Roll = 0f;
        FieldOfView = Math.Clamp(fieldOfView, MinFov, MaxFov);
    }

    /// <summary>Turns the view: heading (+ right) and pitch (+ up), degrees.</summary>
    public void Turn(float yawDeg, float pitchDeg)
    {
        if (!float.IsFinite(yawDeg) || !float.IsFinite(pitchDeg)) return;
        Yaw = MathUtil.DeltaAngle(0f, Yaw + yawDeg);
        Pitch = Math.Clamp(Pitch + pitchDeg, -MaxPitch, MaxPitch);
    }

    /// <summary>Tilts the picture about the line of sight, degrees (+ clockwise).</summary>
    public void Tilt(float rollDeg)
    {
        if (!float.IsFinite(rollDeg)) return;
        Roll = Math.Clamp(Roll + rollDeg, -MaxRoll, MaxRoll);
    }

    /// <summary>Widens (+) or narrows (-) the field of view, degrees.</summary>
    public void Zoom(float fovDeg)
    {
        if (!float.IsFinite(fovDeg)) return;
        FieldOfView = Math.Clamp(FieldOfView + fovDeg, MinFov, MaxFov);
    }

    /// <summary>Puts the roll and the field of view back (the tilt and zoom of a fresh camera).</summary>
    public void Level(float fieldOfView)
    {
        Roll = 0f;
        FieldOfView = Math.Clamp(fieldOfView, MinFov, MaxFov);
    }

    /// <summary>
    /// Flies by <paramref name="localMove"/> metres: x to the right of the heading, y straight up, z along the line
    /// of sight. The limits and the walls apply.
    /// </summary>
    public void Fly(Vector3 localMove)
    {
        if (!float.IsFinite(localMove.X) || !float.IsFinite(localMove.Y) || !float.IsFinite(localMove.Z)) return;
        float yaw = Yaw * MathUtil.Deg2Rad;
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        MoveTo(Position + right * localMove.X + Vector3.UnitY * localMove.Y + Forward * localMove.Z);
    }

    /// <summary>
    /// Moves toward <paramref name="target"/>: the point is first brought within the limits, then the camera goes
    /// there in a straight line, stopping short of a wall and sliding along it for the rest of the way.
    /// </summary>
    public void MoveTo(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return;
        var want = Limit(target);
        var at = Sweep(Position, want, out var normal);
        if (normal != Vector3.Zero)
        {
            // Slide: what is left of the move, less its part into the wall.
            var rest = want - at;
            float into = Vector3.Dot(rest, normal);
            if (into < 0f) rest -= normal * into;
            if (rest.LengthSquared() > 1e-8f) at = Sweep(at, Limit(at + rest), out _);
        }
        Position = at;
    }

    /// <summary>
    /// Stands <paramref name="distance"/> metres from <paramref name="centre"/>, looking at it from the heading
    /// <paramref name="yawDeg"/> and <paramref name="pitchDeg"/> above it; a wall in between pulls the camera in.
    /// The roll and the field of view are kept. The ball and height limits do not apply here.
    /// </summary>
    public void Orbit(Vector3 centre, float yawDeg, float pitchDeg, float distance)
    {
        if (!float.IsFinite(yawDeg) || !float.IsFinite(pitchDeg) || !(distance >= 0f) || !float.IsFinite(distance)) return;
        pitchDeg = Math.Clamp(pitchDeg, -MaxPitch, MaxPitch);
        float y = yawDeg * MathUtil.Deg2Rad, p = pitchDeg * MathUtil.Deg2Rad;
        // Out from the centre: behind the heading, raised by the pitch.
        var back = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
        float reach = distance;
        if (World != null && BlockingLayers != 0 && reach > 0f)
            reach = CameraCast.Free(World, centre, back, reach, ClearRadius, BlockingLayers, out _);
        Position = centre + back * reach;
        Yaw = MathUtil.DeltaAngle(0f, yawDeg);
        Pitch = -pitchDeg;
    }

    /// <summary>Writes the pose into a camera object (and its field of view into its view).</summary>
    public void WriteTo(Transform transform, CameraView? view)
    {
        transform.Position = Position;
        transform.Rotation = Rotation;
        if (view != null) view.FieldOfView = FieldOfView;
    }

    /// <summary>The nearest point to <paramref name="p"/> within the height band and the ball round the anchor.</summary>
    public Vector3 Limit(Vector3 p)
    {
        float top = Anchor.Y + MaxHeightAboveAnchor;
        float bottom = MathF.Min(MinHeight, top);
        p.Y = Math.Clamp(p.Y, bottom, top);
        var off = p - Anchor;
        float d = off.Length();
        if (d > MaxDistance && d > 1e-6f) p = Anchor + off * (MaxDistance / d);
        return p;
    }

    /// <summary>Goes from <paramref name="from"/> toward <paramref name="to"/> as far as the walls let it.</summary>
    private Vector3 Sweep(Vector3 from, Vector3 to, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return from;
        if (World == null || BlockingLayers == 0) return to;
        var dir = d / len;
        float free = CameraCast.Free(World, from, dir, len, ClearRadius, BlockingLayers, out var n);
        if (free >= len) return to;
        normal = n;
        return from + dir * free;
    }
}
