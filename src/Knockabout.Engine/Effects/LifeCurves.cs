using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Effects;

/// <summary>
/// A value over a particle's life: <see cref="Start"/> at birth, <see cref="Middle"/> at half its
/// life and <see cref="End"/> at death, straight lines in between. Used as a factor on the start size.
/// </summary>
public readonly record struct LifeCurve(float Start, float Middle, float End)
{
    public static readonly LifeCurve Constant = new(1f, 1f, 1f);

    /// <summary>Shrinks steadily from full size to nothing.</summary>
    public static readonly LifeCurve Shrink = new(1f, 0.5f, 0f);

    /// <summary>Grows from nothing to full size at half its life, then shrinks back.</summary>
    public static readonly LifeCurve Pop = new(0f, 1f, 0f);

    public static LifeCurve Linear(float start, float end) => new(start, (start + end) * 0.5f, end);

    /// <summary>The value at <paramref name="t"/> (0 birth, 1 death; clamped).</summary>
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? Start + (Middle - Start) * (t * 2f) : Middle + (End - Middle) * (t * 2f - 1f);
    }
}

/// <summary>
/// A colour over a particle's or a trail's life, as <see cref="LifeCurve"/> does for sizes; used as a
/// factor on the start colour, so the alpha channel fades it.
/// </summary>
public readonly record struct LifeGradient(Color Start, Color Middle, Color End)
{
    public static readonly LifeGradient Constant = new(Color.White, Color.White, Color.White);

    /// <summary>Full colour at birth, fading out evenly to transparent.</summary>
    public static readonly LifeGradient FadeOut = Linear(Color.White, Color.White.WithAlpha(0f));

    public static LifeGradient Linear(Color start, Color end) => new(start, Color.Lerp(start, end, 0.5f), end);

    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? Color.Lerp(Start, Middle, t * 2f) : Color.Lerp(Middle, End, t * 2f - 1f);
    }
}
