using Knockabout.Engine.Core;

namespace Knockabout.Game.Fighter;

/// <summary>What struck a fighter, as its hit processing tells it apart.</summary>
public enum StrikerKind
{
    /// <summary>Anything that is not a fighter, a weapon or an item: the ground, a wall, a prop (a fall, a throw).</summary>
    Body,
    /// <summary>A weapon's part (blade, head, handle).</summary>
    Weapon,
    /// <summary>A shooting weapon's bullet: the weapon's own damage, like a blade.</summary>
    Bullet,
    /// <summary>The body of a gun, not its bullet: a clumsy blow.</summary>
    GunBody,
    /// <summary>An item that can hit.</summary>
    Item,
    /// <summary>An enemy's fist or arm while it attacks: its punch, reported as a touch before its trigger.</summary>
    EnemyArm,
    /// <summary>Another fighter's body or limb that is not an attacking enemy's arm: a bump, a fighter thrown into this one.</summary>
    Bump,
    /// <summary>An enemy's punch trigger.</summary>
    Punch,
    /// <summary>A hurting volume that nobody owns (pits, hazards).</summary>
    Hazard,
}

/// <summary>
/// One touch or trigger entry on a fighter's root collider, resolved into what the hit rules need:
/// what struck, through a trigger or a touch, at what relative speed, owned by whom (a fighter root, with
/// that fighter's team when it has a record), the victim and its team, and the striking weapon's damage
/// and critical factor when it is a weapon.
/// </summary>
public readonly record struct Touch(
    StrikerKind Kind,
    bool Trigger,
    float Speed,
    GameObject? Owner,
    int? OwnerTeam,
    GameObject? Victim,
    int VictimTeam,
    int WeaponDamage = 0,
    int WeaponCriticalChance = 0);

/// <summary>
/// What a touch does to the fighter it struck. <see cref="CriticalChance"/>: −1 never critical, 0 always
/// critical, k above 0 critical with one chance in the victim's immunity × k. <see cref="Damage"/> is the
/// damage, or with <see cref="RandomDamageEnd"/> above 0 the first of a random range ending before it.
/// <see cref="SetsAttacker"/> says the credit goes to <see cref="Attacker"/> (none is a valid answer);
/// otherwise the credit of the last second stays. <see cref="KnockBack"/> is the shove's explosion force
/// at the touch point (0 for none).
/// </summary>
public readonly record struct HitOutcome(bool Hurts, int Damage, int RandomDamageEnd, int CriticalChance, bool SetsAttacker, GameObject? Attacker, float KnockBack)
{
    public static readonly HitOutcome None = default;
}

/// <summary>
/// The one rule that turns a touch into a hit, for the touch path and the trigger path alike. It reads
/// nothing but its input, so its table test is the rule's documentation.
/// </summary>
public static class HitRules
{
    /// <summary>Relative speed a touch must exceed to count as a strike.</summary>
    public const float StrikeSpeed = FighterBody.StrikeSpeed;
    /// <summary>Damage of every hit that is not a weapon part's own.</summary>
    public const int PlainDamage = 5;
    /// <summary>Critical factor of a punch (the punch trigger, or the attacking arm that lands it).</summary>
    public const int PunchCriticalChance = 25;
    /// <summary>Critical factor of an item's blow and of a hazard.</summary>
    public const int ItemCriticalChance = 5;
    /// <summary>A gun's body hurts by a random 1 to 4.</summary>
    public const int GunBodyDamageFrom = 1, GunBodyDamageEnd = 5;
    /// <summary>The shove of a strike: its relative speed times this, kept within [<see cref="KnockBackMin"/>, <see cref="KnockBackMax"/>], as an explosion force.</summary>
    public const float KnockBackPerSpeed = 200f, KnockBackMin = 10_000f, KnockBackMax = 15_000f;
    /// <summary>Name of a stage pit's hurting volume: its hits count as falls into a pit, not as a trap's.</summary>
    public const string PitName = "Pit";
    /// <summary>Radius of the strike's explosion force: wider than any body, so the whole fighter is pushed.</summary>
    public const float KnockBackRadius = 50f;

    /// <summary>What a hit of this kind came from, for the match's figures; a hazard trigger that is a pit is told apart by the caller.</summary>
    public static HitSource SourceOf(StrikerKind kind) => kind switch
    {
        StrikerKind.Weapon or StrikerKind.GunBody => HitSource.Weapon,
        StrikerKind.Bullet => HitSource.Bullet,
        StrikerKind.Item => HitSource.Item,
        StrikerKind.EnemyArm => HitSource.Arm,
        StrikerKind.Punch => HitSource.Punch,
        StrikerKind.Bump => HitSource.Bump,
        StrikerKind.Hazard => HitSource.Hazard,
        _ => HitSource.Fall,
    };

    public static HitOutcome Classify(in Touch t)
    {
        bool friendly = t.Owner != null && (ReferenceEquals(t.Owner, t.Victim) || t.OwnerTeam == t.VictimTeam);
        if (t.Trigger)
        {
            // A punch, or any hurting trigger riding on a fighter, of the victim's own team never hurts.
            if (t.Kind is StrikerKind.Punch or StrikerKind.Hazard && t.OwnerTeam == t.VictimTeam) return HitOutcome.None;
            return t.Kind switch
            {
                StrikerKind.Weapon or StrikerKind.Bullet or StrikerKind.GunBody => friendly ? HitOutcome.None : new(true, PlainDamage, 0, t.WeaponCriticalChance, true, t.Owner, 0f),
                StrikerKind.Item => friendly ? HitOutcome.None : new(true, PlainDamage, 0, ItemCriticalChance, true, t.Owner, 0f),
                StrikerKind.Punch => new(true, PlainDamage, 0, PunchCriticalChance, true, t.Owner, 0f),
                // A hazard credits nobody new.
                _ => new(true, PlainDamage, 0, ItemCriticalChance, false, null, 0f),
            };
        }

        if (t.Speed <= StrikeSpeed) return HitOutcome.None;
        float knock = Math.Clamp(t.Speed * KnockBackPerSpeed, KnockBackMin, KnockBackMax);
        return t.Kind switch
        {
            StrikerKind.Weapon or StrikerKind.Bullet => friendly ? HitOutcome.None : new(true, t.WeaponDamage, 0, t.WeaponCriticalChance, true, t.Owner, knock),
            StrikerKind.GunBody => friendly ? HitOutcome.None : new(true, GunBodyDamageFrom, GunBodyDamageEnd, -1, true, t.Owner, knock),
            StrikerKind.Item => friendly ? HitOutcome.None : new(true, PlainDamage, 0, ItemCriticalChance, true, t.Owner, knock),
            StrikerKind.EnemyArm or StrikerKind.Punch => new(true, PlainDamage, 0, PunchCriticalChance, true, t.Owner, knock),
            // A teammate's body never hurts, however hard it is thrown into this one; another fighter's
            // bump is like any other hard impact.
            StrikerKind.Bump when friendly => HitOutcome.None,
            // A bump or a fall credits nobody new and always knocks out.
            _ => new(true, PlainDamage, 0, 0, false, null, knock),
        };
    }
}
