using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.Scenes.Menu;

namespace Gravonix.Game.FrontEnd;

/// <summary>Enter (or Space, the gamepad's A) on a shop presses its shown next action: play when the variant is owned, buy when it is locked.</summary>
public sealed class ShopEnter : Behaviour
{
    public List<UiButton> Targets = new();
    public List<GameObject> Buys = new();

    protected override void OnFrame()
    {
        if (!Controls.KeyPressed(Engine.Input.Key.Enter) && !Controls.KeyPressed(Engine.Input.Key.Space)) return;
        foreach (var t in Targets)
            if (t.IsActiveAndEnabled && t.Click()) return;
        foreach (var b in Buys)
            if (b.ActiveInHierarchy && b.GetComponent<UiButton>()?.Click() == true) return;
    }
}
