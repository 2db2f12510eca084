/*
 * Builds the whole main menu in code and wires it up. BuildParts makes the game data and shared
 * templates ready first, then the backdrop, camera and fighter, then a canvas with the top bar and
 * main page, and then the windows that open from it. Windows are listed in nav.panels with their
 * close buttons, and many are also set on a field of MainMenuCanvas. The small helpers below make
 * and place single elements, while BuildParts keeps the references and hands the main ones back in
 * Parts.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Content.Menus;

/// <summary>The scene "MainMenu": the plinth hall, the menu's main page, its panels and the message box.</summary>
public static class MainMenuScene
{
    public const string Name = Tags.MainMenuScene;

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Parts
    {
        public required MainMenuCanvas Menu;
        public required MenuNavigation Navigation;
        public required MessageCanvas Messages;
        public required StagePanel Campaign;
        public required StagePanel Versus;
        public required GameObject DailyPanel;
        public required StorePanel Weapons, Skins, Items;
        public required TeamPanel WeaponTeam, SkinTeam;
        public required CustomizePanel Customize;
        public required RagdollStatic MenuFighter;
        public required ReplayPanel Replays;
        public required Button ReplaysButton;
    }

    public static void Build(Scene scene) => BuildParts(scene);

    public static Parts BuildParts(Scene scene)
    {
        var rt = scene.Runtime;
        var data = StartupScene.EnsureGameData(rt);
        // Templates are kept on the game data and made only when missing, so building the menu a
        // second time with the same data reuses them.
        data.stageButton ??= StageButtonTemplate(rt);
        data.itemButtonStore ??= StoreScreens.ButtonTemplate(rt);
        var ui = UiSystem.Of(rt);
        for (int i = 0; i < data.stageSprites.Length; i++) StageArt.Ensure(ui, data.stageSprites[i], i);
        StoreScreens.EnsurePictures(ui, data);

        // The backdrop's plain figure is left out because the real menu fighter takes the same
        // spot. The camera component is given that fighter's object, so the fighter is made before
        // it.
        var cam = MenuBackdrop.Build(new Color(0.1f, 0.09f, 0.18f), withFighter: false);
        var fighter = MenuFighter();
        cam.AddComponent(new Cameras.MenuCamera { ragdollStatic = fighter.GameObject });
        // Made ahead of the canvas because MenuNavigation is given the message canvas when it is
        // created.
        var (messages, _) = MessageBox.Build();

        var canvas = UiElement.Create(new Canvas { Name = "MainMenu Canvas" });
        var menu = canvas.GameObject.AddComponent(new MainMenuCanvas());
        var nav = canvas.GameObject.AddComponent(new MenuNavigation { msgCanvas = messages });
        TopBar(canvas, menu);

        var main = canvas.Add(new Panel { Name = "mainPanel" });
        menu.mainPanel = main.GameObject;
        MainPage(main, menu);

        // Panels, in drawing order: Escape closes the last open one first.
        var (customize, customizeClose, customizePanel) = StoreScreens.CustomizeWindow(data);
        // Customize is built first because the weapon and skin stores are given its object. The
        // item store gets null in that place.
        var weapon = StoreScreens.Build(StoreScreens.Kind.Weapon, MenuStyle.Violet, main.GameObject, fighter.GameObject, customize.GameObject);
        var skin = StoreScreens.Build(StoreScreens.Kind.Skin, MenuStyle.Pink, main.GameObject, fighter.GameObject, customize.GameObject);
        var item = StoreScreens.Build(StoreScreens.Kind.Item, MenuStyle.Gold, main.GameObject, fighter.GameObject, null);
        menu.weaponPanel = weapon.Canvas.GameObject;
        menu.skinPanel = skin.Canvas.GameObject;
        menu.itemPanel = item.Canvas.GameObject;

        // Each StagePanel is added to its window's canvas object, which is why
        // GetComponent<Canvas> finds a canvas on it further down.
        var (campaign, campaignClose) = CampaignPanel();
        var (versus, versusClose) = VersusPanel();
        menu.stagePanel = campaign.GameObject;
        menu.stagePanel2 = versus.GameObject;

        var settings = SettingsScreens.BuildSettings();
        menu.settingPanel = settings.Panel.GameObject;
        nav.keyPanel = settings.Keys;

        var (feedback, feedbackClose) = SettingsScreens.BuildFeedback();
        menu.feedbackPanel = feedback.GameObject;

        var (tutorial, tutorialWindow, tutorialClose) = MenuStyle.Window("tutorialPanel", "TUTORIAL", new(760, 440), MenuStyle.Green);
        MenuStyle.Paragraph(tutorialWindow, "Move with the left stick or WASD, punch and swing with the right stick or the mouse, jump, grab weapons and items, and knock your opponents off their feet. Play the training match again at any time.", 100, 170);
        var playTutorial = tutorialWindow.Add(MenuStyle.BigButton("playTutorialBtn", "PLAY TUTORIAL", "▶", MenuStyle.Green, new(360, 84)));
        // The button's bottom edge is pinned 34 above the window's: y runs downwards, so a
        // negative y with a pivot of 1 measures upwards from below. The same pattern places the
        // other bottom elements.
        playTutorial.Anchor = Anchor.Bottom;
        playTutorial.Pivot = new(0.5f, 1);
        playTutorial.Position = new(0, -34);
        playTutorial.GameObject.AddComponent(new ButtonClicker());
        menu.tutorialPanel = tutorial.GameObject;
        menu.playTutorialBtn = playTutorial;

        var (about, aboutWindow, aboutClose) = MenuStyle.Window("aboutPanel", "WELCOME TO KNOCKABOUT", new(800, 440), MenuStyle.Cyan);
        MenuStyle.Paragraph(aboutWindow, "A brawler of wobbly, jointed fighters. Win the campaign stages to open versus play, earn gems and levels in every match, and spend them in the store on weapons, skins and items.", 100, 170);
        var aboutVersion = aboutWindow.Add(new Label { Name = "versionTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -36), Size = new(400, 34), FontSize = 20, Color = MenuStyle.Muted });
        aboutVersion.GameObject.AddComponent(new AppVersionTxt());
        menu.aboutPanel = about.GameObject;

        var (replays, replayPanel, replaysClose) = ReplayScreens.Build();
        var replaysBtn = ReplayScreens.OpenButton(main, replays);

        var (daily, _, dailyClose) = SettingsScreens.BuildDaily(DailyRun(data));
        var (quit, quitPrompt, quitNo) = SettingsScreens.BuildQuit(QuitButton(main));
        nav.quitPrompt = quitPrompt;
        nav.mainPanel = main.GameObject;

        // The order of entries matters, not the order of building. Customize was built first but
        // stands after the stores and their team pages, so it closes before them. The team pages'
        // close buttons are looked up by the name "closeBtn", which has to stay as it is. A new
        // window that can open over another has to come after it in this list.
        foreach (var (p, c) in new[] { (weapon.Canvas, weapon.Panel.closeBtn), (skin.Canvas, skin.Panel.closeBtn), (item.Canvas, item.Panel.closeBtn),
                     (weapon.TeamCanvas!, weapon.TeamCanvas!.Find<Button>("closeBtn")), (skin.TeamCanvas!, skin.TeamCanvas!.Find<Button>("closeBtn")), (customize, customizeClose),
                     (campaign.GameObject.GetComponent<Canvas>()!, campaignClose), (versus.GameObject.GetComponent<Canvas>()!, versusClose),
                     (feedback, feedbackClose), (tutorial, tutorialClose), (replays, replaysClose), (daily, dailyClose), (about, aboutClose) })
            nav.panels.Add((p.GameObject, c));
        foreach (var w in settings.Windows) nav.panels.Add(w);
        // Quit goes last, so an open quit prompt is the first to close.
        nav.panels.Add((quit.GameObject, quitNo));

        // Promotions, shown in turn: daily rewards and the rating prompt.
        menu.promoBtn1 = Promo(main, "promoBtn1", "DAILY REWARDS", "★", MenuStyle.Gold, daily.GameObject).GameObject;
        menu.promoBtn2 = Promo(main, "promoBtn2", "RATE US", "♥", MenuStyle.Pink, feedback.GameObject).GameObject;

        return new Parts
        {
            Menu = menu, Navigation = nav, Messages = messages,
            Campaign = campaign, Versus = versus, DailyPanel = daily.GameObject,
            Weapons = weapon.Panel, Skins = skin.Panel, Items = item.Panel,
            WeaponTeam = weapon.Team!, SkinTeam = skin.Team!, Customize = customizePanel,
            MenuFighter = fighter, Replays = replayPanel, ReplaysButton = replaysBtn,
        };
    }

    private static void TopBar(Canvas canvas, MainMenuCanvas menu)
    {
        // With a stretching anchor the size on that axis is added to the parent's, so 0 means full
        // width here. Below, a size of (-12, -8) in the 124 by 54 badge gives a label of 112 by
        // 46.
        var bar = canvas.Add(new Panel { Name = "topBar", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(0, 84), Color = new Color(0.05f, 0.05f, 0.11f, 0.82f), RaycastTarget = true });
        bar.Add(new Picture { Name = "barLine", Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1), Size = new(0, 3), Color = MenuStyle.Pink, RaycastTarget = false });

        var badge = bar.Add(new Picture { Name = "lvlBadge", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(20, 0), Size = new(124, 54), Sprite = Sprite.Rounded(16), Color = MenuStyle.Gold, RaycastTarget = false });
        var lvl = badge.Add(new Label { Name = "playerLvlTxt", Anchor = Anchor.Stretch, Size = new(-12, -8), FontSize = 28, ShrinkToFit = true, Color = new Color(0.18f, 0.1f, 0.02f) });
        // Idle has an empty clip and leaves the label alone. Pop starts it at 1.5 times its size
        // and eases back to 1 by time 0.35.
        lvl.GameObject.AddComponent(new Animator
        {
            Controller = new AnimatorController(
                new AnimatorState("Idle", new AnimationClip("Idle")),
                new AnimatorState("Pop", new AnimationClip("Pop").Scale(AnimationCurve.Smooth((0f, 1.5f), (0.35f, 1f))))),
        });
        lvl.GameObject.AddComponent(new PlayerLvlTxt());

        bar.Add(new Label { Name = "nextTxt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(160, -14), Size = new(260, 24), FontSize = 16, Align = TextAlign.Left, Color = MenuStyle.Muted, Text = "NEXT LEVEL" });
        // The bar holds up to 101 so that progress past 100 is seen and turns into a level.
        var progress = bar.Add(new Slider
        {
            Name = "lvlProgress", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(160, 12), Size = new(260, 18), Min = 0, Max = 101,
            Background = new Picture { Name = "Background", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(9), Color = new Color(0.18f, 0.2f, 0.32f), RaycastTarget = false },
            FillPicture = new Picture { Name = "Fill", AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero, Sprite = Sprite.Rounded(9), Color = MenuStyle.Pink, RaycastTarget = false },
        });
        // The slider comes with a handle even though none was given, and a bar that is only read
        // should not show one.
        progress.Handle!.Active = false;
        // A bar to read, not to drag: the control itself is switched off, its pictures still draw.
        progress.Enabled = false;
        progress.GameObject.AddComponent(new PlayerLvlProgressSlider());

        menu.playerNameTxt = bar.Add(new Label { Name = "playerNameTxt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(446, 0), Size = new(300, 40), FontSize = 26, Align = TextAlign.Left, ShrinkToFit = true });

        // Placed from the right edge: gold covers 20 to 190 in from it, and gems start at 204, a
        // gap of 14. A wider chip needs a new offset here.
        Chip(bar, "goldChip", "●", MenuStyle.Gold, new(-20, 0), gold: true);
        Chip(bar, "gemChip", "◆", MenuStyle.GemBlue, new(-204, 0), gold: false);
    }

    /// <summary>
    /// Makes the chip for either currency. The gold flag picks the label's name and which one of
    /// GemValue's two counts is switched on.
    /// </summary>
    private static void Chip(Panel bar, string name, string glyph, Color color, Vector2 at, bool gold)
    {
        var chip = bar.Add(new Panel { Name = name, Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = at, Size = new(170, 52), Color = MenuStyle.InkLight, CornerRadius = 26 });
        chip.Add(new Picture { Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(10, 0), Size = new(36, 36), Sprite = Sprite.Glyph(glyph), Color = color, RaycastTarget = false });
        // The width is 170 - 62 = 108 and the right edge is 16 in, so the text area starts at 46,
        // just where the 36-wide icon placed at 10 ends.
        var value = chip.Add(new Label { Name = gold ? "goldTxt" : "gemTxt", Anchor = Anchor.Stretch, Pivot = new(1, 0.5f), Size = new(-62, -6), Position = new(-16, 0), FontSize = 28, Align = TextAlign.Right, ShrinkToFit = true });
        value.AnchorMin = new(0, 0);
        value.AnchorMax = new(1, 1);
        value.GameObject.AddComponent(new GemValue { goldCount = gold, gemCount = !gold });
    }

    private static void MainPage(Panel main, MainMenuCanvas menu)
    {
        // Added before the logo and 3 units off on both axes, so it lies under it as a shadow.
        // Text, size and place have to be changed in both.
        main.Add(new Label { Name = "logoShadow", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(33, 103), Size = new(420, 60), FontSize = 50, Align = TextAlign.Left, Color = new Color(0, 0, 0, 0.5f), Text = "KNOCKABOUT" });
        main.Add(new Label { Name = "logo", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(30, 100), Size = new(420, 60), FontSize = 50, Align = TextAlign.Left, Color = MenuStyle.Pink, Text = "KNOCKABOUT" });

        // The left column keeps 14 between rows: 172 + 104 = 276, next row at 290. The half-width
        // pair fills the same 380 as the others: 184 + 12 + 184, starting at 30 and 226.
        menu.stageBtn = Nav(main, MenuStyle.BigButton("stageBtn", "CAMPAIGN", "▶", MenuStyle.Pink, new(380, 104), "STAGES, WAVES AND BOSSES", 36), new(30, 172));
        menu.stageBtn2 = Nav(main, MenuStyle.BigButton("stageBtn2", "VERSUS", "✖", MenuStyle.Cyan, new(380, 104), "DEATHMATCH  •  TEAM DEATHMATCH", 36), new(30, 290));
        menu.tutorialBtn = Nav(main, MenuStyle.BigButton("tutorialBtn", "TUTORIAL", "?", MenuStyle.Green, new(184, 76), null, 24), new(30, 408));
        menu.taskBtn = Nav(main, MenuStyle.BigButton("taskBtn", "TASKS", "✓", MenuStyle.Slate, new(184, 76), null, 24), new(226, 408));

        // The caption carries a colour tag, so the gem sign is drawn in its own colour. Nothing
        // may be added to this button before the noVideo picture, whose place among the children
        // counts.
        var free = MenuStyle.BigButton("freeGemsBtn", "FREE 250 <color=#5AD8FF>◆</color>", "▶", new Color(0.95f, 0.62f, 0.15f), new(380, 76), null, 30);
        menu.freeGemsBtn = Nav(main, free, new(30, 498));
        // The third child, over the icon and the caption, shows while no video is ready.
        UiElement.Create(new Picture
        {
            Name = "noVideo", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(18), Color = new Color(0.05f, 0.05f, 0.1f, 0.8f), RaycastTarget = false,
            Children = { new Label { Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 22, Color = MenuStyle.Muted, Text = "FREE GEMS: NO VIDEO READY…" } },
        }, free.Transform);

        // The right column steps by 98, which is the height 84 plus the same gap of 14. The x of
        // -30 puts the right edge 30 in from the page's.
        menu.weaponBtn = Nav(main, MenuStyle.BigButton("weaponBtn", "WEAPONS", "♠", MenuStyle.Violet, new(300, 84), null, 30), new(-30, 172), right: true);
        menu.skinBtn = Nav(main, MenuStyle.BigButton("skinBtn", "SKINS", "☆", MenuStyle.Pink, new(300, 84), null, 30), new(-30, 270), right: true);
        menu.itemBtn = Nav(main, MenuStyle.BigButton("itemBtn", "ITEMS", "♦", new Color(0.9f, 0.6f, 0.15f), new(300, 84), null, 30), new(-30, 368), right: true);
        menu.settingBtn = Nav(main, MenuStyle.BigButton("settingBtn", "SETTINGS", "•••", MenuStyle.Slate, new(300, 84), null, 30), new(-30, 466), right: true);

        main.Add(new Label { Name = "nameCaption", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -82), Size = new(300, 24), FontSize = 16, Color = MenuStyle.Muted, Text = "YOUR NAME" });
        // The limit comes from MainMenuCanvas, so the field and the menu share one number. The
        // field covers 24 to 78 above the bottom edge, and the caption starts at 82.
        menu.playerName = main.Add(new InputField { Name = "playerName", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -24), Size = new(320, 54), Placeholder = "Type your name…", CharacterLimit = MainMenuCanvas.NameLimit, FontSize = 24 });
        menu.appVersionTxt = main.Add(new Label { Name = "appVersionTxt", Anchor = Anchor.BottomLeft, Pivot = new(0, 1), Position = new(20, -14), Size = new(400, 26), FontSize = 16, Align = TextAlign.Left, Color = MenuStyle.Muted });
    }

    /// <summary>The quit button, bottom left under the navigation column.</summary>
    private static Button QuitButton(Panel main)
    {
        var b = MenuStyle.BigButton("quitBtn", "QUIT", "✖", new Color(0.55f, 0.2f, 0.28f), new(184, 54), null, 22);
        b.Anchor = Anchor.BottomLeft;
        b.Pivot = new(0, 1);
        // Spans 50 to 104 above the bottom edge, clear of the version text, which ends at 40.
        b.Position = new(30, -50);
        var made = main.Add(b);
        made.GameObject.AddComponent(new ButtonClicker());
        return made;
    }

    /// <summary>The seven days' gifts: the skin of day 4 and the weapon of day 7 are the clown and the nunchaku when the catalog has them.</summary>
    private static SettingsScreens.Day[] DailyRun(GameData data)
    {
        // Looks a template up by exact name. Empty slots are passed over and a missing name gives
        // the last index, so a list of 5 without "Clown" gives 4; an empty list gives -1.
        static int Find(Template?[] list, string name)
        {
            for (int i = 0; i < list.Length; i++)
                if (list[i]?.Name == name) return i;
            return list.Length - 1;
        }
        return SettingsScreens.DailyRun(Find(data.skin, "Clown"), Find(data.weapon, "Nunchaku"));
    }

    /// <summary>
    /// Puts a button at the main page's top left or top right corner. Anchor and pivot name the
    /// same corner, so "at" is the gap between the two corners, with x negative on the right.
    /// ButtonClicker goes on here, so callers need not add it.
    /// </summary>
    private static Button Nav(Panel main, Button b, Vector2 at, bool right = false)
    {
        b.Anchor = right ? Anchor.TopRight : Anchor.TopLeft;
        b.Pivot = right ? new Vector2(1, 0) : Vector2.Zero;
        b.Position = at;
        var made = main.Add(b);
        made.GameObject.AddComponent(new ButtonClicker());
        return made;
    }

    /// <summary>
    /// Makes a button that carries the window it opens in OpenPanelButton, so that window has to
    /// exist first. The place is fixed: every promotion lands on the same bottom right spot, which
    /// only works while one is shown at a time.
    /// </summary>
    private static Button Promo(Panel main, string name, string caption, string glyph, Color color, GameObject opens)
    {
        var b = MenuStyle.BigButton(name, caption, glyph, color, new(300, 74), null, 26);
        b.Anchor = Anchor.BottomRight;
        b.Pivot = new(1, 1);
        b.Position = new(-30, -24);
        var made = main.Add(b);
        made.GameObject.AddComponent(new OpenPanelButton { panel = opens });
        made.GameObject.AddComponent(new ButtonClicker());
        return made;
    }

    /// <summary>The menu fighter on the plinth: a kinematic body for the skin's hip to hang from, dressed by <see cref="RagdollStatic"/>.</summary>
    private static RagdollStatic MenuFighter()
    {
        var go = new GameObject("RagdollStatic");
        // The skin's root stands 1.4 above its feet.
        go.Transform.Position = MenuBackdrop.FighterSpot + new Vector3(0, 1.4f, 0);
        go.Transform.Rotation = Engine.Mathx.Euler.FromEuler(0, MenuBackdrop.FighterYaw, 0);
        // Kinematic, so gravity and pushes do not move it and the hanging skin has a fixed point.
        // It is added before RagdollStatic, so the body is already there when that component
        // arrives.
        go.AddComponent(new Engine.Physics.RigidBody { Mass = 100f, IsKinematic = true });
        return go.AddComponent(new RagdollStatic());
    }

    /// <summary>
    /// Builds the campaign window with a single start button. showUnlockedOnly is false here and
    /// true for versus, and the fields for buttons 2 and 3 stay unset, just as versus leaves those
    /// of button 1 unset, so code in StagePanel cannot count on all three.
    /// </summary>
    private static (StagePanel panel, Button close) CampaignPanel()
    {
        var (canvas, window, close) = MenuStyle.Window("stagePanel", "CAMPAIGN", new(1060, 580), MenuStyle.Pink, offset: new(0, 40));
        var sp = canvas.GameObject.AddComponent(new StagePanel { showUnlockedOnly = false });
        StageCommon(sp, window, MenuStyle.Pink);
        var start = window.Add(MenuStyle.BigButton("btn1", "START CAMPAIGN", "▶", MenuStyle.Pink, new(400, 96), "LENGTH : -", 32));
        start.Anchor = Anchor.Bottom;
        start.Pivot = new(0.5f, 1);
        start.Position = new(0, -30);
        start.GameObject.AddComponent(new ButtonClicker());
        sp.btn1 = start;
        // The button's second line is a label named "sub"; it starts as "LENGTH : -" and is kept
        // so that StagePanel can reach it directly.
        sp.btn1_txt = start.Find<Label>("sub");
        sp.btn1_lock = start.Add(MenuStyle.Lock("btn1_lock", 18));
        return (sp, close);
    }

    private static (StagePanel panel, Button close) VersusPanel()
    {
        var (canvas, window, close) = MenuStyle.Window("stagePanel2", "VERSUS", new(1060, 580), MenuStyle.Cyan, offset: new(0, 40));
        var sp = canvas.GameObject.AddComponent(new StagePanel { showUnlockedOnly = true });
        StageCommon(sp, window, MenuStyle.Cyan);
        // The pair meets at the middle: one has its right edge 12 left of it, the other its left
        // edge 12 right. Together they take 824 of the window's 1060. Their bottom edge at 58
        // leaves room for pvpTxt, which covers 18 to 48.
        var dm = window.Add(MenuStyle.BigButton("btn2", "DEATHMATCH", "✖", MenuStyle.Cyan, new(400, 96), "LVL -", 32));
        dm.Anchor = Anchor.Bottom;
        dm.Pivot = new(1, 1);
        dm.Position = new(-12, -58);
        var tdm = window.Add(MenuStyle.BigButton("btn3", "TEAM DEATHMATCH", "♣", MenuStyle.Violet, new(400, 96), "LVL -", 32));
        tdm.Anchor = Anchor.Bottom;
        tdm.Pivot = new(0, 1);
        tdm.Position = new(12, -58);
        foreach (var b in new[] { dm, tdm }) b.GameObject.AddComponent(new ButtonClicker());
        sp.btn2 = dm;
        sp.btn3 = tdm;
        sp.btn2_txt = dm.Find<Label>("sub");
        sp.btn3_txt = tdm.Find<Label>("sub");
        sp.btn2_lock = dm.Add(MenuStyle.Lock("btn2_lock", 18));
        sp.btn3_lock = tdm.Add(MenuStyle.Lock("btn3_lock", 18));
        sp.pvpTxt = window.Add(new Label { Name = "pvpTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -18), Size = new(900, 30), FontSize = 18, Color = MenuStyle.Muted });
        return (sp, close);
    }

    /// <summary>
    /// Adds what both stage windows share: heading, an empty row for the stage buttons and the
    /// selection frame. It sets three fields of sp, so each window has to call it for its own
    /// panel.
    /// </summary>
    private static void StageCommon(StagePanel sp, Panel window, Color accent)
    {
        sp.stageHeader = window.Add(new Label { Name = "stageHeader", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 80), Size = new(900, 40), FontSize = 26, Color = accent, Text = "CHOOSE A STAGE" });
        // The height 176 matches the stage button template. FitContent lets the row's width follow
        // its entries, so the 10 is only a start: four buttons of 220 with gaps of 22 take 946.
        var content = window.Add(new Panel
        {
            Name = "stageContent", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 140), Size = new(10, 176),
            Layout = new HorizontalLayout { Spacing = 22, FitContent = true },
        });
        sp.stageContent = content.GameObject;
        // A hollow frame of four thin bars with an arrow hanging below. It stretches to its parent
        // plus 12, so on a 220 by 176 stage button it is 232 by 188, 6 over on each side.
        // IgnoreLayout keeps a layout group from giving it a place in the row.
        var picker = window.Add(new Panel
        {
            Name = "stagePicker", IgnoreLayout = true, Anchor = Anchor.Stretch, Size = new(12, 12),
            Children =
            {
                new Picture { Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(0, 5), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1), Size = new(0, 5), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.StretchLeft, Pivot = new(0, 0.5f), Size = new(5, 0), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.StretchRight, Pivot = new(1, 0.5f), Size = new(5, 0), Color = MenuStyle.Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.Bottom, Pivot = new(0.5f, 0), Position = new(0, 4), Size = new(34, 26), Sprite = Sprite.Glyph("▲"), Color = MenuStyle.Gold, RaycastTarget = false },
            },
        });
        sp.stagePicker = picker.GameObject;
    }

    /// <summary>The stage list entry: picture, number badge, completion tick and lock.</summary>
    public static Template StageButtonTemplate(Runtime rt) => rt.BuildTemplate("StageButton", () =>
    {
        // Children are drawn in the order added, so the number, the tick and the lock lie over the
        // picture, with the lock on top.
        var b = UiElement.Create(new Button { Name = "StageButton", Size = new(220, 176), Color = MenuStyle.InkLight, Sprite = Sprite.Rounded(16) });
        var img = b.Add(new Picture { Name = "Image", Anchor = Anchor.Stretch, Size = new(-14, -14), Sprite = Sprite.Rounded(12), RaycastTarget = false });
        var badge = b.Add(new Picture { Name = "numberBadge", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(12, 12), Size = new(54, 54), Sprite = Sprite.Circle, Color = new Color(0.05f, 0.05f, 0.12f, 0.85f), RaycastTarget = false });
        var number = badge.Add(new Label { Name = "stageNumber", Anchor = Anchor.Stretch, Size = new(-8, -8), FontSize = 30, ShrinkToFit = true, Color = Color.White });
        var tick = b.Add(new Picture
        {
            Name = "tickImage", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-12, 12), Size = new(46, 46), Sprite = Sprite.Circle, Color = MenuStyle.Green, RaycastTarget = false,
            Children = { new Picture { Anchor = Anchor.Stretch, Size = new(-14, -14), Sprite = Sprite.Glyph("✓"), Color = Color.White, RaycastTarget = false } },
        });
        var locked = b.Add(MenuStyle.Lock("lockedImage", 16));
        b.GameObject.AddComponent(new StageButton { stageNumber = number, lockedImage = locked, tickImage = tick, Image = img });
        b.GameObject.AddComponent(new ButtonClicker());
        return b.GameObject;
    });
}
