using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.City;

/// <summary>
/// Copies of effect and wreck templates, and ready-made effect templates for scene builders.
/// Templates wait hidden in the scene; a copy made from one is shown at once.
/// </summary>
public static class CityEffects
{
    /// <summary>Shows a copy of <paramref name="template"/> at a place; null when there is no template.</summary>
    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!template.Alive()) return null;
        var copy = Behaviour.Copy(template!, position, rotation, parent);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Lets the renderer draw a broken object on its own instead of from the merged city batches.</summary>
    internal static void LeaveBatch(GameObject obj)
    {
        var view = obj.GetComponent<ModelView>();
        if (view != null) view.LeftBatch = true;
    }

    /// <summary>A hidden template of a fiery blast with a rising smoke column, for buildings and mission targets.</summary>
    public static GameObject ExplosionTemplate(Scene scene, Transform? parent = null, float size = 1f)
    {
        var root = scene.Create("BuildingExplosionEffect", parent, active: false);
        Burst(scene, root, "Blast", "explosion", 40, 1.0f, 14f * size, 2.2f * size, 0xFFC23A, 0xE5531A, Vector3.UnitY * 2f * size);
        Burst(scene, root, "Smoke", "smoke", 30, 3.0f, 4f * size, 4.0f * size, 0x6E6A66, 0x3A3836, Vector3.UnitY * 4f * size);
        Burst(scene, root, "Debris", "debris", 24, 1.6f, 10f * size, 0.8f * size, 0xB9A58A, 0x6B5A48, Vector3.UnitY * size);
        return root;
    }

    /// <summary>A hidden template of a looping fire (the burning gas cylinder).</summary>
    public static GameObject FireTemplate(Scene scene, Transform? parent = null)
    {
        var root = scene.Create("fire", parent, active: false);
        var b = Burst(scene, root, "Flames", "fire", 24, 0.9f, 2.5f, 0.7f, 0xFFD24A, 0xF0561E, Vector3.UnitY * 0.6f);
        b.Loop = true;
        return root;
    }

    /// <summary>A hidden template of a puff of dust and chunks, for props that break.</summary>
    public static GameObject DustTemplate(Scene scene, Transform? parent = null)
    {
        var root = scene.Create("Dust", parent, active: false);
        Burst(scene, root, "Dust", "dust", 18, 1.2f, 5f, 0.8f, 0xC8B89A, 0x8A7B66, Vector3.UnitY * 0.5f);
        return root;
    }

    private static ParticleBurst Burst(Scene scene, GameObject root, string name, string kind, int count, float life,
        float speed, float size, uint colourA, uint colourB, Vector3 offset)
    {
        var o = scene.Create(name, offset, root.Transform);
        var b = o.AddComponent<ParticleBurst>();
        b.Kind = kind; b.Count = count; b.Lifetime = life; b.Speed = speed; b.Size = size;
        b.ColorA = Color32.Hex(colourA); b.ColorB = Color32.Hex(colourB);
        return b;
    }
}
