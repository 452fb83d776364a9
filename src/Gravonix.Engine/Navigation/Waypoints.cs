using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Navigation;

/// <summary>Moves its object along a patrol path of points, turning to face the way it goes.</summary>
public sealed class WaypointFollower : Behaviour
{
    public readonly List<Vector3> Points = new();
    public float Speed = 8f;
    public bool Loop = true;
    public float TurnSpeedDegrees = 120f;
    public bool IsStopped { get; private set; }
    public int NextIndex { get; private set; }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    protected internal override void OnFrame()
    {
        if (IsStopped || Points.Count == 0) return;
        float dt = GameTime.Delta;
        var pos = Transform.Position;
        var target = Points[NextIndex];
        var to = target - pos;
        float dist = to.Length();
        float stepLen = Speed * dt;
        if (dist <= stepLen || dist < 1e-4f)
        {
            Transform.Position = target;
            NextIndex++;
            if (NextIndex >= Points.Count) { if (Loop) NextIndex = 0; else { NextIndex = Points.Count - 1; IsStopped = true; } }
            return;
        }
        var dir = to / dist;
        Transform.Position = pos + dir * stepLen;
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            var want = MathUtil.LookRotation(flat, Vector3.UnitY);
            float maxRad = TurnSpeedDegrees * MathUtil.Deg2Rad * dt;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, MathF.Min(1f, maxRad * 2f));
        }
    }
}

/// <summary>A ragdoll switch: ragdolled objects go limp (the renderer and animator show the limp pose).</summary>
public sealed class RagdollSwitch : Behaviour
{
    public bool Ragdolled;
}
