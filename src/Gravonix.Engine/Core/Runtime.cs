using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.Time;

namespace Gravonix.Engine.Core;

/// <summary>Everything a runtime needs from outside: scenes, store, seed, device clock.</summary>
public sealed class RuntimeOptions
{
    public required SceneCatalog Scenes { get; init; }
    public IPreferenceStore Store { get; init; } = new MemoryPreferenceStore();
    public int Seed { get; init; } = 12345;
    public IDeviceClock DeviceClock { get; init; } = new SystemDeviceClock();
    public IPlatformServices Platform { get; init; } = new NullPlatformServices();
    /// <summary>The way to the system's own classes (the share request goes through it).</summary>
    public ICallBridge CallBridge { get; init; } = new PlainTextShareBridge();
}

/// <summary>
/// The running game: clock, routines, delayed calls, input, store and the active scene.
///
/// One frame runs in this order:
///  1. input feeds are read; the clock adds real frame time × time scale; the widgets' keyboard focus
///     moves, presses or goes back;
///  2. first-frame moments of behaviours that are waiting for them;
///  3. zero or more physics steps (fixed 0.02 s of game time, from an accumulator; at most
///     <see cref="MaxStepsPerFrame"/>): behaviours' physics step, the physics world's step,
///     contact and zone reports, then routines waiting for a physics step;
///  4. behaviours' frame step, then routines waiting a frame or seconds, then due delayed calls;
///  5. scene services' frame work (animation, navigation, tweens, sound);
///  6. behaviours' after-frame step; 7. drawing (by the host);
///  8. routines waiting for the end of the frame; removals that are due; a retry of unsaved
///     preference changes (every few seconds while the disk refuses them); a scene switch, if asked.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime of the running game (one per thread; tests run one at a time).</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No game is running.");
    public static Runtime? CurrentOrNull => _current;

    public const int MaxStepsPerFrame = 8;

    private readonly Dictionary<Type, Func<Scene, ISceneService>> _serviceFactories = new();
    private readonly Dictionary<Type, object> _runObjects = new();
    private double _accumulator;
    private long _ids;
    private SceneEntry? _pendingLoad;
    private SceneLoad? _background;

    public Runtime(RuntimeOptions options)
    {
        Catalog = options.Scenes;
        Store = options.Store;
        DeviceClock = options.DeviceClock;
        Platform = options.Platform;
        CallBridge = options.CallBridge;
        Random = new SeededRandom(options.Seed);
        Cosmetic = new SeededRandom(options.Seed ^ 0x5bd1e995);
        Routines = new RoutineScheduler(Clock) { Fault = ReportFault };
        DelayedCalls = new DelayedCallScheduler(Clock) { Fault = ReportFault };
        ActiveScene = new Scene(this, "(none)", -1);
        _current = this;
        NumberStrings.Prepare();
        // Lists of objects, transforms and behaviours are searched (a child leaving its parent, an object joining the
        // top of the hierarchy) with the runtime's equality comparer of their type, which it makes on first use: made
        // here, not in the first frame of play that reparents something.
        _ = EqualityComparer<GameObject>.Default;
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<Behaviour>.Default;
    }

    public GameClock Clock { get; } = new();
    /// <summary>Sounds between an ended scene and the next (see <see cref="Audio.AudioSource.OutlivesScene"/>).</summary>
    internal Audio.CarriedSounds CarriedSounds { get; } = new();
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public InputState Input { get; } = new();
    /// <summary>Keyboard and gamepad focus over the widgets (moved, pressed and sent back once per frame).</summary>
    public UI.UiFocus Focus { get; } = new();
    public IPreferenceStore Store { get; set; }
    public SeededRandom Random { get; }
    /// <summary>A second stream for looks only (particles, shakes), so gameplay stays the same when effects change.</summary>
    public SeededRandom Cosmetic { get; }
    public IDeviceClock DeviceClock { get; set; }
    public IPlatformServices Platform { get; set; }
    public ICallBridge CallBridge { get; set; }
    public SceneCatalog Catalog { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Drawing callback of the host; runs between the after-frame step and end-of-frame routines.</summary>
    public Action? Draw { get; set; }
    /// <summary>Exceptions thrown by behaviours are logged here and never stop the frame.</summary>
    public int FaultCount { get; private set; }
    /// <summary>Raised after a new scene has started.</summary>
    public event Action<Scene>? SceneStarted;

    internal long NextId() => ++_ids;

    public void MakeCurrent() => _current = this;

    /// <summary>
    /// The one object of type <typeparamref name="T"/> that lives as long as this runtime, made on first
    /// use. The game keeps the state of a run of the application here: it outlives every scene, and a
    /// new runtime starts with a new one.
    /// </summary>
    public T RunObject<T>() where T : class, new()
    {
        if (_runObjects.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _runObjects[typeof(T)] = made;
        return made;
    }

    /// <summary>Teaches the runtime how to make a scene service on first use.</summary>
    public void RegisterService<T>(Func<Scene, T> factory) where T : class, ISceneService =>
        _serviceFactories[typeof(T)] = factory;

    internal ISceneService MakeService(Type t, Scene scene)
    {
        if (_serviceFactories.TryGetValue(t, out var f)) return f(scene);
        var ctor = t.GetConstructor(new[] { typeof(Scene) });
        if (ctor != null) return (ISceneService)ctor.Invoke(new object[] { scene });
        return (ISceneService)Activator.CreateInstance(t)!;
    }

    internal void ReportFault(Behaviour b, string moment, Exception e)
    {
        FaultCount++;
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        GameLog.Write($"error in {b.GetType().Name} on \"{b.GameObject?.Name}\" ({moment}): {inner.GetType().Name}: {inner.Message}");
        if (Environment.GetEnvironmentVariable("GRAVONIX_TRACE") == "1") GameLog.Write(inner.ToString());
    }

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>Loads a scene by build index at the end of this frame (at once when nothing runs yet).</summary>
    public void LoadScene(int buildIndex) => RequestLoad(Catalog.ByIndex(buildIndex), buildIndex.ToString());

    public void LoadScene(string name) => RequestLoad(Catalog.ByName(name), name);

    private void RequestLoad(SceneEntry? entry, string what)
    {
        if (entry == null) { GameLog.Write($"scene {what} is not in the build"); return; }
        if (ActiveScene.BuildIndex < 0 && !ActiveScene.IsLive) { SwitchTo(entry, null); return; }
        _pendingLoad = entry;
    }

    /// <summary>Ends the running scene and starts another at once (hosts and tests, between frames).</summary>
    public bool LoadSceneNow(string name) { var e = Catalog.ByName(name); if (e == null) { GameLog.Write($"scene {name} is not in the build"); return false; } _pendingLoad = null; _background = null; SwitchTo(e, null); return true; }
    public bool LoadSceneNow(int buildIndex) { var e = Catalog.ByIndex(buildIndex); if (e == null) { GameLog.Write($"scene {buildIndex} is not in the build"); return false; } _pendingLoad = null; _background = null; SwitchTo(e, null); return true; }

    /// <summary>Starts loading a scene in the background (see <see cref="SceneLoad"/>).</summary>
    public SceneLoad? LoadSceneInBackground(int buildIndex) => StartBackground(Catalog.ByIndex(buildIndex), buildIndex.ToString());
    public SceneLoad? LoadSceneInBackground(string name) => StartBackground(Catalog.ByName(name), name);

    private SceneLoad? StartBackground(SceneEntry? entry, string what)
    {
        if (entry == null) { GameLog.Write($"scene {what} is not in the build"); return null; }
        if (_background != null && !_background.IsDone) return _background;
        _background = new SceneLoad(entry);
        return _background;
    }

    private void AdvanceBackground()
    {
        var op = _background;
        if (op == null || op.IsDone) return;
        op.FramesWaited++;
        if (op.Built == null)
        {
            // First frame: report a start; second frame: build the content (not yet live).
            if (op.FramesWaited == 1) { op.Progress = 0.1f; return; }
            op.Built = BuildScene(op.Entry);
            op.Progress = 0.9f;
            return;
        }
    }

    private Scene BuildScene(SceneEntry entry)
    {
        var scene = new Scene(this, entry.Name, entry.BuildIndex);
        var prev = _current; _current = this;
        try { entry.Build(scene); }
        catch (Exception e) { GameLog.Write($"scene {entry.Name}: building failed: {e.GetType().Name}: {e.Message}"); if (Environment.GetEnvironmentVariable("GRAVONIX_TRACE") == "1") GameLog.Write(e.ToString()); }
        finally { _current = prev; }
        return scene;
    }

    private const int NewKeysRoom = 64;

    private void SwitchTo(SceneEntry entry, Scene? prebuilt)
    {
        var kept = ActiveScene.End();
        Routines.Clear();
        DelayedCalls.Clear();
        _accumulator = 0;
        var scene = prebuilt ?? BuildScene(entry);
        scene.Adopt(kept);
        // Kept objects keep their routines' owners; their delayed calls were cleared with the old scene.
        ActiveScene = scene;
        // Keys first written in the level (its best, an unlock) find room in the store's tables.
        if (Store is PreferenceStore store) store.MakeRoom(NewKeysRoom);
        scene.GoLive();
        // Sounds that outlived the old scene need a mixer to play on in, even in a scene without sources.
        if (CarriedSounds.Waiting.Count > 0) scene.Service<Audio.AudioMixer>();
        GameLog.Write($"scene {entry.Name} started");
        SceneStarted?.Invoke(scene);
    }

    // ---- the frame -----------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        _current = this;
        var scene = ActiveScene;
        Input.BeginFrame();
        Clock.BeginFrame(realDelta);
        Focus.Update(scene, Input, Clock.RealDelta);
        AdvanceBackground();

        scene.RunPendingStarts();

        _accumulator += Clock.FrameDelta;
        const double step = GameClock.PhysicsStep;
        int steps = 0;
        while (_accumulator + 1e-7 >= step && steps < MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            Clock.InPhysicsStep = true;
            try
            {
                scene.RunPendingStarts();
                scene.RunPhysicsSteps();
                scene.ServicesPhysicsStep(GameClock.PhysicsStep);
                Clock.FixedTime += step;
                Clock.PhysicsStepCount++;
                scene.ServicesDeliverReports();
            }
            finally { Clock.InPhysicsStep = false; }
            Routines.ResumeAfterPhysicsStep();
        }
        if (steps == MaxStepsPerFrame && _accumulator > step) _accumulator = 0; // too far behind: drop the backlog

        scene.RunPendingStarts();
        scene.RunFrames();
        Routines.ResumeAfterFrame();
        DelayedCalls.RunDue();
        scene.ServicesFrame(Clock.FrameDelta);
        scene.RunAfterFrames();

        Draw?.Invoke();

        Routines.ResumeEndOfFrame();
        scene.ProcessRemovals();
        Clock.EndFrame();
        // Changes the disk refused are tried again every few seconds (nothing happens when none wait).
        Store.RetryPending();

        if (_background is { Built: not null, IsDone: false } bg && bg.AllowActivation)
        {
            _pendingLoad = null;
            bg.Progress = 1f;
            bg.IsDone = true;
            _background = null;
            SwitchTo(bg.Entry, bg.Built);
        }
        else if (_pendingLoad != null)
        {
            var e = _pendingLoad; _pendingLoad = null;
            _background = null;
            SwitchTo(e, null);
        }
    }

    /// <summary>Ends the active scene (objects kept across scenes too) and closes the store.</summary>
    public void Shutdown()
    {
        foreach (var o in ActiveScene.Roots) o.KeepAcrossScenes = false;
        ActiveScene.End();
        Routines.Clear();
        DelayedCalls.Clear();
        Store.Dispose();
    }
}
