/*
 * Builds the settings screen once and then drives it through a list of small callbacks. Create
 * lays out tabs and pages and hides the result; each row adds a closure to _refresh that reads its
 * value back from the store and writes it into the row's text. Open shows the root and goes
 * through ShowPage, which runs those closures, so texts are empty until then. An arrow click
 * writes to the store and refreshes. Rebinding is a small state machine: StartCapture suspends
 * focus and records the row, OnFrame waits for a fitting press, and StopCapture restores focus and
 * labels.
 */
using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Monster;
using Gravonix.Game.State;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Settings;

/// <summary>
/// The settings screen, in five pages (display, sound, controls, keys, comfort). It builds its own canvas
/// over everything else, so any scene can carry it: <c>var s = SettingsPanel.Create(scene)</c>, then a button
/// calls <see cref="Open"/>. Every row is a pair of arrow buttons round its value (or, on the keys page, a
/// key button and a pad button that wait for the next press), so the whole screen works by keyboard, pad and
/// mouse alike. Values are written to the store the moment they change; the window applies them on the next frame.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int SortOrder = 50;

    public GameObject Root = null!;
    public UiText Message = null!;
    /// <summary>
    /// Pages and Tabs run in step with PageNames: index i is the same page in all three, and
    /// ShowPage and Steer depend on that.
    /// </summary>
    public readonly List<GameObject> Pages = new();
    public readonly List<UiButton> Tabs = new();
    /// <summary>Refreshers of the shown values, run after any change.</summary>
    private readonly List<Action> _refresh = new();

    /// <summary>The key row waiting for a press (-1: none), whether it waits for a pad button, and since when.</summary>
    private int _capturing = -1;
    private bool _capturePad;
    /// <summary>
    /// Frame in which the wait began. OnFrame reads no press until a later frame, otherwise the
    /// press that clicked the button could be taken as the new binding.
    /// </summary>
    private long _captureFrame;
    private UiText? _captureText;
    /// <summary>
    /// Gets the focus back when the wait ends. It is not cleared afterwards, so it means something
    /// only while _capturing is 0 or more.
    /// </summary>
    private UiButton? _captureButton;

    /// <summary>
    /// Raised at the end of Close, when the root is already hidden, so a listener finds IsOpen
    /// false.
    /// </summary>
    public event Action? Closed;

    public bool IsOpen => Root.Alive() && Root.ActiveSelf;

    /// <summary>
    /// A new wrapper over the scene's store on each access. The panel keeps no copy of a setting,
    /// so toggles such as VSync, which read through one wrapper and write through another, work
    /// because the value lives in the store.
    /// </summary>
    private GameSettings Settings => new(Scene.Runtime.Store);
    private ControlBindings Bindings => new(Scene.Runtime.Store);

    /// <summary>
    /// Each opening starts again on the first page with an empty message. ShowPage also rereads the
    /// values, so changes made elsewhere while the screen was hidden show up.
    /// </summary>
    public void Open()
    {
        Root.SetActive(true);
        Message.Text = "";
        ShowPage(0);
        Scene.Runtime.Focus.Focus(Tabs[0]);
    }

    /// <summary>
    /// The wait for a key has to end first, or focus would stay suspended after the screen is gone.
    /// </summary>
    public void Close()
    {
        StopCapture();
        Root.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>
    /// Down from a tab goes to the first button of the top row of the page on show (the rows' buttons stand far to the
    /// right of the first tabs), and Up from that row back to the page's tab.
    /// </summary>
    private UiButton? Steer(UiButton from, Vector2 dir)
    {
        // ShowPage leaves one page active at most; -1 means none is, and then there is nothing to
        // steer to. Sideways moves also return null, which means this method has no target of its
        // own to offer.
        int page = -1;
        for (int i = 0; i < Pages.Count; i++) if (Pages[i].ActiveSelf) page = i;
        if (page < 0 || dir.X != 0f) return null;
        var focus = Scene.Runtime.Focus;
        _steerButtons.Clear();
        Pages[page].GetComponentsInChildren(_steerButtons);
        UiButton? first = null;
        float top = float.MaxValue, left = float.MaxValue;
        foreach (var b in _steerButtons)
        {
            // Hidden buttons must not count as targets, for example the pad button of an action
            // that has an axis.
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var r = UiLayout.Resolve(b.GameObject, focus.ScreenWidth, focus.ScreenHeight, out _);
            // Finds the topmost button, and the leftmost among those level with it. Smaller Y is
            // higher, and half a unit of slack keeps rounding from splitting a row. On the display
            // page both arrows of row 0 share a Y, so the left one at x 80 beats the right one at
            // 440.
            if (r.Y < top - 0.5f || (r.Y < top + 0.5f && r.X < left)) { top = r.Y; left = r.X; first = b; }
        }
        if (first == null) return null;
        if (dir.Y > 0f && Tabs.Contains(from)) return first;
        // Any button level with the top row leads up, not just the first one: on the keys page the
        // key and pad buttons of the top row all go to Tabs[3]. The Contains test rules out
        // buttons outside the page, such as BACK.
        if (dir.Y < 0f && _steerButtons.Contains(from) && MathF.Abs(UiLayout.Resolve(from.GameObject, focus.ScreenWidth, focus.ScreenHeight, out _).Y - top) < 0.5f)
            return page < Tabs.Count ? Tabs[page] : null;
        return null;
    }

    /// <summary>
    /// Scratch list for Steer, refilled on each call; nothing should rely on its contents between
    /// calls.
    /// </summary>
    private readonly List<UiButton> _steerButtons = new();

    /// <summary>
    /// Ends a running wait before switching, since StopCapture focuses the captured button, which
    /// should happen while its page is still shown. An index outside the list hides all pages and
    /// highlights no tab.
    /// </summary>
    public void ShowPage(int page)
    {
        StopCapture();
        for (int i = 0; i < Pages.Count; i++) Pages[i].SetActive(i == page);
        for (int i = 0; i < Tabs.Count; i++)
        {
            var img = Tabs[i].GetComponent<UiImage>();
            if (img != null) img.Color = i == page ? UiColors.Yellow : UiColors.PanelDark;
            var label = Tabs[i].GameObject.GetComponentInChildren<UiText>();
            // The chosen tab's dark word goes without the dark outline, which would blot it.
            if (label != null) { label.Color = i == page ? UiColors.PanelDark : UiColors.White; label.Outline = i != page; }
        }
        Refresh();
    }

    /// <summary>
    /// Runs the refreshers of all pages, hidden ones included. It also overwrites a "PRESS A KEY"
    /// prompt with the binding's name, which is how StopCapture puts the label back.
    /// </summary>
    private void Refresh() { for (int i = 0; i < _refresh.Count; i++) _refresh[i](); }

    // ---- waiting for a key ---------------------------------------------------------------------------

    private void StartCapture(int action, bool pad, UiText text, UiButton button)
    {
        // If another row was already waiting, its prompt is replaced by its binding here, before
        // the fields are pointed at the new row.
        StopCapture();
        _capturing = action; _capturePad = pad; _captureText = text; _captureButton = button;
        _captureFrame = GameTime.FrameCount;
        text.Text = pad ? "PRESS A BUTTON" : "PRESS A KEY";
        Message.Text = "Escape cancels.";
        // The awaited press should go to the binding and not also work the menu. Each path that
        // ends a wait has to lift this again, as StopCapture and OnHidden do.
        Scene.Runtime.Focus.Suspended = true;
    }

    private void StopCapture()
    {
        // Lets ShowPage, Close and StartCapture call this without checking. Without the guard, a
        // plain page change would throw focus back to the button of some earlier capture.
        if (_capturing < 0) return;
        _capturing = -1;
        Scene.Runtime.Focus.Suspended = false;
        if (_captureButton != null) Scene.Runtime.Focus.Focus(_captureButton);
        Refresh();
    }

    protected override void OnFrame()
    {
        // With a wait begun in frame 500, frame 500 is skipped and 501 is the first whose press
        // counts.
        if (_capturing < 0 || GameTime.FrameCount <= _captureFrame) return;
        var press = Scene.Runtime.Input.DevicePressed;
        if (press == null) return;
        // Escape cancels both kinds of wait, FaceRight a pad wait alone, so this screen cannot
        // assign Escape to a key or FaceRight to a pad button. During a key wait FaceRight falls
        // through to the device check below and is ignored.
        if (press == "Escape" || (press == "FaceRight" && _capturePad)) { Message.Text = ""; StopCapture(); return; }
        bool isPad = IsPadName(press);
        if (isPad != _capturePad) return; // a key while waiting for a pad button, or the other way round
        int action = _capturing;
        // Rebind returns null when it accepts the press, otherwise the text to show. Either way
        // the wait ends, so after a refusal the player has to click the row again.
        var refusal = Bindings.Rebind(action, press, _capturePad);
        Message.Text = refusal ?? $"{ControlBindings.Actions[action].Label}: {ControlBindings.Pretty(press)}";
        StopCapture();
    }

    /// <summary>Whether a device name is a pad control (they are spelt apart from key names).</summary>
    public static bool IsPadName(string device) => device is "FaceDown" or "FaceRight" or "FaceLeft" or "FaceUp" or "LeftShoulder" or "RightShoulder"
        or "LeftTrigger" or "RightTrigger" or "DpadUp" or "DpadDown" or "DpadLeft" or "DpadRight" or "Start" or "Select";

    protected override void OnHidden()
    {
        // Clears the wait without StopCapture's focus and refresh, as the buttons are going out of
        // view. Without it, focus would stay suspended for whatever is shown next.
        if (_capturing >= 0) { _capturing = -1; Scene.Runtime.Focus.Suspended = false; }
    }

    // ---- building ----------------------------------------------------------------------------------

    private static readonly string[] PageNames = { "DISPLAY", "SOUND", "CONTROLS", "KEYS", "COMFORT" };

    /// <summary>Builds the screen, hidden, on a canvas of its own over everything.</summary>
    public static SettingsPanel Create(Scene scene, Transform? parent = null)
    {
        var canvas = UiKit.Canvas(scene, "SettingsCanvas", SortOrder, parent);
        var panel = canvas.AddComponent<SettingsPanel>();
        var root = UiKit.Shade(scene, "Settings", canvas.Transform, active: true);
        root.GetComponent<UiImage>()!.Color = new(0, 0, 0, 170);
        panel.Root = root;
        var box = UiKit.Panel(scene, "Box", root.Transform, new(0.5f, 0.5f), new(1080, 640), Vector2.Zero, UiColors.Panel);
        var b = box.Transform;
        UiKit.Text(scene, "Title", b, "SETTINGS", 44, new(0.5f, 0), new(600, 60), new(0, 42), TextAlign.Centre, UiColors.Yellow);

        for (int i = 0; i < PageNames.Length; i++)
        {
            // The handler needs its own copy: a for loop's variable is shared by its closures, so
            // each tab would otherwise call ShowPage(5) and hide all five pages.
            int page = i;
            // Five tabs 204 apart centre the strip: x runs -408, -204, 0, 204, 408, with 14
            // between tabs 190 wide. A sixth tab needs new numbers.
            var tab = UiKit.Button(scene, "Tab" + PageNames[i], b, PageNames[i], new(0.5f, 0), new(190, 54), new(-408 + i * 204, 108), UiColors.PanelDark, onClick: null, fontSize: 24);
            tab.Clicked += () => panel.ShowPage(page);
            panel.Tabs.Add(tab);
        }
        for (int i = 0; i < PageNames.Length; i++)
        {
            var page = UiKit.Group(scene, "Page" + PageNames[i], b);
            panel.Pages.Add(page);
        }
        // These indices must follow the order of PageNames, or a tab would open another page's
        // rows.
        panel.BuildDisplay(scene, panel.Pages[0].Transform);
        panel.BuildSound(scene, panel.Pages[1].Transform);
        panel.BuildControls(scene, panel.Pages[2].Transform);
        panel.BuildKeys(scene, panel.Pages[3].Transform);
        panel.BuildComfort(scene, panel.Pages[4].Transform);

        // Set after the pages are built, so the Build methods may use Message inside click
        // handlers but not while they run.
        panel.Message = UiKit.Text(scene, "Message", b, "", 22, new(0.5f, 1), new(480, 40), new(60, -50), TextAlign.Centre, UiColors.Cream);
        var back = UiKit.Button(scene, "Back", b, "BACK", new(0.5f, 1), new(220, 70), new(410, -52), UiColors.Green, onClick: null, icon: "arrow_left", fontSize: 30);
        back.Clicked += panel.Close;
        // Back calls the same Close as the button, so both ways out end a wait and raise Closed.
        root.AddComponent(new UiPanel { DefaultFocus = panel.Tabs[0], Back = panel.Close, Steer = panel.Steer });
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Six rows at the normal step end at 190 + 5 * 62 = 500. A seventh would sit at 562; with
    /// CrowdedStep it sits at 514.
    /// </summary>
    private const float RowTop = 190f, RowStep = 62f;
    /// <summary>Row step of a page with seven rows, so the last one stays clear of the buttons at the bottom.</summary>
    private const float CrowdedStep = 54f;

    /// <summary>A row: label, the value between two arrow buttons.</summary>
    private void Row(Scene scene, Transform page, int index, string label, Func<string> value, Action<int> step, float rowStep = RowStep)
    {
        float y = RowTop + index * rowStep;
        UiKit.Text(scene, "Label" + index, page, label, 28, new(0.5f, 0), new(440, 50), new(-250, y), TextAlign.Left);
        var text = UiKit.Text(scene, "Value" + index, page, "", 28, new(0.5f, 0), new(300, 50), new(260, y), TextAlign.Centre, UiColors.Yellow);
        var less = UiKit.RoundButton(scene, "Less" + index, page, "arrow_left", new(0.5f, 0), 52, new(80, y), UiColors.Blue, onClick: null);
        var more = UiKit.RoundButton(scene, "More" + index, page, "arrow_right", new(0.5f, 0), 52, new(440, y), UiColors.Blue, onClick: null);
        // Step gets -1 or 1 and writes to the store; Refresh then reads back, so the row shows
        // what the store gives and not what was asked for.
        less.Clicked += () => { step(-1); Refresh(); };
        more.Clicked += () => { step(1); Refresh(); };
        _refresh.Add(() => text.Text = value());
    }

    /// <summary>
    /// Wraps at both ends. C#'s % keeps the sign, hence the added count: index 0, delta -1, count 3
    /// gives -1, then 2, the last entry. The count must not be 0.
    /// </summary>
    private static int Cycle(int index, int delta, int count) => ((index + delta) % count + count) % count;

    private static string OnOff(bool on) => on ? "ON" : "OFF";
    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    private void BuildDisplay(Scene scene, Transform page)
    {
        // With two states both arrows do the same, so the direction is ignored; the ON/OFF rows
        // work this way too.
        Row(scene, page, 0, "WINDOW", () => Settings.WindowMode == WindowMode.FullScreen ? "FULL SCREEN" : "WINDOW",
            d => Settings.WindowMode = Settings.WindowMode == WindowMode.FullScreen ? WindowMode.Windowed : WindowMode.FullScreen, CrowdedStep);
        Row(scene, page, 1, "WINDOW SIZE", () => { var r = Settings.Resolution; return string.Create(CultureInfo.InvariantCulture, $"{r.W} x {r.H}"); },
            d =>
            {
                var r = Settings.Resolution;
                int at = Array.IndexOf(GameSettings.Resolutions, r);
                // A stored size that is not in the list counts as entry 2, so the left arrow then
                // picks entry 1.
                if (at < 0) at = 2;
                Settings.Resolution = GameSettings.Resolutions[Cycle(at, d, GameSettings.Resolutions.Length)];
            }, CrowdedStep);
        Row(scene, page, 2, "VERTICAL SYNC", () => OnOff(Settings.VSync), d => Settings.VSync = !Settings.VSync, CrowdedStep);
        Row(scene, page, 3, "FRAME CAP", () => Settings.FrameCap == 0 ? "NONE" : Settings.FrameCap.ToString(CultureInfo.InvariantCulture),
            d =>
            {
                int at = Array.IndexOf(GameSettings.FrameCaps, Settings.FrameCap);
                // A cap that is not in the list counts as entry 1, so the left arrow picks entry
                // 0.
                Settings.FrameCap = GameSettings.FrameCaps[Cycle(at < 0 ? 1 : at, d, GameSettings.FrameCaps.Length)];
            }, CrowdedStep);
        Row(scene, page, 4, "ANTIALIASING", () => AntialiasingSetting.Label(AntialiasingSetting.Chosen(Scene.Runtime.Store)),
            d =>
            {
                var now = AntialiasingSetting.Chosen(Scene.Runtime.Store);
                var next = AntialiasingSetting.Next(now);
                // Next only goes forward round a cycle of four, so one step back is three steps
                // on: from 2X through 4X and AUTO to OFF. Adding a choice means changing the 3.
                if (d < 0) { next = now; for (int i = 0; i < 3; i++) next = AntialiasingSetting.Next(next); }
                AntialiasingSetting.Choose(Scene.Runtime.Store, next);
            }, CrowdedStep);
        Row(scene, page, 5, "FIELD OF VIEW", () => Settings.FieldOfView.ToString(CultureInfo.InvariantCulture) + "°",
            d => Settings.FieldOfView += 5 * d, CrowdedStep);
        Row(scene, page, 6, "INSTANT REPLAY", () => OnOff(Settings.InstantReplay), d => Settings.InstantReplay = !Settings.InstantReplay, CrowdedStep);
    }

    private void BuildSound(Scene scene, Transform page)
    {
        // The panel sets no limits on the percentage rows: left at 70 asks for 60, and any bounds
        // are up to the property.
        Row(scene, page, 0, "MASTER VOLUME", () => Percent(Settings.MasterVolume), d => Settings.MasterVolume += 10 * d);
        Row(scene, page, 1, "MUSIC", () => Percent(Settings.MusicVolume), d => Settings.MusicVolume += 10 * d);
        Row(scene, page, 2, "EFFECTS", () => Percent(Settings.EffectsVolume), d => Settings.EffectsVolume += 10 * d);
    }

    private void BuildControls(Scene scene, Transform page)
    {
        Row(scene, page, 0, "LEFT AND RIGHT", () => Settings.Steering == SteeringMode.Turn ? "TURN" : "WALK SIDEWAYS",
            d => Settings.Steering = Settings.Steering == SteeringMode.Turn ? SteeringMode.Camera : SteeringMode.Turn);
        Row(scene, page, 1, "MOUSE SPEED", () => Percent(Settings.MouseSensitivity), d => Settings.MouseSensitivity += 10 * d);
        Row(scene, page, 2, "INVERT MOUSE", () => OnOff(Settings.InvertY), d => Settings.InvertY = !Settings.InvertY);
        Row(scene, page, 3, "LOOK WITHOUT BUTTON", () => OnOff(Settings.FreeLook), d => Settings.FreeLook = !Settings.FreeLook);
        Row(scene, page, 4, "TOUCH CONTROLS", () => Settings.TouchControls == TouchControlsMode.Always ? "ALWAYS" : "WHEN TOUCHED",
            d => Settings.TouchControls = Settings.TouchControls == TouchControlsMode.Always ? TouchControlsMode.WhenTouched : TouchControlsMode.Always);
        Row(scene, page, 5, "PAUSE WHEN AWAY", () => OnOff(Settings.PauseOnFocusLoss), d => Settings.PauseOnFocusLoss = !Settings.PauseOnFocusLoss);
    }

    private void BuildComfort(Scene scene, Transform page)
    {
        Row(scene, page, 0, "CAMERA SHAKE", () => Percent(Settings.Shake), d => Settings.Shake += 25 * d, CrowdedStep);
        Row(scene, page, 1, "HIT FREEZE", () => Percent(Settings.HitStop), d => Settings.HitStop += 50 * d, CrowdedStep);
        // The stored flag is the reverse of the question: HintsSeen true reads NO, and switching
        // to YES clears it.
        Row(scene, page, 2, "SHOW KEY HINTS AGAIN", () => Settings.HintsSeen ? "NO" : "YES", d => Settings.HintsSeen = !Settings.HintsSeen, CrowdedStep);
        Row(scene, page, 3, "ADVERTS AND BREAKS", () => OnOff(Settings.AdvertsAndBreaks), d => Settings.AdvertsAndBreaks = !Settings.AdvertsAndBreaks, CrowdedStep);
        Row(scene, page, 4, "SONAR ROAR", () => OnOff(Settings.SonarRoar), d => Settings.SonarRoar = !Settings.SonarRoar, CrowdedStep);
        Row(scene, page, 5, "PHOTO BUTTON", () => OnOff(Settings.PhotoButton), d => Settings.PhotoButton = !Settings.PhotoButton, CrowdedStep);
        Row(scene, page, 6, "RUBBLE AND DUST", () => Percent(Settings.Debris), d => Settings.Debris += 25 * d, CrowdedStep);
    }

    private void BuildKeys(Scene scene, Transform page)
    {
        // The heading positions repeat the button offsets used in the loop: -265 + 70 = -195 and
        // -265 + 210 = -55, then 335 and 475 for the second column. Move them together.
        UiKit.Text(scene, "KeyHead", page, "KEY", 20, new(0.5f, 0), new(140, 30), new(-195, 163), TextAlign.Centre, UiColors.Cream);
        UiKit.Text(scene, "PadHead", page, "PAD", 20, new(0.5f, 0), new(110, 30), new(-55, 163), TextAlign.Centre, UiColors.Cream);
        UiKit.Text(scene, "KeyHead2", page, "KEY", 20, new(0.5f, 0), new(140, 30), new(335, 163), TextAlign.Centre, UiColors.Cream);
        UiKit.Text(scene, "PadHead2", page, "PAD", 20, new(0.5f, 0), new(110, 30), new(475, 163), TextAlign.Centre, UiColors.Cream);
        for (int i = 0; i < ControlBindings.Actions.Length; i++)
        {
            int action = i;
            // Six actions to a column: index 7 gives column 1, row 1, at x 265 and y 190 + 28 + 56
            // = 274. There is room for twelve; index 12 would get column 2, which shares column
            // 1's x, and land on index 6.
            int col = i / 6, row = i % 6;
            // The rows start low enough for the headings to clear the tabs' and the first row's focus rings, and
            // the second column's names stand clear of the first column's pad buttons.
            float x = col == 0 ? -265f : 265f, y = RowTop + 28 + row * 56f;
            UiKit.Text(scene, "Action" + i, page, ControlBindings.Actions[i].Label, 22, new(0.5f, 0), new(200, 50), new(x - (col == 0 ? 160 : 144), y), TextAlign.Left);
            var key = UiKit.Button(scene, "Key" + i, page, "", new(0.5f, 0), new(140, 54), new(x + 70, y), UiColors.PanelDark, onClick: null);
            var keyText = UiKit.Text(scene, "Label", key.Transform, "", 20, new(0.5f, 0.5f), new(132, 50));
            key.Clicked += () => StartCapture(action, false, keyText, key);
            // An action with an axis gets its pad button built but inactive, so it cannot be
            // clicked or steered to, while the refresher can still write to its label.
            bool axis = ControlBindings.Actions[i].Axis.Length > 0;
            var pad = UiKit.Button(scene, "Pad" + i, page, "", new(0.5f, 0), new(110, 54), new(x + 210, y), UiColors.PanelDark, onClick: null, active: !axis);
            var padText = UiKit.Text(scene, "Label", pad.Transform, "", 18, new(0.5f, 0.5f), new(104, 50));
            pad.Clicked += () => StartCapture(action, true, padText, pad);
            _refresh.Add(() =>
            {
                var bind = Bindings;
                keyText.Text = ControlBindings.Pretty(bind.KeyOf(action));
                padText.Text = ControlBindings.Pretty(bind.PadOf(action));
            });
        }
        var reset = UiKit.Button(scene, "ResetKeys", page, "RESET KEYS", new(0.5f, 1), new(220, 60), new(-410, -52), UiColors.Orange, onClick: null, fontSize: 24);
        // This button is not made by Row, so it has to call Refresh itself or the old names would
        // stay on show.
        reset.Clicked += () => { Bindings.ResetAll(); Message.Text = "Every key is back to its first place."; Refresh(); };
    }
}
