using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Engine.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders and joints, stepped once per fixed physics step after
/// every behaviour's physics update, with two solver substeps and deterministic solving (a seeded
/// headless run repeats exactly). Get it with <c>scene.GetSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
/// <remarks>
/// Reports are delivered after the step on the game thread, per pair of colliders, to every enabled
/// behaviour on each collider's object and, when the collider sits on a child of its body, on the body's
/// object too. A touch gives OnContactBegin once, OnContactStay in every step it lasts (its first step
/// included) with that step's impulse, and OnContactEnd once. A trigger overlap gives OnTriggerBegin
/// once, OnTriggerStay once in every step of the overlap (never twice in one step) and OnTriggerEnd once.
/// Behaviours may change or destroy anything from a report; the world applies structural changes at the
/// start of the next step.
/// </remarks>
public sealed class PhysicsWorld : ISceneSystem, INarrowPhaseFilter, IBroadPhaseFilter, IDisposable
{
    private readonly World _world;
    private readonly INarrowPhaseFilter? _defaultFilter;
    private Scene? _scene;
    private Runtime? _runtime;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly HashSet<(ulong, ulong)> _connected = new();
    private bool _connectionsDirty = true;
    private bool _bodyOrderDirty = true;

    private readonly ContactReporter _reporter;
    private readonly List<RigidBody> _leftWorld = new();
    private long _stepIndex;
    private int _solverIterations = -1;
    private bool _warned;
    private bool _inStep;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private bool _rayIncludeTriggers;

    /// <summary>Makes an empty world; scenes make theirs through <see cref="Scene.GetSystem{T}"/>.</summary>
    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = PhysicsScale.Substeps,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, PhysicsScale.Gravity, 0f),
            AllowDeactivation = false,
            CcdIterations = 4,
        };
        _defaultFilter = _world.NarrowPhaseFilter;
        _world.NarrowPhaseFilter = this;
        _world.BroadPhaseFilter = this;
        _reporter = new ContactReporter(this, _world, _shapeOwners, _bodies, _joints);
        _rayPre = RayPre;
    }

    // ---- settings ----

    /// <summary>Gravity, units per second squared. Default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.N();
        set => _world.Gravity = (Conv.Finite(value) ? value : throw new ArgumentException($"non-finite gravity {value}")).J();
    }

    /// <summary>Solver substeps per physics step. Default 2.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one substep");
    }

    /// <summary>
    /// Whether bodies at rest may sleep (skip solving until something touches them). Default false: drives
    /// and targets changed on a sleeping body would wait for a touch to wake it.
    /// </summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    /// <summary>Shapes the broad phase refits and pairs up every step (those of awake bodies); static colliders' shapes are not among them.</summary>
    internal int AwakeShapeCount => _world.DynamicTree.Proxies.ActiveCount;

    /// <summary>Whether steps use the solver's worker threads. Default false (at a few hundred bodies one thread is as fast).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Bodies whose position leaves this box are reported once through <see cref="BodyLeftWorld"/> and held
    /// still until placed back inside. Default ±10,000 across and from −1,000 to 10,000 in height.
    /// </summary>
    public Bounds WorldBounds { get; set; } = new(new Vector3(-10000f, -1000f, -10000f), new Vector3(10000f, 10000f, 10000f));

    /// <summary>Raised after a step, on the game thread, for each body that left <see cref="WorldBounds"/>.</summary>
    public event Action<RigidBody>? BodyLeftWorld;

    /// <summary>
    /// Optional rule that switches contacts off between two colliders (return false to ignore the pair).
    /// It is called during the step, possibly from worker threads when <see cref="MultiThreaded"/> is on, so it
    /// must only read. Bodies that share a non-zero <see cref="RigidBody.IgnoreGroup"/> never touch anyway.
    /// </summary>
    public Func<Collider, Collider, bool>? ContactFilter { get; set; }

    /// <summary>Where warnings go (non-finite values, bodies leaving the world). Default standard error.</summary>
    public Action<string> Log { get; set; } = m => Console.Error.WriteLine("[physics] " + m);

    /// <summary>
    /// While true, steps leave the world as it is: nothing moves or touches and no report goes out, and
    /// the pushes and moves that behaviours give bodies meanwhile are dropped (they do not pile up for the
    /// first step after). For a stage held still behind a screen that covers it. Default false.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Length of the physics step in use, seconds.</summary>
    public float StepLength { get; private set; } = PhysicsScale.Step;

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount => _stepIndex;

    /// <summary>Bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The underlying solver world, for diagnostics and benchmarks.</summary>
    internal World Solver => _world;

    // ---- scene system ----

    public void Attach(Scene scene)
    {
        _scene = scene;
        _runtime = scene.Runtime;
        _reporter.Runtime = scene.Runtime;
        Physics.Install(scene.Runtime);
    }

    public void PhysicsStep(float step) => Step(step);

    public void Unload() => Dispose();

    public void Dispose()
    {
        if (_world.IsDisposed) return;
        _world.Dispose();
    }

    // ---- registration (from components) ----

    internal void RegisterBody(RigidBody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.World = this;
        _bodies.Add(b);
        _bodyOrderDirty = true;
        // Colliders that now belong to this body find it by themselves at the next step.
    }

    internal void UnregisterBody(RigidBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _bodies.Remove(b);
        if (_world.IsDisposed) { b.Detach(); return; }
        if (b.Body != null)
        {
            // Detaching may hand a collider over to another body, so walk a copy.
            foreach (var c in b.Colliders.ToArray()) DetachShapes(c);
            b.Colliders.Clear();
            RemoveJitterBody(b.Body);
            b.Detach();
        }
        foreach (var j in _joints.ToArray())
            if (j.BuiltBody1 == null || ReferenceEquals(j.ConnectedBody, b) || ReferenceEquals(j.Body, b)) TeardownJoint(j);
        _connectionsDirty = true;
    }

    internal void RegisterCollider(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.World = this;
        c.ShapeDirty = true;
        _colliders.Add(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        DetachShapes(c);
    }

    internal void ColliderActivityChanged(Collider c)
    {
        if (!c.Enabled) DetachShapes(c);
        else c.ShapeDirty = true;
    }

    internal void RegisterJoint(Joint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        j.World = this;
        j.NeedsRebuild = true;
        _joints.Add(j);
    }

    internal void UnregisterJoint(Joint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        _joints.Remove(j);
        TeardownJoint(j);
    }

    internal void ConnectionsChanged() => _connectionsDirty = true;

    internal void RefreshMass(RigidBody b)
    {
        if (b.Body != null) UpdateMass(b);
    }

    internal void Warn(string message)
    {
        try { Log(message); } catch (Exception) { /* a broken log must not stop the step */ }
    }

    // ---- queries ----

    /// <summary>
    /// The nearest collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>. Triggers are skipped unless <paramref name="includeTriggers"/>.
    /// A ray starting inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = false)
    {
        hit = default;
        if (!Conv.Finite(origin) || !Conv.Finite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        SyncStructure();
        var dir = Vector3.Normalize(direction);
        _rayIncludeTriggers = includeTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var col)) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.N(), lambda, col);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        return c.IsActive && (_rayIncludeTriggers || !c.IsTrigger);
    }

    // ---- the step ----

    /// <summary>Simulates one physics step of <paramref name="dt"/> seconds and delivers its reports.</summary>
    public void Step(float dt)
    {
        if (_world.IsDisposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        if (_inStep) throw new InvalidOperationException("the physics world is already stepping");
        if (Paused)
        {
            foreach (var b in _bodies) b.DropStepInput();
            return;
        }
        _inStep = true;
        try
        {
            if (StepLength != dt)
            {
                StepLength = dt;
                foreach (var b in _bodies) b.ApplyDamping();
            }
            int iterations = Math.Max(1, _runtime?.App.PhysicsSolverIterations ?? 8);
            if (iterations != _solverIterations)
            {
                _solverIterations = iterations;
                _world.SolverIterations = (iterations, Math.Max(1, iterations / 2));
            }

            SyncStructure();
            BeforeStep(dt);
            _stepIndex++;
            _reporter.BeginStep(_stepIndex);
            _world.Step(dt, MultiThreaded);
            AfterStep(dt);
            _reporter.CollectStep(StepLength);
        }
        finally { _inStep = false; }
        Deliver();
    }

    private void SyncStructure()
    {
        if (_bodyOrderDirty) SortBodies();
        foreach (var b in _bodies)
            if (b.Body == null) CreateBody(b);
        foreach (var c in _colliders) SyncCollider(c);
        foreach (var b in _bodies)
            if (b.MassDirty && b.Body != null) UpdateMass(b);
        foreach (var j in _joints)
            if (j.NeedsRebuild && !j.IsBroken) BuildJoint(j);
        if (_connectionsDirty) RebuildConnections();
    }

    private void SortBodies()
    {
        foreach (var b in _bodies)
        {
            int d = 0;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) d++;
            b.Depth = d;
        }
        // Parents are written before their children so a child's world placement is not shifted afterwards.
        _bodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _bodyOrderDirty = false;
    }

    private void CreateBody(RigidBody b)
    {
        var jb = _world.CreateRigidBody();
        b.Configure(jb);
        b.MassDirty = true;
        UpdateFriction(b);
    }

    private void RemoveJitterBody(JBody body)
    {
        if (body.IsValid) _world.Remove(body);
    }

    private RigidBody? FindOwner(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb != null && rb.Registered && rb.Body != null) return rb;
        }
        return null;
    }

    private void SyncCollider(Collider c)
    {
        if (!c.Enabled)
        {
            if (c.Shapes.Count > 0) DetachShapes(c);
            return;
        }
        var owner = FindOwner(c);
        var t = c.Transform;
        Vector3 offset;
        Quaternion rotation;
        if (owner != null)
        {
            if (ReferenceEquals(owner.GameObject, c.GameObject)) { offset = Vector3.Zero; rotation = Quaternion.Identity; }
            else
            {
                var inv = Quaternion.Conjugate(owner.Transform.Rotation);
                offset = Vector3.Transform(t.Position - owner.Transform.Position, inv);
                rotation = Quaternion.Normalize(inv * t.Rotation);
            }
        }
        else { offset = Vector3.Zero; rotation = Quaternion.Identity; }

        var scale = t.LossyScale;
        bool rebuild = c.ShapeDirty || !ReferenceEquals(owner, c.Owner) || c.Shapes.Count == 0
            || Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f
            || Vector3.DistanceSquared(offset, c.BuiltOffset) > 1e-8f
            || MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 0.999999f;
        if (owner == null && c is MeshCollider && !rebuild)
            rebuild = Vector3.DistanceSquared(t.Position, c.StaticPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(t.Rotation, c.StaticRotation)) < 0.999999f;

        if (rebuild)
        {
            DetachShapes(c);
            c.BuiltScale = scale;
            c.BuiltOffset = offset;
            c.BuiltRotation = rotation;
            c.ShapeDirty = false;
            if (c is MeshCollider)
            {
                // Meshes are built in world space on a static body at the origin.
                c.BuildShapes(scale, t.Position, t.Rotation, c.Shapes);
                c.StaticPosition = t.Position;
                c.StaticRotation = t.Rotation;
            }
            else c.BuildShapes(scale, offset, rotation, c.Shapes);
            if (c.Shapes.Count == 0) return;
            if (owner != null)
            {
                c.Owner = owner;
                owner.Colliders.Add(c);
                foreach (var s in c.Shapes) { owner.Body!.AddShape(s, MassInertiaUpdateMode.Preserve); _shapeOwners[s.ShapeId] = c; }
                owner.MassDirty = true;
                UpdateFriction(owner);
            }
            else
            {
                var sb = _world.CreateRigidBody();
                sb.Tag = c;
                if (c is not MeshCollider)
                {
                    sb.Position = t.Position.J();
                    sb.Orientation = Conv.SafeNormalise(t.Rotation).J();
                    c.StaticPosition = t.Position;
                    c.StaticRotation = t.Rotation;
                }
                sb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                sb.MotionType = MotionType.Static;
                // Asleep from the start: with sleeping off for the world, a static body stayed awake,
                // so its shapes were refitted in the broad phase every step and every pair of
                // touching stage pieces (170 a step on the docks) was enumerated and turned away.
                // Moving it (a static volume following its object) still updates its place there,
                // and a pair with an awake body is tested as before.
                if (sb.Island != null) _world.ForceSleepIsland(sb.Island);
                foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
                c.StaticBody = sb;
                ApplyMaterial(sb, c.MaterialOrNull);
                c.MaterialVersion = c.MaterialOrNull?.Version ?? 0;
            }
            return;
        }

        if (owner == null && c.StaticBody != null && c is not MeshCollider)
        {
            // Static volumes follow their object when game code moves it (a rising vortex, say).
            var pos = t.Position;
            var rot = t.Rotation;
            if (Vector3.DistanceSquared(pos, c.StaticPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(rot, c.StaticRotation)) < 0.9999999f)
            {
                c.StaticBody.Position = pos.J();
                c.StaticBody.Orientation = Conv.SafeNormalise(rot).J();
                c.StaticPosition = pos;
                c.StaticRotation = rot;
            }
        }

        int version = c.MaterialOrNull?.Version ?? 0;
        if (version != c.MaterialVersion)
        {
            c.MaterialVersion = version;
            if (c.Owner != null) UpdateFriction(c.Owner);
            else if (c.StaticBody != null) ApplyMaterial(c.StaticBody, c.MaterialOrNull);
            RefreshPairFriction(c);
        }
    }

    private void DetachShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        if (_world.IsDisposed) { c.Shapes.Clear(); c.Owner = null; c.StaticBody = null; return; }
        if (c.Owner != null)
        {
            var body = c.Owner.Body;
            if (body != null && body.IsValid)
                foreach (var s in c.Shapes)
                    if (s.RigidBody == body) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.Owner.Colliders.Remove(c);
            c.Owner.MassDirty = true;
            c.Owner = null;
        }
        if (c.StaticBody != null)
        {
            RemoveJitterBody(c.StaticBody);
            c.StaticBody = null;
        }
        c.Shapes.Clear();
        c.ShapeDirty = true;
    }

    private static void UpdateMass(RigidBody b)
    {
        var body = b.Body!;
        b.MassDirty = false;
        var sum = new JSymmetricMatrix();
        float shapeMass = 0f;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var inertia, out _, out float m);
                sum = new JSymmetricMatrix(sum.M11 + inertia.M11, sum.M12 + inertia.M12, sum.M13 + inertia.M13,
                    sum.M22 + inertia.M22, sum.M23 + inertia.M23, sum.M33 + inertia.M33);
                shapeMass += m;
            }
        }
        float mass = b.Mass;
        // Without solid shapes the body turns like a ball of half a unit across.
        var final = shapeMass > 1e-9f ? JSymmetricMatrix.Multiply(sum, mass / shapeMass) : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f);
        try { body.SetMassInertia(final, mass); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass * 0.1f), mass); }
    }

    private static void UpdateFriction(RigidBody b)
    {
        if (b.Body == null) return;
        PhysicsMaterial? m = null;
        foreach (var c in b.Colliders)
            if (!c.IsTrigger && c.MaterialOrNull != null) { m = c.MaterialOrNull; break; }
        ApplyMaterial(b.Body, m);
    }

    private static void ApplyMaterial(JBody body, PhysicsMaterial? m)
    {
        body.Friction = m?.DynamicFriction ?? 0.6f;
        body.Restitution = m?.Bounciness ?? 0f;
    }

    // Pairs that already touch keep the friction they were made with unless told.
    private void RefreshPairFriction(Collider c)
    {
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (!ReferenceEquals(a, c) && !ReferenceEquals(b, c)) continue;
            cd.Friction = PairFriction(a, b);
            cd.Restitution = MathF.Max(a.MaterialOrNull?.Bounciness ?? 0f, b.MaterialOrNull?.Bounciness ?? 0f);
        }
    }

    /// <summary>The friction of a touch between two colliders: the larger of theirs, or the smaller when either material combines by the minimum.</summary>
    internal static float PairFriction(Collider a, Collider b)
    {
        float fa = FrictionOf(a), fb = FrictionOf(b);
        return CombinesByMinimum(a, b) ? MathF.Min(fa, fb) : MathF.Max(fa, fb);
    }

    internal static bool CombinesByMinimum(Collider a, Collider b) =>
        a.MaterialOrNull?.Combine == FrictionCombine.Minimum || b.MaterialOrNull?.Combine == FrictionCombine.Minimum;

    private static float FrictionOf(Collider c)
    {
        if (c.Owner?.Body is { } body) return body.Friction;
        return c.MaterialOrNull?.DynamicFriction ?? 0.6f;
    }

    private void BuildJoint(Joint j)
    {
        TeardownJoint(j);
        var own = j.Body;
        if (own == null || own.Body == null) return;
        var other = j.ConnectedBody;
        JBody body1;
        // A connected body that is gone or out of the world leaves the joint idle; only no body at all means the world.
        if (other is null) body1 = _world.NullBody;
        else if (other.IsDestroyed || other.Body == null) return;
        else body1 = other.Body;
        j.Build(_world, body1, own.Body, StepLength / _world.SubstepCount);
        j.BuiltBody1 = body1;
        j.BuiltBody2 = own.Body;
        j.Built = true;
        j.NeedsRebuild = false;
        _connectionsDirty = true;
    }

    internal void TeardownJoint(Joint j)
    {
        if (j.Built && !_world.IsDisposed) j.Teardown(_world);
        j.Built = false;
        j.BuiltBody1 = j.BuiltBody2 = null;
        j.NeedsRebuild = true;
        _connectionsDirty = true;
    }

    private void RebuildConnections()
    {
        _connected.Clear();
        foreach (var j in _joints)
        {
            if (!j.Built || j.EnableCollision || j.BuiltBody1 == null || j.BuiltBody2 == null) continue;
            ulong a = j.BuiltBody1.RigidBodyId, b = j.BuiltBody2.RigidBodyId;
            _connected.Add(a < b ? (a, b) : (b, a));
        }
        _connectionsDirty = false;
    }

    private void BeforeStep(float dt)
    {
        foreach (var b in _bodies)
        {
            var body = b.Body;
            if (body == null) continue;
            var t = b.Transform;
            // Placement changed from outside since our last write: teleport.
            var pos = t.Position;
            var rot = t.Rotation;
            if (Vector3.DistanceSquared(pos, b.WrittenPosition) > 1e-8f)
            {
                body.Position = pos.J();
                b.WrittenPosition = pos;
                b.Unpark();
            }
            if (MathF.Abs(Quaternion.Dot(rot, b.WrittenRotation)) < 0.999999f)
            {
                body.Orientation = Conv.SafeNormalise(rot).J();
                b.WrittenRotation = rot;
            }
            if (b.ParkedOutside)
            {
                b.SubstepVelocity = b.SubstepAngularVelocity = Vector3.Zero;
                b.SubstepPosition = pos;
                b.HasMovePosition = b.HasMoveRotation = false;
                b.StepAcceleration = b.StepAngularAcceleration = b.StepTorque = Vector3.Zero;
                b.HasStepForces = false;
                continue;
            }

            // Continuous pushes go in as one velocity change before the step, so that continuous collision
            // sees the speed they give (a punch is caught in the step it is thrown).
            if (b.HasStepForces && body.MotionType == MotionType.Dynamic)
            {
                body.Velocity = (body.Velocity.N() + b.StepAcceleration * dt).J();
                var w = b.StepAngularAcceleration;
                if (b.StepTorque != Vector3.Zero) w += b.ApplyInverseInertia(b.StepTorque);
                if (w != Vector3.Zero) body.AngularVelocity = (body.AngularVelocity.N() + b.FreezeMask(w) * dt).J();
            }
            b.StepAcceleration = b.StepAngularAcceleration = b.StepTorque = Vector3.Zero;
            b.HasStepForces = false;

            b.MoveApplied = b.RotateApplied = false;
            if (b.HasMovePosition)
            {
                b.HasMovePosition = false;
                var v = body.Velocity.N();
                var mv = (b.MoveTarget - body.Position.N()) / dt;
                if (Conv.Finite(mv))
                {
                    b.VelocityBeforeMove = v;
                    b.MoveVelocity = mv;
                    body.Velocity = (v + mv).J();
                    b.MoveApplied = true;
                }
            }
            if (b.HasMoveRotation)
            {
                b.HasMoveRotation = false;
                var current = body.Orientation.N();
                var delta = b.MoveRotationTarget * Quaternion.Conjugate(current);
                if (delta.W < 0f) delta = -delta;
                float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
                var w = Vector3.Zero;
                if (s > 1e-7f)
                {
                    float angle = 2f * MathF.Atan2(s, delta.W);
                    w = new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt);
                }
                w = b.FreezeMask(w);
                if (Conv.Finite(w))
                {
                    var wv = body.AngularVelocity.N();
                    b.AngularVelocityBeforeMove = wv;
                    b.MoveAngularVelocity = w;
                    body.AngularVelocity = (wv + w).J();
                    b.RotateApplied = true;
                }
            }
            // First touches report the speeds the bodies had going into the step: by the time a
            // touch is seen its impulses have already changed them. A dynamic body's carry (a move
            // toward a placement, taken back after the step) is placement, not speed: a fighter that
            // snaps round to face its way does not strike what its side brushes.
            bool dynamic = body.MotionType == MotionType.Dynamic;
            b.SubstepVelocity = body.Velocity.N() - (dynamic && b.MoveApplied ? b.MoveVelocity : Vector3.Zero);
            b.SubstepAngularVelocity = body.AngularVelocity.N() - (dynamic && b.RotateApplied ? b.MoveAngularVelocity : Vector3.Zero);
            b.SubstepPosition = body.Position.N();
        }
    }

    private void AfterStep(float dt)
    {
        var bounds = WorldBounds;
        foreach (var b in _bodies)
        {
            var body = b.Body;
            if (body == null || b.ParkedOutside) continue;

            if (b.MoveApplied) body.Velocity = TakeBack(body.Velocity.N(), b.MoveVelocity, b.VelocityBeforeMove).J();
            if (b.RotateApplied) body.AngularVelocity = TakeBack(body.AngularVelocity.N(), b.MoveAngularVelocity, b.AngularVelocityBeforeMove).J();
            b.MoveApplied = b.RotateApplied = false;
            b.StepAcceleration = b.StepAngularAcceleration = b.StepTorque = Vector3.Zero;
            b.HasStepForces = false;

            var pos = body.Position.N();
            var rot = body.Orientation.N();
            if (!Conv.Finite(pos) || !Conv.Finite(rot) || !Conv.Finite(body.Velocity.N()) || !Conv.Finite(body.AngularVelocity.N()))
            {
                b.Warn("the solver produced a non-finite state; the body was put back where it was");
                body.Position = b.WrittenPosition.J();
                body.Orientation = Conv.SafeNormalise(b.WrittenRotation).J();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            if (!bounds.Contains(pos))
            {
                b.ParkedOutside = true;
                body.MotionType = MotionType.Static;
                _leftWorld.Add(b);
                if (!_warned) { _warned = true; Warn($"{b} left the world bounds at {pos} and is held still"); }
            }
            var t = b.Transform;
            t.SetPositionAndRotation(pos, rot);
            b.WrittenPosition = t.Position;
            b.WrittenRotation = t.Rotation;
        }
    }

    // The move's own velocity goes again after the step; what the step took from it along the move
    // (friction, a wall in the way) is not charged to the body, so a stopped move leaves no backward drift.
    private static Vector3 TakeBack(Vector3 after, Vector3 move, Vector3 before)
    {
        var own = after - move;
        float len = move.Length();
        if (len < 1e-6f) return own;
        var d = move / len;
        float floor = MathF.Min(Vector3.Dot(before, d), 0f);
        float along = Vector3.Dot(own, d);
        if (along < floor) own += d * (floor - along);
        return own;
    }

    // ---- delivery ----

    // Touches, overlaps and broken joints first, then the bodies that left the world.
    private void Deliver()
    {
        try
        {
            _reporter.Deliver();
            foreach (var b in _leftWorld)
            {
                try { BodyLeftWorld?.Invoke(b); }
                catch (Exception e) { _runtime?.ReportException(e, b); }
            }
        }
        finally { _leftWorld.Clear(); }
    }

    // ---- filters (may run on worker threads: read only, except the locked overlap list) ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (Excluded(a.RigidBody, b.RigidBody)) return false;
        if (!_shapeOwners.TryGetValue(a.ShapeId, out var ca) || !_shapeOwners.TryGetValue(b.ShapeId, out var cb)) return false;
        if (!ca.IsActive || !cb.IsActive) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        if (ca.IsTrigger == cb.IsTrigger) return false;
        // A trigger only needs to know whether it overlaps: a plain intersection test answers that
        // here, so the library's contact search, with its penetration depth and contact points,
        // never runs for most triggers (the pit under a stage and the spawn volumes overlap fighters'
        // feet most of the match). A pair with continuous collision goes the library's way: its
        // sweep reports the overlap a fast body would reach within the step (a punch's trigger
        // meets what the fist is about to strike, in the same step as the fist).
        if (a.RigidBody.EnableCcd || b.RigidBody.EnableCcd) return true;
        if (TriggerOverlaps(a, b))
        {
            if (ca.IsTrigger) _reporter.AddOverlap(ca, cb);
            else _reporter.AddOverlap(cb, ca);
        }
        return false;
    }

    // The pairs the library itself would test: at least one body awake and one dynamic. Their
    // bounding boxes overlap already: the library asks this filter only about such pairs.
    private static bool TriggerOverlaps(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (!da.IsActive && !db.IsActive) return false;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    /// <summary>Whether two bodies' shapes may touch at all (not of one ignore group, not joined); a query without side effects, for tools.</summary>
    internal bool MayTouch(JBody a, JBody b) => !Excluded(a, b);

    private bool Excluded(JBody? a, JBody? b)
    {
        if (a == null || b == null) return false;
        if (a.Tag is RigidBody ra && b.Tag is RigidBody rb && ra.IgnoreGroup != 0 && ra.IgnoreGroup == rb.IgnoreGroup) return true;
        ulong ia = a.RigidBodyId, ib = b.RigidBodyId;
        return _connected.Count > 0 && _connected.Contains(ia < ib ? (ia, ib) : (ib, ia));
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Excluded pairs, and triggers without continuous collision, were answered before the contact search.
        if (!_shapeOwners.TryGetValue(shapeA.ShapeId, out var ca) || !_shapeOwners.TryGetValue(shapeB.ShapeId, out var cb)) return false;
        if (!ca.IsActive || !cb.IsActive) return false;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            if (ca.IsTrigger) _reporter.AddOverlap(ca, cb);
            else _reporter.AddOverlap(cb, ca);
            return false;
        }
        if (ContactFilter != null && !ContactFilter(ca, cb)) return false;
        return _defaultFilter == null || _defaultFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}

/// <summary>Hooks the physics layer into a game loop.</summary>
public static class Physics
{
    /// <summary>
    /// Makes <see cref="GameObject.CreateCube"/> give cubes a box collider in <paramref name="runtime"/>.
    /// Called by the host at start-up and by every physics world when it is made; safe to repeat.
    /// </summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.PrimitiveHook == null || runtime.PrimitiveHook == s_hook) runtime.PrimitiveHook = s_hook;
    }

    private static readonly Action<GameObject, Rendering.PrimitiveShape> s_hook = (go, shape) =>
    {
        if (shape == Rendering.PrimitiveShape.Cube && go.GetComponent<Collider>() == null) go.AddComponent(new BoxCollider());
    };
}
