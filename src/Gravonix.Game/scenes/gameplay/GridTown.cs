using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Platform;
using Gravonix.Game.Art;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// The toon town of the first city: a flat grid of square blocks with wide two-lane roads between
/// them, buildings on two to four lots a block, parks with trees, corn or café umbrellas, street
/// furniture along every sidewalk and parked cars in the kerb lanes. This class holds the grid's
/// measures and makes the plan.
/// </summary>
public sealed class GridTown
{
    public const string ShapeName = "grid town";
    public const float RoadWidth = 14f;
    public const float SidewalkWidth = 4f;
    public const float BlockSize = 56f;           // between road edges, sidewalks included
    public float Pitch => BlockSize + RoadWidth;

    public int BlocksX { get; }
    public int BlocksZ { get; }
    public float Size => BlocksX * Pitch + RoadWidth;

    private GridTown(int blocksX, int blocksZ) { BlocksX = blocksX; BlocksZ = blocksZ; }

    /// <summary>Lower-left corner (x, z) of a block's area, sidewalks included.</summary>
    public Vector2 BlockMin(int bx, int bz) => new(RoadWidth + bx * Pitch, RoadWidth + bz * Pitch);

    public Vector2 BlockCentre(int bx, int bz) => BlockMin(bx, bz) + new Vector2(BlockSize / 2);

    /// <summary>Centre of the road crossing to the lower-left of block (bx, bz); valid for 0..BlocksX.</summary>
    public Vector2 CrossingCentre(int ix, int iz) => new(RoadWidth / 2 + ix * Pitch, RoadWidth / 2 + iz * Pitch);

    /// <summary>Whether a ground point (x, z) is on a road (not a block).</summary>
    public bool IsRoad(Vector2 p)
    {
        float fx = (p.X - RoadWidth) % Pitch, fz = (p.Y - RoadWidth) % Pitch;
        if (p.X < RoadWidth || p.Y < RoadWidth) return true;
        return fx > BlockSize || fz > BlockSize;
    }

    /// <summary>The plan of a grid town of <paramref name="blocksX"/> × <paramref name="blocksZ"/> blocks from a seed.</summary>
    public static CityLayout Plan(int seed, int blocksX = 8, int blocksZ = 8)
    {
        var grid = new GridTown(blocksX, blocksZ);
        var plan = new CityLayout(seed, grid.Size, ShapeName) { Grid = grid };
        new Planner(grid, plan, seed).Run();
        return plan;
    }

    private sealed class Planner(GridTown g, CityLayout plan, int seed)
    {
        private readonly SeededRandom _rng = new(seed);
        private readonly HashSet<(int, int)> _reserved = new();
        private readonly HashSet<(int, int)> _parks = new();

        public void Run()
        {
            PlanMissionSites();
            for (int bx = 0; bx < g.BlocksX; bx++)
                for (int bz = 0; bz < g.BlocksZ; bz++)
                    PlanBlock(bx, bz);
            PlanStreets();
            PlanSurfaces();
            PlanWalkways();
            PlanRoads();
            PlanPatrol();
            PlanSpawns();
        }

        private void PlanMissionSites()
        {
            // Mission buildings: four blocks near the four quarters and the middle one; bus sites: road midpoints apart from them.
            var picks = new (int, int)[] { (1, 1), (g.BlocksX - 2, g.BlocksZ - 2), (1, g.BlocksZ - 2), (g.BlocksX - 2, 1), (g.BlocksX / 2, g.BlocksZ / 2) };
            foreach (var (bx, bz) in picks)
            {
                if (!_reserved.Add((bx, bz))) continue;
                var c = g.BlockCentre(bx, bz);
                plan.MissionBuildingSites.Add(new Vector3(c.X, 0, c.Y));
            }
            // Buses stand on roads between blocks, one per direction of the city.
            var busRoads = new (int, int, bool)[] { (2, 3, true), (5, 2, false), (3, 6, true), (6, 5, false), (1, 4, false), (4, 1, true) };
            foreach (var (ix, iz, alongX) in busRoads)
            {
                var c = g.CrossingCentre(ix, iz);
                var pos = alongX ? new Vector3(c.X + g.Pitch / 2, 0, c.Y + 2.5f) : new Vector3(c.X + 2.5f, 0, c.Y + g.Pitch / 2);
                plan.MissionBusSites.Add(new Spot(pos, alongX ? 90f : 0f));
            }
        }

        private void PlanBlock(int bx, int bz)
        {
            var rng = _rng;
            var min = g.BlockMin(bx, bz);
            var inner = min + new Vector2(SidewalkWidth);
            float innerSize = BlockSize - 2 * SidewalkWidth; // 48
            if (_reserved.Contains((bx, bz)))
            {
                // A mission block: a plaza around the towers.
                plan.Parks.Add(new ParkArea(inner, inner + new Vector2(innerSize)));
                _parks.Add((bx, bz));
                return;
            }
            bool park = rng.Value < 0.14f;
            if (park)
            {
                plan.Parks.Add(new ParkArea(inner, inner + new Vector2(innerSize)));
                _parks.Add((bx, bz));
                int trees = rng.Range(6, 12);
                for (int i = 0; i < trees; i++)
                {
                    var p = inner + new Vector2(rng.Range(4f, innerSize - 4f), rng.Range(4f, innerSize - 4f));
                    plan.Props.Add(new PropSpot(StreetProp.Tree, new Vector3(p.X, 0, p.Y), rng.Range(0f, 360f), rng.Range(0, int.MaxValue)));
                }
                // A farm corner: corn patch with a wood fence, or a café with umbrellas.
                if (rng.Value < 0.5f)
                {
                    for (int i = 0; i < 6; i++)
                        plan.Props.Add(new PropSpot(StreetProp.Corn, new Vector3(inner.X + 6 + (i % 3) * 4, 0, inner.Y + 6 + (i / 3) * 4), 0f, rng.Range(0, int.MaxValue)));
                    for (int i = 0; i < 4; i++)
                        plan.Props.Add(new PropSpot(StreetProp.WoodFence, new Vector3(inner.X + 4 + i * 4, 0, inner.Y + 2), 90f, rng.Range(0, int.MaxValue)));
                }
                else
                {
                    for (int i = 0; i < 3; i++)
                        plan.Props.Add(new PropSpot(StreetProp.Umbrella, new Vector3(inner.X + innerSize - 8 - i * 5, 0, inner.Y + innerSize - 8), 0f, rng.Range(0, int.MaxValue)));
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
                plan.Buildings.Add(new LotBuilding(centre, size, floors, style, 0f, rng.Range(0, int.MaxValue)));
            }
            // Back-yard walls and pipes between lots.
            if (rng.Value < 0.35f)
                plan.Props.Add(new PropSpot(StreetProp.BrickWall, new Vector3(inner.X + innerSize / 2, 0, inner.Y + 1.5f), 90f, rng.Range(0, int.MaxValue)));
            if (rng.Value < 0.2f)
                plan.Props.Add(new PropSpot(StreetProp.GasPipeline, new Vector3(inner.X + 1.5f, 0, inner.Y + innerSize / 2), 0f, rng.Range(0, int.MaxValue)));
        }

        private void PlanStreets()
        {
            var rng = _rng;
            for (int ix = 0; ix <= g.BlocksX; ix++)
                for (int iz = 0; iz <= g.BlocksZ; iz++)
                {
                    var c = g.CrossingCentre(ix, iz);
                    plan.Crossings.Add(new Spot(new Vector3(c.X, 0, c.Y), ((ix + iz) % 4) * 90f));
                }
            // Sidewalk furniture around every block edge.
            for (int bx = 0; bx < g.BlocksX; bx++)
                for (int bz = 0; bz < g.BlocksZ; bz++)
                {
                    var min = g.BlockMin(bx, bz);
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
                            var kind = CityProps.PickStreetProp(rng);
                            plan.Props.Add(new PropSpot(kind, new Vector3(p.X, 0, p.Y), heading, rng.Range(0, int.MaxValue)));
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
                        plan.Cars.Add(new CarSpot(pos, heading, rng.Range(0, 4), rng.Range(0, int.MaxValue)));
                    }
                }
        }

        private void PlanSurfaces()
        {
            float rw = RoadWidth;
            // Roads between blocks (tiles along Z; turned a quarter for roads along X), crossings at the joints.
            for (int ix = 0; ix <= g.BlocksX; ix++)
                for (int iz = 0; iz <= g.BlocksZ; iz++)
                {
                    var c = g.CrossingCentre(ix, iz);
                    plan.Surfaces.Add(new GroundSurface(TileKind.Crossing, new Vector3(c.X, 0, c.Y), new Vector2(rw), 0f, ix * 31 + iz));
                    if (iz < g.BlocksZ)
                        for (int k = 0; k < 4; k++)
                            plan.Surfaces.Add(new GroundSurface(TileKind.Road, new Vector3(c.X, 0, c.Y + rw + k * rw), new Vector2(rw), 0f, k));
                    if (ix < g.BlocksX)
                        for (int k = 0; k < 4; k++)
                            plan.Surfaces.Add(new GroundSurface(TileKind.Road, new Vector3(c.X + rw + k * rw, 0, c.Y), new Vector2(rw), 90f, k));
                }
            // Blocks: a sidewalk slab under everything; inside the ring lawns round the buildings, parks, and
            // plazas round the mission towers (lifted a few centimetres so the far city does not flicker).
            const float lift = CityArt.CurbHeight + 0.06f;
            float inner = BlockSize - 2 * SidewalkWidth;
            for (int bx = 0; bx < g.BlocksX; bx++)
                for (int bz = 0; bz < g.BlocksZ; bz++)
                {
                    var bc = g.BlockCentre(bx, bz);
                    plan.Surfaces.Add(new GroundSurface(TileKind.Sidewalk, new Vector3(bc.X, 0, bc.Y), new Vector2(BlockSize), 0f, bx * 17 + bz));
                }
            for (int bx = 0; bx < g.BlocksX; bx++)
                for (int bz = 0; bz < g.BlocksZ; bz++)
                {
                    if (_parks.Contains((bx, bz))) continue;
                    var bc = g.BlockCentre(bx, bz);
                    plan.Surfaces.Add(new GroundSurface(TileKind.Grass, new Vector3(bc.X, lift, bc.Y), new Vector2(inner), 0f, bx * 7 + bz));
                }
            foreach (var park in plan.Parks)
            {
                var c = (park.Min + park.Max) / 2;
                bool mission = plan.MissionBuildingSites.Exists(m => Vector2.Distance(new Vector2(m.X, m.Z), c) < 1f);
                plan.Surfaces.Add(new GroundSurface(mission ? TileKind.Plaza : TileKind.Park, new Vector3(c.X, lift, c.Y), park.Max - park.Min, 0f, (int)c.X));
            }
        }

        private void PlanWalkways()
        {
            float kerb = plan.KerbHeight, sw = SidewalkWidth;
            for (int bx = 0; bx < g.BlocksX; bx++)
                for (int bz = 0; bz < g.BlocksZ; bz++)
                {
                    var min = g.BlockMin(bx, bz);
                    var max = min + new Vector2(BlockSize);
                    plan.Walkways.Add(new WalkArea(min, new Vector2(max.X, min.Y + sw), kerb, WalkKind.Sidewalk));
                    plan.Walkways.Add(new WalkArea(new Vector2(min.X, max.Y - sw), max, kerb, WalkKind.Sidewalk));
                    plan.Walkways.Add(new WalkArea(new Vector2(min.X, min.Y + sw), new Vector2(min.X + sw, max.Y - sw), kerb, WalkKind.Sidewalk));
                    plan.Walkways.Add(new WalkArea(new Vector2(max.X - sw, min.Y + sw), new Vector2(max.X, max.Y - sw), kerb, WalkKind.Sidewalk));
                    bool square = _reserved.Contains((bx, bz));
                    plan.Walkways.Add(new WalkArea(min + new Vector2(sw), max - new Vector2(sw), kerb + 0.06f, square ? WalkKind.Square : WalkKind.Park));
                }
            foreach (var c in plan.Crossings)
            {
                var p = new Vector2(c.Position.X, c.Position.Z);
                var half = new Vector2(RoadWidth / 2 + 4f);
                plan.Walkways.Add(new WalkArea(p - half, p + half, 0f, WalkKind.Crossing));
            }
        }

        private void PlanRoads()
        {
            var roads = plan.Roads;
            int Id(int ix, int iz) => ix * (g.BlocksZ + 1) + iz;
            for (int ix = 0; ix <= g.BlocksX; ix++)
                for (int iz = 0; iz <= g.BlocksZ; iz++)
                {
                    var c = g.CrossingCentre(ix, iz);
                    roads.AddNode(new Vector3(c.X, 0, c.Y));
                }
            for (int ix = 0; ix <= g.BlocksX; ix++)
                for (int iz = 0; iz <= g.BlocksZ; iz++)
                {
                    if (ix < g.BlocksX) roads.Link(Id(ix, iz), Id(ix + 1, iz), RoadWidth);
                    if (iz < g.BlocksZ) roads.Link(Id(ix, iz), Id(ix, iz + 1), RoadWidth);
                }
        }

        private void PlanPatrol()
        {
            // Round the inner ring of crossings, one block in from the edge.
            int lo = 1, hx = g.BlocksX - 1, hz = g.BlocksZ - 1;
            void At(int ix, int iz) { var c = g.CrossingCentre(ix, iz); plan.PatrolPath.Add(new Vector3(c.X, 0, c.Y)); }
            for (int ix = lo; ix < hx; ix++) At(ix, lo);
            for (int iz = lo; iz < hz; iz++) At(hx, iz);
            for (int ix = hx; ix > lo; ix--) At(ix, hz);
            for (int iz = hz; iz > lo; iz--) At(lo, iz);
        }

        private void PlanSpawns()
        {
            // Inner crossings only, so the monster starts among buildings, never at the city edge; each faces along
            // the street nearest the direction of the city centre.
            var order = new (int, int)[] { (2, 2), (6, 6), (2, 6), (6, 2), (4, 4), (3, 5), (5, 3), (4, 2), (2, 4), (6, 4) };
            var centre = new Vector2(g.Size / 2);
            foreach (var (ox, oz) in order)
            {
                int ix = Math.Clamp(ox, 1, g.BlocksX - 1), iz = Math.Clamp(oz, 1, g.BlocksZ - 1);
                var c = g.CrossingCentre(ix, iz);
                plan.SpawnSpots.Add(new Spot(new Vector3(c.X, 0.05f, c.Y), CityProps.StreetHeadingToward(c, centre)));
            }
        }
    }
}

/// <summary>Choices every city generator makes the same way.</summary>
public static class CityProps
{
    /// <summary>A piece of sidewalk furniture, by the mix of a typical street.</summary>
    public static StreetProp PickStreetProp(SeededRandom rng)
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

    /// <summary>Keeps the mission targets' ground free: no parked car or furniture where a bus or a tower stands.</summary>
    public static void ClearTargetSites(CityLayout plan)
    {
        bool NearBus(Vector3 p, float r)
        {
            foreach (var b in plan.MissionBusSites)
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(b.Position.X, b.Position.Z)) < r) return true;
            return false;
        }
        bool OnTower(Vector3 p)
        {
            foreach (var t in plan.MissionBuildingSites)
                if (CityLayout.MissionTowerFootprint(t).Contains(new Vector2(p.X, p.Z), 1.5f)) return true;
            return false;
        }
        plan.Cars.RemoveAll(c => NearBus(c.Position, 9f) || OnTower(c.Position));
        plan.Props.RemoveAll(p => NearBus(p.Position, 7f) || OnTower(p.Position));
    }

    /// <summary>Takes out furniture and parked cars that would stand inside a building or a solid work.</summary>
    public static void ClearSolids(CityLayout plan)
    {
        plan.Props.RemoveAll(p => plan.IsInsideSolid(new Vector2(p.Position.X, p.Position.Z), 0.8f));
        plan.Cars.RemoveAll(c => plan.IsInsideSolid(new Vector2(c.Position.X, c.Position.Z), 1.5f));
    }

    /// <summary>The street direction (a multiple of 90 degrees) nearest the way from a point toward a goal.</summary>
    public static float StreetHeadingToward(Vector2 from, Vector2 goal)
    {
        var d = goal - from;
        float heading = d.LengthSquared() < 1f ? 0f : MathUtil.Heading(new Vector3(d.X, 0, d.Y));
        return MathF.Round(heading / 90f) * 90f % 360f;
    }
}
