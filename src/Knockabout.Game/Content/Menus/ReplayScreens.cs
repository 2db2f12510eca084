/*
 * Builds a hidden window listing recorded matches, and the main page button that shows it. Build
 * makes the rows once, as a fixed pool, and hands them to ReplayPanel together with the scroll
 * view and the empty note; no replay is read here, so the cells start without text. Heads and
 * cells share the same column constants, which keeps them aligned. OpenButton needs the canvas
 * that Build returns, so Build has to run first.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Content.Menus;

/// <summary>The REPLAYS window of the main menu and the button that opens it.</summary>
internal static class ReplayScreens
{
    // Where each column starts in a row, and how wide it is (canvas units).
    private const float DateX = 20, DateW = 250, ModeX = 284, ModeW = 270, StageX = 566, StageW = 110, LengthX = 688, LengthW = 70, ScoreW = 90;

    /// <summary>The list window: column heads, a scrolled list of as many rows as replays are kept, the empty note and a hint.</summary>
    public static (Canvas canvas, ReplayPanel panel, Button close) Build()
    {
        var (canvas, window, close) = MenuStyle.Window("replayPanel", "REPLAYS", new(960, 580), MenuStyle.Cyan, offset: new(0, 30));
        var panel = canvas.GameObject.AddComponent(new ReplayPanel());

        // The heads sit over the rows' columns: the list's edge and padding, then the row's own offsets.
        var heads = window.Add(new Panel { Name = "heads", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(46, 82), Size = new(868, 30) });
        Head(heads, "dateHead", "DATE", DateX, DateW, TextAlign.Left);
        Head(heads, "modeHead", "MODE", ModeX, ModeW, TextAlign.Left);
        Head(heads, "stageHead", "STAGE", StageX, StageW, TextAlign.Left);
        // The head is 20 wider than its cells: 688 + 90 = 778 reaches into the score head's box,
        // which starts at 868 - 20 - 90 = 758, but the two texts are aligned to opposite ends. The
        // cells stop at exactly 758.
        Head(heads, "lengthHead", "LENGTH", LengthX, LengthW + 20, TextAlign.Left);
        heads.Add(new Label { Name = "scoreHead", Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = new(-20, 0), Size = new(ScoreW, 30), FontSize = 18, Align = TextAlign.Right, Color = MenuStyle.Gold, Text = "SCORE" });

        var scroll = window.Add(new ScrollView { Name = "replayList", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(40, 116), Size = new(880, 384), Color = new Color(0, 0, 0, 0.25f) });
        // The heads' x of 46 is the list's 40 plus this padding of 6, so change them together. Six
        // rows take 12 + 6 * 50 + 5 * 6 = 342 of the 384 units; a seventh needs scrolling to be
        // seen whole.
        if (scroll.Content!.Layout is VerticalLayout list) { list.Spacing = 6; list.Padding = 6; }
        panel.scroll = scroll;
        for (int i = 0; i < ReplayLibrary.Kept; i++)
        {
            var b = scroll.Content.Add(new Button { Name = "replay" + i, Size = new(0, 50), Color = MenuStyle.InkLight, Sprite = Sprite.Rounded(10), HoverTint = new Color(1, 1, 1, 0.14f) });
            b.GameObject.AddComponent(new ButtonClicker());
            // Rows go in from top to bottom, so the index in panel.rows matches the number in the
            // button's name.
            panel.rows.Add(new ReplayPanel.Row
            {
                button = b,
                dateTxt = Cell(b, "dateTxt", DateX, DateW, TextAlign.Left, MenuStyle.Muted),
                modeTxt = Cell(b, "modeTxt", ModeX, ModeW, TextAlign.Left, Color.White),
                stageTxt = Cell(b, "stageTxt", StageX, StageW, TextAlign.Left, Color.White),
                lengthTxt = Cell(b, "lengthTxt", LengthX, LengthW, TextAlign.Left, Color.White),
                scoreTxt = b.Add(new Label { Name = "scoreTxt", Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = new(-20, 0), Size = new(ScoreW, 40), FontSize = 22, Align = TextAlign.Right, ShrinkToFit = true, Color = MenuStyle.Gold, RaycastTarget = false }),
            });
        }
        // Lies within the list's area (220 to 340 of 116 to 500) and is added after it; it starts
        // hidden, as does the whole canvas.
        panel.emptyTxt = window.Add(new Label
        {
            Name = "emptyTxt", Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(80, 220), Size = new(800, 120), FontSize = 26,
            WordWrap = true, Color = MenuStyle.Muted, Text = ReplayPanel.EmptyText, Active = false,
        });
        window.Add(new Label
        {
            Name = "hintTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -26), Size = new(880, 34), FontSize = 18, ShrinkToFit = true,
            Color = MenuStyle.Muted, Text = "CHOOSE A MATCH TO WATCH IT AGAIN  •  SLOWER, FASTER, FROM ANY CAMERA",
        });
        return (canvas, panel, close);
    }

    /// <summary>The main page's button that opens the list, beside the quit button.</summary>
    public static Button OpenButton(Panel main, Canvas list)
    {
        // At a height of 54 the icon is 54 - 20 = 34 wide, which leaves 184 - 68 = 116 units for
        // the caption.
        var b = MenuStyle.BigButton("replaysBtn", "REPLAYS", "◀", MenuStyle.Cyan, new(184, 54), null, 22);
        b.Anchor = Anchor.BottomLeft;
        b.Pivot = new(0, 1);
        b.Position = new(226, -50);
        var made = main.Add(b);
        // Holds the list's canvas object, the same one that the window's close button hides.
        made.GameObject.AddComponent(new OpenPanelButton { panel = list.GameObject });
        made.GameObject.AddComponent(new ButtonClicker());
        return made;
    }

    private static void Head(Panel heads, string name, string text, float x, float width, TextAlign align) =>
        heads.Add(new Label { Name = name, Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(x, 0), Size = new(width, 30), FontSize = 18, Align = align, Color = MenuStyle.Gold, Text = text });

    /// <summary>
    /// The text does not take the pointer, so a click on a cell still reaches the row's button.
    /// </summary>
    private static Label Cell(Button row, string name, float x, float width, TextAlign align, Color color) =>
        row.Add(new Label { Name = name, Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(x, 0), Size = new(width, 40), FontSize = 22, Align = align, ShrinkToFit = true, Color = color, RaycastTarget = false });
}
