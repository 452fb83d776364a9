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

    /// <summary>Notes a milestone (from any thread: the game is made while the window opens).</summary>
    public static void Mark(string what)
    {
        double at = SinceLaunchMs;
        lock (Line)
        {
            if (Line.Length > 0) Line.Append(", ");
            Line.Append(CultureInfo.InvariantCulture, $"{what} {at:0}");
        }
    }

    /// <summary>Writes the milestones (ms after launch) to the log when tracing.</summary>
    public static void Report()
    {
        lock (Line)
        {
            if (Environment.GetEnvironmentVariable("GRAVONIX_TRACE") == "1") GameLog.Write("start-up (ms after launch): " + Line);
            Line.Clear();
        }
    }
}
