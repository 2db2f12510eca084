/*
 * Collects the contact, trigger and joint callbacks of the object it is attached to, so that a
 * test can step the world and afterwards ask what was reported and when.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>Records every report its object receives, with the step it came in.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<(string kind, string other, long step)> Log = new();
    /// <summary>
    /// Filled on begin reports, like FirstPoints, so index i in both lists belongs to the i-th
    /// "begin" entry of Log.
    /// </summary>
    public readonly List<Vector3> RelativeVelocities = new();
    public readonly List<Vector3> Impulses = new();
    public readonly List<Vector3> FirstPoints = new();
    public readonly List<float> Breaks = new();

    /// <summary>
    /// Needs the object to be in a scene, which holds while callbacks arrive.
    /// </summary>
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
        // Impulses are taken from stay reports, so a touch that begins and ends without one adds
        // none.
        Impulses.Add(c.Impulse);
    }

    protected internal override void OnContactEnd(Contact c) => Log.Add(("end", c.OtherObject?.Name ?? "?", StepNow));
    protected internal override void OnTriggerBegin(Collider other) => Log.Add(("tbegin", other.GameObject.Name, StepNow));
    protected internal override void OnTriggerStay(Collider other) => Log.Add(("tstay", other.GameObject.Name, StepNow));
    protected internal override void OnTriggerEnd(Collider other) => Log.Add(("tend", other.GameObject.Name, StepNow));
    /// <summary>
    /// Goes to Breaks and not to Log, so Count does not see broken joints.
    /// </summary>
    protected internal override void OnJointBroke(float force) => Breaks.Add(force);
}
