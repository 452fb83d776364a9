using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.UI;

namespace Gravonix.Desktop.Interface;

public enum UiItemKind { Image, Slider, Text, Minimap }

/// <summary>One widget to draw, with where it lands on screen.</summary>
public struct UiItem
{
    public UiItemKind Kind;
    public UiRect Rect;
    public ScreenRect Bounds;
    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale;
    public float Rotation;
    public UiImage? Image;
    public UiSlider? Slider;
    public UiText? Text;
    /// <summary>The button on the widget's own object.</summary>
    public UiButton? Button;
    /// <summary>The button the widget belongs to: its own or the nearest one above it (labels on a button).</summary>
    public UiButton? Owner;
    public MinimapView? Minimap;
    public int SortOrder;
}

/// <summary>
/// The widgets of a scene in drawing order: canvases by sort order (equal orders in scene order), then
/// depth first through each canvas, an object before its children; on one object the image, the slider,
/// the text, then a minimap placed on it. Hidden objects and what is under them are left out.
/// </summary>
public sealed class UiItems
{
    private readonly List<UiCanvas> _canvases = new();

    public void Fill(Scene scene, float w, float h, List<UiItem> into)
    {
        into.Clear();
        _canvases.Clear();
        var all = scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is UiCanvas c && c.IsActiveAndEnabled && !c.IsRemoved) _canvases.Add(c);
        for (int i = 1; i < _canvases.Count; i++)
        {
            var x = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > x.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = x;
        }
        foreach (var c in _canvases)
            Visit(c.GameObject, new ScreenRect(0, 0, w, h), c.ScaleFor(w, h), c.SortOrder, true, null, into);
        _canvases.Clear();
    }

    private static void Visit(GameObject go, ScreenRect parent, float scale, int order, bool isCanvas, UiButton? owner, List<UiItem> into)
    {
        if (!go.ActiveSelf || go.IsRemoved) return;
        var r = parent;
        var rect = isCanvas ? null : go.GetComponent<UiRect>();
        if (rect != null)
        {
            r = Place(rect, parent, scale);
            owner = Add(go, rect, r, scale * rect.Scale.Y, order, owner, into);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child.GetComponent<UiCanvas>() != null) continue;
            Visit(child, r, scale, order, false, owner, into);
        }
    }

    /// <summary>Anchors and offsets inside the parent's rectangle, as <see cref="UiLayout.Resolve"/> lays them out.</summary>
    private static ScreenRect Place(UiRect rect, ScreenRect p, float scale)
    {
        float x0 = p.X + p.W * rect.AnchorMin.X + (rect.OffsetMin.X + rect.Shift.X) * scale;
        float y0 = p.Y + p.H * rect.AnchorMin.Y + (rect.OffsetMin.Y + rect.Shift.Y) * scale;
        float x1 = p.X + p.W * rect.AnchorMax.X + (rect.OffsetMax.X + rect.Shift.X) * scale;
        float y1 = p.Y + p.H * rect.AnchorMax.Y + (rect.OffsetMax.Y + rect.Shift.Y) * scale;
        float w = (x1 - x0) * rect.Scale.X, h = (y1 - y0) * rect.Scale.Y;
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        return new ScreenRect(cx - w / 2, cy - h / 2, w, h);
    }

    private static UiButton? Add(GameObject go, UiRect rect, ScreenRect r, float scale, int order, UiButton? owner, List<UiItem> into)
    {
        UiImage? img = null; UiSlider? slider = null; UiText? text = null; UiButton? button = null; MinimapView? map = null;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if (b.IsRemoved || !b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case UiImage x: img ??= x; break;
                case UiSlider x: slider ??= x; break;
                case UiText x: text ??= x; break;
                case UiButton x: button ??= x; break;
                case MinimapView x: map ??= x; break;
            }
        }
        owner = button ?? owner;
        var item = new UiItem { Rect = rect, Bounds = r, Scale = scale, Rotation = rect.Rotation, Button = button, Owner = owner, SortOrder = order };
        if (img != null) { item.Kind = UiItemKind.Image; item.Image = img; into.Add(item); item.Image = null; }
        if (slider != null) { item.Kind = UiItemKind.Slider; item.Slider = slider; into.Add(item); item.Slider = null; }
        if (text != null) { item.Kind = UiItemKind.Text; item.Text = text; into.Add(item); item.Text = null; }
        if (map != null) { item.Kind = UiItemKind.Minimap; item.Minimap = map; into.Add(item); }
        return owner;
    }

    /// <summary>Whether a point is over a widget that catches the pointer (a button or a panel that blocks clicks).</summary>
    public static bool Catches(List<UiItem> items, Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Bounds.Contains(p)) continue;
            if (it.Button != null || it.Image is { BlocksClicks: true }) return true;
        }
        return false;
    }
}
