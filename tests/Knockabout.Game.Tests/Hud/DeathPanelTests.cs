/*
 * Checks the revive offer that opens when the player falls in a campaign match: its countdown, its
 * buttons and the ways it closes, by running out, by giving up or by a video that revives the
 * player. Each test starts from Fallen, which plays a match up to the open offer. Game time is
 * stopped during the offer, so the tests advance host time and read the clock's scale to see
 * whether play has resumed.
 */
using Knockabout.Engine.Ads;
using Knockabout.Game.Hud;
using Knockabout.Game.Match;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class DeathPanelTests
{
    // A campaign match whose player has fallen, up to the revive offer.
    private static (MatchRig m, DeathPanel panel) Fallen(int gold = 1, LocalAdMode? localAds = null)
    {
        var m = new MatchRig(mode: 1, localAds: localAds, setup: d => d.goldCount = gold).TakingFreeLoot();
        m.RunUntilGo();
        m.Frames(5);
        MatchRig.Kill(m.Player);
        // The panel opens some time after the death, so this waits for it, for at most five
        // seconds, instead of stepping a fixed number of frames.
        Assert.True(m.Host.RunUntil(() => m.Canvas.deathPanel!.ActiveSelf, 5f), "no revive offer");
        return (m, m.Canvas.deathPanel!.GetComponent<DeathPanel>()!);
    }

    [Fact]
    public void The_offer_counts_ten_real_seconds_down_with_time_stopped_the_end_button_from_six_then_the_result()
    {
        var (m, p) = Fallen(gold: 0);
        var shown = new List<string>();
        var endShownAt = new List<string>();
        // Samples the label at the start of every frame and keeps only changes, so the list
        // becomes the sequence shown; for the end button only the first sighting is kept.
        m.Runtime.FrameStarting += _ =>
        {
            var t = p.CountTxt!.Text;
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            if (p.endButton!.GameObject.ActiveSelf && endShownAt.Count == 0) endShownAt.Add(t);
        };
        Assert.Equal(0f, m.Runtime.Clock.Scale);
        Assert.False(m.Canvas.mainPanel!.ActiveSelf);
        Assert.False(p.reviveButton2!.Interactable); // no gold, for the whole offer
        Assert.False(p.reviveButton!.Interactable);
        // The video becomes ready only once the panel is open, so the button has to react during
        // the offer and not just when it opens.
        m.Ads.Ready.Add(AdsManager.RevivePlacement);
        m.Frames(1);
        Assert.True(p.reviveButton.Interactable); // a video reported ready during the offer

        double game = m.SinceLoad;
        // Together with the 0.2 seconds below this brackets the ten-second limit: still open at
        // 9.9, closed at 10.1.
        m.Host.RunSeconds(9.9f);
        Assert.True(m.Canvas.deathPanel!.ActiveSelf);
        Assert.Equal(game, m.SinceLoad, 6); // game time stood still
        m.Host.RunSeconds(0.2f);
        // Eleven texts are expected, "10" down to "0".
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(n => n.ToString()), shown);
        Assert.Equal(new[] { "6" }, endShownAt);
        Assert.False(m.Canvas.deathPanel.ActiveSelf);
        Assert.True(m.Canvas.endPanel!.ActiveSelf);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        Assert.False(p.reviveButton2.Interactable);
        m.AssertNoErrors();
    }

    [Fact]
    public void The_end_button_gives_up_at_once_and_a_revive_arriving_after_the_result_changes_nothing()
    {
        var (m, p) = Fallen();
        // Four full seconds bring the count from 10 to 6, the first moment at which the end button
        // is there to click.
        m.Host.RunSeconds(4.1f);
        Assert.Equal("6", p.CountTxt!.Text);
        p.endButton!.Click();
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        Assert.True(m.Canvas.endPanel!.ActiveSelf);
        Assert.False(m.Canvas.deathPanel!.ActiveSelf);

        var fallen = m.Player;
        // The result is already up, so this late call must neither replace the player nor spend
        // the one gold.
        m.Main.Revive();
        Assert.Same(fallen, m.Player);
        Assert.False(m.Main.haveRevived);
        Assert.Equal(1, m.Data.goldCount);
    }

    [Fact]
    public void A_revive_video_holds_the_count_while_it_plays_and_its_end_revives_the_player()
    {
        var (m, p) = Fallen(localAds: LocalAdMode.Normal);
        m.Frames(1);
        Assert.True(p.reviveButton!.Interactable);
        m.Host.RunSeconds(2.1f);
        Assert.Equal("8", p.CountTxt!.Text);
        // Kept for comparison, because reviving puts a different fighter object in the player's
        // place.
        var fallen = m.Player;
        p.reviveButton.Click();
        m.Frames(1);
        Assert.Equal(AdsManager.RevivePlacement, m.LocalAds!.ShowingPlacement);
        // Stops half a second before the video ends; the count must still stand at 8, where it was
        // when the video began.
        m.Host.RunSeconds(m.LocalAds.VideoLength - 0.5f);
        Assert.True(m.Canvas.deathPanel!.ActiveSelf, "the count ran out under the video");
        Assert.Equal("8", p.CountTxt.Text); // its second is up, and it waits for the video
        m.Host.RunSeconds(1f);
        Assert.False(m.Canvas.deathPanel.ActiveSelf);
        Assert.False(m.Canvas.endPanel!.ActiveSelf);
        Assert.NotSame(fallen, m.Player);
        Assert.False(m.Player.isDead);
        Assert.True(m.Main.haveRevived);
        Assert.Equal(1f, m.Runtime.Clock.Scale);
        // The video paid for this revive, so the gold is untouched.
        Assert.Equal(1, m.Data.goldCount);
        m.AssertNoErrors();
    }
}
