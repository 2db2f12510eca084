using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Data;

namespace Knockabout.Game.Hud;

/// <summary>
/// The inventory panel of the match HUD (a row of item buttons over a caption of what the chosen item does
/// and the hints for mouse, keys and pad) and the item button template the panel fills it with.
/// </summary>
public static class InventoryLayout
{
    private static readonly Color Back = new(0.06f, 0.07f, 0.12f, 0.9f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    private static readonly Color HintColor = new(0.85f, 0.9f, 1f, 0.8f);
    private static readonly Color Inner = new(0.14f, 0.16f, 0.24f);

    /// <summary>The panel, hidden, at the bottom of <paramref name="canvas"/>.</summary>
    public static GameObject Build(UiElement canvas)
    {
        var p = canvas.Add(new Panel { Name = "inventoryPanel", Anchor = Anchor.Bottom, Position = new(0, -24), Size = new(660, 214), Color = Back, CornerRadius = 16, RaycastTarget = true });
        p.Add(new Label { Name = "Title", Anchor = Anchor.StretchTop, Position = new(0, 8), Size = new(0, 34), FontSize = 26, Text = "INVENTORY", Color = Gold });
        var content = p.Add(new Panel { Name = "contentPanel", Anchor = Anchor.Top, Position = new(0, 44), Size = new(10, 92), Layout = new HorizontalLayout { Spacing = 12, FitContent = true } });
        var empty = p.Add(new Label { Name = "emptyTxt", Anchor = Anchor.Top, Position = new(0, 76), Size = new(620, 30), FontSize = 17, Text = InventoryPanel.EmptyText, Color = HintColor, ShrinkToFit = true });
        var caption = p.Add(new Label { Name = "captionTxt", Anchor = Anchor.StretchTop, Position = new(0, 142), Size = new(-28, 26), FontSize = 17, ShrinkToFit = true, Color = new Color(0.92f, 0.94f, 1f) });
        var hint = p.Add(new Label { Name = "hintTxt", Anchor = Anchor.StretchTop, Position = new(0, 174), Size = new(-28, 22), FontSize = 14, Color = HintColor, ShrinkToFit = true });
        hint.Text = Hint(Bindings.Of(Runtime.Current), InputState.Of(Runtime.Current).PadInUse);
        hint.GameObject.AddComponent(new KeyHint { label = hint, text = Hint });
        p.GameObject.AddComponent(new InventoryPanel { contentPanel = content, captionTxt = caption, emptyTxt = empty });
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    /// <summary>How to place an item, with the keys (or the pad's buttons while a pad is in use) as bound.</summary>
    public static string Hint(Bindings keys, bool padInUse)
    {
        string choose = keys.HintName(GameAction.ItemPrevious, padInUse) + " / " + keys.HintName(GameAction.ItemNext, padInUse);
        return "DRAG AN ITEM ONTO THE ARENA   ·   " + choose + " CHOOSE, " + keys.HintName(GameAction.PlaceItem, padInUse) + " PLACES IT IN FRONT";
    }

    /// <summary>An item button: the item's picture over a dark face in a white rim, its count in a badge and the drag stick over it all (the rim turns gold while the keys have it chosen, magenta while dragged).</summary>
    public static Template ItemButton(Runtime rt) => rt.BuildTemplate("ItemButton", () =>
    {
        var b = UiElement.Create(new Button { Name = "itemBtn", Size = new(84, 92), Color = Color.White, Sprite = Sprite.Rounded(14), HoverTint = Color.Clear });
        b.Add(new Panel { Name = "Face", Anchor = Anchor.Stretch, Size = new(-8, -8), Color = Inner, CornerRadius = 11 });
        var image = b.Add(new Picture { Name = "itemImage", Anchor = Anchor.Center, Position = new(0, -4), Size = new(60, 60), RaycastTarget = false });
        var badge = b.Add(new Picture { Name = "Badge", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(4, -6), Size = new(32, 32), Sprite = Sprite.Circle, Color = new Color(0.85f, 0.25f, 0.3f), RaycastTarget = false });
        var count = badge.Add(new Label { Name = "itemAmountTxt", Anchor = Anchor.Stretch, Size = new(-4, -4), FontSize = 18, ShrinkToFit = true, Text = "0", Color = Color.White, RaycastTarget = false });
        var stick = b.Add(new Joystick { Name = "itemJoystick", Kind = JoystickKind.Fixed, Anchor = Anchor.Stretch, Size = Vector2.Zero, Radius = 34, DeadZone = 0.15f, Color = new Color(1, 1, 1, 0.06f), HandleColor = Color.Clear });
        b.GameObject.AddComponent(new InventoryItem { itemJoystick = stick, itemImage = image, itemBtn = (Button)b, itemAmountTxt = count });
        return b.GameObject;
    });
}
