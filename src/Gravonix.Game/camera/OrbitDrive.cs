using Gravonix.Engine.Core;
using Gravonix.Game.Settings;

namespace Gravonix.Game.Camera;

/// <summary>
/// The player's hands on an <see cref="OrbitRig"/>, in real time so it moves while the game stands still: the
/// mouse dragged with its look button (or the pad's right stick) swings the view round, the wheel (or the pad's
/// triggers) zooms, and J L I K turn and tilt it, U and O zoom, from the keyboard. Every after-frame the rig is put
/// onto <see cref="Camera"/>.
/// </summary>
public sealed class OrbitDrive : Behaviour
{
    /// <summary>The fixed controls of the free camera (held buttons of the game's input).</summary>
    public const string TurnLeft = "ViewLeft", TurnRight = "ViewRight", TiltUp = "ViewUp", TiltDown = "ViewDown", ZoomIn = "ViewIn", ZoomOut = "ViewOut";
    /// <summary>Degrees a second the keys turn the view, zoom steps a second the keys and triggers make.</summary>
    public const float KeyTurnSpeed = 90f, KeyZoomSpeed = 6f;

    public OrbitRig Rig = new();
    public Transform? Camera;

    private GameSettings? _settings;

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
        if (yaw != 0f || pitch != 0f) Rig.Orbit(yaw, pitch);
        float zoom = input.WheelDelta;
        if (input.GetButton(ZoomIn)) zoom += KeyZoomSpeed * dt;
        if (input.GetButton(ZoomOut)) zoom -= KeyZoomSpeed * dt;
        if (zoom != 0f) Rig.Zoom(zoom);
        if (Camera.Alive()) Rig.Apply(Camera!);
    }
}
