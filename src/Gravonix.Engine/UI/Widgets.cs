using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;

namespace Gravonix.Engine.UI;

/// <summary>
/// The root of a screen's widgets. Layout is authored at a reference size and scaled to the window,
/// keeping proportions (the smaller of the width and height ratios... blended by <see cref="MatchWidthOrHeight"/>).
/// </summary>
public sealed class UiCanvas : Behaviour
{
    public float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    /// <summary>0 = scale by width, 1 = scale by height, between = blend (logarithmic).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Higher canvases draw on top and are hit first.</summary>
    public int SortOrder;

    /// <summary>Scale factor from reference pixels to screen pixels.</summary>
    public float ScaleFor(float screenW, float screenH)
    {
        float lw = MathF.Log2(screenW / ReferenceWidth), lh = MathF.Log2(screenH / ReferenceHeight);
        return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
    }
}

/// <summary>A screen rectangle in pixels (x right, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
}

/// <summary>
/// Where a widget sits inside its parent's rectangle: anchors (0..1 of the parent, y down) and
/// offsets in reference pixels from those anchors.
/// </summary>
public sealed class UiRect : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f);
    public Vector2 OffsetMin = new(-50, -50), OffsetMax = new(50, 50);
    /// <summary>Extra scale (button effects pulse it).</summary>
    public Vector2 Scale = Vector2.One;
    /// <summary>Extra offset in reference pixels (slides and drops).</summary>
    public Vector2 Shift;
    public float Rotation;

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
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public FillMethod Fill = FillMethod.Horizontal;
    /// <summary>Corner radius in reference pixels; outline width; draws a soft shadow under it.</summary>
    public float CornerRadius = 12f, Outline;
    public Color32 OutlineColor = Color32.Black;
    public bool Shadow;
    /// <summary>Whether clicks stop here (panels block what is under them).</summary>
    public bool BlocksClicks = true;
}

public enum TextAlign { Left, Centre, Right }

public sealed class UiText : Behaviour
{
    public string Text = "";
    public float FontSize = 28f;
    public Color32 Color = Color32.White;
    public TextAlign Align = TextAlign.Centre;
    public bool Bold = true;
    /// <summary>Draw a dark outline around letters, for text over the 3D view.</summary>
    public bool Outline;
}

/// <summary>An operation of a behaviour, called by name (with an integer when the button carries one).</summary>
public readonly record struct UiAction(Behaviour Target, string Operation, int? Argument = null);

/// <summary>A button: a click calls its actions in order, unless it is not interactable or not shown.</summary>
public sealed class UiButton : Behaviour
{
    public bool Interactable = true;
    public readonly List<UiAction> OnClick = new();
    /// <summary>Extra listeners from code.</summary>
    public event Action? Clicked;
    /// <summary>Set by the input layer while the pointer is over it / pressing it.</summary>
    public bool Hovered, Pressed;
    public Color32 NormalColor = Color32.White;

    public UiButton Calls(Behaviour target, string operation, int? argument = null)
    {
        OnClick.Add(new UiAction(target, operation, argument));
        return this;
    }

    /// <summary>Clicks the button as a player would. Returns whether it reacted.</summary>
    public bool Click()
    {
        if (!Interactable || !Shown || IsRemoved) return false;
        foreach (var a in OnClick.ToArray()) UiCalls.Invoke(a);
        Clicked?.Invoke();
        return true;
    }
}

public sealed class UiSlider : Behaviour
{
    public float Min = 0f, Max = 1f;
    private float _value;
    public float Value { get => _value; set => _value = Math.Clamp(float.IsFinite(value) ? value : Min, Min, Max); }
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;
    public Color32 FillColor = Color32.Hex(0x59D35B), BackColor = Color32.Hex(0x333333);
}
