using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.LevelPlay;

/// <summary>The panels over a level, walked with the arrow keys as a player walks them.</summary>
public class PanelKeysTests
{
    /// <summary>An arrow held for a few frames and let go: a short key press.</summary>
    private static void Push(GameHost host, string axis, float value)
    {
        host.Input.SetAxis(axis, value);
        host.RunFrames(4);
        host.Input.SetAxis(axis, 0f);
        host.RunFrames(2);
    }

    private static List<UiButton> Buttons(GameObject panel)
    {
        var all = new List<UiButton>();
        panel.GetComponentsInChildren(all);
        return all.Where(b => b.Interactable && b.GameObject.ActiveInHierarchy).ToList();
    }

    /// <summary>Every button the arrows lead to from <paramref name="start"/>, trying each direction from each one met.</summary>
    private static HashSet<UiButton> Reached(GameHost host, UiButton start)
    {
        var seen = new HashSet<UiButton> { start };
        var open = new Queue<UiButton>(seen);
        while (open.Count > 0)
        {
            var from = open.Dequeue();
            foreach (var (axis, value) in new[] { ("Horizontal", 1f), ("Horizontal", -1f), ("Vertical", 1f), ("Vertical", -1f) })
            {
                host.Runtime.Focus.Focus(from);
                host.RunFrames(1);
                Push(host, axis, value);
                if (host.Runtime.Focus.Focused is { } to && seen.Add(to)) open.Enqueue(to);
            }
        }
        return seen;
    }

    private static void AssertAllReached(GameHost host, GameObject panel, string what)
    {
        var buttons = Buttons(panel);
        Assert.True(buttons.Count >= 3, $"{what} has its buttons");
        var reached = Reached(host, buttons[0]);
        var missed = buttons.Where(b => !reached.Contains(b)).Select(b => b.GameObject.Name).ToList();
        Assert.True(missed.Count == 0, $"{what}: the arrows never reach {string.Join(", ", missed)}");
    }

    [Fact]
    public void Down_from_resume_takes_the_row_right_under_it_and_the_arrows_reach_every_button_of_the_pause_complete_and_failed_panels()
    {
        using (var host = LevelFixture.TapPlay(MonsterKindChoice.Dino, 4))
        {
            host.Behaviour<StatementHandler>()!.startMission();
            host.RunFrames(5);
            host.Input.TapKey(Key.Escape);
            host.RunSeconds(0.3f);
            var hud = Game_Dailogue.instance!;
            Assert.True(hud.PausePanel!.ActiveInHierarchy);
            Push(host, "Vertical", 1f);                        // the first key shows the focus on RESUME
            Assert.Equal("Resume", host.Runtime.Focus.Focused?.GameObject.Name);
            // RESUME is wide: the round HOME button two rows down stands nearer its middle than SETTINGS and
            // PHOTO do, yet Down goes to the row just below.
            Push(host, "Vertical", -1f);
            Assert.Contains(host.Runtime.Focus.Focused?.GameObject.Name, new[] { "Settings", "Photo" });
            Push(host, "Vertical", -1f);
            Assert.Contains(host.Runtime.Focus.Focused?.GameObject.Name, new[] { "Home", "Restart", "Quit" });
            AssertAllReached(host, hud.PausePanel!, "the pause panel");

            host.Input.TapKey(Key.Escape);
            host.RunSeconds(0.3f);
            hud.Complete();
            host.RunSeconds(0.5f);
            AssertAllReached(host, hud.CompletePanel!, "the complete panel");
        }
        using (var host = LevelFixture.TapPlay(MonsterKindChoice.Dino, 5))
        {
            host.Behaviour<StatementHandler>()!.startMission();
            host.RunFrames(5);
            Game_Dailogue.instance!.Failed();
            host.RunSeconds(3f);
            AssertAllReached(host, Game_Dailogue.instance!.FailedPanel!, "the failed panel");
        }
    }
}
