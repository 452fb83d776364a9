using System.Globalization;
using Gravonix.Engine.Prefs;
using Gravonix.Game.Monster;

namespace Gravonix.Game.Settings;

/// <summary>Whether the window fills the screen.</summary>
public enum WindowMode { Windowed = 0, FullScreen = 1 }

/// <summary>When the on-screen stick and buttons show on a computer.</summary>
public enum TouchControlsMode { WhenTouched = 0, Always = 1 }

/// <summary>
/// The player's settings, kept in the preference store under keys of our own that all start with
/// "gravonix." (no saved-progress key does). Every read goes to the store, which answers from memory,
/// so screens and the window always see the latest value; every write is on disk when it returns.
/// Values read back are limited to their ranges, so a hand-edited store cannot break the game.
/// </summary>
public sealed class GameSettings
{
    public const string Prefix = "gravonix.";
    public const string WindowModeKey = "gravonix.window.mode", ResolutionKey = "gravonix.window.size";
    public const string WindowXKey = "gravonix.window.x", WindowYKey = "gravonix.window.y";
    public const string WindowWidthKey = "gravonix.window.width", WindowHeightKey = "gravonix.window.height";
    public const string VSyncKey = "gravonix.vsync", FrameCapKey = "gravonix.framecap";
    public const string MasterVolumeKey = "gravonix.volume.master", MusicVolumeKey = "gravonix.volume.music", EffectsVolumeKey = "gravonix.volume.effects";
    public const string MouseSensitivityKey = "gravonix.mouse.sensitivity", InvertYKey = "gravonix.mouse.invert", FreeLookKey = "gravonix.mouse.freelook";
    public const string FieldOfViewKey = "gravonix.fov";
    public const string ShakeKey = "gravonix.comfort.shake", HitStopKey = "gravonix.comfort.hitstop";
    public const string DebrisKey = "gravonix.comfort.debris";
    public const string TouchControlsKey = "gravonix.touch", SteeringKey = "gravonix.steering";
    public const string HintsSeenKey = "gravonix.hints.seen", PauseOnFocusLossKey = "gravonix.pause.focus";
    public const string AdvertsKey = "gravonix.adverts";
    public const string SonarKey = "gravonix.sonar";
    public const string ReplayKey = "gravonix.replay";
    public const string PhotoButtonKey = "gravonix.photo.button";
    /// <summary>Key bindings: "gravonix.key." + action name, and "gravonix.pad." + action name.</summary>
    public const string KeyBindingPrefix = "gravonix.key.", PadBindingPrefix = "gravonix.pad.";

    /// <summary>Window sizes offered, from 800×600 up; "the desktop" picks the screen's own size in full screen.</summary>
    public static readonly (int W, int H)[] Resolutions =
    {
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1600, 900), (1680, 1050), (1920, 1080), (2560, 1080), (2560, 1440),
    };
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int MinFov = 50, MaxFov = 90, DefaultFov = 60;

    public IPreferenceStore Store { get; }

    public GameSettings(IPreferenceStore store) { Store = store; }

    private int Int(string key, int fallback, int min, int max) => Math.Clamp(Store.GetInt(key, fallback), min, max);

    public WindowMode WindowMode { get => (WindowMode)Int(WindowModeKey, 0, 0, 1); set => Store.SetInt(WindowModeKey, (int)value); }

    /// <summary>The window size chosen in the settings (the window's own size when none was chosen).</summary>
    public (int W, int H) Resolution
    {
        get
        {
            var s = Store.GetString(ResolutionKey, "1280x720");
            var parts = s.Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) &&
                int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w >= 640 && h >= 480 && w <= 8192 && h <= 8192)
                return (w, h);
            return (1280, 720);
        }
        set => Store.SetString(ResolutionKey, string.Create(CultureInfo.InvariantCulture, $"{value.W}x{value.H}"));
    }

    /// <summary>
    /// The player sized the window by hand: that size becomes the chosen one, so the settings show the window as it is.
    /// A size the key cannot hold (smaller than 640 x 480) is left out: it would read back as 1280 x 720 and the window
    /// would be put to that. Returns whether the settings now hold the window's size.
    /// </summary>
    public bool TakeWindowSize(int w, int h)
    {
        if (w < 640 || h < 480 || w > 8192 || h > 8192) return false;
        if (Resolution != (w, h)) Resolution = (w, h);
        return true;
    }

    public bool VSync { get => Store.GetInt(VSyncKey, 1) != 0; set => Store.SetInt(VSyncKey, value ? 1 : 0); }
    /// <summary>Frames per second at most (0 = no cap).</summary>
    public int FrameCap { get => Int(FrameCapKey, 60, 0, 1000); set => Store.SetInt(FrameCapKey, Math.Clamp(value, 0, 1000)); }

    /// <summary>Volumes in per cent.</summary>
    public int MasterVolume { get => Int(MasterVolumeKey, 100, 0, 100); set => Store.SetInt(MasterVolumeKey, Math.Clamp(value, 0, 100)); }
    public int MusicVolume { get => Int(MusicVolumeKey, 80, 0, 100); set => Store.SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100)); }
    public int EffectsVolume { get => Int(EffectsVolumeKey, 100, 0, 100); set => Store.SetInt(EffectsVolumeKey, Math.Clamp(value, 0, 100)); }

    /// <summary>Mouse look speed in per cent of the usual (10..300).</summary>
    public int MouseSensitivity { get => Int(MouseSensitivityKey, 100, 10, 300); set => Store.SetInt(MouseSensitivityKey, Math.Clamp(value, 10, 300)); }
    public bool InvertY { get => Store.GetInt(InvertYKey, 0) != 0; set => Store.SetInt(InvertYKey, value ? 1 : 0); }
    /// <summary>The mouse swings the view without a button held.</summary>
    public bool FreeLook { get => Store.GetInt(FreeLookKey, 0) != 0; set => Store.SetInt(FreeLookKey, value ? 1 : 0); }
    public int FieldOfView { get => Int(FieldOfViewKey, DefaultFov, MinFov, MaxFov); set => Store.SetInt(FieldOfViewKey, Math.Clamp(value, MinFov, MaxFov)); }

    /// <summary>Camera shake in per cent of the full effect (0 = none).</summary>
    public int Shake { get => Int(ShakeKey, 100, 0, 100); set => Store.SetInt(ShakeKey, Math.Clamp(value, 0, 100)); }
    /// <summary>The short freeze on a collapse or a mission kill, in per cent (0 = none).</summary>
    public int HitStop { get => Int(HitStopKey, 100, 0, 100); set => Store.SetInt(HitStopKey, Math.Clamp(value, 0, 100)); }

    /// <summary>How much rubble and dust a break throws, in per cent (0 = none).</summary>
    public int Debris { get => Int(DebrisKey, 100, 0, 100); set => Store.SetInt(DebrisKey, Math.Clamp(value, 0, 100)); }

    public TouchControlsMode TouchControls { get => (TouchControlsMode)Int(TouchControlsKey, 0, 0, 1); set => Store.SetInt(TouchControlsKey, (int)value); }
    public SteeringMode Steering { get => (SteeringMode)Int(SteeringKey, (int)SteeringMode.Turn, 0, 1); set => Store.SetInt(SteeringKey, (int)value); }
    public bool HintsSeen { get => Store.GetInt(HintsSeenKey, 0) != 0; set => Store.SetInt(HintsSeenKey, value ? 1 : 0); }
    public bool PauseOnFocusLoss { get => Store.GetInt(PauseOnFocusLossKey, 1) != 0; set => Store.SetInt(PauseOnFocusLossKey, value ? 1 : 0); }

    /// <summary>"Adverts and breaks": the house adverts, the timed breaks of play and the rate prompt (on unless the player turned them off).</summary>
    public bool AdvertsAndBreaks { get => AdvertsAndBreaksOn(Store); set => Store.SetInt(AdvertsKey, value ? 1 : 0); }

    /// <summary>The "Adverts and breaks" setting, read without making a settings object (it is read every frame).</summary>
    public static bool AdvertsAndBreaksOn(IPreferenceStore store) => store.GetInt(AdvertsKey, 1) != 0;

    /// <summary>"Sonar roar": a held roar marks what is left to find (on unless the player turned it off).</summary>
    public bool SonarRoar { get => SonarOn(Store); set => Store.SetInt(SonarKey, value ? 1 : 0); }

    /// <summary>The "Sonar roar" setting, read without making a settings object (it is read every frame).</summary>
    public static bool SonarOn(IPreferenceStore store) => store.GetInt(SonarKey, 1) != 0;

    /// <summary>"Instant replay": the last seconds of play are kept to watch again (on unless turned off; it costs memory).</summary>
    public bool InstantReplay { get => ReplayOn(Store); set => Store.SetInt(ReplayKey, value ? 1 : 0); }

    /// <summary>The "Instant replay" setting, read without making a settings object (it is read every frame).</summary>
    public static bool ReplayOn(IPreferenceStore store) => store.GetInt(ReplayKey, 1) != 0;

    /// <summary>"Photo button": the pause panel offers PHOTO (on unless the player turned it off; the photo key works either way).</summary>
    public bool PhotoButton { get => PhotoButtonOn(Store); set => Store.SetInt(PhotoButtonKey, value ? 1 : 0); }

    /// <summary>The "Photo button" setting, read without making a settings object (it is read every frame).</summary>
    public static bool PhotoButtonOn(IPreferenceStore store) => store.GetInt(PhotoButtonKey, 1) != 0;

    /// <summary>Where the window last stood and how big it was (null before the first run closed it).</summary>
    public (int X, int Y, int W, int H)? WindowPlace
    {
        get
        {
            if (!Store.HasKey(WindowWidthKey)) return null;
            int w = Store.GetInt(WindowWidthKey), h = Store.GetInt(WindowHeightKey);
            if (w < 320 || h < 240 || w > 8192 || h > 8192) return null;
            return (Math.Clamp(Store.GetInt(WindowXKey), -8192, 8192), Math.Clamp(Store.GetInt(WindowYKey), -8192, 8192), w, h);
        }
        set
        {
            if (value is not { } p) return;
            Store.SetInt(WindowXKey, p.X); Store.SetInt(WindowYKey, p.Y);
            Store.SetInt(WindowWidthKey, p.W); Store.SetInt(WindowHeightKey, p.H);
        }
    }

    /// <summary>Whether a key is one of ours (and so never one of saved progress).</summary>
    public static bool IsSettingsKey(string key) => key.StartsWith(Prefix, StringComparison.Ordinal);
}
