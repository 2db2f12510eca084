/*
 * Prints a step-by-step trace of a fist punched at a standing capsule. It asserts nothing, so it
 * fails only if something throws, and its result is the text sent to the test output.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Xunit.Abstractions;
namespace Knockabout.Engine.Tests.Physics;
public sealed class DebugTmp(ITestOutputHelper o)
{
    [Fact]
    public void Fist()
    {
        RigidBody fist = null!; Recorder onTarget = null!;
        var kit = new PhysicsKit(_ =>
        {
            PhysicsKit.Ground();
            var target = new GameObject("target");
            target.Transform.Position = new Vector3(0, 1.4f, 1.75f);
            target.AddComponent(new CapsuleCollider { Radius = PhysicsScale.FighterRootRadius, Height = PhysicsScale.FighterHeight });
            target.AddComponent(new RigidBody { Mass = 100f, FreezeRotation = RotationFreeze.XZ, AngularDrag = 50f });
            onTarget = target.AddComponent(new Recorder());
            fist = PhysicsKit.Ball("fist", new Vector3(0, 1.8f, 0), radius: 0.093f, mass: PhysicsScale.FistMass, gravity: false);
            fist.ContinuousCollision = true;
        });
        kit.Steps(5); o.WriteLine($"steps {kit.World.StepCount}");
        // Given once before the loop, so the force acts in the first traced step and the later
        // lines show what follows from it.
        fist.AddForce(new Vector3(0, 0, 6000f));
        for (int i = 0; i < 5; i++) { kit.Steps(1); o.WriteLine($"{fist.Position} {fist.Velocity} contacts {kit.World.Solver.RawData.Contacts.Length} log {string.Join(",", onTarget.Log)}");
          // Reads the solver's own contact entries after the step, so the impulses can be compared
          // with the events in the log printed above them.
          foreach (ref var cd in kit.World.Solver.RawData.Contacts) o.WriteLine($"  {cd.Key.Key1},{cd.Key.Key2} mask {cd.UsageMask:X} imp {cd.Contact0.Impulse}"); }
    }
}
