/*
 * Checks how the data folder is picked: a command-line value wins, then GRAVONIX_DATA_DIR, then an
 * absolute XDG_DATA_HOME with gravonix added, then .local/share/gravonix under home. ResolvePath
 * takes the variable lookup and home as arguments, so the process environment plays no part.
 */
using Gravonix.Engine.Prefs;
using Xunit;

namespace Gravonix.Tests.Prefs;

public class DataFolderTests
{
    private const string Home = "/home/pat";

    [Theory]
    [InlineData("/d/cli", "/d/env", "/d/xdg", "/d/cli")]
    [InlineData(null, "/d/env", "/d/xdg", "/d/env")]
    [InlineData("", "", "/d/xdg", "/d/xdg/gravonix")]
    [InlineData(null, null, "/d/xdg/", "/d/xdg/gravonix")]
    [InlineData(null, null, "relative/xdg", "/home/pat/.local/share/gravonix")]
    [InlineData(null, null, null, "/home/pat/.local/share/gravonix")]
    [InlineData("~/saves", null, null, "/home/pat/saves")]
    [InlineData(null, "~", null, "/home/pat")]
    public void Resolution_order(string? cli, string? env, string? xdg, string expected)
    {
        // A null or absent entry makes the lookup return null, as for an unset variable.
        var vars = new Dictionary<string, string?> { ["GRAVONIX_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataFolder.ResolvePath(cli, name => vars.GetValueOrDefault(name), Home));
    }

    [Fact]
    public void Relative_override_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("saves/here"), DataFolder.ResolvePath("saves/here", _ => null, Home));
    }

    [Fact]
    public void Resolve_creates_the_folder()
    {
        // The target is two levels deep, so Resolve must be able to make parents too.
        using var dir = new TempFolder();
        var target = dir.File("a/b");
        Assert.Equal(target, DataFolder.Resolve(target));
        Assert.True(Directory.Exists(target));
    }
}
