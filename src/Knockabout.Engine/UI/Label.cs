using System.Numerics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.UI;

/// <summary>
/// Text with colour mark-up (<see cref="RichText"/>), <c>\n</c> line breaks, alignment and optional
/// sizing: <see cref="AutoSize"/> grows the rectangle to the text, <see cref="ShrinkToFit"/> makes
/// the font smaller until the text fits. <see cref="UiElement.Color"/> is the colour outside mark-up.
/// </summary>
public sealed class Label : UiElement
{
    private string _text = "";
    private readonly List<TextRun> _runs = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<float> _lineWidths = new();
    private int _lineCount;
    private int _wrappedLines;
    private float _measuredWrap;
    private bool _parsed;
    private Color _parsedColor;
    private bool _parsedRich;
    private float _measuredAt = -1;
    private ITextMeasurer? _measuredWith;

    public Label()
    {
        RaycastTarget = false;
        Size = new Vector2(200, 40);
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _parsed = false;
        }
    }

    /// <summary>Font size in canvas units. Default 24.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Read colour mark-up and entities; off shows the text exactly as given. Default on.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>The rectangle takes the text's size (plus <see cref="Padding"/>); anchors should not stretch.</summary>
    public bool AutoSize { get; set; }

    /// <summary>The font shrinks (down to <see cref="MinFontSize"/>) so the text fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 8f;

    /// <summary>Space kept between the text and the rectangle's edges, canvas units. Default 0.</summary>
    public float Padding { get; set; }

    /// <summary>The runs of the current text (its colour stretches per line).</summary>
    public IReadOnlyList<TextRun> Runs { get { Parse(); return _runs; } }

    /// <summary>The text without mark-up.</summary>
    public string PlainText => UI.RichText.StripTags(RichText ? _text : UI.RichText.Escape(_text));

    /// <summary>Text size at <see cref="FontSize"/>, canvas units (wrapped at the width when <see cref="WordWrap"/> is on).</summary>
    public Vector2 TextSize
    {
        get
        {
            Measure(FontSize, WordWrap ? SizingWrapWidth : float.PositiveInfinity);
            return MeasuredSize(FontSize);
        }
    }

    /// <summary>Breaks lines at spaces to fit the width; with <see cref="AutoSize"/> the width stays and the height follows.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Colour of a drop shadow drawn just under and right of the text, so it reads over bright ground; clear (the default) draws none.</summary>
    public Color Shadow { get; set; } = Color.Clear;

    public override Vector2 PreferredSize => AutoSize ? FittedSize : Size;

    // In a layout that sets the width (Size.X of 0), wrap at the width the layout gave last time.
    private float SizingWrapWidth => MathF.Max(1, (Size.X > 0 ? Size.X : LayoutRect.Width / MathF.Max(1e-4f, LayoutScale.X)) - 2 * Padding);

    private Vector2 FittedSize
    {
        get
        {
            var t = TextSize;
            return WordWrap ? new Vector2(Size.X, t.Y + 2 * Padding) : t + new Vector2(2 * Padding, 2 * Padding);
        }
    }

    internal override void BeforeLayout()
    {
        base.BeforeLayout();
        if (AutoSize) Size = FittedSize;
    }

    private void Parse()
    {
        if (_parsed && _parsedColor == Color && _parsedRich == RichText) return;
        if (RichText) UI.RichText.Parse(_text, Color, _runs);
        else UI.RichText.Parse(UI.RichText.Escape(_text), Color, _runs);
        _parsed = true;
        _parsedColor = Color;
        _parsedRich = RichText;
        _measuredAt = -1;
        _lineCount = _runs.Count == 0 ? 0 : _runs[^1].Line + 1;
        if (_text.Length > 0 && _text[^1] == '\n') _lineCount++;
    }

    /// <summary>Lays the runs out into pieces per line at <paramref name="size"/>, wrapping at <paramref name="wrapWidth"/> (canvas units).</summary>
    private void Measure(float size, float wrapWidth = float.PositiveInfinity)
    {
        Parse();
        var m = Measurer;
        if (!WordWrap) wrapWidth = float.PositiveInfinity;
        if (_measuredAt == size && _measuredWrap == wrapWidth && ReferenceEquals(_measuredWith, m)) return;
        _measuredAt = size;
        _measuredWrap = wrapWidth;
        _measuredWith = m;
        _pieces.Clear();
        _lineWidths.Clear();
        int line = 0;
        int sourceLine = 0;
        float x = 0;
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            while (sourceLine < run.Line) { sourceLine++; line++; x = 0; }
            if (float.IsPositiveInfinity(wrapWidth))
            {
                float w = m.MeasureWidth(run.Text, size);
                AddPiece(run.Text, run.Color, line, x, w);
                x += w;
                continue;
            }
            // Words with their trailing spaces; a word that does not fit moves to a new line.
            var text = run.Text;
            int i = 0, pieceStart = 0;
            float pieceX = x;
            while (i < text.Length)
            {
                int j = i;
                while (j < text.Length && text[j] != ' ') j++;
                int wordEnd = j;
                while (j < text.Length && text[j] == ' ') j++;
                float wordW = m.MeasureWidth(text.AsSpan(i, wordEnd - i), size);
                if (x > 0 && x + wordW > wrapWidth + 0.01f)
                {
                    if (i > pieceStart) AddPiece(text[pieceStart..i], run.Color, line, pieceX, x - pieceX);
                    line++;
                    x = 0;
                    pieceStart = i;
                    pieceX = 0;
                }
                x += m.MeasureWidth(text.AsSpan(i, j - i), size);
                i = j;
            }
            if (text.Length > pieceStart) AddPiece(pieceStart == 0 ? text : text[pieceStart..], run.Color, line, pieceX, x - pieceX);
        }
        while (sourceLine < _lineCount - 1) { sourceLine++; line++; }
        while (_lineWidths.Count <= line && _lineCount > 0) _lineWidths.Add(0);
        _wrappedLines = _lineCount == 0 ? 0 : line + 1;
    }

    private void AddPiece(string text, Color color, int line, float x, float width)
    {
        _pieces.Add(new Piece(text, color, line, x));
        while (_lineWidths.Count <= line) _lineWidths.Add(0);
        // Trailing spaces at a wrap do not count toward the line's width for alignment.
        float trimmed = width - (text.Length > 0 && text[^1] == ' ' ? Measurer.MeasureWidth(text.AsSpan(text.TrimEnd(' ').Length), _measuredAt) : 0);
        _lineWidths[line] = MathF.Max(_lineWidths[line], x + (float.IsPositiveInfinity(_measuredWrap) ? width : trimmed));
    }

    private readonly record struct Piece(string Text, Color Color, int Line, float X);

    internal override void Draw(UiDrawList list)
    {
        Parse();
        if (_runs.Count == 0) return;
        float scale = LayoutScale.Y;
        var box = LayoutRect.Inset(Padding * scale);
        float wrap = WordWrap ? box.Width / MathF.Max(1e-4f, scale) : float.PositiveInfinity;
        float size = FontSize;
        if (ShrinkToFit)
        {
            Measure(FontSize, wrap);
            var ts = MeasuredSize(FontSize) * scale;
            float k = MathF.Min(1f, MathF.Min(SafeFit(box.Width, ts.X), SafeFit(box.Height, ts.Y)));
            size = MathF.Max(MinFontSize, FontSize * k);
        }
        Measure(size, wrap);
        var m = Measurer;
        float lineH = m.LineHeight(size) * scale;
        float totalH = _wrappedLines * lineH;
        int col = (int)Align % 3, row = (int)Align / 3;
        float y0 = row switch { 0 => box.Y, 1 => box.Y + (box.Height - totalH) * 0.5f, _ => box.Bottom - totalH };
        var shadowOffset = new Vector2(MathF.Max(1f, size * scale * 0.08f));
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            float lw = _lineWidths[p.Line] * scale;
            float x0 = col switch { 0 => box.X, 1 => box.X + (box.Width - lw) * 0.5f, _ => box.Right - lw };
            var at = new Vector2(x0 + p.X * scale, y0 + p.Line * lineH);
            if (Shadow.A > 0f) list.Text(p.Text, at + shadowOffset, size * scale, Shadow with { A = Shadow.A * p.Color.A });
            list.Text(p.Text, at, size * scale, p.Color);
        }
    }

    private Vector2 MeasuredSize(float size)
    {
        float w = 0;
        for (int i = 0; i < _lineWidths.Count; i++) w = MathF.Max(w, _lineWidths[i]);
        return new Vector2(w, _wrappedLines * Measurer.LineHeight(size));
    }

    private static float SafeFit(float room, float need) => need <= 0 ? 1f : room / need;
}
