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

    private readonly Dictionary<ArbiterKey, Pair> _pairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<ArbiterKey> _endedKeys = new();
    private readonly List<ContactSlot> _contactOrder = new();
    private readonly Dictionary<(int, int), Touch> _touches = new();
    private readonly Stack<Touch> _touchPool = new();
    private readonly List<(int, int)> _endedTouches = new();
    private readonly Dictionary<(int, int), TriggerPair> _triggerPairs = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<(int, int)> _endedTriggers = new();
    private readonly List<(Collider trigger, Collider other)> _overlaps = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly object _overlapLock = new();
    private readonly List<Report> _reports = new();
    private readonly List<(Joint joint, float force)> _broken = new();
    private readonly List<RigidBody> _leftWorld = new();
    private readonly List<Behaviour> _receivers = new();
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
        _world.PostSubStep += OnPostSubStep;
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
            _overlaps.Clear();
            foreach (var j in _joints) { j.PeakForce = 0f; j.PeakTorque = 0f; }
            _stepIndex++;
            _world.Step(dt, MultiThreaded);
            AfterStep(dt);
            CollectContacts();
            CollectTriggers();
            CollectBreaks();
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
            cd.Friction = MathF.Max(FrictionOf(a), FrictionOf(b));
            cd.Restitution = MathF.Max(a.MaterialOrNull?.Bounciness ?? 0f, b.MaterialOrNull?.Bounciness ?? 0f);
        }
    }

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

    private void TeardownJoint(Joint j)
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

    private void OnPostSubStep(TimeStep ts)
    {
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
            if (used == 0) continue;
            var pair = GetPair(cd.Key);
            if (pair == null) continue;
            var imp = Vector3.Zero;
            if ((used & 1) != 0) imp += ContactImpulse(ref cd.Contact0);
            if ((used & 2) != 0) imp += ContactImpulse(ref cd.Contact1);
            if ((used & 4) != 0) imp += ContactImpulse(ref cd.Contact2);
            if ((used & 8) != 0) imp += ContactImpulse(ref cd.Contact3);
            pair.Impulse += imp;
            if (!pair.Touching && imp.LengthSquared() > 0f)
            {
                pair.Touching = true;
                if (!pair.WasTouching)
                {
                    ref var c0 = ref FirstUsed(ref cd, used);
                    pair.RelativeVelocity = PointVelocity(pair.B.Owner, c0.RelativePosition2) - PointVelocity(pair.A.Owner, c0.RelativePosition1);
                    pair.HasRelativeVelocity = true;
                }
            }
        }

        foreach (var j in _joints)
        {
            if (!j.Built) continue;
            // Summed over the substeps and divided by the step afterwards: the step's average load, so a
            // push handed over at the start of the step counts as the force it stands for.
            j.Measure(1f, out float f, out float t);
            j.PeakForce += f;
            j.PeakTorque += t;
        }
    }

    private static ref ContactData.Contact FirstUsed(ref ContactData cd, uint used)
    {
        if ((used & 1) != 0) return ref cd.Contact0;
        if ((used & 2) != 0) return ref cd.Contact1;
        if ((used & 4) != 0) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private static Vector3 ContactImpulse(ref ContactData.Contact c) =>
        c.Normal.N() * c.Impulse + c.Tangent1.N() * c.TangentImpulse1 + c.Tangent2.N() * c.TangentImpulse2;

    private static Vector3 PointVelocity(RigidBody? b, JVector r) =>
        b == null ? Vector3.Zero : b.SubstepVelocity + Vector3.Cross(b.SubstepAngularVelocity, r.N());

    private Pair? GetPair(ArbiterKey key)
    {
        if (_pairs.TryGetValue(key, out var p)) return p;
        if (!_shapeOwners.TryGetValue(key.Key1, out var a) || !_shapeOwners.TryGetValue(key.Key2, out var b)) return null;
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.Reset(a, b);
        _pairs[key] = p;
        return p;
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

    private void CollectContacts()
    {
        var contacts = _world.RawData.Contacts;
        // The solver's contact buffer is laid out in an order that differs from one process to the next;
        // taken in a fixed order (by collider, then shape), touches sum the same and reports go out the same,
        // so a seeded game repeats.
        _contactOrder.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A contact may have pushed in a substep and come apart by the end of the step: it still touched.
            uint valid = (cd.UsageMask & 0xF) | ((cd.UsageMask >> 4) & 0xF);
            if (valid == 0) continue;
            var pair = GetPair(cd.Key);
            if (pair == null) continue;
            int a = pair.A.InstanceId, b = pair.B.InstanceId;
            _contactOrder.Add(new ContactSlot(Math.Min(a, b), Math.Max(a, b), Math.Min(cd.Key.Key1, cd.Key.Key2), Math.Max(cd.Key.Key1, cd.Key.Key2), i, valid, pair));
        }
        _contactOrder.Sort();
        foreach (var slot in _contactOrder)
        {
            ref var cd = ref contacts[slot.Index];
            uint valid = slot.Valid;
            var pair = slot.Pair;
            pair.Seen = _stepIndex;
            // Predicted contacts of fast bodies count only once they pushed; plain ones count while present.
            bool ccd = (pair.A.Owner?.ContinuousCollision ?? false) || (pair.B.Owner?.ContinuousCollision ?? false);
            if (!ccd) pair.Touching = true;
            if (!pair.Touching || !pair.A.IsActive || !pair.B.IsActive) continue;

            // Shape pairs are reported per pair of colliders: a body crossing the triangles of a mesh, or
            // touching two shapes of one collider, keeps one touch going.
            bool flip = pair.A.InstanceId > pair.B.InstanceId;
            var ca = flip ? pair.B : pair.A;
            var cb = flip ? pair.A : pair.B;
            var touch = GetTouch(ca, cb);
            if (touch.Seen != _stepIndex)
            {
                touch.Seen = _stepIndex;
                touch.Impulse = Vector3.Zero;
                touch.PointsA.Clear();
                touch.PointsB.Clear();
            }
            touch.Impulse += flip ? -pair.Impulse : pair.Impulse;
            if (!touch.Was && !touch.HasRelativeVelocity && pair.HasRelativeVelocity)
            {
                touch.RelativeVelocity = flip ? -pair.RelativeVelocity : pair.RelativeVelocity;
                touch.HasRelativeVelocity = true;
            }
            var p1 = cd.Body1.Data.Position.N();
            var p2 = cd.Body2.Data.Position.N();
            var onA = flip ? touch.PointsB : touch.PointsA;
            var onB = flip ? touch.PointsA : touch.PointsB;
            if ((valid & 1) != 0) AddPoints(onA, onB, ref cd.Contact0, p1, p2);
            if ((valid & 2) != 0) AddPoints(onA, onB, ref cd.Contact1, p1, p2);
            if ((valid & 4) != 0) AddPoints(onA, onB, ref cd.Contact2, p1, p2);
            if ((valid & 8) != 0) AddPoints(onA, onB, ref cd.Contact3, p1, p2);
        }

        _endedKeys.Clear();
        foreach (var (key, pair) in _pairs)
        {
            bool touching = pair.Touching && pair.Seen == _stepIndex;
            pair.WasTouching = touching;
            pair.Touching = false;
            pair.HasRelativeVelocity &= touching;
            pair.Impulse = Vector3.Zero;
            if (pair.Seen != _stepIndex) _endedKeys.Add(key);
        }
        foreach (var key in _endedKeys)
        {
            _pairPool.Push(_pairs[key]);
            _pairs.Remove(key);
        }

        _endedTouches.Clear();
        foreach (var (key, t) in _touches)
        {
            bool active = t.A.IsActive && t.B.IsActive;
            bool now = t.Seen == _stepIndex && active;
            // Crossing from one triangle of a mesh to the next can leave a step without a contact; a touch
            // with a mesh rides over one such step before it ends.
            if (!now && t.Was && active && !t.Grace && (t.A is MeshCollider || t.B is MeshCollider))
            {
                t.Grace = true;
                continue;
            }
            t.Grace = false;
            if (now)
            {
                if (!t.Was)
                {
                    if (!t.HasRelativeVelocity)
                    {
                        var at = t.PointsA.Count > 0 ? t.PointsA[0] : Vector3.Zero;
                        t.RelativeVelocity = StepVelocity(t.B.Owner, at) - StepVelocity(t.A.Owner, at);
                        t.HasRelativeVelocity = true;
                    }
                    _reports.Add(new Report(ReportKind.ContactBegin, t, null));
                }
                _reports.Add(new Report(ReportKind.ContactStay, t, null));
            }
            else
            {
                if (t.Was) _reports.Add(new Report(ReportKind.ContactEnd, t, null));
                _endedTouches.Add(key);
            }
            t.Was = now;
        }
        // Ended touches go back to the pool after their reports are out (see Deliver).
        foreach (var key in _endedTouches) _touches.Remove(key);
    }

    private Touch GetTouch(Collider a, Collider b)
    {
        var key = (a.InstanceId, b.InstanceId);
        if (_touches.TryGetValue(key, out var t)) return t;
        t = _touchPool.Count > 0 ? _touchPool.Pop() : new Touch();
        t.Reset(a, b);
        _touches[key] = t;
        return t;
    }

    private static Vector3 StepVelocity(RigidBody? b, Vector3 point) =>
        b == null ? Vector3.Zero : b.SubstepVelocity + Vector3.Cross(b.SubstepAngularVelocity, point - b.SubstepPosition);

    private static void AddPoints(List<Vector3> onA, List<Vector3> onB, ref ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        // Each side is told the point on its own surface: where it was struck.
        onA.Add(p1 + c.RelativePosition1.N());
        onB.Add(p2 + c.RelativePosition2.N());
    }

    // The solver pairs shapes only when one side is dynamic; a kinematic body crossing a trigger that has
    // no dynamic body of its own is found here, after the step.
    private void FindKinematicOverlaps()
    {
        foreach (var b in _bodies)
        {
            if (!b.IsKinematic || b.Body is not { } body) continue;
            foreach (var c in b.Colliders)
            {
                if (!c.IsActive) continue;
                foreach (var s in c.Shapes)
                {
                    _candidates.Clear();
                    var box = s.WorldBoundingBox;
                    _world.DynamicTree.Query(_candidates, box);
                    foreach (var proxy in _candidates)
                    {
                        if (proxy is not RigidBodyShape o || o.RigidBody is not { } ob || ob == body) continue;
                        if (ob.MotionType == MotionType.Dynamic) continue;
                        if (!_shapeOwners.TryGetValue(o.ShapeId, out var oc) || !oc.IsActive || oc.IsTrigger == c.IsTrigger) continue;
                        var sa = s;
                        var sb = o;
                        var qa = body.Orientation;
                        var qb = ob.Orientation;
                        var pa = body.Position;
                        var pb = ob.Position;
                        if (!NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb)) continue;
                        _overlaps.Add(c.IsTrigger ? (c, oc) : (oc, c));
                    }
                }
            }
        }
    }

    private static readonly Comparison<(Collider trigger, Collider other)> s_overlapOrder = static (x, y) =>
    {
        int c = x.trigger.InstanceId.CompareTo(y.trigger.InstanceId);
        return c != 0 ? c : x.other.InstanceId.CompareTo(y.other.InstanceId);
    };

    private void CollectTriggers()
    {
        FindKinematicOverlaps();
        // The solver finds overlaps in an order that changes between processes (and between worker threads);
        // reports go out in a fixed one so runs repeat.
        _overlaps.Sort(s_overlapOrder);
        foreach (var (trigger, other) in _overlaps)
        {
            if (!trigger.IsActive || !other.IsActive) continue;
            var key = (trigger.InstanceId, other.InstanceId);
            if (!_triggerPairs.TryGetValue(key, out var tp))
            {
                tp = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
                tp.Trigger = trigger;
                tp.Other = other;
                tp.Inside = false;
                _triggerPairs[key] = tp;
            }
            tp.Seen = _stepIndex;
        }
        _endedTriggers.Clear();
        foreach (var (key, tp) in _triggerPairs)
        {
            bool inside = tp.Seen == _stepIndex && tp.Trigger.IsActive && tp.Other.IsActive;
            if (inside)
            {
                if (!tp.Inside) _reports.Add(new Report(ReportKind.TriggerBegin, null, tp));
                _reports.Add(new Report(ReportKind.TriggerStay, null, tp));
            }
            else
            {
                if (tp.Inside) _reports.Add(new Report(ReportKind.TriggerEnd, null, tp));
                _endedTriggers.Add(key);
            }
            tp.Inside = inside;
        }
        foreach (var key in _endedTriggers) _triggerPairs.Remove(key);
    }

    private void CollectBreaks()
    {
        float inv = 1f / StepLength;
        foreach (var j in _joints)
        {
            if (!j.Built || j.IsBroken) continue;
            j.PeakForce *= inv;
            j.PeakTorque *= inv;
            // A load past the limit must hold for two steps running (limits at zero break at once): the
            // solver pulling a stretched chain back together gives one-step spikes many times the load
            // the joint really carries, and a limb must not come off a body merely landing on the floor.
            bool over = j.ShouldBreak(j.PeakForce, j.PeakTorque);
            bool wasOver = j.OverLimit;
            j.OverLimit = over;
            if (!over || (!wasOver && !j.BreaksAtOnce)) continue;
            j.IsBroken = true;
            _broken.Add((j, MathF.Max(j.PeakForce, j.PeakTorque)));
        }
        foreach (var (j, _) in _broken) TeardownJoint(j);
    }

    // ---- delivery ----

    private void Deliver()
    {
        try
        {
            for (int i = 0; i < _reports.Count; i++)
            {
                var r = _reports[i];
                switch (r.Kind)
                {
                    case ReportKind.ContactBegin:
                    case ReportKind.ContactStay:
                    case ReportKind.ContactEnd:
                        DeliverContact(r.Kind, r.Touch!);
                        break;
                    default:
                        DeliverTrigger(r.Kind, r.Trigger!);
                        break;
                }
            }
            foreach (var (j, force) in _broken)
            {
                CollectReceivers(j.GameObject, null);
                foreach (var b in _receivers) Guard(b, () => b.OnJointBroke(force));
                if (_runtime != null && !j.IsDestroyed) _runtime.Destroy(j, 0f);
            }
            foreach (var b in _leftWorld)
            {
                try { BodyLeftWorld?.Invoke(b); }
                catch (Exception e) { _runtime?.ReportException(e, b); }
            }
        }
        finally
        {
            foreach (var r in _reports)
                if (r.Kind == ReportKind.ContactEnd && r.Touch != null) _touchPool.Push(r.Touch);
            _reports.Clear();
            _broken.Clear();
            _leftWorld.Clear();
        }
    }

    private void DeliverContact(ReportKind kind, Touch pair)
    {
        var ca = pair.ContactA;
        ca.This = pair.A; ca.Other = pair.B; ca.OtherBody = pair.B.Owner;
        ca.RelativeVelocity = pair.RelativeVelocity;
        ca.Impulse = -pair.Impulse;
        Fill(ca.Points, pair.PointsA);
        var cb = pair.ContactB;
        cb.This = pair.B; cb.Other = pair.A; cb.OtherBody = pair.A.Owner;
        cb.RelativeVelocity = -pair.RelativeVelocity;
        cb.Impulse = pair.Impulse;
        Fill(cb.Points, pair.PointsB);

        CollectReceivers(pair.A.GameObject, pair.A.Owner);
        Send(kind, ca);
        CollectReceivers(pair.B.GameObject, pair.B.Owner);
        Send(kind, cb);
    }

    private static void Fill(List<Vector3> into, List<Vector3> from)
    {
        into.Clear();
        into.AddRange(from);
    }

    private void Send(ReportKind kind, Contact c)
    {
        foreach (var b in _receivers)
        {
            try
            {
                switch (kind)
                {
                    case ReportKind.ContactBegin: b.OnContactBegin(c); break;
                    case ReportKind.ContactStay: b.OnContactStay(c); break;
                    default: b.OnContactEnd(c); break;
                }
            }
            catch (Exception e) { _runtime?.ReportException(e, b); }
        }
    }

    private void DeliverTrigger(ReportKind kind, TriggerPair tp)
    {
        CollectReceivers(tp.Trigger.GameObject, tp.Trigger.Owner);
        SendTrigger(kind, tp.Other);
        CollectReceivers(tp.Other.GameObject, tp.Other.Owner);
        SendTrigger(kind, tp.Trigger);
    }

    private void SendTrigger(ReportKind kind, Collider other)
    {
        foreach (var b in _receivers)
        {
            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerBegin: b.OnTriggerBegin(other); break;
                    case ReportKind.TriggerStay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerEnd(other); break;
                }
            }
            catch (Exception e) { _runtime?.ReportException(e, b); }
        }
    }

    // Behaviours on the collider's object and, when the collider sits on a child of its body, on the body's object.
    private void CollectReceivers(GameObject go, RigidBody? body)
    {
        _receivers.Clear();
        if (go.IsDestroyed) return;
        AddReceivers(go);
        if (body is not null && !body.IsDestroyed && !ReferenceEquals(body.GameObject, go)) AddReceivers(body.GameObject);
    }

    private void AddReceivers(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled) _receivers.Add(b);
    }

    private void Guard(Behaviour b, Action a)
    {
        try { a(); }
        catch (Exception e) { _runtime?.ReportException(e, b); }
    }

    // ---- filters (may run on worker threads: read only, except the locked overlap list) ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        return !Excluded(a.RigidBody, b.RigidBody);
    }

    private bool Excluded(JBody? a, JBody? b)
    {
        if (a == null || b == null) return false;
        if (a.Tag is RigidBody ra && b.Tag is RigidBody rb && ra.IgnoreGroup != 0 && ra.IgnoreGroup == rb.IgnoreGroup) return true;
        ulong ia = a.RigidBodyId, ib = b.RigidBodyId;
        return _connected.Count > 0 && _connected.Contains(ia < ib ? (ia, ib) : (ib, ia));
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!_shapeOwners.TryGetValue(shapeA.ShapeId, out var ca) || !_shapeOwners.TryGetValue(shapeB.ShapeId, out var cb)) return false;
        if (!ca.IsActive || !cb.IsActive) return false;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            if (ca.IsTrigger != cb.IsTrigger)
            {
                lock (_overlapLock) _overlaps.Add(ca.IsTrigger ? (ca, cb) : (cb, ca));
            }
            return false;
        }
        if (Excluded(shapeA.RigidBody, shapeB.RigidBody)) return false;
        if (ContactFilter != null && !ContactFilter(ca, cb)) return false;
        return _defaultFilter == null || _defaultFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // ---- bookkeeping types ----

    private enum ReportKind : byte { ContactBegin, ContactStay, ContactEnd, TriggerBegin, TriggerStay, TriggerEnd }

    private readonly record struct Report(ReportKind Kind, Touch? Touch, TriggerPair? Trigger);

    // One pair of shapes in the solver, for impulses and first-touch speeds.
    // A contact of the step, with the keys it is taken in order by; the mask and pair ride along.
    private readonly record struct ContactSlot(int ColliderA, int ColliderB, ulong ShapeA, ulong ShapeB, int Index, uint Valid, Pair Pair) : IComparable<ContactSlot>
    {
        public int CompareTo(ContactSlot o)
        {
            int c = ColliderA.CompareTo(o.ColliderA);
            if (c == 0) c = ColliderB.CompareTo(o.ColliderB);
            if (c == 0) c = ShapeA.CompareTo(o.ShapeA);
            if (c == 0) c = ShapeB.CompareTo(o.ShapeB);
            return c != 0 ? c : Index.CompareTo(o.Index);
        }
    }

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Touching, WasTouching, HasRelativeVelocity;
        public long Seen;
        public Vector3 Impulse, RelativeVelocity;

        public void Reset(Collider a, Collider b)
        {
            A = a; B = b;
            Touching = WasTouching = HasRelativeVelocity = false;
            Seen = 0;
            Impulse = RelativeVelocity = Vector3.Zero;
        }
    }

    // One pair of colliders as reported: A has the lower instance id.
    private sealed class Touch
    {
        public Collider A = null!, B = null!;
        public bool Was, HasRelativeVelocity, Grace;
        public long Seen;
        public Vector3 Impulse, RelativeVelocity;
        public readonly List<Vector3> PointsA = new(4), PointsB = new(4);
        public readonly Contact ContactA = new(), ContactB = new();

        public void Reset(Collider a, Collider b)
        {
            A = a; B = b;
            Was = HasRelativeVelocity = Grace = false;
            Seen = 0;
            Impulse = RelativeVelocity = Vector3.Zero;
            PointsA.Clear();
            PointsB.Clear();
        }
    }

    private sealed class TriggerPair
    {
        public Collider Trigger = null!, Other = null!;
        public bool Inside;
        public long Seen;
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
