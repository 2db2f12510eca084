/*
 * Checks that two copies of one template share no bodies, joints or materials with each other or
 * with the template, by instantiating a small pendulum twice, stepping the physics and then
 * changing one copy.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public sealed class PhysicsTemplateTests
{
    [Fact]
    public void Instantiated_bodies_joints_and_materials_belong_to_each_copy()
    {
        var kit = new PhysicsKit(_ => PhysicsKit.Ground());
        var template = kit.Runtime.BuildTemplate("pendulum", () =>
        {
            var root = new GameObject("root");
            root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) }).Material = new PhysicsMaterial(1.25f, 1.25f);
            // Kinematic, so the root stays where it was instantiated and the bob's resting place
            // can be measured from it.
            root.AddComponent(new RigidBody { Mass = 100f, IsKinematic = true });
            var bob = new GameObject("bob");
            bob.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            bob.Transform.LocalPosition = new Vector3(0, -1, 0);
            bob.AddComponent(new RigidBody { Mass = 2f, IgnoreGroup = 9 });
            bob.AddComponent(new SphereCollider { Radius = 0.2f });
            // The bob sits 1 unit below the root, so an anchor 1 unit above the bob falls on the
            // root's centre.
            bob.AddComponent(new SixAxisJoint { ConnectedBody = root.GetComponent<RigidBody>(), Anchor = new Vector3(0, 1, 0), BreakForce = 3500f });
            return root;
        });
        var a = GameObject.Instantiate(template, new Vector3(-3, 4, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        kit.Steps(50);
        foreach (var copy in new[] { a, b })
        {
            var bob = copy.Transform.GetChild(0);
            var joint = bob.GameObject.GetComponent<SixAxisJoint>()!;
            // A copied joint has to point at the root of its own copy; a link left on the
            // template's root would fail here.
            Assert.Same(copy.GetComponent<RigidBody>(), joint.ConnectedBody);
            Assert.Equal(3500f, joint.BreakForce);
            Assert.Equal(9, bob.GameObject.GetComponent<RigidBody>()!.IgnoreGroup);
            Assert.True(Vector3.Distance(bob.Position, copy.Transform.Position + new Vector3(0, -1, 0)) < 0.02f, $"the bob of {copy.Name} hangs at {bob.Position}");
        }
        // Changed on one copy after both exist: a shared material would show 0.5 on the other copy
        // or on the template.
        a.GetComponent<Collider>()!.Material.DynamicFriction = 0.5f;
        Assert.Equal(1.25f, b.GetComponent<Collider>()!.Material.DynamicFriction);
        Assert.Equal(1.25f, template.Root.GetComponent<Collider>()!.Material.DynamicFriction);
    }
}
