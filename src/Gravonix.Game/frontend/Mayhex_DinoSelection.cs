/*
 * Shows one dinosaur at a time, sells the locked ones, and records which variant was last shown
 * and which will be played. OnShown restores the last shown variant through ShowID; the arrow keys
 * and browse buttons go through Browse, which calls ShowID and then moves the camera. ShowID sets
 * the buttons to suit the variant's ownership, and Buy switches them to the owned state after a
 * purchase. Ownership is kept in Prefs, the two chosen indexes in the run's ShopChoice.
 */
using System.Numerics;
using Gravonix.Engine.Audio;
using Gravonix.Engine.Core;
using Gravonix.Engine.Input;
using Gravonix.Engine.Logging;
using Gravonix.Engine.UI;
using Gravonix.Game.State;
using Gravonix.Game.Camera;

namespace Gravonix.Game.FrontEnd;

/// <summary>
/// The dino shop: twelve dinosaurs, each on its own spot of a small city set, the camera flying to the one
/// on show. Variants 0, 10 and 11 are always owned; 1 to 9 are bought once with the saved score, and a score
/// equal to the price is enough. Browsing over a locked variant never selects it.
/// </summary>
public class Mayhex_DinoSelection : Behaviour
{
    /// <summary>The dino shop last opened (its variant to play and the one it opens on are <see cref="RunState.DinoShop"/>).</summary>
    public static Mayhex_DinoSelection? HorseSelection_ins => RunState.PublishedNow<Mayhex_DinoSelection>();
    /// <summary>
    /// Holds two indexes that can differ: checkAnimal follows the variant on show, locked or not,
    /// while playerSelectionIndex moves only to owned ones. Browsing from 0 to a locked 4 gives
    /// checkAnimal 4 and leaves playerSelectionIndex at 0.
    /// </summary>
    private ShopChoice Choice => RunState.Of(this).DinoShop;

    /// <summary>Price of variant N (0 for the variants that are always owned).</summary>
    public static readonly int[] Prices = { 0, 500, 3000, 8000, 12000, 18000, 24000, 30000, 36000, 50000, 0, 0 };
    /// <summary>
    /// PricedBoxes is the last variant whose price box is shown, so 8 and 9 offer a buy button
    /// without it.
    /// </summary>
    public const int FirstBought = 1, LastBought = 9, PricedBoxes = 7;

    public GameObject? toonCity, Newcity, UrbanCity;
    public List<GameObject> GOList = new();
    public GameObject? mCam;
    public List<Vector3> pos = new();
    public List<Vector4> rot = new();
    public GameObject? PlayButton, PlayBigButton, SelectUnlockButton;
    /// <summary>
    /// Entry k belongs to variant k + 1, because variant 0 is not for sale.
    /// </summary>
    public List<GameObject> BuyButton = new();
    public GameObject? amountBox;
    public UiText? amountToPurchase;
    /// <summary>
    /// Feeds only the price label, with the same offset as BuyButton. Buy charges from Prices, so a
    /// price change has to reach both lists: totalAmount[2] and Prices[3] belong to variant 3.
    /// </summary>
    public List<int> totalAmount = new();
    public GameObject? messageBox;
    public UiText? scoretext;
    public GameObject? PlayerSelectionPanel, Loading;
    public AudioClip? buttonSound;
    /// <summary>Shown while the variant on show is locked / owned, and its name.</summary>
    public GameObject? lockedMark, ownedMark;
    public UiText? variantName;
    public List<string> names = new();
    public int _currentID;

    public static bool IsOwned(int variant)
    {
        // An index outside 1 to 9 counts as owned without a look at Prefs, so the 0 that OnShown
        // stores for variant 0 does not lock it. For the rest a stored 1 means owned, the reverse
        // of PricedShop, where 0 does.
        if (variant is < FirstBought or > LastBought) return true;
        return Prefs.GetInt(PrefKeys.SelectedHorse + Screen.Number(variant)) == 1;
    }

    protected override void OnCreated() => Choice.playerSelectionIndex = 0;

    protected override void OnShown()
    {
        StageCamera.ShowChosenCity(toonCity, Newcity, UrbanCity);
        _currentID = 0;
        GameLog.Write("0");
        Screen.Hide(messageBox);
        int checkAnimal = Choice.checkAnimal;
        StageCamera.FlyTo(mCam, pos, rot, checkAnimal);
        RunState.Of(this).Publish(this);
        Screen.Show(PlayerSelectionPanel);
        Prefs.SetInt(PrefKeys.SelectedHorse + "0", 0);
        Screen.ShowSavedScore(this, scoretext);
        GameTime.Scale = 1f;
        // ShowID hides only the model at _currentID, which is 0 here, so a different model left
        // visible would stay on show without this.
        Screen.Hide(GOList);
        ShowID(checkAnimal);
        GameLog.Write(Screen.Number(checkAnimal));
    }

    protected override void OnFrame()
    {
        if (Controls.KeyPressed(Key.Right)) { ShowNext(); Screen.PlayOnce(this, buttonSound); }
        if (Controls.KeyPressed(Key.Left)) { Screen.PlayOnce(this, buttonSound); ShowPrevious(); }
    }

    public void ShowID(int ID)
    {
        // Wraps one step past either end: with twelve models, 12 becomes 0 and -1 becomes 11. A
        // larger index is not wrapped, and the range checks below then leave the models alone.
        if (ID == GOList.Count) ID = 0;
        if (ID < 0) ID = GOList.Count - 1;
        if (_currentID >= 0 && _currentID < GOList.Count) Screen.Hide(GOList[_currentID]);
        _currentID = ID;
        if (_currentID >= 0 && _currentID < GOList.Count) Screen.Show(GOList[_currentID]);
        if (variantName != null) variantName.Text = _currentID < names.Count ? names[_currentID] : "";
        if (_currentID >= 0 && _currentID < GOList.Count) Screen.ShowLocked(GOList[_currentID], !IsOwned(_currentID));

        if (IsOwned(_currentID))
        {
            Choice.playerSelectionIndex = _currentID;
            Screen.Show(PlayButton); Screen.Show(PlayBigButton);
            Screen.Hide(SelectUnlockButton); Screen.Hide(messageBox);
            Screen.Hide(BuyButton);
            Screen.Hide(amountBox);
            Screen.Show(ownedMark); Screen.Hide(lockedMark);
            return;
        }
        int n = _currentID;
        Screen.Hide(PlayButton); Screen.Hide(PlayBigButton);
        Screen.Show(SelectUnlockButton);
        for (int k = 0; k < BuyButton.Count; k++) Screen.Set(BuyButton[k], k == n - 1);
        if (n <= PricedBoxes)
        {
            if (amountToPurchase != null && n - 1 < totalAmount.Count) amountToPurchase.Text = Screen.Number(totalAmount[n - 1]);
            Screen.Show(amountBox);
        }
        else Screen.Hide(amountBox);
        Screen.Hide(ownedMark); Screen.Show(lockedMark);
    }

    public void ShowNext() => Browse(_currentID + 1);
    public void ShowPrevious() => Browse(_currentID - 1);
    /// <summary>
    /// Jumps to variant 0, which is always owned, so ShowID selects it and brings the play buttons
    /// back.
    /// </summary>
    public void selectUnlockObject() => Browse(0);

    private void Browse(int id)
    {
        Screen.Hide(messageBox);
        Screen.PlayOnce(this, buttonSound);
        ShowID(id);
        // Taken from _currentID after ShowID, so the wrapped index is stored rather than the raw
        // id. OnShown reopens the shop on this value.
        Choice.checkAnimal = _currentID;
        GameLog.Write(Screen.Number(_currentID));
        StageCamera.FlyTo(mCam, pos, rot, _currentID);
    }

    public void moveCamera()
    {
        StageCamera.FlyTo(mCam, pos, rot, _currentID);
        Choice.checkAnimal = _currentID;
    }

    /// <summary>
    /// The value argument is not used in these handlers; the method called fixes the variant.
    /// </summary>
    public void BuyPlayer(int value) => Buy(1);
    public void BuyPlayer2(int value) => Buy(2);
    public void BuyPlayer3(int value) => Buy(3);
    public void BuyPlayer4(int value) => Buy(4);
    public void BuyPlayer5(int value) => Buy(5);
    public void BuyPlayer6(int value) => Buy(6);
    public void BuyPlayer7(int value) => Buy(7);
    public void BuyPlayer8(int value) => Buy(8);
    public void BuyPlayer9(int value) => Buy(9);

    /// <summary>Buys dinosaur variant <paramref name="n"/> (1..9); the price is charged, ownership and selection written together.</summary>
    private void Buy(int n)
    {
        int price = Prices[n];
        if (Prefs.GetInt(PrefKeys.Score) < price)
        {
            Screen.Show(messageBox);
            GameLog.Write("You do not have score ");
            return;
        }
        Screen.Show(PlayButton); Screen.Show(PlayBigButton);
        Screen.Hide(SelectUnlockButton); Screen.Hide(messageBox); Screen.Hide(amountBox);
        if (n - 1 < BuyButton.Count) Screen.Hide(BuyButton[n - 1]);
        Screen.Show(ownedMark); Screen.Hide(lockedMark);
        if (n < GOList.Count) Screen.ShowLocked(GOList[n], false);
        var menu = RunState.Of(this).Menu;
        // The check above reads the saved score, but the subtraction works on the in-memory copy,
        // so the two have to match here. With 3200 points, variant 2 at 3000 leaves 200, which is
        // passed on as the new balance.
        menu.score -= price;
        Purchase.Commit(PrefKeys.SelectedHorse + Screen.Number(n), 1, menu.score, () => Choice.playerSelectionIndex = n);
        SetPurchasedFlag(RunState.Of(this).Live, n);
        Screen.SetText(scoretext, Screen.Number(menu.score));
        if (n == 1) GameLog.Write("Purchased First");
        if (n == 2) GameLog.Write("Purchased second");
        if (n == 3) GameLog.Write("Purchased Third");
    }

    /// <summary>
    /// Mirrors the purchase into the live flags, which IsOwned does not read; an n outside 1 to 9
    /// sets nothing.
    /// </summary>
    private static void SetPurchasedFlag(Globalscript live, int n)
    {
        switch (n)
        {
            case 1: live.PurchasedPlayer1 = true; break;
            case 2: live.PurchasedPlayer2 = true; break;
            case 3: live.PurchasedPlayer3 = true; break;
            case 4: live.PurchasedPlayer4 = true; break;
            case 5: live.PurchasedPlayer5 = true; break;
            case 6: live.PurchasedPlayer6 = true; break;
            case 7: live.PurchasedPlayer7 = true; break;
            case 8: live.PurchasedPlayer8 = true; break;
            case 9: live.PurchasedPlayer9 = true; break;
        }
    }

    /// <summary>Continue with the selected variant: the loading display takes over.</summary>
    public void ButtonNexLevel()
    {
        // Only the display changes here; the next scene is loaded by Onloading.
        Screen.Show(Loading);
        Screen.PlayOnce(this, buttonSound);
        Screen.Hide(GOList);
        if (scoretext != null) Screen.Hide(scoretext.GameObject);
        Screen.Hide(PlayerSelectionPanel);
    }

    public void Onloading() => SceneSwitch.Load(SceneSwitch.Active.BuildIndex + 1);

    /// <summary>Leaves the shop: with no kind chosen, the next home scene opens on the main menu.</summary>
    public void ButtonBack()
    {
        Screen.PlayOnce(this, buttonSound);
        Prefs.SetInt(PrefKeys.DinoMode, 0);
    }
}
