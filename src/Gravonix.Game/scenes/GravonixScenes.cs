using Gravonix.Engine.Core;
using Gravonix.Engine.Scenes;

namespace Gravonix.Game.Scenes;

/// <summary>The build's scene list. Each scene's content is made by its builder.</summary>
public static class GravonixScenes
{
    /// <summary>Builders by scene name; a scene without one is built empty with a note.</summary>
    private static readonly Dictionary<string, Action<Scene>> Builders = new();

    /// <summary>Lets a scene's builder register itself.</summary>
    public static void SetBuilder(string sceneName, Action<Scene> build) => Builders[sceneName] = build;

    public static SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        foreach (var name in SceneNames.InBuildOrder)
        {
            var n = name;
            catalog.Add(n, scene => Build(n, scene));
        }
        return catalog;
    }

    private static void Build(string name, Scene scene)
    {
        if (Builders.TryGetValue(name, out var b)) b(scene);
        else PlaceholderScene.Build(scene, name);
    }
}

/// <summary>A scene whose content is still to come: one labelled object, so a host can see it loaded.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string name)
    {
        var root = scene.Create(name + " (empty)");
        root.Tag = "Placeholder";
    }
}
