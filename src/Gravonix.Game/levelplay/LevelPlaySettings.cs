using Gravonix.Engine.Audio;

namespace Gravonix.Game.LevelPlay;

/// <summary>Settings of the build used by the level screens.</summary>
public static class LevelPlaySettings
{
    /// <summary>The game's store page, opened when the player agrees to rate the game after a break.</summary>
    public const string StorePageLink = "https://gravonix.example/store";
}

/// <summary>Small sound helper of the level screens.</summary>
internal static class Sounds
{
    /// <summary>Plays a clip once on a source (the source's own clip is replaced); skips when either is missing.</summary>
    public static void PlayOnce(AudioSource? source, AudioClip? clip)
    {
        if (source == null || source.IsRemoved || clip == null) return;
        source.Clip = clip;
        source.Loop = false;
        source.Play();
    }
}
