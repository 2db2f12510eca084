using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// A control the player can press or move: it has an interactable state (a control that is not
/// interactable ignores the pointer and the keys and is drawn greyed), hover and press tints, and
/// takes part in keyboard and gamepad navigation.
/// </summary>
public abstract class Selectable : UiElement
{
    /// <summary>Whether the control reacts. Default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tint blended over <see cref="UiElement.Color"/> while hovered. Default a light lift toward white.</summary>
    public Color HoverTint { get; set; } = new(1, 1, 1, 0.18f);

    /// <summary>Multiplier while pressed. Default 0.75 grey.</summary>
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Multiplier while not interactable: the greyed look. Default mid grey, half transparent.</summary>
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Interactable and enabled on an active object.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    public bool IsHovered => System?.Hovered == this;

    public bool IsPressed { get; private protected set; }

    internal override bool HandlesPointer => true;

    /// <summary>The colour to draw the control's body with in its current state.</summary>
    protected Color StateColor(Color baseColor)
    {
        if (!Interactable) return GreyOut(baseColor);
        if (IsPressed) return baseColor * PressedTint;
        if (IsHovered) return Color.Lerp(baseColor, new Color(HoverTint.R, HoverTint.G, HoverTint.B, baseColor.A), HoverTint.A);
        return baseColor;
    }

    /// <summary>A colour as it looks on a control that is not interactable.</summary>
    protected Color GreyOut(Color c)
    {
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var grey = new Color(l, l, l, c.A);
        return Color.Lerp(c, grey, 0.7f) * DisabledTint;
    }

    /// <summary>What Enter (or the gamepad's confirm button) does on the highlighted control.</summary>
    internal abstract void Submit();

    internal override void PointerDown(UiPointer p) { if (IsInteractable) IsPressed = true; }

    internal override void PointerUp(UiPointer p, bool overThis) => IsPressed = false;

    internal override void PointerCancel() => IsPressed = false;

    protected override void OnDisabled() => IsPressed = false;
}

/// <summary>
/// A pressable button with a picture (<see cref="Sprite"/> tinted by <see cref="UiElement.Color"/>)
/// and an optional caption. A click is a press and release over the button while it is interactable.
/// </summary>
public sealed class Button : Selectable
{
    public Button()
    {
        Size = new Vector2(200, 60);
        Color = new Color(0.2f, 0.45f, 0.85f);
    }

    /// <summary>Called on every click; attach with <c>+=</c>.</summary>
    public Action? OnClick { get; set; }

    public Sprite Sprite { get; set; } = Sprite.Rounded(12);

    /// <summary>Caption drawn centred on the button; empty for none (a child label can serve instead).</summary>
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 26f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>How much the button shrinks while held, as press feedback. Default 0.96.</summary>
    public float PressScale { get; set; } = 0.96f;

    /// <summary>Clicks the button as the player would; nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        Fire(OnClick);
        System?.ClickHook?.Invoke(this);
    }

    internal override void Submit() => Click();

    internal override void PointerUp(UiPointer p, bool overThis)
    {
        bool wasPressed = IsPressed;
        base.PointerUp(p, overThis);
        if (wasPressed && overThis) Click();
    }

    private Label? _caption;

    internal override void Draw(UiDrawList list)
    {
        var r = LayoutRect;
        if (IsPressed && PressScale != 1f)
        {
            var c = r.Center;
            r = new RectF(c.X - r.Width * PressScale * 0.5f, c.Y - r.Height * PressScale * 0.5f, r.Width * PressScale, r.Height * PressScale);
        }
        Picture.DrawSprite(list, Sprite, r, StateColor(Color), FillMethod.None, 1f, false, Turn, LayoutScale.Y);
        if (Text.Length == 0) return;
        // The caption is an unattached label laid out in the button's rectangle: same mark-up and metrics as any label.
        _caption ??= new Label();
        _caption.Text = Text;
        _caption.FontSize = FontSize * (IsPressed ? PressScale : 1f);
        _caption.Color = Interactable ? TextColor : GreyOut(TextColor);
        _caption.ShrinkToFit = true;
        _caption.Padding = 6;
        _caption.OwnerCanvas = OwnerCanvas;
        _caption.LayoutRect = r;
        _caption.LayoutScale = LayoutScale;
        _caption.Draw(list);
    }
}
