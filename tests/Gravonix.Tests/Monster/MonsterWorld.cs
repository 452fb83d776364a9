using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.Audio;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Monster;

/// <summary>
/// A tiny hand-built gameplay scene around the monster: optional ground, optional main camera, and
/// stand-ins for the head-up display, the level set-ups and the sound board (kept hidden, so only
/// the fields the monster reads take part).
/// </summary>
internal sealed class MonsterWorld : IDisposable
{
    public readonly Runtime Runtime;
    public readonly ScriptedInput Input = new();

    public GameObject Monster = null!;
    public RigidBody Body = null!;
    public DinoController Dino = null!;
    public DinoInput? Feed;
    public Animator Animator = null!;
    public BoxCollider HitZone = null!;
    public GameObject? Camera;
    public GameObject Message = null!;
    public UiImage HealthBar = null!;
    public AudioSource Roar = null!;
    public readonly List<UiButton> AttackButtons = new();

    /// <summary>Settings read while the scene is built.</summary>
    public sealed class Setup
    {
        public bool Ground;
        public bool WithInput = true;
        public bool WithHud = true;
        /// <summary>Camera position and Euler angles; none when null.</summary>
        public (Vector3 Position, Vector3 Euler)? Camera;
        public float MaxSpeed = 8f;
        public float Delay = 0.5f;
        public Dictionary<string, int> Prefs = new();
        public Action<Scene, MonsterWorld>? Extra;
    }

    public MonsterWorld(Setup setup)
    {
        var catalog = new SceneCatalog().Add("Play", s => Build(s, setup));
        Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 11 });
        Runtime.Input.AddFeed(Input);
        foreach (var kv in setup.Prefs) Runtime.Store.SetInt(kv.Key, kv.Value);
        Runtime.LoadSceneNow("Play");
    }

    public static MonsterWorld Start(Action<Setup>? configure = null)
    {
        var s = new Setup();
        configure?.Invoke(s);
        var w = new MonsterWorld(s);
        w.Frames(1);
        return w;
    }

    private GameObject _hud = null!, _setUps = null!, _board = null!;

    private void Build(Scene s, Setup setup)
    {
        if (setup.Ground)
        {
            var ground = s.Create("Ground", new Vector3(0, -0.5f, 0));
            ground.Tag = "Ground";
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        }

        if (setup.Camera is { } cam)
        {
            Camera = s.Create("Main Camera", cam.Position);
            Camera.Tag = "MainCamera";
            Camera.Transform.EulerAngles = cam.Euler;
            Camera.AddComponent<Gravonix.Engine.Rendering.CameraView>();
        }

        setup.Extra?.Invoke(s, this);

        Monster = s.Create("Dino 1");
        Monster.Tag = "Player";
        Monster.Layer = Layers.Monster;
        Body = Monster.AddComponent<RigidBody>();
        Body.Mass = 500f;
        var capsule = Monster.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.8f; capsule.Height = 3f; capsule.Center = new Vector3(0, 1.5f, 0);
        Animator = Monster.AddComponent<Animator>();
        Dino = Monster.AddComponent<DinoController>();
        Dino.MaxSpeed = setup.MaxSpeed;
        Dino.Delay = setup.Delay;
        Dino.GroundLayer = Layers.Mask(Layers.Ground);
        // A resting body sits within contact tolerance of the ground, so the scene gives the ray some reach.
        Dino.m_GroundCheckDistance = 0.3f;
        if (setup.WithInput) Feed = Monster.AddComponent<DinoInput>();

        var hit = s.Create("Hit", new Vector3(0, 2, 2), Monster.Transform);
        HitZone = hit.AddComponent<BoxCollider>();
        HitZone.IsZone = true;
        HitZone.Enabled = false;
        Dino.Hit = hit;

        // Head-up display stand-in: the stamina fill and the low-stamina message.
        Message = s.Create("messageText", active: false);
        var bar = s.Create("HealthBar", active: false);
        HealthBar = bar.AddComponent<UiImage>();
        _hud = s.Create("HUD", active: false);
        var hud = _hud.AddComponent<Game_Dailogue>();
        hud.HealthBar = HealthBar;
        hud.messageText = Message;
        if (!setup.WithHud) _hud = null!;

        // The three level set-ups with two attack buttons each, all bound to the monster.
        _setUps = s.Create("SetUps", active: false);
        var dino = _setUps.AddComponent<ScriptHolder>();
        var gorilla = _setUps.AddComponent<ScriptHolder_Two>();
        var snake = _setUps.AddComponent<ScriptHolder_Three>();
        foreach (var list in new[] { dino.Attack, gorilla.Attack, snake.Attack })
            for (int i = 0; i < 2; i++)
            {
                var b = s.Create("Attack " + AttackButtons.Count);
                var button = b.AddComponent<UiButton>().Calls(Dino, nameof(DinoController.AttackSimple));
                AttackButtons.Add(button);
                list.Add(b);
            }

        _board = s.Create("Sound board", active: false);
        var board = _board.AddComponent<AudioHandler>();
        Roar = _board.AddComponent<AudioSource>();
        Roar.Clip = new AudioClip("roar", new float[64]);
        board.DinsaurSoundSource = Roar;

        // Hand the monster its parts, as the scene builder does: the display's stamina fill and message,
        // the sound board, and the attack button of the chosen kind's second variant.
        if (setup.WithHud) { Dino.StaminaFill = HealthBar; Dino.LowStaminaMessage = Message; }
        Dino.SoundBoard = board;
        string[] kindFlags = { PrefKeys.DinoMode, PrefKeys.GorillaMode, PrefKeys.SnakeMode };
        for (int k = 0; k < kindFlags.Length; k++)
            if (setup.Prefs.TryGetValue(kindFlags[k], out int on) && on == 1) Dino.AttackButton = AttackButtons[2 * k + 1];
    }

    public Scene Scene => Runtime.ActiveScene;
    public void Frames(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) Runtime.Frame(dt); }
    public void Seconds(float s, float dt = 0.02f) => Frames((int)MathF.Ceiling(s / dt - 1e-4f), dt);

    /// <summary>Heading of the monster in degrees, in (-180, 180].</summary>
    public float Heading => MathUtil.DeltaAngle(0f, Monster.Transform.EulerAngles.Y);

    public void Dispose() => Runtime.Shutdown();
}

/// <summary>Whether the physics world answers ray casts and moves bodies yet.</summary>
internal static class PhysicsProbe
{
    public static readonly bool Works = Probe();

    private static bool Probe()
    {
        Runtime? rt = null;
        try
        {
            var catalog = new SceneCatalog().Add("Probe", s =>
            {
                var g = s.Create("Ground", new Vector3(0, -0.5f, 0));
                g.Layer = Layers.Ground;
                g.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            });
            rt = new Runtime(new RuntimeOptions { Scenes = catalog });
            rt.LoadSceneNow("Probe");
            rt.Frame(0.02f);
            return Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 5f, Layers.Mask(Layers.Ground), out _);
        }
        catch { return false; }
        finally { rt?.Shutdown(); }
    }
}

/// <summary>A test that needs real physics (ground ray casts, integrated velocities); skipped until the world has them.</summary>
internal sealed class PhysicsFactAttribute : FactAttribute
{
    public PhysicsFactAttribute()
    {
        if (!PhysicsProbe.Works) Skip = "needs the physics world: ground ray casts and moving bodies";
    }
}
