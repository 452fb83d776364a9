/*
 * Runs the game's assembly through dotnet and returns its exit code, standard output and standard
 * error, for tests that need a real process. A caller usually makes a folder with NewDataDir,
 * prepares it, passes it to Run and judges the Result itself, since Run doesn't look at the exit
 * code. When the tests run as root, GiveToPlayer and asPlayer work together: the folder changes
 * owner, then the game starts under that same user id.
 */
using System.Diagnostics;

namespace Gravonix.Tests.Desktop;

/// <summary>Starts the game's executable as a child process (the way a player does) and collects its output.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Out, string Err);

    public static string ExecutablePath
    {
        get
        {
            var dll = typeof(Gravonix.Desktop.Program).Assembly.Location;
            return dll;
        }
    }

    /// <summary>The ordinary user the store reproductions run as when the tests run as root (root ignores file modes).</summary>
    public const int PlayerUid = 65534;

    /// <summary>Whether <see cref="Run"/> with <c>asPlayer</c> really runs without root's powers.</summary>
    public static bool CanRunAsPlayer => !IsRoot || File.Exists("/usr/bin/setpriv");

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Gives a folder (and what is in it) to the player of <see cref="Run"/>'s <c>asPlayer</c>.</summary>
    public static void GiveToPlayer(string path)
    {
        // Without root the game runs as the user who made the folder, so the owner is already
        // right.
        if (!IsRoot) return;
        using var p = Process.Start("chown", new[] { "-R", $"{PlayerUid}:{PlayerUid}", path })!;
        p.WaitForExit();
    }

    public static Result Run(string dataDir, IEnumerable<string> args, int timeoutMs = 120_000, bool underXvfb = false, IDictionary<string, string>? env = null, bool asPlayer = false)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // This branch comes first, so under root asPlayer wins over underXvfb; without root
        // asPlayer changes nothing.
        if (asPlayer && IsRoot)
        {
            psi.FileName = "setpriv";
            foreach (var a in new[] { $"--reuid={PlayerUid}", $"--regid={PlayerUid}", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
            // Root's own home and current folder may be closed to the player, so all three point
            // to the temporary folder.
            psi.Environment["HOME"] = Path.GetTempPath();
            psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
            psi.WorkingDirectory = Path.GetTempPath();
        }
        else if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1920x1080x24");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(ExecutablePath);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A value inherited from the developer's shell must not reach the child. The caller's env
        // is applied afterwards, so a test can still set this variable on purpose.
        psi.Environment.Remove("GRAVONIX_DATA_DIR");
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The game may be a grandchild, under xvfb-run for example, so the whole tree is
            // killed. The process may also have just ended, and that error must not hide the
            // timeout.
            try { p.Kill(entireProcessTree: true); } catch { }
            throw new TimeoutException("the game did not exit in time: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, outTask.Result, errTask.Result);
    }

    public static bool HasXvfb => File.Exists("/usr/bin/xvfb-run") || File.Exists("/usr/local/bin/xvfb-run");

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "gravonix-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}
