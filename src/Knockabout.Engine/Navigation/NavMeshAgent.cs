using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Walks its own object over the scene's navigation mesh toward a destination: it plans a path when
/// the destination is set, speeds up and brakes at <see cref="Acceleration"/>, and follows the smoothed
/// path at up to <see cref="Speed"/>, staying on the mesh. The object may be placed anywhere by setting
/// its position; off the mesh the agent stands still until it is put back, for example with
/// <see cref="Warp"/>. Moves once per frame.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed along the path, metres per second. Default 3.5.</summary>
    public float Speed = 3.5f;

    /// <summary>Rate of speeding up and braking, metres per second squared. 0 or less changes speed at once. Default 8.</summary>
    public float Acceleration = 8f;

    /// <summary>Turning rate of the object toward its motion, degrees per second; 0 leaves the rotation alone. Default 120.</summary>
    public float AngularSpeed = 120f;

    /// <summary>The agent stops this far short of the path's end, metres. Default 0.</summary>
    public float StoppingDistance;

    /// <summary>Brake so as to stop at the end rather than overshoot. Default true.</summary>
    public bool AutoBraking = true;

    /// <summary>How far off the mesh surface (up or down) the object may stand and still count as on it. Default 0.5.</summary>
    public float OnMeshTolerance = NavMesh.DefaultOnMeshTolerance;

    private NavMeshSystem? _system;
    private readonly NavMeshPath _path = new();
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _needsPlan;
    private int _nextCorner;
    private float _speed;
    private Vector3 _velocity;
    private Vector3 _lastPosition;
    private bool _placed;
    private bool _stopped;

    private NavMesh? _onMeshFor;
    private Vector3 _onMeshAt;
    private bool _onMesh;

    /// <summary>The point last asked for, exactly as given (the path itself may end on the mesh point nearest to it).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The mesh the agent walks, or null before the stage builds one.</summary>
    public NavMesh? Mesh => _system?.Mesh;

    /// <summary>The path being followed; its first corner is where it was planned from.</summary>
    public NavMeshPath Path => _path;

    /// <summary>Status of the current path; <see cref="NavMeshPathStatus.Invalid"/> when there is none.</summary>
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>A path with somewhere left to go.</summary>
    public bool HasPath => _path.Status != NavMeshPathStatus.Invalid && _nextCorner < _path.Corners.Count;

    /// <summary>Metres left along the path from the object's position; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var corners = _path.Corners;
            var pos = Transform.Position;
            float sum = Vector3.Distance(pos, corners[_nextCorner]);
            for (int i = _nextCorner + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>The object stands on the mesh (within <see cref="OnMeshTolerance"/> of its surface).</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return false;
            var pos = Transform.Position;
            if (_onMeshFor != mesh || pos != _onMeshAt)
            {
                _onMeshFor = mesh;
                _onMeshAt = pos;
                _onMesh = mesh.IsOnMesh(pos, OnMeshTolerance);
            }
            return _onMesh;
        }
    }

    /// <summary>While set the agent keeps its path but does not move.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set
        {
            _stopped = value;
            if (value) { _speed = 0f; _velocity = Vector3.Zero; }
        }
    }

    /// <summary>Index of the path corner the agent is heading for.</summary>
    internal int NextCorner => _nextCorner;

    /// <summary>Velocity of the last move, metres per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// Sets the destination and plans a path to it from where the object stands. False when no path
    /// could be planned now (no mesh yet, or the object is off the mesh); the agent plans again once it
    /// is back on the mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
            throw new ArgumentException($"destination {target} is not finite", nameof(target));
        bool changed = !_hasDestination || Vector3.DistanceSquared(target, _destination) > 1e-10f;
        _destination = target;
        _hasDestination = true;
        if (changed || _needsPlan) return Plan();
        return _path.Status != NavMeshPathStatus.Invalid;
    }

    /// <summary>Plans a path from the object to <paramref name="target"/> into <paramref name="into"/> without following it.</summary>
    public NavMeshPathStatus CalculatePath(Vector3 target, NavMeshPath into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = Mesh;
        if (mesh == null) { into.Clear(); return NavMeshPathStatus.Invalid; }
        return mesh.CalculatePath(Transform.Position, target, into);
    }

    /// <summary>Forgets the destination and the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _needsPlan = false;
        _path.Clear();
        _nextCorner = 0;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts the object on the mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// and plans again toward the destination. False (and nothing moves) when the mesh lies farther away.
    /// </summary>
    public bool Warp(Vector3 point, float maxDistance = 2f)
    {
        var mesh = Mesh;
        if (mesh == null || !mesh.SamplePosition(point, maxDistance, out var hit)) return false;
        Transform.Position = hit.Position;
        _lastPosition = hit.Position;
        _placed = true;
        _speed = 0f;
        _velocity = Vector3.Zero;
        if (_hasDestination) Plan();
        return true;
    }

    protected override void OnEnabled()
    {
        _system = GameObject.Scene?.GetSystem<NavMeshSystem>();
        _system?.Register(this);
    }

    protected override void OnDisabled() => _system?.Unregister(this);

    protected override void Update()
    {
        var pos = Transform.Position;
        if (!_placed || Vector3.DistanceSquared(pos, _lastPosition) > 1e-10f)
        {
            // Placed from outside: carry on from the new spot.
            _placed = true;
            _lastPosition = pos;
            _speed = 0f;
            if (_hasDestination) _needsPlan = true;
        }
        var mesh = Mesh;
        if (mesh == null || !IsOnNavMesh)
        {
            _velocity = Vector3.Zero;
            _speed = 0f;
            return;
        }
        if (_needsPlan) Plan();
        float dt = Time.Delta;
        if (_stopped || !HasPath || !(dt > 0f))
        {
            _velocity = Vector3.Zero;
            if (!HasPath) _speed = 0f;
            return;
        }

        float remaining = RemainingDistance - MathF.Max(0f, StoppingDistance);
        if (remaining <= 1e-4f)
        {
            Arrive();
            return;
        }
        float target = MathF.Max(0f, Speed);
        if (AutoBraking && Acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * remaining));
        _speed = Acceleration > 0f ? MathUtil.MoveTowards(_speed, target, Acceleration * dt) : target;
        float step = _speed * dt;
        if (step <= 0f) { _velocity = Vector3.Zero; return; }
        // The last bit of braking would take ever smaller steps; finish it in one.
        bool finishing = AutoBraking && step >= remaining - 1e-3f;
        if (step > remaining) step = remaining;

        var corners = _path.Corners;
        var start = pos;
        while (step > 0f && _nextCorner < corners.Count)
        {
            var c = corners[_nextCorner];
            if (MathF.Abs(c.X - pos.X) + MathF.Abs(c.Z - pos.Z) < 1e-5f)
            {
                // Up or down a step: taken at once, as a fighter hops it.
                pos = c;
                _nextCorner++;
                continue;
            }
            float d = Vector3.Distance(pos, c);
            if (d <= step)
            {
                pos = c;
                step -= d;
                _nextCorner++;
            }
            else
            {
                pos += (c - pos) * (step / d);
                step = 0f;
            }
        }
        if (finishing && StoppingDistance <= 0f && corners.Count > 0) { pos = corners[^1]; _nextCorner = corners.Count; }
        _velocity = (pos - start) / dt;
        Transform.Position = pos;
        _lastPosition = pos;
        if (finishing) _speed = 0f;

        if (AngularSpeed > 0f)
        {
            var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                var want = MathUtil.LookRotation(flat);
                float angle = MathUtil.Angle(Transform.Rotation, want);
                float t = angle <= 1e-3f ? 1f : MathF.Min(1f, AngularSpeed * dt / angle);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, t);
            }
        }
    }

    private void Arrive()
    {
        _nextCorner = _path.Corners.Count;
        _speed = 0f;
        _velocity = Vector3.Zero;
    }

    private bool Plan()
    {
        _needsPlan = false;
        _nextCorner = 0;
        var mesh = Mesh;
        if (mesh == null || !IsOnNavMesh)
        {
            _path.Clear();
            _needsPlan = _hasDestination;
            return false;
        }
        var status = mesh.CalculatePath(Transform.Position, _destination, _path);
        // The first corner is the start itself.
        _nextCorner = _path.Corners.Count > 1 ? 1 : _path.Corners.Count;
        return status != NavMeshPathStatus.Invalid;
    }
}
