using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Menus;

namespace Knockabout.Game.Content.Menus;

/// <summary>The menus' colours and the few building blocks every menu screen is made of.</summary>
internal static class MenuStyle
{
    public static readonly Color Ink = new(0.06f, 0.07f, 0.13f, 0.94f);
    public static readonly Color InkLight = new(0.13f, 0.15f, 0.26f, 0.96f);
    public static readonly Color Shade = new(0.02f, 0.02f, 0.06f, 0.62f);
    public static readonly Color Pink = new(1f, 0.32f, 0.58f);
    public static readonly Color Cyan = new(0.2f, 0.72f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.22f);
    public static readonly Color Green = new(0.28f, 0.82f, 0.45f);
    public static readonly Color Violet = new(0.55f, 0.4f, 0.95f);
    public static readonly Color Slate = new(0.25f, 0.3f, 0.48f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.92f);
    public static readonly Color GemBlue = new(0.35f, 0.85f, 1f);

    /// <summary>
    /// A big navigation button: child 0 an icon glyph on a darker disc, child 1 the caption (and a
    /// smaller second line under it when <paramref name="sub"/> is given).
    /// </summary>
    public static Button BigButton(string name, string caption, string glyph, Color color, Vector2 size, string? sub = null, float fontSize = 30)
    {
        float icon = MathF.Min(size.Y - 20, 64);
        var b = new Button { Name = name, Size = size, Color = color, Sprite = Sprite.Rounded(18), HoverTint = new Color(1, 1, 1, 0.22f) };
        b.Children.Add(new Picture
        {
            Name = "icon", Anchor = Anchor.Left, Pivot = new(0, 0.5f), Position = new(12, 0), Size = new(icon, icon),
            Sprite = Sprite.Circle, Color = new Color(0, 0, 0, 0.22f), RaycastTarget = false,
            Children = { new Picture { Anchor = Anchor.Stretch, Size = new(-icon * 0.34f, -icon * 0.34f), Sprite = Sprite.Glyph(glyph), Color = Color.White, RaycastTarget = false } },
        });
        var captionLabel = new Label
        {
            Name = "caption", Anchor = Anchor.Stretch, Pivot = new(0, 0.5f), Size = new(-(icon + 34), sub == null ? -8 : -size.Y * 0.45f),
            Position = new(icon + 24, sub == null ? 0 : -size.Y * 0.16f), Align = TextAlign.Left, FontSize = fontSize, ShrinkToFit = true, Text = caption,
        };
        captionLabel.AnchorMin = new(0, 0);
        captionLabel.AnchorMax = new(1, 1);
        b.Children.Add(captionLabel);
        if (sub != null)
        {
            b.Children.Add(new Label
            {
                Name = "sub", AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = new(0, 0.5f), Size = new(-(icon + 34), -size.Y * 0.6f),
                Position = new(icon + 24, size.Y * 0.22f), Align = TextAlign.Left, FontSize = fontSize * 0.55f, ShrinkToFit = true,
                Color = new Color(1, 1, 1, 0.8f), Text = sub,
            });
        }
        return b;
    }

    /// <summary>A plain button with a centred caption.</summary>
    public static Button TextButton(string name, string text, Color color, Vector2 size, float fontSize = 24) =>
        new() { Name = name, Text = text, Color = color, Size = size, FontSize = fontSize, Sprite = Sprite.Rounded(14) };

    /// <summary>
    /// A panel on a canvas of its own above the menu (so keyboard navigation stays inside it while it is open):
    /// child 0 a shade over the menu that takes the pointer, child 1 the window with a title and a close
    /// button. Returns the canvas (hidden), the window and the close button, which hides the panel.
    /// </summary>
    public static (Canvas panel, Panel window, Button close) Window(string name, string title, Vector2 size, Color accent, int sortOrder = 10, Vector2? offset = null)
    {
        var canvas = UiElement.Create(new Canvas { Name = name, SortOrder = sortOrder, Active = false });
        canvas.Add(new Panel { Name = "shade", Color = Shade, RaycastTarget = true });
        var window = canvas.Add(new Panel { Name = "window", Anchor = Anchor.Center, Size = size, Position = offset ?? Vector2.Zero, Color = Ink, CornerRadius = 22, RaycastTarget = true });
        window.Add(new Picture { Name = "accent", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(-44, 6), Position = new(0, 0), Sprite = Sprite.Rounded(3), Color = accent, RaycastTarget = false });
        window.Add(new Label { Name = "title", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Size = new(-180, 60), Position = new(0, 14), FontSize = 34, Text = title, ShrinkToFit = true });
        var close = window.Add(new Button { Name = "closeBtn", Anchor = Anchor.TopRight, Pivot = new(1, 0), Position = new(-16, 14), Size = new(56, 56), Color = new Color(0.85f, 0.25f, 0.35f), Sprite = Sprite.Circle, Text = "✕", FontSize = 30 });
        close.GameObject.AddComponent(new CloseButton { panel = canvas.GameObject });
        close.GameObject.AddComponent(new ButtonClicker());
        return (canvas, window, close);
    }

    /// <summary>A wrapped paragraph inside a window, below its title.</summary>
    public static Label Paragraph(Panel window, string text, float top = 90, float height = 200, float fontSize = 22) =>
        window.Add(new Label
        {
            Name = "body", Anchor = Anchor.StretchTop, Pivot = new(0.5f, 0), Position = new(0, top), Size = new(-80, height),
            FontSize = fontSize, WordWrap = true, Align = TextAlign.Top, Color = Muted, Text = text,
        });

    /// <summary>A padlock drawn from shapes: a dark cover with a shackle and a body.</summary>
    public static Picture Lock(string name, float radius = 14, float cover = 0.72f)
    {
        return new Picture
        {
            Name = name, Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(radius), Color = new Color(0.03f, 0.03f, 0.08f, cover), RaycastTarget = false,
            Children =
            {
                new Picture { Anchor = Anchor.Center, Position = new(0, -9), Size = new(26, 30), Sprite = Sprite.Ring(5), Color = Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.Center, Position = new(0, 8), Size = new(36, 28), Sprite = Sprite.Rounded(6), Color = Gold, RaycastTarget = false },
                new Picture { Anchor = Anchor.Center, Position = new(0, 8), Size = new(7, 11), Sprite = Sprite.Rounded(3), Color = new Color(0.35f, 0.25f, 0.05f), RaycastTarget = false },
            },
        };
    }
}
