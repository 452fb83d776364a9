/*
 * Follows a first start from boot to a running level, using only the buttons a player would tap.
 * The host boots into the consent scene, moves on to the home screen without input, and the menu's
 * choices are then checked in three places: the texts shown, the stored preferences, and the
 * monster active in the loaded scene.
 */
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.Scenes.Menu;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Scenes;

public class StartupTests
{
    [Fact]
    public void A_fresh_start_reaches_the_home_screen_and_its_play_button_starts_a_level_of_the_picked_kind()
    {
        using var host = new GameHost();
        host.Boot();
        Assert.Equal(SceneNames.Consent, host.Scene.Name);
        Assert.True(host.RunUntil(() => host.Scene.Name == SceneNames.Home, 5f), "the start-up screens move on by themselves");

        var menu = host.Behaviour<QuickStartMenu>()!;
        Tap(host, "Kind1"); // the gorilla
        // The button still takes the tap at the lowest level; only the level shown stays as it
        // was.
        Tap(host, "LevelDown"); // nothing below the first destroy mission yet
        Tap(host, "LevelUp");
        Tap(host, "LevelUp"); // levels above the unlocked one stay closed
        Assert.Equal("GORILLA", menu.KindText!.Text);
        Assert.Equal("LEVEL 4", menu.LevelText!.Text);
        Tap(host, "Play");
        // The load is waited for, up to two seconds, since the tap need not switch scenes at once.
        Assert.True(host.RunUntil(() => host.Scene.Name == SceneNames.Game, 2f));
        Assert.Equal(1, host.Store.GetInt(PrefKeys.GorillaMode));
        Assert.Equal(0, host.Store.GetInt(PrefKeys.DinoMode));
        Assert.Equal(4, host.Store.GetInt(PrefKeys.CurrentLevelTwo));
        host.RunFrames(2);
        Assert.NotNull(ScriptHolder_Two.instance);
        Assert.True(ScriptHolder_Two.instance!.Players[0].ActiveInHierarchy);
    }

    private static void Tap(GameHost host, string name)
    {
        var button = host.Find(name)!.GetComponent<UiButton>()!;
        // Asserting the tap makes a hidden or covered button fail here by name, not later as a
        // puzzling wrong state.
        Assert.True(UiPointer.Tap(button), name + " takes a tap");
    }
}
