using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Xunit;

namespace Gravonix.Tests.Prefs;

/// <summary>The store against real processes: killed writers and a second running copy.</summary>
[Collection(PrefsCollection.Name)]
public class PreferenceStoreProcessTests
{
    // What Gravonix.PrefsWriter writes for key index i.
    private static void AssertWriterKey(IPreferenceStore store, int i)
    {
        var key = "k" + i;
        Assert.True(store.HasKey(key), $"{key} is missing");
        if (i % 5 == 4) Assert.Equal("text-" + i, store.GetString(key, "<absent>"));
        else Assert.Equal(i * 7 - 3, store.GetInt(key, int.MinValue));
    }

    [Fact]
    public void Every_write_a_killed_writer_reported_is_on_disk()
    {
        using var dir = new TempFolder();
        var rng = new Random(6151);
        int next = 0;
        for (int round = 0; round < 4; round++)
        {
            List<int> reported;
            using (var writer = WriterProcess.Start(dir.Path))
            {
                writer.WaitFor(l => l.StartsWith("ok ", StringComparison.Ordinal));
                Thread.Sleep(rng.Next(100, 601));
                writer.Kill();
                reported = writer.Reported();
            }

            // It carried on exactly from what the last run left on disk, one key at a time.
            Assert.NotEmpty(reported);
            Assert.Equal(Enumerable.Range(next, reported.Count), reported);

            // What was committed is in the main file: losing or damaging the WAL and its index loses none of it.
            var db = dir.File(SqlitePreferenceStore.FileName);
            if (round % 2 == 0) { File.Delete(db + "-wal"); File.Delete(db + "-shm"); }
            else { if (File.Exists(db + "-wal")) File.WriteAllBytes(db + "-wal", RandomNoise(rng, 8192)); File.Delete(db + "-shm"); }

            GameLog.ClearRecent();
            using (var store = SqlitePreferenceStore.Open(dir.Path))   // the kill released the lock
            {
                next = store.GetInt("next");
                Assert.True(next > reported[^1], $"next is {next} but the writer reported k{reported[^1]}");
                for (int i = 0; i < next; i++) AssertWriterKey(store, i);
            }
            Assert.Empty(PreferenceStoreCorruptionTests.PrefsLogLines());
        }
    }

    private static byte[] RandomNoise(Random rng, int count)
    {
        var b = new byte[count];
        rng.NextBytes(b);
        return b;
    }

    [Fact]
    public void A_second_writer_is_refused_even_after_the_lock_note_is_deleted()
    {
        using var dir = new TempFolder();
        using var holder = WriterProcess.Start(dir.Path, count: 2);
        holder.WaitFor(l => l == "held");
        File.Delete(dir.File(SqlitePreferenceStore.LockFileName));

        using (var second = WriterProcess.Start(dir.Path))
        {
            Assert.Equal(3, second.WaitForExit());
            Assert.DoesNotContain(second.Lines, l => l.StartsWith("ok ", StringComparison.Ordinal));
        }
        Assert.Throws<PreferenceStoreInUseException>(() => SqlitePreferenceStore.Open(dir.Path));
        Assert.Equal(0, holder.CloseInputAndWait());
        using var after = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(2, after.GetInt("next"));
    }

    [Fact]
    public void A_second_writer_is_refused_while_another_process_holds_the_store()
    {
        using var dir = new TempFolder();
        using var holder = WriterProcess.Start(dir.Path, count: 3);
        holder.WaitFor(l => l == "held");

        var e = Assert.Throws<PreferenceStoreInUseException>(() => SqlitePreferenceStore.Open(dir.Path));
        Assert.Equal(dir.Path, e.Folder);

        using (var second = WriterProcess.Start(dir.Path))
        {
            Assert.Equal(3, second.WaitForExit());
            Assert.Contains(second.Lines, l => l.StartsWith("in-use ", StringComparison.Ordinal));
            Assert.DoesNotContain(second.Lines, l => l.StartsWith("ok ", StringComparison.Ordinal));
        }

        using (var view = SqlitePreferenceStore.OpenReadOnly(dir.Path))
        {
            Assert.Equal(3, view.GetInt("next"));
            for (int i = 0; i < 3; i++) AssertWriterKey(view, i);
            Assert.Throws<InvalidOperationException>(() => view.SetInt("k0", 0));
        }

        Assert.Equal(0, holder.CloseInputAndWait());
        using var after = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(3, after.GetInt("next"));
    }
}
