/*
 * Steps its object along its own forward direction every frame and sums the path length walked,
 * which alone decides when it turns round.
 */
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;

namespace Gravonix.Game.Monster;

/// <summary>Walks its object forward, turning slowly, and back again once it is <see cref="Range"/> metres out.</summary>
public sealed class ShowcaseStroll : Behaviour
{
    public float Speed = 1.5f, TurnRate, Range = 20f;
    private Vector3 _start;
    private float _walked;

    protected override void OnFirstFrame() => _start = Transform.Position;

    protected override void OnFrame()
    {
        float dt = GameTime.Delta;
        if (TurnRate != 0f) Transform.Rotate(0, TurnRate * dt, 0);
        Transform.Position += Transform.Forward * Speed * dt;
        _walked += Speed * dt;
        // At the default 1.5 and 20 this half turn comes about every 13.3 seconds; zeroing drops
        // any overshoot past Range.
        if (_walked >= Range) { _walked = 0; Transform.Rotate(0, 180f, 0); }
    }
}
