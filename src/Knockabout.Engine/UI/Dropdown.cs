/*
 * Keeps a list of option strings and the index of the chosen one, drawing the closed control and
 * the open list in separate passes. Whether the list is open is not stored here: the UI system
 * holds a single OpenDropdown reference, so opening one dropdown replaces another. A completed
 * press or Submit goes through Open, after which PopupPress or the highlight methods pick a row.
 * Every pick ends in SetValue, which clamps the index and decides whether to notify; picking does
 * not itself close the list.
 */
using System.Numerics;
using Knockabout.Engine.Core;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// A drop-down list: a press opens the options below it (drawn above every canvas), a press on an
/// option chooses it and closes the list, a press anywhere else only closes it. A change of
/// <see cref="Value"/> calls <see cref="OnValueChanged"/> with the new index.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    /// <summary>
    /// Row the keyboard selection stands on, apart from the chosen value; -1 until the list is
    /// first opened.
    /// </summary>
    private int _highlight = -1;

    public Dropdown()
    {
        Size = new Vector2(280, 52);
        Color = new Color(0.18f, 0.2f, 0.28f);
    }

    public List<string> Options { get; set; } = new();

    /// <summary>Index of the chosen option (kept within the options).</summary>
    [SkipCopy]
    public int Value { get => _value; set => SetValue(value, notify: true); }

    public Action<int>? OnValueChanged { get; set; }

    public float FontSize { get; set; } = 24f;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Height of one option row in the open list, canvas units. Default the control's height.</summary>
    public float ItemHeight { get; set; }

    public bool IsOpen => System?.OpenDropdown == this;

    /// <summary>The chosen option's text, or empty.</summary>
    public string SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : "";

    public void SetValueWithoutNotify(int v) => SetValue(v, notify: false);

    /// <summary>
    /// Clamps against the options present now, so fill Options first: setting 3 on an empty list
    /// stores 0. An unchanged index returns without a callback, and the field is written before the
    /// callback so a handler reads the new Value.
    /// </summary>
    private void SetValue(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) Fire(OnValueChanged, v);
    }

    public void Open()
    {
        if (!IsInteractable || System is not { } ui) return;
        ui.OpenDropdown = this;
        _highlight = _value;
    }

    public void Close()
    {
        if (IsOpen) System!.OpenDropdown = null;
    }

    internal override void PointerUp(UiPointer p, bool overThis)
    {
        // Read before the base call, which handles the release and may change the pressed state.
        bool wasPressed = IsPressed;
        base.PointerUp(p, overThis);
        if (wasPressed && overThis) Open();
    }

    internal override void Submit() => Open();

    private float RowHeight => (ItemHeight > 0 ? ItemHeight : Size.Y) * LayoutScale.Y;

    /// <summary>The open list's rectangle in canvas units: below the control, or above when it would leave the canvas.</summary>
    internal RectF PopupRect
    {
        get
        {
            var r = LayoutRect;
            float h = RowHeight * Options.Count;
            float canvasH = OwnerCanvas?.Rect.Height ?? float.MaxValue;
            // Flips above only if the list overflows below and fits above. On a 720-unit canvas, a
            // control from 600 to 652 with four 52-unit rows needs 208: 652 + 208 passes 720, so
            // the list starts at 392. If neither side fits, it stays below.
            float y = r.Bottom + h > canvasH && r.Y - h >= 0 ? r.Y - h : r.Bottom;
            return new RectF(r.X, y, r.Width, h);
        }
    }

    internal bool PopupContains(Vector2 screen) => OwnerCanvas != null && PopupRect.Contains(screen / OwnerCanvas.Scale);

    internal void PopupPress(Vector2 screen)
    {
        if (OwnerCanvas == null) return;
        var p = screen / OwnerCanvas.Scale;
        var pr = PopupRect;
        if (!pr.Contains(p)) return;
        // Truncation gives the row: 130 units down with 52-unit rows is 2.5, so row 2.
        int index = (int)((p.Y - pr.Y) / RowHeight);
        Value = Math.Clamp(index, 0, Math.Max(0, Options.Count - 1));
    }

    internal void MoveHighlight(int delta)
    {
        if (Options.Count == 0) return;
        // Stops at the first and last rows rather than wrapping round.
        _highlight = Math.Clamp((_highlight < 0 ? _value : _highlight) + delta, 0, Options.Count - 1);
    }

    internal void ChooseHighlighted()
    {
        if (_highlight >= 0) Value = _highlight;
    }

    private Label? _text;

    /// <summary>
    /// Draw and DrawPopup share this one label, so each must set its text, colour and rectangle
    /// before drawing it. Canvas and scale are copied in on each call because the label is not laid
    /// out as a child.
    /// </summary>
    private Label TextLabel()
    {
        _text ??= new Label { Align = TextAlign.Left, ShrinkToFit = true };
        _text.OwnerCanvas = OwnerCanvas;
        _text.LayoutScale = LayoutScale;
        _text.FontSize = FontSize;
        return _text;
    }

    internal override void Draw(UiDrawList list)
    {
        float s = LayoutScale.Y;
        var r = LayoutRect;
        list.Rect(r, StateColor(Color), 10 * s);
        var label = TextLabel();
        label.Text = SelectedText;
        label.Color = Interactable ? TextColor : GreyOut(TextColor);
        label.LayoutRect = new RectF(r.X + 14 * s, r.Y, r.Width - r.Height - 14 * s, r.Height);
        label.Draw(list);
        var arrowBox = new RectF(r.Right - r.Height * 0.8f, r.Y + r.Height * 0.3f, r.Height * 0.45f, r.Height * 0.4f);
        list.Glyph(IsOpen ? "▲" : "▼", arrowBox, arrowBox.Height * 1.3f, label.Color, 0);
    }

    internal void DrawPopup(UiDrawList list)
    {
        float s = LayoutScale.Y;
        var pr = PopupRect;
        float row = RowHeight;
        list.Rect(new RectF(pr.X + 4 * s, pr.Y + 6 * s, pr.Width, pr.Height), new Color(0, 0, 0, 0.35f), 8 * s);
        list.Rect(pr, new Color(0.1f, 0.11f, 0.16f, 0.98f), 8 * s);
        var label = TextLabel();
        var pointer = System?.Input.PointerPosition / (OwnerCanvas?.Scale ?? 1f) ?? Vector2.Zero;
        for (int i = 0; i < Options.Count; i++)
        {
            var rr = new RectF(pr.X, pr.Y + i * row, pr.Width, row);
            // Hovering always counts, but the keyboard row only while the system shows its
            // selection.
            bool hot = rr.Contains(pointer) || i == _highlight && System!.ShowSelection;
            if (i == _value) list.Rect(rr.Inset(3 * s), new Color(0.25f, 0.45f, 0.85f, 0.9f), 6 * s);
            else if (hot) list.Rect(rr.Inset(3 * s), new Color(1, 1, 1, 0.12f), 6 * s);
            label.Text = Options[i];
            label.Color = TextColor;
            label.LayoutRect = new RectF(rr.X + 14 * s, rr.Y, rr.Width - 20 * s, rr.Height);
            label.Draw(list);
        }
        list.Outline(pr, new Color(1, 1, 1, 0.3f), 1.5f, 8 * s);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Close();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // Copies the field directly, avoiding the setter's clamp and callback.
        _value = ((Dropdown)source)._value;
    }
}
