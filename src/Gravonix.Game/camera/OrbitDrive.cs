using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Camera;

/// <summary>
/// A camera that swings round a point at the player's hands (the replay viewer), in real time so it moves while
/// the game stands still: the mouse dragged with its look button (or the pad's right stick) swings the view round,
/// the wheel (or the pad's triggers) zooms, and J L I K turn and tilt it, U and O zoom, from the keyboard. The point
/// stays within <see cref="Reach"/> of <see cref="Centre"/>, the distance and the pitch within their ranges; the
/// camera itself stands where the shared <see cref="FreeCameraRig"/> puts it, pulled in before a wall. Every
/// after-frame the pose is written onto <see cref="Camera"/>.
/// </summary>
public sealed class OrbitDrive : Behaviour
{
    /// <summary>The fixed controls of the free camera (held buttons of the game's input).</summary>
    public const string TurnLeft = "ViewLeft", TurnRight = "ViewRight", TiltUp = "ViewUp", TiltDown = "ViewDown", ZoomIn = "ViewIn", ZoomOut = "ViewOut";
    /// <summary>Degrees a second the keys turn the view, zoom steps a second the keys and triggers make.</summary>
    public const float KeyTurnSpeed = 90f, KeyZoomSpeed = 6f;

    /// <summary>Places the camera (and keeps it out of walls when it has a world).</summary>
    public readonly FreeCameraRig Rig = new();
    public Transform? Camera;
    public CameraView? View;

    /// <summary>What the camera looks at; degrees round (0 looks along +Z) and above the horizontal; metres off.</summary>
    public Vector3 Pivot;
    public float Yaw, Pitch = 25f, Distance = 20f;
    /// <summary>Limits: the pivot within <see cref="Reach"/> of <see cref="Centre"/>, the distance and pitch ranges.</summary>
    public Vector3 Centre;
    public float Reach = 60f, MinDistance = 4f, MaxDistance = 140f, MinPitch = -5f, MaxPitch = 85f;

    private GameSettings? _settings;

    /// <summary>Keeps the pivot within <paramref name="reach"/> metres of <paramref name="centre"/>.</summary>
    public void Bound(Vector3 centre, float reach)
    {
        Centre = centre;
        Reach = MathF.Max(0f, reach);
        Clamp();
    }

    /// <summary>
    /// A first view of something <paramref name="height"/> metres tall heading along <paramref name="heading"/>: over its
    /// shoulder from behind and above, far enough back to see what lies ahead of it as well as itself.
    /// </summary>
    public void FrameAround(Vector3 target, float height, Vector3 heading)
    {
        Pivot = target + new Vector3(0f, height * 0.45f, 0f);
        heading.Y = 0f;
        float yaw = heading.LengthSquared() > 1e-6f ? MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg : 0f;
        // Yaw is the way the view looks: along the heading, a little from the side.
        Yaw = yaw + 35f;
        Pitch = 30f;
        Distance = MathF.Max(height * 3.4f, 16f);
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

    /// <summary>Puts the rig where the orbit says and writes it onto the camera.</summary>
    public void Apply()
    {
        Rig.Orbit(Pivot, Yaw, Pitch, Distance);
        if (Camera.Alive()) Rig.WriteTo(Camera!, View);
    }

    protected override void OnAfterFrame()
    {
        var input = Scene.Runtime.Input;
        var settings = _settings ??= new GameSettings(Scene.Runtime.Store);
        float dt = MathF.Min(Scene.Runtime.Clock.RealDelta, 0.1f);
        var look = input.LookDelta;
        float k = CameraLook.DegreesPerPixel * settings.MouseSensitivity / 100f;
        float yaw = look.X * k, pitch = (settings.InvertY ? -look.Y : look.Y) * k;
        if (input.GetButton(TurnLeft)) yaw -= KeyTurnSpeed * dt;
        if (input.GetButton(TurnRight)) yaw += KeyTurnSpeed * dt;
        if (input.GetButton(TiltUp)) pitch += KeyTurnSpeed * 0.6f * dt;
        if (input.GetButton(TiltDown)) pitch -= KeyTurnSpeed * 0.6f * dt;
        if (yaw != 0f || pitch != 0f) Orbit(yaw, pitch);
        float zoom = input.WheelDelta;
        if (input.GetButton(ZoomIn)) zoom += KeyZoomSpeed * dt;
        if (input.GetButton(ZoomOut)) zoom -= KeyZoomSpeed * dt;
        if (zoom != 0f) Zoom(zoom);
        Apply();
    }

    private void Clamp()
    {
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MathF.Max(MinDistance, MaxDistance));
        var off = Pivot - Centre;
        float d = off.Length();
        if (d > Reach) Pivot = Centre + (d > 0f ? off / d * Reach : Vector3.Zero);
    }
}
