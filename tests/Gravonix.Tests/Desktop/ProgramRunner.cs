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

    public static Result Run(string dataDir, IEnumerable<string> args, int timeoutMs = 120_000, bool underXvfb = false, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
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
        psi.Environment.Remove("GRAVONIX_DATA_DIR");
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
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
