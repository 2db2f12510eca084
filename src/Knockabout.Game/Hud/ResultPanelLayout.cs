/*
 * Lays out the end-of-match screens in fixed card coordinates and returns panel components whose
 * references point into the finished tree. Both builders take the same path: Backdrop and Card
 * make the frame, the builder adds its own content, Rewards and WatchAgain add the shared parts,
 * then the component goes onto the root and the root is switched off. Positions grow to the right
 * and downwards, so elements anchored at the right or bottom use negative offsets. ResultRow is
 * the part that works per frame, following the name label that the builder gave it.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// Builds the two result panels as element trees under a HUD canvas: a dimmed screen, a dark card with a
/// gold rim, the standings or the stage outcome, the rewards with the level bar, and the buttons. Each
/// panel is made hidden; its start step runs when the match's end first shows it.
/// </summary>
public static class ResultPanelLayout
{
    public static readonly Color Gold = new(1f, 0.78f, 0.22f);
    public static readonly Color CardColor = new(0.06f, 0.07f, 0.11f, 0.9f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color GemColor = new(0.45f, 0.85f, 1f);
    public static readonly Color TextColor = new(0.92f, 0.94f, 1f);
    public static readonly Color Muted = new(0.62f, 0.67f, 0.8f);
    /// <summary>
    /// The stripes differ only in the alpha of white over the dark card: row index 0 (place #1)
    /// takes the stronger tint, index 1 the weaker.
    /// </summary>
    private static readonly Color RowEven = new(1f, 1f, 1f, 0.07f);
    private static readonly Color RowOdd = new(1f, 1f, 1f, 0.03f);
    private static readonly Color MenuColor = new(0.3f, 0.36f, 0.52f);
    private static readonly Color NextColor = new(0.2f, 0.62f, 0.32f);
    private static readonly Color DoubleColor = new(0.86f, 0.5f, 0.12f);
    private static readonly Color RetryColor = new(0.7f, 0.3f, 0.26f);
    private static readonly Color WatchColor = new(0.16f, 0.5f, 0.72f);
    /// <summary>
    /// Static fields are initialised in textual order, so this array must stay below Gold; placed
    /// above it, the first entry would copy Gold before it has its value.
    /// </summary>
    private static readonly Color[] PlaceColors = { Gold, new(0.82f, 0.85f, 0.9f), new(0.85f, 0.55f, 0.3f) };

    /// <summary>The versus result panel, hidden, with every reference of its record wired.</summary>
    public static RankPanel BuildRankPanel(Transform parent)
    {
        var root = Backdrop(parent, "rankPanel");
        var card = Card(root, new Vector2(880, 660));
        var p = new RankPanel();

        p.headerTxt = card.Add(new Label { Name = "headerTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 14), Size = new(740, 58), FontSize = 46, Color = Gold, Text = "DEATHMATCH" });
        // The with expression makes a changed copy, so the shared Gold keeps its full alpha.
        card.Add(new Picture { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 76), Size = new(440, 3), Color = Gold with { A = 0.8f }, RaycastTarget = false });

        // Standings: ten rows of place, name and score.
        var royale = card.Add(new Panel { Name = "royalePanel", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 90), Size = new(740, 390) });
        // Rows are 36 high at a pitch of 39, leaving gaps of 3; with ten rows the last starts at
        // 351 and ends at 387, inside the 390 of the panel. More places need a smaller pitch or a
        // taller panel, and the nameTxt and scoreTxt arrays of RankPanel must hold at least this
        // many entries.
        for (int i = 0; i < RankingSystem.Places; i++)
        {
            // The anchor stretches the row across its parent, so the width is given as 0 and only
            // the height counts.
            var row = royale.Add(new Panel
            {
                Name = "row" + (i + 1), Anchor = Anchor.StretchTop, Position = new(0, i * 39), Size = new(0, 36),
                Color = i % 2 == 0 ? RowEven : RowOdd, CornerRadius = 8,
            });
            // The first three places have their own colours and the rest fall back to Muted: index
            // 2 is "#3" with the last entry, index 3 is "#4" and muted.
            var place = row.Add(new Label
            {
                Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(14, 0), Size = new(70, 34), FontSize = 26, Align = TextAlign.Left,
                Color = i < PlaceColors.Length ? PlaceColors[i] : Muted, Text = "#" + (i + 1), RaycastTarget = false,
            });
            // Names have arbitrary text and length: rich text is off so that markup in a name is
            // shown as typed, and shrinking keeps a long one within 470, ending at 566, before the
            // score column begins at 574.
            p.nameTxt[i] = row.Add(new Label
            {
                Name = "nameTxt" + i, Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(96, 0), Size = new(470, 34), FontSize = 26,
                Align = TextAlign.Left, Color = TextColor, RichText = false, ShrinkToFit = true, RaycastTarget = false,
            });
            p.scoreTxt[i] = row.Add(new Label
            {
                Name = "scoreTxt" + i, Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = new(-16, 0), Size = new(150, 34), FontSize = 26,
                Align = TextAlign.Right, Color = TextColor, RaycastTarget = false,
            });
            // Attached to the row and not to the place label, because the label is what it
            // switches off; the row itself stays active.
            row.GameObject.AddComponent(new ResultRow { nameTxt = p.nameTxt[i], placeTxt = place });
        }
        p.royalePanel = royale.GameObject;

        // Team outcome: the verdict, the two sides' kills and the player's own figures.
        var team = card.Add(new Panel { Name = "teamPanel", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 90), Size = new(740, 390) });
        p.contentHeaderTxt = team.Add(new Label { Name = "contentHeaderTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 4), Size = new(700, 92), FontSize = 72, Text = "VICTORY" });
        // The side cards are 300 wide and centred 200 either side of the middle, so their inner
        // edges lie at -50 and 50; the 80 wide VS label fits between them with 10 to spare on each
        // side.
        p.team1Txt = SideCard(team, "YOUR TEAM", new(-200, 100), new Color(0.35f, 0.85f, 0.45f));
        team.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 150), Size = new(80, 50), FontSize = 36, Color = Muted, Text = "VS" });
        p.team2Txt = SideCard(team, "ENEMY TEAM", new(200, 100), new Color(0.95f, 0.4f, 0.38f));
        p.contentTxt = team.Add(new Label { Name = "contentTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 262), Size = new(600, 120), FontSize = 28, Color = TextColor });
        p.teamPanel = team.GameObject;
        // The team view fills the same rectangle as the standings, so only one of the two may be
        // active at a time; the panel starts out with the standings.
        team.Active = false;

        // The labels are handed over as out arguments, which requires these members of the panel
        // to be fields; properties would not compile here.
        Rewards(card, new Vector2(0, 490), out p.goldTxt, out p.gemTxt, out p.lvlUpIcon);

        // Centres and widths of the bottom row are chosen together to leave gaps of 20: the
        // buttons span -415 to -245, -225 to -15, 5 to 225 and 245 to 415. Changing one width
        // means moving its neighbours.
        p.mainMenuButton = card.Add(new Button { Name = "mainMenuButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(-330, -20), Size = new(170, 66), Text = "MENU", FontSize = 28, Color = MenuColor });
        p.watchAgain = WatchAgain(card, new Vector2(-120, -20), new Vector2(210, 66), 26);
        // Built unpressable, and nothing in this builder enables it.
        p.doubleRewardButton = card.Add(new Button { Name = "doubleRewardButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(115, -20), Size = new(220, 66), Text = "▶ ×2 REWARD", FontSize = 28, Color = DoubleColor, Interactable = false });
        p.nextButton = card.Add(new Button { Name = "nextButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(330, -20), Size = new(170, 66), Text = "NEXT ▶", FontSize = 28, Color = NextColor });

        // Attached only after the references are set, so the component never joins its object half
        // wired; the root is switched off last.
        root.GameObject.AddComponent(p);
        root.Active = false;
        return p;
    }

    /// <summary>The campaign result panel, hidden, with every reference of its record wired.</summary>
    public static EndPanel BuildEndPanel(Transform parent)
    {
        var root = Backdrop(parent, "endPanel");
        // The height is shared out from the top: rewards end at 216, the unlock line spans 262 to
        // 312, and the buttons span 356 to 426.
        var card = Card(root, new Vector2(780, 450));
        var p = new EndPanel();

        p.headerTxt = card.Add(new Label { Name = "headerTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 16), Size = new(660, 58), FontSize = 44, Color = Gold, ShrinkToFit = true, Text = "STAGE 1 - COMPLETED" });
        card.Add(new Picture { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 80), Size = new(420, 3), Color = Gold with { A = 0.8f }, RaycastTarget = false });
        card.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 100), Size = new(400, 34), FontSize = 26, Color = Muted, Text = "REWARDS" });

        Rewards(card, new Vector2(0, 142), out p.goldTxt, out p.gemTxt, out p.lvlUpIcon);

        p.stageUnlockedTxt = card.Add(new Label
        {
            Name = "stageUnlockedTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 262), Size = new(640, 50), FontSize = 34,
            Color = Gold, Text = "★ NEXT STAGE UNLOCKED! ★",
        });

        p.endButton = card.Add(new Button { Name = "endButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(-250, -24), Size = new(220, 70), Text = "MENU", FontSize = 30, Color = MenuColor });
        p.watchAgain = WatchAgain(card, new Vector2(0, -24), new Vector2(240, 70), 28);
        // Retry and next occupy the same rectangle, so the panel must show only one of them at a
        // time.
        p.retryButton = card.Add(new Button { Name = "retryButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(250, -24), Size = new(220, 70), Text = "↻ RETRY", FontSize = 30, Color = RetryColor });
        var next = card.Add(new Button { Name = "nextButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(250, -24), Size = new(220, 70), Text = "NEXT ▶", FontSize = 30, Color = NextColor });
        // The local is also the lock's parent: as a child, the lock stretches to the button's size
        // and disappears with it. Neither the lock's picture nor its caption is a raycast target,
        // so the lock covers the button's face without taking the pointer itself.
        p.nextButton = next;
        // The lock sits over the next button while the new stage opens.
        p.nextButtonLock = next.Add(new Picture
        {
            Name = "nextButtonLock", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(12), Color = new Color(0.05f, 0.05f, 0.08f, 0.82f),
            RaycastTarget = false,
            Children = { new Label { Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 26, Color = Gold, Text = "■ UNLOCKING", RaycastTarget = false } },
        });

        root.GameObject.AddComponent(p);
        root.Active = false;
        return p;
    }

    /// <summary>The WATCH AGAIN button on a card's bottom row.</summary>
    private static WatchAgainButton WatchAgain(Panel card, Vector2 at, Vector2 size, float fontSize)
    {
        var b = card.Add(new Button { Name = "watchAgainButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = at, Size = size, Text = WatchAgainButton.Caption, FontSize = fontSize, Color = WatchColor });
        // The button is passed in the initialiser, so OnCreate finds it set and hooks Watch to its
        // click. What follows the viewing, afterWatching, is left for the panel to set.
        return b.GameObject.AddComponent(new WatchAgainButton { button = b });
    }

    private static Panel Backdrop(Transform parent, string name)
        => UiElement.Create(new Panel { Name = name, Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = Dim }, parent);

    private static Panel Card(Panel root, Vector2 size)
    {
        // The rim is a filled shape 6 larger each way, so 3 show on every side, and its radius 23
        // is the card's 20 plus those 3, keeping the corners parallel. It is added before the card
        // so that the card lies over it.
        root.Add(new Picture { Anchor = Anchor.Center, Size = size + new Vector2(6, 6), Sprite = Sprite.Rounded(23), Color = Gold with { A = 0.85f }, RaycastTarget = false });
        return root.Add(new Panel { Name = "card", Anchor = Anchor.Center, Size = size, Color = CardColor, CornerRadius = 20 });
    }

    /// <summary>
    /// Returns the kills label, not the card, since that is the text the caller keeps for updating.
    /// </summary>
    private static Label SideCard(Panel parent, string title, Vector2 position, Color accent)
    {
        var side = parent.Add(new Panel { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = position, Size = new(300, 146), Color = new Color(1f, 1f, 1f, 0.06f), CornerRadius = 14 });
        side.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 12), Size = new(280, 34), FontSize = 26, Color = accent, Text = title });
        return side.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 60), Size = new(280, 64), FontSize = 48, Color = TextColor, Text = "0 KILLS" });
    }

    /// <summary>The reward strip: gold and gems on the left, the level bar with its count-up arrow on the right.</summary>
    private static Panel Rewards(Panel card, Vector2 top, out Label goldTxt, out Label gemTxt, out GameObject lvlUpIcon)
    {
        var strip = card.Add(new Panel { Name = "rewards", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = top, Size = new(660, 74), Color = new Color(1f, 1f, 1f, 0.05f), CornerRadius = 14 });
        strip.Add(new Picture { Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(22, 0), Size = new(36, 36), Sprite = Sprite.Circle, Color = Gold, RaycastTarget = false });
        goldTxt = strip.Add(new Label { Name = "goldTxt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(68, 0), Size = new(90, 48), FontSize = 38, Align = TextAlign.Left, Color = TextColor, Text = "0" });
        strip.Add(new Picture { Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(160, 0), Size = new(50, 50), Sprite = Sprite.Glyph("◆"), Color = GemColor, RaycastTarget = false });
        gemTxt = strip.Add(new Label { Name = "gemTxt", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(212, 0), Size = new(120, 48), FontSize = 38, Align = TextAlign.Left, Color = TextColor, Text = "0" });

        var bar = strip.Add(new Panel { Name = "levelBar", Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = new(-22, 0), Size = new(280, 62) });
        var exp = new ExpBar();
        // The level and percentage labels split the bar's width exactly: 170 + 110 = 280.
        exp.levelTxt = bar.Add(new Label { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(0, 0), Size = new(170, 30), FontSize = 24, Align = TextAlign.Left, Color = Gold, Text = "LEVEL 1" });
        exp.percentTxt = bar.Add(new Label { Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(0, 0), Size = new(110, 30), FontSize = 24, Align = TextAlign.Right, Color = TextColor, Text = "0%" });
        bar.Add(new Picture { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(0, 38), Size = new(280, 22), Sprite = Sprite.Rounded(11), Color = new Color(1f, 1f, 1f, 0.12f), RaycastTarget = false });
        // Same rectangle as the track and added after it, so the filled part covers the track from
        // an empty start; move or resize both together.
        exp.fill = bar.Add(new Picture { Anchor = Anchor.TopLeft, Pivot = Vector2.Zero, Position = new(0, 38), Size = new(280, 22), Sprite = Sprite.Rounded(11), Color = new Color(0.4f, 0.9f, 0.45f), Fill = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false });
        bar.GameObject.AddComponent(exp);
        // Its right edge is 312 from the strip's, while the bar takes up 22 + 280 = 302, which
        // leaves a gap of 10 between arrow and bar.
        var icon = strip.Add(new Picture { Name = "lvlUpIcon", Anchor = Anchor.Right, Pivot = new(1, 0.5f), Position = new(-312, 0), Size = new(40, 40), Sprite = Sprite.Glyph("▲"), Color = new Color(0.4f, 0.95f, 0.5f), RaycastTarget = false });
        lvlUpIcon = icon.GameObject;
        return strip;
    }
}

/// <summary>A row of the standings: its place number shows only while the row names a fighter.</summary>
public sealed class ResultRow : Behaviour
{
    public Label? nameTxt;
    public Label? placeTxt;

    protected override void LateUpdate()
    {
        // Checked each frame, so a name set or cleared later is followed without a call from the
        // panel. The place text itself stays fixed; an empty name hides it and a single character
        // shows it.
        if (nameTxt != null && placeTxt != null) placeTxt.GameObject.SetActive(nameTxt.Text.Length > 0);
    }
}
