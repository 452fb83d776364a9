using System.Text.Json;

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

    private static AdSettings Load() => FrontEnd.BuildSettings.BuiltInText() is { } json ? Parse(json) : new AdSettings();

    public static AdSettings Parse(string json) => FrontEnd.BuildSettings.ReadPart(json, "adverts", a =>
    {
        if (a.ValueKind != JsonValueKind.Object) return new AdSettings();
        string S(string name) => a.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        return new AdSettings
        {
            AppId = S("appId"), BannerId = S("bannerId"), InterstitialId = S("interstitialId"), VideoGameId = S("videoGameId"),
            TestBannerId = S("testBannerId"), TestInterstitialId = S("testInterstitialId"),
            TestAds = a.TryGetProperty("testAds", out var t) && t.ValueKind == JsonValueKind.True,
        };
    }, e => $"build settings: adverts unreadable ({e})");
}
