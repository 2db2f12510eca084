using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown as a filled bar with a handle, set by
/// pressing or dragging along it (or with left and right when highlighted). Made with three child
/// pictures, <see cref="Background"/>, <see cref="FillPicture"/> and <see cref="Handle"/>, which the game may
/// recolour or hide (a health bar shows no handle).
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;

    public Slider()
    {
        Size = new Vector2(300, 24);
        RaycastTarget = true;
    }

    public float Min { get => _min; set { _min = value; SetValueCore(_value, notify: false); } }
    public float Max { get => _max; set { _max = value; SetValueCore(_value, notify: false); } }

    /// <summary>Only whole numbers (values are rounded). Default false.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept within the range (rounded with <see cref="WholeNumbers"/>); a change calls <see cref="OnValueChanged"/>.</summary>
    [SkipCopy]
    public float Value { get => _value; set => SetValueCore(value, notify: true); }

    /// <summary>Where the value lies in the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    public Action<float>? OnValueChanged { get; set; }

    public Picture? Background { get; set; }
    public Picture? FillPicture { get; set; }
    public Picture? Handle { get; set; }

    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => SetValueCore(v, notify: false);

    private void SetValueCore(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) Fire(OnValueChanged, v);
    }

    internal override void BuildParts()
    {
        if (Background is { IsAttached: false } bg) Background = Add(bg);
        if (FillPicture is { IsAttached: false } fill) FillPicture = Add(fill);
        if (Handle is { IsAttached: false } handle) Handle = Add(handle);
        Background ??= Add(new Picture { Name = "Background", Anchor = Anchor.Stretch, Size = Vector2.Zero, Sprite = Sprite.Rounded(8), Color = new Color(0.15f, 0.15f, 0.2f, 0.9f), RaycastTarget = false });
        FillPicture ??= Add(new Picture { Name = "Fill", AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = Vector2.Zero, Size = Vector2.Zero, Sprite = Sprite.Rounded(8), Color = new Color(0.3f, 0.8f, 0.4f), RaycastTarget = false });
        Handle ??= Add(new Picture { Name = "Handle", AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Size = new(32, 32), Sprite = Sprite.Circle, RaycastTarget = false });
    }

    internal override void BeforeLayout()
    {
        base.BeforeLayout();
        float t = NormalizedValue;
        if (FillPicture) FillPicture!.AnchorMax = new Vector2(t, 1);
        if (Handle)
        {
            Handle!.AnchorMin = new Vector2(t, 0.5f);
            Handle.AnchorMax = new Vector2(t, 0.5f);
        }
    }

    internal override void Draw(UiDrawList list) { }

    internal override void DrawOver(UiDrawList list)
    {
        if (!Interactable) list.Rect(LayoutRect, new Color(0.2f, 0.2f, 0.2f, 0.45f), 8 * LayoutScale.Y);
        else if (IsHovered || IsPressed) list.Outline(LayoutRect, new Color(1, 1, 1, 0.5f), 2, 8 * LayoutScale.Y);
    }

    internal override void PointerDown(UiPointer p)
    {
        base.PointerDown(p);
        if (IsPressed) SetFromPointer(p.Canvas);
    }

    internal override void PointerDrag(UiPointer p)
    {
        if (IsPressed) SetFromPointer(p.Canvas);
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var r = LayoutRect;
        if (r.Width <= 0) return;
        NormalizedValue = (canvasPoint.X - r.X) / r.Width;
    }

    /// <summary>One keyboard step: 1 with whole numbers, else a tenth of the range.</summary>
    internal void Nudge(int direction) => Value = _value + direction * (WholeNumbers ? 1f : (_max - _min) / 10f);

    internal override void Submit() { }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _value = ((Slider)source)._value;
    }
}
