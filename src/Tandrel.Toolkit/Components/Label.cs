namespace Tandrel.Toolkit;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Draw it anyway, beyond the rectangle.</summary>
    Overflow,
    /// <summary>Cut lines that do not fit; end the last shown line (and a too-long single line) with "…".</summary>
    Ellipsis,
}

/// <summary>
/// Text in one sans-serif family, with <c>&lt;b&gt;</c> and <c>&lt;color=#rrggbb&gt;</c> mark-up, a font size,
/// 9-way alignment, optional word wrapping and an overflow rule. Reports its preferred size to layout groups.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string _text = "";
    private List<StyleSpan> spans = new();
    private List<TextLine> lines = new();
    private string plain = "";
    private bool parsedDirty = true;
    private (float fontSize, bool bold, bool wrap, float width, int maxLines, bool ellipsis, bool rich, float dpiScale, ITextMeasurer measurer) layoutKey;
    private bool layoutValid;

    public Label()
    {
        color = Style.current.text;
        fontSize = Style.current.fontSizeBody;
        raycastTarget = false;
    }

    /// <summary>The text, with mark-up when <see cref="richText"/> is on.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            parsedDirty = true;
        }
    }

    public float fontSize;
    /// <summary>Bold for the whole text.</summary>
    public bool bold;
    public Alignment alignment = Alignment.Left;
    public bool wrap;
    public TextOverflow overflow = TextOverflow.Ellipsis;
    /// <summary>When false, mark-up is shown as typed.</summary>
    public bool richText = true;

    /// <summary>The text without mark-up.</summary>
    public string plainText
    {
        get
        {
            Parse();
            return plain;
        }
    }

    protected internal override void OnCloned()
    {
        // the copy needs its own layout caches
        spans = new List<StyleSpan>();
        lines = new List<TextLine>();
        preferredLines = null;
        parsedDirty = true;
        layoutValid = false;
    }

    private void Parse()
    {
        if (!parsedDirty && parsedKey == (bold, richText)) return;
        parsedDirty = false;
        layoutValid = false;
        preferredWidthValid = false;
        preferredLinesValid = false;
        if (richText) plain = TextMarkup.Parse(_text, bold, spans);
        else
        {
            plain = _text;
            spans.Clear();
            if (_text.Length > 0) spans.Add(new StyleSpan(0, _text.Length, bold, null));
        }
        parsedKey = (bold, richText);
    }

    private (bool bold, bool rich) parsedKey;

    /// <summary>The lines for a width (no wrapping when width ≤ 0) and a height limit (none when ≤ 0).</summary>
    public IReadOnlyList<TextLine> Layout(float width, float height)
    {
        Parse();
        var m = TextMetrics.measurer;
        bool ell = overflow == TextOverflow.Ellipsis;
        int maxLines = 0;
        if (ell && height > 0)
            maxLines = Math.Max(1, (int)MathF.Floor((height + 0.5f) / m.LineHeight(fontSize)));
        // widths depend on the display scale: glyphs are rasterised at whole physical pixel sizes
        var key = (fontSize, bold, wrap, ell || wrap ? width : 0f, maxLines, ell, richText, Screen.dpiScale, m);
        if (layoutValid && key == layoutKey) return lines;
        layoutKey = key;
        layoutValid = true;
        TextLayout.Build(plain, spans, fontSize, wrap, ell || wrap ? width : 0, maxLines, ell, m, lines);
        return lines;
    }

    public float lineHeight => TextMetrics.measurer.LineHeight(fontSize);

    // Layout groups ask for the preferred width on every layout pass; it is measured again only when the text,
    // its styles, the font size or the metrics change.
    private (float fontSize, bool wrap, float dpiScale, ITextMeasurer measurer) preferredWidthKey;
    private bool preferredWidthValid;
    private float preferredWidth;

    public float PreferredWidth()
    {
        Parse();
        var m = TextMetrics.measurer;
        var key = (fontSize, wrap, Screen.dpiScale, m);
        if (preferredWidthValid && key == preferredWidthKey) return preferredWidth;
        preferredWidthKey = key;
        preferredWidthValid = true;
        // widest hard line, measured directly so the draw cache is left alone; wide enough that wrapping at this
        // width keeps every hard line whole
        float best = 0;
        int s = 0;
        for (int i = 0; i <= plain.Length; i++)
        {
            if (i == plain.Length || plain[i] == '\n')
            {
                best = MathF.Max(best, wrap ? TextLayout.UnbrokenWidth(plain, s, i, spans, fontSize, m) : TextLayout.Width(plain, s, i, spans, fontSize, m));
                s = i + 1;
            }
        }
        return preferredWidth = MathF.Ceiling(best);
    }

    // The preferred height is laid out into lines of its own: layout asks for it without a height limit (and,
    // unless wrapping, without a width) while drawing lays out for the rectangle, so sharing the draw cache would
    // rebuild the lines on every layout pass and again on every draw.
    private (float fontSize, bool wrap, float width, bool ellipsis, float dpiScale, ITextMeasurer measurer) preferredLinesKey;
    private bool preferredLinesValid;
    private List<TextLine>? preferredLines;

    public float PreferredHeight(float width)
    {
        Parse();
        var m = TextMetrics.measurer;
        float w = wrap ? width : 0;
        bool ell = overflow == TextOverflow.Ellipsis;
        var key = (fontSize, wrap, w, ell, Screen.dpiScale, m);
        if (!preferredLinesValid || key != preferredLinesKey || preferredLines == null)
        {
            preferredLinesKey = key;
            preferredLinesValid = true;
            preferredLines ??= new List<TextLine>();
            TextLayout.Build(plain, spans, fontSize, wrap, w, 0, ell, m, preferredLines);
        }
        return Math.Max(1, preferredLines.Count) * lineHeight;
    }

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        if (_text.Length == 0) return;
        var l = Layout(rect.Width, rect.Height);
        float lh = lineHeight;
        float block = l.Count * lh;
        float top = rect.YMax - (rect.Height - block) * AlignmentMath.V(alignment);
        float h = AlignmentMath.H(alignment);
        var baseColor = EffectiveColor(alpha);
        for (int i = 0; i < l.Count; i++)
        {
            var line = l[i];
            float x0 = rect.X + (rect.Width - line.width) * h;
            float lineTop = top - i * lh;
            foreach (var p in line.pieces)
            {
                var c = p.color.HasValue ? p.color.Value.MultiplyAlpha(baseColor.A / 255f) : baseColor;
                list.Text(new Rect(x0 + p.x, lineTop - lh, p.width, lh), p.text, fontSize, p.bold, c);
            }
        }
    }
}
