using System.Collections;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Time;

/// <summary>Things a routine can wait for (yield return one of these; <c>null</c> waits one frame).</summary>
public static class Wait
{
    /// <summary>Resumes after the given seconds of game time (frozen at time scale 0).</summary>
    public static WaitSeconds Seconds(float s) => new(s, false);
    /// <summary>Resumes after the given real seconds, whatever the time scale (menus while paused).</summary>
    public static WaitSeconds RealSeconds(float s) => new(s, true);
    /// <summary>Resumes after this frame was drawn.</summary>
    public static readonly object EndOfFrame = new WaitMarker("end of frame");
    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly object PhysicsStep = new WaitMarker("physics step");
    /// <summary>Resumes in the first frame in which the condition holds.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class WaitMarker(string name) { public override string ToString() => name; }
}

public sealed class WaitSeconds(float seconds, bool real)
{
    public float Seconds { get; } = seconds;
    public bool Real { get; } = real;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running cooperative routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Top = body; }

    public Behaviour Owner { get; }
    /// <summary>The body running now: the routine's own, or the innermost one it waits on.</summary>
    internal IEnumerator? Top;
    /// <summary>The bodies waiting for the one above them to end, innermost last (made only when a body nests another).</summary>
    internal List<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long ReadyFrame;
    internal long ReadyStep;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    public bool IsDone { get; internal set; }

    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Until, Routine }
}

/// <summary>
/// Runs routines on the game clock. Frame waits and timed waits resume after the frame step;
/// physics waits resume after each physics step; end-of-frame waits resume after drawing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameClock _clock;
    private readonly List<Routine> _running = new();
    // Made with the class: the first routine to finish in a process makes no delegate.
    private static readonly Predicate<Routine> Finished = static r => r.IsDone;
    private readonly List<Routine> _batch = new();

    internal RoutineScheduler(GameClock clock) { _clock = clock; }

    public int Count => _running.Count;

    internal Action<Behaviour, string, Exception>? Fault;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Shown || owner.IsRemoved) { r.IsDone = true; return r; }
        owner.RoutineCount++;
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r);
        _running.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.Owner == owner) { Finish(r); _running.RemoveAt(i); }
        }
    }

    public void Clear() { foreach (var r in _running) Finish(r); _running.Clear(); }

    private static void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Owner.RoutineCount--;
    }

    internal void ResumeAfterFrame() => Resume(static (r, c) =>
        (r.Kind == Routine.WaitKind.NextFrame && c.FrameCount >= r.ReadyFrame) ||
        (r.Kind == Routine.WaitKind.Seconds && c.FrameCount >= r.ReadyFrame && c.Time + 1e-5 >= r.WakeAt) ||
        (r.Kind == Routine.WaitKind.RealSeconds && c.FrameCount >= r.ReadyFrame && c.RealTime + 1e-5 >= r.WakeAt) ||
        (r.Kind == Routine.WaitKind.Until && c.FrameCount >= r.ReadyFrame && r.Condition!()) ||
        (r.Kind == Routine.WaitKind.Routine && r.Awaited!.IsDone));

    internal void ResumeAfterPhysicsStep() => Resume(static (r, c) =>
        r.Kind == Routine.WaitKind.PhysicsStep && c.PhysicsStepCount >= r.ReadyStep);

    internal void ResumeEndOfFrame() => Resume(static (r, c) =>
        r.Kind == Routine.WaitKind.EndOfFrame && c.FrameCount >= r.ReadyFrame);

    private void Resume(Func<Routine, GameClock, bool> ready)
    {
        if (_running.Count == 0) return;
        _batch.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsDone && ready(r, _clock)) _batch.Add(r);
        }
        foreach (var r in _batch) if (!r.IsDone) Advance(r);
        _batch.Clear();
        _running.RemoveAll(Finished);
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            if (!r.Owner.Shown || r.Owner.IsRemoved) { Finish(r); return; }
            var top = r.Top!;
            bool more;
            try { StepAllocations.Enter(); more = top.MoveNext(); StepAllocations.Exit("routine", top); }
            catch (Exception e)
            {
                Fault?.Invoke(r.Owner, "routine", e);
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside
            if (!more)
            {
                if (r.Outer is not { Count: > 0 } outer) { r.Top = null; Finish(r); return; }
                r.Top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue; // the enclosing routine goes on at once
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame; r.ReadyFrame = _clock.FrameCount + 1; return;
                case WaitSeconds ws:
                    r.Kind = ws.Real ? Routine.WaitKind.RealSeconds : Routine.WaitKind.Seconds;
                    r.WakeAt = (ws.Real ? _clock.RealTime : _clock.Time) + Math.Max(0f, ws.Seconds);
                    r.ReadyFrame = _clock.FrameCount + 1;
                    return;
                case WaitUntil wu:
                    if (wu.Condition()) continue;
                    r.Kind = Routine.WaitKind.Until; r.Condition = wu.Condition; r.ReadyFrame = _clock.FrameCount + 1; return;
                case IEnumerator nested:
                    (r.Outer ??= new List<IEnumerator>(2)).Add(top);
                    r.Top = nested;
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Kind = Routine.WaitKind.Routine; r.Awaited = other; return;
                default:
                    if (ReferenceEquals(top.Current, Wait.EndOfFrame))
                    {
                        r.Kind = Routine.WaitKind.EndOfFrame; r.ReadyFrame = _clock.FrameCount; return;
                    }
                    if (ReferenceEquals(top.Current, Wait.PhysicsStep))
                    {
                        r.Kind = Routine.WaitKind.PhysicsStep; r.ReadyStep = _clock.PhysicsStepCount + 1; return;
                    }
                    r.Kind = Routine.WaitKind.NextFrame; r.ReadyFrame = _clock.FrameCount + 1; return;
            }
        }
    }
}
