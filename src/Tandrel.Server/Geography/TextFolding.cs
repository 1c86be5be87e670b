using System.Globalization;
using System.Text;

namespace Tandrel.Server.Geography;

/// <summary>Folds names for matching: accents removed, lower case, words separated by single spaces.</summary>
public static class TextFolding
{
    /// <summary>Longest input (in characters) that is folded; the rest is ignored.</summary>
    public const int MaxInputLength = 200;

    public static string Fold(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.Length > MaxInputLength) text = text[..MaxInputLength];
        string decomposed = Normalizable(text).Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        bool pendingSpace = false;
        foreach (char c in decomposed)
        {
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.SpacingCombiningMark:
                case UnicodeCategory.EnclosingMark:
                case UnicodeCategory.Format:
                    continue;
            }
            // Apostrophes join ("Hawke's" matches "hawkes").
            if (c is '\'' or '\u2019' or '\u02bc' or '`') continue;
            if (char.IsLetterOrDigit(c))
            {
                if (pendingSpace && sb.Length > 0) sb.Append(' ');
                pendingSpace = false;
                AppendFolded(sb, c);
            }
            else
            {
                pendingSpace = true;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The text with what normalization refuses (a lone surrogate, as a cut at the input limit may leave, and
    /// U+FFFE) turned into spaces; neither is a letter, so the folded words stay the same.
    /// </summary>
    private static string Normalizable(string text)
    {
        char[]? copy = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || c == '\ufffe') (copy ??= text.ToCharArray())[i] = ' ';
        }
        return copy is null ? text : new string(copy);
    }

    private static void AppendFolded(StringBuilder sb, char c)
    {
        switch (c)
        {
            case 'ß': sb.Append("ss"); return;
            case 'Æ' or 'æ': sb.Append("ae"); return;
            case 'Œ' or 'œ': sb.Append("oe"); return;
            case 'Ø' or 'ø': sb.Append('o'); return;
            case 'Đ' or 'đ' or 'Ð' or 'ð': sb.Append('d'); return;
            case 'Ł' or 'ł': sb.Append('l'); return;
            case 'Þ' or 'þ': sb.Append("th"); return;
            case 'ı': sb.Append('i'); return;
            case 'Ħ' or 'ħ': sb.Append('h'); return;
            default: sb.Append(char.ToLowerInvariant(c)); return;
        }
    }

    /// <summary>The words of a folded text.</summary>
    public static string[] Words(string folded) =>
        folded.Length == 0 ? [] : folded.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
