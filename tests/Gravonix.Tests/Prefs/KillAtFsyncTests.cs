using System.Diagnostics;
using Gravonix.Engine.Prefs;
using Xunit;
using Xunit.Abstractions;

namespace Gravonix.Tests.Prefs;

/// <summary>
/// The game is killed at each fsync of a run in which the player chooses a level and wins it
/// (strace's fault injection sends SIGKILL at the Nth fsync): the store then holds each change
/// whole or not at all, and every change the game finished is there.
/// </summary>
[Collection(PrefsCollection.Name)]
public class KillAtFsyncTests(ITestOutputHelper output)
{
    // Before: the gorilla chosen in the second city, dinosaur level 4 unlocked, 250 in the bank.
    private static readonly (string Key, int Value)[] Before =
    {
        ("Score", 250), ("LevelLock", 4), ("CurrentLevel", 1),
        ("dino_Mode", 0), ("gorilla_Mode", 1), ("snake_Mode", 0), ("ENV1", 0), ("ENV2", 1), ("ENV3", 0),
    };

    // The choice of dinosaur level 4 in the first city, and the win (120 points, level 5 unlocked).
    private static readonly (string Key, int Value)[] Choice =
        { ("CurrentLevel", 4), ("dino_Mode", 1), ("gorilla_Mode", 0), ("snake_Mode", 0), ("ENV1", 1), ("ENV2", 0), ("ENV3", 0), ("ChallengeMode", 1), ("FreeMode", 0) };
    private static readonly (string Key, int Value)[] Win = { ("Score", 370), ("LevelLock", 5) };

    private static bool HasStrace => File.Exists("/usr/bin/strace") && OperatingSystem.IsLinux();

    private static void Prepare(string folder)
    {
        using var s = SqlitePreferenceStore.Open(folder);
        using var change = s.BeginChange();
        foreach (var (k, v) in Before) s.SetInt(k, v);
        change.Commit();
    }

    /// <summary>"old", "new", or "half" for a group of keys in the file.</summary>
    private static string StateOf(IReadOnlyDictionary<string, PrefValue> file, (string Key, int Value)[] group)
    {
        int matched = group.Count(g => file.TryGetValue(g.Key, out var v) && !v.IsText && v.Int == g.Value);
        if (matched == group.Length) return "new";
        bool old = group.All(g =>
        {
            int before = Before.FirstOrDefault(b => b.Key == g.Key) is { Key: not null } b ? b.Value : int.MinValue;
            return file.TryGetValue(g.Key, out var v) ? v.Int == before : before == int.MinValue;
        });
        return old ? "old" : "half";
    }

    private static (int Exit, string Out) Run(string folder, int? killAt, string traceFile)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-o", traceFile, "-e", "trace=fsync,fdatasync" }) psi.ArgumentList.Add(a);
        if (killAt is int n) { psi.ArgumentList.Add("-e"); psi.ArgumentList.Add($"inject=fsync,fdatasync:signal=KILL:when={n}"); }
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(WriterProcess.WriterPath);
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add("win");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the writer under strace did not end"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result);
    }

    [SkippableFact]
    public void A_kill_at_any_fsync_of_a_won_level_keeps_each_change_whole_and_loses_nothing_finished()
    {
        Skip.IfNot(HasStrace, "needs strace (apt-get install strace)");
        using var dir = new TempFolder();
        var trace = dir.File("trace");

        // A clean run tells how many fsyncs the run makes.
        var clean = dir.File("clean");
        Prepare(clean);
        var (exit, said) = Run(clean, null, trace);
        Assert.True(exit == 0 && said.Contains("won"), $"the clean run ended {exit}: {said}");
        int fsyncs = File.ReadLines(trace).Count(l => l.Contains("fsync(") || l.Contains("fdatasync("));
        Assert.True(fsyncs >= 4, $"the run made only {fsyncs} fsyncs");
        var end = SqlitePreferenceStore.Inspect(clean, integrity: true).Values;
        Assert.Equal(("new", "new"), (StateOf(end, Choice), StateOf(end, Win)));

        int rounds = 0, losses = 0, halves = 0, killed = 0;
        for (int n = 1; n <= fsyncs; n++)
        {
            var folder = dir.File("round" + n);
            Prepare(folder);
            var (code, printed) = Run(folder, n, trace);
            rounds++;
            if (code != 0) killed++;

            var look = SqlitePreferenceStore.Inspect(folder, integrity: true);
            Assert.True(look.IsSound, $"kill at fsync {n}: {string.Join("; ", look.Problems)}");
            string choice = StateOf(look.Values, Choice), win = StateOf(look.Values, Win);
            if (choice == "half" || win == "half" || (win == "new" && choice != "new")) halves++;
            if ((printed.Contains("chosen") && choice != "new") || (printed.Contains("won") && win != "new")) losses++;
            output.WriteLine($"kill at fsync {n}/{fsyncs}: exit {code}, said [{printed.Replace('\n', ' ').Trim()}], choice {choice}, win {win}");

            // The game starts on what the kill left, without setting anything aside.
            using (var again = SqlitePreferenceStore.Open(folder)) Assert.Null(again.SaveProblem);
            Assert.Empty(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
        }
        output.WriteLine($"kill rounds: {rounds}, killed: {killed}, losses: {losses}, half states: {halves}");
        Assert.Equal(fsyncs, killed);
        Assert.Equal(0, losses);
        Assert.Equal(0, halves);
    }
}
