using Knockabout.Engine.Core;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Menus;

/// <summary>
/// Team setup of one store: gives the viewed weapon or skin to one of the four team slots (the team
/// deathmatch allies), or sets every slot of the store's kind back to random. Slot 1 opens at player
/// level 5, slot 2 at 10, slot 3 at 15 and slot 4 at 20.
/// </summary>
public sealed class TeamPanel : Behaviour
{
    /// <summary>Player level from which each slot opens.</summary>
    public static readonly int[] SlotLevels = { 5, 10, 15, 20 };

    public StorePanel? storePanel;
    public Button? team1Btn, team2Btn, team3Btn, team4Btn;
    public Button? resetTeamBtn;
    /// <summary>Per slot, the store button that shows the slot's marker, or none.</summary>
    public StoreItem?[] assignedTeamItem = new StoreItem?[4];

    // Decided once, the first time the panel shows in the menu scene.
    protected override void Start()
    {
        var d = storePanel?.gameData ?? MenuLookup.FindGameData();
        int lvl = d?.playerLvl ?? 0;
        var slots = SlotButtons;
        for (int s = 0; s < slots.Length; s++)
        {
            if (lvl >= SlotLevels[s] || slots[s] == null) continue;
            slots[s]!.Interactable = false;
            if (slots[s]!.Transform.ChildCount > 0 && slots[s]!.Transform.GetChild(0).GameObject.GetComponent<Label>() is { } caption)
                caption.Text = "LVL " + SlotLevels[s];
        }
        if (team1Btn != null) team1Btn.OnClick += SetTeam1;
        if (team2Btn != null) team2Btn.OnClick += SetTeam2;
        if (team3Btn != null) team3Btn.OnClick += SetTeam3;
        if (team4Btn != null) team4Btn.OnClick += SetTeam4;
        if (resetTeamBtn != null) resetTeamBtn.OnClick += ResetTeam;
    }

    public Button?[] SlotButtons => new[] { team1Btn, team2Btn, team3Btn, team4Btn };

    public void SetTeam1() => SetTeam(0);
    public void SetTeam2() => SetTeam(1);
    public void SetTeam3() => SetTeam(2);
    public void SetTeam4() => SetTeam(3);

    /// <summary>Gives the store's viewed entry to slot <paramref name="s"/> (0 to 3) and moves the slot's marker to its button.</summary>
    public void SetTeam(int s)
    {
        var sp = storePanel;
        var d = sp?.gameData;
        if (sp == null || d == null || sp.isItemPanel) return;
        var slots = sp.isSkinPanel ? d.teamSkin : d.teamWeapon;
        if (s < 0 || s >= slots.Length) return;
        slots[s] = sp.page;
        if (s < assignedTeamItem.Length)
        {
            var old = assignedTeamItem[s];
            if (old != null) old.UpdateButton();
            assignedTeamItem[s] = sp.selectedItem;
            sp.selectedItem?.UpdateButton();
        }
        d.SaveGame();
        GameObject.SetActive(false);
    }

    /// <summary>Every slot of the store's kind back to random; the other kind's slots stay.</summary>
    public void ResetTeam()
    {
        var sp = storePanel;
        var d = sp?.gameData;
        if (sp == null || d == null || sp.isItemPanel) return;
        var slots = sp.isSkinPanel ? d.teamSkin : d.teamWeapon;
        for (int s = 0; s < slots.Length; s++) slots[s] = -1;
        foreach (var b in assignedTeamItem) b?.UpdateButton();
        d.SaveGame();
        GameObject.SetActive(false);
    }
}
