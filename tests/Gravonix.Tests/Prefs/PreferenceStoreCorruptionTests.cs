/*
 * Checks how the store treats a prefs.db that it cannot use: Open moves it aside under a
 * prefs.db.corrupt- name, logs one line and starts empty, while OpenReadOnly logs and leaves the
 * file in place. MakeBadStore builds the bad file for each name in Cases, from plain text to valid
 * databases with the wrong schema. Log checks read GameLog's static list of recent lines, so they
 * clear it just before the step they judge. An empty file is the exception: it counts as an empty
 * store.
 */
using System.Text;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Gravonix.Tests.Prefs;

/// <summary>
/// xUnit runs the classes of one collection one after another, so they do not add lines to GameLog
/// during each other's checks.
/// </summary>
[Collection(PrefsCollection.Name)]
public class PreferenceStoreCorruptionTests
{
    /// <summary>
    /// Each name needs a matching case in MakeBadStore, which throws on a name it does not know.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "text file", "random bytes", "header then garbage", "truncated", "wrong columns",
        "other tables only", "prefs is a view", "text file with a wal",
    };

    /// <summary>
    /// ToList takes the lines at once, so a later ClearRecent does not change a result already
    /// held.
    /// </summary>
    internal static List<string> PrefsLogLines() =>
        GameLog.RecentLines().Where(l => l.StartsWith("preferences:", StringComparison.Ordinal)).ToList();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unreadable_file_is_moved_aside_logged_once_and_the_store_starts_fresh(string kind)
    {
        using var dir = new TempFolder();
        var db = dir.File(SqlitePreferenceStore.FileName);
        MakeBadStore(kind, dir);
        // Taken before any open, as the reference for both the untouched file and the one moved
        // aside.
        var original = File.ReadAllBytes(db);
        var originalWal = File.Exists(db + "-wal") ? File.ReadAllBytes(db + "-wal") : null;

        // Read-only: logs, shows nothing, and leaves the file alone (a writer may own it).
        GameLog.ClearRecent();
        // The read-only view has to come before Open, which moves the bad file away.
        using (var view = SqlitePreferenceStore.OpenReadOnly(dir.Path)) Assert.Empty(view.Snapshot());
        Assert.Single(PrefsLogLines());
        Assert.Equal(original, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));

        // Drops the line logged by the read-only view, so the single line expected below is Open's
        // own.
        GameLog.ClearRecent();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Assert.Empty(store.Snapshot());
            store.SetInt("fresh", 1);
        }

        var line = Assert.Single(PrefsLogLines());
        // A WAL or shared-memory file may be moved along with the main file, so those names are
        // filtered out before counting.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Select(Path.GetFileName),
            n => !n!.EndsWith("-wal") && !n.EndsWith("-shm"));
        // Anchored at the end: the first file set aside in a folder gets the bare stamp with no
        // suffix.
        Assert.Matches(@"^prefs\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Contains("unreadable", line);
        Assert.Contains(aside!, line);
        Assert.Equal(original, File.ReadAllBytes(dir.File(aside!)));
        // The WAL must follow under the same aside name, because SQLite finds a WAL by its
        // database's name.
        if (originalWal != null) Assert.Equal(originalWal, File.ReadAllBytes(dir.File(aside + "-wal")));

        // The fresh file is sound: reopening logs nothing and keeps the new value.
        GameLog.ClearRecent();
        using (var again = SqlitePreferenceStore.Open(dir.Path)) Assert.Equal(1, again.GetInt("fresh"));
        Assert.Empty(PrefsLogLines());
    }

    /// <summary>
    /// The opens follow each other at once, so their time stamps can be equal. If a name were
    /// reused, one text would be lost and the comparison would fail.
    /// </summary>
    [Fact]
    public void Each_bad_file_gets_its_own_aside_name()
    {
        using var dir = new TempFolder();
        foreach (var text in new[] { "first", "second", "third" })
        {
            File.WriteAllText(dir.File(SqlitePreferenceStore.FileName), text);
            SqlitePreferenceStore.Open(dir.Path).Dispose();
        }
        // GetFiles promises no order, so the contents are sorted; the three words are already in
        // alphabetical order.
        var kept = Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first", "second", "third" }, kept);
    }

    [Fact]
    public void Empty_file_is_an_empty_store_and_is_not_moved()
    {
        // A crash right after the file was created leaves it empty; nothing is lost, so nothing is reported.
        using var dir = new TempFolder();
        // SQLite takes a file of zero bytes as a valid empty database.
        File.WriteAllBytes(dir.File(SqlitePreferenceStore.FileName), Array.Empty<byte>());
        GameLog.ClearRecent();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetString("s", "v");
        using (var store = SqlitePreferenceStore.Open(dir.Path)) Assert.Equal("v", store.GetString("s"));
        // The log was cleared before the first open, so this covers both opens.
        Assert.Empty(PrefsLogLines());
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));
    }

    private static void MakeBadStore(string kind, TempFolder dir)
    {
        var db = dir.File(SqlitePreferenceStore.FileName);
        // Seeded from the name's length, because string hash codes differ from run to run. "random
        // bytes" has 12 characters, which gives 12 * 31 + 7 = 379.
        var rng = new Random(kind.Length * 31 + 7);
        switch (kind)
        {
            case "text file":
                File.WriteAllText(db, "level=3\nname=Ada\n");
                break;
            case "random bytes":
                File.WriteAllBytes(db, RandomBytes(rng, 16 * 1024));
                break;
            case "header then garbage":
            {
                var bytes = RealStoreBytes(dir);
                // The first 100 bytes are SQLite's file header and stay intact, so the damage
                // begins only after it.
                rng.NextBytes(bytes.AsSpan(100));
                File.WriteAllBytes(db, bytes);
                break;
            }
            case "truncated":
            {
                var bytes = RealStoreBytes(dir);
                Assert.True(bytes.Length >= 8 * 4096, "the sample store should span many pages");
                // The header still describes the full file, but half of the pages are gone.
                File.WriteAllBytes(db, bytes.AsSpan(0, bytes.Length / 2).ToArray());
                break;
            }
            // This case and the next two are sound SQLite files, so only a look at the schema can
            // tell that they are no store.
            case "wrong columns":
                Sql(db, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT)", "INSERT INTO prefs VALUES('level', '3')");
                break;
            case "other tables only":
                Sql(db, "CREATE TABLE scores(name TEXT, points INTEGER)", "INSERT INTO scores VALUES('Ada', 10)");
                break;
            case "prefs is a view":
                // The view offers the column names of the real table, so what differs is that
                // prefs is not a table.
                Sql(db, "CREATE TABLE t(key TEXT PRIMARY KEY, kind INTEGER, ivalue INTEGER, tvalue TEXT)",
                    "CREATE VIEW prefs AS SELECT * FROM t");
                break;
            case "text file with a wal":
                File.WriteAllText(db, "not a database");
                File.WriteAllBytes(db + "-wal", RandomBytes(rng, 4096));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>The bytes of a real, cleanly closed store with enough data for many pages.</summary>
    private static byte[] RealStoreBytes(TempFolder dir)
    {
        // A subfolder keeps this store's files apart from the bad prefs.db, and GetFiles on the
        // parent does not look into it.
        var source = dir.File("source");
        using (var store = SqlitePreferenceStore.Open(source))
        {
            // The strings alone come to 300 * 120 = 36,000 bytes, above the 32,768 that the
            // truncated case asks for.
            for (int i = 0; i < 300; i++)
            {
                store.SetInt("int" + i, i);
                store.SetString("text" + i, new string((char)('a' + i % 26), 120));
            }
        }
        var bytes = File.ReadAllBytes(Path.Combine(source, SqlitePreferenceStore.FileName));
        Assert.Equal("SQLite format 3\0", Encoding.ASCII.GetString(bytes, 0, 16));
        return bytes;
    }

    private static byte[] RandomBytes(Random rng, int count)
    {
        var bytes = new byte[count];
        rng.NextBytes(bytes);
        return bytes;
    }

    internal static void Sql(string db, params string[] statements)
    {
        // Without pooling, the file is closed on dispose, so the store can then open and move it.
        using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
        connection.Open();
        foreach (var sql in statements)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }
}
