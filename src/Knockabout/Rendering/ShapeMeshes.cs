using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Desktop.Rendering;

/// <summary>Vertices (position and normal) and 16-bit triangle indices of one shape, in its own unit frame.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        return Positions.Count - 1;
    }

    /// <summary>
    /// Adds a triangle facing the side its vertex normals point to. The world is left-handed and the
    /// projection does not mirror, so a front face is one whose corners run counter-clockwise on screen:
    /// the plain cross product of its edges then points into the shape. Winding is fixed here so the
    /// builders below need not care about the order they list corners in.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(cross, outward) > 0f) (b, c) = (c, b);
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}

/// <summary>
/// Low-poly shapes in the unit sizes the mesh renderer documents: cube 1 on each side, sphere 1 across,
/// capsule and cylinder 1 wide and 2 tall (along Y), plane 10 × 10 facing +Y. Segment counts are kept
/// low because the software renderer pays per triangle.
/// </summary>
internal static class ShapeMeshes
{
    public const int Segments = 8;

    public static MeshData Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>Radius of a sphere around the shape's unit frame (for bounds).</summary>
    public static float BoundingRadius(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => 0.8661f,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Capsule => 1f,
        PrimitiveShape.Cylinder => 1.1181f,
        PrimitiveShape.Plane => 7.0711f,
        _ => 1f,
    };

    /// <summary>A quad of a box's face: corners in order around it, and the face's world normal.</summary>
    public readonly record struct BoxTile(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 Normal)
    {
        public Vector3 this[int corner] => corner switch { 0 => A, 1 => B, 2 => C, _ => D };
    }

    /// <summary>
    /// The six faces of the unit cube placed by <paramref name="world"/>, each cut into tiles no longer
    /// than <paramref name="maxTile"/> along either side. Cuts go along the box's own axes at whole
    /// steps, so two faces sharing an edge cut it at exactly the same points: no seam opens between
    /// them, as it would at a corner of one tile lying on the middle of another's edge.
    /// </summary>
    public static void BoxTiles(Matrix4x4 world, float maxTile, List<BoxTile> into)
    {
        Span<int> counts = stackalloc int[3];
        counts[0] = Steps(new Vector3(world.M11, world.M12, world.M13).Length());
        counts[1] = Steps(new Vector3(world.M21, world.M22, world.M23).Length());
        counts[2] = Steps(new Vector3(world.M31, world.M32, world.M33).Length());
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        for (int side = -1; side <= 1; side += 2)
        {
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            var localNormal = Axis(axis) * side;
            var n = Vector3.Normalize(Vector3.TransformNormal(localNormal, normalMatrix));
            for (int i = 0; i < counts[ua]; i++)
            for (int j = 0; j < counts[va]; j++)
            {
                for (int k = 0; k < 4; k++)
                {
                    int di = k is 1 or 2 ? 1 : 0, dj = k >= 2 ? 1 : 0;
                    var local = localNormal * 0.5f + Axis(ua) * ((float)(i + di) / counts[ua] - 0.5f) + Axis(va) * ((float)(j + dj) / counts[va] - 0.5f);
                    corners[k] = Vector3.Transform(local, world);
                }
                into.Add(new BoxTile(corners[0], corners[1], corners[2], corners[3], n));
            }
        }

        int Steps(float length) => Math.Max(1, (int)MathF.Ceiling(length / maxTile - 1e-4f));
    }

    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static MeshData Cube()
    {
        var m = new MeshData();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = m.AddVertex(c - u * 0.5f - v * 0.5f, n);
            int b = m.AddVertex(c + u * 0.5f - v * 0.5f, n);
            int d = m.AddVertex(c + u * 0.5f + v * 0.5f, n);
            int e = m.AddVertex(c - u * 0.5f + v * 0.5f, n);
            m.AddQuad(a, b, d, e);
        }
        return m;
    }

    private static MeshData Sphere()
    {
        // Latitude rings between the poles; 8 around and 6 bands tall gives 80 triangles.
        const int bands = 6;
        var m = new MeshData();
        int top = m.AddVertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        var rings = new int[bands - 1];
        for (int r = 1; r < bands; r++)
        {
            float phi = MathF.PI * r / bands;
            rings[r - 1] = m.Positions.Count;
            for (int s = 0; s < Segments; s++)
            {
                float theta = 2 * MathF.PI * s / Segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                m.AddVertex(dir * 0.5f, dir);
            }
        }
        int bottom = m.AddVertex(new Vector3(0, -0.5f, 0), -Vector3.UnitY);
        for (int s = 0; s < Segments; s++)
        {
            int s1 = (s + 1) % Segments;
            m.AddTriangle(top, rings[0] + s, rings[0] + s1);
            for (int r = 0; r < bands - 2; r++)
                m.AddQuad(rings[r] + s, rings[r] + s1, rings[r + 1] + s1, rings[r + 1] + s);
            m.AddTriangle(bottom, rings[^1] + s1, rings[^1] + s);
        }
        return m;
    }

    private static MeshData Capsule()
    {
        // A cylinder of radius 0.5 from y -0.5 to 0.5 closed by two hemispheres of two bands each.
        var m = new MeshData();
        const int capBands = 2;
        var rings = new List<int>();
        int top = m.AddVertex(new Vector3(0, 1f, 0), Vector3.UnitY);
        for (int half = 0; half < 2; half++)
        {
            float centreY = half == 0 ? 0.5f : -0.5f;
            for (int r = 0; r < capBands; r++)
            {
                // Upper cap: from near the pole down to the equator; lower cap: from the equator down.
                float phi = half == 0 ? MathF.PI / 2 * (r + 1) / capBands : MathF.PI / 2 + MathF.PI / 2 * r / capBands;
                rings.Add(m.Positions.Count);
                for (int s = 0; s < Segments; s++)
                {
                    float theta = 2 * MathF.PI * s / Segments;
                    var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    m.AddVertex(dir * 0.5f + new Vector3(0, centreY, 0), dir);
                }
            }
        }
        int bottom = m.AddVertex(new Vector3(0, -1f, 0), -Vector3.UnitY);
        for (int s = 0; s < Segments; s++)
        {
            int s1 = (s + 1) % Segments;
            m.AddTriangle(top, rings[0] + s, rings[0] + s1);
            for (int r = 0; r < rings.Count - 1; r++)
                m.AddQuad(rings[r] + s, rings[r] + s1, rings[r + 1] + s1, rings[r + 1] + s);
            m.AddTriangle(bottom, rings[^1] + s1, rings[^1] + s);
        }
        return m;
    }

    private static MeshData Cylinder()
    {
        var m = new MeshData();
        int topCentre = m.AddVertex(new Vector3(0, 1, 0), Vector3.UnitY);
        int bottomCentre = m.AddVertex(new Vector3(0, -1, 0), -Vector3.UnitY);
        int capTop = m.Positions.Count;
        for (int s = 0; s < Segments; s++) m.AddVertex(RimPoint(s, 1), Vector3.UnitY);
        int capBottom = m.Positions.Count;
        for (int s = 0; s < Segments; s++) m.AddVertex(RimPoint(s, -1), -Vector3.UnitY);
        int sideTop = m.Positions.Count;
        for (int s = 0; s < Segments; s++) m.AddVertex(RimPoint(s, 1), RimPoint(s, 0));
        int sideBottom = m.Positions.Count;
        for (int s = 0; s < Segments; s++) m.AddVertex(RimPoint(s, -1), RimPoint(s, 0));
        for (int s = 0; s < Segments; s++)
        {
            int s1 = (s + 1) % Segments;
            m.AddTriangle(topCentre, capTop + s, capTop + s1);
            m.AddTriangle(bottomCentre, capBottom + s1, capBottom + s);
            m.AddQuad(sideTop + s, sideTop + s1, sideBottom + s1, sideBottom + s);
        }
        return m;

        static Vector3 RimPoint(int s, float y)
        {
            float theta = 2 * MathF.PI * s / Segments;
            return new Vector3(0.5f * MathF.Cos(theta), y, 0.5f * MathF.Sin(theta));
        }
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        int a = m.AddVertex(new Vector3(-5, 0, -5), Vector3.UnitY);
        int b = m.AddVertex(new Vector3(5, 0, -5), Vector3.UnitY);
        int c = m.AddVertex(new Vector3(5, 0, 5), Vector3.UnitY);
        int d = m.AddVertex(new Vector3(-5, 0, 5), Vector3.UnitY);
        m.AddQuad(a, b, c, d);
        return m;
    }
}
