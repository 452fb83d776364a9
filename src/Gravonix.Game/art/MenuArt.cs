using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>Models of the menu stages: the round pedestals of the shops and the level markers of the level list.</summary>
public static class MenuArt
{
    private static readonly Dictionary<(int, uint), ProceduralModel> Cache = new();

    /// <summary>A low round pedestal, <paramref name="radius"/> metres across its top, rim in the accent colour.</summary>
    public static ProceduralModel Pedestal(float radius, Color32 accent)
    {
        lock (Cache)
        {
            var key = (1000 + (int)(radius * 10), accent.R | (uint)accent.G << 8 | (uint)accent.B << 16);
            if (Cache.TryGetValue(key, out var m)) return m;
            var b = new ModelBuilder("Pedestal");
            var stone = Paint.WithTop(Color32.Hex(0xD9D2C3), Color32.Hex(0xEEE8DA));
            Shapes.Cylinder(b.Root, Xf.At(new Vector3(0, 0.25f, 0), new Vector3(radius * 2.15f, 0.5f, radius * 2.15f)), 20, Color32.Hex(0xB8B0A0));
            Shapes.Cylinder(b.Root, Xf.At(new Vector3(0, 0.7f, 0), new Vector3(radius * 2f, 0.4f, radius * 2f)), 20, stone);
            Shapes.Cylinder(b.Root, Xf.At(new Vector3(0, 0.55f, 0), new Vector3(radius * 2.04f, 0.12f, radius * 2.04f)), 20, accent);
            return Cache[key] = b.Build();
        }
    }

    /// <summary>Top of a pedestal: models stand at this height.</summary>
    public const float PedestalTop = 0.9f;

    /// <summary>A level marker: a tall pole with a ball and a ring on the ground, about 14 m high, in one colour.</summary>
    public static ProceduralModel LevelMarker(Color32 color)
    {
        lock (Cache)
        {
            var key = (1, color.R | (uint)color.G << 8 | (uint)color.B << 16);
            if (Cache.TryGetValue(key, out var m)) return m;
            var b = new ModelBuilder("LevelMarker");
            var dark = Color32.Hex(0x1B2545);
            Shapes.Cylinder(b.Root, Xf.At(new Vector3(0, 0.15f, 0), new Vector3(9f, 0.3f, 9f)), 24, Paint.WithTop(dark, color));
            Shapes.Cylinder(b.Root, Xf.At(new Vector3(0, 6f, 0), new Vector3(0.6f, 12f, 0.6f)), 8, Color32.Hex(0xF4F4F4));
            Shapes.Cylinder(b.Root, Xf.At(new Vector3(0, 13.2f, 0), new Vector3(4.2f, 3.6f, 4.2f)), 14, Paint.WithTop(color, Color32.Hex(0xFFFFFF)), 0.35f);
            Shapes.Cone(b.Root, Xf.At(new Vector3(0, 10.6f, 0), new Vector3(4.2f, 1.6f, 4.2f), Xf.AboutX(180f)), 14, color);
            return Cache[key] = b.Build();
        }
    }
}
