using System.Numerics;
using Knockabout.Engine.Audio;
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
/// Weapon templates with real bodies: one rigid body on the root, a collider and a mesh per catalog part,
/// the grip (the first part) tagged "Grabbable" for the fists, a swing trail and impact sparks with their
/// sounds, and for shooters a muzzle with a pool of bullets, for chainsaws a running chain.
/// </summary>
public static class WeaponBodies
{
    /// <summary>Kilograms per cubic metre of weapon part; masses are kept within [<see cref="MinMass"/>, <see cref="MaxMass"/>].</summary>
    public const float Density = 100f;
    public const float MinMass = 0.3f, MaxMass = 1f;
    /// <summary>The template of a weapon entry with stats and parts (the empty weapon is the caller's).</summary>
    public static Template Build(Runtime runtime, WeaponEntry entry)
    {
        var fx = EffectLibrary.Of(runtime);
        var sounds = SoundBank.Shared;
        return runtime.BuildTemplate(entry.Name, () => Build(entry, fx, sounds));
    }

    private static GameObject Build(WeaponEntry entry, EffectLibrary fx, SoundBank sounds)
    {
        var s = entry.Stats!;
        // A fist grips what its contact's body belongs to, and the body sits on the root: the root is
        // what carries the grab tag.
        var root = new GameObject(entry.Name) { Tag = Tags.Grabbable };
        root.AddComponent(CatalogLooks.WeaponRecord(s));

        float volume = 0f;
        Vector3 tip = Vector3.Zero;
        for (int i = 0; i < entry.Parts.Count; i++)
        {
            var part = entry.Parts[i];
            var go = new GameObject(part.Blade ? "Blade" : i == 0 ? "Grip" : "Part");
            if (i == 0) go.Tag = Tags.Grabbable;
            go.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            // Catalog sizes are in metres; the fighters are built at the game's units per metre, and a
            // weapon has to match the fists that hold it.
            var offset = part.Offset * FighterBodies.UnitsPerMetre;
            var size = Vector3.Max(part.Size * FighterBodies.UnitsPerMetre, new Vector3(0.04f));
            go.Transform.LocalPosition = offset;
            var colour = Color.TryParseHex(part.Color, out var c) ? c : Color.Gray;
            bool round = part.Shape is "cylinder" or "capsule";
            // The round shapes stand two units tall along their own y: turned and halved, they run along
            // the weapon's length like the collider.
            go.AddComponent(new MeshRenderer
            {
                Shape = CatalogLooks.ShapeOf(part.Shape),
                Size = round ? new Vector3(size.X, size.Z * 0.5f, size.Y) : size,
                OffsetRotation = round ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity,
                Color = colour,
            });
            go.AddComponent(ColliderOf(part.Shape, size)).Material = new PhysicsMaterial(FighterBody.PartFriction, FighterBody.PartFriction);
            volume += size.X * size.Y * size.Z;
            var end = offset + new Vector3(0, 0, size.Z * 0.5f);
            if (end.Z > tip.Z) tip = end;
        }
        root.AddComponent(new RigidBody { Mass = Math.Clamp(volume * Density, MinMass, MaxMass), AngularDrag = 0.05f });

        root.AddComponent(new WeaponHead { tip = tip });

        // Swing trail and impact sparks at the far end.
        var trail = GameObject.Instantiate(fx.Trail, Vector3.Zero, Quaternion.Identity, root.Transform);
        trail.Transform.LocalPosition = tip;
        trail.SetActive(false);
        var sparks = GameObject.Instantiate(fx.ImpactSparks, Vector3.Zero, Quaternion.Identity, root.Transform);
        sparks.Transform.LocalPosition = tip;
        sparks.SetActive(false);
        bool blunt = s.TotalBlade == 0 || entry.Parts.Exists(p => p.Shape is "sphere" or "cylinder" && p.Blade && p.Size.X > 0.15f);
        root.AddComponent(new WeaponEffect
        {
            normalEffect = trail,
            normalSound = sounds.Whoosh.Length > 0 ? sounds.Whoosh[0] : null,
            strongEffect = sparks,
            strongSound = blunt ? sounds.BluntHit : sounds.BladeHit,
        });

        if (s.IsShooter && entry.Bullets is { } b) AddGun(root, b, tip, fx, sounds);
        if (entry.Chainsaw) AddChain(root, entry, sounds);
        return root;
    }

    private static void AddGun(GameObject root, BulletPool pool, Vector3 tip, EffectLibrary fx, SoundBank sounds)
    {
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // A little past the barrel, so a bullet does not start inside its own gun.
        muzzle.Transform.LocalPosition = tip + new Vector3(0, 0, 0.15f);
        var shot = pool.MaxSpeed <= 0.15f ? sounds.ShotRapid : pool.Count <= 6 && pool.MaxSpeed >= 0.6f ? sounds.ShotHeavy : sounds.Shot;
        muzzle.AddComponent(new AudioSource { Clip = shot, SpatialBlend = 1f, Volume = 0.7f });

        var bullets = new GameObject[Math.Max(0, pool.Count)];
        for (int i = 0; i < bullets.Length; i++)
        {
            var bullet = new GameObject("Bullet") { Tag = Tags.Bullet };
            bullet.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            bullet.Transform.LocalPosition = muzzle.Transform.LocalPosition;
            bullet.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Sphere, Size = new Vector3(0.08f), Color = new Color(1f, 0.85f, 0.35f), Unlit = true });
            bullet.AddComponent(new SphereCollider { Radius = 0.04f });
            bullet.AddComponent(new RigidBody { Mass = 0.05f, UseGravity = false, IsKinematic = true, ContinuousCollision = true });
            GameObject.Instantiate(fx.BulletTrail, bullet.Transform.Position, Quaternion.Identity, bullet.Transform);
            bullet.SetActive(false);
            bullets[i] = bullet;
        }
        root.AddComponent(new SpawnBullet
        {
            spawnPoint = muzzle.Transform,
            destroyTimer = pool.DestroyTimer,
            MinSpeed = pool.MinSpeed,
            MaxSpeed = pool.MaxSpeed,
            bullets = bullets,
        });
    }

    private static void AddChain(GameObject root, WeaponEntry entry, SoundBank sounds)
    {
        // The chain runs along the blade parts (catalog metres, like the parts).
        float from = float.MaxValue, to = float.MinValue;
        foreach (var p in entry.Parts)
        {
            if (!p.Blade) continue;
            from = MathF.Min(from, p.Offset.Z - p.Size.Z * 0.5f);
            to = MathF.Max(to, p.Offset.Z + p.Size.Z * 0.5f);
        }
        if (from > to) { from = 0.2f; to = 0.9f; }
        from *= FighterBodies.UnitsPerMetre;
        to *= FighterBodies.UnitsPerMetre;
        // The running chain is the weapon's own hurting volume: a fighter that comes into it while it runs
        // is cut, however slowly the saw moves. It reaches a little past the blade so that a body the
        // blade touches is inside it.
        var chain = new GameObject("Chain") { Tag = Tags.FatalEnter };
        chain.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        chain.Transform.LocalPosition = new Vector3(0, 0, (from + to) * 0.5f);
        chain.AddComponent(new BoxCollider { Size = new Vector3(ChainWidth, ChainDepth, to - from + ChainWidth), IsTrigger = true, Enabled = false });
        chain.AddComponent(new AudioSource { Clip = sounds.ChainsawLoop, SpatialBlend = 1f, Volume = 0.5f });
        const int pieces = 6;
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("Tooth");
            piece.Transform.SetParent(chain.Transform, keepWorldPlacement: false);
            piece.Transform.LocalPosition = new Vector3(0, 0, from - (from + to) * 0.5f + (to - from) * (i + 0.5f) / pieces);
            piece.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = new Vector3(0.08f, 0.2f, 0.03f), Color = new Color(0.75f, 0.75f, 0.78f) });
        }
        root.AddComponent(new ChainsawChain { col = chain });
    }

    /// <summary>Width and depth of the chainsaw's cutting volume around its blade, units.</summary>
    public const float ChainWidth = 0.2f, ChainDepth = 0.32f;

    // Weapon parts run along the weapon's length, its z axis: a round part is a capsule along z.
    private static Collider ColliderOf(string shape, Vector3 size) => shape switch
    {
        "sphere" => new SphereCollider { Radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f },
        "capsule" or "cylinder" => new CapsuleCollider
        {
            Radius = MathF.Max(0.01f, MathF.Min(size.X, size.Y) * 0.5f),
            Height = MathF.Max(size.Z, MathF.Min(size.X, size.Y) + 0.001f),
            Axis = CapsuleAxis.Z,
        },
        _ => new BoxCollider { Size = size },
    };
}
