using System.Numerics;

namespace Knockabout.Engine.Navigation;

// Path queries: A* over polygons, then the funnel over the corridor's shared edges.
public sealed partial class NavMesh
{
    private readonly float[] _g;
    private readonly float[] _f;
    private readonly int[] _parent;
    private readonly int[] _parentLink;
    private readonly Vector3[] _nodePos;
    private readonly int[] _stamp;
    private int _search;
    private float[] _heapF = new float[64];
    private int[] _heapNode = new int[64];
    private int _heapCount;
    private readonly List<int> _corridor = new();
    private readonly List<int> _corridorLinks = new();
    private readonly List<Vector2> _left = new();
    private readonly List<Vector2> _right = new();
    private readonly List<(Vector2 p, int portal)> _funnel = new();

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/> and
    /// returns its status. Both points may lie up to <see cref="DefaultQueryExtents"/> off the mesh.
    /// A start farther off gives <see cref="NavMeshPathStatus.Invalid"/> and no corners; a destination
    /// that cannot be reached gives <see cref="NavMeshPathStatus.Partial"/>, ending at the reachable
    /// point closest to it.
    /// </summary>
    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        int start = FindNearestPoly(from, DefaultQueryExtents, out var startPos);
        if (start < 0 || !IsFinite(to)) return path.Status = NavMeshPathStatus.Invalid;

        int region = Polys[start].Region;
        var status = NavMeshPathStatus.Complete;
        // The destination belongs to whatever ground lies nearest to it; when that ground is another
        // region (a platform without a ramp) the destination is unreachable even if this region's
        // ground also lies within reach of the point.
        int goal = FindNearestPoly(to, DefaultQueryExtents, out var endPos);
        if (goal < 0 || Polys[goal].Region != region)
        {
            status = NavMeshPathStatus.Partial;
            goal = NearestInRegion(to, region, out endPos);
        }

        if (!FindCorridor(start, startPos, goal, endPos))
        {
            // Regions are connected by construction, so this only happens on a mesh damaged in memory.
            path.CornerList.Add(startPos);
            return path.Status = NavMeshPathStatus.Partial;
        }
        StringPull(startPos, endPos, path.CornerList);
        return path.Status = status;
    }

    /// <summary>Allocating form of <see cref="CalculatePath(Vector3, Vector3, NavMeshPath)"/> for tools and tests.</summary>
    public NavMeshPath CalculatePath(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        CalculatePath(from, to, path);
        return path;
    }

    private int NearestInRegion(Vector3 point, int region, out Vector3 nearest)
    {
        int best = -1;
        float bestD = float.MaxValue;
        nearest = point;
        for (int i = 0; i < Polys.Length; i++)
        {
            ref var p = ref Polys[i];
            if (p.Region != region) continue;
            // No point of the polygon is nearer than its extent across: most are passed over unmeasured.
            float bx = MathF.Max(MathF.Max(p.MinX - point.X, point.X - p.MaxX), 0f);
            float bz = MathF.Max(MathF.Max(p.MinZ - point.Z, point.Z - p.MaxZ), 0f);
            if (bx * bx + bz * bz >= bestD) continue;
            var c = ClosestPointOnPoly(i, point);
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestD) { bestD = d; best = i; nearest = c; }
        }
        return best;
    }

    private bool FindCorridor(int start, Vector3 startPos, int goal, Vector3 endPos)
    {
        _corridor.Clear();
        _corridorLinks.Clear();
        if (start == goal)
        {
            _corridor.Add(start);
            return true;
        }
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        _heapCount = 0;
        var end2 = new Vector2(endPos.X, endPos.Z);
        Touch(start, 0f, -1, -1, startPos);
        _f[start] = Vector3.Distance(startPos, endPos);
        HeapPush(_f[start], start);
        bool found = false;
        while (_heapCount > 0)
        {
            var (f, cur) = HeapPop();
            // Entries left behind by a cheaper way in are stale.
            if (f > _f[cur] + 1e-5f) continue;
            if (cur == goal) { found = true; break; }
            ref var p = ref Polys[cur];
            var from2 = new Vector2(_nodePos[cur].X, _nodePos[cur].Z);
            for (int l = p.FirstLink; l < p.FirstLink + p.LinkCount; l++)
            {
                ref var link = ref Links[l];
                int nb = link.To;
                var cross2 = CrossingPoint(link.A, link.B, from2, end2);
                var cross = new Vector3(cross2.X, HeightOn(nb, cross2.X, cross2.Y), cross2.Y);
                float g = _g[cur] + Vector3.Distance(_nodePos[cur], cross);
                float h = Vector3.Distance(cross, endPos);
                // The goal's cost includes the last stretch, so it is settled only when no cheaper way in remains.
                if (nb == goal) { g += h; h = 0f; }
                // Where a polygon is entered depends on the way in, so a cheaper way reopens it.
                if (_stamp[nb] == _search && g >= _g[nb] - 1e-5f) continue;
                Touch(nb, g, cur, l, cross);
                _f[nb] = g + h;
                HeapPush(g + h, nb);
            }
        }
        if (!found) return false;
        for (int n = goal, guard = 0; n >= 0 && guard <= Polys.Length; n = _parent[n], guard++)
        {
            _corridor.Add(n);
            if (_parentLink[n] >= 0) _corridorLinks.Add(_parentLink[n]);
        }
        _corridor.Reverse();
        _corridorLinks.Reverse();
        return true;
    }

    // Where the straight run from a polygon's entry point toward the end crosses the shared edge, or
    // the nearer end of the edge when it passes beside it: a close stand-in for the taut path.
    private static Vector2 CrossingPoint(Vector2 a, Vector2 b, Vector2 from, Vector2 end)
    {
        var ab = b - a;
        var dir = end - from;
        float denom = Cross(ab, dir);
        float t;
        if (MathF.Abs(denom) > 1e-9f) t = Cross(from - a, dir) / denom;
        else
        {
            float len2 = ab.LengthSquared();
            t = len2 > 1e-12f ? Vector2.Dot(from - a, ab) / len2 : 0f;
        }
        return a + ab * Math.Clamp(t, 0f, 1f);
    }

    private void Touch(int n, float g, int parent, int link, Vector3 pos)
    {
        _stamp[n] = _search;
        _g[n] = g;
        _parent[n] = parent;
        _parentLink[n] = link;
        _nodePos[n] = pos;
    }

    private void StringPull(Vector3 startPos, Vector3 endPos, List<Vector3> corners)
    {
        var s2 = new Vector2(startPos.X, startPos.Z);
        var e2 = new Vector2(endPos.X, endPos.Z);
        _left.Clear();
        _right.Clear();
        _left.Add(s2);
        _right.Add(s2);
        for (int k = 0; k < _corridorLinks.Count; k++)
        {
            ref var link = ref Links[_corridorLinks[k]];
            var dir = new Vector2(Polys[link.To].Centre.X - Polys[_corridor[k]].Centre.X, Polys[link.To].Centre.Z - Polys[_corridor[k]].Centre.Z);
            var mid = (link.A + link.B) * 0.5f;
            if (Cross(dir, link.A - mid) > 0f) { _left.Add(link.A); _right.Add(link.B); }
            else { _left.Add(link.B); _right.Add(link.A); }
        }
        _left.Add(e2);
        _right.Add(e2);

        _funnel.Clear();
        Funnel();

        // Corners in 3D, with a point added wherever the straight run passes from one surface plane to
        // another (floor onto ramp, ramp onto platform), so walking between points follows the ground.
        // Across a step both heights go in, one above the other, so no stretch floats over the lower side.
        corners.Add(startPos);
        for (int c = 1; c < _funnel.Count; c++)
        {
            var (a, ka) = _funnel[c - 1];
            var (b, kb) = _funnel[c];
            for (int k = ka + 1; k < kb; k++)
            {
                int before = _corridor[k - 1], after = _corridor[k];
                if (Polys[before].Plane == Polys[after].Plane) continue;
                var l = _left[k];
                var r = _right[k];
                float denom = Cross(b - a, r - l);
                if (MathF.Abs(denom) < 1e-9f) continue;
                float t = Math.Clamp(Cross(l - a, r - l) / denom, 0f, 1f);
                AddCrossing(corners, a + (b - a) * t, before, after);
            }
            if (c == _funnel.Count - 1) corners.Add(endPos);
            else AddCrossing(corners, b, _corridor[kb - 1], _corridor[kb]);
        }
        if (corners.Count == 1) corners.Add(endPos);
    }

    private void AddCrossing(List<Vector3> corners, Vector2 q, int before, int after)
    {
        float h0 = HeightOn(before, q.X, q.Y), h1 = HeightOn(after, q.X, q.Y);
        corners.Add(new Vector3(q.X, h0, q.Y));
        if (MathF.Abs(h1 - h0) > 1e-3f) corners.Add(new Vector3(q.X, h1, q.Y));
    }

    // The funnel over portals _left[i]/_right[i] (i = 0 the start, last the end): the path's corners are
    // the portal ends at which the funnel's sides cross. Writes (corner, portal index) into _funnel.
    private void Funnel()
    {
        int n = _left.Count - 1;
        var apex = _left[0];
        var fl = apex;
        var fr = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        _funnel.Add((apex, 0));
        for (int i = 1; i <= n; i++)
        {
            var nl = _left[i];
            var nr = _right[i];

            if (Tri(apex, fr, nr) >= 0f)
            {
                if (Same(apex, fr) || Tri(apex, fl, nr) < 0f)
                {
                    fr = nr;
                    rightIndex = i;
                }
                else
                {
                    apex = fl;
                    apexIndex = leftIndex;
                    _funnel.Add((apex, apexIndex));
                    fl = fr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Tri(apex, fl, nl) <= 0f)
            {
                if (Same(apex, fl) || Tri(apex, fr, nl) > 0f)
                {
                    fl = nl;
                    leftIndex = i;
                }
                else
                {
                    apex = fr;
                    apexIndex = rightIndex;
                    _funnel.Add((apex, apexIndex));
                    fl = fr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (_funnel[^1].portal != n) _funnel.Add((_left[n], n));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static float Tri(Vector2 a, Vector2 b, Vector2 c) => Cross(b - a, c - a);
    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    private void HeapPush(float f, int node)
    {
        if (_heapCount == _heapF.Length)
        {
            Array.Resize(ref _heapF, _heapF.Length * 2);
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            _heapF[i] = _heapF[parent];
            _heapNode[i] = _heapNode[parent];
            i = parent;
        }
        _heapF[i] = f;
        _heapNode[i] = node;
    }

    private (float f, int node) HeapPop()
    {
        var top = (_heapF[0], _heapNode[0]);
        int count = --_heapCount;
        if (count == 0) return top;
        float lastF = _heapF[count];
        int lastNode = _heapNode[count];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= lastF) break;
            _heapF[i] = _heapF[child];
            _heapNode[i] = _heapNode[child];
            i = child;
        }
        _heapF[i] = lastF;
        _heapNode[i] = lastNode;
        return top;
    }
}
