using System.Collections.Concurrent;
using System.Reflection;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;

namespace Gravonix.Engine.Time;

/// <summary>
/// Calls of an operation by its name after a delay of game time. Names are resolved once per type
/// (public or private, no parameters). Calls are cancelled when their behaviour is removed.
/// </summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Operation = "";
        public Action<Behaviour>? Call;
        public double Due;
        public float Interval;
        public long Order;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Resolved = new();
    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _order;

    internal DelayedCallScheduler(GameClock clock) { _clock = clock; }

    internal Action<Behaviour, string, Exception>? Fault;

    public int Count => _entries.Count;

    public void Schedule(Behaviour target, string operation, float delay, float interval)
    {
        if (target.IsRemoved) return;
        var call = Resolve(target.GetType(), operation);
        if (call == null)
        {
            GameLog.Write($"delayed call: {target.GetType().Name} has no operation \"{operation}\"");
            return;
        }
        _entries.Add(new Entry
        {
            Target = target, Operation = operation, Call = call,
            Due = _clock.Time + Math.Max(0f, delay), Interval = interval, Order = _order++,
        });
    }

    public void Cancel(Behaviour target, string? operation)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Target == target && (operation == null || e.Operation == operation)) { e.Cancelled = true; _entries.RemoveAt(i); }
        }
    }

    public bool IsPending(Behaviour target, string? operation)
    {
        foreach (var e in _entries)
            if (e.Target == target && !e.Cancelled && (operation == null || e.Operation == operation)) return true;
        return false;
    }

    public void Clear() { _entries.Clear(); }

    /// <summary>Runs every call that is due, in the order of their due time, then of scheduling.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.Time + 1e-5;
        _due.Clear();
        foreach (var e in _entries) if (e.Due <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
        {
            if (e.Cancelled) continue;
            if (e.Interval > 0f) e.Due += e.Interval; else { e.Cancelled = true; _entries.Remove(e); }
            if (e.Target.IsRemoved) { e.Cancelled = true; _entries.Remove(e); continue; }
            try { e.Call!(e.Target); }
            catch (Exception ex) { Fault?.Invoke(e.Target, "delayed call " + e.Operation, ex); }
        }
        _due.Clear();
    }

    private static Action<Behaviour>? Resolve(Type t, string name) => Resolved.GetOrAdd((t, name), static key =>
    {
        for (var x = key.Item1; x != null; x = x.BaseType)
        {
            var m = x.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            return b =>
            {
                var r = m.Invoke(b, null);
                if (r is System.Collections.IEnumerator en) b.StartRoutine(en);
            };
        }
        return null;
    });
}
