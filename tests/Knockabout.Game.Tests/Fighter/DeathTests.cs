/*
 * Throws an axe at a nearly dead fighter and checks that a health pickup appears only for a
 * critical kill in mode 1, close to where the victim died.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class DeathTests
{
    [Theory]
    [InlineData(1, 0, true)]      // campaign, critical kill: a health pickup where it died
    [InlineData(1, 1000, false)]  // campaign, plain kill
    [InlineData(2, 0, false)]     // deathmatch: never
    public void A_critical_kill_in_the_campaign_drops_a_health_pickup(int mode, int criticalChance, bool drops)
    {
        RagdollPlayer victim = null!, enemy = null!;
        RigidBody thing = null!;
        var rig = new CombatRig(mode: mode, build: r =>
        {
            // The tag is how the test finds a dropped copy later. The cases without a drop expect
            // null, so the template itself must not turn up in that search.
            r.Data.healthItem = r.Runtime.BuildTemplate("HealthItem", () => new GameObject("HealthItem") { Tag = "TestPickup" });
            victim = r.Fighter("victim", team: 1, at: new Vector3(0, 1.4f, 0), health: 5);
            enemy = r.Fighter("enemy", team: 0, at: new Vector3(6, 1.4f, 0));
            thing = CombatRig.Projectile("axe", new Vector3(0, 1.4f, -2.5f), Vector3.Zero, new WeaponMainInfo { damage = 30, criticalChance = criticalChance, ownedBy = enemy.GameObject });
        });
        rig.Steps(1);
        // At 30 the axe passes the strike limit of 25, and its 30 damage exceeds the victim's 5
        // health.
        thing.Velocity = new Vector3(0, 0, 30f);
        rig.Steps(10);
        Assert.True(victim.isDead);
        var pickup = rig.Runtime.FindWithTag("TestPickup");
        Assert.Equal(drops, pickup != null);
        if (pickup != null) Assert.True(Vector3.Distance(pickup.Transform.Position, victim.Transform.Position) < 0.5f);
    }
}
