/*
 * Builds the home screen and runs its choice of monster kind and level, plus a small timed scene
 * change for start-up screens. Build creates the canvas, attaches the menu behaviour to it, then
 * fills that behaviour's public fields with the texts and buttons it makes. Clicks change only the
 * kind index and level held in memory, and each change ends in Refresh, which copies them to the
 * screen. Play hands the choice to LaunchSetup and then loads the game scene.
 */
using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Menu;

// The engine's scene loading (the game's own Gravonix.Game.Scenes namespace would hide it).
using EngineScenes = Gravonix.Engine.Core.Scenes;

/// <summary>
/// The home screen until the full menus arrive: pick a monster kind and an unlocked level of its
/// track, then play it in the first city. It writes the same keys the menus will write.
/// </summary>
public sealed class QuickStartMenu : Behaviour
{
    /// <summary>
    /// Build assigns these after adding the component, so code that reads them has to cope with
    /// null texts and an empty button list.
    /// </summary>
    public UiText? KindText, LevelText, ScoreText;
    public List<UiButton> KindButtons = new();
    /// <summary>
    /// Index shared by Names, Kinds, KindButtons and the two key switches, so a new kind must be
    /// added at the same position in all of them.
    /// </summary>
    private int _kind;
    private int _level = FirstLevel;
    /// <summary>The eat missions (levels 1 to 3) need the city's people and animals, which are still to come.</summary>
    public const int FirstLevel = 4;

    private static readonly string[] Names = { "DINOSAUR", "GORILLA", "SNAKE" };
    private static readonly MonsterKindChoice[] Kinds = { MonsterKindChoice.Dino, MonsterKindChoice.Gorilla, MonsterKindChoice.Snake };

    protected override void OnShown()
    {
        // The time scale is global, so a value left behind by another scene would otherwise carry
        // over into this one.
        GameTime.Scale = 1f;
        // Clamp throws if its minimum exceeds its maximum. That cannot happen while Unlocked
        // returns at least FirstLevel, so raise the literal 4 in Unlocked together with that
        // constant.
        _level = Math.Clamp(Prefs.GetInt(LevelKey(_kind)), FirstLevel, Unlocked(_kind));
        Refresh();
    }

    public void PickDino() => Pick(0);
    public void PickGorilla() => Pick(1);
    public void PickSnake() => Pick(2);

    /// <summary>
    /// Both arrows stop at the ends instead of wrapping: with levels unlocked up to 6, LevelUp at 6
    /// stays at 6, and LevelDown at 4 stays at 4.
    /// </summary>
    public void LevelDown() { _level = Math.Max(FirstLevel, _level - 1); Refresh(); }
    public void LevelUp() { _level = Math.Min(Unlocked(_kind), _level + 1); Refresh(); }

    public void Play()
    {
        // The first variant of each kind is always owned.
        LaunchSetup.Apply(Scene.Runtime, Kinds[_kind], 0, _level, 1, free: false);
        // Comes after Apply, so that the choice is in place before the game scene starts loading.
        EngineScenes.Load(SceneNames.Game);
    }

    private void Pick(int kind)
    {
        _kind = kind;
        // The level is read again from the stored preference, so a level reached with the arrows
        // but not played is dropped when another kind is picked.
        _level = Math.Clamp(Prefs.GetInt(LevelKey(kind)), FirstLevel, Unlocked(kind));
        Refresh();
    }

    private static string LevelKey(int kind) => kind switch { 0 => PrefKeys.CurrentLevel, 1 => PrefKeys.CurrentLevelTwo, _ => PrefKeys.CurrentLevelThree };
    /// <summary>
    /// Limits the stored unlock to 4 to 10: a stored 2 gives 4 and a stored 12 gives 10. Any index
    /// other than 0 or 1 uses the third track's key.
    /// </summary>
    private static int Unlocked(int kind) => Math.Clamp(Prefs.GetInt(kind switch { 0 => PrefKeys.LevelLock, 1 => PrefKeys.LevelLockTwo, _ => PrefKeys.LevelLockThree }), 4, 10);

    private void Refresh()
    {
        if (KindText != null) KindText.Text = Names[_kind];
        if (LevelText != null) LevelText.Text = "LEVEL " + _level.ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.Text = Prefs.GetInt(PrefKeys.Score).ToString(CultureInfo.InvariantCulture);
        // Bounded by the list rather than by the number of kinds, so it also runs before Build has
        // added the buttons. The chosen button is enlarged by 12 percent and the others return to
        // normal size.
        for (int i = 0; i < KindButtons.Count; i++)
        {
            var rect = KindButtons[i].GetComponent<UiRect>();
            if (rect != null) rect.Scale = i == _kind ? new Vector2(1.12f) : Vector2.One;
        }
    }

    /// <summary>Builds the screen.</summary>
    public static void Build(Scene scene)
    {
        var look = scene.Service<SceneLook>();
        look.MenuBackground = UiColors.Panel;
        var canvas = UiKit.Canvas(scene, "Canvas");
        var c = canvas.Transform;
        var bg = scene.Create("Background", c);
        bg.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        bg.AddComponent(new UiImage { Color = Color32.Hex(0x3FB8F0), CornerRadius = 0 });
        var ground = scene.Create("Ground", c);
        // Anchors run from the top, so this covers the bottom 28 percent of the screen.
        ground.AddComponent<UiRect>().Stretch(new(0, 0.72f), Vector2.One);
        ground.AddComponent(new UiImage { Color = Color32.Hex(0x63C449), CornerRadius = 0 });

        var menu = canvas.AddComponent<QuickStartMenu>();
        UiKit.Text(scene, "Title", c, "GRAVONIX", 110, new(0.5f, 0), new(900, 130), new(0, 110), TextAlign.Centre, UiColors.Yellow);
        UiKit.Text(scene, "Subtitle", c, "Wreck the city as a giant monster", 32, new(0.5f, 0), new(900, 50), new(0, 190), TextAlign.Centre, UiColors.White);

        var score = UiKit.Panel(scene, "ScoreBar", c, new(0, 0), new(250, 64), new(145, 46), UiColors.Panel);
        UiKit.Icon(scene, "ScoreIcon", score.Transform, "coin", new(0, 0.5f), new(46, 46), new(34, 0), UiColors.Yellow);
        menu.ScoreText = UiKit.Text(scene, "Score", score.Transform, "0", 36, new(0.5f, 0.5f), new(170, 56), new(24, 0), TextAlign.Left, UiColors.Yellow);

        // The three arrays are read with the same index, in the order of Kinds. The offsets come
        // out at -220, 0 and 220, which centres the row.
        var ops = new Action[] { menu.PickDino, menu.PickGorilla, menu.PickSnake };
        var icons = new[] { "dino", "gorilla", "snake" };
        var colours = new[] { UiColors.Green, UiColors.Orange, UiColors.Blue };
        for (int i = 0; i < 3; i++)
            menu.KindButtons.Add(UiKit.Button(scene, "Kind" + i, c, "", new(0.5f, 0.5f), new(170, 150), new(-220 + i * 220, 10), colours[i], ops[i], icon: icons[i]));
        menu.KindText = UiKit.Text(scene, "KindName", c, "DINOSAUR", 40, new(0.5f, 0.5f), new(600, 56), new(0, 125), TextAlign.Centre, UiColors.White);

        UiKit.RoundButton(scene, "LevelDown", c, "arrow_left", new(0.5f, 0.5f), 72, new(-190, 190), UiColors.PanelDark, menu.LevelDown);
        var levelBox = UiKit.Panel(scene, "LevelBox", c, new(0.5f, 0.5f), new(260, 70), new(0, 190), UiColors.PanelDark);
        menu.LevelText = UiKit.Text(scene, "Level", levelBox.Transform, "LEVEL 4", 36, new(0.5f, 0.5f), new(240, 60), default, TextAlign.Centre, UiColors.Yellow);
        UiKit.RoundButton(scene, "LevelUp", c, "arrow_right", new(0.5f, 0.5f), 72, new(190, 190), UiColors.PanelDark, menu.LevelUp);

        var play = UiKit.Button(scene, "Play", c, "PLAY", new(0.5f, 1), new(320, 96), new(0, -92), UiColors.Green, menu.Play, icon: "play", fontSize: 46);
        var quit = UiKit.Button(scene, "Quit", c, "Quit to desktop", new(1, 0), new(250, 64), new(-145, 46), UiColors.Red, onClick: null, fontSize: 24);
        // The quit behaviour sits on the button's own object, so the button has to exist before
        // its click can be connected.
        quit.Calls(quit.GameObject.AddComponent<QuitButton>().Quit);
        canvas.AddComponent(new UiPanel { DefaultFocus = play });
        SaveNotice.Add(scene, c, new(0.5f, 0), new(0, 24), width: 700);
        UiKit.Text(scene, "Hint", c, "Levels 4 to 10: smash the marked buses and towers. The shops and more arrive soon.", 22,
            new(0.5f, 1), new(1100, 34), new(0, -20), TextAlign.Centre, UiColors.White);
    }
}

/// <summary>Moves on to another scene after a short while (the start-up screens).</summary>
public sealed class AutoAdvance : Behaviour
{
    public string Destination = SceneNames.Home;
    public float Delay = 1.5f;
    private bool _done;

    /// <summary>
    /// Delay is read here, on the first frame, while Destination is read only when Go runs; set
    /// Delay before then.
    /// </summary>
    protected override void OnFirstFrame() => CallLater(Go, Delay);

    public void Go()
    {
        // Go is public and can run before the timer does. The flag makes the later call do
        // nothing, so the scene is loaded once.
        if (_done) return;
        _done = true;
        EngineScenes.Load(Destination);
    }
}
