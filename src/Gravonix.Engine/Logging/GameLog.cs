namespace Gravonix.Engine.Logging;

/// <summary>How much a log line matters: the terminal shows only warnings and errors unless asked for more.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: plain diagnostic lines. Lines go to every attached sink
/// (standard output, the log file beside the store, a test's buffer); a sink may ask for a lowest level.
/// <see cref="Write"/> reads the level off the line itself: a line that starts with "warning" is a warning, one
/// that starts with "error" or tells of something that failed or could not be done is an error; everything else
/// is information. <see cref="Warn"/> and <see cref="Error"/> say it outright.
/// </summary>
public static class GameLog
{
    private static readonly List<(Action<string> Sink, LogLevel Min)> Sinks = new();
    // The recent lines, oldest at _first: a ring made full size at once, so writing a line in play never grows it.
    private static readonly string[] Recent = new string[RecentCapacity];
    private static int _first, _count;
    private static readonly object Gate = new();

    /// <summary>How many recent lines are kept for tests and for --headless output.</summary>
    public const int RecentCapacity = 4000;

    public static void Write(string line) => Write(LevelOf(line), line);

    public static void Warn(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            if (_count < RecentCapacity) Recent[(_first + _count++) % RecentCapacity] = line;
            else { Recent[_first] = line; _first = (_first + 1) % RecentCapacity; }
            for (int i = 0; i < Sinks.Count; i++)
            {
                if (level < Sinks[i].Min) continue;
                try { Sinks[i].Sink(line); } catch { /* a broken sink never stops the game */ }
            }
        }
    }

    /// <summary>The level a plain line carries (see the class notes).</summary>
    public static LogLevel LevelOf(string line)
    {
        if (line.StartsWith("warning", StringComparison.OrdinalIgnoreCase)) return LogLevel.Warning;
        if (line.StartsWith("error", StringComparison.OrdinalIgnoreCase) || line.Contains(" failed", StringComparison.Ordinal) ||
            line.Contains("could not", StringComparison.Ordinal) || line.Contains("cannot ", StringComparison.Ordinal)) return LogLevel.Error;
        return LogLevel.Info;
    }

    public static void AddSink(Action<string> sink, LogLevel min = LogLevel.Info) { lock (Gate) Sinks.Add((sink, min)); }
    public static void RemoveSink(Action<string> sink)
    {
        lock (Gate)
            for (int i = Sinks.Count - 1; i >= 0; i--)
                if (Sinks[i].Sink == sink) { Sinks.RemoveAt(i); break; }
    }

    /// <summary>A copy of the recent lines, oldest first.</summary>
    public static List<string> RecentLines()
    {
        lock (Gate)
        {
            var lines = new List<string>(_count);
            for (int i = 0; i < _count; i++) lines.Add(Recent[(_first + i) % RecentCapacity]);
            return lines;
        }
    }

    public static void ClearRecent()
    {
        lock (Gate)
        {
            Array.Clear(Recent);
            _first = 0; _count = 0;
        }
    }

    /// <summary>Opens (appending) a log file and attaches it as a sink. Returns the detach action.</summary>
    public static Action AttachFile(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        bool broken = false;
        Action<string> sink = l =>
        {
            if (broken) return;
            // A full or failing disk stops the file, never the game; the other sinks still get every line.
            try { writer.WriteLine(l); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { broken = true; }
        };
        AddSink(sink);
        return () =>
        {
            RemoveSink(sink);
            try { writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
    }
}
