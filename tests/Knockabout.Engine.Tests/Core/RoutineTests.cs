/*
 * Checks how routines wait, nest and stop. Make loads a scene with one Waiter and steps a frame,
 * then each test starts routines on it and runs the host for a set time. RunSeconds counts
 * unscaled time, so changing Clock.Scale separates game waits from real ones.
 */
using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Waiter : Behaviour
    {
        public int GameTicks, RealTicks, Nested;
        public bool DelayedCallRan;

        /// <summary>
        /// The counter rises after the wait, so a tick stands for one completed half second.
        /// </summary>
        public IEnumerator GameClock() { while (true) { yield return Wait.Seconds(0.5f); GameTicks++; } }
        public IEnumerator RealClock() { while (true) { yield return Wait.RealSeconds(0.5f); RealTicks++; } }
        public IEnumerator Outer() { yield return Inner(); Nested = 2; }
        private IEnumerator Inner() { yield return Wait.Seconds(0.1f); Nested = 1; }
    }

    private static (HeadlessHost host, Waiter w) Make(float frameTime = 0.05f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        Waiter? w = null;
        host.Runtime.RegisterScene("S", _ => w = new GameObject("w").AddComponent(new Waiter()));
        host.LoadScene("S");
        host.StepFrames(1);
        return (host, w!);
    }

    [Fact]
    public void Game_waits_halt_at_time_scale_zero_while_real_waits_go_on()
    {
        var (host, w) = Make();
        w.StartRoutine(w.GameClock());
        w.StartRoutine(w.RealClock());
        host.RunSeconds(2f);
        // Two seconds hold four waits of 0.5 s on both clocks while the scale is 1.
        Assert.Equal(4, w.GameTicks);
        Assert.Equal(4, w.RealTicks);

        host.Runtime.Clock.Scale = 0f;
        host.RunSeconds(2f);
        Assert.Equal(4, w.GameTicks);
        Assert.Equal(8, w.RealTicks);

        host.Runtime.Clock.Scale = 1f;
        host.RunSeconds(1f);
        Assert.Equal(6, w.GameTicks);
        Assert.Equal(10, w.RealTicks);
    }

    [Fact]
    public void Half_speed_doubles_game_waits()
    {
        var (host, w) = Make();
        host.Runtime.Clock.Scale = 0.5f;
        w.StartRoutine(w.GameClock());
        host.RunSeconds(2f);
        // Two seconds at half speed are one second of game time, enough for two waits of 0.5 s.
        Assert.Equal(2, w.GameTicks);
    }

    [Fact]
    public void Nested_routines_resume_their_caller()
    {
        var (host, w) = Make();
        w.StartRoutine(w.Outer());
        host.RunSeconds(0.05f);
        Assert.Equal(0, w.Nested);
        host.RunSeconds(0.1f);
        // Inner sets 1 and Outer then overwrites it with 2, so reading 2 proves that the caller
        // went on after the nested wait of 0.1 s.
        Assert.Equal(2, w.Nested);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var (host, w) = Make();
        var r = w.StartRoutine(w.GameClock());
        host.RunSeconds(0.6f);
        w.StopRoutine(r);
        Assert.True(r.IsDone);
        host.RunSeconds(1f);
        // The single tick came at 0.5 s, before the stop at 0.6 s; a routine still running would
        // have added more in the second that followed.
        Assert.Equal(1, w.GameTicks);

        w.StartRoutine(w.GameClock());
        w.Invoke(() => w.DelayedCallRan = true, 0.3f);
        // Both the new routine and the delayed call are still pending here, and destroying their
        // object has to drop them before either falls due.
        EngineObject.Destroy(w.GameObject);
        host.RunSeconds(1f);
        Assert.Equal(1, w.GameTicks);
        Assert.False(w.DelayedCallRan);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Delayed_call_runs_after_its_delay()
    {
        var (host, w) = Make(0.1f);
        // The delay falls between two frames of 0.1 s: not yet due at 0.3 s after three frames,
        // due at 0.4 s after the fourth.
        w.Invoke(() => w.DelayedCallRan = true, 0.35f);
        host.StepFrames(3);
        Assert.False(w.DelayedCallRan);
        host.StepFrames(1);
        Assert.True(w.DelayedCallRan);
    }
}
