using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Game.Audio;

namespace Gravonix.Game.Scenes;

/// <summary>The menus' own calm music, heard straight on the music bus while a menu scene is open.</summary>
public static class MenuMusic
{
    /// <summary>The menu music plays at the same share of its bus as the gameplay music does on the sound board.</summary>
    public const float Volume = 0.2f;

    public static AudioSource AddTo(Scene scene) =>
        scene.Create("MenuMusic").AddComponent(new AudioSource
        {
            Clip = SoundBank.Get(SoundBank.MenuMusic),
            Loop = true,
            PlayOnShow = true,
            Bus = AudioBus.Music,
            Volume = Volume,
        });
}
