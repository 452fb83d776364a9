using System.Globalization;
using Gravonix.Engine.Prefs;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Settings;

namespace Gravonix.Game.State;

/// <summary>One day's best of the daily city (0 when the day was not played).</summary>
public readonly record struct DailyBest(DateOnly Day, int Score);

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
    /// <summary>The daily rampage: a free roam of three minutes of game time with this monster (dinosaur, first variant).</summary>
    public const float RampageSeconds = 180f;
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
