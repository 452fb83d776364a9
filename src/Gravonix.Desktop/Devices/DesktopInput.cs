using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>
/// Reads the keyboard, the mouse and the first gamepad once per frame, before the frame runs, and hands them
/// to the engine: keys and pad controls by their device names to a <see cref="DeviceInputFeed"/> (which maps
/// them onto "Horizontal", "Vertical", "Sprint", "Jump", "Fire", "Up" and the screen keys), the pointer to
/// <see cref="UiPointer"/> (hover, press, click on release). A left-button press that starts on a widget stays
/// out of the game's controls. When the window loses focus everything is let go.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (string Name, KeyboardKey Key)[] KeyNames = BuildKeys();
    private static readonly (string Name, GamepadButton Button)[] PadNames =
    {
        ("FaceDown", GamepadButton.RightFaceDown), ("FaceRight", GamepadButton.RightFaceRight),
        ("FaceLeft", GamepadButton.RightFaceLeft), ("FaceUp", GamepadButton.RightFaceUp),
        ("LeftShoulder", GamepadButton.LeftTrigger1), ("RightShoulder", GamepadButton.RightTrigger1),
        ("LeftTrigger", GamepadButton.LeftTrigger2), ("RightTrigger", GamepadButton.RightTrigger2),
        ("DpadUp", GamepadButton.LeftFaceUp), ("DpadDown", GamepadButton.LeftFaceDown),
        ("DpadLeft", GamepadButton.LeftFaceLeft), ("DpadRight", GamepadButton.LeftFaceRight),
        ("Start", GamepadButton.MiddleRight), ("Select", GamepadButton.MiddleLeft),
        ("LeftStick", GamepadButton.LeftThumb), ("RightStick", GamepadButton.RightThumb),
    };

    private bool _focused = true;
    private bool _looking;

    /// <summary>Whether the mouse swings the view without a button held (the player's setting).</summary>
    public Func<bool>? FreeLook;

    /// <summary>
    /// While set, the interface sees the pointer standing here (photo mode holds the mouse for looking): nothing
    /// hovers or counts as the pointer moving, so the keyboard focus stays as it was.
    /// </summary>
    public System.Numerics.Vector2? PointerHeldAt;

    /// <summary>Pixels of view swing per frame at full right-stick deflection.</summary>
    public const float StickLookPixels = 14f;

    public DesktopInput(KeyboardMapping? mapping = null) { Feed = new DeviceInputFeed(mapping); }

    /// <summary>The feed to add to the runtime's input once.</summary>
    public DeviceInputFeed Feed { get; }

    private static (string, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(string, KeyboardKey)>();
        for (char c = 'A'; c <= 'Z'; c++) list.Add((c.ToString(), (KeyboardKey)c));
        for (char c = '0'; c <= '9'; c++) list.Add((c.ToString(), (KeyboardKey)c));
        list.AddRange(new (string, KeyboardKey)[]
        {
            ("Up", KeyboardKey.Up), ("Down", KeyboardKey.Down), ("Left", KeyboardKey.Left), ("Right", KeyboardKey.Right),
            ("LeftShift", KeyboardKey.LeftShift), ("RightShift", KeyboardKey.RightShift), ("Space", KeyboardKey.Space),
            ("Enter", KeyboardKey.Enter), ("Escape", KeyboardKey.Escape), ("Tab", KeyboardKey.Tab),
            ("LeftControl", KeyboardKey.LeftControl), ("RightControl", KeyboardKey.RightControl),
            ("LeftAlt", KeyboardKey.LeftAlt), ("RightAlt", KeyboardKey.RightAlt), ("Backspace", KeyboardKey.Backspace),
            ("Comma", KeyboardKey.Comma), ("Period", KeyboardKey.Period), ("Slash", KeyboardKey.Slash), ("Semicolon", KeyboardKey.Semicolon),
            ("Minus", KeyboardKey.Minus), ("Equal", KeyboardKey.Equal), ("LeftBracket", KeyboardKey.LeftBracket), ("RightBracket", KeyboardKey.RightBracket),
            ("Backslash", KeyboardKey.Backslash), ("Apostrophe", KeyboardKey.Apostrophe), ("Grave", KeyboardKey.Grave),
            ("Insert", KeyboardKey.Insert), ("Delete", KeyboardKey.Delete), ("Home", KeyboardKey.Home), ("End", KeyboardKey.End),
            ("PageUp", KeyboardKey.PageUp), ("PageDown", KeyboardKey.PageDown), ("MouseRight", KeyboardKey.Null), ("MouseMiddle", KeyboardKey.Null),
        });
        for (int f = 1; f <= 12; f++) list.Add(("F" + f, (KeyboardKey)((int)KeyboardKey.F1 + f - 1)));
        return list.ToArray();
    }

    /// <summary>Reads the devices into the feed and the pointer into the scene's widgets.</summary>
    public void Poll(Runtime runtime)
    {
        bool focused = Raylib.IsWindowFocused();
        var pointer = UiPointer.For(runtime);
        if (!focused)
        {
            if (_focused) { Feed.Clear(); pointer.ReleaseAll(); }
            _focused = false;
            return;
        }
        _focused = true;

        foreach (var (name, key) in KeyNames) if (key != KeyboardKey.Null) Feed.SetKey(name, Raylib.IsKeyDown(key));
        Feed.SetKey("MouseRight", Raylib.IsMouseButtonDown(MouseButton.Right));
        Feed.SetKey("MouseMiddle", Raylib.IsMouseButtonDown(MouseButton.Middle));
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) Feed.SetKey("Enter", true);

        if (Raylib.IsGamepadAvailable(0))
        {
            Feed.SetPadAxis("LeftX", Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            Feed.SetPadAxis("LeftY", Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (name, b) in PadNames) Feed.SetKey(name, Raylib.IsGamepadButtonDown(0, b));
            var stick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            if (stick.Length() > 0.2f) Feed.AddLook(stick * StickLookPixels);
        }
        else
        {
            Feed.SetPadAxis("LeftX", 0); Feed.SetPadAxis("LeftY", 0);
            foreach (var (name, _) in PadNames) Feed.SetKey(name, false);
        }

        runtime.Focus.ScreenWidth = Raylib.GetScreenWidth();
        runtime.Focus.ScreenHeight = Raylib.GetScreenHeight();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        UiPointer.Feed(runtime.ActiveScene, PointerHeldAt ?? Raylib.GetMousePosition(), down, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Feed.SetKey("MouseLeft", down && !pointer.IsOverUi());

        // The view: swung by the mouse while its right button is held (or always, with free look), zoomed by the wheel.
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (right && !_looking && pointer.IsOverUi()) right = false;
        _looking = right;
        if (_looking || (FreeLook?.Invoke() == true && !pointer.IsOverUi())) Feed.AddLook(Raylib.GetMouseDelta());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && !pointer.IsOverUi()) Feed.AddWheel(wheel);
    }
}
