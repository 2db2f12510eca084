/*
 * Checks the gain and pan that AudioMixer works out for a source, without any sound device. Tests
 * place sources around a listener and call Evaluate directly, so most need no frame to be stepped.
 * The mixer is looked up from the host's runtime, and the listener volume can be set through
 * either the mixer or the static AudioListener.Volume. The last test covers the list of stopped
 * voices that an attached output collects.
 */
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The listener stays at the origin, so a source's position is also its offset from the ears.
    /// </summary>
    private static (AudioMixer mixer, AudioListener ears) Make(HeadlessHost host)
    {
        var ears = new GameObject("ears").AddComponent(new AudioListener());
        return (AudioMixer.Of(host.Runtime), ears);
    }

    /// <summary>
    /// With these limits a fully spatial source plays at full level up to 1 m and is silent at 60
    /// m. A blend of 0 ignores distance.
    /// </summary>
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
            // 0.5 m and 1 m both lie within MinDistance and share the full gain, so a strict fall
            // is expected only beyond 1 m.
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
        // The blend mixes linearly: half of the flat gain of 1 plus half of the distance gain at
        // 10 m.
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
        // Half a turn about y points the listener's right axis along -x, so the unmoved source
        // changes sides.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        mixer.Evaluate(right, out _, out pan);
        Assert.Equal(-1f, pan, 1e-4f);
        // A source on the z axis has no sideways part, whichever way the half turn left the
        // listener facing.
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
        // Set through the static property and read back through the mixer, which shows that both
        // reach the same value.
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
        // Too large a volume is clamped to 1, while NaN is refused with an exception.
        AudioListener.Volume = 4f;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.Volume = float.NaN);
    }

    [Fact]
    public void Master_and_group_volumes_multiply_each_sources_level_and_the_mute_stays_on_top()
    {
        var host = new HeadlessHost();
        var (mixer, _) = Make(host);
        // Left in its default group, which the 0.4 set for Effects below must reach.
        var world = SourceAt(Vector3.Zero, 0f);
        var click = SourceAt(Vector3.Zero, 0f);
        click.Group = AudioGroup.Interface;
        click.Volume = 0.8f;

        mixer.MasterVolume = 0.5f;
        mixer.SetGroupVolume(AudioGroup.Effects, 0.4f);
        mixer.SetGroupVolume(AudioGroup.Interface, 1f);
        mixer.Evaluate(world, out float g, out _);
        Assert.Equal(0.5f * 0.4f, g, 1e-6f);
        mixer.Evaluate(click, out g, out _);
        // Source 0.8 × group 1 × master 0.5 = 0.4. The Effects volume plays no part.
        Assert.Equal(0.8f * 0.5f, g, 1e-6f);

        // The mute is the listener volume: it silences whatever the sliders say, and unmuting brings them back.
        mixer.ListenerVolume = 0f;
        mixer.Evaluate(click, out g, out _);
        Assert.Equal(0f, g);
        mixer.ListenerVolume = 1f;
        // Clamped to 1, the level the group already had, so the click returns to exactly 0.4 after
        // the mute.
        mixer.SetGroupVolume(AudioGroup.Interface, 7f);
        Assert.Equal(1f, mixer.GroupVolume(AudioGroup.Interface));
        mixer.Evaluate(click, out g, out _);
        Assert.Equal(0.4f, g, 1e-6f);
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.MasterVolume = float.NaN);

        // A copy made from a template keeps its group.
        var copy = GameObject.Instantiate(click.GameObject).GetComponent<AudioSource>()!;
        Assert.Equal(AudioGroup.Interface, copy.Group);
    }

    [Fact]
    public void Without_a_listener_spatial_sources_sound_as_flat_ones_and_a_disabled_listener_steps_aside()
    {
        var host = new HeadlessHost();
        var mixer = AudioMixer.Of(host.Runtime);
        // At 30 m a listener would hear this source faded. With none to measure from, it plays at
        // full gain.
        var far = SourceAt(new Vector3(0, 0, 30), 1f);
        mixer.Evaluate(far, out float g, out _);
        Assert.Equal(1f, g);

        var first = new GameObject("ears 1").AddComponent(new AudioListener());
        var second = new GameObject("ears 2").AddComponent(new AudioListener());
        // The listener added last is the one in use.
        Assert.Same(second, mixer.Listener);
        // The older listener is still active but does not take over: the mixer reports none until
        // the second one is switched on again.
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
        // Fills the caller's list, so the same list can be passed again later.
        mixer.TakeStoppedVoices(stopped);
        Assert.Empty(stopped);

        mixer.OutputAttached = true;
        source.PlayOneShot(clip);
        // The clip lasts 0.1 s, so this voice ends without a Stop and must not be reported.
        host.RunSeconds(0.3f); // runs out by itself
        source.PlayOneShot(clip);
        source.Stop();
        mixer.TakeStoppedVoices(stopped);
        // The one entry is the second shot, cut off by Stop before any frame was stepped.
        Assert.Single(stopped);
    }
}
