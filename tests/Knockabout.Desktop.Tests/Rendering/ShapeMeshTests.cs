using System.Numerics;
using Knockabout.Desktop.Rendering;
using Knockabout.Engine.Rendering;

namespace Knockabout.Desktop.Tests.Rendering;

public sealed class ShapeMeshTests
{
    // Documented unit sizes: half extents of each shape's box.
    public static TheoryData<PrimitiveShape, float, float, float> Sizes => new()
    {
        { PrimitiveShape.Cube, 0.5f, 0.5f, 0.5f },
        { PrimitiveShape.Sphere, 0.5f, 0.5f, 0.5f },
        { PrimitiveShape.Capsule, 0.5f, 1f, 0.5f },
        { PrimitiveShape.Cylinder, 0.5f, 1f, 0.5f },
        { PrimitiveShape.Plane, 5f, 0f, 5f },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shapes_have_their_unit_size_face_outward_and_stay_low_poly(PrimitiveShape shape, float hx, float hy, float hz)
    {
        var mesh = ShapeMeshes.Build(shape);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        AssertNear(new Vector3(-hx, -hy, -hz), min);
        AssertNear(new Vector3(hx, hy, hz), max);

        float radius = ShapeMeshes.BoundingRadius(shape);
        Assert.All(mesh.Positions, p => Assert.True(p.Length() <= radius + 1e-4f, $"{p} outside the bounding radius {radius}"));

        // Every shape is convex around its origin, so a front face (counter-clockwise on screen in
        // this left-handed world) has its edge cross product pointing toward the origin.
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            var outward = shape == PrimitiveShape.Plane ? Vector3.UnitY : (a + b + c) / 3f;
            Assert.True(Vector3.Dot(cross, outward) < 0f, $"{shape} triangle {t / 3} faces inward");
        }
        Assert.InRange(mesh.TriangleCount, 2, 100);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
