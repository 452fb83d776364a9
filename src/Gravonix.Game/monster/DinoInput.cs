using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Game.Camera;

namespace Gravonix.Game.Monster;

/// <summary>How the sideways control steers the monster.</summary>
public enum SteeringMode
{
    /// <summary>Left and right turn the monster at a steady rate; forward walks where it faces.</summary>
    Turn,
    /// <summary>The stick points where to walk, seen from the camera (without any turn the player gave the view).</summary>
    Camera,
}

/// <summary>
/// Feeds the monster's controller from the named controls ("Horizontal", "Vertical", "Sprint",
/// "Jump", "Fire", "Up"; the on-screen stick and buttons and the keyboard publish the same names),
/// handing a request to <see cref="DinoController.Move"/> once per physics step. A jump press is
/// latched by the frame that saw it and consumed by the next physics step, so it is neither lost
/// between steps nor used twice.
/// <para>
/// The view never steers. The camera trails the monster's heading plus whatever turn the player gave
/// the view (the camera button's quarter turns, a mouse orbit); reading the stick in that turned view
/// would make the monster chase its own camera in a circle for as long as forward is held. So:
/// </para>
/// <list type="bullet">
/// <item><see cref="SteeringMode.Camera"/>: the stick is read in the camera's frame with the view's
/// turn taken back out, and that frame is held from the moment the stick leaves its rest until it
/// returns, so that a held direction walks a straight line while the camera swings in behind.</item>
/// <item><see cref="SteeringMode.Turn"/>: left and right turn the monster by a fixed number of degrees
/// per second, forward walks where it faces, back turns it about and walks.</item>
/// </list>
/// Sprinting runs at full length in the steered direction (straight ahead when the stick is at rest).
/// </summary>
public class DinoInput : Behaviour
{
    public const string CameraWarning =
        "Warning: no main camera found. character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    /// <summary>Walking pace: the stick's request is halved unless sprinting.</summary>
    private const float WalkFraction = 0.5f;
    /// <summary>Request length while turning on the spot, so the controller turns at its standing rate.</summary>
    private const float TurnOnSpotLength = 0.05f;
    /// <summary>Below this the stick counts as at rest.</summary>
    private const float RestThreshold = 0.1f;

    public DinoController? m_Character;
    /// <summary>The main camera's transform; found on the first frame.</summary>
    public Transform? m_Cam;
    /// <summary>The camera's forward direction as read in the last physics step (not flattened).</summary>
    public Vector3 m_CamForward;
    /// <summary>The last request handed to the controller.</summary>
    public Vector3 m_Move;
    /// <summary>A jump press waiting for the next physics step.</summary>
    public bool m_Jump;
    public bool sprint;
    public bool upButton;

    /// <summary>How left and right steer (the player's setting).</summary>
    public SteeringMode Steering = SteeringMode.Camera;
    /// <summary>Turn rates of <see cref="SteeringMode.Turn"/>, degrees per second: walking, sprinting, on the spot, about-face.</summary>
    public float WalkTurnRate = 110f, SprintTurnRate = 85f, SpotTurnRate = 130f, AboutFaceRate = 400f;

    /// <summary>
    /// Take <see cref="Steering"/> from the player's settings (the game's monsters; tests set it by hand): read
    /// on the first step and on the first step after the clock stood still, since settings change only while
    /// the game is paused, so the store is not read every step.
    /// </summary>
    public bool FollowSettings;

    /// <summary>
    /// The on-screen controls' group. While it is set and out of sight (the briefing, the hunter's seize, the result
    /// panels) the monster is held: the keys, the pad and the stick move nothing, as the touch controls are gone too.
    /// </summary>
    public GameObject? OnScreenControls;

    /// <summary>The controls are out of sight, so the monster takes no input.</summary>
    public bool Held => OnScreenControls != null && !OnScreenControls.IsRemoved && !OnScreenControls.ActiveInHierarchy;

    private Settings.GameSettings? _settings;
    private bool _settingsStale = true;
    private bool _held;
    private Vector3 _heldForward, _heldRight;
    private float _aboutFaceLeft;
    private bool _backHeld;

    protected override void OnFirstFrame()
    {
        sprint = false;
        // A camera set in the scene wins; otherwise the one tagged "MainCamera".
        if (!m_Cam.Alive())
        {
            var cam = Scene.FindWithTag("MainCamera");
            if (cam != null) m_Cam = cam.Transform;
            else GameLog.Write($"{CameraWarning} ({Name})");
        }
        m_Character = GetComponent<DinoController>();
    }

    protected override void OnFrame()
    {
        if (GameTime.Scale == 0f) _settingsStale = true;
        bool held = Held;
        sprint = !held && Controls.GetButton("Sprint");
        if (!m_Jump && !held) m_Jump = Controls.GetButtonDown("Jump");
        bool fireHeld = !held && Controls.GetButton("Fire");
        upButton = !held && Controls.GetButton("Up");
        if (m_Character.Alive())
        {
            m_Character.fire = fireHeld;
            m_Character.upButton = upButton;
        }
    }

    protected override void OnPhysicsStep()
    {
        bool held = Held;
        float h = held ? 0f : Controls.GetAxis("Horizontal");
        float v = held ? 0f : Controls.GetAxis("Vertical");
        if (held) m_Jump = false;
        if (m_Cam.Alive()) m_CamForward = m_Cam.Forward;
        if (FollowSettings && _settingsStale)
        {
            Steering = (_settings ??= new Settings.GameSettings(Scene.Runtime.Store)).Steering;
            _settingsStale = false;
        }

        var request = Steering == SteeringMode.Turn && m_Character.Alive() ? TurnRequest(h, v) : CameraRequest(h, v);

        m_Move = request;
        if (m_Character.Alive()) m_Character.Move(request, m_Jump);
        m_Jump = false;
    }

    /// <summary>The stick read in the view's frame without its turn, held while the stick is pushed.</summary>
    private Vector3 CameraRequest(float h, float v)
    {
        bool pushed = MathF.Abs(h) > RestThreshold || MathF.Abs(v) > RestThreshold;
        if (!pushed || !_held)
        {
            ViewFrame(out _heldForward, out _heldRight);
            _held = pushed;
        }
        var request = v * _heldForward + h * _heldRight;
        if (!sprint) return request * WalkFraction;
        // Sprint: full length where the stick points, straight ahead when it rests.
        return request.LengthSquared() > 1e-6f ? Vector3.Normalize(request) : _heldForward;
    }

    /// <summary>
    /// The frame the stick is read in under <see cref="SteeringMode.Camera"/> right now: the held one while the stick
    /// is pushed, else the view's frame without its turn (flattened onto the ground).
    /// </summary>
    public void SteeringFrame(out Vector3 forward, out Vector3 right)
    {
        if (_held) { forward = _heldForward; right = _heldRight; }
        else ViewFrame(out forward, out right);
        forward.Y = 0; right.Y = 0;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    /// <summary>The camera's forward and right turned back by the view's own turn (world axes without a camera).</summary>
    private void ViewFrame(out Vector3 forward, out Vector3 right)
    {
        if (!m_Cam.Alive()) { forward = Vector3.UnitZ; right = Vector3.UnitX; return; }
        forward = m_Cam.Forward;
        right = m_Cam.Right;
        var follow = m_Cam.GameObject.GetComponent<SmoothFollow>();
        float turn = follow != null ? follow.ViewTurnDegrees : 0f;
        if (turn == 0f) return;
        var undo = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * MathUtil.Deg2Rad);
        forward = Vector3.Transform(forward, undo);
        right = Vector3.Transform(right, undo);
    }

    /// <summary>
    /// Left and right as a steady turn: the request leans off the monster's forward axis by just the
    /// angle that makes the controller turn the wanted degrees this step.
    /// </summary>
    private Vector3 TurnRequest(float h, float v)
    {
        var body = m_Character!.Transform;
        var fwd = body.Forward; fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        float dt = GameTime.FixedDelta;

        // Back: turn about once per press, then walk the new way.
        bool back = v < -RestThreshold;
        if (back && !_backHeld) _aboutFaceLeft = 180f;
        _backHeld = back;
        float speed = sprint ? 1f : WalkFraction * MathF.Abs(v);

        float stepDeg;
        if (_aboutFaceLeft > 0f)
        {
            stepDeg = MathF.Min(_aboutFaceLeft, AboutFaceRate * dt);
            _aboutFaceLeft -= stepDeg;
            if (MathF.Abs(h) > RestThreshold && h < 0f) stepDeg = -stepDeg; // turn about the side the player leans to
            speed = MathF.Min(speed, WalkFraction * 0.3f);
        }
        else
        {
            float rate = sprint ? SprintTurnRate : speed > RestThreshold * WalkFraction ? WalkTurnRate : SpotTurnRate;
            stepDeg = h * rate * dt;
        }
        if (MathF.Abs(stepDeg) < 1e-4f && speed < 1e-4f) return Vector3.Zero;
        if (speed < TurnOnSpotLength) speed = TurnOnSpotLength;

        // The controller turns by angle × (its rate for this forward amount) × its step factor.
        float forwardAmount = MathF.Min(speed, 1f);
        float controllerRate = MathUtil.Lerp(m_Character.m_StationaryTurnSpeed, m_Character.m_MovingTurnSpeed, forwardAmount) * DinoController.TurnStepFactor;
        float angle = controllerRate > 1e-4f ? Math.Clamp(stepDeg / controllerRate, -1.2f, 1.2f) : 0f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        return Vector3.Transform(fwd, turn) * speed;
    }
}
