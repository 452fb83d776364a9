/*
 * Sets up a data folder with a damaged, blocked or forbidden store, then runs the real program on
 * it twice: once playing a level and once listing the store with --prefs. The play run must end
 * with exit code 0 whatever the trouble, while the listing's exit code depends on the case. The
 * permission cases finally restore access and inspect the store, to prove that the old progress
 * survived. A last test covers a sound store and a folder that doesn't exist.
 */
using Gravonix.Engine.Prefs;
using Gravonix.Tests.Prefs;
using Xunit;

namespace Gravonix.Tests.Desktop;

/// <summary>
/// The store's troubles as a new player meets them: the real program, a fresh data folder set up the
/// way the trouble leaves it, and (where file modes matter) an ordinary user, since root ignores them.
/// </summary>
[Collection(PrefsCollection.Name)]
public class StoreReproductionTests
{
    private static readonly string[] PlayALevel = { "--headless", "--frames", "30", "--kind", "gorilla", "--level", "6" };

    /// <summary>A folder with saved progress the player made earlier: gorilla level 6 unlocked, 700 in the bank.</summary>
    private static string FolderWithProgress()
    {
        var dir = ProgramRunner.NewDataDir();
        using (var s = SqlitePreferenceStore.Open(dir))
        {
            s.SetInt("LevelLock_Two", 6);
            s.SetInt("Score", 700);
        }
        // The sound-store test asserts that the listing leaves no log, so one made during set-up
        // must not be there. Deleting a missing file does nothing.
        File.Delete(Path.Combine(dir, "gravonix.log"));
        return dir;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Chmod(string path, UnixFileMode mode) => File.SetUnixFileMode(path, mode);

    /// <summary>
    /// The first text selects the case in the test's switch and must match it exactly: there is no
    /// default, so a misspelt row would run against an untouched store.
    /// </summary>
    public static TheoryData<string, string?, int> AsAPlayer => new()
    {
        // trouble, what the log says (null: progress is saved), exit code of --prefs
        { "prefs.db has mode 000", "prefs.db cannot be read (permission denied)", 1 },
        { "prefs.db belongs to another user", "prefs.db cannot be read (permission denied)", 1 },
        { "the data folder is read-only", "no permission to write in the data folder", 0 },
        { "prefs.db-wal cannot be read", "cannot", 1 },
        { "prefs.lock belongs to another user", null, 0 },
        { "prefs.lock is a folder", null, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(AsAPlayer))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_the_player_may_not_open_never_crashes_start_up_or_the_listing(string trouble, string? logged, int listingExit)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && ProgramRunner.CanRunAsPlayer, "needs Linux file modes and a way to run as an ordinary user");
        var dir = FolderWithProgress();
        var db = Path.Combine(dir, SqlitePreferenceStore.FileName);
        // The folder changes hands before the trouble is made, because a recursive chown
        // afterwards would give the player back the files that are meant to belong to someone
        // else.
        ProgramRunner.GiveToPlayer(dir);
        var rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        switch (trouble)
        {
            case "prefs.db has mode 000": Chmod(db, UnixFileMode.None); break;
            case "prefs.db belongs to another user":
                // The copy is a new file and so belongs to root; moved into place with mode 0600
                // it is closed to the player. An ordinary user can't make a file owned by someone
                // else, so there mode 000 gives the same refusal.
                if (ProgramRunner.IsRoot) { File.Copy(db, db + ".x"); File.Delete(db); File.Move(db + ".x", db); Chmod(db, rw); }
                else Chmod(db, UnixFileMode.None);
                break;
            // Read and execute for everybody but write for nobody: the database can be opened and
            // listed, but no file can be created beside it.
            case "the data folder is read-only": Chmod(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute); break;
            case "prefs.db-wal cannot be read":
                File.WriteAllBytes(db + "-wal", Array.Empty<byte>());
                if (!ProgramRunner.IsRoot) Chmod(db + "-wal", UnixFileMode.None); else Chmod(db + "-wal", rw); // root's own file
                if (!ProgramRunner.IsRoot) break;
                // Root made this file, and with mode 0600 the chown to 0:0 settles that the player
                // can't read it, though prefs.db itself stays readable.
                using (var p = System.Diagnostics.Process.Start("chown", new[] { "0:0", db + "-wal" })!) p.WaitForExit();
                break;
            case "prefs.lock belongs to another user":
                var note = Path.Combine(dir, SqlitePreferenceStore.LockFileName);
                File.WriteAllText(note, "1\n");
                // Owner root and mode 000 together shut the player out of the lock file. The row
                // expects no complaint, so saving has to work without it.
                if (ProgramRunner.IsRoot) using (var p = System.Diagnostics.Process.Start("chown", new[] { "0:0", note })!) p.WaitForExit();
                Chmod(note, UnixFileMode.None);
                break;
            case "prefs.lock is a folder":
                // A folder can't be created where a file of that name stands, so any lock file
                // from the set-up goes first.
                File.Delete(Path.Combine(dir, SqlitePreferenceStore.LockFileName));
                Directory.CreateDirectory(Path.Combine(dir, SqlitePreferenceStore.LockFileName));
                break;
        }

        var run = ProgramRunner.Run(dir, PlayALevel, asPlayer: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Err}{run.Out}");
        Assert.DoesNotContain("Unhandled", run.Err);
        // A null means that the trouble must not stop saving. Otherwise one single log line has to
        // hold both the general message and the reason.
        if (logged == null) Assert.DoesNotContain("can't be saved", run.Out);
        else Assert.Contains(run.Out.Split('\n'), line => line.Contains("progress can't be saved") && line.Contains(logged));

        var listing = ProgramRunner.Run(dir, new[] { "--prefs" }, asPlayer: true);
        Assert.True(listing.ExitCode == listingExit, $"--prefs exit {listing.ExitCode}: {listing.Err}{listing.Out}");
        Assert.DoesNotContain("Unhandled", listing.Err);
        // The player gets one line of explanation, not a stack trace.
        if (listingExit != 0) Assert.Single(listing.Err.Trim().Split('\n'));

        // Nothing the player had is lost: what could not be read was not written over.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        if (File.Exists(db)) Chmod(db, rw);
        // Removing a file needs write permission on its folder, which is why the folder's mode is
        // restored first. The -wal planted by one case would otherwise still stand in the way of
        // Inspect.
        if (File.Exists(db + "-wal")) File.Delete(db + "-wal");
        var after = SqlitePreferenceStore.Inspect(dir, integrity: true);
        Assert.Equal(700, after.Values["Score"].Int);
        Assert.Equal(6, after.Values["LevelLock_Two"].Int);
    }

    public static TheoryData<string, string, int> Obstacles => new()
    {
        { "FIFO", "prefs.db is a FIFO", 1 },
        { "link to nothing", "link to something that does not exist", 1 },
        { "damaged", "", 1 },
    };

    [SkippableTheory]
    [MemberData(nameof(Obstacles))]
    public void Start_up_and_the_listing_end_on_their_own_with_one_line(string obstacle, string logged, int listingExit)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFO fixture");
        var dir = ProgramRunner.NewDataDir();
        var db = Path.Combine(dir, SqlitePreferenceStore.FileName);
        switch (obstacle)
        {
            // Opening a FIFO that nobody writes to can block for good, so this case also tests
            // that the program looks before it opens.
            case "FIFO": StoreFaultTests.Mkfifo(db); break;
            case "link to nothing": File.CreateSymbolicLink(db, Path.Combine(dir, "gone", "prefs.db")); break;
            case "damaged":
                // 200 values of 100 characters make at least 20,000 bytes, so keeping the first
                // 8,192 below surely cuts data off. The store is closed before the file is read
                // back.
                using (var s = SqlitePreferenceStore.Open(dir)) for (int i = 0; i < 200; i++) s.SetString("k" + i, new string('x', 100));
                var bytes = File.ReadAllBytes(db);
                File.WriteAllBytes(db, bytes.AsSpan(0, 4096 * 2).ToArray());
                break;
        }
        // The listing goes first, while the folder is still as the case left it. The time limit
        // turns a hang into a TimeoutException.
        var listing = ProgramRunner.Run(dir, new[] { "--prefs", "--check" }, timeoutMs: 60_000);
        Assert.Equal(listingExit, listing.ExitCode);
        Assert.Single(listing.Err.Trim().Split('\n'));
        Assert.Contains(logged, listing.Err);
        if (obstacle == "damaged") Assert.Empty(Directory.GetFiles(dir, "prefs.db.corrupt-*")); // the listing never sets it aside

        // The listing may fail on such a store, but the game has to start and finish, giving the
        // reason in its output.
        var run = ProgramRunner.Run(dir, PlayALevel, timeoutMs: 60_000);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Err}{run.Out}");
        Assert.Contains(logged, run.Out);
    }

    [Fact]
    public void A_sound_store_lists_with_exit_0_and_the_check_says_ok()
    {
        var dir = FolderWithProgress();
        var listing = ProgramRunner.Run(dir, new[] { "--prefs", "--check" });
        Assert.Equal(0, listing.ExitCode);
        Assert.Equal("LevelLock_Two = 6\nScore = 700\n", listing.Out);
        // The verdict goes to standard error, which keeps standard output to the plain key and
        // value lines compared above.
        Assert.Contains("integrity check: ok", listing.Err);
        Assert.False(File.Exists(Path.Combine(dir, "gravonix.log")), "the listing writes nothing");

        // NewDataDir creates only the parent, so the folder passed to the program doesn't exist
        // yet.
        var fresh = Path.Combine(ProgramRunner.NewDataDir(), "never-made");
        Assert.Equal(0, ProgramRunner.Run(fresh, new[] { "--prefs" }).ExitCode);
        Assert.False(Directory.Exists(fresh), "the listing creates no folder");
    }
}
