using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Props;

/// <summary>The hip: hangs the ragdoll from the body on the root of its hierarchy.</summary>
public sealed class RagdollHip : Behaviour
{
    protected override void Start()
    {
        var joint = GetComponent<SixAxisJoint>();
        var rootBody = Transform.Root.GameObject.GetComponent<RigidBody>();
        if (joint && rootBody) joint!.ConnectedBody = rootBody;
    }
}
