using Gravonix.Engine.Core;

namespace Gravonix.Engine.Scenes;

/// <summary>One scene of the build: its build index, its name and the code that builds its content.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>The scenes of the build, addressed by build index and by name.</summary>
public sealed class SceneCatalog
{
    private readonly List<SceneEntry> _entries = new();

    public IReadOnlyList<SceneEntry> Entries => _entries;

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        _entries.Add(new SceneEntry(_entries.Count, name, build));
        return this;
    }

    public SceneEntry? ByIndex(int index) => index >= 0 && index < _entries.Count ? _entries[index] : null;

    public SceneEntry? ByName(string name)
    {
        foreach (var e in _entries) if (e.Name == name) return e;
        return null;
    }
}

/// <summary>
/// A scene loading in the background. Its progress rises from 0 to 0.9 while the content is built
/// and holds at 0.9 until <see cref="AllowActivation"/> is set; the scene then starts at the end of
/// that frame and progress reaches 1.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(SceneEntry entry) { Entry = entry; }

    public SceneEntry Entry { get; }
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    internal Scene? Built;
    internal int FramesWaited;
}
