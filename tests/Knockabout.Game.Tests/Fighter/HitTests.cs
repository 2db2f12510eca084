/*
 * Checks how a fighter takes hits and what follows from them: critical rolls, damage, credit,
 * knock-out sleep, death and respawn. Most tests place fighters in a CombatRig, step once, set a
 * body moving and step until it has struck. The rig's CombatDriver records hits from contacts and
 * applies them in HitsFrame. Tests that inspect the recorded hit switch Process off first, and
 * some switch it on again to see the hit turned into lost health and score.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class HitTests
{
    [Theory]
    // immunity × k of 1 or less: every hit is critical.
    [InlineData(1f, 1, 1f)]
    [InlineData(0.2f, 5, 1f)]
    [InlineData(0.1f, 5, 1f)]   // 0.5 rounds to 0
    [InlineData(1f, 0, 1f)]
    // Halves go to the even neighbour: 2.5 → 2, 1.5 → 2, 3.5 → 4.
    [InlineData(0.5f, 5, 0.5f)]
    [InlineData(1.5f, 1, 0.5f)]
    [InlineData(0.7f, 5, 0.25f)]
    [InlineData(1f, 25, 0.04f)]
    public void Critical_roll_is_one_in_immunity_times_k(float immunity, int k, float rate)
    {
        // The fixed seed makes the 6000 draws the same on each run.
        var random = new GameRandom(3);
        const int draws = 6000;
        int hits = 0;
        for (int i = 0; i < draws; i++) if (RagdollPlayer.RollCritical(immunity, k, random)) hits++;
        // A rate of 1 allows no miss at all. For the others, 0.025 is wide enough for chance yet
        // narrow enough to catch wrong rounding: 2.5 rounded up to 3 would give 0.333 where 0.5 is
        // expected.
        if (rate == 1f) Assert.Equal(draws, hits);
        else Assert.InRange(hits / (float)draws, rate - 0.025f, rate + 0.025f);
    }

    public enum Owner { Self, Teammate, Enemy, Nobody }

    [Theory]
    [InlineData(Owner.Self, false, 30f, false)]
    [InlineData(Owner.Teammate, false, 30f, false)]
    [InlineData(Owner.Self, true, 30f, false)]
    [InlineData(Owner.Teammate, true, 30f, false)]
    [InlineData(Owner.Enemy, false, 30f, true)]
    [InlineData(Owner.Enemy, true, 30f, true)]
    [InlineData(Owner.Nobody, false, 30f, true)]
    [InlineData(Owner.Enemy, false, 20f, false)]
    public void A_weapon_or_item_strikes_by_owner_and_speed(Owner owner, bool item, float speed, bool hurts)
    {
        // The fighters stand 6 apart on the X axis while the thing flies along Z, so it can meet
        // only the victim.
        RagdollPlayer victim = null!, mate = null!, enemy = null!;
        RigidBody thing = null!;
        WeaponMainInfo? weapon = null;
        ItemStats? stats = null;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0));
            mate = r.Fighter("mate", team: 2, at: new Vector3(-6, 1.4f, 0));
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
            // Creates just one of the two records and keeps it in its own variable; the other
            // stays null, which the checks below use to tell which kind is flying.
            Component record = item ? stats = new ItemStats() : weapon = new WeaponMainInfo { damage = 17, criticalChance = 4 };
            thing = CombatRig.Projectile("thing", new Vector3(0, 1.4f, -2.5f), Vector3.Zero, record);
        });
        // Nobody falls to the default arm and leaves the owner null, as for a weapon lying about.
        var by = owner switch { Owner.Self => victim.GameObject, Owner.Teammate => mate.GameObject, Owner.Enemy => enemy.GameObject, _ => null };
        if (weapon != null) weapon.ownedBy = by;
        if (stats != null) stats.ownedBy = by;
        // Keeps HitsFrame from running, so the hit stays on the victim as the contact recorded it.
        victim.GetComponent<CombatDriver>()!.Process = false;
        rig.Steps(1);
        // Strikes count only above 25, so the case at 20 touches the victim without hurting it,
        // even from an enemy.
        thing.Velocity = new Vector3(0, 0, speed);
        rig.Steps(10);

        Assert.Equal(hurts, victim.isHit);
        if (!hurts)
        {
            Assert.Null(victim.attackedBy);
            return;
        }
        // An item deals a flat 5, while a weapon deals the damage from its own record.
        Assert.Equal(item ? 5 : 17, victim.attackedDamage);
        Assert.Equal(owner == Owner.Enemy ? enemy.GameObject : null, victim.attackedBy);
        // The thing comes from negative Z and the victim's axis is at Z 0, so the contact must lie
        // on the near side of the capsule.
        Assert.InRange(victim.hitPosition.Z, -0.7f, -0.2f);

        // One frame of hit processing now applies the stored hit: 100 - 5 = 95 for an item or 100
        // - 17 = 83 for the weapon. It also clears isHit, so the same hit is not taken twice.
        victim.GetComponent<CombatDriver>()!.Process = true;
        rig.Steps(1);
        Assert.Equal(item ? 95 : 83, victim.health);
        Assert.False(victim.isHit);
        // The credit goes to the owner; a weapon lying about credits nobody.
        Assert.Equal(owner == Owner.Enemy ? RagdollPlayer.HitScore(item ? 5 : 17) : 0, enemy.score);
        Assert.Equal(0, mate.score);
    }

    /// <summary>
    /// A damage of -1 marks the case with no fixed number: the gun's body deals 1 to 4 and is never
    /// critical.
    /// </summary>
    [Theory]
    [InlineData(true, 17)]
    [InlineData(false, -1)]
    public void A_guns_bullet_deals_its_damage_and_the_guns_body_a_small_one(bool bullet, int damage)
    {
        RagdollPlayer victim = null!, enemy = null!;
        RigidBody thing = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0));
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
            var gun = new GameObject("gun");
            gun.AddComponent(new WeaponMainInfo { damage = 17, criticalChance = 1000, isShooter = true, ownedBy = enemy.GameObject });
            // The weapon record sits on the parent gun, so the part is judged through its parent,
            // and its tag alone decides whether it is a bullet or the gun's body.
            thing = CombatRig.Projectile("part", new Vector3(0, 1.4f, -2.5f), Vector3.Zero, tag: bullet ? "Bullet" : "");
            // Keeping the world placement leaves the part 2.5 in front of the victim, where
            // Projectile put it.
            thing.Transform.SetParent(gun.Transform, keepWorldPlacement: true);
        });
        victim.GetComponent<CombatDriver>()!.Process = false;
        rig.Steps(1);
        thing.Velocity = new Vector3(0, 0, 30f);
        rig.Steps(10);
        Assert.True(victim.isHit);
        if (damage > 0) Assert.Equal(damage, victim.attackedDamage);
        else
        {
            Assert.InRange(victim.attackedDamage, 1, 4);
            Assert.False(victim.isCritical);
        }
        Assert.Equal(enemy.GameObject, victim.attackedBy);
    }

    [Fact]
    public void A_punch_that_lands_makes_one_hit_credited_to_the_puncher_and_never_hurts_the_puncher()
    {
        RagdollPlayer victim = null!, attacker = null!;
        RigidBody fist = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 1.75f));
            attacker = r.Fighter("attacker", team: 3, at: new Vector3(0, 1.4f, -0.6f));
            var f = new GameObject("fist");
            f.Transform.SetParent(attacker.Transform, keepWorldPlacement: false);
            // Set after parenting, so the fist starts between the two fighters, at Z 0.75, with
            // the victim's axis one unit further on.
            f.Transform.Position = new Vector3(0, 1.8f, 0.75f);
            f.AddComponent(new SphereCollider { Radius = 0.093f });
            fist = f.AddComponent(new RigidBody { Mass = FighterBody.FistMass, UseGravity = false, ContinuousCollision = true });
            // One body serves as both fists, so the punch moves it whichever hand is chosen.
            attacker.fistL_rb = fist;
            attacker.fistR_rb = fist;
            attacker.noWeapon = true;
        });
        // With noWeapon set, this routine makes the puncher, a trigger object that stays inactive
        // until a punch, and leaves weaponRight null. Three steps give it time to finish.
        attacker.StartRoutine(attacker.SpawnWeapon());
        rig.Steps(3);
        var puncher = attacker.puncher;
        Assert.NotNull(puncher);
        Assert.Equal("Puncher", puncher!.Tag);
        Assert.False(puncher.ActiveSelf);
        Assert.Null(attacker.weaponRight);

        victim.GetComponent<CombatDriver>()!.Process = false;
        // The direction has to be in place before isAttacking is set, because the next physics
        // step runs the attack drive with both.
        attacker.attackDir = Vector3.UnitZ;
        attacker.isAttacking = true;
        rig.Steps(1);
        // Attacking lasts a single step, so only one punch starts. The punch then carries on by
        // itself, with isPunching and the puncher still on.
        attacker.isAttacking = false;
        Assert.True(attacker.isPunching);
        Assert.True(puncher.ActiveSelf);
        for (int i = 0; i < 5 && !victim.isHit; i++) rig.Steps(1);
        Assert.True(victim.isHit, "no hit " + fist.Position + " " + puncher.Transform.Position);
        Assert.Equal(attacker.GameObject, victim.attackedBy);
        victim.GetComponent<CombatDriver>()!.Process = true;
        // Running well past the blow shows that the punch ends and lands only once: a second hit
        // would leave 90 health instead of 95.
        rig.Steps(20);

        Assert.Equal(95, victim.health);
        Assert.Equal(RagdollPlayer.HitScore(5), attacker.score);
        Assert.Equal(100, attacker.health);
        Assert.False(attacker.isPunching);
        Assert.False(puncher.ActiveSelf);
    }

    public enum Blow { Punch, Bump, None }

    [Theory]
    [InlineData(true, false, Blow.Punch)]  // an enemy attacking: its fist's blow is its punch, credited, rarely critical
    [InlineData(false, false, Blow.Bump)]  // an enemy walking by with its arms loose: nobody's, and a bump always knocks out
    [InlineData(true, true, Blow.None)]    // a teammate's fist never hurts, attacking or not
    [InlineData(false, true, Blow.None)]
    public void Another_fighters_fist_is_a_punch_while_it_attacks_a_bump_otherwise_and_nothing_from_a_teammate(bool attacking, bool teammate, Blow blow)
    {
        RagdollPlayer victim = null!, attacker = null!;
        RigidBody fist = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 1.75f));
            // The attacker's capsule stands 4.75 behind the victim, so only the fist set near Z
            // 0.2 can reach it.
            attacker = r.Fighter("attacker", team: teammate ? 2 : 3, at: new Vector3(0, 1.4f, -3f));
            var f = new GameObject("fist");
            f.Transform.SetParent(attacker.Transform, keepWorldPlacement: false);
            f.Transform.Position = new Vector3(0, 1.8f, 0.2f);
            f.AddComponent(new SphereCollider { Radius = 0.093f });
            fist = f.AddComponent(new RigidBody { Mass = FighterBody.FistMass, UseGravity = false, ContinuousCollision = true });
            attacker.fistR_rb = fist;
        });
        // Hits are never processed in this test, so each round must clear the victim's hit fields
        // by hand.
        victim.GetComponent<CombatDriver>()!.Process = false;
        attacker.isAttacking = attacking;
        // At one in 25, four or more criticals in twelve blows come up about once in a thousand
        // tries, which is why up to 3 are accepted below.
        const int blows = 12;
        int criticals = 0, landed = 0;
        for (int b = 0; b < blows; b++)
        {
            victim.isHit = victim.isCritical = false;
            victim.attackedBy = null;
            // Each strike shoves the victim away: put both back.
            victim.rb!.Position = new Vector3(0, 1.4f, 1.75f);
            victim.rb.Velocity = Vector3.Zero;
            fist.Position = new Vector3(0, 1.8f, 0.2f);
            fist.Velocity = new Vector3(0, 0, 40f);
            for (int i = 0; i < 10 && !victim.isHit; i++) rig.Steps(1);
            if (victim.isHit)
            {
                landed++;
                Assert.Equal(RagdollPlayer.PlainDamage, victim.attackedDamage);
                Assert.Equal(blow == Blow.Punch ? attacker.GameObject : null, victim.attackedBy);
                if (victim.isCritical) criticals++;
            }
            // Stops the fist before the next round sets both bodies back in place.
            fist.Velocity = Vector3.Zero;
            rig.Steps(3);
        }
        // Each blow must land, except from a teammate, where none may. In that case the final
        // check compares 0 with 0.
        Assert.Equal(blow == Blow.None ? 0 : blows, landed);
        // One in 25 for a punch: a dozen blows all critical would mean the roll was skipped.
        if (blow == Blow.Punch) Assert.InRange(criticals, 0, 3);
        else Assert.Equal(landed, criticals);
    }

    [Fact]
    public void A_fall_faster_than_strike_speed_is_a_critical_five_that_knocks_out()
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 2.4f, 0), gravity: true);
        });
        rig.Steps(1);
        // Faster than the strike limit of 25, so the landing counts as a hard impact by nobody.
        // Processing is on here, so the damage and the knock-out are both applied within the ten
        // steps.
        victim.rb!.Velocity = new Vector3(0, -30f, 0);
        rig.Steps(10);
        Assert.Equal(95, victim.health);
        Assert.True(victim.isSleeping);
        Assert.Null(victim.attackedBy);
    }

    [Fact]
    public void Further_knock_outs_lengthen_the_sleep_by_two_up_to_eleven_seconds()
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(mode: 2, build: r => victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0)));
        // Taken before the first knock-out, so the time checked at the end covers the whole sleep,
        // not just the part after the last extension.
        double start = rig.Runtime.Clock.Now;
        victim.ForceSleep();
        rig.Steps(1);
        Assert.True(victim.isSleeping);
        Assert.Equal(5, victim.sleepCount);
        victim.ForceSleep();                 // already out: nothing
        Assert.Equal(5, victim.sleepCount);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // ForceSleep ignores a fighter who is already out, so the routine is started directly
            // to stand for a further knock-out. Each start adds 2 to the count of 5, giving 7, 9
            // and 11, and the fourth stays at the cap of 11.
            victim.StartRoutine(victim.Sleep());
            rig.Steps(1);
            seen.Add(victim.sleepCount);
        }
        Assert.Equal(new[] { 7, 9, 11, 11 }, seen);
        Assert.True(rig.Host.RunUntil(() => !victim.isSleeping, 20f));
        // Eleven counted seconds and half a second of waking, each wait ending on a frame.
        Assert.InRange(rig.Runtime.Clock.Now - start, 11.45, 11.8);
        // Waking outlasts sleeping: isWaking is still set at the moment isSleeping turns false.
        Assert.True(victim.isWaking);
    }

    [Fact]
    public void In_the_tutorial_a_hit_pushes_and_knocks_out_but_takes_no_health()
    {
        RagdollPlayer victim = null!, enemy = null!;
        RigidBody thing = null!;
        // Mode 0 is the tutorial. The sword's 500 damage would kill a fighter with 100 health five
        // times over, so full health afterwards shows that the damage was dropped rather than
        // merely reduced.
        var rig = new CombatRig(mode: 0, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0));
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
            // Critical chance 0: always critical.
            thing = CombatRig.Projectile("sword", new Vector3(0, 1.4f, -2.5f), Vector3.Zero, new WeaponMainInfo { damage = 500, criticalChance = 0, ownedBy = enemy.GameObject });
        });
        rig.Steps(1);
        thing.Velocity = new Vector3(0, 0, 30f);
        rig.Steps(10);
        Assert.Equal(100, victim.health);
        Assert.False(victim.isDead);
        Assert.True(victim.isSleeping);
        Assert.True(victim.rb!.Velocity.Z > 1f, $"the hit should shove the body away, velocity {victim.rb.Velocity}");
    }

    [Fact]
    public void A_fighter_fallen_out_of_the_stage_dies_credited_to_its_last_attacker()
    {
        RagdollPlayer victim = null!, enemy = null!, safe = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            // Gravity is off by default in the rig, so both fighters stay at the height given: the
            // victim 5 below the limit, the other at -20, still above it.
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, RagdollPlayer.FallOutHeight - 5f, 0));
            safe = r.Fighter("safe", team: 4, at: new Vector3(0, -20f, 30f));
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
        });
        // No blow is struck; the credit comes only from the attacker already stored on the victim.
        victim.attackedBy = enemy.GameObject;
        rig.Steps(2);
        Assert.True(victim.isDead);
        Assert.Equal(1, enemy.killCount);
        Assert.False(safe.isDead);
        Assert.Empty(rig.Runtime.Exceptions);
    }

    [Fact]
    public void A_death_in_deathmatch_respawns_after_thirteen_seconds_with_name_score_and_kills()
    {
        RagdollPlayer victim = null!, enemy = null!;
        RigidBody thing = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            // With 10 health against 30 damage, one blow kills whether or not it is critical.
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0), health: 10);
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
            thing = CombatRig.Projectile("axe", new Vector3(0, 1.4f, -2.5f), Vector3.Zero, new WeaponMainInfo { damage = 30, criticalChance = 1000, ownedBy = enemy.GameObject });
        });
        victim.score = 42;
        victim.killCount = 3;
        // Respawning creates a new root and a new record, so the old root is kept to follow its
        // removal from the lists.
        var old = victim.GameObject;
        rig.Steps(1);
        thing.Velocity = new Vector3(0, 0, 30f);
        Assert.True(rig.Host.RunUntil(() => victim.isDead, 1f));
        double died = rig.Runtime.Clock.Now;
        Assert.Equal(1, enemy.killCount);
        // Death takes the fighter out of playersAlive and turns its collider off at once, but it
        // stays in playersList until the respawn replaces it.
        Assert.DoesNotContain(old, rig.Main.playersAlive);
        Assert.False(old.GetComponent<CapsuleCollider>()!.Enabled);

        // Stops just short of the thirteen seconds to show that the old entry is still listed; the
        // wait after it then catches the frame of the swap.
        rig.Host.RunSeconds(12.9f);
        Assert.Contains(old, rig.Main.playersList);
        Assert.True(rig.Host.RunUntil(() => !rig.Main.playersList.Contains(old), 1f));
        Assert.InRange(rig.Runtime.Clock.Now - died, 12.95, 13.2);
        // The new record is found by username, and Single also fails if the old and new entries
        // are both listed.
        var back = rig.Main.playersList.Select(g => g.GetComponent<RagdollPlayer>()!).Single(p => p.username == "victim");
        Assert.NotSame(victim, back);
        Assert.Equal((42, 3, 2, "victim"), (back.score, back.killCount, back.team, back.GameObject.Name));
        Assert.Contains(back.GameObject, rig.Main.playersAlive);
        rig.Steps(2);
        // The variable still holds its reference, so this relies on a destroyed GameObject
        // comparing equal to null.
        Assert.True(old == null, "the dead fighter's root is removed");
    }
}
