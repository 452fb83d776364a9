/*
 * Checks that ArtCache hands out shared models: equal requests return one instance, different
 * requests do not, and the cached geometry or name matches a direct build. Each test makes its own
 * cache, so the counts it asserts start from nothing and the tests do not depend on their order.
 */
using Gravonix.Game.Art;
using Xunit;

namespace Gravonix.Tests.Art;

public class ArtCacheTests
{
    [Fact]
    public void The_same_request_returns_the_shared_instance_and_different_ones_do_not()
    {
        var cache = new ArtCache();
        Assert.Same(cache.Monster(MonsterKind.Dino, 2), cache.Monster(MonsterKind.Dino, 2));
        Assert.NotSame(cache.Monster(MonsterKind.Dino, 2), cache.Monster(MonsterKind.Dino, 3));
        Assert.NotSame(cache.Monster(MonsterKind.Dino, 0), cache.Monster(MonsterKind.Gorilla, 0));
        // The widths differ by 0.0001, which a float near 12 can still represent, so the cache has
        // to treat nearly equal dimensions as one request. Exact float equality in the key would
        // break this.
        Assert.Same(cache.Building(new BuildingParams(12f, 16f, 4, BuildingStyle.Brick, 3, 7)), cache.Building(new BuildingParams(12.0001f, 16f, 4, BuildingStyle.Brick, 3, 7)));
        Assert.NotSame(cache.Building(new BuildingParams(12f, 16f, 4, BuildingStyle.Brick, 3, 7)), cache.Building(new BuildingParams(12f, 16f, 4, BuildingStyle.Brick, 2, 7)));
        Assert.NotSame(cache.Prop(PropKind.Barrel, 1), cache.Prop(PropKind.Crate, 1));
        Assert.NotSame(cache.Person(false, 1), cache.Person(true, 1));
    }

    [Fact]
    public void Seeds_fold_onto_the_looks_they_can_pick_so_crowds_share_models()
    {
        var cache = new ArtCache();
        // The 500 seeds may leave only as many entries as there are distinct looks: the schemes
        // for both values of the person flag, plus the sedan colours.
        for (int seed = 0; seed < 500; seed++)
        {
            cache.Person(false, seed * 7919);
            cache.Person(true, seed);
            cache.Car(CarStyle.Sedan, seed);
        }
        Assert.Equal(2 * CreatureArt.PersonSchemes + VehicleArt.CarColors.Count, cache.Count);
        Assert.Same(cache.Person(false, 3), cache.Person(false, 3 + CreatureArt.PersonSchemes));
        Assert.Same(cache.Car(CarStyle.Taxi, 1), cache.Car(CarStyle.Taxi, 5)); // taxis come in one colour
    }

    [Fact]
    public void Cached_models_match_a_fresh_build()
    {
        var cache = new ArtCache();
        Assert.Equal(MonsterArt.Build(MonsterKind.Snake, 1).MergedRestMesh().Positions, cache.Monster(MonsterKind.Snake, 1).MergedRestMesh().Positions);
        Assert.Equal(CityArt.Tile(TileKind.Grass, 12, 2, 3).MergedRestMesh().Colors, cache.Tile(TileKind.Grass, 12, 2, 3).MergedRestMesh().Colors);
        Assert.Equal(CreatureArt.Person(true, 4).Name, cache.Person(true, 4 + 2 * CreatureArt.PersonSchemes).Name);
    }

    [Fact]
    public void Concurrent_requests_build_once()
    {
        var cache = new ArtCache();
        var got = new Gravonix.Engine.Rendering.ProceduralModel[64];
        // Parallel.For returns only when all iterations are done, and each iteration writes its
        // own slot, so the array needs no lock before it is read.
        Parallel.For(0, got.Length, i => got[i] = cache.Monster(MonsterKind.Gorilla, 1));
        Assert.All(got, m => Assert.Same(got[0], m));
        Assert.Equal(1, cache.Count);
    }
}
