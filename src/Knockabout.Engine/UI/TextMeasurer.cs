namespace Knockabout.Engine.UI;

/// <summary>
/// Measures text for layout. The desktop program installs one backed by the real font; headless runs
/// use <see cref="ApproximateTextMeasurer"/>. Sizes are in the same units as the font size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Widths from rough per-character classes of a sans-serif face; good enough for headless layout.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0f;
        foreach (char c in text)
        {
            em += c switch
            {
                ' ' => 0.32f,
                'i' or 'l' or 'j' or '!' or '.' or ',' or '\'' or ':' or ';' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.9f,
                >= 'A' and <= 'Z' => 0.68f,
                >= '\u2E80' => 1.0f, // CJK and wide symbols
                _ => 0.58f,
            };
        }
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}
