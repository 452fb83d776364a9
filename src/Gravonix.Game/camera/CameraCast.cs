using System.Numerics;
using Gravonix.Engine.Physics;

namespace Gravonix.Game.Camera;

/// <summary>
/// The cast every camera of ours keeps out of walls with: a sphere swept along a direction, as five rays
/// (its centre and four points on its rim). Cheap, allocation-free, and good enough for a camera, which
/// only has to keep its near plane out of what it is cast against.
/// </summary>
public static class CameraCast
{
    /// <summary>
    /// How far a sphere of <paramref name="radius"/> can travel from <paramref name="from"/> along the unit
    /// direction <paramref name="dir"/> before it touches something on <paramref name="layers"/>, at most
    /// <paramref name="reach"/>; <paramref name="normal"/> is the face met first (zero when nothing is met).
    /// </summary>
    public static float Free(PhysicsWorld world, Vector3 from, Vector3 dir, float reach, float radius, int layers, out Vector3 normal)
    {
        normal = Vector3.Zero;
        if (!(reach > 0f)) return 0f;
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, dir);
        float free = reach;
        for (int i = 0; i < 5; i++)
        {
            var o = i switch { 0 => Vector3.Zero, 1 => side * radius, 2 => -side * radius, 3 => up * radius, _ => -up * radius };
            if (world.Raycast(from + o, dir, reach + radius, layers, out var hit) && hit.Distance - radius < free)
            {
                free = hit.Distance - radius;
                normal = hit.Normal;
            }
        }
        return MathF.Max(0f, free);
    }

    /// <summary>
    /// The place nearest <paramref name="wanted"/> on the way out from <paramref name="from"/> that the sphere reaches
    /// without touching <paramref name="layers"/> (a camera parked or circling there stays out of the walls).
    /// </summary>
    public static Vector3 Clear(PhysicsWorld world, Vector3 from, Vector3 wanted, float radius, int layers)
    {
        var d = wanted - from;
        float reach = d.Length();
        if (layers == 0 || reach < 1e-4f) return wanted;
        var dir = d / reach;
        return from + dir * Free(world, from, dir, reach, radius, layers, out _);
    }
}
