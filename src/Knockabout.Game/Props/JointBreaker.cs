/*
 * Tears a fighter's part off in two steps. Contacts and fatal triggers only draw a chance and drop
 * the joint's break force to zero; physics then breaks the joint and calls OnJointBroke, which
 * adds the blood, sets the tag and tells the listeners. A load above TearForce ends there too,
 * without a draw. OnCreate finds the scene and fighter that the later callbacks use.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// Put on the parts of a dead fighter: a hard knock from the world, or a fatal hazard, may tear the part's
/// joint; the torn part is tagged "Broken" and bleeds.
/// </summary>
public sealed class JointBreaker : Behaviour
{
    public const float TearForce = 3500f;
    public const float TearSpeed = 100f;

    [NotCopied] public IFighterScene? mainScript;
    [NotCopied] public RagdollPlayer? rp;

    protected override void OnCreate()
    {
        mainScript = FighterLookup.FindScene();
        rp = Transform.Root.GameObject.GetComponent<RagdollPlayer>();
    }

    protected override void Start()
    {
        if (GetComponent<SixAxisJoint>() is { } j && j) j.BreakForce = TearForce;
    }

    /// <summary>
    /// Looked up afresh on each use and null once the joint has broken, so a torn part draws no
    /// more.
    /// </summary>
    private SixAxisJoint? Joint => GetComponent<SixAxisJoint>() is { } j && j && !j.IsBroken ? j : null;

    protected override void OnContactBegin(Contact contact)
    {
        var joint = Joint;
        var touched = contact.OtherBody is { } b && b ? b.GameObject : contact.OtherObject;
        if (joint is null || touched is null || !touched || touched.Tag == Tags.Broken) return;
        var touchedRoot = touched.Transform.Root.GameObject;
        if (touchedRoot.CompareTag(Tags.Player)) return;
        if (contact.RelativeVelocity.Length() <= TearSpeed) return;
        // A weapon's criticalChance is the size of the draw, so a larger number tears less often;
        // anything else draws from 10.
        int n = touchedRoot.GetComponent<WeaponMainInfo>() is { } w && w ? w.criticalChance : 10;
        if (Runtime.Current.Random.Range(0, n) == 0) joint.BreakForce = 0f;
    }

    protected override void OnTriggerBegin(Collider other) => FatalTest(other, Tags.FatalEnter);

    /// <summary>
    /// Draws again on each stay callback, so lingering raises the odds.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => FatalTest(other, Tags.FatalStay);

    private void FatalTest(Collider other, string tag)
    {
        var joint = Joint;
        if (joint is null || other is null || !other) return;
        var go = other.GameObject;
        if (go.Tag == Tags.Broken || go.Transform.Root.GameObject.CompareTag(Tags.Player) || go.Tag != tag) return;
        if (rp is null || !rp || !rp.isDead) return;
        if (Runtime.Current.Random.Range(0, 10) == 0) joint.BreakForce = 0f;
    }

    protected override void OnJointBroke(float force)
    {
        var data = FighterLookup.FindGameData(mainScript);
        if (data?.bloodSpill is { } blood)
            GameObject.Instantiate(blood, Transform.Position, Transform.Rotation, Transform);
        // From here on the contact and trigger tests of other parts ignore this one.
        GameObject.Tag = Tags.Broken;
        FightEvents.Of(GameObject.Runtime!).RaiseLimbTorn(GameObject);
    }
}
