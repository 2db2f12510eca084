using System.Collections;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Physics;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>
/// A spinning health pickup: the first living fighter that touches it gains 15 health (through the match
/// driver's heal). It can be taken a quarter of a second after it appears and vanishes ten seconds later.
/// </summary>
public sealed class HealthItem : Behaviour
{
    /// <summary>Seconds before the pickup can be taken, and how long it stays takeable.</summary>
    public const float ArmDelay = 0.25f, Lifetime = 10f;

    /// <summary>The visible pickup that spins (template).</summary>
    public GameObject? healthObject;
    /// <summary>The pickup may be taken; false for its first <see cref="ArmDelay"/> seconds.</summary>
    [NotCopied] public bool isEnabled;

    protected override void OnCreate() => StartRoutine(Life());

    private IEnumerator Life()
    {
        yield return Wait.Seconds(ArmDelay);
        isEnabled = true;
        yield return Wait.Seconds(Lifetime);
        Destroy(GameObject);
    }

    protected override void Update()
    {
        // One degree per frame about the item's own up axis, so it turns about the vertical when upright.
        if (healthObject != null && healthObject) healthObject.Transform.LocalRotation *= Euler.FromEuler(Transform.Up);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!isEnabled) return;
        var touched = contact.OtherBody is { } b && b ? b.GameObject : contact.OtherObject;
        if (touched is null || !touched) return;
        var rp = touched.Transform.Root.GameObject.GetComponent<RagdollPlayer>();
        if (rp is null || !rp || rp.isDead) return;
        var match = GameObject.Runtime?.FindWithTag(Tags.MainScript);
        var driver = match ? match!.GetComponent<IFighterMatch>() : null;
        if (driver == null) return;
        driver.Heal15(rp);
        isEnabled = false;
        Destroy(GameObject);
    }
}
