/*
 * Builds the visible cards for house adverts from UiKit pieces on the canvas of a HouseAdScreen,
 * and keeps no state of its own. HouseBanner holds on to the card that Banner returns and hides or
 * removes it. The two full-screen builders instead attach a HouseFullScreenCard, which runs the
 * countdown, reports the end through the callback and removes the whole card when it closes.
 * Picture, Tag and Label are shared pieces, so a creative looks alike wherever it is shown.
 */
using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.Scenes.Menu;
using Gravonix.Game.Scenes.Ui;

namespace Gravonix.Game.Ads;

/// <summary>
/// The house networks' cards, built on their screen: the banner strip and the medium rectangle at their place,
/// the full-screen interstitial and the full-screen video. Every card shows the game's own content.
/// </summary>
public static class HouseCards
{
    /// <summary>Sizes in reference pixels: the strip and the medium rectangle.</summary>
    public static readonly Vector2 BannerSize = new(320, 50), RectangleSize = new(300, 250);
    /// <summary>The most letters of a line a banner strip shows; a longer one is cut short.</summary>
    public const int BannerLine = 44;
    private const float Margin = 6f;

    /// <summary>
    /// Every size other than Banner counts as the medium rectangle, the same test by which Banner
    /// picks its layout, so box and contents agree.
    /// </summary>
    public static Vector2 SizeOf(AdSize size) => size == AdSize.Banner ? BannerSize : RectangleSize;

    /// <summary>Where a card of that size stands for each fixed place: anchor and offset.</summary>
    public static (Vector2 Anchor, Vector2 Offset) Place(AdPosition position, Vector2 size)
    {
        // Offsets run from the anchor to the card's centre, so half the size plus the margin
        // leaves a 6 pixel gap at the edge. A 320 by 50 strip gives (166, 31), and at the top it
        // sits 31 below the edge.
        var half = size / 2 + new Vector2(Margin);
        // Y grows downwards: places at the top take a positive Y and those at the bottom a
        // negative one, just as right-hand places take a negative X. A position not listed lands
        // in the centre without a margin.
        return position switch
        {
            AdPosition.Top => (new(0.5f, 0f), new(0, half.Y)),
            AdPosition.Bottom => (new(0.5f, 1f), new(0, -half.Y)),
            AdPosition.TopLeft => (new(0f, 0f), half),
            AdPosition.TopRight => (new(1f, 0f), new(-half.X, half.Y)),
            AdPosition.BottomLeft => (new(0f, 1f), new(half.X, -half.Y)),
            AdPosition.BottomRight => (new(1f, 1f), -half),
            _ => (new(0.5f, 0.5f), Vector2.Zero),
        };
    }

    private static Scene SceneOf(HouseAdScreen screen, out Transform canvas)
    {
        canvas = screen.Canvas;
        return canvas.GameObject.Scene;
    }

    /// <summary>A banner card at its place. It takes no clicks, so it never stands in the way of the game's buttons.</summary>
    public static GameObject Banner(HouseAdScreen screen, HouseCreative c, AdSize size, AdPosition position)
    {
        var scene = SceneOf(screen, out var canvas);
        var box = SizeOf(size);
        var (anchor, offset) = Place(position, box);
        var card = UiKit.Panel(scene, size == AdSize.Banner ? "HouseBanner" : "HouseRectangle", canvas, anchor, box, offset, UiColors.Cream, radius: 10);
        var img = card.GetComponent<UiImage>()!;
        img.BlocksClicks = false; img.Outline = 3;
        var t = card.Transform;
        if (size == AdSize.Banner)
        {
            var disc = UiKit.Icon(scene, "Disc", t, "circle", new(0f, 0.5f), new(40, 40), new(26, 0), UiColors.PanelDark);
            UiKit.Icon(scene, "Icon", disc.Transform, c.Icon, new(0.5f, 0.5f), new(30, 30), Vector2.Zero, c.Tint);
            // The disc covers 6 to 46 across the strip. This box, 262 wide and centred on 182,
            // covers 51 to 313, so widening either one makes them meet.
            Label(scene, t, "Headline", c.Headline, 15, new(0f, 0.5f), new(262, 22), new(182, -10), UiColors.PanelDark);
            // Only the strip shortens its line, since its box is 18 high; the rectangle has 44 and
            // gets the text whole.
            Label(scene, t, "Line", Short(c.Line, BannerLine), 12, new(0f, 0.5f), new(262, 18), new(182, 11), UiColors.Panel);
            Tag(scene, t, new(0f, 0f), new(14, 8));
        }
        else
        {
            Picture(scene, t, c, new(0.5f, 0f), new(276, 140), new(0, 82));
            Label(scene, t, "Headline", c.Headline, 19, new(0.5f, 1f), new(284, 26), new(0, -78), UiColors.PanelDark);
            Label(scene, t, "Line", c.Line, 15, new(0.5f, 1f), new(284, 44), new(0, -38), UiColors.Panel);
            Tag(scene, t, new(1f, 0f), new(-18, 10));
        }
        return card;
    }

    /// <summary>The full-screen interstitial: the close button comes after three seconds; closing it calls <paramref name="closed"/>.</summary>
    public static GameObject Interstitial(HouseAdScreen screen, HouseCreative c, Action closed)
    {
        var scene = SceneOf(screen, out var canvas);
        var shade = UiKit.Shade(scene, "HouseInterstitial", canvas);
        shade.GetComponent<UiImage>()!.Color = new Color32(8, 12, 28, 235);
        var panel = UiKit.Panel(scene, "Card", shade.Transform, new(0.5f, 0.5f), new(1040, 580), Vector2.Zero, UiColors.Panel, radius: 26);
        var p = panel.Transform;
        Picture(scene, p, c, new(0f, 0.5f), new(440, 440), new(270, 10));
        Label(scene, p, "Headline", c.Headline, 40, new(1f, 0.5f), new(500, 110), new(-300, -120), UiColors.Yellow);
        Label(scene, p, "Line", c.Line, 28, new(1f, 0.5f), new(500, 120), new(-300, 10), UiColors.Cream);
        Label(scene, p, "From", "A message from Gravonix", 20, new(1f, 1f), new(500, 30), new(-300, -60), UiColors.Blue);
        // The countdown has the same anchor, size and offset as the close button below.
        // HouseFullScreenCard hides one and shows the other when the time is up, so move both
        // together.
        var wait = UiKit.Text(scene, "Wait", p, "3", 30, new(1f, 0f), new(170, 60), new(-105, 48), TextAlign.Centre, UiColors.Cream);
        // Starts inactive and without a click handler, because the card whose Close it calls is
        // only made on the next line.
        var close = UiKit.Button(scene, "Close", p, "CLOSE", new(1f, 0f), new(170, 60), new(-105, 48), UiColors.Red, onClick: null, icon: "close", fontSize: 24, active: false);
        var card = shade.AddComponent(new HouseFullScreenCard { Screen = screen, Button = close, Wait = wait, CloseAfter = HouseInterstitial.CloseAfterSeconds });
        // An interstitial ends only as finished, raised from Close, so the result carries nothing
        // and is dropped.
        card.Ended = _ => closed();
        close.Calls(card.Close);
        shade.AddComponent(new UiPanel { DefaultFocus = close, Back = card.Back });
        return shade;
    }

    /// <summary>The full-screen video: five seconds, a skip button, then a close button; <paramref name="ended"/> hears finished or skipped.</summary>
    public static GameObject Video(HouseAdScreen screen, HouseCreative c, Action<ShowResult> ended)
    {
        var scene = SceneOf(screen, out var canvas);
        var shade = UiKit.Shade(scene, "HouseVideo", canvas);
        shade.GetComponent<UiImage>()!.Color = new Color32(0, 0, 0, 245);
        var s = shade.Transform;
        // A creative without a city (0) still needs a background, so the headline's length picks
        // one from 1 to 3: 10 letters give 1 + 1 = 2. The same headline gets the same city each
        // time.
        int city = c.City != 0 ? c.City : 1 + (c.Headline.Length % 3);
        var film = UiKit.Box(scene, "Film", s, new(0.5f, 0.5f), new(800, 450), new(0, -30));
        film.AddComponent(new UiImage { Color = UiColors.PanelDark, CornerRadius = 18, Outline = 4, OutlineColor = UiColors.Outline, BlocksClicks = false });
        CityPicture.Build(scene, film.Transform, city, new(780, 430), Vector2.Zero);
        // HouseFullScreenCard shifts this box from -300 to 300 as the video runs. At 150 wide it
        // reaches 375 from the centre, inside the film's half width of 400.
        var walker = UiKit.Box(scene, "Walker", film.Transform, new(0.5f, 0.5f), new(150, 150), Vector2.Zero);
        walker.AddComponent(new UiImage { Color = UiColors.PanelDark, Picture = "circle", Outline = 4, OutlineColor = UiColors.Yellow, BlocksClicks = false });
        UiKit.Icon(scene, "Icon", walker.Transform, c.Icon, new(0.5f, 0.5f), new(110, 110), Vector2.Zero, c.Tint);
        UiKit.Text(scene, "VideoTag", film.Transform, "VIDEO", 24, new(0f, 0f), new(120, 36), new(70, 28), TextAlign.Centre, UiColors.Yellow);
        Label(scene, s, "Headline", c.Headline, 34, new(0.5f, 1f), new(900, 44), new(0, -92), UiColors.Yellow);
        var bar = UiKit.Box(scene, "Progress", s, new(0.5f, 1f), new(760, 14), new(-40, -52));
        var fill = bar.AddComponent(new UiImage { Color = UiColors.Yellow, CornerRadius = 7, FillAmount = 0f, BlocksClicks = false });
        var wait = UiKit.Text(scene, "Countdown", s, "5", 30, new(1f, 1f), new(230, 40), new(-122, -52), TextAlign.Centre, UiColors.Cream);
        // Visible from the start, unlike the interstitial's button: it skips while the video runs,
        // then the card relabels it CLOSE.
        var button = UiKit.Button(scene, "Skip", s, "SKIP", new(1f, 0f), new(180, 64), new(-110, 48), UiColors.Orange, onClick: null, fontSize: 28);
        // Ended hears Finished when the count runs out, with the card still up, or Skipped just
        // before the card is removed; never both.
        var card = shade.AddComponent(new HouseFullScreenCard
        {
            Screen = screen, Button = button, Wait = wait, Progress = fill, Walker = walker.GetComponent<UiRect>(),
            CloseAfter = HouseVideoNetwork.VideoSeconds, IsVideo = true, Ended = ended,
        });
        // Press chooses between skipping and closing; Close alone would ignore clicks until the
        // video is over.
        button.Calls(card.Press);
        shade.AddComponent(new UiPanel { DefaultFocus = button, Back = card.Back });
        return shade;
    }

    // ---- pieces ---------------------------------------------------------------------------------------

    /// <summary>The creative's picture: its city from above, or its monster's sign on a round backdrop.</summary>
    private static void Picture(Scene scene, Transform parent, HouseCreative c, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        // Build is given no anchor, so Place sets it afterwards; without that the picture would
        // not follow the anchor asked for.
        if (c.City != 0) { CityPicture.Build(scene, parent, c.City, size, offset).GetComponent<UiRect>()!.Place(anchor, size, offset); return; }
        var back = UiKit.Box(scene, "Backdrop", parent, anchor, size, offset);
        back.AddComponent(new UiImage { Color = UiColors.PanelDark, CornerRadius = 18, Outline = 4, OutlineColor = UiColors.Outline, BlocksClicks = false });
        // The shorter side sets the disc, keeping it round inside any box: 276 by 140 gives 120.4,
        // and an icon of about 86.7.
        float d = MathF.Min(size.X, size.Y) * 0.86f;
        var disc = UiKit.Icon(scene, "Disc", back.Transform, "circle", new(0.5f, 0.5f), new(d, d), Vector2.Zero, UiColors.Panel);
        UiKit.Icon(scene, "Icon", disc.Transform, c.Icon, new(0.5f, 0.5f), new(d * 0.72f, d * 0.72f), Vector2.Zero, c.Tint);
    }

    private static void Tag(Scene scene, Transform parent, Vector2 anchor, Vector2 offset)
    {
        var tag = UiKit.Box(scene, "Tag", parent, anchor, new(26, 14), offset);
        tag.AddComponent(new UiImage { Color = UiColors.Blue, CornerRadius = 4, BlocksClicks = false });
        UiKit.Text(scene, "Text", tag.Transform, "AD", 11, new(0.5f, 0.5f), new(26, 14), Vector2.Zero, TextAlign.Centre, UiColors.White, outline: false);
    }

    private static void Label(Scene scene, Transform parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset, Color32 color)
    {
        // Outlines bright, warm colours only: (255, 220, 80) sums to 555 with blue under 200 and
        // gets one, while white fails on its blue of 255.
        UiKit.Text(scene, name, parent, text, size, anchor, box, offset, TextAlign.Centre, color, outline: color.R + color.G + color.B > 500 && color.B < 200);
    }

    /// <summary>
    /// The ellipsis counts towards the limit: with 44, a text of 44 stays whole and one of 45 keeps
    /// 43 letters, less any trailing spaces, plus the sign.
    /// </summary>
    private static string Short(string s, int max) => s.Length <= max ? s : s[..(max - 1)].TrimEnd() + "…";

    /// <summary>
    /// Rounds up, so 2.1 seconds reads 3 and 0 appears only when no time is left; negative values
    /// also read 0.
    /// </summary>
    internal static string Seconds(float s) => ((int)MathF.Ceiling(MathF.Max(0f, s))).ToString(CultureInfo.InvariantCulture);
}
