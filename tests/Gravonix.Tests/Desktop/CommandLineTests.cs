/*
 * Checks the program's command line at two levels. The first tests call CommandLine.Parse directly
 * and inspect the options it returns or the UsageException it throws. The last one runs the
 * program through ProgramRunner with a data directory of its own, and reads exit codes and output.
 */
using Gravonix.Desktop;
using Xunit;

namespace Gravonix.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments as one string and a fragment that the refusal must contain.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "whole number")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--kind cat", "dino, gorilla or snake")]
    [InlineData("--level 11", "between 1 and 10")]
    [InlineData("--size 12x", "WIDTHxHEIGHT")]
    [InlineData("--data-dir|", "not an empty value")]
    [InlineData("--data-dir|   ", "not an empty value")]
    [InlineData("--kind|gorilla|--variant|5", "between 0 and 4")]
    [InlineData("--kind|snake|--variant|4", "between 0 and 3")]
    [InlineData("--variant|12", "for the dino must be between 0 and 11")]
    [InlineData("--headless|--screenshot|x.png", "cannot be used with --headless")]
    [InlineData("--headless|--bench-frames|10", "cannot be used with --headless")]
    [InlineData("--check", "goes with --prefs")]
    [InlineData("--frames|\n", "whole number, not \"\\u000a\"")]   // found by the command-line fuzz test
    [InlineData("--kind|dino\rsnake", "not \"dino\\u000dsnake\"")]
    [InlineData("--msaa 8", "off, 2 or 4")]
    [InlineData("--export-sounds", "needs a value")]
    [InlineData("--stay", "goes with --autoplay in a window")]
    [InlineData("--autoplay|--stay|--headless", "goes with --autoplay in a window")]
    public void Bad_options_are_refused_with_a_one_line_reason(string args, string reason)
    {
        // A row containing "|" is split there instead of at spaces, so "--data-dir|   " passes a
        // value of three spaces as a single argument.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split(args.Contains('|') ? '|' : ' ')));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Good_options_are_read()
    {
        var o = CommandLine.Parse("--headless --frames 100 --scene Game --size 800x600 --kind snake --level 4 --env 1 --free".Split(' '));
        Assert.True(o.Headless);
        Assert.Equal(100, o.Frames);
        Assert.Equal("Game", o.Scene);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("snake", o.Kind);
        Assert.Equal(4, o.Level);
        Assert.True(o.Free);
        var export = CommandLine.Parse(new[] { "--export-sounds", "/tmp/sounds" });
        Assert.Equal("/tmp/sounds", export.ExportSoundsDir);
        // Asking for a sound export also turns the window off, without --headless being given.
        Assert.False(export.Windowed);
    }

    [Theory]
    [InlineData("off", 0)]
    [InlineData("2x", 2)]
    [InlineData("4", 4)]
    public void Antialiasing_can_be_forced(string value, int samples)
    {
        Assert.Equal(samples, CommandLine.Parse(new[] { "--msaa", value }).Msaa);
        // Null means the option was not given, which differs from "off", read as 0.
        Assert.Null(CommandLine.Parse(new[] { "--bench-frames", "10" }).Msaa);
    }

    [Fact]
    public void The_program_runs_headless_lists_an_empty_store_and_refuses_bad_values()
    {
        var dir = ProgramRunner.NewDataDir();
        var run = ProgramRunner.Run(dir, new[] { "--headless", "--frames", "100" });
        // The program's own output serves as the failure message, so a failed run explains itself.
        Assert.True(run.ExitCode == 0, run.Err + run.Out);
        Assert.Contains("ran 100 frames", run.Out);

        var fresh = ProgramRunner.NewDataDir();
        var prefs = ProgramRunner.Run(fresh, new[] { "--prefs" });
        Assert.Equal(0, prefs.ExitCode);
        // A store with nothing saved prints nothing at all and still counts as success.
        Assert.Equal("", prefs.Out);

        // Bad usage exits with 2, and the error text names the option at fault.
        var blank = ProgramRunner.Run(fresh, new[] { "--data-dir", "", "--headless", "--frames", "1" });
        Assert.Equal(2, blank.ExitCode);
        Assert.Contains("--data-dir", blank.Err);

        var bad = ProgramRunner.Run(fresh, new[] { "--frames", "abc" });
        Assert.Equal(2, bad.ExitCode);
        var lines = bad.Err.Trim().Split('\n');
        // The refusal has to be a single line here too, with no stack trace after it.
        Assert.Single(lines);
        Assert.Contains("--frames", lines[0]);

        var help = ProgramRunner.Run(fresh, new[] { "--help" });
        Assert.Equal(0, help.ExitCode);
        foreach (var opt in new[] { "--headless", "--frames", "--scene", "--prefs", "--data-dir", "--screenshot", "--bench-frames" })
            Assert.Contains(opt, help.Out);
    }
}
