/*
 * Checks the daily reward from launch to bank: which days offer one, what a claim pays and what
 * the panel then shows. The ladder test sends a list of days through PlayDay, which starts the
 * game anew for each; only the shared store carries the claim count, the last claimed day and the
 * score across launches, so the days must run in order. The remaining tests seed or inspect such a
 * store for a first install and a full round of seven, or call the tick rule directly without a
 * host.
 */
using Gravonix.Game.FrontEnd;
using Gravonix.Game.State;
using Gravonix.Tests.Fixtures;
using Xunit;
using static Gravonix.Tests.FrontEnd.Screens;

namespace Gravonix.Tests.FrontEnd;

public class DailyRewardTests
{
    /// <summary>
    /// Day 1 is 1 January, so one less than the day number is added: day 40 of 2026 gives 9
    /// February, at ten in the morning.
    /// </summary>
    private static DateTime DayOfYear(int year, int day) => new DateTime(year, 1, 1, 10, 0, 0).AddDays(day - 1);

    /// <summary>Launches on a day, claims when the panel offers a reward, and says what the claim paid (null: nothing offered).</summary>
    private static int? PlayDay(HomeFixture.KeptStore store, DateTime day)
    {
        // Disposing the host ends this launch, but KeptStore ignores its own Dispose, so the next
        // launch still finds the claims and the score.
        using var host = HomeFixture.Launch(store, day);
        if (!Shown(host, "DailyReward")) return null;
        int before = store.GetInt(PrefKeys.Score);
        // The tile of the step a claim pays now is ringed, and no other; none once it is claimed.
        var reward = host.Behaviour<Check_Daily_Reward>()!;
        var ringed = reward.DayWiseData.dueRing.FindAll(r => r.ActiveInHierarchy);
        Assert.Single(ringed);
        // The ring's name without its first three characters, put after "Day", names its tile, so
        // the amount read here belongs to the ringed step.
        string ringedAmount = host.Find("Day" + ringed[0].Name[3..])!.Transform.Find("Amount")!.GameObject.GetComponent<Gravonix.Engine.UI.UiText>()!.Text;
        Tap(host, "Claim");
        Assert.DoesNotContain(reward.DayWiseData.dueRing, r => r.ActiveInHierarchy);
        // The tile must show the bare number: a score going from 1200 to 1700 has to match "500".
        Assert.Equal((store.GetInt(PrefKeys.Score) - before).ToString(), ringedAmount);
        Assert.Equal(store.GetInt(PrefKeys.Score).ToString(), host.Find("MainMenu")!.Transform.Find("ScoreBar/Score")!.GameObject.GetComponent<Gravonix.Engine.UI.UiText>()!.Text);
        return store.GetInt(PrefKeys.Score) - before;
    }

    [Fact]
    public void Rewards_follow_the_ladder_once_per_day_of_the_year_across_gaps_and_the_turn_of_the_year()
    {
        var store = new HomeFixture.KeptStore();
        store.SetInt(PrefKeys.Score, 1200);
        // A gap in days skips no step and a refused day (null) uses none up, so day 41 pays the
        // second step although day 40 was tried twice.
        var plan = new (DateTime Day, int? Pays, string Why)[]
        {
            (DayOfYear(2026, 40), 500, "first launch: a reward is due at once"),
            (DayOfYear(2026, 40), null, "the same day again"),
            (DayOfYear(2026, 41), 700, "the next day: second step"),
            (DayOfYear(2026, 50), 1000, "after a gap: the next step, not the first"),
            (DayOfYear(2026, 100), 1200, "day 100"),
            (DayOfYear(2026, 365), 1500, "31 December"),
            (DayOfYear(2027, 1), 1700, "1 January is another day of the year"),
            (DayOfYear(2027, 100), null, "day 100 of the next year counts as the day already claimed"),
            (DayOfYear(2027, 101), 2000, "seventh step"),
            (DayOfYear(2027, 102), 500, "after the seventh step the ladder starts again"),
        };
        // Day 100 of 2027 reads as claimed only if the last claim was on day 100; put it there first.
        int step = 0;
        foreach (var (day, pays, why) in plan)
        {
            if (day.Year == 2027 && day.DayOfYear == 100) store.SetInt(PrefKeys.MyDailyReward, 100);
            // Two nulls compare equal, so a day without an offer passes when none was expected.
            Assert.True(pays == PlayDay(store, day), $"step {step}: {why}");
            step++;
        }
        // Eight of the ten rows pay, and the count runs on past seven rather than starting again
        // with the ladder.
        Assert.Equal(8, store.GetInt(PrefKeys.DayNo));
        Assert.Equal(1200 + 500 + 700 + 1000 + 1200 + 1500 + 1700 + 2000 + 500, store.GetInt(PrefKeys.Score));
    }

    [Fact]
    public void A_fresh_install_creates_the_calendar_as_yesterday_and_a_second_tap_shows_the_message_for_five_seconds()
    {
        var store = new HomeFixture.KeptStore();
        // 1 January is the edge case: the day before it is kept as 0, the day number less one, not
        // as 365.
        using var host = HomeFixture.Launch(store, new DateTime(2026, 1, 1, 9, 0, 0));
        Assert.Equal(0, store.GetInt(PrefKeys.MyDailyReward));
        Assert.Equal(0, store.GetInt(PrefKeys.DayNo));
        // GetInt also answers 0 for a missing key, so HasKey is needed to show that the count was
        // written.
        Assert.True(store.HasKey(PrefKeys.DayNo));
        Tap(host, "Claim");
        Tap(host, "Claim");
        Assert.Equal(500, store.GetInt(PrefKeys.Score));
        Assert.True(Shown(host, "RewardMessage"), "the refusal is said");
        host.RunSeconds(4.5f);
        Assert.True(Shown(host, "RewardMessage"));
        host.RunSeconds(0.6f);
        Assert.False(Shown(host, "RewardMessage"), "the message goes after five seconds");
    }

    /// <summary>
    /// Ticks count within a round of seven, so 9 claims show 2. When the claims fill a round
    /// exactly, the flag decides: 7 ticks until the next reward is due, then 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(3, true, 3)]
    [InlineData(3, false, 3)]
    [InlineData(7, false, 7)] // the seventh claim just made: all seven ticked
    [InlineData(7, true, 0)]  // the next day: a fresh round
    [InlineData(9, false, 2)]
    public void Ticks_show_the_steps_claimed_in_this_round(int claimed, bool available, int ticks) =>
        Assert.Equal(ticks, Check_Daily_Reward.TicksShown(claimed, available, 7));

    [Fact]
    public void After_seven_claims_the_panel_shows_seven_ticks()
    {
        var store = new HomeFixture.KeptStore();
        store.SetInt(PrefKeys.DayNo, 7);
        // The last claim falls on the launch day, so no reward is due and the finished round has
        // to stay ticked.
        store.SetInt(PrefKeys.MyDailyReward, 200);
        using var host = HomeFixture.Launch(store, DayOfYear(2026, 200));
        // With nothing to claim the panel may be hidden, so the search includes hidden objects and
        // the panel is opened by hand.
        var reward = host.Behaviour<Check_Daily_Reward>(includeHidden: true)!;
        reward.GameObject.SetActive(true);
        host.Step();
        Assert.All(reward.DayWiseData.receivedIcon, tick => Assert.True(tick.ActiveSelf));
    }
}
