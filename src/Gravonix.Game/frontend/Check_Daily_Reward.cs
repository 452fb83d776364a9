using Gravonix.Engine.Core;
using Gravonix.Engine.UI;
using Gravonix.Game.State;

namespace Gravonix.Game.FrontEnd;

/// <summary>The received-ticks of the daily-reward panel, one per step of the ladder, first step first.</summary>
public class DailyRewardData
{
    public List<GameObject> receivedIcon = new();
    /// <summary>A ring round each step's tile, shown on the step the next claim pays while it is due.</summary>
    public List<GameObject> dueRing = new();
}

/// <summary>
/// The daily-reward panel. One reward per day of the year: the first claim pays 500, the seventh 2,000.
/// Only the day number within the year is compared, so a claim after a gap of several days takes the next
/// step, and 1 January after a claim on 31 December is a new day. After the seventh step the ladder starts
/// again at its first, with the ticks cleared for the new week.
/// </summary>
public class Check_Daily_Reward : Behaviour
{
    public static readonly int[] Ladder = { 500, 700, 1000, 1200, 1500, 1700, 2000 };

    public UiText? messaege;
    private int OldDayNo;
    public DailyRewardData DayWiseData = new();
    public GameObject? BackButton;
    public GameObject? claimbtn;
    /// <summary>Buttons of the menu under the dialog that hide while it shows, so none sticks out from under its edge.</summary>
    public List<GameObject> Covers = new();
    /// <summary>Seconds the refusal message stays.</summary>
    public float MessageTime = 5f;

    protected override void OnCreated() => Check();

    /// <summary>The main menu asks whenever it shows.</summary>
    public void checkreward() => Check();

    private RewardState State => RunState.Of(this).Reward;

    private void Check()
    {
        var s = State;
        s.CurrentDayNo = Device.Now.DayOfYear;
        if (Prefs.HasKey(PrefKeys.MyDailyReward))
        {
            OldDayNo = Prefs.GetInt(PrefKeys.MyDailyReward);
            s.DailyRewardAvailable = OldDayNo != s.CurrentDayNo;
        }
        else
        {
            Prefs.SetInt(PrefKeys.MyDailyReward, s.CurrentDayNo - 1);
            OldDayNo = s.CurrentDayNo - 1;
            s.DailyRewardAvailable = true;
        }
    }

    protected override void OnFirstFrame()
    {
        if (!Prefs.HasKey(PrefKeys.DayNo)) Prefs.SetInt(PrefKeys.DayNo, 0);
        Refresh();
    }

    protected override void OnShown()
    {
        Screen.Show(BackButton);
        Screen.Hide(Covers);
        Refresh();
    }

    protected override void OnHidden()
    {
        Screen.Hide(BackButton);
        Screen.Show(Covers);
    }

    /// <summary>Ticks of the steps already claimed in this round of the ladder.</summary>
    private void Refresh()
    {
        var s = State;
        s.RewardDayNo = Prefs.GetInt(PrefKeys.DayNo);
        int ticks = TicksShown(s.RewardDayNo, s.DailyRewardAvailable, Ladder.Length);
        var icons = DayWiseData.receivedIcon;
        for (int k = 0; k < icons.Count; k++) Screen.Set(icons[k], k < ticks);
        RingDue();
    }

    /// <summary>Rings the tile of the step a claim pays now; none once today's is claimed.</summary>
    private void RingDue()
    {
        var s = State;
        var rings = DayWiseData.dueRing;
        int due = s.DailyRewardAvailable && rings.Count > 0 ? (s.RewardDayNo % rings.Count + rings.Count) % rings.Count : -1;
        for (int k = 0; k < rings.Count; k++) Screen.Set(rings[k], k == due);
    }

    /// <summary>
    /// How many ticks show after <paramref name="claimed"/> claims. Within a round every claimed step is
    /// ticked; a full round stays ticked until the next reward is due, which starts a fresh round.
    /// </summary>
    public static int TicksShown(int claimed, bool available, int steps)
    {
        if (claimed <= 0) return 0;
        int next = available ? claimed : claimed - 1;
        int roundStart = next / steps * steps;
        return Math.Clamp(claimed - roundStart, 0, steps);
    }

    /// <summary>The score the claim after <paramref name="claimed"/> earlier claims pays.</summary>
    public static int RewardFor(int claimed) => Ladder[(claimed % Ladder.Length + Ladder.Length) % Ladder.Length];

    public void ClaimReward()
    {
        var s = State;
        if (!s.DailyRewardAvailable)
        {
            if (messaege != null) Screen.Show(messaege.GameObject);
            CancelCalls(nameof(messeageFunction));
            CallLater(messeageFunction, MessageTime);
            return;
        }
        s.DailyRewardAvailable = false;
        RingDue();
        var icons = DayWiseData.receivedIcon;
        if (icons.Count > 0)
        {
            int step = (s.RewardDayNo % icons.Count + icons.Count) % icons.Count;
            if (step == 0) Screen.Hide(icons);
            Screen.Show(icons[step]);
        }
        // The day, the step and the score are one change: a claim is kept whole or not at all.
        using var change = Prefs.BeginChange();
        Prefs.SetInt(PrefKeys.MyDailyReward, s.CurrentDayNo);
        Prefs.SetInt(PrefKeys.DayNo, s.RewardDayNo + 1);
        var menu = RunState.Of(this).Published<Mayhex_MainScene>();
        if (menu.Alive()) menu.dailyRewardAddCoins(RewardFor(s.RewardDayNo));
        change.Commit();
    }

    public void messeageFunction() { if (messaege != null) Screen.Hide(messaege.GameObject); }

    public void clossButton() { }
}
