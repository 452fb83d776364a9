namespace Gravonix.Engine.Prefs;

/// <summary>
/// Thrown when the preference store is opened for writing while another running copy of the
/// game holds it. Saving from two copies at once would let one silently overwrite the other's progress.
/// </summary>
public sealed class PreferenceStoreInUseException : IOException
{
    public PreferenceStoreInUseException(string folder, string lockPath, Exception? inner = null)
        : base(
            $"The saved preferences in '{folder}' are in use by another running copy of the game. " +
            "Close the other copy first, or use --prefs to list them read-only.",
            inner)
    {
        Folder = folder;
        LockPath = lockPath;
    }

    /// <summary>The data folder whose store is taken.</summary>
    public string Folder { get; }

    /// <summary>What the other copy holds locked (the data folder itself on Unix).</summary>
    public string LockPath { get; }
}
