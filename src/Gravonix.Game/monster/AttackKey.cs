using Gravonix.Engine.Core;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Monster;

/// <summary>
/// Lets keyboard, mouse and gamepad players attack: a press of "Fire" presses the chosen monster's
/// on-screen attack button, so the attack keeps the button's cost and lock. Lives with the on-screen
/// controls, so it is off whenever they are hidden (pause, breaks, results).
/// </summary>
public sealed class AttackKey : Behaviour
{
    /// <summary>The head-up controller, whose chosen set-up holds the attack button.</summary>
    public Game_Dailogue? Hud;

    protected override void OnFrame()
    {
        if (!Controls.GetButtonDown("Fire")) return;
        if (Hud.Alive()) Hud.ChosenSetup?.ChosenAttackButton?.Click();
    }
}
