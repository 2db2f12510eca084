/*
 * Exercises the settings panel through its buttons and sliders and checks each choice in several
 * places: the running app, mixer or UI, the GameData field or control caption, and the preference
 * store. Tests start from a MenuFixture, call Open to bring up the panel, and then compare those
 * places after a click. One test starts a second fixture on the first one's store to prove that
 * saved values come back, and others cover outside links, size limits, F11 and the plain videos.
 */
using Knockabout.Engine.Ads;
using Knockabout.Engine.Audio;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class SettingPanelTests
{
    /// <summary>
    /// Goes through the real menu button and runs two frames before looking the panel up, so tests
    /// read a panel that has already opened and been stepped.
    /// </summary>
    private static SettingPanel Open(MenuFixture f)
    {
        f.Menu.settingBtn!.Click();
        f.Host.StepFrames(2);
        return f.One<SettingPanel>();
    }

    /// <summary>
    /// Reads the child Label named "caption"; renaming that child makes every caption check here
    /// fail.
    /// </summary>
    private static string Caption(Button b) => b.Find<Label>("caption")!.Text;

    [Fact]
    public void The_graphics_button_starts_from_the_stored_setting_and_switches_preset_and_solver_iterations_in_pairs()
    {
        // The stored number runs opposite to the quality level: 1 is low graphics with level 0,
        // and 0 is high graphics with level 1. The tuples below check level, solver iterations,
        // caption and data together so that none can change alone.
        var f = new MenuFixture(d => d.graphicSetting = 1);
        var sp = Open(f);
        var app = f.Runtime.App;
        Assert.Equal(SettingPanel.GraphicsLow, Caption(sp.graphicBtn!));

        sp.graphicBtn!.Click();
        Assert.Equal((1, GameData.HighSolverIterations, SettingPanel.GraphicsHigh, 0), (app.QualityLevel, app.PhysicsSolverIterations, Caption(sp.graphicBtn), f.Data.graphicSetting));
        Assert.Equal(0, f.Store.GetInt("graphicSetting"));

        sp.graphicBtn.Click();
        Assert.Equal((0, GameData.LowSolverIterations, SettingPanel.GraphicsLow, 1), (app.QualityLevel, app.PhysicsSolverIterations, Caption(sp.graphicBtn), f.Data.graphicSetting));
        Assert.Equal(1, f.Store.GetInt("graphicSetting"));

        // A value the game does not know only saves.
        f.Data.graphicSetting = 2;
        sp.graphicBtn.Click();
        // The click stores the 2 unchanged, while level, iterations and caption stay as the
        // previous click left them.
        Assert.Equal((0, GameData.LowSolverIterations, SettingPanel.GraphicsLow, 2), (app.QualityLevel, app.PhysicsSolverIterations, Caption(sp.graphicBtn), f.Data.graphicSetting));
        Assert.Equal(2, f.Store.GetInt("graphicSetting"));
        f.AssertNoErrors();
    }

    [Fact]
    public void Muting_silences_at_once_shows_the_mark_and_is_saved_and_unmuting_brings_the_sound_back()
    {
        var f = new MenuFixture();
        var sp = Open(f);
        var mixer = AudioMixer.Of(f.Runtime);
        // The mute mark is found by position as the button's second child, so reordering the
        // children breaks this lookup.
        var mark = sp.audioBtn!.Transform.GetChild(1).GameObject;
        Assert.False(mark.ActiveSelf);

        sp.audioBtn.Click();
        // No frame is stepped between the click and this check, so the click itself must silence
        // the mixer.
        Assert.Equal(0f, mixer.ListenerVolume);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(1, f.Store.GetInt("audioMute"));

        sp.audioBtn.Click();
        Assert.Equal(1f, mixer.ListenerVolume);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(0, f.Store.GetInt("audioMute"));
    }

    [Fact]
    public void A_link_without_an_address_has_no_button_and_one_with_an_address_opens_it()
    {
        var opened = new List<string>();
        // Only Rate gets an address. Facebook is set empty, and Instagram and MoreGames keep their
        // defaults; all three count as having no link.
        var f = new MenuFixture(d => d.links = new OutsideLinks { Rate = "https://example.org/knockabout", Facebook = "" });
        // Replaces the opener with a list, so addresses are recorded and no browser starts.
        f.Runtime.App.UrlOpener = opened.Add;
        var sp = Open(f);
        Assert.True(sp.rateBtn!.GameObject.ActiveInHierarchy);
        Assert.False(sp.fbBtn!.GameObject.ActiveInHierarchy);
        Assert.False(sp.igBtn!.GameObject.ActiveInHierarchy);
        Assert.False(sp.moreGamesBtn!.GameObject.ActiveInHierarchy);
        sp.rateBtn.Click();
        sp.OpenFacebook(); // its button is hidden; called anyway, it opens nothing
        Assert.Equal(new[] { "https://example.org/knockabout" }, opened);

        // The policy is the game's own page, always there.
        sp.policyBtn!.Click();
        Assert.True(sp.policyPanel!.ActiveSelf);
        f.AssertNoErrors();
    }

    [Fact]
    public void The_shipped_catalog_links_nowhere_and_a_catalog_address_that_is_no_web_page_is_refused()
    {
        var shipped = TestCatalogLinks();
        Assert.Equal(("", "", "", ""), (shipped.Rate, shipped.MoreGames, shipped.Instagram, shipped.Facebook));

        var c = CatalogLoader.Parse("""{ "links": { "rate": "file:///etc/passwd", "facebook": "https://example.org/page" } }""", "test");
        // A refused address becomes an empty string, the same state as no link, and the error
        // names both the field and the address. The valid Facebook link beside it is kept.
        Assert.Equal("", c.Links.Rate);
        Assert.Equal("https://example.org/page", c.Links.Facebook);
        Assert.Contains(c.Errors, e => e.Contains("rate") && e.Contains("file:///etc/passwd"));
    }

    private static OutsideLinks TestCatalogLinks() => CatalogLoader.LoadDefault().Links;

    [Fact]
    public void Every_desktop_option_is_applied_at_once_saved_and_applied_again_after_a_restart()
    {
        var f = new MenuFixture();
        var sp = Open(f);
        var mixer = AudioMixer.Of(f.Runtime);
        var ui = UiSystem.Of(f.Runtime);

        sp.masterSlider!.Value = 12;        // steps of 5 %: 60 %
        sp.effectsSlider!.Value = 5;        // 25 %
        sp.interfaceSlider!.Value = 0;      // silent clicks
        sp.fullscreenBtn!.Click();
        sp.uiLargerBtn!.Click();
        sp.uiLargerBtn.Click();             // 120 %
        sp.touchBtn!.Click();
        sp.touchBtn.Click();                // auto, always, never
        sp.plainVideosBtn!.Click();

        // The mixer works in fractions and the store in whole per cent, so slider position 12 is
        // 0.6 here and 60 in the saved array below.
        Assert.Equal((0.6f, 0.25f, 0f), (mixer.MasterVolume, mixer.GroupVolume(AudioGroup.Effects), mixer.GroupVolume(AudioGroup.Interface)));
        Assert.True(f.Runtime.App.Fullscreen);
        Assert.Equal(1.2f, ui.UiScale, 4);
        Assert.Equal("60 %", sp.masterTxt!.Text);
        Assert.Equal("120 %", sp.uiScaleTxt!.Text);
        Assert.Equal("FULLSCREEN : ON", Caption(sp.fullscreenBtn));
        Assert.Equal(SettingPanel.TouchControlsCaption(2), Caption(sp.touchBtn));
        Assert.Equal("PLAIN VIDEOS : ON", Caption(sp.plainVideosBtn));
        // The keys are listed in the order of the expected numbers; a new option needs an entry at
        // the same position in both.
        var saved = new[] { "masterVolume", "effectsVolume", "interfaceVolume", "fullscreen", "uiScale", "touchControls", "plainVideos" }.Select(k => f.Store.GetInt(k)).ToArray();
        Assert.Equal(new[] { 60, 25, 0, 1, 120, 2, 1 }, saved);

        // A new launch on the same save: applied by the game data at start, before any menu opens.
        var again = new MenuFixture(store: f.Store, loadMenu: false);
        var m2 = AudioMixer.Of(again.Runtime);
        Assert.Equal((0.6f, 0.25f, 0f), (m2.MasterVolume, m2.GroupVolume(AudioGroup.Effects), m2.GroupVolume(AudioGroup.Interface)));
        Assert.True(again.Runtime.App.Fullscreen);
        Assert.Equal(1.2f, UiSystem.Of(again.Runtime).UiScale, 4);
        Assert.Equal((2, 1), (again.Data.touchControls, again.Data.plainVideos));
        again.LoadMenu();
        var sp2 = Open(again);
        // The slider is set back from the saved value: 60 per cent in steps of 5 is position 12.
        Assert.Equal(12f, sp2.masterSlider!.Value);
        Assert.Equal("FULLSCREEN : ON", Caption(sp2.fullscreenBtn!));
        f.AssertNoErrors();
        again.AssertNoErrors();
    }

    [Fact]
    public void The_ui_size_stays_between_80_and_150_per_cent_and_its_buttons_stop_at_the_ends()
    {
        var f = new MenuFixture();
        var sp = Open(f);
        // Calls the method directly, so the lower limit must hold there and not only through the
        // disabled button. Ten steps have to end exactly on 80.
        for (int i = 0; i < 10; i++) sp.StepUiScale(-SettingPanel.UiScaleStep);
        Assert.Equal(80, f.Data.uiScale);
        Assert.False(sp.uiSmallerBtn!.Interactable);
        for (int i = 0; i < 10; i++) sp.uiLargerBtn!.Click();
        Assert.Equal(150, f.Data.uiScale);
        Assert.Equal(1.5f, UiSystem.Of(f.Runtime).UiScale);
        Assert.False(sp.uiLargerBtn!.Interactable);
    }

    [Fact]
    public void F11_outside_the_settings_is_kept_like_the_settings_choice()
    {
        var f = new MenuFixture();
        // Sets the flag on the app without touching the panel; the frame that follows is when the
        // game notices the change and stores it.
        f.Runtime.App.Fullscreen = true; // what F11 does in the desktop program
        f.Host.StepFrames(1);
        Assert.Equal(1, f.Store.GetInt("fullscreen"));
        var sp = Open(f);
        Assert.Equal("FULLSCREEN : ON", Caption(sp.fullscreenBtn!));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Plain_videos_show_when_a_panel_opens_only_while_the_player_has_them_on(int plainVideos, bool shown)
    {
        // Ads are always ready in both cases, so the player's option alone decides whether a video
        // shows.
        var f = new MenuFixture(d => d.plainVideos = plainVideos, ads: LocalAdMode.AlwaysReady);
        f.Host.StepFrames(3);
        f.Menu.tutorialBtn!.Click();
        f.Host.StepFrames(1);
        Assert.Equal(shown, f.Ads!.IsShowing);
        Assert.True(f.Menu.tutorialPanel!.ActiveSelf); // the panel opens either way
    }
}
