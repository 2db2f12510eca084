using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// The static geometry a navigation mesh is built from, in world space: solid boxes (stages are
/// mostly built of them, ramps as tilted boxes) and single-sided surface triangles. Obstacles cut
/// the ground they stand on and are never walked on themselves.
/// </summary>
public sealed class NavMeshBuildInput
{
    internal readonly List<InputBox> Boxes = new();
    internal readonly List<InputTriangle> Triangles = new();

    public int BoxCount => Boxes.Count;
    public int TriangleCount => Triangles.Count;

    /// <summary>Adds the box that <paramref name="unitCubeToWorld"/> makes of the unit cube centred on the origin (a cube renderer's world matrix).</summary>
    public void AddBox(Matrix4x4 unitCubeToWorld, bool obstacle = false)
    {
        var m = unitCubeToWorld;
        var centre = new Vector3(m.M41, m.M42, m.M43);
        var ax = new Vector3(m.M11, m.M12, m.M13) * 0.5f;
        var ay = new Vector3(m.M21, m.M22, m.M23) * 0.5f;
        var az = new Vector3(m.M31, m.M32, m.M33) * 0.5f;
        if (!Finite(centre) || !Finite(ax) || !Finite(ay) || !Finite(az))
            throw new ArgumentException($"box matrix is not finite: {m}", nameof(unitCubeToWorld));
        // A flattened box has no inside to stand on; skipping it keeps the rasteriser free of zero-area faces.
        if (ax.LengthSquared() < 1e-12f || ay.LengthSquared() < 1e-12f || az.LengthSquared() < 1e-12f) return;
        Boxes.Add(new InputBox(centre, ax, ay, az, obstacle));
    }

    /// <summary>Adds a box of <paramref name="size"/> (full side lengths) centred on <paramref name="centre"/> and turned by <paramref name="rotation"/>.</summary>
    public void AddBox(Vector3 centre, Vector3 size, Quaternion rotation, bool obstacle = false) =>
        AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre), obstacle);

    /// <summary>Adds an unturned box of <paramref name="size"/> centred on <paramref name="centre"/>.</summary>
    public void AddBox(Vector3 centre, Vector3 size, bool obstacle = false) => AddBox(centre, size, Quaternion.Identity, obstacle);

    /// <summary>Adds a surface triangle. Either side may be walked on when it is level enough.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, bool obstacle = false)
    {
        if (!Finite(a) || !Finite(b) || !Finite(c)) throw new ArgumentException($"triangle corner is not finite: {a} {b} {c}");
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) return;
        Triangles.Add(new InputTriangle(a, b, c, obstacle));
    }

    /// <summary>
    /// Gathers a scene's navigation geometry: every active static cube renderer is a box, objects
    /// under a <see cref="NavMeshIgnore"/> are left out, and objects under a <see cref="NavMeshObstacle"/>
    /// add their cubes (static or not, or their own placement when they have none) as obstacles.
    /// </summary>
    public static NavMeshBuildInput FromScene(Scene scene)
    {
        var input = new NavMeshBuildInput();
        var renderers = new List<MeshRenderer>();
        foreach (var go in scene.AllObjects)
        {
            if (!go.ActiveInHierarchy || go.GetComponentInParent<NavMeshIgnore>() != null) continue;
            bool obstacle = go.GetComponentInParent<NavMeshObstacle>() != null;
            renderers.Clear();
            go.GetComponents(renderers);
            foreach (var r in renderers)
                if (r.Shape == PrimitiveShape.Cube && (r.IsStatic || obstacle)) input.AddBox(r.WorldMatrix, obstacle);
            if (go.GetComponent<NavMeshObstacle>() != null && !HasCube(go, renderers))
                input.AddBox(go.Transform.LocalToWorldMatrix, obstacle: true);
        }
        return input;
    }

    private static bool HasCube(GameObject go, List<MeshRenderer> scratch)
    {
        scratch.Clear();
        go.GetComponentsInChildren(includeInactive: false, scratch);
        foreach (var r in scratch)
            if (r.Shape == PrimitiveShape.Cube) return true;
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A parallelepiped: centre and the three half-extent vectors.</summary>
internal readonly record struct InputBox(Vector3 Centre, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, bool Obstacle);

internal readonly record struct InputTriangle(Vector3 A, Vector3 B, Vector3 C, bool Obstacle);
