using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

public enum JoystickKind
{
    /// <summary>The base stays at the centre of the element.</summary>
    Fixed,
    /// <summary>The base jumps to where the press starts and is pulled after the pointer once the handle passes <see cref="Joystick.MoveThreshold"/>.</summary>
    Dynamic,
}

/// <summary>
/// An on-screen stick. <see cref="Horizontal"/> (right positive) and <see cref="Vertical"/> (up
/// positive) lie in [−1, 1]: the handle's offset from the base divided by <see cref="Radius"/>, held
/// to the unit circle, zero inside <see cref="DeadZone"/>, and back to zero on release. For a fixed
/// stick the element is the base; for a dynamic one it is the area that takes the press.
/// </summary>
public sealed class Joystick : UiElement
{
    private Vector2 _input;
    private Vector2 _baseCenter;
    private bool _held;
    private bool _placed;

    public Joystick()
    {
        Size = new Vector2(220, 220);
        Color = new Color(1, 1, 1, 0.25f);
    }

    public JoystickKind Kind { get; set; } = JoystickKind.Fixed;

    /// <summary>Handle travel for a full value, canvas units. Default 90.</summary>
    public float Radius { get; set; } = 90f;

    /// <summary>Values below this length (of the unit-circle input) read as 0. Default 0.1.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>Dynamic sticks: handle distance, in radii, beyond which the base follows the pointer. Default 1.</summary>
    public float MoveThreshold { get; set; } = 1f;

    /// <summary>Round each axis to −1, 0 or 1.</summary>
    public bool SnapX { get; set; }
    public bool SnapY { get; set; }

    /// <summary>Colour of the handle; the base uses <see cref="UiElement.Color"/>.</summary>
    public Color HandleColor { get; set; } = new(1, 1, 1, 0.75f);

    public float Horizontal => Snap(_input.X, SnapX);
    public float Vertical => Snap(0f - _input.Y, SnapY); // 0 - y keeps a resting stick at +0, not -0
    public Vector2 Direction => new(Horizontal, Vertical);

    public bool IsHeld => _held;

    /// <summary>
    /// Where the handle is drawn while the stick is not held (x right, y up, length held to 1): the
    /// direction that keys or a gamepad give what the stick stands for. It changes no value the stick reports.
    /// </summary>
    public Vector2 ShownDirection { get; set; }

    /// <summary>Called when a press on the stick begins.</summary>
    public Action? OnPressed { get; set; }

    /// <summary>Called when the stick is let go, with the values it had just before (a drag-to-place stick acts here).</summary>
    public Action<Vector2>? OnReleased { get; set; }

    internal override bool HandlesPointer => true;

    private float Scale => MathF.Max(1e-4f, LayoutScale.Y);

    /// <summary>Where the base sits now, canvas units.</summary>
    public Vector2 BaseCenter => Kind == JoystickKind.Dynamic && _placed ? _baseCenter : LayoutRect.Center;

    private static float Snap(float v, bool snap)
    {
        if (!snap || v == 0) return v;
        return MathF.Abs(v) < 0.5f ? 0f : MathF.Sign(v);
    }

    internal override void PointerDown(UiPointer p)
    {
        _held = true;
        if (Kind == JoystickKind.Dynamic)
        {
            _baseCenter = p.Canvas;
            _placed = true;
        }
        Track(p.Canvas);
        Fire(OnPressed);
    }

    internal override void PointerDrag(UiPointer p)
    {
        if (_held) Track(p.Canvas);
    }

    internal override void PointerUp(UiPointer p, bool overThis) => Release();
    internal override void PointerCancel() => Release();

    protected override void OnDisabled() => ReleaseQuietly();

    private void Release()
    {
        if (!_held) return;
        var last = Direction;
        _held = false;
        _placed = false;
        _input = Vector2.Zero;
        Fire(OnReleased, last);
    }

    private void ReleaseQuietly()
    {
        _held = false;
        _placed = false;
        _input = Vector2.Zero;
    }

    private void Track(Vector2 pointer)
    {
        float radius = Radius * Scale;
        if (radius <= 0) return;
        var center = BaseCenter;
        var raw = (pointer - center) / radius;
        float mag = raw.Length();
        if (Kind == JoystickKind.Dynamic && mag > MoveThreshold)
        {
            // Drag the base along so the handle stays at the threshold distance.
            var dir = raw / mag;
            _baseCenter = center + dir * (mag - MoveThreshold) * radius;
            raw = (pointer - _baseCenter) / radius;
            mag = raw.Length();
        }
        if (mag <= DeadZone) _input = Vector2.Zero;
        else _input = mag > 1f ? raw / mag : raw;
    }

    internal override void Draw(UiDrawList list)
    {
        float s = Scale;
        var c = BaseCenter;
        float r = Radius * s;
        // A dynamic stick's area, where a press places its base: a faint border, filled only while held
        // (a filled area was a tenth of the screen blended every frame for a barely visible tint).
        if (Kind == JoystickKind.Dynamic)
        {
            if (_held) list.Rect(LayoutRect, new Color(1, 1, 1, 0.05f), 16 * s);
            list.Outline(LayoutRect, new Color(1, 1, 1, 0.14f), 1.5f * s, 16 * s);
        }
        var baseBox = new RectF(c.X - r, c.Y - r, 2 * r, 2 * r);
        list.Ellipse(baseBox, _held ? Color with { A = MathF.Min(1, Color.A * 1.6f) } : Color);
        list.Ring(baseBox, new Color(1, 1, 1, 0.5f), 3 * s);
        var shown = _held ? _input : new Vector2(ShownDirection.X, -ShownDirection.Y);
        if (!float.IsFinite(shown.X) || !float.IsFinite(shown.Y)) shown = Vector2.Zero;
        else if (shown.LengthSquared() > 1f) shown = Vector2.Normalize(shown);
        var h = c + shown * r;
        float hr = r * 0.45f;
        list.Ellipse(new RectF(h.X - hr, h.Y - hr, 2 * hr, 2 * hr), HandleColor);
    }
}
