using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Ads;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes;

/// <summary>Where the adverts go: the manager every scene carries (the first one lives on, later copies go).</summary>
public static class AdPlacements
{
    public const string ManagerName = "AdsManager";

    /// <summary>Looking scenes: the home screen with a banner, an interstitial, the rewarded video, or its shining buttons.</summary>
    public static readonly (string Name, AdsShowcaseAct Act)[] Showcases =
    {
        ("Adverts_Banner", AdsShowcaseAct.Banner), ("Adverts_Interstitial", AdsShowcaseAct.Interstitial),
        ("Adverts_Video", AdsShowcaseAct.Video), ("Adverts_Shine", AdsShowcaseAct.Shine),
    };

    public static void AddShowcasesTo(Engine.Scenes.SceneCatalog catalog)
    {
        foreach (var (name, act) in Showcases)
            catalog.Add(name, scene =>
            {
                Menu.HomeScene.Build(scene);
                AddManager(scene);
                scene.Create("Showcase").AddComponent(new AdsShowcase { Act = act });
            });
    }

    public static AdsManager AddManager(Scene scene)
    {
        var go = scene.Create(ManagerName);
        return go.AddComponent(new AdsManager().WithSettings(AdSettings.Current));
    }

    /// <summary>The main menu's share button (top left) and its "watch a video" button (under the score).</summary>
    public static void AddShareAndVideo(Scene scene, Transform menu)
    {
        var share = UiKit.RoundButton(scene, "Share", menu, "share", new(0, 0), 78, new(62, 56), UiColors.Green, onClick: null);
        share.Calls(share.GameObject.AddComponent<NativeShareScrript>().shareImage);
        UiKit.Text(scene, "Caption", share.Transform, "SHARE", 18, new(0.5f, 1), new(160, 26), new(0, 18), TextAlign.Centre, UiColors.White);

        var holder = UiKit.Group(scene, "VideoOffer", menu);
        var watch = UiKit.Button(scene, "WatchVideo", holder.Transform, "WATCH A VIDEO", new(1, 0), new(250, 56), new(-150, 116), UiColors.Blue, onClick: null, icon: "play", fontSize: 22);
        var player = scene.Create("RewardedVideo", holder.Transform, active: false);
        player.AddComponent(new VidoraRewardedVideo { RewardedButton = watch.GameObject });
        var offer = holder.AddComponent(new RewardedOffer { Button = watch, Player = player });
        watch.Calls(offer.Watch);
    }
}
