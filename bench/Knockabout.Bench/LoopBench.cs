/*
 * Times the headless loop over 1,000 components that do almost nothing, so the result is close to
 * the bare cost of calling them. Run loads the scene, warms it up, then steps the runtime directly
 * for 3000 frames to get a separate time for each.
 */
using System.Diagnostics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;

namespace Knockabout.Bench;

/// <summary>Frame cost of the headless loop with many idle behaviours.</summary>
public sealed class LoopBench : IBenchmark
{
    public string Name => "loop";
    public string Description => "headless frame cost with 1,000 idle components";

    private sealed class Idle : Behaviour
    {
        public float Value;
        /// <summary>
        /// Both overrides do one trivial addition, so each component takes part in the frame pass
        /// and the physics pass.
        /// </summary>
        protected override void Update() => Value += 1f;
        protected override void PhysicsUpdate() => Value -= 0.5f;
    }

    public void Run(string[] args)
    {
        var host = new HeadlessHost(seed: 1);
        host.Runtime.RegisterScene("Idle", _ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("idle" + i).AddComponent(new Idle());
        });
        host.LoadScene("Idle");
        host.StepFrames(120); // warm up
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 3000; i++)
        {
            sw.Restart();
            host.Runtime.Step(host.FrameTime);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (median, p99, worst, mean) = Stats.Summarise(times);
        // The times are in milliseconds, so × 1000 prints microseconds.
        Console.WriteLine($"frames 3000  median {median * 1000:F1} us  p99 {p99 * 1000:F1} us  worst {worst * 1000:F1} us  mean {mean * 1000:F1} us");
    }
}
