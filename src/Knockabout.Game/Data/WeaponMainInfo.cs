using Knockabout.Engine.Core;

namespace Knockabout.Game.Data;

/// <summary>The weapon record on the root of every weapon template (the empty weapon "None" carries none).</summary>
public sealed class WeaponMainInfo : Component
{
    /// <summary>A hit is critical when a random integer in [0, round(target immunity × this)) is 0: lower means more criticals.</summary>
    public int criticalChance;

    /// <summary>Distance within which a bot holding the weapon starts an attack, before the bot skin's scale.</summary>
    public int attackDistance;

    /// <summary>Damage of one hit; a shooter deals it only through its bullets.</summary>
    public int damage;

    /// <summary>While held, no second hand may take hold of it.</summary>
    public bool isSingleHanded;

    public bool isShooter;
    public bool isSpinner;
    public bool isSwinger;

    /// <summary>Shortest wait between attacks, seconds.</summary>
    public float minAttackSpeed;

    /// <summary>Longest wait between attacks, seconds.</summary>
    public float maxAttackSpeed;

    /// <summary>A second weapon placed in the left fist when that fist is empty, or none.</summary>
    public Template? secondaryWeapon;

    /// <summary>Run time: the fighter root that holds or last held the weapon.</summary>
    [NotCopied] public GameObject? ownedBy;

    /// <summary>Run time: a hand holds the weapon.</summary>
    [NotCopied] public bool isHolding;

    /// <summary>Number of striking parts; only weighs into the store's damage stars.</summary>
    public int totalBlade;
}
