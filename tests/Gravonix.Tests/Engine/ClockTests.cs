/*
 * Runs small behaviours in a TestWorld and checks when the engine's routines, delayed calls and
 * physics steps happen. A test loads a scene, finds its behaviour, drives frames of a known length
 * by hand and then reads what the behaviour noted from Runtime.Current.Clock. Expected values come
 * from counting frames: the default frame is 0.02 s, which is also the length of one physics step.
 * Nothing waits for the wall clock, so RealTime here is the sum of the frame lengths fed in.
 */
using System.Collections;
using Gravonix.Engine.Core;
using Gravonix.Engine.Time;
using Xunit;

namespace Gravonix.Tests.Engine;

public class ClockTests
{
    private sealed class Timed : Behaviour
    {
        /// <summary>
        /// -1 means it has not happened yet. The frozen and cancelled tests compare with exactly
        /// this value, so no real mark may equal it.
        /// </summary>
        public double RoutineDoneAt = -1, CallDoneAt = -1;
        public int Steps, Frames;
        public bool ByName;
        protected internal override void OnFirstFrame()
        {
            StartRoutine(WaitThenMark());
            // Both forms of CallLater queue the same method for the same moment, so the theory can
            // hold the named and the typed call to one expected time.
            if (ByName) CallLater(nameof(Complete), 1f);
            else CallLater(Complete, 1f);
        }
        private IEnumerator WaitThenMark()
        {
            yield return Wait.Seconds(1f);
            // Marks real time although the wait is counted in game time; the gap between the two
            // is what the scale test measures.
            RoutineDoneAt = Runtime.Current.Clock.RealTime;
        }
        private void Complete() => CallDoneAt = Runtime.Current.Clock.RealTime;
        protected internal override void OnPhysicsStep() => Steps++;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// One game second lasts 1 / scale real seconds: scale 1 gives 1.0 and scale 0.5 gives 2.0.
    /// </summary>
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
        // 150 frames of 0.02 s make 3 real seconds, enough for the slowest case, which is due at
        // 2.0.
        w.Frames(150);
        // The window is one 0.02 s frame either way plus 0.001 for rounding, as a wait can only
        // end on a frame.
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
        // One second takes 50 frames of 0.02 s; the 51st leaves room for rounding. The waits begun
        // while time stood still must run their whole length now.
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
        // A 0.005 s frame needs four frames to fill one 0.02 s step, so ten are plenty, and a
        // routine that never resumes fails the assertion below instead of hanging. The loop stops
        // at the first resume.
        for (int i = 0; i < 10 && sw.ResumedAtStep < 0; i++) w.Frames(1, frame);
        // Long frames hold several steps: the routine resumes after the first of them, not at the end of the frame.
        Assert.Equal(stepsBefore + 1, sw.ResumedAtStep);
        // Equal only if the object's own OnPhysicsStep ran before the routine resumed; a resume
        // ahead of it would find the older value in _stepsSeen.
        Assert.Equal(sw.ResumedAtStep, sw.StepSeenOnResume);
    }

    private sealed class StepWaiter : Behaviour
    {
        public long ResumedAtStep = -1, StepSeenOnResume = -1;
        private long _stepsSeen;
        /// <summary>
        /// The clock's count does not yet include the step now running, hence the + 1. By the time
        /// the routine resumes the count has gone up, and the two numbers agree.
        /// </summary>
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
        // 0.1 s holds five steps of 0.02 s.
        w.Frames(1, 0.1f);
        Assert.Equal(5, t.Steps);
        // Half a step: nothing runs, but the time is carried over, so the next 0.01 s completes
        // the sixth step.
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
        // OnFirstFrame starts the routine and the call, so one frame has to pass before there is
        // anything to stop.
        w.Frames(1);
        var t = w.Scene.FindBehaviour<Timed>()!;
        t.GameObject.SetActive(false);
        // Checked with no frame in between: hiding drops the routine at once.
        Assert.Equal(0, w.Runtime.Routines.Count);
        Behaviour.Remove(t.GameObject);
        // Two seconds, twice the delay, so a call that outlived its object would have left its
        // mark.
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
        // Queued as a method but asked about and cancelled below by its name, which shows that a
        // typed call is filed under the method's name.
        c.CallLater(c.Stop, 0.5f);
        c.CallLater(nameof(Caller.Wobble), 0.2f);
        c.CallLater(c.Wobble, 0.2f);
        c.CallLater("Blink", 0.3f);     // a private routine, found by name, starts as a routine
        c.CallLater("NoSuchThing", 0.1f); // logged and dropped
        Assert.True(c.IsCallPending(nameof(Caller.Stop)));
        c.CancelCalls(nameof(Caller.Stop));
        Assert.False(c.IsCallPending(nameof(Caller.Stop)));
        // 0.8 s, past the 0.5 s at which the cancelled Stop would have run.
        w.Frames(40);
        Assert.Equal(new[] { "Wobble", "Wobble", "Blink" }, c.Calls);
    }

    private sealed class Chain : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Frame numbers rather than times go into the log, so the test can compare exact distances
        /// between calls.
        /// </summary>
        private long Frame => Runtime.Current.Clock.FrameCount;
        public void First()
        {
            Log.Add($"First {Frame}");
            // Cancels a call due in this same frame and schedules two new ones while the due calls are running.
            CancelCalls(nameof(Second));
            CallLater(Third, 0f);
            // Has to come after CancelCalls, which goes by name and would drop this new call as
            // well.
            CallLater(nameof(Second), 0.1f);
        }
        public void Second() => Log.Add($"Second {Frame}");
        public void Third() => Log.Add($"Third {Frame}");
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_one_in_the_same_frame_never_runs_and_new_calls_keep_their_own_time()
    {
        var w = new TestWorld(("S", s => s.Create("c").AddComponent(new Chain())));
        w.Load("S");
        w.Frames(1);
        var c = w.Scene.FindBehaviour<Chain>()!;
        // First runs in the frame that reaches 0.1 s; Third, due at once, waits for the next frame's calls;
        // the new Second runs 0.1 s (five frames) after First. The second time round the calls' records are reused.
        for (int round = 0; round < 2; round++)
        {
            c.Log.Clear();
            // First must be queued before Second: both are due in the same frame, and First can
            // only cancel a call that has not run yet.
            c.CallLater(c.First, 0.1f);
            c.CallLater(c.Second, 0.1f);
            w.Frames(30, 0.02f);
            // Three lines, not four: the Second queued by the test is gone and only the one
            // scheduled by First has run.
            Assert.Equal(3, c.Log.Count);
            // Takes the frame number from a line such as "First 12", so the log format must keep
            // one space before the number.
            long f = long.Parse(c.Log[0].Split(' ')[1]);
            Assert.Equal(new[] { $"First {f}", $"Third {f + 1}", $"Second {f + 5}" }, c.Log);
        }
    }

    private sealed class Nesting : Behaviour
    {
        public readonly List<string> Log = new();
        private long Frame => Runtime.Current.Clock.FrameCount;
        public void Begin() => StartRoutine(Outer());
        private IEnumerator Outer()
        {
            Log.Add($"outer {Frame}");
            // Yielding another routine costs no frame of its own; only the yields of null do.
            // Inner's null moves all three routines to frame f + 1, and Outer's own null moves its
            // end to f + 2.
            yield return Middle();
            Log.Add($"outer again {Frame}");
            yield return null;
            Log.Add($"outer done {Frame}");
        }
        private IEnumerator Middle()
        {
            Log.Add($"middle {Frame}");
            yield return Inner();
            Log.Add($"middle again {Frame}");
        }
        private IEnumerator Inner()
        {
            Log.Add($"inner {Frame}");
            yield return null;
            Log.Add($"inner again {Frame}");
        }
    }

    [Fact]
    public void A_routine_waits_for_the_routines_it_yields_and_goes_on_in_the_frame_they_end()
    {
        var w = new TestWorld(("S", s => s.Create("n").AddComponent(new Nesting())));
        w.Load("S");
        var n = w.Scene.FindBehaviour<Nesting>()!;
        long f = w.Runtime.Clock.FrameCount;
        n.Begin();
        w.Frames(5);
        Assert.Equal(new[]
        {
            $"outer {f}", $"middle {f}", $"inner {f}",
            $"inner again {f + 1}", $"middle again {f + 1}", $"outer again {f + 1}",
            $"outer done {f + 2}",
        }, n.Log);
        // Finished routines, the nested ones included, must leave the runtime's list.
        Assert.Equal(0, w.Runtime.Routines.Count);
    }
}
