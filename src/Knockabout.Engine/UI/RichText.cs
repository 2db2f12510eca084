using System.Text;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>A stretch of one line of a label drawn in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color, int Line);

/// <summary>
/// Colour mark-up of display texts: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (also #RRGGBBAA), nested,
/// and <c>\n</c> for a line break. Anything that is not a well-formed tag (unknown names, bad colours,
/// a missing '&gt;', a closing tag with nothing open) is shown as the characters it is made of; an
/// unclosed colour runs to the end of the text. The entities <c>&amp;lt;</c>, <c>&amp;gt;</c> and
/// <c>&amp;amp;</c> stand for '&lt;', '&gt;' and '&amp;', which is how <see cref="Escape"/> keeps user text literal.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="text"/> into runs; never throws. <paramref name="runs"/> is cleared first.</summary>
    public static void Parse(string? text, Color baseColor, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Plain text (names, numbers, the labels a HUD rewrites while it plays) is one run of itself:
        // nothing to build, nothing allocated.
        if (text.AsSpan().IndexOfAny("<&\n\r") < 0)
        {
            runs.Add(new TextRun(text, baseColor, 0));
            return;
        }
        var stack = new List<Color>();
        var sb = new StringBuilder();
        int line = 0;
        Color current = baseColor;

        void Flush()
        {
            if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), current, line));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Flush();
                line++;
                i++;
                continue;
            }
            if (ch == '\r') { i++; continue; }
            if (ch == '&' && TryEntity(text, i, out char lit, out int entLen))
            {
                sb.Append(lit);
                i += entLen;
                continue;
            }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > 0 && (nextOpen < 0 || close < nextOpen))
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && Color.TryParseHex(tag[6..].Trim().Trim('"').ToString(), out var c)
                        && tag[6..].Trim().Trim('"').StartsWith("#"))
                    {
                        Flush();
                        stack.Add(current);
                        current = c;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        current = stack[^1];
                        stack.RemoveAt(stack.Count - 1);
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    /// <summary>The text a label shows, without mark-up and with line breaks kept.</summary>
    public static string StripTags(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, Color.White, runs);
        var sb = new StringBuilder();
        int line = 0;
        foreach (var r in runs)
        {
            while (line < r.Line) { sb.Append('\n'); line++; }
            sb.Append(r.Text);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Makes user text (a player's name) safe to put inside a label's mark-up: it shows exactly as
    /// typed and cannot open, close or colour anything around it.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.AsSpan().IndexOfAny("<>&") < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }

    private static bool TryEntity(string text, int i, out char literal, out int length)
    {
        var rest = text.AsSpan(i);
        if (rest.StartsWith("&lt;")) { literal = '<'; length = 4; return true; }
        if (rest.StartsWith("&gt;")) { literal = '>'; length = 4; return true; }
        if (rest.StartsWith("&amp;")) { literal = '&'; length = 5; return true; }
        literal = '\0';
        length = 0;
        return false;
    }
}
