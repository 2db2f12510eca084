/*
 * Checks how damage reaches a fighter through trigger zones and pending-hit fields, and who gets
 * credit for it. The zone tests lay a tagged trigger box over the victim while the rig is built
 * and let steps run. The others write fields such as attackedBy, attackedDamage and isHit by hand
 * and let a frame act on them. CombatRig supplies the match, while FighterKit supplies a fighter
 * without a match script.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class TriggerHitTests
{
    public enum Holder { Self, Teammate, Enemy, Nobody }

    /// <summary>
    /// The last number is the health left of 100. A "Puncher" hurts only when an enemy holds it,
    /// "FatalEnter" hurts whoever holds it, and an unknown tag does nothing.
    /// </summary>
    [Theory]
    [InlineData("Puncher", Holder.Self, 100)]
    [InlineData("Puncher", Holder.Teammate, 100)]
    [InlineData("Puncher", Holder.Enemy, 95)]
    [InlineData("FatalEnter", Holder.Nobody, 95)]
    [InlineData("FatalEnter", Holder.Enemy, 95)]
    [InlineData("Other", Holder.Nobody, 100)]
    public void Entering_a_trigger_hurts_once_by_its_tag_and_holder(string tag, Holder holder, int health)
    {
        RagdollPlayer victim = null!, mate = null!, enemy = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0));
            mate = r.Fighter("mate", team: 2, at: new Vector3(-6, 1.4f, 0));
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
            var zone = new GameObject("zone") { Tag = tag };
            var parent = holder switch { Holder.Self => victim.Transform, Holder.Teammate => mate.Transform, Holder.Enemy => enemy.Transform, _ => null };
            if (parent != null) zone.Transform.SetParent(parent, keepWorldPlacement: false);
            // The world position is set after parenting, so the box surrounds the victim whoever
            // holds it. Set earlier, it would be taken as an offset from the holder and land
            // elsewhere.
            zone.Transform.Position = new Vector3(0, 1.4f, 0);
            zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        });
        // The box overlaps the victim for all 30 steps, so a loss of only 5 shows that entering
        // counts once.
        rig.Steps(30);
        Assert.Equal(health, victim.health);
        // Only the enemy's punch is credited: 5 damage halves to 2 points, while "FatalEnter"
        // gives none even when an enemy holds it.
        int credit = tag == "Puncher" && health < 100 ? RagdollPlayer.HitScore(5) : 0;
        Assert.Equal(credit, enemy.score);
    }

    [Fact]
    public void Staying_in_a_hazard_hurts_once_a_frame()
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            // Health of 1000 keeps the victim alive through all the steps, so the loss is not cut
            // short.
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0), health: 1000);
            var zone = new GameObject("lava") { Tag = "FatalStay" };
            zone.Transform.Position = new Vector3(0, 1.4f, 0);
            zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        });
        rig.Steps(1);
        // The baseline is taken after the first step, so whatever happens on entry stays out of
        // the count; ten further steps at 5 each make 50.
        int before = victim.health;
        rig.Steps(10);
        Assert.Equal(before - 50, victim.health);
    }

    [Fact]
    public void The_last_attacker_keeps_the_credit_for_one_second()
    {
        RagdollPlayer victim = null!, enemy = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0));
            enemy = r.Fighter("enemy", team: 3, at: new Vector3(6, 1.4f, 0));
        });
        victim.attackedBy = enemy.GameObject;
        // The two waits bracket the limit: the credit must hold at 0.9 seconds and be gone by 1.1.
        rig.Host.RunSeconds(0.9f);
        Assert.Equal(enemy.GameObject, victim.attackedBy);
        rig.Host.RunSeconds(0.2f);
        Assert.Null(victim.attackedBy);
    }

    [Fact]
    public void Outside_a_match_the_fighter_s_own_frame_still_applies_a_pending_hit_and_leaves_its_inputs_alone()
    {
        RagdollPlayer f = null!;
        var kit = new FighterKit(31, k => f = k.Fighter(Vector3.Zero, bot: false));
        kit.Seconds(1f);
        Assert.Null(f.mainScript);
        // Whoever drives the fighter here (a test, the sandbox) sets its inputs; no key is read over them.
        f.movementDir = new Vector3(0, 0, 1);
        f.attackDir = new Vector3(1, 0, 0);
        // These fields only describe a hit; nothing happens until the fighter's next frame reads
        // them and clears isHit and the damage.
        f.attackedDamage = 5;
        f.isCritical = true;
        f.isHit = true;
        kit.Steps(1);
        Assert.False(f.isHit);
        Assert.Equal(0, f.attackedDamage);
        Assert.True(f.isSleeping, "a critical hit knocks out");
        Assert.Equal(new Vector3(0, 0, 1), f.movementDir);
        Assert.Equal(new Vector3(1, 0, 0), f.attackDir);
        // Exceptions thrown during a frame are collected by the runtime, so a missing match script
        // that broke the frame would show up here.
        Assert.Empty(kit.Runtime.Exceptions);
    }

    [Fact]
    public void A_processed_hit_is_counted_for_the_match_report_with_its_attacker()
    {
        RagdollPlayer victim = null!, attacker = null!;
        var rig = new CombatRig(build: r =>
        {
            victim = r.Fighter("victim", team: 1, at: new Vector3(0, 1.4f, 0));
            attacker = r.Fighter("attacker", team: 2, at: new Vector3(5, 1.4f, 0));
        });
        // The recorder has to be installed before the hits, since it counts them as they are
        // processed.
        var rec = Knockabout.Game.Match.MatchRecorder.Install(rig.Runtime);
        victim.attackedBy = attacker.GameObject;
        victim.attackedDamage = 3;
        victim.isHit = true;
        rig.Steps(1);
        // Without an attacker the victim still counts the hit taken.
        victim.attackedDamage = 3;
        victim.isHit = true;
        // Cleared by hand because credit lasts a second, far longer than the single step since the
        // first hit.
        victim.attackedBy = null;
        rig.Steps(1);
        var byName = rec.Fighters.ToDictionary(f => f.ObjectName);
        // Both hits count for the victim, but only the first had an attacker to count it as dealt.
        Assert.Equal(2, byName["victim"].HitsTaken);
        Assert.Equal(1, byName["attacker"].HitsDealt);
        Assert.Equal(0, byName["attacker"].HitsTaken);
        Assert.Empty(rig.Runtime.Exceptions);
    }
}
