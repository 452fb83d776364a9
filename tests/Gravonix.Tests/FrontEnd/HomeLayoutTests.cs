/*
 * Checks layout by geometry: each test launches a scene in a host, brings it to a state with taps,
 * and asks UiLayout.Resolve where things would lie in a window of the given width and height.
 * Buttons collects the active buttons as pairs of path and rectangle; the path tells whose
 * rectangle it is, and Overlap compares two of them. The menu test holds buttons against the
 * reward box and then against the captions, while the level list test has AllApart compare all its
 * parts pairwise in two states.
 */
using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

/// <summary>The main menu and the level list at the window shapes a computer has: labels clear of the buttons, dialogs covering cleanly.</summary>
public class HomeLayoutTests
{
    /// <summary>
    /// The shapes run from 4:3 (1024x768) to about 2.4:1 (1720x720), with 1100x480 as the lowest
    /// window.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 1280, 800 }, { 1024, 768 }, { 1720, 720 }, { 1100, 480 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_captions_clear_every_button_and_the_reward_dialog_leaves_no_button_half_covered(int w, int h)
    {
        // An empty store means no day has been claimed, which is what brings the reward dialog up
        // for the first half of the test.
        using var host = HomeFixture.Launch(new MemoryPreferenceStore(), new DateTime(2026, 12, 25));
        host.RunFrames(40);                                          // the column has slid in

        // With the reward up: every button still shown lies wholly inside the dialog's box or wholly clear of it.
        Assert.True(Shown(host, "DailyReward"), "a fresh player is offered the day's reward");
        var box = UiLayout.Resolve(host.Scene.FindByName("DailyReward")!.Transform.Find("Box")!.GameObject, w, h, out _);
        foreach (var (name, r) in Buttons(host, w, h))
        {
            // The dialog's own buttons belong to it and are not judged against its box.
            if (name.StartsWith("HomeCanvas/DailyReward", StringComparison.Ordinal)) continue;
            // Sharing an edge still counts as inside. With a box ending at x = 900, a button from
            // 850 to 950 at the same height is neither inside nor clear, and fails.
            bool inside = r.X >= box.X && r.Y >= box.Y && r.Right <= box.Right && r.Bottom <= box.Bottom;
            Assert.True(inside || !Overlap(r, box), $"{w}x{h}: {name} {r} sticks out from under the reward dialog {box}");
        }

        Tap(host, "Claim");
        Tap(host, "Close");
        Assert.True(CanTap(host, "Play"), "the menu is back once the dialog closes");
        var buttons = Buttons(host, w, h);
        // Makes sure the list holds the menu's buttons; with an empty list the caption loop below
        // would pass without comparing anything.
        Assert.Contains(buttons, b => b.Name.EndsWith("/Privacy", StringComparison.Ordinal));
        foreach (var caption in host.Scene.FindBehaviours<UiText>())
        {
            if (caption.Name != "Caption" || !caption.IsActiveAndEnabled) continue;
            var c = UiLayout.Resolve(caption.GameObject, w, h, out _);
            // A caption may lie on the button it labels, so the button whose path ends in the name
            // of the caption's parent is left out of the comparison.
            var owner = caption.Transform.Parent!.GameObject;
            foreach (var (name, r) in buttons)
                if (!name.EndsWith("/" + owner.Name, StringComparison.Ordinal))
                    Assert.False(Overlap(c, r), $"{w}x{h}: the caption of {owner.Name} {c} runs into {name} {r}");
        }
    }

    /// <summary>
    /// Adds a 5:4 window, narrower in shape than the shared ones, for the level list alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    [InlineData(1280, 1024)]
    public void On_the_level_list_every_control_lies_inside_the_window_and_clear_of_the_others(int w, int h)
    {
        var store = new HomeFixture.KeptStore();
        store.SetInt(PrefKeys.DinoMode, 1);
        store.SetInt(PrefKeys.Env1, 1);
        // Levels 1 to 3 are open and the list starts on 3, so one step on reaches the locked level
        // 4, and free roam is still refused.
        store.SetInt(PrefKeys.LevelLock, 3);
        store.SetInt(PrefKeys.CurrentLevel, 3);
        using var host = HomeFixture.Launch(store, new DateTime(2026, 6, 15), SceneNames.LevelSelection);
        host.RunFrames(5);
        AllApart(host, w, h, "an open level");
        Tap(host, "NextLevel");
        Tap(host, "FreeRoam");
        // Both notices must be up before measuring, because AllApart passes over hidden parts
        // without complaint.
        Assert.True(Shown(host, "LockedNote") && Shown(host, "FreeRoamNotice"));
        AllApart(host, w, h, "a locked level and the free-roam notice");
    }

    /// <summary>The level screen's buttons, the level card, the notices and the key hints: none over another, all in the window.</summary>
    private static void AllApart(GameHost host, int w, int h, string state)
    {
        var parts = Buttons(host, w, h).Where(b => b.Name.Contains("LevelScreen/", StringComparison.Ordinal)).ToList();
        // These parts are not buttons, so they are added by name, and only while visible. A name
        // that Buttons already returned would be listed twice and reported as running into itself.
        foreach (var name in new[] { "Level1", "Level2", "Level3", "Level4", "LockedNote", "FreeRoamNotice", "Ready", "FreeRoamHint", "DailyHint" })
            if (host.Scene.FindByName(name) is { ActiveInHierarchy: true } o) parts.Add((Path(o), UiLayout.Resolve(o, w, h, out _)));
        Assert.Contains(parts, p => p.Name.EndsWith("/NextLevel", StringComparison.Ordinal));
        // Faults are gathered rather than asserted one by one, so a single failure shows all that
        // is wrong at this size.
        var faults = new List<string>();
        for (int i = 0; i < parts.Count; i++)
        {
            var (a, ra) = parts[i];
            if (!(ra.X >= 0 && ra.Y >= 0 && ra.Right <= w && ra.Bottom <= h)) faults.Add($"{Short(a)} {Box(ra)} is not wholly in the window");
            // Starting at i + 1 compares each pair once and never a part with itself. A part
            // nested within another counts as a collision too.
            for (int j = i + 1; j < parts.Count; j++)
                if (Overlap(ra, parts[j].R)) faults.Add($"{Short(a)} {Box(ra)} runs into {Short(parts[j].Name)} {Box(parts[j].R)}");
        }
        Assert.True(faults.Count == 0, $"{w}x{h}, {state}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the cut starts at 0 and the whole name is kept.
    /// </summary>
    private static string Short(string path) => path[(path.LastIndexOf('/') + 1)..];
    /// <summary>
    /// Rounded for the message only; the comparisons use the exact values.
    /// </summary>
    private static string Box(ScreenRect r) => $"({r.X:0},{r.Y:0})-({r.Right:0},{r.Bottom:0})";

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 100 and one starting there are apart.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static List<(string Name, ScreenRect R)> Buttons(GameHost host, int w, int h)
    {
        var list = new List<(string, ScreenRect)>();
        // A button without a rectangle of its own, or outside a canvas, has no place in the window
        // layout and is skipped.
        foreach (var b in host.Scene.FindBehaviours<UiButton>())
            if (b.IsActiveAndEnabled && b.GetComponent<UiRect>() != null && b.GameObject.GetComponentInParent<UiCanvas>() != null)
                list.Add((Path(b.GameObject), UiLayout.Resolve(b.GameObject, w, h, out _)));
        return list;
    }

    /// <summary>
    /// Walks up to the root, putting each parent's name in front. Callers match on the start,
    /// middle or end of the result, as in "HomeCanvas/DailyReward/...", so the order and the slash
    /// matter.
    /// </summary>
    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join('/', names);
    }
}
