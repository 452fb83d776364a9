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
        /// <summary>The characters laid out (the first <see cref="SourceLength"/>), kept to tell a changed text.</summary>
        public char[] Source = new char[64];
        public int SourceLength;
        public float FontSize, BoxW, BoxH;
        public bool Bold;
        /// <summary>The first <see cref="LineCount"/> entries are the lines, zero-terminated; the buffers are kept for the next layout.</summary>
        public readonly List<byte[]> Lines = new();
        public int LineCount;
        public readonly List<float> Widths = new();
        /// <summary>Size the text is drawn at (reference pixels), at most <see cref="FontSize"/>.</summary>
        public float Size;
        public int Used;
    }

    public const float LineGap = 1.12f;
    private readonly Dictionary<UiText, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiText> _drop = new();
    /// <summary>Layouts let go of, kept with their buffers for the next texts that show.</summary>
    private readonly Stack<Layout> _free = new(256);
    private readonly Fonts _fonts;
    private int _frame;

    public TextCache(Fonts fonts) { _fonts = fonts; }

    /// <summary>
    /// Makes room ahead for a scene's texts: layouts with line buffers for <paramref name="texts"/> of them, so
    /// that a text showing for the first time in play (a score popping up) is laid out without allocating.
    /// </summary>
    public void Reserve(int texts)
    {
        _layouts.EnsureCapacity(texts);
        // The texts let go of every few seconds are listed first: room for all of them.
        _drop.EnsureCapacity(texts);
        for (int n = _layouts.Count + _free.Count; n < texts && _free.Count < 256; n++)
        {
            var l = new Layout();
            l.Lines.Add(new byte[64]);
            l.Widths.Capacity = 4;
            _free.Push(l);
        }
    }

    public static float Spacing(float size) => size * 0.03f;

    public Layout Get(UiText t, float boxW, float boxH)
    {
        var text = t.Chars;
        float fs = MathF.Max(1f, t.FontSize);
        boxW = MathF.Round(boxW); boxH = MathF.Round(boxH);
        if (_layouts.TryGetValue(t, out var l) && l.FontSize == fs && l.BoxW == boxW && l.BoxH == boxH && l.Bold == t.Bold &&
            text.SequenceEqual(l.Source.AsSpan(0, l.SourceLength)))
        {
            l.Used = _frame;
            return l;
        }
        l ??= _free.Count > 0 ? _free.Pop() : new Layout();
        Build(l, t, fs, boxW, boxH);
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
        foreach (var k in _drop)
        {
            if (_layouts.Remove(k, out var l) && _free.Count < 256) _free.Push(l);
        }
        _drop.Clear();
    }

    private void Build(Layout l, UiText t, float fs, float boxW, float boxH)
    {
        var text = t.Chars;
        bool bold = t.Bold;
        if (l.Source.Length < text.Length) l.Source = new char[Math.Max(text.Length, l.Source.Length * 2)];
        text.CopyTo(l.Source);
        l.SourceLength = text.Length; l.FontSize = fs; l.BoxW = boxW; l.BoxH = boxH; l.Bold = bold;
        // A size tag sets the letter height of its words and is not drawn itself (numbers written in place have none).
        if (!t.Written && RichText.TrySize(t.Text, out var plain, out var tagged)) { text = plain; fs = tagged; }
        var font = _fonts.Pick(bold, fs);
        float size = fs;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Wrap(l, font, text, size, boxW);
            float maxW = 0;
            foreach (var w in l.Widths) maxW = MathF.Max(maxW, w);
            float totalH = size * (1 + (l.LineCount - 1) * LineGap);
            float k = 1f;
            if (boxW > 4 && maxW > boxW) k = MathF.Min(k, boxW / maxW);
            if (boxH > 4 && totalH > boxH * 1.05f) k = MathF.Min(k, boxH * 1.05f / totalH);
            if (k >= 0.999f || size <= fs * 0.45f) break;
            size = MathF.Max(fs * 0.45f, size * MathF.Max(k, 0.8f));
        }
        l.Size = size;
    }

    /// <summary>
    /// Breaks the text into lines that fit the box, at spaces and line breaks. Laying a text out again (a score
    /// that counts up) reuses the layout's buffers: nothing is allocated once they are big enough.
    /// </summary>
    private static void Wrap(Layout l, Font font, ReadOnlySpan<char> text, float size, float boxW)
    {
        l.LineCount = 0; l.Widths.Clear();
        int ps = 0;
        while (true)
        {
            int nl = text[ps..].IndexOf('\n');
            if (nl >= 0) nl += ps;
            int pe = nl < 0 ? text.Length : nl;
            // The line so far is text[ls..le); a word is text[ws..we).
            int ls = ps, le = ps, ws = ps;
            while (true)
            {
                int sp = text.Slice(ws, pe - ws).IndexOf(' ');
                if (sp >= 0) sp += ws;
                int we = sp < 0 ? pe : sp;
                if (le == ls) { ls = ws; le = we; }
                else if (boxW > 4 && Measure(font, text.Slice(ls, we - ls), size) > boxW)
                {
                    Add(l, font, text.Slice(ls, le - ls), size);
                    ls = ws; le = we;
                }
                else le = we;
                if (sp < 0) break;
                ws = sp + 1;
            }
            Add(l, font, text.Slice(ls, le - ls), size);
            if (nl < 0) break;
            ps = nl + 1;
        }
    }

    private static void Add(Layout l, Font font, ReadOnlySpan<char> s, float size)
    {
        int need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (l.LineCount == l.Lines.Count) l.Lines.Add(new byte[Math.Max(64, need)]);
        else if (l.Lines[l.LineCount].Length < need) l.Lines[l.LineCount] = new byte[need];
        var buf = l.Lines[l.LineCount++];
        int n = Encoding.UTF8.GetBytes(s, buf);
        buf[n] = 0;
        l.Widths.Add(Measure(font, buf, size));
    }

    [ThreadStatic] private static byte[]? _scratch;

    private static float Measure(Font font, ReadOnlySpan<char> s, float size)
    {
        int need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        var b = _scratch is { } sc && sc.Length >= need ? sc : (_scratch = new byte[Math.Max(need, 256)]);
        int n = Encoding.UTF8.GetBytes(s, b);
        b[n] = 0;
        return Measure(font, b, size);
    }

    private static float Measure(Font font, byte[] zeroTerminated, float size)
    {
        fixed (byte* p = zeroTerminated) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    public static void Draw(Font font, byte[] line, Vector2 at, float size, Color c)
    {
        fixed (byte* p = line) Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), c);
    }
}
