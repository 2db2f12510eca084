/*
 * Checks the result panel of a campaign match: its header and rewards, which buttons appear, and
 * how stage progress is recorded and saved. Campaign prepares a rig with a stage and a score,
 * ShowEndPanel opens the panel, and rig.Until waits for the parts that appear later. Values in
 * memory are read from rig.Data and saved ones from rig.Store, because the two change at different
 * moments.
 */
using Knockabout.Engine.Ads;

namespace Knockabout.Game.Tests.Hud;

public sealed class EndPanelTests
{
    /// <summary>
    /// Builds a mode 1 result with the player's score against a foe at 0. Marking the stage
    /// complete beforehand makes a win count as a repeat, which shows no unlock notice.
    /// </summary>
    private static ResultRig Campaign(int stage, int score, bool completedBefore = false)
    {
        var rig = new ResultRig(1, ("Me", score), ("Foe", 0));
        rig.Data.selectedStage = stage;
        if (completedBefore) rig.Data.stageComplete[stage] = 1;
        return rig;
    }

    /// <summary>
    /// Stage 3 is the last one, so winning it completes it but has nothing to unlock.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_first_completion_marks_the_stage_unlocks_the_next_if_there_is_one_and_shows_the_notice_for_two_and_a_half_seconds(int stage, bool hasNext)
    {
        var rig = Campaign(stage, score: 40);
        // For the last stage this index may lie past the end of the array; ElementAtOrDefault then
        // gives 0 instead of throwing.
        Assert.Equal(0, rig.Data.stageUnlock.ElementAtOrDefault(stage + 1));
        rig.ShowEndPanel(won: true);
        var p = rig.End;
        Assert.Equal($"STAGE {stage} - COMPLETED", p.headerTxt!.Text);
        Assert.Equal("1", p.goldTxt!.Text);
        Assert.False(p.stageUnlockedTxt!.GameObject.ActiveSelf);

        rig.Until(() => p.nextButtonLock!.GameObject.ActiveSelf, 3f, "the unlock notice never showed");
        double shownAt = rig.Runtime.Clock.Now;
        Assert.True(p.stageUnlockedTxt.GameObject.ActiveSelf);
        Assert.True(p.nextButton!.GameObject.ActiveSelf);
        Assert.True(p.endButton!.GameObject.ActiveSelf);
        Assert.False(p.retryButton!.GameObject.ActiveSelf);
        // The next button is shown in both cases but can be pressed only if a next stage exists.
        Assert.Equal(hasNext, p.nextButton.Interactable);
        Assert.Equal(1, rig.Data.stageComplete[stage]);
        if (hasNext) Assert.Equal(1, rig.Data.stageUnlock[stage + 1]);
        // The save comes at the end of the notice.
        Assert.Equal(0, rig.Store.GetInt("stageComplete" + stage));

        rig.Until(() => !p.nextButtonLock!.GameObject.ActiveSelf, 4f, "the lock never went");
        // Compared at one decimal place, because time moves in whole frames and the exact moment
        // can fall slightly off 2.5.
        Assert.Equal(2.5, rig.Runtime.Clock.Now - shownAt, 1);
        Assert.Equal(1, rig.Store.GetInt("stageComplete" + stage));
        // After the last stage nothing may be saved under the key of a stage that does not exist.
        Assert.Equal(hasNext ? 1 : 0, rig.Store.GetInt("stageUnlock" + (stage + 1)));
        rig.AssertNoErrors();
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Completing_a_stage_again_shows_no_notice_and_the_next_button_works_unless_it_was_the_last(int stage, bool hasNext)
    {
        var rig = Campaign(stage, score: 40, completedBefore: true);
        rig.ShowEndPanel(won: true);
        var p = rig.End;
        rig.Until(() => p.nextButton!.GameObject.ActiveSelf, 3f, "the next button never showed");
        Assert.Equal(hasNext, p.nextButton!.Interactable);
        // Looks at every one of 200 frames, since a notice that showed briefly and vanished would
        // escape a single check at the end.
        for (int i = 0; i < 200; i++)
        {
            rig.Host.StepFrames(1);
            Assert.False(p.stageUnlockedTxt!.GameObject.ActiveSelf);
            Assert.False(p.nextButtonLock!.GameObject.ActiveSelf);
        }
        Assert.Equal(1, rig.Store.GetInt("hasPlayed"));
    }

    [Fact]
    public void A_failed_stage_pays_the_gems_of_the_score_and_offers_a_retry_that_plays_the_stage_again()
    {
        var rig = Campaign(stage: 2, score: 59);
        // Taken before the panel opens, so the check measures the 25 gems gained whatever the
        // starting amount is.
        int gems = rig.Data.gemCount;
        rig.ShowEndPanel(won: false);
        var p = rig.End;
        Assert.Equal("STAGE 2 - FAILED", p.headerTxt!.Text);
        Assert.Equal("0", p.goldTxt!.Text);
        Assert.Equal("25", p.gemTxt!.Text);
        Assert.Equal(gems + 25, rig.Data.gemCount);
        Assert.False(rig.Hud.mainPanel!.ActiveSelf);

        rig.Until(() => p.retryButton!.GameObject.ActiveSelf, 3f, "the retry button never showed");
        Assert.False(p.nextButton!.GameObject.ActiveSelf);
        Assert.Equal(0, rig.Data.stageComplete[2]);
        // By the time the retry button appears the gems must be saved, so clicking it cannot lose
        // them.
        Assert.Equal(gems + 25, rig.Store.GetInt("gemCount"));
        // The retry loads a scene of the same name, so only a different driver object proves that
        // it was loaded again.
        var oldDriver = rig.Driver;
        p.retryButton!.Click();
        rig.Host.StepFrames(1);
        Assert.Equal(ResultRig.MatchScene, rig.Runtime.ActiveScene.Name);
        Assert.NotSame(oldDriver, rig.Driver);
        rig.AssertNoErrors();
    }

    [Fact]
    public void Next_raises_the_stage_and_loads_it_and_asks_for_a_plain_video_without_waiting_for_it()
    {
        var rig = Campaign(stage: 1, score: 10);
        rig.Ads.Ready.Add(LocalAdService.DefaultPlacement);
        rig.ShowEndPanel(won: true);
        // The next button already shows during the notice, so the wait must also last until the
        // lock over it has gone.
        rig.Until(() => rig.End.nextButton!.GameObject.ActiveSelf && !rig.End.nextButtonLock!.GameObject.ActiveSelf, 5f, "the unlock never finished");
        rig.End.nextButton!.Click();
        rig.Host.StepFrames(1);
        Assert.Equal(2, rig.Data.selectedStage);
        // A single frame after the click the next stage is already active, though a video was
        // requested, so loading does not wait for it.
        Assert.Equal("Stage2", rig.Runtime.ActiveScene.Name);
        Assert.Equal(new[] { LocalAdService.DefaultPlacement }, rig.Ads.Shown);
    }
}
