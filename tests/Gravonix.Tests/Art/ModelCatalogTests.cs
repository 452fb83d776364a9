/*
 * Checks the art kit's models for sound geometry, repeatable builds, real-world sizes, placement
 * and part structure. The broad tests go through ArtCatalog: the theory receives a name and looks
 * up its entry, while others walk All directly. The narrower tests call the art builders
 * themselves with chosen parameters. Measurements come from MeshChecks and are taken on the model
 * at rest.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

public class ModelCatalogTests
{
    public static TheoryData<string> Models => ArtCatalog.Names();

    /// <summary>
    /// Upper limit on triangles for a whole model, summed over its parts. Effects take the default
    /// of 200, and so would a family added without its own case.
    /// </summary>
    private static int Budget(ArtCatalog.Family f) => f switch
    {
        ArtCatalog.Family.Building => 1500,
        ArtCatalog.Family.Monster => 3000,
        ArtCatalog.Family.Prop => 300,
        ArtCatalog.Family.Vehicle => 600,
        ArtCatalog.Family.Creature => 1200,
        ArtCatalog.Family.Tile => 300,
        _ => 200,
    };

    /// <summary>
    /// The closing pivot check clamps each pivot into the model's bounds and measures how far it
    /// moved. That distance is zero for a pivot inside the box, and a pivot outside may be up to
    /// 0.5 away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_builds_sound_geometry_within_budget(string name)
    {
        var e = ArtCatalog.Named(name);
        var m = e.Build();

        Assert.NotEmpty(m.Parts);
        // The count is checked first because the later checks pass on an empty mesh. Equal list
        // lengths matter because positions, normals and colours are matched by index.
        Assert.All(m.Parts, p =>
        {
            Assert.True(p.Mesh.TriangleCount > 0, $"part '{p.Joint}' is empty");
            Assert.Equal(p.Mesh.Positions.Count, p.Mesh.Normals.Count);
            Assert.Equal(p.Mesh.Positions.Count, p.Mesh.Colors.Count);
            Assert.True(MeshChecks.AllFinite(p.Mesh));
            Assert.Equal(0, MeshChecks.NormalsAgainstWinding(p.Mesh));
        });
        // Parts are looked up by joint name and the first match wins, so a repeated name would
        // hide a part.
        Assert.Equal(m.Parts.Count, m.Parts.Select(p => p.Joint).Distinct().Count());
        var size = m.Size();
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // Ground tiles and the shockwave may have no height, so only their X and Z extents are
        // tested.
        bool flat = e.Family == ArtCatalog.Family.Tile || e.Name == "Effect Shockwave";
        Assert.True(largest > 0.5f && size.X > 0.02f && size.Z > 0.02f && (flat || size.Y > 0.02f), $"degenerate bounds {size}");
        Assert.InRange(m.Triangles(), 1, Budget(e.Family));
        // Parts hang inside the model: every pivot lies within the bounds (with a margin).
        foreach (var p in m.Parts)
            Assert.True(Vector3.Distance(Vector3.Clamp(p.Pivot, m.BoundsMin, m.BoundsMax), p.Pivot) < 0.5f, $"pivot of {p.Joint} outside");
    }

    [Fact]
    public void Every_model_is_rebuilt_identically_from_the_same_parameters()
    {
        foreach (var e in ArtCatalog.All())
        {
            // Two separate builds must agree element by element and in length. A builder that drew
            // on unseeded randomness or on state left by an earlier build would fail here.
            var a = e.Build().MergedRestMesh(); var b = e.Build().MergedRestMesh();
            Assert.True(a.Positions.SequenceEqual(b.Positions) && a.Colors.SequenceEqual(b.Colors), e.Name);
        }
    }

    [Fact]
    public void Seeds_vary_the_look_of_seeded_models()
    {
        // Colours are compared as an ordered list, so one changed vertex colour is enough to make
        // two looks differ.
        static List<Color32> Cols(ProceduralModel m) => m.MergedRestMesh().Colors;
        Assert.NotEqual(Cols(CityArt.Tile(TileKind.Grass, 12, 1, 1)), Cols(CityArt.Tile(TileKind.Grass, 12, 1, 2)));
        Assert.NotEqual(Cols(CityArt.Building(16, 16, 5, BuildingStyle.Pastel, 1, 1)), Cols(CityArt.Building(16, 16, 5, BuildingStyle.Pastel, 1, 2)));
        Assert.NotEqual(Cols(CreatureArt.Person(false, 0)), Cols(CreatureArt.Person(false, 1)));
        Assert.NotEqual(Cols(VehicleArt.Car(CarStyle.Sedan, 0)), Cols(VehicleArt.Car(CarStyle.Sedan, 1)));
        Assert.NotEqual(Cols(PropArt.Build(PropKind.TreeRound, 1, 0)), Cols(PropArt.Build(PropKind.TreeRound, 1, 1)));
    }

    // name, build, min (x, y, z) size, max (x, y, z) size, in metres. X is width, Y height, Z length.
    public static TheoryData<string, Func<ProceduralModel>, Vector3, Vector3> Sizes => new()
    {
        { "man", () => CreatureArt.Person(false, 0), new(0.4f, 1.7f, 0.2f), new(0.8f, 1.9f, 0.5f) },
        { "woman", () => CreatureArt.Person(true, 5), new(0.4f, 1.7f, 0.2f), new(0.8f, 1.9f, 0.5f) },
        { "sedan", () => VehicleArt.Car(CarStyle.Sedan, 0), new(1.7f, 1.35f, 4.3f), new(1.9f, 1.6f, 4.7f) },
        { "hatch", () => VehicleArt.Car(CarStyle.Hatch, 0), new(1.6f, 1.35f, 3.8f), new(1.9f, 1.6f, 4.3f) },
        { "van", () => VehicleArt.Car(CarStyle.Van, 0), new(1.7f, 1.8f, 4.5f), new(2.0f, 2.2f, 5.1f) },
        { "taxi", () => VehicleArt.Car(CarStyle.Taxi, 0), new(1.7f, 1.35f, 4.3f), new(1.9f, 1.8f, 4.7f) },
        { "wreck (flattened)", () => VehicleArt.CarWreck(0), new(1.6f, 0.7f, 4.0f), new(2.1f, 1.1f, 4.8f) },
        { "bus", () => VehicleArt.Bus(1), new(2.5f, 3.1f, 10.8f), new(2.8f, 3.6f, 11.4f) },
        { "mission bus", () => VehicleArt.MissionBus(1), new(2.5f, 4.5f, 10.8f), new(2.8f, 6.5f, 11.4f) },
        { "street light", () => PropArt.Build(PropKind.StreetLight), new(0.2f, 6f, 1f), new(1f, 8f, 3f) },
        { "round tree", () => PropArt.Build(PropKind.TreeRound), new(3f, 6f, 3f), new(8f, 8f, 8f) },
        { "pine", () => PropArt.Build(PropKind.TreePine), new(3f, 6f, 3f), new(6f, 8f, 6f) },
        { "palm", () => PropArt.Build(PropKind.TreePalm), new(3f, 6f, 3f), new(8f, 8f, 8f) },
        { "electricity pole", () => PropArt.Build(PropKind.ElectricityPole), new(2f, 8f, 2f), new(3f, 10f, 4.5f) },
        { "brick wall", () => PropArt.Build(PropKind.BrickWall), new(3.5f, 1.2f, 0.2f), new(4.5f, 2.2f, 0.6f) },
        { "crate", () => PropArt.Build(PropKind.Crate), new(0.8f, 0.8f, 0.8f), new(1.5f, 1.5f, 1.5f) },
        { "barrel", () => PropArt.Build(PropKind.Barrel), new(0.5f, 0.8f, 0.5f), new(0.9f, 1.1f, 0.9f) },
        { "cow", () => CreatureArt.Animal(AnimalKind.Cow), new(0.7f, 1.3f, 2.0f), new(1.2f, 1.9f, 3.2f) },
        { "sheep", () => CreatureArt.Animal(AnimalKind.Sheep), new(0.5f, 0.8f, 1.0f), new(1.1f, 1.3f, 2.0f) },
        { "deer", () => CreatureArt.Animal(AnimalKind.Deer), new(0.4f, 1.6f, 1.3f), new(1.2f, 2.4f, 2.5f) },
        { "small dino", () => CreatureArt.SmallDino(0), new(0.4f, 1.6f, 2.5f), new(1.5f, 1.8f, 5f) },
        { "flyer (wingspan)", () => CreatureArt.Flyer(0), new(14f, 1.5f, 6f), new(22f, 5f, 12f) },
        { "mission building", () => CityArt.MissionBuilding(1), new(16f, 44f, 16f), new(20f, 52f, 20f) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Models_are_sized_in_metres(string name, Func<ProceduralModel> build, Vector3 min, Vector3 max)
    {
        var s = build().Size();
        // Vector3 has no ordering operators, so each axis is compared by itself, limits included.
        // A sedan, for example, must be 4.3 to 4.7 long whatever its width.
        Assert.True(s.X >= min.X && s.Y >= min.Y && s.Z >= min.Z && s.X <= max.X && s.Y <= max.Y && s.Z <= max.Z,
            $"{name}: {s} not within {min}..{max}");
    }

    [Fact]
    public void Buildings_follow_their_footprint_and_floor_count()
    {
        foreach (var style in Enum.GetValues<BuildingStyle>())
            foreach (var (w, d, floors) in new[] { (10f, 14f, 3), (24f, 18f, 8), (12f, 12f, 6) })
            {
                var m = CityArt.Building(w, d, floors, style, 1, 4);
                var s = m.Size();
                // The model may overhang its footprint by up to 1.5 in total but may not fall
                // short of it. A 24 by 18 building must measure 23.99 to 25.5 in X and 17.99 to
                // 19.5 in Z.
                Assert.InRange(s.X, w - 0.01f, w + 1.5f);
                Assert.InRange(s.Z, d - 0.01f, d + 1.5f);
                // The allowance of 10 above the stacked floors leaves room for whatever stands on
                // the roof.
                Assert.InRange(s.Y, floors * CityArt.FloorHeight, floors * CityArt.FloorHeight + 10f);
                Assert.InRange(m.BoundsMin.Y, -0.01f, 0.01f);
                // Windows sit on the walls: some facade panels exist on every side.
                var mesh = m.MergedRestMesh();
                // Normals are stored per corner, so a bare wall of two triangles gives only 6 and
                // fails even for one floor. Three floors need more than 18, which means at least 7
                // triangles facing that side.
                foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                    Assert.True(mesh.Normals.Count(n => Vector3.Dot(n, side) > 0.99f) > 6 * floors, $"{style}: too few faces toward {side}");
            }
    }

    [Fact]
    public void Standing_models_rest_on_the_ground_at_the_origin()
    {
        var standing = new List<ProceduralModel> { CreatureArt.Person(false, 1), CreatureArt.Animal(AnimalKind.Cow), CreatureArt.SmallDino(1),
            VehicleArt.Car(CarStyle.Van, 1), VehicleArt.Bus(2), PropArt.Build(PropKind.TreePine), CityArt.Building(12, 12, 4, BuildingStyle.Brick) };
        // Each monster variant is added, so a new one is held to the same ground rule without
        // editing this list.
        foreach (var kind in Enum.GetValues<MonsterKind>())
            for (int i = 0; i < MonsterArt.Count(kind); i++) standing.Add(MonsterArt.Build(kind, i));
        foreach (var m in standing)
        {
            // The lowest point has to be at the origin's height, within 0.05, or the model would
            // hover or sink when placed at ground level.
            Assert.True(MathF.Abs(m.BoundsMin.Y) < 0.05f, $"{m.Name} floats or sinks: min y {m.BoundsMin.Y}");
            var c = (m.BoundsMin + m.BoundsMax) * 0.5f;
            // The centre may be off by a quarter of the width plus 0.05, so a model 2 wide may be
            // off by 0.55. Z is left unchecked.
            Assert.True(MathF.Abs(c.X) < 0.25f * m.Size().X + 0.05f, $"{m.Name} is off-centre in X");
        }
    }

    [Fact]
    public void Mission_markers_carry_a_radiation_sign_on_its_own_joint_above_the_roof()
    {
        foreach (var m in new[] { CityArt.MissionBuilding(1), CityArt.MissionBuilding(3), VehicleArt.MissionBus(2) })
        {
            // Single fails on a missing sign as well as on a second one.
            var sign = Assert.Single(m.Parts, p => p.Joint == "Sign");
            // An empty parent name makes the sign a root of its own, so turning it does not
            // involve the building or bus.
            Assert.Equal("", sign.ParentJoint);
            var (min, max) = sign.Mesh.Bounds();
            // The allowed offset is 5 percent of the sign's diagonal. With a pivot further from
            // the centre, the sign would visibly swing around as it turned.
            Assert.True(Vector3.Distance((min + max) * 0.5f, sign.Pivot) < 0.05f * (max - min).Length(), "the sign should spin about its own centre");
            var rest = m.Parts.Where(p => p.Joint != "Sign").SelectMany(p => p.Mesh.Positions).Max(p => p.Y);
            // The sign may reach at most 0.5 below the highest point of the other parts.
            Assert.True(min.Y >= rest - 0.5f, $"{m.Name}: sign bottom {min.Y} is not above the roof {rest}");
            Assert.Contains(SignArt.Yellow, sign.Mesh.Colors);
            Assert.Contains(SignArt.Black, sign.Mesh.Colors);
        }
    }

    [Fact]
    public void Static_models_are_a_single_root_part()
    {
        // The prefix "Car" also takes in "CarWreck", while "Bus" leaves out "MissionBus", whose
        // name starts differently. Mission buildings come in through their family, which is why a
        // "Sign" part is accepted below.
        var statics = ArtCatalog.All().Where(e => e.Family is ArtCatalog.Family.Building or ArtCatalog.Family.Prop or ArtCatalog.Family.Tile or ArtCatalog.Family.Effect
            || e.Name.StartsWith("Car") || e.Name.StartsWith("Bus"));
        foreach (var e in statics)
        {
            var m = e.Build();
            // Exactly one part may sit on the unnamed joint, and any other part has to be the
            // sign.
            var root = Assert.Single(m.Parts, p => p.Joint == "");
            Assert.All(m.Parts.Where(p => p != root), p => Assert.Equal("Sign", p.Joint));
        }
    }

    [Fact]
    public void Palettes_differ_per_environment()
    {
        var pals = new[] { CityPalette.For(1), CityPalette.For(2), CityPalette.For(3) };
        // Compared in order, so each palette must report the environment number it was requested
        // with.
        Assert.Equal(new[] { 1, 2, 3 }, pals.Select(p => p.Environment));
        Assert.Equal(3, pals.Select(p => p.SkyTop).Distinct().Count());
        Assert.Equal(3, pals.Select(p => p.Road).Distinct().Count());
        // The sun direction must have unit length and point downward, at more than about 17
        // degrees below horizontal.
        Assert.All(pals, p => Assert.True(p.SunDirection.Y < -0.3f && MathF.Abs(p.SunDirection.Length() - 1) < 1e-4f));
        // Distinct palettes alone would not show that builders use them, so this compares the
        // colours of a finished tile.
        Assert.NotEqual(CityArt.Tile(TileKind.Sidewalk, 12, 1).MergedRestMesh().Colors, CityArt.Tile(TileKind.Sidewalk, 12, 3).MergedRestMesh().Colors);
    }
}
