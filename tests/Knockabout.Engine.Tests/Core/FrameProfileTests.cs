using System.Diagnostics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Core;

public sealed class FrameProfileTests
{
    /// <summary>Keeps the thread busy for a set time in its hook, so its share of the frame is known.</summary>
    private sealed class Busy : Behaviour
    {
        public double UpdateMs, PhysicsMs;
        protected override void Update() => Spin(UpdateMs);
        protected override void PhysicsUpdate() => Spin(PhysicsMs);
    }

    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class SlowSystem : ISceneSystem
    {
        public void Attach(Scene scene) { }
        public void PhysicsStep(float step) => Spin(1.0);
    }

    private static void Spin(double ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalMilliseconds < ms) { }
    }

    private static (HeadlessHost host, FrameProfile profile) Arena(double updateMs, double physicsMs)
    {
        // Frames of a physics step each, so every frame runs both hooks and the system once.
        var host = new HeadlessHost(frameTime: 0.02f);
        host.Runtime.RegisterScene("Arena", scene =>
        {
            scene.AddSystem(new SlowSystem());
            new GameObject("busy").AddComponent(new Busy { UpdateMs = updateMs, PhysicsMs = physicsMs });
            new GameObject("idle").AddComponent(new Idle());
        });
        host.LoadScene("Arena");
        host.StepFrames(2);
        var profile = new FrameProfile();
        host.Runtime.Profile = profile;
        return (host, profile);
    }

    [Fact]
    public void A_behaviour_type_gets_the_time_of_all_its_hooks_and_a_system_its_steps()
    {
        var (host, profile) = Arena(updateMs: 1.0, physicsMs: 2.0);
        host.StepFrames(10);
        Assert.Equal(10, profile.Frames);
        // 10 frames of 1 + 2 ms in the busy hooks and 1 ms in the system's step (a busy machine only
        // adds time); the idle behaviour's row stays far below.
        Assert.True(profile.Milliseconds(typeof(Busy)) >= 30.0, $"busy: {profile.Milliseconds(typeof(Busy))} ms");
        Assert.True(profile.Milliseconds(typeof(SlowSystem)) >= 10.0, $"system: {profile.Milliseconds(typeof(SlowSystem))} ms");
        Assert.True(profile.Milliseconds(typeof(Idle)) < 10.0, $"idle: {profile.Milliseconds(typeof(Idle))} ms");
        var busy = profile.Rows().Single(r => r.Name == nameof(Busy));
        Assert.Equal(20, busy.Calls);
    }

    [Fact]
    public void Nothing_is_counted_once_the_profile_is_taken_off_and_a_reset_empties_the_rows()
    {
        var (host, profile) = Arena(updateMs: 0.5, physicsMs: 0.0);
        host.StepFrames(3);
        double before = profile.Milliseconds(typeof(Busy));
        Assert.True(before > 1.0, $"the busy hook was not timed ({before} ms)");
        host.Runtime.Profile = null;
        host.StepFrames(3);
        Assert.Equal(before, profile.Milliseconds(typeof(Busy)));
        Assert.Equal(3, profile.Frames);
        profile.Reset();
        Assert.Equal(0, profile.Frames);
        Assert.All(profile.Rows(), r => Assert.Equal(0.0, r.Milliseconds));
        Assert.Equal(0.0, profile.Milliseconds("never seen"));
    }
}
