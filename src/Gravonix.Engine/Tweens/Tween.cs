using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Tweens;

public enum Ease { Linear, OutElastic, OutBack, OutQuad, InOutQuad, OutBounce }

/// <summary>Easing curves: f(0) = 0, f(1) = 1.</summary>
public static class Easing
{
    public static float Apply(Ease e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.OutElastic:
            {
                if (t == 0f || t == 1f) return t;
                const float c4 = 2 * MathF.PI / 3;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            }
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            default: return t;
        }
    }
}

/// <summary>A running tween; cancel it or ask whether it finished.</summary>
public sealed class TweenHandle
{
    /// <summary>Finished, cancelled, superseded or its object removed: it writes nothing any more.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Stopped before the end (cancelled, superseded or its object removed); its completion call never runs.</summary>
    public bool IsCancelled { get; internal set; }
    public void Cancel() { if (!IsDone) { IsDone = true; IsCancelled = true; } }
    internal Transform? Target;
}

/// <summary>Moves or turns objects to a target over a time, in local space, on game time (or real time when asked).</summary>
/// <remarks>
/// A tween writes only what it moves: an axis tween only that axis of the local position, reading the
/// other axes fresh each frame, so tweens on different axes of one object run together. A new tween of an
/// axis (or of the rotation) of an object takes that axis over from an older tween of the same object,
/// which goes on with the rest. Game-time tweens stand still at time scale 0; real-time ones run on.
/// A tween ends when its object is removed. On its last frame a tween lands exactly on its target.
/// </remarks>
public static class Tween
{
    /// <summary>Moves the local position along one axis ("x", "y" or "z") to <paramref name="target"/>.</summary>
    public static TweenHandle MoveLocal(Transform t, string axis, float target, float seconds, Ease ease = Ease.Linear, bool realTime = false, Action? done = null) =>
        RunnerFor(t).MoveAxis(t, axis, target, seconds, ease, realTime, done);

    public static TweenHandle MoveLocal(Transform t, Vector3 target, float seconds, Ease ease = Ease.Linear, bool realTime = false, Action? done = null) =>
        RunnerFor(t).Move(t, target, seconds, ease, realTime, done);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="targetEuler"/> (degrees).</summary>
    public static TweenHandle RotateLocal(Transform t, Vector3 targetEuler, float seconds, Ease ease = Ease.Linear, bool realTime = false, Action? done = null) =>
        RunnerFor(t).Rotate(t, targetEuler, seconds, ease, realTime, done);

    /// <summary>Runs a custom tween of a value 0..1 eased.</summary>
    public static TweenHandle Value(Transform owner, float seconds, Ease ease, Action<float> apply, bool realTime = false, Action? done = null) =>
        RunnerFor(owner).Custom(owner, seconds, ease, apply, realTime, done);

    public static void CancelAll(Transform t) => t.GameObject.Scene.ServiceIfAny<TweenRunner>()?.CancelAll(t);

    private static TweenRunner RunnerFor(Transform t) => t.GameObject.Scene.Service<TweenRunner>();
}

/// <summary>The scene's running tweens, advanced every frame.</summary>
public sealed class TweenRunner : ISceneService
{
    [Flags]
    private enum Channel { None = 0, X = 1, Y = 2, Z = 4, Position = X | Y | Z, Rotation = 8 }

    private sealed class Job
    {
        public TweenHandle Handle = null!;
        public Transform Target = null!;
        public float Duration, Elapsed;
        public Ease Ease;
        public bool Real;
        public Channel Channels;
        public Vector3 From, To;           // position tweens
        public Quaternion FromRot, ToRot;  // rotation tweens
        public Action<float>? Apply;       // custom tweens
        public Action? Done;
    }

    private readonly List<Job> _jobs = new();
    private readonly Scene _scene;
    public TweenRunner(Scene scene) { _scene = scene; }

    public int Count => _jobs.Count;

    public TweenHandle MoveAxis(Transform t, string axis, float target, float seconds, Ease ease, bool real, Action? done)
    {
        var ch = axis switch
        {
            "x" or "X" => Channel.X, "y" or "Y" => Channel.Y, "z" or "Z" => Channel.Z,
            _ => throw new ArgumentException($"no axis \"{axis}\"", nameof(axis)),
        };
        var p = t.LocalPosition;
        var to = ch == Channel.X ? p with { X = target } : ch == Channel.Y ? p with { Y = target } : p with { Z = target };
        return Add(new Job { Target = t, Channels = ch, From = p, To = to }, seconds, ease, real, done);
    }

    public TweenHandle Move(Transform t, Vector3 target, float seconds, Ease ease, bool real, Action? done) =>
        Add(new Job { Target = t, Channels = Channel.Position, From = t.LocalPosition, To = target }, seconds, ease, real, done);

    public TweenHandle Rotate(Transform t, Vector3 targetEuler, float seconds, Ease ease, bool real, Action? done)
    {
        var end = MathUtil.FromEulerDegrees(targetEuler);
        var start = t.LocalRotation;
        if (Quaternion.Dot(start, end) < 0) end = Quaternion.Negate(end); // the short way round
        return Add(new Job { Target = t, Channels = Channel.Rotation, FromRot = start, ToRot = end }, seconds, ease, real, done);
    }

    public TweenHandle Custom(Transform owner, float seconds, Ease ease, Action<float> apply, bool real, Action? done) =>
        Add(new Job { Target = owner, Channels = Channel.None, Apply = apply }, seconds, ease, real, done);

    private TweenHandle Add(Job job, float seconds, Ease ease, bool real, Action? done)
    {
        var h = new TweenHandle { Target = job.Target };
        job.Handle = h; job.Ease = ease; job.Real = real; job.Done = done;
        job.Duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        if (job.Channels != Channel.None)
        {
            // The new tween takes its channels over from older ones on the same object.
            for (int i = 0; i < _jobs.Count; i++)
            {
                var old = _jobs[i];
                if (old.Handle.IsDone || old.Target != job.Target || (old.Channels & job.Channels) == 0) continue;
                old.Channels &= ~job.Channels;
                if (old.Channels == Channel.None) { old.Handle.IsDone = true; old.Handle.IsCancelled = true; }
            }
        }
        _jobs.Add(job);
        if (job.Duration <= 0f) Finish(job);
        return h;
    }

    public void CancelAll(Transform t)
    {
        foreach (var j in _jobs) if (j.Target == t) j.Handle.Cancel();
    }

    public void Frame(float dt)
    {
        if (_jobs.Count == 0) return;
        var clock = _scene.Runtime.Clock;
        int n = _jobs.Count; // tweens started by a completion call begin next frame
        for (int i = 0; i < n; i++)
        {
            var j = _jobs[i];
            if (j.Handle.IsDone) continue;
            if (j.Target.GameObject.IsRemoved) { j.Handle.Cancel(); continue; }
            j.Elapsed += j.Real ? clock.RealDelta : clock.FrameDelta;
            if (j.Elapsed >= j.Duration) { Finish(j); continue; }
            Write(j, Easing.Apply(j.Ease, j.Elapsed / j.Duration));
        }
        _jobs.RemoveAll(static j => j.Handle.IsDone);
    }

    private static void Finish(Job j)
    {
        Write(j, 1f);
        j.Handle.IsDone = true;
        j.Done?.Invoke();
    }

    private static void Write(Job j, float k)
    {
        var t = j.Target;
        if (j.Apply != null) { j.Apply(k); return; }
        if ((j.Channels & Channel.Position) != 0)
        {
            var p = t.LocalPosition;
            if ((j.Channels & Channel.X) != 0) p.X = Lerp(j.From.X, j.To.X, k);
            if ((j.Channels & Channel.Y) != 0) p.Y = Lerp(j.From.Y, j.To.Y, k);
            if ((j.Channels & Channel.Z) != 0) p.Z = Lerp(j.From.Z, j.To.Z, k);
            t.LocalPosition = p;
        }
        if ((j.Channels & Channel.Rotation) != 0)
            t.LocalRotation = k == 1f ? j.ToRot : Quaternion.Normalize(LerpUnclamped(j.FromRot, j.ToRot, k));
    }

    /// <summary>Unclamped, so overshooting curves overshoot; exact at both ends.</summary>
    private static float Lerp(float a, float b, float k) => a * (1f - k) + b * k;

    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
}
