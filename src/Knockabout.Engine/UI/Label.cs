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
    private float[] _runWidths = [];
    private float[] _lineWidths = [];
    private int _lineCount;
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

    /// <summary>Text size at <see cref="FontSize"/>, canvas units.</summary>
    public Vector2 TextSize
    {
        get
        {
            Measure(FontSize);
            float w = 0;
            for (int i = 0; i < _lineCount; i++) w = MathF.Max(w, _lineWidths[i]);
            return new Vector2(w, _lineCount * Measurer.LineHeight(FontSize));
        }
    }

    public override Vector2 PreferredSize => AutoSize ? TextSize + new Vector2(2 * Padding, 2 * Padding) : Size;

    internal override void BeforeLayout()
    {
        base.BeforeLayout();
        if (AutoSize) Size = TextSize + new Vector2(2 * Padding, 2 * Padding);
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
        if (_runWidths.Length < _runs.Count) _runWidths = new float[_runs.Count];
        if (_lineWidths.Length < _lineCount) _lineWidths = new float[_lineCount];
    }

    private void Measure(float size)
    {
        Parse();
        var m = Measurer;
        if (_measuredAt == size && ReferenceEquals(_measuredWith, m)) return;
        _measuredAt = size;
        _measuredWith = m;
        Array.Clear(_lineWidths);
        for (int i = 0; i < _runs.Count; i++)
        {
            _runWidths[i] = m.MeasureWidth(_runs[i].Text, size);
            _lineWidths[_runs[i].Line] += _runWidths[i];
        }
    }

    internal override void Draw(UiDrawList list)
    {
        Parse();
        if (_runs.Count == 0) return;
        float scale = LayoutScale.Y;
        var box = LayoutRect.Inset(Padding * scale);
        float size = FontSize;
        if (ShrinkToFit)
        {
            var ts = TextSize * scale;
            float k = MathF.Min(1f, MathF.Min(SafeFit(box.Width, ts.X), SafeFit(box.Height, ts.Y)));
            size = MathF.Max(MinFontSize, FontSize * k);
        }
        Measure(size);
        var m = Measurer;
        float lineH = m.LineHeight(size) * scale;
        float totalH = _lineCount * lineH;
        int col = (int)Align % 3, row = (int)Align / 3;
        float y0 = row switch { 0 => box.Y, 1 => box.Y + (box.Height - totalH) * 0.5f, _ => box.Bottom - totalH };

        int line = -1;
        float x = 0;
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            if (run.Line != line)
            {
                line = run.Line;
                float lw = _lineWidths[line] * scale;
                x = col switch { 0 => box.X, 1 => box.X + (box.Width - lw) * 0.5f, _ => box.Right - lw };
            }
            list.Text(run.Text, new Vector2(x, y0 + line * lineH), size * scale, run.Color);
            x += _runWidths[i] * scale;
        }
    }

    private static float SafeFit(float room, float need) => need <= 0 ? 1f : room / need;
}
