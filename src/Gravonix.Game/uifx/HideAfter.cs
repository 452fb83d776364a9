using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;

namespace Gravonix.Game.UiFx;

/// <summary>Hides a notice a few seconds after it was shown.</summary>
public sealed class HideAfter : Behaviour
{
    public float Seconds = 3f;

    protected override void OnShown() => CallLater(nameof(Hide), Seconds);
    protected override void OnHidden() => CancelCalls(nameof(Hide));

    public void Hide() => GameObject.SetActive(false);
}
