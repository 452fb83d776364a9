using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Xunit;
using static Gravonix.Tests.UiAudio.UiFixture;

namespace Gravonix.Tests.UiAudio;

public class FocusTests
{
    /// <summary>A three-by-two grid of buttons, each logging its name when clicked.</summary>
    private sealed class Grid
    {
        public UiFixture F = null!;
        public readonly ScriptedInput Keys = new();
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, UiButton> B = new();

        public Grid(Action<Grid, UiFixture, Scene>? more = null)
        {
            F = new UiFixture((f, s) =>
            {
                for (int row = 0; row < 2; row++)
                for (int col = 0; col < 3; col++)
                {
                    string name = $"{"abc"[col]}{row}";
                    var b = Button(s, name, f.Canvas.Transform, new(0.5f, 0.5f), new(160, 80), new(-250 + col * 250, -60 + row * 120));
                    b.Clicked += () => Clicks.Add(name);
                    B[name] = b;
                }
                more?.Invoke(this, f, s);
            });
            F.World.Runtime.Input.AddFeed(Keys);
            F.World.Frames(1);
        }

        public UiFocus Focus => F.World.Runtime.Focus;

        public void Tap(Key key) { Keys.TapKey(key); F.World.Frames(2); }

        public void Push(string axis, float value) { Keys.SetAxis(axis, value); F.World.Frames(1); Keys.SetAxis(axis, 0); F.World.Frames(1); }
    }

    [Fact]
    public void The_first_key_shows_the_focus_then_arrows_move_it_spatially_and_enter_presses()
    {
        var g = new Grid();
        Assert.Null(g.Focus.Focused);
        g.Push("Horizontal", 1);                       // first push only shows where the focus is
        Assert.Same(g.B["a0"], g.Focus.Focused);
        Assert.True(g.Focus.Visible);
        g.Push("Horizontal", 1);
        Assert.Same(g.B["b0"], g.Focus.Focused);
        g.Push("Vertical", -1);                        // stick or S down: the row below
        Assert.Same(g.B["b1"], g.Focus.Focused);
        g.Push("Horizontal", 1); g.Push("Horizontal", 1); // the edge holds
        Assert.Same(g.B["c1"], g.Focus.Focused);
        g.Tap(Key.Enter);
        g.Tap(Key.Space);
        Assert.Equal(new[] { "c1", "c1" }, g.Clicks);
        Assert.True(g.B["c1"].Focused);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_on_real_time_even_when_the_game_is_paused()
    {
        var g = new Grid();
        g.F.World.Runtime.Clock.TimeScale = 0f;
        g.Push("Horizontal", 1);
        g.Keys.SetAxis("Horizontal", 1);
        g.F.World.Frames(1, 0.02f);                    // a
        g.F.World.Frames(10, 0.02f);                   // within the delay: still b... not yet
        Assert.Same(g.B["b0"], g.Focus.Focused);
        g.F.World.Frames(20, 0.02f);                   // past the delay: it moves on
        Assert.Same(g.B["c0"], g.Focus.Focused);
    }

    [Fact]
    public void Only_the_top_panel_takes_the_focus_and_escape_runs_its_back_action_while_a_hidden_or_covered_button_is_skipped()
    {
        UiButton ok = null!, cancel = null!;
        GameObject dialog = null!;
        var g = new Grid((g, f, s) =>
        {
            g.B["b1"].Interactable = false;
            dialog = s.Create("Dialog", f.Canvas.Transform);
            dialog.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(500, 300));
            dialog.AddComponent<UiImage>();
            ok = Button(s, "Ok", dialog.Transform, new(0.5f, 0.5f), new(120, 60), new(-100, 0));
            cancel = Button(s, "Cancel", dialog.Transform, new(0.5f, 0.5f), new(120, 60), new(100, 0));
            ok.Clicked += () => g.Clicks.Add("ok");
            cancel.Clicked += () => { g.Clicks.Add("cancel"); dialog.SetActive(false); };
            dialog.AddComponent(new UiPanel { DefaultFocus = cancel, BackButton = cancel });
            dialog.SetActive(false);
        });
        // No panel open: every reachable button, but not the disabled one.
        g.Push("Horizontal", 1);
        g.Push("Vertical", -1);
        Assert.Same(g.B["a1"], g.Focus.Focused);
        g.Push("Horizontal", 1);
        Assert.Same(g.B["c1"], g.Focus.Focused);

        dialog.SetActive(true);
        g.F.World.Frames(1);
        Assert.Same(cancel, g.Focus.Focused);          // the dialog opens on its default
        g.Push("Horizontal", -1);
        Assert.Same(ok, g.Focus.Focused);
        g.Push("Vertical", 1);                         // the grid behind the dialog is out of reach
        Assert.Same(ok, g.Focus.Focused);
        g.Tap(Key.Escape);
        Assert.Equal(new[] { "cancel" }, g.Clicks);
        Assert.False(dialog.ActiveSelf);
        g.F.World.Frames(1);
        Assert.NotSame(ok, g.Focus.Focused);
    }

    [Theory]
    [InlineData(false)] // the opener stays in sight under the dialog (settings over the pause panel)
    [InlineData(true)]  // the opener steps aside while the dialog is up (a page that puts its panel aside)
    public void A_closing_panel_hands_the_focus_back_to_the_button_that_opened_it_at_every_depth(bool openerStepsAside)
    {
        UiButton ok = null!, cancel = null!, inner = null!;
        GameObject dialog = null!, over = null!;
        var g = new Grid((g, f, s) =>
        {
            dialog = s.Create("Dialog", f.Canvas.Transform);
            dialog.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(500, 300));
            dialog.AddComponent<UiImage>();
            ok = Button(s, "Ok", dialog.Transform, new(0.5f, 0.5f), new(120, 60), new(-100, 0));
            cancel = Button(s, "Cancel", dialog.Transform, new(0.5f, 0.5f), new(120, 60), new(100, 0));
            dialog.AddComponent(new UiPanel { DefaultFocus = cancel, BackButton = cancel });
            dialog.SetActive(false);
            // A second screen over the dialog, opened by its OK; like the settings, it puts its own focus by code.
            var top = s.Create("Top").AddComponent(new UiCanvas { SortOrder = 5 });
            over = s.Create("Over", top.Transform);
            over.AddComponent<UiRect>().Fill();
            over.AddComponent<UiImage>();
            inner = Button(s, "Inner", over.Transform, new(0.5f, 0.5f), new(200, 80));
            over.AddComponent(new UiPanel { Back = () => over.SetActive(false) });
            over.SetActive(false);
            g.B["b1"].Clicked += () => { dialog.SetActive(true); if (openerStepsAside) g.B["b1"].GameObject.SetActive(false); };
            cancel.Clicked += () => { dialog.SetActive(false); g.B["b1"].GameObject.SetActive(true); };
            ok.Clicked += () => { over.SetActive(true); g.Focus.Focus(inner); };
        });
        g.Push("Horizontal", 1); g.Push("Vertical", -1); g.Push("Horizontal", 1);
        Assert.Same(g.B["b1"], g.Focus.Focused);
        g.Tap(Key.Enter);
        Assert.Same(cancel, g.Focus.Focused);          // a dialog opens on its default
        g.Push("Horizontal", -1);
        g.Tap(Key.Enter);
        Assert.Same(inner, g.Focus.Focused);
        g.Tap(Key.Escape); g.F.World.Frames(1);
        Assert.Same(ok, g.Focus.Focused);              // back on the dialog: on OK, which opened the screen
        g.Tap(Key.Escape); g.F.World.Frames(1);
        Assert.Same(g.B["b1"], g.Focus.Focused);       // back on the grid: on the button that opened the dialog

        dialog.SetActive(true);                        // opened again later: from its default, not from OK
        g.F.World.Frames(1);
        Assert.Same(cancel, g.Focus.Focused);
    }

    [Fact]
    public void A_dialog_opened_by_the_pointer_gives_the_focus_back_to_its_button_at_the_next_key()
    {
        GameObject dialog = null!;
        var g = new Grid((g, f, s) =>
        {
            dialog = s.Create("Dialog", f.Canvas.Transform);
            dialog.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(500, 300));
            dialog.AddComponent<UiImage>();
            var close = Button(s, "Close", dialog.Transform, new(0.5f, 0.5f), new(120, 60));
            close.Clicked += () => dialog.SetActive(false);
            dialog.AddComponent(new UiPanel { DefaultFocus = close, BackButton = close });
            dialog.SetActive(false);
            g.B["c1"].Clicked += () => dialog.SetActive(true);
        });
        Assert.True(UiPointer.Tap(g.B["c1"]));
        g.F.World.Frames(1);
        Assert.True(dialog.ActiveSelf);
        g.Tap(Key.Escape);
        Assert.False(dialog.ActiveSelf);
        g.Push("Horizontal", 1);                       // the first key shows where the focus is: back on c1, not on a0
        Assert.Same(g.B["c1"], g.Focus.Focused);
    }

    [Fact]
    public void A_panel_that_keeps_the_focus_away_still_goes_back_and_a_dialog_above_it_is_navigable()
    {
        UiButton pause = null!, resume = null!;
        GameObject dialog = null!;
        var g = new Grid((g, f, s) =>
        {
            pause = g.B["c0"];
            f.Canvas.GameObject.AddComponent(new UiPanel { Navigable = false, BackButton = pause });
            var top = s.Create("Top").AddComponent(new UiCanvas { SortOrder = 5 });
            dialog = s.Create("Paused", top.Transform);
            dialog.AddComponent<UiRect>().Fill();
            dialog.AddComponent<UiImage>();
            resume = Button(s, "Resume", dialog.Transform, new(0.5f, 0.5f), new(200, 80));
            resume.Clicked += () => { g.Clicks.Add("resume"); dialog.SetActive(false); };
            pause.Clicked += () => dialog.SetActive(true);
            dialog.SetActive(false);
        });
        g.Push("Horizontal", 1);
        g.Tap(Key.Enter);
        Assert.Null(g.Focus.Focused);                  // the arrows steer; nothing takes the focus
        g.Tap(Key.Escape);
        Assert.Equal(new[] { "c0" }, g.Clicks);        // Escape pauses
        g.F.World.Frames(1);
        g.Tap(Key.Enter);                              // an undeclared dialog above: its button answers
        Assert.Same(resume, g.Focus.Focused);
        g.Tap(Key.Enter);
        Assert.Equal(new[] { "c0", "resume" }, g.Clicks);
    }

    [Fact]
    public void Moving_the_pointer_hides_the_focus_ring_and_the_focused_button_stops_looking_hovered()
    {
        var g = new Grid();
        g.Push("Horizontal", 1);
        Assert.True(g.Focus.Visible);
        var a0 = g.B["a0"];
        Assert.True(a0.Focused);
        UiPointer.Feed(g.F.Scene, new Vector2(10, 10), false, 1280, 720);
        UiPointer.Feed(g.F.Scene, new Vector2(200, 300), false, 1280, 720);
        Assert.False(g.Focus.Visible);
        Assert.Same(a0, g.Focus.Focused);              // the focus stays where it was, out of sight
        Assert.False(a0.Focused);
        Assert.Equal(a0.NormalColor, a0.CurrentTint);  // so it is not lit like the button under the mouse
        g.Push("Horizontal", 1);                       // the next key shows it again and moves on
        Assert.True(g.B["b0"].Focused);
        Assert.False(a0.Focused);
    }
}
