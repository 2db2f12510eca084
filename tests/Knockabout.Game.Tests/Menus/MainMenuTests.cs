/*
 * Drives the real main menu scene on a headless loop and checks what its buttons, panels, labels
 * and timers do to the screen, the game data and the saved store. Each test builds its own
 * MenuFixture, so no state passes between tests. The fixture's callback sets progress after the
 * launch and before the menu loads, which is the moment for any value the menu reads only when it
 * starts. Tests then click, step frames so the menu can react, and read the outcome from the menu,
 * the data or the store.
 */
using Knockabout.Engine.Ads;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class MainMenuTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_versus_button_opens_its_panel_only_once_the_first_campaign_stage_is_complete(bool stageOneDone)
    {
        // Index 1 is the first campaign stage; it alone decides between the two outcomes, and the
        // asserts require exactly one of them, the panel or the message.
        var f = new MenuFixture(d => d.stageComplete[1] = stageOneDone ? 1 : 0);
        f.Menu.stageBtn2!.Click();
        f.Host.StepFrames(1);

        Assert.Equal(stageOneDone, f.Menu.stagePanel2!.ActiveSelf);
        Assert.Equal(!stageOneDone, f.Parts.Messages.IsOpen);
        if (!stageOneDone) Assert.Equal(MainMenuCanvas.PvpLockedMessage, f.Parts.Messages.MessageLabel!.Text);
        f.AssertNoErrors();
    }

    [Fact]
    public void One_start_can_pass_several_rating_steps_and_saves_after_each()
    {
        // The menu load is held back so the progress can be saved and the write log emptied before
        // the rating steps run.
        var f = new MenuFixture(d =>
        {
            d.feedbackSent = 1;
            d.playerLvl = 12;
            d.stageComplete[1] = 1;
            d.SaveGame();
        }, loadMenu: false);
        // Drops the writes made by the launch and by SaveGame above, so the count below covers
        // only what the menu itself wrote.
        f.Store.Written.Clear();
        f.LoadMenu();
        Assert.Equal(4, f.Data.feedbackSent);
        Assert.Equal(4, f.Store.GetInt("feedbackSent"));
        // Steps 2, 3 and 4 each wrote the counter: 2, then 3, then 4.
        Assert.Equal(3, f.Store.Written.Count(k => k == "feedbackSent"));
        Assert.False(f.Menu.feedbackPanel!.ActiveSelf);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(6, 0)]
    [InlineData(4, 0)]
    public void The_first_rating_step_needs_exactly_the_fifth_menu_visit(int startupCount, int expected)
    {
        // Overrides the fixture's default of 2. The row with 6 stays at 0, which shows that the
        // step compares for equality and does not catch up on a missed fifth visit.
        var f = new MenuFixture(d => d.startupCount = startupCount);
        Assert.Equal(expected, f.Data.feedbackSent);
    }

    [Theory]
    [InlineData(0, 1, true)]  // first visit of this launch, never shown: shown and remembered
    [InlineData(0, 2, false)]
    [InlineData(1, 1, false)]
    public void The_about_page_opens_once_in_a_players_life_on_the_first_visit(int aboutSent, int startupCount, bool opens)
    {
        var f = new MenuFixture(d => { d.aboutSent = aboutSent; d.startupCount = startupCount; });
        Assert.Equal(opens, f.Menu.aboutPanel!.ActiveSelf);
        Assert.Equal(opens ? 1 : aboutSent, f.Data.aboutSent);
        // The row with aboutSent 1 still expects 0 in the store, because the callback changes only
        // the value in memory and nothing saves it when the page stays shut.
        Assert.Equal(opens ? 1 : 0, f.Store.GetInt("aboutSent"));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void The_menu_applies_the_stored_mute_when_it_starts(int audioMute, float volume)
    {
        var f = new MenuFixture(d => d.audioMute = audioMute);
        Assert.Equal(volume, Engine.Audio.AudioMixer.Of(f.Runtime).ListenerVolume);
    }

    [Theory]
    [InlineData(7, 120f, 8, 0f)]   // past 100: one level up, the bar starts again
    [InlineData(50, 150f, 50, 100f)] // the top level: the bar stays full
    [InlineData(3, 40f, 3, 40f)]
    public void The_level_bar_levels_up_past_100_except_at_the_top_level(int lvl, float progress, int expectLvl, float expectBar)
    {
        // With level 7 and progress 120 the bar ends at 0, so the 20 above 100 is dropped and not
        // carried into level 8. At level 50 the progress of 150 is shown as 100.
        var f = new MenuFixture(d => { d.playerLvl = lvl; d.playerLvlProgress = progress; });
        f.Host.StepFrames(5);
        var bar = f.One<PlayerLvlProgressSlider>();
        Assert.Equal(expectLvl, f.Data.playerLvl);
        Assert.Equal(expectBar, bar.slider!.Value);
        Assert.True(bar.slider.Value <= 100f);
        Assert.Equal("LVL " + expectLvl, f.One<PlayerLvlTxt>().txt!.Text);
    }

    [Fact]
    public void The_labels_follow_the_game_data_every_frame()
    {
        var f = new MenuFixture(d => { d.gemCount = 120; d.goldCount = 7; d.playerName = "<b>Hax</b>"; });
        // Changed after the menu has loaded, so the labels pass only if they read the data again
        // and not just at their start.
        f.Data.gemCount = 370;
        f.Data.goldCount = 9;
        f.Host.StepFrames(1);
        // The texts are sorted as strings, by character and not by amount, so "370" comes before
        // "9".
        var labels = f.All<GemValue>().Select(g => g.GetComponent<Label>()!.Text).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "370", "9" }, labels);
        Assert.Equal("APP v" + f.Runtime.App.Version + " (BETA TEST)", f.Menu.appVersionTxt!.Text);
        // The typed name shows as typed: its mark-up is escaped, never read.
        Assert.Equal("<b>Hax</b>", f.Menu.playerNameTxt!.PlainText);
        Assert.Equal("<b>Hax</b>", f.Menu.playerName!.Text);
    }

    [Fact]
    public void Menu_buttons_click_through_the_game_datas_sound_source()
    {
        var f = new MenuFixture();
        var source = f.Data.GetComponent<Engine.Audio.AudioSource>()!;
        // A silent source first, so the one voice after the click can only come from the button.
        Assert.Equal(0, source.VoiceCount);
        f.Menu.taskBtn!.Click();
        Assert.Equal(1, source.VoiceCount);
        Assert.NotNull(f.Data.buttonClick);
    }

    [Fact]
    public void Ending_an_edit_of_the_name_keeps_and_saves_it_within_the_length_limit()
    {
        var f = new MenuFixture();
        var field = f.Menu.playerName!;
        field.Text = "A very long name for a fighter";
        // The field cuts the text as soon as it is set, before the edit ends; the asserts below
        // therefore compare with the shortened text and not with the name typed above.
        Assert.Equal(MainMenuCanvas.NameLimit, field.Text.Length);
        field.Focus();
        field.EndEdit();
        Assert.Equal(field.Text, f.Data.playerName);
        Assert.Equal(field.Text, f.Store.GetString("playerName"));
    }

    [Fact]
    public void Store_panels_replace_the_main_page_and_closing_brings_it_back()
    {
        var f = new MenuFixture();
        // One fixture serves all three panels in turn, so each pass also relies on the previous
        // one having brought the main page back.
        foreach (var (btn, panel) in new[] { (f.Menu.weaponBtn!, f.Menu.weaponPanel!), (f.Menu.skinBtn!, f.Menu.skinPanel!), (f.Menu.itemBtn!, f.Menu.itemPanel!) })
        {
            btn.Click();
            f.Host.StepFrames(1);
            Assert.True(panel.ActiveSelf);
            Assert.False(f.Menu.mainPanel!.ActiveSelf);
            Assert.True(f.Parts.Navigation.Back()); // Escape: the panel's own close button
            f.Host.StepFrames(1);
            Assert.False(panel.ActiveSelf);
            Assert.True(f.Menu.mainPanel.ActiveSelf);
        }
        f.AssertNoErrors();
    }

    [Fact]
    public void Escape_closes_the_message_box_first_then_the_topmost_panel()
    {
        var f = new MenuFixture(d => d.aboutSent = 1);
        f.Menu.settingBtn!.Click();
        f.Host.StepFrames(1);
        // Called while the settings panel is open, so the message box lies over it and there are
        // two things for Back to close, one per call.
        f.Menu.TaskPanel();
        Assert.True(f.Parts.Messages.IsOpen);
        Assert.Equal(MainMenuCanvas.ComingSoonMessage, f.Parts.Messages.MessageLabel!.Text);

        Assert.True(f.Parts.Navigation.Back());
        Assert.False(f.Parts.Messages.IsOpen);
        Assert.True(f.Menu.settingPanel!.ActiveSelf);
        Assert.True(f.Parts.Navigation.Back());
        Assert.False(f.Menu.settingPanel.ActiveSelf);
        // With the box and the panel both closed nothing is left to close, and Back reports that
        // by returning false.
        Assert.False(f.Parts.Navigation.Back());
    }

    [Fact]
    public void Every_panel_opens_and_closes_with_its_own_close_button()
    {
        var f = new MenuFixture(d => { d.aboutSent = 1; d.stageComplete[1] = 1; });
        foreach (var (panel, close) in f.Parts.Navigation.panels)
        {
            // Opened directly and not through its menu button, so only the close button paired
            // with the panel in Navigation is under test.
            panel.SetActive(true);
            f.Host.StepFrames(2);
            Assert.NotNull(close);
            close!.Click();
            f.Host.StepFrames(1);
            Assert.False(panel.ActiveSelf);
        }
        Assert.True(f.Menu.mainPanel!.ActiveSelf);
        f.AssertNoErrors();
    }

    [Fact]
    public void The_promotional_buttons_take_turns_every_ten_seconds()
    {
        var f = new MenuFixture();
        Assert.True(f.Menu.promoBtn1!.ActiveSelf);
        Assert.False(f.Menu.promoBtn2!.ActiveSelf);
        // The extra 0.1 s carries the clock past the first switch at 10 s; the next 10 s end near
        // 20.1 s, just past the second switch.
        f.Host.RunSeconds(10.1f);
        Assert.False(f.Menu.promoBtn1.ActiveSelf);
        Assert.True(f.Menu.promoBtn2.ActiveSelf);
        f.Host.RunSeconds(10f);
        Assert.True(f.Menu.promoBtn1.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_page_replays_the_tutorial_without_saving()
    {
        // Starts from a mode other than 0, so the later assert proves that playing the tutorial
        // resets it.
        var f = new MenuFixture(d => d.selectedMode = 2);
        f.Menu.tutorialBtn!.Click();
        Assert.True(f.Menu.tutorialPanel!.ActiveSelf);
        // Counted after the page has opened, so only writes caused by the play button would make
        // the final comparison fail.
        int writes = f.Store.Written.Count;
        f.Menu.playTutorialBtn!.Click();
        f.Host.StepFrames(1);
        // The fixture registers the stage scenes empty, so this checks which scene was loaded and
        // nothing of the match itself.
        Assert.Equal("Stage1", f.Scene);
        Assert.Equal(0, f.Data.selectedMode);
        Assert.Equal(writes, f.Store.Written.Count);
    }

    [Fact]
    public void Free_gems_can_be_pressed_only_while_a_video_is_ready_and_pay_when_it_was_watched()
    {
        var none = new MenuFixture(ads: LocalAdMode.Off);
        Assert.False(none.Menu.freeGemsBtn!.Interactable);
        // The button's third child is the mark for "no video": active while none is ready, hidden
        // once one is.
        Assert.True(none.Menu.freeGemsBtn.Transform.GetChild(2).GameObject.ActiveSelf);

        var f = new MenuFixture(ads: LocalAdMode.AlwaysReady);
        f.Host.StepFrames(2);
        Assert.True(f.Menu.freeGemsBtn!.Interactable);
        Assert.False(f.Menu.freeGemsBtn.Transform.GetChild(2).GameObject.ActiveSelf);
        int gems = f.Data.gemCount;
        f.Menu.freeGemsBtn.Click();
        f.Host.StepFrames(2);
        Assert.Equal("freeGems", f.Ads!.ShowingPlacement);
        Assert.False(f.Menu.freeGemsBtn.Interactable); // no second video while one shows
        // Runs half a second past the video's end, leaving time for the reward to be paid, saved
        // and announced.
        f.Host.RunSeconds(f.Ads.VideoLength + 0.5f);
        Assert.Equal(gems + MenuVideos.FreeGemsReward, f.Data.gemCount);
        Assert.Equal(gems + MenuVideos.FreeGemsReward, f.Store.GetInt("gemCount"));
        Assert.Equal(MenuVideos.FreeGemsMessage, f.Parts.Messages.MessageLabel!.Text);
        f.AssertNoErrors();
    }

    [Fact]
    public void A_skipped_free_gems_video_pays_nothing()
    {
        var f = new MenuFixture(ads: LocalAdMode.AlwaysReady);
        f.Host.StepFrames(2);
        int gems = f.Data.gemCount;
        f.Menu.FreeGems();
        // Waits until just after the point where skipping is allowed, so the Skip below ends the
        // video early instead of being tried too soon.
        f.Host.RunSeconds(f.Ads!.SkipAfter + 0.2f);
        f.Ads.Skip();
        f.Host.StepFrames(3);
        Assert.Equal(gems, f.Data.gemCount);
    }

    [Fact]
    public void A_notice_left_at_launch_shows_once_in_the_menu_as_plain_text()
    {
        var f = new MenuFixture(loadMenu: false);
        // The service has to be in place before the menu loads, which is why the fixture was built
        // without loading it.
        f.Runtime.SetService(new StartupNotice("Saved progress in <b>prefs.json</b> was unreadable"));
        f.LoadMenu();
        Assert.True(f.Parts.Messages.IsOpen);
        Assert.Equal("Saved progress in <b>prefs.json</b> was unreadable", f.Parts.Messages.MessageLabel!.PlainText);
        f.Parts.Navigation.Back();
        // Loads the scene again on the same runtime. LoadMenu replaces Parts, so the last assert
        // reads the new menu's message box and shows that the notice was used up by the first
        // visit.
        f.LoadMenu();
        Assert.False(f.Parts.Messages.IsOpen);
    }
}
