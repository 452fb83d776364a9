/*
 * Checks the files under packaging against the program: the icon must equal, byte for byte, what a
 * child process writes with --export-icon, and the desktop entry must name that icon and the
 * executable. RepoFile finds both files from the test's output folder.
 */
using Xunit;

namespace Gravonix.Tests.Desktop;

public class PackagingTests
{
    private static string RepoFile(string relative)
    {
        // Climbs from the output folder towards the root and takes the first folder that holds the
        // file, so the build's output depth doesn't matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, relative);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_shipped_icon_is_the_one_the_program_draws()
    {
        var dir = ProgramRunner.NewDataDir();
        var png = Path.Combine(dir, "icon.png");
        var run = ProgramRunner.Run(dir, new[] { "--export-icon", png });
        Assert.True(run.ExitCode == 0, run.Err + run.Out);
        Assert.True(File.ReadAllBytes(RepoFile("packaging/gravonix.png")).AsSpan().SequenceEqual(File.ReadAllBytes(png)),
            "packaging/gravonix.png is out of date: write it again with --export-icon packaging/gravonix.png");
    }

    [Fact]
    public void The_desktop_entry_starts_the_game_with_its_icon()
    {
        var lines = File.ReadAllLines(RepoFile("packaging/gravonix.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Icon=gravonix", lines);
        Assert.Contains(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal) && l.Contains("Gravonix", StringComparison.Ordinal));
    }
}
