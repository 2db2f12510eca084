/*
 * Checks what bodies report and how they move when they touch: begin, stay and end events,
 * impulses, triggers, continuous collision, contact filtering, friction and raycasts. Scenes are
 * built in the PhysicsKit callback and advanced with Steps, while Recorder components log events
 * by kind, other object and step. Solid touches are counted as "begin" and "end", trigger overlaps
 * as "tbegin", "tstay" and "tend". The expected numbers follow from the scene's sizes and a step
 * of 0.02 s, so changing a size, speed or step count means working them out again.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.TestKit;

namespace Knockabout.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void A_resting_box_reports_one_begin_stays_with_its_weight_and_ends_when_lifted()
    {
        RigidBody box = null!;
        Recorder onBox = null!, onGround = null!;
        var kit = new PhysicsKit(_ =>
        {
            onGround = PhysicsKit.Ground().AddComponent(new Recorder());
            // Half the box's height is 0.5, so it starts just touching the ground and has no fall
            // that could make it bounce and begin twice.
            box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 4f);
            onBox = box.GameObject.AddComponent(new Recorder());
        });
        kit.Steps(30);
        Assert.Equal(1, onBox.Count("begin"));
        Assert.Equal(1, onGround.Count("begin"));
        Assert.Equal("ground", onBox.Log[0].other);
        // The ground holds the box up: each step's impulse on the box is its weight over the step, upward.
        var last = onBox.Impulses[^1];
        // 4 × 9.81 × 0.02 is about 0.785, which rounds to 0.8 at the one decimal compared.
        Assert.Equal(4f * 9.81f * 0.02f, last.Y, 1);
        // The two sides see the same impulse with opposite signs, so the ground is pushed down as
        // hard as the box is pushed up.
        Assert.Equal(-last.Y, onGround.Impulses[^1].Y, 3);

        // Bodies coming and going elsewhere do not disturb the touch.
        var other = PhysicsKit.Ball("other", new Vector3(10, 3, 0));
        kit.Steps(5);
        other.GameObject.SetActive(false);
        kit.Steps(5);
        kit.Runtime.DestroyImmediate(other.GameObject);
        kit.Steps(5);
        Assert.Equal(1, onBox.Count("begin"));
        Assert.Equal(0, onBox.Count("end"));

        // Two steps of falling cover only about a hundredth of a unit, so the box is still far
        // above the ground and cannot begin a second touch.
        box.Position = new Vector3(0, 5, 0);
        kit.Steps(2);
        Assert.Equal(1, onBox.Count("end"));
        Assert.Equal(1, onGround.Count("end"));
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_touches_and_lets_things_fall()
    {
        RigidBody box = null!;
        Recorder onBox = null!;
        Collider ground = null!;
        var kit = new PhysicsKit(_ =>
        {
            ground = PhysicsKit.Ground().GetComponent<Collider>()!;
            box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), Vector3.One);
            onBox = box.GameObject.AddComponent(new Recorder());
        });
        kit.Steps(10);
        ground.Enabled = false;
        // Cast before any further step, so switching a collider off has to reach ray queries at
        // once. The ray goes down at x = 5, clear of the box.
        Assert.False(kit.World.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out _), "a switched-off collider is still hit by rays");
        // 20 steps are 0.4 s, in which the box falls about 0.8 and its centre goes from 0.5 to
        // about -0.3.
        kit.Steps(20);
        Assert.Equal(1, onBox.Count("end"));
        Assert.True(box.Position.Y < 0f, "the box did not fall through the switched-off ground");
        ground.Enabled = true;
        kit.Steps(1);
        Assert.True(kit.World.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit) && hit.Collider == ground);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_reports_enter_and_left_once_and_occupied_once_per_overlapping_step(bool kinematic)
    {
        RigidBody ball = null!;
        Recorder onBall = null!, onTrigger = null!;
        var kit = new PhysicsKit(_ =>
        {
            var zone = new GameObject("zone");
            zone.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
            onTrigger = zone.AddComponent(new Recorder());
            ball = PhysicsKit.Ball("ball", new Vector3(-4, 0, 0), radius: 0.25f, gravity: false);
            // A kinematic ball is also carried along by its velocity, so both cases follow the
            // same path and must give the same events.
            ball.IsKinematic = kinematic;
            onBall = ball.GameObject.AddComponent(new Recorder());
        });
        kit.Steps(1);
        ball.Velocity = new Vector3(10, 0, 0);
        // 80 steps at 0.2 each carry the ball 16 units, from -4 to about 12, well out on the far
        // side of the zone.
        kit.Steps(80);

        Assert.True(ball.Position.X > 4f && MathF.Abs(ball.Velocity.X - 10f) < 1e-3f, "the trigger got in the ball's way");
        foreach (var r in new[] { onBall, onTrigger })
        {
            Assert.Equal(1, r.Count("tbegin"));
            Assert.Equal(1, r.Count("tend"));
            // "Occupied" comes once per physics step while overlapping, from the entering step to the last one inside.
            var stays = r.Log.Where(e => e.kind == "tstay").Select(e => e.step).ToList();
            // Two stays logged in one step would make the distinct count smaller than the full
            // count.
            Assert.Equal(stays.Distinct().Count(), stays.Count);
            long first = r.Log.First(e => e.kind == "tbegin").step, end = r.Log.First(e => e.kind == "tend").step;
            // The stays must run without a gap from the begin step up to, but not including, the
            // end step. With a begin at step 15 and an end at step 28 they are 15 to 27, 13 in
            // all.
            Assert.Equal(Enumerable.Range((int)first, (int)(end - first)).Select(i => (long)i), stays);
            // 2.5 units of overlap (trigger 2 wide plus the ball) at 10 per second and 0.02 s per step: about 12 steps.
            Assert.InRange(stays.Count, 11, 14);
        }
        Assert.Equal("zone", onBall.Log[0].other);
        Assert.Equal("ball", onTrigger.Log[0].other);
    }

    [Fact]
    public void A_fast_fist_with_continuous_collision_reports_its_first_touch_above_strike_speed()
    {
        RigidBody fist = null!;
        Recorder onTarget = null!, onFist = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            var target = new GameObject("target");
            target.Transform.Position = new Vector3(0, 1.4f, 1.75f);
            target.AddComponent(new CapsuleCollider { Radius = TestRagdoll.RootRadius, Height = TestRagdoll.Height });
            target.AddComponent(new RigidBody { Mass = 100f, FreezeRotation = RotationFreeze.XZ, AngularDrag = 50f });
            onTarget = target.AddComponent(new Recorder());
            fist = PhysicsKit.Ball("fist", new Vector3(0, 1.8f, 0.75f), radius: 0.093f, mass: TestRagdoll.FistMass, gravity: false);
            // At 48 units/s the fist covers 0.96 in a step, about twice the gap to the target, so
            // looking only at where it stands between steps could miss the first touch.
            fist.ContinuousCollision = true;
            onFist = fist.GameObject.AddComponent(new Recorder());
        });
        kit.Steps(5);
        // The force is applied by the step that comes after this one, so its number is the current
        // count plus one.
        long punchStep = kit.World.StepCount + 1;
        // 48 units/s on a 2.5 kg fist, 0.45 from the target: it lands within the punch step.
        fist.AddForce(new Vector3(0, 0, 6000f));
        kit.Steps(3);

        // The index is kept beside the entry because the position in the log is needed below to
        // find the matching velocity and point.
        var begins = onTarget.Log.Select((e, i) => (e, i)).Where(x => x.e.kind == "begin" && x.e.other == "fist").ToList();
        Assert.Single(begins);
        Assert.Equal(1, onFist.Count("begin"));
        Assert.Equal(punchStep, begins[0].e.step);
        // RelativeVelocities and FirstPoints are indexed by begin, not by log entry, so the index
        // is the number of begins logged earlier. If the target has already begun a touch with the
        // ground, that is 1.
        int at = onTarget.Log.Take(begins[0].i).Count(e => e.kind == "begin");
        var rel = onTarget.RelativeVelocities[at];
        Assert.True(rel.Length() > TestRagdoll.StrikeSpeed, $"relative speed at first touch was {rel.Length()}");
        // The sign matters: the velocity is that of the other body as seen from the one reporting,
        // so the target sees +z for a fist flying towards +z.
        Assert.True(rel.Z > 25f, $"the target should see the fist coming along +z, saw {rel}");
        // 1.75 is where the target's centre started, so a fist beyond it would have gone through
        // the front half.
        Assert.True(fist.Position.Z < 1.75f, "the fist passed through the target");
        // The struck side's point lies on its own capsule's surface facing the fist.
        Assert.InRange(onTarget.FirstPoints[at].Z, 1.75f - 0.465f - 0.12f, 1.75f - 0.465f + 0.05f);
    }

    [Fact]
    public void Bodies_in_one_ignore_group_or_ruled_out_by_the_filter_do_not_touch()
    {
        RigidBody a = null!, b = null!, c = null!, d = null!;
        var kit = new PhysicsKit(scene =>
        {
            PhysicsKit.Ground();
            a = PhysicsKit.Box("a", new Vector3(0, 0.5f, 0), Vector3.One);
            // The upper box starts 0.2 deep in the lower one. If the two touched, it would be
            // pushed up to rest near 1.5. Ignoring each other, both end with their centres at 0.5
            // on the ground.
            b = PhysicsKit.Box("b", new Vector3(0, 1.3f, 0), Vector3.One);
            a.IgnoreGroup = b.IgnoreGroup = 5;
            c = PhysicsKit.Box("c", new Vector3(4, 0.5f, 0), Vector3.One);
            d = PhysicsKit.Box("d", new Vector3(4, 1.3f, 0), Vector3.One);
            // The filter returns false only when both names are "c" or "d", so these boxes still
            // touch the ground and do not fall out of the scene.
            scene.GetSystem<PhysicsWorld>().ContactFilter = (x, y) => !(x.GameObject.Name is "c" or "d" && y.GameObject.Name is "c" or "d");
        });
        kit.Steps(60);
        Assert.True(b.Position.Y < 0.6f, $"b rests on a instead of passing into it: {b.Position.Y}");
        Assert.True(d.Position.Y < 0.6f, $"d rests on c instead of passing into it: {d.Position.Y}");
    }

    [Theory]
    // friction set at run time on the box and the ground, and whether a shoved box still slides 0.5 s later
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void Friction_changed_at_run_time_takes_effect_on_a_touch_under_way(float friction, bool stillSliding)
    {
        RigidBody box = null!;
        Collider ground = null!;
        var kit = new PhysicsKit(_ =>
        {
            ground = PhysicsKit.Ground(friction: 0.5f).GetComponent<Collider>()!;
            box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, friction: 0.5f);
        });
        // The touch has to exist before the materials change, since the test is about a contact
        // already under way and not a new one.
        kit.Steps(10);
        box.GetComponent<Collider>()!.Material.DynamicFriction = friction;
        box.GetComponent<Collider>()!.Material.StaticFriction = friction;
        // Both sides get the same value, 0 or 1, so the combined friction is that value whether
        // the two are averaged, multiplied or taken by minimum or maximum.
        ground.Material.DynamicFriction = friction;
        ground.Material.StaticFriction = friction;
        box.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        // 25 steps are 0.5 s. Friction 1 slows the box at about 9.81 per second squared, so a
        // speed of 3 is gone after about 0.3 s, while without friction it stays at 3.
        kit.Steps(25);
        if (stillSliding) Assert.True(box.Velocity.X > 2.9f, $"frictionless box slowed to {box.Velocity.X}");
        else Assert.True(box.Velocity.X < 0.05f, $"box on friction 1 still moves at {box.Velocity.X}");
    }

    /// <summary>
    /// The push has 2 parts along the wall for 3 into it, a ratio of about 0.67. Friction above
    /// that grips and friction below it lets the box slide. The wall's 0.6 alone would not grip, so
    /// the first two cases stick only because Maximum picks the box's 1.25, while Minimum picks 0.1
    /// and slides.
    /// </summary>
    [Theory]
    // the wall's material: friction, how it combines, and whether a gripping box walked into the wall at a slant slides along it
    [InlineData(0.6f, FrictionCombine.Maximum, false)]
    [InlineData(0.1f, FrictionCombine.Maximum, false)]
    [InlineData(0.1f, FrictionCombine.Minimum, true)]
    public void A_slick_wall_keeps_its_own_friction_against_a_gripping_body(float wallFriction, FrictionCombine combine, bool slides)
    {
        RigidBody box = null!;
        var kit = new PhysicsKit(_ =>
        {
            // With no friction from the ground, the wall alone decides whether the box moves along
            // z.
            PhysicsKit.Ground(friction: 0f);
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(-1.5f, 1f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 20) }).Material = new PhysicsMaterial(wallFriction, wallFriction, combine: combine);
            box = PhysicsKit.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 50f, friction: 1.25f);
        });
        kit.Steps(5);
        // Walked at 6.5 a second, three parts into the wall for every two along it.
        var step = Vector3.Normalize(new Vector3(-3, 0, 2)) * 6.5f * PhysicsScale.Step;
        for (int i = 0; i < 50; i++)
        {
            // The target is taken from where the box really is, so motion blocked by the wall does
            // not pile up from pass to pass. Free of friction the z part is about 0.072 a step, or
            // 3.6 over 50 steps, which is why 2.5 and 1.5 tell the two outcomes apart.
            box.MovePosition(box.Position + step);
            kit.Steps(1);
        }
        if (slides) Assert.True(box.Position.Z > 2.5f, $"the box stuck to the slick wall at {box.Position}");
        else Assert.True(box.Position.Z < 1.5f, $"the box slid along a gripping wall to {box.Position}");
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_the_child_and_to_the_body()
    {
        Recorder onBody = null!, onChild = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            var body = new GameObject("body");
            body.Transform.Position = new Vector3(0, 2, 0);
            body.AddComponent(new RigidBody { Mass = 2f });
            onBody = body.AddComponent(new Recorder());
            var foot = new GameObject("foot");
            // With keepWorldPlacement false the foot takes its place from the parent, and the next
            // line sets it half a unit below the body's centre.
            foot.Transform.SetParent(body.Transform, keepWorldPlacement: false);
            foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            // The foot has no RigidBody of its own, so its collider belongs to the parent's body
            // and is all that holds that body up.
            foot.AddComponent(new BoxCollider { Size = new Vector3(1, 0.2f, 1) });
            onChild = foot.AddComponent(new Recorder());
        });
        kit.Steps(60);
        Assert.Equal(1, onBody.Count("begin"));
        Assert.Equal(1, onChild.Count("begin"));
        // The foot's centre is 0.5 below the body and its underside another 0.1, so the body rests
        // at 0.6.
        Assert.Equal(0.6f, onBody.GetComponent<RigidBody>()!.Position.Y, 1);
    }

    [Fact]
    public void Raycast_returns_point_normal_distance_and_collider_and_skips_triggers()
    {
        Collider wall = null!;
        var kit = new PhysicsKit(_ =>
        {
            var w = new GameObject("wall");
            w.Transform.Position = new Vector3(0, 1, 10);
            wall = w.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 1) });
            var fog = new GameObject("fog");
            fog.Transform.Position = new Vector3(0, 1, 5);
            fog.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 1), IsTrigger = true });
        });
        Assert.True(kit.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.Collider);
        // The wall is centred at z = 10 and 1 deep, so its near face is at 9.5. The normal points
        // back towards the start of the ray, hence -1.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(9.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.True(kit.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, includeTriggers: true));
        // With triggers included the fog wins because its near face, at 4.5, comes before the
        // wall's.
        Assert.Equal("fog", hit.Collider.GameObject.Name);
        // A limit of 9 ends the ray short of the face at 9.5, and the fog on the way still does
        // not count as a hit.
        Assert.False(kit.World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, maxDistance: 9f));
        var b = wall.Bounds;
        // Centre (0, 1, 10) less and plus half the size (2, 1, 0.5) gives the two corners.
        Assert.Equal(new Vector3(-2, 0, 9.5f), b.Min);
        Assert.Equal(new Vector3(2, 2, 10.5f), b.Max);
    }
}
