/*
 * Tests how a RagdollHand grips, holds and lets go of weapons and bodies. WeaponOnFists sets up a
 * standing fighter with a weapon falling onto its fists; other tests hand the fighter a weapon at
 * creation or use loose fists with no fighter behind them. Grips come from physics contact, so the
 * tests step the kit until the joint fj appears and then check it together with pickedItem,
 * ownedBy and isHolding. After a release, enableGrab stays false for a cool-down, which matters
 * for anything that expects a quick second grip.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Fighter;

namespace Knockabout.Game.Tests.Props;

public sealed class HandTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // A standing fighter with a weapon dropped across both fists from just above them. The fighter's own
    // weapon is "None", so its fists start empty and the dropped weapon is the only thing to grip.
    private static (FighterKit kit, RagdollPlayer f, WeaponMainInfo w) WeaponOnFists(int seed, bool singleHanded, GameObject? owner = null)
    {
        RagdollPlayer f = null!;
        var kit = new FighterKit(seed, k =>
        {
            k.Data.selectedWeapon = 0;
            f = k.Fighter(Vector3.Zero, bot: false);
        });
        f.isIdling = true;
        kit.Seconds(1.5f);
        // Takes the first weapon that is no shooter and has the wanted handedness. Null templates
        // do not match the pattern.
        int index = Array.FindIndex(kit.Data.weapon, t => t?.GetComponent<WeaponMainInfo>() is { isShooter: false } i && i.isSingleHanded == singleHanded);
        var mid = (f.fistL_rb!.Position + f.fistR_rb!.Position) / 2f;
        // Lying across the fists: the weapon's length along the fighter's x, centred between them.
        var go = GameObject.Instantiate(kit.Data.weapon[index]!, mid + new Vector3(0, 0.25f, 0), Euler.FromEuler(0, 90, 0));
        var body = go.GetComponent<RigidBody>()!;
        // Moves the body back by the rotated collider centre, so that the collider and not the
        // pivot lies between the fists. A weapon without a collider of its own is not moved.
        body.Position -= Vector3.Transform(go.GetComponent<Collider>()?.Center ?? Vector3.Zero, go.Transform.Rotation);
        var w = go.GetComponent<WeaponMainInfo>()!;
        // Set before any further step runs, so the fists see the owner at first contact; null
        // leaves the weapon free to take.
        w.ownedBy = owner;
        return (kit, f, w);
    }

    [Fact]
    public void A_fist_grips_a_free_weapon_and_lets_go_on_drop_with_a_cool_down()
    {
        var (kit, f, w) = WeaponOnFists(71, singleHanded: true);
        RagdollHand? gripping = null;
        // Either fist may touch first, so the test accepts whichever has a joint and works with
        // that one afterwards.
        for (int i = 0; i < 60 && gripping == null; i++)
        {
            kit.Steps(1);
            gripping = f.fistR!.fj ? f.fistR : f.fistL!.fj ? f.fistL : null;
        }
        Assert.NotNull(gripping);
        Assert.Same(w.GameObject, gripping!.pickedItem);
        Assert.Same(f.GameObject, w.ownedBy);
        Assert.True(w.isHolding);
        Assert.Same(w.GetComponent<RigidBody>(), gripping.fj!.ConnectedBody);
        // A weapon grip cannot be torn off by force; a grip on a body uses LooseGripLimit instead,
        // as a later test shows.
        Assert.True(float.IsPositiveInfinity(gripping.fj.BreakForce));
        // A one-handed weapon refuses the second hand.
        kit.Seconds(1f);
        var other = gripping == f.fistR ? f.fistL! : f.fistR!;
        Assert.Null(other.fj);

        f.isDropping = true;
        kit.Steps(1);
        f.isDropping = false;
        Assert.Null(gripping.fj);
        Assert.Null(gripping.pickedItem);
        Assert.False(w.isHolding);
        // Dropping ends the hold but not the ownership.
        Assert.Same(f.GameObject, w.ownedBy);
        Assert.False(gripping.enableGrab);
        // The cool-down is bracketed: still closed after 0.9 seconds, open again by 1.1.
        kit.Seconds(0.9f);
        Assert.False(gripping.enableGrab);
        kit.Seconds(0.2f);
        Assert.True(gripping.enableGrab);
        Assert.Empty(kit.Runtime.Exceptions);
    }

    [Theory]
    [InlineData("Wooden Bat")]
    [InlineData("Katana")]
    [InlineData("Warhammer")]
    [InlineData("Pistol")]
    public void A_fighter_grips_the_weapon_it_is_handed_at_once_and_carries_it_forward_through_its_own_body(string weaponName)
    {
        RagdollPlayer f = null!;
        var kit = new FighterKit(77, k =>
        {
            k.Data.selectedWeapon = Array.FindIndex(k.Data.weapon, t => t?.Name == weaponName);
            // FindIndex gives -1 for an unknown name and 0 is the empty-handed entry, so anything
            // above 0 is a real weapon. It is set before the fighter is created, which makes the
            // fighter spawn with it.
            Assert.True(k.Data.selectedWeapon > 0, weaponName + " is not in the catalog");
            f = k.Fighter(Vector3.Zero, bot: false);
        }, bodies: new CatalogBodies());
        f.isIdling = true;
        kit.Seconds(1.5f);
        var handed = f.weaponRight!;
        output.WriteLine($"{weaponName}: L {f.fistL!.pickedItem?.Name} R {f.fistR!.pickedItem?.Name}");
        Assert.Same(handed, f.fistR!.pickedItem);
        Assert.True(f.fistR.fj);
        Assert.Same(handed.GetComponent<RigidBody>(), f.fistR.fj!.ConnectedBody);
        Assert.Same(f.GameObject, handed.GetComponent<WeaponMainInfo>()!.ownedBy);
        // Still held after a while standing: the grip is not lost to the hold watchdog.
        kit.Seconds(2f);
        Assert.Same(handed, f.fistR.pickedItem);
        // Carried ahead at a natural angle, the far end neither over the head nor trailing at the feet.
        var tip = handed.Transform.TransformPoint(handed.GetComponent<WeaponHead>()!.tip);
        var along = Vector3.Normalize(tip - f.fistR.Transform.Position);
        // For a unit vector the height is the sine of the elevation, so along.Y = 0.5 gives 30
        // degrees, inside the allowed -30 to 55.
        float elevation = MathF.Asin(along.Y) * 180f / MathF.PI;
        output.WriteLine($"{weaponName}: points {along}, {elevation:F0} degrees up");
        Assert.InRange(elevation, -30f, 55f);
        // A dot product above 0.5 means less than 60 degrees away from straight ahead.
        Assert.True(Vector3.Dot(along, f.Transform.Forward) > 0.5f, $"{weaponName} points {along}, not ahead");
        // It passes through its holder's body, and once let go it is a thing in the world again.
        var body = handed.GetComponent<RigidBody>()!;
        // Bodies with the same ignore group pass through each other, so the held weapon shares its
        // holder's. The drop must set it back to 0.
        Assert.Equal(f.rb!.IgnoreGroup, body.IgnoreGroup);
        f.isDropping = true;
        kit.Steps(2);
        Assert.Equal(0, body.IgnoreGroup);
        Assert.Empty(kit.Runtime.Exceptions);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_one_handed_weapon_refuses_the_second_hand_and_a_two_handed_one_takes_both(bool singleHanded, int hands)
    {
        RagdollHand left = null!, right = null!;
        WeaponMainInfo w = null!;
        var kit = new FighterKit(75, k =>
        {
            int index = Array.FindIndex(k.Data.weapon, t => t?.GetComponent<WeaponMainInfo>() is { isShooter: false } i && i.isSingleHanded == singleHanded);
            // Lies along z near the ground, so fists falling at z = 0.15 and z = 1.0 land towards
            // its two ends.
            var go = GameObject.Instantiate(k.Data.weapon[index]!, new Vector3(0, 0.15f, 0), Quaternion.Identity);
            w = go.GetComponent<WeaponMainInfo>()!;
            // Two fists of one owner, no fighter record behind them, falling onto the weapon's two ends.
            var pair = new GameObject("Pair");
            RagdollHand Fist(string name, float z)
            {
                var fist = new GameObject(name);
                // Parented before the hand is added; the parent "Pair" is what the weapon later
                // records as its owner, which makes both fists count as one holder.
                fist.Transform.SetParent(pair.Transform, keepWorldPlacement: false);
                fist.Transform.Position = new Vector3(0, 0.7f, z);
                fist.AddComponent(new SphereCollider { Radius = 0.1f });
                fist.AddComponent(new RigidBody { Mass = 0.5f });
                return fist.AddComponent(new RagdollHand());
            }
            left = Fist("L", 0.15f);
            right = Fist("R", 1.0f);
        });
        kit.Seconds(1.5f);
        output.WriteLine($"{w.Name}: L {left.fj != null} R {right.fj != null}");
        // Handedness alone decides the number of joints here, since both fists have the same
        // chance to touch.
        Assert.Equal(hands, (left.fj ? 1 : 0) + (right.fj ? 1 : 0));
        Assert.True(w.isHolding);
        Assert.Equal("Pair", w.ownedBy!.Name);
    }

    [Fact]
    public void A_weapon_owned_by_another_fighter_is_never_gripped()
    {
        // The Player tag makes the stranger look like another fighter to the hand's owner check.
        var stranger = new GameObject("Stranger") { Tag = Tags.Player };
        var (kit, f, w) = WeaponOnFists(73, singleHanded: false, owner: stranger);
        // Waits well past the time in which the free weapon of the other tests is gripped, so a
        // missing joint means refusal.
        kit.Seconds(1.5f);
        Assert.Null(f.fistR!.fj);
        Assert.Null(f.fistL!.fj);
        Assert.Same(stranger, w.ownedBy);
        Assert.False(w.isHolding);
    }

    /// <summary>
    /// A count of 8 rises to 10, a count already at 10 is not raised further, and a dead fighter
    /// keeps its 8.
    /// </summary>
    [Theory]
    [InlineData(8, false, 10)]
    [InlineData(10, false, 10)]
    [InlineData(8, true, 8)]
    public void Gripping_a_knocked_out_fighter_keeps_it_out_longer(int count, bool dead, int expected)
    {
        RagdollPlayer victim = null!;
        RagdollHand hand = null!;
        var kit = new FighterKit(81, k => victim = k.Fighter(Vector3.Zero, bot: false, name: "Victim"));
        victim.isIdling = true;
        kit.Seconds(0.5f);
        victim.ForceSleep();
        // A high count keeps the victim out during the 2.5 seconds it needs to fall and lie still;
        // the value under test replaces it just before the grip.
        victim.sleepCount = 30;
        kit.Seconds(2.5f);
        victim.isDead = dead;
        victim.sleepCount = count;
        // The root capsule wraps the whole body; with it out of the way the fist reaches a part.
        victim.GetComponent<CapsuleCollider>()!.Enabled = false;
        // A lone fist (no fighter behind it) dropped onto the lying fighter's chest.
        var fist = new GameObject("LoneFist");
        fist.Transform.Position = victim.upperBod!.Position + new Vector3(0, 0.6f, 0);
        fist.AddComponent(new SphereCollider { Radius = 0.1f });
        fist.AddComponent(new RigidBody { Mass = 2.5f });
        hand = fist.AddComponent(new RagdollHand());
        for (int i = 0; i < 50 && !hand.fj; i++) kit.Steps(1);
        Assert.NotNull(hand.fj);
        // Gripping any part records the whole fighter as the picked item, not the part that was
        // touched.
        Assert.Same(victim.GameObject, hand.pickedItem);
        Assert.Equal(RagdollHand.LooseGripLimit, hand.fj!.BreakForce);
        Assert.Equal(expected, victim.sleepCount);
        // A grip is made once per contact.
        kit.Steps(10);
        Assert.Equal(expected, victim.sleepCount);
    }

    [Fact]
    public void A_grip_whose_body_is_gone_is_dropped_within_a_frame()
    {
        var (kit, f, w) = WeaponOnFists(74, singleHanded: true);
        // Waits for a grip by either fist, as the setup does not decide which one gets the weapon.
        for (int i = 0; i < 60 && !(f.fistR!.fj || f.fistL!.fj); i++) kit.Steps(1);
        var hand = f.fistR!.fj ? f.fistR : f.fistL!;
        Assert.NotNull(hand.fj);
        // Deactivating the weapon takes its body away under a live joint, without a drop command.
        w.GameObject.SetActive(false);
        kit.Steps(1);
        Assert.Null(hand.fj);
        // The forced release starts the same cool-down as a drop.
        Assert.False(hand.enableGrab);
    }
}
