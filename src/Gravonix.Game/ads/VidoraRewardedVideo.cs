using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.Ads;

/// <summary>
/// Plays the video network's rewarded placement once, on the first ready report it hears, and credits 100 to
/// "TotalEarning" for a video watched to the end. The button on <see cref="RewardedButton"/> stops taking clicks
/// from the first ready report on.
/// </summary>
public class VidoraRewardedVideo : Behaviour, IVideoAdListener
{
    public const int Reward = 100;

    /// <summary>Not read.</summary>
    public string gameId = "";
    public string ZoneID = "rewardedVideo";
    /// <summary>Not read.</summary>
    public bool testMode;
    public GameObject? RewardedButton;
    public bool shown;

    private IVideoAdNetwork Video => AdNetworks.Of(Scene.Runtime).Video;

    protected override void OnFirstFrame()
    {
        shown = false;
        Video.AddListener(this);
    }

    // The network outlives the scene: a listener that has gone stops hearing it.
    protected override void OnRemoved() => Video.RemoveListener(this);

    public void OnVideoReady(string placement)
    {
        ButtonOff();
        var manager = AdsManager.ForHooks(this);
        if (!shown && Scene.Runtime.Platform.IsNetworkReachable && manager is { isInitialized: true } && placement == ZoneID && Video.IsReady(ZoneID))
        {
            Video.Show(ZoneID);
            ButtonOff();
        }
        shown = true;
    }

    public void OnVideoFinished(string placement, ShowResult result)
    {
        // Only the rewarded placement earns: a plain video shown in place of an interstitial is no reward.
        if (placement != ZoneID) return;
        switch (result)
        {
            case ShowResult.Failed:
                GameLog.Write("The ad did not finish due to an error.");
                break;
            case ShowResult.Finished:
                Prefs.SetInt(PrefKeys.TotalEarning, SavedProgress.SaturatingAdd(Prefs.GetInt(PrefKeys.TotalEarning), Reward));
                break;
        }
    }

    public void OnVideoStarted(string placement) { }
    public void OnVideoError(string message) { }

    private void ButtonOff()
    {
        var b = RewardedButton.Alive() ? RewardedButton.GetComponent<UiButton>() : null;
        if (b != null) b.Interactable = false;
    }
}
