using Knockabout.Engine.Core;

namespace Knockabout.Game.Props;

/// <summary>Removes the whole prop or effect it sits in (the root of its hierarchy) <see cref="time"/> seconds after it starts.</summary>
public sealed class Disabler : Behaviour
{
    /// <summary>Seconds of game time before the removal.</summary>
    public float time;

    // The loop's own delayed removal, not a routine of this component: an effect that hides itself when
    // it has played (a crate's burst) stops its components' routines, and a countdown run as one would
    // stop with it and leave the effect in the scene for good.
    protected override void Start() => Destroy(Transform.Root.GameObject, time);
}
