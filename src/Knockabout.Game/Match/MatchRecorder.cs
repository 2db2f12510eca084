using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;
using Knockabout.Game.Data;

namespace Knockabout.Game.Match;

/// <summary>One fighter's figures over a match; a respawned fighter carries on in the same entry.</summary>
public sealed class FighterFigures
{
    public string Name = "";
    public string ObjectName = "";
    public int Team;
    public bool Bot;
    public int HitsDealt;
    public int HitsTaken;
    public int KnockOuts;
    public int Kills;
    public int Deaths;
    public int Score;
    /// <summary>Longest unbroken stretch, in game seconds, of a bot standing still while it means to walk.</summary>
    public float LongestStuck;
    /// <summary>Game seconds alive and not knocked out.</summary>
    public float ConsciousSeconds;
    /// <summary>Of those, the seconds the body stood upright (within 45 degrees of vertical).</summary>
    public float UprightSeconds;

    internal float StuckRun;

    public float UprightFraction => ConsciousSeconds > 0f ? UprightSeconds / ConsciousSeconds : 0f;
}

/// <summary>How a campaign match went: how far it got, the bosses brought down, and its outcome once the result shows.</summary>
public sealed class CampaignFigures
{
    public int PhasesReached;
    public int PhaseMax;
    public int WavesCleared;
    public int BossesKilled;
    /// <summary>The revive offer was made, and taken.</summary>
    public bool ReviveOffered, Revived;
    /// <summary>"won" or "lost" once the campaign result shows; "unfinished" until then.</summary>
    public string Result = Unfinished;
    /// <summary>Game seconds from "GO" to the result, or to the end of the run while unfinished.</summary>
    public double SecondsPlayed;

    public const string Won = "won", Lost = "lost", Unfinished = "unfinished";

    internal double StartedAt = -1;
}

/// <summary>
/// Watches the matches of a loop for a report: per fighter its hits, knock-outs, kills, deaths, score,
/// longest stuck time and how much of its conscious time it stood upright; for the loop the frames, and
/// the bodies whose placement ever went non-finite. Lives on an object kept across scene loads; install
/// it with <see cref="Install"/> before the first scene.
/// </summary>
public sealed class MatchRecorder : Behaviour
{
    /// <summary>Upright: the body's up direction at least this close to vertical (cos 45°).</summary>
    public const float UprightCos = 0.7071f;
    /// <summary>Below this measured speed a bot that means to walk counts as standing still.</summary>
    public const float StuckSpeed = 0.5f;

    private readonly Dictionary<string, FighterFigures> _byName = new();
    private readonly List<FighterFigures> _order = new();
    private readonly Dictionary<RagdollPlayer, Watch> _watched = new();
    private readonly List<RagdollPlayer> _gone = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly HashSet<RigidBody> _nanBodies = new();
    private MainScript? _main;

    private sealed class Watch
    {
        public FighterFigures Figures = null!;
        public bool WasSleeping;
        public bool WasDead;
        public bool WasHolding;
        public bool WasOut;
    }

    /// <summary>Moments worth a picture, as they happen: see <see cref="Note"/> for the names.</summary>
    public event Action<string>? Moment;

    /// <summary>
    /// Tells the watchers a moment happened: "player-knocks-out", "player-kills", "player-picks-up",
    /// "player-shoots", "limb-torn", "hazard-knocks-out", "item-placed", "crate-opened" and "thrown-out" (a
    /// fighter left the arena; the recorder notes that and the first three itself).
    /// </summary>
    public void Note(string moment)
    {
        _momentCounts[moment] = _momentCounts.GetValueOrDefault(moment) + 1;
        Moment?.Invoke(moment);
    }

    // The hazards' figures read 0 until they happen, so a report always names them.
    private readonly Dictionary<string, int> _momentCounts = new() { [HazardKnocksOut] = 0, [ItemPlaced] = 0, [CrateOpened] = 0, [ThrownOut] = 0 };

    /// <summary>How often each moment happened so far.</summary>
    public IReadOnlyDictionary<string, int> MomentCounts => _momentCounts;

    /// <summary>The fighters seen so far, in the order they first appeared.</summary>
    public IReadOnlyList<FighterFigures> Fighters => _order;

    /// <summary>Frames watched.</summary>
    public long Frames { get; private set; }

    /// <summary>Bodies whose position, rotation or velocity was ever seen non-finite.</summary>
    public int NanBodies => _nanBodies.Count;

    /// <summary>The campaign's figures when the match watched is a campaign match, else none.</summary>
    public CampaignFigures? Campaign { get; private set; }

    /// <summary>Mode and stage of the last match watched (-1 before any).</summary>
    public int Mode { get; private set; } = -1;
    public int Stage { get; private set; } = -1;

    /// <summary>Counters that no part of the game feeds yet and so read 0 in every report: none.</summary>
    public static readonly string[] Unfed = [];

    /// <summary>Makes a recorder on an object kept across scene loads, registers it as a service and has it take the fight's events.</summary>
    public static MatchRecorder Install(Runtime runtime)
    {
        runtime.MakeCurrent();
        var go = new GameObject("MatchRecorder");
        var rec = go.AddComponent(new MatchRecorder());
        runtime.KeepAcrossLoads(go);
        runtime.SetService(rec);
        var fight = FightEvents.Of(runtime);
        fight.HitApplied += hit => rec.CountHit(hit.Victim, hit.Attacker);
        fight.LimbTorn += _ => rec.Note(LimbTorn);
        fight.ShotFired += owner => { if (owner != null && !owner.bot) rec.Note(PlayerShoots); };
        fight.HazardKnockOut += _ => rec.Note(HazardKnocksOut);
        fight.ItemPlaced += _ => rec.Note(ItemPlaced);
        fight.CrateOpened += _ => rec.Note(CrateOpened);
        return rec;
    }

    /// <summary>The moments' names, as the report and the pictures call them.</summary>
    public const string PlayerKnocksOut = "player-knocks-out", PlayerKills = "player-kills", PlayerPicksUp = "player-picks-up",
        PlayerShoots = "player-shoots", LimbTorn = "limb-torn", HazardKnocksOut = "hazard-knocks-out", ItemPlaced = "item-placed",
        CrateOpened = "crate-opened", ThrownOut = "thrown-out";

    /// <summary>
    /// A fighter beyond this far from the stage's centre (every arena is centred on the origin and walled
    /// within 30), or higher than <see cref="ArenaCeiling"/>, has been thrown out of the arena.
    /// </summary>
    public const float ArenaReach = 40f, ArenaCeiling = 40f;

    /// <summary>The loop's recorder, or null when none watches.</summary>
    public static MatchRecorder? Of(Runtime? runtime) => runtime?.GetService<MatchRecorder>();

    /// <summary>Watches <paramref name="match"/> instead of looking the match driver up by its tag.</summary>
    public void Follow(MainScript match) => _main = match;

    /// <summary>Counts one processed hit on <paramref name="victim"/>, credited to <paramref name="attacker"/> (a fighter root) if any.</summary>
    public void CountHit(RagdollPlayer victim, GameObject? attacker)
    {
        Track(victim).HitsTaken++;
        var a = attacker ? attacker!.GetComponent<RagdollPlayer>() : null;
        if (a != null) Track(a).HitsDealt++;
    }

    protected override void LateUpdate()
    {
        Frames++;
        float dt = Time.Delta;
        if (!_main)
        {
            var go = GameObject.Runtime?.FindWithTag(Tags.MainScript);
            _main = go ? go!.GetComponent<MainScript>() : null;
            if (_main != null && _main.gameData != null)
            {
                Mode = _main.gameData.selectedMode;
                Stage = _main.gameData.selectedStage;
                if (Mode == 1) Campaign = new CampaignFigures();
            }
        }
        var ms = _main;
        if (ms != null && Campaign != null) SampleCampaign(ms, Campaign);
        if (ms != null)
            foreach (var go in ms.playersAlive)
            {
                var rp = go ? go.GetComponent<RagdollPlayer>() : null;
                if (rp != null) Track(rp);
            }

        bool started = ms != null && ms.startGame;
        _gone.Clear();
        foreach (var (rp, w) in _watched)
        {
            if (!rp) { _gone.Add(rp); continue; }
            Sample(rp, w, started, dt);
        }
        foreach (var rp in _gone) _watched.Remove(rp);

        _bodies.Clear();
        GameObject.Runtime?.FindAll(_bodies);
        foreach (var b in _bodies)
            if (!Finite(b.Position) || !Finite(b.Velocity) || !float.IsFinite(b.Rotation.W)) _nanBodies.Add(b);
    }

    private void Sample(RagdollPlayer rp, Watch w, bool started, float dt)
    {
        var f = w.Figures;
        f.Score = rp.score;
        f.Kills = Math.Max(f.Kills, rp.killCount);
        f.Team = rp.team;
        f.Bot = rp.bot;
        if (rp.username.Length > 0) f.Name = rp.username;
        var player = _main != null ? _main.mainRP : null;
        bool byPlayer = player != null && rp != player && rp.attackedBy != null && rp.attackedBy == player.GameObject;
        if (rp.isSleeping && !w.WasSleeping)
        {
            f.KnockOuts++;
            if (byPlayer) Note(PlayerKnocksOut);
        }
        w.WasSleeping = rp.isSleeping;
        if (rp.isDead && !w.WasDead)
        {
            f.Deaths++;
            if (byPlayer) Note(PlayerKills);
            if (Campaign != null && rp.isBoss && rp.team != 0) Campaign.BossesKilled++;
        }
        w.WasDead = rp.isDead;
        var at = rp.Transform.Position;
        bool outside = MathF.Abs(at.X) > ArenaReach || MathF.Abs(at.Z) > ArenaReach || at.Y > ArenaCeiling;
        if (outside && !w.WasOut) Note(ThrownOut);
        w.WasOut = outside;
        bool holding = HoldsThing(rp.fistL) || HoldsThing(rp.fistR);
        if (rp == player && holding && !w.WasHolding && started) Note(PlayerPicksUp);
        w.WasHolding = holding;
        if (!started || rp.isDead) { f.StuckRun = 0f; return; }

        if (!rp.isSleeping)
        {
            f.ConsciousSeconds += dt;
            var body = rp.hip != null ? rp.hip : rp.Transform;
            if (Vector3.Transform(Vector3.UnitY, body.Rotation).Y >= UprightCos) f.UprightSeconds += dt;
        }

        bool meansToWalk = rp.bot && !rp.isSleeping && !rp.isIdling && !rp.isAttacking && !rp.isFrozen;
        if (meansToWalk && rp.velocity < StuckSpeed)
        {
            f.StuckRun += dt;
            if (f.StuckRun > f.LongestStuck) f.LongestStuck = f.StuckRun;
        }
        else f.StuckRun = 0f;
    }

    private void SampleCampaign(MainScript ms, CampaignFigures c)
    {
        double now = GameObject.Runtime!.Clock.Now;
        if (ms.startGame && c.StartedAt < 0) c.StartedAt = now;
        c.PhasesReached = ms.phaseCount;
        c.PhaseMax = ms.phaseMax;
        c.WavesCleared = ms.wavesCleared;
        c.Revived = ms.haveRevived;
        var canvas = ms.gameCanvas;
        if (canvas?.deathPanel != null && canvas.deathPanel.ActiveSelf) c.ReviveOffered = true;
        if (c.Result != CampaignFigures.Unfinished) return;
        if (c.StartedAt >= 0) c.SecondsPlayed = now - c.StartedAt;
        if (ms.endGame && canvas?.endPanel != null && canvas.endPanel.ActiveSelf)
            c.Result = ms.win ? CampaignFigures.Won : CampaignFigures.Lost;
    }

    // A weapon or an item in the hand; a gripped fighter is not a pick-up.
    private static bool HoldsThing(Props.RagdollHand? hand) =>
        hand?.pickedItem is { } g && g && (g.GetComponent<Data.WeaponMainInfo>() != null || g.GetComponent<Data.ItemStats>() != null);

    private FighterFigures Track(RagdollPlayer rp)
    {
        if (_watched.TryGetValue(rp, out var w)) return w.Figures;
        // A respawn keeps its root's name, so it carries on in its predecessor's entry. Campaign enemies
        // are never respawned, and every wave names its fighters alike: each is an entry of its own.
        string key = rp.GameObject.Name;
        if (Campaign != null && rp.bot && _byName.ContainsKey(key)) key += "#" + _order.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_byName.TryGetValue(key, out var f))
        {
            f = new FighterFigures { ObjectName = rp.GameObject.Name, Name = rp.username, Team = rp.team, Bot = rp.bot };
            _byName.Add(key, f);
            _order.Add(f);
        }
        _watched.Add(rp, new Watch { Figures = f });
        return f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
