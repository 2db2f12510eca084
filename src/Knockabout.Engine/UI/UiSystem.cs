using System.Numerics;
using System.Text;
using Knockabout.Engine.Core;

namespace Knockabout.Engine.UI;

/// <summary>
/// What the platform reports to the UI each frame. The desktop backend fills it from the mouse and
/// keyboard (the mouse stands in for a touch); tests fill it by hand. Key presses, typed characters
/// and the wheel are for one frame and are cleared once the UI has handled them.
/// </summary>
public sealed class UiInput
{
    /// <summary>Pointer position in screen pixels, top-left origin.</summary>
    public Vector2 PointerPosition;
    /// <summary>The primary button (or the touch) is held.</summary>
    public bool PointerHeld;
    /// <summary>
    /// The primary button went down since the last handling, whether or not it is still held: a click
    /// that began and ended between two frames presses the control under the pointer all the same.
    /// </summary>
    public bool PointerPressed;
    /// <summary>Wheel notches this frame; positive rolls away from the user (scrolls content up).</summary>
    public float Wheel;
    /// <summary>Characters typed this frame.</summary>
    public readonly StringBuilder Typed = new();
    public bool Backspace, Enter, Escape, Up, Down, Left, Right;

    internal void ClearFrame()
    {
        PointerPressed = false;
        Wheel = 0;
        Typed.Clear();
        Backspace = Enter = Escape = Up = Down = Left = Right = false;
    }
}

/// <summary>The pointer as a control sees it while handling a press.</summary>
public readonly record struct UiPointer(Vector2 Screen, Vector2 Canvas, Vector2 PressCanvas);

/// <summary>
/// The UI of one game loop: the enabled canvases, layout, pointer and keyboard handling (press,
/// drag, click, wheel, focus, keyboard navigation), the pointer-over-UI test and the drawing list.
/// Get it with <see cref="Of"/>; it is kept as a service of the loop.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiElement> _hits = new();
    private readonly List<Selectable> _selectables = new();
    private int _enableCounter;
    private long _processedFrame = -1;
    private bool _wasHeld;
    private Vector2 _pressScreen;
    private UiElement? _pressed;
    private ScrollView? _dragScroll;
    private bool _dragging;
    private readonly List<ScrollView> _gliding = new();

    private UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The UI system of <paramref name="runtime"/>, made on first use.</summary>
    public static UiSystem Of(Runtime runtime)
    {
        var s = runtime.GetService<UiSystem>();
        if (s == null)
        {
            s = new UiSystem(runtime);
            runtime.SetService(s);
        }
        return s;
    }

    /// <summary>The UI system of the loop on this thread.</summary>
    public static UiSystem Current => Of(Runtime.Current);

    public UiInput Input { get; } = new();

    /// <summary>Screen size in pixels. The desktop backend sets it every frame. Default 1280 × 720.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// The player's size of the whole UI, a factor on every canvas that scales with the screen: 0.8 makes it
    /// smaller, 1.5 larger. A fitting canvas never grows past the size at which its reference layout still
    /// fits the screen. Clamped to [0.5, 2]; default 1.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "UI scale must be a number");
            _uiScale = Math.Clamp(value, 0.5f, 2f);
        }
    }

    private float _uiScale = 1f;

    /// <summary>Text measuring for layout; the desktop backend installs the real font's metrics.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Generated pictures by key (what <see cref="Sprite.Texture"/> names).</summary>
    public UiTextureStore Textures { get; } = new();

    /// <summary>Pointer drag distance in screen pixels after which a press inside a scroll view scrolls instead of clicking. Default 12.</summary>
    public float DragThreshold { get; set; } = 12f;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Arrow keys and Enter move and press the highlighted control. A match HUD whose keys steer the fighter turns it off. Default on.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>
    /// Raised with the input just before it is handled, once per handling: a recorder reads what the
    /// pointer and keys did, a replay writes what they did then.
    /// </summary>
    public event Action<UiSystem, UiInput>? Handling;

    /// <summary>Called after every button click, with the button (a place for a shared click sound).</summary>
    public Action<Button>? ClickHook { get; set; }

    /// <summary>True while the pointer is over an element that takes the pointer (checked at the last handling).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>Touches down: 1 while the mouse button is held, otherwise 0.</summary>
    public int TouchCount => Input.PointerHeld ? 1 : 0;

    /// <summary>True in the frame in which the first touch began (the mouse button went down).</summary>
    public bool FirstTouchBegan { get; private set; }

    /// <summary>The element under the pointer that takes presses (hover feedback), or null.</summary>
    public UiElement? Hovered { get; private set; }

    /// <summary>The control that keyboard and gamepad navigation has highlighted, or null.</summary>
    public Selectable? Selected { get; private set; }
    // The highlighted control a dialog on top took the highlight from; it gets it back when the dialog closes.
    private Selectable? _covered;

    /// <summary>True once navigation keys have been used, until the next pointer press (the highlight shows then).</summary>
    public bool ShowSelection { get; private set; }

    /// <summary>The text field being typed into, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The drop-down whose list is open, or null.</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    internal UiElement? PressedElement => _pressed;

    internal double CaretClock => _runtime.Clock.RealNow;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableOrder = ++_enableCounter;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        if (_pressed != null && _pressed.OwnerCanvas == c)
        {
            _pressed.PointerCancel();
            _pressed = null;
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, no allocation, and the list is nearly always already in order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }

        static bool Later(Canvas a, Canvas b) => a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder > b.EnableOrder);
    }

    /// <summary>Recomputes every rectangle now (done each handling and each drawing).</summary>
    public void LayoutNow()
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) _canvases[i].LayoutRoot(ScreenSize, _uiScale);
    }

    /// <summary>Runs <see cref="Process"/> once in this frame (canvases call it from their update).</summary>
    public void ProcessFrame()
    {
        long frame = _runtime.Clock.Frame;
        if (frame == _processedFrame) return;
        _processedFrame = frame;
        Process();
    }

    /// <summary>Handles the pointer, the wheel and the keys in <see cref="Input"/>, then clears the frame's presses.</summary>
    public void Process()
    {
        Handling?.Invoke(this, Input);
        LayoutNow();
        var input = Input;
        var pos = input.PointerPosition;
        bool held = input.PointerHeld;
        FirstTouchBegan = false;
        StepGlides(_runtime.Clock.RealDelta);

        var target = Raycast(pos);
        IsPointerOverUi = target != null || (OpenDropdown != null && OpenDropdown.PopupContains(pos));
        var handler = HandlerOf(target);

        if (_pressed != null && !_pressed.IsActiveAndEnabled) _pressed = null;
        if (Focused != null && !Focused.IsActiveAndEnabled) EndFocus();
        if (OpenDropdown != null && !OpenDropdown.IsActiveAndEnabled) OpenDropdown = null;

        if (input.PointerPressed)
        {
            // A press came since the last handling, so the pointer was up in between: any earlier press
            // ends first, and a press that has already ended again is handled whole, as a click.
            if (_wasHeld) Pointer(false, pos, target, handler);
            Pointer(true, pos, target, handler);
            if (!held) Pointer(false, pos, target, handler);
        }
        else Pointer(held, pos, target, handler);

        Hovered = held ? _pressed : handler;

        if (input.Wheel != 0 && ScrollParentOf(target) is { } wheelView) wheelView.ScrollByWheel(input.Wheel);

        HandleKeys(input);
        input.ClearFrame();
    }

    // One state of the pointer: a press begins, goes on (drags) or ends.
    private void Pointer(bool held, Vector2 pos, UiElement? target, UiElement? handler)
    {
        bool began = held && !_wasHeld;
        bool ended = !held && _wasHeld;
        _wasHeld = held;
        FirstTouchBegan |= began;

        if (began)
        {
            ShowSelection = false;
            if (OpenDropdown != null)
            {
                // An open list takes the press: choosing an option, or closing when pressed elsewhere.
                var dd = OpenDropdown;
                OpenDropdown = null;
                dd.PopupPress(pos);
                return;
            }
            ScrollParentOf(target)?.StopGliding();
            if (Focused != null && handler != Focused) EndFocus();
            _pressScreen = pos;
            _pressed = handler;
            _dragScroll = ScrollParentOf(target);
            _dragging = false;
            if (handler is Selectable sel && sel.IsInteractable) Selected = sel;
            if (handler != null) handler.PointerDown(Pointer(handler, pos));
        }
        else if (held)
        {
            bool ownsDrag = _pressed is Slider or Joystick or ScrollView;
            if (!_dragging && !ownsDrag && _dragScroll != null && Vector2.Distance(pos, _pressScreen) > DragThreshold)
            {
                _pressed?.PointerCancel();
                _pressed = _dragScroll;
                _dragScroll.PointerDown(Pointer(_dragScroll, _pressScreen));
                _dragging = true;
            }
            if (_pressed != null) _pressed.PointerDrag(Pointer(_pressed, pos));
        }
        else if (ended)
        {
            if (_pressed != null)
            {
                var p = _pressed;
                _pressed = null;
                p.PointerUp(Pointer(p, pos), overThis: handler == p);
            }
            _dragging = false;
            _dragScroll = null;
        }
    }

    private UiPointer Pointer(UiElement e, Vector2 screen)
    {
        float k = e.OwnerCanvas?.Scale ?? 1f;
        return new UiPointer(screen, screen / k, _pressScreen / k);
    }

    private static UiElement? HandlerOf(UiElement? e)
    {
        for (var x = e; x != null; x = x.ParentElement)
        {
            if (x.HandlesPointer) return x;
            if (x is Canvas) break;
        }
        return null;
    }

    private static ScrollView? ScrollParentOf(UiElement? e)
    {
        for (var x = e; x != null; x = x.ParentElement)
        {
            if (x is ScrollView sv && sv.IsActiveAndEnabled) return sv;
            if (x is Canvas) break;
        }
        return null;
    }

    // ---- raycast ----

    /// <summary>The topmost element that takes the pointer at a screen point, or null.</summary>
    public UiElement? Raycast(Vector2 screen)
    {
        _hits.Clear();
        RaycastAll(screen, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>Every element that takes the pointer at a screen point, topmost first, into <paramref name="results"/> (cleared first).</summary>
    public void RaycastAll(Vector2 screen, List<UiElement> results)
    {
        results.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            Collect(c.Transform, screen / c.Scale, results);
        }
        results.Reverse();
    }

    private static void Collect(Transform t, Vector2 p, List<UiElement> results)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var e = go.GetComponent<UiElement>();
            if (e is Canvas) continue; // a canvas below another is its own root
            if (e != null && e.Enabled && e.IsHitTarget && e.LayoutRect.Contains(p) && e.ClipArea.Contains(p)) results.Add(e);
            Collect(children[i], p, results);
        }
    }

    // ---- focus and keys ----

    internal void StartGlide(ScrollView view)
    {
        if (!_gliding.Contains(view)) _gliding.Add(view);
    }

    private void StepGlides(float dt)
    {
        for (int i = _gliding.Count - 1; i >= 0; i--)
        {
            var v = _gliding[i];
            if (!v.IsActiveAndEnabled || !v.Glide(dt)) _gliding.RemoveAt(i);
        }
    }

    internal void SetFocus(InputField field)
    {
        if (Focused == field) return;
        if (Focused != null) EndFocus();
        Focused = field;
    }

    internal void EndFocus()
    {
        var f = Focused;
        Focused = null;
        f?.FinishEdit();
    }

    /// <summary>Highlights <paramref name="s"/> for keyboard and gamepad navigation (null clears it).</summary>
    public void Select(Selectable? s)
    {
        Selected = s;
        _covered = null;
        ShowSelection = s != null;
    }

    private void HandleKeys(UiInput input)
    {
        if (Focused != null)
        {
            var f = Focused;
            foreach (var chunk in input.Typed.GetChunks())
                foreach (char ch in chunk.Span) f.TypeChar(ch);
            if (input.Backspace) f.Backspace();
            if (input.Enter || input.Escape) EndFocus();
            return;
        }
        if (OpenDropdown != null)
        {
            var dd = OpenDropdown;
            if (input.Up) dd.MoveHighlight(-1);
            if (input.Down) dd.MoveHighlight(+1);
            if (input.Enter) { OpenDropdown = null; dd.ChooseHighlighted(); }
            if (input.Escape) OpenDropdown = null;
            return;
        }
        if (Selected != null && !Selected.IsActiveAndEnabled)
        {
            // A dialog that took the highlight has closed: the control it covered gets it back.
            Selected = _covered != null && _covered.IsActiveAndEnabled ? _covered : null;
            _covered = null;
        }
        if (!KeyboardNavigation) return;

        Vector2 dir = Vector2.Zero;
        if (input.Up) dir = new(0, -1);
        else if (input.Down) dir = new(0, 1);
        else if (input.Left) dir = new(-1, 0);
        else if (input.Right) dir = new(1, 0);

        if ((dir != Vector2.Zero || input.Enter) && Selected != null && !OnTop(Selected))
        {
            // A dialog opened over the highlighted control: the keys go to the dialog, never to what it covers.
            _covered = Selected;
            Selected = FirstSelectable();
        }
        if (dir != Vector2.Zero)
        {
            ShowSelection = true;
            if (Selected == null) Selected = FirstSelectable();
            else if (dir.X != 0 && Selected is Slider slider && slider.IsInteractable) slider.Nudge(MathF.Sign(dir.X));
            else Selected = Neighbour(Selected, dir) ?? Selected;
            if (Selected != null) ScrollIntoView(Selected);
        }
        if (input.Enter && Selected != null && Selected.IsInteractable)
        {
            ShowSelection = true;
            Selected.Submit();
        }
    }

    /// <summary>Whether <paramref name="s"/> belongs to the topmost canvas that has something to select.</summary>
    private bool OnTop(Selectable s)
    {
        GatherSelectables();
        return _gatheredFrom == null || s.OwnerCanvas == _gatheredFrom;
    }

    // The canvas the last gathering took its selectables from.
    private Canvas? _gatheredFrom;

    private void GatherSelectables()
    {
        _selectables.Clear();
        _gatheredFrom = null;
        // Only the topmost canvas that has something to select: a dialog on top keeps the focus.
        for (int i = _canvases.Count - 1; i >= 0 && _selectables.Count == 0; i--)
        {
            if (!_canvases[i].IsActiveAndEnabled) continue;
            GatherFrom(_canvases[i].Transform);
            if (_selectables.Count > 0) _gatheredFrom = _canvases[i];
        }
    }

    private void GatherFrom(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.GetComponent<Selectable>() is { } s && s.Enabled && s.IsInteractable && (InView(s) || ScrolledOutOfView(s))) _selectables.Add(s);
            GatherFrom(child);
        }
    }

    /// <summary>Canvas units from either end of a scroll view within which scrolling a control into view goes all the way.</summary>
    private const float ScrollSnap = 16f;

    private static bool InView(UiElement e) => e.ClipArea.Intersect(e.LayoutRect).Width > 0;

    // A control clipped away by the scroll view it sits in can still be reached by the keys: the view
    // scrolls to it. One hidden in any other way (outside a panel's clip, or its view out of sight) cannot.
    private static bool ScrolledOutOfView(UiElement e) => ScrollParentOf(e) is { } view && InView(view);

    /// <summary>
    /// Scrolls every scroll view that holds <paramref name="e"/> just far enough to show it whole (its
    /// top when it is taller than the view). Takes effect at the next layout.
    /// </summary>
    public static void ScrollIntoView(UiElement e)
    {
        var inner = e.LayoutRect;
        for (var x = e.ParentElement; x != null; x = x.ParentElement)
        {
            if (x is Canvas) break;
            if (x is not ScrollView view || !view.IsActiveAndEnabled) continue;
            var r = view.LayoutRect;
            var k = view.LayoutScale;
            float kx = MathF.Max(1e-4f, k.X), ky = MathF.Max(1e-4f, k.Y);
            var delta = Vector2.Zero;
            if (view.Vertical)
            {
                if (inner.Y < r.Y || inner.Height > r.Height) delta.Y = (inner.Y - r.Y) / ky;
                else if (inner.Bottom > r.Bottom) delta.Y = (inner.Bottom - r.Bottom) / ky;
            }
            if (view.Horizontal)
            {
                if (inner.X < r.X || inner.Width > r.Width) delta.X = (inner.X - r.X) / kx;
                else if (inner.Right > r.Right) delta.X = (inner.Right - r.Right) / kx;
            }
            if (delta == Vector2.Zero) continue;
            view.StopGliding();
            var before = view.ScrollOffset;
            var goal = before + delta;
            // Within a little of either end, go to the end: the list's own padding shows too.
            var max = view.MaxScroll;
            if (goal.Y < ScrollSnap) goal.Y = 0; else if (goal.Y > max.Y - ScrollSnap) goal.Y = max.Y;
            if (goal.X < ScrollSnap) goal.X = 0; else if (goal.X > max.X - ScrollSnap) goal.X = max.X;
            view.ScrollOffset = goal;
            // What the view moved, the rectangle moved with it, for any view further out.
            var moved = (view.ScrollOffset - before) * k;
            inner = new RectF(inner.X - moved.X, inner.Y - moved.Y, inner.Width, inner.Height);
        }
    }

    private Selectable? FirstSelectable()
    {
        GatherSelectables();
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            float score = s.LayoutRect.Y * 4f + s.LayoutRect.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private Selectable? Neighbour(Selectable from, Vector2 dir)
    {
        GatherSelectables();
        var origin = from.LayoutRect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == from) continue;
            var d = s.LayoutRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // ---- drawing ----

    /// <summary>Lays out and fills <paramref name="list"/> with this frame's drawing (screen pixels), canvases in order, open lists last.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        LayoutNow();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            list.Scale = c.Scale;
            DrawChildren(c.Transform, list);
        }
        if (OpenDropdown is { } dd && dd.IsActiveAndEnabled && dd.OwnerCanvas != null)
        {
            list.Scale = dd.OwnerCanvas.Scale;
            dd.DrawPopup(list);
        }
    }

    private void DrawChildren(Transform t, UiDrawList list)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var e = go.GetComponent<UiElement>();
            if (e == null) { DrawChildren(children[i], list); continue; }
            if (e is Canvas) continue; // drawn in its own turn
            if (e.Enabled) e.Draw(list);
            bool clip = e.ClipsChildren;
            if (clip) list.PushClip(e.LayoutRect);
            DrawChildren(children[i], list);
            if (clip) list.PopClip();
            if (e.Enabled) e.DrawOver(list);
            if (ShowSelection && e == Selected) list.Outline(e.LayoutRect.Inset(-3), new Rendering.Color(1, 0.85f, 0.2f), 3, 10);
        }
    }
}

/// <summary>Pictures made in code, by key: RGBA bytes, row by row from the top.</summary>
public sealed class UiTextureStore
{
    private readonly Dictionary<string, UiTexture> _textures = new(StringComparer.Ordinal);

    /// <summary>Raised when a key gets new pixels (the backend uploads again).</summary>
    public int Version { get; private set; }

    public void Set(string key, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"texture '{key}': {rgba.Length} bytes do not make {width} × {height} RGBA pixels");
        _textures[key] = new UiTexture(width, height, rgba, ++Version);
    }

    public bool TryGet(string key, out UiTexture texture) => _textures.TryGetValue(key, out texture!);

    public IEnumerable<string> Keys => _textures.Keys;
}

public sealed record UiTexture(int Width, int Height, byte[] Rgba, int Version);
