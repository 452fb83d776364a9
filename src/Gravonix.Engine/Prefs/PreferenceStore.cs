using System.Diagnostics;
using Gravonix.Engine.Logging;

namespace Gravonix.Engine.Prefs;

/// <summary>
/// The rules every store shares: values live in memory and reads come from there; a write (or a
/// committed <see cref="PreferenceChange"/>) hands the changed keys to <see cref="Save"/> as one
/// transaction. When saving fails the keys stay pending, <see cref="SaveProblem"/> says why (one log
/// line per new problem) and the next write or <see cref="RetryPending"/> saves them all together,
/// so the file only ever moves from one whole change to the next.
/// <para>
/// A store saving in the background (<see cref="StartSavingInBackground"/>: the game's, so that a win or a break
/// does not wait for the disk in a frame) hands that transaction to a thread of its own instead. Reads come from
/// memory and see a write at once, whether or not its save has landed (the value is the same either way: a
/// failed save keeps it pending, with <see cref="SaveProblem"/> saying why); no read waits for the disk. The
/// saves land one after the other in the order of the writes, several writes made meanwhile together, never
/// part of a change; a failed one leaves its keys pending as above; <see cref="Dispose"/> waits for the one under
/// way and saves what is left. A kill a few milliseconds after a write can lose that write, whole.
/// <see cref="WaitForSaves"/> waits until what was written so far has been tried.
/// </para>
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
    // Changes begun and not yet finished, by number (a change's handle holds its number).
    private readonly List<long> _open = new();
    private long _lastChange;

    // Saving in the background: the thread, and what it has been asked to do (all under the gate).
    private Thread? _saver;
    private bool _saveWanted, _probeWanted, _saverBusy, _stopping;
    // Keys of the save under way: pending again if it fails.
    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);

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

    public int PendingChanges
    {
        get
        {
            lock (Gate)
            {
                int n = _pending.Count;
                foreach (var key in _inFlight) if (!_pending.Contains(key)) n++;
                return n;
            }
        }
    }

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
            ThrowIfUnwritable(null);
            _changeDepth++;
            _open.Add(++_lastChange);
            return new PreferenceChange(this, _lastChange);
        }
    }

    /// <summary>Ends change number <paramref name="number"/>; false when it had already ended.</summary>
    internal bool EndChange(long number, bool commit)
    {
        lock (Gate)
        {
            int at = _open.LastIndexOf(number);
            if (at < 0) return false;
            _open.RemoveAt(at);
            EndChange(commit);
            return true;
        }
    }

    private void EndChange(bool commit)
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

    /// <summary>
    /// Room for <paramref name="keys"/> keys not yet written, in the values and in the lists of changes, so that
    /// writing them (a level's best at its end) grows no table then.
    /// </summary>
    public void MakeRoom(int keys)
    {
        lock (Gate)
        {
            _values.EnsureCapacity(_values.Count + keys);
            _pending.EnsureCapacity(keys);
            _pendingBefore.EnsureCapacity(keys);
            _undo.EnsureCapacity(keys);
            _inFlight.EnsureCapacity(keys);
            _saveList.EnsureCapacity(keys);
            _open.EnsureCapacity(8);
        }
    }

    /// <summary>Saves what is pending, then closes the file. Safe to call more than once.</summary>
    public void Dispose()
    {
        Thread? saver;
        lock (Gate)
        {
            if (_disposed) return;
            if (_changeDepth > 0) { _changeDepth = 1; _open.Clear(); EndChange(commit: false); }
            saver = _saver;
            _stopping = true;
            Monitor.PulseAll(Gate);
        }
        // The save under way finishes; what is still pending is saved here, on this thread.
        saver?.Join();
        lock (Gate)
        {
            if (_disposed) return;
            _saver = null;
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

    /// <summary>
    /// From now on saves are made on a thread of the store's own (see the remarks on this class); the store's file
    /// is then only touched from there, and from <see cref="Dispose"/> once that thread has stopped.
    /// </summary>
    protected void StartSavingInBackground()
    {
        lock (Gate)
        {
            if (_saver != null || _disposed || !_canSave || IsReadOnly) return;
            _saver = new Thread(SaveLoop) { IsBackground = true, Name = "preferences" };
            _saver.Start();
        }
    }

    /// <summary>True when saves are made on the store's own thread.</summary>
    public bool SavesInBackground { get { lock (Gate) return _saver != null; } }

    /// <summary>
    /// Waits until every write made so far has been tried (saved, or kept pending with a reason in
    /// <see cref="SaveProblem"/>), except what waits for an open change to end; at once for a store that saves as it
    /// is written. False after <paramref name="timeout"/>.
    /// </summary>
    public bool WaitForSaves(TimeSpan timeout)
    {
        long until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            // A save asked for while a change is open waits for its end, which may be this thread's to make.
            while (_saver != null && ((_saveWanted && _changeDepth == 0) || _saverBusy))
            {
                long left = until - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(Gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    private void SaveLoop()
    {
        var list = new List<KeyValuePair<string, PrefValue>>();
        lock (Gate)
        {
            while (true)
            {
                // Never while a change is open: its keys are saved together once it ends.
                while (!_stopping && !(_saveWanted && _changeDepth == 0)) Monitor.Wait(Gate);
                if (_stopping) { _saveWanted = _probeWanted = false; Monitor.PulseAll(Gate); return; }
                bool probe = _probeWanted;
                _saveWanted = _probeWanted = false;
                list.Clear();
                foreach (var key in _pending) { list.Add(new(key, _values[key])); _inFlight.Add(key); }
                _pending.Clear();
                if (list.Count == 0 && !probe) { Monitor.PulseAll(Gate); continue; }
                list.Sort(ByKey);
                _saverBusy = true;
                PreferenceSaveException? failed = null;
                Monitor.Exit(Gate);
                try
                {
                    if (list.Count == 0) Probe(); else Save(list);
                }
                catch (PreferenceSaveException e) { failed = e; }
                // Nothing may end this thread but the store's end: anything else is a failed save, kept pending.
                catch (Exception e) { failed = new PreferenceSaveException(e.Message, e); }
                finally { Monitor.Enter(Gate); }
                _saverBusy = false;
                // Written again meanwhile: it is pending again already, with its newer value.
                if (failed != null) foreach (var key in _inFlight) _pending.Add(key);
                _inFlight.Clear();
                Saved(list, failed);
                list.Clear();
                Monitor.PulseAll(Gate);
            }
        }
    }

    private static readonly Comparison<KeyValuePair<string, PrefValue>> ByKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    private void Write(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            ThrowIfUnwritable(key);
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

    /// <param name="key">The key being written; null for a change.</param>
    private void ThrowIfUnwritable(string? key)
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"These preferences were opened read-only; {(key == null ? "a change" : "'" + key + "'")} cannot be saved.");
        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    private void Flush(bool probe = false)
    {
        _lastTry = Stopwatch.GetTimestamp();
        if (!_canSave) return;
        if (_pending.Count == 0 && !probe) return;
        if (_saver != null && !_stopping)
        {
            _saveWanted = true;
            _probeWanted |= probe;
            Monitor.PulseAll(Gate);
            return;
        }
        _saveList.Clear();
        foreach (var key in _pending) _saveList.Add(new(key, _values[key]));
        _saveList.Sort(ByKey);
        PreferenceSaveException? failed = null;
        try
        {
            if (_saveList.Count == 0) Probe(); else Save(_saveList);
        }
        catch (PreferenceSaveException e) { failed = e; }
        if (failed == null) _pending.Clear();
        Saved(_saveList, failed);
        _saveList.Clear();
    }

    /// <summary>After a save of <paramref name="list"/> (none: a probe): the problem, and its one log line.</summary>
    private void Saved(List<KeyValuePair<string, PrefValue>> list, PreferenceSaveException? failed)
    {
        if (failed != null)
        {
            if (failed.Reason != _problem)
                GameLog.Warn(list.Count == 0
                    ? $"preferences: progress can't be saved: {failed.Reason}"
                    : $"preferences: could not save {Keys(list)}: {failed.Reason}; kept in memory, saving is retried");
            _problem = failed.Reason;
            return;
        }
        if (_problem != null)
            GameLog.Write(list.Count > 0
                ? $"preferences: saving works again; saved {list.Count} waiting changes"
                : "preferences: saving works again");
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
public readonly struct PreferenceChange : IDisposable
{
    // The store keeps which changes are still open: a handle is only the store and the change's number, so
    // beginning a change makes nothing, and copies of a handle all end the same change.
    private readonly PreferenceStore? _store;
    private readonly long _number;

    internal PreferenceChange(PreferenceStore store, long number) { _store = store; _number = number; }

    /// <summary>Saves the change as one (when it is the outermost one).</summary>
    public void Commit()
    {
        if (_store == null || !_store.EndChange(_number, commit: true))
            throw new InvalidOperationException("This change is already finished.");
    }

    /// <summary>Without <see cref="Commit"/>, puts back every key the change touched.</summary>
    public void Dispose() => _store?.EndChange(_number, commit: false);
}
