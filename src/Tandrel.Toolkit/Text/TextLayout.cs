namespace Tandrel.Toolkit;

/// <summary>A piece of one line in one style, positioned from the line's left edge.</summary>
public readonly record struct TextPiece(string text, float x, float width, bool bold, Color? color);

/// <summary>One laid-out line: the range of the plain text it shows and its pieces.</summary>
public sealed class TextLine
{
    public int start;
    public int end;
    public float width;
    public readonly List<TextPiece> pieces = new();
}

/// <summary>
/// Breaks styled plain text into lines: at '\n', and (when a width is given) at spaces, or inside a word that is
/// longer than a line. Optionally cuts to a number of lines and ends the last shown line with an ellipsis when
/// text was cut off.
/// </summary>
public static class TextLayout
{
    public const string Ellipsis = "…";

    /// <summary>
    /// Lays out <paramref name="text"/> into <paramref name="lines"/> (reusing its line objects).
    /// <paramref name="maxWidth"/> ≤ 0 or infinity means no wrapping; <paramref name="maxLines"/> ≤ 0 means no limit.
    /// </summary>
    public static void Build(string text, IReadOnlyList<StyleSpan> spans, float fontSize, bool wrap, float maxWidth,
        int maxLines, bool ellipsis, ITextMeasurer m, List<TextLine> lines)
    {
        int used = 0;
        bool limitWidth = maxWidth > 0 && !float.IsInfinity(maxWidth);
        bool doWrap = wrap && limitWidth;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        bool truncated = false;

        TextLine Next()
        {
            if (used == lines.Count) lines.Add(new TextLine());
            var l = lines[used++];
            l.pieces.Clear();
            return l;
        }
        void Emit(int s, int e)
        {
            var l = Next();
            l.start = s;
            l.end = e;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                Emit(lineStart, i);
                lineStart = i + 1; x = 0; lastBreak = -1;
                continue;
            }
            float w = CharWidth(text, i, spans, fontSize, m);
            if (doWrap && x + w > maxWidth && i > lineStart && c != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    Emit(lineStart, lastBreak);
                    lineStart = lastBreak + 1;
                    x = 0;
                    for (int k = lineStart; k < i; k++) x += CharWidth(text, k, spans, fontSize, m);
                }
                else
                {
                    Emit(lineStart, i);
                    lineStart = i;
                    x = 0;
                }
                lastBreak = -1;
            }
            if (c == ' ') lastBreak = i;
            x += w;
        }
        Emit(lineStart, text.Length);

        if (maxLines > 0 && used > maxLines)
        {
            used = maxLines;
            truncated = true;
        }
        for (int li = 0; li < used; li++)
        {
            var l = lines[li];
            int end = l.end;
            // trailing spaces take no room
            while (end > l.start && text[end - 1] == ' ') end--;
            bool last = li == used - 1;
            bool cut = last && truncated;
            if (ellipsis && limitWidth && (cut || Width(text, l.start, end, spans, fontSize, m) > maxWidth))
            {
                float ew = m.MeasureWidth(Ellipsis, fontSize, StyleAt(spans, Math.Max(l.start, end - 1)).bold);
                while (end > l.start && Width(text, l.start, end, spans, fontSize, m) + ew > maxWidth) end--;
                while (end > l.start && text[end - 1] == ' ') end--;
                AddPieces(text, l, l.start, end, spans, fontSize, m);
                var st = StyleAt(spans, Math.Max(l.start, end - 1));
                l.pieces.Add(new TextPiece(Ellipsis, l.width, ew, st.bold, st.color));
                l.width += ew;
            }
            else AddPieces(text, l, l.start, end, spans, fontSize, m);
        }
        lines.RemoveRange(used, lines.Count - used);
    }

    private static void AddPieces(string text, TextLine l, int s, int e, IReadOnlyList<StyleSpan> spans, float fontSize, ITextMeasurer m)
    {
        float x = 0;
        foreach (var sp in spans)
        {
            int a = Math.Max(s, sp.start), b = Math.Min(e, sp.start + sp.length);
            if (b <= a) continue;
            var piece = text.Substring(a, b - a);
            float w = m.MeasureWidth(piece, fontSize, sp.bold);
            l.pieces.Add(new TextPiece(piece, x, w, sp.bold, sp.color));
            x += w;
        }
        l.width = x;
    }

    private static StyleSpan StyleAt(IReadOnlyList<StyleSpan> spans, int index)
    {
        foreach (var sp in spans)
            if (index >= sp.start && index < sp.start + sp.length) return sp;
        return spans.Count > 0 ? spans[^1] : default;
    }

    // A surrogate pair (an emoji, a rare ideograph) is measured whole on its first unit; its second unit takes no room.
    private static float CharWidth(string text, int i, IReadOnlyList<StyleSpan> spans, float fontSize, ITextMeasurer m)
    {
        if (char.IsLowSurrogate(text[i]) && i > 0 && char.IsHighSurrogate(text[i - 1])) return 0;
        int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
        return m.MeasureWidth(text.AsSpan(i, n), fontSize, StyleAt(spans, i).bold);
    }

    /// <summary>
    /// Width text[s..e) needs to stay on one line when wrapped: the wrapping adds up single characters, whose
    /// advances can come to a little more than the shaped text's width (kerning, rounding).
    /// </summary>
    public static float UnbrokenWidth(string text, int s, int e, IReadOnlyList<StyleSpan> spans, float fontSize, ITextMeasurer m)
    {
        float sum = 0;
        for (int i = s; i < e; i++) sum += CharWidth(text, i, spans, fontSize, m);
        return MathF.Max(sum, Width(text, s, e, spans, fontSize, m));
    }

    /// <summary>Width of text[s..e) in its styles.</summary>
    public static float Width(string text, int s, int e, IReadOnlyList<StyleSpan> spans, float fontSize, ITextMeasurer m)
    {
        float w = 0;
        foreach (var sp in spans)
        {
            int a = Math.Max(s, sp.start), b = Math.Min(e, sp.start + sp.length);
            if (b > a) w += m.MeasureWidth(text.AsSpan(a, b - a), fontSize, sp.bold);
        }
        return w;
    }
}
