using System.Text.Json;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Platform;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// Settings of the build, read once from <c>build-settings.json</c> (built into the game). The outside links
/// are kept here: a missing file, a missing entry or an entry that is not an absolute http or https address
/// leaves that link empty, and an empty link is never opened.
/// </summary>
public sealed class BuildSettings
{
    public string PrivacyPolicy { get; init; } = "";
    public string StorePage { get; init; } = "";
    public string MoreGames { get; init; } = "";

    private static BuildSettings? _current;

    /// <summary>The build's settings (read on first use).</summary>
    public static BuildSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    public const string ResourceName = "Gravonix.Game.build-settings.json";

    private static BuildSettings Load()
    {
        var json = BuiltInText();
        if (json == null) { GameLog.Write("build settings: none built in; outside links are off"); return new BuildSettings(); }
        return Parse(json);
    }

    /// <summary>Reads the settings from their JSON text; a link that is not http or https is left empty.</summary>
    public static BuildSettings Parse(string json) => ReadPart(json, "links", links => new BuildSettings
    {
        PrivacyPolicy = Link(links, "privacyPolicy"),
        StorePage = Link(links, "storePage"),
        MoreGames = Link(links, "moreGames"),
    }, e => $"build settings: unreadable ({e}); outside links are off");

    /// <summary>The text of the settings file built into the game; null when there is none.</summary>
    internal static string? BuiltInText()
    {
        using var stream = typeof(BuildSettings).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads one part of the settings' JSON text: <paramref name="read"/> is given the part (the default element when the
    /// file has no such object). Text that is not JSON gives <typeparamref name="T"/>'s defaults and a line in the log
    /// (<paramref name="unreadable"/> words it from the parser's message).
    /// </summary>
    internal static T ReadPart<T>(string json, string part, Func<JsonElement, T> read, Func<string, string> unreadable) where T : new()
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return read(doc.RootElement.TryGetProperty(part, out var p) && p.ValueKind == JsonValueKind.Object ? p : default);
        }
        catch (JsonException e)
        {
            GameLog.Write(unreadable(e.Message));
            return new T();
        }
    }

    private static string Link(JsonElement links, string name)
    {
        if (links.ValueKind != JsonValueKind.Object || !links.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
        var url = v.GetString() ?? "";
        if (LinkRules.IsWebLink(url)) return url;
        GameLog.Write($"build settings: link \"{name}\" is not an http or https address; it stays off");
        return "";
    }

}

/// <summary>Opens a link of the build settings in the browser when the network is reachable.</summary>
internal static class Links
{
    public static bool Open(string url)
    {
        var services = Engine.Core.Device.Services;
        if (!LinkRules.IsWebLink(url) || !services.IsNetworkReachable) return false;
        return services.OpenLink(url);
    }
}
