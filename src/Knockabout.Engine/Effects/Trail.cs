using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Effects;

/// <summary>
/// A ribbon behind a moving object: the engine records the object's world position each frame
/// (once it has moved <see cref="MinVertexDistance"/>), and every point fades over <see cref="Lifetime"/>
/// seconds of game time, narrowing from <see cref="StartWidth"/> to <see cref="EndWidth"/>. The points
/// are kept when the object is deactivated, so a pooled object that jumps elsewhere should be
/// <see cref="Clear"/>ed first. Its point store is made once; recording allocates nothing.
/// </summary>
public sealed class Trail : Component
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private double[] _born = Array.Empty<double>();
    private int _first;
    private int _count;
    private int _maxPoints = 64;
    private double _now;
    private EffectsSystem? _system;

    /// <summary>Seconds a recorded point lasts. Default 0.4 s.</summary>
    public float Lifetime { get; set; } = 0.4f;

    /// <summary>Width at the object, in metres. Default 0.2 m.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the far end, in metres. Default 0.</summary>
    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the far end; a zero alpha fades the ribbon out. Default transparent white.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Distance the object must move before a new point is recorded, in metres. Default 0.05 m.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>Whether new points are recorded; old ones fade out either way. Default true.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Most points kept; the oldest goes when a new one would not fit. Default 64.</summary>
    public int MaxPoints
    {
        get => _maxPoints;
        set
        {
            if (value < 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a trail needs room for at least 2 points");
            _maxPoints = value;
            if (_points.Length > 0) { Clear(); Allocate(); }
        }
    }

    /// <summary>Recorded points, oldest first.</summary>
    public int PointCount => _count;

    /// <summary>The recorded point <paramref name="index"/> (0 is the oldest) and its age in seconds.</summary>
    public Vector3 GetPoint(int index, out float age)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the trail holds {_count} points");
        int slot = (_first + index) % _points.Length;
        age = (float)(_now - _born[slot]);
        return _points[slot];
    }

    /// <summary>Width at a point of <paramref name="age"/> seconds, in metres.</summary>
    public float WidthAt(float age) => StartWidth + (EndWidth - StartWidth) * Fraction(age);

    public Color ColorAt(float age) => Color.Lerp(StartColor, EndColor, Fraction(age));

    private float Fraction(float age) => Lifetime > 0f ? Math.Clamp(age / Lifetime, 0f, 1f) : 1f;

    /// <summary>Forgets every recorded point.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    internal void Record(double now)
    {
        _now = now;
        if (_points.Length == 0) Allocate();
        while (_count > 0 && now - _born[_first] >= Lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var pos = Transform.Position;
        if (_count > 0)
        {
            int last = (_first + _count - 1) % _points.Length;
            if (Vector3.DistanceSquared(_points[last], pos) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        int slot = (_first + _count) % _points.Length;
        _points[slot] = pos;
        _born[slot] = now;
        _count++;
    }

    private void Allocate()
    {
        _points = new Vector3[_maxPoints];
        _born = new double[_maxPoints];
    }

    internal override void InternalCreate() => Allocate();

    internal override void InternalEnable()
    {
        _system = EffectsSystem.For(GameObject);
        _system?.Add(this);
    }

    internal override void InternalDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    internal void Rehome(EffectsSystem system) => _system = system;

    protected internal override void CopyFrom(Component source, CloneMap map) => EffectSettings.Copy(source, this);
}
