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
    public bool IsDone { get; internal set; }
    public void Cancel() => IsDone = true;
    internal Transform? Target;
}

/// <summary>Moves or turns objects to a target over a time, in local space, on game time (or real time when asked).</summary>
public static class Tween
{
    /// <summary>Moves the local position along one axis ("x", "y" or "z") to <paramref name="target"/>.</summary>
    public static TweenHandle MoveLocal(Transform t, string axis, float target, float seconds, Ease ease = Ease.Linear, bool realTime = false, Action? done = null) =>
        Runtime.Current.ActiveScene.Service<TweenRunner>().MoveAxis(t, axis, target, seconds, ease, realTime, done);

    public static TweenHandle MoveLocal(Transform t, Vector3 target, float seconds, Ease ease = Ease.Linear, bool realTime = false, Action? done = null) =>
        Runtime.Current.ActiveScene.Service<TweenRunner>().Move(t, target, seconds, ease, realTime, done);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="targetEuler"/> (degrees).</summary>
    public static TweenHandle RotateLocal(Transform t, Vector3 targetEuler, float seconds, Ease ease = Ease.Linear, bool realTime = false, Action? done = null) =>
        Runtime.Current.ActiveScene.Service<TweenRunner>().Rotate(t, targetEuler, seconds, ease, realTime, done);

    /// <summary>Runs a custom tween of a value 0..1 eased.</summary>
    public static TweenHandle Value(Transform owner, float seconds, Ease ease, Action<float> apply, bool realTime = false, Action? done = null) =>
        Runtime.Current.ActiveScene.Service<TweenRunner>().Custom(owner, seconds, ease, apply, realTime, done);

    public static void CancelAll(Transform t) => Runtime.Current.ActiveScene.ServiceIfAny<TweenRunner>()?.CancelAll(t);
}

/// <summary>The scene's running tweens, advanced every frame.</summary>
public sealed class TweenRunner : ISceneService
{
    private sealed class Job
    {
        public TweenHandle Handle = null!;
        public Transform Target = null!;
        public float Duration, Elapsed;
        public Ease Ease;
        public bool Real;
        public Action<float> Apply = null!;
        public Action? Done;
    }

    private readonly List<Job> _jobs = new();
    private readonly Scene _scene;
    public TweenRunner(Scene scene) { _scene = scene; }

    public int Count => _jobs.Count;

    public TweenHandle MoveAxis(Transform t, string axis, float target, float seconds, Ease ease, bool real, Action? done)
    {
        int a = axis switch { "x" or "X" => 0, "y" or "Y" => 1, "z" or "Z" => 2, _ => throw new ArgumentException($"no axis \"{axis}\"", nameof(axis)) };
        float start = a == 0 ? t.LocalPosition.X : a == 1 ? t.LocalPosition.Y : t.LocalPosition.Z;
        return Add(t, seconds, ease, real, done, k =>
        {
            var p = t.LocalPosition;
            float v = start + (target - start) * k;
            t.LocalPosition = a == 0 ? p with { X = v } : a == 1 ? p with { Y = v } : p with { Z = v };
        });
    }

    public TweenHandle Move(Transform t, Vector3 target, float seconds, Ease ease, bool real, Action? done)
    {
        var start = t.LocalPosition;
        return Add(t, seconds, ease, real, done, k => t.LocalPosition = start + (target - start) * k);
    }

    public TweenHandle Rotate(Transform t, Vector3 targetEuler, float seconds, Ease ease, bool real, Action? done)
    {
        var start = t.LocalRotation;
        var end = MathUtil.FromEulerDegrees(targetEuler);
        return Add(t, seconds, ease, real, done, k => t.LocalRotation = Quaternion.Normalize(LerpUnclamped(start, end, k)));
    }

    public TweenHandle Custom(Transform owner, float seconds, Ease ease, Action<float> apply, bool real, Action? done) =>
        Add(owner, seconds, ease, real, done, apply);

    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = Quaternion.Negate(b);
        return new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
    }

    private TweenHandle Add(Transform t, float seconds, Ease ease, bool real, Action? done, Action<float> apply)
    {
        var h = new TweenHandle { Target = t };
        _jobs.Add(new Job { Handle = h, Target = t, Duration = MathF.Max(0f, seconds), Ease = ease, Real = real, Apply = apply, Done = done });
        if (seconds <= 0f) { apply(1f); }
        return h;
    }

    public void CancelAll(Transform t)
    {
        foreach (var j in _jobs) if (j.Target == t) j.Handle.IsDone = true;
    }

    public void Frame(float dt)
    {
        if (_jobs.Count == 0) return;
        var clock = _scene.Runtime.Clock;
        for (int i = 0; i < _jobs.Count; i++)
        {
            var j = _jobs[i];
            if (j.Handle.IsDone || j.Target.GameObject.IsRemoved) { j.Handle.IsDone = true; continue; }
            j.Elapsed += j.Real ? clock.RealDelta : clock.FrameDelta;
            float k = j.Duration <= 0f ? 1f : MathF.Min(1f, j.Elapsed / j.Duration);
            j.Apply(k >= 1f ? 1f : Easing.Apply(j.Ease, k));
            if (k >= 1f) { j.Handle.IsDone = true; j.Done?.Invoke(); }
        }
        _jobs.RemoveAll(static j => j.Handle.IsDone);
    }
}
