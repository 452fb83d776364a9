namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The city generators, by environment.</summary>
public static class CityShapes
{
    /// <summary>The plan of an environment's city from a seed.</summary>
    public static CityLayout Plan(int env, int seed) => env switch
    {
        2 => HillsideHarbour.Plan(seed),
        3 => OldDowntown.Plan(seed),
        _ => GridTown.Plan(seed),
    };
}
