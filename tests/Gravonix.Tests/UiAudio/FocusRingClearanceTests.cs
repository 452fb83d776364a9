using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.Settings;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.UiAudio;

/// <summary>
/// The ring drawn round the button with the keyboard focus crosses no words: on every screen a player meets, no
/// text in sight comes within the ring's reach of a button the keys can reach, and a button's own words stand on its face or clear of the ring.
/// </summary>
public class FocusRingClearanceTests
{
    private static readonly DateTime Day = new(2026, 12, 25);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_focus_ring_crosses_no_words_on_the_home_screens(int w, int h)
    {
        using var host = HomeFixture.Launch(new HomeFixture.KeptStore(), Day);
        host.RunFrames(40);
        var faults = new List<string>();
        Check(host, w, h, "the day's reward", faults);
        Tap(host, "Claim");
        Tap(host, "Claim");                                            // claimed already: "come back tomorrow"
        Assert.True(Shown(host, "RewardMessage"));
        Check(host, w, h, "the reward once claimed", faults);
        Tap(host, "Close");
        host.RunFrames(40);                                            // the left column is back in place
        Check(host, w, h, "the main menu", faults);
        Tap(host, "Settings");
        Check(host, w, h, "the settings dialog", faults);
        Tap(host, "AllSettings");
        var panel = host.Scene.FindBehaviour<SettingsPanel>()!;
        for (int page = 0; page < panel.Pages.Count; page++)
        {
            panel.ShowPage(page);
            host.RunFrames(1);
            Check(host, w, h, $"settings page {page}", faults);
        }
        Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_focus_ring_crosses_no_words_on_the_play_panels()
    {
        const int w = 1280, h = 720;
        using var host = LevelFixture.TapPlay(MonsterKindChoice.Dino, 4);
        var faults = new List<string>();
        host.Behaviour<StatementHandler>()!.startMission();
        host.Input.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        var hud = Game_Dailogue.instance!;
        Assert.True(hud.PausePanel!.ActiveInHierarchy);
        Check(host, w, h, "the pause panel", faults);
        host.Input.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        hud.Complete();
        host.RunSeconds(0.5f);
        Check(host, w, h, "the complete panel", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Every button a key could put the focus on, against every text in sight that is not its own.</summary>
    private static void Check(GameHost host, int w, int h, string where, List<string> faults)
    {
        var texts = new List<(UiText Text, ScreenRect Glyphs)>();
        foreach (var t in host.Scene.FindBehaviours<UiText>())
        {
            if (!t.IsActiveAndEnabled || t.Chars.IsEmpty || t.Color.A == 0 || t.GameObject.GetComponentInParent<UiCanvas>() == null) continue;
            var glyphs = Glyphs(t, UiLayout.Resolve(t.GameObject, w, h, out float s), s);
            var hit = UiLayout.HitTarget(host.Scene, glyphs.Centre, w, h).Caught;
            // Under a dialog or a page drawn over it, a text is out of sight.
            if (hit != null && !IsWithin(t.GameObject, hit) && !ReferenceEquals(hit.Transform.Parent, t.Transform.Parent)) continue;
            texts.Add((t, glyphs));
        }
        foreach (var b in host.Scene.FindBehaviours<UiButton>())
        {
            if (!b.Interactable || !b.IsActiveAndEnabled || b.GetComponent<UiRect>() == null || b.GameObject.GetComponentInParent<UiCanvas>() == null) continue;
            var face = UiLayout.Resolve(b.GameObject, w, h, out float scale);
            if (!ReferenceEquals(UiLayout.HitTest(host.Scene, face.Centre, w, h), b)) continue;
            bool round = b.GetComponent<UiImage>()?.Picture is "circle" or "ring";
            // Less half a pixel: letters touching the ring's outer edge are clear of it.
            float reach = (round ? UiFocus.RoundRingReach : UiFocus.RingReach) * scale - 0.5f;
            var ring = new ScreenRect(face.X - reach, face.Y - reach, face.W + 2 * reach, face.H + 2 * reach);
            foreach (var (t, glyphs) in texts)
            {
                // The button's own words (its label, a key cap, a caption under it) stand on its face or clear of its ring.
                bool own = IsWithin(t.GameObject, b.GameObject);
                bool crossed = Overlap(glyphs, ring) && !(own && Inside(glyphs, face));
                if (crossed) faults.Add($"{where}: the ring round {b.Name} {Box(ring)} crosses \"{t.Text}\" ({t.Name}) {Box(glyphs)}");
            }
        }
    }

    /// <summary>
    /// About where a one-line text puts its letters in its box: centred up and down, as wide as its letters (a
    /// little under what a bold face takes), placed by its alignment.
    /// </summary>
    private static ScreenRect Glyphs(UiText t, ScreenRect box, float scale)
    {
        int lines = 1;
        foreach (char c in t.Chars) if (c == '\n') lines++;
        int longest = 0, run = 0;
        foreach (char c in t.Chars) { run = c == '\n' ? 0 : run + 1; longest = Math.Max(longest, run); }
        float height = MathF.Min(box.H, t.FontSize * scale * (1 + (lines - 1) * 1.12f));
        float width = MathF.Min(box.W, longest * t.FontSize * scale * 0.5f);
        float x = t.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - width,
            _ => box.X + (box.W - width) / 2,
        };
        return new ScreenRect(x, box.Y + (box.H - height) / 2, width, height);
    }

    private static bool IsWithin(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t != null; t = t.Parent) if (ReferenceEquals(t.GameObject, ancestor)) return true;
        return false;
    }

    private static bool Inside(ScreenRect a, ScreenRect b) => a.X >= b.X && a.Y >= b.Y && a.Right <= b.Right && a.Bottom <= b.Bottom;
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
    private static string Box(ScreenRect r) => $"({r.X:0},{r.Y:0})-({r.Right:0},{r.Bottom:0})";
}
