using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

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
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    public IPoseSource? PoseSource;
    /// <summary>Playback speed of the current state (1 = as authored).</summary>
    public float Speed = 1f;
    /// <summary>Whether the clips move the object (the renderer only; movement stays with the body).</summary>
    public bool ApplyRootMotion;
    public readonly Pose Pose = new();

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public string CurrentStateName { get; private set; } = "";
    public float NormalizedTime { get; private set; }

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Moves the parameter toward <paramref name="value"/> with a critically damped follow of time constant <paramref name="dampTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        float cur = GetFloat(name);
        if (dampTime <= 0f) { _floats[name] = value; return; }
        float k = 1f - MathF.Exp(-deltaTime / dampTime);
        _floats[name] = cur + (value - cur) * k;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public bool IsInState(string state) => CurrentStateName == state;

    /// <summary>Jumps to a state and plays it from the start.</summary>
    public void Play(string state)
    {
        CurrentStateName = state;
        NormalizedTime = 0f;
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
        foreach (var s in States) if (s.Name == name) return s;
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
