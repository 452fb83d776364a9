using System.Diagnostics;
using Gravonix.Engine.Prefs;
using Gravonix.Tests.Prefs;
using Xunit;

namespace Gravonix.Tests.Desktop;

/// <summary>
/// A real full disk and a real read-only medium: a small RAM disk mounted for the test (root only;
/// skipped elsewhere). Progress already saved is read and shown, play goes on, and what waits is
/// saved once the disk takes it again.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class MediumTests : IDisposable
{
    private readonly string _mount = Path.Combine(Path.GetTempPath(), "gravonix-medium-" + Guid.NewGuid().ToString("N")[..8]);
    private bool _mounted;

    private bool Mount(string size)
    {
        if (!OperatingSystem.IsLinux() || !ProgramRunner.IsRoot) return false;
        Directory.CreateDirectory(_mount);
        _mounted = Sh("mount", "-t", "tmpfs", "-o", $"size={size},mode=0755", "tmpfs", _mount) == 0;
        return _mounted;
    }

    private static int Sh(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private void Remount(bool readOnly) => Assert.Equal(0, Sh("mount", "-o", readOnly ? "remount,ro" : "remount,rw", _mount));

    /// <summary>Fills the medium until it refuses another byte; returns the filler to delete.</summary>
    private string Fill()
    {
        var filler = Path.Combine(_mount, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { f.Flush(); } catch (IOException) { }
        return filler;
    }

    public void Dispose()
    {
        if (_mounted) Sh("umount", "-l", _mount);
        try { Directory.Delete(_mount, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void A_full_disk_keeps_play_going_with_its_reason_and_saves_the_waiting_change_when_room_comes_back()
    {
        Skip.IfNot(Mount("1m"), "needs root and tmpfs");
        var dir = Path.Combine(_mount, "data");
        using (var s = SqlitePreferenceStore.Open(dir)) { s.SetInt("Score", 700); s.SetInt("LevelLock", 4); }

        // The first write of a level on a full disk, in the real program (also its log file at exit).
        var filler = Fill();
        var run = ProgramRunner.Run(dir, new[] { "--headless", "--frames", "20", "--kind", "dino", "--level", "4" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Err}{run.Out}");
        Assert.Contains("the disk is full", run.Out);
        Assert.DoesNotContain("Unhandled", run.Err);

        // A win while the disk is full: both keys wait together, the file keeps the old pair.
        using (var store = SqlitePreferenceStore.Open(dir))
        {
            using (var change = store.BeginChange())
            {
                store.SetInt("LevelLock", 5);
                store.SetInt("Score", 820);
                change.Commit();
            }
            Assert.Equal("the disk is full", store.SaveProblem);
            Assert.Equal(820, store.GetInt("Score"));
            var file = SqlitePreferenceStore.Inspect(dir, integrity: true).Values;
            Assert.Equal((700, 4), (file["Score"].Int, file["LevelLock"].Int));

            File.Delete(filler);
            store.RetryPending(force: true);
            Assert.Null(store.SaveProblem);
        }
        var after = SqlitePreferenceStore.Inspect(dir, integrity: true);
        Assert.True(after.IsSound);
        Assert.Equal((820, 5), (after.Values["Score"].Int, after.Values["LevelLock"].Int));
    }

    [SkippableFact]
    public void A_read_only_medium_shows_the_saved_progress_plays_without_saving_and_lists_it()
    {
        Skip.IfNot(Mount("1m"), "needs root and tmpfs");
        var dir = Path.Combine(_mount, "data");
        using (var s = SqlitePreferenceStore.Open(dir)) { s.SetInt("Score", 700); s.SetInt("LevelLock_Two", 6); }
        Remount(readOnly: true);

        var listing = ProgramRunner.Run(dir, new[] { "--prefs" });
        Assert.Equal(0, listing.ExitCode);
        Assert.Equal("LevelLock_Two = 6\nScore = 700\n", listing.Out);

        var run = ProgramRunner.Run(dir, new[] { "--headless", "--frames", "20", "--kind", "gorilla", "--level", "6" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Err}{run.Out}");
        Assert.Contains("read-only medium", run.Out);

        using (var store = SqlitePreferenceStore.Open(dir))
        {
            Assert.Equal(6, store.GetInt("LevelLock_Two"));
            Assert.Contains("read-only", store.SaveProblem);
            store.SetInt("Score", 800);
            Remount(readOnly: false);
            store.RetryPending(force: true);
            Assert.Null(store.SaveProblem);
        }
        Assert.Equal(800, SqlitePreferenceStore.Inspect(dir, integrity: true).Values["Score"].Int);
    }
}
