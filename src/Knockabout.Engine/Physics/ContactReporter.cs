using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Physics;

/// <summary>
/// What a physics step tells the game: touches between colliders, trigger overlaps and broken joints.
/// The world hands it the solver's contacts after every substep and after the step, and it delivers the
/// step's reports on the game thread once the step is over (see <see cref="PhysicsWorld"/> for what a
/// behaviour receives and when).
/// </summary>
internal sealed class ContactReporter
{
    private readonly PhysicsWorld _owner;
    private readonly World _world;
    private readonly Dictionary<ulong, Collider> _shapeOwners;
    private readonly List<RigidBody> _bodies;
    private readonly List<Joint> _joints;
    private long _stepIndex;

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
    private readonly List<Behaviour> _receivers = new();

    /// <param name="owner">The world whose joints are torn down when they break.</param>
    /// <param name="world">The solver world whose contacts are read.</param>
    /// <param name="shapeOwners">The collider of every shape in the solver, kept by the world.</param>
    /// <param name="bodies">The world's bodies, for kinematic bodies crossing triggers.</param>
    /// <param name="joints">The world's joints, for their loads and breaks.</param>
    public ContactReporter(PhysicsWorld owner, World world, Dictionary<ulong, Collider> shapeOwners, List<RigidBody> bodies, List<Joint> joints)
    {
        _owner = owner;
        _world = world;
        _shapeOwners = shapeOwners;
        _bodies = bodies;
        _joints = joints;
        _world.PostSubStep += OnPostSubStep;
    }

    /// <summary>Where exceptions thrown by receivers are reported, and broken joints destroyed.</summary>
    public Runtime? Runtime { get; set; }

    /// <summary>Readies a step: no overlaps seen yet, joint loads back to zero.</summary>
    public void BeginStep(long stepIndex)
    {
        _stepIndex = stepIndex;
        _overlaps.Clear();
        foreach (var j in _joints) { j.PeakForce = 0f; j.PeakTorque = 0f; }
    }

    /// <summary>
    /// Notes an overlap between a trigger and a solid collider found by the solver; may be called from
    /// its worker threads.
    /// </summary>
    public void AddOverlap(Collider trigger, Collider other)
    {
        lock (_overlapLock) _overlaps.Add((trigger, other));
    }

    /// <summary>Turns the finished step's contacts, overlaps and joint loads into reports, in a fixed order.</summary>
    public void CollectStep(float stepLength)
    {
        CollectContacts();
        CollectTriggers();
        CollectBreaks(stepLength);
    }

    /// <summary>The first touches seen for a shape pair, their impulses and the joints' loads, every substep.</summary>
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
            // The solver makes a new touch with the larger friction; a slick material asks for the
            // smaller, set once per pair (from the touch's second substep on).
            if (!pair.FrictionSet)
            {
                pair.FrictionSet = true;
                if (PhysicsWorld.CombinesByMinimum(pair.A, pair.B)) cd.Friction = PhysicsWorld.PairFriction(pair.A, pair.B);
            }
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

    // ---- collecting ----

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
            var ended = _pairs[key];
            ended.Release();
            _pairPool.Push(ended);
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

    private void CollectBreaks(float stepLength)
    {
        float inv = 1f / stepLength;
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
        foreach (var (j, _) in _broken) _owner.TeardownJoint(j);
    }

    // ---- delivery ----

    /// <summary>
    /// Sends the step's reports: touches and trigger overlaps in the order they were collected, then broken
    /// joints. Receivers may change or destroy anything; the reports are cleared whatever they do.
    /// </summary>
    public void Deliver()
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
                if (Runtime != null && !j.IsDestroyed) Runtime.Destroy(j, 0f);
            }
        }
        finally
        {
            foreach (var r in _reports)
                if (r.Kind == ReportKind.ContactEnd && r.Touch != null)
                {
                    r.Touch.Release();
                    _touchPool.Push(r.Touch);
                }
            _reports.Clear();
            _broken.Clear();
            _receivers.Clear();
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
            catch (Exception e) { Runtime?.ReportException(e, b); }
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
            catch (Exception e) { Runtime?.ReportException(e, b); }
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
        catch (Exception e) { Runtime?.ReportException(e, b); }
    }

    // ---- bookkeeping types ----

    private enum ReportKind : byte { ContactBegin, ContactStay, ContactEnd, TriggerBegin, TriggerStay, TriggerEnd }

    private readonly record struct Report(ReportKind Kind, Touch? Touch, TriggerPair? Trigger);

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

    // One pair of shapes in the solver, for impulses and first-touch speeds.
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Touching, WasTouching, HasRelativeVelocity, FrictionSet;
        public long Seen;
        public Vector3 Impulse, RelativeVelocity;

        public void Reset(Collider a, Collider b)
        {
            A = a; B = b;
            Touching = WasTouching = HasRelativeVelocity = FrictionSet = false;
            Seen = 0;
            Impulse = RelativeVelocity = Vector3.Zero;
        }

        // A pooled pair holds no collider: one of a destroyed object would keep that object, and all it
        // refers to, from being collected for as long as the pair waits in the pool.
        public void Release() => A = B = null!;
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

        // As a pooled pair's: no collider or body is held while the touch waits in the pool.
        public void Release()
        {
            A = B = null!;
            ContactA.Forget();
            ContactB.Forget();
        }
    }

    private sealed class TriggerPair
    {
        public Collider Trigger = null!, Other = null!;
        public bool Inside;
        public long Seen;
    }
}
