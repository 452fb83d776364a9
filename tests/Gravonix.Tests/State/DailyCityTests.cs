/*
 * Checks that a date alone decides the daily city, its guest monster and the key its best score is
 * kept under. The city tests reduce each layout to a string through Fingerprint, so that two plans
 * can be compared or put into a set. The score test writes through DailyCity.Keep and reads back
 * through the best score, the raw keys and the fourteen-day chart.
 */
using Gravonix.Engine.Prefs;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.Settings;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.State;

public class DailyCityTests
{
    /// <summary>What makes one city another: its generator, seed, and where every building stands and how tall.</summary>
    private static string Fingerprint(CityLayout plan) =>
        plan.Shape + "/" + plan.Seed + "/" + string.Join(";", plan.Buildings.Select(b => $"{b.Centre.X:0.0},{b.Centre.Y:0.0},{b.Floors}"));

    [Fact]
    public void The_same_date_builds_the_same_city_and_another_date_another()
    {
        var day = new DateOnly(2026, 12, 24);
        Assert.Equal(Fingerprint(DailyCity.Plan(day)), Fingerprint(DailyCity.Plan(new DateOnly(2026, 12, 24))));
        Assert.Equal(DailyCity.SeedFor(day), DailyCity.SeedFor(new DateOnly(2026, 12, 24)));

        // A fortnight of days: all different from one another, the three cities taking turns.
        var prints = new HashSet<string>();
        var rows = new HashSet<CityRow>();
        for (int i = 0; i < 14; i++)
        {
            var d = day.AddDays(i);
            // Add returns false for a string already in the set, so a repeated city fails on the
            // day it recurs.
            Assert.True(prints.Add(Fingerprint(DailyCity.Plan(d))), $"{d} repeats an earlier day's city");
            rows.Add(DailyCity.RowFor(d));
        }
        Assert.Equal(3, rows.Count);
        // Same weekday a year on, same generator turn or not: still another city.
        Assert.NotEqual(Fingerprint(DailyCity.Plan(day)), Fingerprint(DailyCity.Plan(day.AddYears(1))));
        // With three cities taking turns, a step of three days comes back to the same one, so the
        // seed has to tell the days apart.
        Assert.NotEqual(DailyCity.SeedFor(day), DailyCity.SeedFor(day.AddDays(3)));
    }

    [Fact]
    public void A_days_best_is_kept_with_its_date_under_the_games_own_keys_and_the_chart_shows_the_last_fourteen_days()
    {
        var store = new MemoryPreferenceStore();
        var today = new DateOnly(2026, 12, 24);
        // Keep returns true only when the score becomes that day's best, so 300 after 420 is
        // refused and 420 stays.
        Assert.True(DailyCity.Keep(store, today, 420));
        Assert.False(DailyCity.Keep(store, today, 300));
        // Today counts as one of the fourteen days, so 13 days back is the oldest day charted and
        // 14 days back is just outside.
        Assert.True(DailyCity.Keep(store, today.AddDays(-13), 90));
        Assert.True(DailyCity.Keep(store, today.AddDays(-14), 999)); // too old for the chart
        Assert.Equal(420, DailyCity.BestOf(store, today));
        Assert.Equal("gravonix.daily.2026-12-24", DailyCity.BestKey(today));
        Assert.All(store.Snapshot(), kv => Assert.True(GameSettings.IsSettingsKey(kv.Key)));
        Assert.Empty(SavedProgress.Problems(store));

        var chart = DailyCity.LastDays(store, today);
        Assert.Equal(14, chart.Length);
        Assert.Equal(today, chart[^1].Day);
        Assert.Equal(today.AddDays(-13), chart[0].Day);
        // Days without a score chart as 0: one 90, twelve zeros and 420 make the fourteen, and the
        // 999 is absent.
        Assert.Equal(new[] { 90 }.Concat(Enumerable.Repeat(0, 12)).Append(420), chart.Select(c => c.Score));
    }

    [Fact]
    public void The_guest_monster_is_fixed_by_the_date_and_every_kind_and_many_variants_take_their_turn()
    {
        var day = new DateOnly(2026, 12, 24);
        Assert.Equal(DailyCity.MonsterFor(day), DailyCity.MonsterFor(new DateOnly(2026, 12, 24)));
        var seen = new HashSet<(MonsterKind, int)>();
        var pairs = new HashSet<(MonsterKind, int)>(); // kind with city: the city's turn does not fix the kind
        for (int i = 0; i < 120; i++)
        {
            var d = day.AddDays(i);
            var run = DailyCity.For(d);
            // InRange includes both ends, so the highest variant allowed is the count minus one.
            Assert.InRange(run.Variant, 0, MonsterArt.Count(run.Kind) - 1);
            // The run as a whole must agree with the separate lookups for monster and city, or
            // screens using one and the other would disagree.
            Assert.Equal((run.Kind, run.Variant), DailyCity.MonsterFor(d));
            Assert.Equal(DailyCity.RowFor(d), run.Row);
            seen.Add((run.Kind, run.Variant));
            pairs.Add((run.Kind, run.Row.Env));
        }
        Assert.Equal(3, seen.Select(s => s.Item1).Distinct().Count());
        Assert.True(seen.Count >= 12, $"only {seen.Count} monsters in four months");
        // Three kinds in three cities make nine pairs, and all of them must turn up within the 120
        // days.
        Assert.Equal(9, pairs.Count);
    }
}
