namespace Tandrel.Toolkit;

/// <summary>A stretch of plain text with one style: bold or not, and an optional colour overriding the label's.</summary>
public readonly record struct StyleSpan(int start, int length, bool bold, Color? color);

/// <summary>
/// Reads the label mark-up: <c>&lt;b&gt;…&lt;/b&gt;</c> for bold and <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>
/// (also #rrggbbaa, optionally quoted) for colour; tags nest. Anything else, including malformed or unknown tags,
/// stays as literal text.
/// </summary>
public static class TextMarkup
{
    /// <summary>Strips the tags from <paramref name="source"/> and returns the plain text and its style spans.</summary>
    public static string Parse(string source, bool baseBold, List<StyleSpan> spans)
    {
        spans.Clear();
        if (source.IndexOf('<') < 0)
        {
            if (source.Length > 0) spans.Add(new StyleSpan(0, source.Length, baseBold, null));
            return source;
        }
        var sb = new System.Text.StringBuilder(source.Length);
        int boldDepth = 0;
        var colors = new List<Color>();
        int runStart = 0;
        bool curBold = baseBold;
        Color? curColor = null;

        void Flush()
        {
            if (sb.Length > runStart) spans.Add(new StyleSpan(runStart, sb.Length - runStart, curBold, curColor));
            runStart = sb.Length;
        }
        void Restyle()
        {
            bool b = baseBold || boldDepth > 0;
            Color? c = colors.Count > 0 ? colors[^1] : null;
            if (b == curBold && c == curColor) return;
            Flush();
            curBold = b;
            curColor = c;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; Restyle(); i = close + 1; continue; }
                    if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                    {
                        if (boldDepth > 0) { boldDepth--; Restyle(); i = close + 1; continue; }
                    }
                    else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var v = tag[6..].Trim().Trim('"').Trim('\'');
                        if (Color.TryParseHex(v, out var c) && v.StartsWith("#")) { colors.Add(c); Restyle(); i = close + 1; continue; }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0)
                    {
                        colors.RemoveAt(colors.Count - 1); Restyle(); i = close + 1; continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return sb.ToString();
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string source) => Parse(source, false, new List<StyleSpan>());
}
