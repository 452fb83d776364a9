/*
 * Checks that preparing a city puts into the shared art cache what building that city's scene then
 * asks for, and that rig measurements are shared per model and rig. The city tests prepare first,
 * record the cache's keys, run the scene in a GameHost for thirty steps, and expect no key beyond
 * the recorded ones. The measurement test compares the shared result with a fresh one, then asks
 * for it from parallel threads.
 */
using Gravonix.Game;
using Gravonix.Game.Art;
using Gravonix.Game.Scenes;
using Gravonix.Game.Scenes.Gameplay;
using Gravonix.Game.State;
using Xunit;

namespace Gravonix.Tests.Scenes;

public class CityPreparationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_prepared_city_builds_without_asking_the_art_kit_for_a_new_model(int env)
    {
        CityPreparation.Prepare(env);
        // ToHashSet copies the keys, so models added while the scenes run cannot slip into the
        // baseline.
        var prepared = ArtCache.Shared.Keys.ToHashSet();
        foreach (var kind in new[] { MonsterKindChoice.Dino, MonsterKindChoice.Gorilla, MonsterKindChoice.Snake })
        {
            using var host = new GameHost();
            LaunchSetup.Apply(host.Runtime, kind, 0, 4, env, false);
            host.Load(LaunchSetup.SceneFor(env));
            // Let the level start: the monster is placed and the crowd and traffic get going.
            for (int i = 0; i < 30; i++) host.Step(1f / 60f);
        }
        // Only additions fail the test; a prepared model that no scene used is no fault here.
        var missed = ArtCache.Shared.Keys.Except(prepared).ToList();
        Assert.Empty(missed);
    }

    [Fact]
    public async Task A_prepared_daily_city_builds_without_asking_the_art_kit_for_a_new_model()
    {
        var day = new DateOnly(2026, 12, 31);
        // The preparation has to be awaited, or the baseline below would be taken while models are
        // still being added.
        await CityPreparation.StartDaily(day);
        var prepared = ArtCache.Shared.Keys.ToHashSet();
        using var host = new GameHost();
        // The day's run goes into RunState before the load, since the scene name alone carries no
        // date.
        RunState.Of(host.Runtime).Daily.Playing = DailyCity.For(day);
        host.Load(SceneNames.DailyCity);
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);
        var missed = ArtCache.Shared.Keys.Except(prepared).ToList();
        Assert.Empty(missed);
    }

    [Fact]
    public void Rig_measurements_are_taken_once_per_shared_model_and_match_a_fresh_measurement()
    {
        var person = ArtCache.Shared.Person(true, 2);
        var once = RigMetrics.Of(person, RigKind.Person);
        Assert.Same(once, RigMetrics.Of(person, RigKind.Person));
        var fresh = RigMetrics.FromModel(person, RigKind.Person);
        Assert.Equal((fresh.Height, fresh.DieDrop, fresh.LimpDrop), (once.Height, once.DieDrop, once.LimpDrop));
        Assert.Equal(fresh.Pivots, once.Pivots);

        // Another model, or the same model on another rig, is measured on its own.
        Assert.NotSame(once, RigMetrics.Of(ArtCache.Shared.Person(false, 2), RigKind.Person));
        Assert.NotSame(once, RigMetrics.Of(person, RigKind.Quadruped));

        // Many threads asking at once get the one measurement.
        var dino = ArtCache.Shared.SmallDino(3);
        var seen = new RigMetrics[16];
        // Each iteration writes only its own slot of the array, so the array itself needs no lock.
        Parallel.For(0, seen.Length, i => seen[i] = RigMetrics.Of(dino, RigKind.SmallDino));
        Assert.All(seen, m => Assert.Same(seen[0], m));
    }
}
