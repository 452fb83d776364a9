using System.Numerics;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>Circles and rings with as many segments as their size on screen needs: a chord strays under half a pixel.</summary>
public static class Round
{
    public static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 10, 64);

    public static void Circle(Vector2 centre, float radius, Color c) =>
        Raylib.DrawCircleSector(centre, radius, 0f, 360f, Segments(radius), c);

    public static void Ring(Vector2 centre, float inner, float outer, float start, float end, Color c) =>
        Raylib.DrawRing(centre, inner, outer, start, end, Math.Max(4, (int)(Segments(outer) * MathF.Min(1f, MathF.Abs(end - start) / 360f) + 0.999f)), c);

    public static void Sector(Vector2 centre, float radius, float start, float end, Color c) =>
        Raylib.DrawCircleSector(centre, radius, start, end, Math.Max(4, (int)(Segments(radius) * MathF.Min(1f, MathF.Abs(end - start) / 360f) + 0.999f)), c);
}
