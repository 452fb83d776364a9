/*
 * Creates the home scene's objects in one pass and then wires them together, leaving the response
 * to a click to the components whose methods the buttons call. The private builders return a panel
 * along with the component or button that still needs a link, because the panel it leads to may
 * not have been built yet. Build passes these results on and fills in the remaining references
 * near its end. Order matters in two ways: an object must exist before it is handed to another
 * builder, and objects created later under the same parent are drawn over earlier ones. Stage
 * carries the camera, streets and monster displays from the 3D side to the shops and the selection
 * components.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.UiFx;
using Gravonix.Game.Settings;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>
/// Builds the home scene "Mayhex_Home": the main menu with its settings, rate-us, more-games and exit
/// dialogs, the daily reward, the city and kind panels, and the three shops over their 3D stage.
/// Every panel names its first button and its back action, so the keyboard and a gamepad work on it.
/// </summary>
public static class HomeScene
{
    /// <summary>Names shown on the city cards.</summary>
    public static readonly string[] CityNames = Array.ConvertAll(CityRow.InOrder, row => row.Name);

    public static void Build(Scene scene)
    {
        // Reopens a shop straight away when the player comes back from the level list; first, so the
        // menu it covers is never brought up.
        var panels = scene.Create("SelectionPanels").AddComponent<selectionPanels>();

        // The stage comes before the screens because ShopScreens.Build takes it whole, and because
        // its three displays are paired with the shop panels further down.
        var stage = BuildStage(scene);
        var canvas = UiKit.Canvas(scene, "HomeCanvas");
        var c = canvas.Transform;
        MenuMusic.AddTo(scene);

        // PLAY is handed back through an out parameter because the city panel it must open is
        // built on the next line. MainMenu can give it only its own action, menu.Play.
        var menu = MainMenu(scene, c, out var menuPanel, out var playButton);
        var env = EnvironmentPanel(scene, c);
        var kinds = KindPanel(scene, c, env.Panel);
        var shopLoader = ShopLoading(scene, c);
        // Must follow the kind panel and the loader, both of which the shops receive as arguments.
        var shops = ShopScreens.Build(scene, c, stage, kinds.Panel, shopLoader);

        // Play: a short loading bar over the city panel.
        var (loading, loadingBar) = MenuKit.LoadingPanel(scene, c, "MenuLoading", "Loading...");
        loading.AddComponent(new panelDelay { Bar = loadingBar, TimeDelay = 0.8f });
        menu.loadingPanel = loading;
        // Adds the page change to PLAY on top of menu.Play: the city panel is shown and the menu
        // hidden. The dialogs hang under the canvas and not under the menu panel, so hiding the
        // menu does not hide them.
        PanelFlip.On(playButton, show: new[] { env.Panel }, hide: new[] { menuPanel });

        // Each kind's list pairs its shop panel with its 3D display, both of which have to appear
        // together. HomeStage.Display creates the display inactive, so a shop listed without it
        // would open over a street with no monsters on show.
        kinds.Mode.dinoMode.AddRange(new[] { shops.DinoPanel, stage.Dinos });
        kinds.Mode.gorillaMode.AddRange(new[] { shops.GorillaPanel, stage.Gorillas });
        kinds.Mode.snakeMode.AddRange(new[] { shops.SnakePanel, stage.Snakes });
        // The two pages refer to each other, so these links wait until both exist: the city page
        // leads on to the kind page, and the kind page keeps the city page as well as itself.
        env.Env.modeSelection = kinds.Panel;
        kinds.Mode.modeSelection = kinds.Panel;
        kinds.Mode.envSelection = env.Panel;

        // The component was added at the very start, but its targets exist only now. A panel or
        // display that it has to reach must be assigned here too, or the field keeps its default
        // value.
        panels.envPanel = env.Panel; panels.modePanel = kinds.Panel; panels.menuPanel = menuPanel;
        panels.dinoPanel = shops.DinoPanel; panels.gorillaPanel = shops.GorillaPanel; panels.snakePanel = shops.SnakePanel;
        panels.dinos = stage.Dinos; panels.gorillas = stage.Gorillas; panels.snakes = stage.Snakes;

        // Over everything: a store that cannot save says so on the home screen.
        SaveNotice(scene, c);
    }

    // ---- the 3D stage ---------------------------------------------------------------------------------

    internal sealed class Stage
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler. BuildStage has to assign each of these
        /// fields before it returns the object, as the shops and Build use them without a null
        /// check.
        /// </summary>
        public GameObject Camera = null!, Toon = null!, New = null!, Urban = null!, Dinos = null!, Gorillas = null!, Snakes = null!;
        /// <summary>
        /// The index in each list is the variant number, since HomeStage.Display adds the models in
        /// variant order. The models start inactive inside a display that is inactive too, so both
        /// levels must be switched on for a monster to be seen.
        /// </summary>
        public List<GameObject> DinoModels = null!, GorillaModels = null!, SnakeModels = null!;
    }

    private static Stage BuildStage(Scene scene)
    {
        // The three streets are laid out over the same ground, so only one may be active at a time
        // or their roads and buildings would run through each other. City 1 starts active because
        // it is the backdrop of the menu.
        var s = new Stage
        {
            Toon = HomeStage.CitySet(scene, 1, "toonCity", active: true),
            New = HomeStage.CitySet(scene, 2, "Newcity", active: false),
            Urban = HomeStage.CitySet(scene, 3, "UrbanCity", active: false),
        };
        // These monsters stand around x = -170 on the same street as the dinosaur pedestals, which
        // start at x = 0. The distance lets the camera frame the menu group apart from the shop
        // display.
        HomeStage.MenuMonsters(scene);
        (s.Dinos, s.DinoModels) = HomeStage.Display(scene, MonsterKind.Dino, "Dinos");
        (s.Gorillas, s.GorillaModels) = HomeStage.Display(scene, MonsterKind.Gorilla, "Gorillas");
        (s.Snakes, s.SnakeModels) = HomeStage.Display(scene, MonsterKind.Snake, "Snakes");
        // The rig is left where it is created. MenuView gives scene coordinates, which are written
        // below as the camera's local position, so moving the rig would shift the view by the same
        // amount.
        var rig = scene.Create("StageRig");
        s.Camera = scene.Create("Main Camera", rig.Transform);
        s.Camera.Tag = "MainCamera";
        s.Camera.AddComponent(new CameraView { FieldOfView = 55f, Far = 900f });
        // The eye is at (-170, 10, 34) and the target at (-170, 7, 0), so the direction is (0, -3,
        // -34) before it is normalised. LookAngles turns that into a yaw of 180 degrees and a
        // pitch of about 5 degrees down: the camera faces -Z, towards models that face +Z.
        var (pos, rot) = HomeStage.MenuView();
        s.Camera.Transform.LocalPosition = pos;
        s.Camera.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(rot.X, rot.Y, rot.Z));
        return s;
    }

    // ---- main menu ------------------------------------------------------------------------------------

    private static Mayhex_MainScene MainMenu(Scene scene, Transform c, out GameObject panel, out UiButton play)
    {
        panel = UiKit.Group(scene, "MainMenu", c);
        var p = panel.Transform;
        // Two components share this panel and divide the work: menu handles play, exit, privacy
        // and the store actions, while more handles the rating and more-games dialogs. The dialogs
        // built below take whichever of them their buttons call.
        var menu = panel.AddComponent<Mayhex_MainScene>();
        var more = panel.AddComponent<MainMenuScript>();
        MenuKit.Speaker(panel);
        menu.buttonSound = MenuKit.Click;

        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, and the offset
        // places the element's centre with y growing downwards. The logo's centre is thus 92 below
        // the top edge, while PLAY, anchored at the bottom with -110, has its centre 110 above the
        // bottom edge.
        var logo = UiKit.Text(scene, "Logo", p, "GRAVONIX", 112, new(0.5f, 0), new(1000, 130), new(0, 92), TextAlign.Centre, UiColors.Yellow);
        Effects.DropIn(logo.GameObject);
        UiKit.Text(scene, "Tagline", p, "Wreck the city as a giant monster", 30, new(0.5f, 0), new(1000, 44), new(0, 172), TextAlign.Centre, UiColors.White);
        menu.scoretext = MenuKit.ScoreBar(scene, p);

        play = UiKit.Button(scene, "Play", p, "PLAY", new(0.5f, 1), new(360, 112), new(0, -110), UiColors.Green, menu.Play, icon: "play", fontSize: 54);
        Effects.Shine(play);

        // A column of round buttons on the left, under the share button: settings, rate us, more games, privacy.
        // Each caption sits in the gap before the next button.
        var settings = SettingsDialog(scene, c);
        // No click action is given here because opening the dialog is all the button does, and
        // PanelFlip adds that. The menu is not hidden, so it stays visible beneath the dialog.
        var settingsButton = UiKit.RoundButton(scene, "Settings", p, "settings", new(0, 0), ColumnButton, new(78, ColumnTop), UiColors.Blue, onClick: null);
        PanelFlip.On(settingsButton, show: new[] { settings });
        // Centres fall at 195, 311, 427 and 543. With buttons 80 high, the first ends at 235 and
        // the next begins at 271; the caption's 26-high box covers 240 to 266, which leaves 5 free
        // on either side. A larger button or caption needs a larger ColumnStep.
        var rate = UiKit.RoundButton(scene, "RateUs", p, "star", new(0, 0), ColumnButton, new(78, ColumnTop + ColumnStep), UiColors.Yellow, more.RateUs);
        var games = UiKit.RoundButton(scene, "MoreGames", p, "gift", new(0, 0), ColumnButton, new(78, ColumnTop + 2 * ColumnStep), UiColors.Orange, more.moreApp);
        var privacy = UiKit.RoundButton(scene, "Privacy", p, "info", new(0, 0), ColumnButton, new(78, ColumnTop + 3 * ColumnStep), UiColors.PanelDark, menu.privacyPolicy);
        Caption(scene, rate.GameObject, "RATE US"); Caption(scene, games.GameObject, "MORE GAMES");
        Caption(scene, settingsButton.GameObject, "SETTINGS"); Caption(scene, privacy.GameObject, "PRIVACY");
        // The captions are children of their buttons, so they slide in with them.
        foreach (var b in new[] { settingsButton, rate, games, privacy }) Effects.SlideIn(b.GameObject, -220f);
        AdPlacements.AddShareAndVideo(scene, p);

        var exit = UiKit.Button(scene, "Exit", p, "EXIT", new(1, 1), new(170, 70), new(-105, -60), UiColors.Red, menu.Exit, icon: "close", fontSize: 28);
        panel.AddComponent(new UiPanel { DefaultFocus = play, BackButton = exit });

        // Dialogs of the menu, drawn over it.
        more.RateUsPanel = RateDialog(scene, c, menu, more);
        // The link runs both ways: the dialog's buttons call menu and more, and those components
        // keep the dialog's root so that they can show or hide it. Both components must therefore
        // exist before any dialog is built.
        more.MoreAppsPanel = MoreGamesDialog(scene, c, menu, more);
        menu.dialogexit = ExitDialog(scene, c, menu);
        menu.dailyRewardPanel = DailyRewardPanel(scene, c);
        // The reward dialog is wide: the buttons it would half cover step aside while it is up.
        menu.dailyRewardPanel.GetComponent<Check_Daily_Reward>()!.Covers.AddRange(new[]
            { settingsButton.GameObject, rate.GameObject, games.GameObject, privacy.GameObject, play.GameObject, exit.GameObject });
        return menu;
    }

    /// <summary>The left column's round buttons: size, first centre from the top and spacing (reference pixels).</summary>
    private const float ColumnButton = 80f, ColumnTop = 195f, ColumnStep = 116f;

    // Low enough under its button to clear the button's focus ring, high enough to clear the next one's.
    private static void Caption(Scene scene, GameObject button, string text) =>
        UiKit.Text(scene, "Caption", button.Transform, text, 18, new(0.5f, 1), new(160, 26), new(0, 18), TextAlign.Centre, UiColors.White);

    private static GameObject SettingsDialog(Scene scene, Transform c)
    {
        // Tall enough for each label to clear the focus rings of the buttons above and below it.
        var (root, box) = MenuKit.Dialog(scene, c, "SettingsPanel", new(720, 520), "SETTINGS");
        var b = box.Transform;
        var panel = root.AddComponent<SettingPanel>();
        UiKit.Text(scene, "SoundLabel", b, "Sound", 32, new(0.5f, 0), new(600, 44), new(0, 122), TextAlign.Centre, UiColors.White);
        // Both buttons call Soundfun without an argument, so the click itself does not say which
        // one was pressed. The panel keeps both buttons in order to present the current state.
        panel.soundON = UiKit.Button(scene, "SoundOn", b, "SOUND ON", new(0.5f, 0), new(260, 84), new(-145, 200), UiColors.Green, panel.Soundfun, icon: "sound", fontSize: 26);
        panel.soundOFF = UiKit.Button(scene, "SoundOff", b, "MUTED", new(0.5f, 0), new(260, 84), new(145, 200), UiColors.Red, panel.Soundfun, icon: "mute", fontSize: 26);
        UiKit.Text(scene, "QualityLabel", b, "Graphics", 28, new(0.5f, 0), new(600, 40), new(0, 276), TextAlign.Centre, UiColors.White);
        var names = new[] { "LOW", "MEDIUM", "HIGH" };
        for (int q = 0; q < 3; q++)
        {
            var qb = UiKit.Button(scene, "Quality" + q, b, names[q], new(0.5f, 0), new(170, 62), new(-190 + q * 190, 340), UiColors.PanelDark, onClick: null, fontSize: 24);
            // A for loop has one variable for all its passes, and the click runs long after the
            // loop has ended. Capturing q directly would make each button ask for level 3; the
            // copy keeps 0, 1 or 2.
            int level = q;
            qb.Calls(() => panel.QualityFun(level));
            // Added in loop order, so a button's index in the list equals the level it passes to
            // QualityFun.
            panel.QualityButtons.Add(qb);
        }
        // The two buttons of the bottom row stand as a pair about the middle.
        var close = UiKit.Button(scene, "Close", b, "DONE", new(0.5f, 1), new(220, 70), new(125, -46), UiColors.Orange, onClick: null, fontSize: 28);
        // Hiding the dialog is enough to return to the menu, which was never hidden when the
        // dialog opened.
        PanelFlip.On(close, hide: new[] { root });
        // The computer's own settings (window, keys, volumes, comfort) on a screen of their own.
        var all = SettingsPanel.Create(scene);
        UiKit.Button(scene, "AllSettings", b, "ALL SETTINGS", new(0.5f, 1), new(210, 70), new(-125, -46), UiColors.Blue, all.Open, fontSize: 24);
        root.AddComponent(new UiPanel { DefaultFocus = close, BackButton = close });
        return root;
    }

    private static GameObject RateDialog(Scene scene, Transform c, Mayhex_MainScene menu, MainMenuScript more)
    {
        var (root, box) = MenuKit.Dialog(scene, c, "RateUsPanel", new(720, 420), "ENJOYING GRAVONIX?");
        var b = box.Transform;
        for (int i = 0; i < 5; i++)
        {
            // The five centres run from -220 to 220 in steps of 110, symmetrical about the middle,
            // with 14 between stars that are 96 wide.
            var star = UiKit.Box(scene, "Star" + i, b, new(0.5f, 0.5f), new(96, 96), new(-220 + i * 110, -20));
            star.AddComponent(new UiImage { Color = Color32.Hex(0x5A6690), Picture = "star", BlocksClicks = false });
            // A copy for each star, as the loop variable would read 5 in all five handlers by the
            // time one is clicked. ActivateStars gets an index from 0 to 4, not a rating from 1 to
            // 5.
            int index = i;
            star.AddComponent(new UiButton()).Calls(() => more.ActivateStars(index));
            more.EmptyStars.Add(star);
            // The filled star is a hidden child lying exactly over the empty one. It is drawn on
            // top once shown, and BlocksClicks = false keeps it from taking the click meant for
            // the button beneath it. EmptyStars and FilledStars must stay parallel, entry by
            // entry.
            var filled = UiKit.Box(scene, "Filled", star.Transform, new(0.5f, 0.5f), new(96, 96), active: false);
            filled.AddComponent(new UiImage { Color = UiColors.Yellow, Picture = "star", BlocksClicks = false });
            more.FilledStars.Add(filled);
        }
        more.ThanksText = UiKit.Text(scene, "Thanks", b, "Thank you!", 32, new(0.5f, 0.5f), new(600, 50), new(0, 70), TextAlign.Centre, UiColors.Yellow).GameObject;
        more.ThanksText.SetActive(false);
        // Occupies almost the same place as the thanks line, centred at 76 against 70, so the two
        // would overlap if shown together. Both start hidden, and more holds them both to decide
        // which appears; the click itself goes to menu.FeedBack.
        var submit = UiKit.Button(scene, "Submit", b, "RATE ON THE STORE", new(0.5f, 0.5f), new(380, 70), new(0, 76), UiColors.Green, menu.FeedBack, fontSize: 26, active: false);
        more.submitButton = submit.GameObject;
        var close = UiKit.Button(scene, "Close", b, "LATER", new(0.5f, 1), new(200, 64), new(0, -44), UiColors.Orange, more.OnCancel, fontSize: 26);
        // LATER carries two actions, OnCancel from its creation and this one. As the panel's back
        // button it stands for both on the keyboard and gamepad too.
        close.Calls(more.OnReset);
        // Focus starts on the last star, index 4, so confirming straight away passes 4 to
        // ActivateStars. This has to come after the loop that fills the list.
        root.AddComponent(new UiPanel { DefaultFocus = more.EmptyStars[4].GetComponent<UiButton>(), BackButton = close });
        return root;
    }

    private static GameObject MoreGamesDialog(Scene scene, Transform c, Mayhex_MainScene menu, MainMenuScript more)
    {
        var (root, box) = MenuKit.Dialog(scene, c, "MoreAppsPanel", new(640, 360), "MORE GAMES");
        root.AddComponent<Ads.PanelAds>();
        var b = box.Transform;
        UiKit.Text(scene, "Text", b, "Our other games are on our store page.", 28, new(0.5f, 0.5f), new(560, 60), new(0, -30), TextAlign.Centre, UiColors.White, outline: false);
        var open = UiKit.Button(scene, "Open", b, "SEE OUR GAMES", new(0.5f, 0.5f), new(340, 76), new(0, 50), UiColors.Green, menu.MoreGames, icon: "gift", fontSize: 28);
        // The rating dialog's LATER button uses the same OnCancel, so a change to that method
        // affects both dialogs.
        var close = UiKit.Button(scene, "Close", b, "CLOSE", new(0.5f, 1), new(200, 64), new(0, -40), UiColors.Orange, more.OnCancel, fontSize: 26);
        root.AddComponent(new UiPanel { DefaultFocus = open, BackButton = close });
        return root;
    }

    private static GameObject ExitDialog(Scene scene, Transform c, Mayhex_MainScene menu)
    {
        var (root, box) = MenuKit.Dialog(scene, c, "ExitDialog", new(620, 320), "LEAVE THE GAME?");
        root.AddComponent<Ads.ShowBanner>();
        var b = box.Transform;
        UiKit.Text(scene, "Text", b, "Your progress is saved.", 28, new(0.5f, 0.5f), new(540, 50), new(0, -10), TextAlign.Centre, UiColors.White, outline: false);
        var no = UiKit.Button(scene, "No", b, "STAY", new(0.5f, 1), new(220, 76), new(-130, -56), UiColors.Green, menu.ButtonNo, fontSize: 30);
        var yes = UiKit.Button(scene, "Yes", b, "QUIT TO DESKTOP", new(0.5f, 1), new(260, 76), new(130, -56), UiColors.Red, menu.ButtonYes, fontSize: 24);
        _ = yes;
        // STAY is both the first focus and the back action, so a confirm or back press on opening
        // cannot quit the game; the player has to move to the other button first.
        root.AddComponent(new UiPanel { DefaultFocus = no, BackButton = no });
        return root;
    }

    private static GameObject DailyRewardPanel(Scene scene, Transform c)
    {
        var (root, box) = MenuKit.Dialog(scene, c, "DailyReward", new(1080, 470), "DAILY REWARD");
        var b = box.Transform;
        // A little low, so its top clears the buttons at the top right.
        box.GetComponent<UiRect>()!.Shift = new(0, 25);
        var reward = root.AddComponent<Check_Daily_Reward>();
        // The layout fits seven steps: centres run from -438 to 438, 146 apart, inside a box 1080
        // wide. A ladder of another length would need new offsets, and the test for d == 6, which
        // gives the last tile its orange colour and gift icon, would have to move with it.
        for (int d = 0; d < Check_Daily_Reward.Ladder.Length; d++)
        {
            // Today's step: a yellow rim laid just under its tile.
            var ring = UiKit.Box(scene, "Due" + (d + 1), b, new(0.5f, 0.5f), new(144, 182), new(-438 + d * 146, -10), active: false);
            // The ring is 144 by 182 against the tile's 132 by 170, which leaves a rim of 6 all
            // round. It must be created before the tile, since a later sibling would cover the
            // tile instead of framing it.
            ring.AddComponent(new UiImage { Color = UiColors.Yellow, CornerRadius = 19, BlocksClicks = false });
            // Index d stands for day d + 1, here and in receivedIcon below. Each pass must add
            // exactly one entry to both lists to keep them in step.
            reward.DayWiseData.dueRing.Add(ring);
            var tile = UiKit.Panel(scene, "Day" + (d + 1), b, new(0.5f, 0.5f), new(132, 170), new(-438 + d * 146, -10), d == 6 ? UiColors.Orange : UiColors.PanelDark, radius: 14);
            UiKit.Text(scene, "Day", tile.Transform, "DAY " + (d + 1), 22, new(0.5f, 0), new(120, 30), new(0, 22));
            UiKit.Icon(scene, "Coin", tile.Transform, d == 6 ? "gift" : "coin", new(0.5f, 0.5f), new(62, 62), new(0, -4), UiColors.Yellow);
            UiKit.Text(scene, "Amount", tile.Transform, Check_Daily_Reward.Ladder[d].ToString(System.Globalization.CultureInfo.InvariantCulture), 28, new(0.5f, 1), new(120, 34), new(0, -24), TextAlign.Centre, UiColors.Yellow);
            // A child the size of the whole tile, so once shown it dims the day, icon and amount
            // together. It is partly transparent (alpha 170 of 255), which leaves them readable
            // behind the tick.
            var tick = UiKit.Box(scene, "Received", tile.Transform, new(0.5f, 0.5f), new(132, 170), active: false);
            tick.AddComponent(new UiImage { Color = new(20, 30, 60, 170), CornerRadius = 14, BlocksClicks = false });
            UiKit.Icon(scene, "Tick", tick.Transform, "check", new(0.5f, 0.5f), new(80, 80), Vector2.Zero, UiColors.Green);
            reward.DayWiseData.receivedIcon.Add(tick);
        }
        var claim = UiKit.Button(scene, "Claim", b, "CLAIM", new(0.5f, 1), new(280, 84), new(0, -56), UiColors.Green, reward.ClaimReward, icon: "gift", fontSize: 34);
        reward.claimbtn = claim.GameObject;
        // Starts hidden while CLAIM starts shown. The reward component receives both buttons and
        // the message below, so it can switch between the state before a claim and the one after
        // it.
        var close = UiKit.RoundButton(scene, "Close", b, "close", new(1, 0), 66, new(-46, 46), UiColors.Red, onClick: null, active: false);
        PanelFlip.On(close, hide: new[] { root });
        reward.BackButton = close.GameObject;
        reward.messaege = UiKit.Text(scene, "RewardMessage", b, "Come back tomorrow for your next reward!", 26, new(0.5f, 1), new(700, 36), new(0, -134), TextAlign.Centre, UiColors.Red);
        reward.messaege.GameObject.SetActive(false);
        root.AddComponent(new UiPanel { DefaultFocus = claim, BackButton = close });
        return root;
    }

    // ---- city and kind panels -------------------------------------------------------------------------

    private static (GameObject Panel, ENVSelectionMode Env) EnvironmentPanel(Scene scene, Transform c)
    {
        var panel = PagePanel(scene, c, "EnvSelection", "CHOOSE A CITY");
        var p = panel.Transform;
        var env = panel.AddComponent<ENVSelectionMode>();
        MenuKit.Speaker(panel);
        env.buttonSound = MenuKit.Click;
        env.envSelection = panel;
        env.coinsText = MenuKit.ScoreBar(scene, p);
        var back = MenuKit.BackButton(scene, p, env.backButton);
        // Entry e - 1 belongs to city e, matching the order of CityNames. Reordering one without
        // the other would put a city's name on a card that selects a different city.
        var ops = new Action[] { env.ENV1Selection, env.ENV2Selection, env.ENV3Selection };
        UiButton? first = null;
        for (int e = 1; e <= 3; e++)
        {
            // The button's own text is empty because the picture, name and number are added as
            // children. Centres at -400, 0 and 400 leave 30 between cards that are 370 wide.
            var card = UiKit.Button(scene, "City" + e, p, "", new(0.5f, 0.5f), new(370, 400), new(-400 + (e - 1) * 400, 30), UiColors.Panel, ops[e - 1]);
            card.GetComponent<UiImage>()!.CornerRadius = 26;
            CityPicture.Build(scene, card.Transform, e, new(330, 250), new(0, -50));
            UiKit.Text(scene, "Name", card.Transform, CityNames[e - 1], 32, new(0.5f, 1), new(340, 44), new(0, -70), TextAlign.Centre, UiColors.Yellow);
            UiKit.Text(scene, "Number", card.Transform, "CITY " + e, 22, new(0.5f, 1), new(340, 30), new(0, -34), TextAlign.Centre, UiColors.White);
            first ??= card;
            // City 1 gets no lock and stays clickable, so the page has at least one card to focus
            // and choose.
            if (e == 1) continue;
            // A locked city is held back by two things, the disabled button and the overlay, and
            // both must be undone to open it. Both are therefore handed to env below; removing the
            // overlay alone would leave a card that looks open but does not respond.
            card.Interactable = false;
            var lockObj = UiKit.Box(scene, "Lock", card.Transform, new(0.5f, 0.5f), new(370, 400));
            lockObj.AddComponent(new UiImage { Color = new(14, 20, 48, 175), CornerRadius = 26, BlocksClicks = false });
            UiKit.Icon(scene, "LockIcon", lockObj.Transform, "lock", new(0.5f, 0.5f), new(110, 110), new(0, -60), UiColors.Yellow);
            UiKit.Text(scene, "Rule", lockObj.Transform, "Unlock level 9 with\nany monster", 26, new(0.5f, 0.5f), new(330, 80), new(0, 50), TextAlign.Centre, UiColors.White);
            // The else branch means city 3, as city 1 has already left the loop. A fourth card
            // would silently replace the third one's references, so it needs fields and a branch
            // of its own.
            if (e == 2) { env.envmode2 = card; env.envLock2 = lockObj; } else { env.envmode3 = card; env.envLock3 = lockObj; }
        }
        panel.AddComponent(new UiPanel { DefaultFocus = first, BackButton = back });
        return (panel, env);
    }

    private static (GameObject Panel, selectionMode Mode) KindPanel(Scene scene, Transform c, GameObject envPanel)
    {
        var panel = PagePanel(scene, c, "ModeSelection", "CHOOSE A MONSTER");
        var p = panel.Transform;
        var mode = panel.AddComponent<selectionMode>();
        MenuKit.Speaker(panel);
        mode.buttonSound = MenuKit.Click;
        mode.coinsText = MenuKit.ScoreBar(scene, p);
        var back = MenuKit.BackButton(scene, p, mode.backButton);
        // The order of this table sets both the card positions and the indexes of pickedMarks: 0
        // dinosaur, 1 gorilla, 2 snake. The counts come from MonsterArt, so the card text follows
        // the number of variants there.
        var kinds = new (string, string, Color32, Action, int)[] { ("DINOSAUR", "dino", UiColors.Green, mode.dinoSelection, MonsterArt.DinoCount),
            ("GORILLA", "gorilla", UiColors.Orange, mode.gorillaSelection, MonsterArt.GorillaCount),
            ("SNAKE", "snake", UiColors.Blue, mode.snakeSelection, MonsterArt.SnakeCount) };
        UiButton? first = null;
        for (int k = 0; k < kinds.Length; k++)
        {
            var (name, icon, colour, op, count) = kinds[k];
            var card = UiKit.Button(scene, "Kind" + k, p, "", new(0.5f, 0.5f), new(320, 340), new(-360 + k * 360, 0), colour, op);
            card.GetComponent<UiImage>()!.CornerRadius = 30;
            // Anchored to the card's top edge with no offset, so the 50-high pill straddles that
            // edge, half above the card and half on it.
            var mark = MenuKit.Pill(scene, "Picked", card.Transform, "PICKED", new(0.5f, 0), new(180, 50), new(0, 0), UiColors.Yellow, "check", active: false, fontSize: 24);
            mode.pickedMarks.Add(mark);
            UiKit.Icon(scene, "Icon", card.Transform, icon, new(0.5f, 0.5f), new(180, 180), new(0, -30));
            UiKit.Text(scene, "Name", card.Transform, name, 38, new(0.5f, 1), new(300, 50), new(0, -74), TextAlign.Centre, UiColors.White);
            UiKit.Text(scene, "Count", card.Transform, count + " to collect", 22, new(0.5f, 1), new(300, 30), new(0, -36), TextAlign.Centre, UiColors.Cream);
            first ??= card;
        }
        var next = UiKit.Button(scene, "Next", p, "NEXT", new(0.5f, 1), new(300, 96), new(0, -76), UiColors.Green, mode.nextButton, icon: "arrow_right", fontSize: 44);
        // Focus starts on NEXT and not on a card, so a confirm press goes straight to
        // mode.nextButton.
        panel.AddComponent(new UiPanel { DefaultFocus = next, BackButton = back });
        _ = first; _ = envPanel;
        return (panel, mode);
    }

    /// <summary>A full-screen page over the 3D view, with a title; hidden until opened.</summary>
    private static GameObject PagePanel(Scene scene, Transform c, string name, string title)
    {
        // Created inactive so that the page stays out of sight while its contents are added. The
        // background has alpha 200 of 255, which darkens the 3D stage without hiding it.
        var panel = scene.Create(name, c, active: false);
        panel.AddComponent<UiRect>().Fill();
        panel.AddComponent(new UiImage { Color = new(27, 37, 69, 200), CornerRadius = 0 });
        MenuKit.Title(scene, panel.Transform, title, 60f, 56f);
        return panel;
    }

    /// <summary>
    /// One loader serves all three shops. It sits on the canvas object and not on the loading
    /// panel, so showing or hiding that panel does not switch the loader itself on or off.
    /// </summary>
    private static Load_Scene ShopLoading(Scene scene, Transform c)
    {
        var (panel, bar) = MenuKit.LoadingPanel(scene, c, "ShopLoading", "Off to the city...");
        var loader = c.GameObject.AddComponent(new Load_Scene { load = panel, filling = bar });
        return loader;
    }

    /// <summary>"Progress can't be saved: ..." with the store's reason, while the store cannot save.</summary>
    private static void SaveNotice(Scene scene, Transform c) =>
        FrontEnd.SaveNotice.Add(scene, c, new(0.5f, 1), new(0, -24), width: 760);
}
