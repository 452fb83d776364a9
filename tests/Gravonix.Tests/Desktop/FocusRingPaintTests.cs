/*
 * Checks which parts of a focused card are painted over its focus ring. The test walks the real
 * screens to a picked monster card, has UiItems flatten the scene into a list, and filters that
 * list with UiPainter.OverRing.
 */
using Gravonix.Desktop.Interface;
using Gravonix.Engine.Minimap;
using Gravonix.Engine.UI;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.Desktop;

/// <summary>What the focus ring is drawn under: the pieces of the focused button that reach past its edge.</summary>
public class FocusRingPaintTests
{
    [Fact]
    public void The_picked_badge_on_a_monster_card_is_drawn_over_the_ring_and_the_cards_own_face_is_not()
    {
        using var host = HomeFixture.Launch(new HomeFixture.KeptStore(), new DateTime(2026, 12, 25));
        Tap(host, "Claim");
        Tap(host, "Close");
        Tap(host, "Play");
        host.RunSeconds(1f);
        Tap(host, "City1");
        Tap(host, "Kind1");                                           // the gorilla: its card wears the badge
        var card = Reachable(host, "Kind1")!;
        Assert.True(card.Transform.Find("Picked")!.GameObject.ActiveInHierarchy);

        var items = new List<UiItem>();
        new UiItems().Fill(host.Scene, W, H, new List<MinimapView>(), items);
        // Single demands exactly one image belonging to the card; its bounds are the edge that
        // OverRing is given.
        var face = items.Single(i => ReferenceEquals(i.Button, card) && i.Kind == UiItemKind.Image).Bounds;
        var over = items.Where(i => UiPainter.OverRing(i, card, face)).Select(i => i.Text?.Text ?? i.Object.Name).ToList();
        // The order matters as well: badge, icon, then its text.
        Assert.Equal(new[] { "Picked", "Icon", "PICKED" }, over);
    }
}
