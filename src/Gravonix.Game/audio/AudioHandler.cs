using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Game.State;

namespace Gravonix.Game.Audio;

/// <summary>
/// The sound board of a scene: it holds the game's clips, builds one audio source per sound when it is
/// created, starts the background music, and offers one operation per sound. Every play restarts the
/// sound on its own source, so a sound never overlaps itself while different sounds mix freely.
/// Callers reach it through <see cref="instance"/> and stay silent when the scene has none.
/// Muting is not the board's business: the settings panel pauses all audio.
/// <para>
/// A caller in the world says where its sound comes from with <see cref="From"/> before the play:
/// <c>board.From(Transform).PlayCarsounds()</c> is heard from the car, faded and panned by its distance and side
/// from the camera. Without it a sound is heard straight, as the music and the buttons always are. Each source
/// also belongs to a bus (effects, voices, music, interface), and the roar and the collapse dip the music.
/// </para>
/// </summary>
public class AudioHandler : Behaviour
{
    /// <summary>The board of the current scene, published on creation.</summary>
    public static AudioHandler? instance => RunState.PublishedNow<AudioHandler>();

    // Clips, filled in by the scene.
    public AudioClip? bgMusic;
    public AudioClip? buttonClick;
    public AudioClip? DinosaurSound;
    public AudioClip? Loading_Sound;
    public AudioClip? Failed;
    public AudioClip? Complete;
    public AudioClip? horn;
    public AudioClip? TreeClip;
    public AudioClip? CarCollisonClip;
    public AudioClip? HouseCollisionClip;
    public AudioClip? BrickWallCollisionClip;
    public AudioClip? MailBoxClip;
    public AudioClip? MetalFenceClip;
    public AudioClip? StreetLightsClip;
    public AudioClip? BarrelClip;
    public AudioClip? woodenclip;
    public AudioClip? GasCylinder;
    public AudioClip? Polesoundclip;
    public AudioClip? Helpsound;
    public AudioClip? SoundFemale;

    // Sources, built on creation in this order.
    public AudioSource? DinsaurSoundSource;
    public AudioSource? bgMusicAudioSource;
    public AudioSource? buttonClickSource;
    public AudioSource? HornClickSource;
    public AudioSource? FailedClickSource;
    public AudioSource? CompleteClickSource;
    public AudioSource? WoodenClipSource;
    public AudioSource? StreetLightSource;
    public AudioSource? BarrelClipSource;
    public AudioSource? MetalFenceSource;
    public AudioSource? MailBoxSource;
    public AudioSource? BrickWallCollisionSource;
    public AudioSource? LoadingSoundSource;
    public AudioSource? Gascylindersource;
    public AudioSource? Treesoundsource;
    public AudioSource? CarsoundSource;
    public AudioSource? HousesoundSource;
    public AudioSource? PoleSource;
    public AudioSource? HelpSource;
    public AudioSource? FemalesoundSource;

    protected override void OnCreated()
    {
        RunState.Of(this).Publish(this);
        // Volumes above 1 are asked for on purpose (the loud impacts); a source plays them at full volume.
        DinsaurSoundSource = getAudioSource(DinosaurSound, false, false, 2f);
        bgMusicAudioSource = getAudioSource(bgMusic, true, true, 0.2f);
        buttonClickSource = getAudioSource(buttonClick, false, false, 1f);
        HornClickSource = getAudioSource(horn, false, false, 1f);
        FailedClickSource = getAudioSource(Failed, false, false, 1f);
        CompleteClickSource = getAudioSource(Complete, false, false, 1f);
        WoodenClipSource = getAudioSource(woodenclip, false, false, 1f);
        StreetLightSource = getAudioSource(StreetLightsClip, false, false, 1f);
        BarrelClipSource = getAudioSource(BarrelClip, false, false, 1f);
        MetalFenceSource = getAudioSource(MetalFenceClip, false, false, 3f);
        MailBoxSource = getAudioSource(MailBoxClip, false, false, 1f);
        BrickWallCollisionSource = getAudioSource(BrickWallCollisionClip, false, false, 3f);
        LoadingSoundSource = getAudioSource(Loading_Sound, true, false, 1f);
        Gascylindersource = getAudioSource(GasCylinder, false, false, 4f);
        Treesoundsource = getAudioSource(TreeClip, false, false, 2f);
        CarsoundSource = getAudioSource(CarCollisonClip, false, false, 3f);
        HousesoundSource = getAudioSource(HouseCollisionClip, false, false, 5f);
        PoleSource = getAudioSource(Polesoundclip, false, false, 3f);
        HelpSource = getAudioSource(Helpsound, false, false, 1f);
        FemalesoundSource = getAudioSource(SoundFemale, false, false, 1f);
        SortIntoBuses();
        bgMusicAudioSource.Play();
    }

    /// <summary>How far the music dips under the monster's roar, and under a collapse or a mission kill.</summary>
    public const float RoarDucking = 0.5f, CollapseDucking = 0.6f;

    private void SortIntoBuses()
    {
        bgMusicAudioSource!.Bus = AudioBus.Music;
        LoadingSoundSource!.Bus = AudioBus.Music;
        buttonClickSource!.Bus = AudioBus.Interface;
        FailedClickSource!.Bus = AudioBus.Interface;
        CompleteClickSource!.Bus = AudioBus.Interface;
        DinsaurSoundSource!.Bus = AudioBus.Voices;
        HelpSource!.Bus = AudioBus.Voices;
        FemalesoundSource!.Bus = AudioBus.Voices;
        DinsaurSoundSource.Ducking = RoarDucking;
        HousesoundSource!.Ducking = CollapseDucking;
    }

    /// <summary>
    /// How far each play of a break or a cry strays in pitch, a cosmetic variation (it never touches the game's
    /// random numbers), so a street of breaks is never one sample over and over. Music, buttons and the roar keep theirs.
    /// </summary>
    public const float BreakPitchSpread = 0.05f, CryPitchSpread = 0.06f;

    private float PitchSpreadOf(AudioSource s)
    {
        if (s.Bus == AudioBus.Effects) return BreakPitchSpread;
        return ReferenceEquals(s, HelpSource) || ReferenceEquals(s, FemalesoundSource) ? CryPitchSpread : 0f;
    }

    private Transform? _from;

    /// <summary>The next play of the board is heard from <paramref name="emitter"/> (null: heard straight). Returns the board.</summary>
    public AudioHandler From(Transform? emitter)
    {
        _from = emitter;
        return this;
    }

    /// <summary>Restarts one of the board's sources, heard from where <see cref="From"/> said (the place is used once).</summary>
    public void PlaySource(AudioSource? source)
    {
        var from = _from;
        _from = null;
        if (source == null) return;
        float spread = PitchSpreadOf(source);
        if (spread > 0f) source.Pitch = 1f + Scene.Runtime.Cosmetic.Range(-spread, spread);
        if (from != null && !from.GameObject.IsRemoved) source.PlayFrom(from);
        else source.Play();
    }

    /// <summary>Adds a source to the board's own object with the clip, loop flag, start-by-itself flag and volume, in that order.</summary>
    public AudioSource getAudioSource(AudioClip? clip, bool loop, bool playAwake, float vol)
    {
        var source = AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnShow = playAwake;
        source.Volume = vol;
        return source;
    }

    /// <summary>−2 stops the background music, −1 plays it from the start; other codes do nothing.</summary>
    public void playMusic(int code)
    {
        _from = null;
        if (code == -2) bgMusicAudioSource?.Stop();
        else if (code == -1) bgMusicAudioSource?.Play();
    }

    /// <summary>Screens play their clicks with clips of their own, so this does nothing.</summary>
    public void playButtonClickSound() => _from = null;

    public void PlayRaorSound() => PlaySource(DinsaurSoundSource);
    public void playHornClickSound() => PlaySource(HornClickSource);
    public void playFailSound() => PlaySource(FailedClickSource);
    public void playCompleteSound() => PlaySource(CompleteClickSource);
    public void playMailBoxSound() => PlaySource(MailBoxSource);
    public void playMetalFenceSound() => PlaySource(MetalFenceSource);
    public void playBarrelClipSound() => PlaySource(BarrelClipSource);
    public void playStreetLightsSound() => PlaySource(StreetLightSource);
    public void playwoodenclipSound() => PlaySource(WoodenClipSource);
    public void playBrickWallCollisionSound() => PlaySource(BrickWallCollisionSource);
    public void playLoadingSound() => PlaySource(LoadingSoundSource);
    public void PlayGasCylinderSound() => PlaySource(Gascylindersource);
    public void PlayTreesound() => PlaySource(Treesoundsource);
    public void PlayCarsounds() => PlaySource(CarsoundSource);
    public void playHousesounds() => PlaySource(HousesoundSource);
    public void PlayPolesound() => PlaySource(PoleSource);
    public void PlayHelp() => PlaySource(HelpSource);

    public void PlayFemaleSound()
    {
        PlaySource(FemalesoundSource);
        GameLog.Write("Play");
    }

}
