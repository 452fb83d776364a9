using System.Numerics;
using Gravonix.Engine.Animation;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Physics;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Art;
using Gravonix.Game.Audio;
using Gravonix.Game.City;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Gravonix.Game.Camera;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>Hands the art kit's poses to animators.</summary>
public sealed class ArtPoses(RigMetrics rig) : IPoseSource
{
    public void Evaluate(string clip, float normalizedTime, Animator animator, Pose into) =>
        PoseLibrary.Evaluate(rig, clip, normalizedTime, MathF.Abs(animator.GetFloat(DinoController.ForwardParam)), into);
}

/// <summary>What a gameplay scene's builder made that a scene of its own adds to.</summary>
public sealed record BuiltGameplay(GameObject Systems, GameHandler Hud, GameManager Flow, BuiltHud Widgets, RampageReport Report, SonarRoar Sonar, StatementHandler Briefing);

/// <summary>
/// Builds a gameplay scene: the city of its environment, the five mission groups, the three kinds'
/// set-up groups with every monster variant, the cameras, the head-up display, the flow and dialogs,
/// the sound board and the pop-up board. Everything comes from data tables and the city seed, so the
/// same environment always gives the same city.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Seed of each environment's city.</summary>
    public static int CitySeed(int env) => CityRow.For(env).Seed;

    public static void Register()
    {
        GravonixScenes.SetBuilder(SceneNames.Game, s => Build(s, 1));
        GravonixScenes.SetBuilder(SceneNames.Game2, s => Build(s, 2));
        GravonixScenes.SetBuilder(SceneNames.Game1, s => Build(s, 3));
    }

    public static void Build(Scene scene, int env) => Build(scene, CityRow.For(env), CityRow.For(env).Plan(), CitySeed(env));

    /// <summary>
    /// Builds a gameplay scene on a city plan: the row gives the city's look, art and rules, the seed the
    /// crowd and the traffic. Returns the parts a scene of its own (the daily city) adds to.
    /// </summary>
    public static BuiltGameplay Build(Scene scene, CityRow row, CityLayout layout, int seed)
    {
        int env = row.Env;
        row.ApplyLook(scene.Service<SceneLook>());
        var city = CityBuilder.Build(scene, layout, env);
        // Rubble lands on the city's own ground (the terraces of the hillside city).
        var ground = layout.Ground;
        scene.Service<DebrisField>().Ground = ground.HeightAt;

        // Templates used by props and targets (hidden; copies are shown).
        var templates = scene.Create("Templates", active: false);
        var t = templates.Transform;
        var explosion = CityEffects.ExplosionTemplate(scene, t, 3f);
        var fire = CityEffects.FireTemplate(scene, t);
        var wreckTemplate = scene.Create("ExplodedCar", t);
        wreckTemplate.AddComponent(new ModelView { Model = ArtCache.Shared.CarWreck(1), BlobShadow = false });
        CityEffects.ExplosionTemplate(scene, wreckTemplate.Transform, 0.8f).SetActive(true);
        var cylinder = scene.Create("GasCyclinder", t);
        cylinder.AddComponent(new ModelView { Model = ArtCache.Shared.Prop(PropKind.Barrel, env, 1) });
        var attackFx = scene.Create("AttackEffect", t);
        attackFx.AddComponent(new ParticleBurst { Kind = "fire", Count = 30, Lifetime = 0.8f, Speed = 9f, Size = 1.2f, ColorA = Color32.Hex(0xFFD24A), ColorB = Color32.Hex(0xF0561E) });
        var hammer = scene.Create("HammerPunch", t);
        hammer.AddComponent(new ParticleBurst { Kind = "dust", Count = 36, Lifetime = 1f, Speed = 12f, Size = 1.6f });

        var (props, buildings) = AttachProps(city, explosion, fire, wreckTemplate, cylinder);
        var crowd = CrowdBuilder.Build(scene, layout, seed);
        var hazard = HazardBuilder.Build(scene, layout, crowd);
        var traffic = TrafficBuilder.Build(scene, layout, seed, wreckTemplate);
        scene.Create("TrafficOverlay").AddComponent(new TrafficOverlay { Paths = traffic });
        // Copies play asks for, made now: a wreck for every car, a fire and a burst cylinder for every barrel, a few
        // blasts (each is back on the shelf three seconds after its building went).
        int barrels = 0;
        foreach (var prop in props) if (prop is Barrel) barrels++;
        CityEffects.Stock(wreckTemplate, scene.FindBehaviours<Cars>(includeHidden: true).Count);
        CityEffects.Stock(cylinder, barrels);
        CityEffects.Stock(fire, Math.Min(barrels, 4));
        CityEffects.Stock(explosion, 4);

        // Behaviours of the head-up display, the flow and the dialogs, the boards.
        var systems = scene.Create("GameSystems");
        var hud = systems.AddComponent<GameHandler>();
        var flowObj = scene.Create("GameManager", systems.Transform);
        var flow = flowObj.AddComponent<GameManager>();
        var dialogsObj = scene.Create("GameDialogs", systems.Transform);
        var dialogs = dialogsObj.AddComponent<GameDialogs>();
        var built = HudBuilder.Build(scene, hud, flow, dialogs);
        var report = systems.AddComponent(new RampageReport { CitySize = layout.Size, CompletePanel = hud.CompletePanel, FailedPanel = hud.FailedPanel });
        built.ReportPage.Report = report;
        ReportMap.Fill(built.ReportPage, layout);
        var briefing = BriefingBuilder.Build(scene, systems.Transform, built);
        FloatingPoint.CreateBoard(scene, built.Canvas.Transform, 10, 1.2f);
        var sound = SoundBoardBuilder.Build(scene, systems.Transform);
        hud.Buttonsound = sound.buttonClick;
        hud.CompleteJingle = sound.Complete;
        hud.FailJingle = sound.Failed;
        // The buttons' clicks and the jingles play on the controllers' own sources, on the interface bus; a click
        // that leaves the level (Restart, Home, Next) plays on to its end in the next scene.
        systems.AddComponent(new AudioSource { Bus = AudioBus.Interface, OutlivesScene = true });
        dialogsObj.AddComponent(new AudioSource { Bus = AudioBus.Interface, OutlivesScene = true });
        dialogs.buttonSound = sound.buttonClick;
        dialogs.lvlComplete = sound.Complete;
        dialogs.lvlFail = sound.Failed;
        foreach (var p in props) p.SoundBoard = sound;
        hazard.HeadUp = hud;
        foreach (var c in crowd.People) c.SoundBoard = sound;
        foreach (var c in crowd.Animals) c.SoundBoard = sound;
        foreach (var b in buildings) { b.HeadUp = hud; b.Sounds = sound; }

        // Mission groups 0..4: one bus; two buses; one building; two buildings; one bus and two buildings.
        var missions = scene.Create("Missions");
        var plan = new (int Buses, int Buildings)[] { (1, 0), (2, 0), (0, 1), (0, 2), (1, 2) };
        int busSite = 0, buildingSite = 0;
        var sonar = systems.AddComponent(new SonarRoar { Hud = hud, SoundBoard = sound, Button = built.SonarButton.Button });
        built.SonarButton.Sonar = sonar;
        sonar.Edible.AddRange(crowd.People);
        sonar.Edible.AddRange(crowd.Animals);
        for (int g = 0; g < plan.Length; g++)
        {
            var group = scene.Create("leveling" + g, missions.Transform, active: false);
            for (int i = 0; i < plan[g].Buses; i++)
                sonar.Targets.Add(MissionBus(scene, group.Transform, layout.MissionBusSites[busSite++ % layout.MissionBusSites.Count], env, explosion, hud, sound));
            for (int i = 0; i < plan[g].Buildings; i++)
            {
                var site = layout.MissionBuildingSites[buildingSite++ % layout.MissionBuildingSites.Count];
                sonar.Targets.Add(MissionTower(scene, group.Transform, site, layout.KerbHeight, env, explosion, hud, sound));
                ReportMap.AddTower(built.ReportPage, site, group);
            }
            hud.leveling.Add(group);
        }

        // Cameras: the follow camera, and the orbit camera shown behind the complete panel.
        var mainCam = scene.Create("Main Camera");
        mainCam.Tag = "MainCamera";
        mainCam.Transform.Position = new Vector3(layout.Size / 2, 40 + layout.HeightAt(layout.Size / 2, layout.Size / 2), layout.Size / 2 - 60);
        mainCam.AddComponent(new CameraView { FieldOfView = 60f, Far = 900f });
        mainCam.AddComponent<AudioListener>();
        var follow = mainCam.AddComponent<SmoothFollow>();
        hud.Follow = follow;
        // The camera keeps out of buildings and the ground, so the monster never disappears behind a wall.
        follow.BlockingLayers = Layers.Mask(Layers.Buildings, Layers.Ground);
        mainCam.AddComponent(new CameraLook { Follow = follow, View = mainCam.GetComponent<CameraView>() });
        hud.MainCamera = mainCam;
        var orbit = scene.Create("canvasCamera", active: false);
        orbit.AddComponent(new CameraView { FieldOfView = 55f, Priority = 10, Far = 900f });
        orbit.AddComponent(new rotateCamera { Hud = hud, Follow = follow });
        hud.canvasCamera = orbit;
        PhotoBuilder.Build(scene, built, hud, follow, mainCam.GetComponent<CameraView>()!);

        bool jumps = row.FallsAndJumps;
        // The three kinds' set-up groups, each with every variant, its attack button and ten spawn points.
        hud.checkDinoSelection = MonsterSetup.Build(scene, MonsterKind.Dino, layout, built, sound, attackFx, hammer, jumps);
        hud.checkGorillaSelection = MonsterSetup.Build(scene, MonsterKind.Gorilla, layout, built, sound, attackFx, hammer, jumps);
        hud.checksnakeSelection = MonsterSetup.Build(scene, MonsterKind.Snake, layout, built, sound, attackFx, hammer, jumps);
        // Where the monster keeps to the ground its jump button would do nothing: it is not offered.
        if (!jumps && built.Controls.Transform.Find("JumpButton") is { } jumpButton) jumpButton.GameObject.SetActive(false);

        // Frames the chosen monster once it has been placed (its first frame runs after the set-up's).
        var rig = scene.Create("CameraRig");
        rig.AddComponent(new CameraRig { Follow = follow, Orbit = orbit, Hud = hud });

        // The last seconds kept as poses, to watch again from the panels or in play.
        ReplayBuilder.Build(scene, systems, built, hud);
        return new BuiltGameplay(systems, hud, flow, built, report, sonar, briefing);
    }

    /// <summary>
    /// Scene values of the props: points, and the templates of their break effects. Returns the props and
    /// buildings made, for the sound board and the display to be handed to them once those exist.
    /// </summary>
    private static (List<BreakableProp> Props, List<Building> Buildings) AttachProps(BuiltCity city, GameObject explosion, GameObject fire, GameObject wreck, GameObject cylinder)
    {
        var props = new List<BreakableProp>();
        var buildings = new List<Building>();
        foreach (var (obj, kind) in city.Props)
        {
            props.Add(kind switch
            {
                StreetProp.StreetLight => obj.AddComponent(new StreetLightpole { score = 2f }),
                StreetProp.Tree => obj.AddComponent(new Tree { score = 2f }),
                StreetProp.BrickWall => obj.AddComponent(new wallHited { Score = 3f }),
                StreetProp.WoodFence => obj.AddComponent(new WoodFence { score = 1f }),
                StreetProp.Corn => obj.AddComponent(new corn { score = 1f }),
                StreetProp.MetalFence => obj.AddComponent(new MetalFence { score = 1f }),
                StreetProp.Barrel => obj.AddComponent(new Barrel { score = 4f, GasCyclinder = cylinder, fire = fire }),
                StreetProp.Box => obj.AddComponent(new Box { score = 2f }),
                StreetProp.BusStop => obj.AddComponent<Busstop>(),
                StreetProp.ElectricityPole => obj.AddComponent<Electricitypole>(),
                StreetProp.Umbrella => obj.AddComponent<Embralla>(),
                _ => (BreakableProp)obj.AddComponent(new GasPipeline { score = 3f }),
            });
        }
        foreach (var (obj, _) in city.Cars) props.Add(obj.AddComponent(new Cars { score = 5f, ExplodedCar = wreck }));
        foreach (var (obj, plan) in city.Buildings)
        {
            buildings.Add(obj.AddComponent(new Building { Score = 10f + plan.Floors * 2f, BuildingExplosionEffect = explosion }));
            obj.AddComponent(new SpinTween { Enabled = false });
        }
        return (props, buildings);
    }

    private static MissionTarget MissionBus(Scene scene, Transform parent, Spot site, int env, GameObject explosion, Game_Dailogue hud, AudioHandler sound)
    {
        var model = ArtCache.Shared.MissionBus(env);
        var go = scene.Create("MissionBus", parent);
        go.Layer = Layers.Props;
        go.Transform.Position = site.Position;
        go.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, site.Heading, 0));
        go.AddComponent(new ModelView { Model = model, BlobShadow = true });
        CityBuilder.AddBoxFor(go, model);
        go.AddComponent(new RigidBody { IsKinematic = true, Mass = 20f });
        var target = go.AddComponent(new missionSuccess { BuildingExplosionEffect = explosion, HeadUp = hud, Sounds = sound });
        go.AddComponent(new SpinTween { Enabled = false, Angles = new Vector3(3f, 0, 3f) });
        go.AddComponent(new MinimapMarker { Icon = MarkerIcon.Target, Color = Color32.Hex(0xFFD400), Size = 14 });
        return target;
    }

    private static MissionTarget MissionTower(Scene scene, Transform parent, Vector3 site, float kerb, int env, GameObject explosion, Game_Dailogue hud, AudioHandler sound)
    {
        var model = ArtCache.Shared.MissionBuilding(env);
        var go = scene.Create("MissionBuilding", parent);
        go.Layer = Layers.Buildings;
        go.Transform.Position = site + new Vector3(0, kerb, 0);
        go.AddComponent(new ModelView { Model = model });
        CityBuilder.AddMeshFor(go, model);
        // Held up by a kinematic body: when it goes, the body is let go and, its mesh switched off, it sinks.
        go.AddComponent(new RigidBody { IsKinematic = true, Mass = 500f });
        var target = go.AddComponent(new missionSuccess1 { BuildingExplosionEffect = explosion, Score = 100f, HeadUp = hud, Sounds = sound });
        go.AddComponent(new SpinTween { Enabled = false, Angles = new Vector3(1.5f, 0, 1.5f) });
        go.AddComponent(new MinimapMarker { Icon = MarkerIcon.Target, Color = Color32.Hex(0xFFD400), Size = 16 });
        return target;
    }
}
