using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Fighter;
using Knockabout.Game.Data;

namespace Knockabout.Game.Match;

/// <summary>
/// A stand-in fighter for stages whose game data has no fighter template yet: a root tagged "Player"
/// carrying the fighter record, its follow point as the first child, and a rough body of primitives
/// 2.8 tall. One template per loop.
/// </summary>
public static class PlaceholderFighter
{
    public const string TemplateName = "RagdollPlayer";

    private sealed class Holder(Template template)
    {
        public readonly Template Template = template;
    }

    public static Template Get(Runtime runtime)
    {
        var held = runtime.GetService<Holder>();
        if (held != null) return held.Template;
        var template = runtime.BuildTemplate(TemplateName, Build);
        runtime.SetService(new Holder(template));
        return template;
    }

    private static GameObject Build()
    {
        var root = new GameObject(TemplateName) { Tag = Tags.Player };
        root.AddComponent(new RagdollPlayer { bot = true, health = 100 });
        // One upright body, so the stand-in stands on floors, fills spawn volumes and can be shoved.
        root.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2.8f, Center = new Vector3(0, 1.4f, 0) });
        root.AddComponent(new RigidBody { Mass = 60f, FreezeRotation = RotationFreeze.All });
        // The cameras follow the first child: the middle of the body.
        Part(root, "Hip", new Vector3(0, 1.2f, 0), PrimitiveShape.Capsule, new Vector3(0.9f, 1.1f, 0.6f), new Color(0.25f, 0.5f, 0.9f));
        Part(root, "Head", new Vector3(0, 2.35f, 0), PrimitiveShape.Sphere, new Vector3(0.8f), new Color(0.98f, 0.82f, 0.66f));
        Part(root, "LegL", new Vector3(-0.25f, 0.4f, 0), PrimitiveShape.Capsule, new Vector3(0.32f, 0.45f, 0.32f), new Color(0.2f, 0.22f, 0.3f));
        Part(root, "LegR", new Vector3(0.25f, 0.4f, 0), PrimitiveShape.Capsule, new Vector3(0.32f, 0.45f, 0.32f), new Color(0.2f, 0.22f, 0.3f));
        Part(root, "FistL", new Vector3(-0.7f, 1.3f, 0.2f), PrimitiveShape.Sphere, new Vector3(0.35f), new Color(0.98f, 0.82f, 0.66f));
        Part(root, "FistR", new Vector3(0.7f, 1.3f, 0.2f), PrimitiveShape.Sphere, new Vector3(0.35f), new Color(0.98f, 0.82f, 0.66f));
        return root;
    }

    private static void Part(GameObject root, string name, Vector3 at, PrimitiveShape shape, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = at;
        go.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = color });
    }
}
