/*
 * Builds the hall behind the menus out of coloured primitives: camera and light first, then floor,
 * plinth, back wall and props, placed by fixed world coordinates with the floor's top at y = 0.
 * Build returns the camera object so that the caller can add to it. Static and Prop place the
 * scenery, while Part puts together the optional plain figure under one root, which IdleSway then
 * moves as a whole. Heights are stacked by hand, so changing one piece means moving those that
 * rest on it.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// The 3D stage behind the menus: a round plinth under warm light in a dim hall of banners, crates and
/// barrels, with the place where the menu fighter stands.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>Where the menu fighter stands (on top of the plinth).</summary>
    public static readonly Vector3 FighterSpot = new(0, 0.6f, 0);

    /// <summary>The menu fighter's turn: facing the camera, a little to its right.</summary>
    public const float FighterYaw = 180 + 15;

    /// <summary>Builds the hall; returns the camera, which hangs at its rest place from a rig object (so it can be moved about that place).</summary>
    public static GameObject Build(Color sky, bool withFighter)
    {
        // The rig holds the resting view, 6.6 in front of the plinth's centre and tilted slightly
        // down. The camera is parented without keeping its world placement, so it takes over the
        // rig's, and its local position is then just the offset from rest.
        var rig = new GameObject("Camera Rig");
        rig.Transform.Position = new Vector3(0, 2.3f, -6.6f);
        rig.Transform.LookAt(new Vector3(0, 1.35f, 0));
        var cam = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.SetParent(rig.Transform, keepWorldPlacement: false);
        cam.AddComponent(new Camera { IsMain = true, Background = sky, FieldOfView = 50 });
        cam.AddComponent(new Engine.Audio.AudioListener());

        var sun = new GameObject("Key Light");
        sun.Transform.Rotation = Euler.FromEuler(48, 28, 0);
        sun.AddComponent(new Light { Color = new Color(1f, 0.93f, 0.85f), Intensity = 1.05f, Ambient = new Color(0.3f, 0.28f, 0.42f) });

        Static("Floor", PrimitiveShape.Cube, new Vector3(0, -0.5f, 4), new Vector3(60, 1, 40), new Color(0.16f, 0.15f, 0.24f));
        // The plinth: a wide drum with a glowing rim and a step below it.
        Static("Plinth Step", PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(4.4f, 0.1f, 4.4f), new Color(0.24f, 0.22f, 0.36f));
        // For cylinders the y scale is half the height, so this drum spans 0.2 to 0.5, on top of
        // the step's 0 to 0.2. The top disc ends at 0.59, just under FighterSpot's 0.6.
        Static("Plinth", PrimitiveShape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(3.4f, 0.15f, 3.4f), new Color(0.36f, 0.32f, 0.55f));
        // At 3.5 the rim is wider than the drum (3.4) and the top disc (3.2), so a ring 0.15 wide
        // shows around the top. Unlit draws its colour without shading, which gives the glow.
        var rim = Static("Plinth Rim", PrimitiveShape.Cylinder, new Vector3(0, 0.52f, 0), new Vector3(3.5f, 0.03f, 3.5f), new Color(1f, 0.4f, 0.65f));
        rim.GetComponent<MeshRenderer>()!.Unlit = true;
        Static("Plinth Top", PrimitiveShape.Cylinder, new Vector3(0, 0.56f, 0), new Vector3(3.2f, 0.03f, 3.2f), new Color(0.42f, 0.38f, 0.62f));

        // Back wall with banners in the menu's colours and pillars between them.
        Static("Back Wall", PrimitiveShape.Cube, new Vector3(0, 4, 9), new Vector3(40, 8, 1), new Color(0.2f, 0.18f, 0.3f));
        var banners = new[] { new Color(1f, 0.32f, 0.58f), new Color(0.2f, 0.72f, 1f), new Color(1f, 0.78f, 0.22f), new Color(0.55f, 0.4f, 0.95f), new Color(0.28f, 0.82f, 0.45f) };
        for (int i = 0; i < 5; i++)
        {
            // Banners stand at x = -8, -4, 0, 4, 8 and each pillar 2 to the right of its banner.
            // Banner fronts lie at z = 8.35, ahead of the wall's face at 8.5, so the wall does not
            // hide them. The loop count has to match the number of colours.
            float x = -8f + i * 4f;
            Static("Banner", PrimitiveShape.Cube, new Vector3(x, 4.3f, 8.4f), new Vector3(1.6f, 3.6f, 0.1f), banners[i]);
            Static("Banner Tip", PrimitiveShape.Cube, new Vector3(x, 2.4f, 8.4f), new Vector3(1.1f, 0.4f, 0.1f), banners[i] * new Color(0.8f, 0.8f, 0.8f));
            Static("Pillar", PrimitiveShape.Cube, new Vector3(x + 2f, 3.5f, 8.2f), new Vector3(0.7f, 7f, 0.7f), new Color(0.3f, 0.27f, 0.42f));
        }

        // Props around the plinth.
        Prop("Crate", PrimitiveShape.Cube, new Vector3(-3.6f, 0.5f, 1.6f), new Vector3(1, 1, 1), new Color(0.62f, 0.44f, 0.27f), 20);
        // Sits on the crate before it: 1.35 minus half of 0.7 is 1, that crate's top.
        Prop("Crate", PrimitiveShape.Cube, new Vector3(-3.2f, 1.35f, 1.9f), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.7f, 0.5f, 0.3f), -12);
        Prop("Crate", PrimitiveShape.Cube, new Vector3(-4.6f, 0.5f, 2.8f), new Vector3(1, 1, 1), new Color(0.58f, 0.41f, 0.25f), 40);
        Prop("Barrel", PrimitiveShape.Cylinder, new Vector3(3.7f, 0.6f, 1.8f), new Vector3(0.8f, 0.6f, 0.8f), new Color(0.75f, 0.25f, 0.22f), 0);
        Prop("Barrel", PrimitiveShape.Cylinder, new Vector3(4.5f, 0.6f, 2.9f), new Vector3(0.8f, 0.6f, 0.8f), new Color(0.22f, 0.45f, 0.75f), 0);
        Prop("Ball", PrimitiveShape.Sphere, new Vector3(2.6f, 0.35f, -0.9f), new Vector3(0.7f, 0.7f, 0.7f), new Color(1f, 0.78f, 0.22f), 0);
        // A bat and a dumbbell lying by the plinth.
        Prop("Bat", PrimitiveShape.Capsule, new Vector3(-2.5f, 0.12f, -1.1f), new Vector3(0.18f, 0.55f, 0.18f), new Color(0.8f, 0.62f, 0.38f), 0, roll: 90, yaw: 35);
        // A roll of 90 lays the bar on its side. The two ends are separate props, 0.42 in x and
        // 0.15 in z to either side of its centre, which fits a half length of 0.45 turned by 20
        // degrees; move or turn the bar and both need new places.
        Prop("Dumbbell Bar", PrimitiveShape.Cylinder, new Vector3(3.0f, 0.18f, 0.5f), new Vector3(0.1f, 0.45f, 0.1f), new Color(0.6f, 0.6f, 0.66f), 0, roll: 90, yaw: -20);
        Prop("Dumbbell End", PrimitiveShape.Sphere, new Vector3(3.42f, 0.2f, 0.65f), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.2f, 0.2f, 0.25f), 0);
        Prop("Dumbbell End", PrimitiveShape.Sphere, new Vector3(2.58f, 0.2f, 0.35f), new Vector3(0.4f, 0.4f, 0.4f), new Color(0.2f, 0.2f, 0.25f), 0);
        // Floor lamps: thin posts with glowing heads.
        foreach (float x in new[] { -6.5f, 6.5f })
        {
            Static("Lamp Post", PrimitiveShape.Cylinder, new Vector3(x, 1.5f, 4.5f), new Vector3(0.12f, 1.5f, 0.12f), new Color(0.25f, 0.25f, 0.3f));
            var head = Static("Lamp", PrimitiveShape.Sphere, new Vector3(x, 3.1f, 4.5f), new Vector3(0.55f, 0.55f, 0.55f), new Color(1f, 0.92f, 0.7f));
            head.GetComponent<MeshRenderer>()!.Unlit = true;
        }

        if (withFighter) PlainFighter(FighterSpot);
        return cam;
    }

    /// <summary>A plain figure of primitives where the menu fighter stands: body, head, arms, legs, and a gentle idle sway.</summary>
    public static GameObject PlainFighter(Vector3 at)
    {
        var root = new GameObject("Menu Fighter Spot");
        root.Transform.Position = at;
        root.Transform.Rotation = Euler.FromEuler(0, FighterYaw, 0);
        var body = new Color(0.95f, 0.55f, 0.25f);
        var skin = new Color(1f, 0.84f, 0.68f);
        var dark = new Color(0.2f, 0.22f, 0.35f);
        Part(root, "Hip", PrimitiveShape.Cube, new Vector3(0, 0.7f, 0), new Vector3(0.48f, 0.22f, 0.3f), dark);
        Part(root, "Body", PrimitiveShape.Capsule, new Vector3(0, 1.15f, 0), new Vector3(0.62f, 0.38f, 0.38f), body);
        Part(root, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.46f, 0.46f, 0.46f), skin);
        Part(root, "Eye L", PrimitiveShape.Sphere, new Vector3(-0.09f, 1.82f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f), dark);
        Part(root, "Eye R", PrimitiveShape.Sphere, new Vector3(0.09f, 1.82f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f), dark);
        // The roll swings the arm's lower end outwards to about x = -0.52, where the fist is
        // placed; the right arm mirrors it.
        Part(root, "Arm L", PrimitiveShape.Capsule, new Vector3(-0.45f, 1.12f, 0), new Vector3(0.16f, 0.32f, 0.16f), body, roll: -12);
        Part(root, "Arm R", PrimitiveShape.Capsule, new Vector3(0.45f, 1.12f, 0), new Vector3(0.16f, 0.32f, 0.16f), body, roll: 12);
        Part(root, "Fist L", PrimitiveShape.Sphere, new Vector3(-0.52f, 0.76f, 0), new Vector3(0.2f, 0.2f, 0.2f), skin);
        Part(root, "Fist R", PrimitiveShape.Sphere, new Vector3(0.52f, 0.76f, 0), new Vector3(0.2f, 0.2f, 0.2f), skin);
        Part(root, "Leg L", PrimitiveShape.Capsule, new Vector3(-0.14f, 0.32f, 0), new Vector3(0.2f, 0.3f, 0.2f), dark);
        Part(root, "Leg R", PrimitiveShape.Capsule, new Vector3(0.14f, 0.32f, 0), new Vector3(0.2f, 0.3f, 0.2f), dark);
        root.AddComponent(new IdleSway());
        return root;
    }

    /// <summary>
    /// Hangs one primitive on the root. Parts are direct children of the unscaled root, not of one
    /// another, so one part's uneven scale never stretches the next. IsStatic is not set, as the
    /// root moves.
    /// </summary>
    private static void Part(GameObject root, string name, PrimitiveShape shape, Vector3 local, Vector3 size, Color color, float roll = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = Euler.FromEuler(0, 0, roll);
        go.Transform.LocalScale = size;
        go.AddComponent(new MeshRenderer { Shape = shape, Color = color });
    }

    private static GameObject Static(string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer { Shape = shape, Color = color, IsStatic = true });
        return go;
    }

    /// <summary>
    /// Places scenery and then turns it about its own centre. The two yaw values are added, so
    /// either may be used; roll tips the piece over.
    /// </summary>
    private static void Prop(string name, PrimitiveShape shape, Vector3 at, Vector3 scale, Color color, float yawDeg, float roll = 0, float yaw = 0)
    {
        var go = Static(name, shape, at, scale, color);
        go.Transform.Rotation = Euler.FromEuler(0, yawDeg + yaw, roll);
    }

    /// <summary>Breathing and a slow turn back and forth, so the figure on the plinth looks alive.</summary>
    internal sealed class IdleSway : Behaviour
    {
        private float _t;
        private Quaternion _rest;
        private Vector3 _base;

        protected override void Start()
        {
            // Taken when the behaviour starts, so the figure has to be placed and turned before
            // then. A later move from outside is overwritten by the next Update.
            _rest = Transform.Rotation;
            _base = Transform.Position;
        }

        protected override void Update()
        {
            _t += Time.Delta;
            // Worked out from the stored rest each time, not added to the last value, so nothing
            // drifts. The turn reaches 12 degrees either way and repeats about every 10.5 seconds
            // (2π / 0.6); the bob of 0.025 repeats about every 2.9.
            Transform.Rotation = _rest * Euler.FromEuler(0, 12f * MathF.Sin(_t * 0.6f), 0);
            Transform.Position = _base + new Vector3(0, 0.025f * MathF.Sin(_t * 2.2f), 0);
        }
    }
}
