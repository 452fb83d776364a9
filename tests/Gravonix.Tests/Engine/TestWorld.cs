/*
 * Gives the engine tests a runtime they drive by hand and a behaviour that records its moments. A
 * test passes named build delegates, calls Load and then Frames, and reads the results from the
 * scene or from a Recorder's list.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;

namespace Gravonix.Tests.Engine;

/// <summary>A runtime over hand-made scenes, for testing the engine on its own.</summary>
internal sealed class TestWorld
{
    public readonly Runtime Runtime;
    public readonly List<string> Events = new();

    public TestWorld(params (string Name, Action<Scene> Build)[] scenes)
    {
        var catalog = new SceneCatalog();
        // The order of the arguments sets the build indexes, so LoadScene(0) means the first scene
        // passed.
        foreach (var (n, b) in scenes) catalog.Add(n, b);
        if (scenes.Length == 0) catalog.Add("Empty", _ => { });
        Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 7 });
    }

    /// <summary>
    /// Read afresh on each use, because the active scene changes with a load.
    /// </summary>
    public Scene Scene => Runtime.ActiveScene;
    public void Load(string name) => Runtime.LoadSceneNow(name);
    public void Frames(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) Runtime.Frame(dt); }
}

/// <summary>Writes every moment it receives into a shared list.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Set it in the initializer, before AddComponent: the first moment received writes to it.
    /// </summary>
    public List<string> Log = null!;
    public string Label = "";
    public bool LogFrames = true;
    /// <summary>
    /// Tests compare or search for these exact texts, such as "a:contact Ground", so the format
    /// must stay.
    /// </summary>
    private void Add(string what) => Log.Add($"{Label}:{what}");
    protected internal override void OnCreated() => Add("created");
    protected internal override void OnShown() => Add("shown");
    protected internal override void OnFirstFrame() => Add("first");
    protected internal override void OnFrame() { if (LogFrames) Add("frame"); }
    protected internal override void OnPhysicsStep() { if (LogFrames) Add("step"); }
    protected internal override void OnAfterFrame() { if (LogFrames) Add("after"); }
    protected internal override void OnHidden() => Add("hidden");
    protected internal override void OnRemoved() => Add("removed");
    protected internal override void OnContact(Contact c) => Add("contact " + c.OtherTag);
}
