/*
 * Drives rigid bodies through a PhysicsKit, whose constructor runs a setup callback that creates
 * the objects and hands them out through captured locals. Those locals start as null!, so they may
 * be read only once the kit has been constructed. Each test then pushes, moves or places a body
 * and calls Steps, because pushes and moves take effect in the next step rather than at the call.
 * A step lasts 0.02 s, so 50 steps make one simulated second, and the expected numbers follow from
 * that.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Theory]
    // mode, expected velocity change along x for a push of 10 on a 2 kg body over a 0.02 s step
    [InlineData(ForceMode.Force, 0.1f)]          // 10 × 0.02 ÷ 2
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 × 0.02
    [InlineData(ForceMode.Impulse, 5f)]          // 10 ÷ 2
    [InlineData(ForceMode.VelocityChange, 10f)]  // 10
    public void Force_modes_change_velocity_by_their_formula(ForceMode mode, float expected)
    {
        RigidBody body = null!;
        var kit = new PhysicsKit(_ => body = PhysicsKit.Ball("ball", new Vector3(0, 5, 0), mass: 2f, gravity: false));
        kit.Steps(1);
        body.AddForce(new Vector3(10, 0, 0), mode);
        kit.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        // A continuous push lasts one step only.
        kit.Steps(3);
        // If the push were still applied, Force mode would have reached 0.4 after these three
        // extra steps instead of staying at 0.1. The equality also needs the body to lose no
        // measurable speed in that time.
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void Frozen_axes_stay_frozen_under_torque()
    {
        RigidBody body = null!;
        var kit = new PhysicsKit(_ =>
        {
            var go = new GameObject("capsule");
            go.Transform.Position = new Vector3(0, 3, 0);
            go.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 2f });
            // Freezing X and Z leaves Y as the only free axis, and zero angular drag lets its spin
            // build up over the 50 steps.
            body = go.AddComponent(new RigidBody { Mass = 10f, UseGravity = false, AngularDrag = 0f, FreezeRotation = RotationFreeze.XZ });
        });
        for (int i = 0; i < 50; i++)
        {
            // Repeated on each pass because a continuous torque acts for one step only. Together
            // with the impulse below, the frozen axes are loaded in both ways, while only this
            // call turns the body about Y.
            body.AddTorque(new Vector3(40, 15, -40));
            body.AddTorque(new Vector3(3, 0, 3), ForceMode.Impulse);
            kit.Steps(1);
        }
        // The dot product with world up is the cosine of the tilt, so 0.99999 allows about a
        // quarter of a degree. Checking it besides the angular velocity catches tilt that creeps
        // into the rotation while the velocity reads zero.
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.99999f, $"the capsule tipped: up is {up}");
        Assert.Equal(0f, body.AngularVelocity.X, 5);
        Assert.Equal(0f, body.AngularVelocity.Z, 5);
        Assert.True(body.AngularVelocity.Y > 0.1f, $"the free axis did not turn: {body.AngularVelocity}");
    }

    [Fact]
    public void Explosion_pushes_away_and_falls_off_with_distance()
    {
        RigidBody near = null!, far = null!, outside = null!;
        var kit = new PhysicsKit(_ =>
        {
            // The distances from the blast's centre are 2, 8 and 20 against a radius of 10: two
            // inside, one beyond. Gravity is off, so any velocity comes from the blast alone.
            near = PhysicsKit.Ball("near", new Vector3(2, 0, 0), gravity: false);
            far = PhysicsKit.Ball("far", new Vector3(0, 0, 8), gravity: false);
            outside = PhysicsKit.Ball("outside", new Vector3(-20, 0, 0), gravity: false);
        });
        kit.Steps(1);
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(1000f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        kit.Steps(1);
        Assert.Equal(800f, near.Velocity.X, 1);   // 1000 × (1 − 2/10) ÷ 1 kg, away along +x
        Assert.Equal(200f, far.Velocity.Z, 1);    // 1000 × (1 − 8/10)
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void A_physics_move_carries_the_body_without_launching_it()
    {
        RigidBody mover = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground(friction: 1f);
            mover = PhysicsKit.Box("mover", new Vector3(0, 0.5f, 0), Vector3.One, mass: 50f, friction: 1f);
        });
        kit.Steps(10);
        for (int i = 0; i < 50; i++)
        {
            // 6.5 × 0.02 is 0.13 per step, or 6.5 over the 50 steps. Each target starts from the
            // present position, so ground lost in one step is not made up later, and the check
            // below allows a tenth for it.
            mover.MovePosition(mover.Position + new Vector3(0, 0, 6.5f * 0.02f));
            // The angle is absolute, not added to the present rotation: it grows by 0.01 rad a
            // step, from 0 to 0.49.
            mover.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f * i));
            kit.Steps(1);
        }
        float travelled = mover.Position.Z;
        Assert.True(travelled > 0.9f * 6.5f, $"the move carried the body only {travelled} in a second");
        // Half a second without moves: had the body kept the 6.5 per second it was carried at, it
        // would slide far beyond the 0.05 allowed.
        kit.Steps(25);
        Assert.True(mover.Position.Z - travelled < 0.05f, $"the body slid on {mover.Position.Z - travelled} after the move stopped");
        Assert.True(mover.Velocity.Length() < 0.05f && mover.AngularVelocity.Length() < 0.05f, $"the move left velocity {mover.Velocity} / {mover.AngularVelocity}");
    }

    [Fact]
    public void Non_finite_values_never_reach_a_body_and_are_logged_once()
    {
        RigidBody body = null!;
        var kit = new PhysicsKit(_ => body = PhysicsKit.Ball("ball", new Vector3(0, 5, 0), gravity: false));
        kit.Steps(1);
        // Five bad values follow, each through a different call or force mode, yet only one
        // warning may come of them all.
        body.AddForce(new Vector3(float.NaN, 0, 0));
        body.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        body.Velocity = new Vector3(0, float.NaN, 0);
        body.MovePosition(new Vector3(float.NegativeInfinity, 0, 0));
        body.AddExplosionForce(float.NaN, Vector3.Zero, 5f);
        kit.Steps(5);
        Assert.True(MathUtil.IsFinite(body.Position) && MathUtil.IsFinite(body.Velocity));
        // Exact equality works because gravity is off: with every bad value refused, nothing is
        // left to move the ball.
        Assert.Equal(new Vector3(0, 5, 0), body.Position);
        Assert.Single(kit.Warnings);
    }

    [Fact]
    public void A_body_leaving_the_world_is_reported_once_and_held()
    {
        RigidBody body = null!;
        var left = new List<RigidBody>();
        var kit = new PhysicsKit(scene =>
        {
            body = PhysicsKit.Ball("faller", new Vector3(0, 0, 0));
            var world = scene.GetSystem<PhysicsWorld>();
            world.WorldBounds = new Bounds(new Vector3(-100, -20, -100), new Vector3(100, 100, 100));
            // Subscribed during setup, before the first step, so no report can be missed.
            world.BodyLeftWorld += left.Add;
        });
        // Three seconds of falling. At about 9.8 m/s² the 20 down to the lower bound take some two
        // seconds, which leaves many steps in which a repeated report would show.
        kit.Steps(150);
        Assert.Single(left);
        Assert.True(body.IsOutsideWorld);
        float y = body.Position.Y;
        kit.Steps(20);
        // Compared exactly, since a held body must not move at all, not even by a little gravity.
        Assert.Equal(y, body.Position.Y);
        body.Position = new Vector3(0, 5, 0);
        kit.Steps(5);
        Assert.False(body.IsOutsideWorld);
        Assert.True(body.Position.Y < 5f, "a body put back inside does not fall again");
    }

    [Fact]
    public void Placement_is_written_to_the_object_and_outside_moves_teleport_the_body()
    {
        RigidBody body = null!;
        var kit = new PhysicsKit(_ => body = PhysicsKit.Ball("ball", new Vector3(0, 10, 0)));
        kit.Steps(25);
        Assert.Equal(body.Position, body.Transform.Position);
        Assert.True(body.Transform.Position.Y < 9f);
        // Written to the object's transform, not to the body; the next step has to carry it over
        // to the body.
        body.Transform.Position = new Vector3(3, 20, 0);
        kit.Steps(1);
        Assert.Equal(3f, body.Position.X, 4);
        // The half unit of slack leaves room for one step of falling, about 0.1 even at the speed
        // gathered so far.
        Assert.True(body.Position.Y > 19.5f);
    }

    [Fact]
    public void Cubes_made_by_the_engine_get_a_box_collider()
    {
        GameObject cube = null!;
        var kit = new PhysicsKit(_ => cube = GameObject.CreateCube("crate", new Vector3(0, 3, 0)));
        Assert.NotNull(cube.GetComponent<BoxCollider>());
        // and it stands in the world: a ray from above meets its top face
        Assert.True(kit.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The cube is centred at height 3 with sides of 1, so its top lies at 3.5. No step has
        // run, so it has not fallen and its collider must already answer rays.
        Assert.Equal(3.5f, hit.Point.Y, 3);
    }

    // A paused world holds everything where it is (a falling ball hangs, its touch reports stop), and what
    // behaviours push meanwhile does not pile up: the first step after the pause moves as if none came before.
    [Fact]
    public void A_paused_world_holds_still_and_drops_the_pushes_it_is_given()
    {
        RigidBody ball = null!, resting = null!;
        Recorder seen = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            ball = PhysicsKit.Ball("falling", new Vector3(0, 5, 0));
            resting = PhysicsKit.Ball("resting", new Vector3(3, 0.5f, 0));
            seen = resting.GameObject.AddComponent(new Recorder());
        });
        kit.Steps(10);
        var hanging = ball.Position;
        // The resting ball supplies the touch reports; the count taken here must stand still
        // through the pause and grow again after it.
        int stays = seen.Count("stay");
        Assert.True(stays > 0);
        kit.World.Paused = true;
        for (int i = 0; i < 50; i++)
        {
            // One such push is worth 1000 × 0.02 = 20 units of speed on a 1 kg ball, so even a
            // single one kept through the pause would far exceed the 0.001 allowed below.
            ball.AddForce(new Vector3(1000, 0, 0));
            kit.Steps(1);
        }
        Assert.Equal(hanging, ball.Position);
        Assert.Equal(hanging, ball.Transform.Position);
        Assert.Equal(stays, seen.Count("stay"));
        kit.World.Paused = false;
        // A single step is enough: stored pushes would arrive in it, and gravity must already
        // lower the ball again.
        kit.Steps(1);
        Assert.True(MathF.Abs(ball.Velocity.X) < 1e-3f, $"the pushes given while paused arrived afterwards: {ball.Velocity.X}");
        Assert.True(ball.Position.Y < hanging.Y, "the ball did not fall on once the pause ended");
        Assert.True(seen.Count("stay") > stays);
    }
}
