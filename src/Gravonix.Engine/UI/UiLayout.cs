using System.Numerics;
using System.Reflection;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;

namespace Gravonix.Engine.UI;

public enum UiDrawKind { Image, Slider, Text }

/// <summary>
/// One thing for the renderer to draw, in order (see <see cref="UiLayout.DrawList"/>). Exactly one of
/// <see cref="Image"/>, <see cref="Slider"/>, <see cref="Text"/> is set, as <see cref="Kind"/> says.
/// <list type="bullet">
/// <item>Image: <see cref="UiImage.Color"/> times <see cref="UiButton.CurrentTint"/> when <see cref="Button"/> is set
/// (darker when <see cref="Pressed"/> and there is no button); its <see cref="UiImage.Picture"/> ("" = plain,
/// "panel" = rounded panel, other names are icons); only <see cref="UiImage.FilledPart"/> of the bounds, or a pie
/// of <see cref="UiImage.RadialSweepDegrees"/> for a radial fill; corner radius, outline and shadow times
/// <see cref="Scale"/>.</item>
/// <item>Slider: <see cref="UiSlider.BackColor"/> over the bounds, <see cref="UiSlider.FillColor"/> over the left
/// <see cref="UiSlider.Normalized"/> part.</item>
/// <item>Text: <see cref="UiText.Text"/> at <see cref="UiText.FontSize"/> times <see cref="Scale"/>, aligned in
/// the bounds, vertically centred.</item>
/// </list>
/// </summary>
public readonly struct UiDrawItem
{
    public UiDrawKind Kind { get; init; }
    /// <summary>The widget's object.</summary>
    public GameObject Object { get; init; }
    /// <summary>The widget's layout rectangle (null for widgets on a canvas object itself, which cover the window).</summary>
    public UiRect? Rect { get; init; }
    /// <summary>Where it lands on screen, in pixels (x right, y down), before <see cref="Rotation"/>.</summary>
    public ScreenRect Bounds { get; init; }
    /// <summary>Screen pixels per reference pixel: multiply font sizes, corner radii and outlines by it.</summary>
    public float Scale { get; init; }
    /// <summary>Degrees clockwise about the centre of <see cref="Bounds"/>.</summary>
    public float Rotation { get; init; }
    public UiImage? Image { get; init; }
    public UiSlider? Slider { get; init; }
    public UiText? Text { get; init; }
    /// <summary>The button on the same object, if any: multiply its <see cref="UiButton.CurrentTint"/> into images.</summary>
    public UiButton? Button { get; init; }
    /// <summary>Whether it should look pressed: its button is pressed, or an on-screen control on it is held.</summary>
    public bool Pressed { get; init; }
    /// <summary>The sort order of the canvas the widget is on.</summary>
    public int SortOrder { get; init; }
}

/// <summary>
/// Layout, draw order, hit testing and named calls of the widget tree.
/// <para>
/// Draw order (also the order of hit tests, backwards): canvases by <see cref="UiCanvas.SortOrder"/>, equal
/// orders in scene order; inside a canvas, depth first in hierarchy order: an object before its children, children
/// in sibling order, so children draw over their parent and later siblings over earlier ones. On one object:
/// image, then slider, then text. A widget needs a <see cref="UiRect"/> on its object, except on the canvas
/// object itself (it then covers the window). Hidden objects and everything under them are left out, as are
/// widgets that are not under a canvas.
/// </para>
/// </summary>
public static class UiLayout
{
    [ThreadStatic] private static List<UiCanvas>? _canvases;
    [ThreadStatic] private static List<HitEntry>? _hits;

    private readonly record struct HitEntry(GameObject Obj, ScreenRect Bounds);

    /// <summary>The screen rectangle of a widget (the window when it is a canvas or has no rectangle of its own).</summary>
    public static ScreenRect Resolve(UiRect rect, float screenW, float screenH)
    {
        ResolveObject(rect.GameObject, screenW, screenH, out var r, out _, out _);
        return r;
    }

    /// <summary>The screen rectangle of an object and its scale (screen pixels per reference pixel).</summary>
    public static ScreenRect Resolve(GameObject obj, float screenW, float screenH, out float scale)
    {
        ResolveObject(obj, screenW, screenH, out var r, out var canvasScale, out var acc);
        scale = canvasScale * acc.Y;
        return r;
    }

    private static void ResolveObject(GameObject go, float w, float h, out ScreenRect r, out float canvasScale, out Vector2 acc)
    {
        var canvas = go.GetComponent<UiCanvas>();
        if (canvas != null) { r = new ScreenRect(0, 0, w, h); canvasScale = canvas.ScaleFor(w, h); acc = Vector2.One; return; }
        var parent = go.Transform.Parent;
        if (parent == null) { r = new ScreenRect(0, 0, w, h); canvasScale = 1f; acc = Vector2.One; }
        else ResolveObject(parent.GameObject, w, h, out r, out canvasScale, out acc);
        var rect = go.GetComponent<UiRect>();
        if (rect != null) r = Place(rect, r, canvasScale, ref acc);
    }

    /// <summary>Lays out one rectangle inside its parent's; <paramref name="acc"/> carries the scale children inherit.</summary>
    private static ScreenRect Place(UiRect rect, ScreenRect p, float canvasScale, ref Vector2 acc)
    {
        var t = rect.Transform;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        float sx = canvasScale * acc.X, sy = canvasScale * acc.Y;
        // Offsets in reference pixels, y down; the transform's local position is y up.
        float dx = rect.Shift.X + lp.X, dy = rect.Shift.Y - lp.Y;
        float x0 = p.X + p.W * rect.AnchorMin.X + (rect.OffsetMin.X + dx) * sx;
        float y0 = p.Y + p.H * rect.AnchorMin.Y + (rect.OffsetMin.Y + dy) * sy;
        float x1 = p.X + p.W * rect.AnchorMax.X + (rect.OffsetMax.X + dx) * sx;
        float y1 = p.Y + p.H * rect.AnchorMax.Y + (rect.OffsetMax.Y + dy) * sy;
        float kx = rect.Scale.X * ls.X, ky = rect.Scale.Y * ls.Y;
        float w = (x1 - x0) * kx, h = (y1 - y0) * ky;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        acc = new Vector2(acc.X * kx, acc.Y * ky);
        return new ScreenRect(cx - w / 2, cy - h / 2, w, h);
    }

    // ---- draw order ------------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with everything to draw this frame, bottom first. The renderer
    /// draws the items in list order after the 3D view; hit testing uses the same order. Allocates nothing once
    /// the list has grown to size.
    /// </summary>
    public static void DrawList(Scene scene, float screenW, float screenH, List<UiDrawItem> into)
    {
        into.Clear();
        var canvases = SortedCanvases(scene);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            Visit(c.GameObject, new ScreenRect(0, 0, screenW, screenH), c.ScaleFor(screenW, screenH), Vector2.One, c.SortOrder, true, into, null);
        }
        canvases.Clear();
    }

    private static List<UiCanvas> SortedCanvases(Scene scene)
    {
        var list = _canvases ??= new List<UiCanvas>();
        list.Clear();
        var all = scene.Canvases;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is { Shown: true, IsRemoved: false } c) list.Add(c);
        // Insertion sort: stable, so equal orders stay in scene order.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i]; int j = i - 1;
            while (j >= 0 && list[j].SortOrder > x.SortOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
        return list;
    }

    private static void Visit(GameObject go, ScreenRect parent, float canvasScale, Vector2 acc, int order, bool isCanvas,
        List<UiDrawItem>? draw, List<HitEntry>? hits)
    {
        if (!go.ActiveSelf || go.IsRemoved) return;
        var r = parent;
        var rect = isCanvas ? null : go.GetComponent<UiRect>();
        if (rect != null) r = Place(rect, parent, canvasScale, ref acc);
        if (rect is { Invisible: true }) { draw = null; if (hits == null) return; } // still hit, never drawn
        if (rect != null || isCanvas)
        {
            if (draw != null) AddDrawItems(go, rect, r, canvasScale * acc.Y, order, draw);
            if (hits != null && CatchesPointer(go)) hits.Add(new HitEntry(go, r));
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<UiCanvas>() != null) continue; // a screen of its own
            Visit(child, r, canvasScale, acc, order, false, draw, hits);
        }
    }

    private static void AddDrawItems(GameObject go, UiRect? rect, ScreenRect r, float scale, int order, List<UiDrawItem> into)
    {
        UiImage? img = null; UiSlider? slider = null; UiText? text = null; UiButton? button = null;
        bool pressed = false;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (b.IsRemoved || !b.Shown) continue;
            switch (b)
            {
                case UiImage x: img ??= x; break;
                case UiSlider x: slider ??= x; break;
                case UiText x: text ??= x; break;
                case UiButton x: button ??= x; pressed |= x.Pressed; break;
                case IUiPressedLook x: pressed |= x.LooksPressed; break;
            }
        }
        float rot = rect?.Rotation ?? 0f;
        if (img != null) into.Add(new UiDrawItem { Kind = UiDrawKind.Image, Object = go, Rect = rect, Bounds = r, Scale = scale, Rotation = rot, Image = img, Button = button, Pressed = pressed, SortOrder = order });
        if (slider != null) into.Add(new UiDrawItem { Kind = UiDrawKind.Slider, Object = go, Rect = rect, Bounds = r, Scale = scale, Rotation = rot, Slider = slider, Button = button, Pressed = pressed, SortOrder = order });
        if (text != null) into.Add(new UiDrawItem { Kind = UiDrawKind.Text, Object = go, Rect = rect, Bounds = r, Scale = scale, Rotation = rot, Text = text, Button = button, Pressed = pressed, SortOrder = order });
    }

    // ---- hit testing -----------------------------------------------------------------------------

    /// <summary>
    /// Whether a widget object catches the pointer: a shown button, a shown image that blocks clicks,
    /// or a shown pointer handler (on-screen controls). Texts let the pointer through.
    /// </summary>
    private static bool CatchesPointer(GameObject go)
    {
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (b.IsRemoved || !b.Shown) continue;
            if (b is UiButton || b is IUiPointerHandler || b is UiImage { BlocksClicks: true }) return true;
        }
        return false;
    }

    /// <summary>
    /// What the pointer at a screen point lands on: the topmost widget that catches it (in draw order), and the
    /// button or pointer handler it belongs to (itself or its nearest ancestor that is one). A panel above a
    /// button catches the pointer without a button, so it blocks it.
    /// </summary>
    public static UiHit HitTarget(Scene scene, Vector2 point, float screenW, float screenH)
    {
        var hits = _hits ??= new List<HitEntry>();
        hits.Clear();
        var canvases = SortedCanvases(scene);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            Visit(c.GameObject, new ScreenRect(0, 0, screenW, screenH), c.ScaleFor(screenW, screenH), Vector2.One, c.SortOrder, true, null, hits);
        }
        canvases.Clear();
        GameObject? caught = null;
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Bounds.Contains(point)) { caught = hits[i].Obj; break; }
        hits.Clear();
        if (caught == null) return default;
        for (var t = caught.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            var comps = go.AllComponents;
            for (int i = 0; i < comps.Count; i++)
            {
                var b = comps[i];
                if (b.IsRemoved || !b.Shown) continue;
                if (b is UiButton btn) return new UiHit(caught, btn, null);
                if (b is IUiPointerHandler h) return new UiHit(caught, null, h);
            }
            if (go.GetComponent<UiCanvas>() != null) break;
        }
        return new UiHit(caught, null, null);
    }

    /// <summary>The topmost shown, interactable button under a screen point, or null (a panel above it blocks).</summary>
    public static UiButton? HitTest(Scene scene, Vector2 point, float screenW, float screenH)
    {
        var hit = HitTarget(scene, point, screenW, screenH);
        return hit.Button is { Interactable: true } b ? b : null;
    }
}

/// <summary>
/// The result of a hit test: <see cref="Caught"/> is the topmost widget object under the point (null: nothing,
/// the 3D view gets the pointer); <see cref="Button"/> or <see cref="Handler"/> is what it belongs to (both
/// null: a blocking panel).
/// </summary>
public readonly record struct UiHit(GameObject? Caught, UiButton? Button, IUiPointerHandler? Handler)
{
    public bool OverUi => Caught != null;
}

/// <summary>Runs a button's actions: a bound operation, or one named on its target (through <see cref="Operations"/>).</summary>
public static class UiCalls
{
    public static void Invoke(UiAction a)
    {
        // A call whose behaviour has gone (removed, or its scene ended) is skipped.
        if (a.Target != null && !a.Target.Alive()) return;
        if (a.Call != null)
        {
            try { a.Call(); }
            catch (Exception e) { GameLog.Write($"error in {a.Call.Method.DeclaringType?.Name}.{a.Operation} (button): {e.GetType().Name}: {e.Message}"); }
            return;
        }
        if (a.Target == null) return;
        var m = Operations.Find(a.Target.GetType(), a.Operation, a.Argument.HasValue);
        if (m == null) { GameLog.Write($"button: {a.Target.GetType().Name} has no operation \"{a.Operation}\""); return; }
        try { Operations.Invoke(m, a.Target, a.Argument); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            GameLog.Write($"error in {a.Target.GetType().Name}.{a.Operation} (button): {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>Whether a button's action would find its operation (content checks use it).</summary>
    public static bool Resolves(UiAction a) =>
        a.Call != null || (a.Target != null && Operations.Find(a.Target.GetType(), a.Operation, a.Argument.HasValue) != null);
}
