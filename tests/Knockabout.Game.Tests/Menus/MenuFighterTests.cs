/*
 * Checks the fighter that stands in the menu: how it is dressed, how it holds weapons, how its
 * fists move and how store previews change it. Each test builds a StoreRig, changes the outfit
 * through the fighter's preview methods, the store panel or the equipped values, and steps the
 * headless loop before looking. The frame counts matter, because dressing is spread over time: the
 * right weapon comes first, the left one a frame later, the grip later still, and replaced
 * instances are hidden well before they are destroyed.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Tests.Menus;

public sealed class MenuFighterTests
{
    [Fact]
    public void The_menu_fighter_wears_the_equipped_skin_and_grips_the_equipped_weapon_with_its_right_fist()
    {
        var r = new StoreRig();
        // Gripping is not instant, so the fist gets a second to pick up the weapon and make its
        // joint.
        r.F.Host.RunSeconds(1f);
        var f = r.Fighter;
        Assert.Equal(r.Data.skin[StoreCatalog.Plain]!.Name, f.activeSkin!.Name);
        Assert.NotNull(f.weaponRight);
        Assert.Null(f.weaponLeft);
        Assert.Same(f.weaponRight, f.fistR!.pickedItem);
        Assert.NotNull(f.fistR.fj);
        Assert.Same(f.GameObject, f.weaponRight!.GetComponent<WeaponMainInfo>()!.ownedBy);
        Assert.NotNull(f.fistL!.GetComponent<StaticRagdollHand>());
        Assert.NotNull(f.fistR.GetComponent<StaticRagdollHand>());
        r.F.AssertNoErrors();
    }

    [Fact]
    public void Bare_fists_make_no_weapon_and_a_dual_weapon_puts_its_second_in_the_left_fist_a_frame_later()
    {
        var r = new StoreRig(d => d.selectedWeapon = 0);
        r.F.Host.StepFrames(3);
        Assert.Null(r.Fighter.weaponRight);
        Assert.Null(r.Fighter.weaponLeft);

        r.Fighter.PreviewWeapon(StoreCatalog.TwinKnife);
        r.F.Host.StepFrames(1);
        Assert.Equal("Twin Knife", r.Fighter.weaponRight!.Name);
        Assert.Null(r.Fighter.weaponLeft);
        r.F.Host.StepFrames(1);
        // The second weapon is an object of its own with its own name, not a copy of the "Twin
        // Knife" in the right fist.
        Assert.Equal("Knife", r.Fighter.weaponLeft!.Name);
        r.F.Host.RunSeconds(1f);
        Assert.Same(r.Fighter.weaponLeft, r.Fighter.fistL!.pickedItem);
        r.F.AssertNoErrors();
    }

    [Theory]
    [InlineData(StoreCatalog.Giant, 1.5f)]
    [InlineData(StoreCatalog.Plain, 1f)]
    public void A_bigger_skin_stands_raised_by_its_extra_size_and_the_camera_backs_off(int skin, float scale)
    {
        var r = new StoreRig();
        var f = r.Fighter;
        f.PreviewSkin(skin);
        // Time for the camera to travel; it is compared with a tolerance below, while the scale
        // must match exactly.
        r.F.Host.RunSeconds(2f);
        Assert.Equal(new Vector3(scale), f.Transform.LocalScale);
        // Each unit of extra scale lifts the fighter by 1.4, so scale 1.5 gives 0.5 × 1.4 = 0.7
        // above defPos and scale 1 gives no lift.
        Assert.Equal(f.defPos.Y + (scale - 1f) * 1.4f, f.Transform.Position.Y, 4);
        var cam = r.F.One<Game.Cameras.MenuCamera>().Transform.LocalPosition;
        var goal = scale == 1f ? Vector3.Zero : new Vector3(1f, 0.5f, -2.5f);
        Assert.True(Vector3.Distance(goal, cam) < 0.01f, $"camera at {cam}, expected near {goal}");
    }

    [Fact]
    public void Previews_in_quick_succession_hide_the_earlier_instances_at_once_and_destroy_them_within_two_seconds()
    {
        var r = new StoreRig();
        r.F.Host.StepFrames(3);
        var f = r.Fighter;
        var first = (skin: f.activeSkin!, weapon: f.weaponRight!);
        f.PreviewSkin(StoreCatalog.Tough);
        var second = f.activeSkin!;
        // No frame runs between the two previews, so the skin held in second is replaced before
        // its own weapon could be made.
        f.PreviewWeapon(StoreCatalog.Spear);
        r.F.Host.StepFrames(2);
        Assert.False(first.skin.ActiveSelf);
        Assert.False(first.weapon.ActiveSelf);
        Assert.False(second.ActiveSelf);
        // An object converts to true until it is destroyed, so this tells hidden from gone; the
        // same conversion gives false after the wait below.
        Assert.True(first.skin && second, "hidden, not destroyed yet");
        // One weapon for the last dressing only: the earlier dressing's weapon never comes.
        Assert.Single(r.F.All<WeaponMainInfo>(), w => ((Component)w).GameObject.ActiveInHierarchy);
        Assert.Equal("Spear", f.weaponRight!.Name);

        r.F.Host.RunSeconds(2.1f);
        Assert.False(first.skin);
        Assert.False(first.weapon);
        Assert.False(second);
        Assert.True(f.activeSkin!.ActiveSelf);
        r.F.AssertNoErrors();
    }

    [Fact]
    public void Fists_punch_on_their_own_and_only_a_fist_holding_a_weapon_swings_back_and_forth()
    {
        var r = new StoreRig();
        var left = r.Fighter.fistL!.GetComponent<StaticRagdollHand>()!;
        var right = r.Fighter.fistR!.GetComponent<StaticRagdollHand>()!;
        // Returns 1 when the direction has just flipped sideways, for example X 3, Z 5 turning
        // into X -3, Z -5. It overwrites last on every call, so it must run once per frame or a
        // change would be missed.
        int Swings(StaticRagdollHand h, ref Vector3 last)
        {
            var now = h.motionDir;
            // A swing negates the push's horizontal part; a new punch draws a fresh direction.
            bool swing = now != last && MathF.Abs(now.X + last.X) < 1e-4f && MathF.Abs(now.Z + last.Z) < 1e-4f && now.X != 0;
            last = now;
            return swing ? 1 : 0;
        }
        int leftSwings = 0, rightSwings = 0, changes = 0;
        Vector3 l = left.motionDir, rr = right.motionDir;
        var startHand = r.Fighter.fistL.Transform.Position;
        float moved = 0;
        // 1800 frames, 30 seconds at 60 frames per second.
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            r.F.Host.StepFrames(1);
            // Kept because Swings overwrites l, and the change count needs the value from the
            // frame before.
            var before = l;
            leftSwings += Swings(left, ref l);
            if (l != before) changes++;
            rightSwings += Swings(right, ref rr);
            moved = MathF.Max(moved, Vector3.Distance(startHand, r.Fighter.fistL.Transform.Position));
            Assert.InRange(left.motionDir.Y, -19f, -10f);
        }
        // Even at the slowest pace of one punch per second, 30 s bring about 30 changes, so 25
        // leaves some margin.
        Assert.True(changes > 25, $"the left fist should throw a new punch every 0.25 to 1 s ({changes} in 30 s)");
        Assert.True(moved > 0.1f, $"the pushes should move the fist ({moved})");
        Assert.Null(r.Fighter.fistL.pickedItem);
        Assert.Equal(0, leftSwings);
        Assert.True(rightSwings > 0, "the fist with the bat swings it now and then");
        r.F.AssertNoErrors();
    }

    [Fact]
    public void Closing_the_weapon_store_after_a_preview_dresses_the_equipped_pair_again_and_otherwise_leaves_the_fighter()
    {
        var r = new StoreRig(d => d.playerLvl = 10);
        var sp = r.Open(r.Weapons);
        var equipped = r.Fighter.activeSkin;
        sp.closeBtn!.Click();
        r.F.Host.StepFrames(2);
        // Same instance, not just the same skin: closing without a preview must not dress the
        // fighter again.
        Assert.Same(equipped, r.Fighter.activeSkin);

        sp = r.Open(r.Weapons);
        r.Pick(sp, StoreCatalog.Spear);
        Assert.Equal("Spear", r.Fighter.weaponRight!.Name);
        Assert.True(sp.previewImg!.GameObject.ActiveSelf);
        sp.closeBtn!.Click();
        r.F.Host.StepFrames(2);
        Assert.Equal("Stick", r.Fighter.weaponRight!.Name);
        // Compared by name, since dressing again after a preview may put a new instance on the
        // fighter.
        Assert.Equal(r.Data.skin[r.Data.selectedSkin]!.Name, r.Fighter.activeSkin!.Name);
        r.F.AssertNoErrors();
    }

    [Fact]
    public void An_equipped_skin_the_catalog_does_not_have_shows_the_first_skin()
    {
        // An index past the end of the small catalog, as a saved profile could hold; the fighter
        // must fall back to skin 0 without raising an error.
        var r = new StoreRig(d => d.selectedSkin = 99);
        r.F.Host.StepFrames(2);
        Assert.Equal(r.Data.skin[0]!.Name, r.Fighter.activeSkin!.Name);
        r.F.AssertNoErrors();
    }
}
