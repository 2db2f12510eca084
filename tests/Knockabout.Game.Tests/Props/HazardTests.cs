/*
 * Runs each hazard component in a stepped physics scene, then checks velocity, drag, knock-out
 * state and object lifetime. The tests build their rig first, step to let the scene settle, place
 * a hazard and step again, so a change can be put down to that hazard. Trigger builds the sensor
 * volumes, and Loose builds weightless bodies that move only when something pushes them. Durations
 * are counted in fixed steps, 50 to the second. Knock-outs are observed twice over, through the
 * fighter's own fields and through the HazardKnockOut event.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Fighter;

namespace Knockabout.Game.Tests.Props;

public sealed class HazardTests
{
    /// <summary>
    /// Position and collider are set before the parts go on, so a hazard component joins an object
    /// that is already in place and already has its trigger.
    /// </summary>
    private static GameObject Trigger(string name, Vector3 at, float radius, params Component[] parts)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
        foreach (var p in parts) go.AddComponent(p);
        return go;
    }

    /// <summary>
    /// Gravity is off, so a velocity other than zero can come only from a hazard or a contact. The
    /// default drags, 0 and 0.05, are the pair the freezing tests expect to see restored.
    /// </summary>
    private static RigidBody Loose(string name, Vector3 at, float drag = 0f, float angularDrag = 0.05f, string tag = "")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new SphereCollider { Radius = 0.3f });
        return go.AddComponent(new RigidBody { Mass = 2f, UseGravity = false, Drag = drag, AngularDrag = angularDrag });
    }

    /// <summary>
    /// Both rows work out at 100 units of impulse per unit of distance (2 gives 200, 0.5 gives 50),
    /// so inside the radius of 3 the push grows with distance from the centre rather than fading.
    /// </summary>
    [Theory]
    [InlineData(2f, 200f)]
    [InlineData(0.5f, 50f)]
    public void A_blast_hurls_a_fighter_by_its_distance_from_the_centre_and_knocks_it_out(float distance, float impulse)
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(build: r => victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0)));
        int knocked = 0;
        FightEvents.Of(rig.Runtime).HazardKnockOut += _ => knocked++;
        rig.Steps(2);
        // The fighter may already be moving after two steps, so the impulse is taken as the change
        // in velocity times mass, not from the final velocity alone.
        var before = victim.rb!.Velocity;
        // The centre lies on the negative X side of the fighter, which makes positive X the
        // direction away from the blast.
        Trigger("Blast", victim.Transform.Position - new Vector3(distance, 0, 0), 3f, new Bomb());
        rig.Steps(1);
        var pushed = (victim.rb.Velocity - before) * victim.rb.Mass;
        Assert.Equal(impulse, pushed.Length(), 1);
        Assert.True(pushed.X > 0f, $"the blast pushed {pushed}, not away from its centre");
        Assert.True(victim.isSleeping);
        // A fresh knock-out starts the count at FirstSleep; the next test relies on this to show
        // that no second knock-out begins.
        Assert.Equal(RagdollPlayer.FirstSleep, victim.sleepCount);
        Assert.Equal(1, knocked);
    }

    [Fact]
    public void A_blast_hurls_a_knocked_out_fighter_without_restarting_its_knock_out_and_spares_loose_and_torn_bodies()
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(build: r => victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0)));
        int knocked = 0;
        FightEvents.Of(rig.Runtime).HazardKnockOut += _ => knocked++;
        rig.Steps(2);
        victim.isSleeping = true;
        // A count of 7 marks a knock-out already under way. If the blast started it again, the
        // count would change and the event would fire.
        victim.sleepCount = 7;
        var loose = Loose("crate", new Vector3(-1.5f, 1.4f, 0));
        var torn = Loose("arm", new Vector3(0, 1.4f, 1.5f), tag: Tags.Broken);
        rig.Steps(2);
        // All three bodies are inside the radius of 3: the crate is about 0.5 from the centre, the
        // fighter 2 and the arm 2.5. The two that stay still are therefore spared by the bomb's
        // own choice, not by being out of reach.
        Trigger("Blast", new Vector3(-2, 1.4f, 0), 3f, new Bomb());
        rig.Steps(1);
        Assert.True(victim.rb!.Velocity.X > 1f, "the knocked-out fighter was not hurled");
        Assert.Equal(7, victim.sleepCount);
        Assert.True(victim.isSleeping);
        Assert.Equal(0, knocked);
        // Exact zero is a fair demand here, because a weightless body that nobody pushes gains no
        // velocity at all.
        Assert.Equal(Vector3.Zero, loose.Velocity);
        Assert.Equal(Vector3.Zero, torn.Velocity);
    }

    [Fact]
    public void A_freezing_field_slows_untouched_bodies_and_freezes_fighters_until_they_leave()
    {
        RagdollPlayer victim = null!;
        var rig = new CombatRig(build: r => victim = r.Fighter("victim", team: 2, at: new Vector3(0, 1.4f, 0)));
        var plain = Loose("plain", new Vector3(1.5f, 1.4f, 0));
        // A drag of 1 differs from the plain 0, which marks this body as already altered. The
        // field must leave such a body's drags as they are, although it is as close to the centre
        // as the plain one.
        var oiled = Loose("oiled", new Vector3(-1.5f, 1.4f, 0), drag: 1f, angularDrag: 0.05f);
        rig.Steps(2);
        Trigger("Freezer", new Vector3(0, 1.4f, 0), 4f, new Freezer());
        // Two steps give the new trigger time to report what it overlaps before the drags are
        // read.
        rig.Steps(2);
        Assert.Equal((50f, 50f), (plain.Drag, plain.AngularDrag));
        Assert.Equal((1f, 0.05f), (oiled.Drag, oiled.AngularDrag));
        Assert.True(victim.isFrozen);
        Assert.Equal((50f, 50f), (victim.rb!.Drag, victim.rb.AngularDrag));

        // Both bodies jump 20 units out, well past the field's radius of 4, and the steps that
        // follow let the field notice that they have left.
        plain.Position = new Vector3(20, 1.4f, 0);
        victim.rb.Position = new Vector3(-20, 1.4f, 0);
        rig.Steps(2);
        Assert.Equal((0f, 0.05f), (plain.Drag, plain.AngularDrag));
        Assert.False(victim.isFrozen);
        // A fighter keeps the heavy angular drag that holds it upright.
        Assert.Equal((0f, 50f), (victim.rb.Drag, victim.rb.AngularDrag));
    }

    [Fact]
    public void A_freezing_field_thaws_what_it_holds_after_five_seconds_and_lets_later_arrivals_go_when_it_goes()
    {
        var rig = new CombatRig();
        var early = Loose("early", new Vector3(1, 1.4f, 0));
        rig.Steps(2);
        var field = Trigger("Freezer", new Vector3(0, 1.4f, 0), 4f, new Freezer());
        rig.Steps(2);
        Assert.Equal(50f, early.Drag);
        // At 50 steps a second this is about 240 steps. With the two before it the field has run
        // for roughly 4.84 seconds, still short of five.
        rig.Steps((int)(4.8f / PhysicsScale.Step));
        Assert.Equal(50f, early.Drag);
        // About 20 more steps bring the total to some 5.24 seconds, so the release falls between
        // the two checks.
        rig.Steps((int)(0.4f / PhysicsScale.Step));
        Assert.Equal((0f, 0.05f), (early.Drag, early.AngularDrag));

        // This body enters after the five-second release has passed, and the field must still
        // freeze it.
        var late = Loose("late", new Vector3(-1, 1.4f, 0));
        rig.Steps(3);
        Assert.Equal(50f, late.Drag);
        // Roughly two seconds in the field do not free the late body, so the release checked below
        // can be put down to the field's removal.
        rig.Steps(100);
        Assert.Equal(50f, late.Drag);
        // The field's removal must not leave it frozen for the rest of the match.
        EngineObject.Destroy(field);
        // Drags are read only after these steps, which give the destroyed field time to let go of
        // what it held.
        rig.Steps(2);
        Assert.Equal((0f, 0.05f), (late.Drag, late.AngularDrag));
    }

    [Fact]
    public void A_rocket_grips_only_the_first_fighter_it_touches_but_knocks_out_every_one()
    {
        RagdollPlayer a = null!, b = null!;
        RocketTrap rocket = null!;
        var rig = new CombatRig(build: r =>
        {
            // The two stand 0.75 to either side of the origin, on different teams, leaving the
            // rocket to be placed between them.
            a = r.Fighter("a", team: 2, at: new Vector3(-0.75f, 1.4f, 0));
            b = r.Fighter("b", team: 3, at: new Vector3(0.75f, 1.4f, 0));
        });
        int knocked = 0;
        FightEvents.Of(rig.Runtime).HazardKnockOut += _ => knocked++;
        rig.Steps(2);
        // Lying across both, its nose up: both touch it in the same step.
        var go = new GameObject("Rocket");
        go.Transform.Position = new Vector3(0, 1.4f, 0);
        // Lying along X with a height of 2.4, the capsule reaches at least 1.2 to each side, past
        // both fighters at 0.75.
        go.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 2.4f, Axis = CapsuleAxis.X });
        go.AddComponent(new RigidBody { Mass = 10f, UseGravity = false });
        rocket = go.AddComponent(new RocketTrap());
        rig.Steps(3);
        Assert.True(a.isSleeping && b.isSleeping, "both fighters it touched should be knocked out");
        Assert.Equal(2, knocked);
        // The knock-outs are counted first; the 30 further steps then give a second joint time to
        // appear, if one were going to, and the rocket time to climb.
        rig.Steps(30);
        var grips = new List<FixedJoint>();
        go.GetComponents(grips);
        Assert.Single(grips);
        Assert.Same(rocket.fj, grips[0]);
        // Both fighters are touched in the same step, so either may be the one gripped. The test
        // does not depend on the order in which contacts are reported.
        Assert.Contains(grips[0].ConnectedBody, new[] { a.rb, b.rb });
        // The rocket starts at 1.4 without gravity, so passing 1.6 needs a push of its own.
        Assert.True(go.Transform.Position.Y > 1.6f, "the rocket did not fly up its own axis");
    }

    [Fact]
    public void A_thruster_lifts_its_part_while_the_fighter_is_awake_and_its_flame_dies_down_while_it_is_out()
    {
        RagdollPlayer f = null!;
        RigidBody part = null!;
        GameObject flame = null!;
        var rig = new CombatRig(build: r =>
        {
            f = r.Fighter("astronaut", team: 2, at: new Vector3(0, 1.4f, 0));
            var pack = new GameObject("Pack");
            // The pack is given no reference to the fighter. Being its child is the link through
            // which the thruster follows the fighter's sleeping state.
            pack.Transform.SetParent(f.Transform, keepWorldPlacement: false);
            // Three units behind the fighter, the pack's box stays clear of the body, so contacts
            // do not disturb the measured velocity.
            pack.Transform.LocalPosition = new Vector3(0, 0, -3);
            part = pack.AddComponent(new RigidBody { Mass = 8f, UseGravity = false });
            pack.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.4f, 0.3f) });
            flame = new GameObject("Flame");
            flame.Transform.SetParent(pack.Transform, keepWorldPlacement: false);
            // Particles live 0.1 seconds, or five steps, so once emission stops the flame can
            // empty well within the 20 steps allowed below.
            flame.AddComponent(new ParticleEmitter { Looping = true, BurstCount = 0, Rate = 40f, LifetimeMin = 0.1f, LifetimeMax = 0.1f });
            flame.AddComponent(new AutoDisable());
            pack.AddComponent(new JetPack { flame = flame });
        });
        rig.Steps(3);
        float start = part.Velocity.Y;
        rig.Steps(10);
        float awake = part.Velocity.Y;
        // Without gravity the gain over ten steps is thrust divided by the mass of 8, times 0.2
        // seconds. Measuring from a later step keeps the start-up out of the sum.
        Assert.Equal(JetPack.Thrust / 8f * PhysicsScale.Step * 10f, awake - start, 2);
        Assert.True(flame.ActiveSelf);

        f.isSleeping = true;
        rig.Steps(20);
        // With the thrust gone and no gravity, the part coasts at the speed it had rather than
        // falling.
        Assert.Equal(awake, part.Velocity.Y, 3);
        Assert.False(flame.ActiveSelf, "the flame should have died down and hidden");

        f.isSleeping = false;
        rig.Steps(5);
        Assert.True(part.Velocity.Y > awake + 1f, "the thruster did not push again once the fighter woke");
        // The flame was hidden while the fighter was out, so waking must both show the object
        // again and restart its emitter.
        Assert.True(flame.ActiveSelf && flame.GetComponent<ParticleEmitter>()!.IsEmitting);
    }

    [Fact]
    public void A_vortex_rises_pulls_bodies_toward_its_centre_and_knocks_fighters_out()
    {
        RagdollPlayer f = null!;
        // Gravity is off for the fighter too. It and the ball start 2.5 from the centre on
        // opposite sides, inside the radius of 3.5, so being pulled in means negative X for one
        // and positive X for the other.
        var rig = new CombatRig(build: r => f = r.Fighter("f", team: 2, at: new Vector3(2.5f, 1.4f, 0), gravity: false));
        var loose = Loose("ball", new Vector3(-2.5f, 1.4f, 0));
        rig.Steps(2);
        var vortex = Trigger("Vortex", new Vector3(0, 1.4f, 0), 3.5f, new Warp());
        rig.Steps(5);
        Assert.True(loose.Velocity.X > 0.1f, $"the ball was not pulled in ({loose.Velocity})");
        Assert.True(f.rb!.Velocity.X < 0f, $"the fighter was not pulled in ({f.rb.Velocity})");
        Assert.True(f.isSleeping);
        // Together with the five steps above this makes 50, one second, which is the 1f multiplied
        // by RiseSpeed below.
        rig.Steps(45);
        Assert.Equal(1.4f + Warp.RiseSpeed * 1f, vortex.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_spinner_turns_its_body_at_four_times_its_authored_rate()
    {
        var rig = new CombatRig();
        var arm = new GameObject("Arm");
        arm.AddComponent(new BoxCollider { Size = new Vector3(4, 0.3f, 0.3f) });
        // A kinematic body is not turned by forces or contacts, so the angle measured is the
        // spinner's work alone.
        var rb = arm.AddComponent(new RigidBody { IsKinematic = true });
        arm.AddComponent(new Spinner { m_EulerAngleVelocity = new Vector3(0, 22.5f, 0) });
        rig.Steps(25);
        // 22.5 × 4 = 90 degrees a second, for half a second.
        Assert.Equal(45f, Euler.ToEuler(rb.Rotation).Y, 0);
    }

    [Fact]
    public void A_blast_trigger_goes_after_its_moment_while_its_fire_plays_on_where_it_went_off()
    {
        var rig = new CombatRig();
        var blast = GameObject.Instantiate(PropLibrary.Of(rig.Runtime).Blast, new Vector3(3, 1, 0), Quaternion.Identity);
        // The burst is looked up before the first step because it then leaves its parent, and a
        // search under the blast would no longer find it.
        var burst = blast.Transform.Find("Burst")!.GameObject;
        rig.Steps(2);
        Assert.Null(burst.Transform.Parent);
        // The two extra steps are slack for rounding and for the removal itself. A destroyed
        // object converts to false, which is what the asserts below read.
        rig.Steps((int)(PropLibrary.BlastTriggerLife / PhysicsScale.Step) + 2);
        Assert.False(blast, "the blast's trigger outlived its moment");
        Assert.True(burst, "the fire went with the trigger");
        Assert.Equal(new Vector3(3, 1, 0), burst.Transform.Position);
        // Three more seconds must be enough for the detached fire to burn out and remove itself.
        rig.Steps(150);
        Assert.False(burst, "the fire never ended");
    }
}
