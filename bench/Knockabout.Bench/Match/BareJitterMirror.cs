using System.Diagnostics;
using System.Runtime.CompilerServices;
using Jitter2.Unmanaged;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Bench.Match;

/// <summary>
/// A bare Jitter2 world holding a copy of a game world's bodies, shapes and constraints, with the same
/// substeps, solver iterations and solve mode, and only the collision filter any user of the library
/// needs (joined bodies and bodies of one ignore group do not touch, triggers make no contacts). After
/// every game step it takes the game's body states and constraint data and steps once itself, so it
/// does the game step's work without our layer: no behaviours, no moves, no reports. A change in the
/// game world's structure (a body, shape or constraint added or removed) rebuilds the copy.
/// </summary>
internal sealed class BareJitterMirror : ISceneSystem, IBroadPhaseFilter, INarrowPhaseFilter, IDisposable
{
    private readonly PhysicsWorld _game;
    private readonly Runtime _runtime;
    private World? _bare;
    private INarrowPhaseFilter? _bareDefault;
    private readonly Dictionary<JBody, JBody> _bodyMap = new();
    private readonly Dictionary<Constraint, Constraint> _constraintMap = new();
    private readonly Dictionary<RigidBodyShape, RigidBodyShape> _shapeMap = new(), _shapeBack = new();
    private readonly HashSet<JBody> _seenBodies = new();
    private readonly HashSet<Constraint> _seenConstraints = new();
    private readonly List<JBody> _gone = new();
    private readonly List<Constraint> _goneConstraints = new();
    private readonly List<(JBody game, JBody bare)> _pairs = new();
    private readonly HashSet<ulong> _triggerShapes = new();
    private readonly HashSet<(ulong, ulong)> _excluded = new();
    private readonly List<Collider> _colliders = new();

    /// <summary>Time of the bare steps, ticks; steps taken; steps in which the copy's structure had to follow the game's.</summary>
    public long BareTicks { get; private set; }
    public int Steps { get; private set; }
    public int Rebuilds { get; private set; }

    /// <summary>Widest gap between a bare body after its step and the game body after the game's next step (a check that the copy does the same work).</summary>
    public float LastDrift { get; private set; }
    private readonly List<float> _drifts = new();

    public BareJitterMirror(PhysicsWorld game, Runtime runtime)
    {
        _game = game;
        _runtime = runtime;
    }

    public void Attach(Scene scene) { }

    /// <summary>Median of the per-step drift, metres.</summary>
    public float MedianDrift
    {
        get
        {
            if (_drifts.Count == 0) return float.NaN;
            var s = _drifts.Order().ToList();
            return s[s.Count / 2];
        }
    }

    public void PhysicsStep(float step)
    {
        var game = _game.Solver;
        if (_bare == null) Create(game);
        else MeasureDrift();
        if (Reconcile(game)) RefreshFilter();
        Sync();
        long start = Stopwatch.GetTimestamp();
        _bare!.Step(step, false);
        BareTicks += Stopwatch.GetTimestamp() - start;
        Steps++;
    }

    public void Unload() => Dispose();

    public void Dispose()
    {
        _bare?.Dispose();
        _bare = null;
    }

    private void MeasureDrift()
    {
        float widest = 0f;
        foreach (var (g, b) in _bodyMap)
        {
            if (g.MotionType != MotionType.Dynamic || b == _bare!.NullBody) continue;
            widest = MathF.Max(widest, (g.Position - b.Position).Length());
        }
        LastDrift = widest;
        _drifts.Add(widest);
    }

    private void Create(World game)
    {
        var (iterations, relaxation) = game.SolverIterations;
        var bare = new World
        {
            SubstepCount = game.SubstepCount,
            SolveMode = game.SolveMode,
            Gravity = game.Gravity,
            AllowDeactivation = game.AllowDeactivation,
            CcdIterations = game.CcdIterations,
        };
        bare.SolverIterations = (iterations, relaxation);
        _bareDefault = bare.NarrowPhaseFilter;
        bare.NarrowPhaseFilter = this;
        bare.BroadPhaseFilter = this;
        _bare = bare;
        _bodyMap[game.NullBody] = bare.NullBody;
    }

    /// <summary>Brings the copy's bodies, shapes and constraints in line with the game's; true when anything changed.</summary>
    private bool Reconcile(World game)
    {
        var bare = _bare!;
        bool changed = false;
        var (iterations, relaxation) = game.SolverIterations;
        if (bare.SolverIterations != (iterations, relaxation)) bare.SolverIterations = (iterations, relaxation);
        if (bare.SubstepCount != game.SubstepCount) bare.SubstepCount = game.SubstepCount;

        _seenBodies.Clear();
        foreach (var g in game.RigidBodies)
        {
            if (g == game.NullBody) continue;
            _seenBodies.Add(g);
            if (!_bodyMap.TryGetValue(g, out var b))
            {
                b = bare.CreateRigidBody();
                _bodyMap[g] = b;
                changed = true;
                SyncShapes(g, b);
                b.Position = g.Position;
                b.Orientation = g.Orientation;
            }
            else if (!SameShapes(g, b))
            {
                SyncShapes(g, b);
                changed = true;
            }
            CopyBody(g, b);
        }
        if (_seenBodies.Count + 1 != _bodyMap.Count)
        {
            _gone.Clear();
            foreach (var (g, b) in _bodyMap)
                if (g != game.NullBody && !_seenBodies.Contains(g)) _gone.Add(g);
            foreach (var g in _gone)
            {
                var b = _bodyMap[g];
                foreach (var s in b.Shapes) _shapeMap.Remove(_shapeBack[s]);
                foreach (var s in b.Shapes) _shapeBack.Remove(s);
                bare.Remove(b);
                _bodyMap.Remove(g);
            }
            changed = true;
        }

        _seenConstraints.Clear();
        foreach (var g in game.RigidBodies)
        foreach (var c in g.Constraints)
        {
            if (!c.IsValid || !_seenConstraints.Add(c) || _constraintMap.ContainsKey(c)) continue;
            _constraintMap[c] = CreateLike(bare, c, _bodyMap[c.Body1], _bodyMap[c.Body2]);
            changed = true;
        }
        if (_seenConstraints.Count != _constraintMap.Count)
        {
            _goneConstraints.Clear();
            foreach (var (g, b) in _constraintMap)
                if (!_seenConstraints.Contains(g)) _goneConstraints.Add(g);
            foreach (var g in _goneConstraints)
            {
                var b = _constraintMap[g];
                if (b.IsValid) bare.Remove(b);
                _constraintMap.Remove(g);
            }
            changed = true;
        }
        if (changed) Rebuilds++;
        return changed;
    }

    private bool SameShapes(JBody g, JBody b)
    {
        if (g.Shapes.Count != b.Shapes.Count) return false;
        for (int i = 0; i < g.Shapes.Count; i++)
            if (!_shapeMap.TryGetValue(g.Shapes[i], out var copy) || !ReferenceEquals(b.Shapes[i], copy)) return false;
        return true;
    }

    private void SyncShapes(JBody g, JBody b)
    {
        foreach (var s in b.Shapes)
        {
            if (_shapeBack.Remove(s, out var original)) _shapeMap.Remove(original);
        }
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var s in g.Shapes)
        {
            var copy = Clone(s);
            _shapeMap[s] = copy;
            _shapeBack[copy] = s;
            b.AddShape(copy, MassInertiaUpdateMode.Preserve);
        }
    }

    private static void CopyBody(JBody g, JBody b)
    {
        if (b.MotionType != g.MotionType) b.MotionType = g.MotionType;
        if (g.MotionType == MotionType.Dynamic && (b.Mass != g.Mass || b.InverseInertia != g.InverseInertia))
        {
            var inverse = g.InverseInertia;
            b.SetMassInertia(inverse, 1f / g.Mass, setAsInverse: true);
        }
        b.Damping = g.Damping;
        b.Friction = g.Friction;
        b.Restitution = g.Restitution;
        b.AffectedByGravity = g.AffectedByGravity;
        if (b.EnableCcd != g.EnableCcd) b.EnableCcd = g.EnableCcd;
        b.AllowedMotion = g.AllowedMotion;
        b.EnableGyroscopicForces = g.EnableGyroscopicForces;
        // The game puts its static bodies to sleep (the library's own way of keeping them out of the
        // broad phase's work); the copy does as any user of the library would.
        if (!g.IsActive && b.IsActive && b.MotionType == MotionType.Static && b.Island != null) b.World.ForceSleepIsland(b.Island);
    }

    /// <summary>The game's own answers for which bodies may touch and which shapes are triggers.</summary>
    private void RefreshFilter()
    {
        _triggerShapes.Clear();
        _excluded.Clear();
        _colliders.Clear();
        _runtime.FindAll(_colliders, includeInactive: true);
        foreach (var c in _colliders)
            if (c.IsTrigger || !c.IsActive)
                foreach (var s in c.Shapes)
                    if (_shapeMap.TryGetValue(s, out var copy)) _triggerShapes.Add(copy.ShapeId);
        _pairs.Clear();
        foreach (var (g, b) in _bodyMap)
            if (g.Shapes.Count > 0) _pairs.Add((g, b));
        for (int i = 0; i < _pairs.Count; i++)
        {
            var (gi, bi) = _pairs[i];
            for (int j = i + 1; j < _pairs.Count; j++)
            {
                var (gj, bj) = _pairs[j];
                if (gi.MotionType == MotionType.Static && gj.MotionType == MotionType.Static) continue;
                // The game's own rule for bodies that never touch; its broad-phase filter also answers
                // triggers' overlaps (and reports them), which the copy leaves to its narrow phase.
                if (!_game.MayTouch(gi, gj)) _excluded.Add(Key(bi.RigidBodyId, bj.RigidBodyId));
            }
        }
    }

    private void Sync()
    {
        foreach (var (g, b) in _bodyMap)
        {
            if (g.MotionType == MotionType.Static || b == _bare!.NullBody) continue;
            b.Position = g.Position;
            b.Orientation = g.Orientation;
            b.Velocity = g.Velocity;
            b.AngularVelocity = g.AngularVelocity;
        }
        foreach (var (g, b) in _constraintMap) CopyData(g, b);
    }

    // Everything after the header (flags, dispatch, id, the two bodies) is the constraint's own data:
    // anchors, axes, limits, softness, targets and the impulses it warm-starts from.
    private static unsafe void CopyData(Constraint from, Constraint to)
    {
        if (from.IsSmallConstraint)
        {
            ref var d = ref to.SmallHandle.Data;
            int header = (int)Unsafe.ByteOffset(ref Unsafe.As<SmallConstraintData, byte>(ref d), ref Unsafe.As<JHandle<RigidBodyData>, byte>(ref d.Body2)) + sizeof(JHandle<RigidBodyData>);
            CopyAfter(ref Unsafe.As<SmallConstraintData, byte>(ref from.SmallHandle.Data), ref Unsafe.As<SmallConstraintData, byte>(ref d), header, sizeof(SmallConstraintData));
        }
        else
        {
            ref var d = ref to.Handle.Data;
            int header = (int)Unsafe.ByteOffset(ref Unsafe.As<ConstraintData, byte>(ref d), ref Unsafe.As<JHandle<RigidBodyData>, byte>(ref d.Body2)) + sizeof(JHandle<RigidBodyData>);
            CopyAfter(ref Unsafe.As<ConstraintData, byte>(ref from.Handle.Data), ref Unsafe.As<ConstraintData, byte>(ref d), header, sizeof(ConstraintData));
        }
    }

    private static void CopyAfter(ref byte from, ref byte to, int header, int size) =>
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref to, header), ref Unsafe.Add(ref from, header), (uint)(size - header));

    private static Constraint CreateLike(World world, Constraint c, JBody body1, JBody body2) => c switch
    {
        BallSocket => world.CreateConstraint<BallSocket>(body1, body2),
        FixedAngle => world.CreateConstraint<FixedAngle>(body1, body2),
        PointOnLine => world.CreateConstraint<PointOnLine>(body1, body2),
        PointOnPlane => world.CreateConstraint<PointOnPlane>(body1, body2),
        TwistAngle => world.CreateConstraint<TwistAngle>(body1, body2),
        ConeLimit => world.CreateConstraint<ConeLimit>(body1, body2),
        AngularServo => world.CreateConstraint<AngularServo>(body1, body2),
        LinearAxisServo => world.CreateConstraint<LinearAxisServo>(body1, body2),
        HingeAngle => world.CreateConstraint<HingeAngle>(body1, body2),
        AngularMotor => world.CreateConstraint<AngularMotor>(body1, body2),
        LinearMotor => world.CreateConstraint<LinearMotor>(body1, body2),
        DistanceLimit => world.CreateConstraint<DistanceLimit>(body1, body2),
        _ => throw new NotSupportedException($"the bare copy does not know the constraint {c.GetType().Name}"),
    };

    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        CapsuleShape capsule => new CapsuleShape(capsule.Radius, capsule.Length),
        TransformedShape t => new TransformedShape(CloneInner(t.OriginalShape), t.Translation, t.Transformation),
        TriangleShape tri => new TriangleShape(tri.Mesh, tri.Index),
        _ => throw new NotSupportedException($"the bare copy does not know the shape {s.GetType().Name}"),
    };

    private static RigidBodyShape CloneInner(Shape s) => s is RigidBodyShape r ? Clone(r)
        : throw new NotSupportedException($"the bare copy does not know the shape {s.GetType().Name}");

    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        return _excluded.Count == 0 || !_excluded.Contains(Key(a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId));
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_triggerShapes.Contains(shapeA.ShapeId) || _triggerShapes.Contains(shapeB.ShapeId)) return false;
        return _bareDefault == null || _bareDefault.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
