using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A rising vortex: it climbs along its own up axis, pulls every body inside toward its centre with a
/// random strength (harder the farther out the body is) and knocks out every fighter it holds.
/// </summary>
public sealed class Warp : Behaviour
{
    /// <summary>Units per second the vortex rises.</summary>
    public const float RiseSpeed = 1f;

    protected override void Update() => Transform.Position += Transform.Up * (RiseSpeed * Time.Delta);

    protected override void OnTriggerStay(Collider other)
    {
        if (other is null || !other) return;
        var go = other.GameObject;
        var body = go.GetComponent<RigidBody>();
        if (body is null || !body || go.CompareTag(Tags.Broken)) return;
        // -1 down to -49: the range's second bound is left out.
        int k = Rand.Range(-1, -50);
        body.AddForce((body.Position - Transform.Position) * k);
        var rp = go.GetComponent<RagdollPlayer>();
        if (rp != null && rp && !rp.isSleeping) Hazards.KnockOut(rp);
    }
}
