using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Game.Settings;
using Raylib_cs;

namespace Gravonix.Desktop.Devices;

/// <summary>
/// Puts the player's settings into effect on the window, the devices and the sound, once per frame before
/// the game's frame runs (each is applied only when it changed): full screen and window size, vertical sync
/// and the frame cap, the three volumes, the key and pad bindings. It also owns the window keys: F11 for
/// full screen (a second press puts the window back where and as big as it was), the screenshot key
/// (saved into the user's pictures folder), pausing when the window loses focus, and the window's size and
/// place, remembered when the game closes.
/// </summary>
public sealed class WindowSettings
{
    private readonly GameSettings _settings;
    private readonly ControlBindings _bindings;
    private readonly DesktopInput _input;
    private readonly bool _paced;

    private string[] _keys = Array.Empty<string>(), _pads = Array.Empty<string>();
    private bool _fullScreen;
    private (int X, int Y, int W, int H) _windowed;
    private (int W, int H) _appliedSize;
    /// <summary>The last hand-made size the settings could not hold (asked once, not every frame).</summary>
    private (int W, int H) _refusedSize;
    private bool? _vsync;
    private int _cap = -1;
    private bool _focused = true;

    /// <summary>Where the last screenshot went (null before the first).</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Asks the window for a capture at the end of this frame's drawing.</summary>
    public Action<string>? RequestCapture;
    /// <summary>Holds the window to a frame rate (0: none); the frame cap setting goes through it.</summary>
    public Action<int> ApplyFrameCap = Raylib.SetTargetFPS;

    public WindowSettings(GameSettings settings, DesktopInput input, bool paced)
    {
        _settings = settings;
        _bindings = new ControlBindings(settings.Store);
        _input = input;
        _paced = paced;
    }

    /// <summary>The size to open the window at: what the command line asked for, else where it was left, else the chosen size.</summary>
    public static (int W, int H) OpeningSize(GameSettings s, LaunchOptions o)
    {
        if (o.SizeGiven) return (o.Width, o.Height);
        if (s.WindowPlace is { } p) return (p.W, p.H);
        return s.Resolution;
    }

    /// <summary>After the window opened: back to its old place, into full screen if that was chosen.</summary>
    public void Opened(LaunchOptions o)
    {
        var place = _settings.WindowPlace;
        if (!o.SizeGiven && place.HasValue) Raylib.SetWindowPosition(place.Value.X, place.Value.Y);
        _appliedSize = _settings.Resolution;
        RememberWindowed();
        if (_settings.WindowMode == WindowMode.FullScreen && !o.SizeGiven) EnterFullScreen();
        ApplyBindings(force: true);
    }

    /// <summary>Applies what changed and reads the window keys; call once per frame before the game's frame.</summary>
    public void Update(Runtime runtime)
    {
        // F11: a press since the last frame, however short.
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) _settings.WindowMode = _fullScreen ? WindowMode.Windowed : WindowMode.FullScreen;

        bool wantFull = _settings.WindowMode == WindowMode.FullScreen;
        if (wantFull != _fullScreen) { if (wantFull) EnterFullScreen(); else LeaveFullScreen(); }

        var size = _settings.Resolution;
        if (size != _appliedSize)
        {
            _appliedSize = size;
            if (!_fullScreen)
            {
                Raylib.SetWindowSize(size.W, size.H);
                _windowed = (_windowed.X, _windowed.Y, size.W, size.H);
            }
            else _windowed = (_windowed.X, _windowed.Y, size.W, size.H);
        }
        else if (!_fullScreen)
        {
            RememberWindowed();
            // A window sized by hand: the settings take its size (and the next change of them steps on from it).
            var own = (_windowed.W, _windowed.H);
            if (own != _appliedSize && own != _refusedSize)
            {
                if (_settings.TakeWindowSize(own.W, own.H)) _appliedSize = own;
                else _refusedSize = own;
            }
        }

        bool vsync = _settings.VSync;
        if (_vsync != vsync)
        {
            _vsync = vsync;
            runtime.Platform.VerticalSync = vsync;
        }
        int cap = _settings.FrameCap;
        if (_paced && cap != _cap) { _cap = cap; ApplyFrameCap(cap); }

        AudioOut.MasterVolume = _settings.MasterVolume / 100f;
        AudioOut.SetBusVolume(AudioBus.Music, _settings.MusicVolume / 100f);
        float fx = _settings.EffectsVolume / 100f;
        AudioOut.SetBusVolume(AudioBus.Effects, fx);
        AudioOut.SetBusVolume(AudioBus.Voices, fx);
        AudioOut.SetBusVolume(AudioBus.Interface, fx);

        ApplyBindings(force: false);

        // Pause when the player turns to another window.
        bool focused = Raylib.IsWindowFocused();
        if (!focused && _focused && _settings.PauseOnFocusLoss) runtime.Focus.WindowLostFocus(runtime.ActiveScene);
        _focused = focused;

        // In photo mode the screenshot key saves the photo instead (the game asks the renderer for it).
        bool photo = runtime.ActiveScene.ServiceIfAny<Gravonix.Game.Photo.PhotoPicture>() is { Active: true };
        if (!photo && (_input.Feed.IsKeyDown(_bindings.KeyOf(ScreenshotAction)) && !_shotHeld || _input.Feed.IsKeyDown(_bindings.PadOf(ScreenshotAction)) && !_shotHeld))
            TakeScreenshot();
        _shotHeld = _input.Feed.IsKeyDown(_bindings.KeyOf(ScreenshotAction)) || _input.Feed.IsKeyDown(_bindings.PadOf(ScreenshotAction));
    }

    private static readonly int ScreenshotAction = ControlBindings.IndexOf("Screenshot");
    private bool _shotHeld;

    private void ApplyBindings(bool force)
    {
        if (!force && _keys.Length > 0 && _bindings.Matches(_keys, _pads)) return;
        _input.Feed.UseMapping(_bindings.Mapping(out _keys, out _pads));
    }

    private void RememberWindowed()
    {
        var at = Raylib.GetWindowPosition();
        _windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void EnterFullScreen()
    {
        RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = true;
    }

    private void LeaveFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullScreen = false;
        // The toggle does not always give the old window back: put its size and place back by hand.
        var (x, y, w, h) = _windowed;
        if (w >= 320 && h >= 240)
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>Saves the window's size and place (windowed only), for the next start.</summary>
    public void Closing()
    {
        if (!_fullScreen) RememberWindowed();
        _settings.WindowPlace = _windowed;
    }

    public bool FullScreen => _fullScreen;

    // ---- screenshots -------------------------------------------------------------------------------

    private void TakeScreenshot()
    {
        var dir = PicturesFolder();
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { GameLog.Warn($"warning: screenshot folder {dir} cannot be made: {e.Message}"); return; }
        var name = "gravonix-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(dir, name);
        LastScreenshot = path;
        RequestCapture?.Invoke(path);
        GameLog.Write($"screenshot saved to {path}");
    }

    /// <summary>
    /// The user's pictures folder: XDG's own setting (XDG_PICTURES_DIR in the user-dirs file), else the system's
    /// "My Pictures", else ~/Pictures; screenshots go into a "Gravonix" folder inside it.
    /// </summary>
    public static string PicturesFolder()
    {
        var env = Environment.GetEnvironmentVariable("GRAVONIX_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? pictures = null;
        if (OperatingSystem.IsLinux())
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
            var file = Path.Combine(config, "user-dirs.dirs");
            try
            {
                if (File.Exists(file))
                    foreach (var line in File.ReadLines(file))
                    {
                        var t = line.Trim();
                        if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                        var v = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                        if (Path.IsPathRooted(v)) pictures = v;
                    }
            }
            catch (IOException) { }
        }
        if (pictures == null)
        {
            var my = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            pictures = string.IsNullOrEmpty(my) ? Path.Combine(home, "Pictures") : my;
        }
        return Path.Combine(pictures, "Gravonix");
    }
}
