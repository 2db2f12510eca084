using Knockabout.Engine.Audio;

namespace Knockabout.Game.Content.Sounds;

/// <summary>A vowel as its first three formants (hertz) and the levels of the second and third against the first.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3, float A2 = 0.5f, float A3 = 0.25f)
{
    // Rough adult averages, a little compressed toward the centre so that a raised or lowered
    // playback pitch still reads as a voice.
    public static readonly Vowel Oo = new(330, 900, 2300, 0.35f, 0.12f);   // "oof"
    public static readonly Vowel Uh = new(600, 1200, 2450, 0.5f, 0.2f);    // "ugh", "huh"
    public static readonly Vowel Ah = new(760, 1150, 2500, 0.55f, 0.22f);  // "aah"
    public static readonly Vowel Oh = new(520, 860, 2450, 0.4f, 0.15f);    // "oh", "ow"
    public static readonly Vowel Eh = new(560, 1750, 2500, 0.45f, 0.25f);  // "eh", "hey"
    public static readonly Vowel Ee = new(320, 2200, 2950, 0.3f, 0.25f);   // "hyah" onset

    public static Vowel Lerp(Vowel a, Vowel b, float t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
        a.A2 + (b.A2 - a.A2) * t, a.A3 + (b.A3 - a.A3) * t);
}

/// <summary>
/// Generators the sound bank needs beyond the general toolkit: filters whose centre moves over the
/// sound, a formant voice, struck bells and plucked strings. Everything is a pure function of its
/// arguments and seed.
/// </summary>
internal static class Dsp
{
    private const float Rate = AudioClip.SampleRate;

    /// <summary>
    /// Band-pass whose centre follows <paramref name="centreAt"/> (hertz at a share 0 to 1 of the sound).
    /// A zero-delay state-variable filter, so a quick sweep stays stable; unity gain at the centre.
    /// </summary>
    public static float[] BandPassSweep(this float[] s, Func<float, float> centreAt, float q)
    {
        float k = 1f / MathF.Max(q, 0.05f);
        float ic1 = 0f, ic2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float f = Math.Clamp(centreAt(s.Length > 1 ? i / (float)(s.Length - 1) : 0f), 20f, Rate * 0.45f);
            float g = MathF.Tan(MathF.PI * f / Rate);
            float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
            float v3 = s[i] - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            s[i] = v1 * k;
        }
        return s;
    }

    /// <summary>Two-pole low-pass (12 dB per octave) with a fixed cutoff; gentler on noise than the one-pole.</summary>
    public static float[] LowPass2(this float[] s, float cutoffHz, float q = 0.707f)
    {
        float k = 1f / q;
        float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 20f, Rate * 0.45f) / Rate);
        float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
        float ic1 = 0f, ic2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float v3 = s[i] - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            s[i] = v2;
        }
        return s;
    }

    /// <summary>
    /// A short voiced sound: a band-limited glottal buzz at <paramref name="pitchAt"/> (hertz at a share
    /// 0 to 1 of the sound) shaped by three formant filters gliding from vowel <paramref name="from"/> to
    /// <paramref name="to"/>, with breath noise in the same formants. <paramref name="roughness"/> (0 to 1)
    /// adds a strained growl by wobbling the level at a low rate. Returns the raw level; callers shape and normalise.
    /// </summary>
    public static float[] Voice(float seconds, Func<float, float> pitchAt, Vowel from, Vowel to, int seed,
        float breath = 0.15f, float roughness = 0f, Func<float, float>? vowelAt = null)
    {
        int n = Synth.SamplesFor(seconds);
        var buzz = new float[n];
        var rng = new XorShift(seed);
        double phase = 0;
        float jitter = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            // A slow random drift of a few cents keeps the tone from sounding like an organ pipe.
            if (i % 441 == 0) jitter = jitter * 0.6f + rng.NextSigned() * 0.012f;
            float f0 = MathF.Max(40f, pitchAt(t)) * (1f + jitter);
            phase += f0 / Rate;
            phase -= Math.Floor(phase);
            // Harmonics up to about 5 kHz, falling 12 dB per octave above the third like a relaxed voice.
            int harmonics = Math.Max(1, (int)(5000f / f0));
            float v = 0f;
            float p = (float)(phase * Math.PI * 2.0);
            for (int h = 1; h <= harmonics; h++)
                v += MathF.Sin(p * h) / (h <= 3 ? h : h * h / 3f);
            buzz[i] = v;
        }
        var noise = Synth.Noise(seconds, seed + 101, NoiseColor.Pink);
        for (int i = 0; i < n; i++) buzz[i] = buzz[i] * 0.35f + noise[i] * breath;
        if (roughness > 0f)
        {
            // A growl: the level wobbles at about 30 Hz with a random phase wander.
            float ph = 0f;
            for (int i = 0; i < n; i++)
            {
                ph += (28f + 6f * MathF.Sin(i * 0.0007f)) / Rate;
                buzz[i] *= 1f - roughness * 0.5f * (1f + MathF.Sin(ph * MathF.Tau));
            }
        }
        Func<float, float> mix = vowelAt ?? (t => t);
        var f1 = buzz.Copy().BandPassSweep(t => Vowel.Lerp(from, to, mix(t)).F1, 5f);
        var f2 = buzz.Copy().BandPassSweep(t => Vowel.Lerp(from, to, mix(t)).F2, 7f);
        var f3 = buzz.Copy().BandPassSweep(t => Vowel.Lerp(from, to, mix(t)).F3, 9f);
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            var vw = Vowel.Lerp(from, to, mix(t));
            r[i] = f1[i] + f2[i] * vw.A2 + f3[i] * vw.A3;
        }
        return r;
    }

    /// <summary>
    /// A struck bell or chime: partials at <paramref name="ratios"/> × <paramref name="frequency"/>, each
    /// fading with a half-life that shortens for the higher ones, after a 2 ms attack.
    /// </summary>
    public static float[] Bell(float seconds, float frequency, float halfLife, params float[] ratios)
    {
        if (ratios.Length == 0) ratios = new[] { 1f };
        int n = Synth.SamplesFor(seconds);
        var s = new float[n];
        for (int k = 0; k < ratios.Length; k++)
        {
            float f = frequency * ratios[k];
            if (f >= Rate * 0.45f) continue;
            float amp = 1f / (1f + k * 0.8f);
            float decay = MathF.Pow(0.5f, 1f / (halfLife / (1f + k * 0.6f) * Rate));
            float g = amp;
            float w = MathF.Tau * f / Rate;
            for (int i = 0; i < n; i++)
            {
                s[i] += g * MathF.Sin(w * i);
                g *= decay;
            }
        }
        int attack = Math.Min(n, Synth.SamplesFor(0.002f));
        for (int i = 0; i < attack; i++) s[i] *= i / (float)attack;
        return s;
    }

    /// <summary>A plucked string (a delay line of noise averaged on each pass) at <paramref name="frequency"/>.</summary>
    public static float[] Pluck(float seconds, float frequency, int seed, float damping = 0.996f)
    {
        int n = Synth.SamplesFor(seconds);
        int period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = Synth.Noise(period / Rate + 1e-4f, seed);
        var s = new float[n];
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            int next = (at + 1) % line.Length;
            float v = line[at];
            line[at] = (v + line[next]) * 0.5f * damping;
            s[i] = v;
            at = next;
        }
        return s;
    }

    /// <summary>Sparse clicks (crackle of debris or ice): about <paramref name="perSecond"/> short ticks, thinning out over the sound.</summary>
    public static float[] Crackle(float seconds, float perSecond, int seed)
    {
        int n = Synth.SamplesFor(seconds);
        var s = new float[n];
        var rng = new XorShift(seed);
        float chance = perSecond / Rate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            if (rng.Next01() >= chance * (1f - t)) continue;
            float amp = 0.4f + 0.6f * rng.Next01();
            int len = 30 + (int)(rng.Next01() * 120);
            for (int j = 0; j < len && i + j < n; j++)
                s[i + j] += amp * rng.NextSigned() * (1f - j / (float)len);
        }
        return s;
    }

    /// <summary>Level over the sound from a shape function of the share 0 to 1 (for swells the ADSR cannot make).</summary>
    public static float[] Shape(this float[] s, Func<float, float> levelAt)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= levelAt(s.Length > 1 ? i / (float)(s.Length - 1) : 0f);
        return s;
    }

    /// <summary>Removes any constant offset, so a sound starts and ends on the centre line.</summary>
    public static float[] RemoveOffset(this float[] s)
    {
        if (s.Length == 0) return s;
        double sum = 0;
        foreach (float v in s) sum += v;
        float mean = (float)(sum / s.Length);
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
        return s;
    }

    /// <summary>A small deterministic generator for the bank's own random choices.</summary>
    internal struct XorShift
    {
        private uint _state;

        public XorShift(int seed)
        {
            _state = (uint)seed * 747796405u + 2891336453u;
            if (_state == 0) _state = 1;
        }

        public uint NextUInt()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state;
        }

        public float Next01() => (NextUInt() >> 8) * (1f / (1 << 24));

        public float NextSigned() => Next01() * 2f - 1f;
    }
}
