namespace Knockabout.Engine.Audio;

/// <summary>
/// A sound made of mono float samples in [−1, 1] at <see cref="SampleRate"/> (44.1 kHz), usually
/// generated in code with <see cref="Synth"/>. Clips are shared data: the samples are not copied and
/// must not change once the clip is played.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    private readonly float[] _samples;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name ?? "";
        _samples = samples;
        // Out-of-range samples would clip harshly on the device; non-finite ones would poison the mix.
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) samples[i] = 0f;
            else if (s > 1f) samples[i] = 1f;
            else if (s < -1f) samples[i] = -1f;
        }
    }

    public string Name { get; }

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Number of samples (one per frame: the clip is mono).</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (float s in _samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    internal float[] Raw => _samples;

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s)";
}
