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
            scene.GetSystem<PhysicsWorld>().Log = Warnings.Add;
            build(scene);
        });
        Host.LoadScene("Test");
    }

    public void Steps(int n) => Host.StepFrames(n);

    public static GameObject Ground(float friction = 0.5f, float top = 0f)
    {
        var g = new GameObject("ground");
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

/// <summary>Records every report its object receives, with the step it came in.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<(string kind, string other, long step)> Log = new();
    public readonly List<Vector3> RelativeVelocities = new();
    public readonly List<Vector3> Impulses = new();
    public readonly List<Vector3> FirstPoints = new();
    public readonly List<float> Breaks = new();

    private long StepNow => GameObject.Scene!.GetSystem<PhysicsWorld>().StepCount;

    public int Count(string kind) => Log.Count(e => e.kind == kind);

    protected internal override void OnContactBegin(Contact c)
    {
        Log.Add(("begin", c.OtherObject?.Name ?? "?", StepNow));
        RelativeVelocities.Add(c.RelativeVelocity);
        FirstPoints.Add(c.Point);
    }

    protected internal override void OnContactStay(Contact c)
    {
        Log.Add(("stay", c.OtherObject?.Name ?? "?", StepNow));
        Impulses.Add(c.Impulse);
    }

    protected internal override void OnContactEnd(Contact c) => Log.Add(("end", c.OtherObject?.Name ?? "?", StepNow));
    protected internal override void OnTriggerBegin(Collider other) => Log.Add(("tbegin", other.GameObject.Name, StepNow));
    protected internal override void OnTriggerStay(Collider other) => Log.Add(("tstay", other.GameObject.Name, StepNow));
    protected internal override void OnTriggerEnd(Collider other) => Log.Add(("tend", other.GameObject.Name, StepNow));
    protected internal override void OnJointBroke(float force) => Breaks.Add(force);
}
