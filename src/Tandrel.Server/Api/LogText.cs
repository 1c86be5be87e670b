using System.Text;

namespace Tandrel.Server.Api;

/// <summary>Makes a text safe for one log line: control characters (line breaks, terminal escapes) become "?", and it is cut to a bound.</summary>
internal static class LogText
{
    public static string Clean(string text, int maxLength)
    {
        var max = Math.Max(16, maxLength);
        var cut = text.Length > max;
        var span = cut ? text.AsSpan(0, max) : text.AsSpan();
        var builder = new StringBuilder(span.Length + 1);
        foreach (var c in span)
            builder.Append(char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' ? '?' : c);
        if (cut) builder.Append('…');
        return builder.ToString();
    }
}
