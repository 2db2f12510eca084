/*
 * Checks how CatalogLoader treats a missing file, values out of bounds, broken JSON and faulty
 * entries. Problems are collected as text in Errors while usable data is kept, and Fatal is set
 * when the file is missing. The Parse tests pass the JSON as a string, with a path that serves for
 * the messages. The first test also carries a failed catalog on into a Launch, to show that the
 * game still runs but writes no save.
 */
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Data;

public sealed class CatalogFileTests
{
    [Fact]
    public void A_missing_file_is_reported_by_name_and_a_game_data_made_from_it_anyway_saves_nothing()
    {
        // The folder does not exist either, so the test needs no clean-up.
        var path = Path.Combine(Path.GetTempPath(), "knockabout-no-such-dir", "catalog.json");
        var catalog = CatalogLoader.LoadFile(path);
        var error = Assert.Single(catalog.Errors);
        Assert.Contains(path, error);
        Assert.Contains("missing", error);
        Assert.Equal(error, catalog.Fatal);
        Assert.Empty(catalog.Weapons);

        var store = new MemoryPreferenceStore();
        var launch = new Launch(store, catalog);
        Assert.Contains(launch.Log, line => line.Contains("missing"));
        launch.Data.SaveGame();
        // SaveGame was called, yet nothing was stored. Writing here would replace a player's
        // progress with values built from an empty catalog.
        Assert.Empty(store.Values);
        // Loading stage 0 and running a frame must work without any content. Exceptions raised in
        // the frame are collected by the runtime, so the list has to be checked.
        launch.Data.selectedStage = 0;
        launch.Data.LoadLevel();
        launch.Host.StepFrames(1);
        Assert.Empty(launch.Runtime.Exceptions);
    }

    [Fact]
    public void Counts_sizes_and_lengths_are_held_to_their_bounds_with_a_message_each()
    {
        // With Gun in front this makes six entries more than the limit of 200. Gun comes first so
        // that it survives the cut and can be examined at index 0.
        var weapons = string.Join(",", Enumerable.Range(0, CatalogLoader.MaxWeapons + 5).Select(i => $"{{ \"name\": \"W{i}\" }}"));
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        string json = $$"""
        {
          "weapons": [
            { "name": "Gun", "stats": { "isShooter": true, "damage": 9 }, "bullets": { "count": 100000000, "minSpeed": 0.1, "maxSpeed": 0.2 },
              "parts": [ { "size": [0.1, 0.1, 9000] } ] },
            {{weapons}}
          ],
          "skins": [ { "name": "{{new string('n', 300)}}", "scale": 50, "health": -4 } ],
          "items": [ { "name": "Bomb", "kind": "bomb", "unlockLvl": 5000 } ],
          "stages": [ { "name": "R" }, { "name": "One", "length": 5 } ],
          "names": [ "Zed" ],
          "start": { "teamSkin": [ -1, -1 ], "playerLvl": 0 }
        }
        """;
        var c = CatalogLoader.Parse(json, "/x/catalog.json");
        Assert.Null(c.Fatal);
        // Numbers out of range move to the nearest bound and the entry stays: count 100000000
        // becomes 64, size 9000 becomes 3, scale 50 becomes 3 and health -4 becomes 1.
        Assert.Equal(CatalogLoader.MaxBullets, c.Weapons[0].Bullets!.Count);
        Assert.Equal(3f, c.Weapons[0].Parts[0].Size.Z);
        Assert.Equal(CatalogLoader.MaxWeapons, c.Weapons.Count);
        Assert.Equal(CatalogLoader.MaxNameLength, c.Skins[0].Name.Length);
        Assert.Equal(3f, c.Skins[0].Scale);
        Assert.Equal(1, c.Skins[0].Health);
        Assert.Equal(GameData.TopLevel, c.Items[0].UnlockLvl);
        // A list of the wrong length still comes back with four slots, here all -1.
        Assert.Equal(new[] { -1, -1, -1, -1 }, c.Start.TeamSkin);
        Assert.Equal(1, c.Start.PlayerLvl);
        // Looks for each message somewhere in Errors and allows others beside them, so this test
        // does not fix the total.
        foreach (var e in new[] { "count 100000000 is outside 1 to 64", "size has a value outside", "weapons holds more than 200 entries",
                                  "name is longer than 32 characters", "scale 50 is outside", "health -4 is outside", "unlockLvl 5000 is outside",
                                  "teamSkin must hold 4 numbers", "playerLvl 0 is outside" })
            Assert.True(c.Errors.Any(x => x.Contains(e)), $"no error '{e}' in:\n{string.Join("\n", c.Errors)}");
    }

    [Fact]
    public void Text_that_is_not_JSON_is_reported_with_its_place()
    {
        // The closing bracket arrives while the weapon's object is still open, which makes the
        // text invalid as a whole. One error is expected, with no follow-on messages about missing
        // sections.
        var catalog = CatalogLoader.Parse("{ \"weapons\": [ { \"name\": \"Bat\" ] }", "/games/catalog.json");
        var error = Assert.Single(catalog.Errors);
        Assert.StartsWith("/games/catalog.json: not valid JSON", error);
        Assert.Contains("LineNumber", error);
    }

    [Fact]
    public void A_bad_entry_keeps_its_index_and_every_problem_names_entry_and_field()
    {
        const string json = """
        {
          "weapons": [
            { "name": "None" },
            { "name": "Bat", "tab": "HEAVY", "stats": { "damage": "lots", "isSwinger": true, "secondaryWeapon": 7 } },
            { "name": "Gun", "tab": "SNIPER", "stats": { "isShooter": true } }
          ],
          "skins": [ { "name": "A", "helth": 120, "scale": 0 }, { "name": "B", "unlockStage": 9 } ],
          "items": [ { "name": "Bomb", "kind": "bomb" } ],
          "stages": [ { "name": "Random" }, { "name": "One", "length": 5 } ],
          "names": [ "Zed", "" ],
          "start": { "selectedSkin": 4 }
        }
        """;
        var c = CatalogLoader.Parse(json, "/x/catalog.json");
        // Faulty entries stay in place because other records refer to weapons and skins by index.
        // Removing one would shift all that follow.
        Assert.Equal(new[] { "None", "Bat", "Gun" }, c.Weapons.Select(w => w.Name));
        // An unusable field falls back to a default while its neighbours are kept: the text damage
        // gives 0, yet isSwinger is still read. Scale 0 likewise becomes 1, whereas a scale that
        // is too large is cut to the maximum.
        Assert.Equal(0, c.Weapons[1].Stats!.Damage);
        Assert.True(c.Weapons[1].Stats!.IsSwinger);
        Assert.Equal(-1, c.Weapons[1].Stats!.SecondaryWeapon);
        Assert.Equal(StoreTabs.Heavy, c.Weapons[1].Tab);
        Assert.Equal(1f, c.Skins[0].Scale);
        Assert.Equal(-1, c.Skins[1].UnlockStage);
        // Names are a plain list, so the empty one is simply dropped.
        Assert.Equal(new[] { "Zed" }, c.Names);

        string[] expected =
        {
            "weapons[1].stats: damage must be a whole number",
            "weapons[2]: tab must be one of NORMAL, HEAVY, RANGE",
            "skins[0]: unknown field 'helth'",
            "names[1]: expected a non-empty name",
            "weapons[1] 'Bat': secondaryWeapon 7 is not another weapon",
            "weapons[2] 'Gun': is a shooter without a bullet pool",
            "skins[0] 'A': scale 0 must be above 0",
            "skins[1] 'B': unlockStage 9 is neither -1 nor a campaign stage 1 to 1",
            "start: selectedSkin 4 is not a skin",
        };
        // Entry messages begin with the bare file name, unlike the syntax error above, which
        // begins with the full path.
        foreach (var e in expected)
            Assert.True(c.Errors.Any(x => x.StartsWith("catalog.json: ") && x.Contains(e)), $"no error '{e}' in:\n{string.Join("\n", c.Errors)}");
        // Equal counts mean that each fault is reported once and nothing else is. A new validation
        // rule that this JSON breaks needs its message added to expected.
        Assert.True(expected.Length == c.Errors.Count, string.Join("\n", c.Errors));
    }
}
