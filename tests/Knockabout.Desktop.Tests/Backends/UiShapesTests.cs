/*
 * Checks the curve geometry of UiShapes by measuring its results rather than comparing stored
 * point lists. The arc tests recompute how deep the chords cut for the returned segment count,
 * then pin that count for degenerate input. The outline test walks the returned polygon once,
 * checking bounds, turning direction and area together.
 */
using System.Numerics;
using Knockabout.Desktop.Backends;

namespace Knockabout.Desktop.Tests.Backends;

public sealed class UiShapesTests
{
    /// <summary>
    /// Greatest gap between arc and chord, from half of one segment's angle: radius 10 over 90
    /// degrees gives about 0.19 px with 4 segments, 0.34 px with 3.
    /// </summary>
    private static float Sagitta(float radius, float degrees, int segments)
        => radius * (1f - MathF.Cos(degrees * MathF.PI / 180f / segments / 2f));

    [Theory]
    [InlineData(3f, 90f)]      // a name plate's bar corner
    [InlineData(10f, 90f)]     // a panel's corner
    [InlineData(16f, 360f)]    // a stick's knob
    [InlineData(35f, 360f)]    // a stick's base
    [InlineData(300f, 360f)]
    [InlineData(35f, 37.5f)]   // a cooldown's pie
    public void Segments_keep_every_chord_within_a_quarter_pixel_and_use_no_more_than_that_needs(float radius, float degrees)
    {
        int n = UiShapes.Segments(radius, degrees);
        Assert.True(Sagitta(radius, degrees, n) <= UiShapes.CurveTolerance + 1e-4f, $"{n} segments cut {Sagitta(radius, degrees, n):F3} px deep");
        // Counts of 6 or fewer skip this check, as a full circle gets 6 even at radius 0.
        if (n > 6) Assert.True(Sagitta(radius, degrees, n - 1) > UiShapes.CurveTolerance, $"{n - 1} segments would do");
    }

    [Theory]
    [InlineData(0f, 360f, 6)]
    [InlineData(0.1f, 90f, 1)]
    [InlineData(float.NaN, 360f, 6)]
    [InlineData(20f, 0f, 1)]
    [InlineData(20f, -45f, 1)]
    [InlineData(100000f, 360f, 96)]
    public void Segments_of_degenerate_arcs_are_few_and_bounded(float radius, float degrees, int expected)
        => Assert.Equal(expected, UiShapes.Segments(radius, degrees));

    [Theory]
    [InlineData(16f, 16f, 330f, 70f, 10f)]
    [InlineData(80f, 152f, 66f, 9f, 3f)]
    [InlineData(0f, 0f, 66f, 9f, 20f)]     // the radius is cut to half the shorter side: a stadium
    [InlineData(10f, 10f, 40f, 40f, 0f)]   // no rounding: the four corners
    public void A_rounded_outline_is_convex_clockwise_on_screen_inside_its_box_and_of_its_area(float x, float y, float w, float h, float radius)
    {
        var points = new Vector2[400];
        int n = UiShapes.RoundedOutline(points, x, y, w, h, radius);
        var outline = points.AsSpan(0, n).ToArray();

        Assert.All(outline, p => Assert.True(p.X >= x - 1e-3f && p.X <= x + w + 1e-3f && p.Y >= y - 1e-3f && p.Y <= y + h + 1e-3f, $"{p} outside the box"));
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % n], c = outline[(i + 2) % n];
            // Cross product of successive edges; zero, from collinear or repeated points, passes.
            float turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(turn >= -1e-3f, $"the outline turns back at point {i + 1}");
            area += a.X * b.Y - b.X * a.Y;
        }
        area /= 2;
        // Clockwise on a screen whose y grows downwards is a positive shoelace sum here.
        Assert.True(area > 0);
        float r = MathF.Min(radius, MathF.Min(w, h) / 2);
        // Each rounded corner loses r² - πr²/4. For 66 by 9, radius 20 becomes 4.5, leaving about
        // 576.6.
        float expected = w * h - (4 - MathF.PI) * r * r;
        // Chords lie inside their arcs, so the polygon may fall short of the exact area but not
        // exceed it.
        Assert.InRange(area, expected - 0.02f * expected - 1f, expected);
    }
}
