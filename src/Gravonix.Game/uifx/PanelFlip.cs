using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.UiFx;

/// <summary>A button's panel change: shows some objects and hides others (scene wiring between menu panels).</summary>
public sealed class PanelFlip : Behaviour
{
    public List<GameObject> ShowList = new(), HideList = new();

    public void Go()
    {
        foreach (var o in HideList) if (o.Alive()) o.SetActive(false);
        foreach (var o in ShowList) if (o.Alive()) o.SetActive(true);
    }

    /// <summary>Adds a flip to a button, run after its other actions.</summary>
    public static PanelFlip On(UiButton button, IEnumerable<GameObject>? show = null, IEnumerable<GameObject>? hide = null)
    {
        var flip = button.GameObject.AddComponent(new PanelFlip());
        if (show != null) flip.ShowList.AddRange(show);
        if (hide != null) flip.HideList.AddRange(hide);
        button.Calls(flip.Go);
        return flip;
    }
}
