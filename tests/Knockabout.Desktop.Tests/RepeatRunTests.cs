using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Knockabout.Desktop.Tests;

public sealed class RepeatRunTests
{
    // Each run in a process of its own: string hashes, object addresses and the solver's buffer layout
    // change from one process to the next, and none of that may leak into what the game decides.
    [Fact]
    public void A_seeded_headless_match_plays_the_same_in_two_processes()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-repeat-").FullName;
        try
        {
            var runs = new[] { "a", "b" }.Select(n => Path.Combine(dir, n + ".json")).ToArray();
            var procs = runs.Select(path => Start("--headless", "--mode", "2", "--stage", "1", "--seed", "4", "--smoke", "25", "--autoplay", "--report", path)).ToList();
            foreach (var p in procs)
            {
                Assert.True(p.WaitForExit(120_000), "a headless run did not finish in two minutes");
                Assert.Equal(0, p.ExitCode);
            }
            var a = Comparable(runs[0]);
            var b = Comparable(runs[1]);
            Assert.True(a.Contains("\"hitsDealt\""), a);
            Assert.Equal(a, b);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    // The report without the wall-clock figure, which is the one thing allowed to differ.
    private static string Comparable(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        node.Remove("wallSeconds");
        return node.ToJsonString();
    }
}
