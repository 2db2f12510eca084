using System.Numerics;

namespace Knockabout.Engine.Effects;

/// <summary>
/// The effects' random source: seeded from the game's seed, so effects repeat run to run, but apart
/// from the game's own sequence and cheap enough for hundreds of particles a frame (a hit burst draws
/// about ten numbers per particle).
/// </summary>
internal sealed class EffectRandom
{
    private ulong _state;

    public EffectRandom(int seed) => _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

    private ulong Next()
    {
        // splitmix64
        ulong z = unchecked(_state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>A float between the bounds.</summary>
    public float Range(float first, float second) => first + (second - first) * Value;

    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Value * 2f - 1f;
            float phi = Value * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    /// <summary>A point spread evenly through the unit ball.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}
