using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.Physics;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A freezing field: bodies that enter it turn sluggish (heavy drag) and fighters freeze (their legs go
/// limp and they neither walk nor fight). Five seconds after the field appears it thaws everything it
/// has slowed so far; what leaves earlier thaws at once, what enters later stays slowed until it leaves.
/// </summary>
public sealed class Freezer : Behaviour
{
    /// <summary>Drag, linear and angular, of a frozen body.</summary>
    public const float FrozenDrag = 50f;
    /// <summary>An untouched loose body's drag; only such a body is slowed.</summary>
    public const float LooseDrag = 0f, LooseAngularDrag = 0.05f;
    /// <summary>The awake fighter's root: no linear drag, heavy angular drag that keeps it upright.</summary>
    public const float FighterDrag = 0f, FighterAngularDrag = 50f;
    /// <summary>Seconds from the field's appearance to the thaw.</summary>
    public const float ThawAfter = 5f;

    /// <summary>The objects the field has slowed; entries stay after they thaw.</summary>
    [NotCopied] public List<GameObject> objList = new();

    // What is slowed by this field now: the field lets these go when it goes, so nothing stays frozen
    // for the rest of the match after entering a field in its last moments.
    private readonly List<GameObject> _held = new();

    protected override void OnCreate()
    {
        objList = new List<GameObject>();
        StartRoutine(Thaw());
    }

    private IEnumerator Thaw()
    {
        yield return Wait.Seconds(ThawAfter);
        foreach (var go in objList)
            if (go) Release(go);
        _held.Clear();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other is null || !other) return;
        var go = other.GameObject;
        var body = go.GetComponent<RigidBody>();
        if (body is null || !body) return;
        var rp = go.GetComponent<RagdollPlayer>();
        if (rp != null && rp)
        {
            objList.Add(go);
            body.Drag = FrozenDrag;
            body.AngularDrag = FrozenDrag;
            rp.isFrozen = true;
        }
        else if (body.AngularDrag == LooseAngularDrag && body.Drag == LooseDrag)
        {
            objList.Add(go);
            body.Drag = FrozenDrag;
            body.AngularDrag = FrozenDrag;
        }
        else return;
        if (!_held.Contains(go)) _held.Add(go);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other is null) return;
        var go = other.GameObject;
        foreach (var entry in objList)
            if (entry == go) Release(go);
        _held.Remove(go);
    }

    protected override void OnDisabled()
    {
        foreach (var go in _held)
            if (go) Release(go);
        _held.Clear();
    }

    private static void Release(GameObject go)
    {
        var body = go.GetComponent<RigidBody>();
        if (body is null || !body) return;
        var rp = go.GetComponent<RagdollPlayer>();
        if (rp != null && rp)
        {
            body.Drag = FighterDrag;
            body.AngularDrag = FighterAngularDrag;
            rp.isFrozen = false;
        }
        else
        {
            body.Drag = LooseDrag;
            body.AngularDrag = LooseAngularDrag;
        }
    }
}
