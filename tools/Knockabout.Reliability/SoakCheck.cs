using System.Diagnostics;
using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Reliability;

/// <summary>
/// A long match in one scene: a deathmatch on a stage whose clock is set back to 2:00 at every game
/// minute, so that it never ends and its fighters keep dying and respawning (the player's fighter played
/// by the built-in script). Each stage runs in a process of its own, so that the heap and the processor
/// time are that stage's alone; at every game minute the process counts the live objects and their
/// components, the heap after a full collection, and the processor time the minute took. Must show:
/// from minute 5 to the end each figure within 10 % of minute 5, and fighters dying every minute. Then
/// the clock is let run out: behind the result panel the bots must stop fighting.
/// </summary>
internal static class SoakCheck
{
    public const string Verb = "soak-child";

    /// <summary>The minute every later one is held to, and the share by which it may grow.</summary>
    public const int BaseMinute = 5;
    public const double Slack = 0.10;

    /// <summary>Game minutes played after the result panel opens, and the hits allowed behind it once its count is over.</summary>
    public const int MinutesAfterEnd = 3;

    private const float FrameTime = 1f / 60f;
    private const int FramesPerMinute = 3600;

    private sealed record Minute(int At, int Objects, int Components, long Heap, double CpuMs, int Hits, int Deaths, int Routines, int Bodies);

    public static Figures Run(Options o)
    {
        int minutes = o.Minutes ?? 30;
        if (minutes <= BaseMinute) throw new FormatException($"--minutes must be more than {BaseMinute}, the minute the others are held to");
        var stages = o.Stage is int one ? new[] { one } : new[] { 1, 2, 3 };
        var outputs = new Dictionary<int, (List<string> Lines, string Errors, int Code)>();
        var threads = stages.Select(s => new Thread(() =>
        {
            var r = RunChild(s, minutes, o.Seed);
            lock (outputs) outputs[s] = r;
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var f = new Figures();
        foreach (int s in stages)
        {
            var (lines, errors, code) = outputs[s];
            foreach (var l in lines.Where(l => l.StartsWith("note ", StringComparison.Ordinal))) Console.WriteLine($"   stage {s}: {l[5..]}");
            var rows = lines.Where(l => l.StartsWith("minute ", StringComparison.Ordinal)).Select(Parse).ToList();
            PrintTable(s, rows);
            f.Exactly($"stage {s}: child exit status", code, 0);
            if (code != 0) f.Note($"stage {s}: {Last(errors)}");
            f.Exactly($"stage {s}: minutes played", rows.Count, minutes);
            if (rows.Count <= BaseMinute) continue;
            var b = rows[BaseMinute - 1];
            var later = rows.Skip(BaseMinute).ToList();
            var end = rows[^1];
            f.Info($"stage {s}: minute {BaseMinute} / minute {end.At}",
                $"{b.Components} / {end.Components} components, {b.Objects} / {end.Objects} objects, {Mb(b.Heap)} / {Mb(end.Heap)} MB heap, {b.CpuMs:F0} / {end.CpuMs:F0} ms CPU a minute");
            Growth(f, $"stage {s}: components, most above minute {BaseMinute}", b.Components, later.Max(r => r.Components));
            Growth(f, $"stage {s}: live objects, most above minute {BaseMinute}", b.Objects, later.Max(r => r.Objects));
            Growth(f, $"stage {s}: heap after a full collection, most above minute {BaseMinute}", b.Heap, later.Max(r => r.Heap));
            // A minute's processor time moves with what happens in it (a pile-up of ragdolls costs more than
            // a chase); the last five minutes against the five around the base minute show a trend, one
            // minute against one would show the fight.
            Growth(f, $"stage {s}: CPU a game minute, minutes {end.At - 4}-{end.At} against {BaseMinute - 2}-{BaseMinute + 2} (medians)",
                Median(rows.Skip(BaseMinute - 3).Take(5).Select(r => r.CpuMs)), Median(rows.TakeLast(5).Select(r => r.CpuMs)));
            f.AtLeast($"stage {s}: deaths in the quietest minute", rows.Min(r => r.Deaths), 1);
            foreach (var l in lines.Where(l => l.StartsWith("after ", StringComparison.Ordinal)))
            {
                var p = Fields(l);
                f.AtMost($"stage {s}: hits behind the result panel after its count", (long)p["hits"], 0);
                f.Info($"stage {s}: behind the result panel",
                    $"{p["minutes"]:F0} game minutes, {p["cpu"]:F0} ms CPU a game minute ({p["hitsCounting"]:F0} hits while it counted)");
            }
        }
        return f;
    }

    private static void Growth(Figures f, string name, double baseValue, double most)
    {
        double percent = baseValue > 0 ? 100.0 * (most - baseValue) / baseValue : 0;
        f.AtMost(name, percent, 100 * Slack, "%");
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    private static string Last(string errors) => errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "(no output)";

    private static void PrintTable(int stage, List<Minute> rows)
    {
        Console.WriteLine($"   stage {stage}: minute  objects  components  heap MB  CPU ms  hits  deaths  routines  bodies");
        foreach (var r in rows)
            Console.WriteLine($"   stage {stage}: {r.At,6}  {r.Objects,7}  {r.Components,10}  {Mb(r.Heap),7}  {r.CpuMs,6:F0}  {r.Hits,4}  {r.Deaths,6}  {r.Routines,8}  {r.Bodies,6}");
    }

    private static Dictionary<string, double> Fields(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        for (int i = 1; i + 1 < parts.Length; i += 2) d[parts[i]] = double.Parse(parts[i + 1], CultureInfo.InvariantCulture);
        return d;
    }

    private static Minute Parse(string line)
    {
        var p = Fields(line);
        return new Minute((int)p["at"], (int)p["objects"], (int)p["components"], (long)p["heap"], p["cpu"], (int)p["hits"], (int)p["deaths"], (int)p["routines"], (int)p["bodies"]);
    }

    private static (List<string>, string, int) RunChild(int stage, int minutes, int seed)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!, new[]
        {
            typeof(SoakCheck).Assembly.Location, Verb, I(stage), I(minutes), I(seed),
        })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        p.WaitForExit();
        lock (err) return (lines, err.ToString(), p.ExitCode);
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- the soaking process ----

    /// <summary>Plays the held deathmatch on <paramref name="stage"/> for <paramref name="minutes"/> game minutes, printing a line a minute.</summary>
    public static int Child(int stage, int minutes, int seed)
    {
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var run = new GameRun(new MemoryPreferenceStore(), seed: seed);
        run.PastTheSplash();
        var d = run.Data!;
        AutoPlayer.Install(run.Runtime);
        // A match as one started from the menu, not the first run's demonstration battle.
        if (d.startupCount == 0) d.startupCount = 1;
        d.selectedMode = 2;
        d.selectedStage = stage;
        d.LoadLevel();
        run.Host.StepFrames(2);
        var rt = run.Runtime;
        if (rt.ActiveScene.Name != "Stage" + I(stage))
        {
            Console.Error.WriteLine($"the stage did not load (scene '{rt.ActiveScene.Name}')");
            return 1;
        }
        int hits = 0, deaths = 0;
        FightEvents.Of(rt).HitApplied += h =>
        {
            hits++;
            if (h.Killed) deaths++;
        };
        var ms = rt.FindWithTag(Tags.MainScript)!.GetComponent<MainScript>()!;
        var process = Process.GetCurrentProcess();
        var snapshots = new Dictionary<int, (Dictionary<string, int> Types, Dictionary<string, int> Names)>();

        Collect();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        for (int m = 1; m <= minutes; m++)
        {
            hits = deaths = 0;
            // The clock goes back to the start at every game minute, so the match never ends.
            ms.timerMinute = 2f;
            ms.timerSecond = 0f;
            double so = 0, sc = 0; int lo = int.MaxValue, hi = 0;
            for (int k = 0; k < 60; k++)
            {
                run.Host.StepFrames(FramesPerMinute / 60);
                var (oo, cc, _, _) = Census(rt);
                so += oo; sc += cc; lo = Math.Min(lo, cc); hi = Math.Max(hi, cc);
            }
            Console.Error.WriteLine($"{m} meanobj {so / 60:F0} meancomp {sc / 60:F0} min {lo} max {hi}");
            process.Refresh();
            var spent = process.TotalProcessorTime - cpu;
            long heap = Collect();
            var (objects, components, types, names) = Census(rt);
            if (m == BaseMinute || m == minutes) snapshots[m] = (types, names);
            int bodies = rt.ActiveScene.FindSystem<PhysicsWorld>()?.BodyCount ?? 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"minute at {m} objects {objects} components {components} heap {heap} cpu {spent.TotalMilliseconds:F1} hits {hits} deaths {deaths} routines {rt.Routines.Count} bodies {bodies}"));
            process.Refresh();
            cpu = process.TotalProcessorTime;
        }
        if (rt.Exceptions.Count > 0) output.WriteLine($"note {rt.Exceptions.Count} exceptions caught, the first: {rt.Exceptions[0].GetType().Name}: {rt.Exceptions[0].Message}");
        if (snapshots.TryGetValue(BaseMinute, out var first) && snapshots.TryGetValue(minutes, out var last))
        {
            output.WriteLine("note grown since minute " + I(BaseMinute) + ", components by type: " + Grown(first.Types, last.Types));
            output.WriteLine("note grown since minute " + I(BaseMinute) + ", objects by name: " + Grown(first.Names, last.Names));
        }

        // The end: the clock runs out, the result panel opens and counts; behind it nothing may fight on.
        ms.timerMinute = 0f;
        ms.timerSecond = 1f;
        run.Host.RunUntil(() => ms.endGame, 5f);
        int hitsCounting = 0;
        hits = 0;
        var panel = ms.rankPanel;
        run.Host.RunUntil(() => panel == null || (panel.nextButton?.GameObject.ActiveSelf ?? true), 120f);
        hitsCounting = hits;
        hits = 0;
        process.Refresh();
        cpu = process.TotalProcessorTime;
        for (int k = 0; k < 18; k++)
        {
            run.Host.StepFrames(600);
            var fs = new List<RagdollPlayer>(); rt.FindAll(fs);
            Console.Error.WriteLine($"after {k}: {rt.ActiveScene.Name} alive {ms.playersAlive.Count} fighters {fs.Count} hits {hits} " + string.Join(" ", fs.Select(f => $"{f.bot}/{f.isDead}/{f.isSleeping}/{f.botCommand}/{(f.targetEnemy != null)}/{f.velocity:F1}")));
        }
        process.Refresh();
        double after = (process.TotalProcessorTime - cpu).TotalMilliseconds / MinutesAfterEnd;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"after minutes {MinutesAfterEnd} cpu {after:F1} hits {hits} hitsCounting {hitsCounting}"));
        return 0;
    }

    // The heap after a full, blocking, compacting collection with the finalizers run.
    private static long Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    // Every live object of the playing scene and of those kept across loads, with its components.
    private static (int Objects, int Components, Dictionary<string, int> Types, Dictionary<string, int> Names) Census(Runtime rt)
    {
        int objects = 0, components = 0;
        var types = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var scene in new[] { rt.ActiveScene, rt.PersistentScene })
            foreach (var go in scene.AllObjects)
            {
                objects++;
                string key = NameKey(go);
                names[key] = names.GetValueOrDefault(key) + 1;
                foreach (var c in go.Components)
                {
                    components++;
                    string t = c.GetType().Name;
                    types[t] = types.GetValueOrDefault(t) + 1;
                }
            }
        return (objects, components, types, names);
    }

    // Objects grouped by what made them: a root by its name up to its first digit, a child by its root's key and its own name.
    private static string NameKey(GameObject go)
    {
        static string Cut(string n)
        {
            int i = n.IndexOfAny("0123456789".ToCharArray());
            if (n.StartsWith(Tags.AgentPrefix, StringComparison.Ordinal)) return Tags.AgentPrefix + "*";
            return i < 0 ? n : n[..i] + "#";
        }
        var root = go.Transform.Root.GameObject;
        return root == go ? Cut(go.Name) : Cut(root.Name) + "/…";
    }

    private static string Grown(Dictionary<string, int> before, Dictionary<string, int> after)
    {
        var grown = after.Select(kv => (kv.Key, By: kv.Value - before.GetValueOrDefault(kv.Key))).Where(x => x.By != 0)
            .OrderByDescending(x => Math.Abs(x.By)).Take(8).Select(x => $"{x.Key} {(x.By > 0 ? "+" : "")}{x.By}");
        string text = string.Join(", ", grown);
        return text.Length == 0 ? "none" : text;
    }
}
