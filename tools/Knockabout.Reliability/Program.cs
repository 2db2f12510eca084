using System.Globalization;

namespace Knockabout.Reliability;

/// <summary>
/// The reliability check: kills the game while it saves, flips bits of a real save, starts the game on
/// mutated saves and catalogs, runs the program with bad command lines and times a save. Each check is
/// one row of the table below and prints its figures, each with the bound it must keep; the exit status
/// is 1 when any figure misses its bound. New checks are new rows.
/// </summary>
internal static class Program
{
    private sealed record Check(string Name, string Options, string Help, Func<Options, Figures> Run);

    private static readonly Check[] s_checks =
    {
        new("kill", "[--kills N] [--catchable N] [--parallel P]",
            "kill a saving game N times with SIGKILL and N' times each with SIGTERM, SIGINT and SIGHUP; count damaged, mixed and lost saves (default 1000, 100)",
            KillCheck.Run),
        new("flips", "[--count N]", "flip one bit of a real save N times; count saves the game could not write, silent resets, files not kept and full recoveries (default 2000)",
            FlipCheck.Run),
        new("fuzz-saves", "[--count N]", "start the game on N mutated saves; count crashes, stack traces and silent resets (default 200)", FuzzSaves.Run),
        new("fuzz-catalogs", "[--count N]", "start the game and a match on N mutated catalogs; count crashes, stack traces and silent resets (default 200)", FuzzCatalogs.Run),
        new("cli", "", "run the program with each bad command line; count runs without exit status 2 and exactly one line", CommandLineCheck.Run),
        new("disk", "", "save onto a disk that fills up and one that turns read-only, then set right; count how often the player is told, temporary files left and changes lost (needs root)", DiskCheck.Run),
        new("save-timing", "[--count N]", "time a save on the game thread and the write behind it, and how long a change takes to reach the disk (default 500)", SaveTiming.Run),
        new("soak", "[--minutes N] [--stage S] [--parallel P]",
            "play a deathmatch held from ending for N game minutes on each stage (or stage S), a process each, P at a time; count components, objects, heap and CPU a minute against minute 5, and the fight behind the result panel (default 30, 3)",
            SoakCheck.Run),
    };

    private static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == SaveChild.Verb) return SaveChild.Run(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
        if (args.Length == 4 && args[0] == SoakCheck.Verb)
            return SoakCheck.Child(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length == 0 || args[0] is "--help" or "-h") return Usage(0);

        var names = args[0] == "all" ? s_checks.Select(c => c.Name).ToArray() : new[] { args[0] };
        Options options;
        try { options = Options.Parse(args.Skip(1)); }
        catch (FormatException e) { Console.Error.WriteLine($"reliability: {e.Message}"); return 2; }

        bool ok = true;
        foreach (var name in names)
        {
            var check = Array.Find(s_checks, c => c.Name == name);
            if (check == null)
            {
                Console.Error.WriteLine($"reliability: no check named '{name}'");
                return Usage(2);
            }
            Console.WriteLine($"== {check.Name}: {check.Help}");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var figures = check.Run(options);
            figures.Print(Console.Out);
            Console.WriteLine($"   ({watch.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture)} s)");
            ok &= figures.Passed;
        }
        Console.WriteLine(ok ? "every figure within its bound" : "SOME FIGURES MISSED THEIR BOUND");
        return ok ? 0 : 1;
    }

    private static int Usage(int code)
    {
        var w = code == 0 ? Console.Out : Console.Error;
        w.WriteLine("usage: Knockabout.Reliability CHECK [options]   (CHECK 'all' runs every check with its default sizes)");
        foreach (var c in s_checks) w.WriteLine($"  {(c.Name + " " + c.Options).PadRight(44)} {c.Help}");
        w.WriteLine("  every check takes --seed S (default 1)");
        return code;
    }
}

/// <summary>The options every check reads what it needs from.</summary>
internal sealed class Options
{
    public int? Count, Kills, Catchable, Parallel, Minutes, Stage;
    public int Seed = 1;

    public static Options Parse(IEnumerable<string> args)
    {
        var o = new Options();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            string name = e.Current;
            if (!e.MoveNext()) throw new FormatException($"{name} needs a value");
            if (!int.TryParse(e.Current, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 1_000_000)
                throw new FormatException($"{name} expects a whole number from 1 to 1000000, not '{e.Current}'");
            switch (name)
            {
                case "--count": o.Count = v; break;
                case "--kills": o.Kills = v; break;
                case "--catchable": o.Catchable = v; break;
                case "--parallel": o.Parallel = v; break;
                case "--seed": o.Seed = v; break;
                case "--minutes": o.Minutes = v; break;
                case "--stage":
                    if (v > 3) throw new FormatException($"--stage expects 1, 2 or 3, not '{e.Current}'");
                    o.Stage = v;
                    break;
                default: throw new FormatException($"unknown option '{name}'");
            }
        }
        return o;
    }
}

/// <summary>A check's figures: each a name, a value, and the bound it must keep (none for figures that only inform).</summary>
internal sealed class Figures
{
    private readonly List<(string Name, string Value, string? Bound, bool Ok)> _rows = new();
    private readonly List<string> _notes = new();

    public bool Passed => _rows.All(r => r.Ok);

    /// <summary>A count that must stay at most <paramref name="max"/>.</summary>
    public void AtMost(string name, long value, long max) => _rows.Add((name, value.ToString(CultureInfo.InvariantCulture), $"<= {max}", value <= max));

    /// <summary>A count that must reach at least <paramref name="min"/>.</summary>
    public void AtLeast(string name, long value, long min) => _rows.Add((name, value.ToString(CultureInfo.InvariantCulture), $">= {min}", value >= min));

    /// <summary>A measure that must stay at most <paramref name="max"/>, shown with its unit.</summary>
    public void AtMost(string name, double value, double max, string unit) =>
        _rows.Add((name, value.ToString("F2", CultureInfo.InvariantCulture) + " " + unit, $"<= {max.ToString(CultureInfo.InvariantCulture)} {unit}", value <= max));

    /// <summary>A count that must be exactly <paramref name="expected"/>.</summary>
    public void Exactly(string name, long value, long expected) => _rows.Add((name, value.ToString(CultureInfo.InvariantCulture), $"= {expected}", value == expected));

    public void Info(string name, string value) => _rows.Add((name, value, null, true));

    /// <summary>A line under the figures: an example of what went wrong, say.</summary>
    public void Note(string text)
    {
        if (_notes.Count < 12) _notes.Add(text);
    }

    /// <summary>Takes the other figures' rows and notes after this one's.</summary>
    public void Merge(Figures other)
    {
        _rows.AddRange(other._rows);
        foreach (var n in other._notes) Note(n);
    }

    public void Print(TextWriter w)
    {
        int width = _rows.Count == 0 ? 0 : _rows.Max(r => r.Name.Length);
        foreach (var (name, value, bound, ok) in _rows)
            w.WriteLine($"   {name.PadRight(width)}  {value}{(bound == null ? "" : $"   ({(ok ? "ok" : "FAIL")}: {bound})")}");
        foreach (var n in _notes) w.WriteLine("   - " + n);
    }

    public static string Share(long part, long whole) =>
        whole == 0 ? "0 of 0" : $"{part} of {whole} ({(100.0 * part / whole).ToString("F1", CultureInfo.InvariantCulture)} %)";
}
