/*
 * Builds the game data in two layers: CreateObject reports catalog errors, makes the tagged scene
 * object and attaches what Fill returns, while Fill does the conversion and can be used alone.
 * Fill turns each catalog list into parallel arrays in which one index means the same entry
 * throughout, and the start-up progress refers to entries by that index. Templates come from the
 * factory registered with the runtime, so a different factory has to be registered before Fill
 * runs. Within Fill, templates must exist before they are linked, and arrays must be sized before
 * progress is written into them.
 */
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>Turns a read catalog into the game-data object of the start-up scene.</summary>
public static class CatalogSetup
{
    /// <summary>
    /// Makes the scene object tagged "_GameData" with a <see cref="GameData"/> whose catalog arrays, templates
    /// and first-run progress come from <paramref name="catalog"/>. Call it from a scene builder; the game
    /// data's creation step (keeping itself, loading saved progress) runs once the scene is built. Catalog
    /// problems are handed to <paramref name="log"/> (standard error when none is given).
    /// </summary>
    public static GameData CreateObject(Runtime runtime, Catalog catalog, Action<string>? log = null)
    {
        log ??= Console.Error.WriteLine;
        // Errors are only reported; the object is still built from whatever entries the catalog
        // holds.
        foreach (var e in catalog.Errors) log("catalog: " + e);
        var go = new GameObject("GameData") { Tag = Tags.GameData };
        ContentSetup.AddSoundSource(go);
        // Fill finishes before the component is attached, so the object receives game data whose
        // arrays and templates are already in place.
        var data = go.AddComponent(Fill(runtime, catalog));
        go.AddComponent(new Match.AdsManager());
        return data;
    }

    /// <summary>A detached <see cref="GameData"/> filled from the catalog (attach it to an object to use it).</summary>
    public static GameData Fill(Runtime runtime, Catalog catalog)
    {
        var factory = CatalogBodies.Of(runtime);
        var c = catalog;
        var st = c.Start;
        // The team arrays are cloned so that later changes to the game data's line-up do not write
        // back into the catalog's start values, which another Fill would read again.
        var d = new GameData
        {
            selectedStage = st.SelectedStage,
            tempStage1 = st.TempStage1,
            tempStage2 = st.TempStage2,
            selectedWeapon = st.SelectedWeapon,
            selectedSkin = st.SelectedSkin,
            playerName = st.PlayerName,
            playerLvl = st.PlayerLvl,
            playerLvlProgress = st.PlayerLvlProgress,
            teamSkin = (int[])st.TeamSkin.Clone(),
            teamWeapon = (int[])st.TeamWeapon.Clone(),
            cameraMode = st.CameraMode,
            gemCount = st.GemCount,
            goldCount = st.GoldCount,
            audioMute = st.AudioMute,
            graphicSetting = st.GraphicSetting,
            links = c.Links,
            catalogHash = c.Hash,
        };

        // The arrays take their length from the catalog, so an empty list gives empty arrays and
        // skips the loops. New int arrays hold 0, which leaves each weapon locked until the
        // OwnedWeapons pass near the end writes 1.
        int nw = c.Weapons.Count;
        d.weaponUnlock = new int[nw];
        d.weapon = new Template?[nw];
        d.weaponSprites = new string[nw];
        d.weaponGemCost1 = new int[nw];
        d.weaponGemCost2 = new int[nw];
        d.weaponText = new string[nw];
        d.weaponUnlockLvl = new int[nw];
        d.weaponUnlockStage = new int[nw];
        d.weaponTab = new int[nw];
        for (int i = 0; i < nw; i++)
        {
            var w = c.Weapons[i];
            d.weapon[i] = factory.BuildWeapon(runtime, w, i);
            d.weaponSprites[i] = w.Sprite;
            d.weaponText[i] = w.Text;
            d.weaponUnlockLvl[i] = w.UnlockLvl;
            d.weaponUnlockStage[i] = w.UnlockStage;
            d.weaponTab[i] = w.Tab;
        }
        // Linking needs its own pass because a weapon may name one that comes later in the list:
        // if weapon 1 names weapon 4, d.weapon[4] is still null while the first loop is at 1.
        for (int i = 0; i < nw; i++)
        {
            // A weapon without stats yields -1, which the range check below rejects. The info
            // check also passes over templates that carry no WeaponMainInfo, such as the bare root
            // CatalogBodies builds for an entry without stats.
            int second = c.Weapons[i].Stats?.SecondaryWeapon ?? -1;
            var info = d.weapon[i]?.GetComponent<WeaponMainInfo>();
            if (info != null && second >= 0 && second < nw) info.secondaryWeapon = d.weapon[second];
        }

        int ns = c.Skins.Count;
        d.skinUnlock = new int[ns];
        d.skin = new Template?[ns];
        d.skinSprites = new string[ns];
        d.skinGemCost1 = new int[ns];
        d.skinGemCost2 = new int[ns];
        d.skinText = new string[ns];
        d.skinUnlockLvl = new int[ns];
        d.skinUnlockStage = new int[ns];
        d.skinTab = new int[ns];
        for (int i = 0; i < ns; i++)
        {
            var s = c.Skins[i];
            d.skin[i] = factory.BuildSkin(runtime, s, i);
            d.skinSprites[i] = s.Sprite;
            d.skinText[i] = s.Text;
            d.skinUnlockLvl[i] = s.UnlockLvl;
            d.skinUnlockStage[i] = s.UnlockStage;
            d.skinTab[i] = s.Tab;
        }

        int ni = c.Items.Count;
        d.itemUnlock = new int[ni];
        d.itemAmount = new int[ni];
        d.item = new Template?[ni];
        d.itemSprites = new string[ni];
        d.itemBtnSprites = new string[ni];
        d.itemGemCost1 = new int[ni];
        d.itemGemCost2 = new int[ni];
        d.itemText = new string[ni];
        d.itemUnlockLvl = new int[ni];
        d.itemUnlockStage = new int[ni];
        for (int i = 0; i < ni; i++)
        {
            var it = c.Items[i];
            d.item[i] = factory.BuildItem(runtime, it, i);
            d.itemSprites[i] = it.Sprite;
            d.itemBtnSprites[i] = it.ButtonSprite;
            d.itemGemCost1[i] = it.GemCost;
            d.itemText[i] = it.Text;
            d.itemUnlockLvl[i] = it.UnlockLvl;
            d.itemUnlockStage[i] = it.UnlockStage;
            // The first item of kind "health" in catalog order becomes the shared health item;
            // later ones stay ordinary items. This must follow the assignment of d.item[i] above.
            if (it.Kind == "health" && d.healthItem == null) d.healthItem = d.item[i];
        }

        // Both stageUnlock and stageComplete start at 0; the start data below can unlock stages,
        // but nothing here marks one complete.
        int nt = c.Stages.Count;
        d.stageUnlock = new int[nt];
        d.stageComplete = new int[nt];
        d.stageSprites = new string[nt];
        d.stageName = new string[nt];
        d.stageLength = new int[nt];
        for (int i = 0; i < nt; i++)
        {
            d.stageSprites[i] = c.Stages[i].Sprite;
            d.stageName[i] = c.Stages[i].Name;
            d.stageLength[i] = c.Stages[i].Length;
        }
        ItemIcons.Register(UiSystem.Of(runtime).Textures, c.Items);
        d.names = c.Names.ToArray();
        d.ragdollPlayer = FighterTemplate.Build(runtime);

        // Indices outside the catalog are skipped rather than thrown on, so start data may name
        // entries the lists lack: with 3 skins, 0 to 2 are accepted and 3 is ignored.
        foreach (int s in st.OwnedSkins) if (s >= 0 && s < ns) d.skinUnlock[s] = 1;
        foreach (int w in st.OwnedWeapons) if (w >= 0 && w < nw) d.weaponUnlock[w] = 1;
        foreach (int n in st.UnlockedStages) if (n >= 0 && n < nt) d.stageUnlock[n] = 1;
        // Amounts are assigned, not added, so if an index appears twice the last amount stands.
        foreach (var (i, n) in st.ItemAmounts) if (i >= 0 && i < ni) d.itemAmount[i] = n;
        ContentSetup.Fill(runtime, d);
        return d;
    }
}
