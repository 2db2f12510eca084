namespace Knockabout.Game.Data;

/// <summary>
/// The authored catalog as read from the catalog file: weapons, skins, items, stages, the bot name pool
/// and the progress a first run starts with. Entries keep their file order, which is their catalog index.
/// </summary>
public sealed class Catalog
{
    public List<WeaponEntry> Weapons { get; } = new();
    public List<SkinEntry> Skins { get; } = new();
    public List<ItemEntry> Items { get; } = new();
    public List<StageEntry> Stages { get; } = new();
    public List<string> Names { get; } = new();
    public StartValues Start { get; set; } = new();
    public OutsideLinks Links { get; set; } = new();

    /// <summary>Where the catalog came from (a file path, or a description for text given directly).</summary>
    public string Source { get; set; } = "";

    /// <summary>The first 16 hex digits of the SHA-256 of the catalog text: two catalogs with the same hash are the same data.</summary>
    public string Hash { get; set; } = "";

    /// <summary>Problems met while reading, each naming the file and the place; empty when the file was sound.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Why the game cannot start with this catalog (the file is missing, unreadable, empty or not JSON, or
    /// it has no skins, weapons or stages); null when it can. The problem is also among <see cref="Errors"/>.
    /// </summary>
    public string? Fatal { get; set; }
}

/// <summary>Store tabs of weapons and skins: tab 1, 2 and 3 of their store panels.</summary>
public static class StoreTabs
{
    public const int Normal = 1, Heavy = 2, Range = 3;
    public const int Rare = 2, Variety = 3;
}

public sealed class WeaponEntry
{
    public string Name = "";
    public string Sprite = "";
    public int Tab = StoreTabs.Normal;
    public int UnlockLvl = 1;
    public int UnlockStage = -1;

    /// <summary>Store text kept for a weapon of no known attack style (the others get computed stars).</summary>
    public string Text = "";

    /// <summary>The weapon record's values; null for the empty weapon, which carries no record.</summary>
    public WeaponStats? Stats;

    /// <summary>Bullet pool of a shooter; null for other weapons.</summary>
    public BulletPool? Bullets;

    /// <summary>A chainsaw runs a cutting chain while its owner attacks.</summary>
    public bool Chainsaw;

    /// <summary>Shapes of the weapon's body, from the grip outward.</summary>
    public List<WeaponPart> Parts = new();
}

public sealed class WeaponStats
{
    public int CriticalChance;
    public int AttackDistance;
    public int Damage;
    public bool IsSingleHanded;
    public bool IsShooter;
    public bool IsSpinner;
    public bool IsSwinger;
    public float MinAttackSpeed;
    public float MaxAttackSpeed;
    public int TotalBlade;

    /// <summary>Catalog index of the weapon put in the left fist, or -1.</summary>
    public int SecondaryWeapon = -1;
}

public sealed class BulletPool
{
    public int Count;
    public float MinSpeed;
    public float MaxSpeed;

    /// <summary>Seconds a fired bullet stays in flight.</summary>
    public float DestroyTimer;
}

public sealed class WeaponPart
{
    public string Shape = "box";

    /// <summary>Metres: width, height, length (along the weapon, away from the grip).</summary>
    public System.Numerics.Vector3 Size = new(0.1f, 0.1f, 0.5f);
    public System.Numerics.Vector3 Offset;
    public string Color = "#808080";

    /// <summary>A striking part (counts toward the weapon's blades).</summary>
    public bool Blade;
}

public sealed class SkinEntry
{
    public string Name = "";
    public string Sprite = "";
    public int Tab = StoreTabs.Normal;
    public int UnlockLvl = 1;
    public int UnlockStage = -1;
    public string Text = "";
    public int Health = 100;
    public float Immunity = 1f;
    public float WalkSpeed = 6.5f;
    public float VoicePitch = 1f;
    public float Scale = 1f;
    public bool IsWitch;
    public bool IsRunner;
    public bool IsCreature;

    /// <summary>The fists glow and leave sparks: a look only.</summary>
    public bool MagicHands;
    public SkinLook Look = new();
}

/// <summary>How a skin's body is built: colours, proportions and worn pieces.</summary>
public sealed class SkinLook
{
    public string SkinColor = "#F2C9A0";
    public string ShirtColor = "#3C78D8";
    public string PantsColor = "#2B2B3A";
    public string ShoeColor = "#222222";
    public string HandColor = "#F2C9A0";

    /// <summary>"round", "box" or "tall".</summary>
    public string HeadShape = "round";
    public float HeadSize = 1f;

    /// <summary>Width of the torso relative to the default body.</summary>
    public float BodyWidth = 1f;

    /// <summary>Thickness of arms and legs relative to the default body.</summary>
    public float LimbThickness = 1f;

    /// <summary>Worn pieces by name ("cap", "horns", "cape", "jetpack", ...), each a small shape on the body.</summary>
    public List<string> Accessories = new();
}

public sealed class ItemEntry
{
    public string Name = "";

    /// <summary>What the item is in a match: "bomb", "freezer", "rocket", "vortex", "spinner" or "health".</summary>
    public string Kind = "";
    public string Sprite = "";
    public string ButtonSprite = "";
    public int GemCost;
    public int UnlockLvl = 1;
    public int UnlockStage = -1;
    public string Text = "";

    /// <summary>The item itself strikes fighters (it carries an item record).</summary>
    public bool CanHit;
}

public sealed class StageEntry
{
    public string Name = "";
    public string Sprite = "";

    /// <summary>Number of campaign phases.</summary>
    public int Length;
}

/// <summary>The progress of a first run, before anything is saved.</summary>
public sealed class StartValues
{
    public int GemCount;
    public int GoldCount;
    public int PlayerLvl = 1;
    public float PlayerLvlProgress;
    public int SelectedSkin;
    public int SelectedWeapon;
    public int SelectedStage = 1;
    public int TempStage1 = 1;
    public int TempStage2;
    public int CameraMode;
    public int AudioMute;
    public int GraphicSetting;
    public string PlayerName = "";
    public int[] TeamSkin = { -1, -1, -1, -1 };
    public int[] TeamWeapon = { -1, -1, -1, -1 };
    public List<int> OwnedSkins = new();
    public List<int> OwnedWeapons = new();
    public List<int> UnlockedStages = new();
    public Dictionary<int, int> ItemAmounts = new();
}

/// <summary>
/// Addresses the settings and the rating prompt hand to the system's browser. An empty address hides its
/// button; only addresses that belong to this game go here.
/// </summary>
public sealed class OutsideLinks
{
    /// <summary>The game's page in a store, where it can be rated.</summary>
    public string Rate = "";
    /// <summary>The maker's list of games.</summary>
    public string MoreGames = "";
    public string Instagram = "";
    public string Facebook = "";
}
