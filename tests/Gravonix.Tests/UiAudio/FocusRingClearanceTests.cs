using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.UiAudio;

/// <summary>
/// The ring drawn round the button with the keyboard focus crosses no words: on every screen a player meets, no
/// text in sight comes within the ring's reach of a button the keys can reach, (A button's own words stand on its face or are drawn over its ring.)
/// </summary>
public class FocusRingClearanceTests
{
    private static readonly DateTime Day = new(2026, 12, 25);
    /// <summary>With the network in reach, so the result panels bring their advert banners.</summary>
    private static HostOptions Online => new() { Platform = new NullPlatformServices { IsNetworkReachable = true } };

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
        panel.Close();
        Tap(host, "Close");
        Tap(host, "Play");
        host.RunSeconds(1f);
        Check(host, w, h, "the cities", faults);
        Tap(host, "City1");
        host.RunFrames(5);
        Check(host, w, h, "the monster kinds", faults);
        foreach (var (kind, shop) in new[] { ("Kind0", "the dino shop"), ("Kind1", "the gorilla shop"), ("Kind2", "the snake shop") })
        {
            Tap(host, kind);
            Tap(host, "Next");
            host.RunSeconds(1f);
            Check(host, w, h, shop, faults);
            Tap(host, "NextVariant");
            host.RunSeconds(0.5f);
            Check(host, w, h, shop + ", a variant not bought", faults);
            host.Input.TapKey(Key.Escape);
            host.RunSeconds(1f);
        }
        Assert.True(faults.Count == 0, $"{w}x{h}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_focus_ring_crosses_no_words_on_the_play_panels()
    {
        const int w = 1280, h = 720;
        using var host = LevelFixture.TapPlay(MonsterKindChoice.Dino, 4, options: Online);
        var faults = new List<string>();
        host.Behaviour<StatementHandler>()!.startMission();
        host.Input.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        var hud = Game_Dailogue.instance!;
        Assert.True(hud.PausePanel!.ActiveInHierarchy);
        Check(host, w, h, "the pause panel", faults);
        host.Input.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        // Something of every class broken, so the report's table is full down to its last row.
        foreach (var what in new[] { "Building", "missionSuccess1", "missionSuccess", "Cars", "Bite", "" })
            host.Run.Live.AddScore(5f, popUp: false, what);
        hud.Complete();
        host.RunSeconds(0.5f);
        Check(host, w, h, "the complete panel", faults);
        Tap(host, "Report");
        host.RunSeconds(0.3f);
        Check(host, w, h, "the report", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_focus_ring_crosses_no_words_on_the_failed_panel_and_the_daily_city()
    {
        const int w = 1280, h = 720;
        var faults = new List<string>();
        using (var host = LevelFixture.TapPlay(MonsterKindChoice.Dino, 5, options: Online))
        {
            host.Behaviour<StatementHandler>()!.startMission();
            host.RunFrames(5);
            Game_Dailogue.instance!.Failed();
            host.RunSeconds(3f);                                       // its advert banner has come up
            Assert.True(Shown(host, "FailedPanel"));
            Check(host, w, h, "the failed panel", faults);
            Tap(host, "Report");
            host.RunSeconds(0.3f);
            Check(host, w, h, "the report over the failed panel", faults);
        }
        var store = new HomeFixture.KeptStore();
        store.SetInt(PrefKeys.DinoMode, 1);
        store.SetInt(PrefKeys.Env1, 1);
        store.SetInt(PrefKeys.LevelLock, 3);
        store.SetInt(PrefKeys.CurrentLevel, 3);
        using (var host = HomeFixture.Launch(store, Day, SceneNames.LevelSelection))
        {
            host.RunFrames(5);
            Tap(host, "Daily");
            host.RunFrames(2);
            Assert.True(Shown(host, "DailyPanel"));
            Check(host, w, h, "the daily city", faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Every button a key could put the focus on, against every text in sight that is not its own.</summary>
    private static void Check(GameHost host, int w, int h, string where, List<string> faults)
    {
        var drawn = new List<UiDrawItem>();
        UiLayout.DrawList(host.Scene, w, h, drawn);
        // Whether a solid picture drawn after item i covers the point (a dialog over the screen behind it).
        bool Covered(int i, System.Numerics.Vector2 p)
        {
            for (int j = i + 1; j < drawn.Count; j++)
                if (drawn[j].Image is { Color.A: >= 200 } && Contains(drawn[j].Bounds, p)) return true;
            return false;
        }
        var texts = new List<(UiText Text, ScreenRect Glyphs, int At)>();
        for (int i = 0; i < drawn.Count; i++)
            if (drawn[i].Text is { } t && !t.Chars.IsEmpty && t.Color.A > 0) texts.Add((t, Glyphs(t, drawn[i].Bounds, drawn[i].Scale), i));
        foreach (var b in host.Scene.FindBehaviours<UiButton>())
        {
            if (!b.Interactable || !b.IsActiveAndEnabled || b.GetComponent<UiRect>() == null || b.GameObject.GetComponentInParent<UiCanvas>() == null) continue;
            var face = UiLayout.Resolve(b.GameObject, w, h, out float scale);
            if (!ReferenceEquals(UiLayout.HitTest(host.Scene, face.Centre, w, h), b)) continue;
            if (b.GameObject.GetComponentInParent<UiPanel>() is { Navigable: false }) continue;   // the keys never put the focus there
            bool round = b.GetComponent<UiImage>()?.Picture is "circle" or "ring";
            // Less half a pixel: letters touching the ring's outer edge are clear of it.
            float reach = (round ? UiFocus.RoundRingReach : UiFocus.RingReach) * scale - 0.5f;
            var ring = new ScreenRect(face.X - reach, face.Y - reach, face.W + 2 * reach, face.H + 2 * reach);
            // The button's own words are on its face, or drawn again over its ring (a badge on its edge).
            foreach (var (t, glyphs, at) in texts)
                if (!IsWithin(t.GameObject, b.GameObject) && Overlap(glyphs, ring) && !Covered(at, Meet(glyphs, ring).Centre))
                    faults.Add($"{where}: the ring round {b.Name} {Box(ring)} crosses \"{t.Text}\" ({t.Name}) {Box(glyphs)}");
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

    private static ScreenRect Meet(ScreenRect a, ScreenRect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Min(a.Right, b.Right) - x, MathF.Min(a.Bottom, b.Bottom) - y);
    }

    private static bool Contains(ScreenRect r, System.Numerics.Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
    private static string Box(ScreenRect r) => $"({r.X:0},{r.Y:0})-({r.Right:0},{r.Bottom:0})";
}
