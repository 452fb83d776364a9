using Raylib_cs;

namespace Gravonix.Desktop.Interface;

/// <summary>
/// Panels and round buttons drawn once into a texture and then put on screen as one quad each. A panel is a
/// soft shadow, a lip, an outline, a body and a light band, layered: on a software rasteriser every layer is
/// another pass over the same pixels, and the same picture comes out frame after frame. A look is keyed by
/// everything that shapes it (size, where it falls between pixels, colours, scale), so a change draws it anew.
/// </summary>
public sealed class PanelCache : IDisposable
{
    /// <summary>Everything a cached picture depends on.</summary>
    public readonly record struct Key(int W, int H, byte FracX, byte FracY, int Scale, uint Colour, uint Outline, int OutlineWidth,
        int Radius, byte Picture, byte Flags);

    public const int Width = 2048, Height = 1024;
    private const int Gap = 2;
    private readonly Dictionary<Key, Rectangle> _cells = new();
    private RenderTexture2D _target;
    private int _x = Gap, _y = Gap, _shelf;

    public Texture2D Texture => _target.Texture;

    public bool TryGet(in Key key, out Rectangle cell) => _cells.TryGetValue(key, out cell);

    /// <summary>Room for <paramref name="looks"/> pictures, made before play: a new look cached in play (a lit button) grew the table.</summary>
    public void MakeRoom(int looks) => _cells.EnsureCapacity(looks);

    /// <summary>
    /// Room for a new picture of <paramref name="w"/> by <paramref name="h"/> pixels. When the texture is full it
    /// starts over (<paramref name="wrapped"/>): every picture is forgotten and has to be drawn again.
    /// </summary>
    public bool Allocate(in Key key, int w, int h, out Rectangle cell, out bool wrapped)
    {
        cell = default; wrapped = false;
        if (w + 2 * Gap > Width || h + 2 * Gap > Height) return false;
        if (_x + w + Gap > Width) { _x = Gap; _y += _shelf + Gap; _shelf = 0; }
        if (_y + h + Gap > Height) { Reset(); wrapped = true; }
        cell = new Rectangle(_x, _y, w, h);
        _x += w + Gap;
        _shelf = Math.Max(_shelf, h);
        _cells[key] = cell;
        return true;
    }

    /// <summary>Forgets every picture (the texture is cleared the next time it is drawn into).</summary>
    public void Reset()
    {
        _cells.Clear();
        _x = _y = Gap; _shelf = 0;
        _clear = true;
    }

    private bool _clear = true;

    /// <summary>
    /// Starts drawing pictures into the texture. Colour blends as on screen; coverage adds up as it would over an
    /// opaque backdrop, so a picture drawn out later composes the same as its layers drawn one by one.
    /// </summary>
    public void BeginDrawing()
    {
        if (_target.Id == 0) _target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.BeginTextureMode(_target);
        if (_clear) { Raylib.ClearBackground(new Color(0, 0, 0, 0)); _clear = false; }
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndDrawing()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>The part of the texture to draw for a cell: a render texture holds its rows bottom up.</summary>
    public static Rectangle Source(Rectangle cell) => new(cell.X, Height - cell.Y - cell.Height, cell.Width, -cell.Height);

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _cells.Clear();
    }
}
