using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Game.Audio;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The sound board of a gameplay scene, with the game's own synthesized clips.</summary>
public static class SoundBoardBuilder
{
    /// <summary>Where clips come from (the synthesizer); null gives a silent board.</summary>
    public static Func<string, AudioClip?> Clips { get; set; } = _ => null;

    public static AudioHandler Build(Scene scene, Transform parent)
    {
        var go = scene.Create("AudioHandler", parent);
        string roar = Prefs.GetInt(PrefKeys.GorillaMode) == 1 ? "gorilla_roar" : Prefs.GetInt(PrefKeys.SnakeMode) == 1 ? "snake_hiss" : "roar";
        return go.AddComponent(new AudioHandler
        {
            bgMusic = Clips("music"),
            buttonClick = Clips("click"),
            DinosaurSound = Clips(roar),
            Loading_Sound = Clips("coin"),
            Failed = Clips("failed"),
            Complete = Clips("complete"),
            horn = Clips("bus_horn"),
            TreeClip = Clips("wood_break"),
            CarCollisonClip = Clips("crash"),
            HouseCollisionClip = Clips("collapse"),
            BrickWallCollisionClip = Clips("collapse"),
            MailBoxClip = Clips("crash"),
            MetalFenceClip = Clips("crash"),
            StreetLightsClip = Clips("glass_break"),
            BarrelClip = Clips("explosion"),
            woodenclip = Clips("wood_break"),
            GasCylinder = Clips("explosion"),
            Polesoundclip = Clips("crash"),
            Helpsound = Clips("scream_male"),
            SoundFemale = Clips("scream_female"),
        });
    }
}
