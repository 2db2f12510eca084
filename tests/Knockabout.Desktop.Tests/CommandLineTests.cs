/*
 * Pins how an argument array becomes options, and how a bad one becomes a UsageException.
 * CommandLine.Parse judges the words themselves, plus a few facts about paths such as a missing
 * replay file. CommandLine.CheckOutputs then takes the parsed options and tries the output paths,
 * so a run is refused before it starts rather than after its work is done. OutputPaths does the
 * actual replacing of a file and is tested here directly. The tests that lean on /dev, /proc or
 * /etc return early on Windows.
 */
namespace Knockabout.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        // The two spellings alternate: a value as the next argument, or joined with an equals
        // sign. The joined "--seed=-12" also shows that a negative number is read as a value, and
        // "--quality 0" that zero is within range.
        var o = CommandLine.Parse(new[] { "--scene", "Sandbox300", "--seed=-12", "--smoke", "2.5", "--screenshot", "out/shots/a.png", "--quality", "0", "--bench-frames=30" });
        Assert.Equal("Sandbox300", o.Scene);
        Assert.Equal(-12, o.Seed);
        Assert.Equal(2.5f, o.SmokeSeconds);
        Assert.Equal("out/shots/a.png", o.ScreenshotPath);
        Assert.Equal(0, o.Quality);
        Assert.Equal(30, o.BenchFrames);
        Assert.False(o.Headless);

        // With no arguments the scene and the smoke time stay null, so a caller can tell an option
        // left out from one given a value.
        var plain = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(plain.Scene);
        Assert.Null(plain.SmokeSeconds);
        Assert.True(CommandLine.Parse(new[] { "--headless", "--smoke", "1" }).Headless);
        Assert.True(CommandLine.Parse(new[] { "-h" }).Help);
    }

    /// <summary>
    /// The first string is a fragment of the expected message and the rest are gathered into args.
    /// A word that is itself an option is not taken as a value, so "--seed --headless" lacks one,
    /// while "-3" after --smoke is read as a number and refused for its range. 99999999999 does not
    /// fit an int, whose largest value is 2147483647, so it gets the same message as 1.5. The "."
    /// and "no-such.replay" rows are resolved against the working directory.
    /// </summary>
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
    [InlineData("--bench-frames must be at most 100000", "--bench-frames", "2147483647")]
    [InlineData("--smoke must be at most 86400 seconds", "--smoke", "1e30")]
    [InlineData("--smoke must be at most 86400 seconds", "--smoke", "Infinity")]
    [InlineData("--replay: there is no file", "--replay", "no-such.replay")]
    [InlineData("--replay names a folder", "--replay", ".")]
    [InlineData("--record names a folder", "--record", ".")]
    public void Rejects_bad_command_lines(string message, params string[] args)
    {
        // Throws wants exactly UsageException, so an exception of another type escaping from
        // number parsing or file access would fail the row.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// These paths fail even for a privileged user: /proc takes no new folders, /dev/full is a
    /// device, and /etc/hostname is an existing file standing where a folder is needed.
    /// </summary>
    public static TheoryData<string, string, string> UnwritableOutputs => new()
    {
        // Option, path, what the one line says.
        { "--report", "/dev/full", "names a device or a pipe" },
        { "--report", "/proc/knockabout/stats.json", "cannot be written" },
        { "--report", "/etc/hostname/stats.json", "is not a folder" },
        { "--screenshot", "/proc/knockabout/shot.png", "cannot be written" },
        { "--moments", "/proc/knockabout-moments", "cannot be written" },
        { "--data", "/proc/knockabout-data", "cannot be written" },
        { "--data", "/etc/hostname", "is not a folder" },
    };

    [Theory]
    [MemberData(nameof(UnwritableOutputs))]
    public void Output_paths_that_cannot_be_written_are_refused_before_the_run(string option, string path, string message)
    {
        if (OperatingSystem.IsWindows()) return;
        // Parse has to accept the path here; the refusal is left to CheckOutputs on the next line.
        var o = CommandLine.Parse(new[] { option, path });
        var e = Assert.Throws<UsageException>(() => CommandLine.CheckOutputs(o));
        Assert.StartsWith(option, e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("\n", e.Message);
        // The whole program answers with 2, the code of a refused command line, and not with 1,
        // which stands for a run that went wrong.
        Assert.Equal(2, Program.Run(new[] { "--headless", "--smoke", "0.1", option, path }));
    }

    [Fact]
    public void An_output_file_replaces_only_a_regular_file()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("knockabout-out-").FullName;
        try
        {
            var link = Path.Combine(dir, "link.json");
            // The link points at an existing regular file, so the refusal must come from looking
            // at the link itself and not at what it leads to.
            File.CreateSymbolicLink(link, "/etc/hostname");
            var e = Assert.Throws<UsageException>(() => CommandLine.CheckOutputs(CommandLine.Parse(new[] { "--report", link })));
            Assert.Contains("names a link", e.Message);

            // Writing a temporary file and moving it over the target would turn a device into an
            // ordinary file. The call must throw, and the KindOf check after it shows that the
            // device is still one.
            Assert.Throws<IOException>(() => OutputPaths.ReplaceRegularFile("/dev/null", ".tmp", t => File.WriteAllText(t, "{}")));
            Assert.Equal(OutputPaths.Kind.Other, OutputPaths.KindOf("/dev/null"));
            Assert.Throws<IOException>(() => OutputPaths.ReplaceRegularFile(link, ".tmp", t => File.WriteAllText(t, "{}")));
            Assert.Equal(OutputPaths.Kind.Link, OutputPaths.KindOf(link));

            var plain = Path.Combine(dir, "report.json");
            File.WriteAllText(plain, "old");
            OutputPaths.ReplaceRegularFile(plain, ".tmp", t => File.WriteAllText(t, "new"));
            Assert.Equal("new", File.ReadAllText(plain));
            // The temporary file must be gone after a successful replacement and after the refused
            // one on the link: a leftover ".tmp" would be a third entry. Both sides are sorted
            // because the file system promises no order.
            Assert.Equal(new[] { plain, link }.Order(), Directory.GetFileSystemEntries(dir).Order());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Usage_names_every_option()
    {
        var usage = CommandLine.Usage();
        // The list is kept by hand, with the placeholder of each value, so a new option needs its
        // entry here to be covered.
        foreach (var name in new[] { "--scene NAME", "--seed N", "--smoke SECONDS", "--screenshot FILE", "--headless", "--bench-frames N", "--quality N", "--mode N", "--stage N", "--report FILE", "--autoplay", "--moments DIR", "--replay FILE", "--record FILE", "--help" })
            Assert.Contains(name, usage);
    }

    [Theory]
    [InlineData("--scene")]
    [InlineData("--mode")]
    [InlineData("--stage")]
    [InlineData("--seed")]
    [InlineData("--autoplay")]
    [InlineData("--record")]
    public void A_replay_takes_its_match_from_the_file_alone(string option)
    {
        // GetTempFileName creates the file, so Parse gets past its check that the replay exists
        // and reaches the rule about combinations.
        var file = Path.GetTempFileName();
        try
        {
            // Each option gets a value that is valid on its own, so the combination is the sole
            // reason to refuse. For example, 2 lies within the limits of both --mode (at most 3)
            // and --stage (at least 1), and --autoplay must have no value.
            string[] args = option switch
            {
                "--autoplay" => ["--replay", file, option],
                "--record" => ["--replay", file, option, "out.replay"],
                "--scene" => ["--replay", file, option, "Sandbox"],
                _ => ["--replay", file, option, "2"],
            };
            var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
            Assert.Contains("--replay plays the recorded match; it cannot be combined with " + option, e.Message);
        }
        finally { File.Delete(file); }
    }
}
