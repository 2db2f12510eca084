/*
 * Checks the result panel after a match: standings or team verdict, gem reward, level progress,
 * the doubled reward and the two ways out. ResultRig sets up a finished match from a mode and a
 * list of names with scores, and ShowRankPanel opens the panel, which pays the gems at once and
 * then counts the progress up frame by frame. The buttons appear only when that count has ended,
 * so tests that click them first wait with Until. Doubling pays again and starts the same count a
 * second time.
 */
using Knockabout.Engine.Rendering;
using Knockabout.Game.Hud;

namespace Knockabout.Game.Tests.Hud;

public sealed class RankPanelTests
{
    /// <summary>
    /// Points short of a full ten are dropped before multiplying: 59 has five tens and gives 25,
    /// 1234 has 123 and gives 615, and 9 gives nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(59, 25)]
    [InlineData(60, 30)]
    [InlineData(1234, 615)]
    public void The_gem_reward_is_five_for_every_whole_ten_points_and_is_paid_when_the_panel_opens(int score, int gems)
    {
        var rig = new ResultRig(2, ("Me", score), ("Bot", 0));
        int before = rig.Data.gemCount;
        rig.ShowRankPanel();
        Assert.Equal(gems, rig.Rank.gemCount);
        Assert.Equal(before + gems, rig.Data.gemCount);
        Assert.Equal(gems.ToString(), rig.Rank.gemTxt!.Text);
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_score_of_100_adds_ten_points_of_level_progress_a_quarter_a_frame_over_40_frames_then_offers_the_buttons_and_saves()
    {
        var rig = new ResultRig(2, ("Me", 100), ("Bot", 0));
        // A score of 100 is worth 100 / 10 = 10 points, so the progress goes from 30 to 40 in 40
        // steps of 0.25.
        rig.Data.playerLvlProgress = 30f;
        rig.ShowRankPanel();
        Assert.False(rig.Rank.nextButton!.GameObject.ActiveSelf);
        Assert.False(rig.Rank.mainMenuButton!.GameObject.ActiveSelf);
        Assert.False(rig.Rank.doubleRewardButton!.GameObject.ActiveSelf);
        Assert.False(rig.Rank.lvlUpIcon!.ActiveSelf);

        rig.Until(() => rig.Rank.enableLvlUp, 1f, "the count never started");
        Assert.True(rig.Rank.lvlUpIcon.ActiveSelf);
        var steps = new List<float>();
        float last = rig.Data.playerLvlProgress;
        // The limit of 100 steps ends the loop if the count never stops, and the check for 40 then
        // fails instead of the test hanging.
        while (rig.Rank.enableLvlUp && steps.Count < 100)
        {
            rig.Host.StepFrames(1);
            float now = rig.Data.playerLvlProgress;
            // Frames that leave the progress as it was are not counted, so a frame that only
            // starts or ends the count adds no step.
            if (now != last) steps.Add(now - last);
            last = now;
        }
        Assert.Equal(40, steps.Count);
        // 0.25 has an exact binary form, so the steps and their sum can be compared without a
        // tolerance.
        Assert.All(steps, s => Assert.Equal(0.25f, s));
        Assert.Equal(40f, rig.Data.playerLvlProgress);

        rig.Until(() => rig.Rank.nextButton.GameObject.ActiveSelf, 2f, "the next button never showed");
        Assert.False(rig.Rank.lvlUpIcon.ActiveSelf);
        Assert.True(rig.Rank.mainMenuButton.GameObject.ActiveSelf);
        Assert.True(rig.Rank.doubleRewardButton.GameObject.ActiveSelf);
        Assert.Equal(40f, rig.Store.GetFloat("playerLvlProgress"));
        Assert.Equal(rig.Data.gemCount, rig.Store.GetInt("gemCount"));
        rig.AssertNoErrors();
    }

    [Fact]
    public void Deathmatch_result_lists_the_standings_with_the_players_row_in_yellow_and_a_gold_for_first_place()
    {
        var rig = new ResultRig(2, ("Me", 80), ("Ann", 50), ("Bob", 20));
        // Sorted before the panel opens, so the rows are checked against standings in a known
        // order.
        rig.Ranking.SortData();
        rig.ShowRankPanel();
        var p = rig.Rank;
        Assert.Equal("DEATHMATCH", p.headerTxt!.Text);
        Assert.True(p.royalePanel!.ActiveSelf);
        Assert.False(p.teamPanel!.ActiveSelf);
        Assert.False(rig.Hud.mainPanel!.ActiveSelf);
        // Three fighters fill three rows. The fourth is read as well, to show that a row without a
        // fighter is blank and keeps its usual colour.
        Assert.Equal(new[] { "Me", "Ann", "Bob", "" }, p.nameTxt[..4].Select(l => l!.Text));
        Assert.Equal(new[] { "80", "50", "20", "" }, p.scoreTxt[..4].Select(l => l!.Text));
        Assert.Equal(RankPanel.PlayerRowColor, p.nameTxt[0]!.Color);
        Assert.Equal(RankPanel.PlayerRowColor, p.scoreTxt[0]!.Color);
        Assert.NotEqual(RankPanel.PlayerRowColor, p.nameTxt[1]!.Color);
        Assert.NotEqual(RankPanel.PlayerRowColor, p.nameTxt[3]!.Color);
        Assert.Equal("1", p.goldTxt!.Text);
        // The gold figure is shown only.
        Assert.Equal(TestCatalogGold, rig.Data.goldCount);
        rig.AssertNoErrors();
    }

    /// <summary>
    /// Has to equal the gold that the rig's data starts with, as the test above uses it to show
    /// that the gold for first place is not added.
    /// </summary>
    private const int TestCatalogGold = 25;

    /// <summary>
    /// Only more kills than the other team earn the gold: 14 to 11 shows 1, while a draw at 11
    /// shows FAIR and 0.
    /// </summary>
    [Theory]
    [InlineData(14, 11, "VICTORY", "1")]
    [InlineData(11, 11, "FAIR", "0")]
    [InlineData(3, 11, "LOSE", "0")]
    public void Team_result_compares_the_team_kills(int ours, int theirs, string verdict, string gold)
    {
        var rig = new ResultRig(3, ("Me", 70), ("Ally", 10), ("Foe", 40));
        // The personal lines come from separate places: kills from the player, deaths from the
        // driver. The team totals are set on the ranking, independent of both.
        rig.Player.killCount = 4;
        rig.Driver.playerDeathCount = 2;
        rig.Ranking.playerTeamScore = ours;
        rig.Ranking.enemyTeamScore = theirs;
        rig.ShowRankPanel();
        var p = rig.Rank;
        Assert.Equal("TEAM DEATHMATCH", p.headerTxt!.Text);
        Assert.False(p.royalePanel!.ActiveSelf);
        Assert.True(p.teamPanel!.ActiveSelf);
        Assert.Equal(verdict, p.contentHeaderTxt!.Text);
        var expected = verdict switch { "VICTORY" => new Color(0, 1, 0), "FAIR" => new Color(0.5f, 0.5f, 0.5f), _ => new Color(1, 0, 0) };
        Assert.Equal(expected, p.contentHeaderTxt.Color);
        Assert.Equal(gold, p.goldTxt!.Text);
        Assert.Equal(ours + " KILLS", p.team1Txt!.Text);
        Assert.Equal(theirs + " KILLS", p.team2Txt!.Text);
        Assert.Equal("SCORE: 70\nKILLS: 4\nDEATHS: 2", p.contentTxt!.Text);
        // The team mode uses the same gem rule whatever the verdict: a score of 70 gives 7 x 5 =
        // 35.
        Assert.Equal(35, p.gemCount);
    }

    [Fact]
    public void Doubling_pays_the_gems_again_counts_the_label_up_one_a_frame_and_runs_the_experience_count_again_once()
    {
        var rig = new ResultRig(2, ("Me", 100), ("Bot", 0));
        int start = rig.Data.gemCount;
        rig.ShowRankPanel();
        var p = rig.Rank;
        rig.Until(() => p.nextButton!.GameObject.ActiveSelf, 3f, "the first count never ended");
        float progress = rig.Data.playerLvlProgress;

        // No video ready: the offer cannot be taken.
        rig.Host.StepFrames(1);
        Assert.False(p.doubleRewardButton!.IsInteractable);
        p.doubleRewardButton.Click();
        Assert.Empty(rig.Ads.Shown);
        rig.Ads.Ready.Add(RankPanel.DoublePlacement);
        rig.Host.StepFrames(1);
        Assert.True(p.doubleRewardButton.IsInteractable);
        p.doubleRewardButton.Click();
        Assert.Equal(new[] { RankPanel.DoublePlacement }, rig.Ads.Shown);

        // The video was watched to its end.
        p.EnableDoubleReward();
        // The start was read before the panel opened, so the 100 is the 50 paid on opening plus 50
        // for doubling. The data has the full sum at once, while the label still has to count up.
        Assert.Equal(start + 100, rig.Data.gemCount);
        Assert.False(p.nextButton!.GameObject.ActiveSelf);
        var shown = new List<string> { p.gemTxt!.Text };
        // The label goes from 50 to 100, which is 51 values with the one taken before the first
        // frame. Sixty frames leave ten to spare, and only changed texts are kept.
        for (int i = 0; i < 60; i++)
        {
            rig.Host.StepFrames(1);
            if (shown[^1] != p.gemTxt.Text) shown.Add(p.gemTxt.Text);
        }
        Assert.Equal(Enumerable.Range(50, 51).Select(n => n.ToString()), shown);
        Assert.Equal(100, p.gemCount);
        Assert.False(p.doubleRewardButton.IsInteractable);

        rig.Until(() => p.nextButton.GameObject.ActiveSelf, 3f, "the second count never ended");
        Assert.Equal(progress + 10f, rig.Data.playerLvlProgress);
        Assert.False(p.doubleRewardButton.IsInteractable);
        Assert.Equal(rig.Data.gemCount, rig.Store.GetInt("gemCount"));

        // A second report of the same video pays nothing more.
        p.EnableDoubleReward();
        // 120 frames are three times the 40 that a count for this score takes, so a third one
        // would show up in the progress.
        rig.Host.StepFrames(120);
        Assert.Equal(start + 100, rig.Data.gemCount);
        Assert.Equal(progress + 10f, rig.Data.playerLvlProgress);
        rig.AssertNoErrors();
    }

    [Fact]
    public void Menu_goes_back_counting_the_arrival_and_next_starts_another_match_of_the_stage()
    {
        var rig = new ResultRig(2, ("Me", 10), ("Bot", 0));
        // Next loads the scene named after the selected stage, so 3 leads to Stage3.
        rig.Data.selectedStage = 3;
        rig.ShowRankPanel();
        rig.Until(() => rig.Rank.nextButton!.GameObject.ActiveSelf, 3f, "the buttons never showed");
        rig.Rank.nextButton!.Click();
        rig.Host.StepFrames(1);
        Assert.Equal("Stage3", rig.Runtime.ActiveScene.Name);

        // A second rig is needed because the first has left its result scene. The launch count is
        // read before the click, since going to the menu raises it by one.
        var again = new ResultRig(2, ("Me", 10), ("Bot", 0));
        int count = again.Data.startupCount;
        again.ShowRankPanel();
        again.Until(() => again.Rank.mainMenuButton!.GameObject.ActiveSelf, 3f, "the buttons never showed");
        again.Rank.mainMenuButton!.Click();
        again.Host.StepFrames(1);
        Assert.Equal("MainMenu", again.Runtime.ActiveScene.Name);
        Assert.Equal(count + 1, again.Data.startupCount);
    }
}
