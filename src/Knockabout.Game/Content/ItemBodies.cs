using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content.Effects;
using Knockabout.Game.Content.Sounds;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Props;

namespace Knockabout.Game.Content;

/// <summary>
/// The catalog items as the arena gets them, one body per kind: a bomb with a lit fuse, a freezing field,
/// a rocket, a rising vortex, a whirling blade and the health pickup. Every item is made at the placement
/// marker (about a fighter's waist high) or where a crate burst, so each either falls, stands on the floor
/// by itself, or works from wherever it appears.
/// </summary>
public static class ItemBodies
{
    /// <summary>Seconds from a bomb's appearance to its blast.</summary>
    public const float BombFuse = 3f;
    /// <summary>Radius of a bomb's blast: the fighters in it are knocked out and hurled.</summary>
    public const float BlastRadius = 3.5f;
    /// <summary>Radius of a freezing field, and how long it stays (it thaws what it holds after 5 s).</summary>
    public const float FreezeRadius = 4f, FreezerLife = 6.5f;
    /// <summary>Radius of a vortex, and how long it rises.</summary>
    public const float VortexRadius = 3.5f, VortexLife = 8f;
    /// <summary>Seconds a rocket flies before it bursts.</summary>
    public const float RocketFlight = 4.5f;
    /// <summary>
    /// A rocket's mass and drag: its thrust (15 each physics step) carries it at about 30 a second, and
    /// tilted 8° up from level its thrust just holds it against gravity, so it skims at fighter height.
    /// </summary>
    public const float RocketMass = 10f, RocketDrag = 2.5f, RocketElevation = 8f;
    /// <summary>
    /// The whirling blade: arm length either side, height over the floor, turn rate (degrees per second
    /// before the spinner's factor 4: 260° a second, tips at about 16 a second) and lifetime.
    /// </summary>
    public const float BladeReach = 3.5f, BladeHeight = 0.9f, BladeRate = 65f, BladeLife = 15f;

    private static readonly Color Metal = new(0.62f, 0.64f, 0.68f);
    private static readonly Color Dark = new(0.12f, 0.12f, 0.14f);

    /// <summary>The template of one catalog item, by its kind; an unknown kind is a plain grippable ball.</summary>
    public static Template Build(Runtime runtime, ItemEntry entry)
    {
        var props = PropLibrary.Of(runtime);
        var sounds = SoundBank.Shared;
        return runtime.BuildTemplate(entry.Name, () =>
        {
            var root = entry.Kind switch
            {
                "bomb" => Bomb(entry.Name, props, sounds),
                "freezer" => Freezer(entry.Name, sounds),
                "rocket" => Rocket(entry.Name, props, sounds),
                "vortex" => Vortex(entry.Name, sounds),
                "spinner" => Blade(entry.Name, sounds),
                "health" => HealthPack(entry.Name),
                _ => Ball(entry),
            };
            if (entry.CanHit && root.GetComponent<ItemStats>() == null) root.AddComponent(new ItemStats());
            return root;
        });
    }

    private static GameObject Ball(ItemEntry entry)
    {
        var root = new GameObject(entry.Name) { Tag = Tags.Grabbable };
        root.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(0.6f), Color = CatalogLooks.KindColour(entry.Kind) });
        root.AddComponent(new SphereCollider { Radius = 0.3f }).Material = new PhysicsMaterial(FighterBody.PartFriction, FighterBody.PartFriction);
        root.AddComponent(new RigidBody { Mass = 1f, AngularDrag = 0.05f });
        return root;
    }

    // A round bomb with a burning fuse: it can be picked up and thrown before it goes off.
    private static GameObject Bomb(string name, PropLibrary props, SoundBank sounds)
    {
        var root = new GameObject(name) { Tag = Tags.Grabbable };
        root.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(0.72f), Color = CatalogLooks.KindColour("bomb") });
        root.AddComponent(new SphereCollider { Radius = 0.36f }).Material = new PhysicsMaterial(FighterBody.PartFriction, FighterBody.PartFriction);
        root.AddComponent(new RigidBody { Mass = 3f, AngularDrag = 0.5f });
        Piece(root, "Cap", PrimitiveShape.Cylinder, new Vector3(0, 0.36f, 0), new Vector3(0.26f, 0.12f, 0.26f), Metal);
        var cord = Piece(root, "Cord", PrimitiveShape.Cylinder, new Vector3(0.05f, 0.5f, 0), new Vector3(0.05f, 0.22f, 0.05f), new Color(0.55f, 0.4f, 0.25f));
        cord.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
        var tip = EffectTemplates.FuseSparks(root, sounds);
        tip.Transform.LocalPosition = new Vector3(0.1f, 0.62f, 0);
        root.AddComponent(new Fuse { time = BombFuse, blast = props.Blast });
        return root;
    }

    // An icy dome that slows and freezes what it holds.
    private static GameObject Freezer(string name, SoundBank sounds)
    {
        var root = new GameObject(name);
        root.AddComponent(new SphereCollider { Radius = FreezeRadius, IsTrigger = true });
        root.AddComponent(new Freezer());
        root.AddComponent(new Disabler { time = FreezerLife });
        root.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(2f * FreezeRadius), Color = new Color(0.45f, 0.78f, 1f, 0.3f), CastsShadows = false, Unlit = true });
        EffectTemplates.FrostMist(root, FreezeRadius);
        var burst = EffectTemplates.Child(root, "Burst");
        EffectTemplates.FreezeBurstInto(burst, sounds);
        return root;
    }

    // A rocket lying almost level, nose away from whoever placed it (the marker faces away from the fighter).
    private static GameObject Rocket(string name, PropLibrary props, SoundBank sounds)
    {
        var root = new GameObject(name);
        root.AddComponent(new ItemStats());
        var body = EffectTemplates.Child(root, "Body");
        // Its up axis points ahead (+z) and a little up.
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f - RocketElevation) * MathF.PI / 180f);
        body.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Capsule, Size = new Vector3(0.42f, 1.3f, 0.42f), Color = CatalogLooks.KindColour("rocket") });
        body.AddComponent(new CapsuleCollider { Radius = 0.21f, Height = 1.3f });
        body.AddComponent(new RigidBody { Mass = RocketMass, Drag = RocketDrag, AngularDrag = 4f });
        body.AddComponent(new RocketTrap());
        Piece(body, "Nose", PrimitiveShape.Sphere, new Vector3(0, 0.55f, 0), new Vector3(0.3f), new Color(0.95f, 0.95f, 0.95f));
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f;
            var fin = Piece(body, "Fin", PrimitiveShape.Cube, new Vector3(MathF.Cos(a) * 0.24f, -0.5f, MathF.Sin(a) * 0.24f), new Vector3(0.04f, 0.3f, 0.22f), Dark);
            fin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        var exhaust = EffectTemplates.Child(body, "Exhaust", new Vector3(0, -0.7f, 0));
        EffectTemplates.RocketExhaustInto(exhaust, sounds);
        body.AddComponent(new Fuse { time = RocketFlight, blast = props.RocketBurst });
        return root;
    }

    // A purple whirlwind that climbs as it pulls.
    private static GameObject Vortex(string name, SoundBank sounds)
    {
        var root = new GameObject(name);
        root.AddComponent(new SphereCollider { Radius = VortexRadius, IsTrigger = true });
        root.AddComponent(new Warp());
        root.AddComponent(new Disabler { time = VortexLife });
        var funnel = EffectTemplates.Child(root, "Funnel");
        funnel.AddComponent(new Orbit { degreesPerSecond = -200f });
        for (int i = 0; i < 3; i++)
        {
            float w = 1.2f + i * 1.3f;
            var ring = Piece(funnel, "Ring", PrimitiveShape.Cylinder, new Vector3(0.15f * i, -1.2f + i * 1.3f, 0), new Vector3(w, 0.5f, w), new Color(0.6f, 0.3f, 0.9f, 0.28f));
            var mesh = ring.GetComponent<MeshRenderer>()!;
            mesh.CastsShadows = false;
            mesh.Unlit = true;
        }
        EffectTemplates.VortexSwirlInto(root, sounds);
        root.AddComponent(new RandomPitch());
        return root;
    }

    // A whirling bar on a low post: it stands on the floor wherever it is released.
    private static GameObject Blade(string name, SoundBank sounds)
    {
        var root = new GameObject(name);
        root.AddComponent(new ItemStats());
        root.AddComponent(new PlaceOnGround());
        root.AddComponent(new Disabler { time = BladeLife });
        var post = Piece(root, "Post", PrimitiveShape.Cylinder, new Vector3(0, BladeHeight / 2f, 0), new Vector3(0.45f, BladeHeight, 0.45f), Dark);
        post.AddComponent(new CapsuleCollider { Radius = 0.22f, Height = BladeHeight });
        var blade = EffectTemplates.Child(root, "Blade", new Vector3(0, BladeHeight, 0));
        blade.AddComponent(new RigidBody { Mass = 50f, IsKinematic = true });
        blade.AddComponent(new BoxCollider { Size = new Vector3(2f * BladeReach, 0.2f, 0.4f) });
        blade.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(2f * BladeReach, 0.2f, 0.4f), Color = CatalogLooks.KindColour("spinner") });
        foreach (int side in new[] { -1, 1 })
            Piece(blade, "Tip", PrimitiveShape.Cube, new Vector3(side * (BladeReach - 0.25f), 0, 0), new Vector3(0.5f, 0.24f, 0.44f), new Color(0.85f, 0.2f, 0.15f));
        SweepingEdge(blade, new Vector3(2f * BladeReach, 0.2f, 0.4f));
        blade.AddComponent(new Spinner { m_EulerAngleVelocity = new Vector3(0, BladeRate, 0) });
        EffectTemplates.SpinnerWhirr(blade, sounds);
        return root;
    }

    // A green cross turning in a soft glow; it drops to the floor and waits for a fighter to touch it.
    private static GameObject HealthPack(string name)
    {
        var root = new GameObject(name);
        root.AddComponent(new SphereCollider { Radius = 0.45f });
        root.AddComponent(new RigidBody { Mass = 1f, FreezeRotation = RotationFreeze.All, AngularDrag = 1f });
        // The cross is drawn big, about a fist-to-shoulder across, to read from the match camera.
        var pickup = EffectTemplates.Child(root, "Pickup", new Vector3(0, 0.5f, 0));
        var green = CatalogLooks.KindColour("health");
        Piece(pickup, "Bar", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.9f, 0.3f, 0.3f), green);
        Piece(pickup, "Bar", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.3f, 0.9f, 0.3f), green);
        var glow = Piece(pickup, "Glow", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(1.3f), new Color(0.5f, 1f, 0.55f, 0.3f));
        glow.GetComponent<MeshRenderer>()!.CastsShadows = false;
        root.AddComponent(new HealthItem { healthObject = pickup });
        return root;
    }

    /// <summary>
    /// The hurting edge of a turning arm of <paramref name="size"/>: a trigger tagged "FatalEnter" a little
    /// wider than the arm, so a fighter it sweeps into takes a hit (one time in five a knock-out). The arm
    /// itself turns too slowly for its touch to count as a strike, whose shove could launch a limp body.
    /// </summary>
    public static void SweepingEdge(GameObject arm, Vector3 size)
    {
        var edge = EffectTemplates.Child(arm, "Edge");
        edge.Tag = Tags.FatalEnter;
        edge.AddComponent(new BoxCollider { Size = size + new Vector3(0.3f, 0.25f, 0.35f), IsTrigger = true });
    }

    internal static GameObject Piece(GameObject parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color colour)
    {
        var go = EffectTemplates.Child(parent, name, at);
        go.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = colour });
        return go;
    }
}
