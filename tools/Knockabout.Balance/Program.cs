/*
 * Plays a batch of headless matches, each in its own dotnet process, and turns the JSON report
 * each one leaves into a Markdown file and a PNG chart. Control runs straight down: parse the
 * options, build the game unless told not to, list the runs, play them in parallel, then read the
 * reports back and write the results. The parallel bodies change only the done counter and the
 * failures list, both under a lock on that list. The exit status is 2 when the options don't
 * parse, 1 for a failed build, a missing game or a failed match, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Knockabout.Balance;

// The balance report: seeded headless matches with every bot forced to one weapon class, run in
// parallel processes of the real game, and team deathmatches with the usual gear; the figures of
// their --report files as a Markdown table and a bar chart in artifacts/.
//   dotnet run -c Release --project tools/Knockabout.Balance -- [--seeds 20] [--team-seeds 5] [--seconds 120] [--jobs 6] [--out artifacts] [--label NAME] [--no-build] [--game DLL]
var inv = CultureInfo.InvariantCulture;
var opts = Options.Parse(args);
if (opts == null) return 2;

string root = FindRoot();
string dll = opts.Game ?? Path.Combine(root, "src", "Knockabout", "bin", "Release", "net10.0", "Knockabout.dll");
if (!opts.NoBuild)
{
    Console.WriteLine("building the game (Release)...");
    var build = Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(root, "src", "Knockabout")}\" -c Release -v q -nologo") { UseShellExecute = false })!;
    build.WaitForExit();
    if (build.ExitCode != 0) { Console.Error.WriteLine("the build failed"); return 1; }
}
if (!File.Exists(dll)) { Console.Error.WriteLine($"no game build at {dll}"); return 1; }

string outDir = Path.GetFullPath(opts.Out, root);
string runDir = Path.Combine(outDir, "balance-runs" + (opts.Label != null ? "-" + opts.Label : ""));
Directory.CreateDirectory(runDir);

var runs = new List<Run>();
// The stage follows from the seed as (seed - 1) % 3 + 1, so seeds 1, 2, 3, 4 play stages 1, 2, 3,
// 1 and every class meets the same pairs of seed and stage.
foreach (var c in Classes.Runs)
    for (int seed = 1; seed <= opts.Seeds; seed++)
        runs.Add(new Run(c, 2, (seed - 1) % 3 + 1, seed, Path.Combine(runDir, $"dm-{c}-{seed}.json")));
for (int stage = 1; stage <= 3; stage++)
    for (int seed = 1; seed <= opts.TeamSeeds; seed++)
        runs.Add(new Run(null, 3, stage, seed, Path.Combine(runDir, $"tdm-{stage}-{seed}.json")));

Console.WriteLine($"{runs.Count} matches of {opts.Seconds} s, {opts.Jobs} at a time");
var wall = Stopwatch.StartNew();
int done = 0;
var failures = new List<string>();
Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = opts.Jobs }, run =>
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add(dll);
    foreach (var a in run.Arguments(opts.Seconds)) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    // Standard error is drained in the background while standard output is read to its end; read
    // one after the other, a full pipe could block the child and this thread with it.
    var stderr = p.StandardError.ReadToEndAsync();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    lock (failures)
    {
        done++;
        if (p.ExitCode != 0 || !File.Exists(run.Report)) failures.Add($"{run} exited {p.ExitCode}: {stderr.Result.Split('\n').FirstOrDefault()}");
        if (done % 10 == 0 || done == runs.Count) Console.WriteLine($"  {done}/{runs.Count} ({wall.Elapsed.TotalSeconds:0} s)");
    }
});

var results = runs.Where(r => File.Exists(r.Report)).Select(r => (run: r, match: MatchFigures.Read(r.Report))).ToList();
var md = Report.Markdown(opts, results, failures, wall.Elapsed);
var name = "balance" + (opts.Label != null ? "-" + opts.Label : "");
File.WriteAllText(Path.Combine(outDir, name + ".md"), md);
Report.Chart(results).WritePng(Path.Combine(outDir, name + ".png"));
Console.WriteLine(md);
Console.WriteLine($"written: {Path.Combine(outDir, name + ".md")} and .png");
return failures.Count == 0 ? 0 : 1;

static string FindRoot()
{
    // Climbs from the tool's own folder to the nearest one holding Knockabout.slnx; if none does,
    // the working directory stands in.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Knockabout.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
