namespace Gravonix.Engine.Prefs;

/// <summary>
/// Where the game keeps its saved data: the preference store, its lock file and the log.
/// </summary>
public static class DataFolder
{
    /// <summary>Environment variable that points the game at another data folder.</summary>
    public const string EnvironmentVariable = "GRAVONIX_DATA_DIR";

    /// <summary>Folder name used under the XDG data home.</summary>
    public const string AppFolderName = "gravonix";

    /// <summary>
    /// Resolves the data folder and creates it if missing. In order: the <c>--data-dir</c> value,
    /// then <c>GRAVONIX_DATA_DIR</c>, then <c>$XDG_DATA_HOME/gravonix</c>, then <c>~/.local/share/gravonix</c>.
    /// </summary>
    public static string Resolve(string? cliOverride)
    {
        var folder = Locate(cliOverride);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The same resolution as <see cref="Resolve"/>, without creating anything.</summary>
    public static string Locate(string? cliOverride) =>
        ResolvePath(cliOverride, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>
    /// The resolution rules without touching the disk or the real environment.
    /// Empty values count as unset; a relative XDG_DATA_HOME is ignored, as the XDG rules say.
    /// </summary>
    public static string ResolvePath(string? cliOverride, Func<string, string?> getEnv, string? home)
    {
        if (!string.IsNullOrWhiteSpace(cliOverride)) return Absolute(cliOverride, home);

        var fromEnv = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Absolute(fromEnv, home);

        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.GetFullPath(Path.Combine(xdg, AppFolderName));

        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException(
                "Cannot find the home folder to keep saved data in; pass --data-dir or set " + EnvironmentVariable + ".");
        return Path.GetFullPath(Path.Combine(home, ".local", "share", AppFolderName));
    }

    private static string Absolute(string path, string? home)
    {
        path = path.Trim();
        // A "~" that reached us unexpanded (e.g. --data-dir=~/saves) means the home folder.
        if (!string.IsNullOrEmpty(home) && (path == "~" || path.StartsWith("~/", StringComparison.Ordinal)))
            path = Path.Combine(home, path.Length > 2 ? path[2..] : "");
        return Path.GetFullPath(path);
    }

    private static string? HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home)) return home;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? null : profile;
    }
}
