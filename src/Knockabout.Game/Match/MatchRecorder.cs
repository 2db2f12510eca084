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
    /// <summary>The catalog names of the skin and the weapon the fighter was given (its latest life's).</summary>
    public string Skin = "", Weapon = "";
    public int HitsDealt;
    public int HitsTaken;
    public int KnockOuts;
    public int Kills;
    public int Deaths;
    public int Score;
    /// <summary>Seconds a bot meant to walk: awake, alive, neither pausing nor attacking (a hop over an obstacle counts as meaning to walk).</summary>
    public float WalkingSeconds;
    /// <summary>
    /// Of those, the seconds without progress: the bot moved less than <see cref="MatchRecorder.StuckDistance"/>
    /// over the last <see cref="MatchRecorder.StuckWindow"/> seconds and closed on nothing it was heading for.
    /// </summary>
    public float StuckSeconds;
    /// <summary>Longest unbroken stretch of <see cref="StuckSeconds"/>, its first window included.</summary>
    public float LongestStuck;
    /// <summary>Game seconds alive and not knocked out, less the moments of bending down to pick something up.</summary>
    public float ConsciousSeconds;
    /// <summary>Of those, the seconds the torso stood upright (within 45 degrees of vertical).</summary>
    public float UprightSeconds;
    /// <summary>Times the torso tipped past 60° while awake with no hit taken in the 1.5 s before.</summary>
    public int UnprovokedFalls;
    /// <summary>Of those, the ones while attacking with something in hand.</summary>
    public int FallsWhileSwinging;
    /// <summary>Hits dealt (credited) and kills, by what landed them (indexed by <see cref="HitSource"/>).</summary>
    public readonly int[] HitsDealtBy = new int[MatchRecorder.SourceCount];
    public readonly int[] KillsBy = new int[MatchRecorder.SourceCount];
    /// <summary>Hits taken by what they came from, credited or not.</summary>
    public readonly int[] HitsTakenBy = new int[MatchRecorder.SourceCount];
    /// <summary>Weapon and bullet hits dealt, and kills, by the weapon's catalog name.</summary>
    public readonly Dictionary<string, int> WeaponHits = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> WeaponKills = new(StringComparer.Ordinal);
    /// <summary>Touches of this fighter's held weapon (or, with empty hands, its arms) on an enemy's body while attacking, and how many were faster than a strike needs.</summary>
    public int StrikeTouches, FastStrikeTouches;
    /// <summary>Hits, and critical hits (knock-outs), this fighter took from a teammate's body, weapon or punch.</summary>
    public int TeammateHits, TeammateKnockOuts;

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
    /// <summary>Upright: the torso's up direction at least this close to vertical (cos 45°).</summary>
    public const float UprightCos = 0.7071f;
    /// <summary>Fallen: the torso tipped further than 60° from vertical.</summary>
    public const float FallenCos = 0.5f;
    /// <summary>Seconds after bending down to pick up in which the torso is still coming up: not counted as upright time or falls.</summary>
    public const float PickSeconds = 1f;
    /// <summary>A fall within this many seconds of a hit was the hit's doing.</summary>
    public const float ProvokedSeconds = 1.5f;
    /// <summary>No progress: a bot that means to walk has moved less than this in the last <see cref="StuckWindow"/> seconds...</summary>
    public const float StuckDistance = 1f;
    public const float StuckWindow = 3f;
    /// <summary>... and has not come this much closer to what it heads for, nor is it within <see cref="ArrivedDistance"/> of it.</summary>
    public const float ClosingDistance = 1f;
    public const float ArrivedDistance = 2f;

    /// <summary>Number of <see cref="HitSource"/> values.</summary>
    public static readonly int SourceCount = Enum.GetValues<HitSource>().Length;

    /// <summary>The sources' names as reports write them, indexed by <see cref="HitSource"/>.</summary>
    public static readonly string[] SourceNames = Enum.GetNames<HitSource>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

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
        public bool WasFallen;
        public double LastPick = double.NegativeInfinity;
        public double LastHit = double.NegativeInfinity;
        // The walk so far: how long the bot has meant to walk without a break, and the stuck stretch under way.
        public float WalkRun;
        public float StuckRun;
        public double LastStuck = double.NegativeInfinity;
        // Where the bot was and how far from its goal, over the last window: a ring of samples.
        public readonly double[] At = new double[RingSize];
        public readonly Vector2[] Place = new Vector2[RingSize];
        public readonly Vector3[] GoalAt = new Vector3[RingSize];
        public readonly int[] GoalKey = new int[RingSize];
        public int Head, Count;
    }

    // More samples than a window holds at the slowest frame rate a window run sees (a frame of 1/100 s).
    private const int RingSize = 320;

    private double _now;

    /// <summary>Moments worth a picture, as they happen: see <see cref="Note"/> for the names.</summary>
    public event Action<string>? Moment;

    /// <summary>
    /// Tells the watchers a moment happened: "player-knocks-out", "player-kills", "player-picks-up",
    /// "player-knocked-down" (by an enemy's blow), "player-shoots", "limb-torn", "hazard-knocks-out",
    /// "item-placed", "crate-opened" and "thrown-out" (a fighter left the arena; the recorder notes that
    /// and the first four itself).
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
        fight.HitApplied += rec.CountHit;
        fight.StrikeTouched += rec.CountStrikeTouch;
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
        CrateOpened = "crate-opened", ThrownOut = "thrown-out", PlayerKnockedDown = "player-knocked-down";

    /// <summary>
    /// A fighter beyond this far from the stage's centre (every arena is centred on the origin and walled
    /// within 30), or higher than <see cref="ArenaCeiling"/>, has been thrown out of the arena.
    /// </summary>
    public const float ArenaReach = 40f, ArenaCeiling = 40f;

    /// <summary>The loop's recorder, or null when none watches.</summary>
    public static MatchRecorder? Of(Runtime? runtime) => runtime?.GetService<MatchRecorder>();

    /// <summary>Game seconds of match time the bots spent awake and alive, summed over the bots: the base of per-bot-minute figures.</summary>
    public float BotConsciousSeconds
    {
        get
        {
            float s = 0f;
            foreach (var f in _order) if (f.Bot) s += f.ConsciousSeconds;
            return s;
        }
    }

    /// <summary>Watches <paramref name="match"/> instead of looking the match driver up by its tag.</summary>
    public void Follow(MainScript match) => _main = match;

    /// <summary>Counts one processed hit on <paramref name="victim"/>, credited to <paramref name="attacker"/> (a fighter root) if any.</summary>
    public void CountHit(RagdollPlayer victim, GameObject? attacker) => CountHit(new HitReport(victim, attacker, 0, false, false));

    /// <summary>Counts one processed hit: taken, dealt and (for a kill) killed, by source and weapon; a teammate's knock-out; the victim's last hit time.</summary>
    public void CountHit(HitReport hit)
    {
        var victim = Track(hit.Victim);
        int source = (int)hit.Source;
        victim.HitsTaken++;
        victim.HitsTakenBy[source]++;
        if (_watched.TryGetValue(hit.Victim, out var w))
        {
            w.LastHit = _now;
            // The player's fighter knocked down by an enemy's blow: the picture shows who did it, and how.
            bool knockedDown = hit.Critical && !w.WasSleeping && _main != null && _main.mainRP == hit.Victim;
            var enemy = hit.Attacker ? hit.Attacker!.GetComponent<RagdollPlayer>() : null;
            if (knockedDown && enemy != null && enemy.team != hit.Victim.team) Note(PlayerKnockedDown);
        }
        var striker = hit.Striker ? hit.Striker!.GetComponent<RagdollPlayer>() : null;
        if (striker != null && striker != hit.Victim && striker.team == hit.Victim.team)
        {
            victim.TeammateHits++;
            // A critical hit knocks out, or keeps a knocked-out fighter down longer.
            if (hit.Critical) victim.TeammateKnockOuts++;
        }
        var a = hit.Attacker ? hit.Attacker!.GetComponent<RagdollPlayer>() : null;
        if (a == null) return;
        var by = Track(a);
        by.HitsDealt++;
        by.HitsDealtBy[source]++;
        if (hit.Killed) by.KillsBy[source]++;
        if (hit.Weapon != null && hit.Source is HitSource.Weapon or HitSource.Bullet)
        {
            by.WeaponHits[hit.Weapon] = by.WeaponHits.GetValueOrDefault(hit.Weapon) + 1;
            if (hit.Killed) by.WeaponKills[hit.Weapon] = by.WeaponKills.GetValueOrDefault(hit.Weapon) + 1;
        }
    }

    /// <summary>Counts a held weapon's or an attacking arm's touch on an enemy, and whether it was fast enough to strike.</summary>
    public void CountStrikeTouch(StrikeTouch touch)
    {
        // Arms count only for empty hands: a swinger's fist meeting a body is not its weapon's blow.
        if (touch.Weapon == null && (Props.RagdollHand.Holds(touch.Striker.fistL) || Props.RagdollHand.Holds(touch.Striker.fistR))) return;
        var f = Track(touch.Striker);
        f.StrikeTouches++;
        if (touch.Speed > HitRules.StrikeSpeed) f.FastStrikeTouches++;
    }

    protected override void LateUpdate()
    {
        Frames++;
        float dt = Time.Delta;
        _now += dt;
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
        if (rp.selectedWeapon != null) f.Weapon = rp.selectedWeapon.Name;
        if (rp.selectedSkin != null) f.Skin = rp.selectedSkin.Name;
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
        if (!started || rp.isDead)
        {
            EndWalk(w);
            return;
        }

        var torso = rp.upperBod != null ? rp.upperBod : rp.Transform;
        float up = Vector3.Transform(Vector3.UnitY, torso.Rotation).Y;
        if (rp.isPicking) w.LastPick = _now;
        // Bending down to pick something up is a pose, not a fall.
        bool bending = _now - w.LastPick <= PickSeconds;
        // Once past 60° the torso must come back within 45° before a fall counts again.
        if (up < FallenCos && !w.WasFallen)
        {
            w.WasFallen = true;
            if (!rp.isSleeping && !bending && _now - w.LastHit > ProvokedSeconds)
            {
                f.UnprovokedFalls++;
                if (rp.isAttacking && holding) f.FallsWhileSwinging++;
            }
        }
        else if (up >= UprightCos) w.WasFallen = false;
        if (!rp.isSleeping && !bending)
        {
            f.ConsciousSeconds += dt;
            if (up >= UprightCos) f.UprightSeconds += dt;
        }

        bool meansToWalk = rp.bot && !rp.isSleeping && (!rp.isIdling || rp.isHopping) && !rp.isAttacking && !rp.isFrozen;
        if (!meansToWalk)
        {
            EndWalk(w);
            return;
        }
        f.WalkingSeconds += dt;
        w.WalkRun += dt;
        var here = new Vector2(rp.Transform.Position.X, rp.Transform.Position.Z);
        var at3 = rp.Transform.Position;
        var goalAt = Goal(rp, out int goalKey);
        float goal = Vector3.Distance(at3, goalAt);
        int oldest = Remember(w, here, goalAt, goalKey);
        bool windowFull = w.WalkRun >= StuckWindow && _now - w.At[oldest] >= StuckWindow - 1e-4;
        bool stuck = windowFull
            && Vector2.Distance(here, w.Place[oldest]) < StuckDistance
            && goal > ArrivedDistance && Closing(w, oldest, at3, goalAt, goalKey) < ClosingDistance;
        if (stuck)
        {
            // A stretch is counted from the start of the window that shows it, less what an earlier
            // stretch has counted of that window already.
            float add = w.StuckRun == 0f ? (float)Math.Min(StuckWindow, _now - w.LastStuck) : dt;
            w.StuckRun += add;
            w.LastStuck = _now;
            f.StuckSeconds += add;
            if (w.StuckRun > f.LongestStuck) f.LongestStuck = w.StuckRun;
        }
        else w.StuckRun = 0f;
    }

    private static void EndWalk(Watch w)
    {
        w.WalkRun = 0f;
        w.StuckRun = 0f;
        w.Count = 0;
    }

    // What a bot heads for: its target while it chases one (keyed by the target's object), else its
    // wandering destination (key 0).
    private static Vector3 Goal(RagdollPlayer rp, out int key)
    {
        bool chasing = rp.botCommand == RagdollPlayer.Active && !rp.isAvoiding && rp.targetEnemy;
        key = chasing ? rp.targetEnemy!.InstanceId : 0;
        return chasing ? rp.targetEnemy!.Transform.Position : rp.randomDestination;
    }

    // How much nearer the bot is to what it heads for than at the window's start. The same target is
    // followed where it went (it may come to the bot); a new goal (a fresh destination after a hop, a new
    // target) is measured from where the bot stood then, so a goal drawn nearer is no progress.
    private static float Closing(Watch w, int oldest, Vector3 here, Vector3 goalAt, int goalKey)
    {
        var then = new Vector3(w.Place[oldest].X, here.Y, w.Place[oldest].Y);
        bool same = w.GoalKey[oldest] == goalKey && (goalKey != 0 || Vector3.DistanceSquared(w.GoalAt[oldest], goalAt) < 1e-6f);
        float before = Vector3.Distance(then, same ? w.GoalAt[oldest] : goalAt);
        return before - Vector3.Distance(here, goalAt);
    }

    // Adds a sample and drops those older than the window (keeping the newest one at least the window
    // old); returns the index of the oldest kept.
    private int Remember(Watch w, Vector2 place, Vector3 goalAt, int goalKey)
    {
        int slot = (w.Head + w.Count) % RingSize;
        if (w.Count == RingSize) { w.Head = (w.Head + 1) % RingSize; w.Count--; }
        w.At[slot] = _now;
        w.Place[slot] = place;
        w.GoalAt[slot] = goalAt;
        w.GoalKey[slot] = goalKey;
        w.Count++;
        while (w.Count > 1 && _now - w.At[(w.Head + 1) % RingSize] >= StuckWindow)
        {
            w.Head = (w.Head + 1) % RingSize;
            w.Count--;
        }
        return w.Head;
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
