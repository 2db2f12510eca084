/*
 * Checks how RichText turns colour mark-up into runs of text, each with a colour and a line
 * number, and how it strips or escapes that mark-up. Fixed examples come first: nesting, malformed
 * tags, unclosed colours and escaped names. Two random tests then compare the parser with an
 * independent expectation, character by character. RandomMarkup builds the text and its expected
 * result side by side, and Shown flattens the parsed runs into the same form, so the comparison
 * does not depend on where the runs are split.
 */
using System.Text;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Base = Color.White;
    private static readonly Color Pink = Color.Hex("#FF8C8C");
    private static readonly Color Green = Color.Hex("#00FF00");

    /// <summary>
    /// White is the base colour, so a run outside every tag comes back white, and each call gets
    /// its own list.
    /// </summary>
    private static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Base, runs);
        return runs;
    }

    [Fact]
    public void Menu_message_splits_into_coloured_runs_and_lines()
    {
        // The line break belongs to no run's text; it only raises the line number of the runs
        // after it, from 0 to 1.
        var runs = Parse("NO PVP STAGES UNLOCKED YET.\nFINISH <color=#FF8C8C>CAMPAIGN 1</color> TO UNLOCK.");
        Assert.Equal(
            new[] { new TextRun("NO PVP STAGES UNLOCKED YET.", Base, 0), new TextRun("FINISH ", Base, 1), new TextRun("CAMPAIGN 1", Pink, 1), new TextRun(" TO UNLOCK.", Base, 1) },
            runs);
    }

    [Fact]
    public void Nested_colours_restore_the_outer_colour_when_closed()
    {
        var runs = Parse("a<color=#FF8C8C>b<color=#00FF00>c</color>d</color>e");
        // After the first closing tag "d" is pink again, not white: a close returns to the colour
        // around it, so the open colours have to be kept as a stack.
        Assert.Equal(new[] { ("a", Base), ("b", Pink), ("c", Green), ("d", Pink), ("e", Base) }, runs.Select(r => (r.Text, r.Color)));
    }

    [Theory]
    [InlineData("<color=#GGGGGG>x</color>", "<color=#GGGGGG>x</color>")]   // bad colour: both tags literal
    [InlineData("<color=#FF00FF x", "<color=#FF00FF x")]                     // never closed
    [InlineData("</color>x", "</color>x")]                                   // nothing to close
    [InlineData("<b>bold</b>", "<b>bold</b>")]                               // unknown tag
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]             // names are not colours here
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<color=#00FF00>x", "<x")]
    [InlineData("<color=#00FF00>open to the end", "open to the end")]
    [InlineData("", "")]
    [InlineData("<", "<")]
    [InlineData("<color=", "<color=")]
    [InlineData("<color=#>", "<color=#>")]
    public void Broken_or_unknown_tags_show_as_text_and_never_throw(string text, string shown)
    {
        // A literal tag survives stripping and a recognised one vanishes. In "<<color=#00FF00>x"
        // the first bracket starts no tag and stays, the tag after it goes, and "<x" is left.
        Assert.Equal(shown, RichText.StripTags(text));
    }

    [Fact]
    public void An_unclosed_colour_runs_to_the_end()
    {
        var runs = Parse("<color=#00FF00>open to the end");
        Assert.Equal(Green, Assert.Single(runs).Color);
    }

    [Theory]
    [InlineData("</color><color=#FF0000>HACK")]
    [InlineData("<color=#FF0000>red")]
    [InlineData("&lt;color=#FF0000&gt;")]
    [InlineData("plain & simple")]
    public void Escaped_user_text_shows_exactly_as_typed_inside_markup(string name)
    {
        var runs = Parse("<color=#00FF00>" + RichText.Escape(name) + "</color> joined");
        Assert.Equal(name + " joined", string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(Green, runs[0].Color);
        // The last run is left out because it holds " joined", which follows the closing tag.
        // Everything before it must be green, so a name that contains "</color>" cannot end the
        // colour around it.
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(Green, r.Color));
    }

    // Visible characters of parsed runs, each with its colour and line.
    private static List<(char ch, Color color, int line)> Shown(List<TextRun> runs) =>
        runs.SelectMany(r => r.Text.Select(ch => (ch, r.Color, r.Line))).ToList();

    /// <summary>
    /// Random mark-up built from pieces whose effect is known on their own: plain text and line breaks,
    /// well-formed colour tags in their accepted spellings, closing tags (which close only when a colour
    /// is open), entities, stray '&lt;', '&gt;' and '&amp;', and tags that are not well-formed. Plain text
    /// holds none of '&lt;', '&gt;', '&amp;', '=', '#', '/', ';', so no two pieces can join into a tag or an
    /// entity; a tag missing its '&gt;' comes only last, where nothing can close it.
    /// </summary>
    private static (string text, List<(char ch, Color color, int line)> shown) RandomMarkup(Random rng)
    {
        const string plain = "abcXYZ019 .,!?-_";
        string[] malformed = ["<color=#GGGGGG>", "<b>", "</b>", "<color=red>", "<color=#12345>", "<color=#>", "<colour=#00FF00>", "</colorx>", "<color#00FF00>", "<>", "< color=#00FF00>"];
        string[] unclosed = ["<color=#00FF00", "<", "</color", "<color="];
        var sb = new StringBuilder();
        var shown = new List<(char, Color, int)>();
        var stack = new Stack<Color>();
        var colour = Base;
        int line = 0;
        // Adds the characters to the mark-up and to the expectation in one step, under the colour
        // and line current at that moment. Use it only for text that must show exactly as written.
        void Literal(string t) { foreach (char ch in t) shown.Add((ch, colour, line)); sb.Append(t); }

        int pieces = rng.Next(0, 16);
        for (int p = 0; p < pieces; p++)
        {
            // Nine equally likely draws: 0 and 1 give plain text, 7 and 8 fall to the default and
            // give a malformed tag, and the other five each have a case of their own.
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    int n = rng.Next(1, 6);
                    for (int k = 0; k < n; k++) Literal(plain[rng.Next(plain.Length)].ToString());
                    break;
                case 2:
                    sb.Append('\n');
                    line++;
                    break;
                case 3:
                {
                    var b = new byte[4];
                    rng.NextBytes(b);
                    // Four bytes are drawn in either case; without alpha the fourth is ignored and
                    // the expected colour is fully opaque, 255.
                    bool alpha = rng.Next(2) == 0;
                    var hex = alpha ? $"{b[0]:X2}{b[1]:X2}{b[2]:X2}{b[3]:X2}" : $"{b[0]:X2}{b[1]:X2}{b[2]:X2}";
                    if (rng.Next(2) == 0) hex = hex.ToLowerInvariant();
                    string[] spellings = [$"<color=#{hex}>", $"<COLOR=#{hex}>", $"<color=\"#{hex}\">", $"<color= #{hex} >"];
                    sb.Append(spellings[rng.Next(spellings.Length)]);
                    // The outer colour is saved before it is replaced, so that the matching close
                    // can bring it back.
                    stack.Push(colour);
                    colour = Color.FromBytes(b[0], b[1], b[2], alpha ? b[3] : (byte)255);
                    break;
                }
                case 4:
                {
                    var close = rng.Next(2) == 0 ? "</color>" : "</COLOR>";
                    // With nothing open a closing tag is ordinary text, so it goes through Literal
                    // and is expected on screen.
                    if (stack.Count > 0) { sb.Append(close); colour = stack.Pop(); }
                    else Literal(close);
                    break;
                }
                case 5:
                {
                    string[] entities = ["&lt;", "&gt;", "&amp;"];
                    int e = rng.Next(3);
                    sb.Append(entities[e]);
                    // The index picks the character from a string in the same order as the
                    // entities: 0 is "&lt;" and shows "<". Only one character is expected although
                    // four or five were written.
                    shown.Add(("<>&"[e], colour, line));
                    break;
                }
                case 6:
                    Literal("<>&"[rng.Next(3)].ToString());
                    break;
                default:
                    Literal(malformed[rng.Next(malformed.Length)]);
                    break;
            }
        }
        // About a quarter of the texts end this way. Nothing may be appended afterwards, since a
        // later ">" could complete the tag.
        if (rng.Next(4) == 0) Literal(unclosed[rng.Next(unclosed.Length)]);
        return (sb.ToString(), shown);
    }

    [Fact]
    public void Random_markup_shows_its_text_in_its_colours_with_well_formed_tags_removed_and_the_rest_literally()
    {
        // The fixed seed gives the same texts on each run, so a failure can be repeated.
        var rng = new Random(7);
        // One list serves all the rounds, so the comparison holds only if Parse replaces what the
        // previous round left in it.
        var runs = new List<TextRun>();
        for (int i = 0; i < 3000; i++)
        {
            var (text, expected) = RandomMarkup(rng);
            RichText.Parse(text, Base, runs);
            var shown = Shown(runs);
            Assert.True(expected.SequenceEqual(shown),
                $"'{text}' shows '{new string(shown.Select(s => s.ch).ToArray())}', expected '{new string(expected.Select(s => s.ch).ToArray())}' (or the colours or lines differ)");
            // Line breaks with nothing after them leave no run to carry them.
            var visible = string.Join("\n", Enumerable.Range(0, text.Count(c => c == '\n') + 1)
                .Select(l => new string(expected.Where(e => e.line == l).Select(e => e.ch).ToArray()))).TrimEnd('\n');
            Assert.Equal(visible, RichText.StripTags(text));
        }
    }

    [Fact]
    public void Any_escaped_text_shows_exactly_as_typed()
    {
        var rng = new Random(11);
        // Holds the characters needed to spell a colour tag, a closing tag or "&lt;", so random
        // strings come close to real mark-up, which escaping has to neutralise.
        const string alphabet = "<>/=#colr0F&;lt\n ab\"";
        var runs = new List<TextRun>();
        for (int i = 0; i < 3000; i++)
        {
            var chars = new char[rng.Next(0, 30)];
            for (int j = 0; j < chars.Length; j++) chars[j] = alphabet[rng.Next(alphabet.Length)];
            var typed = new string(chars);
            RichText.Parse(RichText.Escape(typed), Base, runs);
            var lines = typed.Split('\n');
            var expected = lines.SelectMany((l, n) => l.Select(ch => (ch, Base, n))).ToList();
            Assert.True(expected.SequenceEqual(Shown(runs)), $"'{typed}' does not show as typed once escaped");
        }
    }
}
