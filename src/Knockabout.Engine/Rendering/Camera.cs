using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis. Viewport coordinates run from (0, 0)
/// at the bottom left to (1, 1) at the top right; screen coordinates are pixels from the bottom left,
/// as the game's rules use them (the UI layer flips to top-left pixels where it needs to).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees. Default 60.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.55f, 0.72f, 0.9f);

    /// <summary>The camera the game sees through; the first enabled one tagged "MainCamera" otherwise.</summary>
    public bool IsMain { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Screen size in pixels, set by the host each frame (1280 × 720 headless).</summary>
    public static Vector2 ScreenSize { get; set; } = new(1280, 720);

    public float Aspect => ScreenSize.Y <= 0 ? 16f / 9f : ScreenSize.X / ScreenSize.Y;

    [ThreadStatic] private static List<Camera>? t_scratch;

    public static Camera? Main
    {
        get
        {
            var list = t_scratch ??= new List<Camera>();
            list.Clear();
            Runtime.Current.FindAll(list);
            Camera? tagged = null;
            foreach (var c in list)
            {
                if (!c.Enabled) continue;
                if (c.IsMain) return c;
                if (tagged == null && c.GameObject.Tag == "MainCamera") tagged = c;
            }
            if (tagged != null) return tagged;
            foreach (var c in list)
                if (c.Enabled) return c;
            return null;
        }
    }

    /// <summary>Left-handed view: world to camera space with +Z ahead.</summary>
    public Matrix4x4 View
    {
        get
        {
            var rot = Transform.Rotation;
            var pos = Transform.Position;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var view);
            return view;
        }
    }

    /// <summary>World point to viewport (x, y in [0, 1] when visible; z is the distance ahead, negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, View);
        float z = local.Z;
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = local.X * f / Aspect / depth;
        float ndcY = local.Y * f / depth;
        return new Vector3(ndcX * 0.5f + 0.5f, ndcY * 0.5f + 0.5f, z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * ScreenSize.X, viewport.Y * ScreenSize.Y, viewport.Z);

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A ray from the camera through a screen point (pixels from the bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float f = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = (screen.X / ScreenSize.X) * 2f - 1f;
        float ny = (screen.Y / ScreenSize.Y) * 2f - 1f;
        var dirLocal = Vector3.Normalize(new Vector3(nx * f * Aspect, ny * f, 1f));
        return (Transform.Position, Vector3.Transform(dirLocal, Transform.Rotation));
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Camera)source;
        FieldOfView = s.FieldOfView; Near = s.Near; Far = s.Far; Background = s.Background; IsMain = s.IsMain; Enabled = s.Enabled;
    }
}

/// <summary>Lines the game asks to be drawn for one frame (debug views).</summary>
public static class DebugDraw
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color);

    private static readonly List<Line> s_lines = new();

    public static bool Enabled { get; set; }

    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (Enabled && s_lines.Count < 20000) s_lines.Add(new Line(from, to, color));
    }

    /// <summary>Takes this frame's lines (the renderer calls it once per frame).</summary>
    public static List<Line> Take(List<Line> into)
    {
        into.AddRange(s_lines);
        s_lines.Clear();
        return into;
    }
}
