using Knockabout.Engine.Core;
using Knockabout.Engine.Effects;
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A thruster on a fighter's part: lifts the part along its up axis while the fighter is awake and alive,
/// and shows its flame only then. On the menu fighter (the "MainMenu" scene) it always pushes.
/// </summary>
public sealed class JetPack : Behaviour
{
    /// <summary>Force (N) along the part's up axis.</summary>
    public const float Thrust = 500f;

    /// <summary>The flame: its emitter stops while the thruster is off and its object hides once the flame has died down.</summary>
    public GameObject? flame;

    [NotCopied] public RigidBody? rb;

    private RagdollPlayer? _rp;
    private bool _menu;
    private ParticleEmitter? _flame;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        _menu = FighterLookup.InMainMenu(GameObject);
        _rp = Transform.Root.GameObject.GetComponent<RagdollPlayer>();
        _flame = flame != null ? flame.GetComponent<ParticleEmitter>() : null;
    }

    /// <summary>Whether the thruster pushes now: always on the menu fighter, else while its fighter is awake and alive.</summary>
    public bool IsThrusting => _menu || (_rp != null && _rp && !_rp.isDead && !_rp.isSleeping);

    protected override void PhysicsUpdate()
    {
        if (rb is null || !rb || !IsThrusting) return;
        rb.AddForce(Transform.Up * Thrust);
    }

    protected override void Update()
    {
        if (_flame is null || flame is null) return;
        bool on = IsThrusting;
        if (on && !flame.ActiveSelf) flame.SetActive(true);
        if (on && !_flame.IsEmitting) _flame.Play();
        else if (!on && _flame.IsEmitting) _flame.Stop();
    }
}
