using System.Text.Json;
using Gravonix.Engine.Logging;

namespace Gravonix.Game.Ads;

/// <summary>
/// The advert identifiers of the build, from the "adverts" part of <c>build-settings.json</c> (built into the game).
/// A missing file or entry leaves the identifier empty; the house networks of a computer take any identifier.
/// </summary>
public sealed class AdSettings
{
    public string AppId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string VideoGameId { get; init; } = "";
    public string TestBannerId { get; init; } = "";
    public string TestInterstitialId { get; init; } = "";
    public bool TestAds { get; init; }

    private static AdSettings? _current;

    public static AdSettings Current => _current ??= Load();

    private static AdSettings Load()
    {
        using var stream = typeof(AdSettings).Assembly.GetManifestResourceStream(FrontEnd.BuildSettings.ResourceName);
        if (stream == null) return new AdSettings();
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    public static AdSettings Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("adverts", out var a) || a.ValueKind != JsonValueKind.Object) return new AdSettings();
            string S(string name) => a.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            return new AdSettings
            {
                AppId = S("appId"), BannerId = S("bannerId"), InterstitialId = S("interstitialId"), VideoGameId = S("videoGameId"),
                TestBannerId = S("testBannerId"), TestInterstitialId = S("testInterstitialId"),
                TestAds = a.TryGetProperty("testAds", out var t) && t.ValueKind == JsonValueKind.True,
            };
        }
        catch (JsonException e)
        {
            GameLog.Write($"build settings: adverts unreadable ({e.Message})");
            return new AdSettings();
        }
    }
}
