using System.Numerics;
using System.Text;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// A one-line text field. A press focuses it; typed characters are added at the end, Backspace
/// removes the last one, and <see cref="CharacterLimit"/> caps the length. Editing ends on Enter,
/// Escape or a press elsewhere, and then <see cref="OnEndEdit"/> is called once with the text. The
/// text is shown exactly as typed: mark-up in it is never read.
/// </summary>
public sealed class InputField : Selectable
{
    private readonly StringBuilder _text = new();
    private string? _textCache = "";

    public InputField()
    {
        Size = new Vector2(320, 56);
        Color = new Color(0.12f, 0.12f, 0.16f, 0.95f);
    }

    public string Text
    {
        get => _textCache ??= _text.ToString();
        set
        {
            _text.Clear();
            _text.Append(value ?? "");
            if (CharacterLimit > 0 && _text.Length > CharacterLimit) _text.Length = CharacterLimit;
            _textCache = null;
        }
    }

    /// <summary>Greyed hint shown while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Longest text in characters; 0 for no limit. Default 0.</summary>
    public int CharacterLimit { get; set; }

    public float FontSize { get; set; } = 26f;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Called once when an edit ends, with the text.</summary>
    public Action<string>? OnEndEdit { get; set; }

    /// <summary>Called on every change while typing.</summary>
    public Action<string>? OnValueChanged { get; set; }

    public bool IsFocused => System?.Focused == this;

    /// <summary>Starts editing, as a press on the field does.</summary>
    public void Focus()
    {
        if (IsInteractable) System?.SetFocus(this);
    }

    /// <summary>Ends editing (calls <see cref="OnEndEdit"/> when the field was being edited).</summary>
    public void EndEdit()
    {
        if (IsFocused) System!.EndFocus();
    }

    internal void FinishEdit() => Fire(OnEndEdit, Text);

    internal void TypeChar(char ch)
    {
        if (char.IsControl(ch)) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        _text.Append(ch);
        _textCache = null;
        Fire(OnValueChanged, Text);
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
        _text.Length -= cut;
        _textCache = null;
        Fire(OnValueChanged, Text);
    }

    internal override void PointerUp(UiPointer p, bool overThis)
    {
        bool wasPressed = IsPressed;
        base.PointerUp(p, overThis);
        if (wasPressed && overThis) Focus();
    }

    internal override void Submit()
    {
        if (IsFocused) EndEdit();
        else Focus();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EndEdit();
    }

    private Label? _shown;

    internal override void Draw(UiDrawList list)
    {
        float s = LayoutScale.Y;
        var r = LayoutRect;
        bool focused = IsFocused;
        list.Rect(r, StateColor(Color), 10 * s);
        list.Outline(r, focused ? new Color(0.4f, 0.75f, 1f) : new Color(1, 1, 1, 0.25f), focused ? 3 : 1.5f, 10 * s);
        _shown ??= new Label { RichText = false, Align = TextAlign.Left };
        bool empty = _text.Length == 0;
        _shown.Text = empty ? Placeholder : Text;
        _shown.FontSize = FontSize;
        _shown.Color = empty ? new Color(1, 1, 1, 0.4f) : (Interactable ? TextColor : GreyOut(TextColor));
        _shown.OwnerCanvas = OwnerCanvas;
        _shown.LayoutScale = LayoutScale;
        var inner = r.Inset(12 * s);
        // Long text keeps its end in view: the label is moved left past the field's start and clipped.
        float textW = empty ? 0 : Measurer.MeasureWidth(Text, FontSize) * s;
        float shift = MathF.Max(0, textW - inner.Width + 6 * s);
        _shown.LayoutRect = inner with { X = inner.X - shift, Width = inner.Width + shift };
        list.PushClip(inner.Intersect(ClipArea));
        _shown.Draw(list);
        if (focused && ((int)(System!.CaretClock * 2) & 1) == 0)
        {
            float x = inner.X - shift + textW + 2 * s;
            float h = Measurer.LineHeight(FontSize) * s;
            list.Rect(new RectF(x, inner.Center.Y - h * 0.5f, 2.5f * s, h), TextColor);
        }
        list.PopClip();
    }
}
