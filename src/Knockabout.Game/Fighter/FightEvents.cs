using Knockabout.Engine.Core;

namespace Knockabout.Game.Fighter;

/// <summary>What a processed hit came from, for the match's figures.</summary>
public enum HitSource
{
    /// <summary>The ground, a wall or a prop met hard: a fall, a fighter thrown against the stage.</summary>
    Fall,
    /// <summary>Another fighter's body or limb, not an attacking enemy's arm.</summary>
    Bump,
    /// <summary>An enemy's punch trigger.</summary>
    Punch,
    /// <summary>An attacking enemy's fist or arm.</summary>
    Arm,
    /// <summary>A weapon's part (held, thrown or lying), including a gun's body.</summary>
    Weapon,
    /// <summary>A gun's bullet.</summary>
    Bullet,
    /// <summary>An item that can hit.</summary>
    Item,
    /// <summary>A hurting volume or trap other than a pit.</summary>
    Hazard,
    /// <summary>A pit's hurting volume.</summary>
    Pit,
    /// <summary>A crushing squeeze between heavy things.</summary>
    Crush,
    /// <summary>Falling out of the stage altogether.</summary>
    OutOfStage,
}

/// <summary>
/// One processed hit: who took it, who is credited (a fighter root, or none), its damage, whether it was
/// critical and whether it killed; what it came from, the fighter whose body, weapon or punch struck
/// (which a bump does not credit), and for a weapon or bullet the weapon's catalog name.
/// </summary>
public readonly record struct HitReport(
    RagdollPlayer Victim,
    GameObject? Attacker,
    int Damage,
    bool Critical,
    bool Killed,
    HitSource Source = HitSource.Fall,
    GameObject? Striker = null,
    string? Weapon = null);

/// <summary>
/// A held weapon or an attacking arm touched an enemy fighter's body while its owner attacked, at the
/// touch's relative speed, whether or not the touch was fast enough to hurt. <see cref="Weapon"/> is the
/// weapon's catalog name, none for an arm.
/// </summary>
public readonly record struct StrikeTouch(RagdollPlayer Striker, RagdollPlayer Victim, string? Weapon, float Speed);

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

    /// <summary>
    /// An attacking fighter's held weapon or arm touched an enemy's body (every first touch, hurting or
    /// not): how often blows arrive fast enough.
    /// </summary>
    public event Action<StrikeTouch>? StrikeTouched;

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

    public void RaiseStrikeTouch(in StrikeTouch touch) => StrikeTouched?.Invoke(touch);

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
