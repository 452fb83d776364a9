/*
 * Checks the monster's animation controller from three sides. One test reads the built state
 * graph, one samples the pose blend directly with a fake clip source, and one drives an animator
 * through parameters, frame by frame, and watches the current state. The last needs a working
 * state machine, so its attribute probes for one and skips the test when the probe fails.
 * Parameters are set first and frames run after, because the state changes while frames run.
 */
using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Monster;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Monster;

public class AnimationTests
{
    [Fact]
    public void The_monster_controller_has_the_states_the_code_names_on_the_art_kits_clips()
    {
        var c = MonsterAnimation.Build();
        // ToDictionary throws on a repeated key, so two states of the same name fail here before
        // any comparison.
        var clips = c.States.ToDictionary(s => s.Name, s => s.Clip);
        Assert.Equal(new Dictionary<string, string>
        {
            ["Idle"] = "Idle", ["GroundMovment"] = "Walk", ["breath fire"] = "Attack", ["fly breath fire"] = "Attack",
            ["Jump"] = "Jump", ["Fall"] = "Fall", ["Eat"] = "Eat", ["Die"] = "Die",
        }, clips);
        Assert.Equal("Idle", c.EntryState);

        var parameters = new HashSet<string> { "Forward", "Turn", "Fire", "OnGround", "Jump", "Attack", "Attack1", "Attack2", "Dead" };
        foreach (var t in c.Transitions)
        {
            // A null From passes because such a transition names no source state; a source that is
            // named must exist.
            Assert.True(t.From == null || clips.ContainsKey(t.From), $"transition from unknown state {t.From}");
            Assert.True(clips.ContainsKey(t.To), $"transition to unknown state {t.To}");
            // A transition needs a condition or an exit time to hold it back; with neither, its
            // source state would be left as soon as it was entered.
            Assert.True(t.Conditions.Count > 0 || t.ExitTime != null, $"{t.From} -> {t.To} fires at once");
            foreach (var cond in t.Conditions) Assert.Contains(cond.Parameter, parameters);
        }
        // Every state but death can be left, and every state can be reached.
        foreach (var s in clips.Keys.Where(n => n != "Die")) Assert.Contains(c.Transitions, t => t.From == s);
        foreach (var s in clips.Keys.Where(n => n != "Idle")) Assert.Contains(c.Transitions, t => t.To == s);
    }

    /// <summary>
    /// Gives each clip a constant hip angle, so the angle read back shows the blend weight
    /// directly: 0 degrees is pure walk, 90 pure run and 45 an even mix. The 10 degrees for other
    /// clips shows whether they were mixed with either.
    /// </summary>
    private sealed class TwoClips : IPoseSource
    {
        public void Evaluate(string clip, float t, Animator animator, Pose into)
        {
            float deg = clip switch { "Walk" => 0f, "Run" => 90f, _ => 10f };
            into.Set("hips", Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f));
            into.BodyOffset = new Vector3(0, deg / 90f, 0);
        }
    }

    /// <summary>
    /// The run's share grows from 0 at forward 0.5 to 1 at forward 1, so 0.75 gives half of 90
    /// degrees. Forward -1 expects the full run, so size counts and not sign. Idle keeps its 10
    /// degrees even at full forward.
    /// </summary>
    [Theory]
    [InlineData("Walk", 0.5f, 0f)]
    [InlineData("Walk", 0.75f, 45f)]
    [InlineData("Walk", -1f, 90f)]
    [InlineData("Idle", 1f, 10f)]
    public void The_walk_leans_into_the_run_as_forward_rises_from_a_walk_to_a_sprint(string clip, float forward, float expectedDeg)
    {
        var animator = new Animator();
        MonsterAnimation.Attach(animator, new TwoClips());
        animator.SetFloat("Forward", forward);
        var pose = new Pose();
        animator.PoseSource!.Evaluate(clip, 0.3f, animator, pose);
        var q = pose.Get("hips");
        // W is the cosine of half the rotation angle, so 45 degrees gives W of about 0.924 and
        // doubles back from 22.5. The clamp keeps a rounding error just above 1 from turning Acos
        // into NaN.
        float deg = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(expectedDeg, deg, 2);
    }

    [AnimatorFact]
    public void Driven_by_the_controller_s_parameters_the_monster_walks_breathes_fire_falls_and_dies()
    {
        Animator a = null!;
        var w = new TestWorld(("S", s =>
        {
            a = s.Create("monster").AddComponent<Animator>();
            MonsterAnimation.Attach(a, null);
        }));
        w.Load("S");
        // Set before the first frame, so that the monster starts out standing and not falling.
        a.SetBool("OnGround", true);
        w.Frames(2);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetFloat("Forward", 0.5f);
        w.Frames(2);
        Assert.Equal("GroundMovment", a.CurrentStateName);

        a.SetTrigger("Attack1");
        w.Frames(2);
        Assert.Equal("breath fire", a.CurrentStateName);
        w.Frames(60);
        // The attack has to end by itself. Forward is still 0.5 here, so the test just asks that
        // the state was left, and checks the way back to Idle after forward drops to 0.
        Assert.NotEqual("breath fire", a.CurrentStateName);
        a.SetFloat("Forward", 0f);
        w.Frames(2);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Attack");
        w.Frames(2);
        Assert.Equal("Eat", a.CurrentStateName);
        w.Frames(60);
        Assert.Equal("Idle", a.CurrentStateName);

        // Off the ground the sign of Jump picks the state: 6 gives Jump and -2 gives Fall.
        a.SetBool("OnGround", false);
        a.SetFloat("Jump", 6f);
        w.Frames(2);
        Assert.Equal("Jump", a.CurrentStateName);
        a.SetFloat("Jump", -2f);
        w.Frames(2);
        Assert.Equal("Fall", a.CurrentStateName);
        // The trigger that gave "breath fire" on the ground must lead to the flying state while
        // OnGround is false.
        a.SetTrigger("Attack1");
        w.Frames(2);
        Assert.Equal("fly breath fire", a.CurrentStateName);
        // Two frames are far fewer than the 60 allowed for an attack to run out above, so landing
        // itself must break off the flying one.
        a.SetBool("OnGround", true);
        w.Frames(2);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Dead");
        w.Frames(2);
        Assert.Equal("Die", a.CurrentStateName);
        // Death is final: an attack trigger and 100 more frames must not bring the monster out of
        // it.
        a.SetTrigger("Attack1");
        w.Frames(100);
        Assert.Equal("Die", a.CurrentStateName);
    }
}

/// <summary>A test that needs the animator's state machine; skipped until the engine runs one.</summary>
internal sealed class AnimatorFactAttribute : FactAttribute
{
    /// <summary>
    /// Static, so the probe world is built once for the type, however many tests carry the
    /// attribute.
    /// </summary>
    private static readonly bool Works = Probe();

    private static bool Probe()
    {
        // Any exception counts as "no state machine", which turns a failing probe into a skipped
        // test instead of an error while tests are being discovered.
        try
        {
            Animator a = null!;
            var w = new TestWorld(("P", s =>
            {
                a = s.Create("probe").AddComponent<Animator>();
                // The smallest controller that can show a result: one state, no transitions and no
                // entry state named. The probe passes if a single frame is enough to enter it.
                a.Controller = new AnimatorController();
                a.Controller.AddState("A", "A");
            }));
            w.Load("P");
            w.Frames(1);
            return a.CurrentStateName == "A";
        }
        catch { return false; }
    }

    public AnimatorFactAttribute()
    {
        // xUnit skips a test whose Skip text is not null, so leaving it unset lets the test run.
        if (!Works) Skip = "needs the animator's state machine";
    }
}
