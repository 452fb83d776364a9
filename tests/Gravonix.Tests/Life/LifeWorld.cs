using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Core;
using Gravonix.Engine.Navigation;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.State;

namespace Gravonix.Tests.Life;

/// <summary>
/// A small open square for the city's life: a walkable area of 200 × 200 m, a stand-in monster, and
/// a head-up display with the stamina bar and the eat counters. Frames run at 0.02 s.
/// </summary>
internal sealed class LifeWorld
{
    public readonly Runtime Runtime;
    public GameObject Monster = null!;
    public Game_Dailogue Hud = null!;

    public LifeWorld(Action<Scene>? extra = null)
    {
        var catalog = new SceneCatalog().Add("Square", s =>
        {
            var nav = s.Service<NavigationArea>();
            nav.Define(new Vector2(-100, -100), new Vector2(100, 100), 2f);
            nav.MarkRect(new Vector2(-100, -100), new Vector2(100, 100), true);
            Monster = s.Create("Monster", new Vector3(0, 0, -80));
            Monster.Tag = "Player";
            var hudObj = s.Create("Hud", active: false);
            Hud = hudObj.AddComponent<Game_Dailogue>();
            Hud.HealthBar = s.Create("HealthBar", hudObj.Transform).AddComponent(new UiImage { FillAmount = 0.3f });
            Hud.animalsText = s.Create("animals", hudObj.Transform).AddComponent<UiText>();
            Hud.pedestriansText = s.Create("people", hudObj.Transform).AddComponent<UiText>();
            extra?.Invoke(s);
        });
        Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Seed = 7 });
        Runtime.LoadSceneNow("Square");
        Run.Publish<Game_Dailogue>(Hud);
        Frames(1);
    }

    public Scene Scene => Runtime.ActiveScene;
    public RunState Run => RunState.Of(Runtime);
    public Globalscript Live => Run.Live;

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(0.02f); }
    public void RunFor(float seconds) => Frames((int)MathF.Round(seconds / 0.02f));

    /// <summary>A pedestrian at the origin on a round of four waypoints, watching <see cref="Monster"/>.</summary>
    public NavMeshMovement Pedestrian(string name = "Man", string tag = "Male", float lookRadius = 20f)
    {
        var round = Scene.Create("MovingPoints");
        foreach (var p in new[] { new Vector3(30, 0, 0), new Vector3(30, 0, 30), new Vector3(0, 0, 30), new Vector3(0, 0, 0) })
            Scene.Create("Point", p, round.Transform);
        var go = Scene.Create(name, Vector3.Zero);
        go.Tag = tag;
        var c = new AnimatorController();
        c.AddState("Walk", "Walk");
        c.AddState("Run", "Run");
        c.AddTransition("Walk", "Run").When(NavMeshMovement.RunParam, CondOp.IsTrue);
        c.AddTransition("Run", "Walk").When(NavMeshMovement.RunParam, CondOp.IsFalse);
        go.AddComponent(new Animator { Controller = c });
        go.AddComponent(new NavAgent { Speed = NavMeshMovement.WalkSpeed });
        // The square's sound board, if it has one, handed over as the crowd builder does.
        var board = Scene.FindBehaviour<AudioHandler>(includeHidden: true);
        var ped = go.AddComponent(new NavMeshMovement { LookRadius = lookRadius, MovingPoints = round, player = Monster, Referencmovingpoint = round.Transform.GetChild(0).GameObject, SoundBoard = board });
        Frames(1);
        return ped;
    }

    /// <summary>The monster's mouth with one display entry per name of each list.</summary>
    public Attack_on_Pedestrians Mouth(string[] animals, string[] people, string[] dinos)
    {
        var mouth = Monster.AddComponent(new Attack_on_Pedestrians { HeadUp = Hud });
        foreach (var n in animals) mouth.animals.Add(Scene.Create(n, Monster.Transform, active: false));
        foreach (var n in people) mouth.Pedestrians.Add(Scene.Create(n, Monster.Transform, active: false));
        foreach (var n in dinos) mouth.Dinos.Add(Scene.Create(n, Monster.Transform, active: false));
        Frames(1);
        return mouth;
    }

    /// <summary>A creature the monster can bite, with the given name and tag.</summary>
    public GameObject Victim(string name, string tag = "Male")
    {
        var go = Scene.Create(name, new Vector3(0, 0, -79));
        go.Tag = tag;
        return go;
    }

    /// <summary>The monster touches the victim, as the physics world reports it.</summary>
    public void Touch(GameObject victim) =>
        Scene.ReportContact(Monster, victim, victim.Transform.Position, Vector3.UnitZ, Vector3.Zero);

    /// <summary>Sets the preference flags and current level of a kind, as the menus would.</summary>
    public void Choose(string modeKey, string levelKey, int level)
    {
        foreach (var k in new[] { PrefKeys.DinoMode, PrefKeys.GorillaMode, PrefKeys.SnakeMode }) Runtime.Store.SetInt(k, 0);
        Runtime.Store.SetInt(modeKey, 1);
        Runtime.Store.SetInt(levelKey, level);
        Runtime.Store.SetInt(PrefKeys.ChallengeMode, 1);
    }
}
