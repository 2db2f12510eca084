using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public sealed class RemovalTests
{
    // A body made of several colliders, jointed to another, as a fighter's limbs are: taking it away
    // (destroyed, or unloaded with its scene) must let go of every collider and joint cleanly.
    [Fact]
    public void A_body_with_several_colliders_and_a_joint_goes_away_cleanly()
    {
        RigidBody? body = null;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            var anchor = PhysicsKit.Ball("anchor", new Vector3(0, 3, 0));
            var go = new GameObject("limb");
            go.Transform.Position = new Vector3(0, 2, 0);
            body = go.AddComponent(new RigidBody { Mass = 2f });
            go.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.6f, 0.3f) });
            for (int i = 0; i < 3; i++)
            {
                var part = new GameObject("piece" + i);
                part.Transform.SetParent(go.Transform, keepWorldPlacement: false);
                part.Transform.LocalPosition = new Vector3(0, -0.4f * i, 0);
                part.AddComponent(new SphereCollider { Radius = 0.15f });
            }
            go.AddComponent(new FixedJoint { ConnectedBody = anchor });
        });
        kit.Steps(10);
        EngineObject.Destroy(body!.GameObject);
        kit.Steps(5);
        Assert.Empty(kit.Runtime.Exceptions);
        kit.Host.LoadScene("Test");
        kit.Steps(5);
        Assert.Empty(kit.Runtime.Exceptions);
    }
}

public sealed class CollectionTests
{
    // A long match destroys fighter after fighter; the world's pools of finished touches must not hold
    // the colliders of a destroyed object, or each would keep that object (and all it refers to) alive.
    [Fact]
    public void A_destroyed_object_whose_touches_have_ended_is_collected()
    {
        var kit = new PhysicsKit(_ => PhysicsKit.Ground());
        var gone = DropAndDestroy(kit);
        kit.Steps(5);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the destroyed ball is still held by something");
        Assert.Empty(kit.Runtime.Exceptions);
    }

    // Made in a method of its own, so that no local of the test holds the ball.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference DropAndDestroy(PhysicsKit kit)
    {
        kit.Runtime.MakeCurrent();
        var ball = PhysicsKit.Ball("ball", new Vector3(0, 0.6f, 0));
        var seen = new Recorder();
        ball.GameObject.AddComponent(seen);
        kit.Steps(20);
        Assert.True(seen.Count("begin") > 0, "the ball never touched the ground");
        var weak = new WeakReference(ball.GameObject);
        EngineObject.Destroy(ball.GameObject);
        return weak;
    }
}
