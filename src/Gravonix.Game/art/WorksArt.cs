/*
 * Builds ground strips and city structures as meshes on request and shares them through a cache.
 * Strip and Works turn their arguments into a text key and hand it to Cached, which returns the
 * stored model or runs MakeStrip or MakeWorks under a lock. Those two take colours from
 * CityPalette, write one kind of shape into a ModelBuilder's root mesh and return the built model.
 * Callers with equal keys receive the same instance, so a change made to it would show everywhere
 * it is used.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>Landmarks and city works drawn by <see cref="WorksArt"/>.</summary>
public enum WorksModel { Terrace, Ramp, Steps, Water, Pier, RailDeck, Pillar, Wall, Lighthouse, Crane, ClockTower, WaterTank }

/// <summary>
/// Ground strips of any length and the city works of the hillside harbour and the old downtown:
/// terraces with stone retaining walls, road ramps, flights of steps, harbour water, piers, an
/// elevated railway with its pillars, sea walls and a few landmarks. Every model stands on the
/// origin (base at y=0, centred on x and z; slopes and steps rise toward +Z). Models are kept by
/// their measures, so a city asks for few distinct ones.
/// </summary>
public static class WorksArt
{
    /// <summary>
    /// Holds every model built here for the life of the process, as nothing removes entries. Access
    /// it only while holding Gate.
    /// </summary>
    private static readonly Dictionary<string, ProceduralModel> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static readonly Color32 Stone = Color32.Hex(0xB7A98F), StoneDark = Color32.Hex(0x8F826C);
    private static readonly Color32 Concrete = Color32.Hex(0xB9B4AA), ConcreteDark = Color32.Hex(0x8C877E);
    private static readonly Color32 Wood = Color32.Hex(0x8A6440), WoodDark = Color32.Hex(0x5E4329);
    private static readonly Color32 Sea = Color32.Hex(0x2F7FA8), SeaLight = Color32.Hex(0x4FA3C8);
    private static readonly Color32 Rail = Color32.Hex(0x55585E), Steel = Color32.Hex(0x6E7B86);
    private static readonly Color32 Red = Color32.Hex(0xD8463F), White = Color32.Hex(0xF4F1E8), Yellow = Color32.Hex(0xF2B516);

    /// <summary>
    /// The build runs inside the lock, so two threads asking for the same key cannot both make it,
    /// though builds of different keys also wait for each other. If make throws, nothing is stored
    /// and the next call tries again.
    /// </summary>
    private static ProceduralModel Cached(string key, Func<ProceduralModel> make)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = make();
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Gives tenths of a metre for the cache keys, so close sizes share a model: 12.26 and 12.34
    /// both become 123. The mesh has the exact size of whichever request came first. Keys also hold
    /// seed &amp; 3, which limits each set of measures to four variants, built from the first
    /// caller's full seed.
    /// </summary>
    private static int Dm(float v) => (int)MathF.Round(v * 10f);

    /// <summary>
    /// Lays a horizontal rectangle centred on c. Having no thickness, it needs a small height
    /// offset from any other surface at the same level.
    /// </summary>
    private static void Flat(MeshData m, Vector3 c, float sx, float sz, Color32 col) => Shapes.Quad(m, Xf.At(c, new Vector3(sx, 1, sz)), col);

    /// <summary>A ground strip <paramref name="width"/> across (x) and <paramref name="length"/> along (z), surface at y=0 (sidewalks rise by the kerb).</summary>
    public static ProceduralModel Strip(TileKind kind, float width, float length, int env, int seed = 0) =>
        Cached($"strip.{kind}.{Dm(width)}.{Dm(length)}.{env}.{seed & 3}", () => MakeStrip(kind, width, length, env, seed));

    /// <summary>
    /// Draws the strip centred on the origin with its surface at y = 0, apart from the raised
    /// sidewalk. Small hashed differences come from the seed and the cell's indices, not from the
    /// order of drawing.
    /// </summary>
    private static ProceduralModel MakeStrip(TileKind kind, float w, float l, int env, int seed)
    {
        var pal = CityPalette.For(env);
        var b = new ModelBuilder($"Strip.{kind}.{w:0}x{l:0}.e{env}");
        var m = b.Root;
        float hw = w / 2, hl = l / 2;
        // Lift that keeps markings, slabs and paths from flickering against the surface under
        // them.
        const float mk = 0.01f;
        switch (kind)
        {
            case TileKind.Road:
                Flat(m, Vector3.Zero, w, l, pal.Road);
                // Each dash covers z to z + 2 and the next starts 4 m on. The bound stops a dash
                // from ending closer than 0.5 m to the strip's end: a 20 m road has five, from -9
                // to 9, and one of 3.5 m or less has none.
                for (float z = -hl + 1f; z < hl - 2.5f; z += 4f) Flat(m, new Vector3(0, mk, z + 1f), 0.18f, 2f, pal.Marking);
                Flat(m, new Vector3(hw - 0.5f, mk, 0), 0.15f, l, pal.Marking);
                Flat(m, new Vector3(-hw + 0.5f, mk, 0), 0.15f, l, pal.Marking);
                break;
            case TileKind.Crossing:
                Flat(m, Vector3.Zero, w, l, pal.Road);
                // Stripes 0.55 wide at a pitch of 1.1 leave equal gaps. Each band covers 0.5 to
                // 2.7 m from its edge, and the second loop repeats the pattern for the other two
                // edges.
                for (float x = -hw + 1.2f; x <= hw - 1.2f; x += 1.1f)
                {
                    Flat(m, new Vector3(x, mk, hl - 1.6f), 0.55f, 2.2f, pal.Marking);
                    Flat(m, new Vector3(x, mk, -hl + 1.6f), 0.55f, 2.2f, pal.Marking);
                }
                for (float z = -hl + 1.2f; z <= hl - 1.2f; z += 1.1f)
                {
                    Flat(m, new Vector3(hw - 1.6f, mk, z), 2.2f, 0.55f, pal.Marking);
                    Flat(m, new Vector3(-hw + 1.6f, mk, z), 2.2f, 0.55f, pal.Marking);
                }
                break;
            case TileKind.Sidewalk:
            {
                Shapes.Box(m, new Vector3(0, CityArt.CurbHeight * 0.5f, 0), new Vector3(w, CityArt.CurbHeight, l), pal.Curb, BoxFaces.NoBottom);
                // Slabs aim at 2.5 m, and cx and cz then stretch them to fill the strip exactly:
                // 10 by 4 m gives 4 by 1 slabs of 2.5 by 4 m. The lower clamp prevents a division
                // by zero on narrow strips, the upper one bounds the triangle count.
                int nx = Math.Clamp((int)(w / 2.5f), 1, 24), nz = Math.Clamp((int)(l / 2.5f), 1, 24);
                float cx = w / nx, cz = l / nz;
                for (int i = 0; i < nx; i++)
                    for (int j = 0; j < nz; j++)
                    {
                        var col = ArtRandom.Hash(seed, i, j) % 3 == 0 ? pal.SidewalkAlt : pal.Sidewalk;
                        // Slabs are 0.08 m smaller than their cells, so the kerb box shows through
                        // as joints.
                        Flat(m, new Vector3(-hw + cx * (i + 0.5f), CityArt.CurbHeight + mk, -hl + cz * (j + 0.5f)), cx - 0.08f, cz - 0.08f, col);
                    }
                break;
            }
            case TileKind.Grass:
            case TileKind.Park:
            {
                int nx = Math.Clamp((int)(w / 8f), 1, 12), nz = Math.Clamp((int)(l / 8f), 1, 12);
                float cx = w / nx, cz = l / nz;
                for (int i = 0; i < nx; i++)
                    for (int j = 0; j < nz; j++)
                    {
                        var p00 = new Vector3(-hw + i * cx, 0, -hl + j * cz);
                        // Indices j * 2 and j * 2 + 1 give the two triangles of a cell separate
                        // hash inputs, so each gets its own shade of green.
                        var c1 = pal.Grass.Lerp(pal.GrassAlt, (ArtRandom.Hash(seed, i, j * 2) & 255) / 255f);
                        var c2 = pal.Grass.Lerp(pal.GrassAlt, (ArtRandom.Hash(seed, i, j * 2 + 1) & 255) / 255f);
                        // Both triangles are wound so that the cross product of their edges points
                        // up; swapping two corners would turn the face downward.
                        m.AddTriangle(p00, p00 + new Vector3(0, 0, cz), p00 + new Vector3(cx, 0, cz), c1);
                        m.AddTriangle(p00, p00 + new Vector3(cx, 0, cz), p00 + new Vector3(cx, 0, 0), c2);
                    }
                if (kind == TileKind.Park)
                {
                    var path = Color32.Hex(0xD9C79A);
                    Flat(m, new Vector3(0, mk, 0), 1.6f, l, path);
                    Flat(m, new Vector3(0, mk, 0), w, 1.6f, path);
                }
                break;
            }
            default: // Plaza
            {
                int nx = Math.Clamp((int)(w / 3f), 1, 20), nz = Math.Clamp((int)(l / 3f), 1, 20);
                float cx = w / nx, cz = l / nz;
                for (int i = 0; i < nx; i++)
                    for (int j = 0; j < nz; j++)
                    {
                        // The blend runs from 0 to 0.5, so a slab goes at most halfway from the
                        // plaza colour to the sidewalk colour.
                        float t = (ArtRandom.Hash(seed, i, j) & 255) / 255f * 0.5f;
                        Flat(m, new Vector3(-hw + cx * (i + 0.5f), 0, -hl + cz * (j + 0.5f)), cx - 0.1f, cz - 0.1f, pal.Plaza.Lerp(pal.Sidewalk, t));
                    }
                // Here the base lies 0.005 below the slabs rather than the slabs above it, which
                // keeps the plaza's surface at y = 0 while the 0.1 m gaps show as dark joints.
                Flat(m, new Vector3(0, -0.005f, 0), w, l, pal.Curb.Scaled(0.85f));
                break;
            }
        }
        return b.Build();
    }

    /// <summary>A city work of the given measures (x width, y height, z depth).</summary>
    public static ProceduralModel Works(WorksModel kind, Vector3 size, int env, int seed = 0) =>
        Cached($"works.{kind}.{Dm(size.X)}.{Dm(size.Y)}.{Dm(size.Z)}.{env}.{seed & 3}", () => MakeWorks(kind, size, env, seed));

    /// <summary>
    /// Measures arrive unrounded and s.Y means something different by kind: total height for a
    /// tower, rise for a ramp, thickness for a rail deck. Only Water uses the seed.
    /// </summary>
    private static ProceduralModel MakeWorks(WorksModel kind, Vector3 s, int env, int seed)
    {
        var pal = CityPalette.For(env);
        var b = new ModelBuilder($"Works.{kind}.e{env}");
        var m = b.Root;
        float hx = s.X / 2, hz = s.Z / 2;
        switch (kind)
        {
            case WorksModel.Terrace:
            case WorksModel.Wall:
            {
                // Stone courses on the sides, the ground colour on top (the city's surfaces lie on it).
                var top = kind == WorksModel.Terrace ? pal.Ground : StoneDark;
                Shapes.Box(m, new Vector3(0, s.Y / 2, 0), s, Paint.WithTop(Stone, top), BoxFaces.NoBottom);
                // Courses stand out 0.06 m on each side, one every 1.2 m, and stop before the 0.3
                // m coping: a 4 m wall has them at 1.2, 2.4 and 3.6, a 3 m wall at 1.2 and 2.4.
                for (float y = 1.2f; y < s.Y - 0.3f; y += 1.2f)
                {
                    Shapes.Box(m, new Vector3(0, y, 0), new Vector3(s.X + 0.12f, 0.12f, s.Z + 0.12f), StoneDark, BoxFaces.NoBottom);
                }
                Shapes.Box(m, new Vector3(0, s.Y - 0.15f, 0), new Vector3(s.X + 0.3f, 0.3f, s.Z + 0.3f), Paint.WithTop(Concrete, Concrete), BoxFaces.NoBottom);
                break;
            }
            case WorksModel.Ramp:
            {
                // A road rising s.Y over its depth, on a stone wedge with parapets.
                float ang = MathF.Atan2(s.Y, s.Z);
                // The road slab and parapets lie along the slope, so they need its length, not the
                // depth: a rise of 3 over 4 m gives 5.
                float len = MathF.Sqrt(s.Y * s.Y + s.Z * s.Z);
                // A positive turn about x would lower the +Z end, hence the minus sign.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ang);
                Shapes.Wedge(m, Xf.At(new Vector3(0, s.Y / 2, 0), s), Paint.WithTop(Stone, pal.Road), ridgeZ: 0.5f);
                var surface = rot;
                Shapes.Box(m, new Vector3(0, s.Y / 2 + 0.03f, 0), new Vector3(s.X - 0.2f, 0.06f, len), surface, Paint.WithTop(pal.Road, pal.Road));
                // t is the fraction of the way up, used for both height and depth so that marks
                // stay on the slope. There are 12 at any length, since the step is a fraction and
                // not metres.
                for (float t = 0.05f; t < 0.95f; t += 0.08f)
                    Shapes.Box(m, new Vector3(0, s.Y * t + 0.08f, -hz + s.Z * t), new Vector3(0.18f, 0.04f, 2f), rot, pal.Marking);
                foreach (float side in new[] { -1f, 1f })
                    Shapes.Box(m, new Vector3(side * (hx - 0.25f), s.Y / 2 + 0.5f, 0), new Vector3(0.5f, 1f, len), rot, Paint.WithTop(Stone, Concrete));
                break;
            }
            case WorksModel.Steps:
            {
                // Rounding down makes risers at least 0.35 m for heights from 0.7 up: 2 m gives 5
                // steps of 0.4. The minimum of 2 covers lower flights and keeps the divisions
                // below valid.
                int n = Math.Max(2, (int)(s.Y / 0.35f));
                float rise = s.Y / n, run = s.Z / n;
                for (int i = 0; i < n; i++)
                {
                    float top = rise * (i + 1);
                    // Each step is a block reaching down to the ground, so the flight has closed
                    // sides; the last one tops out at exactly s.Y.
                    Shapes.Box(m, new Vector3(0, top / 2, -hz + run * (i + 0.5f)), new Vector3(s.X, top, run), Paint.WithTop(StoneDark, i % 2 == 0 ? Stone : Concrete), BoxFaces.NoBottom);
                }
                foreach (float side in new[] { -1f, 1f })
                    Shapes.Beam(m, new Vector3(side * (hx - 0.2f), 1.1f, -hz), new Vector3(side * (hx - 0.2f), s.Y + 1.1f, hz), new Vector2(0.12f), new Vector2(0.12f), Steel);
                break;
            }
            case WorksModel.Water:
            {
                Flat(m, new Vector3(0, 0, 0), s.X, s.Z, Sea);
                var rng = new ArtRandom(seed, 311);
                // One wave per 120 square metres, within 4 to 160: a 60 by 40 m basin gets 20.
                int waves = (int)Math.Clamp(s.X * s.Z / 120f, 4, 160);
                for (int i = 0; i < waves; i++)
                    Flat(m, new Vector3(rng.Range(-hx + 2, hx - 2), 0.02f, rng.Range(-hz + 1, hz - 1)), rng.Range(2f, 6f), 0.3f, SeaLight);
                break;
            }
            case WorksModel.Pier:
            {
                // The walking surface is at y = 0 and the deck hangs 0.4 m below it, so place a
                // pier by its top.
                Shapes.Box(m, new Vector3(0, -0.2f, 0), new Vector3(s.X, 0.4f, s.Z), Paint.WithTop(WoodDark, Wood), BoxFaces.NoBottom);
                for (float z = -hz + 0.8f; z < hz; z += 1.6f) Flat(m, new Vector3(0, 0.01f, z), s.X - 0.2f, 0.08f, WoodDark);
                // Piles stand in pairs every 6 m and reach from -2.1 to 0.5, through the deck and
                // above it as posts.
                for (float z = -hz + 2f; z < hz; z += 6f)
                    foreach (float side in new[] { -1f, 1f })
                        Shapes.Cylinder(m, Xf.At(new Vector3(side * (hx - 0.3f), -0.8f, z), new Vector3(0.6f, 2.6f, 0.6f)), 6, WoodDark);
                break;
            }
            case WorksModel.RailDeck:
            {
                // Deck s.Y thick at its height (the model's base is the deck's underside), two tracks, parapets.
                Shapes.Box(m, new Vector3(0, s.Y / 2, 0), s, Paint.WithTop(ConcreteDark, Concrete));
                for (float z = -hz + 0.5f; z < hz; z += 1.2f) Shapes.Box(m, new Vector3(0, s.Y + 0.06f, z), new Vector3(s.X - 1.5f, 0.12f, 0.35f), WoodDark);
                // Rail positions are fixed and don't scale with s.X: two tracks 1.5 m wide,
                // centred at ±1.65. The sleepers are s.X - 1.5 wide, so the deck must be at least
                // about 6.4 m wide to carry the outer rails.
                foreach (float x in new[] { -2.4f, -0.9f, 0.9f, 2.4f })
                    Shapes.Box(m, new Vector3(x, s.Y + 0.18f, 0), new Vector3(0.12f, 0.14f, s.Z), Rail);
                foreach (float side in new[] { -1f, 1f })
                    Shapes.Box(m, new Vector3(side * (hx - 0.2f), s.Y + 0.5f, 0), new Vector3(0.4f, 1f, s.Z), Paint.WithTop(ConcreteDark, Concrete));
                break;
            }
            case WorksModel.Pillar:
            {
                // A portal: two columns s.X apart and a cross beam under the deck.
                float col = MathF.Min(1.6f, s.Z);
                foreach (float side in new[] { -1f, 1f })
                    Shapes.Box(m, new Vector3(side * (hx - col / 2), s.Y / 2, 0), new Vector3(col, s.Y, col), Paint.WithTop(Steel, Steel), BoxFaces.NoBottom);
                // The beam's top is level with the columns at s.Y. Its extra 10% of depth sets its
                // faces in front of theirs.
                Shapes.Box(m, new Vector3(0, s.Y - 0.6f, 0), new Vector3(s.X, 1.2f, col * 1.1f), Steel);
                foreach (float side in new[] { -1f, 1f })
                    Shapes.Box(m, new Vector3(side * (hx - col / 2), 0.6f, 0), new Vector3(col + 0.4f, 1.2f, col + 0.4f), ConcreteDark, BoxFaces.NoBottom);
                break;
            }
            case WorksModel.Lighthouse:
            {
                float r = MathF.Min(s.X, s.Z) / 2;
                // The top 4 m are kept for the lantern and the roof, 2 m each, so s.Y must be
                // greater than 4. At 22 m, each band is 3 m high.
                int bands = 6; float bh = (s.Y - 4f) / bands;
                // Band i starts at 1 - 0.05i of the full width, and the last argument narrows its
                // top to the next band's start: for i = 1, 0.95 * (1 - 0.05 / 0.95) = 0.90. This
                // keeps the taper free of ledges.
                for (int i = 0; i < bands; i++)
                    Shapes.Cylinder(m, Xf.At(new Vector3(0, bh * (i + 0.5f), 0), new Vector3(2 * r * (1 - i * 0.05f), bh, 2 * r * (1 - i * 0.05f))), 10, i % 2 == 0 ? Red : White, 1f - 0.05f / (1 - i * 0.05f));
                Shapes.Cylinder(m, Xf.At(new Vector3(0, s.Y - 3f, 0), new Vector3(r * 1.3f, 2f, r * 1.3f)), 10, Yellow);
                Shapes.Cone(m, Xf.At(new Vector3(0, s.Y - 1f, 0), new Vector3(r * 1.6f, 2f, r * 1.6f)), 10, Red);
                break;
            }
            case WorksModel.Crane:
            {
                float leg = s.X / 2 - 0.5f;
                foreach (float x in new[] { -leg, leg })
                    foreach (float z in new[] { -hz + 0.5f, hz - 0.5f })
                        Shapes.Box(m, new Vector3(x, s.Y * 0.35f, z), new Vector3(0.8f, s.Y * 0.7f, 0.8f), Yellow);
                Shapes.Box(m, new Vector3(0, s.Y * 0.72f, 0), new Vector3(s.X, 1.6f, s.Z), Yellow);
                // The boom reaches far outside the given depth, from -1.8 to +0.6 times s.Z: 18 m
                // toward -Z for a depth of 10. Leave room on that side when placing a crane.
                Shapes.Box(m, new Vector3(0, s.Y * 0.8f, -s.Z * 0.6f), new Vector3(2f, 1.4f, s.Z * 2.4f), Yellow);
                Shapes.Box(m, new Vector3(0, s.Y * 0.85f, 0), new Vector3(3f, 3f, 3f), Paint.WithTop(Red, Red));
                Shapes.Beam(m, new Vector3(0, s.Y * 0.78f, -s.Z * 1.6f), new Vector3(0, s.Y * 0.3f, -s.Z * 1.6f), new Vector2(0.1f), new Vector2(0.1f), Rail);
                break;
            }
            case WorksModel.ClockTower:
            {
                float w = MathF.Min(s.X, s.Z);
                Shapes.Box(m, new Vector3(0, s.Y * 0.4f, 0), new Vector3(w, s.Y * 0.8f, w), Paint.WithTop(pal.Walls[0], StoneDark), BoxFaces.NoBottom);
                Shapes.Box(m, new Vector3(0, s.Y * 0.86f, 0), new Vector3(w * 1.1f, s.Y * 0.12f, w * 1.1f), Paint.WithTop(Stone, Stone));
                foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
                {
                    // Equals up × n, so right × up gives n and all four dials face outward.
                    var right = new Vector3(n.Z, 0, -n.X);
                    Shapes.Disc(m, n * (w * 0.55f + 0.05f) + Vector3.UnitY * s.Y * 0.86f, right, Vector3.UnitY, w * 0.4f, 12, White);
                    // The hand is w * 0.3 long and raised by half of that, so it starts at the
                    // dial's centre and points straight up. It stands 0.05 m in front of the disc,
                    // which is itself 0.05 m off the wall.
                    Shapes.Panel(m, n * (w * 0.55f + 0.1f) + Vector3.UnitY * (s.Y * 0.86f + w * 0.15f), right, Vector3.UnitY, 0.25f, w * 0.3f, Rail);
                }
                Shapes.Pyramid(m, Xf.At(new Vector3(0, s.Y * 0.96f, 0), new Vector3(w * 1.1f, s.Y * 0.1f, w * 1.1f)), Color32.Hex(0x5E9E86));
                break;
            }
            default: // WaterTank
            {
                float r = MathF.Min(s.X, s.Z) / 2;
                // Legs at 0.6 r on both axes are about 0.85 r from the centre, so they stay under
                // the round tank. Legs, tank and roof meet at 0.4 and 0.9 of s.Y.
                foreach (float x in new[] { -r * 0.6f, r * 0.6f })
                    foreach (float z in new[] { -r * 0.6f, r * 0.6f })
                        Shapes.Box(m, new Vector3(x, s.Y * 0.2f, z), new Vector3(0.25f, s.Y * 0.4f, 0.25f), Rail);
                Shapes.Cylinder(m, Xf.At(new Vector3(0, s.Y * 0.65f, 0), new Vector3(2 * r, s.Y * 0.5f, 2 * r)), 10, Wood);
                Shapes.Cone(m, Xf.At(new Vector3(0, s.Y * 0.95f, 0), new Vector3(2 * r * 1.05f, s.Y * 0.1f, 2 * r * 1.05f)), 10, WoodDark);
                break;
            }
        }
        return b.Build();
    }
}
