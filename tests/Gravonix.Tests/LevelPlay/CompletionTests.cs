/*
 * Covers how a level ends and what follows: winning, failing, pausing, restarting, going home and
 * moving on to the next level, with the two cameras at the end. LevelWorld supplies the scene, the
 * store and the clock, and TestRun exposes the run's state, which exists before a level loads and
 * can carry values into it. A test chooses kind and level and fills the store, then calls Load,
 * and runs a frame before it acts. After that it calls the HUD's methods directly and advances
 * frames or seconds, since several effects show up only on a later frame or after a delay.
 */
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Rendering;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Xunit;
using Gravonix.Game.Camera;

namespace Gravonix.Tests.LevelPlay;

public class CompletionTests
{
    /// <summary>Meets the level's mission the way the city does: eat targets raise the flag, destroy targets call the check.</summary>
    private static void MeetMission(LevelWorld w, int level)
    {
        // Levels 1 to 3 only raise the flag, which takes effect when the caller runs its next
        // frame. Later levels set both counts to their targets and ask for the check at once. That
        // call goes through a static instance, so the level must be loaded first.
        if (level <= 3) { TestRun.Play.checkTarget = true; return; }
        TestRun.Live.busesCount = TestRun.Live.totalTarget;
        TestRun.Live.buildingsCount = TestRun.Live.totalTarget1;
        Game_Dailogue.instance!.checkSuccess();
    }

    /// <summary>
    /// Winning raises the unlock by one only when the level played is the highest unlocked: level 3
    /// with 3 unlocked gives 4, level 2 with 5 unlocked stays at 5. The rows take in both mission
    /// types, as levels 2 and 3 use the flag and the others the check.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5, 5)]   // replaying an older level unlocks nothing
    [InlineData(0, 3, 3, 4)]
    [InlineData(0, 4, 4, 5)]
    [InlineData(0, 5, 7, 7)]
    [InlineData(1, 7, 7, 8)]
    [InlineData(2, 9, 9, 10)]
    [InlineData(0, 10, 10, 10)] // never past the last level
    public void Winning_a_level_stops_play_shows_the_complete_panel_unlocks_and_banks_the_floor_of_the_score(int kind, int level, int unlocked, int expectedLock)
    {
        var w = new LevelWorld().Choose(kind, level);
        w.Store.SetInt(LevelWorld.LockKey(kind), unlocked);
        // Picks the following kind and wraps from 2 to 0. Its level and unlock equal the winner's,
        // so a win credited to the wrong track would show up as a changed unlock.
        int other = (kind + 1) % 3; // another track at the same level, which must not move
        w.Store.SetInt(LevelWorld.LevelKey(other), level);
        w.Store.SetInt(LevelWorld.LockKey(other), level);
        w.Store.SetInt(PrefKeys.Score, 1000);
        w.Load();
        w.Frames(1);

        // The fraction is dropped, not rounded: 112.9 shows as 112, and the bank later goes from
        // 1000 to 1112. The frame that follows is needed to carry the live score into currentscore
        // and the text.
        TestRun.SetScore(112.9f);
        w.Frames(1);
        Assert.Equal(112, TestRun.Play.currentscore);
        Assert.Equal("112", w.Text("SText"));

        MeetMission(w, level);
        w.Frames(1);
        string k = LevelWorld.KindName(kind);
        Assert.True(w.Shown(k + "0Won"), "the monster's win marker shows at once");
        foreach (var part in new[] { "Controls", "PauseButton", "CameraButton", "ScoreBar", "StaminaBar" }) Assert.False(w.Shown(part), part + " hidden");
        Assert.False(w.Shown("CompletePanel"));

        // Until gives the seconds waited, or null if the limit runs out. The panel is due about
        // three seconds after the win, so 4 leaves some margin.
        float? after = w.Until(() => w.Shown("CompletePanel"), 4f);
        Assert.InRange(after!.Value, 2.9f, 3.1f);
        Assert.Equal(0f, w.TimeScale);
        Assert.True(w.Shown("CanvasCamera"));
        Assert.False(w.Shown("UIcanvas"));
        Assert.Equal(expectedLock, w.Store.GetInt(LevelWorld.LockKey(kind)));
        Assert.Equal(level, w.Store.GetInt(LevelWorld.LockKey(other)));
        Assert.Equal(1112, w.Store.GetInt(PrefKeys.Score));
        // The win uses up the flag, so it cannot complete the level a second time.
        Assert.False(TestRun.Play.checkTarget);
    }

    [Fact]
    public void The_destroy_check_waits_for_both_targets()
    {
        var w = new LevelWorld().Choose(0, 8);
        w.Load();
        w.Frames(1);
        TestRun.Live.busesCount = 1;
        w.Hud.checkSuccess();
        // Longer than the three-second delay of a win, so a completion wrongly started by the
        // first target would be visible by now.
        w.Seconds(4f);
        Assert.False(w.Shown("CompletePanel"));
        Assert.True(w.Shown("Controls"));
        TestRun.Live.buildingsCount = 1;
        w.Hud.checkSuccess();
        w.Seconds(3.1f);
        Assert.True(w.Shown("CompletePanel"));
    }

    [Fact]
    public void The_eat_flag_only_completes_mission_levels()
    {
        var w = new LevelWorld().Choose(0, 2, freeRoam: true);
        w.Load();
        w.Frames(1);
        TestRun.Play.checkTarget = true;
        w.Seconds(4f);
        Assert.False(w.Shown("CompletePanel"));
        // The flag is still up, which shows that free roam ignores it; a win would have cleared
        // it.
        Assert.True(TestRun.Play.checkTarget);
    }

    [Fact]
    public void A_new_level_starts_with_a_zero_score_and_shows_its_number()
    {
        var w = new LevelWorld().Choose(1, 6);
        // These values are set before Load on purpose, as leftovers of an earlier level, so that
        // the zeros below can only come from the level's own start.
        TestRun.SetScore(55f);
        TestRun.Play.currentscore = 55;
        TestRun.Play.checkTarget = true;
        TestRun.Play.checkPoints = true;
        w.Load();
        w.Frames(1);
        Assert.Equal(0f, TestRun.Live.Score);
        Assert.Equal(0, TestRun.Play.currentscore);
        Assert.False(TestRun.Play.checkTarget);
        Assert.False(TestRun.Play.checkPoints);
        Assert.Equal("6", w.Text("LevelText"));
        Assert.Equal("0", w.Text("SText"));
    }

    [Fact]
    public void A_bank_near_the_integer_limit_holds_there_after_a_win_instead_of_wrapping()
    {
        var w = new LevelWorld().Choose(0, 4);
        w.Store.SetInt(PrefKeys.Score, int.MaxValue - 10);
        w.Load();
        w.Frames(1);
        TestRun.Live.AddScore(112.9f, popUp: false);
        w.Frames(1);
        // Complete banks at once, without the delay of a met mission. Adding 112 to a bank 10
        // short of the limit would wrap to a negative number, so the sum has to stop at
        // int.MaxValue.
        w.Hud.Complete();
        Assert.Equal(int.MaxValue, w.Store.GetInt(PrefKeys.Score));
    }

    /// <summary>
    /// The score is a running total, so each pause banks its whole points minus those already
    /// banked: 40.5 gives 40, a second pause gives 0, and 41.2 gives 41 - 40 = 1. The bank goes
    /// 100, 140, 140, 141.
    /// </summary>
    [Fact]
    public void Free_roam_pauses_bank_each_point_once_and_say_how_many()
    {
        var w = new LevelWorld().Choose(2, 10, freeRoam: true);
        w.Store.SetInt(PrefKeys.Score, 100);
        w.Load();
        w.Frames(1);
        TestRun.SetScore(40.5f);
        w.Frames(1);
        string Banked() => w.Text("BankedText");

        w.Hud.DailoguePause();
        Assert.Equal(140, w.Store.GetInt(PrefKeys.Score));
        Assert.True(w.Shown("BankedText"));
        Assert.Equal("40 points to the bank", Banked());
        Assert.True(w.Shown("PausePanel"));
        Assert.False(w.Shown("Controls"));
        Assert.Equal(0f, w.TimeScale);

        w.Hud.Resume_btn();
        Assert.False(w.Shown("PausePanel"));
        Assert.True(w.Shown("Controls"));
        Assert.Equal(1f, w.TimeScale);
        w.Frames(1);
        w.Hud.DailoguePause();
        Assert.Equal(140, w.Store.GetInt(PrefKeys.Score)); // the same 40 points are not banked again
        Assert.Equal("No new points to bank", Banked());

        w.Hud.Resume_btn();
        TestRun.SetScore(41.2f);
        w.Frames(1);
        w.Hud.DailoguePause();
        Assert.Equal(141, w.Store.GetInt(PrefKeys.Score)); // only the one earned since
        Assert.Equal("1 point to the bank", Banked());
    }

    [Fact]
    public void Pausing_a_mission_level_banks_nothing_and_says_nothing_of_it()
    {
        var w = new LevelWorld().Choose(0, 5);
        w.Load();
        w.Frames(1);
        TestRun.SetScore(40f);
        w.Frames(1);
        w.Hud.DailoguePause();
        // Outside free roam the score reaches the bank through a win, so a player cannot collect
        // points by pausing a mission.
        Assert.Equal(0, w.Store.GetInt(PrefKeys.Score));
        Assert.False(w.Shown("BankedText"));
    }

    [Fact]
    public void Home_clears_the_kind_and_restart_reloads_the_same_scene()
    {
        var w = new LevelWorld().Choose(1, 3, env: 2);
        w.Load("Game2");
        w.Frames(1);
        var first = w.Hud;
        // Changed by hand, as is the time scale, so the values 3 and 1 after the restart prove
        // that both were set anew.
        TestRun.Live.currentlevel = 4;
        w.TimeScale = 0f;
        w.Hud.Restart();
        w.Frames(1);
        Assert.Equal("Game2", w.SceneName);
        // The scene name is the same before and after, so a different HUD object is the proof that
        // the scene was really loaded again.
        Assert.NotSame(first, w.Hud);
        Assert.Equal(3, TestRun.Live.currentlevel);
        Assert.Equal(1f, w.TimeScale);

        w.Hud.Failed();
        Assert.True(w.Shown("FailedPanel"));
        Assert.Equal(0f, w.TimeScale);

        w.Hud.Btn_Main();
        w.Frames(1);
        Assert.Equal("Mayhex_Home", w.SceneName);
        Assert.Equal(1f, w.TimeScale);
        // Home clears all three kind keys, not just the gorilla's, so the home scene does not
        // reopen a shop.
        Assert.Equal(0, w.Store.GetInt(PrefKeys.DinoMode));
        Assert.Equal(0, w.Store.GetInt(PrefKeys.GorillaMode));
        Assert.Equal(0, w.Store.GetInt(PrefKeys.SnakeMode));
    }

    /// <summary>
    /// The environment number and the scene name do not run in step: 2 loads Game2 and 3 loads
    /// Game1.
    /// </summary>
    [Theory]
    [InlineData(1, "Game", "Gameplay1")]
    [InlineData(2, "Game2", "Gameplay2")]
    [InlineData(3, "Game1", "Gameplay3")]
    public void Next_raises_the_level_and_loads_the_environments_scene_after_the_loading_bar_fills(int env, string scene, string logLine)
    {
        var w = new LevelWorld().Choose(0, 4, env: env);
        w.Load();
        w.Frames(1);
        TestRun.Live.spawnPonits = 8;
        MeetMission(w, 4);
        w.Seconds(3.1f);
        // Kept because w.Hud gives the new HUD after the reload, and the wait below recognises the
        // new level by a handler that is no longer this one.
        var won = w.Hud;

        won.Btn_Next();
        Assert.Equal(5, w.Store.GetInt(PrefKeys.CurrentLevel));
        // The live counter is not the stored level: the store goes from 4 to 5 while this one
        // reads 2.
        Assert.Equal(2, TestRun.Live.currentlevel);
        Assert.Equal(0, TestRun.Live.spawnPonits); // the counter wraps after 8
        Assert.Equal(1f, w.TimeScale);
        Assert.False(w.Shown("CompletePanel"));
        Assert.True(w.Shown("UIcanvas"));

        float? took = w.Until(() => w.Scene.FindBehaviour<GameHandler>(true) != won, 12f);
        Assert.NotNull(took);
        Assert.InRange(took!.Value, 10f, 10.2f); // a 0..1 bar fills in ten seconds
        Assert.Equal(scene, w.SceneName);
        Assert.Equal(scene, w.Store.GetString(PrefKeys.EnvSelect));
        var log = LevelWorld.Log;
        // The last entry is taken because the log may hold earlier loads. The two lines after it
        // are checked by position, so their order matters.
        int start = log.LastIndexOf("Gameplayloading");
        Assert.True(start >= 0);
        Assert.Equal(logLine, log[start + 1]);
        Assert.StartsWith("Pro :", log[start + 2]);

        w.Frames(1);
        Assert.Equal("5", w.Text("LevelText"));
        Assert.True(w.Shown("Group1"), "level 5's mission is set up");
    }

    [Fact]
    public void The_loading_text_shows_the_bar_in_whole_percent()
    {
        var w = new LevelWorld().Choose(0, 4);
        w.Load();
        w.Frames(1);
        w.Hud.Complete();
        w.Hud.Btn_Next();
        // A quarter of the ten-second fill is 25 percent. 24 is accepted as well, because the bar
        // grows frame by frame and the last step may fall just short.
        w.Seconds(2.5f);
        Assert.Matches(@"^<size=35>2[45]%</size>$", w.Text("LoadingText"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void After_the_last_level_Next_goes_home_with_a_random_earlier_level(int kind)
    {
        // Forty seeds give forty draws per kind. Each must lie in 1 to 9, and at least six
        // different levels must turn up, so a fixed or narrow choice fails while chance repeats
        // are allowed.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var w = new LevelWorld(seed).Choose(kind, 10);
            w.Load();
            w.Frames(1);
            w.Hud.Btn_Next();
            // One frame is enough here, as going home does not wait for the loading bar that
            // precedes a next level.
            w.Frames(1);
            Assert.Equal("Mayhex_Home", w.SceneName);
            int next = w.Store.GetInt(LevelWorld.LevelKey(kind));
            Assert.InRange(next, 1, 9);
            Assert.Equal(10, w.Store.GetInt(LevelWorld.LockKey(kind)));
            seen.Add(next);
            Assert.True(LevelWorld.Log.Contains("new val:" + next) == (kind == 1), "only the gorilla logs its new level");
        }
        Assert.True(seen.Count >= 6, "the level is drawn over 1..9, got " + string.Join(",", seen));
    }

    /// <summary>kind, saved score after the level, owned keys ("key=value"), menu score, expected suggestion (-1 none).</summary>
    [Theory]
    [InlineData(0, 500, "", 0, -1)]
    [InlineData(0, 501, "", 0, 1)]
    [InlineData(0, 3000, "", 0, -1)]
    [InlineData(0, 3001, "", 0, 2)]
    [InlineData(0, 3001, "SelectedHorse2=1", 0, -1)]
    [InlineData(0, 29999, "", 0, 6)]
    [InlineData(0, 40000, "", 30001, 7)]
    [InlineData(0, 40000, "", 30000, -1)]
    [InlineData(0, 0, "", 30001, 7)]
    [InlineData(1, 1000, "Animal1=500", 0, -1)]
    [InlineData(1, 1001, "Animal1=500", 0, 1)]
    [InlineData(1, 1001, "Animal1=0", 0, -1)]
    [InlineData(1, 10001, "Animal1=500 Animal2=900", 0, 2)]
    [InlineData(1, 10001, "Animal1=500", 0, -1)]
    [InlineData(2, 5000, "Animal_Snake1=300", 0, 1)]
    [InlineData(2, 10001, "Animal_Snake2=300", 0, 2)]
    public void Next_suggests_the_next_affordable_variant_to_the_kinds_shop(int kind, int score, string owned, int menuScore, int expected)
    {
        // The limits are strict: a dinosaur score of 500 suggests nothing and 501 suggests variant
        // 1. Only the variant of the score's own bracket counts, so 3001 with variant 2 owned
        // gives none and does not fall back to 1. Variant 7 depends on the menu score passing
        // 30000, even with a saved score of 0. For gorillas and snakes a stored price above 0
        // means still for sale, so Animal1=0 suggests nothing.
        var w = new LevelWorld().Choose(kind, 5);
        w.Store.SetInt(PrefKeys.Score, score);
        foreach (var pair in owned.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            w.Store.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
        TestRun.Run.Menu.score = menuScore;
        // Preset to -1, which is no variant, so a shop that gets no suggestion can be told from
        // one that is offered variant 0.
        TestRun.Run.DinoShop.checkAnimal = TestRun.Run.GorillaShop.checkAnimal = TestRun.Run.SnakeShop.checkAnimal = -1;
        w.Load();
        w.Frames(1);
        w.Hud.Btn_Next();
        int got = kind switch { 0 => TestRun.Run.DinoShop.checkAnimal, 1 => TestRun.Run.GorillaShop.checkAnimal, _ => TestRun.Run.SnakeShop.checkAnimal };
        Assert.Equal(expected, got);
        w.Seconds(10.2f);
        Assert.Equal("Game", w.SceneName); // the next level loads either way
        Assert.Equal(6, w.Store.GetInt(LevelWorld.LevelKey(kind)));
    }

    [Fact]
    public void The_camera_button_turns_the_follow_camera_a_quarter_further_each_press()
    {
        var w = new LevelWorld().Choose(0, 1);
        w.Load();
        var follow = w.Obj("MainCamera").AddComponent<SmoothFollow>();
        w.Hud.Follow = follow;
        w.Frames(1);
        var headings = new List<float>();
        for (int i = 0; i < 5; i++) { w.Hud.CamRotate(); headings.Add(follow.X); }
        // The fourth press gives 360 and not 0, and the fifth starts over at 90. The camera
        // therefore compares and stores 360 as a heading of its own.
        Assert.Equal(new[] { 90f, 180f, 270f, 360f, 90f }, headings);
    }

    [Fact]
    public void The_orbit_camera_circles_the_monster_until_the_level_is_won()
    {
        var w = new LevelWorld().Choose(0, 1);
        w.Load();
        w.Frames(1);
        var monster = w.Obj("Dino0").Transform.Position;
        var orbit = w.Obj("CanvasCamera");
        orbit.Transform.Position = monster + new Vector3(0, 5, -10);
        orbit.SetActive(true);
        // The same flag starts the orbit and later stops it. The orbit clears it when it starts,
        // otherwise the next frame could take it for the stop signal.
        TestRun.Play.cameraCheck = true;
        w.Frames(1);
        Assert.False(TestRun.Play.cameraCheck); // cleared when the orbit starts
        Assert.False(w.Obj("MainCamera").GetComponent<CameraView>()!.Enabled);

        // Position and rotation are set again because the frame above may already have turned the
        // camera, and the 90 degrees must be measured from a known start.
        orbit.Transform.Position = monster + new Vector3(0, 5, -10);
        orbit.Transform.Rotation = Quaternion.Identity;
        w.Seconds(1.5f); // 90 degrees at 60 per second
        var offset = orbit.Transform.Position - monster;
        Assert.Equal(5f, offset.Y, 3);
        Assert.Equal(-10f, offset.X, 1); // a positive turn carries -Z round to -X
        Assert.Equal(0f, offset.Z, 1);
        Assert.Equal(90f, orbit.Transform.EulerAngles.Y, 1);

        TestRun.Play.cameraCheck = true;
        w.Frames(1);
        var stopped = orbit.Transform.Position;
        Assert.False(orbit.GetComponent<CameraView>()!.Enabled);
        w.Seconds(1f);
        // Compared without tolerance: once stopped, the camera may not move at all during a
        // further second.
        Assert.Equal(stopped, orbit.Transform.Position);
    }
}
