/*
 * Times the physics step on five pairs of punching ragdolls, first with the world single-threaded,
 * then multi-threaded. Run calls RunOnce once more before those two and discards that result.
 * RunOnce builds a fresh headless host and arena, warms it up, times 3000 steps, and returns the
 * timings with the brawlers, rigs and host, because Run still reads its closing figures from them.
 * During the steps a Brawler steers and punches from its physics update, while a StrikeCounter
 * adds to the Strikes of the Brawler it was given.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.TestKit;

namespace Knockabout.Bench;

/// <summary>
/// Ten reference ragdolls brawling in pairs on an arena for 60 simulated seconds at the 0.02 s step:
/// each walks up to its opponent, keeps facing it and punches with a random fist (6000 for one step,
/// continuous collision on that fist for the next 15 steps). Step times single-threaded and with the
/// solver's worker threads.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "10 ragdolls brawling for 60 s: physics step time, one thread and many";

    private sealed class Brawler : Behaviour
    {
        public TestRagdoll Self = null!;
        public TestRagdoll Opponent = null!;
        public Random Rng = null!;
        public int Punches, Strikes;
        private int _cooldown, _ccdLeft;
        private RigidBody? _punching;

        protected override void PhysicsUpdate()
        {
            var root = Self.RootBody;
            var to = Opponent.RootBody.Position - root.Position;
            // Dropping the height keeps the turn upright and makes the distances below horizontal
            // ones.
            to.Y = 0;
            float dist = to.Length();
            if (dist > 1e-3f)
            {
                var facing = Engine.Mathx.MathUtil.LookRotation(to / dist);
                root.MoveRotation(facing);
                // Each update covers 6.5 * 0.02 = 0.13 units until the pair is within 1.75. The
                // 0.02 repeats the step length used in RunOnce, so changing only one of them
                // alters the walking speed.
                if (dist > 1.75f) root.MovePosition(root.Position + to / dist * 6.5f * 0.02f);
            }
            // This runs before the punch below, so an expiring countdown clears its own fist
            // before _punching can change. With a cooldown of 15, both happen in the same update.
            if (_ccdLeft > 0 && --_ccdLeft == 0 && _punching != null) _punching.ContinuousCollision = false;
            // The decrement stands first in the condition, so the cooldown also runs down while
            // the opponent is out of reach. It starts at zero, so the first punch waits only for
            // the distance.
            if (--_cooldown <= 0 && dist < 2.5f)
            {
                _punching = Rng.Next(2) == 1 ? Self.FistLeft : Self.FistRight;
                _punching.ContinuousCollision = true;
                _ccdLeft = 15;
                // The floor on the divisor avoids NaN when both roots coincide; the direction is
                // then zero and adds no force.
                var dir = to / MathF.Max(dist, 1e-3f);
                _punching.AddForce(dir * 6000f);
                _cooldown = 13 + Rng.Next(5);   // 0.25 to 0.35 s between punches
                Punches++;
            }
        }
    }

    private sealed class StrikeCounter : Behaviour
    {
        public Brawler Owner = null!;
        protected internal override void OnContactBegin(Contact contact)
        {
            // The name tested is that of the other object, so Strikes tallies fists arriving at
            // this counter's object, not blows its owner lands.
            if (contact.OtherObject is { } o && o.Name.StartsWith("fist", StringComparison.Ordinal) && contact.RelativeVelocity.Length() > TestRagdoll.StrikeSpeed) Owner.Strikes++;
        }
    }

    public void Run(string[] args)
    {
        // A first pass lets the runtime compile the hot paths; its figures would only show the compiler.
        RunOnce(false, quiet: true);
        foreach (bool threads in new[] { false, true })
        {
            var (times, brawlers, rigs, host) = RunOnce(threads, quiet: false);
            var (median, p99, worst, mean) = Stats.Summarise(times);
            var world = host.Runtime.ActiveScene.GetSystem<PhysicsWorld>();
            int punches = brawlers.Sum(b => b.Punches), strikes = brawlers.Sum(b => b.Strikes);
            float gap = rigs.Max(r => r.MaxJointGap());
            bool finite = rigs.All(r => r.AllFinite());
            float lowestHead = rigs.Min(r => r.Head.Position.Y);
            Console.WriteLine($"{(threads ? "worker threads " + Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : "single thread  ")}: steps {times.Count}  median {median:F3} ms  p99 {p99:F3} ms  worst {worst:F3} ms  mean {mean:F3} ms");
            Console.WriteLine($"    bodies {world.BodyCount}  punches {punches}  strikes above {TestRagdoll.StrikeSpeed} {strikes}  joint gap at end {gap:F3}  lowest head {lowestHead:F2}  all finite {finite}");
        }
    }

    private static (List<double> times, List<Brawler> brawlers, List<TestRagdoll> rigs, HeadlessHost host) RunOnce(bool threads, bool quiet)
    {
        var host = new HeadlessHost(seed: 3, frameTime: 0.02f);
        var brawlers = new List<Brawler>();
        var rigs = new List<TestRagdoll>();
        host.Runtime.RegisterScene("Arena", scene =>
        {
            var world = scene.GetSystem<PhysicsWorld>();
            world.MultiThreaded = threads;
            var ground = new GameObject("ground");
            // The box is 1 high, so centring it at -0.5 puts its top at y = 0, the height the
            // ragdolls are built at.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 60) }).Material = new PhysicsMaterial(0.5f, 0.5f);
            for (int pair = 0; pair < 5; pair++)
            {
                // Pairs stand at x = -6, -3, 0, 3 and 6, each with its two fighters 2 apart along
                // z.
                float x = (pair - 2) * 3f;
                var a = TestRagdoll.Build(new Vector3(x, 0, -1f), 0f, $"fighter{pair}a");
                var b = TestRagdoll.Build(new Vector3(x, 0, 1f), 180f, $"fighter{pair}b");
                rigs.Add(a);
                rigs.Add(b);
                // The seeds run from 0 to 9 without repeats, so each fighter has its own random
                // sequence, and it is the same in each pass.
                foreach (var (self, other, seed) in new[] { (a, b, pair * 2), (b, a, pair * 2 + 1) })
                {
                    var br = self.Root.AddComponent(new Brawler { Self = self, Opponent = other, Rng = new Random(seed) });
                    self.Root.AddComponent(new StrikeCounter { Owner = br });
                    brawlers.Add(br);
                }
            }
        });
        host.LoadScene("Arena");
        // These steps are not timed, but the punch and strike counters are not reset afterwards,
        // so the printed totals include them.
        host.StepFrames(50); // warm up
        var times = new List<double>(3000);
        var sw = new Stopwatch();
        float worstGap = 0f;
        // This counts the calling thread only, so allocations on solver worker threads are not in
        // the figure. The timing list is created beforehand at full capacity to stay out of it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < 3000; i++)
        {
            sw.Restart();
            host.Runtime.Step(0.02f);
            times.Add(sw.Elapsed.TotalMilliseconds);
            foreach (var r in rigs) worstGap = MathF.Max(worstGap, r.MaxJointGap());
        }
        if (!quiet) Console.WriteLine($"    allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 3000.0:F0} bytes per step (gap measuring included), {GC.CollectionCount(0) - gcs} collections, widest joint gap {worstGap:F3}");
        return (times, brawlers, rigs, host);
    }
}
