using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content.Sounds;

namespace Knockabout.Game.Content.Effects;

/// <summary>
/// Builds the templates of the game's visual effects. Sizes are for the game's scale: a fighter
/// stands about 2.8 tall and the camera watches from 20 to 30 away, so a spark under about 0.15 is
/// lost and a hit flash reads at about a metre. Each effect that makes a sound carries a spatial sound
/// source and an <see cref="EffectSound"/>; each that ends by itself carries an <see cref="EffectLifetime"/>.
/// </summary>
public static partial class EffectTemplates
{
    private static readonly Color Spark = new(1f, 0.92f, 0.55f);
    private static readonly Color Ember = new(1f, 0.55f, 0.12f);
    private static readonly Color Flash = new(1f, 0.97f, 0.85f, 0.9f);
    private static readonly Color StarYellow = new(1f, 0.86f, 0.12f);
    private static readonly Color Blood = new(0.62f, 0.02f, 0.04f);
    private static readonly Color HealGreen = new(0.3f, 0.95f, 0.35f);
    private static readonly Color SpawnCyan = new(0.55f, 0.92f, 1f);

    /// <summary>The hit effect: a white-hot flash, a spray of sparks and a fist thud. Kept and replayed.</summary>
    public static Template Explosion(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("Explosion", () =>
    {
        var root = new GameObject("Explosion");
        root.AddComponent(new ParticleEmitter
        {
            BurstCount = 7, Duration = 0.05f, Shape = EmitterShape.Sphere, Radius = 0.25f, LifetimeMin = 0.1f, LifetimeMax = 0.14f,
            SpeedMin = 0.5f, SpeedMax = 1.5f, SizeMin = 0.5f, SizeMax = 0.8f, SizeOverLife = new LifeCurve(0.6f, 1f, 0.2f),
            StartColor = Flash.WithAlpha(0.5f), MaxParticles = 8,
        });
        Child(root, "Sparks").AddComponent(new ParticleEmitter
        {
            BurstCount = 20, Duration = 0.05f, Shape = EmitterShape.Sphere, LifetimeMin = 0.25f, LifetimeMax = 0.45f,
            SpeedMin = 4f, SpeedMax = 9f, Drag = 4f, GravityScale = 0.6f, SizeMin = 0.28f, SizeMax = 0.45f,
            SizeOverLife = LifeCurve.Shrink, StartColor = Spark, ColorOverLife = LifeGradient.Linear(Color.White, new Color(1f, 0.45f, 0.1f, 0f)),
            MaxParticles = 24,
        });
        AddSound(root, sounds.Punch, volume: 0.9f);
        root.AddComponent(new EffectLifetime());
        return root;
    });

    /// <summary>
    /// The critical-hit effect: a bigger, hotter burst with a ring of embers, a heavy crunch and the
    /// word "CRITICAL!" popping up over the hit point for half a second. Kept and replayed.
    /// </summary>
    public static Template CriticalExplosion(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("CriticalExplosion", () =>
    {
        var root = new GameObject("CriticalExplosion");
        root.AddComponent(new ParticleEmitter
        {
            BurstCount = 10, Duration = 0.05f, Shape = EmitterShape.Sphere, Radius = 0.45f, LifetimeMin = 0.14f, LifetimeMax = 0.2f,
            SpeedMin = 1f, SpeedMax = 3f, SizeMin = 0.9f, SizeMax = 1.5f, SizeOverLife = new LifeCurve(0.5f, 1f, 0.3f),
            StartColor = Flash.WithAlpha(0.5f), MaxParticles = 12,
        });
        Child(root, "Sparks").AddComponent(new ParticleEmitter
        {
            BurstCount = 40, Duration = 0.05f, Shape = EmitterShape.Sphere, LifetimeMin = 0.3f, LifetimeMax = 0.6f,
            SpeedMin = 7f, SpeedMax = 15f, Drag = 3.5f, GravityScale = 0.8f, SizeMin = 0.3f, SizeMax = 0.55f,
            SizeOverLife = LifeCurve.Shrink, StartColor = new Color(1f, 0.8f, 0.35f),
            ColorOverLife = LifeGradient.Linear(Color.White, new Color(1f, 0.25f, 0.05f, 0f)), MaxParticles = 48,
        });
        Child(root, "Embers").AddComponent(new ParticleEmitter
        {
            BurstCount = 16, Duration = 0.05f, Shape = EmitterShape.Sphere, LifetimeMin = 0.5f, LifetimeMax = 0.8f,
            SpeedMin = 2f, SpeedMax = 4f, Drag = 1f, GravityScale = -0.3f, SizeMin = 0.15f, SizeMax = 0.25f,
            Look = ParticleLook.Cube, StartColor = Ember, MaxParticles = 20,
        });
        var label = Child(root, "CriticalText", new Vector3(0f, 2.2f, 0f));
        label.AddComponent(new Drift { lifetime = 0.5f, velocity = new Vector3(0f, 1.2f, 0f), faceCamera = true, popShare = 0.2f });
        label.AddComponent(new WorldText { Text = "CRITICAL!", Height = 1.3f, Color = new Color(1f, 0.82f, 0.1f), Outline = new Color(0.55f, 0.08f, 0.02f) });
        AddSound(root, new[] { sounds.CriticalHit }, volume: 1f);
        root.AddComponent(new EffectLifetime());
        return root;
    });

    /// <summary>
    /// Dizziness over a knocked-out head: five yellow stars circling and bobbing, a drizzle of tiny
    /// sparkles and quiet twinkling. Loops until the fighter hides it on waking.
    /// </summary>
    public static Template Dizzy(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("Dizzy", () =>
    {
        var root = new GameObject("Dizzy");
        var ring = Child(root, "Stars");
        ring.AddComponent(new Orbit { degreesPerSecond = 200f, bobHeight = 0.06f, bobRate = 1.5f });
        const int count = 5;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            var star = Child(ring, "Star", new Vector3(MathF.Cos(a) * 0.55f, (i % 2) * 0.08f, MathF.Sin(a) * 0.55f));
            star.AddComponent(new Orbit { degreesPerSecond = -320f });
            Star(star, 0.26f, StarYellow);
        }
        root.AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 10f, Shape = EmitterShape.Sphere, Radius = 0.5f,
            LifetimeMin = 0.3f, LifetimeMax = 0.5f, SpeedMin = 0.2f, SpeedMax = 0.5f, SizeMin = 0.08f, SizeMax = 0.14f,
            SizeOverLife = LifeCurve.Pop, StartColor = new Color(1f, 0.95f, 0.6f), Space = SimulationSpace.Local, MaxParticles = 12,
        });
        var au = AddSound(root, new[] { sounds.DizzyLoop }, volume: 0.45f);
        au.loop = true;
        au.pitchMin = 0.97f;
        au.pitchMax = 1.03f;
        return root;
    });

    /// <summary>Spawn: a ring of pale-blue sparkles that rises up the fighter, a column of light and an airy swell. Removed when done.</summary>
    public static Template Spawn(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("SpawnEffect", () =>
    {
        var root = new GameObject("SpawnEffect");
        var ring = Child(root, "Ring", new Vector3(0f, -1.2f, 0f));
        ring.AddComponent(new Drift { lifetime = 1.1f, velocity = new Vector3(0f, 2.6f, 0f), popShare = 0.05f });
        const int count = 12;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            Child(ring, "Sparkle", new Vector3(MathF.Cos(a) * 1.1f, 0f, MathF.Sin(a) * 1.1f)).AddComponent(new ParticleEmitter
            {
                Duration = 1f, BurstCount = 2, Rate = 14f, ConeAngle = 15f, LifetimeMin = 0.4f, LifetimeMax = 0.7f,
                SpeedMin = 0.3f, SpeedMax = 0.8f, SizeMin = 0.14f, SizeMax = 0.26f, SizeOverLife = LifeCurve.Shrink,
                StartColor = SpawnCyan, ColorOverLife = LifeGradient.Linear(Color.White, new Color(0.6f, 0.7f, 1f, 0f)), MaxParticles = 20,
            });
        }
        Child(root, "Column", new Vector3(0f, -1.2f, 0f)).AddComponent(new ParticleEmitter
        {
            Duration = 0.6f, BurstCount = 4, Rate = 18f, ConeAngle = 6f, Radius = 0.5f, LifetimeMin = 0.6f, LifetimeMax = 0.9f,
            SpeedMin = 2.5f, SpeedMax = 4f, SizeMin = 0.5f, SizeMax = 0.8f, SizeOverLife = LifeCurve.Pop,
            StartColor = new Color(0.8f, 0.95f, 1f, 0.45f), MaxParticles = 24,
        });
        AddSound(root, new[] { sounds.Spawn }, volume: 0.8f);
        root.AddComponent(new EffectLifetime { destroyWhenDone = true });
        return root;
    });

    /// <summary>Heal: green plus signs floating up around the fighter over a rising green sparkle and a chime. Removed when done.</summary>
    public static Template Heal(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("HealEffect", () =>
    {
        var root = new GameObject("HealEffect");
        var spots = new[] { new Vector3(0.7f, -0.3f, 0f), new Vector3(-0.6f, 0.1f, 0.3f), new Vector3(0.1f, 0.6f, -0.6f), new Vector3(-0.3f, -0.6f, -0.5f), new Vector3(0.4f, 0.9f, 0.5f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var plus = Child(root, "Plus", spots[i]);
            plus.AddComponent(new Drift { delay = i * 0.12f, lifetime = 0.9f, velocity = new Vector3(0f, 1.6f, 0f), faceCamera = true });
            PlusSign(plus, 0.55f, HealGreen);
        }
        Child(root, "Glitter", new Vector3(0f, -1f, 0f)).AddComponent(new ParticleEmitter
        {
            Duration = 0.7f, BurstCount = 6, Rate = 30f, ConeAngle = 10f, Radius = 0.8f, LifetimeMin = 0.5f, LifetimeMax = 0.9f,
            SpeedMin = 1.5f, SpeedMax = 3f, SizeMin = 0.12f, SizeMax = 0.22f, SizeOverLife = LifeCurve.Shrink,
            StartColor = new Color(0.6f, 1f, 0.6f), MaxParticles = 40,
        });
        AddSound(root, new[] { sounds.Heal }, volume: 0.8f);
        root.AddComponent(new EffectLifetime { destroyWhenDone = true });
        return root;
    });

    /// <summary>
    /// Blood on a torn joint: a red spray out of the wound, then drips for a second that stay behind
    /// the flying limb, and a wet tearing sound. Removed when done.
    /// </summary>
    public static Template BloodSpill(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("BloodSpill", () =>
    {
        var root = new GameObject("BloodSpill");
        root.AddComponent(new ParticleEmitter
        {
            Duration = 0.05f, BurstCount = 36, Shape = EmitterShape.Sphere, LifetimeMin = 0.5f, LifetimeMax = 0.9f,
            SpeedMin = 2f, SpeedMax = 6f, Drag = 0.8f, GravityScale = 1.5f, SizeMin = 0.12f, SizeMax = 0.24f,
            Look = ParticleLook.Cube, StartColor = Blood, ColorOverLife = new LifeGradient(Color.White, Color.White, Color.White.WithAlpha(0f)),
            SizeOverLife = new LifeCurve(1f, 0.9f, 0.4f), MaxParticles = 32,
        });
        Child(root, "Drips").AddComponent(new ParticleEmitter
        {
            Duration = 1.2f, BurstCount = 0, Rate = 22f, Shape = EmitterShape.Sphere, LifetimeMin = 0.4f, LifetimeMax = 0.7f,
            SpeedMin = 0.3f, SpeedMax = 1.2f, GravityScale = 1.2f, SizeMin = 0.08f, SizeMax = 0.14f, Look = ParticleLook.Cube,
            StartColor = new Color(0.5f, 0.02f, 0.03f), SizeOverLife = LifeCurve.Shrink, MaxParticles = 24,
        });
        AddSound(root, new[] { sounds.Tear }, volume: 0.9f);
        root.AddComponent(new EffectLifetime { destroyWhenDone = true });
        return root;
    });

    /// <summary>The ribbon behind a swung weapon or a punch: short and white, fading out.</summary>
    public static Template WeaponTrail(Runtime runtime) => runtime.BuildTemplate("Trail", () =>
    {
        var root = new GameObject("Trail");
        root.AddComponent(new Trail
        {
            Lifetime = 0.18f, StartWidth = 0.35f, EndWidth = 0f, MinVertexDistance = 0.08f, MaxPoints = 24,
            StartColor = new Color(1f, 1f, 1f, 0.75f), EndColor = new Color(0.8f, 0.9f, 1f, 0f),
        });
        return root;
    });

    /// <summary>The streak behind a bullet: thin, warm and quick to fade.</summary>
    public static Template BulletTrail(Runtime runtime) => runtime.BuildTemplate("BulletTrail", () =>
    {
        var root = new GameObject("BulletTrail");
        root.AddComponent(new Trail
        {
            Lifetime = 0.12f, StartWidth = 0.14f, EndWidth = 0.02f, MinVertexDistance = 0.15f, MaxPoints = 24,
            StartColor = new Color(1f, 0.9f, 0.55f, 0.9f), EndColor = new Color(1f, 0.6f, 0.2f, 0f),
        });
        return root;
    });

    /// <summary>A weapon's impact sparks (its strong effect): a short fan of bright metal sparks, no sound (the weapon plays its own).</summary>
    public static Template ImpactSparks(Runtime runtime) => runtime.BuildTemplate("ImpactSparks", () =>
    {
        var root = new GameObject("ImpactSparks");
        root.AddComponent(new ParticleEmitter
        {
            PlayOnAwake = false, Duration = 0.05f, BurstCount = 12, Shape = EmitterShape.Sphere, LifetimeMin = 0.15f, LifetimeMax = 0.3f,
            SpeedMin = 5f, SpeedMax = 10f, Drag = 3f, GravityScale = 1f, SizeMin = 0.12f, SizeMax = 0.22f,
            SizeOverLife = LifeCurve.Shrink, StartColor = Spark, MaxParticles = 24,
        });
        return root;
    });

    /// <summary>
    /// A bomb's blast: a big flash, a fireball of embers, dark smoke rolling up, thrown debris and the
    /// boom. Removed when done.
    /// </summary>
    public static Template BombBlast(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("BombBlast", () =>
    {
        var root = new GameObject("BombBlast");
        BlastInto(root, sounds);
        return root;
    });

    /// <summary>The bomb's blast effect (flash, smoke, fire, debris, boom) built onto <paramref name="root"/>, which it removes when done.</summary>
    internal static void BlastInto(GameObject root, SoundBank sounds)
    {
        root.AddComponent(new ParticleEmitter
        {
            BurstCount = 14, Duration = 0.05f, Shape = EmitterShape.Sphere, Radius = 1f, LifetimeMin = 0.2f, LifetimeMax = 0.3f,
            SpeedMin = 2f, SpeedMax = 5f, SizeMin = 2f, SizeMax = 3.2f, SizeOverLife = new LifeCurve(0.4f, 1f, 0.6f),
            StartColor = Flash.WithAlpha(0.5f), MaxParticles = 16,
        });
        // Smoke first: effects draw in order, so the fire shows through it.
        Child(root, "Smoke").AddComponent(new ParticleEmitter
        {
            BurstCount = 18, Duration = 0.05f, Shape = EmitterShape.Hemisphere, Radius = 1f, LifetimeMin = 1.2f, LifetimeMax = 2f,
            SpeedMin = 1f, SpeedMax = 3f, Drag = 1.2f, GravityScale = -0.15f, SizeMin = 1.2f, SizeMax = 2f,
            SizeOverLife = new LifeCurve(0.5f, 1f, 1.3f), StartColor = new Color(0.25f, 0.23f, 0.22f, 0.7f), MaxParticles = 20,
        });
        Child(root, "Fire").AddComponent(new ParticleEmitter
        {
            BurstCount = 50, Duration = 0.05f, Shape = EmitterShape.Sphere, Radius = 0.5f, LifetimeMin = 0.4f, LifetimeMax = 0.8f,
            SpeedMin = 5f, SpeedMax = 13f, Drag = 3f, GravityScale = -0.2f, SizeMin = 0.6f, SizeMax = 1.2f,
            SizeOverLife = new LifeCurve(1f, 0.8f, 0.2f), StartColor = new Color(1f, 0.7f, 0.25f),
            ColorOverLife = LifeGradient.Linear(Color.White, new Color(0.8f, 0.15f, 0.05f, 0f)), MaxParticles = 60,
        });
        Child(root, "Debris").AddComponent(new ParticleEmitter
        {
            BurstCount = 20, Duration = 0.05f, Shape = EmitterShape.Hemisphere, LifetimeMin = 0.8f, LifetimeMax = 1.3f,
            SpeedMin = 6f, SpeedMax = 12f, GravityScale = 1.6f, SizeMin = 0.15f, SizeMax = 0.3f, Look = ParticleLook.Cube,
            StartColor = new Color(0.3f, 0.25f, 0.2f), ColorOverLife = LifeGradient.Constant, SizeOverLife = new LifeCurve(1f, 1f, 0.5f), MaxParticles = 24,
        });
        AddSound(root, new[] { sounds.Explosion }, volume: 1f, minDistance: 8f);
        root.AddComponent(new EffectLifetime { destroyWhenDone = true });
    }

    /// <summary>A freezer's burst: icy flakes blown outward and a cold mist, with the freezing shimmer. Removed when done.</summary>
    public static Template FreezeBurst(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("FreezeBurst", () =>
    {
        var root = new GameObject("FreezeBurst");
        FreezeBurstInto(root, sounds);
        return root;
    });

    internal static void FreezeBurstInto(GameObject root, SoundBank sounds)
    {
        root.AddComponent(new ParticleEmitter
        {
            BurstCount = 40, Duration = 0.05f, Shape = EmitterShape.Sphere, Radius = 0.3f, LifetimeMin = 0.8f, LifetimeMax = 1.4f,
            SpeedMin = 3f, SpeedMax = 7f, Drag = 2f, GravityScale = 0.1f, SizeMin = 0.15f, SizeMax = 0.3f, Look = ParticleLook.Cube,
            StartColor = new Color(0.8f, 0.95f, 1f), SizeOverLife = LifeCurve.Shrink, MaxParticles = 48,
        });
        Child(root, "Mist").AddComponent(new ParticleEmitter
        {
            BurstCount = 14, Duration = 0.05f, Shape = EmitterShape.Hemisphere, Radius = 1.5f, LifetimeMin = 1.2f, LifetimeMax = 1.8f,
            SpeedMin = 0.5f, SpeedMax = 1.5f, Drag = 1f, SizeMin = 1.5f, SizeMax = 2.5f, SizeOverLife = new LifeCurve(0.6f, 1f, 1.2f),
            StartColor = new Color(0.7f, 0.9f, 1f, 0.4f), MaxParticles = 16,
        });
        AddSound(root, new[] { sounds.Freeze }, volume: 0.9f, minDistance: 6f);
        root.AddComponent(new EffectLifetime { destroyWhenDone = true });
    }

    /// <summary>A rocket's exhaust: flame and smoke streaming back along its down axis while it flies, with the launch roar. Loops.</summary>
    public static Template RocketExhaust(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("RocketExhaust", () =>
    {
        var root = new GameObject("RocketExhaust");
        RocketExhaustInto(root, sounds);
        return root;
    });

    internal static void RocketExhaustInto(GameObject root, SoundBank sounds)
    {
        root.AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 60f, Direction = -Vector3.UnitY, ConeAngle = 12f,
            LifetimeMin = 0.15f, LifetimeMax = 0.3f, SpeedMin = 5f, SpeedMax = 8f, SizeMin = 0.3f, SizeMax = 0.5f,
            SizeOverLife = LifeCurve.Shrink, StartColor = new Color(1f, 0.75f, 0.3f),
            ColorOverLife = LifeGradient.Linear(Color.White, new Color(1f, 0.3f, 0.05f, 0f)), MaxParticles = 30,
        });
        Child(root, "Smoke").AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 20f, Direction = -Vector3.UnitY, ConeAngle = 20f,
            LifetimeMin = 0.8f, LifetimeMax = 1.2f, SpeedMin = 1f, SpeedMax = 2f, Drag = 1f, SizeMin = 0.5f, SizeMax = 0.8f,
            SizeOverLife = new LifeCurve(0.5f, 1f, 1.4f), StartColor = new Color(0.55f, 0.55f, 0.55f, 0.5f), MaxParticles = 30,
        });
        AddSound(root, new[] { sounds.Rocket }, volume: 0.9f, minDistance: 6f);
    }

    /// <summary>A vortex's swirl: purple motes circling in toward the centre and rising, over a looping wind. Loops.</summary>
    public static Template VortexSwirl(Runtime runtime, SoundBank sounds) => runtime.BuildTemplate("VortexSwirl", () =>
    {
        var root = new GameObject("VortexSwirl");
        VortexSwirlInto(root, sounds);
        return root;
    });

    internal static void VortexSwirlInto(GameObject root, SoundBank sounds)
    {
        var swirl = Child(root, "Swirl");
        swirl.AddComponent(new Orbit { degreesPerSecond = 240f });
        swirl.AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 40f, Shape = EmitterShape.Sphere, Radius = 3f,
            LifetimeMin = 0.6f, LifetimeMax = 1f, SpeedMin = 0.5f, SpeedMax = 1.5f, SizeMin = 0.2f, SizeMax = 0.4f,
            SizeOverLife = LifeCurve.Pop, StartColor = new Color(0.7f, 0.4f, 1f, 0.85f), Space = SimulationSpace.Local, MaxParticles = 48,
        });
        var au = AddSound(root, new[] { sounds.VortexLoop }, volume: 0.8f, minDistance: 6f);
        au.loop = true;
    }

    // ---- pieces ----

    internal static GameObject Child(GameObject parent, string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.Transform.LocalPosition = at;
        return go;
    }

    internal static EffectSound AddSound(GameObject root, AudioClip[] clips, float volume, float minDistance = 4f)
    {
        // Mostly spatial: an effect across the arena is quieter and panned, but never lost entirely.
        root.AddComponent(new AudioSource { SpatialBlend = 0.85f, MinDistance = minDistance, MaxDistance = 90f });
        return root.AddComponent(new EffectSound { clips = clips, volume = volume });
    }

    /// <summary>A chunky eight-pointed star of two crossed unlit cubes, thick enough that it never turns edge-on to a thin line as it spins.</summary>
    private static void Star(GameObject at, float size, Color colour)
    {
        Piece(at, Vector3.Zero, new Vector3(size, size, size * 0.5f), Quaternion.Identity, colour);
        Piece(at, Vector3.Zero, new Vector3(size, size, size * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), colour);
    }

    /// <summary>A plus sign with a pale rim behind it, so it stands out on grass as well as on stone.</summary>
    private static void PlusSign(GameObject at, float size, Color colour)
    {
        float bar = size * 0.3f, rim = size * 0.12f;
        var behind = new Vector3(0f, 0f, bar * 0.6f);
        var pale = new Color(0.9f, 1f, 0.9f);
        Piece(at, behind, new Vector3(size + rim, bar + rim, bar), Quaternion.Identity, pale);
        Piece(at, behind, new Vector3(bar + rim, size + rim, bar), Quaternion.Identity, pale);
        Piece(at, Vector3.Zero, new Vector3(size, bar, bar), Quaternion.Identity, colour);
        Piece(at, Vector3.Zero, new Vector3(bar, size, bar), Quaternion.Identity, colour);
    }

    internal static void Piece(GameObject parent, Vector3 at, Vector3 size, Quaternion turn, Color colour)
    {
        var go = Child(parent, "Piece", at);
        go.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, Size = size, OffsetRotation = turn, Color = colour, Unlit = true, CastsShadows = false });
    }
}
