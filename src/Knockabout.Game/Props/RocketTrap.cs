using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A rocket: pushes itself along its own up axis every physics step, sticks to the first fighter it
/// touches (one grip for the rocket's life) and keeps every fighter it touches knocked out, so the one
/// it carries rides along limp.
/// </summary>
public sealed class RocketTrap : Behaviour
{
    /// <summary>Impulse along the rocket's up axis every physics step.</summary>
    public const float Thrust = 15f;

    /// <summary>The rocket's grip on a fighter, or none.</summary>
    [NotCopied] public FixedJoint? fj;
    [NotCopied] public RigidBody? rb;

    protected override void Start() => rb = GetComponent<RigidBody>();

    protected override void PhysicsUpdate()
    {
        if (rb != null && rb) rb.AddForce(Transform.Up * Thrust, ForceMode.Impulse);
    }

    protected override void OnContactStay(Contact contact)
    {
        var body = contact.OtherBody;
        if (body is null || !body) return;
        var root = body.Transform.Root.GameObject;
        if (!root.CompareTag(Tags.Player)) return;
        // No break force: the grip holds until the rocket or the fighter is gone.
        if (fj is null || !fj) fj = GameObject.AddComponent(new FixedJoint { ConnectedBody = body, EnablePreprocessing = false });
        var rp = root.GetComponent<RagdollPlayer>();
        if (rp != null && rp && !rp.isSleeping) Hazards.KnockOut(rp);
    }
}
