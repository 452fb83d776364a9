using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Where a frame's drawing time goes, section by section, for the benchmark (GRAVONIX_PROFILE=1).
/// Each section ends with the pending batch flushed and the GPU waited for, so work the driver defers
/// is counted where it was issued; that makes the profiled frames a little slower than normal ones.
/// </summary>
public static class FrameProfile
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("GRAVONIX_PROFILE") is "1" or "2";
    /// <summary>GRAVONIX_PROFILE=2 times the sections as they run, without waiting for the GPU.</summary>
    private static readonly bool Wait = Environment.GetEnvironmentVariable("GRAVONIX_PROFILE") == "1";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly Dictionary<string, double> Totals = new();
    private static readonly Dictionary<string, long> Bytes = new();
    private static readonly Dictionary<string, double> Cpu = new();
    /// <summary>The game thread's processor time per section in the frame being drawn (for the per-frame log).</summary>
    private static readonly Dictionary<string, double> FrameCpu = new();
    private static double _markCpu;
    private static readonly List<string> Order = new();
    private static double _mark;
    private static long _markBytes;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Starts timing the next section.</summary>
    public static void Begin()
    {
        if (!Enabled) return;
        if (Wait) { Rlgl.DrawRenderBatchActive(); GlFinish(); }
        _mark = Clock.Elapsed.TotalMilliseconds;
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
        _markCpu = ThreadCpuMs();
    }

    /// <summary>Closes the section running since the last call under <paramref name="name"/> and starts the next.</summary>
    public static void Mark(string name)
    {
        if (!Enabled) return;
        if (Wait) { Rlgl.DrawRenderBatchActive(); GlFinish(); }
        double now = Clock.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double cpu = ThreadCpuMs();
        if (!Totals.TryGetValue(name, out var t)) { Order.Add(name); Bytes[name] = 0; Cpu[name] = 0; }
        Totals[name] = t + (now - _mark);
        Bytes[name] += bytes - _markBytes;
        Cpu[name] += cpu - _markCpu;
        FrameCpu[name] = (FrameCpu.TryGetValue(name, out var f) ? f : 0) + (cpu - _markCpu);
        _markCpu = cpu;
        _mark = now;
        _markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public static void Reset() { Totals.Clear(); Bytes.Clear(); Cpu.Clear(); Order.Clear(); FrameCpu.Clear(); }

    /// <summary>The game thread's processor time in <paramref name="name"/> since the last call for it (0 when it did not run).</summary>
    public static double TakeFrameCpu(string name)
    {
        if (!FrameCpu.TryGetValue(name, out var ms)) return 0;
        FrameCpu[name] = 0;
        return ms;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    private static bool _noThreadClock;

    /// <summary>Processor time of the calling thread so far, in milliseconds (0 where the system does not say).</summary>
    public static double ThreadCpuMs()
    {
        const int threadCpuClock = 3;
        if (_noThreadClock) return 0;
        try { return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noThreadClock = true; return 0; }
    }

    /// <summary>Processor time of the whole process so far (every thread: the rasteriser's too), in milliseconds.</summary>
    public static double ProcessCpuMs()
    {
        const int processCpuClock = 2;
        if (_noThreadClock) return 0;
        try { return ClockGetTime(processCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noThreadClock = true; return 0; }
    }

    public static string Report(int frames)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var parts = new List<string>();
        foreach (var n in Order) parts.Add(string.Format(inv, "{0} {1:0.00}", n, Totals[n] / Math.Max(1, frames)));
        var cpu = new List<string>();
        foreach (var n in Order) cpu.Add(string.Format(inv, "{0} {1:0.00}", n, Cpu[n] / Math.Max(1, frames)));
        var alloc = new List<string>();
        foreach (var n in Order) if (Bytes[n] > 0) alloc.Add(string.Format(inv, "{0} {1:0.0}", n, Bytes[n] / (double)Math.Max(1, frames)));
        return (Wait ? "profile (ms per frame, GPU waited for): " : "profile (ms per frame, as issued): ") + string.Join(", ", parts)
            + "\nprocessor time of the game's thread (ms per frame): " + string.Join(", ", cpu)
            + "\nallocated while drawing (bytes per frame, by section): " + (alloc.Count == 0 ? "none" : string.Join(", ", alloc));
    }
}

/// <summary>Calls into the GL driver that the drawing library does not offer.</summary>
public static class Gpu
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    private static bool _missing;

    /// <summary>Hands what is drawn so far over to the driver without waiting for it.</summary>
    public static void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        Flush();
    }

    /// <summary>Hands the driver what it was given so far (nothing is pending in the drawing library's own batch).</summary>
    public static void Flush()
    {
        if (_missing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }
}
