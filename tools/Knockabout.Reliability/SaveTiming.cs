using System.Diagnostics;
using Knockabout.Engine.Services;

namespace Knockabout.Reliability;

/// <summary>
/// How long a save holds the game thread (the store only takes the values; a thread of its own writes
/// them), how long that write takes, and how long a change waits before it is on disk.
/// </summary>
internal static class SaveTiming
{
    public static Figures Run(Options o)
    {
        int count = o.Count ?? 500;
        string dir = Directory.CreateTempSubdirectory("knockabout-timing-").FullName;
        try
        {
            var store = new FilePreferenceStore(dir, _ => { });
            var run = new GameRun(store, seed: o.Seed);
            run.PastTheSplash();
            var d = run.Data!;
            var random = new Random(o.Seed);
            var onThread = new List<double>();
            var toDisk = new List<double>();
            var writes = new List<double>();
            for (int i = 0; i < count + 20; i++)
            {
                // Changes come at any moment of the writer's cycle: right after a write, or long after.
                Thread.Sleep(random.Next(0, 40));
                d.AddGems(1);
                d.weaponUnlock[i % d.weaponUnlock.Length] ^= 1;
                var sw = Stopwatch.StartNew();
                d.SaveGame();
                double held = sw.Elapsed.TotalMilliseconds;
                while (store.HasUnsavedChanges && sw.Elapsed < TimeSpan.FromSeconds(5)) Thread.SpinWait(50);
                if (i < 20) continue; // the first saves warm the code up
                onThread.Add(held);
                toDisk.Add(sw.Elapsed.TotalMilliseconds);
                writes.Add(store.LastWriteDuration.TotalMilliseconds);
            }
            // A burst: a save every frame for two seconds, then quiet; all of it must be on disk soon after the last.
            for (int i = 0; i < 120; i++)
            {
                d.AddGems(1);
                d.SaveGame();
                Thread.Sleep(16);
            }
            var after = Stopwatch.StartNew();
            while (store.HasUnsavedChanges && after.Elapsed < TimeSpan.FromSeconds(5)) Thread.SpinWait(50);
            double burstTail = after.Elapsed.TotalMilliseconds;
            store.Dispose();

            var f = new Figures();
            f.Info("saves timed", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            f.Info("game thread per save", Spread(onThread, "µs", 1000));
            // The 99th percentile is bounded: the longest is the machine's (a thread switch, a collection), not the save's.
            f.AtMost("game thread, 99th percentile", Percentile(onThread, 0.99), 1.0, "ms");
            f.Info("disk write (writer thread)", Spread(writes, "ms", 1));
            f.Info("change to disk", Spread(toDisk, "ms", 1));
            f.AtMost("change to disk, longest", toDisk.Max(), 100.0, "ms");
            f.AtMost("burst of 120 saves, on disk after the last", burstTail, 100.0, "ms");
            return f;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static double Percentile(List<double> values, double p)
    {
        var s = values.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    private static string Spread(List<double> values, string unit, double scale)
    {
        var s = values.Order().ToList();
        string F(double v) => (v * scale).ToString(scale >= 1000 ? "F0" : "F2", System.Globalization.CultureInfo.InvariantCulture);
        return $"median {F(s[s.Count / 2])} {unit}, p99 {F(s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))])} {unit}, longest {F(s[^1])} {unit}";
    }
}
