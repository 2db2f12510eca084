using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Knockabout.Bench.Match;

/// <summary>
/// The headless match as a player's machine would run it from the command line: the published program
/// in a fresh process per run (its start-up, compiling and the whole match included), timed from the
/// launch to the exit. The benchmark's own process has no code compiled ahead of time and other
/// compiler settings, so its figures are the layers' costs; these are the program's speed.
/// </summary>
internal static partial class ProgramReport
{
    /// <summary>The speed the whole run must reach: game time over wall time.</summary>
    public const double Target = 20.0;

    public static void Run(List<int> stages, int seed, float seconds, int? quality, int runs)
    {
        if (runs <= 0) return;
        var dll = PublishedProgram.Publish("program", out var root);
        if (dll == null) return;
        Console.WriteLine(Invariant($"The published program, headless, a fresh process per run ({runs} runs a stage), on the cores this benchmark was given ({Environment.ProcessorCount}):"));
        foreach (int stage in stages)
        {
            var walls = new List<double>();
            var loops = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                string data = Directory.CreateTempSubdirectory("knockabout-bench-").FullName;
                try
                {
                    var args = new List<string> { dll, "--headless", "--mode", "2", "--stage", I(stage), "--seed", I(seed), "--smoke", I((int)seconds), "--data", data };
                    if (quality is int q) args.AddRange(new[] { "--quality", I(q) });
                    var clock = Stopwatch.StartNew();
                    int code = PublishedProgram.Exec("dotnet", root, out string output, null, args.ToArray());
                    double wall = clock.Elapsed.TotalSeconds;
                    var line = DoneLine().Match(output);
                    if (code != 0 || !line.Success)
                    {
                        Console.WriteLine($"  Stage{stage}: run {i + 1} exited with {code}" + (line.Success ? "" : " without finishing its match"));
                        continue;
                    }
                    double game = double.Parse(line.Groups["game"].Value, CultureInfo.InvariantCulture);
                    walls.Add(wall / game);
                    loops.Add(double.Parse(line.Groups["wall"].Value, CultureInfo.InvariantCulture) / game);
                }
                finally
                {
                    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
                }
            }
            if (walls.Count == 0) continue;
            // Per game second, so that a run cut short would still read right.
            var speeds = walls.Select(w => 1 / w).OrderBy(v => v).ToList();
            var loopSpeeds = loops.Select(w => 1 / w).OrderBy(v => v).ToList();
            double median = Median(speeds);
            string list = string.Join(", ", walls.Select(w => Invariant($"{w * seconds:F2}")));
            Console.WriteLine(Invariant($"  Stage{stage}: {seconds:F0} s of match in {list} s from launch to exit: {speeds[0]:F1}-{speeds[^1]:F1}× real time, median {median:F1}× [{(median >= Target ? "met" : "NOT met")} (target {Target:F0}×)]; the match loop alone {Median(loopSpeeds):F1}× (median)"));
        }
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    [GeneratedRegex(@"^headless: \d+ frames \((?<game>[\d.]+) s of game time\) in (?<wall>[\d.]+) s", RegexOptions.Multiline)]
    private static partial Regex DoneLine();

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
