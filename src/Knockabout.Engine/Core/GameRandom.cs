using System.Numerics;

namespace Knockabout.Engine.Core;

/// <summary>
/// The game's one seedable source of randomness. Integer ranges include the first bound and exclude
/// the second, also when the bounds fall (Range(5, 2) gives 5, 4 or 3); float ranges include both bounds.
/// </summary>
public sealed class GameRandom
{
    private System.Random _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new System.Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new System.Random(seed); }

    /// <summary>An integer from <paramref name="first"/> (included) toward <paramref name="second"/> (excluded); equal bounds give the bound.</summary>
    public int Range(int first, int second)
    {
        if (first == second) return first;
        if (first < second) return (int)(first + (long)(_rng.NextInt64((long)second - first)));
        // falling: values first, first-1, ..., second+1
        return (int)(first - _rng.NextInt64((long)first - second));
    }

    /// <summary>A float between the bounds, both included, whichever order they come in.</summary>
    public float Range(float first, float second)
    {
        float t = Value;
        return first + (second - first) * t;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(_rng.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24));

    /// <summary>A point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A unit vector in a uniformly random direction.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Short access to the current loop's random source.</summary>
public static class Rand
{
    public static int Range(int first, int second) => Runtime.Current.Random.Range(first, second);
    public static float Range(float first, float second) => Runtime.Current.Random.Range(first, second);
    public static float Value => Runtime.Current.Random.Value;
    public static Vector3 InsideUnitSphere => Runtime.Current.Random.InsideUnitSphere;
    public static Vector3 OnUnitSphere => Runtime.Current.Random.OnUnitSphere;
    public static Vector2 InsideUnitCircle => Runtime.Current.Random.InsideUnitCircle;
}
