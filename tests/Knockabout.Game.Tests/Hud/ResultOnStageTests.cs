/*
 * Lets a deathmatch on a real stage run out of time and follows the result from the opening of the
 * rank panel to the end of its count.
 */
using Knockabout.Game.Hud;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class ResultOnStageTests
{
    [Fact]
    public void When_the_deathmatch_clock_runs_out_the_stage_shows_its_standings_and_pays_the_player()
    {
        var m = new MatchRig(mode: 2);
        m.RunUntilGo();
        Assert.Equal("#1", m.Canvas.winCountTxt!.Text);
        m.Player.score = 60;
        int gems = m.Data.gemCount;
        // Sets the clock just short of zero, so the match's own timing has to end it and open the
        // panel.
        m.Main.timerMinute = 0f;
        m.Main.timerSecond = 0.2f;
        Assert.True(m.Host.RunUntil(() => m.Canvas.rankPanel!.ActiveSelf, 2f), "the result never opened");
        m.Frames(2);
        var p = m.Canvas.rankPanel!.GetComponent<RankPanel>()!;
        Assert.Same(m.Main, p.mainScript);
        Assert.Equal("DEATHMATCH", p.headerTxt!.Text);
        Assert.False(m.Canvas.mainPanel!.ActiveSelf);
        Assert.Equal(m.Player.username, p.nameTxt[0]!.Text);
        Assert.Equal(RankPanel.PlayerRowColor, p.nameTxt[0]!.Color);
        Assert.Equal(gems + 30, m.Data.gemCount);
        // Taken after the gems are paid but before the count ends: for a first place with score
        // 60, 30 gems are already in and 6 progress follow.
        float progress = m.Data.playerLvlProgress;
        Assert.True(m.Host.RunUntil(() => p.nextButton!.GameObject.ActiveSelf, 3f), "the count never ended");
        Assert.Equal(progress + 6f, m.Data.playerLvlProgress);
        m.AssertNoErrors();
    }
}
