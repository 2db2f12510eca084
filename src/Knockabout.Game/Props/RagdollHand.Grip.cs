using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

public sealed partial class RagdollHand
{
    /// <summary>Break force and torque of a grip on an item or a fighter; a weapon grip never tears.</summary>
    public const float LooseGripLimit = 4500f;

    /// <summary>Seconds after a drop before the hand may grip again.</summary>
    public const float GrabCooldown = 1f;

    /// <summary>The owning fighter; none in the "MainMenu" scene and on the menu fighter.</summary>
    [NotCopied] public RagdollPlayer? rp;
    /// <summary>The grip: a fixed joint on the fist, connected to the gripped body.</summary>
    [NotCopied] public FixedJoint? fj;
    /// <summary>The root of what the hand grips.</summary>
    [NotCopied] public GameObject? pickedItem;
    /// <summary>The object the hand touched and gripped.</summary>
    [NotCopied] public GameObject? holdedPart;
    [NotCopied] public bool enableGrab;
    /// <summary>The fist touches <see cref="holdedPart"/> at present.</summary>
    [NotCopied] public bool holding;
    [NotCopied] public bool isCheckingHolding;
    [NotCopied] public WeaponMainInfo? weaponMainInfo;
    [NotCopied] public ItemStats? itemStats;

    private bool _menu;

    protected override void Start()
    {
        enableGrab = true;
        _menu = FighterLookup.InMainMenu(GameObject);
        if (!_menu) rp = Transform.Root.GameObject.GetComponent<RagdollPlayer>();
    }

    private static GameObject? Touched(Contact c) => c.OtherBody is { } b && b ? b.GameObject : c.OtherObject;

    protected override void OnContactStay(Contact contact)
    {
        var touched = Touched(contact);
        if (touched is null || !touched) return;
        if (holdedPart && touched == holdedPart)
        {
            holding = true;
            if (weaponMainInfo) weaponMainInfo!.isHolding = true;
        }
        if (rp is not null && rp && (rp.isPunching || rp.isDead || rp.isSleeping)) return;

        var ownRoot = Transform.Root;
        if (touched.Transform.IsChildOf(ownRoot) || !enableGrab || touched.Tag == Tags.Broken || fj) return;
        var body = contact.OtherBody;
        // A grip holds a body; something without one (the ground, a wall) cannot be taken.
        if (body is null || !body) return;
        var touchedRoot = touched.Transform.Root.GameObject;

        if (touched.Tag == Tags.Grabbable)
        {
            var weapon = touchedRoot.GetComponent<WeaponMainInfo>();
            if (weapon)
            {
                GripWeapon(weapon!, body, touchedRoot, touched);
                return;
            }
            var item = touchedRoot.GetComponent<ItemStats>();
            if (item)
            {
                itemStats = item;
                if (!item!.ownedBy) item.ownedBy = ownRoot.GameObject;
            }
            Grip(body, touchedRoot, touched, breakable: true);
            return;
        }

        if (touched.Transform.Parent == null || !touchedRoot.CompareTag(Tags.Player) || touched.GetComponent<RagdollHand>() != null) return;
        Grip(body, touchedRoot, touched, breakable: true);
        var other = touchedRoot.GetComponent<RagdollPlayer>();
        if (other && !other!.isDead && other.isSleeping && other.sleepCount < 10) other.sleepCount += 2;
    }

    /// <summary>
    /// Grips <paramref name="weapon"/> at once, by its grip, as a touch would: for a weapon made in the
    /// fist. Waiting for the touch lets the step between move the two apart first (the fist still swinging
    /// up into its guard, the weapon falling or pushed out of the body it was made in), so the weapon would
    /// be held at whatever turn it had come to. False when the hand may not grip it now.
    /// </summary>
    public bool GripNow(GameObject weapon)
    {
        if (_menu || !enableGrab || fj || !weapon) return false;
        if (rp is not null && rp && (rp.isPunching || rp.isDead || rp.isSleeping)) return false;
        var info = weapon.GetComponent<WeaponMainInfo>();
        var body = weapon.GetComponent<RigidBody>();
        if (info == null || body == null) return false;
        GameObject? grip = null;
        foreach (var t in weapon.GetComponentsInChildren<Collider>())
            if (t.GameObject.Tag == Tags.Grabbable && t.GameObject != weapon) { grip = t.GameObject; break; }
        grip ??= weapon;
        return GripWeapon(info, body, weapon, grip);
    }

    // The weapon branch of a grip: a one-handed weapon held already is not taken by a second hand, an
    // unowned one becomes this fighter's, another fighter's is never gripped.
    private bool GripWeapon(WeaponMainInfo weapon, RigidBody body, GameObject root, GameObject part)
    {
        var ownRoot = Transform.Root;
        weaponMainInfo = weapon;
        if (weapon.isHolding && weapon.isSingleHanded) return false;
        if (!weapon.ownedBy) weapon.ownedBy = ownRoot.GameObject;
        if (weapon.ownedBy != ownRoot.GameObject) return false;
        Grip(body, root, part, breakable: false);
        weapon.isHolding = true;
        // A held weapon passes through its holder's own body, as the body's parts pass through each
        // other: held close, it would push against the fighter's own capsule and bend it over.
        if (GetComponent<RigidBody>() is { } fist && fist.IgnoreGroup != 0) body.IgnoreGroup = fist.IgnoreGroup;
        return true;
    }

    /// <summary>How far from the held part's bounds the fist may be and still count as touching it, units.</summary>
    public const float TouchSlack = 0.08f;

    private readonly List<Collider> _heldColliders = new();

    private bool NearHeldPart()
    {
        if (!holdedPart || !fj) return false;
        var p = Transform.Position;
        float reach = (GetComponent<SphereCollider>() is { } s && s ? s.Radius * Transform.LossyScale.X : 0.1f) + TouchSlack;
        foreach (var c in _heldColliders)
        {
            if (!c || !c.IsActive) continue;
            var b = c.Bounds;
            var q = System.Numerics.Vector3.Clamp(p, b.Min, b.Max);
            if (System.Numerics.Vector3.DistanceSquared(p, q) <= reach * reach) return true;
        }
        return false;
    }

    private void Grip(RigidBody body, GameObject root, GameObject part, bool breakable)
    {
        _heldColliders.Clear();
        part.GetComponentsInChildren(includeInactive: false, results: _heldColliders);
        fj = GameObject.AddComponent(new FixedJoint
        {
            ConnectedBody = body,
            EnablePreprocessing = false,
            BreakForce = breakable ? LooseGripLimit : float.PositiveInfinity,
            BreakTorque = breakable ? LooseGripLimit : float.PositiveInfinity,
        });
        pickedItem = root;
        holdedPart = part;
    }

    protected override void OnContactEnd(Contact contact)
    {
        var touched = Touched(contact);
        if (touched is null || !touched || !holdedPart || touched != holdedPart) return;
        // The solver holds a gripped body a hair away from the fist, which ends the touch without the fist
        // letting go: only a fist that has really come away from the part counts as not holding.
        if (NearHeldPart()) return;
        holding = false;
        if (!isCheckingHolding) StartRoutine(CheckHolding());
    }

    /// <summary>The hold watchdog: a grip out of touch with its part for a whole second is let go.</summary>
    public IEnumerator CheckHolding()
    {
        isCheckingHolding = true;
        yield return Wait.Seconds(0.2f);
        for (int i = 0; i < 4; i++)
        {
            if (NearHeldPart()) holding = true;
            if (holding) { isCheckingHolding = false; yield break; }
            yield return Wait.Seconds(0.2f);
        }
        if (!holding && fj) StartRoutine(Dropping());
        isCheckingHolding = false;
    }

    protected override void Update()
    {
        if (_menu) return;
        if (rp is not null && rp && rp.isDropping) StartRoutine(Dropping());
        if (fj && !(fj!.ConnectedBody is { } b && b)) StartRoutine(Dropping());
        if (fj && fj!.ConnectedBody is { } c && c && !c.GameObject.ActiveInHierarchy) StartRoutine(Dropping());
        if (holdedPart && holdedPart!.Tag == Tags.Broken && fj) StartRoutine(Dropping());
        if (rp is not null && rp && rp.isDead && fj) StartRoutine(Dropping());
    }

    protected override void OnJointBroke(float force)
    {
        if (fj is not null) StartRoutine(Dropping());
    }

    /// <summary>Lets go of whatever the hand grips, then keeps it from gripping for a second.</summary>
    public IEnumerator Dropping()
    {
        if (!enableGrab) yield break;
        enableGrab = false;
        pickedItem = null;
        holdedPart = null;
        if (fj is not null)
        {
            if (fj && fj.ConnectedBody is { } b && b)
            {
                if (weaponMainInfo)
                {
                    weaponMainInfo!.isHolding = false;
                    weaponMainInfo = null;
                    // Let go, the weapon is a thing in the world again, for its holder too.
                    if (GetComponent<RigidBody>() is { } fist && b.IgnoreGroup == fist.IgnoreGroup) b.IgnoreGroup = 0;
                }
                else if (itemStats) { itemStats!.ownedBy = null; itemStats = null; }
            }
            if (fj) Destroy(fj);
            fj = null;
        }
        yield return Wait.Seconds(GrabCooldown);
        enableGrab = true;
    }
}
