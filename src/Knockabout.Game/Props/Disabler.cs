using System.Collections;
using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>Removes the whole prop or effect it sits in (the root of its hierarchy) <see cref="time"/> seconds after it starts.</summary>
public sealed class Disabler : Behaviour
{
    /// <summary>Seconds of game time before the removal.</summary>
    public float time;

    protected override void Start() => StartRoutine(Countdown());

    private IEnumerator Countdown()
    {
        yield return Wait.Seconds(time);
        Destroy(Transform.Root.GameObject);
    }
}
