/*
 * Holds the shared palette and the builders from which screens put their widgets together in code.
 * Canvas makes the root, and the other builders hang their objects under the transform they are
 * given. Box places a UiRect by anchor, size and offset, and Panel, Text, Icon and the buttons add
 * their own components to such a box, while Canvas, Group and Shade stretch over the parent. The
 * button overloads that take an Action build through the ones that take a target and operation
 * name. Nothing is kept between calls, so a caller holds the returned object or component to
 * change it later.
 */
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;

namespace Gravonix.Game.Scenes.Ui;

/// <summary>The interface palette: bold, toy-like colours with dark outlines.</summary>
public static class UiColors
{
    public static readonly Color32 Panel = Color32.Hex(0x2B3A67);
    public static readonly Color32 PanelDark = Color32.Hex(0x1B2545);
    public static readonly Color32 Outline = Color32.Hex(0x0E1430);
    public static readonly Color32 Yellow = Color32.Hex(0xFFD23F);
    public static readonly Color32 Orange = Color32.Hex(0xFF8C1A);
    public static readonly Color32 Green = Color32.Hex(0x4CD964);
    public static readonly Color32 Red = Color32.Hex(0xFF4D4D);
    public static readonly Color32 Blue = Color32.Hex(0x3FA9F5);
    public static readonly Color32 White = Color32.Hex(0xFFFFFF);
    public static readonly Color32 Cream = Color32.Hex(0xFFF4D6);
    /// <summary>
    /// Black at alpha 150 of 255, about 59 per cent, so the screen beneath stays visible through
    /// it.
    /// </summary>
    public static readonly Color32 Shade = new(0, 0, 0, 150);
}

/// <summary>Small builders for widgets, so screens read as layouts rather than plumbing.</summary>
public static class UiKit
{
    /// <summary>
    /// The sort order sets which canvas lies over which: the first-play overlay passes 40 to lie
    /// over the play screens.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = scene.Create(name, parent);
        go.Layer = 5;
        go.AddComponent(new UiCanvas { SortOrder = sortOrder });
        go.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        return go;
    }

    /// <summary>An empty group stretched over its parent.</summary>
    public static GameObject Group(Scene scene, string name, Transform parent, bool active = true)
    {
        var go = scene.Create(name, parent, active);
        go.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        return go;
    }

    /// <summary>
    /// The anchor is a fraction of the parent, with (0, 0) at the top left and (1, 1) at the lower
    /// right. Offsets from the lower right are therefore negative to move inward, as the key cap's
    /// (-8, -6) is.
    /// </summary>
    public static GameObject Box(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default, bool active = true)
    {
        var go = scene.Create(name, parent, active);
        go.AddComponent<UiRect>().Place(anchor, size, offset);
        return go;
    }

    /// <summary>A rounded panel with a thick outline and a soft shadow.</summary>
    public static GameObject Panel(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Color32 color, bool active = true, float radius = 18f)
    {
        var go = Box(scene, name, parent, anchor, size, offset, active);
        go.AddComponent(new UiImage { Color = color, Picture = "panel", CornerRadius = radius, Outline = 4, OutlineColor = UiColors.Outline, Shadow = true });
        return go;
    }

    /// <summary>A full-screen dimming layer (blocks clicks to what is under it).</summary>
    public static GameObject Shade(Scene scene, string name, Transform parent, bool active = true)
    {
        var go = scene.Create(name, parent, active);
        go.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
        // Square corners let the dimming reach into the corners of the screen. BlocksClicks is
        // left at its default here, since switching it off would let presses through to the
        // widgets underneath.
        go.AddComponent(new UiImage { Color = UiColors.Shade, CornerRadius = 0 });
        return go;
    }

    /// <summary>
    /// A null colour means white: a static readonly field is no compile-time constant, so it cannot
    /// be the parameter's default value.
    /// </summary>
    public static UiText Text(Scene scene, string name, Transform parent, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset = default, TextAlign align = TextAlign.Centre, Color32? color = null, bool outline = true)
    {
        var go = Box(scene, name, parent, anchor, box, offset);
        return go.AddComponent(new UiText { Text = text, FontSize = size, Align = align, Color = color ?? UiColors.White, Outline = outline });
    }

    /// <summary>A picture drawn by the renderer from primitives ("star", "bus", "heart" ...).</summary>
    public static UiImage Icon(Scene scene, string name, Transform parent, string picture, Vector2 anchor, Vector2 size, Vector2 offset = default, Color32? color = null)
    {
        var go = Box(scene, name, parent, anchor, size, offset);
        // An icon lies on top of its button's face, so it must not take the click meant for the
        // button.
        return go.AddComponent(new UiImage { Picture = picture, Color = color ?? UiColors.White, BlocksClicks = false, CornerRadius = 0 });
    }

    /// <summary>A big rounded button with a label and/or an icon; clicking calls <paramref name="onClick"/>.</summary>
    public static UiButton Button(Scene scene, string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        Color32 color, Action? onClick, string icon = "", float fontSize = 30f, bool active = true)
    {
        // The two nulls choose the overload with a target and an operation, which wires no click
        // for them; passing one would not fit it. The action is attached afterwards, and a null
        // action leaves the button without a handler.
        var b = Button(scene, name, parent, label, anchor, size, offset, color, null, null, icon, fontSize, active);
        if (onClick != null) b.Calls(onClick);
        return b;
    }

    /// <summary>A big rounded button whose click calls an operation known only by its name.</summary>
    public static UiButton Button(Scene scene, string name, Transform parent, string label, Vector2 anchor, Vector2 size, Vector2 offset,
        Color32 color, Behaviour? target, string? operation, string icon = "", float fontSize = 30f, bool active = true)
    {
        var go = Box(scene, name, parent, anchor, size, offset, active);
        // The corner radius follows the shorter side: a 260 x 80 button gets 24.
        go.AddComponent(new UiImage { Color = color, Picture = "panel", CornerRadius = MathF.Min(size.X, size.Y) * 0.3f, Outline = 4, OutlineColor = UiColors.Outline, Shadow = true });
        var b = go.AddComponent(new UiButton { NormalColor = Color32.White });
        if (target != null && operation != null) b.Calls(target, operation);
        if (icon != "")
        {
            float s = MathF.Min(size.X, size.Y) * 0.62f;
            // Beside a label the icon's left edge sits 12 inside the button's left edge. For 260 x
            // 80, s is 49.6 and the offset is -130 + 24.8 + 12 = -93.2. An icon alone stays in the
            // middle.
            var iconOffset = label == "" ? Vector2.Zero : new Vector2(-size.X / 2 + s / 2 + 12, 0);
            Icon(scene, "Icon", go.Transform, icon, new(0.5f, 0.5f), new(s, s), iconOffset);
        }
        if (label != "")
        {
            // With an icon the label moves right by 0.3 of the shorter side, 24 on a button 80
            // high, to make room for it. Its box keeps the same size either way.
            var textOffset = icon == "" ? Vector2.Zero : new Vector2(MathF.Min(size.X, size.Y) * 0.3f, 0);
            // KeyHint.Inside finds this child by the name "Label" to move it aside for a key cap;
            // under another name the label would silently stay where it is.
            Text(scene, "Label", go.Transform, label, fontSize, new(0.5f, 0.5f), size - new Vector2(16, 8), textOffset);
        }
        return b;
    }

    /// <summary>A round icon button; clicking calls <paramref name="onClick"/>.</summary>
    public static UiButton RoundButton(Scene scene, string name, Transform parent, string icon, Vector2 anchor, float diameter, Vector2 offset,
        Color32 color, Action? onClick, bool active = true)
    {
        // As with Button, the pair of nulls picks the other overload, and the action is attached
        // once the button exists.
        var b = RoundButton(scene, name, parent, icon, anchor, diameter, offset, color, null, null, active);
        if (onClick != null) b.Calls(onClick);
        return b;
    }

    /// <summary>A round icon button whose click calls an operation known only by its name.</summary>
    public static UiButton RoundButton(Scene scene, string name, Transform parent, string icon, Vector2 anchor, float diameter, Vector2 offset,
        Color32 color, Behaviour? target, string? operation, bool active = true)
    {
        var go = Box(scene, name, parent, anchor, new(diameter, diameter), offset, active);
        go.AddComponent(new UiImage { Color = color, Picture = "circle", Outline = 4, OutlineColor = UiColors.Outline, Shadow = true });
        var b = go.AddComponent(new UiButton { NormalColor = Color32.White });
        if (target != null && operation != null) b.Calls(target, operation);
        // At 0.55 of the diameter the icon's square has a diagonal of about 0.78 of it, so its
        // corners stay inside the circle. Unlike Button, this adds the icon child even when the
        // name is empty.
        Icon(scene, "Icon", go.Transform, icon, new(0.5f, 0.5f), new(diameter * 0.55f, diameter * 0.55f));
        return b;
    }
}
