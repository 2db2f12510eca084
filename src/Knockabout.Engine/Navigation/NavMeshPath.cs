using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>How far a path gets toward its destination.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends on the destination (or on the mesh point nearest to it).</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point closest to it.</summary>
    Partial,
    /// <summary>The start is not on the mesh; the path is empty.</summary>
    Invalid,
}

/// <summary>
/// A path over the navigation mesh: the corners from the start to the end, already pulled taut so
/// that walking straight from corner to corner stays on the mesh. Reuse one instance per caller to
/// keep path queries free of allocation.
/// </summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The corners in walking order; the first is the start, the last the end. Empty when invalid.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Length along the corners, in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerList.Count; i++) sum += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return sum;
        }
    }

    public void Clear()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}

/// <summary>Where a sampling query met the mesh.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Polygon);

/// <summary>
/// The mesh as triangles: vertex positions, three corner indices per triangle (consecutive
/// triangles lie next to each other on the ground) and the connected region of each triangle.
/// </summary>
public sealed class NavMeshTriangulation
{
    internal NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] regions)
    {
        Vertices = Array.AsReadOnly(vertices);
        Indices = Array.AsReadOnly(indices);
        Regions = Array.AsReadOnly(regions);
    }

    public IReadOnlyList<Vector3> Vertices { get; }
    public IReadOnlyList<int> Indices { get; }

    /// <summary>Per triangle: the connected patch of ground it belongs to; triangles of different regions cannot reach each other.</summary>
    public IReadOnlyList<int> Regions { get; }
}
