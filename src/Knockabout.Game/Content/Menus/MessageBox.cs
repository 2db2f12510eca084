/*
 * Assembles a full-screen shade with a dialog on it and wires up the parts that show and hide it.
 * The canvas itself stays active while its notiPanel child starts hidden, so the MessageCanvas
 * component on the canvas is in place before a message is shown. It is handed that panel, and the
 * OK button's CloseButton hides the same panel, not the canvas.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Menus;
using Knockabout.Game.Data;

namespace Knockabout.Game.Content.Menus;

/// <summary>The message box on its own canvas above every panel, tagged "_MessageCanvas".</summary>
internal static class MessageBox
{
    public static (MessageCanvas box, Button ok) Build()
    {
        // Sort order 50 keeps messages above the menu windows, which use 10, 20 and 40.
        var canvas = UiElement.Create(new Canvas { Name = "Message Canvas", SortOrder = 50, Tag = Tags.MessageCanvas });
        var noti = canvas.Add(new Panel { Name = "notiPanel", Color = MenuStyle.Shade, RaycastTarget = true, Active = false });
        // Child 0: a soft glow behind the box; child 1: the box, whose first child holds the label first.
        noti.Add(new Picture { Name = "glow", Anchor = Anchor.Center, Size = new(640, 340), Sprite = Sprite.Rounded(40), Color = new Color(1f, 0.32f, 0.58f, 0.18f), RaycastTarget = false });
        var box = noti.Add(new Panel { Name = "box", Anchor = Anchor.Center, Size = new(580, 280), Color = MenuStyle.Ink, CornerRadius = 22, RaycastTarget = true });
        // 280 - 110 = 170 high and raised by 30, the body spans 25 to 195 and stops 7 short of the
        // OK button, whose top is at 202.
        var body = box.Add(new Panel { Name = "body", Anchor = Anchor.Stretch, Size = new(-48, -110), Position = new(0, -30) });
        body.Add(new Label { Name = "msgTxt", Anchor = Anchor.Stretch, Size = Vector2.Zero, FontSize = 26, WordWrap = true, ShrinkToFit = true, MinFontSize = 14 });
        var ok = box.Add(MenuStyle.TextButton("okBtn", "OK", MenuStyle.Pink, new Vector2(200, 58), 26));
        ok.Anchor = Anchor.Bottom;
        ok.Pivot = new Vector2(0.5f, 1);
        ok.Position = new Vector2(0, -20);
        ok.GameObject.AddComponent(new CloseButton { panel = noti.GameObject });
        ok.GameObject.AddComponent(new ButtonClicker());
        var msg = canvas.GameObject.AddComponent(new MessageCanvas { notiPanel = noti.GameObject });
        return (msg, ok);
    }
}
