using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Game.Data;
using Knockabout.Game.Props;

namespace Knockabout.Game.Fighter;

// A bot's mind: its mood, the choice of target, wandering and chasing on the navigation mesh, backing off
// from crowds, the stuck test and the random acts. The body walks after the agent object by itself, by
// way of the first bend of the mesh path to it (see Heading).
public sealed partial class RagdollPlayer
{
    public const string Active = "active";
    public const string Passive = "passive";

    /// <summary>Crowd radius: other bots this close count as crowding a fighter.</summary>
    public const float CrowdRadius = 5f;
    /// <summary>A bot backing off from a crowd looks for a destination at least this far away.</summary>
    public const float FarDistance = 15f;
    /// <summary>Gathered seconds of standing still that count as stuck.</summary>
    public const float StuckSeconds = 0.5f;
    /// <summary>Draws a far-destination search makes before it settles for the last one.</summary>
    public const int FarSearchLimit = 120;

    /// <summary>The actions a bot starts (jump, hop, pick or drop, weapon, attack); the fighter's own by default.</summary>
    [NotCopied] public IBotActions botActions = FighterActions.Instance;

    /// <summary>Attack distance the target search settled on once (0 until it has).</summary>
    [NotCopied] public float botAttackDistance;

    private readonly List<GameObject> _enemies = new();
    private readonly NavMeshPath _botPath = new();
    private readonly NavMeshPath _aheadPath = new();
    private readonly NavMeshPath _headingPath = new();

    private bool Begun => mainScript != null && mainScript.startGame;

    /// <summary>
    /// A bot's per-frame steps, in order: distances, the agent's destination (wander, circle or chase),
    /// agent upkeep with the stuck test, and, while alive, the random acts. Runs from the fighter's
    /// per-frame update for bots only; nothing here happens for the player's fighter.
    /// </summary>
    public void BotFrame()
    {
        if (!bot) return;
        BotDistances();
        BotSteer();
        BotAgentUpkeep();
        if (isDead) return;
        BotRandomActs();
    }

    /// <summary>Distances to the wandering destination, the agent object (level) and the target.</summary>
    public void BotDistances()
    {
        if (isSleeping && isFrozen) return;
        var here = Transform.Position;
        destinationDistance = Vector3.Distance(here, randomDestination);
        if (agent)
        {
            var a = agent!.Transform.Position;
            navDistance = Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(a.X, a.Z));
        }
        if (targetEnemy) targetEnemyDistance = Vector3.Distance(here, targetEnemy!.Transform.Position);
    }

    private bool AgentLive => agent && agent!.ActiveInHierarchy && navAgent && navAgent!.IsActiveAndEnabled;

    /// <summary>Where the agent heads: the wandering destination, a point by the target, or the target itself.</summary>
    public void BotSteer()
    {
        if (!AgentLive || !navAgent!.IsOnNavMesh) return;
        var nav = navAgent!;
        bool wandering = botCommand != Active || isAvoiding || !targetEnemy;
        if (wandering)
        {
            if (destinationDistance < 5f)
            {
                if (!isFindingPath) StartRoutine(FindPath("random"));
            }
            else if (navDistance > 6f || navDistance < 0.5f) PutAgentAhead(nav);
            nav.Destination = randomDestination;
        }
        else if (targetEnemyDistance < 1f)
        {
            nav.Destination = randomEnemyLoc;
        }
        else
        {
            if (navDistance > 6f || navDistance < 0.5f) PutAgentAhead(nav);
            var at = targetEnemy!.Transform.Position;
            nav.Destination = at;
            randomEnemyLoc = at + new Vector3(Rand.Range(-3, 3), 0f, Rand.Range(-3, 3));
        }
    }

    /// <summary>How far ahead of its fighter the agent is put when it has run off or been caught up with.</summary>
    public const float AgentLead = 3f;

    // The agent runs 3 ahead of its fighter toward where it was going: too far ahead it would wait for
    // the fighter forever, too close the fighter stops walking. "Ahead" is 3 along the mesh path from the
    // fighter, not 3 along the straight line: a straight line toward a destination up on a terrace ends
    // inside the terrace, the agent snaps to the mesh on top and the fighter walks into the wall under
    // it for as long as the chase lasts. Without a path from here the straight line is all there is.
    private void PutAgentAhead(NavMeshAgent nav)
    {
        var here = Transform.Position;
        var mesh = nav.Mesh;
        // From the ground nearest the fighter's feet: sampled from the middle of the body, 1.4 up, the
        // nearest ground beside a container is its top, and the fighter would walk into its side.
        if (mesh != null && mesh.SamplePosition(GroundFeet - new Vector3(0f, UnderFeet, 0f), AgentLead, out var foot)
            && mesh.CalculatePath(foot.Position, nav.Destination, _aheadPath) != NavMeshPathStatus.Invalid && _aheadPath.Corners.Count > 0)
        {
            agent!.Transform.Position = PointAlong(_aheadPath.Corners, AgentLead, AgentLeadAtBend);
            _closing = 0f;
            _closingTime = 0f;
            return;
        }
        // No path from here (mid-hop, high above the ground): the straight line, level, from the feet,
        // so that the agent stays within reach of the mesh and is put back on it.
        var feet = Feet;
        var toward = nav.Destination - feet;
        toward.Y = 0f;
        // A destination right at the fighter gives no way ahead; the agent then starts from the fighter.
        var ahead = toward.LengthSquared() > 1e-10f ? Vector3.Normalize(toward) * AgentLead : Vector3.Zero;
        agent!.Transform.Position = feet + ahead;
        _closing = 0f;
        _closingTime = 0f;
    }

    /// <summary>Where the fighter's feet are: the root stands at mid-height of its capsule.</summary>
    private Vector3 Feet => Transform.Position - new Vector3(0f, FighterBody.RootHeight * Transform.LossyScale.Y, 0f);

    /// <summary>
    /// How far under the feet the ground the agent leads from is looked for: pressed against the side of a
    /// dais or a ramp, the top's edge can be nearer to the feet than the ground they stand on.
    /// </summary>
    public const float UnderFeet = 0.5f;

    // Where the feet stood last on the ground: in a hop beside a ramp or a dais, the nearest ground to
    // the feet is up on it, and an agent put ahead from there would lead up the side.
    private Vector3 _groundFeet;
    private bool _hasGroundFeet;

    private Vector3 GroundFeet
    {
        get
        {
            var feet = Feet;
            if (isGrounded || !_hasGroundFeet) return feet;
            return new Vector3(feet.X, MathF.Min(feet.Y, _groundFeet.Y), feet.Z);
        }
    }

    /// <summary>Seconds of walking after its agent in which a fighter must come <see cref="ClosingNeeded"/> nearer to it, or the agent is put ahead again.</summary>
    public const float ClosingWindow = 0.75f;
    /// <summary>Progress toward the agent a walking fighter makes in that time at the least (it walks about 6.5 a second).</summary>
    public const float ClosingNeeded = 0.75f;

    // Progress toward the agent over the current window: the fighter's own level movement along the
    // line to the agent, and the walking time it took.
    private float _closing, _closingTime;
    private Vector3 _lastFeet;

    // A fighter that walks after its agent and does not come nearer to it (a wall, a ledge, a crowd in
    // the way) gets its agent put ahead along the mesh path from where its feet are now.
    private void ClosingTest(NavMeshAgent nav)
    {
        var feet = Feet;
        if (isGrounded) { _groundFeet = feet; _hasGroundFeet = true; }
        var moved = feet - _lastFeet;
        _lastFeet = feet;
        if (!Begun || isSleeping || isDead)
        {
            _closing = 0f;
            _closingTime = 0f;
            return;
        }
        // Pauses and spins hold the count without clearing it; the stuck hop counts as time getting
        // nowhere (it is what a fighter at a wall does every half second). An attack still walks after
        // the agent.
        if ((isIdling && !isHopping) || isSpinning || navDistance <= 0.5f) return;
        var to = Heading - feet;
        var level = new Vector2(to.X, to.Z);
        if (level.LengthSquared() > 1e-8f) _closing += Vector2.Dot(new Vector2(moved.X, moved.Z), Vector2.Normalize(level));
        _closingTime += Time.Delta;
        if (_closingTime < ClosingWindow) return;
        if (_closing >= ClosingNeeded) _closingFails = 0;
        else
        {
            if (++_closingFails < 2) PutAgentAhead(nav);
            else
            {
                // Put ahead along the path once already and still getting nowhere (wedged on a corner, a
                // crate or a crowd that the mesh does not know): a step aside first.
                Sidestep(nav);
                _closingFails = 0;
            }
            // The agent waits where it was put until its fighter has come up to it: running on at once,
            // round the next corner, it would draw the fighter into that corner's side again.
            _agentHold = AgentHoldSeconds;
        }
        _closing = 0f;
        _closingTime = 0f;
    }

    /// <summary>How often a walking bot looks again for the first bend on the way to its agent, seconds.</summary>
    public const float HeadingRefresh = 0.1f;
    /// <summary>How near the fighter's feet must come to a bend before it heads on past it, units.</summary>
    public const float BendReached = 0.4f;

    private float _headingTimer;
    private bool _hasBend;
    private Vector3 _bend;

    /// <summary>
    /// Where a bot walks: straight at its agent, or, while the mesh path to the agent bends, at the first
    /// bend. The agent runs on round a corner ahead of its fighter, and the straight line to it cuts that
    /// corner: the fighter's body, wider than the mesh keeps from the walls, catches on it.
    /// </summary>
    public Vector3 Heading => _hasBend ? _bend : agent ? agent!.Transform.Position : Transform.Position;

    private void HeadingUpkeep(NavMeshAgent nav)
    {
        if (_hasBend)
        {
            var feet = Feet;
            // Reached (the next look finds the bend after it, or none).
            if (Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(_bend.X, _bend.Z)) < BendReached) { _hasBend = false; _headingTimer = 0f; }
        }
        _headingTimer -= Time.Delta;
        if (_headingTimer > 0f) return;
        _headingTimer = HeadingRefresh;
        _hasBend = false;
        var mesh = nav.Mesh;
        if (mesh == null || !isGrounded || isSleeping || isDead || navDistance <= 0.5f) return;
        if (!mesh.SamplePosition(Feet - new Vector3(0f, UnderFeet, 0f), 1f, out var foot)) return;
        if (mesh.CalculatePath(foot.Position, agent!.Transform.Position, _headingPath) != NavMeshPathStatus.Complete) return;
        var corners = _headingPath.Corners;
        var from = new Vector2(foot.Position.X, foot.Position.Z);
        for (int i = 1; i < corners.Count - 1; i++)
        {
            if (Vector2.Distance(from, new Vector2(corners[i].X, corners[i].Z)) < BendReached) continue;
            _bend = corners[i];
            _hasBend = true;
            return;
        }
    }

    /// <summary>How far a bot that gets nowhere after its agent steps aside, units.</summary>
    public const float SidestepDistance = 2.5f;

    private int _closingFails;
    private float _agentHold;

    /// <summary>Longest wait of an agent put anew for a fighter that got nowhere, seconds, and how near the fighter must come to end it.</summary>
    public const float AgentHoldSeconds = 1.5f, AgentCaughtUp = 1f;

    // The agent to a point on the mesh a step off in a random direction, one the fighter can walk to
    // straight from where it stands (not the top of the dais it is pressed against).
    private void Sidestep(NavMeshAgent nav)
    {
        var mesh = nav.Mesh;
        if (mesh == null) return;
        var under = GroundFeet - new Vector3(0f, UnderFeet, 0f);
        if (!mesh.SamplePosition(under, AgentLead, out var foot)) return;
        float first = Rand.Range(0f, MathF.PI * 2f);
        for (int k = 0; k < SidestepTries; k++)
        {
            float a = first + k * MathF.PI * 2f / SidestepTries;
            var at = under + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * SidestepDistance;
            if (!mesh.SamplePosition(at, SidestepDistance, out var hit)) continue;
            if (mesh.CalculatePath(foot.Position, hit.Position, _aheadPath) != NavMeshPathStatus.Complete
                || _aheadPath.Length > SidestepDistance * 1.5f) continue;
            agent!.Transform.Position = hit.Position;
            return;
        }
    }

    /// <summary>Directions a sidestep tries, evenly round from a random first one.</summary>
    public const int SidestepTries = 6;

    /// <summary>
    /// The nearest the agent is put when the path bends: the fighter walks straight at its agent, and
    /// past a bend that line cuts the corner of whatever the path goes round.
    /// </summary>
    public const float AgentLeadAtBend = 1f;

    /// <summary>
    /// The point <paramref name="distance"/> along a path of corners, or its end when the path is shorter;
    /// with <paramref name="stopAtBend"/> above 0, the first corner at least that far along when it comes
    /// sooner, so that the straight line to the point runs along the path.
    /// </summary>
    public static Vector3 PointAlong(IReadOnlyList<Vector3> corners, float distance, float stopAtBend = 0f)
    {
        float along = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            float leg = Vector3.Distance(corners[i - 1], corners[i]);
            if (leg >= distance) return leg > 1e-6f ? corners[i - 1] + (corners[i] - corners[i - 1]) * (distance / leg) : corners[i];
            bool bend = stopAtBend > 0f && i < corners.Count - 1;
            // A bend right at the start: on past it the way the first leg runs, clear of the corner it
            // goes round, rather than along the next leg, which would cut that corner.
            if (bend && i == 1 && leg < stopAtBend && leg > 1e-6f) return corners[0] + (corners[1] - corners[0]) * (stopAtBend / leg);
            distance -= leg;
            along += leg;
            if (bend && along >= stopAtBend) return corners[i];
        }
        return corners[^1];
    }

    /// <summary>The stuck test, the agent's speed, partial paths and putting a lost agent back on the mesh.</summary>
    public void BotAgentUpkeep()
    {
        if (!AgentLive || isFrozen) return;
        var nav = navAgent!;

        if (Begun && velocity < 0.5f && !isIdling && !isSleeping && !isDead && !isFrozen && isGrounded && !isAttacking)
        {
            // Not reset by frames that move: short halts gather until they make half a second.
            stuckTimer += Time.Delta;
            if (stuckTimer > StuckSeconds)
            {
                stuckTimer = 0f;
                if (!isFindingPath) StartRoutine(FindPath("random"));
                botActions.JumpOver(this);
            }
        }

        ClosingTest(nav);
        HeadingUpkeep(nav);

        // The agent waits for a fighter that has fallen behind, and where it was put for one that got
        // nowhere until that fighter has come up to it.
        if (_agentHold > 0f) _agentHold = navDistance < AgentCaughtUp ? 0f : _agentHold - Time.Delta;
        nav.Speed = navDistance > 3f || _agentHold > 0f ? 0f : 10f;

        if (Vector3.DistanceSquared(nav.Destination, randomDestination) <= 1e-10f)
        {
            var status = nav.CalculatePath(randomDestination, _botPath);
            if (status == NavMeshPathStatus.Partial && !isFindingPath) StartRoutine(FindPath("random"));
        }

        if (!nav.IsOnNavMesh && nav.Mesh != null)
        {
            if (nav.Mesh.SamplePosition(agent!.Transform.Position, 5f, out var hit)) agent!.Transform.Position = hit.Position;
            // Out of reach of the mesh (it was put ahead of a fighter high in a hop): it would hang there
            // for good, the fighter standing under it. Put ahead again from the fighter's feet.
            else PutAgentAhead(nav);
        }
    }

    /// <summary>One roll of the random acts table: jumps, idle pauses, new destinations, picking and tidying hands.</summary>
    public void BotRandomActs()
    {
        if (isFrozen || isSleeping || !Begun || mainScript!.stopMode) return;
        randomAct = Rand.Range(0, 500);
        bool active = botCommand == Active;
        if (!active && botCommand != Passive) return;
        switch (randomAct)
        {
            case 50:
                if (!isJumping) botActions.Jump(this);
                break;
            case 60:
                if (botRank >= 3 && !isJumping) botActions.Jump(this);
                break;
            case 70:
                if (!isIdling) StartRoutine(Idling());
                break;
            case 80:
                if (!active && !isFindingPath) StartRoutine(FindPath("random"));
                break;
            case 100:
                if (!active && !isPicking && Rand.Range(0, 5) == 4) botActions.PickDrop(this);
                break;
            case >= 306 and <= 309:
                if (active) TidyHands();
                break;
        }
    }

    // An armed bot drops a pair of odd things it picked up so it can draw its weapon again; an unarmed
    // one lets go of anything.
    private void TidyHands()
    {
        var left = RagdollHand.HeldBy(fistL);
        var right = RagdollHand.HeldBy(fistR);
        if (noWeapon)
        {
            if (left != null || right != null) botActions.PickDrop(this);
        }
        else if (left != null && right != null && left.GetComponent<WeaponMainInfo>() == null && right.GetComponent<WeaponMainInfo>() == null)
        {
            botActions.PickDrop(this);
        }
    }

    /// <summary>
    /// A bot's answer to a hit by <paramref name="attacker"/>: any rank but 0 turns active, and the attacker
    /// becomes the target unless this bot is backing off and the attacker is a bot after someone else.
    /// </summary>
    public void BotOnHit(GameObject? attacker)
    {
        if (!bot || !attacker) return;
        if (botRank != 0) botCommand = Active;
        var a = attacker!.GetComponent<RagdollPlayer>();
        bool aBot = a != null && a.bot;
        bool afterMe = a != null && a.targetEnemy == GameObject;
        if (afterMe || !isAvoiding || !aBot) targetEnemy = attacker;
    }

    /// <summary>The bot's mood, re-rolled by its rank every 3 to 5 seconds while it lives.</summary>
    public IEnumerator BotCommand()
    {
        yield return Wait.Seconds(1f);
        while (!isDead)
        {
            int a = Rand.Range(0, 10);
            switch (botRank)
            {
                case 0: botCommand = Passive; break;
                case 1: botCommand = a < 7 ? Active : Passive; break;
                case 2: botCommand = a < 8 ? Active : Passive; break;
                case 3: botCommand = a < 9 ? Active : Passive; break;
                case 4: botCommand = Active; break;
            }
            yield return Wait.Seconds(Rand.Range(3f, 5f));
        }
    }

    /// <summary>Attack distance of this fighter: 10 for a witch, 5 unarmed, else its weapon's; times the skin's scale.</summary>
    public float BotAttackDistance()
    {
        float d;
        if (skinMainInfo != null && skinMainInfo.isWitch) d = 10f;
        else if (noWeapon || weaponMainInfo == null) d = 5f;
        else d = weaponMainInfo.attackDistance;
        return d * (skinMainInfo != null ? skinMainInfo.scale : 1f);
    }

    /// <summary>
    /// The target search, several times a second while the bot lives: picks and drops targets, counts the
    /// crowd around target and self, backs off from crowds, answers nearby attackers, draws the weapon and
    /// starts attacks within reach.
    /// </summary>
    public IEnumerator CheckNearEnemy()
    {
        yield return Wait.Seconds(1f);
        botAttackDistance = BotAttackDistance();
        while (true)
        {
            var ms = mainScript;
            _enemies.Clear();
            var alive = ms?.playersAlive;
            if (alive != null)
                for (int n = 0; n < alive.Count; n++)
                {
                    var go = alive[n];
                    var rp = go ? go.GetComponent<RagdollPlayer>() : null;
                    if (rp != null && rp.team != team) _enemies.Add(go);
                }

            if (_enemies.Count == 0)
            {
                targetEnemy = null;
                botCommand = Passive;
            }
            else
            {
                if (!targetEnemy || IsDeadFighter(targetEnemy!)) targetEnemy = _enemies[Rand.Range(0, _enemies.Count)];
                var me = GameObject;
                var mainPlayer = ms!.mainPlayer;

                int nearbyPlayers = 0, nearbyPlayers2 = 0;
                var targetAt = targetEnemy!.Transform.Position;
                var here = Transform.Position;
                var living = ms.playersAlive;
                for (int n = 0; n < living.Count; n++)
                {
                    var go = living[n];
                    if (!go || go == me) continue;
                    var rp = go.GetComponent<RagdollPlayer>();
                    if (rp == null || rp.isSleeping || !rp.bot) continue;
                    var at = go.Transform.Position;
                    if (go != targetEnemy && Vector3.Distance(at, targetAt) < CrowdRadius) nearbyPlayers++;
                    if (Vector3.Distance(at, here) < CrowdRadius) nearbyPlayers2++;
                }

                // Leave a target that another bot is already on, unless it is the player.
                if (nearbyPlayers > 0 && targetEnemy != mainPlayer) targetEnemy = null;

                if (nearbyPlayers2 > 2)
                {
                    if (!isAvoiding) StartRoutine(Avoid());
                    for (int k = 0; k < 5; k++)
                    {
                        var pick = _enemies[Rand.Range(0, _enemies.Count)];
                        if (Vector3.Distance(pick.Transform.Position, here) > 10f)
                        {
                            targetEnemy = pick;
                            break;
                        }
                    }
                    if (!isFindingPath) StartRoutine(FindPath("far"));
                }

                // Whoever attacks close by and is after this bot (or is the player) gets an answer.
                if (!isAttacking && !isSleeping)
                {
                    foreach (var go in _enemies)
                    {
                        var rp = go.GetComponent<RagdollPlayer>()!;
                        if (Vector3.Distance(go.Transform.Position, here) < CrowdRadius && rp.isAttacking && (!rp.bot || rp.targetEnemy == me))
                        {
                            targetEnemy = go;
                            isAvoiding = false;
                            break;
                        }
                    }
                }

                if (botCommand == Active && ms.startGame && targetEnemy && !isFrozen)
                {
                    if (!noWeapon && !RagdollHand.Holds(fistL) && !RagdollHand.Holds(fistR) && RagdollHand.CanGrab(fistL) && RagdollHand.CanGrab(fistR))
                    {
                        botActions.SpawnWeapon(this);
                        yield return Wait.Seconds(0.5f);
                    }
                    if (!isAttacking && botAttackDistance > targetEnemyDistance && (!isAvoiding || (targetEnemy && targetEnemy == ms.mainPlayer)))
                    {
                        int a = Rand.Range(0, 10);
                        if ((a == 0 && botRank <= 1) || (a >= 6 && botRank == 2) || botRank >= 3) botActions.Attack(this);
                    }
                }
            }

            if (isDead)
            {
                targetEnemy = null;
                botCommand = Passive;
                yield break;
            }
            yield return Wait.Seconds(Rand.Range(0.1f, 0.3f));
        }
    }

    private static bool IsDeadFighter(GameObject go)
    {
        var rp = go.GetComponent<RagdollPlayer>();
        return rp != null && rp.isDead;
    }

    /// <summary>
    /// A new wandering destination: "random" takes any point of the mesh; "far" draws until the point lies
    /// at least <see cref="FarDistance"/> away (a few seconds' worth of draws at most, for meshes too small
    /// to have one). <see cref="isFindingPath"/> is set meanwhile.
    /// </summary>
    public IEnumerator FindPath(string s)
    {
        isFindingPath = true;
        if (s == "random")
        {
            randomDestination = GetRandomLocation();
            yield return Wait.EndOfFrame;
        }
        else if (s == "far")
        {
            for (int n = 0; Vector3.Distance(Transform.Position, randomDestination) < FarDistance && n < FarSearchLimit; n++)
            {
                randomDestination = GetRandomLocation();
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
        }
        else yield return Wait.EndOfFrame;
        isFindingPath = false;
    }

    /// <summary>
    /// A point on the navigation mesh: blended from three consecutive corners of the mesh's triangle list.
    /// Without a mesh, the fighter's own position.
    /// </summary>
    public Vector3 GetRandomLocation()
    {
        var mesh = navAgent ? navAgent!.Mesh : GameObject.Scene?.GetSystem<NavMeshSystem>().Mesh;
        var tri = mesh?.Triangulation;
        if (tri == null || tri.Indices.Count < 3) return Transform.Position;
        var idx = tri.Indices;
        var verts = tri.Vertices;
        int t = Rand.Range(0, idx.Count - 3);
        var a = verts[idx[t]];
        var b = verts[idx[t + 1]];
        var c = verts[idx[t + 2]];
        var p = a + (b - a) * Rand.Range(0f, 1f);
        p += (c - p) * Rand.Range(0f, 1f);
        return p;
    }

    /// <summary>Backing off from a crowd for 3 or 4 seconds: the bot wanders and attacks only the player.</summary>
    public IEnumerator Avoid()
    {
        isAvoiding = true;
        yield return Wait.Seconds(Rand.Range(3, 5));
        isAvoiding = false;
    }

    /// <summary>A short pause of 0.15 to 1 second standing still.</summary>
    public IEnumerator Idling()
    {
        if (isIdling) yield break;
        isIdling = true;
        yield return Wait.Seconds(Rand.Range(0.15f, 1f));
        isIdling = false;
    }
}
