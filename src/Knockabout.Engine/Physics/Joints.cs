using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Engine.Physics;

/// <summary>How a joint treats one of its axes.</summary>
public enum JointMotion { Locked, Limited, Free }

/// <summary>
/// A spring drive: a force (or torque) of spring × error − damper × speed, capped at <see cref="MaximumForce"/>.
/// Spring in N per unit (N·m per radian for rotation), damper in N·s per unit (N·m·s per radian).
/// A drive with spring and damper 0 does nothing.
/// </summary>
public readonly record struct JointDrive(float PositionSpring, float PositionDamper, float MaximumForce = float.PositiveInfinity)
{
    public static JointDrive None => new(0f, 0f, 0f);

    internal bool Active => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;

    /// <summary>
    /// Softness and bias of a soft constraint that acts as this spring and damper over a substep of
    /// <paramref name="h"/> seconds. The solver turns the bias into a correcting speed over the whole step
    /// while the softness acts per substep, so callers scale the bias by the substep count (and angular
    /// drives once more, their error being half the angle).
    /// </summary>
    internal (float softness, float bias) Soft(float h, float biasScale)
    {
        float k = MathF.Max(0f, PositionSpring), c = MathF.Max(0f, PositionDamper);
        float denom = c + h * k;
        if (!(denom > 0f)) return (0f, 0f);
        return (1f / denom, h * k / denom * biasScale);
    }

    internal static JointDrive Checked(JointDrive d)
    {
        if (!float.IsFinite(d.PositionSpring) || d.PositionSpring < 0f || !float.IsFinite(d.PositionDamper) || d.PositionDamper < 0f || float.IsNaN(d.MaximumForce) || d.MaximumForce < 0f)
            throw new ArgumentOutOfRangeException(nameof(d), d, "drive spring and damper must be finite and not negative, the maximum force not negative");
        return d;
    }
}

/// <summary>
/// A constraint between this object's body and <see cref="ConnectedBody"/> (or the fixed world when that is
/// null). A joint whose load exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/> in two steps running
/// (a limit at zero: at the next step) breaks: it is
/// taken out of the simulation, every behaviour on its object gets OnJointBroke once, and the component
/// is destroyed at the end of the frame.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>Break limits at or below this break at the next step whatever the load.</summary>
    public const float BreakAtOnce = 1e-4f;

    [Designer] private RigidBody? _connectedBody;
    [Designer] private float _breakForce = float.PositiveInfinity;
    [Designer] private float _breakTorque = float.PositiveInfinity;
    [Designer] private bool _enableCollision;
    [Designer] private bool _enablePreprocessing = true;
    [Designer] private Vector3 _anchor;

    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool Built;
    internal bool NeedsRebuild = true;
    internal JBody? BuiltBody1, BuiltBody2;
    internal float PeakForce, PeakTorque;
    internal bool BreakPending;
    internal bool OverLimit;

    /// <summary>The body this joint holds its object's body to; null means the fixed world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; NeedsRebuild = true; }
    }

    /// <summary>The body on this joint's own object.</summary>
    public RigidBody? Body => GameObject.GetComponent<RigidBody>();

    /// <summary>Force in newtons above which the joint breaks. Default infinity (never). 0 breaks it at the next step.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set { if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "break force must not be NaN"); _breakForce = value; }
    }

    /// <summary>Torque in N·m above which the joint breaks. Default infinity (never). 0 breaks it at the next step.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set { if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "break torque must not be NaN"); _breakTorque = value; }
    }

    /// <summary>Whether the two joined bodies still collide with each other. Default false.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; World?.ConnectionsChanged(); }
    }

    /// <summary>
    /// Kept for templates that switch it off; the solver here has no separate preprocessing pass, so it
    /// changes nothing. Default true.
    /// </summary>
    public bool EnablePreprocessing { get => _enablePreprocessing; set => _enablePreprocessing = value; }

    /// <summary>The joint's pivot in the local space of this object. Default the object's pivot.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (!Conv.Finite(value)) throw new ArgumentException($"non-finite anchor {value}"); _anchor = value; NeedsRebuild = true; }
    }

    /// <summary>Broken and out of the simulation (the component goes at the end of the frame).</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>Force (N) the joint carried in the last step, averaged over the step.</summary>
    public float CurrentForce => PeakForce;

    /// <summary>Torque (N·m) the joint carried in the last step, averaged over the step.</summary>
    public float CurrentTorque => PeakTorque;

    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    internal abstract void Build(World world, JBody body1, JBody body2, float substep);
    internal abstract void Teardown(World world);

    /// <summary>Linear and angular load of the last substep: the constraints' impulses times <paramref name="inverseSubstep"/>.</summary>
    internal abstract void Measure(float inverseSubstep, out float force, out float torque);

    internal bool BreaksAtOnce => _breakForce <= BreakAtOnce || _breakTorque <= BreakAtOnce;

    internal bool ShouldBreak(float force, float torque) =>
        BreaksAtOnce || force > _breakForce || torque > _breakTorque;

    internal static void Remove(World world, Constraint? c)
    {
        if (c != null && c.IsValid) world.Remove(c);
    }

    internal override void InternalCreate() => World = GameObject.Scene!.GetSystem<PhysicsWorld>();
    internal override void InternalEnable() => World?.RegisterJoint(this);
    internal override void InternalDisable() => World?.UnregisterJoint(this);
    internal override void InternalDestroy() => World?.UnregisterJoint(this);
}

/// <summary>Welds its object's body to the connected body (or the world) in their placement at the time it is made.</summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? _socket;
    private FixedAngle? _angle;

    internal override void Build(World world, JBody body1, JBody body2, float substep)
    {
        var anchor = WorldAnchor.J();
        _socket = world.CreateConstraint<BallSocket>(body1, body2);
        _socket.Initialize(anchor);
        _angle = world.CreateConstraint<FixedAngle>(body1, body2);
        _angle.Initialize();
    }

    internal override void Teardown(World world)
    {
        Remove(world, _socket);
        Remove(world, _angle);
        _socket = null;
        _angle = null;
    }

    internal override void Measure(float inverseSubstep, out float force, out float torque)
    {
        force = _socket != null && _socket.IsValid ? _socket.Impulse.N().Length() * inverseSubstep : 0f;
        torque = _angle != null && _angle.IsValid ? _angle.Impulse.N().Length() * inverseSubstep : 0f;
    }
}

/// <summary>
/// A joint with six configurable axes. Its frame is this body's local frame turned so that X runs along
/// <see cref="Axis"/> and Y along <see cref="SecondaryAxis"/>; X is the twist axis and Y, Z the swing axes.
/// Each linear axis is locked, limited to ±<see cref="LinearLimit"/> or free; the angular axes are
/// locked, limited (twist between its low and high limit, swing within a cone of the larger of the Y and Z
/// limits) or free. A spherical rotation drive pulls the body toward <see cref="TargetRotation"/>
/// (relative to its pose toward the connected body when the joint was made, in the joint frame), and a
/// drive per linear axis pulls it toward <see cref="TargetPosition"/> (an offset from that pose).
/// With one non-locked linear axis the limit holds; with two, only the remaining locked axis is held.
/// </summary>
public sealed class SixAxisJoint : Joint
{
    [Designer] private Vector3 _axis = Vector3.UnitX;
    [Designer] private Vector3 _secondaryAxis = Vector3.UnitY;
    [Designer] private JointMotion _xMotion, _yMotion, _zMotion;
    [Designer] private JointMotion _angularXMotion = JointMotion.Free, _angularYMotion = JointMotion.Free, _angularZMotion = JointMotion.Free;
    [Designer] private float _linearLimit;
    [Designer] private float _lowTwistLimit = -30f, _highTwistLimit = 30f, _swingYLimit = 30f, _swingZLimit = 30f;
    [Designer] private JointDrive _xDrive, _yDrive, _zDrive, _rotationDrive;
    [Designer] private Vector3 _targetPosition;
    [Designer] private Quaternion _targetRotation = Quaternion.Identity;

    private Constraint? _linear;
    private FixedAngle? _fixedAngle;
    private TwistAngle? _twist;
    private ConeLimit? _cone;
    private AngularServo? _servo;
    private readonly LinearAxisServo?[] _linearServos = new LinearAxisServo?[3];
    private Quaternion _frame = Quaternion.Identity;       // joint frame in this body's local space
    private Quaternion _restRelative = Quaternion.Identity; // conj(connected) × own at build time
    private float _substep = PhysicsScale.Step / PhysicsScale.Substeps;
    private int _substeps = PhysicsScale.Substeps;

    public Vector3 Axis { get => _axis; set { _axis = CheckAxis(value); NeedsRebuild = true; } }
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = CheckAxis(value); NeedsRebuild = true; } }

    public JointMotion XMotion { get => _xMotion; set { _xMotion = value; NeedsRebuild = true; } }
    public JointMotion YMotion { get => _yMotion; set { _yMotion = value; NeedsRebuild = true; } }
    public JointMotion ZMotion { get => _zMotion; set { _zMotion = value; NeedsRebuild = true; } }
    public JointMotion AngularXMotion { get => _angularXMotion; set { _angularXMotion = value; NeedsRebuild = true; } }
    public JointMotion AngularYMotion { get => _angularYMotion; set { _angularYMotion = value; NeedsRebuild = true; } }
    public JointMotion AngularZMotion { get => _angularZMotion; set { _angularZMotion = value; NeedsRebuild = true; } }

    /// <summary>Travel allowed on limited linear axes, ± units from the rest pose. Default 0.</summary>
    public float LinearLimit
    {
        get => _linearLimit;
        set { if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "linear limit must be finite and not negative"); _linearLimit = value; NeedsRebuild = true; }
    }

    /// <summary>Lowest twist about the joint's X axis, degrees (−180 to 180). Default −30.</summary>
    public float LowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = CheckAngle(value); NeedsRebuild = true; } }
    /// <summary>Highest twist about the joint's X axis, degrees. Default 30.</summary>
    public float HighTwistLimit { get => _highTwistLimit; set { _highTwistLimit = CheckAngle(value); NeedsRebuild = true; } }
    /// <summary>Swing limit about Y, degrees (0 to 180); the cone takes the larger of the two swing limits. Default 30.</summary>
    public float SwingYLimit { get => _swingYLimit; set { _swingYLimit = CheckSwing(value); NeedsRebuild = true; } }
    /// <summary>Swing limit about Z, degrees. Default 30.</summary>
    public float SwingZLimit { get => _swingZLimit; set { _swingZLimit = CheckSwing(value); NeedsRebuild = true; } }

    /// <summary>The spherical rotation drive toward <see cref="TargetRotation"/>. Default none. Takes effect at once.</summary>
    public JointDrive RotationDrive
    {
        get => _rotationDrive;
        set { _rotationDrive = JointDrive.Checked(value); ApplyRotationDrive(); }
    }

    public JointDrive XDrive { get => _xDrive; set { _xDrive = JointDrive.Checked(value); ApplyLinearDrive(0); } }
    public JointDrive YDrive { get => _yDrive; set { _yDrive = JointDrive.Checked(value); ApplyLinearDrive(1); } }
    public JointDrive ZDrive { get => _zDrive; set { _zDrive = JointDrive.Checked(value); ApplyLinearDrive(2); } }

    /// <summary>Position spring of the rotation drive alone (N·m per radian); the other drive values stay.</summary>
    public float RotationSpring
    {
        get => _rotationDrive.PositionSpring;
        set => RotationDrive = _rotationDrive with { PositionSpring = value };
    }

    /// <summary>
    /// Target rotation of this body relative to its rest pose, in the joint frame. Kept exactly as given;
    /// the drive uses it normalised (a zero quaternion counts as no rotation). Takes effect at once.
    /// </summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set
        {
            if (!Conv.Finite(value)) throw new ArgumentException($"non-finite target rotation {value}");
            _targetRotation = value;
            ApplyTarget();
        }
    }

    /// <summary>Target offset of this body from its rest pose along the joint axes, units. Takes effect at once.</summary>
    public Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            if (!Conv.Finite(value)) throw new ArgumentException($"non-finite target position {value}");
            _targetPosition = value;
            for (int i = 0; i < 3; i++)
                if (_linearServos[i] is { IsValid: true } s) s.TargetPosition = Component(value, i);
        }
    }

    internal override void Build(World world, JBody body1, JBody body2, float substep)
    {
        _substep = substep;
        _substeps = world.SubstepCount;
        var own = Conv.SafeNormalise(Transform.Rotation);
        var other = body1 == world.NullBody ? Quaternion.Identity : body1.Orientation.N();
        _frame = FrameRotation(_axis, _secondaryAxis);
        _restRelative = Quaternion.Normalize(Quaternion.Conjugate(other) * own);
        var worldFrame = own * _frame;
        var ax = new[] { Vector3.Transform(Vector3.UnitX, worldFrame), Vector3.Transform(Vector3.UnitY, worldFrame), Vector3.Transform(Vector3.UnitZ, worldFrame) };
        var anchor = WorldAnchor.J();
        var motions = new[] { _xMotion, _yMotion, _zMotion };

        int open = 0, openIndex = -1, lockedIndex = -1;
        for (int i = 0; i < 3; i++)
        {
            if (motions[i] != JointMotion.Locked) { open++; openIndex = i; }
            else lockedIndex = i;
        }
        var range = new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit, _linearLimit);
        switch (open)
        {
            case 0:
                var socket = world.CreateConstraint<BallSocket>(body1, body2);
                socket.Initialize(anchor);
                _linear = socket;
                break;
            case 1:
                var line = world.CreateConstraint<PointOnLine>(body1, body2);
                line.Initialize(ax[openIndex].J(), anchor, anchor,
                    motions[openIndex] == JointMotion.Limited ? range : Jitter2.Dynamics.Constraints.LinearLimit.Full);
                // As stiff as the locked axes: a hip drive pressing its target past the stop must not push through.
                line.LimitSoftness = Constraint.DefaultLinearSoftness;
                _linear = line;
                break;
            case 2:
                var plane = world.CreateConstraint<PointOnPlane>(body1, body2);
                plane.Initialize(ax[lockedIndex].J(), anchor, anchor, Jitter2.Dynamics.Constraints.LinearLimit.Fixed);
                _linear = plane;
                break;
        }

        if (_angularXMotion == JointMotion.Locked && _angularYMotion == JointMotion.Locked && _angularZMotion == JointMotion.Locked)
        {
            _fixedAngle = world.CreateConstraint<FixedAngle>(body1, body2);
            _fixedAngle.Initialize();
        }
        else
        {
            var twistAxis = ax[0].J();
            if (_angularXMotion != JointMotion.Free)
            {
                _twist = world.CreateConstraint<TwistAngle>(body1, body2);
                if (_angularXMotion == JointMotion.Locked) _twist.Initialize(twistAxis, twistAxis);
                else _twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(MathF.Min(_lowTwistLimit, _highTwistLimit), MathF.Max(_lowTwistLimit, _highTwistLimit)));
            }
            if (_angularYMotion != JointMotion.Free || _angularZMotion != JointMotion.Free)
            {
                float swing = 0f;
                if (_angularYMotion != JointMotion.Free) swing = MathF.Max(swing, _angularYMotion == JointMotion.Locked ? 0f : _swingYLimit);
                if (_angularZMotion != JointMotion.Free) swing = MathF.Max(swing, _angularZMotion == JointMotion.Locked ? 0f : _swingZLimit);
                // A cone cannot close to nothing; half a degree is as good as locked for a limb.
                swing = Math.Clamp(swing, 0.5f, 179.5f);
                _cone = world.CreateConstraint<ConeLimit>(body1, body2);
                _cone.Initialize(twistAxis, AngularLimit.FromDegree(0f, swing));
            }
        }

        _servo = world.CreateConstraint<AngularServo>(body1, body2);
        _servo.Initialize(TargetRelative());
        ApplyRotationDrive();

        for (int i = 0; i < 3; i++)
        {
            if (motions[i] == JointMotion.Locked) continue;
            var s = world.CreateConstraint<LinearAxisServo>(body1, body2);
            s.Initialize(ax[i].J(), anchor, anchor, Component(_targetPosition, i));
            _linearServos[i] = s;
            ApplyLinearDrive(i);
        }
    }

    internal override void Teardown(World world)
    {
        Remove(world, _linear);
        Remove(world, _fixedAngle);
        Remove(world, _twist);
        Remove(world, _cone);
        Remove(world, _servo);
        for (int i = 0; i < 3; i++) { Remove(world, _linearServos[i]); _linearServos[i] = null; }
        _linear = null; _fixedAngle = null; _twist = null; _cone = null; _servo = null;
    }

    internal override void Measure(float inverseSubstep, out float force, out float torque)
    {
        force = 0f;
        switch (_linear)
        {
            case BallSocket { IsValid: true } b: force = b.Impulse.N().Length(); break;
            case PointOnLine { IsValid: true } l: force = l.Impulse.N().Length(); break;
        }
        force *= inverseSubstep;
        float t = 0f;
        if (_fixedAngle is { IsValid: true } f) t = f.Impulse.N().Length();
        if (_twist is { IsValid: true } tw) t = MathF.Max(t, MathF.Abs(tw.Impulse));
        if (_cone is { IsValid: true } c) t = MathF.Max(t, MathF.Abs(c.Impulse));
        torque = t * inverseSubstep;
    }

    private JQuaternion TargetRelative()
    {
        var target = Conv.SafeNormalise(_targetRotation);
        var inBody = _frame * target * Quaternion.Conjugate(_frame);
        return Quaternion.Normalize(_restRelative * inBody).J();
    }

    private void ApplyTarget()
    {
        if (_servo is { IsValid: true } s) s.TargetRelativeOrientation = TargetRelative();
    }

    private void ApplyRotationDrive()
    {
        if (_servo is not { IsValid: true } s) return;
        var d = _rotationDrive;
        if (!d.Active) { s.MaximumTorque = 0f; return; }
        // Twice the linear bias: the servo's error term is half the angle.
        var (soft, bias) = d.Soft(_substep, 2f * _substeps);
        s.Softness = soft;
        s.Bias = bias;
        s.MaximumTorque = d.MaximumForce;
    }

    private void ApplyLinearDrive(int i)
    {
        if (_linearServos[i] is not { IsValid: true } s) return;
        var d = i == 0 ? _xDrive : i == 1 ? _yDrive : _zDrive;
        if (!d.Active) { s.MaximumForce = 0f; return; }
        var (soft, bias) = d.Soft(_substep, _substeps);
        s.Softness = soft;
        s.Bias = bias;
        s.MaximumForce = d.MaximumForce;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static Quaternion FrameRotation(Vector3 axis, Vector3 secondary)
    {
        var x = Vector3.Normalize(axis);
        var y = secondary - Vector3.Dot(secondary, x) * x;
        if (y.LengthSquared() < 1e-8f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x.Y * x : Vector3.UnitZ - x.Z * x;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Vector3 CheckAxis(Vector3 v) =>
        Conv.Finite(v) && v.LengthSquared() > 1e-10f ? v : throw new ArgumentException($"joint axis {v} must be finite and non-zero");

    private static float CheckAngle(float v) =>
        float.IsFinite(v) && v >= -180f && v <= 180f ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "twist limit must lie in [-180, 180] degrees");

    private static float CheckSwing(float v) =>
        float.IsFinite(v) && v >= 0f && v <= 180f ? v : throw new ArgumentOutOfRangeException(nameof(v), v, "swing limit must lie in [0, 180] degrees");
}
