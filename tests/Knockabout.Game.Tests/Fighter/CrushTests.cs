/*
 * Drops a heavy or a light block onto a standing fighter in a CombatRig and checks that only the
 * heavy one is recorded as a critical hit of 5. The rig's driver passes lasting contacts to the
 * fighter's crush rule, and the test reads the recorded fields after each step.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

public sealed class CrushTests
{
    [Theory]
    [InlineData(200_000f, true)]
    [InlineData(2_000f, false)]
    public void A_crushing_weight_is_a_critical_hit_and_a_light_one_is_not(float mass, bool crushed)
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(mode: 2, build: r =>
        {
            var ground = new GameObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
            victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0), gravity: true);
            var block = new GameObject("block");
            block.Transform.Position = new Vector3(0, 3.3f, 0);
            block.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1f, 1.5f) });
            block.AddComponent(new RigidBody { Mass = mass });
        });
        // With hit processing off, a recorded hit stays on the victim to be read, since HitsFrame
        // would clear isHit.
        victim.GetComponent<CombatDriver>()!.Process = false;
        bool seen = false;
        // The light block must stay harmless for all 30 steps.
        for (int i = 0; i < 30 && !seen; i++)
        {
            rig.Steps(1);
            seen = victim.isHit;
        }
        Assert.Equal(crushed, seen);
        if (crushed) Assert.True(victim.isCritical && victim.attackedDamage == 5);
    }
}
