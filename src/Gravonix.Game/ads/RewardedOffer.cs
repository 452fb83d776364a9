using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Ads;

/// <summary>
/// The "watch a video" button of the main menu: it shows only while adverts can come (a live, started manager and
/// "Adverts and breaks" on); pressing it brings in <see cref="Player"/>, whose rewarded video then plays once.
/// </summary>
public sealed class RewardedOffer : Behaviour
{
    public UiButton? Button;
    /// <summary>Hidden until asked for; carries the <see cref="VidoraRewardedVideo"/>.</summary>
    public GameObject? Player;

    protected override void OnShown() => OnFrame();

    protected override void OnFrame()
    {
        // The setting may change while the menu is up.
        bool can = AdsManager.ForHooks(this) is { isInitialized: true };
        if (Button != null && Button.GameObject.ActiveSelf != can) Button.GameObject.SetActive(can);
    }

    public void Watch()
    {
        if (AdsManager.ForHooks(this) is not { isInitialized: true }) return;
        Player.SetShown(true);
    }
}
