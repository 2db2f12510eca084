using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>An axis-aligned rectangle, top-left origin, y growing downward.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public RectF Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);

    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));

    public static readonly RectF Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
}

/// <summary>
/// Anchor presets: where in the parent an element hangs (min and max corners as fractions of the
/// parent, (0, 0) top left) and the pivot it turns and scales about. Setting <see cref="UiElement.Anchor"/>
/// sets all three; set <see cref="UiElement.Pivot"/> afterwards to change the pivot alone.
/// </summary>
public readonly record struct Anchor(Vector2 Min, Vector2 Max, Vector2 Pivot)
{
    private static Anchor At(float x, float y) => new(new(x, y), new(x, y), new(x, y));

    public static readonly Anchor TopLeft = At(0, 0);
    public static readonly Anchor Top = At(0.5f, 0);
    public static readonly Anchor TopRight = At(1, 0);
    public static readonly Anchor Left = At(0, 0.5f);
    public static readonly Anchor Center = At(0.5f, 0.5f);
    public static readonly Anchor Right = At(1, 0.5f);
    public static readonly Anchor BottomLeft = At(0, 1);
    public static readonly Anchor Bottom = At(0.5f, 1);
    public static readonly Anchor BottomRight = At(1, 1);

    /// <summary>Fills the parent; <see cref="UiElement.Size"/> then grows (positive) or shrinks (negative) it.</summary>
    public static readonly Anchor Stretch = new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f));
    public static readonly Anchor StretchTop = new(new(0, 0), new(1, 0), new(0.5f, 0));
    public static readonly Anchor StretchBottom = new(new(0, 1), new(1, 1), new(0.5f, 1));
    public static readonly Anchor StretchLeft = new(new(0, 0), new(0, 1), new(0, 0.5f));
    public static readonly Anchor StretchRight = new(new(1, 0), new(1, 1), new(1, 0.5f));
}

/// <summary>Where a label puts its text inside its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
