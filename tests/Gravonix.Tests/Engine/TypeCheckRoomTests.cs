using Gravonix.Engine.Core;
using Gravonix.Tests.Prefs;
using Xunit;

namespace Gravonix.Tests.Engine;

/// <summary>The runtime's table of type checks is at its largest once a level has loaded, so no new pair grows it in play.</summary>
public class TypeCheckRoomTests
{
    [Fact]
    public void A_fresh_process_that_loads_a_level_has_the_runtimes_type_check_table_at_its_largest()
    {
        // The table is read by name: a runtime that moves or renames it fails here, not silently in play.
        Assert.True(TypeCheckRoom.TableAnswers() > 0, "the runtime keeps its table of type checks in CastHelpers.s_table");

        // One table for the whole process, which every test here has filled already: a process of its own shows it.
        using var dir = new TempFolder();
        using var child = WriterProcess.Start(dir.Path, "type-checks");
        var line = child.WaitFor(l => l.StartsWith("type checks", StringComparison.Ordinal));
        Assert.Equal(0, child.WaitForExit());
        var words = line.Split(' ');
        int before = int.Parse(words[3]), after = int.Parse(words[5]), largest = int.Parse(words[7]);
        Assert.True(before < largest, $"a fresh process starts with a small table ({line})");
        Assert.Equal(largest, after);
    }
}
