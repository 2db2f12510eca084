/*
 * Checks the particle emitter and, in two tests, the trail: how many particles exist, how long,
 * where they are, and how settings are copied. HostWith builds a scene in a headless host and One
 * puts a single emitter in it; tests then run frames and read ParticleCount, IsEmitting and
 * IsAlive. IsEmitting covers the emission cycle, while IsAlive also stays true as long as
 * particles remain. Most tests set the minimum and maximum of a setting to the same value, which
 * takes chance out of the expected result.
 */
using System.Numerics;
using System.Reflection;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Effects;

public sealed class ParticleEmitterTests
{
    private static HeadlessHost HostWith(Action<Scene> build, int seed = 5)
    {
        var host = new HeadlessHost(seed);
        host.Runtime.RegisterScene("Fx", build);
        host.LoadScene("Fx");
        return host;
    }

    /// <summary>
    /// The settings object is itself attached as the component. The callback has run by the time
    /// HostWith returns, so fx is set.
    /// </summary>
    private static (HeadlessHost host, ParticleEmitter fx) One(ParticleEmitter settings, int seed = 5)
    {
        ParticleEmitter? fx = null;
        var host = HostWith(_ => fx = new GameObject("fx").AddComponent(settings), seed);
        return (host, fx!);
    }

    [Fact]
    public void A_burst_gives_its_count_lives_its_lifetime_and_then_is_no_longer_alive()
    {
        var (host, fx) = One(new ParticleEmitter { BurstCount = 12, LifetimeMin = 0.5f, LifetimeMax = 0.5f, Duration = 0.1f });
        Assert.True(fx.IsAlive, "a playing emitter is alive before its first particle");
        host.StepFrames(1);
        Assert.Equal(12, fx.ParticleCount);
        // One frame plus 0.35 s stays short of the 0.5 s lifetime, and another 0.2 s passes it.
        // The cycle of 0.1 s ends long before, which separates IsEmitting from IsAlive.
        host.RunSeconds(0.35f);
        Assert.Equal(12, fx.ParticleCount);
        Assert.False(fx.IsEmitting, "a cycle of 0.1 s is over");
        Assert.True(fx.IsAlive);
        host.RunSeconds(0.2f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    /// <summary>
    /// Particles outlive each run, so the counts simply add up. Looping with a duration of 0.5 s
    /// for 1.6 s starts cycles at 0, 0.5, 1.0 and 1.5 s: 4 × 5 = 20. A burst of 20 under a limit of
    /// 8 leaves 8. A burst of 4 plus 10 per second for one second gives 14, with one either way
    /// allowed for frame rounding.
    /// </summary>
    [Theory]
    // burst, rate, duration, looping, limit, seconds run, expected particles (all live 10 s)
    [InlineData(12, 0f, 1f, false, 200, 2f, 12, 12)]
    [InlineData(0, 30f, 1f, false, 200, 2f, 29, 31)]
    [InlineData(5, 0f, 0.5f, true, 200, 1.6f, 20, 20)]
    [InlineData(20, 0f, 1f, false, 8, 1.2f, 8, 8)]
    [InlineData(4, 10f, 1f, false, 200, 3f, 13, 15)]
    public void Bursts_rates_cycles_and_the_particle_limit_add_up(int burst, float rate, float duration, bool looping, int limit, float seconds, int min, int max)
    {
        var (host, fx) = One(new ParticleEmitter
        {
            BurstCount = burst, Rate = rate, Duration = duration, Looping = looping, MaxParticles = limit,
            LifetimeMin = 10f, LifetimeMax = 10f,
        });
        host.RunSeconds(seconds);
        Assert.InRange(fx.ParticleCount, min, max);
        // Each run lasts longer than its cycle, so only a looping emitter is still emitting at the
        // end.
        Assert.Equal(looping, fx.IsEmitting);
    }

    [Fact]
    public void Stop_lets_particles_run_out_while_clear_removes_them_and_play_does_not_burst_twice()
    {
        var (host, fx) = One(new ParticleEmitter { BurstCount = 6, Rate = 20f, Looping = true, LifetimeMin = 0.3f, LifetimeMax = 0.3f });
        host.StepFrames(1);
        fx.Play(); // already emitting: no second burst
        host.StepFrames(1);
        // Two frames at 20 per second add at most one particle to the burst of 6; a second burst
        // would have brought the count to 12 or more.
        Assert.InRange(fx.ParticleCount, 6, 7);

        fx.Stop();
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsAlive, "stopped particles live on");
        // Longer than the 0.3 s lifetime, so the particles left after Stop have run out.
        host.RunSeconds(0.4f);
        Assert.False(fx.IsAlive);

        // After a stop, Play begins a new cycle, and with it a new burst.
        fx.Play();
        host.StepFrames(2);
        Assert.True(fx.ParticleCount >= 6);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsAlive, "clearing does not stop the emission");
        // With clear set, emission and particles end together, so the emitter is no longer alive
        // at once, without a frame in between.
        fx.Stop(clear: true);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Reactivating_replays_the_effect_where_the_object_was_moved_that_frame()
    {
        // Zero speed keeps the particles where they were born, so their position tells where the
        // emitter stood at the burst. Cycle and lifetime together end within 0.3 s, before the
        // first check at 0.5 s.
        var (host, fx) = One(new ParticleEmitter { BurstCount = 5, Duration = 0.1f, SpeedMin = 0f, SpeedMax = 0f, LifetimeMin = 0.2f, LifetimeMax = 0.2f });
        host.RunSeconds(0.5f);
        Assert.False(fx.IsAlive);
        fx.GameObject.SetActive(false);

        // As a hit effect is reused: activate the kept instance, then move it to the hit.
        fx.GameObject.SetActive(true);
        // The move comes after the activation, so the burst has to wait for the frame; one
        // released inside SetActive would appear at the old place.
        fx.Transform.Position = new Vector3(4f, 1f, -2f);
        host.StepFrames(1);
        Assert.Equal(5, fx.ParticleCount);
        foreach (var p in fx.Particles) Assert.Equal(new Vector3(4f, 1f, -2f), fx.WorldPositionOf(p));

        fx.GameObject.SetActive(false);
        // Deactivation drops the particles immediately; no frame is stepped before this check.
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_emitted_until_played()
    {
        var (host, fx) = One(new ParticleEmitter { PlayOnAwake = false, BurstCount = 3 });
        host.RunSeconds(0.5f);
        Assert.False(fx.IsAlive);
        fx.Play();
        host.StepFrames(1);
        Assert.Equal(3, fx.ParticleCount);
    }

    [Fact]
    public void World_particles_stay_behind_local_ones_follow_and_gravity_pulls_down()
    {
        ParticleEmitter? world = null, local = null;
        var host = HostWith(_ =>
        {
            // With no starting speed, gravity is the only thing that moves this particle. Its
            // emitter is moved away after the burst, as is the local one's.
            world = new GameObject("world").AddComponent(new ParticleEmitter { BurstCount = 1, SpeedMin = 0f, SpeedMax = 0f, GravityScale = 1f, LifetimeMin = 5f, LifetimeMax = 5f });
            local = new GameObject("local").AddComponent(new ParticleEmitter { BurstCount = 1, SpeedMin = 0f, SpeedMax = 0f, Space = SimulationSpace.Local, LifetimeMin = 5f, LifetimeMax = 5f });
        });
        host.StepFrames(1);
        world!.Transform.Position = new Vector3(10f, 0f, 0f);
        local!.Transform.Position = new Vector3(0f, 0f, 10f);
        host.RunSeconds(0.5f);

        var w = world.WorldPositionOf(world.Particles[0]);
        // The emitter now stands at x = 10, but a particle in world space keeps the x it was born
        // with.
        Assert.Equal(0f, w.X, 3);
        // With g near 9.8 this is about 1.2 units down; the margin leaves room for the error of
        // moving in frame-sized steps.
        Assert.InRange(w.Y, -1.4f, -1.1f); // about ½ g t² after half a second
        Assert.Equal(new Vector3(0f, 0f, 10f), local.WorldPositionOf(local.Particles[0]));
    }

    [Fact]
    public void Particles_hold_still_while_the_game_is_paused()
    {
        var (host, fx) = One(new ParticleEmitter { BurstCount = 4, LifetimeMin = 0.5f, LifetimeMax = 0.5f });
        host.StepFrames(1);
        var before = fx.WorldPositionOf(fx.Particles[0]);
        host.Runtime.Clock.Scale = 0f;
        // Two seconds are four times the particles' lifetime, so ageing by real time would have
        // removed them.
        host.RunSeconds(2f);
        Assert.Equal(4, fx.ParticleCount);
        Assert.Equal(before, fx.WorldPositionOf(fx.Particles[0]));
    }

    [Fact]
    public void Cone_particles_leave_within_the_cone_and_size_and_colour_follow_their_curves()
    {
        var (host, fx) = One(new ParticleEmitter
        {
            BurstCount = 100, ConeAngle = 20f, Direction = Vector3.UnitX, SpeedMin = 2f, SpeedMax = 3f,
            SizeMin = 0.4f, SizeMax = 0.4f, SizeOverLife = LifeCurve.Shrink, StartColor = Color.Red, LifetimeMin = 1f, LifetimeMax = 1f,
        });
        fx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // object's +X now points to world -Z
        host.StepFrames(1);
        // Half of the one-second lifetime: the shrinking size should be near 0.4 × 0.5 = 0.2 and
        // the alpha near one half.
        host.RunSeconds(0.5f);
        foreach (var p in fx.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            // The dot product of two unit vectors is the cosine of the angle between them, and a
            // cosine falls as the angle grows, so "at least" means "inside the cone". The extra
            // half degree absorbs rounding.
            Assert.True(Vector3.Dot(dir, -Vector3.UnitZ) >= MathF.Cos(20.5f * MathF.PI / 180f), $"direction {dir} is outside the cone");
            Assert.InRange(p.Velocity.Length(), 2f, 3f);
            Assert.InRange(fx.SizeOf(p), 0.19f, 0.21f);
            var c = fx.ColorOf(p);
            // The colour fades through its alpha alone; red stays at full strength.
            Assert.Equal(1f, c.R, 3);
            Assert.InRange(c.A, 0.45f, 0.55f);
        }
    }

    /// <summary>
    /// Runs a fresh host with the given seed and returns the particle positions after 0.3 s, in
    /// store order. Sphere placement depends on random draws, so the array serves as a fingerprint
    /// of the seed.
    /// </summary>
    private static Vector3[] Run(int seed)
    {
        var (host, fx) = One(new ParticleEmitter { BurstCount = 30, Shape = EmitterShape.Sphere, Radius = 0.5f }, seed);
        host.RunSeconds(0.3f);
        var result = new Vector3[fx.ParticleCount];
        for (int i = 0; i < result.Length; i++) result[i] = fx.Particles[i].Position;
        return result;
    }

    [Fact]
    public void Effects_repeat_with_the_seed_and_leave_the_games_random_sequence_alone()
    {
        // Arrays are compared element by element, so the same seed must give exactly the same
        // positions, not just similar ones.
        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));

        var plain = HostWith(_ => { });
        var (withFx, _) = One(new ParticleEmitter { Rate = 100f, Looping = true });
        plain.RunSeconds(1f);
        withFx.RunSeconds(1f);
        // Both hosts have the same seed, and one has emitted about a hundred particles. The next
        // game draw matches only if the effects take their random numbers from somewhere other
        // than Runtime.Random.
        Assert.Equal(plain.Runtime.Random.Range(0, 1_000_000), withFx.Runtime.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void A_running_emitter_and_trail_allocate_nothing_frame_to_frame()
    {
        ParticleEmitter? fx = null;
        Trail? trail = null;
        var host = HostWith(_ =>
        {
            // The rate, burst, gravity and drag keep several parts of the simulation busy, and a
            // minimum vertex distance of 0 lets the trail take a point for even the smallest move.
            fx = new GameObject("fx").AddComponent(new ParticleEmitter { Rate = 200f, Looping = true, BurstCount = 50, GravityScale = 1f, Drag = 0.5f });
            trail = new GameObject("trail").AddComponent(new Trail { MinVertexDistance = 0f });
        });
        host.RunSeconds(2f); // the stores fill up
        // The system is driven directly from here on, so the measurement leaves out what the rest
        // of a host frame allocates.
        var system = host.Runtime.ActiveScene.FindSystem<EffectsSystem>()!;
        // One pass first, so that the code being measured has been compiled at its final tier.
        for (int i = 0; i < 300; i++)
        {
            trail!.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            system.Frame(1f / 60f);
        }
        // Three windows of 300 frames, judged by the quietest: anything allocated per frame comes to
        // 300 × (at least 24 bytes) in every one of them, while a one-off (a store growing when a burst
        // tops every earlier count, the runtime's own work as it recompiles hot code) lands in one window.
        long allocated = long.MaxValue;
        // The index goes on from 300 across the windows, so the trail keeps moving forward and
        // never jumps back.
        for (int window = 0, i = 300; window < 3; window++)
        {
            // This counter covers the current thread, so allocations made on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int end = i + 300; i < end; i++)
            {
                trail!.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
                system.Frame(1f / 60f);
            }
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // An object of 24 bytes per frame would come to 7200 bytes in a window, well over the
        // limit, while 2048 still tolerates a little noise.
        Assert.True(allocated < 2048, $"{allocated} bytes allocated over 300 frames (the quietest of three windows)");
        // Guards against an empty success: an emitter that had stopped would allocate nothing
        // either.
        Assert.True(fx!.ParticleCount > 100);
    }

    [Fact]
    public void Instantiating_an_effect_copies_every_setting_and_templates_do_not_play()
    {
        var host = HostWith(_ => { });
        // A setting left at its default would compare equal even if the copy lost it. When a
        // property is added to the emitter, give it a different value here.
        var source = new ParticleEmitter
        {
            Duration = 2.5f, Looping = true, PlayOnAwake = false, BurstCount = 7, Rate = 3f, LifetimeMin = 0.2f, LifetimeMax = 0.9f,
            SpeedMin = 4f, SpeedMax = 6f, Shape = EmitterShape.Hemisphere, Direction = Vector3.UnitZ, ConeAngle = 40f, Radius = 0.3f,
            GravityScale = 0.5f, Drag = 2f, SizeMin = 0.05f, SizeMax = 0.2f, SizeOverLife = LifeCurve.Pop, StartColor = Color.Yellow,
            ColorOverLife = LifeGradient.Constant, Space = SimulationSpace.Local, Look = ParticleLook.Cube, MaxParticles = 33,
        };
        var sourceTrail = new Trail { Lifetime = 1.5f, StartWidth = 0.3f, EndWidth = 0.1f, StartColor = Color.Red, EndColor = Color.Blue, MinVertexDistance = 0.2f, Emitting = false, MaxPoints = 16 };
        var template = host.Runtime.BuildTemplate("spark", () =>
        {
            var go = new GameObject("spark");
            go.AddComponent(source);
            go.AddComponent(sourceTrail);
            return go;
        });
        host.StepFrames(5);
        Assert.False(source.IsAlive, "a template's emitter is not simulated");

        // The copy is compared as soon as it is made, before any frame could change its settings.
        var copy = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        AssertSameSettings(source, copy.GetComponent<ParticleEmitter>()!);
        AssertSameSettings(sourceTrail, copy.GetComponent<Trail>()!);
    }

    /// <summary>
    /// Walks the public properties of T by reflection, inherited ones included, so a new setting is
    /// compared without touching this method. Properties without a public setter, such as counts
    /// and other running state, are skipped. Equals works on boxed values, so numbers, enums and
    /// vectors are compared by content.
    /// </summary>
    private static void AssertSameSettings<T>(T expected, T actual)
    {
        foreach (var p in typeof(T).GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is { IsPublic: true })
                Assert.True(Equals(p.GetValue(expected), p.GetValue(actual)), $"{typeof(T).Name}.{p.Name} was not copied");
    }

    [Fact]
    public void An_effect_on_a_kept_object_goes_on_after_a_scene_load()
    {
        var host = new HeadlessHost();
        ParticleEmitter? fx = null;
        host.Runtime.RegisterScene("A", _ =>
        {
            var go = new GameObject("kept");
            // With no burst, the count depends on the rate alone.
            fx = go.AddComponent(new ParticleEmitter { Rate = 30f, Looping = true, BurstCount = 0 });
            GameObject.KeepAcrossLoads(go);
        });
        host.Runtime.RegisterScene("B", _ => { });
        host.LoadScene("A");
        host.RunSeconds(0.5f);
        host.LoadScene("B");
        // Removes the particles born in scene A, so those counted below were emitted after the
        // load: 30 per second for 0.5 s is about 15. An emitter forgotten by the new scene would
        // stay at zero.
        fx!.Clear();
        host.RunSeconds(0.5f);
        Assert.InRange(fx.ParticleCount, 13, 16);
    }
}
