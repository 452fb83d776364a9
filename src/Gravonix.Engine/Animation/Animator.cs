using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Time;

namespace Gravonix.Engine.Animation;

/// <summary>Produces the look of a clip at a moment: fills a pose for a clip name and normalised time.</summary>
public interface IPoseSource
{
    void Evaluate(string clip, float normalizedTime, Animator animator, Pose into);
}

/// <summary>
/// An animation controller: named float, bool and trigger parameters drive transitions between the
/// states of its <see cref="AnimatorController"/>; it reports the current state on layer 0 and its
/// normalised time, and writes a <see cref="Pose"/> every frame for the renderer.
/// </summary>
/// <remarks>
/// <para>Time. The controller advances in its frame step on game time: per frame the state's
/// normalised time grows by frame time × <see cref="Speed"/> × (the state's speed parameter, if it has one)
/// ÷ the state's length. At time scale 0 nothing moves and no transition is taken.</para>
/// <para>Normalised time. A one-shot state runs from 0 to 1 and then holds at 1 until a transition
/// leaves it. A looping state counts on past 1: the whole part is the number of finished cycles and the
/// fraction is the place in the current cycle (the clip is evaluated at the fraction).</para>
/// <para>Transitions are checked after the advance, once per frame, at most one per frame: first the
/// transitions from any state in the order they were added, then those from the current state. A
/// transition is taken when all its conditions hold and its exit time (if any) is reached; a transition
/// with neither conditions nor exit time waits for the end of the state (exit time 1). A transition from
/// any state never re-enters the current state unless it is fired by a trigger. The triggers a transition
/// tests are consumed when it is taken; other triggers stay set until used or reset.</para>
/// <para>Exit time on a one-shot state is reached once normalised time is at or past it (values above 1
/// count as 1). On a looping state an exit time below 1 is reached in every cycle once the fraction is
/// past it (or when the cycle wrapped past it in this frame); an exit time of 1 or more is reached once
/// the total normalised time gets there.</para>
/// <para>The pose blends from the previous state (still playing) into the new one over the transition's
/// blend time, joint by joint. While the object's <see cref="RagdollSwitch"/> is ragdolled the pose is the
/// clip "Limp" instead (its time runs from 0 to 1 over the first second limp); the state machine goes on.</para>
/// <para>When the object is hidden and shown again the controller starts over in its entry state (triggers
/// cleared, float and bool parameters kept) unless <see cref="KeepStateOnHide"/> is set.</para>
/// </remarks>
public sealed class Animator : Behaviour
{
    /// <summary>Clip shown while the object's ragdoll switch is on.</summary>
    public const string LimpClip = "Limp";

    public AnimatorController? Controller;
    public IPoseSource? PoseSource;
    /// <summary>Playback speed of the current state (1 = as authored).</summary>
    public float Speed = 1f;
    /// <summary>Whether the clips move the object (the renderer only; movement stays with the body).</summary>
    public bool ApplyRootMotion;
    /// <summary>Keep the current state and its time when the object is hidden and shown again.</summary>
    public bool KeepStateOnHide;

    /// <summary>The pose of this frame, for the renderer.</summary>
    public Pose Pose { get; private set; } = new();

    // Room for a few parameters from the start: the first one set in play (a walker starting to run) adds nothing.
    private const int ParameterRoom = 8;
    private Dictionary<string, float> _floats = new(ParameterRoom, StringComparer.Ordinal);
    private Dictionary<string, bool> _bools = new(ParameterRoom, StringComparer.Ordinal);
    private HashSet<string> _triggers = new(ParameterRoom, StringComparer.Ordinal);

    // The state machine. A looping state's time is kept as whole cycles plus the fraction, so long
    // runs keep the fraction precise.
    private AnimatorController? _bound;
    private bool _needsEntry = true;
    private AnimState? _state;
    private int _cycles;
    private float _frac;

    private AnimState? _prev;          // the state being blended out, still playing
    private int _prevCycles;
    private float _prevFrac;
    private float _blendElapsed, _blendSeconds;

    private Pose _fromPose = new();
    private Pose _toPose = new();
    private RagdollSwitch? _ragdoll;
    private float _limpSeconds;
    private string? _missingLogged;

    public string CurrentStateName { get; private set; } = "";

    /// <summary>Normalised time of the current state (see the remarks for one-shot and looping states).</summary>
    public float NormalizedTime => _cycles + _frac;

    /// <summary>The current state's data, or null before the first frame or without a controller.</summary>
    public AnimState? CurrentState => _state;

    /// <summary>True while the pose still blends out of the previous state.</summary>
    public bool IsInTransition => _prev != null;

    /// <summary>The state being blended out, or "" when no blend runs.</summary>
    public string PreviousStateName => _prev?.Name ?? "";

    // ---- parameters ---------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// Moves the parameter toward <paramref name="value"/> by an exponential follow of time constant
    /// <paramref name="dampTime"/>: after one time constant it has come 63% of the way, after five 99%,
    /// whatever the frame time. A zero or negative damping time sets the value at once; a frame time of
    /// zero (time scale 0) leaves it where it is.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f || !float.IsFinite(dampTime)) { _floats[name] = value; return; }
        if (!(deltaTime > 0f)) { if (!_floats.ContainsKey(name)) _floats[name] = 0f; return; }
        float cur = GetFloat(name);
        float k = 1f - MathF.Exp(-deltaTime / dampTime);
        _floats[name] = cur + (value - cur) * k;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool IsInState(string state) => CurrentStateName == state;

    // ---- direct control ---------------------------------------------------------------------------

    /// <summary>Jumps to a state and plays it from the start (no blend).</summary>
    public void Play(string state) => Jump(state, 0f);

    /// <summary>Blends into a state over <paramref name="blendSeconds"/>, playing it from the start.</summary>
    public void CrossFade(string state, float blendSeconds) => Jump(state, blendSeconds);

    private void Jump(string state, float blend)
    {
        if (Controller == null)
        {
            // No controller: keep the name so queries still answer, but there is nothing to play.
            _bound = null; _needsEntry = false; _state = null; _prev = null;
            CurrentStateName = state; _cycles = 0; _frac = 0f;
            return;
        }
        if (Controller != _bound) Bind();
        var s = Controller.Find(state);
        if (s == null) { LogMissing(state); return; }
        _needsEntry = false;
        Enter(s, blend);
    }

    // ---- moments ----------------------------------------------------------------------------------

    protected internal override void OnFirstFrame()
    {
        if (Controller != _bound || _needsEntry) Bind();
    }

    protected internal override void OnHidden()
    {
        if (KeepStateOnHide) return;
        _needsEntry = true;
        _triggers.Clear();
    }

    /// <summary>
    /// Advances only every <see cref="StepEvery"/>-th frame, by the frame time gathered since (1 = every
    /// frame). Far-away crowds animate at a lower rate this way; their poses keep the same timing.
    /// </summary>
    public int StepEvery = 1;
    private float _gathered;

    protected internal override void OnFrame()
    {
        float dt = GameTime.Delta;
        // A paused frame moves nothing: time gathered before the pause waits until play goes on.
        if (StepEvery <= 1) { if (_gathered > 0f && dt > 0f) { dt += _gathered; _gathered = 0f; } Tick(dt); return; }
        if (!(dt > 0f)) return;
        _gathered += dt;
        if (!FrameTurns.IsTurn(Scene.Runtime.Clock.FrameCount, GameObject.Id, StepEvery)) return;
        dt = _gathered; _gathered = 0f;
        Tick(dt);
    }

    /// <summary>One frame of the controller: advance, take a transition, write the pose.</summary>
    internal void Tick(float dt)
    {
        if (Controller != _bound || (_needsEntry && Controller != null)) Bind();
        if (dt > 0f && _state != null)
        {
            float before = NormalizedTime;
            Advance(_state, ref _cycles, ref _frac, dt);
            if (_prev != null)
            {
                Advance(_prev, ref _prevCycles, ref _prevFrac, dt);
                _blendElapsed += dt;
                if (_blendElapsed >= _blendSeconds) _prev = null;
            }
            CheckTransitions(before);
        }
        WritePose(dt);
    }

    private void Bind()
    {
        _bound = Controller;
        _needsEntry = false;
        _prev = null;
        _state = null;
        if (Controller == null) return;
        var entry = Controller.Find(Controller.EntryState);
        if (entry == null && Controller.States.Count > 0) entry = Controller.States[0];
        if (entry == null) { CurrentStateName = ""; _cycles = 0; _frac = 0f; return; }
        Enter(entry, 0f);
    }

    private void Enter(AnimState s, float blend)
    {
        if (blend > 0f && _state != null)
        {
            _prev = _state; _prevCycles = _cycles; _prevFrac = _frac;
            _blendElapsed = 0f; _blendSeconds = blend;
        }
        else _prev = null;
        _state = s;
        CurrentStateName = s.Name;
        _cycles = 0; _frac = 0f;
    }

    private void Advance(AnimState s, ref int cycles, ref float frac, float dt)
    {
        float rate = Speed;
        if (s.SpeedParameter != null) rate *= GetFloat(s.SpeedParameter);
        if (!float.IsFinite(rate)) rate = 0f;
        float step;
        if (s.Length > 1e-6f) step = dt * rate / s.Length;
        else step = rate > 0f ? 1f : rate < 0f ? -1f : 0f; // a zero-length state is over in one frame
        if (!s.Loop)
        {
            cycles = 0;
            frac = Math.Clamp(frac + step, 0f, 1f);
            return;
        }
        float f = frac + step;
        if (f >= 1f || f < 0f)
        {
            float whole = MathF.Floor(f);
            f -= whole;
            cycles += (int)whole;
            if (f >= 1f) { f = 0f; cycles++; }
            if (cycles < 0) { cycles = 0; } // playing backwards past the start keeps cycling in the first cycle
        }
        frac = f;
    }

    // ---- transitions ------------------------------------------------------------------------------

    private void CheckTransitions(float before)
    {
        var list = _bound!.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.From != null) continue;
            if (t.To == CurrentStateName && !TestsTrigger(t)) continue;
            if (TryTake(t, before)) return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.From == null || t.From != CurrentStateName) continue;
            if (TryTake(t, before)) return;
        }
    }

    private static bool TestsTrigger(AnimTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++) if (t.Conditions[i].Op == CondOp.Trigger) return true;
        return false;
    }

    private bool TryTake(AnimTransition t, float before)
    {
        float? exit = t.ExitTime;
        if (exit == null && t.Conditions.Count == 0) exit = 1f;
        if (exit is float e && !ExitReached(e, before)) return false;
        for (int i = 0; i < t.Conditions.Count; i++)
            if (!Holds(t.Conditions[i])) return false;
        var to = _bound!.Find(t.To);
        if (to == null) { LogMissing(t.To); return false; }
        for (int i = 0; i < t.Conditions.Count; i++)
            if (t.Conditions[i].Op == CondOp.Trigger) _triggers.Remove(t.Conditions[i].Parameter);
        Enter(to, t.BlendSeconds);
        return true;
    }

    private bool ExitReached(float exit, float before)
    {
        if (!_state!.Loop) return _frac >= MathF.Min(exit, 1f);
        if (exit >= 1f) return NormalizedTime >= exit;
        return _frac >= exit || MathF.Floor(NormalizedTime) > MathF.Floor(before);
    }

    private bool Holds(AnimCondition c) => c.Op switch
    {
        CondOp.Greater => GetFloat(c.Parameter) > c.Threshold,
        CondOp.Less => GetFloat(c.Parameter) < c.Threshold,
        CondOp.IsTrue => GetBool(c.Parameter),
        CondOp.IsFalse => !GetBool(c.Parameter),
        CondOp.Trigger => _triggers.Contains(c.Parameter),
        _ => false,
    };

    private void LogMissing(string state)
    {
        if (_missingLogged == state) return;
        _missingLogged = state;
        GameLog.Write($"animator on \"{Name}\": no state \"{state}\" in controller \"{Controller?.Name}\"");
    }

    // ---- pose -------------------------------------------------------------------------------------

    private void WritePose(float dt)
    {
        var src = PoseSource;
        if (src == null) return;

        if (_ragdoll == null || _ragdoll.IsRemoved) _ragdoll = GetComponent<RagdollSwitch>();
        if (_ragdoll is { Ragdolled: true })
        {
            _limpSeconds = MathF.Min(1f, _limpSeconds + MathF.Max(0f, dt));
            Pose.Clear();
            src.Evaluate(LimpClip, _limpSeconds, this, Pose);
            return;
        }
        _limpSeconds = 0f;

        if (_state == null) return;
        if (_prev == null || _blendSeconds <= 0f)
        {
            Pose.Clear();
            src.Evaluate(_state.Clip, _frac, this, Pose);
            return;
        }

        _fromPose.Clear();
        src.Evaluate(_prev.Clip, _prevFrac, this, _fromPose);
        _toPose.Clear();
        src.Evaluate(_state.Clip, _frac, this, _toPose);
        float w = Math.Clamp(_blendElapsed / _blendSeconds, 0f, 1f);
        Blend(_fromPose, _toPose, w, Pose);
    }

    /// <summary>Writes into <paramref name="into"/> the joint-by-joint blend of two poses (w = 0: from, 1: to).</summary>
    public static void Blend(Pose from, Pose to, float w, Pose into)
    {
        into.Clear();
        into.BodyOffset = Vector3.Lerp(from.BodyOffset, to.BodyOffset, w);
        // Joints missing on one side count as resting (identity).
        if (to.Joints is Dictionary<string, Quaternion> toMap)
            foreach (var kv in toMap) into.Set(kv.Key, Quaternion.Slerp(from.Get(kv.Key), kv.Value, w));
        else
            foreach (var kv in to.Joints) into.Set(kv.Key, Quaternion.Slerp(from.Get(kv.Key), kv.Value, w));
        if (from.Joints is Dictionary<string, Quaternion> fromMap)
        {
            foreach (var kv in fromMap)
                if (!to.Has(kv.Key)) into.Set(kv.Key, Quaternion.Slerp(kv.Value, Quaternion.Identity, w));
        }
        else
        {
            foreach (var kv in from.Joints)
                if (!to.Has(kv.Key)) into.Set(kv.Key, Quaternion.Slerp(kv.Value, Quaternion.Identity, w));
        }
    }

    // ---- copies -----------------------------------------------------------------------------------

    private static Dictionary<string, T> CopyOf<T>(Dictionary<string, T> from)
    {
        var d = new Dictionary<string, T>(Math.Max(ParameterRoom, from.Count), StringComparer.Ordinal);
        foreach (var kv in from) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>A copy gets its own parameters and pose and starts in the entry state.</summary>
    protected internal override void ResetForCopy()
    {
        base.ResetForCopy();
        _floats = CopyOf(_floats);
        _bools = CopyOf(_bools);
        _triggers = new(ParameterRoom, StringComparer.Ordinal);
        Pose = new Pose();
        _fromPose = new Pose();
        _toPose = new Pose();
        _ragdoll = null;
        _bound = null;
        _needsEntry = true;
        _state = null; _prev = null;
        CurrentStateName = ""; _cycles = 0; _frac = 0f;
        _limpSeconds = 0f;
        _missingLogged = null;
    }
}

/// <summary>The states and transitions of an animation controller, as data made by the scene content.</summary>
public sealed class AnimatorController
{
    public string Name = "";
    public string EntryState = "";
    public readonly List<AnimState> States = new();
    public readonly List<AnimTransition> Transitions = new();

    public AnimState AddState(string name, string clip, float lengthSeconds = 1f, bool loop = true, string? speedParameter = null)
    {
        var s = new AnimState { Name = name, Clip = clip, Length = lengthSeconds, Loop = loop, SpeedParameter = speedParameter };
        States.Add(s);
        if (EntryState == "") EntryState = name;
        return s;
    }

    /// <summary>A transition from <paramref name="from"/> (or from any state when null).</summary>
    public AnimTransition AddTransition(string? from, string to, float blendSeconds = 0.15f)
    {
        var t = new AnimTransition { From = from, To = to, BlendSeconds = blendSeconds };
        Transitions.Add(t);
        return t;
    }

    public AnimState? Find(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }
}

public sealed class AnimState
{
    public string Name = "";
    /// <summary>Clip name handed to the pose source.</summary>
    public string Clip = "";
    public float Length = 1f;
    public bool Loop = true;
    /// <summary>Optional float parameter multiplying playback speed.</summary>
    public string? SpeedParameter;
}

public enum CondOp { Greater, Less, IsTrue, IsFalse, Trigger }

public readonly record struct AnimCondition(string Parameter, CondOp Op, float Threshold = 0f);

public sealed class AnimTransition
{
    /// <summary>Source state; null = from any state.</summary>
    public string? From;
    public string To = "";
    public float BlendSeconds = 0.15f;
    /// <summary>When set, the transition waits until the source state's normalised time reaches it.</summary>
    public float? ExitTime;
    public readonly List<AnimCondition> Conditions = new();

    public AnimTransition When(string parameter, CondOp op, float threshold = 0f)
    {
        Conditions.Add(new AnimCondition(parameter, op, threshold));
        return this;
    }

    public AnimTransition AfterExitTime(float normalized) { ExitTime = normalized; return this; }
}
