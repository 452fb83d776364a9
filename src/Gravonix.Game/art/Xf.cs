using System.Numerics;

namespace Gravonix.Game.Art;

/// <summary>Transform shorthands for authoring (System.Numerics row-vector order: scale, then rotate, then move).</summary>
public static class Xf
{
    public const float Deg = MathF.PI / 180f;

    public static Matrix4x4 At(Vector3 position, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(Vector3 position, Vector3 scale, Quaternion rotation) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Rotation from angles in degrees: pitch about X, yaw about Y, roll about Z (roll applied first, yaw last).</summary>
    public static Quaternion Rot(float pitchDeg, float yawDeg = 0, float rollDeg = 0) =>
        Quaternion.CreateFromYawPitchRoll(yawDeg * Deg, pitchDeg * Deg, rollDeg * Deg);

    public static Quaternion AboutX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * Deg);
    public static Quaternion AboutY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * Deg);
    public static Quaternion AboutZ(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Deg);

    /// <summary>
    /// A rotation whose local +Y axis points along <paramref name="dir"/>; local +X is the
    /// component of <paramref name="sideHint"/> perpendicular to it (any perpendicular if parallel).
    /// </summary>
    public static Matrix4x4 Basis(Vector3 dir, Vector3 sideHint)
    {
        var y = Vector3.Normalize(dir);
        var x = sideHint - Vector3.Dot(sideHint, y) * y;
        if (x.LengthSquared() < 1e-8f)
        {
            var alt = MathF.Abs(y.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            x = alt - Vector3.Dot(alt, y) * y;
        }
        x = Vector3.Normalize(x);
        var z = Vector3.Cross(x, y);
        return new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
    }

    /// <summary>Maps the unit primitive's Y axis (from y=-0.5 to y=+0.5) onto the segment a→b, with cross-section size.</summary>
    public static Matrix4x4 Along(Vector3 a, Vector3 b, float sizeX, float sizeZ, Vector3 sideHint)
    {
        float len = Vector3.Distance(a, b);
        return Matrix4x4.CreateScale(sizeX, len, sizeZ) * Basis(b - a, sideHint) * Matrix4x4.CreateTranslation((a + b) * 0.5f);
    }
}
