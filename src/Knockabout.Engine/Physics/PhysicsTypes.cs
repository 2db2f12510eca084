using System.Numerics;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Physics;

/// <summary>How a vector handed to <see cref="RigidBody.AddForce"/> changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one physics step: velocity changes by vector × step ÷ mass.</summary>
    Force,
    /// <summary>A continuous acceleration over one physics step: velocity changes by vector × step.</summary>
    Acceleration,
    /// <summary>An instantaneous impulse: velocity changes by vector ÷ mass.</summary>
    Impulse,
    /// <summary>An instantaneous velocity change: velocity changes by the vector itself.</summary>
    VelocityChange,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>What a contact report says about a touch between two colliders.</summary>
/// <remarks>
/// The world reuses one instance per side of a touching pair: read what you need during the call and do
/// not keep the object (copy <see cref="Points"/> if you need them later).
/// </remarks>
public sealed class Contact
{
    /// <summary>The other collider of the touch.</summary>
    public Collider? Other { get; internal set; }
    public GameObject? OtherObject => Other is { } o && o ? o.GameObject : null;
    /// <summary>The other collider's body; null for a static collider.</summary>
    public RigidBody? OtherBody { get; internal set; }
    /// <summary>The collider on the receiving side.</summary>
    public Collider? This { get; internal set; }
    /// <summary>
    /// Velocity of the other body minus this body's, at the first contact point, in units per second,
    /// as the bodies moved going into the step in which the surfaces met. Set on first touch; later reports keep it.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Total contact impulse of the step pushing this collider's body (N·s); zero on first touch if it has not pushed yet.</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>World-space contact points, on this collider's surface (where it was struck). Never empty in a report.</summary>
    public List<Vector3> Points { get; } = new(4);

    /// <summary>The first contact point (the hit position).</summary>
    public Vector3 Point => Points.Count > 0 ? Points[0] : Vector3.Zero;

    // Let go of the colliders once the touch has ended and the instance waits to be reused.
    internal void Forget()
    {
        Other = null;
        OtherBody = null;
        This = null;
        Points.Clear();
    }
}

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The collider's body; null for a static collider.</summary>
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>Friction and bounce of a collider's surface. Changes apply at the next physics step, also to touches already under way.</summary>
/// <summary>How the friction of two touching materials makes the friction of the touch.</summary>
public enum FrictionCombine
{
    /// <summary>The larger of the two (the solver's own rule): the default.</summary>
    Maximum,
    /// <summary>The smaller of the two, whatever the other material asks: a slick surface stays slick.</summary>
    Minimum,
}

public sealed class PhysicsMaterial
{
    private float _static = 0.6f;
    private float _dynamic = 0.6f;
    private float _bounce;
    private FrictionCombine _combine;

    internal int Version;

    /// <summary>Friction against starting to slide. Default 0.6. Not negative.</summary>
    public float StaticFriction { get => _static; set { _static = CheckNonNegative(value); Version++; } }

    /// <summary>Friction while sliding; this is the coefficient the solver uses. Default 0.6. Not negative.</summary>
    public float DynamicFriction { get => _dynamic; set { _dynamic = CheckNonNegative(value); Version++; } }

    /// <summary>
    /// How this material's friction meets another's: <see cref="FrictionCombine.Maximum"/> (default) unless
    /// either side asks for <see cref="FrictionCombine.Minimum"/>.
    /// </summary>
    public FrictionCombine Combine { get => _combine; set { _combine = value; Version++; } }

    /// <summary>Restitution from 0 (no bounce, default) to 1.</summary>
    public float Bounciness { get => _bounce; set { _bounce = Math.Clamp(CheckNonNegative(value), 0f, 1f); Version++; } }

    public PhysicsMaterial() { }

    public PhysicsMaterial(float staticFriction, float dynamicFriction, float bounciness = 0f, FrictionCombine combine = FrictionCombine.Maximum)
    {
        StaticFriction = staticFriction;
        DynamicFriction = dynamicFriction;
        Bounciness = bounciness;
        Combine = combine;
    }

    public PhysicsMaterial Clone() => new(_static, _dynamic, _bounce, _combine);

    private static float CheckNonNegative(float v) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "friction and bounce must be finite and not negative");
}

/// <summary>
/// The unit scale of the simulation, for templates. Lengths are game units, masses kilograms, times
/// seconds, forces newtons (kg·unit/s²).
/// </summary>
public static class PhysicsScale
{
    /// <summary>Gravity along +Y, units per second squared.</summary>
    public const float Gravity = -9.81f;
    /// <summary>The fixed physics step the drives and forces are tuned for, seconds.</summary>
    public const float Step = 0.02f;
    /// <summary>Solver substeps per physics step (the solver wants at most 1/60 s).</summary>
    public const int Substeps = 2;
}

internal static class Conv
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q)
    {
        var jq = q.J();
        var x = jq.GetBasisX();
        var y = jq.GetBasisY();
        var z = jq.GetBasisZ();
        return JMatrix.FromColumns(x, y, z);
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Quaternion SafeNormalise(Quaternion q)
    {
        float len = q.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / len);
    }
}
