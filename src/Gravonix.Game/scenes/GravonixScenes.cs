using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes;

/// <summary>The build's scene list. Each scene's content is made by its builder.</summary>
public static class GravonixScenes
{
    /// <summary>Builders by scene name; a scene without one is built as a placeholder that says so.</summary>
    private static readonly Dictionary<string, Action<Scene>> Builders = new();

    /// <summary>Lets a scene's builder register itself.</summary>
    public static void SetBuilder(string sceneName, Action<Scene> build) => Builders[sceneName] = build;

    static GravonixScenes()
    {
        Gameplay.GameSceneBuilder.Register();
        SetBuilder(SceneNames.Consent, Menu.BootScenes.BuildConsent);
        SetBuilder(SceneNames.Intro, Menu.BootScenes.BuildIntro);
        SetBuilder(SceneNames.Home, Menu.HomeScene.Build);
        SetBuilder(SceneNames.LevelSelection, Menu.LevelSelectionScene.Build);
        SetBuilder(SceneNames.DailyCity, Gameplay.DailyScene.Build);
    }

    public static SceneCatalog CreateCatalog()
    {
        var catalog = new SceneCatalog();
        foreach (var name in SceneNames.InBuildOrder)
        {
            var n = name;
            catalog.Add(n, scene => Build(n, scene));
        }
        // Scenes for looking at the art and measuring the renderer come after the build's seven.
        ShowcaseScenes.AddTo(catalog);
        AdPlacements.AddShowcasesTo(catalog);
        Gameplay.CityOverview.AddTo(catalog);
        catalog.Add(SceneNames.DailyCity, scene => Build(SceneNames.DailyCity, scene));
        return catalog;
    }

    private static void Build(string name, Scene scene)
    {
        // A daily run lasts as long as its scene: any other scene goes back to the saved choices.
        if (name != SceneNames.DailyCity) RunState.Of(scene.Runtime).Daily.Playing = null;
        if (Builders.TryGetValue(name, out var b)) b(scene);
        else PlaceholderScene.Build(scene, name);
        AdPlacements.AddManager(scene);
        // The menus have their own, calmer music (the gameplay scenes' comes from their sound board).
        if (name is SceneNames.Home or SceneNames.LevelSelection) MenuMusic.AddTo(scene);
    }
}

/// <summary>A scene whose content is still to come: a screen that says so.</summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene, string name)
    {
        var root = scene.Create(name + " (empty)");
        root.Tag = "Placeholder";
        var canvas = scene.Create("Canvas", root.Transform);
        canvas.AddComponent<UiCanvas>();
        var panelObj = scene.Create("Panel", canvas.Transform);
        panelObj.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(760, 260));
        panelObj.AddComponent(new UiImage { Color = Color32.Hex(0x2B3A67), Picture = "panel", Outline = 6, OutlineColor = Color32.Hex(0x111A33), Shadow = true });
        var title = scene.Create("Title", panelObj.Transform);
        title.AddComponent<UiRect>().Stretch(new(0, 0), new(1, 0.5f), new(20, 20), new(-20, 0));
        title.AddComponent(new UiText { Text = "GRAVONIX", FontSize = 64, Color = Color32.Hex(0xFFD23F), Outline = true });
        var line = scene.Create("Note", panelObj.Transform);
        line.AddComponent<UiRect>().Stretch(new(0, 0.5f), new(1, 1), new(20, 0), new(-20, -20));
        line.AddComponent(new UiText { Text = name + " - this screen is coming in a later version", FontSize = 28 });
    }
}
