/*
 * Puts obstacles and failing saves in the store's way and checks that play goes on from memory,
 * that SaveProblem gives the reason and that the file keeps only whole changes. The first tests
 * build real obstacles in a temporary folder. The later ones pass Disk.OnStep to the store as its
 * save hook, which throws a SQLite error at a chosen step from a chosen save onwards, while
 * ScriptedRun plays the same short game each time. A clean run comes first and records the file
 * before each save and at the end; failing runs are compared with those records. Setting Fixed
 * ends the fault, and a retry must then bring the file to the clean run's end.
 */
using System.Diagnostics;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Microsoft.Data.Sqlite;
using Xunit;
using Xunit.Abstractions;

namespace Gravonix.Tests.Prefs;

/// <summary>Every way the disk can stand in the store's way has a planned outcome: no exception, no hang, a reason.</summary>
[Collection(PrefsCollection.Name)]
public class StoreFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each row pairs the case that MakeObstacle builds with the text that SaveProblem, the log and
    /// the inspection must contain. The two are the same except for the dangling link.
    /// </summary>
    public static TheoryData<string, string> Obstacles => new()
    {
        { "prefs.db is a folder", "prefs.db is a folder" },
        { "prefs.db is a FIFO", "prefs.db is a FIFO" },
        { "prefs.db is a device", "prefs.db is a device" },
        { "prefs.db is a link to nothing", "link to something that does not exist" },
        { "prefs.db-wal is a FIFO", "prefs.db-wal is a FIFO" },
        { "prefs.db-journal is a folder", "prefs.db-journal is a folder" },
    };

    /// <summary>
    /// The cases about prefs.db itself start from an empty folder. The two about its side files
    /// first save a real store, so that prefs.db is sound and only the side file is in the way.
    /// </summary>
    private static void MakeObstacle(string what, TempFolder dir)
    {
        var db = dir.File(SqlitePreferenceStore.FileName);
        switch (what)
        {
            case "prefs.db is a folder": Directory.CreateDirectory(db); break;
            case "prefs.db is a FIFO": Mkfifo(db); break;
            case "prefs.db is a device": File.CreateSymbolicLink(db, "/dev/null"); break;
            case "prefs.db is a link to nothing": File.CreateSymbolicLink(db, dir.File("gone/prefs.db")); break;
            case "prefs.db-wal is a FIFO":
                using (var s = SqlitePreferenceStore.Open(dir.Path)) s.SetInt("kept", 1);
                // The store is closed by now, so its own WAL file should not occupy this name;
                // mkfifo fails on an existing path, and the exit code check would show it.
                Mkfifo(db + "-wal");
                break;
            case "prefs.db-journal is a folder":
                using (var s = SqlitePreferenceStore.Open(dir.Path)) s.SetInt("kept", 1);
                Directory.CreateDirectory(db + "-journal");
                break;
            // A row added to Obstacles without a case here fails at once instead of testing an
            // empty folder.
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>Names and kinds of what is in the folder (the lock's note aside).</summary>
    private static string Listing(TempFolder dir) => string.Join(", ",
        Directory.EnumerateFileSystemEntries(dir.Path).Where(p => Path.GetFileName(p) != SqlitePreferenceStore.LockFileName).Order(StringComparer.Ordinal)
            .Select(p => Path.GetFileName(p) + ":" + Gravonix.Engine.Prefs.PathKindProbe.Of(p)));

    /// <summary>
    /// Runs the system's mkfifo command, with the path as one argument, so spaces in it need no
    /// quoting. A non-zero exit fails the calling test.
    /// </summary>
    internal static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Obstacles))]
    public void Something_else_where_a_file_belongs_means_playing_without_saving_and_is_left_alone(string what, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and /dev/null are Linux fixtures");
        using var dir = new TempFolder();
        MakeObstacle(what, dir);
        // Taken after the obstacle is made and before the store looks at it, for the comparison at
        // the end.
        var before = Listing(dir);

        // The log check below expects exactly one matching line, so lines left by earlier tests
        // must go first.
        GameLog.ClearRecent();
        // A FIFO would block a plain open for ever: the whole look must end on its own.
        var opened = Task.Run(() => SqlitePreferenceStore.Open(dir.Path));
        // Waiting with a limit turns a hang into a failed test. An exception from opening would be
        // rethrown here and fail it too.
        Assert.True(opened.Wait(TimeSpan.FromSeconds(30)), "opening the store hung");
        using (var store = opened.Result)
        {
            Assert.Contains(reason, store.SaveProblem);
            store.SetInt("Score", 5);              // the game plays on
            Assert.Equal(5, store.GetInt("Score"));
            // The change is held in memory and counted as waiting, not dropped.
            Assert.Equal(1, store.PendingChanges);
        }
        // One line for the whole life of the store: neither the later write nor disposing may
        // report the problem again.
        Assert.Single(PreferenceStoreCorruptionTests.PrefsLogLines(), l => l.Contains("can't be saved") && l.Contains(reason));

        var look = Task.Run(() => SqlitePreferenceStore.Inspect(dir.Path, integrity: true));
        Assert.True(look.Wait(TimeSpan.FromSeconds(30)), "inspecting the store hung");
        Assert.False(look.Result.IsSound);
        Assert.Contains(reason, look.Result.Problems[0]);
        // Neither opening, writing nor inspecting may remove or replace the obstacle, or leave new
        // files beside it. Only names and kinds are compared, not contents.
        Assert.Equal(before, Listing(dir));
    }

    [Fact]
    public void A_store_whose_header_asks_for_a_newer_writer_is_read_and_says_why_it_cannot_be_saved()
    {
        // Found by the store fuzz test: one byte of the header makes SQLite read the file but never write it.
        using var dir = new TempFolder();
        using (var s = SqlitePreferenceStore.Open(dir.Path)) s.SetInt("Score", 640);
        var db = dir.File(SqlitePreferenceStore.FileName);
        var bytes = File.ReadAllBytes(db);
        // In SQLite's file header this byte is the format version needed for writing. SQLite knows
        // 1 and 2; a higher value makes the file read-only, while the next byte, the version for
        // reading, is untouched.
        bytes[18] = 3;
        File.WriteAllBytes(db, bytes);

        using var store = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(640, store.GetInt("Score"));
        store.SetInt("Score", 700);
        Assert.Contains("newer SQLite", store.SaveProblem);
        // The new value lives on in memory although the file cannot take it.
        Assert.Equal(700, store.GetInt("Score"));
    }

    [Fact]
    public void A_folder_named_like_the_lock_file_does_not_stop_saving()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(SqlitePreferenceStore.LockFileName));
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Assert.Null(store.SaveProblem);
            store.SetInt("Score", 9);
        }
        using var again = SqlitePreferenceStore.Open(dir.Path);
        // Reading the value from a newly opened store shows that it reached the disk, which the
        // missing SaveProblem alone would not.
        Assert.Equal(9, again.GetInt("Score"));
    }

    [Fact]
    public void A_data_folder_path_too_long_for_the_store_is_said_plainly_and_play_goes_on()
    {
        using var dir = new TempFolder();
        // Only the string grows here, by 61 characters a step (a separator and 60 letters), until
        // it reaches the limit by itself, before any file name is added.
        var deep = dir.Path;
        while (deep.Length < SqlitePreferenceStore.MaxFilePathBytes) deep = Path.Combine(deep, new string('d', 60));
        using var store = SqlitePreferenceStore.Open(deep);
        Assert.Contains("too long", store.SaveProblem);
        store.SetInt("Score", 3);
        Assert.Equal(3, store.GetInt("Score"));

        // Just inside the limit, progress is kept.
        var fits = dir.Path;
        while (fits.Length + 70 < SqlitePreferenceStore.MaxFilePathBytes - SqlitePreferenceStore.FileName.Length) fits = Path.Combine(fits, new string('f', 60));
        // A step of 61 characters is taken only while more than 70 are to spare after the file
        // name, so the folder, a separator and the name together still end below the limit.
        using (var ok = SqlitePreferenceStore.Open(fits)) { Assert.Null(ok.SaveProblem); ok.SetInt("Score", 4); }
        using (var back = SqlitePreferenceStore.Open(fits)) Assert.Equal(4, back.GetInt("Score"));
    }

    // ---- a disk that fails under a scripted run of play ------------------------------------------

    /// <summary>SQLite's own result codes, as a failing disk returns them.</summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        { "disk full", 13, "write" },
        { "I/O error", 10, "commit" },
        { "read-only", 8, "begin" },
        { "permission denied", 3, "checkpoint" },
        { "disk full", 13, "checkpoint" },
    };

    /// <summary>
    /// A switchable fault for one run, and a recorder when Before is set. With background saving
    /// the hook runs on the store's thread, so tests should look at or change these fields only
    /// after waiting for the saves.
    /// </summary>
    private sealed class Disk
    {
        public int Saves;           // saves begun so far
        /// <summary>
        /// The default is never reached, so a plain Disk only counts and records.
        /// </summary>
        public int FailFrom = int.MaxValue;
        public int Code;
        public string Step = "";
        /// <summary>
        /// Stops the throwing from then on; saves are still counted.
        /// </summary>
        public bool Fixed;
        /// <summary>When set, the file as it stands at the start of each save (so after the one before).</summary>
        public List<string>? Before;
        public string Folder = "";

        /// <summary>
        /// The store calls this at each named step of a save. With FailFrom 2 and Step "commit",
        /// save 1 passes, save 2 is counted at its "begin" and throws at its "commit", and each
        /// later save, retries included, fails the same way until Fixed is set.
        /// </summary>
        public void OnStep(string step)
        {
            if (step == "begin")
            {
                Saves++;
                // This save has written nothing yet, so entry k - 1 is the file as save k finds
                // it. It reads through a separate inspection, not through the store's memory.
                Before?.Add(Show(SqlitePreferenceStore.Inspect(Folder, integrity: false).Values));
            }
            // The count must be raised before this test, or a fault at "begin" would hit one save
            // too late.
            if (!Fixed && Saves >= FailFrom && step == Step) throw new SqliteException($"injected {Code}", Code);
        }
    }

    /// <summary>
    /// Choose a level, play it, win it, go home: a run of play with every save the game makes. At the
    /// end (on the home screen, host still running) <paramref name="atHome"/> looks at the game.
    /// Returns the file at the end.
    /// </summary>
    private static string ScriptedRun(TempFolder dir, Disk disk, Action<GameHost>? atHome = null, bool inBackground = false)
    {
        // Must be set before the store can save, because OnStep inspects this folder when
        // recording.
        disk.Folder = dir.Path;
        var store = SqlitePreferenceStore.Open(dir.Path, new PreferenceStoreOptions { SaveStep = disk.OnStep, SaveInBackground = inBackground });
        // The seed and the date are fixed so that each run makes the same changes; comparing a
        // failing run with the clean one depends on that.
        using var host = new GameHost(new HostOptions { Store = store, Seed = 5, Date = new DateTime(2026, 6, 15, 12, 0, 0) });

        // Starting values for the end state the tests expect: 250 plus the 120.5 scored below is
        // stored as 370, and winning level 4 raises LevelLock from 4 to 5.
        store.SetInt(PrefKeys.Score, 250);
        store.SetInt(PrefKeys.LevelLock, 4);
        LaunchSetup.Apply(host.Runtime, MonsterKindChoice.Dino, 0, 4, 1, free: false);
        host.Load(SceneNames.Game);
        host.RunFrames(3);
        host.Run.Live.AddScore(120.5f, popUp: false);
        host.RunFrames(2);
        var hud = host.Behaviour<Game_Dailogue>()!;
        hud.Complete();
        host.RunFrames(2);
        hud.Btn_Main();
        host.RunFrames(5);
        Assert.Equal(SceneNames.Home, host.Scene.Name);
        // Background saves must settle before the file is read. This must hold on a failing disk
        // as well, so true means that no save is still under way, not that the saves worked.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(30)));
        atHome?.Invoke(host);
        // A failed save must not surface as a fault inside the running game.
        Assert.Equal(0, host.Runtime.FaultCount);
        // The callback may have mended the disk and started a retry, so wait again before reading
        // the final file.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(30)));
        return Show(Inspect(dir));
    }

    private static IReadOnlyDictionary<string, PrefValue> Inspect(TempFolder dir) =>
        SqlitePreferenceStore.Inspect(dir.Path, integrity: false).Values;

    /// <summary>
    /// Sorts by key so that equal contents give equal strings, whatever order the dictionary has;
    /// the result contains pairs such as "LevelLock=5".
    /// </summary>
    private static string Show(IReadOnlyDictionary<string, PrefValue> file) =>
        string.Join(", ", file.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_disk_failing_at_any_save_of_a_run_keeps_the_old_or_the_new_never_a_mix_and_the_game_plays_on(string fault, int code, string step)
    {
        var before = new List<string>();
        string end;
        // The fault-free run supplies both yardsticks: the file before each save, and the file at
        // the end.
        using (var clean = new TempFolder()) end = ScriptedRun(clean, new Disk { Before = before });
        int saves = before.Count;
        // The loop below takes its length from this count, so with no saves it would pass without
        // testing anything.
        Assert.True(saves >= 3, $"the run saves {saves} times");
        Assert.Contains("LevelLock=5", end);
        Assert.Contains("Score=370", end);
        output.WriteLine($"{fault} at {step}: failing from each of the run's {saves} saves in turn");

        // With k = 1 nothing may reach the file, so it must match before[0]. With k = 3 the first
        // two saves stand, and before[2] is expected.
        for (int k = 1; k <= saves; k++)
        {
            using var dir = new TempFolder();
            var disk = new Disk { FailFrom = k, Code = code, Step = step };
            ScriptedRun(dir, disk, host =>
            {
                // From the failing save on, the file holds the last whole change before it (or, when only
                // the copy into the main file failed, every change, still in the WAL).
                var want = step == "checkpoint" ? end : before[k - 1];
                var got = Show(Inspect(dir));
                Assert.True(want == got, $"{fault} at {step} from save {k}: the file holds {got}, not {want}");

                // The fault still stands at this point, so the reason must still be there when the
                // player is back on the home screen.
                Assert.NotNull(host.Store.SaveProblem);
                var notice = host.Find("SaveNotice")!.GetComponent<Gravonix.Game.FrontEnd.SaveNotice>()!;
                Assert.True(notice.Banner!.ActiveInHierarchy, $"{fault} from save {k}: the home screen shows the notice");
                Assert.StartsWith("Progress can't be saved: ", notice.Text!.Text);

                // The disk is mended: everything waiting is saved together, and the notice goes.
                disk.Fixed = true;
                host.Store.RetryPending(force: true);
                Assert.Null(host.Store.SaveProblem);
                // Saves that failed from k onwards are all made up for, so the file equals that of
                // a run without faults.
                Assert.Equal(end, Show(Inspect(dir)));
                // The notice gets a frame to react to the cleared problem.
                host.RunFrames(1);
                Assert.False(notice.Banner.ActiveInHierarchy, "the notice goes once saving works");
            });
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Saving_in_the_background_on_a_failing_disk_keeps_the_file_whole_shows_the_notice_and_saves_all_once_mended(string fault, int code, string step)
    {
        // The game's own store: every save of the run fails, on the store's thread, while the game plays on.
        var before = new List<string>();
        string end;
        using (var clean = new TempFolder()) end = ScriptedRun(clean, new Disk { Before = before }, inBackground: true);
        Assert.Contains("LevelLock=5", end);
        Assert.Contains("Score=370", end);

        using var dir = new TempFolder();
        // Failing from the first save means that the comparison needs only before[0] or the end,
        // and does not depend on how many saves the store's thread makes.
        var disk = new Disk { FailFrom = 1, Code = code, Step = step };
        ScriptedRun(dir, disk, host =>
        {
            var want = step == "checkpoint" ? end : before[0];
            var got = Show(Inspect(dir));
            Assert.True(want == got, $"{fault} at {step}: the file holds {got}, not {want}");
            Assert.NotNull(host.Store.SaveProblem);
            // The problem arose on another thread, so the game gets a frame to show it.
            host.RunFrames(1);
            var notice = host.Find("SaveNotice")!.GetComponent<Gravonix.Game.FrontEnd.SaveNotice>()!;
            Assert.True(notice.Banner!.ActiveInHierarchy, $"{fault}: the home screen shows the notice");

            disk.Fixed = true;
            host.Store.RetryPending(force: true);
            // The retry is carried out on the store's thread, so its outcome can be checked only
            // after this wait; the test without background saving checks straight away.
            Assert.True(((SqlitePreferenceStore)host.Store).WaitForSaves(TimeSpan.FromSeconds(30)));
            Assert.Null(host.Store.SaveProblem);
            Assert.Equal(end, Show(Inspect(dir)));
            host.RunFrames(1);
            Assert.False(notice.Banner.ActiveInHierarchy, "the notice goes once saving works");
        }, inBackground: true);
    }
}
