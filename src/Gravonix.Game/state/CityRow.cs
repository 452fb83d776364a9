using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Gameplay;

namespace Gravonix.Game.State;

/// <summary>
/// One city environment as the game sees it: the flag that chooses it, its gameplay scene, how the
/// monster moves in it and how it looks. The three cities are rows of one table; code that depends on
/// the city resolves the chosen row once (<see cref="Chosen"/>) and reads it from then on.
/// </summary>
public sealed class CityRow
{
    private CityRow(int env, string name, string key, string sceneName, MotionLocks locks, bool fallsAndJumps, CityPalette palette, bool paletteLight, CityShape shape, int seed)
    {
        Env = env; Name = name; Key = key; SceneName = sceneName; Locks = locks; FallsAndJumps = fallsAndJumps;
        Palette = palette; PaletteLight = paletteLight; Shape = shape; Seed = seed;
    }

    /// <summary>1, 2 or 3.</summary>
    public int Env { get; }
    /// <summary>The name the menus and adverts show.</summary>
    public string Name { get; }
    /// <summary>"ENV1", "ENV2" or "ENV3": reads 1 when this city is chosen.</summary>
    public string Key { get; }
    /// <summary>The city's gameplay scene ("Game", "Game2", "Game1").</summary>
    public string SceneName { get; }
    /// <summary>Body locks the monster gets on its first frame: cities 1 and 3 also hold its height.</summary>
    public MotionLocks Locks { get; }
    /// <summary>City 2 lets the monster fall and jump: its drive keeps the body's vertical speed; the others set it to 0.</summary>
    public bool FallsAndJumps { get; }
    /// <summary>Sky, fog, light and materials.</summary>
    public CityPalette Palette { get; }
    /// <summary>Whether gameplay is lit with the palette's sun and ambient (the toon town plays under the engine's default light).</summary>
    public bool PaletteLight { get; }

    /// <summary>The generator that lays out the city's streets, ground and landmarks.</summary>
    public CityShape Shape { get; }
    /// <summary>Seed of the city's layout: the same seed always builds the same city.</summary>
    public int Seed { get; }

    /// <summary>The plan of this city (a fresh copy each call).</summary>
    public CityLayout Plan() => CityShapes.Plan(Shape, Seed);

    /// <summary>The log line of the Next button's loading routine for this city.</summary>
    public string LoadingLog => "Gameplay" + Env;

    public static readonly CityRow One = new(1, "TOON TOWN", PrefKeys.Env1, SceneNames.Game, MotionLocks.Rotation | MotionLocks.PositionY, false, CityPalette.Toon, paletteLight: false, CityShape.GridTown, 4117);
    public static readonly CityRow Two = new(2, "HILLSIDE HARBOUR", PrefKeys.Env2, SceneNames.Game2, MotionLocks.Rotation, true, CityPalette.New, paletteLight: true, CityShape.HillsideHarbour, 4134);
    public static readonly CityRow Three = new(3, "OLD DOWNTOWN", PrefKeys.Env3, SceneNames.Game1, MotionLocks.Rotation | MotionLocks.PositionY, false, CityPalette.Urban, paletteLight: true, CityShape.OldDowntown, 4151);

    /// <summary>The cities in the order every city test runs.</summary>
    public static readonly CityRow[] InOrder = { One, Two, Three };

    /// <summary>The row of environment <paramref name="env"/> (1..3; anything else is city 1).</summary>
    public static CityRow For(int env) => env switch { 2 => Two, 3 => Three, _ => One };

    /// <summary>
    /// The city the saved flags choose (the daily run's while one is played), or none when no flag reads 1. At most one flag is 1; were there
    /// more, the last in order wins, as it would when each city's rule ran after the one before.
    /// </summary>
    public static CityRow? Chosen()
    {
        // The daily run brings its own city and leaves the saved choice alone.
        if (PlayMode.Daily is { } daily) return daily.Row;
        CityRow? chosen = null;
        foreach (var row in InOrder) if (Prefs.GetInt(row.Key) == 1) chosen = row;
        return chosen;
    }

    /// <summary>Gives a gameplay scene this city's sky, fog and light.</summary>
    public void ApplyLook(SceneLook look)
    {
        look.SkyTop = Palette.SkyTop; look.SkyHorizon = Palette.SkyHorizon; look.FogColor = Palette.Fog;
        if (PaletteLight) { look.LightColor = Palette.SunColor; look.Ambient = Palette.AmbientColor; }
        look.FogStart = 160f; look.FogEnd = 520f;
    }
}
