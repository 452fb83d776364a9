using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.Audio;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>Per-variant tuning of the monsters, as scene values.</summary>
public readonly record struct MonsterTuning(float MaxSpeed, float Delay);

/// <summary>
/// Builds one kind's set-up group: every variant of the kind (hidden), its attack button, and ten
/// spawn points in open crossings.
/// </summary>
public static class MonsterSetup
{
    /// <summary>Children of a monster in this order; the second is the "won" marker the level shows on success.</summary>
    public const int HeadChild = 0, WinMarkerChild = 1;

    public static MonsterTuning Tuning(MonsterKind kind, int variant) => kind switch
    {
        // Dinosaurs are scaled ×3..×5: speeds are in world metres per second at full stick.
        MonsterKind.Dino => new MonsterTuning(MaxSpeed: 13f + (variant % 4) * 1.5f, Delay: 0.9f),
        MonsterKind.Gorilla => new MonsterTuning(MaxSpeed: 12f + variant * 1.2f, Delay: 1.1f),
        _ => new MonsterTuning(MaxSpeed: 14f + variant * 1.5f, Delay: 0.8f),
    };

    public static GameObject Build(Scene scene, MonsterKind kind, CityLayout layout, BuiltHud hud, AudioHandler sound, GameObject attackFx, GameObject hammer, bool jumps = false)
    {
        string name = kind switch { MonsterKind.Dino => "checkDinoSelection", MonsterKind.Gorilla => "checkGorillaSelection", _ => "checksnakeSelection" };
        var group = scene.Create(name, active: false);
        LevelSetup setup = kind switch
        {
            MonsterKind.Dino => group.AddComponent<ScriptHolder>(),
            MonsterKind.Gorilla => group.AddComponent<ScriptHolder_Two>(),
            _ => group.AddComponent<ScriptHolder_Three>(),
        };
        setup.Minimap = hud.Minimap;
        setup.StaminaBar = hud.Hud.StaminaBar;

        int count = MonsterArt.Count(kind);
        for (int i = 0; i < count; i++)
        {
            var monster = Monster(scene, group.Transform, kind, i, hud, sound, attackFx, hammer, out var chest);
            if (jumps) monster.AddComponent(new JumpBinding { Monster = monster.GetComponent<DinoController>() });
            setup.Players.Add(monster);
            setup.CameraTarget.Add(chest);
            var ctrl = monster.GetComponent<DinoController>()!;
            var button = AttackButton(scene, hud.AttackButtons.Transform, kind, i, ctrl);
            ctrl.AttackButton = button.GetComponent<UiButton>();
            setup.Attack.Add(button);
        }
        foreach (var spot in SpawnSpots(layout, kind)) 
        {
            var sp = scene.Create("SpawnPoint", group.Transform);
            sp.Transform.Position = spot.Position;
            sp.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, spot.Heading, 0));
            setup.SpawnPoint.Add(sp);
        }
        return group;
    }

    /// <summary>Ten of the plan's spawn spots, taken in turn from a different start for each kind.</summary>
    public static List<Spot> SpawnSpots(CityLayout layout, MonsterKind kind)
    {
        var spots = new List<Spot>();
        int n = layout.SpawnSpots.Count, shift = (int)kind;
        for (int k = 0; k < 10 && n > 0; k++) spots.Add(layout.SpawnSpots[(k + shift) % n]);
        return spots;
    }

    private static GameObject Monster(Scene scene, Transform parent, MonsterKind kind, int variant, BuiltHud hud, AudioHandler sound, GameObject attackFx, GameObject hammer, out Transform chest)
    {
        var model = ArtCache.Shared.Monster(kind, variant);
        var v = MonsterArt.Variant(kind, variant);
        var go = scene.Create(v.Name, parent, active: false);
        go.Tag = "Player";
        go.Layer = Layers.Monster;

        var size = model.BoundsMax - model.BoundsMin;
        float height = MathF.Max(size.Y, 0.5f);
        // The body is a box from just behind the hips to the snout; the head is a thinner box whose front
        // face is the body's, so whatever the monster walks into meets the body ("Player") and the head
        // ("Head") in the same step: props break on the body, targets count the head's blows.
        float front = MathF.Max(model.BoundsMax.Z * 0.9f, height * 0.25f);
        float width = MathF.Max(MathF.Min(size.X * 0.8f, height * 0.6f), height * 0.2f);
        float back = MathF.Min(MathF.Abs(model.BoundsMin.Z) * 0.35f, height * 0.3f) + width * 0.2f;
        float radius = width / 2;

        // Children in a fixed order: head, "won" marker, tail, hit zone, attack point, chest.
        var head = scene.Create("Head", go.Transform);
        head.Tag = "Head";
        head.Layer = Layers.Monster;
        head.AddComponent(new BoxCollider { Size = new Vector3(width * 0.7f, height * 0.6f, height * 0.1f), Center = new Vector3(0, height * 0.42f, front - height * 0.05f) });

        var won = scene.Create("WinMarker", go.Transform, active: false);
        won.Transform.LocalPosition = new Vector3(0, height * 1.1f, 0);
        won.AddComponent(new ParticleBurst { Kind = "confetti", Count = 60, Lifetime = 3f, Speed = 6f, Size = 0.25f, Loop = true, ColorA = Color32.Hex(0xFFD23F), ColorB = Color32.Hex(0xFF4DA6) });

        var tail = scene.Create("Tail", go.Transform);
        tail.Tag = "Tail";
        tail.Layer = Layers.Monster;
        tail.Transform.LocalPosition = new Vector3(0, height * 0.3f, -back - radius * 0.6f);
        tail.AddComponent(new SphereCollider { Radius = radius * 0.6f });

        // The hit zone reaches a stride past the snout while an attack lasts.
        var hit = scene.Create("Hit", go.Transform);
        hit.Tag = "Head"; // attacks count as blows of the head
        hit.Layer = Layers.Monster;
        hit.AddComponent(new BoxCollider { Size = new Vector3(width * 1.3f, height * 0.8f, height * 0.4f), Center = new Vector3(0, height * 0.42f, front + height * 0.15f), Enabled = false });

        var point = scene.Create("AttackPoint", go.Transform);
        point.Transform.LocalPosition = new Vector3(0, height * 0.7f, front);

        var chestObj = scene.Create("Chest", go.Transform);
        chestObj.Transform.LocalPosition = new Vector3(0, height * 0.6f, 0);
        chest = chestObj.Transform;

        go.AddComponent(new ModelView { Model = model, BlobShadow = true, BlobScale = 1.3f });
        // The body's box stands on the monster's origin, so the short ground ray from just above the origin
        // finds the ground wherever the monster rests on it (in the hillside town nothing holds its height).
        go.AddComponent(new BoxCollider { Size = new Vector3(width, height * 0.85f, front + back), Center = new Vector3(0, height * 0.425f, (front - back) / 2) });
        go.AddComponent(new RigidBody { Mass = 60f });
        var animator = go.AddComponent<Animator>();
        MonsterAnimation.Attach(animator, new ArtPoses(RigMetrics.FromModel(model, MonsterArt.RigOf(kind))));
        var tuning = Tuning(kind, variant);
        var ctrl = go.AddComponent(new DinoController
        {
            MaxSpeed = tuning.MaxSpeed,
            Delay = tuning.Delay,
            GroundLayer = 1 << Layers.Ground,
            m_GroundCheckDistance = 0.3f,
            Hit = hit,
            Controls = hud.Controls,
            Fire = attackFx,
            point = point,
            HammerPunch = kind == MonsterKind.Gorilla ? hammer : null,
            ParticlePos = point.Transform,
            StaminaFill = hud.Hud.HealthBar,
            LowStaminaMessage = hud.Hud.messageText,
            SoundBoard = sound,
        });
        ctrl.Died += hud.Flow.OnFailAfter;
        go.AddComponent(new DinoInput { FollowSettings = true, OnScreenControls = hud.Controls });
        var mouth = go.AddComponent(new Attack_on_Pedestrians { HeadUp = hud.Hud, SoundBoard = sound });
        var track = KindTrack.InOrder[(int)kind];
        float levelScale = track.ScaleFor(Math.Max(1, track.CurrentLevel)) ?? 1f;
        CrowdBuilder.FillMouth(scene, go, mouth, point.Transform.LocalPosition, levelScale);
        go.AddComponent(new MinimapMarker { Icon = MarkerIcon.Player, Color = Color32.Hex(0x3FE0FF), Size = 14 });
        return go;
    }

    private static GameObject AttackButton(Scene scene, Transform parent, MonsterKind kind, int variant, DinoController ctrl)
    {
        string icon = kind switch { MonsterKind.Dino => "dino", MonsterKind.Gorilla => "fist", _ => "snake" };
        var b = UiKit.RoundButton(scene, $"Attack{kind}{variant}", parent, icon, new(1, 1), 150, new(-120, -110), UiColors.Red, ctrl.AttackSimple, active: false);
        KeyHint.On(scene, b.GameObject, "Attack");
        return b.GameObject;
    }
}
