using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;

namespace Gravonix.Game;

/// <summary>Settings of a game run; every field has a sensible default.</summary>
public sealed class HostOptions
{
    public IPreferenceStore? Store { get; init; }
    public int Seed { get; init; } = 20261223;
    public DateTime? Date { get; init; }
    public IPlatformServices? Platform { get; init; }
    public ICallBridge? CallBridge { get; init; }
}

/// <summary>
/// Runs the game without a window: load a scene, step frames at a chosen frame time, press
/// controls, read objects, texts and preferences. The desktop program drives the same host
/// and draws between frames.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float DefaultFrameTime = 0.02f;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        AudioOut.Reset();
        Clock = new FixedDeviceClock(options.Date ?? new DateTime(2026, 6, 15, 12, 0, 0));
        Runtime = new Runtime(new RuntimeOptions
        {
            Scenes = GravonixScenes.CreateCatalog(),
            Store = options.Store ?? new MemoryPreferenceStore(),
            Seed = options.Seed,
            DeviceClock = options.Date.HasValue ? Clock : new SystemDeviceClock(),
            Platform = options.Platform ?? new NullPlatformServices(),
            CallBridge = options.CallBridge ?? new PlainTextShareBridge(),
        });
        Runtime.Input.AddFeed(Input);
        // One bad value costs only its key: it is put back to its first-run value before anything reads it.
        if (Runtime.Store is not PreferenceStore { IsReadOnly: true }) SavedProgress.Repair(Runtime.Store);
        // A game that was muted stays muted after a restart.
        FrontEnd.SettingPanel.ApplySavedSound(Runtime.Store, RunState.Of(Runtime));
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; } = new();
    public FixedDeviceClock Clock { get; }
    public IPreferenceStore Store => Runtime.Store;
    /// <summary>The state of this run of the game (a new host is a new run).</summary>
    public RunState Run => RunState.Of(Runtime);
    public Scene Scene => Runtime.ActiveScene;
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Loads a scene by name at once (or at the end of the running frame).</summary>
    public GameHost Load(string name)
    {
        Runtime.MakeCurrent();
        if (!Runtime.LoadSceneNow(name)) throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        return this;
    }

    public GameHost Load(int buildIndex)
    {
        Runtime.MakeCurrent();
        if (!Runtime.LoadSceneNow(buildIndex)) throw new ArgumentException($"There is no scene with build index {buildIndex}.", nameof(buildIndex));
        return this;
    }

    /// <summary>Boots from the first scene of the build, as the application does.</summary>
    public GameHost Boot() => Load(0);

    public void Step(float? frameTime = null) { Runtime.MakeCurrent(); Runtime.Frame(frameTime ?? FrameTime); }

    public void RunFrames(int frames, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(n, dt);
    }

    /// <summary>Steps until the condition holds or the real-time budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        int n = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public GameObject? Find(string name) => Scene.FindByName(name);
    public GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public T? Behaviour<T>(bool includeHidden = false) where T : class => Scene.FindBehaviour<T>(includeHidden);

    /// <summary>The application ends: behaviours see the quit request as their objects go, then the store closes.</summary>
    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Platform.Quit();
        Runtime.Shutdown();
    }
}
