using System.Diagnostics;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Game;
using Knockabout.Game.Data;
using Knockabout.Game.Content;

namespace Knockabout.Bench;

/// <summary>Headless frame cost of a running deathmatch on each stage: arena physics, match driver, HUD, cameras.</summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "headless frame cost and allocation of a running deathmatch on stages 1 to 3";

    public void Run(string[] args)
    {
        for (int stage = 1; stage <= 3; stage++)
        {
            var host = new HeadlessHost(seed: 1);
            var rt = host.Runtime;
            rt.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            GameScenes.RegisterAll(rt);
            rt.RegisterScene("Startup", _ => CatalogSetup.CreateObject(rt, CatalogLoader.LoadDefault(), log: _ => { }));
            host.LoadScene("Startup");
            host.StepFrames(1);
            var data = rt.FindWithTag(Tags.GameData)!.GetComponent<GameData>()!;
            data.selectedMode = 2;
            data.startupCount = 1;
            host.LoadScene("Stage" + stage);
            host.StepFrames(300); // past "GO", props settled
            var times = new List<double>(3000);
            var sw = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3000; i++)
            {
                sw.Restart();
                rt.Step(host.FrameTime);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 3000;
            var (median, p99, worst, mean) = Stats.Summarise(times);
            Console.WriteLine($"Stage{stage}: frames 3000  median {median * 1000:F1} us  p99 {p99 * 1000:F1} us  worst {worst * 1000:F1} us  mean {mean * 1000:F1} us  {bytes} bytes/frame");
        }
    }
}
