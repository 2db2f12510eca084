using System.Collections;
using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Props;

namespace Knockabout.Game.Fighter;

public sealed partial class RagdollPlayer
{
    /// <summary>Prefix of the name of a bot's navigation-agent object.</summary>
    private static int s_nextGroup = 1 << 20;

    /// <summary>What drives the scene (start flag, camera, game data): the match driver, or a scene's own small driver.</summary>
    [NotCopied] public IFighterScene? match;
    [NotCopied] public GameData? gameData;

    /// <summary>The float parameter of the leg controller's animator that the fighter's measured speed drives.</summary>
    public const string LegParameter = "LegAnimator";

    /// <summary>The fighter is in a match whose driver still exists.</summary>
    private bool InMatch => mainScript is EngineObject driver ? driver : mainScript != null;

    private SixAxisJoint? _hipJoint;
    private CapsuleCollider? _rootCollider;

    protected override void Start() => Setup();

    /// <summary>Builds the fighter once it first runs, after the match driver has preset its identity.</summary>
    private void Setup()
    {
        var go = GameObject.FindWithTag(Tags.MainScript);
        mainScript = go ? go!.GetComponent<IFighterMatch>() : null;
        match = go ? go!.GetComponent<IFighterScene>() : null;
        gameData = FighterLookup.FindGameData(match);
        pos = Transform.Position;
        au = GetComponent<AudioSource>();
        rb = GetComponent<RigidBody>();
        _rootCollider = GetComponent<CapsuleCollider>();

        Template? skinTemplate = null, weaponTemplate = null;
        var d = gameData;
        if (bot)
        {
            agent = new GameObject(Tags.AgentPrefix + GameObject.Name);
            agent.Transform.Position = Transform.Position;
            navAgent = agent.AddComponent(new NavMeshAgent { Speed = 0f, Acceleration = 50f });
            StartRoutine(FindPath("random"));
            skinTemplate = Pick(d?.skin, botSkin);
            weaponTemplate = Pick(d?.weapon, botWeapon);
        }
        else if (d != null && d.startupCount == 0 && d.selectedMode == 2)
        {
            // The demonstration battle of the very first run shows off one skin and one weapon.
            skinTemplate = Pick(d.skin, 5);
            weaponTemplate = Pick(d.weapon, 14);
        }
        else
        {
            skinTemplate = Pick(d?.skin, d?.selectedSkin ?? 0);
            weaponTemplate = Pick(d?.weapon, d?.selectedWeapon ?? 0);
        }

        selectedSkin = skinTemplate;
        float s = skinTemplate?.GetComponent<SkinMainInfo>()?.scale ?? 1f;
        Transform.LocalScale = new Vector3(s);
        Transform.Position += new Vector3(0, (s - 1f) * 1.4f, 0);
        pos = Transform.Position;

        selectedWeapon = weaponTemplate;
        noWeapon = weaponTemplate != null && weaponTemplate.Name == Tags.EmptyWeapon;

        if (skinTemplate != null)
        {
            activeSkin = GameObject.Instantiate(skinTemplate.Root, Transform);
            skinMainInfo = activeSkin.GetComponent<SkinMainInfo>();
        }
        if (!noWeapon) weaponMainInfo = weaponTemplate?.GetComponent<WeaponMainInfo>();

        if (au && skinMainInfo) au!.Pitch = skinMainInfo!.voicePitch;
        if (Transform.ChildCount > 1) indicatorHeight = (s - 1f) + 3f;

        if (health == 0 && skinMainInfo) health = skinMainInfo!.health;
        maxHealth = health;

        if (skinMainInfo)
        {
            var info = skinMainInfo!;
            fistL = info.fistL?.GameObject.GetComponent<RagdollHand>();
            fistR = info.fistR?.GameObject.GetComponent<RagdollHand>();
            hip = info.hip;
            head = info.head;
            upperBod = info.upperBod;
            midBod = info.midBod;
            fistL_rb = info.fistL?.GameObject.GetComponent<RigidBody>();
            fistR_rb = info.fistR?.GameObject.GetComponent<RigidBody>();
            hip_rb = hip?.GameObject.GetComponent<RigidBody>();
            _hipJoint = hip?.GameObject.GetComponent<SixAxisJoint>();
        }

        // One fighter's root and parts never touch each other; different fighters do.
        int group = Interlocked.Increment(ref s_nextGroup);
        foreach (var body in GameObject.GetComponentsInChildren<RigidBody>(includeInactive: true)) body.IgnoreGroup = group;

        if (bot)
        {
            StartRoutine(BotCommand());
            StartRoutine(CheckNearEnemy());
        }
        StartRoutine(SpawnWeapon());
        isReady = true;
    }

    // The agent object and the kept hit effects live outside the fighter's hierarchy, so they go with it
    // here, or every death in a long match would leave them in the scene for good. The fighters it knew
    // are let go too: a living bot's last target search may still name this one, which through its own
    // enemies, target and attacker would keep every fighter it knew from being collected, and through
    // theirs the ones before them.
    protected override void OnDestroyed()
    {
        if (agent != null) Destroy(agent);
        if (explosion != null) Destroy(explosion);
        if (criticalExplosion != null) Destroy(criticalExplosion);
        _enemies.Clear();
        targetEnemy = null;
        attackedBy = null;
    }

    private static Template? Pick(Template?[]? list, int index) => list != null && index >= 0 && index < list.Length ? list[index] : null;

    /// <summary>
    /// Height of the name and health label over the root. The off-screen indicator on child 1 reads it
    /// once it exists; until then the label's place is that child's own height.
    /// </summary>
    [NotCopied] public float indicatorHeight = 3f;

    /// <summary>The name and health label that the indicator on child 1 keeps on the indicator canvas; hidden when the fighter dies.</summary>
    [NotCopied] public GameObject? nameplate;
}
