/*
 * Times the physics and game step of ten walking fighters, first on one thread and then with
 * worker threads. RunOnce builds a new host and stage for each run, lets the fighters settle, and
 * times 3000 steps one by one; a Walker on each fighter steers it by writing its movement fields.
 * Fixed seeds give each run the same random draws, so the two modes face comparable work. Run
 * summarises the times and reads the final state from the host, fighters and walkers that RunOnce
 * hands back.
 */
using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Bench;

/// <summary>
/// Ten game fighters, built from the real fighter and skin templates in ten different skins, walking
/// squares on a walled floor for 60 simulated seconds at the 0.02 s step: each turns 90° every two
/// seconds, stands for half a second every eighth leg, and jumps now and then. Step times single-threaded
/// and with the solver's worker threads.
/// </summary>
public sealed class FighterBench : IBenchmark
{
    public string Name => "fighters";
    public string Description => "10 template fighters walking on a stage for 60 s: step time, one thread and many";

    private sealed class Walker : Behaviour
    {
        public RagdollPlayer Fighter = null!;
        public Random Rng = null!;
        public int Jumps;
        private int _step, _heading;

        protected override void Update()
        {
            _step++;
            // 100 updates of 0.02 s make a two-second leg, and four headings close the square in
            // eight seconds.
            if (_step % 100 == 0) _heading = (_heading + 1) % 4;
            // 800 updates are eight legs, or 16 s, and the first 25 of them are the half second of
            // standing.
            Fighter.isIdling = _step % 800 < 25;
            Fighter.movementDir = _heading switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
            // A chance of 1 in 150 per update comes to about one try every three seconds. The draw
            // comes first in the condition, so it is made on every update and the random sequence
            // does not depend on whether the fighter is grounded.
            if (Rng.Next(150) == 0 && Fighter.isGrounded && !Fighter.isJumping) { Fighter.StartRoutine(Fighter.Jump()); Jumps++; }
        }
    }

    public void Run(string[] args)
    {
        // A warm-up whose results are dropped, so that the single-thread run does not carry the
        // cost of first-time compilation.
        RunOnce(false, quiet: true);
        foreach (bool threads in new[] { false, true })
        {
            var (times, fighters, walkers, host, upright) = RunOnce(threads, quiet: false);
            var (median, p99, worst, mean) = Stats.Summarise(times);
            var world = host.Runtime.ActiveScene.GetSystem<PhysicsWorld>();
            Console.WriteLine($"{(threads ? "worker threads " + Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : "single thread  ")}: steps {times.Count}  median {median:F3} ms  p99 {p99:F3} ms  worst {worst:F3} ms  mean {mean:F3} ms");
            Console.WriteLine($"    bodies {world.BodyCount}  jumps {walkers.Sum(w => w.Jumps)}  upright {upright:P1} of fighter-steps  lowest hip at end {fighters.Min(f => f.hip!.Position.Y):F2}  exceptions {host.Runtime.Exceptions.Count}");
        }
    }

    private static (List<double>, List<RagdollPlayer>, List<Walker>, HeadlessHost, double) RunOnce(bool threads, bool quiet)
    {
        var host = new HeadlessHost(seed: 3, frameTime: 0.02f);
        var rt = host.Runtime;
        rt.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        rt.SetService<ICatalogTemplateFactory>(new CatalogBodies());
        var fighters = new List<RagdollPlayer>();
        var walkers = new List<Walker>();
        var catalog = CatalogLoader.LoadDefault();
        rt.RegisterScene("Stage", scene =>
        {
            scene.GetSystem<PhysicsWorld>().MultiThreaded = threads;
            var data = CatalogSetup.CreateObject(rt, catalog, log: _ => { });
            data.ragdollPlayer = FighterTemplate.Build(rt);
            FighterSandboxScene.Ground(new Vector3(60, 1, 60), Color.Gray);
            // Four walls, 2 high, along the edges of the 60 × 60 floor keep the walkers on it.
            foreach (var (c, s) in new[] { (new Vector3(0, 1, 30), new Vector3(60, 2, 1)), (new Vector3(0, 1, -30), new Vector3(60, 2, 1)), (new Vector3(30, 1, 0), new Vector3(1, 2, 60)), (new Vector3(-30, 1, 0), new Vector3(1, 2, 60)) })
                GameObject.CreateCube("Wall", c, s).AddComponent(new BoxCollider());
            var d = new GameObject("Driver") { Tag = Tags.MainScript };
            d.AddComponent(new FighterSandboxDriver { gameDataRef = data, startGame = true, enabledKeys = false });
            for (int i = 0; i < 10; i++)
            {
                // Two rows of five: x runs from -16 to 16 in steps of 8, and z is -8 or 2. Fighter
                // 7, for example, gets x = (2 - 2) × 8 = 0 and z = 10 - 8 = 2.
                var f = FighterSandboxScene.Spawn(data.ragdollPlayer, new Vector3((i % 5 - 2) * 8f, 0, (i / 5) * 10f - 8f), 0f, "Walker" + i, bot: false);
                data.selectedSkin = 0;
                f.bot = true;       // a bot takes its preset skin; it is steered below like a player
                // With ten skins the indices run 0, 3, 6, 9, 2, 5, 8, 1, 4, 7, with no repeat. A
                // skin count divisible by 3 would reach only a third of the skins.
                f.botSkin = (i * 3) % data.skin.Length;
                fighters.Add(f);
                // Seeding by index gives each walker its own jump pattern, repeated in every run.
                walkers.Add(f.GameObject.AddComponent(new Walker { Fighter = f, Rng = new Random(i) }));
            }
        });
        host.LoadScene("Stage");
        // Bots steer by their agent; these walkers are steered as the player is.
        host.StepFrames(1);
        // Must come after the first frame, in which the fighters still count as bots and take
        // their preset skin.
        foreach (var f in fighters) f.bot = false;
        // One simulated second to settle, left out of the times; jumps made during it still count
        // in the total.
        host.StepFrames(50);
        var times = new List<double>(3000);
        var sw = new Stopwatch();
        long upright = 0;
        // Counts the calling thread only, so allocations on solver workers are not included, while
        // the collection count covers the whole process. The list of times is sized beforehand so
        // that it does not grow inside the measured span.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < 3000; i++)
        {
            sw.Restart();
            rt.Step(0.02f);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // A fighter counts as upright while its hip is higher than 1.1 times its skin's scale.
            // The check runs after the step's time is stored.
            foreach (var f in fighters) if (f.hip!.Position.Y > 1.1f * f.skinMainInfo!.scale) upright++;
        }
        if (!quiet) Console.WriteLine($"    allocated {(GC.GetAllocatedBytesForCurrentThread() - allocated) / 3000.0:F0} bytes per step, {GC.CollectionCount(0) - gcs} collections");
        // 30000 is 10 fighters × 3000 steps, and has to change with either.
        return (times, fighters, walkers, host, upright / 30000.0);
    }
}
