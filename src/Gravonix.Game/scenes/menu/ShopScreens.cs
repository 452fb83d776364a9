/*
 * Builds the dinosaur, gorilla and snake shop panels and connects each to a shop behaviour placed
 * on its stage display object. Frame makes the shared parts of a panel, with back and arrow
 * buttons that do nothing until the caller connects them. DinoShop wires its own behaviour with
 * one buy button per priced variant, while PricedShop serves the other two kinds through a type
 * parameter and a single buy button. Models, prices, names and camera views are passed as parallel
 * lists indexed by variant, so their orders must agree.
 */
using System.Globalization;
using System.Numerics;
using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.Art;
using Gravonix.Game.FrontEnd;
using Gravonix.Game.Scenes.Ui;
using Gravonix.Game.UiFx;

namespace Gravonix.Game.Scenes.Menu;

/// <summary>
/// The three shop screens of the home scene. Each shows the variant on show in 3D, its name, whether it is
/// owned or locked, its price, and one big next action: PLAY when it is owned, BUY when it is locked.
/// </summary>
internal static class ShopScreens
{
    /// <summary>
    /// Holds the panels only, and all of them start inactive; the display objects stay with the
    /// stage.
    /// </summary>
    public sealed record Built(GameObject DinoPanel, GameObject GorillaPanel, GameObject SnakePanel);

    public static Built Build(Scene scene, Transform c, HomeScene.Stage stage, GameObject kindPanel, Load_Scene loader)
    {
        var dino = DinoShop(scene, c, stage, kindPanel, loader);
        var gorilla = PricedShop<Mayhex_gorillaSelection>(scene, c, stage, MonsterKind.Gorilla, stage.Gorillas, stage.GorillaModels, "GORILLAS", GorillaPrices, kindPanel, loader);
        var snake = PricedShop<Mayhex_snakeSelection>(scene, c, stage, MonsterKind.Snake, stage.Snakes, stage.SnakeModels, "SNAKES", SnakePrices, kindPanel, loader);
        return new Built(dino, gorilla, snake);
    }

    /// <summary>The price lists of the gorilla and snake shops (variant 0 is free; gorillas 3 and 4 are owned from the start).</summary>
    /// <summary>
    /// The shops' big PLAY or BUY button, from the bottom middle: high enough for its focus ring to clear the key line
    /// under it, low enough to clear the price above it.
    /// </summary>
    private static readonly Vector2 MainSize = new(340, 96), MainAt = new(0, -88);

    /// <summary>
    /// Position is the variant number. PricedShop copies one entry per model, so a model beyond the
    /// end of its list costs 0.
    /// </summary>
    public static readonly int[] GorillaPrices = { 0, 1000, 5000, 0, 0 };
    public static readonly int[] SnakePrices = { 0, 1000, 4000, 9000 };

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Appends position and rotation in step, so entry i of both lists is the view of variant i.
    /// This holds only if the lists are empty at the call.
    /// </summary>
    private static void CameraEntries(MonsterKind kind, int count, List<Vector3> pos, List<Vector4> rot)
    {
        for (int i = 0; i < count; i++)
        {
            var (p, r) = HomeStage.ViewOf(HomeStage.Spot(kind, i), HomeStage.ModelHeight(kind, i));
            pos.Add(p); rot.Add(r);
        }
    }

    private static List<string> Names(MonsterKind kind)
    {
        var list = new List<string>();
        // The count comes from MonsterArt, not from the stage's models, so the two must match for
        // each name to fit its model.
        for (int i = 0; i < MonsterArt.Count(kind); i++) list.Add(MonsterArt.Variant(kind, i).Name.ToUpperInvariant());
        return list;
    }

    /// <summary>The frame every shop shares: back, title, name, score, arrows, the owned and locked marks.</summary>
    private static GameObject Frame(Scene scene, Transform c, string name, string title, out UiText score, out UiText variantName, out UiButton back,
        out UiButton left, out UiButton right, out GameObject owned, out GameObject locked)
    {
        // Created inactive, so the shop stays hidden until something shows its panel.
        var panel = scene.Create(name, c, active: false);
        panel.AddComponent<UiRect>().Fill();
        var p = panel.Transform;
        var top = UiKit.Box(scene, "TopBand", p, new(0.5f, 0), new(1280, 120), new(0, 60));
        top.AddComponent(new UiImage { Color = new(27, 37, 69, 170), CornerRadius = 0, BlocksClicks = false });
        MenuKit.Title(scene, p, title, 40f, 40f);
        variantName = UiKit.Text(scene, "VariantName", p, "", 46, new(0.5f, 0), new(700, 60), new(0, 92), TextAlign.Centre, UiColors.White);
        score = MenuKit.ScoreBar(scene, p);
        // No action yet, because the shop behaviour that handles it is created by the caller after
        // this method returns; the arrows below are left open for the same reason.
        back = MenuKit.BackButton(scene, p, null);
        left = UiKit.RoundButton(scene, "Previous", p, "arrow_left", new(0, 0.5f), 96, new(90, 0), UiColors.Blue, onClick: null);
        right = UiKit.RoundButton(scene, "NextVariant", p, "arrow_right", new(1, 0.5f), 96, new(-90, 0), UiColors.Blue, onClick: null);
        // This mark and the locked one share the same spot, so only one should be visible at a
        // time; the panel starts with the owned one showing.
        owned = MenuKit.Pill(scene, "Owned", p, "OWNED", new(0.5f, 0), new(200, 52), new(0, 158), UiColors.Green, "check");
        locked = MenuKit.Pill(scene, "Locked", p, "LOCKED", new(0.5f, 0), new(220, 52), new(0, 158), UiColors.Red, "lock", active: false);
        UiKit.Text(scene, "Keys", p, "Left / Right: browse    Enter: play or buy    Esc: back", 20, new(0.5f, 1), new(900, 26), new(0, -13), TextAlign.Centre, UiColors.White);
        return panel;
    }

    private static GameObject DinoShop(Scene scene, Transform c, HomeScene.Stage stage, GameObject kindPanel, Load_Scene loader)
    {
        var panel = Frame(scene, c, "DinoShop", "DINOSAURS", out var score, out var name, out var back, out var left, out var right, out var owned, out var locked);
        var p = panel.Transform;
        // The behaviour lives on the display object rather than the panel, which is why it needs
        // references to the panel, texts and marks.
        var shop = stage.Dinos.AddComponent<Mayhex_DinoSelection>();
        MenuKit.Speaker(stage.Dinos);
        shop.buttonSound = MenuKit.Click;
        shop.toonCity = stage.Toon; shop.Newcity = stage.New; shop.UrbanCity = stage.Urban;
        shop.GOList.AddRange(stage.DinoModels);
        shop.mCam = stage.Camera;
        CameraEntries(MonsterKind.Dino, stage.DinoModels.Count, shop.pos, shop.rot);
        shop.names = Names(MonsterKind.Dino);
        shop.variantName = name;
        shop.scoretext = score;
        shop.ownedMark = owned; shop.lockedMark = locked;
        shop.PlayerSelectionPanel = panel;
        shop.Loading = loader.load;

        left.Calls(shop.ShowPrevious);
        right.Calls(shop.ShowNext);
        back.Calls(shop.ButtonBack);
        // Panel and 3D display are separate objects, so both have to be hidden when the kind panel
        // comes back.
        PanelFlip.On(back, show: new[] { kindPanel }, hide: new[] { panel, stage.Dinos });

        var play = UiKit.Button(scene, "PlayBig", p, "PLAY", new(0.5f, 1), MainSize, MainAt, UiColors.Green, shop.ButtonNexLevel, icon: "play", fontSize: 50);
        // A second action beside shop.ButtonNexLevel, given at creation: one click informs the
        // shop and also starts loading the level list.
        play.Calls(() => loader.load_screen(LevelSelectionIndex));
        // One way on, as in the other shops: a second button doing the same under another name only puzzles.
        shop.PlayBigButton = play.GameObject;
        // Both fields refer to the same object, so showing or hiding it through one also affects
        // the other.
        shop.PlayButton = play.GameObject;
        var toOwned = UiKit.Button(scene, "SelectUnlock", p, "BACK TO OWNED", new(1, 1), new(250, 70), new(-155, -96), UiColors.PanelDark, shop.selectUnlockObject, fontSize: 22, active: false);
        shop.SelectUnlockButton = toOwned.GameObject;

        // Entry n - 1 belongs to variant n, so the array needs as many entries as the loop below
        // has rounds.
        var buyOps = new Action<int>[] { shop.BuyPlayer, shop.BuyPlayer2, shop.BuyPlayer3, shop.BuyPlayer4, shop.BuyPlayer5,
            shop.BuyPlayer6, shop.BuyPlayer7, shop.BuyPlayer8, shop.BuyPlayer9 };
        for (int n = 1; n <= 9; n++)
        {
            // All the buy buttons occupy the place of PLAY and start hidden, leaving the shop to
            // show the one that applies. Variant 0 gets none.
            var buy = UiKit.Button(scene, "Buy" + n, p, "BUY  " + Num(Mayhex_DinoSelection.Prices[n]), new(0.5f, 1), MainSize, MainAt, UiColors.Yellow, onClick: null, icon: "coin", fontSize: 38, active: false);
            // A for loop's variable is shared by all the lambdas made in it. Without this copy
            // each click would see n as 10 and read buyOps[9], past the last entry.
            int variant = n;
            buy.Calls(() => buyOps[variant - 1](variant));
            shop.BuyButton.Add(buy.GameObject);
        }
        var box = MenuKit.Pill(scene, "AmountBox", p, "", new(0.5f, 1), new(260, 50), new(0, -170), UiColors.PanelDark, "coin", active: false);
        shop.amountBox = box;
        shop.amountToPurchase = box.LabelText();
        // Entry 0 holds the price of variant 1, the same shift by one as in BuyButton.
        for (int n = 1; n <= Mayhex_DinoSelection.PricedBoxes; n++) shop.totalAmount.Add(Mayhex_DinoSelection.Prices[n]);
        shop.messageBox = MenuKit.Pill(scene, "NotEnough", p, "Not enough score yet: win levels or claim the daily reward", new(0.5f, 1), new(760, 50), new(0, -228), UiColors.Red, "info", active: false, fontSize: 22);

        panel.AddComponent(new UiPanel { DefaultFocus = play, BackButton = back, Navigable = false });
        panel.AddComponent(new ShopEnter { Targets = { play }, Buys = shop.BuyButton });
        return panel;
    }

    /// <summary>Build index of the level list.</summary>
    public const int LevelSelectionIndex = 3;

    /// <summary>
    /// T picks the behaviour for the kind, and its PricedShop base supplies the fields and handlers
    /// wired here. The models, display, prices and kind passed in must all describe the same
    /// monster.
    /// </summary>
    private static GameObject PricedShop<T>(Scene scene, Transform c, HomeScene.Stage stage, MonsterKind kind, GameObject display, List<GameObject> models,
        string title, int[] prices, GameObject kindPanel, Load_Scene loader) where T : PricedShop, new()
    {
        // The heading also decides the object's name: exactly "GORILLAS" gives GorillaShop and any
        // other text gives SnakeShop, so changing the heading can rename the panel.
        var panel = Frame(scene, c, title == "GORILLAS" ? "GorillaShop" : "SnakeShop", title, out var score, out var name, out var back, out var left, out var right, out var owned, out var locked);
        var p = panel.Transform;
        var shop = display.AddComponent(new T());
        MenuKit.Speaker(display);
        shop.buttonSound = MenuKit.Click;
        shop.toonCity = stage.Toon; shop.NewCity = stage.New; shop.UrbanCity = stage.Urban;
        shop.models.AddRange(models);
        // Keeps cost as long as models. With the four snake prices, a fifth model would get 0 and
        // extra prices would be ignored.
        for (int i = 0; i < models.Count; i++) shop.cost.Add(i < prices.Length ? prices[i] : 0);
        shop.mCam = stage.Camera;
        CameraEntries(kind, models.Count, shop.pos, shop.rot);
        shop.names = Names(kind);
        shop.variantName = name;
        shop.coinsText = score;
        shop.loadingPanel = loader.load;

        left.Calls(shop.ClickLeft);
        right.Calls(shop.ClickRight);
        back.Calls(shop.Back);
        PanelFlip.On(back, show: new[] { kindPanel }, hide: new[] { panel, display });

        // Buttons: 0 play and 3 the owned mark while owned; 1 buy and 2 the locked mark (with its way back) while locked.
        var play = UiKit.Button(scene, "Play", p, "PLAY", new(0.5f, 1), MainSize, MainAt, UiColors.Green, shop.SelectButton, icon: "play", fontSize: 50);
        play.Calls(() => loader.load_screen(LevelSelectionIndex));
        var buy = UiKit.Button(scene, "Buy", p, "BUY", new(0.5f, 1), MainSize, MainAt, UiColors.Yellow, shop.buyButton, icon: "coin", fontSize: 46, active: false);
        Effects.Shine(buy);
        var lockedGroup = UiKit.Group(scene, "LockedControls", p, active: false);
        // With the mark and the way back under one parent, switching the group shows or hides both
        // together.
        locked.MoveUnder(lockedGroup.Transform);
        var toOwned = UiKit.Button(scene, "SelectUnlock", lockedGroup.Transform, "BACK TO OWNED", new(1, 1), new(250, 70), new(-155, -96), UiColors.PanelDark, shop.selectUnlockObject, fontSize: 22);
        _ = toOwned;
        // Frame left the mark inactive, and it would stay hidden even with its group shown; from
        // here on the group alone decides.
        locked.SetActive(true);
        // The order is a contract with the shop behaviour, which receives these as a plain list,
        // so add or move entries only together with the code that indexes it.
        shop.Buttons.AddRange(new[] { play.GameObject, buy.GameObject, lockedGroup, owned });

        // Starts visible, unlike the dinosaur shop's amount box.
        var priceBox = MenuKit.Pill(scene, "PriceBox", p, "", new(0.5f, 1), new(260, 50), new(0, -170), UiColors.PanelDark, "coin");
        shop.prize = priceBox.LabelText();
        shop.showMesssage = MenuKit.Pill(scene, "NotEnough", p, "Not enough score yet: win levels or claim the daily reward", new(0.5f, 1), new(760, 50), new(0, -228), UiColors.Red, "info", active: false, fontSize: 22);

        panel.AddComponent(new UiPanel { DefaultFocus = play, BackButton = back, Navigable = false });
        // Both buttons are given because they share one place on screen, PLAY for an owned variant
        // and BUY for a locked one.
        panel.AddComponent(new ShopEnter { Targets = { play, buy } });
        return panel;
    }

    /// <summary>
    /// Relies on MenuKit.Pill naming its text child "Label". The null checks are suppressed, so an
    /// object without that child or its text fails here or at first use.
    /// </summary>
    private static UiText LabelText(this GameObject pill) => pill.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;

    private static void MoveUnder(this GameObject go, Transform parent) => go.Transform.SetParent(parent, false);
}

