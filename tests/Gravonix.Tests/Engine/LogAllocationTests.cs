/*
 * Checks that GameLog writes constant lines without allocating, and that its fixed-size list of
 * recent lines drops the oldest first. The log is static and shared, so a test detaches its file
 * or clears the recent lines itself.
 */
using Gravonix.Engine.Logging;
using Gravonix.Tests.Fixtures;
using Xunit;

namespace Gravonix.Tests.Engine;

public class LogAllocationTests
{
    [Fact]
    public void A_constant_line_reaches_the_file_and_the_recent_lines_without_allocating()
    {
        var path = Path.Combine(Path.GetTempPath(), "gravonix-log-" + Guid.NewGuid().ToString("N") + ".log");
        var detach = GameLog.AttachFile(path);
        try
        {
            const string Line = "Play";
            // More than the recent lines hold: the oldest give way to the newest.
            void Cries() { for (int i = 0; i < GameLog.RecentCapacity + 100; i++) GameLog.Write(Line); }
            // A first run outside the measurement fills the recent lines, so that one-time costs
            // are not counted.
            Cries();
            Assert.Equal(0, Allocations.LeastOf(Cries));
            var recent = GameLog.RecentLines();
            Assert.Equal(GameLog.RecentCapacity, recent.Count);
        }
        finally { detach(); }
        // Read only after detach has let go of the file.
        var lines = File.ReadAllLines(path);
        File.Delete(path);
        // A lower bound: one run by hand and at least one in the measurement.
        Assert.True(lines.Length >= 2 * (GameLog.RecentCapacity + 100) && lines.All(l => l == "Play"), "every line is in the file, whole");
    }

    [Fact]
    public void The_recent_lines_keep_the_newest_in_order()
    {
        GameLog.ClearRecent();
        for (int i = 0; i < GameLog.RecentCapacity + 5; i++) GameLog.Write("line " + i);
        var recent = GameLog.RecentLines().Where(l => l.StartsWith("line ", StringComparison.Ordinal)).ToList();
        Assert.Equal("line 5", recent[0]);
        Assert.Equal("line " + (GameLog.RecentCapacity + 4), recent[^1]);
    }
}
