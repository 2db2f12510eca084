using System.Numerics;
using Raylib_cs;

namespace Knockabout.Desktop.Backends;

/// <summary>
/// The HUD's curved shapes (discs, rings, pie sectors, rounded panels) as few triangles as keep their
/// edges where a fine outline would put them. The software rasteriser sets up and bins every triangle
/// on the main thread when the UI is handed over, and that work, not the pixels, was most of what
/// the HUD cost a frame: fixed counts gave a 16 px disc 40 triangles and a 3 px bar corner 4.
/// Everything is drawn as quads from the shapes texture, as the library's own shapes are, so the
/// whole UI stays one draw call with the text.
/// </summary>
internal static class UiShapes
{
    /// <summary>How far a chord may cut inside the true curve, in pixels: too little to move an edge pixel's coverage visibly.</summary>
    public const float CurveTolerance = 0.25f;

    private const int MaxSegments = 96;

    // One perimeter at a time, built before it is drawn; the UI draws on one thread.
    private static readonly Vector2[] s_points = new Vector2[4 * (MaxSegments + 1) + 1];
    private static readonly Vector2[] s_inner = new Vector2[MaxSegments + 1];

    /// <summary>Segments for an arc of <paramref name="degrees"/> at <paramref name="radius"/> pixels with no chord deeper than <see cref="CurveTolerance"/>.</summary>
    public static int Segments(float radius, float degrees)
    {
        float arc = Math.Clamp(degrees, 0f, 360f) * (MathF.PI / 180f);
        // A full circle keeps at least a hexagon's worth, whatever its size.
        int least = arc >= MathF.PI * 2f - 1e-3f ? 6 : 1;
        if (!(radius > CurveTolerance) || !(arc > 0f)) return least;
        float step = 2f * MathF.Acos(1f - CurveTolerance / radius);
        int n = (int)MathF.Ceiling(arc / step);
        return Math.Clamp(n, least, MaxSegments);
    }

    /// <summary>
    /// Writes the arc's points into <paramref name="into"/> from <paramref name="at"/>: angles in
    /// radians, growing clockwise on screen (x right, y down); returns the index after the last.
    /// </summary>
    public static int Arc(Span<Vector2> into, int at, Vector2 centre, float radiusX, float radiusY, float from, float to, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            into[at++] = centre + new Vector2(MathF.Cos(a) * radiusX, MathF.Sin(a) * radiusY);
        }
        return at;
    }

    /// <summary>
    /// The outline of a rounded rectangle, clockwise from the top-left corner's arc; the corner radius
    /// is at most half the shorter side. Returns the number of points.
    /// </summary>
    public static int RoundedOutline(Span<Vector2> into, float x, float y, float width, float height, float radius)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2);
        int n = Math.Min(Segments(r, 90), MaxSegments);
        const float Quarter = MathF.PI / 2;
        int at = 0;
        at = Arc(into, at, new Vector2(x + r, y + r), r, r, 2 * Quarter, 3 * Quarter, n);
        at = Arc(into, at, new Vector2(x + width - r, y + r), r, r, 3 * Quarter, 4 * Quarter, n);
        at = Arc(into, at, new Vector2(x + width - r, y + height - r), r, r, 0, Quarter, n);
        at = Arc(into, at, new Vector2(x + r, y + height - r), r, r, Quarter, 2 * Quarter, n);
        return at;
    }

    public static void Disc(Vector2 centre, float radiusX, float radiusY, Color colour)
    {
        int n = Segments(MathF.Max(radiusX, radiusY), 360);
        int count = Arc(s_points, 0, centre, radiusX, radiusY, 0, MathF.PI * 2, n) - 1; // the last point is the first
        Fan(centre, s_points, count, closed: true, colour);
    }

    /// <summary>A pie sector between two angles in degrees, clockwise on screen from the +x axis.</summary>
    public static void Sector(Vector2 centre, float radius, float fromDegrees, float toDegrees, Color colour)
    {
        if (toDegrees < fromDegrees) (fromDegrees, toDegrees) = (toDegrees, fromDegrees);
        float sweep = toDegrees - fromDegrees;
        if (sweep >= 360f) { Disc(centre, radius, radius, colour); return; }
        int n = Segments(radius, sweep);
        const float Rad = MathF.PI / 180f;
        int count = Arc(s_points, 0, centre, radius, radius, fromDegrees * Rad, toDegrees * Rad, n);
        Fan(centre, s_points, count, closed: false, colour);
    }

    public static void RoundedRect(float x, float y, float width, float height, float radius, Color colour)
    {
        if (width <= 0 || height <= 0) return;
        int count = RoundedOutline(s_points, x, y, width, height, radius);
        Fan(new Vector2(x + width / 2, y + height / 2), s_points, count, closed: true, colour);
    }

    public static void Ring(Vector2 centre, float inner, float outer, Color colour)
    {
        if (outer <= 0) return;
        int n = Segments(outer, 360);
        Arc(s_points, 0, centre, outer, outer, 0, MathF.PI * 2, n);
        Arc(s_inner, 0, centre, inner, inner, 0, MathF.PI * 2, n);
        Begin(4 * n, colour);
        for (int i = 0; i < n; i++)
        {
            Vertex(s_inner[i]);
            Vertex(s_inner[i + 1]);
            Vertex(s_points[i + 1]);
            Vertex(s_points[i]);
        }
        End();
    }

    // Triangles from the centre to each edge of the perimeter, two to a quad (a convex shape's fan
    // never overlaps itself, so translucent colours blend once per pixel).
    private static void Fan(Vector2 centre, Vector2[] perimeter, int count, bool closed, Color colour)
    {
        int edges = closed ? count : count - 1;
        if (edges <= 0) return;
        Begin(4 * ((edges + 1) / 2), colour);
        for (int e = 0; e < edges; e += 2)
        {
            var a = perimeter[e];
            var b = perimeter[(e + 1) % count];
            var c = e + 1 < edges ? perimeter[(e + 2) % count] : b;
            // Wound as the library winds its own shapes, so back-face culling keeps them.
            Vertex(centre);
            Vertex(c);
            Vertex(b);
            Vertex(a);
        }
        End();
    }

    private static void Begin(int vertices, Color colour)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        var tex = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        // The middle of the shapes texture's white area: filtering there only ever reads white.
        var uv = new Vector2((rect.X + rect.Width / 2) / tex.Width, (rect.Y + rect.Height / 2) / tex.Height);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Colour and texture coordinate are the batch's current state, taken by every vertex after.
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
    }

    private static void Vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
