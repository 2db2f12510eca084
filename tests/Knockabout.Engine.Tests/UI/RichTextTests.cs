using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Base = Color.White;
    private static readonly Color Pink = Color.Hex("#FF8C8C");
    private static readonly Color Green = Color.Hex("#00FF00");

    private static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Base, runs);
        return runs;
    }

    [Fact]
    public void Menu_message_splits_into_coloured_runs_and_lines()
    {
        var runs = Parse("NO PVP STAGES UNLOCKED YET.\nFINISH <color=#FF8C8C>CAMPAIGN 1</color> TO UNLOCK.");
        Assert.Equal(
            new[] { new TextRun("NO PVP STAGES UNLOCKED YET.", Base, 0), new TextRun("FINISH ", Base, 1), new TextRun("CAMPAIGN 1", Pink, 1), new TextRun(" TO UNLOCK.", Base, 1) },
            runs);
    }

    [Fact]
    public void Nested_colours_restore_the_outer_colour_when_closed()
    {
        var runs = Parse("a<color=#FF8C8C>b<color=#00FF00>c</color>d</color>e");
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
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(Green, r.Color));
    }

    [Fact]
    public void Random_text_never_throws()
    {
        var rng = new Random(7);
        const string alphabet = "<>/=#colr0F&;lt\n ab";
        var runs = new List<TextRun>();
        for (int i = 0; i < 2000; i++)
        {
            var chars = new char[rng.Next(0, 30)];
            for (int j = 0; j < chars.Length; j++) chars[j] = alphabet[rng.Next(alphabet.Length)];
            RichText.Parse(new string(chars), Base, runs);
        }
    }
}
