/*
 * Covers what the player sees and can reach once a level is paused, won or lost. The tests load a
 * level through LevelFixture, bring up a panel by code or key, and then read object visibility,
 * button focus or text. The report page hides a result panel's Box child but leaves the panel
 * itself active, so the tests look at the two separately. The last test blocks the camera's view
 * with a collider and checks where the camera goes.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Physics;
using Gravonix.Engine.UI;
using Gravonix.Game.Camera;
using Gravonix.Game.LevelPlay;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.LevelPlay;

/// <summary>What the result panels show: the monster in sight, and a page over them covering them whole.</summary>
public class ResultScreenTests
{
    [Fact]
    public void The_report_page_puts_the_result_panel_aside_while_it_is_open()
    {
        // The panel is switched on by hand below, so no level has to be won to test how the page
        // covers it.
        using var host = LevelFixture.Play(1);
        var complete = host.Scene.FindByName("CompletePanel")!;
        var box = complete.Transform.Find("Box")!.GameObject;
        var failedBox = host.Scene.FindByName("FailedPanel")!.Transform.Find("Box")!.GameObject;
        complete.SetActive(true);                                // the level is won
        var page = host.Behaviour<ReportPage>(includeHidden: true)!;
        page.Open();
        Assert.False(box.ActiveInHierarchy, "nothing of the complete panel peeks out from under the report");
        Assert.True(complete.ActiveSelf, "the panel itself (and its advert) stays up under the page");
        page.Close();
        Assert.True(box.ActiveInHierarchy);
        // ActiveSelf is used because the failed panel is itself hidden: ActiveInHierarchy would be
        // false whatever the page did to the box.
        Assert.True(failedBox.ActiveSelf, "the failed panel's box, not on screen, is left as it was");
    }

    [Fact]
    public void By_keys_the_pause_panel_gets_its_settings_button_back_and_the_complete_panel_its_report_button()
    {
        using var host = LevelFixture.TapPlay(Gravonix.Game.Scenes.MonsterKindChoice.Dino, 4);
        host.Behaviour<StatementHandler>()!.startMission();
        // The time run after the tap lets the panel react before anything is asserted.
        void Press(Key k) { host.Input.TapKey(k); host.RunSeconds(0.3f); }
        var focus = host.Runtime.Focus;
        // The panels keep their buttons under a child named Box, hence the path.
        UiButton Button(GameObject panel, string name) => panel.Transform.Find("Box/" + name)!.GameObject.GetComponent<UiButton>()!;

        var hud = Game_Dailogue.instance!;
        Press(Key.Escape);
        Assert.True(hud.PausePanel!.ActiveInHierarchy);
        var settings = Button(hud.PausePanel, "Settings");
        // Focus is set directly; walking there with the arrows is not what this test is about.
        focus.Focus(settings);
        Press(Key.Enter);
        Assert.NotSame(settings, focus.Focused);             // the settings put the focus on their first tab
        // Escape closes one layer at a time: this press leaves the settings and returns to the
        // pause panel, and the next one resumes play.
        Press(Key.Escape);
        Assert.Same(settings, focus.Focused);
        Press(Key.Escape);                                   // and play on
        Assert.False(hud.PausePanel.ActiveInHierarchy);

        hud.Complete();
        host.RunSeconds(0.3f);
        var report = Button(hud.CompletePanel!, "Report");
        focus.Focus(report);
        Press(Key.Enter);
        Assert.True(host.Behaviour<ReportPage>()!.GameObject.ActiveInHierarchy);
        Assert.False(report.GameObject.ActiveInHierarchy, "the report puts the panel aside");
        Press(Key.Escape);
        // Closing the page has to show the panel's box again as well as restore the focus, since
        // the button was hidden while the page was open.
        Assert.Same(report, focus.Focused);
    }

    [Fact]
    public void A_monster_that_dies_fails_the_level_with_a_panel_saying_it_fell()
    {
        using var host = LevelFixture.Play(4);
        var failed = host.Scene.FindByName("FailedPanel")!;
        var why = failed.Transform.Find("Box/Why")!.GameObject.GetComponent<Gravonix.Engine.UI.UiText>()!;
        host.Behaviour<Gravonix.Game.Monster.DinoController>()!.Die();
        // The panel does not have to appear at once; up to eight seconds of game time may pass
        // after the death.
        Assert.True(host.RunUntil(() => failed.ActiveSelf, 8f), "the failed panel comes");
        Assert.Equal(GameDialogs.FellText, why.Text);
    }

    [Fact]
    public void A_tree_in_front_of_the_parked_camera_sends_it_to_the_monsters_other_side()
    {
        using var host = LevelFixture.Play(1);
        var orbit = host.Scene.FindByName("canvasCamera")!;
        var chest = host.Behaviour<SmoothFollow>()!.target!;
        var world = host.Scene.Service<PhysicsWorld>();
        // A mask with only the props bit set, so the ray ignores colliders on other layers, such
        // as the ground or buildings if they are not props.
        int props = 1 << Layers.Props;
        // True when no prop lies on the straight line from the monster's chest to the eye. The ray
        // stops at the eye, so props behind the camera do not count.
        bool Clear(Vector3 eye) => !world.Raycast(chest.Position, Vector3.Normalize(eye - chest.Position), Vector3.Distance(eye, chest.Position), props, out _);

        var first = orbit.Transform.Position;
        // Without a clear view at the start, a later move could not be put down to the tree.
        Assert.True(Clear(first), "nothing stands in the way at the start");

        // A tree's crown right in front of the lens.
        var tree = host.Scene.Create("Tree");
        tree.Layer = Layers.Props;
        // Six tenths of the way from chest to camera: with 10 units between them, the tree stands
        // 6 from the monster and 4 from the lens.
        tree.Transform.Position = Vector3.Lerp(chest.Position, first, 0.6f);
        tree.AddComponent(new BoxCollider { Size = new Vector3(3f, 6f, 3f) });
        // The camera needs frames to notice the new collider and move.
        host.RunFrames(2);

        var eye = orbit.Transform.Position;
        Assert.True(Clear(eye), $"the parked camera at {eye} sees the monster past the tree at {tree.Transform.Position}");
        // Not merely pulled in before the tree, which would leave the monster filling the picture: seen from its other side.
        Assert.True(Vector3.Distance(eye, chest.Position) > Vector3.Distance(tree.Transform.Position, chest.Position), $"{eye} is seen from past the tree's distance");
        // Rules out a camera that stayed where it was.
        Assert.True(Vector3.Distance(eye, first) > 1f);
    }
}
