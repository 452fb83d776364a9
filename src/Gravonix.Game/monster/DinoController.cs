using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Physics;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Gravonix.Game.State;

namespace Gravonix.Game.Monster;

/// <summary>
/// The player's monster: locomotion, attacks and death. Every dinosaur, gorilla and snake variant
/// carries this same controller. It reads no input itself: <see cref="DinoInput"/> hands it a
/// camera-relative request once per physics step through <see cref="Move"/>.
///
/// Movement is a fixed-speed drive along the monster's own forward axis, with a turn of a fixed
/// fraction of the remaining angle per step, and vertical velocity handled by the city: cities 1
/// and 3 hold the monster's height, city 2 lets it fall and jump.
/// </summary>
public class DinoController : Behaviour
{
    // ---- animator vocabulary -----------------------------------------------------------------------
    public const string ForwardParam = "Forward", TurnParam = "Turn", FireParam = "Fire", OnGroundParam = "OnGround", JumpParam = "Jump";
    public const string BreathFireState = "breath fire", FlyBreathFireState = "fly breath fire", GroundMovementState = "GroundMovment";
    public const string AttackTrigger = "Attack", Attack2Trigger = "Attack2", SimpleAttackTrigger = "Attack1", DeadTrigger = "Dead";

    /// <summary>Seconds of damping on the "Forward" and "Turn" parameters.</summary>
    private const float ParamDamping = 0.1f;
    /// <summary>Height above the feet at which the ground ray starts.</summary>
    private const float GroundRayLift = 0.1f;
    /// <summary>Degrees per radian per unit of turn speed, per step (not scaled by frame time).</summary>
    public const float TurnStepFactor = 0.3f;
    /// <summary>Stamina an attack costs in a mission level, and the least it needs to go ahead.</summary>
    private const float AttackCost = 0.2f;
    /// <summary>Seconds from a gorilla's attack to its hammer punch, and the punch's life.</summary>
    private const float HammerPunchDelay = 1f, HammerPunchLife = 1f;

    // ---- locomotion ---------------------------------------------------------------------------------
    public static DinoController? instance => RunState.PublishedNow<DinoController>();

    /// <summary>Vertical speed given by a jump.</summary>
    public float m_JumpPower = 12f;
    /// <summary>Animation playback speed while moving on the ground.</summary>
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Length of the downward ground ray.</summary>
    public float m_GroundCheckDistance = 0.1f;
    /// <summary>Layers that count as ground (a layer mask; set per variant in the scene).</summary>
    public int GroundLayer;
    public bool m_IsGrounded;
    /// <summary>Turn rate factor at full forward amount.</summary>
    public float m_MovingTurnSpeed = 360f;
    /// <summary>Turn rate factor when not moving forward.</summary>
    public float m_StationaryTurnSpeed = 180f;
    /// <summary>Forward speed at full forward amount (set per variant in the scene).</summary>
    public float MaxSpeed;
    /// <summary>Angle in radians from the monster's forward axis to the last request.</summary>
    public float m_TurnAmount;
    /// <summary>Forward part of the last request in the monster's own frame.</summary>
    public float m_ForwardAmount;
    /// <summary>Normal of the ground under the monster, or straight up when airborne.</summary>
    public Vector3 m_GroundNormal = Vector3.UnitY;
    /// <summary>"Fire" is held (written every frame by <see cref="DinoInput"/>).</summary>
    public bool fire;
    public bool inAir;
    /// <summary>"Up" is held (written every frame by <see cref="DinoInput"/>).</summary>
    public bool upButton;

    // ---- attacks and death ----------------------------------------------------------------------------
    /// <summary>The hammer-punch effect currently alive, if any.</summary>
    public GameObject? getParticle;
    public GameObject? HammerPunch;
    /// <summary>Where the hammer-punch effect appears.</summary>
    public Transform? ParticlePos;
    /// <summary>Fire effect on the monster, hidden on death.</summary>
    public GameObject? fireFx;
    public bool dead;
    /// <summary>The on-screen controls group, hidden on death.</summary>
    public GameObject? Controls;
    /// <summary>The hit zone; its box collider is on only during an attack.</summary>
    public GameObject? Hit;
    /// <summary>Seconds from an attack until the hit zone closes and the attack button works again.</summary>
    public float Delay;
    /// <summary>Template of the attack effect.</summary>
    public GameObject? Fire;
    /// <summary>Where the attack effect appears, with its rotation.</summary>
    public GameObject? point;
    /// <summary>The last attack effect made.</summary>
    public GameObject? AttackingEffect;

    // ---- wired by the scene builder ---------------------------------------------------------------------
    /// <summary>Fill image of the head-up display's stamina bar: its fill amount is the monster's stamina.</summary>
    public UiImage? StaminaFill;
    /// <summary>The head-up display's low-stamina message.</summary>
    public GameObject? LowStaminaMessage;
    /// <summary>This variant's on-screen attack button, locked while an attack lasts.</summary>
    public UiButton? AttackButton;
    /// <summary>The scene's sound board (the roar).</summary>
    public AudioHandler? SoundBoard;
    /// <summary>Raised on death with the seconds after which the level fails (the level flow listens).</summary>
    public event Action<float>? Died;

    /// <summary>Seconds from death to the failed level.</summary>
    public const float FailDelay = 5f;

    /// <summary>The city, resolved on the first frame; none when no city flag is set (the monster then keeps its velocity).</summary>
    private CityRow? _city;
    /// <summary>A mission level (attacks cost stamina), resolved on the first frame.</summary>
    private bool _mission;

    private RigidBody? m_Rigidbody;
    private Animator? m_Animator;

    internal RigidBody? Body => m_Rigidbody;
    internal Animator? AnimatorComponent => m_Animator;

    protected override void OnFirstFrame()
    {
        RunState.Of(this).Publish(this);
        inAir = false;
        m_Rigidbody = GetComponent<RigidBody>();
        m_Animator = GetComponent<Animator>();

        _city = CityRow.Chosen();
        _mission = PlayMode.Missions;
        if (m_Rigidbody != null && _city != null) m_Rigidbody.Locks = _city.Locks;
        PunchCopy(); // made as the level starts: a punch in play shows it again and makes nothing
    }

    // =====================================================================================================
    // Locomotion
    // =====================================================================================================

    /// <summary>
    /// One physics step of movement. <paramref name="move"/> is the camera-relative request in world
    /// space (length up to 1 walks proportionally slower); <paramref name="jump"/> is a pending jump press.
    /// </summary>
    public void Move(Vector3 move, bool jump)
    {
        if (move.Length() > 1f) move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;

        ApplyExtraTurnRotation();

        if (!m_IsGrounded) HandleAirborneMovement(move, jump);
        else if (!fire) Drive(m_ForwardAmount);
        // Breathing fire on the ground: the body keeps whatever velocity it has.
        // A jump pressed on the ground leaves it where the city lets the monster rise (it holds the height elsewhere).
        if (m_IsGrounded && jump) HandleGroundedMovement(jump);

        UpdateAnimator(move);
    }

    /// <summary>Casts the short ground ray from just above the feet and records what it found.</summary>
    public void CheckGroundStatus()
    {
        var origin = Transform.Position + Vector3.UnitY * GroundRayLift;
        if (Physics.Raycast(origin, -Vector3.UnitY, m_GroundCheckDistance, GroundLayer, out var hit))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            if (m_Animator != null) m_Animator.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (m_Animator != null) m_Animator.ApplyRootMotion = false;
        }
    }

    /// <summary>
    /// Turns about the monster's own vertical axis by the turn amount times a rate between the
    /// stationary and the moving turn speed. The step is per call, not per second.
    /// </summary>
    public void ApplyExtraTurnRotation()
    {
        float turnSpeed = MathUtil.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        Transform.Rotate(0f, m_TurnAmount * turnSpeed * TurnStepFactor, 0f);
    }

    /// <summary>In the air: drive like on the ground unless a jump is pending or "Up" is held.</summary>
    public void HandleAirborneMovement(Vector3 move, bool jump)
    {
        if (jump) return;
        if (upButton) return;
        Drive(move.Z);
    }

    /// <summary>Jumps when asked while in the ground locomotion state.</summary>
    public void HandleGroundedMovement(bool jump)
    {
        if (!jump) return;
        if (m_Animator == null || !m_Animator.IsInState(GroundMovementState)) return;
        if (m_Rigidbody != null)
        {
            var v = m_Rigidbody.Velocity;
            m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        }
        m_IsGrounded = false;
        m_Animator.ApplyRootMotion = false;
        m_GroundCheckDistance = 0.1f;
    }

    /// <summary>Lifts the monster off: gravity stays off until something turns it on again.</summary>
    public void ForceFly()
    {
        inAir = true;
        if (m_Rigidbody != null) m_Rigidbody.UseGravity = false;
    }

    /// <summary>Writes the velocity along the monster's forward axis, as the city's row says.</summary>
    private void Drive(float forwardAmount)
    {
        var body = m_Rigidbody;
        if (body == null || _city == null) return;
        var along = Transform.Forward * MaxSpeed * forwardAmount;
        body.Velocity = _city.FallsAndJumps ? new Vector3(along.X, body.Velocity.Y, along.Z) : along;
    }

    public void UpdateAnimator(Vector3 move)
    {
        var anim = m_Animator;
        bool moving = m_IsGrounded && move.Length() > 0f;
        if (anim != null)
        {
            float dt = GameTime.Delta;
            anim.SetFloat(ForwardParam, m_ForwardAmount, ParamDamping, dt);
            anim.SetFloat(TurnParam, m_TurnAmount, ParamDamping, dt);
            anim.SetBool(FireParam, fire);

            // Mid-breath the ground flag holds, so a breath started on the ground finishes there.
            bool breathing = anim.IsInState(BreathFireState) || anim.IsInState(FlyBreathFireState);
            float t = anim.NormalizedTime;
            if (!(breathing && t > 0.2f && t < 0.9f)) anim.SetBool(OnGroundParam, m_IsGrounded);

            if (!m_IsGrounded && m_Rigidbody != null) anim.SetFloat(JumpParam, m_Rigidbody.Velocity.Y);

            anim.Speed = moving ? m_AnimSpeedMultiplier : 1f;
        }
        RunState.Of(this).Live.checkMovement = moving;
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        if (n2 < 1e-12f) return v;
        return v - normal * (Vector3.Dot(v, normal) / n2);
    }

    // =====================================================================================================
    // Attacks
    // =====================================================================================================

    /// <summary>The main attack, bound to the variant's attack button. Costs stamina in mission levels.</summary>
    public void AttackSimple()
    {
        if (_mission)
        {
            CallLater(nameof(DinoHitCollider), Delay);
            // Only the gorilla carries a hammer punch.
            if (HammerPunch != null) CallLater(nameof(Apply_Explosion_Force), HammerPunchDelay);
            SetAttackButton(false);

            // Mission levels always have a head-up display; without one there is no stamina to spend.
            var bar = Stamina();
            if (bar == null) return;
            if (bar.FillAmount > AttackCost)
            {
                bar.FillAmount -= AttackCost;
                m_Animator?.SetTrigger(SimpleAttackTrigger);
                SetHitZone(true);
                PlayRoar();
            }
            else
            {
                LowStaminaMessage?.SetActive(true);
            }
        }
        else
        {
            m_Animator?.SetTrigger(SimpleAttackTrigger);
            SetHitZone(true);
            PlayRoar();
            CallLater(nameof(DinoHitCollider), Delay);
            SetAttackButton(false);
        }
    }

    /// <summary>Attack with the "Attack" animation and the attack effect; free of stamina.</summary>
    public void Atack() => BreathAttack(AttackTrigger, log: true);

    /// <summary>Attack with the "Attack2" animation and the attack effect; free of stamina.</summary>
    public void Atack2() => BreathAttack(Attack2Trigger, log: false);

    private void BreathAttack(string trigger, bool log)
    {
        m_Animator?.SetTrigger(trigger);
        SetHitZone(true);
        if (Fire != null && point.Alive())
        {
            AttackingEffect = Copy(Fire, point.Transform.Position, point.Transform.Rotation);
            AttackingEffect.SetActive(true);
        }
        if (log) GameLog.Write("Instantiae");
        PlayRoar();
        CallLater(nameof(DinoHitCollider), Delay);
    }

    /// <summary>Closes the hit zone, clears the low-stamina message and gives the attack button back.</summary>
    public void DinoHitCollider()
    {
        disableMessage();
        SetHitZone(false);
        SetAttackButton(true);
    }

    /// <summary>The gorilla's hammer punch, a second after its attack, when the attack left stamina to spare.</summary>
    public void Apply_Explosion_Force()
    {
        if (getParticle.Alive()) return;
        if (HammerPunch == null || !ParticlePos.Alive()) return;
        var bar = Stamina();
        if (bar == null || !(bar.FillAmount > AttackCost)) return;
        var punch = PunchCopy()!;
        punch.Transform.Position = ParticlePos.Position;
        punch.Transform.Rotation = HammerPunch.Transform.Rotation;
        // Bursts that ran out switched themselves off: on again, to burst anew.
        punch.GetComponentsInChildren(_punchBursts, includeHidden: true);
        for (int i = 0; i < _punchBursts.Count; i++) _punchBursts[i].Enabled = true;
        _punchBursts.Clear();
        punch.SetActive(true);
        getParticle = punch;
        CallLater(nameof(EndPunch), HammerPunchLife);
    }

    /// <summary>Reached by name a second after a punch: its effect hides until the next one.</summary>
    public void EndPunch()
    {
        if (_punch.Alive()) _punch!.SetActive(false);
        getParticle = null;
    }

    // One copy of the punch's effect, shown for each punch (one at a time).
    private GameObject? _punch;
    private GameObject? _punchOf;
    private readonly List<Gravonix.Engine.Rendering.ParticleBurst> _punchBursts = new(8);

    private GameObject? PunchCopy()
    {
        if (HammerPunch == null) return null;
        if (!_punch.Alive() || _punchOf != HammerPunch)
        {
            _punch = Copy(HammerPunch, Vector3.Zero, HammerPunch.Transform.Rotation);
            _punch.SetActive(false);
            _punchOf = HammerPunch;
        }
        return _punch;
    }

    public void disableMessage()
    {
        if (LowStaminaMessage.Alive()) LowStaminaMessage.SetActive(false);
    }

    /// <summary>Death: the monster falls, the controls go and the level fails five seconds later.</summary>
    public void Die()
    {
        fireFx?.SetActive(false);
        if (m_Rigidbody != null) m_Rigidbody.UseGravity = true;
        m_Animator?.SetTrigger(DeadTrigger);
        dead = true;
        Remove(GetComponent<DinoInput>());
        Remove(this);
        Controls?.SetActive(false);
        Died?.Invoke(FailDelay);
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    private UiImage? Stamina() => StaminaFill.Alive() ? StaminaFill : null;

    private void SetHitZone(bool open)
    {
        var box = Hit.Alive() ? Hit.GetComponent<BoxCollider>() : null;
        if (box != null) box.Enabled = open;
    }

    /// <summary>The roar, heard from the monster itself.</summary>
    private void PlayRoar()
    {
        var board = SoundBoard;
        if (board.Alive() && board.DinsaurSoundSource != null) board.DinsaurSoundSource.PlayFrom(Transform);
    }

    /// <summary>Makes this variant's attack button (non-)interactable.</summary>
    private void SetAttackButton(bool interactable)
    {
        if (AttackButton.Alive()) AttackButton.Interactable = interactable;
    }
}
