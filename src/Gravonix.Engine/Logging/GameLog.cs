namespace Gravonix.Engine.Logging;

/// <summary>
/// The engine log: plain diagnostic lines. Lines go to every attached sink
/// (standard output, the log file beside the store, a test's buffer).
/// </summary>
public static class GameLog
{
    private static readonly List<Action<string>> Sinks = new();
    private static readonly List<string> Recent = new();
    private static readonly object Gate = new();

    /// <summary>How many recent lines are kept for tests and for --headless output.</summary>
    public const int RecentCapacity = 4000;

    public static void Write(string line)
    {
        lock (Gate)
        {
            if (Recent.Count >= RecentCapacity) Recent.RemoveAt(0);
            Recent.Add(line);
            for (int i = 0; i < Sinks.Count; i++)
            {
                try { Sinks[i](line); } catch { /* a broken sink never stops the game */ }
            }
        }
    }

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>A copy of the recent lines, oldest first.</summary>
    public static List<string> RecentLines() { lock (Gate) return new List<string>(Recent); }

    public static void ClearRecent() { lock (Gate) Recent.Clear(); }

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
