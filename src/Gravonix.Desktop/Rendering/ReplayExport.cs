using System.Globalization;
using Gravonix.Desktop.Devices;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Game.Replay;
using ImageMagick;
using Raylib_cs;

namespace Gravonix.Desktop.Rendering;

/// <summary>
/// Saves a replay as an animated GIF: the kept seconds are drawn again from the ring's poses into a texture of
/// their own, a few frames per window frame so the window keeps answering, through the replay's camera as the
/// player left it, at the speed the player chose; the pictures are then put together by ImageMagick on a worker
/// thread and written into the pictures folder beside the screenshots. Nothing is read back from the screen.
/// </summary>
public sealed unsafe class ReplayExport : IDisposable
{
    /// <summary>Width of the saved animation (its height follows the window's shape), frames a second, most frames.</summary>
    public const int Width = 480, FramesPerSecond = 12, MostFrames = 240;
    /// <summary>Frames drawn per window frame while an export runs.</summary>
    public const int FramesPerWindowFrame = 3;

    private RenderTexture2D _target;
    private readonly ReplayFrame _frame = new();
    private readonly List<byte[]> _pictures = new();
    private ReplayPicture? _picture;
    private ReplayRing? _ring;
    private double _from, _step;
    private int _next, _count, _w, _h;
    private int _delay;
    private Task<string?>? _writing;
    private string _path = "";

    /// <summary>Whether an export is being drawn or written.</summary>
    public bool Busy => _ring != null || _writing != null;

    /// <summary>Where the animations go (tests and the command line may point it elsewhere).</summary>
    public Func<string> Folder = WindowSettings.PicturesFolder;

    /// <summary>Call once per window frame before anything is drawn to the window: starts, continues or finishes an export.</summary>
    public void Work(Scene scene, SceneScan scan, StaticBatcher batcher, WorldRenderer world, int screenW, int screenH)
    {
        var picture = scene.ServiceIfAny<ReplayPicture>();
        if (_writing != null) { Finish(picture); return; }
        if (_ring == null)
        {
            if (picture == null || !picture.TakeExport() || picture.Ring == null || picture.Ring.IsEmpty || picture.Camera == null) return;
            Begin(picture, screenW, screenH);
        }
        if (_picture != picture || picture == null || !picture.Showing || picture.Camera == null || !picture.Camera.Alive()) { Abandon(); return; }

        for (int k = 0; k < FramesPerWindowFrame && _next < _count; k++, _next++)
        {
            _ring!.Compose(_from + _next * _step, _frame);
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(Interface.UiPainter.C((scene.ServiceIfAny<SceneLook>() ?? new SceneLook()).FogColor));
            world.Draw(scene, scan, batcher, picture.Camera, _w, _h, _frame);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            _pictures.Add(ReadBack());
        }
        picture.ExportProgress = 0.9f * _next / Math.Max(1, _count);
        if (_next >= _count) StartWriting();
    }

    private void Begin(ReplayPicture picture, int screenW, int screenH)
    {
        _picture = picture;
        _ring = picture.Ring;
        _w = Width;
        _h = Math.Max(2, (int)MathF.Round(Width * (screenH / (float)Math.Max(1, screenW)) / 2f) * 2);
        if (_target.Id == 0 || _target.Texture.Width != _w || _target.Texture.Height != _h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(_w, _h);
        }
        // The kept seconds at the chosen speed, at most MostFrames pictures.
        float speed = picture.Speed > 0f ? picture.Speed : 1f;
        double seconds = (_ring!.End - _ring.Start) / speed;
        _count = Math.Clamp((int)Math.Ceiling(seconds * FramesPerSecond), 2, MostFrames);
        _step = (_ring.End - _ring.Start) / (_count - 1);
        _delay = Math.Max(2, (int)Math.Round(100.0 * seconds / _count));
        _from = _ring.Start;
        _next = 0;
        _pictures.Clear();
        picture.ExportProgress = 0f;
        var dir = Folder();
        _path = Path.Combine(dir, "gravonix-replay-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".gif");
    }

    private byte[] ReadBack()
    {
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            // A texture drawn to is upside down to an image.
            Raylib.ImageFlipVertical(ref img);
            var bytes = new byte[_w * _h * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void StartWriting()
    {
        var pictures = _pictures.ToArray();
        _pictures.Clear();
        int w = _w, h = _h, delay = _delay;
        string path = _path;
        _ring = null;
        _writing = Task.Run(() => Write(pictures, w, h, delay, path));
    }

    /// <summary>Puts the pictures together as a looping GIF; returns null when written, else why not.</summary>
    public static string? Write(IReadOnlyList<byte[]> pictures, int w, int h, int delay, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var frames = new MagickImageCollection();
            var settings = new PixelReadSettings((uint)w, (uint)h, StorageType.Char, PixelMapping.RGBA);
            foreach (var p in pictures)
            {
                var img = new MagickImage(p, settings);
                img.HasAlpha = false;
                img.AnimationDelay = (uint)delay;
                frames.Add(img);
            }
            frames[0].AnimationIterations = 0;
            frames.Quantize(new QuantizeSettings { Colors = 128, DitherMethod = DitherMethod.No });
            frames.Optimize();
            string part = path + ".part";
            frames.Write(part, MagickFormat.Gif);
            File.Move(part, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or MagickException)
        {
            return e.Message;
        }
    }

    private void Finish(ReplayPicture? picture)
    {
        if (!_writing!.IsCompleted) { if (picture != null) picture.ExportProgress = 0.95f; return; }
        string? problem = _writing.IsFaulted ? _writing.Exception?.GetBaseException().Message : _writing.Result;
        _writing = null;
        if (picture != null) picture.ExportProgress = -1f;
        if (problem == null)
        {
            GameLog.Write($"replay saved to {_path}");
            picture?.Saved(_path);
        }
        else
        {
            GameLog.Warn($"warning: the replay could not be saved to {_path}: {problem}");
            picture?.Saved(null);
        }
    }

    private void Abandon()
    {
        _ring = null;
        _pictures.Clear();
        if (_picture != null) _picture.ExportProgress = -1f;
        _picture = null;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
