/*
 * Checks where elements are laid out and which draw commands they yield. Tests build a canvas in a
 * UiRig, run a frame after changing something, and then read element rects or the command list
 * from BuildDrawList. The tests pick commands out by kind, colour, text or width. Expected text
 * positions are computed with the UI's own measurer, so they do not depend on particular glyph
 * widths.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

public sealed class DrawingTests
{
    /// <summary>
    /// Builds a new list from the current state and copies the commands out in drawing order. It
    /// runs no frame, so a caller that has changed something must do that first.
    /// </summary>
    private static List<UiDrawCommand> Draw(UiRig rig)
    {
        var list = new UiDrawList();
        rig.Ui.BuildDrawList(list);
        return list.Commands.ToList();
    }

    /// <summary>
    /// Markup splits a line into several text commands; each has to start where the one before it
    /// ends.
    /// </summary>
    [Fact]
    public void Coloured_runs_of_a_label_sit_side_by_side_on_their_lines()
    {
        var rig = new UiRig(c => c.Add(new Label
        {
            Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Size = new(600, 100), FontSize = 20, Align = TextAlign.TopLeft,
            Text = "FINISH <color=#FF8C8C>CAMPAIGN 1</color> TO UNLOCK.\nSECOND",
        }), new Vector2(2560, 1440));
        var m = rig.Ui.Measurer;
        float k = rig.Canvas.Scale;
        // At scale 1 a forgotten multiplication would go unnoticed. This window gives about 1.414,
        // which makes the position checks below meaningful.
        Assert.True(k > 1f);
        var texts = Draw(rig).Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(new[] { "FINISH ", "CAMPAIGN 1", " TO UNLOCK.", "SECOND" }, texts.Select(t => t.Text));
        Assert.Equal(Color.Hex("#FF8C8C"), texts[1].Color);
        // The label starts at x 0, so the second run's left edge is the width of "FINISH " with
        // its trailing space. Trimming that space would pull the runs together.
        Assert.Equal(m.MeasureWidth("FINISH ", 20) * k, texts[1].Rect.X, 2);
        Assert.Equal(texts[0].Rect.Y, texts[2].Rect.Y);
        Assert.Equal(m.LineHeight(20) * k, texts[3].Rect.Y - texts[0].Rect.Y, 2);
        Assert.All(texts, t => Assert.Equal(20f * k, t.FontSize, 3));
    }

    /// <summary>
    /// With both options on, Size.X is the wrapping width and the height comes from the text, which
    /// is why it can start at 0.
    /// </summary>
    [Fact]
    public void Word_wrap_breaks_at_spaces_keeps_colours_and_grows_an_auto_sized_label()
    {
        Label label = null!;
        var rig = new UiRig(c => label = c.Add(new Label
        {
            Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Size = new(160, 0), FontSize = 20, Align = TextAlign.TopLeft, WordWrap = true, AutoSize = true,
            Text = "A <color=#FF8C8C>HEAVY HAMMER</color> THAT\nKNOCKS",
        }));
        var m = rig.Ui.Measurer;
        rig.Frame();
        var texts = Draw(rig).Where(c => c.Kind == UiDrawKind.Text).ToList();
        float lh = m.LineHeight(20);
        // Commands carry no line number, so runs are grouped by their top divided by the line
        // height. This works because the label sits at y 0 with scale 1. The space left at a break
        // is trimmed.
        var lines = texts.GroupBy(t => MathF.Round(t.Rect.Y / lh)).Select(g => string.Concat(g.Select(t => t.Text)).TrimEnd()).ToList();
        Assert.Equal(new[] { "A HEAVY", "HAMMER THAT", "KNOCKS" }, lines);
        // The break falls inside the coloured run, so its second half becomes a command of its own
        // and must keep the colour.
        Assert.Equal(Color.Hex("#FF8C8C"), texts.Single(t => t.Text!.StartsWith("HAMMER")).Color);
        Assert.Equal(new Vector2(160, 3 * lh), label.Rect.Size);
    }

    /// <summary>
    /// Random text against the four combinations of wrapping and auto-size, with shrinking on where
    /// auto-size is off. The aim is to find input that throws or gives a rect that is not finite.
    /// </summary>
    [Fact]
    public void Any_text_lays_out_and_draws_in_every_sizing_mode()
    {
        var labels = new List<Label>();
        var rig = new UiRig(c =>
        {
            foreach (bool wrap in new[] { false, true })
                foreach (bool auto in new[] { false, true })
                    labels.Add(c.Add(new Label { Anchor = Anchor.TopLeft, Size = new(90, 30), WordWrap = wrap, AutoSize = auto, ShrinkToFit = !auto, Padding = 2 }));
        });
        // A fixed seed repeats the same texts on every run, so a failure can be reproduced.
        var rng = new Random(3);
        // Rich in pieces of tags and entities, plus line breaks, double spaces and characters
        // outside Latin, so that broken markup comes up often.
        const string alphabet = "<>/=#colr0F&;lt\n 复★ab  ";
        var list = new UiDrawList();
        for (int i = 0; i < 300; i++)
        {
            // Lengths run from 0 to 39, since the upper bound is exclusive; empty text is
            // therefore among the cases.
            var chars = new char[rng.Next(0, 40)];
            for (int j = 0; j < chars.Length; j++) chars[j] = alphabet[rng.Next(alphabet.Length)];
            var text = new string(chars);
            foreach (var l in labels) l.Text = text;
            rig.Frame();
            rig.Ui.BuildDrawList(list);
            Assert.All(labels, l => Assert.True(float.IsFinite(l.Rect.Width) && float.IsFinite(l.Rect.Height), $"'{text}' gave {l.Rect}"));
        }
        // The runtime collects exceptions, so one raised during a frame would not fail the test by
        // itself.
        Assert.Empty(rig.Host.Runtime.Exceptions);
    }

    /// <summary>
    /// A quarter of the 200 wide bar is drawn as a rect 50 wide, and half a pie as a sector from 0
    /// to 180 degrees.
    /// </summary>
    [Fact]
    public void Bars_and_pies_show_their_fill_and_not_interactable_buttons_are_greyed()
    {
        var rig = new UiRig(c =>
        {
            c.Add(new Picture { Name = "bar", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Size = new(200, 20), Color = Color.Red, Fill = FillMethod.Horizontal, FillAmount = 0.25f });
            c.Add(new Picture { Name = "pie", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(0, 100), Size = new(50, 50), Color = Color.Green, Fill = FillMethod.Radial, FillAmount = 0.5f });
            c.Add(new Button { Name = "off", Anchor = Anchor.Center, Color = new Color(0.2f, 0.45f, 0.85f), Interactable = false });
        });
        var cmds = Draw(rig);
        var bar = cmds.Single(c => c.Color == Color.Red);
        Assert.Equal(new RectF(0, 0, 50, 20), bar.Rect);
        var pie = cmds.Single(c => c.Color == Color.Green);
        Assert.Equal((UiDrawKind.Sector, 0f, 180f), (pie.Kind, pie.StartAngle, pie.EndAngle));
        // Found by the default button width of 200, because its colour is what is being tested.
        // The bar draws 50 wide and cannot be mistaken for it.
        var off = cmds.Single(c => c.Kind == UiDrawKind.Rect && c.Rect.Width == 200);
        // The colour set has red and blue 0.65 apart; greying must bring them within 0.15 and make
        // the button partly transparent.
        Assert.True(off.Color.A < 0.7f && MathF.Abs(off.Color.R - off.Color.B) < 0.15f, $"greyed look expected, got {off.Color}");
    }

    /// <summary>
    /// Button a starts at the padding, 4, and b at 4 + 100 + 6 = 110, with no gap for the hidden
    /// one. The height is 60 - 2 × 4 = 52.
    /// </summary>
    [Fact]
    public void Horizontal_row_skips_hidden_and_ignored_children_and_fits_its_width()
    {
        Panel row = null!;
        var rig = new UiRig(c => row = c.Add(new Panel
        {
            Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Size = new(0, 60),
            Layout = new HorizontalLayout { Padding = 4, Spacing = 6, FitContent = true },
            Children =
            {
                new Button { Name = "a", Size = new(100, 0) },
                new Button { Name = "hidden", Size = new(100, 0), Active = false },
                new Button { Name = "b", Size = new(50, 0) },
                new Picture { Name = "badge", IgnoreLayout = true, Anchor = Anchor.TopRight, Size = new(10, 10) },
            },
        }));
        Assert.Equal(new RectF(4, 4, 100, 52), row.Find<Button>("a")!.Rect);
        Assert.Equal(new RectF(110, 4, 50, 52), row.Find<Button>("b")!.Rect);
        Assert.Equal(4 + 100 + 6 + 50 + 4, row.Rect.Width);
        Assert.Equal(new RectF(154, 0, 10, 10), row.Find<Picture>("badge")!.Rect); // by its own anchors, in the top-right corner

        // Reordering siblings reorders the row (and the drawing: later siblings are on top).
        row.Find<Button>("b")!.Transform.SetSiblingIndex(0);
        // The new order shows after the next layout: b now starts at 4 and a at 4 + 50 + 6 = 60.
        rig.Frame();
        Assert.Equal(new RectF(4, 4, 50, 52), row.Find<Button>("b")!.Rect);
        Assert.Equal(new RectF(60, 4, 100, 52), row.Find<Button>("a")!.Rect);
    }

    /// <summary>
    /// Markers are often anchored differently from what they point at, so setting WorldPosition has
    /// to allow for the marker's own anchor and pivot.
    /// </summary>
    [Fact]
    public void Marker_placed_at_another_elements_position_lands_there()
    {
        Button target = null!;
        Picture marker = null!;
        var rig = new UiRig(c =>
        {
            var grid = c.Add(new Panel { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(100, 50), Size = new(400, 400), Layout = new GridLayout { CellSize = new(100, 80), Spacing = 10, Padding = 5 } });
            for (int i = 0; i < 7; i++) grid.Add(new Button { Name = $"cell{i}" });
            // Cells count from 0 and fill row by row, so cell5 is in column 2 of row 1.
            target = grid.Find<Button>("cell5")!;
            marker = c.Add(new Picture { Anchor = Anchor.BottomRight, Size = new(20, 20) });
        });
        // Three columns fit in 400 - 2 × 5; cell 5 is the third of the second row.
        Assert.Equal(new RectF(100 + 5 + 2 * 110, 50 + 5 + 90, 100, 80), target.Rect);
        marker.WorldPosition = target.WorldPosition;
        rig.Frame();
        // The marker's pivot (its bottom-right corner) now sits on the button's pivot (its centre), after a fresh layout.
        Assert.Equal(target.Rect.Center, marker.WorldPosition);
        // The marker is 20 × 20 and hangs from its bottom-right corner, which puts its centre 10
        // left of and 10 above the target point.
        Assert.Equal(new Vector2(target.Rect.Center.X - 10, target.Rect.Center.Y - 10), marker.Rect.Center);
    }

    /// <summary>
    /// The rows follow from fit, the smaller of w / 1280 and h / 720. Above 1 its square root is
    /// used, and the result is multiplied by the UI scale but capped at fit. For 1920 × 1080 at
    /// 1.5: 1.2247 × 1.5 = 1.84, capped to 1.5. For 960 × 540 at 0.8: 0.75 × 0.8 = 0.6.
    /// </summary>
    [Theory]
    // window, UI scale, expected pixels per canvas unit
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(960, 540, 1f, 0.75f)]       // smaller windows shrink the whole layout
    [InlineData(1280, 360, 1f, 0.5f)]       // a flat window: the height decides, the width gets room
    [InlineData(560, 700, 1f, 0.4375f)]     // a tall one: the width decides
    [InlineData(1920, 1080, 1f, 1.2247449f)] // grows as the square root above the reference
    [InlineData(3840, 2160, 1f, 1.7320508f)]
    [InlineData(3840, 2160, 1.5f, 2.598076f)]
    [InlineData(1920, 1080, 1.5f, 1.5f)]     // larger only as far as the reference still fits
    [InlineData(960, 540, 1.5f, 0.75f)]
    [InlineData(960, 540, 0.8f, 0.6f)]
    public void A_fitting_canvas_always_holds_its_reference_layout_and_takes_the_players_ui_scale(int w, int h, float uiScale, float expected)
    {
        Button corner = null!;
        var rig = new UiRig(c => corner = c.Add(new Button { Anchor = Anchor.BottomRight, Size = new(100, 50) }), new Vector2(w, h));
        // Set after the canvas exists, as a settings screen would do; the frame that follows
        // applies it.
        rig.Ui.UiScale = uiScale;
        rig.Frame();
        Assert.Equal(expected, rig.Canvas.Scale, 4);
        // Window size in canvas units, the room a layout has. At 1920 × 1080 and UI scale 1 this
        // is about 1568 × 882. The small tolerance below absorbs float rounding.
        var units = new Vector2(w, h) / rig.Canvas.Scale;
        Assert.True(units.X >= 1280 - 0.01f && units.Y >= 720 - 0.01f, $"canvas of {units} units cannot hold a 1280 × 720 layout");
        // The corner button stays in the window's corner at its scaled size.
        Assert.Equal(w, corner.ScreenRect.Right, 2);
        Assert.Equal(h, corner.ScreenRect.Bottom, 2);
        Assert.Equal(100 * expected, corner.ScreenRect.Width, 2);
    }
}
