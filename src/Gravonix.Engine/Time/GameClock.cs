namespace Gravonix.Engine.Time;

/// <summary>
/// The game clock. Game time advances by real frame time × <see cref="TimeScale"/>; physics runs
/// in fixed steps of <see cref="FixedDelta"/> seconds of game time; real time runs beside it.
/// </summary>
public sealed class GameClock
{
    /// <summary>The game's physics step in seconds of game time.</summary>
    public const float PhysicsStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Multiplier of game time: 0 freezes movement, routines and delayed calls; 0.5 halves them.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frame time in game seconds (the physics step inside a physics step).</summary>
    public float Delta => InPhysicsStep ? FixedDelta : FrameDelta;
    public float FrameDelta { get; private set; }
    public float FixedDelta => PhysicsStep;
    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float RealDelta { get; private set; }
    /// <summary>Game seconds since the run started.</summary>
    public double Time { get; private set; }
    /// <summary>Game time at the start of the current physics step.</summary>
    public double FixedTime { get; internal set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDt)
    {
        if (!float.IsFinite(realDt) || realDt < 0f) realDt = 0f;
        RealDelta = realDt;
        RealTime += realDt;
        FrameDelta = realDt * _timeScale;
        Time += FrameDelta;
    }

    internal void EndFrame() => FrameCount++;

    internal void Reset()
    {
        _timeScale = 1f; FrameDelta = 0; RealDelta = 0; Time = 0; FixedTime = 0; RealTime = 0; FrameCount = 0; PhysicsStepCount = 0;
    }
}
