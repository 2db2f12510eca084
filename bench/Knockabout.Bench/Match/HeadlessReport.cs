/*
 * Plays seeded matches in the benchmark's own process and prints what their frames cost. Run goes
 * through the stages, first timing a plain match and then repeating it with the profile on, so
 * that profiling does not weigh on the plain figures. RunScale instead holds one stage and varies
 * the number of fighters. Both begin each match with HeadlessMatch.Start, run the start-up frames
 * before the frames they measure, and read the solver's figures only after those frames.
 */
using System.Globalization;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Match;

/// <summary>The headless half of the match benchmark: per stage a timed run, then a profiled run of the same seed beside a bare Jitter2 copy.</summary>
internal static class HeadlessReport
{
    /// <summary>Game seconds after the stage's first frame that count as its start-up.</summary>
    public const float WarmSeconds = 5f;

    /// <summary>
    /// A null quality is passed on to HeadlessMatch.Start as it is, and the level printed is the
    /// one the started match reports. The bare flag decides only whether the profiled match gets
    /// the Jitter2 copy beside it.
    /// </summary>
    public static void Run(List<int> stages, int seed, float seconds, int? quality, bool bare)
    {
        foreach (int stage in stages)
        {
            var m = HeadlessMatch.Start(stage, 10, seed, quality);
            Console.WriteLine($"Stage{stage} headless, 10 fighters, {seconds:F0} s, quality {m.Runtime.App.QualityLevel}, one thread:");
            Console.WriteLine($"  start-up: stage switch to built {m.BuildMs:F0} ms, first stage frame {m.FirstFrameMs:F0} ms");
            int warmFrames = (int)(WarmSeconds / HeadlessMatch.FrameTime);
            // The 1 taken off is the first stage frame, which Start has already run and timed. If
            // a frame were 0.02 s, 120 s would give 6000 - 250 - 1 = 5749 frames. The floor of 1
            // matters when the requested time is no longer than the start-up: the rest is then a
            // single frame, so its summary has a sample.
            int restFrames = Math.Max(1, (int)(seconds / HeadlessMatch.FrameTime) - warmFrames - 1);
            var (warm, _, warmGame, warmWall) = m.Run(warmFrames, profile: false);
            PrintFrames($"  first {WarmSeconds:F0} s", warm, null);
            var (rest, bytes, game, wall) = m.Run(restFrames, profile: false);
            Console.WriteLine($"  {SolverText(m)}");
            PrintFrames("  after start-up", rest, bytes);
            // Milliseconds become seconds here to match the wall times below. This time counts
            // only towards the whole-match speed, so the speed after start-up stays free of
            // loading.
            double startWall = (m.BuildMs + m.FirstFrameMs) / 1000.0;
            Console.WriteLine($"  speed: {game / wall:F1}× real time after start-up, {(game + warmGame) / (wall + warmWall + startWall):F1}× over the whole match from the stage switch ({m.CountFighters()} fighters at the end, {m.Runtime.Exceptions.Count} exceptions)");

            // The same match again with the profile on, and the bare copy stepping beside it.
            var p = HeadlessMatch.Start(stage, 10, seed, quality);
            // The start-up is played again without the profile and its times are dropped, so the
            // mirror is built from a world already in play.
            p.Run(warmFrames, profile: false);
            BareJitterMirror? mirror = null;
            if (bare)
            {
                // The mirror must join the scene before the profiled run, because the comparison
                // below needs the steps it takes during that run.
                mirror = new BareJitterMirror(p.World, p.Runtime);
                p.Runtime.ActiveScene.AddSystem(mirror);
            }
            p.Run(restFrames, profile: true);
            var split = p.SplitPerFrame();
            int steps = p.JitterTime.steps;
            Console.WriteLine(Invariant($"  split per frame (profiled run): physics world {split.Physics:F3} ms (inside the solver's step {split.Solver:F3}), components {split.Components:F3}, navigation {split.Navigation:F3}, effects {split.Effects:F3}, loop {split.Loop:F3}; total {split.Total:F3} ms"));
            Console.WriteLine("  inside the solver, per step: " + string.Join(", ", p.SolverPhases().Select(r => Invariant($"{r.name} {r.ms:F3}"))));
            Console.WriteLine("  heaviest rows: " + string.Join(", ", p.TopRows(8).Select(r => Invariant($"{r.name} {r.ms:F3}"))));
            // Without a step there is nothing to compare, and the division by mirror.Steps below
            // relies on this test.
            if (mirror != null && mirror.Steps > 0)
            {
                double layerMs = p.Profile.Milliseconds(typeof(PhysicsWorld)) / Math.Max(1, steps);
                // Stopwatch ticks become milliseconds per step: at 10,000,000 ticks a second,
                // 50,000 ticks over 10 steps give 0.5 ms. The 1000.0 keeps the division in
                // floating point.
                double bareMs = mirror.BareTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / mirror.Steps;
                double solverMs = p.JitterTime.ms / Math.Max(1, steps);
                Console.WriteLine(Invariant($"  physics layer per step {layerMs:F3} ms (solver's step inside it {solverMs:F3}) against the bare Jitter2 copy {bareMs:F3} ms: {layerMs / bareMs:F2}× ({mirror.Steps} steps, {mirror.Rebuilds} steps with structure changes, median drift of the copy {mirror.MedianDrift * 100:F1} cm)"));
                mirror.Dispose();
            }
            
        }
    }

    public static void RunScale(int stage, int seed, List<int> counts, int? quality)
    {
        const float seconds = 60f;
        Console.WriteLine($"Stage{stage} headless, fighters against step cost ({seconds:F0} s after a {WarmSeconds:F0} s start-up, one thread; the cost of a frame with a physics step is the median frame, which a busy machine moves least):");
        var costs = new List<(int n, double median)>();
        // The run with 1 fighter is put first whatever the caller asks for, because costs[0] is
        // the baseline subtracted below. Distinct keeps a 1 or a repeated count in the list from
        // being run twice.
        foreach (int n in new[] { 1 }.Concat(counts).Distinct())
        {
            var m = HeadlessMatch.Start(stage, n, seed, quality);
            m.Run((int)(WarmSeconds / HeadlessMatch.FrameTime), profile: false);
            int frames = (int)(seconds / HeadlessMatch.FrameTime);
            var (times, bytes, game, wall) = m.Run(frames, profile: false);
            var (jitterMs, jitterSteps) = m.JitterTime;
            var (median, p99, worst, mean) = Stats.Summarise(times);
            costs.Add((n, median));
            // The baseline already holds one fighter, hence n - 1. With 0.4 ms for the stage alone
            // and 1.3 ms for 10 fighters, each added fighter costs 0.9 / 9 = 0.1 ms.
            string perFighter = n > 1 ? Invariant($", {(median - costs[0].median) / (n - 1):F3} ms per fighter over the stage alone") : " (the stage with the player alone)";
            Console.WriteLine(Invariant($"  {n,2} fighters ({m.CountFighters()} at the end): frames median {median:F3} ms{perFighter}; p99 {p99:F2}, worst {worst:F2}, mean {mean:F3} ms; {game / wall:F1}× real time; {bytes:F0} bytes/frame"));
            var phases = m.SolverPhases().Where(p => p.ms >= 0.01).Select(p => Invariant($"{p.name} {p.ms:F3}"));
            Console.WriteLine(Invariant($"      inside the solver {jitterMs / Math.Max(1, jitterSteps):F3} ms per step: ") + string.Join(", ", phases));
        }
        // Without a run of 10 this yields a default tuple whose n is 0, so the next test skips the
        // comparison.
        var ten = costs.FirstOrDefault(c => c.n == 10);
        if (ten.n == 10)
            foreach (var (n, median) in costs.Where(c => c.n > 10))
            {
                // Both sides are costs per added fighter. With medians of 0.4 ms for 1, 1.3 ms for
                // 10 and 2.68 ms for 20, a is 0.1, b is 2.28 / 19 = 0.12 and the ratio 1.2 is met.
                double a = (ten.median - costs[0].median) / 9, b = (median - costs[0].median) / (n - 1);
                Console.WriteLine(Invariant($"  per-fighter cost at {n} against 10: {b / a:F2}× [{(b / a <= 1.5 ? "met" : "NOT met")} (target 1.5×)]"));
            }
    }

    /// <summary>The solver settings the world stepped with (read after a step, when the preset has been applied).</summary>
    public static string SolverText(HeadlessMatch m)
    {
        var w = m.World.Solver;
        var (iterations, relaxation) = w.SolverIterations;
        // The step is held in seconds and printed in whole milliseconds, so a step of 1/60 s would
        // show as 17.
        return $"solver {w.SubstepCount} substeps × ({iterations} iterations + {relaxation} relaxation) per {m.Runtime.Clock.PhysicsStep * 1000:F0} ms step";
    }

    /// <summary>
    /// A null bytes leaves the allocation out of the line, as Run does for the start-up frames.
    /// </summary>
    private static void PrintFrames(string label, List<double> times, double? bytes)
    {
        var (median, p99, worst, mean) = Stats.Summarise(times);
        string alloc = bytes is double b ? Invariant($", {b:F0} bytes allocated per frame") : "";
        Console.WriteLine(Invariant($"{label}: {times.Count} frames, median {median:F3} ms, p99 {p99:F3} ms, worst {worst:F2} ms, mean {mean:F3} ms{alloc}"));
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a plain string
    /// parameter would receive text already formatted in the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
