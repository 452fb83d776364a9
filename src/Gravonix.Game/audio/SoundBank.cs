using Gravonix.Engine.Audio;
using Gravonix.Game.Audio.Synth;

namespace Gravonix.Game.Audio;

/// <summary>
/// Every sound of the game, synthesized in code: 22050 Hz mono samples in -1..1, the same on every run
/// (each clip draws its noise from a generator seeded by its own name). A clip is built the first time it
/// is asked for and kept for the rest of the run.
/// <para>
/// Which clip suits which use: the monster's roar for the dinosaur (the gorilla and snake have their own),
/// <see cref="MetalCrash"/> for cars and buses, <see cref="MetalClang"/> for fences, poles, street lights and
/// mail boxes, <see cref="BuildingCollapse"/> for houses and brick walls, <see cref="WoodBreak"/> for trees,
/// benches and barrels, <see cref="Explosion"/> for gas cylinders, the screams for pedestrians' cries,
/// <see cref="MenuMusic"/> for the loading screen.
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
    /// <summary>The gameplay music, a seamless loop.</summary>
    public const string GameMusic = "music_game";
    /// <summary>The menus' music, a calmer seamless loop.</summary>
    public const string MenuMusic = "music_menu";

    private static readonly (string Name, Func<SynthRandom, float[]> Make)[] Recipes =
    {
        (MonsterRoar, Effects.MonsterRoar),
        (GorillaRoar, Effects.GorillaRoar),
        (SnakeHiss, Effects.SnakeHiss),
        (MetalCrash, Effects.MetalCrash),
        (MetalClang, Effects.MetalClang),
        (BuildingCollapse, Effects.BuildingCollapse),
        (WoodBreak, Effects.WoodBreak),
        (GlassBreak, Effects.GlassBreak),
        (Crunch, Effects.Crunch),
        (MaleScream, Effects.MaleScream),
        (FemaleScream, Effects.FemaleScream),
        (AnimalBleat, Effects.AnimalBleat),
        (AnimalMoo, Effects.AnimalMoo),
        (CarHorn, Effects.CarHorn),
        (BusHorn, Effects.BusHorn),
        (Explosion, Effects.Explosion),
        (ButtonClick, Effects.ButtonClick),
        (Coin, Effects.Coin),
        (LevelComplete, Effects.LevelComplete),
        (LevelFailed, Effects.LevelFailed),
        (GameMusic, Music.GameLoop),
        (MenuMusic, Music.MenuLoop),
    };

    private static readonly string[] NameList = Array.ConvertAll(Recipes, r => r.Name);
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> Names => NameList;

    /// <summary>The names of the clips made to loop (their last sample runs on into their first).</summary>
    public static IReadOnlyList<string> Loops { get; } = new[] { GameMusic, MenuMusic };

    /// <summary>The clip with this name, built on first use.</summary>
    /// <exception cref="KeyNotFoundException">There is no clip of that name.</exception>
    public static AudioClip Get(string name) =>
        TryGet(name, out var clip) ? clip : throw new KeyNotFoundException($"There is no sound named \"{name}\"; the sounds are: {string.Join(", ", NameList)}.");

    public static bool TryGet(string name, out AudioClip clip)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out clip!)) return true;
            for (int i = 0; i < Recipes.Length; i++)
            {
                if (Recipes[i].Name != name) continue;
                clip = new AudioClip(name, Build(name), SampleRate);
                Cache[name] = clip;
                return true;
            }
            clip = null!;
            return false;
        }
    }

    /// <summary>The samples of a clip, built afresh (not cached).</summary>
    internal static float[] Build(string name)
    {
        foreach (var r in Recipes) if (r.Name == name) return r.Make(SynthRandom.For(name));
        throw new KeyNotFoundException($"There is no sound named \"{name}\".");
    }

    /// <summary>Builds every clip now (a loading screen can call it so no sound is built mid-game).</summary>
    public static void BuildAll()
    {
        foreach (var n in NameList) Get(n);
    }

    /// <summary>Writes a clip as a 16-bit mono WAV file, to listen to it.</summary>
    public static void WriteWav(string name, string path)
    {
        var clip = Get(name);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        WriteWav(clip, f);
    }

    /// <summary>Writes a clip as a 16-bit mono WAV stream.</summary>
    public static void WriteWav(AudioClip clip, Stream to)
    {
        using var w = new BinaryWriter(to, System.Text.Encoding.ASCII, leaveOpen: true);
        int n = clip.Samples.Length;
        int dataBytes = n * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in clip.Samples)
        {
            float v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            w.Write((short)MathF.Round(v * 32767f));
        }
    }
}
