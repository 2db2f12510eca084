using Knockabout.Desktop;
using Knockabout.Engine.Core;

namespace Knockabout.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void ParsesEveryOptionInBothSpellings()
    {
        var o = CommandLine.Parse(new[] { "--scene", "Sandbox300", "--seed=-12", "--smoke", "2.5", "--screenshot", "out/shots/a.png", "--quality", "0", "--bench-frames=30" });
        Assert.Equal("Sandbox300", o.Scene);
        Assert.Equal(-12, o.Seed);
        Assert.Equal(2.5f, o.SmokeSeconds);
        Assert.Equal("out/shots/a.png", o.ScreenshotPath);
        Assert.Equal(0, o.Quality);
        Assert.Equal(30, o.BenchFrames);
        Assert.False(o.Headless);

        var plain = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(plain.Scene);
        Assert.Null(plain.SmokeSeconds);
        Assert.True(CommandLine.Parse(new[] { "--headless", "--smoke", "1" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Help);
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'Sandbox'", "Sandbox")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a value", "--seed", "--headless")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--seed expects an integer", "--seed", "1.5")]
    [InlineData("--seed expects an integer", "--seed", "99999999999")]
    [InlineData("--smoke expects a positive number", "--smoke", "0")]
    [InlineData("--smoke expects a positive number", "--smoke", "NaN")]
    [InlineData("--smoke expects a positive number", "--smoke", "-3")]
    [InlineData("--screenshot expects a .png", "--screenshot", "shot.jpg")]
    [InlineData("--bench-frames must be at least 1", "--bench-frames", "0")]
    [InlineData("--quality must be at most 1", "--quality", "2")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--scene is given twice", "--scene", "A", "--scene", "B")]
    [InlineData("cannot be combined with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--mode must be at most 3", "--mode", "4")]
    [InlineData("--stage must be at least 1", "--stage", "0")]
    [InlineData("cannot be combined with --scene", "--mode", "2", "--scene", "Sandbox")]
    [InlineData("--report names a folder", "--report", ".")]
    [InlineData("--autoplay takes no value", "--autoplay=1")]
    [InlineData("--moments takes pictures of the window", "--headless", "--moments", "shots")]
    public void RejectsBadCommandLines(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        var usage = CommandLine.Usage();
        foreach (var name in new[] { "--scene NAME", "--seed N", "--smoke SECONDS", "--screenshot FILE", "--headless", "--bench-frames N", "--quality N", "--mode N", "--stage N", "--report FILE", "--autoplay", "--moments DIR", "--help" })
            Assert.Contains(name, usage);
    }
}

public sealed class HeadlessRunTests
{
    private sealed class Faulty : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    private sealed class Counter : Behaviour
    {
        public static int Frames; // only the scene of one test uses it
        protected override void Update() => Frames++;
    }

    private static void Scenes(Runtime runtime)
    {
        runtime.RegisterScene("Quiet", _ => new GameObject("counter").AddComponent(new Counter()));
        runtime.RegisterScene("Faulty", _ => new GameObject("bad").AddComponent(new Faulty()));
    }

    [Fact]
    public void SmokeRunsTheGivenGameTimeAndSucceeds()
    {
        Counter.Frames = 0;
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "0.5", "--scene", "Quiet" }, Scenes));
        Assert.Equal(30, Counter.Frames);
    }

    [Fact]
    public void SmokeFailsWhenTheLoopCaughtExceptions()
    {
        Assert.Equal(1, Program.Run(new[] { "--headless", "--smoke", "0.1", "--scene", "Faulty" }, Scenes));
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("Sandbox300")]
    public void GameScenesRunHeadlessWithoutErrors(string scene)
    {
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "2", "--seed", "3", "--scene", scene }));
    }

    [Theory]
    [InlineData("--mode", "2", "--stage", "1")]
    [InlineData("--mode", "1", "--stage", "3")]
    [InlineData("--stage", "2")]
    public void QuickStartPlaysAMatchHeadless(params string[] args)
    {
        Assert.Equal(0, Program.Run(new[] { "--headless", "--smoke", "4", "--seed", "5" }.Concat(args).ToArray()));
    }

    [Fact]
    public void ReportOfAHeadlessDeathmatchListsTheMatchAndEveryFighter()
    {
        var dir = Directory.CreateTempSubdirectory("knockabout-report-").FullName;
        try
        {
            var path = Path.Combine(dir, "nested", "stats.json");
            Assert.Equal(0, Program.Run(new[] { "--headless", "--mode", "2", "--stage", "1", "--seed", "3", "--smoke", "3", "--report", path, "--autoplay" }));
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal(2, root.GetProperty("mode").GetInt32());
            Assert.Equal(1, root.GetProperty("stage").GetInt32());
            Assert.Equal(3, root.GetProperty("seed").GetInt32());
            Assert.Equal(180, root.GetProperty("frames").GetInt64());
            Assert.Equal(0, root.GetProperty("exceptionsCaught").GetInt32());
            Assert.Equal(0, root.GetProperty("nanBodiesSeen").GetInt32());
            Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 2.99, 3.01);
            var fighters = root.GetProperty("fighters").EnumerateArray().ToList();
            // The player and nine bots, each once.
            Assert.Equal(10, fighters.Count);
            Assert.Single(fighters, f => !f.GetProperty("bot").GetBoolean());
            Assert.Equal(10, fighters.Select(f => f.GetProperty("objectName").GetString()).Distinct().Count());
            foreach (var key in new[] { "name", "team", "hitsDealt", "hitsTaken", "knockOuts", "kills", "deaths", "finalScore", "longestStuckSeconds", "uprightFraction" })
                Assert.True(fighters[0].TryGetProperty(key, out _), key);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("--headless", "--smoke", "1", "--scene", "Missing")]
    [InlineData("--smoke", "soon")]
    public void BadCommandLinesExitWithTwo(params string[] args)
    {
        Assert.Equal(2, Program.Run(args, Scenes));
    }
}
