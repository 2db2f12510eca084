/*
 * Condenses the figures of the matches into one Markdown text and one bar chart. Both public
 * methods go through Rows, which groups the deathmatches by forced weapon class and reduces each
 * group to a ClassRow, so table and chart agree. Missing data travels as NaN: Median and Share
 * return it when there is nothing to measure, P and F print it as a dash, and a comparison with it
 * is false, which leaves the check unticked. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Knockabout.Balance;

/// <summary>The figures of the balance matches as Markdown tables with their checks, and as a bar chart.</summary>
internal static class Report
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Shares are fractions, not percentages: P multiplies by 100 for the table and Chart does so
    /// for its bars. The own figures count just the sources that Classes.OwnSources gives for the
    /// class.
    /// </summary>
    private sealed record ClassRow(string Class, int Matches, double MedianOwnKills, int MatchesWithOwnKill, double MedianKills, double MedianArmKills,
        double HitsPerMinute, double OwnHitsPerMinute, double StrikeShare, int Touches, double FallsPerBotMinute, double SwingingShare, double Upright,
        double StuckShare, double LongestStuck);

    private static double Median(IEnumerable<double> values)
    {
        // An odd count takes the middle value and an even one the mean of the middle two: 9, 1, 4,
        // 2 sorts to 1, 2, 4, 9 and gives (2 + 4) / 2 = 3.
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// A whole of zero gives NaN instead of 0, so that "never tried" can be told from "never
    /// succeeded" in the report.
    /// </summary>
    private static double Share(double part, double whole) => whole > 0 ? part / whole : double.NaN;

    private static List<ClassRow> Rows(List<(Run run, MatchFigures match)> results)
    {
        var rows = new List<ClassRow>();
        foreach (var c in Classes.Runs)
        {
            var ms = results.Where(r => r.run.Mode == 2 && r.run.Gear == c).Select(r => r.match).ToList();
            // A class without matches gets no row, so code that looks a class up in the rows must
            // expect null.
            if (ms.Count == 0) continue;
            var own = Classes.OwnSources(c);
            var bots = ms.SelectMany(m => m.Bots).ToList();
            // Two denominators: hits are divided by match minutes and so count all bots together,
            // while falls are divided by the bots' conscious minutes. Two matches of 120 s make 4
            // match minutes.
            double minutes = ms.Sum(m => m.Seconds) / 60.0;
            double botMinutes = ms.Sum(m => m.BotConscious) / 60.0;
            int falls = bots.Sum(b => b.Falls);
            // Kills are summed over a match's bots first and the median is taken over matches:
            // totals of 2, 3 and 10 give 3, where a mean would give 5. Rates and shares pool all
            // the matches instead, so a busier match weighs more in them.
            rows.Add(new ClassRow(c, ms.Count,
                Median(ms.Select(m => (double)m.Bots.Sum(b => b.Own(own)))),
                ms.Count(m => m.Bots.Sum(b => b.Own(own)) > 0),
                Median(ms.Select(m => (double)m.Bots.Sum(b => b.Kills))),
                Median(ms.Select(m => (double)m.Bots.Sum(b => b.KillsBy.GetValueOrDefault("arm")))),
                bots.Sum(b => b.HitsDealt) / minutes,
                bots.Sum(b => own.Sum(s => b.HitsBy.GetValueOrDefault(s))) / minutes,
                Share(bots.Sum(b => b.FastTouches), bots.Sum(b => b.Touches)), bots.Sum(b => b.Touches),
                falls / botMinutes, Share(bots.Sum(b => b.FallsSwinging), falls),
                Share(bots.Sum(b => b.Upright), bots.Sum(b => b.Conscious)),
                Share(bots.Sum(b => b.Stuck), bots.Sum(b => b.Walking)), bots.Count > 0 ? bots.Max(b => b.LongestStuck) : 0));
        }
        return rows;
    }

    /// <summary>
    /// Takes a fraction and adds the sign itself: 0.253 prints as 25.3 %. Passing a percentage
    /// would scale it twice.
    /// </summary>
    private static string P(double v) => double.IsFinite(v) ? (v * 100).ToString("0.#", Inv) + " %" : "–";
    private static string F(double v, string f = "0.##") => double.IsFinite(v) ? v.ToString(f, Inv) : "–";

    public static string Markdown(Options o, List<(Run run, MatchFigures match)> results, List<string> failures, TimeSpan wall)
    {
        var sb = new StringBuilder();
        var rows = Rows(results);
        // More than one entry here means the matches did not all report the same physics, which
        // matters when comparing their figures.
        var solvers = results.Select(r => r.match.Solver).Distinct().ToList();
        sb.AppendLine($"# Balance report{(o.Label != null ? " (" + o.Label + ")" : "")}");
        sb.AppendLine();
        sb.AppendLine(string.Create(Inv, $"Deathmatches of {o.Seconds:0} s, the player idle, every bot given a weapon of one class (`--gear CLASS`), and the wooden bat alone (`--gear 1`), seeds 1 to {o.Seeds} each with the stage rotating 1, 2, 3; and team deathmatches with the usual gear, seeds 1 to {o.TeamSeeds} on each stage. {results.Count} matches in {wall.TotalSeconds:0} s of wall time."));
        sb.AppendLine($"Physics: {string.Join("; ", solvers)}.");
        sb.AppendLine();
        sb.AppendLine("| Class | Weapon kills per match (median) | Matches with a weapon kill | Kills per match (median) | Arm kills (median) | Hits per minute (all / weapon) | Touches above 25 | Unprovoked falls per bot-minute (while swinging) | Torso upright | No-progress walking (longest) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine($"| {Classes.Title(r.Class)} | {F(r.MedianOwnKills, "0.#")} | {r.MatchesWithOwnKill} of {r.Matches} | {F(r.MedianKills, "0.#")} | {F(r.MedianArmKills, "0.#")} | {F(r.HitsPerMinute, "0")} / {F(r.OwnHitsPerMinute, "0")} | {P(r.StrikeShare)} of {r.Touches} | {F(r.FallsPerBotMinute)} ({P(r.SwingingShare)}) | {P(r.Upright)} | {P(r.StuckShare)} ({F(r.LongestStuck, "0.0")} s) |");
        sb.AppendLine();
        sb.AppendLine("Weapon kills are a class's own: punches and arms for bare fists, bullets and the gun's body for guns, the held weapon's parts for the rest. Touches: a held weapon's (with empty hands the arms') first touches on an enemy's body while attacking; the share faster than the 25 a strike needs.");
        sb.AppendLine();

        sb.AppendLine("| Mode | Stage | Matches | No-progress walking | Longest stretch | Teammate hits | Teammate knock-outs |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        // This table groups by mode and stage, so a deathmatch row mixes all the weapon classes.
        // Its longest stretch is that of the single worst bot, not an average.
        foreach (int mode in new[] { 2, 3 })
            for (int stage = 1; stage <= 3; stage++)
            {
                var ms = results.Where(r => r.run.Mode == mode && r.run.Stage == stage).Select(r => r.match).ToList();
                if (ms.Count == 0) continue;
                var bots = ms.SelectMany(m => m.Bots).ToList();
                var all = ms.SelectMany(m => m.Fighters).ToList();
                sb.AppendLine($"| {(mode == 2 ? "deathmatch" : "team deathmatch")} | {stage} | {ms.Count} | {P(Share(bots.Sum(b => b.Stuck), bots.Sum(b => b.Walking)))} | {F(bots.Max(b => b.LongestStuck), "0.0")} s | {(mode == 3 ? all.Sum(f => f.TeammateHits).ToString(Inv) : "–")} | {(mode == 3 ? all.Sum(f => f.TeammateKnockOuts).ToString(Inv) : "–")} |");
            }
        sb.AppendLine();

        sb.AppendLine("| Weapon | Class | Bot lives | Weapon kills per bot | Weapon hits per bot | Touches above 25 |");
        sb.AppendLine("|---|---|---|---|---|---|");
        // Splits each class by the weapon its bots held, to show whether one weapon carries or
        // drags down the class's figures. Ordinal order keeps the rows in the same sequence on any
        // machine.
        foreach (var c in Classes.All.Where(c => c != "fists"))
        {
            var bots = results.Where(r => r.run.Mode == 2 && r.run.Gear == c).SelectMany(r => r.match.Bots).ToList();
            foreach (var g in bots.GroupBy(b => b.Weapon).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                int n = g.Count();
                // Only kills and hits booked under the group's own weapon name count. They are
                // doubles so that dividing by n keeps the fraction: 3 kills over 12 bots print as
                // 0.25.
                double kills = g.Sum(b => b.WeaponKills.GetValueOrDefault(g.Key)), hits = g.Sum(b => b.WeaponHits.GetValueOrDefault(g.Key));
                sb.AppendLine($"| {g.Key} | {c} | {n} | {F(kills / n)} | {F(hits / n, "0.#")} | {P(Share(g.Sum(b => b.FastTouches), g.Sum(b => b.Touches)))} |");
            }
        }
        sb.AppendLine();

        int exceptions = results.Sum(r => r.match.Exceptions), nans = results.Sum(r => r.match.NanBodies);
        sb.AppendLine($"Exceptions caught: {exceptions}; bodies seen with a non-finite placement: {nans}; matches that failed to run: {failures.Count}.");
        foreach (var f in failures) sb.AppendLine($"- {f}");
        sb.AppendLine();
        sb.AppendLine("Checks:");
        // Bare fists are the yardstick: without fist matches the comparison lines are left out,
        // not failed. With a fist median of 4, a class passes from 2 to 8, both ends included. The
        // bat run is skipped here because it has a check of its own below.
        var fists = rows.FirstOrDefault(r => r.Class == "fists");
        if (fists != null)
            foreach (var r in rows.Where(r => r.Class != "fists" && r.Class != Classes.Bat))
                sb.AppendLine(Check($"{r.Class}: weapon kills per match {F(r.MedianOwnKills, "0.#")} within half to twice bare fists' {F(fists.MedianOwnKills, "0.#")}",
                    r.MedianOwnKills >= fists.MedianOwnKills / 2 && r.MedianOwnKills <= fists.MedianOwnKills * 2));
        // The bat in matches where every bot carries it, the chainsaw in the chainsaw's own.
        foreach (var (weapon, gear) in new[] { ("Wooden Bat", Classes.Bat), ("Chainsaw", "chainsaw") })
        {
            var ms = results.Where(r => r.run.Mode == 2 && r.run.Gear == gear).Select(r => r.match).ToList();
            int with = ms.Count(m => m.Bots.Sum(b => b.WeaponKills.GetValueOrDefault(weapon)) > 0);
            // A strict majority is needed: of 20 matches, 11 pass and 10 do not. With no matches
            // the line still appears, unticked.
            sb.AppendLine(Check($"{weapon}: weapon kills in {with} of {ms.Count} matches where every bot carries it", ms.Count > 0 && with * 2 > ms.Count));
        }
        // A class whose weapons never touched anyone has a share of NaN, which fails this
        // comparison and prints as a dash.
        foreach (var r in rows.Where(r => r.Class is "swinger" or "heavy"))
            sb.AppendLine(Check($"{r.Class}: {P(r.StrikeShare)} of held-weapon touches above 25", r.StrikeShare >= 0.25));
        var allBots = results.Where(r => r.run.Mode == 2).SelectMany(r => r.match.Bots).ToList();
        // Pooled over the deathmatches of all classes. With none played this is 0 / 0, a NaN, and
        // the check stays unticked.
        double fallRate = allBots.Sum(b => b.Falls) / (results.Where(r => r.run.Mode == 2).Sum(r => r.match.BotConscious) / 60.0);
        sb.AppendLine(Check($"unprovoked falls {F(fallRate)} per bot-minute (at most 0.3)", fallRate <= 0.3));
        double upright = Share(allBots.Sum(b => b.Upright), allBots.Sum(b => b.Conscious));
        sb.AppendLine(Check($"torso upright {P(upright)} of conscious time (at least 95 %)", upright >= 0.95));
        foreach (int mode in new[] { 2, 3 })
            for (int stage = 1; stage <= 3; stage++)
            {
                var bots = results.Where(r => r.run.Mode == mode && r.run.Stage == stage).SelectMany(r => r.match.Bots).ToList();
                if (bots.Count == 0) continue;
                double share = Share(bots.Sum(b => b.Stuck), bots.Sum(b => b.Walking));
                double longest = bots.Max(b => b.LongestStuck);
                // Both limits are strict and both must hold: a share of 9 % with a longest stretch
                // of exactly 5 s stays unticked.
                sb.AppendLine(Check($"{(mode == 2 ? "deathmatch" : "team deathmatch")} stage {stage}: no-progress walking {P(share)} (under 10 %), longest {F(longest, "0.0")} s (under 5 s)", share < 0.10 && longest < 5));
            }
        var team = results.Where(r => r.run.Mode == 3).SelectMany(r => r.match.Fighters).ToList();
        if (team.Count > 0) sb.AppendLine(Check($"team deathmatch: {team.Sum(f => f.TeammateKnockOuts)} knock-outs by teammates", team.Sum(f => f.TeammateKnockOuts) == 0));
        // Failed runs count here too, since a match that left no report cannot show that it was
        // free of exceptions.
        sb.AppendLine(Check($"no exception and no non-finite body in any match", exceptions == 0 && nans == 0 && failures.Count == 0));
        return sb.ToString();
    }

    private static string Check(string text, bool ok) => $"- [{(ok ? "x" : " ")}] {text}";

    public static BarChart Chart(List<(Run run, MatchFigures match)> results)
    {
        // Group titles and all the series are taken from this one list in its order, so the value
        // at index i of each series belongs to the group at index i.
        var rows = Rows(results);
        var chart = new BarChart(960, 640);
        var groups = rows.Select(r => Classes.Title(r.Class)).ToArray();
        var fists = rows.FirstOrDefault(r => r.Class == "fists");
        // These lines mark the same band as the fists check in Markdown; change the factors in
        // both places together.
        var refs = fists != null
            ? new List<BarChart.Reference> { new("half of fists", fists.MedianOwnKills / 2, (200, 60, 60)), new("twice fists", fists.MedianOwnKills * 2, (200, 60, 60)) }
            : new List<BarChart.Reference>();
        chart.Panel(20, 14, 920, 300, "Kills per match (median), by bots' weapon class",
            groups, [new("weapon kills", (70, 120, 190), rows.Select(r => r.MedianOwnKills).ToArray()), new("all kills", (160, 180, 200), rows.Select(r => r.MedianKills).ToArray())], refs, "0.#");
        // Everything is multiplied by 100 to share one axis, so the limit of 0.3 falls per
        // bot-minute appears as the line at 30, next to the 25 % line for touches.
        chart.Panel(20, 330, 920, 300, "Touches above 25, unprovoked falls, no-progress walking",
            groups, [new("touches above 25 %", (90, 160, 90), rows.Select(r => r.StrikeShare * 100).ToArray()),
                     new("falls per 100 bot-min", (210, 140, 60), rows.Select(r => r.FallsPerBotMinute * 100).ToArray()),
                     new("no-progress %", (150, 100, 170), rows.Select(r => r.StuckShare * 100).ToArray())],
            [new("25 %", 25, (90, 160, 90)), new("30 falls", 30, (210, 140, 60))], "0.#");
        return chart;
    }
}
