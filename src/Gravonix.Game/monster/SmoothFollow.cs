using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.Monster;

/// <summary>
/// The follow camera: trails its target at <see cref="distance"/> behind and <see cref="height"/>
/// above, easing toward the target's heading (plus <see cref="X"/>) and height, and looks at the target.
/// Works after every frame, once everything has moved.
/// </summary>
public class SmoothFollow : Behaviour
{
    /// <summary>
    /// The look we frame the monster with: the camera sits about 2.5 monster heights from it and looks
    /// slightly down (about 18 degrees) at its chest. The target is a point at chest height on the monster.
    /// </summary>
    public const float ChestHeightFraction = 0.6f, TrailDistancePerHeight = 2.35f, TrailHeightPerHeight = 0.75f;

    public static SmoothFollow? instance => RunState.PublishedNow<SmoothFollow>();

    /// <summary>The object trailed.</summary>
    public Transform? target;
    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 10f;
    /// <summary>Height above the target.</summary>
    public float height = 5f;
    /// <summary>Speed of the height catch-up, per second.</summary>
    public float heightDamping = 2f;
    /// <summary>Speed of the heading catch-up, per second.</summary>
    public float rotationDamping = 3f;
    /// <summary>Extra heading in degrees (the camera button adds quarter turns).</summary>
    public float X;
    public float Y;

    protected override void OnCreated() { RunState.Of(this).Publish(this); }

    protected override void OnAfterFrame()
    {
        if (!target.Alive()) return;
        float dt = GameTime.Delta;

        float wantedHeading = target!.EulerAngles.Y + X;
        float wantedHeight = target.Position.Y + height;

        float heading = LerpAngle(Transform.EulerAngles.Y, wantedHeading, rotationDamping * dt);
        float camHeight = MathUtil.Lerp(Transform.Position.Y, wantedHeight, heightDamping * dt);

        Place(heading, camHeight);
    }

    /// <summary>
    /// Sets the trail for a monster of <paramref name="monsterHeight"/> metres whose chest point is
    /// <paramref name="chest"/>: the house look of the follow camera.
    /// </summary>
    public void FrameMonster(Transform chest, float monsterHeight)
    {
        target = chest;
        distance = TrailDistancePerHeight * monsterHeight;
        height = TrailHeightPerHeight * monsterHeight;
    }

    /// <summary>Puts the camera straight where it settles (for a scene's first view, with no swing in).</summary>
    public void SnapToTarget()
    {
        if (!target.Alive()) return;
        Place(target!.EulerAngles.Y + X, target.Position.Y + height);
    }

    private void Place(float headingDeg, float camHeight)
    {
        var t = target!;
        var back = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathUtil.Deg2Rad));
        var pos = t.Position - back * distance;
        pos.Y = camHeight;
        Transform.Position = pos;
        Transform.LookAt(t.Position);
    }

    /// <summary>Interpolates between angles in degrees along the shorter arc; the factor is limited to 0..1.</summary>
    public static float LerpAngle(float from, float to, float t) => from + MathUtil.DeltaAngle(from, to) * MathUtil.Clamp01(t);

}
