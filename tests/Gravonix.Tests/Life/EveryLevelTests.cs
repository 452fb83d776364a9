/*
 * Lists ninety combinations of kind, level and city, plays each in a child process of the game
 * without a window, and judges the run by its exit code and its printed win line. The results go
 * into a concurrent dictionary keyed by the combination, because the parallel loop writes them
 * from several threads. The judging loop then walks the list in its original order, so the failure
 * report comes out in the same order on each run.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravonix.Tests.Desktop;
using Xunit;

namespace Gravonix.Tests.Life;

/// <summary>The bot wins every mission level of every kind in every city, each as the game's own program.</summary>
public class EveryLevelTests
{
    /// <summary>
    /// Multiline lets ^ and $ match at a single line, so the win line is found anywhere in the
    /// output.
    /// </summary>
    private static readonly Regex WonLine = new(@"^autoplay: won level (\d+) \(kind (\w+), env (\d)\) in ([0-9.]+) s of game time$", RegexOptions.Multiline);

    [Fact]
    public void The_bot_wins_all_ninety_mission_levels_eat_and_destroy_in_all_three_cities()
    {
        var runs = new List<(string Kind, int Level, int Env)>();
        foreach (var env in new[] { 1, 2, 3 })
            foreach (var kind in new[] { "dino", "gorilla", "snake" })
                for (int level = 1; level <= 10; level++) runs.Add((kind, level, env));

        var results = new ConcurrentDictionary<(string, int, int), ProgramRunner.Result>();
        // Child processes side by side: each runs one level on one thread.
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, r =>
            results[r] = ProgramRunner.Run(ProgramRunner.NewDataDir(), new[]
            {
                "--headless", "--autoplay", "--kind", r.Kind, "--level", r.Level.ToString(CultureInfo.InvariantCulture), "--env", r.Env.ToString(CultureInfo.InvariantCulture),
            }, timeoutMs: 900_000));

        var failures = new List<string>();
        foreach (var r in runs)
        {
            var res = results[r];
            var m = WonLine.Match(res.Out);
            // An exit code of zero is not enough: the win line must also name the level and city
            // that were asked for.
            if (res.ExitCode != 0 || !m.Success || m.Groups[1].Value != r.Level.ToString(CultureInfo.InvariantCulture) || m.Groups[3].Value != r.Env.ToString(CultureInfo.InvariantCulture))
                failures.Add($"{r.Kind} level {r.Level} city {r.Env}: exit {res.ExitCode}: {res.Out.TrimEnd().Split('\n').LastOrDefault()} {res.Err}");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of 90 levels not won:\n" + string.Join("\n", failures));
    }
}
