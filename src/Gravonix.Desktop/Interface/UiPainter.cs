using System.Numerics;
using Gravonix.Desktop.Rendering;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// Draws the widget list over the 3D view: rounded panels with outline and soft shadow, pictures,
/// partial fills, sliders, buttons that light up under the pointer and sink when pressed, and text.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly Fonts _fonts;
    private readonly TextCache _texts;
    private readonly PanelCache _panels = new();
    /// <summary>Per item of the frame: where its picture sits in the panel cache (zero width: drawn as usual).</summary>
    private readonly List<Rectangle> _cellOf = new();
    /// <summary>Per item: drawn with the other cached pictures before everything else (nothing drawn earlier lies under it).</summary>
    private readonly List<bool> _early = new();
    private readonly List<int> _toDraw = new();
    /// <summary>The look each picture had when last seen, and the frame: only a look that held still is cached.</summary>
    private readonly Dictionary<UiImage, (PanelCache.Key Key, int Frame)> _lastLook = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiImage> _dropLooks = new();
    private int _frame;

    /// <summary>Items of the last frame drawn from the panel cache.</summary>
    public int FromCache { get; private set; }

    /// <summary>Whether panels are drawn from the cache (off when the frame is multisampled: the cache has no samples).</summary>
    public bool CachePanels { get; set; } = true;

    public UiPainter(Fonts fonts)
    {
        _fonts = fonts;
        _texts = new TextCache(fonts);
        // Plain shapes sample the white patch of the interface texture, so they share its draw calls.
        Raylib.SetShapesTexture(fonts.Texture, fonts.White);
    }

    public void Dispose()
    {
        _panels.Dispose();
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
    }

    /// <summary>
    /// Draws the pictures that are new to the panel cache into it and decides which items come from it. Call
    /// before anything is drawn to the window: it draws into a texture of its own.
    /// </summary>
    public void Prepare(List<UiItem> items)
    {
        _frame++;
        _cellOf.Clear(); _early.Clear(); _toDraw.Clear();
        for (int i = 0; i < items.Count; i++) { _cellOf.Add(default); _early.Add(false); }
        if (!CachePanels) return;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            bool wrapped = false;
            _toDraw.Clear();
            for (int i = 0; i < items.Count && !wrapped; i++)
            {
                var it = items[i];
                if (!LookOf(it, out var key, out int w, out int h)) continue;
                var img = it.Image!;
                bool still = _lastLook.TryGetValue(img, out var last) && last.Key == key;
                _lastLook[img] = (key, _frame);
                if (!still) continue;
                if (!_panels.TryGet(key, out var cell))
                {
                    if (!_panels.Allocate(key, w, h, out cell, out wrapped)) continue;
                    _toDraw.Add(i);
                }
                _cellOf[i] = cell;
            }
            if (!wrapped) break;
            // The cache was full and started over: every picture of this frame is drawn into it again.
            for (int i = 0; i < items.Count; i++) _cellOf[i] = default;
            // The look that started the cache over was filed under a cell that has not been drawn yet: start from
            // an empty cache, so that every look of this frame is drawn into it. Full a second time (the frame's
            // pictures do not fit together), nothing is cached this frame.
            _panels.Reset();
            if (attempt == 1) _toDraw.Clear();
        }
        if (_toDraw.Count > 0)
        {
            FrameCounters.PanelDraws += _toDraw.Count;
            _panels.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            foreach (int i in _toDraw)
            {
                var it = items[i];
                var cell = _cellOf[i];
                int m = Margin(it.Scale);
                var b = it.Bounds;
                it.Bounds = new ScreenRect(cell.X + m + (b.X - MathF.Floor(b.X)), cell.Y + m + (b.Y - MathF.Floor(b.Y)), b.W, b.H);
                Image(it);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            _panels.EndDrawing();
        }
        // A cached picture goes out with the others first unless something drawn before it reaches under it.
        for (int j = 0; j < items.Count; j++)
        {
            if (_cellOf[j].Width <= 0) continue;
            var dj = Drawn(items[j]);
            bool clear = true;
            for (int i = 0; i < j && clear; i++)
                if (!_early[i] && items[i].Bounds.W > 0.5f && items[i].Bounds.H > 0.5f && Overlap(Drawn(items[i]), dj)) clear = false;
            _early[j] = clear;
        }
        if (_frame % 300 == 0)
        {
            _dropLooks.Clear();
            foreach (var kv in _lastLook) if (_frame - kv.Value.Frame > 300) _dropLooks.Add(kv.Key);
            foreach (var k in _dropLooks) _lastLook.Remove(k);
            _dropLooks.Clear();
        }
    }

    /// <summary>Pixels round a cached picture for its shadow and the lip below it.</summary>
    private static int Margin(float s) => (int)MathF.Ceiling(14f + 8f * s);

    /// <summary>Where an item may put pixels, with room for shadows, rims and turning.</summary>
    private static ScreenRect Drawn(in UiItem it)
    {
        var b = it.Bounds;
        float m = Margin(it.Scale);
        if (MathF.Abs(it.Rotation) > 0.01f) m += MathF.Max(b.W, b.H) * 0.5f;
        return new ScreenRect(b.X - m, b.Y - m, b.W + 2 * m, b.H + 2 * m);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The cache key of an item's picture, when it is a panel or round button the cache can hold.</summary>
    private static bool LookOf(in UiItem it, out PanelCache.Key key, out int w, out int h)
    {
        key = default; w = h = 0;
        if (it.Kind != UiItemKind.Image || it.Image is not { } img || MathF.Abs(it.Rotation) > 0.01f) return false;
        if (img.FillAmount < 0.999f) return false;
        // An image with an effect over it changes every frame.
        if (img.Material != null) return false;
        var b = it.Bounds;
        if (b.W <= 0.5f || b.H <= 0.5f) return false;
        byte picture = (img.Picture ?? "") switch { "" => 1, "panel" => 2, "circle" => 3, "ring" => 4, _ => 0 };
        if (picture == 0) return false;
        var color = ColourOf(it);
        // Only opaque pictures: their layers compose in the cache exactly as on screen.
        if (color.A != 255 || (img.Outline > 0f && img.OutlineColor.A != 255)) return false;
        float s = it.Scale;
        float sink = PressOffset(it);
        bool lip = it.Button is { Interactable: true } && sink == 0f;
        byte flags = (byte)((img.Shadow && sink == 0f ? 1 : 0) | (lip ? 2 : 0) | (sink > 0f ? 4 : 0));
        key = new PanelCache.Key((int)(b.W * 8f), (int)(b.H * 8f), (byte)((b.X - MathF.Floor(b.X)) * 8f), (byte)((b.Y - MathF.Floor(b.Y)) * 8f),
            (int)(s * 1024f), Pack(color), Pack(C(img.OutlineColor)), (int)(img.Outline * 8f), (int)(img.CornerRadius * 8f), picture, flags);
        int m = Margin(s);
        w = (int)MathF.Ceiling(b.W + 1f) + 2 * m;
        h = (int)MathF.Ceiling(b.H + 1f + Sink * s) + 2 * m;
        return true;
    }

    private static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private void Blit(in UiItem it, Rectangle cell)
    {
        int m = Margin(it.Scale);
        var dst = new Rectangle(MathF.Floor(it.Bounds.X) - m, MathF.Floor(it.Bounds.Y) - m, cell.Width, cell.Height);
        Raylib.DrawTexturePro(_panels.Texture, PanelCache.Source(cell), dst, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Gets ready for a new scene's texts (see <see cref="TextCache.Reserve"/>).</summary>
    public void Prepare(Gravonix.Engine.Core.Scene scene)
    {
        int texts = 0, images = 0;
        var all = scene.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is UiText) texts++;
            else if (all[i] is UiImage) images++;
        }
        _texts.Reserve(texts);
        _lastLook.EnsureCapacity(images);
        // Every widget of the scene on screen at once, and every look forgotten at once: the lists have room.
        _dropLooks.EnsureCapacity(images);
        _cellOf.EnsureCapacity(texts + images);
        _early.EnsureCapacity(texts + images);
        _toDraw.EnsureCapacity(texts + images);
        _panels.MakeRoom(images);
    }

    /// <summary>Draws every item in order; <paramref name="minimap"/> draws a minimap item.</summary>
    public void Paint(List<UiItem> items, Action<UiItem>? minimap)
    {
        Rlgl.DisableBackfaceCulling();
        bool prepared = _cellOf.Count == items.Count;
        FromCache = 0;
        if (prepared)
            for (int i = 0; i < items.Count; i++)
                if (_early[i]) { Blit(items[i], _cellOf[i]); FromCache++; }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Bounds.W <= 0.5f || it.Bounds.H <= 0.5f) continue;
            if (prepared && _cellOf[i].Width > 0)
            {
                if (!_early[i]) { Blit(it, _cellOf[i]); FromCache++; }
                continue;
            }
            bool turned = MathF.Abs(it.Rotation) > 0.01f;
            if (turned)
            {
                var c = it.Bounds.Centre;
                Rlgl.PushMatrix();
                Rlgl.Translatef(c.X, c.Y, 0);
                Rlgl.Rotatef(it.Rotation, 0, 0, 1);
                Rlgl.Translatef(-c.X, -c.Y, 0);
            }
            switch (it.Kind)
            {
                case UiItemKind.Image: Image(it); break;
                case UiItemKind.Slider: Slider(it); break;
                case UiItemKind.Text: Text(it); break;
                case UiItemKind.Minimap: minimap?.Invoke(it); break;
            }
            if (turned) { Rlgl.DrawRenderBatchActive(); Rlgl.PopMatrix(); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _cellOf.Clear();
        _texts.EndFrame();
    }

    /// <summary>
    /// Draws the keyboard focus: a bright ring, pulsing gently, around the focused button's widget, over
    /// everything else so that no label hides it. It reaches <see cref="UiFocus.RingReach"/> past the button at most
    /// (<see cref="UiFocus.RoundRingReach"/> round a round one).
    /// </summary>
    public void PaintFocus(UiFocus focus, List<UiItem> items)
    {
        var b = focus.Focused;
        if (b == null || !focus.Visible) return;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!ReferenceEquals(it.Button, b) || it.Kind != UiItemKind.Image) continue;
            float s = it.Scale;
            float pulse = 0.5f + 0.5f * MathF.Sin((float)Raylib.GetTime() * 6f);
            float grow = (5f + 2f * pulse) * s, thick = MathF.Max(2f, 4f * s);
            var r = it.Bounds;
            var outer = new Rectangle(r.X - grow, r.Y - grow, r.W + 2 * grow, r.H + 2 * grow);
            bool round = it.Image?.Picture is "circle" or "ring";
            if (round)
            {
                var c = r.Centre;
                float rad = MathF.Min(r.W, r.H) / 2 + grow;
                Round.Ring(c, rad - thick - 2 * s, rad + 2 * s, 0, 360, new Color(20, 16, 30, 200));
                Round.Ring(c, rad - thick, rad, 0, 360, new Color(255, 236, 80, 255));
            }
            else
            {
                float radius = MathF.Min((it.Image?.CornerRadius ?? 12f) * s + grow, MathF.Min(outer.Width, outer.Height) * 0.5f);
                float roundness = Math.Clamp(2f * radius / MathF.Min(outer.Width, outer.Height), 0f, 1f);
                var dark = new Rectangle(outer.X - 2 * s, outer.Y - 2 * s, outer.Width + 4 * s, outer.Height + 4 * s);
                Raylib.DrawRectangleRoundedLinesEx(dark, roundness, 12, thick + 4 * s, new Color(20, 16, 30, 200));
                Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, thick, new Color(255, 236, 80, 255));
            }
            // What of the button reaches past its face (a badge on its edge) is drawn again over the ring, which
            // then passes under it rather than through it.
            for (int j = 0; j < items.Count; j++)
            {
                var over = items[j];
                if (!OverRing(over, b, r)) continue;
                if (over.Kind == UiItemKind.Image) Image(over);
                else if (over.Kind == UiItemKind.Text) Text(over);
            }
            break;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Whether an item is a piece of the focused button (its own widget aside) that reaches past the button's face
    /// <paramref name="face"/>, and so is drawn over the focus ring.
    /// </summary>
    public static bool OverRing(in UiItem it, UiButton focused, ScreenRect face) =>
        ReferenceEquals(it.Owner, focused) && !ReferenceEquals(it.Button, focused) && it.Bounds.W > 0.5f && it.Bounds.H > 0.5f &&
        (it.Bounds.X < face.X || it.Bounds.Y < face.Y || it.Bounds.Right > face.Right || it.Bounds.Bottom > face.Bottom);

    public static Color C(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    private static Color Toward(Color c, Color to, float t) =>
        new((byte)(c.R + (to.R - c.R) * t), (byte)(c.G + (to.G - c.G) * t), (byte)(c.B + (to.B - c.B) * t), c.A);

    private static Color Times(Color a, Color32 b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Rectangle R(ScreenRect r) => new(r.X, r.Y, r.W, r.H);

    /// <summary>How much a button under the pointer lights up (share of the way to white).</summary>
    private const float HoverLight = 0.22f;

    /// <summary>How far a pressed button's face sinks, in reference pixels.</summary>
    private const float Sink = 3f;

    private static float PressOffset(in UiItem it) => it.Pressed && it.Owner is not { Interactable: false } ? Sink * it.Scale : 0f;

    /// <summary>The colour a picture is drawn in: its own, tinted by its button's state.</summary>
    private static Color ColourOf(in UiItem it)
    {
        var color = C(it.Image!.Color);
        var btn = it.Button;
        if (btn != null)
        {
            color = Times(color, btn.CurrentTint);
            if (!btn.Interactable) color = Toward(color, new Color((byte)150, (byte)150, (byte)150, color.A), 0.5f);
            // Under the pointer (or the keyboard's focus) a button lights up; pressed, it darkens and sinks.
            else if ((btn.Hovered || btn.Focused) && !btn.Pressed) color = Toward(color, new Color((byte)255, (byte)255, (byte)255, color.A), HoverLight);
        }
        else if (it.Pressed) color = Shade(color, 0.86f);
        return color;
    }

    private void Image(in UiItem it)
    {
        var img = it.Image!;
        var b = it.Bounds;
        float s = it.Scale;
        var color = ColourOf(it);
        var btn = it.Button;
        if (color.A == 0) return;
        float sink = PressOffset(it);
        var face = new ScreenRect(b.X, b.Y + sink, b.W, b.H);
        string pic = img.Picture ?? "";
        bool icon = pic.Length > 0 && pic != "panel" && IconPainter.IsIcon(pic);
        float radius = MathF.Min(img.CornerRadius * s, MathF.Min(b.W, b.H) * 0.5f);

        // A partial fill: clip a straight fill, cut a pie for a radial one.
        bool clipped = false;
        if (img.FillAmount < 0.999f)
        {
            if (img.FillAmount <= 0.001f) return;
            if (img.Fill == FillMethod.Radial360)
            {
                RadialFill(face, img, color, pic);
                return;
            }
            var part = img.FilledPart(face);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode((int)MathF.Floor(part.X), (int)MathF.Floor(part.Y), (int)MathF.Ceiling(part.W), (int)MathF.Ceiling(part.H + 1));
            clipped = true;
        }

        if (pic is "circle" or "ring")
        {
            // Round shapes take the panel looks too: shadow, lip, outline.
            var c = face.Centre;
            float rad = MathF.Min(face.W, face.H) / 2;
            if (img.Shadow && sink == 0f) Round.Circle(c + new Vector2(1.5f * s, 5f * s), rad + 1.5f * s, new Color(0, 0, 0, (int)(color.A * 0.22f)));
            if (btn != null && btn.Interactable && sink == 0f)
                Round.Circle(new Vector2(c.X, b.Centre.Y + Sink * s), rad, Shade(img.Outline > 0 ? C(img.OutlineColor) : color, 0.62f));
            float inner = pic == "ring" ? rad * 0.72f : 0f;
            if (img.Outline > 0f)
            {
                float o = MathF.Max(1f, img.Outline * s);
                var oc = C(img.OutlineColor); oc.A = (byte)(oc.A * color.A / 255);
                if (inner > 0) Round.Ring(c, MathF.Max(0, inner - o), rad, 0, 360, oc); else Round.Circle(c, rad, oc);
                if (inner > 0) Round.Ring(c, inner, rad - o, 0, 360, color); else Round.Circle(c, rad - o, color);
            }
            else if (inner > 0) Round.Ring(c, inner, rad, 0, 360, color);
            else Round.Circle(c, rad, color);
        }
        else if (icon)
        {
            if (img.Shadow) IconPainter.Draw(pic, new Rectangle(face.X + 2 * s, face.Y + 3 * s, face.W, face.H), new Color(0, 0, 0, (int)(color.A * 0.3f)));
            IconPainter.Draw(pic, R(face), color);
        }
        else
        {
            if (img.Shadow && sink == 0f) SoftShadow(b, radius, s, color.A);
            if (btn != null && btn.Interactable && sink == 0f)
                RoundRect(new ScreenRect(b.X, b.Y + Sink * s, b.W, b.H), radius, Shade(img.Outline > 0 ? C(img.OutlineColor) : color, 0.62f));
            if (img.Outline > 0f)
            {
                float o = MathF.Max(1f, img.Outline * s);
                var oc = C(img.OutlineColor); oc.A = (byte)(oc.A * color.A / 255);
                RoundRect(face, radius, oc);
                RoundRect(new ScreenRect(face.X + o, face.Y + o, face.W - 2 * o, face.H - 2 * o), MathF.Max(0f, radius - o), color);
            }
            else RoundRect(face, radius, color);
            if (pic == "panel" && face.H > 24 * s)
            {
                // A gentle light band along the top edge gives the panel some body.
                float o = MathF.Max(1f, img.Outline * s);
                var hi = new Color(255, 255, 255, (int)(color.A * 0.12f));
                RoundRect(new ScreenRect(face.X + o + 3 * s, face.Y + o + 3 * s, face.W - 2 * o - 6 * s, MathF.Min(face.H * 0.3f, 26 * s)), MathF.Max(0, radius - o - 3 * s), hi);
            }
        }
        if (clipped) { Rlgl.DrawRenderBatchActive(); Raylib.EndScissorMode(); }
        else if (!icon && img.Material is { Effect: UiMaterial.Shine } shine) ShineBand(face, radius, shine, color.A);
    }

    /// <summary>
    /// The shine effect: a slanted band of light across a (rounded) rectangle, cut to its shape in thin rows.
    /// "_TimeController" places the band's centre from the left edge (0) to the right (1), "_Width" is its width
    /// as a share of the rectangle's.
    /// </summary>
    private static void ShineBand(ScreenRect face, float radius, UiMaterial shine, byte alpha)
    {
        float w = shine.GetFloat("_Width"), t = shine.GetFloat("_TimeController");
        if (w <= 0f || face.W <= 1f || face.H <= 1f) return;
        float half = w * face.W * 0.5f, slant = face.H * 0.35f;
        float centre = face.X + t * face.W;
        if (centre + half + slant < face.X || centre - half - slant > face.Right) return;
        var light = new Color(255, 255, 255, (int)(alpha * 0.45f));
        int rows = Math.Clamp((int)(face.H / 2f), 6, 60);
        float rowH = face.H / rows;
        for (int i = 0; i < rows; i++)
        {
            float y = face.Y + i * rowH, mid = y + rowH * 0.5f;
            // The band leans right towards the top.
            float shift = slant * (1f - 2f * (mid - face.Y) / face.H);
            float x0 = centre - half + shift, x1 = centre + half + shift;
            // Inside a rounded corner the row is shorter.
            float inset = 0f;
            float fromEdge = MathF.Min(mid - face.Y, face.Bottom - mid);
            if (radius > 0f && fromEdge < radius) { float d = radius - fromEdge; inset = radius - MathF.Sqrt(MathF.Max(0f, radius * radius - d * d)); }
            x0 = MathF.Max(x0, face.X + inset); x1 = MathF.Min(x1, face.Right - inset);
            if (x1 > x0) Raylib.DrawRectangleRec(new Rectangle(x0, y, x1 - x0, rowH + 0.5f), light);
        }
    }

    private static void RadialFill(ScreenRect r, UiImage img, Color color, string pic)
    {
        var c = r.Centre;
        // Clockwise from the top, or anticlockwise when the fill starts from the end.
        float sweep = img.RadialSweepDegrees;
        float start = img.FillFromEnd ? -90f - sweep : -90f, end = img.FillFromEnd ? -90f : -90f + sweep;
        if (pic is "circle" or "ring" or "coin" or "target")
        {
            float rad = MathF.Min(r.W, r.H) / 2;
            if (pic == "ring") Round.Ring(c, rad * 0.72f, rad, start, end, color);
            else Round.Sector(c, rad, start, end, color);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H));
        Round.Sector(c, MathF.Sqrt(r.W * r.W + r.H * r.H) / 2 + 1, start, end, color);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private static void RoundRect(ScreenRect r, float radius, Color c)
    {
        if (r.W <= 0 || r.H <= 0) return;
        if (radius < 0.75f) { Raylib.DrawRectangleRec(R(r), c); return; }
        float roundness = Math.Clamp(2f * radius / MathF.Min(r.W, r.H), 0f, 1f);
        int seg = Math.Clamp((int)(radius / 2f) + 4, 4, 16);
        Raylib.DrawRectangleRounded(R(r), roundness, seg, c);
    }

    private void SoftShadow(ScreenRect b, float radius, float s, byte alpha)
    {
        // The nine-patch's soft edge reaches ShadowBorder pixels out; its solid core starts at the panel's edge.
        const int border = Fonts.ShadowBorder;
        float grow = border - 16f + 2f * s;
        var dst = new Rectangle(b.X - grow + 1f * s, b.Y - grow + 5f * s, b.W + 2 * grow - 2f * s, b.H + 2 * grow - 2f * s);
        var patch = new NPatchInfo { Source = _fonts.Shadow, Left = border, Top = border, Right = border, Bottom = border, Layout = NPatchLayout.NinePatch };
        Raylib.DrawTextureNPatch(_fonts.Texture, patch, dst, Vector2.Zero, 0f, new Color(255, 255, 255, (int)(alpha * 0.42f)));
    }

    private static void Slider(in UiItem it)
    {
        var sl = it.Slider!;
        var b = it.Bounds;
        float s = it.Scale;
        float th = MathF.Max(4f, b.H * 0.42f);
        var track = new ScreenRect(b.X, b.Y + (b.H - th) / 2, b.W, th);
        RoundRect(new ScreenRect(track.X, track.Y + 2 * s, track.W, track.H), th / 2, new Color(0, 0, 0, 60));
        RoundRect(track, th / 2, C(sl.BackColor));
        float f = Math.Clamp(sl.Normalized, 0f, 1f);
        if (f > 0f) RoundRect(new ScreenRect(track.X, track.Y, MathF.Max(th, track.W * f), track.H), th / 2, C(sl.FillColor));
        float kr = MathF.Max(th * 0.8f, b.H * 0.45f);
        var kc = new Vector2(track.X + track.W * f, b.Y + b.H / 2);
        kc.X = Math.Clamp(kc.X, track.X + kr * 0.5f, track.X + track.W - kr * 0.5f);
        Round.Circle(kc + new Vector2(0, 2 * s), kr, new Color(0, 0, 0, 70));
        Round.Circle(kc, kr, new Color(40, 40, 50, 255));
        Round.Circle(kc, kr - MathF.Max(1.5f, 2.5f * s), new Color(255, 255, 255, 255));
    }

    private void Text(in UiItem it)
    {
        var t = it.Text!;
        if (t.Chars.IsEmpty || t.Color.A == 0) return;
        var b = it.Bounds;
        float s = MathF.Max(0.01f, it.Scale);
        var layout = _texts.Get(t, b.W / s, b.H / s);
        float px = layout.Size * s;
        var font = _fonts.Pick(t.Bold, px);
        float lineH = px * TextCache.LineGap;
        float total = px + (layout.LineCount - 1) * lineH;
        float y = b.Y + (b.H - total) / 2 + PressOffset(it);
        var color = C(t.Color);
        if (it.Owner is { Interactable: false }) color = Shade(Toward(color, new Color((byte)160, (byte)160, (byte)160, color.A), 0.5f), 0.9f);
        float o = MathF.Max(1f, px / 14f);
        var oc = new Color(20, 16, 30, (int)(color.A * 0.85f));
        Font rimFont = default;
        bool rimmed = t.Outline && _fonts.PickOutlined(t.Bold, px, out rimFont);
        for (int i = 0; i < layout.LineCount; i++)
        {
            float w = layout.Widths[i] * s;
            float x = t.Align switch
            {
                TextAlign.Left => b.X,
                TextAlign.Right => b.X + b.W - w,
                _ => b.X + (b.W - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y + i * lineH));
            var line = layout.Lines[i];
            if (t.Outline && rimmed)
            {
                // The rim is drawn into these glyphs: one pass.
                TextCache.Draw(rimFont, line, at, px, color);
                continue;
            }
            if (t.Outline)
            {
                // Four diagonal copies and a drop below make a solid dark rim.
                TextCache.Draw(font, line, at + new Vector2(-o, -o), px, oc);
                TextCache.Draw(font, line, at + new Vector2(o, -o), px, oc);
                TextCache.Draw(font, line, at + new Vector2(-o, o), px, oc);
                TextCache.Draw(font, line, at + new Vector2(o, o), px, oc);
                TextCache.Draw(font, line, at + new Vector2(0, o * 1.6f), px, oc);
            }
            TextCache.Draw(font, line, at, px, color);
        }
    }
}
