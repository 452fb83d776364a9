using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.State;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>
/// Builds "Level_Selection": the chosen city in 3D with a marker at the start of each of the ten levels, and
/// per monster kind a level list (its controller, its markers and its screen), all hidden until the scene
/// controller shows the chosen kind's. Only the chosen city is built; the two others stay empty.
/// </summary>
public static class LevelSelectionScene
{
    public static readonly Color32 OpenMarker = Color32.Hex(0xFFD21F), LockedMarker = Color32.Hex(0x8A8F9C);

    private static readonly string[] KindNames = { "DINOSAUR", "GORILLA", "SNAKE" };

    public static void Build(Scene scene)
    {
        int env = Prefs.GetInt(PrefKeys.Env2) == 1 ? 2 : Prefs.GetInt(PrefKeys.Env3) == 1 ? 3 : 1;
        var controller = scene.Create("LevelHandler_Mayhex").AddComponent<LevelHandler_Mayhex>();
        controller.toonCity = scene.Create("toonCity", active: false);
        controller.newcity = scene.Create("newcity", active: false);
        controller.UrbanCity = scene.Create("UrbanCity", active: false);
        var plan = CityShapes.Plan(env, GameSceneBuilder.CitySeed(env));
        var holder = env switch { 2 => controller.newcity, 3 => controller.UrbanCity, _ => controller.toonCity };
        var city = CityBuilder.Build(scene, plan, env);
        city.Root.Transform.SetParent(holder.Transform, true);
        Look(scene, env);

        var rig = scene.Create("CameraRig");
        var cam = scene.Create("Main Camera", rig.Transform);
        cam.Tag = "MainCamera";
        cam.AddComponent(new CameraView { FieldOfView = 55f, Far = 1000f });
        cam.Transform.LocalPosition = new Vector3(plan.Size / 2, 160f, -80f);
        cam.Transform.LookAt(new Vector3(plan.Size / 2, 0, plan.Size / 2));

        var canvas = UiKit.Canvas(scene, "LevelCanvas");
        MenuKit.Speaker(canvas);
        var daily = DailyPanelOver(scene);
        var kinds = new[] { MonsterKind.Dino, MonsterKind.Gorilla, MonsterKind.Snake };
        var lists = new[] { controller.dinoLevelHandler, controller.gorillaLevelHandler, controller.snakeLevelHandler };
        for (int k = 0; k < 3; k++)
        {
            var (listObj, screen) = KindList(scene, canvas.Transform, kinds[k], plan, cam, env);
            listObj.GetComponent<LevelList>()!.Daily = daily;
            lists[k].Add(listObj);
            lists[k].Add(screen);
        }
    }

    private static void Look(Scene scene, int env)
    {
        var pal = CityPalette.For(env);
        var look = scene.Service<SceneLook>();
        look.SkyTop = pal.SkyTop; look.SkyHorizon = pal.SkyHorizon; look.FogColor = pal.Fog;
        look.LightDirection = pal.SunDirection; look.LightColor = pal.SunColor; look.Ambient = pal.AmbientColor;
        look.FogStart = 220f; look.FogEnd = 900f;
    }

    private static (GameObject ListObj, GameObject Screen) KindList(Scene scene, Transform canvas, MonsterKind kind, CityLayout plan, GameObject cam, int env)
    {
        var listObj = scene.Create(kind + "Levels", active: false);
        LevelList list = kind switch
        {
            MonsterKind.Dino => listObj.AddComponent<LevelHandler>(),
            MonsterKind.Gorilla => listObj.AddComponent<LevelHandler_Two>(),
            _ => listObj.AddComponent<LevelHandler_Three>(),
        };
        MenuKit.Speaker(listObj);
        list.buttonSound = MenuKit.Click;
        list.buttonSound1 = MenuKit.Click;
        list.mCam = cam;

        // Ten markers where the levels start, and a camera view of each.
        var spots = MonsterSetup.SpawnSpots(plan, kind);
        var markers = listObj.AddComponent(new LevelMarkers { List = list });
        for (int i = 0; i < 10; i++)
        {
            var at = i < spots.Count ? spots[i].Position : new Vector3(plan.Size / 2, 0, plan.Size / 2);
            var m = scene.Create("Marker" + (i + 1), listObj.Transform);
            m.Transform.Position = at;
            m.AddComponent(new ModelView { Model = MenuArt.LevelMarker(LockedMarker) });
            markers.Markers.Add(m);
            var eye = at + new Vector3(0f, 70f, -75f);
            list.pos.Add(eye);
            list.rot.Add(HomeStage.LookAngles(eye, at + new Vector3(0, 6f, 0)));
        }

        // The screen.
        var screen = UiKit.Group(scene, kind + "LevelScreen", canvas, active: false);
        var s = screen.Transform;
        var top = UiKit.Box(scene, "TopBand", s, new(0.5f, 0), new(1280, 112), new(0, 56));
        top.AddComponent(new UiImage { Color = new(27, 37, 69, 170), CornerRadius = 0, BlocksClicks = false });
        MenuKit.Title(scene, s, KindNames[(int)kind] + " LEVELS", 40f, 44f);
        UiKit.Text(scene, "City", s, HomeScene.CityNames[env - 1], 26, new(0.5f, 0), new(600, 34), new(0, 88), TextAlign.Centre, UiColors.White);
        list.scoretext = MenuKit.ScoreBar(scene, s);
        var back = MenuKit.BackButton(scene, s, list.ButtonBack);

        // The browsed level's card: its lock overlay is its first child.
        for (int i = 0; i < 10; i++)
        {
            int level = i + 1;
            var card = UiKit.Panel(scene, "Level" + level, s, new(0.5f, 1), new(520, 170), new(0, -250), UiColors.Panel, active: false);
            var lockOverlay = UiKit.Box(scene, "Lock", card.Transform, new(0.5f, 0.5f), new(520, 170));
            lockOverlay.AddComponent(new UiImage { Color = new(14, 20, 48, 236), CornerRadius = 18, BlocksClicks = false });
            UiKit.Icon(scene, "LockIcon", lockOverlay.Transform, "lock", new(0, 0.5f), new(80, 80), new(70, 0), UiColors.Yellow);
            UiKit.Text(scene, "Rule", lockOverlay.Transform, level == 1 ? "Locked" : "Win level " + (level - 1) + " to open it", 28, new(0.5f, 0.5f), new(380, 60), new(50, 0), TextAlign.Centre, UiColors.White);
            // The words sit on the card itself, so the overlay (a child) draws over them.
            card.AddComponent(new UiText { Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + "\n" + MissionText(level), FontSize = 34, Color = UiColors.Yellow, Outline = true });
            list.levelsContent.Add(card);
        }
        var left = UiKit.RoundButton(scene, "Previous", s, "arrow_left", new(0.5f, 1), 96, new(-340, -250), UiColors.Blue, list.ClickLeft);
        var right = UiKit.RoundButton(scene, "NextLevel", s, "arrow_right", new(0.5f, 1), 96, new(340, -250), UiColors.Blue, list.ClickRight);
        _ = left; _ = right;

        // Buttons: 0 play and 1 its key hint while the level is open; 2 the locked notice and 3 the way to the latest level while it is locked.
        var play = UiKit.Button(scene, "Play", s, "PLAY", new(0.5f, 1), new(320, 100), new(0, -90), UiColors.Green, list.ChallengeMode, icon: "play", fontSize: 48);
        Effects.Shine(play);
        play.Calls(list.playButton);
        var hint = UiKit.Text(scene, "Ready", s, "Enter: play", 20, new(0.5f, 1), new(300, 28), new(0, -24), TextAlign.Centre, UiColors.White).GameObject;
        var lockedNote = MenuKit.Pill(scene, "LockedNote", s, "LOCKED", new(0.5f, 1), new(220, 56), new(-130, -110), UiColors.Red, "lock", active: false);
        var latest = UiKit.Button(scene, "Latest", s, "LATEST LEVEL", new(0.5f, 1), new(250, 76), new(130, -110), UiColors.Orange, list.unlockSelectButton, fontSize: 24, active: false);
        list.Buttons.AddRange(new[] { play.GameObject, hint, lockedNote, latest.GameObject });

        // Free roam, with its lock drawn over it (first child) and the notice for a locked tap. It is the upper of the
        // two buttons at the right, as its key is Up; the daily city's (Down) is the lower. It stands under the score,
        // above the browsing arrows, so that a narrow window that brings the arrows out to the right keeps them apart.
        var free = UiKit.Button(scene, "FreeRoam", s, "", new(1, 0), new(230, 90), new(-135, 200), UiColors.Blue, list.freeMode);
        free.GameObject.AddComponent(new UiText { Text = "FREE ROAM", FontSize = 24, Outline = true });
        var freeLock = UiKit.Box(scene, "Lock", free.Transform, new(0.5f, 0.5f), new(230, 90));
        freeLock.AddComponent(new UiImage { Color = new(14, 20, 48, 150), CornerRadius = 27, BlocksClicks = false });
        UiKit.Icon(scene, "LockIcon", freeLock.Transform, "lock", new(0, 0.5f), new(40, 40), new(24, 0), UiColors.Yellow);
        free.Interactable = true; // a tap while locked explains why
        list.freemode = free;
        list.showMessage = MenuKit.Pill(scene, "FreeRoamNotice", s, "Free roam opens once level 10 is unlocked", new(0.5f, 1), new(560, 50), new(0, -372), UiColors.Red, "info", active: false, fontSize: 22);
        list.showMessage.AddComponent(new HideAfter());
        UiKit.Text(scene, "FreeRoamHint", s, "Up: free roam", 18, new(1, 0), new(230, 24), new(-135, 142), TextAlign.Centre, UiColors.White);

        // Every level at a glance: the ten numbers, locked ones with a lock, in a column from under the top band (a short
        // window still has room for it there, clear of the back button).
        var strip = UiKit.Box(scene, "LevelStrip", s, new(0, 0), new(84, 496), new(58, 364));
        for (int i = 0; i < 10; i++)
        {
            var chip = UiKit.Button(scene, "Chip" + (i + 1), strip.Transform, (i + 1).ToString(CultureInfo.InvariantCulture), new(0.5f, 0), new(64, 44), new(0, 24 + i * 50), UiColors.PanelDark, onClick: null, fontSize: 24);
            chip.Calls(list.ChallengeMode);
            int level = i + 1;
            chip.Calls(() => list.Levels(level));
            var chipLock = UiKit.Icon(scene, "Lock", chip.Transform, "lock", new(1, 0), new(26, 26), new(-6, 8), UiColors.Yellow);
            markers.Chips.Add(chip);
            markers.ChipLocks.Add(chipLock.GameObject);
        }

        // The daily city: a city of the day with a guest monster, for everyone alike.
        var dailyButton = UiKit.Button(scene, "Daily", s, "DAILY", new(1, 1), new(230, 80), new(-135, -90), UiColors.Orange, list.OpenDaily, icon: "flag", fontSize: 30);
        Effects.Shine(dailyButton);
        UiKit.Text(scene, "DailyHint", s, "Down: daily city", 18, new(1, 1), new(230, 24), new(-135, -30), TextAlign.Centre, UiColors.White);

        var (loading, bar) = MenuKit.LoadingPanel(scene, s, "Loading", "Loading the city...");
        list.loadingPannel = loading;
        list.filling = bar;

        screen.AddComponent(new UiPanel { DefaultFocus = play, BackButton = back, Navigable = false });
        return (listObj, screen);
    }

    /// <summary>The daily city's panel, on a canvas of its own over the level lists (hidden until opened).</summary>
    private static DailyPanel DailyPanelOver(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "DailyCanvas", 20);
        var (root, boxObj) = MenuKit.Dialog(scene, canvas.Transform, "DailyPanel", new(760, 600), "DAILY CITY");
        var panel = root.AddComponent(new DailyPanel { CityNames = HomeScene.CityNames });
        MenuKit.Speaker(root);
        var box = boxObj.Transform;
        var top = new Vector2(0.5f, 0);
        panel.DayText = UiKit.Text(scene, "Day", box, "", 24, top, new(700, 30), new(0, 100), TextAlign.Centre, UiColors.Cream);
        panel.CityText = UiKit.Text(scene, "City", box, "", 26, top, new(700, 34), new(0, 140), TextAlign.Centre, UiColors.White);
        panel.MonsterIcon = UiKit.Icon(scene, "Monster", box, "dino", new(0, 0), new(56, 56), new(70, 192), UiColors.Yellow);
        panel.MonsterText = UiKit.Text(scene, "MonsterName", box, "", 24, top, new(600, 34), new(30, 192), TextAlign.Centre, UiColors.Yellow);
        UiKit.Text(scene, "Rules", box, "Three minutes of free rampage. The same city for everyone today.", 20, top, new(700, 28), new(0, 236), TextAlign.Centre, UiColors.Cream);
        panel.BestText = UiKit.Text(scene, "Best", box, "", 24, top, new(700, 32), new(0, 274), TextAlign.Centre, UiColors.Yellow);
        panel.Chart = DailyChartKit.Build(scene, box, top, new(620, 180), new(0, 386));
        var start = UiKit.Button(scene, "Start", box, "START", new(0.5f, 1), new(260, 84), new(130, -60), UiColors.Green, panel.StartRun, icon: "play", fontSize: 36);
        Effects.Shine(start);
        var back = UiKit.Button(scene, "Back", box, "BACK", new(0.5f, 1), new(220, 84), new(-150, -60), UiColors.Orange, panel.Close, fontSize: 32);
        root.AddComponent(new UiPanel { DefaultFocus = start, BackButton = back });
        var (loading, bar) = MenuKit.LoadingPanel(scene, root.Transform, "DailyLoading", "Building today's city...");
        panel.LoadingPanel = loading;
        panel.LoadingBar = bar;
        return panel;
    }

    /// <summary>What a level asks for, from the mission table.</summary>
    public static string MissionText(int level)
    {
        var row = MissionTable.For(level);
        if (row == null) return "";
        static string Count(int n, string one, string many) => n == 1 ? "1 " + one : n + " " + many;
        if (row.IsEatMission)
        {
            var parts = new List<string>();
            if (row.TotalTarget > 0) parts.Add(Count(row.TotalTarget, "animal", "animals"));
            if (row.TotalTarget1 > 0) parts.Add(Count(row.TotalTarget1, "person", "people"));
            return "Eat " + string.Join(" and ", parts);
        }
        var smash = new List<string>();
        if (row.TotalTarget > 0) smash.Add(Count(row.TotalTarget, "marked bus", "marked buses"));
        if (row.TotalTarget1 > 0) smash.Add(Count(row.TotalTarget1, "marked tower", "marked towers"));
        // Two targets take a line each: a break inside one ("and 2 / marked towers") reads badly.
        return "Smash " + string.Join("\nand ", smash);
    }
}

