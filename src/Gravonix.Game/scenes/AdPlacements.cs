using Gravonix.Engine.Core;
using Gravonix.Game.Ads;

namespace Gravonix.Game.Scenes;

/// <summary>Where the adverts go: the manager every scene carries (the first one lives on, later copies go).</summary>
public static class AdPlacements
{
    public const string ManagerName = "AdsManager";

    public static AdsManager AddManager(Scene scene)
    {
        var go = scene.Create(ManagerName);
        return go.AddComponent(new AdsManager().WithSettings(AdSettings.Current));
    }
}
