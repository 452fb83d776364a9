/*
 * Checks the floating score texts: the board that hands out widgets in a ring, the timed rise,
 * fade and hiding of one text, and a separate effect that removes its own object. Tests build a
 * small street through CityWorld, whose constructor already runs one frame, then call the board or
 * switch an object on directly. Time moves only when a test runs frames of 0.02 s, so the waits
 * are chosen to stop just short of or just past a limit.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.City;
using Xunit;

namespace Gravonix.Tests.City;

public class PopupTests
{
    [Fact]
    public void The_board_publishes_itself_on_its_first_update_with_eight_hidden_pop_ups()
    {
        var w = new CityWorld();
        // No extra frame is needed here, because the first update has already run inside the
        // CityWorld constructor.
        Assert.Same(w.Popups, FloatingPoint.instance);
        Assert.Equal(8, w.Popups!.floatingText.Length);
        Assert.Empty(w.VisiblePopups());
    }

    [Fact]
    public void The_ring_hands_out_its_widgets_in_turn_and_wraps()
    {
        var w = new CityWorld(popupWidgets: 3, popupSeconds: 10f);
        var board = w.Popups!;
        var ring = board.floatingText;

        board.showFloatingText(0.1f);
        board.showFloatingText(3.5f);
        board.showFloatingText(1f);
        Assert.Equal(new[] { "+0.1", "+3.5", "+1" }, ring.Select(t => t!.Text));

        board.showFloatingText(100f);
        // One third comes out with seven significant digits, so the text is cut to a readable
        // length and not written in full float precision.
        board.showFloatingText(1f / 3f);
        Assert.Equal(new[] { "+100", "+0.3333333", "+1" }, ring.Select(t => t!.Text));
        // Five awards on three widgets leave the index at 5 mod 3 = 2. Awards four and five
        // overwrote slots 0 and 1, while slot 2 still holds the third award.
        Assert.Equal(2, board.index);
        Assert.All(ring, t => Assert.True(t!.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_pop_up_hides_on_time_and_a_second_award_while_visible_keeps_that_time()
    {
        var w = new CityWorld(popupWidgets: 1, popupSeconds: 1f);
        var board = w.Popups!;
        var widget = board.floatingText[0]!.GameObject;

        board.showFloatingText(2f);
        w.Run(0.6f);
        board.showFloatingText(5f); // the ring came round while it still shows
        Assert.Equal("+5", board.floatingText[0]!.Text);
        // 30 frames and then 21 make 1.02 s since the first showing but only 0.42 s since the
        // second, so a restarted timer would leave the widget visible here.
        w.Run(0.42f);
        Assert.False(widget.ActiveSelf, "it goes at the time of its first showing");

        board.showFloatingText(7f);
        w.Run(0.9f);
        Assert.True(widget.ActiveSelf, "shown anew, it gets a full time again");
        w.Run(0.12f);
        Assert.False(widget.ActiveSelf);
    }

    [Fact]
    public void A_pop_up_rises_and_fades_while_it_shows_and_is_back_in_place_when_hidden()
    {
        var w = new CityWorld(popupWidgets: 1, popupSeconds: 1f);
        var pop = w.Popups!.floatingText[0]!;
        // Without the random nudge, the shift measured below comes from the rise alone and must
        // return exactly to its start.
        pop.GetComponent<FloatingText>()!.RandomizeIntensity = Vector3.Zero;
        var rect = pop.GetComponent<UiRect>()!;
        var start = rect.Shift;

        w.Popups.showFloatingText(1f);
        w.Run(0.3f);
        Assert.Equal(255, pop.Color.A);
        Assert.True(rect.Shift.Y < start.Y, "it rises");
        // The fade starts late: alpha is still full at 0.3 s and under half at 0.8 s.
        w.Run(0.5f);
        Assert.True(pop.Color.A < 128, "it fades out");
        w.Run(0.3f);

        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Equal(start, rect.Shift);
        Assert.Equal(255, pop.Color.A);
    }

    [Fact]
    public void Random_nudges_stay_within_their_intensity_and_add_up_and_none_by_default()
    {
        var w = new CityWorld();
        var o = w.Scene.Create("pop", new Vector3(1, 2, 3), active: false);
        var pop = o.AddComponent<FloatingText>();
        pop.DestroyTime = 0.1f;
        Assert.Equal(Vector3.Zero, pop.RandomizeIntensity);

        // Each wait of 0.14 s outlasts the 0.1 s showing, so the object is hidden again and the
        // next SetActive starts a new showing.
        for (int i = 0; i < 3; i++) { o.SetActive(true); w.Run(0.14f); }
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);

        pop.RandomizeIntensity = new Vector3(0.5f, 0.25f, 0f);
        var seen = new HashSet<Vector3>();
        var before = o.Transform.LocalPosition;
        for (int i = 0; i < 20; i++)
        {
            o.SetActive(true);
            // The step is read before a frame runs, so the nudge has to happen during activation
            // itself.
            var step = o.Transform.LocalPosition - before;
            Assert.InRange(step.X, -0.5f, 0.5f);
            Assert.InRange(step.Y, -0.25f, 0.25f);
            Assert.Equal(0f, step.Z);
            seen.Add(o.Transform.LocalPosition);
            before = o.Transform.LocalPosition;
            w.Run(0.14f);
            Assert.False(o.ActiveSelf);
            Assert.Equal(before, o.Transform.LocalPosition); // each showing starts where the last left it
        }
        Assert.True(seen.Count > 15, "the nudges differ from showing to showing");
    }

    [Fact]
    public void An_empty_ring_shows_nothing_and_breaks_nothing()
    {
        var w = new CityWorld(popupBoard: false);
        var board = w.Scene.Create("board").AddComponent<FloatingPoint>();
        board.showFloatingText(3f);
        board.floatingText = null!;
        board.showFloatingText(3f);
        Assert.Equal(0, w.Runtime.FaultCount);
    }

    [Fact]
    public void A_timed_effect_removes_itself_after_its_time()
    {
        var w = new CityWorld();
        var o = w.Scene.Create("smoke");
        o.AddComponent<DestroyP>().value = 1.5f;
        // 73 frames give 1.46 s, just under the limit of 1.5 s; five more pass it.
        w.Run(1.46f);
        Assert.False(o.IsRemoved);
        w.Run(0.1f);
        Assert.True(o.IsRemoved);
    }
}
