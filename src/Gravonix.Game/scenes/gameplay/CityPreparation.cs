using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// Builds ahead the shared models a gameplay city asks the art kit for — its buildings, tiles, works, street
/// furniture and cars, the crowd and its rigs, the traffic, the hazard and every monster variant — so that the
/// scene itself only places them. Meant for a background thread while the player is on the menus: the art kit
/// and the rig measurements are safe to fill from any thread, and each city is prepared once per process.
/// </summary>
public static class CityPreparation
{
    private static readonly Lazy<Task>[] Cities = { Of(1), Of(2), Of(3) };

    private static Lazy<Task> Of(int env) => new(() => Task.Run(() => Prepare(env)));

    /// <summary>Starts preparing every city, the first city first (it is played first); returns when all are ready.</summary>
    public static Task StartAll() => Task.Run(async () =>
    {
        foreach (var city in Cities) await city.Value.ConfigureAwait(false);
    });

    /// <summary>Starts preparing one city (1 to 3) in the background, if it is not under way already.</summary>
    public static Task Start(int env) => Cities[Math.Clamp(env, 1, 3) - 1].Value;

    /// <summary>Starts preparing the daily city of <paramref name="day"/> (its plan is the day's own) in the background.</summary>
    public static Task StartDaily(DateOnly day) => Task.Run(() =>
    {
        var run = DailyCity.For(day);
        Prepare(run.Plan(), run.Row.Env);
    });

    /// <summary>Asks the art kit for every shared model the city's scene uses (on the calling thread).</summary>
    public static void Prepare(int env) => Prepare(CityRow.For(env).Plan(), env);

    /// <summary>The same for a city built on <paramref name="layout"/> in environment <paramref name="env"/>.</summary>
    public static void Prepare(CityLayout layout, int env)
    {
        foreach (var s in layout.Surfaces) CityBuilder.SurfaceModel(s, env);
        foreach (var st in layout.Structures) CityBuilder.WorksModelOf(st, env);
        foreach (var b in layout.Buildings) CityBuilder.BuildingModel(b, env);
        foreach (var p in layout.Props) CityBuilder.PropModel(p, env);
        foreach (var c in layout.Cars) CityBuilder.CarModel(c);
        ArtCache.Shared.MissionBus(env);
        ArtCache.Shared.MissionBuilding(env);
        ArtCache.Shared.Bus(env);
        ArtCache.Shared.CarWreck(1);
        ArtCache.Shared.Prop(PropKind.Barrel, env, 1);
        foreach (var style in Enum.GetValues<CarStyle>())
            for (int colour = 0; colour < VehicleArt.CarColors.Count; colour++) ArtCache.Shared.Car(style, colour);

        for (int i = 0; i < CrowdBuilder.PeoplePerCity; i++) Creature(CrowdBuilder.People[i % CrowdBuilder.People.Length], i);
        // The monster's jaws show one of each row.
        foreach (var row in CrowdBuilder.People) Creature(row, 0);
        foreach (var row in CrowdBuilder.Animals) Creature(row, 0);
        foreach (var row in CrowdBuilder.SmallDinos) Creature(row, 0);
        RigMetrics.Of(ArtCache.Shared.Flyer(0), RigKind.Flyer);

        foreach (var kind in Enum.GetValues<MonsterKind>())
            for (int v = 0; v < MonsterArt.Count(kind); v++) RigMetrics.Of(ArtCache.Shared.Monster(kind, v), MonsterArt.RigOf(kind));
    }

    private static void Creature(CreatureRow row, int index)
    {
        ProceduralModel model = CrowdBuilder.ModelOf(row, index);
        RigMetrics.Of(model, CrowdBuilder.RigOf(row.Look));
    }
}
