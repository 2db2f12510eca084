using System.Numerics;

namespace Knockabout.Engine.Core;

/// <summary>
/// The game's one seedable source of randomness. Integer ranges include the first bound and exclude
/// the second, also when the bounds fall (Range(5, 2) gives 5, 4 or 3); float ranges include both bounds.
/// Its generator gives, seed for seed, the very numbers the platform's seeded generator gives (the
/// numbers every seeded match so far was played with), and its whole state can be taken and put back:
/// a replay starts its match from the state the recorded match started from.
/// </summary>
public sealed class GameRandom
{
    private SubtractiveGenerator _rng;

    public GameRandom(int seed) { Seed = seed; _rng = new SubtractiveGenerator(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _rng = new SubtractiveGenerator(seed); }

    /// <summary>The generator's whole state now (the seed it started from, its table and its two places in it).</summary>
    public RandomState Capture() => _rng.Capture(Seed);

    /// <summary>Puts back a state taken by <see cref="Capture"/>; the numbers that follow are the ones that followed then.</summary>
    public void Restore(RandomState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _rng = SubtractiveGenerator.From(state);
        Seed = state.Seed;
    }

    /// <summary>An integer from <paramref name="first"/> (included) toward <paramref name="second"/> (excluded); equal bounds give the bound.</summary>
    public int Range(int first, int second)
    {
        if (first == second) return first;
        if (first < second) return (int)(first + _rng.Below((long)second - first));
        // falling: values first, first-1, ..., second+1
        return (int)(first - _rng.Below((long)first - second));
    }

    /// <summary>A float between the bounds, both included, whichever order they come in.</summary>
    public float Range(float first, float second)
    {
        float t = Value;
        return first + (second - first) * t;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(_rng.Below((1L << 24) + 1) / (double)(1L << 24));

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

/// <summary>A <see cref="GameRandom"/>'s state: its seed, the 56-entry table (entry 0 unused) and its two places in it.</summary>
public sealed record RandomState(int Seed, int[] Table, int Next, int NextP)
{
    public const int TableLength = 56;

    /// <summary>Whether the state is one the generator can be in: a full table of values below 2^31 − 1 and places 0 to 55.</summary>
    public bool IsValid =>
        Table is { Length: TableLength } && Next is >= 0 and < TableLength && NextP is >= 0 and < TableLength
        && Array.TrueForAll(Table, v => v >= 0 && v < int.MaxValue);
}

/// <summary>
/// Knuth's subtractive generator as the platform's seeded generator runs it: a table of 55 numbers below
/// 2^31 − 1 filled from the seed, each draw the difference of two entries 21 apart. Wide draws are built
/// from three narrow ones (22, 22 and 20 bits) and cut to the smallest power of two that holds the range,
/// drawing again while the value falls outside it.
/// </summary>
internal struct SubtractiveGenerator
{
    private const int Size = RandomState.TableLength;
    private const int Magic = 161803398;

    private int[] _table;
    private int _next;
    private int _nextP;

    public SubtractiveGenerator(int seed)
    {
        _table = new int[Size];
        int start = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int last = Magic - start;
        _table[Size - 1] = last;
        int step = 1;
        int at = 0;
        for (int i = 1; i < Size - 1; i++)
        {
            at += 21;
            if (at >= Size - 1) at -= Size - 1;
            _table[at] = step;
            step = last - step;
            if (step < 0) step += int.MaxValue;
            last = _table[at];
        }
        // Four passes stir the table.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 1; i < Size; i++)
            {
                int j = i + 30;
                if (j >= Size - 1) j -= Size - 1;
                int v = _table[i] - _table[1 + j];
                _table[i] = v < 0 ? v + int.MaxValue : v;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    public static SubtractiveGenerator From(RandomState s)
    {
        if (!s.IsValid) throw new ArgumentException("not a state the generator can be in", nameof(s));
        return new SubtractiveGenerator { _table = (int[])s.Table.Clone(), _next = s.Next, _nextP = s.NextP };
    }

    public readonly RandomState Capture(int seed) => new(seed, (int[])_table.Clone(), _next, _nextP);

    /// <summary>A number in [0, 2^31 − 1).</summary>
    private int Draw()
    {
        if (++_next >= Size) _next = 1;
        if (++_nextP >= Size) _nextP = 1;
        int v = _table[_next] - _table[_nextP];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        _table[_next] = v;
        return v;
    }

    /// <summary>A whole number in [0, <paramref name="below"/>) from a draw scaled to it.</summary>
    private int Narrow(int below) => (int)(Draw() * (1.0 / int.MaxValue) * below);

    private ulong Wide() => (ulong)(uint)Narrow(1 << 22) | ((ulong)(uint)Narrow(1 << 22) << 22) | ((ulong)(uint)Narrow(1 << 20) << 44);

    /// <summary>A whole number in [0, <paramref name="range"/>); 0 for a range of 1 or less.</summary>
    public long Below(long range)
    {
        ulong n = (ulong)range;
        if (range <= 1) return 0;
        int bits = BitOperations.Log2(n - 1) + 1;
        while (true)
        {
            ulong v = Wide() >> (64 - bits);
            if (v < n) return (long)v;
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
