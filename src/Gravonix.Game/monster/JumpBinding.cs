using Gravonix.Engine.Core;

namespace Gravonix.Game.Monster;

/// <summary>
/// Binds the jump control to the monster's jump in a city where the monster may leave the ground
/// (the hillside town): a press seen in a frame makes the monster jump on the next physics step, if it
/// stands on the ground then. Elsewhere the builder does not add it, and a jump press does nothing.
/// </summary>
public sealed class JumpBinding : Behaviour
{
    public DinoController? Monster;
    private bool _pressed;

    protected override void OnFrame()
    {
        if (GameTime.Scale == 0f) { _pressed = false; return; }
        if (Controls.GetButtonDown("Jump")) _pressed = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!_pressed) return;
        _pressed = false;
        if (Monster.Alive() && Monster.m_IsGrounded && !Monster.dead) Monster.HandleGroundedMovement(true);
    }
}
