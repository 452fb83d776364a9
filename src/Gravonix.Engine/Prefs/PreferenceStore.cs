using System.Diagnostics;
using Gravonix.Engine.Logging;

namespace Gravonix.Engine.Prefs;

/// <summary>
/// The rules every store shares: values live in memory and reads come from there; a write (or a
/// committed <see cref="PreferenceChange"/>) hands the changed keys to <see cref="Save"/> as one
/// transaction. When saving fails the keys stay pending, <see cref="SaveProblem"/> says why (one log
/// line per new problem) and the next write or <see cref="RetryPending"/> saves them all together,
/// so the file only ever moves from one whole change to the next.
/// </summary>
public abstract class PreferenceStore : IPreferenceStore
{
    /// <summary>How often <see cref="RetryPending"/> tries again while saving fails.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    private protected readonly object Gate = new();
    private readonly Dictionary<string, PrefValue> _values;
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, PrefValue>> _saveList = new();
    // Keys touched by the open change, with what they held before it (null: absent).
    private readonly Dictionary<string, PrefValue?> _undo = new(StringComparer.Ordinal);
    private int _changeDepth;
    private bool _changeAbandoned;
    private long _lastTry;
    private string? _problem;
    private readonly bool _canSave;
    private bool _disposed;

    protected PreferenceStore(Dictionary<string, PrefValue>? values = null, string? problem = null, bool canSave = true)
    {
        _values = values ?? new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        _problem = problem;
        _canSave = canSave;
    }

    protected PreferenceStore(string problem, bool canSave) : this(null, problem, canSave) { }

    /// <summary>True for a store that refuses writes (a view of another copy's file).</summary>
    public bool IsReadOnly { get; protected init; }

    public string? SaveProblem { get { lock (Gate) return _problem; } }

    public int PendingChanges { get { lock (Gate) return _pending.Count; } }

    public int GetInt(string key, int fallback = 0)
    {
        lock (Gate) return _values.TryGetValue(key, out var v) && !v.IsText ? v.Int : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (Gate) return _values.TryGetValue(key, out var v) && v.IsText ? v.Text : fallback;
    }

    public bool HasKey(string key)
    {
        lock (Gate) return _values.ContainsKey(key);
    }

    public bool TryGetValue(string key, out PrefValue value)
    {
        lock (Gate) return _values.TryGetValue(key, out value);
    }

    public void SetInt(string key, int value) => Write(key, PrefValue.Of(value));

    public void SetString(string key, string value) => Write(key, PrefValue.Of(value ?? ""));

    public IReadOnlyList<KeyValuePair<string, string>> Snapshot()
    {
        lock (Gate)
        {
            var list = new List<KeyValuePair<string, string>>(_values.Count);
            foreach (var kv in _values) list.Add(new(kv.Key, kv.Value.ToString()));
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    public PreferenceChange BeginChange()
    {
        lock (Gate)
        {
            ThrowIfUnwritable("a change");
            _changeDepth++;
            return new PreferenceChange(this);
        }
    }

    internal void EndChange(bool commit)
    {
        lock (Gate)
        {
            if (_changeDepth == 0) return;
            if (!commit) _changeAbandoned = true;
            if (--_changeDepth > 0) return;

            if (_changeAbandoned)
            {
                foreach (var (key, old) in _undo)
                {
                    if (old is { } v) _values[key] = v; else _values.Remove(key);
                }
                // A key that was already waiting before the change stays pending; the rest match the file again.
                foreach (var key in _undo.Keys) if (!_pendingBefore.Contains(key)) _pending.Remove(key);
            }
            _undo.Clear();
            _pendingBefore.Clear();
            _changeAbandoned = false;
            if (!_disposed) Flush();
        }
    }

    private readonly HashSet<string> _pendingBefore = new(StringComparer.Ordinal);

    public void RetryPending(bool force = false)
    {
        lock (Gate)
        {
            if (_disposed || _changeDepth > 0 || !_canSave) return;
            if (_pending.Count == 0 && _problem == null) return;
            if (!force && Stopwatch.GetElapsedTime(_lastTry) < RetryInterval) return;
            Flush(probe: _pending.Count == 0);
        }
    }

    /// <summary>Saves what is pending, then closes the file. Safe to call more than once.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed) return;
            if (_changeDepth > 0) { _changeDepth = 1; EndChange(commit: false); }
            if (_pending.Count > 0 && _canSave) Flush();
            if (_pending.Count > 0)
                GameLog.Warn($"preferences: {_pending.Count} changed keys could not be saved before closing ({_problem})");
            _disposed = true;
            Close();
        }
    }

    /// <summary>Writes every change in one transaction, or throws <see cref="PreferenceSaveException"/> and writes none.</summary>
    protected abstract void Save(IReadOnlyList<KeyValuePair<string, PrefValue>> changes);

    /// <summary>
    /// Checks, with nothing to write, whether saving works again (the store was opened while it could
    /// not save). Throws <see cref="PreferenceSaveException"/> when it still does not.
    /// </summary>
    protected virtual void Probe() { }

    protected virtual void Close() { }

    /// <summary>For a store that opened while saving did not work: the notice shows at once.</summary>
    private protected void SetProblem(string problem) => _problem = problem;

    private void Write(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            ThrowIfUnwritable($"'{key}'");
            bool had = _values.TryGetValue(key, out var old);
            if (had && old == value) return;
            if (_changeDepth > 0 && !_undo.ContainsKey(key))
            {
                _undo[key] = had ? old : null;
                if (_pending.Contains(key)) _pendingBefore.Add(key);
            }
            _values[key] = value;
            _pending.Add(key);
            if (_changeDepth == 0) Flush();
        }
    }

    private void ThrowIfUnwritable(string what)
    {
        if (IsReadOnly) throw new InvalidOperationException($"These preferences were opened read-only; {what} cannot be saved.");
        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    private void Flush(bool probe = false)
    {
        _lastTry = Stopwatch.GetTimestamp();
        if (!_canSave) return;
        if (_pending.Count == 0 && !probe) return;
        _saveList.Clear();
        foreach (var key in _pending) _saveList.Add(new(key, _values[key]));
        _saveList.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        try
        {
            if (_saveList.Count == 0) Probe(); else Save(_saveList);
        }
        catch (PreferenceSaveException e)
        {
            if (e.Reason != _problem)
                GameLog.Warn(_saveList.Count == 0
                    ? $"preferences: progress can't be saved: {e.Reason}"
                    : $"preferences: could not save {Keys(_saveList)}: {e.Reason}; kept in memory, saving is retried");
            _problem = e.Reason;
            return;
        }
        finally
        {
            _saveList.Clear();
        }
        if (_problem != null)
            GameLog.Write(_pending.Count > 0
                ? $"preferences: saving works again; saved {_pending.Count} waiting changes"
                : "preferences: saving works again");
        _pending.Clear();
        _problem = null;
    }

    private static string Keys(List<KeyValuePair<string, PrefValue>> list)
    {
        const int shown = 4;
        var names = string.Join(", ", list.Take(shown).Select(kv => "'" + kv.Key + "'"));
        return list.Count > shown ? $"{names} and {list.Count - shown} more" : names;
    }
}

/// <summary>Thrown by a store's <see cref="PreferenceStore.Save"/> when nothing of the change was written.</summary>
public sealed class PreferenceSaveException(string reason, Exception? inner = null) : IOException(reason, inner)
{
    /// <summary>Why, in a few plain words ("the disk is full").</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// An open change of several keys (see <see cref="IPreferenceStore.BeginChange"/>).
/// <code>
/// using (var change = store.BeginChange())
/// {
///     store.SetInt("LevelLock", 5);
///     store.SetInt("Score", 1200);
///     change.Commit();
/// }
/// </code>
/// </summary>
public sealed class PreferenceChange : IDisposable
{
    private PreferenceStore? _store;

    internal PreferenceChange(PreferenceStore store) => _store = store;

    /// <summary>Saves the change as one (when it is the outermost one).</summary>
    public void Commit()
    {
        var s = _store ?? throw new InvalidOperationException("This change is already finished.");
        _store = null;
        s.EndChange(commit: true);
    }

    /// <summary>Without <see cref="Commit"/>, puts back every key the change touched.</summary>
    public void Dispose()
    {
        var s = _store;
        _store = null;
        s?.EndChange(commit: false);
    }
}
