using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Content;

/// <summary>A small lit scene of primitives for checking the window and the renderer.</summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 9, -16);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent(new Camera { IsMain = true });

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler.FromEuler(50, -30, 0);
        sun.AddComponent(new Light());

        var ground = GameObject.CreateCube("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), new Color(0.45f, 0.62f, 0.38f));
        ground.GetComponent<MeshRenderer>()!.IsStatic = true;

        var shapes = new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        var colours = new[] { new Color(0.9f, 0.3f, 0.25f), new Color(0.25f, 0.55f, 0.95f), new Color(0.95f, 0.8f, 0.2f), new Color(0.6f, 0.35f, 0.85f) };
        for (int i = 0; i < shapes.Length; i++)
        {
            var go = new GameObject(shapes[i].ToString());
            go.Transform.Position = new Vector3(-4.5f + i * 3f, shapes[i] is PrimitiveShape.Capsule or PrimitiveShape.Cylinder ? 1f : 0.5f, 0);
            go.AddComponent(new MeshRenderer { Shape = shapes[i], Color = colours[i] });
            go.AddComponent(new Spin { DegreesPerSecond = 30 + 15 * i });
        }
    }

    /// <summary>Turns its object about the vertical, so a screenshot shows the loop running.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 45f;

        protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.Delta, worldSpace: true);
    }
}
