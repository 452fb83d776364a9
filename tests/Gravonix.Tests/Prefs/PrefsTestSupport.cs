using System.Diagnostics;

namespace Gravonix.Tests.Prefs;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gravonix-prefs-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Runs tests/Gravonix.PrefsWriter as a child process. The test project references it (without
/// using its assembly) so it is built alongside; here we find its output by walking up to the repo.
/// </summary>
internal sealed class WriterProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    private WriterProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_gate) _lines.Add(e.Data);
            _lineArrived.Release();
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static WriterProcess Start(string folder, int? count = null) =>
        Start(folder, count?.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Starts the writer with a word of its own after the folder (a count, "win", "type-checks").</summary>
    public static WriterProcess Start(string folder, string? mode)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(WriterDll.Value);
        info.ArgumentList.Add(folder);
        if (mode != null) info.ArgumentList.Add(mode);
        return new WriterProcess(Process.Start(info)!);
    }

    public List<string> Lines { get { lock (_gate) return new List<string>(_lines); } }

    /// <summary>Indices from the complete "ok N" lines so far.</summary>
    public List<int> Reported() =>
        Lines.Where(l => l.StartsWith("ok ", StringComparison.Ordinal))
             .Select(l => int.Parse(l.AsSpan(3), System.Globalization.CultureInfo.InvariantCulture))
             .ToList();

    /// <summary>Waits until some line satisfies <paramref name="match"/>; fails the test after a generous timeout.</summary>
    public string WaitFor(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var hit = Lines.FirstOrDefault(match);
            if (hit != null) return hit;
            if (_process.HasExited && !_lineArrived.Wait(200))
            {
                if (Lines.FirstOrDefault(match) is { } late) return late;
                throw new Xunit.Sdk.XunitException($"writer exited ({_process.ExitCode}) without the expected line; it printed: {string.Join(" | ", Lines)}");
            }
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"writer never printed the expected line; it printed: {string.Join(" | ", Lines)}");
            _lineArrived.Wait(50);
        }
    }

    /// <summary>SIGKILL on Unix: no finalisers, no Dispose, no flush.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Closes standard input, which tells a holding writer to close the store and exit.</summary>
    public int CloseInputAndWait()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(30_000)) throw new Xunit.Sdk.XunitException("writer did not exit after its input closed");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(30_000)) throw new Xunit.Sdk.XunitException("writer did not exit");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && System.IO.File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private static readonly Lazy<string> WriterDll = new(FindWriterDll);

    /// <summary>The writer's assembly, for tests that start it their own way (under strace).</summary>
    public static string WriterPath => WriterDll.Value;

    private static string FindWriterDll()
    {
        const string project = "Gravonix.PrefsWriter";
        // The test output is <repo>/tests/Gravonix.Tests/bin/<Configuration>/<tfm>/; the writer's
        // is the same layout under its own project folder.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = output.Name, configuration = output.Parent?.Name ?? "Debug";

        for (var dir = output; dir != null; dir = dir.Parent)
        {
            var writerDir = Path.Combine(dir.FullName, "tests", project);
            if (!Directory.Exists(writerDir)) continue;

            var expected = Path.Combine(writerDir, "bin", configuration, tfm, project + ".dll");
            if (System.IO.File.Exists(expected)) return expected;

            var any = Directory.Exists(Path.Combine(writerDir, "bin"))
                ? Directory.GetFiles(Path.Combine(writerDir, "bin"), project + ".dll", SearchOption.AllDirectories)
                           .OrderByDescending(System.IO.File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
            if (any != null) return any;
            throw new Xunit.Sdk.XunitException($"{project} is not built; expected {expected} (build the solution or tests/{project}).");
        }
        throw new Xunit.Sdk.XunitException($"cannot find tests/{project} above {AppContext.BaseDirectory}");
    }
}
