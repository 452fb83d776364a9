/*
 * Tests the program's --replay and --soak modes from outside, and the SoakBot and InputScript
 * classes directly. The process tests start the game through ProgramRunner with fresh data folders
 * and read the verdict from its printed lines, so a change to the wording of those lines breaks
 * them. The two in-process tests make sure that the checks themselves refuse bad input.
 */
using System.Text.RegularExpressions;
using Gravonix.Game;
using Gravonix.Game.Autoplay;
using Gravonix.Game.State;
using Gravonix.Tests.Prefs;
using Xunit;

namespace Gravonix.Tests.Desktop;

/// <summary>The random player finds nothing broken in a short run; a replay is the same game in every process.</summary>
[Collection(PrefsCollection.Name)]
public class SoakAndReplayTests
{
    /// <summary>
    /// Group 1 is the 16-digit state hash, group 2 the number of physics steps behind it.
    /// </summary>
    private static readonly Regex HashLine = new(@"replay: state hash ([0-9a-f]{16}) after (\d+) physics steps");

    [Fact]
    public void The_same_inputs_give_the_same_state_after_ten_thousand_physics_steps_in_separate_processes()
    {
        var dir = ProgramRunner.NewDataDir();
        var script = Path.Combine(dir, "inputs.txt");
        var other = Path.Combine(dir, "other.txt");
        File.WriteAllText(script, InputScript.Random(41, 12_000));
        File.WriteAllText(other, InputScript.Random(42, 12_000));

        ProgramRunner.Result Play(string file) =>
            ProgramRunner.Run(ProgramRunner.NewDataDir(), new[] { "--replay", file, "--kind", "dino", "--level", "4", "--seed", "7" }, timeoutMs: 300_000);
        // The runs go in parallel, but AsOrdered keeps the results in input order: 0 and 1 are the
        // same script, 2 is the other one. The comparisons below rely on that.
        var runs = new[] { script, script, other }.AsParallel().AsOrdered().Select(Play).ToArray();

        var hashes = runs.Select(r =>
        {
            var m = HashLine.Match(r.Out);
            Assert.True(r.ExitCode == 0 && m.Success, $"exit {r.ExitCode}: {r.Err}{r.Out[^Math.Min(400, r.Out.Length)..]}");
            // Equal hashes after a few steps would prove little, so a run that stopped early fails
            // here.
            Assert.True(long.Parse(m.Groups[2].Value) >= 10_000, m.Value);
            return m.Groups[1].Value;
        }).ToArray();
        Assert.Equal(hashes[0], hashes[1]);
        // Guards against a hash that ignores the inputs, which would pass the equality check every
        // time.
        Assert.NotEqual(hashes[0], hashes[2]);
    }

    [Fact]
    public void A_short_soak_through_every_screen_ends_with_no_error()
    {
        var run = ProgramRunner.Run(ProgramRunner.NewDataDir(), new[] { "--soak", "20", "--seed", "5" }, timeoutMs: 120_000);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Err}{run.Out[^Math.Min(800, run.Out.Length)..]}");
        // Single also fails when the summary is missing or printed twice.
        var summary = run.Out.Split('\n').Single(l => l.StartsWith("soak: ", StringComparison.Ordinal));
        Assert.EndsWith("0 errors", summary.Trim());
        Assert.Contains(SceneNames.Home, summary);
        Assert.Contains(SceneNames.Game, summary);
    }

    [Fact]
    public void The_soak_bot_calls_a_negative_saved_score_a_failure()
    {
        using var host = new GameHost();
        host.Boot();
        var bot = new SoakBot(host, 3);
        host.Step();
        // Passing first shows that the failure below comes from the changed score alone.
        Assert.True(bot.Check());
        host.Store.SetInt(PrefKeys.Score, -1);
        Assert.False(bot.Check());
        Assert.Contains("saved score is -1", bot.Failure);
    }

    /// <summary>
    /// Each row pairs a faulty script with a part of the expected message. In the last one frame 5
    /// follows frame 9, so the second line is refused.
    /// </summary>
    [Theory]
    [InlineData("x axis Vertical 1", "line 1")]
    [InlineData("5 fly away", "unknown command")]
    [InlineData("5 axis Vertical", "takes 2")]
    [InlineData("5 axis Vertical fast", "must be a number")]
    [InlineData("5 key Home", "no key")]
    [InlineData("9 hold Jump\n5 release Jump", "line 2: frames must not go back")]
    public void A_script_with_a_mistake_is_refused_naming_its_line(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(reason, e.Message);
    }
}
