using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Game.Audio;

namespace Gravonix.Game.Scenes;

/// <summary>The menus' own calm music, heard straight on the music bus while a menu scene is open.</summary>
public static class MenuMusic
{
    /// <summary>The menu music plays at the same share of its bus as the gameplay music does on the sound board.</summary>
    public const float Volume = 0.2f;

    /// <summary>Adds the menu music to a menu scene, unless the scene already has it.</summary>
    public static AudioSource AddTo(Scene scene)
    {
        var clip = SoundBank.Get(SoundBank.MenuMusic);
        foreach (var s in scene.FindBehaviours<AudioSource>(includeHidden: true))
            if (ReferenceEquals(s.Clip, clip)) return s;
        return scene.Create("MenuMusic").AddComponent(new AudioSource
        {
            Clip = clip,
            Loop = true,
            PlayOnShow = true,
            Bus = AudioBus.Music,
            Volume = Volume,
        });
    }
}
