/*
 * Draws bar chart panels into one in-memory RGB buffer and saves it as a PNG. A caller creates the
 * chart, calls Panel for each box and finishes with WritePng. Bars, lines and glyph pixels all
 * reach the buffer through Fill, which clips to the picture. Drawing simply overwrites, so
 * whatever is drawn later lies on top.
 */
namespace Knockabout.Balance;

/// <summary>
/// A small bar chart drawn into an RGB picture and written as a PNG: groups of bars with a value over
/// each, a label under each group, dashed reference lines, a title and a legend, in a 5 × 7 pixel font.
/// </summary>
internal sealed class BarChart
{
    /// <summary>
    /// Values is indexed by group, so it needs at least one entry per group label. A NaN or
    /// infinite entry marks a missing bar.
    /// </summary>
    public sealed record Series(string Name, (byte R, byte G, byte B) Colour, double[] Values);
    /// <summary>
    /// Value is on the same scale as the bars and can raise the top of that scale.
    /// </summary>
    public sealed record Reference(string Name, double Value, (byte R, byte G, byte B) Colour);

    private readonly int _w, _h;
    /// <summary>
    /// Rows run from the top, three bytes per pixel in the order R, G, B, so pixel (x, y) starts at
    /// (y * _w + x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    public BarChart(int width, int height)
    {
        _w = width;
        _h = height;
        _rgb = new byte[width * height * 3];
        // A new array is all zeros, which would be black. 255 in every byte gives a white page.
        Array.Fill(_rgb, (byte)255);
    }

    /// <summary>Draws one panel: <paramref name="groups"/> labels, one bar per series in each group, within the box given.</summary>
    public void Panel(int x0, int y0, int width, int height, string title, string[] groups, IReadOnlyList<Series> series, IReadOnlyList<Reference> references, string format)
    {
        Text(x0, y0, title.ToUpperInvariant(), 2, (30, 30, 30));
        // The 28 pixels on top hold the title, 14 high at scale 2, and the 30 below hold the group
        // names at bottom + 8 and the legend at bottom + 20.
        int top = y0 + 28, bottom = y0 + height - 30, left = x0 + 10, right = x0 + width - 10;
        double max = 0;
        // Non-finite values are left out because a NaN would spread through Math.Max and an
        // infinity would flatten every other bar to zero.
        foreach (var s in series) foreach (var v in s.Values) if (double.IsFinite(v)) max = Math.Max(max, v);
        foreach (var r in references) max = Math.Max(max, r.Value);
        // The 15% headroom leaves space for the label over the tallest bar: a peak of 100 gives a
        // scale of 115, so that bar fills about 87% of the height. If nothing is above zero, 1
        // avoids a division by zero.
        max = max <= 0 ? 1 : max * 1.15;
        // Picture rows grow downwards, so height is subtracted from the baseline. With 200 pixels
        // between top and bottom, half of max lands 100 above the baseline. The clamp holds
        // negative values on the baseline.
        int Y(double v) => bottom - (int)Math.Round((bottom - top) * Math.Clamp(v / max, 0, 1));

        Fill(left, bottom, right - left, 2, (60, 60, 60));
        // Max(1, ...) guards the division when there are no groups, and the same guard below
        // covers an empty series list.
        int groupWidth = (right - left) / Math.Max(1, groups.Length);
        // 16 pixels per group are kept as margin: a group 150 wide with three series gives bars of
        // (150 - 16) / 3 = 44. The floor of 4 keeps a bar visible, since two pixels of its width
        // are left blank.
        int barWidth = Math.Max(4, (groupWidth - 16) / Math.Max(1, series.Count));
        for (int g = 0; g < groups.Length; g++)
        {
            // Half of the 16-pixel margin goes on the left of the group.
            int gx = left + g * groupWidth + 8;
            for (int k = 0; k < series.Count; k++)
            {
                double v = series[k].Values[g];
                // The slot stays empty and unlabelled, and the other series keep their places
                // because position depends on k alone.
                if (!double.IsFinite(v)) continue;
                int bx = gx + k * barWidth, by = Y(v);
                // One blank pixel on each side separates neighbouring bars. A value of zero has no
                // height and paints nothing, but still gets its label.
                Fill(bx + 1, by, barWidth - 2, bottom - by, series[k].Colour);
                string label = v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
                // Centred on the bar. The glyphs are 7 high, so starting 10 above the bar leaves a
                // gap of 3 pixels.
                Text(bx + barWidth / 2 - TextWidth(label, 1) / 2, by - 10, label, 1, (40, 40, 40));
            }
            string name = groups[g].ToUpperInvariant();
            Text(gx + (barWidth * series.Count) / 2 - TextWidth(name, 1) / 2, bottom + 8, name, 1, (30, 30, 30));
        }
        // References come after the bars so that their lines stay visible across them.
        foreach (var r in references)
        {
            int y = Y(r.Value);
            // Each step of 8 paints 4 pixels and skips 4, which makes the dashes.
            for (int x = left; x < right; x += 8) Fill(x, y, 4, 1, r.Colour);
            Text(left + 4, y - 9, r.Name.ToUpperInvariant(), 1, r.Colour);
        }
        int lx = left;
        foreach (var s in series)
        {
            Fill(lx, bottom + 20, 8, 7, s.Colour);
            Text(lx + 11, bottom + 20, s.Name.ToUpperInvariant(), 1, (30, 30, 30));
            // 24 covers the 8-pixel swatch, the 3-pixel gap before the name and 13 pixels before
            // the next entry.
            lx += 24 + TextWidth(s.Name, 1);
        }
    }

    /// <summary>
    /// Clips to the picture, so callers may pass boxes that stick out: x = -3 with width 8 paints
    /// columns 0 to 4. A zero or negative size paints nothing.
    /// </summary>
    public void Fill(int x, int y, int width, int height, (byte R, byte G, byte B) c)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(_h, y + height); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(_w, x + width); xx++)
            {
                int i = (yy * _w + xx) * 3;
                _rgb[i] = c.R; _rgb[i + 1] = c.G; _rgb[i + 2] = c.B;
            }
    }

    /// <summary>
    /// A glyph is 5 wide plus a 1-pixel gap, so "BAT" at scale 2 takes 3 * 6 * 2 = 36. The gap
    /// after the last character is included. Text must advance by the same amount or centring
    /// drifts.
    /// </summary>
    public static int TextWidth(string text, int scale) => text.Length * 6 * scale;

    /// <summary>
    /// Draws from the top left corner, turning each '#' into a square of scale by scale pixels.
    /// Lower case is drawn as upper case, and a character missing from Font leaves a blank of
    /// normal width.
    /// </summary>
    public void Text(int x, int y, string text, int scale, (byte R, byte G, byte B) c)
    {
        foreach (char ch in text)
        {
            if (Font.TryGetValue(char.ToUpperInvariant(ch), out var rows))
                for (int r = 0; r < rows.Length; r++)
                    for (int col = 0; col < rows[r].Length; col++)
                        if (rows[r][col] == '#') Fill(x + col * scale, y + r * scale, scale, scale, c);
            x += 6 * scale;
        }
    }

    public void WritePng(string path) => Knockabout.Engine.UI.PngEncoder.WriteRgb(path, _w, _h, _rgb);

    /// <summary>
    /// Each glyph is seven rows of five characters, with '#' for a painted pixel. Key new letters
    /// in upper case, because Text converts before looking up, and keep them five wide to fit the
    /// fixed advance.
    /// </summary>
    private static readonly Dictionary<char, string[]> Font = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        [','] = [".....", ".....", ".....", ".....", ".##..", "..#..", ".#..."],
        ['%'] = ["##..#", "##..#", "...#.", "..#..", ".#...", "#..##", "#..##"],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['/'] = ["....#", "....#", "...#.", "..#..", ".#...", "#....", "#...."],
        [':'] = [".....", ".##..", ".##..", ".....", ".##..", ".##..", "....."],
        ['('] = ["...#.", "..#..", ".#...", ".#...", ".#...", "..#..", "...#."],
        [')'] = [".#...", "..#..", "...#.", "...#.", "...#.", "..#..", ".#..."],
        ['\''] = ["..#..", "..#..", ".#...", ".....", ".....", ".....", "....."],
        ['='] = [".....", ".....", "#####", ".....", "#####", ".....", "....."],
        ['×'] = [".....", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "....."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };
}
