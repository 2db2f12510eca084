using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// Swing and impact effects of a moving weapon part with its own body: a swing effect (a trail) shown while
/// the part moves faster than <see cref="SwingSpeed"/>, with a swing sound as it speeds up in an attack,
/// and an impact effect and sound on a touch faster than <see cref="ImpactSpeed"/>.
/// </summary>
public sealed class WeaponEffect : Behaviour
{
    public const float SwingSpeed = 20f;
    public const float ImpactSpeed = 40f;

    [NotCopied] public RigidBody? rb;
    public GameObject? normalEffect;
    [NotCopied] public AudioSource? au;
    public AudioClip? normalSound;
    public GameObject? strongEffect;
    public AudioClip? strongSound;
    [NotCopied] public WeaponMainInfo? weaponMainInfo;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        weaponMainInfo = Transform.Root.GameObject.GetComponent<WeaponMainInfo>();
        au = GameObject.AddComponent(new AudioSource { SpatialBlend = 1f, Volume = 0.5f });
    }

    protected override void Update()
    {
        if (rb == null) return;
        float speed = rb.Velocity.Length();
        var fx = normalEffect;
        if (speed > SwingSpeed)
        {
            if (fx == null || fx.ActiveSelf) return;
            fx.SetActive(true);
            if (Rand.Range(0, 2) == 0 && normalSound != null && OwnerAttacking() && au != null)
            {
                au.Pitch = Rand.Range(0.8f, 1.2f);
                au.PlayOneShot(normalSound);
            }
            fx.GetComponent<ParticleEmitter>()?.Play();
        }
        else if (fx != null && fx.ActiveSelf)
        {
            fx.SetActive(false);
            fx.GetComponent<ParticleEmitter>()?.Stop();
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        var fx = strongEffect;
        if (fx == null) return;
        if (contact.RelativeVelocity.Length() > ImpactSpeed)
        {
            fx.SetActive(true);
            fx.GetComponent<ParticleEmitter>()?.Play();
            if (au != null && !au.IsPlaying && strongSound != null)
            {
                au.Pitch = Rand.Range(0.8f, 1.2f);
                au.PlayOneShot(strongSound);
            }
        }
        else
        {
            fx.SetActive(false);
        }
    }

    private bool OwnerAttacking()
    {
        var owner = weaponMainInfo != null ? weaponMainInfo.ownedBy : null;
        var rp = owner != null ? owner.GetComponent<RagdollPlayer>() : null;
        return rp != null && rp.isAttacking;
    }
}
