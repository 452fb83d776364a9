using System.Globalization;
using Gravonix.Engine.Prefs;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Settings;

namespace Gravonix.Game.State;

/// <summary>One day's best of the daily city (0 when the day was not played).</summary>
public readonly record struct DailyBest(DateOnly Day, int Score);

/// <summary>
/// One day's rampage: the day, the city's generator and look, the seed of its layout, and the day's guest
/// monster (a kind and variant lent for the run, owned or not: nothing is bought).
/// </summary>
public sealed record DailyRun(DateOnly Day, CityRow Row, int Seed, MonsterKind Kind, int Variant)
{
    /// <summary>0 dinosaur, 1 gorilla, 2 snake: the kind's place in the kind tables.</summary>
    public int KindIndex => (int)Kind;
    /// <summary>The day's city plan.</summary>
    public CityLayout Plan() => CityShapes.Plan(Row.Shape, Seed);
}

/// <summary>
/// The daily run being played, kept in the run state and never in the saved progress: while it is set, the
/// level code reads its kind, variant and city from here instead of the saved choices, and plays free roam.
/// Every scene but the daily city's clears it as it is built.
/// </summary>
public sealed class DailyState
{
    public DailyRun? Playing;
}

/// <summary>
/// The daily city: every calendar day has a city of its own, the same for every player that day, made by the
/// city generators from a seed taken from the date alone (no clock, no random source). The day picks one of
/// the three cities' generators and their look, and the seed lays out the streets. The best score of each
/// day is kept on this computer under the game's own keys ("gravonix.daily." and the date), never a
/// saved-progress key.
/// </summary>
public static class DailyCity
{
    public const string BestPrefix = GameSettings.Prefix + "daily.";
    /// <summary>The daily rampage: a free roam of three minutes of game time.</summary>
    public const float RampageSeconds = 180f;
    /// <summary>The monster plays at the size and from the spawn point of this level.</summary>
    public const int PlaysAsLevel = 10;
    /// <summary>Days the bar chart shows, today last.</summary>
    public const int ChartDays = 14;

    /// <summary>The seed of a day's city: the date's number mixed so that neighbouring days are far apart.</summary>
    public static int SeedFor(DateOnly day)
    {
        uint x = (uint)day.DayNumber * 0x9E3779B1u;
        x ^= x >> 15; x *= 0x85EBCA77u; x ^= x >> 13; x *= 0xC2B2AE3Du; x ^= x >> 16;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>The city row (generator and look) of a day: the three cities take turns.</summary>
    public static CityRow RowFor(DateOnly day) => CityRow.InOrder[day.DayNumber % CityRow.InOrder.Length];

    /// <summary>The plan of a day's city.</summary>
    public static CityLayout Plan(DateOnly day) => CityShapes.Plan(RowFor(day).Shape, SeedFor(day));

    /// <summary>
    /// The day's guest monster: the kind and then the variant drawn from other bits of the day's seed than
    /// the city's turn, so a city does not always come with the same kind.
    /// </summary>
    public static (MonsterKind Kind, int Variant) MonsterFor(DateOnly day)
    {
        uint x = (uint)SeedFor(day);
        var kind = (MonsterKind)((x >> 8) % 3);
        int variant = (int)((x >> 16) % (uint)MonsterArt.Count(kind));
        return (kind, variant);
    }

    /// <summary>Everything a day's rampage is made of.</summary>
    public static DailyRun For(DateOnly day)
    {
        var (kind, variant) = MonsterFor(day);
        return new DailyRun(day, RowFor(day), SeedFor(day), kind, variant);
    }

    /// <summary>A day as the panels write it: "THURSDAY 24 DECEMBER".</summary>
    public static string DayName(DateOnly day) => day.ToString("dddd d MMMM", CultureInfo.InvariantCulture).ToUpperInvariant();

    /// <summary>The player's local date from a device clock.</summary>
    public static DateOnly Today(DateTime now) => DateOnly.FromDateTime(now);

    /// <summary>The key of a day's best ("gravonix.daily.2026-12-24").</summary>
    public static string BestKey(DateOnly day) => BestPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static int BestOf(IPreferenceStore store, DateOnly day) => Math.Max(0, store.GetInt(BestKey(day), 0));

    /// <summary>Keeps a day's score when it beats the day's best; returns whether it did.</summary>
    public static bool Keep(IPreferenceStore store, DateOnly day, int score)
    {
        if (score <= BestOf(store, day)) return false;
        store.SetInt(BestKey(day), score);
        return true;
    }

    /// <summary>The bests of the last <see cref="ChartDays"/> days, oldest first, today last.</summary>
    public static DailyBest[] LastDays(IPreferenceStore store, DateOnly today)
    {
        var days = new DailyBest[ChartDays];
        for (int i = 0; i < ChartDays; i++)
        {
            var d = today.AddDays(i - (ChartDays - 1));
            days[i] = new DailyBest(d, BestOf(store, d));
        }
        return days;
    }
}
