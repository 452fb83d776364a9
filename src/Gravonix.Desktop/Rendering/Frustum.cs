using System.Numerics;

namespace Gravonix.Desktop.Rendering;

/// <summary>The six planes of a perspective view, normals pointing inward, in world space.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _near, _far, _left, _right, _top, _bottom;

    private Frustum(Vector4 near, Vector4 far, Vector4 left, Vector4 right, Vector4 top, Vector4 bottom)
    {
        _near = near; _far = far; _left = left; _right = right; _top = top; _bottom = bottom;
    }

    /// <summary>A view from <paramref name="pos"/> along <paramref name="forward"/>; <paramref name="fovYDeg"/> is the vertical field of view.</summary>
    public static Frustum FromView(Vector3 pos, Vector3 forward, Vector3 up, Vector3 right, float fovYDeg, float aspect, float near, float far)
    {
        float hy = fovYDeg * MathF.PI / 360f;
        float hx = MathF.Atan(MathF.Tan(hy) * aspect);
        static Vector4 Through(Vector3 n, Vector3 point)
        {
            n = Vector3.Normalize(n);
            return new Vector4(n, Vector3.Dot(n, point));
        }
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx), sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        return new Frustum(
            Through(forward, pos + forward * near),
            Through(-forward, pos + forward * far),
            Through(right * cx + forward * sx, pos),
            Through(-right * cx + forward * sx, pos),
            Through(-up * cy + forward * sy, pos),
            Through(up * cy + forward * sy, pos));
    }

    private static float Side(in Vector4 p, Vector3 x) => p.X * x.X + p.Y * x.Y + p.Z * x.Z - p.W;

    public bool IntersectsSphere(Vector3 centre, float radius) =>
        Side(_near, centre) >= -radius && Side(_far, centre) >= -radius &&
        Side(_left, centre) >= -radius && Side(_right, centre) >= -radius &&
        Side(_top, centre) >= -radius && Side(_bottom, centre) >= -radius;

    /// <summary>Conservative box test: false only when the box is wholly outside one plane.</summary>
    public bool IntersectsBox(Vector3 min, Vector3 max) =>
        BoxIn(_near, min, max) && BoxIn(_far, min, max) && BoxIn(_left, min, max) &&
        BoxIn(_right, min, max) && BoxIn(_top, min, max) && BoxIn(_bottom, min, max);

    private static bool BoxIn(in Vector4 p, Vector3 min, Vector3 max)
    {
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return Side(p, v) >= 0;
    }
}
