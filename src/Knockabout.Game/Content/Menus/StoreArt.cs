using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// List pictures of the store and the team slots, painted from the catalog templates themselves: every
/// visible shape of the template is projected flat (skins and items seen from the front, a little turned;
/// weapons from the side, lying diagonally) and filled far to near, with a dark rim. So a new catalog
/// entry gets its picture with no drawing to add. A picture already registered under the key is left alone.
/// </summary>
internal static class StoreArt
{
    public enum View { Front, Side }

    /// <summary>Size of a painted picture, pixels.</summary>
    public const int Size = 96;

    // Painted at twice the size and averaged down, for smooth edges.
    private const int Over = 2;

    public static void Ensure(UiSystem ui, string key, Template? template, View view)
    {
        if (string.IsNullOrEmpty(key) || ui.Textures.TryGet(key, out _)) return;
        var shapes = Project(template?.Root, view);
        // Nothing to draw (the empty weapon, bare fists): a fist.
        if (shapes.Count == 0) shapes.Add(Fist());
        int n = Size * Over;
        var big = new float[n * n * 4];
        Paint(shapes, big, n, bust: view == View.Front);
        ui.Textures.Set(key, Size, Size, Downsample(big, n));
    }

    private sealed class Shape
    {
        public readonly List<Vector2> Hull = new();
        public float Depth;
        public Color Color;
    }

    private static Shape Fist()
    {
        var s = new Shape { Color = new Color(0.95f, 0.78f, 0.62f) };
        for (int i = 0; i < 24; i++) s.Hull.Add(new Vector2(MathF.Cos(i * MathF.PI / 12f), MathF.Sin(i * MathF.PI / 12f)));
        return s;
    }

    private static List<Shape> Project(GameObject? root, View view)
    {
        var shapes = new List<Shape>();
        if (root == null) return shapes;
        // Skins face +z: seen from the front (mirrored), turned a fifth of a right angle for some depth.
        // Weapons run along +z from the grip: seen from the side, their length laid at 40 degrees.
        var look = view == View.Front
            ? Matrix4x4.CreateRotationY(MathF.PI + 0.35f)
            : Matrix4x4.CreateRotationY(-MathF.PI / 2f) * Matrix4x4.CreateRotationZ(0.7f);
        Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var toRoot);
        var points = new List<Vector3>();
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!mr.Visible || mr.Color.A < 0.7f) continue;
            var m = mr.WorldMatrix * toRoot * look;
            points.Clear();
            UnitPoints(mr.Shape, points);
            var shape = new Shape { Color = mr.Color };
            var flat = new List<Vector2>(points.Count);
            float depth = 0;
            foreach (var p in points)
            {
                var q = Vector3.Transform(p, m);
                flat.Add(new Vector2(q.X, -q.Y));
                depth += q.Z;
            }
            shape.Depth = depth / points.Count;
            ConvexHull(flat, shape.Hull);
            if (shape.Hull.Count >= 3) shapes.Add(shape);
        }
        return shapes;
    }

    // Points on the surface of each unit shape (cube 1 on a side, sphere 1 across, capsule and cylinder 1 wide and 2 tall).
    private static void UnitPoints(PrimitiveShape shape, List<Vector3> into)
    {
        switch (shape)
        {
            case PrimitiveShape.Cube:
            case PrimitiveShape.Plane:
                for (int i = 0; i < 8; i++) into.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
                break;
            case PrimitiveShape.Sphere:
                into.Add(new Vector3(0, 0.5f, 0));
                into.Add(new Vector3(0, -0.5f, 0));
                for (int ring = -2; ring <= 2; ring++) Ring(into, 0.5f * MathF.Sin(ring * MathF.PI / 6f), 0.5f * MathF.Cos(ring * MathF.PI / 6f));
                break;
            case PrimitiveShape.Capsule:
                into.Add(new Vector3(0, 1f, 0));
                into.Add(new Vector3(0, -1f, 0));
                foreach (float y in new[] { -0.5f, 0.5f }) Ring(into, y, 0.5f);
                foreach (float y in new[] { -0.85f, 0.85f }) Ring(into, y, 0.36f);
                break;
            case PrimitiveShape.Cylinder:
                foreach (float y in new[] { -1f, 1f }) Ring(into, y, 0.5f);
                break;
        }
    }

    private static void Ring(List<Vector3> into, float y, float r)
    {
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            into.Add(new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a)));
        }
    }

    private static void ConvexHull(List<Vector2> pts, List<Vector2> hull)
    {
        hull.Clear();
        if (pts.Count < 3) return;
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var lower = new List<Vector2>();
        foreach (var p in pts)
        {
            while (lower.Count >= 2 && Cross(lower[^2], lower[^1], p) <= 0) lower.RemoveAt(lower.Count - 1);
            lower.Add(p);
        }
        var upper = new List<Vector2>();
        for (int i = pts.Count - 1; i >= 0; i--)
        {
            var p = pts[i];
            while (upper.Count >= 2 && Cross(upper[^2], upper[^1], p) <= 0) upper.RemoveAt(upper.Count - 1);
            upper.Add(p);
        }
        lower.RemoveAt(lower.Count - 1);
        upper.RemoveAt(upper.Count - 1);
        hull.AddRange(lower);
        hull.AddRange(upper);
    }

    /// <summary>Paints the shapes fitted into the picture; a tall figure seen from the front is shown from the head to the hips.</summary>
    private static void Paint(List<Shape> shapes, float[] px, int n, bool bust)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in shapes)
            foreach (var p in s.Hull) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = max - min;
        if (bust && span.Y > 1.4f * span.X)
        {
            span.Y = MathF.Max(span.X, span.Y * 0.42f);
            max.Y = min.Y + span.Y;
        }
        float margin = n * 0.07f;
        float k = (n - 2 * margin) / MathF.Max(1e-4f, MathF.Max(span.X, span.Y));
        var offset = new Vector2(n / 2f) - (min + span / 2f) * k;
        float rim = 1.6f * Over;

        // Far shapes first; the viewer looks along -z after the turn, so a larger depth is nearer.
        shapes.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        var poly = new List<Vector2>();
        foreach (var s in shapes)
        {
            poly.Clear();
            foreach (var p in s.Hull) poly.Add(p * k + offset);
            var lo = poly[0];
            var hi = poly[0];
            foreach (var p in poly) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            int x0 = Math.Max(0, (int)lo.X - 1), x1 = Math.Min(n - 1, (int)hi.X + 1);
            int y0 = Math.Max(0, (int)lo.Y - 1), y1 = Math.Min(n - 1, (int)hi.Y + 1);
            var fill = s.Color;
            var edge = new Color(fill.R * 0.35f, fill.G * 0.35f, fill.B * 0.35f, 1f);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float inside = Inside(poly, new Vector2(x + 0.5f, y + 0.5f));
                    if (inside < 0) continue;
                    // Lit from the upper left: a touch lighter toward the top of the shape.
                    float light = 1.08f - 0.16f * (y - lo.Y) / MathF.Max(1f, hi.Y - lo.Y);
                    var c = inside < rim ? edge : new Color(fill.R * light, fill.G * light, fill.B * light, 1f);
                    int i = (y * n + x) * 4;
                    px[i] = Math.Clamp(c.R, 0, 1); px[i + 1] = Math.Clamp(c.G, 0, 1); px[i + 2] = Math.Clamp(c.B, 0, 1); px[i + 3] = 1f;
                }
        }
    }

    /// <summary>Distance of <paramref name="p"/> inside a convex polygon (clockwise on screen), or -1 outside.</summary>
    private static float Inside(List<Vector2> poly, Vector2 p)
    {
        float nearest = float.MaxValue;
        int count = poly.Count;
        bool? sign = null;
        for (int i = 0; i < count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % count];
            var e = b - a;
            float len = e.Length();
            if (len < 1e-5f) continue;
            float cross = (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / len;
            bool s = cross >= 0;
            sign ??= s;
            if (s != sign) return -1;
            nearest = MathF.Min(nearest, MathF.Abs(cross));
        }
        return nearest;
    }

    private static byte[] Downsample(float[] big, int n)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < Over; dy++)
                    for (int dx = 0; dx < Over; dx++)
                    {
                        int i = ((y * Over + dy) * n + x * Over + dx) * 4;
                        float al = big[i + 3];
                        r += big[i] * al; g += big[i + 1] * al; b += big[i + 2] * al; a += al;
                    }
                int o = (y * Size + x) * 4;
                if (a > 0) { px[o] = (byte)(r / a * 255f); px[o + 1] = (byte)(g / a * 255f); px[o + 2] = (byte)(b / a * 255f); }
                px[o + 3] = (byte)(a / (Over * Over) * 255f);
            }
        return px;
    }
}
