using System.Numerics;
using Gravonix.Engine.Rendering;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// A soft round sprite (a dust puff) facing the camera, drawn with the radial puff texture. Only the octagon round
/// the texture's disc is drawn, not the whole square: the square's corners are clear in the texture but a software
/// rasteriser still blends every pixel they cover, and a thick cloud is where a frame runs short of time.
/// </summary>
public static class SoftSprite
{
    /// <summary>Where the octagon's sides meet the square's: tan(22.5°).</summary>
    private const float Cut = 0.41421356f;

    /// <summary>Draws one sprite; <paramref name="rx"/> and <paramref name="ry"/> run from its centre to the middle of its sides.</summary>
    public static void Draw(Vector3 centre, Vector3 rx, Vector3 ry, Color32 color)
    {
        // Corners in the sprite's own square (-1..1 across, up is +1): three quads of the octagon, each turning the
        // same way as the square did.
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(centre, rx, ry, 1f, Cut, Cut, 1f, -Cut, 1f, -1f, Cut);
        Quad(centre, rx, ry, 1f, Cut, -1f, Cut, -1f, -Cut, 1f, -Cut);
        Quad(centre, rx, ry, 1f, -Cut, -1f, -Cut, -Cut, -1f, Cut, -1f);
        Rlgl.End();
    }

    private static void Quad(Vector3 c, Vector3 rx, Vector3 ry, float a0, float b0, float a1, float b1, float a2, float b2, float a3, float b3)
    {
        Corner(c, rx, ry, a0, b0);
        Corner(c, rx, ry, a1, b1);
        Corner(c, rx, ry, a2, b2);
        Corner(c, rx, ry, a3, b3);
    }

    private static void Corner(Vector3 c, Vector3 rx, Vector3 ry, float a, float b)
    {
        Rlgl.TexCoord2f((a + 1f) * 0.5f, (1f - b) * 0.5f);
        var p = c + rx * a + ry * b;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
