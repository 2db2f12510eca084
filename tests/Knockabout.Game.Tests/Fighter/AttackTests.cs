/*
 * Checks what a fighter does with its hands: spawning weapons, picking and dropping, punching or
 * pushing a grip, and a bot shooter's aim. Armed builds a combat rig holding one fighter with two
 * fists, and Grip makes the joint that marks a fist as holding something. The tests set the
 * fighter's state fields directly, start a routine or raise a flag, step the rig and read back
 * fields and fist velocities.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;

namespace Knockabout.Game.Tests.Fighter;

public sealed class AttackTests
{
    // A fighter with two fists (bodies with hands) under its root; the fists float where a guard would hold them.
    private static (CombatRig rig, RagdollPlayer rp) Armed(Action<CombatRig, RagdollPlayer>? more = null, int mode = 2)
    {
        // Filled in by the build callback, which must have run by the time the rig's constructor
        // returns, or the caller would receive null.
        RagdollPlayer rp = null!;
        var rig = new CombatRig(mode, build: r =>
        {
            rp = r.Fighter("bot", team: 3, at: new Vector3(0, 1.4f, 0));
            foreach (bool left in new[] { true, false })
            {
                var f = new GameObject(left ? "FistL" : "FistR");
                // The world placement is not kept, and the next line sets the offset from the
                // root: 0.7 to either side, 0.4 up and 0.3 forward. With the root at 1.4 the fists
                // float at height 1.8.
                f.Transform.SetParent(rp.Transform, keepWorldPlacement: false);
                f.Transform.LocalPosition = new Vector3(left ? -0.7f : 0.7f, 0.4f, 0.3f);
                f.AddComponent(new SphereCollider { Radius = 0.093f });
                var body = f.AddComponent(new RigidBody { Mass = FighterBody.FistMass, UseGravity = false });
                var hand = f.AddComponent(new RagdollHand());
                if (left) { rp.fistL = hand; rp.fistL_rb = body; } else { rp.fistR = hand; rp.fistR_rb = body; }
            }
            // Runs last, so a test's own setup can count on the fighter and both fists being
            // there.
            more?.Invoke(r, rp);
        });
        return (rig, rp);
    }

    // A grip joint as the fist records it, on a body that is there to be held (a fist lets go of a grip
    // whose body is gone); the joint is left unbuilt so it holds the fist nowhere.
    private static FixedJoint Grip()
    {
        var held = new GameObject("held");
        held.Transform.Position = new Vector3(0, 50f, 0);
        var body = held.AddComponent(new RigidBody { Mass = 1f, UseGravity = false });
        var g = new GameObject("grip");
        // Deactivated before the joint is added; in the other order the joint would arrive on an
        // active object.
        g.SetActive(false);
        return g.AddComponent(new FixedJoint { ConnectedBody = body });
    }

    [Fact]
    public void Spawning_weapons_replaces_the_old_pair_and_respects_punches_knock_outs_and_bare_fists()
    {
        Template sword = null!;
        var (rig, rp) = Armed((r, f) =>
        {
            var dagger = r.Runtime.BuildTemplate("Dagger", () => { var g = new GameObject("Dagger"); g.AddComponent(new WeaponMainInfo { damage = 3 }); return g; });
            // The dagger template has to exist first because the sword names it as its secondary
            // weapon. That link is what puts the dagger in the left hand.
            sword = r.Runtime.BuildTemplate("Sword", () => { var g = new GameObject("Sword"); g.AddComponent(new WeaponMainInfo { damage = 9, secondaryWeapon = dagger }); return g; });
            f.selectedWeapon = sword;
        });
        rp.StartRoutine(rp.SpawnWeapon());
        rig.Steps(4);
        var right = rp.weaponRight!;
        var left = rp.weaponLeft!;
        Assert.Equal("Sword", right.Name);
        Assert.Equal("Dagger", left.Name);
        Assert.Equal(rp.fistR_rb!.Position, right.Transform.Position);
        Assert.NotNull(rp.puncher);

        // The same template is spawned again, so the check is for a new instance, not another
        // name. The old one is switched off within these few steps and destroyed only later.
        rp.StartRoutine(rp.SpawnWeapon());
        rig.Steps(3);
        Assert.NotSame(right, rp.weaponRight);
        Assert.False(right.ActiveSelf);
        rig.Host.RunSeconds(2.1f);
        // Both variables still hold references, so this comparison relies on a destroyed object
        // counting as equal to null.
        Assert.True(right == null && left == null, "the replaced weapons are destroyed within two seconds");

        // During a knock-out or a punch, or with bare fists, nothing new is handed out.
        foreach (Action<RagdollPlayer> state in new Action<RagdollPlayer>[] { p => p.isSleeping = true, p => p.isPunching = true, p => p.noWeapon = true })
        {
            // Clearing all three flags first means that each round tests one blocking state alone.
            // The weapon from the earlier spawn stays in place, even in the bare-fist round.
            rp.isSleeping = rp.isPunching = rp.noWeapon = false;
            var before = rp.weaponRight;
            state(rp);
            rp.StartRoutine(rp.SpawnWeapon());
            rig.Steps(4);
            Assert.Same(before, rp.weaponRight);
        }
    }

    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, false, false, false, false)]   // airborne
    [InlineData(true, true, false, false, false)]     // holding something
    [InlineData(true, false, true, false, false)]     // knocked out
    [InlineData(true, false, false, true, false)]     // dead
    public void Pick_drop_picks_only_standing_with_empty_hands_and_drops_otherwise(bool grounded, bool holding, bool sleeping, bool dead, bool picks)
    {
        var (rig, rp) = Armed();
        rp.isGrounded = grounded;
        rp.isSleeping = sleeping;
        rp.isDead = dead;
        if (holding) rp.fistR!.pickedItem = rp.GameObject;
        // No step runs between setting the fields and this call, so the outcome depends on just
        // these values.
        rp.PickDrop();
        Assert.Equal(picks, rp.isPicking);
        Assert.Equal(!picks, rp.isDropping);
        rig.Host.RunSeconds(0.52f);
        Assert.False(rp.isPicking);
        // A drop ends once no fist grips anything.
        rp.DropFrame();
        Assert.False(rp.isDropping);
    }

    [Fact]
    public void Attacking_pushes_gripping_fists_and_punches_with_empty_hands_one_punch_at_a_time()
    {
        var (rig, rp) = Armed();
        // Set before the spawn routine runs, so no weapon is handed out and the attack has to be a
        // punch.
        rp.noWeapon = true;
        rp.StartRoutine(rp.SpawnWeapon());
        rig.Steps(2);
        rp.attackDir = Vector3.UnitZ;
        rp.isAttacking = true;
        rig.Steps(1);
        Assert.True(rp.isPunching);
        // Either fist may throw the punch, so the faster one is measured; the puncher's parent
        // then has to be one of the two.
        float fastest = MathF.Max(rp.fistL_rb!.Velocity.Z, rp.fistR_rb!.Velocity.Z);
        Assert.True(fastest > 30f, $"a punch throws a fist forward, fastest {fastest}");
        var punchFist = rp.puncher!.Transform.Parent;
        Assert.True(punchFist == rp.fistL_rb.Transform || punchFist == rp.fistR_rb.Transform);

        // Holding something: the fist with the grip is pushed, the other is not, and no punch starts.
        var (rig2, rp2) = Armed();
        // Grip creates its objects without naming a runtime, so the second rig's runtime must be
        // current when it is called.
        rig2.Runtime.MakeCurrent();
        rp2.fistL!.fj = Grip();
        rig2.Steps(1);
        rp2.attackDir = Vector3.UnitZ;
        rp2.isAttacking = true;
        rig2.Steps(1);
        Assert.False(rp2.isPunching);
        Assert.True(rp2.fistL_rb!.Velocity.Z > 1f);
        Assert.Equal(0f, rp2.fistR_rb!.Velocity.Z, 3);
        rp2.isSleeping = true;
        // The attack flag and direction stay set and only the knock-out is new. The fist keeps its
        // momentum, so the test compares with the speed before the step instead of with zero.
        var v = rp2.fistL_rb.Velocity.Z;
        rig2.Steps(1);
        Assert.True(rp2.fistL_rb.Velocity.Z <= v + 1e-3f, "no push while knocked out");
    }

    [Theory]
    [InlineData(false, 0.4f)]
    [InlineData(true, 0.8f)]
    public void A_bot_shooter_reverses_its_aim_at_close_range_and_a_witch_takes_twice_as_long(bool witch, float attackSpeed)
    {
        var (rig, rp) = Armed((r, f) =>
        {
            // Equal minimum and maximum speeds remove the spread from the wait: 0.4 s, or 0.8 s
            // for a witch, which is the attackSpeed each case passes in.
            f.weaponMainInfo = new GameObject("gun").AddComponent(new WeaponMainInfo { isShooter = true, minAttackSpeed = 0.4f, maxAttackSpeed = 0.4f });
            f.skinMainInfo = new GameObject("skin").AddComponent(new SkinMainInfo { isWitch = witch });
            var target = new GameObject("target");
            // Straight ahead along z at the fighter's own height, so the sign of the aim's z alone
            // tells toward from away.
            target.Transform.Position = new Vector3(0, 1.4f, 1.5f);
            f.targetEnemy = target;
        });
        rp.fistR!.fj = Grip();
        rp.targetEnemyDistance = 1.5f;
        double start = rig.Runtime.Clock.Now;
        rp.StartRoutine(rp.Attack());
        rig.Steps(1);
        Assert.True(rp.isAttacking);
        var flips = new List<float>();
        float last = rp.attackDir.Z;
        Assert.True(last > 0.9f, "aimed at the target");
        // The 40 s limit keeps an attack that never ends from hanging the test; the check after
        // the loop then fails it.
        while (rp.isAttacking && rig.Runtime.Clock.Now - start < 40)
        {
            rig.Steps(1);
            // isAttacking is tested again after the step because the aim is zero once the attack
            // ends, and the sign of zero would count as one more reversal.
            if (rp.isAttacking && MathF.Sign(rp.attackDir.Z) != MathF.Sign(last)) flips.Add((float)(rig.Runtime.Clock.Now - start));
            if (rp.isAttacking) last = rp.attackDir.Z;
        }
        Assert.False(rp.isAttacking);
        Assert.Equal(Vector3.Zero, rp.attackDir);
        // Each pass: aim, half a wait, then three reversals half a wait apart; 5 to 9 passes.
        double took = rig.Runtime.Clock.Now - start;
        // A pass lasts four half waits, or twice attackSpeed: 4 to 7.7 s at 0.4, and 8 to 14.9 s
        // at 0.8, with the half second of slack included.
        Assert.InRange(took, 5 * 2 * attackSpeed, 9 * 2 * attackSpeed + 0.5);
        // A pass reverses three times and ends aimed away, so the next pass's fresh aim adds a
        // fourth sign change. Five passes give 3 * 5 + 4 = 19, inside the range of 15 to 36.
        Assert.InRange(flips.Count, 5 * 3, 9 * 4);
        // The first two reversals fall within one pass, half a wait apart: 0.2 s, or 0.4 s for a
        // witch, give or take 0.03 for the frame steps.
        Assert.InRange(flips[1] - flips[0], attackSpeed * 0.5f - 0.03f, attackSpeed * 0.5f + 0.03f);
    }
}
