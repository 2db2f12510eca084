namespace Knockabout.Engine.UI;

/// <summary>The characters the shipped UI font covers; the renderer loads exactly these.</summary>
public static class UiGlyphs
{
    /// <summary>Symbols, arrows and CJK beyond printable ASCII and Latin-1 (kept in step with tools/make-ui-font.py).</summary>
    public const string Extra = "−×÷≤≥Δ…—–·•‘’“”€↔←↑→↓▲▼◀▶►◄★☆◕‿✓✔✕✖♥♦♠♣●○■□◆复活中";

    /// <summary>Every codepoint to load: printable ASCII, Latin-1 and <see cref="Extra"/>.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c < 0x7F; c++) list.Add(c);
        for (int c = 0xA0; c < 0x100; c++) list.Add(c);
        foreach (char c in Extra) list.Add(c);
        return list.ToArray();
    }
}
