using System.Numerics;
using System.Text;
using Gravonix.Engine.UI;
using Raylib_cs;

namespace Gravonix.Desktop.Interface;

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
        // A size tag sets the letter height of its words and is not drawn itself.
        if (RichText.TrySize(text, out var plain, out var tagged)) { text = plain; fs = tagged; }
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
