using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.UI;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// Watches for a key press or a click that cuts a start-up screen's wait short. It arms one frame after
/// the wait starts, so the screen is always drawn at least once, and only a fresh press counts: a key
/// or button already held when it armed must be let go first.
/// </summary>
internal sealed class SplashSkip
{
    private bool _armed, _pointerWasDown = true;
    private static readonly Key[] Keys = { Key.Enter, Key.Space, Key.Escape, Key.Left, Key.Right, Key.Up, Key.Down };
    private static readonly string[] Buttons = { "Jump", "Fire", "Sprint", "Up" };

    /// <summary>Call every frame while the wait runs; true when the player asked to move on.</summary>
    public bool Requested()
    {
        var rt = Runtime.Current;
        bool down = UiPointer.For(rt).IsDown();
        bool fresh = down && !_pointerWasDown;
        _pointerWasDown = down;
        if (!_armed) { _armed = true; return false; }
        if (fresh) return true;
        foreach (var k in Keys) if (rt.Input.KeyPressed(k)) return true;
        foreach (var b in Buttons) if (rt.Input.GetButtonDown(b)) return true;
        return false;
    }
}
