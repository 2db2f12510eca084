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

    [Theory]
    [InlineData(1f, 1f, 1f, 6)]     // a crate: one tile a face
    [InlineData(8f, 8f, 8f, 6)]     // exactly a cell on each side: still one
    [InlineData(20f, 1f, 9f, 22)]   // a floor slab: 3 × 2 on top and bottom, 3 and 2 along its sides
    public void A_turned_box_is_covered_by_tiles_of_at_most_a_cell_without_a_seam(float sx, float sy, float sz, int expected)
    {
        var centre = new Vector3(4f, -0.5f, -7f);
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.52f) * Matrix4x4.CreateTranslation(centre);
        var tiles = new List<ShapeMeshes.BoxTile>();
        ShapeMeshes.BoxTiles(world, 8f, tiles);

        Assert.Equal(expected, tiles.Count);
        float area = 0f;
        foreach (var t in tiles)
        {
            for (int k = 0; k < 4; k++) Assert.True(Vector3.Distance(t[k], t[(k + 1) % 4]) <= 8f + 1e-3f, $"a tile side of {Vector3.Distance(t[k], t[(k + 1) % 4])} m");
            area += Vector3.Cross(t.B - t.A, t.D - t.A).Length();
            var middle = (t.A + t.B + t.C + t.D) / 4f;
            Assert.True(Vector3.Dot(middle - centre, t.Normal) > 0f, "a tile's normal points into the box");
            Assert.Equal(0f, Vector3.Dot(t.C - t.A, t.Normal), 3);
        }
        Assert.Equal(2f * (sx * sy + sy * sz + sx * sz), area, 2);

        // No corner of one tile lies inside another tile's edge: the rasteriser would leave a
        // line of pixels open there.
        foreach (var t in tiles)
        for (int k = 0; k < 4; k++)
        {
            Vector3 p = t[k], q = t[(k + 1) % 4];
            float length = Vector3.Distance(p, q);
            var along = (q - p) / length;
            foreach (var other in tiles)
            for (int m = 0; m < 4; m++)
            {
                var c = other[m];
                float s = Vector3.Dot(c - p, along);
                if (s <= 1e-3f || s >= length - 1e-3f) continue;
                Assert.True(Vector3.Distance(p + along * s, c) > 1e-3f, $"corner {c} lies inside the edge {p} to {q}");
            }
        }
    }
}
