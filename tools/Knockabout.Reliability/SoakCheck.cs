using System.Diagnostics;
using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.Services;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Reliability;

/// <summary>
/// A long match in one scene: a deathmatch (started as from the menu, the player's fighter played by the
/// built-in script) whose clock is set back to 2:00 at every game minute, so that it never ends and its
/// fighters keep dying and respawning. Each stage plays in a process of its own, so that the heap and the
/// processor time are that stage's alone. Every game second the process counts the live objects and
/// their components; at every game minute it prints the minute's means of those, the heap after a full
/// collection and the processor time the minute took. Must show: every later minute within 10 % of
/// minute 5 (the processor time over five minutes, see <see cref="Window"/>), and fighters dying every minute. Then the clock is
/// let run out: behind the result panel the fight must stop, and once the panel has counted, its cost.
/// </summary>
internal static class SoakCheck
{
    public const string Verb = "soak-child";

    /// <summary>The minute every later one is held to, and the share by which it may grow.</summary>
    public const int BaseMinute = 5;
    public const double Slack = 0.10;

    /// <summary>
    /// Minutes the processor time is taken over. A minute's processor time moves with the machine's load
    /// (other work on it slows every instruction) and with the fight (a pile-up costs more than a chase),
    /// by up to a sixth either way between one minute and the next: the median of the last five minutes
    /// is held to the median of the five around the base minute.
    /// </summary>
    public const int Window = 5;

    /// <summary>Game minutes played behind the result panel once it has counted.</summary>
    public const int MinutesAfterEnd = 3;

    /// <summary>The processor time a game minute behind the counted result may take, as a share of a fighting minute's.</summary>
    public const double AfterEndShare = 0.25;

    private const int FramesPerSecond = 60;
    private const int SecondsPerMinute = 60;

    private sealed record Minute(int At, double Objects, double Components, long Heap, double CpuMs, int Hits, int Deaths);

    public static Figures Run(Options o)
    {
        int minutes = o.Minutes ?? 30;
        if (minutes < BaseMinute + Window) throw new FormatException($"--minutes must be at least {BaseMinute + Window}: the minutes around minute {BaseMinute} and five more to hold to them");
        var stages = o.Stage is int one ? new[] { one } : new[] { 1, 2, 3 };
        var outputs = new Dictionary<int, (List<string> Lines, string Errors, int Code)>();
        int parallel = Math.Clamp(o.Parallel ?? stages.Length, 1, stages.Length);
        int next = -1;
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        var threads = Enumerable.Range(0, parallel).Select(_ => new Thread(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < stages.Length; i = Interlocked.Increment(ref next))
            {
                var r = RunChild(stages[i], minutes, o.Seed);
                lock (outputs) outputs[stages[i]] = r;
            }
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var loadAfter = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

        var f = new Figures();
        f.Info("machine", $"{Environment.ProcessorCount} processors, load average {load} at the start and {loadAfter} at the end; {parallel} stage(s) at a time");
        foreach (int s in stages)
        {
            var (lines, errors, code) = outputs[s];
            var rows = lines.Where(l => l.StartsWith("minute ", StringComparison.Ordinal)).Select(Parse).ToList();
            PrintTable(s, rows);
            foreach (var l in lines.Where(l => l.StartsWith("note ", StringComparison.Ordinal))) Console.WriteLine($"   stage {s}: {l[5..]}");
            f.Exactly($"stage {s}: child exit status", code, 0);
            if (code != 0) f.Note($"stage {s}: {Last(errors)}");
            f.Exactly($"stage {s}: minutes played", rows.Count, minutes);
            if (rows.Count < BaseMinute + Window) continue;
            var b = rows[BaseMinute - 1];
            var end = rows[^1];
            f.Info($"stage {s}: minute {BaseMinute} / minute {end.At}",
                $"{b.Components:F0} / {end.Components:F0} components, {b.Objects:F0} / {end.Objects:F0} objects, {Mb(b.Heap)} / {Mb(end.Heap)} MB heap, {b.CpuMs / 1000:F2} / {end.CpuMs / 1000:F2} s CPU");
            // Counts and heap: every minute after the base minute against it (a minute's counts are its means).
            var later = rows.Where(r => r.At > BaseMinute).ToList();
            Growth(f, $"stage {s}: components, the most of minutes {BaseMinute + 1}-{end.At} above minute {BaseMinute}", b.Components, later.Max(r => r.Components));
            Growth(f, $"stage {s}: live objects, the most of minutes {BaseMinute + 1}-{end.At} above minute {BaseMinute}", b.Objects, later.Max(r => r.Objects));
            Growth(f, $"stage {s}: heap after a full collection, the most of minutes {BaseMinute + 1}-{end.At} above minute {BaseMinute}", b.Heap, later.Max(r => (double)r.Heap));
            var around = rows.Where(r => Math.Abs(r.At - BaseMinute) <= Window / 2).ToList();
            var last = rows.TakeLast(Window).ToList();
            double fighting = Median(around.Select(r => r.CpuMs));
            Growth(f, $"stage {s}: CPU a game minute, minutes {last[0].At}-{end.At} above minutes {around[0].At}-{around[^1].At} (medians)",
                fighting, Median(last.Select(r => r.CpuMs)));
            f.AtLeast($"stage {s}: deaths in the quietest minute", rows.Min(r => r.Deaths), 1);
            foreach (var l in lines.Where(l => l.StartsWith("after ", StringComparison.Ordinal)))
            {
                var p = Fields(l);
                f.AtMost($"stage {s}: hits behind the result panel once it has counted", (long)p["hits"], 0);
                // A blow under way when the clock ran out may still land; none is struck afterwards.
                f.AtMost($"stage {s}: fighters' blows while it counted", (long)p["blows"], 2);
                f.Info($"stage {s}: hits while it counted", $"{p["counting"]:F0} (hazards on fighters standing in their way, until the stage holds still)");
                f.AtMost($"stage {s}: CPU a game minute behind the counted result, share of a fighting minute's", 100 * p["cpu"] / fighting, 100 * AfterEndShare, "%");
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

    private static string Mb(double bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    private static string Last(string errors) => errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "(no output)";

    private static void PrintTable(int stage, List<Minute> rows)
    {
        Console.WriteLine($"   stage {stage}: minute  components  objects  heap MB  CPU s  hits  deaths");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   stage {stage}: {r.At,6}  {r.Components,10:F0}  {r.Objects,7:F0}  {Mb(r.Heap),7}  {r.CpuMs / 1000,5:F2}  {r.Hits,4}  {r.Deaths,6}"));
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
        return new Minute((int)p["at"], p["objects"], p["components"], (long)p["heap"], p["cpu"], (int)p["hits"], (int)p["deaths"]);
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
        // A match as one started from the menu, not the first run's demonstration battle (which leaves for the menu at its end).
        if (d.startupCount == 0) d.startupCount = 1;
        d.selectedMode = 2;
        d.selectedStage = stage;
        d.LoadLevel();
        run.Host.StepFrames(2);
        var rt = run.Runtime;
        var ms = rt.FindWithTag(Tags.MainScript)?.GetComponent<MainScript>();
        if (rt.ActiveScene.Name != "Stage" + I(stage) || ms == null)
        {
            Console.Error.WriteLine($"the stage did not load (scene '{rt.ActiveScene.Name}')");
            return 1;
        }
        int hits = 0, deaths = 0, blows = 0;
        FightEvents.Of(rt).HitApplied += h =>
        {
            hits++;
            if (h.Killed) deaths++;
            // Credited to a fighter: a blow of the fight, not a hazard of the stage hitting a fighter that stands in its way.
            if (h.Attacker != null && h.Attacker.GetComponent<RagdollPlayer>() != null) blows++;
        };
        var process = Process.GetCurrentProcess();
        Dictionary<string, int>? firstTypes = null, firstNames = null, lastTypes = null, lastNames = null;

        Collect();
        var cpu = ProcessorTime(process);
        for (int m = 1; m <= minutes; m++)
        {
            hits = deaths = 0;
            // The clock goes back to the start at every game minute, so the match never ends.
            ms.timerMinute = 2f;
            ms.timerSecond = 0f;
            double objects = 0, components = 0;
            for (int second = 0; second < SecondsPerMinute; second++)
            {
                run.Host.StepFrames(FramesPerSecond);
                var (o, c) = Count(rt);
                objects += o;
                components += c;
            }
            var spent = ProcessorTime(process) - cpu;
            long heap = Collect();
            if (m == BaseMinute) (firstTypes, firstNames) = Census(rt);
            if (m == minutes) (lastTypes, lastNames) = Census(rt);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"minute at {m} objects {objects / SecondsPerMinute:F1} components {components / SecondsPerMinute:F1} heap {heap} cpu {spent:F1} hits {hits} deaths {deaths}"));
            cpu = ProcessorTime(process);
        }
        if (rt.Exceptions.Count > 0) output.WriteLine($"note {rt.Exceptions.Count} exceptions caught, the first: {rt.Exceptions[0].GetType().Name}: {rt.Exceptions[0].Message}");
        if (firstTypes != null && lastTypes != null)
        {
            // What changed between the two counts, to find a leak by: the components by type, the objects by what made them.
            output.WriteLine($"note minute {I(BaseMinute)} to {I(minutes)}, components by type: " + Grown(firstTypes, lastTypes));
            output.WriteLine($"note minute {I(BaseMinute)} to {I(minutes)}, objects by name: " + Grown(firstNames!, lastNames!));
        }

        // The end: the clock runs out and the result panel opens and counts; behind it nothing may fight on.
        ms.timerMinute = 0f;
        ms.timerSecond = 0.5f;
        run.Host.RunUntil(() => ms.endGame, 5f);
        hits = blows = 0;
        var next = ms.rankPanel?.nextButton?.GameObject;
        bool counted = run.Host.RunUntil(() => next == null || next.ActiveSelf, 120f);
        if (!counted) output.WriteLine("note the result panel never finished its count");
        int counting = hits, countingBlows = blows;
        hits = 0;
        cpu = ProcessorTime(process);
        run.Host.StepFrames(FramesPerSecond * SecondsPerMinute * MinutesAfterEnd);
        double after = (ProcessorTime(process) - cpu) / MinutesAfterEnd;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"after minutes {MinutesAfterEnd} cpu {after:F1} hits {hits} counting {counting} blows {countingBlows}"));
        return 0;
    }

    private static double ProcessorTime(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime.TotalMilliseconds;
    }

    private static (int Objects, int Components) Count(Runtime rt)
    {
        int objects = 0, components = 0;
        foreach (var scene in new[] { rt.ActiveScene, rt.PersistentScene })
            foreach (var go in scene.AllObjects)
            {
                objects++;
                components += go.Components.Count;
            }
        return (objects, components);
    }

    // The heap after a full, blocking, compacting collection with the finalizers run.
    private static long Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    // The components of the playing scene and of the objects kept across loads by type, and the objects by what made them.
    private static (Dictionary<string, int> Types, Dictionary<string, int> Names) Census(Runtime rt)
    {
        var types = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var scene in new[] { rt.ActiveScene, rt.PersistentScene })
            foreach (var go in scene.AllObjects)
            {
                string key = NameKey(go);
                names[key] = names.GetValueOrDefault(key) + 1;
                foreach (var c in go.Components)
                {
                    string t = c.GetType().Name;
                    types[t] = types.GetValueOrDefault(t) + 1;
                }
            }
        return (types, names);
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
