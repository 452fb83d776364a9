using System.Diagnostics.Tracing;

namespace Gravonix.Desktop;

/// <summary>
/// For finding slow first frames (GRAVONIX_JIT_LOG=1 with --bench-frames): names every method the runtime
/// compiles on the game's thread once the benchmark is measuring, with the frame it happened in.
/// </summary>
public sealed class JitLog : EventListener
{
    private const EventKeywords Jit = (EventKeywords)0x10;
    private int _thread = -1;
    public volatile int Frame = -1;
    public readonly List<string> Lines = new();

    public void Watch(int osThreadId) => _thread = osThreadId;

    /// <summary>Watches the calling thread.</summary>
    public void WatchThisThread() => _thread = OperatingSystem.IsLinux() ? GetOsThreadId() : 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetOsThreadId();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || Frame < 0 || e.OSThreadId != _thread || e.Payload == null) return;
        string ns = e.Payload.Count > 4 ? e.Payload[4]?.ToString() ?? "" : "";
        string name = e.Payload.Count > 5 ? e.Payload[5]?.ToString() ?? "" : "";
        lock (Lines) Lines.Add($"#{Frame} {ns}.{name}");
    }
}
