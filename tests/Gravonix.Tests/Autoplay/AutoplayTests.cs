/*
 * Plays levels with the autoplay bot in two ways. Two tests start the program headless through
 * ProgramRunner, with a new data folder for each run, and judge it by its exit code, its last or
 * winning output line and, for the wins, the preferences left in the folder. The third steps a
 * GameHost in process, alternating the bot and the game, and then taps Next on the complete panel.
 * Progress is kept under separate keys for each monster kind, which LockKey and LevelKey pick.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Tests.Desktop;
using Xunit;

namespace Gravonix.Tests.Autoplay;

/// <summary>The bot plays real levels on the real city and physics, as a player would.</summary>
public class AutoplayTests
{
    /// <summary>
    /// The groups are level, kind, env and seconds, in that order, and the test reads them by
    /// number. Multiline lets the anchors match a single line within the whole output.
    /// </summary>
    private static readonly Regex WonLine = new(@"^autoplay: won level (\d+) \(kind (\w+), env (\d)\) in ([0-9.]+) s of game time$", RegexOptions.Multiline);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_levels_4_to_10_of_every_kind_in_every_city_and_the_store_shows_the_wins(int env)
    {
        var runs = new List<(string Kind, int Level, string Dir, int LockBefore)>();
        foreach (var kind in new[] { "dino", "gorilla", "snake" })
            for (int level = 4; level <= 10; level++)
            {
                var dir = ProgramRunner.NewDataDir();
                // Replaying an older level: level 5 is played with level 7 already unlocked.
                int lockBefore = level == 5 ? 7 : level;
                // The block closes the store before the program is started on the same folder. The
                // score of 1000 is a known start from which banked points can be told.
                using (var store = SqlitePreferenceStore.Open(dir))
                {
                    store.SetInt(LockKey(kind), lockBefore);
                    store.SetInt(PrefKeys.Score, 1000);
                }
                runs.Add((kind, level, dir, lockBefore));
            }

        var results = new ConcurrentDictionary<(string, int), ProgramRunner.Result>();
        // At least two runs go at once, otherwise half the processors: 8 give 4, while 2 give 2.
        // Results arrive from several threads, hence the concurrent dictionary, and are judged
        // afterwards in the order of the list.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, r =>
            results[(r.Kind, r.Level)] = ProgramRunner.Run(r.Dir, new[] { "--headless", "--autoplay", "--kind", r.Kind, "--level", r.Level.ToString(CultureInfo.InvariantCulture), "--env", env.ToString(CultureInfo.InvariantCulture) }, timeoutMs: 600_000));

        var failures = new List<string>();
        foreach (var r in runs)
        {
            var res = results[(r.Kind, r.Level)];
            var m = WonLine.Match(res.Out);
            if (res.ExitCode != 0 || !m.Success)
            {
                // A run that didn't win is noted and skipped, since its store has no win to check;
                // the list is reported after the loop.
                failures.Add($"{r.Kind} level {r.Level}: exit {res.ExitCode}: {LastLine(res.Out)} {res.Err}");
                continue;
            }
            Assert.Equal(r.Level.ToString(CultureInfo.InvariantCulture), m.Groups[1].Value);
            Assert.Equal(env.ToString(CultureInfo.InvariantCulture), m.Groups[3].Value);
            Assert.True(double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) <= 300.0, $"{r.Kind} level {r.Level} took too long");
            using var store = SqlitePreferenceStore.OpenReadOnly(r.Dir);
            // Only winning the newest unlocked level opens another, and 10 is the last. Level 4
            // with lock 4 gives 5, level 5 with lock 7 stays at 7, and level 10 with lock 10 stays
            // at 10.
            int expectedLock = r.Level == r.LockBefore && r.LockBefore <= 9 ? r.LockBefore + 1 : r.LockBefore;
            Assert.True(expectedLock == store.GetInt(LockKey(r.Kind)), $"{r.Kind} level {r.Level}: unlock key {store.GetInt(LockKey(r.Kind))}, expected {expectedLock}");
            Assert.True(store.GetInt(PrefKeys.Score) > 1000, $"{r.Kind} level {r.Level}: the level's points were banked");
            Assert.Equal(r.Level, store.GetInt(LevelKey(r.Kind)));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Two_runs_of_the_program_with_the_same_choices_play_the_same_game()
    {
        var args = new[] { "--headless", "--autoplay", "--kind", "dino", "--level", "6", "--env", "1" };
        var runs = new ProgramRunner.Result[2];
        // Each run has its own new folder, so neither can see what the other saved.
        Parallel.For(0, 2, i => runs[i] = ProgramRunner.Run(ProgramRunner.NewDataDir(), args, timeoutMs: 300_000));
        Assert.Equal(0, runs[0].ExitCode);
        Assert.Equal(LastLine(runs[0].Out), LastLine(runs[1].Out));
    }

    [Fact]
    public void After_a_won_level_the_bank_holds_the_floor_of_the_score_and_Next_opens_the_next_level_through_EnvSelect()
    {
        using var host = new GameHost();
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Snake, 2, 4, 1, false);
        host.Store.SetInt(PrefKeys.LevelLockThree, 4); // the start options unlock nothing: the track is open up to level 4
        host.Store.SetInt(PrefKeys.Score, 250);
        host.Load(SceneNames.Game);
        var bot = new AutoplayBot(host);
        // Each frame the bot decides before the game steps. The frame limit ends the loop if the
        // bot neither wins nor loses, and the next assertion then fails.
        for (int f = 0; f < 20_000 && bot.Outcome == AutoplayOutcome.Playing; f++) { bot.Think(); host.Step(); }
        Assert.Equal(AutoplayOutcome.Won, bot.Outcome);

        // Read before Next is tapped, while the won level is still the live one. The bank takes
        // whole points: a score of 812.9 on top of 250 would give 1062.
        float levelScore = TestRun.Live.Score;
        Assert.Equal(250 + (int)MathF.Floor(levelScore), host.Store.GetInt(PrefKeys.Score));
        Assert.Equal(5, host.Store.GetInt(PrefKeys.LevelLockThree));

        var hud = (GameHandler)Game_Dailogue.instance!;
        var next = hud.CompletePanel!.Transform.Find("Box/Next")!.GameObject.GetComponent<UiButton>()!;
        Assert.True(UiPointer.Tap(next));
        // The scene is already called Game, so its name alone would be true at once. Waiting until
        // the handler is a different instance from the one held in hud shows that the level was
        // loaded anew.
        Assert.True(host.RunUntil(() => host.Scene.Name == SceneNames.Game && Game_Dailogue.instance != hud, 20f), "the next level loads");
        Assert.Equal(5, host.Store.GetInt(PrefKeys.CurrentLevelThree));
        Assert.Equal(SceneNames.Game, host.Store.GetString(PrefKeys.EnvSelect));
    }

    private static string LockKey(string kind) => kind switch { "dino" => PrefKeys.LevelLock, "gorilla" => PrefKeys.LevelLockTwo, _ => PrefKeys.LevelLockThree };
    private static string LevelKey(string kind) => kind switch { "dino" => PrefKeys.CurrentLevel, "gorilla" => PrefKeys.CurrentLevelTwo, _ => PrefKeys.CurrentLevelThree };
    /// <summary>
    /// Trimming first keeps a final newline from yielding an empty last line: "a\nb\n" gives "b".
    /// </summary>
    private static string LastLine(string s) => s.TrimEnd().Split('\n').LastOrDefault() ?? "";
}
