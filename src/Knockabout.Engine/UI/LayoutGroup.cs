using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>
/// Arranges an element's active children (those not marked <see cref="UiElement.IgnoreLayout"/>) in
/// order. With <see cref="FitContent"/> the owner grows along the layout's direction to hold them
/// (a scroll view's content).
/// </summary>
public abstract class LayoutGroup
{
    /// <summary>Space around the children, canvas units. Default 0.</summary>
    public float Padding { get; set; }

    /// <summary>Space between children, canvas units. Default 8.</summary>
    public float Spacing { get; set; } = 8f;

    public bool FitContent { get; set; }

    internal abstract void Arrange(UiElement owner, RectF area, RectF clip);

    internal abstract void FitOwner(UiElement owner);

    internal abstract LayoutGroup Clone();

    internal static void Arranged(UiElement owner, List<UiElement> into)
    {
        into.Clear();
        var children = owner.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var e = go.GetComponent<UiElement>();
            if (e != null && !e.IgnoreLayout) into.Add(e);
        }
    }

    // Per group, since nested groups arrange while an outer one is still walking its own list.
    private readonly List<UiElement> _items = new();
    internal List<UiElement> Scratch => _items;
}

/// <summary>Children top to bottom at their preferred heights; widths fill the owner unless <see cref="ExpandWidth"/> is off.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public bool ExpandWidth { get; set; } = true;

    internal override void Arrange(UiElement owner, RectF area, RectF clip)
    {
        var list = Scratch;
        Arranged(owner, list);
        var k = owner.LayoutScale;
        float y = area.Y + Padding * k.Y;
        float innerW = area.Width - 2 * Padding * k.X;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var pref = e.PreferredSize * k;
            float w = ExpandWidth ? innerW : pref.X;
            float x = area.X + Padding * k.X + (ExpandWidth ? 0 : (innerW - w) * 0.5f);
            e.ResolveSlot(new RectF(x, y, w, pref.Y), k, clip, owner.OwnerCanvas!);
            y += pref.Y + Spacing * k.Y;
        }
    }

    internal override void FitOwner(UiElement owner)
    {
        if (!FitContent) return;
        var list = Scratch;
        Arranged(owner, list);
        float h = 2 * Padding;
        for (int i = 0; i < list.Count; i++) h += list[i].PreferredSize.Y + (i > 0 ? Spacing : 0);
        owner.Size = owner.Size with { Y = h };
    }

    internal override LayoutGroup Clone() => new VerticalLayout { Padding = Padding, Spacing = Spacing, FitContent = FitContent, ExpandWidth = ExpandWidth };
}

/// <summary>Children left to right at their preferred widths; heights fill the owner unless <see cref="ExpandHeight"/> is off.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public bool ExpandHeight { get; set; } = true;

    internal override void Arrange(UiElement owner, RectF area, RectF clip)
    {
        var list = Scratch;
        Arranged(owner, list);
        var k = owner.LayoutScale;
        float x = area.X + Padding * k.X;
        float innerH = area.Height - 2 * Padding * k.Y;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var pref = e.PreferredSize * k;
            float h = ExpandHeight ? innerH : pref.Y;
            float y = area.Y + Padding * k.Y + (ExpandHeight ? 0 : (innerH - h) * 0.5f);
            e.ResolveSlot(new RectF(x, y, pref.X, h), k, clip, owner.OwnerCanvas!);
            x += pref.X + Spacing * k.X;
        }
    }

    internal override void FitOwner(UiElement owner)
    {
        if (!FitContent) return;
        var list = Scratch;
        Arranged(owner, list);
        float w = 2 * Padding;
        for (int i = 0; i < list.Count; i++) w += list[i].PreferredSize.X + (i > 0 ? Spacing : 0);
        owner.Size = owner.Size with { X = w };
    }

    internal override LayoutGroup Clone() => new HorizontalLayout { Padding = Padding, Spacing = Spacing, FitContent = FitContent, ExpandHeight = ExpandHeight };
}

/// <summary>Children in rows of equal cells, left to right then down.</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>Cell size, canvas units. Default 120 × 120.</summary>
    public Vector2 CellSize { get; set; } = new(120, 120);

    /// <summary>Cells per row; 0 fits as many as the owner's width holds. Default 0.</summary>
    public int Columns { get; set; }

    private int ColumnsFor(float innerWidth)
    {
        if (Columns > 0) return Columns;
        return Math.Max(1, (int)((innerWidth + Spacing) / (CellSize.X + Spacing)));
    }

    internal override void Arrange(UiElement owner, RectF area, RectF clip)
    {
        var list = Scratch;
        Arranged(owner, list);
        var k = owner.LayoutScale;
        int cols = ColumnsFor(area.Width / MathF.Max(1e-4f, k.X) - 2 * Padding);
        for (int i = 0; i < list.Count; i++)
        {
            int c = i % cols, r = i / cols;
            float x = area.X + (Padding + c * (CellSize.X + Spacing)) * k.X;
            float y = area.Y + (Padding + r * (CellSize.Y + Spacing)) * k.Y;
            list[i].ResolveSlot(new RectF(x, y, CellSize.X * k.X, CellSize.Y * k.Y), k, clip, owner.OwnerCanvas!);
        }
    }

    internal override void FitOwner(UiElement owner)
    {
        if (!FitContent) return;
        var list = Scratch;
        Arranged(owner, list);
        int cols = ColumnsFor(owner.Rect.Width / MathF.Max(1e-4f, owner.LayoutScale.X) - 2 * Padding);
        int rows = (list.Count + cols - 1) / cols;
        owner.Size = owner.Size with { Y = 2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing };
    }

    internal override LayoutGroup Clone() => new GridLayout { Padding = Padding, Spacing = Spacing, FitContent = FitContent, CellSize = CellSize, Columns = Columns };
}
