/*
 * Creates a scene's AudioHandler and fills its clip slots by passing SoundBank names through the
 * replaceable Clips lookup. The lookups run once, during Build, so swapping Clips affects only
 * boards built afterwards. With the default lookup, a name the bank can't supply leaves its slot
 * null.
 */
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Game.Audio;
using Gravonix.Game.State;

namespace Gravonix.Game.Scenes.Gameplay;

/// <summary>The sound board of a gameplay scene, with the game's own synthesized clips.</summary>
public static class SoundBoardBuilder
{
    /// <summary>Where clips come from (the synthesizer); null gives a silent board.</summary>
    public static Func<string, AudioClip?> Clips { get; set; } = name => SoundBank.TryGet(name, out var clip) ? clip : null;

    public static AudioHandler Build(Scene scene, Transform parent)
    {
        var go = scene.Create("AudioHandler", parent);
        // Gorilla is tested before snake, and any other choice falls through to the monster roar.
        // The pick is fixed here, so the track must be chosen before Build runs.
        string roar = LevelPlay.KindTrack.Gorilla.IsChosen ? SoundBank.GorillaRoar : LevelPlay.KindTrack.Snake.IsChosen ? SoundBank.SnakeHiss : SoundBank.MonsterRoar;
        // Several slots reuse one name, such as BuildingCollapse for houses and brick walls, so
        // changing that clip changes each of those sounds.
        return go.AddComponent(new AudioHandler
        {
            bgMusic = Clips(SoundBank.GameMusic),
            buttonClick = Clips(SoundBank.ButtonClick),
            DinosaurSound = Clips(roar),
            Loading_Sound = Clips(SoundBank.MenuMusic),
            Failed = Clips(SoundBank.LevelFailed),
            Complete = Clips(SoundBank.LevelComplete),
            horn = Clips(SoundBank.CarHorn),
            TreeClip = Clips(SoundBank.WoodBreak),
            CarCollisonClip = Clips(SoundBank.MetalCrash),
            HouseCollisionClip = Clips(SoundBank.BuildingCollapse),
            BrickWallCollisionClip = Clips(SoundBank.BuildingCollapse),
            MailBoxClip = Clips(SoundBank.MetalClang),
            MetalFenceClip = Clips(SoundBank.MetalClang),
            StreetLightsClip = Clips(SoundBank.GlassBreak),
            BarrelClip = Clips(SoundBank.Explosion),
            woodenclip = Clips(SoundBank.WoodBreak),
            GasCylinder = Clips(SoundBank.Explosion),
            Polesoundclip = Clips(SoundBank.MetalClang),
            Helpsound = Clips(SoundBank.MaleScream),
            SoundFemale = Clips(SoundBank.FemaleScream),
        });
    }
}
