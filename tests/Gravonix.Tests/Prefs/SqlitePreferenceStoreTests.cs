/*
 * Checks the SQLite preference store against a fixed list of writes, with the in-memory store as
 * the reference. Apply replays the list into whichever store it is given, and AssertContents
 * replays it into a fresh reference and compares the two, then checks chosen keys by hand. Each
 * test works in its own temporary folder and closes a writable store before opening the next,
 * because an open one holds the folder's lock; read-only views need no such wait. The collection
 * definition at the end keeps the test classes that name it from running at the same time.
 */
using Gravonix.Engine.Prefs;
using Xunit;

namespace Gravonix.Tests.Prefs;

[Collection(PrefsCollection.Name)]
public class SqlitePreferenceStoreTests
{
    // Applied in order; later writes to a key replace earlier ones, including a change of kind.
    private static readonly (string Key, object Value)[] Writes =
    {
        ("level", 3), ("Level", -7), ("LEVEL", "upper"),
        ("", 1),
        ("max", int.MaxValue), ("min", int.MinValue), ("zero", 0),
        ("name", "Ada"), ("blank", ""), ("unicode", "grüße ✓ 日本語"),
        ("sql", "x'); DROP TABLE prefs; --"), ("multi", "line one\nline two\ttab"),
        ("switch", 5), ("switch", "now text"),
        ("back", "t"), ("back", 9),
        ("over", 1), ("over", 2),
    };

    /// <summary>
    /// Replays the list in order through the setter that fits each value. A value that is neither
    /// int nor string would fail the cast, so new rows must be one of those two.
    /// </summary>
    private static void Apply(IPreferenceStore store)
    {
        foreach (var (key, value) in Writes)
        {
            if (value is int n) store.SetInt(key, n);
            else store.SetString(key, (string)value);
        }
    }

    /// <summary>
    /// Expects the store to hold exactly the result of the list: the snapshot comparison fails on
    /// an extra key as well as on a missing one.
    /// </summary>
    private static void AssertContents(IPreferenceStore store)
    {
        var oracle = new MemoryPreferenceStore();
        Apply(oracle);
        Assert.Equal(oracle.Snapshot(), store.Snapshot());
        // Ordinal order: the empty key first, capitals before small letters.
        Assert.Equal(new[] { "", "LEVEL", "Level", "back", "blank", "level", "max", "min", "multi", "name", "over", "sql", "switch", "unicode", "zero" },
            store.Snapshot().Select(kv => kv.Key));

        // The three spellings of this word are separate keys, since keys are compared with case.
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(-7, store.GetInt("Level"));
        Assert.Equal("upper", store.GetString("LEVEL"));
        Assert.Equal(1, store.GetInt(""));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal("grüße ✓ 日本語", store.GetString("unicode"));
        Assert.Equal("x'); DROP TABLE prefs; --", store.GetString("sql"));
        Assert.Equal("line one\nline two\ttab", store.GetString("multi"));
        Assert.Equal("now text", store.GetString("switch"));
        Assert.Equal(9, store.GetInt("back"));
        Assert.Equal(2, store.GetInt("over"));

        // An empty text is a stored value, not an absent one.
        Assert.True(store.HasKey("blank"));
        Assert.Equal("", store.GetString("blank", "fallback"));

        // The wrong kind and absent keys give the fallback.
        Assert.Equal(42, store.GetInt("switch", 42));
        // The key was first text "t" and then 9, so the old text must be gone and not come back
        // through the text getter.
        Assert.Equal("fb", store.GetString("back", "fb"));
        Assert.Equal(11, store.GetInt("nope", 11));
        Assert.Equal("fb", store.GetString("nope", "fb"));
        Assert.False(store.HasKey("nope"));
        // These differ from stored keys only in case, and must count as absent.
        Assert.False(store.HasKey("Switch"));
        Assert.False(store.HasKey("NAME"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // saved on the store's own thread, as the game's store is
    public void Values_read_back_the_same_live_after_reopening_and_read_only(bool inBackground)
    {
        using var dir = new TempFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path, new PreferenceStoreOptions { SaveInBackground = inBackground }))
        {
            Assert.Equal(inBackground, store.SavesInBackground);
            Apply(store);
            // Nothing waits for a save here, so with background saving the reads must already see
            // writes that may not be on disk.
            AssertContents(store);
        }
        // The block above has disposed the first store, which frees the lock. No test code waited
        // for the saves, so this also shows that disposing leaves none behind.
        using (var reopened = SqlitePreferenceStore.Open(dir.Path))
        {
            AssertContents(reopened);
            // Writing the same values again changes nothing.
            Apply(reopened);
            // The replay passes through older values again, for example "over" goes from 2 to 1
            // and back to 2, so it is the end state that must match.
            AssertContents(reopened);
        }
        using (var view = SqlitePreferenceStore.OpenReadOnly(dir.Path))
        {
            Assert.True(view.IsReadOnly);
            AssertContents(view);
        }
    }

    [Fact]
    public void Read_only_store_refuses_writes_and_touches_nothing()
    {
        using var dir = new TempFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetInt("coins", 5);

        using (var view = SqlitePreferenceStore.OpenReadOnly(dir.Path))
        {
            Assert.Throws<InvalidOperationException>(() => view.SetInt("coins", 6));
            Assert.Throws<InvalidOperationException>(() => view.SetString("name", "x"));
            // A refused write must not alter the view's own values either.
            Assert.Equal(5, view.GetInt("coins"));
            Assert.False(view.HasKey("name"));
        }
        // Opening for writing again shows that the file, too, still holds 5.
        using (var store = SqlitePreferenceStore.Open(dir.Path)) Assert.Equal(5, store.GetInt("coins"));

        var missing = dir.File("never-created");
        // A missing folder reads as an empty store, and looking at it must not create the folder.
        using (var empty = SqlitePreferenceStore.OpenReadOnly(missing)) Assert.Empty(empty.Snapshot());
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Open_store_holds_the_lock_until_disposed_and_dispose_is_idempotent()
    {
        using var dir = new TempFolder();
        var folder = dir.File("new/nested");   // created on open
        var first = SqlitePreferenceStore.Open(folder);
        first.SetInt("a", 1);

        // The lock is per open handle, so even this process cannot open the store twice.
        var e = Assert.Throws<PreferenceStoreInUseException>(() => SqlitePreferenceStore.Open(folder));
        Assert.Equal(Path.GetFullPath(folder), e.Folder);
        Assert.Contains("another running copy", e.Message);

        // A read-only view takes no part in the lock: it opens while the first store is still
        // open, and sees its write.
        using (var view = SqlitePreferenceStore.OpenReadOnly(folder)) Assert.Equal(1, view.GetInt("a"));

        first.Dispose();
        first.Dispose();
        Assert.Throws<ObjectDisposedException>(() => first.SetInt("a", 2));

        using var second = SqlitePreferenceStore.Open(folder);
        // The write of 2 was refused after disposal, so the value saved before it remains.
        Assert.Equal(1, second.GetInt("a"));
        Assert.True(File.Exists(Path.Combine(folder, SqlitePreferenceStore.LockFileName)));
    }
}

/// <summary>
/// A test class joins by naming the same constant in its Collection attribute; one that does not
/// join may run in parallel with these.
/// </summary>
[CollectionDefinition(Name)]
public class PrefsCollection
{
    // The store tests share GameLog's recent lines, so they run one at a time.
    public const string Name = "Preference store";
}
