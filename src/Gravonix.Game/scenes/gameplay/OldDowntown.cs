/*
 * Plans a whole city from one seed and returns it as a CityLayout. Plan draws the street lines on
 * both axes with Lines, lays crossings, road pieces and graph links, fills the blocks between
 * them, then adds the railway, bus sites, spawn spots and patrol ring, all addressed by the same
 * column and row indices. NearestRoomy picks the blocks that become squares, and the two clearing
 * passes come last, over the filled plan. One SeededRandom is shared by the line drawing, the
 * street kit and the shuffle, so adding or moving a draw changes what later steps get for the same
 * seed.
 */
using System.Numerics;
using Gravonix.Engine.Platform;
using Gravonix.Game.Art;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// The third city: a dense old downtown. Narrow one-lane streets between small blocks of brick,
/// sandstone and soot-dark buildings standing shoulder to shoulder, tall towers among them, and one
/// wide avenue under an elevated railway on steel pillars. A clock tower stands on a small square;
/// a few blocks are squares or pocket parks.
/// </summary>
public static class OldDowntown
{
    public const string ShapeName = "old downtown";
    public const float Size = 540f;
    /// <summary>
    /// Full widths, kerb to kerb. Avenue and Boulevard have to differ from Street, because Plan
    /// finds the avenue by its width and Lines notices its wide line the same way.
    /// </summary>
    public const float Street = 10f, Avenue = 20f, Boulevard = 16f;
    public const float DeckHeight = 17f, DeckThickness = 1.6f, PillarSpacing = 36f, PillarSide = 1.6f;

    /// <summary>
    /// The one style handed to every block, squares and garden included; the flags on the Block
    /// call make the difference. The local rows in Plan is something else, the list of east-west
    /// streets.
    /// </summary>
    private static readonly BlockStyle Rows = new(5, 12, 10f, 16f, 10f, 17f, 0.4f, 0.05f, TallChance: 0.22f, TallFloors: 16, Yard: TileKind.Plaza);

    public static CityLayout Plan(int seed)
    {
        var plan = new CityLayout(seed, Size, ShapeName);
        var rng = new SeededRandom(seed);
        var kit = new StreetKit(plan, rng) { SidewalkWidth = 3f };

        // Streets: narrow ones at irregular spacing, the avenue near the middle running north-south, a boulevard east-west.
        var cols = Lines(rng, Size, 34f, 48f, Avenue);
        var rows = Lines(rng, Size, 32f, 46f, Boulevard);
        int avenue = cols.FindIndex(c => c.W == Avenue);

        var node = new int[cols.Count, rows.Count];
        // All crossings come first: the loop below links to the next column and row, and an entry
        // not yet filled would still read 0 and join the road to node 0.
        for (int i = 0; i < cols.Count; i++)
            for (int j = 0; j < rows.Count; j++)
                node[i, j] = kit.Crossing(new Vector2(cols[i].At, rows[j].At), cols[i].W, rows[j].W, 0f, i * 31 + j);
        for (int i = 0; i < cols.Count; i++)
            for (int j = 0; j < rows.Count; j++)
            {
                if (i + 1 < cols.Count)
                {
                    // The road piece stops at the edges of both crossings. Between 10-wide streets
                    // centred at 5 and 45 it runs from 10 to 40.
                    kit.Road(new Vector2(cols[i].At + cols[i].W / 2, rows[j].At), new Vector2(cols[i + 1].At - cols[i + 1].W / 2, rows[j].At), rows[j].W, 0f, i + j);
                    plan.Roads.Link(node[i, j], node[i + 1, j], rows[j].W, rows[j].W >= Boulevard ? 2 : 1);
                }
                if (j + 1 < rows.Count)
                {
                    kit.Road(new Vector2(cols[i].At, rows[j].At + rows[j].W / 2), new Vector2(cols[i].At, rows[j + 1].At - rows[j + 1].W / 2), cols[i].W, 0f, i + j);
                    plan.Roads.Link(node[i, j], node[i, j + 1], cols[i].W, cols[i].W >= Boulevard ? 2 : 1);
                }
            }

        // Blocks; five of them, spread out and big enough, are squares for the mission towers, one is the clock-tower square.
        int nb = cols.Count - 1, mb = rows.Count - 1;
        // These are wishes: NearestRoomy moves each to the closest block that fits, and one that
        // finds none is dropped, so there can be fewer than five sites.
        var wanted = new (int, int)[] { (1, 1), (nb - 2, mb - 2), (1, mb - 2), (nb - 2, 1), (nb / 2 + 1, mb / 2) };
        var towers = new HashSet<(int, int)>();
        foreach (var (wi, wj) in wanted)
        {
            var pick = NearestRoomy(cols, rows, kit.SidewalkWidth, wi, wj, towers, avenue);
            if (pick.HasValue) towers.Add(pick.Value);
        }
        // The towers already chosen are passed as taken, so the clock square cannot land on one.
        // The garden has no such check; where it meets a square, the branch order below lets the
        // square win.
        var clock = NearestRoomy(cols, rows, kit.SidewalkWidth, nb / 2 - 1, mb / 2 + 1, towers, avenue);
        var garden = (Math.Max(0, nb / 2 - 2), Math.Max(0, mb - 2));
        for (int i = 0; i < nb; i++)
            for (int j = 0; j < mb; j++)
            {
                var min = new Vector2(cols[i].At + cols[i].W / 2, rows[j].At + rows[j].W / 2);
                var max = new Vector2(cols[i + 1].At - cols[i + 1].W / 2, rows[j + 1].At - rows[j + 1].W / 2);
                if (towers.Contains((i, j)))
                {
                    kit.Block(min, max, 0f, Rows, plaza: true);
                    var c = (min + max) / 2;
                    plan.MissionBuildingSites.Add(new Vector3(c.X, 0, c.Y));
                }
                else if (clock.HasValue && clock.Value == (i, j))
                {
                    kit.Block(min, max, 0f, Rows, plaza: true);
                    var c = (min + max) / 2;
                    plan.Structures.Add(new Structure(StructureKind.Landmark, new Vector3(c.X, plan.KerbHeight, c.Y), new Vector3(9f, 52f, 9f), 0f, 3, WorksModel.ClockTower));
                }
                else kit.Block(min, max, 0f, Rows, forcePark: (i, j) == garden, farm: (i, j) == garden);
            }

        // The elevated railway over the avenue: deck spans between steel portals, one pillar on each kerb.
        if (avenue >= 0)
        {
            float ax = cols[avenue].At, deckW = Avenue + 2 * PillarSide + 1f;
            // The pillar centre is 10 + 0.8 + 0.2 = 11 from the avenue's line, so its inner face
            // stands 0.2 outside the kerb and its outer face, at 11.8, stays under the deck's half
            // width of 12.1.
            float px = Avenue / 2 + PillarSide / 2 + 0.2f;
            for (float z = PillarSpacing / 2; z < Size - 1f; z += PillarSpacing)
            {
                float len = MathF.Min(PillarSpacing, Size - z + PillarSpacing / 2);
                plan.Structures.Add(new Structure(StructureKind.RailDeck, new Vector3(ax, DeckHeight, z + PillarSpacing / 2), new Vector3(deckW, DeckThickness, len), 0f, (int)z));
                // The span is already added, so skipping here leaves out the pillars alone and the
                // railway stays unbroken over the cross street.
                if (IsOnCrossing(rows, z, 2f)) continue;
                plan.Structures.Add(new Structure(StructureKind.Pillar, new Vector3(ax - px, 0, z), new Vector3(PillarSide, DeckHeight, PillarSide), 0f, 0));
                plan.Structures.Add(new Structure(StructureKind.Pillar, new Vector3(ax + px, 0, z), new Vector3(PillarSide, DeckHeight, PillarSide), 0f, 1));
            }
            // The loop begins at the first portal, z = 18; this half-length piece, centred at 9,
            // covers 0 to 18.
            plan.Structures.Add(new Structure(StructureKind.RailDeck, new Vector3(ax, DeckHeight, PillarSpacing / 4), new Vector3(deckW, DeckThickness, PillarSpacing / 2), 0f, 0));
        }

        // Mission buses on the narrow streets, mid-block, spread over the city.
        var busPicks = new (int, int)[] { (1, 2), (nb - 2, 3), (2, mb - 1), (nb / 2 + 1, 1), (nb - 1, mb - 2), (3, mb / 2) };
        foreach (var (bi, bj) in busPicks)
        {
            int i = Math.Clamp(bi, 0, nb - 1), j = Math.Clamp(bj, 1, rows.Count - 2);
            // Block i lies between columns i and i + 1, so two blocks touch the avenue. Two steps
            // on clears it: with the avenue at 6, block 5 becomes 7 and block 6 becomes 8.
            if (i == avenue || i + 1 == avenue) i = Math.Clamp(i + 2, 0, nb - 1);
            float bx = (cols[i].At + cols[i + 1].At) / 2;
            plan.MissionBusSites.Add(new Spot(new Vector3(bx, 0, rows[j].At + rows[j].W * 0.2f), 90f));
        }

        // Spawn spots at inner crossings; the hazard's round on the ring of crossings one block in.
        var centre = new Vector2(Size / 2);
        // The first row alternates 1, 2, 1 for columns 1, 3, 5, which staggers the spots.
        for (int i = 1; i + 1 < cols.Count; i += 2)
            for (int j = 1 + (i / 2) % 2; j + 1 < rows.Count; j += 2)
            {
                var p = new Vector2(cols[i].At, rows[j].At);
                plan.SpawnSpots.Add(new Spot(new Vector3(p.X, 0.05f, p.Y), CityProps.StreetHeadingToward(p, centre)));
            }
        Shuffle(plan.SpawnSpots, rng);
        int lo = 1, hi = cols.Count - 2, hj = rows.Count - 2;
        // Each side stops one short of its corner and the next side begins there, so no crossing
        // is listed twice. The path ends at (1, 2), one road from its start at (1, 1).
        for (int i = lo; i < hi; i++) plan.PatrolPath.Add(plan.Roads.Nodes[node[i, lo]]);
        for (int j = lo; j < hj; j++) plan.PatrolPath.Add(plan.Roads.Nodes[node[hi, j]]);
        for (int i = hi; i > lo; i--) plan.PatrolPath.Add(plan.Roads.Nodes[node[i, hj]]);
        for (int j = hj; j > lo; j--) plan.PatrolPath.Add(plan.Roads.Nodes[node[lo, j]]);

        CityProps.ClearTargetSites(plan);
        CityProps.ClearSolids(plan);
        return plan;
    }

    /// <summary>Street centre lines across the city at irregular spacing, one of them wide near the middle.</summary>
    private static List<(float At, float W)> Lines(SeededRandom rng, float size, float minGap, float maxGap, float wideWidth)
    {
        var lines = new List<(float At, float W)> { (Street / 2, Street) };
        bool wideDone = false;
        float x = Street / 2;
        while (true)
        {
            float gap = rng.Range(minGap, maxGap);
            float w = !wideDone && x + gap > size * 0.45f ? wideWidth : Street;
            // Half the extra width is added before the centre and half after it, so blocks beside
            // the wide street keep their size. With a gap of 40 and a 20-wide avenue, next is x +
            // 45 and the clear space is 45 - 5 - 10 = 30, as between narrow streets.
            float next = x + gap + (w - Street) / 2;
            // Leaves at least minGap before the closing street; that last gap can reach almost
            // minGap + maxGap, just under 82 for the columns.
            if (next > size - Street / 2 - minGap) break;
            if (w == wideWidth) wideDone = true;
            lines.Add((next, w));
            x = next + (w - Street) / 2;
        }
        lines.Add((size - Street / 2, Street));
        return lines;
    }

    private static bool IsOnCrossing(List<(float At, float W)> rows, float z, float margin)
    {
        // With a margin of 2 the reach is 5 + 2 + 1.6 = 8.6 from a narrow street's centre line and
        // 11.6 from the boulevard's.
        foreach (var r in rows) if (MathF.Abs(z - r.At) < r.W / 2 + margin + PillarSide) return true;
        return false;
    }

    /// <summary>The block nearest (i, j) whose inside has room for a mission tower's square, not beside the avenue.</summary>
    private static (int, int)? NearestRoomy(List<(float At, float W)> cols, List<(float At, float W)> rows, float sidewalk, int wi, int wj, HashSet<(int, int)> taken, int avenue)
    {
        (int, int)? best = null; int bestD = int.MaxValue;
        for (int i = 0; i + 1 < cols.Count; i++)
            for (int j = 0; j + 1 < rows.Count; j++)
            {
                if (taken.Contains((i, j)) || i == avenue || i + 1 == avenue) continue;
                float w = cols[i + 1].At - cols[i + 1].W / 2 - (cols[i].At + cols[i].W / 2) - 2 * sidewalk;
                float d = rows[j + 1].At - rows[j + 1].W / 2 - (rows[j].At + rows[j].W / 2) - 2 * sidewalk;
                if (w < CityLayout.MissionTowerSize + 6f || d < CityLayout.MissionTowerSize + 6f) continue;
                int dist = Math.Abs(i - wi) + Math.Abs(j - wj);
                // The strict comparison keeps the first of equally near blocks, lowest i and then
                // lowest j.
                if (dist < bestD) { bestD = dist; best = (i, j); }
            }
        return best;
    }

    private static void Shuffle(List<Spot> list, SeededRandom rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            // Relies on Range leaving out its upper bound, since i + 1 starts one past the end of
            // the list. Drawing i itself is allowed and leaves the spot in place.
            int j = rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
