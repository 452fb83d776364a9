using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Engine.Rendering;
using Gravonix.Engine.UI;
using Gravonix.Game.State;
using Gravonix.Game.Camera;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The shop design of the gorilla and the snake: each variant's remaining price is kept in its own key
/// (0 = owned), seeded once from the scene's price list. A purchase needs more score than the price: a score
/// equal to the price is not enough. The two shops differ in the rows of <see cref="ShopRow"/>.
/// </summary>
public abstract class PricedShop : Behaviour
{
    public GameObject? toonCity, NewCity, UrbanCity;
    /// <summary>The variant models, in variant order.</summary>
    public List<GameObject> models = new();
    /// <summary>Prices in variant order; after opening each entry mirrors the variant's remaining price.</summary>
    public List<int> cost = new();
    public UiText? prize;
    /// <summary>Entries 0 and 3 show while the variant on show is owned, 1 and 2 while it is locked.</summary>
    public List<GameObject> Buttons = new();
    public GameObject? mCam;
    public List<Vector3> pos = new();
    public List<Vector4> rot = new();
    public GameObject? showMesssage;
    public UiText? coinsText;
    public GameObject? loadingPanel;
    public AudioClip? buttonSound;
    public UiText? variantName;
    public List<string> names = new();
    public int index;

    internal abstract ShopRow Row { get; }

    /// <summary>Colour of the price text after a purchase.</summary>
    public static readonly Color32 PurchasedGreen = new(0, 255, 0);

    private ShopChoice Choice => Row.Choice(RunState.Of(this));

    private string PriceKey(int i) => Row.PriceKey + Screen.Number(i);
    private int RemainingPrice(int i) => Prefs.GetInt(PriceKey(i), i < cost.Count ? cost[i] : 0);

    /// <summary>Whether variant <paramref name="i"/> is owned (its price key reads 0).</summary>
    public bool IsOwned(int i) => Prefs.GetInt(PriceKey(i)) == 0;

    protected override void OnShown()
    {
        StageCamera.ShowChosenCity(toonCity, NewCity, UrbanCity);
        index = 0;
        Choice.playerSelectionIndex = 0;
        Screen.Hide(showMesssage);
        Screen.Hide(models);
        if (models.Count > 0) Screen.Show(models[0]);
        Screen.SetText(prize, cost.Count > 0 ? Screen.Number(cost[0]) : "");
        Screen.ShowSavedScore(this, coinsText);
        // The price keys and their seeding flag are one change: a first opening is kept whole or not at all.
        using (var change = Prefs.BeginChange())
        {
            if (Prefs.GetInt(Row.SeedFlag) == 0)
                for (int i = 0; i < cost.Count; i++)
                    Prefs.SetInt(PriceKey(i), Row.OwnedFromStart.Contains(i) ? 0 : cost[i]);
            Prefs.SetInt(Row.SeedFlag, 1);
            Prefs.SetInt(PriceKey(0), 0);
            change.Commit();
        }
        for (int i = 0; i < cost.Count; i++)
        {
            int key = Prefs.GetInt(PriceKey(i), 0);
            if (cost[i] != key) cost[i] = key;
        }
        firtsMoveCam();
    }

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Right)) ClickRight();
        if (Controls.KeyPressed(Key.Left)) ClickLeft();
    }

    /// <summary>Flies to the variant the shop should open on, and shows it.</summary>
    public void firtsMoveCam()
    {
        index = Choice.checkAnimal;
        if (Row.LogsOpeningFlight) GameLog.Write("val" + Screen.Number(index));
        if (index >= 0 && index < models.Count) Screen.Show(models[index]);
        ShowControls();
        Choice.playerSelectionIndex = index;
        StageCamera.FlyTo(mCam, pos, rot, index);
    }

    public void ClickLeft() => Browse(index - 1 < 0 ? models.Count - 1 : index - 1, "left");
    public void ClickRight() => Browse(index + 1 >= models.Count ? 0 : index + 1, "right");

    private void Browse(int to, string log)
    {
        Screen.PlayOnce(this, buttonSound);
        Screen.Hide(showMesssage);
        GameLog.Write(log);
        if (index >= 0 && index < models.Count) Screen.Hide(models[index]);
        index = to;
        if (index >= 0 && index < models.Count) Screen.Show(models[index]);
        AfterBrowse();
    }

    private protected void AfterBrowse()
    {
        ShowControls();
        Choice.checkAnimal = Choice.playerSelectionIndex = index;
        StageCamera.FlyTo(mCam, pos, rot, index);
    }

    /// <summary>Owned: entries 0 and 3; locked: entries 1 and 2; the price of the variant on show.</summary>
    private void ShowControls()
    {
        bool locked = Prefs.GetInt(PriceKey(index)) != 0;
        for (int k = 0; k < Buttons.Count; k++) Screen.Set(Buttons[k], (k == 1 || k == 2) == locked);
        Screen.SetText(prize, index >= 0 && index < cost.Count ? Screen.Number(cost[index]) : "");
        Screen.SetText(variantName, index >= 0 && index < names.Count ? names[index] : "");
        for (int i = 0; i < models.Count; i++) Screen.ShowLocked(models[i], !IsOwned(i));
    }

    public void selectUnlockObject()
    {
        Screen.PlayOnce(this, buttonSound);
        index = 0;
        StageCamera.FlyTo(mCam, pos, rot, 0);
        for (int k = 0; k < Buttons.Count; k++) Screen.Set(Buttons[k], k == 0 || k == 3);
        Screen.Hide(showMesssage);
        if (models.Count > 0) Screen.Show(models[0]);
        Screen.SetText(prize, cost.Count > 0 ? Screen.Number(cost[0]) : "");
        Screen.SetText(variantName, names.Count > 0 ? names[0] : "");
        Choice.checkAnimal = Choice.playerSelectionIndex = 0;
    }

    /// <summary>Buys the variant on show: the price, the ownership and the balance are stored together.</summary>
    public void buyButton()
    {
        Screen.PlayOnce(this, buttonSound);
        if (index < 0 || index >= cost.Count) return;
        int remaining = RemainingPrice(index);
        var menu = RunState.Of(this).Menu;
        int score = menu.score;
        if (!(remaining < score))
        {
            Screen.Show(showMesssage);
            return;
        }
        score -= cost[index];
        menu.score = score;
        Purchase.Commit(PriceKey(index), 0, score);
        Screen.SetText(coinsText, Screen.Number(score));
        for (int k = 0; k < Buttons.Count; k++) Screen.Set(Buttons[k], k == 0 || k == 3);
        cost[index] = Prefs.GetInt(PriceKey(index));
        Screen.ShowLocked(models[index], false);
        if (prize != null) { prize.Text = "Purchased"; prize.Color = PurchasedGreen; }
        GameLog.Write("purchase" + Screen.Number(index));
        GameLog.Write("cash" + Screen.Number(score));
        GameLog.Write(Row.PriceKey + ": " + Screen.Number(Prefs.GetInt(PriceKey(index))));
    }

    /// <summary>Continue with the variant on show (the snake falls back to its first variant when that one is locked).</summary>
    public void SelectButton()
    {
        Screen.Hide(models);
        if (Row.LockedFallsBack && index >= 0 && index < cost.Count && cost[index] > 0)
        {
            index = 0;
            Choice.checkAnimal = Choice.playerSelectionIndex = 0;
            GameLog.Write(Screen.Number(index));
        }
        Screen.Show(loadingPanel);
        Screen.PlayOnce(this, buttonSound);
    }

    public void loadScene() => SceneSwitch.Load(SceneNames.LevelSelection);

    public void Back()
    {
        Screen.PlayOnce(this, buttonSound);
        Prefs.SetInt(Row.ModeKey, 0);
    }
}

/// <summary>What tells the gorilla shop from the snake shop.</summary>
internal sealed record ShopRow(
    string PriceKey, string SeedFlag, int[] OwnedFromStart, string ModeKey, bool LockedFallsBack, bool LogsOpeningFlight,
    Func<RunState, ShopChoice> Choice);

/// <summary>The gorilla shop. Variants 0, 3 and 4 are owned from the start; a locked variant on show is played as it is.</summary>
public class Mayhex_gorillaSelection : PricedShop
{
    private static readonly ShopRow GorillaRow = new(
        PrefKeys.Animal, PrefKeys.CheckLocking, new[] { 0, 3, 4 }, PrefKeys.GorillaMode, LockedFallsBack: false, LogsOpeningFlight: false,
        static run => run.GorillaShop);

    internal override ShopRow Row => GorillaRow;

    /// <summary>Shows variant <paramref name="val"/> (the model shown before stays where it is).</summary>
    public void moveCamera(int val)
    {
        index = val;
        Screen.PlayOnce(this, buttonSound);
        Screen.Hide(showMesssage);
        GameLog.Write("left");
        if (index >= 0 && index < models.Count) Screen.Show(models[index]);
        AfterBrowse();
    }
}

/// <summary>The snake shop. Only variant 0 is owned from the start; continuing on a locked variant plays variant 0.</summary>
public class Mayhex_snakeSelection : PricedShop
{
    private static readonly ShopRow SnakeRow = new(
        PrefKeys.AnimalSnake, PrefKeys.CheckLockingTwo, new[] { 0 }, PrefKeys.SnakeMode, LockedFallsBack: true, LogsOpeningFlight: true,
        static run => run.SnakeShop);

    internal override ShopRow Row => SnakeRow;
}
