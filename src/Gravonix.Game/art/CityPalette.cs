/*
 * Holds every colour and light value for three city looks as plain data, with no drawing of its
 * own. The three palettes are built once, when the type is initialised, and For hands out those
 * same shared instances, so callers asking for one environment get one object. Init-only
 * properties fix the values after construction. Walls and Roofs differ in length between palettes,
 * so an index has to be taken against the Count of the palette in hand.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// The colours of one city. Environment 1 is the bright toon town, 2 the new glass district at
/// late afternoon, 3 the hazy old brick quarter. Light values are suggestions for the renderer.
/// </summary>
public sealed class CityPalette
{
    /// <summary>
    /// The built-in palettes carry the number that selects them in For. After the fallback the two
    /// can differ: For(7) returns Toon, whose Environment reads 1, not 7.
    /// </summary>
    public int Environment { get; init; }
    public string Name { get; init; } = "";

    public Color32 SkyTop { get; init; }
    public Color32 SkyHorizon { get; init; }
    public Color32 Fog { get; init; }
    /// <summary>Direction the sunlight travels (normalised, pointing down).</summary>
    public Vector3 SunDirection { get; init; }
    public Color32 SunColor { get; init; }
    public Color32 AmbientColor { get; init; }

    public Color32 Grass { get; init; }
    public Color32 GrassAlt { get; init; }
    public Color32 Road { get; init; }
    public Color32 Curb { get; init; }
    public Color32 Marking { get; init; }
    public Color32 Sidewalk { get; init; }
    public Color32 SidewalkAlt { get; init; }
    public Color32 Plaza { get; init; }
    public Color32 Ground { get; init; }

    /// <summary>Main wall colours of the district's buildings.</summary>
    public IReadOnlyList<Color32> Walls { get; init; } = Array.Empty<Color32>();
    public Color32 Trim { get; init; }
    /// <summary>
    /// Toon lists four roofs, New and Urban three, so index 3 is valid only for Toon. The default
    /// is an empty list rather than null: looping over it does nothing, but taking an index modulo
    /// its Count would divide by zero.
    /// </summary>
    public IReadOnlyList<Color32> Roofs { get; init; } = Array.Empty<Color32>();
    public Color32 WindowDark { get; init; }
    public Color32 WindowLit { get; init; }
    public Color32 Door { get; init; }

    /// <summary>
    /// Falls back to Toon for 1 and for any number without an arm of its own, including 0 and
    /// negatives, so it neither throws nor returns null. A new palette needs an arm here, or its
    /// number silently yields Toon.
    /// </summary>
    public static CityPalette For(int environment) => environment switch
    {
        2 => New,
        3 => Urban,
        _ => Toon,
    };

    /// <summary>
    /// The roofs alternate red and teal, with the second pair slightly darker, so the order of the
    /// list matters to code that steps through it. The sun vector has length about 1.001 before
    /// normalising, and its Y of about -0.8 puts the sun roughly 53 degrees above the horizon.
    /// </summary>
    public static readonly CityPalette Toon = new()
    {
        Environment = 1, Name = "Toon",
        SkyTop = Color32.Hex(0x3FB8F0), SkyHorizon = Color32.Hex(0xD8F6FF), Fog = Color32.Hex(0xCDEFFF),
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, -0.4f)),
        SunColor = Color32.Hex(0xFFF1D6), AmbientColor = Color32.Hex(0x8FA6C8),
        Grass = Color32.Hex(0x6CCB48), GrassAlt = Color32.Hex(0x86D85A),
        Road = Color32.Hex(0x8C8680), Curb = Color32.Hex(0xC9C2B6), Marking = Color32.Hex(0xFFFFFF),
        Sidewalk = Color32.Hex(0xE2DACB), SidewalkAlt = Color32.Hex(0xD5CCBB), Plaza = Color32.Hex(0xEDE4D2),
        Ground = Color32.Hex(0x63BF44),
        Walls = new[]
        {
            Color32.Hex(0xF7A8B8), Color32.Hex(0xFFD889), Color32.Hex(0xA6E3D0), Color32.Hex(0xB9C9F7),
            Color32.Hex(0xF9C29C), Color32.Hex(0xD8BCF2), Color32.Hex(0xC7EB9C),
        },
        Trim = Color32.Hex(0xFFFFFF),
        Roofs = new[] { Color32.Hex(0xE0504A), Color32.Hex(0x2FA8A0), Color32.Hex(0xD8463F), Color32.Hex(0x28968F) },
        WindowDark = Color32.Hex(0x6FB6E6), WindowLit = Color32.Hex(0xFFF0B0), Door = Color32.Hex(0x8C5A3C),
    };

    /// <summary>
    /// This is the lowest sun of the three: (-0.6, -0.55, -0.3) has length about 0.87, so
    /// normalising takes Y to about -0.63, or 39 degrees above the horizon. Ground is a pale paving
    /// tone close to Sidewalk here, whereas Toon and Urban use a green.
    /// </summary>
    public static readonly CityPalette New = new()
    {
        Environment = 2, Name = "New",
        SkyTop = Color32.Hex(0x5C8FD6), SkyHorizon = Color32.Hex(0xFFD89A), Fog = Color32.Hex(0xF3D3A0),
        SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.55f, -0.3f)),
        SunColor = Color32.Hex(0xFFD9A0), AmbientColor = Color32.Hex(0x8A83A8),
        Grass = Color32.Hex(0x7CBF55), GrassAlt = Color32.Hex(0x92CC66),
        Road = Color32.Hex(0x3D3F45), Curb = Color32.Hex(0xBDB8AE), Marking = Color32.Hex(0xF4F1E8),
        Sidewalk = Color32.Hex(0xD2CDC2), SidewalkAlt = Color32.Hex(0xC5C0B4), Plaza = Color32.Hex(0xDCD6CA),
        Ground = Color32.Hex(0xCFC9BC),
        Walls = new[]
        {
            Color32.Hex(0x5C8FC9), Color32.Hex(0x82B3DC), Color32.Hex(0x8E98A3), Color32.Hex(0xB2BAC2),
            Color32.Hex(0x6FA2B8), Color32.Hex(0x9FAFC6),
        },
        Trim = Color32.Hex(0xDDE3E8),
        Roofs = new[] { Color32.Hex(0x6B737C), Color32.Hex(0x4D555E), Color32.Hex(0x8A9299) },
        WindowDark = Color32.Hex(0x2C4D78), WindowLit = Color32.Hex(0xFFE39A), Door = Color32.Hex(0x3A4452),
    };

    /// <summary>
    /// Sidewalk and SidewalkAlt are brick reds close to the first two wall colours, so a change to
    /// either group affects how well pavement and buildings stand apart. The sun is the steepest of
    /// the three, about 58 degrees up.
    /// </summary>
    public static readonly CityPalette Urban = new()
    {
        Environment = 3, Name = "Urban",
        SkyTop = Color32.Hex(0x7F93A8), SkyHorizon = Color32.Hex(0xC9D1D8), Fog = Color32.Hex(0xB8C2CB),
        SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, -0.4f)),
        SunColor = Color32.Hex(0xF2EBDD), AmbientColor = Color32.Hex(0x76808F),
        Grass = Color32.Hex(0x6E9E4C), GrassAlt = Color32.Hex(0x7DAA58),
        Road = Color32.Hex(0x35373B), Curb = Color32.Hex(0x9A948C), Marking = Color32.Hex(0xE8E2C8),
        Sidewalk = Color32.Hex(0xA35A4A), SidewalkAlt = Color32.Hex(0x944F41), Plaza = Color32.Hex(0xB3A690),
        Ground = Color32.Hex(0x5E6A4E),
        Walls = new[]
        {
            Color32.Hex(0xA8473A), Color32.Hex(0x8E3B30), Color32.Hex(0xD6B47E), Color32.Hex(0xC9A46C),
            Color32.Hex(0x4B4745), Color32.Hex(0x5E5753),
        },
        Trim = Color32.Hex(0xE6DCC8),
        Roofs = new[] { Color32.Hex(0x3E3A38), Color32.Hex(0x55504C), Color32.Hex(0x6B4A3A) },
        WindowDark = Color32.Hex(0x3A4656), WindowLit = Color32.Hex(0xF6D98A), Door = Color32.Hex(0x4A3226),
    };
}
