/*
 * Measures three separate costs: a frame of the effects system, the birth of a single particle,
 * and a preference save to disk. Run fills a headless scene with emitters and trails, warms it up
 * for 120 frames, then calls the effects system directly so that only its work is timed. The birth
 * test reuses an emitter of that scene and changes its limit and contents, so it has to come after
 * the frame figures and the live count. One stopwatch serves all three parts.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;

namespace Knockabout.Bench;

/// <summary>Simulation cost of a match's worth of effects: looping emitters, hit bursts and weapon trails.</summary>
public sealed class EffectsBench : IBenchmark
{
    public string Name => "effects";
    public string Description => "effects simulation per frame: 10 looping emitters, 10 hit bursts, 20 moving trails";

    public void Run(string[] args)
    {
        var host = new HeadlessHost(seed: 1);
        var bursts = new List<ParticleEmitter>();
        var trails = new List<Trail>();
        // The callback fills both lists when the scene loads, so they are empty until LoadScene
        // has run.
        host.Runtime.RegisterScene("Fx", _ =>
        {
            for (int i = 0; i < 10; i++)
                new GameObject("smoke" + i).AddComponent(new ParticleEmitter { Rate = 20f, Looping = true, BurstCount = 0, GravityScale = -0.2f, LifetimeMin = 1f, LifetimeMax = 2f });
            for (int i = 0; i < 10; i++)
                bursts.Add(new GameObject("hit" + i).AddComponent(new ParticleEmitter { BurstCount = 30, Shape = EmitterShape.Sphere, Drag = 2f, GravityScale = 1f, LifetimeMin = 0.4f, LifetimeMax = 0.8f }));
            for (int i = 0; i < 20; i++)
                trails.Add(new GameObject("blade" + i).AddComponent(new Trail()));
        });
        host.LoadScene("Fx");
        var system = host.Runtime.ActiveScene.FindSystem<EffectsSystem>()!;
        host.StepFrames(120);
        var times = new List<double>();
        var sw = new Stopwatch();
        long allocated = 0;
        int live = 0;
        for (int f = 0; f < 3000; f++)
        {
            // Restarts all ten bursts on frames 0, 30, 60 and so on, which makes 100 burst frames
            // of 10 × 30 = 300 new particles.
            if (f % 30 == 0) foreach (var b in bursts) { b.Stop(); b.Play(); }
            // Moves each blade round a circle of radius 2 by 0.2 radians a frame, about 0.4 units,
            // with i as its phase offset. This is done before the clock starts, so the cost of
            // moving is not counted.
            for (int i = 0; i < trails.Count; i++) trails[i].Transform.Position = new Vector3(MathF.Sin(f * 0.2f + i) * 2f, 1f, MathF.Cos(f * 0.2f + i) * 2f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            system.Frame(host.FrameTime);
            double ms = sw.Elapsed.TotalMilliseconds;
            long got = GC.GetAllocatedBytesForCurrentThread() - before;
            // Stored only after both readings, so growth of the list shows up in neither the time
            // nor the allocated bytes.
            times.Add(ms);
            if (got > 0 && args.Contains("--trace")) Console.WriteLine($"frame {f}: {got} B");
            allocated += got;
            // The effects system has already been given this frame's time, so the runtime is
            // stepped with zero, outside the measured span.
            host.Runtime.Step(0f);
        }
        foreach (var e in system.Emitters) live += e.ParticleCount;
        var burstFrames = new List<double>();
        // Picks the frames on which the bursts restarted; this stride must stay equal to the 30 in
        // the loop above.
        for (int f = 0; f < times.Count; f += 30) burstFrames.Add(times[f]);
        var (bm, _, _, _) = Stats.Summarise(burstFrames);
        var (median, p99, worst, mean) = Stats.Summarise(times);
        Console.WriteLine($"burst frames (300 new particles) median {bm * 1000:F1} us");
        Console.WriteLine($"frames 3000  live particles {live}  median {median * 1000:F1} us  p99 {p99 * 1000:F1} us  worst {worst * 1000:F1} us  mean {mean * 1000:F1} us  allocated {allocated} B");

        // Births alone: one emitter bursting again and again.
        var one = bursts[0];
        one.MaxParticles = 1000;
        sw.Restart();
        // Clear empties the emitter so that each Emit(1000) starts from none. The divisor below is
        // 2000 × 1000 births, and the time of the Clear calls is part of the result.
        for (int i = 0; i < 2000; i++) { one.Clear(); one.Emit(1000); }
        Console.WriteLine($"birth of one particle {sw.Elapsed.TotalMilliseconds * 1000.0 / 2_000_000:F3} us");

        // What one save costs the game thread when a value changed: temporary file, flush to disk, rename.
        string dir = Path.Combine(Path.GetTempPath(), "knockabout-bench-prefs-" + Environment.ProcessId);
        using (var store = new FilePreferenceStore(dir))
        {
            for (int i = 0; i < 150; i++) store.SetInt("weaponUnlock" + i, i % 2);
            var saves = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                // A different value on each pass gives every save a change to write. With the 150
                // keys above, this one makes the 151 reported.
                store.SetInt("gemCount", i);
                sw.Restart();
                store.Save();
                saves.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Here sw2 is the worst save time, not a stopwatch.
            var (sm, sp, sw2, _) = Stats.Summarise(saves);
            Console.WriteLine($"prefs save of 151 keys  median {sm:F2} ms  p99 {sp:F2} ms  worst {sw2:F2} ms");
        }
        // Runs after the using block, so the store is disposed before its folder goes.
        Directory.Delete(dir, recursive: true);
    }
}
