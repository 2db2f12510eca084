/*
 * Supplies catalogs to tests in two ways: Small puts a fixed one together in code, and Shipped
 * loads the default one and fails the calling test if loading reported errors.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Content;

namespace Knockabout.Game.Tests.Data;

/// <summary>A small catalog for rule tests; the shipped file is swept by its own tests.</summary>
internal static class TestCatalog
{
    /// <summary>
    /// Each call builds a new catalog, so a test may change its copy freely. The default of 4
    /// stages gives S0 to S3, each of length 5.
    /// </summary>
    public static Catalog Small(int stages = 4)
    {
        var c = new Catalog { Source = "test" };
        c.Weapons.Add(new WeaponEntry { Name = "None" });
        // TotalBlade agrees with the parts flagged Blade, two here and one for the Gun; change
        // them together.
        c.Weapons.Add(new WeaponEntry
        {
            Name = "Stick", UnlockLvl = 1,
            Stats = new WeaponStats { Damage = 3, TotalBlade = 2, CriticalChance = 4, IsSwinger = true, MinAttackSpeed = 0.2f, MaxAttackSpeed = 0.3f, AttackDistance = 4 },
            Parts = { new WeaponPart(), new WeaponPart { Offset = new(0, 0, 0.4f), Blade = true }, new WeaponPart { Offset = new(0, 0, 0.6f), Blade = true } },
        });
        c.Weapons.Add(new WeaponEntry
        {
            Name = "Gun", UnlockLvl = 5,
            Stats = new WeaponStats { Damage = 5, TotalBlade = 1, CriticalChance = 9, IsShooter = true, AttackDistance = 12 },
            Bullets = new BulletPool { Count = 4, MinSpeed = 0.1f, MaxSpeed = 0.12f, DestroyTimer = 1f },
            Parts = { new WeaponPart(), new WeaponPart { Offset = new(0, 0, 0.3f), Blade = true } },
        });
        // Neither a swinger nor a shooter, and without parts, so it covers a weapon that only has
        // unlock rules and a text.
        c.Weapons.Add(new WeaponEntry { Name = "Ornament", UnlockLvl = 1, UnlockStage = 2, Text = "JUST FOR SHOW", Stats = new WeaponStats { Damage = 1, TotalBlade = 1 } });
        c.Skins.Add(new SkinEntry { Name = "Plain", UnlockLvl = 1 });
        c.Skins.Add(new SkinEntry { Name = "Tough", UnlockLvl = 12, Health = 120 });
        c.Skins.Add(new SkinEntry { Name = "Quick", UnlockLvl = 1, UnlockStage = 3, Immunity = 1.2f, WalkSpeed = 7.5f });
        c.Items.Add(new ItemEntry { Name = "Bomb", Kind = "bomb", GemCost = 50, UnlockLvl = 4 });
        c.Items.Add(new ItemEntry { Name = "Vortex", Kind = "vortex", GemCost = 150, UnlockLvl = 30, UnlockStage = 2 });
        for (int i = 0; i < stages; i++) c.Stages.Add(new StageEntry { Name = "S" + i, Length = 5 });
        c.Names.AddRange(new[] { "Alpha", "Bravo", "Charlie" });
        // The selected skin and weapon also appear in the owned lists; keep them in step. Level 1
        // lies below the unlock level of Gun (5), Tough (12), Bomb (4) and Vortex (30), while 300
        // gems exceed either item's cost, so level and price can be told apart.
        c.Start = new StartValues
        {
            GemCount = 300, GoldCount = 25, PlayerLvl = 1, SelectedSkin = 0, SelectedWeapon = 1,
            OwnedSkins = { 0 }, OwnedWeapons = { 0, 1 }, UnlockedStages = { 1 },
        };
        return c;
    }

    public static Catalog Shipped()
    {
        var c = CatalogLoader.LoadDefault();
        // Joining the errors shows the whole list in one failure.
        Assert.True(c.Errors.Count == 0, "the shipped catalog has problems:\n" + string.Join("\n", c.Errors));
        return c;
    }
}
