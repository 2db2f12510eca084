using System.Globalization;
using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>
/// One button of a store list: the entry's picture, a lock overlay with the requirement ("LVL n" or
/// "??CMPGN") while the entry is neither owned nor buyable for gems, the count of an item, and one marker
/// per team slot that holds the entry. Child layout of the template: 0 the picture, 1 the overlay (its
/// child 0 the lock icon), 2 the requirement label, 3 the count frame (its child 0 the count label).
/// </summary>
public sealed class StoreItem : Behaviour
{
    public const string StageLockText = "??CMPGN";

    public int dataIndex;
    public int unlockLvl;
    public GameObject? panel;
    public Button? btn;
    public StorePanel? storePanel;
    public GameObject? locked;
    public GameObject? lockedIcon;
    public Picture? itemImg;
    public Label? itemTxt;
    public Label? itemAmount;
    public GameObject? amountImg;
    /// <summary>One marker per team slot, shown while that slot holds this entry.</summary>
    public GameObject?[] teamImg = Array.Empty<GameObject?>();
    public bool spawned;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        if (btn != null) btn.OnClick += Select;
        var t = Transform;
        if (t.ChildCount > 3)
        {
            itemImg = t.GetChild(0).GameObject.GetComponent<Picture>();
            locked = t.GetChild(1).GameObject;
            lockedIcon = locked.Transform.ChildCount > 0 ? locked.Transform.GetChild(0).GameObject : null;
            itemTxt = t.GetChild(2).GameObject.GetComponent<Label>();
            amountImg = t.GetChild(3).GameObject;
        }
        var sp = storePanel;
        if (sp != null && itemImg != null) itemImg.Sprite = Sprite.Texture(sp.SpriteOf(dataIndex));
        if (sp != null && sp.isItemPanel && amountImg != null && amountImg.Transform.ChildCount > 0)
        {
            itemAmount = amountImg.Transform.GetChild(0).GameObject.GetComponent<Label>();
            if (itemAmount != null) itemAmount.Text = Count(sp).ToString(CultureInfo.InvariantCulture);
        }
        UpdateButton();
        spawned = true;
    }

    protected override void OnEnabled()
    {
        if (spawned) UpdateButton();
    }

    /// <summary>The player picked this button: it takes the view from the equipped entry.</summary>
    public void Select()
    {
        if (storePanel != null) storePanel.autoSelect = false;
        AutoSelect();
    }

    /// <summary>Views this entry: the picker marker moves here; a newly viewed entry is previewed.</summary>
    public void AutoSelect()
    {
        var sp = storePanel;
        if (sp == null) return;
        sp.page = dataIndex;
        sp.PlacePicker(this);
        if (sp.selectedItem == this) sp.UpdatePage();
        else
        {
            sp.selectedItem = this;
            sp.Preview();
        }
    }

    /// <summary>Refreshes the team markers, the equipped marker, the lock overlay and the requirement label.</summary>
    public void UpdateButton()
    {
        var sp = storePanel;
        var d = sp?.gameData;
        if (sp == null || d == null) return;
        if (sp.isItemPanel)
        {
            UpdateItemButton(sp);
            return;
        }

        var slots = sp.isWeaponPanel ? d.teamWeapon : d.teamSkin;
        var team = sp.Team;
        for (int s = 0; s < slots.Length; s++)
        {
            bool here = slots[s] == dataIndex;
            if (s < teamImg.Length) teamImg[s]?.SetActive(here);
            if (here && team != null && s < team.assignedTeamItem.Length) team.assignedTeamItem[s] = this;
        }

        if (dataIndex == sp.Equipped)
        {
            sp.PlacePicked(this);
            if (sp.autoSelect)
            {
                sp.selectedItem = this;
                sp.PlacePicker(this);
                sp.UpdatePage();
            }
        }

        if (sp.IsOwned(dataIndex))
        {
            locked?.SetActive(false);
            SetLabel("");
            return;
        }
        locked?.SetActive(true);
        if (sp.UnlockStage(dataIndex) != -1 && !sp.RequirementMet(dataIndex)) SetLabel(StageLockText);
        else if (!sp.RequirementMet(dataIndex)) SetLabel(LevelText(sp));
        else
        {
            // Requirements only ever become met, so the icon never has to come back.
            lockedIcon?.SetActive(false);
            SetLabel("");
        }
    }

    private void UpdateItemButton(StorePanel sp)
    {
        var d = sp.gameData!;
        if (itemAmount != null) itemAmount.Text = Count(sp).ToString(CultureInfo.InvariantCulture);
        foreach (var marker in teamImg) marker?.SetActive(false);
        bool early = dataIndex < d.itemUnlock.Length && d.itemUnlock[dataIndex] == 1;
        if (!early && !sp.RequirementMet(dataIndex))
        {
            amountImg?.SetActive(false);
            SetLabel(sp.UnlockStage(dataIndex) == -1 ? LevelText(sp) : StageLockText);
            return;
        }
        locked?.SetActive(false);
        amountImg?.SetActive(true);
        SetLabel("");
    }

    private string LevelText(StorePanel sp) => "LVL " + sp.UnlockLvl(dataIndex).ToString(CultureInfo.InvariantCulture);

    private int Count(StorePanel sp)
    {
        var a = sp.gameData!.itemAmount;
        return dataIndex >= 0 && dataIndex < a.Length ? a[dataIndex] : 0;
    }

    private void SetLabel(string text)
    {
        if (itemTxt != null) itemTxt.Text = text;
    }
}
