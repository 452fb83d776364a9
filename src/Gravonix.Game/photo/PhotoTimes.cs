using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Photo;

/// <summary>
/// One time of day a photo can be taken at: the sky, the fog, and the sun (how high it stands and its colour)
/// with the ambient light. The sun keeps the compass heading of the level's own light, so the city's shading
/// stays on the same side and only its warmth and height change.
/// </summary>
public sealed record PhotoTime(string Name, Color32 SkyTop, Color32 SkyHorizon, Color32 Fog, float SunElevation, Color32 Sun, Color32 Ambient)
{
    /// <summary>The level's own light (its row is not applied: the look taken when photo mode opened is put back).</summary>
    public static readonly PhotoTime AsPlayed = new("AS PLAYED", default, default, default, 0f, default, default);

    /// <summary>The times the player steps through, the level's own first.</summary>
    public static readonly PhotoTime[] InOrder =
    {
        AsPlayed,
        new("MORNING", Color32.Hex(0x6FB4E6), Color32.Hex(0xFFE4C8), Color32.Hex(0xF3DFCD), 24f, Color32.Hex(0xFFE9C6), Color32.Hex(0x8C9CBE)),
        new("GOLDEN HOUR", Color32.Hex(0x5B7FC0), Color32.Hex(0xFFC67E), Color32.Hex(0xF0B781), 11f, Color32.Hex(0xFFB866), Color32.Hex(0x7D7290)),
        new("DUSK", Color32.Hex(0x2C3776), Color32.Hex(0xEE8A6C), Color32.Hex(0xB47390), 4f, Color32.Hex(0xFF8C5C), Color32.Hex(0x5E5C8C)),
        new("NIGHT", Color32.Hex(0x070C24), Color32.Hex(0x22305C), Color32.Hex(0x18223F), 38f, Color32.Hex(0x6A7FB4), Color32.Hex(0x2A3358)),
    };

    /// <summary>Puts this time of day into <paramref name="look"/>; <paramref name="played"/> is the level's own look.</summary>
    public void ApplyTo(SceneLook look, in LookValues played)
    {
        if (ReferenceEquals(this, AsPlayed)) { played.ApplyTo(look); return; }
        played.ApplyTo(look);
        look.SkyTop = SkyTop; look.SkyHorizon = SkyHorizon; look.FogColor = Fog;
        look.LightColor = Sun; look.Ambient = Ambient;
        // The same compass heading as the level's sun, at this height.
        var d = played.LightDirection;
        var flat = new Vector2(d.X, d.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : new Vector2(-0.8f, -0.6f);
        float e = SunElevation * MathF.PI / 180f;
        look.LightDirection = Vector3.Normalize(new Vector3(flat.X * MathF.Cos(e), -MathF.Sin(e), flat.Y * MathF.Cos(e)));
    }
}

/// <summary>Every value of a <see cref="SceneLook"/>, kept aside so the look can be put back exactly.</summary>
public readonly record struct LookValues(Color32 SkyTop, Color32 SkyHorizon, Color32 Fog, float FogStart, float FogEnd,
    Vector3 LightDirection, Color32 LightColor, Color32 Ambient, Color32 MenuBackground)
{
    public static LookValues Of(SceneLook l) =>
        new(l.SkyTop, l.SkyHorizon, l.FogColor, l.FogStart, l.FogEnd, l.LightDirection, l.LightColor, l.Ambient, l.MenuBackground);

    public void ApplyTo(SceneLook l)
    {
        l.SkyTop = SkyTop; l.SkyHorizon = SkyHorizon; l.FogColor = Fog; l.FogStart = FogStart; l.FogEnd = FogEnd;
        l.LightDirection = LightDirection; l.LightColor = LightColor; l.Ambient = Ambient; l.MenuBackground = MenuBackground;
    }
}
