/*
 * Checks the monster variant table and the models built from it: indices, names and colours,
 * differences in shape, joint hierarchy, height in play and facing. Most tests take a kind and
 * loop over its variants, so a new table row is covered without a new test. Shape reduces a model
 * to a comparable fingerprint, and the local Build helper makes models from variants that are not
 * in the table.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

public class MonsterArtTests
{
    /// <summary>
    /// Listed by hand, so a new kind has to be added here before the theories cover it.
    /// </summary>
    public static TheoryData<MonsterKind> Kinds => new() { MonsterKind.Dino, MonsterKind.Gorilla, MonsterKind.Snake };

    [Fact]
    public void The_table_holds_each_kinds_variants_in_order_with_unique_names()
    {
        Assert.Equal(12, MonsterArt.DinoCount);
        Assert.Equal(5, MonsterArt.GorillaCount);
        Assert.Equal(4, MonsterArt.SnakeCount);
        // Indices restart at 0 for each kind and have no gaps, so the dinos run from 0 to 11.
        // Build and Variant are addressed by that index.
        foreach (var kind in Enum.GetValues<MonsterKind>())
            Assert.Equal(Enumerable.Range(0, MonsterArt.Count(kind)), MonsterArt.VariantsOf(kind).Select(v => v.Index));
        Assert.Equal(MonsterArt.Variants.Count, MonsterArt.Variants.Select(v => v.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // An index past the end wraps around: with 12 dinos, 15 gives the same object as 3.
        Assert.Same(MonsterArt.Variant(MonsterKind.Dino, 3), MonsterArt.Variant(MonsterKind.Dino, 3 + MonsterArt.DinoCount));
    }

    [Fact]
    public void Every_variant_has_its_own_colours_and_a_silhouette_feature()
    {
        foreach (var v in MonsterArt.Variants)
        {
            Assert.NotEqual(MonsterFeature.None, v.Features);
            // The three colours must differ within one variant; comparison between variants is
            // done in the pairwise test.
            Assert.Equal(3, new[] { v.Primary, v.Secondary, v.Accent }.Distinct().Count());
        }
    }

    /// <summary>Geometry fingerprint: triangle count and the bounds to the centimetre.</summary>
    private static (int, Vector3) Shape(ProceduralModel m) =>
        (m.Triangles(), new Vector3(MathF.Round(m.Size().X, 2), MathF.Round(m.Size().Y, 2), MathF.Round(m.Size().Z, 2)));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void No_variant_is_a_recolour_of_another(MonsterKind kind)
    {
        var vs = MonsterArt.VariantsOf(kind).ToList();
        var shapes = vs.Select(v => Shape(MonsterArt.Build(kind, v.Index))).ToList();
        // Visits each unordered pair once, so the 12 dinos make 66 comparisons.
        for (int i = 0; i < vs.Count; i++)
            for (int j = i + 1; j < vs.Count; j++)
            {
                var (a, b) = (vs[i], vs[j]);
                Assert.True(a.Primary != b.Primary || a.Secondary != b.Secondary || a.Accent != b.Accent, $"{a.Name}/{b.Name} share colours");
                // One clear difference is enough, either in the primary or in the accent colour.
                // The accent has to differ by more.
                Assert.True(Distance(a.Primary, b.Primary) > 40 || Distance(a.Accent, b.Accent) > 60, $"{a.Name}/{b.Name} look alike in colour");
                Assert.NotEqual(a.Features, b.Features);
                // Differing feature flags do not prove that the geometry differs, so the built
                // shapes are compared as well.
                Assert.NotEqual(shapes[i], shapes[j]);
            }
    }

    /// <summary>
    /// Straight-line distance over R, G and B. Differences of 30, 40 and 0 give 50, which passes
    /// the limit of 40 for primary colours but not the limit of 60 for accents.
    /// </summary>
    private static float Distance(Color32 a, Color32 b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void Features_are_actually_built()
    {
        foreach (var v in MonsterArt.Variants)
        {
            var with = MonsterArt.Build(v.Kind, v.Index);
            // The with expression makes a changed copy, so the shared table entry stays as it was.
            // If both builds had the same shape, the variant's features would add nothing visible
            // to its outline or triangle count.
            var plain = Build(v with { Features = MonsterFeature.None, Pattern = MonsterPattern.Plain });
            Assert.NotEqual(Shape(with), Shape(plain));
        }
    }

    /// <summary>
    /// Calls the kind's builder with the variant itself, since MonsterArt.Build takes an index and
    /// could only reach rows of the table.
    /// </summary>
    private static ProceduralModel Build(MonsterVariant v) => v.Kind switch
    {
        MonsterKind.Dino => MonsterArt.BuildDino(v, "test"),
        MonsterKind.Gorilla => MonsterArt.BuildGorilla(v, "test"),
        _ => MonsterArt.BuildSnake(v, "test"),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_variant_carries_its_kinds_joints_and_hierarchy(MonsterKind kind)
    {
        // Maps each joint to its parent, with an empty string for a root. A snake's root is the
        // head: Seg1 hangs from Head, Seg2 from Seg1, and so on to Seg8.
        var expectedParents = kind switch
        {
            MonsterKind.Dino => new Dictionary<string, string>
            {
                ["Body"] = "", ["Neck"] = "Body", ["Head"] = "Neck", ["Jaw"] = "Head", ["ArmL"] = "Body", ["ArmR"] = "Body",
                ["LegL"] = "Body", ["LegR"] = "Body", ["Tail1"] = "Body", ["Tail2"] = "Tail1", ["Tail3"] = "Tail2",
            },
            MonsterKind.Gorilla => new Dictionary<string, string>
            {
                ["Body"] = "", ["Head"] = "Body", ["Jaw"] = "Head", ["ArmL"] = "Body", ["ArmR"] = "Body", ["LegL"] = "Body", ["LegR"] = "Body",
            },
            _ => Enumerable.Range(1, 8).ToDictionary(k => $"Seg{k}", k => k == 1 ? "Head" : $"Seg{k - 1}")
                .Concat(new Dictionary<string, string> { ["Head"] = "", ["Jaw"] = "Head" }).ToDictionary(p => p.Key, p => p.Value),
        };
        // Both lists are sorted because only the set of names matters. A joint missing from the
        // rig's list would not match what the poses are checked against.
        Assert.Equal(expectedParents.Keys.Order(), RigJoints.Of(MonsterArt.RigOf(kind)).Order());
        for (int i = 0; i < MonsterArt.Count(kind); i++)
        {
            var m = MonsterArt.Build(kind, i);
            // ToDictionary throws if two parts share a joint, so this also proves that the names
            // are unique.
            Assert.Equal(expectedParents, m.Parts.ToDictionary(p => p.Joint, p => p.ParentJoint));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Base_sizes_put_every_kind_at_the_same_height_in_play(MonsterKind kind)
    {
        // One scale range serves the whole kind, so its variants must be built at similar heights.
        // A dino 2.5 tall needs a low scale of 2.4 to 3.6 and a high scale of 4 to 5.6.
        var (lo, hi) = MonsterArt.LevelScaleRange(kind);
        for (int i = 0; i < MonsterArt.Count(kind); i++)
        {
            var m = MonsterArt.Build(kind, i);
            float h = m.Size().Y;
            Assert.InRange(h, kind == MonsterKind.Dino ? 2f : 5f, kind == MonsterKind.Dino ? 3f : 6.5f);
            Assert.InRange(h * lo, 6f, 9f);   // about 7 at level 1
            Assert.InRange(h * hi, 10f, 14f); // about 12 at level 4+
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Monsters_face_forward_along_z(MonsterKind kind)
    {
        for (int i = 0; i < MonsterArt.Count(kind); i++)
        {
            var m = MonsterArt.Build(kind, i);
            var (hMin, hMax) = m.PartBounds("Head");
            float headZ = (hMin.Z + hMax.Z) * 0.5f;
            Assert.True(headZ > 0, $"{m.Name}: head behind the origin");
            // A gorilla has no tail joint, so its body serves as the rear part.
            string back = kind switch { MonsterKind.Dino => "Tail3", MonsterKind.Gorilla => "Body", _ => "Seg8" };
            // Uses the rearmost point of that part, which must lie more than 0.5 behind the centre
            // of the head.
            Assert.True(m.PartBounds(back).Min.Z < headZ - 0.5f, $"{m.Name}: {back} is not behind the head");
            // Left is +X: the left arm or leg sits on the +X side.
            if (kind != MonsterKind.Snake)
                Assert.True(m.PartBounds("LegL").Min.X > m.PartBounds("LegR").Max.X - 0.3f);
        }
    }

    [Fact]
    public void Snake_lies_along_the_ground_behind_its_raised_neck()
    {
        for (int i = 0; i < MonsterArt.SnakeCount; i++)
        {
            var m = MonsterArt.Build(MonsterKind.Snake, i);
            Assert.True(m.Size().Z > 8f, $"{m.Name} body too short: {m.Size().Z}");
            // The last four segments must touch or nearly touch the ground; the earlier ones may
            // rise toward the head.
            for (int k = 5; k <= 8; k++) Assert.True(m.PartBounds($"Seg{k}").Min.Y < 0.15f, $"Seg{k} of {m.Name} does not rest on the ground");
            // Even the lowest point of the head is above 70 percent of the total height, so above
            // 4.2 for a snake 6 tall.
            Assert.True(m.PartBounds("Head").Min.Y > 0.7f * m.Size().Y);
        }
    }
}
