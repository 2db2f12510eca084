using System.Numerics;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.Audio;

/// <summary>What a source's sound is, for the player's volume per kind of sound.</summary>
public enum AudioGroup
{
    /// <summary>Sounds of the world: hits, voices, weapons, ambience. The default.</summary>
    Effects,
    /// <summary>Sounds of the menus and the HUD: clicks and notifications.</summary>
    Interface,
}

/// <summary>
/// The sound side of one loop: the playing sources, the listener (the ears), the global listener
/// volume and the player's master and group volumes. It decides how loud and where each source sounds; the desktop program's sound backend only
/// carries that out, so everything here works, silently, without a sound device.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<int> _stoppedVoices = new();
    private float _listenerVolume = 1f;
    private float _masterVolume = 1f;
    private readonly float[] _groupVolumes = { 1f, 1f };
    private int _nextVoiceId;

    /// <summary>The mixer of <paramref name="runtime"/>, made and registered on first use.</summary>
    public static AudioMixer Of(Runtime runtime)
    {
        var m = runtime.GetService<AudioMixer>();
        if (m != null) return m;
        m = new AudioMixer();
        runtime.SetService(m);
        return m;
    }

    /// <summary>Global volume over every source, in [0, 1]; 0 mutes everything. Values outside are clamped. Default 1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "listener volume must be a number");
            _listenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The player's master volume over every source, in [0, 1] (on top of the listener volume, which mutes). Values outside are clamped. Default 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Level(value, "master volume");
    }

    /// <summary>The player's volume of one kind of sound, in [0, 1]. Default 1.</summary>
    public float GroupVolume(AudioGroup group) => _groupVolumes[(int)group];

    /// <summary>Sets the volume of one kind of sound; values outside [0, 1] are clamped.</summary>
    public void SetGroupVolume(AudioGroup group, float value) => _groupVolumes[(int)group] = Level(value, group + " volume");

    private static float Level(float value, string what)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, what + " must be a number");
        return Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The ears: the most recently enabled listener still enabled, or none (then every source sounds as 2D).</summary>
    public AudioListener? Listener { get; private set; }

    /// <summary>Sources that are enabled or have played; the backend walks them every frame.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Set by a sound backend that wants to hear about voices stopped early (<see cref="TakeStoppedVoices"/>).</summary>
    public bool OutputAttached { get; set; }

    /// <summary>Total voices sounding over all sources.</summary>
    public int PlayingVoiceCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) n += s.VoiceCount;
            return n;
        }
    }

    /// <summary>
    /// How far a fully spatial source is heard at <paramref name="distance"/>: full level within
    /// <paramref name="min"/>, then falling as min/distance, bent so that it reaches 0 at <paramref name="max"/>.
    /// </summary>
    public static float DistanceGain(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        float floor = min / max;
        return (min / distance - floor) / (1f - floor);
    }

    /// <summary>
    /// The level (volume × listener volume × master volume × the source's group volume × distance
    /// attenuation blended by the spatial blend) and the
    /// stereo pan (−1 left to 1 right, along the listener's right axis, scaled by the spatial blend) of a source now.
    /// </summary>
    public void Evaluate(AudioSource source, out float gain, out float pan)
    {
        float attenuation = 1f;
        pan = 0f;
        float blend = source.SpatialBlend;
        var listener = Listener;
        if (blend > 0f && listener != null && !listener.IsDestroyed)
        {
            var offset = source.Transform.Position - listener.Transform.Position;
            float dist = offset.Length();
            float g3 = DistanceGain(dist, source.MinDistance, source.MaxDistance);
            attenuation = 1f + (g3 - 1f) * blend;
            if (dist > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / dist, listener.Transform.Right), -1f, 1f) * blend;
        }
        gain = source.Volume * _listenerVolume * _masterVolume * _groupVolumes[(int)source.Group] * attenuation;
    }

    internal int NextVoiceId() => ++_nextVoiceId;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void VoiceStopped(int id)
    {
        if (OutputAttached) _stoppedVoices.Add(id);
    }

    /// <summary>Voices stopped before their end since the last call (by Stop, a restart, a steal or a disabled source).</summary>
    public void TakeStoppedVoices(List<int> into)
    {
        into.AddRange(_stoppedVoices);
        _stoppedVoices.Clear();
    }

    internal void ListenerEnabled(AudioListener l) => Listener = l;

    internal void ListenerDisabled(AudioListener l)
    {
        if (Listener == l) Listener = null;
    }
}
