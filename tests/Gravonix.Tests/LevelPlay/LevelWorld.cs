using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Platform;
using Gravonix.Engine.Prefs;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.Scenes;
using Gravonix.Engine.UI;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes;
using Gravonix.Game.State;
using Gravonix.Game.Camera;

namespace Gravonix.Tests.LevelPlay;

/// <summary>What the hand-made gameplay scene carries besides the head-up controller.</summary>
internal sealed class LevelSceneOptions
{
    /// <summary>Adds the flow controller and the dialogs.</summary>
    public bool WithDialogs;
    /// <summary>
    /// Handed to the flow controller as the seconds of play between breaks; with 10 a break comes
    /// about every ten seconds.
    /// </summary>
    public float TimeDelay = 180f;
    /// <summary>Start state of the counter panels, target displays and mission groups.</summary>
    public bool MissionPartsShown;
    /// <summary>
    /// How many variants BuildKind makes for each kind, with indices from 0 to one less than this.
    /// </summary>
    public int PlayersPerKind = 3;
}

/// <summary>
/// A runtime over the seven scenes of the build, with small hand-made gameplay scenes: the head-up
/// controller with its panels and texts, the three kinds' set-up groups (three variants each, ten
/// spawn points), a main camera with music, the orbit camera and, when asked, the dialogs.
/// Every object is found by its name.
/// </summary>
internal sealed class LevelWorld
{
    public const string Music = "music";

    public readonly Runtime Runtime;
    /// <summary>
    /// Starts empty with every world, which is what makes a new world behave like a fresh install.
    /// </summary>
    public readonly MemoryPreferenceStore Store = new();
    public readonly NullPlatformServices Platform = new();
    public readonly LevelSceneOptions Options = new();
    /// <summary>
    /// Kept as fields so that a test can compare the clip on a source with the very same object.
    /// </summary>
    public readonly AudioClip Click = Clip("click"), Complete = Clip("complete"), Fail = Clip("fail");

    /// <summary>
    /// The log is static and shared between worlds, so it is cleared first and a test reads only
    /// lines written since its own world was made. The fixed seed is handed to the runtime to keep
    /// runs repeatable.
    /// </summary>
    public LevelWorld(int seed = 7)
    {
        GameLog.ClearRecent();
        var catalog = new SceneCatalog();
        foreach (var name in SceneNames.InBuildOrder)
        {
            var n = name;
            bool gameplay = n is SceneNames.Game or SceneNames.Game1 or SceneNames.Game2;
            // The builder runs when the scene is loaded, not here, so Options can still be changed
            // after construction. Scenes other than the three gameplay ones get a single named
            // object.
            catalog.Add(n, s => { if (gameplay) BuildGameplay(s); else s.Create(n + " screen"); });
        }
        Runtime = new Runtime(new RuntimeOptions { Scenes = catalog, Store = Store, Seed = seed, Platform = Platform });
    }

    /// <summary>
    /// Read from the runtime on each use, so lookups follow a scene change, while an object kept
    /// from before still belongs to the old scene.
    /// </summary>
    public Scene Scene => Runtime.ActiveScene;
    public string SceneName => Runtime.ActiveScene.Name;

    // ---- preferences ---------------------------------------------------------------------------

    /// <summary>Chooses a monster kind (0 dino, 1 gorilla, 2 snake), a mode and a level, as the menus would.</summary>
    public LevelWorld Choose(int kind, int level, bool freeRoam = false, int env = 1)
    {
        Store.SetInt(PrefKeys.DinoMode, kind == 0 ? 1 : 0);
        Store.SetInt(PrefKeys.GorillaMode, kind == 1 ? 1 : 0);
        Store.SetInt(PrefKeys.SnakeMode, kind == 2 ? 1 : 0);
        Store.SetInt(LevelKey(kind), level);
        // The lock never falls below 1, even for level 0; level 4 stores 4. The level itself is
        // stored unchecked, so tests can try values off the track.
        Store.SetInt(LockKey(kind), Math.Max(1, level));
        Store.SetInt(PrefKeys.ChallengeMode, freeRoam ? 0 : 1);
        Store.SetInt(PrefKeys.FreeMode, freeRoam ? 1 : 0);
        // Exactly one of the three flags is 1 for an env from 1 to 3; env 2 gives 0, 1, 0.
        for (int e = 1; e <= 3; e++) Store.SetInt("ENV" + e, e == env ? 1 : 0);
        return this;
    }

    /// <summary>
    /// In these three lookups any kind other than 0 or 1 counts as the snake.
    /// </summary>
    public static string LevelKey(int kind) => kind switch { 0 => PrefKeys.CurrentLevel, 1 => PrefKeys.CurrentLevelTwo, _ => PrefKeys.CurrentLevelThree };
    public static string LockKey(int kind) => kind switch { 0 => PrefKeys.LevelLock, 1 => PrefKeys.LevelLockTwo, _ => PrefKeys.LevelLockThree };
    public static string KindName(int kind) => kind switch { 0 => "Dino", 1 => "Gorilla", _ => "Snake" };

    // ---- running -------------------------------------------------------------------------------

    public LevelWorld Load(string name = SceneNames.Game)
    {
        // A test may create more than one world, so this one's runtime is made current before its
        // scene is built. Load itself runs no frame, which lets a test look at the scene as built.
        Runtime.MakeCurrent();
        Runtime.LoadSceneNow(name);
        return this;
    }

    /// <summary>
    /// Runs n frames of dt real seconds each; the clock scale decides how much game time that is.
    /// Seconds works out n and takes off 1e-4 before rounding up, because 0.6 / 0.02 comes out a
    /// hair above 30 in floats and would otherwise give 31 frames.
    /// </summary>
    public void Frames(int n, float dt = 0.02f)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds, float dt = 0.02f) => Frames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    /// <summary>Runs frames until the condition holds; returns the real seconds it took, or null.</summary>
    public float? Until(Func<bool> condition, float maxSeconds, float dt = 0.02f)
    {
        // With 2 s and steps of 0.02 s, n is 100.
        int n = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i <= n; i++)
        {
            // The condition is tested before each frame, so one that already holds returns 0 and
            // runs nothing, and one met after 25 frames returns 0.5. If it never holds, it is
            // tested n + 1 times and n + 1 frames have run.
            if (condition()) return i * dt;
            Frames(1, dt);
        }
        return null;
    }

    /// <summary>
    /// Finds hidden objects too, which Shown relies on to answer false for them; a name that does
    /// not exist throws, so a misspelt name cannot pass for a hidden object.
    /// </summary>
    public GameObject Obj(string name) => Scene.FindByName(name) ?? throw new InvalidOperationException($"no object \"{name}\" in {SceneName}");
    public bool Shown(string name) => Obj(name).ActiveInHierarchy;
    /// <summary>Whether the object itself is switched on (its parents may still hide it).</summary>
    public bool On(string name) => Obj(name).ActiveSelf;
    public string Text(string name) => Obj(name).GetComponent<UiText>()!.Text;
    /// <summary>
    /// Hidden behaviours are included so that a controller is found even while its object is
    /// switched off. Flow and Dialogs have something to find only in a gameplay scene built with
    /// WithDialogs.
    /// </summary>
    public GameHandler Hud => Scene.FindBehaviour<GameHandler>(includeHidden: true)!;
    public GameManager Flow => Scene.FindBehaviour<GameManager>(includeHidden: true)!;
    public GameDialogs Dialogs => Scene.FindBehaviour<GameDialogs>(includeHidden: true)!;
    public float TimeScale { get => Runtime.Clock.TimeScale; set => Runtime.Clock.TimeScale = value; }
    public static List<string> Log => GameLog.RecentLines();

    // ---- the gameplay scene ---------------------------------------------------------------------

    private void BuildGameplay(Scene s)
    {
        // Read on every build, so a restarted level is built from the options as they stand then.
        var o = Options;
        var hudObj = s.Create("Hud");
        var hud = hudObj.AddComponent<GameHandler>();
        hudObj.AddComponent<AudioSource>();

        var camera = s.Create("MainCamera", new Vector3(0, 10, -20));
        camera.Tag = "MainCamera";
        camera.AddComponent<CameraView>();
        // PlayOnShow starts the music with the scene, before any frame has run.
        var music = camera.AddComponent(new AudioSource { Clip = Clip(Music), Loop = true, PlayOnShow = true });
        _ = music;

        var ui = s.Create("UIcanvas");
        ui.AddComponent<UiCanvas>();
        hud.UIcanvas = ui;

        // Panels hang under the canvas unless a parent is given, so hiding that parent hides them
        // as well.
        GameObject Panel(string name, bool shown, Transform? parent = null)
        {
            var p = s.Create(name, parent ?? ui.Transform, shown);
            p.AddComponent<UiRect>();
            return p;
        }
        // The start text stays until something writes to the object, so "-" shows that a text was
        // left untouched.
        UiText TextObj(string name, Transform parent, string start = "-")
        {
            var t = s.Create(name, parent);
            return t.AddComponent(new UiText { Text = start });
        }

        // This one bar is shared by the head-up controller and the set-ups of all three kinds, so
        // it is made before BuildKind is called.
        var stamina = Panel("StaminaBar", shown: false);
        stamina.AddComponent<UiImage>();
        hud.StaminaBar = stamina;
        hud.HealthBar = s.Create("HealthBar", stamina.Transform).AddComponent<UiImage>();
        hud.pointsBar = Panel("PointsBar", true);
        hud.pointsText = TextObj("PointsText", hud.pointsBar.Transform);
        hud.messageText = Panel("MessageText", false);
        hud.ScoreBar = Panel("ScoreBar", true);
        hud.SText = TextObj("SText", hud.ScoreBar.Transform, "");
        hud.Level = TextObj("LevelText", ui.Transform, "");
        hud.levelingBar = Panel("LevelingBar", true);
        hud.infoButton = Panel("InfoButton", true);
        hud.Controls = Panel("Controls", true);
        hud.PauseButton = Panel("PauseButton", true);
        hud.CameraButton = Panel("CameraButton", true);
        // These sit under the leveling bar, so Shown depends on that bar while On reads just their
        // own switch.
        for (int i = 0; i < 4; i++) hud.targets.Add(Panel("Target" + i, o.MissionPartsShown, hud.levelingBar.Transform));
        for (int i = 0; i < 2; i++) hud.checkTargets.Add(Panel("CheckTarget" + i, o.MissionPartsShown, hud.levelingBar.Transform));
        // Each text is a child of the target with the same place in the list, from animals at 0 to
        // buildings at 3, so the order in which targets are added matters.
        hud.animalsText = TextObj("AnimalsText", hud.targets[0].Transform);
        hud.pedestriansText = TextObj("PedestriansText", hud.targets[1].Transform);
        hud.busesCountText = TextObj("BusesText", hud.targets[2].Transform);
        hud.buildingsCountText = TextObj("BuildingsText", hud.targets[3].Transform);
        hud.totalTargetText = TextObj("TotalTargetText", hud.checkTargets[0].Transform);
        hud.totalTarget1Text = TextObj("TotalTarget1Text", hud.checkTargets[1].Transform);
        hud.Buttonsound = Click;

        // Made before the kinds, whose set-ups all receive this same view and point it at the
        // chosen monster.
        var map = s.Create("MiniMap");
        var mapView = map.AddComponent<MinimapView>();
        hud.miniMap = map;

        hud.CompletePanel = s.Create("CompletePanel", active: false);
        hud.FailedPanel = s.Create("FailedPanel", active: false);
        hud.PausePanel = s.Create("PausePanel", active: false);
        hud.bankedText = TextObj("BankedText", hud.PausePanel.Transform, "");
        // The slider and its text are children of the complete panel and so stay out of sight
        // until it opens.
        hud.loadingSlider = s.Create("LoadingSlider", hud.CompletePanel.Transform).AddComponent<UiSlider>();
        hud.loadingText = TextObj("LoadingText", hud.CompletePanel.Transform, "");

        // A second camera that starts hidden, leaving the main one as the active view.
        var orbit = s.Create("CanvasCamera", new Vector3(0, 5, -10), active: false);
        orbit.AddComponent<CameraView>();
        orbit.AddComponent(new rotateCamera { Hud = hud });
        hud.canvasCamera = orbit;
        hud.MainCamera = camera;

        var world = s.Create("MissionObjects");
        for (int g = 0; g < 5; g++) hud.leveling.Add(s.Create("Group" + g, world.Transform, o.MissionPartsShown));

        // Bar pictures of the three kinds.
        UiImage Picture(string name) => s.Create(name, active: false).AddComponent(new UiImage { Picture = name });
        // Hidden objects that only carry a picture name, which makes it possible to tell by name
        // whose picture a bar has taken over.
        hud.dinoStamina = Picture("dino-stamina"); hud.dinoBar = Picture("dino-bar");
        hud.gorillaStamina = Picture("gorilla-stamina"); hud.gorillaBar = Picture("gorilla-bar");
        hud.snakeStamina = Picture("snake-stamina"); hud.snakeBar = Picture("snake-bar");

        // Each kind gets its own set-up type, and with it its own published instance, but the same
        // map and stamina bar.
        hud.checkDinoSelection = BuildKind<ScriptHolder>(s, 0, mapView, stamina);
        hud.checkGorillaSelection = BuildKind<ScriptHolder_Two>(s, 1, mapView, stamina);
        hud.checksnakeSelection = BuildKind<ScriptHolder_Three>(s, 2, mapView, stamina);

        if (o.WithDialogs) BuildDialogs(s, ui, camera);
    }

    /// <summary>A hidden selection group holding the kind's set-up, its variants, attack buttons and ten spawn points.</summary>
    private GameObject BuildKind<T>(Scene s, int kind, MinimapView map, GameObject stamina) where T : LevelSetup, new()
    {
        string k = KindName(kind);
        var group = s.Create(k + "Selection", active: false);
        // The set-up is a child of a hidden group, so it is not active in the hierarchy while its
        // lists are being filled.
        var setup = s.Create(k + "Setup", group.Transform).AddComponent<T>();
        setup.Minimap = map;
        setup.StaminaBar = stamina;
        // Players, CameraTarget and Attack are parallel lists: index i stands for the same variant
        // in each, so every round must add one entry to all three. The attack button hangs under
        // the group and not under the monster, so it has to be shown separately.
        for (int i = 0; i < Options.PlayersPerKind; i++)
        {
            var monster = s.Create(k + i, group.Transform, active: false);
            monster.Tag = "Player";
            s.Create(k + i + "Body", monster.Transform);
            s.Create(k + i + "Won", monster.Transform, active: false);
            setup.Players.Add(monster);
            setup.CameraTarget.Add(monster.Transform);
            setup.Attack.Add(s.Create(k + "Attack" + i, group.Transform, active: false));
        }
        for (int l = 0; l < 10; l++)
        {
            // Every spawn point differs in place and turn, so using a wrong one shows up: level 4
            // of the dino takes Spawn3 at (30, 0, 0), turned by 30 degrees.
            var sp = s.Create(k + "Spawn" + l, new Vector3(10 * l, 0, 5 * kind), group.Transform);
            sp.Transform.LocalEulerAngles = new Vector3(0, 10 * l, 0);
            setup.SpawnPoint.Add(sp);
        }
        return group;
    }

    private void BuildDialogs(Scene s, GameObject ui, GameObject camera)
    {
        _ = camera;
        // The manager, the dialogs and their audio source share one object, which is where the
        // tests look for the dialog sounds.
        var flowObj = s.Create("Flow");
        var flow = flowObj.AddComponent<GameManager>();
        var dialogs = flowObj.AddComponent<GameDialogs>();
        flow.Dialogs = dialogs;
        flowObj.AddComponent<AudioSource>();
        flow.TimeDelay = Options.TimeDelay;
        flow.PlayButton = s.Create("PlayButton", ui.Transform, active: false);
        flow.CAdd = s.Create("BreakPanel", ui.Transform, active: false);
        flow.Rate = s.Create("RatePanel", ui.Transform, active: false);
        flow.Controls = s.Create("FlowControls", ui.Transform);
        // The markers start in opposite states, the first shown and the second hidden, so a test
        // can see that closing a break treats the two groups of controls differently.
        flow.obj1 = s.Create("Marker1", ui.Transform);
        flow.obj2 = s.Create("Marker2", ui.Transform, active: false);
        // The text and ring are children of this hidden object, so showing or hiding it switches
        // the whole countdown.
        flow.TimerParent = s.Create("TimerParent", ui.Transform, active: false);
        flow.TimerTxt = s.Create("TimerText", flow.TimerParent.Transform).AddComponent(new UiText { Text = "5" });
        flow.TimerImg = s.Create("TimerRing", flow.TimerParent.Transform).AddComponent(new UiImage { Fill = FillMethod.Radial360 });

        dialogs.successPanel = s.Create("SuccessDialog", ui.Transform, active: false);
        dialogs.failedPanel = s.Create("FailedDialog", ui.Transform, active: false);
        dialogs.pausedPanel = s.Create("PausedDialog", ui.Transform, active: false);
        // These three start shown, which lets a test see a dialog hide them.
        dialogs.GameControls = s.Create("GameControls", ui.Transform);
        dialogs.mobileControls = s.Create("MobileControls", ui.Transform);
        dialogs.PauseBtn = s.Create("DialogPauseButton", ui.Transform);
        // The very clip objects held by the world's fields, as the tests compare them by
        // reference.
        dialogs.lvlComplete = Complete;
        dialogs.lvlFail = Fail;
        dialogs.buttonSound = Click;
    }

    /// <summary>
    /// 64 zero samples make a silent clip, enough for tests that check which clip is set and
    /// whether it plays.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[64]);
}
