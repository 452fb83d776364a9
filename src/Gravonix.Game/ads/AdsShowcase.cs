using Gravonix.Engine.Core;

namespace Gravonix.Game.Ads;

/// <summary>What a looking scene of the adverts does on the home screen once the networks are ready.</summary>
public enum AdsShowcaseAct { Banner, Interstitial, Video, Shine }

/// <summary>
/// Puts one advert on the home screen for a picture of it: the daily reward is put away, and after
/// <see cref="After"/> seconds the exit dialog opens (its banner), an interstitial or the rewarded video shows,
/// or nothing happens (the menu's buttons shine). A tool for screenshots; the game itself never loads these scenes.
/// </summary>
public sealed class AdsShowcase : Behaviour
{
    public AdsShowcaseAct Act;
    public float After = 1f;
    private float _t;
    private bool _done;

    protected override void OnFrame()
    {
        Scene.FindByName("DailyReward").SetShown(false);
        if (_done) return;
        _t += Scene.Runtime.Clock.RealDelta;
        if (_t < After) return;
        _done = true;
        switch (Act)
        {
            case AdsShowcaseAct.Banner: Scene.FindByName("ExitDialog").SetShown(true); break;
            case AdsShowcaseAct.Interstitial: AdsManager.Instance?.ShowInterstitialAd(); break;
            case AdsShowcaseAct.Video: Scene.FindBehaviour<RewardedOffer>()?.Watch(); break;
        }
    }
}
