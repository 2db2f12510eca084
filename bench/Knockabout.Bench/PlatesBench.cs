using System.Diagnostics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;
using Knockabout.Game;
using Knockabout.Game.Cameras;
using Knockabout.Game.Content;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Bench;

/// <summary>
/// What the name plates and edge markers cost in a running ten-fighter deathmatch: the frame's update of
/// every fighter's indicator, and the drawing list with the indicator canvas against without it. A plate
/// that changes state (a fighter entering or leaving the view, dying, respawning) shows and hides parts,
/// which the engine pays for with a copy of the changed objects' lists: those frames are counted apart.
/// </summary>
public sealed class PlatesBench : IBenchmark
{
    public string Name => "plates";
    public string Description => "name plates and edge markers of a ten-fighter deathmatch: update cost, drawing cost, allocation";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 3000;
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
        host.LoadScene("Stage1");
        host.StepFrames(300); // past "GO": ten fighters, some in view and some pinned to the edges

        var main = rt.FindWithTag(Tags.MainScript)!.GetComponent<MainScript>()!;
        var indicators = new List<OffscreenIndicator>();
        foreach (var go in main.playersAlive)
            if (go.Transform.ChildCount > 1 && go.Transform.GetChild(1).GameObject.GetComponent<OffscreenIndicator>() is { } ind) indicators.Add(ind);
        var ui = UiSystem.Of(rt);
        var plates = rt.FindWithTag(Tags.IndicatorCanvas)!;
        var list = new UiDrawList();

        var update = new List<double>(frames);
        var drawWith = new List<double>(frames);
        var drawWithout = new List<double>(frames);
        var sw = new Stopwatch();
        long updateBytes = 0, drawBytes = 0, withoutBytes = 0;
        int allocFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            rt.Step(host.FrameTime);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            foreach (var ind in indicators) ind.Refresh();
            update.Add(sw.Elapsed.TotalMilliseconds);
            updateBytes += GC.GetAllocatedBytesForCurrentThread() - before;

            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ui.BuildDrawList(list);
            drawWith.Add(sw.Elapsed.TotalMilliseconds);
            long got = GC.GetAllocatedBytesForCurrentThread() - before;
            drawBytes += got;
            if (got > 0) allocFrames++;

            plates.SetActive(false);
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ui.BuildDrawList(list);
            drawWithout.Add(sw.Elapsed.TotalMilliseconds);
            withoutBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            plates.SetActive(true);
        }
        int pinned = indicators.Count(ind => ind.m_outOfScreen);
        var (um, u99, _, _) = Stats.Summarise(update);
        var (dm, d99, _, _) = Stats.Summarise(drawWith);
        var (wm, w99, _, _) = Stats.Summarise(drawWithout);
        Console.WriteLine($"{indicators.Count} indicators ({pinned} pinned at the end)");
        Console.WriteLine($"  update of all indicators: median {um * 1000:F1} us  p99 {u99 * 1000:F1} us  allocated {updateBytes / (double)frames:F1} B/frame");
        Console.WriteLine($"  drawing list with plates: median {dm * 1000:F1} us  p99 {d99 * 1000:F1} us  allocated {drawBytes / (double)frames:F1} B/frame (in {allocFrames} frames of {frames})");
        Console.WriteLine($"  drawing list without:     median {wm * 1000:F1} us  p99 {w99 * 1000:F1} us  allocated {withoutBytes / (double)frames:F1} B/frame");
    }
}
