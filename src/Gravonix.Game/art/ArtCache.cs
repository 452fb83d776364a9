using System.Collections.Concurrent;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// Builds each model once per (kind, variant, environment, seed) and hands out the shared instance.
/// Thread-safe. Seeds that only pick among a fixed number of looks (people, cars, creatures) are
/// folded onto that number first, so a crowd of thousands shares a handful of models.
/// Models are shared: callers must not modify them.
/// </summary>
public sealed class ArtCache
{
    public static ArtCache Shared { get; } = new();

    private readonly ConcurrentDictionary<ArtKey, Lazy<ProceduralModel>> _models = new();

    /// <summary>Number of distinct models built so far.</summary>
    public int Count => _models.Count;

    /// <summary>The keys of the models built so far.</summary>
    public IReadOnlyCollection<ArtKey> Keys => (IReadOnlyCollection<ArtKey>)_models.Keys;

    public void Clear() => _models.Clear();

    /// <summary>The model for a key, built on first request.</summary>
    public ProceduralModel Get(in ArtKey key)
    {
        var k = key;
        return _models.GetOrAdd(k, kk => new Lazy<ProceduralModel>(() => BuildFor(kk))).Value;
    }

    public ProceduralModel Monster(MonsterKind kind, int variant) =>
        Get(new ArtKey(ArtModel.Monster, (int)kind, Wrap(variant, MonsterArt.Count(kind))));

    public ProceduralModel Building(in BuildingParams s) =>
        Get(new ArtKey(ArtModel.Building, (int)s.Style, 0, Env(s.Environment), s.Seed, Dm(s.Width), Dm(s.Depth), Math.Clamp(s.Floors, 1, 20)));

    public ProceduralModel MissionBuilding(int environment) => Get(new ArtKey(ArtModel.MissionBuilding, 0, 0, Env(environment)));

    public ProceduralModel Tile(TileKind kind, float size, int environment, int seed = 0)
    {
        // Only the noisy tiles vary with the seed; four looks of each are plenty.
        int s = kind is TileKind.Grass or TileKind.Park or TileKind.Sidewalk or TileKind.Plaza ? Wrap(seed, 4) : 0;
        return Get(new ArtKey(ArtModel.Tile, (int)kind, 0, Env(environment), s, Dm(size)));
    }

    public ProceduralModel Ground(float size, int environment) => Get(new ArtKey(ArtModel.Ground, 0, 0, Env(environment), 0, Dm(size)));

    public ProceduralModel Prop(PropKind kind, int environment, int seed = 0) =>
        Get(new ArtKey(ArtModel.Prop, (int)kind, 0, Env(environment), Wrap(seed, 4)));

    public ProceduralModel Debris(int index) => Get(new ArtKey(ArtModel.Debris, 0, Wrap(index, PropArt.DebrisCount)));

    public ProceduralModel RubblePile(float width, float depth, int environment, int seed = 0) =>
        Get(new ArtKey(ArtModel.Rubble, 0, 0, Env(environment), Wrap(seed, 4), Dm(width), Dm(depth)));

    public ProceduralModel Car(CarStyle style, int colorIndex) =>
        Get(new ArtKey(ArtModel.Car, (int)style, style == CarStyle.Taxi ? 0 : Wrap(colorIndex, VehicleArt.CarColors.Count)));

    public ProceduralModel CarWreck(int seed) => Get(new ArtKey(ArtModel.CarWreck, 0, 0, 0, Wrap(seed, 4)));

    public ProceduralModel Bus(int environment) => Get(new ArtKey(ArtModel.Bus, 0, 0, Env(environment)));

    public ProceduralModel MissionBus(int environment) => Get(new ArtKey(ArtModel.MissionBus, 0, 0, Env(environment)));

    public ProceduralModel Person(bool female, int seed) =>
        Get(new ArtKey(ArtModel.Person, female ? 1 : 0, Wrap(seed, CreatureArt.PersonSchemes)));

    public ProceduralModel Animal(AnimalKind kind, int seed = 0) => Get(new ArtKey(ArtModel.Animal, (int)kind));

    public ProceduralModel SmallDino(int seed) => Get(new ArtKey(ArtModel.SmallDino, 0, Wrap(seed, CreatureArt.SmallDinoSchemes)));

    public ProceduralModel Flyer(int seed) => Get(new ArtKey(ArtModel.Flyer, 0, Wrap(seed, CreatureArt.FlyerSchemes)));

    public ProceduralModel Effect(EffectKind kind, int seed = 0) => Get(new ArtKey(ArtModel.Effect, (int)kind, 0, 0, Wrap(seed, 4)));

    private static int Wrap(int v, int n) => n <= 0 ? 0 : ((v % n) + n) % n;
    private static int Env(int e) => Math.Clamp(e, 1, 3);
    /// <summary>Sizes are keyed in decimetres so 12f and 12.0001f share a model.</summary>
    private static int Dm(float metres) => (int)MathF.Round(metres * 10f);

    private static ProceduralModel BuildFor(ArtKey k) => k.Model switch
    {
        ArtModel.Monster => MonsterArt.Build((MonsterKind)k.Kind, k.Variant),
        ArtModel.Building => CityArt.Building(new BuildingParams(k.A / 10f, k.B / 10f, k.C, (BuildingStyle)k.Kind, k.Env, k.Seed)),
        ArtModel.MissionBuilding => CityArt.MissionBuilding(k.Env),
        ArtModel.Tile => CityArt.Tile((TileKind)k.Kind, k.A / 10f, k.Env, k.Seed),
        ArtModel.Ground => CityArt.GroundPlane(k.A / 10f, k.Env),
        ArtModel.Prop => PropArt.Build((PropKind)k.Kind, k.Env, k.Seed),
        ArtModel.Debris => PropArt.Debris(k.Variant),
        ArtModel.Rubble => PropArt.RubblePile(k.A / 10f, k.B / 10f, k.Env, k.Seed),
        ArtModel.Car => VehicleArt.Car((CarStyle)k.Kind, k.Variant),
        ArtModel.CarWreck => VehicleArt.CarWreck(k.Seed),
        ArtModel.Bus => VehicleArt.Bus(k.Env),
        ArtModel.MissionBus => VehicleArt.MissionBus(k.Env),
        ArtModel.Person => CreatureArt.Person(k.Kind == 1, k.Variant),
        ArtModel.Animal => CreatureArt.Animal((AnimalKind)k.Kind),
        ArtModel.SmallDino => CreatureArt.SmallDino(k.Variant),
        ArtModel.Flyer => CreatureArt.Flyer(k.Variant),
        ArtModel.Effect => EffectArt.Build((EffectKind)k.Kind, k.Seed),
        _ => throw new ArgumentOutOfRangeException(nameof(k), k.Model, "Unknown art model"),
    };
}

public enum ArtModel
{
    Monster, Building, MissionBuilding, Tile, Ground, Prop, Debris, Rubble,
    Car, CarWreck, Bus, MissionBus, Person, Animal, SmallDino, Flyer, Effect,
}

/// <summary>
/// Cache key. <see cref="Kind"/> is the enum value within the model family (style, prop kind, …),
/// <see cref="Variant"/> the look index; A, B, C carry sizes in decimetres and floor counts.
/// </summary>
public readonly record struct ArtKey(ArtModel Model, int Kind = 0, int Variant = 0, int Env = 0, int Seed = 0, int A = 0, int B = 0, int C = 0);
