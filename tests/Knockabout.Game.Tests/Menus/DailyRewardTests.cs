using Knockabout.Engine.UI;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class DailyRewardTests
{
    [Theory]
    // last day claimed, its date, today, the day open today (0: none)
    [InlineData(0, 0, 700000, 1)]      // never claimed: day 1 at once
    [InlineData(1, 700000, 700000, 0)] // claimed today: nothing more today
    [InlineData(1, 700000, 700001, 2)] // the next calendar day: the next day of the run
    [InlineData(6, 700000, 700001, 7)]
    [InlineData(7, 700000, 700001, 1)] // after the run's last day a new run begins
    [InlineData(3, 700000, 700002, 1)] // a day missed: back to day 1
    [InlineData(3, 700000, 699990, 0)] // the clock set back: nothing until it passes the last claim again
    [InlineData(9, 700000, 700001, 1)] // a saved day beyond the run (a longer run in another build): a new run
    public void The_day_open_follows_the_calendar_days_in_a_row(int lastDay, int lastDate, int today, int open) =>
        Assert.Equal(open, DailyRewardPanel.OpenDay(lastDay, lastDate, today, 7));

    private static DailyRewardPanel Open(MenuFixture f)
    {
        f.Parts.DailyPanel.SetActive(true);
        f.Host.StepFrames(2);
        return f.One<DailyRewardPanel>();
    }

    private static RewardBtn.State[] States(DailyRewardPanel p) => p.rewardBtns.Select(r => r.Shown).ToArray();

    [Fact]
    public void Day_one_pays_once_the_next_day_pays_day_two_and_a_missed_day_starts_again()
    {
        var f = new MenuFixture();
        var panel = Open(f);
        var days = panel.rewardBtns;
        Assert.Equal(7, days.Count);
        Assert.Equal(RewardBtn.State.Open, days[0].Shown);
        Assert.All(days.Skip(1), d => Assert.Equal(RewardBtn.State.Locked, d.Shown));
        // A locked day still tells what it gives.
        Assert.All(days, d => Assert.False(string.IsNullOrEmpty(d.GetComponent<Button>()!.Find<Label>("giftTxt")!.Text)));

        int gems = f.Data.gemCount, golds = f.Data.goldCount;
        days[0].GetComponent<Button>()!.Click();
        Assert.Equal(gems + 100, f.Data.gemCount);
        Assert.Equal(gems + 100, f.Store.GetInt("gemCount"));
        Assert.Equal((1, f.Today.DayNumber), (f.Store.GetInt("dailyDay"), f.Store.GetInt("dailyDate")));
        Assert.Equal("DAY 1: RECEIVED 100 GEMS!", f.Parts.Messages.MessageLabel!.Text);
        Assert.Equal(RewardBtn.State.Claimed, days[0].Shown);
        Assert.Equal(DailyRewardPanel.ComeBackMessage, panel.statusTxt!.Text);

        // The same day: no second claim, not of day 1 and not of day 2.
        Assert.False(panel.Claim(1));
        Assert.False(panel.Claim(2));
        Assert.Equal(gems + 100, f.Data.gemCount);

        // Tomorrow, after a restart: the saved run goes on with day 2.
        var next = new MenuFixture(store: f.Store, today: f.Today.AddDays(1));
        panel = Open(next);
        Assert.Equal(new[] { RewardBtn.State.Claimed, RewardBtn.State.Open, RewardBtn.State.Locked }, States(panel).Take(3));
        Assert.True(panel.Claim(2));
        Assert.Equal(golds + 2, next.Data.goldCount);
        Assert.Equal(golds + 2, next.Store.GetInt("goldCount"));

        // Two days later (one missed), in the same open menu: the run starts again.
        next.Today = next.Today.AddDays(2);
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        Assert.Equal(RewardBtn.State.Open, panel.rewardBtns[0].Shown);
        Assert.All(panel.rewardBtns.Skip(1), d => Assert.Equal(RewardBtn.State.Locked, d.Shown));
        Assert.False(panel.Claim(3));
        Assert.True(panel.Claim(1));
        f.AssertNoErrors();
        next.AssertNoErrors();
    }

    [Fact]
    public void A_clock_set_back_after_a_claim_opens_nothing_and_pays_nothing()
    {
        var f = new MenuFixture(d => { d.dailyDay = 2; d.dailyDate = new DateOnly(2026, 3, 10).DayNumber; });
        f.Today = new DateOnly(2026, 3, 1);
        var panel = Open(f);
        int gems = f.Data.gemCount;
        Assert.Equal(new[] { RewardBtn.State.Claimed, RewardBtn.State.Claimed, RewardBtn.State.Locked }, States(panel).Take(3));
        for (int day = 1; day <= 7; day++) Assert.False(panel.Claim(day));
        Assert.Equal(gems, f.Data.gemCount);
        Assert.All(panel.rewardBtns, r => Assert.False(r.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void The_skin_day_gives_the_skin_and_its_gem_price_once_the_skin_is_owned()
    {
        var f = new MenuFixture();
        var panel = Open(f);
        var skinDay = panel.rewardBtns[3];
        Assert.True(skinDay.freeSkin);
        int skin = skinDay.skinIndex;
        Assert.InRange(skin, 0, f.Data.skinUnlock.Length - 1);
        Assert.NotEqual(1, f.Data.skinUnlock[skin]);

        string first = skinDay.Pay(f.Data);
        Assert.Equal(1, f.Data.skinUnlock[skin]);
        Assert.Contains("SKIN", first);
        int gems = f.Data.gemCount;
        string second = skinDay.Pay(f.Data);
        Assert.Equal(gems + f.Data.skinGemCost1[skin], f.Data.gemCount);
        Assert.Contains("GEMS", second);
    }

    [Fact]
    public void A_claim_pays_into_a_full_purse_without_wrapping()
    {
        var f = new MenuFixture(d => d.gemCount = int.MaxValue - 10);
        var panel = Open(f);
        Assert.True(panel.Claim(1));
        Assert.Equal(int.MaxValue, f.Data.gemCount);
    }
}
