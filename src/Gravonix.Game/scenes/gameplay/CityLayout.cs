using System.Numerics;
using Gravonix.Engine.Platform;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>Kinds of street furniture placed by the city generator (one per breakable prop class).</summary>
public enum StreetProp
{
    StreetLight, Tree, BrickWall, WoodFence, Corn, MetalFence, Barrel, Box, BusStop, ElectricityPole, Umbrella, GasPipeline,
}

public readonly record struct LotBuilding(Vector2 Centre, Vector2 Size, int Floors, int Style, float Heading, int Seed);
public readonly record struct PropSpot(StreetProp Kind, Vector3 Position, float Heading, int Seed);
public readonly record struct CarSpot(Vector3 Position, float Heading, int Style, int Seed);
public readonly record struct ParkArea(Vector2 Min, Vector2 Max);
public readonly record struct Spot(Vector3 Position, float Heading);

/// <summary>
/// The plan of a city: a grid of blocks with roads between them, buildings on lots, parks,
/// street furniture along the sidewalks, parked cars, open crossings for spawn points and
/// well-spread sites for the mission targets. Made from a seed; the same seed gives the same city.
/// World units are metres; the city spans [0, Size] on X and Z.
/// </summary>
public sealed class CityLayout
{
    public const float RoadWidth = 14f;
    public const float SidewalkWidth = 4f;
    public const float BlockSize = 56f;           // between road edges, sidewalks included
    public float Pitch => BlockSize + RoadWidth;

    public int BlocksX { get; }
    public int BlocksZ { get; }
    public float Size => BlocksX * Pitch + RoadWidth;
    public int Seed { get; }

    public readonly List<LotBuilding> Buildings = new();
    public readonly List<PropSpot> Props = new();
    public readonly List<CarSpot> Cars = new();
    public readonly List<ParkArea> Parks = new();
    /// <summary>Road crossing centres (open, good spawn points).</summary>
    public readonly List<Spot> Crossings = new();
    /// <summary>Block interiors reserved for the mission buildings (two towers each), far apart.</summary>
    public readonly List<Vector2> MissionBuildingSites = new();
    /// <summary>Road stretches reserved for the mission buses.</summary>
    public readonly List<Spot> MissionBusSites = new();

    public CityLayout(int seed, int blocksX = 8, int blocksZ = 8)
    {
        Seed = seed; BlocksX = blocksX; BlocksZ = blocksZ;
        var rng = new SeededRandom(seed);
        PlanMissionSites();
        for (int bx = 0; bx < blocksX; bx++)
            for (int bz = 0; bz < blocksZ; bz++)
                PlanBlock(bx, bz, rng);
        PlanStreets(rng);
    }

    /// <summary>Lower-left corner (x, z) of a block's area, sidewalks included.</summary>
    public Vector2 BlockMin(int bx, int bz) => new(RoadWidth + bx * Pitch, RoadWidth + bz * Pitch);

    public Vector2 BlockCentre(int bx, int bz) => BlockMin(bx, bz) + new Vector2(BlockSize / 2);

    /// <summary>Centre of the road crossing to the lower-left of block (bx, bz); valid for 0..BlocksX.</summary>
    public Vector2 CrossingCentre(int ix, int iz) => new(RoadWidth / 2 + ix * Pitch, RoadWidth / 2 + iz * Pitch);

    private readonly HashSet<(int, int)> _reserved = new();

    private void PlanMissionSites()
    {
        // Mission buildings: four blocks near the four quarters, two towers each; bus sites: road midpoints apart from them.
        var picks = new (int, int)[] { (1, 1), (BlocksX - 2, BlocksZ - 2), (1, BlocksZ - 2), (BlocksX - 2, 1), (BlocksX / 2, BlocksZ / 2) };
        foreach (var (bx, bz) in picks)
        {
            if (!_reserved.Add((bx, bz))) continue;
            MissionBuildingSites.Add(BlockCentre(bx, bz));
        }
        // Buses stand on roads between blocks, one per direction of the city.
        var busRoads = new (int, int, bool)[] { (2, 3, true), (5, 2, false), (3, 6, true), (6, 5, false), (1, 4, false), (4, 1, true) };
        foreach (var (ix, iz, alongX) in busRoads)
        {
            var c = CrossingCentre(ix, iz);
            var pos = alongX ? new Vector3(c.X + Pitch / 2, 0, c.Y + 2.5f) : new Vector3(c.X + 2.5f, 0, c.Y + Pitch / 2);
            MissionBusSites.Add(new Spot(pos, alongX ? 90f : 0f));
        }
    }

    private void PlanBlock(int bx, int bz, SeededRandom rng)
    {
        var min = BlockMin(bx, bz);
        var inner = min + new Vector2(SidewalkWidth);
        float innerSize = BlockSize - 2 * SidewalkWidth; // 48
        if (_reserved.Contains((bx, bz)))
        {
            // A mission block: a plaza around the towers, with a few props.
            Parks.Add(new ParkArea(inner, inner + new Vector2(innerSize)));
            return;
        }
        bool park = rng.Value < 0.14f;
        if (park)
        {
            Parks.Add(new ParkArea(inner, inner + new Vector2(innerSize)));
            int trees = rng.Range(6, 12);
            for (int i = 0; i < trees; i++)
            {
                var p = inner + new Vector2(rng.Range(4f, innerSize - 4f), rng.Range(4f, innerSize - 4f));
                Props.Add(new PropSpot(StreetProp.Tree, new Vector3(p.X, 0, p.Y), rng.Range(0f, 360f), rng.Range(0, int.MaxValue)));
            }
            // A farm corner: corn patch with a wood fence, or a café with umbrellas.
            if (rng.Value < 0.5f)
            {
                for (int i = 0; i < 6; i++)
                    Props.Add(new PropSpot(StreetProp.Corn, new Vector3(inner.X + 6 + (i % 3) * 4, 0, inner.Y + 6 + (i / 3) * 4), 0f, rng.Range(0, int.MaxValue)));
                for (int i = 0; i < 4; i++)
                    Props.Add(new PropSpot(StreetProp.WoodFence, new Vector3(inner.X + 4 + i * 4, 0, inner.Y + 2), 90f, rng.Range(0, int.MaxValue)));
            }
            else
            {
                for (int i = 0; i < 3; i++)
                    Props.Add(new PropSpot(StreetProp.Umbrella, new Vector3(inner.X + innerSize - 8 - i * 5, 0, inner.Y + innerSize - 8), 0f, rng.Range(0, int.MaxValue)));
            }
            return;
        }
        // Two to four lots with buildings.
        int split = rng.Range(0, 3);
        var lots = new List<(Vector2 Min, Vector2 Size)>();
        float h = innerSize / 2;
        switch (split)
        {
            case 0: // four quarters
                for (int i = 0; i < 2; i++) for (int j = 0; j < 2; j++) lots.Add((inner + new Vector2(i * h, j * h), new Vector2(h)));
                break;
            case 1: // two halves along x
                lots.Add((inner, new Vector2(h, innerSize))); lots.Add((inner + new Vector2(h, 0), new Vector2(h, innerSize)));
                break;
            default: // one half and two quarters
                lots.Add((inner, new Vector2(innerSize, h)));
                lots.Add((inner + new Vector2(0, h), new Vector2(h)));
                lots.Add((inner + new Vector2(h, h), new Vector2(h)));
                break;
        }
        foreach (var (lmin, lsize) in lots)
        {
            var size = new Vector2(MathF.Min(24f, lsize.X - 3f - rng.Range(0f, 4f)), MathF.Min(24f, lsize.Y - 3f - rng.Range(0f, 4f)));
            size = Vector2.Max(size, new Vector2(10f));
            var centre = lmin + lsize / 2;
            int floors = rng.Range(3, 9);
            int style = rng.Range(0, 4);
            Buildings.Add(new LotBuilding(centre, size, floors, style, 0f, rng.Range(0, int.MaxValue)));
        }
        // Back-yard walls and pipes between lots.
        if (rng.Value < 0.35f)
            Props.Add(new PropSpot(StreetProp.BrickWall, new Vector3(inner.X + innerSize / 2, 0, inner.Y + 1.5f), 90f, rng.Range(0, int.MaxValue)));
        if (rng.Value < 0.2f)
            Props.Add(new PropSpot(StreetProp.GasPipeline, new Vector3(inner.X + 1.5f, 0, inner.Y + innerSize / 2), 0f, rng.Range(0, int.MaxValue)));
    }

    private void PlanStreets(SeededRandom rng)
    {
        // Crossings.
        for (int ix = 0; ix <= BlocksX; ix++)
            for (int iz = 0; iz <= BlocksZ; iz++)
            {
                var c = CrossingCentre(ix, iz);
                Crossings.Add(new Spot(new Vector3(c.X, 0, c.Y), ((ix + iz) % 4) * 90f));
            }
        // Sidewalk furniture around every block edge.
        for (int bx = 0; bx < BlocksX; bx++)
            for (int bz = 0; bz < BlocksZ; bz++)
            {
                var min = BlockMin(bx, bz);
                float off = 1.2f; // from the kerb
                for (int edge = 0; edge < 4; edge++)
                {
                    for (float t = 6f; t < BlockSize - 5f; t += 12f)
                    {
                        Vector2 p; float heading;
                        switch (edge)
                        {
                            case 0: p = new Vector2(min.X + t, min.Y + off); heading = 180f; break;             // south edge, faces the road (-Z)
                            case 1: p = new Vector2(min.X + t, min.Y + BlockSize - off); heading = 0f; break;  // north edge
                            case 2: p = new Vector2(min.X + off, min.Y + t); heading = 270f; break;            // west edge
                            default: p = new Vector2(min.X + BlockSize - off, min.Y + t); heading = 90f; break; // east edge
                        }
                        var kind = PickStreetProp(rng);
                        Props.Add(new PropSpot(kind, new Vector3(p.X, 0, p.Y), heading, rng.Range(0, int.MaxValue)));
                    }
                }
                // Parked cars along two of the block's edges, in the parking lane.
                for (int k = 0; k < 2; k++)
                {
                    if (rng.Value < 0.35f) continue;
                    int edge = rng.Range(0, 4);
                    float t = rng.Range(10f, BlockSize - 10f);
                    float lane = -2.2f; // into the road from the kerb
                    Vector3 pos; float heading;
                    switch (edge)
                    {
                        case 0: pos = new Vector3(min.X + t, 0, min.Y + lane); heading = 90f; break;
                        case 1: pos = new Vector3(min.X + t, 0, min.Y + BlockSize - lane); heading = 270f; break;
                        case 2: pos = new Vector3(min.X + lane, 0, min.Y + t); heading = 0f; break;
                        default: pos = new Vector3(min.X + BlockSize - lane, 0, min.Y + t); heading = 180f; break;
                    }
                    Cars.Add(new CarSpot(pos, heading, rng.Range(0, 4), rng.Range(0, int.MaxValue)));
                }
            }
    }

    private static StreetProp PickStreetProp(SeededRandom rng)
    {
        float r = rng.Value;
        if (r < 0.30f) return StreetProp.StreetLight;
        if (r < 0.50f) return StreetProp.Tree;
        if (r < 0.58f) return StreetProp.ElectricityPole;
        if (r < 0.64f) return StreetProp.BusStop;
        if (r < 0.72f) return StreetProp.Barrel;
        if (r < 0.80f) return StreetProp.Box;
        if (r < 0.88f) return StreetProp.MetalFence;
        if (r < 0.93f) return StreetProp.Umbrella;
        return StreetProp.WoodFence;
    }

    /// <summary>Whether a ground point (x, z) is on a road (not a block).</summary>
    public bool IsRoad(Vector2 p)
    {
        float fx = (p.X - RoadWidth) % Pitch, fz = (p.Y - RoadWidth) % Pitch;
        if (p.X < RoadWidth || p.Y < RoadWidth) return true;
        return fx > BlockSize || fz > BlockSize;
    }
}
