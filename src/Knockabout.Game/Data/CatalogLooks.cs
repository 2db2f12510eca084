using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Data;

/// <summary>How the catalog's look fields read: shape names, colours and the colour of each item kind.</summary>
public static class CatalogLooks
{
    /// <summary>"cylinder", "sphere" or "capsule"; anything else is a cube.</summary>
    public static PrimitiveShape ShapeOf(string shape) => shape switch
    {
        "cylinder" => PrimitiveShape.Cylinder,
        "sphere" => PrimitiveShape.Sphere,
        "capsule" => PrimitiveShape.Capsule,
        _ => PrimitiveShape.Cube,
    };

    /// <summary>A "#RRGGBB" colour; a malformed one shows grey rather than failing the build of a body.</summary>
    public static Color ColourOf(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.Gray;

    public static Color KindColour(string kind) => kind switch
    {
        "bomb" => new Color(0.15f, 0.15f, 0.15f),
        "freezer" => new Color(0.55f, 0.85f, 1f),
        "rocket" => new Color(0.9f, 0.25f, 0.2f),
        "vortex" => new Color(0.6f, 0.3f, 0.9f),
        "spinner" => new Color(0.75f, 0.75f, 0.8f),
        "health" => new Color(0.3f, 0.9f, 0.35f),
        _ => Color.Gray,
    };

    /// <summary>The weapon record a weapon template's root carries, from the catalog entry's stats.</summary>
    public static WeaponMainInfo WeaponRecord(WeaponStats s) => new()
    {
        criticalChance = s.CriticalChance,
        attackDistance = s.AttackDistance,
        damage = s.Damage,
        isSingleHanded = s.IsSingleHanded,
        isShooter = s.IsShooter,
        isSpinner = s.IsSpinner,
        isSwinger = s.IsSwinger,
        minAttackSpeed = s.MinAttackSpeed,
        maxAttackSpeed = s.MaxAttackSpeed,
        totalBlade = s.TotalBlade,
    };
}
