/*
 * Measures the published program drawing in a real window and judges its figures against fixed
 * targets. Run starts one process per stage and preset, echoes the program's lines that begin with
 * "bench", and has Parse turn them into a Result. Summarise prints the verdicts once all the runs
 * are over, since comparing the presets needs both results of a stage. The regular expressions at
 * the end are the contract with the program's output: a change of wording there makes Parse return
 * null.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Knockabout.Bench.Match;

/// <summary>
/// The window half of the match benchmark: builds the program in Release and runs, per stage and
/// preset, a seeded deathmatch with the built-in player under a virtual display, each in a fresh
/// process (so its start-up is a first match), with <c>--bench-frames</c>, which measures the start-up,
/// the running match with its time split, and the bare drawing reference; then sums up against the
/// targets.
/// </summary>
internal static partial class WindowReport
{
    /// <summary>
    /// Times are in milliseconds. Quality is the preset that was asked for, not one read back from
    /// the output, while Solver is the iteration count the program reports.
    /// </summary>
    private sealed record Result(int Stage, int Quality, double Median, double P99, double Worst, double BareMedian, double BareP99,
        double StartP99, double FirstFrame, double StageSwitch, double ResidentMiB, int Solver);

    /// <summary>
    /// A failed or unreadable run is reported and left out of the results, and the remaining runs
    /// still go on. A null display means a virtual one for each run.
    /// </summary>
    public static void Run(List<int> stages, int seed, int? quality, int frames, string? display)
    {
        // The build is shared with ProgramReport when that ran earlier in the same process. On
        // null, Publish has already printed the reason.
        var dll = PublishedProgram.Publish("window", out var root);
        if (dll == null) return;
        var results = new List<Result>();
        // With no preset given both are run, which is what lets Summarise compare them.
        var qualities = quality is int q ? new[] { q } : new[] { 1, 0 };
        foreach (int stage in stages)
        foreach (int preset in qualities)
        {
            // Each run gets an empty data directory of its own, so nothing a run writes there
            // reaches the next one.
            string data = Directory.CreateTempSubdirectory("knockabout-bench-").FullName;
            try
            {
                Console.WriteLine($"Stage{stage} in the window, quality {preset}, 10 fighters, the built-in player, {frames} frames:");
                // The assembly's path comes first because the dotnet host is what gets started;
                // the rest are the program's own arguments.
                string[] program = { dll,
                    "--mode", "2", "--stage", stage.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture),
                    "--quality", preset.ToString(CultureInfo.InvariantCulture), "--autoplay",
                    "--bench-frames", frames.ToString(CultureInfo.InvariantCulture), "--data", data };
                int code;
                string output;
                if (display != null) code = PublishedProgram.Exec("dotnet", root, out output, display, program);
                else
                {
                    // The screen setting is one argument with spaces in it, which xvfb-run hands
                    // to the server through -s. Splitting it would break the command.
                    string[] run = new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }.Concat(program).ToArray();
                    // The second attempt below is made only if this one failed without printing
                    // "bench:". A run that failed after giving its main figures is not repeated.
                    // The second attempt's code and output replace the first's.
                    code = PublishedProgram.Exec("xvfb-run", root, out output, null, run);
                    // xvfb-run picks a free display number, and another run starting at the same moment
                    // can take it first: the window then cannot open. Once more is enough.
                    if (code != 0 && !output.Contains("bench:", StringComparison.Ordinal))
                        code = PublishedProgram.Exec("xvfb-run", root, out output, null, run);
                }
                // This comes before the exit code is checked, so a failed run still shows the
                // figures it managed to print.
                foreach (var line in output.Split('\n'))
                    if (line.StartsWith("bench", StringComparison.Ordinal)) Console.WriteLine("  " + line.TrimEnd());
                if (code != 0) { Console.WriteLine($"  the program exited with {code}"); continue; }
                var r = Parse(stage, preset, output);
                if (r != null) results.Add(r);
                else Console.WriteLine("  (could not read the program's figures)");
            }
            finally
            {
                // The finally also covers the continue above. A directory that cannot be deleted
                // because of an IOException is left behind rather than ending the benchmark.
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            }
        }
        Summarise(results);
    }

    private static void Summarise(List<Result> results)
    {
        if (results.Count == 0) return;
        Console.WriteLine("Window summary (targets: median ≤ 10 ms, p99 ≤ 16.7 ms, ≤ 1.25× the bare reference; first 5 s p99 ≤ 25 ms; first frame ≤ 1000 ms; stage switch ≤ 300 ms; resident ≤ 250 MiB):");
        foreach (var r in results)
        {
            string Mark(bool ok) => ok ? "met" : "NOT met";
            // The marks compare unrounded values, so a verdict can seem to disagree with the
            // number beside it: medians of 6.27 and 5 ms give a ratio of 1.254, printed as 1.25
            // and marked NOT met.
            Console.WriteLine(Invariant($"  Stage{r.Stage} quality {r.Quality} ({r.Solver} iterations): median {r.Median:F2} ms [{Mark(r.Median <= 10)}], p99 {r.P99:F2} ms [{Mark(r.P99 <= 16.7)}], worst {r.Worst:F1}; bare {r.BareMedian:F2} / {r.BareP99:F2} ms, ratio {r.Median / r.BareMedian:F2} [{Mark(r.Median / r.BareMedian <= 1.25)}]; first 5 s p99 {r.StartP99:F1} ms [{Mark(r.StartP99 <= 25)}]; first frame {r.FirstFrame:F0} ms [{Mark(r.FirstFrame <= 1000)}]; stage switch {r.StageSwitch:F0} ms [{Mark(r.StageSwitch <= 300)}]; resident {r.ResidentMiB:F0} MiB [{Mark(r.ResidentMiB <= 250)}]"));
        }
        foreach (var stage in results.Select(r => r.Stage).Distinct())
        {
            // If a stage was listed twice, the first result of each preset is the one compared.
            var high = results.FirstOrDefault(r => r.Stage == stage && r.Quality == 1);
            var low = results.FirstOrDefault(r => r.Stage == stage && r.Quality == 0);
            if (high == null || low == null) continue;
            // The share saved by the low preset: 8 ms high and 5.2 ms low give 1 - 0.65 = 35 %,
            // which is met. It turns negative when the low preset is slower.
            double cheaper = 1 - low.Median / high.Median;
            Console.WriteLine(Invariant($"  Stage{stage}: the low preset's median is {cheaper:P0} below the high one's [{(cheaper >= 0.30 ? "met" : "NOT met")} (target 30 %)]"));
        }
    }

    /// <summary>
    /// All five lines must be found, so a Result never holds figures that are partly missing.
    /// </summary>
    private static Result? Parse(int stage, int quality, string output)
    {
        var main = MainLine().Match(output);
        var bare = BareLine().Match(output);
        var start = StartLine().Match(output);
        var memory = MemoryLine().Match(output);
        var preset = PresetLine().Match(output);
        if (!main.Success || !bare.Success || !start.Success || !memory.Success || !preset.Success) return null;
        double D(System.Text.RegularExpressions.Match m, string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        // The arguments are positional and nearly all doubles, so they must follow the record's
        // order; two swapped figures would still compile.
        return new Result(stage, quality, D(main, "median"), D(main, "p99"), D(main, "worst"), D(bare, "median"), D(bare, "p99"),
            D(start, "p99"), D(start, "first"), D(start, "switch"), D(memory, "rss"), (int)D(preset, "solver"));
    }

    /// <summary>
    /// Multiline lets ^ match at each line's start, and since the dot does not cross a line break,
    /// the figures come from one line. The colon keeps the "bench-" lines out.
    /// </summary>
    [GeneratedRegex(@"^bench: .*?median (?<median>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, worst (?<worst>[\d.]+) ms", RegexOptions.Multiline)]
    private static partial Regex MainLine();
    [GeneratedRegex(@"^bench-bare: .*?median (?<median>[\d.]+) ms, p99 (?<p99>[\d.]+) ms", RegexOptions.Multiline)]
    private static partial Regex BareLine();
    /// <summary>
    /// The order matters: p99 is the first one after the first stage frame's time, and that time
    /// becomes StageSwitch.
    /// </summary>
    [GeneratedRegex(@"^bench-startup: first frame (?<first>[\d.]+) ms.*?first stage frame (?<switch>[\d.]+) ms.*?p99 (?<p99>[\d.]+) ms", RegexOptions.Multiline)]
    private static partial Regex StartLine();
    [GeneratedRegex(@"^bench-memory: resident (?<rss>[\d.]+) MiB", RegexOptions.Multiline)]
    private static partial Regex MemoryLine();
    [GeneratedRegex(@"^bench-preset: quality \d+, solver (?<solver>\d+) iterations", RegexOptions.Multiline)]
    private static partial Regex PresetLine();

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
