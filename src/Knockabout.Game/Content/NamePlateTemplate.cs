using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content;

/// <summary>
/// The label a fighter's indicator puts on the indicator canvas. Its pivot is the marker point over the
/// fighter's head: the name sits just above it with the crown over the name, the health bar (with the
/// marks of extra health), the side dot and the score hang just below it, and the edge marker (a disc
/// with the number or the ally icon, and the arrow round its rim) is centred on it. Nothing on it takes
/// the pointer.
/// </summary>
public static class NamePlateTemplate
{
    private static readonly Color Shadowed = new(0.06f, 0.07f, 0.1f, 0.85f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color NumberInk = new(0.06f, 0.07f, 0.12f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.85f);

    public static Template Build(Runtime runtime) => runtime.BuildTemplate("NamePlate", () =>
    {
        var plate = UiElement.Create(new Label
        {
            Name = "NamePlate", Anchor = Anchor.Center, Pivot = new(0.5f, 1f), Size = new(180, 22), FontSize = 18,
            ShrinkToFit = true, MinFontSize = 11, RichText = false, Shadow = TextShadow, RaycastTarget = false,
        });
        var record = new PlayerTxt { mode3Sprite = "♦" };

        var crown = plate.Add(new Panel { Name = "CrownIcon", Anchor = Anchor.Top, Pivot = new(0.5f, 1f), Position = new(0, -1), Size = new(26, 13) });
        crown.Add(new Picture { Anchor = Anchor.StretchBottom, Pivot = new(0.5f, 1f), Size = new(0, 5), Color = Gold, RaycastTarget = false });
        for (int i = -1; i <= 1; i++)
            crown.Add(new Picture { Anchor = Anchor.Bottom, Pivot = new(0.5f, 1f), Position = new(i * 8.5f, -3), Size = new(10, 11), Sprite = Sprite.Glyph("▲"), Color = Gold, RaycastTarget = false });
        record.CrownIcon = crown.GameObject;

        var bar = plate.Add(new Slider
        {
            Name = "healthBar", Anchor = Anchor.Bottom, Pivot = new(0.5f, 0f), Position = new(0, 3), Size = new(66, 9), RaycastTarget = false,
            Min = 0, Max = 100, WholeNumbers = true,
            Background = new Picture { Name = "Background", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(3), Color = Shadowed, RaycastTarget = false },
            FillPicture = new Picture { Name = "Fill", AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = Vector2.Zero, Size = new(-2, -2), Position = new(1, 1), Sprite = Sprite.Rounded(3), RaycastTarget = false },
            Handle = new Picture { Name = "Handle", Active = false, RaycastTarget = false },
        });
        record.healthBar = bar.GameObject;
        record.healthBarFill = bar.FillPicture!.GameObject;
        record.healthBarText = bar.Add(new Label { Name = "healthBarText", Anchor = Anchor.Stretch, Size = new(0, 4), FontSize = 10, Color = Color.White, Shadow = TextShadow, RaycastTarget = false }).GameObject;

        var dot = plate.Add(new Panel { Name = "iconPanel", Anchor = Anchor.Bottom, Pivot = new(1f, 0f), Position = new(-37, 3), Size = new(9, 9) });
        dot.Add(new Picture { Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Circle, RaycastTarget = false });
        record.iconPanel = dot.GameObject;

        var score = plate.Add(new Panel { Name = "scorePanel", Anchor = Anchor.Bottom, Pivot = new(0f, 0f), Position = new(37, 1), Size = new(46, 13) });
        record.scoreImage = score.Add(new Picture { Name = "scoreImage", Anchor = Anchor.Left, Pivot = new(0f, 0.5f), Size = new(12, 12), Sprite = Sprite.Glyph("★"), Color = Gold, RaycastTarget = false }).GameObject;
        record.scoreTxt = score.Add(new Label { Name = "scoreTxt", Anchor = Anchor.Left, Pivot = new(0f, 0.5f), Position = new(14, 0), Size = new(32, 13), FontSize = 13, Align = TextAlign.Left, Text = "0", Shadow = TextShadow, RaycastTarget = false }).GameObject;
        record.scorePanel = score.GameObject;

        var marker = plate.Add(new Picture { Name = "UsernumberIcon", Anchor = Anchor.Bottom, Pivot = new(0.5f, 0.5f), Size = new(32, 32), Sprite = Sprite.Circle, RaycastTarget = false });
        record.UsernumberIcon = marker.GameObject;
        record.UsernumberTxt = marker.Add(new Label { Name = "UsernumberTxt", Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 17, Color = NumberInk, RaycastTarget = false }).GameObject;
        record.UsernumberAllyIcon = marker.Add(new Picture { Name = "UsernumberAllyIcon", Anchor = Anchor.Center, Size = new(18, 18), Sprite = Sprite.Glyph("♥"), Color = Color.White, RaycastTarget = false }).GameObject;
        // At no turn the arrow points left, so the indicator's turn points it at the fighter.
        record.UsernumberArrow = marker.Add(new Picture { Name = "UsernumberArrow", Anchor = Anchor.Center, Position = new(-24, 0), Size = new(20, 20), Sprite = Sprite.Glyph("◀"), RaycastTarget = false }).GameObject;

        plate.GameObject.AddComponent(record);
        return plate.GameObject;
    });
}
