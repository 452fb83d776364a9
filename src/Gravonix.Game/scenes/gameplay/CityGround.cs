using System.Numerics;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>Which way a ground patch rises: flat, or from its low edge to its high edge along +X, -X, +Z or -Z.</summary>
public enum Rise { Flat, PlusX, MinusX, PlusZ, MinusZ }

/// <summary>An axis-aligned rectangle of ground: flat at <paramref name="Low"/>, or a slope from <paramref name="Low"/> to <paramref name="High"/> the way it rises.</summary>
public readonly record struct GroundPatch(Vector2 Min, Vector2 Max, float Low, float High, Rise Rise)
{
    public static GroundPatch FlatAt(Vector2 min, Vector2 max, float height) => new(min, max, height, height, Rise.Flat);

    public bool Contains(float x, float z) => x >= Min.X && x <= Max.X && z >= Min.Y && z <= Max.Y;

    public float HeightAt(float x, float z)
    {
        float t = Rise switch
        {
            Rise.PlusX => (x - Min.X) / MathF.Max(Max.X - Min.X, 1e-4f),
            Rise.MinusX => (Max.X - x) / MathF.Max(Max.X - Min.X, 1e-4f),
            Rise.PlusZ => (z - Min.Y) / MathF.Max(Max.Y - Min.Y, 1e-4f),
            Rise.MinusZ => (Max.Y - z) / MathF.Max(Max.Y - Min.Y, 1e-4f),
            _ => 0f,
        };
        return Low + (High - Low) * Math.Clamp(t, 0f, 1f);
    }
}

/// <summary>
/// The heights of a city's ground: a base level and patches over it (terraces, slopes, quays).
/// A point takes the height of the last patch that holds it, so a generator lays the broad levels
/// first and the ramps and details after.
/// </summary>
public sealed class CityGround
{
    public float BaseHeight { get; set; }
    public readonly List<GroundPatch> Patches = new();

    public bool IsFlat => Patches.Count == 0;

    public void Add(GroundPatch patch) => Patches.Add(patch);

    public float HeightAt(float x, float z)
    {
        for (int i = Patches.Count - 1; i >= 0; i--)
            if (Patches[i].Contains(x, z)) return Patches[i].HeightAt(x, z);
        return BaseHeight;
    }

    public float HeightAt(Vector2 p) => HeightAt(p.X, p.Y);

    /// <summary>The same point with its height set on the ground.</summary>
    public Vector3 OnGround(Vector3 p) => new(p.X, HeightAt(p.X, p.Z), p.Z);
}
