/*
 * Checks how buttons run their bound actions, how rectangles resolve at different window sizes,
 * and which widget is drawn on top or receives a click. Most tests declare their widgets as null
 * locals, fill them in the build action given to UiFixture, and use them once its constructor has
 * returned, by which time the scene is loaded. Layout and hit tests pass the window size as
 * arguments, so the expected pixels are worked out from a 1280 by 720 reference, where the scale
 * is 1.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Xunit;
using static Gravonix.Tests.UiAudio.UiFixture;

namespace Gravonix.Tests.UiAudio;

public class WidgetTests
{
    // ---- clicks -------------------------------------------------------------------------------------

    [Fact]
    public void A_click_calls_the_named_operations_in_order_with_and_without_an_integer()
    {
        ScreenStub screen = null!; UiButton b = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            b = Button(s, "b", f.Canvas.Transform, new(0.5f, 0.5f), new(100, 50));
            // Levels is bound together with its argument and is recorded as "Levels 7". Hidden is
            // private, so the lookup by name has to reach non-public methods.
            b.Calls(screen, "OnPlay").Calls(screen, "Levels", 7).Calls(screen, "Hidden");
        });
        Assert.True(b.Click());
        Assert.Equal(new[] { "OnPlay", "Levels 7", "Hidden" }, screen.Calls);
        // The count goes up once for the click, not once for each of the three bound calls.
        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void A_click_calls_bound_operations_too_and_skips_those_whose_screen_has_gone()
    {
        ScreenStub screen = null!, gone = null!; UiButton b = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            gone = s.Create("Gone").AddComponent<ScreenStub>();
            b = Button(s, "b", f.Canvas.Transform, new(0.5f, 0.5f), new(100, 50));
            b.Calls(screen.OnPlay).Calls(() => screen.Levels(4)).Calls(gone.OnPlay).Calls(screen, "Hidden");
        });
        // The object goes after its action was bound, and a frame runs before the click, so the
        // button still had that action bound when its target disappeared.
        Behaviour.Remove(gone.GameObject);
        f.World.Frames(1);
        Assert.True(b.Click());
        Assert.Equal(new[] { "OnPlay", "Levels 4", "Hidden" }, screen.Calls);
        Assert.Empty(gone.Calls);
        // No action in the list may count as unresolved here: a target that has gone is a
        // different case from a name that cannot be found.
        Assert.All(b.OnClick, a => Assert.True(UiCalls.Resolves(a)));
    }

    [Fact]
    public void A_private_operation_of_a_base_class_is_found_and_a_missing_one_is_logged_without_stopping_the_rest()
    {
        DerivedScreen screen = null!; UiButton b = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<DerivedScreen>();
            b = Button(s, "b", f.Canvas.Transform, new(0.5f, 0.5f), new(100, 50));
            // Hidden is declared private on ScreenStub while the target is a DerivedScreen.
            // Reflection on a derived type does not return private methods of its base, so the
            // lookup must climb the base types. It sits between two calls that fail, which shows
            // that neither stops the list.
            b.Calls(screen, "NoSuchThing").Calls(screen, "Hidden").Calls(screen, "OnPlay", 3);
        });
        // Cleared after binding and just before the click, so the lines found below were written
        // by the click itself and not by an earlier test or by the binding.
        GameLog.ClearRecent();
        b.Click();
        Assert.Equal(new[] { "Hidden" }, screen.Calls);
        var log = GameLog.RecentLines();
        Assert.Contains(log, l => l.Contains("\"NoSuchThing\""));
        Assert.Contains(log, l => l.Contains("\"OnPlay\"")); // OnPlay takes no integer: the call with 3 does not resolve
    }

    [Fact]
    public void A_click_runs_what_was_bound_when_it_began_though_an_action_rebinds_or_clicks_again_and_a_repeated_click_allocates_nothing()
    {
        UiButton b = null!;
        var calls = new List<string>();
        int depth = 0;
        new UiFixture((f, s) =>
        {
            b = Button(s, "b", f.Canvas.Transform, new(0.5f, 0.5f), new(100, 50));
            b.Calls(() =>
            {
                calls.Add("first");
                // A screen rebinding its button from the button's own action, with more actions than before.
                b.OnClick.Clear();
                b.Calls(() => calls.Add("new 1")).Calls(() => calls.Add("new 2")).Calls(() => calls.Add("new 3"));
            }).Calls(() => calls.Add("second"));
        });
        Assert.True(b.Click());
        // The click keeps to the two actions it started with. Walking the live list instead would
        // find "new 2" at index 1, where "second" used to be.
        Assert.Equal(new[] { "first", "second" }, calls);

        // An action clicking its own button again: the inner click runs the whole list, then the outer one goes on.
        calls.Clear();
        b.OnClick.Clear();
        // The depth counter lets only the first pass click again. The outer click adds "a" and
        // starts the inner one, which adds "a", sees depth 1 and adds "c"; then the outer click
        // goes on to its own "c".
        b.Calls(() => calls.Add("a")).Calls(() => { if (depth++ == 0) b.Click(); }).Calls(() => calls.Add("c"));
        Assert.True(b.Click());
        Assert.Equal(new[] { "a", "a", "c", "c" }, calls);

        // The attack button pressed in play, four times a second: the copy's room is kept from click to click.
        int pressed = 0;
        b.OnClick.Clear();
        b.Calls(() => pressed++).Calls(() => pressed++);
        Assert.Equal(0, Gravonix.Tests.Fixtures.Allocations.LeastOf(() => b.Click()));
        // One click adds two, so this proves that the measured click really ran both actions. A
        // count of zero from a click that did nothing would mean little.
        Assert.True(pressed >= 2);
    }

    /// <summary>
    /// Each text must match a case in the switch below. One without a case would leave the button
    /// usable, and the test would fail on its first assertion.
    /// </summary>
    public static TheoryData<string> IgnoredClicks => new() { "not interactable", "object hidden", "parent hidden", "button disabled" };

    [Theory, MemberData(nameof(IgnoredClicks))]
    public void A_button_that_cannot_be_used_ignores_a_click(string why)
    {
        ScreenStub screen = null!; UiButton b = null!; GameObject parent = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            // An extra object between canvas and button, so that the "parent hidden" case can hide
            // an ancestor without touching the button's own active flag.
            parent = s.Create("Panel", f.Canvas.Transform);
            b = Button(s, "b", parent.Transform, new(0.5f, 0.5f), new(100, 50));
            b.Calls(screen, "OnPlay");
        });
        switch (why)
        {
            case "not interactable": b.Interactable = false; break;
            case "object hidden": b.GameObject.SetActive(false); break;
            case "parent hidden": parent.SetActive(false); break;
            case "button disabled": b.Enabled = false; break;
        }
        Assert.False(b.Click());
        // The same refusal is expected through the pointer route as from a direct Click.
        Assert.False(UiPointer.Tap(b));
        Assert.Empty(screen.Calls);
    }

    // ---- layout ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(720, 1280, 1.0f)]   // tall: the width and height ratios blend evenly
    [InlineData(2560, 720, 1.4142f)]
    public void Widgets_keep_their_proportions_and_anchors_at_any_window_size(int w, int h, float scale)
    {
        UiRect corner = null!, inner = null!;
        // Anchor and offset place the centre of the box. At 1280 by 720 the centre is at x 1280 -
        // 120 = 1160 and half the width is 100, so the right edge is at 1260; the bottom edge is
        // at 720 - 70 + 50 = 700.
        var f = new UiFixture((f, s) =>
        {
            // 200x100 box, 20 px in from the bottom-right corner; a child filling it with 10 px margins.
            corner = Widget(s, "corner", f.Canvas.Transform, new(1, 1), new(200, 100), new(-120, -70));
            inner = s.Create("inner", corner.Transform).AddComponent<UiRect>()
                .Stretch(Vector2.Zero, Vector2.One, new(10, 10), new(-10, -10));
        });
        // The expected scales match the square root of (w / 1280) * (h / 720). For 720 by 1280
        // that is 0.5625 * 1.7778 = 1, and for 2560 by 720 it is the root of 2.
        Assert.Equal(scale, f.Canvas.ScaleFor(w, h), 3);
        var r = corner.Resolve(w, h);
        Assert.Equal(200 * scale, r.W, 2);
        Assert.Equal(100 * scale, r.H, 2);
        Assert.Equal(2f, r.W / r.H, 3);
        // The gap to the window edge scales with the box: at 1920 by 1080 it is 30 pixels, so the
        // right edge is at 1890.
        Assert.Equal(w - 20 * scale, r.Right, 2);
        Assert.Equal(h - 20 * scale, r.Bottom, 2);
        var c = inner.Resolve(w, h);
        Assert.Equal(new ScreenRect(r.X + 10 * scale, r.Y + 10 * scale, r.W - 20 * scale, r.H - 20 * scale), c, new RectClose());
    }

    [Fact]
    public void Local_position_slides_a_widget_in_reference_pixels_with_y_up_and_scale_grows_it_about_its_centre()
    {
        UiRect box = null!;
        var f = new UiFixture((f, s) => box = Widget(s, "box", f.Canvas.Transform, new(0.5f, 0.5f), new(100, 100)));
        // At scale 1.5 this moves the box 60 pixels right and 232.5 up. Screen y grows downward,
        // so the upward move is subtracted from 540. The offset given to Widget runs the other
        // way, with negative y going up.
        box.Transform.LocalPosition = new Vector3(40, 155, 0);
        var r = box.Resolve(1920, 1080);
        Assert.Equal(new Vector2(960 + 60, 540 - 232.5f), r.Centre);
        box.Transform.LocalPosition = Vector3.Zero;
        // The box grows to 120 by 120 around the centre at (640, 360), which puts its top-left
        // corner at (580, 300).
        box.Scale = new Vector2(1.2f, 1.2f);
        r = box.Resolve(1280, 720);
        Assert.Equal(new ScreenRect(580, 300, 120, 120), r, new RectClose());
    }

    /// <summary>
    /// Finite values go to the nearer end of the range, but positive infinity gives 0 and not 1, so
    /// a plain clamp would not satisfy the last row.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Fill_amount_is_limited_to_0_to_1(float set, float expected)
    {
        var img = new UiImage { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void A_partial_fill_shows_the_left_part_of_a_bar_and_the_bottom_of_a_vertical_one()
    {
        var r = new ScreenRect(100, 100, 200, 40);
        // A quarter of the width of 200 is 50, measured from the left edge.
        var bar = new UiImage { FillAmount = 0.25f, Fill = FillMethod.Horizontal };
        Assert.Equal(new ScreenRect(100, 100, 50, 40), bar.FilledPart(r));
        bar.Fill = FillMethod.Vertical;
        // A quarter of the height of 40 is 10. The bottom edge is at 140 and y grows downward, so
        // the filled part starts at 130.
        Assert.Equal(new ScreenRect(100, 130, 200, 10), bar.FilledPart(r));
        bar.Fill = FillMethod.Radial360;
        // A radial fill does not cut the rectangle; the amount shows in the angle instead, 0.25 *
        // 360 = 90.
        Assert.Equal(r, bar.FilledPart(r));
        Assert.Equal(90f, bar.RadialSweepDegrees);
    }

    // ---- draw order and hit tests ------------------------------------------------------------------

    [Fact]
    public void Draw_order_is_canvas_order_then_depth_first_with_children_over_parents_and_hidden_parts_left_out()
    {
        var f = new UiFixture((f, s) =>
        {
            // The canvases are created with orders 5, 10 and 0, so creation order alone would give
            // a different list from the one expected.
            f.Canvas.SortOrder = 5;
            var top = s.Create("Top");
            top.AddComponent<UiCanvas>().SortOrder = 10;
            Panel(s, "popup", top.Transform, new(0.5f, 0.5f), new(300, 200));
            var back = Panel(s, "back", f.Canvas.Transform, new(0.5f, 0.5f), new(600, 400));
            var label = Widget(s, "label", back.Transform, new(0.5f, 0.5f), new(200, 40));
            label.GameObject.AddComponent<UiText>().Text = "hello";
            // Added after the text, yet expected before it in the list: on one object the image is
            // drawn under the text whatever the order of adding.
            label.GameObject.AddComponent<UiImage>();
            Panel(s, "hiddenKid", back.Transform, new(0.5f, 0.5f), new(50, 50)).GameObject.SetActive(false);
            Panel(s, "front", f.Canvas.Transform, new(0.5f, 0.5f), new(100, 100));
            var low = s.Create("Low");
            low.AddComponent<UiCanvas>().SortOrder = 0;
            Panel(s, "under", low.Transform, new(0.5f, 0.5f), new(100, 100));
        });
        var items = new List<UiDrawItem>();
        UiLayout.DrawList(f.Scene, 1280, 720, items);
        // The label comes before "front" because a widget's children are finished before its next
        // sibling starts.
        Assert.Equal(new[] { "under:Image", "back:Image", "label:Image", "label:Text", "front:Image", "popup:Image" },
            items.Select(i => $"{i.Object.Name}:{i.Kind}"));
        Assert.Equal(new[] { 0, 5, 5, 5, 5, 10 }, items.Select(i => i.SortOrder));
    }

    [Fact]
    public void A_panel_drawn_above_a_button_blocks_it_and_one_below_does_not()
    {
        UiButton play = null!; UiImage cover = null!;
        var f = new UiFixture((f, s) =>
        {
            Panel(s, "background", f.Canvas.Transform, new(0.5f, 0.5f), new(1280, 720));
            play = Button(s, "Play", f.Canvas.Transform, new(0.5f, 0.5f), new(200, 80));
            // Created last among the siblings, so it is drawn last and lies over the button at the
            // window centre.
            cover = Panel(s, "cover", f.Canvas.Transform, new(0.5f, 0.5f), new(400, 300));
        });
        var centre = new Vector2(640, 360);
        Assert.Null(UiLayout.HitTest(f.Scene, centre, 1280, 720));
        cover.BlocksClicks = false;
        Assert.Same(play, UiLayout.HitTest(f.Scene, centre, 1280, 720));
        // Blocking is turned on again so that hiding the panel is the only reason the button can
        // be reached in the next check.
        cover.BlocksClicks = true;
        cover.GameObject.SetActive(false);
        Assert.Same(play, UiLayout.HitTest(f.Scene, centre, 1280, 720));
        Assert.Null(UiLayout.HitTest(f.Scene, new Vector2(10, 10), 1280, 720)); // the background only
    }

    [Fact]
    public void Pictures_on_a_button_count_as_the_button_and_a_higher_canvas_covers_a_lower_one()
    {
        UiButton play = null!, ok = null!; GameObject dialogs = null!;
        var f = new UiFixture((f, s) =>
        {
            play = Button(s, "Play", f.Canvas.Transform, new(0.5f, 0.5f), new(200, 80));
            // The icon has no button of its own and is the topmost picture of its canvas at the
            // window centre. A hit on it must lead up to the Play button that is its parent.
            Panel(s, "icon", play.Transform, new(0.5f, 0.5f), new(40, 40));
            dialogs = s.Create("Dialogs");
            dialogs.AddComponent<UiCanvas>().SortOrder = 1;
            Panel(s, "shade", dialogs.Transform, new(0.5f, 0.5f), new(1280, 720));
            ok = Button(s, "Ok", dialogs.Transform, new(0.5f, 0.5f), new(60, 60), new(0, -160));
        });
        var onIcon = new Vector2(640, 360);
        // The Ok button is centred 160 above the window centre, at y 360 - 160 = 200. Play spans y
        // 320 to 400, so this point is not over it.
        var onOk = new Vector2(640, 200);
        // The shade fills the window on canvas order 1, over Play's canvas, and takes the hit
        // without being a button, so the result is null.
        Assert.Null(UiLayout.HitTest(f.Scene, onIcon, 1280, 720));
        Assert.Same(ok, UiLayout.HitTest(f.Scene, onOk, 1280, 720));
        ok.Interactable = false;
        Assert.Null(UiLayout.HitTest(f.Scene, onOk, 1280, 720));
        // Hiding the root object takes the whole upper canvas out of the hit test, which uncovers
        // the icon and, through it, Play.
        dialogs.SetActive(false);
        Assert.Same(play, UiLayout.HitTest(f.Scene, onIcon, 1280, 720));
    }

    /// <summary>
    /// Compares rectangles to within 0.01 pixel on each value, because products such as 100 * 1.2f
    /// are not exact in floating point.
    /// </summary>
    private sealed class RectClose : IEqualityComparer<ScreenRect>
    {
        public bool Equals(ScreenRect a, ScreenRect b) =>
            MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.W - b.W) < 0.01f && MathF.Abs(a.H - b.H) < 0.01f;
        /// <summary>
        /// Rectangles that count as equal may differ slightly in their values, so a hash made from
        /// those values could break the rule that equal items share a hash. A constant keeps it.
        /// </summary>
        public int GetHashCode(ScreenRect r) => 0;
    }
}
