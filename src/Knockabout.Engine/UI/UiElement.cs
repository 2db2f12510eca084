using System.Collections;
using System.Numerics;
using System.Reflection;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// Base of every UI element. An element is a component on its own scene object, so panels are shown
/// and hidden with <see cref="GameObject.SetActive"/>, children are the object's children in order
/// (later ones draw on top), behaviours can sit beside it and templates of elements instantiate.
/// Layouts are written as trees of object initialisers and made real with <see cref="Create"/> or
/// <see cref="Add"/>:
/// <code>canvas.Add(new Button { Name = "jumpBtn", Anchor = Anchor.BottomRight, Size = new(200, 60), Text = "JUMP" });</code>
/// Units are canvas units (pixels at the canvas's reference resolution), top-left origin, y downward.
/// The object's local scale (x, y) scales the element about its pivot; its turn about Z turns the
/// element's own picture (children are not turned).
/// </summary>
public abstract partial class UiElement : Behaviour, Animation.IAnimatable
{
    private string? _pendingName;
    private string? _pendingTag;
    private bool _pendingActive = true;
    private ElementList? _children;

    internal RectF LayoutRect;
    internal RectF ClipArea = RectF.Infinite;
    internal Vector2 LayoutScale = Vector2.One;
    internal Canvas? OwnerCanvas;

    /// <summary>The object's name (also settable before the element is created).</summary>
    public new string Name
    {
        get => IsAttached ? GameObject.Name : _pendingName ?? GetType().Name;
        set { if (IsAttached) GameObject.Name = value; else _pendingName = value; }
    }

    /// <summary>The object's tag (also settable before the element is created).</summary>
    public new string Tag
    {
        get => IsAttached ? GameObject.Tag : _pendingTag ?? "";
        set { if (IsAttached) GameObject.Tag = value; else _pendingTag = value; }
    }

    /// <summary>The object's own active flag; <c>Active = false</c> in an initialiser makes a hidden panel.</summary>
    public bool Active
    {
        get => IsAttached ? GameObject.ActiveSelf : _pendingActive;
        set { if (IsAttached) GameObject.SetActive(value); else _pendingActive = value; }
    }

    /// <summary>Child elements: in an initialiser they are made with this element; later, adding makes them at once.</summary>
    public ElementList Children => _children ??= new ElementList(this);

    /// <summary>Top-left anchor corner as a fraction of the parent (0, 0 top left). Default centre.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Bottom-right anchor corner as a fraction of the parent. Default centre.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element (fractions of its size) placed at <see cref="Position"/>. Default centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Anchors and pivot together, from a preset.</summary>
    public Anchor Anchor
    {
        get => new(AnchorMin, AnchorMax, Pivot);
        set { AnchorMin = value.Min; AnchorMax = value.Max; Pivot = value.Pivot; }
    }

    /// <summary>Offset of the pivot from the anchor point, canvas units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in canvas units; with stretched anchors, what is added to the anchored span. Default 100 × 100.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The element's main colour (tint of its picture or its text colour). Default white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and what it blocks behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Left out of its parent's layout group and placed by its own anchors.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Arranges the children (vertical, horizontal or grid). Null: children use their own anchors.</summary>
    public LayoutGroup? Layout { get; set; }

    /// <summary>The rectangle from the last layout, canvas units.</summary>
    public RectF Rect => LayoutRect;

    /// <summary>The part of <see cref="Rect"/> left visible by the scroll views around it, canvas units.</summary>
    public RectF VisibleRect => LayoutRect.Intersect(ClipArea);

    /// <summary>The element's own and its parents' local scales together, from the last layout (text draws at font size × Y).</summary>
    public Vector2 EffectiveScale => LayoutScale;

    /// <summary>The rectangle in screen pixels (top-left origin) from the last layout.</summary>
    public RectF ScreenRect => OwnerCanvas == null ? LayoutRect : LayoutRect.Scaled(OwnerCanvas.Scale);

    /// <summary>The canvas above this element (itself for a canvas), or null outside any canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!IsAttached) return null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The nearest element above this one.</summary>
    public UiElement? ParentElement
    {
        get
        {
            if (!IsAttached) return null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<UiElement>() is { } e) return e;
            return null;
        }
    }

    /// <summary>
    /// Where the pivot sits in canvas units. Setting it moves the element there by changing
    /// <see cref="Position"/> (as a marker placed over another element, or a name plate over a fighter).
    /// </summary>
    public Vector2 WorldPosition
    {
        get => new(LayoutRect.X + Pivot.X * LayoutRect.Width, LayoutRect.Y + Pivot.Y * LayoutRect.Height);
        set
        {
            var parent = ParentElement;
            // Name plates move every frame: use the parent's last layout, laying out afresh only before the first one.
            if (parent != null && parent.OwnerCanvas == null) Canvas?.System?.LayoutNow();
            var pr = parent?.ChildArea ?? new RectF(0, 0, 0, 0);
            var ps = parent?.LayoutScale ?? Vector2.One;
            var aMin = pr.Min + AnchorMin * pr.Size;
            var aMax = pr.Min + AnchorMax * pr.Size;
            var reference = Vector2.Lerp(aMin, aMax, Pivot);
            Position = new Vector2(SafeDiv(value.X - reference.X, ps.X), SafeDiv(value.Y - reference.Y, ps.Y));
            var delta = value - WorldPosition;
            LayoutRect = LayoutRect with { X = LayoutRect.X + delta.X, Y = LayoutRect.Y + delta.Y };
        }
    }

    /// <summary>Makes <paramref name="element"/> (and the children of its initialiser) real as a new object under <paramref name="parent"/>.</summary>
    public static T Create<T>(T element, Transform? parent = null) where T : UiElement
    {
        if (element.IsAttached) throw new InvalidOperationException($"{element.Name} has already been created");
        var go = new GameObject(element._pendingName ?? typeof(T).Name) { Tag = element._pendingTag ?? "" };
        if (parent != null) go.Transform.SetParent(parent, keepWorldPlacement: false);
        go.AddComponent(element);
        element.BuildParts();
        if (element._children != null)
        {
            var pending = element._children.TakePending();
            foreach (var child in pending) Create(child, go.Transform);
        }
        if (!element._pendingActive) go.SetActive(false);
        return element;
    }

    /// <summary>Creates <paramref name="child"/> as this element's last child.</summary>
    public T Add<T>(T child) where T : UiElement => Create(child, Transform);

    /// <summary>The first element of type <typeparamref name="T"/> named <paramref name="name"/> below this one, active or not.</summary>
    public T? Find<T>(string name) where T : UiElement
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.Name == name && child.GameObject.GetComponent<T>() is { } hit) return hit;
            if (child.GameObject.GetComponent<UiElement>() is { } e && e.Find<T>(name) is { } deep) return deep;
        }
        return null;
    }

    /// <summary>Makes the built-in parts of a composite control (a slider's fill, a scroll view's content).</summary>
    internal virtual void BuildParts() { }

    // ---- layout ----

    /// <summary>The size layouts should give this element, canvas units before scaling.</summary>
    public virtual Vector2 PreferredSize => Size;

    /// <summary>Where children are laid out (a scroll view shifts it by the scroll offset).</summary>
    internal virtual RectF ChildArea => LayoutRect;

    /// <summary>Children are clipped to <see cref="LayoutRect"/>.</summary>
    internal virtual bool ClipsChildren => false;

    internal virtual bool IsHitTarget => RaycastTarget;

    /// <summary>Takes pointer presses (buttons, sliders, joysticks, scroll views).</summary>
    internal virtual bool HandlesPointer => false;

    internal virtual void BeforeLayout()
    {
        if (Layout is { } g) g.FitOwner(this);
    }

    internal void ResolveAnchored(RectF parentArea, Vector2 parentScale, RectF clip, Canvas canvas)
    {
        BeforeLayout();
        var aMin = parentArea.Min + AnchorMin * parentArea.Size;
        var aMax = parentArea.Min + AnchorMax * parentArea.Size;
        var size = aMax - aMin + Size * parentScale;
        var pivotAt = Vector2.Lerp(aMin, aMax, Pivot) + Position * parentScale;
        Place(pivotAt, size, parentScale, clip, canvas);
    }

    internal void ResolveSlot(RectF slot, Vector2 parentScale, RectF clip, Canvas canvas)
    {
        BeforeLayout();
        Place(slot.Min + Pivot * slot.Size, slot.Size, parentScale, clip, canvas);
    }

    private void Place(Vector2 pivotAt, Vector2 size, Vector2 parentScale, RectF clip, Canvas canvas)
    {
        var ls = Transform.LocalScale;
        var own = new Vector2(ls.X, ls.Y);
        size = new Vector2(MathF.Max(0, size.X), MathF.Max(0, size.Y)) * own;
        LayoutRect = new RectF(pivotAt.X - Pivot.X * size.X, pivotAt.Y - Pivot.Y * size.Y, size.X, size.Y);
        LayoutScale = parentScale * own;
        ClipArea = clip;
        OwnerCanvas = canvas;
        LayoutChildren();
    }

    internal void LayoutChildren()
    {
        var clip = ClipsChildren ? ClipArea.Intersect(LayoutRect) : ClipArea;
        var area = ChildArea;
        Layout?.Arrange(this, area, clip);
        LayoutChildrenOf(Transform, area, clip, skipArranged: Layout != null);
    }

    private void LayoutChildrenOf(Transform t, RectF area, RectF clip, bool skipArranged)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var e = go.GetComponent<UiElement>();
            if (e == null) { LayoutChildrenOf(children[i], area, clip, skipArranged); continue; }
            if (e is Canvas) continue; // a canvas below another is laid out as its own root
            if (skipArranged && !e.IgnoreLayout) continue;
            e.ResolveAnchored(area, LayoutScale, clip, OwnerCanvas!);
        }
    }

    /// <summary>Turn of the object about Z in degrees, counter-clockwise on screen.</summary>
    protected float Turn
    {
        get
        {
            var q = Transform.Rotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
    }

    // ---- drawing and pointer (engine-side controls only) ----

    internal virtual void Draw(UiDrawList list) { }

    /// <summary>Drawn after the children (frames, markers over the content).</summary>
    internal virtual void DrawOver(UiDrawList list) { }

    internal virtual void PointerDown(UiPointer p) { }
    internal virtual void PointerDrag(UiPointer p) { }
    internal virtual void PointerUp(UiPointer p, bool overThis) { }
    /// <summary>A scroll view took over the drag: forget the press without acting on it.</summary>
    internal virtual void PointerCancel() { }

    internal ITextMeasurer Measurer => OwnerCanvas?.System?.Measurer ?? ApproximateTextMeasurer.Instance;

    internal UiSystem? System => OwnerCanvas?.System ?? (IsAttached && GameObject.Runtime != null ? UiSystem.Of(GameObject.Runtime) : null);

    internal static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-6f ? 0f : a / b;

    /// <summary>Runs a game handler; a faulty one is reported to the loop and never stops the UI.</summary>
    protected void Fire(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { ReportHandlerFault(e); }
    }

    protected void Fire<TArg>(Action<TArg>? handler, TArg arg)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception e) { ReportHandlerFault(e); }
    }

    private void ReportHandlerFault(Exception e)
    {
        var rt = IsAttached ? GameObject.Runtime : Runtime.CurrentOrNull;
        if (rt != null) rt.ReportException(e, this);
        else throw e;
    }

    // ---- instantiation: elements keep their settings in properties ----

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        for (var t = GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
                if (p.Name is nameof(Name) or nameof(Tag) or nameof(Active) or nameof(WorldPosition) or nameof(Anchor)) continue;
                if (p.GetCustomAttribute<SkipCopyAttribute>() != null) continue;
                var value = p.GetValue(source);
                value = value switch
                {
                    EngineObject eo => map.Remap(eo),
                    LayoutGroup g => g.Clone(),
                    List<string> l => new List<string>(l),
                    _ => value,
                };
                p.SetValue(this, value);
            }
        }
    }
}

/// <summary>The children of an element: collected by an initialiser, made real with their parent.</summary>
public sealed class ElementList : IEnumerable<UiElement>
{
    private readonly UiElement _owner;
    private List<UiElement>? _pending = new();

    internal ElementList(UiElement owner) => _owner = owner;

    /// <summary>Adds a child; once the owner exists the child is created at once.</summary>
    public void Add(UiElement child)
    {
        if (_pending != null && !OwnerCreated) _pending.Add(child);
        else _owner.Add(child);
    }

    private bool OwnerCreated => _owner.IsAttached;

    internal List<UiElement> TakePending()
    {
        var list = _pending ?? new List<UiElement>();
        _pending = null;
        return list;
    }

    /// <summary>The live child elements in order (the pending ones before creation).</summary>
    public IEnumerator<UiElement> GetEnumerator()
    {
        if (!_owner.IsAttached)
        {
            foreach (var p in _pending ?? new List<UiElement>()) yield return p;
            yield break;
        }
        foreach (var t in _owner.Transform.Children)
            if (t.GameObject.GetComponent<UiElement>() is { } e) yield return e;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A property that instantiation leaves alone (the control copies its backing value itself, without events).</summary>
[AttributeUsage(AttributeTargets.Property)]
internal sealed class SkipCopyAttribute : Attribute {}
