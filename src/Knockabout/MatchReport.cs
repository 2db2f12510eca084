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
            f.Name, f.ObjectName, f.Team, f.Bot, f.HitsDealt, f.HitsTaken, f.KnockOuts, f.Kills, f.Deaths, f.Score,
            Math.Round(f.LongestStuck, 3), Math.Round(f.UprightFraction, 4))).ToList();
        return new MatchReport(rec.Mode, rec.Stage, seed, Math.Round(runtime.Clock.Now, 3), Math.Round(wallSeconds, 3),
            rec.Frames, exceptions, rec.NanBodies, MatchRecorder.Unfed,
            rec.MomentCounts.OrderBy(m => m.Key, StringComparer.Ordinal).ToDictionary(), rows, CampaignReport.From(rec.Campaign));
    }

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

internal sealed record FighterReport(
    string Name,
    string ObjectName,
    int Team,
    bool Bot,
    int HitsDealt,
    int HitsTaken,
    int KnockOuts,
    int Kills,
    int Deaths,
    int FinalScore,
    double LongestStuckSeconds,
    double UprightFraction);
