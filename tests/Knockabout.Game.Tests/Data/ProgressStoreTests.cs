using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Data;

public sealed class ProgressStoreTests
{
    [Fact]
    public void First_launch_loads_nothing_and_the_first_save_stores_the_run_for_the_next_launch()
    {
        var store = new CountingStore();
        // Left-overs of an earlier install without "hasPlayed" must not be read.
        store.Inner.SetInt("gemCount", 999);
        store.Inner.SetInt("playerLvl", 7);

        var first = new Launch(store, TestCatalog.Small());
        var d = first.Data;
        Assert.Equal(300, d.gemCount);
        Assert.Equal(1, d.playerLvl);
        Assert.Equal(0, d.hasPlayed);

        d.goldCount = 40;
        d.playerLvlProgress = 37.5f;
        d.stageComplete[1] = 1;
        d.selectedMode = 2;
        d.startupCount = 3;
        d.SaveGame();

        Assert.Equal(1, store.GetInt("hasPlayed"));
        Assert.Equal(0, d.hasPlayed); // this launch still counts as a first run
        Assert.Equal(300, store.GetInt("gemCount"));
        Assert.Equal(40, store.GetInt("goldCount"));
        Assert.Equal(1, store.GetInt("playerLvl"));
        Assert.Equal(37.5f, store.GetFloat("playerLvlProgress"));
        Assert.Equal(d.playerName, store.GetString("playerName"));
        Assert.Equal(1, store.GetInt("selectedWeapon"));
        Assert.Equal(1, store.GetInt("skinUnlock0"));
        Assert.Equal(1, store.GetInt("weaponUnlock1"));
        Assert.Equal(1, store.GetInt("stageUnlock1"));
        Assert.Equal(1, store.GetInt("stageComplete1"));
        Assert.Equal(-1, store.GetInt("teamSkin3"));
        // Fields still at their defaults cost no write.
        Assert.DoesNotContain("tutor1", store.Written);
        Assert.DoesNotContain("selectedSkin", store.Written);
        Assert.DoesNotContain("skinUnlock1", store.Written);

        var second = new Launch(store, TestCatalog.Small(), seed: 2);
        var e = second.Data;
        Assert.Equal(1, e.hasPlayed);
        Assert.Equal(40, e.goldCount);
        Assert.Equal(37.5f, e.playerLvlProgress);
        Assert.Equal(d.playerName, e.playerName);
        Assert.Equal(1, e.stageComplete[1]);
        Assert.Equal(1, e.stageUnlock[2]); // opened at start from the completion
        Assert.Equal(0, e.selectedMode);
        Assert.Equal(0, e.startupCount);
    }

    [Fact]
    public void Saving_twice_writes_nothing_the_second_time_and_a_change_writes_only_its_key()
    {
        var store = new CountingStore();
        var d = new Launch(store, TestCatalog.Small()).Data;
        d.SaveGame();
        Assert.NotEmpty(store.Written);

        store.Written.Clear();
        d.SaveGame();
        Assert.Empty(store.Written);

        d.gemCount += 5;
        d.itemAmount[1] = 2;
        d.playerName = "Zed";
        d.SaveGame();
        Assert.Equal(new[] { "gemCount", "playerName", "itemAmount1" }, store.Written);
    }

    [Fact]
    public void Array_elements_use_plain_decimal_keys_and_the_catalog_length()
    {
        var store = new MemoryPreferenceStore();
        var d = new Launch(store, TestCatalog.Small(stages: 13)).Data;
        d.stageComplete[10] = 1;
        d.stageComplete[12] = 1;
        d.SaveGame();
        Assert.Equal(1, store.GetInt("stageComplete10"));
        Assert.Equal(1, store.GetInt("stageComplete12"));
        Assert.False(store.HasKey("stageComplete010"));
        Assert.False(store.HasKey("stageComplete_10"));

        // A later build with fewer stages ignores stored extras; one with more reads the new ones as 0.
        store.SetInt("stageComplete13", 1);
        var shorter = new Launch(store, TestCatalog.Small(stages: 11)).Data;
        Assert.Equal(11, shorter.stageComplete.Length);
        Assert.Equal(1, shorter.stageComplete[10]);
        var longer = new Launch(store, TestCatalog.Small(stages: 20)).Data;
        Assert.Equal(1, longer.stageComplete[12]);
        Assert.Equal(1, longer.stageComplete[13]);
        Assert.Equal(0, longer.stageComplete[19]);
    }

    [Theory]
    // 1 is the low preset: quality 0 and 15 solver iterations; 0 the high one: quality 1 and 25.
    [InlineData(1, 0, 15)]
    [InlineData(0, 1, 25)]
    // 2 is no preset at all: the settings keep whatever they were before the game data was made
    // (here the platform defaults, quality 1 and 8 iterations, changed to 1 and 3 beforehand).
    [InlineData(2, 1, 3)]
    public void The_saved_graphics_setting_picks_the_quality_preset_and_solver_iterations(int setting, int quality, int iterations)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        store.SetInt("graphicSetting", setting);
        var launch = new Launch(store, TestCatalog.Small(), beforeLoad: rt => rt.App.PhysicsSolverIterations = 3);
        var app = launch.Runtime.App;
        Assert.Equal(setting, launch.Data.graphicSetting);
        Assert.Equal(quality, app.QualityLevel);
        Assert.Equal(iterations, app.PhysicsSolverIterations);
        Assert.Equal(60, app.TargetFrameRate);
        Assert.True(app.KeepScreenOn);
    }

    [Fact]
    public void A_save_from_before_the_desktop_settings_loads_them_as_defaults_and_values_out_of_range_are_brought_back()
    {
        var old = new CountingStore();
        old.SetInt("hasPlayed", 1);
        old.SetInt("gemCount", 40);
        var d = new Launch(old, TestCatalog.Small()).Data;
        Assert.Equal((100, 100, 100, 0, 100, 0, 0, 0, 0), (d.masterVolume, d.effectsVolume, d.interfaceVolume, d.fullscreen, d.uiScale, d.touchControls, d.plainVideos, d.dailyDay, d.freeGiftClaimed));
        Assert.Equal(1f, Engine.Audio.AudioMixer.Of(d.GameObject.Runtime!).MasterVolume);
        // Their defaults are not written: an old save gains a key only when the player changes that setting.
        d.SaveGame();
        Assert.DoesNotContain(old.Written, k => k is "masterVolume" or "effectsVolume" or "interfaceVolume" or "uiScale" or "fullscreen" or "touchControls" or "plainVideos" or "dailyDay" or "dailyDate" || k.StartsWith("key", StringComparison.Ordinal));

        var odd = new MemoryPreferenceStore();
        odd.SetInt("hasPlayed", 1);
        odd.SetInt("masterVolume", 250);
        odd.SetInt("uiScale", 20);
        odd.SetInt("touchControls", 9);
        odd.SetInt("fullscreen", -3);
        var e = new Launch(odd, TestCatalog.Small()).Data;
        Assert.Equal((100, 80, 0, 0), (e.masterVolume, e.uiScale, e.touchControls, e.fullscreen));
        Assert.Equal(0.8f, Engine.UI.UiSystem.Of(e.GameObject.Runtime!).UiScale);
    }

    [Fact]
    public void The_game_data_outlives_scene_loads()
    {
        var launch = new Launch(new MemoryPreferenceStore(), TestCatalog.Small(), extraScenes: "Other");
        launch.Host.LoadScene("Other");
        launch.Host.StepFrames(1);
        var found = launch.Runtime.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        Assert.Same(launch.Data, found);
        Assert.Equal("Other", launch.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void An_empty_name_becomes_Player_and_a_number_below_9999_and_a_set_name_stays()
    {
        for (int seed = 1; seed <= 30; seed++)
        {
            var name = new Launch(new MemoryPreferenceStore(), TestCatalog.Small(), seed).Data.playerName;
            Assert.StartsWith("Player", name);
            int n = int.Parse(name["Player".Length..]);
            Assert.InRange(n, 1, 9998);
            Assert.Equal(name, "Player" + n); // no padding or decimals
        }

        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        store.SetString("playerName", "Knuckles");
        Assert.Equal("Knuckles", new Launch(store, TestCatalog.Small()).Data.playerName);
    }
}
