using System.Numerics;
using Gravonix.Desktop.Rendering;
using Xunit;

namespace Gravonix.Tests.Render;

public class PuffFanTests
{
    /// <summary>
    /// The fan, opaque at its centre and clear at its rim corners, blended across each wedge as the rasteriser blends
    /// the corners' colours, shades a puff as a round soft spot whose opacity falls off straight from the centre to the
    /// rim: within a few hundredths everywhere in the puff's square, and nothing outside its disc.
    /// </summary>
    [Fact]
    public void The_fan_shades_a_puff_as_a_round_spot_fading_straight_to_its_rim()
    {
        var rim = PuffFan.Rim.ToArray();
        Assert.Equal(PuffFan.Sides, rim.Length);
        double worst = 0;
        for (float y = -1f; y <= 1f; y += 0.01f)
            for (float x = -1f; x <= 1f; x += 0.01f)
            {
                var p = new Vector2(x, y);
                float spot = MathF.Max(0f, 1f - p.Length());
                float fan = FanOpacity(rim, p);
                worst = Math.Max(worst, Math.Abs(fan - spot));
                if (p.Length() > 1f) Assert.Equal(0f, fan);
            }
        Assert.InRange(worst, 0, 1 - Math.Cos(Math.PI / PuffFan.Sides) + 1e-3);

        // The pixels the budget counts are the fan's own.
        double area = 0;
        for (int k = 0; k < rim.Length; k++)
        {
            var a = rim[k]; var b = rim[(k + 1) % rim.Length];
            area += (a.X * b.Y - b.X * a.Y) / 2;
        }
        Assert.Equal(PuffFan.SquareShare, Math.Abs(area) / 4, 3);
    }

    /// <summary>The opacity at <paramref name="p"/> of wedges from the centre (opaque) to consecutive rim corners (clear); 0 outside them.</summary>
    private static float FanOpacity(Vector2[] rim, Vector2 p)
    {
        for (int k = 0; k < rim.Length; k++)
        {
            var a = rim[k]; var b = rim[(k + 1) % rim.Length];
            float det = a.X * b.Y - b.X * a.Y;
            float u = (p.X * b.Y - b.X * p.Y) / det, v = (a.X * p.Y - p.X * a.Y) / det;
            if (u >= -1e-5f && v >= -1e-5f && u + v <= 1f + 1e-5f) return MathF.Max(0f, 1f - u - v);
        }
        return 0f;
    }
}
