/*
 * Lays out the play screen and the settings pages at fixed window sizes and checks that pressable
 * widgets stay inside the window and clear of each other. Both tests load a scene in a GameHost,
 * step it until the widgets are up, and collect name and rectangle pairs for AssertInsideAndApart.
 * The window size goes only to UiLayout.Resolve, which works out each rectangle for that width and
 * height, so one loaded scene can be measured at a size the host was never given. Path names a
 * widget by its place in the scene tree.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Desktop;

/// <summary>The in-play display at every window shape a computer has: no two things the player can press overlap.</summary>
public class HudLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1600, 1200 },     // 4:3
        { 1280, 800 }, { 1680, 1050 }, { 1920, 1200 },   // 16:10
        { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 },   // 16:9
        { 1720, 720 }, { 2560, 1080 }, { 1100, 480 },    // 21:9 and a short, wide window
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_two_interactive_widgets_of_the_play_screen_overlap_and_all_lie_inside_the_window(int w, int h)
    {
        foreach (var kind in new[] { MonsterKindChoice.Dino, MonsterKindChoice.Snake })
        {
            using var host = new GameHost();
            LaunchSetup.Apply(host.Runtime, kind, 0, 5, 1, free: false);
            host.Load(SceneNames.Game);
            var bot = new AutoplayBot(host);
            // && binds tighter than ||, so this runs at least 60 steps and then goes on only while
            // the clock is still held, up to 200. If the bot gets the level going at step 90, the
            // loop ends there; if it never does, the assert below fails.
            for (int i = 0; i < 200 && host.Runtime.Clock.TimeScale == 0f || i < 60; i++) { bot.Think(); host.Step(); }
            Assert.True(host.Runtime.Clock.TimeScale > 0f, "the level is being played");

            var widgets = new List<(string Name, ScreenRect R)>();
            foreach (var b in host.Scene.Behaviours)
            {
                if (b.IsRemoved || !b.IsActiveAndEnabled) continue;
                if (b is not (UiButton { Interactable: true } or IUiPointerHandler)) continue;
                if (b.GameObject.GetComponentInParent<UiCanvas>() == null || b.GetComponent<UiRect>() == null) continue;
                // One object can hold both a button and a pointer handler. Its rectangle would be
                // listed twice and reported as overlapping itself, so the path serves as the key.
                if (widgets.Exists(x => x.Name == Path(b.GameObject))) continue; // a button that is also a touch control
                widgets.Add((Path(b.GameObject), UiLayout.Resolve(b.GameObject, w, h, out _)));
            }
            // An empty list would pass the overlap check without testing anything, hence the
            // minimum count.
            Assert.True(widgets.Count >= 6, $"the play screen has its buttons ({widgets.Count})");
            AssertInsideAndApart(widgets, w, h, $"({kind})");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1100, 480)]
    public void No_two_interactive_widgets_of_any_settings_page_overlap_and_all_lie_inside_the_window(int w, int h)
    {
        using var host = new GameHost();
        host.Load(SceneNames.Home);
        host.RunFrames(3);
        var panel = host.Scene.FindBehaviour<Gravonix.Game.Settings.SettingsPanel>()!;
        panel.Open();
        for (int page = 0; page < panel.Pages.Count; page++)
        {
            panel.ShowPage(page);
            host.RunFrames(1);
            var widgets = new List<(string Name, ScreenRect R)>();
            var buttons = new List<UiButton>();
            panel.Root.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
            {
                // Unlike the play screen test, this one doesn't ask for Interactable, so
                // greyed-out buttons must keep clear of the others too.
                if (b.IsRemoved || !b.IsActiveAndEnabled || b.GetComponent<UiRect>() == null) continue;
                widgets.Add((Path(b.GameObject), UiLayout.Resolve(b.GameObject, w, h, out _)));
            }
            Assert.True(widgets.Count >= 8, $"page {page} has its buttons ({widgets.Count})");
            AssertInsideAndApart(widgets, w, h, $"page {page}");
        }
    }

    /// <summary>Every widget lies inside the window and no two of them overlap.</summary>
    private static void AssertInsideAndApart(List<(string Name, ScreenRect R)> widgets, int w, int h, string where)
    {
        foreach (var (name, r) in widgets)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w && r.Bottom <= h, $"{w}x{h}: {name} at {r} leaves the window");
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var (a, ra) = widgets[i]; var (b, rb) = widgets[j];
                // The comparisons are strict, so widgets may share an edge: with ra.Right = 100
                // and rb.X = 100, rb.X < ra.Right is false and there is no overlap.
                bool overlap = ra.X < rb.Right && rb.X < ra.Right && ra.Y < rb.Bottom && rb.Y < ra.Bottom;
                Assert.False(overlap, $"{w}x{h} {where}: {a} {ra} overlaps {b} {rb}");
            }
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        // Walks from the object up to the root, inserting each name in front, so the result reads
        // from the root down, as in "Canvas/Box/Close".
        for (var t = go.Transform; t != null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join('/', names);
    }
}
