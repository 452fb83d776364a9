/*
 * Checks how StepBench.Plan turns parsed command line options into a list of benchmark runs,
 * without running any. The expected text joins city and kind of play in order, so the order of the
 * runs is tested as well.
 */
using Gravonix.Desktop;
using Xunit;

namespace Gravonix.Tests.Desktop;

public class StepBenchTests
{
    [Theory]
    [InlineData("--bench-step|10", "1 free roam;1 level 3;1 level 4;2 free roam;2 level 3;2 level 4;3 free roam;3 level 3;3 level 4")]
    [InlineData("--bench-step|10|--env|2", "2 free roam;2 level 3;2 level 4")]
    [InlineData("--bench-step|10|--level|7", "1 level 7;2 level 7;3 level 7")]
    [InlineData("--bench-step|10|--free|--env|3|--paced", "3 free roam")]
    public void The_runs_are_the_cities_and_kinds_of_play_the_options_name(string args, string expected)
    {
        // The bar stands in for the spaces of a command line: "--bench-step|10|--env|2" becomes
        // four arguments.
        var o = CommandLine.Parse(args.Split('|'));
        var runs = StepBench.Plan(o);
        Assert.Equal(expected, string.Join(";", runs.Select(r => $"{r.Env} {r.What}")));
        // Each run starts its own level: free roam or the mission named, in its own city.
        Assert.All(runs, r => Assert.Equal(r.Env, r.Options.Env));
        Assert.All(runs, r => Assert.Equal(r.What == "free roam", r.Options.Free));
        Assert.All(runs, r => Assert.Equal(o.Paced, r.Options.Paced));
    }
}
