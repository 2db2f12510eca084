/*
 * Checks what Instantiate copies from a template. Holder carries one field of each kind that needs
 * its own treatment: references to objects, components and transforms, a list, an array, a plain
 * number and private state. BuildTemplate runs a callback that assembles the object tree outside
 * any scene, and the copies are then compared with each other and with the template.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Core;

public sealed class TemplateTests
{
    private sealed class Holder : Behaviour
    {
        public GameObject? Part;
        public Holder? Other;
        public Transform? Pivot;
        public GameObject? Outside;
        public List<GameObject> Parts = new();
        public float[] Values = Array.Empty<float>();
        public int Number;
        /// <summary>
        /// OnCreate copies Number here, so the value shows whether Number was already set when
        /// creation ran; -1 means that OnCreate has not run.
        /// </summary>
        public int CreatedWithNumber = -1;
        /// <summary>
        /// Private working state: it must start empty in a copy and must not be one list shared
        /// between instances.
        /// </summary>
        private readonly List<int> _scratch = new();
        public int ScratchCount => _scratch.Count;

        protected override void OnCreate() => CreatedWithNumber = Number;
        public void Scribble() => _scratch.Add(1);
    }

    [Fact]
    public void Instance_references_point_into_the_copy_and_outside_references_stay()
    {
        var host = new HeadlessHost();
        GameObject? outside = null;
        host.Runtime.RegisterScene("S", _ => outside = new GameObject("outside"));
        host.LoadScene("S");

        var template = host.Runtime.BuildTemplate("Thing", () =>
        {
            var root = new GameObject("Thing") { Tag = "Player" };
            var arm = new GameObject("Arm");
            arm.Transform.SetParent(root.Transform);
            arm.Transform.LocalPosition = new Vector3(1, 0, 0);
            var other = arm.AddComponent(new Holder { Number = 2 });
            root.AddComponent(new Holder
            {
                Part = arm, Other = other, Pivot = arm.Transform, Outside = outside,
                Parts = new List<GameObject> { arm, root }, Values = new[] { 1f, 2f }, Number = 7,
            });
            return root;
        });
        // A template belongs to no scene, while its copies join the active one.
        Assert.Null(template.Root.Scene);

        var a = GameObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(20, 0, 0), Quaternion.Identity);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;
        var armA = a.Transform.GetChild(0).GameObject;

        Assert.Same(armA, ha.Part);
        Assert.Same(armA.GetComponent<Holder>(), ha.Other);
        Assert.Same(armA.Transform, ha.Pivot);
        // References inside a list are redirected too, in their order, including the one that
        // points back to the root.
        Assert.Equal(new object[] { armA, a }, ha.Parts);
        // This object is not part of the template's tree, so there is no copy to point to and the
        // reference is kept as it is.
        Assert.Same(outside, ha.Outside);
        // Arrays are duplicated per copy, so writing to one instance's values leaves the other's
        // alone.
        Assert.NotSame(ha.Values, hb.Values);
        Assert.Equal(new[] { 1f, 2f }, ha.Values);
        Assert.Equal(7, ha.CreatedWithNumber); // designer values are in place before creation
        Assert.Equal("Player", a.Tag);
        // The root was placed at x = 10 without rotation, and the arm keeps its local offset of 1,
        // which gives 11.
        Assert.Equal(new Vector3(11, 0, 0), armA.Transform.Position);

        ha.Scribble();
        Assert.Equal(0, hb.ScratchCount); // private state is never shared between copies
        Assert.Same(host.Runtime.ActiveScene, a.Scene);
        Assert.Equal(0, template.Root.GetComponent<Holder>()!.ScratchCount);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_placement_of_the_parent()
    {
        var host = new HeadlessHost();
        GameObject? parent = null;
        host.Runtime.RegisterScene("S", _ =>
        {
            parent = new GameObject("p");
            parent.Transform.Position = new Vector3(0, 5, 0);
        });
        host.LoadScene("S");
        var t = host.Runtime.BuildTemplate("t", () => new GameObject("t"));
        var c = GameObject.Instantiate(t, new Vector3(1, 1, 1), Quaternion.Identity, parent!.Transform);
        Assert.Same(parent.Transform, c.Transform.Parent);
        // The position passed in is a world position: under a parent at (0, 5, 0) the copy stands
        // at (1, 1, 1), not at (1, 6, 1).
        Assert.Equal(new Vector3(1, 1, 1), c.Transform.Position);
    }
}
