using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// A clipped window onto a taller (or wider) <see cref="Content"/>. The wheel and dragging scroll it;
/// a drag that starts on a button inside scrolls instead of clicking. <see cref="VerticalPosition"/>
/// is 1 at the top and 0 at the bottom.
/// </summary>
public sealed class ScrollView : UiElement
{
    private Vector2 _offset;
    private Vector2 _dragStartOffset;
    private bool _dragging;
    private Vector2 _velocity;
    private Vector2 _lastDragOffset;

    public ScrollView()
    {
        Size = new Vector2(400, 300);
        Color = new Color(0, 0, 0, 0.25f);
    }

    /// <summary>The scrolled element; by default a panel stretched across the top that grows with its vertical layout.</summary>
    public UiElement? Content { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units scrolled per wheel notch. Default 60.</summary>
    public float WheelStep { get; set; } = 60f;

    public float CornerRadius { get; set; } = 10f;

    /// <summary>Content keeps gliding after a drag is let go. Default on.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second. Default 0.135.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool IsGliding => _velocity != Vector2.Zero;

    /// <summary>How far the content is scrolled from its top-left, canvas units (before scaling).</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set => _offset = Clamp(value);
    }

    /// <summary>Scrollable distance, canvas units.</summary>
    public Vector2 MaxScroll
    {
        get
        {
            if (!Content) return Vector2.Zero;
            var view = LayoutRect.Size / Divisor;
            var c = Content!.PreferredSize;
            var cs = Content.Rect.Size / Divisor;
            float w = MathF.Max(c.X, cs.X), h = MathF.Max(c.Y, cs.Y);
            return new Vector2(Horizontal ? MathF.Max(0, w - view.X) : 0, Vertical ? MathF.Max(0, h - view.Y) : 0);
        }
    }

    /// <summary>1 with the top in view, 0 scrolled to the bottom.</summary>
    public float VerticalPosition
    {
        get { float m = MaxScroll.Y; return m <= 0 ? 1f : 1f - _offset.Y / m; }
        set => ScrollOffset = _offset with { Y = (1f - Math.Clamp(value, 0f, 1f)) * MaxScroll.Y };
    }

    public void ScrollToTop()
    {
        _velocity = Vector2.Zero;
        ScrollOffset = _offset with { Y = 0 };
    }

    internal void StopGliding() => _velocity = Vector2.Zero;

    /// <summary>One step of the glide after a drag; false once it has stopped.</summary>
    internal bool Glide(float dt)
    {
        if (_velocity == Vector2.Zero || _dragging) return false;
        var before = _offset;
        ScrollOffset = _offset + _velocity * dt;
        _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        // Stop when slow or when the clamp at either end holds the content.
        if (_velocity.LengthSquared() < 25f || _offset == before) _velocity = Vector2.Zero;
        return _velocity != Vector2.Zero;
    }

    private Vector2 Divisor => new(MathF.Max(1e-4f, LayoutScale.X), MathF.Max(1e-4f, LayoutScale.Y));

    private Vector2 Clamp(Vector2 v)
    {
        var m = MaxScroll;
        return new Vector2(Math.Clamp(v.X, 0, m.X), Math.Clamp(v.Y, 0, m.Y));
    }

    internal override void BuildParts()
    {
        if (Content is { IsAttached: false } given) Content = Add(given);
        Content ??= Add(new Panel
        {
            Name = "Content",
            Anchor = Anchor.StretchTop,
            Size = new Vector2(0, 0),
            Layout = new VerticalLayout { FitContent = true, Padding = 8, Spacing = 8 },
        });
    }

    internal override bool ClipsChildren => true;
    internal override bool HandlesPointer => true;
    internal override bool IsHitTarget => true;

    internal override RectF ChildArea => new(LayoutRect.X - _offset.X * LayoutScale.X, LayoutRect.Y - _offset.Y * LayoutScale.Y, LayoutRect.Width, LayoutRect.Height);

    internal override void BeforeLayout()
    {
        base.BeforeLayout();
        _offset = Clamp(_offset);
    }

    internal void ScrollByWheel(float notches)
    {
        if (Vertical) ScrollOffset = _offset - new Vector2(0, notches * WheelStep);
        else ScrollOffset = _offset - new Vector2(notches * WheelStep, 0);
    }

    internal override void PointerDown(UiPointer p)
    {
        _dragging = true;
        _dragStartOffset = _offset;
        _lastDragOffset = _offset;
        _velocity = Vector2.Zero;
    }

    internal override void PointerDrag(UiPointer p)
    {
        if (!_dragging) return;
        var d = (p.Canvas - p.PressCanvas) / Divisor;
        ScrollOffset = _dragStartOffset - new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        float dt = IsAttached && GameObject.Runtime != null ? GameObject.Runtime.Clock.RealDelta : 0f;
        if (dt > 0)
        {
            // Smoothed, so one uneven frame does not decide the glide.
            var v = (_offset - _lastDragOffset) / dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.6f);
        }
        _lastDragOffset = _offset;
    }

    internal override void PointerUp(UiPointer p, bool overThis)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
        else System?.StartGlide(this);
    }

    internal override void PointerCancel()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    internal override void Draw(UiDrawList list) => list.Rect(LayoutRect, Color, CornerRadius * LayoutScale.Y);

    internal override void DrawOver(UiDrawList list)
    {
        var m = MaxScroll;
        if (!Vertical || m.Y <= 0) return;
        float s = LayoutScale.Y;
        var r = LayoutRect;
        float viewH = r.Height;
        float barH = MathF.Max(24 * s, viewH * viewH / (viewH + m.Y * s));
        float y = r.Y + (viewH - barH) * (_offset.Y / m.Y);
        list.Rect(new RectF(r.Right - 8 * s, y, 5 * s, barH), new Color(1, 1, 1, 0.45f), 3 * s);
    }
}
