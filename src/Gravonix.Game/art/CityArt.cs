/*
 * Turns a few parameters into finished models of city buildings, the mission building, square
 * ground tiles and the ground plane. The public builders open a ModelBuilder, add shapes and
 * panels to its root mesh and return the built model; ArtCache calls them and keeps the results.
 * An ordinary building goes through a dispatcher that clamps its size, seeds one ArtRandom and
 * hands both to a style method, which places walls, then windows, then roof parts. That generator
 * travels by reference, so its draws form one sequence and adding or moving a draw changes
 * whatever is drawn after it. Tiles take their colour noise from a stateless hash instead.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// The numeric value is added to the random salt in Building, so reordering the members changes the
/// look that a given seed produces. An undefined value is drawn as SootTower, because that style is
/// the default case of the switch.
/// </summary>
public enum BuildingStyle
{
    /// <summary>Candy pastel walls, white trim, red or teal pitched roof.</summary>
    Pastel,
    /// <summary>Glass and steel tower with horizontal window strips and a crown.</summary>
    GlassTower,
    /// <summary>Brick block with lintels, parapet and a rooftop water tank.</summary>
    Brick,
    /// <summary>Stepped sandstone block with setbacks and a copper cap.</summary>
    Sandstone,
    /// <summary>Soot-dark tower with a window grid, pilasters and a water tank.</summary>
    SootTower,
}

/// <summary>
/// Road and Crossing ignore the seed, which is why ArtCache.Tile keys them with seed 0. A kind that
/// starts to use the seed must also be added to the list there, or its looks collapse into one.
/// </summary>
public enum TileKind
{
    /// <summary>Straight road along Z, two lanes, dashed centre line and edge lines.</summary>
    Road,
    /// <summary>Intersection with zebra crossings on all four sides.</summary>
    Crossing,
    /// <summary>Raised sidewalk slab (0.15 m) with paving.</summary>
    Sidewalk,
    /// <summary>Grass with colour noise.</summary>
    Grass,
    /// <summary>Grass with a gravel path cross.</summary>
    Park,
    /// <summary>Concrete plaza with a joint grid.</summary>
    Plaza,
}

/// <summary>Parameters of an ordinary building (footprint in metres, floors of 3 m).</summary>
public readonly record struct BuildingParams(float Width, float Depth, int Floors, BuildingStyle Style, int Environment = 1, int Seed = 0);

/// <summary>
/// Buildings, the mission building and ground tiles. Buildings stand on the origin (footprint
/// centred, ground at y=0), their front door facing +Z. Tiles are centred squares with their
/// surface at y=0 (the sidewalk slab rises to <see cref="CurbHeight"/>).
/// </summary>
public static class CityArt
{
    /// <summary>
    /// Walls are floors times this height, and WindowGrid steps by it per storey. Sill, glass and
    /// lintel of a WindowLook therefore have to fit inside 3 m: the brick look reaches 0.7 + 1.8 +
    /// 0.24 = 2.74 m.
    /// </summary>
    public const float FloorHeight = 3f;
    public const float CurbHeight = 0.15f;
    /// <summary>Height of the mission sign's centre above the ground.</summary>
    public const float MissionSignHeight = 47f;
    public const float MissionSignRadius = 3.2f;

    /// <summary>
    /// Distance in metres from the wall to the glass. Without it, panel and wall would lie in the
    /// same plane and flicker; TrimOut is larger so that sills and lintels stay in front of the
    /// glass.
    /// </summary>
    private const float WindowOut = 0.04f;
    private const float TrimOut = 0.08f;

    /// <summary>
    /// A style listed twice gets double weight under a uniform pick. Environments other than 2 and
    /// 3 take the last row, and a new array is allocated per call.
    /// </summary>
    public static IReadOnlyList<BuildingStyle> StylesFor(int environment) => environment switch
    {
        2 => new[] { BuildingStyle.GlassTower, BuildingStyle.GlassTower, BuildingStyle.Pastel, BuildingStyle.Sandstone },
        3 => new[] { BuildingStyle.Brick, BuildingStyle.Brick, BuildingStyle.Sandstone, BuildingStyle.SootTower },
        _ => new[] { BuildingStyle.Pastel, BuildingStyle.Pastel, BuildingStyle.Brick, BuildingStyle.GlassTower },
    };

    /// <summary>
    /// Wall colours are picked by index from the generator, so changing the order or length of
    /// these arrays recolours existing seeds.
    /// </summary>
    private static readonly Color32[] BrickWalls = { Color32.Hex(0xA8473A), Color32.Hex(0x8E3B30), Color32.Hex(0xB5553F), Color32.Hex(0x9C4A3C) };
    private static readonly Color32[] SandWalls = { Color32.Hex(0xD6B47E), Color32.Hex(0xC9A46C), Color32.Hex(0xE0C594) };
    private static readonly Color32[] SootWalls = { Color32.Hex(0x4B4745), Color32.Hex(0x5E5753), Color32.Hex(0x423F3E) };
    private static readonly Color32 Copper = Color32.Hex(0x5E9E86);
    private static readonly Color32 Steel = Color32.Hex(0x8E98A3);
    private static readonly Color32 Concrete = Color32.Hex(0xB9B4AA);
    private static readonly Color32 Tank = Color32.Hex(0x8A6440);
    private static readonly Color32 DarkMetal = Color32.Hex(0x3A3C40);

    public static ProceduralModel Building(float width, float depth, int floors, BuildingStyle style, int environment = 1, int seed = 0) =>
        Building(new BuildingParams(width, depth, floors, style, environment, seed));

    public static ProceduralModel Building(in BuildingParams plan)
    {
        // Out-of-range plans are pulled into range rather than rejected: a width of 2 m becomes 4
        // m and 25 floors become 20. ArtCache.Building clamps floors to the same 1 to 20, so those
        // two limits should change together.
        float w = Math.Clamp(plan.Width, 4f, 40f), d = Math.Clamp(plan.Depth, 4f, 40f);
        int floors = Math.Clamp(plan.Floors, 1, 20);
        var pal = CityPalette.For(plan.Environment);
        // Salting with the style gives two buildings of equal seed but different style separate
        // random sequences.
        var rng = new ArtRandom(plan.Seed, 7 + (int)plan.Style);
        // The name carries the clamped size rounded to whole metres, so widths of 12.3 and 12.4
        // both read 12; it describes the model but does not identify it uniquely.
        var b = new ModelBuilder($"Building.{plan.Style}.{w:0}x{d:0}x{floors}.e{pal.Environment}.s{plan.Seed}");
        var m = b.Root;
        switch (plan.Style)
        {
            case BuildingStyle.Pastel: Pastel(m, w, d, floors, pal, ref rng); break;
            case BuildingStyle.GlassTower: Glass(m, w, d, floors, pal, ref rng); break;
            case BuildingStyle.Brick: Brick(m, w, d, floors, pal, ref rng); break;
            case BuildingStyle.Sandstone: Sandstone(m, w, d, floors, pal, ref rng); break;
            default: Soot(m, w, d, floors, pal, ref rng); break;
        }
        return b.Build();
    }

    // ------------------------------------------------------------------ facades

    private static Vector3 RightOf(Vector3 outward) => Vector3.Cross(Vector3.UnitY, outward);

    /// <summary>
    /// Sizes are in metres, and Sill is the height of the glass's lower edge above its floor. A
    /// null SillColor or LintelColor leaves that trim panel out, which also lowers the triangle
    /// count to pass as trisPerWindow: 4 with one trim, 2 with none.
    /// </summary>
    private readonly record struct WindowLook(float Width, float Height, float Sill, Color32 Dark, Color32 Lit, float LitChance,
        Color32? SillColor, Color32? LintelColor);

    /// <summary>Columns of windows that fit the triangle budget: <paramref name="maxTris"/> for all four facades.</summary>
    private static int Columns(float side, float slot, int floors, int trisPerWindow, float maxTris, float perimeterShare)
    {
        // Starts from what fits after taking 1 m off the side, then drops columns until the facade
        // meets its share of the budget. A 40 m square with slot 3.2 starts at 12 columns; at 20
        // floors of 4 triangles that is 960 against a share of 250, so it ends at 3 columns (240).
        // One column is kept even if it exceeds the share.
        int cols = Math.Max(1, (int)((side - 1f) / slot));
        while (cols > 1 && cols * floors * trisPerWindow > maxTris * perimeterShare) cols--;
        return cols;
    }

    /// <summary>
    /// Fills one facade row by row from the ground up. Height comes from y0 on top of facadeBase,
    /// so a raised block should put its offset in one of them, not both; AllFacades callers pass a
    /// zero centre and use y0.
    /// </summary>
    private static void WindowGrid(MeshData m, ref ArtRandom rng, Vector3 facadeBase, Vector3 outward, float width, float y0,
        int floors, int cols, in WindowLook look, bool door, Color32 doorColor, Color32 awning)
    {
        var right = RightOf(outward);
        // The real spacing, at least as wide as the slot asked of Columns, since the columns
        // spread over the full width. With 3 columns on 12 m it is 4 m and the centres fall at -4,
        // 0 and 4.
        float slot = width / cols;
        for (int f = 0; f < floors; f++)
            for (int i = 0; i < cols; i++)
            {
                float x = -width * 0.5f + slot * (i + 0.5f);
                var basePt = facadeBase + right * x;
                // The door takes the place of one ground-floor window and uses no random draw. An
                // odd column count centres it; with 4 columns on 16 m it sits at index 2, which is
                // 2 m to the right vector's side of the centre.
                if (door && f == 0 && i == cols / 2)
                {
                    // Keeps 0.3 m of the slot free when columns are narrow, so the door does not
                    // run into its neighbours.
                    float dw = MathF.Min(1.6f, slot - 0.3f);
                    Shapes.Panel(m, basePt + outward * WindowOut + Vector3.UnitY * (y0 + 1.2f), right, Vector3.UnitY, dw, 2.4f, doorColor);
                    // The awning is 0.9 m deep and centred 0.45 m out, so its back edge meets the
                    // wall.
                    Shapes.Box(m, basePt + outward * 0.45f + Vector3.UnitY * (y0 + 2.65f), AlignedSize(right, dw + 0.8f, 0.18f, 0.9f), awning);
                    continue;
                }
                // Centre height of the glass. For the pastel look on the second storey this is 3 +
                // 0.8 + 0.75 = 4.55 m.
                float cy = y0 + f * FloorHeight + look.Sill + look.Height * 0.5f;
                // One draw per window, lit or not, which keeps the sequence length dependent on
                // the window count alone.
                var col = rng.Chance(look.LitChance) ? look.Lit : look.Dark;
                Shapes.Panel(m, basePt + outward * WindowOut + Vector3.UnitY * cy, right, Vector3.UnitY, look.Width, look.Height, col);
                // The sill's top edge overlaps the glass by 1 cm, which hides the seam and is
                // harmless because the sill lies farther out than the glass.
                if (look.SillColor is { } sc)
                    Shapes.Panel(m, basePt + outward * TrimOut + Vector3.UnitY * (cy - look.Height * 0.5f - 0.08f), right, Vector3.UnitY, look.Width + 0.3f, 0.18f, sc);
                // The lintel starts exactly at the glass's upper edge: its centre is 0.12 m above
                // that edge and it is 0.24 m high.
                if (look.LintelColor is { } lc)
                    Shapes.Panel(m, basePt + outward * TrimOut + Vector3.UnitY * (cy + look.Height * 0.5f + 0.12f), right, Vector3.UnitY, look.Width + 0.2f, 0.24f, lc);
            }
    }

    /// <summary>Axis-aligned size of a box lying along <paramref name="right"/> (length, height, depth).</summary>
    private static Vector3 AlignedSize(Vector3 right, float length, float height, float depth) =>
        MathF.Abs(right.X) > 0.5f ? new Vector3(length, height, depth) : new Vector3(depth, height, length);

    /// <summary>Windows on all four facades of a block of size w×d whose floors start at y0.</summary>
    private static void AllFacades(MeshData m, ref ArtRandom rng, Vector3 center, float w, float d, float y0, int floors, float slot,
        in WindowLook look, int trisPerWindow, float maxTris, bool frontDoor, Color32 door, Color32 awning)
    {
        // Each facade's budget share is its length over the perimeter, so the four shares add up
        // to 1. A 20 by 10 m block gives 1/3 to each wide side and 1/6 to each narrow one.
        float perim = 2 * (w + d);
        int cw = Columns(w, slot, floors, trisPerWindow, maxTris, w / perim);
        int cd = Columns(d, slot, floors, trisPerWindow, maxTris, d / perim);
        // Front, back, right, left. The facades share one generator, so this order decides which
        // windows are lit, and the door can appear on the +Z side alone.
        WindowGrid(m, ref rng, center + new Vector3(0, 0, d * 0.5f), Vector3.UnitZ, w, y0, floors, cw, look, frontDoor, door, awning);
        WindowGrid(m, ref rng, center + new Vector3(0, 0, -d * 0.5f), -Vector3.UnitZ, w, y0, floors, cw, look, false, door, awning);
        WindowGrid(m, ref rng, center + new Vector3(w * 0.5f, 0, 0), Vector3.UnitX, d, y0, floors, cd, look, false, door, awning);
        WindowGrid(m, ref rng, center + new Vector3(-w * 0.5f, 0, 0), -Vector3.UnitX, d, y0, floors, cd, look, false, door, awning);
    }

    /// <summary>
    /// Share of lit windows by environment, read from the palette; values other than 2 and 3 use
    /// 0.12. Glass scales the result down and Soot raises it.
    /// </summary>
    private static float LitChance(CityPalette pal) => pal.Environment switch { 2 => 0.35f, 3 => 0.22f, _ => 0.12f };

    // ------------------------------------------------------------------ styles

    private static void Pastel(MeshData m, float w, float d, int floors, CityPalette pal, ref ArtRandom rng)
    {
        float h = floors * FloorHeight;
        // Wall and roof are drawn before the windows, and the roof shape after them. A new draw
        // placed here would shift the roof colour, the lit windows and the roof shape of existing
        // seeds.
        var wall = rng.Pick(CityPalette.Toon.Walls);
        var roof = rng.Pick(CityPalette.Toon.Roofs);
        var trim = CityPalette.Toon.Trim;
        Shapes.Box(m, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(0, 0.3f, 0), new Vector3(w + 0.2f, 0.6f, d + 0.2f), trim, BoxFaces.NoBottom);
        // This cornice ends 0.1 m above the wall top, which is the height at which the roof
        // begins.
        Shapes.Box(m, new Vector3(0, h - 0.1f, 0), new Vector3(w + 0.5f, 0.4f, d + 0.5f), trim);
        // Corner pilasters in trim colour.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Shapes.Box(m, new Vector3(sx * (w * 0.5f - 0.2f), h * 0.5f, sz * (d * 0.5f - 0.2f)), new Vector3(0.6f, h, 0.6f), trim, BoxFaces.PosX | BoxFaces.NegX | BoxFaces.PosZ | BoxFaces.NegZ);

        var look = new WindowLook(1.3f, 1.5f, 0.8f, pal.WindowDark, pal.WindowLit, LitChance(pal), trim, null);
        AllFacades(m, ref rng, Vector3.Zero, w, d, 0, floors, 3.2f, look, 4, 1000, true, pal.Door, roof);

        // Pitched roof along the long side, with overhang; a chimney on one slope.
        float shortSide = MathF.Min(w, d), longSide = MathF.Max(w, d);
        // The rise is 0.32 of the short side, so a 10 m side gives 3.2 m; the cap of 4.5 m takes
        // effect from about 14 m.
        float rh = MathF.Min(4.5f, shortSide * 0.32f);
        var roofCenter = new Vector3(0, h + 0.1f + rh * 0.5f, 0);
        // The roof is sized with its long side on local X, so a building deeper than it is wide
        // needs a quarter turn to line up with its walls.
        var rot = w >= d ? Quaternion.Identity : Xf.AboutY(90);
        // Short sides over 16 m get the hip shape whatever is drawn; below that it is a 40 percent
        // chance.
        bool hip = rng.Chance(0.4f) || shortSide > 16f;
        var roofPaint = Paint.WithTop(roof, roof.Scaled(1.08f));
        var roofXf = Xf.At(roofCenter, new Vector3(longSide + 0.8f, rh, shortSide + 0.8f), rot);
        // The first factor shrinks as the plan gets squarer: 20 by 10 m gives about 0.62 and 10 by
        // 10 m about 0.26. Since the short side cannot exceed the long one, it stays above 0.2.
        if (hip) Shapes.Frustum(m, roofXf, new Vector2(1f - shortSide / (longSide + 0.8f) * 0.8f, 0f), Vector2.Zero, roofPaint, BoxFaces.NoBottom);
        else Shapes.Wedge(m, roofXf, roofPaint, 0, BoxFaces.NoBottom);
        // The offset goes through the roof's rotation so that the chimney stays on a slope when
        // the roof is turned. The chimney box itself has a square plan and needs no turn.
        var chim = Vector3.Transform(new Vector3(longSide * 0.28f, 0, shortSide * 0.18f), rot);
        // The chimney runs from a quarter of the roof's rise, hidden inside the roof, to 0.8 m
        // above 1.15 times the rise, so it clears the ridge.
        Shapes.Box(m, new Vector3(chim.X, h + rh * 0.7f + 0.4f, chim.Z), new Vector3(0.8f, rh * 0.9f + 0.8f, 0.8f), wall.Scaled(0.85f), BoxFaces.NoBottom);
    }

    /// <summary>
    /// Places its own facades instead of calling AllFacades, so the triangle budget does not apply;
    /// the bay limit bounds the panel count. The main box is painted as the frame and shows through
    /// between the strips.
    /// </summary>
    private static void Glass(MeshData m, float w, float d, int floors, CityPalette pal, ref ArtRandom rng)
    {
        float h = floors * FloorHeight;
        var frame = rng.Pick(new[] { Steel, Color32.Hex(0xB2BAC2), Color32.Hex(0x6E7882) });
        var glass = rng.Pick(CityPalette.New.Walls);
        var glassDark = glass.Lerp(pal.WindowDark, 0.55f);
        var lit = pal.WindowLit;
        Shapes.Box(m, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), Paint.WithTop(frame, frame.Scaled(0.8f)), BoxFaces.NoBottom);
        // Window strips: one per floor and side, split into lit and unlit bays.
        float litChance = LitChance(pal) * 0.8f;
        for (int side = 0; side < 4; side++)
        {
            // Sides 0 and 1 face along Z and have length w, sides 2 and 3 face along X and have
            // length d. Side 0 is the front and carries the door.
            var n = side switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
            float len = side < 2 ? w : d;
            var basePt = n * ((side < 2 ? d : w) * 0.5f + WindowOut);
            var right = RightOf(n);
            // About one bay per 4.5 m, between 2 and 6. A 20 m side has 4 bays of 4.7 m across its
            // 18.8 m strip, and a 40 m side is held at 6.
            int bays = Math.Clamp((int)(len / 4.5f), 2, 6);
            float stripW = len - 1.2f, bay = stripW / bays;
            for (int f = 0; f < floors; f++)
            {
                // Centre of the strip. Ground-floor glass spans 0.2 to 3.0 m; upper strips span
                // 0.6 to 2.8 m above their floor, leaving a band of frame between storeys.
                float y = f * FloorHeight + (f == 0 ? 1.6f : 1.7f);
                float sh = f == 0 ? 2.8f : 2.2f;
                if (f == 0)
                {
                    Shapes.Panel(m, basePt + Vector3.UnitY * y, right, Vector3.UnitY, stripW, sh, glassDark.Scaled(0.8f));
                    // A further 0.02 m out, because the ground-floor glass already occupies the
                    // WindowOut plane behind the door.
                    if (side == 0) Shapes.Panel(m, basePt + n * 0.02f + Vector3.UnitY * 1.25f, right, Vector3.UnitY, 2.4f, 2.5f, pal.Door);
                    continue;
                }
                for (int k = 0; k < bays; k++)
                {
                    // Unlit bays alternate between the two glass tones like a chessboard, by bay
                    // plus floor. The draw is made first, so a lit bay overrides the pattern.
                    var c = rng.Chance(litChance) ? lit : (k + f) % 2 == 0 ? glass : glassDark;
                    Shapes.Panel(m, basePt + right * (-stripW * 0.5f + bay * (k + 0.5f)) + Vector3.UnitY * y, right, Vector3.UnitY, bay - 0.12f, sh, c);
                }
            }
        }
        // Corner fins and a crown.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Shapes.Box(m, new Vector3(sx * w * 0.5f, h * 0.5f + 0.5f, sz * d * 0.5f), new Vector3(0.5f, h + 1f, 0.5f), frame.Scaled(1.1f), BoxFaces.NoBottom);
        // The crown is set back 1.5 m per side but is at least 3 m wide, so a 4 m tower keeps a 3
        // m crown instead of shrinking to 1 m.
        float cw = MathF.Max(3f, w - 3f), cd = MathF.Max(3f, d - 3f);
        Shapes.Box(m, new Vector3(0, h + 1.2f, 0), new Vector3(cw, 2.4f, cd), Paint.WithTop(glassDark, frame), BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(0, h + 2.5f, 0), new Vector3(cw + 0.3f, 0.3f, cd + 0.3f), frame.Scaled(1.1f));
        // Only towers of six floors or more get the mast. It runs from h + 2.6, inside the crown's
        // lid, to h + 8.6, where the red box covers its tip.
        if (floors >= 6)
        {
            Shapes.Cylinder(m, Xf.At(new Vector3(cw * 0.25f, h + 2.6f + 3f, 0), new Vector3(0.3f, 6f, 0.3f)), 6, DarkMetal);
            Shapes.Box(m, new Vector3(cw * 0.25f, h + 8.7f, 0), new Vector3(0.4f, 0.4f, 0.4f), Color32.Hex(0xFF4A3A));
        }
        Shapes.Box(m, new Vector3(-cw * 0.25f, h + 3.1f, cd * 0.2f), new Vector3(2f, 1.2f, 1.6f), Concrete, BoxFaces.NoBottom);
    }

    private static void Brick(MeshData m, float w, float d, int floors, CityPalette pal, ref ArtRandom rng)
    {
        float h = floors * FloorHeight;
        var wall = rng.Pick(BrickWalls);
        var trim = CityPalette.Urban.Trim;
        // This style reads palette roofs 0 and 2, so the Urban palette has to hold at least three
        // roof colours.
        var roof = CityPalette.Urban.Roofs[0];
        Shapes.Box(m, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), Paint.WithTop(wall, roof), BoxFaces.NoBottom);
        // Stone base, a belt over the ground floor, cornice and parapet.
        Shapes.Box(m, new Vector3(0, 0.4f, 0), new Vector3(w + 0.15f, 0.8f, d + 0.15f), Concrete, BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(0, FloorHeight, 0), new Vector3(w + 0.2f, 0.25f, d + 0.2f), trim);
        Shapes.Box(m, new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.4f, 0.3f, d + 0.4f), trim);
        float pt = 0.35f;
        // The parapet stands on the cornice, from h + 0.3 to h + 1.0, and its outer face is flush
        // with the wall.
        Shapes.Box(m, new Vector3(0, h + 0.65f, d * 0.5f - pt * 0.5f), new Vector3(w, 0.7f, pt), wall.Scaled(0.9f), BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(0, h + 0.65f, -d * 0.5f + pt * 0.5f), new Vector3(w, 0.7f, pt), wall.Scaled(0.9f), BoxFaces.NoBottom);
        // The side pieces are shortened by two thicknesses so that they fit between the front and
        // back ones; at full length their tops would overlap at the corners.
        Shapes.Box(m, new Vector3(w * 0.5f - pt * 0.5f, h + 0.65f, 0), new Vector3(pt, 0.7f, d - 2 * pt), wall.Scaled(0.9f), BoxFaces.NoBottom);
        Shapes.Box(m, new Vector3(-w * 0.5f + pt * 0.5f, h + 0.65f, 0), new Vector3(pt, 0.7f, d - 2 * pt), wall.Scaled(0.9f), BoxFaces.NoBottom);

        var look = new WindowLook(1.1f, 1.8f, 0.7f, pal.WindowDark, pal.WindowLit, LitChance(pal), null, trim);
        AllFacades(m, ref rng, Vector3.Zero, w, d, 0, floors, 2.8f, look, 4, 1000, true, CityPalette.Urban.Door, CityPalette.Urban.Roofs[2]);

        // Water tank on legs at a roof corner.
        var tc = new Vector3((w * 0.5f - 2.4f) * (rng.Chance(0.5f) ? 1 : -1), h, (d * 0.5f - 2.4f) * (rng.Chance(0.5f) ? 1 : -1));
        WaterTank(m, tc, 1.3f);
        // The negated offsets put the hut on the opposite side of the roof centre from the tank,
        // whichever corner was drawn.
        Shapes.Box(m, new Vector3(-tc.X * 0.5f, h + 1.1f, -tc.Z * 0.4f), new Vector3(1.6f, 2.2f, 1.6f), wall.Scaled(0.8f), BoxFaces.NoBottom); // stair hut
    }

    /// <summary>Wooden water tank on four legs, standing on <paramref name="roofPoint"/>.</summary>
    internal static void WaterTank(MeshData m, Vector3 roofPoint, float radius)
    {
        float legH = 1.8f, tankH = radius * 1.9f;
        for (int i = 0; i < 4; i++)
        {
            // Legs stand at 45, 135, 225 and 315 degrees, at three quarters of the radius so that
            // they stay under the tank.
            float a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            var p = roofPoint + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius * 0.75f;
            Shapes.Box(m, p + Vector3.UnitY * legH * 0.5f, new Vector3(0.18f, legH, 0.18f), DarkMetal, BoxFaces.NoBottom);
        }
        // Centre of the barrel, from which the hoops and the cone are placed. For radius 1.3 the
        // barrel is 2.47 m high and its centre 3.035 m above the roof point.
        var c = roofPoint + Vector3.UnitY * (legH + tankH * 0.5f);
        Shapes.Cylinder(m, Xf.At(c, new Vector3(radius * 2, tankH, radius * 2)), 8, Tank);
        // Hoops are 3 percent wider than the barrel, otherwise they would vanish into its surface.
        Shapes.Cylinder(m, Xf.At(c + Vector3.UnitY * (tankH * 0.2f), new Vector3(radius * 2.06f, 0.14f, radius * 2.06f)), 8, DarkMetal);
        Shapes.Cylinder(m, Xf.At(c - Vector3.UnitY * (tankH * 0.25f), new Vector3(radius * 2.06f, 0.14f, radius * 2.06f)), 8, DarkMetal);
        Shapes.Cone(m, Xf.At(c + Vector3.UnitY * (tankH * 0.5f + radius * 0.35f), new Vector3(radius * 2.2f, radius * 0.7f, radius * 2.2f)), 8, Tank.Scaled(0.75f));
    }

    private static void Sandstone(MeshData m, float w, float d, int floors, CityPalette pal, ref ArtRandom rng)
    {
        var wall = rng.Pick(SandWalls);
        var trim = Color32.Hex(0xEFE0C0);
        // One floor gives one tier, two to four floors give two, and five or more give three, so
        // each tier receives at least one floor.
        int tiers = floors >= 5 ? 3 : floors >= 2 ? 2 : 1;
        float y = 0, tw = w, td = d;
        int remaining = floors;
        var look = new WindowLook(1.0f, 1.9f, 0.6f, pal.WindowDark.Lerp(Color32.Hex(0x2A2A30), 0.3f), pal.WindowLit, LitChance(pal), trim, null);
        for (int t = 0; t < tiers; t++)
        {
            // The last tier takes what is left, so the tiers add up to the requested floors. Ten
            // floors split into 5, 3 and 2; five split into 2, 2 and 1, as MathF.Round takes 2.5
            // to the even 2.
            int tf = t == tiers - 1 ? remaining : Math.Max(1, (int)MathF.Round(remaining * (t == 0 ? 0.5f : 0.55f)));
            remaining -= tf;
            float th = tf * FloorHeight;
            var c = new Vector3(0, y, 0);
            Shapes.Box(m, c + Vector3.UnitY * (th * 0.5f), new Vector3(tw, th, td), Paint.WithTop(wall, wall.Scaled(0.85f)), BoxFaces.NoBottom);
            Shapes.Box(m, c + Vector3.UnitY * (th - 0.15f), new Vector3(tw + 0.5f, 0.45f, td + 0.5f), trim);
            // The window budget is divided among the tiers, and the door belongs to the lowest
            // one. The tier's height is passed as y0 while the centre stays at zero.
            AllFacades(m, ref rng, Vector3.Zero, tw, td, y, tf, 2.6f, look, 4, 1000f / tiers, t == 0, pal.Door, Copper);
            y += th;
            // Sets the next tier back 2 m per side, down to 4 m wide. It also runs after the last
            // tier, so the copper cap is sized from the reduced width: a 20 m block with three
            // tiers ends at 8 m and its cap is 5.6 m wide.
            tw = MathF.Max(4f, tw - 4f); td = MathF.Max(4f, td - 4f);
        }
        // Copper cap and a flag mast.
        Shapes.Frustum(m, Xf.At(new Vector3(0, y + 1.2f, 0), new Vector3(tw * 0.7f, 2.4f, td * 0.7f)), new Vector2(0.3f, 0.3f), Vector2.Zero, Copper, BoxFaces.NoBottom);
        Shapes.Cylinder(m, Xf.At(new Vector3(0, y + 4.4f, 0), new Vector3(0.15f, 4f, 0.15f)), 5, DarkMetal);
    }

    private static void Soot(MeshData m, float w, float d, int floors, CityPalette pal, ref ArtRandom rng)
    {
        float h = floors * FloorHeight;
        var wall = rng.Pick(SootWalls);
        var pil = wall.Scaled(1.35f);
        Shapes.Box(m, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), Paint.WithTop(wall, wall.Scaled(0.8f)), BoxFaces.NoBottom);
        // Pilasters between window columns on the long faces.
        int pilN = Math.Clamp((int)(w / 5f), 2, 5);
        // Inclusive bound: n gaps need n + 1 pilasters, the outer two on the corners. A width of
        // 20 m gives 4 gaps with pilasters at -10, -5, 0, 5 and 10. They go on the +Z and -Z faces
        // whichever side is longer.
        for (int i = 0; i <= pilN; i++)
        {
            float x = -w * 0.5f + w * i / pilN;
            // Centred on the wall plane, so 0.15 m sticks out; the face buried in the wall is left
            // out to save triangles.
            Shapes.Box(m, new Vector3(x, h * 0.5f, d * 0.5f), new Vector3(0.5f, h, 0.3f), pil, BoxFaces.PosZ | BoxFaces.PosX | BoxFaces.NegX | BoxFaces.Top);
            Shapes.Box(m, new Vector3(x, h * 0.5f, -d * 0.5f), new Vector3(0.5f, h, 0.3f), pil, BoxFaces.NegZ | BoxFaces.PosX | BoxFaces.NegX | BoxFaces.Top);
        }
        Shapes.Box(m, new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.4f, 0.6f, d + 0.4f), pil);
        var look = new WindowLook(0.9f, 1.4f, 0.9f, pal.WindowDark.Scaled(0.8f), pal.WindowLit, LitChance(pal) + 0.1f, null, null);
        AllFacades(m, ref rng, Vector3.Zero, w, d, 0, floors, 2.5f, look, 2, 1100, true, pal.Door, DarkMetal);
        // The roof slab ends at h + 0.6, which is where the tank and the vent stack both start.
        WaterTank(m, new Vector3(w * 0.25f, h + 0.6f, -d * 0.2f), 1.5f);
        Shapes.Cylinder(m, Xf.At(new Vector3(-w * 0.3f, h + 2.6f, d * 0.25f), new Vector3(0.9f, 4f, 0.9f)), 6, DarkMetal); // vent stack
    }

    // ------------------------------------------------------------------ mission building

    /// <summary>
    /// The mission target: a podium and an octagonal tower with a dome, and the radiation sign on a
    /// mast above the roof as the joint "Sign" (pivot at the sign's centre, spin it about Y).
    /// </summary>
    public static ProceduralModel MissionBuilding(int environment = 1, int seed = 0)
    {
        var pal = CityPalette.For(environment);
        // The seed decides just which tower windows are lit; shape and colours do not depend on
        // it.
        var rng = new ArtRandom(seed, 901);
        var b = new ModelBuilder($"MissionBuilding.e{pal.Environment}");
        var m = b.Root;
        var body = Color32.Hex(0xE9E4DA);
        var accent = Color32.Hex(0xF2A516);
        var stripeDark = Color32.Hex(0x24262A);
        // Podium: two floors, hazard stripes around the top.
        float pw = 18f, ph = 6f;
        Shapes.Box(m, new Vector3(0, ph * 0.5f, 0), new Vector3(pw, ph, pw), Paint.WithTop(Concrete, Concrete.Scaled(0.9f)), BoxFaces.NoBottom);
        for (int side = 0; side < 4; side++)
        {
            var n = side switch { 0 => Vector3.UnitZ, 1 => -Vector3.UnitZ, 2 => Vector3.UnitX, _ => -Vector3.UnitX };
            var right = RightOf(n);
            // Nine 1 m panels every 2 m, centred from -8 to 8, so the Concrete wall shows between
            // them and both ends carry the accent colour.
            for (int k = 0; k < 9; k++)
                Shapes.Panel(m, n * (pw * 0.5f + WindowOut) + right * (-pw * 0.5f + 1f + k * 2f) + Vector3.UnitY * (ph - 0.6f), right, Vector3.UnitY, 1f, 0.8f,
                    k % 2 == 0 ? accent : stripeDark);
            Shapes.Panel(m, n * (pw * 0.5f + WindowOut) + Vector3.UnitY * 2.2f, right, Vector3.UnitY, pw - 3f, 2.6f, pal.WindowDark.Scaled(0.85f));
        }
        // Placed at 0.08 m so that the door covers the podium's glass band, which lies at 0.04 m.
        Shapes.Panel(m, new Vector3(0, 1.5f, pw * 0.5f + 0.08f), Vector3.UnitX, Vector3.UnitY, 3f, 3f, pal.Door);
        // Octagonal tower with window bands on every face.
        float r = 6f, th = 30f, ty = ph;
        Shapes.Cylinder(m, Xf.At(new Vector3(0, ty + th * 0.5f, 0), new Vector3(2 * r, th, 2 * r)), 8, body);
        // The flat faces of an octagon lie closer to the axis than its corners: 5.54 m against a
        // radius of 6 m. Panels placed at the radius would float in front of the wall. Each face
        // is about 4.59 m wide, of which the window takes 80 percent.
        float apothem = r * MathF.Cos(MathF.PI / 8), faceW = 2 * r * MathF.Sin(MathF.PI / 8);
        int floors = (int)(th / FloorHeight);
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < 8; k++)
            {
                float a = MathF.PI / 8 + k * MathF.PI / 4 + MathF.PI / 8; // face centre angle (cylinder offset is π/8)
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var col = rng.Chance(0.3f) ? pal.WindowLit : pal.WindowDark;
                Shapes.Panel(m, n * (apothem + WindowOut) + Vector3.UnitY * (ty + f * FloorHeight + 1.6f), RightOf(n), Vector3.UnitY, faceW * 0.8f, 1.8f, col);
            }
        // Accent crown: striped band, dome and mast.
        float top = ty + th;
        Shapes.Cylinder(m, Xf.At(new Vector3(0, top + 0.6f, 0), new Vector3(2 * r + 0.8f, 1.2f, 2 * r + 0.8f)), 8, Paint.WithTop(accent, Concrete));
        for (int k = 0; k < 8; k++)
        {
            float a = MathF.PI / 4 + k * MathF.PI / 4;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // The crown band is 0.4 m larger in radius than the tower, so its own apothem is
            // computed here to keep the stripe on its surface.
            Shapes.Panel(m, n * ((r + 0.4f) * MathF.Cos(MathF.PI / 8) + WindowOut) + Vector3.UnitY * (top + 0.6f), RightOf(n), Vector3.UnitY, 1.4f, 1.2f, stripeDark);
        }
        // The dome is a squashed sphere centred on the band's top; its lower half is hidden inside
        // the tower and the visible half rises 2.7 m.
        Shapes.Sphere(m, Xf.At(new Vector3(0, top + 1.2f, 0), new Vector3(2 * r * 0.8f, 2 * r * 0.45f, 2 * r * 0.8f)), Paint.WithTop(body, body), SphereDetail.Uv8x6);
        // The mast ends at the sign's lower edge, 47 - 3.2 = 43.8 m, and starts at 39 m inside the
        // dome. The sign height must stay above 42.2 m plus some margin, or the mast length drops
        // to zero or below.
        float mastTop = MissionSignHeight - MissionSignRadius;
        Shapes.Cylinder(m, Xf.At(new Vector3(0, (top + 3f + mastTop) * 0.5f, 0), new Vector3(0.5f, mastTop - top - 3f, 0.5f)), 6, DarkMetal);

        // The pivot and the sign's centre are the same point. If just one of them moved, the sign
        // would swing around the mast instead of spinning in place.
        var sign = b.Part("Sign", "", new Vector3(0, MissionSignHeight, 0));
        SignArt.RadiationSign(sign, new Vector3(0, MissionSignHeight, 0), Vector3.UnitZ, MissionSignRadius);
        return b.Build();
    }

    // ------------------------------------------------------------------ ground tiles

    private static void Flat(MeshData m, Vector3 center, float sizeX, float sizeZ, Color32 color) =>
        Shapes.Quad(m, Xf.At(center, new Vector3(sizeX, 1, sizeZ)), color);

    /// <summary>A square ground tile of side <paramref name="size"/> (metres), centred on the origin.</summary>
    public static ProceduralModel Tile(TileKind kind, float size, int environment = 1, int seed = 0)
    {
        var pal = CityPalette.For(environment);
        var b = new ModelBuilder($"Tile.{kind}.{size:0}.e{pal.Environment}.s{seed}");
        var m = b.Root;
        float h = size * 0.5f;
        const float mk = 0.01f; // markings sit just above the asphalt
        switch (kind)
        {
            case TileKind.Road:
            {
                Flat(m, Vector3.Zero, size, size, pal.Road);
                // Dashes are 2 m long every 4 m. On a 12 m tile they cover -5 to -3, -1 to 1 and 3
                // to 5, which leaves 1 m at both ends, so the rhythm carries over to the next tile
                // when the size is a multiple of 4.
                for (float z = -h + 1f; z < h - 0.5f; z += 4f)
                    Flat(m, new Vector3(0, mk, z + 1f), 0.18f, 2f, pal.Marking);
                Flat(m, new Vector3(h - 0.6f, mk, 0), 0.15f, size, pal.Marking);
                Flat(m, new Vector3(-h + 0.6f, mk, 0), 0.15f, size, pal.Marking);
                break;
            }
            case TileKind.Crossing:
            {
                Flat(m, Vector3.Zero, size, size, pal.Road);
                // Stripe length is a fifth of the tile, capped at 2.6 m from a size of 13 m, so
                // that small crossings keep their middle free.
                float stripeLen = MathF.Min(2.6f, size * 0.2f);
                for (int side = 0; side < 4; side++)
                {
                    var rot = Matrix4x4.CreateRotationY(side * MathF.PI * 0.5f);
                    for (float x = -h + 1.2f; x <= h - 1.2f; x += 1.1f)
                    {
                        var c = Vector3.Transform(new Vector3(x, mk, h - 0.3f - stripeLen * 0.5f), rot);
                        // The rotation moves just the stripe's centre, and Flat draws aligned to
                        // the axes. On the odd sides width and length are therefore swapped by
                        // hand.
                        var s = side % 2 == 0 ? new Vector3(0.55f, 1, stripeLen) : new Vector3(stripeLen, 1, 0.55f);
                        Flat(m, c, s.X, s.Z, pal.Marking);
                    }
                }
                break;
            }
            case TileKind.Sidewalk:
            {
                Shapes.Box(m, new Vector3(0, CurbHeight * 0.5f, 0), new Vector3(size, CurbHeight, size), pal.Curb, BoxFaces.NoBottom);
                int n = Math.Clamp((int)(size / 2f), 1, 8);
                float cell = size / n;
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                    {
                        // About one slab in three gets the alternate colour. The hash is unsigned,
                        // so the remainder cannot be negative.
                        var col = ArtRandom.Hash(seed, i, j) % 3 == 0 ? pal.SidewalkAlt : pal.Sidewalk;
                        // Slabs are 8 cm smaller than their cell, and the curb box below shows
                        // through as joints.
                        Flat(m, new Vector3(-h + cell * (i + 0.5f), CurbHeight + mk, -h + cell * (j + 0.5f)), cell - 0.08f, cell - 0.08f, col);
                    }
                break;
            }
            case TileKind.Grass:
            case TileKind.Park:
            {
                NoisyGrid(m, size, 6, pal.Grass, pal.GrassAlt, seed);
                if (kind == TileKind.Park)
                {
                    var path = Color32.Hex(0xD9C79A);
                    Flat(m, new Vector3(0, mk, 0), 1.6f, size, path);
                    // The side arms run from the tile edge to 0.8 m from the centre, where the 1.6
                    // m wide main path begins. They meet it without overlapping, as they share its
                    // height.
                    Flat(m, new Vector3(-h * 0.5f - 0.4f, mk, 0), h - 0.8f, 1.6f, path);
                    Flat(m, new Vector3(h * 0.5f + 0.4f, mk, 0), h - 0.8f, 1.6f, path);
                    var rng = new ArtRandom(seed, 77);
                    for (int i = 0; i < 6; i++) // flower beds
                    {
                        var p = new Vector3(rng.Range(-h + 1, h - 1), mk * 2, rng.Range(-h + 1, h - 1));
                        // Drops beds on or near the paths: half a path is 0.8 m and half a bed
                        // 0.35 m, so 1.3 m leaves 0.15 m of grass. Rejected beds are not retried,
                        // so a park has up to six, and they skip the colour draw.
                        if (MathF.Abs(p.X) < 1.3f || MathF.Abs(p.Z) < 1.3f) continue;
                        Flat(m, p, 0.7f, 0.7f, rng.Pick(new[] { Color32.Hex(0xFF6F91), Color32.Hex(0xFFE066), Color32.Hex(0xFFFFFF), Color32.Hex(0xB388FF) }));
                    }
                }
                break;
            }
            default: // Plaza
            {
                int n = Math.Clamp((int)(size / 3f), 1, 8);
                float cell = size / n;
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < n; j++)
                    {
                        // The low byte of the hash, scaled to 0 to 0.5, so a slab moves at most
                        // halfway towards the sidewalk colour.
                        float t = (ArtRandom.Hash(seed, i, j) & 255) / 255f * 0.5f;
                        Flat(m, new Vector3(-h + cell * (i + 0.5f), 0, -h + cell * (j + 0.5f)), cell - 0.1f, cell - 0.1f, pal.Plaza.Lerp(pal.Sidewalk, t));
                    }
                // This plane lies 5 mm below the slabs and is seen through their 10 cm gaps. It
                // must stay above the ground plane at -0.02, which would otherwise cover the
                // joints.
                Flat(m, new Vector3(0, -0.005f, 0), size, size, pal.Curb.Scaled(0.85f)); // joints between the slabs
                break;
            }
        }
        return b.Build();
    }

    /// <summary>Flat grid at y=0 whose triangles vary between two colours by a stable hash of the seed.</summary>
    private static void NoisyGrid(MeshData m, float size, int n, Color32 a, Color32 bColor, int seed)
    {
        float h = size * 0.5f, cell = size / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var p00 = new Vector3(-h + i * cell, 0, -h + j * cell);
                var p10 = p00 + new Vector3(cell, 0, 0);
                var p01 = p00 + new Vector3(0, 0, cell);
                var p11 = p00 + new Vector3(cell, 0, cell);
                // Using j * 2 and j * 2 + 1 gives the two triangles of a cell separate hash
                // inputs, so they are shaded independently.
                var c1 = a.Lerp(bColor, (ArtRandom.Hash(seed, i, j * 2) & 255) / 255f);
                var c2 = a.Lerp(bColor, (ArtRandom.Hash(seed, i, j * 2 + 1) & 255) / 255f);
                m.AddTriangle(p00, p01, p11, c1); // counter-clockwise seen from above
                // Shares the diagonal p00 to p11 with the first triangle and keeps the same
                // winding; swapping two points would turn the face downwards.
                m.AddTriangle(p00, p11, p10, c2);
            }
    }

    /// <summary>Large ground plane (grass or concrete by environment) at y=-0.02 under the tiles.</summary>
    public static ProceduralModel GroundPlane(float size, int environment = 1)
    {
        var pal = CityPalette.For(environment);
        var b = new ModelBuilder($"Ground.{size:0}.e{pal.Environment}");
        var m = b.Root;
        int n = 8;
        float h = size * 0.5f, cell = size / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // The environment serves as the hash seed, so a given environment has one fixed
                // pattern. The blend stops at 35 percent of the alternate grass colour.
                float t = (ArtRandom.Hash(environment, i, j) & 255) / 255f * 0.35f;
                // Cells are drawn at full size, with no gaps, since nothing is drawn beneath them
                // to fill a joint.
                Flat(m, new Vector3(-h + cell * (i + 0.5f), -0.02f, -h + cell * (j + 0.5f)), cell, cell, pal.Ground.Lerp(pal.GrassAlt, t));
            }
        return b.Build();
    }
}
