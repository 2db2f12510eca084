using Knockabout.Engine.Core;

namespace Knockabout.Game.Fighter;

/// <summary>
/// One processed hit: who took it, who is credited (a fighter root, or none), its damage, whether it was
/// critical and whether it killed.
/// </summary>
public readonly record struct HitReport(RagdollPlayer Victim, GameObject? Attacker, int Damage, bool Critical, bool Killed);

/// <summary>
/// The consequences of the fight, as events: a fighter's hit processing and the props raise them; score,
/// kill feed, ranking and the match recorder take them. One instance per loop, as a service.
/// </summary>
public sealed class FightEvents
{
    /// <summary>
    /// A pending hit has been applied: its damage taken, its effects shown, a knock-out or death begun.
    /// Raised once per hit, last in the hit's processing.
    /// </summary>
    public event Action<HitReport>? HitApplied;

    /// <summary>A limb tore off a dead fighter (the limb's object).</summary>
    public event Action<GameObject>? LimbTorn;

    /// <summary>A gun fired a bullet; the owner's fighter record, if any.</summary>
    public event Action<RagdollPlayer?>? ShotFired;

    /// <summary>
    /// A hazard knocked an awake fighter out: a blast, a vortex or a rocket, or a critical hit from an
    /// ownerless hurting volume (a pit) or a turning obstacle.
    /// </summary>
    public event Action<RagdollPlayer>? HazardKnockOut;

    /// <summary>The player put an item from the inventory into the arena (its catalog index).</summary>
    public event Action<int>? ItemPlaced;

    /// <summary>A parachute crate landed and opened (the crate's object).</summary>
    public event Action<GameObject>? CrateOpened;

    public void RaiseHit(in HitReport report) => HitApplied?.Invoke(report);

    public void RaiseLimbTorn(GameObject limb) => LimbTorn?.Invoke(limb);

    public void RaiseShot(RagdollPlayer? owner) => ShotFired?.Invoke(owner);

    public void RaiseHazardKnockOut(RagdollPlayer victim) => HazardKnockOut?.Invoke(victim);

    public void RaiseItemPlaced(int item) => ItemPlaced?.Invoke(item);

    public void RaiseCrateOpened(GameObject crate) => CrateOpened?.Invoke(crate);

    /// <summary>The events of <paramref name="runtime"/>, made on first use.</summary>
    public static FightEvents Of(Runtime runtime)
    {
        var e = runtime.GetService<FightEvents>();
        if (e != null) return e;
        e = new FightEvents();
        runtime.SetService(e);
        return e;
    }
}
