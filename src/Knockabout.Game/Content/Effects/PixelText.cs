using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content.Effects;

/// <summary>
/// Words in the world made of unlit blocks, from a 3 × 5 pixel font: for labels that belong to an
/// effect (the critical-hit word) rather than to the screen. Each row's run of pixels is one block,
/// with a darker, slightly larger block behind it as an outline, so a word costs a few dozen blocks.
/// The text faces the object's −Z side (toward a camera whose rotation the object copies).
/// </summary>
public static class PixelText
{
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = new[] { ".#.", "#.#", "###", "#.#", "#.#" },
        ['C'] = new[] { "###", "#..", "#..", "#..", "###" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
        ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
        ['R'] = new[] { "##.", "#.#", "##.", "#.#", "#.#" },
        ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['!'] = new[] { "#", "#", "#", ".", "#" },
        [' '] = new[] { "..", "..", "..", "..", ".." },
    };

    /// <summary>Letters the font can draw; others are left out.</summary>
    public static bool CanDraw(char c) => s_glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Adds the blocks of <paramref name="text"/> under <paramref name="parent"/>, centred on it; <paramref name="pixel"/> is a pixel's edge in metres.</summary>
    public static void Build(GameObject parent, string text, float pixel, Color colour, Color outline)
    {
        var glyphs = new List<string[]>();
        foreach (char ch in text)
            if (s_glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g)) glyphs.Add(g);
        int width = 0;
        foreach (var g in glyphs) width += g[0].Length + 1;
        width = Math.Max(0, width - 1);
        float left = -width * pixel * 0.5f;
        float top = 2f * pixel;
        int column = 0;
        foreach (var g in glyphs)
        {
            for (int row = 0; row < g.Length; row++)
            {
                string line = g[row];
                for (int x = 0; x < line.Length;)
                {
                    if (line[x] != '#') { x++; continue; }
                    int start = x;
                    while (x < line.Length && line[x] == '#') x++;
                    int run = x - start;
                    var centre = new Vector3(left + (column + start + run * 0.5f) * pixel, top - row * pixel, 0f);
                    var size = new Vector3(run * pixel, pixel, pixel * 0.5f);
                    EffectTemplates.Piece(parent, centre, size, Quaternion.Identity, colour);
                    EffectTemplates.Piece(parent, centre + new Vector3(0f, 0f, pixel * 0.4f), size + new Vector3(pixel * 0.5f, pixel * 0.5f, 0f), Quaternion.Identity, outline);
                }
            }
            column += g[0].Length + 1;
        }
    }
}
