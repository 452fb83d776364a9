using Gravonix.Engine.Core;
using Gravonix.Game.State;

namespace Gravonix.Game.LevelPlay;

/// <summary>
/// One monster kind as the level code sees it: the flag that chooses it, its level track, where its
/// chosen variant comes from, how its set-up scales the monster per level, and what the Next button
/// suggests to its shop. The three kinds are rows of one table; code that depends on the kind walks
/// <see cref="InOrder"/> (dinosaur, gorilla, snake) and acts for every kind whose flag reads 1.
/// </summary>
internal sealed class KindTrack
{
    private KindTrack(
        int index, string modeKey, string levelKey, string lockKey, int variantCount, float[] scales,
        Func<RunState, ShopChoice> shop,
        Suggestion[] suggestions, bool logsRandomLevel)
    {
        Index = index; ModeKey = modeKey; LevelKey = levelKey; LockKey = lockKey; VariantCount = variantCount;
        Scales = scales; Shop = shop;
        Suggestions = suggestions; LogsRandomLevel = logsRandomLevel;
    }

    /// <summary>0 dinosaur, 1 gorilla, 2 snake.</summary>
    public int Index { get; }
    /// <summary>"dino_Mode", "gorilla_Mode" or "snake_Mode".</summary>
    public string ModeKey { get; }
    /// <summary>The kind's current-level key.</summary>
    public string LevelKey { get; }
    /// <summary>The kind's unlock key: the highest level that can be picked.</summary>
    public string LockKey { get; }
    /// <summary>Variant indices 0..VariantCount-1 are handled by the set-up; others leave the level without a monster.</summary>
    public int VariantCount { get; }
    /// <summary>Monster scale for level 1, 2, 3, and 4 and above.</summary>
    public float[] Scales { get; }
    /// <summary>What the kind's shop chose, in a run's state.</summary>
    public Func<RunState, ShopChoice> Shop { get; }
    /// <summary>Shop suggestions after a won level, tested in order; the first that holds wins.</summary>
    public Suggestion[] Suggestions { get; }
    /// <summary>The gorilla notes the random level it draws after the last level ("new val:").</summary>
    public bool LogsRandomLevel { get; }

    /// <summary>Whether this kind is played: its saved flag reads 1, or it is the daily run's guest monster.</summary>
    public bool IsChosen => PlayMode.Daily is { } daily ? daily.KindIndex == Index : Prefs.GetInt(ModeKey) == 1;

    /// <summary>The level being played on this kind's track (the daily run plays at a level of its own).</summary>
    public int CurrentLevel => PlayMode.Daily != null ? DailyCity.PlaysAsLevel : Prefs.GetInt(LevelKey);

    /// <summary>
    /// The kind the saved flags choose, or none. After the kind panel exactly one flag reads 1; were
    /// there more, the first in order wins. Gameplay resolves it once, when its head-up controller is made.
    /// </summary>
    public static KindTrack? Chosen()
    {
        foreach (var kind in InOrder) if (kind.IsChosen) return kind;
        return null;
    }

    /// <summary>The variant chosen in the kind's shop, or the daily run's guest variant.</summary>
    public int SelectedVariant(RunState run) =>
        run.Daily.Playing is { } daily && daily.KindIndex == Index ? daily.Variant : Shop(run).playerSelectionIndex;

    /// <summary>Sets the variant the kind's shop opens on next time.</summary>
    public void SuggestVariant(RunState run, int variant) => Shop(run).checkAnimal = variant;

    public const int LastLevel = 10;

    /// <summary>Scale of the monster in level <paramref name="level"/>; null when the level is 0 or below.</summary>
    public float? ScaleFor(int level) => level <= 0 ? null : Scales[Math.Min(level, Scales.Length) - 1];

    /// <summary>The variant to suggest to the shop after a won level, or null when no rule holds.</summary>
    public int? SuggestedVariant(RunState run)
    {
        int saved = Prefs.GetInt(PrefKeys.Score);
        foreach (var s in Suggestions)
        {
            int score = s.ReadsMenuScore ? run.Menu.score : saved;
            if (Prefs.GetInt(s.OwnedKey) != s.OwnedValue && score >= s.MinScore && score <= s.MaxScore) return s.Variant;
        }
        return null;
    }

    private static readonly float[] DinoScales = { 3f, 3.5f, 4f, 5f };
    private static readonly float[] ApeAndSnakeScales = { 1.3f, 1.6f, 1.8f, 2f };

    public static readonly KindTrack Dino = new(
        0, PrefKeys.DinoMode, PrefKeys.CurrentLevel, PrefKeys.LevelLock, 12, DinoScales,
        static run => run.DinoShop,
        new[]
        {
            // A dinosaur variant is owned when its key reads 1.
            new Suggestion(1, PrefKeys.SelectedHorse + "1", 1, 501, 2999),
            new Suggestion(2, PrefKeys.SelectedHorse + "2", 1, 3001, 7999),
            new Suggestion(3, PrefKeys.SelectedHorse + "3", 1, 8001, 11999),
            new Suggestion(4, PrefKeys.SelectedHorse + "4", 1, 12001, 17999),
            new Suggestion(5, PrefKeys.SelectedHorse + "5", 1, 18001, 23999),
            new Suggestion(6, PrefKeys.SelectedHorse + "6", 1, 24001, 29999),
            // The richest suggestion looks at the menu's copy of the score, not the key.
            new Suggestion(7, PrefKeys.SelectedHorse + "7", 1, 30001, int.MaxValue, ReadsMenuScore: true),
        },
        logsRandomLevel: false);

    public static readonly KindTrack Gorilla = new(
        1, PrefKeys.GorillaMode, PrefKeys.CurrentLevelTwo, PrefKeys.LevelLockTwo, 10, ApeAndSnakeScales,
        static run => run.GorillaShop,
        new[]
        {
            // A gorilla or snake variant is owned when its price key reads 0.
            new Suggestion(1, PrefKeys.Animal + "1", 0, 1001, 9999),
            new Suggestion(2, PrefKeys.Animal + "2", 0, 10001, int.MaxValue),
        },
        logsRandomLevel: true);

    public static readonly KindTrack Snake = new(
        2, PrefKeys.SnakeMode, PrefKeys.CurrentLevelThree, PrefKeys.LevelLockThree, 10, ApeAndSnakeScales,
        static run => run.SnakeShop,
        new[]
        {
            new Suggestion(1, PrefKeys.AnimalSnake + "1", 0, 1001, 9999),
            new Suggestion(2, PrefKeys.AnimalSnake + "2", 0, 10001, int.MaxValue),
        },
        logsRandomLevel: false);

    /// <summary>The kinds in the order every kind test runs: dinosaur, gorilla, snake.</summary>
    public static readonly KindTrack[] InOrder = { Dino, Gorilla, Snake };
}

/// <summary>
/// "Suggest variant <see cref="Variant"/> when it is not owned (its key does not read
/// <see cref="OwnedValue"/>) and the score lies in MinScore..MaxScore".
/// </summary>
internal readonly record struct Suggestion(int Variant, string OwnedKey, int OwnedValue, int MinScore, int MaxScore, bool ReadsMenuScore = false);
