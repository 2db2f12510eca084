namespace Knockabout.Engine.Audio;

/// <summary>Oscillator shapes. Sine is pure; square and saw are bright and buzzy; triangle sits between.</summary>
public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>White noise is flat (hiss, shots); pink falls 3 dB per octave (rain, whooshes); brown 6 dB (rumble, thuds).</summary>
public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// A small toolkit for making sounds in code. Generators return fresh mono sample arrays at
/// <see cref="AudioClip.SampleRate"/>; the processing steps change an array in place and return it, so a
/// sound reads as a chain: <c>Synth.Noise(0.15f, seed: 3).LowPass(900).Decay(0.03f).Normalize(0.8f).ToClip("thud")</c>.
/// Times are seconds, frequencies hertz, amplitudes linear (1 = full scale). Randomness comes from the
/// given seed only, so a sound is the same on every run.
/// </summary>
public static class Synth
{
    private const float Rate = AudioClip.SampleRate;
    private const float TwoPi = MathF.PI * 2f;

    public static int SamplesFor(float seconds)
    {
        if (!(seconds >= 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "sound length must lie in [0, 600] seconds");
        return (int)MathF.Round(seconds * Rate);
    }

    // ---- generators ----

    public static float[] Silence(float seconds) => new float[SamplesFor(seconds)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(float seconds, float frequency, Waveform wave = Waveform.Sine, float amplitude = 1f) =>
        Oscillate(seconds, _ => frequency, wave, amplitude);

    /// <summary>A tone gliding from one frequency to another: exponentially (even in pitch, the default) or linearly.</summary>
    public static float[] Sweep(float seconds, float fromHz, float toHz, Waveform wave = Waveform.Sine, float amplitude = 1f, bool exponential = true)
    {
        CheckFrequency(fromHz);
        CheckFrequency(toHz);
        float len = MathF.Max(seconds, 1e-6f);
        return exponential
            ? Oscillate(seconds, t => fromHz * MathF.Pow(toHz / fromHz, t / len), wave, amplitude)
            : Oscillate(seconds, t => fromHz + (toHz - fromHz) * (t / len), wave, amplitude);
    }

    /// <summary>A tone whose frequency follows <paramref name="frequencyAt"/> (hertz at a time in seconds); phase stays continuous.</summary>
    public static float[] Oscillate(float seconds, Func<float, float> frequencyAt, Waveform wave = Waveform.Sine, float amplitude = 1f)
    {
        var s = new float[SamplesFor(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float f = frequencyAt(i / Rate);
            if (!float.IsFinite(f) || f < 0f) f = 0f;
            s[i] = amplitude * Shape(wave, (float)phase);
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>A tone with vibrato: the frequency wobbles by ±<paramref name="depthHz"/> at <paramref name="rateHz"/> (voices, sirens).</summary>
    public static float[] Vibrato(float seconds, float frequency, float rateHz, float depthHz, Waveform wave = Waveform.Sine, float amplitude = 1f) =>
        Oscillate(seconds, t => frequency + depthHz * MathF.Sin(TwoPi * rateHz * t), wave, amplitude);

    /// <summary>Noise of a colour, made from <paramref name="seed"/>; peaks near <paramref name="amplitude"/>.</summary>
    public static float[] Noise(float seconds, int seed, NoiseColor color = NoiseColor.White, float amplitude = 1f)
    {
        var s = new float[SamplesFor(seconds)];
        uint state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (state == 0) state = 1;
        float b0 = 0, b1 = 0, b2 = 0, brown = 0;
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state / (float)uint.MaxValue) * 2f - 1f;
            float v;
            switch (color)
            {
                case NoiseColor.Pink:
                    // Three-pole approximation of a −3 dB/octave slope.
                    b0 = 0.99765f * b0 + white * 0.0990460f;
                    b1 = 0.96300f * b1 + white * 0.2965164f;
                    b2 = 0.57000f * b2 + white * 1.0526913f;
                    v = (b0 + b1 + b2 + white * 0.1848f) * 0.25f;
                    break;
                case NoiseColor.Brown:
                    // Leaky integration keeps the walk from drifting off.
                    brown = (brown + white * 0.02f) * 0.998f;
                    v = brown * 3.5f;
                    break;
                default: v = white; break;
            }
            s[i] = Math.Clamp(v, -1f, 1f) * amplitude;
        }
        return s;
    }

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => MathF.Sin(TwoPi * phase),
    };

    // ---- shaping in place ----

    public static float[] Gain(this float[] s, float factor)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= factor;
        return s;
    }

    /// <summary>Scales so that the loudest sample reaches <paramref name="peak"/>. A silent sound stays silent.</summary>
    public static float[] Normalize(this float[] s, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        return max < 1e-9f ? s : s.Gain(peak / max);
    }

    /// <summary>
    /// Attack, decay, sustain, release over the whole sound: rises from 0 to 1 in <paramref name="attack"/>,
    /// falls to <paramref name="sustain"/> in <paramref name="decay"/>, holds, and falls to 0 over the last <paramref name="release"/> seconds.
    /// </summary>
    public static float[] Envelope(this float[] s, float attack, float decay, float sustain, float release)
    {
        int a = Math.Min(s.Length, SamplesFor(attack));
        int d = Math.Min(s.Length - a, SamplesFor(decay));
        int r = Math.Min(s.Length, SamplesFor(release));
        int releaseStart = s.Length - r;
        for (int i = 0; i < s.Length; i++)
        {
            float g;
            if (i < a) g = i / (float)a;
            else if (i < a + d) g = 1f + (sustain - 1f) * ((i - a) / (float)d);
            else g = sustain;
            if (i >= releaseStart && r > 0) g *= (s.Length - i) / (float)r;
            s[i] *= g;
        }
        return s;
    }

    /// <summary>Exponential fade: the level halves every <paramref name="halfLife"/> seconds (plucks, hits, chimes).</summary>
    public static float[] Decay(this float[] s, float halfLife)
    {
        if (!(halfLife > 0f)) throw new ArgumentOutOfRangeException(nameof(halfLife), halfLife, "half-life must be positive");
        float k = MathF.Pow(0.5f, 1f / (halfLife * Rate));
        float g = 1f;
        for (int i = 0; i < s.Length; i++) { s[i] *= g; g *= k; }
        return s;
    }

    public static float[] FadeIn(this float[] s, float seconds)
    {
        int n = Math.Min(s.Length, SamplesFor(seconds));
        for (int i = 0; i < n; i++) s[i] *= i / (float)n;
        return s;
    }

    public static float[] FadeOut(this float[] s, float seconds)
    {
        int n = Math.Min(s.Length, SamplesFor(seconds));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
        return s;
    }

    /// <summary>Multiplies by a slow sine: the level dips by up to <paramref name="depth"/> (0 to 1) at <paramref name="rateHz"/> (motors, engines).</summary>
    public static float[] Tremolo(this float[] s, float rateHz, float depth)
    {
        for (int i = 0; i < s.Length; i++)
            s[i] *= 1f - depth * 0.5f * (1f - MathF.Cos(TwoPi * rateHz * i / Rate));
        return s;
    }

    /// <summary>Soft saturation: <paramref name="drive"/> above 1 adds grit and loudness; the result stays within ±1.</summary>
    public static float[] Distort(this float[] s, float drive)
    {
        float norm = MathF.Tanh(MathF.Max(drive, 1e-3f));
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive) / norm;
        return s;
    }

    public static float[] Reverse(this float[] s)
    {
        Array.Reverse(s);
        return s;
    }

    // ---- filters in place ----

    /// <summary>One-pole low-pass: removes what lies above about <paramref name="cutoffHz"/> (muffles, darkens).</summary>
    public static float[] LowPass(this float[] s, float cutoffHz) => s.LowPassSweep(cutoffHz, cutoffHz);

    /// <summary>A low-pass whose cutoff glides from <paramref name="fromHz"/> to <paramref name="toHz"/> over the sound (whooshes, swells).</summary>
    public static float[] LowPassSweep(this float[] s, float fromHz, float toHz)
    {
        CheckFrequency(fromHz);
        CheckFrequency(toHz);
        float y = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float f = fromHz + (toHz - fromHz) * (s.Length > 1 ? i / (float)(s.Length - 1) : 0f);
            float a = 1f - MathF.Exp(-TwoPi * f / Rate);
            y += a * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    /// <summary>One-pole high-pass: removes what lies below about <paramref name="cutoffHz"/> (thins, removes rumble).</summary>
    public static float[] HighPass(this float[] s, float cutoffHz)
    {
        CheckFrequency(cutoffHz);
        float a = 1f - MathF.Exp(-TwoPi * cutoffHz / Rate);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            low += a * (s[i] - low);
            s[i] -= low;
        }
        return s;
    }

    /// <summary>Resonant band-pass around <paramref name="centreHz"/>; a higher <paramref name="q"/> narrows it (vowel formants, rings).</summary>
    public static float[] BandPass(this float[] s, float centreHz, float q = 2f)
    {
        CheckFrequency(centreHz);
        if (!(q > 0f)) throw new ArgumentOutOfRangeException(nameof(q), q, "q must be positive");
        float w = TwoPi * MathF.Min(centreHz, Rate * 0.45f) / Rate;
        float alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0;
        float a1 = -2f * MathF.Cos(w) / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i];
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            s[i] = y;
        }
        return s;
    }

    /// <summary>Adds repeats <paramref name="delay"/> seconds apart, each <paramref name="feedback"/> times the last (rooms, metal).</summary>
    public static float[] Echo(this float[] s, float delay, float feedback)
    {
        int d = SamplesFor(delay);
        if (d <= 0) return s;
        for (int i = d; i < s.Length; i++) s[i] += s[i - d] * feedback;
        return s;
    }

    /// <summary>
    /// Makes the sound loop without a click: its last <paramref name="seconds"/> are faded into its start
    /// and cut off, so the end flows into the beginning. The result is shorter by that overlap.
    /// </summary>
    public static float[] LoopCrossfade(this float[] s, float seconds)
    {
        int n = Math.Min(SamplesFor(seconds), s.Length / 2);
        if (n <= 0) return s;
        var r = new float[s.Length - n];
        Array.Copy(s, r, r.Length);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            r[i] = s[i] * t + s[s.Length - n + i] * (1f - t);
        }
        return r;
    }

    // ---- combining ----

    /// <summary>Sums sounds sample by sample; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int len = 0;
        foreach (var p in parts) len = Math.Max(len, p.Length);
        var r = new float[len];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) r[i] += p[i];
        return r;
    }

    /// <summary>Adds <paramref name="other"/> into a copy of <paramref name="s"/> starting at <paramref name="atSeconds"/>, growing it when needed.</summary>
    public static float[] MixAt(this float[] s, float[] other, float atSeconds, float gain = 1f)
    {
        int start = SamplesFor(atSeconds);
        var r = new float[Math.Max(s.Length, start + other.Length)];
        Array.Copy(s, r, s.Length);
        for (int i = 0; i < other.Length; i++) r[start + i] += other[i] * gain;
        return r;
    }

    /// <summary>Plays sounds one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int len = 0;
        foreach (var p in parts) len += p.Length;
        var r = new float[len];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, r, at, p.Length); at += p.Length; }
        return r;
    }

    /// <summary>Multiplies two sounds sample by sample (ring modulation, or shaping one by another's level).</summary>
    public static float[] Multiply(this float[] s, float[] by)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= i < by.Length ? by[i] : 0f;
        return s;
    }

    /// <summary>A copy to shape separately, since the steps change their array (parallel formant filters of one voice).</summary>
    public static float[] Copy(this float[] s) => (float[])s.Clone();

    public static AudioClip ToClip(this float[] s, string name) => new(name, s);

    /// <summary>Root mean square level of a stretch of samples (0 for an empty one).</summary>
    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (float v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    private static void CheckFrequency(float hz)
    {
        if (!(hz > 0f) || !float.IsFinite(hz)) throw new ArgumentOutOfRangeException(nameof(hz), hz, "frequency must be positive");
    }
}
