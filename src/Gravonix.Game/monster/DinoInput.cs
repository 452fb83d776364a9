using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;

namespace Gravonix.Game.Monster;

/// <summary>
/// Feeds the monster's controller from the named controls ("Horizontal", "Vertical", "Sprint",
/// "Jump", "Fire", "Up"; the on-screen stick and buttons and the keyboard publish the same names).
/// The stick becomes a request relative to the main camera, handed to <see cref="DinoController.Move"/>
/// once per physics step. A jump press is latched by the frame that saw it and consumed by the next
/// physics step, so it is neither lost between steps nor used twice.
/// </summary>
public class DinoInput : Behaviour
{
    public const string CameraWarning =
        "Warning: no main camera found. character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    /// <summary>Walking pace: the stick's request is halved unless sprinting.</summary>
    private const float WalkFraction = 0.5f;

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
        sprint = Controls.GetButton("Sprint");
        if (!m_Jump) m_Jump = Controls.GetButtonDown("Jump");
        bool fireHeld = Controls.GetButton("Fire");
        upButton = Controls.GetButton("Up");
        if (m_Character.Alive())
        {
            m_Character!.fire = fireHeld;
            m_Character.upButton = upButton;
        }
    }

    protected override void OnPhysicsStep()
    {
        float h = Controls.GetAxis("Horizontal");
        float v = Controls.GetAxis("Vertical");

        Vector3 request, forward, right;
        if (m_Cam.Alive())
        {
            m_CamForward = m_Cam!.Forward;
            forward = m_CamForward;
            right = m_Cam.Right;
        }
        else
        {
            // Without a camera the stick is read on the world axes, and a sprint runs along world forward.
            forward = Vector3.UnitZ;
            right = Vector3.UnitX;
        }
        request = v * forward + h * right;

        if (sprint) request = 1f * forward + 0f * right;
        else request *= WalkFraction;

        m_Move = request;
        if (m_Character.Alive()) m_Character!.Move(request, m_Jump);
        m_Jump = false;
    }
}
