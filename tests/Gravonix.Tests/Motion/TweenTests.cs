/*
 * Tests tweens that move or turn a transform over time, stepped in frames of 0.02 s. Make loads a
 * scene with a button under a panel and returns the button's transform; each test starts tweens on
 * it, runs frames past their end and compares local values. End values are mostly compared
 * exactly, since a finished tween must land on its target and not near it.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Tweens;
using Gravonix.Tests.Engine;
using Xunit;

namespace Gravonix.Tests.Motion;

public class TweenTests
{
    private static (TestWorld World, Transform Button) Make()
    {
        Transform t = null!;
        var w = new TestWorld(("S", s =>
        {
            // The panel is both moved and turned, so local and world positions differ; a tween
            // that wrote world coordinates would miss the expected values.
            var panel = s.Create("panel", new Vector3(100, 50, 0));
            panel.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0));
            t = s.Create("button", new Vector3(0.1f, 155f, 3f), panel.Transform).Transform;
        }));
        w.Load("S");
        return (w, t);
    }

    [Fact]
    public void Elastic_ease_out_overshoots_then_lands_exactly_on_target_at_its_time()
    {
        var (w, t) = Make();
        bool done = false;
        // A drop-in from height 155, as a widget does when shown.
        Tween.MoveLocal(t, "y", 0.3f, 0.5f, Ease.OutElastic, done: () => done = true);
        float lowest = float.MaxValue;
        // 24 frames are 0.48 s, one frame short of the end, so the callback must not have run yet.
        for (int i = 0; i < 24; i++)
        {
            w.Frames(1);
            lowest = MathF.Min(lowest, t.LocalPosition.Y);
        }
        Assert.False(done);
        Assert.True(lowest < 0.3f - 10f, $"overshot only to {lowest}");
        w.Frames(1); // 0.5 s
        Assert.True(done);
        Assert.Equal(0.3f, t.LocalPosition.Y); // exactly, not 0.3000030
        Assert.Equal(new Vector3(0.1f, 0.3f, 3f), t.LocalPosition);
        w.Frames(10);
        Assert.Equal(0.3f, t.LocalPosition.Y);
    }

    [Fact]
    public void Tweens_on_two_axes_of_one_object_both_arrive_in_local_space()
    {
        var (w, t) = Make();
        Tween.MoveLocal(t, "x", 40f, 0.5f, Ease.OutElastic);
        Tween.MoveLocal(t, "y", 0f, 1f, Ease.OutElastic);
        // 1.2 s covers both durations. Neither tween may write back the other's axis, and z keeps
        // its starting 3.
        w.Frames(60);
        Assert.Equal(new Vector3(40f, 0f, 3f), t.LocalPosition);
    }

    [Fact]
    public void A_later_tween_of_an_axis_takes_it_over_while_the_earlier_one_keeps_its_other_axes()
    {
        var (w, t) = Make();
        var whole = Tween.MoveLocal(t, new Vector3(10, 10, 10), 1f);
        w.Frames(10);
        // Takes x over 0.2 s into the longer tween. That one ends last, at 1 s, so if it still
        // wrote x the result would be 10, not -5.
        var x = Tween.MoveLocal(t, "x", -5f, 0.5f);
        w.Frames(50);
        Assert.True(whole.IsDone && !whole.IsCancelled && x.IsDone);
        Assert.Equal(new Vector3(-5f, 10f, 10f), t.LocalPosition);
    }

    [Fact]
    public void Real_time_tweens_run_while_time_stands_still_and_game_time_ones_wait()
    {
        var (w, t) = Make();
        w.Runtime.Clock.TimeScale = 0f;
        Tween.MoveLocal(t, "x", 7f, 0.5f, Ease.Linear, realTime: true);
        Tween.RotateLocal(t, new Vector3(0, 0, 90), 0.5f);
        // 0.6 s of frames is enough to finish the real-time tween, while the rotation has not
        // advanced at all.
        w.Frames(30);
        Assert.Equal(7f, t.LocalPosition.X);
        Assert.Equal(0f, t.LocalEulerAngles.Z, 3);
        w.Runtime.Clock.TimeScale = 1f;
        w.Frames(30);
        Assert.Equal(90f, t.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Cancelled_tweens_and_tweens_of_removed_objects_stop()
    {
        var (w, t) = Make();
        bool done = false;
        var h = Tween.MoveLocal(t, "y", 0f, 1f, done: () => done = true);
        w.Frames(10);
        h.Cancel();
        // Cancelling leaves the value where it had got to, with no jump to the target and no
        // callback.
        float y = t.LocalPosition.Y;
        w.Frames(60);
        Assert.Equal(y, t.LocalPosition.Y);
        Assert.True(h.IsCancelled);
        Assert.False(done);

        var other = Tween.MoveLocal(t, "z", 9f, 1f);
        Behaviour.Remove(t.GameObject);
        w.Frames(60);
        Assert.True(other.IsCancelled);
        // The runner must also let go of the tweens, both the cancelled one and the one whose
        // object was removed.
        Assert.Equal(0, w.Scene.Service<TweenRunner>().Count);
    }
}
