using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Data;

public sealed class CatalogFileTests
{
    [Fact]
    public void A_missing_file_is_reported_by_name_and_the_game_runs_on_an_empty_catalog()
    {
        var path = Path.Combine(Path.GetTempPath(), "knockabout-no-such-dir", "catalog.json");
        var catalog = CatalogLoader.LoadFile(path);
        var error = Assert.Single(catalog.Errors);
        Assert.Contains(path, error);
        Assert.Contains("missing", error);
        Assert.Empty(catalog.Weapons);

        var launch = new Launch(new MemoryPreferenceStore(), catalog);
        Assert.Contains(launch.Log, line => line.Contains("missing"));
        launch.Data.SaveGame();
        launch.Data.selectedStage = 0;
        launch.Data.LoadLevel();
        launch.Host.StepFrames(1);
        Assert.Empty(launch.Runtime.Exceptions);
    }

    [Fact]
    public void Text_that_is_not_JSON_is_reported_with_its_place()
    {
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
        Assert.Equal(new[] { "None", "Bat", "Gun" }, c.Weapons.Select(w => w.Name));
        Assert.Equal(0, c.Weapons[1].Stats!.Damage);
        Assert.True(c.Weapons[1].Stats!.IsSwinger);
        Assert.Equal(-1, c.Weapons[1].Stats!.SecondaryWeapon);
        Assert.Equal(StoreTabs.Heavy, c.Weapons[1].Tab);
        Assert.Equal(1f, c.Skins[0].Scale);
        Assert.Equal(-1, c.Skins[1].UnlockStage);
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
        foreach (var e in expected)
            Assert.True(c.Errors.Any(x => x.StartsWith("catalog.json: ") && x.Contains(e)), $"no error '{e}' in:\n{string.Join("\n", c.Errors)}");
        Assert.True(expected.Length == c.Errors.Count, string.Join("\n", c.Errors));
    }
}
