using Gravonix.Engine.Prefs;

namespace Gravonix.Game.State;

/// <summary>
/// How smooth the edges of the 3D view are: off, or 2 or 4 samples per pixel. The choice is the player's and is
/// kept with the game's settings, apart from saved progress; until one is made the window picks it when it opens
/// (off when drawing is done by the processor, 4 samples on a graphics card). The window applies a change on
/// the next frame.
/// </summary>
public static class AntialiasingSetting
{
    /// <summary>The preference key; no saved-progress key starts with "gravonix.".</summary>
    public const string Key = "gravonix.antialiasing";

    /// <summary>Stored when the player leaves the choice to the window.</summary>
    public const int Automatic = -1;

    /// <summary>The choices in the order a settings screen offers them: samples per pixel, 0 for off.</summary>
    public static readonly int[] Choices = { 0, 2, 4 };

    /// <summary>The samples per pixel the player chose, or null when the window picks.</summary>
    public static int? Chosen(IPreferenceStore store)
    {
        int v = store.GetInt(Key, Automatic);
        return IsChoice(v) ? v : null;
    }

    /// <summary>Keeps the player's choice; null hands it back to the window.</summary>
    public static void Choose(IPreferenceStore store, int? samples)
    {
        if (samples is { } s && !IsChoice(s))
            throw new ArgumentOutOfRangeException(nameof(samples), s, "antialiasing is 0 (off), 2 or 4 samples per pixel");
        store.SetInt(Key, samples ?? Automatic);
    }

    /// <summary>The samples to draw with: the player's choice, else the window's default for its kind of renderer.</summary>
    public static int Effective(IPreferenceStore store, bool softwareRenderer) =>
        Chosen(store) ?? DefaultFor(softwareRenderer);

    /// <summary>Off when the processor draws (every sample costs it a full pixel), 4 samples on a graphics card.</summary>
    public static int DefaultFor(bool softwareRenderer) => softwareRenderer ? 0 : 4;

    /// <summary>A label for a settings screen: "OFF", "2X", "4X", or "AUTO" when the window picks.</summary>
    public static string Label(int? samples) => samples switch { null => "AUTO", 0 => "OFF", 2 => "2X", _ => "4X" };

    /// <summary>The next choice after <paramref name="samples"/>, cycling AUTO, OFF, 2X, 4X.</summary>
    public static int? Next(int? samples) => samples switch { null => 0, 0 => 2, 2 => 4, _ => null };

    private static bool IsChoice(int v) => v is 0 or 2 or 4;
}
