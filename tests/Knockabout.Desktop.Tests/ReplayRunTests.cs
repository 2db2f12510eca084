/*
 * Starts the program as separate processes to show that a replay file carries a match from one to
 * another, and that a file of another kind is turned away. Run starts a process and collects its
 * exit code and output, and Comparable prepares a report for comparison as text.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Knockabout.Desktop.Tests;

public sealed class ReplayRunTests
{
    // A match recorded in one process and replayed in another: the replay's report is the match's.
    [Fact]
    public void A_match_recorded_in_one_process_replays_in_another_with_the_same_report()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-replay-run-").FullName;
        try
        {
            string file = Path.Combine(dir, "m.replay"), recorded = Path.Combine(dir, "a.json"), replayed = Path.Combine(dir, "b.json");
            var (code, output, _) = Run("--headless", "--mode", "3", "--stage", "2", "--seed", "5", "--smoke", "20", "--autoplay", "--report", recorded, "--record", file);
            Assert.Equal(0, code);
            Assert.Contains("replay saved: " + file, output);
            (code, output, _) = Run("--headless", "--replay", file, "--report", replayed);
            Assert.Equal(0, code);
            Assert.Contains("team-deathmatch on stage 2", output);
            var a = Comparable(recorded);
            // Makes sure there are fighter figures to compare, since two reports without any would
            // also be equal.
            Assert.Contains("\"hitsDealt\"", a);
            Assert.Equal(a, Comparable(replayed));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_file_that_is_no_replay_is_refused_with_a_message_and_the_save_is_not_opened()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-replay-bad-").FullName;
        try
        {
            var junk = Path.Combine(dir, "junk.replay");
            // Well-formed JSON, so being readable as JSON is not enough to pass for a replay.
            File.WriteAllText(junk, "{ \"this\": \"is a save, not a replay\" }");
            var data = Path.Combine(dir, "data");
            var (code, _, errors) = Run("--headless", "--data", data, "--replay", junk);
            // The code is 1 and not 2 because the command line is in order and the file exists;
            // its content is what fails.
            Assert.Equal(1, code);
            Assert.Contains("'junk.replay' is not a Knockabout replay.", errors);
            // Lines of a .NET stack trace begin this way, so the user must see the message alone.
            Assert.DoesNotContain("   at ", errors);
            Assert.False(Directory.Exists(data));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up, the child would block on writing and the wait below would run out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "a run did not finish in three minutes");
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Drops the wall-clock time, which differs between runs. The rest must match as text,
    /// including the order of the keys.
    /// </summary>
    private static string Comparable(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        node.Remove("wallSeconds");
        return node.ToJsonString();
    }
}
