/*
 * Assembles the match HUD in code, once per call to Build, and hands back the GameCanvas component
 * through which other code reaches each widget. Build creates the parents first, hangs widgets on
 * them and stores references on the component, then attaches the behaviours that use those
 * references. Small helpers do the repeated work: IconButton and Hint make buttons with key
 * labels, StickCaption labels the sticks, and both take their key text through FollowKeys. AddPop
 * gives a label its animation. A current Runtime must exist before Build is called, because
 * bindings and input state are read from it while the widgets are being made.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;

using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// Builds the match HUD for a desktop screen (1280 × 720 reference): mode title and clock along the top,
/// counters top right, the three sticks with their keys along the bottom, action buttons with icons and
/// key hints at the bottom right, and the result, revive, loot and inventory panels hidden until used.
/// </summary>
public static class GameCanvasLayout
{
    /// <summary>
    /// Translucent, so the fight stays visible behind the info, clock, counter and caption panels.
    /// </summary>
    private static readonly Color PanelBack = new(0.05f, 0.06f, 0.1f, 0.55f);
    private static readonly Color ButtonBlue = new(0.16f, 0.38f, 0.78f, 0.92f);
    private static readonly Color ButtonGrey = new(0.22f, 0.24f, 0.3f, 0.9f);
    private static readonly Color HintColor = new(0.85f, 0.9f, 1f, 0.8f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    /// <summary>The HUD canvas with its record, the frame-rate label and the key shortcuts, and the empty indicator canvas.</summary>
    public static GameCanvas Build()
    {
        // Three canvases are ordered by SortOrder: indicators at -1, this HUD at 0 and the pause
        // at 2. A new canvas needs a value that keeps it on the right side of these.
        var canvas = UiElement.Create(new Canvas { Name = "GameCanvas", SortOrder = 0 });
        var hud = canvas.GameObject.AddComponent(new GameCanvas());

        var main = canvas.Add(new Panel { Name = "mainPanel" });
        hud.mainPanel = main.GameObject;

        // Mode title and info line, top left.
        var info = main.Add(new Panel { Name = "infoPanel", Anchor = Anchor.TopLeft, Position = new(16, 16), Size = new(330, 70), Color = PanelBack, CornerRadius = 10 });
        hud.infoPanel = info.GameObject;
        hud.infoTitleTxt = info.Add(new Label { Name = "infoTitleTxt", Anchor = Anchor.TopLeft, Position = new(14, 8), Size = new(300, 30), FontSize = 24, Align = TextAlign.Left, Color = Gold });
        hud.infoTxt = info.Add(new Label { Name = "infoTxt", Anchor = Anchor.TopLeft, Position = new(14, 38), Size = new(300, 24), FontSize = 17, Align = TextAlign.Left, Color = new Color(0.92f, 0.94f, 1f) });

        // The clock, top centre.
        var clock = main.Add(new Panel { Name = "clockPanel", Anchor = Anchor.Top, Position = new(0, 12), Size = new(130, 50), Color = PanelBack, CornerRadius = 10 });
        hud.timerTxt = clock.Add(new Label { Name = "timerTxt", Anchor = Anchor.Stretch, FontSize = 34, Text = "2:00" });
        // ClockFrame blanks the clock by setting the alpha of this panel and its label to 0 when
        // the text equals MainScript.NoClockText. It does nothing without the label reference, so
        // the label has to be made first.
        clock.GameObject.AddComponent(new ClockFrame { label = hud.timerTxt });

        // Counters, top right.
        var wins = main.Add(new Panel { Name = "winsPanel", Anchor = Anchor.TopRight, Position = new(-16, 16), Size = new(130, 50), Color = PanelBack, CornerRadius = 10 });
        hud.winsPanel = wins.GameObject;
        hud.winCountImage = wins.Add(new Picture { Name = "winCountImage", Anchor = Anchor.Left, Position = new(10, 0), Size = new(34, 34), Sprite = Sprite.Glyph("★"), Color = Gold });
        hud.winCountTxt = wins.Add(new Label { Name = "winCountTxt", Anchor = Anchor.Right, Position = new(-10, 0), Size = new(76, 40), FontSize = 28, Align = TextAlign.Right, Text = "-", Color = new Color(0.55f, 0.8f, 1f) });
        // The offset of 156 is the wins panel's 16 margin plus its 130 width plus a gap of 10.
        // Widening the wins panel means moving this one too.
        var kills = main.Add(new Panel { Name = "killsPanel", Anchor = Anchor.TopRight, Position = new(-156, 16), Size = new(120, 50), Color = PanelBack, CornerRadius = 10 });
        hud.killsPanel = kills.GameObject;
        hud.killCountImage = kills.Add(new Picture { Name = "killCountImage", Anchor = Anchor.Left, Position = new(10, 0), Size = new(30, 30), Sprite = Sprite.Glyph("✖"), Color = new Color(1f, 0.45f, 0.4f) });
        hud.killCountTxt = kills.Add(new Label { Name = "killCountTxt", Anchor = Anchor.Right, Position = new(-10, 0), Size = new(70, 40), FontSize = 28, Align = TextAlign.Right, Text = "0", Color = new Color(1f, 0.55f, 0.5f) });
        hud.mode3TeamImage = Sprite.Glyph("♦");

        // Combo labels down the right side.
        hud.combatComboTxt = main.Add(new Label { Name = "combatComboTxt", Anchor = Anchor.TopRight, Position = new(-24, 90), Size = new(300, 40), FontSize = 30, Align = TextAlign.Right, Color = Gold });
        hud.killsComboTxt = main.Add(new Label { Name = "killsComboTxt", Anchor = Anchor.TopRight, Position = new(-24, 132), Size = new(300, 40), FontSize = 30, Align = TextAlign.Right, Color = new Color(1f, 0.4f, 0.35f) });
        // These four calls also attach a LabelPop, which plays the clip when the label's text is
        // replaced. Clearing a label to an empty text is noted but plays nothing, so a combo that
        // ends vanishes without a pop.
        AddPop(hud.combatComboTxt, 1.5f);
        AddPop(hud.killsComboTxt, 1.5f);
        AddPop(hud.winCountTxt, 1.4f);
        AddPop(hud.killCountTxt, 1.4f);

        // The notification line under the clock.
        var noti = main.Add(new Panel { Name = "notiPanel", Anchor = Anchor.Top, Position = new(0, 72), Size = new(620, 36), Color = PanelBack, CornerRadius = 8 });
        hud.notiPanel = noti.GameObject;
        hud.notificationTxt = noti.Add(new Label { Name = "notificationTxt", Anchor = Anchor.Stretch, FontSize = 20, ShrinkToFit = true });

        // Tutorial hint.
        var tutorial = main.Add(new Panel { Name = "tutorialPanel", Anchor = Anchor.Top, Position = new(0, 118), Size = new(640, 44), Color = PanelBack, CornerRadius = 10 });
        hud.tutorialPanel = tutorial.GameObject;
        hud.tutorialTxt = tutorial.Add(new Label { Name = "tutorialTxt", Anchor = Anchor.Stretch, FontSize = 22, ShrinkToFit = true, Color = Gold });
        tutorial.GameObject.SetActive(false);
        hud.battleNowBtn = main.Add(new Button { Name = "battleNowBtn", Anchor = Anchor.Top, Position = new(0, 172), Size = new(240, 56), Text = "BATTLE NOW", Color = new Color(0.85f, 0.3f, 0.25f) });
        // The key label is a child of the button, so it hides along with it. The shortcut is
        // blocked too while the button is hidden, because HudKeys clicks only buttons that are
        // active in the hierarchy.
        Hint(hud.battleNowBtn, GameAction.BattleNow);
        hud.battleNowBtn.GameObject.SetActive(false);

        // The on-screen controls in two clusters, each scaled about its own bottom corner when it shrinks to hints.
        var left = main.Add(new Panel { Name = "leftControls", Anchor = Anchor.Stretch, Pivot = new(0, 1) });
        var right = main.Add(new Panel { Name = "rightControls", Anchor = Anchor.Stretch, Pivot = new(1, 1) });

        // Sticks: movement bottom left (the base follows the press), attack and camera to its right.
        hud.vj = left.Add(new Joystick { Name = "vj", Kind = JoystickKind.Dynamic, Anchor = Anchor.BottomLeft, Position = new(20, -20), Size = new(320, 260), Radius = 70 });
        // The caption is a function of the bindings and a flag for the pad being in use, not a
        // fixed text. With the pad only the stick is named; otherwise the four bound keys come
        // first, in the order given here.
        StickCaption(hud.vj, "MOVE", (k, pad) => pad ? "left stick" : Keys(k, GameAction.MoveForward, GameAction.MoveLeft, GameAction.MoveBack, GameAction.MoveRight) + " · left stick");
        hud.vj3 = left.Add(new Joystick { Name = "vj3", Kind = JoystickKind.Dynamic, Anchor = Anchor.BottomLeft, Position = new(360, -20), Size = new(220, 170), Radius = 55, Color = new Color(1, 1, 1, 0.12f) });
        // The pad text leaves out tilt and wheel. HintName is passed true outright because that
        // branch runs only when the pad is in use.
        StickCaption(hud.vj3, "CAMERA", (k, pad) => pad
            ? k.HintName(GameAction.TurnLeft, true) + " " + k.HintName(GameAction.TurnRight, true) + " turn"
            : Keys(k, GameAction.TurnLeft, GameAction.TurnRight) + " turn · " + Keys(k, GameAction.TiltDown, GameAction.TiltUp) + " tilt · wheel");
        hud.vj2 = right.Add(new Joystick { Name = "vj2", Kind = JoystickKind.Fixed, Anchor = Anchor.BottomRight, Position = new(-300, -30), Size = new(180, 180), Radius = 70, Color = new Color(1f, 0.5f, 0.45f, 0.28f) });
        StickCaption(hud.vj2, "ATTACK", (k, pad) => pad ? "right stick" : Keys(k, GameAction.AttackForward, GameAction.AttackLeft, GameAction.AttackBack, GameAction.AttackRight) + " · right stick");

        // Action buttons, bottom right.
        hud.jumpBtn = IconButton(right, "jumpBtn", "▲", GameAction.Jump, Anchor.BottomRight, new(-24, -24), new(110, 110), ButtonBlue, out _);
        hud.pickBtn = IconButton(right, "pickBtn", "●", GameAction.Pick, Anchor.BottomRight, new(-144, -24), new(90, 90), ButtonBlue, out var pickIcon);
        // The icon picture is kept so that its sprite can be swapped. Entry 0 of the list is the
        // glyph the button starts with and entry 1 the other one, so the order of the two Add
        // calls matters.
        hud.PickBtnImage = pickIcon;
        hud.PickBtnImages.Add(Sprite.Glyph("●"));
        hud.PickBtnImages.Add(Sprite.Glyph("▼"));
        hud.weaponBtn = IconButton(right, "weaponBtn", "♠", GameAction.Weapon, Anchor.BottomRight, new(-24, -144), new(90, 90), ButtonBlue, out _);
        hud.inventoryBtn = IconButton(right, "inventoryBtn", "♦", GameAction.Inventory, Anchor.BottomRight, new(-124, -144), new(76, 76), ButtonGrey, out _);

        // Comes after the sticks and buttons because it copies their references as they are now.
        // The braces after buttons add to a collection that TouchControls has already created;
        // they do not assign a new one.
        canvas.GameObject.AddComponent(new TouchControls
        {
            leftControls = left.GameObject, rightControls = right.GameObject,
            moveStick = hud.vj, attackStick = hud.vj2, cameraStick = hud.vj3,
            buttons = { hud.jumpBtn, hud.pickBtn, hud.weaponBtn, hud.inventoryBtn },
        });

        // Utility buttons along the top right, under the counters.
        hud.exitBtn = IconButton(main, "exitBtn", "✖", GameAction.Leave, Anchor.TopRight, new(-16, 180), new(64, 64), new Color(0.6f, 0.2f, 0.2f, 0.9f), out _);
        hud.cameraBtn = IconButton(main, "cameraBtn", "↔", GameAction.Camera, Anchor.TopRight, new(-88, 180), new(64, 64), ButtonGrey, out _);
        hud.stopTimeBtn = IconButton(main, "stopTimeBtn", "■", GameAction.StopTime, Anchor.TopRight, new(-160, 180), new(64, 64), ButtonGrey, out _);
        hud.healBtn = IconButton(main, "healBtn", "♥", GameAction.Heal, Anchor.TopRight, new(-232, 180), new(64, 64), new Color(0.2f, 0.6f, 0.3f, 0.9f), out _);

        // The start counter, centre screen, with its pop.
        hud.startCounterTxt = canvas.Add(new Label { Name = "startCounterTxt", Anchor = Anchor.Center, Position = new(0, -60), Size = new(600, 140), FontSize = 110, Color = Gold, RaycastTarget = false });
        AddPop(hud.startCounterTxt, 2.2f, withFade: true);

        // Panels the later stages of a match show.
        hud.respawnPanel = CampaignPanelLayout.BuildRespawnPanel(canvas.Transform).GameObject;
        hud.demoPanel = Frame(canvas, "demoPanel", "NICE FIGHT!\nTO THE MENU...", new(520, 200));
        hud.deathPanel = CampaignPanelLayout.BuildDeathPanel(canvas.Transform).GameObject;
        hud.endPanel = ResultPanelLayout.BuildEndPanel(canvas.Transform).GameObject;
        hud.rankPanel = ResultPanelLayout.BuildRankPanel(canvas.Transform).GameObject;
        hud.lootPanel = CampaignPanelLayout.BuildLootPanel().GameObject;
        hud.inventoryPanel = InventoryLayout.Build(canvas);
        hud.pausePanel = BuildPausePanel(Bindings.Of(Runtime.Current));

        // Frame-rate label, top left under the info panel; F3 shows and hides it.
        var fps = canvas.Add(new Label { Name = "FPSCounter", Anchor = Anchor.TopLeft, Position = new(18, 92), Size = new(140, 26), FontSize = 18, Align = TextAlign.Left, RaycastTarget = false });
        fps.GameObject.AddComponent(new FPSCounter());
        fps.GameObject.SetActive(false);
        // HudKeys sits on the canvas object and not on the counter, since the counter starts
        // inactive and a behaviour on it could not run to switch it on. It also needs the finished
        // hud, whose buttons it clicks for the bound keys.
        canvas.GameObject.AddComponent(new HudKeys { canvas = hud, fpsCounter = fps.GameObject });

        // Not stored on the hud: the tag is what identifies this canvas to other code. Its order
        // of -1 puts whatever is added to it beneath the HUD.
        var indicators = UiElement.Create(new Canvas { Name = "IndicatorCanvas", SortOrder = -1, RaycastTarget = false });
        indicators.GameObject.Tag = Tags.IndicatorCanvas;
        return hud;
    }

    /// <summary>
    /// Proportions follow the size. At 110 × 110 the corner radius is 33, the icon is 60.5 square
    /// and it is raised by 8.8, which leaves room for the key label along the bottom edge. The icon
    /// ignores the pointer so that presses reach the button, and it is handed out for callers that
    /// change it later.
    /// </summary>
    private static Button IconButton(UiElement parent, string name, string glyph, GameAction key, Anchor anchor, Vector2 pos, Vector2 size, Color color, out Picture icon)
    {
        var b = parent.Add(new Button { Name = name, Anchor = anchor, Position = pos, Size = size, Color = color, Sprite = Sprite.Rounded(size.X * 0.3f) });
        icon = b.Add(new Picture { Name = "Icon", Anchor = Anchor.Center, Position = new(0, -size.Y * 0.08f), Size = size * 0.55f, Sprite = Sprite.Glyph(glyph), RaycastTarget = false });
        Hint(b, key);
        return b;
    }

    /// <summary>
    /// Joins the keyboard names in the order the actions are passed, parted by single spaces; the
    /// pad plays no part here.
    /// </summary>
    private static string Keys(Bindings keys, params GameAction[] actions) => string.Join(" ", actions.Select(keys.KeyName));

    /// <summary>The action's key under a button, or its pad button while the pad is in use; it follows rebinding.</summary>
    private static void Hint(UiElement b, GameAction action)
    {
        var label = b.Add(new Label { Name = "Key", Anchor = Anchor.StretchBottom, Position = new(0, -4), Size = new(0, 20), FontSize = 15, Color = HintColor, RaycastTarget = false });
        FollowKeys(label, (k, pad) => k.HintName(action, pad));
    }

    private static void FollowKeys(Label label, Func<Bindings, bool, string> text)
    {
        // The text is written at once so the label is never blank at first, then the same function
        // goes to KeyHint for later updates. It must therefore work from its arguments alone and
        // give the right text whenever it is called.
        var rt = Runtime.Current;
        label.Text = text(Bindings.Of(rt), Engine.Input.InputState.Of(rt).PadInUse);
        label.GameObject.AddComponent(new KeyHint { label = label, text = text });
    }

    private static void StickCaption(Joystick stick, string title, Func<Bindings, bool, string> keys)
    {
        // Dark pills keep the captions readable over bright floors.
        var top = stick.Add(new Panel { Name = "TitleBack", Anchor = Anchor.Top, Position = new(0, 4), Size = new(110, 24), Color = PanelBack, CornerRadius = 8 });
        top.Add(new Label { Name = "Title", Anchor = Anchor.Stretch, FontSize = 16, Text = title, Color = new Color(1, 1, 1, 0.85f), RaycastTarget = false });
        // The width comes from the stick, so a 220 wide stick gets a 204 wide pill. The stick's
        // Size must be set before this is called. Key names vary in length with the bindings,
        // hence ShrinkToFit on the label inside.
        var bottom = stick.Add(new Panel { Name = "KeysBack", Anchor = Anchor.Bottom, Position = new(0, -4), Size = new(stick.Size.X - 16, 24), Color = PanelBack, CornerRadius = 8 });
        var keysLabel = bottom.Add(new Label { Name = "Keys", Anchor = Anchor.Stretch, FontSize = 14, Color = HintColor, ShrinkToFit = true, RaycastTarget = false });
        FollowKeys(keysLabel, keys);
    }

    // The pause on a canvas of its own above the HUD, its three choices one above the other.
    private static GameObject BuildPausePanel(Bindings keys)
    {
        var canvas = UiElement.Create(new Canvas { Name = "PauseCanvas", SortOrder = 2 });
        var root = canvas.Add(new Panel { Name = "pausePanel", Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = ResultPanelLayout.Dim });
        var card = root.Add(new Panel { Name = "card", Anchor = Anchor.Center, Size = new(440, 400), Color = ResultPanelLayout.CardColor, CornerRadius = 20 });
        card.Add(new Label { Name = "Title", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 20), Size = new(400, 56), FontSize = 44, Text = "PAUSED", Color = Gold });
        // The component goes on the root because HudKeys looks for PausePanel on the very object
        // stored as hud.pausePanel. On the card or the canvas it would not be found, and the game
        // would never count as paused there.
        var pause = root.GameObject.AddComponent(new PausePanel());
        // The buttons step down by 86, which is 72 height plus a gap of 14. The last ends at 272 +
        // 72 = 344 on a card 400 high, and the hint line uses the space left below.
        pause.resumeBtn = card.Add(new Button { Name = "resumeBtn", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 100), Size = new(340, 72), Text = "RESUME", FontSize = 28, Color = ButtonBlue });
        pause.menuBtn = card.Add(new Button { Name = "menuBtn", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 186), Size = new(340, 72), Text = "LEAVE MATCH", FontSize = 28, Color = ButtonGrey });
        pause.quitBtn = card.Add(new Button { Name = "quitBtn", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 272), Size = new(340, 72), Text = "QUIT GAME", FontSize = 28, Color = new Color(0.6f, 0.2f, 0.2f, 0.95f) });
        pause.resumeBtn.OnClick += pause.Close;
        pause.menuBtn.OnClick += pause.LeaveMatch;
        pause.quitBtn.OnClick += pause.QuitGame;
        // The key name is read once here, while the panel is built; this label has no KeyHint.
        card.Add(new Label { Name = "Hint", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -8), Size = new(400, 24), FontSize = 16, Color = ResultPanelLayout.Muted, Text = keys.KeyName(GameAction.Leave) + " : RESUME   •   LEAVING PAYS NOTHING", RaycastTarget = false });
        // Only the root is switched off, and it is the root that is returned. The canvas around it
        // stays active, so activating the root is enough to show the pause.
        root.Active = false;
        return root.GameObject;
    }

    /// <summary>
    /// Makes a titled panel that starts hidden. With no anchor and no position given it lands in
    /// the centre of its parent.
    /// </summary>
    private static GameObject Frame(UiElement parent, string name, string title, Vector2 size, Anchor? anchor = null, Vector2 pos = default)
    {
        var p = parent.Add(new Panel { Name = name, Anchor = anchor ?? Anchor.Center, Position = pos, Size = size, Color = new Color(0.06f, 0.07f, 0.12f, 0.88f), CornerRadius = 16, RaycastTarget = true });
        p.Add(new Label { Name = "Title", Anchor = Anchor.StretchTop, Position = new(0, 16), Size = new(0, 60), FontSize = 34, Text = title, Color = Gold });
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    /// <summary>A pop clip on a label: it swells to <paramref name="from"/> times its size and settles back.</summary>
    private static void AddPop(Label label, float from, bool withFade = false)
    {
        // The fade ends on the colour the label has now, so its Color must be set before this
        // call.
        var c = label.Color;
        var clip = new AnimationClip(MainScript.PopState);
        // The label starts at the given scale, dips just under full size and settles. With 1.5, a
        // 30 point label looks 45 points high at 0 s, about 27.6 at 0.12 s and 30 from 0.25 s.
        clip.Scale(AnimationCurve.Smooth((0f, from), (0.12f, 0.92f), (0.25f, 1f)));
        if (withFade) clip.Color(Interpolation.Linear, (0f, c with { A = 0f }), (0.15f, c));
        // Clip and state share the name MainScript.PopState, by which LabelPop finds and plays it;
        // renaming one side alone would silence the pop.
        label.GameObject.AddComponent(new Animator { Controller = new AnimatorController(new AnimatorState(MainScript.PopState, clip)) });
        // The fading label gets no LabelPop, so a change of its text does not start the clip;
        // whoever drives that label has to play the state.
        if (!withFade) label.GameObject.AddComponent(new LabelPop());
    }
}
