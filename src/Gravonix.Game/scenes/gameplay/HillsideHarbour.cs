using System.Numerics;
using Gravonix.Engine.Platform;
using Gravonix.Game.Art;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// The second city: a harbour town climbing a hillside. A quay with piers, cranes and a lighthouse
/// lies along the water to the south; behind it the town rises on four terraces held up by stone
/// walls, each terrace with two streets along it. Some of the streets that run up the hill climb
/// from one terrace to the next on road ramps, the others end at the wall in a flight of steps.
/// A monster that jumps can reach the terrace above from the street below.
/// </summary>
public static class HillsideHarbour
{
    public const string ShapeName = "hillside harbour";
    public const float Size = 574f;
    /// <summary>Rise of each terrace over the one below.</summary>
    public const float TerraceRise = 5f;
    public const float MainRoad = 14f, SideRoad = 10f;
    public const float RampLength = 32f;
    /// <summary>Width of the open paving along the foot of each terrace wall.</summary>
    public const float FootStrip = 9f;

    private const float WaterEdge = 64f;    // the quay's edge
    private static readonly float[] BandStart = { WaterEdge, 190f, 310f, 430f };
    private const float HillTop = 40f;

    private static readonly BlockStyle Houses = new(2, 6, 10f, 18f, 10f, 16f, 3f, 0.12f, TallChance: 0.12f, TallFloors: 8);

    public static float BandHeight(int band) => band * TerraceRise;

    public static CityLayout Plan(int seed)
    {
        var plan = new CityLayout(seed, Size, ShapeName);
        var rng = new SeededRandom(seed);
        var kit = new StreetKit(plan, rng);
        int bands = BandStart.Length;
        float BandEnd(int k) => k + 1 < bands ? BandStart[k + 1] : Size;

        // Streets up the hill: irregular blocks between them. Every other one (and the two outer ones) climbs.
        var cols = new List<(float X, float W, bool Climbs)>();
        float x = MainRoad / 2;
        cols.Add((x, MainRoad, true));
        while (true)
        {
            float gap = rng.Range(54f, 78f);
            float next = x + gap;
            if (next > Size - MainRoad / 2 - 40f) break;
            bool climbs = cols.Count % 2 == 0 || rng.Value < 0.25f;
            cols.Add((next, climbs ? MainRoad : SideRoad, climbs));
            x = next;
        }
        cols.Add((Size - MainRoad / 2, MainRoad, true));
        // Streets along each terrace: the harbour road and one more on the quay band, two on every terrace.
        var rows = new List<(float Z, float W, int Band)>();
        rows.Add((WaterEdge + 40f, MainRoad, 0));
        rows.Add((WaterEdge + 84f, SideRoad, 0));
        for (int k = 1; k < bands; k++)
        {
            rows.Add((BandStart[k] + 11f, MainRoad, k));
            rows.Add((BandStart[k] + 58f + rng.Range(-4f, 6f), SideRoad, k));
        }

        // Ground: the terraces (wider than the city, so the hillside goes on past its edges) and the hill behind.
        for (int k = 1; k < bands; k++)
        {
            float z0 = BandStart[k], z1 = k + 1 < bands ? BandStart[k + 1] : Size + 60f;
            float h = BandHeight(k);
            plan.Ground.Add(GroundPatch.FlatAt(new Vector2(-200f, z0), new Vector2(Size + 200f, z1), h));
            plan.Structures.Add(new Structure(StructureKind.Terrace, new Vector3(Size / 2, 0, (z0 + z1) / 2), new Vector3(Size + 400f, h, z1 - z0), 0f, k));
        }
        plan.Structures.Add(new Structure(StructureKind.Terrace, new Vector3(Size / 2, 0, Size + 200f), new Vector3(Size + 400f, HillTop, 280f), 0f, 9));

        // Harbour: the basin with piers reaching into it, a lighthouse on the longest, cranes on the quay.
        var piers = new List<(float X0, float X1, float Z0)>();
        for (float px = 60f + rng.Range(0f, 20f); px < Size - 60f; px += rng.Range(90f, 130f))
            piers.Add((px, px + 12f, rng.Range(10f, 26f)));
        float wx = -200f;
        foreach (var (x0, x1, z0) in piers)
        {
            Water(plan, new Vector2(wx, 0f - 150f), new Vector2(x0, WaterEdge));
            Water(plan, new Vector2(x0, -150f), new Vector2(x1, z0));
            plan.Structures.Add(new Structure(StructureKind.Pier, new Vector3((x0 + x1) / 2, 0.16f, (z0 + WaterEdge) / 2), new Vector3(x1 - x0, 0.4f, WaterEdge - z0), 0f, (int)x0));
            plan.Walkways.Add(new WalkArea(new Vector2(x0 + 1f, z0 + 1f), new Vector2(x1 - 1f, WaterEdge), 0f, WalkKind.Pier));
            kit.Prop(StreetProp.Barrel, new Vector2(x0 + 2.5f, z0 + 6f), 0f, 0f);
            kit.Prop(StreetProp.Box, new Vector2(x1 - 2.5f, z0 + 12f), 0f, 0f);
            wx = x1;
        }
        Water(plan, new Vector2(wx, -150f), new Vector2(Size + 200f, WaterEdge));
        var longest = piers[0];
        foreach (var p in piers) if (p.Z0 < longest.Z0) longest = p;
        plan.Structures.Add(new Structure(StructureKind.Landmark, new Vector3((longest.X0 + longest.X1) / 2, 0, longest.Z0 + 4f), new Vector3(6f, 26f, 6f), 0f, 1, WorksModel.Lighthouse));

        // The quay: a paved strip along the water with cafés, crates and barrels, and a railing at the edge.
        float quayEnd = rows[0].Z - rows[0].W / 2;
        kit.Square(new Vector2(0, WaterEdge), new Vector2(Size, quayEnd), 0f);
        for (float qx = 8f; qx < Size - 8f; qx += 9f)
        {
            bool onPier = piers.Exists(p => qx > p.X0 - 2f && qx < p.X1 + 2f);
            if (!onPier) kit.Prop(StreetProp.MetalFence, new Vector2(qx, WaterEdge + 1.2f), 0f, 0f);
        }
        for (int i = 0; i < 3; i++)
        {
            float cx = 80f + i * 170f + rng.Range(-20f, 20f);
            plan.Structures.Add(new Structure(StructureKind.Landmark, new Vector3(cx, 0, WaterEdge + 14f), new Vector3(10f, 28f, 8f), 0f, i, WorksModel.Crane));
            for (int j = 0; j < 4; j++) kit.Prop(j % 2 == 0 ? StreetProp.Barrel : StreetProp.Box, new Vector2(cx + 9f + j * 2.2f, WaterEdge + 22f), 0f, 0f);
            for (int j = 0; j < 3; j++) kit.Prop(StreetProp.Umbrella, new Vector2(cx + 35f + j * 5f, WaterEdge + 30f), 0f, 0f);
        }

        // Crossings and the road graph.
        var node = new int[cols.Count, rows.Count];
        for (int i = 0; i < cols.Count; i++)
            for (int j = 0; j < rows.Count; j++)
                node[i, j] = kit.Crossing(new Vector2(cols[i].X, rows[j].Z), cols[i].W, rows[j].W, BandHeight(rows[j].Band), i * 31 + j);
        // Along each terrace.
        for (int j = 0; j < rows.Count; j++)
        {
            float h = BandHeight(rows[j].Band);
            for (int i = 0; i + 1 < cols.Count; i++)
            {
                kit.Road(new Vector2(cols[i].X + cols[i].W / 2, rows[j].Z), new Vector2(cols[i + 1].X - cols[i + 1].W / 2, rows[j].Z), rows[j].W, h, i + j);
                plan.Roads.Link(node[i, j], node[i + 1, j], rows[j].W);
            }
        }
        // Up the hill.
        var ramps = new List<(int Col, int Band)>();
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            for (int j = 0; j + 1 < rows.Count; j++)
            {
                var a = rows[j]; var b = rows[j + 1];
                float za = a.Z + a.W / 2, zb = b.Z - b.W / 2;
                if (a.Band == b.Band)
                {
                    kit.Road(new Vector2(c.X, za), new Vector2(c.X, zb), c.W, BandHeight(a.Band), i + j);
                    plan.Roads.Link(node[i, j], node[i, j + 1], c.W);
                    continue;
                }
                // The terrace wall lies between: a ramp on the lower terrace, or steps for people.
                float wall = BandStart[b.Band], hLow = BandHeight(a.Band), hHigh = BandHeight(b.Band);
                if (c.Climbs)
                {
                    float r0 = wall - RampLength;
                    kit.Road(new Vector2(c.X, za), new Vector2(c.X, r0), c.W, hLow, i + j);
                    plan.Structures.Add(new Structure(StructureKind.Ramp, new Vector3(c.X, hLow, wall - RampLength / 2), new Vector3(c.W, TerraceRise, RampLength), 0f, i));
                    plan.Ground.Add(new GroundPatch(new Vector2(c.X - c.W / 2, r0), new Vector2(c.X + c.W / 2, wall), hLow, hHigh, Rise.PlusZ));
                    kit.Road(new Vector2(c.X, wall), new Vector2(c.X, zb), c.W, hHigh, i + j + 1);
                    int foot = plan.Roads.AddNode(new Vector3(c.X, hLow, r0));
                    int top = plan.Roads.AddNode(new Vector3(c.X, hHigh, wall));
                    plan.Roads.Link(node[i, j], foot, c.W);
                    plan.Roads.Link(foot, top, c.W);
                    plan.Roads.Link(top, node[i, j + 1], c.W);
                    ramps.Add((i, a.Band));
                }
                else
                {
                    float s0 = wall - 14f;
                    kit.Road(new Vector2(c.X, za), new Vector2(c.X, s0 - 2f), c.W, hLow, i + j);
                    kit.Sidewalk(new Vector2(c.X - c.W / 2, s0 - 2f), new Vector2(c.X + c.W / 2, s0), hLow);
                    plan.Structures.Add(new Structure(StructureKind.Steps, new Vector3(c.X, hLow, wall - 7f), new Vector3(c.W - 2f, TerraceRise, 14f), 0f, i));
                    plan.Ground.Add(new GroundPatch(new Vector2(c.X - c.W / 2 + 1f, s0), new Vector2(c.X + c.W / 2 - 1f, wall), hLow, hHigh, Rise.PlusZ));
                    plan.Walkways.Add(new WalkArea(new Vector2(c.X - c.W / 2 + 1f, s0), new Vector2(c.X + c.W / 2 - 1f, wall), hLow, WalkKind.Steps));
                    kit.Road(new Vector2(c.X, wall), new Vector2(c.X, zb), c.W, hHigh, i + j + 1);
                }
            }
            // The top terrace runs on past its last street to the city's edge.
            var last = rows[^1];
            kit.Road(new Vector2(c.X, last.Z + last.W / 2), new Vector2(c.X, Size), c.W, BandHeight(last.Band), i);
        }

        // Blocks: between the streets up the hill and the streets along it, and from the last street to the wall.
        int missionPicks = 0;
        var towerBlocks = new HashSet<(int, int)> { (1, 1), (cols.Count - 3, 3), (2, 5), (cols.Count - 2, 6), (cols.Count / 2, 4) };
        for (int i = 0; i + 1 < cols.Count; i++)
        {
            float bx0 = cols[i].X + cols[i].W / 2, bx1 = cols[i + 1].X - cols[i + 1].W / 2;
            for (int j = 0; j < rows.Count; j++)
            {
                var r = rows[j];
                float h = BandHeight(r.Band);
                float bz0 = r.Z + r.W / 2;
                float bz1 = j + 1 < rows.Count && rows[j + 1].Band == r.Band ? rows[j + 1].Z - rows[j + 1].W / 2 : BandEnd(r.Band);
                if (j + 1 == rows.Count) bz1 = Size;
                // At the foot of a terrace wall a paved strip stays open, so nothing that walks there is out of the monster's reach.
                if (j + 1 < rows.Count && rows[j + 1].Band != r.Band)
                {
                    kit.Square(new Vector2(bx0, bz1 - FootStrip), new Vector2(bx1, bz1), h);
                    bz1 -= FootStrip;
                }
                if (bz1 - bz0 < 12f) continue;
                bool tower = towerBlocks.Contains((i, j)) && missionPicks < 5;
                if (tower)
                {
                    kit.Block(new Vector2(bx0, bz0), new Vector2(bx1, bz1), h, Houses, plaza: true);
                    plan.MissionBuildingSites.Add(new Vector3((bx0 + bx1) / 2, h, (bz0 + bz1) / 2));
                    missionPicks++;
                }
                else kit.Block(new Vector2(bx0, bz0), new Vector2(bx1, bz1), h, Houses, forcePark: i == 2 && j == 3, farm: i == 2 && j == 3);
                // A railing along the top of the wall where the terrace begins.
                if (r.Band > 0 && (j == 0 || rows[j - 1].Band != r.Band))
                {
                    float wallZ = BandStart[r.Band];
                    kit.Sidewalk(new Vector2(bx0, wallZ), new Vector2(bx1, r.Z - r.W / 2), h);
                    for (float fx = bx0 + 4f; fx < bx1 - 3f; fx += 8f) kit.Prop(StreetProp.MetalFence, new Vector2(fx, wallZ + 1f), h, 0f);
                }
            }
        }
        while (plan.MissionBuildingSites.Count < 5)
        {
            // Too few blocks with room (a very narrow seed): put the rest on the quay.
            float qx = 60f + plan.MissionBuildingSites.Count * 100f;
            plan.MissionBuildingSites.Add(new Vector3(qx, 0, WaterEdge + 20f));
        }

        // Mission buses on streets along the terraces, mid-block, spread over the bands.
        var busPicks = new (int Col, int Row)[] { (1, 0), (cols.Count - 3, 2), (2, 3), (cols.Count / 2, 5), (cols.Count - 2, 7), (3, 6) };
        foreach (var (ci, rj) in busPicks)
        {
            int i = Math.Clamp(ci, 0, cols.Count - 2), j = Math.Clamp(rj, 0, rows.Count - 1);
            float bx = (cols[i].X + cols[i + 1].X) / 2;
            plan.MissionBusSites.Add(new Spot(new Vector3(bx, BandHeight(rows[j].Band), rows[j].Z + 2.5f), 90f));
        }

        // Spawn spots: crossings spread over every terrace, away from the city's edge.
        var centre = new Vector2(Size / 2, Size / 2);
        for (int j = 0; j < rows.Count; j++)
            for (int i = 1; i + 1 < cols.Count; i += 2)
            {
                int ii = Math.Min(i + (j % 2), cols.Count - 2);
                var p = new Vector2(cols[ii].X, rows[j].Z);
                plan.SpawnSpots.Add(new Spot(new Vector3(p.X, BandHeight(rows[j].Band) + 0.05f, p.Y), CityProps.StreetHeadingToward(p, centre)));
            }
        Shuffle(plan.SpawnSpots, rng);

        // The hazard's round: along the town's first street above the harbour, up the eastern climb, across the top terrace, down the western climb.
        int iw = 0, ie = cols.Count - 1;
        var route = new List<int>();
        var loop = new List<int>();
        void Leg(int a, int b) { plan.Roads.Route(a, b, route); for (int k = 0; k + 1 < route.Count; k++) loop.Add(route[k]); }
        int low = 1, high = rows.Count - 2;
        Leg(node[iw, low], node[ie, low]);
        Leg(node[ie, low], node[ie, high]);
        Leg(node[ie, high], node[iw, high]);
        Leg(node[iw, high], node[iw, low]);
        foreach (int n in loop) plan.PatrolPath.Add(plan.Roads.Nodes[n]);
        CityProps.ClearTargetSites(plan);
        CityProps.ClearSolids(plan);
        return plan;
    }

    private static void Water(CityLayout plan, Vector2 min, Vector2 max)
    {
        if (max.X - min.X < 0.5f || max.Y - min.Y < 0.5f) return;
        var c = (min + max) / 2;
        plan.Structures.Add(new Structure(StructureKind.Water, new Vector3(c.X, 0.1f, c.Y), new Vector3(max.X - min.X, 0f, max.Y - min.Y), 0f, (int)min.X));
    }

    private static void Shuffle(List<Spot> list, SeededRandom rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
