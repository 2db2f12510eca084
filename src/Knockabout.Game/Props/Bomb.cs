using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A blast's trigger: every fighter whose root body enters it is knocked out and hurled away from the
/// centre. Torn limbs and loose bodies fly only from what else the blast does (its effect has no push).
/// </summary>
public sealed class Bomb : Behaviour
{
    /// <summary>Impulse per unit of distance from the centre: the farther out the fighter stood, the harder it flies.</summary>
    public const float PushPerUnit = 100f;

    protected override void OnTriggerBegin(Collider other)
    {
        if (other is null || !other) return;
        var go = other.GameObject;
        var body = go.GetComponent<RigidBody>();
        if (body is null || !body || go.CompareTag(Tags.Broken)) return;
        var rp = go.GetComponent<RagdollPlayer>();
        if (rp is null || !rp) return;
        Hazards.KnockOut(rp);
        body.AddForce((body.Position - Transform.Position) * PushPerUnit, ForceMode.Impulse);
    }
}
