/*
 * Drives the store panels through their buttons and checks prices, locks, tabs, list building and
 * what reaches the save. Most tests build a StoreRig with chosen progress, open a panel, pick an
 * entry and then read the panel's labels and buttons along with the game data. Frames are stepped
 * between clicks because lists and panels update over time, so an assertion placed before its step
 * could read the old state. The last test skips the rig and walks the shipped catalog instead.
 */
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Menus;

public sealed class StoreTests
{
    /// <summary>
    /// The two rows sit on either side of the Spear's UnlockLvl of 10. At 9 the gold button shows,
    /// at 10 the gem button does.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_level_10_weapon_is_sold_early_for_golds_at_level_9_and_for_gems_from_level_10(int level, bool met)
    {
        var r = new StoreRig(d => d.playerLvl = level);
        var sp = r.Open(r.Weapons);
        var spear = r.Pick(sp, StoreCatalog.Spear);

        // The locked overlay means "not owned" and shows at both levels; the icon and caption
        // below depend on the level alone.
        Assert.True(spear.locked!.ActiveSelf);
        Assert.Equal(!met, spear.lockedIcon!.ActiveSelf);
        Assert.Equal(met ? "" : "LVL 10", spear.itemTxt!.Text);
        Assert.Equal(met, StoreRig.Shown(sp.buyBtn1));
        Assert.Equal(!met, StoreRig.Shown(sp.buyBtn2));
        Assert.False(StoreRig.Shown(sp.selectBtn));
        Assert.False(sp.teamBtn!.Interactable);
        Assert.Equal("Spear", sp.headerTxt2!.Text);
        // Both price labels are filled whichever button is visible: 1000 gems or 50 golds for the
        // Spear.
        Assert.Equal("1000", sp.cost1Txt!.Text);
        Assert.Equal("50", sp.cost2Txt!.Text);
        r.F.AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entries_locked_by_a_campaign_stage_read_CMPGN_until_the_stage_is_done(bool done)
    {
        // Level 50 keeps level locks out of the way, so the stage flags make the only difference
        // between the two runs.
        var r = new StoreRig(d => { d.playerLvl = 50; d.stageComplete[3] = done ? 1 : 0; d.stageComplete[2] = done ? 1 : 0; });
        var skins = r.Open(r.Skins);
        var quick = r.Pick(skins, StoreCatalog.Quick);
        Assert.Equal(done ? "" : StoreItem.StageLockText, quick.itemTxt!.Text);
        Assert.Equal(done, StoreRig.Shown(skins.buyBtn1));
        Assert.Equal(!done, StoreRig.Shown(skins.buyBtn2));
        // Closing brings back the main panel, which holds the button that Open clicks for the item
        // store.
        skins.closeBtn!.Click();
        r.F.Host.StepFrames(1);

        // Items read the same, and a locked item hides its count.
        var items = r.Open(r.Items);
        var vortex = r.Button(items, StoreCatalog.Vortex);
        Assert.Equal(done ? "" : StoreItem.StageLockText, vortex.itemTxt!.Text);
        Assert.Equal(done, vortex.amountImg!.ActiveSelf);
        r.F.AssertNoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buying_short_of_gems_or_golds_changes_nothing_and_says_so(bool gems)
    {
        // The level decides which button is offered: 12 meets Tough's lock and sells for gems, 1
        // does not and sells for golds. The purse is 999 of 1000 gems and 59 of 60 golds, so
        // either purchase misses by one.
        var r = new StoreRig(d => { d.playerLvl = gems ? 12 : 1; d.gemCount = 999; d.goldCount = 59; d.SaveGame(); });
        var sp = r.Open(r.Skins);
        // Tough: level 12, 1000 gems or 60 golds, one short of either.
        r.Pick(sp, StoreCatalog.Tough);
        // Cleared after the setup's save and the pick, so that Written holds only what the refused
        // purchase causes.
        r.F.Store.Written.Clear();
        (gems ? sp.buyBtn1 : sp.buyBtn2)!.Click();
        r.F.Host.StepFrames(1);

        Assert.Equal(0, r.Data.skinUnlock[StoreCatalog.Tough]);
        Assert.Equal((999, 59), (r.Data.gemCount, r.Data.goldCount));
        Assert.Empty(r.F.Store.Written);
        Assert.True(r.F.Parts.Messages.IsOpen);
        Assert.Equal(gems ? StorePanel.ShortOfGemsMessage : StorePanel.ShortOfGoldsMessage, r.F.Parts.Messages.MessageLabel!.Text);
        Assert.True(StoreRig.Shown(gems ? sp.buyBtn1 : sp.buyBtn2), "the page still offers the purchase");
        Assert.True(sp.previewImg!.GameObject.ActiveSelf, "the skin is still only a preview");
    }

    [Fact]
    public void A_bought_weapon_is_owned_not_equipped_until_SELECT_and_then_reads_SELECTED()
    {
        // The Gun costs 500 gems, so 800 leaves 300 after the purchase.
        var r = new StoreRig(d => { d.playerLvl = 5; d.gemCount = 800; });
        var sp = r.Open(r.Weapons);
        var gun = r.Pick(sp, StoreCatalog.Gun);
        Assert.True(sp.previewImg!.GameObject.ActiveSelf);
        sp.buyBtn1!.Click();
        r.F.Host.StepFrames(1);

        Assert.Equal(1, r.Data.weaponUnlock[StoreCatalog.Gun]);
        Assert.Equal(300, r.Data.gemCount);
        // Read from the preference store rather than from Data, which proves that the purchase was
        // saved and not just applied in memory.
        Assert.Equal(300, r.F.Store.GetInt("gemCount"));
        Assert.Equal(1, r.F.Store.GetInt("weaponUnlock" + StoreCatalog.Gun));
        // Buying must leave the Stick in hand; equipping takes the separate SELECT click below.
        Assert.Equal(StoreCatalog.Stick, r.Data.selectedWeapon);
        Assert.False(gun.locked!.ActiveSelf);
        Assert.False(sp.previewImg.GameObject.ActiveSelf);
        Assert.True(StoreRig.Shown(sp.selectBtn) && sp.selectBtn!.Interactable);
        Assert.Equal(StorePanel.SelectText, sp.SelectLabel!.Text);
        Assert.True(sp.teamBtn!.Interactable, "team setup opens for an owned weapon");
        Assert.False(StoreRig.Shown(sp.buyBtn1) || StoreRig.Shown(sp.buyBtn2));

        sp.selectBtn.Click();
        r.F.Host.StepFrames(1);
        Assert.Equal(StoreCatalog.Gun, r.Data.selectedWeapon);
        Assert.Equal(StoreCatalog.Gun, r.F.Store.GetInt("selectedWeapon"));
        Assert.Equal(StorePanel.SelectedText, sp.SelectLabel.Text);
        Assert.False(sp.selectBtn.Interactable);
        // The equipped mark is one shared image moved under the button of the equipped entry, so
        // its parent tells which entry is marked.
        Assert.Same(gun.Transform, sp.pickedImg!.Transform.Parent);
        r.F.AssertNoErrors();
    }

    [Fact]
    public void Items_bought_for_gems_add_to_the_count_and_one_bought_early_for_golds_stays_on_gems()
    {
        // Bomb: level 4, 50 gems, 20 golds.
        var r = new StoreRig(d => { d.playerLvl = 1; d.gemCount = 120; d.goldCount = 25; });
        // Level 1 is below the Bomb's level 4, so the first purchase has to go through golds: 25 -
        // 20 leaves 5.
        var sp = r.Open(r.Items);
        var bomb = r.Pick(sp, StoreCatalog.Bomb);
        Assert.Equal("LVL 4", bomb.itemTxt!.Text);
        Assert.False(bomb.amountImg!.ActiveSelf);
        Assert.True(StoreRig.Shown(sp.buyBtn2) && !StoreRig.Shown(sp.buyBtn1));

        sp.buyBtn2!.Click();
        r.F.Host.StepFrames(1);
        // The early purchase does two things at once: it unlocks the item and adds the first piece
        // to the count.
        Assert.Equal(1, r.Data.itemUnlock[StoreCatalog.Bomb]);
        Assert.Equal(1, r.Data.itemAmount[StoreCatalog.Bomb]);
        Assert.Equal(5, r.Data.goldCount);
        Assert.True(bomb.amountImg.ActiveSelf);
        Assert.Equal("1", bomb.itemAmount!.Text);
        Assert.True(StoreRig.Shown(sp.buyBtn1) && !StoreRig.Shown(sp.buyBtn2), "once unlocked early, the item sells for gems only");

        // Gems go 120, 70, 20, and the third click is refused. The count is therefore 1 from golds
        // plus 2 from gems.
        sp.buyBtn1!.Click();
        sp.buyBtn1.Click();
        sp.buyBtn1.Click(); // the third is 30 gems short
        r.F.Host.StepFrames(1);
        Assert.Equal(3, r.Data.itemAmount[StoreCatalog.Bomb]);
        Assert.Equal(20, r.Data.gemCount);
        Assert.Equal("3", bomb.itemAmount.Text);
        Assert.Equal(3, r.F.Store.GetInt("itemAmount" + StoreCatalog.Bomb));
        Assert.Equal(StorePanel.ShortOfGemsMessage, r.F.Parts.Messages.MessageLabel!.Text);
    }

    [Fact]
    public void Lists_follow_the_catalog_tabs_in_order_of_level_and_an_unused_tab_is_empty_with_its_cover_gone()
    {
        var r = new StoreRig();
        var sp = r.Open(r.Weapons);
        var normal = sp.panel1!.GetComponent<StoreContent>()!;
        // The Gun (2) is on the range tab and the Spear (4) on the heavy one, which leaves these
        // five. Indices 5 and 6 share level 3 and stay in catalog order.
        Assert.Equal(new[] { 0, 1, 3, 5, 6 }, normal.buttons.Select(b => b.dataIndex));
        r.ShowTab(sp, 2);
        Assert.Equal(new[] { StoreCatalog.Spear }, sp.panel2!.GetComponent<StoreContent>()!.buttons.Select(b => b.dataIndex));
        Assert.Equal("WEAPON | HEAVY", sp.headerTxt1!.Text);
        Assert.Equal(StorePanel.ActiveTab, sp.tab2Btn!.Color);
        sp.closeBtn!.Click();

        var skins = r.Open(r.Skins);
        skins.tab3Btn!.Click();
        // One frame is enough here because there are no buttons to build; filled lists get 12
        // frames from the rig.
        r.F.Host.StepFrames(1);
        var variety = skins.panel3!.GetComponent<StoreContent>()!;
        // IsBuilt tells a finished empty list from one that has not started, which an empty button
        // list alone could not.
        Assert.True(variety.IsBuilt);
        Assert.Empty(variety.buttons);
        Assert.False(variety.loadingBg!.ActiveSelf);
        Assert.Equal("SKIN | VARIETY", skins.headerTxt1!.Text);
        r.F.AssertNoErrors();
    }

    [Fact]
    public void A_list_hidden_while_it_builds_goes_on_when_its_tab_shows_again()
    {
        var r = new StoreRig();
        // The opener is clicked directly because StoreRig.Open would step 12 frames, and this test
        // needs the list still unfinished when its tab is hidden.
        r.F.Menu.weaponBtn!.Click();
        r.F.Host.StepFrames(1);
        var sp = r.Weapons;
        // Hides the first list for five frames. Its building has to survive that and continue once
        // Tab1 shows it again.
        sp.Tab2();
        r.F.Host.StepFrames(5);
        sp.Tab1();
        r.F.Host.StepFrames(8);
        var normal = sp.panel1!.GetComponent<StoreContent>()!;
        Assert.True(normal.IsBuilt);
        // The exact count catches both a build that stopped halfway and one that started over and
        // added buttons twice.
        Assert.Equal(5, normal.buttons.Count);
        Assert.False(normal.loadingBg!.ActiveSelf);
    }

    [Fact]
    public void The_store_opens_on_the_equipped_entry_and_the_picked_one_takes_the_view()
    {
        var r = new StoreRig();
        var sp = r.Open(r.Weapons);
        var stick = r.Button(sp, StoreCatalog.Stick);
        // Opening picks the equipped entry by itself, so the picker (the entry in view) and the
        // picked mark (the entry equipped) start on the same button.
        Assert.Same(stick, sp.selectedItem);
        Assert.Same(stick.Transform, sp.pickerImg!.Transform.Parent);
        Assert.Same(stick.Transform, sp.pickedImg!.Transform.Parent);
        Assert.Equal(StorePanel.SelectedText, sp.SelectLabel!.Text);

        // From here the two marks part: the picker moves to entry 0 while the equipped mark stays
        // on the Stick.
        var none = r.Pick(sp, 0);
        Assert.False(sp.autoSelect);
        Assert.Same(none, sp.selectedItem);
        Assert.Same(none.Transform, sp.pickerImg.Transform.Parent);
        Assert.Same(stick.Transform, sp.pickedImg.Transform.Parent);
        Assert.Equal("None", sp.headerTxt2!.Text);

        // Closing clears the view; opening again starts from the equipped weapon.
        sp.closeBtn!.Click();
        r.F.Host.StepFrames(1);
        Assert.Null(sp.selectedItem);
        Assert.True(r.F.Menu.mainPanel!.ActiveSelf);
        r.Open(r.Weapons);
        // The same button object is expected after reopening, so the list is kept and not built
        // anew. autoSelect is true again because the pick came from the store and not from a
        // click.
        Assert.Same(stick, sp.selectedItem);
        Assert.True(sp.autoSelect);
    }

    [Fact]
    public void The_pad_bumpers_step_through_the_tabs()
    {
        var r = new StoreRig();
        var sp = r.Open(r.Skins);
        var input = Engine.Input.InputState.Of(r.F.Runtime);
        input.SetPadConnected(true);
        // Holds the button for one frame and releases it for one, so that two presses of the same
        // bumper count as two.
        void Press(Engine.Input.PadButton b)
        {
            input.SetPadButton(b, true);
            r.F.Host.StepFrames(1);
            input.SetPadButton(b, false);
            r.F.Host.StepFrames(1);
        }
        Press(Engine.Input.PadButton.RightBumper);
        Assert.Equal(2, sp.ShownTab);
        // The tabs wrap: right goes from 1 to 2, then left twice goes to 1 and on to 3.
        Press(Engine.Input.PadButton.LeftBumper);
        Press(Engine.Input.PadButton.LeftBumper);
        Assert.Equal(3, sp.ShownTab);
        Assert.True(sp.panel3!.ActiveSelf && !sp.panel1!.ActiveSelf);
    }

    [Fact]
    public void Every_entry_of_the_shipped_catalog_is_listed_once_with_a_painted_picture()
    {
        // Uses MenuFixture directly because StoreRig is tied to StoreCatalog. The third tuple
        // value is the number of tabs to visit; the item store has one list.
        var f = new MenuFixture(d => d.playerLvl = 50, catalog: TestCatalog.Shipped);
        var ui = UiSystem.Of(f.Runtime);
        foreach (var (sp, opener, tabs) in new[] { (f.Parts.Weapons, f.Menu.weaponBtn, 3), (f.Parts.Skins, f.Menu.skinBtn, 3), (f.Parts.Items, f.Menu.itemBtn, 1) })
        {
            opener!.Click();
            for (int t = 1; t <= tabs; t++)
            {
                // Tab 1 needs no call since the panel opens on it. Each tab has to be shown for
                // its list to build, and the shipped lists are given 40 frames.
                if (t == 2) sp.Tab2(); else if (t == 3) sp.Tab3();
                f.Host.StepFrames(40);
            }
            // Sorting before comparing with 0..EntryCount-1 makes both a missing and a doubled
            // entry fail, whichever tab it is on.
            var listed = f.All<StoreItem>().Where(b => b.storePanel == sp).Select(b => b.dataIndex).OrderBy(i => i).ToArray();
            Assert.Equal(Enumerable.Range(0, sp.EntryCount), listed);
            for (int i = 0; i < sp.EntryCount; i++)
            {
                Assert.True(ui.Textures.TryGet(sp.SpriteOf(i), out var tex), $"entry {i} of {sp.GameObject.Name} has no picture");
                // Every fourth byte of the RGBA data is alpha, so this counts pixels that are not
                // fully transparent and asks for more than 200.
                Assert.True(tex.Rgba.Where((_, k) => k % 4 == 3).Count(a => a > 0) > 200, $"the picture of entry {i} of {sp.GameObject.Name} is nearly empty");
            }
            sp.Close();
            f.Host.StepFrames(1);
        }
        f.AssertNoErrors();
    }
}
