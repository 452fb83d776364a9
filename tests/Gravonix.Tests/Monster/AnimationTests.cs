using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Monster;
using Xunit;

namespace Gravonix.Tests.Monster;

public class AnimationTests
{
    [Fact]
    public void The_monster_controller_has_the_states_the_code_names_on_the_art_kits_clips()
    {
        var c = MonsterAnimation.Build();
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
            Assert.True(t.From == null || clips.ContainsKey(t.From), $"transition from unknown state {t.From}");
            Assert.True(clips.ContainsKey(t.To), $"transition to unknown state {t.To}");
            Assert.True(t.Conditions.Count > 0 || t.ExitTime != null, $"{t.From} -> {t.To} fires at once");
            foreach (var cond in t.Conditions) Assert.Contains(cond.Parameter, parameters);
        }
        // Every state but death can be left, and every state can be reached.
        foreach (var s in clips.Keys.Where(n => n != "Die")) Assert.Contains(c.Transitions, t => t.From == s);
        foreach (var s in clips.Keys.Where(n => n != "Idle")) Assert.Contains(c.Transitions, t => t.To == s);
    }

    private sealed class TwoClips : IPoseSource
    {
        public void Evaluate(string clip, float t, Animator animator, Pose into)
        {
            float deg = clip switch { "Walk" => 0f, "Run" => 90f, _ => 10f };
            into.Set("hips", Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f));
            into.BodyOffset = new Vector3(0, deg / 90f, 0);
        }
    }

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
        float deg = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(expectedDeg, deg, 2);
    }
}
