/*
 * Checks the front end by launching the game on an in-memory run, tapping named buttons or keys,
 * stepping game time and then reading the store, the scene name and which objects are shown. Saved
 * state lives in a store that outlasts its host, so a restart is played by disposing one host and
 * launching a second over the same store. Every tap must find its button on top, so the taps in a
 * test form a path: a screen left out or opened too early fails the next tap. The last two tests
 * build the host themselves to cover start-up and the command-line options.
 */
using Gravonix.Engine.Audio;
using Gravonix.Engine.Input;
using Gravonix.Engine.Platform;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

public class MenuTests
{
    private static readonly DateTime Day = new(2026, 6, 15, 12, 0, 0);

    /// <summary>
    /// Marks the reward as already taken on Day (the 166th day of the year), so no reward panel
    /// lies over the main menu. Tests that go straight to Play or Settings need this, because Tap
    /// refuses a covered button.
    /// </summary>
    private static HomeFixture.KeptStore NoReward()
    {
        var store = new HomeFixture.KeptStore();
        store.SetInt(PrefKeys.MyDailyReward, Day.DayOfYear);
        return store;
    }

    /// <summary>
    /// Each unlock value is judged alone and not summed: 8, 8, 8 keeps the cities shut, while a
    /// single 9, or the 10 of the last case, opens them for all kinds.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(8, 8, 8, false)]
    [InlineData(9, 1, 1, true)]
    [InlineData(1, 9, 1, true)]
    [InlineData(1, 1, 10, true)] // played on past level 9: the cities stay open
    public void Cities_2_and_3_open_once_any_kind_has_unlocked_level_9(int dino, int gorilla, int snake, bool open)
    {
        var store = NoReward();
        store.SetInt(PrefKeys.LevelLock, dino); store.SetInt(PrefKeys.LevelLockTwo, gorilla); store.SetInt(PrefKeys.LevelLockThree, snake);
        // Starts as chosen, so the zero read after Play proves that the city panel clears the
        // earlier choice.
        store.SetInt(PrefKeys.Env3, 1);
        // Current levels that are never 9: only the unlock keys decide.
        store.SetInt(PrefKeys.CurrentLevel, 1); store.SetInt(PrefKeys.CurrentLevelTwo, 10); store.SetInt(PrefKeys.CurrentLevelThree, 2);
        using var host = HomeFixture.Launch(store, Day);
        Tap(host, "Play");
        host.RunSeconds(1f);
        Assert.Equal(0, store.GetInt(PrefKeys.Env3));
        Assert.Equal(open, CanTap(host, "City2"));
        Assert.Equal(open, CanTap(host, "City3"));
        // The lock must be the exact opposite of the button, so that a city never looks locked
        // while it can be tapped.
        Assert.Equal(!open, host.Find("EnvSelection")!.Transform.Find("City2/Lock")!.GameObject.ActiveSelf);
        // With the cities shut there is nothing more to press: Tap would fail on the unreachable
        // City3.
        if (!open) return;
        Tap(host, "City3");
        Assert.Equal((0, 0, 1), (store.GetInt(PrefKeys.Env1), store.GetInt(PrefKeys.Env2), store.GetInt(PrefKeys.Env3)));
        Assert.True(Shown(host, "ModeSelection"));
    }

    /// <summary>
    /// Three launches share one store: the first mutes, the second finds the mute and undoes it,
    /// the third finds sound on. The stored value is 2 for muted and 1 for on.
    /// </summary>
    [Fact]
    public void A_muted_game_stays_muted_after_a_restart_and_the_switch_turns_it_back_on()
    {
        var store = NoReward();
        using (var host = HomeFixture.Launch(store, Day))
        {
            Assert.False(AudioOut.Paused);
            Tap(host, "Settings");
            Tap(host, "SoundOn"); // the live button: sound is on, a press mutes
            Assert.True(AudioOut.Paused);
            Assert.Equal(2, store.GetInt(PrefKeys.Sound));
        }
        using (var host = HomeFixture.Launch(store, Day))
        {
            Assert.True(AudioOut.Paused, "muted again at launch");
            // issound is true while the sound is paused, so read it by its value here and not by
            // its name.
            Assert.True(host.Run.Sound.issound);
            Tap(host, "Settings");
            // The two buttons are named for the state they show. While muted SoundOn is out of
            // reach, and pressing SoundOff is what brings the sound back.
            Assert.False(CanTap(host, "SoundOn"));
            Tap(host, "SoundOff");
            Assert.False(AudioOut.Paused);
            Assert.Equal(1, store.GetInt(PrefKeys.Sound));
        }
        using (var host = HomeFixture.Launch(store, Day))
            Assert.False(AudioOut.Paused);
    }

    [Fact]
    public void The_graphics_buttons_set_the_antialiasing_show_the_one_in_force_and_keep_it_after_a_restart()
    {
        var store = NoReward();
        // Finds the button by name alone, reachable or not, since its colour is what gets read.
        // First throws if no such button exists.
        UiImage Face(GameHost host, int q) => host.Scene.FindBehaviours<UiButton>().First(b => b.Name == "Quality" + q).GetComponent<UiImage>()!;
        using (var host = HomeFixture.Launch(store, Day))
        {
            Tap(host, "Settings");
            Assert.All(Enumerable.Range(0, 3), q => Assert.NotEqual(Gravonix.Game.Scenes.Ui.UiColors.Yellow, Face(host, q).Color)); // the window picks
            // Pairs of button number and sample count. Button 1 comes last because the relaunch
            // below expects that choice to be the yellow one. After each press all three buttons
            // are checked, so a highlight left on the previous choice fails too.
            foreach (var (q, samples) in new[] { (2, 4), (0, 0), (1, 2) })
            {
                Tap(host, "Quality" + q);
                Assert.Equal(samples, AntialiasingSetting.Chosen(store));
                for (int other = 0; other < 3; other++)
                    Assert.Equal(other == q, Face(host, other).Color == Gravonix.Game.Scenes.Ui.UiColors.Yellow);
            }
        }
        using (var host = HomeFixture.Launch(store, Day))
        {
            Tap(host, "Settings");
            Assert.Equal(Gravonix.Game.Scenes.Ui.UiColors.Yellow, Face(host, 1).Color);
        }
    }

    [Fact]
    public void Escape_goes_back_one_panel_and_on_the_main_menu_asks_before_leaving()
    {
        using var host = HomeFixture.Launch(NoReward(), Day);
        // Two frames run after each press so that the panels have changed before they are read.
        void Escape() { host.Input.TapKey(Key.Escape); host.RunFrames(2); }
        Escape();
        Assert.True(Shown(host, "ExitDialog"));
        // The second Escape dismisses the question and counts as staying, which is why no quit may
        // have been requested.
        Escape();
        Assert.False(Shown(host, "ExitDialog"));
        Assert.False(host.Runtime.Platform.QuitRequested);
        Tap(host, "Play");
        host.RunSeconds(1f);
        Tap(host, "City1");
        Tap(host, "Next");
        Assert.True(Shown(host, "DinoShop"));
        Escape();
        Assert.True(Shown(host, "ModeSelection") && !Shown(host, "DinoShop"));
        Escape();
        Assert.True(Shown(host, "EnvSelection"));
        // Backing out past the mode panel must also clear the chosen kind in the store; a kind
        // left at 1 is what reopens its shop when the home scene loads.
        Assert.Equal(0, host.Store.GetInt(PrefKeys.DinoMode));
        // With no panel left to go back to, Escape on the city panel leaves the home scene for the
        // intro.
        Escape();
        WaitForScene(host, SceneNames.Intro, 1f);
    }

    /// <summary>
    /// The same store leads to two different screens: arriving through the intro gives the main
    /// menu, arriving from the level list gives the shop of the kind still chosen. The route
    /// decides, so the saved kind alone must not open the shop.
    /// </summary>
    [Fact]
    public void A_new_start_opens_on_the_main_menu_with_the_days_reward_though_a_shop_was_open_when_the_game_was_left()
    {
        var store = new HomeFixture.KeptStore();
        using (var host = HomeFixture.Launch(store, Day))
        {
            Tap(host, "Claim");
            Tap(host, "Close");
            Tap(host, "Play");
            host.RunSeconds(1f);
            Tap(host, "City1");
            Tap(host, "Next");
            Tap(host, "PlayBig");                             // off to the level list; the game is then closed there
            WaitForScene(host, SceneNames.LevelSelection, 10f);
        }
        using (var host = HomeFixture.Launch(store, Day.AddDays(1), SceneNames.Intro))
        {
            WaitForScene(host, SceneNames.Home, 10f);
            Assert.True(Shown(host, "MainMenu") && !Shown(host, "DinoShop"));
            Assert.True(Shown(host, "DailyReward"), "the next day's reward is offered");
            Tap(host, "Claim");
            // The first day pays 500 and the next 700. Nothing was bought in between, so the score
            // must be exactly 1200.
            Assert.Equal(500 + 700, store.GetInt(PrefKeys.Score));
        }
        using (var host = HomeFixture.Launch(store, Day.AddDays(1), SceneNames.LevelSelection))
        {
            Tap(host, "Back");                                // home from the level list: the kind's shop again
            WaitForScene(host, SceneNames.Home, 10f);
            Assert.True(Shown(host, "DinoShop"));
        }
    }

    [Fact]
    public void By_keys_alone_each_press_acts_once_on_the_screen_it_was_made_on()
    {
        // A fresh store, unlike NoReward, because the run has to begin with the reward dialog on
        // top.
        using var host = HomeFixture.Launch(new HomeFixture.KeptStore(), Day);
        void Press(Key k, float seconds = 0.1f) { host.Input.TapKey(k); host.RunSeconds(seconds); }
        Assert.True(Shown(host, "DailyReward"));
        Press(Key.Enter);                                    // the first key shows the focus on CLAIM and presses it
        Assert.Equal(500, host.Store.GetInt(PrefKeys.Score));
        Press(Key.Escape);
        Assert.False(Shown(host, "DailyReward"));
        Assert.True(Shown(host, "MainMenu"), "Escape closed the dialog, not the menu under it");
        Press(Key.Enter, 1f);                                // PLAY
        Assert.True(Shown(host, "EnvSelection"));
        Press(Key.Enter);                                    // city 1
        Assert.True(Shown(host, "ModeSelection"));
        Press(Key.Enter, 1f);                                // NEXT: the dinosaur shop opens, and the same press does not play on
        Assert.True(Shown(host, "DinoShop"));
        // A full second has passed since the press that opened the shop. Still being on the home
        // scene with no loading shown proves that one press did not also trigger the play button.
        Assert.Equal(SceneNames.Home, host.Scene.Name);
        Assert.False(Shown(host, "ShopLoading"));
        Press(Key.Enter);                                    // now it plays
        WaitForScene(host, SceneNames.LevelSelection, 10f);
    }

    [Fact]
    public void By_keys_closing_a_screen_puts_the_focus_back_on_the_button_that_opened_it()
    {
        using var host = HomeFixture.Launch(NoReward(), Day);
        void Press(Key k) { host.Input.TapKey(k); host.RunSeconds(0.5f); }
        var focus = host.Runtime.Focus;
        // Kept as an object, not a name, since the check at the end asks for the very same button
        // to hold the focus.
        var settings = Reachable(host, "Settings")!;
        focus.Focus(settings);
        Press(Key.Enter);
        Assert.True(Shown(host, "SettingsPanel"));
        var all = Reachable(host, "AllSettings")!;
        focus.Focus(all);
        Press(Key.Enter);                                    // the computer's settings, two screens deep
        Assert.True(Shown(host, "Settings"));
        Press(Key.Escape);
        // Focus unwinds one level per Escape: first to the button inside the settings panel, then
        // to the one on the main menu.
        Assert.Same(all, focus.Focused);
        Press(Key.Escape);
        Assert.False(Shown(host, "SettingsPanel"));
        Assert.Same(settings, focus.Focused);
    }

    [Fact]
    public void Links_open_only_as_web_addresses_from_the_build_settings_and_only_with_a_network()
    {
        // An entry with another scheme than https comes back as an empty string while its valid
        // neighbour is kept, and text that is not JSON gives empty links instead of an exception.
        var settings = BuildSettings.Parse("""{ "links": { "privacyPolicy": "https://example.org/p", "storePage": "file:///etc/passwd", "moreGames": "javascript:alert(1)" } }""");
        Assert.Equal(("https://example.org/p", "", ""), (settings.PrivacyPolicy, settings.StorePage, settings.MoreGames));
        Assert.Equal("", BuildSettings.Parse("not json").PrivacyPolicy);
        Assert.StartsWith("https://", BuildSettings.Current.PrivacyPolicy);

        var platform = new NullPlatformServices { IsNetworkReachable = false };
        using var host = HomeFixture.Launch(NoReward(), Day, platform: platform);
        Tap(host, "Privacy");
        Assert.Empty(platform.OpenedLinks);
        // Switched on the running host, so the network has to be looked up at each press and not
        // once at launch. The single entry at the end also shows that the refused press was
        // dropped, not queued.
        platform.IsNetworkReachable = true;
        Tap(host, "Privacy");
        Assert.Equal(new[] { BuildSettings.Current.PrivacyPolicy }, platform.OpenedLinks);
    }

    [Fact]
    public void A_key_cuts_a_start_up_wait_short_but_the_screen_still_shows_first()
    {
        var store = NoReward();
        store.SetInt(PrefKeys.Consent, 1);
        // Built directly, without HomeFixture, so that Boot goes through the start-up scenes in
        // order.
        using var host = new GameHost(new HostOptions { Store = store, Date = Day });
        host.Boot();
        // Pressed before the first frame has run. It must not carry the game past a screen nobody
        // has seen, so the scene is still the consent one after the step.
        host.Input.TapKey(Key.Space);
        host.Step();
        Assert.Equal(SceneNames.Consent, host.Scene.Name);
        host.Step();
        host.Input.TapKey(Key.Space);
        host.RunFrames(2);
        Assert.Equal(SceneNames.Intro, host.Scene.Name);
        host.RunFrames(2);
        host.Input.TapKey(Key.Enter);
        host.RunFrames(2);
        Assert.Equal(SceneNames.Home, host.Scene.Name);
        // Measured on the game clock over the whole start-up: if either wait had run its course
        // instead of being cut, the time would show it.
        Assert.True(host.Runtime.Clock.Time < 1f);
    }

    [Fact]
    public void The_start_options_play_a_level_without_unlocking_or_buying_anything()
    {
        var store = new HomeFixture.KeptStore();
        using var host = new GameHost(new HostOptions { Store = store });
        var o = Gravonix.Desktop.CommandLine.Parse(new[] { "--kind", "dino", "--variant", "3", "--level", "7", "--env", "2", "--free" });
        Gravonix.Desktop.LaunchScene.Start(host, o);
        Assert.Equal(SceneNames.Game2, host.Scene.Name);
        Assert.Equal((7, 1, 1), (store.GetInt(PrefKeys.CurrentLevel), store.GetInt(PrefKeys.FreeMode), store.GetInt(PrefKeys.Env2)));
        Assert.Equal(3, host.Run.DinoShop.playerSelectionIndex);
        // Asks whether the key exists instead of reading its value, because an unwanted write of 0
        // would look the same as no write.
        foreach (var key in new[] { PrefKeys.LevelLock, PrefKeys.LevelLockTwo, PrefKeys.LevelLockThree, PrefKeys.SelectedHorse + "3", PrefKeys.Animal + "3", PrefKeys.Score })
            Assert.False(store.HasKey(key), $"{key} was written");

        // A second start on the same host and store, this time without the free option, must leave
        // the gorilla's purchase and unlock keys unwritten as well.
        var g = Gravonix.Desktop.CommandLine.Parse(new[] { "--kind", "gorilla", "--variant", "2", "--level", "9" });
        Gravonix.Desktop.LaunchScene.Start(host, g);
        Assert.False(store.HasKey(PrefKeys.Animal + "2"));
        Assert.False(store.HasKey(PrefKeys.LevelLockTwo));
    }
}
