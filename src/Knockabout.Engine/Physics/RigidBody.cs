using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Engine.Physics;

/// <summary>Rotation axes (world axes) a body may not turn about.</summary>
[Flags]
public enum RotationFreeze
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    /// <summary>Free only about the vertical.</summary>
    XZ = X | Z,
    All = X | Y | Z,
}

/// <summary>
/// A simulated rigid body. Its colliders are the colliders on its object and on child objects that have
/// no body of their own. After every physics step the body's placement is written to its object; moving
/// the object's placement from outside teleports the body at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    [Designer] private float _mass = 1f;
    [Designer] private float _drag;
    [Designer] private float _angularDrag = 0.05f;
    [Designer] private bool _isKinematic;
    [Designer] private bool _useGravity = true;
    [Designer] private RotationFreeze _freeze;
    [Designer] private bool _ccd;
    [Designer] private int _ignoreGroup;

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool Registered;
    internal int Depth;
    internal bool ParkedOutside;
    internal readonly List<Collider> Colliders = new(2);
    internal bool MassDirty = true;

    // Placement last written to the object, to tell our writes from outside moves.
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation = Quaternion.Identity;
    internal bool HasWritten;

    // Velocities to hand over when the body is made (set before its first step).
    private Vector3 _pendingVelocity, _pendingAngularVelocity;

    // Continuous pushes for the coming step: linear acceleration, angular acceleration and world torque.
    internal Vector3 StepAcceleration, StepAngularAcceleration, StepTorque;
    internal bool HasStepForces;

    // Physics moves for the coming step.
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    internal Vector3 MoveVelocity, MoveAngularVelocity, VelocityBeforeMove, AngularVelocityBeforeMove;
    internal bool MoveApplied, RotateApplied;

    // Velocities going into the current step, for first-touch relative speeds.
    internal Vector3 SubstepVelocity, SubstepAngularVelocity, SubstepPosition;

    internal bool WarnedNonFinite;

    /// <summary>Mass in kilograms. Default 1. Must be finite and positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be finite and positive");
            if (_mass == value) return;
            _mass = value;
            MassDirty = true;
            World?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag per second: each step the velocity loses min(1, drag × step) of itself. Default 0.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = CheckDrag(value); ApplyDamping(); }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/> for turning. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = CheckDrag(value); ApplyDamping(); }
    }

    /// <summary>A kinematic body is moved only by its placement, velocity and physics moves; forces do not act on it. Default false.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
            if (Body != null && !ParkedOutside)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            }
        }
    }

    /// <summary>Whether gravity acts on the body. Default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>World axes the body may not rotate about (for example <see cref="RotationFreeze.XZ"/>: free only about the vertical).</summary>
    public RotationFreeze FreezeRotation
    {
        get => _freeze;
        set { _freeze = value; if (Body != null) Body.AllowedMotion = AllowedMotion(); }
    }

    /// <summary>
    /// Continuous collision detection: keeps a small fast body (a punching fist) from passing through
    /// what it strikes within one step. It costs collision work; switch it on only while needed. Default off.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set { _ccd = value; if (Body != null) Body.EnableCcd = value; }
    }

    /// <summary>
    /// Bodies that share a non-zero group never touch each other (all parts of one ragdoll, say).
    /// Default 0: no group. Takes effect for new touches at once, for touches under way at the next step.
    /// </summary>
    public int IgnoreGroup
    {
        get => _ignoreGroup;
        set => _ignoreGroup = value;
    }

    /// <summary>World position of the body (its object's pivot). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body != null ? Body.Position.N() : Transform.Position;
        set
        {
            value = Sanitise(value, "position", Transform.Position);
            if (Body != null) { Body.Position = value.J(); Unpark(); }
            Transform.Position = value;
            WrittenPosition = Transform.Position;
        }
    }

    /// <summary>World rotation of the body. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Body != null ? Body.Orientation.N() : Transform.Rotation;
        set
        {
            if (!Conv.Finite(value)) { Warn($"non-finite rotation {value}"); return; }
            value = Conv.SafeNormalise(value);
            if (Body != null) Body.Orientation = value.J();
            Transform.Rotation = value;
            WrittenRotation = Transform.Rotation;
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.N() : _pendingVelocity;
        set
        {
            value = Sanitise(value, "velocity", Vector3.Zero);
            if (Body != null) { if (!ParkedOutside) Body.Velocity = value.J(); }
            else _pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second (world axes). Frozen axes stay at zero.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.N() : _pendingAngularVelocity;
        set
        {
            value = Sanitise(value, "angular velocity", Vector3.Zero);
            if (Body != null) { if (!ParkedOutside) Body.AngularVelocity = value.J(); }
            else _pendingAngularVelocity = FreezeMask(value);
        }
    }

    /// <summary>True once the body left the world bounds; it is held still until it is placed back inside.</summary>
    public bool IsOutsideWorld => ParkedOutside;

    /// <summary>Velocity of the body's material at a world point (linear plus turning), units per second.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>
    /// Adds a force in the given mode (see <see cref="ForceMode"/>). Continuous modes are summed and act on
    /// the next physics step (as one velocity change at its start); the instantaneous ones change the velocity at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        force = Sanitise(force, "force", Vector3.Zero);
        if (_isKinematic || ParkedOutside) return;
        switch (mode)
        {
            case ForceMode.Force: StepAcceleration += force / _mass; HasStepForces = true; break;
            case ForceMode.Acceleration: StepAcceleration += force; HasStepForces = true; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Adds a force at a world point: it also turns the body about its pivot.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        force = Sanitise(force, "force", Vector3.Zero);
        worldPoint = Sanitise(worldPoint, "force position", Position);
        AddForce(force, mode);
        // The mass-free modes act as if the push were scaled by the mass, so the turn matches the shove.
        var torque = Vector3.Cross(worldPoint - Position, force);
        switch (mode)
        {
            case ForceMode.Force: AddTorque(torque, ForceMode.Force); break;
            case ForceMode.Acceleration: AddTorque(torque * _mass, ForceMode.Force); break;
            case ForceMode.Impulse: AddTorque(torque, ForceMode.Impulse); break;
            case ForceMode.VelocityChange: AddTorque(torque * _mass, ForceMode.Impulse); break;
        }
    }

    /// <summary>
    /// Adds a torque (world axes) in the given mode: <see cref="ForceMode.Force"/> and <see cref="ForceMode.Impulse"/>
    /// go through the body's inertia, the other two change the angular velocity directly.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        torque = FreezeMask(Sanitise(torque, "torque", Vector3.Zero));
        if (_isKinematic || ParkedOutside) return;
        switch (mode)
        {
            case ForceMode.Force: StepTorque += torque; HasStepForces = true; break;
            case ForceMode.Acceleration: StepAngularAcceleration += torque; HasStepForces = true; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>
    /// A blast: pushes the body away from <paramref name="centre"/> with <paramref name="force"/> scaled by
    /// 1 − distance ÷ <paramref name="radius"/> (nothing at or beyond the radius; full strength at the centre,
    /// where the push goes straight up). <paramref name="upwardsModifier"/> lowers the blast centre by that
    /// much, lifting what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !Conv.Finite(centre) || !float.IsFinite(upwardsModifier))
        {
            Warn("non-finite explosion");
            return;
        }
        if (radius <= 0f) return;
        var pos = Position;
        var dir = pos - (centre - new Vector3(0, upwardsModifier, 0));
        float dist = Vector3.Distance(pos, centre);
        if (dist >= radius) return;
        float len = dir.Length();
        var unit = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(unit * (force * (1f - dist / radius)), mode);
    }

    /// <summary>
    /// Carries the body to <paramref name="position"/> over the next physics step, pushing what is in its
    /// way; afterwards the body keeps the velocity it had, so the move does not launch it.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!Conv.Finite(position)) { Warn($"non-finite move target {position}"); return; }
        MoveTarget = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next physics step, as <see cref="MovePosition"/> does for position.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Conv.Finite(rotation) || rotation.LengthSquared() < 1e-12f) { Warn($"non-finite move rotation {rotation}"); return; }
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    /// <summary>
    /// Forgets the impulses the solver carries over from earlier steps on this body's present touches;
    /// the touches themselves stay. A body wedged into a corner against friction above 1 can be held
    /// there by nothing but its own carried-over impulses, growing each step, so that no push or move
    /// frees it: clearing them lets the next step solve the touches afresh.
    /// </summary>
    public void ForgetContactImpulses()
    {
        if (Body == null) return;
        foreach (var arbiter in Body.Contacts) arbiter.Handle.Data.ResetImpulses();
    }

    // ---- internals ----

    internal MotionAxes AllowedMotion()
    {
        var m = MotionAxes.All;
        if ((_freeze & RotationFreeze.X) != 0) m &= ~MotionAxes.AngularX;
        if ((_freeze & RotationFreeze.Y) != 0) m &= ~MotionAxes.AngularY;
        if ((_freeze & RotationFreeze.Z) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal Vector3 FreezeMask(Vector3 v) => new(
        (_freeze & RotationFreeze.X) != 0 ? 0f : v.X,
        (_freeze & RotationFreeze.Y) != 0 ? 0f : v.Y,
        (_freeze & RotationFreeze.Z) != 0 ? 0f : v.Z);

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Body == null) return torque / _mass;
        var world = Body.Data.InverseInertiaWorld;
        var t = torque.J();
        return JVector.Transform(t, world).N();
    }

    internal void ApplyDamping()
    {
        if (Body == null) return;
        float step = World?.StepLength ?? PhysicsScale.Step;
        Body.Damping = (MathF.Min(1f, _drag * step), MathF.Min(1f, _angularDrag * step));
    }

    internal void Configure(JBody body)
    {
        Body = body;
        body.Tag = this;
        body.Position = Transform.Position.J();
        body.Orientation = Conv.SafeNormalise(Transform.Rotation).J();
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = AllowedMotion();
        body.EnableCcd = _ccd;
        ApplyDamping();
        body.Velocity = _pendingVelocity.J();
        body.AngularVelocity = _pendingAngularVelocity.J();
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
        WrittenPosition = Transform.Position;
        WrittenRotation = Transform.Rotation;
        HasWritten = true;
    }

    // What behaviours asked of the body for a step that is not taken (the world is paused).
    internal void DropStepInput()
    {
        HasMovePosition = HasMoveRotation = false;
        StepAcceleration = StepAngularAcceleration = StepTorque = Vector3.Zero;
        HasStepForces = false;
    }

    // A body taken out of the world (its object deactivated) comes back at rest, as a pooled bullet must.
    internal void Detach()
    {
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
        HasMovePosition = HasMoveRotation = false;
        StepAcceleration = StepAngularAcceleration = StepTorque = Vector3.Zero;
        HasStepForces = false;
        Body = null;
        ParkedOutside = false;
    }

    internal void Unpark()
    {
        if (!ParkedOutside || Body == null) return;
        ParkedOutside = false;
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
    }

    internal Vector3 Sanitise(Vector3 v, string what, Vector3 fallback)
    {
        if (Conv.Finite(v)) return v;
        Warn($"non-finite {what} {v}");
        return fallback;
    }

    internal void Warn(string message)
    {
        if (WarnedNonFinite) return;
        WarnedNonFinite = true;
        (World ?? GameObject.Scene?.FindSystem<PhysicsWorld>())?.Warn($"{this}: {message} ignored (reported once per body)");
    }

    private static float CheckDrag(float v) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "drag must be finite and not negative");

    internal override void InternalCreate() => World = GameObject.Scene!.GetSystem<PhysicsWorld>();
    internal override void InternalEnable() => World?.RegisterBody(this);
    internal override void InternalDisable() => World?.UnregisterBody(this);
    internal override void InternalDestroy() => World?.UnregisterBody(this);
}
