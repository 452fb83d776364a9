/*
 * Checks pointer handling and on-screen controls by feeding positions into UiPointer and reading
 * back what the widgets and the input service report. The UI tests build a scene through
 * UiFixture, whose callback creates the widgets, then call UiPointer.Feed with a place in window
 * pixels and an up or down state. Clicks appear in ScreenStub.Calls, while axes and named buttons
 * are read from the runtime's Input after a world frame. A pointer must be seen up before its
 * press counts, so the up feeds that open the tests are needed. The last test drives
 * DeviceInputFeed without any UI.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Xunit;
using static Gravonix.Tests.UiAudio.UiFixture;

namespace Gravonix.Tests.UiAudio;

public class PointerAndControlsTests
{
    /// <summary>
    /// One reference pixel covers 1.5 window pixels, so a 200x100 button spans 300x150 in the
    /// coordinates given to Feed.
    /// </summary>
    private const float W = 1920, H = 1080; // scale 1.5

    // ---- buttons under the pointer ----------------------------------------------------------------

    [Fact]
    public void A_press_and_release_on_the_same_button_clicks_it_once_and_the_flags_follow_the_pointer()
    {
        // Filled in by the scene callback below; null! only quiets the compiler until that has
        // run.
        ScreenStub screen = null!; UiButton b = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            b = Button(s, "Play", f.Canvas.Transform, new(0.5f, 0.5f), new(200, 100));
            b.Calls(screen, "OnPlay");
        });
        // The button is centred on 960,540 and reaches from 810 to 1110 across and 465 to 615
        // down, so 100,100 is well clear of it.
        var on = new Vector2(960, 540); var off = new Vector2(100, 100);
        UiPointer.Feed(f.Scene, on, false, W, H);
        Assert.True(b.Hovered); Assert.False(b.Pressed);
        UiPointer.Feed(f.Scene, on, true, W, H);
        Assert.True(b.Pressed);
        UiPointer.Feed(f.Scene, off, true, W, H);           // dragged off: no pressed look
        Assert.False(b.Pressed); Assert.False(b.Hovered);
        UiPointer.Feed(f.Scene, on, true, W, H);            // and back on
        Assert.True(b.Pressed);
        // Pressing, leaving and coming back must not have called anything yet: the click belongs
        // to the release.
        Assert.Empty(screen.Calls);
        UiPointer.Feed(f.Scene, on, false, W, H);
        Assert.Equal(new[] { "OnPlay" }, screen.Calls);
        Assert.False(b.Pressed);
        UiPointer.Feed(f.Scene, on, false, W, H);            // staying up clicks nothing more
        Assert.Single(screen.Calls);
    }

    [Fact]
    public void Releasing_elsewhere_or_pressing_elsewhere_first_clicks_nothing()
    {
        ScreenStub screen = null!; UiButton a = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            a = Button(s, "A", f.Canvas.Transform, new(0.25f, 0.5f), new(200, 100));
            a.Calls(screen, "OnPlay");
            Button(s, "B", f.Canvas.Transform, new(0.75f, 0.5f), new(200, 100)).Calls(screen, "Levels", 2);
        });
        // Anchors at 0.25 and 0.75 of 1920 give centres at x 480 and 1440. The buttons span 330 to
        // 630 and 1290 to 1590, so neither point touches the other button.
        var onA = new Vector2(480, 540); var onB = new Vector2(1440, 540);
        UiPointer.Feed(f.Scene, onA, false, W, H);
        UiPointer.Feed(f.Scene, onA, true, W, H);
        UiPointer.Feed(f.Scene, onB, false, W, H);  // pressed A, released over B
        UiPointer.Feed(f.Scene, onB, true, W, H);
        UiPointer.Feed(f.Scene, onA, false, W, H);  // pressed B, released over A
        Assert.Empty(screen.Calls);
    }

    [Fact]
    public void A_pointer_already_down_when_first_seen_presses_nothing_until_lifted()
    {
        ScreenStub screen = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            Button(s, "Play", f.Canvas.Transform, new(0.5f, 0.5f), new(200, 100)).Calls(screen, "OnPlay");
        });
        var on = new Vector2(960, 540);
        // With no up state before it, this is not a change from up to down over the button, and
        // the release that follows has no press to complete.
        UiPointer.Feed(f.Scene, on, true, W, H);
        UiPointer.Feed(f.Scene, on, false, W, H);
        Assert.Empty(screen.Calls);
        // A full tap now clicks, which shows that the lift cleared the block and that the button
        // was wired up while the list stayed empty.
        Assert.True(UiPointer.Tap(f.Scene, on, W, H));
        Assert.Equal(new[] { "OnPlay" }, screen.Calls);
    }

    [Fact]
    public void A_button_hidden_while_pressed_is_not_clicked_on_release()
    {
        ScreenStub screen = null!; UiButton b = null!;
        var f = new UiFixture((f, s) =>
        {
            screen = s.Create("Screen").AddComponent<ScreenStub>();
            b = Button(s, "Play", f.Canvas.Transform, new(0.5f, 0.5f), new(200, 100));
            b.Calls(screen, "OnPlay");
        });
        var on = new Vector2(960, 540);
        UiPointer.Feed(f.Scene, on, false, W, H);
        UiPointer.Feed(f.Scene, on, true, W, H);
        b.GameObject.SetActive(false);
        // The pointer stays down through a feed in which the button is hidden. The press must be
        // lost by then, because the button is back under the pointer for the release and would
        // otherwise click.
        UiPointer.Feed(f.Scene, on, true, W, H);
        b.GameObject.SetActive(true);
        UiPointer.Feed(f.Scene, on, false, W, H);
        Assert.Empty(screen.Calls);
        Assert.False(b.Pressed);
    }

    // ---- on-screen stick and buttons ---------------------------------------------------------------

    private static (UiFixture F, OnScreenStick Stick, OnScreenButton Jump) Controls()
    {
        // The tests below hard-code window positions that follow from these anchors and offsets,
        // so moving a panel here means changing their coordinates too.
        OnScreenStick stick = null!; OnScreenButton jump = null!;
        var f = new UiFixture((f, s) =>
        {
            // A 200x200 stick whose centre is 200 px in from the bottom-left corner (300,780 on a 1920x1080 window).
            var pad = Panel(s, "Stick", f.Canvas.Transform, new(0, 1), new(200, 200), new(200, -200));
            var knob = Widget(s, "Knob", pad.Transform, new(0.5f, 0.5f), new(80, 80));
            stick = pad.GameObject.AddComponent<OnScreenStick>();
            stick.Knob = knob;
            // Offset by -150 reference px from the bottom-right corner, which is -225 at scale
            // 1.5: the centre lies at 1695,855 and the button reaches 90 px to each side.
            var jb = Panel(s, "Jump", f.Canvas.Transform, new(1, 1), new(120, 120), new(-150, -150));
            jump = jb.GameObject.AddComponent<OnScreenButton>();
            jump.ButtonName = "Jump";
        });
        return (f, stick, jump);
    }

    [Fact]
    public void Dragging_the_stick_publishes_the_axes_through_the_runtime_and_letting_go_springs_it_back()
    {
        var (f, stick, _) = Controls();
        var input = f.World.Runtime.Input;
        var centre = new Vector2(300, 780);
        const float radius = 150; // half of 200 reference px, at scale 1.5

        UiPointer.Feed(f.Scene, centre, false, W, H);
        UiPointer.Feed(f.Scene, centre + new Vector2(10, 0), true, W, H); // inside the dead zone
        // The input service takes in its feeds when a frame runs, so a Feed shows in GetAxis only
        // after this.
        f.World.Frames(1);
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        // 300 px is twice the radius, so the axis has to clamp to 1 instead of reading 2.
        UiPointer.Feed(f.Scene, centre + new Vector2(radius * 2, 0), true, W, H); // past the edge, still held
        f.World.Frames(1);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, input.GetAxis("Vertical"), 3);
        // Shift is in reference pixels: the drag of 300 window px is 200 of them, and the clamp
        // leaves 100, half the pad's width.
        Assert.Equal(new Vector2(100, 0), stick.Knob!.Shift);

        UiPointer.Feed(f.Scene, centre + new Vector2(0, -radius), true, W, H);    // up the screen is +Vertical
        f.World.Frames(1);
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);

        // 0.575 is the midpoint of 0.15 and 1. Travel past the dead zone is rescaled to the full
        // range: (0.575 - 0.15) / 0.85 = 0.5, so the axis grows from zero without a jump.
        UiPointer.Feed(f.Scene, centre + new Vector2(-radius * 0.575f, 0), true, W, H); // half way between dead zone and edge
        f.World.Frames(1);
        Assert.Equal(-0.5f, input.GetAxis("Horizontal"), 2);

        // The release comes at full left travel, and the axis must still read exactly 0: the place
        // of an up feed does not count as a drag.
        UiPointer.Feed(f.Scene, centre + new Vector2(-radius, 0), false, W, H);
        f.World.Frames(1);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, stick.Knob.Shift);
    }

    [Fact]
    public void The_stick_feeds_the_controls_only_while_shown_and_forgets_a_drag_when_hidden()
    {
        var (f, stick, _) = Controls();
        var input = f.World.Runtime.Input;
        Assert.Contains(stick, input.Feeds);
        var centre = new Vector2(300, 780);
        UiPointer.Feed(f.Scene, centre, false, W, H);
        UiPointer.Feed(f.Scene, centre + new Vector2(150, 0), true, W, H);
        // No frame runs before the next two checks, so hiding the stick must by itself take it off
        // the feed list and end the drag.
        stick.GameObject.SetActive(false);
        Assert.DoesNotContain(stick, input.Feeds);
        Assert.False(stick.IsDragging);
        stick.GameObject.SetActive(true);
        Assert.Contains(stick, input.Feeds);
        // The pointer was last fed down at full right travel; a zero here shows that the old drag
        // is not picked up again.
        f.World.Frames(1);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void An_on_screen_button_holds_its_control_while_pressed_and_a_quick_tap_lasts_one_frame()
    {
        var (f, _, jump) = Controls();
        var input = f.World.Runtime.Input;
        var on = new Vector2(1920 - 225, 1080 - 225);
        UiPointer.Feed(f.Scene, on, false, W, H, pointerId: 1);
        UiPointer.Feed(f.Scene, on, true, W, H, pointerId: 1);
        f.World.Frames(1);
        Assert.True(input.GetButtonDown("Jump"));
        // 300 px is far past the 90 px half width. Unlike a UiButton, which loses its pressed look
        // when the pointer leaves, this control stays held by the pointer that pressed it.
        UiPointer.Feed(f.Scene, on + new Vector2(300, 0), true, W, H, pointerId: 1); // slid off: still held
        f.World.Frames(1);
        Assert.True(input.GetButton("Jump"));
        Assert.False(input.GetButtonDown("Jump"));
        UiPointer.Feed(f.Scene, on, false, W, H, pointerId: 1);
        f.World.Frames(1);
        Assert.True(input.GetButtonUp("Jump"));

        // Down and up before the frame runs: the press still shows for one frame.
        UiPointer.Feed(f.Scene, on, true, W, H, pointerId: 1);
        UiPointer.Feed(f.Scene, on, false, W, H, pointerId: 1);
        // Press and release both came before this frame, so the button has to remember the press
        // until a frame has read it, and let go on the next one.
        f.World.Frames(1);
        Assert.True(input.GetButtonDown("Jump"));
        f.World.Frames(1);
        Assert.False(input.GetButton("Jump"));
    }

    [Fact]
    public void Two_fingers_drive_the_stick_and_a_button_at_once()
    {
        var (f, _, jump) = Controls();
        var input = f.World.Runtime.Input;
        var stickAt = new Vector2(300, 780); var jumpAt = new Vector2(1920 - 225, 1080 - 225);
        // Press state is kept per pointer id, so both fingers need their own up feed before they
        // go down.
        UiPointer.Feed(f.Scene, stickAt, false, W, H, 0);
        UiPointer.Feed(f.Scene, jumpAt, false, W, H, 1);
        UiPointer.Feed(f.Scene, stickAt, true, W, H, 0);
        UiPointer.Feed(f.Scene, jumpAt, true, W, H, 1);
        UiPointer.Feed(f.Scene, stickAt + new Vector2(0, 200), true, W, H, 0);
        f.World.Frames(1);
        Assert.Equal(-1f, input.GetAxis("Vertical"), 3);
        Assert.True(input.GetButton("Jump"));
        // The finger is now at y 980, below the pad's lower edge at 930, yet it counts as over the
        // UI because it still holds the stick.
        Assert.True(UiPointer.For(f.World.Runtime).IsOverUi(0));
        // Pointer 1 is not fed again, so lifting pointer 0 must leave Jump held.
        UiPointer.Feed(f.Scene, stickAt, false, W, H, 0);
        f.World.Frames(1);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.True(jump.Held);
    }

    // ---- keyboard and gamepad ----------------------------------------------------------------------

    [Fact]
    public void Keys_and_the_pad_map_to_the_named_controls()
    {
        var w = new Gravonix.Tests.Engine.TestWorld();
        w.Load("Empty");
        var dev = new DeviceInputFeed();
        var input = w.Runtime.Input;
        input.AddFeed(dev);

        // Opposite directions add up: A gives -1 and Right gives +1, so Horizontal comes to 0
        // although both keys are down.
        dev.SetKey("W", true); dev.SetKey("A", true); dev.SetKey("Right", true); dev.SetKey("LeftShift", true); dev.SetKey("Space", true);
        w.Frames(1);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        Assert.Equal(0f, input.GetAxis("Horizontal")); // A and Right cancel
        Assert.True(input.GetButton("Sprint"));
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.KeyPressed(Key.Right));

        dev.Clear();
        dev.SetKey("MouseLeft", true); dev.SetKey("E", true);
        dev.SetPadAxis("LeftY", 0.8f);   // pads report down as +
        dev.SetPadAxis("LeftX", 0.1f);   // inside the dead zone
        w.Frames(1);
        Assert.True(input.GetButton("Fire"));
        Assert.True(input.GetButton("Up"));
        // The sign is flipped to make up positive. The 0.8 comes through unscaled, while the
        // on-screen stick would turn the same travel into (0.8 - 0.15) / 0.85, about 0.76.
        Assert.Equal(-0.8f, input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        // Space was down in the frame before and Clear dropped it, so this frame sees the release.
        Assert.True(input.GetButtonUp("Jump"));
    }
}
