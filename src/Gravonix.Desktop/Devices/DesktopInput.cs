using System.Numerics;
using Gravonix.Desktop.Interface;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>
/// Keyboard, mouse and the first gamepad as the game's named controls: W A S D or the arrows and the left
/// stick give "Horizontal" and "Vertical"; Shift / right shoulder "Sprint"; Space / A "Jump"; F, the left
/// mouse button (not over a widget) / X "Fire"; E / Y "Up". The arrow keys, Enter, Escape and Space are
/// also passed on as keys (the d-pad, Start and Back stand in for them).
/// <para>
/// The pointer works the widgets: a button under it is hovered, pressing it marks it pressed, and releasing
/// over the same button clicks it. This runs at the start of each frame, before any behaviour.
/// </para>
/// </summary>
public sealed class DesktopInput : IInputFeed
{
    private const float Deadzone = 0.2f;
    private readonly Func<List<UiItem>> _lastWidgets;
    private UiButton? _hovered, _pressed;
    private bool _wasDown, _fireFromMouse;

    public DesktopInput(Func<List<UiItem>> lastWidgets) { _lastWidgets = lastWidgets; }

    public void Feed(InputFrame f)
    {
        float h = 0, v = 0;
        if (Down(KeyboardKey.A) || Down(KeyboardKey.Left)) h -= 1;
        if (Down(KeyboardKey.D) || Down(KeyboardKey.Right)) h += 1;
        if (Down(KeyboardKey.W) || Down(KeyboardKey.Up)) v += 1;
        if (Down(KeyboardKey.S) || Down(KeyboardKey.Down)) v -= 1;
        f.Axis("Horizontal", h);
        f.Axis("Vertical", v);
        if (Down(KeyboardKey.LeftShift) || Down(KeyboardKey.RightShift)) f.Hold("Sprint");
        if (Down(KeyboardKey.Space)) f.Hold("Jump");
        if (Down(KeyboardKey.F)) f.Hold("Fire");
        if (Down(KeyboardKey.E)) f.Hold("Up");
        if (Down(KeyboardKey.Left)) f.KeyDown(Key.Left);
        if (Down(KeyboardKey.Right)) f.KeyDown(Key.Right);
        if (Down(KeyboardKey.Up)) f.KeyDown(Key.Up);
        if (Down(KeyboardKey.Down)) f.KeyDown(Key.Down);
        if (Down(KeyboardKey.Enter) || Down(KeyboardKey.KpEnter)) f.KeyDown(Key.Enter);
        if (Down(KeyboardKey.Escape)) f.KeyDown(Key.Escape);
        if (Down(KeyboardKey.Space)) f.KeyDown(Key.Space);

        if (Raylib.IsGamepadAvailable(0))
        {
            float lx = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), ly = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            if (MathF.Abs(lx) > Deadzone) f.Axis("Horizontal", lx);
            if (MathF.Abs(ly) > Deadzone) f.Axis("Vertical", -ly);
            if (Pad(GamepadButton.RightFaceDown)) { f.Hold("Jump"); }
            if (Pad(GamepadButton.RightFaceLeft)) f.Hold("Fire");
            if (Pad(GamepadButton.RightFaceUp)) f.Hold("Up");
            if (Pad(GamepadButton.RightTrigger1) || Pad(GamepadButton.LeftThumb)) f.Hold("Sprint");
            if (Pad(GamepadButton.LeftFaceLeft)) f.KeyDown(Key.Left);
            if (Pad(GamepadButton.LeftFaceRight)) f.KeyDown(Key.Right);
            if (Pad(GamepadButton.LeftFaceUp)) f.KeyDown(Key.Up);
            if (Pad(GamepadButton.LeftFaceDown)) f.KeyDown(Key.Down);
            if (Pad(GamepadButton.MiddleRight)) f.KeyDown(Key.Enter);
            if (Pad(GamepadButton.MiddleLeft)) f.KeyDown(Key.Escape);
        }

        Pointer(f);
    }

    private void Pointer(InputFrame f)
    {
        var rt = Runtime.CurrentOrNull;
        if (rt == null) return;
        var scene = rt.ActiveScene;
        float w = Raylib.GetScreenWidth(), hgt = Raylib.GetScreenHeight();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;
        var at = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (_hovered != null && _hovered.IsRemoved) _hovered = null;
        if (_pressed != null && _pressed.IsRemoved) _pressed = null;

        var hit = UiLayout.HitTest(scene, at, w, hgt);
        if (!ReferenceEquals(hit, _hovered))
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hit;
        }
        if (_hovered != null) _hovered.Hovered = true;

        if (down && !_wasDown)
        {
            _pressed = hit;
            _fireFromMouse = hit == null && !UiItems.Catches(_lastWidgets(), at);
        }
        if (_pressed != null) _pressed.Pressed = down && ReferenceEquals(hit, _pressed);
        if (!down && _wasDown)
        {
            var p = _pressed;
            _pressed = null;
            _fireFromMouse = false;
            if (p != null)
            {
                p.Pressed = false;
                if (ReferenceEquals(hit, p)) p.Click();
            }
        }
        if (down && _fireFromMouse) f.Hold("Fire");
        _wasDown = down;
    }

    private static bool Down(KeyboardKey k) => Raylib.IsKeyDown(k);
    private static bool Pad(GamepadButton b) => Raylib.IsGamepadButtonDown(0, b);
}
