using Gravonix.Engine.Input;
using Gravonix.Game;
using Gravonix.Game.Art;
using Gravonix.Game.City;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.Daily;

public class DailyRunTests
{
    /// <summary>A player well into the game: the dinosaur in city 1 on missions, level 3 of 5, some score, breaks taken.</summary>
    private static HomeFixture.KeptStore PlayerStore()
    {
        var store = new HomeFixture.KeptStore();
        foreach (var (key, value) in new[]
        {
            (PrefKeys.DinoMode, 1), (PrefKeys.Env1, 1), (PrefKeys.ChallengeMode, 1), (PrefKeys.FreeMode, 0),
            (PrefKeys.CurrentLevel, 3), (PrefKeys.LevelLock, 5), (PrefKeys.Score, 1234), (PrefKeys.Break, 2),
            (PrefKeys.SelectedHorse + "1", 1),
        })
            store.SetInt(key, value);
        return store;
    }

    /// <summary>Every saved-progress key and its value (the game's own "gravonix." and settings keys left out).</summary>
    private static Dictionary<string, string> SavedKeys(HomeFixture.KeptStore store) =>
        store.Snapshot().Where(kv => !GameSettings.IsSettingsKey(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>The first day from a date on whose city the guest is a gorilla in the harbour city: neither the saved kind nor the saved city.</summary>
    private static DateOnly GuestDay()
    {
        var d = new DateOnly(2027, 3, 1);
        while (DailyCity.For(d) is not { Kind: MonsterKind.Gorilla, Row.Env: 2, Variant: > 0 }) d = d.AddDays(1);
        return d;
    }

    [Fact]
    public void The_daily_run_plays_the_days_city_and_guest_monster_for_three_minutes_and_leaves_every_saved_key_as_it_was()
    {
        var store = PlayerStore();
        var day = GuestDay();
        DailyCity.Keep(store, day.AddDays(-2), 400);
        using var host = HomeFixture.Launch(store, day.ToDateTime(new TimeOnly(21, 30)), SceneNames.LevelSelection);
        var before = SavedKeys(store);

        // Down opens the daily panel from the level list; it tells the day's city and monster and shows the fortnight.
        host.Input.TapKey(Key.Down);
        host.RunFrames(2);
        var panel = host.Behaviour<DailyPanel>(includeHidden: true)!;
        Assert.True(panel.IsOpen);
        Assert.Equal(DailyCity.For(day), panel.Shown);
        Assert.Contains(MonsterArt.Variant(MonsterKind.Gorilla, panel.Shown!.Variant).Name.ToUpperInvariant(), panel.MonsterText!.Text);
        Assert.Equal(400, panel.Chart!.Shown[^3].Score);
        var list = host.Behaviour<LevelHandler>()!;
        host.Input.TapKey(Key.Enter);
        host.RunFrames(2);
        Assert.False(list.pressed, "Enter on the panel starts the daily run, not the browsed level");
        WaitForScene(host, SceneNames.DailyCity, 30f);

        // The day's city from the seeded plan, with the guest gorilla nobody bought.
        var plan = host.Scene.FindBehaviour<CityPlan>()!.Layout;
        var expected = DailyCity.Plan(day);
        Assert.Equal((expected.Shape, expected.Seed, expected.Buildings.Count), (plan.Shape, plan.Seed, plan.Buildings.Count));
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;
        Assert.IsType<ScriptHolder_Two>(hud.ChosenSetup);
        Assert.Equal(panel.Shown.Variant, hud.ChosenSetup!.ChosenVariant);
        Assert.True(hud.ChosenSetup.ChosenMonster!.ActiveInHierarchy);
        Assert.Same(CityRow.Two, hud.City);

        // Play: points, a pause (free roam would bank here) and back; the clock counts game time from PLAY and
        // the briefing sent away only.
        var rampage = host.Behaviour<DailyRampage>(includeHidden: true)!;
        TapWhenReady(host, "Play");
        host.RunSeconds(2f);
        Assert.Equal(DailyCity.RampageSeconds, rampage.SecondsLeft, 1);
        TapWhenReady(host, "Go");
        TestRun.Live.AddScore(321, popUp: false);
        host.RunSeconds(10f);
        hud.DailoguePause();
        host.RunSeconds(5f);
        Assert.InRange(rampage.SecondsLeft, DailyCity.RampageSeconds - 11f, DailyCity.RampageSeconds - 9f);
        hud.Resume_btn();
        host.RunSeconds(DailyCity.RampageSeconds, 0.05f);

        // Time's up: the score, the day's best kept with its date, the chart with today last.
        Assert.True(rampage.Finished);
        Assert.True(Shown(host, "DailyResult"));
        Assert.Equal(0f, host.Runtime.Clock.TimeScale);
        Assert.True(rampage.FinalScore >= 321);
        Assert.Equal(TestRun.Play.currentscore, rampage.FinalScore);
        Assert.True(rampage.WasNewBest);
        Assert.Equal(rampage.FinalScore, store.GetInt(DailyCity.BestKey(day)));
        Assert.Equal(rampage.FinalScore, rampage.Chart!.Shown[^1].Score);
        Assert.Equal(day, rampage.Chart.Shown[^1].Day);

        // Its report: the same points, compared with the day's best, and back to the result.
        var report = host.Behaviour<RampageReport>(includeHidden: true)!;
        Assert.True(report.Ended && report.NewBest);
        Assert.Equal(rampage.FinalScore, report.Total);
        Tap(host, "Report");
        Assert.True(Shown(host, "ReportPage") && !Shown(host, "DailyResult"));
        Tap(host, "Back");
        Assert.True(Shown(host, "DailyResult") && !Shown(host, "ReportPage"));

        TapWhenReady(host, "Done");
        WaitForScene(host, SceneNames.LevelSelection, 10f);
        Assert.Null(host.Run.Daily.Playing);
        Assert.Same(KindTrack.Dino, KindTrack.Chosen());
        Assert.Equal(before, SavedKeys(store));
    }

    [Fact]
    public void A_fall_ends_the_rampage_with_its_result_and_home_from_the_pause_goes_back_to_the_list_touching_nothing_saved()
    {
        var store = PlayerStore();
        var day = new DateOnly(2027, 1, 9);
        using var host = HomeFixture.Launch(store, day.ToDateTime(new TimeOnly(8, 0)), SceneNames.LevelSelection);
        var before = SavedKeys(store);
        // The DAILY button opens the panel too; while it is open the list's own buttons are covered.
        Tap(host, "Daily");
        Assert.False(CanTap(host, "Play"));
        Tap(host, "Back");
        Assert.False(host.Behaviour<DailyPanel>(includeHidden: true)!.IsOpen);
        Tap(host, "Daily");
        Tap(host, "Start");
        WaitForScene(host, SceneNames.DailyCity, 30f);
        TapWhenReady(host, "Play");
        TestRun.Live.AddScore(50, popUp: false);
        host.RunFrames(2);

        // The hazard's catch: no failed panel, the rampage's result instead (a worse score keeps the day's better best).
        DailyCity.Keep(store, day, 900);
        var hud = host.Behaviour<GameHandler>(includeHidden: true)!;
        hud.Failed();
        var rampage = host.Behaviour<DailyRampage>(includeHidden: true)!;
        Assert.True(rampage.Finished && Shown(host, "DailyResult"));
        Assert.False(Shown(host, "FailedPanel"));
        Assert.False(rampage.WasNewBest);
        Assert.Equal(900, store.GetInt(DailyCity.BestKey(day)));

        // Again: the same day's city from the start; then home from the pause panel.
        Tap(host, "Again");
        WaitForScene(host, SceneNames.DailyCity, 30f);
        Assert.Equal(DailyCity.For(day), host.Run.Daily.Playing);
        TapWhenReady(host, "Play");
        host.Behaviour<GameHandler>(includeHidden: true)!.DailoguePause();
        host.Step();
        var home = host.Scene.FindBehaviours<Gravonix.Engine.UI.UiButton>().First(b => b.Name == "Home" && b.IsActiveAndEnabled);
        Assert.True(home.Click());
        WaitForScene(host, SceneNames.LevelSelection, 10f);
        Assert.Null(host.Run.Daily.Playing);
        Assert.Equal(before, SavedKeys(store));
    }

    [Fact]
    public void Each_of_the_three_city_shapes_builds_a_daily_city_the_guest_can_play_in()
    {
        var first = new DateOnly(2027, 5, 1);
        for (int i = 0; i < 3; i++)
        {
            var day = first.AddDays(i);
            using var host = new GameHost(new HostOptions { Date = day.ToDateTime(new TimeOnly(12, 0)) });
            host.Load(SceneNames.DailyCity); // opened without the panel: today's city
            host.RunSeconds(1f);
            Assert.Equal(DailyCity.For(day), host.Run.Daily.Playing);
            var plan = host.Scene.FindBehaviour<CityPlan>()!.Layout;
            Assert.Equal(DailyCity.Plan(day).Shape, plan.Shape);
            Assert.Equal(DailyCity.SeedFor(day), plan.Seed);
            var monster = host.Behaviour<GameHandler>(includeHidden: true)!.ChosenSetup!.ChosenMonster!;
            Assert.True(monster.ActiveInHierarchy);
            var at = monster.Transform.Position;
            Assert.InRange(at.X, 0f, plan.Size);
            Assert.InRange(at.Z, 0f, plan.Size);
            Assert.False(plan.IsInsideSolid(new System.Numerics.Vector2(at.X, at.Z)), $"{day}: the guest starts inside something solid");
        }
    }
}
