/*
 * Turns the command line into options and runs the chosen parts of the match benchmark one after
 * another. Parse starts from the defaults in Options and reports bad input as a FormatException,
 * which Run answers with the message and the usage text before anything is measured. The parts
 * share the seed and quality but otherwise run on their own, each printing its results as it goes.
 */
using System.Globalization;
using Knockabout.Bench.Match;

namespace Knockabout.Bench;

/// <summary>
/// A seeded deathmatch on each stage, headless and in the window, measured after its start-up and,
/// apart, the start-up itself; beside each, a bare reference measured in the same run, so that each
/// layer's cost is a ratio: the same bodies stepped in a bare Jitter2 world, and the same stage and
/// bodies drawn by the same renderer with no game running.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "seeded deathmatches headless and in the window: frame times, time split, bare references, start-up, fighter scaling";

    private sealed class Options
    {
        public List<int> Stages = new() { 1, 2, 3 };
        public int Seed = 3;
        public float Seconds = 120f;
        /// <summary>
        /// Null means no preset was asked for: the headless parts pass that on, while the window
        /// part runs both presets.
        /// </summary>
        public int? Quality;
        public bool Headless = true, Window = true, Scale = true, Bare = true;
        public int WindowFrames = 1200;
        /// <summary>
        /// Zero turns the published program's headless runs off.
        /// </summary>
        public int ProgramRuns = 3;
        public string? Display; // an X display already open at 1280x720, instead of a virtual one per run
        /// <summary>
        /// RunScale adds the single-fighter baseline itself, so it need not be listed.
        /// </summary>
        public List<int> ScaleCounts = new() { 10, 20, 40 };
    }

    public void Run(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (FormatException e)
        {
            Console.WriteLine(e.Message);
            Console.WriteLine(Usage);
            return;
        }
        Console.WriteLine($"cores available: {Environment.ProcessorCount}; seed {o.Seed}; quality {(o.Quality?.ToString(CultureInfo.InvariantCulture) ?? "saved (first run: 1)")}");
        if (o.Headless) HeadlessReport.Run(o.Stages, o.Seed, o.Seconds, o.Quality, o.Bare);
        if (o.Headless) ProgramReport.Run(o.Stages, o.Seed, o.Seconds, o.Quality, o.ProgramRuns);
        // Only the first stage is scaled, and RunScale uses its own length instead of Seconds. The
        // index relies on Parse never leaving the list empty.
        if (o.Scale) HeadlessReport.RunScale(o.Stages[0], o.Seed, o.ScaleCounts, o.Quality);
        if (o.Window) WindowReport.Run(o.Stages, o.Seed, o.Quality, o.WindowFrames, o.Display);
    }

    private const string Usage = """
        match [--stage N ...] [--seed N] [--seconds S] [--quality 0|1] [--frames N]
              [--headless-only | --window-only] [--no-scale] [--no-bare] [--fighters N,N,...] [--program-runs N]
              [--display :N]   (the window runs on this X display, e.g. an Xvfb of your own at 1280x720x24)
        """;

    /// <summary>
    /// Options are read from left to right, and a repeated one overrides the earlier value, except
    /// --stage, which adds up.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var o = new Options();
        // Collected apart so that the first --stage replaces the default three instead of adding
        // to them.
        var stages = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop does not read it as an option. When the value is
            // missing, i has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            // Both bounds are allowed. Text that is not a whole number, such as "1.5", fails just
            // like a number out of range.
            int Int(string s, int min, int max) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
                ? v : throw new FormatException($"bad value '{s}' (expected {min} to {max})");
            switch (args[i])
            {
                case "--stage": stages.Add(Int(Next(), 1, 3)); break;
                case "--seed": o.Seed = Int(Next(), int.MinValue, int.MaxValue); break;
                case "--seconds": o.Seconds = Int(Next(), 1, 3600); break;
                case "--quality": o.Quality = Int(Next(), 0, 1); break;
                case "--frames": o.WindowFrames = Int(Next(), 60, 100000); break;
                case "--headless-only": o.Window = false; break;
                // Scaling is headless too, so it goes off here, and the published program's runs
                // follow Headless. By contrast, --headless-only leaves scaling on.
                case "--window-only": o.Headless = false; o.Scale = false; break;
                case "--no-scale": o.Scale = false; break;
                case "--program-runs": o.ProgramRuns = Int(Next(), 0, 100); break;
                case "--display":
                    string display = Next();
                    // ":99" passes, while ":" and ":0.0" are refused, since only digits may follow
                    // the colon.
                    o.Display = display.Length > 1 && display[0] == ':' && display.Skip(1).All(char.IsAsciiDigit)
                        ? display : throw new FormatException($"bad display '{display}' (expected :N)");
                    break;
                case "--no-bare": o.Bare = false; break;
                // One bad entry refuses the whole list, as the empty one in "10,,20" does. ToList
                // makes the checks happen here, where Run still catches the exception.
                case "--fighters": o.ScaleCounts = Next().Split(',').Select(s => Int(s, 1, 80)).ToList(); break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        if (stages.Count > 0) o.Stages = stages;
        return o;
    }
}
