namespace Knockabout.Engine.Animation;

/// <summary>How a curve goes from one key to the next: straight, eased (smooth), or holding the key's value (step).</summary>
public enum Interpolation { Linear, Smooth, Step }

/// <summary>A value at a time (seconds). <see cref="Mode"/> shapes the stretch that starts at this key.</summary>
public readonly record struct Keyframe(float Time, float Value, Interpolation Mode = Interpolation.Smooth);

/// <summary>
/// A value over time given by keys. Before the first key and after the last the curve holds their values.
/// Smooth stretches are cubic: their slope at a key follows the neighbouring keys, and is flat at the
/// ends and at a key that is a peak or a dip, so a pose held by a key is never overshot.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _slopes;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = (Keyframe[])keys.Clone();
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].Time) || !float.IsFinite(_keys[i].Value))
                throw new ArgumentException($"key {i} is not finite: {_keys[i]}", nameof(keys));
            if (i > 0 && !(_keys[i].Time > _keys[i - 1].Time))
                throw new ArgumentException($"key times must rise: key {i} at {_keys[i].Time} follows {_keys[i - 1].Time}", nameof(keys));
        }
        _slopes = new float[_keys.Length];
        for (int i = 1; i < _keys.Length - 1; i++)
        {
            var a = _keys[i - 1]; var k = _keys[i]; var b = _keys[i + 1];
            bool extremum = (k.Value - a.Value) * (b.Value - k.Value) <= 0f;
            _slopes[i] = extremum ? 0f : (b.Value - a.Value) / (b.Time - a.Time);
        }
    }

    /// <summary>Keys joined by straight lines; each key is (time, value).</summary>
    public static AnimationCurve Linear(params (float time, float value)[] keys) => Make(Interpolation.Linear, keys);

    /// <summary>Keys joined by smooth stretches; each key is (time, value).</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] keys) => Make(Interpolation.Smooth, keys);

    /// <summary>A curve that holds one value.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value, Interpolation.Step));

    private static AnimationCurve Make(Interpolation mode, (float time, float value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, keys[i].value, mode);
        return new AnimationCurve(k);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key.</summary>
    public float Duration => _keys[^1].Time;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // Binary search for the stretch [i, i+1] that holds the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo]; var b = keys[hi];
        float span = b.Time - a.Time;
        float u = (time - a.Time) / span;
        switch (a.Mode)
        {
            case Interpolation.Step: return a.Value;
            case Interpolation.Linear: return a.Value + (b.Value - a.Value) * u;
            default:
            {
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                return h00 * a.Value + h10 * span * _slopes[lo] + h01 * b.Value + h11 * span * _slopes[hi];
            }
        }
    }
}
