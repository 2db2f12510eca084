using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Tests.Fighter;

/// <summary>
/// A fighter template of one rigid upright body with the fighter record and its follow point: a target
/// that stays where a test puts it, for measuring the camera rigs, and the body a bare-capsule rig respawns.
/// </summary>
internal static class StandInFighter
{
    private sealed class Holder(Template template)
    {
        public readonly Template Template = template;
    }

    public static Template Get(Runtime runtime)
    {
        var held = runtime.GetService<Holder>();
        if (held != null) return held.Template;
        var template = runtime.BuildTemplate("RagdollPlayer", () =>
        {
            var root = new GameObject("RagdollPlayer") { Tag = Tags.Player };
            root.AddComponent(new RagdollPlayer { bot = true, health = 100 });
            root.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2.8f, Center = new Vector3(0, 1.4f, 0) });
            root.AddComponent(new RigidBody { Mass = 60f, FreezeRotation = RotationFreeze.All });
            // The cameras follow the first child.
            var hip = new GameObject("Hip");
            hip.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            hip.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            hip.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Capsule, Size = new Vector3(0.9f, 1.1f, 0.6f) });
            return root;
        });
        runtime.SetService(new Holder(template));
        return template;
    }
}
