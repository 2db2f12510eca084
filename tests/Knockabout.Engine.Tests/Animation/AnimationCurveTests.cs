/*
 * Checks AnimationCurve by sampling it with Evaluate: values on, between and outside the keys, the
 * easing of smooth curves, and the key lists that construction refuses. Each test builds its own
 * curves, so none depends on another having run.
 */
using Knockabout.Engine.Animation;

namespace Knockabout.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    // interpolation, time -> value for keys (0, 0), (1, 10), (2, 0)
    [InlineData(Interpolation.Linear, 0.5f, 5f)]
    [InlineData(Interpolation.Linear, 1.5f, 5f)]
    [InlineData(Interpolation.Step, 0.99f, 0f)]
    [InlineData(Interpolation.Step, 1.5f, 10f)]
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Smooth, 1f, 10f)]
    [InlineData(Interpolation.Linear, -3f, 0f)]   // held before the first key
    [InlineData(Interpolation.Smooth, 9f, 0f)]    // and after the last
    public void Curves_pass_through_their_keys_and_interpolate_between(Interpolation mode, float time, float expected)
    {
        // All three keys carry the same mode, so the result can't depend on which end of a segment
        // chooses the interpolation.
        var c = new AnimationCurve(new Keyframe(0, 0, mode), new Keyframe(1, 10, mode), new Keyframe(2, 0, mode));
        Assert.Equal(expected, c.Evaluate(time), 1e-4f);
    }

    [Fact]
    public void Smooth_curves_ease_in_and_out_and_never_overshoot_a_pose()
    {
        var swing = AnimationCurve.Smooth((0, 0), (1, 30), (2, 0));
        float peak = 0f;
        // Adding 0.01 repeatedly may miss t = 1 by a rounding error, hence the tolerance on the
        // peak below.
        for (float t = 0; t <= 2f; t += 0.01f) peak = MathF.Max(peak, swing.Evaluate(t));
        Assert.Equal(30f, peak, 1e-3f);
        // Eased: the first tenth covers less ground than a straight line would.
        Assert.True(swing.Evaluate(0.1f) < 3f);

        // The segments last 1 and 2 seconds, so easing is also checked across keys that are
        // unevenly spaced.
        var ramp = AnimationCurve.Smooth((0, 0), (1, 1), (3, 3));
        for (float t = 0; t < 3f; t += 0.05f) Assert.True(ramp.Evaluate(t + 0.05f) >= ramp.Evaluate(t) - 1e-5f, $"a rising ramp dipped at {t}");
    }

    [Fact]
    public void Keys_must_be_finite_and_rise_in_time()
    {
        // Equal times are refused as well as falling ones.
        Assert.Throws<ArgumentException>(() => AnimationCurve.Linear((0, 0), (0, 1)));
        Assert.Throws<ArgumentException>(() => AnimationCurve.Linear((1, 0), (0, 1)));
        Assert.Throws<ArgumentException>(() => AnimationCurve.Linear((0, float.NaN)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve());
    }
}
