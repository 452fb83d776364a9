/*
 * Checks the city's sound board, an AudioHandler component, against a table of the audio sources
 * it must build. The creation test walks that table by position, while a second table pairs play
 * methods with source fields for the restart test. Both name the board's fields as strings, which
 * SourceOf resolves by reflection. Each test makes its own CityWorld, and the last one assembles a
 * board by hand so that a clip can be missing.
 */
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.Audio;
using Xunit;

namespace Gravonix.Tests.City;

public class SoundBoardTests
{
    // source, clip, loop, starts by itself, volume heard (asked-for volumes above 1 play at full volume)
    private static readonly (string Source, string Clip, bool Loop, bool PlayOnShow, float Volume)[] Sources =
    {
        ("DinsaurSoundSource", "DinosaurSound", false, false, 1f),
        ("bgMusicAudioSource", "bgMusic", true, true, 0.2f),
        ("buttonClickSource", "buttonClick", false, false, 1f),
        ("HornClickSource", "horn", false, false, 1f),
        ("FailedClickSource", "Failed", false, false, 1f),
        ("CompleteClickSource", "Complete", false, false, 1f),
        ("WoodenClipSource", "woodenclip", false, false, 1f),
        ("StreetLightSource", "StreetLightsClip", false, false, 1f),
        ("BarrelClipSource", "BarrelClip", false, false, 1f),
        ("MetalFenceSource", "MetalFenceClip", false, false, 1f),
        ("MailBoxSource", "MailBoxClip", false, false, 1f),
        ("BrickWallCollisionSource", "BrickWallCollisionClip", false, false, 1f),
        ("LoadingSoundSource", "Loading_Sound", true, false, 1f),
        ("Gascylindersource", "GasCylinder", false, false, 1f),
        ("Treesoundsource", "TreeClip", false, false, 1f),
        ("CarsoundSource", "CarCollisonClip", false, false, 1f),
        ("HousesoundSource", "HouseCollisionClip", false, false, 1f),
        ("PoleSource", "Polesoundclip", false, false, 1f),
        ("HelpSource", "Helpsound", false, false, 1f),
        ("FemalesoundSource", "SoundFemale", false, false, 1f),
    };

    /// <summary>
    /// Pairs a method name with the field of the source it must start. The click and music methods
    /// are left out: playButtonClickSound adds nothing to the played list, and playMusic takes a
    /// code.
    /// </summary>
    public static IEnumerable<object[]> PlayOperations() => new[]
    {
        new object[] { "PlayRaorSound", "DinsaurSoundSource" },
        new object[] { "playHornClickSound", "HornClickSource" },
        new object[] { "playFailSound", "FailedClickSource" },
        new object[] { "playCompleteSound", "CompleteClickSource" },
        new object[] { "playMailBoxSound", "MailBoxSource" },
        new object[] { "playMetalFenceSound", "MetalFenceSource" },
        new object[] { "playBarrelClipSound", "BarrelClipSource" },
        new object[] { "playStreetLightsSound", "StreetLightSource" },
        new object[] { "playwoodenclipSound", "WoodenClipSource" },
        new object[] { "playBrickWallCollisionSound", "BrickWallCollisionSource" },
        new object[] { "playLoadingSound", "LoadingSoundSource" },
        new object[] { "PlayGasCylinderSound", "Gascylindersource" },
        new object[] { "PlayTreesound", "Treesoundsource" },
        new object[] { "PlayCarsounds", "CarsoundSource" },
        new object[] { "playHousesounds", "HousesoundSource" },
        new object[] { "PlayPolesound", "PoleSource" },
        new object[] { "PlayHelp", "HelpSource" },
        new object[] { "PlayFemaleSound", "FemalesoundSource" },
    };

    /// <summary>
    /// GetField without binding flags finds public fields only, so a misspelt or non-public name
    /// gives null and the helper throws instead of failing an assertion.
    /// </summary>
    private static AudioSource SourceOf(AudioHandler board, string field) =>
        (AudioSource)typeof(AudioHandler).GetField(field)!.GetValue(board)!;

    [Fact]
    public void On_creation_the_board_publishes_itself_builds_its_sources_in_order_and_starts_the_music()
    {
        var w = new CityWorld();
        var board = w.Sound!;
        Assert.Same(board, AudioHandler.instance);

        var built = board.GameObject.GetComponents<AudioSource>();
        // Comparing the counts first catches a surplus source, which the loop over the table would
        // never reach.
        Assert.Equal(Sources.Length, built.Count);
        for (int i = 0; i < Sources.Length; i++)
        {
            var (source, clip, loop, playOnShow, volume) = Sources[i];
            // Matching by index ties the order of the table's rows to the order in which the board
            // adds its sources.
            Assert.Same(built[i], SourceOf(board, source));
            Assert.Equal(clip, built[i].Clip!.Name);
            Assert.Equal(loop, built[i].Loop);
            Assert.Equal(playOnShow, built[i].PlayOnShow);
            Assert.Equal(volume, built[i].Volume);
            // Only the music row may be playing straight after creation.
            Assert.Equal(source == "bgMusicAudioSource", built[i].IsPlaying);
        }
        // IsPlaying would look the same after a second start, so the count proves there was just
        // one.
        Assert.Equal(1, board.bgMusicAudioSource!.StartCount);
    }

    [Theory, MemberData(nameof(PlayOperations))]
    public void Each_play_operation_restarts_its_own_source(string operation, string source)
    {
        var w = new CityWorld();
        var board = w.Sound!;
        // Emptied here so that the "Play" lines counted at the end come from the two calls below.
        GameLog.ClearRecent();

        // The method is found by its name, so renaming one on the board means changing its string
        // in PlayOperations too.
        UiCalls.Invoke(new UiAction(board, operation));
        UiCalls.Invoke(new UiAction(board, operation));

        // Two calls in a row must give two entries, so a source that is already playing starts
        // again.
        Assert.Equal(Enumerable.Repeat(source, 2), w.SoundsPlayed());
        Assert.True(SourceOf(board, source).IsPlaying);
        // PlayFemaleSound also logs "Play" once per call, hence 2; the other operations log no
        // such line.
        Assert.Equal(operation == "PlayFemaleSound" ? 2 : 0, GameLog.RecentLines().Count(l => l == "Play"));
    }

    [Fact]
    public void Music_codes_stop_and_restart_the_music_and_others_do_nothing()
    {
        var w = new CityWorld();
        var music = w.Sound!.bgMusicAudioSource!;
        w.Sound.playButtonClickSound();
        Assert.Empty(w.SoundsPlayed());

        // Codes 0 and 7 arrive while the music plays and must neither stop nor restart it, so the
        // count stays at the 1 from creation.
        w.Sound.playMusic(0);
        w.Sound.playMusic(7);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, music.StartCount);

        // Code -2 stops the music, 0 leaves it stopped, and -1 starts it again, which brings the
        // count to 2.
        w.Sound.playMusic(-2);
        Assert.False(music.IsPlaying);
        w.Sound.playMusic(0);
        Assert.False(music.IsPlaying);
        w.Sound.playMusic(-1);
        Assert.True(music.IsPlaying);
        Assert.Equal(2, music.StartCount);
    }

    [Fact]
    public void A_board_with_an_empty_clip_slot_still_builds_that_source_and_plays_it_silently()
    {
        var w = new CityWorld(soundBoard: false);
        // Created inactive so that the clips can be filled, and one emptied, before SetActive lets
        // the board build its sources.
        var o = w.Scene.Create("board", active: false);
        var board = o.AddComponent<AudioHandler>();
        CityWorld.FillClips(board);
        board.TreeClip = null;
        o.SetActive(true);

        Assert.Same(board, AudioHandler.instance);
        Assert.Null(board.Treesoundsource!.Clip);
        // With no clip the call must return without playing and without a fault being counted.
        board.PlayTreesound();
        Assert.False(board.Treesoundsource.IsPlaying);
        Assert.Equal(0, w.Runtime.FaultCount);
    }
}
