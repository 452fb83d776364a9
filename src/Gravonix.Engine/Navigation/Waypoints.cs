using System.Numerics;
using Gravonix.Engine.Core;

namespace Gravonix.Engine.Navigation;

/// <summary>Moves its object along a patrol path of points, turning to face the way it goes.</summary>
/// <remarks>
/// The object runs at a steady <see cref="Speed"/> through the points (world positions) in order, without
/// pausing at them: what is left of a frame's walk after reaching a point goes on toward the next one.
/// Its facing turns toward the way it goes at <see cref="TurnSpeedDegrees"/> per second. A looping patrol
/// goes from the last point back to the first; a one-way patrol ends at the last point
/// (<see cref="IsFinished"/>). Runs in the frame step on game time, so time scale 0 holds it.
/// <see cref="Stop"/> holds the object where it is, turning included, until <see cref="Resume"/>.
/// </remarks>
public sealed class WaypointFollower : Behaviour
{
    public readonly List<Vector3> Points = new();
    public float Speed = 8f;
    public bool Loop = true;
    public float TurnSpeedDegrees = 120f;
    /// <summary>Follow the points' heights too; when false the object keeps its own height.</summary>
    public bool FollowHeight = true;
    public bool IsStopped { get; private set; }
    /// <summary>A one-way patrol reached its last point.</summary>
    public bool IsFinished { get; private set; }
    public int NextIndex { get; private set; }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Starts the patrol again from the point at <paramref name="index"/>.</summary>
    public void Restart(int index = 0)
    {
        NextIndex = Points.Count == 0 ? 0 : Math.Clamp(index, 0, Points.Count - 1);
        IsFinished = false;
    }

    protected internal override void OnFrame()
    {
        float dt = GameTime.Delta;
        if (IsStopped || IsFinished || Points.Count == 0 || !(dt > 0f)) return;
        if (NextIndex >= Points.Count) NextIndex = 0;

        var start = Transform.Position;
        var pos = start;
        float travel = Speed * dt;
        for (int guard = 0; travel > 0f && guard <= Points.Count; guard++)
        {
            var target = Points[NextIndex];
            if (!FollowHeight) target.Y = pos.Y;
            var to = target - pos;
            float d = to.Length();
            if (d > travel) { pos += to / d * travel; break; }
            pos = target;
            travel -= d;
            if (NextIndex + 1 < Points.Count) NextIndex++;
            else if (Loop) NextIndex = 0;
            else { IsFinished = true; break; }
        }
        if (pos != start) Transform.Position = pos;

        var flat = new Vector3(pos.X - start.X, 0f, pos.Z - start.Z);
        if (flat.LengthSquared() > 1e-10f && TurnSpeedDegrees > 0f)
        {
            float delta = MathUtil.DeltaAngle(MathUtil.Heading(Transform.Forward), MathUtil.Heading(flat));
            float max = TurnSpeedDegrees * dt;
            float turn = Math.Clamp(delta, -max, max);
            if (MathF.Abs(turn) > 1e-4f) Transform.RotateWorld(0f, turn, 0f);
        }
    }
}
