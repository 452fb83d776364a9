namespace Gravonix.Engine.Prefs;

/// <summary>
/// A key-value store of integers and texts, the game's only saved data.
/// Keys are case-sensitive. Reads come from memory; a write is durable when it returns.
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
    /// <summary>Every stored key with its value as text, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Snapshot();
}

/// <summary>A value held by a store: either an integer or a text.</summary>
public readonly record struct PrefValue(bool IsText, int Int, string Text)
{
    public static PrefValue Of(int v) => new(false, v, "");
    public static PrefValue Of(string s) => new(true, 0, s);
    public override string ToString() => IsText ? Text : Int.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An in-memory store with the same rules as the file store; used by tests and as a fallback.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && !v.IsText ? v.Int : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.IsText ? v.Text : fallback;

    public void SetInt(string key, int value) => _values[key] = PrefValue.Of(value);
    public void SetString(string key, string value) => _values[key] = PrefValue.Of(value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyList<KeyValuePair<string, string>> Snapshot()
    {
        var list = new List<KeyValuePair<string, string>>(_values.Count);
        foreach (var kv in _values) list.Add(new(kv.Key, kv.Value.ToString()));
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose() { }
}
