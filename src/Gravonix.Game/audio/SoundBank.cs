using Gravonix.Engine.Audio;
using Gravonix.Game.Audio.Synth;

namespace Gravonix.Game.Audio;

/// <summary>
/// Every sound of the game, synthesized in code: 48 kHz mono samples in -1..1, the same on every run
/// (each clip draws its noise from a generator seeded by its own name). Each clip belongs to a bus and is
/// brought to that bus's loudness (<see cref="TargetLufs"/>) with its peaks under -1 dBFS, so a crash, a cry
/// and a click sit where they should in the mix before any volume is set. A clip is built the first time it is
/// asked for and kept for the rest of the run; the music is longer and is built only when something plays it
/// (or ahead, on a worker thread, by <see cref="WarmUp"/>).
/// <para>
/// Which clip suits which use: the monster's roar for the dinosaur (the gorilla and snake have their own),
/// <see cref="MetalCrash"/> for cars and buses, <see cref="MetalClang"/> for fences, poles, street lights and
/// mail boxes, <see cref="BuildingCollapse"/> for houses and brick walls, <see cref="WoodBreak"/> for trees,
/// benches and barrels, <see cref="Explosion"/> for gas cylinders, the screams for pedestrians' cries,
/// <see cref="MenuMusic"/> for the menus and the loading screen.
/// </para>
/// </summary>
public static class SoundBank
{
    public const int SampleRate = SynthMath.Rate;

    public const string MonsterRoar = "monster_roar";
    public const string GorillaRoar = "gorilla_roar";
    public const string SnakeHiss = "snake_hiss";
    public const string MetalCrash = "metal_crash";
    public const string MetalClang = "metal_clang";
    public const string BuildingCollapse = "building_collapse";
    public const string WoodBreak = "wood_break";
    public const string GlassBreak = "glass_break";
    public const string Crunch = "crunch";
    public const string MaleScream = "scream_male";
    public const string FemaleScream = "scream_female";
    public const string AnimalBleat = "animal_bleat";
    public const string AnimalMoo = "animal_moo";
    public const string CarHorn = "car_horn";
    public const string BusHorn = "bus_horn";
    public const string Explosion = "explosion";
    public const string ButtonClick = "button_click";
    public const string Coin = "coin";
    public const string LevelComplete = "level_complete";
    public const string LevelFailed = "level_failed";
    /// <summary>The gameplay music: several sections, over three minutes before it comes round, with an intensity layer.</summary>
    public const string GameMusic = "music_game";
    /// <summary>The menus' music, a calmer piece.</summary>
    public const string MenuMusic = "music_menu";

    /// <summary>The loudness each bus's clips are brought to, LUFS (the music is set loud because its source plays it at a fifth).</summary>
    public static double TargetLufs(AudioBus bus) => bus switch
    {
        AudioBus.Effects => -18.0,
        AudioBus.Voices => -20.0,
        AudioBus.Music => -14.0,
        _ => -21.0,
    };

    private sealed record Recipe(string Name, AudioBus Bus, Func<SynthRandom, float[]>? Make, Func<SynthRandom, MusicPiece>? Piece = null, int VoiceLimit = 4);

    private static readonly Recipe[] Recipes =
    {
        new(MonsterRoar, AudioBus.Voices, Effects.MonsterRoar, VoiceLimit: 2),
        new(GorillaRoar, AudioBus.Voices, Effects.GorillaRoar, VoiceLimit: 2),
        new(SnakeHiss, AudioBus.Voices, Effects.SnakeHiss, VoiceLimit: 2),
        new(MetalCrash, AudioBus.Effects, Effects.MetalCrash),
        new(MetalClang, AudioBus.Effects, Effects.MetalClang),
        new(BuildingCollapse, AudioBus.Effects, Effects.BuildingCollapse, VoiceLimit: 3),
        new(WoodBreak, AudioBus.Effects, Effects.WoodBreak),
        new(GlassBreak, AudioBus.Effects, Effects.GlassBreak),
        new(Crunch, AudioBus.Effects, Effects.Crunch),
        new(MaleScream, AudioBus.Voices, Effects.MaleScream, VoiceLimit: 3),
        new(FemaleScream, AudioBus.Voices, Effects.FemaleScream, VoiceLimit: 3),
        new(AnimalBleat, AudioBus.Voices, Effects.AnimalBleat, VoiceLimit: 3),
        new(AnimalMoo, AudioBus.Voices, Effects.AnimalMoo, VoiceLimit: 3),
        new(CarHorn, AudioBus.Effects, Effects.CarHorn, VoiceLimit: 3),
        new(BusHorn, AudioBus.Effects, Effects.BusHorn, VoiceLimit: 2),
        new(Explosion, AudioBus.Effects, Effects.Explosion, VoiceLimit: 3),
        new(ButtonClick, AudioBus.Interface, Effects.ButtonClick, VoiceLimit: 2),
        new(Coin, AudioBus.Interface, Effects.Coin),
        new(LevelComplete, AudioBus.Interface, Effects.LevelComplete, VoiceLimit: 1),
        new(LevelFailed, AudioBus.Interface, Effects.LevelFailed, VoiceLimit: 1),
        new(GameMusic, AudioBus.Music, null, Music.GamePiece, VoiceLimit: 1),
        new(MenuMusic, AudioBus.Music, null, Music.MenuPiece, VoiceLimit: 1),
    };

    private static readonly string[] NameList = Array.ConvertAll(Recipes, r => r.Name);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names => NameList;

    /// <summary>The names of the clips made to loop (their last sample runs on into their first).</summary>
    public static IReadOnlyList<string> Loops { get; } = new[] { GameMusic, MenuMusic };

    /// <summary>The bus a clip is made for.</summary>
    /// <exception cref="KeyNotFoundException">There is no clip of that name.</exception>
    public static AudioBus BusOf(string name) => Find(name)?.Bus ?? throw NoSuch(name);

    /// <summary>The clip with this name, built on first use (music: its samples are built when first played).</summary>
    /// <exception cref="KeyNotFoundException">There is no clip of that name.</exception>
    public static AudioClip Get(string name) => TryGet(name, out var clip) ? clip : throw NoSuch(name);

    public static bool TryGet(string name, out AudioClip clip)
    {
        var r = Find(name);
        if (r == null) { clip = null!; return false; }
        clip = Cache.GetOrAdd(name, static (_, rec) => new Lazy<AudioClip>(() => Make(rec), LazyThreadSafetyMode.ExecutionAndPublication), r).Value;
        return true;
    }

    private static AudioClip Make(Recipe r)
    {
        if (r.Piece != null)
        {
            var piece = r.Piece(SynthRandom.For(r.Name));
            return new AudioClip(r.Name, piece.Length, SampleRate, () => piece.Render(TargetLufs(r.Bus))) { VoiceLimit = r.VoiceLimit };
        }
        return new AudioClip(r.Name, Finish(r), SampleRate) { VoiceLimit = r.VoiceLimit };
    }

    private static float[] Finish(Recipe r)
    {
        var x = r.Make!(SynthRandom.For(r.Name));
        Mastering.ToLoudness(x, TargetLufs(r.Bus));
        ClipOps.FadeEnds(x);
        return x;
    }

    private static Recipe? Find(string name)
    {
        foreach (var r in Recipes) if (r.Name == name) return r;
        return null;
    }

    private static KeyNotFoundException NoSuch(string name) =>
        new($"There is no sound named \"{name}\"; the sounds are: {string.Join(", ", NameList)}.");

    /// <summary>The samples of a clip, built afresh (not cached).</summary>
    internal static float[] Build(string name)
    {
        var r = Find(name) ?? throw NoSuch(name);
        if (r.Piece != null) return r.Piece(SynthRandom.For(r.Name)).Render(TargetLufs(r.Bus)).Samples;
        return Finish(r);
    }

    /// <summary>Builds every clip now, music included (an export or a loading screen that must not wait later).</summary>
    public static void BuildAll()
    {
        foreach (var n in NameList) _ = Get(n).Samples;
    }

    /// <summary>
    /// Starts building every clip on a worker thread, the menu music first, so that nothing is built while the
    /// game waits for it. Returns at once.
    /// </summary>
    public static void WarmUp()
    {
        ThreadPool.UnsafeQueueUserWorkItem(static (object? _) =>
        {
            _ = Get(MenuMusic).Samples;
            foreach (var n in NameList) _ = Get(n);
            _ = Get(GameMusic).Samples;
        }, null, preferLocal: false);
    }

    /// <summary>Writes a clip as a 16-bit mono WAV file, to listen to it.</summary>
    public static void WriteWav(string name, string path)
    {
        var clip = Get(name);
        WavFile.Write(path, clip.Samples, clip.SampleRate);
    }

    /// <summary>Writes a clip as a 16-bit mono WAV stream.</summary>
    public static void WriteWav(AudioClip clip, Stream to) => WavFile.Write(to, clip.Samples, clip.SampleRate);
}
