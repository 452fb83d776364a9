using System.Numerics;
using Gravonix.Game.Monster;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Draws the sonar roar: the ring running out over the ground and a beam on every mark, both through
/// walls, and for each mark out of view an arrow at the screen's edge pointing the way to it.
/// </summary>
public static class SonarPainter
{
    private const int Segments = 96;
    private const float EdibleArrowReach = 140f;
    private const float RingWidth = 3f, TargetBeam = 40f, EdibleBeam = 9f;
    private static readonly Color TargetColour = new(255, 212, 0, 255), EdibleColour = new(90, 230, 255, 255);

    /// <summary>The ring and the beams; call inside the 3D view (world coordinates, as the sketch draws).</summary>
    public static void DrawWorld(SonarPicture? p)
    {
        if (p == null || !p.Showing) return;
        byte a = (byte)(255 * Math.Clamp(p.Strength, 0f, 1f));
        Rlgl.DisableDepthTest();
        Rlgl.Begin(DrawMode.Quads);
        float inner = MathF.Max(0f, p.Radius - RingWidth), outer = p.Radius, trail = MathF.Max(0f, p.Radius - RingWidth * 6f);
        float y = p.Centre.Y + 0.6f;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var c = new Vector3(p.Centre.X, y, p.Centre.Z);
            // A bright front edge with a glow trailing behind it.
            Rlgl.Color4ub(90, 255, 220, 0); V(c + d0 * trail); V(c + d1 * trail);
            Rlgl.Color4ub(90, 255, 220, (byte)(a / 2)); V(c + d1 * inner); V(c + d0 * inner);
            Rlgl.Color4ub(200, 255, 240, a); V(c + d0 * inner); V(c + d1 * inner);
            Rlgl.Color4ub(200, 255, 240, a); V(c + d1 * outer); V(c + d0 * outer);
        }
        for (int i = 0; i < p.Marks.Count; i++)
        {
            var m = p.Marks[i];
            var col = m.IsTarget ? TargetColour : EdibleColour;
            float h = m.IsTarget ? TargetBeam : EdibleBeam, half = m.IsTarget ? 1.6f : 0.6f;
            var b = m.Position;
            Beam(b, new Vector3(half, 0, 0), h, col, a);
            Beam(b, new Vector3(0, 0, half), h, col, a);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static void Beam(Vector3 b, Vector3 side, float h, Color col, byte a)
    {
        var top = b + new Vector3(0, h, 0);
        Rlgl.Color4ub(col.R, col.G, col.B, a); V(b - side); V(b + side);
        Rlgl.Color4ub(col.R, col.G, col.B, 0); V(top + side); V(top - side);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    /// <summary>Arrows at the screen's edge toward every mark out of view; call in screen space, after the world.</summary>
    public static void DrawEdges(SonarPicture? p, WorldRenderer view, int w, int h)
    {
        if (p == null || !p.Showing) return;
        byte a = (byte)(255 * Math.Clamp(p.Strength * 1.5f, 0f, 1f));
        float margin = 28f * h / 720f, size = 16f * h / 720f;
        var centre = new Vector2(w / 2f, h / 2f);
        for (int i = 0; i < p.Marks.Count; i++)
        {
            var m = p.Marks[i];
            var d = m.Position + new Vector3(0, m.IsTarget ? 10f : 1.5f, 0) - view.CameraPosition;
            // People and animals far off would line the edge in a solid row: only the nearer ones get an arrow.
            if (!m.IsTarget && d.LengthSquared() > EdibleArrowReach * EdibleArrowReach) continue;
            float z = Vector3.Dot(d, view.CameraForward), x = Vector3.Dot(d, view.CameraRight), y = Vector3.Dot(d, view.CameraUp);
            if (z > 0.5f)
            {
                float sx = centre.X + x / z * view.PixelsAtOne, sy = centre.Y - y / z * view.PixelsAtOne;
                if (sx > margin && sx < w - margin && sy > margin && sy < h - margin) continue; // in view: its beam shows it
            }
            var dir = new Vector2(x, -y);
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, 1);
            dir = Vector2.Normalize(dir);
            // Out to the edge of the screen, less the margin.
            float sxEdge = (w / 2f - margin) / MathF.Max(1e-4f, MathF.Abs(dir.X));
            float syEdge = (h / 2f - margin) / MathF.Max(1e-4f, MathF.Abs(dir.Y));
            var tip = centre + dir * MathF.Min(sxEdge, syEdge);
            float s = m.IsTarget ? size * 1.4f : size * 0.8f;
            var side = new Vector2(-dir.Y, dir.X);
            var col = m.IsTarget ? TargetColour : EdibleColour;
            var back = tip - dir * s * 1.6f;
            // Raylib wants the corners anticlockwise on screen.
            Raylib.DrawTriangle(tip, back - side * s, back + side * s, new Color(col.R, col.G, col.B, a));
            Raylib.DrawTriangle(tip, back + side * s, back - side * s, new Color(col.R, col.G, col.B, a));
        }
    }
}
