using Knockabout.Game.Fighter;

namespace Knockabout.Game.Props;

/// <summary>What the arena's hazards share: knocking a fighter out through its own rule, and saying so.</summary>
public static class Hazards
{
    /// <summary>
    /// Knocks <paramref name="rp"/> out through <see cref="RagdollPlayer.ForceSleep"/> (a fighter already
    /// out stays out as it is) and, when that began a fresh knock-out, tells the fight's listeners.
    /// </summary>
    public static void KnockOut(RagdollPlayer rp)
    {
        bool fresh = !rp.isSleeping && !rp.isDead;
        rp.ForceSleep();
        if (fresh && rp.isSleeping && rp.GameObject.Runtime is { } rt) FightEvents.Of(rt).RaiseHazardKnockOut(rp);
    }
}
