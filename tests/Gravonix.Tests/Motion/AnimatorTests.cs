/*
 * Checks how an animation controller's states, transitions, parameters and joint poses develop as
 * frames of 0.02 s are stepped. Make puts an Animator with a given controller into a one-object
 * scene and loads it; a test then sets parameters, runs frames and reads back the state, its
 * normalised time or the pose. A parameter only has its effect on states in the next frame, so the
 * order of setting and stepping matters in each test. The damping tests need no world, because
 * SetFloat is handed its frame time directly.
 */
using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Rendering;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Motion;

public class AnimatorTests
{
    /// <summary>Each clip turns the joint "spine" about Y by a fixed angle; "Limp" bends it about X.</summary>
    private sealed class AngleClips : IPoseSource
    {
        /// <summary>
        /// Keyed by clip name, not state name: "Fly" plays "idle" and "Attack" plays "walk", so two
        /// entries serve all four states of Locomotion. A clip missing here throws
        /// KeyNotFoundException in Evaluate.
        /// </summary>
        public readonly Dictionary<string, float> Angles = new() { ["idle"] = 0f, ["walk"] = 90f };
        public void Evaluate(string clip, float normalizedTime, Animator animator, Pose into)
        {
            // Handled before the lookup because the limp clip has no entry in Angles. Bending
            // about X instead of Y lets a test tell a limp pose from any blend of the other clips.
            if (clip == Animator.LimpClip) { into.Set("spine", Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f)); return; }
            into.Set("spine", Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angles[clip] * MathUtil.Deg2Rad));
        }
    }

    /// <summary>Idle ⇄ Walk on "Forward", Idle ⇄ Fly on bool "Fly", any → Attack (one-shot, 0.5 s) on trigger "Attack", back to Idle at its end.</summary>
    private static AnimatorController Locomotion()
    {
        // Idle is added first and is where the tests expect a fresh animator to start.
        var c = new AnimatorController { Name = "monster" };
        c.AddState("Idle", "idle");
        c.AddState("Walk", "walk", lengthSeconds: 1f);
        c.AddState("Fly", "idle");
        c.AddState("Attack", "walk", lengthSeconds: 0.5f, loop: false);
        c.AddTransition("Idle", "Walk", 0.2f).When("Forward", CondOp.Greater, 0.1f);
        c.AddTransition("Walk", "Idle", 0.2f).When("Forward", CondOp.Less, 0.1f);
        c.AddTransition("Idle", "Fly").When("Fly", CondOp.IsTrue);
        c.AddTransition("Fly", "Idle").When("Fly", CondOp.IsFalse);
        // A null source means the transition can be taken from any state. The zero blend time
        // makes the attack start at once.
        c.AddTransition(null, "Attack", 0f).When("Attack", CondOp.Trigger);
        c.AddTransition("Attack", "Idle", 0f); // no condition: at the end of the clip
        return c;
    }

    /// <summary>
    /// The scene callback assigns anim, so the tuple is only valid after Load has built the scene.
    /// No frame has run yet: the first call to Frames enters the entry state.
    /// </summary>
    private static (TestWorld World, Animator Anim) Make(AnimatorController c, IPoseSource? source = null)
    {
        Animator anim = null!;
        var w = new TestWorld(("S", s =>
        {
            var o = s.Create("monster");
            anim = o.AddComponent<Animator>();
            anim.Controller = c;
            anim.PoseSource = source;
        }));
        w.Load("S");
        return (w, anim);
    }

    /// <summary>
    /// The expected values are 1 − e^(−t/damping): 1 − e^−1 ≈ 0.632 after 0.1 s and 1 − e^−5 ≈
    /// 0.9933 after 0.5 s. A plain step of dt/damping would depend on the frame length: two frames
    /// of 0.05 s would give 1 − 0.5² = 0.75, outside the tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 5, 0.632f)]   // one damping time at 50 frames a second
    [InlineData(0.05f, 2, 0.632f)]   // the same time in longer frames
    [InlineData(0.02f, 25, 0.9933f)] // five damping times
    public void Damped_float_follows_exponentially_whatever_the_frame_time(float dt, int frames, float expected)
    {
        var a = new Animator();
        for (int i = 0; i < frames; i++) a.SetFloat("Forward", 1f, 0.1f, dt);
        Assert.InRange(a.GetFloat("Forward"), expected - 0.005f, expected + 0.005f);
    }

    [Fact]
    public void Damped_float_holds_still_on_a_zero_frame_time_and_jumps_without_damping()
    {
        var a = new Animator();
        a.SetFloat("Turn", 0.5f);
        // With no time passed the value must stay exactly at 0.5, although the target is 3.
        a.SetFloat("Turn", 3f, 0.1f, 0f);
        Assert.Equal(0.5f, a.GetFloat("Turn"));
        // Zero damping writes the target outright, with no division by the damping time.
        a.SetFloat("Turn", 3f, 0f, 0.02f);
        Assert.Equal(3f, a.GetFloat("Turn"));
    }

    [Fact]
    public void Float_bool_and_trigger_conditions_move_between_states()
    {
        var (w, a) = Make(Locomotion());
        w.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);

        // 0.5 passes the 0.1 threshold. The current state is already Walk on the frame the
        // transition starts, while its 0.2-s blend is still running, and the step back to Idle
        // below interrupts that blend.
        a.SetFloat("Forward", 0.5f);
        w.Frames(1);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetFloat("Forward", 0f);
        w.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetBool("Fly", true);
        w.Frames(3);
        Assert.Equal("Fly", a.CurrentStateName);
        a.SetBool("Fly", false);
        w.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Attack");
        w.Frames(1);
        Assert.True(a.IsInState("Attack"));
        // Taking the transition uses the trigger up; otherwise the any-state transition could fire
        // again.
        Assert.False(a.IsTriggerSet("Attack"));
    }

    [Fact]
    public void One_shot_state_runs_from_zero_to_one_then_leaves_at_its_exit_time()
    {
        var (w, a) = Make(Locomotion());
        w.Frames(1);
        a.SetTrigger("Attack");
        var seen = new List<float>();
        // Keeps stepping until the attack has been seen and then left. The bound of 40 frames ends
        // the loop if the state never exits, and the check for Idle then fails.
        for (int i = 0; i < 40 && (seen.Count == 0 || a.IsInState("Attack")); i++)
        {
            w.Frames(1);
            if (a.IsInState("Attack")) seen.Add(a.NormalizedTime);
        }
        // Entered at 0, then 0.04 per 0.02-s frame over its 0.5 s.
        Assert.Equal(0f, seen[0]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], "normalised time only grows");
        Assert.Contains(seen, t => t > 0.2f && t < 0.9f);
        Assert.InRange(seen[^1], 0.95f, 1f);
        Assert.Equal("Idle", a.CurrentStateName);
        // 0.5 s at 0.02 s is 25 steps; the sample at 0 and rounding at the exit account for the
        // spread.
        Assert.InRange(seen.Count, 25, 27);
    }

    [Fact]
    public void Trigger_waits_until_a_transition_uses_it_and_fires_it_once()
    {
        var c = new AnimatorController();
        c.AddState("Walk", "walk");
        c.AddState("Roar", "idle", loop: false);
        // Both conditions must hold on the same frame: the trigger is set and the walk has passed
        // half its cycle.
        c.AddTransition("Walk", "Roar").When("Roar", CondOp.Trigger).AfterExitTime(0.5f);
        c.AddTransition("Roar", "Walk", 0f);
        var (w, a) = Make(c);
        // Set before the first frame, so the trigger must also survive the entry into Walk.
        a.SetTrigger("Roar");
        w.Frames(10); // 0.2 s into the walk: the exit time holds the trigger back
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Roar"));
        // 26 frames make 0.52 s, just past the exit time of 0.5.
        w.Frames(16);
        Assert.Equal("Roar", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Roar"));
        w.Frames(100); // back in the walk after 1 s; a second roar would be playing 0.5 s later
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Roar"));
    }

    /// <summary>
    /// Normalised time is seconds × Speed × parameter / length. In the second row that is 1 × 0.5 ×
    /// 2 / 2 = 0.5; in the third it would be 2, but a state that does not loop is held at 1.
    /// </summary>
    [Theory]
    // speed, speed parameter, length, loop, seconds, expected normalised time
    [InlineData(1f, 1f, 1f, true, 2.3f, 2.3f)]    // a loop counts its cycles
    [InlineData(0.5f, 2f, 2f, true, 1f, 0.5f)]    // Speed × parameter / length
    [InlineData(2f, 1f, 1f, false, 1f, 1f)]       // a one-shot holds at 1
    public void Normalised_time_follows_speed_parameter_and_length(float speed, float param, float length, bool loop, float seconds, float expected)
    {
        var c = new AnimatorController();
        c.AddState("Run", "walk", length, loop, speedParameter: "Pace");
        var (w, a) = Make(c);
        a.Speed = speed;
        a.SetFloat("Pace", param);
        // Rounded because the float quotient may fall just short of a whole number, and the cast
        // alone would then drop a frame.
        w.Frames((int)MathF.Round(seconds / 0.02f)); // the first frame enters the state and plays it
        Assert.InRange(a.NormalizedTime, expected - 0.002f, expected + 0.002f);
    }

    [Fact]
    public void Play_restarts_the_state_from_zero_and_time_scale_zero_freezes_it()
    {
        var (w, a) = Make(Locomotion());
        w.Frames(31);
        // 31 frames × 0.02 s = 0.62 of a one-second cycle.
        Assert.InRange(a.NormalizedTime, 0.61f, 0.63f);
        // Play takes effect at once: time and state name are read back without a frame in between.
        a.Play("Idle");
        Assert.Equal(0f, a.NormalizedTime);
        a.Play("Attack");
        Assert.Equal("Attack", a.CurrentStateName);
        w.Frames(5);
        float t = a.NormalizedTime;

        w.Runtime.Clock.TimeScale = 0f;
        // One frame has to run at the new scale so that GameTime.Delta is zero when SetFloat reads
        // it below; the damped value then stays at 0.
        w.Frames(1);
        a.SetTrigger("Attack");
        a.SetFloat("Forward", 1f, 0.1f, GameTime.Delta);
        w.Frames(100);
        Assert.Equal(t, a.NormalizedTime);
        Assert.True(a.IsTriggerSet("Attack"), "no transition is taken while time stands still");
        Assert.Equal(0f, a.GetFloat("Forward"));
    }

    [Fact]
    public void Pose_blends_per_joint_over_the_blend_time_and_goes_limp_when_ragdolled()
    {
        var (w, a) = Make(Locomotion(), new AngleClips());
        w.Frames(1);
        // Recovers the angle of a rotation about Y from its quaternion, whose Y and W are the sine
        // and cosine of half the angle. It holds only while the joint turns about Y alone, so the
        // limp check reads X instead.
        float Yaw() => 2f * MathF.Atan2(a.Pose.Get("spine").Y, a.Pose.Get("spine").W) * MathUtil.Rad2Deg;
        Assert.Equal(0f, Yaw(), 3);

        a.SetFloat("Forward", 1f);
        w.Frames(1);          // Idle → Walk with a 0.2-s blend
        Assert.True(a.IsInTransition);
        w.Frames(5);          // 0.1 s in
        // Halfway through the 0.2-s blend the joint is halfway between 0 and 90 degrees.
        Assert.InRange(Yaw(), 44f, 46f);
        w.Frames(6);
        Assert.False(a.IsInTransition);
        Assert.Equal(90f, Yaw(), 2);

        var rag = a.GameObject.AddComponent<RagdollSwitch>();
        rag.Ragdolled = true;
        w.Frames(1);
        // The limp clip bends by 1 radian about X, so the quaternion's X is sin(0.5) ≈ 0.479. It
        // is reached in a single frame, and the state underneath remains Walk.
        Assert.Equal(MathF.Sin(0.5f), a.Pose.Get("spine").X, 4);
        Assert.Equal("Walk", a.CurrentStateName);
    }

    [Fact]
    public void Hidden_and_shown_again_starts_over_in_the_entry_state()
    {
        var (w, a) = Make(Locomotion());
        a.SetFloat("Forward", 1f);
        w.Frames(5);
        Assert.Equal("Walk", a.CurrentStateName);
        a.GameObject.SetActive(false);
        w.Frames(1);
        // Cleared while hidden, because a Forward of 1 would send the entry state straight on to
        // Walk.
        a.SetFloat("Forward", 0f);
        a.GameObject.SetActive(true);
        w.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.InRange(a.NormalizedTime, 0f, 0.03f);
    }
}
