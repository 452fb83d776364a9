using System.Numerics;
using System.Text;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// Everything the widgets draw with, in one texture so the whole interface goes out in a few draw calls:
/// the fonts — DejaVu Sans, shipped in assets/fonts with its licence (a system copy, or raylib's small
/// built-in font, stands in when it is missing), bold and regular, each rasterised at two sizes — a white
/// patch for plain shapes and a blurred nine-patch for soft shadows. Mipmapped, so small labels stay clean.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 36, 96 };
    private readonly Font[] _bold = new Font[Sizes.Length], _regular = new Font[Sizes.Length];
    private readonly bool[] _loaded = new bool[Sizes.Length * 2];
    private readonly bool _shared;

    public const int ShadowSize = 64, ShadowBorder = 24;

    public Fonts()
    {
        var cps = Codepoints();
        string? bold = Find("DejaVuSans-Bold.ttf"), regular = Find("DejaVuSans.ttf") ?? bold;
        for (int i = 0; i < Sizes.Length; i++)
        {
            _bold[i] = Load(bold, Sizes[i], cps, out _loaded[i * 2]);
            _regular[i] = Load(regular, Sizes[i], cps, out _loaded[i * 2 + 1]);
        }
        StartupTimes.Mark("font files");
        HasTtf = _loaded[0];
        _shared = HasTtf && Array.TrueForAll(_loaded, x => x);
        BuildAtlas();
    }

    /// <summary>Whether the TrueType font was found (otherwise raylib's small built-in font is used).</summary>
    public bool HasTtf { get; }
    /// <summary>The interface texture: fonts (when ours), white patch, shadow.</summary>
    public Texture2D Texture { get; private set; }
    /// <summary>A patch of solid white in <see cref="Texture"/>, for plain shapes.</summary>
    public Rectangle White { get; private set; }
    /// <summary>The shadow nine-patch in <see cref="Texture"/> (its border is <see cref="ShadowBorder"/> pixels).</summary>
    public Rectangle Shadow { get; private set; }

    public static string? Find(string file)
    {
        string[] places =
        {
            Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file),
            Path.Combine("/usr/share/fonts/truetype/dejavu", file),
            Path.Combine("/usr/share/fonts/TTF", file),
            Path.Combine("/usr/share/fonts/dejavu", file),
        };
        foreach (var p in places) if (File.Exists(p)) return p;
        return null;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x20AC, 0x221E });
        return list.ToArray();
    }

    private static Font Load(string? path, int size, int[] cps, out bool ok)
    {
        ok = false;
        if (path == null) return Raylib.GetFontDefault();
        Font f;
        var p = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* pp = p)
        fixed (int* cp = cps)
            f = Raylib.LoadFontEx((sbyte*)pp, size, cp, cps.Length);
        if (!Raylib.IsFontValid(f) || f.Texture.Id == 0) return Raylib.GetFontDefault();
        ok = true;
        return f;
    }

    /// <summary>
    /// Copies the font atlases side by side into one image, with the white patch and the shadow under them,
    /// and points every font's glyph rectangles into it.
    /// </summary>
    private void BuildAtlas()
    {
        var fonts = new List<Font>();
        if (_shared) { fonts.AddRange(_bold); fonts.AddRange(_regular); }
        // Shelf packing: the big sizes each on a shelf of their own, the small ones next to each other.
        var places = new List<(int X, int Y)>();
        int width = 256, x = 0, y = 0, shelf = 0;
        foreach (var f in fonts) width = Math.Max(width, f.Texture.Width);
        foreach (var f in fonts.OrderByDescending(f => f.Texture.Height).ToList())
        {
            if (x + f.Texture.Width > width) { x = 0; y += shelf; shelf = 0; }
            places.Add((x, y));
            x += f.Texture.Width; shelf = Math.Max(shelf, f.Texture.Height);
        }
        var order = fonts.OrderByDescending(f => f.Texture.Height).ToList();
        int extrasY = y + shelf;
        int height = extrasY + ShadowSize + 2;
        var atlas = Raylib.GenImageColor(width, height, new Color(255, 255, 255, 0));
        for (int i = 0; i < order.Count; i++)
        {
            var img = Raylib.LoadImageFromTexture(order[i].Texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageDraw(ref atlas, img, new Rectangle(0, 0, img.Width, img.Height), new Rectangle(places[i].X, places[i].Y, img.Width, img.Height), Color.White);
            Raylib.UnloadImage(img);
        }
        // White patch (sampled in its middle, so filtering never reaches its edge) and the shadow.
        Raylib.ImageDrawRectangle(ref atlas, 0, extrasY, 16, 16, Color.White);
        White = new Rectangle(6, extrasY + 6, 4, 4);
        DrawShadow(ref atlas, 32, extrasY);
        Shadow = new Rectangle(32, extrasY, ShadowSize, ShadowSize);
        StartupTimes.Mark("atlas image");
        var tex = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        StartupTimes.Mark("atlas texture");
        Texture = tex;
        // Fonts now draw from the shared texture.
        for (int i = 0; i < order.Count; i++)
        {
            var f = order[i];
            Raylib.UnloadTexture(f.Texture);
            for (int g = 0; g < f.GlyphCount; g++) { f.Recs[g].X += places[i].X; f.Recs[g].Y += places[i].Y; }
            f.Texture = tex;
            Replace(order[i], f);
        }
        if (!_shared)
            for (int i = 0; i < Sizes.Length; i++)
            {
                if (_loaded[i * 2]) { Raylib.GenTextureMipmaps(ref _bold[i].Texture); Raylib.SetTextureFilter(_bold[i].Texture, TextureFilter.Trilinear); }
                if (_loaded[i * 2 + 1]) { Raylib.GenTextureMipmaps(ref _regular[i].Texture); Raylib.SetTextureFilter(_regular[i].Texture, TextureFilter.Trilinear); }
            }
    }

    private void Replace(Font old, Font now)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (_bold[i].Recs == old.Recs) _bold[i] = now;
            if (_regular[i].Recs == old.Recs) _regular[i] = now;
        }
    }

    /// <summary>A blurred rounded square whose edges stretch as a nine-patch: one soft shadow under any panel.</summary>
    private static void DrawShadow(ref Image img, int ox, int oy)
    {
        const float inset = 16f, radius = 8f, blur = 13f;
        for (int y = 0; y < ShadowSize; y++)
            for (int x = 0; x < ShadowSize; x++)
            {
                // Signed distance to a rounded square inset from the edges, faded over the blur width.
                float qx = MathF.Abs(x + 0.5f - ShadowSize / 2f) - (ShadowSize / 2f - inset - radius);
                float qy = MathF.Abs(y + 0.5f - ShadowSize / 2f) - (ShadowSize / 2f - inset - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float t = Math.Clamp(0.5f - outside / blur, 0f, 1f);
                t = t * t * (3 - 2 * t);
                Raylib.ImageDrawPixel(ref img, ox + x, oy + y, new Color(0, 0, 0, (int)(255 * t)));
            }
    }

    /// <summary>The font to draw text of <paramref name="px"/> screen pixels with.</summary>
    public Font Pick(bool bold, float px)
    {
        int i = px <= Sizes[0] * 1.2f ? 0 : 1;
        return bold ? _bold[i] : _regular[i];
    }

    public void Dispose()
    {
        if (_shared)
        {
            // The glyph data is each font's own; the texture is shared and goes once.
            foreach (var f in _bold.Concat(_regular))
            {
                Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
                Raylib.MemFree(f.Recs);
            }
        }
        else
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                if (_loaded[i * 2]) Raylib.UnloadFont(_bold[i]);
                if (_loaded[i * 2 + 1]) Raylib.UnloadFont(_regular[i]);
            }
        }
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
    }
}

/// <summary>
/// Text laid out once per (text, size, box): the lines as native UTF-8, word-wrapped to the box and
/// shrunk when they do not fit. Layout is done in reference pixels, so a pulsing button does not lay
/// its label out again every frame.
/// </summary>
public sealed unsafe class TextCache
{
    public sealed class Layout
    {
        public string Source = "";
        public float FontSize, BoxW, BoxH;
        public bool Bold;
        public readonly List<byte[]> Lines = new();
        public readonly List<float> Widths = new();
        /// <summary>Size the text is drawn at (reference pixels), at most <see cref="FontSize"/>.</summary>
        public float Size;
        public int Used;
    }

    public const float LineGap = 1.12f;
    private readonly Dictionary<UiText, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _drop = new();
    private readonly Fonts _fonts;
    private int _frame;

    public TextCache(Fonts fonts) { _fonts = fonts; }

    public static float Spacing(float size) => size * 0.03f;

    public Layout Get(UiText t, float boxW, float boxH)
    {
        var text = t.Text ?? "";
        float fs = MathF.Max(1f, t.FontSize);
        boxW = MathF.Round(boxW); boxH = MathF.Round(boxH);
        if (_layouts.TryGetValue(t, out var l) && l.FontSize == fs && l.BoxW == boxW && l.BoxH == boxH && l.Bold == t.Bold &&
            (ReferenceEquals(l.Source, text) || string.Equals(l.Source, text, StringComparison.Ordinal)))
        {
            l.Source = text;
            l.Used = _frame;
            return l;
        }
        l ??= new Layout();
        Build(l, text, fs, boxW, boxH, t.Bold);
        _layouts[t] = l;
        l.Used = _frame;
        return l;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        _drop.Clear();
        foreach (var kv in _layouts) if (_frame - kv.Value.Used > 300 || kv.Key.IsRemoved) _drop.Add(kv.Key);
        foreach (var k in _drop) _layouts.Remove(k);
        _drop.Clear();
    }

    private void Build(Layout l, string text, float fs, float boxW, float boxH, bool bold)
    {
        l.Source = text; l.FontSize = fs; l.BoxW = boxW; l.BoxH = boxH; l.Bold = bold;
        var font = _fonts.Pick(bold, fs);
        float size = fs;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Wrap(l, font, text, size, boxW);
            float maxW = 0;
            foreach (var w in l.Widths) maxW = MathF.Max(maxW, w);
            float totalH = size * (1 + (l.Lines.Count - 1) * LineGap);
            float k = 1f;
            if (boxW > 4 && maxW > boxW) k = MathF.Min(k, boxW / maxW);
            if (boxH > 4 && totalH > boxH * 1.05f) k = MathF.Min(k, boxH * 1.05f / totalH);
            if (k >= 0.999f || size <= fs * 0.45f) break;
            size = MathF.Max(fs * 0.45f, size * MathF.Max(k, 0.8f));
        }
        l.Size = size;
    }

    private static void Wrap(Layout l, Font font, string text, float size, float boxW)
    {
        l.Lines.Clear(); l.Widths.Clear();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            var line = new StringBuilder();
            for (int i = 0; i < words.Length; i++)
            {
                string candidate = line.Length == 0 ? words[i] : line + " " + words[i];
                if (line.Length > 0 && boxW > 4 && Measure(font, candidate, size) > boxW)
                {
                    Add(l, font, line.ToString(), size);
                    line.Clear();
                    line.Append(words[i]);
                }
                else { line.Clear(); line.Append(candidate); }
            }
            Add(l, font, line.ToString(), size);
        }
    }

    private static void Add(Layout l, Font font, string s, float size)
    {
        l.Lines.Add(Encoding.UTF8.GetBytes(s + "\0"));
        l.Widths.Add(Measure(font, s, size));
    }

    private static float Measure(Font font, string s, float size)
    {
        var b = Encoding.UTF8.GetBytes(s + "\0");
        fixed (byte* p = b) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    public static void Draw(Font font, byte[] line, Vector2 at, float size, Color c)
    {
        fixed (byte* p = line) Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), c);
    }
}
