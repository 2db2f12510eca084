/*
 * Checks when an AudioSource sounds and for how long, by playing tones of known length and
 * stepping a HeadlessHost in place of real time. Make supplies a host and one source; tests then
 * read IsPlaying, Time and VoiceCount. A source has one main voice, started by Play, and any
 * number of overlapping one-shots up to MaxVoices. Voices run out only as the host steps, but
 * Stop, disabling and deactivating end them at once.
 */
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    private static AudioClip Beep(float seconds) => Synth.Tone(seconds, 440f).ToClip($"beep {seconds}");

    /// <summary>
    /// The source is returned enabled and silent. Without a clip argument it gets a half-second
    /// beep.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Make(AudioClip? clip = null)
    {
        var host = new HeadlessHost(frameTime: Frame);
        var source = new GameObject("speaker").AddComponent(new AudioSource { Clip = clip ?? Beep(0.5f) });
        return (host, source);
    }

    [Fact]
    public void A_played_clip_sounds_for_its_length_and_stop_silences_it_at_once()
    {
        var (host, source) = Make(Beep(0.5f));
        source.Play();
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.45f);
        Assert.True(source.IsPlaying, "still inside the half-second clip");
        // Time moves in whole frames, so the range allows a few frames below the 0.45 s that was
        // run.
        Assert.InRange(source.Time, 0.40f, 0.46f);
        host.RunSeconds(0.1f);
        Assert.False(source.IsPlaying, "the clip has run out");

        source.Play();
        host.RunSeconds(0.1f);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Stop also rewinds: Time reads 0, not the 0.1 s reached.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_restarts_the_main_clip_and_a_looping_one_never_ends()
    {
        var (host, source) = Make(Beep(0.5f));
        source.Play();
        host.RunSeconds(0.3f);
        // Play replaces the main voice instead of adding another, so the count stays at 1. Without
        // the restart, the clip would have run out within the next 0.3 s.
        source.Play();
        Assert.Equal(1, source.VoiceCount);
        host.RunSeconds(0.3f);
        Assert.True(source.IsPlaying, "restarted 0.3 s ago, so 0.2 s remain");

        source.Loop = true;
        source.Play();
        // More than four rounds of the half-second clip. Time must wrap with each round and not
        // keep growing.
        host.RunSeconds(2.1f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var (host, source) = Make(Beep(1f));
        var shot = Beep(0.3f);
        source.Play();
        source.PlayOneShot(shot);
        host.RunSeconds(0.1f);
        source.PlayOneShot(shot);
        Assert.Equal(3, source.VoiceCount);
        source.Play(); // restarting the main clip leaves the one-shots alone
        Assert.Equal(3, source.VoiceCount);
        // Now 0.35 s after the first one-shot and 0.25 s after the second. Each lasts 0.3 s, so
        // only the first has ended.
        host.RunSeconds(0.25f);
        Assert.Equal(2, source.VoiceCount); // the first one-shot ended
        host.RunSeconds(0.1f);
        Assert.Equal(1, source.VoiceCount);

        source.PlayOneShot(null); // a missing sound is skipped
        // Asks for five more than the limit. The count stops at MaxVoices, and the main clip,
        // restarted 0.35 s ago, must not be the voice given up.
        for (int i = 0; i < AudioSource.MaxVoices + 5; i++) source.PlayOneShot(shot);
        Assert.Equal(AudioSource.MaxVoices, source.VoiceCount);
        Assert.InRange(source.Time, 0.3f, 0.4f); // the main clip survived the voice limit
    }

    [Theory]
    [InlineData(0.5f, 1.2f)]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 0.3f)]
    public void Pitch_changes_how_long_a_clip_sounds(float pitch, float expectedSeconds)
    {
        var (host, source) = Make(Beep(0.6f));
        source.Pitch = pitch;
        source.PlayOneShot(source.Clip);
        int frames = 0;
        // The cap of 1000 frames turns a voice that never ends into a failed range check and not a
        // hang.
        while (source.IsPlaying && frames < 1000) { host.StepFrames(1); frames++; }
        // A clip lasts its length divided by the pitch, so 0.6 s at pitch 2 takes 0.3 s. The
        // margin is needed because an ending is noticed only on a frame step.
        Assert.InRange(frames * Frame, expectedSeconds - Frame, expectedSeconds + 2 * Frame);
    }

    [Fact]
    public void Sound_runs_on_the_unscaled_clock_so_it_ends_while_time_is_stopped()
    {
        var (host, source) = Make(Beep(0.2f));
        host.Runtime.Clock.Scale = 0f;
        source.PlayOneShot(source.Clip);
        host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sounds_and_a_disabled_source_stays_silent()
    {
        var (host, source) = Make(Beep(1f));
        source.Play();
        source.PlayOneShot(source.Clip);
        host.StepFrames(2);
        // Silences the main clip and the one-shot together.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Playing on an inactive object is ignored and does not throw.
        source.Play();
        Assert.False(source.IsPlaying);
        source.GameObject.SetActive(true);
        // The object is active again here, so it is the component's own switch that keeps the
        // one-shot silent.
        source.Enabled = false;
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_the_clip_each_time_the_source_is_enabled()
    {
        var host = new HeadlessHost();
        // The clip and PlayOnEnable are set before AddComponent, because adding the component
        // enables it and starts the sound with no frame stepped.
        var source = new GameObject("ambience").AddComponent(new AudioSource { Clip = Beep(1f), PlayOnEnable = true, Loop = true });
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Designer_values_are_copied_and_bad_ones_refused()
    {
        var host = new HeadlessHost();
        var clip = Beep(0.1f);
        var original = new GameObject("voice").AddComponent(new AudioSource
        {
            Clip = clip, Volume = 0.5f, Pitch = 1.3f, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 40f, Loop = true,
        });
        var copy = GameObject.Instantiate(original.GameObject).GetComponent<AudioSource>()!;
        // The copy refers to the same clip object; the samples are not duplicated.
        Assert.Same(clip, copy.Clip);
        Assert.Equal((0.5f, 1.3f, 1f, 2f, 40f, true), (copy.Volume, copy.Pitch, copy.SpatialBlend, copy.MinDistance, copy.MaxDistance, copy.Loop));
        Assert.False(copy.IsPlaying);

        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Pitch = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Pitch = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Volume = float.NaN);
        // Refused because it would fall below the copy's MinDistance of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.MaxDistance = 1f);
        // Too loud a volume is clamped, unlike the values above, which throw.
        copy.Volume = 3f;
        Assert.Equal(1f, copy.Volume);
    }
}
