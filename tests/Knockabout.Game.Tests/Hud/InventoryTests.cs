/*
 * Checks the inventory panel from opening it to placing an item, by pointer drag and by keys.
 * Owning builds a quiet stage with chosen item counts, Open shows the panel and waits for its
 * buttons, StartDrag pulls a button's stick until a marker exists, and ReleaseAt lets go with that
 * marker at a given spot. The tests then compare the item count in the data, the saved count in
 * the store and the props found in the scene. StartDrag needs the button of an opened panel, and
 * ReleaseAt needs a drag under way.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hud;
using Knockabout.Game.Props;
using Knockabout.Game.Tests.Match;

namespace Knockabout.Game.Tests.Hud;

public sealed class InventoryTests
{
    /// <summary>
    /// Indexes into the data's itemAmount and itemText, and the values the buttons carry in
    /// itemArray.
    /// </summary>
    private const int Bomb = 0, Freezer = 1, Health = 5;

    // A deathmatch stage with the player alone, held still so distances to it are exact, owning the given items.
    private static MatchRig Owning(params (int item, int count)[] owned)
    {
        var m = new MatchRig(mode: 2, stage: 1, setup: d =>
        {
            // Counts that the data came with are wiped first, so the panel holds only the named
            // items and a test may ask for its single button.
            Array.Clear(d.itemAmount);
            foreach (var (i, n) in owned) d.itemAmount[i] = n;
        }).WithoutBots();
        m.RunUntilGo();
        m.Player.rb!.IsKinematic = true;
        m.Frames(2);
        return m;
    }

    private static InventoryPanel Open(MatchRig m)
    {
        m.Main.OpenInventory();
        // Buttons are added one a frame, so eight frames are enough for the three items at most
        // that these tests own.
        m.Frames(8);
        return m.Canvas.inventoryPanel!.GetComponent<InventoryPanel>()!;
    }

    private static UiInput Pointer(MatchRig m) => UiSystem.Of(m.Runtime).Input;

    // Presses the button's stick and pulls it up and right a little: a drag over the panel.
    private static void StartDrag(MatchRig m, InventoryItem button)
    {
        var centre = button.itemJoystick!.ScreenRect.Center;
        var p = Pointer(m);
        p.PointerPosition = centre;
        p.PointerHeld = true;
        // The press is seen at the centre for one frame before the pointer moves, so the move is
        // taken as a pull on this stick.
        m.Frames(1);
        // Pointer Y grows downwards, so -14 is a pull upwards.
        p.PointerPosition = centre + new Vector2(18, -14);
        m.Frames(3);
        Assert.True(button.isDraggingItem, "the stick did not start a drag");
        Assert.NotNull(button.g);
    }

    // Lets go with the marker exactly where the test wants it when the release is seen.
    private static void ReleaseAt(MatchRig m, InventoryItem button, Vector3 spot)
    {
        Pointer(m).PointerHeld = false;
        // The release may take some frames to be seen and the button may move its marker
        // meanwhile, so the spot is set again before each frame, for five at most. The button and
        // the marker are tested as booleans because a destroyed object counts as false although
        // the reference is not null.
        for (int i = 0; i < 5 && button && button.isDraggingItem; i++)
        {
            if (button.g != null && button.g) button.g.Transform.Position = spot;
            m.Frames(1);
        }
    }

    [Fact]
    public void Opening_makes_one_button_per_owned_item_in_catalog_order_with_its_count_and_names_what_it_does()
    {
        // The items are handed over out of order, so the sequence Bomb, Freezer, Health with
        // counts 3, 2, 1 can only come from the catalog index.
        var m = Owning((Health, 1), (Bomb, 3), (Freezer, 2));
        m.Main.OpenInventory();
        // The panel is opened here without the Open helper, whose eight frames would hide that the
        // buttons arrive gradually.
        var panel = m.Canvas.inventoryPanel!.GetComponent<InventoryPanel>()!;
        m.Frames(1);
        Assert.True(panel.existedItem.Count < 3, "the buttons should come one a frame");
        m.Frames(8);
        Assert.Equal(new[] { Bomb, Freezer, Health }, panel.existedItem.Select(b => b.itemArray));
        Assert.Equal(new[] { "3", "2", "1" }, panel.existedItem.Select(b => b.itemAmountTxt!.Text));
        Assert.Equal("items/freezer_btn", panel.existedItem[1].itemImage!.Sprite.Key);
        Assert.True(UiSystem.Of(m.Runtime).Textures.TryGet("items/freezer_btn", out _), "the button picture was never painted");
        Assert.False(panel.emptyTxt!.GameObject.ActiveSelf);

        // The caption tells a new player what the chosen item does.
        Assert.Contains("BOMB", panel.captionTxt!.Text);
        Assert.Contains(m.Data.itemText[Bomb], panel.captionTxt.Text);
        // The key is looked up in the bindings, so the test holds whatever key the action is bound
        // to. One step moves the choice from the bomb to the freezer.
        InputState.Of(m.Runtime).SetKey(Bindings.Of(m.Runtime).KeyOf(GameAction.ItemNext), true);
        m.Frames(1);
        InputState.Of(m.Runtime).SetKey(Bindings.Of(m.Runtime).KeyOf(GameAction.ItemNext), false);
        m.Frames(1);
        Assert.Contains("FREEZES EVERYTHING", panel.captionTxt.Text);
        m.AssertNoErrors();
    }

    /// <summary>
    /// The limit itself is still too near: 2 places nothing, 2.01 does.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.01f, true)]
    public void A_release_farther_than_2_from_the_fighter_places_the_item_and_saves_the_count(float distance, bool places)
    {
        var m = Owning((Freezer, 2));
        var panel = Open(m);
        var button = panel.existedItem.Single();
        int placed = 0;
        FightEvents.Of(m.Runtime).ItemPlaced += _ => placed++;
        string key = GameData.ElementKey("itemAmount", Freezer);
        // The refused case compares the store with its own earlier value, since the setup changes
        // the count in the data and the store need not hold 2.
        int saved = m.Store.GetInt(key);
        StartDrag(m, button);
        var spot = m.Player.Transform.Position + new Vector3(distance, 0, 0);
        ReleaseAt(m, button, spot);

        Assert.False(m.Canvas.inventoryPanel!.ActiveSelf, "the panel stays open after a release");
        Assert.Null(button.g);
        var fields = new List<Knockabout.Game.Props.Freezer>();
        m.Runtime.FindAll(fields);
        Assert.Equal(places ? 1 : 0, fields.Count);
        // The prop must stand exactly at the marker's spot, which works without a tolerance
        // because ReleaseAt sets that position outright.
        if (places) Assert.Equal(spot, fields[0].Transform.Position);
        int left = places ? 1 : 2;
        Assert.Equal(left, m.Data.itemAmount[Freezer]);
        Assert.Equal(places ? left : saved, m.Store.GetInt(key));
        Assert.Equal(places ? 1 : 0, placed);
        m.AssertNoErrors();
    }

    [Fact]
    public void Spending_the_last_unit_removes_the_button_and_closes_the_panel()
    {
        var m = Owning((Health, 1));
        var panel = Open(m);
        var button = panel.existedItem.Single();
        StartDrag(m, button);
        // 4 away is well past the limit of 2, so the only unit is spent and the count falls to 0.
        ReleaseAt(m, button, m.Player.Transform.Position + new Vector3(4, 0, 0));
        m.Frames(1);
        Assert.False(button, "the empty button was not removed");
        Assert.Empty(panel.existedItem);
        Assert.False(m.Canvas.inventoryPanel!.ActiveSelf);
        Assert.Equal(0, m.Store.GetInt(GameData.ElementKey("itemAmount", Health)));

        // Opening again must build the list from the counts as they now are, so no button returns
        // and the empty text takes its place.
        Open(m);
        Assert.Empty(panel.existedItem);
        Assert.True(panel.emptyTxt!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Over_the_arena_the_marker_stands_where_the_pointer_points()
    {
        var m = Owning((Freezer, 1));
        var panel = Open(m);
        var button = panel.existedItem.Single();
        StartDrag(m, button);
        var cam = m.Main.mainCamera!;
        // The fighter's position lies RootHeight above its feet. The marker hangs at the same
        // height over the ground, which is why the check below adds it back.
        var feet = m.Player.Transform.Position - new Vector3(0, FighterBody.RootHeight, 0);
        // Five units along the camera's flattened view keep the point in front of the camera. With
        // the 1.5 sideways it is at least 3.5 from the feet whichever way the camera looks, so
        // past the limit of 2 and blue.
        var ground = feet + Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z)) * 5f + new Vector3(1.5f, 0, 0);
        var screen = cam.WorldToScreenPoint(ground);
        // WorldToScreenPoint counts Y from the bottom and the pointer counts it from the top, so Y
        // is turned over.
        Pointer(m).PointerPosition = new Vector2(screen.X, Camera.ScreenSize.Y - screen.Y);
        m.Frames(2);
        Assert.False(UiSystem.Of(m.Runtime).IsPointerOverUi, "the test's point lies under the HUD");
        var marker = button.g!.Transform.Position;
        Assert.True(Vector3.Distance(marker, ground + new Vector3(0, FighterBody.RootHeight, 0)) < 0.1f, $"the marker stands at {marker}, not over {ground}");
        Assert.Equal(m.Data.transBlue, button.g.GetComponent<MeshRenderer>()!.Color);

        // Brought back next to the fighter it turns red, and letting go there places nothing.
        Pointer(m).PointerPosition = new Vector2(cam.WorldToScreenPoint(feet + new Vector3(0.5f, 0, 0)).X, Camera.ScreenSize.Y - cam.WorldToScreenPoint(feet + new Vector3(0.5f, 0, 0)).Y);
        // Half a unit from the fighter is inside the limit, so the same drag that showed blue must
        // now show red.
        m.Frames(2);
        Assert.Equal(m.Data.transRed, button.g.GetComponent<MeshRenderer>()!.Color);
        Pointer(m).PointerHeld = false;
        m.Frames(3);
        Assert.Equal(1, m.Data.itemAmount[Freezer]);
        m.AssertNoErrors();
    }

    [Fact]
    public void The_keys_choose_an_item_show_where_it_goes_and_place_it_in_front_of_the_fighter()
    {
        var m = Owning((Bomb, 1), (Health, 2));
        var panel = Open(m);
        var input = InputState.Of(m.Runtime);
        var keys = Bindings.Of(m.Runtime);
        // Holds the bound key for one frame and leaves it up for one, so each call counts as a
        // separate press.
        void Press(GameAction a)
        {
            input.SetKey(keys.KeyOf(a), true);
            m.Frames(1);
            input.SetKey(keys.KeyOf(a), false);
            m.Frames(1);
        }
        Press(GameAction.ItemNext);
        Assert.Equal(Health, panel.existedItem[panel.chosen].itemArray);
        Assert.True(panel.existedItem[panel.chosen].itemBtn!.Color != Color.White, "the chosen button is not marked");
        var markers = new List<MeshRenderer>();
        m.Runtime.FindAll(markers);
        // Choosing by key brings up the marker on its own, with no pointer drag.
        Assert.Contains(markers, r => r.GameObject.Name == "ItemIndicator");

        var p = m.Player.Transform;
        // The direction is read before the item is placed and flattened to the ground, because the
        // drop distance is measured without height.
        var facing = Vector3.Normalize(new Vector3(p.Forward.X, 0, p.Forward.Z));
        Press(GameAction.PlaceItem);
        var pickups = new List<HealthItem>();
        m.Runtime.FindAll(pickups);
        var placed = Assert.Single(pickups);
        var offset = placed.Transform.Position - p.Position;
        Assert.True(Vector3.Distance(new Vector3(offset.X, 0, offset.Z), facing * InventoryPanel.PlaceAhead) < 0.2f, $"placed at {offset} from the fighter, not {InventoryPanel.PlaceAhead} ahead");
        Assert.Equal(1, m.Data.itemAmount[Health]);
        Assert.False(m.Canvas.inventoryPanel!.ActiveSelf);
        // Earlier finds are dropped so that only what the scene still holds is searched.
        markers.Clear();
        m.Runtime.FindAll(markers);
        Assert.DoesNotContain(markers, r => r.GameObject.Name == "ItemIndicator");
        m.AssertNoErrors();
    }

    [Fact]
    public void With_the_fighter_down_the_inventory_closes_and_a_drag_under_way_places_nothing()
    {
        var m = Owning((Freezer, 2));
        var panel = Open(m);
        var button = panel.existedItem.Single();
        StartDrag(m, button);
        // The flag is set directly, with no fight, so the panel has to notice it while its frames
        // run and give up the drag by itself.
        m.Player.isDead = true;
        m.Frames(3);
        Assert.False(m.Canvas.inventoryPanel!.ActiveSelf);
        Assert.Null(button.g);
        Pointer(m).PointerHeld = false;
        // The pointer is let go only after the drag was cancelled, so the count of 2 shows that a
        // late release spends nothing.
        m.Frames(3);
        Assert.Equal(2, m.Data.itemAmount[Freezer]);

        // Opened while the fighter waits to respawn, it closes again at once.
        m.Main.OpenInventory();
        m.Frames(2);
        Assert.False(m.Canvas.inventoryPanel.ActiveSelf);
        var fields = new List<Knockabout.Game.Props.Freezer>();
        m.Runtime.FindAll(fields);
        Assert.Empty(fields);
        m.AssertNoErrors();
    }
}
