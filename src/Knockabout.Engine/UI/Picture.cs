using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

public enum SpriteKind { Rect, RoundedRect, Circle, Ring, Texture, Glyph }

/// <summary>What a picture shows: a shape drawn in code, a generated texture by key, or a glyph of the UI font.</summary>
public readonly record struct Sprite(SpriteKind Kind, float Radius = 0, string? Key = null)
{
    public static readonly Sprite Rect = new(SpriteKind.Rect);
    public static readonly Sprite Circle = new(SpriteKind.Circle);

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> canvas units.</summary>
    public static Sprite Rounded(float radius) => new(SpriteKind.RoundedRect, radius);

    /// <summary>A circle's outline <paramref name="thickness"/> canvas units wide.</summary>
    public static Sprite Ring(float thickness) => new(SpriteKind.Ring, thickness);

    /// <summary>A texture registered under <paramref name="key"/> in <see cref="UiSystem.Textures"/>.</summary>
    public static Sprite Texture(string key) => new(SpriteKind.Texture, 0, key);

    /// <summary>Text drawn to fill the picture (an icon such as "★" or "▶").</summary>
    public static Sprite Glyph(string text) => new(SpriteKind.Glyph, 0, text);
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A picture with a tint (<see cref="UiElement.Color"/>); with a fill method it shows only
/// <see cref="FillAmount"/> of itself, as a bar or a pie (health bars, cool-downs).
/// </summary>
public sealed class Picture : UiElement
{
    private float _fill = 1f;

    public Sprite Sprite { get; set; } = Sprite.Rect;

    public FillMethod Fill { get; set; }

    /// <summary>Shown part, 0 to 1 (clamped). Default 1.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Bars fill from the right (or the bottom) instead of the left (top); pies run anticlockwise.</summary>
    public bool FillReversed { get; set; }

    internal override void Draw(UiDrawList list) => DrawSprite(list, Sprite, LayoutRect, Color, Fill, FillAmount, FillReversed, Turn, LayoutScale.Y);

    internal static void DrawSprite(UiDrawList list, Sprite sprite, RectF r, Color c, FillMethod fill, float amount, bool reversed, float turn, float scale)
    {
        if (fill == FillMethod.Radial)
        {
            float start = reversed ? 360f - 360f * amount : 0f;
            list.Sector(r, c, start, start + 360f * amount);
            return;
        }
        var src = new RectF(0, 0, 1, 1);
        if (fill == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            r = reversed ? r with { X = r.Right - w, Width = w } : r with { Width = w };
            src = reversed ? new RectF(1 - amount, 0, amount, 1) : new RectF(0, 0, amount, 1);
        }
        else if (fill == FillMethod.Vertical)
        {
            float h = r.Height * amount;
            r = reversed ? r with { Height = h } : r with { Y = r.Bottom - h, Height = h };
            src = reversed ? new RectF(0, 0, 1, amount) : new RectF(0, 1 - amount, 1, amount);
        }
        if (r.Width <= 0 || r.Height <= 0) return;
        switch (sprite.Kind)
        {
            case SpriteKind.Rect: list.Rect(r, c, 0, -turn); break;
            case SpriteKind.RoundedRect: list.Rect(r, c, MathF.Min(sprite.Radius * scale, MathF.Min(r.Width, r.Height) * 0.5f)); break;
            case SpriteKind.Circle: list.Ellipse(r, c); break;
            case SpriteKind.Ring: list.Ring(r, c, sprite.Radius * scale); break;
            case SpriteKind.Texture: list.Texture(sprite.Key ?? "", r, src, c, -turn); break;
            case SpriteKind.Glyph:
                if (!string.IsNullOrEmpty(sprite.Key)) list.Glyph(sprite.Key, r, r.Height * 0.8f, c, -turn);
                break;
        }
    }
}

/// <summary>A container, optionally with a background; a panel with a visible background blocks the pointer.</summary>
public sealed class Panel : UiElement
{
    public Panel()
    {
        Color = Color.Clear;
        RaycastTarget = false;
        Anchor = Anchor.Stretch;
        Size = Vector2.Zero;
    }

    /// <summary>Corner rounding of the background, canvas units.</summary>
    public float CornerRadius { get; set; }

    internal override bool IsHitTarget => RaycastTarget || Color.A > 0.01f;

    internal override void Draw(UiDrawList list) => list.Rect(LayoutRect, Color, CornerRadius * LayoutScale.Y);
}
