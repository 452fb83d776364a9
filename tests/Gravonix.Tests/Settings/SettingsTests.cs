/*
 * Checks the stored settings, the key bindings and the settings screen that edits them. The
 * storage tests work on a preference store alone, and those for bindings reopen the store or build
 * the input mapping from it to see what a player would get. The screen tests load the home scene
 * in a GameHost and steer by keyboard through Tap and Push, reading the focused button after each
 * move. Both helpers run frames themselves, because input takes effect only when a frame is
 * processed. Button positions are resolved for a 1280 by 720 screen.
 */
using System.Reflection;
using Gravonix.Engine.Input;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Scenes;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Gravonix.Tests.Prefs;
using Xunit;

namespace Gravonix.Tests.Settings;

public class SettingsTests
{
    [Fact]
    public void Settings_keys_never_collide_with_saved_progress_keys()
    {
        // The keys are collected by reflection, so a progress key added later is covered without
        // touching this test. GetValue takes null because the fields are static.
        var progress = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string)).Select(f => (string)f.GetValue(null)!).ToList();
        Assert.NotEmpty(progress);
        var ours = typeof(GameSettings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Key", StringComparison.Ordinal))
            .Select(f => (string)f.GetValue(null)!).ToList();
        // Guards against the name filter finding next to nothing, which would let the loop below
        // pass without checking much.
        Assert.True(ours.Count > 15);
        foreach (var k in ours) Assert.True(GameSettings.IsSettingsKey(k), $"{k} starts with the settings prefix");
        foreach (var p in progress) Assert.False(GameSettings.IsSettingsKey(p), $"saved-progress key {p} is not a settings key");
    }

    [Theory]
    [InlineData(1000, 600, true, 1000, 600)]   // dragged smaller: the settings read the window as it is
    [InlineData(1600, 900, true, 1600, 900)]
    [InlineData(600, 400, false, 1024, 768)]   // too small for the key: left alone, not read back as 1280 x 720
    public void A_window_sized_by_hand_becomes_the_chosen_size_when_the_setting_can_hold_it(int w, int h, bool taken, int wantW, int wantH)
    {
        // Starting from 1024 x 768, a size in none of the accepted rows, shows both that an
        // accepted size replaces it and that a refused one leaves it alone.
        var settings = new GameSettings(new MemoryPreferenceStore()) { Resolution = (1024, 768) };
        Assert.Equal(taken, settings.TakeWindowSize(w, h));
        Assert.Equal((wantW, wantH), settings.Resolution);
    }

    [Fact]
    public void Rebinding_moves_the_action_refuses_a_taken_or_kept_key_with_a_message_and_survives_a_restart()
    {
        using var folder = new TempFolder();
        // The first store is disposed before the same folder is opened again, so the second block
        // can only see what was written to disk.
        using (var store = SqlitePreferenceStore.Open(folder.Path))
        {
            var b = new ControlBindings(store);
            int jump = ControlBindings.IndexOf("Jump"), attack = ControlBindings.IndexOf("Attack");
            // Rebind returns null when it succeeds and otherwise the message to show the player.
            Assert.Null(b.Rebind(jump, "J"));
            Assert.Equal("J", b.KeyOf(jump));
            Assert.Equal("J already does JUMP.", b.Rebind(attack, "J"));
            // A refusal changes nothing: the attack keeps F.
            Assert.Equal("F", b.KeyOf(attack));
            Assert.Equal("ENTER is kept for the menus.", b.Rebind(attack, "Enter"));
            // Pad buttons are bound apart from keys, so the jump still holds its pad button
            // although its key has just moved to J.
            Assert.Equal("PAD A already does JUMP.", b.Rebind(attack, "FaceDown", pad: true));
        }
        using (var again = SqlitePreferenceStore.Open(folder.Path))
        {
            var b = new ControlBindings(again);
            Assert.Equal("J", b.KeyOf(ControlBindings.IndexOf("Jump")));
            // The mapping the window builds from it: J holds "Jump", Space no longer does.
            var feed = new DeviceInputFeed(b.Mapping(out _, out _));
            var frame = new InputFrameProbe(feed);
            Assert.True(frame.Holds("J", "Jump"));
            Assert.False(frame.Holds("Space", "Jump"));
            Assert.True(frame.Holds("Up", "Vertical"), "the arrows stay beside the player's keys");
        }
    }

    [Theory]
    [InlineData("F3", "TrafficPaths")]   // the traffic overlay, a fixed key
    [InlineData("F4", "StreetView")]     // the street camera, a fixed key
    [InlineData("MouseLeft", "Fire")]
    [InlineData("DpadUp", "Vertical")]
    public void The_mapping_the_window_builds_from_the_bindings_keeps_every_control_a_key_is_listed_for(string key, string control)
    {
        using var folder = new TempFolder();
        using var store = SqlitePreferenceStore.Open(folder.Path);
        var frame = new InputFrameProbe(new DeviceInputFeed(new ControlBindings(store).Mapping(out _, out _)));
        Assert.True(frame.Holds(key, control), $"{key} does {control}");
    }

    /// <summary>Feeds one device key into a fresh input state and reads the controls.</summary>
    private sealed class InputFrameProbe(DeviceInputFeed feed)
    {
        /// <summary>
        /// Uses a new InputState for each call and clears the feed first, so no key from an earlier
        /// call can answer for this one. The key is down for exactly one frame, and either a held
        /// button or an axis off zero, in either direction, counts.
        /// </summary>
        public bool Holds(string key, string control)
        {
            var input = new InputState();
            input.AddFeed(feed);
            feed.Clear();
            feed.SetKey(key, true);
            // BeginFrame is not public, so it is called by reflection; if it were renamed, this
            // would still compile and fail at run time.
            typeof(InputState).GetMethod("BeginFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(input, null);
            // The frame has already taken its values from the feed, so clearing it here does not
            // affect the reads below.
            feed.Clear();
            return input.GetButton(control) || input.GetAxis(control) != 0f;
        }
    }

    [Fact]
    public void The_settings_screen_works_by_keyboard_from_the_home_screen_and_binds_the_next_key()
    {
        using var host = new GameHost();
        host.Load(SceneNames.Home);
        host.RunFrames(3);
        var panel = host.Scene.FindBehaviour<SettingsPanel>()!;
        Assert.False(panel.IsOpen);
        // A first start offers the day's reward; closed, it brings the menu's buttons back.
        Assert.True(host.Scene.FindByName("DailyReward")!.Transform.Find("Box/Close")!.GameObject.GetComponent<UiButton>()!.Click());
        host.RunFrames(1);
        // The home screen's settings dialog leads to every setting.
        var settingsButton = host.Scene.FindBehaviours<UiButton>().First(b => b.Name == "Settings" && b.IsActiveAndEnabled);
        Assert.True(settingsButton.Click());
        host.RunFrames(1);
        var all = host.Scene.FindBehaviours<UiButton>().First(b => b.Name == "AllSettings" && b.IsActiveAndEnabled);
        Assert.True(all.Click());
        host.RunFrames(1);
        Assert.True(panel.IsOpen);
        Assert.Same(panel.Tabs[0], host.Runtime.Focus.Focused);

        // Along the tabs to KEYS, down to the first key button, Enter, then a new key.
        for (int i = 0; i < 3; i++) Push(host, "Horizontal", 1);
        Assert.Same(panel.Tabs[3], host.Runtime.Focus.Focused);
        Tap(host, Key.Enter);
        Assert.True(panel.Pages[3].ActiveSelf);
        Push(host, "Vertical", -1);
        var focused = host.Runtime.Focus.Focused!;
        Assert.StartsWith("Key", focused.Name);
        // The button's name carries the action's index: "Key7" would give 7, the number KeyOf
        // expects.
        int action = int.Parse(focused.Name[3..]);
        // Enter puts the button into waiting for a key, so the next device key pressed is bound
        // and not acted on.
        Tap(host, Key.Enter);
        host.Input.PressDevice("K");
        host.RunFrames(2);
        // A new ControlBindings reads the store, so this shows the key was saved and not only
        // displayed.
        Assert.Equal("K", new ControlBindings(host.Store).KeyOf(action));
        Assert.Same(focused, host.Runtime.Focus.Focused);

        // A new key that steers (it is held as it is bound, and now walks) leaves the focus on the button it was bound on.
        Tap(host, Key.Enter);
        host.Input.PressDevice("I");
        host.Input.SetAxis("Vertical", 1f);
        // Holding the axis for 0.8 s, not a single frame, gives a repeated focus move time to show
        // itself.
        host.RunSeconds(0.8f);
        host.Input.SetAxis("Vertical", 0f);
        host.RunFrames(1);
        Assert.Equal("I", new ControlBindings(host.Store).KeyOf(action));
        Assert.Same(focused, host.Runtime.Focus.Focused);
        Push(host, "Vertical", -1);                      // let go and pressed again, it moves on
        Assert.NotSame(focused, host.Runtime.Focus.Focused);

        // Escape closes the screen again, and the home screen's dialog is still there beneath it.
        Tap(host, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(all.IsActiveAndEnabled);
    }

    /// <summary>The settings screen opened over the home screen.</summary>
    private static SettingsPanel OpenSettings(GameHost host)
    {
        host.Load(SceneNames.Home);
        host.RunFrames(3);
        var panel = host.Scene.FindBehaviour<SettingsPanel>()!;
        panel.Open();
        host.RunFrames(1);
        return panel;
    }

    [Fact]
    public void Down_from_each_tab_reaches_the_first_row_of_its_page()
    {
        using var host = new GameHost();
        var panel = OpenSettings(host);
        for (int page = 0; page < panel.Tabs.Count; page++)
        {
            // Focus is set on the tab directly, so each page is tested from its own tab whatever
            // the last page left focused.
            host.Runtime.Focus.Focus(panel.Tabs[page]);
            Tap(host, Key.Enter);
            Assert.True(panel.Pages[page].ActiveSelf);
            var buttons = new List<UiButton>();
            panel.Pages[page].GetComponentsInChildren(buttons);
            // The first row is the smallest Y among the page's active buttons, since Y grows
            // downwards.
            float top = buttons.Where(b => b.IsActiveAndEnabled).Min(b => UiLayout.Resolve(b.GameObject, 1280, 720, out _).Y);
            Push(host, "Vertical", -1);
            var focused = host.Runtime.Focus.Focused!;
            Assert.True(buttons.Contains(focused), $"page {page}: Down from its tab went to {focused.Name}, off the page");
            // Heights are compared, not buttons, so any button in the top row will do.
            Assert.Equal(top, UiLayout.Resolve(focused.GameObject, 1280, 720, out _).Y);
        }
    }

    [Fact]
    public void Left_and_right_keep_to_the_row_on_every_page_while_the_row_has_a_button_that_way()
    {
        using var host = new GameHost();
        var panel = OpenSettings(host);
        // Faults are gathered and reported together, so one run names every bad move and not only
        // the first.
        var faults = new List<string>();
        for (int page = 0; page < panel.Tabs.Count; page++)
        {
            host.Runtime.Focus.Focus(panel.Tabs[page]);
            Tap(host, Key.Enter);
            var buttons = new List<UiButton>();
            panel.Pages[page].GetComponentsInChildren(buttons);
            buttons = buttons.Where(b => b.IsActiveAndEnabled && b.Interactable).ToList();
            ScreenRect At(UiButton b) => UiLayout.Resolve(b.GameObject, 1280, 720, out _);
            foreach (var from in buttons)
                foreach (int way in new[] { 1, -1 })
                {
                    var f = At(from);
                    // A button is in the row if its vertical span overlaps this one's and its
                    // centre lies more than 1 unit away in the direction pushed. From a button
                    // spanning 100 to 140, one spanning 130 to 170 counts and one starting at 140
                    // does not.
                    var row = buttons.Where(b => b != from && At(b).Y < f.Bottom && f.Y < At(b).Bottom && (At(b).Centre.X - f.Centre.X) * way > 1f).ToList();
                    // With nothing that way, the focus is free to leave the row, so there is
                    // nothing to check.
                    if (row.Count == 0) continue;
                    // The last push moved the focus, so it is put back on the starting button for
                    // each direction.
                    host.Runtime.Focus.Focus(from);
                    host.RunFrames(1);
                    Push(host, "Horizontal", way);
                    var to = host.Runtime.Focus.Focused;
                    // Any button of the row on that side is accepted; it need not be the nearest.
                    if (to == null || !row.Contains(to))
                        faults.Add($"page {page}: {(way > 0 ? "Right" : "Left")} from {from.Name} went to {to?.Name ?? "nothing"}, off its row");
                }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Tap(GameHost host, Key key) { host.Input.TapKey(key); host.RunFrames(2); }

    /// <summary>
    /// The axis returns to zero for a frame afterwards, so the next Push counts as a new press and
    /// not as the old one still held.
    /// </summary>
    private static void Push(GameHost host, string axis, float v) { host.Input.SetAxis(axis, v); host.RunFrames(1); host.Input.SetAxis(axis, 0); host.RunFrames(1); }
}
