using Gravonix.Engine.Input;
using Gravonix.Engine.Scenes;

namespace Gravonix.Engine.Core;

/// <summary>The game clock of the running game.</summary>
public static class GameTime
{
    /// <summary>Game seconds of this frame (of the physics step inside a physics step).</summary>
    public static float Delta => Runtime.Current.Clock.Delta;
    public static float FixedDelta => Runtime.Current.Clock.FixedDelta;
    public static float RealDelta => Runtime.Current.Clock.RealDelta;
    public static float Now => (float)Runtime.Current.Clock.Time;
    public static float RealNow => (float)Runtime.Current.Clock.RealTime;
    public static long FrameCount => Runtime.Current.Clock.FrameCount;
    public static float Scale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = value;
    }
}

/// <summary>The saved progress of the running game.</summary>
public static class Prefs
{
    public static int GetInt(string key) => Runtime.Current.Store.GetInt(key, 0);
    public static int GetInt(string key, int fallback) => Runtime.Current.Store.GetInt(key, fallback);
    public static void SetInt(string key, int value) => Runtime.Current.Store.SetInt(key, value);
    public static string GetString(string key, string fallback = "") => Runtime.Current.Store.GetString(key, fallback);
    public static void SetString(string key, string value) => Runtime.Current.Store.SetString(key, value);
    public static bool HasKey(string key) => Runtime.Current.Store.HasKey(key);
    /// <summary>Starts a change of several keys saved as one (see <see cref="Prefs.IPreferenceStore.BeginChange"/>).</summary>
    public static Gravonix.Engine.Prefs.PreferenceChange BeginChange() => Runtime.Current.Store.BeginChange();
    /// <summary>Null while progress is being saved; otherwise why not, for the "Progress can't be saved" notice.</summary>
    public static string? SaveProblem => Runtime.Current.Store.SaveProblem;
}

/// <summary>The named controls of the running game.</summary>
public static class Controls
{
    public static float GetAxis(string name) => Runtime.Current.Input.GetAxis(name);
    public static bool GetButton(string name) => Runtime.Current.Input.GetButton(name);
    public static bool GetButtonDown(string name) => Runtime.Current.Input.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Runtime.Current.Input.GetButtonUp(name);
    public static bool KeyPressed(Key key) => Runtime.Current.Input.KeyPressed(key);
}

/// <summary>Gameplay randomness from the seeded stream.</summary>
public static class Rng
{
    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => Runtime.Current.Random.Range(min, maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);
    public static float Value => Runtime.Current.Random.Value;
    /// <summary>The stream for looks only (particles, shakes).</summary>
    public static Platform.SeededRandom Cosmetic => Runtime.Current.Cosmetic;
}

/// <summary>Scene loading of the running game, and the scene now running.</summary>
public static class SceneSwitch
{
    public static void Load(int buildIndex) => Runtime.Current.LoadScene(buildIndex);
    public static void Load(string name) => Runtime.Current.LoadScene(name);
    public static SceneLoad? LoadInBackground(int buildIndex) => Runtime.Current.LoadSceneInBackground(buildIndex);
    public static SceneLoad? LoadInBackground(string name) => Runtime.Current.LoadSceneInBackground(name);
    public static Scene Active => Runtime.Current.ActiveScene;
    public static GameObject? FindWithTag(string tag) => Runtime.Current.ActiveScene.FindWithTag(tag);
    public static List<GameObject> FindAllWithTag(string tag) => Runtime.Current.ActiveScene.FindAllWithTag(tag);
}

/// <summary>The device: local date and time, and the platform's services.</summary>
public static class Device
{
    public static DateTime Now => Runtime.Current.DeviceClock.Now;
    public static Platform.IPlatformServices Services => Runtime.Current.Platform;
    /// <summary>The call bridge to the system's classes.</summary>
    public static Platform.ICallBridge Bridge => Runtime.Current.CallBridge;
}
