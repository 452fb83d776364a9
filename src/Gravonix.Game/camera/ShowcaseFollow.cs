/*
 * Eases this object's own position after each frame toward a spot set off the target's level
 * heading; that position is the only state carried over, so it glides in from wherever it was
 * placed.
 */
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;

namespace Gravonix.Game.Camera;

/// <summary>Trails a target from behind and above, looking at a point over it.</summary>
public sealed class ShowcaseFollow : Behaviour
{
    public Transform? Target;
    public float Distance = 20f, Height = 10f, LookHeight = 6f, Side;
    public float Smooth = 4f;

    protected override void OnAfterFrame()
    {
        if (!Target.Alive()) return;
        var t = Target!;
        var f = t.Forward; f.Y = 0;
        // A target facing straight up or down has no level heading, and normalizing a zero vector
        // gives NaN.
        if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(Vector3.UnitY, f);
        var want = t.Position - f * Distance + Vector3.UnitY * Height + right * Side;
        // Frame-rate independent: at Smooth 4, one 0.1 s frame closes about 33% of the gap, as do
        // two of 0.05 s.
        float k = 1f - MathF.Exp(-Smooth * GameTime.Delta);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(t.Position + Vector3.UnitY * LookHeight);
    }
}
