/*
 * Tests the campaign and versus stage lists: which stages each offers, how locks and ticks appear,
 * and how a choice reaches the match. Progress builds a save with known completion and unlock
 * flags, and Shown turns a panel's buttons into short strings to compare. A choice sets
 * selectedStage and the panel's own remembered stage, tempStage1 for the campaign and tempStage2
 * for versus; a start button then sets selectedMode and loads the stage scene.
 */
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class StageSelectTests
{
    // Stages 0 (random) to 3; stage 1 unlocked from the start. Completing 1 opens 2 when the game data starts.
    private static MenuFixture Progress(Action<Knockabout.Game.Data.GameData>? more = null) => new(d =>
    {
        d.stageComplete[0] = 1;
        d.stageComplete[1] = 1;
        d.stageUnlock[2] = 1;
        // No button has index 99, so neither panel finds a remembered stage and both open with
        // nothing chosen.
        d.tempStage1 = 99;
        d.tempStage2 = 99;
        // Runs last, so a test can override any of the values above.
        more?.Invoke(d);
    });

    /// <summary>
    /// Builds one string per button. In "3 locked lock", "locked" means the button cannot be
    /// pressed and "lock" means the lock image is visible, so a mismatch between the two shows up
    /// in the text.
    /// </summary>
    private static string[] Shown(StagePanel p) =>
        p.buttons.Select(b => b.stageNumber!.Text + (b.btn!.Interactable ? "" : " locked") + (b.tickImage!.GameObject.ActiveSelf ? " ticked" : "") + (b.lockedImage!.GameObject.ActiveSelf ? " lock" : "")).ToArray();

    [Fact]
    public void The_campaign_list_shows_every_stage_from_1_with_locks_and_ticks()
    {
        var f = Progress();
        var p = f.Open(f.Parts.Campaign, f.Menu.stageBtn);
        Assert.Equal(new[] { "1 ticked", "2", "3 locked lock" }, Shown(p));
        f.AssertNoErrors();
    }

    [Fact]
    public void The_versus_list_shows_completed_stages_and_the_random_stage_without_ticks()
    {
        var f = Progress();
        var p = f.Open(f.Parts.Versus, f.Menu.stageBtn2);
        // Stage 0 appears as "?". Stage 2 is unlocked but not completed, so it is missing here
        // although the campaign list offers it.
        Assert.Equal(new[] { "?", "1" }, Shown(p));
        Assert.Equal(StagePanel.PvpHint, p.pvpTxt!.Text);

        // Without stage 0 counted as complete there is no random stage to offer.
        var g = Progress(d => d.stageComplete[0] = 0);
        Assert.Equal(new[] { "1" }, Shown(g.Open(g.Parts.Versus, g.Menu.stageBtn2)));
    }

    [Fact]
    public void No_start_button_works_before_a_stage_is_chosen()
    {
        var f = Progress();
        var campaign = f.Open(f.Parts.Campaign, f.Menu.stageBtn);
        Assert.False(campaign.btn1!.Interactable);
        Assert.True(campaign.btn1_lock!.GameObject.ActiveSelf);
        Assert.False(campaign.stagePicker!.ActiveSelf);
        // Tries both the disabled button and the method behind it, since the method too must
        // refuse to start without a stage.
        campaign.btn1.Click();
        campaign.Mode1();
        campaign.btn1.Click();
        f.Host.StepFrames(1);
        Assert.Equal("MainMenu", f.Scene);
        campaign.GameObject.SetActive(false);

        var versus = f.Open(f.Parts.Versus, f.Menu.stageBtn2);
        foreach (var b in new[] { versus.btn2!, versus.btn3! }) Assert.False(b.Interactable);
        versus.Mode2();
        versus.Mode3();
        f.Host.StepFrames(1);
        Assert.Equal("MainMenu", f.Scene);
        Assert.Equal(0, f.Data.selectedMode);
    }

    [Fact]
    public void Choosing_a_campaign_stage_fills_the_panel_and_its_start_button_plays_the_campaign()
    {
        var f = Progress();
        var p = f.Open(f.Parts.Campaign, f.Menu.stageBtn);
        // Looks the button up by dataIndex, not position, because the campaign list begins at
        // stage 1 and the versus list at 0.
        var two = p.buttons.Single(b => b.dataIndex == 2);
        two.btn!.Click();
        Assert.Equal(2, f.Data.selectedStage);
        Assert.Equal(2, f.Data.tempStage1);
        Assert.Equal("CAMPAIGN 2 | S2", p.stageHeader!.Text);
        Assert.Equal("LENGTH : 5", p.btn1_txt!.Text);
        Assert.True(p.stagePicker!.ActiveSelf);
        // The picker is moved under the chosen button, so its parent tells which stage is marked.
        Assert.Same(two.Transform, p.stagePicker.Transform.Parent);
        Assert.False(p.btn1_lock!.GameObject.ActiveSelf);

        p.btn1!.Click();
        f.Host.StepFrames(1);
        Assert.Equal("Stage2", f.Scene);
        Assert.Equal(1, f.Data.selectedMode);
        Assert.Equal(2, f.Store.GetInt("tempStage1")); // the stage load saved the choice
    }

    [Fact]
    public void Choosing_the_random_stage_sets_stage_0_and_the_match_goes_to_a_completed_stage()
    {
        // The progress is shown as a whole per cent: 42.6 is rounded up to 43 in both mode
        // captions.
        var f = Progress(d => { d.playerLvl = 7; d.playerLvlProgress = 42.6f; });
        var p = f.Open(f.Parts.Versus, f.Menu.stageBtn2);
        p.buttons.Single(b => b.dataIndex == 0).btn!.Click();
        Assert.Equal(0, f.Data.selectedStage);
        Assert.Equal(0, f.Data.tempStage2);
        Assert.Equal("QUICK PVP | S0", p.stageHeader!.Text);
        Assert.Equal("LVL 7 (43%)", p.btn2_txt!.Text);
        Assert.Equal("LVL 7 (43%)", p.btn3_txt!.Text);

        p.btn3!.Click();
        f.Host.StepFrames(1);
        Assert.Equal("Stage1", f.Scene); // the only completed campaign stage
        Assert.Equal(3, f.Data.selectedMode);
        // The scene is Stage1, yet the selection stays 0, so the random choice is not overwritten
        // by the stage it led to.
        Assert.Equal(0, f.Data.selectedStage);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void The_remembered_stage_is_chosen_when_its_button_appears_and_again_when_the_panel_reopens(bool versus, int remembered)
    {
        var f = Progress(d => { d.tempStage1 = 2; d.tempStage2 = 1; });
        var p = versus ? f.Open(f.Parts.Versus, f.Menu.stageBtn2) : f.Open(f.Parts.Campaign, f.Menu.stageBtn);
        // Each panel reads its own memory: the campaign takes 2 from tempStage1, versus takes 1
        // from tempStage2.
        Assert.Equal(remembered, f.Data.selectedStage);
        Assert.True(p.HasChosen);

        // Something else chose another stage meanwhile; reopening takes the panel's own choice back.
        p.GameObject.SetActive(false);
        f.Data.selectedStage = 3;
        p.GameObject.SetActive(true);
        f.Host.StepFrames(1);
        Assert.Equal(remembered, f.Data.selectedStage);
        // Two versus buttons (0 and 1) or three campaign ones: reopening must not add the list a
        // second time.
        Assert.Equal(versus ? 2 : 3, p.buttons.Count);
    }

    [Fact]
    public void A_panel_closed_while_its_list_is_building_finishes_the_list_when_shown_again()
    {
        var f = Progress();
        f.Menu.stageBtn!.Click();
        // One frame is too few to finish the list, so the panel is hidden halfway. The five hidden
        // frames and six shown ones must still give each index once and in order.
        f.Host.StepFrames(1);
        f.Parts.Campaign.GameObject.SetActive(false);
        f.Host.StepFrames(5);
        f.Parts.Campaign.GameObject.SetActive(true);
        f.Host.StepFrames(6);
        Assert.Equal(new[] { 1, 2, 3 }, f.Parts.Campaign.buttons.Select(b => b.dataIndex).ToArray());
    }
}
