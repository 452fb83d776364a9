/*
 * Plays the dinosaur, gorilla and snake shops through their buttons and keys, and checks what
 * buying and browsing do to the stored score, the ownership keys and the run's selected variant.
 * OpenShop fills the store first and then launches, so the home scene finds a chosen kind and
 * opens its shop at once. The kinds follow different rules on price, ownership and selection, so a
 * result for one shop does not hold for another.
 */
using Gravonix.Engine.UI;
using Gravonix.Game;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

/// <summary>The shops as the home scene reopens them when a kind is still chosen (coming back from the level list).</summary>
public class ShopTests
{
    private static readonly DateTime Day = new(2026, 6, 15, 12, 0, 0);

    /// <summary>
    /// The store must be filled before Launch, as the home scene picks its opening screen from it.
    /// Only the given kind key is set and the others are left alone, so a caller reusing a store
    /// has to clear the earlier kind. The caller disposes the host.
    /// </summary>
    private static GameHost OpenShop(HomeFixture.KeptStore store, string modeKey, int score)
    {
        store.SetInt(modeKey, 1);
        store.SetInt(PrefKeys.Env1, 1);
        store.SetInt(PrefKeys.Score, score);
        store.SetInt(PrefKeys.MyDailyReward, Day.DayOfYear); // no reward panel in the way
        return HomeFixture.Launch(store, Day);
    }

    /// <summary>
    /// Splits at the first slash: "GorillaShop/PriceBox/Label" finds GorillaShop in the scene, then
    /// PriceBox/Label below it. The path needs at least one slash, and a missing object throws.
    /// </summary>
    private static string Text(GameHost host, string path) => host.Find(path.Split('/')[0])!.Transform.Find(path[(path.IndexOf('/') + 1)..])!.GameObject.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Variant 1 costs 500. A score of 500 buys and leaves 0, 501 leaves 1, and 499 is left
    /// untouched with the notice shown.
    /// </summary>
    [Theory]
    [InlineData(500, true, 0)]
    [InlineData(499, false, 499)]
    [InlineData(501, true, 1)]
    public void A_dinosaur_costs_its_price_and_a_score_equal_to_it_is_enough(int score, bool buys, int left)
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenShop(store, PrefKeys.DinoMode, score);
        Assert.True(Shown(host, "DinoShop"));
        Tap(host, "NextVariant");
        Assert.True(Shown(host, "Locked") && !CanTap(host, "PlayBig"), "a locked dinosaur shows its lock and no play button");
        Tap(host, "Buy1");
        Assert.Equal(left, store.GetInt(PrefKeys.Score));
        Assert.Equal(buys ? 1 : 0, store.GetInt(PrefKeys.SelectedHorse + "1"));
        Assert.Equal(buys, CanTap(host, "PlayBig"));
        Assert.Equal(!buys, Shown(host, "NotEnough"));
        Assert.Equal(buys ? 1 : 0, host.Run.DinoShop.playerSelectionIndex);
    }

    [Fact]
    public void Dinosaurs_wrap_round_the_ends_and_browsing_over_locked_ones_keeps_the_choice()
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenShop(store, PrefKeys.DinoMode, 0);
        var shop = host.Behaviour<Mayhex_DinoSelection>()!;
        // Going back from 0 lands on 11 and going forward from 11 returns to 0, so the ids run
        // from 0 to 11.
        Tap(host, "Previous");
        Assert.Equal(11, shop._currentID);
        Assert.True(shop.GOList[11].ActiveSelf && !shop.GOList[0].ActiveSelf);
        Assert.True(CanTap(host, "PlayBig"), "variant 11 is always owned");
        Assert.Equal(11, host.Run.DinoShop.playerSelectionIndex);
        Tap(host, "NextVariant");
        Assert.Equal(0, shop._currentID);
        for (int i = 0; i < 8; i++) Tap(host, "NextVariant");
        Assert.Equal(8, shop._currentID);
        Assert.True(CanTap(host, "Buy8"));
        Assert.False(Shown(host, "AmountBox"), "variants 8 and 9 show no price box");
        // Two indexes part ways here: checkAnimal follows the variant on show, 8, while
        // playerSelectionIndex stays at the last owned one, 0, which is what would be played.
        Assert.Equal(0, host.Run.DinoShop.playerSelectionIndex);
        Assert.Equal(8, host.Run.DinoShop.checkAnimal);
    }

    [Fact]
    public void The_keys_browse_a_shop_buy_the_dinosaur_on_show_and_go_on_to_the_level_list()
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenShop(store, PrefKeys.DinoMode, 600);
        void Press(Gravonix.Engine.Input.Key k) { host.Input.TapKey(k); host.RunFrames(2); }
        Press(Gravonix.Engine.Input.Key.Right);
        Assert.Equal(1, host.Behaviour<Mayhex_DinoSelection>()!._currentID);
        Press(Gravonix.Engine.Input.Key.Enter);
        // Enter buys while the dinosaur on show is locked, 600 - 500 = 100. Once it is owned,
        // Space goes on to play.
        Assert.Equal((1, 100), (store.GetInt(PrefKeys.SelectedHorse + "1"), store.GetInt(PrefKeys.Score)));
        Press(Gravonix.Engine.Input.Key.Space);
        WaitForScene(host, Gravonix.Game.State.SceneNames.LevelSelection, 3f);
        Assert.Equal(1, host.Run.DinoShop.playerSelectionIndex);
    }

    /// <summary>
    /// The comparison is strict, unlike the dinosaurs': exactly 1000 is refused at a price of 1000,
    /// and 1001 buys and leaves 1.
    /// </summary>
    [Theory]
    [InlineData(1000, false, 1000)]
    [InlineData(1001, true, 1)]
    public void A_gorilla_needs_more_score_than_its_price(int score, bool buys, int left)
    {
        var store = new HomeFixture.KeptStore();
        using var host = OpenShop(store, PrefKeys.GorillaMode, score);
        // Opening the shop writes the prices into the store, where 0 means owned, so a purchase
        // shows as 1000 turning into 0. The default of -1 tells an unwritten key from an owned
        // one.
        Assert.Equal(new[] { 0, 1000, 5000, 0, 0 }, Enumerable.Range(0, 5).Select(i => store.GetInt(PrefKeys.Animal + i, -1)));
        Assert.Equal(1, store.GetInt(PrefKeys.CheckLocking));
        Tap(host, "NextVariant");
        Tap(host, "Buy");
        Assert.Equal(left, store.GetInt(PrefKeys.Score));
        Assert.Equal(buys ? 0 : 1000, store.GetInt(PrefKeys.Animal + "1"));
        Assert.Equal(buys ? "Purchased" : "1000", Text(host, "GorillaShop/PriceBox/Label"));
        Assert.Equal(buys, CanTap(host, "Play"));
    }

    [Fact]
    public void Gorillas_wrap_round_and_the_snake_plays_its_first_variant_when_a_locked_one_is_on_show()
    {
        var store = new HomeFixture.KeptStore();
        using (var host = OpenShop(store, PrefKeys.GorillaMode, 0))
        {
            Tap(host, "Previous");
            Assert.Equal(4, host.Run.GorillaShop.checkAnimal);
            Assert.True(CanTap(host, "Play"), "gorilla 4 is owned from the start");
            Tap(host, "NextVariant");
            Assert.Equal(0, host.Run.GorillaShop.checkAnimal);
        }
        // OpenShop sets the snake key but does not clear this one, and two kinds would then be
        // chosen at once.
        store.SetInt(PrefKeys.GorillaMode, 0);
        using (var host = OpenShop(store, PrefKeys.SnakeMode, 0))
        {
            Tap(host, "NextVariant");
            // The snake's index moves to a locked variant just by browsing, so SelectButton has to
            // put it back to 0 before play.
            Assert.Equal(1, host.Run.SnakeShop.playerSelectionIndex);
            var shop = host.Behaviour<Mayhex_snakeSelection>()!;
            shop.SelectButton(); // what Enter on a locked snake would reach
            Assert.Equal(0, host.Run.SnakeShop.playerSelectionIndex);
        }
    }
}
