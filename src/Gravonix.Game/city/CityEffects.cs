using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;

namespace Gravonix.Game.City;

/// <summary>
/// Copies of effect and wreck templates, and ready-made effect templates for scene builders.
/// Templates wait hidden in the scene; a copy made from one is shown at once.
/// </summary>
public static class CityEffects
{
    /// <summary>
    /// Shows a copy of <paramref name="template"/> at a place; null when there is no template. A copy put back on the
    /// shelf (see <see cref="Retire"/>, <see cref="Stock"/>) is shown again before a new one is made.
    /// </summary>
    public static GameObject? Spawn(GameObject? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!template.Alive()) return null;
        var shelf = template!.Scene.Service<EffectShelf>();
        var copy = shelf.Take(template);
        if (copy == null) copy = shelf.Make(template, position, rotation, parent);
        else
        {
            var t = copy.Transform;
            t.SetParent(parent, keepWorld: false);
            t.Position = position;
            t.Rotation = rotation;
            shelf.Rekindle(copy);
        }
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Hides a copy <paramref name="delay"/> seconds from now and puts it on the shelf for the next one.</summary>
    public static void Retire(GameObject copy, float delay)
    {
        var shelved = copy.GetComponent<Shelved>();
        if (shelved != null) shelved.CallLater(nameof(Shelved.PutBack), delay);
        else Behaviour.Remove(copy, delay);
    }

    /// <summary>Makes <paramref name="count"/> hidden copies while the scene builds, for the first ones play asks for.</summary>
    public static void Stock(GameObject? template, int count)
    {
        if (!template.Alive()) return;
        template!.Scene.Service<EffectShelf>().Stock(template, count);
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

/// <summary>
/// Copies of effect and wreck templates out of use, kept hidden for the next one: a blast, a wreck or a fire copied
/// afresh in play would be a whole object tree made in the middle of a frame.
/// </summary>
public sealed class EffectShelf(Scene scene) : ISceneService
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _ready = new();
    private readonly List<ParticleBurst> _bursts = new(16); // room from the start: the first wreck of a level fills it in play
    private GameObject? _store;

    /// <summary>A shelved copy of the template, still hidden; null when none waits.</summary>
    public GameObject? Take(GameObject template)
    {
        while (_ready.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            var copy = stack.Pop();
            if (copy.Alive()) return copy;
        }
        return null;
    }

    /// <summary>A new copy that knows its way back to the shelf.</summary>
    public GameObject Make(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        // Into the shelf's own scene: stocking happens while the scene builds, before it is the running one.
        var copy = scene.Copy(template, position, rotation, parent);
        var shelved = copy.GetComponent<Shelved>() ?? copy.AddComponent<Shelved>();
        shelved.Template = template;
        return copy;
    }

    public void Stock(GameObject template, int count)
    {
        _store ??= scene.Create("EffectShelf", active: false);
        if (!_ready.TryGetValue(template, out var stack)) _ready[template] = stack = new Stack<GameObject>(count);
        var physics = scene.Service<PhysicsWorld>();
        // Taken out of the store in play, each copy stands at the top of the hierarchy.
        scene.MakeRoomForRoots(count - stack.Count);
        for (int i = stack.Count; i < count; i++)
        {
            var copy = Make(template, Vector3.Zero, Quaternion.Identity, _store.Transform);
            // Its colliders and bodies are made ready too: shown in play, the copy makes nothing.
            physics.PrepareHidden(copy);
            copy.Transform.MakeRoomForChildren(2); // a fire is put on a burst cylinder
            stack.Push(copy);
        }
    }

    public void PutBack(GameObject copy, GameObject template)
    {
        copy.SetActive(false);
        if (!_ready.TryGetValue(template, out var stack)) _ready[template] = stack = new Stack<GameObject>();
        stack.Push(copy);
    }

    /// <summary>Bursts that ran out switched themselves off: on again, to burst anew when shown.</summary>
    public void Rekindle(GameObject copy)
    {
        copy.GetComponentsInChildren(_bursts, includeHidden: true);
        for (int i = 0; i < _bursts.Count; i++) _bursts[i].Enabled = true;
        _bursts.Clear();
    }
}

/// <summary>On a copy made from an effect template: puts it back on the scene's shelf when called by name.</summary>
public sealed class Shelved : Behaviour
{
    public GameObject? Template;

    public void PutBack()
    {
        if (Template.Alive()) Scene.Service<EffectShelf>().PutBack(GameObject, Template!);
        else Remove(GameObject);
    }
}
