using System.Diagnostics;

namespace Knockabout.Engine.Core;

/// <summary>
/// Where the loop's time goes, for benchmarks: while a profile is set on <see cref="Runtime.Profile"/>
/// the loop adds the time of every behaviour hook to its behaviour type, every scene system's step
/// and frame to the system's type, and routines, starts and the end of the frame to their own rows.
/// A host adds its own rows (drawing, the buffer swap) with <see cref="Row"/> and <see cref="Add"/>.
/// Times are <see cref="Stopwatch"/> ticks; nothing allocates once every row has been seen.
/// </summary>
public sealed class FrameProfile
{
    private readonly List<string> _names = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> _byType = new();
    private long[] _ticks = new long[32];
    private long[] _calls = new long[32];

    /// <summary>Frames begun since the last <see cref="Reset"/>.</summary>
    public long Frames { get; internal set; }

    /// <summary>The row of this name, made on first use.</summary>
    public int Row(string name)
    {
        if (_byName.TryGetValue(name, out int row)) return row;
        row = _names.Count;
        _names.Add(name);
        _byName.Add(name, row);
        if (row >= _ticks.Length)
        {
            Array.Resize(ref _ticks, _ticks.Length * 2);
            Array.Resize(ref _calls, _calls.Length * 2);
        }
        return row;
    }

    /// <summary>The row of a behaviour or system type (named after the type).</summary>
    public int Row(Type type)
    {
        if (_byType.TryGetValue(type, out int row)) return row;
        row = Row(type.Name);
        _byType.Add(type, row);
        return row;
    }

    public void Add(int row, long ticks)
    {
        _ticks[row] += ticks;
        _calls[row]++;
    }

    /// <summary>Empties every row (the rows themselves stay).</summary>
    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_calls);
        Frames = 0;
    }

    /// <summary>The rows with their total milliseconds and call counts, in the order they were first seen.</summary>
    public IEnumerable<(string Name, double Milliseconds, long Calls)> Rows()
    {
        for (int i = 0; i < _names.Count; i++)
            yield return (_names[i], _ticks[i] * 1000.0 / Stopwatch.Frequency, _calls[i]);
    }

    /// <summary>Total milliseconds of the named row, 0 when it was never seen.</summary>
    public double Milliseconds(string name) => _byName.TryGetValue(name, out int row) ? _ticks[row] * 1000.0 / Stopwatch.Frequency : 0.0;

    /// <summary>Total milliseconds of a type's row, 0 when it was never seen.</summary>
    public double Milliseconds(Type type) => _byType.TryGetValue(type, out int row) ? _ticks[row] * 1000.0 / Stopwatch.Frequency : 0.0;

    // Row names the loop uses for its own phases.
    public const string StartsRow = "(starts)";
    public const string RoutinesRow = "(routines)";
    public const string EndOfFrameRow = "(end of frame)";
}
