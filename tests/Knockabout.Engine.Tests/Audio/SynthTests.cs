/*
 * Checks the sounds that Synth generates by measuring the samples themselves. Synth works on plain
 * float arrays at AudioClip.SampleRate, so its calls chain, and an AudioClip wraps the finished
 * array. Pitch is measured by counting zero crossings, loudness by RMS and brightness by the
 * change between neighbouring samples. No host or clock is involved.
 */
using Knockabout.Engine.Audio;

namespace Knockabout.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>
    /// A plain tone rises through zero once per cycle, so over one second the count is its
    /// frequency in hertz. A cycle that starts at the very first sample has no earlier sample to
    /// compare with, hence the ±1 allowed by the tone test.
    /// </summary>
    private static int RisingCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Tones_have_their_frequency_and_stay_in_range(Waveform wave)
    {
        var s = Synth.Tone(1f, 440f, wave, 0.8f);
        Assert.Equal(Rate, s.Length);
        Assert.InRange(RisingCrossings(s), 439, 441);
        // Samples may fall on either side of a wave's true peak, so slightly less than the 0.8
        // amplitude is accepted, but never more.
        Assert.InRange(new AudioClip("t", s).Peak, 0.75f, 0.8f);
    }

    [Fact]
    public void A_sweep_glides_between_its_frequencies()
    {
        var s = Synth.Sweep(1f, 200f, 800f);
        // A tenth of a second, so a count of 20 stands for 200 Hz.
        int first = RisingCrossings(s.AsSpan(0, Rate / 10));
        int last = RisingCrossings(s.AsSpan(Rate - Rate / 10));
        Assert.InRange(first, 19, 23);  // about 200-230 Hz over the first tenth
        Assert.InRange(last, 70, 81);   // about 700-800 Hz over the last tenth
    }

    [Fact]
    public void Noise_depends_only_on_its_seed_and_its_colour_darkens_it()
    {
        // Arrays are compared element by element, so the same seed must give exactly the same
        // samples.
        Assert.Equal(Synth.Noise(0.2f, seed: 7), Synth.Noise(0.2f, seed: 7));
        Assert.NotEqual(Synth.Noise(0.2f, seed: 7), Synth.Noise(0.2f, seed: 8));

        // Sample-to-sample change measures brightness: white noise jumps, brown noise wanders.
        static float Roughness(float[] s)
        {
            var d = new float[s.Length - 1];
            for (int i = 1; i < s.Length; i++) d[i - 1] = s[i] - s[i - 1];
            // Dividing by the noise's own level keeps a louder colour from passing for a brighter
            // one.
            return Synth.Rms(d) / Synth.Rms(s);
        }
        float white = Roughness(Synth.Noise(0.5f, 1, NoiseColor.White));
        float pink = Roughness(Synth.Noise(0.5f, 1, NoiseColor.Pink));
        float brown = Roughness(Synth.Noise(0.5f, 1, NoiseColor.Brown));
        Assert.True(white > pink && pink > brown, $"brightness should fall white {white} > pink {pink} > brown {brown}");
    }

    [Theory]
    // filter, tone frequency, expected fraction of the level that passes (min, max)
    [InlineData("low 300", 100f, 0.85f, 1.01f)]
    [InlineData("low 300", 5000f, 0f, 0.1f)]
    [InlineData("high 2000", 100f, 0f, 0.1f)]
    [InlineData("high 2000", 8000f, 0.8f, 1.01f)]
    [InlineData("band 1000", 1000f, 0.8f, 1.05f)]
    [InlineData("band 1000", 150f, 0f, 0.15f)]
    [InlineData("band 1000", 7000f, 0f, 0.15f)]
    public void Filters_pass_and_stop_the_right_frequencies(string filter, float toneHz, float min, float max)
    {
        var tone = Synth.Tone(0.5f, toneHz);
        // Skips the same first tenth of a second as the filtered measurement below, so both levels
        // come from the same stretch.
        float before = Synth.Rms(tone.AsSpan(Rate / 10));
        // "low 300" splits into the kind of filter and its frequency; any kind other than low or
        // high is treated as a band filter.
        var parts = filter.Split(' ');
        float f = float.Parse(parts[1]);
        var filtered = parts[0] switch
        {
            "low" => tone.LowPass(f),
            "high" => tone.HighPass(f),
            _ => tone.BandPass(f, q: 4f),
        };
        float after = Synth.Rms(filtered.AsSpan(Rate / 10)); // past the filter's settling
        Assert.InRange(after / before, min, max);
    }

    [Fact]
    public void Envelopes_shape_the_level_over_time()
    {
        var decayed = Synth.Tone(0.5f, 1000f).Decay(0.1f);
        // Both windows last 20 ms and start 0.1 s apart. The level falls alike within each, so
        // their ratio is the decay over exactly one halving time.
        float early = Synth.Rms(decayed.AsSpan(0, Rate / 50));
        float later = Synth.Rms(decayed.AsSpan(Rate / 10, Rate / 50));
        Assert.InRange(later / early, 0.45f, 0.55f); // halves every 0.1 s

        // The attack ends at 0.1 s and the decay at 0.2 s, and the release starts at 0.8 s. The
        // window measured from 0.5 s to 0.6 s therefore lies wholly within the sustain.
        var adsr = Synth.Tone(1f, 500f).Envelope(attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.True(MathF.Abs(adsr[0]) < 1e-3f && MathF.Abs(adsr[^1]) < 1e-3f, "an envelope starts and ends silent");
        float sustain = Synth.Rms(adsr.AsSpan(Rate / 2, Rate / 10));
        Assert.InRange(sustain, 0.5f * 0.70f, 0.5f * 0.72f); // half the sine's 0.707 RMS
    }

    [Fact]
    public void A_crossfaded_loop_has_no_jump_where_it_wraps()
    {
        // Low-passed brown noise moves in small steps, so a jump at the wrap would stand out.
        var raw = Synth.Noise(0.5f, 3, NoiseColor.Brown).LowPass(400);
        var loop = ((float[])raw.Clone()).LoopCrossfade(0.05f);
        // The crossfade uses up the overlap: 0.5 s of noise gives a loop of 0.45 s.
        Assert.Equal(raw.Length - (int)(0.05f * Rate), loop.Length);
        // Holds the largest step inside the loop, not an average one.
        float typical = 0f;
        for (int i = 1; i < loop.Length; i++) typical = MathF.Max(typical, MathF.Abs(loop[i] - loop[i - 1]));
        Assert.True(MathF.Abs(loop[0] - loop[^1]) <= typical * 1.5f, "the wrap should be no bigger a step than any inside the loop");
    }

    [Fact]
    public void Mixing_and_joining_line_sounds_up_in_time()
    {
        var a = Synth.Tone(0.1f, 200f, amplitude: 0.3f);
        var b = Synth.Tone(0.2f, 300f, amplitude: 0.3f);
        // Mix lays sounds over each other, so the longest sets the length; Concat plays them in
        // turn, so the lengths add.
        Assert.Equal(b.Length, Synth.Mix(a, b).Length);
        Assert.Equal(a.Length + b.Length, Synth.Concat(a, b).Length);
        // The second sound starts at 0.5 s and lasts 0.2 s, which gives 0.7 s in all. The first
        // ends at 0.1 s, so 0.3 s falls in the gap.
        var late = a.MixAt(b, 0.5f);
        Assert.Equal((int)(0.7f * Rate), late.Length);
        Assert.Equal(0f, late[(int)(0.3f * Rate)]); // the gap between them is silent
    }

    [Fact]
    public void A_clip_keeps_its_samples_within_full_scale()
    {
        var clip = new AudioClip("bad", new[] { 0.5f, 2f, -3f, float.NaN, float.PositiveInfinity });
        // Finite samples are clamped to ±1, but NaN and infinity become silence; infinity is not
        // clamped to 1.
        Assert.Equal(new[] { 0.5f, 1f, -1f, 0f, 0f }, clip.Samples.ToArray());
        Assert.Equal(5f / Rate, clip.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Tone(-1f, 440f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Synth.Tone(1f, 440f).LowPass(0f));
    }
}
