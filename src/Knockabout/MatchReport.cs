using System.Text.Json;
using System.Text.Json.Serialization;
using Knockabout.Engine.Core;
using Knockabout.Game.Match;

namespace Knockabout.Desktop;

/// <summary>The figures of a run written by --report: the match, then one row per fighter.</summary>
internal sealed record MatchReport(
    int Mode,
    int Stage,
    int? Seed,
    double GameSeconds,
    double WallSeconds,
    long Frames,
    int ExceptionsCaught,
    int NanBodiesSeen,
    string? Gear,
    SolverSettings Solver,
    double BotConsciousSeconds,
    IReadOnlyList<string> UnfedCounters,
    IReadOnlyDictionary<string, int> Moments,
    IReadOnlyList<FighterReport> Fighters,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] CampaignReport? Campaign = null)
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static MatchReport From(MatchRecorder rec, Runtime runtime, int? seed, double wallSeconds, int exceptions)
    {
        var rows = rec.Fighters.Select(f => new FighterReport(
            f.Name, f.ObjectName, f.Team, f.Bot, f.Skin, f.Weapon, f.HitsDealt, f.HitsTaken, f.KnockOuts, f.Kills, f.Deaths, f.Score,
            BySource(f.HitsDealtBy), BySource(f.KillsBy), BySource(f.HitsTakenBy), Sorted(f.WeaponHits), Sorted(f.WeaponKills),
            f.StrikeTouches, f.FastStrikeTouches, f.UnprovokedFalls, f.FallsWhileSwinging, f.TeammateHits, f.TeammateKnockOuts,
            Math.Round(f.WalkingSeconds, 3), Math.Round(f.StuckSeconds, 3), Math.Round(f.LongestStuck, 3),
            Math.Round(f.ConsciousSeconds, 3), Math.Round(f.UprightFraction, 4))).ToList();
        return new MatchReport(rec.Mode, rec.Stage, seed, Math.Round(runtime.Clock.Now, 3), Math.Round(wallSeconds, 3),
            rec.Frames, exceptions, rec.NanBodies, BotGear.Of(runtime)?.ToString(), SolverSettings.Of(runtime), Math.Round(rec.BotConsciousSeconds, 3), MatchRecorder.Unfed,
            rec.MomentCounts.OrderBy(m => m.Key, StringComparer.Ordinal).ToDictionary(), rows, CampaignReport.From(rec.Campaign));
    }

    // Every source in a fixed order, so reports line up.
    private static IReadOnlyDictionary<string, int> BySource(int[] counts)
    {
        var d = new Dictionary<string, int>();
        for (int i = 0; i < counts.Length; i++) d[MatchRecorder.SourceNames[i]] = counts[i];
        return d;
    }

    private static IReadOnlyDictionary<string, int> Sorted(Dictionary<string, int> counts) =>
        counts.OrderBy(c => c.Key, StringComparer.Ordinal).ToDictionary();

    public static string ToJson(MatchReport report) => JsonSerializer.Serialize(report, s_json);

    /// <summary>Writes the report, making its folder if needed; replaces the file whole, and only a regular file.</summary>
    public static void Write(MatchReport report, string path) =>
        OutputPaths.ReplaceRegularFile(path, ".tmp", temp => File.WriteAllText(temp, ToJson(report) + Environment.NewLine));
}

/// <summary>A campaign match's course: phases reached of the stage's, waves cleared, bosses killed, the revive, the outcome and the minutes it took.</summary>
internal sealed record CampaignReport(
    int PhasesReached,
    int PhaseMax,
    int WavesCleared,
    int BossesKilled,
    bool ReviveOffered,
    bool Revived,
    string Result,
    double MinutesPlayed)
{
    public static CampaignReport? From(CampaignFigures? c) => c == null ? null
        : new CampaignReport(c.PhasesReached, c.PhaseMax, c.WavesCleared, c.BossesKilled, c.ReviveOffered, c.Revived, c.Result, Math.Round(c.SecondsPlayed / 60.0, 2));
}

/// <summary>The physics the match ran with: step length, solver substeps, and solver and relaxation iterations.</summary>
internal sealed record SolverSettings(double Step, int Substeps, int Iterations, int RelaxIterations)
{
    public static SolverSettings Of(Runtime runtime)
    {
        var world = runtime.ActiveScene.GetSystem<Knockabout.Engine.Physics.PhysicsWorld>();
        int iterations = Math.Max(1, runtime.App.PhysicsSolverIterations);
        return new SolverSettings(Math.Round(runtime.Clock.PhysicsStep, 4), world.SubstepCount, iterations, Math.Max(1, iterations / 2));
    }
}

/// <summary>
/// One fighter's figures. Hits and kills by source: "punch" (the punch trigger), "arm" (an attacking arm),
/// "weapon" (a weapon's part), "bullet", "item", "bump" (another fighter's body), "fall" (ground, walls,
/// props), "hazard", "pit", "crush", "outOfStage". Strike touches: the held weapon's (with empty hands the
/// arms') touches on an enemy's body while attacking, and those faster than a strike needs. Walking and
/// stuck seconds: a bot's time meaning to walk, and of it the time without progress (under 1 unit moved
/// in 3 s, closing on nothing). Upright: the torso within 45° of vertical, of conscious time.
/// </summary>
internal sealed record FighterReport(
    string Name,
    string ObjectName,
    int Team,
    bool Bot,
    string Skin,
    string Weapon,
    int HitsDealt,
    int HitsTaken,
    int KnockOuts,
    int Kills,
    int Deaths,
    int FinalScore,
    IReadOnlyDictionary<string, int> HitsDealtBySource,
    IReadOnlyDictionary<string, int> KillsBySource,
    IReadOnlyDictionary<string, int> HitsTakenBySource,
    IReadOnlyDictionary<string, int> WeaponHits,
    IReadOnlyDictionary<string, int> WeaponKills,
    int StrikeTouches,
    int FastStrikeTouches,
    int UnprovokedFalls,
    int FallsWhileSwinging,
    int TeammateHits,
    int TeammateKnockOuts,
    double WalkingSeconds,
    double StuckSeconds,
    double LongestStuckSeconds,
    double ConsciousSeconds,
    double UprightFraction);
