using Knockabout.Engine.Core;

namespace Knockabout.Engine.Audio;

/// <summary>One sounding clip of a source: the main clip (<see cref="AudioSource.Play"/>) or a one-shot.</summary>
internal struct AudioVoice
{
    public int Id;
    public AudioClip Clip;
    /// <summary>Seconds into the clip at its own rate.</summary>
    public double Position;
    public float VolumeScale;
    public bool IsMain;
    /// <summary>The frame the voice began; it starts advancing in the next one, when the device has started it.</summary>
    public long StartFrame;
}

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> sounds the main <see cref="Clip"/> (restarting
/// it, looping when <see cref="Loop"/> is set); <see cref="PlayOneShot"/> adds a clip that overlaps whatever
/// already sounds. Playback is tracked on the loop's unscaled clock, so <see cref="IsPlaying"/> is exact
/// without a sound device and sounds run on while the time scale is 0 (menus and paused panels click).
/// Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Most voices one source keeps; a further one-shot replaces the oldest.</summary>
    public const int MaxVoices = 16;

    private readonly List<AudioVoice> _voices = new(4);
    private AudioMixer? _mixer;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    /// <summary>The clip <see cref="Play"/> sounds. Changing it does not stop what plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Level in [0, 1]; values outside are clamped. Default 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "volume must be a number");
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback rate of every voice of this source: 2 is an octave up and half as long. In [0.05, 3]; default 1.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "pitch must be positive and finite");
            _pitch = Math.Clamp(value, 0.05f, 3f);
        }
    }

    /// <summary>Which of the player's group volumes applies. Default <see cref="AudioGroup.Effects"/>.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>The main clip starts again from its beginning when it ends. One-shots never loop.</summary>
    public bool Loop { get; set; }

    /// <summary>0 = heard the same everywhere (2D), 1 = attenuated by distance and panned (3D); values in between blend. Clamped to [0, 1]. Default 0.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "spatial blend must be a number");
            _spatialBlend = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Metres within which a spatial source sounds at full level. Positive, below <see cref="MaxDistance"/>. Default 1.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "minimum distance must be positive");
            _minDistance = value;
            if (_maxDistance <= value) _maxDistance = value * 2f;
        }
    }

    /// <summary>Metres at which a spatial source falls silent. Above <see cref="MinDistance"/>. Default 500.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            if (!(value > _minDistance) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"maximum distance must be finite and above the minimum distance {_minDistance}");
            _maxDistance = value;
        }
    }

    /// <summary>Plays the main clip each time the source becomes enabled (stage ambience, a motor that runs from the start).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The main clip or any one-shot is sounding.</summary>
    public bool IsPlaying => _voices.Count > 0;

    /// <summary>Seconds into the main clip (at the clip's own rate), 0 when it is not playing.</summary>
    public float Time
    {
        get
        {
            foreach (var v in _voices)
                if (v.IsMain) return (float)v.Position;
            return 0f;
        }
    }

    /// <summary>Voices sounding on this source (the main clip and one-shots).</summary>
    public int VoiceCount => _voices.Count;

    internal List<AudioVoice> Voices => _voices;

    /// <summary>Starts the main clip from its beginning, replacing it if it already plays. Nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (Clip == null || !CanSound()) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].IsMain) RemoveVoice(i);
        AddVoice(Clip, 1f, isMain: true);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever already sounds, at <paramref name="volumeScale"/> × <see cref="Volume"/>. Nothing for a missing clip.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanSound()) return;
        if (_voices.Count >= MaxVoices)
        {
            int oldest = -1;
            for (int i = 0; i < _voices.Count; i++)
                if (!_voices[i].IsMain) { oldest = i; break; }
            RemoveVoice(oldest >= 0 ? oldest : 0);
        }
        AddVoice(clip, float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f, isMain: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) RemoveVoice(i);
    }

    protected override void OnEnabled()
    {
        Mixer()?.Register(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        Mixer()?.Unregister(this);
    }

    protected override void LateUpdate()
    {
        if (_voices.Count == 0) return;
        var clock = GameObject.Runtime!.Clock;
        double step = clock.RealDelta * (double)_pitch;
        long frame = clock.Frame;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.StartFrame == frame) continue;
            v.Position += step;
            double len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (v.IsMain && Loop && len > 0)
                    v.Position %= len;
                else
                {
                    // Ran to its end: the device finishes it by itself, so it is not reported as stopped.
                    _voices.RemoveAt(i);
                    continue;
                }
            }
            _voices[i] = v;
        }
    }

    private bool CanSound() => !DestroyedFlag && Enabled && GameObject.ActiveInHierarchy;

    private void AddVoice(AudioClip clip, float volumeScale, bool isMain)
    {
        var mixer = Mixer();
        mixer?.Register(this);
        _voices.Add(new AudioVoice
        {
            Id = mixer?.NextVoiceId() ?? 0,
            Clip = clip,
            VolumeScale = volumeScale,
            IsMain = isMain,
            StartFrame = GameObject.Runtime?.Clock.Frame ?? 0,
        });
    }

    private void RemoveVoice(int index)
    {
        _mixer?.VoiceStopped(_voices[index].Id);
        _voices.RemoveAt(index);
    }

    private AudioMixer? Mixer()
    {
        if (_mixer != null) return _mixer;
        var rt = GameObject.Runtime ?? Runtime.CurrentOrNull;
        return _mixer = rt == null ? null : AudioMixer.Of(rt);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (AudioSource)source;
        Clip = s.Clip; _volume = s._volume; _pitch = s._pitch; Loop = s.Loop; _spatialBlend = s._spatialBlend;
        _minDistance = s._minDistance; _maxDistance = s._maxDistance; PlayOnEnable = s.PlayOnEnable; Group = s.Group;
    }
}
