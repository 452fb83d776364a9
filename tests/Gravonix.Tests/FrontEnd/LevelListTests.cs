/*
 * Drives the level selection screen through taps, keys and direct calls, and checks what it shows
 * against what it writes to the store. OpenList seeds the progress and launches straight into the
 * scene; the tests then read the LevelHandler for the browsed index and locks, and the store for
 * the level and mode chosen. Levels are numbered from 1, while the index and the list of level
 * cards count from 0. A start is followed through until the game scene loads, and going back until
 * the home scene does.
 */
using Gravonix.Engine.Input;
using Gravonix.Game;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

public class LevelListTests
{
    /// <summary>
    /// A negative value leaves its key unset, so the screen meets a store with no progress and has
    /// to fill in the numbers itself.
    /// </summary>
    private static GameHost OpenList(HomeFixture.KeptStore store, int lockValue = -1, int current = -1)
    {
        store.SetInt(PrefKeys.DinoMode, 1);
        store.SetInt(PrefKeys.Env1, 1);
        if (lockValue >= 0) store.SetInt(PrefKeys.LevelLock, lockValue);
        if (current >= 0) store.SetInt(PrefKeys.CurrentLevel, current);
        return HomeFixture.Launch(store, new DateTime(2026, 6, 15), SceneNames.LevelSelection);
    }

    /// <summary>
    /// The first child of a level's card is its lock. ActiveSelf is read because cards not being
    /// browsed are hidden, and a lock under a hidden card would never count as active in the
    /// hierarchy.
    /// </summary>
    private static bool Locked(LevelList list, int level) => list.levelsContent[level - 1].Transform.GetChild(0).GameObject.ActiveSelf;

    /// <summary>The numbers of the strip that are lit: the browsed level's only.</summary>
    private static int[] LitChips(GameHost host) => Enumerable.Range(1, 10)
        .Where(n => host.Scene.FindByName("Chip" + n)!.GetComponent<Gravonix.Engine.UI.UiImage>()!.Color.Equals(Gravonix.Game.Scenes.Ui.UiColors.Yellow)).ToArray();

    [Fact]
    public void A_fresh_track_opens_on_level_1_with_only_it_unlocked_and_free_roam_refused_with_a_notice()
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenList(store);
        var list = host.Behaviour<LevelHandler>()!;
        // Neither key was seeded, so both ones were written while the screen opened.
        Assert.Equal((1, 1), (store.GetInt(PrefKeys.LevelLock), store.GetInt(PrefKeys.CurrentLevel)));
        Assert.True(list.levelsContent[0].ActiveSelf);
        Assert.False(Locked(list, 1));
        for (int l = 2; l <= 10; l++) Assert.True(Locked(list, l), $"level {l} is locked");
        Tap(host, "FreeRoam");
        Assert.True(Shown(host, "FreeRoamNotice"));
        Assert.Equal(SceneNames.LevelSelection, host.Scene.Name);
        host.RunSeconds(3.5f);
        Assert.False(Shown(host, "FreeRoamNotice"), "the notice goes again");
        // The tap on the key is only queued input; the frames after it let the screen read it.
        host.Input.TapKey(Key.Up);
        host.RunFrames(2);
        Assert.True(Shown(host, "FreeRoamNotice"), "Up is the free-roam button's key");
        // Refused by button and by key alike, free roam must leave the stored mode alone.
        Assert.Equal(0, store.GetInt(PrefKeys.FreeMode));
    }

    [Fact]
    public void Browsing_wraps_round_both_ends_shows_the_lock_and_a_locked_level_cannot_be_started()
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenList(store, lockValue: 3, current: 2);
        var list = host.Behaviour<LevelHandler>()!;
        // Level 2 is stored, which is index 1. Two steps back go 1, 0, 9, so the second one wraps
        // to level 10.
        Assert.Equal(1, list.index);
        Assert.Equal(new[] { 2 }, LitChips(host));
        Tap(host, "Previous");
        Tap(host, "Previous");
        Assert.Equal(9, list.index);
        Assert.Equal(new[] { 10 }, LitChips(host));                // the strip follows the browsing, locked levels too
        Assert.True(list.levelsContent[9].ActiveSelf && !list.levelsContent[1].ActiveSelf);
        Assert.True(Shown(host, "LockedNote") && !CanTap(host, "Play"), "level 10 shows its lock, not play");
        // Calls the start directly, since the play button is not there to tap: the lock must hold
        // in the handler too, and pressed staying false leaves a later start possible.
        list.Levels(10);
        Assert.False(list.pressed);
        Tap(host, "NextLevel");
        Assert.Equal(0, list.index);
        // Steps from index 0 back to 9 first, so that Latest has somewhere to jump from; it lands
        // on index 2, level 3, the highest one unlocked.
        Tap(host, "Previous");
        Tap(host, "Latest");
        Assert.Equal(2, list.index);
        Assert.True(CanTap(host, "Play"));
        Tap(host, "Play");
        list.Levels(1); // a second start in the same visit is ignored
        // Still 3, so the extra call for level 1 changed nothing.
        Assert.Equal(3, store.GetInt(PrefKeys.CurrentLevel));
        Assert.Equal(1, store.GetInt(PrefKeys.ChallengeMode));
        WaitForScene(host, SceneNames.Game, 5f);
    }

    /// <summary>
    /// Runs once with the button and once with the Up key, which must lead to the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_whole_track_unlocked_every_lock_is_gone_and_free_roam_starts(bool byKey)
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenList(store, lockValue: 10, current: 4);
        var list = host.Behaviour<LevelHandler>()!;
        for (int l = 1; l <= 10; l++) Assert.False(Locked(list, l));
        Assert.False(list.freemode!.Transform.GetChild(0).GameObject.ActiveSelf, "free roam shows no lock");
        if (byKey) { host.Input.TapKey(Key.Up); host.RunFrames(2); }
        else Tap(host, "FreeRoam");
        // Free roam sets its own mode and clears the challenge one, the reverse of starting a
        // level from the list.
        Assert.Equal((1, 0), (store.GetInt(PrefKeys.FreeMode), store.GetInt(PrefKeys.ChallengeMode)));
        WaitForScene(host, SceneNames.Game, 5f);
        // The level stored before free roam is kept, not replaced by the highest one unlocked.
        Assert.Equal(4, store.GetInt(PrefKeys.CurrentLevel));
    }

    [Fact]
    public void Back_returns_home_where_the_same_kind_of_shop_opens_again()
    {
        var store = new HomeFixture.KeptStore();
        // Marks the launch day's reward as claimed, so that its dialog does not come up over the
        // home screen.
        store.SetInt(PrefKeys.MyDailyReward, new DateTime(2026, 6, 15).DayOfYear);
        using var host = OpenList(store);
        Tap(host, "Back");
        WaitForScene(host, SceneNames.Home, 1f);
        // OpenList stored the dinosaur mode, so going back has to open that shop in place of the
        // main menu.
        Assert.True(Shown(host, "DinoShop"));
        Assert.False(Shown(host, "MainMenu"));
    }
}
