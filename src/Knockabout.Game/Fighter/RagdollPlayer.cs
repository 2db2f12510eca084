using System.Numerics;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Props;

namespace Knockabout.Game.Fighter;

/// <summary>
/// The fighter record on the root of every fighter: identity, health and score, skin and weapon,
/// references to the ragdoll's parts, the state flags the body parts read, and a bot's navigation
/// state. The fields stay in one fixed order across the fighter's files (identity first, then state,
/// part references and inputs); the behaviour that runs on them lives in the partial files beside this
/// one (setup, locomotion, control, attacks, hits, bot logic).
/// </summary>
public sealed partial class RagdollPlayer : Behaviour
{
    [NotCopied] public Vector3 pos;
    /// <summary>Measured speed: distance since the previous physics step ÷ step ÷ 5.</summary>
    [NotCopied] public float velocity;
    public int botSkin;
    public int botWeapon;
    /// <summary>Computer-driven; true in the template, cleared by the match driver for the player.</summary>
    public bool bot = true;
    public bool isBoss;
    public int team;
    public int health;
    public int botRank;
    /// <summary>The match driver; none outside a match.</summary>
    [NotCopied] public IFighterMatch? mainScript;
    /// <summary>The animated leg controller the legs follow (template).</summary>
    public GameObject? legController;
    [NotCopied] public int maxHealth;
    [NotCopied] public bool isReady;
    [NotCopied] public RigidBody? rb;
    [NotCopied] public SkinMainInfo? skinMainInfo;
    [NotCopied] public WeaponMainInfo? weaponMainInfo;
    [NotCopied] public AudioSource? au;
    [NotCopied] public Template? selectedWeapon;
    [NotCopied] public Template? selectedSkin;
    [NotCopied] public GameObject? weaponLeft;
    [NotCopied] public GameObject? weaponRight;
    [NotCopied] public GameObject? activeSkin;
    [NotCopied] public RagdollHand? fistL;
    [NotCopied] public RagdollHand? fistR;
    [NotCopied] public RigidBody? fistL_rb;
    [NotCopied] public RigidBody? fistR_rb;
    [NotCopied] public RigidBody? hip_rb;
    [NotCopied] public GameObject? targetEnemy;
    [NotCopied] public GameObject? attackedBy;
    [NotCopied] public Vector3 collisionForce;
    [NotCopied] public int attackedDamage;
    public int score;
    public int killCount;
    public string username = "";
    public int usernumber;
    [NotCopied] public int randomAct;
    [NotCopied] public int sleepCount;
    [NotCopied] public GameObject? dizzy;
    [NotCopied] public GameObject? agent;
    [NotCopied] public NavMeshAgent? navAgent;
    [NotCopied] public float navDistance;
    [NotCopied] public float destinationDistance;
    [NotCopied] public float targetEnemyDistance;
    [NotCopied] public Vector3 randomDestination;
    [NotCopied] public bool noWeapon;
    [NotCopied] public bool isShooting;
    [NotCopied] public bool isPicking;
    [NotCopied] public bool isAttacking;
    [NotCopied] public bool isAvoiding;
    [NotCopied] public bool isSpinning;
    [NotCopied] public bool isIdling;
    [NotCopied] public bool isSleeping;
    [NotCopied] public bool isGrounded;
    [NotCopied] public bool isPunching;
    [NotCopied] public bool isJumping;
    /// <summary>A bot's hop over what blocks it is under way (it stands still meanwhile, but not by choice).</summary>
    [NotCopied] public bool isHopping;
    [NotCopied] public bool isFrozen;
    [NotCopied] public bool isDropping;
    [NotCopied] public bool isFindingPath;
    [NotCopied] public bool isDead;
    [NotCopied] public bool isHit;
    [NotCopied] public bool isCritical;
    [NotCopied] public bool isWaking;
    [NotCopied] public string botCommand = "";
    [NotCopied] public float inputX;
    [NotCopied] public float inputZ;
    [NotCopied] public float inputX2;
    [NotCopied] public float inputZ2;
    [NotCopied] public Vector3 movementDir;
    [NotCopied] public Vector3 attackDir;
    [NotCopied] public Transform? head;
    [NotCopied] public Transform? hip;
    [NotCopied] public Transform? upperBod;
    [NotCopied] public Transform? midBod;
    /// <summary>The invisible punch trigger (template).</summary>
    public GameObject? puncher;
    [NotCopied] public GameObject? criticalExplosion;
    [NotCopied] public GameObject? explosion;
    [NotCopied] public Vector3 hitPosition;
    [NotCopied] public float attackedByTimer;
    [NotCopied] public float stuckTimer;
    [NotCopied] public Vector3 randomEnemyLoc;
}
