/*
 * Loads the shipped catalog into game data with an in-memory preference store, then asserts that
 * its content is complete, in range and consistent. xUnit makes a new instance of the class for
 * each test, so the constructor gives each one fresh first-run data. GameData keeps skins, weapons
 * and items as parallel arrays, and the tests read them by entry index, going back to _catalog
 * where the source entry matters. Positions carry meaning: the campaign lists name entries by
 * number, so reordering the catalog changes who appears.
 */
using System.Text.RegularExpressions;
using Knockabout.Engine.Core;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Data;

/// <summary>Sweeps the shipped catalog through the game data it builds, as the game sees it.</summary>
public sealed class CatalogCheckTests
{
    // Fixed catalog indices that the campaign's wave plans, the tutorial and the demonstration battle use.
    private static readonly int[] CampaignSkins = { 1, 3, 4, 5, 6, 7, 9, 11, 13, 17, 18, 19, 20, 28 };
    private static readonly int[] CampaignWeapons = { 0, 2, 3, 8, 9, 10, 12, 14, 15, 19 };
    /// <summary>
    /// Bosses and grunts together make up CampaignSkins, 8 and 6 of its 14. The range check loops
    /// over CampaignSkins alone, so a skin added to either list belongs there too.
    /// </summary>
    private static readonly int[] BossSkins = { 5, 6, 7, 9, 11, 13, 19, 28 };
    private static readonly int[] GruntSkins = { 1, 4, 3, 20, 17, 18 };

    private readonly Catalog _catalog = TestCatalog.Shipped();
    private readonly GameData _d;

    /// <summary>
    /// Field initialisers run before this body, so _catalog is already loaded. The preference store
    /// starts empty, so the data holds no saved progress.
    /// </summary>
    public CatalogCheckTests() => _d = new Launch(new MemoryPreferenceStore(), _catalog).Data;

    [Fact]
    public void Every_skin_template_carries_a_complete_skin_record()
    {
        // The highest skin index the campaign uses is 28, which takes at least 29 entries.
        Assert.True(_d.skin.Length >= 29, $"only {_d.skin.Length} skins");
        for (int s = 0; s < _d.skin.Length; s++)
        {
            var t = _d.skin[s];
            Assert.True(t != null, $"skin {s} has no template");
            var info = t!.GetComponent<SkinMainInfo>();
            Assert.True(info != null, $"skin {s} '{t.Name}' has no SkinMainInfo");
            Assert.True(info!.health > 0 && info.immunity > 0 && info.walkSpeed > 0 && info.voicePitch > 0 && info.scale > 0,
                $"skin {s} '{t.Name}' has a value at or below 0");
            var parts = new[] { info.fistL, info.fistR, info.hip, info.head, info.upperBod, info.midBod };
            // Comparing roots catches a part that is set but belongs to another template's body,
            // which a null check alone would let through.
            foreach (var p in parts)
                Assert.True(p != null && p.Root == t.Root.Transform, $"skin {s} '{t.Name}' has a part reference unset or outside its template");
            // Matching names show that index s means the same skin in the game data and in the
            // catalog.
            Assert.Equal(_catalog.Skins[s].Name, t.Name);
        }
    }

    [Fact]
    public void Every_weapon_with_an_attack_style_has_what_its_style_needs()
    {
        Assert.True(_d.weapon.Length >= 20, $"only {_d.weapon.Length} weapons");
        // Starts at 1 because weapon 0 is the bare-handed None, which has no WeaponMainInfo.
        for (int w = 1; w < _d.weapon.Length; w++)
        {
            var t = _d.weapon[w]!;
            var info = t.GetComponent<WeaponMainInfo>();
            Assert.True(info != null, $"weapon {w} '{t.Name}' has no WeaponMainInfo");
            // Counts the style flags that are set. The sum must be exactly 1: 0 would leave the
            // weapon with no way to attack, and 2 would make its style ambiguous.
            int styles = (info!.isSwinger ? 1 : 0) + (info.isSpinner ? 1 : 0) + (info.isShooter ? 1 : 0);
            Assert.True(styles == 1, $"weapon {w} '{t.Name}' has {styles} attack styles");
            Assert.True(info.damage > 0 && info.totalBlade > 0 && info.criticalChance > 0 && info.attackDistance > 0,
                $"weapon {w} '{t.Name}' lacks damage, blades, critical chance or attack distance");
            Assert.True(info.minAttackSpeed > 0 && info.minAttackSpeed <= info.maxAttackSpeed,
                $"weapon {w} '{t.Name}' has attack speeds {info.minAttackSpeed} to {info.maxAttackSpeed}");
            // The blade total in the stats and the number of parts marked Blade are separate
            // entries in the catalog, so a change to one needs the same change to the other.
            int blades = _catalog.Weapons[w].Parts.Count(p => p.Blade);
            Assert.True(blades == info.totalBlade, $"weapon {w} '{t.Name}' says {info.totalBlade} blades but its body has {blades}");
            var pool = t.GetComponent<Knockabout.Game.Props.SpawnBullet>();
            // The pool is checked both ways: a shooter must have bullets, a positive speed range
            // and a positive timer, and any other weapon must have no pool at all.
            if (info.isShooter)
                Assert.True(pool != null && pool.bullets.Length > 0 && pool.MinSpeed > 0 && pool.MinSpeed <= pool.MaxSpeed && pool.destroyTimer > 0,
                    $"shooter {w} '{t.Name}' has no usable bullet pool");
            else
                Assert.True(pool == null, $"weapon {w} '{t.Name}' has bullets but does not shoot");
            if (info.secondaryWeapon != null)
                Assert.True(info.secondaryWeapon.GetComponent<WeaponMainInfo>() != null, $"weapon {w} '{t.Name}' has a secondary weapon without a record");
        }
    }

    [Fact]
    public void The_weapons_cover_every_style_handling_and_tab()
    {
        // Skipping weapon 0 shifts the list by one, so infos[w - 1] belongs to weapon w in the
        // loop at the end.
        var infos = _d.weapon.Skip(1).Select(t => t!.GetComponent<WeaponMainInfo>()!).ToList();
        Assert.Contains(infos, i => i.isSwinger);
        Assert.Contains(infos, i => i.isSpinner);
        Assert.Contains(infos, i => i.isShooter);
        Assert.Contains(infos, i => i.isSingleHanded);
        Assert.Contains(infos, i => !i.isSingleHanded);
        Assert.Contains(infos, i => i.secondaryWeapon != null);
        Assert.Contains(_catalog.Weapons, w => w.Chainsaw && w.Stats != null);
        // The two checks complement each other: each of the tabs 1 to 3 is used by some weapon,
        // and no weapon has a tab outside them.
        for (int tab = 1; tab <= 3; tab++) Assert.Contains(tab, _d.weaponTab);
        Assert.All(_d.weaponTab, tab => Assert.InRange(tab, 1, 3));
        // Guns sit on the range tab, and only there.
        for (int w = 1; w < _d.weapon.Length; w++)
            Assert.True(infos[w - 1].isShooter == (_d.weaponTab[w] == StoreTabs.Range), $"weapon {w} is on tab {_d.weaponTab[w]}");
    }

    [Fact]
    public void The_skins_vary_across_the_three_tabs()
    {
        var infos = _d.skin.Select(t => t!.GetComponent<SkinMainInfo>()!).ToList();
        for (int tab = 1; tab <= 3; tab++) Assert.Contains(tab, _d.skinTab);
        Assert.Contains(infos, i => i.isWitch);
        Assert.Contains(infos, i => i.isRunner);
        Assert.Contains(infos, i => i.isCreature);
        Assert.Contains(_catalog.Skins, s => s.MagicHands);
        // These limits count different values, not skins: 29 skins sharing four health values
        // would fail.
        Assert.True(infos.Select(i => i.health).Distinct().Count() >= 5, "skin health barely varies");
        Assert.True(infos.Select(i => i.immunity).Distinct().Count() >= 4, "skin immunity barely varies");
        Assert.True(infos.Select(i => i.walkSpeed).Distinct().Count() >= 4, "skin speed barely varies");
        Assert.True(infos.Select(i => i.scale).Distinct().Count() >= 4, "skin scale barely varies");
        Assert.True(infos.Select(i => i.voicePitch).Distinct().Count() >= 6, "voices barely vary");
    }

    [Fact]
    public void Prices_and_texts_are_filled_for_every_entry()
    {
        // A long decimal in a stats line means an immunity that does not print cleanly (1.05 prints as 4.999995).
        var clean = new Regex(@"^HEALTH : (DEF|\+-?\d+%) IMMUNE : (DEF|\+-?\d+(\.\d)?%) SPEED : (DEF|\+-?\d+%)$");
        for (int s = 0; s < _d.skin.Length; s++)
        {
            Assert.True(_d.skinGemCost1[s] > 0 && _d.skinGemCost2[s] > 0, $"skin {s} has no price");
            // Each figure is DEF or a percentage after a plus sign, so a reduction reads +-10%.
            // Only immunity may have a decimal, and just one digit of it: +12.5% passes and
            // +4.999995% fails.
            Assert.True(clean.IsMatch(_d.skinText[s]), $"skin {s} text '{_d.skinText[s]}'");
            Assert.False(string.IsNullOrEmpty(_d.skinSprites[s]), $"skin {s} has no picture");
        }
        // Runs from 0, unlike the style checks, so the empty weapon needs prices, a text and a
        // picture as well.
        for (int w = 0; w < _d.weapon.Length; w++)
        {
            Assert.True(_d.weaponGemCost1[w] > 0 && _d.weaponGemCost2[w] > 0, $"weapon {w} has no price");
            // Damage and critical need at least one star each. The last rating is labelled AGILITY
            // or CAPACITY and may read ??? instead of stars.
            Assert.Matches(@"^DAMAGE : ★+ CRITICAL : ★+ (AGILITY|CAPACITY) : (★+|\?\?\?)$", _d.weaponText[w]);
            Assert.False(string.IsNullOrEmpty(_d.weaponSprites[w]), $"weapon {w} has no picture");
        }
        for (int i = 0; i < _d.item.Length; i++)
        {
            Assert.True(_d.itemGemCost1[i] > 0 && _d.itemGemCost2[i] > 0, $"item {i} has no price");
            Assert.False(string.IsNullOrWhiteSpace(_d.itemText[i]), $"item {i} has no description");
            Assert.False(string.IsNullOrEmpty(_d.itemSprites[i]) || string.IsNullOrEmpty(_d.itemBtnSprites[i]), $"item {i} lacks a picture");
        }
    }

    [Fact]
    public void Fixed_indices_fit_their_roles()
    {
        // Only the range is checked here. An entry moved to another index would still pass, so
        // wave plans need a look after any reordering.
        foreach (int s in CampaignSkins) Assert.True(s < _d.skin.Length, $"skin {s} is used by the campaign but missing");
        foreach (int w in CampaignWeapons) Assert.True(w < _d.weapon.Length, $"weapon {w} is used by the campaign but missing");

        // The tutorial bot and the weakest grunts fight bare-handed with the empty weapon.
        Assert.Equal("None", _d.weapon[0]!.Name);
        Assert.Null(_d.weapon[0]!.GetComponent<WeaponMainInfo>());

        // The demonstration battle's fighter: a tough skin and a top weapon.
        var hero = _d.skin[5]!.GetComponent<SkinMainInfo>()!;
        Assert.True(hero.health >= 150 && hero.immunity >= 1.2f, "skin 5 is not a strong skin");
        // Damage must be exactly three stars, since a space follows them. Critical ends the
        // prefix, so it may have three or more.
        Assert.StartsWith("DAMAGE : ★★★ CRITICAL : ★★★", _d.weaponText[14]);

        // Bosses look like nobody in the ranks.
        Assert.Empty(BossSkins.Intersect(GruntSkins));
        // Fewer distinct names than indices would mean that two bosses share a name.
        Assert.Equal(BossSkins.Length, BossSkins.Select(s => _d.skin[s]!.Name).Distinct().Count());
    }

    [Fact]
    public void Unlocks_progress_from_level_1_to_50_and_a_first_run_starts_sensibly()
    {
        // Levels of skins, weapons and items are pooled, so the stretch from 11 to 20 may be
        // filled by weapons alone as long as three entries fall in it.
        var levels = _d.skinUnlockLvl.Concat(_d.weaponUnlockLvl).Concat(_d.itemUnlockLvl).ToList();
        Assert.All(levels, l => Assert.InRange(l, 1, 50));
        Assert.Contains(50, levels);
        // Something new to buy in every stretch of ten levels.
        for (int from = 1; from <= 41; from += 10)
            Assert.True(levels.Count(l => l >= from && l < from + 10) >= 3, $"little to unlock between levels {from} and {from + 9}");
        // Stage 0 is refused: an entry has -1 or a campaign stage from 1 up to the last index of
        // stageComplete.
        foreach (var stage in _d.skinUnlockStage.Concat(_d.weaponUnlockStage).Concat(_d.itemUnlockStage))
            Assert.True(stage == -1 || (stage >= 1 && stage < _d.stageComplete.Length), $"unlock stage {stage}");

        Assert.Equal(4, _d.stageName.Length);
        Assert.All(_d.stageLength, n => Assert.True(n > 0));
        // Repeated names do not count towards the 50.
        Assert.True(_d.names.Distinct().Count() >= 50, "the bot name pool is too small");

        Assert.Equal(1, _d.playerLvl);
        Assert.True(_d.gemCount > 0);
        Assert.Equal(1, _d.stageUnlock[1]);
        Assert.Equal(0, _d.stageUnlock[2]);
        // What is selected at the start must also be unlocked, so changing the starting skin or
        // weapon in the catalog means unlocking it there as well.
        Assert.Equal(1, _d.skinUnlock[_d.selectedSkin]);
        Assert.Equal(1, _d.weaponUnlock[_d.selectedWeapon]);
        Assert.Equal(1, _d.weaponUnlock[0]);
        Assert.All(_d.teamSkin.Concat(_d.teamWeapon), v => Assert.Equal(-1, v));
    }

    [Fact]
    public void The_items_hold_the_arena_traps_and_the_health_pickup()
    {
        var kinds = _catalog.Items.Select(i => i.Kind).ToList();
        foreach (var kind in new[] { "bomb", "freezer", "rocket", "vortex", "spinner", "health" }) Assert.Contains(kind, kinds);
        Assert.NotNull(_d.healthItem);
        // Equality covers both directions: an item that can hit must have ItemStats, and one that
        // cannot must lack it.
        for (int i = 0; i < _d.item.Length; i++)
            Assert.Equal(_catalog.Items[i].CanHit, _d.item[i]!.GetComponent<ItemStats>() != null);
    }

    [Fact]
    public void The_template_factory_can_be_replaced()
    {
        var made = new List<string>();
        // beforeLoad sets the service before the templates are built. Set after loading, the
        // recorder would see no calls and skin 5 would keep its old tag.
        var launch = new Launch(new MemoryPreferenceStore(), _catalog, beforeLoad: rt => rt.SetService<ICatalogTemplateFactory>(new Recording(made)));
        Assert.Contains("skin:5", made);
        Assert.Contains("weapon:14", made);
        Assert.Equal("Golden", launch.Data.skin[5]!.Root.Tag);
    }

    /// <summary>
    /// Notes each call and hands the work to a real CatalogBodies, so the launch still gets
    /// complete templates while the test sees which entries were built.
    /// </summary>
    private sealed class Recording(List<string> made) : ICatalogTemplateFactory
    {
        private readonly CatalogBodies _inner = new();

        public Template BuildWeapon(Runtime runtime, WeaponEntry entry, int index) { made.Add("weapon:" + index); return _inner.BuildWeapon(runtime, entry, index); }
        public Template BuildItem(Runtime runtime, ItemEntry entry, int index) { made.Add("item:" + index); return _inner.BuildItem(runtime, entry, index); }

        public Template BuildSkin(Runtime runtime, SkinEntry entry, int index)
        {
            made.Add("skin:" + index);
            var t = _inner.BuildSkin(runtime, entry, index);
            // The tag is set on the finished template, so finding it in launch.Data shows that the
            // game uses the object this factory returned.
            if (index == 5) t.Root.Tag = "Golden";
            return t;
        }
    }
}
