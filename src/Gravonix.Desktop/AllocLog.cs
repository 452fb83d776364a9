using System.Diagnostics.Tracing;

namespace Gravonix.Desktop;

/// <summary>
/// For finding what allocates per frame (GRAVONIX_ALLOC_LOG=1 with --headless): the runtime samples one
/// allocation every 100 KB or so; the types it names, counted, point at the code.
/// </summary>
public sealed class AllocLog : EventListener
{
    private const EventKeywords Gc = (EventKeywords)0x1;
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Gc);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }

    public void Report()
    {
        lock (Types)
            foreach (var kv in Types.OrderByDescending(kv => kv.Value)) Console.Out.WriteLine($"allocation samples: {kv.Value} x {kv.Key}");
    }
}
