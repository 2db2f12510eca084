using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Physics;

// Placeholders: the physics layer fills these in.

/// <summary>A collision shape on a scene object.</summary>
public abstract class Collider : Component
{
}

/// <summary>A simulated rigid body.</summary>
public sealed class RigidBody : Component
{
}

/// <summary>What a contact report says about a touch between two colliders.</summary>
public sealed class Contact
{
    /// <summary>The other collider of the touch.</summary>
    public Collider? Other { get; internal set; }
    public GameObject? OtherObject => Other?.GameObject;
    public RigidBody? OtherBody { get; internal set; }
    /// <summary>The collider on the receiving side.</summary>
    public Collider? This { get; internal set; }
    /// <summary>Relative velocity of the two bodies at first touch (m/s), measured before the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total contact impulse of the step (N·s), for persisting touches.</summary>
    public Vector3 Impulse { get; internal set; }
    public List<Vector3> Points { get; } = new();
}
