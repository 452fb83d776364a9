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
    public GameObject Object;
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
    /// <summary>Its button is pressed, or an on-screen control on it is held.</summary>
    public bool Pressed;
    public MinimapView? Minimap;
    public int SortOrder;
}

/// <summary>
/// The widgets of a scene in drawing order, from <see cref="UiLayout.DrawList"/>, with each label's owning button
/// and the minimaps placed on widget rectangles slotted in where their object comes in the hierarchy.
/// </summary>
public sealed class UiItems
{
    private readonly List<UiDrawItem> _draw = new();
    private readonly List<int> _pathA = new(), _pathB = new();

    public void Fill(Scene scene, float w, float h, List<MinimapView> minimaps, List<UiItem> into)
    {
        UiLayout.DrawList(scene, w, h, _draw);
        into.Clear();
        for (int i = 0; i < _draw.Count; i++)
        {
            var d = _draw[i];
            var owner = d.Button ?? OwnerOf(d.Object);
            into.Add(new UiItem
            {
                Kind = d.Kind switch { UiDrawKind.Image => UiItemKind.Image, UiDrawKind.Slider => UiItemKind.Slider, _ => UiItemKind.Text },
                Object = d.Object, Bounds = d.Bounds, Scale = d.Scale, Rotation = d.Rotation,
                Image = d.Image, Slider = d.Slider, Text = d.Text, Button = d.Button, Owner = owner,
                Pressed = d.Pressed || owner is { Pressed: true }, SortOrder = d.SortOrder,
            });
        }
        for (int m = 0; m < minimaps.Count; m++)
        {
            var map = minimaps[m];
            var go = map.GameObject;
            var canvas = go.GetComponentInParent<UiCanvas>();
            if (canvas == null || !canvas.IsActiveAndEnabled || go.GetComponent<UiRect>() == null || !go.ActiveInHierarchy) continue;
            var r = UiLayout.Resolve(go, w, h, out float scale);
            var item = new UiItem { Kind = UiItemKind.Minimap, Object = go, Bounds = r, Scale = scale, Minimap = map, SortOrder = canvas.SortOrder };
            into.Insert(SlotFor(into, go, canvas), item);
        }
    }

    private static UiButton? OwnerOf(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var o = t.GameObject;
            var b = o.GetComponent<UiButton>();
            if (b is { IsActiveAndEnabled: true }) return b;
            if (o.GetComponent<UiCanvas>() != null) break;
        }
        return null;
    }

    /// <summary>The index before the first item that comes after <paramref name="go"/> in drawing order.</summary>
    private int SlotFor(List<UiItem> items, GameObject go, UiCanvas canvas)
    {
        Path(go, _pathA);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.SortOrder > canvas.SortOrder) return i;
            if (it.SortOrder < canvas.SortOrder || it.Kind == UiItemKind.Minimap) continue;
            if (!ReferenceEquals(it.Object.GetComponentInParent<UiCanvas>(), canvas)) continue;
            Path(it.Object, _pathB);
            if (After(_pathB, _pathA)) return i;
        }
        return items.Count;
    }

    /// <summary>Sibling indices from the root down to the object.</summary>
    private static void Path(GameObject go, List<int> into)
    {
        into.Clear();
        for (var t = go.Transform; t != null; t = t.Parent) into.Add(t.SiblingIndex);
        into.Reverse();
    }

    /// <summary>Whether an object with path <paramref name="a"/> is drawn after one with path <paramref name="b"/> (children after their parent).</summary>
    private static bool After(List<int> a, List<int> b)
    {
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++) if (a[i] != b[i]) return a[i] > b[i];
        return a.Count > b.Count;
    }
}
