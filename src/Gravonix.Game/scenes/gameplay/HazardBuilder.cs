using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.LevelPlay;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>
/// The hazard creature of a gameplay city: a great flyer on the city's patrol path, its reach (a zone
/// down to the street), its own seize camera and the display objects it carries; and the minimap switch
/// on the animals' markers.
/// </summary>
public static class HazardBuilder
{
    /// <summary>Flying height over the patrol path, patrol speed, and the half width of the reach on the ground.</summary>
    public const float Altitude = 15f, Speed = 6f, ReachHalfWidth = 5f;
    public const float ModelScale = 3f;

    public static EnemyAI Build(Scene scene, CityLayout layout, CrowdBuilder.BuiltCrowd crowd)
    {
        var go = scene.Create("Enemy");
        go.Tag = "Enemy";
        var path = PatrolOf(layout);
        go.Transform.Position = path[0];

        var body = scene.Create("Body", go.Transform);
        body.Transform.LocalScale = new Vector3(ModelScale);
        var model = ArtCache.Shared.Flyer(0);
        body.AddComponent(new ModelView { Model = model, BlobShadow = true, BlobScale = 0.8f });
        var c = new AnimatorController { Name = "Hazard" };
        c.AddState("Fly", PoseStates.Fly, 1.2f);
        c.AddState(EnemyAI.AttackState, PoseStates.Attack, 0.9f, loop: false);
        c.AddState(EnemyAI.IdleState, PoseStates.Idle, 1.6f);
        c.AddTransition(EnemyAI.AttackState, "Fly", 0.25f).AfterExitTime(1f);
        // The animator sits on the creature's own object, posing the body below it.
        var animator = go.AddComponent(new Animator { Controller = c, PoseSource = new CrowdPoses(RigMetrics.Of(model, RigKind.Flyer)) });
        body.GetComponent<ModelView>()!.Pose = animator.Pose;

        // The reach: from just over the creature down to the street.
        go.AddComponent(new BoxCollider { IsZone = true, Size = new Vector3(ReachHalfWidth * 2, Altitude + 8f, ReachHalfWidth * 2), Center = new Vector3(0, -(Altitude + 8f) / 2 + 4f, 0) });
        var patrol = go.AddComponent(new WaypointFollower { Speed = Speed, Loop = true, TurnSpeedDegrees = 90f });
        patrol.Points.AddRange(path);
        go.AddComponent(new MinimapMarker { Icon = MarkerIcon.Enemy, Color = Color32.Hex(0xE8453C), Size = 14f });

        var cam = scene.Create("EnemyCamera", go.Transform, active: false);
        cam.Transform.LocalPosition = new Vector3(0, 2f, -30f);
        cam.Transform.LookAt(go.Transform.Position + new Vector3(0, -Altitude * 0.6f, 0));
        cam.AddComponent(new CameraView { FieldOfView = 55f, Priority = 20, Far = 900f });

        var enemy = go.AddComponent(new EnemyAI { camera = cam, CameraBlockingLayers = Layers.Mask(Layers.Buildings, Layers.Ground), CameraLookDrop = Altitude * 0.6f });
        var claws = scene.Create("Claws", go.Transform);
        claws.Transform.LocalPosition = new Vector3(0, -2.5f, 0.5f);
        foreach (var row in CrowdBuilder.Animals) enemy.animals.Add(Carried(scene, claws.Transform, row));
        foreach (var row in CrowdBuilder.People) enemy.Pedestrians.Add(Carried(scene, claws.Transform, row));
        foreach (var row in CrowdBuilder.SmallDinos) enemy.Dinos.Add(Carried(scene, claws.Transform, row));
        foreach (var kind in new[] { MonsterKind.Dino, MonsterKind.Gorilla, MonsterKind.Snake })
            for (int i = 0; i < MonsterArt.Count(kind); i++)
                enemy.Players.Add(scene.Create(MonsterArt.Variant(kind, i).Name, claws.Transform, active: false));

        foreach (var p in crowd.People) p.hazard = go;
        foreach (var a in crowd.Animals) a.hazard = go;
        // Animals show on the minimap in the eat missions and in free roam, not in the destroy missions.
        foreach (var a in crowd.Animals)
        {
            a.GameObject.AddComponent(new MinimapMarker { Icon = MarkerIcon.Dot, Color = Color32.Hex(0x9BE564), Size = 7f });
            a.GameObject.AddComponent<DisableMap>();
        }
        return enemy;
    }

    private static GameObject Carried(Scene scene, Transform claws, CreatureRow row)
    {
        var go = scene.Create(row.Name, claws, active: false);
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 70f));
        go.AddComponent(new ModelView { Model = CrowdBuilder.ModelOf(row, 0) });
        return go;
    }

    /// <summary>The city's patrol loop at flying height; a ring of crossings where a city has none.</summary>
    public static List<Vector3> PatrolOf(CityLayout layout)
    {
        var list = new List<Vector3>();
        foreach (var p in layout.PatrolPath) list.Add(p + new Vector3(0, Altitude, 0));
        if (list.Count >= 2) return list;
        list.Clear();
        float s = layout.Size;
        foreach (var p in new[] { new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.25f), new Vector2(0.75f, 0.75f), new Vector2(0.25f, 0.75f) })
            list.Add(new Vector3(p.X * s, Altitude, p.Y * s));
        return list;
    }
}
