/*
 * Paints a 64x64 icon in memory with raylib's CPU image calls and can save it to disk. Export
 * calls Make, writes the result and frees it, reporting through an exit code. Make layers opaque
 * shapes on a transparent canvas, so draw order decides what stays visible.
 */
using System.Numerics;
using Raylib_cs;

namespace Gravonix.Desktop;

/// <summary>The window's icon, painted in code: a green monster head with an open jaw, seen from the side.</summary>
public static class WindowIcon
{
    /// <summary>Writes the icon as a PNG (for the desktop entry); 0 on success, 5 when the file cannot be written.</summary>
    public static int Export(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Process-wide and not restored here: raylib's info messages are muted, warnings still
        // print.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Make();
        // Raylib picks the format from the path's extension, so only a .png path yields a PNG.
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!ok || !File.Exists(full))
        {
            Console.Error.WriteLine($"gravonix: could not write the icon to {full}");
            return 5;
        }
        Console.Out.WriteLine($"icon: {full} (64x64)");
        return 0;
    }

    /// <summary>
    /// The caller owns the returned image's unmanaged pixels and must pass it to UnloadImage.
    /// </summary>
    public static Image Make()
    {
        const int s = 64;
        var img = Raylib.GenImageColor(s, s, new Color(0, 0, 0, 0));
        var green = new Color(78, 170, 62, 255);
        var dark = new Color(30, 74, 32, 255);
        var belly = new Color(232, 221, 168, 255);
        var orange = new Color(240, 138, 36, 255);
        // back spikes
        for (int i = 0; i < 3; i++)
        {
            var a = new Vector2(10 + i * 12, 20); var b = new Vector2(22 + i * 12, 20); var c = new Vector2(15 + i * 12, 5 + i);
            // Drawn in both vertex orders, so the spike fills whichever winding the rasterizer
            // accepts.
            Raylib.ImageDrawTriangle(ref img, a, b, c, orange);
            Raylib.ImageDrawTriangle(ref img, a, c, b, orange);
        }
        // skull and snout
        Raylib.ImageDrawCircle(ref img, 24, 30, 16, dark);
        // Radius 14 over 16 leaves a 2-pixel dark outline.
        Raylib.ImageDrawCircle(ref img, 24, 30, 14, green);
        Raylib.ImageDrawRectangle(ref img, 24, 18, 34, 22, dark);
        Raylib.ImageDrawRectangle(ref img, 24, 20, 33, 18, green);
        Raylib.ImageDrawCircle(ref img, 56, 29, 7, green);
        // neck and lower jaw
        Raylib.ImageDrawRectangle(ref img, 8, 34, 20, 30, green);
        Raylib.ImageDrawRectangle(ref img, 24, 44, 30, 8, belly);
        // Covers y 50 to 55, hiding the belly strip's last two rows.
        Raylib.ImageDrawRectangle(ref img, 22, 50, 32, 6, green);
        // mouth and teeth
        Raylib.ImageDrawRectangle(ref img, 26, 38, 32, 6, new Color(122, 30, 38, 255));
        for (int i = 0; i < 5; i++)
        {
            // Teeth start every 6 pixels, from x 28 to 52; tips at y 43 stay inside the mouth,
            // which ends at 44.
            var a = new Vector2(28 + i * 6, 38); var b = new Vector2(33 + i * 6, 38); var c = new Vector2(30.5f + i * 6, 43);
            Raylib.ImageDrawTriangle(ref img, a, b, c, Color.White);
            Raylib.ImageDrawTriangle(ref img, a, c, b, Color.White);
        }
        // eye
        Raylib.ImageDrawCircle(ref img, 38, 26, 5, new Color(255, 226, 74, 255));
        Raylib.ImageDrawCircle(ref img, 39, 26, 2, new Color(20, 20, 20, 255));
        return img;
    }
}
