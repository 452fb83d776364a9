/*
 * Builds jointed low-poly models of people, animals, a small dinosaur and a winged creature from
 * simple solids. Person, Animal and Flyer follow one path: open a ModelBuilder, declare named
 * parts with a parent and a pivot, add shapes to each part's mesh, then call Build. Pivots and
 * shapes share one model space, so a child's position is not relative to its parent, and moving a
 * joint means moving its geometry too. SmallDino instead fills in a MonsterVariant and leaves the
 * building to MonsterArt. No state is kept between calls; the seed only selects colours or drives
 * the cow's patches.
 */
using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

/// <summary>
/// Several switches in Animal treat one kind as their default arm, and not the same one: body size,
/// head scale and tail fall back to the deer, the head position to the cow. A new kind therefore
/// needs its own arm in each, or it comes out as a mixture.
/// </summary>
public enum AnimalKind { Cow, Sheep, Deer }

/// <summary>
/// People, farm and wild animals, the small dinosaur and the flying hazard creature. Every model
/// faces +Z with +Y up; left is +X. Walkers stand on the origin; the flyer's origin is its body centre.
/// </summary>
public static class CreatureArt
{
    /// <summary>Distinct clothing schemes per sex; person seeds wrap at this count.</summary>
    public const int PersonSchemes = 12;
    /// <summary>
    /// Has to stay within the number of rows in RaptorColors, because SmallDino uses the wrapped
    /// seed directly as an index; with three rows, a count of 4 would throw for seed 3.
    /// </summary>
    public const int SmallDinoSchemes = 3;
    /// <summary>
    /// Flyer tests only for scheme 0 and gives the other colours to everything else, so raising
    /// this count alone adds model names but no new look.
    /// </summary>
    public const int FlyerSchemes = 2;

    private static readonly Color32[] Skins = { Color32.Hex(0xF2C9A0), Color32.Hex(0xD9A577), Color32.Hex(0xA86F4C), Color32.Hex(0x6E4630) };
    private static readonly Color32[] Hairs = { Color32.Hex(0x2B1E16), Color32.Hex(0x6B4226), Color32.Hex(0xD9B25F), Color32.Hex(0x1A1A1A), Color32.Hex(0xB5502E) };
    /// <summary>
    /// There are fewer shirts than schemes, so schemes 8 to 11 reuse the shirts of 0 to 3. The
    /// trousers tell them apart: for a man, scheme 0 takes trousers 0 and scheme 8 takes 24 % 5 =
    /// 4.
    /// </summary>
    private static readonly Color32[] Shirts =
    {
        Color32.Hex(0xE5484D), Color32.Hex(0x2F7FD8), Color32.Hex(0xF2C14E), Color32.Hex(0x3FAE6A),
        Color32.Hex(0xF7F4EC), Color32.Hex(0x8E6BD8), Color32.Hex(0xF29F3D), Color32.Hex(0x4FC3D9),
    };
    private static readonly Color32[] Trousers = { Color32.Hex(0x34495E), Color32.Hex(0x5A4632), Color32.Hex(0x2B2F36), Color32.Hex(0x7F8C8D), Color32.Hex(0x3D5A80) };
    private static readonly Color32 Shoe = Color32.Hex(0x2A2522);

    // ------------------------------------------------------------------ people

    /// <summary>
    /// A 1.8 m person. Joints: "Hips" (root, pivot at the pelvis), "Torso" (pivot at the waist),
    /// "Head" (neck), "ArmL"/"ArmR" (shoulders), "LegL"/"LegR" (hip sockets).
    /// <paramref name="seed"/> picks the clothing, skin and hair (wraps at <see cref="PersonSchemes"/>).
    /// </summary>
    public static ProceduralModel Person(bool female, int seed = 0)
    {
        // The remainder in C# keeps the sign of the seed, so the count is added and the remainder
        // taken again to land in 0 to 11. Seed -1 gives -1 + 12 = 11, and seed 13 gives 1.
        int sch = ((seed % PersonSchemes) + PersonSchemes) % PersonSchemes;
        var shirt = Shirts[sch % Shirts.Length];
        // Stepping by 3 through five colours visits all of them before repeating, and out of step
        // with the shirts. The offset of 1 separates the sexes within a scheme: in scheme 2 a man
        // gets index 1 and a woman index 2.
        var pants = Trousers[(sch * 3 + (female ? 1 : 0)) % Trousers.Length];
        // 7 shares no factor with the four skins, so any four consecutive schemes cover all of
        // them: schemes 0, 1, 2 and 3 take 1, 0, 3 and 2.
        var skin = Skins[(sch * 7 + 1) % Skins.Length];
        var hair = Hairs[(sch * 5 + (female ? 2 : 0)) % Hairs.Length];
        // The name uses the wrapped scheme, not the raw seed. Seeds 1 and 13 share both name and
        // geometry, since everything below depends only on the sex and the scheme.
        var b = new ModelBuilder($"Person.{(female ? "F" : "M")}.{sch}");

        // The pelvis is the root, marked by an empty parent name. Torso and legs hang from it
        // separately, so bending the torso carries the head and arms but leaves the legs standing.
        var hips = b.Part("Hips", "", new Vector3(0, 0.95f, 0));
        var torso = b.Part("Torso", "Hips", new Vector3(0, 1.0f, 0));
        var head = b.Part("Head", "Torso", new Vector3(0, 1.52f, 0));
        float shoulderX = female ? 0.2f : 0.23f;
        var armL = b.Part("ArmL", "Torso", new Vector3(shoulderX, 1.43f, 0));
        var armR = b.Part("ArmR", "Torso", new Vector3(-shoulderX, 1.43f, 0));
        var legL = b.Part("LegL", "Hips", new Vector3(0.1f, 0.92f, 0));
        var legR = b.Part("LegR", "Hips", new Vector3(-0.1f, 0.92f, 0));

        Shapes.Box(hips, new Vector3(0, 0.93f, 0), new Vector3(0.34f, 0.2f, 0.21f), pants);
        // The skirt belongs to the hips, not the legs, so the legs swing beneath it. It spans y
        // 0.55 to 1.01 and so covers most of the pelvis box.
        if (female)
            Shapes.Frustum(hips, Xf.At(new Vector3(0, 0.78f, 0), new Vector3(0.46f, 0.46f, 0.34f)), new Vector2(0.72f, 0.68f), Vector2.Zero, shirt.Lerp(pants, 0.5f));
        float topW = female ? 0.36f : 0.42f;
        // The top size is given as a ratio of the base, hence the division: a male top of 0.42
        // over a base of 0.32 gives about 1.31, which widens the chest towards the shoulders.
        Shapes.Frustum(torso, Xf.At(new Vector3(0, 1.24f, 0), new Vector3(0.32f, 0.5f, 0.2f)), new Vector2(topW / 0.32f, 1.1f), Vector2.Zero, Paint.WithTop(shirt, shirt.Scaled(0.9f)));
        Shapes.Box(head, new Vector3(0, 1.53f, 0), new Vector3(0.1f, 0.08f, 0.1f), skin);
        Shapes.BeveledBox(head, new Vector3(0, 1.67f, 0.01f), new Vector3(0.22f, 0.25f, 0.24f), 0.03f, skin);
        Shapes.Box(head, new Vector3(0, 1.79f, -0.005f), new Vector3(0.24f, 0.07f, 0.26f), hair);
        // The back hair reaches down to y 1.43 on a woman, below the head box that ends at 1.545,
        // but stops at 1.62 on a man.
        Shapes.Box(head, new Vector3(0, female ? 1.6f : 1.7f, -0.115f), new Vector3(0.24f, female ? 0.34f : 0.16f, 0.05f), hair);
        // The eyes sit at z 0.132, 2 mm in front of the face at 0.13; on the same plane they would
        // flicker against it. Moving or deepening the head box means moving them too.
        for (int s = -1; s <= 1; s += 2)
            Shapes.Panel(head, new Vector3(s * 0.05f, 1.69f, 0.132f), Vector3.UnitX, Vector3.UnitY, 0.035f, 0.035f, Color32.Hex(0x222222));
        foreach (var (arm, s) in new[] { (armL, 1f), (armR, -1f) })
        {
            var sh = new Vector3(s * (shoulderX + 0.03f), 1.44f, 0);
            var elbow = sh + new Vector3(s * 0.02f, -0.3f, 0);
            var hand = elbow + new Vector3(0, -0.28f, 0.02f);
            // The upper arm starts 4 cm above the shoulder point and so above the pivot at 1.43,
            // which keeps the joint covered when the arm turns.
            Shapes.Beam(arm, sh + Vector3.UnitY * 0.04f, elbow, new Vector2(0.1f, 0.11f), new Vector2(0.09f, 0.1f), shirt);
            Shapes.Beam(arm, elbow, hand, new Vector2(0.08f, 0.08f), new Vector2(0.07f, 0.07f), skin);
            Shapes.Box(arm, hand - Vector3.UnitY * 0.05f, new Vector3(0.07f, 0.1f, 0.08f), skin);
        }
        foreach (var (leg, s) in new[] { (legL, 1f), (legR, -1f) })
        {
            // The leg ends at y 0.1, where the shoe box begins; the shoe then reaches down to
            // exactly 0, which puts the model on the ground. Bare skin is used for a woman because
            // the skirt ends above the knee.
            Shapes.Beam(leg, new Vector3(s * 0.1f, 0.92f, 0), new Vector3(s * 0.1f, 0.1f, 0), new Vector2(0.14f, 0.16f), new Vector2(0.12f, 0.13f), female ? skin : pants);
            Shapes.Box(leg, new Vector3(s * 0.1f, 0.05f, 0.04f), new Vector3(0.14f, 0.1f, 0.26f), Shoe);
        }
        return b.Build();
    }

    // ------------------------------------------------------------------ animals

    /// <summary>
    /// A four-legged animal. Joints: "Body" (root, pivot at the body's centre), "Head" (neck base),
    /// "LegFL","LegFR","LegBL","LegBR" (leg tops), "Tail" (rump).
    /// </summary>
    public static ProceduralModel Animal(AnimalKind kind, int seed = 0)
    {
        var b = new ModelBuilder($"Animal.{kind}");
        // Only the cow draws from this generator, so sheep and deer look the same for every seed.
        // The draws are used in sequence, so adding or reordering one changes the patches that
        // follow.
        var rng = new ArtRandom(seed, 77);
        // Per kind: body size, leg height, colours.
        (Vector3 body, float legH, float legW, Color32 coat, Color32 dark, Color32 legCol) look = kind switch
        {
            AnimalKind.Cow => (new Vector3(0.9f, 0.8f, 1.9f), 0.72f, 0.17f, Color32.Hex(0xF7F4EC), Color32.Hex(0x2A2A2A), Color32.Hex(0xF7F4EC)),
            AnimalKind.Sheep => (new Vector3(0.78f, 0.66f, 1.05f), 0.42f, 0.09f, Color32.Hex(0xF1EBDC), Color32.Hex(0x2E2A28), Color32.Hex(0x2E2A28)),
            _ => (new Vector3(0.44f, 0.52f, 1.25f), 0.9f, 0.08f, Color32.Hex(0xA8683A), Color32.Hex(0x6B4226), Color32.Hex(0x8F5A34)),
        };
        var (bs, legH, legW, coat, dark, legCol) = look;
        // Leg height is the height of the body's underside, so the centre lies half a body higher:
        // 0.72 + 0.4 = 1.12 for the cow.
        var bodyC = new Vector3(0, legH + bs.Y * 0.5f, 0);
        var body = b.Part("Body", "", bodyC);
        if (kind == AnimalKind.Sheep)
        {
            Shapes.Sphere(body, bodyC, bs * 0.55f, coat, SphereDetail.Ico1);
            // Tufts of wool alternate left and right while moving forward, at z -0.3, -0.1, 0.1
            // and 0.3 from the body centre.
            for (int i = 0; i < 4; i++)
                Shapes.Sphere(body, bodyC + new Vector3((i % 2 == 0 ? 1 : -1) * 0.2f, 0.2f, -0.3f + 0.2f * i), new Vector3(0.22f), coat.Scaled(0.96f), SphereDetail.Ico0);
        }
        else
        {
            // The cow passes its coat as the belly colour as well, which leaves it plain; only the
            // deer gets a pale underside.
            Shapes.BeveledBox(body, bodyC, bs, 0.12f, Paint.WithBelly(coat, kind == AnimalKind.Deer ? Color32.Hex(0xE8D2B0) : coat));
            if (kind == AnimalKind.Cow)
            {
                for (int i = 0; i < 4; i++) // patches
                {
                    float side = i % 2 == 0 ? 1 : -1;
                    // Patches float 1 cm off the flank so that they do not share its plane. The
                    // ranges keep them on it: the furthest centre, 0.6, plus half the widest
                    // patch, 0.3, gives 0.9 against a half length of 0.95.
                    var c = bodyC + new Vector3(side * (bs.X * 0.5f + 0.01f), rng.Range(-0.1f, 0.2f), rng.Range(-0.6f, 0.6f));
                    // The first axis flips with the side so that the cross product of the two axes
                    // points outwards on both flanks. With a fixed axis, one side's patches would
                    // face into the body.
                    Shapes.Panel(body, c, new Vector3(0, 0, -side), Vector3.UnitY, rng.Range(0.35f, 0.6f), rng.Range(0.25f, 0.4f), dark);
                }
                Shapes.Panel(body, bodyC + new Vector3(0, bs.Y * 0.5f + 0.01f, rng.Range(-0.4f, 0.3f)), Vector3.UnitX, -Vector3.UnitZ, 0.5f, 0.6f, dark);
                Shapes.Sphere(body, bodyC + new Vector3(0, -bs.Y * 0.5f, -0.45f), new Vector3(0.17f, 0.1f, 0.15f), Color32.Hex(0xF2A7B0), SphereDetail.Ico0); // udder
            }
        }
        // Head on a neck.
        var neckBase = bodyC + new Vector3(0, bs.Y * 0.2f, bs.Z * 0.45f);
        var head = b.Part("Head", "Body", neckBase);
        var headC = kind switch
        {
            AnimalKind.Deer => neckBase + new Vector3(0, 0.42f, 0.3f),
            AnimalKind.Sheep => neckBase + new Vector3(0, 0.12f, 0.22f),
            _ => neckBase + new Vector3(0, 0.12f, 0.35f),
        };
        Shapes.Beam(head, neckBase, headC, new Vector2(bs.X * 0.45f, bs.Y * 0.5f), new Vector2(bs.X * 0.33f, bs.Y * 0.35f), kind == AnimalKind.Sheep ? coat : Paint.WithBelly(coat, coat.Scaled(0.9f)));
        var faceCol = kind == AnimalKind.Sheep ? dark : coat;
        // Scales the face, muzzle, eyes and ears about the head centre. Horns and antlers are
        // placed in plain metres, so changing this value does not move or resize them.
        float hs = kind switch { AnimalKind.Cow => 1f, AnimalKind.Sheep => 0.7f, _ => 0.65f };
        // The offset is subtracted, so its signs are reversed: the skull starts 0.02 above and 0.1
        // behind the head centre, then slopes forward and down to the muzzle.
        Shapes.Beam(head, headC - new Vector3(0, -0.02f, 0.1f) * hs, headC + new Vector3(0, -0.12f, 0.42f) * hs, new Vector2(0.36f, 0.34f) * hs, new Vector2(0.3f, 0.24f) * hs, faceCol);
        Shapes.Box(head, headC + new Vector3(0, -0.13f, 0.42f) * hs, new Vector3(0.3f, 0.18f, 0.08f) * hs, kind == AnimalKind.Cow ? Color32.Hex(0xF2A7B0) : dark);
        for (int s = -1; s <= 1; s += 2)
        {
            Shapes.Box(head, headC + new Vector3(s * 0.17f, 0.06f, 0.12f) * hs, new Vector3(0.04f, 0.06f, 0.06f) * hs, Color32.Hex(0x1A1A1A));
            Shapes.Box(head, headC + new Vector3(s * 0.26f, 0.1f, -0.02f) * hs, new Vector3(0.18f, 0.06f, 0.1f) * hs, faceCol.Scaled(0.9f)); // ears
            if (kind == AnimalKind.Cow)
                MonsterArt.Spike(head, headC + new Vector3(s * 0.14f, 0.16f, 0f), new Vector3(s, 0.7f, 0.1f), 0.16f, 0.04f, MonsterArt.Bone, 4);
            if (kind == AnimalKind.Deer)
            {
                var a0 = headC + new Vector3(s * 0.08f, 0.15f, -0.02f);
                var a1 = a0 + new Vector3(s * 0.2f, 0.3f, -0.05f);
                var a2 = a1 + new Vector3(s * 0.1f, 0.2f, -0.1f);
                var antler = Color32.Hex(0xE6D6B8);
                Shapes.Beam(head, a0, a1, new Vector2(0.04f), new Vector2(0.035f), antler);
                Shapes.Beam(head, a1, a2, new Vector2(0.035f), new Vector2(0.02f), antler);
                // A side tine branches off 60 percent of the way up the main beam, pointing up and
                // forward. It is derived from both ends of that beam, so it stays attached if they
                // move.
                Shapes.Beam(head, Vector3.Lerp(a0, a1, 0.6f), Vector3.Lerp(a0, a1, 0.6f) + new Vector3(0, 0.2f, 0.12f), new Vector2(0.03f), new Vector2(0.015f), antler);
            }
        }
        // Legs.
        string[] names = { "LegFL", "LegFR", "LegBL", "LegBR" };
        for (int i = 0; i < 4; i++)
        {
            // Decodes the index in the order of the names: even is left (+X), and the first two
            // are front (+Z). Index 2 is therefore left and back, matching LegBL; reordering the
            // names would attach legs to the wrong joints.
            float sx = i % 2 == 0 ? 1 : -1, sz = i < 2 ? 1 : -1;
            // The sheep's body is an ellipsoid that curves away from the corners of its box, so
            // its legs are pulled in further. Its x becomes 0.39 - 0.09 * 1.6 = 0.246, where the
            // cow's is 0.45 - 0.17 * 0.7 = 0.331.
            float inset = kind == AnimalKind.Sheep ? 1.6f : 0.7f;
            var top = new Vector3(sx * (bs.X * 0.5f - legW * inset), legH + 0.05f, sz * (bs.Z * 0.5f - legW * inset * 1.7f));
            var leg = b.Part(names[i], "Body", top);
            // The leg starts 10 cm above its pivot, inside the body, so a swinging leg shows no
            // gap. It ends at y 0.06, within the hoof, which fills 0 to 0.08.
            Shapes.Beam(leg, top + Vector3.UnitY * 0.1f, new Vector3(top.X, 0.06f, top.Z), new Vector2(legW * 1.2f, legW * 1.3f), new Vector2(legW, legW), legCol);
            Shapes.Box(leg, new Vector3(top.X, 0.04f, top.Z + 0.01f), new Vector3(legW * 1.1f, 0.08f, legW * 1.3f), Color32.Hex(0x2A2522));
        }
        // Tail.
        var rump = bodyC + new Vector3(0, bs.Y * 0.3f, -bs.Z * 0.5f);
        var tail = b.Part("Tail", "Body", rump);
        switch (kind)
        {
            case AnimalKind.Cow:
                Shapes.Beam(tail, rump, rump + new Vector3(0, -0.6f, -0.08f), new Vector2(0.05f), new Vector2(0.04f), coat);
                Shapes.Box(tail, rump + new Vector3(0, -0.66f, -0.08f), new Vector3(0.09f, 0.16f, 0.09f), dark);
                break;
            case AnimalKind.Sheep:
                Shapes.Sphere(tail, rump + new Vector3(0, -0.05f, -0.08f), new Vector3(0.1f), coat, SphereDetail.Ico0);
                break;
            default:
                Shapes.Beam(tail, rump, rump + new Vector3(0, 0.08f, -0.18f), new Vector2(0.12f, 0.06f), new Vector2(0.08f, 0.04f), Color32.Hex(0xF7F4EC));
                break;
        }
        return b.Build();
    }

    // ------------------------------------------------------------------ small dinosaur

    private static readonly (Color32 P, Color32 S, Color32 A)[] RaptorColors =
    {
        (Color32.Hex(0x6FA83E), Color32.Hex(0xE9E2B8), Color32.Hex(0xC8502E)),
        (Color32.Hex(0xD9822B), Color32.Hex(0xF5E6C8), Color32.Hex(0x3A2F2A)),
        (Color32.Hex(0x4A7FB5), Color32.Hex(0xE6EEF5), Color32.Hex(0xF2C14E)),
    };

    /// <summary>
    /// A raptor-like biped about 1.7 m tall, 3 m long, with the dinosaur joints ("Body","Neck","Head",
    /// "Jaw","ArmL","ArmR","LegL","LegR","Tail1".."Tail3").
    /// </summary>
    public static ProceduralModel SmallDino(int seed = 0)
    {
        // Wraps as in Person, so negative seeds are valid and the result fits RaptorColors: seed
        // -1 gives 2.
        int i = ((seed % SmallDinoSchemes) + SmallDinoSchemes) % SmallDinoSchemes;
        var (p, s, a) = RaptorColors[i];
        // The variant is made on the spot from the scheme's colour row and fixed proportions, so
        // the schemes differ in colour and index but share one build.
        var v = new MonsterVariant(MonsterKind.Dino, i, "Raptor", "small feathered runner", p, s, a,
            MonsterFeature.Mane, MonsterPattern.Bands, new MonsterBuild(0.72f, 0.9f, 1.2f, 1.1f, 0.85f, 1.35f, 1.3f, 1.7f));
        return MonsterArt.BuildDino(v, $"SmallDino.{i}");
    }

    // ------------------------------------------------------------------ flying hazard

    /// <summary>
    /// The flying hazard: a huge leathery winged beast, about 7 m long with an 18 m wingspan, that
    /// patrols above the city and snatches people with its talons. Joints: "Body" (root, pivot at the
    /// body centre = model origin), "Head" → "Jaw", "WingL"/"WingR" (shoulders), "Tail".
    /// </summary>
    public static ProceduralModel Flyer(int seed = 0)
    {
        // Folds any seed, negative ones included, to 0 or 1; seed -1 gives 1.
        int sch = ((seed % FlyerSchemes) + FlyerSchemes) % FlyerSchemes;
        var hide = sch == 0 ? Color32.Hex(0x4B3F72) : Color32.Hex(0x3E6B5A);
        var belly = sch == 0 ? Color32.Hex(0xC9B8E8) : Color32.Hex(0xD8E3B0);
        var membrane = sch == 0 ? Color32.Hex(0xC2455A) : Color32.Hex(0xE08A2E);
        var b = new ModelBuilder($"Flyer.{sch}");
        var skin = Paint.WithBelly(hide, belly);

        var body = b.Part("Body", "", Vector3.Zero);
        Shapes.Sphere(body, Vector3.Zero, new Vector3(0.85f, 0.75f, 2.0f), skin, SphereDetail.Ico1);
        Shapes.Sphere(body, new Vector3(0, 0.15f, 1.3f), new Vector3(0.75f, 0.65f, 0.9f), skin, SphereDetail.Ico0); // chest
        // Four spikes run backwards along the spine, at z 1.0, 0.3, -0.4 and -1.1, each 5 cm lower
        // than the last to follow the falling back.
        for (int i = 0; i < 4; i++)
            MonsterArt.Spike(body, new Vector3(0, 0.7f - i * 0.05f, 1.0f - i * 0.7f), new Vector3(0, 1, -0.6f), 0.35f, 0.1f, membrane, 4);
        // Legs with talons hanging under the body.
        for (int s = -1; s <= 1; s += 2)
        {
            // The legs are added to the body's own mesh and have no joint, so they move only with
            // the body. Each point builds on the one before, so shifting the hip carries knee,
            // foot and talons along.
            var hip = new Vector3(s * 0.45f, -0.45f, -0.7f);
            var knee = hip + new Vector3(s * 0.1f, -0.7f, 0.35f);
            var foot = knee + new Vector3(0, -0.6f, -0.25f);
            Shapes.Limb(body, hip, knee, 0.2f, 0.13f, hide, 5);
            Shapes.Limb(body, knee, foot, 0.12f, 0.08f, hide, 5);
            for (int k = -1; k <= 1; k++)
                MonsterArt.Spike(body, foot, new Vector3(k * 0.5f, -0.6f, 1f), 0.35f, 0.05f, MonsterArt.Bone, 4);
        }
        // Neck and head with a swept crest.
        var headPivot = new Vector3(0, 0.45f, 2.3f);
        // The neck also belongs to the body and ends exactly at the head's pivot, so the head
        // turns on the end of a neck that stays still.
        Shapes.Limb(body, new Vector3(0, 0.2f, 1.6f), headPivot, 0.45f, 0.3f, skin, 6);
        var head = b.Part("Head", "Body", headPivot);
        var beakTip = headPivot + new Vector3(0, -0.15f, 2.0f);
        Shapes.Beam(head, headPivot + new Vector3(0, 0.05f, -0.2f), beakTip, new Vector2(0.55f, 0.5f), new Vector2(0.08f, 0.08f), Paint.WithBelly(hide, belly));
        Span<Vector2> crest = stackalloc Vector2[] { new(0.3f, 0.1f), new(-0.4f, 0.9f), new(-1.5f, 1.2f), new(-0.6f, 0.2f) };
        MonsterArt.Fin(head, headPivot + new Vector3(0, 0.15f, 0.2f), Vector3.UnitZ, 0.08f, crest, membrane);
        for (int s = -1; s <= 1; s += 2)
            Shapes.Box(head, headPivot + new Vector3(s * 0.22f, 0.15f, 0.35f), new Vector3(0.06f, 0.1f, 0.14f), MonsterArt.EyeGlow);
        var jawPivot = headPivot + new Vector3(0, -0.15f, 0.0f);
        var jaw = b.Part("Jaw", "Head", jawPivot);
        // The lower jaw reaches 1.7 forward against the beak's 2.0, so the upper beak overhangs
        // it. The mouth colour is painted on its upper side, where it shows once the jaw opens.
        Shapes.Beam(jaw, jawPivot, jawPivot + new Vector3(0, -0.12f, 1.7f), new Vector2(0.42f, 0.16f), new Vector2(0.06f, 0.05f), Paint.WithTop(belly, MonsterArt.Mouth));
        // Tail with a diamond vane.
        var tailPivot = new Vector3(0, 0.1f, -1.8f);
        var tail = b.Part("Tail", "Body", tailPivot);
        var tailTip = tailPivot + new Vector3(0, -0.2f, -3.6f);
        Shapes.Limb(tail, tailPivot, tailTip, 0.3f, 0.06f, skin, 5);
        Span<Vector2> vane = stackalloc Vector2[] { new(0, 0.4f), new(0.5f, 0), new(0, -0.7f), new(-0.5f, 0) };
        // The vane lies flat, spanned by the X and Z axes. Its first point reaches 0.4 forward
        // over the tail and its third 0.7 behind the tip.
        MonsterArt.SlabOn(tail, tailTip, Vector3.UnitX, Vector3.UnitZ, 0.06f, vane, membrane);
        // Wings: arm bone, finger bone, and a membrane of convex panels; the right wing mirrors the left.
        for (int s = -1; s <= 1; s += 2)
        {
            var shoulder = new Vector3(s * 0.6f, 0.35f, 0.9f);
            // A whole wing is one part, arm, finger and membrane together, so it turns rigidly
            // about the shoulder.
            var wing = b.Part(s > 0 ? "WingL" : "WingR", "Body", shoulder);
            // Mirrors a left-wing point or direction by negating only x for the right wing.
            // Left-wing numbers therefore serve both sides, but the mirrored corners run round in
            // the opposite sense, which Membrane corrects.
            Vector3 W(float x, float y, float z) => new(s * x, y, z);
            var wrist = W(4.2f, 0.9f, 0.9f);
            var tip = W(9.0f, 0.3f, -1.2f);
            Shapes.Limb(wing, shoulder, wrist, 0.22f, 0.14f, hide, 5);
            Shapes.Limb(wing, wrist, tip, 0.14f, 0.04f, hide, 5);
            MonsterArt.Spike(wing, wrist, W(0.2f, 0.3f, 1f), 0.5f, 0.07f, MonsterArt.Bone, 4);
            Membrane(wing, new[] { shoulder, wrist, W(3.6f, 0.7f, -1.6f), W(0.6f, 0.2f, -1.3f) }, membrane, hide);
            // Shares the edge from the wrist to (3.6, 0.7, -1.6) with the inner panel, so that
            // corner has to be changed in both calls or the wing splits.
            Membrane(wing, new[] { wrist, tip, W(6.4f, 0.45f, -2.6f), W(3.6f, 0.7f, -1.6f) }, membrane, hide);
        }
        return b.Build();
    }

    /// <summary>Thin membrane through four roughly coplanar points (a convex quad), lighter below.</summary>
    private static void Membrane(MeshData m, Vector3[] quad, Color32 color, Color32 top)
    {
        var c = (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f;
        // Only corners 0, 1 and 3 define the plane. They must not lie on one line, or the cross
        // product is zero and normalising it gives NaN.
        var n = Vector3.Normalize(Vector3.Cross(quad[1] - quad[0], quad[3] - quad[0]));
        // Mirrored corners give a downward normal on the right wing. Turning it up keeps the
        // darker top colour above and the membrane colour below on both sides.
        if (n.Y < 0) n = -n;
        var x = Vector3.Normalize(quad[1] - quad[0]);
        var y = Vector3.Normalize(Vector3.Cross(n, x));
        Span<Vector2> poly = stackalloc Vector2[4];
        // Projects each corner onto the two plane axes, relative to the centre. Any distance off
        // the plane is dropped, so a slightly bent quad comes out flat.
        for (int i = 0; i < 4; i++) { var d = quad[i] - c; poly[i] = new Vector2(Vector3.Dot(d, x), Vector3.Dot(d, y)); }
        // Keep the outline counter-clockwise in (x, y) so the slab stays convex whichever wing it is.
        float area = 0;
        // Sums the shoelace terms to twice the signed area, of which only the sign is used:
        // positive means counter-clockwise. The modulo joins the last corner back to the first.
        for (int i = 0; i < 4; i++) { var a = poly[i]; var bb = poly[(i + 1) % 4]; area += a.X * bb.Y - bb.X * a.Y; }
        // Swapping corners 1 and 3 reverses the direction and keeps the same outline, 0, 3, 2, 1.
        // With the quads passed by Flyer, this happens for the right wing.
        if (area < 0) { (poly[1], poly[3]) = (poly[3], poly[1]); }
        MonsterArt.SlabOn(m, c, x, y, 0.08f, poly, new Paint(top.Lerp(color, 0.35f), top.Lerp(color, 0.35f), color));
    }
}
