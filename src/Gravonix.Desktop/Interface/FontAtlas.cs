using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// The interface texture put together on the processor, so it can be done on a background thread while the
/// window opens: every glyph of the fonts twice — plain, and with its dark rim already drawn round it (outlined
/// text then costs one pass instead of six) — plus a white patch for plain shapes and a soft shadow nine-patch,
/// all in one image with its mipmaps. Only uploading it is left for the window's thread.
/// </summary>
public sealed unsafe class FontAtlas
{
    /// <summary>Pixel heights the fonts are rasterised at.</summary>
    public static readonly int[] Sizes = { 36, 96 };
    public const int ShadowSize = 64, ShadowBorder = 24;
    /// <summary>Transparent pixels kept round every cell, so filtering and mipmaps never reach a neighbour.</summary>
    private const int Gap = 4;
    /// <summary>Pixels sampled beyond a plain glyph's box when drawn.</summary>
    public const int PlainPadding = 2;
    /// <summary>The rim of outlined text: its reach as a share of the font size, and the drop below.</summary>
    public const float RimPerPixel = 1f / 14f, DropFactor = 1.6f;
    /// <summary>Shade and opacity of the rim (the text's tint darkens it further).</summary>
    public const byte RimGrey = 20;
    public const float RimOpacity = 0.85f;

    /// <summary>One font face at one size: its glyph data (from raylib, freed by the owner) and where its cells are.</summary>
    public sealed class Face
    {
        public GlyphInfo* Glyphs;
        public int Count, Size;
        public bool Bold;
        public Rectangle[] Plain = Array.Empty<Rectangle>(), Outlined = Array.Empty<Rectangle>();
        public int OutlinePadding;
    }

    public readonly List<Face> Faces = new();
    /// <summary>The atlas with its mipmaps, grey and alpha (raylib memory: handed to the texture upload, then unloaded).</summary>
    public Image Image;
    public Rectangle White, Shadow;
    /// <summary>How long <see cref="Build"/> took.</summary>
    public double BuildMs;
    public bool HasTtf => Faces.Count == Sizes.Length * 2;

    /// <summary>Builds the atlas from the shipped fonts; without them, only the white patch and the shadow.</summary>
    public static FontAtlas Build()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var atlas = new FontAtlas();
        string? bold = Fonts.Find("DejaVuSans-Bold.ttf"), regular = Fonts.Find("DejaVuSans.ttf") ?? bold;
        if (bold != null && regular != null)
        {
            var cps = Codepoints();
            var jobs = new List<(string Path, bool Bold, int Size)>();
            foreach (var (path, isBold) in new[] { (bold, true), (regular, false) })
                foreach (int size in Sizes) jobs.Add((path, isBold, size));
            var faces = new Face?[jobs.Count];
            Parallel.For(0, jobs.Count, j =>
            {
                byte[] data;
                try { data = File.ReadAllBytes(jobs[j].Path); }
                catch (IOException) { return; }
                GlyphInfo* g;
                fixed (byte* d = data)
                fixed (int* cp = cps)
                    g = Raylib.LoadFontData(d, data.Length, jobs[j].Size, cp, cps.Length, FontType.Default);
                if (g != null) faces[j] = new Face { Glyphs = g, Count = cps.Length, Size = jobs[j].Size, Bold = jobs[j].Bold };
            });
            foreach (var f in faces) if (f != null) atlas.Faces.Add(f);
            if (!atlas.HasTtf) { atlas.FreeGlyphs(); atlas.Faces.Clear(); }
        }
        atlas.Pack();
        atlas.BuildMs = sw.Elapsed.TotalMilliseconds;
        return atlas;
    }

    /// <summary>Frees the glyph data of every face (the owner calls this once the fonts are done with).</summary>
    public void FreeGlyphs()
    {
        foreach (var f in Faces)
            if (f.Glyphs != null) { Raylib.UnloadFontData(f.Glyphs, f.Count); f.Glyphs = null; }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x20AC, 0x221E });
        return list.ToArray();
    }

    private readonly record struct Cell(Face Face, int Glyph, bool Outlined, int W, int H);

    /// <summary>Shelf-packs every cell (tallest first) into a 2048-wide image and draws them in.</summary>
    private void Pack()
    {
        var cells = new List<Cell>();
        foreach (var f in Faces)
        {
            f.Plain = new Rectangle[f.Count];
            f.Outlined = new Rectangle[f.Count];
            f.OutlinePadding = (int)MathF.Ceiling(f.Size * RimPerPixel * DropFactor) + 2;
            for (int i = 0; i < f.Count; i++)
            {
                var img = f.Glyphs[i].Image;
                cells.Add(new Cell(f, i, false, img.Width + 2 * PlainPadding, img.Height + 2 * PlainPadding));
                cells.Add(new Cell(f, i, true, img.Width + 2 * f.OutlinePadding, img.Height + 2 * f.OutlinePadding));
            }
        }
        cells.Sort((a, b) => b.H.CompareTo(a.H));
        const int width = 2048;
        int x = Gap, y = Gap, shelf = 0;
        var at = new (int X, int Y)[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (x + c.W + Gap > width) { x = Gap; y += shelf + Gap; shelf = 0; }
            at[i] = (x, y);
            x += c.W + Gap;
            shelf = Math.Max(shelf, c.H);
        }
        int extrasY = y + shelf + Gap;
        int height = extrasY + ShadowSize + Gap;
        // A power-of-two-friendly height keeps every mipmap level whole.
        height = (height + 63) / 64 * 64;

        // Grey and alpha are all the interface needs (the tint brings the colour): half the memory of full colour.
        var px = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < width * height; i++) { px[i * 2] = 255; px[i * 2 + 1] = 0; }

        // Cells cover pixels of their own, so they are drawn side by side on every core.
        Parallel.For(0, cells.Count, i =>
        {
            var c = cells[i];
            var g = c.Face.Glyphs[c.Glyph];
            int pad = c.Outlined ? c.Face.OutlinePadding : PlainPadding;
            // The glyph's own box inside its cell; drawing widens it by the font's padding.
            var box = new Rectangle(at[i].X + pad, at[i].Y + pad, g.Image.Width, g.Image.Height);
            if (c.Outlined) { c.Face.Outlined[c.Glyph] = box; DrawOutlined(px, width, at[i].X, at[i].Y, c.W, c.H, pad, g.Image, c.Face.Size); }
            else { c.Face.Plain[c.Glyph] = box; DrawPlain(px, width, at[i].X + pad, at[i].Y + pad, g.Image); }
        });
        // White patch (sampled in its middle, so filtering never reaches its edge) and the shadow.
        for (int yy = 0; yy < 16; yy++)
            for (int xx = 0; xx < 16; xx++) Put(px, width, Gap + xx, extrasY + yy, 255, 255);
        White = new Rectangle(Gap + 6, extrasY + 6, 4, 4);
        int sx = Gap + 16 + 2 * Gap;
        DrawShadow(px, width, sx, extrasY);
        Shadow = new Rectangle(sx, extrasY, ShadowSize, ShadowSize);
        Image = WithMipmaps(px, width, height);
    }

    /// <summary>
    /// The image followed by its halvings down to one pixel, in one block as the texture upload takes them
    /// (each level the average of four texels of the one above).
    /// </summary>
    private static Image WithMipmaps(byte* top, int width, int height)
    {
        int levels = 1, total = width * height * 2;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 2;
        }
        var all = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(top, all, total, width * height * 2);
        Raylib.MemFree(top);
        byte* src = all;
        for (int l = 1, w = width, h = height; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + w * h * 2;
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    byte* a = src + (y0 * w + x0) * 2, b = src + (y0 * w + x1) * 2, c = src + (y1 * w + x0) * 2, d = src + (y1 * w + x1) * 2;
                    // Grey weighted by alpha, so see-through texels lend no shade to the edge.
                    int alpha = a[1] + b[1] + c[1] + d[1];
                    int grey = alpha > 0 ? (a[0] * a[1] + b[0] * b[1] + c[0] * c[1] + d[0] * d[1]) / alpha : (a[0] + b[0] + c[0] + d[0]) / 4;
                    dst[(y * nw + x) * 2] = (byte)grey;
                    dst[(y * nw + x) * 2 + 1] = (byte)((alpha + 2) / 4);
                }
            src = dst; w = nw; h = nh;
        }
        return new Image { Data = all, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private static void Put(byte* px, int stride, int x, int y, byte grey, byte a)
    {
        var p = px + (y * stride + x) * 2;
        p[0] = grey; p[1] = a;
    }

    /// <summary>Alpha of a glyph bitmap (8-bit grey) at a pixel, 0 outside.</summary>
    private static float Alpha(Image img, int x, int y) =>
        (uint)x < (uint)img.Width && (uint)y < (uint)img.Height ? ((byte*)img.Data)[y * img.Width + x] / 255f : 0f;

    /// <summary>Bilinear alpha at a point given in the bitmap's pixel coordinates.</summary>
    private static float Sample(Image img, float x, float y)
    {
        x -= 0.5f; y -= 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a = Alpha(img, x0, y0), b = Alpha(img, x0 + 1, y0), c = Alpha(img, x0, y0 + 1), d = Alpha(img, x0 + 1, y0 + 1);
        return (a * (1 - fx) + b * fx) * (1 - fy) + (c * (1 - fx) + d * fx) * fy;
    }

    private static void DrawPlain(byte* px, int stride, int ox, int oy, Image img)
    {
        if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) return;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                byte a = ((byte*)img.Data)[y * img.Width + x];
                if (a != 0) Put(px, stride, ox + x, oy + y, 255, a);
            }
    }

    /// <summary>
    /// The glyph in white over its dark rim: four diagonal copies and one dropped below, as outlined text always
    /// looked, merged into one cell. The empty pixels take the rim's colour so filtering darkens the edge, never lightens it.
    /// </summary>
    private static void DrawOutlined(byte* px, int stride, int cx, int cy, int w, int h, int pad, Image img, int size)
    {
        if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) return;
        float o = MathF.Max(1f, size * RimPerPixel);
        Span<(float X, float Y)> shifts = stackalloc (float, float)[] { (-o, -o), (o, -o), (-o, o), (o, o), (0f, o * DropFactor) };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Centre of this pixel in the bitmap's coordinates.
                float gx = x - pad + 0.5f, gy = y - pad + 0.5f;
                float rim = 0f;
                foreach (var s in shifts) rim = MathF.Max(rim, Sample(img, gx - s.X, gy - s.Y));
                rim *= RimOpacity;
                float fill = Alpha(img, x - pad, y - pad);
                float a = fill + rim * (1f - fill);
                if (a <= 0f) { Put(px, stride, cx + x, cy + y, RimGrey, 0); continue; }
                float k = fill / a;
                Put(px, stride, cx + x, cy + y, (byte)(RimGrey + (255 - RimGrey) * k), (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255));
            }
    }

    /// <summary>A blurred rounded square whose edges stretch as a nine-patch: one soft shadow under any panel.</summary>
    private static void DrawShadow(byte* px, int stride, int ox, int oy)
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
                Put(px, stride, ox + x, oy + y, 0, (byte)(255 * t));
            }
    }
}
