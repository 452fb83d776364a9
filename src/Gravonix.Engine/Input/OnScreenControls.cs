using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;

namespace Gravonix.Engine.Input;

/// <summary>
/// A touch stick on a widget (a <see cref="UiRect"/>, usually with an image for its base and a child
/// <see cref="Knob"/>). A press inside its rectangle grabs it; dragging publishes the axes
/// <see cref="HorizontalAxis"/> (right +) and <see cref="VerticalAxis"/> (up +) in -1..1, with a dead zone
/// around the centre; letting go springs it back to the centre at once. It feeds the controls while
/// shown and stops when hidden.
/// </summary>
public sealed class OnScreenStick : Behaviour, IInputFeed, IUiPointerHandler, IUiPressedLook
{
    public string HorizontalAxis = "Horizontal", VerticalAxis = "Vertical";
    /// <summary>Part of the radius, 0..1, in which the stick reads as centred.</summary>
    public float DeadZone = 0.15f;
    /// <summary>Drag distance for a full deflection, in reference pixels (0 = half the rectangle's smaller side).</summary>
    public float Radius;
    /// <summary>The knob widget, moved (through its <see cref="UiRect.Shift"/>) to follow the drag.</summary>
    public UiRect? Knob;

    private int _pointer = -1;
    private bool _feeding;

    /// <summary>The published value: x right, y up, length at most 1.</summary>
    public Vector2 Value { get; private set; }
    public bool IsDragging => _pointer >= 0;
    public bool LooksPressed => _pointer >= 0;

    protected internal override void OnShown()
    {
        Scene.Runtime.Input.AddFeed(this);
        _feeding = true;
    }

    protected internal override void OnHidden()
    {
        Scene.Runtime.Input.RemoveFeed(this);
        _feeding = false;
        Release();
    }

    protected internal override void OnRemoved()
    {
        if (_feeding) { Scene.Runtime.Input.RemoveFeed(this); _feeding = false; }
    }

    public void Feed(InputFrame frame)
    {
        if (HorizontalAxis.Length > 0) frame.Axis(HorizontalAxis, Value.X);
        if (VerticalAxis.Length > 0) frame.Axis(VerticalAxis, Value.Y);
    }

    public void PointerDown(in UiPointerEvent e)
    {
        if (_pointer >= 0) return; // already held by another finger
        _pointer = e.PointerId;
        Move(e);
    }

    public void PointerDrag(in UiPointerEvent e) { if (e.PointerId == _pointer) Move(e); }

    public void PointerUp(in UiPointerEvent e) { if (e.PointerId == _pointer) Release(); }

    private void Move(in UiPointerEvent e)
    {
        float radius = Radius > 0f ? Radius * e.Scale : MathF.Min(e.Bounds.W, e.Bounds.H) / 2f;
        if (!(radius > 0f)) { Value = Vector2.Zero; return; }
        var d = e.Position - e.Bounds.Centre;
        var v = new Vector2(d.X / radius, -d.Y / radius);
        float m = v.Length();
        if (m > 1f) { v /= m; m = 1f; }
        if (Knob != null && e.Scale > 0f) Knob.Shift = new Vector2(v.X, -v.Y) * (radius / e.Scale);
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        Value = m <= dz ? Vector2.Zero : v / m * ((m - dz) / (1f - dz));
    }

    private void Release()
    {
        _pointer = -1;
        Value = Vector2.Zero;
        if (Knob != null) Knob.Shift = Vector2.Zero;
    }
}

/// <summary>
/// A touch button on a widget that holds the named control (<see cref="ButtonName"/>: "Sprint", "Jump",
/// "Fire", "Up") while a finger is on it, even if the finger slides off, until it is lifted. A tap that
/// is lifted before the next frame still counts as held for one frame.
/// </summary>
public sealed class OnScreenButton : Behaviour, IInputFeed, IUiPointerHandler, IUiPressedLook
{
    public string ButtonName = "Fire";

    private int _pointers; // one bit per pointer id
    private bool _latched, _feeding;

    public bool Held => _pointers != 0;
    public bool LooksPressed => _pointers != 0;

    protected internal override void OnShown()
    {
        Scene.Runtime.Input.AddFeed(this);
        _feeding = true;
    }

    protected internal override void OnHidden()
    {
        Scene.Runtime.Input.RemoveFeed(this);
        _feeding = false;
        _pointers = 0; _latched = false;
    }

    protected internal override void OnRemoved()
    {
        if (_feeding) { Scene.Runtime.Input.RemoveFeed(this); _feeding = false; }
    }

    public void Feed(InputFrame frame)
    {
        if ((_pointers != 0 || _latched) && ButtonName.Length > 0) frame.Hold(ButtonName);
        _latched = false;
    }

    public void PointerDown(in UiPointerEvent e)
    {
        _pointers |= 1 << e.PointerId;
        _latched = true;
    }

    public void PointerDrag(in UiPointerEvent e) { }

    public void PointerUp(in UiPointerEvent e) => _pointers &= ~(1 << e.PointerId);
}
