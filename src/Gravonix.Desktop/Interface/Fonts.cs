using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// Everything the widgets draw with, in one texture so the whole interface goes out in a few draw calls:
/// the fonts — DejaVu Sans, shipped in assets/fonts with its licence (a system copy, or raylib's small
/// built-in font, stands in when it is missing), bold and regular, each rasterised at two sizes, plain and
/// with the dark rim of outlined text drawn in — a white patch for plain shapes and a blurred nine-patch for
/// soft shadows. Mipmapped, so small labels stay clean. The image is put together by <see cref="FontAtlas"/>,
/// on a background thread when <see cref="StartPreparing"/> was called early.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    private static readonly int[] Sizes = FontAtlas.Sizes;
    private readonly Font[] _bold = new Font[Sizes.Length], _regular = new Font[Sizes.Length];
    private readonly Font[] _boldRim = new Font[Sizes.Length], _regularRim = new Font[Sizes.Length];
    private readonly FontAtlas _atlas;
    private static Task<FontAtlas>? _preparing;

    public const int ShadowSize = FontAtlas.ShadowSize, ShadowBorder = FontAtlas.ShadowBorder;

    /// <summary>Starts putting the interface texture together on a background thread (call before the window opens).</summary>
    public static void StartPreparing() => _preparing ??= Task.Run(FontAtlas.Build);

    public Fonts()
    {
        var job = _preparing;
        _preparing = null;
        _atlas = job != null ? job.GetAwaiter().GetResult() : FontAtlas.Build();
        HasTtf = _atlas.HasTtf;
        StartupTimes.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"interface atlas ({_atlas.Image.Width}x{_atlas.Image.Height}, built in {_atlas.BuildMs:0} ms)"));
        var image = _atlas.Image;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _atlas.Image = default;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Texture = tex;
        White = _atlas.White;
        Shadow = _atlas.Shadow;
        if (!HasTtf)
        {
            var f = Raylib.GetFontDefault();
            Array.Fill(_bold, f); Array.Fill(_regular, f);
            return;
        }
        foreach (var face in _atlas.Faces)
        {
            int i = Array.IndexOf(Sizes, face.Size);
            var plain = Make(face, face.Plain, FontAtlas.PlainPadding);
            var rim = Make(face, face.Outlined, face.OutlinePadding);
            if (face.Bold) { _bold[i] = plain; _boldRim[i] = rim; } else { _regular[i] = plain; _regularRim[i] = rim; }
        }
    }

    private Font Make(FontAtlas.Face face, Rectangle[] recs, int padding)
    {
        var r = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * face.Count));
        for (int i = 0; i < face.Count; i++) r[i] = recs[i];
        return new Font { BaseSize = face.Size, GlyphCount = face.Count, GlyphPadding = padding, Texture = Texture, Recs = r, Glyphs = face.Glyphs };
    }

    /// <summary>Whether the TrueType font was found (otherwise raylib's small built-in font is used).</summary>
    public bool HasTtf { get; }
    /// <summary>The interface texture: fonts (when ours), white patch, shadow.</summary>
    public Texture2D Texture { get; }
    /// <summary>A patch of solid white in <see cref="Texture"/>, for plain shapes.</summary>
    public Rectangle White { get; }
    /// <summary>The shadow nine-patch in <see cref="Texture"/> (its border is <see cref="ShadowBorder"/> pixels).</summary>
    public Rectangle Shadow { get; }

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

    private static int SizeIndex(float px) => px <= Sizes[0] * 1.2f ? 0 : 1;

    /// <summary>The font to draw text of <paramref name="px"/> screen pixels with.</summary>
    public Font Pick(bool bold, float px) => bold ? _bold[SizeIndex(px)] : _regular[SizeIndex(px)];

    /// <summary>
    /// The font whose glyphs carry the dark rim of outlined text, for drawing it in one pass; false with the built-in
    /// font, which has none (draw the rim as copies then).
    /// </summary>
    public bool PickOutlined(bool bold, float px, out Font font)
    {
        font = bold ? _boldRim[SizeIndex(px)] : _regularRim[SizeIndex(px)];
        return HasTtf;
    }

    public void Dispose()
    {
        if (HasTtf)
        {
            // The glyph data is shared by the plain and the outlined font of a face and goes once; the texture too.
            for (int i = 0; i < Sizes.Length; i++)
            {
                Raylib.MemFree(_bold[i].Recs); Raylib.MemFree(_regular[i].Recs);
                Raylib.MemFree(_boldRim[i].Recs); Raylib.MemFree(_regularRim[i].Recs);
            }
            _atlas.FreeGlyphs();
        }
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
    }
}
