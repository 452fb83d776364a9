using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>The radiation-signal sign that marks mission targets: a yellow disc with a black trefoil on both faces.</summary>
public static class SignArt
{
    public static readonly Color32 Yellow = Color32.Hex(0xFFD21F);
    public static readonly Color32 Black = Color32.Hex(0x1A1A1A);
    public static readonly Color32 Rim = Color32.Hex(0x2A2A2A);

    /// <summary>
    /// Writes the sign centred at <paramref name="center"/>, its faces looking along ±<paramref name="facing"/>
    /// (horizontal), radius in metres. About 150 triangles.
    /// </summary>
    public static void RadiationSign(MeshData m, Vector3 center, Vector3 facing, float radius)
    {
        var f = Vector3.Normalize(facing);
        var up = Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f)); // cross(right, up) == f
        float thick = radius * 0.12f;
        // Disc body: a 16-sided cylinder whose axis is the facing direction.
        var xf = Matrix4x4.CreateScale(radius * 2f, thick, radius * 2f) * Xf.Basis(f, right) * Matrix4x4.CreateTranslation(center);
        Shapes.Cylinder(m, xf, 16, Yellow);
        // Black rim ring just outside on both faces, then the trefoil.
        float r = radius;
        for (int side = 0; side < 2; side++)
        {
            var n = side == 0 ? f : -f;
            var rr = side == 0 ? right : -right; // "right" as seen from this side, so cross(rr, up) == n
            var c = center + n * (thick * 0.5f + r * 0.01f);
            Shapes.Sector(m, c, rr, up, r * 0.86f, r * 0.94f, 0, MathF.Tau, 16, Rim);
            Shapes.Disc(m, c, rr, up, r * 0.14f, 10, Black);
            for (int k = 0; k < 3; k++)
            {
                float mid = (90f + 120f * k) * Xf.Deg + MathF.PI; // blades at 270°, 30°, 150°: one points down
                Shapes.Sector(m, c, rr, up, r * 0.22f, r * 0.76f, mid - 30f * Xf.Deg, mid + 30f * Xf.Deg, 4, Black);
            }
        }
    }
}
