/*
 * Tests what happens to bad saved values at two levels: SQLite rows of the wrong shape, met when
 * the store opens and reads them, and sound rows whose values make no sense to the game, met when
 * a GameHost is built over a store. Both tests seed good keys beside the bad one, act, and then
 * check that the good keys kept their values and that the log names the bad key once. The recent
 * log lines are shared static state, so each test clears them after seeding and before the step it
 * measures.
 */
using Gravonix.Engine.Logging;
using Gravonix.Engine.Prefs;
using Gravonix.Game;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Prefs;

/// <summary>One bad value costs its own key and nothing else.</summary>
[Collection(PrefsCollection.Name)]
public class StoredValueTests
{
    // Rows SQLite reads without complaint but that this store never writes.
    public static TheoryData<string, string> MalformedRows => new()
    {
        { "'Score', 0, 1500.5, NULL", "a real number" },
        { "'Score', 0, x'00ff', NULL", "a blob" },
        { "'Score', 0, 'lots', NULL", "a text" },
        { "'Score', 0, 4294967296, NULL", "out of range" },
        { "'Score', 0, NULL, NULL", "empty" },
        { "'Score', 1, NULL, x'01'", "a blob" },
        { "'Score', 7, 3, NULL", "unknown kind" },
    };

    [Theory]
    [MemberData(nameof(MalformedRows))]
    public void A_malformed_row_reads_as_unset_with_one_line_and_every_other_key_stays(string row, string what)
    {
        using var dir = new TempFolder();
        using (var s = SqlitePreferenceStore.Open(dir.Path)) { s.SetInt("LevelLock", 6); s.SetString("EnvSelect", "Game2"); }
        // Raw SQL is needed because SetInt and SetString cannot produce these rows. The row is
        // spliced in as SQL literals, so x'00ff' arrives as a real blob. The seeding store is
        // already disposed, and it never set 'Score', so the insert adds a new row.
        PreferenceStoreCorruptionTests.Sql(dir.File(SqlitePreferenceStore.FileName), $"INSERT INTO prefs(key, kind, ivalue, tvalue) VALUES({row})");

        GameLog.ClearRecent();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Assert.False(store.HasKey("Score"));
            Assert.Equal(6, store.GetInt("LevelLock"));
            Assert.Equal("Game2", store.GetString("EnvSelect"));
            Assert.Null(store.SaveProblem);
            // The next win writes a sound value over it.
            store.SetInt("Score", 40);
        }
        // Counted after the store is closed, so opening, the reads, the overwrite and the close
        // together may log one line only.
        var line = Assert.Single(PreferenceStoreCorruptionTests.PrefsLogLines());
        Assert.Contains("'Score'", line);
        Assert.Contains(what, line);
        // No copy of the database was set aside: one bad row must not condemn the whole file.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));

        // Inspected after disposal, so the 40 is read back from disk and has replaced the
        // malformed row.
        var look = SqlitePreferenceStore.Inspect(dir.Path, integrity: true);
        Assert.True(look.IsSound);
        Assert.Equal(40, look.Values["Score"].Int);
    }

    // Sound rows whose values the game cannot mean: each goes back to its first-run value.
    public static TheoryData<string, object, object> OutOfPlace => new()
    {
        { "Score", "1500", 0 },
        { "Score", -20, 0 },
        { "LevelLock_Two", 57, 0 },
        { "dino_Mode", 2, 0 },
        { "EnvSelect", 3, "" },
        { "EnvSelect", "Elsewhere", "" },
        { "SelectedHorse4", 9, 0 },
        { "Animal_Snake2", -1, 0 },
    };

    [Theory]
    [MemberData(nameof(OutOfPlace))]
    public void A_value_out_of_its_range_reads_as_its_first_run_value_with_one_line(string key, object stored, object expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelLock", 7);
        store.SetInt("Score", 900);
        store.SetString("Settings.Whatever", "left alone");
        // The boxed type picks the setter, so "1500" is stored as text under a key that should
        // hold a number.
        if (stored is int n) store.SetInt(key, n); else store.SetString(key, (string)stored);

        GameLog.ClearRecent();
        using (new GameHost(new HostOptions { Store = store }))
        {
            // Neither fallback equals an expected value, so a key that was merely removed would
            // fail here.
            if (expected is int e) Assert.Equal(e, store.GetInt(key, int.MinValue));
            else Assert.Equal((string)expected, store.GetString(key, "<none>"));
            // The guards skip a neighbour when it is itself the key under test, since its seeded
            // value was overwritten above.
            if (key != "LevelLock") Assert.Equal(7, store.GetInt("LevelLock"));
            if (key != "Score") Assert.Equal(900, store.GetInt("Score"));
            Assert.Equal("left alone", store.GetString("Settings.Whatever"));
        }
        Assert.Single(PreferenceStoreCorruptionTests.PrefsLogLines(), l => l.Contains($"'{key}'"));
        Assert.Empty(SavedProgress.Problems(store));
    }
}
