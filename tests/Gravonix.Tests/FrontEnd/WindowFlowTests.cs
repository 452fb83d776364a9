using System.Numerics;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.Fixtures.GameWindow;

namespace Gravonix.Tests.FrontEnd;

/// <summary>
/// The real program in a window on a virtual display, driven by real mouse and key events (xdotool): a new
/// player clicks from the consent notice to a level, and after the window is resized the clicks still land
/// on the buttons where the layout draws them.
/// </summary>
public class WindowFlowTests
{
    [SkippableFact]
    public void Mouse_and_keys_take_a_new_player_from_the_consent_notice_to_a_level_before_and_after_a_resize()
    {
        Skip.IfNot(HasTools, "Xvfb and xdotool are needed to drive a real window");
        using var w = new GameWindow(screen: "1600x900", size: null, settleMs: 1500);
        // A press held for a few frames, as a hand does (the game reads the devices once per frame).
        void Click(Vector2 at) => w.Click(at, holdMs: 120, afterMs: 400);
        void Key(string key) => w.Key(key, holdMs: 120, afterMs: 300);

        const int W = 1280, H = 720;
        // On a busy machine the window may still be settling: a click that changed nothing is given again.
        var accept = Centre(SceneNames.Consent, "Accept", W, H);
        w.ClickUntil(accept, "scene Intro started", tries: 3, wait: 6, holdMs: 120, afterMs: 400);
        Thread.Sleep(500);
        Key("space"); // cuts the intro short
        w.WaitFor("scene Mayhex_Home started", 3);
        Thread.Sleep(2500);
        Click(Centre(SceneNames.Home, "Claim", W, H));
        Click(Centre(SceneNames.Home, "DailyReward/Box/Close", W, H));
        Key("Escape"); // the main menu asks before leaving ...
        Key("Escape"); // ... and Escape again stays

        // A smaller window: the layout scales, and the clicks follow it.
        const int W2 = 1024, H2 = 640;
        w.Tool($"windowsize {w.Id} {W2} {H2}");
        Thread.Sleep(1500);
        Click(Centre(SceneNames.Home, "MainMenu/Play", W2, H2));
        Thread.Sleep(1200);
        Click(Centre(SceneNames.Home, "City1", W2, H2));
        Click(Centre(SceneNames.Home, "Kind0", W2, H2));
        Click(Centre(SceneNames.Home, "Next", W2, H2));
        Thread.Sleep(1500);
        var playBig = Centre(SceneNames.Home, "PlayBig", W2, H2);
        w.ClickUntil(playBig, "scene Level_Selection started", tries: 3, wait: 10, holdMs: 120, afterMs: 400);
        Thread.Sleep(2500);
        var play = Centre(SceneNames.LevelSelection, "Play", W2, H2, prepare: h => { h.Store.SetInt(PrefKeys.DinoMode, 1); h.Store.SetInt(PrefKeys.Env1, 1); });
        w.ClickUntil(play, "scene Game started", tries: 3, wait: 20, holdMs: 120, afterMs: 400);
        Assert.False(w.Log().Contains("Quit"), "Escape on the main menu never quits by itself");
    }
}
