/*
 * Builds three UI trees in code, each in the same order: elements first, then the record's fields
 * pointed at them, then the record attached to the root panel, and last the root switched off. The
 * loot and revive panels take their framed box from Card, and Offer makes each loot card.
 * BuildLootPanel makes its own canvas, while the other two builders hang their root under the
 * parent they are given. The caller gets the record back and shows the panel by activating the
 * record's object.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Match;

namespace Knockabout.Game.Hud;

/// <summary>
/// Builds the panels of a fight's turning points under the HUD canvas: the campaign's loot offer with
/// its three cards, the revive offer with its count-down, and the versus respawn count-down. Each is
/// made hidden with its record wired; the match shows it when its moment comes.
/// </summary>
public static class CampaignPanelLayout
{
    private static readonly Color Gold = ResultPanelLayout.Gold;
    private static readonly Color CardFace = new(0.12f, 0.14f, 0.22f, 0.96f);
    /// <summary>
    /// These two colours mark the way of paying, by video or by gold, and are shared by the loot
    /// badges and the revive buttons so both offers read alike.
    /// </summary>
    private static readonly Color VideoColor = new(0.86f, 0.5f, 0.12f);
    private static readonly Color GoldColor = new(0.75f, 0.6f, 0.12f);
    private static readonly Color EndColor = new(0.3f, 0.36f, 0.52f);

    /// <summary>
    /// The loot table: five rewards by index. 1 needs an ally (it is left out without one), 2 is the ally
    /// the first phase offers under "START WITH ALLY?", 4 is that offer's free way out and is never drawn.
    /// </summary>
    public static readonly (string Type, string Text, string Glyph)[] LootTable =
    {
        (MainScript.PlayerHealthReward, "FULL HEALTH", "♥"),
        (MainScript.AllyHealthReward, "HEAL ALLIES", "♣"),
        (MainScript.AllyAddReward, "ADD AN ALLY", "★"),
        (MainScript.RandomItemReward, "RANDOM ITEM", "◆"),
        ("noThanks", "NO, THANKS", "✖"),
    };

    /// <summary>
    /// The loot offer, hidden, on a canvas of its own over the HUD: the HUD's controls stay on screen
    /// under it, and the arrow keys and the pad walk over its three cards only.
    /// </summary>
    public static LootPanel BuildLootPanel()
    {
        // The canvas itself stays active: the record sits on the root panel below it, and only
        // that panel is switched off and on.
        var canvas = UiElement.Create(new Canvas { Name = "LootCanvas", SortOrder = 1 });
        var root = canvas.Add(new Panel { Name = "lootPanel", Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = ResultPanelLayout.Dim });
        var card = Card(root, new Vector2(840, 470));
        // The three arrays come from the same table in the same order, so one index names the same
        // reward in all of them.
        var p = new LootPanel
        {
            lootType = LootTable.Select(r => r.Type).ToArray(),
            lootText = LootTable.Select(r => r.Text).ToArray(),
            lootSprite = LootTable.Select(r => Sprite.Glyph(r.Glyph)).ToArray(),
        };
        p.panelHeader = card.Add(new Label { Name = "panelHeader", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 18), Size = new(780, 58), FontSize = 46, Color = Gold, Text = LootPanel.StartHeader });
        card.Add(new Picture { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 80), Size = new(420, 3), Color = Gold with { A = 0.8f }, RaycastTarget = false });
        // Three cards of 240 and two gaps of 24 make 768, which leaves 36 on either side of the
        // 840 card. The row ends at 104 + 320 = 424, just above the hint line that starts at 434.
        // The card size is repeated in Offer, so change both together.
        var content = card.Add(new Panel
        {
            Name = "lootContent", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 104), Size = new(3 * 240 + 2 * 24, 320),
            Layout = new HorizontalLayout { Spacing = 24 },
        });
        p.lootContent = content.GameObject;
        p.loot1 = Offer(content, "loot1", p);
        p.loot2 = Offer(content, "loot2", p);
        p.loot3 = Offer(content, "loot3", p);
        card.Add(new Label { Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -10), Size = new(780, 26), FontSize = 18, Color = ResultPanelLayout.Muted, Text = "the fight waits while you choose" });
        root.GameObject.AddComponent(p);
        root.Active = false;
        return p;
    }

    /// <summary>
    /// Makes one loot card as a stack in which later children lie over earlier ones, so the order
    /// of the Add calls matters. The children leave RaycastTarget off, so the pointer meets the
    /// button and not its decoration.
    /// </summary>
    private static LootButton Offer(Panel content, string name, LootPanel panel)
    {
        var b = content.Add(new Button { Name = name, Size = new(240, 320), Color = CardFace, Sprite = Sprite.Rounded(18) });
        var offer = new LootButton { lootPanel = panel, videoBadgeColor = VideoColor, goldBadgeColor = GoldColor };
        // The shine: a gold rim behind the face of the offer worth a video.
        offer.shine = b.Add(new Picture { Name = "shine", Anchor = Anchor.Stretch, Size = new(10, 10), Sprite = Sprite.Rounded(22), Color = Gold with { A = 0.55f }, RaycastTarget = false }).GameObject;
        // Repeats the button's face over the shine. The shine is 10 larger than the card, so only
        // a rim of 5 shows on each side; without this second face the gold would tint the whole
        // card.
        b.Add(new Picture { Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(18), Color = CardFace, RaycastTarget = false });
        offer.lootImg = b.Add(new Picture { Name = "lootImg", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 34), Size = new(120, 120), Sprite = Sprite.Glyph("♥"), Color = new Color(1f, 0.88f, 0.6f), RaycastTarget = false });
        offer.lootText = b.Add(new Label { Name = "lootText", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 172), Size = new(220, 44), FontSize = 30, ShrinkToFit = true, Color = ResultPanelLayout.TextColor, RaycastTarget = false });
        // The badge and the FREE label below share the same spot at the foot of the card (22 to 68
        // and 30 to 64 from the bottom), so showing both would print one over the other.
        var badge = b.Add(new Panel { Name = "videoIcon", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -22), Size = new(180, 46), Color = VideoColor, CornerRadius = 12, RaycastTarget = false });
        offer.videoIcon = badge.GameObject;
        offer.badgeTxt = badge.Add(new Label { Name = "badgeTxt", Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 24, Text = LootButton.VideoBadge, RaycastTarget = false });
        offer.freeTxt = b.Add(new Label { Name = "freeTxt", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -30), Size = new(180, 34), FontSize = 24, Color = new Color(0.45f, 0.95f, 0.5f), Text = "FREE", RaycastTarget = false }).GameObject;
        // Added last so that it darkens everything on the card. It does not catch the pointer, so
        // the cover alone does not stop a press.
        offer.lockImg = b.Add(new Picture
        {
            Name = "lockImg", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(18), Color = new Color(0.03f, 0.03f, 0.06f, 0.72f), RaycastTarget = false,
            Children = { new Label { Anchor = Anchor.Center, Size = new(220, 60), FontSize = 28, Color = ResultPanelLayout.Muted, Text = "■ LOCKED", RaycastTarget = false } },
        }).GameObject;
        b.GameObject.AddComponent(offer);
        return offer;
    }

    /// <summary>The revive offer, hidden.</summary>
    public static DeathPanel BuildDeathPanel(Transform parent)
    {
        var root = UiElement.Create(new Panel { Name = "deathPanel", Anchor = Anchor.Stretch, Size = Vector2.Zero, Color = new Color(0.12f, 0f, 0f, 0.55f) }, parent);
        var card = Card(root, new Vector2(600, 470));
        card.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 18), Size = new(560, 58), FontSize = 48, Color = new Color(1f, 0.42f, 0.38f), Text = "YOU FELL!" });
        card.Add(new Label { Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 78), Size = new(560, 30), FontSize = 22, Color = ResultPanelLayout.Muted, Text = "revive and fight on, with your score" });
        var p = new DeathPanel();
        // The text matches DeathPanel.CountFrom, and the count-down writes it again when it
        // starts.
        p.CountTxt = card.Add(new Label { Name = "CountTxt", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(0, 112), Size = new(240, 130), FontSize = 120, Color = Gold, Text = "10", RaycastTarget = false });
        // Each number starts at 1.6 times its size, dips to 0.92 and settles at 1 after a quarter
        // of a second, well before the next one is due. DeathPanel.Show replays the clip for every
        // number but the first.
        var clip = new AnimationClip(MainScript.PopState);
        clip.Scale(AnimationCurve.Smooth((0f, 1.6f), (0.12f, 0.92f), (0.25f, 1f)));
        // The count runs while the match stands still, so its pop plays in real time.
        p.CountTxt.GameObject.AddComponent(new Animator { Controller = new AnimatorController(new AnimatorState(MainScript.PopState, clip)), UnscaledTime = true });
        // Starts disabled; DeathPanel.Update enables it while a revive video is ready. The two
        // buttons are 260 wide and sit 140 either side of the middle, which leaves a gap of 20.
        p.reviveButton = card.Add(new Button { Name = "reviveButton", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(-140, 268), Size = new(260, 74), Text = "▶ REVIVE", FontSize = 30, Color = VideoColor, Interactable = false });
        // The price in the text is the one gold that DeathPanel.Revive2 takes, so the two must
        // change together.
        p.reviveButton2 = card.Add(new Button { Name = "reviveButton2", Anchor = Anchor.Top, Pivot = new(0.5f, 0), Position = new(140, 268), Size = new(260, 74), Text = "● 1 GOLD", FontSize = 30, Color = GoldColor });
        // DeathPanel hides this button whenever the offer opens and brings it back when the count
        // reaches EndFrom.
        p.endButton = card.Add(new Button { Name = "endButton", Anchor = Anchor.Bottom, Pivot = new(0.5f, 1), Position = new(0, -24), Size = new(240, 62), Text = "GIVE UP", FontSize = 26, Color = EndColor });
        // Attached only after the buttons are set, because DeathPanel.OnCreate hooks its click
        // handlers just to those it finds.
        root.GameObject.AddComponent(p);
        // Activating this object is what starts the offer: OnEnabled begins the count-down, which
        // stops the game clock.
        root.Active = false;
        return p;
    }

    /// <summary>The versus respawn count-down, hidden.</summary>
    public static RespawnPanel BuildRespawnPanel(Transform parent)
    {
        // Positions grow downward, so -120 puts the box above the middle of the screen. It ignores
        // the pointer, leaving the controls beneath it usable.
        var root = UiElement.Create(new Panel { Name = "respawnPanel", Anchor = Anchor.Center, Position = new(0, -120), Size = new(420, 96), Color = new Color(0.06f, 0.07f, 0.12f, 0.88f), CornerRadius = 16, RaycastTarget = false }, parent);
        var p = new RespawnPanel
        {
            txt = root.Add(new Label { Name = "txt", Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 44, Color = Gold, RaycastTarget = false }),
        };
        root.GameObject.AddComponent(p);
        root.Active = false;
        return p;
    }

    /// <summary>
    /// Adds a framed box and returns its inner panel. The rim is a separate, slightly larger
    /// picture behind it: 6 more in each direction gives 3 per side, and the radius of 23 is the
    /// card's 20 plus those 3, which keeps the corners even.
    /// </summary>
    private static Panel Card(Panel root, Vector2 size)
    {
        root.Add(new Picture { Anchor = Anchor.Center, Size = size + new Vector2(6, 6), Sprite = Sprite.Rounded(23), Color = Gold with { A = 0.85f }, RaycastTarget = false });
        return root.Add(new Panel { Name = "card", Anchor = Anchor.Center, Size = size, Color = ResultPanelLayout.CardColor, CornerRadius = 20 });
    }
}
