/*
 * Checks how the ranking orders fighters and what the HUD then shows, using a ResultRig built from
 * a mode number and named starting scores. A test changes scores or driver state, calls SortData
 * by hand and reads the outcome from the driver's player list, the ranking's text rows and the HUD
 * labels. A sort starts from the order the previous one left, so the calls within a test cannot be
 * reordered freely.
 */
using Knockabout.Game.Tests.Hud;

namespace Knockabout.Game.Tests.Match;

public sealed class RankingSystemTests
{
    [Fact]
    public void Deathmatch_standings_sort_by_score_highest_first_keeping_equal_scores_in_list_order()
    {
        var rig = new ResultRig(2, ("Me", 0), ("Ann", 0), ("Bob", 0), ("Cid", 0), ("Dee", 0));
        // Held from before the first sort, so the identity check further down fails if sorting
        // swaps in a new list.
        var list = rig.Driver.playersList;
        rig.Ranking.SortData();
        Assert.Equal(new[] { "Me", "Ann", "Bob", "Cid", "Dee" }, rig.Names());
        Assert.Equal(1, rig.Driver.mainPlayerRank);
        Assert.Equal("#1", rig.Hud.winCountTxt!.Text);

        // Cid and Ann draw level; Cid was behind Ann, so he stays behind her. The player falls to the last place among the zeros.
        rig.Fighters[3].score = 20;
        rig.Fighters[1].score = 20;
        rig.Fighters[4].score = 35;
        rig.Ranking.SortData();
        Assert.Equal(new[] { "Dee", "Ann", "Cid", "Me", "Bob" }, rig.Names());
        Assert.Equal(new[] { "35", "20", "20", "0", "0" }, rig.Ranking.scoreTxt[..5]);
        // The driver's own list is the one reordered.
        Assert.Same(rig.Driver.playersList, list);
        Assert.Equal("Dee", list[0].Name);
        Assert.Equal(4, rig.Driver.mainPlayerRank);
        Assert.Equal("#4", rig.Hud.winCountTxt.Text);
        // Five fighters fill rows 0 to 4, so the row after them must be blank.
        Assert.Equal("", rig.Ranking.nameTxt[5]);
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_tie_keeps_the_fighter_who_was_ahead_before_and_the_player_gets_the_lower_place()
    {
        var rig = new ResultRig(2, ("Me", 0), ("Bot", 0), ("Other", 0));
        rig.Fighters[1].score = 30;
        // This first sort matters: it puts Bot (30) ahead of Me (0). Me then reaches 30 too and
        // must stay second, although Me came first when the rig was built.
        rig.Ranking.SortData();
        rig.Player.score = 30;
        rig.Ranking.SortData();
        Assert.Equal(new[] { "Bot", "Me", "Other" }, rig.Names());
        Assert.Equal(2, rig.Driver.mainPlayerRank);
        Assert.Equal("#2", rig.Hud.winCountTxt!.Text);

        // Many more sorts with nothing changed never swap them.
        for (int i = 0; i < 5; i++) rig.Ranking.SortData();
        Assert.Equal(new[] { "Bot", "Me", "Other" }, rig.Names());

        rig.ShowRankPanel();
        Assert.Equal("0", rig.Rank.goldTxt!.Text);
    }

    [Fact]
    public void The_place_label_is_written_and_popped_only_when_the_place_changes_and_pops_only_while_the_main_panel_shows()
    {
        var rig = new ResultRig(2, ("Me", 0), ("Bot", 0));
        rig.Ranking.SortData();
        // Lets the pop run well past its start, so that a restart to 0 can be told apart from a
        // pop left alone.
        rig.Host.StepFrames(30);
        float settled = rig.PlacePop.NormalizedTime;
        Assert.True(settled > 0.3f);

        // Same place: the label keeps the very string it had and its pop is not restarted.
        string shown = rig.Hud.winCountTxt!.Text;
        rig.Ranking.SortData();
        // Compares references, not text: writing a freshly built "#1" over the old one would fail
        // here.
        Assert.Same(shown, rig.Hud.winCountTxt.Text);
        Assert.Equal(settled, rig.PlacePop.NormalizedTime);

        rig.Fighters[1].score = 10;
        rig.Ranking.SortData();
        Assert.Equal("#2", rig.Hud.winCountTxt.Text);
        Assert.Equal(0f, rig.PlacePop.NormalizedTime);

        // While the player waits to respawn the main panel is hidden: the label changes without a pop.
        rig.Host.StepFrames(30);
        rig.Hud.mainPanel!.SetActive(false);
        // No frame is stepped between this reading and the last check, so only SortData could move
        // the pop's time.
        float before = rig.PlacePop.NormalizedTime;
        rig.Player.score = 50;
        rig.Ranking.SortData();
        Assert.Equal("#1", rig.Hud.winCountTxt.Text);
        Assert.Equal(before, rig.PlacePop.NormalizedTime);
        rig.AssertNoErrors();
    }

    [Fact]
    public void Standings_freeze_once_the_match_has_ended()
    {
        var rig = new ResultRig(2, ("Me", 10), ("Bot", 0));
        rig.Ranking.SortData();
        rig.Driver.endGame = true;
        // With 99 against 10 Bot would take the lead if the sort still ran.
        rig.Fighters[1].score = 99;
        rig.Ranking.SortData();
        Assert.Equal(new[] { "Me", "Bot" }, rig.Names());
        Assert.Equal("10", rig.Ranking.scoreTxt[0]);
        Assert.Equal(1, rig.Driver.mainPlayerRank);
    }

    [Fact]
    public void Team_deathmatch_shows_the_two_team_scores_and_leaves_the_order_alone()
    {
        // The fighters' own scores (0, 40, 20) differ from the team scores set below (3 and 7), so
        // the labels can only pass by showing the team figures. Ally's 40 would also overtake Me
        // if this mode sorted.
        var rig = new ResultRig(3, ("Me", 0), ("Ally", 40), ("Foe", 20));
        rig.Ranking.playerTeamScore = 3;
        rig.Ranking.enemyTeamScore = 7;
        rig.Ranking.SortData();
        Assert.Equal("3", rig.Hud.winCountTxt!.Text);
        Assert.Equal("7", rig.Hud.killCountTxt!.Text);
        Assert.Equal("Me", rig.Driver.playersList[0].Name);
        rig.AssertNoErrors();
    }
}
