using Gravonix.Engine.Prefs;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Gravonix.Tests.Prefs;

/// <summary>The game's store saves on a thread of its own: the game never waits for the disk, which takes the writes whole and in order.</summary>
[Collection(PrefsCollection.Name)]
public class BackgroundSaveTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    /// <summary>A disk that can be held at the start of each save, counts the keys of each, and can be full.</summary>
    private sealed class Disk
    {
        public readonly ManualResetEventSlim Entered = new(false), Go = new(true);
        public readonly List<int> KeysPerSave = new();
        public volatile bool Full;
        private int _keys;

        public void Step(string step)
        {
            if (step == "begin") { _keys = 0; Entered.Set(); Go.Wait(Long); }
            if (step == "write") _keys++;
            if (step == "commit")
            {
                if (Full) throw new SqliteException("database or disk is full", 13);
                lock (KeysPerSave) KeysPerSave.Add(_keys);
            }
        }
    }

    private static SqlitePreferenceStore Open(string folder, Disk disk) =>
        SqlitePreferenceStore.Open(folder, new PreferenceStoreOptions { SaveInBackground = true, SaveStep = disk.Step });

    private static int OnDisk(string folder, string key) =>
        SqlitePreferenceStore.Inspect(folder, integrity: false).Values.TryGetValue(key, out var v) ? v.Int : -1;

    [Fact]
    public void A_write_returns_and_reads_back_at_once_while_its_save_waits_for_the_disk()
    {
        using var dir = new TempFolder();
        var disk = new Disk();
        using var store = Open(dir.Path, disk);
        Assert.True(store.WaitForSaves(Long));

        disk.Go.Reset();
        disk.Entered.Reset();
        store.SetInt("Score", 370);                    // the save is held at its start, on its thread
        Assert.True(disk.Entered.Wait(Long));
        Assert.Equal(370, store.GetInt("Score"));      // the game reads it at once, from memory
        Assert.Equal(-1, OnDisk(dir.Path, "Score"));
        Assert.False(store.WaitForSaves(TimeSpan.FromMilliseconds(100)), "the save is still held");
        disk.Go.Set();
        Assert.True(store.WaitForSaves(Long));
        Assert.Equal(370, OnDisk(dir.Path, "Score"));
        Assert.Equal(0, store.PendingChanges);
    }

    [Fact]
    public void Saves_land_in_order_and_a_change_is_never_split_even_when_written_while_a_save_is_under_way()
    {
        using var dir = new TempFolder();
        var disk = new Disk();
        using (var store = Open(dir.Path, disk))
        {
            Assert.True(store.WaitForSaves(Long));
            disk.Go.Reset();
            store.SetInt("Score", 1);
            Assert.True(disk.Entered.Wait(Long));      // that save is held at its start
            store.SetInt("Other", 1);                  // asked for while it is held
            using (var change = store.BeginChange())
            {
                store.SetInt("LevelLock", 5);
                disk.Go.Set();
                Assert.True(store.WaitForSaves(Long)); // the held save ends; the next waits for the change
                Assert.Equal((-1, -1), (OnDisk(dir.Path, "Other"), OnDisk(dir.Path, "LevelLock")));
                store.SetInt("Score", 2);
                change.Commit();
            }
            Assert.True(store.WaitForSaves(Long));
            Assert.Equal(new[] { 1, 3 }, disk.KeysPerSave);
            Assert.Equal((2, 5, 1), (OnDisk(dir.Path, "Score"), OnDisk(dir.Path, "LevelLock"), OnDisk(dir.Path, "Other")));

            // Many quick writes: the file moves from one whole change to a later one and ends on the last.
            for (int i = 0; i < 200; i++)
            {
                using var c = store.BeginChange();
                store.SetInt("A", i);
                store.SetInt("B", i);
                c.Commit();
                if (i % 50 == 0)
                {
                    var seen = SqlitePreferenceStore.Inspect(dir.Path, integrity: false).Values;
                    if (seen.TryGetValue("A", out var a)) Assert.Equal(a, seen["B"]);
                }
            }
        }
        using var again = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal((199, 199, 2), (again.GetInt("A"), again.GetInt("B"), again.GetInt("Score")));
    }

    [Fact]
    public void A_full_disk_keeps_the_change_pending_with_its_reason_and_it_lands_once_the_disk_takes_it()
    {
        using var dir = new TempFolder();
        var disk = new Disk();
        using (var store = Open(dir.Path, disk))
        {
            store.SetInt("Score", 250);
            Assert.True(store.WaitForSaves(Long));
            disk.Full = true;
            using (var change = store.BeginChange())
            {
                store.SetInt("Score", 370);
                store.SetInt("LevelLock", 5);
                change.Commit();
            }
            Assert.True(store.WaitForSaves(Long));
            Assert.Equal("the disk is full", store.SaveProblem);
            Assert.Equal(2, store.PendingChanges);
            Assert.Equal(370, store.GetInt("Score"));  // the game plays on what it wrote, without waiting
            Assert.Equal((250, -1), (OnDisk(dir.Path, "Score"), OnDisk(dir.Path, "LevelLock")));

            store.RetryPending(force: true);           // still full: nothing changes
            Assert.True(store.WaitForSaves(Long));
            Assert.Equal(2, store.PendingChanges);

            disk.Full = false;
            store.RetryPending(force: true);
            Assert.True(store.WaitForSaves(Long));
            Assert.Null(store.SaveProblem);
            Assert.Equal(0, store.PendingChanges);
            Assert.Equal((370, 5), (OnDisk(dir.Path, "Score"), OnDisk(dir.Path, "LevelLock")));

            // Still full when the game closes: the last change is tried once more, stays unsaved and is said so.
            disk.Full = true;
            using (var change = store.BeginChange())
            {
                store.SetInt("Score", 400);
                store.SetInt("LevelLock", 6);
                change.Commit();
            }
            Gravonix.Engine.Logging.GameLog.ClearRecent();
        }
        Assert.Contains(Gravonix.Engine.Logging.GameLog.RecentLines(), l => l.Contains("could not be saved before closing"));
        using var again = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal((370, 5), (again.GetInt("Score"), again.GetInt("LevelLock")));
    }
}
