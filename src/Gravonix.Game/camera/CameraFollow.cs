using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Game.Camera;

/// <summary>
/// Keeps a camera at the horizontal offset from its target that the scene laid out, easing toward
/// it every frame. The camera's height and rotation are left as they are.
/// </summary>
public class CameraFollow : Behaviour
{
    /// <summary>How fast the camera closes the gap: this many times the frame time, per frame.</summary>
    private const float CatchUp = 20f;

    public Transform? target;
    public float XOffset;
    public float ZOffset;

    protected override void OnFirstFrame()
    {
        if (!target.Alive()) return;
        var cam = Transform.Position;
        var t = target.Position;
        XOffset = cam.X - t.X;
        ZOffset = cam.Z - t.Z;
    }

    protected override void OnFrame()
    {
        if (!target.Alive()) return;
        var cam = Transform.Position;
        var t = target.Position;
        var destination = new Vector3(t.X + XOffset, cam.Y, t.Z + ZOffset);
        Transform.Position = Vector3.Lerp(cam, destination, MathUtil.Clamp01(GameTime.Delta * CatchUp));
    }
}
