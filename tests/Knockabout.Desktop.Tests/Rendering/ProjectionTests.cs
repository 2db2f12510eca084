using System.Numerics;
using Knockabout.Desktop.Rendering;
using Knockabout.Engine.Mathx;

namespace Knockabout.Desktop.Tests.Rendering;

public sealed class ProjectionTests
{
    [Fact]
    public void Right_of_the_camera_shows_on_the_right_of_the_screen()
    {
        var proj = RenderMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        var ahead = RenderMath.ViewFrom(Vector3.Zero, Quaternion.Identity) * proj;
        Assert.True(RenderMath.ToNdc(new Vector3(1, 0, 5), ahead).X > 0.1f);
        Assert.True(RenderMath.ToNdc(new Vector3(0, 1, 5), ahead).Y > 0.1f);
        Assert.Equal(-1f, RenderMath.ToNdc(new Vector3(0, 0, 0.3f), ahead).Z, 3);
        Assert.Equal(1f, RenderMath.ToNdc(new Vector3(0, 0, 100f), ahead).Z, 3);

        // Turned a quarter to the right the camera looks along +X; +Z is then on its left.
        var turned = RenderMath.ViewFrom(new Vector3(0, 0, 0), Euler.FromEuler(0, 90, 0)) * proj;
        var onLeft = RenderMath.ToNdc(new Vector3(5, 0, 1), turned);
        Assert.True(onLeft.X < -0.1f, $"expected the left of the screen, got {onLeft}");
        Assert.InRange(onLeft.Z, -1f, 1f);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -3f, 0.5f, false)]     // behind
    [InlineData(0f, 0f, -0.1f, 0.5f, true)]    // centre behind, but reaching past the near plane
    [InlineData(30f, 0f, 10f, 0.5f, false)]    // far to the right
    [InlineData(-9f, 0f, 10f, 0.5f, true)]     // left edge, partly in
    [InlineData(0f, 0f, 120f, 5f, false)]      // beyond the far plane
    public void Frustum_test_keeps_what_touches_the_view(float x, float y, float z, float radius, bool expected)
    {
        var viewProj = RenderMath.ViewFrom(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60f, 16f / 9f, 0.3f, 100f);
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(viewProj, planes);
        Assert.Equal(expected, RenderMath.SphereInFrustum(planes, new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Shadow_box_covers_the_view_within_the_scene_and_the_scene_depth()
    {
        var sceneMin = new Vector3(-20, -20, 3);
        var sceneMax = new Vector3(20, 20, 40);
        var viewMin = new Vector3(5, -10, -50);
        var viewMax = new Vector3(45, 10, 50);
        var box = RenderMath.FitShadowBox(viewMin, viewMax, sceneMin, sceneMax, 1024, out float texel);
        // The part of the view inside the scene is covered, in the scene's whole depth.
        foreach (var p in new[] { new Vector3(5.1f, -9.9f, 3.1f), new Vector3(19.9f, 9.9f, 39.9f), new Vector3(12, 0, 20) })
        {
            var ndc = RenderMath.ToNdc(p, box);
            Assert.True(MathF.Abs(ndc.X) <= 1f && MathF.Abs(ndc.Y) <= 1f && MathF.Abs(ndc.Z) <= 1f, $"{p} falls outside: {ndc}");
        }
        // Cut at the scene's edge: 20 m of view width, not 40.
        Assert.InRange(texel, 20f / 1024f, 22f / 1024f);

        // A small camera move keeps the box on the same texel grid, so shadow edges stay put.
        var moved = RenderMath.FitShadowBox(viewMin + new Vector3(0.013f, 0, 0), viewMax + new Vector3(0.013f, 0, 0), sceneMin, sceneMax, 1024, out float texel2);
        Assert.Equal(texel, texel2);
        float shift = (RenderMath.ToNdc(Vector3.Zero, moved).X - RenderMath.ToNdc(Vector3.Zero, box).X) * 0.5f * 1024f;
        Assert.Equal(MathF.Round(shift), shift, 2);
    }
}
