/*
 * Builds the catalog the store and team tests run on. Make starts from TestCatalog.Small, gives
 * the weapons bodies, moves one to another tab, then appends weapons and a skin and names the
 * sprites last. The constants are list positions that the tests use to pick entries, so they hold
 * only while the appends keep their order.
 */
using Knockabout.Game.Data;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Menus;

/// <summary>A catalog for the store: level- and stage-locked entries, tabs, a dual weapon and a big skin, all with real bodies.</summary>
internal static class StoreCatalog
{
    /// <summary>
    /// Positions in c.Weapons, with 0 left for the empty-handed entry. Spear, TwinKnife and Knife
    /// must match the order of the three Add calls in Make.
    /// </summary>
    public const int Stick = 1, Gun = 2, Ornament = 3, Spear = 4, TwinKnife = 5, Knife = 6;
    public const int Plain = 0, Tough = 1, Quick = 2, Giant = 3;
    public const int Bomb = 0, Vortex = 1;

    public static Catalog Make()
    {
        var c = TestCatalog.Small();
        // Called once per weapon, so no two entries share a parts list.
        static List<WeaponPart> Body() => new()
        {
            new WeaponPart { Shape = "cylinder", Size = new(0.07f, 0.07f, 0.3f), Offset = new(0, 0, 0.07f), Color = "#6B4A2B" },
            new WeaponPart { Shape = "box", Size = new(0.1f, 0.1f, 0.4f), Offset = new(0, 0, 0.4f), Color = "#C8955A", Blade = true },
        };
        foreach (var w in c.Weapons.Skip(1)) w.Parts = Body();
        c.Weapons[Gun].Tab = StoreTabs.Range;
        // One hand only, so the menu fighter's left fist stays empty with the stick equipped.
        c.Weapons[Stick].Stats!.IsSingleHanded = true;
        c.Weapons.Add(new WeaponEntry { Name = "Spear", UnlockLvl = 10, Tab = StoreTabs.Heavy, Parts = Body(), Stats = new WeaponStats { Damage = 6, TotalBlade = 1, CriticalChance = 5, IsSwinger = true, MaxAttackSpeed = 0.3f } });
        // SecondaryWeapon points at index 6, which exists once the next line has run.
        c.Weapons.Add(new WeaponEntry { Name = "Twin Knife", UnlockLvl = 3, Parts = Body(), Stats = new WeaponStats { Damage = 4, TotalBlade = 1, CriticalChance = 5, IsSwinger = true, MaxAttackSpeed = 0.2f, SecondaryWeapon = Knife } });
        c.Weapons.Add(new WeaponEntry { Name = "Knife", UnlockLvl = 3, Parts = Body(), Stats = new WeaponStats { Damage = 4, TotalBlade = 1, CriticalChance = 5, IsSwinger = true, MaxAttackSpeed = 0.2f } });
        c.Skins.Add(new SkinEntry { Name = "Giant", UnlockLvl = 1, Scale = 1.5f, Tab = StoreTabs.Rare });
        // Runs after the appends so that new entries get a sprite key too; the Spear becomes "w4".
        for (int i = 0; i < c.Weapons.Count; i++) c.Weapons[i].Sprite = "w" + i;
        for (int i = 0; i < c.Skins.Count; i++) c.Skins[i].Sprite = "s" + i;
        for (int i = 0; i < c.Items.Count; i++) c.Items[i].Sprite = "i" + i;
        return c;
    }
}
