using System.Numerics;
using Gravonix.Engine.Physics;

namespace Gravonix.Game.Camera;

/// <summary>
/// The cameras' building cast: a sphere swept from what the camera looks at out towards where it wants to stand
/// (as five rays, the centre and four rim points), so that no camera ends up inside a wall.
/// </summary>
public static class CameraCast
{
    /// <summary>How far from <paramref name="from"/> along <paramref name="dir"/> (a unit vector) a sphere of <paramref name="radius"/> goes, at most <paramref name="reach"/>.</summary>
    public static float FreeReach(Vector3 from, Vector3 dir, float reach, float radius, int layers)
    {
        if (layers == 0 || !(reach > 0f)) return MathF.Max(0f, reach);
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, dir);
        float free = reach;
        for (int i = 0; i < 5; i++)
        {
            var o = i switch { 0 => Vector3.Zero, 1 => side * radius, 2 => -side * radius, 3 => up * radius, _ => -up * radius };
            if (Physics.Raycast(from + o, dir, reach + radius, layers, out var hit))
                free = MathF.Min(free, hit.Distance - radius);
        }
        return MathF.Max(0f, free);
    }

    /// <summary>The place nearest <paramref name="wanted"/> on the way out from <paramref name="from"/> that the sphere reaches without touching <paramref name="layers"/>.</summary>
    public static Vector3 Clear(Vector3 from, Vector3 wanted, float radius, int layers)
    {
        var d = wanted - from;
        float reach = d.Length();
        if (layers == 0 || reach < 1e-4f) return wanted;
        var dir = d / reach;
        return from + dir * FreeReach(from, dir, reach, radius, layers);
    }
}
