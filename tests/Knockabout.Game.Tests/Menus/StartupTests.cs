/*
 * Launches the game headless from its start scene and follows it through the splash to the
 * tutorial or menu, and once into a stage and back. Launch registers the preference store and the
 * scenes, loads the start scene and steps one frame; tests that need a notice or a catalog of
 * their own repeat those steps with the extra service set first. Time is advanced with RunSeconds,
 * and problems are read from the message box, which can hold the splash back. Most of the outcome
 * depends on what the store or catalog contains before launch.
 */
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

/// <summary>The program's own scenes, from its start scene on, as a launch runs them.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// The store is set before the scene loads because the game data reads its save while starting.
    /// The fixed seed keeps runs repeatable.
    /// </summary>
    private static HeadlessHost Launch(IPreferenceStore store)
    {
        var host = new HeadlessHost(seed: 11);
        host.Runtime.SetService(store);
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(GameScenes.StartScene);
        host.StepFrames(1);
        return host;
    }

    [Theory]
    [InlineData(false, "Stage1", 0)]
    [InlineData(true, "MainMenu", 1)]
    public void The_splash_goes_to_the_tutorial_on_a_first_run_and_to_the_menu_afterwards_four_seconds_after_it_starts(bool played, string next, int startupCount)
    {
        var store = new MemoryPreferenceStore();
        // On a first run the key is left out altogether, so the missing value is what leads to the
        // tutorial.
        if (played) store.SetInt("hasPlayed", 1);
        var host = Launch(store);
        var rt = host.Runtime;
        var splash = rt.Find("Splash Canvas")!.GetComponent<SplashScreen>()!;
        var label = ((LabelText)splash.loadingTxt!).Label;

        host.RunSeconds(1.2f);
        Assert.Equal("LOADING..", label.Text);
        // The waits add up around the four-second mark: 1.2 + 2.7 = 3.9 seconds is still the
        // splash, and 0.2 more is past it.
        host.RunSeconds(2.7f);
        Assert.Equal(GameScenes.StartScene, rt.ActiveScene.Name);
        host.RunSeconds(0.2f);
        Assert.Equal(next, rt.ActiveScene.Name);
        Assert.Equal(startupCount, rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!.startupCount);
        // Lets the next scene run for a second, so that an exception thrown there is caught by the
        // check below.
        host.RunSeconds(1f);
        Assert.Empty(rt.Exceptions);
    }

    [Fact]
    public void The_game_data_is_made_once_and_outlives_the_scenes()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        var host = Launch(store);
        var rt = host.Runtime;
        var data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
        host.RunSeconds(4.2f);
        Assert.Equal("MainMenu", rt.ActiveScene.Name);
        // Loads the scene that made the game data once more; the count must stay at one and the
        // first instance must be the one that remains.
        host.LoadScene(GameScenes.StartScene);
        host.StepFrames(1);
        Assert.Single(rt.FindAllWithTag(Tags.GameData));
        Assert.Same(data, rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>());
        Assert.NotNull(data.GetComponent<Engine.Audio.AudioSource>());
        Assert.NotNull(data.GetComponent<MenuVideos>());
    }

    [Fact]
    public void A_launch_notice_shows_over_the_splash_as_plain_text()
    {
        var host = new HeadlessHost(seed: 2);
        host.Runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        // Set as a service before the start scene loads, so it is there when the first frame looks
        // for something to show.
        host.Runtime.SetService(new StartupNotice("The save <i>file</i> was set aside"));
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(GameScenes.StartScene);
        host.StepFrames(1);
        var box = host.Runtime.FindWithTag("_MessageCanvas")!.GetComponent<MessageCanvas>()!;
        Assert.True(box.IsOpen);
        // The tags come back as typed, which shows that the notice is not read as markup.
        Assert.Equal("The save <i>file</i> was set aside", box.MessageLabel!.PlainText);
    }

    [Fact]
    public void The_loop_menu_stage_select_stage_and_back_can_be_walked()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        // Stage 1 is both unlocked and remembered, so the panel chooses it by itself and the start
        // button works without a click on a stage.
        store.SetInt("stageUnlock1", 1);
        store.SetInt("tempStage1", 1);
        var host = Launch(store);
        var rt = host.Runtime;
        host.RunSeconds(4.2f);
        var menu = rt.Find("MainMenu Canvas")!.GetComponent<MainMenuCanvas>()!;
        menu.stageBtn!.Click();
        // The stage list is built over several frames, and the remembered stage is chosen only
        // when its button appears.
        host.StepFrames(8);
        var campaign = menu.stagePanel!.GetComponent<StagePanel>()!;
        Assert.True(campaign.HasChosen); // the remembered stage 1
        campaign.btn1!.Click();
        host.StepFrames(2);
        Assert.Equal("Stage1", rt.ActiveScene.Name);
        Assert.Equal(1, rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!.selectedMode);
        // The match's own way back to the menu.
        rt.FindWithTag("_MainScript")!.GetComponent<Knockabout.Game.Match.MainScript>()!.MainMenu();
        host.StepFrames(2);
        Assert.Equal("MainMenu", rt.ActiveScene.Name);
        Assert.Empty(rt.Exceptions);
    }

    [Fact]
    public void What_loading_repaired_is_shown_at_start_and_the_splash_waits_until_it_is_closed()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        store.SetInt("playerLvl", 999);
        var host = Launch(store);
        var rt = host.Runtime;
        var box = rt.FindWithTag("_MessageCanvas")!.GetComponent<MessageCanvas>()!;
        Assert.True(box.IsOpen);
        // The message names the key and the value found in the save, so the player can tell what
        // was changed.
        Assert.Contains("playerLvl (999)", box.MessageLabel!.PlainText);

        // Six seconds is beyond the usual four, so only the open message can be holding the
        // splash.
        host.RunSeconds(6f);
        Assert.Equal(GameScenes.StartScene, rt.ActiveScene.Name);
        // Reaches the close button through the panel's second child; a change in child order
        // breaks this path.
        box.notiPanel!.Transform.GetChild(1).GameObject.GetComponentInChildren<Button>()!.Click();
        host.StepFrames(2);
        Assert.False(box.IsOpen);
        // Half a second is enough because the time spent behind the message counts; the four
        // seconds do not begin again.
        host.RunSeconds(0.5f);
        Assert.Equal("MainMenu", rt.ActiveScene.Name);
        Assert.Empty(rt.Exceptions);
    }

    /// <summary>
    /// Three ways to be unusable: no text at all, JSON that is cut off, and valid JSON whose skins
    /// list is empty.
    /// </summary>
    [Theory]
    [InlineData("", "the catalog file is empty")]
    [InlineData("{ \"weapons\": [ ", "not valid JSON")]
    [InlineData("{ \"weapons\": [ { \"name\": \"None\" } ], \"skins\": [], \"items\": [], \"stages\": [ { \"name\": \"R\" } ], \"names\": [\"A\"] }", "the catalog has no skins")]
    public void An_unusable_catalog_stops_at_the_splash_with_the_reason_and_saves_nothing(string json, string reason)
    {
        var store = new MemoryPreferenceStore();
        var host = new HeadlessHost(seed: 4);
        host.Runtime.SetService<IPreferenceStore>(store);
        host.Runtime.SetService(CatalogLoader.Parse(json, "/games/catalog.json"));
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(GameScenes.StartScene);
        host.RunSeconds(6f);
        var rt = host.Runtime;
        Assert.Equal(GameScenes.StartScene, rt.ActiveScene.Name);
        // The game data object is never made, so the store stays empty and an existing save would
        // not be overwritten with defaults.
        Assert.Null(rt.FindWithTag(Tags.GameData));
        var box = rt.FindWithTag("_MessageCanvas")!.GetComponent<MessageCanvas>()!;
        Assert.True(box.IsOpen);
        Assert.Contains("cannot start", box.MessageLabel!.PlainText);
        Assert.Contains(reason, box.MessageLabel!.PlainText);
        Assert.Empty(store.Values);
        Assert.Empty(rt.Exceptions);
    }

    [Fact]
    public void Bad_catalog_entries_are_told_in_the_window_too()
    {
        // Starts from a usable catalog and adds one error, so the message reports a problem
        // instead of saying that the game cannot start.
        var catalog = Data.TestCatalog.Shipped();
        catalog.Errors.Add("catalog.json: weapons[3]: unknown field 'damag'");
        var host = new HeadlessHost(seed: 4);
        host.Runtime.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        host.Runtime.SetService(catalog);
        GameScenes.RegisterAll(host.Runtime);
        host.LoadScene(GameScenes.StartScene);
        host.StepFrames(1);
        var box = host.Runtime.FindWithTag("_MessageCanvas")!.GetComponent<MessageCanvas>()!;
        Assert.True(box.IsOpen);
        Assert.Contains("catalog has a problem", box.MessageLabel!.PlainText);
        Assert.Contains("unknown field 'damag'", box.MessageLabel!.PlainText);
    }
}
