/*
 * Runs a headless game loop for physics tests and builds the simple bodies they need. The
 * constructor registers a scene and loads it at once, so the objects made in the test's callback
 * exist before the first call to Steps. Tests then advance time with Steps and read the results
 * from World, the bodies or Warnings.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>A headless loop whose frames are exactly one physics step each, with a scene built by the test.</summary>
internal sealed class PhysicsKit
{
    public readonly HeadlessHost Host = new(seed: 7, frameTime: 0.02f);
    public readonly List<string> Warnings = new();

    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => Runtime.ActiveScene.GetSystem<PhysicsWorld>();

    public PhysicsKit(Action<Scene> build)
    {
        Runtime.RegisterScene("Test", scene =>
        {
            // Attached before the test's own objects are built, so a warning raised while building
            // is collected too.
            scene.GetSystem<PhysicsWorld>().Log = Warnings.Add;
            build(scene);
        });
        Host.LoadScene("Test");
    }

    public void Steps(int n) => Host.StepFrames(n);

    public static GameObject Ground(float friction = 0.5f, float top = 0f)
    {
        var g = new GameObject("ground");
        // The box is 1 unit thick and centred on its position, so its centre goes half a unit
        // below the wanted surface: top = 0 gives y = -0.5.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) }).Material = new PhysicsMaterial(friction, friction);
        return g;
    }

    public static RigidBody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent(new SphereCollider { Radius = radius });
        return go.AddComponent(new RigidBody { Mass = mass, UseGravity = gravity });
    }

    public static RigidBody Box(string name, Vector3 at, Vector3 size, float mass = 1f, float friction = 0.6f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = size }).Material = new PhysicsMaterial(friction, friction);
        return go.AddComponent(new RigidBody { Mass = mass });
    }
}
