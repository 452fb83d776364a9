using System.Collections;
using Gravonix.Engine.Core;
using Gravonix.Engine.Time;
using Xunit;

namespace Gravonix.Tests.Engine;

public class ClockTests
{
    private sealed class Timed : Behaviour
    {
        public double RoutineDoneAt = -1, CallDoneAt = -1;
        public int Steps, Frames;
        public bool ByName;
        protected internal override void OnFirstFrame()
        {
            StartRoutine(WaitThenMark());
            if (ByName) CallLater(nameof(Complete), 1f);
            else CallLater(Complete, 1f);
        }
        private IEnumerator WaitThenMark()
        {
            yield return Wait.Seconds(1f);
            RoutineDoneAt = Runtime.Current.Clock.RealTime;
        }
        private void Complete() => CallDoneAt = Runtime.Current.Clock.RealTime;
        protected internal override void OnPhysicsStep() => Steps++;
        protected internal override void OnFrame() => Frames++;
    }

    [Theory]
    [InlineData(1f, 1.0, false)]
    [InlineData(0.5f, 2.0, false)]
    [InlineData(0.5f, 2.0, true)]
    public void Routines_and_delayed_calls_run_on_scaled_game_time(float scale, double expectedReal, bool byName)
    {
        var w = new TestWorld(("S", s => s.Create("t").AddComponent(new Timed { ByName = byName })));
        w.Load("S");
        w.Runtime.Clock.TimeScale = scale;
        var t = w.Scene.FindBehaviour<Timed>()!;
        w.Frames(150);
        Assert.InRange(t.RoutineDoneAt, expectedReal - 0.021, expectedReal + 0.021);
        Assert.InRange(t.CallDoneAt, expectedReal - 0.021, expectedReal + 0.021);
    }

    [Fact]
    public void Time_scale_zero_freezes_steps_routines_and_calls_but_frames_go_on()
    {
        var w = new TestWorld(("S", s => s.Create("t").AddComponent(new Timed())));
        w.Load("S");
        w.Runtime.Clock.TimeScale = 0f;
        var t = w.Scene.FindBehaviour<Timed>()!;
        w.Frames(200);
        Assert.Equal(0, t.Steps);
        Assert.Equal(200, t.Frames);
        Assert.Equal(-1, t.RoutineDoneAt);
        Assert.Equal(-1, t.CallDoneAt);
        w.Runtime.Clock.TimeScale = 1f;
        w.Frames(51);
        Assert.True(t.RoutineDoneAt > 0 && t.CallDoneAt > 0);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    [InlineData(0.005f)]
    public void Waiting_for_the_physics_step_resumes_right_after_the_next_step(float frame)
    {
        var w = new TestWorld(("S", s => s.Create("t").AddComponent(new StepWaiter())));
        w.Load("S");
        w.Frames(1, frame);
        var sw = w.Scene.FindBehaviour<StepWaiter>()!;
        sw.Begin();
        long stepsBefore = w.Runtime.Clock.PhysicsStepCount;
        for (int i = 0; i < 10 && sw.ResumedAtStep < 0; i++) w.Frames(1, frame);
        // Long frames hold several steps: the routine resumes after the first of them, not at the end of the frame.
        Assert.Equal(stepsBefore + 1, sw.ResumedAtStep);
        Assert.Equal(sw.ResumedAtStep, sw.StepSeenOnResume);
    }

    private sealed class StepWaiter : Behaviour
    {
        public long ResumedAtStep = -1, StepSeenOnResume = -1;
        private long _stepsSeen;
        protected internal override void OnPhysicsStep() => _stepsSeen = Runtime.Current.Clock.PhysicsStepCount + 1;
        public void Begin() => StartRoutine(Body());
        private IEnumerator Body()
        {
            yield return Wait.PhysicsStep;
            ResumedAtStep = Runtime.Current.Clock.PhysicsStepCount;
            StepSeenOnResume = _stepsSeen;
        }
    }

    [Fact]
    public void Long_frames_run_several_physics_steps_and_short_ones_none()
    {
        var w = new TestWorld(("S", s => s.Create("t").AddComponent(new Timed())));
        w.Load("S");
        var t = w.Scene.FindBehaviour<Timed>()!;
        w.Frames(1, 0.1f);
        Assert.Equal(5, t.Steps);
        w.Frames(1, 0.01f);
        Assert.Equal(5, t.Steps);
        w.Frames(1, 0.01f);
        Assert.Equal(6, t.Steps);
    }

    [Fact]
    public void Hiding_an_object_stops_its_routines_and_removing_it_cancels_its_calls()
    {
        var w = new TestWorld(("S", s => s.Create("t").AddComponent(new Timed())));
        w.Load("S");
        w.Frames(1);
        var t = w.Scene.FindBehaviour<Timed>()!;
        t.GameObject.SetActive(false);
        Assert.Equal(0, w.Runtime.Routines.Count);
        Behaviour.Remove(t.GameObject);
        w.Frames(100);
        Assert.Equal(-1, t.RoutineDoneAt);
        Assert.Equal(-1, t.CallDoneAt);
    }

    private sealed class Caller : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Wobble() => Calls.Add("Wobble");
        public void Stop() => Calls.Add("Stop");
        private IEnumerator Blink() { Calls.Add("Blink"); yield break; }
    }

    [Fact]
    public void Typed_and_named_calls_are_one_queue_known_by_operation_name()
    {
        var w = new TestWorld(("S", s => s.Create("c").AddComponent(new Caller())));
        w.Load("S");
        var c = w.Scene.FindBehaviour<Caller>()!;
        c.CallLater(c.Stop, 0.5f);
        c.CallLater(nameof(Caller.Wobble), 0.2f);
        c.CallLater(c.Wobble, 0.2f);
        c.CallLater("Blink", 0.3f);     // a private routine, found by name, starts as a routine
        c.CallLater("NoSuchThing", 0.1f); // logged and dropped
        Assert.True(c.IsCallPending(nameof(Caller.Stop)));
        c.CancelCalls(nameof(Caller.Stop));
        Assert.False(c.IsCallPending(nameof(Caller.Stop)));
        w.Frames(40);
        Assert.Equal(new[] { "Wobble", "Wobble", "Blink" }, c.Calls);
    }
}
