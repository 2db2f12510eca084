/*
 * Runs the whole program in this process through Program.Run, without a window, and judges it by
 * its exit code and its JSON report. The code is 0 for a clean run, 1 when the loop caught
 * exceptions and 2 for a command line that cannot be used. Small scenes handed in through the
 * Scenes callback count their updates in static fields, because Program.Run gives the test no hold
 * on the objects it creates. A game second is 60 frames, which is where the expected frame counts
 * come from.
 */
using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Tests;

public sealed class HeadlessRunTests
{
    /// <summary>
    /// Throws in every Update. The loop catches the exception and goes on, so the failure shows up
    /// in the exit code and not as an exception in the test.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    private sealed class Counter : Behaviour
    {
        public static int Frames; // only the scene of one test uses it
        protected override void Update() => Frames++;
    }

    /// <summary>
    /// Asks to quit in its twelfth Update but would keep counting if it were updated again, so a
    /// final count of 12 shows that no further frame ran.
    /// </summary>
    private sealed class Quitter : Behaviour
    {
        public static int Frames;
        protected override void Update()
        {
            if (++Frames == 12) App.Settings.Quit();
        }
    }

    /// <summary>
    /// Program.Run calls this to add scenes that --scene can then name. "Missing" is left out on
    /// purpose, for the test of bad command lines.
    /// </summary>
    private static void Scenes(Runtime runtime)
    {
        runtime.RegisterScene("Quits", _ => new GameObject("quitter").AddComponent(new Quitter()));
        runtime.RegisterScene("Quiet", _ => new GameObject("counter").AddComponent(new Counter()));
        runtime.RegisterScene("Faulty", _ => new GameObject("bad").AddComponent(new Faulty()));
    }

    [Fact]
    public void Smoke_runs_the_given_game_time_and_succeeds()
    {
        // The counter is static and outlives a run, so it is cleared before the program starts.
        Counter.Frames = 0;
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "0.5", "--scene", "Quiet" }, Scenes));
        // Half a second at 60 frames a second is 30 updates.
        Assert.Equal(30, Counter.Frames);
    }

    [Fact]
    public void The_loop_ends_after_the_frame_in_which_the_game_asks_to_quit()
    {
        Quitter.Frames = 0;
        // Five seconds would be 300 frames, so the stop at 12 can come only from the request to
        // quit. Quitting early still counts as success.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "5", "--scene", "Quits" }, Scenes));
        Assert.Equal(12, Quitter.Frames);
    }

    [Fact]
    public void Smoke_fails_when_the_loop_caught_exceptions()
    {
        Assert.Equal(1, Program.Run(new[] { "--headless", "--smoke", "0.1", "--scene", "Faulty" }, Scenes));
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("Sandbox300")]
    public void Game_scenes_run_headless_without_errors(string scene)
    {
        // No callback is passed, so the scene has to be one that the program registers itself.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "2", "--seed", "3", "--scene", scene }));
    }

    [Theory]
    [InlineData("--mode", "2", "--stage", "1")]
    [InlineData("--mode", "1", "--stage", "3")]
    [InlineData("--stage", "2")]
    public void Quick_start_plays_a_match_headless(params string[] args)
    {
        // The row's options are appended to a common start. The last row gives a stage without a
        // mode, which must start a match too.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "4", "--seed", "5" }.Concat(args).ToArray()));
    }

    [Fact]
    public void Report_of_a_headless_deathmatch_lists_the_match_and_every_fighter()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-report-").FullName;
        try
        {
            // The "nested" folder does not exist yet, so the run has to create it before it can
            // write the report.
            var path = Path.Combine(dir, "nested", "stats.json");
            Assert.Equal(0, Program.Run(new[] { "--headless", "--mode", "2", "--stage", "1", "--seed", "3", "--smoke", "3", "--report", path, "--autoplay" }));
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal(2, root.GetProperty("mode").GetInt32());
            Assert.Equal(1, root.GetProperty("stage").GetInt32());
            Assert.Equal(3, root.GetProperty("seed").GetInt32());
            // Three seconds at 60 frames each make 180 frames. The game time below is checked as a
            // range, which leaves room for rounding in the summed steps.
            Assert.Equal(180, root.GetProperty("frames").GetInt64());
            Assert.Equal(0, root.GetProperty("exceptionsCaught").GetInt32());
            Assert.Equal(0, root.GetProperty("nanBodiesSeen").GetInt32());
            Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 2.99, 3.01);
            var fighters = root.GetProperty("fighters").EnumerateArray().ToList();
            // The player and nine bots, each once.
            Assert.Equal(10, fighters.Count);
            // The player is still reported as no bot although --autoplay is on.
            Assert.Single(fighters, f => !f.GetProperty("bot").GetBoolean());
            Assert.Equal(10, fighters.Select(f => f.GetProperty("objectName").GetString()).Distinct().Count());
            foreach (var key in new[] { "name", "team", "hitsDealt", "hitsTaken", "knockOuts", "kills", "deaths", "finalScore", "longestStuckSeconds", "uprightFraction" })
                Assert.True(fighters[0].TryGetProperty(key, out _), key);
            Assert.False(root.TryGetProperty("campaign", out _), "a deathmatch has no campaign figures");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Report_of_a_headless_campaign_tells_how_far_it_got()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-report-").FullName;
        try
        {
            var path = Path.Combine(dir, "campaign.json");
            Assert.Equal(0, Program.Run(new[] { "--headless", "--mode", "1", "--stage", "1", "--seed", "2", "--smoke", "14", "--report", path, "--autoplay" }));
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var c = doc.RootElement.GetProperty("campaign");
            Assert.Equal(1, c.GetProperty("phasesReached").GetInt32());
            Assert.Equal(10, c.GetProperty("phaseMax").GetInt32());
            Assert.Equal(0, c.GetProperty("bossesKilled").GetInt32());
            Assert.Equal("unfinished", c.GetProperty("result").GetString());
            // The run lasts 14 seconds, or about 0.233 minutes, which is just under the upper
            // bound. The lower bound of 0.1 is six seconds, so up to eight seconds may pass
            // without being counted as played.
            Assert.InRange(c.GetProperty("minutesPlayed").GetDouble(), 0.1, 0.25);
            // The wave's enemies are fighters of their own in the table, unranked and on team 1.
            var fighters = doc.RootElement.GetProperty("fighters").EnumerateArray().ToList();
            Assert.Contains(fighters, f => f.GetProperty("team").GetInt32() == 1);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The first row parses well and fails because no scene has that name; the second already fails
    /// in parsing. Both must end in the same code.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--smoke", "1", "--scene", "Missing")]
    [InlineData("--smoke", "soon")]
    public void Bad_command_lines_exit_with_two(params string[] args)
    {
        Assert.Equal(2, Program.Run(args, Scenes));
    }
}
