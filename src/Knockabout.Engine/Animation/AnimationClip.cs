using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Animation;

/// <summary>
/// What a clip curve drives. Position, rotation (local Euler angles in degrees, one curve per axis) and
/// scale go to the object's local placement unless the object has an <see cref="IAnimatable"/> that takes
/// them; colour channels (0 to 1) go only to an <see cref="IAnimatable"/>.
/// </summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    RotationX, RotationY, RotationZ,
    ScaleX, ScaleY, ScaleZ,
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>
/// Something other than a placement that clips can drive, such as a UI label's scale and colour. When an
/// object carries one, the animator asks it first: a target that takes any axis of position, rotation or
/// scale receives all three axes of that group (and may ignore some); groups it does not take at all go to
/// the object's placement; colour goes only to a target.
/// </summary>
public interface IAnimatable
{
    /// <summary>Whether this target takes <paramref name="property"/> (asked once, when an animator binds to it).</summary>
    bool Animates(AnimatedProperty property);

    /// <summary>The property's present value; read once as the rest value that blends fall back to.</summary>
    float GetAnimated(AnimatedProperty property);

    void SetAnimated(AnimatedProperty property, float value);
}

/// <summary>One curve of a clip: the property it drives on the object at <see cref="Path"/> ("" for the animator's own object, "Arm/Hand" for a descendant).</summary>
public readonly record struct ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>
/// A small animation authored in code: curves over time, played once or looped. Built as a chain:
/// <c>new AnimationClip("Pop").Scale(AnimationCurve.Smooth((0, 1.6f), (0.25f, 1f)))</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly float? _length;

    /// <param name="name">Shown in logs and tests.</param>
    /// <param name="loop">Start again at the end.</param>
    /// <param name="length">Seconds; defaults to the time of the latest key of any curve.</param>
    public AnimationClip(string name, bool loop = false, float? length = null)
    {
        if (length is { } l && !(l >= 0f && float.IsFinite(l))) throw new ArgumentOutOfRangeException(nameof(length), l, "clip length must be finite and not negative");
        Name = name ?? "";
        Loop = loop;
        _length = length;
    }

    public string Name { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Seconds the clip lasts at speed 1.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var c in _curves) max = MathF.Max(max, c.Curve.Duration);
            return max;
        }
    }

    public AnimationClip Add(AnimatedProperty property, AnimationCurve curve, string path = "")
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(new ClipCurve(path ?? "", property, curve));
        return this;
    }

    public AnimationClip Position(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, string path = "") =>
        Maybe(AnimatedProperty.PositionX, x, path).Maybe(AnimatedProperty.PositionY, y, path).Maybe(AnimatedProperty.PositionZ, z, path);

    /// <summary>Local Euler angles in degrees, one optional curve per axis.</summary>
    public AnimationClip Rotation(AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, string path = "") =>
        Maybe(AnimatedProperty.RotationX, x, path).Maybe(AnimatedProperty.RotationY, y, path).Maybe(AnimatedProperty.RotationZ, z, path);

    /// <summary>The same curve on all three scale axes.</summary>
    public AnimationClip Scale(AnimationCurve uniform, string path = "") =>
        Add(AnimatedProperty.ScaleX, uniform, path).Add(AnimatedProperty.ScaleY, uniform, path).Add(AnimatedProperty.ScaleZ, uniform, path);

    /// <summary>A colour change through the given (time, colour) keys, each channel on its own curve.</summary>
    public AnimationClip Color(Interpolation mode, params (float time, Color color)[] keys)
    {
        var r = new Keyframe[keys.Length]; var g = new Keyframe[keys.Length];
        var b = new Keyframe[keys.Length]; var a = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, c) = keys[i];
            r[i] = new(t, c.R, mode); g[i] = new(t, c.G, mode); b[i] = new(t, c.B, mode); a[i] = new(t, c.A, mode);
        }
        return Add(AnimatedProperty.ColorR, new AnimationCurve(r)).Add(AnimatedProperty.ColorG, new AnimationCurve(g))
            .Add(AnimatedProperty.ColorB, new AnimationCurve(b)).Add(AnimatedProperty.ColorA, new AnimationCurve(a));
    }

    private AnimationClip Maybe(AnimatedProperty p, AnimationCurve? c, string path) => c == null ? this : Add(p, c, path);

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s{(Loop ? ", looping" : "")})";
}
