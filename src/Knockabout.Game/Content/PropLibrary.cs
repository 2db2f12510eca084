using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content.Effects;
using Knockabout.Game.Content.Sounds;
using Knockabout.Game.Props;

namespace Knockabout.Game.Content;

/// <summary>
/// The templates the arena's props share, built once per game loop and kept as its service: a bomb's
/// blast, a rocket's last burst, the parachute crate and the placement marker of the inventory.
/// </summary>
public sealed class PropLibrary
{
    /// <summary>Seconds a blast's trigger stays: long enough for the physics to see who stands in it.</summary>
    public const float BlastTriggerLife = 0.2f;
    /// <summary>A crate falls at about 3 units a second under its canopy (gravity ÷ this drag).</summary>
    public const float CrateDrag = 3.2f;
    /// <summary>A parachute that never lands (it fell out of the arena) is gone after this long.</summary>
    public const float ParachuteLife = 60f;

    private PropLibrary(Runtime runtime, SoundBank sounds)
    {
        Blast = runtime.BuildTemplate("Blast", () => BuildBlast(sounds));
        RocketBurst = runtime.BuildTemplate("RocketBurst", () =>
        {
            var root = new GameObject("RocketBurst");
            EffectTemplates.BlastInto(root, sounds);
            return root;
        });
        Parachute = runtime.BuildTemplate("Parachute", BuildParachute);
        ItemIndicator = runtime.BuildTemplate("ItemIndicator", BuildIndicator);
    }

    /// <summary>The library of <paramref name="runtime"/>, built on first use.</summary>
    public static PropLibrary Of(Runtime runtime)
    {
        var lib = runtime.GetService<PropLibrary>();
        if (lib != null) return lib;
        lib = new PropLibrary(runtime, SoundBank.Shared);
        runtime.SetService(lib);
        return lib;
    }

    /// <summary>A bomb's blast: for a moment a trigger that knocks out and hurls the fighters in it, and the fire and boom, which play on where they went off.</summary>
    public Template Blast { get; }
    /// <summary>The burst that ends a rocket's flight: fire and boom, no push.</summary>
    public Template RocketBurst { get; }
    /// <summary>The parachute: a holder whose first child is the crate (with its canopy) that opens on landing.</summary>
    public Template Parachute { get; }
    /// <summary>The inventory's placement marker: a see-through column the height of a fighter over a ring on the floor.</summary>
    public Template ItemIndicator { get; }

    private static GameObject BuildBlast(SoundBank sounds)
    {
        var root = new GameObject("Blast");
        root.AddComponent(new SphereCollider { Radius = ItemBodies.BlastRadius, IsTrigger = true });
        root.AddComponent(new Bomb());
        root.AddComponent(new Disabler { time = BlastTriggerLife });
        var burst = EffectTemplates.Child(root, "Burst");
        EffectTemplates.BlastInto(burst, sounds);
        burst.AddComponent(new SelfParticles());
        return root;
    }

    private static GameObject BuildParachute()
    {
        var root = new GameObject("Parachute");
        root.AddComponent(new Disabler { time = ParachuteLife });
        var crate = EffectTemplates.Child(root, "Crate");
        crate.AddComponent(new BoxCollider { Size = new Vector3(1.1f, 1.1f, 1.1f) });
        crate.AddComponent(new RigidBody { Mass = 4f, Drag = CrateDrag, AngularDrag = 4f, FreezeRotation = RotationFreeze.XZ });
        var wood = new Color(0.62f, 0.44f, 0.24f);
        var strap = new Color(0.3f, 0.22f, 0.14f);
        crate.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(1.1f), Color = wood });
        ItemBodies.Piece(crate, "Strap", PrimitiveShape.Cube, Vector3.Zero, new Vector3(1.14f, 1.14f, 0.18f), strap);
        ItemBodies.Piece(crate, "Strap", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.18f, 1.14f, 1.14f), strap);
        ItemBodies.Piece(crate, "Mark", PrimitiveShape.Cube, new Vector3(0, 0, 0.58f), new Vector3(0.4f, 0.4f, 0.02f), new Color(0.95f, 0.8f, 0.2f));

        // The canopy rides high over the crate, turning slowly, on four cords to the crate's top corners.
        var canopy = EffectTemplates.Child(crate, "Canopy", new Vector3(0, 3.2f, 0));
        canopy.AddComponent(new Orbit { degreesPerSecond = 25f, bobHeight = 0.08f, bobRate = 0.7f });
        ItemBodies.Piece(canopy, "Dome", PrimitiveShape.Sphere, Vector3.Zero, new Vector3(3.6f, 1.3f, 3.6f), new Color(0.9f, 0.25f, 0.2f));
        ItemBodies.Piece(canopy, "Stripe", PrimitiveShape.Sphere, new Vector3(0, 0.08f, 0), new Vector3(1.6f, 1.25f, 3.64f), new Color(0.96f, 0.96f, 0.92f));
        foreach (var (x, z) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            // On the crate, not the turning canopy: the dome is round, so its rim stays where the cords meet it.
            var from = new Vector3(0.5f * x, 0.55f, 0.5f * z);
            var to = new Vector3(1.45f * x, 2.85f, 1.45f * z);
            var mid = (from + to) / 2f;
            var along = to - from;
            var cord = ItemBodies.Piece(crate, "Cord", PrimitiveShape.Cylinder, mid, new Vector3(0.03f, along.Length(), 0.03f), new Color(0.85f, 0.85f, 0.8f));
            cord.Transform.LocalRotation = FromTo(Vector3.UnitY, Vector3.Normalize(along));
            cord.GetComponent<MeshRenderer>()!.CastsShadows = false;
        }
        crate.AddComponent(new ParachuteItem { parachute = canopy });
        return root;
    }

    private static GameObject BuildIndicator()
    {
        var root = new GameObject("ItemIndicator");
        var blue = new Color(0.1f, 0.45f, 1f, 0.55f);
        root.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder, Size = new Vector3(1.3f, 2.8f, 1.3f), Color = blue, CastsShadows = false, Unlit = true });
        var ring = ItemBodies.Piece(root, "Ring", PrimitiveShape.Cylinder, new Vector3(0, -1.37f, 0), new Vector3(2.6f, 0.06f, 2.6f), blue);
        var mesh = ring.GetComponent<MeshRenderer>()!;
        mesh.CastsShadows = false;
        mesh.Unlit = true;
        return root;
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (axis.LengthSquared() < 1e-10f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
