using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Monster;

/// <summary>
/// Press and release recorder for an on-screen button, with frame-exact queries: "pressed" and
/// "released" are true in the frame after the press or release. The input layer calls
/// <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/>; a <see cref="UiButton"/>
/// on the same object is followed too.
/// </summary>
public class MyButton : Behaviour
{
    public bool state;
    public int lastPressed = -1;
    public int LastReleased = -1;

    private UiButton? _button;
    private bool _buttonWasPressed;

    private static int FrameNumber => (int)GameTime.FrameCount;

    public void OnPointerDown()
    {
        state = true;
        lastPressed = FrameNumber;
    }

    public void OnPointerUp()
    {
        state = false;
        LastReleased = FrameNumber;
    }

    public bool GetButton() => state;
    public bool GetButton_ => state;

    public bool GetButtonDown() => lastPressed != -1 && FrameNumber == lastPressed + 1;
    public bool GetButtonDown_ => GetButtonDown();

    public bool GetButtonUp() => LastReleased != -1 && FrameNumber == LastReleased + 1;
    public bool GetButtonUp_ => GetButtonUp();

    protected override void OnFirstFrame() => _button = GetComponent<UiButton>();

    protected override void OnFrame()
    {
        if (_button == null) return;
        bool pressed = _button.Pressed;
        if (pressed == _buttonWasPressed) return;
        _buttonWasPressed = pressed;
        if (pressed) OnPointerDown(); else OnPointerUp();
    }
}
