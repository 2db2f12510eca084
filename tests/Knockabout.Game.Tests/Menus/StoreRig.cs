using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;
using Knockabout.Game.Tests.Data;

namespace Knockabout.Game.Tests.Menus;

/// <summary>The real main menu over the store catalog, with helpers to open a store and let its lists build.</summary>
internal sealed class StoreRig
{
    public readonly MenuFixture F;

    public StoreRig(Action<GameData>? progress = null, CountingStore? store = null)
    {
        F = new MenuFixture(progress, catalog: StoreCatalog.Make, store: store);
    }

    public GameData Data => F.Data;
    public StorePanel Weapons => F.Parts.Weapons;
    public StorePanel Skins => F.Parts.Skins;
    public StorePanel Items => F.Parts.Items;
    public RagdollStatic Fighter => F.Parts.MenuFighter;

    /// <summary>Opens a store through its menu button and lets the shown list build.</summary>
    public StorePanel Open(StorePanel sp)
    {
        var opener = sp == Weapons ? F.Menu.weaponBtn : sp == Skins ? F.Menu.skinBtn : F.Menu.itemBtn;
        opener!.Click();
        F.Host.StepFrames(12);
        return sp;
    }

    public void ShowTab(StorePanel sp, int tab)
    {
        (tab == 1 ? sp.tab1Btn : tab == 2 ? sp.tab2Btn : sp.tab3Btn)!.Click();
        F.Host.StepFrames(12);
    }

    public StoreItem Button(StorePanel sp, int index) =>
        F.All<StoreItem>().Single(b => b.storePanel == sp && b.dataIndex == index);

    /// <summary>Picks the store button of entry <paramref name="index"/> as the player would, showing its tab first.</summary>
    public StoreItem Pick(StorePanel sp, int index)
    {
        if (!sp.isItemPanel) ShowTab(sp, sp.TabOf(index));
        var b = Button(sp, index);
        b.btn!.Click();
        F.Host.StepFrames(2);
        return b;
    }

    public static bool Shown(Selectable? b) => b != null && b.GameObject.ActiveSelf;
}
