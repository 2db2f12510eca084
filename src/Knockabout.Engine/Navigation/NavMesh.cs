using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Walkable ground as convex polygons with shared edges, and the queries agents and bots ask of it:
/// paths, nearest points, the on-mesh test and the triangulation. Queries reuse internal buffers and
/// allocate nothing once warm; like the rest of the scene they belong to the game thread.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>How far from the mesh a path's start or end may lie and still be taken as on it: 1 sideways, 2 up or down.</summary>
    public static readonly Vector3 DefaultQueryExtents = new(1f, 2f, 1f);

    /// <summary>How far above or below the ground a point may be and still count as on the mesh. Default 0.5.</summary>
    public const float DefaultOnMeshTolerance = 0.5f;

    private const float EdgeEpsilon = 1e-3f;
    private const float BucketSize = 4f;

    internal struct Poly
    {
        public int FirstVert, VertCount;
        public int FirstLink, LinkCount;
        /// <summary>Plane of the polygon: n·p = w with n.Y &gt; 0.</summary>
        public Vector4 Plane;
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public int Region;
        public Vector3 Centre;
    }

    /// <summary>A shared stretch of edge from one polygon into a neighbour, on the ground plane (X, Z).</summary>
    internal struct Link
    {
        public int To;
        public Vector2 A, B;
    }

    internal readonly Vector3[] Verts;
    internal readonly int[] PolyVerts;
    internal readonly Poly[] Polys;
    internal readonly Link[] Links;

    private readonly float _gridMinX, _gridMinZ;
    private readonly int _gridW, _gridH;
    private readonly int[] _bucketStart;
    private readonly int[] _bucketItems;

    internal NavMesh(Vector3[] verts, int[] polyVerts, Poly[] polys, Link[] links, NavMeshBuildSettings settings, int regionCount)
    {
        Verts = verts;
        PolyVerts = polyVerts;
        Polys = polys;
        Links = links;
        Settings = settings;
        RegionCount = regionCount;

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        foreach (var p in polys)
        {
            minX = MathF.Min(minX, p.MinX); maxX = MathF.Max(maxX, p.MaxX);
            minZ = MathF.Min(minZ, p.MinZ); maxZ = MathF.Max(maxZ, p.MaxZ);
            bmin = Vector3.Min(bmin, new Vector3(p.MinX, p.MinY, p.MinZ));
            bmax = Vector3.Max(bmax, new Vector3(p.MaxX, p.MaxY, p.MaxZ));
        }
        if (polys.Length == 0) { minX = minZ = maxX = maxZ = 0f; bmin = bmax = Vector3.Zero; }
        BoundsMin = bmin;
        BoundsMax = bmax;
        _gridMinX = minX;
        _gridMinZ = minZ;
        _gridW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / BucketSize) + 1);
        _gridH = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / BucketSize) + 1);
        int bucketCount = _gridW * _gridH;
        var starts = new int[bucketCount + 1];
        var items = Array.Empty<int>();
        var cursor = starts;
        // Two passes over each polygon's buckets: count, then fill.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < polys.Length; i++)
            {
                // Widened by the edge tolerance: a point that counts as on a polygon's edge may lie a
                // hair outside it, across a bucket boundary.
                int x0 = BucketX(polys[i].MinX - EdgeEpsilon), x1 = BucketX(polys[i].MaxX + EdgeEpsilon);
                int z0 = BucketZ(polys[i].MinZ - EdgeEpsilon), z1 = BucketZ(polys[i].MaxZ + EdgeEpsilon);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int b = z * _gridW + x;
                        if (pass == 0) starts[b + 1]++;
                        else items[cursor[b]++] = i;
                    }
            }
            if (pass == 0)
            {
                for (int b = 1; b <= bucketCount; b++) starts[b] += starts[b - 1];
                items = new int[starts[bucketCount]];
                cursor = (int[])starts.Clone();
            }
        }
        _bucketStart = starts;
        _bucketItems = items;

        _g = new float[polys.Length];
        _f = new float[polys.Length];
        _parent = new int[polys.Length];
        _parentLink = new int[polys.Length];
        _nodePos = new Vector3[polys.Length];
        _stamp = new int[polys.Length];

        Triangulation = BuildTriangulation();
    }

    /// <summary>A copy of the settings the mesh was built with.</summary>
    public NavMeshBuildSettings Settings { get; }

    public int PolygonCount => Polys.Length;

    /// <summary>Number of connected patches of ground.</summary>
    public int RegionCount { get; }

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>The whole mesh as triangles, made once at build.</summary>
    public NavMeshTriangulation Triangulation { get; }

    /// <summary>Builds a mesh from <paramref name="input"/>; see <see cref="NavMeshBuildSettings"/> for what counts as walkable.</summary>
    public static NavMesh Build(NavMeshBuildInput input, NavMeshBuildSettings? settings = null) =>
        NavMeshBuilder.Build(input, settings?.Copy() ?? new NavMeshBuildSettings());

    /// <summary>Connected region of the ground under or nearest to <paramref name="point"/> within the default extents, or -1.</summary>
    public int RegionAt(Vector3 point)
    {
        int p = FindNearestPoly(point, DefaultQueryExtents, out _);
        return p < 0 ? -1 : Polys[p].Region;
    }

    // ---- nearest point, on-mesh test ----

    /// <summary>
    /// Finds the mesh point nearest to <paramref name="point"/> no farther than <paramref name="maxDistance"/>.
    /// False (and a default hit) when the mesh lies farther away.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !IsFinite(point)) return false;
        int p = FindNearestPoly(point, new Vector3(maxDistance), out var nearest);
        if (p < 0) return false;
        float d = Vector3.Distance(nearest, point);
        if (d > maxDistance) return false;
        hit = new NavMeshHit(nearest, d, p);
        return true;
    }

    /// <summary>True when <paramref name="point"/> stands over the mesh within <paramref name="verticalTolerance"/> of its surface.</summary>
    public bool IsOnMesh(Vector3 point, float verticalTolerance = DefaultOnMeshTolerance) => PolyAt(point, verticalTolerance) >= 0;

    /// <summary>The polygon under <paramref name="point"/> whose surface is nearest in height within the tolerance, or -1.</summary>
    internal int PolyAt(Vector3 point, float verticalTolerance)
    {
        if (!IsFinite(point) || Polys.Length == 0) return -1;
        // Within the edge tolerance of the grid's first row or column counts as in it: the mesh's own
        // nearest points on its outermost edges land there.
        if (point.X < _gridMinX - EdgeEpsilon || point.Z < _gridMinZ - EdgeEpsilon) return -1;
        int bx = BucketX(point.X), bz = BucketZ(point.Z);
        int b = bz * _gridW + bx;
        int best = -1;
        float bestDy = verticalTolerance;
        for (int k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
        {
            int i = _bucketItems[k];
            ref var p = ref Polys[i];
            if (point.X < p.MinX - EdgeEpsilon || point.X > p.MaxX + EdgeEpsilon || point.Z < p.MinZ - EdgeEpsilon || point.Z > p.MaxZ + EdgeEpsilon) continue;
            if (!ContainsXZ(i, point.X, point.Z)) continue;
            float dy = MathF.Abs(HeightOn(i, point.X, point.Z) - point.Y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    /// <summary>Surface height of the mesh under <paramref name="point"/> (nearest in height within the tolerance).</summary>
    public bool TryGetHeight(Vector3 point, float verticalTolerance, out float height)
    {
        int p = PolyAt(point, verticalTolerance);
        height = p < 0 ? point.Y : HeightOn(p, point.X, point.Z);
        return p >= 0;
    }

    /// <summary>The polygon whose nearest point to <paramref name="point"/> lies within the box of half size <paramref name="extents"/>, nearest first; -1 when none.</summary>
    internal int FindNearestPoly(Vector3 point, Vector3 extents, out Vector3 nearest, int region = -1)
    {
        nearest = point;
        if (!IsFinite(point) || Polys.Length == 0) return -1;
        int x0 = BucketX(point.X - extents.X), x1 = BucketX(point.X + extents.X);
        int z0 = BucketZ(point.Z - extents.Z), z1 = BucketZ(point.Z + extents.Z);
        if (point.X + extents.X < _gridMinX || point.Z + extents.Z < _gridMinZ) return -1;
        int best = -1;
        float bestD = float.MaxValue;
        for (int bz = z0; bz <= z1; bz++)
            for (int bx = x0; bx <= x1; bx++)
            {
                int b = bz * _gridW + bx;
                for (int k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
                {
                    int i = _bucketItems[k];
                    ref var p = ref Polys[i];
                    if (region >= 0 && p.Region != region) continue;
                    if (point.X + extents.X < p.MinX || point.X - extents.X > p.MaxX) continue;
                    if (point.Z + extents.Z < p.MinZ || point.Z - extents.Z > p.MaxZ) continue;
                    if (point.Y + extents.Y < p.MinY || point.Y - extents.Y > p.MaxY) continue;
                    var c = ClosestPointOnPoly(i, point);
                    var d = c - point;
                    if (MathF.Abs(d.X) > extents.X || MathF.Abs(d.Y) > extents.Y || MathF.Abs(d.Z) > extents.Z) continue;
                    float dd = d.LengthSquared();
                    if (dd < bestD) { bestD = dd; best = i; nearest = c; }
                }
            }
        return best;
    }

    internal Vector3 ClosestPointOnPoly(int i, Vector3 point)
    {
        if (ContainsXZ(i, point.X, point.Z)) return new Vector3(point.X, HeightOn(i, point.X, point.Z), point.Z);
        ref var p = ref Polys[i];
        var best = Verts[PolyVerts[p.FirstVert]];
        float bestD = float.MaxValue;
        for (int k = 0; k < p.VertCount; k++)
        {
            var a = Verts[PolyVerts[p.FirstVert + k]];
            var b = Verts[PolyVerts[p.FirstVert + (k + 1) % p.VertCount]];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
            var c = a + ab * t;
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    internal bool ContainsXZ(int i, float x, float z)
    {
        ref var p = ref Polys[i];
        for (int k = 0; k < p.VertCount; k++)
        {
            var a = Verts[PolyVerts[p.FirstVert + k]];
            var b = Verts[PolyVerts[p.FirstVert + (k + 1) % p.VertCount]];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float cross = ex * (z - a.Z) - ez * (x - a.X);
            // Counter-clockwise on (X, Z): the inside is to the left of every edge.
            if (cross < -EdgeEpsilon * MathF.Sqrt(ex * ex + ez * ez)) return false;
        }
        return true;
    }

    internal float HeightOn(int i, float x, float z)
    {
        var n = Polys[i].Plane;
        return (n.W - n.X * x - n.Z * z) / n.Y;
    }

    /// <summary>True when polygon <paramref name="i"/> shares part of the edge from a to b with a neighbour.</summary>
    internal bool HasLinkAlong(int i, Vector3 a, Vector3 b)
    {
        ref var p = ref Polys[i];
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        float len = ab.Length();
        if (len < 1e-6f) return false;
        for (int l = p.FirstLink; l < p.FirstLink + p.LinkCount; l++)
        {
            var m = (Links[l].A + Links[l].B) * 0.5f - a2;
            if (MathF.Abs(ab.X * m.Y - ab.Y * m.X) / len < 1e-3f) return true;
        }
        return false;
    }

    private int BucketX(float x) => Math.Clamp((int)MathF.Floor((x - _gridMinX) / BucketSize), 0, _gridW - 1);
    private int BucketZ(float z) => Math.Clamp((int)MathF.Floor((z - _gridMinZ) / BucketSize), 0, _gridH - 1);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private NavMeshTriangulation BuildTriangulation()
    {
        int triCount = 0;
        foreach (var p in Polys) triCount += p.VertCount - 2;
        var indices = new int[triCount * 3];
        var regions = new int[triCount];
        int t = 0;
        foreach (var p in Polys)
            for (int k = 1; k < p.VertCount - 1; k++)
            {
                indices[t * 3] = PolyVerts[p.FirstVert];
                indices[t * 3 + 1] = PolyVerts[p.FirstVert + k];
                indices[t * 3 + 2] = PolyVerts[p.FirstVert + k + 1];
                regions[t++] = p.Region;
            }
        return new NavMeshTriangulation((Vector3[])Verts.Clone(), indices, regions);
    }
}
