namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The city generators: each lays out a city of its own shape from a seed.</summary>
public enum CityShape { GridTown, HillsideHarbour, OldDowntown }

public static class CityShapes
{
    /// <summary>The plan of environment <paramref name="env"/>'s city (its row's generator) from a seed.</summary>
    public static CityLayout Plan(int env, int seed) => Plan(State.CityRow.For(env).Shape, seed);

    /// <summary>The plan a generator makes from a seed.</summary>
    public static CityLayout Plan(CityShape shape, int seed) => shape switch
    {
        CityShape.HillsideHarbour => HillsideHarbour.Plan(seed),
        CityShape.OldDowntown => OldDowntown.Plan(seed),
        _ => GridTown.Plan(seed),
    };
}
