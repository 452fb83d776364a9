/*
 * Lists the models that the art tests run over, as entries that pair a unique name with a family
 * and a deferred build. All produces the entries lazily, Names passes their names to xUnit
 * theories, and Named turns a name back into its entry inside the test. No geometry is made until
 * an entry's Build is called. A model added to All is therefore picked up by each test that walks
 * the catalog or its names.
 */
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

/// <summary>Every model the art kit can build, with the family it belongs to.</summary>
public static class ArtCatalog
{
    /// <summary>
    /// The family selects the triangle budget and helps decide which models must be a single root
    /// part, so a wrong family changes what is checked.
    /// </summary>
    public enum Family { Building, Tile, Prop, Vehicle, Creature, Monster, Effect }

    public sealed record Entry(string Name, Family Family, Func<ProceduralModel> Build)
    {
        public override string ToString() => Name;
    }

    public static IEnumerable<Entry> All()
    {
        foreach (var kind in Enum.GetValues<MonsterKind>())
            for (int i = 0; i < MonsterArt.Count(kind); i++)
            {
                // The build runs later, and a for loop shares one variable between its closures.
                // Without this copy, delegates kept from the loop would see the final value of i.
                // Foreach variables are fresh on each pass and need no copy.
                int v = i;
                yield return new($"{kind} {v}", Family.Monster, () => MonsterArt.Build(kind, v));
            }
        foreach (var style in Enum.GetValues<BuildingStyle>())
            foreach (var (w, d, floors) in new[] { (10f, 10f, 3), (24f, 24f, 8), (16f, 12f, 5), (12f, 20f, 1) })
                for (int env = 1; env <= 3; env++)
                {
                    // Each style gets 12 entries, four footprints times three environments. The
                    // name includes them all, as in "Brick 10x10x3 e1", which keeps it unique.
                    int e = env;
                    yield return new($"{style} {w}x{d}x{floors} e{e}", Family.Building, () => CityArt.Building(w, d, floors, style, e, 11));
                }
        yield return new("GlassTower 20 floors", Family.Building, () => CityArt.Building(24, 24, 20, BuildingStyle.GlassTower, 2, 3));
        for (int env = 1; env <= 3; env++)
        {
            int e = env;
            yield return new($"MissionBuilding e{e}", Family.Building, () => CityArt.MissionBuilding(e));
            yield return new($"Ground e{e}", Family.Tile, () => CityArt.GroundPlane(400, e));
            foreach (var t in Enum.GetValues<TileKind>())
                yield return new($"Tile {t} e{e}", Family.Tile, () => CityArt.Tile(t, 12, e, 5));
            foreach (var p in Enum.GetValues<PropKind>())
                yield return new($"Prop {p} e{e}", Family.Prop, () => PropArt.Build(p, e, 2));
            yield return new($"Rubble e{e}", Family.Prop, () => PropArt.RubblePile(16, 12, e, 1));
            yield return new($"Bus e{e}", Family.Vehicle, () => VehicleArt.Bus(e));
            yield return new($"MissionBus e{e}", Family.Vehicle, () => VehicleArt.MissionBus(e));
        }
        for (int i = 0; i < PropArt.DebrisCount; i++)
        {
            int k = i;
            yield return new($"Debris {k}", Family.Prop, () => PropArt.Debris(k));
        }
        foreach (var s in Enum.GetValues<CarStyle>())
            yield return new($"Car {s}", Family.Vehicle, () => VehicleArt.Car(s, 3));
        yield return new("CarWreck", Family.Vehicle, () => VehicleArt.CarWreck(2));
        for (int i = 0; i < CreatureArt.PersonSchemes; i++)
        {
            int k = i;
            yield return new($"Person M{k}", Family.Creature, () => CreatureArt.Person(false, k));
            yield return new($"Person F{k}", Family.Creature, () => CreatureArt.Person(true, k));
        }
        foreach (var a in Enum.GetValues<AnimalKind>())
            yield return new($"Animal {a}", Family.Creature, () => CreatureArt.Animal(a));
        for (int i = 0; i < CreatureArt.SmallDinoSchemes; i++)
        {
            int k = i;
            yield return new($"SmallDino {k}", Family.Creature, () => CreatureArt.SmallDino(k));
        }
        for (int i = 0; i < CreatureArt.FlyerSchemes; i++)
        {
            int k = i;
            yield return new($"Flyer {k}", Family.Creature, () => CreatureArt.Flyer(k));
        }
        foreach (var fx in Enum.GetValues<EffectKind>())
            yield return new($"Effect {fx}", Family.Effect, () => EffectArt.Build(fx));
    }

    /// <summary>
    /// ToDictionary throws on a repeated name, so a duplicate in All fails the lookups instead of
    /// hiding a model. Lazy makes the table once, on first use.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Entry>> ByName = new(() => All().ToDictionary(e => e.Name));

    /// <summary>
    /// Throws KeyNotFoundException for a name that All does not produce.
    /// </summary>
    public static Entry Named(string name) => ByName.Value[name];

    /// <summary>Entry names, so each model shows up as its own test case.</summary>
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        // Only the string goes into the theory data, because xUnit can serialise it to identify a
        // case, while a build delegate cannot be serialised.
        foreach (var e in All()) d.Add(e.Name);
        return d;
    }
}
