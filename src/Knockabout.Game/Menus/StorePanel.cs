using System.Globalization;
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Menus;

/// <summary>
/// One store of the main menu: weapons, skins or items, in up to three tabs of store buttons. Picking a
/// button shows the entry on the page (name, stats, prices, the buttons that apply) and, for weapons and
/// skins, puts it on the menu fighter. An entry whose requirement (a player level or a finished campaign
/// stage) is not met yet can be bought early for golds; once met it is sold for gems.
/// </summary>
public sealed class StorePanel : Behaviour
{
    public const string SelectText = "SELECT";
    public const string SelectedText = "SELECTED";
    public const string ShortOfGemsMessage = "NOT ENOUGH <color=#5AD8FF>GEMS</color>.\nWIN MATCHES TO EARN MORE.";
    public const string ShortOfGoldsMessage = "NOT ENOUGH <color=#FFC838>GOLDS</color>.";
    /// <summary>Colour of the active tab's button; the others are white.</summary>
    public static readonly Color ActiveTab = new(1f, 0f, 1f);

    public bool isWeaponPanel, isSkinPanel, isItemPanel;
    public Button? tab1Btn, tab2Btn, tab3Btn;
    public GameObject? panel1, panel2, panel3;
    public Label? descText;
    public Label? headerTxt1;
    public Label? headerTxt2;
    public Label? cost1Txt, cost2Txt;
    public Button? buyBtn1;
    public Button? buyBtn2;
    public Button? selectBtn;
    public Button? teamBtn;
    public Picture? previewImg;
    public Button? closeBtn;
    public Picture? pickerImg;
    public Picture? pickedImg;
    public GameObject? ragdollStatic;
    public GameObject? mainPanel;
    public GameObject? teamPanel;
    public int page;
    public GameData? gameData;
    public StoreItem? selectedItem;
    public bool autoSelect;

    /// <summary>The message box for purchases that fall short; found on creation.</summary>
    public MessageCanvas? msgCanvas;

    /// <summary>The tab on show, 1 to 3.</summary>
    public int ShownTab { get; private set; } = 1;

    protected override void OnCreate()
    {
        gameData = MenuLookup.FindGameData();
        msgCanvas = MenuLookup.FindMessageCanvas();
        Attach(tab1Btn, Tab1);
        Attach(tab2Btn, Tab2);
        Attach(tab3Btn, Tab3);
        Attach(buyBtn1, Buy1);
        Attach(buyBtn2, Buy2);
        Attach(selectBtn, Select);
        Attach(teamBtn, TeamPanel);
        Attach(closeBtn, Close);
    }

    private static void Attach(Button? b, Action handler)
    {
        if (b != null) b.OnClick += handler;
    }

    protected override void OnEnabled() => Reset();

    // The previous- and next-tab actions (the bumpers, Q and E) step through the tabs, so a pad never has to travel to them.
    protected override void Update()
    {
        var rt = GameObject.Runtime;
        if (rt == null || isItemPanel || (teamPanel != null && teamPanel.ActiveSelf)) return;
        var input = InputState.Of(rt);
        var bindings = Bindings.Of(rt);
        if (bindings.Pressed(input, GameAction.MenuPreviousTab)) ShowTab(ShownTab == 1 ? 3 : ShownTab - 1);
        else if (bindings.Pressed(input, GameAction.MenuNextTab)) ShowTab(ShownTab == 3 ? 1 : ShownTab + 1);
    }

    private void ShowTab(int tab)
    {
        if (tab == 1) Tab1(); else if (tab == 2) Tab2(); else Tab3();
    }

    /// <summary>The menu fighter's dressing component, or none.</summary>
    public RagdollStatic? Fighter => ragdollStatic?.GetComponent<RagdollStatic>();

    /// <summary>The team-setup component of this store, or none.</summary>
    public TeamPanel? Team => teamPanel?.GetComponent<TeamPanel>();

    // ---- tabs ----

    public void Tab1()
    {
        SwitchTab(1);
        if (isItemPanel) panel1?.GetComponent<StoreContent>()?.ResetSelection();
    }

    public void Tab2() => SwitchTab(2);
    public void Tab3() => SwitchTab(3);

    private void SwitchTab(int tab)
    {
        ShownTab = tab;
        panel1?.SetActive(tab == 1);
        panel2?.SetActive(tab == 2);
        panel3?.SetActive(tab == 3);
        if (tab1Btn != null) tab1Btn.Color = tab == 1 ? ActiveTab : Color.White;
        if (tab2Btn != null) tab2Btn.Color = tab == 2 ? ActiveTab : Color.White;
        if (tab3Btn != null) tab3Btn.Color = tab == 3 ? ActiveTab : Color.White;
        string? title = TabTitle(tab);
        if (headerTxt1 != null && title != null) headerTxt1.Text = title;
    }

    /// <summary>The title of a tab, or none where the tab leaves the title as it is (the item store's second and third).</summary>
    public string? TabTitle(int tab)
    {
        if (isWeaponPanel) return tab switch { 1 => "WEAPON | NORMAL", 2 => "WEAPON | HEAVY", _ => "WEAPON | RANGE" };
        if (isSkinPanel) return tab switch { 1 => "SKIN | NORMAL", 2 => "SKIN | RARE", _ => "SKIN | VARIETY" };
        return tab == 1 ? "ITEM" : null;
    }

    // ---- opening ----

    /// <summary>The start state, each time the panel is shown: the first tab, and the equipped entry on the page.</summary>
    public void Reset()
    {
        if (selectedItem == null && pickerImg != null)
        {
            // Parked on the panel and hidden: the marker shows on no button until one is picked.
            pickerImg.Transform.SetParent(Transform, keepWorldPlacement: false);
            pickerImg.GameObject.SetActive(false);
        }
        autoSelect = true;
        previewImg?.GameObject.SetActive(false);
        Tab1();
        var d = gameData;
        if (d == null || isItemPanel) return;
        page = isWeaponPanel ? d.selectedWeapon : d.selectedSkin;
        UpdatePage();
    }

    // ---- the page ----

    /// <summary>Refreshes the page for the viewed entry: name, text, prices and the buttons that apply.</summary>
    public void UpdatePage()
    {
        var d = gameData;
        if (d == null || !InCatalog(page)) return;
        int p = page;
        if (headerTxt2 != null) headerTxt2.Text = Templates(d)[p]?.Name ?? "";
        if (descText != null) descText.Text = At(Texts(d), p) ?? "";
        if (cost1Txt != null) cost1Txt.Text = At(GemCosts(d), p).ToString(CultureInfo.InvariantCulture);
        if (cost2Txt != null) cost2Txt.Text = At(GoldCosts(d), p).ToString(CultureInfo.InvariantCulture);

        if (!isItemPanel)
        {
            if (IsOwned(p))
            {
                selectBtn?.GameObject.SetActive(true);
                if (teamBtn != null) teamBtn.Interactable = selectedItem != null;
                buyBtn1?.GameObject.SetActive(false);
                buyBtn2?.GameObject.SetActive(false);
                bool equipped = p == Equipped;
                if (selectBtn != null)
                {
                    selectBtn.Interactable = !equipped;
                    var label = SelectLabel;
                    if (label != null) label.Text = equipped ? SelectedText : SelectText;
                }
                return;
            }
            selectBtn?.GameObject.SetActive(false);
            if (teamBtn != null) teamBtn.Interactable = false;
        }
        else
        {
            selectBtn?.GameObject.SetActive(false);
            if (At(d.itemUnlock, p) == 1)
            {
                buyBtn1?.GameObject.SetActive(true);
                buyBtn2?.GameObject.SetActive(false);
                return;
            }
        }
        bool met = RequirementMet(p);
        buyBtn1?.GameObject.SetActive(met);
        buyBtn2?.GameObject.SetActive(!met);
    }

    /// <summary>The label of the equip button: its first child's.</summary>
    public Label? SelectLabel => selectBtn != null && selectBtn.Transform.ChildCount > 0 ? selectBtn.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;

    // ---- buying and equipping ----

    /// <summary>Buys the viewed entry for gems.</summary>
    public void Buy1() => Buy(gems: true);

    /// <summary>Buys the viewed entry for golds.</summary>
    public void Buy2() => Buy(gems: false);

    private void Buy(bool gems)
    {
        var d = gameData;
        if (d == null || !InCatalog(page)) return;
        int p = page;
        // An owned weapon or skin is never paid for twice (its buy buttons are hidden; this guards other callers).
        if (!isItemPanel && IsOwned(p)) return;
        int price = At(gems ? GemCosts(d) : GoldCosts(d), p);
        int have = gems ? d.gemCount : d.goldCount;
        if (have < price)
        {
            msgCanvas?.NotiNormal(gems ? ShortOfGemsMessage : ShortOfGoldsMessage);
        }
        else
        {
            if (gems) d.gemCount -= price; else d.goldCount -= price;
            if (isWeaponPanel) d.weaponUnlock[p] = 1;
            else if (isSkinPanel) d.skinUnlock[p] = 1;
            else
            {
                if (!gems) d.itemUnlock[p] = 1;
                d.itemAmount[p] += 1;
            }
            previewImg?.GameObject.SetActive(false);
        }
        d.SaveGame();
        selectedItem?.UpdateButton();
        UpdatePage();
    }

    /// <summary>Equips the viewed weapon or skin.</summary>
    public void Select()
    {
        var d = gameData;
        if (d == null || isItemPanel || !InCatalog(page) || !IsOwned(page)) return;
        if (isWeaponPanel) d.selectedWeapon = page; else d.selectedSkin = page;
        selectedItem?.UpdateButton();
        UpdatePage();
        d.SaveGame();
    }

    /// <summary>Opens team setup for the viewed entry.</summary>
    public void TeamPanel() => teamPanel?.SetActive(true);

    /// <summary>Puts the viewed weapon or skin on the menu fighter (the preview mark shows while it is not owned), then refreshes the page.</summary>
    public void Preview()
    {
        if (gameData != null && !isItemPanel && InCatalog(page))
        {
            if (isWeaponPanel) Fighter?.PreviewWeapon(page);
            else Fighter?.PreviewSkin(page);
            previewImg?.GameObject.SetActive(!IsOwned(page));
        }
        UpdatePage();
    }

    /// <summary>Leaves the store: the menu fighter goes back to the equipped pair when another entry was on it.</summary>
    public void Close()
    {
        var d = gameData;
        if (d != null && ((isWeaponPanel && page != d.selectedWeapon) || (isSkinPanel && page != d.selectedSkin)))
            Fighter?.Change();
        selectedItem = null;
        mainPanel?.SetActive(true);
        GameObject.SetActive(false);
    }

    /// <summary>Puts the viewed-entry marker on <paramref name="button"/>.</summary>
    public void PlacePicker(StoreItem button) => PlaceMarker(pickerImg, button);

    /// <summary>Puts the equipped-entry marker on <paramref name="button"/>.</summary>
    public void PlacePicked(StoreItem button) => PlaceMarker(pickedImg, button);

    private static void PlaceMarker(Picture? marker, StoreItem button)
    {
        if (marker == null) return;
        marker.Transform.SetParent(button.Transform, keepWorldPlacement: false);
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.LocalScale = Vector3.One;
        marker.GameObject.SetActive(true);
    }

    // ---- the catalog of this store's kind ----

    /// <summary>Number of catalog entries of this store's kind.</summary>
    public int EntryCount => gameData == null ? 0 : Templates(gameData).Length;

    public bool InCatalog(int i) => i >= 0 && i < EntryCount;

    /// <summary>The equipped weapon or skin; -1 in the item store.</summary>
    public int Equipped => gameData == null || isItemPanel ? -1 : isWeaponPanel ? gameData.selectedWeapon : gameData.selectedSkin;

    /// <summary>Owned weapon or skin; for items, unlocked early for golds.</summary>
    public bool IsOwned(int i)
    {
        var d = gameData;
        if (d == null) return false;
        return At(isWeaponPanel ? d.weaponUnlock : isSkinPanel ? d.skinUnlock : d.itemUnlock, i) == 1;
    }

    /// <summary>The level requirement of entry <paramref name="i"/>.</summary>
    public int UnlockLvl(int i) => gameData == null ? 0 : At(isWeaponPanel ? gameData.weaponUnlockLvl : isSkinPanel ? gameData.skinUnlockLvl : gameData.itemUnlockLvl, i);

    /// <summary>The stage requirement of entry <paramref name="i"/>, or -1 when its level requirement applies.</summary>
    public int UnlockStage(int i) => gameData == null ? -1 : At(isWeaponPanel ? gameData.weaponUnlockStage : isSkinPanel ? gameData.skinUnlockStage : gameData.itemUnlockStage, i, -1);

    /// <summary>Whether the requirement of entry <paramref name="i"/> is met, by the game data's unlock rule.</summary>
    public bool RequirementMet(int i) => gameData != null && gameData.IsUnlocked(UnlockLvl(i), UnlockStage(i));

    /// <summary>The store tab of entry <paramref name="i"/>; items have none.</summary>
    public int TabOf(int i) => gameData == null ? 0 : isWeaponPanel ? At(gameData.weaponTab, i) : isSkinPanel ? At(gameData.skinTab, i) : 0;

    /// <summary>The list picture's name of entry <paramref name="i"/>.</summary>
    public string SpriteOf(int i) => gameData == null ? "" : At(isWeaponPanel ? gameData.weaponSprites : isSkinPanel ? gameData.skinSprites : gameData.itemSprites, i) ?? "";

    private Template?[] Templates(GameData d) => isWeaponPanel ? d.weapon : isSkinPanel ? d.skin : d.item;
    private string[] Texts(GameData d) => isWeaponPanel ? d.weaponText : isSkinPanel ? d.skinText : d.itemText;
    private int[] GemCosts(GameData d) => isWeaponPanel ? d.weaponGemCost1 : isSkinPanel ? d.skinGemCost1 : d.itemGemCost1;
    private int[] GoldCosts(GameData d) => isWeaponPanel ? d.weaponGemCost2 : isSkinPanel ? d.skinGemCost2 : d.itemGemCost2;

    private static int At(int[] a, int i, int fallback = 0) => i >= 0 && i < a.Length ? a[i] : fallback;
    private static string? At(string[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;
}
