using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Props;

/// <summary>
/// A turning obstacle: its body (kinematic, so fighters cannot stop it) is turned every physics step by
/// <see cref="m_EulerAngleVelocity"/> times <see cref="RateFactor"/> degrees per second, and sweeps aside
/// whatever stands in its way.
/// </summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turn rate in degrees per second about x, y and z, before <see cref="RateFactor"/>.</summary>
    public Vector3 m_EulerAngleVelocity;

    /// <summary>The authored turn rate is multiplied by this.</summary>
    public const float RateFactor = 4f;

    [NotCopied] public RigidBody? rb;

    protected override void OnCreate() => rb = GetComponent<RigidBody>();

    protected override void PhysicsUpdate()
    {
        if (rb is null || !rb) return;
        var turn = Euler.FromEuler(m_EulerAngleVelocity * (Time.PhysicsStep * RateFactor));
        rb.MoveRotation(rb.Rotation * turn);
    }
}
