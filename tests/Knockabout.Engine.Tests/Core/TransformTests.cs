/*
 * Checks the axis convention, parenting and active state of transforms, and the ready-made cube.
 * Several tests construct a HeadlessHost without keeping it and then create objects directly, with
 * no scene callback and no frames stepped, since transforms answer at once. Near compares
 * positions by distance because rotations leave small rounding errors.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Mathx;

namespace Knockabout.Engine.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Axes_follow_the_left_handed_convention()
    {
        new HeadlessHost();
        var go = new GameObject("g");
        Near(Vector3.UnitZ, go.Transform.Forward);
        // A yaw of 90 degrees about +Y takes +Z to +X and +X to -Z, which is what the next
        // assertions read back.
        go.Transform.Rotation = Euler.FromEuler(0, 90, 0);
        Near(Vector3.UnitX, go.Transform.Forward);   // a right turn
        Near(-Vector3.UnitZ, go.Transform.Right);
        Near(Vector3.UnitY, go.Transform.Up);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_told_otherwise()
    {
        new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Euler.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);

        child.Transform.SetParent(parent.Transform);
        // The parent is moved, turned and scaled, so the child's local values must be recalculated
        // for its world position to stay the same.
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.Equal(0, child.Transform.SiblingIndex);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));

        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Here the local values are kept instead, so the object jumps to wherever the parent's
        // placement puts (1, 0, 0).
        other.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Near(new Vector3(10, 0, -2), other.Transform.Position); // (1,0,0) scaled by 2 and turned right
        Assert.Equal(1, other.Transform.SiblingIndex);

        parent.Transform.Position = new Vector3(0, 0, 0);
        // Moving the parent carries the child along: its offset of (0, 0, -2) is now measured from
        // the origin.
        Near(new Vector3(0, 0, -2), other.Transform.Position);
        // The other object is already a child of this parent, so accepting the call would close a
        // loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(other.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.Transform.GetChild(5));
    }

    [Fact]
    public void ActiveInHierarchy_follows_ancestors_and_finding_skips_inactive()
    {
        var host = new HeadlessHost();
        GameObject? a = null, b = null;
        host.Runtime.RegisterScene("S", _ =>
        {
            a = new GameObject("a") { Tag = "T" };
            b = new GameObject("b") { Tag = "T" };
            b.Transform.SetParent(a.Transform);
        });
        host.LoadScene("S");
        Assert.Equal(2, GameObject.FindAllWithTag("T").Count);
        a!.SetActive(false);
        // ActiveSelf is the object's own flag and is not touched by the parent; ActiveInHierarchy
        // also takes the ancestors into account.
        Assert.True(b!.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        Assert.Null(GameObject.FindWithTag("T"));
        Assert.Null(GameObject.Find("b"));
        // Searching from a transform still finds inactive children, unlike the two scene-wide
        // searches above.
        Assert.Same(b.Transform, a.Transform.Find("b"));
    }

    [Fact]
    public void A_cube_is_a_rendered_unit_box()
    {
        new HeadlessHost();
        var cube = GameObject.CreateCube("box", new Vector3(1, 2, 3), new Vector3(2, 1, 1));
        Assert.NotNull(cube.GetComponent<Knockabout.Engine.Rendering.MeshRenderer>());
        Near(new Vector3(1, 2, 3), cube.Transform.Position);
    }
}
