namespace Gravonix.Engine.Prefs;

/// <summary>
/// A key-value store of integers and texts, the game's only saved data.
/// Keys are case-sensitive. Reads come from memory; a write is on disk when it returns (or, for a store
/// saving in the background, soon after, in order), unless saving fails, in which case
/// <see cref="SaveProblem"/> says why and the change waits to be saved.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>Value of an integer key, or <paramref name="fallback"/> when absent (or stored as text).</summary>
    int GetInt(string key, int fallback = 0);
    /// <summary>Value of a text key, or <paramref name="fallback"/> when absent (or stored as an integer).</summary>
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    /// <summary>Whether the key was ever written.</summary>
    bool HasKey(string key);
    /// <summary>The stored value of a key, of either kind.</summary>
    bool TryGetValue(string key, out PrefValue value);
    /// <summary>Every stored key with its value as text, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Snapshot();

    /// <summary>
    /// Starts a change of several keys that is saved as one: after a crash at any moment the file
    /// holds all of it or none of it. Reads see the new values at once. <see cref="PreferenceChange.Commit"/>
    /// saves it; disposing without committing puts every key back as it was. Changes started inside
    /// a change join it.
    /// </summary>
    PreferenceChange BeginChange();

    /// <summary>Null while saving works; otherwise why it does not, in a few plain words.</summary>
    string? SaveProblem { get; }

    /// <summary>Changed keys that are not on disk yet.</summary>
    int PendingChanges { get; }

    /// <summary>
    /// Tries again to save what could not be saved. Cheap to call every frame: it does nothing when
    /// nothing is pending and tries at most every <see cref="PreferenceStore.RetryInterval"/> unless forced.
    /// </summary>
    void RetryPending(bool force = false);
}

/// <summary>A value held by a store: either an integer or a text.</summary>
public readonly record struct PrefValue(bool IsText, int Int, string Text)
{
    public static PrefValue Of(int v) => new(false, v, "");
    public static PrefValue Of(string s) => new(true, 0, s);
    public override string ToString() => IsText ? Text : Int.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An in-memory store with the same rules as the file store; used by tests and when nothing can be kept.</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    public MemoryPreferenceStore() { }

    /// <summary>A store that keeps nothing and says why on its notice.</summary>
    public MemoryPreferenceStore(string problem) : base(problem, canSave: false) { }

    protected override void Save(IReadOnlyList<KeyValuePair<string, PrefValue>> changes) { }
}
