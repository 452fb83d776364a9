/*
 * Times repeated small writes made in two ways and prints median, mean and 95th percentile for
 * each case. Run gives each case its own subfolder, so none writes to another's database, and
 * passes the times to Report. Before talks to SQLite directly, while After goes through
 * SqlitePreferenceStore; both return one time per change, however many keys it holds, and dispose
 * their database before Run deletes the folder.
 */
using System.Diagnostics;
using Gravonix.Engine.Prefs;
using Microsoft.Data.Sqlite;

namespace Gravonix.Bench;

/// <summary>
/// What one saved change costs on this disk. "before" is how the store used to write: one
/// autocommitted statement per key in WAL mode with synchronous=FULL, the change left in the -wal
/// until SQLite's own checkpoint. "after" is the store as it is: a transaction per change, then a
/// checkpoint into the main file, so a lost -wal loses nothing.
/// </summary>
public static class StoreBench
{
    public static void Run(int writes)
    {
        var root = Path.Combine(Path.GetTempPath(), "gravonix-store-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            Console.WriteLine($"store: {writes} writes each, folder {root}");
            Report("before: one key, autocommit, WAL, no checkpoint", Before(Path.Combine(root, "before"), writes, keysPerChange: 1));
            Report("before: a won level (2 keys, 2 commits)", Before(Path.Combine(root, "before2"), writes, keysPerChange: 2));
            Report("after:  one key (SetInt)", After(Path.Combine(root, "after"), writes, keysPerChange: 1));
            Report("after:  a won level (2 keys, one change)", After(Path.Combine(root, "after2"), writes, keysPerChange: 2));
            Report("after:  a level choice (9 keys, one change)", After(Path.Combine(root, "after9"), writes, keysPerChange: 9));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static void Report(string what, List<double> micros)
    {
        // Sorts the caller's list in place because the percentiles are read by index: of 300
        // times, the median is element 150 and p95 element 285. An empty list would throw.
        micros.Sort();
        double median = micros[micros.Count / 2], p95 = micros[(int)(micros.Count * 0.95)], mean = micros.Average();
        Console.WriteLine($"  {what,-48} median {median,8:0} us   mean {mean,8:0} us   p95 {p95,8:0} us");
    }

    private static List<double> Before(string folder, int writes, int keysPerChange)
    {
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection closes the file; a pooled one could keep it
        // open and block the folder's deletion.
        using var c = new SqliteConnection($"Data Source={Path.Combine(folder, "prefs.db")};Pooling=False");
        c.Open();
        using (var setup = c.CreateCommand())
        {
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                                "CREATE TABLE prefs(key TEXT PRIMARY KEY COLLATE BINARY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, tvalue TEXT)";
            setup.ExecuteNonQuery();
        }
        using var up = c.CreateCommand();
        // The first round inserts the keys and later rounds update them, so the table stays at
        // keysPerChange rows.
        up.CommandText = "INSERT INTO prefs(key, kind, ivalue, tvalue) VALUES($k, 0, $v, NULL) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, tvalue = excluded.tvalue";
        up.Parameters.Add("$k", SqliteType.Text);
        up.Parameters.Add("$v", SqliteType.Integer);
        up.Prepare();
        var times = new List<double>(writes);
        for (int i = 0; i < writes; i++)
        {
            long t = Stopwatch.GetTimestamp();
            // No transaction is opened, so each execution commits by itself: two keys mean two
            // commits within one measured time.
            for (int k = 0; k < keysPerChange; k++)
            {
                up.Parameters[0].Value = "key" + k;
                up.Parameters[1].Value = i;
                up.ExecuteNonQuery();
            }
            times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        return times;
    }

    private static List<double> After(string folder, int writes, int keysPerChange)
    {
        using var store = SqlitePreferenceStore.Open(folder);
        var keys = Enumerable.Range(0, keysPerChange).Select(k => "key" + k).ToArray();
        var times = new List<double>(writes);
        for (int i = 0; i < writes; i++)
        {
            long t = Stopwatch.GetTimestamp();
            if (keysPerChange == 1) store.SetInt(keys[0], i);
            else
            {
                // Disposed at the end of this block, before the elapsed time is read, so disposal
                // is timed along with the commit.
                using var change = store.BeginChange();
                foreach (var k in keys) store.SetInt(k, i);
                change.Commit();
            }
            times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        // Checked once after the loop; the times are still returned when saving failed.
        if (store.SaveProblem != null) Console.WriteLine("  (saving failed: " + store.SaveProblem + ")");
        return times;
    }
}
