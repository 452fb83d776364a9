using System.Numerics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.Art;

public enum MonsterKind { Dino, Gorilla, Snake }

/// <summary>Silhouette features a monster variant can carry.</summary>
[Flags]
public enum MonsterFeature
{
    None = 0,
    /// <summary>Tube crest sweeping back from the head, or a mohawk fin on a gorilla.</summary>
    Crest = 1 << 0,
    /// <summary>A pair of horns on the brow.</summary>
    Horns = 1 << 1,
    NoseHorn = 1 << 2,
    /// <summary>Row of tall spikes along the spine.</summary>
    BackSpikes = 1 << 3,
    /// <summary>Tall fin sail over the back.</summary>
    Sail = 1 << 4,
    /// <summary>Alternating diamond plates along back and tail.</summary>
    Plates = 1 << 5,
    /// <summary>Fan-shaped neck shield behind the head.</summary>
    Frill = 1 << 6,
    TailClub = 1 << 7,
    /// <summary>Raised shoulder hump (the silver saddle on a gorilla).</summary>
    Hump = 1 << 8,
    LongNeck = 1 << 9,
    /// <summary>Collar of feathers or shaggy fur spikes around the neck.</summary>
    Mane = 1 << 10,
    /// <summary>Thick skull dome.</summary>
    Dome = 1 << 11,
    /// <summary>Low scutes along the spine.</summary>
    Ridge = 1 << 12,
    Tusks = 1 << 13,
    /// <summary>Wide hood spread behind a snake's head.</summary>
    Hood = 1 << 14,
    /// <summary>Beaded rattle at a snake's tail tip.</summary>
    Rattle = 1 << 15,
    /// <summary>Dorsal fins along a snake's body.</summary>
    Fins = 1 << 16,
}

public enum MonsterPattern { Plain, Spots, Bands, Diamonds }

/// <summary>
/// Proportions of a variant. Factors are relative to the kind's standard build (1 = standard);
/// <see cref="Height"/> is the finished model's standing height (dino, gorilla) or rearing height (snake), in metres.
/// </summary>
public readonly record struct MonsterBuild(float Bulk, float BodyLength, float LegLength, float NeckLength, float HeadSize, float TailLength, float ArmLength, float Height);

/// <summary>One row of the monster table: name, colours, silhouette features and build.</summary>
public sealed record MonsterVariant(
    MonsterKind Kind, int Index, string Name, string Look,
    Color32 Primary, Color32 Secondary, Color32 Accent,
    MonsterFeature Features, MonsterPattern Pattern, MonsterBuild Build);

/// <summary>
/// The player's monsters: twelve dinosaurs, five gorillas, four snakes. Models face +Z with +Y up,
/// their origin on the ground under the hips (for the snake, under the point where the raised neck
/// meets the ground). The dinosaur base model is about 2.4 m tall and is scaled ×3..×5 in play; the
/// gorilla and snake base models are about 6 m and are scaled ×1.3..×2, so all end up alike in height.
/// </summary>
public static partial class MonsterArt
{
    public const int DinoCount = 12, GorillaCount = 5, SnakeCount = 4;

    private static Color32 H(uint rgb) => Color32.Hex(rgb);

    private static MonsterBuild Bld(float bulk, float body, float legs, float neck, float head, float tail, float arms, float height) =>
        new(bulk, body, legs, neck, head, tail, arms, height);

    /// <summary>The variant table. Rows are in index order within each kind.</summary>
    public static readonly IReadOnlyList<MonsterVariant> Variants = new MonsterVariant[]
    {
        // ---- dinosaurs: bulk, body, legs, neck, head, tail, arms, height
        new(MonsterKind.Dino, 0, "Rex", "heavy hunter with a huge head and a scute ridge",
            H(0x4E9A3E), H(0xE8DDA8), H(0xF08A24), MonsterFeature.Ridge, MonsterPattern.Plain, Bld(1.25f, 1.0f, 1.0f, 0.9f, 1.35f, 1.0f, 0.7f, 2.45f)),
        new(MonsterKind.Dino, 1, "Spino", "long-snouted fisher with a tall back sail",
            H(0x2E8C8A), H(0xE6D3A3), H(0xE8553E), MonsterFeature.Sail, MonsterPattern.Plain, Bld(0.95f, 1.25f, 1.0f, 1.1f, 1.15f, 1.15f, 1.1f, 2.5f)),
        new(MonsterKind.Dino, 2, "Plateback", "low, broad grazer with plates down its back",
            H(0x7A8F3A), H(0xD9D0A0), H(0xC8502E), MonsterFeature.Plates, MonsterPattern.Plain, Bld(1.3f, 1.15f, 0.8f, 0.8f, 0.8f, 1.1f, 0.9f, 2.25f)),
        new(MonsterKind.Dino, 3, "Trihorn", "stocky charger with a frill and brow horns",
            H(0xC48A4A), H(0xF0DDB0), H(0x6A3FA0), MonsterFeature.Frill | MonsterFeature.Horns, MonsterPattern.Plain, Bld(1.2f, 1.05f, 0.9f, 0.8f, 1.2f, 0.85f, 0.9f, 2.3f)),
        new(MonsterKind.Dino, 4, "Clubtail", "armoured tank with a bone club on its tail",
            H(0x6A7F99), H(0xC9C0A8), H(0xD9A441), MonsterFeature.TailClub | MonsterFeature.Ridge, MonsterPattern.Spots, Bld(1.35f, 1.1f, 0.75f, 0.75f, 0.85f, 1.05f, 0.8f, 2.2f)),
        new(MonsterKind.Dino, 5, "Crestor", "lean trumpeter with a swept-back tube crest",
            H(0x7E4FB0), H(0xF2E2A0), H(0xFFD23F), MonsterFeature.Crest, MonsterPattern.Bands, Bld(0.9f, 1.0f, 1.1f, 1.2f, 0.95f, 1.0f, 1.0f, 2.6f)),
        new(MonsterKind.Dino, 6, "Humpback", "brawler with a massive shoulder hump",
            H(0x8B5A3C), H(0xE9CFA2), H(0xF2C14E), MonsterFeature.Hump, MonsterPattern.Plain, Bld(1.3f, 0.95f, 0.95f, 0.85f, 1.05f, 0.9f, 1.2f, 2.4f)),
        new(MonsterKind.Dino, 7, "Longneck", "towering browser with a very long neck",
            H(0x8CCB5E), H(0xF4EDB8), H(0x3E7F4A), MonsterFeature.LongNeck, MonsterPattern.Spots, Bld(1.05f, 1.1f, 1.05f, 1.05f, 0.75f, 1.25f, 0.9f, 2.7f)),
        new(MonsterKind.Dino, 8, "Spiker", "crimson prowler bristling with back spikes",
            H(0xC2362F), H(0x3A3436), H(0xEFE6D2), MonsterFeature.BackSpikes, MonsterPattern.Plain, Bld(1.05f, 1.05f, 1.0f, 1.0f, 1.05f, 1.1f, 1.0f, 2.45f)),
        new(MonsterKind.Dino, 9, "Sickle", "long-legged runner with a feather mane",
            H(0x3C6FC8), H(0xEEF2F8), H(0xFF8C2A), MonsterFeature.Mane, MonsterPattern.Bands, Bld(0.8f, 0.95f, 1.25f, 1.15f, 0.9f, 1.3f, 1.45f, 2.55f)),
        new(MonsterKind.Dino, 10, "Dome", "head-butter with a thick skull dome",
            H(0xE07AA0), H(0xF8E1C8), H(0x6B3FA0), MonsterFeature.Dome, MonsterPattern.Spots, Bld(1.1f, 0.9f, 0.95f, 0.95f, 1.0f, 0.95f, 0.9f, 2.35f)),
        new(MonsterKind.Dino, 11, "Horned", "coal-dark bruiser with bull and nose horns",
            H(0x3D3F46), H(0x9A5A3C), H(0xFF6A1A), MonsterFeature.Horns | MonsterFeature.NoseHorn, MonsterPattern.Plain, Bld(1.15f, 1.0f, 1.0f, 0.9f, 1.2f, 1.0f, 0.8f, 2.45f)),

        // ---- gorillas: bulk, body, legs, neck(unused), head, tail(unused), arms, height
        new(MonsterKind.Gorilla, 0, "Silverback", "black giant with a silver saddle hump",
            H(0x2B2B30), H(0xA7ADB5), H(0xC23B2F), MonsterFeature.Hump, MonsterPattern.Plain, Bld(1.2f, 1.0f, 1.0f, 1f, 1.0f, 1f, 1.0f, 6.0f)),
        new(MonsterKind.Gorilla, 1, "Brute", "shaggy brown ape with a flaming orange mane",
            H(0x6B4226), H(0xC89B6D), H(0xE8742A), MonsterFeature.Mane, MonsterPattern.Plain, Bld(1.3f, 0.95f, 0.9f, 1f, 0.95f, 1f, 1.1f, 5.8f)),
        new(MonsterKind.Gorilla, 2, "Yeti", "white snow ape with curled ram horns",
            H(0xEEF2F6), H(0x9CC9E8), H(0x4A6C8C), MonsterFeature.Horns, MonsterPattern.Plain, Bld(1.0f, 1.1f, 1.1f, 1f, 1.05f, 1f, 1.0f, 6.3f)),
        new(MonsterKind.Gorilla, 3, "Magma", "charcoal ape with glowing rock spikes",
            H(0x3A3534), H(0x6E5E58), H(0xFF6A1A), MonsterFeature.BackSpikes, MonsterPattern.Spots, Bld(1.15f, 1.05f, 1.0f, 1f, 0.9f, 1f, 1.2f, 6.1f)),
        new(MonsterKind.Gorilla, 4, "Tusker", "lean grey-green ape with tusks and a crest",
            H(0x5E6B55), H(0xC9B98E), H(0xC8412E), MonsterFeature.Tusks | MonsterFeature.Crest, MonsterPattern.Plain, Bld(0.9f, 1.0f, 1.15f, 1f, 1.1f, 1f, 1.25f, 6.0f)),

        // ---- snakes: bulk, body, legs(unused), neck(unused), head, tail, arms(unused), height
        new(MonsterKind.Snake, 0, "Cobra", "golden hooded striker with brown bands",
            H(0xC9A83A), H(0xF2E3B0), H(0x6B4A2A), MonsterFeature.Hood, MonsterPattern.Bands, Bld(1.0f, 1f, 1f, 1f, 1.0f, 1.0f, 1f, 5.6f)),
        new(MonsterKind.Snake, 1, "Viper", "green horned viper with black diamonds",
            H(0x3E9A4A), H(0xD8E6A8), H(0x1F2A22), MonsterFeature.Horns, MonsterPattern.Diamonds, Bld(1.15f, 1f, 1f, 1f, 1.25f, 0.9f, 1f, 5.5f)),
        new(MonsterKind.Snake, 2, "Rattler", "sand-coloured snake with a tail rattle",
            H(0xC9A46C), H(0xEFE0C0), H(0x7A5230), MonsterFeature.Rattle, MonsterPattern.Diamonds, Bld(0.9f, 1f, 1f, 1f, 0.95f, 1.2f, 1f, 5.6f)),
        new(MonsterKind.Snake, 3, "Serpent", "blue sea serpent with coral dorsal fins",
            H(0x2F6FB5), H(0xEAF2F8), H(0xFF7A59), MonsterFeature.Fins, MonsterPattern.Plain, Bld(0.95f, 1f, 1f, 1f, 1.05f, 1.15f, 1f, 5.8f)),
    };

    public static int Count(MonsterKind kind) => kind switch
    {
        MonsterKind.Dino => DinoCount,
        MonsterKind.Gorilla => GorillaCount,
        _ => SnakeCount,
    };

    public static IEnumerable<MonsterVariant> VariantsOf(MonsterKind kind) => Variants.Where(v => v.Kind == kind);

    /// <summary>The table row for a variant; the index wraps around the kind's count.</summary>
    public static MonsterVariant Variant(MonsterKind kind, int variant)
    {
        int n = Count(kind);
        int i = ((variant % n) + n) % n;
        foreach (var v in Variants)
            if (v.Kind == kind && v.Index == i) return v;
        throw new InvalidOperationException($"No {kind} variant {i}");
    }

    public static RigKind RigOf(MonsterKind kind) => kind switch
    {
        MonsterKind.Dino => RigKind.Dino,
        MonsterKind.Gorilla => RigKind.Gorilla,
        _ => RigKind.Snake,
    };

    /// <summary>The level scale range the game applies to the kind's base model.</summary>
    public static (float Min, float Max) LevelScaleRange(MonsterKind kind) => kind == MonsterKind.Dino ? (3f, 5f) : (1.3f, 2f);

    /// <summary>Builds the model of a variant (prefer <see cref="ArtCache"/> for shared instances).</summary>
    public static ProceduralModel Build(MonsterKind kind, int variant)
    {
        var v = Variant(kind, variant);
        string name = $"Monster.{kind}.{v.Index}.{v.Name}";
        return kind switch
        {
            MonsterKind.Dino => BuildDino(v, name),
            MonsterKind.Gorilla => BuildGorilla(v, name),
            _ => BuildSnake(v, name),
        };
    }

    // ------------------------------------------------------------------ shared bits

    internal static readonly Color32 Bone = Color32.Hex(0xF4EEDC);
    internal static readonly Color32 EyeGlow = Color32.Hex(0xFFE24A);
    internal static readonly Color32 Mouth = Color32.Hex(0x7A1E26);

    /// <summary>Point on the surface of an ellipsoid (centre, radii, rotation) in the direction <paramref name="dir"/> of its local frame.</summary>
    internal static Vector3 OnEllipsoid(Vector3 center, Vector3 radii, Quaternion rot, Vector3 dir) =>
        center + Vector3.Transform(Vector3.Normalize(dir) * radii, rot);

    /// <summary>Small cone standing on <paramref name="basePoint"/> pointing along <paramref name="dir"/>.</summary>
    internal static void Spike(MeshData m, Vector3 basePoint, Vector3 dir, float length, float radius, Color32 color, int sides = 5)
    {
        var d = Vector3.Normalize(dir);
        Shapes.Limb(m, basePoint - d * (radius * 0.5f), basePoint + d * length, radius, 0.001f, color, sides);
    }

    /// <summary>Vertical fin slab through the points of a convex outline given in (along, up) coordinates.</summary>
    internal static void Fin(MeshData m, Vector3 origin, Vector3 along, float thickness, ReadOnlySpan<Vector2> outline, in Paint paint)
    {
        var a = Vector3.Normalize(new Vector3(along.X, 0, along.Z));
        if (float.IsNaN(a.X)) a = Vector3.UnitZ;
        SlabOn(m, origin, a, Vector3.UnitY, thickness, outline, paint);
    }

    /// <summary>Convex outline in the plane spanned by <paramref name="xAxis"/> and <paramref name="yAxis"/> (orthogonal unit vectors), extruded by <paramref name="thickness"/>.</summary>
    internal static void SlabOn(MeshData m, Vector3 origin, Vector3 xAxis, Vector3 yAxis, float thickness, ReadOnlySpan<Vector2> outline, in Paint paint)
    {
        var z = Vector3.Normalize(Vector3.Cross(xAxis, yAxis)) * thickness;
        var xf = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            z.X, z.Y, z.Z, 0,
            origin.X, origin.Y, origin.Z, 1);
        Shapes.Slab(m, xf, outline, paint);
    }
}
