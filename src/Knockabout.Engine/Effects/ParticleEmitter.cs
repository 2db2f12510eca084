using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Effects;

/// <summary>Where the emitter sends its particles.</summary>
public enum EmitterShape
{
    /// <summary>Within <see cref="ParticleEmitter.ConeAngle"/> of <see cref="ParticleEmitter.Direction"/>.</summary>
    Cone,
    /// <summary>Every direction.</summary>
    Sphere,
    /// <summary>Every direction on the side of <see cref="ParticleEmitter.Direction"/>.</summary>
    Hemisphere,
}

/// <summary>Which placement particles keep once born.</summary>
public enum SimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (sparks, blood).</summary>
    World,
    /// <summary>Particles move along with the emitter (stars circling a head).</summary>
    Local,
}

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A square facing the camera.</summary>
    Quad,
    /// <summary>A small cube (chunks, drops).</summary>
    Cube,
}

/// <summary>One live particle. Positions and velocities are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    /// <summary>Edge length at birth in metres, before <see cref="ParticleEmitter.SizeOverLife"/>.</summary>
    public float StartSize;

    /// <summary>Share of its life that has passed, 0 to 1.</summary>
    public readonly float NormalisedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A particle effect: a burst of <see cref="BurstCount"/> particles at the start of every cycle of
/// <see cref="Duration"/> seconds, plus <see cref="Rate"/> particles per second while it emits. The
/// engine simulates it each frame in game time (it halts while the time scale is 0) with the game's
/// seeded randomness; the effects renderer draws it. With <see cref="PlayOnAwake"/> it starts afresh
/// each time its object becomes active. Its particle store is made once, so playing allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 200;
    private bool _burstPending;
    private float _cycleTime;
    private float _rateDebt;
    private EffectsSystem? _system;

    // ---- designer values ----

    /// <summary>Seconds of one emission cycle. Default 1 s.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Whether a cycle is followed by the next until stopped. Default false.</summary>
    public bool Looping { get; set; }

    /// <summary>Whether it starts playing whenever its object becomes active. Default true.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted at once at the start of each cycle. Default 10.</summary>
    public int BurstCount { get; set; } = 10;

    /// <summary>Particles emitted per second while emitting. Default 0.</summary>
    public float Rate { get; set; }

    /// <summary>Shortest and longest life of a particle, in seconds. Default 1 s.</summary>
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Slowest and fastest start speed, in m/s. Default 1 to 2.</summary>
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Axis of the cone or hemisphere in the object's frame. Default up (0, 1, 0).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone in degrees. Default 25.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles are born anywhere within this distance of the object, in metres. Default 0.</summary>
    public float Radius { get; set; }

    /// <summary>Multiple of the downward 9.81 m/s² that pulls particles. Default 0.</summary>
    public float GravityScale { get; set; }

    /// <summary>Share of speed lost per second (1 roughly halves it in a second). Default 0.</summary>
    public float Drag { get; set; }

    /// <summary>Smallest and largest edge length at birth, in metres. Default 0.1 m.</summary>
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;

    /// <summary>Factor on the size over each particle's life. Default constant 1.</summary>
    public LifeCurve SizeOverLife { get; set; } = LifeCurve.Constant;

    /// <summary>Colour at birth. Default white.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Factor on <see cref="StartColor"/> over each particle's life. Default fading out to transparent.</summary>
    public LifeGradient ColorOverLife { get; set; } = LifeGradient.FadeOut;

    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    public ParticleLook Look { get; set; } = ParticleLook.Quad;

    /// <summary>Most particles alive at once; births beyond it are dropped. Default 200.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the particle limit cannot be negative");
            _maxParticles = value;
            if (_particles.Length > 0 && _particles.Length != value) Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }

    // ---- state ----

    /// <summary>True while a cycle runs (between <see cref="Play"/> and <see cref="Stop"/> or the end of a non-looping cycle).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>True while particles are left or more will come.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // ---- operations ----

    /// <summary>Starts a cycle (its burst comes in this frame's simulation); does nothing while already emitting.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        EnsureStore();
        IsEmitting = true;
        _burstPending = true;
        _cycleTime = 0f;
        _rateDebt = 0f;
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        _burstPending = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle; emission goes on if it was running.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureStore();
        // Outside a playing scene there is nothing to simulate them.
        var rng = _system?.Random;
        if (rng == null) return;
        var rot = Transform.Rotation;
        var origin = Transform.Position;
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int n = 0; n < count && _count < _particles.Length; n++)
        {
            var dir = Shape switch
            {
                EmitterShape.Sphere => rng.OnUnitSphere,
                EmitterShape.Hemisphere => Hemisphere(rng.OnUnitSphere, axis),
                _ => InCone(axis, ConeAngle, rng),
            };
            var offset = Radius > 0f ? rng.InsideUnitSphere * Radius : Vector3.Zero;
            var velocity = dir * rng.Range(SpeedMin, SpeedMax);
            ref var p = ref _particles[_count++];
            if (Space == SimulationSpace.World)
            {
                p.Position = origin + Vector3.Transform(offset, rot);
                p.Velocity = Vector3.Transform(velocity, rot);
            }
            else
            {
                p.Position = offset;
                p.Velocity = velocity;
            }
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, rng.Range(LifetimeMin, LifetimeMax));
            p.StartSize = rng.Range(SizeMin, SizeMax);
        }
    }

    /// <summary>Edge length of <paramref name="p"/> now, in metres.</summary>
    public float SizeOf(in Particle p) => p.StartSize * SizeOverLife.Evaluate(p.NormalisedAge);

    public Color ColorOf(in Particle p) => StartColor * ColorOverLife.Evaluate(p.NormalisedAge);

    public Vector3 WorldPositionOf(in Particle p) =>
        Space == SimulationSpace.World ? p.Position : Transform.Position + Vector3.Transform(p.Position, Transform.Rotation);

    // ---- simulation ----

    internal void Simulate(float dt, Vector3 worldGravity)
    {
        var g = worldGravity * GravityScale;
        if (Space == SimulationSpace.Local && g != Vector3.Zero) g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!IsEmitting) return;
        if (_burstPending)
        {
            _burstPending = false;
            Emit(BurstCount);
        }
        _cycleTime += dt;
        if (Rate > 0f)
        {
            _rateDebt += Rate * dt;
            int n = (int)_rateDebt;
            _rateDebt -= n;
            Emit(n);
        }
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= MathF.Max(Duration, 1e-3f);
                _burstPending = true;
            }
            else IsEmitting = false;
        }
    }

    private static Vector3 Hemisphere(Vector3 dir, Vector3 axis) => Vector3.Dot(dir, axis) < 0f ? -dir : dir;

    private static Vector3 InCone(Vector3 axis, float angleDegrees, EffectRandom rng)
    {
        float cosMax = MathF.Cos(Math.Clamp(angleDegrees, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - rng.Value * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = rng.Value * MathF.Tau;
        // Any two directions square to the axis will do.
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return axis * cos + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sin;
    }

    private void EnsureStore()
    {
        if (_particles.Length != _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    // ---- engine lifecycle ----

    internal override void InternalCreate() => EnsureStore();

    internal override void InternalEnable()
    {
        _system = EffectsSystem.For(GameObject);
        _system?.Add(this);
        if (PlayOnAwake)
        {
            Stop(clear: true);
            Play();
        }
    }

    internal override void InternalDisable()
    {
        _system?.Remove(this);
        _system = null;
        Stop(clear: true);
    }

    internal void Rehome(EffectsSystem system) => _system = system;

    protected internal override void CopyFrom(Component source, CloneMap map) => EffectSettings.Copy(source, this);
}
