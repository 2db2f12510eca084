using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the object's descendants.
/// It enters the default state from its start each time it is enabled, applies the playing state after
/// every frame's updates, and holds float parameters that blends and speeds read. <see cref="Play(string)"/>
/// always starts a state from its beginning (a label pop replays when its text changes). Rotation axes that
/// the playing state does not animate keep the angles the object had when the animator first bound to it.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class TransformTarget
    {
        public Transform Transform = null!;
        public Vector3 RestEuler;
        public Vector3 Position, Euler, Scale;
        public bool PositionSet, RotationSet, ScaleSet;
    }

    private struct Channel
    {
        public AnimatedProperty Property;
        public int Target;           // index into _targets, or -1 for an element channel
        public IAnimatable? Element;
        public float Rest;
        public float Sum;
        public float Weight;
    }

    private readonly List<TransformTarget> _targets = new();
    private readonly List<Channel> _channels = new();
    private readonly Dictionary<AnimationClip, int[]> _clipChannels = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _paramIndex = new(StringComparer.Ordinal);
    private readonly List<float> _params = new();
    private readonly float[] _weights = new float[2];
    private readonly AnimationClip?[] _weighted = new AnimationClip?[2];

    private AnimatorController? _controller;
    private AnimatorController? _bound;
    private bool _isBound;
    private AnimatorState? _state;
    private double _phase;
    private bool _justEntered;
    private bool _requested;
    private float _speed = 1f;

    /// <summary>The states and parameters this animator plays; shared by every copy of a template.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = null;
        }
    }

    /// <summary>Multiplier over every state's speed. Not negative; default 1.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be finite and not negative");
            _speed = value;
        }
    }

    /// <summary>Runs on the unscaled clock, so it plays on while the time scale is 0 (panels shown over a stopped game). Default false.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Name of the playing state, or null before any.</summary>
    public string? CurrentStateName => _state?.Name;

    /// <summary>Time in the state as a fraction of its length; rises past 1 for a looping state.</summary>
    public float NormalizedTime => (float)_phase;

    /// <summary>A state is playing and has not reached its end (looping states never do).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state == null) return false;
            Weigh(_state);
            bool loops = false; float len = 0f;
            for (int i = 0; i < 2; i++)
                if (_weighted[i] is { } c && _weights[i] > 0f) { loops |= c.Loop; len = MathF.Max(len, c.Length); }
            return loops || (len > 0f && _phase < 1.0);
        }
    }

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"parameter '{name}' must be finite");
        _params[IndexOf(name)] = value;
    }

    /// <summary>A float parameter's value; 0 for one never declared or set.</summary>
    public float GetFloat(string name)
    {
        EnsureBound();
        return _paramIndex.TryGetValue(name, out int i) ? _params[i] : 0f;
    }

    // ---- states ----

    /// <summary>Starts <paramref name="state"/> from its beginning (or at <paramref name="normalizedTime"/>), also when it is already playing.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        EnsureBound();
        var s = _controller?.Find(state) ?? throw new ArgumentException($"no animation state named '{state}' on '{GameObject.Name}'", nameof(state));
        _state = s;
        _phase = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f;
        _justEntered = true;
        _requested = true;
    }

    /// <summary>Starts the playing state again from its beginning.</summary>
    public void Replay()
    {
        if (_state != null) Play(_state.Name);
    }

    protected override void OnEnabled()
    {
        if (_requested) return;
        EnsureBound();
        var d = _controller?.Default;
        if (d == null) return;
        _state = d;
        _phase = 0;
        _justEntered = true;
    }

    protected override void OnDisabled() => _requested = false;

    protected override void LateUpdate()
    {
        if (_state == null) return;
        EnsureBound();
        var clock = GameObject.Runtime!.Clock;
        float dt = UnscaledTime ? clock.RealDelta : clock.FrameDelta;
        Weigh(_state);

        if (_state.TimeParameter != null) _phase = GetParam(_state.TimeParameter);
        else if (!_justEntered)
        {
            float rate = _state.Speed * _speed * (_state.SpeedParameter != null ? GetParam(_state.SpeedParameter) : 1f);
            float len = 0f;
            for (int i = 0; i < 2; i++)
                if (_weighted[i] is { } c) len += _weights[i] * c.Length;
            if (len > 1e-6f) _phase = Math.Max(0.0, _phase + dt * rate / len);
        }
        _justEntered = false;
        Apply();
    }

    // ---- evaluation ----

    private void Weigh(AnimatorState s)
    {
        _weighted[0] = _weighted[1] = null;
        _weights[0] = _weights[1] = 0f;
        if (s.Clip != null) { _weighted[0] = s.Clip; _weights[0] = 1f; return; }
        var motions = s.Blend!.Motions;
        float v = GetParam(s.Blend.Parameter);
        if (motions.Count == 1 || v <= motions[0].threshold) { _weighted[0] = motions[0].clip; _weights[0] = 1f; return; }
        if (v >= motions[^1].threshold) { _weighted[0] = motions[^1].clip; _weights[0] = 1f; return; }
        for (int i = 0; i < motions.Count - 1; i++)
        {
            var (t0, c0) = motions[i];
            var (t1, c1) = motions[i + 1];
            if (v > t1) continue;
            float u = (v - t0) / (t1 - t0);
            _weighted[0] = c0; _weights[0] = 1f - u;
            _weighted[1] = c1; _weights[1] = u;
            return;
        }
    }

    private void Apply()
    {
        var channels = _channels;
        for (int i = 0; i < channels.Count; i++)
        {
            var ch = channels[i];
            ch.Sum = 0f; ch.Weight = 0f;
            channels[i] = ch;
        }
        for (int k = 0; k < 2; k++)
        {
            var clip = _weighted[k];
            float w = _weights[k];
            if (clip == null || w <= 0f) continue;
            float len = clip.Length;
            float t = len <= 0f ? 0f : clip.Loop ? (float)(_phase - Math.Floor(_phase)) * len : (float)Math.Min(_phase, 1.0) * len;
            var map = _clipChannels[clip];
            var curves = clip.Curves;
            for (int j = 0; j < map.Length; j++)
            {
                int c = map[j];
                if (c < 0) continue;
                var ch = channels[c];
                ch.Sum += w * curves[j].Curve.Evaluate(t);
                ch.Weight += w;
                channels[c] = ch;
            }
        }

        foreach (var tt in _targets)
        {
            tt.PositionSet = tt.RotationSet = tt.ScaleSet = false;
            tt.Position = tt.Transform.LocalPosition;
            tt.Scale = tt.Transform.LocalScale;
            tt.Euler = tt.RestEuler;
        }
        for (int i = 0; i < channels.Count; i++)
        {
            var ch = channels[i];
            if (ch.Weight <= 0f) continue;
            // Motions of a blend that leave this property alone pull it toward its rest value.
            float value = ch.Sum + (1f - MathF.Min(ch.Weight, 1f)) * ch.Rest;
            if (ch.Element != null) { ch.Element.SetAnimated(ch.Property, value); continue; }
            var tt = _targets[ch.Target];
            switch (ch.Property)
            {
                case AnimatedProperty.PositionX: tt.Position.X = value; tt.PositionSet = true; break;
                case AnimatedProperty.PositionY: tt.Position.Y = value; tt.PositionSet = true; break;
                case AnimatedProperty.PositionZ: tt.Position.Z = value; tt.PositionSet = true; break;
                case AnimatedProperty.RotationX: tt.Euler.X = value; tt.RotationSet = true; break;
                case AnimatedProperty.RotationY: tt.Euler.Y = value; tt.RotationSet = true; break;
                case AnimatedProperty.RotationZ: tt.Euler.Z = value; tt.RotationSet = true; break;
                case AnimatedProperty.ScaleX: tt.Scale.X = value; tt.ScaleSet = true; break;
                case AnimatedProperty.ScaleY: tt.Scale.Y = value; tt.ScaleSet = true; break;
                case AnimatedProperty.ScaleZ: tt.Scale.Z = value; tt.ScaleSet = true; break;
            }
        }
        foreach (var tt in _targets)
        {
            if (tt.Transform.GameObject.IsDestroyed) continue;
            if (tt.PositionSet) tt.Transform.LocalPosition = tt.Position;
            if (tt.RotationSet) tt.Transform.LocalEulerAngles = tt.Euler;
            if (tt.ScaleSet) tt.Transform.LocalScale = tt.Scale;
        }
    }

    // ---- binding curves to objects ----

    private void EnsureBound()
    {
        if (_isBound && _bound == _controller) return;
        _isBound = true;
        _bound = _controller;
        _targets.Clear();
        _channels.Clear();
        _clipChannels.Clear();
        if (_controller == null) return;
        foreach (var (name, value) in _controller.Parameters)
        {
            int i = IndexOfRaw(name);
            _params[i] = value;
        }
        var keyed = new Dictionary<(string path, AnimatedProperty prop), int>();
        foreach (var state in _controller.States)
        {
            if (state.Blend != null) IndexOfRaw(state.Blend.Parameter);
            if (state.SpeedParameter != null) IndexOfRaw(state.SpeedParameter);
            if (state.TimeParameter != null) IndexOfRaw(state.TimeParameter);
            foreach (var clip in state.AllClips())
            {
                if (_clipChannels.ContainsKey(clip)) continue;
                var map = new int[clip.Curves.Count];
                for (int j = 0; j < map.Length; j++)
                {
                    var curve = clip.Curves[j];
                    if (!keyed.TryGetValue((curve.Path, curve.Property), out int c))
                    {
                        c = MakeChannel(curve.Path, curve.Property);
                        keyed[(curve.Path, curve.Property)] = c;
                    }
                    map[j] = c;
                }
                _clipChannels[clip] = map;
            }
        }
    }

    private int MakeChannel(string path, AnimatedProperty prop)
    {
        var t = path.Length == 0 ? Transform : FindPath(path);
        if (t == null) return -1; // a missing part of the hierarchy is skipped, as missing objects are
        var element = t.GameObject.GetComponent<IAnimatable>();
        if (element != null && TakesGroup(element, prop))
        {
            _channels.Add(new Channel { Property = prop, Target = -1, Element = element, Rest = element.GetAnimated(prop) });
            return _channels.Count - 1;
        }
        if (prop >= AnimatedProperty.ColorR) return -1;
        int ti = _targets.FindIndex(x => x.Transform == t);
        if (ti < 0)
        {
            _targets.Add(new TransformTarget { Transform = t, RestEuler = t.LocalEulerAngles });
            ti = _targets.Count - 1;
        }
        var tt = _targets[ti];
        float rest = prop switch
        {
            AnimatedProperty.PositionX => t.LocalPosition.X,
            AnimatedProperty.PositionY => t.LocalPosition.Y,
            AnimatedProperty.PositionZ => t.LocalPosition.Z,
            AnimatedProperty.RotationX => tt.RestEuler.X,
            AnimatedProperty.RotationY => tt.RestEuler.Y,
            AnimatedProperty.RotationZ => tt.RestEuler.Z,
            AnimatedProperty.ScaleX => t.LocalScale.X,
            AnimatedProperty.ScaleY => t.LocalScale.Y,
            _ => t.LocalScale.Z,
        };
        _channels.Add(new Channel { Property = prop, Target = ti, Rest = rest });
        return _channels.Count - 1;
    }

    // A target that takes one axis of position, rotation or scale takes the whole group, so a flat label
    // that scales in x and y is not also stretched in z through its placement.
    private static bool TakesGroup(IAnimatable element, AnimatedProperty prop)
    {
        if (prop >= AnimatedProperty.ColorR) return element.Animates(prop);
        var first = (AnimatedProperty)((int)prop / 3 * 3);
        return element.Animates(first) || element.Animates(first + 1) || element.Animates(first + 2);
    }

    private Transform? FindPath(string path)
    {
        Transform? t = Transform;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private float GetParam(string name) => _paramIndex.TryGetValue(name, out int i) ? _params[i] : 0f;

    private int IndexOf(string name)
    {
        EnsureBound();
        return IndexOfRaw(name);
    }

    private int IndexOfRaw(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_paramIndex.TryGetValue(name, out int i)) return i;
        _params.Add(0f);
        _paramIndex[name] = _params.Count - 1;
        return _params.Count - 1;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Animator)source;
        Controller = s._controller;
        _speed = s._speed;
        UnscaledTime = s.UnscaledTime;
    }
}
