using Gravonix.Engine.Core;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

/// <summary>The main menu at the window shapes a computer has: labels clear of the buttons, dialogs covering cleanly.</summary>
public class HomeLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 1280, 800 }, { 1024, 768 }, { 1720, 720 }, { 1100, 480 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_captions_clear_every_button_and_the_reward_dialog_leaves_no_button_half_covered(int w, int h)
    {
        using var host = HomeFixture.Launch(new MemoryPreferenceStore(), new DateTime(2026, 12, 25));
        host.RunFrames(40);                                          // the column has slid in

        // With the reward up: every button still shown lies wholly inside the dialog's box or wholly clear of it.
        Assert.True(Shown(host, "DailyReward"), "a fresh player is offered the day's reward");
        var box = UiLayout.Resolve(host.Scene.FindByName("DailyReward")!.Transform.Find("Box")!.GameObject, w, h, out _);
        foreach (var (name, r) in Buttons(host, w, h))
        {
            if (name.StartsWith("HomeCanvas/DailyReward", StringComparison.Ordinal)) continue;
            bool inside = r.X >= box.X && r.Y >= box.Y && r.Right <= box.Right && r.Bottom <= box.Bottom;
            Assert.True(inside || !Overlap(r, box), $"{w}x{h}: {name} {r} sticks out from under the reward dialog {box}");
        }

        Tap(host, "Claim");
        Tap(host, "Close");
        Assert.True(CanTap(host, "Play"), "the menu is back once the dialog closes");
        var buttons = Buttons(host, w, h);
        Assert.Contains(buttons, b => b.Name.EndsWith("/Privacy", StringComparison.Ordinal));
        foreach (var caption in host.Scene.FindBehaviours<UiText>())
        {
            if (caption.Name != "Caption" || !caption.IsActiveAndEnabled) continue;
            var c = UiLayout.Resolve(caption.GameObject, w, h, out _);
            var owner = caption.Transform.Parent!.GameObject;
            foreach (var (name, r) in buttons)
                if (!name.EndsWith("/" + owner.Name, StringComparison.Ordinal))
                    Assert.False(Overlap(c, r), $"{w}x{h}: the caption of {owner.Name} {c} runs into {name} {r}");
        }
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static List<(string Name, ScreenRect R)> Buttons(GameHost host, int w, int h)
    {
        var list = new List<(string, ScreenRect)>();
        foreach (var b in host.Scene.FindBehaviours<UiButton>())
            if (b.IsActiveAndEnabled && b.GetComponent<UiRect>() != null && b.GameObject.GetComponentInParent<UiCanvas>() != null)
                list.Add((Path(b.GameObject), UiLayout.Resolve(b.GameObject, w, h, out _)));
        return list;
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join('/', names);
    }
}
