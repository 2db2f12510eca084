/*
 * Checks the loot offers that interrupt a campaign match: what each of the three buttons offers,
 * how it is paid for, and that the match stands still until one is taken. Campaign builds the
 * match and FirstOffer runs it until the panel opens, after which the tests click buttons, finish
 * or skip a local video, or steer by keyboard. An offer taken shows in the gold or ally count, in
 * the closed panel and in the clock scale going from 0 back to 1. The fake ad service only reports
 * what a test marks as ready, while LocalAdMode plays a video that takes time.
 */
using Knockabout.Engine.Ads;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class LootPanelTests
{
    /// <summary>
    /// Builds a mode 1 match. The gold is set after LoadLevel, so the level's data cannot replace
    /// the amount a test asks for.
    /// </summary>
    private static MatchRig Campaign(int gold = 5, LocalAdMode? localAds = null) =>
        new(mode: 1, localAds: localAds, setup: d =>
        {
            d.LoadLevel();
            d.goldCount = gold;
        });

    // Runs to the first phase's offer.
    private static LootPanel FirstOffer(MatchRig m)
    {
        // Ten seconds is the bound, so a match that never makes an offer fails with a message
        // instead of running on.
        Assert.True(m.Host.RunUntil(() => m.Canvas.lootPanel!.ActiveSelf, 10f), "no loot offer at the first phase");
        m.Frames(1);
        return m.Canvas.lootPanel!.GetComponent<LootPanel>()!;
    }

    /// <summary>
    /// Turns a button's reward into its position in the panel's lootType list, the numbering that
    /// StartReward, StartFreeOption and NeedsAlly use. A reward that is not in the list gives -1.
    /// </summary>
    private static int RewardIndex(LootPanel p, LootButton b) => Array.IndexOf(p.lootType, b.lootType);

    [Fact]
    public void The_first_offer_is_an_ally_for_a_video_or_a_gold_or_nothing_for_free_and_the_match_stands_still()
    {
        var m = Campaign();
        // Made ready before the panel opens, because the panel asks for this video while opening.
        // The rewarded placement is left out, so the video offer starts locked.
        m.Ads.Ready.Add(LocalAdService.DefaultPlacement);
        var p = FirstOffer(m);
        Assert.Equal(LootPanel.StartHeader, p.panelHeader!.Text);
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        Assert.Equal(new[] { LocalAdService.DefaultPlacement }, m.Ads.Shown); // the plain video asked for as it opens

        // Each pair checks the price and the reward together: loot3 and loot2 hold the same ally,
        // one for a video and one for gold, and loot1 is the free way out.
        Assert.Equal((LootButton.ByVideo, LootPanel.StartReward), (p.loot3!.type, RewardIndex(p, p.loot3)));
        Assert.Equal((LootButton.ForGold, LootPanel.StartReward), (p.loot2!.type, RewardIndex(p, p.loot2)));
        Assert.Equal((LootButton.Free, LootPanel.StartFreeOption), (p.loot1!.type, RewardIndex(p, p.loot1)));
        Assert.Equal(MainScript.AllyAddReward, p.loot3.lootType);
        Assert.Equal(p.lootText[LootPanel.StartReward], p.loot3.lootText!.Text);
        Assert.True(p.loot3.videoIcon!.ActiveSelf && p.loot3.shine!.ActiveSelf);
        // The gold offer uses the same icon object as the video offer; its badge text and the
        // missing shine tell them apart.
        Assert.True(p.loot2.videoIcon!.ActiveSelf && !p.loot2.shine!.ActiveSelf);
        Assert.Equal(LootButton.GoldBadge, p.loot2.badgeTxt!.Text);
        Assert.False(p.loot1.videoIcon!.ActiveSelf || p.loot1.lockImg!.ActiveSelf);

        // The video offer follows the video's readiness while the panel is open.
        Assert.False(p.loot3.btn!.Interactable);
        Assert.True(p.loot3.lockImg!.ActiveSelf);
        m.Ads.Ready.Add(AdsManager.RewardedVideoPlacement);
        m.Frames(1);
        Assert.True(p.loot3.btn.Interactable);
        Assert.False(p.loot3.lockImg.ActiveSelf);

        // One gold for the ally: the match goes on with it.
        Assert.True(p.loot2.btn!.Interactable);
        p.loot2.btn.Click();
        Assert.Equal(4, m.Data.goldCount);
        Assert.Equal(1, m.Main.allyCount);
        Assert.False(m.Canvas.lootPanel!.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        m.AssertNoErrors();
    }

    [Fact]
    public void Without_gold_the_gold_offer_is_locked()
    {
        var m = Campaign(gold: 0);
        var p = FirstOffer(m);
        Assert.False(p.loot2!.btn!.Interactable);
        Assert.True(p.loot2.lockImg!.ActiveSelf);
        p.loot2.Select(); // even taken by other means it costs a gold that is not there
        Assert.True(m.Canvas.lootPanel!.ActiveSelf);
        Assert.Equal(0, m.Data.goldCount);
        // The free offer stays open to a player with no gold, so the match can always go on, here
        // without an ally.
        p.loot1!.btn!.Click();
        Assert.False(m.Canvas.lootPanel.ActiveSelf);
        Assert.Equal(0, m.Main.allyCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void After_a_boss_wave_three_different_rewards_are_drawn_never_the_start_option_and_the_ally_reward_only_with_an_ally(int allies)
    {
        var m = Campaign();
        var p = FirstOffer(m);
        p.loot1!.btn!.Click();
        // Phase and ally count are set by hand, so the next opening draws rewards without the
        // waves being fought.
        m.Main.phaseCount = 6;
        m.Main.allyCount = allies;
        var drawn = new HashSet<int>();
        var orders = new HashSet<string>();
        // Each opening makes a new draw. Sixty of them make it very unlikely that the ally reward
        // stays out by chance when an ally is there, and without one it must not turn up even
        // once.
        for (int k = 0; k < 60; k++)
        {
            m.Canvas.lootPanel!.SetActive(true);
            Assert.Equal(LootPanel.RewardHeader, p.panelHeader!.Text);
            var offers = new[] { p.loot1, p.loot2!, p.loot3! };
            var r = offers.Select(o => RewardIndex(p, o)).ToList();
            Assert.Equal(3, r.Distinct().Count());
            Assert.DoesNotContain(LootPanel.StartFreeOption, r);
            Assert.Equal((LootButton.Free, LootButton.Free, LootButton.ByVideo), (p.loot1.type, p.loot2!.type, p.loot3!.type));
            foreach (int i in r) drawn.Add(i);
            // The sibling indexes give the places of the three offers, so a string such as "2,0,1"
            // stands for one arrangement and two different strings prove a shuffle.
            orders.Add(string.Join(",", offers.Select(o => o.Transform.SiblingIndex)));
            m.Canvas.lootPanel.SetActive(false);
        }
        Assert.Equal(allies > 0, drawn.Contains(LootPanel.NeedsAlly));
        Assert.True(orders.Count > 1, "the offers were never shuffled");
        // The panel was switched off directly and no offer was taken, so the clock is set going by
        // hand.
        m.Runtime.Clock.Scale = 1f;
    }

    [Fact]
    public void A_skipped_loot_video_leaves_the_panel_open_and_the_match_paused_and_another_offer_then_works()
    {
        var m = Campaign(localAds: LocalAdMode.Normal);
        var p = FirstOffer(m);
        // With the local ad service the video is ready as the panel opens, unlike in the tests
        // that mark placements by hand.
        Assert.True(p.loot3!.btn!.Interactable);
        p.loot3.btn.Click();
        m.Frames(1);
        Assert.Equal(AdsManager.RewardedVideoPlacement, m.LocalAds!.ShowingPlacement);
        // Skipping is tried just after SkipAfter has passed. The ad's time runs on although the
        // match clock is at 0.
        m.Host.RunSeconds(m.LocalAds.SkipAfter + 0.1f);
        m.LocalAds.Skip();
        // A further second leaves time for a late reward to arrive, so the ally count of 0 means
        // that none was paid.
        m.Host.RunSeconds(1f);
        Assert.True(m.Canvas.lootPanel!.ActiveSelf);
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        Assert.Equal(0, m.Main.allyCount);

        p.loot1!.btn!.Click();
        Assert.False(m.Canvas.lootPanel.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        m.AssertNoErrors();
    }

    [Fact]
    public void A_watched_loot_video_pays_its_reward_and_closes_the_panel()
    {
        var m = Campaign(localAds: LocalAdMode.Normal);
        var p = FirstOffer(m);
        p.loot3!.btn!.Click();
        // Half a second past the full length lets the video end by itself, and only then is the
        // ally paid.
        m.Host.RunSeconds(m.LocalAds!.VideoLength + 0.5f);
        Assert.Equal(1, m.Main.allyCount);
        Assert.False(m.Canvas.lootPanel!.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
    }

    [Fact]
    public void Opening_the_offer_closes_the_inventory()
    {
        var m = Campaign();
        m.RunUntilGo();
        m.Main.OpenInventory();
        Assert.True(m.Canvas.inventoryPanel!.ActiveSelf);
        FirstOffer(m);
        Assert.False(m.Canvas.inventoryPanel.ActiveSelf);
    }

    [Fact]
    public void The_arrows_and_Enter_walk_over_the_offers_only_and_take_one()
    {
        var m = Campaign();
        var p = FirstOffer(m);
        var ui = Engine.UI.UiSystem.Of(m.Runtime);
        var seen = new HashSet<object>();
        // Four steps over three offers go at least once past the last one, so a selection that
        // left the panel would be caught. The frame with the key up makes each step a new press.
        for (int k = 0; k < 4; k++)
        {
            ui.Input.Right = true;
            m.Frames(1);
            ui.Input.Right = false;
            m.Frames(1);
            Assert.NotNull(ui.Selected);
            seen.Add(ui.Selected!);
        }
        var offers = new object[] { p.loot1!.btn!, p.loot2!.btn!, p.loot3!.btn! };
        Assert.All(seen, s => Assert.Contains(s, offers));
        // It does not matter where the walk ended: the free offer costs nothing and the 5 gold
        // cover the other, so either one closes the panel.
        ui.Input.Enter = true;
        m.Frames(1);
        ui.Input.Enter = false;
        m.Frames(1);
        Assert.False(m.Canvas.lootPanel!.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        Assert.False(ui.KeyboardNavigation); // the fight has the arrows again
    }
}
