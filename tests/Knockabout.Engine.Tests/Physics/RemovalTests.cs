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
