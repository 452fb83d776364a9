using System.Numerics;
using Gravonix.Game.Art;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>Kinds of street furniture placed by the city generators (one per breakable prop class).</summary>
public enum StreetProp
{
    StreetLight, Tree, BrickWall, WoodFence, Corn, MetalFence, Barrel, Box, BusStop, ElectricityPole, Umbrella, GasPipeline,
}

/// <summary>An ordinary building: footprint centre (x, z) and size (width along its own x, depth along its own z), standing on <paramref name="Base"/>.</summary>
public readonly record struct LotBuilding(Vector2 Centre, Vector2 Size, int Floors, int Style, float Heading, int Seed, float Base = 0f)
{
    public Footprint Footprint => new(Centre, Size, Heading);
}

public readonly record struct PropSpot(StreetProp Kind, Vector3 Position, float Heading, int Seed);
public readonly record struct CarSpot(Vector3 Position, float Heading, int Style, int Seed);
public readonly record struct ParkArea(Vector2 Min, Vector2 Max);
public readonly record struct Spot(Vector3 Position, float Heading);

/// <summary>A rectangle on the ground (centre, size along its own axes, heading in degrees about +Y).</summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 Size, float Heading)
{
    /// <summary>Whether a ground point lies inside, grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector2 p, float margin = 0f)
    {
        var d = p - Centre;
        if (Heading != 0f)
        {
            float a = -Heading * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
            // Into the footprint's own frame (heading turns +Z toward +X).
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return MathF.Abs(d.X) <= Size.X / 2 + margin && MathF.Abs(d.Y) <= Size.Y / 2 + margin;
    }

    /// <summary>The axis-aligned box around it.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        float a = Heading * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        var half = new Vector2(Size.X * c + Size.Y * s, Size.X * s + Size.Y * c) / 2;
        return (Centre - half, Centre + half);
    }
}

/// <summary>What a walkable area is, for the people and animals that use it.</summary>
public enum WalkKind { Sidewalk, Square, Park, Crossing, Steps, Pier }

/// <summary>A rectangle people and animals may walk on, at the height of its surface.</summary>
public readonly record struct WalkArea(Vector2 Min, Vector2 Max, float Height, WalkKind Kind);

/// <summary>A patch of ground surface drawn by the builder: a tile kind over a rectangle (centre, size, heading), with its surface at <c>Centre.Y</c>.</summary>
public readonly record struct GroundSurface(TileKind Kind, Vector3 Centre, Vector2 Size, float Heading, int Seed);

/// <summary>Landmarks and city works besides buildings and tiles.</summary>
public enum StructureKind
{
    /// <summary>A raised block of ground whose top is walkable (a terrace); its size is (width, height, depth) and it stands on <c>Centre.Y</c>.</summary>
    Terrace,
    /// <summary>A slope rising along its own +Z from <c>Centre.Y</c> by the size's height (road or path ramp).</summary>
    Ramp,
    /// <summary>A flight of steps rising along its own +Z; walked on like a ramp.</summary>
    Steps,
    /// <summary>Harbour water: a sunken, unwalkable basin.</summary>
    Water,
    /// <summary>A pier or quay deck over the water, walkable.</summary>
    Pier,
    /// <summary>The deck of an elevated railway, high over the street (a box at its height).</summary>
    RailDeck,
    /// <summary>A pillar holding up a deck; solid.</summary>
    Pillar,
    /// <summary>A retaining wall or sea wall; solid.</summary>
    Wall,
    /// <summary>A landmark without a rule of its own (lighthouse, clock tower, crane); solid.</summary>
    Landmark,
}

/// <summary>One structure: its kind, the centre of its base, its size (x width, y height, z depth) and heading; a landmark names its look.</summary>
public readonly record struct Structure(StructureKind Kind, Vector3 Centre, Vector3 Size, float Heading, int Seed, WorksModel Look = WorksModel.Lighthouse)
{
    public Footprint Footprint => new(new Vector2(Centre.X, Centre.Z), new Vector2(Size.X, Size.Z), Heading);
    /// <summary>Blocks the monster and the people at street level.</summary>
    public bool IsSolid => Kind is StructureKind.Pillar or StructureKind.Wall or StructureKind.Landmark or StructureKind.Water;
}

/// <summary>
/// The plan of a city, the same shape whichever generator made it: ground heights, ground surfaces,
/// buildings, landmarks and works, street furniture, parked cars, the walkable areas of people and
/// animals, the road graph of the traffic, the hazard's patrol path, the monster's spawn spots and
/// the sites of the mission targets. World units are metres; the city spans [0, Size] on X and Z.
/// The same generator and seed always give the same plan.
/// </summary>
public sealed class CityLayout
{
    public CityLayout(int seed, float size, string shape)
    {
        Seed = seed; Size = size; Shape = shape;
    }

    public int Seed { get; }
    /// <summary>Side of the city's square in metres.</summary>
    public float Size { get; }
    /// <summary>Name of the generator that made the plan ("grid town", "hillside harbour", "old downtown").</summary>
    public string Shape { get; }

    /// <summary>Heights of the ground (roads, squares, terraces); flat at 0 where nothing raises it.</summary>
    public CityGround Ground { get; } = new();
    /// <summary>Height of street furniture and buildings above the ground under them: the kerb of the sidewalks.</summary>
    public float KerbHeight { get; set; } = CityArt.CurbHeight;

    public readonly List<GroundSurface> Surfaces = new();
    public readonly List<LotBuilding> Buildings = new();
    public readonly List<Structure> Structures = new();
    public readonly List<PropSpot> Props = new();
    public readonly List<CarSpot> Cars = new();
    public readonly List<ParkArea> Parks = new();

    /// <summary>Sidewalks, squares, parks, crossings, steps and piers: where people and animals may walk (buildings and solids excluded).</summary>
    public readonly List<WalkArea> Walkways = new();
    /// <summary>Roads for the traffic: nodes at crossings and bends, links with their width and lanes.</summary>
    public RoadGraph Roads { get; } = new();
    /// <summary>The hazard's patrol: a closed loop of ground points (the creature adds its own altitude).</summary>
    public readonly List<Vector3> PatrolPath = new();

    /// <summary>Road crossing centres and other open places.</summary>
    public readonly List<Spot> Crossings = new();
    /// <summary>Open spots where the monster may appear, at least ten, spread over the city; kinds take them in turn from different starts.</summary>
    public readonly List<Spot> SpawnSpots = new();
    /// <summary>Sites of the mission buildings (base centre), far apart.</summary>
    public readonly List<Vector3> MissionBuildingSites = new();
    /// <summary>Road stretches reserved for the mission buses.</summary>
    public readonly List<Spot> MissionBusSites = new();

    /// <summary>The grid town's block helpers, for the city made by <see cref="GridTown"/>; null for other shapes.</summary>
    public GridTown? Grid { get; init; }

    /// <summary>Ground height at a point, kerbs not included.</summary>
    public float HeightAt(float x, float z) => Ground.HeightAt(x, z);

    /// <summary>Whether a ground point is inside a building, a mission tower's site or a solid structure, grown by <paramref name="margin"/>.</summary>
    public bool IsInsideSolid(Vector2 p, float margin = 0f)
    {
        foreach (var b in Buildings) if (b.Footprint.Contains(p, margin)) return true;
        foreach (var s in Structures) if (s.IsSolid && s.Footprint.Contains(p, margin)) return true;
        foreach (var m in MissionBuildingSites) if (MissionTowerFootprint(m).Contains(p, margin)) return true;
        return false;
    }

    /// <summary>The ground taken by a mission tower standing on a site.</summary>
    public static Footprint MissionTowerFootprint(Vector3 site) => new(new Vector2(site.X, site.Z), new Vector2(MissionTowerSize), 0f);

    /// <summary>Side of a mission tower's footprint (the art kit's tower is 18 m wide at its podium).</summary>
    public const float MissionTowerSize = 18f;
}
