/*
 * Describes the matches of a balance run and turns their JSON reports into figures. A Run supplies
 * the command-line arguments for one match, including where its report goes. MatchFigures.Read
 * parses a report into one FighterFigures per fighter. Classes names the gears to run and the hit
 * sources that belong to each, which FighterFigures.Own uses to add up kills made with a class's
 * own weapon.
 */
using System.Globalization;
using System.Text.Json;

namespace Knockabout.Balance;

internal static class Classes
{
    /// <summary>
    /// Must stay above Runs: static fields are initialised in the order they are written, and Runs
    /// copies this array.
    /// </summary>
    public static readonly string[] All = ["fists", "swinger", "heavy", "spinner", "gun", "chainsaw"];

    /// <summary>Catalog index of the wooden bat, the bots' everyday weapon: it gets matches of its own.</summary>
    public const string Bat = "1";

    /// <summary>Every gear a set of deathmatches is run with: the classes, then the bat alone.</summary>
    public static readonly string[] Runs = [.. All, Bat];

    /// <summary>
    /// Only the bat needs a readable title, as its gear value is a bare number. The others are
    /// shown as they are.
    /// </summary>
    public static string Title(string gear) => gear == Bat ? "wooden bat" : gear;

    /// <summary>The hit sources that are a class's own weapon: the fists' punches and arms, a gun's bullets and body, a held weapon's parts.</summary>
    public static string[] OwnSources(string c) => c switch
    {
        "fists" => ["punch", "arm"],
        "gun" => ["bullet", "weapon"],
        _ => ["weapon"],
    };
}

/// <summary>
/// A null Gear means that no gear is asked for, and both the arguments and the description leave it
/// out.
/// </summary>
internal sealed record Run(string? Gear, int Mode, int Stage, int Seed, string Report)
{
    /// <summary>
    /// Option and value are yielded as separate items, so a path with spaces needs no quoting if
    /// they are passed on as a list. Invariant formatting keeps 0.5 from becoming "0,5" on some
    /// systems.
    /// </summary>
    public IEnumerable<string> Arguments(float seconds)
    {
        yield return "--headless";
        yield return "--mode"; yield return Mode.ToString(CultureInfo.InvariantCulture);
        yield return "--stage"; yield return Stage.ToString(CultureInfo.InvariantCulture);
        yield return "--seed"; yield return Seed.ToString(CultureInfo.InvariantCulture);
        yield return "--smoke"; yield return seconds.ToString(CultureInfo.InvariantCulture);
        if (Gear != null) { yield return "--gear"; yield return Gear; }
        yield return "--report"; yield return Report;
    }

    /// <summary>
    /// Mode 3 is named a team deathmatch and any other mode a deathmatch, as in "team deathmatch
    /// stage 2 seed 7 gear gun".
    /// </summary>
    public override string ToString() => $"{(Mode == 3 ? "team deathmatch" : "deathmatch")} stage {Stage} seed {Seed}{(Gear != null ? " gear " + Gear : "")}";
}

/// <summary>
/// Walking, Stuck, LongestStuck, Conscious and Upright are all in seconds. The dictionaries hold
/// only the names found in the report.
/// </summary>
internal sealed record FighterFigures(
    bool Bot, int Team, string Weapon, int HitsDealt, int Kills, Dictionary<string, int> HitsBy, Dictionary<string, int> KillsBy,
    Dictionary<string, int> WeaponHits, Dictionary<string, int> WeaponKills, int Touches, int FastTouches, int Falls, int FallsSwinging,
    int TeammateHits, int TeammateKnockOuts, double Walking, double Stuck, double LongestStuck, double Conscious, double Upright)
{
    /// <summary>
    /// Counts kills, not hits. A source without kills adds 0: bullet 3 and weapon 1 give 4 for the
    /// gun's sources, even if punches killed others.
    /// </summary>
    public int Own(string[] sources) => sources.Sum(s => KillsBy.GetValueOrDefault(s));
}

internal sealed record MatchFigures(double Seconds, int Exceptions, int NanBodies, string Solver, double BotConscious, List<FighterFigures> Fighters)
{
    public IEnumerable<FighterFigures> Bots => Fighters.Where(f => f.Bot);

    /// <summary>
    /// Reading is strict: a missing property or a value of the wrong type throws, so an incomplete
    /// report cannot pass as zeros.
    /// </summary>
    public static MatchFigures Read(string path)
    {
        // The document is disposed on return, so everything is copied out into numbers, strings
        // and dictionaries first.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var r = doc.RootElement;
        var s = r.GetProperty("solver");
        string solver = string.Create(CultureInfo.InvariantCulture,
            $"step {s.GetProperty("step").GetDouble()} s, {s.GetProperty("substeps").GetInt32()} substeps, {s.GetProperty("iterations").GetInt32()} solver / {s.GetProperty("relaxIterations").GetInt32()} relaxation iterations");
        var fighters = new List<FighterFigures>();
        foreach (var f in r.GetProperty("fighters").EnumerateArray())
        {
            // Read ahead because it is used twice: as it is, and times the upright fraction to get
            // upright seconds. 100 s conscious at 0.9 gives 90 s.
            double conscious = f.GetProperty("consciousSeconds").GetDouble();
            fighters.Add(new FighterFigures(
                f.GetProperty("bot").GetBoolean(), f.GetProperty("team").GetInt32(), f.GetProperty("weapon").GetString() ?? "",
                f.GetProperty("hitsDealt").GetInt32(), f.GetProperty("kills").GetInt32(),
                Counts(f.GetProperty("hitsDealtBySource")), Counts(f.GetProperty("killsBySource")),
                Counts(f.GetProperty("weaponHits")), Counts(f.GetProperty("weaponKills")),
                f.GetProperty("strikeTouches").GetInt32(), f.GetProperty("fastStrikeTouches").GetInt32(),
                f.GetProperty("unprovokedFalls").GetInt32(), f.GetProperty("fallsWhileSwinging").GetInt32(),
                f.GetProperty("teammateHits").GetInt32(), f.GetProperty("teammateKnockOuts").GetInt32(),
                f.GetProperty("walkingSeconds").GetDouble(), f.GetProperty("stuckSeconds").GetDouble(), f.GetProperty("longestStuckSeconds").GetDouble(),
                conscious, conscious * f.GetProperty("uprightFraction").GetDouble()));
        }
        return new MatchFigures(r.GetProperty("gameSeconds").GetDouble(), r.GetProperty("exceptionsCaught").GetInt32(), r.GetProperty("nanBodiesSeen").GetInt32(),
            solver, r.GetProperty("botConsciousSeconds").GetDouble(), fighters);
    }

    private static Dictionary<string, int> Counts(JsonElement e)
    {
        // Names are matched exactly, including case. If a name appears twice the last count wins,
        // and an empty object gives an empty dictionary.
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) d[p.Name] = p.Value.GetInt32();
        return d;
    }
}
