using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Ads;
using Gravonix.Game.LevelPlay;
using Gravonix.Game.Scenes.Menu;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.Settings;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Monster;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The widgets of a gameplay scene made for the head-up controller, the flow and the dialogs.</summary>
public sealed class BuiltHud
{
    public GameObject Canvas = null!;        // the in-play interface
    public GameObject ResultCanvas = null!;  // panels over the 3D view
    public GameObject Controls = null!;      // stick and action buttons
    public GameObject AttackButtons = null!; // one attack button per variant is added here
    public GameObject PauseButton = null!;
    public GameObject CameraButton = null!;
    /// <summary>The sonar's button and what dims it (its sonar is handed to it by the scene builder).</summary>
    public SonarButton SonarButton = null!;
    /// <summary>The pause panel's PHOTO button.</summary>
    public UiButton PhotoButton = null!;
    public MinimapView Minimap = null!;
    /// <summary>The rampage report's page (its report is handed to it by the scene builder).</summary>
    public ReportPage ReportPage = null!;
    /// <summary>The boxes of the complete and failed panels, for buttons added by other features.</summary>
    public Transform CompleteBox = null!, FailedBox = null!;
    /// <summary>The behaviours the widgets were made for.</summary>
    public GameHandler Hud = null!;
    public GameManager Flow = null!;
}

/// <summary>
/// Builds the head-up display: score and level at the top left, the mission panel at the top centre,
/// stamina and minimap at the top right, the stick at the bottom left and the action buttons at the
/// bottom right; and the play, break, rate, complete, failed and pause panels.
/// </summary>
public static class HudBuilder
{
    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), TopCentre = new(0.5f, 0);
    private static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), Centre = new(0.5f, 0.5f);

    public static BuiltHud Build(Scene scene, GameHandler hud, GameManager flow, GameDialogs dialogs, Transform? uiRoot = null)
    {
        var h = new BuiltHud { Hud = hud, Flow = flow };
        flow.Dialogs = dialogs;
        var canvas = UiKit.Canvas(scene, "UIcanvas", 0, uiRoot);
        h.Canvas = canvas;
        hud.UIcanvas = canvas;
        var c = canvas.Transform;

        // Score and level.
        var scoreBar = UiKit.Panel(scene, "ScoreBar", c, TopLeft, new(250, 64), new(145, 46), UiColors.Panel);
        UiKit.Icon(scene, "ScoreIcon", scoreBar.Transform, "star", new(0, 0.5f), new(46, 46), new(34, 0), UiColors.Yellow);
        hud.SText = UiKit.Text(scene, "SText", scoreBar.Transform, "0", 36, new(0.5f, 0.5f), new(170, 56), new(24, 0), TextAlign.Left, UiColors.Yellow);
        hud.ScoreBar = scoreBar;
        var levelBox = UiKit.Panel(scene, "LevelBar", c, TopLeft, new(170, 44), new(105, 108), UiColors.PanelDark);
        hud.LevelLabel = UiKit.Text(scene, "LevelLabel", levelBox.Transform, "LEVEL", 22, new(0, 0.5f), new(80, 40), new(50, 0));
        hud.Level = UiKit.Text(scene, "Level", levelBox.Transform, "1", 28, new(1, 0.5f), new(60, 40), new(-40, 0), TextAlign.Centre, UiColors.Yellow);
        // Free roam has no level: the box says so instead of a number.
        hud.FreeRoamLabel = UiKit.Text(scene, "FreeRoamLabel", levelBox.Transform, "FREE ROAM", 22, Centre, new(160, 40), Vector2.Zero, TextAlign.Centre, UiColors.Yellow);
        hud.FreeRoamLabel.GameObject.SetActive(false);

        // The building points' bar: the eat levels set its goal to 0 and nothing raises it, so it would only ever
        // read "0 / 0"; it starts hidden and the levels leave it so.
        var pointsBar = UiKit.Panel(scene, "pointsBar", c, TopLeft, new(170, 44), new(105, 158), UiColors.PanelDark, active: false);
        UiKit.Icon(scene, "PointsIcon", pointsBar.Transform, "building", new(0, 0.5f), new(30, 30), new(24, 0));
        hud.pointsText = UiKit.Text(scene, "pointsText", pointsBar.Transform, "0 / 0", 24, new(0.5f, 0.5f), new(110, 40), new(16, 0));
        hud.pointsBar = pointsBar;

        // Mission panel: two rows, each with a counter (one of two kinds per row) and its goal.
        var mission = UiKit.Panel(scene, "levelingBar", c, TopCentre, new(300, 120), new(0, 72), UiColors.Panel);
        hud.levelingBar = mission;
        var m = mission.Transform;
        UiKit.Text(scene, "MissionTitle", m, "MISSION", 20, new(0.5f, 0), new(200, 26), new(0, 16), TextAlign.Centre, UiColors.Cream);
        hud.targets.Add(Counter(scene, m, "AnimalsCounter", "animal", new(-40, -2), out var animals, active: false));
        hud.targets.Add(Counter(scene, m, "PeopleCounter", "person", new(-40, 36), out var people, active: false));
        hud.targets.Add(Counter(scene, m, "BusesCounter", "bus", new(-40, -2), out var buses, active: false));
        hud.targets.Add(Counter(scene, m, "BuildingsCounter", "building", new(-40, 36), out var buildingsCount, active: false));
        hud.animalsText = animals; hud.pedestriansText = people; hud.busesCountText = buses; hud.buildingsCountText = buildingsCount;
        var goal0 = UiKit.Box(scene, "Target0", m, new(0.5f, 0.5f), new(110, 34), new(80, -2), active: false);
        hud.totalTargetText = UiKit.Text(scene, "totalTargetText", goal0.Transform, "0", 30, new(0.5f, 0.5f), new(100, 34), new(10, 0), TextAlign.Left, UiColors.Yellow);
        UiKit.Text(scene, "Slash", goal0.Transform, "/", 30, new(0, 0.5f), new(20, 34), new(6, 0));
        var goal1 = UiKit.Box(scene, "Target1", m, new(0.5f, 0.5f), new(110, 34), new(80, 36), active: false);
        hud.totalTarget1Text = UiKit.Text(scene, "totalTarget1Text", goal1.Transform, "0", 30, new(0.5f, 0.5f), new(100, 34), new(10, 0), TextAlign.Left, UiColors.Yellow);
        UiKit.Text(scene, "Slash", goal1.Transform, "/", 30, new(0, 0.5f), new(20, 34), new(6, 0));
        hud.checkTargets.Add(goal0);
        hud.checkTargets.Add(goal1);
        // Left of the mission panel, clear of the pause and camera buttons at every window shape.
        var info = UiKit.RoundButton(scene, "infoButton", c, "info", TopCentre, 52, new(-185, 72), UiColors.Blue, onClick: null);
        hud.infoButton = info.GameObject;
        var infoPanel = UiKit.Panel(scene, "MissionInfo", c, TopCentre, new(560, 110), new(0, 205), UiColors.PanelDark, active: false);
        var infoText = UiKit.Text(scene, "Text", infoPanel.Transform, "", 26, new(0.5f, 0.5f), new(520, 40), new(0, -20), TextAlign.Centre, UiColors.Yellow);
        UiKit.Text(scene, "Hint", infoPanel.Transform, "Five blows each. Follow the yellow signs on the map.", 20, new(0.5f, 0.5f), new(520, 34), new(0, 22));
        var infoLogic = info.GameObject.AddComponent(new MissionInfo { Panel = infoPanel, Text = infoText });
        info.Calls(infoLogic.Toggle);

        // Stamina: frame picture per kind, fill in HealthBar.
        var stamina = UiKit.Box(scene, "StaminaBar", c, TopRight, new(300, 56), new(-190, 46), active: false);
        hud.StaminaBar = stamina;
        stamina.AddComponent(new UiImage { Color = UiColors.PanelDark, Picture = "panel", CornerRadius = 26, Outline = 4, OutlineColor = UiColors.Outline, Shadow = true });
        var fillBox = UiKit.Box(scene, "HealthBar", stamina.Transform, new(0.5f, 0.5f), new(220, 30), new(26, 0));
        hud.HealthBar = fillBox.AddComponent(new UiImage { Color = UiColors.Green, Picture = "bar", CornerRadius = 14, FillAmount = 1f, Fill = FillMethod.Horizontal, BlocksClicks = false });
        UiKit.Icon(scene, "StaminaIcon", stamina.Transform, "bolt", new(0, 0.5f), new(40, 40), new(30, 0), UiColors.Yellow);
        // The kinds' pictures, kept as hidden images whose picture names the head-up controller copies.
        var pics = UiKit.Group(scene, "StaminaPictures", c, active: false);
        hud.dinoStamina = PictureHolder(scene, pics.Transform, "dinoStamina", "stamina_dino");
        hud.dinoBar = PictureHolder(scene, pics.Transform, "dinoBar", "bar_dino");
        hud.gorillaStamina = PictureHolder(scene, pics.Transform, "gorillaStamina", "stamina_gorilla");
        hud.gorillaBar = PictureHolder(scene, pics.Transform, "gorillaBar", "bar_gorilla");
        hud.snakeStamina = PictureHolder(scene, pics.Transform, "snakeStamina", "stamina_snake");
        hud.snakeBar = PictureHolder(scene, pics.Transform, "snakeBar", "bar_snake");

        var message = UiKit.Panel(scene, "messageText", c, Centre, new(560, 80), new(0, -120), UiColors.Red, active: false);
        UiKit.Text(scene, "Message", message.Transform, "Too tired! Eat to get your strength back", 28, Centre, new(540, 70));
        hud.messageText = message;

        // Minimap under the stamina bar.
        var mapFrame = UiKit.Panel(scene, "miniMap", c, TopRight, new(210, 210), new(-125, 190), UiColors.PanelDark, radius: 105);
        mapFrame.GetComponent<UiImage>()!.Picture = "circle";
        h.Minimap = mapFrame.AddComponent(new MinimapView { WorldSize = 220f });
        hud.miniMap = mapFrame;

        // Pause and camera.
        // Pause and camera stand in a column left of the minimap, out of the way of the mission panel and the action buttons.
        var pause = UiKit.RoundButton(scene, "PauseButton", c, "pause", TopRight, 64, new(-290, 128), UiColors.Orange, hud.DailoguePause);
        // During play the arrows steer the monster, so the focus stays off these buttons; Escape pauses.
        canvas.AddComponent(new UiPanel { Navigable = false, BackButton = pause, BackOnFocusLoss = true });
        KeyHint.On(scene, pause.GameObject, "", "ESC");
        h.PauseButton = pause.GameObject;
        hud.PauseButton = pause.GameObject;
        var cam = UiKit.RoundButton(scene, "CameraButton", c, "camera", TopRight, 72, new(-290, 228), UiColors.Blue, hud.CamRotate);
        h.CameraButton = cam.GameObject;
        KeyHint.On(scene, cam.GameObject, "Camera");
        cam.GameObject.AddComponent(new PressOnControl { Control = "Camera", Button = cam });
        hud.CameraButton = cam.GameObject;
        // The sonar under them: hold it (or the roar key) to roar; dimmed, with the reason beside it, while it would not answer.
        var sonarButton = UiKit.RoundButton(scene, "SonarButton", c, "target", TopRight, 72, new(-290, 328), UiColors.Blue, onClick: null);
        KeyHint.On(scene, sonarButton.GameObject, SonarRoar.Control);
        var sonarNote = MenuKit.Pill(scene, "SonarNote", c, "", TopRight, new(430, 46), new(-560, 328), UiColors.PanelDark, "info", active: false, fontSize: 20);
        h.SonarButton = scene.Create("SonarButtonLook", c).AddComponent(new SonarButton
        {
            Button = sonarButton, Note = sonarNote, NoteText = sonarNote.GetComponentInChildren<UiText>(includeHidden: true), ShowsWith = cam.GameObject,
        });

        // On-screen controls: stick bottom left, actions bottom right.
        var controls = UiKit.Group(scene, "Controls", c);
        h.Controls = controls;
        hud.Controls = controls;
        var stick = OnScreen.Stick(scene, controls.Transform);
        KeyHint.On(scene, stick, "Move");
        KeyHint.On(scene, OnScreen.ActionButton(scene, controls.Transform, "JumpButton", "Jump", "arrow_up", new(-260, -90), 96, UiColors.Green), "Jump");
        KeyHint.On(scene, OnScreen.ActionButton(scene, controls.Transform, "SprintButton", "Sprint", "bolt", new(-120, -240), 88, UiColors.Yellow), "Sprint");
        // On a computer the touch controls keep out of sight until the mouse or a touch uses them.
        controls.AddComponent(new TouchControlsReveal { Group = controls.GetComponent<UiRect>() });
        h.AttackButtons = UiKit.Group(scene, "AttackButtons", controls.Transform);
        controls.AddComponent(new AttackKey { Hud = hud });

        // Flow panels (play, break countdown, break, rate).
        var result = UiKit.Canvas(scene, "ResultCanvas", 10, uiRoot);
        h.ResultCanvas = result;
        var r = result.Transform;
        var playPanel = UiKit.Shade(scene, "PlayButton", r, active: false);
        UiKit.Text(scene, "Ready", playPanel.Transform, "READY TO WRECK?", 54, Centre, new(900, 80), new(0, -120), TextAlign.Centre, UiColors.Yellow);
        var play = UiKit.Button(scene, "Play", playPanel.Transform, "PLAY", Centre, new(300, 110), new(0, 40), UiColors.Green, flow.StartGame, icon: "play", fontSize: 48);
        playPanel.AddComponent(new UiPanel { DefaultFocus = play });
        var closer = play.GameObject.AddComponent(new PanelSwitch { Panel = playPanel });
        play.Calls(closer.Hide);
        play.Calls(FirstPlayHints.Build(scene, uiRoot).ShowIfFirst);
        flow.PlayButton = playPanel;

        var timer = UiKit.Box(scene, "TimerParent", r, new(0.5f, 0), new(120, 120), new(0, 220), active: false);
        timer.AddComponent(new UiImage { Color = UiColors.PanelDark, Picture = "circle", Outline = 4, OutlineColor = UiColors.Outline, BlocksClicks = false });
        var ring = UiKit.Box(scene, "TimerImg", timer.Transform, Centre, new(104, 104));
        flow.TimerImg = ring.AddComponent(new UiImage { Color = UiColors.Orange, Picture = "ring", Fill = FillMethod.Radial360, FillAmount = 1f, BlocksClicks = false });
        flow.TimerTxt = UiKit.Text(scene, "TimerTxt", timer.Transform, "5", 54, Centre, new(100, 100), default, TextAlign.Centre, UiColors.White);
        flow.TimerParent = timer;

        var brk = UiKit.Shade(scene, "CAdd", r, active: false);
        var brkPanel = UiKit.Panel(scene, "BreakPanel", brk.Transform, Centre, new(620, 360), Vector2.Zero, UiColors.Panel);
        UiKit.Text(scene, "BreakTitle", brkPanel.Transform, "TAKE A BREATH", 48, new(0.5f, 0), new(580, 70), new(0, 60), TextAlign.Centre, UiColors.Yellow);
        UiKit.Text(scene, "BreakText", brkPanel.Transform, "Even monsters need a rest.", 28, Centre, new(560, 60), new(0, -10));
        var cont = UiKit.Button(scene, "Continue", brkPanel.Transform, "CONTINUE", new(0.5f, 1), new(300, 90), new(0, -80), UiColors.Green, flow.closeCAdds, icon: "play", fontSize: 34);
        brk.AddComponent(new UiPanel { DefaultFocus = cont, BackButton = cont });
        brk.AddComponent<Showintersial>();
        flow.CAdd = brk;

        var rate = UiKit.Shade(scene, "Rate", r, active: false);
        var ratePanel = UiKit.Panel(scene, "RatePanel", rate.Transform, Centre, new(640, 380), Vector2.Zero, UiColors.Panel);
        UiKit.Text(scene, "RateTitle", ratePanel.Transform, "ENJOYING GRAVONIX?", 44, new(0.5f, 0), new(600, 70), new(0, 60), TextAlign.Centre, UiColors.Yellow);
        for (int i = 0; i < 5; i++) UiKit.Icon(scene, "Star" + i, ratePanel.Transform, "star", Centre, new(64, 64), new(-140 + i * 70, -10), UiColors.Yellow);
        UiKit.Button(scene, "RateNow", ratePanel.Transform, "RATE", new(0.5f, 1), new(220, 84), new(-125, -76), UiColors.Green, flow.OnRate, fontSize: 34);
        var later = UiKit.Button(scene, "Later", ratePanel.Transform, "LATER", new(0.5f, 1), new(220, 84), new(125, -76), UiColors.Orange, flow.OnLater, fontSize: 34);
        rate.AddComponent(new UiPanel { DefaultFocus = later, BackButton = later });
        flow.Rate = rate;
        flow.Controls = controls;
        // After a break the on-screen controls come back while the in-play canvas is up.
        flow.obj1 = canvas;
        flow.obj2 = canvas;

        // Result and pause panels. The result boxes read top to bottom: what the level came to, the pages about it
        // (REPORT here, REPLAY from the replay's builder, both at SideButton), then where to go.
        var complete = ResultPanel(scene, r, "CompletePanel", "LEVEL COMPLETE!", UiColors.Green, out var completeBox, besideMonster: true);
        var earned = UiKit.Text(scene, "Earned", completeBox, "0" + BankWords.Many, 34, BoxTop, new(540, 50), new(0, ResultLineY), TextAlign.Centre, UiColors.Yellow);
        earned.GameObject.AddComponent(new ScoreEcho { Text = earned });
        var next = UiKit.Button(scene, "Next", completeBox, "NEXT", BoxBottom, new(200, 84), new(0, ResultRowY), UiColors.Green, hud.Btn_Next, icon: "next", fontSize: 32);
        complete.AddComponent(new UiPanel { DefaultFocus = next });
        Effects.Shine(next);
        complete.AddComponent<ShowBannerGameplay>();
        UiKit.Button(scene, "Restart", completeBox, "", BoxBottom, new(96, 84), new(-170, ResultRowY), UiColors.Orange, hud.Restart, icon: "restart");
        UiKit.Button(scene, "Home", completeBox, "", BoxBottom, new(96, 84), new(170, ResultRowY), UiColors.Blue, hud.Btn_Main, icon: "home");
        hud.CompletePanel = complete;
        dialogs.successPanel = complete;

        var failed = ResultPanel(scene, r, "FailedPanel", "LEVEL FAILED", UiColors.Red, out var failedBox);
        // What ended the level: the failure itself writes it (the hunter, a fall, the clock).
        var why = UiKit.Text(scene, "Why", failedBox, "", 28, BoxTop, new(560, 50), new(0, ResultLineY));
        hud.failedWhy = why;
        dialogs.failedWhy = why;
        var retry = UiKit.Button(scene, "Restart", failedBox, "RETRY", BoxBottom, new(220, 84), new(-120, ResultRowY), UiColors.Orange, hud.Restart, icon: "restart", fontSize: 32);
        failed.AddComponent(new UiPanel { DefaultFocus = retry });
        failed.AddComponent<ShowBanner>();
        UiKit.Button(scene, "Home", failedBox, "HOME", BoxBottom, new(220, 84), new(120, ResultRowY), UiColors.Blue, hud.Btn_Main, icon: "home", fontSize: 32);
        hud.FailedPanel = failed;
        dialogs.failedPanel = failed;

        var page = ReportPageOver(scene, r);
        h.ReportPage = page;
        UiKit.Button(scene, "Report", completeBox, "REPORT", BoxTop, new(220, 60), SideButton(left: true), UiColors.Blue, page.Open, fontSize: 26);
        UiKit.Button(scene, "Report", failedBox, "REPORT", BoxTop, new(220, 60), SideButton(left: true), UiColors.Blue, page.Open, fontSize: 26);
        h.CompleteBox = completeBox;
        h.FailedBox = failedBox;
        page.Covers.AddRange(new[] { completeBox.GameObject, failedBox.GameObject });

        var paused = ResultPanel(scene, r, "PausePanel", "PAUSED", UiColors.Orange, out var pauseBox, height: 380);
        // Free roam banks its points at every pause: this line says how many (the mission levels hide it).
        hud.bankedText = UiKit.Text(scene, "Banked", pauseBox, "", 26, BoxTop, new(560, 36), new(0, 76), TextAlign.Centre, UiColors.Yellow);
        hud.bankedText.GameObject.SetActive(false);
        var resume = UiKit.Button(scene, "Resume", pauseBox, "RESUME", Centre, new(300, 76), new(0, -40), UiColors.Green, hud.Resume_btn, icon: "play", fontSize: 32);
        var settings = SettingsPanel.Create(scene, uiRoot);
        // The settings fill the window: the pause panel's banner steps aside while they are open.
        settings.Root.AddComponent<BannerAside>();
        var settingsButton = UiKit.Button(scene, "Settings", pauseBox, "SETTINGS", Centre, new(240, 60), new(-125, 44), UiColors.Blue, settings.Open, fontSize: 26);
        // PHOTO opens photo mode (the scene builder wires it); the setting can take it away.
        var photo = UiKit.Button(scene, "Photo", pauseBox, "PHOTO", Centre, new(240, 60), new(125, 44), UiColors.Blue, onClick: null, icon: "camera", fontSize: 26);
        // Its key cap sits inside it: hanging past the corner, it would meet the focus rings of QUIT TO DESKTOP below.
        KeyHint.Inside(scene, photo.GameObject, "Photo");
        h.PhotoButton = photo;
        UiKit.Button(scene, "Restart", pauseBox, "", new(0.5f, 1), new(96, 80), new(-200, -60), UiColors.Orange, hud.Restart, icon: "restart");
        UiKit.Button(scene, "Home", pauseBox, "", new(0.5f, 1), new(96, 80), new(-90, -60), UiColors.Blue, hud.Btn_Main, icon: "home");
        var quit = UiKit.Button(scene, "Quit", pauseBox, "QUIT TO DESKTOP", new(0.5f, 1), new(270, 80), new(125, -60), UiColors.Red, onClick: null, fontSize: 24);
        quit.Calls(quit.GameObject.AddComponent<QuitButton>().Quit);
        paused.AddComponent(new UiPanel { DefaultFocus = resume, BackButton = resume });
        // The head-up display stays up behind the pause panel: its banner goes to the bottom, clear of the mission panel.
        paused.AddComponent<ShowBanner>();
        paused.AddComponent(new Gravonix.Game.Photo.PhotoButtonSetting
        {
            PhotoButton = photo.GameObject, Neighbour = settingsButton.GetComponent<UiRect>(),
            NeighbourSize = new(240, 60), NeighbourOffset = new(-125, 44), AloneSize = new(300, 60), AloneOffset = new(0, 44),
        });
        hud.PausePanel = paused;
        dialogs.pausedPanel = paused;

        // Loading bar for the next level.
        var load = UiKit.Shade(scene, "load", r, active: false);
        load.GetComponent<UiImage>()!.Color = UiColors.PanelDark;
        UiKit.Text(scene, "Loading", load.Transform, "LOADING...", 48, Centre, new(600, 80), new(0, -60), TextAlign.Centre, UiColors.Yellow);
        var slider = UiKit.Box(scene, "loadingSlider", load.Transform, Centre, new(600, 36), new(0, 20));
        hud.loadingSlider = slider.AddComponent(new UiSlider { Min = 0, Max = 1, FillColor = UiColors.Green, BackColor = UiColors.Panel });
        hud.loadingText = UiKit.Text(scene, "loadingText", load.Transform, "0%", 30, Centre, new(200, 40), new(0, 70));
        hud.load = load;

        dialogs.GameControls = controls;
        dialogs.PauseBtn = pause.GameObject;
        dialogs.mobileControls = controls;
        return h;
    }

    private static GameObject Counter(Scene scene, Transform parent, string name, string icon, Vector2 offset, out UiText count, bool active)
    {
        var box = UiKit.Box(scene, name, parent, new(0.5f, 0.5f), new(130, 34), offset, active);
        UiKit.Icon(scene, "Icon", box.Transform, icon, new(0, 0.5f), new(34, 34), new(18, 0));
        count = UiKit.Text(scene, "Count", box.Transform, "0", 30, new(1, 0.5f), new(80, 34), new(-40, 0), TextAlign.Right);
        return box;
    }

    private static UiImage PictureHolder(Scene scene, Transform parent, string name, string picture)
    {
        var go = UiKit.Box(scene, name, parent, Vector2.Zero, new(1, 1));
        return go.AddComponent(new UiImage { Picture = picture, BlocksClicks = false });
    }

    /// <summary>The offset that puts a box of the given size with its top-left corner at (x, y).</summary>
    private static Vector2 Corner(float x, float y, float w, float h) => new(x + w / 2, y + h / 2);

    /// <summary>The rampage report's page, over the result panels: the figures on the left, the heat-map on the right.</summary>
    private static ReportPage ReportPageOver(Scene scene, Transform parent)
    {
        var shade = UiKit.Shade(scene, "ReportPage", parent, active: false);
        var page = shade.AddComponent(new ReportPage());
        // The page fills the window: the result panel's advert banner (at the top or, on the failed panel, at the
        // bottom over BACK) steps aside while it is open.
        shade.AddComponent<BannerAside>();
        // A little low of the middle, with room above for its title band.
        var box = UiKit.Panel(scene, "Box", shade.Transform, Centre, new(960, 580), new(0, 36), UiColors.Panel).Transform;
        var band = UiKit.Panel(scene, "Banner", box, new(0.5f, 0), new(620, 84), new(0, 0), UiColors.Blue);
        UiKit.Text(scene, "Title", band.Transform, "RAMPAGE REPORT", 44, Centre, new(600, 76));
        var left = new Vector2(0, 0);
        page.TimeText = UiKit.Text(scene, "Time", box, "", 28, left, new(520, 40), Corner(40, 100, 520, 40), TextAlign.Left, UiColors.Cream);
        page.ChainText = UiKit.Text(scene, "Chain", box, "", 28, left, new(520, 40), Corner(40, 142, 520, 40), TextAlign.Left, UiColors.Cream);
        page.TotalText = UiKit.Text(scene, "Total", box, "", 28, left, new(520, 40), Corner(40, 184, 520, 40), TextAlign.Left, UiColors.Yellow);
        page.BestText = UiKit.Text(scene, "Best", box, "", 28, left, new(520, 40), Corner(40, 226, 520, 40), TextAlign.Left, UiColors.Yellow);
        UiKit.Text(scene, "ClassHead", box, "BROKEN", 22, left, new(300, 30), Corner(40, 272, 300, 30), TextAlign.Left);
        UiKit.Text(scene, "CountHead", box, "HOW MANY", 22, left, new(120, 30), Corner(330, 272, 120, 30), TextAlign.Centre);
        UiKit.Text(scene, "PointsHead", box, "POINTS", 22, left, new(120, 30), Corner(450, 272, 120, 30), TextAlign.Centre);
        for (int i = 0; i < ReportPage.ClassRows; i++)
        {
            // Six rows, the last clear of the focus ring round BACK below them.
            float y = 304 + i * 30;
            page.ClassLabels.Add(UiKit.Text(scene, "Class" + i, box, "", 24, left, new(300, 32), Corner(40, y, 300, 32), TextAlign.Left, UiColors.Cream));
            page.ClassCounts.Add(UiKit.Text(scene, "Count" + i, box, "", 24, left, new(120, 32), Corner(330, y, 120, 32), TextAlign.Centre, UiColors.Cream));
            page.ClassPoints.Add(UiKit.Text(scene, "Points" + i, box, "", 24, left, new(120, 32), Corner(450, y, 120, 32), TextAlign.Centre, UiColors.Yellow));
        }
        // The heat-map: the city seen from above, north at the top.
        const float cell = 20f;
        int n = RampageReport.HeatCells;
        UiKit.Text(scene, "HeatHead", box, "WHERE", 22, left, new(n * cell, 30), Corner(600, 100, n * cell, 30), TextAlign.Centre);
        // The city map lies under the cells (made first, so it is drawn first); its shapes come when the page first opens.
        var map = UiKit.Box(scene, "CityMap", box, left, new(n * cell, n * cell), Corner(600, 136, n * cell, n * cell));
        map.AddComponent(new UiImage { Color = ReportMap.Ground, CornerRadius = 0, BlocksClicks = false });
        page.Map = map.Transform;
        page.MapSide = n * cell;
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                var c = UiKit.Box(scene, "Heat", box, left, new(cell - 2, cell - 2), Corner(600 + col * cell, 136 + (n - 1 - row) * cell, cell - 2, cell - 2));
                page.HeatCells.Add(c.AddComponent(new UiImage { Color = UiColors.PanelDark, CornerRadius = 0, BlocksClicks = false }));
            }
        var back = UiKit.Button(scene, "Back", box, "BACK", new(0.5f, 1), new(220, 64), new(0, -42), UiColors.Orange, page.Close, fontSize: 30);
        shade.AddComponent(new UiPanel { DefaultFocus = back, BackButton = back });
        return page;
    }

    private static readonly Vector2 BoxTop = new(0.5f, 0f), BoxBottom = new(0.5f, 1f);
    /// <summary>A result box's height, and where its line (from the top) and its bottom row (from the bottom) stand.</summary>
    private const float ResultHeight = 340f, ResultLineY = 92f, ResultRowY = -76f;

    /// <summary>Where a result box's REPORT (left) and REPLAY (right) stand, from the box's top centre.</summary>
    public static Vector2 SideButton(bool left) => new(left ? -120 : 120, 165);

    private static GameObject ResultPanel(Scene scene, Transform parent, string name, string title, Color32 banner, out Transform box, bool besideMonster = false, float height = ResultHeight)
    {
        var shade = UiKit.Shade(scene, name, parent, active: false);
        if (besideMonster) shade.GetComponent<UiImage>()!.Color = new Color32(0, 0, 0, 70);
        // The complete panel stands to the right, so the orbit camera shows the monster beside it.
        var anchor = besideMonster ? new Vector2(1f, 0.5f) : new Vector2(0.5f, 0.5f);
        var offset = besideMonster ? new Vector2(-350, 0) : Vector2.Zero;
        var panel = UiKit.Panel(scene, "Box", shade.Transform, anchor, new(620, height), offset, UiColors.Panel);
        var band = UiKit.Panel(scene, "Banner", panel.Transform, new(0.5f, 0), new(560, 84), new(0, 0), banner);
        UiKit.Text(scene, "Title", band.Transform, title, 46, new(0.5f, 0.5f), new(540, 76));
        // Below the panel: what the player must know when the result could not be saved.
        SaveNotice.Add(scene, panel.Transform, new(0.5f, 1f), new(0, 40), width: 620);
        box = panel.Transform;
        return shade;
    }
}
