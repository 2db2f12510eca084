/*
 * Checks what becomes of joints and bodies when an object is destroyed or switched off while the
 * simulation runs. Both tests let the scene run a few steps first, so that the solver already
 * holds the state that has to be cleared. They then change the object between steps and judge the
 * outcome by where things move and what the Recorder logs.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public sealed class JointLifecycleTests
{
    [Fact]
    public void A_joint_whose_connected_body_is_destroyed_lets_go_instead_of_pinning_to_the_world()
    {
        RigidBody fist = null!, weapon = null!;
        var kit = new PhysicsKit(_ =>
        {
            fist = PhysicsKit.Ball("fist", new Vector3(0, 3, 0), radius: 0.1f);
            fist.UseGravity = false;
            weapon = PhysicsKit.Box("weapon", new Vector3(0, 2.8f, 0), new Vector3(0.1f, 0.3f, 0.1f));
            // A joint without a connected body is welded to the world, so losing the weapon must
            // remove the joint's hold and not turn it into that kind.
            fist.GameObject.AddComponent(new FixedJoint { ConnectedBody = weapon });
        });
        kit.Steps(5);
        fist.Velocity = new Vector3(2, 0, 0);
        kit.Runtime.DestroyImmediate(weapon.GameObject);
        kit.Steps(5);
        // A free fist covers 2 × 5 × 0.02 = 0.2, and a pinned one stays near 0.
        Assert.True(fist.Position.X > 0.15f, $"the fist was held in place at {fist.Position}");
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_at_rest_where_it_is_put()
    {
        RigidBody bullet = null!;
        Recorder onWall = null!;
        var kit = new PhysicsKit(_ =>
        {
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(0, 0, 10);
            wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 1) });
            onWall = wall.AddComponent(new Recorder());
            bullet = PhysicsKit.Ball("bullet", Vector3.Zero, radius: 0.05f, mass: 0.1f, gravity: false);
            bullet.ContinuousCollision = true;
        });
        kit.Steps(1);
        bullet.Velocity = new Vector3(5, 0, 0);
        kit.Steps(5);
        bullet.GameObject.SetActive(false);
        kit.Steps(5);
        // The ray passes straight down through the bullet's last place at z = 0. The wall is at z
        // = 10, so only the bullet could be hit.
        Assert.False(kit.World.Raycast(new Vector3(bullet.Transform.Position.X, 5, 0), -Vector3.UnitY, out _), "an inactive body is still in the world");
        bullet.Transform.Position = new Vector3(0, 0, 5);
        bullet.GameObject.SetActive(true);
        bullet.AddForce(new Vector3(0, 0, 300f));   // 300 N for a step on 0.1 kg: 60 units/s
        kit.Steps(1);
        // The sideways speed of 5 from before the switch-off must be gone, leaving only what the
        // new force gives along z.
        Assert.Equal(0f, bullet.Velocity.X, 3);
        kit.Steps(5);
        Assert.Equal(1, onWall.Count("begin"));
        Assert.True(onWall.RelativeVelocities[0].Length() > 50f, $"the bullet hit at {onWall.RelativeVelocities[0].Length()}");
    }
}
