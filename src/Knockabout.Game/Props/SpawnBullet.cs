using System.Collections;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// The firing mechanism of a gun: while the owner attacks with the gun in hand, bursts pass over the
/// bullet pool and fire each resting bullet from the muzzle after a short wait; a fired bullet rests
/// again after <see cref="destroyTimer"/> seconds. The pool is never grown.
/// </summary>
public sealed class SpawnBullet : Behaviour, IShotTiming
{
    /// <summary>Push of a shot along the muzzle's forward axis, as a force over one physics step.</summary>
    public const float ShotForce = 3000f;
    [NotCopied] public WeaponMainInfo? weaponMainInfo;
    [NotCopied] public AudioSource? au;
    /// <summary>The muzzle: bullets appear here and fly along its forward axis.</summary>
    public Transform? spawnPoint;
    /// <summary>Seconds a fired bullet stays in flight.</summary>
    public float destroyTimer = 1f;
    /// <summary>Shortest and longest wait before each shot, in seconds.</summary>
    public float MinSpeed = 0.2f, MaxSpeed = 0.2f;
    [NotCopied] public bool spawningBullet;
    /// <summary>The pool: bullets inside the weapon, each with a body and a trail on its first child, resting inactive.</summary>
    public GameObject[] bullets = Array.Empty<GameObject>();

    public float LongestShotWait => MaxSpeed;

    protected override void Start()
    {
        weaponMainInfo = GetComponent<WeaponMainInfo>();
        au = spawnPoint != null ? spawnPoint.GameObject.GetComponent<AudioSource>() : null;
    }

    protected override void Update()
    {
        if (spawningBullet || weaponMainInfo == null || !weaponMainInfo.isHolding) return;
        if (GameObject.Runtime == null || GameObject.Runtime.ActiveScene.Name == Tags.MainMenuScene) return;
        if (!OwnerAttacking()) return;
        StartRoutine(Burst());
    }

    private bool OwnerAttacking()
    {
        var owner = weaponMainInfo != null ? weaponMainInfo.ownedBy : null;
        var rp = owner != null ? owner.GetComponent<RagdollPlayer>() : null;
        return rp != null && rp.isAttacking;
    }

    private IEnumerator Burst()
    {
        spawningBullet = true;
        for (int i = 0; i < bullets.Length; i++)
        {
            var bullet = bullets[i];
            if (bullet == null || bullet.ActiveSelf || !OwnerAttacking()) continue;
            yield return Wait.Seconds(Rand.Range(MinSpeed, MaxSpeed));
            // A shot whose wait began is fired even if the owner stopped meanwhile.
            if (bullet == null) continue;
            Fire(bullet);
        }
        spawningBullet = false;
    }

    private void Fire(GameObject bullet)
    {
        var body = bullet.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = false;
        if (spawnPoint != null) bullet.Transform.Position = spawnPoint.Position;
        bullet.SetActive(true);
        if (body != null && spawnPoint != null) body.AddForce(spawnPoint.Forward * ShotForce, ForceMode.Force);
        if (au != null)
        {
            au.Pitch = Rand.Range(0.8f, 1.2f);
            au.Play();
        }
        StartRoutine(Recall(bullet));
        var owner = weaponMainInfo != null ? weaponMainInfo.ownedBy : null;
        FightEvents.Of(GameObject.Runtime!).RaiseShot(owner != null ? owner.GetComponent<RagdollPlayer>() : null);
    }

    private IEnumerator Recall(GameObject bullet)
    {
        yield return Wait.Seconds(destroyTimer);
        if (bullet == null) yield break;
        if (bullet.Transform.ChildCount > 0)
            bullet.Transform.GetChild(0).GameObject.GetComponent<Trail>()?.Clear();
        var body = bullet.GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        bullet.SetActive(false);
    }
}
