using System.Diagnostics;
using System.Globalization;
using System.Text;
using Gravonix.Engine.Logging;

namespace Gravonix.Desktop;

/// <summary>Milestones of start-up, counted from the launch of the process; the log shows them with GRAVONIX_TRACE=1.</summary>
public static class StartupTimes
{
    private static readonly StringBuilder Line = new();

    public static double SinceLaunchMs => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Mark(string what)
    {
        if (Line.Length > 0) Line.Append(", ");
        Line.Append(CultureInfo.InvariantCulture, $"{what} {SinceLaunchMs:0}");
    }

    /// <summary>Writes the milestones (ms after launch) to the log when tracing.</summary>
    public static void Report()
    {
        if (Environment.GetEnvironmentVariable("GRAVONIX_TRACE") == "1") GameLog.Write("start-up (ms after launch): " + Line);
        Line.Clear();
    }
}
