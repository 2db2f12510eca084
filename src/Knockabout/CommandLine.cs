/*
 * Turns the argument list into a LaunchOptions by way of one table, whose rows pair an option's
 * name and help text with a delegate that stores its value. Parse looks each argument up in that
 * table, settles its value and calls the row's delegate, which usually sends the text through one
 * of the Parse helpers before writing a field. Once all arguments are read, Parse rejects
 * combinations that cannot work together. CheckOutputs is a separate step that takes the filled
 * options and checks the output paths, while Usage prints the same table as help. Rejected input
 * is reported by throwing UsageException.
 */
using System.Globalization;
using System.Text;

namespace Knockabout.Desktop;

/// <summary>What the command line asked for. Defaults are what a plain start gets.</summary>
internal sealed class LaunchOptions
{
    /// <summary>
    /// The nullable fields stay null when the option is not given, which keeps "not given" apart
    /// from a real zero: --mode 0 asks for the tutorial, while a null Mode asks for no mode at all.
    /// The combination checks in Parse and the skips in CheckOutputs rely on this.
    /// </summary>
    public string? Scene;
    public int? Seed;
    public float? SmokeSeconds;
    /// <summary>
    /// Kept exactly as typed, unlike the other path fields, which are stored as full paths. A
    /// relative name therefore depends on the current folder at the time it is used.
    /// </summary>
    public string? ScreenshotPath;
    public bool Headless;
    public int? BenchFrames;
    public int? Quality;
    public bool Help;
    public string? DataDir;
    public string? Ads;
    public int? Mode;
    public int? Stage;
    public string? ReportPath;
    public bool Autoplay;
    public string? MomentsDir;
    public string? ReplayPath;
    public string? RecordPath;
    public Knockabout.Game.Match.BotGear? Gear;
}

/// <summary>A command line the program cannot run with; the message says what is wrong.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The option table. Each option is one row: a name, the name of its value (null for a flag), a help
/// line and how it applies its value. New options are new rows; parsing, errors and the usage text
/// follow from the table.
/// </summary>
internal static class CommandLine
{
    /// <summary>Most frames --bench-frames measures (ten minutes at 160 frames per second) and longest --smoke run (a day).</summary>
    public const int MaxBenchFrames = 100_000;
    /// <summary>
    /// Inclusive limit. It also turns away infinity, which the float parser accepts as a number.
    /// </summary>
    public const float MaxSmokeSeconds = 86_400f;

    /// <summary>
    /// A null ValueName makes the row a flag: Parse then refuses an inline value and hands Apply an
    /// empty string, which flag rows ignore. Apply may throw UsageException when the text does not
    /// suit the option.
    /// </summary>
    private sealed record Option(string Name, string? ValueName, string Help, Action<LaunchOptions, string> Apply);

    /// <summary>
    /// Row order is the order of the help text. Names must be unique, because the lookup takes the
    /// first match. A row that checks its value repeats its own name for the error message, so
    /// renaming an option means changing both places.
    /// </summary>
    private static readonly Option[] s_options =
    {
        new("--scene", "NAME", "open this scene instead of the start scene", (o, v) => o.Scene = v),
        new("--seed", "N", "seed of the game's random numbers (an integer)", (o, v) => o.Seed = ParseInt(v, "--seed", int.MinValue)),
        new("--smoke", "SECONDS", "run this long, then exit (game time when headless); non-zero exit if errors were caught",
            (o, v) => o.SmokeSeconds = ParsePositiveSeconds(v, "--smoke")),
        new("--screenshot", "FILE", "save a PNG of the last frame at exit (folders are created)", (o, v) => o.ScreenshotPath = ParsePath(v, "--screenshot")),
        new("--headless", null, "run the same loop without window or sound, 1/60 s per frame, as fast as possible", (o, _) => o.Headless = true),
        new("--bench-frames", "N", "measure N frames with an unlimited frame rate, print frame-time figures, exit (in a match also the start-up, the time split and a bare drawing reference)",
            (o, v) => o.BenchFrames = ParseInt(v, "--bench-frames", 1, max: MaxBenchFrames)),
        new("--quality", "N", "graphics preset for this run, over the saved setting: 0 (fast: blob shadows, fewer solver iterations) or 1 (shadow maps)",
            (o, v) => o.Quality = ParseInt(v, "--quality", 0, max: 1)),
        new("--data", "DIR", "keep saved progress in this folder (default: the user's data folder; headless runs keep it in memory)",
            (o, v) => o.DataDir = ParseFolder(v, "--data")),
        new("--ads", "MODE", "stand-in videos: normal, off, always (always ready) or failing",
            (o, v) => o.Ads = ParseChoice(v, "--ads", "normal", "off", "always", "failing")),
        new("--mode", "N", "start a match at once in this mode: 0 tutorial, 1 campaign, 2 deathmatch, 3 team deathmatch (stage 1 unless --stage)",
            (o, v) => o.Mode = ParseInt(v, "--mode", 0, max: 3)),
        new("--stage", "N", "start a match at once on this stage, 1 to 3 (deathmatch unless --mode)", (o, v) => o.Stage = ParseInt(v, "--stage", 1, max: 3)),
        new("--report", "FILE", "at exit write a JSON report of the match: per fighter hits, knock-outs, kills, deaths, score, stuck time, upright time; frames, errors, bad bodies (folders are created)",
            (o, v) => o.ReportPath = ParseReportPath(v, "--report")),
        new("--autoplay", null, "a simple built-in script plays the player's fighter: walk to the nearest enemy, attack it, hop when stuck",
            (o, _) => o.Autoplay = true),
        new("--gear", "CLASS|INDEX", $"give every bot a weapon of this class ({string.Join(", ", Knockabout.Game.Match.BotGear.ClassNames)}) or this catalog weapon, for balance runs",
            (o, v) => o.Gear = Knockabout.Game.Match.BotGear.Parse(v) ?? throw new UsageException($"--gear expects a weapon class ({string.Join(", ", Knockabout.Game.Match.BotGear.ClassNames)}) or a catalog index, not '{v}'")),
        new("--moments", "DIR", "in a match, save pictures of its moments into this folder: the player's knock-outs, kills, pick-ups and shots, torn limbs (the first two of each)",
            (o, v) => o.MomentsDir = ParseFolder(v, "--moments")),
        new("--replay", "FILE", "play a recorded match again (in the window, or headless with --report); its seed, mode, stage and inputs come from the file",
            (o, v) => o.ReplayPath = ParseExistingFile(v, "--replay")),
        new("--record", "FILE", "write the replay of each match into this file (the last one stays); without it matches go to replays/ beside the save",
            (o, v) => o.RecordPath = ParseReportPath(v, "--record")),
        new("--help", null, "show this help and exit", (o, _) => o.Help = true),
    };

    /// <summary>
    /// Stops at the first problem by throwing, so a caller receives either complete options or
    /// none. Some rows look at the disk while parsing (--replay needs an existing file, --report
    /// and --record refuse a folder), but nothing is written here.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // Holds table names rather than the text typed, so "-h --help" counts as the same option
        // given twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so the value may contain more of them: "--data=a=b" gives
            // the name "--data" and the value "a=b". Requiring eq > 2 means at least one character
            // of name; "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (arg is "-h") name = "--help";
            // The match is exact and case-sensitive. A leading dash only decides which of the two
            // messages is shown.
            var option = Array.Find(s_options, o => o.Name == name)
                ?? throw new UsageException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            if (!seen.Add(option.Name)) throw new UsageException($"{option.Name} is given twice");
            string value = "";
            if (option.ValueName != null)
            {
                // An inline value wins and leaves the next argument alone; otherwise the next
                // argument is consumed by ++i so the loop does not read it as an option. Only a
                // double dash blocks that, which lets "--seed -5" work. A value that itself begins
                // with "--" has to be written inline.
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new UsageException($"{option.Name} needs a value ({option.ValueName})");
                // Catches "--data=" and an empty quoted argument, which both got past the test for
                // a missing value.
                if (value.Length == 0) throw new UsageException($"{option.Name} needs a value ({option.ValueName})");
            }
            else if (inlineValue != null) throw new UsageException($"{option.Name} takes no value");
            option.Apply(options, value);
        }
        // The combination checks wait until the loop is done, so the order of options on the
        // command line makes no difference.
        if (options.Headless && options.ScreenshotPath != null)
            throw new UsageException("--screenshot needs a window; it cannot be combined with --headless");
        if (options.Headless && options.BenchFrames != null)
            throw new UsageException("--bench-frames measures the window's frame rate; it cannot be combined with --headless");
        if (options.Headless && options.MomentsDir != null)
            throw new UsageException("--moments takes pictures of the window; it cannot be combined with --headless");
        if (options.Scene != null && (options.Mode != null || options.Stage != null))
            throw new UsageException("--mode and --stage start a match; they cannot be combined with --scene");
        if (options.ReplayPath != null)
        {
            // The recording decides the match; nothing of it can be asked for besides.
            foreach (var (given, name) in new[] { (options.Scene != null, "--scene"), (options.Mode != null, "--mode"), (options.Stage != null, "--stage"),
                (options.Seed != null, "--seed"), (options.Autoplay, "--autoplay"), (options.RecordPath != null, "--record"), (options.BenchFrames != null, "--bench-frames") })
                if (given) throw new UsageException($"--replay plays the recorded match; it cannot be combined with {name}");
        }
        return options;
    }

    /// <summary>
    /// Checks every path the run will write (--report, --screenshot, --moments, --data) before anything
    /// starts: its folder is made and written to once, and a file must be new or a regular file.
    /// </summary>
    public static void CheckOutputs(LaunchOptions o)
    {
        // Options left null are skipped, so a plain start checks nothing here.
        if (o.ReportPath != null) OutputPaths.CheckFile("--report", o.ReportPath);
        if (o.RecordPath != null) OutputPaths.CheckFile("--record", o.RecordPath);
        if (o.ScreenshotPath != null) OutputPaths.CheckFile("--screenshot", o.ScreenshotPath);
        if (o.MomentsDir != null) OutputPaths.CheckFolder("--moments", o.MomentsDir);
        // A replay never opens the save, so its folder is neither checked nor made.
        if (o.DataDir != null && o.ReplayPath == null) OutputPaths.CheckFolder("--data", o.DataDir);
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: Knockabout [options]");
        sb.AppendLine();
        // Widest left column: the name, plus a space and the value name if there is one. For a
        // flag the null length carries through the addition and becomes 0. "--gear CLASS|INDEX"
        // gives 6 + 11 + 1 = 18, so help texts start after 2 + 18 + 2 = 22 characters.
        int width = s_options.Max(o => o.Name.Length + (o.ValueName?.Length + 1 ?? 0));
        foreach (var o in s_options)
        {
            string left = o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}";
            sb.Append("  ").Append(left.PadRight(width + 2)).AppendLine(o.Help);
        }
        sb.AppendLine();
        // Append rather than AppendLine: the returned text has no line break at its end.
        sb.Append("Values may also be written as --name=value.");
        return sb.ToString();
    }

    /// <summary>
    /// Both bounds are inclusive. --seed passes int.MinValue and so accepts the whole int range.
    /// </summary>
    private static int ParseInt(string text, string option, int min, int max = int.MaxValue)
    {
        // Only a leading sign is allowed besides digits, so "1,000", "1.5" and " 5" fail whatever
        // the system's language. A number too large for an int, such as 3000000000, fails here
        // too, with the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new UsageException($"{option} expects an integer, not '{text}'");
        if (v < min) throw new UsageException($"{option} must be at least {min}, not {v}");
        if (v > max) throw new UsageException($"{option} must be at most {max}, not {v}");
        return v;
    }

    private static float ParsePositiveSeconds(string text, string option)
    {
        // Decimals and exponents are read with a point in every culture: "1e3" is 1000, while
        // "0,5" is refused. NaN needs its own test because it compares false with everything and
        // would pass both v <= 0 and the upper limit.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || float.IsNaN(v) || v <= 0f)
            throw new UsageException($"{option} expects a positive number of seconds, not '{text}'");
        if (v > MaxSmokeSeconds)
            throw new UsageException($"{option} must be at most {MaxSmokeSeconds.ToString(CultureInfo.InvariantCulture)} seconds (a day), not '{text}'");
        return v;
    }

    /// <summary>
    /// The folder need not exist yet. Making the path absolute now ties it to the current folder at
    /// start-up, so a later change of folder cannot move it.
    /// </summary>
    private static string ParseFolder(string text, string option)
    {
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new UsageException($"{option} has an invalid path '{text}'");
        return Path.GetFullPath(text);
    }

    /// <summary>
    /// Ignores case but returns the spelling from the list, so "--ads OFF" stores "off" and later
    /// code can compare exactly.
    /// </summary>
    private static string ParseChoice(string text, string option, params string[] choices)
    {
        foreach (var c in choices)
            if (string.Equals(c, text, StringComparison.OrdinalIgnoreCase)) return c;
        throw new UsageException($"{option} expects one of {string.Join(", ", choices)}, not '{text}'");
    }

    /// <summary>
    /// Used by --report and --record. The file may be missing or already there; only an existing
    /// folder of that name is refused.
    /// </summary>
    private static string ParseReportPath(string text, string option)
    {
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new UsageException($"{option} has an invalid path '{text}'");
        if (Directory.Exists(text)) throw new UsageException($"{option} names a folder, not a file: '{text}'");
        return Path.GetFullPath(text);
    }

    /// <summary>
    /// For input rather than output, so the file must already exist when the command line is read.
    /// </summary>
    private static string ParseExistingFile(string text, string option)
    {
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new UsageException($"{option} has an invalid path '{text}'");
        if (Directory.Exists(text)) throw new UsageException($"{option} names a folder, not a file: '{text}'");
        if (!File.Exists(text)) throw new UsageException($"{option}: there is no file '{text}'");
        return Path.GetFullPath(text);
    }

    /// <summary>
    /// Checks the ending in any case (".PNG" passes) and does not look at the disk.
    /// </summary>
    private static string ParsePath(string text, string option)
    {
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new UsageException($"{option} has an invalid path '{text}'");
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"{option} expects a .png file name, not '{text}'");
        return text;
    }
}
