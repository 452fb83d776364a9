using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;

namespace Gravonix.Game.Audio;

/// <summary>The sound board of a scene: one audio source per kind of sound, and operations that play them.</summary>
public class AudioHandler : Behaviour
{
    public static AudioHandler? instance;

    public AudioSource? DinsaurSoundSource;
    public AudioSource? HelpSource;

    internal static void ResetStatics() { instance = null; }
}
