/*
 * Builds two scenes from primitives: Build makes four turning shapes on a ground plate for a quick
 * look, and BuildCrowd makes a walled arena full of moving parts as a rendering load. Both only
 * create objects; the motion afterwards comes from the small behaviours nested here, Spin and Bob,
 * which advance by the frame's time. In the crowd they sit on a cluster's root, so one pair of
 * them moves up to 15 child parts.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>A small lit scene of primitives for checking the window and the renderer.</summary>
public static class SandboxScene
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 4.5f, -9);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));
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
            // The shapes stand 3 apart, at x = -4.5, -1.5, 1.5 and 4.5. The ground's top is at y =
            // 0, so the height is half of each shape: capsules and cylinders are 2 tall at scale
            // 1, the others 1.
            go.Transform.Position = new Vector3(-4.5f + i * 3f, shapes[i] is PrimitiveShape.Capsule or PrimitiveShape.Cylinder ? 1f : 0.5f, 0);
            go.AddComponent(new MeshRenderer { Shape = shapes[i], Color = colours[i] });
            go.AddComponent(new Spin { DegreesPerSecond = 30 + 15 * i });
        }
        new GameObject("Axes").AddComponent(new Axes());
    }

    /// <summary>Debug lines along the world axes from the origin (red +X, green +Y, blue +Z), shown when debug drawing is on.</summary>
    public sealed class Axes : Behaviour
    {
        public float Length = 3f;

        protected override void Update()
        {
            // Raised slightly above the ground's top at y = 0, so the X and Z lines do not lie in
            // its surface.
            var o = new Vector3(0, 0.02f, 0);
            DebugDraw.DrawLine(o, o + Vector3.UnitX * Length, Color.Red);
            DebugDraw.DrawLine(o, o + Vector3.UnitY * Length, Color.Green);
            DebugDraw.DrawLine(o, o + Vector3.UnitZ * Length, Color.Blue);
        }
    }

    /// <summary>
    /// A crowded arena for measuring the frame rate: a stage of about 70 static boxes and
    /// <paramref name="parts"/> moving parts in clusters of 15 (the size of a fighter's body), each
    /// cluster turning and bobbing so every part's placement changes every frame.
    /// </summary>
    public static void BuildCrowd(Scene scene, int parts)
    {
        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 15, -27);
        cam.Transform.LookAt(new Vector3(0, 0, 3));
        cam.AddComponent(new Camera { IsMain = true });

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Euler.FromEuler(55, -35, 0);
        sun.AddComponent(new Light());

        MakeStatic(GameObject.CreateCube("Ground", new Vector3(0, -0.5f, 0), new Vector3(44, 1, 44), new Color(0.45f, 0.62f, 0.38f)));
        var wall = new Color(0.72f, 0.68f, 0.62f);
        var crate = new Color(0.62f, 0.46f, 0.3f);
        // Starts at 1 for the ground. The wall loop adds 44, making 45, so the crate loop places
        // 25 more to reach 70.
        int stageBoxes = 1;
        for (int i = 0; i < 11; i++)
        {
            // Runs from -20 to 20 in steps of 4; pieces 3.8 long leave gaps of 0.2. Centred at
            // 21.5 and 1 thick, the walls end flush with the ground's edge at 22.
            float t = -20f + i * 4f;
            MakeStatic(GameObject.CreateCube("Wall", new Vector3(t, 1f, 21.5f), new Vector3(3.8f, 2f, 1f), wall));
            MakeStatic(GameObject.CreateCube("Wall", new Vector3(t, 1f, -21.5f), new Vector3(3.8f, 2f, 1f), wall));
            MakeStatic(GameObject.CreateCube("Wall", new Vector3(21.5f, 1f, t), new Vector3(1f, 2f, 3.8f), wall));
            MakeStatic(GameObject.CreateCube("Wall", new Vector3(-21.5f, 1f, t), new Vector3(1f, 2f, 3.8f), wall));
            stageBoxes += 4;
        }
        // A fixed seed gives the same arena on each run, so measurements can be compared. Crates,
        // tints and part rotations draw from this one sequence, so adding or reordering a draw
        // changes everything after it.
        var random = new GameRandom(7);
        while (stageBoxes < 70)
        {
            var pos = new Vector3(random.Range(-18f, 18f), 0, random.Range(-18f, 18f));
            // Keeps the middle 8 by 8 clear. A rejected spot is not counted, so the loop draws
            // again until the total is reached.
            if (MathF.Abs(pos.X) < 4 && MathF.Abs(pos.Z) < 4) continue;
            float h = random.Range(0.6f, 2.2f);
            var box = GameObject.CreateCube("Crate", pos + new Vector3(0, h / 2, 0), new Vector3(random.Range(0.8f, 2f), h, random.Range(0.8f, 2f)), crate);
            box.Transform.Rotation = Euler.FromEuler(0, random.Range(0f, 90f), 0);
            MakeStatic(box);
            stageBoxes++;
        }

        var shapes = new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder };
        // Rounds up so that leftover parts get a cluster: 31 parts give 45 / 15 = 3 clusters of
        // 15, 15 and 1. With 0 parts there are no clusters, and the division by their number below
        // is not reached.
        int clusters = (parts + 14) / 15;
        int made = 0;
        for (int c = 0; c < clusters; c++)
        {
            float angle = c * 2f * MathF.PI / clusters;
            // Cycles through radii 6, 10 and 14, so neighbouring clusters stand at different
            // distances from the centre.
            float ring = 6f + 8f * (c % 3) / 2f;
            var root = new GameObject("Cluster" + c);
            root.Transform.Position = new Vector3(MathF.Cos(angle) * ring, 0, MathF.Sin(angle) * ring);
            root.AddComponent(new Spin { DegreesPerSecond = 20 + 10 * (c % 5) });
            // Each cluster's period is 0.1 s longer than the one before, so they drift out of
            // step.
            root.AddComponent(new Bob { Height = 0.4f, Period = 1.5f + 0.1f * c });
            var tint = new Color(random.Range(0.3f, 1f), random.Range(0.3f, 1f), random.Range(0.3f, 1f));
            for (int k = 0; k < 15 && made < parts; k++, made++)
            {
                var shape = shapes[(k + c) % shapes.Length];
                var part = new GameObject("Part");
                part.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                // Fills a grid three wide and up to five high: k = 7 gives column 0 and row 2, so
                // x = 0 and y = 0.4 + 0.9 = 1.3.
                part.Transform.LocalPosition = new Vector3(((k % 3) - 1) * 0.7f, 0.4f + (k / 3) * 0.45f, 0);
                part.Transform.LocalRotation = Euler.FromEuler(random.Range(0f, 40f), random.Range(0f, 360f), 0);
                // Half the vertical scale for the shapes that are twice as tall, so each part ends
                // up 0.4 high.
                float size = shape == PrimitiveShape.Capsule || shape == PrimitiveShape.Cylinder ? 0.2f : 0.4f;
                part.Transform.LocalScale = new Vector3(0.4f, size, 0.4f);
                part.AddComponent(new MeshRenderer { Shape = shape, Color = Color.Lerp(tint, colours[k % colours.Length], 0.4f) });
            }
        }
    }

    private static readonly Color[] colours =
        { new(0.9f, 0.3f, 0.25f), new(0.25f, 0.55f, 0.95f), new(0.95f, 0.8f, 0.2f), new(0.6f, 0.35f, 0.85f) };

    private static void MakeStatic(GameObject go) => go.GetComponent<MeshRenderer>()!.IsStatic = true;

    /// <summary>Moves its object up and down about where it started.</summary>
    public sealed class Bob : Behaviour
    {
        public float Height = 0.5f;
        public float Period = 2f;
        private float _baseY;
        private float _t;

        protected override void Start() => _baseY = Transform.Position.Y;

        protected override void Update()
        {
            _t += Time.Delta;
            var p = Transform.Position;
            // The sine is mapped to 0 to 1, so the object moves between its starting height and
            // Height above it, beginning near the middle. Y is overwritten from the stored base
            // each frame, while X and Z keep what others set. Period must not be zero, as the time
            // is divided by it.
            Transform.Position = new Vector3(p.X, _baseY + Height * (0.5f + 0.5f * MathF.Sin(_t * 2f * MathF.PI / Period)), p.Z);
        }
    }

    /// <summary>Turns its object about the vertical, so a screenshot shows the loop running.</summary>
    public sealed class Spin : Behaviour
    {
        public float DegreesPerSecond = 45f;

        /// <summary>
        /// Scaling by the frame's time keeps the speed independent of the frame rate: 45 degrees a
        /// second at 60 frames is 0.75 a frame.
        /// </summary>
        protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.Delta, worldSpace: true);
    }
}
