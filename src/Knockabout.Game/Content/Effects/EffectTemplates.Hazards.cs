using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Content.Sounds;
using Knockabout.Game.Props;

namespace Knockabout.Game.Content.Effects;

// The looping effects that ride on the arena's props: a lit fuse, a jet pack's flame, a freezing field's
// frost and a turning obstacle's whirr. Each is built onto an object of the prop's own template.
public static partial class EffectTemplates
{
    /// <summary>A lit fuse on <paramref name="at"/>: sparks spitting upward and a fizzing hiss, for as long as the prop lives.</summary>
    public static GameObject FuseSparks(GameObject at, SoundBank sounds)
    {
        var go = Child(at, "FuseSparks");
        go.AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 40f, ConeAngle = 50f, LifetimeMin = 0.15f, LifetimeMax = 0.35f,
            SpeedMin = 1.5f, SpeedMax = 3.5f, GravityScale = 0.8f, SizeMin = 0.06f, SizeMax = 0.12f, SizeOverLife = LifeCurve.Shrink,
            StartColor = new Color(1f, 0.85f, 0.35f), ColorOverLife = LifeGradient.Linear(Color.White, new Color(1f, 0.3f, 0.05f, 0f)), MaxParticles = 20,
        });
        var au = AddSound(go, new[] { sounds.FuseLoop }, volume: 0.5f, minDistance: 3f);
        au.loop = true;
        go.AddComponent(new RandomPitch());
        return go;
    }

    /// <summary>
    /// A jet pack's flame on <paramref name="at"/>, blowing down its down axis, with the thruster's roar. It
    /// hides itself once stopped and burnt out (the thruster stops it while its fighter is out).
    /// </summary>
    public static GameObject ThrusterFlame(GameObject at, Vector3 localPosition, SoundBank sounds)
    {
        var go = Child(at, "Flame", localPosition);
        go.AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 45f, Direction = -Vector3.UnitY, ConeAngle = 10f,
            LifetimeMin = 0.12f, LifetimeMax = 0.22f, SpeedMin = 3f, SpeedMax = 5f, SizeMin = 0.16f, SizeMax = 0.26f,
            SizeOverLife = LifeCurve.Shrink, StartColor = new Color(1f, 0.8f, 0.35f),
            ColorOverLife = LifeGradient.Linear(Color.White, new Color(1f, 0.35f, 0.1f, 0f)), Space = SimulationSpace.World, MaxParticles = 16,
        });
        var au = AddSound(go, new[] { sounds.ThrusterLoop }, volume: 0.3f, minDistance: 3f);
        au.loop = true;
        go.AddComponent(new RandomPitch());
        go.AddComponent(new AutoDisable());
        return go;
    }

    /// <summary>A freezing field's frost on <paramref name="at"/>: pale mist and glittering flakes drifting in a sphere of <paramref name="radius"/>.</summary>
    public static GameObject FrostMist(GameObject at, float radius)
    {
        var go = Child(at, "Frost");
        go.AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 6, Rate = 10f, Shape = EmitterShape.Sphere, Radius = radius * 0.8f,
            LifetimeMin = 1f, LifetimeMax = 1.6f, SpeedMin = 0.1f, SpeedMax = 0.4f, SizeMin = 1f, SizeMax = 1.8f,
            SizeOverLife = LifeCurve.Pop, StartColor = new Color(0.8f, 0.93f, 1f, 0.35f), MaxParticles = 24,
        });
        Child(go, "Flakes").AddComponent(new ParticleEmitter
        {
            Looping = true, Duration = 1f, BurstCount = 0, Rate = 24f, Shape = EmitterShape.Sphere, Radius = radius * 0.9f,
            LifetimeMin = 0.6f, LifetimeMax = 1.1f, SpeedMin = 0.2f, SpeedMax = 0.6f, GravityScale = 0.1f, SizeMin = 0.08f, SizeMax = 0.16f,
            Look = ParticleLook.Cube, SizeOverLife = LifeCurve.Pop, StartColor = new Color(0.9f, 0.97f, 1f), MaxParticles = 32,
        });
        return go;
    }

    /// <summary>A turning obstacle's whirr on <paramref name="at"/>, looping while it turns.</summary>
    public static void SpinnerWhirr(GameObject at, SoundBank sounds, float volume = 0.45f)
    {
        var au = AddSound(at, new[] { sounds.SpinnerLoop }, volume, minDistance: 5f);
        au.loop = true;
        at.AddComponent(new RandomPitch());
    }
}
