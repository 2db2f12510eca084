using System.Collections;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>
/// A lit fuse: <see cref="time"/> seconds after the prop starts, <see cref="blast"/> goes off where the
/// prop is then (it may have been carried or thrown) and the whole prop is gone.
/// </summary>
public sealed class Fuse : Behaviour
{
    /// <summary>Seconds of game time until the blast.</summary>
    public float time = 3f;
    /// <summary>What goes off (template): a blast, a burst of smoke.</summary>
    public Template? blast;

    protected override void Start() => StartRoutine(Burn());

    private IEnumerator Burn()
    {
        yield return Wait.Seconds(time);
        if (blast != null) GameObject.Instantiate(blast, Transform.Position, System.Numerics.Quaternion.Identity);
        Destroy(Transform.Root.GameObject);
    }
}
