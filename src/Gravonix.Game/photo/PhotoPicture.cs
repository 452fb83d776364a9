using Gravonix.Engine.Core;

namespace Gravonix.Game.Photo;

/// <summary>The finish laid over a photo.</summary>
public enum PhotoFilter { None = 0, Grain = 1, Ink = 2 }

/// <summary>
/// What the window needs to know to draw and save a photo: whether photo mode is on, the finish and the blur
/// the player chose, and a waiting request for a saved picture. Photo mode fills it; the window reads it every
/// frame and answers a request with <see cref="Saved"/> or <see cref="Failed"/>.
/// </summary>
public sealed class PhotoPicture : ISceneService
{
    /// <summary>The largest side of a saved picture we ask any driver for.</summary>
    public const int MaxSide = 8192;

    public PhotoPicture(Scene scene) { }

    /// <summary>Photo mode is on: the world is drawn through the photo's finish and the interface stays hidden.</summary>
    public bool Active;
    public PhotoFilter Filter;
    /// <summary>Depth of field: what is far nearer or further than <see cref="FocusDistance"/> blurs.</summary>
    public bool DepthOfField;
    /// <summary>Metres from the camera to the plane in focus (the monster's chest).</summary>
    public float FocusDistance = 20f;
    /// <summary>
    /// The camera is on the move (flown, turned, tilted or zoomed in the last moment): the window may leave the blur
    /// out until it holds still, as the blur is the dearest part of the finish. A saved picture always has it.
    /// </summary>
    public bool Moving;
    /// <summary>1 saves a picture the window's size, 2 twice as wide and high.</summary>
    public int SizeFactor = 1;

    /// <summary>A picture is asked for and not yet answered.</summary>
    public bool SaveRequested { get; private set; }

    /// <summary>Raised when the window saved the picture (path, width, height).</summary>
    public event Action<string, int, int>? SavedPicture;
    /// <summary>Raised when the picture could not be saved (why, in a few words).</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Asks the window for a picture of the next frame.</summary>
    public void RequestSave() => SaveRequested = true;

    /// <summary>Forgets a request not answered yet (photo mode closed).</summary>
    public void CancelSave() => SaveRequested = false;

    /// <summary>The window saved the picture.</summary>
    public void Saved(string path, int width, int height)
    {
        SaveRequested = false;
        SavedPicture?.Invoke(path, width, height);
    }

    /// <summary>The window could not save the picture.</summary>
    public void Failed(string why)
    {
        SaveRequested = false;
        SaveFailed?.Invoke(why);
    }

    /// <summary>
    /// The size of a saved picture for a window of <paramref name="width"/> × <paramref name="height"/> pixels at
    /// <paramref name="factor"/> times its size (1 or 2; anything else counts as 1), kept within
    /// <paramref name="maxSide"/> on its longer side with the window's shape kept as well as whole pixels allow.
    /// </summary>
    public static (int W, int H) SaveSize(int width, int height, int factor, int maxSide = MaxSide)
    {
        width = Math.Max(1, width); height = Math.Max(1, height); maxSide = Math.Max(1, maxSide);
        int k = factor == 2 ? 2 : 1;
        long w = (long)width * k, h = (long)height * k;
        long longer = Math.Max(w, h);
        if (longer <= maxSide) return ((int)w, (int)h);
        double s = maxSide / (double)longer;
        return (Math.Max(1, (int)Math.Round(w * s)), Math.Max(1, (int)Math.Round(h * s)));
    }
}
