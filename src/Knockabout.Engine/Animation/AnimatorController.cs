namespace Knockabout.Engine.Animation;

/// <summary>
/// Blends clips by a float parameter: each motion sits at a threshold, and a parameter value between two
/// thresholds mixes their two clips in proportion (below the first or above the last, that one alone).
/// The clips share one normalised time, so a blend of a still pose and a stepping cycle swings wider as
/// the parameter rises without jumping in its cycle.
/// </summary>
public sealed class BlendTree
{
    public BlendTree(string parameter, params (float threshold, AnimationClip clip)[] motions)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (motions.Length == 0) throw new ArgumentException("a blend needs at least one motion", nameof(motions));
        for (int i = 1; i < motions.Length; i++)
            if (!(motions[i].threshold > motions[i - 1].threshold))
                throw new ArgumentException($"blend thresholds must rise: {motions[i].threshold} follows {motions[i - 1].threshold}", nameof(motions));
        Parameter = parameter;
        Motions = motions.ToArray();
    }

    public string Parameter { get; }
    public IReadOnlyList<(float threshold, AnimationClip clip)> Motions { get; }
}

/// <summary>
/// A named state of an animator: one clip or a blend. Time runs at <see cref="Speed"/>, multiplied by the
/// float parameter <see cref="SpeedParameter"/> when one is named (the phase then accumulates parameter ×
/// rate, so a cycle speeds up with the parameter and stays continuous); with <see cref="TimeParameter"/>
/// the parameter sets the normalised time itself.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
    }

    public AnimatorState(string name, BlendTree blend)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Blend = blend ?? throw new ArgumentNullException(nameof(blend));
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public BlendTree? Blend { get; }

    /// <summary>Rate of the state's time. Default 1.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter { get; init; }

    /// <summary>A float parameter that gives the normalised time (0 start, 1 end) directly, or none.</summary>
    public string? TimeParameter { get; init; }

    internal IEnumerable<AnimationClip> AllClips()
    {
        if (Clip != null) yield return Clip;
        if (Blend != null) foreach (var m in Blend.Motions) yield return m.clip;
    }
}

/// <summary>
/// Shared animation data: states by name, the state an animator enters when enabled (the first, unless
/// <see cref="DefaultState"/> names another), and float parameters with their start values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<(string name, float value)> _parameters = new();

    public AnimatorController(params AnimatorState[] states)
    {
        foreach (var s in states) AddState(s);
    }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<(string name, float value)> Parameters => _parameters;

    /// <summary>The state entered when an animator is enabled; the first state when unset.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddState(AnimatorState state)
    {
        if (Find(state.Name) != null) throw new ArgumentException($"state '{state.Name}' is already defined", nameof(state));
        _states.Add(state);
        return this;
    }

    /// <summary>Declares a float parameter and its start value.</summary>
    public AnimatorController Parameter(string name, float value = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters.RemoveAll(p => p.name == name);
        _parameters.Add((name, value));
        return this;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    internal AnimatorState? Default => DefaultState != null ? Find(DefaultState) : _states.Count > 0 ? _states[0] : null;
}
