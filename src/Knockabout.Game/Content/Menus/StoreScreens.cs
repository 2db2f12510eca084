/*
 * Builds the store and customisation screens as trees of UI elements and hands the controls to the
 * components that run them. Build makes the canvas and its StorePanel first, then fills the
 * panel's fields while it adds the list side, the page side and the marks, calling TabList for
 * each tab and, for weapons and skins, TeamWindow. ButtonTemplate describes one list entry, and
 * CustomizeWindow stands apart from the stores. The class holds no state of its own: results go
 * back as a Store or a tuple. A customisation panel that a team window should open has to exist
 * before Build is called, because its object is passed in. EnsurePictures only registers textures
 * and touches no panel.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Content.Menus;

/// <summary>
/// The three store panels of the main menu, their team-setup panels, the customisation panel and the
/// store button template. A store leaves the middle of the screen open, so the menu fighter wearing the
/// viewed entry stands between the list (left) and the page (right).
/// </summary>
internal static class StoreScreens
{
    /// <summary>
    /// Chooses the names, tabs and buttons of a store. Item is the odd one out: it has a single tab
    /// and gets no ragdoll, equip button, team button or team window.
    /// </summary>
    public enum Kind { Weapon, Skin, Item }

    public sealed class Store
    {
        public required StorePanel Panel;
        public required Canvas Canvas;
        /// <summary>
        /// Set together with TeamCanvas for weapons and skins; both stay null for the item store,
        /// so check before use.
        /// </summary>
        public TeamPanel? Team;
        public Canvas? TeamCanvas;
    }

    /// <summary>
    /// Text colour for light surfaces: the white tab buttons and the cyan team markers.
    /// </summary>
    private static readonly Color Dark = new(0.08f, 0.06f, 0.16f);
    /// <summary>
    /// Both side panels start at Top and end at 96 + 608 = 704. TabList derives its own size from
    /// ListWidth and Height, so a change here resizes the lists too, but not the fixed offsets
    /// inside the page.
    /// </summary>
    private const float ListWidth = 470, PageWidth = 420, Top = 96, Height = 608;

    /// <summary>Builds one store panel (hidden) with its lists and, for weapons and skins, its team panel.</summary>
    public static Store Build(Kind kind, Color accent, GameObject mainPanel, GameObject ragdollStatic, GameObject? customizePanel)
    {
        string name = kind switch { Kind.Weapon => "weaponPanel", Kind.Skin => "skinPanel", _ => "itemPanel" };
        // Sort order 10 keeps the store under its team window (20) and the customisation window
        // (30), which open on top of it.
        var canvas = UiElement.Create(new Canvas { Name = name, SortOrder = 10, Active = false });
        // Made before any control because the tab lists and the team window need a reference back
        // to it. Exactly one of the three kind flags is true.
        var sp = canvas.GameObject.AddComponent(new StorePanel
        {
            isWeaponPanel = kind == Kind.Weapon,
            isSkinPanel = kind == Kind.Skin,
            isItemPanel = kind == Kind.Item,
            mainPanel = mainPanel,
            ragdollStatic = kind == Kind.Item ? null : ragdollStatic,
        });

        // The list side: tab title, tab buttons and one list per tab.
        var list = canvas.Add(new Panel { Name = "listPanel", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(16, Top), Size = new(ListWidth, Height), Color = MenuStyle.Ink, CornerRadius = 22, RaycastTarget = true });
        // On a stretched axis Size is added to the parent's size, so -44 with a centred pivot
        // leaves 22 free on either side.
        list.Add(new Picture { Name = "accent", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(-44, 6), Sprite = Sprite.Rounded(3), Color = accent, RaycastTarget = false });
        sp.headerTxt1 = list.Add(new Label { Name = "headerTxt1", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Position = new(0, 14), Size = new(-40, 42), FontSize = 30, ShrinkToFit = true, Color = accent });
        // The count has to be one or three: past one tab, the code below reads indexes 1 and 2, so
        // a list of two would fail with an index out of range.
        string[] tabs = kind switch
        {
            Kind.Weapon => new[] { "NORMAL", "HEAVY", "RANGE" },
            Kind.Skin => new[] { "NORMAL", "RARE", "VARIETY" },
            _ => new[] { "ITEMS" },
        };
        // The row is 470 - 32 = 438 wide, and three buttons of 136 with two gaps of 10 take 428. A
        // longer caption has to fit the 136, as there is little room to widen the buttons.
        var tabRow = list.Add(new Panel { Name = "tabs", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Position = new(0, 62), Size = new(-32, 50), Layout = new HorizontalLayout { Spacing = 10 } });
        var tabButtons = new Button[tabs.Length];
        var lists = new GameObject[tabs.Length];
        for (int t = 0; t < tabs.Length; t++)
        {
            tabButtons[t] = tabRow.Add(new Button { Name = "tab" + (t + 1) + "Btn", Size = new(136, 0), Text = tabs[t], FontSize = 22, TextColor = Dark, Color = Color.White, Sprite = Sprite.Rounded(12) });
            tabButtons[t].GameObject.AddComponent(new ButtonClicker());
            // The array counts from 0, but the object names and the tab number given to
            // StoreContent count from 1.
            lists[t] = TabList(list, "panel" + (t + 1), t + 1, sp);
        }
        sp.tab1Btn = tabButtons[0];
        sp.panel1 = lists[0];
        // The item store leaves the second and third tab fields at their defaults, so code reading
        // them must allow for that.
        if (tabs.Length > 1)
        {
            sp.tab2Btn = tabButtons[1];
            sp.tab3Btn = tabButtons[2];
            sp.panel2 = lists[1];
            sp.panel3 = lists[2];
        }

        // The page side: name, text, prices and the buttons that apply.
        var page = canvas.Add(new Panel { Name = "pagePanel", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-16, Top), Size = new(PageWidth, Height), Color = MenuStyle.Ink, CornerRadius = 22, RaycastTarget = true });
        page.Add(new Picture { Name = "accent", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(-44, 6), Sprite = Sprite.Rounded(3), Color = accent, RaycastTarget = false });
        var close = page.Add(new Button { Name = "closeBtn", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-14, 14), Size = new(52, 52), Color = new Color(0.85f, 0.25f, 0.35f), Sprite = Sprite.Circle, Text = "✕", FontSize = 28 });
        close.GameObject.AddComponent(new ButtonClicker());
        sp.closeBtn = close;
        // Starts 24 from the left and is 420 - 110 = 310 wide, so it ends at 334, short of the
        // close button, whose left edge is at 420 - 14 - 52 = 354.
        sp.headerTxt2 = page.Add(new Label { Name = "headerTxt2", Anchor = Anchor.StretchTop, Pivot = new(0, 0), Position = new(24, 20), Size = new(-110, 46), FontSize = 32, Align = TextAlign.Left, ShrinkToFit = true });
        sp.descText = page.Add(new Label { Name = "descText", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Position = new(0, 78), Size = new(-44, 150), FontSize = 22, WordWrap = true, Align = TextAlign.Top, Color = MenuStyle.Muted });

        // The page is stacked by fixed offsets, not by a layout: text 78 to 228, prices 244 to
        // 308, buy or equip 330 to 422, team 440 to 520, hint 548 to 592. Making one block taller
        // means moving those below it.
        var prices = page.Add(new Panel { Name = "prices", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Position = new(0, 244), Size = new(-40, 64), Color = MenuStyle.InkLight, CornerRadius = 16 });
        prices.Add(new Picture { Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(16, 0), Size = new(34, 34), Sprite = Sprite.Glyph("◆"), Color = MenuStyle.GemBlue, RaycastTarget = false });
        // The first price belongs to the gem glyph and the second to the gold one, the same order
        // as buyBtn1 and buyBtn2. It ends at 58 + 120 = 178, leaving 18 before the second glyph.
        sp.cost1Txt = prices.Add(new Label { Name = "cost1Txt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(58, 0), Size = new(120, 40), FontSize = 30, Align = TextAlign.Left, ShrinkToFit = true });
        prices.Add(new Picture { Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(196, 0), Size = new(34, 34), Sprite = Sprite.Glyph("●"), Color = MenuStyle.Gold, RaycastTarget = false });
        sp.cost2Txt = prices.Add(new Label { Name = "cost2Txt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(238, 0), Size = new(120, 40), FontSize = 30, Align = TextAlign.Left, ShrinkToFit = true });

        // Both buy buttons and the equip button below take the same spot and size, and none is
        // hidden here. Which one the player sees depends on the active state they are given later
        // through the panel's fields.
        var buy1 = PageButton(page, "buyBtn1", "BUY", "◆", new Color(0.2f, 0.6f, 0.95f), 330, "FOR GEMS");
        var buy2 = PageButton(page, "buyBtn2", "BUY EARLY", "●", new Color(0.92f, 0.62f, 0.12f), 330, "FOR GOLDS");
        sp.buyBtn1 = buy1;
        sp.buyBtn2 = buy2;
        if (kind != Kind.Item)
        {
            // The equip button's first child is its label.
            var select = page.Add(new Button { Name = "selectBtn", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 330), Size = new(360, 92), Color = MenuStyle.Green, Sprite = Sprite.Rounded(18) });
            // Add anything else to this button after the label, since a child put in front would
            // take over index 0. The caption comes from StorePanel so that the text has one
            // source.
            select.Add(new Label { Name = "selectTxt", Anchor = Anchor.Stretch, Size = new(-20, -10), FontSize = 34, ShrinkToFit = true, Text = StorePanel.SelectText });
            select.GameObject.AddComponent(new ButtonClicker());
            sp.selectBtn = select;
            // Placed by hand rather than through PageButton, which fixes the height at 92 and the
            // font size at 34.
            var team = page.Add(MenuStyle.BigButton("teamBtn", "TEAM", "♣", MenuStyle.Violet, new(360, 80), "GIVE IT TO A TEAM MATE", 28));
            team.Anchor = Anchor.Top;
            team.Pivot = new(0.5f, 0);
            team.Position = new(0, 440);
            team.GameObject.AddComponent(new ButtonClicker());
            sp.teamBtn = team;
        }
        page.Add(new Label { Name = "hint", Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1), Position = new(0, -16), Size = new(-40, 44), FontSize = 16, WordWrap = true, Color = MenuStyle.Muted,
            Text = kind == Kind.Item ? "ITEMS ARE USED FROM THE INVENTORY IN A MATCH" : "LB / RB OR Q / E: TABS   •   B / ESC: BACK" });

        // Over the fighter: the preview mark, shown while an entry that is not owned is worn.
        sp.previewImg = canvas.Add(new Picture
        {
            Name = "previewImg", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(-27, -24), Size = new(230, 56), Sprite = Sprite.Rounded(28), Color = new Color(0.05f, 0.05f, 0.12f, 0.85f), RaycastTarget = false, Active = false,
            Children = { new Label { Anchor = Anchor.Stretch, Size = new(-16, -8), FontSize = 28, Color = MenuStyle.Pink, Text = "★ PREVIEW ★" } },
        });

        // A gold frame made of four strips 5 thick around a clear middle. It stretches to its
        // parent and reaches 4 beyond each edge, so around a 132 by 150 store button it would
        // measure 140 by 158. IgnoreLayout keeps it from taking a grid cell, and without a raycast
        // target it lets clicks through to what it surrounds.
        sp.pickerImg = canvas.Add(new Picture
        {
            Name = "pickerImg", IgnoreLayout = true, Anchor = Anchor.Stretch, Size = new(8, 8), Color = new Color(0, 0, 0, 0), RaycastTarget = false, Active = false,
            Children =
            {
                new Picture { Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(0, 5), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1), Size = new(0, 5), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.StretchLeft, Pivot = new(0, 0.5f), Size = new(5, 0), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.StretchRight, Pivot = new(1, 0.5f), Size = new(5, 0), Color = MenuStyle.Gold, RaycastTarget = false },
            },
        });
        // A tick badge tied to the top right corner of its parent; like the frame, it stays out of
        // any layout and takes no clicks.
        sp.pickedImg = canvas.Add(new Picture
        {
            Name = "pickedImg", IgnoreLayout = true, Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-6, 6), Size = new(34, 34), Sprite = Sprite.Circle, Color = MenuStyle.Green, RaycastTarget = false, Active = false,
            Children = { new Picture { Anchor = Anchor.Stretch, Size = new(-12, -12), Sprite = Sprite.Glyph("✓"), Color = Color.White, RaycastTarget = false } },
        });

        var store = new Store { Panel = sp, Canvas = canvas };
        if (kind != Kind.Item)
        {
            // The two panels end up pointing at each other: the team panel receives the StorePanel
            // component, while the store panel receives the team canvas's game object.
            var (teamCanvas, team) = TeamWindow(kind, accent, sp, customizePanel);
            sp.teamPanel = teamCanvas.GameObject;
            store.Team = team;
            store.TeamCanvas = teamCanvas;
        }
        return store;
    }

    /// <summary>
    /// Adds a page button at height y. BigButton's placement is overwritten after the button is
    /// made, so that it hangs centred from the top edge of the page.
    /// </summary>
    private static Button PageButton(Panel page, string name, string caption, string glyph, Color color, float y, string sub)
    {
        var b = page.Add(MenuStyle.BigButton(name, caption, glyph, color, new(360, 92), sub, 34));
        b.Anchor = Anchor.Top;
        b.Pivot = new(0.5f, 0);
        b.Position = new(0, y);
        b.GameObject.AddComponent(new ButtonClicker());
        return b;
    }

    /// <summary>One tab's list: a scroll view of store buttons and its loading cover, in a panel that carries the list's <see cref="StoreContent"/>.</summary>
    private static GameObject TabList(Panel list, string name, int tab, StorePanel sp)
    {
        // Below the title and the tab row.
        var holder = list.Add(new Panel { Name = name, Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(12, 122), Size = new(ListWidth - 24, Height - 134), Active = false });
        // The holder is 446 wide. Three cells of 132, two gaps of 10 and a padding of 8 on either
        // side take 432, so a fourth column or wider cells would not fit.
        var scroll = holder.Add(new ScrollView
        {
            Name = "scroll", Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = new Color(0, 0, 0, 0.2f), CornerRadius = 14,
            Content = new Panel { Name = "Content", Anchor = Anchor.StretchTop, Size = Vector2.Zero, Layout = new GridLayout { CellSize = new(132, 150), Columns = 3, Spacing = 10, Padding = 8, FitContent = true } },
        });
        scroll.GameObject.AddComponent(new StoreScroll { scrollRect = scroll });
        // Added after the scroll view so that it lies over it; as a raycast target it also keeps
        // the pointer off the buttons beneath while it is shown.
        var loading = holder.Add(new Panel
        {
            Name = "loadingBg", Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = new Color(0.06f, 0.07f, 0.13f, 0.9f), CornerRadius = 14, RaycastTarget = true,
            Children = { new Label { Anchor = Anchor.Center, Size = new(300, 40), FontSize = 26, Color = MenuStyle.Muted, Text = "LOADING…" } },
        });
        // Sits on the holder, which starts inactive, and not on the grid it refers to. Content was
        // assigned in the initializer above, so it cannot be null here.
        holder.GameObject.AddComponent(new StoreContent { tab = tab, storePanel = sp, content = scroll.Content!.GameObject, loadingBg = loading.GameObject });
        return holder.GameObject;
    }

    /// <summary>
    /// The store button: child 0 the picture, 1 the lock overlay (child 0 the lock icon), 2 the requirement
    /// label, 3 the count frame (child 0 the count), then the four team-slot markers.
    /// </summary>
    public static Template ButtonTemplate(Runtime rt) => rt.BuildTemplate("StoreButton", () =>
    {
        // The size matches the grid's CellSize in TabList, so change both together. Children are
        // identified by their index, which makes the order of the Add calls below part of the
        // contract.
        var b = UiElement.Create(new Button { Name = "StoreButton", Size = new(132, 150), Color = MenuStyle.InkLight, Sprite = Sprite.Rounded(16), HoverTint = new Color(1, 1, 1, 0.16f) });
        b.Add(new Picture { Name = "itemImg", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 8), Size = new(112, 112), RaycastTarget = false });
        // Covers the whole button and dims the picture added before it, while the label added
        // later stays bright on top. It is no raycast target, so a locked entry can still be
        // clicked.
        var overlay = b.Add(new Picture { Name = "locked", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(16), Color = new Color(0.03f, 0.03f, 0.08f, 0.62f), RaycastTarget = false });
        // The padlock is two shapes, with negative y pointing up: the ring spans -24 to 6 and the
        // block -6 to 22. The block is added second and so hides the lower part of the ring,
        // leaving a shackle.
        var icon = overlay.Add(new Panel { Name = "lockedIcon", Anchor = Anchor.Center, Position = new(0, -12), Size = new(40, 44) });
        icon.Add(new Picture { Anchor = Anchor.Center, Position = new(0, -9), Size = new(26, 30), Sprite = Sprite.Ring(5), Color = MenuStyle.Gold, RaycastTarget = false });
        icon.Add(new Picture { Anchor = Anchor.Center, Position = new(0, 8), Size = new(36, 28), Sprite = Sprite.Rounded(6), Color = MenuStyle.Gold, RaycastTarget = false });
        b.Add(new Label { Name = "itemTxt", Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1), Position = new(0, -4), Size = new(-8, 28), FontSize = 22, ShrinkToFit = true, Color = MenuStyle.Gold });
        var count = b.Add(new Picture { Name = "amountImg", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-6, 6), Size = new(46, 30), Sprite = Sprite.Rounded(15), Color = new Color(0.9f, 0.6f, 0.15f), RaycastTarget = false });
        count.Add(new Label { Name = "itemAmount", Anchor = Anchor.Stretch, Size = new(-6, -4), FontSize = 20, ShrinkToFit = true, Color = Color.White, Text = "0" });
        var markers = new GameObject?[4];
        for (int s = 0; s < 4; s++)
        {
            // The markers run down the left edge in steps of 27, leaving 2 between them. The
            // fourth starts at 6 + 3 * 27 = 87 and ends at 112, just above the label, which begins
            // at 150 - 4 - 28 = 118.
            var m = b.Add(new Picture
            {
                Name = "teamImg" + (s + 1), Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(6, 6 + s * 27), Size = new(25, 25), Sprite = Sprite.Circle, Color = MenuStyle.Cyan, RaycastTarget = false, Active = false,
                Children = { new Label { Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 16, Color = Dark, Text = (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) } },
            });
            markers[s] = m.GameObject;
        }
        // Added once the children exist, because it takes references to them. Marker index s
        // stands for team slot s + 1.
        b.GameObject.AddComponent(new StoreItem { teamImg = markers, amountImg = count.GameObject });
        b.GameObject.AddComponent(new ButtonClicker());
        return b.GameObject;
    });

    /// <summary>The team panel of a weapon or skin store: four slot buttons with their pictures, and reset.</summary>
    private static (Canvas canvas, TeamPanel team) TeamWindow(Kind kind, Color accent, StorePanel sp, GameObject? customizePanel)
    {
        // Goes into both the instruction and the reset button's subtitle, so it has to read well
        // in the singular.
        string what = kind == Kind.Weapon ? "WEAPON" : "SKIN";
        var (canvas, window, _) = MenuStyle.Window(kind == Kind.Weapon ? "weaponTeamPanel" : "skinTeamPanel", "TEAM SETUP", new(820, 470), accent, sortOrder: 20);
        MenuStyle.Paragraph(window, "GIVE THIS " + what + " TO ONE OF YOUR FOUR TEAM MATES IN TEAM DEATHMATCH.", 80, 60, 20);
        // The width of 10 is only a start, which FitContent replaces: four buttons of 170 and
        // three gaps of 18 come to 734, inside the window's 820.
        var row = window.Add(new Panel { Name = "slots", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 146), Size = new(10, 190), Layout = new HorizontalLayout { Spacing = 18, FitContent = true } });
        // Has to exist before the slots, since each slot picture refers back to it.
        var team = canvas.GameObject.AddComponent(new TeamPanel { storePanel = sp });
        var slots = new Button[4];
        for (int s = 0; s < 4; s++)
        {
            var b = row.Add(new Button { Name = "team" + (s + 1) + "Btn", Size = new(170, 0), Color = MenuStyle.InkLight, Sprite = Sprite.Rounded(16) });
            // Child 0 the caption, child 1 the slot picture.
            b.Add(new Label { Name = "caption", Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1), Position = new(0, -8), Size = new(-12, 34), FontSize = 24, ShrinkToFit = true, Color = MenuStyle.Gold, Text = "ALLY " + (s + 1) });
            var pic = b.Add(new Picture { Name = "teamImage", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 10), Size = new(130, 130), Sprite = Sprite.Glyph("?"), RaycastTarget = false });
            // The index counts from 0 while the button names and captions count from 1, so index 0
            // belongs to team1Btn and "ALLY 1". The random sprite is the same glyph the picture
            // starts with.
            pic.GameObject.AddComponent(new TeamImage { index = s, teamPanel = team, random = Sprite.Glyph("?") });
            b.GameObject.AddComponent(new ButtonClicker());
            slots[s] = b;
        }
        team.team1Btn = slots[0];
        team.team2Btn = slots[1];
        team.team3Btn = slots[2];
        team.team4Btn = slots[3];
        // Its right edge lies 12 left of the window's centre and the customise button starts 12
        // right of it, which leaves a gap of 24 between them. The reset button keeps its place
        // when the other is left out.
        var reset = window.Add(MenuStyle.BigButton("resetTeamBtn", "ALL RANDOM", "?", MenuStyle.Slate, new(300, 70), "RESET EVERY " + what + " SLOT", 26));
        reset.Anchor = Anchor.Bottom;
        reset.Pivot = new(1, 1);
        reset.Position = new(-12, -28);
        reset.GameObject.AddComponent(new ButtonClicker());
        team.resetTeamBtn = reset;
        // Without a customisation panel there is nothing to open, so the button is not made at
        // all.
        if (customizePanel != null)
        {
            var custom = window.Add(MenuStyle.BigButton("customizeBtn", "CUSTOMIZE", "★", MenuStyle.Cyan, new(300, 70), null, 26));
            custom.Anchor = Anchor.Bottom;
            custom.Pivot = new(0, 1);
            custom.Position = new(12, -28);
            custom.GameObject.AddComponent(new OpenPanelButton { panel = customizePanel });
            custom.GameObject.AddComponent(new ButtonClicker());
        }
        return (canvas, team);
    }

    /// <summary>The customisation panel: four lists (mode, skin, weapon, ground) that only save when changed.</summary>
    public static (Canvas canvas, Button close, CustomizePanel panel) CustomizeWindow(GameData data)
    {
        var (canvas, window, close) = MenuStyle.Window("customizePanel", "CUSTOMIZE", new(760, 470), MenuStyle.Cyan, sortOrder: 30);
        var cp = canvas.GameObject.AddComponent(new CustomizePanel());
        // Captions, option lists and the dropdown assignments at the end are matched by index
        // alone, so reorder all three together. The lower-case captions also form the element
        // names, such as "modedd".
        string[] captions = { "MODE", "SKIN", "WEAPON", "GROUND" };
        // Skins and weapons keep their array positions, so a chosen index is also the index in the
        // game data. The ground list drops stage 0, the random one, so its option 0 is stage 1 and
        // a reader has to add one.
        var options = new List<string>[]
        {
            new() { "DEATHMATCH", "TEAM DEATHMATCH" },
            NamesOf(data.skin),
            NamesOf(data.weapon),
            data.stageName.Skip(1).ToList(),
        };
        var lists = new Dropdown[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows start at 96, 180, 264 and 348. The last dropdown ends at 348 + 58 = 406, within
            // the window's 470, but a fifth row would start at 432 and run out of it.
            float y = 96 + i * 84;
            window.Add(new Label { Name = captions[i].ToLowerInvariant() + "Caption", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(60, y + 10), Size = new(200, 40), FontSize = 24, Align = TextAlign.Left, Color = MenuStyle.Muted, Text = captions[i] });
            lists[i] = window.Add(new Dropdown { Name = captions[i].ToLowerInvariant() + "dd", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(280, y), Size = new(400, 58), Options = options[i], FontSize = 24 });
        }
        cp.modedd = lists[0];
        cp.skindd = lists[1];
        cp.weapondd = lists[2];
        cp.grounddd = lists[3];
        return (canvas, close, cp);
    }

    /// <summary>
    /// An empty slot becomes "?" instead of being skipped, so that positions stay equal to the
    /// array's: A, null, C gives A, ?, C, and choosing C still means index 2.
    /// </summary>
    private static List<string> NamesOf(Template?[] templates)
    {
        var names = new List<string>(templates.Length);
        foreach (var t in templates) names.Add(t?.Name ?? "?");
        return names;
    }

    /// <summary>Paints the list pictures of every weapon, skin and item that has none yet.</summary>
    public static void EnsurePictures(UiSystem ui, GameData d)
    {
        // The sprite keys set the count, not the templates. With three keys and two weapons the
        // third gets a null template, for which StoreArt paints a fist. Keys that already have a
        // texture return early, so calling this again paints nothing twice.
        for (int i = 0; i < d.weaponSprites.Length; i++) StoreArt.Ensure(ui, d.weaponSprites[i], i < d.weapon.Length ? d.weapon[i] : null, StoreArt.View.Side);
        // The front view also crops: a figure much taller than wide is shown only from the head to
        // the hips. Items below go through the same rule.
        for (int i = 0; i < d.skinSprites.Length; i++) StoreArt.Ensure(ui, d.skinSprites[i], i < d.skin.Length ? d.skin[i] : null, StoreArt.View.Front);
        for (int i = 0; i < d.itemSprites.Length; i++) StoreArt.Ensure(ui, d.itemSprites[i], i < d.item.Length ? d.item[i] : null, StoreArt.View.Front);
    }
}
