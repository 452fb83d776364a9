using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Monster;

/// <summary>
/// The monster's animation controller as data: the states <see cref="DinoController"/> tests by name
/// ("GroundMovment", "breath fire", "fly breath fire") and the rest of its repertoire, wired to the
/// parameters the controller writes ("Forward", "Turn", "Fire", "OnGround", "Jump") and the
/// triggers its attacks and death set ("Attack1", "Attack", "Attack2", "Dead"). Clip names are
/// the art kit's pose names. Every dinosaur, gorilla and snake shares it.
/// </summary>
public static class MonsterAnimation
{
    // Clip names of the art kit.
    public const string IdleClip = "Idle", WalkClip = "Walk", RunClip = "Run", AttackClip = "Attack",
        EatClip = "Eat", JumpClip = "Jump", FallClip = "Fall", DieClip = "Die";

    // States besides the three the controller names.
    public const string IdleState = "Idle", JumpState = "Jump", FallState = "Fall", DieState = "Die", EatState = "Eat";

    /// <summary>"Forward" beyond this (either way) walks; inside it the monster stands.</summary>
    public const float WalkThreshold = 0.1f;
    /// <summary>Upward speed above which leaving the ground reads as a jump rather than a fall.</summary>
    public const float RisingSpeed = 0.5f;

    /// <summary>Builds a fresh controller (each animator gets its own copy of the data).</summary>
    public static AnimatorController Build()
    {
        const string ground = DinoController.GroundMovementState;
        const string breath = DinoController.BreathFireState;
        const string flyBreath = DinoController.FlyBreathFireState;
        const string forward = DinoController.ForwardParam;
        const string onGround = DinoController.OnGroundParam;
        const string fire = DinoController.FireParam;
        const string jump = DinoController.JumpParam;

        var c = new AnimatorController { Name = "Monster" };
        c.AddState(IdleState, IdleClip, 2.4f);                 // the entry state
        c.AddState(ground, WalkClip, 1.1f);                    // walk, blended into run by "Forward"
        c.AddState(breath, AttackClip, 1.0f, loop: false);
        c.AddState(flyBreath, AttackClip, 1.0f, loop: false);
        c.AddState(JumpState, JumpClip, 0.6f, loop: false);
        c.AddState(FallState, FallClip, 0.8f);
        c.AddState(EatState, EatClip, 0.9f, loop: false);
        c.AddState(DieState, DieClip, 1.6f, loop: false);

        // Transitions are listed in priority order; death beats everything.
        c.AddTransition(null, DieState, 0.2f).When(DinoController.DeadTrigger, CondOp.Trigger);

        foreach (var standing in new[] { IdleState, ground })
        {
            c.AddTransition(standing, breath, 0.1f).When(DinoController.SimpleAttackTrigger, CondOp.Trigger);
            c.AddTransition(standing, breath, 0.1f).When(DinoController.Attack2Trigger, CondOp.Trigger);
            c.AddTransition(standing, breath, 0.1f).When(fire, CondOp.IsTrue);
            c.AddTransition(standing, EatState, 0.1f).When(DinoController.AttackTrigger, CondOp.Trigger);
            c.AddTransition(standing, JumpState, 0.1f).When(onGround, CondOp.IsFalse).When(jump, CondOp.Greater, RisingSpeed);
            c.AddTransition(standing, FallState, 0.2f).When(onGround, CondOp.IsFalse);
        }
        c.AddTransition(IdleState, ground, 0.2f).When(forward, CondOp.Greater, WalkThreshold);
        c.AddTransition(IdleState, ground, 0.2f).When(forward, CondOp.Less, -WalkThreshold);
        c.AddTransition(ground, IdleState, 0.25f).When(forward, CondOp.Less, WalkThreshold).When(forward, CondOp.Greater, -WalkThreshold);

        foreach (var airborne in new[] { JumpState, FallState })
        {
            c.AddTransition(airborne, flyBreath, 0.1f).When(DinoController.SimpleAttackTrigger, CondOp.Trigger);
            c.AddTransition(airborne, flyBreath, 0.1f).When(DinoController.Attack2Trigger, CondOp.Trigger);
            c.AddTransition(airborne, flyBreath, 0.1f).When(DinoController.AttackTrigger, CondOp.Trigger);
            c.AddTransition(airborne, flyBreath, 0.1f).When(fire, CondOp.IsTrue);
            c.AddTransition(airborne, IdleState, 0.15f).When(onGround, CondOp.IsTrue);
        }
        c.AddTransition(JumpState, FallState, 0.2f).When(jump, CondOp.Less, 0f);

        // A breath holds its ground flag through the middle of the clip (the controller sees to it),
        // so leaving the ground mid-breath only shows once the breath is nearly over.
        c.AddTransition(breath, FallState, 0.2f).When(onGround, CondOp.IsFalse);
        c.AddTransition(breath, IdleState, 0.2f).AfterExitTime(1f);
        c.AddTransition(flyBreath, IdleState, 0.2f).When(onGround, CondOp.IsTrue);
        c.AddTransition(flyBreath, FallState, 0.2f).AfterExitTime(1f);
        c.AddTransition(EatState, FallState, 0.2f).When(onGround, CondOp.IsFalse);
        c.AddTransition(EatState, IdleState, 0.2f).AfterExitTime(1f);
        return c;
    }

    /// <summary>Gives an animator the monster controller, with poses from <paramref name="poses"/> (walk blended into run).</summary>
    public static void Attach(Animator animator, IPoseSource? poses)
    {
        animator.Controller = Build();
        animator.PoseSource = poses == null ? null : new LocomotionBlend(poses);
    }
}

/// <summary>
/// Wraps a pose source so that the walk clip leans into the run clip as "Forward" rises from a walk
/// (0.5, a full stick) to a sprint (1). Every other clip passes through unchanged.
/// </summary>
public sealed class LocomotionBlend : IPoseSource
{
    private readonly IPoseSource _inner;
    private readonly Pose _run = new();

    public LocomotionBlend(IPoseSource inner) { _inner = inner; }

    public IPoseSource Inner => _inner;

    /// <summary>Weight of the run clip for a forward amount (either sign: walking backwards too).</summary>
    public static float RunWeight(float forward) => MathUtil.Clamp01((MathF.Abs(forward) - 0.5f) / 0.5f);

    public void Evaluate(string clip, float normalizedTime, Animator animator, Pose into)
    {
        _inner.Evaluate(clip, normalizedTime, animator, into);
        if (clip != MonsterAnimation.WalkClip) return;
        float w = RunWeight(animator.GetFloat(DinoController.ForwardParam));
        if (w <= 0f) return;

        _run.Clear();
        _inner.Evaluate(MonsterAnimation.RunClip, normalizedTime, animator, _run);
        var joints = _run.GetJointEnumerator();
        while (joints.MoveNext())
        {
            var joint = joints.Current;
            into.Set(joint.Key, Quaternion.Slerp(into.Get(joint.Key), joint.Value, w));
        }
        into.BodyOffset = Vector3.Lerp(into.BodyOffset, _run.BodyOffset, w);
    }
}
