using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Fighter;

public sealed partial class RagdollPlayer
{
    /// <summary>The body let loose: hip free to turn, the root slippery, light and loose.</summary>
    public void GoLimp()
    {
        if (hip_rb) hip_rb!.FreezeRotation = RotationFreeze.None;
        if (_rootCollider) { _rootCollider!.Material.StaticFriction = 0.5f; _rootCollider.Material.DynamicFriction = 0.5f; }
        if (rb)
        {
            rb!.AngularDrag = 0.05f;
            if (hip_rb) rb.Mass = hip_rb!.Mass;
        }
    }

    /// <summary>The body held again: hip kept upright, the root gripping, heavy and steady.</summary>
    public void StandUp()
    {
        if (hip_rb) hip_rb!.FreezeRotation = RotationFreeze.XZ;
        if (_rootCollider) { _rootCollider!.Material.StaticFriction = 1.25f; _rootCollider.Material.DynamicFriction = 1.25f; }
        if (rb) { rb!.AngularDrag = 50f; rb.Mass = FighterBody.RootMass; }
    }

    // Death makes the limbs tearable: each gets a joint breaker unless it has one.
    partial void MakeBreakable(GameObject limb)
    {
        if (limb.GetComponent<Props.JointBreaker>() == null) limb.AddComponent(new Props.JointBreaker());
    }
}
