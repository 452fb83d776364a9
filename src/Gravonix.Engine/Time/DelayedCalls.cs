using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;

namespace Gravonix.Engine.Time;

/// <summary>
/// Calls of an operation of a behaviour after a delay of game time: a typed operation, or one named
/// (resolved through <see cref="Operations"/>). Either way a call is known by its operation's name, for
/// cancelling and asking whether it is pending. Calls are cancelled when their behaviour is removed.
/// </summary>
public sealed class DelayedCallScheduler
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Operation = "";
        public Action? Call;
        public System.Reflection.MethodInfo? Named;
        public double Due;
        public float Interval;
        public long Order;
        public bool Cancelled;
    }

    private readonly GameClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    // Finished calls are kept for the next ones. While the due calls run, a finished one may still be in
    // their list: it waits in the second list until they have all run.
    private readonly Stack<Entry> _spare = new();
    private readonly List<Entry> _retired = new();
    private bool _running;
    private long _order;

    // Room made up front for the calls a city keeps waiting at once (each walker's next cry or walk, each loose
    // prop's rest): a call scheduled in play takes a kept one and the lists never grow.
    private const int Room = 512;

    // Declared so that the class's statics (the due-order comparison) are made with the first scheduler, at the
    // runtime's start, not when the first calls fall due in play.
    static DelayedCallScheduler() { }

    internal DelayedCallScheduler(GameClock clock)
    {
        _clock = clock;
        _entries.Capacity = Room; _due.Capacity = Room; _retired.Capacity = Room;
        _spare.EnsureCapacity(Room);
        for (int i = 0; i < Room; i++) _spare.Push(new Entry());
    }

    internal Action<Behaviour, string, Exception>? Fault;

    public int Count => _entries.Count;

    /// <summary>Schedules the operation named <paramref name="operation"/> (logged and skipped when the behaviour has none).</summary>
    public void Schedule(Behaviour target, string operation, float delay, float interval)
    {
        if (target.IsRemoved) return;
        var named = Operations.Find(target.GetType(), operation);
        if (named == null)
        {
            GameLog.Write($"delayed call: {target.GetType().Name} has no operation \"{operation}\"");
            return;
        }
        Add(target, operation, null, named, delay, interval);
    }

    /// <summary>Schedules a typed operation of <paramref name="target"/>; it is known by its method's name.</summary>
    public void Schedule(Behaviour target, Action operation, float delay, float interval)
    {
        if (target.IsRemoved) return;
        Add(target, operation.Method.Name, operation, null, delay, interval);
    }

    private void Add(Behaviour target, string name, Action? call, System.Reflection.MethodInfo? named, float delay, float interval)
    {
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Target = target; e.Operation = name; e.Call = call; e.Named = named;
        e.Due = _clock.Time + Math.Max(0f, delay); e.Interval = interval; e.Order = _order++; e.Cancelled = false;
        _entries.Add(e);
    }

    /// <summary>A call that was taken off the list (ran, cancelled or lost its behaviour) is kept for reuse.</summary>
    private void Retire(Entry e)
    {
        e.Cancelled = true;
        e.Target = null!; e.Call = null; e.Named = null; e.Operation = "";
        if (_running) _retired.Add(e); else _spare.Push(e);
    }

    public void Cancel(Behaviour target, string? operation)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Target == target && (operation == null || e.Operation == operation)) { _entries.RemoveAt(i); Retire(e); }
        }
    }

    public bool IsPending(Behaviour target, string? operation)
    {
        foreach (var e in _entries)
            if (e.Target == target && !e.Cancelled && (operation == null || e.Operation == operation)) return true;
        return false;
    }

    public void Clear()
    {
        foreach (var e in _entries) Retire(e);
        _entries.Clear();
    }

    /// <summary>Runs every call that is due, in the order of their due time, then of scheduling.</summary>
    internal void RunDue()
    {
        if (_entries.Count == 0) return;
        double now = _clock.Time + 1e-5;
        _due.Clear();
        foreach (var e in _entries) if (e.Due <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(DueOrder);
        _running = true;
        try
        {
            foreach (var e in _due)
            {
                if (e.Cancelled) continue;
                var target = e.Target;
                var call = e.Call;
                var named = e.Named;
                var operation = e.Operation;
                if (target.IsRemoved) { Drop(e); Retire(e); continue; }
                if (e.Interval > 0f) e.Due += e.Interval; else { Drop(e); Retire(e); }
                try
                {
                    StepAllocations.Enter();
                    if (call != null) call();
                    else Operations.Invoke(named!, target);
                    StepAllocations.Exit("delayed call", (object?)named ?? call);
                }
                catch (Exception ex) { Fault?.Invoke(target, "delayed call " + operation, ex); }
            }
        }
        finally
        {
            _running = false;
            _due.Clear();
            foreach (var e in _retired) _spare.Push(e);
            _retired.Clear();
        }
    }

    /// <summary>Takes the call itself off the list (the list's own removal asks for a comparer made on its first use).</summary>
    private void Drop(Entry e)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (ReferenceEquals(_entries[i], e)) { _entries.RemoveAt(i); return; }
    }

    private static readonly Comparison<Entry> DueOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
}
