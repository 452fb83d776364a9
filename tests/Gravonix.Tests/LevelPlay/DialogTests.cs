/*
 * Checks how GameManager and GameDialogs handle a level's play button, breaks, rating prompt,
 * countdown ring, pause and result dialogs. Each test builds its own LevelWorld, advances it by
 * simulated frames, calls the handlers directly and then reads the shown objects, sounds, clock
 * scale and stored preferences. Playing brings a world to the moment play begins, and NextBreak
 * carries it on to the next panel that stops the clock. That panel has to be closed through a
 * handler before time can run on to another break, because the clock scale is 0 while it is open.
 */
using Gravonix.Engine.Audio;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.LevelPlay;

public class DialogTests
{
    /// <summary>
    /// Options are set before Load because the scene builder reads them while it builds. The
    /// environment flag is matched to the scene: Game gives 1, Game2 gives 2 and any other name 3.
    /// </summary>
    private static LevelWorld Playing(float timeDelay = 10f, string scene = "Game")
    {
        var w = new LevelWorld().Choose(0, 4, env: scene == "Game" ? 1 : scene == "Game2" ? 2 : 3);
        w.Options.WithDialogs = true;
        w.Options.TimeDelay = timeDelay;
        w.Load(scene);
        // 0.6 s is 30 frames, enough to pass the half second after which the play button shows and
        // the clock stops; StartGame then sets it going again.
        w.Seconds(0.6f);
        w.Flow.StartGame();
        return w;
    }

    /// <summary>
    /// The music source sits on the camera and the dialog sounds on the flow object, so the two
    /// clips can be checked apart.
    /// </summary>
    private static AudioSource Music(LevelWorld w) => w.Obj("MainCamera").GetComponent<AudioSource>()!;
    private static AudioSource DialogSound(LevelWorld w) => w.Obj("Flow").GetComponent<AudioSource>()!;

    [Fact]
    public void The_level_waits_for_the_play_button_half_a_second_after_it_opens()
    {
        var w = new LevelWorld().Choose(0, 4);
        w.Options.WithDialogs = true;
        w.Load();
        Assert.True(Music(w).IsPlaying);
        // The music plays as soon as the scene is loaded and is silenced within the first frame,
        // so it has to be checked on both sides of this call.
        w.Frames(1);
        Assert.False(Music(w).IsPlaying);
        Assert.Equal(1f, w.TimeScale);
        float? shownAfter = w.Until(() => w.Shown("PlayButton"), 2f);
        // The first frame above is not part of the measured time, and Until counts in steps of
        // 0.02 s, so the range admits about 24 to 27 frames.
        Assert.InRange(shownAfter!.Value, 0.48f, 0.54f);
        Assert.Equal(0f, w.TimeScale);
        w.Flow.StartGame();
        Assert.Equal(1f, w.TimeScale);
    }

    /// <summary>
    /// Needs a running clock, and leaves it stopped with a panel open that the caller must close.
    /// The time in after counts from this call, so callers close one panel and ask for the next at
    /// once.
    /// </summary>
    private static string NextBreak(LevelWorld w, out float after)
    {
        float? t = w.Until(() => w.Shown("BreakPanel") || w.Shown("RatePanel"), 15f);
        Assert.NotNull(t);
        after = t!.Value;
        Assert.Equal(0f, w.TimeScale);
        return w.Shown("RatePanel") ? "rate" : "break";
    }

    [Fact]
    public void On_a_fresh_install_the_rate_prompt_takes_the_place_of_the_fourth_and_ninth_breaks()
    {
        var w = Playing();
        var seen = new List<string>();
        for (int n = 0; n < 11; n++)
        {
            string kind = NextBreak(w, out float after);
            Assert.InRange(after, 9.9f, 10.2f); // ten seconds of play between breaks
            seen.Add(kind);
            // The handler has to match the open panel, or the clock would not be known to run
            // again for the next round.
            if (kind == "rate") w.Flow.closeRate(); else w.Flow.closeCAdds();
            Assert.Equal(1f, w.TimeScale);
        }
        Assert.Equal("break break break rate break break break break rate break break", string.Join(" ", seen));
        // The stored count takes in the prompts as well as the ordinary breaks: 9 + 2 = 11.
        Assert.Equal(11, w.Store.GetInt(PrefKeys.Break));
        Assert.Equal(2, w.Store.GetInt(PrefKeys.RateSeen));
        var log = LevelWorld.Log;
        // A line holds the breaks and the closed prompts counted before the current one: the
        // fourth finds 3 and 0, the ninth 8 and 1, the eleventh 10 and 2.
        Assert.Contains("0 and 0", log);
        Assert.Contains("3 and 0", log);
        Assert.Contains("8 and 1", log);
        Assert.Contains("10 and 2", log);
    }

    [Fact]
    public void After_agreeing_to_rate_the_prompt_never_comes_back()
    {
        var w = Playing();
        w.Platform.IsNetworkReachable = true;
        var seen = new List<string>();
        // Nine rounds reach the place where a prompt that was merely closed would show a second
        // time.
        for (int n = 0; n < 9; n++)
        {
            string kind = NextBreak(w, out _);
            seen.Add(kind);
            if (kind == "rate") w.Flow.OnRate(); else w.Flow.closeCAdds();
        }
        Assert.Equal("break break break rate break break break break break", string.Join(" ", seen));
        // One accepted prompt leaves 5, while two closed prompts leave 2, so this value is not a
        // plain count of showings.
        Assert.Equal(5, w.Store.GetInt(PrefKeys.RateSeen));
        Assert.Equal(new[] { LevelPlaySettings.StorePageLink }, w.Platform.OpenedLinks);
    }

    [Fact]
    public void Later_turns_the_prompt_into_an_ordinary_break()
    {
        var w = Playing();
        // Three breaks already counted make the next one the fourth, which is the prompt's place;
        // the value takes effect although play has already begun.
        w.Store.SetInt(PrefKeys.Break, 3);
        Assert.Equal("rate", NextBreak(w, out _));
        // Putting the prompt off swaps the panels but leaves the clock stopped, so the break still
        // has to be closed.
        w.Flow.OnLater();
        Assert.False(w.Shown("RatePanel"));
        Assert.True(w.Shown("BreakPanel"));
        Assert.Equal(0f, w.TimeScale);
        w.Flow.closeCAdds();
        Assert.False(w.Shown("BreakPanel"));
        Assert.Equal(1f, w.TimeScale);
        Assert.Equal(1, w.Store.GetInt(PrefKeys.RateSeen));
    }

    [Fact]
    public void A_break_hides_the_controls_and_closing_it_restores_the_marked_ones()
    {
        var w = Playing();
        NextBreak(w, out _);
        foreach (var c in new[] { "MobileControls", "GameControls", "DialogPauseButton", "FlowControls" })
            Assert.False(w.Shown(c), c + " is hidden during the break");
        w.Flow.closeCAdds();
        Assert.True(w.Shown("MobileControls"));   // Marker1 is shown
        Assert.False(w.Shown("FlowControls"));    // Marker2 is hidden
        Assert.True(w.Shown("GameControls"));
        Assert.True(w.Shown("DialogPauseButton"));

        // Turning both markers round before the second break proves that the controls follow them:
        // Marker1 decides on MobileControls and Marker2 on FlowControls.
        w.Obj("Marker1").SetActive(false);
        w.Obj("Marker2").SetActive(true);
        NextBreak(w, out _);
        w.Flow.closeCAdds();
        Assert.False(w.Shown("MobileControls"));
        Assert.True(w.Shown("FlowControls"));
    }

    [Fact]
    public void The_countdown_ring_counts_down_from_five_about_once_a_second_before_every_break()
    {
        var w = Playing();
        // Two rounds stay short of the fourth break, where RatePanel would open and the inner loop
        // would wait for BreakPanel in vain.
        for (int round = 0; round < 2; round++)
        {
            Assert.NotNull(w.Until(() => !w.Shown("TimerParent"), 1f));
            float? started = w.Until(() => w.Shown("TimerParent"), 12f);
            Assert.NotNull(started);
            var ring = w.Obj("TimerRing").GetComponent<UiImage>()!;
            var texts = new List<string>();
            var changes = new List<int>();
            // 2 lies above a full ring, so the first comparison passes whatever the ring starts
            // with.
            float lastFill = 2f;
            int frame = 0;
            while (!w.Shown("BreakPanel"))
            {
                string t = w.Text("TimerText");
                // A text is noted only when it differs from the last one, together with its frame,
                // which gives the length of each number's stay.
                if (texts.Count == 0 || texts[^1] != t) { texts.Add(t); changes.Add(frame); }
                Assert.True(ring.FillAmount <= lastFill + 1e-6f, "the ring only empties");
                lastFill = ring.FillAmount;
                w.Frames(1);
                frame++;
                // 400 frames are 8 s; the limit turns a panel that never opens into a failed test
                // instead of an endless loop.
                Assert.True(frame < 400);
            }
            Assert.Equal("5 4 3 2 1", string.Join(" ", texts)); // the second round starts again at 5
            for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 50, 53); // about a second at 50 frames a second
            Assert.InRange(lastFill, 0f, 0.25f);
            w.Flow.closeCAdds();
        }
    }

    [Fact]
    public void The_first_result_dialog_wins_over_a_later_one()
    {
        // A delay of 600 s keeps breaks out of the few seconds this test plays.
        var w = Playing(timeDelay: 600f);
        w.Flow.OnFailAfter(5f); // the monster died...
        w.Seconds(1f);
        w.Flow.OnSuccess();     // ...but the level was won first
        Assert.True(w.Shown("SuccessDialog"));
        Assert.True(TestRun.Play.isGameOver);
        Assert.Equal(0f, w.TimeScale);
        Assert.Same(w.Complete, DialogSound(w).Clip);
        Assert.Same(w.Complete, Music(w).Clip);
        Assert.True(Music(w).IsPlaying);
        Assert.False(w.Shown("DialogPauseButton"));
        Assert.False(w.Shown("MobileControls"));
        Assert.Equal(4, w.Store.GetInt(PrefKeys.LevelOpen));

        // The success dialog stopped the clock, so it is started by hand to let the pending
        // failure come due: 4 s of its wait are left and 6 s are run.
        w.TimeScale = 1f;
        w.Seconds(6f);
        Assert.False(w.Shown("FailedDialog"));
        Assert.Same(w.Complete, DialogSound(w).Clip); // the failure jingle never played
    }

    [Fact]
    public void A_failure_first_keeps_the_success_dialog_shut()
    {
        var w = Playing(timeDelay: 600f, scene: "Game2");
        w.Store.SetInt(PrefKeys.InventoryStoredToLoad, 1);
        // The music is started here so that finding it silent later shows that the failure stopped
        // it.
        Music(w).Play();
        w.Flow.OnFailAfter(5f);
        // 4.9 s and then 0.2 s close in on the 5 s delay from both sides.
        w.Seconds(4.9f);
        Assert.False(w.Shown("FailedDialog"));
        w.Seconds(0.2f);
        Assert.True(w.Shown("FailedDialog"));
        Assert.False(Music(w).IsPlaying);
        Assert.Same(w.Fail, DialogSound(w).Clip);
        Assert.False(w.Shown("GameControls"));
        Assert.Equal(0f, w.TimeScale);

        w.Flow.OnSuccess();
        Assert.False(w.Shown("SuccessDialog"));
        Assert.Equal(0, w.Store.GetInt(PrefKeys.InventoryStoredToLoad));
        Assert.Equal(5, w.Store.GetInt(PrefKeys.LevelOpen)); // the record is kept even so
    }

    [Fact]
    public void Pause_and_resume_stop_and_start_the_clock_around_the_pause_dialog()
    {
        var w = Playing(timeDelay: 600f);
        w.Flow.OnTapPause();
        Assert.Equal(0f, w.TimeScale);
        Assert.True(w.Shown("PausedDialog"));
        Assert.False(w.Shown("FlowControls"));
        Assert.False(w.Shown("GameControls"));
        Assert.False(w.Shown("DialogPauseButton"));
        Assert.Same(w.Click, DialogSound(w).Clip);
        w.Flow.OnTapResume();
        Assert.Equal(1f, w.TimeScale);
        Assert.False(w.Shown("PausedDialog"));
        Assert.True(w.Shown("GameControls"));
        Assert.True(w.Shown("DialogPauseButton"));

        // No result has been shown in this level yet, so the failure dialog may open, and resuming
        // from it must start both clock and music.
        w.Dialogs.Dia_TimesUp();
        Assert.True(w.Shown("FailedDialog"));
        Assert.Equal(0f, w.TimeScale);
        w.Dialogs.Btn_Resume();
        Assert.Equal(1f, w.TimeScale);
        Assert.True(Music(w).IsPlaying);
    }

    [Theory]
    [InlineData("Game", "Mayhex_Home")]
    [InlineData("Game2", "Game1")]
    public void Next_from_the_dialogs_goes_to_the_following_scene_of_the_build(string from, string to)
    {
        var w = Playing(scene: from);
        w.Flow.OnTapNext();
        w.Frames(1);
        Assert.Equal(to, w.SceneName);
    }

    [Fact]
    public void Restart_reloads_the_level_in_the_background_and_main_goes_home()
    {
        var w = Playing(timeDelay: 600f, scene: "Game1");
        // A restart keeps the scene's name, so a different GameManager instance is what shows that
        // the level was loaded again.
        var before = w.Flow;
        w.Store.SetInt(PrefKeys.InventoryStoredToLoad, 1);
        w.TimeScale = 0f;
        w.Flow.OnTapRestart();
        Assert.Equal(1f, w.TimeScale);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.InventoryStoredToLoad));
        Assert.NotNull(w.Until(() => w.Scene.FindBehaviour<GameManager>(true) != before, 1f));
        Assert.Equal("Game1", w.SceneName);

        // Flow is looked up afresh here, so the call reaches the reloaded level's manager and not
        // the one held in before.
        w.Flow.OnTapMain();
        w.Frames(1);
        Assert.Equal("Mayhex_Home", w.SceneName);
    }

    [Fact]
    public void Quitting_during_play_is_remembered_but_leaving_the_scene_is_not()
    {
        var w = Playing(timeDelay: 600f);
        w.Flow.OnTapMain();
        w.Frames(1);
        Assert.Equal(0, w.Store.GetInt(PrefKeys.InventoryStoredToLoad));

        // The second world has a store of its own, so the flag read at the end can only come from
        // this run.
        w = Playing(timeDelay: 600f);
        w.Platform.Quit();
        w.Runtime.Shutdown();
        Assert.Equal(1, w.Store.GetInt(PrefKeys.InventoryStoredToLoad));
    }
}
