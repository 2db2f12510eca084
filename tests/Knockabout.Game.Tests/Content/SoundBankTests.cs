/*
 * Measures the samples of the generated sound bank for loudness, length, clean edges, seamless
 * loops and tone, and checks that the bank is made identically each time. A further test covers
 * the cached copy on disk: it must read back unchanged, and a damaged one must be refused and
 * replaced. Most tests read the shared bank, while the repeat and cache tests create their own to
 * compare with it.
 */
using Knockabout.Engine.Audio;
using Knockabout.Game.Content.Sounds;

namespace Knockabout.Game.Tests.Content;

public sealed class SoundBankTests
{
    private static SoundBank Bank => SoundBank.Shared;

    /// <summary>
    /// Hands out names instead of clips, and the test finds the clip again by name, which also
    /// exercises Find.
    /// </summary>
    public static TheoryData<string> Clips()
    {
        var names = new TheoryData<string>();
        foreach (var clip in Bank.All) names.Add(clip.Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_unclipped_and_of_a_sane_length(string name)
    {
        var clip = Bank.Find(name);
        Assert.True(clip != null, $"the bank does not find its clip '{name}'");
        // A click is a few hundredths of a second; a loop shorter than half a second is heard repeating as a buzz.
        bool loop = Bank.Loops.Contains(clip!);
        float shortest = loop ? 0.5f : 0.02f;
        Assert.True(clip.Length >= shortest && clip.Length <= 10f, $"'{name}' lasts {clip.Length:0.000} s; a {(loop ? "loop" : "one-shot")} lasts {shortest} to 10 s");
        Assert.True(clip.Peak < 0.95f, $"'{name}' peaks at {clip.Peak:0.000}, which would clip once mixed");
        // A clip that failed to generate (a bad filter, a NaN scrubbed to silence) comes out flat.
        float rms = Synth.Rms(clip.Samples);
        // Peak and RMS are both needed: a single spike in a flat clip has a high peak but almost
        // no RMS.
        Assert.True(clip.Peak > 0.2f && rms > 0.02f, $"'{name}' is nearly silent (peak {clip.Peak:0.000}, RMS {rms:0.000})");
    }

    [Fact]
    public void Clip_names_are_unique_and_loops_belong_to_the_bank()
    {
        // Names serve as lookup keys, so a duplicate would hide one of the clips from Find.
        Assert.Equal(Bank.All.Count, Bank.All.Select(c => c.Name).Distinct().Count());
        Assert.NotEmpty(Bank.Loops);
        Assert.All(Bank.Loops, l => Assert.Contains(l, Bank.All));
    }

    [Fact]
    public void One_shots_start_and_end_on_silence_so_starting_or_cutting_them_never_clicks()
    {
        foreach (var clip in Bank.All.Except(Bank.Loops))
        {
            var s = clip.Samples;
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"'{clip.Name}' starts at {s[0]:0.0000} and ends at {s[^1]:0.0000}");
        }
    }

    [Fact]
    public void Loops_run_from_their_end_into_their_start_without_a_click_or_a_jump_in_level()
    {
        foreach (var clip in Bank.Loops)
        {
            var s = clip.Samples;
            // The step across the seam must look like any other step of the sound.
            double sum = 0;
            // Sums the squared steps between neighbouring samples; the root of their mean is the
            // typical step. The sum is in double so that small terms are not lost over a long
            // clip.
            for (int i = 1; i < s.Length; i++) sum += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
            float typicalStep = (float)Math.Sqrt(sum / (s.Length - 1));
            float seam = MathF.Abs(s[0] - s[^1]);
            // The seam may be three times the typical step, plus a little for very quiet loops.
            // With a typical step of 0.02 the limit is 0.061.
            Assert.True(seam <= 3f * typicalStep + 1e-3f, $"'{clip.Name}' jumps by {seam:0.0000} at its seam; its steps are typically {typicalStep:0.0000}");
            // A fiftieth of a second, 20 ms, at each end of the loop.
            int w = AudioClip.SampleRate / 50;
            float head = Synth.Rms(s[..w]), tail = Synth.Rms(s[^w..]);
            // The difference may be 35 percent of the louder end plus 0.01. With 0.20 and 0.30 it
            // is 0.10 against a limit of 0.115 and passes; with 0.20 and 0.35 it is 0.15 against
            // 0.1325 and fails.
            Assert.True(MathF.Abs(head - tail) <= 0.35f * MathF.Max(head, tail) + 0.01f, $"'{clip.Name}' is {tail:0.000} loud before its seam and {head:0.000} after");
        }
    }

    [Fact]
    public void Making_the_bank_again_gives_the_very_same_samples()
    {
        var again = SoundBank.Create();
        Assert.Equal(Bank.All.Count, again.All.Count);
        for (int i = 0; i < Bank.All.Count; i++)
        {
            var a = Bank.All[i];
            var b = again.All[i];
            Assert.Equal(a.Name, b.Name);
            // Samples are compared exactly, without a tolerance, so any unseeded randomness in the
            // synthesis would fail here.
            Assert.True(a.Samples.SequenceEqual(b.Samples), $"'{a.Name}' came out different the second time");
        }
    }

    public static TheoryData<string> Damage() => new() { "flipped byte", "truncated", "empty", "garbage", "another build's" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_kept_bank_reads_back_the_same_samples_and_a_damaged_one_is_made_again(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("sounds").FullName;
        try
        {
            string path = SoundCache.PathOf(folder, SoundBank.CacheKey);
            // The first call fills the folder, and the Read below proves the file is there. The
            // second call then runs with a readable file in place and must give the same bank.
            SoundBank.Create(folder);
            Assert.NotNull(SoundCache.Read(folder, SoundBank.CacheKey));
            AssertSameAs(Bank, SoundBank.Create(folder));

            var bytes = File.ReadAllBytes(path);
            switch (damage)
            {
                // Changes one bit and leaves the length alone, so the damage cannot be noticed
                // from the file size.
                case "flipped byte": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
                case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]); break;
                case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
                case "garbage": File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(new string('x', 5000))); break;
                case "another build's":
                    // A file under this build's name that another build wrote: its key inside differs.
                    File.Delete(path);
                    // ToDictionary throws on a repeated key, so this relies on the clip names
                    // being unique.
                    SoundCache.Write(folder, "0123456789abcdef", SoundBank.Create().All.ToDictionary(c => c.Name, c => new[] { c }));
                    // Move does not overwrite, which is why the old file was deleted first.
                    File.Move(SoundCache.PathOf(folder, "0123456789abcdef"), path);
                    break;
            }
            // The refusal has to be checked before Create runs, because Create writes a good file
            // again.
            Assert.Null(SoundCache.Read(folder, SoundBank.CacheKey));
            AssertSameAs(Bank, SoundBank.Create(folder));
            // ... and the file is whole again, the only one there.
            Assert.NotNull(SoundCache.Read(folder, SoundBank.CacheKey));
            // An exact match on the folder's contents also catches temporary files left behind.
            Assert.Equal(new[] { path }, Directory.GetFiles(folder));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Compares names, order and exact samples, and checks the loops by name, since their samples
    /// are already covered as part of the whole bank.
    /// </summary>
    private static void AssertSameAs(SoundBank expected, SoundBank actual)
    {
        Assert.Equal(expected.All.Select(c => c.Name), actual.All.Select(c => c.Name));
        for (int i = 0; i < expected.All.Count; i++)
            Assert.True(expected.All[i].Samples.SequenceEqual(actual.All[i].Samples), $"'{expected.All[i].Name}' differs");
        Assert.Equal(expected.Loops.Select(c => c.Name), actual.Loops.Select(c => c.Name));
    }

    /// <summary>Share of a clip's energy below <paramref name="hz"/>, split with a two-pole low-pass.</summary>
    private static float EnergyBelow(AudioClip clip, float hz)
    {
        var all = clip.Samples.ToArray();
        // The filter works on a copy, so the unfiltered samples remain for the total energy.
        var low = all.Copy().LowPass2(hz);
        double e = 0, el = 0;
        for (int i = 0; i < all.Length; i++) { e += all[i] * (double)all[i]; el += low[i] * (double)low[i]; }
        // A silent clip has no energy to share out, so it gives 0 and avoids dividing by zero.
        return e > 0 ? (float)(el / e) : 0f;
    }

    [Fact]
    public void Thuds_are_low_and_interface_sounds_bright()
    {
        foreach (var c in Bank.Punch.Append(Bank.BluntHit).Append(Bank.Explosion))
            Assert.True(EnergyBelow(c, 300f) > 0.5f, $"'{c.Name}' has only {EnergyBelow(c, 300f):P0} of its energy below 300 Hz; a thud should be mostly low");
        foreach (var c in Bank.Notification.Take(4).Append(Bank.ButtonClick).Append(Bank.Heal))
            Assert.True(EnergyBelow(c, 250f) < 0.15f, $"'{c.Name}' has {EnergyBelow(c, 250f):P0} of its energy below 250 Hz; a chime or click should be bright");
        // (The refusal, notification 4, is low on purpose: it should not sound like a reward.)
        // Voices sit in the speaking range: little deep rumble and little hiss.
        foreach (var c in Bank.Jump.Concat(Bank.HurtLight).Concat(Bank.HurtStrong))
        {
            // The share above 4 kHz is what remains after the share below it: 0.9 below leaves 0.1
            // above.
            float below = EnergyBelow(c, 120f), above = 1f - EnergyBelow(c, 4000f);
            Assert.True(below < 0.2f && above < 0.2f, $"'{c.Name}' has {below:P0} below 120 Hz and {above:P0} above 4 kHz");
        }
    }

    [Fact]
    public void The_wav_export_holds_the_clip_as_16_bit_mono()
    {
        var clip = Bank.ButtonClick;
        var bytes = WavFile.Encode(clip);
        // A 44-byte header and two bytes per sample: 1000 samples make 2044 bytes.
        Assert.Equal(44 + clip.SampleCount * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // In a standard WAV header the channel count is at byte 22 and the sample rate at byte 24.
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(AudioClip.SampleRate, BitConverter.ToInt32(bytes, 24));
        int loudest = 0;
        // Widened to int before Abs, since the absolute value of -32768 does not fit in a short
        // and would throw.
        for (int i = 0; i < clip.SampleCount; i++) loudest = Math.Max(loudest, Math.Abs((int)BitConverter.ToInt16(bytes, 44 + i * 2)));
        // Full scale is 32767, so one 16-bit step is about 0.00003 and the tolerance of 0.001
        // easily covers rounding.
        Assert.InRange(loudest / 32767f, clip.Peak - 1e-3f, clip.Peak + 1e-3f);
    }
}
