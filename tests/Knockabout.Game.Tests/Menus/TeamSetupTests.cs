/*
 * Covers the team panel reached from a store, plus the saving of choices made there and in the
 * customisation lists. OpenTeam clicks the store's team button; a slot button then gives the entry
 * in view to that slot, saves it and closes the panel, so it has to be opened again for the next
 * slot. Slots hold catalog indices, with -1 for random, and weapons and skins have separate
 * arrays. The final test starts a second rig on the same preference store to read everything back.
 */
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Menus;

public sealed class TeamSetupTests
{
    /// <summary>
    /// The store must be open with an owned entry in view, because the team button is not
    /// interactable for a locked one. The two frames let the panel settle before its slots are
    /// read.
    /// </summary>
    private static TeamPanel OpenTeam(StoreRig r, StorePanel sp)
    {
        sp.teamBtn!.Click();
        r.F.Host.StepFrames(2);
        return sp.Team!;
    }

    /// <summary>
    /// The rows take both sides of the first and last thresholds: 4 opens none and 5 one, 19 opens
    /// three and 20 all four.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(19, 3)]
    [InlineData(20, 4)]
    public void Team_slots_open_at_levels_5_10_15_and_20_and_a_locked_slot_shows_no_picture(int level, int open)
    {
        var r = new StoreRig(d => d.playerLvl = level);
        var sp = r.Open(r.Weapons);
        var team = OpenTeam(r, sp);
        var captions = new[] { "LVL 5", "LVL 10", "LVL 15", "LVL 20" };
        var slots = team.SlotButtons;
        for (int s = 0; s < 4; s++)
        {
            // Slots open from the left, so with 3 open the indices 0 to 2 are usable and index 3
            // still reads "LVL 20".
            bool isOpen = s < open;
            Assert.Equal(isOpen, slots[s]!.Interactable);
            // The caption is the slot button's first child; reordering the children would break
            // this lookup.
            var caption = slots[s]!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;
            if (!isOpen) Assert.Equal(captions[s], caption);
            else Assert.DoesNotContain("LVL", caption);
            Assert.Equal(isOpen, slots[s]!.GetComponentInChildren<TeamImage>()!.GetComponent<Picture>()!.Enabled);
        }
        r.F.AssertNoErrors();
    }

    [Fact]
    public void Slot_markers_show_on_every_button_given_a_slot_and_move_when_the_slot_changes_hands()
    {
        var r = new StoreRig(d => d.playerLvl = 20);
        var sp = r.Open(r.Weapons);
        var stick = r.Button(sp, StoreCatalog.Stick);
        var none = r.Button(sp, 0);
        bool Marker(StoreItem b, int slot) => b.teamImg[slot]!.ActiveSelf;

        // No pick is needed, since the store opens on the equipped Stick. One entry may hold
        // several slots, so both get it.
        OpenTeam(r, sp).team1Btn!.Click();
        OpenTeam(r, sp).team2Btn!.Click();
        r.F.Host.StepFrames(1);
        Assert.Equal(new[] { StoreCatalog.Stick, StoreCatalog.Stick, -1, -1 }, r.Data.teamWeapon);
        Assert.True(Marker(stick, 0) && Marker(stick, 1));
        Assert.Equal(StoreCatalog.Stick, r.F.Store.GetInt("teamWeapon1"));
        Assert.False(sp.teamPanel!.ActiveSelf, "assigning closes the team panel");

        // Entry 0 is a real choice of no weapon, which is different from -1 for a slot left
        // random.
        r.Pick(sp, 0);
        var team = OpenTeam(r, sp);
        // The slot picture shows what the slot holds; an unset slot the random picture.
        var pictures = r.F.All<TeamImage>().Where(t => t.teamPanel == team).OrderBy(t => t.index).Select(t => t.GetComponent<Picture>()!.Sprite).ToArray();
        Assert.Equal(Sprite.Texture(r.Data.weaponSprites[StoreCatalog.Stick]), pictures[0]);
        Assert.Equal(Sprite.Glyph("?"), pictures[2]);
        team.team1Btn!.Click();
        r.F.Host.StepFrames(1);
        // Slot 1 now belongs to entry 0. The Stick loses that marker and keeps the one for slot 2,
        // so markers are tracked per slot and not per button.
        Assert.Equal(new[] { 0, StoreCatalog.Stick, -1, -1 }, r.Data.teamWeapon);
        Assert.True(Marker(none, 0));
        Assert.False(Marker(stick, 0));
        Assert.True(Marker(stick, 1));
        Assert.Same(none, team.assignedTeamItem[0]);
        r.F.AssertNoErrors();
    }

    [Fact]
    public void Reset_sets_only_the_stores_own_kind_back_to_random()
    {
        var r = new StoreRig(d =>
        {
            d.playerLvl = 20;
            // Skins and weapons get different patterns, so a reset that touched the wrong array
            // would show.
            d.teamSkin = new[] { 0, 0, -1, 0 };
            d.teamWeapon = new[] { 1, -1, 1, 0 };
        });
        var skins = r.Open(r.Skins);
        var plain = r.Button(skins, StoreCatalog.Plain);
        // The skin array holds 0 in slots 0, 1 and 3, so the Plain button carries several markers
        // that the reset must clear together.
        Assert.True(plain.teamImg[0]!.ActiveSelf && plain.teamImg[3]!.ActiveSelf);
        OpenTeam(r, skins).resetTeamBtn!.Click();
        r.F.Host.StepFrames(1);
        Assert.Equal(new[] { -1, -1, -1, -1 }, r.Data.teamSkin);
        Assert.Equal(new[] { 1, -1, 1, 0 }, r.Data.teamWeapon);
        Assert.All(plain.teamImg, m => Assert.False(m!.ActiveSelf));
        Assert.Equal(-1, r.F.Store.GetInt("teamSkin0"));
        // The weapon slot is checked in the save as well, since the skin reset writes to the same
        // store.
        Assert.Equal(1, r.F.Store.GetInt("teamWeapon0"));
        skins.closeBtn!.Click();

        var weapons = r.Open(r.Weapons);
        OpenTeam(r, weapons).resetTeamBtn!.Click();
        r.F.Host.StepFrames(1);
        Assert.Equal(new[] { -1, -1, -1, -1 }, r.Data.teamWeapon);
    }

    [Fact]
    public void The_customisation_lists_only_save()
    {
        var r = new StoreRig(d => d.SaveGame());
        var cp = r.F.Parts.Customize;
        cp.GameObject.SetActive(true);
        r.F.Host.StepFrames(2);
        r.Data.gemCount = 444; // a change made elsewhere, still unsaved
        // Setting the value stands for the player choosing from the list. The unsaved 444 reaching
        // the store shows that the whole game state is written, while selectedSkin stays on Plain.
        cp.skindd!.Value = 2;
        Assert.Equal(444, r.F.Store.GetInt("gemCount"));
        Assert.Equal(StoreCatalog.Plain, r.Data.selectedSkin);
    }

    [Fact]
    public void Every_purchase_and_choice_is_in_the_save_after_a_restart()
    {
        // Shared by both rigs; it is the one thing that carries progress over the restart.
        var store = new CountingStore();
        var r = new StoreRig(d => { d.playerLvl = 20; d.gemCount = 2000; d.goldCount = 100; d.SaveGame(); }, store);
        var weapons = r.Open(r.Weapons);
        r.Pick(weapons, StoreCatalog.Spear);
        // Level 20 meets the Spear's lock, so it is bought for gems. The purchase has to come
        // before SELECT and the team button, which need an owned entry.
        weapons.buyBtn1!.Click();
        weapons.selectBtn!.Click();
        OpenTeam(r, weapons).team3Btn!.Click();
        weapons.closeBtn!.Click();
        var skins = r.Open(r.Skins);
        r.Pick(skins, StoreCatalog.Giant);
        skins.buyBtn1!.Click();
        skins.selectBtn!.Click();
        OpenTeam(r, skins).team4Btn!.Click();
        skins.closeBtn!.Click();
        var items = r.Open(r.Items);
        r.Pick(items, StoreCatalog.Vortex);
        // The Vortex is still locked by its stage, so it is offered for golds.
        items.buyBtn2!.Click();
        items.closeBtn!.Click();
        r.F.Host.StepFrames(2);
        r.F.AssertNoErrors();

        // No progress callback is passed, so the values below can come only from the save.
        var again = new StoreRig(store: store);
        var d = again.Data;
        Assert.Equal((StoreCatalog.Spear, StoreCatalog.Giant), (d.selectedWeapon, d.selectedSkin));
        Assert.Equal((1, 1), (d.weaponUnlock[StoreCatalog.Spear], d.skinUnlock[StoreCatalog.Giant]));
        Assert.Equal((1, 1), (d.itemUnlock[StoreCatalog.Vortex], d.itemAmount[StoreCatalog.Vortex]));
        Assert.Equal(new[] { -1, -1, StoreCatalog.Spear, -1 }, d.teamWeapon);
        Assert.Equal(new[] { -1, -1, -1, StoreCatalog.Giant }, d.teamSkin);
        // The Spear takes 1000 gems and the Giant 500; the Vortex takes 40 golds. That leaves 500
        // and 60.
        Assert.Equal((2000 - 1000 - 500, 100 - 40), (d.gemCount, d.goldCount));
        // Gives the new menu fighter time to put on the saved skin and weapon before they are
        // read.
        again.F.Host.StepFrames(2);
        Assert.Equal("Giant", again.Fighter.activeSkin!.Name);
        Assert.Equal("Spear", again.Fighter.weaponRight!.Name);
    }
}
