using System.Collections;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Game.Data;
using Knockabout.Game.Props;

namespace Knockabout.Game.Fighter;

// A bot's mind: its mood, the choice of target, wandering and chasing on the navigation mesh, backing off
// from crowds, the stuck test and the random acts. The body walks after the agent object by itself.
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
        // From the ground nearest the fighter: mid-hop, or up on a crate, it may be well above the mesh.
        if (mesh != null && mesh.SamplePosition(here, AgentLead, out var foot)
            && mesh.CalculatePath(foot.Position, nav.Destination, _aheadPath) != NavMeshPathStatus.Invalid && _aheadPath.Corners.Count > 0)
        {
            agent!.Transform.Position = PointAlong(_aheadPath.Corners, AgentLead);
            return;
        }
        var toward = nav.Destination - here;
        // A destination right at the fighter gives no way ahead; the agent then starts from the fighter.
        var ahead = toward.LengthSquared() > 1e-10f ? Vector3.Normalize(toward) * AgentLead : Vector3.Zero;
        agent!.Transform.Position = here + ahead;
    }

    /// <summary>The point <paramref name="distance"/> along a path of corners, or its end when the path is shorter.</summary>
    public static Vector3 PointAlong(IReadOnlyList<Vector3> corners, float distance)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            float leg = Vector3.Distance(corners[i - 1], corners[i]);
            if (leg >= distance) return leg > 1e-6f ? corners[i - 1] + (corners[i] - corners[i - 1]) * (distance / leg) : corners[i];
            distance -= leg;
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

        // The agent waits for a fighter that has fallen behind.
        nav.Speed = navDistance > 3f ? 0f : 10f;

        if (Vector3.DistanceSquared(nav.Destination, randomDestination) <= 1e-10f)
        {
            var status = nav.CalculatePath(randomDestination, _botPath);
            if (status == NavMeshPathStatus.Partial && !isFindingPath) StartRoutine(FindPath("random"));
        }

        if (!nav.IsOnNavMesh && nav.Mesh != null && nav.Mesh.SamplePosition(agent!.Transform.Position, 5f, out var hit))
            agent!.Transform.Position = hit.Position;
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
