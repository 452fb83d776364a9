/*
 * Builds low-poly meshes in code for street props, single rubble chunks and heaps of rubble. Build
 * looks up the palette, seeds an ArtRandom for the kind, then hands the builder's root mesh to one
 * private method, which appends primitive shapes at hard-coded positions before the model is built
 * and returned. Debris and RubblePile are separate entry points that follow the same pattern
 * without the switch. The static fields hold just constant tables, so calls pass nothing to each
 * other. Y is up and the ground is y = 0, and the random generator travels by ref, so the order of
 * draws decides how a seed looks.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// The numeric value of a member feeds the random stream in Build, so inserting or reordering
/// members changes how seeded props look. Appending at the end leaves the others as they are, but a
/// new member also needs a case in Build's switch.
/// </summary>
public enum PropKind
{
    StreetLight,
    TreeRound,
    TreePine,
    TreePalm,
    BrickWall,
    WoodFence,
    Corn,
    MetalFence,
    Barrel,
    Crate,
    BusStop,
    ElectricityPole,
    Umbrella,
    GasPipeline,
}

/// <summary>
/// Street furniture and greenery, each a single static part standing on the origin. Long props
/// (walls, fences, pipeline) run along X; props with a front (bus stop, street light arm) face +Z.
/// </summary>
public static class PropArt
{
    /// <summary>
    /// Must stay equal to the length of RubbleColors, which Debris indexes with the wrapped value;
    /// a larger count would run off the end of that array.
    /// </summary>
    public const int DebrisCount = 4;
    /// <summary>
    /// Filled from the enum in ascending numeric order, so a new kind shows up here without an
    /// edit.
    /// </summary>
    public static readonly IReadOnlyList<PropKind> Kinds = Enum.GetValues<PropKind>();

    private static readonly Color32 Bark = Color32.Hex(0x7A5234);
    private static readonly Color32 PoleGrey = Color32.Hex(0x5B6068);
    private static readonly Color32 Metal = Color32.Hex(0x8F969E);
    private static readonly Color32 Wood = Color32.Hex(0xA8733F);
    private static readonly Color32 LampGlow = Color32.Hex(0xFFF2B0);
    private static readonly Color32[] Leaves = { Color32.Hex(0x4FB548), Color32.Hex(0x63C449), Color32.Hex(0x3FA34D), Color32.Hex(0x7BCB4E) };

    /// <summary>
    /// Seed alters the geometry or colour of the kinds whose method takes rng, and environment
    /// alters just the street light, wood fence and bus stop. For the metal fence, electricity pole
    /// and pipeline, both arguments change nothing but the model's name.
    /// </summary>
    public static ProceduralModel Build(PropKind kind, int environment = 1, int seed = 0)
    {
        var pal = CityPalette.For(environment);
        // Offsetting by the kind gives each prop its own stream number, 500 for StreetLight up to
        // 513 for GasPipeline, so two kinds built with one seed don't share a stream. RubblePile
        // uses 1234, outside that range.
        var rng = new ArtRandom(seed, 500 + (int)kind);
        var b = new ModelBuilder($"Prop.{kind}.e{pal.Environment}.s{seed}");
        var m = b.Root;
        // There is no default case: a value without a case draws nothing, and the model is built
        // from an untouched root.
        switch (kind)
        {
            case PropKind.StreetLight: StreetLight(m, pal); break;
            case PropKind.TreeRound: TreeRound(m, ref rng); break;
            case PropKind.TreePine: TreePine(m, ref rng); break;
            case PropKind.TreePalm: TreePalm(m, ref rng); break;
            case PropKind.BrickWall: BrickWall(m, ref rng); break;
            case PropKind.WoodFence: WoodFence(m, pal); break;
            case PropKind.Corn: Corn(m, ref rng); break;
            case PropKind.MetalFence: MetalFence(m); break;
            case PropKind.Barrel: Barrel(m, ref rng); break;
            case PropKind.Crate: Crate(m, ref rng); break;
            case PropKind.BusStop: BusStop(m, pal); break;
            case PropKind.ElectricityPole: ElectricityPole(m); break;
            case PropKind.Umbrella: Umbrella(m, ref rng); break;
            case PropKind.GasPipeline: GasPipeline(m); break;
        }
        return b.Build();
    }

    private static void StreetLight(MeshData m, CityPalette pal)
    {
        var pole = pal.Environment == 1 ? Color32.Hex(0x3C7F8C) : PoleGrey;
        // Centred at 0.35 with height 0.7, the foot runs from the ground to exactly where the pole
        // starts. Its underside is left out because it sits on the ground.
        Shapes.Frustum(m, Xf.At(new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.7f, 0.5f)), new Vector2(0.6f, 0.6f), Vector2.Zero, pole.Scaled(0.8f), BoxFaces.NoBottom);
        Shapes.Limb(m, new Vector3(0, 0.7f, 0), new Vector3(0, 7.0f, 0), 0.13f, 0.09f, pole, 6);
        // The arm starts 0.2 below the pole's top and ends at z = 1.7, inside the lamp head that
        // spans z 1.45 to 2.35, so neither joint shows a gap.
        Shapes.Beam(m, new Vector3(0, 6.8f, 0), new Vector3(0, 7.15f, 1.7f), new Vector2(0.12f, 0.12f), new Vector2(0.1f, 0.1f), pole);
        Shapes.Box(m, new Vector3(0, 7.1f, 1.9f), new Vector3(0.45f, 0.22f, 0.9f), new Paint(pole.Scaled(0.9f), pole.Scaled(0.9f), LampGlow));
    }

    /// <summary>
    /// Draws run in the order leaf colour, trunk height, crown radius, crown turn, then the values
    /// of each side clump. A new draw placed among them shifts every later one and changes existing
    /// trees.
    /// </summary>
    private static void TreeRound(MeshData m, ref ArtRandom rng)
    {
        var leaf = rng.Pick(Leaves);
        float trunkH = rng.Range(2.6f, 3.4f);
        Shapes.Limb(m, Vector3.Zero, new Vector3(0, trunkH + 0.8f, 0), 0.32f, 0.2f, Bark, 6);
        float r = rng.Range(2.0f, 2.5f);
        // The crown's underside falls 0.05 r below trunkH (0.9 r up, 0.95 r down), while the trunk
        // runs 0.8 above trunkH, so the trunk end stays hidden in the leaves.
        var top = new Vector3(0, trunkH + r * 0.9f, 0);
        Shapes.Sphere(m, top, new Vector3(r, r * 0.95f, r), Paint.WithBelly(leaf, leaf.Scaled(0.8f)), SphereDetail.Ico1, Xf.AboutY(rng.Range(0, 360)));
        for (int i = 0; i < 2; i++)
        {
            float a = rng.Range(0, MathF.Tau);
            // Clump centres lie 0.75 r from the axis with radii of 0.5 to 0.65 r, so they bulge
            // out of the crown yet still cut into it. The canopy can therefore reach 1.4 r
            // sideways, or 3.5 at the largest r.
            var p = top + new Vector3(MathF.Cos(a) * r * 0.75f, rng.Range(-0.6f, 0.4f), MathF.Sin(a) * r * 0.75f);
            float rr = r * rng.Range(0.5f, 0.65f);
            Shapes.Sphere(m, p, new Vector3(rr), leaf.Scaled(rng.Range(0.9f, 1.1f)), SphereDetail.Ico0);
        }
    }

    private static void TreePine(MeshData m, ref ArtRandom rng)
    {
        var leaf = Color32.Hex(0x2E8A4E).Lerp(Color32.Hex(0x3F9E57), rng.Next());
        Shapes.Limb(m, Vector3.Zero, new Vector3(0, 2.2f, 0), 0.28f, 0.22f, Bark, 6);
        // y is the base of the current tier and r its radius; both are carried from one pass to
        // the next. The first base, 1.6, lies below the trunk's top at 2.2, so the trunk ends
        // inside the cone.
        float y = 1.6f, r = rng.Range(2.0f, 2.3f);
        for (int i = 0; i < 3; i++)
        {
            float h = 2.8f - i * 0.3f;
            Shapes.Cone(m, Xf.At(new Vector3(0, y + h * 0.5f, 0), new Vector3(2 * r, h, 2 * r), Xf.AboutY(i * 20)), 7, Paint.WithBelly(leaf.Scaled(1f + i * 0.07f), leaf.Scaled(0.7f)));
            // Advancing by 62% of the tier's height makes the next cone overlap the top 38% of
            // this one. Bases land at 1.6, about 3.34 and about 4.89, and the tip ends near 7.09.
            y += h * 0.62f;
            r *= 0.74f;
        }
    }

    private static void TreePalm(MeshData m, ref ArtRandom rng)
    {
        var trunk = Color32.Hex(0xB08850);
        var leaf = Color32.Hex(0x49B34A).Lerp(Color32.Hex(0x6CC250), rng.Next());
        float lean = rng.Range(0.5f, 1.1f);
        // Trunk curve for t from 0 to 1: height grows linearly while the sideways shift grows with
        // the square, so the palm leaves the ground upright and bends more towards the top. With
        // lean 1, halfway up gives x = 0.25, y = 3.3. The lean is towards +X.
        Vector3 P(float t) => new(lean * t * t, 6.6f * t, 0);
        // Each segment's end radius equals the next one's start radius (0.26 to 0.23, then 0.23 to
        // 0.20, down to 0.14), so the trunk has no steps. Change both formulas together.
        for (int i = 0; i < 4; i++)
            Shapes.Limb(m, P(i / 4f), P((i + 1) / 4f), 0.26f - i * 0.03f, 0.23f - i * 0.03f, i % 2 == 0 ? trunk : trunk.Scaled(0.88f), 5);
        var crown = P(1f);
        for (int i = 0; i < 7; i++)
        {
            // Seven fronds are about 0.9 rad apart and the jitter is at most 0.2 either way, so
            // neighbours can't swap places or coincide.
            float a = i * MathF.Tau / 7 + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var mid = crown + dir * 1.6f + Vector3.UnitY * 0.5f;
            var tip = crown + dir * 3.0f - Vector3.UnitY * 0.6f;
            // Horizontal and at right angles to the frond. Both halves get the same vector and the
            // same 0.9 width at mid, which lets the rising inner half and the drooping outer half
            // join without a twist.
            var side = Vector3.Cross(Vector3.UnitY, dir);
            Shapes.Beam(m, crown, mid, new Vector2(0.25f, 0.06f), new Vector2(0.9f, 0.06f), leaf, side);
            Shapes.Beam(m, mid, tip, new Vector2(0.9f, 0.06f), new Vector2(0.05f, 0.04f), leaf.Scaled(0.9f), side);
        }
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            Shapes.Sphere(m, crown + new Vector3(MathF.Cos(a) * 0.3f, -0.3f, MathF.Sin(a) * 0.3f), new Vector3(0.2f), Color32.Hex(0x6B4A2A), SphereDetail.Ico0);
        }
    }

    private static void BrickWall(MeshData m, ref ArtRandom rng)
    {
        const float len = 4f, h = 1.6f, t = 0.35f;
        var brick = Color32.Hex(0xB0503C);
        Shapes.Box(m, new Vector3(0, h * 0.5f, 0), new Vector3(len, h, t), brick.Scaled(0.85f), BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(0, h + 0.06f, 0), new Vector3(len + 0.1f, 0.12f, t + 0.1f), Color32.Hex(0xD8CFC0));
        const int rows = 5, perRow = 4;
        // Gives bricks 1.0 wide and 0.32 high. These are cell sizes; the visible panel is 0.07
        // smaller each way, and the darker core shows through as mortar.
        float bw = len / perRow, bh = h / rows;
        for (int side = 0; side < 2; side++)
        {
            var n = side == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            // Taking right from the normal keeps right × up pointing along n, so panels on both
            // sides face outwards. For +Z it is +X, for -Z it is -X.
            var right = Vector3.Cross(Vector3.UnitY, n);
            for (int r = 0; r < rows; r++)
                for (int i = 0; i < perRow; i++)
                {
                    float off = r % 2 == 0 ? 0 : bw * 0.5f;
                    // Odd rows shift by half a brick and the last brick is cut at the wall's end:
                    // in row 1, i = 3 starts at 1.5 and stops at 2.0 instead of 2.5, leaving a
                    // half brick.
                    float x0 = -len * 0.5f + i * bw + off, x1 = MathF.Min(len * 0.5f, x0 + bw);
                    if (x1 - x0 < 0.2f) continue;
                    var col = brick.Scaled(rng.Range(0.92f, 1.1f));
                    // The extra 0.02 lifts the panel off the core's surface; at equal depth the
                    // two would flicker.
                    var c = new Vector3((x0 + x1) * 0.5f, bh * (r + 0.5f), 0) + n * (t * 0.5f + 0.02f);
                    Shapes.Panel(m, c, right, Vector3.UnitY, x1 - x0 - 0.07f, bh - 0.07f, col);
                }
        }
    }

    private static void WoodFence(MeshData m, CityPalette pal)
    {
        var wood = pal.Environment == 1 ? Color32.Hex(0xF4F1EA) : Wood;
        const float len = 4f;
        for (int i = 0; i < 3; i++)
            Shapes.Box(m, new Vector3(-len * 0.5f + 0.1f + i * (len - 0.2f) / 2, 0.65f, 0), new Vector3(0.14f, 1.3f, 0.14f), wood.Scaled(0.85f), BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(0, 0.4f, -0.09f), new Vector3(len, 0.1f, 0.05f), wood.Scaled(0.9f));
        Shapes.Box(m, new Vector3(0, 0.95f, -0.09f), new Vector3(len, 0.1f, 0.05f), wood.Scaled(0.9f));
        const int pickets = 12;
        for (int i = 0; i < pickets; i++)
        {
            float x = -len * 0.5f + (i + 0.5f) * len / pickets;
            // The top face is dropped as well as the bottom, because the wedge placed next covers
            // it: the picket ends at 1.10 and the wedge spans 1.10 to 1.26.
            Shapes.Box(m, new Vector3(x, 0.55f, -0.04f), new Vector3(0.2f, 1.1f, 0.04f), wood, BoxFaces.NoBottom & ~BoxFaces.Top);
            Shapes.Wedge(m, Xf.At(new Vector3(x, 1.18f, -0.04f), new Vector3(0.04f, 0.16f, 0.2f), Xf.AboutY(90)), wood, 0, BoxFaces.NoBottom);
        }
    }

    private static void Corn(MeshData m, ref ArtRandom rng)
    {
        var stalk = Color32.Hex(0x8DBF3E);
        var leaf = Color32.Hex(0x6FAE35);
        var cob = Color32.Hex(0xF2C94C);
        // Raised 0.01 so the soil patch doesn't share a plane with ground at y = 0.
        Shapes.Quad(m, Xf.At(new Vector3(0, 0.01f, 0), new Vector3(3.2f, 1, 3.2f)), Color32.Hex(0x8A6A45));
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 4; j++)
            {
                // A 3 by 4 grid with jitter. The farthest root is 1.3 out in x and 1.35 in z,
                // inside the soil's half-width of 1.6.
                var p = new Vector3(-1.1f + i * 1.1f + rng.Range(-0.2f, 0.2f), 0, -1.2f + j * 0.8f + rng.Range(-0.15f, 0.15f));
                float h = rng.Range(1.9f, 2.5f);
                Shapes.Limb(m, p, p + new Vector3(rng.Range(-0.1f, 0.1f), h, 0), 0.05f, 0.025f, stalk, 3);
                for (int k = 0; k < 2; k++)
                {
                    float a = rng.Range(0, MathF.Tau);
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var from = p + Vector3.UnitY * (h * (0.45f + 0.25f * k));
                    Shapes.Beam(m, from, from + dir * 0.7f + Vector3.UnitY * 0.25f, new Vector2(0.16f, 0.02f), Vector2.Zero, leaf, Vector3.Cross(Vector3.UnitY, dir));
                }
                // Puts cobs on four of the twelve stalks: (0,0), (0,3), (1,2) and (2,1). No random
                // draw happens here, so changing the pattern leaves the stalks and leaves as they
                // were.
                if ((i + j) % 3 == 0)
                    Shapes.Limb(m, p + new Vector3(0.06f, h * 0.55f, 0), p + new Vector3(0.22f, h * 0.55f + 0.35f, 0), 0.06f, 0.04f, cob, 3);
            }
    }

    private static void MetalFence(MeshData m)
    {
        const float len = 4f, h = 2f;
        for (int i = 0; i < 3; i++)
            Shapes.Limb(m, new Vector3(-len * 0.5f + i * len / 2, 0, 0), new Vector3(-len * 0.5f + i * len / 2, h + 0.1f, 0), 0.06f, 0.05f, PoleGrey, 5);
        Shapes.Limb(m, new Vector3(-len * 0.5f, h, 0), new Vector3(len * 0.5f, h, 0), 0.04f, 0.04f, Metal, 4);
        Shapes.Limb(m, new Vector3(-len * 0.5f, 0.15f, 0), new Vector3(len * 0.5f, 0.15f, 0), 0.04f, 0.04f, Metal, 4);
        for (int i = 1; i < 16; i++)
        {
            // Bar 8 would stand at x = 0, where the middle post already is. The loop bounds leave
            // out the end posts, so 14 bars remain.
            if (i % 8 == 0) continue;
            float x = -len * 0.5f + i * len / 16;
            // Bars run from 0.14 to 2.0 and end inside the two rails, which is why the top and
            // bottom faces can be omitted.
            Shapes.Box(m, new Vector3(x, h * 0.5f + 0.07f, 0), new Vector3(0.03f, h - 0.14f, 0.03f), Metal.Scaled(1.1f), BoxFaces.PosX | BoxFaces.NegX | BoxFaces.PosZ | BoxFaces.NegZ);
        }
    }

    private static void Barrel(MeshData m, ref ArtRandom rng)
    {
        var col = rng.Pick(new[] { Color32.Hex(0xD64536), Color32.Hex(0x2F6FB5), Color32.Hex(0xE8B42A), Color32.Hex(0x3C8C4E) });
        // Each point is radius, then height: the barrel swells from 0.30 at the rims to 0.35 at
        // the middle. The hoops below sit at 0.22 and 0.70, where the body radius is 0.34, and at
        // 0.35 they stand just proud of it. Moving those points means moving the hoops.
        Span<Vector2> prof = stackalloc Vector2[] { new(0.3f, 0), new(0.34f, 0.22f), new(0.35f, 0.46f), new(0.34f, 0.7f), new(0.3f, 0.92f) };
        Shapes.Lathe(m, Matrix4x4.Identity, prof, 10, Paint.WithTop(col, col.Scaled(0.75f)), MathF.PI / 10);
        for (int i = 0; i < 2; i++)
            Shapes.Cylinder(m, Xf.At(new Vector3(0, 0.22f + i * 0.48f, 0), new Vector3(0.7f, 0.05f, 0.7f)), 10, col.Scaled(0.6f));
    }

    private static void Crate(MeshData m, ref ArtRandom rng)
    {
        const float s = 1.1f;
        var wood = Wood.Scaled(rng.Range(0.95f, 1.1f));
        var frame = wood.Scaled(0.72f);
        Shapes.BeveledBox(m, new Vector3(0, s * 0.5f, 0), new Vector3(s), 0.05f, wood);
        for (int f = 0; f < 6; f++)
        {
            var n = f switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            // Face 3 points down and rests on the ground, so it gets no battens.
            if (f == 3) continue;
            // On the top face, world up would be parallel to the normal and the cross product
            // below would be zero, so -Z stands in for it.
            var up = MathF.Abs(n.Y) > 0.5f ? -Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var c = new Vector3(0, s * 0.5f, 0) + n * (s * 0.5f + 0.01f);
            // Distance from the face centre to a batten's centre line, 0.46 here. The upright
            // battens are shortened to 0.8 so that they fit between the horizontal pair, whose
            // inner edges lie at 0.395.
            float e = s * 0.5f - 0.09f;
            Shapes.Panel(m, c + up * e, right, up, s - 0.06f, 0.13f, frame);
            Shapes.Panel(m, c - up * e, right, up, s - 0.06f, 0.13f, frame);
            Shapes.Panel(m, c + right * e, right, up, 0.13f, s - 0.3f, frame);
            Shapes.Panel(m, c - right * e, right, up, 0.13f, s - 0.3f, frame);
            // right + up has length 1.41, so it is normalised to serve as a unit axis. Crossing n
            // with it gives the second axis in the face plane and keeps the brace facing outwards.
            var diag = Vector3.Normalize(right + up);
            Shapes.Panel(m, c, diag, Vector3.Cross(n, diag), s * 1.1f, 0.12f, frame);
        }
    }

    private static void BusStop(MeshData m, CityPalette pal)
    {
        var frame = pal.Environment == 1 ? Color32.Hex(0x2FA8A0) : PoleGrey;
        var glass = Color32.Hex(0xBFE3F2);
        const float w = 3.6f, d = 1.5f, h = 2.5f;
        foreach (float x in new[] { -w * 0.5f + 0.1f, w * 0.5f - 0.1f })
            foreach (float z in new[] { -d * 0.5f + 0.1f, d * 0.5f - 0.1f })
                Shapes.Box(m, new Vector3(x, h * 0.5f, z), new Vector3(0.1f, h, 0.1f), frame, BoxFaces.NoBottom);
        // Shifted 0.1 forward, the roof overhangs the 1.5-deep shelter by 0.3 at the open front
        // (+Z) and by 0.1 at the back.
        Shapes.Box(m, new Vector3(0, h + 0.08f, 0.1f), new Vector3(w + 0.3f, 0.16f, d + 0.4f), Paint.WithTop(frame, frame.Scaled(1.15f)));
        Shapes.Box(m, new Vector3(0, h * 0.55f, -d * 0.5f + 0.1f), new Vector3(w - 0.2f, h * 0.8f, 0.04f), glass);
        Shapes.Box(m, new Vector3(w * 0.5f - 0.1f, h * 0.55f, 0), new Vector3(0.04f, h * 0.8f, d - 0.3f), glass);
        Shapes.Box(m, new Vector3(-w * 0.5f + 0.1f, h * 0.55f, 0), new Vector3(0.06f, h * 0.8f, d - 0.3f), Color32.Hex(0xFF8A5C)); // poster
        Shapes.Box(m, new Vector3(0, 0.45f, -d * 0.5f + 0.35f), new Vector3(w * 0.7f, 0.08f, 0.4f), Wood);
        // The support's top, at 0.44, ends inside the seat, which spans 0.41 to 0.49.
        Shapes.Box(m, new Vector3(0, 0.22f, -d * 0.5f + 0.35f), new Vector3(w * 0.6f, 0.44f, 0.08f), frame.Scaled(0.8f), BoxFaces.NoBottom);
        var signPos = new Vector3(w * 0.5f + 0.5f, 0, d * 0.5f);
        Shapes.Limb(m, signPos, signPos + Vector3.UnitY * 2.9f, 0.05f, 0.05f, PoleGrey, 5);
        Shapes.Cylinder(m, Xf.At(signPos + Vector3.UnitY * 2.8f, new Vector3(0.6f, 0.6f, 0.06f), Xf.AboutX(90)), 10, Color32.Hex(0x2F6FB5));
    }

    private static void ElectricityPole(MeshData m)
    {
        var pole = Color32.Hex(0x7B5B3E);
        Shapes.Limb(m, Vector3.Zero, new Vector3(0, 9f, 0), 0.17f, 0.12f, pole, 6);
        Shapes.Box(m, new Vector3(0, 8.3f, 0), new Vector3(2.6f, 0.16f, 0.16f), pole.Scaled(0.85f));
        Shapes.Cylinder(m, Xf.At(new Vector3(0.3f, 6.9f, 0.25f), new Vector3(0.5f, 0.8f, 0.5f)), 6, Metal); // transformer
        var wire = Color32.Hex(0x222222);
        foreach (float x in new[] { -1.15f, 0f, 1.15f })
        {
            // The middle insulator stands on the pole's top at 9.0, the outer two on the
            // crossarm's top at 8.38. The exact comparison works because x comes straight from the
            // literal 0f.
            var top = new Vector3(x, x == 0 ? 9.05f : 8.5f, 0);
            Shapes.Cylinder(m, Xf.At(top, new Vector3(0.12f, 0.22f, 0.12f)), 5, Color32.Hex(0xE8E4D8));
            var tip = top + Vector3.UnitY * 0.1f;
            // Wires leave along +Z and -Z, dropping 0.25 over 1.8, so a line of poles should run
            // along Z, across the crossarm.
            Shapes.Beam(m, tip, tip + new Vector3(0, -0.25f, 1.8f), new Vector2(0.035f), new Vector2(0.035f), wire);
            Shapes.Beam(m, tip, tip + new Vector3(0, -0.25f, -1.8f), new Vector2(0.035f), new Vector2(0.035f), wire);
        }
    }

    private static void Umbrella(MeshData m, ref ArtRandom rng)
    {
        var a = rng.Pick(new[] { Color32.Hex(0xE5484D), Color32.Hex(0x2F8FD8), Color32.Hex(0x2FA8A0), Color32.Hex(0xF29F3D) });
        var white = Color32.Hex(0xF7F4EC);
        Shapes.Limb(m, Vector3.Zero, new Vector3(0, 2.5f, 0), 0.04f, 0.04f, white, 5);
        // Keep this even: panel colours alternate, and an odd count would put two coloured panels
        // side by side where the circle closes.
        const int n = 8;
        // The two skins share the rim at 2.0 but peak at 2.55 and 2.4. The pole ends at 2.5,
        // between them, so it passes the inner skin without poking through the outer one.
        float r = 1.5f, rimY = 2.0f, apex = 2.55f, under = 2.4f;
        var top = new Vector3(0, apex, 0); var bottom = new Vector3(0, under, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0) * r, rimY, MathF.Sin(a0) * r);
            var p1 = new Vector3(MathF.Cos(a1) * r, rimY, MathF.Sin(a1) * r);
            var col = i % 2 == 0 ? a : white;
            m.AddTriangle(top, p1, p0, col);                 // outer skin, seen from above
            m.AddTriangle(bottom, p0, p1, col.Scaled(0.8f)); // inner skin, seen from below
        }
        Shapes.Cylinder(m, Xf.At(new Vector3(0, 0.72f, 0), new Vector3(1.0f, 0.05f, 1.0f)), 10, white);
        Shapes.Limb(m, Vector3.Zero, new Vector3(0, 0.7f, 0), 0.06f, 0.05f, PoleGrey, 5);
    }

    private static void GasPipeline(MeshData m)
    {
        const float len = 8f, y = 1.6f, r = 0.45f;
        var pipe = Color32.Hex(0xF0C330);
        Shapes.Limb(m, new Vector3(-len * 0.5f, y, 0), new Vector3(len * 0.5f, y, 0), r, r, pipe, 8);
        foreach (float x in new[] { -len * 0.5f + 0.25f, len * 0.5f - 0.25f })
            Shapes.Limb(m, new Vector3(x - 0.1f, y, 0), new Vector3(x + 0.1f, y, 0), r + 0.1f, r + 0.1f, pipe.Scaled(0.8f), 8);
        foreach (float x in new[] { -2.5f, 2.5f })
        {
            Shapes.Box(m, new Vector3(x, (y - r) * 0.5f, -0.6f), new Vector3(0.2f, y - r, 0.2f), PoleGrey, BoxFaces.NoBottom);
            Shapes.Box(m, new Vector3(x, (y - r) * 0.5f, 0.6f), new Vector3(0.2f, y - r, 0.2f), PoleGrey, BoxFaces.NoBottom);
            // The crossbeam's top is at y - r = 1.15, level with the underside of the pipe's
            // radius, so the pipe rests on it. Both legs reach the same height and end inside the
            // beam.
            Shapes.Box(m, new Vector3(x, y - r - 0.1f, 0), new Vector3(0.3f, 0.2f, 1.5f), PoleGrey);
        }
        // Red valve wheel on top.
        Shapes.Limb(m, new Vector3(0, y + r, 0), new Vector3(0, y + r + 0.35f, 0), 0.06f, 0.06f, Metal, 4);
        Shapes.Cylinder(m, Xf.At(new Vector3(0, y + r + 0.4f, 0), new Vector3(0.6f, 0.08f, 0.6f)), 8, Color32.Hex(0xD64536));
    }

    // ------------------------------------------------------------------ debris

    private static readonly Color32[] RubbleColors =
    {
        Color32.Hex(0xB9B4AA), Color32.Hex(0xA8473A), Color32.Hex(0xF2C6A0), Color32.Hex(0x6E6A66),
    };

    /// <summary>One rubble chunk (about 0.6–1.4 m), resting on the origin. <paramref name="index"/> wraps at <see cref="DebrisCount"/>.</summary>
    public static ProceduralModel Debris(int index)
    {
        // C#'s % keeps the sign of the left operand, so a second step brings negatives into range:
        // -1 gives -1, then 3, and stays 3. An index of 5 gives 1.
        int i = ((index % DebrisCount) + DebrisCount) % DebrisCount;
        var b = new ModelBuilder($"Debris.{i}");
        var m = b.Root;
        var col = RubbleColors[i];
        var size = i switch
        {
            0 => new Vector3(1.2f, 0.7f, 0.9f),
            1 => new Vector3(0.9f, 0.5f, 1.4f),
            2 => new Vector3(0.7f, 0.6f, 0.7f),
            _ => new Vector3(1.3f, 0.45f, 1.0f),
        };
        if (i == 1)
        {
            // A slab of brick wall with a few bricks on it.
            Shapes.Box(m, new Vector3(0, 0.25f, 0), new Vector3(size.X, 0.3f, size.Z), Xf.Rot(0, 20, 8), col);
            Shapes.Box(m, new Vector3(0.1f, 0.5f, 0.2f), new Vector3(0.3f, 0.15f, 0.2f), Xf.Rot(5, -30, 0), col.Scaled(1.1f));
        }
        else
        {
            // Position, turn and the 17 + i argument depend on i alone, with no random generator,
            // so an index gets the same inputs on each call. Lifting by half the height puts the
            // unrotated chunk's base at y = 0.
            Shapes.Blob(m, Xf.At(new Vector3(0, size.Y * 0.5f, 0), size, Xf.Rot(10 * i, 33 * i, 0)), 17 + i, 0.3f, Paint.WithTop(col, col.Scaled(1.1f)));
            if (i == 3) Shapes.Beam(m, new Vector3(-0.5f, 0.3f, 0), new Vector3(0.8f, 0.7f, 0.3f), new Vector2(0.05f), new Vector2(0.05f), Color32.Hex(0x8C4A2F)); // rebar
        }
        return b.Build();
    }

    /// <summary>Heap of rubble left where a building of footprint <paramref name="width"/>×<paramref name="depth"/> stood.</summary>
    public static ProceduralModel RubblePile(float width, float depth, int environment = 1, int seed = 0)
    {
        var pal = CityPalette.For(environment);
        var rng = new ArtRandom(seed, 1234);
        // Width and depth are rounded to whole numbers in the name, so 11.8 and 12.2 both read 12.
        // The mesh itself uses the exact values.
        var b = new ModelBuilder($"Rubble.{width:0}x{depth:0}.e{pal.Environment}.s{seed}");
        var m = b.Root;
        // Blends a random wall colour of this environment halfway to grey, so the heap still
        // resembles the buildings around it. The palette needs at least one wall colour.
        var baseCol = pal.Walls[rng.Int(pal.Walls.Count)].Lerp(Color32.Hex(0x8A8580), 0.5f);
        // The mound covers 90% of the footprint, is 1.0 high whatever the size, and narrows to a
        // flat top of 63% of the width and 58.5% of the depth.
        Shapes.Frustum(m, Xf.At(new Vector3(0, 0.5f, 0), new Vector3(width * 0.9f, 1.0f, depth * 0.9f)), new Vector2(0.7f, 0.65f), Vector2.Zero, Paint.WithTop(baseCol, baseCol.Scaled(1.1f)), BoxFaces.NoBottom);
        for (int i = 0; i < 9; i++)
        {
            var p = new Vector3(rng.Range(-0.32f, 0.32f) * width, 0.9f + rng.Range(0, 0.5f), rng.Range(-0.32f, 0.32f) * depth);
            // Scaled by the shorter side so chunks suit narrow plots: a 10 by 6 footprint gives
            // 0.72 to 1.5.
            float s = rng.Range(0.12f, 0.25f) * MathF.Min(width, depth);
            var col = (i % 3 == 0 ? Color32.Hex(0x6E6A66) : baseCol).Scaled(rng.Range(0.85f, 1.15f));
            // Multiplying by 31 keeps the nine values of one seed apart from the next seed's: seed
            // 0 uses 0 to 8, seed 1 uses 31 to 39. Raising the chunk count above 31 would make
            // them overlap.
            Shapes.Blob(m, Xf.At(p, new Vector3(s, s * 0.6f, s * 1.2f), Xf.Rot(rng.Range(-20, 20), rng.Range(0, 360), 0)), seed * 31 + i, 0.3f, col);
        }
        return b.Build();
    }
}
