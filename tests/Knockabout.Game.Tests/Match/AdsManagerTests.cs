/*
 * Tests how AdsManager connects the ad service and what it does with the results of videos. Most
 * cases call it through IAdListener, as a service would, and then read the player, the canvas or
 * the result panel. The cases about connecting and plain videos run a local ad service instead and
 * let game time pass.
 */
using Knockabout.Engine.Ads;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Match;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Builds a match and replaces the manager's log with a list, marking warnings by a prefix so
    /// that text and severity can be compared together. The swap comes after the match is built, so
    /// earlier lines are not in the list.
    /// </summary>
    private static (MatchRig m, List<string> log) Rig(int mode = 1, LocalAdMode? localAds = null)
    {
        var m = new MatchRig(mode: mode, localAds: localAds, setup: d => d.LoadLevel());
        var log = new List<string>();
        m.AdsManager.log = (line, warning) => log.Add((warning ? "warning: " : "") + line);
        return (m, log);
    }

    [Fact]
    public void The_service_is_connected_and_retried_every_ten_seconds_while_it_cannot_be()
    {
        var (on, onLog) = Rig(localAds: LocalAdMode.Normal);
        on.Frames(2);
        Assert.True(on.LocalAds!.IsInitialized);
        Assert.Equal("knockabout-desktop", on.LocalAds.GameId);
        on.Host.RunSeconds(4f);
        Assert.Contains(AdsManager.ReadyLine, onLog);

        var (off, offLog) = Rig(localAds: LocalAdMode.Off);
        off.Main.StartRoutine(off.Main.EndGame()); // an ended match offers no loot, whose pause would hold the retries
        // Retries ten seconds apart fall at about 10, 20 and 30 seconds, so 31 seconds hold three
        // with a little room to spare.
        off.Host.RunSeconds(31f);
        Assert.False(off.LocalAds!.IsInitialized);
        Assert.Equal(3, offLog.Count(l => l == AdsManager.ReconnectingLine));
    }

    [Fact]
    public void Failed_and_skipped_videos_pay_nothing_and_only_a_failure_is_a_warning()
    {
        var (m, log) = Rig();
        m.RunUntilGo();
        IAdListener ads = m.AdsManager;
        m.Player.health = 30;
        ads.OnError("no network");
        ads.OnFinish(MainScript.HealPlacement, AdResult.Failed);
        ads.OnFinish(MainScript.HealPlacement, AdResult.Skipped);
        ads.OnFinish("video", AdResult.Finished);
        // Compares the full list: four callbacks leave two lines, so a skipped video or one with
        // another placement cannot add a warning unnoticed.
        Assert.Equal(new[] { AdsManager.FailedLine, "warning: " + AdsManager.FailedWarning }, log);
        Assert.Equal(30, m.Player.health);
    }

    [Fact]
    public void A_watched_heal_video_heals_fifty_within_the_maximum_and_restarts_the_heal_buttons_wait()
    {
        var (m, _) = Rig();
        m.RunUntilGo();
        m.Ads.Ready.Add(MainScript.HealPlacement);
        // Puts the wait far enough along for the button to show on the next frame; the ready
        // placement above is set up first.
        m.Main.healTimer = 46f;
        m.Frames(1);
        Assert.True(m.Canvas.healBtn!.GameObject.ActiveSelf);
        m.Player.health = 30;
        IAdListener ads = m.AdsManager;
        ads.OnFinish(MainScript.HealPlacement, AdResult.Finished);
        // 30 + 50 = 80, still below the maximum; the second video further down starts from 80 and
        // stops at maxHealth.
        Assert.Equal(80, m.Player.health);
        Assert.Equal(0f, m.Main.healTimer);
        m.Frames(1);
        Assert.False(m.Canvas.healBtn.GameObject.ActiveSelf);
        ads.OnFinish(MainScript.HealPlacement, AdResult.Finished);
        Assert.Equal(m.Player.maxHealth, m.Player.health);
    }

    [Fact]
    public void A_watched_double_reward_video_doubles_the_versus_result()
    {
        var (m, _) = Rig(mode: 2);
        m.RunUntilGo();
        m.ClockAt(0f, 0.5f);
        // The rank panel has to be open before the reward arrives, because the doubling is
        // recorded on that panel.
        Assert.True(m.Host.RunUntil(() => m.Canvas.rankPanel!.ActiveSelf, 3f));
        m.Frames(2);
        IAdListener ads = m.AdsManager;
        ads.OnFinish(AdsManager.DoubleRewardPlacement, AdResult.Finished);
        Assert.True(m.Main.rankPanel!.doubleRewarded);
    }

    [Fact]
    public void Plain_videos_show_only_once_the_player_chose_them()
    {
        var (m, _) = Rig(localAds: LocalAdMode.Normal);
        // Gives the service time to get ready, so that nothing showing after the first call is due
        // to the player's choice and not to a missing connection.
        m.Host.RunSeconds(4f);
        m.AdsManager.PlayNormalAds();
        Assert.False(m.LocalAds!.IsShowing);
        m.Data.plainVideos = 1;
        m.AdsManager.PlayNormalAds();
        Assert.Equal(LocalAdService.DefaultPlacement, m.LocalAds.ShowingPlacement);
    }
}
