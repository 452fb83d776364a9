using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.FrontEnd;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>
/// The 3D side of the home scene: a street of each city (one shown at a time), the three monster displays
/// with every variant on its own pedestal, a group of monsters behind the main menu, and the camera with
/// one viewpoint per variant.
/// </summary>
internal static class HomeStage
{
    public const float Spacing = 22f;
    /// <summary>Display scale per kind, so the three kinds stand about equally tall.</summary>
    public static float DisplayScale(MonsterKind kind) => MonsterArt.LevelScaleRange(kind).Min;
    public static float RowZ(MonsterKind kind) => kind switch { MonsterKind.Dino => 0f, MonsterKind.Gorilla => 300f, _ => 600f };
    public static Vector3 Spot(MonsterKind kind, int i) => new(i * Spacing, 0f, RowZ(kind));
    /// <summary>Where the menu's monsters stand.</summary>
    public static readonly Vector3 MenuPlace = new(-170f, 0f, 0f);

    private static ArtCache Art => ArtCache.Shared;

    /// <summary>The camera viewpoint of a spot: in front of the model (models face +Z), a little above, looking at its chest.</summary>
    public static (Vector3 Pos, Vector4 Rot) ViewOf(Vector3 spot, float height)
    {
        var eye = spot + new Vector3(0f, height * 0.7f + 1.5f, height * 1.6f + 5f);
        var target = spot + new Vector3(0f, height * 0.5f + MenuArt.PedestalTop, 0f);
        return (eye, LookAngles(eye, target));
    }

    /// <summary>Angles in degrees (x pitch down, y yaw) that look from <paramref name="eye"/> at <paramref name="target"/>.</summary>
    public static Vector4 LookAngles(Vector3 eye, Vector3 target)
    {
        var d = Vector3.Normalize(target - eye);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return new Vector4(pitch, yaw, 0f, 0f);
    }

    public static float ModelHeight(MonsterKind kind, int variant)
    {
        var m = Art.Monster(kind, variant);
        return (m.BoundsMax.Y - m.BoundsMin.Y) * DisplayScale(kind);
    }

    /// <summary>The street of one city behind all the spots; hidden until chosen (city 1 shows for the menu).</summary>
    public static GameObject CitySet(Scene scene, int env, string name, bool active)
    {
        var set = scene.Create(name, active: active);
        set.AddComponent(new CityLook { Environment = env });
        var root = set.Transform;
        Static(scene, root, "Ground", Art.Ground(2400f, env), new Vector3(150f, -0.03f, 300f), 0f);
        int seed = env * 1000;
        var styles = CityArt.StylesFor(env);
        var rows = new (float Z, float From, float To)[]
        {
            (RowZ(MonsterKind.Dino), MenuPlace.X - 60f, 11 * Spacing + 60f),
            (RowZ(MonsterKind.Gorilla), -60f, 4 * Spacing + 60f),
            (RowZ(MonsterKind.Snake), -60f, 3 * Spacing + 60f),
        };
        foreach (var (z, from, to) in rows)
        {
            // A road in front of the spots, where the camera stands, and a plaza under them.
            for (float x = from; x <= to; x += 14f)
            {
                Static(scene, root, "Road", Art.Tile(TileKind.Road, 14f, env, seed++), new Vector3(x, 0f, z + 20f), 90f);
                Static(scene, root, "Plaza", Art.Tile(TileKind.Plaza, 14f, env, seed++), new Vector3(x, 0.01f, z + 6f), 0f);
                Static(scene, root, "Plaza", Art.Tile(TileKind.Plaza, 14f, env, seed++), new Vector3(x, 0.01f, z - 8f), 0f);
            }
            // Two rows of buildings behind them, the back row taller; the glass district stands highest.
            int floorsMin = env == 2 ? 6 : env == 3 ? 4 : 3, floorsSpan = env == 2 ? 7 : 5;
            for (float x = from; x <= to; x += 24f)
            {
                int k = seed++;
                var front = new BuildingParams(16 + k % 4, 14 + k % 3, floorsMin + k % floorsSpan, styles[k % styles.Count], env, k);
                Static(scene, root, "Building", Art.Building(front), new Vector3(x, CityArt.CurbHeight, z - 26f), 0f);
                var back = new BuildingParams(20 + k % 3, 18, floorsMin + 3 + (k * 7) % floorsSpan, styles[(k + 2) % styles.Count], env, k + 500);
                Static(scene, root, "Building", Art.Building(back), new Vector3(x + 12f, CityArt.CurbHeight, z - 52f), 0f);
            }
            for (float x = from + 8f; x <= to; x += 30f)
                Static(scene, root, "Tree", Art.Prop(PropKind.TreeRound, env, seed++), new Vector3(x, 0f, z - 12f), 0f);
        }
        return set;
    }

    /// <summary>Every variant of a kind on its pedestal (all hidden; the shop shows the one on show).</summary>
    public static (GameObject Display, List<GameObject> Models) Display(Scene scene, MonsterKind kind, string name)
    {
        var display = scene.Create(name, active: false);
        var models = new List<GameObject>();
        int n = MonsterArt.Count(kind);
        float s = DisplayScale(kind);
        for (int i = 0; i < n; i++)
        {
            var v = MonsterArt.Variant(kind, i);
            var spot = Spot(kind, i);
            Static(scene, display.Transform, "Pedestal", MenuArt.Pedestal(5.5f, v.Accent), spot, 0f);
            models.Add(Monster(scene, display.Transform, kind, i, spot + new Vector3(0, MenuArt.PedestalTop, 0), 0f, s, active: false));
        }
        return (display, models);
    }

    /// <summary>The monsters standing behind the main menu.</summary>
    public static void MenuMonsters(Scene scene)
    {
        var group = scene.Create("MenuMonsters");
        Monster(scene, group.Transform, MonsterKind.Dino, 0, MenuPlace, 0f, DisplayScale(MonsterKind.Dino), true);
        Monster(scene, group.Transform, MonsterKind.Gorilla, 0, MenuPlace + new Vector3(-17f, 0, -6f), 20f, DisplayScale(MonsterKind.Gorilla), true);
        Monster(scene, group.Transform, MonsterKind.Snake, 0, MenuPlace + new Vector3(17f, 0, -6f), -20f, DisplayScale(MonsterKind.Snake), true);
    }

    /// <summary>The camera's first view: the monsters behind the menu.</summary>
    public static (Vector3 Pos, Vector4 Rot) MenuView()
    {
        var eye = MenuPlace + new Vector3(0f, 10f, 34f);
        return (eye, LookAngles(eye, MenuPlace + new Vector3(0, 7f, 0)));
    }

    private static GameObject Monster(Scene scene, Transform parent, MonsterKind kind, int variant, Vector3 at, float yaw, float scale, bool active)
    {
        var model = Art.Monster(kind, variant);
        var o = scene.Create(MonsterArt.Variant(kind, variant).Name, parent, active);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yaw, 0));
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent(new ModelView { Model = model, BlobShadow = true });
        var c = new AnimatorController { Name = "Display." + kind };
        c.AddState(PoseStates.Idle, PoseStates.Idle, 1.2f + variant * 0.05f);
        o.AddComponent(new Animator { Controller = c, PoseSource = new ArtPoses(RigMetrics.Of(model, MonsterArt.RigOf(kind))) });
        return o;
    }

    private static void Static(Scene scene, Transform parent, string name, ProceduralModel model, Vector3 at, float yawDeg)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, yawDeg, 0));
        o.AddComponent(new ModelView { Model = model, Static = true });
    }
}

