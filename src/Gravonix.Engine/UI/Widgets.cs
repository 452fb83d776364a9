using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Engine.UI;

/// <summary>
/// The root of a screen's widgets. It covers the whole window. Layout is authored at a reference size
/// (1280×720) and scaled to the window by one factor for both axes, so widgets keep their proportions
/// whatever the window's shape; <see cref="MatchWidthOrHeight"/> chooses which side of the window drives
/// the factor (0 = the width, 1 = the height, between = a logarithmic blend of the two).
/// A canvas under another canvas is a screen of its own: it still covers the window and draws by its own
/// <see cref="SortOrder"/>.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    /// <summary>0 = scale by width, 1 = scale by height, between = blend (logarithmic).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Higher canvases draw on top and are hit first; equal orders keep scene order.</summary>
    public int SortOrder;

    /// <summary>Scale factor from reference pixels to screen pixels.</summary>
    public float ScaleFor(float screenW, float screenH)
    {
        if (!(screenW > 0f) || !(screenH > 0f) || !(ReferenceWidth > 0f) || !(ReferenceHeight > 0f)) return 1f;
        float lw = MathF.Log2(screenW / ReferenceWidth), lh = MathF.Log2(screenH / ReferenceHeight);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>A screen rectangle in pixels (x right, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
    public float Right => X + W;
    public float Bottom => Y + H;
}

/// <summary>
/// Where a widget sits inside its parent's rectangle: anchors (0..1 of the parent, y down) and
/// offsets in reference pixels from those anchors. The parent is the nearest ancestor with a
/// <see cref="UiRect"/>, or the whole window under a canvas.
/// <para>
/// The object's transform takes part too, so tweens can slide widgets: its local position adds to
/// the offsets in reference pixels (x right, y <b>up</b>, as in the scene), and its local scale
/// multiplies the size like <see cref="Scale"/>. Children's offsets scale with their parent.
/// </para>
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f);
    public Vector2 OffsetMin = new(-50, -50), OffsetMax = new(50, 50);
    /// <summary>Extra scale about the centre (button effects pulse it).</summary>
    public Vector2 Scale = Vector2.One;
    /// <summary>Extra offset in reference pixels, y down (slides and drops).</summary>
    public Vector2 Shift;
    /// <summary>Turn of the drawn widget about its centre, degrees clockwise on screen (hit tests ignore it).</summary>
    public float Rotation;
    /// <summary>Not drawn, with everything under it, yet it still takes the pointer (touch controls waiting to be used on a computer).</summary>
    public bool Invisible;

    /// <summary>Centres a fixed-size box on an anchor point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = offset - size / 2; OffsetMax = offset + size / 2;
        return this;
    }

    /// <summary>Stretches between two anchors with margins.</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = anchorMin; AnchorMax = anchorMax; OffsetMin = offsetMin; OffsetMax = offsetMax;
        return this;
    }

    /// <summary>Fills the parent completely.</summary>
    public UiRect Fill() => Stretch(Vector2.Zero, Vector2.One);

    /// <summary>The rectangle on screen of this widget, given the screen size.</summary>
    public ScreenRect Resolve(float screenW, float screenH) => UiLayout.Resolve(this, screenW, screenH);
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured or pictured rectangle; a fill amount below 1 shows only part of it.</summary>
public sealed class UiImage : Behaviour
{
    public Color32 Color = Color32.White;
    /// <summary>Name of a picture drawn by the renderer from primitives ("" = plain colour; "panel" = rounded panel).</summary>
    public string Picture = "";
    private float _fill = 1f;
    /// <summary>0..1; values outside are limited, a value that is not a number counts as 0.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public FillMethod Fill = FillMethod.Horizontal;
    /// <summary>
    /// Where the fill starts: false = left (horizontal), bottom (vertical), clockwise from the top (radial);
    /// true = right, top, anticlockwise.
    /// </summary>
    public bool FillFromEnd;
    /// <summary>Corner radius in reference pixels; outline width; draws a soft shadow under it.</summary>
    public float CornerRadius = 12f, Outline;
    public Color32 OutlineColor = Color32.Black;
    public bool Shadow;
    /// <summary>Whether clicks stop here (panels block what is under them).</summary>
    public bool BlocksClicks = true;
    /// <summary>An effect drawn over the picture, steered by named values (none = the picture as it is).</summary>
    public UiMaterial? Material;

    /// <summary>
    /// The part of <paramref name="r"/> a horizontal or vertical fill shows; the whole rectangle for a radial
    /// fill (draw it as a pie of <see cref="RadialSweepDegrees"/> from the top).
    /// </summary>
    public ScreenRect FilledPart(ScreenRect r)
    {
        switch (Fill)
        {
            case FillMethod.Horizontal:
            {
                float w = r.W * _fill;
                return FillFromEnd ? new ScreenRect(r.X + r.W - w, r.Y, w, r.H) : new ScreenRect(r.X, r.Y, w, r.H);
            }
            case FillMethod.Vertical:
            {
                float h = r.H * _fill;
                return FillFromEnd ? new ScreenRect(r.X, r.Y, r.W, h) : new ScreenRect(r.X, r.Y + r.H - h, r.W, h);
            }
            default: return r;
        }
    }

    /// <summary>Degrees of a radial fill, 0..360, clockwise from the top (anticlockwise with <see cref="FillFromEnd"/>).</summary>
    public float RadialSweepDegrees => _fill * 360f;
}

/// <summary>
/// An effect the renderer draws over an image, chosen by <see cref="Effect"/> and steered by named float values
/// that behaviours set every frame. The one effect today is <see cref="Shine"/>: a slanted band of light across
/// the image, as wide as "_Width" times the image's width (0 = none), its centre at "_TimeController" from the
/// left edge (0) to the right edge (1); values outside 0..1 put it off the image.
/// </summary>
public sealed class UiMaterial
{
    public const string Shine = "shine";
    public UiMaterial(string effect) { Effect = effect; }
    public string Effect { get; }
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    public void SetFloat(string name, float value) => _values[name] = float.IsFinite(value) ? value : 0f;
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v : 0f;
}

public enum TextAlign { Left, Centre, Right }

public sealed class UiText : Behaviour
{
    private string _text = "";
    // Characters written in place by the number setters; -1 while the text is the string.
    // Room for a short number from the start: the first score written in play makes nothing.
    private char[] _chars = new char[24];
    private int _written = -1;

    /// <summary>The text. Reading it after a number setter makes the string once.</summary>
    public string Text
    {
        get
        {
            if (_written >= 0) { _text = new string(_chars, 0, _written); _written = -1; }
            return _text;
        }
        set { _text = value ?? ""; _written = -1; }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _written >= 0 ? _chars.AsSpan(0, _written) : _text.AsSpan();

    /// <summary>Whether the text was written by a number setter (such a text carries no size tags).</summary>
    public bool Written => _written >= 0;

    /// <summary>Shows a whole number. A score that changes every hit is written in place: no string is made.</summary>
    public void SetNumber(long value) => SetNumber(null, value, null);

    /// <summary>Shows <paramref name="before"/>, the number, then <paramref name="after"/>, written in place.</summary>
    public void SetNumber(string? before, long value, string? after)
    {
        Span<char> digits = stackalloc char[24];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        Write(before, digits[..n], after, default, null);
    }

    /// <summary>Shows <paramref name="before"/>, the number in <paramref name="format"/> (invariant), then <paramref name="after"/>, written in place.</summary>
    public void SetNumber(string? before, float value, string format, string? after)
    {
        Span<char> digits = stackalloc char[48];
        if (!value.TryFormat(digits, out int n, format, CultureInfo.InvariantCulture)) { Text = (before ?? "") + value.ToString(format, CultureInfo.InvariantCulture) + after; return; }
        Write(before, digits[..n], after, default, null);
    }

    /// <summary>
    /// Shows the first <paramref name="count"/> characters of <paramref name="text"/>, written in place: a message
    /// typed out letter by letter makes no string per letter (give it room first with <see cref="MakeRoom"/>).
    /// </summary>
    public void SetPart(string text, int count) => Write(null, text.AsSpan(0, Math.Clamp(count, 0, text.Length)), null, default, null);

    /// <summary>Room for <paramref name="chars"/> characters written in place, made now rather than while they are written.</summary>
    public void MakeRoom(int chars)
    {
        if (_chars.Length < chars) _chars = new char[chars];
    }

    /// <summary>Shows two numbers with <paramref name="between"/> them ("12 / 40"), written in place.</summary>
    public void SetNumbers(long first, string between, long second)
    {
        Span<char> a = stackalloc char[24], b = stackalloc char[24];
        first.TryFormat(a, out int na, default, CultureInfo.InvariantCulture);
        second.TryFormat(b, out int nb, default, CultureInfo.InvariantCulture);
        Write(null, a[..na], between, b[..nb], null);
    }

    private void Write(string? before, ReadOnlySpan<char> first, string? middle, ReadOnlySpan<char> second, string? after)
    {
        int length = (before?.Length ?? 0) + first.Length + (middle?.Length ?? 0) + second.Length + (after?.Length ?? 0);
        if (_chars.Length < length) _chars = new char[Math.Max(32, length * 2)];
        var to = _chars.AsSpan();
        int at = 0;
        Put(to, ref at, before);
        first.CopyTo(to[at..]); at += first.Length;
        Put(to, ref at, middle);
        second.CopyTo(to[at..]); at += second.Length;
        Put(to, ref at, after);
        _written = at;
    }

    private static void Put(Span<char> to, ref int at, string? s)
    {
        if (string.IsNullOrEmpty(s)) return;
        s.AsSpan().CopyTo(to[at..]);
        at += s.Length;
    }

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize = 28f;
    public Color32 Color = Color32.White;
    public TextAlign Align = TextAlign.Centre;
    public bool Bold = true;
    /// <summary>Draw a dark outline around letters, for text over the 3D view.</summary>
    public bool Outline;
}

/// <summary>
/// What a button calls: a bound operation (<see cref="Call"/>), or the operation of <see cref="Target"/>
/// named <see cref="Operation"/> (with an integer when the button carries one). A call whose target
/// behaviour has gone is skipped.
/// </summary>
public readonly record struct UiAction(Behaviour? Target, string Operation, int? Argument = null, Action? Call = null)
{
    /// <summary>A bound operation; its behaviour, when it belongs to one, is the target.</summary>
    public static UiAction Of(Action call) => new(call.Target as Behaviour, call.Method.Name, null, call);
}

/// <summary>
/// A button: a click calls its actions in order, unless it is not interactable or not shown.
/// The pointer (<see cref="UiPointer"/>) clicks it when a press and the release both land on it; its
/// child images and texts count as part of it.
/// </summary>
public sealed class UiButton : Behaviour
{
    public bool Interactable = true;
    public readonly List<UiAction> OnClick = new();
    /// <summary>Extra listeners from code.</summary>
    public event Action? Clicked;
    /// <summary>Set by the input layer while the pointer is over it / pressing it (pressed only while still over it).</summary>
    public bool Hovered, Pressed;
    /// <summary>Set by <see cref="UiFocus"/> while the keyboard or gamepad focus is on it and shows.</summary>
    public bool Focused { get; internal set; }
    /// <summary>Tints the renderer multiplies into the button's images, by state.</summary>
    public Color32 NormalColor = Color32.White;
    public Color32 HoverColor = new(240, 240, 240);
    public Color32 PressedColor = new(200, 200, 200);
    public Color32 DisabledColor = new(160, 160, 160, 200);

    /// <summary>How many clicks it reacted to.</summary>
    public int ClickCount { get; private set; }

    /// <summary>The tint for the button's present state.</summary>
    public Color32 CurrentTint => !Interactable ? DisabledColor : Pressed ? PressedColor : Hovered || Focused ? HoverColor : NormalColor;

    /// <summary>Adds an operation to call on a click (<c>Calls(menu.Play)</c>, or <c>Calls(() => list.Levels(3))</c>).</summary>
    public UiButton Calls(Action call)
    {
        OnClick.Add(UiAction.Of(call));
        MakeRoomForCalls();
        return this;
    }

    /// <summary>Adds an operation called by its name on a click (for operations only known by name).</summary>
    public UiButton Calls(Behaviour target, string operation, int? argument = null)
    {
        OnClick.Add(new UiAction(target, operation, argument));
        MakeRoomForCalls();
        return this;
    }

    /// <summary>Clicks the button as a player would. Returns whether it reacted.</summary>
    public bool Click()
    {
        if (!Interactable || !Shown || IsRemoved || GameObject.IsRemoved) return false;
        // A copy, so that an action may change the list (a screen rebinding its buttons). The button keeps the
        // copy's room from click to click; a click from within its own action gets a copy of its own.
        ClickCount++;
        int n = OnClick.Count;
        var calls = _clicking ? new UiAction[n] : _calls.Length >= n ? _calls : _calls = new UiAction[n];
        OnClick.CopyTo(calls);
        bool outer = !_clicking;
        _clicking = true;
        try
        {
            for (int i = 0; i < n; i++) UiCalls.Invoke(calls[i]);
        }
        finally
        {
            if (outer)
            {
                _clicking = false;
                Array.Clear(calls, 0, n);
            }
        }
        Clicked?.Invoke();
        return true;
    }

    private UiAction[] _calls = Array.Empty<UiAction>();
    private bool _clicking;

    /// <summary>The copy's room made as the button is wired, so that its first click in play allocates nothing.</summary>
    private void MakeRoomForCalls()
    {
        if (_calls.Length < OnClick.Count) _calls = new UiAction[OnClick.Count];
    }

    protected internal override void OnHidden() { Hovered = false; Pressed = false; }
}

public sealed class UiSlider : Behaviour
{
    public float Min = 0f, Max = 1f;
    private float _value;
    /// <summary>Limited to <see cref="Min"/>..<see cref="Max"/>; a value that is not a number counts as <see cref="Min"/>.</summary>
    public float Value { get => _value; set => _value = Math.Clamp(float.IsFinite(value) ? value : Min, Min, MathF.Max(Min, Max)); }
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;
    public Color32 FillColor = Color32.Hex(0x59D35B), BackColor = Color32.Hex(0x333333);
}

/// <summary>
/// A behaviour on a widget that takes the pointer itself (on-screen sticks and buttons). The pointer
/// that went down on it is captured: drags and the release go to it wherever the pointer moves.
/// </summary>
public interface IUiPointerHandler
{
    void PointerDown(in UiPointerEvent e);
    void PointerDrag(in UiPointerEvent e);
    void PointerUp(in UiPointerEvent e);
}

/// <summary>A pointer event: which pointer, where (screen pixels), and the handler's rectangle and scale now.</summary>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, ScreenRect Bounds, float Scale);

/// <summary>A behaviour that makes its widget look pressed while it is held (on-screen controls).</summary>
public interface IUiPressedLook
{
    bool LooksPressed { get; }
}
