/*
 * Pins down the conventions of the engine's math helpers with inputs whose results can be worked
 * out by hand: Euler angles in degrees, look rotations, damping, direction blending, rounding,
 * float formatting and clamped interpolation. The tests share no state. Turn order and look
 * rotations are judged by where the quaternion sends the unit axes, while rounding and formatting
 * are compared exactly.
 */
using System.Numerics;
using Knockabout.Engine.Mathx;

namespace Knockabout.Engine.Tests.Mathx;

public sealed class MathTests
{
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 5f, 179f)]
    [InlineData(45f, 0f, 300f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Angles come back in the 0 to 360 form they went in: 350 must return as 350, not as the
        // equal turn -10.
        var back = Euler.ToEuler(Euler.FromEuler(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        // Pitch 90 then yaw 90: the forward axis first points down, and yawing a downward vector leaves it down.
        var q = Euler.FromEuler(90, 90, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(-Vector3.UnitY, f) < 1e-4f, f.ToString());
        // Roll 90 then yaw 90: roll swings the right axis up, and yaw leaves an upward vector alone.
        var r = Vector3.Transform(Vector3.UnitX, Euler.FromEuler(0, 90, 90));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), r) < 1e-4f, r.ToString());
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_right()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        Assert.True(Vector3.Distance(dir, Vector3.Transform(Vector3.UnitZ, q)) < 1e-5f);
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        // A level right axis means the rotation adds no roll.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4);
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Looking straight down is parallel to the up hint, which then cannot fix the roll, so
        // only the forward axis is checked.
        var down = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down)) < 1e-5f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void Smooth_damp_converges_without_overshoot_in_about_its_smooth_time(float smoothTime)
    {
        var pos = Vector3.Zero;
        var target = new Vector3(10, -4, 2);
        var vel = Vector3.Zero;
        float dt = 1f / 60f;
        float dist0 = Vector3.Distance(pos, target);
        float prev = dist0;
        for (float t = 0; t < smoothTime; t += dt)
        {
            // The velocity passed by ref carries over from step to step; resetting it would
            // restart the motion from rest each frame.
            pos = MathUtil.SmoothDamp(pos, target, ref vel, smoothTime, dt);
            float d = Vector3.Distance(pos, target);
            Assert.True(d <= prev + 1e-5f, "distance must shrink monotonically");
            prev = d;
        }
        // A critically damped spring covers about 60% of the way in one smooth time.
        Assert.InRange(prev / dist0, 0.3f, 0.5f);
        // Eight more smooth times, about 240 steps for 0.5 s, let the remaining distance and
        // velocity die out.
        for (int i = 0; i < (int)(8 * smoothTime / dt); i++) pos = MathUtil.SmoothDamp(pos, target, ref vel, smoothTime, dt);
        Assert.True(Vector3.Distance(pos, target) < 0.01f);
        Assert.True(vel.Length() < 0.1f);
    }

    [Fact]
    public void Slerp_turns_directions_and_blends_lengths()
    {
        // Halfway between lengths 2 and 4 is 3, and halfway through the right angle is 45 degrees;
        // the factor 5 further down is clamped to 1 and gives the end vector exactly.
        var mid = MathUtil.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        Assert.Equal(3f, mid.Length(), 4);
        Assert.Equal(45f, MathUtil.Angle(mid, Vector3.UnitX), 2);
        Assert.Equal(new Vector3(0, 0, 4), MathUtil.Slerp(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 5f));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    public void Rounding_takes_halves_to_even(float v, int expected) => Assert.Equal(expected, MathUtil.RoundToInt(v));

    /// <summary>
    /// The cases show seven significant digits: 1234567.8 rounds to 1234568 and a third stops at
    /// 0.3333333.
    /// </summary>
    [Theory]
    [InlineData(3f, "3")]
    [InlineData(1.5f, "1.5")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(-0.25f, "-0.25")]
    public void Floats_format_like_the_platform(float v, string expected) => Assert.Equal(expected, MathUtil.FormatFloat(v));

    [Fact]
    public void Clamped_lerp_stays_inside_the_bounds()
    {
        Assert.Equal(10f, MathUtil.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, MathUtil.Lerp(0f, 10f, -1f));
        Assert.Equal(2.5f, MathUtil.Lerp(0f, 10f, 0.25f));
    }
}
