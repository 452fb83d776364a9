using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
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

            var db = dir.File(SqlitePreferenceStore.FileName);
            File.Delete(db + "-shm");
            if (MainFileAloneIsSound(db))
            {
                // What was committed is in the main file: losing or damaging the WAL loses none of it.
                if (round % 2 == 0) File.Delete(db + "-wal");
                else if (File.Exists(db + "-wal")) File.WriteAllBytes(db + "-wal", RandomNoise(rng, 8192));
            }
            else
            {
                // The kill fell inside a checkpoint, between its page writes: the main file is half copied, and only
                // the WAL, which a kill leaves in place, can finish it. So the WAL stays, and the store must finish
                // the copy from it and lose nothing.
                Assert.True(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "a half-copied main file keeps its WAL");
            }

            GameLog.ClearRecent();
            using (var store = SqlitePreferenceStore.Open(dir.Path))   // the kill released the lock
            {
                next = store.GetInt("next");
                Assert.True(next > reported[^1],
                    $"next is {next} but the writer reported k{reported[^1]} ({string.Join(" | ", PreferenceStoreCorruptionTests.PrefsLogLines())})");
                for (int i = 0; i < next; i++) AssertWriterKey(store, i);
            }
            Assert.Empty(PreferenceStoreCorruptionTests.PrefsLogLines());
        }
    }

    private static bool HasStrace => File.Exists("/usr/bin/strace") && OperatingSystem.IsLinux();

    /// <summary>
    /// Runs the writer for <paramref name="keys"/> keys under strace (which notes every open and page write in
    /// <paramref name="trace"/>), killed at its <paramref name="killAt"/>th page write when that is given; what it printed.
    /// </summary>
    private static string WriteUnderStrace(string folder, int keys, int? killAt, string trace)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-o", trace, "-e", "trace=openat,pwrite64" }) psi.ArgumentList.Add(a);
        if (killAt is int n) { psi.ArgumentList.Add("-e"); psi.ArgumentList.Add($"inject=pwrite64:signal=KILL:when={n}"); }
        foreach (var a in new[] { "dotnet", WriterProcess.WriterPath, folder, keys.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close(); // once it has written its keys, it closes the store and ends
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the writer under strace did not end"); }
        p.WaitForExit();
        return stdout.Result;
    }

    [SkippableFact]
    public void A_kill_at_any_page_write_to_the_main_file_loses_nothing_the_writer_reported()
    {
        Skip.IfNot(HasStrace, "needs strace (apt-get install strace)");
        using var dir = new TempFolder();
        var trace = dir.File("trace");

        // A clean run tells which of the writer's page writes go to the main file (the checkpoints' copies).
        WriteUnderStrace(dir.File("clean"), 6, null, trace);
        var lines = File.ReadAllLines(trace);
        string mainFd = lines.Select(l => Regex.Match(l, @"openat\(.*/prefs\.db"", O_RDWR.*= (\d+)$")).First(m => m.Success).Groups[1].Value;
        var writes = lines.Select(l => Regex.Match(l, @"pwrite64\((\d+),")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        var toMain = Enumerable.Range(1, writes.Count).Where(n => writes[n - 1] == mainFd).ToList();
        Assert.True(toMain.Count >= 6, $"the clean run wrote the main file only {toMain.Count} times");

        int halfCopied = 0;
        foreach (int n in toMain)
        {
            var folder = dir.File("kill" + n);
            var said = WriteUnderStrace(folder, 6, n, trace);
            int reported = said.Split('\n').Count(l => l.StartsWith("ok ", StringComparison.Ordinal));
            var db = Path.Combine(folder, SqlitePreferenceStore.FileName);
            if (!MainFileAloneIsSound(db)) halfCopied++;

            // The store finishes what the kill left from the WAL: every reported key is there, nothing is set aside.
            GameLog.ClearRecent();
            using (var store = SqlitePreferenceStore.Open(folder))
            {
                Assert.Null(store.SaveProblem);
                int next = store.GetInt("next");
                Assert.True(next >= reported, $"kill at page write {n}: next is {next} but the writer reported {reported} keys");
                for (int i = 0; i < next; i++) AssertWriterKey(store, i);
            }
            Assert.Empty(PreferenceStoreCorruptionTests.PrefsLogLines());
            Assert.Empty(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
        }
        Assert.True(halfCopied > 0, "some kill fell between two page writes of a checkpoint");
    }

    /// <summary>Whether the main file on its own, without its WAL, is a sound store (a copy is looked at).</summary>
    private static bool MainFileAloneIsSound(string db)
    {
        using var look = new TempFolder();
        File.Copy(db, look.File(SqlitePreferenceStore.FileName));
        return SqlitePreferenceStore.Inspect(look.Path, integrity: true).IsSound;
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
