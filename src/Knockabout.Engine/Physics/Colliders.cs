using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Knockabout.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Knockabout.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="RigidBody"/> on its own object
/// or an ancestor; without one it is static (arena geometry, hazard volumes). Sizes are in the object's
/// local units and follow its world scale when the collider is (re)built.
/// </summary>
public abstract class Collider : Component
{
    [Designer] private bool _isTrigger;
    [Designer] private Vector3 _center;
    [Designer] private bool _enabled = true;
    [Designer] private PhysicsMaterial? _material;

    internal PhysicsWorld? World;
    internal bool Registered;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal RigidBody? Owner;            // body the shapes sit on; null when static
    internal JBody? StaticBody;           // own static body when Owner is null
    internal bool ShapeDirty = true;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;         // relative to the owner body (or to the object for static ones)
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation = Quaternion.Identity;
    internal int MaterialVersion = -1;

    /// <summary>A trigger collides with nothing and only reports overlaps. Default false.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeDirty = true; }
    }

    /// <summary>Offset of the shape from the object's pivot, in local units. Default zero.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (!Conv.Finite(value)) throw new ArgumentException($"non-finite collider centre {value}"); _center = value; ShapeDirty = true; }
    }

    /// <summary>
    /// Whether the collider takes part. Switching it off removes it from the world at once for queries and
    /// at the next step for contacts; touches and trigger overlaps under way then get their ended reports.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World?.ColliderActivityChanged(this);
        }
    }

    /// <summary>This collider's own surface material (made on first use); changes apply from the next step.</summary>
    public PhysicsMaterial Material
    {
        get => _material ??= new PhysicsMaterial();
        set => _material = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal PhysicsMaterial? MaterialOrNull => _material;

    /// <summary>The body this collider moves with; null when static.</summary>
    public RigidBody? AttachedBody => Owner;

    /// <summary>Taking part in the world now: enabled, on an active object and registered.</summary>
    public bool IsActive => Registered && _enabled && !IsDestroyed;

    /// <summary>The collider's world-space axis-aligned box (from the shape in the world; from the placement before its first step).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count > 0 && (Owner?.Body != null || StaticBody != null))
            {
                var box = Shapes[0].WorldBoundingBox;
                for (int i = 1; i < Shapes.Count; i++) box = JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox);
                return new Bounds(box.Min.N(), box.Max.N());
            }
            return EstimateBounds();
        }
    }

    /// <summary>The collider's shape in the object's local space, before scaling, for bounds before the first step.</summary>
    internal abstract Vector3 LocalHalfExtents { get; }

    private Bounds EstimateBounds()
    {
        var t = Transform;
        var s = t.LossyScale;
        var half = LocalHalfExtents * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        var c = t.TransformPoint(_center);
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(c - e, c + e);
    }

    /// <summary>Builds the shapes at the given world scale, placed at <paramref name="offset"/>/<paramref name="rotation"/> in the owner's frame.</summary>
    internal virtual void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var s = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        var basic = MakeShape(s, out var shapeRotation);
        var pos = offset + Vector3.Transform(_center * scale, rotation);
        var rot = rotation * shapeRotation;
        if (pos.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 0.999999f) into.Add(basic);
        else into.Add(new TransformedShape(basic, pos.J(), Conv.Matrix(rot)));
    }

    /// <summary>The basic shape centred on its own origin, with any turn it needs (a capsule along X or Z).</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 absScale, out Quaternion shapeRotation);

    internal virtual bool StaticOnly => false;

    internal override void InternalCreate()
    {
        World = GameObject.Scene!.GetSystem<PhysicsWorld>();
    }

    internal override void InternalEnable() => World?.RegisterCollider(this);
    internal override void InternalDisable() => World?.UnregisterCollider(this);
    internal override void InternalDestroy() => World?.UnregisterCollider(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // Every copy gets a material of its own: a fighter's friction changes must not reach the others.
        if (_material != null) _material = _material.Clone();
        ShapeDirty = true;
    }

    protected static float Check(float v, string what) =>
        float.IsFinite(v) && v > 0f ? v : throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite and positive");
}

/// <summary>A box collider. <see cref="Size"/> defaults to 1 × 1 × 1 (a unit cube).</summary>
public sealed class BoxCollider : Collider
{
    [Designer] private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units. Default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !Conv.Finite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "box size must be finite and positive");
            _size = value;
            ShapeDirty = true;
        }
    }

    internal override Vector3 LocalHalfExtents => _size * 0.5f;

    internal override RigidBodyShape MakeShape(Vector3 s, out Quaternion rot)
    {
        rot = Quaternion.Identity;
        var d = _size * s;
        return new BoxShape(MathF.Max(d.X, 1e-4f), MathF.Max(d.Y, 1e-4f), MathF.Max(d.Z, 1e-4f));
    }
}

/// <summary>A sphere collider. <see cref="Radius"/> defaults to 0.5; it grows with the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    [Designer] private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = Check(value, nameof(Radius)); ShapeDirty = true; } }

    internal override Vector3 LocalHalfExtents => new(_radius);

    internal override RigidBodyShape MakeShape(Vector3 s, out Quaternion rot)
    {
        rot = Quaternion.Identity;
        return new SphereShape(MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f));
    }
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule collider: a cylinder with hemispherical ends. <see cref="Height"/> is the full length
/// including the ends (never less than twice the radius). Defaults: radius 0.5, height 2, along Y.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Designer] private float _radius = 0.5f;
    [Designer] private float _height = 2f;
    [Designer] private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius { get => _radius; set { _radius = Check(value, nameof(Radius)); ShapeDirty = true; } }
    public float Height { get => _height; set { _height = Check(value, nameof(Height)); ShapeDirty = true; } }
    public CapsuleAxis Axis { get => _axis; set { _axis = value; ShapeDirty = true; } }

    internal override Vector3 LocalHalfExtents
    {
        get
        {
            float h = MathF.Max(_height * 0.5f, _radius);
            return _axis switch
            {
                CapsuleAxis.X => new Vector3(h, _radius, _radius),
                CapsuleAxis.Z => new Vector3(_radius, _radius, h),
                _ => new Vector3(_radius, h, _radius),
            };
        }
    }

    internal override RigidBodyShape MakeShape(Vector3 s, out Quaternion rot)
    {
        float along, across;
        switch (_axis)
        {
            case CapsuleAxis.X:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case CapsuleAxis.Z:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                rot = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(_radius * across, 1e-4f);
        float length = MathF.Max(_height * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A static triangle mesh for arena geometry: vertices in the object's local space, three indices per
/// triangle. It never moves with a body; moving its object rebuilds it at the next step. Degenerate
/// triangles are dropped.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Designer] private Vector3[] _vertices = Array.Empty<Vector3>();
    [Designer] private int[] _indices = Array.Empty<int>();

    internal TriangleMesh? Mesh;

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Replaces the mesh. Throws when an index is out of range or the count is not a multiple of three.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, $"index outside the {vertices.Length} vertices");
        foreach (var v in vertices)
            if (!Conv.Finite(v)) throw new ArgumentException($"non-finite vertex {v}");
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        ShapeDirty = true;
    }

    internal override bool StaticOnly => true;

    internal override Vector3 LocalHalfExtents
    {
        get
        {
            var e = Vector3.Zero;
            foreach (var v in _vertices) e = Vector3.Max(e, Vector3.Abs(v - Center));
            return e;
        }
    }

    internal override RigidBodyShape MakeShape(Vector3 absScale, out Quaternion shapeRotation) => throw new NotSupportedException();

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) { Mesh = null; return; }
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = (offset + Vector3.Transform((_vertices[i] + Center) * scale, rotation)).J();
        Mesh = TriangleMesh.Create(verts, _indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(Mesh));
    }
}
