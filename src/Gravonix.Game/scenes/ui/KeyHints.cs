using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Gravonix.Game.Settings;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Ui;

/// <summary>
/// A small key cap on an on-screen button naming the key that does the same (kept up to date when the
/// player rebinds it). <see cref="Action"/> names an action of <see cref="ControlBindings"/>; <see cref="Fixed"/>
/// is shown as it stands instead (ESC on the pause button).
/// </summary>
public sealed class KeyHint : Behaviour
{
    public string Action = "";
    public string Fixed = "";
    public UiText? Label;
    private string? _shownKey;
    private ControlBindings? _bindings;

    protected override void OnShown() => Refresh();

    protected override void OnFrame()
    {
        if (GameTime.FrameCount % 30 == 0) Refresh();
    }

    private void Refresh()
    {
        if (Label == null) return;
        if (Fixed.Length > 0) { Label.Text = Fixed; return; }
        if (Action == "Move")
        {
            var b = _bindings ??= new ControlBindings(Scene.Runtime.Store);
            var forward = b.KeyOf(0);
            if (ReferenceEquals(forward, _shownKey)) return;
            _shownKey = forward;
            Label.Text = ShortName(forward) + ShortName(b.KeyOf(2)) + ShortName(b.KeyOf(1)) + ShortName(b.KeyOf(3));
            return;
        }
        int i = ControlBindings.IndexOf(Action);
        if (i < 0) return;
        var key = (_bindings ??= new ControlBindings(Scene.Runtime.Store)).KeyOf(i);
        if (ReferenceEquals(key, _shownKey)) return;
        _shownKey = key;
        Label.Text = ShortName(key);
    }

    /// <summary>A key name short enough for a cap ("LeftShift" → "SHIFT").</summary>
    public static string ShortName(string key) => key switch
    {
        "LeftShift" or "RightShift" => "SHIFT",
        "LeftControl" or "RightControl" => "CTRL",
        "LeftAlt" or "RightAlt" => "ALT",
        "Space" => "SPACE",
        "Escape" => "ESC",
        _ => ControlBindings.Pretty(key),
    };

    /// <summary>Puts a key cap on the lower right of a button.</summary>
    public static KeyHint On(Scene scene, GameObject button, string action, string fixedText = "")
    {
        var cap = UiKit.Box(scene, "KeyCap", button.Transform, new(1, 1), new(64, 30), new(-8, -6));
        cap.AddComponent(new UiImage { Color = new(20, 24, 44, 225), Picture = "panel", CornerRadius = 8, Outline = 2, OutlineColor = new(255, 255, 255, 170), BlocksClicks = false });
        var text = UiKit.Text(scene, "Key", cap.Transform, "", 17, new(0.5f, 0.5f), new(62, 28), default, TextAlign.Centre, UiColors.White, outline: false);
        return button.AddComponent(new KeyHint { Action = action, Fixed = fixedText, Label = text });
    }

    /// <summary>Puts a key cap inside a wide button at its right end, moving the button's label aside for it.</summary>
    public static KeyHint Inside(Scene scene, GameObject button, string action)
    {
        var cap = UiKit.Box(scene, "KeyCap", button.Transform, new(1, 0.5f), new(44, 30), new(-30, 0));
        cap.AddComponent(new UiImage { Color = new(20, 24, 44, 225), Picture = "panel", CornerRadius = 8, Outline = 2, OutlineColor = new(255, 255, 255, 170), BlocksClicks = false });
        var text = UiKit.Text(scene, "Key", cap.Transform, "", 17, new(0.5f, 0.5f), new(42, 28), default, TextAlign.Centre, UiColors.White, outline: false);
        if (button.Transform.Find("Label")?.GameObject.GetComponent<UiRect>() is { } label) label.Shift -= new Vector2(24, 0);
        return button.AddComponent(new KeyHint { Action = action, Label = text });
    }
}

/// <summary>Whether the player has used the touch controls in this run (they then stay shown).</summary>
public sealed class TouchControlsUse
{
    public bool Used;
}

/// <summary>
/// Keeps the on-screen stick and buttons out of sight on a computer until the mouse or a touch uses them
/// (they still take the pointer while unseen, so the first press on one both works and shows them); the
/// "touch controls" setting shows them always.
/// </summary>
public sealed class TouchControlsReveal : Behaviour
{
    public UiRect? Group;
    private readonly List<OnScreenStick> _sticks = new();
    private readonly List<OnScreenButton> _buttons = new();
    private readonly List<UiButton> _pressables = new();
    private GameSettings? _settings;

    protected override void OnFirstFrame()
    {
        GameObject.GetComponentsInChildren(_sticks, includeHidden: true);
        GameObject.GetComponentsInChildren(_buttons, includeHidden: true);
        GameObject.GetComponentsInChildren(_pressables, includeHidden: true);
        Apply();
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        var use = Scene.Runtime.RunObject<TouchControlsUse>();
        if (!use.Used)
        {
            for (int i = 0; i < _sticks.Count && !use.Used; i++) use.Used = _sticks[i].IsDragging;
            for (int i = 0; i < _buttons.Count && !use.Used; i++) use.Used = _buttons[i].Held;
            for (int i = 0; i < _pressables.Count && !use.Used; i++) use.Used = _pressables[i].Pressed;
        }
        var settings = _settings ??= new GameSettings(Scene.Runtime.Store);
        bool show = use.Used || settings.TouchControls == TouchControlsMode.Always;
        if (Group != null) Group.Invisible = !show;
    }
}

/// <summary>Whether this run shows the first-play overlay (the desktop window turns it on; headless runs and tests play on).</summary>
public sealed class FirstPlayHintsOption
{
    public bool Enabled;
}

/// <summary>
/// The first-play overlay: what each key does, shown once when the first level starts (and again when the
/// player asks for it in the settings). The game waits under it.
/// </summary>
public sealed class FirstPlayHints : Behaviour
{
    public GameObject? Panel;
    public UiText? Body;

    /// <summary>Shows the overlay if the player has not seen it yet (the play button calls this).</summary>
    public void ShowIfFirst()
    {
        if (Panel == null || !Scene.Runtime.RunObject<FirstPlayHintsOption>().Enabled || new GameSettings(Scene.Runtime.Store).HintsSeen) return;
        if (Body != null) Body.Text = Describe(new ControlBindings(Scene.Runtime.Store), CityRow.Chosen()?.FallsAndJumps ?? false);
        Panel.SetActive(true);
        GameTime.Scale = 0f;
    }

    public void Close()
    {
        if (Panel == null || !Panel.ActiveSelf) return;
        Panel.SetActive(false);
        new GameSettings(Scene.Runtime.Store).HintsSeen = true;
        GameTime.Scale = 1f;
    }

    /// <summary>The lines of the overlay, with the player's own keys; the jump is named as working only where the city lets the monster leave the ground.</summary>
    public static string Describe(ControlBindings b, bool jumps)
    {
        string K(string action) => KeyHint.ShortName(b.KeyOf(ControlBindings.IndexOf(action)));
        string jump = jumps ? "jump" : "jump (city 2)";
        return $"{K("Forward")}  walk      {K("Left")} / {K("Right")}  turn      {K("Back")}  turn about\n" +
               $"{K("Sprint")}  sprint      {K("Jump")}  {jump}      {K("Attack")} or left mouse  attack\n" +
               $"right mouse  look round      wheel  zoom      {K("Camera")}  turn the camera\n" +
               $"ESC  pause      {K("Screenshot")}  screenshot      {K("Photo")}  photo mode      F11  full screen\n" +
               $"{K("Roar")} (hold)  sonar roar      V  instant replay\n" +
               "pad: stick walks, A jumps, X attacks, LB sprints, START pauses";
    }

    /// <summary>Builds the overlay, hidden, on a canvas of its own over the play screens.</summary>
    public static FirstPlayHints Build(Scene scene, Transform? parent)
    {
        var canvas = UiKit.Canvas(scene, "HintsCanvas", 40, parent);
        var shade = UiKit.Shade(scene, "FirstPlayHints", canvas.Transform, active: true);
        shade.GetComponent<UiImage>()!.Color = new(0, 0, 0, 190);
        var box = UiKit.Panel(scene, "Box", shade.Transform, new(0.5f, 0.5f), new(1040, 480), Vector2.Zero, UiColors.Panel);
        UiKit.Text(scene, "Title", box.Transform, "HOW TO WRECK", 48, new(0.5f, 0), new(800, 64), new(0, 52), TextAlign.Centre, UiColors.Yellow);
        var body = UiKit.Text(scene, "Keys", box.Transform, "", 27, new(0.5f, 0.5f), new(1000, 250), new(0, -8), TextAlign.Centre, UiColors.White);
        var hints = shade.AddComponent(new FirstPlayHints { Panel = shade, Body = body });
        var ok = UiKit.Button(scene, "GotIt", box.Transform, "GOT IT", new(0.5f, 1), new(260, 80), new(0, -56), UiColors.Green, hints.Close, icon: "play", fontSize: 32);
        shade.AddComponent(new UiPanel { DefaultFocus = ok, BackButton = ok });
        shade.SetActive(false);
        return hints;
    }
}

/// <summary>Clicks its button when the named control is pressed (the camera button's key), while the button is shown.</summary>
public sealed class PressOnControl : Behaviour
{
    public string Control = "Camera";
    public UiButton? Button;

    protected override void OnFrame()
    {
        if (Button != null && GameTime.Scale > 0f && Controls.GetButtonDown(Control)) Button.Click();
    }
}
