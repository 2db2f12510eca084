using System.Globalization;
using Knockabout.Engine.Audio;
using Knockabout.Engine.Core;
using Knockabout.Engine.Mathx;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.Services;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Data;

/// <summary>
/// The one persistent game-data object (tag "_GameData"): saved progress, the catalog's parallel arrays,
/// the lists derived from them before each match, and the shared object templates. Every other component
/// finds it by its tag when it starts, changes fields and calls <see cref="SaveGame"/>.
/// </summary>
public sealed class GameData : Behaviour
{
    /// <summary>The highest player level.</summary>
    public const int TopLevel = 50;

    /// <summary>Longest player name, in UTF-16 characters (the name field's limit).</summary>
    public const int NameLimit = 16;

    // ---- progress and selections ----
    /// <summary>0 tutorial, 1 campaign, 2 deathmatch, 3 team deathmatch. Not saved.</summary>
    public int selectedMode;
    /// <summary>Stage of the next or current match; 0 stands for a random completed stage.</summary>
    public int selectedStage;
    public int tempStage1;
    public int tempStage2;
    public int selectedWeapon;
    public int selectedSkin;
    public string playerName = "";
    public int playerLvl;
    /// <summary>Per cent toward the next level, 0 to 100.</summary>
    public float playerLvlProgress;
    /// <summary>Skin of each team slot; -1 means a random owned skin.</summary>
    public int[] teamSkin = new int[4];
    /// <summary>Weapon of each team slot; -1 means a random owned weapon.</summary>
    public int[] teamWeapon = new int[4];

    // ---- weapons ----
    public int[] weaponUnlock = Array.Empty<int>();
    public Template?[] weapon = Array.Empty<Template?>();
    /// <summary>Names of the weapons' list pictures.</summary>
    public string[] weaponSprites = Array.Empty<string>();
    public int[] weaponGemCost1 = Array.Empty<int>();
    public int[] weaponGemCost2 = Array.Empty<int>();
    public string[] weaponText = Array.Empty<string>();
    public int[] weaponUnlockLvl = Array.Empty<int>();
    public int[] weaponUnlockStage = Array.Empty<int>();
    public int[] weaponTab = Array.Empty<int>();

    // ---- skins ----
    public int[] skinUnlock = Array.Empty<int>();
    public Template?[] skin = Array.Empty<Template?>();
    public string[] skinSprites = Array.Empty<string>();
    public int[] skinGemCost1 = Array.Empty<int>();
    public int[] skinGemCost2 = Array.Empty<int>();
    public string[] skinText = Array.Empty<string>();
    public int[] skinUnlockLvl = Array.Empty<int>();
    public int[] skinUnlockStage = Array.Empty<int>();
    public int[] skinTab = Array.Empty<int>();

    // ---- items ----
    public int[] itemUnlock = Array.Empty<int>();
    public int[] itemAmount = Array.Empty<int>();
    public Template?[] item = Array.Empty<Template?>();
    public string[] itemSprites = Array.Empty<string>();
    public string[] itemBtnSprites = Array.Empty<string>();
    public int[] itemGemCost1 = Array.Empty<int>();
    public int[] itemGemCost2 = Array.Empty<int>();
    public string[] itemText = Array.Empty<string>();
    public int[] itemUnlockLvl = Array.Empty<int>();
    public int[] itemUnlockStage = Array.Empty<int>();

    // ---- stages ----
    public int[] stageUnlock = Array.Empty<int>();
    public int[] stageComplete = Array.Empty<int>();
    public string[] stageSprites = Array.Empty<string>();
    public string[] stageName = Array.Empty<string>();
    /// <summary>Number of campaign phases of each stage.</summary>
    public int[] stageLength = Array.Empty<int>();

    /// <summary>The outside pages the settings may open (catalog data); an empty address has no button.</summary>
    public OutsideLinks links = new();

    /// <summary>The pool bots draw their display names from.</summary>
    public string[] names = Array.Empty<string>();

    /// <summary>0 selects the match driver's second camera, 1 its first.</summary>
    public int cameraMode;
    public int gemCount;
    public int goldCount;
    /// <summary>1 once progress has been saved at least once (as loaded at launch; saving does not change it).</summary>
    public int hasPlayed;
    public int tutor1;
    public int tutor2;

    // ---- shared sounds (filled from the sound bank when the game data is made) ----
    /// <summary>Button click, played on this object's sound source.</summary>
    public AudioClip? buttonClick;
    /// <summary>Notification sounds: 2 is played when a reward is paid, 3 when the level label changes.</summary>
    public AudioClip[] notification = Array.Empty<AudioClip>();
    /// <summary>Jump voices, one picked at random.</summary>
    public AudioClip[] jump = Array.Empty<AudioClip>();
    /// <summary>Hurt voices of a knocked-out fighter or a critical hit.</summary>
    public AudioClip[] hurtStrong = Array.Empty<AudioClip>();
    /// <summary>Hurt voices of an ordinary hit.</summary>
    public AudioClip[] hurtLight = Array.Empty<AudioClip>();

    // ---- shared templates (set by the content that builds the game data and by the scenes that use them) ----
    public Template? itemIndicator;
    public Template? explosion;
    public Template? criticalExplosion;
    public Template? dizzy;
    public Template? spawnPar;
    public Template? healPar;
    public Template? bloodSpill;
    public Template? trail;
    public Template? ragdollPlayer;
    public Template? itemBtn;
    public Template? itemButtonStore;
    public Template? stageButton;
    public Template? healthItem;
    /// <summary>Colours of the placement marker: a spot far enough from the fighter to place an item, and one too close.</summary>
    public Color transBlue = new(0.1f, 0.45f, 1f, 0.55f);
    public Color transRed = new(1f, 0.15f, 0.1f, 0.55f);

    // ---- derived lists, rebuilt by LoadLevel ----
    public List<int> ownedSkin = new();
    public List<int> ownedWeapon = new();
    public List<int> unlockedSkin = new();
    public List<int> unlockedWeapon = new();
    public List<int> unlockedItem = new();
    public List<int> completedStage = new();

    /// <summary>Hash of the catalog text the arrays came from (a replay names it). Not saved.</summary>
    public string catalogHash = "";

    /// <summary>Launch counter: 0 at every launch, raised on each arrival in the main menu. Not saved.</summary>
    public int startupCount;
    public int feedbackSent;
    public int aboutSent;
    public int audioMute;
    /// <summary>0 = high graphics, 1 = low graphics.</summary>
    public int graphicSetting;

    // ---- the desktop's settings and the daily rewards (keys that older saves lack read as these defaults) ----
    /// <summary>Volume of everything, in per cent (0 to 100); the mute stays on top of it.</summary>
    public int masterVolume = 100;
    /// <summary>Volume of the world's sounds (hits, voices, weapons), in per cent.</summary>
    public int effectsVolume = 100;
    /// <summary>Volume of clicks and notifications, in per cent.</summary>
    public int interfaceVolume = 100;
    /// <summary>1 = fullscreen, 0 = a window.</summary>
    public int fullscreen;
    /// <summary>Size of the whole interface in per cent, 80 to 150.</summary>
    public int uiScale = 100;
    /// <summary>The match's on-screen sticks and buttons: 0 auto (hidden while keys or a gamepad are used), 1 always, 2 never.</summary>
    public int touchControls;
    /// <summary>Plain videos when panels open: 0 off, 1 on.</summary>
    public int plainVideos;
    /// <summary>The day of the daily-reward run claimed last (1 to 7), 0 before the first claim.</summary>
    public int dailyDay;
    /// <summary>The calendar day of that claim, as days since 1 January of the year 1.</summary>
    public int dailyDate;

    /// <summary>1 once the rating prompt's free gift has been received.</summary>
    public int freeGiftClaimed;

    public const int MinUiScale = 80, MaxUiScale = 150;

    /// <summary>Gold price of an entry bought before its requirement is met.</summary>
    public static int GoldPrice(int unlockLvl, int unlockStage) => unlockStage == -1 ? unlockLvl * 5 : unlockStage * 20;

    /// <summary>Gem price of a weapon or skin by its level requirement.</summary>
    public static int GemPrice(int unlockLvl) => unlockLvl switch
    {
        < 10 => 500,
        < 20 => 1000,
        < 30 => 2000,
        < 40 => 3000,
        < 50 => 4000,
        _ => 5000,
    };

    /// <summary>
    /// Messages for the player from loading the saved progress: what was repaired, reset or kept aside.
    /// The start-up scene shows them; empty after a clean launch.
    /// </summary>
    public readonly List<string> notices = new();

    /// <summary>
    /// False when the catalog gave nothing to play with (no skins, weapons or stages): then nothing is saved,
    /// so a broken install cannot write a first run's mark without the first run's progress.
    /// </summary>
    public bool CatalogUsable => skin.Length > 0 && weapon.Length > 0 && stageName.Length > 0;

    private IPreferenceStore? Store => GameObject.Runtime?.GetService<IPreferenceStore>();

    protected override void OnCreate()
    {
        GameObject.KeepAcrossLoads(GameObject);
        App.Settings.KeepScreenOn = true;
        App.Settings.TargetFrameRate = 60;
        LoadGame();
        // A preset fixed for this run (the command line's --quality) wins over the saved one and is not saved.
        if (App.Settings.QualityOverride is int quality) ApplyGraphicPreset(quality >= 1 ? 0 : 1);
        else ApplyGraphicSetting();
        ApplySettings();
        if (GetComponent<SaveNotice>() == null) GameObject.AddComponent(new SaveNotice());
    }

    /// <summary>
    /// Hands the desktop's settings to the engine: volumes to the mixer (and the stored mute to the listener),
    /// the window mode to the application settings, the UI scale to the UI. Values out of their range are
    /// brought into it first.
    /// </summary>
    public void ApplySettings()
    {
        masterVolume = Math.Clamp(masterVolume, 0, 100);
        effectsVolume = Math.Clamp(effectsVolume, 0, 100);
        interfaceVolume = Math.Clamp(interfaceVolume, 0, 100);
        uiScale = Math.Clamp(uiScale, MinUiScale, MaxUiScale);
        if (fullscreen is not (0 or 1)) fullscreen = 0;
        if (touchControls is < 0 or > 2) touchControls = 0;
        if (plainVideos is not (0 or 1)) plainVideos = 0;
        var rt = GameObject.Runtime;
        if (rt == null) return;
        var mixer = AudioMixer.Of(rt);
        mixer.ListenerVolume = audioMute == 1 ? 0f : 1f;
        mixer.MasterVolume = masterVolume / 100f;
        mixer.SetGroupVolume(AudioGroup.Effects, effectsVolume / 100f);
        mixer.SetGroupVolume(AudioGroup.Interface, interfaceVolume / 100f);
        rt.App.Fullscreen = fullscreen == 1;
        UiSystem.Of(rt).UiScale = uiScale / 100f;
    }

    /// <summary>F11 flips the window outside the settings; the choice is kept like one made there.</summary>
    protected override void Update()
    {
        int now = App.Settings.Fullscreen ? 1 : 0;
        if (now == fullscreen) return;
        fullscreen = now;
        SaveGame();
    }

    // ---- currencies ----

    /// <summary>Adds gems (or takes them, for a negative amount), held between 0 and the largest int instead of wrapping.</summary>
    public void AddGems(int amount) => gemCount = Saturate(gemCount, amount);

    /// <summary>Adds golds the same way.</summary>
    public void AddGolds(int amount) => goldCount = Saturate(goldCount, amount);

    private static int Saturate(int held, int amount) => (int)Math.Clamp((long)held + amount, 0L, int.MaxValue);

    /// <summary>
    /// Solver iterations of the high and the low graphics preset. The design's 25 and 15 were counts
    /// for a solver that made one pass per physics step; ours makes two substeps a step, warm-starts
    /// from the step before and relaxes velocities after (half as many passes again), so 8 and 6 hold
    /// the ragdolls as the design's counts meant, at a third of the cost of 25: over five seeded
    /// deathmatches fighters stand, walk, land blows, are knocked out and lose limbs as often as at 25.
    /// </summary>
    public const int HighSolverIterations = 8, LowSolverIterations = 6;

    /// <summary>The graphics pairs: low (1) is preset 0 with the low solver iterations, high (0) preset 1 with the high ones; other values change nothing.</summary>
    public void ApplyGraphicSetting() => ApplyGraphicPreset(graphicSetting);

    private void ApplyGraphicPreset(int setting)
    {
        if (setting == 1)
        {
            App.Settings.QualityLevel = 0;
            App.Settings.PhysicsSolverIterations = LowSolverIterations;
        }
        else if (setting == 0)
        {
            App.Settings.QualityLevel = 1;
            App.Settings.PhysicsSolverIterations = HighSolverIterations;
        }
    }

    protected override void Start()
    {
        if (playerName.Length == 0)
            playerName = "Player" + Rand.Range(1, 9999).ToString(CultureInfo.InvariantCulture);
        BuildCatalogFields();
    }

    // ---- saved progress ----

    /// <summary>
    /// Reads saved progress into the fields; on a first run (stored "hasPlayed" not 1) nothing is read.
    /// A store that holds progress without the played mark is kept aside before the first run's save can
    /// replace it, unless the mark was lost to damage the store repaired. Values out of their range are
    /// reset to the first run's and named in <see cref="notices"/>.
    /// </summary>
    public void LoadGame()
    {
        var store = Store;
        if (store == null) return;
        if (store.Recovery is { } recovery) notices.Add(recovery.Message);
        bool markLost = false;
        if (store.GetInt("hasPlayed") != 1)
        {
            if (!HoldsProgress(store)) return;
            if (store.Recovery == null || store.HasKey("hasPlayed"))
            {
                // Never written by this game (it marks the store before anything else): keep it, start afresh.
                string? kept = CatalogUsable ? store.KeepCopyAside("before-first-run") : null;
                if (CatalogUsable)
                    notices.Add(kept != null
                        ? $"Saved progress was found without the mark of a game played, so the game starts afresh. The old progress was kept as {Path.GetFileName(kept)}."
                        : "Saved progress was found without the mark of a game played, so the game starts afresh. The old progress could not be kept aside.");
                return;
            }
            // The mark went with the damage the store repaired; the rest of the progress is there.
            markLost = true;
        }
        tempStage1 = ReadInt(store, "tempStage1", tempStage1);
        tempStage2 = ReadInt(store, "tempStage2", tempStage2);
        feedbackSent = ReadInt(store, "feedbackSent", feedbackSent);
        aboutSent = ReadInt(store, "aboutSent", aboutSent);
        tutor1 = ReadInt(store, "tutor1", tutor1);
        tutor2 = ReadInt(store, "tutor2", tutor2);
        selectedStage = ReadInt(store, "selectedStage", selectedStage);
        hasPlayed = markLost ? 1 : store.GetInt("hasPlayed");
        goldCount = ReadInt(store, "goldCount", goldCount);
        gemCount = ReadInt(store, "gemCount", gemCount);
        selectedSkin = ReadInt(store, "selectedSkin", selectedSkin);
        selectedWeapon = ReadInt(store, "selectedWeapon", selectedWeapon);
        playerLvl = ReadInt(store, "playerLvl", playerLvl);
        playerLvlProgress = Lost(store, "playerLvlProgress") ? playerLvlProgress : store.GetFloat("playerLvlProgress");
        playerName = Lost(store, "playerName") ? playerName : store.GetString("playerName");
        cameraMode = ReadInt(store, "cameraMode", cameraMode);
        audioMute = ReadInt(store, "audioMute", audioMute);
        graphicSetting = ReadInt(store, "graphicSetting", graphicSetting);
        masterVolume = store.GetInt("masterVolume", 100);
        effectsVolume = store.GetInt("effectsVolume", 100);
        interfaceVolume = store.GetInt("interfaceVolume", 100);
        fullscreen = store.GetInt("fullscreen");
        uiScale = store.GetInt("uiScale", 100);
        touchControls = store.GetInt("touchControls");
        plainVideos = store.GetInt("plainVideos");
        dailyDay = store.GetInt("dailyDay");
        dailyDate = store.GetInt("dailyDate");
        freeGiftClaimed = store.GetInt("freeGiftClaimed");
        LoadBindings(store);
        LoadArray(store, "teamSkin", teamSkin);
        LoadArray(store, "teamWeapon", teamWeapon);
        LoadArray(store, "skinUnlock", skinUnlock);
        LoadArray(store, "weaponUnlock", weaponUnlock);
        LoadArray(store, "itemUnlock", itemUnlock);
        LoadArray(store, "itemAmount", itemAmount);
        LoadArray(store, "stageUnlock", stageUnlock);
        LoadArray(store, "stageComplete", stageComplete);
        CheckLoadedValues(store);
    }

    private static readonly string[] s_scalarKeys =
    {
        "tempStage1", "tempStage2", "feedbackSent", "aboutSent", "tutor1", "tutor2", "selectedStage", "goldCount", "gemCount",
        "selectedSkin", "selectedWeapon", "playerLvl", "playerLvlProgress", "playerName", "cameraMode", "audioMute", "graphicSetting",
        "masterVolume", "effectsVolume", "interfaceVolume", "fullscreen", "uiScale", "touchControls", "plainVideos", "dailyDay", "dailyDate",
        "freeGiftClaimed",
    };

    private bool HoldsProgress(IPreferenceStore store)
    {
        foreach (var key in s_scalarKeys)
            if (store.HasKey(key)) return true;
        foreach (var (name, values) in SavedArrays())
            for (int i = 0; i < values.Length; i++)
                if (store.HasKey(ElementKey(name, i))) return true;
        return false;
    }

    private (string, int[])[] SavedArrays() => new[]
    {
        ("teamSkin", teamSkin), ("teamWeapon", teamWeapon), ("skinUnlock", skinUnlock), ("weaponUnlock", weaponUnlock),
        ("itemUnlock", itemUnlock), ("itemAmount", itemAmount), ("stageUnlock", stageUnlock), ("stageComplete", stageComplete),
    };

    // Loaded values that the game indexes with, counts with or shows are held to what the catalog allows;
    // one out of range is reset to a safe value (the first skin, weapon or stage, no team choice, level 1
    // or the top level) and named to the player.
    private void CheckLoadedValues(IPreferenceStore store)
    {
        // A key that is missing reads as 0; where 0 is out of range it is put right without a word.
        var reset = new List<string>();
        void Fix(string key, ref int value, int min, int maxExclusive, int fallback)
        {
            if (value >= min && value < maxExclusive) return;
            if (store.HasKey(key)) reset.Add($"{key} ({value.ToString(CultureInfo.InvariantCulture)})");
            value = fallback;
        }

        int stages = stageName.Length, skins = skin.Length, weapons = weapon.Length;
        void NotNegative(string key, ref int value)
        {
            if (value >= 0) return;
            reset.Add($"{key} ({value.ToString(CultureInfo.InvariantCulture)})");
            value = 0;
        }

        NotNegative("gemCount", ref gemCount);
        NotNegative("goldCount", ref goldCount);
        Fix("playerLvl", ref playerLvl, 1, TopLevel + 1, playerLvl < 1 ? 1 : TopLevel);
        if (!float.IsFinite(playerLvlProgress) || playerLvlProgress < 0f)
        {
            reset.Add("playerLvlProgress (" + playerLvlProgress.ToString(CultureInfo.InvariantCulture) + ")");
            playerLvlProgress = 0f;
        }
        if (skins > 0) Fix("selectedSkin", ref selectedSkin, 0, skins, 0);
        if (weapons > 0) Fix("selectedWeapon", ref selectedWeapon, 0, weapons, 0);
        if (stages > 0)
        {
            Fix("selectedStage", ref selectedStage, 0, stages, Math.Min(1, stages - 1));
            Fix("tempStage1", ref tempStage1, 0, stages, Math.Min(1, stages - 1));
            Fix("tempStage2", ref tempStage2, 0, stages, 0);
        }
        Fix("cameraMode", ref cameraMode, 0, 2, 0);
        Fix("audioMute", ref audioMute, 0, 2, 0);
        for (int i = 0; i < teamSkin.Length; i++) Fix(ElementKey("teamSkin", i), ref teamSkin[i], -1, Math.Max(skins, 0), -1);
        for (int i = 0; i < teamWeapon.Length; i++) Fix(ElementKey("teamWeapon", i), ref teamWeapon[i], -1, Math.Max(weapons, 0), -1);
        foreach (var (name, flags) in new[] { ("skinUnlock", skinUnlock), ("weaponUnlock", weaponUnlock), ("itemUnlock", itemUnlock), ("stageUnlock", stageUnlock), ("stageComplete", stageComplete) })
            for (int i = 0; i < flags.Length; i++) Fix(ElementKey(name, i), ref flags[i], 0, 2, 0);
        for (int i = 0; i < itemAmount.Length; i++) NotNegative(ElementKey("itemAmount", i), ref itemAmount[i]);
        // A value of another type (text under a number's key, say) reads as the default: say so.
        foreach (var key in s_scalarKeys)
        {
            bool wrong = key switch
            {
                "playerLvlProgress" => store.GetFloat(key, 1f) != store.GetFloat(key, 2f),
                "playerName" => store.GetString(key, "a") != store.GetString(key, "b"),
                _ => store.GetInt(key, 1) != store.GetInt(key, 2),
            };
            if (wrong && store.HasKey(key)) reset.Add($"{key} (not a {(key == "playerName" ? "text" : "number")})");
        }
        foreach (var (name, values) in SavedArrays())
            for (int i = 0; i < values.Length; i++)
            {
                string key = ElementKey(name, i);
                if (store.HasKey(key) && store.GetInt(key, 1) != store.GetInt(key, 2)) reset.Add($"{key} (not a number)");
            }
        if (playerName.Length > NameLimit)
        {
            int cut = char.IsHighSurrogate(playerName[NameLimit - 1]) ? NameLimit - 1 : NameLimit;
            playerName = playerName[..cut];
            reset.Add($"playerName (longer than {NameLimit.ToString(CultureInfo.InvariantCulture)} characters; shortened)");
        }
        if (reset.Count == 0) return;
        string list = reset.Count <= 5 ? string.Join(", ", reset) : string.Join(", ", reset.Take(5)) + $" and {(reset.Count - 5).ToString(CultureInfo.InvariantCulture)} more";
        notices.Add($"Some saved values were out of range and were reset: {list}.");
    }

    /// <summary>
    /// Writes every saved field whose stored value differs; an unchanged field costs one read. The writes
    /// form one group, so they reach the disk together. Nothing is written while the catalog is unusable.
    /// </summary>
    public void SaveGame()
    {
        var store = Store;
        if (store == null || !CatalogUsable) return;
        store.BeginGroup();
        try
        {
            if (store.GetInt("hasPlayed") != 1) store.SetInt("hasPlayed", 1);
            SaveInt(store, "tempStage1", tempStage1);
            SaveInt(store, "tempStage2", tempStage2);
            SaveInt(store, "feedbackSent", feedbackSent);
            SaveInt(store, "aboutSent", aboutSent);
            SaveInt(store, "tutor1", tutor1);
            SaveInt(store, "tutor2", tutor2);
            SaveInt(store, "selectedStage", selectedStage);
            SaveInt(store, "goldCount", goldCount);
            SaveInt(store, "gemCount", gemCount);
            SaveInt(store, "selectedSkin", selectedSkin);
            SaveInt(store, "selectedWeapon", selectedWeapon);
            SaveInt(store, "playerLvl", playerLvl);
            if (store.GetFloat("playerLvlProgress") != playerLvlProgress) store.SetFloat("playerLvlProgress", playerLvlProgress);
            if (store.GetString("playerName") != playerName) store.SetString("playerName", playerName);
            SaveInt(store, "cameraMode", cameraMode);
            SaveInt(store, "audioMute", audioMute);
            SaveInt(store, "graphicSetting", graphicSetting);
            SaveInt(store, "masterVolume", masterVolume, 100);
            SaveInt(store, "effectsVolume", effectsVolume, 100);
            SaveInt(store, "interfaceVolume", interfaceVolume, 100);
            SaveInt(store, "fullscreen", fullscreen);
            SaveInt(store, "uiScale", uiScale, 100);
            SaveInt(store, "touchControls", touchControls);
            SaveInt(store, "plainVideos", plainVideos);
            SaveInt(store, "dailyDay", dailyDay);
            SaveInt(store, "dailyDate", dailyDate);
            SaveInt(store, "freeGiftClaimed", freeGiftClaimed);
            SaveBindings(store);
            SaveArray(store, "teamSkin", teamSkin);
            SaveArray(store, "teamWeapon", teamWeapon);
            SaveArray(store, "skinUnlock", skinUnlock);
            SaveArray(store, "weaponUnlock", weaponUnlock);
            SaveArray(store, "itemUnlock", itemUnlock);
            SaveArray(store, "itemAmount", itemAmount);
            SaveArray(store, "stageUnlock", stageUnlock);
            SaveArray(store, "stageComplete", stageComplete);
        }
        finally { store.EndGroup(); }
    }

    /// <summary>The key of element <paramref name="index"/> of a saved array: the array's name and the plain decimal index.</summary>
    public static string ElementKey(string arrayName, int index) => arrayName + index.ToString(CultureInfo.InvariantCulture);

    private static void LoadArray(IPreferenceStore store, string name, int[] values)
    {
        for (int i = 0; i < values.Length; i++) values[i] = ReadInt(store, ElementKey(name, i), values[i]);
    }

    // A missing key reads as 0, except one the store lost to damage: that keeps its first-run value.
    private static int ReadInt(IPreferenceStore store, string key, int firstRun) => Lost(store, key) ? firstRun : store.GetInt(key);

    private static bool Lost(IPreferenceStore store, string key) => store.Recovery is { } r && r.Lost.Contains(key) && !store.HasKey(key);

    private static void SaveInt(IPreferenceStore store, string key, int value, int missing = 0)
    {
        if (store.GetInt(key, missing) != value) store.SetInt(key, value);
    }

    private Bindings? Keys => GameObject.Runtime is { } rt ? Bindings.Of(rt) : null;

    /// <summary>Saved keys of the rebindable actions ("keyJump" holds "Q"); an action whose key is missing or unusable keeps its default.</summary>
    private void LoadBindings(IPreferenceStore store) =>
        Keys?.Restore(a => store.GetString(Bindings.SaveKey(a)));

    private void SaveBindings(IPreferenceStore store)
    {
        var keys = Keys;
        if (keys == null) return;
        foreach (var b in Bindings.Defaults)
        {
            if (!Bindings.IsRebindable(b.Action)) continue;
            string key = Bindings.SaveKey(b.Action), name = keys.SavedName(b.Action);
            if (store.GetString(key) != name) store.SetString(key, name);
        }
    }

    // Element keys made once per array: a save on every button press then builds no strings.
    private readonly Dictionary<string, string[]> _elementKeys = new(StringComparer.Ordinal);

    private void SaveArray(IPreferenceStore store, string name, int[] values)
    {
        if (!_elementKeys.TryGetValue(name, out var keys) || keys.Length < values.Length)
        {
            keys = new string[values.Length];
            for (int i = 0; i < keys.Length; i++) keys[i] = ElementKey(name, i);
            _elementKeys[name] = keys;
        }
        for (int i = 0; i < values.Length; i++) SaveInt(store, keys[i], values[i]);
    }

    // ---- catalog rules ----

    /// <summary>
    /// Whether a weapon or skin can be bought for gems: its stage is -1 and the player's level has reached its
    /// level, or its stage's campaign is complete. A stage outside the stage arrays counts as not complete.
    /// </summary>
    public bool IsUnlocked(int unlockLvl, int unlockStage)
    {
        if (unlockStage == -1) return playerLvl >= unlockLvl;
        return unlockStage >= 0 && unlockStage < stageComplete.Length && stageComplete[unlockStage] == 1;
    }

    /// <summary>Stage unlocks from completions, then prices and stats texts of every catalog entry.</summary>
    private void BuildCatalogFields()
    {
        // Completing stage n opens stage n + 1; the last stage has no successor.
        for (int n = 0; n + 1 < stageComplete.Length && n + 1 < stageUnlock.Length; n++)
            if (stageComplete[n] == 1) stageUnlock[n + 1] = 1;

        for (int i = 0; i < itemGemCost2.Length; i++)
            itemGemCost2[i] = GoldPrice(At(itemUnlockLvl, i), At(itemUnlockStage, i, -1));

        for (int s = 0; s < skinGemCost2.Length; s++)
        {
            skinGemCost2[s] = GoldPrice(At(skinUnlockLvl, s), At(skinUnlockStage, s, -1));
            if (s < skinGemCost1.Length) skinGemCost1[s] = GemPrice(At(skinUnlockLvl, s));
            var info = s < skin.Length ? skin[s]?.GetComponent<SkinMainInfo>() : null;
            if (info != null && s < skinText.Length) skinText[s] = SkinStatsText(info);
        }

        for (int w = 0; w < weaponGemCost2.Length; w++)
        {
            weaponGemCost2[w] = GoldPrice(At(weaponUnlockLvl, w), At(weaponUnlockStage, w, -1));
            if (w < weaponGemCost1.Length) weaponGemCost1[w] = GemPrice(At(weaponUnlockLvl, w));
            if (w >= weaponText.Length) continue;
            var template = w < weapon.Length ? weapon[w] : null;
            var text = WeaponStatsText(template?.GetComponent<WeaponMainInfo>(), template?.GetComponent<IShotTiming>());
            if (text != null) weaponText[w] = text;
        }
    }

    private static int At(int[] a, int i, int fallback = 0) => i < a.Length ? a[i] : fallback;

    /// <summary>The store's stats line of a skin: health, immunity and speed against the defaults.</summary>
    public static string SkinStatsText(SkinMainInfo info)
    {
        string health = info.health == 100 ? "HEALTH : DEF" : "HEALTH : +" + (info.health - 100).ToString(CultureInfo.InvariantCulture) + "%";
        float v = (info.immunity - 1f) * 100f;
        string immune = v == 0f ? "IMMUNE : DEF" : "IMMUNE : +" + MathUtil.FormatFloat(v) + "%";
        int p = MathUtil.RoundToInt(info.walkSpeed / 6.5f * 100f - 100f);
        string speed = p == 0 ? "SPEED : DEF" : "SPEED : +" + p.ToString(CultureInfo.InvariantCulture) + "%";
        return health + " " + immune + " " + speed;
    }

    /// <summary>
    /// The store's stats line of a weapon, or null for a weapon of no known attack style (its authored text
    /// stays). A template without a weapon record gets the line of the empty weapon.
    /// </summary>
    public static string? WeaponStatsText(WeaponMainInfo? info, IShotTiming? shots)
    {
        if (info == null) return "DAMAGE : ★ CRITICAL : ★ AGILITY : ???";
        int d = info.damage * info.totalBlade;
        string damage = d <= 5 ? "DAMAGE : ★" : d <= 11 ? "DAMAGE : ★★" : "DAMAGE : ★★★";
        int c = info.criticalChance;
        string critical = c < 4 ? "CRITICAL : ★★★" : c <= 8 ? "CRITICAL : ★★" : "CRITICAL : ★";
        string third;
        if (info.isSwinger)
        {
            float a = info.maxAttackSpeed;
            third = a > 0.3f ? "AGILITY : ★" : a >= 0.2f ? "AGILITY : ★★" : "AGILITY : ★★★";
        }
        else if (info.isShooter)
        {
            if (shots == null) return null;
            float m = shots.LongestShotWait;
            third = m > 0.5f ? "CAPACITY : ★" : m >= 0.15f ? "CAPACITY : ★★" : "CAPACITY : ★★★";
        }
        else if (info.isSpinner)
        {
            float a = info.maxAttackSpeed;
            third = a > 0.25f ? "AGILITY : ★" : a >= 0.15f ? "AGILITY : ★★" : "AGILITY : ★★★";
        }
        else return null;
        return damage + " " + critical + " " + third;
    }

    // ---- starting a match ----

    /// <summary>
    /// Saves, rebuilds the owned and unlocked lists and loads the stage scene "Stage" + n. Stage 0 picks a
    /// random completed stage each time (<see cref="selectedStage"/> stays 0); with none completed nothing loads.
    /// </summary>
    public void LoadLevel()
    {
        SaveGame();
        ownedSkin.Clear();
        ownedWeapon.Clear();
        unlockedSkin.Clear();
        unlockedWeapon.Clear();
        unlockedItem.Clear();
        completedStage.Clear();
        for (int s = 0; s < skinUnlock.Length; s++)
        {
            if (IsUnlocked(At(skinUnlockLvl, s), At(skinUnlockStage, s, -1))) unlockedSkin.Add(s);
            if (skinUnlock[s] == 1) ownedSkin.Add(s);
        }
        for (int w = 0; w < weaponUnlock.Length; w++)
        {
            if (IsUnlocked(At(weaponUnlockLvl, w), At(weaponUnlockStage, w, -1))) unlockedWeapon.Add(w);
            if (weaponUnlock[w] == 1) ownedWeapon.Add(w);
        }
        for (int i = 0; i < itemUnlock.Length; i++)
            if (itemUnlock[i] == 1) unlockedItem.Add(i);
        for (int n = 1; n < stageUnlock.Length && n < stageComplete.Length; n++)
            if (stageComplete[n] == 1) completedStage.Add(n);

        int stage = selectedStage;
        if (stage == 0)
        {
            if (completedStage.Count == 0) return;
            stage = completedStage[Rand.Range(0, completedStage.Count)];
        }
        App.LoadScene("Stage" + stage.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Something on a firing weapon's template that knows the longest wait before a shot (seconds).</summary>
public interface IShotTiming
{
    float LongestShotWait { get; }
}
