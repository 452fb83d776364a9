/*
 * Generates city plans from CityShapes and checks them against the rules of play: where monsters
 * spawn, where props and cars stand, how roads join and whether mission targets can be reached.
 * The theories share the shape and seed pairs from Plans, and each builds its own plan from them.
 * Reachability is settled by WalkGrid, which samples a plan into cells and floods outward from a
 * spawn spot. A last test compares the cities of CityRow with one another.
 */
using System.Numerics;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.City;

/// <summary>Every city generator, from several seeds, keeps the rules the levels rely on.</summary>
public class CityPlanTests
{
    /// <summary>
    /// Each city row gives four cases: its own seed, which the row carries, and three fixed ones,
    /// so that the rules are tried on more than one layout of a shape.
    /// </summary>
    public static TheoryData<CityShape, int> Plans()
    {
        var data = new TheoryData<CityShape, int>();
        foreach (var row in CityRow.InOrder)
            foreach (int seed in new[] { row.Seed, 1, 77, 2024 })
                data.Add(row.Shape, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void Spawn_spots_stand_on_open_ground_inside_the_city(CityShape shape, int seed)
    {
        var plan = CityShapes.Plan(shape, seed);
        Assert.True(plan.SpawnSpots.Count >= 10, $"{plan.SpawnSpots.Count} spawn spots");
        foreach (var s in plan.SpawnSpots)
        {
            // Plan positions are two-dimensional: the Y of this vector holds the world's Z, here
            // and in the other tests, while height comes from HeightAt.
            var p = new Vector2(s.Position.X, s.Position.Z);
            Assert.True(p.X > 0 && p.Y > 0 && p.X < plan.Size && p.Y < plan.Size, $"spawn {s.Position} is outside the city");
            Assert.False(plan.IsInsideSolid(p, 4f), $"spawn {s.Position} is within 4 m of a building or a solid work");
            Assert.True(MathF.Abs(s.Position.Y - plan.HeightAt(p.X, p.Y)) < 0.2f, $"spawn {s.Position} is not on the ground ({plan.HeightAt(p.X, p.Y)})");
        }
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void No_prop_or_parked_car_stands_inside_a_building_and_every_prop_class_is_there(CityShape shape, int seed)
    {
        var plan = CityShapes.Plan(shape, seed);
        // No clearance is given here, unlike for spawn spots, so a prop may stand close to a wall
        // as long as it isn't inside.
        foreach (var p in plan.Props)
            Assert.False(plan.IsInsideSolid(new Vector2(p.Position.X, p.Position.Z)), $"{p.Kind} at {p.Position} stands inside a building or a solid work");
        foreach (var c in plan.Cars)
            Assert.False(plan.IsInsideSolid(new Vector2(c.Position.X, c.Position.Z)), $"parked car at {c.Position} stands inside a building or a solid work");
        // The loop runs over the enum itself, so a kind added to StreetProp fails here until every
        // tested plan places at least one.
        foreach (var kind in Enum.GetValues<StreetProp>())
            Assert.True(plan.Props.Exists(p => p.Kind == kind), $"no {kind} in the city");
        Assert.NotEmpty(plan.Cars);
        Assert.True(plan.Buildings.Count >= 60, $"{plan.Buildings.Count} buildings");
        foreach (var b in plan.Buildings)
            Assert.True(MathF.Abs(b.Base - plan.HeightAt(b.Centre.X, b.Centre.Y)) < 0.01f, $"building at {b.Centre} does not stand on the ground");
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void Roads_are_connected_and_the_patrol_path_keeps_to_them(CityShape shape, int seed)
    {
        var plan = CityShapes.Plan(shape, seed);
        Assert.True(plan.Roads.Nodes.Count >= 10);
        Assert.True(plan.Roads.IsConnected(), "every crossing can be reached along the roads");
        foreach (var n in plan.Roads.Nodes)
            Assert.True(MathF.Abs(n.Y - plan.HeightAt(n.X, n.Z)) < 0.05f, $"road node {n} is not on the ground");
        Assert.True(plan.PatrolPath.Count >= 4);
        // Distance is measured on the ground plane, and half a metre is allowed off the road.
        foreach (var p in plan.PatrolPath)
            Assert.True(plan.Roads.DistanceToRoad(new Vector2(p.X, p.Z), out _) < 0.5f, $"patrol point {p} is off the roads");
        Assert.True(plan.Walkways.Count > 20, "people and animals have somewhere to walk");
    }

    [Theory]
    [MemberData(nameof(Plans))]
    public void Every_mission_target_can_be_reached_from_every_spawn_spot(CityShape shape, int seed)
    {
        var plan = CityShapes.Plan(shape, seed);
        Assert.True(plan.MissionBuildingSites.Count >= 5, "five tower sites");
        Assert.True(plan.MissionBusSites.Count >= 4, "bus sites for the groups");
        // One grid serves the whole plan, because the solids and heights don't depend on the spawn
        // spot; only the flood is repeated.
        var reach = new WalkGrid(plan, cell: 2f, clearance: 2.5f);
        var targets = new List<(string What, Vector3 At, float Within)>();
        // Distances run from the site's centre, which the tower covers, so half its size is added
        // to the 6 m of reach. A bus gets a flat 7 m from its position.
        foreach (var t in plan.MissionBuildingSites) targets.Add(("tower", t, CityLayout.MissionTowerSize / 2 + 6f));
        foreach (var b in plan.MissionBusSites) targets.Add(("bus", b.Position, 7f));
        foreach (var (what, at, _) in targets)
            Assert.True(MathF.Abs(at.Y - plan.HeightAt(at.X, at.Z)) < 0.05f, $"{what} at {at} is not on the ground");
        foreach (var spawn in plan.SpawnSpots)
        {
            // One flood per spawn spot answers for the whole list of targets, so adding targets
            // costs no further flood.
            var seen = reach.From(spawn.Position);
            foreach (var (what, at, within) in targets)
                Assert.True(reach.AnyWithin(seen, at, within), $"the {what} at {at} cannot be reached from the spawn spot {spawn.Position}");
        }
    }

    [Fact]
    public void The_three_cities_differ_in_shape()
    {
        // The indices below rely on the order of CityRow.InOrder: 0 is the grid town, 1 the
        // hillside and 2 the downtown. Reordering the rows would compare the wrong cities.
        var plans = CityRow.InOrder.Select(r => r.Plan()).ToArray();
        Assert.Equal(3, plans.Select(p => p.Shape).Distinct().Count());
        // The hillside climbs; the downtown is taller and denser than the grid town.
        Assert.True(plans[0].Ground.IsFlat && plans[2].Ground.IsFlat);
        // Sampled halfway across and 20 m short of the far Z edge, so the hillside has to rise
        // towards that side.
        Assert.True(plans[1].HeightAt(plans[1].Size / 2, plans[1].Size - 20f) >= 10f, "the hillside's top terrace stands high");
        Assert.Contains(plans[1].Structures, s => s.Kind == StructureKind.Water);
        Assert.Contains(plans[1].Structures, s => s.Kind == StructureKind.Ramp);
        Assert.Contains(plans[1].Structures, s => s.Kind == StructureKind.Steps);
        Assert.Contains(plans[2].Structures, s => s.Kind == StructureKind.RailDeck);
        double Floors(CityLayout p) => p.Buildings.Average(b => b.Floors);
        Assert.True(Floors(plans[2]) > Floors(plans[0]) + 2, "downtown buildings are taller");
        Assert.True(plans[2].Buildings.Count > plans[0].Buildings.Count * 1.5, "downtown is denser");
        float Widest(CityLayout p) => p.Roads.Links.Max(l => l.Width);
        float Narrowest(CityLayout p) => p.Roads.Links.Min(l => l.Width);
        Assert.True(Narrowest(plans[2]) < Narrowest(plans[0]), "downtown streets are narrower");
        Assert.True(Widest(plans[2]) > Widest(plans[0]), "and its avenue wider");
    }

    /// <summary>Where the monster can walk: cells clear of solids by a clearance, steps between them no steeper than a ramp.</summary>
    private sealed class WalkGrid
    {
        private readonly CityLayout _plan;
        private readonly float _cell;
        private readonly int _n;
        /// <summary>
        /// Both arrays are stored row by row, with cell (i, j) at j * _n + i, where i runs along X
        /// and j along Z. They are filled once in the constructor and only read afterwards.
        /// </summary>
        private readonly bool[] _open;
        private readonly float[] _h;

        public WalkGrid(CityLayout plan, float cell, float clearance)
        {
            // Rounding up keeps the far edge covered when the size isn't a multiple of the cell:
            // 301 m in 2 m cells would make 151 cells a side.
            _plan = plan; _cell = cell; _n = (int)MathF.Ceiling(plan.Size / cell);
            _open = new bool[_n * _n]; _h = new float[_n * _n];
            for (int j = 0; j < _n; j++)
                for (int i = 0; i < _n; i++)
                {
                    var p = Centre(i, j);
                    // A cell is judged by its centre alone, both for clearance and for height.
                    _open[j * _n + i] = !plan.IsInsideSolid(p, clearance);
                    _h[j * _n + i] = plan.HeightAt(p.X, p.Y);
                }
        }

        private Vector2 Centre(int i, int j) => new((i + 0.5f) * _cell, (j + 0.5f) * _cell);

        /// <summary>
        /// Breadth-first flood from the start's cell, returning a new array that marks the cells
        /// reached. The grid itself isn't changed, so it can be flooded again from another spot.
        /// </summary>
        public bool[] From(Vector3 start)
        {
            var seen = new bool[_n * _n];
            // The start's cell is marked without looking at _open. With 2 m cells its centre is at
            // most about 1.42 m from the start, so a spawn spot with 4 m of clearance still leaves
            // that centre more than the 2.5 m asked for here.
            int si = Math.Clamp((int)(start.X / _cell), 0, _n - 1), sj = Math.Clamp((int)(start.Z / _cell), 0, _n - 1);
            var queue = new Queue<int>();
            seen[sj * _n + si] = true; queue.Enqueue(sj * _n + si);
            // The largest height difference between neighbouring centres: the slope limit times
            // the distance between them, plus 5 cm of tolerance. It applies going up and down
            // alike.
            float maxStep = CityWayfinder.MaxSlope * _cell + 0.05f;
            while (queue.Count > 0)
            {
                // Undoes the row-by-row index: with 150 cells a side, 303 is i = 3, j = 2.
                int c = queue.Dequeue(), ci = c % _n, cj = c / _n;
                for (int d = 0; d < 4; d++)
                {
                    // The four directions are +i, -i, +j and -j. Leaving out diagonals keeps each
                    // step one cell long, as maxStep assumes, and stops the flood slipping between
                    // two blocked cells that touch at a corner.
                    int ni = ci + (d == 0 ? 1 : d == 1 ? -1 : 0), nj = cj + (d == 2 ? 1 : d == 3 ? -1 : 0);
                    // This must come before the index is formed, since i = _n would otherwise land
                    // on the first cell of the next row.
                    if (ni < 0 || nj < 0 || ni >= _n || nj >= _n) continue;
                    int k = nj * _n + ni;
                    if (seen[k] || !_open[k] || MathF.Abs(_h[k] - _h[c]) > maxStep) continue;
                    // Marking a cell when it is queued, not when it is taken out, means it enters
                    // the queue only once.
                    seen[k] = true; queue.Enqueue(k);
                }
            }
            return seen;
        }

        /// <summary>
        /// Expects an array from From on this same grid. Distance is taken on the ground plane from
        /// cell centres, with height ignored, and the scan stops at the first reached cell in
        /// range.
        /// </summary>
        public bool AnyWithin(bool[] seen, Vector3 at, float radius)
        {
            for (int j = 0; j < _n; j++)
                for (int i = 0; i < _n; i++)
                    if (seen[j * _n + i] && Vector2.Distance(Centre(i, j), new Vector2(at.X, at.Z)) <= radius) return true;
            return false;
        }
    }
}
