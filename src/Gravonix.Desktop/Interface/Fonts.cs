using System.Numerics;
using System.Text;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// The interface fonts: DejaVu Sans (shipped in assets/fonts with its licence; the system copy or raylib's
/// built-in font stand in when it is missing), bold and regular, each rasterised at two sizes with mipmaps
/// so both small labels and big titles stay crisp.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 36, 96 };
    private readonly Font[] _bold = new Font[Sizes.Length], _regular = new Font[Sizes.Length];
    private readonly bool[] _loaded = new bool[Sizes.Length * 2];

    public Fonts()
    {
        var cps = Codepoints();
        string? bold = Find("DejaVuSans-Bold.ttf"), regular = Find("DejaVuSans.ttf") ?? bold;
        for (int i = 0; i < Sizes.Length; i++)
        {
            _bold[i] = Load(bold, Sizes[i], cps, out _loaded[i * 2]);
            _regular[i] = Load(regular, Sizes[i], cps, out _loaded[i * 2 + 1]);
        }
        HasTtf = _loaded[0];
    }

    /// <summary>Whether the TrueType font was found (otherwise raylib's small built-in font is used).</summary>
    public bool HasTtf { get; }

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
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        ok = true;
        return f;
    }

    /// <summary>The font to draw text of <paramref name="px"/> screen pixels with.</summary>
    public Font Pick(bool bold, float px)
    {
        int i = px <= Sizes[0] * 1.2f ? 0 : 1;
        return bold ? _bold[i] : _regular[i];
    }

    public void Dispose()
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (_loaded[i * 2]) Raylib.UnloadFont(_bold[i]);
            if (_loaded[i * 2 + 1]) Raylib.UnloadFont(_regular[i]);
        }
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
