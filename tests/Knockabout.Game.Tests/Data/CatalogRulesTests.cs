/*
 * Checks the rules that turn catalog entries into prices, stat texts, unlock flags and a stage to
 * play. Price, text and unlock rules are called directly on GameData with rows of numbers; the
 * rest go through Launch, which runs the start-up scene over a store and a small TestCatalog and
 * hands back the finished GameData. Stored values have to be set before the launch, because they
 * are read during it, while fields of the GameData are changed after it. A call to LoadLevel is
 * followed by stepped frames before the active scene is read.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;

namespace Knockabout.Game.Tests.Data;

public sealed class CatalogRulesTests
{
    /// <summary>
    /// The rows fit five golds per level when stage is -1, so level 12 costs 60, and twenty per
    /// stage otherwise, so stage 2 costs 40 even at level 40. Gem prices move in steps: level 9
    /// still costs 500, level 10 costs 1000, level 49 costs 4000, and levels 50 and 60 both cost
    /// 5000.
    /// </summary>
    [Theory]
    [InlineData(12, -1, 60, 1000)]
    [InlineData(12, 3, 60, 1000)] // a stage requirement sets the gold price; the gem price still follows the level
    [InlineData(1, -1, 5, 500)]
    [InlineData(9, -1, 45, 500)]
    [InlineData(10, 1, 20, 1000)]
    [InlineData(19, -1, 95, 1000)]
    [InlineData(20, -1, 100, 2000)]
    [InlineData(30, -1, 150, 3000)]
    [InlineData(40, 2, 40, 4000)]
    [InlineData(49, -1, 245, 4000)]
    [InlineData(50, -1, 250, 5000)]
    [InlineData(60, -1, 300, 5000)]
    public void Prices_follow_the_level_or_the_stage(int level, int stage, int gold, int gems)
    {
        Assert.Equal(gold, GameData.GoldPrice(level, stage));
        Assert.Equal(gems, GameData.GemPrice(level));
    }

    [Fact]
    public void Start_fills_prices_and_texts_and_keeps_an_item_s_own_gem_price()
    {
        var d = new Launch(new MemoryPreferenceStore(), TestCatalog.Small()).Data;
        // The Cost2 arrays hold gold prices and the Cost1 arrays gem prices, although both names
        // speak of gems.
        Assert.Equal(new[] { 5, 60, 60 }, d.skinGemCost2);
        Assert.Equal(new[] { 500, 1000, 500 }, d.skinGemCost1);
        Assert.Equal(new[] { 5, 5, 25, 40 }, d.weaponGemCost2);
        Assert.Equal(new[] { 20, 40 }, d.itemGemCost2);
        // The gem steps start at 500, so 50 and 150 can only be prices the items brought with
        // them.
        Assert.Equal(new[] { 50, 150 }, d.itemGemCost1);
        Assert.Equal("HEALTH : +20% IMMUNE : DEF SPEED : DEF", d.skinText[1]);
        Assert.Equal("HEALTH : DEF IMMUNE : +20% SPEED : +15%", d.skinText[2]);
        // This is also the text WeaponStatsText gives for a null record, as the "no record" case
        // shows.
        Assert.Equal("DAMAGE : ★ CRITICAL : ★ AGILITY : ???", d.weaponText[0]);
        Assert.Equal("DAMAGE : ★★ CRITICAL : ★★ AGILITY : ★★", d.weaponText[1]);
        Assert.Equal("DAMAGE : ★ CRITICAL : ★ CAPACITY : ★★★", d.weaponText[2]);
        Assert.Equal("JUST FOR SHOW", d.weaponText[3]); // no attack style: the authored text stays
    }

    /// <summary>
    /// Each figure is the difference from health 100, immunity 1 and walk speed 6.5, with DEF for
    /// none. Speed is rounded to a whole percent: 7.5 / 6.5 is 1.154, shown as +15%, and 8.5 / 6.5
    /// is 1.308, shown as +31%. Immunity keeps its decimal, as 1.125 shows.
    /// </summary>
    [Theory]
    [InlineData(120, 1f, 6.5f, "HEALTH : +20% IMMUNE : DEF SPEED : DEF")]
    [InlineData(100, 1.2f, 7.5f, "HEALTH : DEF IMMUNE : +20% SPEED : +15%")]
    [InlineData(100, 1f, 7f, "HEALTH : DEF IMMUNE : DEF SPEED : +8%")]
    [InlineData(100, 1.15f, 8.5f, "HEALTH : DEF IMMUNE : +15% SPEED : +31%")]
    [InlineData(100, 1.3f, 6.53f, "HEALTH : DEF IMMUNE : +30% SPEED : DEF")] // +0.46 % rounds to 0
    [InlineData(90, 0.9f, 6f, "HEALTH : +-10% IMMUNE : +-10% SPEED : +-8%")] // below the default the sign follows the plus
    [InlineData(100, 1.125f, 6.5f, "HEALTH : DEF IMMUNE : +12.5% SPEED : DEF")]
    public void Skin_stats_text(int health, float immunity, float walkSpeed, string expected)
    {
        Assert.Equal(expected, GameData.SkinStatsText(new SkinMainInfo { health = health, immunity = immunity, walkSpeed = walkSpeed }));
    }

    /// <summary>
    /// Damage stars come from damage times totalBlade: 5 earns one star, 6 and 11 two, 12 three.
    /// For criticalChance, attack speed and shot wait a lower number earns more, so criticalChance
    /// 9 gives one star, 8 two and 3 three. Neighbouring rows, such as spinner 0.26 and 0.25, sit
    /// on either side of a limit, so a limit moved slightly fails a row.
    /// </summary>
    public static TheoryData<string, WeaponMainInfo?, float?, string?> WeaponCases => new()
    {
        { "example swinger", Swing(3, 2, 4, 0.3f), null, "DAMAGE : ★★ CRITICAL : ★★ AGILITY : ★★" },
        { "heavier blades", Swing(6, 2, 4, 0.3f), null, "DAMAGE : ★★★ CRITICAL : ★★ AGILITY : ★★" },
        { "damage 5 and crit 9", Swing(5, 1, 9, 0.31f), null, "DAMAGE : ★ CRITICAL : ★ AGILITY : ★" },
        { "damage 11 and crit 3", Swing(11, 1, 3, 0.19f), null, "DAMAGE : ★★ CRITICAL : ★★★ AGILITY : ★★★" },
        { "crit 8, swing 0.2", Swing(2, 3, 8, 0.2f), null, "DAMAGE : ★★ CRITICAL : ★★ AGILITY : ★★" },
        { "spinner 0.26", Spin(0.26f), null, "DAMAGE : ★ CRITICAL : ★★ AGILITY : ★" },
        { "spinner 0.25", Spin(0.25f), null, "DAMAGE : ★ CRITICAL : ★★ AGILITY : ★★" },
        { "spinner 0.15", Spin(0.15f), null, "DAMAGE : ★ CRITICAL : ★★ AGILITY : ★★" },
        { "spinner 0.14", Spin(0.14f), null, "DAMAGE : ★ CRITICAL : ★★ AGILITY : ★★★" },
        { "shooter 0.51", Shoot(), 0.51f, "DAMAGE : ★ CRITICAL : ★★ CAPACITY : ★" },
        { "shooter 0.5", Shoot(), 0.5f, "DAMAGE : ★ CRITICAL : ★★ CAPACITY : ★★" },
        { "shooter 0.15", Shoot(), 0.15f, "DAMAGE : ★ CRITICAL : ★★ CAPACITY : ★★" },
        { "shooter 0.14", Shoot(), 0.14f, "DAMAGE : ★ CRITICAL : ★★ CAPACITY : ★★★" },
        { "swinging rules over shooting", new WeaponMainInfo { damage = 1, totalBlade = 1, criticalChance = 5, isSwinger = true, isShooter = true, maxAttackSpeed = 0.1f }, 0.9f, "DAMAGE : ★ CRITICAL : ★★ AGILITY : ★★★" },
        { "no record", null, null, "DAMAGE : ★ CRITICAL : ★ AGILITY : ???" },
        { "no attack style", new WeaponMainInfo { damage = 20, totalBlade = 1 }, null, null },
    };

    [Theory]
    [MemberData(nameof(WeaponCases))]
    public void Weapon_stats_text(string what, WeaponMainInfo? info, float? longestShotWait, string? expected)
    {
        // A row without a wait passes null, not a timing of zero, which would rate as very fast.
        var shots = longestShotWait is float m ? new ShotTiming(m) : null;
        // Assert.True is used for its message: a failure prints the row's name. A null expectation
        // matches only a null text.
        Assert.True(expected == GameData.WeaponStatsText(info, shots), what);
    }

    private sealed record ShotTiming(float LongestShotWait) : IShotTiming;

    private static WeaponMainInfo Swing(int damage, int blades, int crit, float maxSpeed) =>
        new() { damage = damage, totalBlade = blades, criticalChance = crit, isSwinger = true, maxAttackSpeed = maxSpeed };

    /// <summary>
    /// Damage 2 × 2 = 4 and criticalChance 6 are fixed at one and two stars, so the AGILITY rating
    /// alone varies between the spinner rows.
    /// </summary>
    private static WeaponMainInfo Spin(float maxSpeed) =>
        new() { damage = 2, totalBlade = 2, criticalChance = 6, isSpinner = true, maxAttackSpeed = maxSpeed };

    /// <summary>
    /// No maxAttackSpeed is set, since a shooter's third rating is CAPACITY and comes from the shot
    /// wait passed beside the record.
    /// </summary>
    private static WeaponMainInfo Shoot() => new() { damage = 5, totalBlade = 1, criticalChance = 6, isShooter = true };

    [Fact]
    public void Completions_open_the_next_stage_at_start_except_after_the_last()
    {
        var store = new MemoryPreferenceStore();
        // Without this mark the launch would count as a first run and the completions below would
        // not be read.
        store.SetInt("hasPlayed", 1);
        foreach (int n in new[] { 0, 1, 3 }) store.SetInt("stageComplete" + n, 1);
        var d = new Launch(store, TestCatalog.Small(stages: 4)).Data;
        // Completing stage n opens n + 1: 0 opens 1 and 1 opens 2, while 3 is the last of four and
        // has nothing to open. A stage's own completion does not set its unlock flag, so entries 0
        // and 3 stay 0.
        Assert.Equal(new[] { 0, 1, 1, 0 }, d.stageUnlock);
    }

    [Theory]
    [InlineData(5, -1, 4, false)]
    [InlineData(5, -1, 5, true)]
    [InlineData(50, 2, 1, true)]   // stage 2 complete: the level does not matter
    [InlineData(1, 3, 50, false)]  // stage 3 not complete: nor here
    [InlineData(1, 9, 50, false)]  // a stage beyond the catalog is never complete
    public void Unlock_rule(int level, int stage, int playerLevel, bool unlocked)
    {
        var d = new GameData { playerLvl = playerLevel, stageComplete = new[] { 0, 1, 1, 0 } };
        Assert.Equal(unlocked, d.IsUnlocked(level, stage));
    }

    /// <summary>
    /// Launch registers only the start-up scene by itself, so stages that LoadLevel may load are
    /// named here. Stage 0 means a random completed stage and needs no scene.
    /// </summary>
    private static Launch LaunchWithScenes(IPreferenceStore store, int seed = 1) =>
        new(store, TestCatalog.Small(stages: 5), seed, extraScenes: new[] { "Stage1", "Stage2", "Stage3", "Stage4" });

    [Fact]
    public void LoadLevel_saves_rebuilds_the_lists_and_loads_the_selected_stage()
    {
        var store = new MemoryPreferenceStore();
        var launch = LaunchWithScenes(store);
        var d = launch.Data;
        d.playerLvl = 12;
        d.stageComplete[0] = 1; // the random stage is never a completed stage of its own
        d.stageComplete[2] = 1;
        d.weaponUnlock[2] = 1;
        d.itemUnlock[1] = 1;
        // A stale entry that disappears only if LoadLevel empties the list before filling it
        // again.
        d.ownedSkin.Add(99);
        d.selectedStage = 4;

        d.LoadLevel();
        Assert.Equal(1, store.GetInt("hasPlayed"));
        Assert.Equal(12, store.GetInt("playerLvl"));
        Assert.Equal(new[] { 0 }, d.ownedSkin);
        Assert.Equal(new[] { 0, 1 }, d.unlockedSkin); // "Quick" waits for stage 3
        Assert.Equal(new[] { 0, 1, 2 }, d.ownedWeapon);
        Assert.Equal(new[] { 0, 1, 2, 3 }, d.unlockedWeapon); // "Ornament" came with stage 2
        Assert.Equal(new[] { 1 }, d.unlockedItem);
        Assert.Equal(new[] { 2 }, d.completedStage);

        launch.Host.StepFrames(1);
        Assert.Equal("Stage4", launch.Runtime.ActiveScene.Name);
        Assert.Equal(4, d.selectedStage);
    }

    [Fact]
    public void LoadLevel_on_the_random_stage_picks_each_completed_stage_about_half_the_time()
    {
        var launch = LaunchWithScenes(new MemoryPreferenceStore(), seed: 7);
        var d = launch.Data;
        d.stageComplete[1] = 1;
        d.stageComplete[3] = 1;
        d.selectedStage = 0;
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 400; i++)
        {
            d.LoadLevel();
            launch.Host.StepFrames(1);
            var name = launch.Runtime.ActiveScene.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
            // Had LoadLevel stored its pick here, the next pass would load that stage directly and
            // the draws would end.
            Assert.Equal(0, d.selectedStage);
        }
        Assert.Equal(new[] { "Stage1", "Stage3" }, counts.Keys.Order());
        // Two candidates give an expected 200 of 400 with a standard deviation of 10, so the range
        // allows four deviations each way. The fixed seed keeps the draws repeatable.
        Assert.InRange(counts["Stage1"], 160, 240);
    }

    [Fact]
    public void LoadLevel_on_the_random_stage_with_nothing_completed_saves_and_stays()
    {
        var store = new MemoryPreferenceStore();
        var launch = LaunchWithScenes(store);
        var d = launch.Data;
        d.selectedStage = 0;
        d.gemCount = 1234;
        d.LoadLevel();
        // The extra frame gives a load requested by mistake time to show.
        launch.Host.StepFrames(2);
        Assert.Equal(Launch.StartScene, launch.Runtime.ActiveScene.Name);
        Assert.Equal(1234, store.GetInt("gemCount"));
        Assert.Equal(new[] { 0 }, d.ownedSkin);
        Assert.Empty(d.completedStage);
        Assert.Empty(launch.Runtime.Exceptions);
    }
}
