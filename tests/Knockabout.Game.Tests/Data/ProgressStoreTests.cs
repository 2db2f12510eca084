/*
 * Checks how GameData is read from and written to an IPreferenceStore: first runs, repeated saves,
 * changed catalogs, damaged or out-of-range values and failing writes. A test typically seeds a
 * store, starts a Launch over it and inspects the fields; a second Launch over the same store acts
 * as the next start of the game. Saved keys are normally read only when hasPlayed is 1, so tests
 * of loading set that first. CountingStore is used where the written keys matter.
 */
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Data;

public sealed class ProgressStoreTests
{
    [Fact]
    public void First_launch_loads_nothing_and_the_first_save_stores_the_run_for_the_next_launch()
    {
        var store = new CountingStore();
        // Left-overs of an earlier install without "hasPlayed" must not be read, but are kept before the first save replaces them.
        store.Inner.SetInt("gemCount", 999);
        // Seeding through Inner keeps these keys out of Written, which is checked after the save.
        store.Inner.SetInt("playerLvl", 7);

        var first = new Launch(store, TestCatalog.Small());
        var d = first.Data;
        // 300 gems and level 1 are the first-run values; 999 and 7 would mean the left-overs had
        // been read.
        Assert.Equal(300, d.gemCount);
        Assert.Equal(1, d.playerLvl);
        Assert.Equal(0, d.hasPlayed);
        // Assert.Single also proves that just one copy was made. It still holds 999, which the
        // save below replaces with 300 in the live store.
        var (label, kept) = Assert.Single(store.Inner.KeptCopies);
        Assert.Equal("before-first-run", label);
        Assert.Equal(999, kept["gemCount"]);
        Assert.Contains(d.notices, n => n.Contains("starts afresh") && n.Contains("memory:before-first-run"));

        d.goldCount = 40;
        d.playerLvlProgress = 37.5f;
        d.stageComplete[1] = 1;
        // This and startupCount are changed only to show, in the second launch, that they start
        // from 0 again.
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
        // A missing key reads as 0, which is a usable skin index, so -1 has to be written to
        // survive.
        Assert.Equal(-1, store.GetInt("teamSkin3"));
        // Fields still at their defaults cost no write.
        Assert.DoesNotContain("tutor1", store.Written);
        Assert.DoesNotContain("selectedSkin", store.Written);
        Assert.DoesNotContain("skinUnlock1", store.Written);

        // Another seed would very likely draw another random name, so an equal playerName points
        // to the stored one.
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

        // The first save had first-run values to write; clearing the list leaves only what the
        // next save adds.
        store.Written.Clear();
        d.SaveGame();
        Assert.Empty(store.Written);

        d.gemCount += 5;
        d.itemAmount[1] = 2;
        d.playerName = "Zed";
        d.SaveGame();
        // The order is compared too: itemAmount was changed before playerName but is written after
        // it, so the sequence follows the save and not the changes.
        Assert.Equal(new[] { "gemCount", "playerName", "itemAmount1" }, store.Written);
    }

    [Fact]
    public void Array_elements_use_plain_decimal_keys_and_the_catalog_length()
    {
        // Thirteen stages give two-digit indexes, where padding or a separator in the key would
        // show.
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
        // Eleven stages end at index 10, so the stored 12 and 13 are passed over but not deleted:
        // the 20-stage launch below still reads both.
        var shorter = new Launch(store, TestCatalog.Small(stages: 11)).Data;
        Assert.Equal(11, shorter.stageComplete.Length);
        Assert.Equal(1, shorter.stageComplete[10]);
        var longer = new Launch(store, TestCatalog.Small(stages: 20)).Data;
        Assert.Equal(1, longer.stageComplete[12]);
        Assert.Equal(1, longer.stageComplete[13]);
        Assert.Equal(0, longer.stageComplete[19]);
    }

    [Theory]
    // 1 is the low preset: quality 0 and its solver iterations; 0 the high one: quality 1 and more.
    [InlineData(1, 0, GameData.LowSolverIterations)]
    [InlineData(0, 1, GameData.HighSolverIterations)]
    // 2 is no preset at all: the settings keep whatever they were before the game data was made
    // (here the platform defaults, quality 1 and 8 iterations, changed to 1 and 3 beforehand).
    [InlineData(2, 1, 3)]
    public void The_saved_graphics_setting_picks_the_quality_preset_and_solver_iterations(int setting, int quality, int iterations)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        store.SetInt("graphicSetting", setting);
        // beforeLoad runs before the game data exists, so the 3 is there for a preset to replace
        // or for setting 2 to leave alone.
        var launch = new Launch(store, TestCatalog.Small(), beforeLoad: rt => rt.App.PhysicsSolverIterations = 3);
        var app = launch.Runtime.App;
        Assert.Equal(setting, launch.Data.graphicSetting);
        Assert.Equal(quality, app.QualityLevel);
        Assert.Equal(iterations, app.PhysicsSolverIterations);
        // Frame rate and screen lock are the same in all three rows, so they do not depend on the
        // preset.
        Assert.Equal(60, app.TargetFrameRate);
        Assert.True(app.KeepScreenOn);
    }

    [Theory]
    // The command line's preset wins over the saved one for that run, whichever way, and is not saved.
    [InlineData(0, 1, GameData.HighSolverIterations)]
    [InlineData(1, 0, GameData.LowSolverIterations)]
    [InlineData(2, 0, GameData.LowSolverIterations)]
    public void A_preset_fixed_for_the_run_wins_over_the_saved_setting(int saved, int fixedQuality, int iterations)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        store.SetInt("graphicSetting", saved);
        // The override uses the quality scale, which runs opposite to the saved setting: override
        // 0 is the low preset, saved as 1. With 2 saved, the override still brings its own solver
        // iterations.
        var launch = new Launch(store, TestCatalog.Small(), beforeLoad: rt => rt.App.QualityOverride = fixedQuality);
        var app = launch.Runtime.App;
        Assert.Equal(fixedQuality, app.QualityLevel);
        Assert.Equal(iterations, app.PhysicsSolverIterations);
        Assert.Equal(saved, launch.Data.graphicSetting);
        // Saving must put back nothing but the player's own choice, or a single run with a fixed
        // preset would change it for good.
        launch.Data.SaveGame();
        Assert.Equal(saved, store.GetInt("graphicSetting"));
    }

    [Fact]
    public void A_save_from_before_the_desktop_settings_loads_them_as_defaults_and_values_out_of_range_are_brought_back()
    {
        var old = new CountingStore();
        // These two writes go through the counting store and so appear in Written, which is
        // harmless because the check below looks for other keys.
        old.SetInt("hasPlayed", 1);
        old.SetInt("gemCount", 40);
        var d = new Launch(old, TestCatalog.Small()).Data;
        Assert.Equal((100, 100, 100, 0, 100, 0, 0, 0, 0), (d.masterVolume, d.effectsVolume, d.interfaceVolume, d.fullscreen, d.uiScale, d.touchControls, d.plainVideos, d.dailyDay, d.freeGiftClaimed));
        // The mixer takes a fraction, so a saved 100 arrives as 1.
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
        // Ranges are held to their nearest end, 250 becoming 100 and 20 becoming 80, while
        // touchControls 9 falls back to its default 0.
        Assert.Equal((100, 80, 0, 0), (e.masterVolume, e.uiScale, e.touchControls, e.fullscreen));
        // The interface receives the corrected scale as a fraction, 80 becoming 0.8, not the
        // stored 20.
        Assert.Equal(0.8f, Engine.UI.UiSystem.Of(e.GameObject.Runtime!).UiScale);
    }

    [Fact]
    public void The_game_data_outlives_scene_loads()
    {
        var launch = new Launch(new MemoryPreferenceStore(), TestCatalog.Small(), extraScenes: "Other");
        launch.Host.LoadScene("Other");
        launch.Host.StepFrames(1);
        var found = launch.Runtime.FindWithTag(Tags.GameData)?.GetComponent<GameData>();
        // Assert.Same demands the very same object; a new one loaded with equal values would fail.
        Assert.Same(launch.Data, found);
        Assert.Equal("Other", launch.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void An_empty_name_becomes_Player_and_a_number_below_9999_and_a_set_name_stays()
    {
        // Each seed gives its own draw on an empty store, so thirty of them sample the range
        // without proving its ends.
        for (int seed = 1; seed <= 30; seed++)
        {
            var name = new Launch(new MemoryPreferenceStore(), TestCatalog.Small(), seed).Data.playerName;
            Assert.StartsWith("Player", name);
            // int.Parse throws on a fraction but accepts leading zeros: "Player007" would pass
            // here as 7 and fail only when the name is rebuilt below.
            int n = int.Parse(name["Player".Length..]);
            Assert.InRange(n, 1, 9998);
            Assert.Equal(name, "Player" + n); // no padding or decimals
        }

        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        store.SetString("playerName", "Knuckles");
        Assert.Equal("Knuckles", new Launch(store, TestCatalog.Small()).Data.playerName);
    }

    [Fact]
    public void One_save_is_one_group_of_changes_and_an_unusable_catalog_saves_nothing()
    {
        var store = new CountingStore();
        var d = new Launch(store, TestCatalog.Small()).Data;
        d.AddGems(5);
        // One single field and one array element are changed, so both ways of writing are seen
        // inside the group.
        d.weaponUnlock[2] = 1;
        d.SaveGame();
        Assert.Contains("gemCount", store.Written);
        Assert.Contains("weaponUnlock2", store.Written);
        Assert.Empty(store.WrittenOutsideGroups);
        // A group left open would show here as a count above 0.
        Assert.Equal(0, store.Inner.OpenGroups);

        // A missing or empty catalog would save a first run's mark without a first run's progress, for good.
        var empty = new CountingStore();
        // The catalog has a source but no entries. The launch itself must still succeed, since
        // Launch fails on recorded exceptions.
        var broken = new Launch(empty, new Catalog { Source = "missing" }).Data;
        Assert.False(broken.CatalogUsable);
        broken.SaveGame();
        Assert.Empty(empty.Written);
    }

    [Fact]
    public void A_store_whose_played_mark_was_lost_to_repaired_damage_still_loads_its_progress()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("gemCount", 5000);
        store.SetInt("playerLvl", 5);
        // Recovery has to be set before the launch. With hasPlayed missing, it is what separates
        // this store from the left-overs in the first test, whose values were not read.
        store.Recovery = new PreferenceRecovery("damaged", "prefs.corrupt-x.json", 2, Array.Empty<string>(), new[] { "goldCount" }, Array.Empty<string>(), 1,
            "The saved progress was damaged and has been repaired: 2 values could not be recovered (goldCount) and start afresh.");
        var d = new Launch(store, TestCatalog.Small()).Data;
        Assert.Equal(1, d.hasPlayed);
        Assert.Equal(5000, d.gemCount);
        Assert.Equal(5, d.playerLvl);
        Assert.Equal(25, d.goldCount); // lost to the damage: the first run's golds, not none
        // The stored progress is taken over and not replaced, so no copy needs keeping.
        Assert.Empty(store.KeptCopies);
        Assert.Contains(store.Recovery.Message, d.notices);

        // With the mark present but not 1 (never written so by the game) the first-run rule holds, after a copy.
        var odd = new MemoryPreferenceStore();
        odd.SetInt("hasPlayed", 2);
        odd.SetInt("gemCount", 5000);
        var e = new Launch(odd, TestCatalog.Small()).Data;
        Assert.Equal(300, e.gemCount);
        Assert.Single(odd.KeptCopies);
    }

    /// <summary>
    /// Counts are held to the nearest limit, so playerLvl 0 becomes 1 and a huge one TopLevel.
    /// Indexes and flags that do not fit fall back to a default: selectedSkin 999 to 0,
    /// selectedStage 4 to 1, a team entry to -1. Rows whose two values are equal check that an
    /// allowed value passes untouched. In the last row the emoji takes two chars, making 17, and is
    /// dropped whole so that no half of its pair remains.
    /// </summary>
    public static TheoryData<string, object, string, object> OutOfRange => new()
    {
        // Saved key and value, field and what it loads as.
        { "gemCount", -5, "gemCount", 0 },
        { "gemCount", int.MaxValue, "gemCount", int.MaxValue },
        { "gemCount", "lots", "gemCount", 0 }, // text under a number's key reads as nothing
        { "goldCount", int.MinValue, "goldCount", 0 },
        { "playerLvl", int.MaxValue, "playerLvl", GameData.TopLevel },
        { "playerLvl", 0, "playerLvl", 1 },
        { "playerLvl", 50, "playerLvl", 50 },
        { "playerLvlProgress", float.NaN, "playerLvlProgress", 0f },
        { "playerLvlProgress", -3f, "playerLvlProgress", 0f },
        { "playerLvlProgress", 130f, "playerLvlProgress", 130f }, // a count not yet turned into levels
        { "selectedSkin", 999, "selectedSkin", 0 },
        { "selectedWeapon", -1, "selectedWeapon", 0 },
        { "selectedStage", 4, "selectedStage", 1 },
        { "selectedStage", 0, "selectedStage", 0 }, // a random completed stage
        { "tempStage2", 77, "tempStage2", 0 },
        { "cameraMode", 3, "cameraMode", 0 },
        { "teamWeapon2", -7, "teamWeapon", -1 },
        { "teamSkin0", 3, "teamSkin", -1 },
        { "teamSkin0", 2, "teamSkin", 2 },
        { "stageComplete1", 5, "stageComplete", 0 },
        { "itemAmount1", -2, "itemAmount", 0 },
        { "itemAmount1", 9, "itemAmount", 9 },
        { "playerName", new string('w', 1_000_000), "playerName", new string('w', GameData.NameLimit) },
        { "playerName", new string('a', 15) + "🎮", "playerName", new string('a', 15) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Loaded_values_are_held_to_what_the_catalog_allows_and_each_reset_is_named(string key, object saved, string field, object loaded)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("hasPlayed", 1);
        // The row's runtime type picks the setter, so "lots" is really stored as text under a
        // number's key.
        switch (saved)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
        var d = new Launch(store, TestCatalog.Small()).Data;
        // The key carries an array index but the field name does not, so each array arm reads one
        // fixed element, such as teamWeapon[2] for "teamWeapon2". A row using another index would
        // need its own arm.
        object actual = field switch
        {
            "gemCount" => d.gemCount, "goldCount" => d.goldCount, "playerLvl" => d.playerLvl, "playerLvlProgress" => d.playerLvlProgress,
            "selectedSkin" => d.selectedSkin, "selectedWeapon" => d.selectedWeapon, "selectedStage" => d.selectedStage, "tempStage2" => d.tempStage2,
            "cameraMode" => d.cameraMode, "teamWeapon" => d.teamWeapon[2], "teamSkin" => d.teamSkin[0], "stageComplete" => d.stageComplete[1],
            "itemAmount" => d.itemAmount[1], "playerName" => d.playerName,
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(loaded, actual);
        // Equals compares the boxed values with their types, so a float row must expect 0f; an int
        // 0 would always count as changed. Text loaded as 0 counts as changed as well.
        bool changed = !Equals(saved, loaded);
        // Comparing both ways also requires that an unchanged value raises no out-of-range notice
        // for its key.
        Assert.Equal(changed, d.notices.Any(n => n.Contains("out of range") && n.Contains(key)));
    }

    [Fact]
    public void Currencies_stop_at_their_limits_instead_of_wrapping()
    {
        var d = new Launch(new MemoryPreferenceStore(), TestCatalog.Small()).Data;
        d.gemCount = int.MaxValue - 2;
        // Plain int addition would wrap this to -2147483646.
        d.AddGems(5);
        Assert.Equal(int.MaxValue, d.gemCount);
        d.goldCount = 3;
        // 3 - 10 would be -7, and the lower limit holds it at 0.
        d.AddGolds(-10);
        Assert.Equal(0, d.goldCount);
        d.AddGolds(int.MaxValue);
        // The first call reaches the limit exactly from 0; this one would wrap to -2 without the
        // limit.
        d.AddGolds(int.MaxValue);
        Assert.Equal(int.MaxValue, d.goldCount);
    }

    [Fact]
    public void A_failing_disk_is_told_once_in_a_banner_and_so_is_its_recovery()
    {
        var store = new MemoryPreferenceStore();
        var launch = new Launch(store, TestCatalog.Small());
        var notice = launch.Data.GetComponent<SaveNotice>()!;
        launch.Host.StepFrames(2);
        // With no write problem there is nothing to announce, so the recovery text must not appear
        // at start-up either.
        Assert.Null(notice.Showing);

        store.WriteProblem = new PreferenceWriteProblem(PreferenceWriteProblemKind.DiskFull, "the disk is full");
        launch.Host.StepFrames(1);
        Assert.Equal("Progress can't be saved: the disk is full", notice.Showing);
        // The extra tenth of a second carries the run past the end of the banner, so frame
        // rounding cannot leave it up.
        launch.Host.RunSeconds(SaveNotice.FailureSeconds + 0.1f);
        Assert.Null(notice.Showing);
        // Each retry fails the same way: nothing more is said.
        store.WriteProblem = new PreferenceWriteProblem(PreferenceWriteProblemKind.DiskFull, "the disk is full");
        // The problem is a new object with the same content, so being a different instance must
        // not bring the banner back.
        launch.Host.StepFrames(5);
        Assert.Null(notice.Showing);

        // Clearing the problem is the whole signal for recovery; the next frame has to notice the
        // change.
        store.WriteProblem = null;
        launch.Host.StepFrames(1);
        Assert.Equal(SaveNotice.RecoveredText, notice.Showing);
        launch.Host.RunSeconds(SaveNotice.RecoverySeconds + 0.1f);
        Assert.Null(notice.Showing);

        // The banner outlives scene loads with the game data.
        store.WriteProblem = new PreferenceWriteProblem(PreferenceWriteProblemKind.ReadOnly, "the folder is read-only");
        launch.Runtime.RegisterScene("Other", _ => { });
        launch.Host.LoadScene("Other");
        launch.Host.StepFrames(1);
        // A failure that follows a recovery is announced again, so "once" holds for each spell of
        // failing and not for the whole run.
        Assert.Equal("Progress can't be saved: the folder is read-only", notice.Showing);
        Assert.Empty(launch.Runtime.Exceptions);
    }
}
