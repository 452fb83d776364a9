using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// Lets keyboard, mouse and gamepad players attack: a press of "Fire" presses the chosen monster's
/// on-screen attack button, so the attack keeps the button's cost and lock. Lives with the on-screen
/// controls, so it is off whenever they are hidden (pause, breaks, results).
/// </summary>
public sealed class AttackKey : Behaviour
{
    protected override void OnFrame()
    {
        if (!Controls.GetButtonDown("Fire")) return;
        foreach (var kind in KindTrack.InOrder)
        {
            if (!kind.IsChosen) continue;
            var setup = kind.Setup();
            int i = kind.SelectedVariant(RunState.Of(this));
            if (setup == null || i < 0 || i >= setup.Attack.Count) continue;
            setup.Attack[i].GetComponent<UiButton>()?.Click();
        }
    }
}
