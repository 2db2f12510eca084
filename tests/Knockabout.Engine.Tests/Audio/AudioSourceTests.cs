using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    private static AudioClip Beep(float seconds) => Synth.Tone(seconds, 440f).ToClip($"beep {seconds}");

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
        Assert.InRange(source.Time, 0.40f, 0.46f);
        host.RunSeconds(0.1f);
        Assert.False(source.IsPlaying, "the clip has run out");

        source.Play();
        host.RunSeconds(0.1f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Play_restarts_the_main_clip_and_a_looping_one_never_ends()
    {
        var (host, source) = Make(Beep(0.5f));
        source.Play();
        host.RunSeconds(0.3f);
        source.Play();
        Assert.Equal(1, source.VoiceCount);
        host.RunSeconds(0.3f);
        Assert.True(source.IsPlaying, "restarted 0.3 s ago, so 0.2 s remain");

        source.Loop = true;
        source.Play();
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
        host.RunSeconds(0.25f);
        Assert.Equal(2, source.VoiceCount); // the first one-shot ended
        host.RunSeconds(0.1f);
        Assert.Equal(1, source.VoiceCount);

        source.PlayOneShot(null); // a missing sound is skipped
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
        while (source.IsPlaying && frames < 1000) { host.StepFrames(1); frames++; }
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
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        source.GameObject.SetActive(true);
        source.Enabled = false;
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_the_clip_each_time_the_source_is_enabled()
    {
        var host = new HeadlessHost();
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
        Assert.Same(clip, copy.Clip);
        Assert.Equal((0.5f, 1.3f, 1f, 2f, 40f, true), (copy.Volume, copy.Pitch, copy.SpatialBlend, copy.MinDistance, copy.MaxDistance, copy.Loop));
        Assert.False(copy.IsPlaying);

        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Pitch = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Pitch = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.Volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => copy.MaxDistance = 1f);
        copy.Volume = 3f;
        Assert.Equal(1f, copy.Volume);
    }
}

public sealed class AudioMixerTests
{
    private static (AudioMixer mixer, AudioListener ears) Make(HeadlessHost host)
    {
        var ears = new GameObject("ears").AddComponent(new AudioListener());
        return (AudioMixer.Of(host.Runtime), ears);
    }

    private static AudioSource SourceAt(Vector3 position, float blend)
    {
        var go = new GameObject("source");
        go.Transform.Position = position;
        return go.AddComponent(new AudioSource { SpatialBlend = blend, MinDistance = 1f, MaxDistance = 50f });
    }

    [Fact]
    public void Spatial_sources_fade_with_distance_and_two_dimensional_ones_do_not()
    {
        var host = new HeadlessHost();
        var (mixer, _) = Make(host);
        float last = float.MaxValue;
        foreach (float d in new[] { 0.5f, 1f, 2f, 5f, 20f, 49f })
        {
            mixer.Evaluate(SourceAt(new Vector3(0, 0, d), 1f), out float g, out _);
            Assert.True(g <= last, $"gain at {d} m ({g}) rose above the nearer {last}");
            if (d > 1f) Assert.True(g < last, $"gain at {d} m should fall below {last}");
            last = g;
            mixer.Evaluate(SourceAt(new Vector3(0, 0, d), 0f), out float flat, out float flatPan);
            Assert.Equal(1f, flat);
            Assert.Equal(0f, flatPan);
        }
        mixer.Evaluate(SourceAt(new Vector3(0, 0, 1f), 1f), out float near, out _);
        mixer.Evaluate(SourceAt(new Vector3(0, 0, 60f), 1f), out float beyond, out _);
        Assert.Equal(1f, near);
        Assert.Equal(0f, beyond);
        mixer.Evaluate(SourceAt(new Vector3(0, 0, 10f), 0.5f), out float half, out _);
        Assert.Equal((1f + AudioMixer.DistanceGain(10f, 1f, 50f)) / 2f, half, 1e-5f);
    }

    [Fact]
    public void Pan_follows_the_listeners_right_axis()
    {
        var host = new HeadlessHost();
        var (mixer, ears) = Make(host);
        var right = SourceAt(new Vector3(5, 0, 0), 1f);
        mixer.Evaluate(right, out _, out float pan);
        Assert.Equal(1f, pan, 1e-4f);
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        mixer.Evaluate(right, out _, out pan);
        Assert.Equal(-1f, pan, 1e-4f);
        mixer.Evaluate(SourceAt(new Vector3(0, 0, 5), 1f), out _, out pan);
        Assert.Equal(0f, pan, 1e-4f);
    }

    [Fact]
    public void Listener_volume_zero_mutes_every_source()
    {
        var host = new HeadlessHost();
        var (mixer, _) = Make(host);
        var flat = SourceAt(Vector3.Zero, 0f);
        var spatial = SourceAt(new Vector3(0, 0, 3), 1f);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, mixer.ListenerVolume);
        foreach (var s in new[] { flat, spatial })
        {
            mixer.Evaluate(s, out float g, out _);
            Assert.Equal(0f, g);
        }
        AudioListener.Volume = 1f;
        mixer.Evaluate(flat, out float back, out _);
        Assert.Equal(1f, back);
        AudioListener.Volume = 4f;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.Volume = float.NaN);
    }

    [Fact]
    public void Without_a_listener_spatial_sources_sound_as_flat_ones_and_a_disabled_listener_steps_aside()
    {
        var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        var far = SourceAt(new Vector3(0, 0, 30), 1f);
        mixer.Evaluate(far, out float g, out _);
        Assert.Equal(1f, g);

        var first = new GameObject("ears 1").AddComponent(new AudioListener());
        var second = new GameObject("ears 2").AddComponent(new AudioListener());
        Assert.Same(second, mixer.Listener);
        second.GameObject.SetActive(false);
        Assert.Null(mixer.Listener);
        second.GameObject.SetActive(true);
        Assert.Same(second, mixer.Listener);
        GC.KeepAlive(first);
    }

    [Fact]
    public void Stopped_voices_are_reported_to_an_attached_output_but_finished_ones_are_not()
    {
        var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        var source = SourceAt(Vector3.Zero, 0f);
        var clip = Synth.Tone(0.1f, 300f).ToClip("blip");

        source.PlayOneShot(clip); // no output attached: nothing is kept for it
        source.Stop();
        var stopped = new List<int>();
        mixer.TakeStoppedVoices(stopped);
        Assert.Empty(stopped);

        mixer.OutputAttached = true;
        source.PlayOneShot(clip);
        host.RunSeconds(0.3f); // runs out by itself
        source.PlayOneShot(clip);
        source.Stop();
        mixer.TakeStoppedVoices(stopped);
        Assert.Single(stopped);
    }
}
