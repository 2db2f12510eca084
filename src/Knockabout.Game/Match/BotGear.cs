using Knockabout.Engine.Core;
using Knockabout.Game.Data;
using Knockabout.Game.Props;

namespace Knockabout.Game.Match;

/// <summary>The kinds of weapon a bot can carry, as a fight reads them.</summary>
public enum WeaponClass
{
    /// <summary>Bare fists: the empty weapon.</summary>
    Fists,
    /// <summary>Swinging weapons of the normal store tab: bats, blades, maces.</summary>
    Swinger,
    /// <summary>Swinging weapons of the heavy tab: axes, hammers, great swords (not the chainsaw).</summary>
    Heavy,
    /// <summary>Spinning weapons: staffs, nunchaku, flails.</summary>
    Spinner,
    /// <summary>Shooting weapons.</summary>
    Gun,
    /// <summary>The chainsaw, whose running chain cuts.</summary>
    Chainsaw,
}

/// <summary>
/// Gear forced on every bot of a match, for balance runs: one weapon class (each bot draws one of the
/// class's weapons) or one catalog weapon. Installed as a service of the loop; without it bots draw
/// their gear as the mode says.
/// </summary>
public sealed class BotGear
{
    /// <summary>The class every bot draws from, when set.</summary>
    public WeaponClass? Class { get; }
    /// <summary>The catalog weapon every bot carries, when set.</summary>
    public int? Index { get; }

    private BotGear(WeaponClass? c, int? index)
    {
        Class = c;
        Index = index;
    }

    public static BotGear OfClass(WeaponClass c) => new(c, null);

    public static BotGear OfWeapon(int index) => index >= 0 ? new(null, index) : throw new ArgumentOutOfRangeException(nameof(index), index, "a catalog index is not negative");

    /// <summary>The class names as the command line writes them.</summary>
    public static readonly IReadOnlyList<string> ClassNames = Enum.GetNames<WeaponClass>().Select(n => n.ToLowerInvariant()).ToArray();

    /// <summary>Reads "swinger", "heavy", ... (any case) or a catalog index; null when it is neither.</summary>
    public static BotGear? Parse(string text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)) return OfWeapon(index);
        foreach (var c in Enum.GetValues<WeaponClass>())
            if (string.Equals(c.ToString(), text, StringComparison.OrdinalIgnoreCase)) return OfClass(c);
        return null;
    }

    public override string ToString() => Class is { } c ? c.ToString().ToLowerInvariant() : Index!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The loop's forced gear, or null.</summary>
    public static BotGear? Of(Runtime? runtime) => runtime?.GetService<BotGear>();

    /// <summary>The class of catalog weapon <paramref name="index"/> of <paramref name="data"/>.</summary>
    public static WeaponClass ClassOf(GameData data, int index)
    {
        var template = index >= 0 && index < data.weapon.Length ? data.weapon[index] : null;
        var info = template?.GetComponent<WeaponMainInfo>();
        if (template == null || info == null || template.Name == Tags.EmptyWeapon) return WeaponClass.Fists;
        if (template.GetComponent<ChainsawChain>() != null) return WeaponClass.Chainsaw;
        if (info.isShooter) return WeaponClass.Gun;
        if (info.isSpinner) return WeaponClass.Spinner;
        bool heavy = index < data.weaponTab.Length && data.weaponTab[index] == StoreTabs.Heavy;
        return heavy ? WeaponClass.Heavy : WeaponClass.Swinger;
    }

    /// <summary>The catalog weapons of <paramref name="c"/>, in index order.</summary>
    public static List<int> WeaponsOf(GameData data, WeaponClass c)
    {
        var list = new List<int>();
        for (int i = 0; i < data.weapon.Length; i++)
            if (ClassOf(data, i) == c) list.Add(i);
        return list;
    }

    /// <summary>
    /// The weapon a bot carries: the forced one, or one of the forced class drawn with the game's random;
    /// <paramref name="otherwise"/> when the catalog holds no such weapon.
    /// </summary>
    public int Pick(GameData data, GameRandom random, int otherwise)
    {
        if (Index is { } i) return i < data.weapon.Length ? i : otherwise;
        var list = WeaponsOf(data, Class!.Value);
        return list.Count > 0 ? list[random.Range(0, list.Count)] : otherwise;
    }
}
